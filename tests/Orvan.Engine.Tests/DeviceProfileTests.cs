/*
 * Checks how a device profile is created, repaired, saved and applied. The file tests call
 * DeviceProfile.LoadOrCreate under TempDir, often after writing or editing the profile.json that
 * ProfileFile points to, and a second call plays the next start. That call reads the settings,
 * falls back to defaults, lays out the device's folders and writes the file again when a setting
 * was missing, bad or forced. The closing tests turn to DeviceInfo, the static current device,
 * which takes a profile through Apply and also holds the clipboard.
 */
using System.Text.Json;

namespace Orvan.Engine.Tests;

public sealed class DeviceProfileTests : PlatformTestState
{
    private string ProfileFile(DeviceKind kind) => Path.Combine(TempDir, DeviceProfile.KindName(kind), "profile.json");

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be returned on its own. Parse is
    /// strict by default and refuses comments and trailing commas, so this helper suits files the
    /// profile has saved itself, not the hand-edited ones.
    /// </summary>
    private static JsonElement ReadJson(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();

    // ---- Defaults ----

    public static TheoryData<DeviceKind, int, int, int, PlatformKind> Defaults => new()
    {
        { DeviceKind.Android, 1080, 2340, 30, PlatformKind.Android },
        { DeviceKind.IOS, 1125, 2436, 0, PlatformKind.IOS },
        { DeviceKind.Desktop, 750, 1334, 0, OperatingSystem.IsWindows() ? PlatformKind.WindowsPlayer : OperatingSystem.IsMacOS() ? PlatformKind.MacPlayer : PlatformKind.LinuxPlayer },
    };

    /// <summary>
    /// The desktop row expects the platform of the machine that runs the test, while the emulated
    /// kinds expect the same one everywhere. The API level is 0 for kinds other than Android.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_new_device_gets_the_defaults_of_its_kind(DeviceKind kind, int width, int height, int api, PlatformKind platform)
    {
        var p = DeviceProfile.LoadOrCreate(kind, TempDir);

        Assert.Equal(kind, p.Kind);
        Assert.Equal(platform, p.Platform);
        Assert.Equal((width, height), (p.ScreenWidth, p.ScreenHeight));
        Assert.Equal(api, p.AndroidApiLevel);
        Assert.Equal(LanguageId.English, p.Language);
        Assert.Equal(Reachability.ViaLocalArea, p.Reachability);
        Assert.Equal("com.orvan.shell", p.PackageName);
        Assert.Equal("vastel", p.SdkPlatform);
        // With the largest long as default, a check for free space passes until a profile names a
        // smaller number.
        Assert.Equal(long.MaxValue, p.FreeDiskBytes);
        Assert.Equal(kind == DeviceKind.Desktop, p.WindowFollowsFullScreen);
    }

    [Theory]
    [InlineData(DeviceKind.Android)]
    [InlineData(DeviceKind.IOS)]
    [InlineData(DeviceKind.Desktop)]
    public void The_device_folder_is_laid_out_and_saved(DeviceKind kind)
    {
        var p = DeviceProfile.LoadOrCreate(kind, TempDir);

        string root = Path.Combine(TempDir, kind.ToString().ToLowerInvariant());
        Assert.Equal(root, p.DeviceRoot);
        Assert.Equal(Path.Combine(root, "files"), p.WritableDataPath);
        Assert.Equal(Path.Combine(root, "prefs.json"), p.PrefsPath);
        Assert.Equal(Path.Combine(root, "logs", "player.log"), p.LogPath);
        Assert.Equal(Path.Combine(root, "app"), p.AppDataPath);
        // Nothing but LoadOrCreate has run, so that one call has to save the file and create the
        // folders.
        Assert.True(File.Exists(ProfileFile(kind)));
        Assert.True(Directory.Exists(p.WritableDataPath));
        Assert.True(Directory.Exists(Path.GetDirectoryName(p.LogPath)));
        Assert.True(Directory.Exists(p.AppDataPath));
        // An Android package is a single file that is put there later, so just its path is set.
        // The other kinds have a package folder, which is created and doubles as the package data
        // path.
        if (kind == DeviceKind.Android)
        {
            Assert.Equal(Path.Combine(root, "base.apk"), p.PackagePath);
            Assert.False(Directory.Exists(p.PackagePath)); // the package is a zip someone installs
        }
        else
        {
            Assert.Equal(Path.Combine(root, "package"), p.PackagePath);
            Assert.Equal(p.PackagePath, p.PackageDataPath);
            Assert.True(Directory.Exists(p.PackagePath));
        }
    }

    [Fact]
    public void Android_package_data_is_a_jar_url_into_the_apk_assets()
    {
        var p = DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);

        // A Windows path has a drive letter and backslashes, so joining the strings would not give
        // the URL; there the start, the end and the parse below have to do.
        if (!OperatingSystem.IsWindows())
            Assert.Equal("jar:file://" + p.PackagePath + "!/assets", p.PackageDataPath);
        Assert.StartsWith("jar:file:///", p.PackageDataPath);
        Assert.EndsWith("base.apk!/assets", p.PackageDataPath);
        // Parsing must give back the plain file path and the entry name without its leading slash.
        Assert.True(PackageFileSystem.TryParse(p.PackageDataPath, out string archive, out string entry));
        Assert.Equal(p.PackagePath, archive);
        Assert.Equal("assets", entry);
    }

    [Fact]
    public void A_data_root_with_spaces_and_bangs_still_gives_a_url_that_parses_back()
    {
        // Each odd character has a meaning in such a URL: ! is part of the !/ that ends the
        // archive path, # begins a fragment, % begins an escape, and a space is not allowed.
        string odd = Path.Combine(TempDir, "my data!#1 100%");
        var p = DeviceProfile.LoadOrCreate(DeviceKind.Android, odd);

        Assert.DoesNotContain(' ', p.PackageDataPath);
        Assert.True(PackageFileSystem.TryParse(p.PackageDataPath + "/x.txt", out string archive, out string entry));
        // The path comes back unescaped, so it can be used directly to open the archive.
        Assert.Equal(p.PackagePath, archive);
        Assert.Equal("assets/x.txt", entry);
    }

    // ---- Device id ----

    [Fact]
    public void The_device_id_is_kept_per_folder_and_differs_between_folders()
    {
        // The id is stored in profile.json, which has its own copy per data root and kind. The
        // second call finds the first one's file; the other two find none and make a new id.
        var first = DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);
        var again = DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);
        var elsewhere = DeviceProfile.LoadOrCreate(DeviceKind.Android, Path.Combine(TempDir, "other"));
        var otherKind = DeviceProfile.LoadOrCreate(DeviceKind.IOS, TempDir);

        Assert.False(string.IsNullOrWhiteSpace(first.DeviceId));
        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.NotEqual(first.DeviceId, elsewhere.DeviceId);
        Assert.NotEqual(first.DeviceId, otherKind.DeviceId);
        Assert.Equal(first.DeviceId, ReadJson(ProfileFile(DeviceKind.Android)).GetProperty("deviceId").GetString());
    }

    // ---- Editing the file ----

    [Fact]
    public void Edited_settings_are_read_but_paths_in_the_file_are_not_trusted()
    {
        // The first call creates the folder and supplies the derived paths that the edited profile
        // is compared with at the end.
        var created = DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);
        // The text also tests how forgiving the reader is: it has a comment, a trailing comma, a
        // language in lower case and an unknown nested member, and none of them may stop the other
        // settings from being read.
        File.WriteAllText(ProfileFile(DeviceKind.Android), """
            {
              // edited by hand
              "screenWidth": 720, "screenHeight": 1280,
              "language": "thai", "reachability": "ViaCarrier",
              "freeDiskBytes": 1048576, "androidApiLevel": 26,
              "sdkPlatform": "quilby", "packageName": "com.example.game",
              "deviceId": "fixed-id", "inAppPackageUpdate": true,
              "writableDataPath": "/etc", "packagePath": "/tmp/evil.apk",
              "somethingNew": { "nested": [1, 2] },
            }
            """);

        var p = DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);

        Assert.Equal((720, 1280), (p.ScreenWidth, p.ScreenHeight));
        Assert.Equal(LanguageId.Thai, p.Language);
        Assert.Equal(Reachability.ViaCarrier, p.Reachability);
        Assert.Equal(1048576, p.FreeDiskBytes);
        Assert.Equal(26, p.AndroidApiLevel);
        Assert.Equal("quilby", p.SdkPlatform);
        Assert.Equal("com.example.game", p.PackageName);
        Assert.Equal("fixed-id", p.DeviceId);
        Assert.True(p.InAppPackageUpdate);
        // Paths are worked out from the data root and the kind, so the ones written in the file
        // have no effect.
        Assert.Equal(created.WritableDataPath, p.WritableDataPath);
        Assert.Equal(created.PackagePath, p.PackagePath);
        Assert.Equal(created.PackageDataPath, p.PackageDataPath);
    }

    [Fact]
    public void A_broken_file_is_logged_kept_aside_and_replaced_by_defaults()
    {
        // LoadOrCreate has not run yet, so the device folder has to be made by hand before a file
        // can be put in it.
        Directory.CreateDirectory(Path.GetDirectoryName(ProfileFile(DeviceKind.IOS))!);
        File.WriteAllText(ProfileFile(DeviceKind.IOS), "{ \"screenWidth\": 640, oops");

        var p = DeviceProfile.LoadOrCreate(DeviceKind.IOS, TempDir);

        // The width of 640 is lost although it stands before the error: a file that does not parse
        // is replaced as a whole, unlike a file with single bad values.
        Assert.Equal((1125, 2436), (p.ScreenWidth, p.ScreenHeight));
        Assert.Contains(StdoutLines(), l => l.Contains("Device:") && l.Contains("broken"));
        // The user's text is kept unchanged beside the new file, so a slip in editing can be
        // repaired by hand.
        Assert.Equal("{ \"screenWidth\": 640, oops", File.ReadAllText(ProfileFile(DeviceKind.IOS) + ".broken"));
        var saved = ReadJson(ProfileFile(DeviceKind.IOS));
        Assert.Equal(1125, saved.GetProperty("screenWidth").GetInt32());
        // The replacement is saved with its new device id at once; otherwise the next start would
        // make yet another id.
        Assert.Equal(p.DeviceId, saved.GetProperty("deviceId").GetString());
    }

    [Fact]
    public void One_bad_value_falls_back_alone_and_keeps_the_device_id()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ProfileFile(DeviceKind.Android))!);
        // Four values are bad, each in its own way: a negative width, a height of the wrong type,
        // an unknown language name, and a number that stands for no Reachability member.
        File.WriteAllText(ProfileFile(DeviceKind.Android),
            """{ "deviceId": "keep-me", "screenWidth": -5, "screenHeight": "tall", "language": "Klingon", "reachability": 99, "sdkPlatform": "prundel" }""");

        var p = DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);

        Assert.Equal("keep-me", p.DeviceId);
        Assert.Equal("prundel", p.SdkPlatform);
        Assert.Equal((1080, 2340), (p.ScreenWidth, p.ScreenHeight));
        Assert.Equal(LanguageId.English, p.Language);
        Assert.Equal(Reachability.ViaLocalArea, p.Reachability);
        // One message per bad value. Settings that are just missing, such as packageName, are
        // filled in without this message, or the count would be higher.
        Assert.Equal(4, StdoutLines().Count(l => l.Contains("bad value")));
    }

    [Fact]
    public void Only_android_reports_an_api_level()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ProfileFile(DeviceKind.Desktop))!);
        File.WriteAllText(ProfileFile(DeviceKind.Desktop), """{ "androidApiLevel": 33 }""");

        // The 33 in the file is well formed but is overruled, because the kind decides whether
        // there is an API level at all.
        Assert.Equal(0, DeviceProfile.LoadOrCreate(DeviceKind.Desktop, TempDir).AndroidApiLevel);
    }

    [Fact]
    public void The_saved_file_uses_readable_names_and_no_paths()
    {
        DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);

        var json = ReadJson(ProfileFile(DeviceKind.Android));
        // Enum values are saved as names rather than numbers, which keeps the file editable by
        // hand.
        Assert.Equal("English", json.GetProperty("language").GetString());
        Assert.Equal("ViaLocalArea", json.GetProperty("reachability").GetString());
        // Paths are left out of the file, in line with their being ignored when it is read.
        Assert.False(json.TryGetProperty("writableDataPath", out _));
        Assert.False(json.TryGetProperty("packageDataPath", out _));
    }

    [Fact]
    public void A_complete_file_is_not_rewritten_on_the_next_start()
    {
        DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);
        string file = ProfileFile(DeviceKind.Android);
        // Hand-edited spacing and a comment survive a start that finds every setting good.
        string edited = "// mine\n" + File.ReadAllText(file).Replace("\n  ", "\n\t");
        File.WriteAllText(file, edited);

        DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);

        // The edit added a comment line and turned the start of each indent into a tab. Writing
        // the settings again would lose both, so equal text shows that the file was left alone.
        Assert.Equal(edited, File.ReadAllText(file));
    }

    /// <summary>
    /// A null value means the member is just removed; the others are JSON text, which is why the
    /// strings carry their own quotes. An API level of 0 counts as bad on Android, although it is
    /// the right value for the other kinds.
    /// </summary>
    [Theory]
    [InlineData("sdkPlatform", null)]
    [InlineData("inAppPackageUpdate", "\"yes\"")]
    [InlineData("androidApiLevel", "0")]
    [InlineData("screenWidth", "-1")]
    [InlineData("language", "\"Klingon\"")]
    public void A_missing_bad_or_forced_setting_is_written_back(string member, string? value)
    {
        DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);
        string file = ProfileFile(DeviceKind.Android);
        string complete = File.ReadAllText(file);
        var json = System.Text.Json.Nodes.JsonNode.Parse(complete)!.AsObject();
        // Removing a member and adding it again moves it to the end, so the comparison below also
        // shows that the order comes from the writer and not from the file it read.
        json.Remove(member);
        if (value is not null) json[member] = System.Text.Json.Nodes.JsonNode.Parse(value);
        File.WriteAllText(file, json.ToJsonString());

        DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);

        // The whole text is compared, including indentation and device id: repairing one setting
        // must leave the others as they were.
        Assert.Equal(complete, File.ReadAllText(file));
    }

    // ---- Kind names ----

    [Theory]
    [InlineData("desktop", DeviceKind.Desktop)]
    [InlineData("Android", DeviceKind.Android)]
    [InlineData("IOS", DeviceKind.IOS)]
    [InlineData("ios", DeviceKind.IOS)]
    [InlineData(" android ", DeviceKind.Android)]
    public void Kind_names_parse_in_any_case(string text, DeviceKind expected) =>
        Assert.Equal(expected, DeviceProfile.ParseKind(text));

    /// <summary>
    /// The row "0" matters because Enum.TryParse accepts numbers as text, so ParseKind cannot rest
    /// on it alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("iphone")]
    [InlineData("0")]
    [InlineData("android2")]
    public void Unknown_kind_names_are_refused_with_the_choices(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => DeviceProfile.ParseKind(text));
        Assert.Contains("desktop, android or ios", e.Message);
    }

    // ---- Uninstalling ----

    [Fact]
    public void Uninstall_removes_writable_data_and_prefs_but_keeps_package_and_profile()
    {
        var p = DeviceProfile.LoadOrCreate(DeviceKind.IOS, TempDir);
        // One file goes into each place, so the checks below can tell what was removed from what
        // was kept.
        File.WriteAllText(Path.Combine(p.WritableDataPath, "save.dat"), "x");
        File.WriteAllText(p.PrefsPath, "{}");
        File.WriteAllText(Path.Combine(p.PackagePath, "game.bin"), "pkg");

        p.Uninstall();

        // The folder itself goes, not just its contents. This has to be checked before the
        // LoadOrCreate call below, which creates it again.
        Assert.False(Directory.Exists(p.WritableDataPath));
        Assert.False(File.Exists(p.PrefsPath));
        Assert.True(File.Exists(Path.Combine(p.PackagePath, "game.bin")));
        // Getting the same id back shows that profile.json outlived the uninstall; a lost file
        // would have led to a new id.
        Assert.Equal(p.DeviceId, DeviceProfile.LoadOrCreate(DeviceKind.IOS, TempDir).DeviceId);
        Assert.True(Directory.Exists(p.WritableDataPath)); // recreated empty by the next start
    }

    // ---- Current device ----

    [Fact]
    public void Before_apply_the_device_is_a_desktop_with_usable_paths()
    {
        // No profile is applied here, so the test reads the state DeviceInfo has by itself and
        // would fail if an earlier test's device were left in place.
        Assert.Equal(DeviceKind.Desktop, DeviceInfo.Kind);
        Assert.False(DeviceInfo.IsMobile);
        Assert.False(DeviceInfo.IsEditor);
        Assert.True(Path.IsPathFullyQualified(DeviceInfo.WritableDataPath));
        Assert.False(string.IsNullOrEmpty(DeviceInfo.DeviceId));
        Assert.Equal(0, DeviceInfo.AndroidApiLevel);
    }

    [Fact]
    public void Apply_makes_the_profile_the_current_device()
    {
        var p = DeviceProfile.LoadOrCreate(DeviceKind.Android, TempDir);
        // These changes are made in memory and not saved, so the checks below show that Apply
        // takes the object it is given and does not read the file again.
        p.Language = LanguageId.ChineseSimplified;
        p.Reachability = Reachability.ViaCarrier;
        p.FreeDiskBytes = 1234;

        DeviceInfo.Apply(p);

        Assert.Same(p, DeviceInfo.Profile);
        Assert.Equal(PlatformKind.Android, DeviceInfo.Platform);
        Assert.True(DeviceInfo.IsMobile);
        Assert.Equal(LanguageId.ChineseSimplified, DeviceInfo.DeviceLanguage);
        Assert.Equal(Reachability.ViaCarrier, DeviceInfo.Reachability);
        Assert.Equal(1234, DeviceInfo.FreeDiskBytes);
        Assert.Equal(30, DeviceInfo.AndroidApiLevel);
        Assert.Equal(p.PackageDataPath, DeviceInfo.PackageDataPath);
        Assert.Equal(p.DeviceId, DeviceInfo.DeviceId);
        // Apply also sets the screen size, so code that asks ScreenInfo agrees with the profile.
        Assert.Equal((1080, 2340), (ScreenInfo.Width, ScreenInfo.Height));

        DeviceInfo.Reachability = Reachability.NotReachable;
        Assert.Equal(Reachability.NotReachable, DeviceInfo.Reachability);
        // A cast can turn 7 into the enum type although no member has that value, so the setter
        // has to check the range itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => DeviceInfo.Reachability = (Reachability)7);
    }

    [Fact]
    public void The_clipboard_lives_in_memory_until_a_backend_hook_is_attached()
    {
        DeviceInfo.Clipboard = "local";
        Assert.Equal("local", DeviceInfo.Clipboard);

        string system = "system";
        // Both hooks capture the same local variable, which plays the system clipboard: what the
        // setter stores, the getter sees, and the text "local" from before no longer shows.
        DeviceInfo.ClipboardGet = () => system;
        DeviceInfo.ClipboardSet = t => system = t;
        Assert.Equal("system", DeviceInfo.Clipboard);
        DeviceInfo.Clipboard = "copied";
        Assert.Equal("copied", system);

        // Just the getter fails from here on. The text returned is the last one set through the
        // property, "copied", which must therefore be remembered even while a hook handles the
        // setting.
        DeviceInfo.ClipboardGet = () => throw new InvalidOperationException("no display");
        Assert.Equal("copied", DeviceInfo.Clipboard); // falls back to the last text set, with a warning
        Assert.Contains(StdoutLines(), l => l.Contains("clipboard"));
    }
}

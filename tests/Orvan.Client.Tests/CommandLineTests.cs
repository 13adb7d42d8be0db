/*
 * Pins down how LaunchOptions.Parse turns a command line into options, and how
 * DeviceSetup.InstallPackage puts a package on a device. The parsing tests are mostly tables: good
 * lines are compared with a whole LaunchOptions, bad ones with the option the exception blames.
 * The two package tests work on real files in a temporary folder of their own, first parsing the
 * package option, then installing through a DeviceProfile, and finally offering something that is
 * no package to see the installed one survive. Their folder is deleted in a finally block, so it
 * goes even when an assertion fails.
 */
using Orvan.Client;
using Orvan.Engine;

namespace Orvan.Client.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Worked out once, when the type is initialised, from the directory the process is in then.
    /// The defaults test compares it with what Parse returns later, so a test that changed the
    /// current directory in between could break that comparison.
    /// </summary>
    private static readonly string DefaultDataDir = Path.Combine(Directory.GetCurrentDirectory(), "run", "devices");

    /// <summary>
    /// Each row gives the arguments and the complete result expected. Properties a row leaves out
    /// must keep their defaults, so the row also fails when an option disturbs an unrelated
    /// setting. The rows cover both ways of giving a value (--frames 1 and --frames=30), names in
    /// another case (thai comes back as Thai), relative paths made absolute, and --frames-from
    /// standing before the --frames it depends on. Folder rows use /tmp because Parse refuses a
    /// --packs or --lua-dir folder that does not exist.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodCommandLines => new()
    {
        { [], new LaunchOptions() },
        { ["--device", "desktop"], new LaunchOptions { Device = DeviceKind.Desktop } },
        { ["--device", "IOS"], new LaunchOptions { Device = DeviceKind.IOS } },
        { ["--device=android", "--frames=30"], new LaunchOptions { Device = DeviceKind.Android, Frames = 30 } },
        { ["--headless", "--frames", "1"], new LaunchOptions { Headless = true, Frames = 1 } },
        {
            ["--frames", "30", "--screenshot", "shots/a.png", "--data-dir", "devs"],
            new LaunchOptions { Frames = 30, ScreenshotPath = Path.GetFullPath("shots/a.png"), DataDir = Path.GetFullPath("devs") }
        },
        {
            ["--hidden", "--device", "desktop", "--screenshot", "/tmp/s.png"],
            new LaunchOptions { Hidden = true, Device = DeviceKind.Desktop, ScreenshotPath = Path.GetFullPath("/tmp/s.png") }
        },
        { ["--server", "127.0.0.1:8080"], new LaunchOptions { Server = "127.0.0.1:8080" } },
        { ["--console", "scene", "--report-errors"], new LaunchOptions { ConsolePage = "scene", ReportErrors = true } },
        { ["--console=gm"], new LaunchOptions { ConsolePage = "gm" } },
        { ["--game-server", "127.0.0.1:7001"], new LaunchOptions { GameServer = "127.0.0.1:7001" } },
        { ["--server=cdn-dev.local:65535"], new LaunchOptions { Server = "cdn-dev.local:65535" } },
        { ["--no-dev-server", "--quit-after-update"], new LaunchOptions { NoDevServer = true, QuitAfterUpdate = true } },
        { ["--scene=ui-gallery"], new LaunchOptions { Scene = "ui-gallery" } },
        { ["--scene", "ui-gallery", "--gallery-page", "effects"], new LaunchOptions { Scene = "ui-gallery", GalleryPage = "effects" } },
        { ["--headless", "--stats", "--frames", "5"], new LaunchOptions { Headless = true, Stats = true, Frames = 5 } },
        {
            ["--scene", "ui-preview", "--packs", "/tmp", "--screen", "uiprefabs/bag"],
            new LaunchOptions { Scene = "ui-preview", PacksDir = Path.GetFullPath("/tmp"), Screen = "uiprefabs/bag" }
        },
        { ["--device", "desktop", "--lua-dir", "/tmp"], new LaunchOptions { Device = DeviceKind.Desktop, LuaDir = Path.GetFullPath("/tmp") } },
        {
            ["--scene", "update-preview", "--update-state", "waitwifi", "--packs", "/tmp"],
            new LaunchOptions { Scene = "update-preview", UpdateState = Orvan.Resource.UpdateState.WaitWifi, UpdateStateGiven = true, PacksDir = Path.GetFullPath("/tmp") }
        },
        {
            ["--limit-kbps", "256", "--cdn-outage=15", "--bad-signature", "--new-app"],
            new LaunchOptions { LimitKbps = 256, CdnOutageSeconds = 15, BadSignature = true, NewApp = true }
        },
        { ["--scene", "payment-preview"], new LaunchOptions { Scene = "payment-preview" } },
        { ["--language", "thai"], new LaunchOptions { Language = "Thai" } },
        { ["--language=ChineseSimplified", "--device", "desktop"], new LaunchOptions { Language = "ChineseSimplified", Device = DeviceKind.Desktop } },
        { ["--link-monitor", "--device", "desktop"], new LaunchOptions { LinkMonitor = true, Device = DeviceKind.Desktop } },
        {
            ["--frames", "150", "--frames-from", "pools demo: effect shown", "--fixed-step"],
            new LaunchOptions { Frames = 150, FramesFrom = "pools demo: effect shown", FixedStep = true }
        },
        { ["--fixed-step", "--frames-from=shown", "--frames=2"], new LaunchOptions { FixedStep = true, FramesFrom = "shown", Frames = 2 } },
        { ["--help"], new LaunchOptions { ShowHelp = true } },
        { ["-h"], new LaunchOptions { ShowHelp = true } },
        // Help wins over the rest, even over bad input: someone asking for help should get it.
        { ["--frames", "0", "--bogus", "-h"], new LaunchOptions { ShowHelp = true } },
    };

    /// <summary>
    /// Expected and parsed options are two separate objects, so this needs LaunchOptions to compare
    /// by value. A property that took no part in that comparison would go unchecked in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Parse_reads_good_command_lines(string[] args, LaunchOptions expected)
    {
        Assert.Equal(expected, LaunchOptions.Parse(args));
    }

    [Fact]
    public void Defaults_are_an_android_window_running_until_quit_under_the_current_folder()
    {
        var options = LaunchOptions.Parse([]);

        Assert.Equal(DeviceKind.Android, options.Device);
        Assert.False(options.Headless);
        Assert.False(options.Hidden);
        Assert.Null(options.Frames);
        // Frames stays null when no count is given, and MaxFrames turns that into -1, which cannot
        // be mistaken for a count because --frames refuses 0 and negative numbers.
        Assert.Equal(-1, options.MaxFrames);
        Assert.Equal(DefaultDataDir, options.DataDir);
        Assert.Null(options.ScreenshotPath);
        Assert.False(options.ShowHelp);
        Assert.True(options.UsesSampleServer);
    }

    /// <summary>
    /// The sample server is switched off by naming a server, by declining the development one, by
    /// choosing the desktop device and by choosing a scene such as ui-gallery. The ios row shows
    /// that the rule covers that phone too, not just the default Android one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "127.0.0.1:80" }, false)]
    [InlineData(new[] { "--no-dev-server" }, false)]
    [InlineData(new[] { "--device", "desktop" }, false)]
    [InlineData(new[] { "--device", "ios" }, true)]
    [InlineData(new[] { "--scene", "ui-gallery" }, false)]
    public void Only_a_phone_without_endpoint_options_runs_the_sample_server(string[] args, bool expected)
    {
        Assert.Equal(expected, LaunchOptions.Parse(args).UsesSampleServer);
    }

    /// <summary>
    /// The first column is the option to be blamed, which need not be the first or last on the
    /// line: --headless with --screenshot blames --screenshot in either order, and --limit-kbps 64
    /// with --server blames --limit-kbps. Many rows sit at an edge. Ports 0 and 70000 fail while
    /// 65535 passes in the good table, an outage of 3601 is too long, and 99999999999 is beyond the
    /// range of int. The values +3, 10 and English,Thai are refused although int.Parse or
    /// Enum.TryParse would take such forms by default.
    /// </summary>
    [Theory]
    [InlineData("--bogus", new[] { "--bogus" })]
    [InlineData("-x", new[] { "-x" })]
    [InlineData("game.lua", new[] { "game.lua" })]
    [InlineData("--device", new[] { "--device" })]
    [InlineData("--device", new[] { "--device", "windows" })]
    [InlineData("--device", new[] { "--device", "--headless" })]
    [InlineData("--device", new[] { "--device=" })]
    [InlineData("--frames", new[] { "--frames" })]
    [InlineData("--frames", new[] { "--frames", "0" })]
    [InlineData("--frames", new[] { "--frames", "-5" })]
    [InlineData("--frames", new[] { "--frames", "abc" })]
    [InlineData("--frames", new[] { "--frames", "1.5" })]
    [InlineData("--frames", new[] { "--frames", "+3" })]
    [InlineData("--frames", new[] { "--frames", "99999999999" })]
    [InlineData("--frames", new[] { "--frames", "3", "--frames", "4" })]
    [InlineData("--data-dir", new[] { "--data-dir" })]
    [InlineData("--data-dir", new[] { "--data-dir", " " })]
    [InlineData("--screenshot", new[] { "--screenshot", "--frames", "3" })]
    [InlineData("--screenshot", new[] { "--headless", "--screenshot", "a.png" })]
    [InlineData("--screenshot", new[] { "--screenshot", "a.png", "--headless" })]
    [InlineData("--hidden", new[] { "--headless", "--hidden" })]
    [InlineData("--console", new[] { "--console", "Log" })]
    [InlineData("--console", new[] { "--console" })]
    [InlineData("--report-errors", new[] { "--report-errors=yes" })]
    [InlineData("--headless", new[] { "--headless=yes" })]
    [InlineData("--server", new[] { "--server", "127.0.0.1" })]
    [InlineData("--server", new[] { "--server", "127.0.0.1:0" })]
    [InlineData("--server", new[] { "--server", "127.0.0.1:70000" })]
    [InlineData("--server", new[] { "--server", "evil.com/x?:80" })]
    [InlineData("--server", new[] { "--server", ":80" })]
    [InlineData("--game-server", new[] { "--game-server", "127.0.0.1" })]
    [InlineData("--game-server", new[] { "--game-server", "host/x:80" })]
    [InlineData("--package", new[] { "--package", "/no/such/package.apk" })]
    [InlineData("--no-dev-server", new[] { "--no-dev-server", "--server", "127.0.0.1:80" })]
    [InlineData("--quit-after-update", new[] { "--quit-after-update=1" })]
    [InlineData("--frames-from", new[] { "--frames-from", "shown" })]
    [InlineData("--frames-from", new[] { "--frames", "3", "--frames-from" })]
    [InlineData("--frames-from", new[] { "--frames", "3", "--frames-from", " " })]
    [InlineData("--fixed-step", new[] { "--fixed-step=1" })]
    [InlineData("--stats", new[] { "--stats=on" })]
    [InlineData("--stats", new[] { "--stats", "--stats" })]
    [InlineData("--scene", new[] { "--scene", "lobby" })]
    [InlineData("--scene", new[] { "--scene", "payment-preview", "--device", "desktop" })]
    [InlineData("--packs", new[] { "--scene", "ui-preview", "--packs", "/no/such/folder" })]
    [InlineData("--screen", new[] { "--scene", "ui-preview", "--screen", "../outside" })]
    [InlineData("--screen", new[] { "--scene", "ui-preview", "--screen", "/abs" })]
    [InlineData("--screen", new[] { "--screen", "uiprefabs/bag" })]
    [InlineData("--gallery-page", new[] { "--scene", "ui-gallery", "--gallery-page", "nope" })]
    [InlineData("--gallery-page", new[] { "--scene", "ui-gallery", "--gallery-page" })]
    [InlineData("--lua-dir", new[] { "--device", "desktop", "--lua-dir", "/no/such/folder" })]
    [InlineData("--lua-dir", new[] { "--lua-dir", "/tmp" })]
    [InlineData("--lua-dir", new[] { "--device", "desktop", "--scene", "ui-gallery", "--lua-dir", "/tmp" })]
    [InlineData("--update-state", new[] { "--scene", "update-preview", "--update-state", "Null" })]
    [InlineData("--update-state", new[] { "--scene", "update-preview", "--update-state", "Downloading" })]
    [InlineData("--update-state", new[] { "--update-state", "Updating" })]
    [InlineData("--packs", new[] { "--scene", "ui-gallery", "--packs", "/tmp" })]
    [InlineData("--limit-kbps", new[] { "--limit-kbps", "0" })]
    [InlineData("--limit-kbps", new[] { "--limit-kbps", "fast" })]
    [InlineData("--limit-kbps", new[] { "--limit-kbps", "64", "--server", "127.0.0.1:80" })]
    [InlineData("--cdn-outage", new[] { "--cdn-outage", "3601" })]
    [InlineData("--cdn-outage", new[] { "--cdn-outage", "5", "--device", "desktop" })]
    [InlineData("--bad-signature", new[] { "--bad-signature=yes" })]
    [InlineData("--bad-signature", new[] { "--bad-signature", "--no-dev-server" })]
    [InlineData("--new-app", new[] { "--new-app", "--scene", "ui-gallery" })]
    [InlineData("--language", new[] { "--language", "Klingon" })]
    [InlineData("--language", new[] { "--language", "10" })]
    [InlineData("--language", new[] { "--language", "English,Thai" })]
    [InlineData("--language", new[] { "--language" })]
    public void Parse_rejects_bad_input_with_a_one_line_message_naming_the_option(string option, string[] args)
    {
        // Assert.Throws accepts this exact type alone, so a FormatException or OverflowException
        // escaping from number parsing fails the row instead of passing as a rejection.
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));

        Assert.Equal(option, e.Option);
        Assert.Contains(option, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The rows are a list kept by hand, so a new option is checked here only after it gets a row.
    /// </summary>
    [Theory]
    [InlineData("--device")]
    [InlineData("--headless")]
    [InlineData("--hidden")]
    [InlineData("--frames")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--server")]
    [InlineData("--package")]
    [InlineData("--packs")]
    [InlineData("--screen")]
    [InlineData("--stats")]
    [InlineData("--update-state")]
    [InlineData("--limit-kbps")]
    [InlineData("--cdn-outage")]
    [InlineData("--bad-signature")]
    [InlineData("--new-app")]
    [InlineData("--language")]
    [InlineData("--help")]
    public void Help_text_explains_every_option(string option)
    {
        Assert.Contains(option, LaunchOptions.HelpText);
        // Every option is accepted or asked for a value, never reported as unknown.
        var e = Record.Exception(() => LaunchOptions.Parse([option]));
        // A switch such as --stats parses alone and leaves e null, which the empty string stands
        // in for. An option that needs a value, such as --device, throws, and its message may
        // complain about the missing value but not about the name.
        Assert.DoesNotContain("unknown option", e?.Message ?? "");
    }

    /// <summary>
    /// Follows one apk from the command line to the installed file: Parse checks it against the
    /// device, InstallPackage puts it at the profile's PackagePath, and the read through the url
    /// shows what landed there. The order matters, as the last step needs a good package already in
    /// place.
    /// </summary>
    [Fact]
    public void A_package_is_for_the_android_device_and_an_installed_one_replaces_the_old()
    {
        string dir = Directory.CreateTempSubdirectory("orvan-cli-package").FullName;
        try
        {
            string apk = Path.Combine(dir, "package.apk");
            string folder = Path.Combine(dir, "src");
            // The version file sits under Android because it is looked up later as
            // assets/Android/version.txt; CreatePackage puts the folder's contents below assets.
            Directory.CreateDirectory(Path.Combine(folder, "Android"));
            File.WriteAllText(Path.Combine(folder, "Android", "version.txt"), "1.0.0:9:9");
            PackageFileSystem.CreatePackage(apk, folder);

            // The same file is accepted two lines down, where the default device is Android, so
            // the refusal comes from the device and not from the path.
            var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["--device", "ios", "--package", apk]));
            Assert.Equal("--package", e.Option);
            Assert.Equal(apk, LaunchOptions.Parse(["--package", apk]).PackagePath);

            var profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, Path.Combine(dir, "devices"));
            DeviceSetup.InstallPackage(profile, apk);
            // The url is built from the profile's PackagePath and not from apk, so the read proves
            // the installed package rather than the source file.
            string url = PackageFileSystem.ToUrl(profile.PackagePath, "assets/Android/version.txt");
            Assert.True(PackageFileSystem.TryReadAllBytes(url, out var bytes, out _));
            Assert.Equal("1.0.0:9:9", System.Text.Encoding.UTF8.GetString(bytes));

            File.WriteAllText(Path.Combine(dir, "notapackage.apk"), "text");
            Assert.ThrowsAny<Exception>(() => DeviceSetup.InstallPackage(profile, Path.Combine(dir, "notapackage.apk")));
            Assert.True(PackageFileSystem.TryReadAllBytes(url, out _, out _)); // the old package stays
        }
        finally
        {
            // Comes before the delete because a package file still held open can make
            // Directory.Delete fail on Windows.
            PackageFileSystem.ReleaseAll();
            Directory.Delete(dir, recursive: true);
        }
    }
    /// <summary>
    /// An ios package is installed as a plain folder, so the result is read with File directly.
    /// Three installs run in turn, each building on the state the last one left: over an older
    /// package, the same package again, and a folder that is none.
    /// </summary>
    [Fact]
    public void An_ios_package_is_a_folder_and_an_installed_one_replaces_the_old_whole()
    {
        string dir = Directory.CreateTempSubdirectory("orvan-cli-ios-package").FullName;
        try
        {
            string package = Path.Combine(dir, "package");
            Directory.CreateDirectory(Path.Combine(package, "Android", "config"));
            File.WriteAllText(Path.Combine(package, "Android", "version.txt"), "1.0.0:9:9");
            File.WriteAllText(Path.Combine(package, "Android", "config", "hello"), "hello");

            Assert.Equal(package, LaunchOptions.Parse(["--device", "ios", "--package", package]).PackagePath);
            foreach (string[] args in new[] { ["--package", package], new[] { "--device", "desktop", "--package", package } })
                Assert.Equal("--package", Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args)).Option);

            var profile = DeviceProfile.LoadOrCreate(DeviceKind.IOS, Path.Combine(dir, "devices"));
            // LoadOrCreate must already have made the PackagePath folder, or this write would
            // throw. The new package has no such file, so its absence after the install shows that
            // the folder was replaced and not merged.
            File.WriteAllText(Path.Combine(profile.PackagePath, "stale"), "from an older package");
            DeviceSetup.InstallPackage(profile, package);
            Assert.Equal("1.0.0:9:9", File.ReadAllText(Path.Combine(profile.PackagePath, "Android", "version.txt")));
            Assert.Equal("hello", File.ReadAllText(Path.Combine(profile.PackagePath, "Android", "config", "hello")));
            Assert.False(File.Exists(Path.Combine(profile.PackagePath, "stale")));

            // The same package again, beside the launch configuration a run wrote, is not copied again.
            File.WriteAllText(Path.Combine(profile.PackagePath, "apk_config"), "b;wan;copyright;true;true;1");
            var written = File.GetLastWriteTimeUtc(Path.Combine(profile.PackagePath, "Android", "version.txt"));
            // Gives a rewrite time to get a later timestamp; two writes close together could
            // otherwise share one and look like none.
            Thread.Sleep(20);
            DeviceSetup.InstallPackage(profile, package);
            Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(profile.PackagePath, "Android", "version.txt")));
            // The source folder has no apk_config, so a second full replacement would have removed
            // it just as the first removed stale.
            Assert.True(File.Exists(Path.Combine(profile.PackagePath, "apk_config")));

            string notPackage = Path.Combine(dir, "not-a-package");
            Directory.CreateDirectory(notPackage);
            // The folder exists but is empty, so the refusal rests on its content and not on a
            // missing path.
            Assert.Throws<InvalidDataException>(() => DeviceSetup.InstallPackage(profile, notPackage));
            Assert.Equal("hello", File.ReadAllText(Path.Combine(profile.PackagePath, "Android", "config", "hello"))); // the old package stays
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

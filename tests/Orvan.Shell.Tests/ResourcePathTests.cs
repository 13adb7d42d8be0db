/*
 * Checks how ResourcePath builds script names, local paths, package paths and server URLs, and
 * which names it refuses. Most results depend on shared settings as well as on the arguments: the
 * device kind, the HTTPS switch, the pre-release preference and the network type. Tests therefore
 * set these first and call SetCdnPath after them, since the URLs it leads to already contain the
 * scheme and the platform folder. GetServerFilePath then adds the file name and a query to
 * whichever root the pre-release switch selects.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

public class ResourcePathTests : ShellTestState
{
    /// <summary>
    /// Has neither a scheme nor a closing slash, because both are added when the URL is built.
    /// </summary>
    private const string Root = "cdn.example.com:8080/game";

    // ---- Names ----
    [Theory]
    [InlineData("game.ui.login", "login")]
    [InlineData("lua/main", "main")]
    [InlineData("main", "main")]
    [InlineData("a.b/c", "b/c")]
    [InlineData("config/proxy.", "")]
    public void GetLuaFileName_takes_the_part_after_the_last_dot_else_after_the_last_slash(string name, string expected)
    {
        // A dot wins over a slash wherever it stands: in "a.b/c" the part after the dot is "b/c",
        // and the slash is not looked at again. A name that ends in a dot gives an empty result.
        Assert.Equal(expected, ResourcePath.GetLuaFileName(name));
    }

    [Theory]
    [InlineData("assetlist", true)]
    [InlineData("lua/lua", true)]
    [InlineData("config/proxy.bytes", true)]
    [InlineData("a..b", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../x", false)]
    [InlineData("lua/../../x", false)]
    [InlineData("lua/..", false)]
    [InlineData("lua\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    public void IsSafeRelativeName_refuses_names_that_could_leave_the_folder(string? name, bool safe)
    {
        // Two dots are refused as a whole path segment, so "lua/.." fails while "a..b" passes. A
        // leading slash, a backslash, a drive colon, a NUL and a line break are refused too, as
        // are null and the empty name.
        Assert.Equal(safe, ResourcePath.IsSafeRelativeName(name));
    }

    // ---- Local and package paths ----
    [Fact]
    public void Local_paths_sit_in_the_writable_folder()
    {
        var profile = UseDevice(DeviceKind.Desktop);
        Assert.Equal(profile.WritableDataPath + "/assetlist", ResourcePath.GetDecompressFilePath("assetlist"));
        Assert.Equal("file://" + profile.WritableDataPath + "/lua/lua", ResourcePath.GetDecompressWwwPath("lua/lua"));
        // The script name is reduced by GetLuaFileName first, so "game.ui.login" becomes "login".
        // Scripts whose names differ only before the last dot therefore share one path.
        Assert.Equal(profile.WritableDataPath + "/luabytes/login", ResourcePath.GetLuaFilePath("game.ui.login"));
    }

    [Fact]
    public void ExitsLocalFile_is_false_for_missing_and_empty_files()
    {
        var profile = UseDevice(DeviceKind.Desktop);
        Directory.CreateDirectory(Path.Combine(profile.WritableDataPath, "config"));
        File.WriteAllBytes(Path.Combine(profile.WritableDataPath, "config", "empty"), []);
        // One byte is enough to count as a local file, while a file of length zero is treated like
        // a missing one.
        File.WriteAllBytes(Path.Combine(profile.WritableDataPath, "config", "one"), [1]);

        Assert.False(ResourcePath.ExitsLocalFile("config/missing"));
        Assert.False(ResourcePath.ExitsLocalFile("config/empty"));
        Assert.True(ResourcePath.ExitsLocalFile("config/one"));
        // The folder exists on disk, but a folder is not a file.
        Assert.False(ResourcePath.ExitsLocalFile("config"));
        // Names no file can have: nil from a script, and text with a NUL after an existing name.
        Assert.False(ResourcePath.ExitsLocalFile(null));
        Assert.False(ResourcePath.ExitsLocalFile("config/one\0"));
        Assert.False(ResourcePath.ExitsLocalFile("config/one\0.bak"));
        Assert.False(ResourcePath.ExitsLocalFile("\0"));
    }

    [Fact]
    public void Android_package_paths_are_jar_urls_with_the_Android_folder()
    {
        var profile = UseDevice(DeviceKind.Android);
        Assert.StartsWith("jar:file:", ResourcePath.oOppstreamingWwwPath, StringComparison.Ordinal);
        Assert.Equal(profile.PackageDataPath + "/Android/", ResourcePath.oOppstreamingWwwPath);
        Assert.Equal(profile.PackageDataPath + "/Android/version.txt", ResourcePath.GetStreamWwwPath("version.txt"));
        // On Android the file path equals the URL form, because the package data lies inside the
        // archive. It cannot be opened like an ordinary file.
        Assert.Equal(profile.PackageDataPath + "/Android/version.txt", ResourcePath.GetStreamFilePath("version.txt"));
    }

    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.IOS)]
    public void Other_package_paths_are_plain_folders_with_the_Android_folder(DeviceKind kind)
    {
        var profile = UseDevice(kind);
        // The package folder is named Android on desktop and iOS as well. Only the server folder
        // changes with the device, to IOS on an iOS device.
        Assert.Equal(profile.PackageDataPath + "/Android/assetlist", ResourcePath.GetStreamFilePath("assetlist"));
        Assert.Equal("Android", ResourcePath.oOppstrManifestFile);
        Assert.True(Path.IsPathRooted(ResourcePath.oOppstreamingFilePath));
    }

    // ---- CDN ----
    [Fact]
    public void Android_with_HTTPS_builds_the_asset_list_url_with_the_ticket()
    {
        UseDevice(DeviceKind.Android);
        HttpMgr.bHtppsProtocol = true;
        ResourcePath.SetCdnPath(Root, "");

        // The ticket is the current Unix time in seconds, so the clock is read on both sides of
        // the call and the ticket must fall between the readings.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string url = ResourcePath.GetServerFilePath("assetlist");
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1; // the ticket rounds to the nearest second

        // No query was passed in, so the ticket follows the question mark; a given one such as
        // "abc123" takes its place.
        string prefix = "https://" + Root + "/Android/assetlist?";
        Assert.StartsWith(prefix, url, StringComparison.Ordinal);
        Assert.InRange(long.Parse(url[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture), before, after);
    }

    [Fact]
    public void IOS_uses_the_IOS_folder_and_plain_http_by_default()
    {
        UseDevice(DeviceKind.IOS);
        ResourcePath.SetCdnPath(Root, "pre.example.com/game");
        Assert.Equal("http://" + Root + "/IOS/", ResourcePath.resUrlNormal);
        Assert.Equal("http://pre.example.com/game/IOS/", ResourcePath.resUrlPre);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_pre_release_root_means_the_normal_one(string? pre)
    {
        UseDevice(DeviceKind.Android);
        ResourcePath.SetCdnPath(Root, pre);
        // This test writes no preference, so the pre-release server is in use. Without the
        // fallback to the normal root, the server path would have no host.
        Assert.True(UpdateParmsData.isPreServer);
        Assert.Equal(ResourcePath.resUrlNormal, ResourcePath.resUrlPre);
        Assert.Equal(ResourcePath.resUrlNormal, ResourcePath.oOppserverPath);
    }

    [Fact]
    public void Desktop_SetCdnPath_logs_hidden_and_leaves_the_urls_empty()
    {
        UseDevice(DeviceKind.Desktop);
        ResourcePath.SetCdnPath(Root, "");
        Assert.Equal("", ResourcePath.resUrlNormal);
        Assert.Equal("", ResourcePath.resUrlPre);
        // The logged pre-release root equals the normal one although an empty string was passed,
        // so the fallback takes place on desktop too, even though the URLs stay empty.
        Assert.Contains(Masked("Set cnd root:" + Root + " preRoot:" + Root + ", isPresever:True"), Logs(LogKind.Log));
    }

    /// <summary>
    /// One preference decides both the server folder and the package address: 1 selects the
    /// pre-release pair and 0 the normal one.
    /// </summary>
    [Theory]
    [InlineData(1, "http://pre.example.com/game/Android/config/proxy?abc123", "pre.apk")]
    [InlineData(0, "http://" + Root + "/Android/config/proxy?abc123", "normal.apk")]
    public void The_pre_release_preference_picks_the_cdn_folder_and_package_url(int pref, string fileUrl, string appUrl)
    {
        UseDevice(DeviceKind.Android);
        Prefs.SetInt("isPreServer", pref);
        ResourcePath.SetCdnPath(Root, "pre.example.com/game");
        ResourcePath.SetLoadAppUrl("normal.apk", "pre.apk");
        Assert.Equal(fileUrl, ResourcePath.GetServerFilePath("config/proxy", "abc123"));
        Assert.Equal(appUrl, ResourcePath.GetLoadAppUrl());
    }

    // ---- Endpoints ----
    [Theory]
    [InlineData(NetworkType.LAN, false, "http://lan/white", "http://lan/cdn")]
    [InlineData(NetworkType.WAN, false, "http://wan/white", "http://wan/cdn")]
    [InlineData(NetworkType.WAN, true, "https://wan/white", "https://wan/cdn")]
    public void Endpoints_follow_the_network_type_and_the_https_switch(NetworkType network, bool https, string white, string cdn)
    {
        var config = AppDefConfig.Instance;
        config.LanHttpWhite = "lan/white";
        config.LanHttpCdn = "lan/cdn";
        config.WanHttpWhite = "wan/white";
        config.WanHttpCdn = "wan/cdn";
        UpdateParmsData.networkType = network;
        HttpMgr.bHtppsProtocol = https;
        Assert.Equal(white, ResourcePath.oOppstrWhiteListHttp);
        Assert.Equal(cdn, ResourcePath.oOppstrCdnHttp);
    }
}

/*
 * Checks how the static launch settings are worked out, first tag by tag and then through whole
 * runs of InitAppInfo on a desktop, an Android and an iOS device. The results land in static
 * members of UpdateParmsData, AppDefConfig and LogToScreen, so the tests write those members, run
 * the code and read them back. Input has to be in place before InitAppInfo is called: the device
 * chosen with UseDevice, the apk_config text on iOS, the channel values on Android, and the camera
 * when the console matters. The captured log is the second result and shows which problems were
 * reported and that the start line was still written.
 */
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

public class LaunchParametersTests : ShellTestState
{
    /// <summary>
    /// Used where a test cares only that the start line was logged after bad input, not what it
    /// says.
    /// </summary>
    private const string StartLinePrefix = "----ApplicationStart----";

    // ---- Tags ----
    [Theory]
    [InlineData("wan", NetworkType.WAN)]
    [InlineData("WAN", NetworkType.LAN)]
    [InlineData("lan", NetworkType.LAN)]
    [InlineData(" wan", NetworkType.LAN)]
    [InlineData("", NetworkType.LAN)]
    public void Network_tag_selects_WAN_only_for_exactly_wan(string tag, NetworkType expected)
    {
        // Starts from the opposite value, so a setter that ignores the tag fails. For "WAN" the
        // field begins as WAN and has to be changed to LAN.
        UpdateParmsData.networkType = expected == NetworkType.WAN ? NetworkType.LAN : NetworkType.WAN;
        UpdateParmsData.SetNetworkType(tag);
        Assert.Equal(expected, UpdateParmsData.GetNetworkType());
    }

    [Theory]
    [InlineData("release_ftp", VersionType.ReleaseFTP)]
    [InlineData("release_cdn", VersionType.ReleaseCDN)]
    [InlineData("copyright", VersionType.CopyRight)]
    [InlineData("stable", VersionType.Stable)]
    [InlineData("debug", VersionType.Debug)]
    [InlineData("beta", VersionType.Debug)]
    [InlineData("Stable", VersionType.Debug)]
    [InlineData("", VersionType.Debug)]
    public void Version_tag_maps_through_the_table_and_unknown_tags_give_Debug(string tag, VersionType expected)
    {
        // Starts from a value other than the expected one: Stable, or ReleaseFTP when Stable is
        // expected. For "beta" the field must move from Stable to Debug, which shows that an
        // unknown tag overwrites the old value.
        UpdateParmsData.versionType = VersionType.Stable == expected ? VersionType.ReleaseFTP : VersionType.Stable;
        UpdateParmsData.SetVersionType(tag);
        Assert.Equal(expected, UpdateParmsData.GetVersionType());
    }

    // ---- Derived values ----
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void IsPreServer_is_true_exactly_when_the_preference_or_its_default_is_1(int? pref, bool expected)
    {
        // A null row leaves the preference unset, so its result comes from isPreCdn, which the
        // next line pins at 1. The row with 2 shows a comparison with 1, not a test for non-zero.
        if (pref is { } v) Prefs.SetInt("isPreServer", v);
        Assert.Equal(1, AppDefConfig.Instance.isPreCdn);
        Assert.Equal(expected, UpdateParmsData.isPreServer);
    }

    [Fact]
    public void IsPreServer_without_the_preference_follows_isPreCdn()
    {
        // The test above expects 1 in this shared instance, so the 0 must not outlive this test.
        AppDefConfig.Instance.isPreCdn = 0;
        Assert.False(UpdateParmsData.isPreServer);
    }

    [Fact]
    public void Version_joins_app_resource_and_code_versions()
    {
        // The app version brings its own dots, so the joined text has five numbers although only
        // three values go in.
        UpdateParmsData.strAppVersion = "1.0.3";
        UpdateParmsData.strResVersion = "25";
        UpdateParmsData.strCodeVersion = "7";
        Assert.Equal("1.0.3.25.7", UpdateParmsData.version);
    }

    // ---- InitAppInfo per platform ----
    [Fact]
    public void Desktop_build_has_no_update_no_SDK_LAN_and_the_console_on()
    {
        UseDevice(DeviceKind.Desktop);
        // The object has to exist before InitAppInfo runs, because the console is attached to the
        // object with this name.
        var camera = new SceneObject("Main Camera");

        UpdateParmsData.InitAppInfo();

        Assert.False(UpdateParmsData.isUpdate);
        Assert.False(UpdateParmsData.isUseSDK);
        Assert.Equal(NetworkType.LAN, UpdateParmsData.networkType);
        Assert.Equal(VersionType.ReleaseFTP, UpdateParmsData.versionType);
        // With an empty build time the start line checked below has nothing but the two-space
        // separator after "buildTime:".
        Assert.Equal("", UpdateParmsData.buildTime);
        Assert.Equal(AppDefConfig.UpdateAppType.DownApp, AppDefConfig.updateAppType);
        Assert.NotNull(camera.Get<LogToScreen>());
        Assert.True(LogToScreen.bUse);
        Assert.Equal(("", "", ""), (UpdateParmsData.strChanneld, UpdateParmsData.strGameChanneld, UpdateParmsData.strGameId));
        Assert.Contains(
            "----ApplicationStart---- buildTime:  networkType:LAN  versionType:ReleaseFTP  isUpdate:False  isUseSDK:False",
            Logs(LogKind.Log));
    }

    [Fact]
    public void Android_build_is_WAN_copyright_with_update_and_SDK_and_the_console_off()
    {
        UseDevice(DeviceKind.Android);
        // The activity's values must be set before InitAppInfo reads them. The channel id comes
        // back in both strChanneld and strGameChanneld, the game id in strGameId.
        AndroidActivity.ChannelId = "20000002";
        AndroidActivity.GameId = "2000002";
        // Switched on beforehand, so the False below proves that the Android run turned the
        // console off and did not just find it off.
        LogToScreen.bUse = true;
        var camera = new SceneObject("Main Camera");

        UpdateParmsData.InitAppInfo();

        Assert.True(UpdateParmsData.isUpdate);
        Assert.True(UpdateParmsData.isUseSDK);
        Assert.Equal(NetworkType.WAN, UpdateParmsData.networkType);
        Assert.Equal(VersionType.CopyRight, UpdateParmsData.versionType);
        Assert.Equal(AppDefConfig.UpdateAppType.GotoStore, AppDefConfig.updateAppType);
        Assert.Equal(("20000002", "20000002", "2000002"), (UpdateParmsData.strChanneld, UpdateParmsData.strGameChanneld, UpdateParmsData.strGameId));
        Assert.NotNull(camera.Get<LogToScreen>());
        Assert.False(LogToScreen.bUse);
        // Not hidden: written in full although the console is off.
        Assert.Contains(
            "----ApplicationStart---- buildTime:  networkType:WAN  versionType:CopyRight  isUpdate:True  isUseSDK:True",
            Logs(LogKind.Log));
    }

    [Fact]
    public void Without_a_Main_Camera_the_console_is_neither_added_nor_switched()
    {
        UseDevice(DeviceKind.Desktop);
        UpdateParmsData.InitAppInfo();
        // The same desktop run sets bUse to true when the camera exists, so False here shows that
        // the switch depends on finding it.
        Assert.False(LogToScreen.bUse);
        Assert.Null(SceneObject.Find("Main Camera"));
    }

    /// <summary>
    /// The fields are split at semicolons: build time, network, version, update, SDK and update
    /// mode. Flags are true only for the exact text "true", so "True" and "yes" give false. Mode
    /// "2" gives DownApp, while "1" and an empty field give GotoStore. A seventh field is ignored.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01 10:00;wan;stable;true;false;2", "2024-05-01 10:00", NetworkType.WAN, VersionType.Stable, true, false, AppDefConfig.UpdateAppType.DownApp)]
    [InlineData("b;lan;release_cdn;false;true;1", "b", NetworkType.LAN, VersionType.ReleaseCDN, false, true, AppDefConfig.UpdateAppType.GotoStore)]
    [InlineData("b;WAN;beta;True;yes;", "b", NetworkType.LAN, VersionType.Debug, false, false, AppDefConfig.UpdateAppType.GotoStore)]
    [InlineData("b;wan;debug;true;true;2;extra", "b", NetworkType.WAN, VersionType.Debug, true, true, AppDefConfig.UpdateAppType.DownApp)]
    // Line breaks of any kind are removed, anywhere in the text.
    [InlineData("b;w\r\nan;sta\r\nble;true;true;2\r\n", "b", NetworkType.WAN, VersionType.Stable, true, true, AppDefConfig.UpdateAppType.DownApp)]
    [InlineData("b;wan;stable;true;true;2\n", "b", NetworkType.WAN, VersionType.Stable, true, true, AppDefConfig.UpdateAppType.DownApp)]
    [InlineData("b;wan;stable;true;true;2\r", "b", NetworkType.WAN, VersionType.Stable, true, true, AppDefConfig.UpdateAppType.DownApp)]
    [InlineData("b\n;w\ran;stable;tr\nue;tru\re;\n2\n\n", "b", NetworkType.WAN, VersionType.Stable, true, true, AppDefConfig.UpdateAppType.DownApp)]
    public void IOS_reads_the_six_fields_of_apk_config(string text, string build, NetworkType network, VersionType version,
        bool update, bool sdk, AppDefConfig.UpdateAppType mode)
    {
        var profile = UseDevice(DeviceKind.IOS);
        File.WriteAllText(Path.Combine(profile.PackageDataPath, "apk_config"), text);

        UpdateParmsData.InitAppInfo();

        Assert.Equal(build, UpdateParmsData.buildTime);
        Assert.Equal(network, UpdateParmsData.networkType);
        Assert.Equal(version, UpdateParmsData.versionType);
        Assert.Equal(update, UpdateParmsData.isUpdate);
        Assert.Equal(sdk, UpdateParmsData.isUseSDK);
        Assert.Equal(mode, AppDefConfig.updateAppType);
        Assert.Equal(("10000001", "10000001", "1000001"), (UpdateParmsData.strChanneld, UpdateParmsData.strGameChanneld, UpdateParmsData.strGameId));
        // The row with a seventh field must pass here too, so surplus fields are not reported,
        // unlike missing ones.
        Assert.Empty(Logs(LogKind.Error));
    }

    [Fact]
    public void IOS_short_apk_config_keeps_the_initial_values_of_the_missing_fields()
    {
        var profile = UseDevice(DeviceKind.IOS);
        // Three fields are present, so build, network and version are taken and the other three
        // stay as they were. DownApp below is therefore the initial mode; a sixth field that is
        // present but empty would have given GotoStore.
        File.WriteAllText(Path.Combine(profile.PackageDataPath, "apk_config"), "b;wan;stable");

        UpdateParmsData.InitAppInfo();

        Assert.Equal("b", UpdateParmsData.buildTime);
        Assert.Equal(NetworkType.WAN, UpdateParmsData.networkType);
        Assert.Equal(VersionType.Stable, UpdateParmsData.versionType);
        Assert.False(UpdateParmsData.isUpdate);
        Assert.False(UpdateParmsData.isUseSDK);
        Assert.Equal(AppDefConfig.UpdateAppType.DownApp, AppDefConfig.updateAppType);
        Assert.Contains(Logs(LogKind.Error), m => m.Contains("3 of 6 fields"));
    }

    [Fact]
    public void IOS_without_apk_config_logs_an_error_and_keeps_every_initial_value()
    {
        // No apk_config is written for this device, so the values checked below are the ones in
        // force before any field is read.
        UseDevice(DeviceKind.IOS);

        UpdateParmsData.InitAppInfo();

        Assert.Equal("", UpdateParmsData.buildTime);
        Assert.Equal(NetworkType.LAN, UpdateParmsData.networkType);
        Assert.Equal(VersionType.Debug, UpdateParmsData.versionType);
        Assert.False(UpdateParmsData.isUpdate);
        Assert.Equal(AppDefConfig.UpdateAppType.DownApp, AppDefConfig.updateAppType);
        Assert.Contains(Logs(LogKind.Error), m => m.Contains("apk_config"));
        // The missing file does not end the run: the start line is still logged after the error.
        Assert.Contains(Logs(LogKind.Log), m => m.StartsWith(StartLinePrefix, StringComparison.Ordinal));
    }

    // ---- Channel information ----
    [Theory]
    [InlineData("{broken", "", "", "", 1)]
    [InlineData("[1,2]", "", "", "", 1)]
    [InlineData("{\"channel_id\":\"5\"}", "5", "", "", 2)]
    [InlineData("{\"channel_id\":5,\"game_channel_id\":\"6\",\"game_id\":\"7\"}", "", "6", "7", 1)]
    [InlineData("", "", "", "", 0)]
    public void Broken_or_partial_channel_information_keeps_empty_members_and_logs(string json, string channel, string gameChannel, string game, int errors)
    {
        UseDevice(DeviceKind.Android);
        // Replaces the activity's answer with the raw text of the row. Text that is not a JSON
        // object costs one error in total; otherwise there is one error per missing or non-string
        // member. {"channel_id":"5"} lacks two members and logs two, while the number 5 as
        // channel_id logs one and the other members are still read. An empty answer logs none.
        AndroidActivity.DefineQuery("getSdkInfo", _ => json);

        UpdateParmsData.InitAppInfo();

        Assert.Equal((channel, gameChannel, game), (UpdateParmsData.strChanneld, UpdateParmsData.strGameChanneld, UpdateParmsData.strGameId));
        Assert.Equal(errors, Logs(LogKind.Error).Count);
        Assert.Contains(Logs(LogKind.Log), m => m.StartsWith(StartLinePrefix, StringComparison.Ordinal));
    }
}

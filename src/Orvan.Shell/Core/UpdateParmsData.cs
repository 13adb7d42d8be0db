using System.Text.Json;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>Build flavour; <see cref="ReleaseFTP"/> marks CDN requests as test requests.</summary>
public enum VersionType
{
    ReleaseFTP = 0,
    ReleaseCDN = 1,
    CopyRight = 2,
    Stable = 3,
    Debug = 4,
}

/// <summary>Which endpoint family the client talks to: public servers or LAN test servers.</summary>
public enum NetworkType
{
    WAN = 0,
    LAN = 1,
}

/// <summary>A network switch offered to the game scripts (the shell does not use it).</summary>
public enum NetworkState
{
    Disable = 0,
    Enable = 1,
}

/// <summary>
/// How this build was launched and what the update learned: network and version type, hot update and SDK
/// switches, channel ids, the installed content's versions and switches read by the game scripts.
/// Filled once by <see cref="InitAppInfo"/> on the first frame; main thread only.
/// </summary>
public static class UpdateParmsData
{
    /// <summary>The name of the launch configuration packaged with an iOS build.</summary>
    public const string ApkConfigName = "apk_config";

    // ---- Launch parameters ----
    /// <summary>The version-type tags of the launch configuration.</summary>
    public static Dictionary<string, VersionType> dicVersionType = NewVersionTypes();
    /// <summary>Whether this is the first launch of the installation.</summary>
    public static bool isFirstEnterGame;
    /// <summary>Whether hot update is on.</summary>
    public static bool isUpdate;
    /// <summary>Whether the platform account and payment SDK is used.</summary>
    public static bool isUseSDK;
    /// <summary>Whether this device is on the server's whitelist.</summary>
    public static bool isInWhiteList;
    /// <summary>The build time text of the launch configuration (iOS only).</summary>
    public static string buildTime = "";
    /// <summary>Which endpoint family to use; also switches the on-screen console.</summary>
    public static NetworkType networkType = NetworkType.LAN;
    /// <summary>The build flavour.</summary>
    public static VersionType versionType = VersionType.Debug;

    // ---- Installed content ----
    public static string strAppVersion = "";
    public static string strResVersion = "";
    public static string strCodeVersion = "";
    /// <summary>The version text packaged with the app, line breaks removed.</summary>
    public static string strStreamVes = "";
    /// <summary>Bytes that wait for the user's permission to download over a mobile network.</summary>
    public static long iWaitDownloadSize;

    // ---- Channel and SDK ----
    public static string strChanneld = "";
    public static string strGameChanneld = "";
    public static string strGameId = "";
    public static string strSdkName = "";
    public static string strSdkId = "";
    /// <summary>Set when the SDK reports a successful initialisation.</summary>
    public static bool bInitSDK;

    // ---- Script switches ----
    public static bool bOpenLog = true;
    public static bool bOpenGM;
    public static bool bOpenSwitchLanguage = true;
    public static bool bOpenSwitchVoice = true;
    public static int iDafultVoice = 9;
    public static bool bClosedIngotFlag;

    // ---- Derived ----
    /// <summary>Gets whether the preference "isPreServer" (default: isPreCdn of AppDefConfig) is 1.</summary>
    public static bool isPreServer => Prefs.GetInt(InfoConfig.Shared2object_isPreServer, AppDefConfig.Instance.isPreCdn) == 1;

    /// <summary>Gets "app.res.code" of the installed content.</summary>
    public static string version => string.Format("{0}.{1}.{2}", strAppVersion, strResVersion, strCodeVersion);

    // ---- Tags ----
    /// <summary>Sets <see cref="networkType"/>: WAN for exactly "wan", LAN for anything else.</summary>
    public static void SetNetworkType(string? tag) => networkType = tag == "wan" ? NetworkType.WAN : NetworkType.LAN;

    /// <summary>Gets <see cref="networkType"/>.</summary>
    public static NetworkType GetNetworkType() => networkType;

    /// <summary>Sets <see cref="versionType"/> from its tag; Debug for an unknown tag.</summary>
    public static void SetVersionType(string? tag) =>
        versionType = tag is not null && dicVersionType.TryGetValue(tag, out var v) ? v : VersionType.Debug;

    /// <summary>Gets <see cref="versionType"/>.</summary>
    public static VersionType GetVersionType() => versionType;

    // ---- Start-up ----
    /// <summary>
    /// Fills the launch parameters for this platform, reads the channel information, switches the on-screen
    /// console and logs the result. Called once on the first frame.
    /// </summary>
    public static void InitAppInfo()
    {
        // A null raw value keeps the field's initial value (a short or missing launch configuration).
        string? build = null, network, versionTag, update, sdk;
        switch (DeviceInfo.Platform)
        {
            case PlatformKind.IOS:
                var fields = ReadApkConfig();
                build = FieldAt(fields, 0);
                network = FieldAt(fields, 1);
                versionTag = FieldAt(fields, 2);
                update = FieldAt(fields, 3);
                sdk = FieldAt(fields, 4);
                if (FieldAt(fields, 5) is { } mode)
                    AppDefConfig.updateAppType = mode == "2" ? AppDefConfig.UpdateAppType.DownApp : AppDefConfig.UpdateAppType.GotoStore;
                break;
            case PlatformKind.Android:
                (network, versionTag, update, sdk) = ("wan", "copyright", "true", "true");
                AppDefConfig.updateAppType = AppDefConfig.UpdateAppType.GotoStore;
                // A declared deviation of the emulated phone: Android's launch values always send the player to the
                // store, so without it the in-app package download and install could never run.
                if (DeviceInfo.Profile.InAppPackageUpdate)
                {
                    AppDefConfig.updateAppType = AppDefConfig.UpdateAppType.DownApp;
                    ShellUtils.GameDebug("----ApplicationStart---- the device profile's inAppPackageUpdate is on: updateAppType DownApp", false);
                }
                break;
            default:
                (network, versionTag, update, sdk) = ("lan", "release_ftp", "false", "false");
                break;
        }

        if (build is not null) buildTime = build;
        if (update is not null) isUpdate = update == "true";
        if (sdk is not null) isUseSDK = sdk == "true";
        if (network is not null) SetNetworkType(network);
        if (versionTag is not null) SetVersionType(versionTag);

        ReadChannelInfo(PlatformIterface.Instance.FFeeGetChannelInfo());

        if (SceneObject.Find("Main Camera") is { } camera)
        {
            ShellUtils.CheckComponent<LogToScreen>(camera);
            LogToScreen.bUse = networkType == NetworkType.LAN;
        }

        ShellUtils.GameDebug(string.Format(
            "----ApplicationStart---- buildTime:{0}  networkType:{1}  versionType:{2}  isUpdate:{3}  isUseSDK:{4}",
            buildTime, networkType, versionType, isUpdate, isUseSDK), false);
    }

    private static string[] ReadApkConfig()
    {
        // The iOS package is a plain folder, so the packaged text is an ordinary file.
        string path = DeviceInfo.PackageDataPath + "/" + ApkConfigName;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            ShellUtils.GameError("UpdateParmsData: cannot read the launch configuration " + path + " (" + e.Message + "); the defaults are kept");
            return [];
        }
        // Any line break is dropped, not only "\r\n": a file saved with Unix endings ("...;2\n") must not turn
        // field 5 into "2\n" (the store path) or a wrapped field 3 into something other than "true".
        var fields = text.Replace("\r\n", "").Replace("\n", "").Replace("\r", "").Split(';');
        if (fields.Length < 6)
            ShellUtils.GameError("UpdateParmsData: the launch configuration has " + fields.Length + " of 6 fields; the defaults are kept for the missing ones");
        return fields;
    }

    private static string? FieldAt(string[] fields, int index) => index < fields.Length ? fields[index] : null;

    private static void ReadChannelInfo(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            ShellUtils.GameError("UpdateParmsData: the channel information is not JSON (" + e.Message + "): " + json);
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                ShellUtils.GameError("UpdateParmsData: the channel information is not a JSON object: " + json);
                return;
            }
            strChanneld = ReadMember(root, "channel_id", strChanneld);
            strGameChanneld = ReadMember(root, "game_channel_id", strGameChanneld);
            strGameId = ReadMember(root, "game_id", strGameId);
        }
    }

    private static string ReadMember(JsonElement root, string name, string current)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
            return v.GetString() ?? current;
        ShellUtils.GameError("UpdateParmsData: the channel information has no text member \"" + name + "\"; it stays \"" + current + "\"");
        return current;
    }

    private static Dictionary<string, VersionType> NewVersionTypes() => new(StringComparer.Ordinal)
    {
        ["release_ftp"] = VersionType.ReleaseFTP,
        ["release_cdn"] = VersionType.ReleaseCDN,
        ["copyright"] = VersionType.CopyRight,
        ["stable"] = VersionType.Stable,
        ["debug"] = VersionType.Debug,
    };

    /// <summary>Puts every field back to its initial value (tests only).</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        dicVersionType = NewVersionTypes();
        isFirstEnterGame = isUpdate = isUseSDK = isInWhiteList = false;
        buildTime = "";
        networkType = NetworkType.LAN;
        versionType = VersionType.Debug;
        strAppVersion = strResVersion = strCodeVersion = strStreamVes = "";
        iWaitDownloadSize = 0;
        strChanneld = strGameChanneld = strGameId = strSdkName = strSdkId = "";
        bInitSDK = false;
        bOpenLog = true;
        bOpenGM = false;
        bOpenSwitchLanguage = true;
        bOpenSwitchVoice = true;
        iDafultVoice = 9;
        bClosedIngotFlag = false;
    }
}

using System.Globalization;
using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// The shell's calls into the platform layer: SDK commands and queries, device id, app configuration,
/// channel information and the free-disk check. The implementation is chosen on first use by
/// <see cref="DeviceInfo.Platform"/>: Android, iOS, or the desktop for everything else.
/// </summary>
public abstract class PlatformIterface
{
    private const long BytesPerMegabyte = 1048576;

    // The implementation chosen on first use, or null.
    private static PlatformIterface? m_instance;

    /// <summary>Gets the implementation for this device's platform, created on first use.</summary>
    public static PlatformIterface Instance => m_instance ??= Create();

    private static PlatformIterface Create() => DeviceInfo.Platform switch
    {
        PlatformKind.Android => new AndroidPlatformInterface(),
        PlatformKind.IOS => new iOSPlatformInterface(),
        _ => new PcPlatformInterface(),
    };

    /// <summary>Drops the implementation so the next use chooses again (tests only).</summary>
    [StaticReset]
    internal static void ResetForTests() => m_instance = null;

    // ---- SDK calls ----
    /// <summary>Sends the command <paramref name="method"/> with a JSON argument; failures are logged.</summary>
    public abstract void FFeeSDKCall(string method, string? strJson = "");

    /// <summary>Sends the query <paramref name="method"/> with a JSON argument and returns the answer ("" on failure or when unknown).</summary>
    public abstract string FFeeSDKCallWithReturn(string method, string? strJson = "");

    // ---- Device and package ----
    /// <summary>Gets the device id.</summary>
    public abstract string FFeeGetUUID();

    /// <summary>Gets the app configuration text ("" when the platform has none).</summary>
    public abstract string FFeeGetAppConfig();

    /// <summary>Gets the channel information as a JSON object with "channel_id", "game_channel_id" and "game_id".</summary>
    public abstract string FFeeGetChannelInfo();

    // ---- Storage ----
    /// <summary>Gets the free disk space the device reports.</summary>
    /// <summary>
    /// Gets the free space in whole megabytes, the unit the need is computed in (the device reports
    /// bytes; "unknown" stays the largest value, so the check passes).
    /// </summary>
    protected virtual long GetFreeDiskSpace() =>
        DeviceInfo.FreeDiskBytes == long.MaxValue ? long.MaxValue : DeviceInfo.FreeDiskBytes / BytesPerMegabyte;

    /// <summary>
    /// Gets whether a download of <paramref name="sizeBytes"/> bytes fits: the need is twice its whole
    /// megabytes plus 20, compared with <see cref="GetFreeDiskSpace"/>; the figures are logged.
    /// </summary>
    public bool IsEnoughFreeDisk(long sizeBytes)
    {
        long need = sizeBytes / BytesPerMegabyte * 2 + 20;
        long free = GetFreeDiskSpace();
        bool result = need < free;
        ShellUtils.GameDebug(string.Format(CultureInfo.InvariantCulture, "fileSize: {0}, freeSize: {1}, isEnough: {2}", need, free, result), false);
        return result;
    }
}

/// <summary>Android: every call goes to the activity; a failing call is logged and answers "".</summary>
public class AndroidPlatformInterface : PlatformIterface
{
    public override void FFeeSDKCall(string method, string? strJson = "")
    {
        try
        {
            AndroidActivity.CallStatic(method, strJson ?? "");
        }
        catch (Exception e)
        {
            ShellUtils.GameError("--> SDK_CallAndroid --> Error: " + e, false);
        }
    }

    public override string FFeeSDKCallWithReturn(string method, string? strJson = "")
    {
        try
        {
            return AndroidActivity.CallStaticString(method, strJson ?? "");
        }
        catch (Exception e)
        {
            ShellUtils.GameError("--> SDK_CallAndroid --> Error: " + e, false);
            return "";
        }
    }

    public override string FFeeGetUUID() => DeviceInfo.DeviceId;

    public override string FFeeGetAppConfig() => "";

    public override string FFeeGetChannelInfo() => FFeeSDKCallWithReturn("getSdkInfo", "");
}

/// <summary>iOS: commands are not forwarded; queries are answered here; the channel numbers are built in.</summary>
public class iOSPlatformInterface : PlatformIterface
{
    private static string s_channelId = "10000001";
    private static string s_gameChannelId = "10000001";
    private static string s_gameId = "1000001";

    // ---- Deployment settings ----
    /// <summary>Gets or sets the built-in channel id (digits and letters; no quotes or backslashes).</summary>
    public static string BuiltInChannelId { get => s_channelId; set => s_channelId = CheckJsonText(value); }

    /// <summary>Gets or sets the built-in game channel id.</summary>
    public static string BuiltInGameChannelId { get => s_gameChannelId; set => s_gameChannelId = CheckJsonText(value); }

    /// <summary>Gets or sets the built-in game id.</summary>
    public static string BuiltInGameId { get => s_gameId; set => s_gameId = CheckJsonText(value); }

    /// <summary>Gets the built-in channel information JSON.</summary>
    public static string BuiltInChannelInfo =>
        "{ \"channel_id\" : \"" + s_channelId + "\", \"game_channel_id\" : \"" + s_gameChannelId
        + "\", \"game_id\" : \"" + s_gameId + "\"}";

    public override void FFeeSDKCall(string method, string? strJson = "") { }

    public override string FFeeSDKCallWithReturn(string method, string? strJson = "")
    {
        try
        {
            return method switch
            {
                "getUUID" => DeviceInfo.DeviceId,
                "getKeyboardHeight" => string.Format(CultureInfo.InvariantCulture, "{{\"height\" : {0}}}", DeviceInfo.SoftKeyboardHeight),
                "getSdkInfo" => BuiltInChannelInfo,
                _ => "",
            };
        }
        catch (Exception e)
        {
            ShellUtils.GameError("----IOSCall Exception----: " + e, false);
            return "";
        }
    }

    public override string FFeeGetUUID() => FFeeSDKCallWithReturn("getUUID");

    public override string FFeeGetAppConfig() => FFeeSDKCallWithReturn("getAppConfig");

    public override string FFeeGetChannelInfo() => BuiltInChannelInfo;

    // The values are pasted into JSON text unescaped, so characters that would break it are refused.
    private static string CheckJsonText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (char c in value)
        {
            if (c is '"' or '\\' || char.IsControl(c))
                throw new ArgumentException($"'{value}' cannot be a channel value: quotes, backslashes and control characters are not allowed.", nameof(value));
        }
        return value;
    }

    [StaticReset]
    internal static void ResetBuiltInsForTests()
    {
        s_channelId = "10000001";
        s_gameChannelId = "10000001";
        s_gameId = "1000001";
    }
}

/// <summary>The desktop: no SDK; empty channel information.</summary>
public class PcPlatformInterface : PlatformIterface
{
    /// <summary>The channel information of a desktop build.</summary>
    public const string ChannelInfo = "{\"game_channel_id\":\"\",\"channel_id\":\"\",\"game_id\":\"\"}";

    public override void FFeeSDKCall(string method, string? strJson = "") { }

    public override string FFeeSDKCallWithReturn(string method, string? strJson = "") => "";

    public override string FFeeGetUUID() => DeviceInfo.DeviceId;

    public override string FFeeGetAppConfig() => "";

    public override string FFeeGetChannelInfo() => ChannelInfo;
}

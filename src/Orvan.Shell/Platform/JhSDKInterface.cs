using System.Globalization;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.SDK;

/// <summary>
/// The command interface to the platform's account and payment SDK. The implementation is chosen on first
/// use by platform and by the launch parameter <c>isUseSDK</c>.
/// </summary>
public abstract class JhSDKInterface
{
    public static JhSDKInterface? m_instance;

    /// <summary>Gets the implementation for this platform, created on first use.</summary>
    public static JhSDKInterface Instance => m_instance ??= Create();

    /// <summary>Drops the implementation so the next use chooses again (after the launch parameters change).</summary>
    [StaticReset]
    public static void Reset() => m_instance = null;

    private static JhSDKInterface Create() => DeviceInfo.Platform switch
    {
        PlatformKind.Android => UpdateParmsData.isUseSDK ? new SDKInterfaceAndroid() : new SDKIfAndroidWithoutSdk(),
        PlatformKind.IOS => UpdateParmsData.isUseSDK ? new SDKInterfaceIOS() : new SDKIfIOSWithoutSdk(),
        _ => new SDKInterfacePc(),
    };

    public abstract void Init();
    public abstract void SDKCall(string? method, string? strJson);
    public abstract string SDKCallWithReturn(string? method, string? strJson);

    /// <summary>The keyboard answer {"height" : H} with H in pixels.</summary>
    protected static string KeyboardJson(float height) =>
        string.Format(CultureInfo.InvariantCulture, "{{\"height\" : {0}}}", height);
}

/// <summary>Android with the SDK: every command and query goes to the activity.</summary>
public class SDKInterfaceAndroid : JhSDKInterface
{
    public SDKInterfaceAndroid() => ShellUtils.GameDebug("------SDKInterfaceAndroid InitSDK-------", false);

    public override void Init()
    {
        ShellUtils.GameDebug("-----SDKInterfaceAndroid Init-----", false);
        SDKCall("init", null);
    }

    public override void SDKCall(string? method, string? strJson)
    {
        if (method is null) return;
        try
        {
            AndroidActivity.CallStatic(method, strJson ?? "");
        }
        catch (Exception e)
        {
            ShellUtils.GameError("----AndroidCall Exception----: " + e, false);
        }
    }

    public override string SDKCallWithReturn(string? method, string? strJson)
    {
        if (method is null) return "";
        switch (method)
        {
            case "getUUID": return DeviceInfo.DeviceId;
            case "getKeyboardHeight": return KeyboardJson(DeviceInfo.SoftKeyboardHeight);
        }
        return NativeQuery(method, strJson);
    }

    protected virtual string NativeQuery(string method, string? strJson)
    {
        try
        {
            return AndroidActivity.CallStaticString(method, strJson ?? "");
        }
        catch (Exception e)
        {
            ShellUtils.GameError("----AndroidCall Exception----: " + e, false);
            return "";
        }
    }
}

/// <summary>Android without the SDK: queries the SDK would answer are answered "withoutSdk".</summary>
public class SDKIfAndroidWithoutSdk : SDKInterfaceAndroid
{
    protected override string NativeQuery(string method, string? strJson) => "withoutSdk";
}

/// <summary>iOS with the SDK.</summary>
public class SDKInterfaceIOS : JhSDKInterface
{
    public override void Init()
    {
        ShellUtils.GameDebug("-----SDKInterfaceIOS Init-----", false);
        SDKCall("init", null);
    }

    public override void SDKCall(string? method, string? strJson) { }

    public override string SDKCallWithReturn(string? method, string? strJson) => method switch
    {
        "getUUID" => DeviceInfo.DeviceId,
        "getKeyboardHeight" => KeyboardJson(DeviceInfo.SoftKeyboardHeight),
        _ => "",
    };
}

/// <summary>iOS without the SDK.</summary>
public class SDKIfIOSWithoutSdk : SDKInterfaceIOS;

/// <summary>The desktop: everything is answered locally.</summary>
public class SDKInterfacePc : JhSDKInterface
{
    public SDKInterfacePc() => ShellUtils.GameDebug("------SDKInterfacePc-------", false);

    public override void Init()
    {
        ShellUtils.GameDebug("-----SDKInterfacePc Init-----", false);
        SDKCall("init", null);
    }

    public override void SDKCall(string? method, string? strJson)
    {
        if (method == "copyTextToClipboard") DeviceInfo.Clipboard = strJson ?? "";
    }

    public override string SDKCallWithReturn(string? method, string? strJson) => method switch
    {
        null => "",
        "getUUID" => DeviceInfo.DeviceId,
        "getKeyboardHeight" => "{\"height\" : 0.5}",
        "getSdkInfo" => "{\"channel_id\":\"\",\"game_channel_id\":\"\",\"game_id\":\"\"}",
        "getTextFromClipboard" => DeviceInfo.Clipboard,
        _ => "",
    };
}

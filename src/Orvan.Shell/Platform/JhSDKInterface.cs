using System.Collections.Frozen;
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

    /// <summary>
    /// The commands of the platforms without an SDK (and the desktop's): "login" logs in stand-alone, "logout"
    /// reports <c>LogOut</c>, "exit" quits, "buy" reports that nothing can be paid. False for every other command.
    /// </summary>
    protected static bool LocalCommand(string method)
    {
        switch (method)
        {
            case "login":
                StandaloneLogin.Login();
                return true;
            case "logout":
                JhSDKCallback.Instance.LogOut(null);
                return true;
            case "exit":
                AppHost.Quit();
                return true;
            case "buy":
                JhSDKCallback.Instance.PayBack(StandaloneLogin.NoPayment);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>
/// Android with the SDK: commands and queries go to the activity's static methods of the same name. Only the
/// bridge's named commands and queries are sent; any other name is refused and logged, so scripts cannot reach
/// whatever else the activity class offers.
/// </summary>
public class SDKInterfaceAndroid : JhSDKInterface
{
    /// <summary>The commands the bridge sends to the activity.</summary>
    public static readonly FrozenSet<string> BridgeCommands = FrozenSet.ToFrozenSet(
    [
        "init", "login", "logout", "exit", "uploadUserData", "buy", "buyItem", "copyTextToClipboard", "createGameRole",
        "selectGameServer", "roleLevelUpgrade", "facebookShare", "sendFacebookInviteWithInviteIdArray",
        "facebookFriendsInGame", "facebookInvitableFriends", "doRestart",
    ], StringComparer.Ordinal);

    /// <summary>The queries the bridge sends to the activity.</summary>
    public static readonly FrozenSet<string> BridgeQueries = FrozenSet.ToFrozenSet(
        ["getSdkInfo", "GetSDKPlatform", "getTextFromClipboard", "getUUID", "getAppConfig", "GetFreeDiskSpace"],
        StringComparer.Ordinal);

    public SDKInterfaceAndroid() => ShellUtils.GameDebug("------SDKInterfaceAndroid InitSDK-------", false);

    public override void Init()
    {
        ShellUtils.GameDebug("-----SDKInterfaceAndroid Init-----", false);
        SDKCall("init", null);
    }

    public override void SDKCall(string? method, string? strJson)
    {
        if (method is null || HandleLocally(method)) return;
        if (!BridgeCommands.Contains(method))
        {
            Refuse(method);
            return;
        }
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

    /// <summary>Answers a command without the activity; true when it did.</summary>
    protected virtual bool HandleLocally(string method) => false;

    protected virtual string NativeQuery(string method, string? strJson)
    {
        if (!BridgeQueries.Contains(method))
        {
            Refuse(method);
            return "";
        }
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

    private static void Refuse(string method) =>
        ShellUtils.GameError("----AndroidCall Exception----: refused \"" + method + "\": not a command of the SDK bridge", false);
}

/// <summary>
/// Android without the SDK: login, logout, exit and payment are answered here (stand-alone login), role data
/// and item purchases are dropped, and queries the SDK would answer give "withoutSdk".
/// </summary>
public class SDKIfAndroidWithoutSdk : SDKInterfaceAndroid
{
    protected override bool HandleLocally(string method) => LocalCommand(method) || method is "uploadUserData" or "buyItem";

    protected override string NativeQuery(string method, string? strJson) => "withoutSdk";
}

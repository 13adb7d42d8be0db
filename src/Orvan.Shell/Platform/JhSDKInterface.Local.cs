using System.Text;
using System.Text.Json;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.SDK;

/// <summary>iOS with the SDK: commands are not forwarded; the device id and keyboard height are answered here.</summary>
public class SDKInterfaceIOS : JhSDKInterface
{
    public override void Init()
    {
        ShellUtils.GameDebug("-----SDKInterfaceIOS Init-----", false);
        SDKCall("init", null);
    }

    public override void SDKCall(string? method, string? strJson) { }

    public override string SDKCallWithReturn(string? method, string? strJson)
    {
        try
        {
            return method switch
            {
                "getUUID" => DeviceInfo.DeviceId,
                "getKeyboardHeight" => KeyboardJson(DeviceInfo.SoftKeyboardHeight),
                _ => "",
            };
        }
        catch (Exception e)
        {
            ShellUtils.GameError("----SDKCall Exception----: " + e, false);
            return "";
        }
    }
}

/// <summary>iOS without the SDK: login, logout, exit and payment are answered here (stand-alone login).</summary>
public class SDKIfIOSWithoutSdk : SDKInterfaceIOS
{
    public override void SDKCall(string? method, string? strJson)
    {
        if (method is null) return;
        try
        {
            LocalCommand(method);
        }
        catch (Exception e)
        {
            ShellUtils.GameError(e.ToString(), false);
        }
    }
}

/// <summary>The desktop: no SDK; everything is answered locally, the stand-alone login included.</summary>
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
        if (method is null) return;
        try
        {
            if (method == "copyTextToClipboard") DeviceInfo.Clipboard = strJson ?? "";
            else LocalCommand(method);
        }
        catch (Exception e)
        {
            ShellUtils.GameError(e.ToString(), false);
        }
    }

    public override string SDKCallWithReturn(string? method, string? strJson)
    {
        try
        {
            return method switch
            {
                null => "",
                "getUUID" => DeviceInfo.DeviceId,
                "getKeyboardHeight" => "{\"height\" : 0.5}",
                "getSdkInfo" => "{\"channel_id\":\"\",\"game_channel_id\":\"\",\"game_id\":\"\"}",
                "getTextFromClipboard" => DeviceInfo.Clipboard,
                _ => "",
            };
        }
        catch (Exception e)
        {
            ShellUtils.GameError(e.ToString(), false);
            return "";
        }
    }
}

/// <summary>
/// The login without an SDK: an account id made once and kept in the preference "LoginAccId", handed to the
/// scripts as <c>LoginSus</c>. For test and development builds; a game server must refuse "isUseSDK" false outside
/// them, since such ids can be guessed.
/// </summary>
public static class StandaloneLogin
{
    /// <summary>The preference that keeps the account id.</summary>
    public const string AccountKey = InfoConfig.Shared2object_LoginAccId;

    /// <summary>The <c>PayBack</c> answer where nothing can be paid.</summary>
    public const string NoPayment = "{\"intResult\" : 3}";

    /// <summary>Gets the stored account id, or makes and stores one: UTC seconds since 1970 followed by a number from 0 to 98.</summary>
    public static string AccountId()
    {
        string id = Prefs.GetString(AccountKey, "");
        if (id.Length > 0) return id;
        id = ShellUtils.secondsOfUTCNow.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + Random.Shared.Next(0, 99).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetString(AccountKey, id);
        // Written at once: the id must survive a crash as well as a normal quit.
        Prefs.Save();
        return id;
    }

    /// <summary>Gets the login answer for <paramref name="uid"/>: compact JSON, members in the fixed order.</summary>
    public static string LoginJson(string uid)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteBoolean("isUseSDK", false);
            w.WriteString("uid", uid);
            w.WriteString("user_name", "");
            w.WriteString("session_id", "session_id");
            w.WriteString("channel_id", "orvan_");
            w.WriteString("game_channel_id", "orvan1_");
            w.WriteString("game_id", "1");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Logs in: the account id, then <c>LoginSus</c> to the scripts through the callback receiver.</summary>
    public static void Login()
    {
        string uid = AccountId();
        JhSDKCallback.Instance.LoginSus(LoginJson(uid));
    }
}

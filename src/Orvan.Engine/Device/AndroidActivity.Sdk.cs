using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orvan.Engine;

/// <summary>
/// The account and payment SDK inside the emulated activity: it answers the shell's commands as a publisher's SDK
/// would, through messages to the object "SablonRoot". Login gives an account kept in the device folder
/// (<c>sdk/account.txt</c>) and a new session; "buy" asks the player in a <see cref="DeviceDialog"/> and answers
/// "PayBack" with the result. No money and no network are involved.
/// </summary>
public static partial class AndroidActivity
{
    /// <summary>The scene object the SDK sends its answers to.</summary>
    public const string CallbackObject = "SablonRoot";
    /// <summary>"intResult" of a payment the player confirmed.</summary>
    public const int PayPaid = 1;
    /// <summary>"intResult" of a payment the player declined, or one asked for while another was open.</summary>
    public const int PayCancelled = 2;

    // The SDK's commands. Those only reported (role data, sharing, restarts) are accepted and logged.
    private static readonly Dictionary<string, Action<string>> SdkCommands = new(StringComparer.Ordinal)
    {
        ["init"] = _ => Post("InitSus", SdkInfoJson()),
        ["login"] = _ => Login(),
        ["logout"] = _ => Logout(),
        ["exit"] = _ => Post("ExitApp", ""),
        ["buy"] = Buy,
        ["copyTextToClipboard"] = arg => DeviceInfo.Clipboard = arg,
        ["uploadUserData"] = arg => Reported("uploadUserData", arg),
        ["buyItem"] = arg => Reported("buyItem", arg),
        ["createGameRole"] = arg => Reported("createGameRole", arg),
        ["selectGameServer"] = arg => Reported("selectGameServer", arg),
        ["roleLevelUpgrade"] = arg => Reported("roleLevelUpgrade", arg),
        ["facebookShare"] = arg => Reported("facebookShare", arg),
        ["sendFacebookInviteWithInviteIdArray"] = arg => Reported("sendFacebookInviteWithInviteIdArray", arg),
        ["facebookFriendsInGame"] = arg => Reported("facebookFriendsInGame", arg),
        ["facebookInvitableFriends"] = arg => Reported("facebookInvitableFriends", arg),
        ["doRestart"] = arg => Reported("doRestart", arg),
    };

    // The session of the logged-in account, or null.
    private static string? _session;

    // ---- State ----
    /// <summary>Gets the SDK account's id on this device (made and stored on first use).</summary>
    public static string AccountId => ReadOrMakeAccount();
    /// <summary>Gets whether an account is logged in.</summary>
    public static bool LoggedIn => _session is not null;

    // ---- Commands ----
    private static void Login()
    {
        _session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Post("LoginSus", Json(w =>
        {
            w.WriteBoolean("isUseSDK", true);
            w.WriteString("uid", ReadOrMakeAccount());
            w.WriteString("user_name", "Emulated player");
            w.WriteString("session_id", _session);
            w.WriteString("channel_id", ChannelId);
            w.WriteString("game_channel_id", ChannelId);
            w.WriteString("game_id", GameId);
        }));
    }

    private static void Logout()
    {
        if (_session is null)
        {
            Post("LogOutFail", "");
            return;
        }
        _session = null;
        Post("LogOut", "");
    }

    private static void Buy(string arg)
    {
        var order = Order.Parse(arg);
        if (DeviceDialog.IsOpen)
        {
            Post("PayBack", PayJson(PayCancelled, order));
            return;
        }
        string message = string.Create(CultureInfo.InvariantCulture,
            $"{order.ProductName} ({order.ProductId}) for {order.Price}. Emulated payment: nothing is charged.");
        DeviceDialog.Show("Confirm purchase", message, "Pay", "Cancel",
            accepted => Post("PayBack", PayJson(accepted ? PayPaid : PayCancelled, order)));
    }

    private static void Reported(string name, string arg) =>
        LogHub.Info(string.Create(CultureInfo.InvariantCulture, $"Device: SDK {name} ({arg.Length} characters)"));

    // ---- Helpers ----
    private static void Post(string callback, string text) => NativeMessages.Post(CallbackObject, callback, text);

    private static string SdkInfoJson() => Json(w =>
    {
        w.WriteString("channel_id", ChannelId);
        w.WriteString("game_channel_id", ChannelId);
        w.WriteString("game_id", GameId);
    });

    private static string PayJson(int result, Order order) => Json(w =>
    {
        w.WriteNumber("intResult", result);
        w.WriteString("productId", order.ProductId);
        w.WriteString("orderId", order.OrderId);
    });

    private static string Json(Action<Utf8JsonWriter> members)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // The account survives restarts, as the publisher's own login would remember it; digits only, as game servers
    // keep account ids as numbers.
    private static string ReadOrMakeAccount()
    {
        string path = Path.Combine(DeviceInfo.Profile.DeviceRoot, "sdk", "account.txt");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } stored) return stored;
            string id = "9" + RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D9", CultureInfo.InvariantCulture)
                + RandomNumberGenerator.GetInt32(0, 100).ToString("D2", CultureInfo.InvariantCulture);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHub.Warning($"Device: the SDK account cannot be kept in {path}: {e.Message}");
            return "900000000000";
        }
    }

    private static void ResetSdk() => _session = null;

    // What "buy" is given: any of "productId", "productName", "price" and "orderId"; missing or bad ones get defaults.
    private sealed record Order(string ProductId, string ProductName, string Price, string OrderId)
    {
        public static Order Parse(string json)
        {
            string id = "", name = "", price = "", orderId = "";
            try
            {
                using var doc = JsonDocument.Parse(json.Length == 0 ? "{}" : json);
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    id = Text(doc.RootElement, "productId");
                    name = Text(doc.RootElement, "productName");
                    price = Text(doc.RootElement, "price");
                    orderId = Text(doc.RootElement, "orderId");
                }
            }
            catch (JsonException)
            {
            }
            if (orderId.Length == 0) orderId = "emu-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
            return new Order(id.Length == 0 ? "item" : id, name.Length == 0 ? "An item" : name, price.Length == 0 ? "0.00" : price, orderId);
        }

        private static string Text(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? "",
                JsonValueKind.Number => v.GetRawText(),
                _ => "",
            } : "";
    }
}

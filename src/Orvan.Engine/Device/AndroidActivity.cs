using System.Globalization;

namespace Orvan.Engine;

/// <summary>
/// The emulated Android activity: the receiver of the shell's static native calls (one string argument)
/// on a phone profile. Queries answer from the device profile; commands are recorded and may answer
/// asynchronously through <see cref="NativeMessages"/> (the account and payment SDK's commands: AndroidActivity.Sdk.cs).
/// Unknown names throw, as a missing Java method would.
/// </summary>
public static partial class AndroidActivity
{
    private static readonly List<(string Method, string Arg)> Calls = new();
    private static readonly Dictionary<string, Func<string, string>> Queries = new(StringComparer.Ordinal)
    {
        ["getSdkInfo"] = _ => "{\"channel_id\":\"" + ChannelId + "\",\"game_channel_id\":\"" + ChannelId + "\",\"game_id\":\"" + GameId + "\"}",
        ["GetSDKPlatform"] = _ => DeviceInfo.SdkPlatform,
        ["getKeyboardHeight"] = _ => string.Format(CultureInfo.InvariantCulture, "{{\"height\" : {0}}}", DeviceInfo.SoftKeyboardHeight),
        ["getTextFromClipboard"] = _ => DeviceInfo.Clipboard,
        ["getUUID"] = _ => DeviceInfo.DeviceId,
        ["getAppConfig"] = _ => "",
        ["GetFreeDiskSpace"] = _ => DeviceInfo.FreeDiskBytes.ToString(CultureInfo.InvariantCulture),
    };
    private static readonly Dictionary<string, Func<string, string>> Overrides = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Action<string>> Commands = new(StringComparer.Ordinal);

    /// <summary>The channel number the emulated package was built for.</summary>
    public static string ChannelId { get; set; } = "10000001";
    /// <summary>The game number the emulated package was built for.</summary>
    public static string GameId { get; set; } = "1000001";

    // ---- Calls from the shell ----
    /// <summary>Calls a static method that returns a string; throws <see cref="MissingMethodException"/> for unknown names.</summary>
    public static string CallStaticString(string method, string? arg)
    {
        ArgumentNullException.ThrowIfNull(method);
        lock (Calls) Calls.Add((method, arg ?? ""));
        if (Overrides.TryGetValue(method, out var o)) return o(arg ?? "");
        if (Queries.TryGetValue(method, out var q)) return q(arg ?? "");
        if (Commands.TryGetValue(method, out var c))
        {
            c(arg ?? "");
            return "";
        }
        if (SdkCommands.TryGetValue(method, out var sdk))
        {
            sdk(arg ?? "");
            return "";
        }
        throw new MissingMethodException("com.orvan.shell.MainActivity", method);
    }

    /// <summary>Calls a static method without a result; throws <see cref="MissingMethodException"/> for unknown names.</summary>
    public static void CallStatic(string method, string? arg) => CallStaticString(method, arg);

    /// <summary>
    /// Starts an activity for <paramref name="intent"/> from the app's current activity: package installs go to the
    /// emulated package installer; anything else throws as an intent without a handler does.
    /// </summary>
    public static void StartActivity(AndroidIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        lock (Calls) Calls.Add(("startActivity", intent.ToString()));
        if (!AndroidPackageInstaller.Handles(intent))
            throw new InvalidOperationException("No Activity found to handle " + intent);
        AndroidPackageInstaller.Start(intent);
    }

    // ---- Emulation controls ----
    /// <summary>Gets the calls made so far, in order (method, argument).</summary>
    public static IReadOnlyList<(string Method, string Arg)> History
    {
        get { lock (Calls) return Calls.ToArray(); }
    }

    /// <summary>Defines (or replaces, also one of the SDK's own) a command the activity accepts.</summary>
    public static void DefineCommand(string method, Action<string> handler) => Commands[method] = handler;

    /// <summary>Defines (or replaces) a query the activity answers.</summary>
    public static void DefineQuery(string method, Func<string, string> answer) => Overrides[method] = answer;

    [StaticReset]
    internal static void ResetForTests()
    {
        lock (Calls) Calls.Clear();
        Commands.Clear();
        Overrides.Clear();
        ChannelId = "10000001";
        GameId = "1000001";
        ResetSdk();
    }
}

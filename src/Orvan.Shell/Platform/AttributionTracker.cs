using System.Globalization;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Engine.Native;

namespace Orvan.Attribution;

/// <summary>
/// The attribution client's component as the shell extends it: app token and app secret come from the packaged text
/// "AdjustAppToken" ("token|secret id|part 1|part 2|part 3|part 4"), and each milestone of the first launch is
/// reported once per installation (a preference per event token remembers it). The milestones arrive from the
/// unpacking (<see cref="ReportMilestone"/>) and from the script host's <see cref="LuaManager.LoadMilestone"/>.
/// Placed by the start-up scene; lives for the whole process.
/// </summary>
public sealed class AttributionTracker : AttributionComponentBase
{
    /// <summary>The packaged text with the app token and secret.</summary>
    public const string TokenResource = "AdjustAppToken";

    // ---- Deployment configuration: the service's app tokens and the event tokens of each test phase ----
    public static string appToken_CBT = "orvancbt7k2q";
    public static string appToken_OBT = "orvanobt3m8w";
    private static readonly (string Open, string UnpackStart, string UnpackEnd, string LuaStart, string LuaEnd) CbtEvents =
        ("c1opgm", "c2unst", "c3unen", "c4lust", "c5luen");
    private static readonly (string Open, string UnpackStart, string UnpackEnd, string LuaStart, string LuaEnd) ObtEvents =
        ("o1opgm", "o2unst", "o3unen", "o4lust", "o5luen");

    // ---- Event tokens in use (empty until a known app token installs a set) ----
    public static string openGameToken = "";
    public static string resUnCompressStartToken = "";
    public static string resUnCompressEndToken = "";
    public static string loadLuaStartToken = "";
    public static string loadLuaEndToken = "";

    // ---- Life ----
    protected override void OnCreate()
    {
        LoadAdjustAppToken();
        Owner.KeepAcrossScenes();
        var config = new AttributionConfig(appToken, environment)
        {
            LogLevel = logLevel,
            EventSucceeded = t => ShellUtils.GameDebug("attribution event reported: " + t, false),
            EventFailed = t => ShellUtils.GameError("attribution event failed: " + t, false),
            SessionSucceeded = _ => ShellUtils.GameDebug("attribution session reported", false),
            SessionFailed = _ => ShellUtils.GameError("attribution session failed", false),
            DeferredDeeplink = link => ShellUtils.GameDebug("attribution deferred deep link: " + link, false),
            AttributionChanged = _ => ShellUtils.GameDebug("attribution changed", false),
            SendInBackground = sendInBackground,
            EventBuffering = eventBuffering,
            LaunchDeferredDeeplink = launchDeferredDeeplink,
        };
        if (Secret_Info1 != 0) config.SetAppSecret(Secret_Info1, Secret_Info2, Secret_Info3, Secret_Info4, Secret_Info5);
        AttributionClient.Start(config);
        LuaManager.LoadMilestone += ReportMilestone;
        trackEventAndSave2Local(openGameToken);
    }

    protected override void OnDestroyed() => LuaManager.LoadMilestone -= ReportMilestone;

    /// <summary>
    /// Reads "AdjustAppToken": the secret fields into <c>Secret_Info1</c> … <c>Secret_Info5</c>, then, for a known app
    /// token, that phase's event tokens and the token itself. A missing or broken text keeps what was configured for
    /// everything not yet read. The secret is never logged; the content line only says how many fields it had.
    /// </summary>
    public void LoadAdjustAppToken()
    {
        TextBlob? text = null;
        try
        {
            text = BuiltinContent.Load<TextBlob>(TokenResource)
                ?? throw new FileNotFoundException("no packaged text \"" + TokenResource + "\"");
            string[] fields = text.Text.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Split('|');
            ShellUtils.GameDebug("******************** AdjustContent *******************  " + fields.Length + " fields, app token " + fields[0] + ", app secret not logged");
            Secret_Info1 = SecretField(fields, 1);
            Secret_Info2 = SecretField(fields, 2);
            Secret_Info3 = SecretField(fields, 3);
            Secret_Info4 = SecretField(fields, 4);
            Secret_Info5 = SecretField(fields, 5);
            string token = fields[0];
            if (token == appToken_CBT)
            {
                ShellUtils.GameDebug("******************** appToken_CBT *******************  " + token, false);
                Install(CbtEvents);
                appToken = appToken_CBT;
            }
            else if (token == appToken_OBT)
            {
                ShellUtils.GameDebug("******************** appToken_OBT *******************  " + token, false);
                Install(ObtEvents);
                appToken = appToken_OBT;
            }
            else
            {
                ShellUtils.GameDebug("******************** appToken *******************  " + token, false);
            }
        }
        catch (Exception e) when (e is FileNotFoundException or FormatException)
        {
            // Only texts made here are logged: the runtime's parse errors quote the field, which may be the secret.
            ShellUtils.GameDebug("Cant Find AdjustAppToken.txt, Exception: " + e.Message, false);
        }
        finally
        {
            if (text is not null) BuiltinContent.Release(text);
        }
    }

    // A secret field as a signed 64-bit number; the error names the field, never its text.
    private static long SecretField(string[] fields, int index)
    {
        if (index >= fields.Length) throw new FormatException("field " + index + " is missing");
        if (!long.TryParse(fields[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            throw new FormatException("field " + index + " is not a signed 64-bit number");
        return value;
    }

    private static void Install((string Open, string UnpackStart, string UnpackEnd, string LuaStart, string LuaEnd) set)
    {
        openGameToken = set.Open;
        resUnCompressStartToken = set.UnpackStart;
        resUnCompressEndToken = set.UnpackEnd;
        loadLuaStartToken = set.LuaStart;
        loadLuaEndToken = set.LuaEnd;
    }

    // ---- Reporting ----
    /// <summary>Reports the milestone named like one of the event fields ("loadLuaStartToken", …) once per installation.</summary>
    public static void ReportMilestone(string name)
    {
        string token = name switch
        {
            nameof(openGameToken) => openGameToken,
            nameof(resUnCompressStartToken) => resUnCompressStartToken,
            nameof(resUnCompressEndToken) => resUnCompressEndToken,
            nameof(loadLuaStartToken) => loadLuaStartToken,
            nameof(loadLuaEndToken) => loadLuaEndToken,
            _ => "",
        };
        trackEventAndSave2Local(token);
    }

    /// <summary>
    /// Reports <paramref name="eventToken"/> unless the preference of that name is already 1, then stores 1 and saves
    /// the preferences. An empty token (no phase installed) reports nothing. The token names a preference, so only
    /// the service's form (six lower-case letters or digits) is taken: a script's "language" or "LoginAccId" would
    /// otherwise overwrite the shell's own keys.
    /// </summary>
    public static void trackEventAndSave2Local(string eventToken)
    {
        if (string.IsNullOrEmpty(eventToken)) return;
        if (!IsEventToken(eventToken))
        {
            ShellUtils.GameError("attribution: \"" + eventToken + "\" is not an event token (six lower-case letters or digits); not reported", false);
            return;
        }
        if (Prefs.GetInt(eventToken, 0) == 1) return;
        trackEvent(eventToken);
        Prefs.SetInt(eventToken, 1);
        Prefs.Save();
    }

    private static bool IsEventToken(string token) =>
        token.Length == 6 && token.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'));

    /// <summary>Reports one event through the attribution client.</summary>
    public static void trackEvent(string eventToken)
    {
        ArgumentNullException.ThrowIfNull(eventToken);
        AttributionClient.TrackEvent(eventToken);
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        appToken_CBT = "orvancbt7k2q";
        appToken_OBT = "orvanobt3m8w";
        openGameToken = resUnCompressStartToken = resUnCompressEndToken = loadLuaStartToken = loadLuaEndToken = "";
    }
}

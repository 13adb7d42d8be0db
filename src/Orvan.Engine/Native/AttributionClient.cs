using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orvan.Engine.Native;

/// <summary>The attribution service's environment.</summary>
public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>How much the attribution client logs.</summary>
public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}

/// <summary>The attribution client's start settings.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment)
{
    /// <summary>Gets the app token.</summary>
    public string AppToken { get; } = appToken ?? "";
    /// <summary>Gets the environment.</summary>
    public AttributionEnvironment Environment { get; } = environment;
    /// <summary>Gets or sets the log level.</summary>
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    /// <summary>Gets or sets whether reports go out while the app is in the background.</summary>
    public bool SendInBackground { get; set; }
    /// <summary>Gets or sets whether events are buffered and sent in batches.</summary>
    public bool EventBuffering { get; set; }
    /// <summary>Gets or sets whether a deferred deep link is opened on its own.</summary>
    public bool LaunchDeferredDeeplink { get; set; }
    /// <summary>Gets whether an app secret signs the reports.</summary>
    public bool HasAppSecret { get; private set; }
    /// <summary>Raised with the event token of a reported event.</summary>
    public Action<string>? EventSucceeded { get; set; }
    /// <summary>Raised with the event token of an event that could not be reported.</summary>
    public Action<string>? EventFailed { get; set; }
    /// <summary>Raised when a session was reported.</summary>
    public Action<string>? SessionSucceeded { get; set; }
    /// <summary>Raised when a session could not be reported.</summary>
    public Action<string>? SessionFailed { get; set; }
    /// <summary>Raised with a deferred deep link.</summary>
    public Action<string>? DeferredDeeplink { get; set; }
    /// <summary>Raised when the attribution changed.</summary>
    public Action<string>? AttributionChanged { get; set; }

    /// <summary>
    /// Signs the reports with the app secret <paramref name="id"/> and its four parts. Nothing is sent, so the emulated
    /// client only notes that its reports are signed; the secret itself is not kept.
    /// </summary>
    public void SetAppSecret(long id, long part1, long part2, long part3, long part4) => HasAppSecret = true;
}

/// <summary>
/// The attribution client of the emulated device: it records every report as one JSON line in
/// <c>&lt;device&gt;/attribution.log</c> (time, kind, app token, event token, whether it was signed) instead of sending
/// it. The app secret is never recorded. Main thread.
/// </summary>
public static class AttributionClient
{
    private static AttributionConfig? _config;

    /// <summary>The record file's name in the device folder.</summary>
    public const string RecordFileName = "attribution.log";

    /// <summary>Gets whether <see cref="Start"/> ran.</summary>
    public static bool IsStarted => _config is not null;

    /// <summary>Gets the record file of the current device.</summary>
    public static string RecordPath => Path.Combine(DeviceInfo.Profile.DeviceRoot, RecordFileName);

    /// <summary>Starts the client with <paramref name="config"/> and reports a session.</summary>
    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
        if (Record("session", "")) config.SessionSucceeded?.Invoke(config.AppToken);
        else config.SessionFailed?.Invoke(config.AppToken);
    }

    /// <summary>Reports the event <paramref name="eventToken"/>; before <see cref="Start"/> it is dropped with a warning.</summary>
    public static void TrackEvent(string eventToken)
    {
        ArgumentNullException.ThrowIfNull(eventToken);
        var config = _config;
        if (config is null)
        {
            LogHub.Warning("Attribution: event " + eventToken + " dropped: the client was not started");
            return;
        }
        if (Record("event", eventToken)) config.EventSucceeded?.Invoke(eventToken);
        else config.EventFailed?.Invoke(eventToken);
    }

    private static bool Record(string kind, string eventToken)
    {
        var config = _config!;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("appToken", config.AppToken);
            w.WriteString("environment", config.Environment.ToString());
            if (kind == "event") w.WriteString("eventToken", eventToken);
            w.WriteBoolean("signed", config.HasAppSecret);
            w.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
            File.AppendAllText(RecordPath, Encoding.UTF8.GetString(stream.ToArray()) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHub.Warning("Attribution: cannot record to " + RecordPath + ": " + e.Message);
            return false;
        }
    }

    [StaticReset]
    internal static void ResetForTests() => _config = null;
}

/// <summary>The attribution client's component with its settings, for the app to extend and place in its scene.</summary>
public abstract class AttributionComponentBase : Component
{
    /// <summary>The app token.</summary>
    public string appToken = "";
    /// <summary>The environment.</summary>
    public AttributionEnvironment environment = AttributionEnvironment.Sandbox;
    /// <summary>The log level.</summary>
    public AttributionLogLevel logLevel = AttributionLogLevel.Info;
    /// <summary>Whether events are buffered.</summary>
    public bool eventBuffering;
    /// <summary>Whether reports go out in the background.</summary>
    public bool sendInBackground;
    /// <summary>Whether a deferred deep link is opened on its own.</summary>
    public bool launchDeferredDeeplink = true;
    /// <summary>The app secret id (0: unsigned).</summary>
    public long Secret_Info1;
    /// <summary>The app secret's first part.</summary>
    public long Secret_Info2;
    /// <summary>The app secret's second part.</summary>
    public long Secret_Info3;
    /// <summary>The app secret's third part.</summary>
    public long Secret_Info4;
    /// <summary>The app secret's fourth part.</summary>
    public long Secret_Info5;
}

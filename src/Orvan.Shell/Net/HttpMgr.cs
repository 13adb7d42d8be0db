using System.Collections;
using System.Globalization;
using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>The outcome of one <see cref="HttpMgr"/> request: success and the answer text, or false and null.</summary>
public delegate void HttpCallback(bool isSus, string? str);

/// <summary>
/// The scripts' and the error reporter's HTTP helper: owns the process-wide HTTP/HTTPS switch, puts the scheme in front
/// of every URL, appends the "ticket" query parameter and runs the request as a frame-stepped task on the resource
/// manager, reporting once through the callback. Main thread only; nothing is retried.
/// </summary>
/// <remarks>
/// Server certificates are checked by the platform's standard rules: there is no validation callback, so a certificate
/// no trusted authority vouches for fails the request. Every request has a deadline (<see cref="TimeoutSeconds"/>) and
/// an answer-size cap (<see cref="MaxResponseBytes"/>), so a server that stalls or sends without end costs bounded
/// time and memory.
/// </remarks>
public static class HttpMgr
{
    /// <summary>The default of <see cref="TimeoutSeconds"/>.</summary>
    public const double DefaultTimeoutSeconds = 30;

    /// <summary>The default of <see cref="MaxResponseBytes"/>: script answers are short JSON or text.</summary>
    public const long DefaultMaxResponseBytes = 4L * 1024 * 1024;

    // ---- Switch ----
    /// <summary>Gets or sets whether URLs use "https://" (set once at start-up from the start-up component's configuration).</summary>
    public static bool bHtppsProtocol { get; set; }

    /// <summary>Gets "https://" while <see cref="bHtppsProtocol"/> is set, else "http://".</summary>
    public static string URLHead => bHtppsProtocol ? "https://" : "http://";

    // ---- Limits ----
    /// <summary>Gets or sets the seconds of real time a request may take from its start to the last answer byte.</summary>
    public static double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Gets or sets the most answer bytes a request accepts; a longer answer fails it.</summary>
    public static long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    [StaticReset]
    internal static void ResetForTests()
    {
        bHtppsProtocol = false;
        TimeoutSeconds = DefaultTimeoutSeconds;
        MaxResponseBytes = DefaultMaxResponseBytes;
    }

    // ---- Requests ----
    /// <summary>Starts a GET of <paramref name="url"/> (host and path, no scheme); <paramref name="callBack"/> gets the outcome.</summary>
    public static void Get(string url, HttpCallback? callBack)
    {
        ArgumentNullException.ThrowIfNull(url);
        string full = FullUrl(url, ResourcePath.TicketStr);
        ResourceManager.Instance.StartTask(Run(full, null, callBack));
    }

    /// <summary>
    /// Starts a POST of <paramref name="strJson"/> (any text, sent as UTF-8) to <paramref name="url"/> (host and path, no
    /// scheme); <paramref name="callBack"/> gets the outcome.
    /// </summary>
    public static void Post(string url, string strJson, HttpCallback? callBack)
    {
        ArgumentNullException.ThrowIfNull(url);
        string full = FullUrl(url, ResourcePath.TicketStr);
        ShellUtils.GameDebug("Http Post url = " + full);
        ResourceManager.Instance.StartTask(Run(full, Encoding.UTF8.GetBytes(strJson ?? ""), callBack));
    }

    /// <summary>
    /// Gets the URL a request goes to: <see cref="URLHead"/>, <paramref name="url"/>, then "?ticket=" or, when the URL
    /// already has a query, "&amp;ticket=", and the ticket escaped as a query value.
    /// </summary>
    internal static string FullUrl(string url, string ticket)
    {
        // The ticket is decimal digits, so escaping changes nothing today; it keeps any other value from adding parameters.
        string escaped = Uri.EscapeDataString(ticket);
        string format = url.Contains('?') ? "{0}{1}&ticket={2}" : "{0}{1}?ticket={2}";
        return string.Format(CultureInfo.InvariantCulture, format, URLHead, url, escaped);
    }

    // Steps one request: started, polled once a frame against the deadline, released, then reported. A task stopped
    // early (its host destroyed) releases the request in its finally block and reports nothing.
    private static IEnumerator Run(string full, byte[]? body, HttpCallback? callBack)
    {
        bool post = body is not null;
        HttpsReqAgent? agent = null;
        try
        {
            string error;
            if (!IsRequestable(full))
            {
                error = "not an http or https URL with a host: " + full;
            }
            else
            {
                long cap = MaxResponseBytes;
                agent = post ? new HttpsReqAgent(full, body!, cap) : new HttpsReqAgent(full, cap);
                double deadline = Clock.RealTime + TimeoutSeconds;
                // The first step begins the platform client's response; after that the agent only needs polling.
                var download = agent.DownLoad();
                download.MoveNext();
                bool timedOut = false;
                while (!agent.isDone)
                {
                    if (Clock.RealTime >= deadline)
                    {
                        timedOut = true;
                        break;
                    }
                    yield return null;
                }
                error = timedOut ? string.Format(CultureInfo.InvariantCulture, "timed out after {0} s", TimeoutSeconds) : agent.error;
            }

            bool ok = error.Length == 0;
            string? text = ok ? agent!.text : null;
            if (!ok) ShellUtils.GameError(post ? "post error is" + error : error);
            // Released before the callback, so a callback that starts another request finds this one gone.
            agent?.Dispose();
            agent = null;
            callBack?.Invoke(ok, text);
        }
        finally
        {
            agent?.Dispose();
        }
    }

    // The scheme is always ours, but the caller's part could still leave no host ("http:///x") or break the URL.
    private static bool IsRequestable(string full) =>
        Uri.TryCreate(full, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}

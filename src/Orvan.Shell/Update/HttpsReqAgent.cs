using System.Collections;
using System.Text;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// One request of the update, carried by the engine's request or, when the HTTPS switch
/// (<see cref="HttpMgr.bHtppsProtocol"/>) is on at construction, by the platform HTTP client. Run
/// <see cref="DownLoad"/> as a frame task, then read the results; they are empty while the request runs.
/// Never retries: the callers decide.
/// </summary>
public sealed partial class HttpsReqAgent : IWait, IDisposable
{
    // Exactly one transport is set, unless the engine refused the request (then _error says why).
    private EngineRequest? _www;
    private HttpsReqHelp? _httpHelp;
    private string _error = "";
    // Set once the engine request's pack was opened through assetBundle, so Dispose unloads it.
    private bool _wwwPackOpened;

    /// <summary>Creates a GET of <paramref name="url"/>; the engine request starts at once, the HTTPS one in <see cref="DownLoad"/>.</summary>
    public HttpsReqAgent(string url) : this(url, null, post: false)
    {
    }

    /// <summary>Creates a GET of <paramref name="url"/> that accepts at most <paramref name="maxBytes"/> body bytes (negative: no cap); a longer body fails the request.</summary>
    public HttpsReqAgent(string url, long maxBytes) : this(url, null, post: false, maxBytes)
    {
    }

    /// <summary>Creates a POST of <paramref name="postData"/> (form-encoded) to <paramref name="url"/>.</summary>
    public HttpsReqAgent(string url, byte[] postData) : this(url, postData ?? throw new ArgumentNullException(nameof(postData)), post: true)
    {
    }

    /// <summary>Creates a POST of <paramref name="postData"/> (form-encoded) that accepts at most <paramref name="maxBytes"/> answer bytes (negative: no cap).</summary>
    public HttpsReqAgent(string url, byte[] postData, long maxBytes)
        : this(url, postData ?? throw new ArgumentNullException(nameof(postData)), post: true, maxBytes)
    {
    }

    private HttpsReqAgent(string url, byte[]? postData, bool post, long maxBytes = -1)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (HttpMgr.bHtppsProtocol)
        {
            _httpHelp = new HttpsReqHelp(url, postData, maxBytes);
            return;
        }
        try
        {
            _www = post ? EngineRequest.Post(url, postData!, HttpsReqHelp.FormContentType, maxBytes) : EngineRequest.Get(url, maxBytes);
        }
        catch (ArgumentException e)
        {
            // An empty or non-http URL for a POST: a failed request, like a malformed URL on the HTTPS path.
            _error = e.Message;
        }
    }

    // ---- Transport ----
    /// <summary>Gets the engine request in use, or null.</summary>
    public EngineRequest? m_www => _www;

    /// <summary>Gets the HTTPS transport in use, or null.</summary>
    public HttpsReqHelp? m_httpHelp => _httpHelp;

    // ---- Running ----
    /// <summary>Runs the request as a frame-stepped task: waits for the engine request, or runs the HTTPS download.</summary>
    public IEnumerator DownLoad()
    {
        if (_www is { } www)
        {
            while (!www.IsDone) yield return www;
        }
        else if (_httpHelp is { } help)
        {
            var download = help.DownLoad();
            while (download.MoveNext()) yield return download.Current;
        }
    }

    /// <summary>Gets whether the request has ended (always true without a transport).</summary>
    public bool isDone => _www?.IsDone ?? !(_httpHelp?.notComplete ?? false);

    /// <summary>Gets whether a waiting task must stay suspended: the request has not ended.</summary>
    public bool keepWaiting => !isDone;

    /// <summary>Gets whether a waiting task must stay suspended; the same as <see cref="keepWaiting"/>.</summary>
    public bool KeepWaiting => keepWaiting;

    // ---- Results ----
    /// <summary>Gets the body as text; "" while running, after a failure and without a transport.</summary>
    public string text => _www?.Text ?? _httpHelp?.text ?? "";

    /// <summary>Gets the body; an empty array while running, after a failure and without a transport (shared: do not change it).</summary>
    public byte[] bytes => _www?.Bytes ?? _httpHelp?.bytes ?? [];

    /// <summary>Gets the number of body bytes received; 0 without a transport.</summary>
    public long bytesDownloaded => _www?.Bytes.LongLength ?? _httpHelp?.bytesDownloaded ?? 0;

    /// <summary>Gets "" on success and while running, otherwise why the request failed.</summary>
    public string error
    {
        get
        {
            if (_www is { } www) return www.IsDone ? www.Error ?? "" : "";
            if (_httpHelp is { } help) return help.error;
            return _error;
        }
    }

    /// <summary>Gets the body opened as a pack (on first read), or null when it is none or there is no body.</summary>
    public AssetPack? assetBundle
    {
        get
        {
            if (_www is { } www)
            {
                var pack = www.Pack;
                _wwwPackOpened |= pack is not null;
                return pack;
            }
            return _httpHelp?.assetBundle;
        }
    }

    // ---- Lifetime ----
    /// <summary>Releases the transport: cancels a request in flight and unloads a pack opened from it, with its assets.</summary>
    public void Dispose()
    {
        if (_www is { } www)
        {
            if (_wwwPackOpened) www.Pack?.Unload(true);
            www.Dispose();
        }
        _httpHelp?.Dispose();
    }

    /// <summary>
    /// A request over the platform HTTP client: GET or POST, 5 seconds to the response headers and an overall deadline
    /// (<see cref="DeadlineMs"/>, the engine transport's limit) to the last body byte, the host's connection limit raised
    /// to the largest int. The body is read by asynchronous reads into one array of its size, up to an optional cap.
    /// Server certificates are validated by the platform's standard rules.
    /// </summary>
    /// <remarks>
    /// The completion handler writes <see cref="bytes"/> and <see cref="error"/> and clears the completion flag last
    /// (release); the main thread reads them after it has seen the flag cleared (acquire).
    /// </remarks>
    public sealed class HttpsReqHelp : IWait, IDisposable
    {
        /// <summary>The limit in milliseconds from the start to the response headers.</summary>
        internal const int TimeoutMs = 5000;

        /// <summary>The limit in milliseconds from the start of <see cref="DownLoad"/> to the last body byte; a body still arriving then fails with a time-out.</summary>
        public static int DeadlineMs = EngineRequest.TimeoutSeconds * 1000;

        [StaticReset]
        internal static void ResetForTests() => DeadlineMs = EngineRequest.TimeoutSeconds * 1000;

        // The most body bytes accepted, or -1 for no cap beyond the largest array.
        private readonly long _maxBytes;
        // Aborts the exchange at the deadline; set when the download begins.
        private Timer? _deadline;
        private int _deadlineMs;
        private volatile bool _timedOut;
        // The engine transport posts form data; this one says the same so a server reads both alike.
        internal const string FormContentType = "application/x-www-form-urlencoded";

        private HttpExchange? m_Request;
        // The body being read; set by the completion handler, closed by Dispose.
        private Stream? m_ResponseStream;
        // True from construction and from the start of the download until the body is read or failed.
        private bool m_notComplete;
        // Written by the completion handler before m_notComplete is cleared; null until read or after a failure.
        private byte[]? m_bytes;
        private string m_text = "";
        private AssetPack? m_assetBundle;
        private bool _bundleTried;
        private bool _begun;
        // Serialises the handler's result writes with Dispose, so a late handler cannot refill a disposed helper.
        private readonly object _gate = new();
        private bool _disposed;
        // Completed once the completion handler has finished, whether it wrote its results or found the helper disposed.
        private readonly TaskCompletionSource _handled = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Creates the request: GET, or POST of a copy of <paramref name="postData"/>; a URL that cannot be used sets <see cref="error"/>.</summary>
        public HttpsReqHelp(string url, byte[]? postData = null) : this(url, postData, -1)
        {
        }

        /// <summary>Creates the request like the other constructor, accepting at most <paramref name="maxBytes"/> body bytes (negative: no cap).</summary>
        public HttpsReqHelp(string url, byte[]? postData, long maxBytes)
        {
            _maxBytes = maxBytes;
            Volatile.Write(ref m_notComplete, true);
            try
            {
                var request = new HttpExchange(url, postData is null ? "GET" : "POST") { TimeoutMs = TimeoutMs };
                HttpExchange.SetHostConnectionLimit(request.Host, int.MaxValue);
                if (postData is not null)
                {
                    request.Body = (byte[])postData.Clone(); // the body is taken at once; the caller may reuse its array
                    request.ContentType = FormContentType;
                }
                m_Request = request;
            }
            catch (Exception e)
            {
                error = e.Message;
                Volatile.Write(ref m_notComplete, false); // nothing will run: the wait is over
            }
        }

        /// <summary>Gets "" on success and while running, otherwise the failure's message.</summary>
        public string error { get; private set; } = "";

        /// <summary>Gets whether the download runs (also true from construction until <see cref="DownLoad"/> ends).</summary>
        public bool notComplete => Volatile.Read(ref m_notComplete);

        /// <summary>Gets whether a waiting task must stay suspended; the same as <see cref="notComplete"/>.</summary>
        public bool keepWaiting => notComplete;

        /// <summary>Gets whether a waiting task must stay suspended; the same as <see cref="notComplete"/>.</summary>
        public bool KeepWaiting => notComplete;

        /// <summary>Runs the download as a frame-stepped task: begins the response and waits until the body is read or failed.</summary>
        public IEnumerator DownLoad()
        {
            if (!string.IsNullOrEmpty(error) || m_Request is null) yield break;
            if (!_begun)
            {
                _begun = true;
                Volatile.Write(ref m_notComplete, true);
                try
                {
                    // The headers have their own limit; the deadline also covers a body that drips forever.
                    var request = m_Request;
                    _deadlineMs = DeadlineMs;
                    _deadline = new Timer(_ =>
                    {
                        _timedOut = true;
                        request.Abort();
                    }, null, _deadlineMs, Timeout.Infinite);
                    m_Request.BeginResponse(OnResponse);
                }
                catch (Exception e)
                {
                    error = e.Message;
                    Volatile.Write(ref m_notComplete, false);
                }
            }
            while (notComplete) yield return this;
        }

        /// <summary>Gets the body, or null while running, after a failure and after <see cref="Dispose"/> (shared: do not change it).</summary>
        public byte[]? bytes => notComplete ? null : m_bytes;

        /// <summary>Gets the number of body bytes read; 0 while running and after a failure.</summary>
        public long bytesDownloaded => bytes?.LongLength ?? 0;

        /// <summary>Gets the body as UTF-8 text (a leading byte-order mark dropped), decoded on first use; "" without a body.</summary>
        public string text
        {
            get
            {
                if (bytes is { } b && m_text.Length == 0) m_text = Decode(b);
                return m_text;
            }
        }

        /// <summary>Gets the body opened as a pack on first use; null without a body or when it is no pack (logged once by the engine).</summary>
        public AssetPack? assetBundle
        {
            get
            {
                if (m_assetBundle is null && !_bundleTried && bytes is { Length: > 0 } b)
                {
                    _bundleTried = true;
                    m_assetBundle = AssetPack.LoadFromMemory(b);
                }
                return m_assetBundle;
            }
        }

        /// <summary>Completes once the completion handler has run to its end (tests wait on it to see what a late handler left).</summary>
        internal Task Handled => _handled.Task;

        /// <summary>Clears the results, unloads the pack with its assets, aborts the request and closes its response; each release is guarded on its own.</summary>
        public void Dispose()
        {
            lock (_gate)
            {
                _disposed = true;
                m_bytes = null;
                m_text = "";
                error = "";
            }
            Volatile.Write(ref m_notComplete, false);
            _deadline?.Dispose();
            var bundle = m_assetBundle;
            m_assetBundle = null;
            Guard(() => bundle?.Unload(true));
            var request = m_Request;
            Guard(() => request?.Abort());
            Guard(() => Volatile.Read(ref m_ResponseStream)?.Dispose());
            // Disposing the exchange releases the response and its connection.
            Guard(() => request?.Dispose());
        }

        // Runs on a pool thread once the headers arrived; the body's reads are asynchronous.
        private async Task OnResponse(HttpExchange exchange)
        {
            byte[]? body = null;
            string failure = "";
            try
            {
                if (exchange.Error is { } failed) throw new IOException(failed);
                var stream = exchange.ResponseStream;
                Volatile.Write(ref m_ResponseStream, stream);
                // Sized from the announced length only within the cap; the reads land in the result directly.
                body = await BodyReader.ReadAllAsync(stream, exchange.ContentLength, _maxBytes, null, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                body = null;
                failure = _timedOut ? $"timed out after {_deadlineMs} ms (the deadline of the whole request)" : e.Message;
            }
            finally
            {
                _deadline?.Dispose();
                lock (_gate)
                {
                    if (!_disposed)
                    {
                        m_bytes = body;
                        error = failure;
                    }
                }
                Volatile.Write(ref m_notComplete, false); // last: publishes the results above
                EngineLoop.WakeWaitingTasks();
                _handled.TrySetResult();
            }
        }

        private static void Guard(Action release)
        {
            try
            {
                release();
            }
            catch (Exception e)
            {
                ShellUtils.GameError(e.Message);
            }
        }

        private static string Decode(byte[] bytes)
        {
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }
}

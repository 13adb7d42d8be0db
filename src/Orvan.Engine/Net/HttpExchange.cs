using System.Net.Http.Headers;

namespace Orvan.Engine;

/// <summary>
/// One request of the platform HTTP client with the knobs a download needs: time limits, an open-ended byte
/// range, proxy use, per-host connection limits. Set it up, call <see cref="BeginResponse"/>, and read
/// <see cref="ResponseStream"/> in the completion handler (a worker thread). Only http and https URLs.
/// </summary>
/// <remarks>
/// The handler sees the status and headers; the body is read from <see cref="ResponseStream"/>, each read bounded
/// by <see cref="ReadWriteTimeoutMs"/>. A body that ends before its declared length (or a chunked body cut off) makes
/// a read throw <see cref="IOException"/>, so a truncated download can never pass for a whole one. Server
/// certificates are validated by the platform's standard rules; nothing here relaxes them. Error texts never contain
/// the URL (it may carry tickets), so callers may log them in full.
/// </remarks>
public sealed partial class HttpExchange : IDisposable
{
    // ---- Defaults ----
    /// <summary>The default limit in milliseconds from <see cref="BeginResponse"/> to the response headers.</summary>
    public const int DefaultTimeoutMs = 100_000;
    /// <summary>The default limit in milliseconds of one read of the response body.</summary>
    public const int DefaultReadWriteTimeoutMs = 300_000;

    private readonly Uri _uri;
    private readonly HttpMethod _method;
    // Cancelled by Abort and Dispose; every wait of the exchange (headers, body reads) observes it.
    private readonly CancellationTokenSource _abort = new();
    // Guards the hand-over of the response between the worker and Dispose.
    private readonly object _gate = new();

    private int _timeoutMs = DefaultTimeoutMs;
    private int _readWriteTimeoutMs = DefaultReadWriteTimeoutMs;
    private long? _rangeFrom;
    private bool _useProxy = true;
    private byte[]? _body;
    private string? _contentType;
    // 1 once BeginResponse ran: the settings are frozen from then on.
    private int _begun;
    private volatile bool _disposed;

    // Written by the worker before _completed is published.
    private HttpRequestMessage? _message;
    private HttpResponseMessage? _response;
    private BodyStream? _stream;
    private int _statusCode;
    private long _contentLength = -1;
    private string? _error;
    // 1 once the worker has written every result above; the release/acquire pair that makes them visible.
    private int _completed;
    // The handler whose connection pool carries the request; set by the worker just before sending.
    private SocketsHttpHandler? _pool;

    // ---- Creating ----
    /// <summary>Creates an exchange for an absolute http or https <paramref name="url"/> with the HTTP <paramref name="method"/> ("GET", "POST", "HEAD", …); nothing is sent until <see cref="BeginResponse"/>.</summary>
    public HttpExchange(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Expected an absolute http or https URL.", nameof(url)); // the URL stays out of the text
        try
        {
            _method = new HttpMethod(method.ToUpperInvariant());
        }
        catch (FormatException e)
        {
            throw new ArgumentException($"'{method}' is not an HTTP method.", nameof(method), e);
        }
        _uri = uri;
    }

    // ---- Settings (before BeginResponse) ----
    /// <summary>Gets or sets the limit in milliseconds from <see cref="BeginResponse"/> to the response headers (connecting and sending included); <see cref="Timeout.Infinite"/> for none.</summary>
    public int TimeoutMs
    {
        get => _timeoutMs;
        set => _timeoutMs = CheckTimeout(value);
    }

    /// <summary>Gets or sets the limit in milliseconds of each read of <see cref="ResponseStream"/>; <see cref="Timeout.Infinite"/> for none.</summary>
    public int ReadWriteTimeoutMs
    {
        get => _readWriteTimeoutMs;
        set => _readWriteTimeoutMs = CheckTimeout(value);
    }

    /// <summary>Gets or sets the first byte wanted (asks for "bytes=N-"), or null for the whole body; a server that honours it answers 206.</summary>
    public long? RangeFrom
    {
        get => _rangeFrom;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A range starts at byte 0 or later.");
            CheckNotBegun();
            _rangeFrom = value;
        }
    }

    /// <summary>Gets or sets whether the system proxy is used (default true); false connects directly.</summary>
    public bool UseProxy
    {
        get => _useProxy;
        set
        {
            CheckNotBegun();
            _useProxy = value;
        }
    }

    /// <summary>Gets or sets the request body (sent with its length), or null for none; kept, not copied, so it must not change until the response has begun.</summary>
    public byte[]? Body
    {
        get => _body;
        set
        {
            CheckNotBegun();
            _body = value;
        }
    }

    /// <summary>Gets or sets the media type sent with <see cref="Body"/>, or null to send none.</summary>
    public string? ContentType
    {
        get => _contentType;
        set
        {
            if (value is not null && !MediaTypeHeaderValue.TryParse(value, out _))
                throw new ArgumentException($"Bad content type '{value}'.", nameof(value));
            CheckNotBegun();
            _contentType = value;
        }
    }

    /// <summary>Gets the URL's host name (the key of <see cref="SetHostConnectionLimit"/>).</summary>
    public string Host => _uri.Host;

    /// <summary>Gets the HTTP method, upper-case.</summary>
    public string Method => _method.Method;

    // ---- Running ----
    /// <summary>
    /// Sends the request and calls <paramref name="done"/> on a worker thread once the response headers arrived or
    /// the exchange failed (then <see cref="Error"/> says why). Callable once; after <see cref="Abort"/> it fails at once with "aborted".
    /// </summary>
    public void BeginResponse(Action<HttpExchange> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Begin(done, null);
    }

    /// <summary>
    /// Like <see cref="BeginResponse(Action{HttpExchange})"/> for a handler that reads the body with asynchronous
    /// reads: it runs on a pool thread right after the headers, without a thread of its own.
    /// </summary>
    public void BeginResponse(Func<HttpExchange, Task> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Begin(null, done);
    }

    private void Begin(Action<HttpExchange>? done, Func<HttpExchange, Task>? doneAsync)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_body is not null && (_method == HttpMethod.Get || _method == HttpMethod.Head))
            throw new InvalidOperationException($"A {_method.Method} request carries no body; use POST or PUT.");
        if (Interlocked.Exchange(ref _begun, 1) != 0)
            throw new InvalidOperationException("BeginResponse was already called; an exchange carries one request.");
        _ = Task.Run(() => RunAsync(done, doneAsync));
    }

    /// <summary>Cancels the exchange: a pending response completes with the error "aborted" and reads of the body throw <see cref="IOException"/>. Safe to call at any time, more than once.</summary>
    public void Abort()
    {
        try
        {
            _abort.Cancel();
        }
        catch (AggregateException e)
        {
            // A callback registered by the HTTP stack failed while cancelling; the exchange is cancelled anyway.
            LogHub.Error("Http: aborting an exchange raised: " + e.InnerException?.Message);
        }
    }

    // ---- Response (valid once the completion handler runs) ----
    /// <summary>Gets whether the response has begun or the exchange failed (the completion handler has been called or is about to be).</summary>
    public bool IsCompleted => Volatile.Read(ref _completed) != 0;

    /// <summary>Gets the HTTP status code, or 0 while running and when no response came.</summary>
    public int StatusCode => IsCompleted ? _statusCode : 0;

    /// <summary>Gets the body length the response announces in bytes (for a range, the length of the rest), or -1 when unknown.</summary>
    public long ContentLength => IsCompleted ? _contentLength : -1;

    /// <summary>Gets null on a 2xx response, otherwise why the exchange failed ("HTTP 404 Not Found", "timed out after 5000 ms waiting for the response", "aborted", "request failed: …"); null while running.</summary>
    public string? Error => IsCompleted ? _error : null;

    /// <summary>Gets the body of a 2xx response (read it once, on any one thread; released by <see cref="Dispose"/>), or an empty stream after a failure.</summary>
    public Stream ResponseStream
    {
        get
        {
            if (!IsCompleted)
                throw new InvalidOperationException("The response has not begun; read the stream in the completion handler of BeginResponse.");
            ObjectDisposedException.ThrowIf(_disposed, this);
            return (Stream?)_stream ?? Stream.Null;
        }
    }

    /// <summary>Gets the handler whose connection pool carried the request, or null until it is sent (tests check the pool and its limit).</summary>
    internal SocketsHttpHandler? ConnectionPool => Volatile.Read(ref _pool);

    // ---- Lifetime ----
    /// <summary>Aborts the exchange if it runs and releases the response and its connection. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        BodyStream? stream;
        HttpResponseMessage? response;
        HttpRequestMessage? message;
        lock (_gate)
        {
            stream = _stream;
            response = _response;
            message = _message;
            _response = null;
            _message = null;
        }
        // The stream owns the response once there is one; it waits for a read in flight before letting go.
        if (stream is not null) stream.Dispose();
        else response?.Dispose();
        message?.Dispose();
    }

    // ---- Length probe ----
    /// <summary>Asks <paramref name="url"/> for its length with a HEAD request, blocking up to <paramref name="timeoutMs"/>; -1 on any failure (bad URL, no answer, non-2xx status, no length).</summary>
    public static long HeadLength(string url, int timeoutMs, bool useProxy = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        CheckTimeout(timeoutMs);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return -1;
        try
        {
            using var cts = new CancellationTokenSource();
            if (timeoutMs != Timeout.Infinite) cts.CancelAfter(timeoutMs);
            using var message = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = ClientFor(useProxy, GetConnectionLimit(uri.Host)).Client
                .Send(message, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            if (!response.IsSuccessStatusCode) return -1;
            return response.Content.Headers.ContentLength ?? -1;
        }
        catch (Exception)
        {
            return -1; // the callers treat every failure alike: the length is unknown
        }
    }

    // ---- Work ----
    private async Task RunAsync(Action<HttpExchange>? done, Func<HttpExchange, Task>? doneAsync)
    {
        var message = new HttpRequestMessage(_method, _uri);
        if (_rangeFrom is long from)
        {
            message.Headers.Range = new RangeHeaderValue(from, null);
            if (_ifRange is not null) message.Headers.IfRange = _ifRange;
        }
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_contentType is not null)
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
        }
        HttpResponseMessage? response = null;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            if (_timeoutMs != Timeout.Infinite) limit.CancelAfter(_timeoutMs);
            var (client, pool) = ClientFor(_useProxy, GetConnectionLimit(_uri.Host));
            Volatile.Write(ref _pool, pool);
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            _statusCode = (int)response.StatusCode;
            _contentLength = response.Content.Headers.ContentLength ?? -1;
            ReadValidators(response);
            if (!response.IsSuccessStatusCode)
            {
                string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                _error = $"HTTP {_statusCode} {reason}";
            }
            else
            {
                var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                lock (_gate)
                {
                    if (!_disposed)
                    {
                        _stream = new BodyStream(body, response, _abort.Token, _readWriteTimeoutMs);
                        _response = response;
                        _message = message;
                        response = null; // owned by the stream now
                        message = null;
                    }
                    else
                    {
                        body.Dispose();
                    }
                }
                if (_stream is null)
                    _error = "aborted";
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            _error = "aborted";
        }
        catch (OperationCanceledException)
        {
            _error = $"timed out after {_timeoutMs} ms waiting for the response";
        }
        catch (Exception e)
        {
            // Nobody awaits this task: every failure must end up in Error, or it would pass for success.
            _error = "request failed: " + FailureText(e);
        }
        finally
        {
            response?.Dispose();
            message?.Dispose();
            Volatile.Write(ref _completed, 1); // last: publishes every result above
        }
        if (doneAsync is not null)
        {
            await CompleteAsync(doneAsync).ConfigureAwait(false);
            return;
        }
        // The handler runs on its own thread: it typically reads the whole body with blocking reads, which must not
        // hold pool threads the HTTP stack needs to complete those reads.
        var thread = new Thread(() => Complete(done!)) { IsBackground = true, Name = "HttpExchange" };
        try
        {
            thread.Start();
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            Complete(done!);
        }
    }

    private async Task CompleteAsync(Func<HttpExchange, Task> done)
    {
        try
        {
            await done(this).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogHub.Error("Http: the completion handler failed: " + e);
        }
    }

    private void Complete(Action<HttpExchange> done)
    {
        try
        {
            done(this);
        }
        catch (Exception e)
        {
            // On a worker thread an escaping exception would end the process.
            LogHub.Error("Http: the completion handler failed: " + e);
        }
    }

    // The innermost messages say what went wrong ("Connection refused (127.0.0.1:1)"); the outer ones add little.
    private static string FailureText(Exception e)
    {
        if (e is HttpRequestException { InnerException: { } inner } && !string.IsNullOrEmpty(inner.Message))
            return e.Message + " " + inner.Message;
        return e.Message;
    }

    private static int CheckTimeout(int ms)
    {
        if (ms <= 0 && ms != Timeout.Infinite)
            throw new ArgumentOutOfRangeException(nameof(ms), ms, "A time limit is a positive number of milliseconds or Timeout.Infinite.");
        return ms;
    }

    private void CheckNotBegun()
    {
        if (Volatile.Read(ref _begun) != 0)
            throw new InvalidOperationException("The settings of an exchange cannot change once BeginResponse was called.");
    }
}

using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Orvan.Engine;

/// <summary>
/// A whole-body web request that works off the main thread and is observed by polling <see cref="IsDone"/>
/// (or by yielding it from a frame task). It reads http and https URLs, <c>file://</c> URLs, plain file paths and
/// package URLs (<c>jar:file://…!/…</c>, see <see cref="PackageFileSystem"/>).
/// </summary>
/// <remarks>
/// The results (<see cref="Bytes"/>, <see cref="Text"/>, <see cref="Error"/>, <see cref="StatusCode"/>) are
/// written by the worker before it publishes <see cref="IsDone"/>, so they are complete once it reads true and
/// stay empty before. On failure <see cref="Error"/> says why and the body is empty. <see cref="Dispose"/>
/// cancels a request in flight and releases the body.
/// </remarks>
public sealed partial class EngineRequest : AsyncOp, IDisposable
{
    // ---- Settings ----
    /// <summary>The time limit of a request in seconds, from its start to the last byte of the body.</summary>
    public const int TimeoutSeconds = 60;

    private const string FormContentType = "application/x-www-form-urlencoded";

    // One client for the process: it pools connections, and certificate validation stays the platform default.
    [NoStaticReset("one connection pool for the process; each request carries its own settings")]
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.None, // bodies are hashed as served
        ConnectCallback = ConnectionWarmup.ConnectAsync,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own limit (TimeoutSeconds)
    };

    private readonly CancellationTokenSource _cts = new();
    // Serialises Dispose's Cancel with the worker's disposal of _cts.
    private readonly object _ctsGate = new();
    private bool _ctsDisposed;
    // Set by Dispose; a cancelled request reports "cancelled" instead of a time-out.
    private volatile bool _disposed;

    // Written by the worker before _done is published.
    private byte[] _bytes = [];
    private string? _error;
    private int _statusCode;
    // Body bytes received and expected (-1 when unknown); read on the main thread for Progress.
    private long _received;
    private long _expected = -1;
    // 1 once the worker has written every result; the release/acquire pair that makes them visible.
    private int _done;
    // Decoded on the main thread on first use.
    private string? _text;
    // Opened on the main thread on first use.
    private AssetPack? _pack;
    private bool _packTried;

    // The most body bytes accepted, or -1 for no cap beyond the largest array.
    private readonly long _maxBytes = -1;

    private EngineRequest(string url, long maxBytes = -1)
    {
        Url = url;
        _maxBytes = maxBytes;
    }

    // ---- Creating ----
    /// <summary>Starts a GET of <paramref name="url"/> (http, https, file, package URL or plain path); the caller disposes the request.</summary>
    public static EngineRequest Get(string url) => Get(url, -1);

    /// <summary>
    /// Starts a GET of <paramref name="url"/> that accepts at most <paramref name="maxBytes"/> body bytes (negative: no
    /// cap): a longer body, announced or not, fails the request with "response too large" once the cap is passed.
    /// </summary>
    public static EngineRequest Get(string url, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var request = new EngineRequest(url, maxBytes);
        request.Start(() => request.RunGetAsync());
        return request;
    }

    /// <summary>Starts a POST of <paramref name="body"/> to an http or https <paramref name="url"/>; the caller disposes the request.</summary>
    public static EngineRequest Post(string url, byte[] body, string contentType = FormContentType) => Post(url, body, contentType, -1);

    /// <summary>
    /// Starts a POST like the other overload that accepts at most <paramref name="maxBytes"/> answer bytes (negative: no
    /// cap); a longer answer fails the request with "response too large".
    /// </summary>
    public static EngineRequest Post(string url, byte[] body, string contentType, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        if (!IsHttpUrl(url))
            throw new ArgumentException($"POST needs an http or https URL, got '{url}'.", nameof(url));
        if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType))
            throw new ArgumentException($"Bad content type '{contentType}'.", nameof(contentType));
        var copy = (byte[])body.Clone(); // the caller may reuse its buffer at once
        var request = new EngineRequest(url, maxBytes);
        request.Start(() => request.RunPostAsync(copy, mediaType));
        return request;
    }

    /// <summary>Starts a POST of form fields (URL-encoded, in the given order) to an http or https <paramref name="url"/>; the caller disposes the request.</summary>
    public static EngineRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            ArgumentNullException.ThrowIfNull(key, nameof(fields));
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return Post(url, Encoding.UTF8.GetBytes(sb.ToString()), FormContentType);
    }

    // ---- State ----
    /// <summary>Gets the URL or path the request reads, as given.</summary>
    public string Url { get; }

    /// <summary>Gets whether the request has finished, successfully or not; once true the results are final.</summary>
    public override bool IsDone => Volatile.Read(ref _done) != 0;

    /// <summary>Gets the share of the body received, from 0 to 1 (0 until the size is known, 1 once done).</summary>
    public override float Progress
    {
        get
        {
            if (IsDone)
                return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
                return 0f;
            return (float)Math.Clamp((double)Interlocked.Read(ref _received) / expected, 0, 1);
        }
    }

    // ---- Results ----
    /// <summary>Gets null or "" on success, otherwise why the request failed (e.g. "HTTP 404 Not Found", "file not found: …"); null while running.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>Gets the HTTP status code of the response, or 0 while running, for local reads and when no response came.</summary>
    public int StatusCode => IsDone ? _statusCode : 0;

    /// <summary>Gets the body; empty while running, after a failure and after <see cref="Dispose"/>. The array is shared: do not change it.</summary>
    public byte[] Bytes => IsDone && !_disposed ? _bytes : [];

    /// <summary>Gets the body as text: UTF-8, or the encoding a leading byte-order mark names; "" whenever <see cref="Bytes"/> is empty.</summary>
    /// <summary>Gets the response opened as a pack (on first read; null on failure, logged), named after the URL's file.</summary>
    public AssetPack? Pack
    {
        get
        {
            if (_packTried || !IsDone) return _pack;
            _packTried = true;
            byte[] bytes = Bytes;
            if (bytes.Length == 0) return null;
            _pack = AssetPack.LoadFromMemory(bytes);
            if (_pack is not null) _pack.Name = NameFromUrl(Url);
            return _pack;
        }
    }

    /// <summary>Gets the last path segment of a URL or path, without its query ("ui/main?abc" gives "main").</summary>
    internal static string NameFromUrl(string url)
    {
        int query = url.IndexOfAny(['?', '#']);
        var path = query < 0 ? url : url[..query];
        int slash = path.LastIndexOfAny(['/', '\\', '!']);
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Completes when the worker has published every result (for code that composes requests off the main thread).</summary>
    internal Task Completion { get; private set; } = Task.CompletedTask;

    public string Text
    {
        get
        {
            byte[] bytes = Bytes;
            if (bytes.Length == 0)
                return "";
            return _text ??= Decode(bytes);
        }
    }

    // ---- Lifetime ----
    /// <summary>Cancels the request if it is running (it then ends with the error "cancelled") and releases the body.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _text = null;
        lock (_ctsGate)
        {
            if (!_ctsDisposed)
                _cts.Cancel();
        }
    }

    // ---- Work ----
    private void Start(Func<Task> work)
    {
        _cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        Completion = Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // No URL in error texts: they are logged unmasked and URLs carry tickets and hashes.
                Fail(_disposed ? "cancelled" : $"timed out after {TimeoutSeconds} s");
            }
            catch (Exception e)
            {
                // Nobody awaits this task: every failure must end up in Error, or it would pass for success.
                Fail($"request failed: {e.Message}");
            }
            finally
            {
                lock (_ctsGate)
                {
                    _ctsDisposed = true;
                    _cts.Dispose();
                }
                Volatile.Write(ref _done, 1); // last: publishes every result above
                EngineLoop.WakeWaitingTasks();
            }
        });
    }

    /// <summary>The error text of a body over its cap; <paramref name="announced"/> is the announced length, if any.</summary>
    internal static string TooLarge(long cap, long? announced) => BodyReader.TooLarge(cap, announced);

    private void Fail(string error)
    {
        _error = error;
        _bytes = [];
    }

    private void Succeed(byte[] bytes)
    {
        _error = null;
        _bytes = bytes;
    }

    private Task RunGetAsync()
    {
        if (IsHttpUrl(Url))
            return SendAsync(new HttpRequestMessage(HttpMethod.Get, Url));
        if (PackageFileSystem.IsPackageUrl(Url))
        {
            ReadPackage();
            return Task.CompletedTask;
        }
        if (HasOtherScheme(Url))
        {
            Fail($"unsupported URL: {Url}");
            return Task.CompletedTask;
        }
        return ReadLocalAsync(ToLocalPath(Url));
    }

    private Task RunPostAsync(byte[] body, MediaTypeHeaderValue contentType)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, Url)
        {
            Content = new ByteArrayContent(body),
        };
        message.Content.Headers.ContentType = contentType;
        return SendAsync(message);
    }

    private async Task SendAsync(HttpRequestMessage message)
    {
        var token = _cts.Token;
        using (message)
        using (var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
        {
            _statusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Fail(StatusFailure(response));
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            long cap = _maxBytes >= 0 ? Math.Min(_maxBytes, Array.MaxLength) : Array.MaxLength;
            if (length > cap)
            {
                Fail(TooLarge(cap, length));
                return;
            }
            if (length is long known)
                Interlocked.Exchange(ref _expected, known);

            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            try
            {
                Succeed(await BodyReader.ReadAllAsync(body, length ?? -1, cap, n => Interlocked.Add(ref _received, n), token).ConfigureAwait(false));
            }
            catch (BodyTooLargeException e)
            {
                Fail(e.Message);
            }
        }
    }

    private async Task ReadLocalAsync(string path)
    {
        if (!File.Exists(path))
        {
            Fail($"file not found: {path}");
            return;
        }
        if (_maxBytes >= 0 && new FileInfo(path).Length is long size && size > _maxBytes)
        {
            Fail(TooLarge(_maxBytes, size));
            return;
        }
        Succeed(await File.ReadAllBytesAsync(path, _cts.Token).ConfigureAwait(false));
    }

    private void ReadPackage()
    {
        if (PackageFileSystem.TryReadAllBytes(Url, out byte[] bytes, out string error))
            Succeed(bytes);
        else
            Fail(error.StartsWith("entry", StringComparison.Ordinal) ? "package " + error : error);
    }

    // ---- URLs ----
    private static bool IsHttpUrl(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    // "scheme://…" with a scheme of two letters or more, so a Windows drive ("C:/…") stays a path.
    private static bool HasOtherScheme(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return false;
        int sep = url.IndexOf("://", StringComparison.Ordinal);
        if (sep < 2 || !char.IsAsciiLetter(url[0]))
            return false;
        foreach (char c in url.AsSpan(0, sep))
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
                return false;
        }
        return true;
    }

    // Accepts "file:///abs", "file://localhost/abs", "file://C:/abs" and plain paths. The shell builds file URLs by
    // plain concatenation, so the text is used as is; it is unescaped only when that names no file.
    private static string ToLocalPath(string url)
    {
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return url;
        string rest = url["file:".Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
                rest = rest["localhost".Length..];
        }
        if (OperatingSystem.IsWindows() && rest.Length > 2 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':')
            rest = rest[1..];
        if (!File.Exists(rest) && rest.Contains('%'))
        {
            string unescaped = Uri.UnescapeDataString(rest);
            if (File.Exists(unescaped))
                return unescaped;
        }
        return rest;
    }

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

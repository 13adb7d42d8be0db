/*
 * Runs HttpExchange against an ExchangeServer shared by the class, whose paths each act out one
 * behaviour: a full body, an error status, a stall, a cut-off body, or requests held until a gate
 * opens. Most tests go through Begin or Run, which start an exchange, read the body inside the
 * completion handler and hand back what the handler saw as an Outcome. A failure before the body
 * shows up in Error, while a failure during the body is thrown by the read. The connection limits
 * are static, so they must be set before the exchanges that should obey them begin.
 */
using System.Text;

namespace Orvan.Engine.Tests;

public sealed class HttpExchangeTests : PlatformTestState, IClassFixture<ExchangeServer>, IDisposable
{
    /// <summary>
    /// The longest a test waits for something that should happen. It is far above the 300 ms limits
    /// under test, so running into it means a hang and not a slow machine.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly ExchangeServer _server;

    /// <summary>
    /// The server lives on across the tests of this class, so its request counts start afresh for
    /// each one.
    /// </summary>
    public HttpExchangeTests(ExchangeServer server)
    {
        _server = server;
        server.ResetGauge();
    }

    /// <summary>
    /// Opens the gate first so that a test that failed halfway leaves no request held by the shared
    /// server. The call below reaches the base class and not this method, because an explicit
    /// interface implementation cannot be called by its plain name.
    /// </summary>
    void IDisposable.Dispose()
    {
        _server.OpenGate();
        Dispose();
    }

    /// <summary>What the completion handler saw: the results, the body it read (null when a read threw) and the read failure.</summary>
    private sealed record Outcome(string? Error, int Status, long Length, byte[]? Body, Exception? ReadFailure, int HandlerThread);

    // Begins the exchange; the handler reads the whole body in 1024-byte chunks, as the package download does.
    private static Task<Outcome> Begin(HttpExchange exchange, Action<Stream>? beforeReading = null)
    {
        // Continuations run elsewhere, so the rest of a test does not execute inside SetResult on
        // the handler's thread.
        var result = new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        exchange.BeginResponse(ex =>
        {
            // Stays null unless the stream was read to its end, which separates a failed read from
            // an empty body.
            byte[]? body = null;
            Exception? failure = null;
            // Covers the stream access and beforeReading as well: an exception that escaped would
            // skip SetResult, and the test would see a timeout in place of the real failure.
            try
            {
                var stream = ex.ResponseStream;
                // Lets a test read part of the body, or signal that reading has begun, before the
                // loop below takes the rest.
                beforeReading?.Invoke(stream);
                var buffer = new MemoryStream();
                var chunk = new byte[1024];
                int read;
                while ((read = stream.Read(chunk, 0, chunk.Length)) > 0) buffer.Write(chunk, 0, read);
                body = buffer.ToArray();
            }
            catch (Exception e)
            {
                failure = e;
            }
            // The exchange's properties are copied here, while the handler runs, so the outcome
            // stays readable after the exchange is disposed.
            result.SetResult(new Outcome(ex.Error, ex.StatusCode, ex.ContentLength, body, failure, Environment.CurrentManagedThreadId));
        });
        return result.Task;
    }

    // A TimeoutException here means the completion handler was never called.
    private static Task<Outcome> Run(HttpExchange exchange) => Begin(exchange).WaitAsync(Patience);

    // ---- Requests and answers ----
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Get_reads_the_whole_body_in_the_handler_on_a_worker_thread(bool useProxy)
    {
        using var exchange = new HttpExchange(_server.Root + "blob") { UseProxy = useProxy };

        var outcome = await Run(exchange);

        Assert.Null(outcome.Error);
        Assert.Equal(200, outcome.Status);
        Assert.Equal(ExchangeServer.Blob.Length, outcome.Length);
        Assert.Equal(ExchangeServer.Blob, outcome.Body!);
        Assert.NotEqual(Environment.CurrentManagedThreadId, outcome.HandlerThread);
        Assert.True(exchange.IsCompleted);
    }

    [Fact]
    public async Task Post_sends_the_body_with_its_length_and_content_type()
    {
        byte[] body = Encoding.UTF8.GetBytes("name=%E7%8E%A9&v=1");
        // The method is given in lower case to check that it is sent and reported as POST.
        using var exchange = new HttpExchange(_server.Root + "echo", "post") { Body = body, ContentType = "application/x-www-form-urlencoded" };

        var outcome = await Run(exchange);

        Assert.Null(outcome.Error);
        Assert.Equal("POST", exchange.Method);
        // The echo joins method, content type, length and body with bars. The percent signs are
        // plain text, so the length is 18 bytes and nothing may be decoded on the way.
        Assert.Equal($"POST|application/x-www-form-urlencoded|{body.Length}|name=%E7%8E%A9&v=1", Encoding.UTF8.GetString(outcome.Body!));
    }

    [Theory]
    [InlineData(404, "HTTP 404 Not Found")]
    [InlineData(403, "HTTP 403 Forbidden")]
    [InlineData(500, "HTTP 500 Internal Server Error")]
    [InlineData(503, "HTTP 503 Service Unavailable")]
    public async Task A_status_outside_2xx_is_an_error_with_an_empty_stream(int code, string error)
    {
        using var exchange = new HttpExchange(_server.Root + "status/" + code);

        var outcome = await Run(exchange);

        Assert.Equal(error, outcome.Error);
        Assert.Equal(code, outcome.Status);
        // The list is empty but not null, so the handler could open and read the stream without an
        // exception despite the error.
        Assert.Equal([], outcome.Body!);
    }

    [Fact]
    public async Task An_unreachable_server_is_an_error_without_a_status()
    {
        // Port 1 on loopback: nothing listens, the connection is refused.
        using var exchange = new HttpExchange("http://127.0.0.1:1/x");

        var outcome = await Run(exchange);

        Assert.StartsWith("request failed:", outcome.Error, StringComparison.Ordinal);
        // With no answer there is nothing to report: the status stays 0 and the length -1, which
        // differs from a real length of 0.
        Assert.Equal(0, outcome.Status);
        Assert.Equal(-1, outcome.Length);
    }

    [Fact]
    public async Task A_self_signed_server_certificate_is_refused()
    {
        using var exchange = new HttpExchange(_server.TlsRoot + "blob");

        var outcome = await Run(exchange);

        Assert.StartsWith("request failed:", outcome.Error, StringComparison.Ordinal);
        // The text must name SSL, so that a refused certificate is not mistaken for a refused
        // connection.
        Assert.Contains("SSL", outcome.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, outcome.Status);
        Assert.Equal([], outcome.Body!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(199_999)]
    public async Task A_range_from_an_offset_gets_206_and_the_rest_of_the_body(long from)
    {
        using var exchange = new HttpExchange(_server.Root + "blob") { RangeFrom = from };

        var outcome = await Run(exchange);

        Assert.Null(outcome.Error);
        // Offset 0 counts as a range too and must give 206, not 200, so RangeFrom has to tell 0
        // from unset.
        Assert.Equal(206, outcome.Status);
        // The length is that of the part sent, not of the whole blob: from offset 1000 it is 1000
        // less.
        Assert.Equal(ExchangeServer.Blob.Length - from, outcome.Length);
        Assert.Equal(ExchangeServer.Blob[(int)from..], outcome.Body!);
    }

    // ---- Time limits ----
    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        // TimeoutMs limits the wait for the response; the wait for body data has its own limit,
        // tested next.
        using var exchange = new HttpExchange(_server.Root + "stall") { TimeoutMs = 300 };

        var outcome = await Run(exchange);

        Assert.Equal("timed out after 300 ms waiting for the response", outcome.Error);
        Assert.Equal(0, outcome.Status);
    }

    [Fact]
    public async Task A_body_that_stops_coming_times_out_on_the_read()
    {
        int firstRead = 0;
        using var exchange = new HttpExchange(_server.Root + "stall-body") { ReadWriteTimeoutMs = 300 };

        // The first read gets the 100 bytes that the server does send. The reading loop then waits
        // for more and runs into the limit.
        var outcome = await Begin(exchange, stream => firstRead = stream.Read(new byte[1024], 0, 1024)).WaitAsync(Patience);

        // The headers arrived in time, so the exchange itself has no error and the timeout belongs
        // to the read.
        Assert.Null(outcome.Error);
        Assert.Equal(100, firstRead);
        var failure = Assert.IsType<IOException>(outcome.ReadFailure);
        Assert.Equal("timed out after 300 ms waiting for the body", failure.Message);
    }

    // A handler that reads with asynchronous reads runs on the pool, not on a thread of its own, with the same limits.
    [Theory]
    [InlineData("blob", null)]
    [InlineData("truncated", "")]
    [InlineData("stall-body", "timed out after 300 ms waiting for the body")]
    public async Task An_asynchronous_handler_reads_the_body_on_a_pool_thread(string path, string? failure)
    {
        using var exchange = new HttpExchange(_server.Root + path) { ReadWriteTimeoutMs = 300 };
        var result = new TaskCompletionSource<(bool Pool, byte[]? Body, Exception? Failure)>(TaskCreationOptions.RunContinuationsAsynchronously);

        exchange.BeginResponse(async ex =>
        {
            // Taken before the first await, because the code after an await may run on a different
            // thread from the one the handler was called on.
            bool pool = Thread.CurrentThread.IsThreadPoolThread;
            try
            {
                // Failures are passed on through the result, so the test can inspect them after
                // its own await.
                result.SetResult((pool, await BodyReader.ReadAllAsync(ex.ResponseStream, ex.ContentLength, -1, null, CancellationToken.None), null));
            }
            catch (Exception e)
            {
                result.SetResult((pool, null, e));
            }
        });
        var (onPool, body, readFailure) = await result.Task.WaitAsync(Patience);

        Assert.True(onPool);
        // Null means the body must arrive whole, an empty string accepts an IOException with
        // whatever message, and other text must match exactly.
        if (failure is null)
        {
            Assert.Null(readFailure);
            Assert.Equal(ExchangeServer.Blob, body);
        }
        else
        {
            var e = Assert.IsAssignableFrom<IOException>(readFailure);
            if (failure != "") Assert.Equal(failure, e.Message);
        }
    }

    // ---- Cut-off bodies ----
    [Theory]
    [InlineData("truncated")]
    [InlineData("truncated-chunked")]
    public async Task A_body_cut_off_by_the_server_fails_the_read_instead_of_ending_it(string path)
    {
        using var exchange = new HttpExchange(_server.Root + path);

        var outcome = await Run(exchange);

        Assert.Null(outcome.Error); // the headers were fine
        // If the cut looked like a normal end of stream, Body would hold the shortened bytes, and
        // a caller would take a partial download for a complete one.
        Assert.Null(outcome.Body);
        Assert.IsAssignableFrom<IOException>(outcome.ReadFailure);
    }

    // ---- Abort and dispose ----
    [Fact]
    public async Task Abort_ends_a_pending_response_with_aborted()
    {
        using var exchange = new HttpExchange(_server.Root + "stall");
        var outcome = Begin(exchange);

        exchange.Abort();
        // A second abort must neither throw nor change the outcome.
        exchange.Abort();

        Assert.Equal("aborted", (await outcome.WaitAsync(Patience)).Error);
    }

    [Fact]
    public async Task An_exchange_aborted_before_it_begins_fails_at_once()
    {
        using var exchange = new HttpExchange(_server.Root + "blob");
        exchange.Abort();

        // The handler is still called, so code that waits for completion is not left hanging by an
        // early abort.
        var outcome = await Run(exchange);

        Assert.Equal("aborted", outcome.Error);
        Assert.Equal([], outcome.Body!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Abort_or_dispose_during_a_body_read_fails_that_read(bool dispose)
    {
        // Not in a using block, since Dispose is one of the two things tested. The call at the end
        // cleans up after Abort and, in the other case, checks that disposing twice is harmless.
        var exchange = new HttpExchange(_server.Root + "stall-body");
        var reading = new ManualResetEventSlim();
        var outcome = Begin(exchange, stream =>
        {
            // Waits for at least one byte, so the abort cannot come before the body has started.
            stream.ReadAtLeast(new byte[1024], 1);
            reading.Set();
        });
        // The next read may or may not have begun when the abort arrives; the message must be the
        // same either way.
        Assert.True(reading.Wait(Patience));

        if (dispose) exchange.Dispose();
        else exchange.Abort();

        var failure = Assert.IsType<IOException>((await outcome.WaitAsync(Patience)).ReadFailure);
        Assert.Equal("the request was aborted", failure.Message);
        exchange.Dispose();
    }

    // ---- Length probe ----
    [Fact]
    public void HeadLength_gives_the_announced_length()
    {
        // The probe is a blocking call that returns the length itself, with the time limit in
        // milliseconds as its second argument.
        Assert.Equal(ExchangeServer.Blob.Length, HttpExchange.HeadLength(_server.Root + "blob", 5000));
        Assert.Equal(ExchangeServer.Blob.Length, HttpExchange.HeadLength(_server.Root + "blob", 5000, useProxy: false));
    }

    [Theory]
    [InlineData("status/404")]
    [InlineData("status/500")]
    [InlineData("chunked")]          // no length announced
    [InlineData("http://127.0.0.1:1/x")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("")]
    public void HeadLength_is_minus_one_on_any_failure(string target)
    {
        // Full URLs and the two malformed texts are used as they are; the remaining rows are paths
        // on the test server and get its root in front.
        string url = target.Contains("://", StringComparison.Ordinal) || target is "" or "not a url" ? target : _server.Root + target;
        Assert.Equal(-1, HttpExchange.HeadLength(url, 5000));
    }

    [Fact]
    public void HeadLength_is_minus_one_when_the_server_stalls_or_its_certificate_is_refused()
    {
        // The certificate case gets the longer limit, so that it fails on the certificate and not
        // on the clock.
        Assert.Equal(-1, HttpExchange.HeadLength(_server.Root + "stall", 300));
        Assert.Equal(-1, HttpExchange.HeadLength(_server.TlsRoot + "blob", 5000));
    }

    // ---- Connection limits ----
    public static TheoryData<int?, int?, int> Limits => new()
    {
        // default limit, limit of 127.0.0.1, most requests the server may see at once (of 12)
        { null, 2, 2 },
        { 3, null, 3 },
        { 1, 4, 4 },
        { null, null, 12 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task The_connection_limit_of_the_host_caps_requests_in_flight(int? defaultLimit, int? hostLimit, int most)
    {
        // A null in the row leaves that limit untouched, so the last row runs with none set. Both
        // are applied before a request begins, as the pool takes its size from them.
        if (defaultLimit is int d) HttpExchange.DefaultConnectionLimit = d;
        if (hostLimit is int h) HttpExchange.SetHostConnectionLimit("127.0.0.1", h);
        // ToList creates the twelve exchanges once; without it each pass over the sequence would
        // build new ones.
        var exchanges = Enumerable.Range(0, 12).Select(_ => new HttpExchange(_server.Root + "held")).ToList();

        // ToList also starts all twelve now, where a lazy query would start none until WhenAll,
        // after the gate had opened.
        var outcomes = exchanges.Select(e => Begin(e)).ToList();
        // Waits for both: enough requests held by the server, and a pool on each exchange, which
        // the checks below rely on.
        Assert.True(SpinWait.SpinUntil(() => _server.Arrivals >= most && exchanges.All(e => e.ConnectionPool is not null), Patience),
            $"only {_server.Arrivals} requests arrived");
        // All twelve went out through one pool that opens no more connections than the limit, so with that many
        // held by the server no request beyond them can still be on its way: the gauge has seen all it can.
        var pool = exchanges[0].ConnectionPool!;
        Assert.All(exchanges, e => Assert.Same(pool, e.ConnectionPool));
        // A limit set for the host wins over the default even when it is higher, so default 1 with
        // host 4 gives 4. With neither set, the number is not capped.
        Assert.Equal(hostLimit ?? defaultLimit ?? int.MaxValue, pool.MaxConnectionsPerServer);
        // Read while the gate is still shut, so it tells how many requests were held together.
        int seen = _server.Most;
        _server.OpenGate();

        var results = await Task.WhenAll(outcomes).WaitAsync(Patience);
        Assert.Equal(most, seen);
        Assert.All(results, o => Assert.Equal("ok", Encoding.UTF8.GetString(o.Body!)));
        // The requests above the limit were queued, not dropped: with a limit of 2, the other ten
        // arrive as connections come free.
        Assert.Equal(12, _server.Arrivals);
        exchanges.ForEach(e => e.Dispose());
    }

    [Fact]
    public void The_limit_of_a_host_is_kept_per_host_name_ignoring_case()
    {
        HttpExchange.DefaultConnectionLimit = 7;
        // Stored in mixed case and looked up in lower case below; another host falls back to the
        // default of 7.
        HttpExchange.SetHostConnectionLimit("CDN.Example.com", 50);

        Assert.Equal(50, HttpExchange.GetConnectionLimit("cdn.example.com"));
        Assert.Equal(7, HttpExchange.GetConnectionLimit("other.example.com"));
        // Host is in lower case and without port, path or query, so it can serve as the key for
        // the limit.
        Assert.Equal("cdn.example.com", new HttpExchange("https://CDN.example.com:8443/a?b").Host);
    }

    // ---- Misuse ----
    [Theory]
    [InlineData("")]
    [InlineData("relative/path")]
    [InlineData("file:///tmp/x")]
    [InlineData("ftp://example.com/x")]
    [InlineData("http://")]
    public void Only_absolute_http_urls_can_be_requested(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => new HttpExchange(url));
        // The parameter name is checked too, which shows that the URL was what the constructor
        // objected to.
        Assert.Equal("url", e.ParamName);
    }

    [Fact]
    public async Task Settings_are_checked_and_frozen_once_the_response_begins()
    {
        // A space cannot be part of an HTTP method name, so this is refused in the constructor.
        Assert.Throws<ArgumentException>(() => new HttpExchange(_server.Root, "BAD METHOD"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HttpExchange(_server.Root) { TimeoutMs = 0 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new HttpExchange(_server.Root) { RangeFrom = -1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpExchange.DefaultConnectionLimit = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpExchange.SetHostConnectionLimit("h", -1));
        // No method is named here, and an exchange with a body is then refused at the latest when
        // it begins; the POST test shows the accepted form.
        Assert.Throws<InvalidOperationException>(() => new HttpExchange(_server.Root) { Body = [1] }.BeginResponse(_ => { }));

        // A stalled request stays pending, so each setter below is tried on an exchange that has
        // begun but not finished.
        using var exchange = new HttpExchange(_server.Root + "stall");
        // Before the response begins there is no stream to hand out, and asking for one throws
        // where null could be overlooked.
        Assert.Throws<InvalidOperationException>(() => exchange.ResponseStream);
        var outcome = Begin(exchange);
        Assert.Throws<InvalidOperationException>(() => exchange.BeginResponse(_ => { }));
        Assert.Throws<InvalidOperationException>(() => exchange.RangeFrom = 5);
        Assert.Throws<InvalidOperationException>(() => exchange.Body = [1]);
        Assert.Throws<InvalidOperationException>(() => exchange.UseProxy = false);
        exchange.Dispose();
        // Disposing a pending exchange ends it as Abort does: the handler is still called, with
        // the same error.
        Assert.Equal("aborted", (await outcome.WaitAsync(Patience)).Error);
        // After disposal the exception type changes from InvalidOperationException to
        // ObjectDisposedException, so the disposed state is reported ahead of the already-begun
        // one.
        Assert.Throws<ObjectDisposedException>(() => exchange.BeginResponse(_ => { }));
    }
}

/*
 * Runs the scripts' HTTP helper against live loopback listeners and checks both what reached the
 * server and what the callback was given. The fixture starts two listeners before the tests and
 * publishes their addresses and request counters. A test hands such an address to HttpMgr, pumps
 * frames until Record has stored an outcome in _calls, then asserts on it. The counters change on
 * server threads and outlive a single test, so they are compared with a value read beforehand.
 * HttpMgr's scheme, timeout and size limit are static, and tests set them before the request they
 * are meant for.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>Kestrel on 127.0.0.1 for the scripts' HTTP helper: echoes, a 404, a stall, an endless body, and a TLS listener with a self-signed certificate.</summary>
public sealed class HttpMgrServer : IAsyncLifetime
{
    /// <summary>
    /// Stays null until its listener has started, so DisposeAsync also works after an
    /// InitializeAsync that failed halfway.
    /// </summary>
    private WebApplication? _app;
    private WebApplication? _tls;

    /// <summary>Gets "127.0.0.1:port/" of the plain listener: what the scripts pass, without a scheme.</summary>
    public string Host { get; private set; } = "";

    /// <summary>Gets "127.0.0.1:port/" of the TLS listener.</summary>
    public string TlsHost { get; private set; } = "";

    /// <summary>Gets the number of stalled requests the client gave up (their connection closed).</summary>
    public int StallsAborted => Volatile.Read(ref _stallsAborted);
    /// <summary>Gets the number of stalled requests that reached the server.</summary>
    public int StallsStarted => Volatile.Read(ref _stallsStarted);
    /// <summary>
    /// Incremented with Interlocked on request threads and read with Volatile on the test's thread,
    /// so a polling test sees new values without a lock.
    /// </summary>
    private int _stallsAborted;
    private int _stallsStarted;

    /// <summary>Gets the number of requests the endless body has served.</summary>
    public int EndlessServed => Volatile.Read(ref _endless);
    private int _endless;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so runs side by side do not collide. The real
        // number can be read once StartAsync has finished.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Answers with the path and query it was asked for, so tests see the URL that arrived.
        app.MapGet("/echo/{**rest}", (HttpRequest r) => Results.Text("GET " + r.Path + r.QueryString, "text/plain", Encoding.UTF8));
        // Joins path and query, content type and body with "|", so one comparison covers the whole
        // request: "POST /echo/report?ticket=17|application/x-www-form-urlencoded|a=1". The body
        // is decoded as UTF-8, so text sent in another encoding would come back changed.
        app.MapPost("/echo/{**rest}", async (HttpRequest r) =>
        {
            var body = new MemoryStream();
            await r.Body.CopyToAsync(body);
            return Results.Text($"POST {r.Path}{r.QueryString}|{r.ContentType}|{Encoding.UTF8.GetString(body.ToArray())}", "text/plain", Encoding.UTF8);
        });
        app.MapGet("/stall", async (HttpContext ctx) =>
        {
            Interlocked.Increment(ref _stallsStarted);
            try
            {
                // The delay has no end of its own. It finishes when the request is aborted, by
                // throwing, which is why the abort is counted in the catch block.
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref _stallsAborted);
            }
        });
        // Headers at once, then a body that never ends (bounded so a broken client cannot keep the server busy).
        app.MapGet("/endless", async (HttpContext ctx) =>
        {
            Interlocked.Increment(ref _endless);
            var chunk = new byte[64 * 1024];
            // Sending the headers first, without a Content-Length, leaves the client no announced
            // size to refuse: it has to count the bytes it reads.
            await ctx.Response.StartAsync();
            // The bound is 100,000 chunks of 65,536 bytes, about 6.5 GB, far beyond the limit the
            // tests set. A client that hangs up ends the loop earlier.
            for (int i = 0; i < 100_000 && !ctx.RequestAborted.IsCancellationRequested; i++)
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
        });
        await app.StartAsync();
        _app = app;
        Host = app.Urls.First()["http://".Length..].TrimEnd('/') + "/";

        var tlsBuilder = WebApplication.CreateSlimBuilder();
        tlsBuilder.Logging.ClearProviders();
        var certificate = SelfSigned();
        tlsBuilder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var tls = tlsBuilder.Build();
        tls.MapGet("/echo/{**rest}", (HttpRequest r) => Results.Text("TLS " + r.Path));
        await tls.StartAsync();
        _tls = tls;
        TlsHost = tls.Urls.First()["https://".Length..].TrimEnd('/') + "/";
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
        if (_tls is not null) await _tls.DisposeAsync();
    }

    // A certificate for 127.0.0.1 that no authority vouches for.
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address matches the one the client connects to, and the validity below spans
        // yesterday to tomorrow. That leaves the unknown issuer as the reason to refuse the
        // certificate, not a wrong name or date.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The export carries the private key, which the server needs for the handshake. The
        // reloaded certificate is an object of its own, so it outlives the key and cert disposed
        // on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}

/// <summary>The scripts' HTTP helper over real HTTP: URL building, GET and POST as frame tasks, failures reported once.</summary>
public sealed class HttpMgrTests : PackTestState, IClassFixture<HttpMgrServer>
{
    private readonly HttpMgrServer _server;
    /// <summary>
    /// Outcomes in the order the callback ran. xUnit creates a new instance for each test, so the
    /// list starts empty while the server is shared.
    /// </summary>
    private readonly List<(bool Ok, string? Text)> _calls = new();

    public HttpMgrTests(HttpMgrServer server) : base(DeviceKind.Android) => _server = server;

    private void Record(bool ok, string? text) => _calls.Add((ok, text));

    /// <summary>
    /// Pumps frames until the callback has run, then returns its one outcome. It fits tests that
    /// start a single request, since a second entry fails the assertion.
    /// </summary>
    private (bool Ok, string? Text) AwaitOutcome()
    {
        RunUntil(() => _calls.Count > 0, "the callback ran");
        // A few frames more: the callback must not come twice.
        for (int i = 0; i < 5; i++) Frame();
        return Assert.Single(_calls);
    }

    // ---- URL building ----
    [Theory]
    [InlineData(false, "host/path/a.php", "http://host/path/a.php?ticket=1700000000")]
    [InlineData(false, "host/a.php?x=1", "http://host/a.php?x=1&ticket=1700000000")]
    [InlineData(true, "host/path/a.php", "https://host/path/a.php?ticket=1700000000")]
    [InlineData(true, "host/a.php?x=1&y=2", "https://host/a.php?x=1&y=2&ticket=1700000000")]
    public void The_full_URL_is_the_scheme_the_URL_and_the_ticket(bool https, string url, string expected)
    {
        // Set in both directions, so a case does not depend on the value an earlier one left. The
        // ticket is joined with "?" when the URL has no query yet and with "&" when it has one.
        HttpMgr.bHtppsProtocol = https;
        Assert.Equal(https ? "https://" : "http://", HttpMgr.URLHead);
        Assert.Equal(expected, HttpMgr.FullUrl(url, "1700000000"));
    }

    [Fact]
    public void A_ticket_that_is_not_digits_cannot_add_query_parameters()
    {
        // Escaping turns "&" into %26 and "=" into %3D, so the server reads one ticket parameter
        // with the value "1&2=3" instead of a second parameter named 2.
        Assert.Equal("http://h/a?ticket=1%262%3D3", HttpMgr.FullUrl("h/a", "1&2=3"));
    }

    // ---- GET and POST ----
    [Fact]
    public void Get_sends_the_current_ticket_and_reports_the_answer_text()
    {
        // The ticket changes with time, so it is read before and after the request. The one that
        // was sent must lie between the two, ends included.
        long before = long.Parse(ResourcePath.TicketStr);
        HttpMgr.Get(_server.Host + "echo/a.php", Record);
        var (ok, text) = AwaitOutcome();
        long after = long.Parse(ResourcePath.TicketStr);

        Assert.True(ok);
        Assert.StartsWith("GET /echo/a.php?ticket=", text, StringComparison.Ordinal);
        long ticket = long.Parse(text!["GET /echo/a.php?ticket=".Length..]);
        Assert.InRange(ticket, before, after);
    }

    [Fact]
    public void Get_of_a_URL_with_a_query_appends_the_ticket_after_it()
    {
        // The role is already percent-encoded. The server echoes the raw query, so encoding it a
        // second time would show as %25E4 and fail the match.
        HttpMgr.Get(_server.Host + "echo/q?role=%E4%B8%AD&x=1", Record);
        var (ok, text) = AwaitOutcome();
        Assert.True(ok);
        Assert.Matches(@"^GET /echo/q\?role=%E4%B8%AD&x=1&ticket=\d+$", text);
    }

    [Fact]
    public void Post_sends_the_text_as_UTF8_form_body_and_logs_the_URL()
    {
        var lines = new List<string>();
        LogHub.Received += (message, _, _) => lines.Add(message);
        HttpMgr.Post(_server.Host + "echo/report", "msg=中文 & more", Record);
        var (ok, text) = AwaitOutcome();

        Assert.True(ok);
        // The pattern pins the content type without a charset suffix and the body as passed in:
        // its spaces and "&" are not form-encoded.
        Assert.Matches(@"^POST /echo/report\?ticket=\d+\|application/x-www-form-urlencoded\|msg=中文 & more$", text);
        // Masked, as the shell's debug lines are while the console is off.
        string url = "Http Post url = http://" + _server.Host + "echo/report?ticket=";
        // Masked leaves the last character of its input readable, but in the longer logged line
        // that position may be a "*". "abcd" gives "a*cd" while "abcde" gives "a*c*e", so the
        // prefix is compared without its last character.
        Assert.Contains(lines, l => l.StartsWith(LogMasking.Masked(url)[..^1], StringComparison.Ordinal));
    }

    // ---- Failures: reported once with false and null, logged, nothing retried ----
    public static TheoryData<string, bool, string> Failures => new()
    {
        { "404", false, "404" },
        { "404 of a POST", true, "post error is" },
        { "stall", false, "timed out" },
        { "endless", false, "too large" },
        { "no host", false, "not an http or https URL" },
        { "refused port", false, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_calls_back_once_with_false_and_null(string kind, bool post, string logged)
    {
        var errors = new List<string>();
        LogHub.Received += (message, _, type) => { if (type == LogKind.Error) errors.Add(message); };
        // Small limits let the slow cases fail quickly: the stall after one second, the endless
        // body past 262,144 bytes, which is four of the server's chunks.
        HttpMgr.TimeoutSeconds = 1;
        HttpMgr.MaxResponseBytes = 256 * 1024;
        string url = kind switch
        {
            "404" or "404 of a POST" => _server.Host + "missing",
            "stall" => _server.Host + "stall",
            "endless" => _server.Host + "endless",
            "no host" => "/etc/passwd",
            _ => "127.0.0.1:1/nothing-listens",
        };
        if (post) HttpMgr.Post(url, "a=1", Record);
        else HttpMgr.Get(url, Record);
        var (ok, text) = AwaitOutcome();

        Assert.False(ok);
        Assert.Null(text);
        Assert.Contains(errors, e => e.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_self_signed_certificate_is_refused_over_HTTPS()
    {
        HttpMgr.bHtppsProtocol = true;
        // The TLS listener does serve this path, so the failure comes from the handshake and not
        // from a missing route.
        HttpMgr.Get(_server.TlsHost + "echo/x", Record);
        var (ok, text) = AwaitOutcome();
        Assert.False(ok);
        Assert.Null(text);
    }

    [Fact]
    public void A_request_runs_on_the_resource_manager_and_ends_with_it_closing_its_connection()
    {
        // An hour's timeout rules out the timeout as the cause of the abort seen below.
        HttpMgr.TimeoutSeconds = 3600;
        // Other tests stall requests on the same server, so the waits look for an increase over
        // these values, not for fixed counts.
        int before = _server.StallsAborted, started = _server.StallsStarted;
        HttpMgr.Get(_server.Host + "stall", Record);
        var host = ResourceManager.Instance;
        // Destroyed only once the request is at the server, so what is seen is the client giving it up.
        RunUntil(() => _server.StallsStarted > started, "the request reached the server");
        SceneObject.Destroy(host.Owner);
        RunUntil(() => _server.StallsAborted > before, "the server saw the request given up");
        Assert.Empty(_calls);
    }

    // ---- From Lua ----
    [Fact]
    public void Scripts_reach_Get_Post_and_URLHead_with_a_function_as_the_callback()
    {
        var errors = new List<ScriptError>();
        using var lua = new ScriptState(new ScriptStateOptions { ErrorSink = errors.Add, PrintSink = _ => { } });
        LuaBinder.Bind(lua);
        // With two dollar signs, double braces insert a C# value and Lua's single braces stay
        // literal. Get is given a bare function and Post one wrapped in HttpCallback, so both ways
        // of passing a callback are covered.
        bool ran = lua.DoString($$"""
            results = {}
            head = Orvan.Core.HttpMgr.URLHead
            Orvan.Core.HttpMgr.Get("{{_server.Host}}echo/lua", function(ok, text) results.get = tostring(ok) .. ":" .. tostring(text) end)
            Orvan.Core.HttpMgr.Post("{{_server.Host}}echo/lua", "k=v", Orvan.Core.HttpCallback(function(ok, text) results.post = tostring(ok) end))
            """, "http.lua");
        Assert.True(ran, string.Join("\n", errors));
        // The script fails until both results are set. A failed request also stores a non-nil
        // string, so the wait still ends and the final script reports the wrong value.
        RunUntil(() => lua.DoString("assert(results.get and results.post)", "check.lua"), "both callbacks ran");
        // Polling added an error for each failed assert. They are dropped so that the message
        // below shows the last script's errors alone.
        errors.Clear();
        Assert.True(lua.DoString("""
            assert(head == "http://", head)
            assert(results.get:find("^true:GET /echo/lua%?ticket=%d+$"), results.get)
            assert(results.post == "true", results.post)
            """, "check.lua"), string.Join("\n", errors));
    }
}

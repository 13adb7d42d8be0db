/*
 * Checks how a download behaves over two interchangeable transports, against a small local web
 * server whose routes give good, oversized, cut-off, failing or never-ending answers. The server
 * starts once and is shared by the tests of the class, which reach it through its root URL. A test
 * sets the static HTTPS switch first, then builds the request and drives its download routine to
 * the end, then compares text, bytes, error and logs. Since the switch is shared state, setting it
 * after the request is built comes too late to be relied on.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>A Kestrel server on 127.0.0.1 standing in for the CDN and the endpoints of the update.</summary>
public sealed class TransportServer : IAsyncLifetime
{
    public const string Chinese = "版本 1.2.3 🙂";
    /// <summary>
    /// The cast keeps the low eight bits, so the values wrap: index 0 gives 3, index 36 gives 255
    /// and index 37 gives 262 - 256 = 6. Neighbouring bytes differ, so a shifted or repeated chunk
    /// shows in a comparison. The length of 100,000 is what the cap cases are measured against.
    /// </summary>
    public static readonly byte[] Blob = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7 + 3)).ToArray();
    /// <summary>
    /// Two text entries, so that asking for the main asset has a wrong answer to give: the tests
    /// expect the first entry, by name and by text.
    /// </summary>
    public static readonly byte[] Pack = new PackWriter().AddText("UpdateFileInfoList", "the list").AddText("second", "2").ToArray();

    /// <summary>
    /// Set only after the server has started, and so still null if the start threw.
    /// </summary>
    private WebApplication? _app;

    /// <summary>Gets the root URL, ending in "/".</summary>
    public string Root { get; private set; } = "";

    /// <summary>Gets the CDN root as the CDN-information answer gives it: host, port and path, no scheme.</summary>
    public string CdnRoot => Root["http://".Length..] + "cdn";

    /// <summary>
    /// xUnit awaits this before the first test of the class, so the tests can read the root URL
    /// without waiting.
    /// </summary>
    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The number is
        // known only once the server listens.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The CDN folder answers with the path and query it was asked for, so tests see the URL that arrived.
        app.MapGet("/cdn/{**name}", (HttpRequest r) => Results.Text(r.Path + r.QueryString));
        // The body opens with the three bytes of the UTF-8 byte order mark, followed by characters
        // of three and four bytes, so a wrong decoding or a mark left in shows in the text.
        app.MapGet("/text", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Chinese)], "text/plain"));
        app.MapGet("/blob", () => Results.Bytes(Blob, "application/octet-stream"));
        app.MapGet("/pack", () => Results.Bytes(Pack, "application/octet-stream"));
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        // Answers with the content type and the body as received, joined by a bar, so one string
        // comparison covers both.
        app.MapPost("/echo", async (HttpRequest request) =>
        {
            var body = new MemoryStream();
            await request.Body.CopyToAsync(body);
            return Results.Text($"{request.ContentType}|{Encoding.UTF8.GetString(body.ToArray())}");
        });
        // Sends nothing until the client goes away; the aborted request then cancels the delay, so
        // the handler does not outlive its connection.
        app.MapGet("/stall", async (HttpContext ctx) => await Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        app.MapGet("/truncated", async (HttpContext ctx) =>
        {
            // Promises 100,000 bytes where only 1,000 follow, so the client can tell that the body
            // ended early.
            ctx.Response.ContentLength = Blob.Length;
            await ctx.Response.Body.WriteAsync(Blob.AsMemory(0, 1000));
            // Pushes the headers and the first bytes onto the wire; left in the server's buffer,
            // they could be dropped by the abort and the client would see no answer at all.
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(300); // let the client take the headers first, so the cut hits the body
            ctx.Abort();
        });
        // Announces nearly 2 GB and sends 1,000 bytes: a client that sized its buffer from the header would allocate it all.
        app.MapGet("/lying-length", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1_900_000_000;
            await ctx.Response.Body.WriteAsync(Blob.AsMemory(0, 1000));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(300);
            ctx.Abort();
        });
        await app.StartAsync();
        _app = app;
        // Read after the start, when the address holds the real port. Trimming and then adding the
        // slash leaves exactly one, as the tests append bare route names and the CDN root appends
        // its folder.
        Root = app.Urls.First().TrimEnd('/') + "/";
    }

    public async Task DisposeAsync()
    {
        // The null check covers a start that failed before the field was set.
        if (_app is not null) await _app.DisposeAsync();
    }
}

/// <summary>
/// The update's transport over real HTTP: the engine's request with the HTTPS switch off, the platform client with it
/// on. The switch-on cases use http URLs of the local server: TLS itself needs a certificate the machine trusts, so it
/// is not exercised here (the engine's exchange tests show a self-signed certificate is refused).
/// </summary>
public sealed class DownloadTransportTests : PackTestState, IClassFixture<TransportServer>
{
    private readonly TransportServer _server;

    public DownloadTransportTests(TransportServer server) : base(DeviceKind.Android) => _server = server;

    /// <summary>
    /// Runs a full URL to its end, with the switch set before the request is built. It returns
    /// failed downloads too: finished does not mean succeeded, so callers check the error
    /// themselves.
    /// </summary>
    private WaitForDownLoad Download(string url, bool https)
    {
        HttpMgr.bHtppsProtocol = https;
        var wait = new WaitForDownLoad(url, null, isFullPath: true);
        RunLoad(wait.DownLoad());
        Assert.True(wait.isDone);
        Assert.False(wait.keepWaiting);
        return wait;
    }

    /// <summary>
    /// Shows which transport ran: exactly one of the agent's two request fields may be set. Call it
    /// before unloading, which clears the agent.
    /// </summary>
    private static void AssertTransport(WaitForDownLoad wait, bool https)
    {
        var agent = wait.m_www!;
        Assert.Equal(https, agent.m_httpHelp is not null);
        Assert.Equal(!https, agent.m_www is not null);
    }

    // ---- Caps ----
    [Theory]
    [InlineData(false, 100_000, true)]
    [InlineData(true, 100_000, true)]
    [InlineData(false, 99_999, false)]
    [InlineData(true, 99_999, false)]
    [InlineData(false, 10_000, false)]
    [InlineData(true, 10_000, false)]
    public void A_body_over_its_cap_fails_and_one_at_the_cap_arrives_whole(bool https, long cap, bool arrives)
    {
        // The cap is inclusive: the body of 100,000 bytes passes a cap of 100,000 and fails at
        // 99,999. The request is built here because the shared helper takes no cap.
        HttpMgr.bHtppsProtocol = https;
        var wait = new WaitForDownLoad(_server.Root + "blob", null, isFullPath: true, cap);
        RunLoad(wait.DownLoad());

        AssertTransport(wait, https);
        if (arrives)
        {
            Assert.Equal("", wait.error);
            Assert.Equal(TransportServer.Blob, wait.bytes);
        }
        else
        {
            Assert.StartsWith("response too large", wait.error, StringComparison.Ordinal);
            // The part that arrived before the cap was hit must not be handed out.
            Assert.Empty(wait.bytes);
        }
    }

    [Theory]
    [InlineData(false, ResponseCaps.Default)]
    [InlineData(true, ResponseCaps.Default)]
    [InlineData(false, -1L)]
    [InlineData(true, -1L)]
    public void A_false_length_header_costs_no_memory_up_front(bool https, long cap)
    {
        HttpMgr.bHtppsProtocol = https;
        // Counts allocations of the whole process, the server's included, so the bound below is
        // loose: 64 MiB, against the 1.9 GB a buffer sized from the header would take.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var wait = new WaitForDownLoad(_server.Root + "lying-length", null, isFullPath: true, cap);
        RunLoad(wait.DownLoad());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.NotEqual("", wait.error);
        // With a positive cap the announced length alone is enough to refuse, and the message
        // quotes it. With -1 the length is not refused this way, and the error comes from the cut
        // connection.
        if (cap > 0) Assert.StartsWith("response too large (1900000000 bytes", wait.error, StringComparison.Ordinal);
        Assert.Empty(wait.bytes);
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated");
    }

    // ---- URLs and transport choice ----
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void With_the_switch_off_a_cdn_name_goes_to_the_cdn_folder_through_the_engine_request(string? crc)
    {
        // The switch is not touched here, so the test depends on it being off at the start. The
        // bare name below is resolved against this CDN root.
        ResourcePath.SetCdnPath(_server.CdnRoot, "");
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var wait = new WaitForDownLoad("assetlist", crc);
        RunLoad(wait.DownLoad());

        string prefix = _server.Root + "cdn/Android/assetlist?";
        Assert.StartsWith(prefix, wait.m_strPath, StringComparison.Ordinal);
        string query = wait.m_strPath![prefix.Length..];
        // Without a checksum the query is the current Unix time in seconds. If the clock reads
        // 1000 before and 1001 after, 1000 to 1002 is accepted.
        if (string.IsNullOrEmpty(crc))
            Assert.InRange(long.Parse(query, System.Globalization.CultureInfo.InvariantCulture), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        else
            Assert.Equal(crc, query);
        // The route echoes what it was asked for, so this compares the URL that arrived with the
        // one the request recorded.
        Assert.Equal("/cdn/Android/assetlist?" + query, wait.text);
        AssertTransport(wait, https: false);
        Assert.Contains(Masked("WaitForDownLoad : assetlist"), Logs(LogKind.Log));
    }

    [Fact]
    public void With_the_switch_on_the_platform_client_carries_the_request_and_raises_the_host_limit()
    {
        // A low limit first, so the maximum read at the end can only come from the download having
        // raised it.
        HttpExchange.SetHostConnectionLimit("127.0.0.1", 3);

        var wait = Download(_server.Root + "cdn/Android/version.txt?1", https: true);

        AssertTransport(wait, https: true);
        Assert.Equal("", wait.error);
        Assert.Equal("/cdn/Android/version.txt?1", wait.text);
        Assert.Equal(int.MaxValue, HttpExchange.GetConnectionLimit("127.0.0.1"));
    }

    // ---- Results on both transports ----
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Text_is_utf8_without_the_byte_order_mark_and_bytes_are_the_whole_body(bool https)
    {
        var text = Download(_server.Root + "text", https);
        var blob = Download(_server.Root + "blob", https);

        AssertTransport(blob, https);
        Assert.Equal(TransportServer.Chinese, text.text);
        Assert.Equal(TransportServer.Blob, blob.bytes);
        Assert.Equal(TransportServer.Blob.Length, blob.bytesDownloaded);
        Assert.Equal("", blob.error);
        Assert.Empty(Logs(LogKind.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Post_sends_the_body_form_encoded(bool https)
    {
        HttpMgr.bHtppsProtocol = https;
        // The percent escapes must come back exactly as written, which shows that the body is not
        // encoded a second time.
        byte[] body = Encoding.UTF8.GetBytes("a=1&b=%E7%8E%A9");
        using var agent = new HttpsReqAgent(_server.Root + "echo", body);
        body[0] = (byte)'z'; // the request took its body already

        RunLoad(agent.DownLoad());

        Assert.Equal("", agent.error);
        Assert.Equal("application/x-www-form-urlencoded|a=1&b=%E7%8E%A9", agent.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_status_logs_the_url_masked_and_the_reason_in_full(bool https)
    {
        string url = _server.Root + "status/404";

        var wait = Download(url, https);

        Assert.Equal("HTTP 404 Not Found", wait.error);
        Assert.Equal("", wait.text);
        Assert.Empty(wait.bytes);
        Assert.Equal(0, wait.bytesDownloaded);
        // Compares the whole error log: two entries in this order, the masked path and then the
        // plain reason.
        Assert.Equal(
            [Masked("DownLoad failed! path = " + url), "DownLoad failed! errorCode = HTTP 404 Not Found"],
            Logs(LogKind.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_cut_off_by_the_server_is_a_failure_not_a_short_success(bool https)
    {
        // The 1,000 bytes that did arrive must not surface as bytes, text, a count or an asset.
        var wait = Download(_server.Root + "truncated", https);

        Assert.NotEqual("", wait.error);
        Assert.Empty(wait.bytes);
        Assert.Equal("", wait.text);
        Assert.Equal(0, wait.bytesDownloaded);
        Assert.Null(wait.MainAsset<TextBlob>());
        Assert.Contains("DownLoad failed! errorCode = " + wait.error, Logs(LogKind.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreachable_server_is_a_failure(bool https)
    {
        // Port 1 on loopback: nothing listens, the connection is refused.
        var wait = Download("http://127.0.0.1:1/assetlist", https);

        Assert.StartsWith("request failed:", wait.error, StringComparison.Ordinal);
        Assert.Empty(wait.bytes);
    }

    // ---- Packs ----
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MainAsset_opens_the_bytes_as_a_pack_until_unload(bool https)
    {
        var wait = Download(_server.Root + "pack", https);

        var list = wait.MainAsset<TextBlob>();
        // Taken before unloading, which clears the agent and with it the way to reach the pack.
        var pack = wait.m_www!.assetBundle;

        Assert.Equal("the list", list?.Text);
        Assert.Equal("UpdateFileInfoList", list?.Name);
        Assert.NotNull(pack);
        wait.Unload();
        Assert.True(pack.IsUnloaded);
        Assert.Null(wait.m_strPath);
        Assert.Null(wait.m_www);
        Assert.Equal("", wait.text);
        Assert.Empty(wait.bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MainAsset_of_bytes_that_are_no_pack_or_of_another_kind_is_null(bool https)
    {
        var blob = Download(_server.Root + "blob", https);
        var pack = Download(_server.Root + "pack", https);

        Assert.Null(blob.MainAsset<TextBlob>());
        Assert.Null(pack.MainAsset<TextureAsset>());
        // Asking for the wrong kind just before must not have spoiled the pack for the right one.
        Assert.NotNull(pack.MainAsset<TextBlob>());
    }

    // ---- Without a usable request ----
    [Fact]
    public void A_malformed_url_on_the_https_path_fails_at_construction_and_the_download_ends_at_once()
    {
        HttpMgr.bHtppsProtocol = true;
        // A scheme without a host. The constructor does not throw but keeps the reason in the
        // error, and the routine then ends on its first step without waiting a frame.
        using var agent = new HttpsReqAgent("http://");

        Assert.StartsWith("Expected an absolute http or https URL.", agent.error, StringComparison.Ordinal);
        Assert.False(agent.DownLoad().MoveNext());
        Assert.True(agent.isDone);
        Assert.False(agent.keepWaiting);
        Assert.Equal("", agent.text);
        Assert.Empty(agent.bytes);
        Assert.Null(agent.assetBundle);
    }

    [Fact]
    public void Before_a_download_the_results_are_empty()
    {
        var wait = new WaitForDownLoad("http://127.0.0.1:1/x", null, isFullPath: true);

        Assert.Equal("http://127.0.0.1:1/x", wait.m_strPath);
        Assert.False(wait.keepWaiting);
        Assert.False(wait.isDone);
        Assert.Equal("", wait.text);
        Assert.Empty(wait.bytes);
        Assert.Equal(0, wait.bytesDownloaded);
        Assert.Equal("", wait.error);
        Assert.Null(wait.MainAsset<TextBlob>());
        wait.Unload();
        // Unloading is allowed before a download, but ends the object's use: running it afterwards
        // throws.
        Assert.Throws<InvalidOperationException>(() => wait.DownLoad().MoveNext());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disposing_a_download_in_flight_ends_the_wait_with_empty_results(bool https)
    {
        HttpMgr.bHtppsProtocol = https;
        var agent = new HttpsReqAgent(_server.Root + "stall");
        var task = Host.StartTask(agent.DownLoad());
        // One frame gets the request going; the stalled route never answers, so the task can end
        // only through the disposal below.
        Frame();
        Assert.True(task.IsRunning);

        agent.Dispose();
        RunUntil(() => !task.IsRunning, "the download task ended");
        // The wait may end before the transport's worker is through (the HTTPS helper's ends at Dispose); once the
        // worker is, the results must still be empty: a late completion handler must not refill them.
        var worker = https ? agent.m_httpHelp!.Handled : agent.m_www!.Completion;
        Assert.True(SpinWait.SpinUntil(() => worker.IsCompleted, TimeSpan.FromSeconds(30)), "the transport's worker never finished");

        Assert.True(agent.isDone);
        Assert.Empty(agent.bytes);
        Assert.Equal("", agent.text);
        // The transports differ here: the platform client leaves the error empty, while the
        // engine's request reports the cancellation.
        if (https) Assert.Equal("", agent.error);
        else Assert.Equal("cancelled", agent.error);
    }
}

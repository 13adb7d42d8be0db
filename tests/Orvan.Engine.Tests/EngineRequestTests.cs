/*
 * Exercises EngineRequest against a real loopback HTTP server, local files, package entries and
 * the frame task scheduler. RequestServer is a class fixture: xUnit starts it before the tests
 * run, shares it between them and disposes it at the end, so its routes keep no state from one
 * test to the next. Most tests start a request, block in Finish until IsDone, and then compare
 * Error, StatusCode and the body. Bodies must be read before the request is disposed, since
 * disposing empties Bytes.
 */
using System.Collections;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvan.Engine.Tests;

/// <summary>A Kestrel server on 127.0.0.1 (a free port) shared by the request tests.</summary>
public sealed class RequestServer : IAsyncLifetime
{
    /// <summary>
    /// The cast wraps modulo 256: index 8 gives 255 and index 9 gives 286 - 256 = 30. The pattern
    /// repeats every 256 bytes, and 100,000 is not a multiple of that, so a lost or swapped piece
    /// of the chunked body shows up as a mismatch.
    /// </summary>
    public static readonly byte[] Blob = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + 7)).ToArray();
    /// <summary>
    /// Holds characters of one, three and four UTF-8 bytes, so decoding with the wrong encoding
    /// cannot pass.
    /// </summary>
    public const string Chinese = "版本 1.2.3 🙂";

    /// <summary>
    /// Stays null until the server has started, which is why DisposeAsync checks it.
    /// </summary>
    private WebApplication? _app;

    /// <summary>Gets the server's root URL, ending in "/".</summary>
    public string Root { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync
        // and Root is filled in last.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // A UTF-8 byte-order mark in front: it must not reach the text.
        app.MapGet("/text", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Chinese)], "text/plain"));
        app.MapGet("/blob", () => Results.Bytes(Blob, "application/octet-stream"));
        // No length announced: sent chunked, in pieces.
        app.MapGet("/chunked", async (HttpContext ctx) =>
        {
            // Three pieces, at 0, 100,000 and 200,000. The first flush sends the headers while the
            // total is still unknown, which forces chunked transfer.
            for (int at = 0; at < Blob.Length; at += 100_000)
            {
                await ctx.Response.Body.WriteAsync(Blob.AsMemory(at, Math.Min(100_000, Blob.Length - at)));
                await ctx.Response.Body.FlushAsync();
            }
        });
        app.MapPost("/echo", async (HttpRequest request) =>
        {
            var body = new MemoryStream();
            await request.Body.CopyToAsync(body);
            return Results.Text($"{request.ContentType}|{Encoding.UTF8.GetString(body.ToArray())}");
        });
        app.MapGet("/hang", async (HttpContext ctx) =>
        {
            // Sends the headers and then no body. The wait ends only when the client goes away,
            // which cancels RequestAborted and lets the handler finish.
            await ctx.Response.StartAsync();
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });
        await app.StartAsync();
        _app = app;
        Root = app.Urls.First().TrimEnd('/') + "/";
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }
}

public sealed class EngineRequestTests : PlatformTestState, IClassFixture<RequestServer>
{
    private readonly RequestServer _server;

    public EngineRequestTests(RequestServer server) => _server = server;

    /// <summary>
    /// Blocks the test thread by polling for up to 30 seconds, and names the URL if time runs out.
    /// It returns the same request so that callers can wrap the call in a using declaration.
    /// </summary>
    private static EngineRequest Finish(EngineRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)), $"{request.Url} did not finish");
        return request;
    }

    /// <summary>
    /// Accepts null and empty as "no error", and puts the actual error in the failure message.
    /// </summary>
    private static void AssertOk(EngineRequest request) =>
        Assert.True(string.IsNullOrEmpty(request.Error), $"{request.Url}: {request.Error}");

    // ---- HTTP ----
    [Fact]
    public void Get_returns_the_body_as_text_without_the_byte_order_mark_and_as_bytes()
    {
        using var text = Finish(EngineRequest.Get(_server.Root + "text"));
        using var blob = Finish(EngineRequest.Get(_server.Root + "blob"));

        AssertOk(text);
        Assert.Equal(RequestServer.Chinese, text.Text);
        Assert.Equal(200, text.StatusCode);
        AssertOk(blob);
        Assert.Equal(RequestServer.Blob, blob.Bytes);
        Assert.Equal(1f, blob.Progress);
    }

    /// <summary>
    /// A cap of -1 sets no limit, and a cap equal to the length still passes: 300,000 succeeds and
    /// 299,999 fails. With an announced length the message can give the full size; a chunked body
    /// only reveals that it went over the cap.
    /// </summary>
    [Theory]
    [InlineData("blob", -1L, null)]
    [InlineData("blob", 300_000L, null)]
    [InlineData("blob", 299_999L, "response too large (300000 bytes, the cap is 299999)")]
    [InlineData("chunked", -1L, null)]
    [InlineData("chunked", 300_000L, null)]
    [InlineData("chunked", 299_999L, "response too large (more than the cap of 299999 bytes)")]
    public void A_body_announced_or_not_arrives_whole_up_to_its_cap(string path, long cap, string? error)
    {
        using var r = Finish(EngineRequest.Get(_server.Root + path, cap));

        Assert.Equal(error, r.Error);
        // A body over the cap leaves Bytes empty, not cut off at the limit.
        Assert.Equal(error is null ? RequestServer.Blob : [], r.Bytes);
    }

    [Fact]
    public void A_missing_page_reports_the_status_and_leaves_the_body_empty()
    {
        using var r = Finish(EngineRequest.Get(_server.Root + "nothing-here"));

        Assert.Equal("HTTP 404 Not Found", r.Error);
        Assert.Equal(404, r.StatusCode);
        Assert.Empty(r.Bytes);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void Post_sends_the_body_with_its_content_type_and_form_fields_url_encoded()
    {
        // No content type is passed here, so the expected reply shows the default, the form type.
        using var raw = Finish(EngineRequest.Post(_server.Root + "echo", Encoding.UTF8.GetBytes("a=1&b=2")));
        using var json = Finish(EngineRequest.Post(_server.Root + "echo", Encoding.UTF8.GetBytes("{\"k\":\"值\"}"), "application/json"));
        using var form = Finish(EngineRequest.Post(_server.Root + "echo", [new("name", "玩 家"), new("a&b", "=")]));

        Assert.Equal("application/x-www-form-urlencoded|a=1&b=2", raw.Text);
        Assert.Equal("application/json|{\"k\":\"值\"}", json.Text);
        // Names and values are both escaped: the space becomes %20, not a plus sign, and the
        // ampersand inside the name becomes %26, so it cannot be taken for a field separator.
        Assert.Equal("application/x-www-form-urlencoded|name=%E7%8E%A9%20%E5%AE%B6&a%26b=%3D", form.Text);
    }

    [Fact]
    public void Dispose_cancels_a_request_in_flight()
    {
        var r = EngineRequest.Get(_server.Root + "hang");
        Thread.Sleep(50); // let it reach the server; the outcome is the same if it has not
        r.Dispose();

        // A disposed request must still reach IsDone, otherwise anything waiting on it would hang.
        Finish(r);
        Assert.Equal("cancelled", r.Error);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void An_unreachable_server_is_an_error_not_an_empty_success()
    {
        // Port 1 on loopback: nothing listens, the connection is refused.
        using var r = Finish(EngineRequest.Get("http://127.0.0.1:1/x"));

        // Only the prefix is compared, because the rest is not fixed by this test. The status
        // stays 0 as no response arrived.
        Assert.StartsWith("request failed:", r.Error, StringComparison.Ordinal);
        Assert.Equal(0, r.StatusCode);
    }

    [Theory]
    [InlineData("ftp://example.com/x")]
    [InlineData("file:///a")]
    [InlineData("plain/path")]
    public void Post_refuses_urls_that_are_not_http(string url)
    {
        // The refusal is thrown by Post itself, not reported later through Error. Get differs: it
        // accepts plain paths and file URLs, as the tests below show.
        Assert.Throws<ArgumentException>(() => EngineRequest.Post(url, [1]));
    }

    // ---- Local files and packages ----
    [Fact]
    public void Plain_paths_and_file_urls_read_local_files()
    {
        // The space in the folder name checks that it survives unescaped, both as a plain path and
        // inside the file URL.
        string path = Path.Combine(TempDir, "sub dir", "version.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "1.0.0:5:7");

        using var plain = Finish(EngineRequest.Get(path));
        using var url = Finish(EngineRequest.Get("file://" + path.Replace('\\', '/')));

        AssertOk(plain);
        Assert.Equal("1.0.0:5:7", plain.Text);
        AssertOk(url);
        Assert.Equal("1.0.0:5:7", url.Text);
        // Success without HTTP leaves the status at 0, so callers must judge by Error and not by a
        // 200.
        Assert.Equal(0, url.StatusCode);
    }

    [Fact]
    public void A_missing_file_reports_its_path()
    {
        string path = Path.Combine(TempDir, "missing.txt");

        using var r = Finish(EngineRequest.Get(path));

        Assert.Equal("file not found: " + path, r.Error);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void Package_urls_read_entries_of_the_package_zip()
    {
        string source = Path.Combine(TempDir, "source");
        Directory.CreateDirectory(Path.Combine(source, "Android"));
        File.WriteAllText(Path.Combine(source, "Android", "version.txt"), "2.0.1:9");
        string apk = Path.Combine(TempDir, "base.apk");
        // The package places the source tree under "assets/", so Android/version.txt is requested
        // as assets/Android/version.txt.
        PackageFileSystem.CreatePackage(apk, source);

        using var found = Finish(EngineRequest.Get(PackageFileSystem.ToUrl(apk, "assets/Android/version.txt")));
        using var missing = Finish(EngineRequest.Get(PackageFileSystem.ToUrl(apk, "assets/Android/nope.txt")));

        AssertOk(found);
        Assert.Equal("2.0.1:9", found.Text);
        Assert.StartsWith("package entry not found: assets/Android/nope.txt", missing.Error, StringComparison.Ordinal);
        Assert.Empty(missing.Bytes);
    }

    // ---- Frame tasks ----
    private sealed class Host : Component
    {
    }

    [Fact]
    public void A_frame_task_that_yields_the_request_resumes_once_it_is_done()
    {
        using var engine = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var seen = new List<string>();
        // Kept outside the routine so that the test can look at the request after the routine has
        // disposed it.
        EngineRequest? request = null;

        IEnumerator Routine()
        {
            using var r = EngineRequest.Get(_server.Root + "blob");
            request = r;
            yield return r;
            // Runs on resumption, while the request is still undisposed and its bytes can be read.
            seen.Add($"done={r.IsDone} length={r.Bytes.Length}");
        }

        var task = host.StartTask(Routine());
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The task advances only when frames run, so the loop keeps pumping them, and the short
        // sleep leaves time for the transfer. The deadline turns a stuck task into a failed
        // assertion instead of an endless loop.
        while (task.IsRunning && DateTime.UtcNow < deadline)
        {
            engine.Frames(1);
            Thread.Sleep(1);
        }

        Assert.False(task.IsRunning);
        // An exception inside the routine would also end the task, so a stopped task alone does
        // not prove success.
        Assert.Null(task.Fault);
        Assert.Equal([$"done=True length={RequestServer.Blob.Length}"], seen);
        // The routine's using disposed the request when it ended.
        Assert.Empty(request!.Bytes);
    }
}

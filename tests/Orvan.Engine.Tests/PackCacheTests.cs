/*
 * Runs PackCache and EngineRequest against a real HTTP server on the loopback address, with the
 * cache kept in a temporary folder. InitializeAsync resets the static state, sets PackCache.Folder
 * and stores the server's address in _root, from which the tests build their URLs. The /ui/main
 * handler counts requests in _hits and serves whatever _served holds at that moment, so a test can
 * swap the content and tell from the count whether the network was used. Cleanup resets the static
 * state again, because the cache folder setting is shared by the whole process.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvan.Engine.Tests;

public sealed class PackCacheTests : IAsyncLifetime, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvan-packcache").FullName;
    private WebApplication? _app;
    private string _root = "";
    /// <summary>
    /// Starts at zero for each test, since xUnit builds a new instance per test. The handler runs
    /// on server threads, hence the interlocked increment.
    /// </summary>
    private int _hits;
    private byte[] _served = MakePack("hello");

    private static byte[] MakePack(string text)
    {
        var w = new PackWriter();
        w.AddText("greeting", text);
        return w.ToArray();
    }

    public async Task InitializeAsync()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        PackCache.Folder = Path.Combine(_dir, "cache");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real one is known only after StartAsync, so
        // _root is read from app.Urls after it.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/ui/main", () => { Interlocked.Increment(ref _hits); return Results.Bytes(_served, "application/octet-stream"); });
        app.MapGet("/junk", () => Results.Bytes(new byte[] { 1, 2, 3 }, "application/octet-stream"));
        await app.StartAsync();
        _app = app;
        _root = app.Urls.First().TrimEnd('/') + "/";
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static PackCacheRequest Wait(PackCacheRequest r)
    {
        // SpinUntil gives up silently after 20 seconds, so the assertion after it turns a hung
        // download into a test failure.
        SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(20));
        Assert.True(r.IsDone);
        return r;
    }

    private static string Greeting(AssetPack? pack) => pack!.LoadAsset<TextBlob>("greeting")!.Text;

    [Fact]
    public void A_pack_is_downloaded_once_per_version_and_then_opened_from_the_cache()
    {
        // The query must not leak into the pack's name, which is expected to be just "main".
        string url = _root + "ui/main?abc";
        var first = Wait(PackCache.Fetch(url, 1));
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        Assert.Equal("main", first.Pack!.Name);
        Assert.Equal("hello", Greeting(first.Pack));

        _served = MakePack("changed on the server");
        var second = Wait(PackCache.Fetch(url, 1));
        Assert.True(second.FromCache);
        Assert.Equal("hello", Greeting(second.Pack));   // same version: no network
        Assert.Equal(1, _hits);

        var newer = Wait(PackCache.Fetch(url, 2));
        Assert.False(newer.FromCache);
        Assert.Equal("changed on the server", Greeting(newer.Pack));
        Assert.Single(Directory.GetFiles(PackCache.Folder));  // the older version is gone
    }

    [Fact]
    public void A_damaged_cache_entry_is_fetched_again_and_clear_empties_the_cache()
    {
        string url = _root + "ui/main";
        Wait(PackCache.Fetch(url, 1));
        var entry = Directory.GetFiles(PackCache.Folder).Single();
        var bytes = File.ReadAllBytes(entry);
        // Inverts one byte and keeps the length, so a size check alone would not notice the
        // damage.
        bytes[^5] ^= 0xFF;
        File.WriteAllBytes(entry, bytes);

        var again = Wait(PackCache.Fetch(url, 1));
        Assert.False(again.FromCache);
        Assert.Equal("hello", Greeting(again.Pack));
        Assert.Equal(2, _hits);

        Assert.True(PackCache.Clear());
        Assert.False(Directory.Exists(PackCache.Folder));
    }

    [Theory]
    [InlineData("missing", "HTTP 404")]
    [InlineData("junk", "not a pack")]
    public void Failures_give_no_pack_and_a_clear_error(string path, string error)
    {
        var r = Wait(PackCache.Fetch(_root + path, 1));
        Assert.Null(r.Pack);
        Assert.Contains(error, r.Error);
        // A missing folder passes as well as an empty one; the existence test comes first because
        // GetFiles throws when the folder is absent.
        Assert.False(Directory.Exists(PackCache.Folder) && Directory.GetFiles(PackCache.Folder).Length > 0);
    }

    [Fact]
    public void A_plain_request_opens_its_body_as_a_pack()
    {
        using var request = EngineRequest.Get(_root + "ui/main?x=1");
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20));
        Assert.Equal("main", request.Pack!.Name);
        Assert.Equal("hello", Greeting(request.Pack));
        // Reading Pack twice must give the same instance, not open the body again.
        Assert.Same(request.Pack, request.Pack);
    }
}

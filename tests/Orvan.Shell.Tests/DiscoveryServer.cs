using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvan.Shell.Tests;

/// <summary>
/// A Kestrel server on 127.0.0.1 with the whitelist and CDN-information endpoints (answers set by the test; null
/// answers 503) and a CDN folder served from disk under "/cdn/".
/// </summary>
public sealed class DiscoveryServer : IAsyncLifetime
{
    private WebApplication? _app;

    /// <summary>Gets "127.0.0.1:PORT".</summary>
    public string HostPort { get; private set; } = "";
    /// <summary>Gets the CDN root as the CDN-information answer names it (no scheme).</summary>
    public string CdnRoot => HostPort + "/cdn";
    /// <summary>Gets the folder served under "/cdn/".</summary>
    public string CdnFolder { get; } = Directory.CreateTempSubdirectory("orvan-discovery-cdn").FullName;

    public volatile string? WhiteAnswer;
    public volatile string? CdnAnswer;
    public ConcurrentQueue<string> WhiteQueries { get; } = new();
    public ConcurrentQueue<string> CdnQueries { get; } = new();
    /// <summary>Gets the names asked for under "/cdn/", in order of arrival.</summary>
    public ConcurrentQueue<string> CdnFileRequests { get; } = new();

    /// <summary>Gets a CDN-information answer with the given lists and roots.</summary>
    public string CdnJson(string[]? apk = null, string[]? preApk = null, string? domain = null, string pre = "") =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["apk_url"] = apk ?? ["http://apps.test/game.apk"],
            ["pre_apk_url"] = preApk ?? ["http://apps.test/game-pre.apk"],
            ["cdn_domain"] = domain ?? CdnRoot,
            ["pre_cdn_domain"] = pre,
        });

    public void Reset()
    {
        WhiteAnswer = "0";
        CdnAnswer = CdnJson();
        WhiteQueries.Clear();
        CdnQueries.Clear();
        CdnFileRequests.Clear();
        foreach (var dir in Directory.GetDirectories(CdnFolder)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>Writes a file of the CDN folder (relative name with "/").</summary>
    public void PutCdnFile(string name, byte[] bytes)
    {
        string path = Path.Combine(CdnFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        IResult White(HttpRequest r)
        {
            WhiteQueries.Enqueue(r.QueryString.Value ?? "");
            return WhiteAnswer is { } a ? Results.Text(a) : Results.StatusCode(503);
        }
        IResult Cdn(HttpRequest r)
        {
            CdnQueries.Enqueue(r.QueryString.Value ?? "");
            return CdnAnswer is { } a ? Results.Text(a, "application/json") : Results.StatusCode(503);
        }
        app.MapGet("/white.php", White);
        app.MapGet("/cdnphp/html/white.php", White);
        app.MapGet("/cdn.php", Cdn);
        app.MapGet("/cdnphp/html/cdn.php", Cdn);
        app.MapGet("/cdn/{**name}", (string name) =>
        {
            CdnFileRequests.Enqueue(name);
            string path = Path.Combine(CdnFolder, name);
            return File.Exists(path) ? Results.Bytes(File.ReadAllBytes(path), "application/octet-stream") : Results.NotFound();
        });
        await app.StartAsync();
        _app = app;
        HostPort = new Uri(app.Urls.First()).Authority;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
        try { Directory.Delete(CdnFolder, recursive: true); } catch (IOException) { }
    }
}

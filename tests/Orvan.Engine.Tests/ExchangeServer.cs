using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvan.Engine.Tests;

/// <summary>A Kestrel server on 127.0.0.1 for the platform client: whole bodies, ranges, stalls, cut-off bodies and a concurrency gauge.</summary>
public sealed class ExchangeServer : IAsyncLifetime
{
    public static readonly byte[] Blob = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 13 + 5)).ToArray();

    private WebApplication? _app;
    private WebApplication? _tls;
    // The concurrency gauge of "/held": requests seen, in the handler now, most at once; all wait for the gate.
    private int _arrivals;
    private int _inFlight;
    private int _most;
    private TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Gets the root URL, ending in "/".</summary>
    public string Root { get; private set; } = "";

    /// <summary>Gets the root URL of an https listener with a self-signed certificate, ending in "/".</summary>
    public string TlsRoot { get; private set; } = "";

    public int Arrivals => Volatile.Read(ref _arrivals);
    public int Most => Volatile.Read(ref _most);

    /// <summary>Zeroes the gauge and closes the gate of "/held".</summary>
    public void ResetGauge()
    {
        _arrivals = _inFlight = _most = 0;
        _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Lets every held request (and every later one) answer.</summary>
    public void OpenGate() => _gate.TrySetResult();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapMethods("/blob", ["GET", "HEAD"], () => Results.Bytes(Blob, "application/octet-stream", enableRangeProcessing: true));
        // No length announced: the body goes out chunked.
        app.MapMethods("/chunked", ["GET", "HEAD"], async (HttpContext ctx) =>
        {
            await ctx.Response.StartAsync();
            await ctx.Response.Body.WriteAsync(Blob.AsMemory(0, 5000));
        });
        app.MapMethods("/status/{code:int}", ["GET", "HEAD"], (int code) => Results.StatusCode(code));
        app.MapPost("/echo", async (HttpRequest request) =>
        {
            var body = new MemoryStream();
            await request.Body.CopyToAsync(body);
            return Results.Text($"{request.Method}|{request.ContentType}|{request.ContentLength}|{Encoding.UTF8.GetString(body.ToArray())}");
        });
        app.MapMethods("/stall", ["GET", "HEAD"], async (HttpContext ctx) => await Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        app.MapGet("/stall-body", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 10_000;
            await ctx.Response.Body.WriteAsync(Blob.AsMemory(0, 100));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });
        app.MapGet("/truncated", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(Blob.AsMemory(0, 100));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(300); // let the client take the headers first, so the cut hits the body
            ctx.Abort();
        });
        app.MapGet("/truncated-chunked", async (HttpContext ctx) =>
        {
            await ctx.Response.Body.WriteAsync(Blob.AsMemory(0, 100));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(300); // let the client take the headers first, so the cut hits the body
            ctx.Abort();
        });
        app.MapGet("/held", async () =>
        {
            Interlocked.Increment(ref _arrivals);
            int now = Interlocked.Increment(ref _inFlight);
            int most;
            while ((most = Volatile.Read(ref _most)) < now && Interlocked.CompareExchange(ref _most, now, most) != most)
            {
            }
            try
            {
                await _gate.Task.WaitAsync(TimeSpan.FromSeconds(30));
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
            return Results.Text("ok");
        });
        await app.StartAsync();
        _app = app;
        Root = app.Urls.First().TrimEnd('/') + "/";

        var tlsBuilder = WebApplication.CreateSlimBuilder();
        tlsBuilder.Logging.ClearProviders();
        var certificate = SelfSigned();
        tlsBuilder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var tls = tlsBuilder.Build();
        tls.MapGet("/blob", () => Results.Bytes(Blob, "application/octet-stream"));
        await tls.StartAsync();
        _tls = tls;
        TlsRoot = tls.Urls.First().TrimEnd('/') + "/";
    }

    public async Task DisposeAsync()
    {
        OpenGate();
        if (_app is not null) await _app.DisposeAsync();
        if (_tls is not null) await _tls.DisposeAsync();
    }

    // A certificate for 127.0.0.1 that no authority vouches for.
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;

namespace Orvan.Dev;

/// <summary>
/// The development server on 127.0.0.1: the whitelist and CDN-information endpoints (LAN and WAN paths), the
/// packer's CDN folder under "/cdn/" (lengths, ranges, ETags; queries ignored) and optionally an app package under
/// "/apk/". Faults, answers, the request log and the concurrency counter can be used from any thread while it runs.
/// </summary>
public sealed partial class DevServer : IAsyncDisposable
{
    // ---- Paths ----
    /// <summary>The whitelist endpoint on the LAN.</summary>
    public const string WhitelistPath = "/white.php";
    /// <summary>The whitelist endpoint on the WAN.</summary>
    public const string WanWhitelistPath = "/cdnphp/html/white.php";
    /// <summary>The CDN-information endpoint on the LAN.</summary>
    public const string CdnInfoPath = "/cdn.php";
    /// <summary>The CDN-information endpoint on the WAN.</summary>
    public const string WanCdnInfoPath = "/cdnphp/html/cdn.php";
    /// <summary>The path the CDN folder is served under.</summary>
    public const string CdnPath = "/cdn";
    /// <summary>The path the app package is served under (followed by its file name).</summary>
    public const string PackagePath = "/apk";

    private const string DefaultPackageName = "package.apk";

    private readonly WebApplication _app;
    private readonly DevServerOptions _options;
    private readonly List<IDisposable> _providers = [];
    // Cancels held and delayed requests when the server stops, so stopping never waits on a test's gate.
    private readonly CancellationTokenSource _stopping = new();
    // Requests in flight and the most seen at once; changed with Interlocked.
    private int _active;
    private int _maxActive;
    // Handled requests in order; guarded by itself.
    private readonly List<RequestRecord> _requests = [];
    private volatile string _whitelistAnswer;
    private volatile string? _cdnInfoOverride;
    private volatile string? _cdnDomain;
    private volatile string _preCdnDomain = "";
    private volatile string[]? _apkUrls;
    private volatile string[]? _preApkUrls;
    // 0 running, 1 stopped; changed with Interlocked.
    private int _stopped;

    private DevServer(WebApplication app, DevServerOptions options)
    {
        _app = app;
        _options = options;
        _whitelistAnswer = options.WhitelistAnswer;
        _apkUrls = options.ApkUrls?.ToArray();
        _preApkUrls = options.PreApkUrls?.ToArray();
        CdnDir = options.CdnDir is null ? null : Path.GetFullPath(options.CdnDir);
        Bandwidth.Kbps = options.LimitKbps;
        PackageFile = options.PackageFile is null ? null : Path.GetFullPath(options.PackageFile);
        ReportStore = options.ReportStore is null ? null : Path.GetFullPath(options.ReportStore);
    }

    // ---- Lifetime ----
    /// <summary>Starts a server with <paramref name="options"/> and returns once it accepts connections; stop it with <see cref="StopAsync"/> or <see cref="DisposeAsync"/>.</summary>
    public static async Task<DevServer> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port, nameof(options.Port));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort, nameof(options.Port));
        ArgumentNullException.ThrowIfNull(options.WhitelistAnswer, nameof(options.WhitelistAnswer));
        if (options.CdnDir is not null && !Directory.Exists(options.CdnDir))
            throw new DirectoryNotFoundException($"The CDN folder \"{options.CdnDir}\" does not exist.");
        if (options.PackageFile is not null && !File.Exists(options.PackageFile))
            throw new FileNotFoundException($"The package file \"{options.PackageFile}\" does not exist.", options.PackageFile);

        // The empty builder reads no configuration or environment, so nothing on the machine moves the server
        // off 127.0.0.1 or adds log output.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "Orvan.DevServer",
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port);
        });
        // The host process (a test run, the development host) owns Ctrl+C and SIGTERM, not this server.
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));

        var app = builder.Build();
        var server = new DevServer(app, options);
        try
        {
            server.BuildPipeline();
            await app.StartAsync(cancellationToken);
            string address = app.Services.GetRequiredService<IServer>().Features
                .GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            server.Port = new Uri(address).Port;
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops accepting requests, ends held and delayed ones, and waits for the rest; safe to call twice.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _stopping.CancelAsync();
        await _app.StopAsync(cancellationToken);
    }

    /// <summary>Stops the server (see <see cref="StopAsync"/>) and releases it.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Port != 0) await StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            foreach (var provider in _providers) provider.Dispose();
            _stopping.Dispose();
        }
    }

    // ---- Addresses ----
    /// <summary>Gets the TCP port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>Gets the host and port without a scheme: "127.0.0.1:PORT".</summary>
    public string Root => "127.0.0.1:" + Port;

    /// <summary>Gets the CDN root without a scheme, as the CDN-information answer gives it: "127.0.0.1:PORT/cdn".</summary>
    public string CdnRoot => Root + CdnPath;

    /// <summary>Gets the server's base URL: "http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => "http://" + Root + "/";

    /// <summary>Gets the URL of the served app package (the default "apk_url" entry).</summary>
    public string PackageUrl => BaseUrl + PackagePath.TrimStart('/') + "/" + (PackageFile is null ? DefaultPackageName : Path.GetFileName(PackageFile));

    /// <summary>Gets the absolute CDN folder served under "/cdn/", or null.</summary>
    public string? CdnDir { get; }

    /// <summary>Gets the absolute path of the served app package, or null.</summary>
    public string? PackageFile { get; }

    /// <summary>Gets the URL of <paramref name="path"/> on this server ("cdn/Android/assetlist" → "http://127.0.0.1:PORT/cdn/Android/assetlist").</summary>
    public string Url(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BaseUrl + path.TrimStart('/');
    }

    // ---- Answers (changeable while running) ----
    /// <summary>Gets or sets the plain-text whitelist answer ("0": not whitelisted; "" makes the client count a failure).</summary>
    public string WhitelistAnswer
    {
        get => _whitelistAnswer;
        set => _whitelistAnswer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Gets or sets the "cdn_domain" answer; null (the default) gives <see cref="CdnRoot"/>.</summary>
    [AllowNull]
    public string CdnDomain
    {
        get => _cdnDomain ?? CdnRoot;
        set => _cdnDomain = value;
    }

    /// <summary>Gets or sets the "pre_cdn_domain" answer (default "": the same as "cdn_domain").</summary>
    public string PreCdnDomain
    {
        get => _preCdnDomain;
        set => _preCdnDomain = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Gets or sets the "apk_url" entries; null gives the one <see cref="PackageUrl"/>.</summary>
    [AllowNull]
    public IReadOnlyList<string> ApkUrls
    {
        get => _apkUrls ?? [PackageUrl];
        set => _apkUrls = value?.ToArray();
    }

    /// <summary>Gets or sets the "pre_apk_url" entries; null gives the one <see cref="PackageUrl"/>.</summary>
    [AllowNull]
    public IReadOnlyList<string> PreApkUrls
    {
        get => _preApkUrls ?? [PackageUrl];
        set => _preApkUrls = value?.ToArray();
    }

    /// <summary>Gets or sets a raw text sent by the CDN-information endpoint instead of the JSON (malformed answers), or null.</summary>
    public string? CdnInfoOverride
    {
        get => _cdnInfoOverride;
        set => _cdnInfoOverride = value;
    }

    /// <summary>Gets the CDN-information JSON answered now (without <see cref="CdnInfoOverride"/>).</summary>
    public string CdnInfoJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            WriteArray(json, "apk_url", ApkUrls);
            WriteArray(json, "pre_apk_url", PreApkUrls);
            json.WriteString("cdn_domain", CdnDomain);
            json.WriteString("pre_cdn_domain", PreCdnDomain);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);

        static void WriteArray(Utf8JsonWriter json, string name, IReadOnlyList<string> values)
        {
            json.WriteStartArray(name);
            foreach (var value in values) json.WriteStringValue(value);
            json.WriteEndArray();
        }
    }

    // ---- Faults ----
    /// <summary>Gets the link every response body shares (<see cref="BandwidthLimit.Kbps"/> 0: no limit); changeable while running.</summary>
    public BandwidthLimit Bandwidth { get; } = new();

    /// <summary>Gets the faults in force, by path pattern.</summary>
    public FaultTable Faults { get; } = new();

    // ---- Request log and concurrency ----
    /// <summary>Gets a copy of the handled requests, oldest first (a request appears once it has finished).</summary>
    public IReadOnlyList<RequestRecord> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Empties the request log.</summary>
    public void ClearRequests()
    {
        lock (_requests) _requests.Clear();
    }

    /// <summary>Gets the number of requests in flight now (from arrival until their last byte is handed out).</summary>
    public int ActiveRequests => Volatile.Read(ref _active);

    /// <summary>Gets the most requests that were in flight at once since the start or the last <see cref="ResetMaxActiveRequests"/>.</summary>
    public int MaxActiveRequests => Volatile.Read(ref _maxActive);

    /// <summary>Sets <see cref="MaxActiveRequests"/> to the number in flight now.</summary>
    public void ResetMaxActiveRequests() => Volatile.Write(ref _maxActive, Volatile.Read(ref _active));

    // ---- Pipeline ----
    private void BuildPipeline()
    {
        _app.Use(HandleAsync);
        var contentTypes = new FileExtensionContentTypeProvider();
        if (CdnDir is not null)
        {
            var provider = new PhysicalFileProvider(CdnDir);
            _providers.Add(provider);
            _app.UseStaticFiles(StaticOptions(provider, CdnPath, contentTypes));
        }
        if (PackageFile is not null)
            _app.UseStaticFiles(StaticOptions(new SingleFileProvider(PackageFile), PackagePath, contentTypes));
        _app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    private static StaticFileOptions StaticOptions(IFileProvider provider, string requestPath, IContentTypeProvider contentTypes) => new()
    {
        FileProvider = provider,
        RequestPath = requestPath,
        ContentTypeProvider = contentTypes,
        // The CDN holds files without an extension ("assetlist", "lua/lua", "luabytes/<key>").
        ServeUnknownFileTypes = true,
        DefaultContentType = "application/octet-stream",
    };

    private async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        int active = Interlocked.Increment(ref _active);
        int seen;
        while (active > (seen = Volatile.Read(ref _maxActive)) && Interlocked.CompareExchange(ref _maxActive, active, seen) != seen) { }

        int released = 0;
        void ReleaseSlot()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) Interlocked.Decrement(ref _active);
        }
        // An answer without a body is complete once its headers are out, so free the slot before they go.
        context.Response.OnStarting(() =>
        {
            if (!HasBody(context)) ReleaseSlot();
            return Task.CompletedTask;
        });

        string path = context.Request.Path.Value ?? "/";
        var fault = Faults.Take(path);
        FaultBodyStream? body = null;
        bool answered = true;
        try
        {
            if (fault is not null)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
                if (fault.HoldTask is not null) await fault.HoldTask.WaitAsync(wait.Token);
                if (fault.DelayTime > TimeSpan.Zero) await Task.Delay(fault.DelayTime, wait.Token);
                if (fault.AbortConnection)
                {
                    answered = false;
                    context.Abort();
                    return;
                }
                if (fault.StatusCode is int status)
                {
                    context.Response.StatusCode = status;
                    context.Response.ContentLength = 0;
                    return;
                }
                if (fault.EndlessEvery is TimeSpan every)
                {
                    await WriteEndlessAsync(context, every, wait.Token);
                    return;
                }
            }
            body = new FaultBodyStream(context, Bandwidth.Wrap(context.Response.Body), fault, ReleaseSlot);
            context.Response.Body = body;
            await ServeAsync(context, path, next);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || _stopping.IsCancellationRequested)
        {
            // The client left or the server is stopping while the request was held.
            answered = context.Response.HasStarted;
            if (!answered) context.Abort();
        }
        finally
        {
            ReleaseSlot();
            bool aborted = !answered || body?.Truncated == true || context.RequestAborted.IsCancellationRequested;
            Record(context, path, answered ? context.Response.StatusCode : 0, fault is not null, aborted);
        }
    }

    private async Task ServeAsync(HttpContext context, string path, RequestDelegate next)
    {
        if (PathIs(path, WhitelistPath) || PathIs(path, WanWhitelistPath))
            await WriteTextAsync(context, WhitelistAnswer, "text/plain; charset=utf-8");
        else if (PathIs(path, CdnInfoPath) || PathIs(path, WanCdnInfoPath))
            await WriteTextAsync(context, CdnInfoOverride ?? CdnInfoJson(), "application/json; charset=utf-8");
        else if (PathIs(path, ReportPath))
            await ServeReportAsync(context);
        else if (PathIs(path, ReportListPath))
            await ServeReportListAsync(context);
        else
            await next(context);
    }

    // Until the client leaves or the server stops: the body a hostile or broken server sends.
    private static async Task WriteEndlessAsync(HttpContext context, TimeSpan every, CancellationToken stop)
    {
        context.Response.ContentType = "application/octet-stream";
        byte[] chunk = new byte[every > TimeSpan.Zero ? 1 : 64 * 1024];
        Array.Fill(chunk, (byte)'x');
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, stop);
                await context.Response.Body.FlushAsync(stop);
                if (every > TimeSpan.Zero) await Task.Delay(every, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away: the answer ends here.
        }
    }

    private static bool PathIs(string path, string endpoint) => string.Equals(path, endpoint, StringComparison.OrdinalIgnoreCase);

    private static async Task WriteTextAsync(HttpContext context, string text, string contentType)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        context.Response.ContentType = contentType;
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    private static bool HasBody(HttpContext context) =>
        context.Response.ContentLength != 0
        && !HttpMethods.IsHead(context.Request.Method)
        && context.Response.StatusCode is not (StatusCodes.Status204NoContent or StatusCodes.Status304NotModified);

    private void Record(HttpContext context, string path, int status, bool faulted, bool aborted)
    {
        string query = context.Request.QueryString.Value ?? "";
        string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        var record = new RequestRecord(context.Request.Method, path, query, status, range, faulted, aborted);
        lock (_requests) _requests.Add(record);
        _options.RequestLog?.Invoke($"{record.Method} {path}{query} {(status == 0 ? "-" : status)}{(aborted ? " closed" : "")}");
    }

    /// <summary>A host lifetime that leaves process signals alone.</summary>
    private sealed class PassiveLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Bench;

/// <summary>
/// One whole-body GET at a time from the development server on 127.0.0.1, through the engine's request and through
/// the HTTPS switch's transport, next to <see cref="HttpClient.GetByteArrayAsync(string, CancellationToken)"/> on a
/// pool task with the same time-out (the baseline of each size). Both shell paths carry a cap of the body's size, as
/// the update's content downloads do. Allocated bytes per request are the figure to hold against the body's size.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class RequestBenchmarks
{
    private DevServer _server = null!;
    private HttpClient _client = null!;
    private string _folder = "";
    private string _url = "";

    [Params(1024, 10 * 1024, 100 * 1024, 1024 * 1024)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        _folder = Directory.CreateTempSubdirectory("orvan-bench-request").FullName;
        Directory.CreateDirectory(Path.Combine(_folder, "Android"));
        var body = new byte[Size];
        new Random(Size).NextBytes(body);
        File.WriteAllBytes(Path.Combine(_folder, "Android", "blob"), body);
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = _folder })).GetAwaiter().GetResult();
        _client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
        _url = "http://" + _server.CdnRoot + "/Android/blob?0123456789abcdef";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> Runtime_GetByteArrayAsync()
    {
        byte[] bytes = await Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(EngineRequest.TimeoutSeconds));
            return await _client.GetByteArrayAsync(_url, cts.Token).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return Check(bytes);
    }

    // The body reader alone on the baseline's client: what the reading costs, apart from the request's own set-up.
    [Benchmark]
    public async Task<int> BodyReader_OnRuntimeClient()
    {
        byte[] bytes = await Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(EngineRequest.TimeoutSeconds));
            using var response = await _client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            return await BodyReader.ReadAllAsync(body, response.Content.Headers.ContentLength ?? -1, Size, null, cts.Token).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return Check(bytes);
    }

    [Benchmark]
    public async Task<int> EngineRequest_Get()
    {
        using var request = EngineRequest.Get(_url, Size);
        await request.Completion.ConfigureAwait(false);
        if (!string.IsNullOrEmpty(request.Error)) throw new InvalidOperationException(request.Error);
        return Check(request.Bytes);
    }

    [Benchmark]
    public async Task<int> HttpsReqHelp_DownLoad()
    {
        using var help = new HttpsReqAgent.HttpsReqHelp(_url, null, Size);
        var download = help.DownLoad();
        download.MoveNext(); // begins the response; the rest runs on the transport's threads
        await help.Handled.ConfigureAwait(false);
        if (help.error != "") throw new InvalidOperationException(help.error);
        return Check(help.bytes!);
    }

    private int Check(byte[] bytes) =>
        bytes.Length == Size ? bytes.Length : throw new InvalidOperationException($"{bytes.Length} bytes, expected {Size}");
}

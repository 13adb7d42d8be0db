namespace Orvan.Dev.Tests.Infrastructure;

/// <summary>A test class base with a CDN folder, a started server on 127.0.0.1 and an HTTP client without proxy.</summary>
public abstract class ServerTest : IAsyncLifetime
{
    protected CdnFolder Cdn { get; } = new();
    protected DevServer Server { get; private set; } = null!;
    protected HttpClient Http { get; } = new(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = System.Net.DecompressionMethods.None })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>Gets the options the server starts with; override to change them.</summary>
    protected virtual DevServerOptions Options => new() { CdnDir = Cdn.Root };

    public async Task InitializeAsync() => Server = await DevServer.StartAsync(Options);

    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        Cdn.Dispose();
    }

    /// <summary>Sends GET for <paramref name="path"/> (relative to the server root) and returns the answer with its body buffered.</summary>
    protected async Task<HttpResponseMessage> GetAsync(string path, Action<HttpRequestMessage>? configure = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, Server.Url(path));
        configure?.Invoke(request);
        return await Http.SendAsync(request);
    }

    /// <summary>Waits until <paramref name="condition"/> holds, failing with <paramref name="what"/> after 10 seconds.</summary>
    protected static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("Timed out waiting until " + what);
            await Task.Delay(10);
        }
    }
}

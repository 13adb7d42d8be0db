using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvan.Engine.Tests;

/// <summary>
/// The request client's warm-up: the in-memory request never leaves the process, and a connection opened ahead carries
/// the first real request to its host (one connection, no extra request), or is replaced when the server dropped it.
/// </summary>
public sealed class ConnectionWarmupTests : PlatformTestState
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_warm_up_request_is_answered_in_memory()
    {
        // ".invalid" names no host: an answer proves nothing was looked up or connected to.
        using var request = EngineRequest.Get("http://" + ConnectionWarmup.WarmUpHost + "/");
        await request.Completion.WaitAsync(Wait);

        Assert.True(string.IsNullOrEmpty(request.Error), request.Error);
        Assert.Equal("ok", request.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_first_request_goes_over_the_connection_opened_ahead_unless_the_server_dropped_it(bool serverDropsIt)
    {
        using var server = new CountingServer();
        ConnectionWarmup.OpenConnectionAhead(server.Url + "first");
        using (var ahead = await server.AcceptAsync())
        {
            if (serverDropsIt) ahead.Close();
            else _ = server.AnswerAsync(ahead);
            // Seen as closed before the request looks for it.
            if (serverDropsIt) await Task.Delay(100);

            var serving = serverDropsIt ? server.AcceptAndAnswerAsync() : Task.CompletedTask;
            using var request = EngineRequest.Get(server.Url + "first");
            await request.Completion.WaitAsync(Wait);
            await serving;

            Assert.True(string.IsNullOrEmpty(request.Error), request.Error);
            Assert.Equal("hello", request.Text);
            Assert.Equal(serverDropsIt ? 2 : 1, server.Connections);
            Assert.Equal(["GET /first"], server.Requests);
        }
    }

    [Fact]
    public void Urls_that_are_not_http_open_nothing()
    {
        // No listener behind any of these: the calls must neither throw nor connect anywhere.
        ConnectionWarmup.OpenConnectionAhead(null);
        ConnectionWarmup.OpenConnectionAhead("");
        ConnectionWarmup.OpenConnectionAhead("file:///tmp/x");
        ConnectionWarmup.OpenConnectionAhead("127.0.0.1:8080/white.php");
    }

    /// <summary>A plain TCP server on 127.0.0.1 that counts connections and answers each request line with "hello".</summary>
    private sealed class CountingServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private int _connections;

        public CountingServer() => _listener.Start();

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        public int Connections => Volatile.Read(ref _connections);
        public List<string> Requests { get; } = new();

        public async Task<TcpClient> AcceptAsync()
        {
            using var limit = new CancellationTokenSource(Wait);
            var client = await _listener.AcceptTcpClientAsync(limit.Token);
            Interlocked.Increment(ref _connections);
            return client;
        }

        public async Task AcceptAndAnswerAsync()
        {
            using var client = await AcceptAsync();
            await AnswerAsync(client);
        }

        public async Task AnswerAsync(TcpClient client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
                head.Append((char)one[0]);
            string line = head.ToString().Split("\r\n")[0];
            lock (Requests) Requests.Add(string.Join(' ', line.Split(' ').Take(2)));
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello"u8.ToArray());
        }

        public void Dispose() => _listener.Stop();
    }
}

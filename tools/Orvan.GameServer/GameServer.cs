using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvan.GameServer;

/// <summary>
/// The sample game server on 127.0.0.1: login with an account id, a role list, enter game, chat to everyone in
/// the game, a ping echo and compressed bodies for large answers. Safe to use from any thread while it runs.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly Task _acceptLoop;
    private int _nextId;
    private int _stopped;

    private GameServer(GameServerOptions options)
    {
        Options = options;
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoop();
    }

    /// <summary>Starts a server; it accepts connections when this returns.</summary>
    public static GameServer Start(GameServerOptions? options = null)
    {
        options ??= new GameServerOptions();
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort);
        return new GameServer(options);
    }

    /// <summary>Gets the bounds this server keeps to.</summary>
    public GameServerOptions Options { get; }
    /// <summary>Gets the port it listens on.</summary>
    public int Port { get; }
    /// <summary>Gets "127.0.0.1:port".</summary>
    public string HostAndPort => "127.0.0.1:" + Port;
    /// <summary>Gets the number of clients connected now.</summary>
    public int ConnectionCount => _sessions.Count;
    /// <summary>Gets the number of clients accepted since the start.</summary>
    public int AcceptedCount => Volatile.Read(ref _nextId);
    /// <summary>Gets the number of clients whose connection ended with a close from their side (not an error or a time-out).</summary>
    public int CleanCloses => Volatile.Read(ref _cleanCloses);
    private int _cleanCloses;

    /// <summary>Raised on a worker thread with one line per event (accept, login, close and why), for the console.</summary>
    public event Action<string>? Log;

    internal void Report(string line) => Log?.Invoke(line);

    internal void CountCleanClose() => Interlocked.Increment(ref _cleanCloses);

    /// <summary>Sends a chat line from <paramref name="from"/> to every client that entered the game.</summary>
    internal void Broadcast(string from, string text)
    {
        byte[] body = new WireWriter().String(from).String(text).ToArray();
        foreach (var s in _sessions.Values)
            if (s.InGame) s.Send(SampleMessages.Chat, body);
    }

    /// <summary>Closes every client connection now, as a crashed server would (the clients see a reset or a close).</summary>
    public void DropAll()
    {
        foreach (var s in _sessions.Values) s.Abort();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            int id = Interlocked.Increment(ref _nextId);
            if (_sessions.Count >= Options.MaxConnections)
            {
                Report($"client {id}: refused, {Options.MaxConnections} clients already");
                socket.Dispose();
                continue;
            }
            var session = new GameSession(this, id, socket);
            _sessions[id] = session;
            _ = session.RunAsync(_stop.Token).ContinueWith(_ => _sessions.TryRemove(id, out GameSession? _), TaskScheduler.Default);
        }
    }

    /// <summary>Stops accepting and closes every client.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _stop.Cancel();
        _listener.Stop();
        DropAll();
        await _acceptLoop.ConfigureAwait(false);
        for (int i = 0; i < 200 && !_sessions.IsEmpty; i++) await Task.Delay(10).ConfigureAwait(false);
        _stop.Dispose();
    }
}

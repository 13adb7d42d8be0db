using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvan.Engine;

/// <summary>
/// Takes the cost of the first request off the update's critical path, with nothing a server could count as a
/// request: the connect step of <see cref="EngineRequest"/>'s pooled client, which can run a request through the
/// client against an in-memory answer (so its code is compiled and its pool set up before the first real request),
/// and can hand the pool a connection opened ahead of time to the host the first request will go to.
/// </summary>
public static class ConnectionWarmup
{
    [NoStaticReset("the warm-up runs once per process; what it compiled and set up stays")]
    private static int _warmed;

    /// <summary>
    /// Runs one request through the client against the in-memory answer, on a worker, once per process: the first
    /// real request then finds the request path compiled and the pool set up. Nothing is sent anywhere.
    /// </summary>
    public static void WarmUpClient()
    {
        if (Interlocked.Exchange(ref _warmed, 1) != 0) return;
        _ = Task.Run(() =>
        {
            using var request = EngineRequest.Get("http://" + WarmUpHost + "/");
            request.Completion.Wait();
        });
    }

    /// <summary>
    /// Opens one connection ahead to the host of <paramref name="url"/> (http or https; anything else is ignored) for the
    /// pool's first request there: the name lookup and the TCP handshake are done while the frames before it run.
    /// An https connection still makes its TLS handshake with the request: the pool does that on top of this step.
    /// </summary>
    public static void OpenConnectionAhead(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            OpenAhead(uri);
    }

    /// <summary>The host of the in-memory request; never looked up or connected to (".invalid" is reserved).</summary>
    internal const string WarmUpHost = "warm-up.invalid";

    // An opened connection not taken within this time is closed: an idle server may drop it soon after.
    private static readonly TimeSpan KeepOpened = TimeSpan.FromSeconds(20);

    [NoStaticReset("connections opened ahead for the process's one connection pool; each is closed when taken or when it expires")]
    private static readonly ConcurrentDictionary<(string Host, int Port), Task<Socket?>> Opened = new();

    private static ReadOnlySpan<byte> CannedAnswer => "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8;

    /// <summary>The pool's connect step: the in-memory answer for the warm-up request, a connection opened ahead when there is one, else a new one.</summary>
    internal static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        // By the request's own host, so a proxy in between is never sent the warm-up request either.
        if (context.InitialRequestMessage.RequestUri?.Host == WarmUpHost) return new CannedAnswerStream(CannedAnswer.ToArray());
        var endPoint = context.DnsEndPoint;
        if (Opened.TryRemove((endPoint.Host, endPoint.Port), out var opened))
        {
            Socket? socket = null;
            try
            {
                socket = await opened.WaitAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when ((e is SocketException or OperationCanceledException) && !token.IsCancellationRequested)
            {
            }
            if (socket is not null && IsOpen(socket)) return new NetworkStream(socket, ownsSocket: true);
            socket?.Dispose();
        }
        return new NetworkStream(await OpenAsync(endPoint, token).ConfigureAwait(false), ownsSocket: true);
    }

    /// <summary>Opens one connection to the host and port of the http or https <paramref name="url"/> for the pool's first request there; a second call for the same place does nothing.</summary>
    private static void OpenAhead(Uri url)
    {
        var key = (url.IdnHost, url.Port);
        var opening = new TaskCompletionSource<Socket?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Opened.TryAdd(key, opening.Task)) return;
        _ = Task.Run(async () =>
        {
            Socket? socket = null;
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
                socket = await OpenAsync(new DnsEndPoint(key.IdnHost, key.Port), limit.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // The real request connects, and reports, on its own.
            }
            opening.SetResult(socket);
            if (socket is null) return;
            await Task.Delay(KeepOpened).ConfigureAwait(false);
            // Still here: nobody took it.
            if (Opened.TryRemove(new KeyValuePair<(string, int), Task<Socket?>>(key, opening.Task))) socket.Dispose();
        });
    }

    // As the pool connects by default: a dual-mode socket, Nagle off.
    private static async Task<Socket> OpenAsync(DnsEndPoint endPoint, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, token).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // A connection the server has closed reads as ready with nothing to read.
    private static bool IsOpen(Socket socket)
    {
        try
        {
            return socket.Connected && !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>One canned HTTP answer for the warm-up request; what the client writes is dropped.</summary>
    private sealed class CannedAnswerStream(byte[] answer) : Stream
    {
        private int _position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, answer.Length - _position);
            answer.AsSpan(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
    }
}

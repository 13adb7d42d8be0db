/*
 * Runs one client connection from accept to close over length-prefixed binary frames. RunAsync
 * starts WriteLoop, then stays in ReadLoop, which cuts frames and hands them to Handle; the
 * answers go through Send into a bounded channel that WriteLoop empties onto the socket. Send and
 * Abort can also be called from other threads, since a chat broadcast runs on the sender's read
 * loop and reaches the other sessions, so the state they share is changed with Interlocked. A
 * session ends either by draining its queue and shutting down, or through Abort, which resets the
 * connection and discards what is queued.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Orvan.GameServer;

/// <summary>One client: a read loop that cuts 4-byte frames and answers them, and a bounded send queue with its own loop.</summary>
internal sealed class GameSession
{
    /// <summary>
    /// Two bytes of frame length and two of message id, both big-endian; the length counts the
    /// header too.
    /// </summary>
    private const int ClientHeader = 4;
    /// <summary>
    /// Four bytes of frame length, header included, two of message id and one compression flag, so
    /// a 10-byte body sent plain gives a frame of length 17.
    /// </summary>
    private const int ServerHeader = 7;

    private readonly GameServer _server;
    private readonly int _id;
    private readonly Socket _socket;
    private readonly Channel<byte[]> _outbox;
    private int _queuedBytes;   // bytes in _outbox; changed with Interlocked
    private int _aborted;
    /// <summary>
    /// Null until a login succeeds; only this session's read loop touches it, so it needs no
    /// locking.
    /// </summary>
    private string? _accId;
    /// <summary>
    /// Volatile because broadcasts running on other sessions' threads read it to pick their
    /// receivers.
    /// </summary>
    private volatile bool _inGame;

    public GameSession(GameServer server, int id, Socket socket)
    {
        _server = server;
        _id = id;
        _socket = socket;
        _socket.NoDelay = true;
        // Wait mode makes TryWrite return false on a full channel, which Send relies on to detect
        // a slow client; the dropping modes would lose frames silently. Several threads may write,
        // but WriteLoop is the sole reader.
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.Options.SendQueueFrames)
        {
            FullMode = BoundedChannelFullMode.Wait, SingleReader = true,
        });
    }

    public bool InGame => _inGame;

    public async Task RunAsync(CancellationToken stop)
    {
        _server.Report($"client {_id}: connected from {_socket.RemoteEndPoint}");
        Task writer = WriteLoop();
        string why;
        try
        {
            why = await ReadLoop(stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // An Abort closes the socket under the pending receive, so it surfaces here as a
            // connection error unless the server is stopping.
            why = stop.IsCancellationRequested ? "server stopping" : "connection error: " + e.Message;
        }
        // Takes the session out of broadcasts before the queue is closed. Completing the channel
        // is what lets WriteLoop finish; without it the await below would never return.
        _inGame = false;
        _outbox.Writer.TryComplete();
        // Sends queued before a clean end still go out, then the socket closes.
        await writer.ConfigureAwait(false);
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        _socket.Dispose();
        _server.Report($"client {_id}: closed ({why})");
    }

    // Returns why the client's stream ended.
    private async Task<string> ReadLoop(CancellationToken stop)
    {
        byte[] header = new byte[ClientHeader];
        // Reused for every frame. The 16-bit length allows at most 65,531 body bytes, so a frame
        // always fits, and Handle must not keep the span it gets.
        byte[] body = new byte[ushort.MaxValue];
        while (true)
        {
            // One timer covers a whole frame, header and body, so a client that trickles a frame
            // for longer than the idle time is closed as well.
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
            idle.CancelAfter(_server.Options.IdleTimeout);
            int got;
            try
            {
                got = await ReadFull(header, ClientHeader, idle.Token).ConfigureAwait(false);
                // Zero bytes here means the stream ended exactly between two frames, the one case
                // counted as a clean close.
                if (got == 0)
                {
                    _server.CountCleanClose();
                    return "closed by the client";
                }
                if (got < ClientHeader) return "closed by the client in the middle of a frame";
                int length = BinaryPrimitives.ReadUInt16BigEndian(header);
                ushort cmd = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2));
                // A length of 4 is a valid frame with an empty body; 3 or less could not even hold
                // the header and would make n negative.
                if (length < ClientHeader) return $"protocol error: frame length {length} is below {ClientHeader}";
                int n = length - ClientHeader;
                if (n > 0 && await ReadFull(body, n, idle.Token).ConfigureAwait(false) < n) return "closed by the client in the middle of a frame";
                if (!Handle(cmd, body.AsSpan(0, n))) return "send queue full: the client reads too slowly";
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                return $"idle for {_server.Options.IdleTimeout.TotalSeconds:0} s";
            }
        }
    }

    private async Task<int> ReadFull(byte[] into, int count, CancellationToken token)
    {
        int got = 0;
        while (got < count)
        {
            // TCP may deliver fewer bytes than asked, for example a header as 1 and then 3, so the
            // loop continues at the offset reached. Zero means the client closed, and the caller
            // sees a count below the one it asked for.
            int n = await _socket.ReceiveAsync(into.AsMemory(got, count - got), SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0) return got;
            got += n;
        }
        return got;
    }

    private async Task WriteLoop()
    {
        try
        {
            await foreach (byte[] frame in _outbox.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                // Released before the send, so the frame being sent no longer counts against the
                // byte bound.
                Interlocked.Add(ref _queuedBytes, -frame.Length);
                // After an abort the remaining frames are still taken out, which keeps the byte
                // count right, but not sent.
                if (Volatile.Read(ref _aborted) != 0) continue;
                await _socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Abort();
        }
    }

    // ---- Messages ----

    // False when the answer could not be queued (the client is too far behind).
    private bool Handle(ushort cmd, ReadOnlySpan<byte> body)
    {
        // The arm order is the access rule: login, ping and echo work for anyone, the null test
        // stops everything else before login, and the arms below it can rely on an account. Id
        // 9999 is therefore answered with "needs a login first" before login and "unknown message"
        // after. A body too short for its reads throws FormatException, which becomes an error
        // answer and leaves the connection open.
        try
        {
            return cmd switch
            {
                SampleMessages.Login => Login(new WireReader(body).String()),
                SampleMessages.Ping => Send(cmd, new WireWriter().Long(new WireReader(body).Long()).Long(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToArray()),
                SampleMessages.Echo => Send(cmd, body.ToArray()),
                _ when _accId is null => Send(SampleMessages.Error, new WireWriter().String($"message {cmd} needs a login first").ToArray()),
                SampleMessages.RoleList => Send(cmd, RoleListBody(_accId)),
                SampleMessages.EnterGame => EnterGame(new WireReader(body).Int()),
                SampleMessages.Chat => Chat(new WireReader(body).String()),
                SampleMessages.Blob => Blob(new WireReader(body).Int()),
                _ => Send(SampleMessages.Error, new WireWriter().String($"unknown message {cmd}").ToArray()),
            };
        }
        catch (FormatException e)
        {
            return Send(SampleMessages.Error, new WireWriter().String($"message {cmd}: {e.Message}").ToArray());
        }
    }

    private bool Login(string accId)
    {
        // A refused login leaves the account as it was and keeps the connection, so the client can
        // try again.
        if (accId.Length == 0 || accId.Length > SampleMessages.MaxAccIdLength)
            return Send(SampleMessages.Login, new WireWriter().Byte(0).String(accId).String($"an account id has 1 to {SampleMessages.MaxAccIdLength} characters").ToArray());
        _accId = accId;
        _server.Report($"client {_id}: logged in as {accId}");
        return Send(SampleMessages.Login, new WireWriter().Byte(1).String(accId).String("welcome").ToArray())
            && Send(SampleMessages.RoleList, RoleListBody(accId));
    }

    private bool EnterGame(int roleId)
    {
        var roles = Roles(_accId!);
        int at = Array.FindIndex(roles, r => r.Id == roleId);
        if (at < 0) return Send(SampleMessages.EnterGame, new WireWriter().Byte(0).Int(roleId).String("").String("no such role").ToArray());
        _inGame = true;
        _server.Report($"client {_id}: {_accId} entered the game as {roles[at].Name}");
        return Send(SampleMessages.EnterGame, new WireWriter().Byte(1).Int(roleId).String(roles[at].Name).String("entered the game").ToArray())
            && Send(SampleMessages.Notice, NoticeBody());
    }

    private bool Chat(string text)
    {
        if (!_inGame) return Send(SampleMessages.Error, new WireWriter().String("chat needs a role in the game").ToArray());
        if (text.Length > 200) text = text[..200];
        // The sender is in the game too, so it gets its own line back through the broadcast.
        _server.Broadcast(_accId!, text);
        return true;
    }

    private bool Blob(int size)
    {
        // Checked before the allocation, so a client cannot make the server reserve an arbitrary
        // amount of memory.
        if (size < 0 || size > _server.Options.MaxAnswerBytes)
            return Send(SampleMessages.Error, new WireWriter().String($"a blob has 0 to {_server.Options.MaxAnswerBytes} bytes").ToArray());
        byte[] data = new byte[size];
        // The pattern restarts every 251 bytes: offset 250 holds 250 and offset 251 holds 0.
        for (int i = 0; i < size; i++) data[i] = (byte)(i % 251);
        return Send(SampleMessages.Blob, new WireWriter().Int(size).Bytes(data).ToArray());
    }

    private readonly record struct Role(int Id, string Name, int Level);

    // Three roles that depend only on the account, so every login of one account sees the same list.
    private static Role[] Roles(string accId)
    {
        // For account "a" the seed is 17 * 31 + 97 = 624, which gives Aster-1 at level 25,
        // Harbor-2 at level 13 and Gale-3 at level 37, with ids 100 to 102. The seed may overflow
        // to a negative number; the casts to uint keep the name index and level in range.
        int seed = 17;
        foreach (char c in accId) seed = unchecked(seed * 31 + c);
        string[] names = ["Aster", "Bramble", "Cinder", "Dune", "Ember", "Fable", "Gale", "Harbor"];
        return [.. Enumerable.Range(0, 3).Select(i => new Role(100 + i, names[(int)((uint)(seed + i * 7) % names.Length)] + "-" + (i + 1), 1 + (int)((uint)(seed >> i) % 60)))];
    }

    private static byte[] RoleListBody(string accId)
    {
        var roles = Roles(accId);
        var w = new WireWriter().UShort((ushort)roles.Length);
        foreach (var r in roles) w.Int(r.Id).String(r.Name).Int(r.Level);
        return w.ToArray();
    }

    // Well above the compression threshold, so the client's inflating path runs on every enter.
    private static byte[] NoticeBody()
    {
        const int lines = 60;
        var w = new WireWriter().Int(lines);
        for (int i = 1; i <= lines; i++) w.String($"Notice {i}: the sample server is a development tool; messages above 1024 bytes travel compressed.");
        return w.ToArray();
    }

    // ---- Sending ----

    /// <summary>Queues one frame; false (and the client is dropped) when its queue is over either bound.</summary>
    public bool Send(ushort cmd, byte[] body)
    {
        // With the default bound a body of 1,024 bytes goes plain and one of 1,025 is compressed.
        // The queue's byte bound then counts the compressed size.
        bool zip = body.Length > _server.Options.CompressAbove;
        if (zip) body = Deflate(body);
        byte[] frame = new byte[ServerHeader + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), cmd);
        frame[6] = zip ? (byte)1 : (byte)0;
        body.CopyTo(frame, ServerHeader);
        // The size is added before the test so that concurrent senders see each other's bytes; a
        // failed attempt takes it back below. TryWrite also fails once the channel is completed,
        // so a closing session refuses frames too.
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _server.Options.SendQueueBytes || !_outbox.Writer.TryWrite(frame))
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            _server.Report($"client {_id}: send queue full; dropping the client");
            Abort();
            return false;
        }
        return true;
    }

    private static byte[] Deflate(byte[] body)
    {
        using var output = new MemoryStream();
        // The zlib stream must be disposed before the output is read, as that writes its last
        // block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
        return output.ToArray();
    }

    /// <summary>Ends the connection at once; queued frames are dropped.</summary>
    public void Abort()
    {
        // The first caller does the work and later ones return. The flag is set before the channel
        // completes, so WriteLoop drops the rest instead of sending it.
        if (Interlocked.Exchange(ref _aborted, 1) != 0) return;
        _outbox.Writer.TryComplete();
        try
        {
            // A reset rather than a clean close, as a crashed or overloaded server gives.
            _socket.LingerState = new LingerOption(true, 0);
            _socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
    }
}

/*
 * Tests TcpSocketClient byte by byte against ScriptedPeer, which sends prepared frames and returns
 * what the client wrote. A receive thread queues incoming bytes, and Update parses them and
 * delivers messages, so a test can wait for bytes to be queued and decide itself when they are
 * parsed. Statuses 101 to 104 for connecting, failing, closing and timing out pass through the
 * same onMessage callback into the log. Most tests start with Connect, which clears the log so
 * that later counts cover just the test's own messages.
 */
using System.Net.Sockets;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Shell.Tests;

/// <summary>One connection against a scripted server on 127.0.0.1: framing both ways, the parser's buffer, status messages.</summary>
public sealed class TcpSocketClientTests : ShellTestState, IDisposable
{
    private const float Tick = 0.02f;
    private readonly ScriptedPeer _peer = new();
    private readonly MessageLog _log = new();
    private readonly TcpSocketClient _client;

    public TcpSocketClientTests()
    {
        _client = new TcpSocketClient { strSocketName = "game", onMessage = _log.Add };
    }

    /// <summary>
    /// Reached through the interface; the last call goes to the inherited Dispose, after client and
    /// peer are closed.
    /// </summary>
    void IDisposable.Dispose()
    {
        _client.DoDisconnect();
        _peer.Dispose();
        Dispose();
    }

    private void Pump() => _client.Update(0, Tick);

    private void PumpUntil(Func<bool> done, string what) => MessageLog.PumpUntil(Pump, done, what);

    /// <summary>
    /// Pumps until the 101 is in and checks its two strings. It demands that the 101 be the first
    /// message, so it also fails if another status comes before it.
    /// </summary>
    private void Connect()
    {
        _client.SendConnect("127.0.0.1", _peer.Port);
        PumpUntil(() => _log.Items.Count > 0, "the connect");
        Assert.Equal(Protocal.Connect, _log.Items[0].Cmd);
        Assert.Equal(["game", "Sus"], _log.Items[0].Strings);
        _ = _peer.Peer;
        _log.Items.Clear();
    }

    /// <summary>
    /// Compares for equality, so the number must be what remains queued after earlier pumps, not
    /// what was sent in total. Before a receive stream exists the comparison is false and the wait
    /// goes on.
    /// </summary>
    private void WaitQueued(int bytes) =>
        PumpUntilQueued(() => _client.ReceiveStream?.QueuedBytes == bytes, $"{bytes} bytes queued");

    // Waits for the receive thread without pumping, so the parser sees the bytes only when the test pumps.
    private static void PumpUntilQueued(Func<bool> done, string what) => MessageLog.PumpUntil(() => { }, done, what);

    [Fact]
    public void A_frame_arriving_in_pieces_of_4_3_and_3_bytes_is_one_message_over_the_zero_filled_buffer()
    {
        Connect();
        // Big-endian length 10, which counts the 7 header bytes and the 3 body bytes, then id 42,
        // a zero compression flag and the letters ABC.
        byte[] frame = [0x00, 0x00, 0x00, 0x0A, 0x00, 0x2A, 0x00, 0x41, 0x42, 0x43];
        _peer.Send(frame.AsSpan(0, 4));
        WaitQueued(4);
        Pump();
        _peer.Send(frame.AsSpan(4, 3));
        // Seven, not three: the first pump left the 4 bytes queued because a header is taken only
        // when complete.
        WaitQueued(7);
        Pump(); // the header is taken, the body is awaited
        Assert.Empty(_log.Items);
        _peer.Send(frame.AsSpan(7, 3));
        // The header has left the queue, so only the body counts now.
        WaitQueued(3);
        Pump();

        var (cmd, body, _) = Assert.Single(_log.Items);
        Assert.Equal(42, cmd);
        // The reader covers the whole 1024-byte buffer and not the 3 bytes sent, so a handler must
        // know from the message format where the body ends.
        Assert.Equal(1024, body.Length);
        Assert.Equal([0x41, 0x42, 0x43], body[..3]);
        Assert.All(body[3..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_body_buffer_grows_to_the_largest_plain_body_and_is_zeroed_after_a_shorter_one()
    {
        Connect();
        // Values run from 1 to 250 and are never 0, so a byte left over from this body cannot pass
        // for zero fill in the next.
        byte[] big = Enumerable.Range(0, 2000).Select(i => (byte)(i % 250 + 1)).ToArray();
        _peer.Send(ScriptedPeer.Frame(1, big));
        _peer.Send(ScriptedPeer.Frame(2, "0123456789"u8));
        PumpUntil(() => _log.Items.Count == 2, "two messages");

        Assert.Equal(big, _log.Items[0].Body);
        var small = _log.Items[1].Body;
        // The buffer keeps its grown size, so a 10-byte body now comes with a 2000-byte reader.
        Assert.Equal(2000, small.Length);
        Assert.Equal("0123456789"u8.ToArray(), small[..10]);
        Assert.All(small[10..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_compressed_body_replaces_the_buffer_and_the_reader_ends_at_the_inflated_length()
    {
        Connect();
        byte[] plain = Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray();
        _peer.Send(ScriptedPeer.Frame(9, ScriptedPeer.Deflate(plain), zip: true));
        _peer.Send(ScriptedPeer.Frame(10, "xy"u8));
        PumpUntil(() => _log.Items.Count == 2, "two messages");

        Assert.Equal(plain, _log.Items[0].Body);
        // The next plain body is read from the inflated buffer, zero-filled after it.
        Assert.Equal(5000, _log.Items[1].Body.Length);
        Assert.Equal("xy"u8.ToArray(), _log.Items[1].Body[..2]);
    }

    [Fact]
    public void A_body_that_does_not_inflate_is_dropped_and_the_next_frame_still_arrives()
    {
        Connect();
        // 78 9C is a valid zlib header, so the failure comes from the data behind it. The length
        // field is correct, which is why the parser still knows where the next frame starts.
        _peer.Send(ScriptedPeer.Frame(5, [0x78, 0x9C, 0xFF, 0xFF, 0x00, 0x13], zip: true));
        _peer.Send(ScriptedPeer.Frame(6, "ok"u8));
        PumpUntil(() => _log.Items.Count == 1, "the frame after the bad one");

        Assert.Equal(6, _log.Items[0].Cmd);
        Assert.True(_client.bConnected);
        Assert.Contains(Logs(), l => l.Kind == LogKind.Error && l.Message.Contains("does not inflate"));
    }

    /// <summary>
    /// Each stream is one complete 7-byte header, enough to be judged without a body. The lengths
    /// are 3, -16, 2147483647 and 1048577, the last being one more than 1 MiB.
    /// </summary>
    public static TheoryData<string, byte[]> HostileStreams() => new()
    {
        { "length below the header", [0x00, 0x00, 0x00, 0x03, 0x00, 0x01, 0x00] },
        { "negative length", [0xFF, 0xFF, 0xFF, 0xF0, 0x00, 0x01, 0x00] },
        { "length above the cap", [0x7F, 0xFF, 0xFF, 0xFF, 0x00, 0x01, 0x00] },
        { "length just above the cap", [0x00, 0x10, 0x00, 0x01, 0x00, 0x01, 0x00] },
    };

    [Theory]
    [MemberData(nameof(HostileStreams))]
    public void A_frame_length_outside_the_format_drops_the_connection_with_102_and_says_why(string why, byte[] bytes)
    {
        Connect();
        _peer.Send(bytes);
        PumpUntil(() => _log.Items.Count > 0, why);

        // Exactly one status is reported, with the reason as its second string, and the state is
        // OffLine because the connection had been up.
        var (cmd, _, strings) = Assert.Single(_log.Items);
        Assert.Equal(Protocal.Exception, cmd);
        Assert.Equal("game", strings[0]);
        Assert.Contains("frame length", strings[1]);
        Assert.Equal(TcpSocketClient.ConnectState.OffLine, _client.connectState);
        Assert.False(_client.bConnected);
    }

    [Fact]
    public void A_zlib_bomb_is_stopped_at_the_inflate_limit_and_the_connection_stays()
    {
        // Set before connecting so that the limit is in force when the first frame is parsed: 1
        // MiB against 64 MiB of inflated data.
        _client.MaxInflatedLength = 1024 * 1024;
        Connect();
        // 64 MiB of zeros deflate to about 64 KiB.
        byte[] bomb = ScriptedPeer.Deflate(new byte[64 * 1024 * 1024]);
        _peer.Send(ScriptedPeer.Frame(7, bomb, zip: true));
        _peer.Send(ScriptedPeer.Frame(8, "after"u8));
        // One message is enough to wait for: the oversized body is dropped without reaching the
        // handler, so the first entry must already be frame 8.
        PumpUntil(() => _log.Items.Count == 1, "the frame after the bomb");

        Assert.Equal(8, _log.Items[0].Cmd);
        Assert.True(_client.bConnected);
    }

    [Fact]
    public void Random_bytes_from_the_server_end_in_102_or_in_messages_but_never_in_a_crash()
    {
        // A fixed seed repeats the same noise on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int round = 0; round < 5; round++)
        {
            using var peer = new ScriptedPeer();
            var log = new MessageLog();
            var client = new TcpSocketClient { strSocketName = "game", onMessage = log.Add, MaxFrameLength = 64 * 1024 };
            client.SendConnect("127.0.0.1", peer.Port);
            MessageLog.PumpUntil(() => client.Update(0, Tick), () => log.Items.Count > 0, "the connect");
            byte[] noise = new byte[4096];
            random.NextBytes(noise);
            peer.Send(noise);
            // Closing guarantees an end to every round: either the noise holds a bad length, or
            // the parser waits for more and meets the close. Both give 102.
            peer.ClosePeer();
            MessageLog.PumpUntil(() => client.Update(0, Tick), () => log.Ids.Contains(Protocal.Exception), "the drop");
            Assert.Equal(TcpSocketClient.ConnectState.OffLine, client.connectState);
        }
    }

    [Fact]
    public void A_peer_that_closes_gives_102_receive_error()
    {
        Connect();
        _peer.ClosePeer();
        PumpUntil(() => _log.Items.Count > 0, "the drop");

        var (cmd, _, strings) = Assert.Single(_log.Items);
        Assert.Equal(Protocal.Exception, cmd);
        Assert.Equal(["game", "receive error!"], strings);
        Assert.Equal(TcpSocketClient.ConnectState.OffLine, _client.connectState);
    }

    [Fact]
    public void A_quiet_connection_stays_up_longer_than_the_send_timeout()
    {
        Connect();
        var until = DateTime.UtcNow.AddSeconds(3.5);
        while (DateTime.UtcNow < until)
        {
            Pump();
            // Sleeping 20 ms for each 0.02 s tick keeps pumped time roughly in step with the
            // clock, so a limit counted either way has time to run out.
            Thread.Sleep(20);
        }
        Assert.Empty(_log.Items);
        Assert.True(_client.bConnected);
    }

    /// <summary>
    /// Outgoing frames differ from incoming ones: the length has 2 bytes, there is no compression
    /// flag, and it counts itself and the id. Two payload bytes therefore give 6, and an empty
    /// payload gives 4.
    /// </summary>
    public static TheoryData<ushort, byte[], byte[]> OutgoingFrames() => new()
    {
        { 0x1234, [0x01, 0x02], [0x00, 0x06, 0x12, 0x34, 0x01, 0x02] },
        { 0x0007, [], [0x00, 0x04, 0x00, 0x07] },
        { 0xFFFF, [0xAA], [0x00, 0x05, 0xFF, 0xFF, 0xAA] },
    };

    [Theory]
    [MemberData(nameof(OutgoingFrames))]
    public void SendMessage_writes_length_plus_4_then_id_then_payload(ushort cmd, byte[] payload, byte[] wire)
    {
        Connect();
        _client.SendMessage(cmd, payload);
        Assert.Equal(wire, _peer.Receive(wire.Length));
    }

    [Fact]
    public void A_payload_too_long_for_the_16_bit_length_throws_and_the_connection_carries_on()
    {
        Connect();
        Assert.Throws<ArgumentOutOfRangeException>(() => _client.SendMessage(1, new byte[TcpSocketClient.MaxPayloadLength + 1]));
        // The largest payload plus 4 is exactly 65535, the most a 16-bit length can hold.
        _client.SendMessage(2, new byte[TcpSocketClient.MaxPayloadLength]);
        byte[] frame = _peer.Receive(4 + TcpSocketClient.MaxPayloadLength);
        // These are the first bytes the peer receives, so the rejected message put nothing on the
        // wire.
        Assert.Equal([0xFF, 0xFF, 0x00, 0x02], frame[..4]);
        Assert.True(_client.bConnected);
    }

    [Fact]
    public void A_send_while_connecting_abandons_the_attempt_with_102_error()
    {
        // A task that does not complete holds the client in the connecting state for as long as
        // the test needs.
        var never = new TaskCompletionSource();
        _client.ConnectStarter = (_, _, _) => never.Task;
        _client.SendConnect("127.0.0.1", _peer.Port);
        _client.SendMessage(1, [1]);
        Pump();

        Assert.Equal(TcpSocketClient.ConnectState.OffLine, _client.connectState);
        var (cmd, _, strings) = Assert.Single(_log.Items);
        Assert.Equal(Protocal.Exception, cmd);
        Assert.Equal(["game", "error"], strings);
        never.SetResult(); // a completion after the teardown changes nothing
        // Gives the continuation time to run before the pump that would deliver a wrong second
        // status.
        Thread.Sleep(50);
        Pump();
        Assert.Single(_log.Items);
    }

    [Fact]
    public void The_connect_limit_counts_pump_ticks_and_a_late_completion_is_ignored()
    {
        var held = new TaskCompletionSource();
        Socket? attempt = null;
        // Replaces the connect step: the real connect starts only when held is completed, long
        // after the limit has passed. The socket is noted to prove that the starter was called.
        _client.ConnectStarter = (s, host, port) =>
        {
            attempt = s;
            return held.Task.ContinueWith(_ => s.Connect(host, port), System.Threading.Tasks.TaskScheduler.Default);
        };
        _client.SendConnect("127.0.0.1", _peer.Port);
        // 0.5 s steps: the limit is reached after six, and acted on at the seventh, whatever the wall clock says.
        for (int i = 0; i < 6; i++)
        {
            _client.Update(0, 0.5f);
            Assert.Empty(_log.Items);
        }
        // Six steps add up to 3.0 s and still deliver nothing; this one reports the timeout.
        _client.Update(0, 0.5f);

        var (cmd, _, strings) = Assert.Single(_log.Items);
        Assert.Equal(Protocal.ConnectTimeOut, cmd);
        Assert.Equal(["game", "Timeout"], strings);
        Assert.Equal(TcpSocketClient.ConnectState.ConnectFail, _client.connectState);
        held.SetResult();
        Thread.Sleep(100);
        Pump();
        Assert.Single(_log.Items);
        // The late connect has run by now, whatever its outcome, and must neither add a status nor
        // revive the failed attempt.
        Assert.Equal(TcpSocketClient.ConnectState.ConnectFail, _client.connectState);
        Assert.NotNull(attempt);
    }

    [Fact]
    public void DoDisconnect_then_SendConnect_delivers_103_before_the_new_101()
    {
        Connect();
        _client.DoDisconnect();
        Assert.Equal(TcpSocketClient.ConnectState.Disconnect, _client.connectState);
        // A fresh peer takes the second connection, so nothing of the first can be mistaken for
        // it.
        using var second = new ScriptedPeer();
        // No pump runs between closing and connecting, so the 103 is still waiting and has to
        // survive the new attempt.
        _client.SendConnect("127.0.0.1", second.Port);
        PumpUntil(() => _log.Ids.Contains(Protocal.Connect), "the second connect");

        Assert.Equal([Protocal.Disconnect, Protocal.Connect], _log.Ids);
        Assert.Equal(["game", ""], _log.Items[0].Strings);
        Assert.Equal(["game", "Sus"], _log.Items[1].Strings);
    }

    [Fact]
    public void A_refused_connect_gives_102_with_the_error_and_DebugReconnect_gives_102_debug()
    {
        int closedPort;
        // Disposing the peer frees its port, so nothing listens there and the connect is refused.
        using (var gone = new ScriptedPeer()) closedPort = gone.Port;
        _client.SendConnect("127.0.0.1", closedPort);
        PumpUntil(() => _log.Items.Count > 0, "the refusal");
        Assert.Equal(Protocal.Exception, _log.Items[0].Cmd);
        Assert.Contains("refused", _log.Items[0].Strings[1], StringComparison.OrdinalIgnoreCase);
        Assert.Equal(TcpSocketClient.ConnectState.ConnectFail, _client.connectState);

        _log.Items.Clear();
        // Connect insists on a 101 as the first message, so retrying after a refused attempt must
        // not report a 103 beforehand.
        Connect();
        _client.DebugReconnect();
        Pump();
        Assert.Equal(["game", "debug"], Assert.Single(_log.Items).Strings);
        Assert.Equal(TcpSocketClient.ConnectState.OffLine, _client.connectState);
    }

    [Fact]
    public void Server_frames_come_before_status_messages_in_one_pump()
    {
        Connect();
        _peer.Send(ScriptedPeer.Frame(77, [1]));
        // Seven header bytes and one body byte. Waiting here puts both the frame and the status
        // message in place before the single pump, so the order seen is the client's choice and
        // not chance.
        WaitQueued(8);
        _client.SendSelfReceiveDebugByteMessage(55, 9);
        Pump();

        Assert.Equal([77, 55], _log.Ids);
        Assert.Equal(9, _log.Items[1].Body[0]);
    }

    [Fact]
    public void A_failing_status_handler_gets_the_whole_list_again_at_the_next_pump()
    {
        var seen = new List<ushort>();
        bool fail = true;
        // This client is never connected: messages put in with SendSelfReceiveMessage are
        // delivered by Update without a socket.
        var client = new TcpSocketClient
        {
            strSocketName = "game",
            onMessage = (cmd, _) =>
            {
                seen.Add(cmd);
                if (cmd == 2 && fail) throw new InvalidOperationException("handler");
            },
        };
        client.SendSelfReceiveMessage(1, "a");
        client.SendSelfReceiveMessage(2, "b");
        Assert.Throws<InvalidOperationException>(() => client.Update(0, Tick));
        fail = false;
        client.Update(0, Tick);
        // The third pump shows that the list is emptied after a pass without an exception. Message
        // 1 is seen twice, so a handler that can throw must tolerate repeats.
        client.Update(0, Tick);
        Assert.Equal([1, 2, 1, 2], seen);
    }

    [Fact]
    public void A_handler_may_send_while_the_queue_lock_is_held()
    {
        // Declared first because the handler refers to the variable; it is assigned long before
        // any pump calls the handler.
        TcpSocketClient? client = null;
        client = new TcpSocketClient
        {
            strSocketName = "game",
            onMessage = (cmd, r) =>
            {
                _log.Add(cmd, r);
                if (cmd == 1) client!.SendMessage(2, [3]);
            },
        };
        client.SendConnect("127.0.0.1", _peer.Port);
        MessageLog.PumpUntil(() => client.Update(0, Tick), () => _log.Items.Count == 1, "the connect");
        _peer.Send(ScriptedPeer.Frame(1, []));
        MessageLog.PumpUntil(() => client.Update(0, Tick), () => _log.Items.Count == 2, "the frame");
        // The reply's length is 5: one payload byte plus 4. It arrives although it was sent from
        // inside the handler, so sending must not wait for the pump to finish.
        Assert.Equal([0x00, 0x05, 0x00, 0x02, 0x03], _peer.Receive(5));
        client.DoDisconnect();
    }
}

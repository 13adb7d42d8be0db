/*
 * Drives the GameNetWork singleton through connecting, logging in, sending and losing the
 * connection, with a real local server answering. Nothing is delivered in the background: Update
 * has to be pumped, and it hands messages to onSocketMessage, which here is the MessageLog. Tests
 * therefore send, pump until an id shows up in the log, and then decode the logged body with a
 * ByteReader. Status changes arrive the same way as server messages, so the order of ids in the
 * log is itself something to check.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.GameServer;

namespace Orvan.Shell.Tests;

/// <summary>The scripts' entry to the game server, against the sample game server running here on 127.0.0.1.</summary>
public sealed class GameNetWorkTests : ShellTestState, IDisposable
{
    private const float Tick = 0.02f;
    private readonly GameServer.GameServer _server = GameServer.GameServer.Start();
    private readonly MessageLog _log = new();

    public GameNetWorkTests() => GameNetWork.Instance.onSocketMessage = _log.Add;

    /// <summary>
    /// Explicit, so that disposing through the interface comes here first and the plain Dispose
    /// call below reaches the inherited method without recursing. The client disconnects before the
    /// server it talks to is stopped.
    /// </summary>
    void IDisposable.Dispose()
    {
        GameNetWork.Instance.Disconnect();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Dispose();
    }

    private static GameNetWork Net => GameNetWork.Instance;

    private static void Pump() => Net.Update(0, Tick);

    private void PumpUntil(Func<bool> done, string what) => MessageLog.PumpUntil(Pump, done, what);

    /// <summary>
    /// Returns at once when the id is already in the log, so waiting for a second message with the
    /// same id needs Items cleared first.
    /// </summary>
    private void WaitFor(ushort cmd) => PumpUntil(() => _log.Ids.Contains(cmd), "message " + cmd);

    private static byte[] Body(Action<ByteWriter> write)
    {
        using var w = new ByteWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Waits for the connect status before the login is sent, since a send during the attempt would
    /// abandon it. The role list is awaited last, so afterwards both answers are in the log.
    /// </summary>
    private void ConnectAndLogIn(string accId)
    {
        Net.ConnectGame("127.0.0.1", _server.Port);
        WaitFor(Protocal.Connect);
        Net.SendMessage(SampleMessages.Login, Body(w => w.WriteString(accId)));
        WaitFor(SampleMessages.RoleList);
    }

    [Fact]
    public void Login_gives_the_role_list_and_entering_the_game_gives_the_compressed_notice()
    {
        ConnectAndLogIn("acc-1");
        var login = new ByteReader(_log.Items.First(i => i.Cmd == SampleMessages.Login).Body);
        Assert.Equal(1, login.ReadByte());
        Assert.Equal("acc-1", login.ReadString());

        var roles = new ByteReader(_log.Items.First(i => i.Cmd == SampleMessages.RoleList).Body);
        int count = roles.ReadUShort();
        Assert.Equal(3, count);
        // The role id is taken from the server's list and sent back to enter the game, so it need
        // not be known here.
        int firstRole = roles.ReadInt();
        Assert.NotEmpty(roles.ReadString());

        Net.SendMessage(SampleMessages.EnterGame, Body(w => w.WriteInt(firstRole)));
        WaitFor(SampleMessages.Notice);
        var notice = _log.Items.First(i => i.Cmd == SampleMessages.Notice);
        // Larger than one receive chunk, sent compressed: the reader ends exactly at the inflated length.
        Assert.True(notice.Body.Length > 1024);
        var r = new ByteReader(notice.Body);
        int lines = r.ReadInt();
        for (int i = 0; i < lines; i++) Assert.StartsWith("Notice ", r.ReadString());
        // Holds because the body came compressed; a plain one could be followed by zero padding
        // from the receive buffer.
        Assert.True(r.isReadEnd);
    }

    [Fact]
    public void Ping_is_echoed_and_a_large_blob_arrives_whole()
    {
        Net.ConnectGame("127.0.0.1", _server.Port);
        WaitFor(Protocal.Connect);
        Net.SendMessage(SampleMessages.Ping, Body(w => w.WriteLong(123456789012L)));
        WaitFor(SampleMessages.Ping);
        Assert.Equal(123456789012L, new ByteReader(_log.Items.First(i => i.Cmd == SampleMessages.Ping).Body).ReadLong());

        // Login and blob request go out back to back without waiting for the login answer; the
        // stream keeps them in order.
        Net.SendMessage(SampleMessages.Login, Body(w => w.WriteString("blob")));
        Net.SendMessage(SampleMessages.Blob, Body(w => w.WriteInt(200_000)));
        WaitFor(SampleMessages.Blob);
        var blob = new ByteReader(_log.Items.First(i => i.Cmd == SampleMessages.Blob).Body);
        Assert.Equal(200_000, blob.ReadInt());
        // 251 does not divide 1024, so a lost or repeated receive chunk shifts the pattern: byte
        // 1024 must be 20, and with one chunk missing it would be 40.
        for (int i = 0; i < 200_000; i++) Assert.Equal((byte)(i % 251), blob.ReadByte());
    }

    [Fact]
    public void Chat_reaches_every_client_in_the_game()
    {
        ConnectAndLogIn("speaker");
        Net.SendMessage(SampleMessages.EnterGame, Body(w => w.WriteInt(100)));
        WaitFor(SampleMessages.EnterGame);

        var otherLog = new MessageLog();
        var other = new TcpSocketClient { strSocketName = "game", onMessage = otherLog.Add };
        other.SendConnect("127.0.0.1", _server.Port);
        // Each client delivers messages only in its own Update, so waiting on one alone would
        // leave the other's answers unread.
        void PumpBoth() { Pump(); other.Update(0, Tick); }
        MessageLog.PumpUntil(PumpBoth, () => otherLog.Ids.Contains(Protocal.Connect), "the second client");
        other.SendMessage(SampleMessages.Login, Body(w => w.WriteString("listener")));
        other.SendMessage(SampleMessages.EnterGame, Body(w => w.WriteInt(101)));
        // Both clients must have entered before the chat is sent, or the line could go out while
        // the listener is not yet there to get it.
        MessageLog.PumpUntil(PumpBoth, () => otherLog.Ids.Contains(SampleMessages.EnterGame), "the second enter");

        Net.SendMessage(SampleMessages.Chat, Body(w => w.WriteString("hello there")));
        MessageLog.PumpUntil(PumpBoth, () => otherLog.Ids.Contains(SampleMessages.Chat) && _log.Ids.Contains(SampleMessages.Chat), "the chat line");
        // The speaker gets its own line back too, with the name it logged in under in front of the
        // text.
        foreach (var body in new[] { otherLog.Items.First(i => i.Cmd == SampleMessages.Chat).Body, _log.Items.First(i => i.Cmd == SampleMessages.Chat).Body })
        {
            var r = new ByteReader(body);
            Assert.Equal("speaker", r.ReadString());
            Assert.Equal("hello there", r.ReadString());
        }
        other.DoDisconnect();
    }

    [Fact]
    public void ConnectGame_while_connected_does_nothing_and_after_a_failure_reuses_the_object_with_103_first()
    {
        Net.ConnectGame("127.0.0.1", _server.Port);
        // Kept to show later that a reconnect uses this same object again.
        var first = Net.gameSocket;
        Net.ConnectGame("127.0.0.1", _server.Port); // connecting: left alone
        WaitFor(Protocal.Connect);
        Net.ConnectGame("127.0.0.1", _server.Port); // connected: left alone
        Pump();
        Assert.Equal([Protocal.Connect], _log.Ids);

        _server.DropAll(); // the server goes away
        WaitFor(Protocal.Exception);
        Assert.False(Net.bConnected);
        _log.Items.Clear();
        Net.ConnectGame("127.0.0.1", _server.Port);
        WaitFor(Protocal.Connect);
        Assert.Same(first, Net.gameSocket);
        // Reconnecting over the dropped connection first reports its 103 and then the new 101. The
        // log was cleared after the 102, so just these two remain.
        Assert.Equal([Protocal.Disconnect, Protocal.Connect], _log.Ids);
    }

    [Fact]
    public void Without_a_connection_SendMessage_only_logs_and_the_debug_calls_do_nothing()
    {
        Net.SendMessage(7);
        Net.DebugMsg(1, 2);
        Net.DebugReconnect();
        Pump();
        // Sending creates no socket; the property stays null until ConnectGame is called.
        Assert.Null(Net.gameSocket);
        Assert.Empty(_log.Items);
        Assert.Contains(Logs(), l => l.Message == Masked("socket is null : 7"));
    }

    [Fact]
    public void SendMessage_without_bytes_sends_emptyBytes_and_DebugMsg_arrives_as_a_server_message()
    {
        Net.ConnectGame("127.0.0.1", _server.Port);
        WaitFor(Protocal.Connect);
        Net.SendMessage(SampleMessages.Echo); // 00 04 03 EF: the echo comes back with an empty body
        WaitFor(SampleMessages.Echo);
        Net.DebugMsg(10099, 7);
        WaitFor(10099);
        // The second argument of DebugMsg comes back as the first body byte, under the id given as
        // the first argument.
        Assert.Equal(7, _log.Items.Last().Body[0]);
    }

    [Fact]
    public void With_no_handler_messages_are_consumed_and_dropped()
    {
        Net.onSocketMessage = null;
        Net.ConnectGame("127.0.0.1", _server.Port);
        // Waits on the connection state, because without a handler the log cannot show the 101.
        MessageLog.PumpUntil(Pump, () => Net.bConnected, "the connect");
        Pump(); // the 101 queued with the change to connected goes to no handler
        Net.onSocketMessage = _log.Add;
        Net.SendMessage(SampleMessages.Ping, Body(w => w.WriteLong(1)));
        WaitFor(SampleMessages.Ping);
        // The ping answer proves that delivery works again, so a 101 that had merely been held
        // back would be in the log by now.
        Assert.DoesNotContain(Protocal.Connect, _log.Ids);
    }

    [Fact]
    public void The_emulated_network_switched_off_drops_the_connection_and_switched_on_lets_it_reconnect()
    {
        Net.ConnectGame("127.0.0.1", _server.Port);
        WaitFor(Protocal.Connect);
        // The connection is up when the switch is thrown, so the loss shows as an ordinary receive
        // failure with status 102.
        DeviceInfo.Reachability = Reachability.NotReachable;
        WaitFor(Protocal.Exception);
        Assert.Equal(["game", "receive error!"], _log.Items.Last().Strings);

        _log.Items.Clear();
        Net.ConnectGame("127.0.0.1", _server.Port); // still off: the connect cannot reach the server
        // Two messages are expected: the 103 for the old connection, then the 102 for the new
        // attempt. The state ends as ConnectFail, as this attempt never got through.
        PumpUntil(() => _log.Items.Count >= 2, "the refused reconnect");
        Assert.Equal([Protocal.Disconnect, Protocal.Exception], _log.Ids);
        Assert.Equal(TcpSocketClient.ConnectState.ConnectFail, Net.gameSocket!.connectState);

        DeviceInfo.Reachability = Reachability.ViaCarrier;
        _log.Items.Clear();
        Net.ConnectGame("127.0.0.1", _server.Port);
        WaitFor(Protocal.Connect);
        Assert.True(Net.bConnected);
    }

    [Fact]
    public void Disconnect_forgets_the_connection_so_its_103_is_never_delivered()
    {
        Net.ConnectGame("127.0.0.1", _server.Port);
        WaitFor(Protocal.Connect);
        Net.Disconnect();
        // The pump would deliver a queued 103 if the socket were still attached; with gameSocket
        // null the log keeps its single 101.
        Pump();
        Assert.Null(Net.gameSocket);
        Assert.Equal([Protocal.Connect], _log.Ids);
        Assert.False(Net.bConnected);
    }
}

/*
 * Opens a hundred TcpSocketClients to one server and updates them in turn from a single loop.
 * Every echo carries the client's number and a running sequence, so the handler can notice a lost,
 * swapped or misdirected message by comparing with its own Received counter. The test connects,
 * sends for three seconds, drains what is in flight, and then closes and compares the server's
 * count of clean closes.
 */
using Orvan.Core;
using Orvan.GameServer;

namespace Orvan.Shell.Tests;

/// <summary>Many connections pumped together against the sample server: nothing lost, nothing reordered, every close clean.</summary>
public sealed class GameServerLoadTests : ShellTestState
{
    private const int Clients = 100;
    private const int Window = 8; // echoes in flight per connection

    private sealed class Echoer
    {
        public readonly TcpSocketClient Socket = new() { strSocketName = "game" };
        public int Sent;
        public int Received;
        /// <summary>
        /// Set by the connect status and used as leave to send; clearing it stops new echoes while
        /// Update still receives.
        /// </summary>
        public bool Connected;
        /// <summary>
        /// Keeps the first problem, since later mismatches usually follow from it.
        /// </summary>
        public string? Fault;
    }

    [Fact]
    public async Task A_hundred_clients_exchange_echoes_for_a_few_seconds_in_order_and_close_cleanly()
    {
        await using var server = GameServer.GameServer.Start();
        var echoers = Enumerable.Range(0, Clients).Select(_ => new Echoer()).ToArray();
        for (int c = 0; c < Clients; c++)
        {
            var e = echoers[c];
            // The handler needs its own copy: a for loop has one c, which would have reached 100
            // when messages arrive.
            int id = c;
            e.Socket.onMessage = (cmd, r) =>
            {
                if (cmd == Protocal.Connect) { e.Connected = true; return; }
                if (cmd != SampleMessages.Echo) { e.Fault ??= $"client {id}: unexpected message {cmd}"; return; }
                int who = r.ReadInt(), seq = r.ReadInt();
                if (who != id || seq != e.Received) e.Fault ??= $"client {id}: echo {who}/{seq} arrived where {id}/{e.Received} was due";
                e.Received++;
            };
            e.Socket.SendConnect("127.0.0.1", server.Port);
        }
        using var w = new ByteWriter();
        void Step()
        {
            foreach (var (e, id) in echoers.Select((e, i) => (e, i)))
            {
                e.Socket.Update(0, 0.02f);
                // Tops up to the window: with 20 sent and 14 received, two more go out.
                while (e.Connected && e.Sent - e.Received < Window)
                {
                    w.WriteInt(id);
                    w.WriteInt(e.Sent++);
                    // The writer is shared by every client and send, so this relies on ToArray
                    // leaving it empty for the next pair.
                    e.Socket.SendMessage(SampleMessages.Echo, w.ToArray());
                }
            }
        }
        MessageLog.PumpUntil(Step, () => echoers.All(e => e.Connected), "every client to connect");
        var until = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < until) Step();
        // Stop sending and take in what is still on its way.
        foreach (var e in echoers) e.Connected = false;
        MessageLog.PumpUntil(Step, () => echoers.All(e => e.Received == e.Sent), "the last echoes");

        Assert.All(echoers, e => Assert.Null(e.Fault));
        Assert.All(echoers, e => Assert.True(e.Received > 10, $"only {e.Received} echoes"));
        foreach (var e in echoers) e.Socket.DoDisconnect();
        // The pump is empty because the clients are done; only the server has work left.
        MessageLog.PumpUntil(() => { }, () => server.ConnectionCount == 0, "the server to see every close");
        Assert.Equal(Clients, server.CleanCloses);
    }
}

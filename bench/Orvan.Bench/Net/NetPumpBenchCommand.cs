using System.Diagnostics;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Bench.Net;

/// <summary>
/// <c>-- net-pump [--clients N,N..] [--seconds S] [--window W]</c>: messages per second through the pump against the
/// sample game server on 127.0.0.1. Each client keeps W small echo requests in flight; one thread pumps every
/// connection in turn, as the fixed step does, and counts the echoes its handlers receive.
/// </summary>
public static class NetPumpBenchCommand
{
    public static int Run(string[] args)
    {
        int[] counts = [1, 100];
        double seconds = 5;
        int window = 64;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients": counts = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--window": window = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"net-pump: unknown option {args[i]}"); return 2;
            }
        }
        LogHub.EchoToConsole = false;
        foreach (int n in counts) Measure(n, seconds, window);
        return 0;
    }

    private static void Measure(int clients, double seconds, int window)
    {
        var server = GameServer.GameServer.Start(new GameServer.GameServerOptions { SendQueueFrames = 4096 });
        var sockets = new TcpSocketClient[clients];
        var sent = new int[clients];
        var received = new int[clients];
        var connected = new bool[clients];
        for (int c = 0; c < clients; c++)
        {
            int id = c;
            sockets[c] = new TcpSocketClient
            {
                strSocketName = "game",
                onMessage = (cmd, _) =>
                {
                    if (cmd == Protocal.Connect) connected[id] = true;
                    else if (cmd == GameServer.SampleMessages.Echo) received[id]++;
                },
            };
            sockets[c].SendConnect("127.0.0.1", server.Port);
        }
        byte[] payload = new byte[16];
        // The connect limit counts ticks, so each pass ticks the wall time it took, as a fixed step would.
        var tickClock = Stopwatch.StartNew();
        void Step()
        {
            float tick = (float)tickClock.Elapsed.TotalSeconds;
            tickClock.Restart();
            for (int c = 0; c < clients; c++)
            {
                sockets[c].Update(0, tick);
                while (connected[c] && sent[c] - received[c] < window)
                {
                    sockets[c].SendMessage(GameServer.SampleMessages.Echo, payload);
                    sent[c]++;
                }
            }
        }
        while (!connected.All(x => x)) Step();
        // A second to warm up, then the measured span.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) Step();
        long before = received.Sum(x => (long)x);
        long passes = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            passes++;
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        long messages = received.Sum(x => (long)x) - before;
        Console.WriteLine($"net-pump: {clients} client(s), window {window}: {messages / elapsed:N0} messages/s " +
            $"({messages / elapsed / clients:N0} per connection), {passes / elapsed:N0} pump passes/s over {elapsed:0.0} s");
        foreach (var s in sockets) s.DoDisconnect();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

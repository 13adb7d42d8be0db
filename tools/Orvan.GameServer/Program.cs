/*
 * Parses the options, starts the server and waits for Ctrl+C or SIGTERM before disposing it. The
 * exit code is 0 after a normal stop or help, 1 when the port cannot be opened and 2 for a bad
 * option.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Orvan.GameServer;

// dotnet run --project tools/Orvan.GameServer -- --port N [--idle-seconds S]
int port = 0, idle = 60;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (a)
    {
        // NumberStyles.None accepts digits only, so "-1" fails, as does a missing value; either
        // falls to the default case and is reported as a bad option.
        case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
        case "--idle-seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out idle) && idle >= 1:
            // Skips the value just consumed.
            i++;
            break;
        case "-h" or "--help":
            Console.WriteLine("Usage: Orvan.GameServer [--port N] [--idle-seconds S]");
            Console.WriteLine("Runs the sample game server on 127.0.0.1:N (0 or none: a free port) until Ctrl+C;");
            Console.WriteLine("a client silent for S seconds (default 60) is closed.");
            return 0;
        default:
            Console.Error.WriteLine($"Orvan.GameServer: bad option '{a}' (see --help).");
            return 2;
    }
}

using var stop = new CancellationTokenSource();
void OnSignal(PosixSignalContext context)
{
    // Suppresses the default termination so the code after the wait can run.
    context.Cancel = true;
    stop.Cancel();
}
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

GameServer server;
try
{
    // Binding happens inside Start, so a port already in use surfaces here.
    server = GameServer.Start(new GameServerOptions { Port = port, IdleTimeout = TimeSpan.FromSeconds(idle) });
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Orvan.GameServer: cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
server.Log += line => Console.WriteLine("game server: " + line);
// With port 0 this shows the port the system picked.
Console.WriteLine($"game server: listening on {server.HostAndPort}");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
    // Ctrl+C or SIGTERM.
}
await server.DisposeAsync();
Console.WriteLine("game server: stopped");
return 0;

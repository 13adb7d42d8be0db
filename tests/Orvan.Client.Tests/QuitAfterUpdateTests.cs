/*
 * Checks the exit code of a client process for each way an update can end. The class fixture packs
 * two content generations once, and each case starts its own development server on the newer one
 * and hands the client the older one as its package. A case is picked by its situation text, which
 * changes one thing: the device profile, a server fault, the endpoint or the frame limit. A text
 * that matches none of these runs the plain update.
 */
using System.Net;
using System.Net.Sockets;
using Orvan.CrashHarness;
using Orvan.Dev;

namespace Orvan.Client.Tests;

/// <summary>Packs one content version as the app package and a newer one for the CDN, shared by the exit-code runs.</summary>
public sealed class QuitAfterUpdateContent : IDisposable
{
    public QuitAfterUpdateContent()
    {
        Root = Directory.CreateTempSubdirectory("orvan-quit-content-").FullName;
        // The first generation becomes the package, and PackNext makes the newer one, so the
        // client has something to update.
        var generations = new ContentGenerations(Root, seed: 12, Path.Combine(AppContext.BaseDirectory, "orvan.settings.json"));
        Package = generations.Package;
        Cdn = generations.PackNext();
    }

    public string Root { get; }
    public ContentGeneration Package { get; }
    public ContentGeneration Cdn { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The client with --quit-after-update against a real development server: it quits in every way an update ends,
/// with an exit code that says which, instead of waiting for a player at an alert.
/// </summary>
public sealed class QuitAfterUpdateTests(QuitAfterUpdateContent content) : IClassFixture<QuitAfterUpdateContent>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-quit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // case: (device profile members, server fault, extra options) → exit code and the line that says why.
    public static TheoryData<string, int, string> Cases() => new()
    {
        { "finished", UpdateExitCode.Finished, "the update run is over; quitting with exit code 0" },
        { "content files always damaged", UpdateExitCode.FilesMissing, "some files failed to download" },
        { "no free disk", UpdateExitCode.NoFreeSpace, "no free space" },
        { "mobile network", UpdateExitCode.WaitsForPlayer, "waits for the player (WaitWifi)" },
        { "servers unreachable", UpdateExitCode.CdnUnreachable, "the servers cannot be reached" },
        { "frame limit first", UpdateExitCode.Unfinished, "stopped before the update ended" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_way_an_update_ends_quits_with_its_exit_code(string situation, int exitCode, string line)
    {
        string devices = Path.Combine(_tmp, "devices");
        string profile = situation switch
        {
            "no free disk" => """{ "freeDiskBytes": 0 }""",
            "mobile network" => """{ "reachability": "ViaCarrier" }""",
            _ => "{}",
        };
        Directory.CreateDirectory(Path.Combine(devices, "android"));
        // Written before the client starts, because the client reads its device settings from this
        // folder under --data-dir.
        File.WriteAllText(Path.Combine(devices, "android", "profile.json"), profile);

        // Port 0 lets the system choose a free port; server.Root then gives the address to pass
        // on.
        await using var server = await DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = content.Cdn.CdnRoot });
        if (situation == "content files always damaged")
        {
            // The pattern covers only paths under data, so other requests are answered unchanged.
            server.Faults.Set("/cdn/*/data/*", Fault.FlipByte());
        }
        // The server runs in this case as well, but the client is pointed at a port where nothing
        // listens.
        string endpoint = situation == "servers unreachable" ? "127.0.0.1:" + ClosedPort() : server.Root;
        var args = new List<string> { "--headless", "--device", "android", "--data-dir", devices, "--server", endpoint,
            "--package", content.Package.ApkPath!, "--quit-after-update" };
        if (situation == "frame limit first") args.AddRange(["--frames", "3"]);

        // The call blocks until the client exits, so it waits on a pool thread while the server in
        // this process answers the client.
        var run = await Task.Run(() => ShellProcess.Run(_tmp, RunTimeout, needsDisplay: false, [.. args]));

        Assert.True(run.ExitCode == exitCode, run.Describe());
        Assert.Contains(line, run.Stdout + run.Stderr);
        Assert.DoesNotContain("[Exception]", run.Stdout);
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

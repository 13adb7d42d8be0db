using Orvan.Client;
using Orvan.Engine;
using Orvan.Pack;

namespace Orvan.DevHost;

/// <summary>
/// The development host (orvan-dev): the client's command line, plus what needs the tools. A phone run without
/// --server or --no-dev-server gets the sample content packed and served in this process, ui-preview without
/// --packs gets the samples packed, and a desktop run without --lua-dir gets the samples' scripts raw (development
/// mode) with their packs as its package; then the client runs here with the endpoints, package and packs filled in.
/// </summary>
public static class DevHost
{
    public static int Main(string[] args)
    {
        if (Client.Program.Start(args, "orvan-dev", out var options) is { } exit) return exit;

        SampleServer? sample = null;
        // The sample game server beside the development server; the scripts find it as the player's chosen server.
        GameServer.GameServer? game = null;
        if (options.Scene == "startup" && options.GameServer is null && !options.NoDevServer)
        {
            game = GameServer.GameServer.Start();
            game.Log += line => LogHub.Info("Game server: " + line);
            options = options with { GameServer = game.HostAndPort };
            LogHub.Info($"Desktop: the sample game server listens on {game.HostAndPort}.");
        }
        // Reports go to a development server of their own, whichever content server the run uses (if any).
        Dev.DevServer? reports = null;
        if (options.ReportErrors && options.ReportServer is null)
        {
            string store = Path.Combine(options.DataDir, "reports");
            reports = Task.Run(() => Dev.DevServer.StartAsync(new Dev.DevServerOptions { ReportStore = store })).GetAwaiter().GetResult();
            options = options with { ReportServer = reports.Root };
            LogHub.Info($"Desktop: error reports are listed at {reports.Url(Dev.DevServer.ReportListPath)} and stored in {reports.ReportFile}.");
        }
        if (options.UsesSampleServer)
        {
            string? samples = SampleServer.FindSamples(AppContext.BaseDirectory, Directory.GetCurrentDirectory());
            if (samples is null)
            {
                Console.WriteLine("[Warning] Desktop: no samples folder (samples/content/pack.rules.json) above the executable or the "
                    + "current folder; running against the endpoints of orvan.settings.json.");
            }
            else
            {
                try
                {
                    // Beside the device folders, so one --data-dir holds everything a run made.
                    string packDir = Path.Combine(options.DataDir, "sample");
                    sample = SampleServer.Start(samples, packDir, options.NewApp);
                    ApplyServerOptions(sample.Server, options);
                }
                catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"orvan-dev: the sample content could not be packed: {e.Message}");
                    return 1;
                }
                // With --new-app a phone that has a package keeps it: the one it downloaded and installed must survive
                // the next start, or every start would go back to the shipped version.
                bool keepInstalled = options.NewApp && File.Exists(DeviceProfile.CreateDefault(options.Device, options.DataDir).PackagePath);
                options = options with
                {
                    Server = sample.HostAndPort,
                    PackagePath = options.PackagePath ?? (keepInstalled ? null : options.Device switch
                    {
                        DeviceKind.Android => sample.PackagePath,
                        DeviceKind.IOS => sample.IosPackagePath,
                        _ => null,
                    }),
                };
            }
        }
        if (options.Device == DeviceKind.Desktop && options.Scene == "startup" && options.LuaDir is null)
        {
            // The desktop's development mode on the samples: their scripts raw, their packs as the desktop's package.
            string? samples = SampleServer.FindSamples(AppContext.BaseDirectory, Directory.GetCurrentDirectory());
            if (samples is not null)
            {
                try
                {
                    string packs = SampleServer.PackPreview(samples, Path.Combine(options.DataDir, "desktop-pack"));
                    options = options with
                    {
                        LuaDir = Path.Combine(samples, SampleServer.ContentFolder, "lua"),
                        PackagePath = options.PackagePath ?? Path.GetDirectoryName(packs),
                    };
                }
                catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"orvan-dev: the sample content could not be packed: {e.Message}");
                    return 1;
                }
            }
        }
        try
        {
            if (options.OpensPacks && options.PacksDir is null)
            {
                string? samples = SampleServer.FindSamples(AppContext.BaseDirectory, Directory.GetCurrentDirectory());
                if (samples is null)
                {
                    Console.Error.WriteLine($"orvan-dev: {options.Scene} needs --packs, or the samples folder above the executable or the current folder.");
                    return 1;
                }
                try
                {
                    options = options with { PacksDir = SampleServer.PackPreview(samples, Path.Combine(options.DataDir, "preview")) };
                }
                catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"orvan-dev: the sample content could not be packed: {e.Message}");
                    return 1;
                }
            }
            return Client.Program.Run(options);
        }
        finally
        {
            if (sample is not null) Task.Run(() => sample.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            if (game is not null) Task.Run(() => game.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            if (reports is not null) Task.Run(() => reports.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    // The sample server's conditions that make the update screen's states show on purpose.
    private static void ApplyServerOptions(Orvan.Dev.DevServer server, LaunchOptions options)
    {
        if (options.LimitKbps is int kbps)
        {
            server.Bandwidth.Kbps = kbps;
            LogHub.Info($"Desktop: the sample server sends {kbps} kbps in all (--limit-kbps).");
        }
        if (options.BadSignature)
        {
            server.Faults.Set("*/version.txt.sig", Orvan.Dev.Fault.FlipByte(8));
            LogHub.Info("Desktop: the sample server sends a wrong signature for its version text (--bad-signature).");
        }
        if (options.CdnOutageSeconds is int seconds)
        {
            const string everything = "*";
            server.Faults.Set(everything, Orvan.Dev.Fault.Status(503));
            // Lifted on its own, so the retry alert's button finds the server back.
            _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ =>
            {
                server.Faults.Remove(everything);
                LogHub.Info("Desktop: the sample server answers again (--cdn-outage is over).");
            }, TaskScheduler.Default);
            LogHub.Info($"Desktop: the sample server answers 503 to everything for {seconds} s (--cdn-outage).");
        }
    }
}

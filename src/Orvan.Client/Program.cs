using Orvan.Engine;
using Orvan.Engine.Raylib;

namespace Orvan.Client;

/// <summary>
/// The client executable: sets up the emulated device, builds the start-up scene and runs it. The development host
/// (tools/Orvan.DevHost) reads the same command line with <see cref="Start"/>, prepares what needs the tools and
/// runs the client through <see cref="Run"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (Start(args, "orvan", out var options) is { } exit) return exit;
        if (options.UsesSampleServer)
        {
            LogHub.Info("Desktop: no --server; the endpoints come from orvan.settings.json (the development host, orvan-dev, "
                + "packs the sample content and serves it).");
        }
        return Run(options);
    }

    /// <summary>
    /// Reads the command line and settles the window: prints the help or the error (exit code 0 or 2), or returns
    /// null with the options to run. Without a display the run goes headless and says so.
    /// </summary>
    public static int? Start(string[] args, string programName, out LaunchOptions options)
    {
        options = new LaunchOptions();
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"{programName}: {e.Message}");
            Console.Error.WriteLine($"Run '{programName} --help' for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }
        // Off the main thread while the device and the first frame are set up; the update's first decodes wait for it.
        Orvan.Resource.RecordModel.PrepareInBackground();
        ConnectionWarmup.WarmUpClient();
        ShellSettings.PrepareInBackground();

        if (!options.Headless && !HasDisplay())
        {
            if (options.ScreenshotPath is not null)
            {
                Console.Error.WriteLine($"{programName}: --screenshot needs a display; run under 'xvfb-run -a' (apt-get install xvfb).");
                return 2;
            }
            // Without a display the window would crash the process; the shell still runs, only unseen.
            Console.WriteLine("[Warning] Desktop: no display (DISPLAY is unset), running without a window; use 'xvfb-run -a' for one.");
            options = options with { Headless = true };
        }
        return null;
    }

    /// <summary>
    /// Runs the client: the endpoints from --server or orvan.settings.json, the package of --package, the packs of
    /// --packs (which ui-preview needs here). Returns the exit code.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.OpensPacks && options.PacksDir is null)
        {
            Console.Error.WriteLine($"orvan: {options.Scene} needs --packs; the development host (orvan-dev) packs the samples when it is left out.");
            return 2;
        }
        IEngineBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend { Hidden = options.Hidden };
        if (options.FixedStep) backend = new FixedStepBackend(backend);
        var stats = options.Stats ? new FrameStatsBackend(backend) : null;
        if (stats is not null) backend = stats;
        if (Launch(options, backend) is not { } profile) return 1;
        UpdateRunWatch? watch = null;
        TimeSpan? updateOver = null;
        if (stats is not null && SceneObject.Find("ApplicationStart")?.Get<ApplicationStart>() is { } timed)
            timed.UpdateFinished += () => updateOver ??= FrameStatsBackend.SinceProcessStart();
        if (options.QuitAfterUpdate && SceneObject.Find("ApplicationStart")?.Get<ApplicationStart>() is { } start)
        {
            var watcher = new SceneObject("UpdateRunWatch");
            watcher.KeepAcrossScenes();
            watch = watcher.AddComponent<UpdateRunWatch>();
            start.UpdateFinished += watch.OnUpdateFinished;
        }
        if (options.FramesFrom is { } text)
        {
            var counter = new SceneObject("FramesFromWatch");
            counter.KeepAcrossScenes();
            counter.AddComponent<FramesFromWatch>().Watch(text, options.MaxFrames);
        }
        DiagnosticsSwitches.Install(options);
        LogHub.Info($"Desktop: running the {profile.Kind.ToString().ToLowerInvariant()} device in {profile.DeviceRoot}.");
        // Counted from a log line, the frames end through the watch instead.
        EngineLoop.Run(options.FramesFrom is null ? options.MaxFrames : -1);
        int exit = UpdateExitCode.Finished;
        if (watch is not null && watch.ExitCode is not { } code)
        {
            LogHub.Error($"Desktop: the client stopped before the update ended; exit code {UpdateExitCode.Unfinished} (--quit-after-update).");
            exit = UpdateExitCode.Unfinished;
        }
        else if (watch?.ExitCode is { } ended) exit = ended;
        stats?.Report(updateOver);
        LogHub.CloseFile();
        return exit;
    }

    /// <summary>
    /// Sets up the device as the options ask and starts the engine on <paramref name="backend"/> up to the first scene
    /// loaded: everything a run does before its frame loop. Returns the device's profile, or null (the reason printed)
    /// when the device could not be set up. The in-process tests start the client through it.
    /// </summary>
    internal static DeviceProfile? Launch(LaunchOptions options, IEngineBackend backend)
    {
        DeviceProfile profile;
        try
        {
            profile = DeviceSetup.Prepare(options.Device, options.DataDir, options.PackagePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"orvan: the device could not be set up: {e.Message}");
            return null;
        }
        if (options.NewApp)
        {
            // For this run only; profile.json keeps what the person chose.
            profile.InAppPackageUpdate = true;
            LogHub.Info("Desktop: --new-app: a new app package is downloaded and installed in the app (inAppPackageUpdate on for this run).");
        }
        // The player's language choice, as the game stores it; it stays for later runs.
        if (options.Language is { } language) Prefs.SetString(Orvan.Core.LocalizationUtilty.LanguagePrefKey, language);
        // The player's server choice, as the game's scripts store it; they connect to it.
        if (options.GameServer is { } game)
        {
            int colon = game.LastIndexOf(':');
            Prefs.SetString(InfoConfig.Shared2object_strIp, game[..colon]);
            Prefs.SetInt(InfoConfig.Shared2object_intPort, int.Parse(game[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        }
        EngineLoop.Initialize(backend, new EngineOptions { Title = $"Orvan Shell ({options.Device.ToString().ToLowerInvariant()})", GlyphRasterizer = new RaylibGlyphRasterizer() });
        if (options.ScreenshotPath is { } shot)
        {
            // Quit callbacks run before anything is destroyed, so the target still holds the last frame.
            AppHost.Quitting += () =>
            {
                if (backend.SaveScreenshot(shot)) LogHub.Info($"Desktop: screenshot saved to {shot}.");
                else LogHub.Error($"Desktop: screenshot {shot} could not be saved.");
            };
        }

        var settings = ShellSettings.Load(Path.Combine(AppContext.BaseDirectory, ShellSettings.FileName));
        if (options.Server is { } server) settings.PointEndpointsAt(server);
        if (options.LinkMonitor) settings.Scene.NetWorkPing = true;
        if (options.LuaDir is { } luaDir)
        {
            // Development mode reads the scripts raw; the start-up component copies the switch to the resource manager.
            settings.ApplicationStart.isDebug = true;
            Orvan.Core.LuaConst.luaDir = luaDir;
            LogHub.Info($"Desktop: development mode: the scripts are read from {luaDir}; F7 returns to login and reloads them.");
        }
        Stage.Register(StartupScene.Name, () =>
        {
            StartupScene.Build(settings);
            var keys = new SceneObject("DeveloperKeys");
            keys.KeepAcrossScenes();
            keys.AddComponent<DeveloperKeys>();
        });
        // Templates from archives may name the UI toolkit's components before any UI exists.
        Orvan.UI.UiToolkit.RegisterComponents();
        // The overlay draws its text in the toolkit's built-in fonts, also in scenes without a UI.
        Orvan.UI.Text.UiOverlayText.InstallIfNone();
        UiGallery.Page = options.GalleryPage;
        Stage.Register(UiGallery.Name, UiGallery.Build);
        Stage.Register(WorldGallery.Name, WorldGallery.Build);
        Stage.Register(MediaGallery.Name, MediaGallery.Build);
        if (options.Scene == UiPreview.Name && options.PacksDir is { } packs)
        {
            Stage.Register(UiPreview.Name, () =>
            {
                // The screen's language archives are scrambled with the deployment's keys.
                Orvan.Resource.ScrambleKeys.Apply(settings.Scrambling);
                UiPreview.Build(packs, options.Screen);
            });
        }
        if (options.Scene == UpdatePreview.Name && options.PacksDir is { } updatePacks)
        {
            Stage.Register(UpdatePreview.Name, () => UpdatePreview.Build(updatePacks, options.UpdateState));
        }
        Stage.Register(PaymentPreview.Name, PaymentPreview.Build);
        Stage.Load(options.Scene is UiGallery.Name or WorldGallery.Name or MediaGallery.Name or UiPreview.Name or UpdatePreview.Name or PaymentPreview.Name ? options.Scene : StartupScene.Name);
        return profile;
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

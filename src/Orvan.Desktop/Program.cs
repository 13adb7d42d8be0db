/*
 * Turns the command line into a run of one emulated device and reports the outcome as the process
 * exit code. Main settles what the run needs from outside: valid options, a window or none, and
 * perhaps a local sample server. Run then prepares the device, initializes the engine, registers
 * the scenes, loads one and hands control to the engine loop. The server has to outlast that loop,
 * so Main owns it and disposes of it after Run returns or throws.
 */
using Orvan.Engine;
using Orvan.Engine.Raylib;

namespace Orvan.Desktop;

/// <summary>The desktop executable: sets up the emulated device, builds the start-up scene and runs it.</summary>
public static class Program
{
    /// <summary>
    /// Returns 2 when the command line cannot be honoured as given (bad options, a screenshot
    /// without a display), 1 when packing the samples or setting up the device fails, and 0 after
    /// help or a finished run.
    /// </summary>
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"orvan: {e.Message}");
            Console.Error.WriteLine("Run 'orvan --help' for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }

        // A local copy, because a missing display can force it to true below while the options
        // keep what was asked for.
        bool headless = options.Headless;
        if (!headless && !HasDisplay())
        {
            if (options.ScreenshotPath is not null)
            {
                Console.Error.WriteLine("orvan: --screenshot needs a display; run under 'xvfb-run -a' (apt-get install xvfb).");
                return 2;
            }
            // Without a display the window would crash the process; the shell still runs, only unseen.
            Console.WriteLine("[Warning] Desktop: no display (DISPLAY is unset), running without a window; use 'xvfb-run -a' for one.");
            headless = true;
        }

        SampleServer? sample = null;
        string? package = options.PackagePath;
        if (options.UsesSampleServer)
        {
            // Missing samples are no error: sample stays null, and the endpoints then come from
            // --server or the settings file.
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
                    sample = SampleServer.Start(samples, packDir);
                }
                catch (Exception e) when (e is Orvan.Pack.PackException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"orvan: the sample content could not be packed: {e.Message}");
                    return 1;
                }
                // Only fills a gap: a package path given in the options wins over the sample's,
                // and other device kinds keep theirs, even if null.
                if (options.Device == DeviceKind.Android) package ??= sample.PackagePath;
            }
        }
        try
        {
            return Run(options, headless, package, sample);
        }
        finally
        {
            // Main is synchronous, so it blocks here until the server has shut down. Going through
            // Task.Run keeps the disposal's continuations off any synchronization context of this
            // blocked thread, which could otherwise deadlock.
            if (sample is not null) Task.Run(() => sample.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    private static int Run(LaunchOptions options, bool headless, string? package, SampleServer? sample)
    {
        DeviceProfile profile;
        try
        {
            // Comes before the engine starts because it makes the device current and opens its log
            // file and preferences, which later steps use.
            profile = DeviceSetup.Prepare(options.Device, options.DataDir, package);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"orvan: the device could not be set up: {e.Message}");
            return 1;
        }
        IEngineBackend backend = headless ? new HeadlessBackend() : new RaylibBackend { Hidden = options.Hidden };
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
        // The first non-null address wins: the server option, then the running sample server. With
        // neither, the loaded settings keep their own endpoints.
        if ((options.Server ?? sample?.HostAndPort) is { } server) settings.PointEndpointsAt(server);
        Stage.Register(StartupScene.Name, () =>
        {
            StartupScene.Build(settings);
            var keys = new SceneObject("DeveloperKeys");
            keys.KeepAcrossScenes();
            keys.AddComponent<DeveloperKeys>();
        });
        // Templates from archives may name the UI toolkit's components before any UI exists.
        Orvan.UI.UiToolkit.RegisterComponents();
        Stage.Register(UiGallery.Name, UiGallery.Build);
        Stage.Register(WorldGallery.Name, WorldGallery.Build);
        // Registered only on request, since this scene alone needs a folder of packs: the one
        // given, or the samples packed under the data folder.
        if (options.Scene == UiPreview.Name)
        {
            string? packs = options.PacksDir;
            if (packs is null)
            {
                string? samples = SampleServer.FindSamples(AppContext.BaseDirectory, Directory.GetCurrentDirectory());
                if (samples is null)
                {
                    Console.Error.WriteLine("orvan: ui-preview needs --packs, or the samples folder above the executable or the current folder.");
                    return 1;
                }
                try
                {
                    packs = UiPreview.PackSamples(samples, Path.Combine(options.DataDir, "preview"));
                }
                catch (Exception e) when (e is Orvan.Pack.PackException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"orvan: the sample content could not be packed: {e.Message}");
                    return 1;
                }
            }
            Stage.Register(UiPreview.Name, () => UiPreview.Build(packs, options.Screen));
        }
        // Any other scene name, or none, falls back to the start-up scene instead of failing.
        Stage.Load(options.Scene is UiGallery.Name or WorldGallery.Name or UiPreview.Name ? options.Scene : StartupScene.Name);
        // The lookup must follow the load, which builds the scene's objects. In a scene without an
        // ApplicationStart object, such as the UI gallery, nothing is subscribed and the option
        // has no effect.
        if (options.QuitAfterUpdate && SceneObject.Find("ApplicationStart")?.Get<ApplicationStart>() is { } start)
        {
            start.UpdateFinished += () =>
            {
                LogHub.Info("Desktop: the update run is over; quitting (--quit-after-update).");
                AppHost.Quit();
            };
        }
        LogHub.Info($"Desktop: running the {profile.Kind.ToString().ToLowerInvariant()} device in {profile.DeviceRoot}.");
        EngineLoop.Run(options.MaxFrames);
        LogHub.CloseFile();
        return 0;
    }

    /// <summary>
    /// Only Linux is tested, where an empty DISPLAY counts as unset; other systems return true
    /// without reading the variable.
    /// </summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

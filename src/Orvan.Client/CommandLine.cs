using System.Globalization;
using Orvan.Engine;

namespace Orvan.Client;

/// <summary>What the executable was asked to do, read from its command line by <see cref="Parse"/>.</summary>
public sealed record LaunchOptions
{
    // ---- Options ----
    /// <summary>Gets the emulated device (--device; default Android).</summary>
    public DeviceKind Device { get; init; } = DeviceKind.Android;
    /// <summary>Gets whether to run without a window (--headless).</summary>
    public bool Headless { get; init; }
    /// <summary>Gets whether to open the window hidden (--hidden), for screenshots on machines nobody looks at.</summary>
    public bool Hidden { get; init; }
    /// <summary>Gets the number of frames to run before quitting (--frames), or null to run until the user quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Gets the absolute root folder of the emulated devices' folders (--data-dir; default ./run/devices).</summary>
    public string DataDir { get; init; } = DefaultDataDir();
    /// <summary>Gets the absolute path of the PNG to save of the last frame before quitting (--screenshot), or null.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Gets the "host:port" of a development server the four endpoint settings point at (--server), or null.</summary>
    public string? Server { get; init; }
    /// <summary>Gets the absolute path of an app package to install on the emulated phone (--package: an Android package file, an iOS package folder), or null.</summary>
    public string? PackagePath { get; init; }
    /// <summary>Gets the scene to run (--scene): the shell's start-up scene, the UI gallery or the world gallery.</summary>
    public string Scene { get; init; } = "startup";
    /// <summary>Gets the packed content folder ui-preview opens (--packs: the packer's package/&lt;platform&gt;), or null for the development host to pack the samples.</summary>
    public string? PacksDir { get; init; }
    /// <summary>Gets the screen ui-preview shows (--screen: the template pack's name).</summary>
    public string Screen { get; init; } = UiPreview.DefaultScreen;
    /// <summary>Gets the state update-preview shows the update screen in (--update-state; default Updating).</summary>
    public Orvan.Resource.UpdateState UpdateState { get; init; } = UpdatePreview.DefaultState;
    /// <summary>Gets whether --update-state was given.</summary>
    public bool UpdateStateGiven { get; init; }
    /// <summary>Gets the development host's sample server bandwidth in kilobits per second (--limit-kbps), or null for none.</summary>
    public int? LimitKbps { get; init; }
    /// <summary>Gets the seconds from the start during which the sample server answers every request with 503 (--cdn-outage), or null.</summary>
    public int? CdnOutageSeconds { get; init; }
    /// <summary>Gets whether the sample server sends a wrong signature for its version text (--bad-signature).</summary>
    public bool BadSignature { get; init; }
    /// <summary>Gets whether any option that changes the sample server was given.</summary>
    public bool ChangesSampleServer => LimitKbps is not null || CdnOutageSeconds is not null || BadSignature || NewApp;
    /// <summary>Gets the page ui-gallery opens on (--gallery-page; default the drawing effects).</summary>
    public string GalleryPage { get; init; } = UiGallery.EffectsPage;
    /// <summary>Gets the language stored as the player's choice before the start (--language: a system-language name), or null.</summary>
    public string? Language { get; init; }
    /// <summary>Gets the "host:port" of the game server stored as the player's chosen server before the start (--game-server), or null.</summary>
    public string? GameServer { get; init; }
    /// <summary>Gets whether the development host skips its sample server in a run without --server (--no-dev-server).</summary>
    public bool NoDevServer { get; init; }
    /// <summary>Gets whether the development host packs and serves the sample content for this run: a phone without --server or --no-dev-server.</summary>
    public bool UsesSampleServer => Server is null && !NoDevServer && Device != DeviceKind.Desktop && Scene == "startup";
    /// <summary>
    /// Gets whether the phone is offered a new app package and downloads it in the app (--new-app): the development host
    /// serves the sample's next version as a newer app package, and the device's inAppPackageUpdate is on for the run.
    /// </summary>
    public bool NewApp { get; init; }
    /// <summary>Gets whether the scene opens packed content from --packs (which the development host packs when it is left out).</summary>
    public bool OpensPacks => Scene is UiPreview.Name or UpdatePreview.Name;
    /// <summary>Gets whether to quit once the update run is over (--quit-after-update), for scripted runs.</summary>
    public bool QuitAfterUpdate { get; init; }
    /// <summary>Gets the script folder the desktop reads raw in development mode (--lua-dir), or null.</summary>
    public string? LuaDir { get; init; }
    /// <summary>Gets whether frame statistics and start-up times are printed at exit (--stats).</summary>
    public bool Stats { get; init; }

    /// <summary>Gets whether the start-up scene places the testers' link monitor on "Main Camera" (--link-monitor).</summary>
    public bool LinkMonitor { get; init; }
    /// <summary>Gets the debug console page to open at start-up (--console: log, scene, other or gm), or null.</summary>
    public string? ConsolePage { get; init; }
    /// <summary>Gets whether the error reporter is switched on once its module registers (--report-errors).</summary>
    public bool ReportErrors { get; init; }
    /// <summary>Gets the report server ("host:port") --report-errors aims at, set by the development host; null: the --server.</summary>
    public string? ReportServer { get; init; }
    /// <summary>Gets whether the help text was asked for (--help, -h); nothing else runs then.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Gets whether the game clock advances exactly one frame per frame (--fixed-step), whatever the frame took.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Gets the log text the --frames are counted from (--frames-from), or null: from the start.</summary>
    public string? FramesFrom { get; init; }

    /// <summary>Gets the frame limit in the form <c>EngineLoop.Run</c> takes: -1 for no limit.</summary>
    public int MaxFrames => Frames ?? -1;

    // ---- Help ----
    /// <summary>Gets the help text printed for --help.</summary>
    public static string HelpText { get; } =
        """
        Usage: orvan [options]        the client alone
               orvan-dev [options]    the development host (dotnet run --project tools/Orvan.DevHost -- ...)

        Runs the Orvan Shell on an emulated device. The client takes its endpoints from --server or from
        orvan.settings.json next to it. The development host takes the same options and runs the client in its
        process with the tools beside it: without --server a phone runs the sample game there, the samples folder
        packed into DIR/sample of --data-dir (again only when it changed) and served in that process. Options
        marked [host] change something only in the development host.

        Options:
          --device desktop|android|ios  The device to emulate (default: android). Phones get a portrait
                                        window showing their screen; the desktop follows the full-screen flag.
          --headless                    Run without a window (no display needed); frames are not drawn.
          --hidden                      Open the window hidden (still needs a display, e.g. xvfb-run -a).
          --frames N                    Run N frames (N >= 1), then quit the normal way (quit callbacks,
                                        preferences saved).
          --frames-from TEXT            With --frames: count the N frames from the first log line containing
                                        TEXT (a script's print, say), not from the start.
          --fixed-step                  Advance the game clock by exactly one frame (1/60 s) per frame, however
                                        long the frame took: animations and effects match frame for frame
                                        from run to run (screenshots). Frames are still shown at 60 a second.
          --data-dir DIR                Root folder of the emulated devices' folders, one per device
                                        (default: ./run/devices under the current folder).
          --screenshot FILE             Save the last frame as a PNG file before quitting (window only,
                                        not with --headless).
          --server HOST:PORT            Point the whitelist and CDN-information endpoints at a development
                                        server (tools/Orvan.DevServer), for example 127.0.0.1:8080.
          --package FILE|DIR            Install this app package on the emulated phone before it starts:
                                        Android the packer's package.apk, iOS its package folder (OUT/package).
          --game-server HOST:PORT       Store HOST and PORT as the player's chosen game server (the preferences
                                        "strIp" and "intPort" the game's scripts connect to) before the start.
                                        [host] Without it the sample game server runs in-process on a free port
                                        of 127.0.0.1 (not with --no-dev-server).
          --no-dev-server               [host] Without --server, use the endpoints of orvan.settings.json
                                        instead of packing the sample content and serving it in-process
                                        (what the client alone always does).
          --scene startup|ui-gallery|world-gallery|media-gallery|ui-preview|update-preview|payment-preview
                                        The scene to run (default: startup, the shell); ui-gallery shows the UI
                                        toolkit's widget kinds at fixed places, world-gallery the engine's
                                        camera and renderers, media-gallery a skeleton, an emitter and a
                                        UI panel together, ui-preview one packed UI screen, update-preview
                                        the packed update screen in one state, payment-preview the emulated
                                        Android phone's payment confirmation (--device android).
          --gallery-page NAME           ui-gallery: the page to open on: effects (the default), controls,
                                        scroll, tweens or overlay; Page Up and Page Down switch pages in the window.
          --packs DIR                   ui-preview, update-preview: the packed content to open (the packer's
                                        package/<platform> folder). The client needs it; [host] without it
                                        the samples are packed into DIR/preview of --data-dir and opened.
          --screen NAME                 ui-preview: the screen's template pack (default: uiprefabs/login).
          --update-state NAME           update-preview: the state to show (default: Updating): Connecting,
                                        StartDownApp, DownAppUpdating, DownAppEnd, Uncompress, Start,
                                        CheckUpdate, Updating, End, UpdateFailed, NoFreeSpace, WaitWifi, WaitCdn.
          --limit-kbps N                [host] Limit the sample server to N kilobits per second in all (N >= 1),
                                        so the update screen's bar can be watched.
          --cdn-outage SECONDS          [host] The sample server answers every request with 503 for the first
                                        SECONDS seconds (1 to 3600): over 10 seconds shows the CDN retry alert,
                                        whose button works once the time is over.
          --bad-signature               [host] The sample server sends a wrong signature for its version text
                                        (the CDN retry alert, the reason in the log).
          --new-app                     Android: download and install a new app package in the app (the
                                        device profile's inAppPackageUpdate, on for this run). [host] The
                                        sample's next version is served as a newer app package (its
                                        "appVersion" in samples/update/update.json); a phone that has a
                                        package keeps it, so the one it installed runs on the next start.
          --language NAME               Store NAME (English, Chinese, ChineseTraditional, Thai, ... any
                                        system-language name) as the player's language choice, the preference
                                        "language", before the start; it stays for later runs. The update
                                        screen and the game show it when the language files offer it.
          --quit-after-update           Quit the normal way once the update run is over (scripted runs), also
                                        when it stops to wait for the player; the exit code says how it ended.
          --lua-dir DIR                 Desktop development mode: run the scripts as they are in DIR (the
                                        content folder's script folder, e.g. samples/content/lua); F7 returns
                                        to login, which reloads the changed scripts. [host] A desktop run
                                        without it uses the samples' scripts and packs the samples for it.
          --stats                       Print at exit the time from the process start to the first frame
                                        and to the end of the update (when one ended), and the frames' work
                                        and interval (p50, p99, max), one line each.
          --link-monitor                Show the testers' link monitor along the bottom of the screen (ping,
                                        render and fixed-step rates, resource version, background download),
                                        as the settings file's "Scene": { "NetWorkPing": true } does.
          --console PAGE                Switch the on-screen debug console on and open it on PAGE: log,
                                        scene, other or gm (desktop runs show its floating window anyway).
          --report-errors               Switch the client error reporter on once its module registers and
                                        send reports to the --server (the development server lists them at
                                        /user/log_client_list). [host] a report server of its own, storing
                                        them in DATA-DIR/reports/client-reports.jsonl.
          -h, --help                    Print this text and exit.

        Options take their value as the next argument or after '=' (--frames=30).
        Exit codes: 0 normal quit, 1 the device could not be set up, 2 bad command line; with
        --quit-after-update also 3 the game started but some files failed to download, 4 no free space,
        5 the servers cannot be reached (CDN retry alert), 6 the update waits for the player (a new app
        package or permission to use a mobile network), 7 the client stopped before the update ended.
        """;

    // ---- Parsing ----
    /// <summary>Reads the command line; throws <see cref="LaunchOptionsException"/> naming the option on bad input.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Any(a => a is "--help" or "-h")) return new LaunchOptions { ShowHelp = true };

        var options = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i] ?? "";
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!name.StartsWith('-')) throw new LaunchOptionsException(name, $"unexpected argument '{arg}'; options start with --.");
            if (!seen.Add(name) && IsKnown(name)) throw new LaunchOptionsException(name, $"{name} is given more than once.");

            switch (name)
            {
                case "--device":
                    options = options with { Device = ParseDevice(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--headless":
                    NoValue(name, inlineValue);
                    options = options with { Headless = true };
                    break;
                case "--hidden":
                    NoValue(name, inlineValue);
                    options = options with { Hidden = true };
                    break;
                case "--scene":
                {
                    string scene = TakeValue(args, ref i, name, inlineValue);
                    if (scene is not ("startup" or "ui-gallery" or "world-gallery" or MediaGallery.Name or UiPreview.Name or UpdatePreview.Name or PaymentPreview.Name))
                        throw new LaunchOptionsException("--scene", $"--scene must be startup, ui-gallery, world-gallery, media-gallery, ui-preview, update-preview or payment-preview, got '{scene}'.");
                    options = options with { Scene = scene };
                    break;
                }
                case "--packs":
                {
                    string path = FullPath(name, TakeValue(args, ref i, name, inlineValue));
                    if (!Directory.Exists(path)) throw new LaunchOptionsException(name, $"--packs folder not found: '{path}'.");
                    options = options with { PacksDir = path };
                    break;
                }
                case "--screen":
                {
                    string screen = TakeValue(args, ref i, name, inlineValue);
                    if (screen.Length == 0 || screen.StartsWith('/') || screen.Contains('\\') || screen.Split('/').Any(s => s is "" or "." or ".."))
                        throw new LaunchOptionsException(name, $"--screen must be a pack name such as uiprefabs/login, got '{screen}'.");
                    options = options with { Screen = screen };
                    break;
                }
                case "--gallery-page":
                {
                    string page = TakeValue(args, ref i, name, inlineValue);
                    if (!UiGallery.HasPage(page))
                        throw new LaunchOptionsException(name, $"--gallery-page must be one of {string.Join(", ", UiGallery.Pages.Select(p => p.Name))}, got '{page}'.");
                    options = options with { GalleryPage = page };
                    break;
                }
                case "--update-state":
                {
                    string state = TakeValue(args, ref i, name, inlineValue);
                    var found = UpdatePreview.States.Where(st => string.Equals(st.ToString(), state, StringComparison.OrdinalIgnoreCase)).ToArray();
                    if (found.Length == 0)
                        throw new LaunchOptionsException(name, $"--update-state must be one of {string.Join(", ", UpdatePreview.States)}, got '{state}'.");
                    options = options with { UpdateState = found[0], UpdateStateGiven = true };
                    break;
                }
                case "--limit-kbps":
                    options = options with { LimitKbps = ParseWhole(name, TakeValue(args, ref i, name, inlineValue), 1, 10_000_000) };
                    break;
                case "--cdn-outage":
                    options = options with { CdnOutageSeconds = ParseWhole(name, TakeValue(args, ref i, name, inlineValue), 1, 3600) };
                    break;
                case "--bad-signature":
                    NoValue(name, inlineValue);
                    options = options with { BadSignature = true };
                    break;
                case "--language":
                {
                    string language = TakeValue(args, ref i, name, inlineValue);
                    if (!Orvan.Resource.LanguageFiles.TryParseLanguage(language, ignoreCase: true, out var id))
                        throw new LaunchOptionsException(name, $"--language needs a system-language name such as English, ChineseSimplified, ChineseTraditional or Thai, got '{language}'.");
                    options = options with { Language = id.ToString() };
                    break;
                }
                case "--no-dev-server":
                    NoValue(name, inlineValue);
                    options = options with { NoDevServer = true };
                    break;
                case "--new-app":
                    NoValue(name, inlineValue);
                    options = options with { NewApp = true };
                    break;
                case "--quit-after-update":
                    NoValue(name, inlineValue);
                    options = options with { QuitAfterUpdate = true };
                    break;
                case "--lua-dir":
                {
                    string path = FullPath(name, TakeValue(args, ref i, name, inlineValue));
                    if (!Directory.Exists(path)) throw new LaunchOptionsException(name, $"--lua-dir folder not found: '{path}'.");
                    options = options with { LuaDir = path };
                    break;
                }
                case "--stats":
                    NoValue(name, inlineValue);
                    options = options with { Stats = true };
                    break;
                case "--link-monitor":
                    NoValue(name, inlineValue);
                    options = options with { LinkMonitor = true };
                    break;
                case "--console":
                {
                    string page = TakeValue(args, ref i, name, inlineValue);
                    if (!DiagnosticsSwitches.Pages.ContainsKey(page))
                        throw new LaunchOptionsException(name, $"--console must be one of {string.Join(", ", DiagnosticsSwitches.Pages.Keys)}, got '{page}'.");
                    options = options with { ConsolePage = page };
                    break;
                }
                case "--report-errors":
                    NoValue(name, inlineValue);
                    options = options with { ReportErrors = true };
                    break;
                case "--frames":
                    options = options with { Frames = ParseFrames(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--frames-from":
                    options = options with { FramesFrom = TakeValue(args, ref i, name, inlineValue) };
                    break;
                case "--fixed-step":
                    NoValue(name, inlineValue);
                    options = options with { FixedStep = true };
                    break;
                case "--data-dir":
                    options = options with { DataDir = FullPath(name, TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = FullPath(name, TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--server":
                    options = options with { Server = ParseServer(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--game-server":
                    options = options with { GameServer = ParseServer(TakeValue(args, ref i, name, inlineValue), name) };
                    break;
                case "--package":
                {
                    string path = FullPath(name, TakeValue(args, ref i, name, inlineValue));
                    if (!File.Exists(path) && !Directory.Exists(path)) throw new LaunchOptionsException(name, $"--package file not found: '{path}'.");
                    options = options with { PackagePath = path };
                    break;
                }
                default:
                    throw new LaunchOptionsException(name, $"unknown option {name}.");
            }
        }

        if (options.Headless && options.ScreenshotPath is not null)
            throw new LaunchOptionsException("--screenshot", "--screenshot needs the window; it cannot be used with --headless.");
        if (options.PackagePath is { } package)
        {
            // An Android package is one zip file; an iOS one is the app's folder, as the packer writes it.
            if (options.Device == DeviceKind.Desktop)
                throw new LaunchOptionsException("--package", "--package installs a phone's app package; use it with --device android or ios.");
            if (options.Device == DeviceKind.Android && !File.Exists(package))
                throw new LaunchOptionsException("--package", $"--device android installs a package file (the packer's package.apk), not the folder '{package}'.");
            if (options.Device == DeviceKind.IOS && !Directory.Exists(package))
                throw new LaunchOptionsException("--package", $"--device ios installs a package folder (the packer's OUT/package), not the file '{package}'.");
        }
        if (options.NoDevServer && options.Server is not null)
            throw new LaunchOptionsException("--no-dev-server", "--no-dev-server and --server both say where the endpoints are; give one.");
        if (options.PacksDir is not null && !options.OpensPacks)
            throw new LaunchOptionsException("--packs", "--packs chooses what --scene ui-preview or update-preview shows; use it with one of them.");
        if (options.Screen != UiPreview.DefaultScreen && options.Scene != UiPreview.Name)
            throw new LaunchOptionsException("--screen", "--packs and --screen choose what --scene ui-preview shows; use them with it.");
        if (options.UpdateStateGiven && options.Scene != UpdatePreview.Name)
            throw new LaunchOptionsException("--update-state", "--update-state chooses what --scene update-preview shows; use it with it.");
        if (options.ChangesSampleServer && (options.Server is not null || options.NoDevServer || options.Device == DeviceKind.Desktop || options.Scene != "startup"))
        {
            string which = options.LimitKbps is not null ? "--limit-kbps" : options.CdnOutageSeconds is not null ? "--cdn-outage" : options.BadSignature ? "--bad-signature" : "--new-app";
            throw new LaunchOptionsException(which, $"{which} changes the development host's sample server, which only a phone's start-up scene without --server or --no-dev-server uses.");
        }
        if (options.GalleryPage != UiGallery.EffectsPage && options.Scene != UiGallery.Name)
            throw new LaunchOptionsException("--gallery-page", "--gallery-page chooses what --scene ui-gallery shows; use it with it.");
        if (options.LuaDir is not null && (options.Device != DeviceKind.Desktop || options.Scene != "startup"))
            throw new LaunchOptionsException("--lua-dir", "--lua-dir is the desktop's development mode; use it with --device desktop and the startup scene.");
        if (options.NewApp && options.Device != DeviceKind.Android)
            throw new LaunchOptionsException("--new-app", "--new-app installs a new app package on the emulated Android phone; use it with --device android.");
        if (options.Scene == PaymentPreview.Name && options.Device != DeviceKind.Android)
            throw new LaunchOptionsException("--scene", "--scene payment-preview shows the emulated Android phone's payment confirmation; use it with --device android.");
        if (options.FramesFrom is not null && options.Frames is null)
            throw new LaunchOptionsException("--frames-from", "--frames-from says where --frames start counting; use it with --frames.");
        if (options.Headless && options.Hidden)
            throw new LaunchOptionsException("--hidden", "--hidden hides the window; it cannot be used with --headless.");
        return options;
    }

    private static bool IsKnown(string name) =>
        name is "--device" or "--headless" or "--hidden" or "--frames" or "--data-dir" or "--screenshot" or "--server" or "--package"
            or "--quit-after-update" or "--stats" or "--lua-dir" or "--no-dev-server" or "--scene" or "--packs" or "--screen" or "--gallery-page"
            or "--update-state" or "--limit-kbps" or "--cdn-outage" or "--bad-signature" or "--new-app" or "--language"
            or "--link-monitor" or "--game-server" or "--console" or "--report-errors" or "--frames-from" or "--fixed-step";

    private static string ParseServer(string value, string option = "--server")
    {
        // Only a host name or address and a port: the value becomes part of every endpoint URL.
        int colon = value.LastIndexOf(':');
        bool ok = colon > 0
            && value[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')
            && int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            && port is >= 1 and <= 65535;
        return ok ? value : throw new LaunchOptionsException(option, $"{option} needs HOST:PORT (a host name or address and a port from 1 to 65535), got '{value}'.");
    }

    private static string TakeValue(string[] args, ref int i, string name, string? inlineValue)
    {
        string? value = inlineValue;
        if (value is null)
        {
            // A following option is a forgotten value, not the value itself.
            if (i + 1 >= args.Length || (args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
                throw new LaunchOptionsException(name, $"{name} needs a value.");
            value = args[++i] ?? "";
        }
        if (value.Trim().Length == 0) throw new LaunchOptionsException(name, $"{name} needs a value, got an empty one.");
        return value;
    }

    private static void NoValue(string name, string? inlineValue)
    {
        if (inlineValue is not null) throw new LaunchOptionsException(name, $"{name} takes no value.");
    }

    private static DeviceKind ParseDevice(string value) => value.ToLowerInvariant() switch
    {
        "desktop" => DeviceKind.Desktop,
        "android" => DeviceKind.Android,
        "ios" => DeviceKind.IOS,
        _ => throw new LaunchOptionsException("--device", $"--device must be desktop, android or ios, got '{value}'."),
    };

    private static int ParseWhole(string name, string value, int least, int most)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < least || n > most)
            throw new LaunchOptionsException(name, $"{name} needs a whole number from {least} to {most}, got '{value}'.");
        return n;
    }

    private static int ParseFrames(string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
            throw new LaunchOptionsException("--frames", $"--frames needs a whole number of 1 or more, got '{value}'.");
        return frames;
    }

    private static string FullPath(string name, string value)
    {
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LaunchOptionsException(name, $"{name} is not a usable path: '{value}'.");
        }
    }

    private static string DefaultDataDir() => Path.Combine(Directory.GetCurrentDirectory(), "run", "devices");
}

/// <summary>A bad command line; the message is one line naming the option.</summary>
public sealed class LaunchOptionsException : Exception
{
    /// <summary>Creates the error for <paramref name="option"/> with a one-line <paramref name="message"/>.</summary>
    public LaunchOptionsException(string option, string message) : base(message)
    {
        Option = option;
    }

    /// <summary>Gets the option (or argument) the error is about.</summary>
    public string Option { get; }
}

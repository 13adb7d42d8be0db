using System.Diagnostics;
using System.Numerics;
using Orvan.Core;
using Orvan.DevHost;
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Client.Tests;

/// <summary>
/// The client in this process on the headless backend, started as the executable starts it, for the tests that drive
/// the sample's screens: a temporary folder, the servers it runs against on 127.0.0.1, the log lines, frames with real
/// time in between, and the pointer and keys through the backend's next input. Disposing it resets the static state,
/// stops the servers and deletes the folder.
/// </summary>
internal sealed class SampleClientRun : IDisposable
{
    private SampleServer? _sample;
    private GameServer.GameServer? _game;

    /// <summary>Creates the run's empty temporary folder, named after <paramref name="name"/>; nothing starts yet.</summary>
    public SampleClientRun(string name) =>
        Folder = Directory.CreateTempSubdirectory("orvan-" + name + "-").FullName;

    /// <summary>Gets the run's temporary folder.</summary>
    public string Folder { get; }

    /// <summary>Gets the root of the emulated devices' folders, as --data-dir names it.</summary>
    public string DevicesFolder => Path.Combine(Folder, "devices");

    /// <summary>Gets the frames run after a press or a release before the answers are read (two unless set).</summary>
    public int SettleFrames { get; init; } = 2;

    /// <summary>Gets every message logged since the start, in order.</summary>
    public List<string> Logs { get; } = new();

    /// <summary>Gets the messages logged as exceptions.</summary>
    public List<string> Exceptions { get; } = new();

    /// <summary>Gets the backend of the last start.</summary>
    public HeadlessBackend Backend { get; private set; } = null!;

    // ---- Start-up ----
    /// <summary>Starts the sample game server; it stops with the run.</summary>
    public GameServer.GameServer StartGameServer() => _game = GameServer.GameServer.Start();

    /// <summary>
    /// Packs the samples, serves them and starts the phone on them with the shipped package, so the update brings it
    /// to the next version; with <paramref name="game"/> stored as the player's chosen game server (--game-server).
    /// </summary>
    public void StartPhone(GameServer.GameServer? game = null)
    {
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no samples folder");
        _sample = SampleServer.Start(samples, Path.Combine(Folder, "sample"));
        Start(new LaunchOptions
        {
            Device = DeviceKind.Android,
            DataDir = DevicesFolder,
            PackagePath = _sample.PackagePath,
            Server = _sample.HostAndPort,
            GameServer = game?.HostAndPort,
        });
    }

    /// <summary>
    /// Starts the client as the executable does with <paramref name="options"/>, up to its frame loop, on a headless
    /// backend driven by <paramref name="clock"/> (by default one that steps 1/60 s a frame). Static state from before
    /// is reset first.
    /// </summary>
    public DeviceProfile Start(LaunchOptions options, ManualClock? clock = null)
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        LogHub.Received += (m, _, kind) =>
        {
            Logs.Add(m);
            if (kind == LogKind.Exception) Exceptions.Add(m);
        };
        Backend = new HeadlessBackend(clock ?? new ManualClock { AutoStep = 1 / 60.0 });
        return Program.Launch(options, Backend) ?? throw new InvalidOperationException("the device could not be set up in " + options.DataDir);
    }

    // ---- Frames ----
    /// <summary>Runs <paramref name="frames"/> frames, then delivers the log lines other threads left.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) EngineLoop.RunFrame();
        LogHub.DeliverPending();
    }

    /// <summary>
    /// Runs frames with real time in between (the update's downloads, file work and game connection finish on other
    /// threads) until <paramref name="found"/> gives something; fails after 90 s with the last log lines.
    /// </summary>
    public T Until<T>(Func<T?> found, string what) where T : class
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            EngineLoop.RunFrame();
            LogHub.DeliverPending();
            if (found() is { } hit) return hit;
            Thread.Sleep(2);
        }
        throw new TimeoutException($"{what} did not show within 90 s.\n" + string.Join("\n", Logs.TakeLast(40)));
    }

    // ---- The player ----
    /// <summary>Clicks the object's centre.</summary>
    public void Click(SceneObject target) => ClickAt(UiScreen.ToScreen(target.Position));

    /// <summary>Clicks a point of the object, in its local units.</summary>
    public void ClickAt(SceneObject target, Vector3 local) => ClickAt(UiScreen.ToScreen(target.TransformPoint(local)));

    /// <summary>A press and a release of the mouse at a device-screen point, a frame each, then the settling frames.</summary>
    public void ClickAt(Vector2 at)
    {
        Backend.NextInput.MousePosition = at;
        Backend.NextInput.MouseButtons[0] = true;
        EngineLoop.RunFrame();
        Backend.NextInput.MouseButtons[0] = false;
        Run(SettleFrames);
    }

    /// <summary>A key held for one frame, then the settling frames.</summary>
    public void Press(Key key)
    {
        Backend.NextInput.KeysDown.Add(key);
        EngineLoop.RunFrame();
        Backend.NextInput.KeysDown.Remove(key);
        Run(SettleFrames);
    }

    // ---- The screens ----
    /// <summary>Gets the object at <paramref name="below"/> under the UI root while it is alive and shown, or null.</summary>
    public static SceneObject? Find(string below) =>
        SceneObject.Find(UIModelManager.UiRootName + "/" + below) is { IsAlive: true, ActiveInHierarchy: true } s ? s : null;

    /// <summary>Gets the label at <paramref name="path"/> below <paramref name="root"/>.</summary>
    public static UiLabel Label(SceneObject root, string path) => root.FindChild(path)!.Get<UiLabel>()!;

    /// <summary>Gets the text of the label at <paramref name="path"/> below <paramref name="root"/>.</summary>
    public static string Text(SceneObject root, string path) => Label(root, path).Text;

    public void Dispose()
    {
        StaticState.ResetAll();
        // The servers' own stops are asynchronous; run off the test's thread so no context is captured.
        if (_game is { } game) Task.Run(() => game.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        if (_sample is { } sample) Task.Run(() => sample.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _game = null;
        _sample = null;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

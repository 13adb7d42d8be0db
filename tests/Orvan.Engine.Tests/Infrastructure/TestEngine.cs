using Orvan.Engine;

namespace Orvan.Engine.Tests;

/// <summary>A fresh headless engine on a manual clock for one test; disposing resets every static.</summary>
internal sealed class TestEngine : IDisposable
{
    public ManualClock Clock { get; } = new();
    public HeadlessBackend Backend { get; }
    public List<string> Logs { get; } = new();

    public TestEngine(double frameStep = 0)
    {
        StaticState.ResetAll();
        Probe.Journal.Clear();
        LogHub.EchoToConsole = false;
        Clock.AutoStep = frameStep;
        Backend = new HeadlessBackend(Clock);
        LogHub.Received += (m, s, k) => Logs.Add($"{k}: {m}");
        EngineLoop.Initialize(Backend);
    }

    /// <summary>Runs <paramref name="n"/> frames, moving the clock by <paramref name="dt"/> before each.</summary>
    public void Frames(int n, double dt = 0)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            EngineLoop.RunFrame();
        }
    }

    public void Dispose() => StaticState.ResetAll();
}

/// <summary>A component that writes each callback it gets into a shared journal, as "object.callback".</summary>
internal class Probe : Component
{
    public static readonly List<string> Journal = new();

    protected void Note(string what) => Journal.Add($"{Owner.Name}.{what}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnabled() => Note("enable");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnDisabled() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
    protected override void OnAppPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnAppQuit() => Note("quit");
}

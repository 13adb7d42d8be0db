using Orvan.Engine;

namespace Orvan.UI.Tests.Tweens;

/// <summary>
/// A headless engine with one UI root whose clock moves only when told, so a tween's factor is an exact sum of steps
/// (steps of 1/8 s add up without rounding). The first frame (no time) has run when the constructor returns.
/// </summary>
internal sealed class TweenBed : IDisposable
{
    public HeadlessBackend Backend { get; }
    public ManualClock Clock { get; } = new();
    public SceneObject RootObject { get; }
    public List<string> Logs { get; } = new();

    public TweenBed()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        LogHub.Received += (m, _, k) => Logs.Add($"{k}: {m}");
        ScreenInfo.SetResolution(750, 1334, false);
        Backend = new HeadlessBackend(Clock);
        EngineLoop.Initialize(Backend);
        RootObject = new SceneObject("UI Root");
        RootObject.AddComponent<UiRoot>();
        new SceneObject("Panel", RootObject).AddComponent<UiPanel>();
        EngineLoop.RunFrame();
    }

    /// <summary>Gets the panel every widget of the bed goes under.</summary>
    public SceneObject Panel => RootObject.FindChild("Panel")!;

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double step = 0.125)
    {
        int frames = (int)Math.Round(seconds / step);
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(step);
            EngineLoop.RunFrame();
        }
    }

    /// <summary>Adds an object under the panel with a widget of the kind asked for.</summary>
    public T Widget<T>(string name, int width = 100, int height = 100) where T : UiWidget, new()
    {
        var widget = new SceneObject(name, Panel).AddComponent<T>();
        widget.Width = width;
        widget.Height = height;
        return widget;
    }

    public void Dispose() => StaticState.ResetAll();
}

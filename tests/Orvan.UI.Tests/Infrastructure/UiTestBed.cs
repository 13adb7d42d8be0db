using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>A headless engine on a manual clock with a screen of the given size and one UI root; disposing resets every static.</summary>
internal sealed class UiTestBed : IDisposable
{
    public HeadlessBackend Backend { get; }
    public SceneObject RootObject { get; }
    public UiRoot Root { get; }
    public List<string> Logs { get; } = new();

    public UiTestBed(int screenWidth = 750, int screenHeight = 1334)
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        LogHub.Received += (m, _, k) => Logs.Add($"{k}: {m}");
        ScreenInfo.SetResolution(screenWidth, screenHeight, false);
        Backend = new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 });
        EngineLoop.Initialize(Backend);
        RootObject = new SceneObject("UI Root");
        Root = RootObject.AddComponent<UiRoot>();
    }

    /// <summary>Adds a widget with a collider of its size under <paramref name="parent"/> at the local position.</summary>
    public UiWidget Widget(string name, SceneObject parent, Vector2 at, int width, int height, int depth = 0)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var w = obj.AddComponent<UiWidget>();
        w.Width = width;
        w.Height = height;
        w.Depth = depth;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = w.LocalSize;
        box.Offset = w.LocalCenter;
        return w;
    }

    /// <summary>Adds a panel under <paramref name="parent"/>.</summary>
    public UiPanel Panel(string name, SceneObject parent, int depth, Vector4? clip = null)
    {
        var p = new SceneObject(name, parent).AddComponent<UiPanel>();
        p.Depth = depth;
        if (clip is { } region)
        {
            p.Clipping = UiClipping.Clip;
            p.BaseClipRegion = region;
        }
        return p;
    }

    /// <summary>Runs one frame with the mouse at a screen pixel, the left button held or not.</summary>
    public void Mouse(Vector2 screen, bool down)
    {
        Backend.NextInput.MousePosition = screen;
        Backend.NextInput.MouseButtons[0] = down;
        EngineLoop.RunFrame();
    }

    /// <summary>Runs one frame with the given fingers down (none: every finger lifted).</summary>
    public void Fingers(params (int Id, Vector2 At)[] fingers)
    {
        Backend.NextInput.Touches.Clear();
        foreach (var f in fingers) Backend.NextInput.Touches.Add((f.Id, f.At));
        EngineLoop.RunFrame();
    }

    /// <summary>Gets the screen pixel of a point given in the root's UI units (centre origin, y up).</summary>
    public Vector2 Screen(Vector2 ui) => UiScreen.ToScreen(RootObject.TransformPoint(new Vector3(ui, 0)));

    public void Dispose()
    {
        StaticState.ResetAll();
    }
}

using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// The cameras' part of the draw phase: each enabled camera by depth clears as it is set to, collects its draw list
/// (other layers' items, then its renderers) and draws it sorted; with no camera the <see cref="DrawList.Screen"/>
/// list alone is collected and drawn.
/// </summary>
internal static class CameraDrawing
{
    private static RenderSink Sink = new();
    private static readonly List<Camera> Cameras = new();
    private static readonly List<Renderer> Renderers = new();

    // The copies of the last frame would keep its cameras and renderers alive.
    [StaticReset]
    internal static void ResetForTests()
    {
        Sink = new RenderSink();
        Cameras.Clear();
        Renderers.Clear();
    }

    internal static void DrawAll(IEngineBackend backend)
    {
        // Copies: a camera callback or a renderer may enable, disable or destroy others while this frame draws.
        Cameras.Clear();
        Cameras.AddRange(Camera.All);
        if (Cameras.Count == 0)
        {
            var screen = DrawList.Screen;
            screen.Clear();
            DrawList.RaiseCollecting(screen);
            screen.SortAndDraw(backend);
            return;
        }
        Renderers.Clear();
        Renderers.AddRange(Renderer.AllEnabled);
        foreach (var camera in Cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            Camera.RaiseBeforeDraw(camera);
            if (!camera.IsActiveAndEnabled) continue;
            if (camera.ClearKind == CameraClear.SolidColor) Fill(backend, camera.Background);
            var list = camera.LastDrawList;
            list.Clear();
            DrawList.RaiseCollecting(list);
            var frame = new Camera.Frame(camera);
            if (camera.CheckUsable(frame))
            {
                foreach (var r in Renderers)
                    if (r.IsActiveAndEnabled && camera.SeesLayer(r.Layer)) r.EmitInto(list, Sink, frame);
            }
            list.SortAndDraw(backend);
            Camera.RaiseAfterDraw(camera);
        }
    }

    // A clear is a plain quad over the whole target: the backend has no clear inside a frame.
    private static void Fill(IEngineBackend backend, ColorF colour)
    {
        float w = ScreenInfo.Width, h = ScreenInfo.Height;
        ReadOnlySpan<QuadVertex> quad =
        [
            new(new Vector2(0, 0), Vector2.Zero, colour),
            new(new Vector2(0, h), Vector2.Zero, colour),
            new(new Vector2(w, h), Vector2.Zero, colour),
            new(new Vector2(w, 0), Vector2.Zero, colour),
        ];
        try
        {
            backend.DrawQuads(null, null, quad, null);
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
    }
}

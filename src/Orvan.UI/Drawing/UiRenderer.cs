using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Puts every panel's draw calls into the draw list of each engine camera whose culling mask sees the panel's layer
/// (the screen list when no camera is on), at the calls' render queues, so effect renderers sort among them: world
/// positions become target pixels, texture coordinates are turned to the backend's top-down convention, and a
/// clipping panel's rectangle (and softness) becomes the draw's clip region. Panels below a <see cref="UiCamera"/>
/// with a target texture are drawn into that texture first, once a frame, so screen panels showing it see this
/// frame's picture. A call of a widget with <see cref="UiWidget.Rendering"/> handlers runs them right before it is
/// drawn, on its own copy of the material.
/// </summary>
public static class UiRenderer
{
    private static QuadVertex[] _buffer = new QuadVertex[256];

    /// <summary>Gets the number of draw calls sent or listed in the last frame.</summary>
    public static int LastFrameDrawCalls { get; private set; }

    private static int _targetsDrawnInFrame = -1;
    private static int _countedFrame = -1;

    // Runs once per draw list the engine collects this frame: the screen list without cameras, else each camera's.
    internal static void Collect(DrawList list)
    {
        var backend = EngineLoop.Backend;
        if (backend is null) return;
        if (_countedFrame != Clock.FrameCount)
        {
            _countedFrame = Clock.FrameCount;
            LastFrameDrawCalls = 0;
        }
        // Render textures first, once a frame, so a screen widget showing one sees this frame's picture.
        bool firstList = _targetsDrawnInFrame != Clock.FrameCount;
        _targetsDrawnInFrame = Clock.FrameCount;
        bool anyTargets = firstList ? DrawTargets(backend) : HasTargetCameras();
        var screen = TargetMap.Screen;
        var all = UiPanel.All;
        for (int i = 0; i < all.Count; i++)
        {
            var panel = all[i];
            if (anyTargets && TargetCamera(panel) is not null) continue;
            if (list.Camera is { } camera && !camera.SeesLayer(panel.Owner.Layer)) continue;
            AddPanel(list, panel, screen, backend);
        }
    }

    // Frame numbers start again after an engine reset.
    [StaticReset]
    internal static void ResetForTests()
    {
        _targetsDrawnInFrame = -1;
        _countedFrame = -1;
        LastFrameDrawCalls = 0;
    }

    private static bool HasTargetCameras()
    {
        foreach (var camera in UiCamera.All)
            if (camera.TargetTexture is not null) return true;
        return false;
    }

    private static bool DrawTargets(IEngineBackend backend)
    {
        bool anyTargets = false;
        var cameras = UiCamera.All;
        for (int c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera.TargetTexture is null) continue;
            anyTargets = true;
            if (!camera.IsActiveAndEnabled || camera.TargetTexture is not { IsReleased: false } target) continue;
            var map = TargetMap.For(camera, target);
            backend.BeginRenderTarget(target, camera.TargetClearColor);
            try
            {
                // By index: a Rendering handler may enable or disable panels.
                var panels = UiPanel.All;
                for (int i = 0; i < panels.Count; i++)
                    if (ReferenceEquals(TargetCamera(panels[i]), camera)) DrawPanel(backend, panels[i], map);
            }
            finally
            {
                backend.EndRenderTarget();
            }
        }
        return anyTargets;
    }

    // The nearest camera with a target texture at or above the panel's object: its panels never reach the screen,
    // even while that camera is off.
    private static UiCamera? TargetCamera(UiPanel panel)
    {
        for (var o = panel.Owner; o is not null; o = o.Parent)
            if (o.Get<UiCamera>() is { TargetTexture: not null } camera) return camera;
        return null;
    }

    // Screen panels join the camera's sorted list at their calls' render queues, so effects can sit between them.
    private static void AddPanel(DrawList list, UiPanel panel, TargetMap map, IEngineBackend backend)
    {
        if (!panel.IsActiveAndEnabled) return;
        // By index: a boxed enumerator per panel per camera would be garbage every frame.
        var calls = panel.DrawCalls;
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.RenderingWidget is not null && call.DrawMaterial() is not null)
            {
                // Handlers run right before their own draw, when the sorted list reaches it.
                var c = call;
                list.Add(call.FinalRenderQueue, 0, () => DrawCall(backend, c, map), call);
                LastFrameDrawCalls++;
                continue;
            }
            if (Convert(call, map) is not { } count) continue;
            list.AddQuads(call.FinalRenderQueue, 0, call.Texture, call.DrawMaterial(), _buffer.AsSpan(0, count), map.Clip(call.ClipRect, call.ClipSoftness), call);
            LastFrameDrawCalls++;
        }
    }

    private static void DrawPanel(IEngineBackend backend, UiPanel panel, TargetMap map)
    {
        if (!panel.IsActiveAndEnabled) return;
        var calls = panel.DrawCalls;
        for (int i = 0; i < calls.Count; i++)
            if (DrawCall(backend, calls[i], map)) LastFrameDrawCalls++;
    }

    private static bool DrawCall(IEngineBackend backend, UiDrawCall call, TargetMap map)
    {
        if (Convert(call, map) is not { } count) return false;
        var material = call.DrawMaterial();
        if (call.RenderingWidget is { } widget && material is not null) widget.RaiseRendering(material);
        backend.DrawQuads(call.Texture, material, _buffer.AsSpan(0, count), map.Clip(call.ClipRect, call.ClipSoftness));
        return true;
    }

    // Fills the buffer with the call's quads in target pixels; null when it has none.
    private static int? Convert(UiDrawCall call, TargetMap map)
    {
        var vertices = call.Vertices;
        if (vertices.Count < 4) return null;
        if (_buffer.Length < vertices.Count) _buffer = new QuadVertex[Math.Max(vertices.Count, _buffer.Length * 2)];
        // Ours go bottom-left, top-left, top-right, bottom-right; the backend wants top-left, bottom-left,
        // bottom-right, top-right (its front faces).
        for (int q = 0; q + 3 < vertices.Count; q += 4)
        {
            _buffer[q] = map.ToTarget(vertices[q + 1]);
            _buffer[q + 1] = map.ToTarget(vertices[q]);
            _buffer[q + 2] = map.ToTarget(vertices[q + 3]);
            _buffer[q + 3] = map.ToTarget(vertices[q + 2]);
        }
        return vertices.Count - vertices.Count % 4;
    }

    // World space (y up) to target pixels (top-left origin, y down): x + OffsetX, OffsetY − y.
    private readonly record struct TargetMap(float OffsetX, float OffsetY)
    {
        public static TargetMap Screen => new(ScreenInfo.Width / 2f, ScreenInfo.Height / 2f);

        // The texture's centre sits on the camera's world position, one texture pixel per world unit.
        public static TargetMap For(UiCamera camera, RenderTexture target)
        {
            var at = camera.Owner.Position;
            return new TargetMap(target.Width / 2f - at.X, target.Height / 2f + at.Y);
        }

        public QuadVertex ToTarget(UiVertex v) =>
            new(new Vector2(v.Position.X + OffsetX, OffsetY - v.Position.Y), new Vector2(v.Uv.X, 1f - v.Uv.Y), v.Color);

        public ClipRegion? Clip(WorldRect clip, Vector2 softness)
        {
            if (float.IsInfinity(clip.MinX) || float.IsInfinity(clip.MaxX) || float.IsInfinity(clip.MinY) || float.IsInfinity(clip.MaxY))
                return null;
            return new ClipRegion(clip.MinX + OffsetX, OffsetY - clip.MaxY, clip.MaxX + OffsetX, OffsetY - clip.MinY, softness.X, softness.Y);
        }
    }
}

using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Draws every panel's draw calls, in panel order, into the frame target during the engine's camera phase: world
/// positions become frame-target pixels, texture coordinates are turned to the backend's top-down convention, and a
/// clipping panel's rectangle becomes the scissor.
/// </summary>
public static class UiRenderer
{
    private static QuadVertex[] _buffer = new QuadVertex[256];

    /// <summary>Gets the number of draw calls sent in the last frame.</summary>
    public static int LastFrameDrawCalls { get; private set; }

    internal static void Draw()
    {
        var backend = EngineLoop.Backend;
        LastFrameDrawCalls = 0;
        if (backend is null) return;
        foreach (var panel in UiPanel.All)
        {
            if (!panel.IsActiveAndEnabled) continue;
            foreach (var call in panel.DrawCalls)
            {
                var vertices = call.Vertices;
                if (vertices.Count < 4) continue;
                if (_buffer.Length < vertices.Count) _buffer = new QuadVertex[Math.Max(vertices.Count, _buffer.Length * 2)];
                // Ours go bottom-left, top-left, top-right, bottom-right; the backend wants top-left, bottom-left,
                // bottom-right, top-right (its front faces).
                for (int q = 0; q + 3 < vertices.Count; q += 4)
                {
                    _buffer[q] = ToTarget(vertices[q + 1]);
                    _buffer[q + 1] = ToTarget(vertices[q]);
                    _buffer[q + 2] = ToTarget(vertices[q + 3]);
                    _buffer[q + 3] = ToTarget(vertices[q + 2]);
                }
                backend.DrawQuads(call.Texture, call.Material, _buffer.AsSpan(0, vertices.Count - vertices.Count % 4), Scissor(call.ClipRect));
                LastFrameDrawCalls++;
            }
        }
    }

    private static QuadVertex ToTarget(UiVertex v) =>
        new(UiScreen.ToScreen(v.Position), new Vector2(v.Uv.X, 1f - v.Uv.Y), v.Color);

    private static ScissorRect? Scissor(WorldRect clip)
    {
        if (float.IsInfinity(clip.MinX) || float.IsInfinity(clip.MaxX) || float.IsInfinity(clip.MinY) || float.IsInfinity(clip.MaxY))
            return null;
        var topLeft = UiScreen.ToScreen(new Vector3(clip.MinX, clip.MaxY, 0));
        int x = (int)MathF.Floor(topLeft.X), y = (int)MathF.Floor(topLeft.Y);
        return new ScissorRect(x, y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }
}

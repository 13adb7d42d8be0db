using System.Numerics;

namespace Orvan.Engine;

/// <summary>One corner of a quad to draw: target pixel (top-left origin), texture coordinate (v down) and colour.</summary>
public readonly record struct QuadVertex(Vector2 Position, Vector2 Uv, ColorF Color);

/// <summary>A scissor rectangle in target pixels, top-left origin.</summary>
public readonly record struct ScissorRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where a draw call shows, in target pixels (top-left origin, y down): a rectangle, and a softness in pixels on each
/// axis over which the backend's default shader fades alpha from zero at the edge to full inside it (0: a hard edge).
/// </summary>
public readonly record struct ClipRegion(float MinX, float MinY, float MaxX, float MaxY, float SoftnessX = 0, float SoftnessY = 0)
{
    // Beyond this a float no longer converts to an int pixel meaningfully; targets are far smaller.
    private const float Limit = 1 << 24;

    /// <summary>Gets whether either axis fades.</summary>
    public bool IsSoft => SoftnessX > 0 || SoftnessY > 0;

    /// <summary>Gets the smallest whole-pixel scissor that covers the rectangle (empty when the rectangle is).</summary>
    public ScissorRect Scissor
    {
        get
        {
            int x0 = ToPixel(MathF.Floor(MinX)), y0 = ToPixel(MathF.Floor(MinY));
            int x1 = ToPixel(MathF.Ceiling(MaxX)), y1 = ToPixel(MathF.Ceiling(MaxY));
            return new ScissorRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static int ToPixel(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(v, -Limit, Limit);
}

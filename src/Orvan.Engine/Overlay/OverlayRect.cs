using System.Numerics;

namespace Orvan.Engine;

/// <summary>A rectangle of the overlay in device-screen pixels: top-left corner (y down) and size.</summary>
public readonly record struct OverlayRect(float X, float Y, float Width, float Height)
{
    /// <summary>Gets the right edge.</summary>
    public float XMax => X + Width;
    /// <summary>Gets the bottom edge.</summary>
    public float YMax => Y + Height;
    /// <summary>Gets whether the rectangle has no area.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Gets whether <paramref name="point"/> lies inside (left and top edges included, right and bottom excluded).</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>Gets the rectangle moved by <paramref name="delta"/>.</summary>
    public OverlayRect Offset(Vector2 delta) => this with { X = X + delta.X, Y = Y + delta.Y };

    /// <summary>Gets the overlap of both rectangles (empty, at this one's corner, when they do not meet).</summary>
    public OverlayRect Intersect(OverlayRect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new OverlayRect(X, Y, 0, 0) : new OverlayRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Gets the rectangle shrunk by <paramref name="by"/> on every side (never below zero size).</summary>
    public OverlayRect Inset(float by) => new(X + by, Y + by, MathF.Max(0, Width - 2 * by), MathF.Max(0, Height - 2 * by));
}

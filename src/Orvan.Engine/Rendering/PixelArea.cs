namespace Orvan.Engine;

/// <summary>A rectangle of whole pixels; which corner is the origin is said where it is used.</summary>
public readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    /// <summary>Gets the column just right of the area, in pixels.</summary>
    public int Right => X + Width;

    /// <summary>Gets the row just past the area, in pixels.</summary>
    public int Bottom => Y + Height;

    /// <summary>Gets whether it covers no pixel.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Gets the overlap with <paramref name="other"/> (an empty rectangle at 0, 0 when there is none).</summary>
    public PixelArea Intersect(PixelArea other)
    {
        if (IsEmpty || other.IsEmpty) return default;
        // Long arithmetic: hostile sizes near int.MaxValue must not wrap into a valid-looking rectangle.
        long x0 = Math.Max((long)X, other.X), y0 = Math.Max((long)Y, other.Y);
        long x1 = Math.Min((long)X + Width, (long)other.X + other.Width), y1 = Math.Min((long)Y + Height, (long)other.Y + other.Height);
        return x1 <= x0 || y1 <= y0 ? default : new PixelArea((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0));
    }

    /// <summary>Gets the smallest area holding both; an empty one adds nothing.</summary>
    public PixelArea Union(PixelArea other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        return new PixelArea(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }
}

namespace Orvan.Engine;

/// <summary>A rectangle of whole pixels of a <see cref="PixelTexture"/>: X right and Y down from its top-left corner.</summary>
public readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    /// <summary>Gets the column just right of the area, in pixels.</summary>
    public int Right => X + Width;

    /// <summary>Gets the row just below the area, in pixels.</summary>
    public int Bottom => Y + Height;

    /// <summary>Gets whether the area covers no pixel.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Gets the smallest area holding both; an empty one adds nothing.</summary>
    public PixelArea Union(PixelArea other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        return new PixelArea(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }
}

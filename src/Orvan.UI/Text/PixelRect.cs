namespace Orvan.UI.Text;

/// <summary>A rectangle of whole pixels in an atlas page: X right and Y down from the page's top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>Gets the column just right of the rectangle, in pixels.</summary>
    public int Right => X + Width;

    /// <summary>Gets the row just below the rectangle, in pixels.</summary>
    public int Bottom => Y + Height;

    /// <summary>Gets whether the rectangle covers no pixel.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Gets the smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        return new PixelRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }
}

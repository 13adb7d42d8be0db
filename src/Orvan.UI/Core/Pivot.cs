using System.Numerics;

namespace Orvan.UI;

/// <summary>The nine points of a rectangle a widget can be placed by.</summary>
public enum Pivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>Conversions between a <see cref="Pivot"/> and its offset inside a rectangle.</summary>
public static class PivotMath
{
    /// <summary>Gets the pivot's offset as fractions of the size: (0, 0) bottom-left, (1, 1) top-right (y grows upwards).</summary>
    public static Vector2 Offset(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new(0f, 1f),
        Pivot.Top => new(0.5f, 1f),
        Pivot.TopRight => new(1f, 1f),
        Pivot.Left => new(0f, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1f, 0.5f),
        Pivot.BottomLeft => new(0f, 0f),
        Pivot.Bottom => new(0.5f, 0f),
        Pivot.BottomRight => new(1f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(pivot), pivot, "Not one of the nine pivots."),
    };

    /// <summary>Gets the pivot nearest to an offset given as fractions of the size.</summary>
    public static Pivot FromOffset(Vector2 offset)
    {
        int x = offset.X < 0.25f ? 0 : offset.X > 0.75f ? 2 : 1;
        int y = offset.Y < 0.25f ? 2 : offset.Y > 0.75f ? 0 : 1;
        return (Pivot)(y * 3 + x);
    }
}

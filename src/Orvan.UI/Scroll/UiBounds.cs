using System.Numerics;

namespace Orvan.UI;

/// <summary>An axis-aligned box given by its min and max corners (an empty box has min above max).</summary>
public readonly record struct UiBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>A box that holds nothing; encapsulating a point makes it that point.</summary>
    public static readonly UiBounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>Gets whether the box holds no point.</summary>
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y;

    /// <summary>Gets the centre.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Gets the size (zero for an empty box).</summary>
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    /// <summary>Gets half the size.</summary>
    public Vector3 Extents => Size * 0.5f;

    /// <summary>Gets the box grown to hold <paramref name="point"/>.</summary>
    public UiBounds Encapsulate(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Gets the box moved by <paramref name="offset"/>.</summary>
    public UiBounds Offset(Vector3 offset) => IsEmpty ? this : new(Min + offset, Max + offset);
}

using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// One named sprite of an atlas: a pixel rectangle (origin at the texture's top-left), nine-slice borders in
/// pixels (left, top, right, bottom; zero for none) and a pivot in rectangle units (0.5, 0.5 is the centre).
/// </summary>
public readonly record struct AtlasSprite(string Name, int X, int Y, int Width, int Height,
    int BorderLeft = 0, int BorderTop = 0, int BorderRight = 0, int BorderBottom = 0)
{
    /// <summary>Gets the pivot in rectangle units (default the centre).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Gets whether the sprite has any nine-slice border.</summary>
    public bool HasBorder => (BorderLeft | BorderTop | BorderRight | BorderBottom) != 0;
}

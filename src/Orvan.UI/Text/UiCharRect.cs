using System.Numerics;

namespace Orvan.UI;

/// <summary>
/// Where a character of a label's plain text (or a run of them on one line) ended up: a rectangle in the label's local
/// units, (X0, Y0) bottom-left and (X1, Y1) top-right as in <see cref="UiWidget.LocalRect"/>, from the pen position
/// before the character to the one after it and over the whole line height, and the line it is on.
/// </summary>
/// <param name="Line">Index of the shown line (0 at the top), or -1 when the character is not shown (cut by the overflow
/// or the line limit, or given up for the "..." of a clamped line).</param>
public readonly record struct UiCharRect(float X0, float Y0, float X1, float Y1, int Line)
{
    /// <summary>Gets whether the character is on a shown line.</summary>
    public bool IsShown => Line >= 0;

    /// <summary>Gets the width in local units (0 for a line break and for spaces hung at a wrapped line's end).</summary>
    public float Width => X1 - X0;

    /// <summary>Gets the height in local units: the line height.</summary>
    public float Height => Y1 - Y0;

    /// <summary>Gets the centre in local units.</summary>
    public Vector2 Center => new((X0 + X1) / 2, (Y0 + Y1) / 2);
}

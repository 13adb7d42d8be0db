using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>How a grid fills its cells.</summary>
public enum UiGridArrangement
{
    /// <summary>Left to right, then down a row every <see cref="UiGrid.maxPerLine"/> cells.</summary>
    Horizontal,
    /// <summary>Top to bottom, then right a column every <see cref="UiGrid.maxPerLine"/> cells.</summary>
    Vertical,
    /// <summary>Each child snaps to the nearest cell of its own position.</summary>
    CellSnap,
}

/// <summary>
/// Places its children on a grid of <see cref="cellWidth"/> × <see cref="cellHeight"/> cells, <see cref="maxPerLine"/>
/// to a line (0: one line), in the order of <see cref="sorting"/>, with the whole block's <see cref="pivot"/> on the
/// object. Runs on its first frame, whenever <see cref="repositionNow"/> is set, and on <see cref="Reposition"/>.
/// </summary>
public sealed class UiGrid : UiLayoutGroup
{
    /// <summary>How the cells fill.</summary>
    public UiGridArrangement arrangement = UiGridArrangement.Horizontal;
    /// <summary>Cells per line; 0 puts every child on one line.</summary>
    public int maxPerLine;
    /// <summary>The cell width in local units.</summary>
    public float cellWidth = 200f;
    /// <summary>The cell height in local units.</summary>
    public float cellHeight = 200f;
    /// <summary>Whether the children glide to their cells instead of jumping.</summary>
    public bool animateSmoothly;

    /// <summary>Places the children on their cells now.</summary>
    public override void Reposition()
    {
        var children = GetChildList();
        var places = new Vector3[children.Count];
        int x = 0, y = 0, maxX = 0, maxY = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var pos = children[i].LocalPosition;
            if (arrangement == UiGridArrangement.CellSnap)
            {
                if (cellWidth > 0) pos.X = MathF.Round(pos.X / cellWidth) * cellWidth;
                if (cellHeight > 0) pos.Y = MathF.Round(pos.Y / cellHeight) * cellHeight;
            }
            else if (arrangement == UiGridArrangement.Horizontal) pos = new Vector3(cellWidth * x, 0f - cellHeight * y, pos.Z);
            else pos = new Vector3(cellWidth * y, 0f - cellHeight * x, pos.Z);
            places[i] = pos;
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                y++;
            }
        }
        if (arrangement != UiGridArrangement.CellSnap && pivot != Pivot.TopLeft && children.Count > 0)
        {
            // The block spans from the first cell's centre to the last; the pivot picks a point of that span.
            var po = PivotMath.Offset(pivot);
            int cols = arrangement == UiGridArrangement.Horizontal ? maxX : maxY;
            int rows = arrangement == UiGridArrangement.Horizontal ? maxY : maxX;
            float fx = cols * cellWidth * po.X;
            float fy = -rows * cellHeight * (1f - po.Y);
            for (int i = 0; i < places.Length; i++) places[i] -= new Vector3(fx, fy, 0);
        }
        for (int i = 0; i < children.Count; i++)
        {
            if (animateSmoothly) UiSpringPosition.Begin(children[i], places[i], 15f).updateScrollView = true;
            else children[i].LocalPosition = places[i];
        }
        Repositioned();
    }
}

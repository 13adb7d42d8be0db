using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Which way a table's rows grow.</summary>
public enum UiTableDirection
{
    /// <summary>The first row on top.</summary>
    Down,
    /// <summary>The first row at the bottom.</summary>
    Up,
}

/// <summary>
/// Places its children in rows of <see cref="columns"/> (0: one row), each cell as large as the largest child of its
/// column and row (measured from their widgets) plus <see cref="padding"/> on every side, children placed in their
/// cells by <see cref="cellAlignment"/>, and the whole table's <see cref="pivot"/> on the object.
/// </summary>
public sealed class UiTable : UiLayoutGroup
{
    /// <summary>Creates a table that leaves inactive children out.</summary>
    public UiTable() => hideInactive = true;

    /// <summary>Cells per row; 0 puts every child on one row.</summary>
    public int columns;
    /// <summary>Which way the rows grow.</summary>
    public UiTableDirection direction = UiTableDirection.Down;
    /// <summary>Where a child sits inside a larger cell.</summary>
    public Pivot cellAlignment = Pivot.TopLeft;
    /// <summary>Room around each child, in local units.</summary>
    public Vector2 padding;

    /// <summary>Places the children in their cells now.</summary>
    public override void Reposition()
    {
        var children = GetChildList();
        int n = children.Count;
        int cols = columns > 0 ? Math.Min(columns, Math.Max(1, n)) : Math.Max(1, n);
        int rows = (n + cols - 1) / cols;
        var boxes = new UiBounds[n];
        var widths = new float[cols];
        var heights = new float[Math.Max(rows, 1)];
        for (int i = 0; i < n; i++)
        {
            // Bounds in the child's own units, scaled into the table's.
            var b = UiMath.CalculateRelativeWidgetBounds(children[i]);
            if (b.IsEmpty) b = new UiBounds(Vector3.Zero, Vector3.Zero);
            var s = children[i].LocalScale;
            b = new UiBounds(b.Min * s, b.Max * s);
            boxes[i] = b;
            widths[i % cols] = Math.Max(widths[i % cols], b.Size.X);
            heights[i / cols] = Math.Max(heights[i / cols], b.Size.Y);
        }
        float totalW = widths.Sum() + 2 * padding.X * cols;
        float totalH = heights.Sum() + 2 * padding.Y * rows;
        var align = PivotMath.Offset(cellAlignment);
        var po = PivotMath.Offset(pivot);
        // The table spans x 0..W and y −H..0 (down) or 0..H (up) before the pivot moves it.
        float shiftX = totalW * po.X;
        float shiftY = direction == UiTableDirection.Down ? -totalH * (1f - po.Y) : totalH * po.Y;
        float top = 0;
        for (int r = 0, i = 0; r < rows; r++)
        {
            float left = 0;
            for (int c = 0; c < cols && i < n; c++, i++)
            {
                var b = boxes[i];
                var size = b.Size;
                float x0 = left + padding.X + align.X * (widths[c] - size.X);
                float x = x0 - b.Min.X;
                float y;
                if (direction == UiTableDirection.Down)
                {
                    float y1 = -(top + padding.Y) - (1f - align.Y) * (heights[r] - size.Y);
                    y = y1 - b.Max.Y;
                }
                else
                {
                    float y0 = top + padding.Y + align.Y * (heights[r] - size.Y);
                    y = y0 - b.Min.Y;
                }
                var pos = children[i].LocalPosition;
                children[i].LocalPosition = new Vector3(x - shiftX, y - shiftY, pos.Z);
                left += widths[c] + 2 * padding.X;
            }
            top += heights[r] + 2 * padding.Y;
        }
        Repositioned();
    }
}

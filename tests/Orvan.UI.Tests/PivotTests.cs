/*
 * Checks that PivotMath maps six pivots to fractions of width from the left and height from the
 * bottom, and back again, so TopLeft is (0, 1).
 */
using System.Numerics;
using Orvan.UI;

namespace Orvan.UI.Tests;

public sealed class PivotTests
{
    [Theory]
    [InlineData(Pivot.TopLeft, 0f, 1f)]
    [InlineData(Pivot.Top, 0.5f, 1f)]
    [InlineData(Pivot.Center, 0.5f, 0.5f)]
    [InlineData(Pivot.Right, 1f, 0.5f)]
    [InlineData(Pivot.BottomLeft, 0f, 0f)]
    [InlineData(Pivot.BottomRight, 1f, 0f)]
    public void Each_pivot_has_its_offset_and_the_offset_names_it_back(Pivot pivot, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), PivotMath.Offset(pivot));
        Assert.Equal(pivot, PivotMath.FromOffset(new Vector2(x, y)));
    }
}

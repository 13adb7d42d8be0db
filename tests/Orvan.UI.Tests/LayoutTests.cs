/*
 * Checks how the UI root, widgets and panels work out their scale, rectangles, clipping and draw
 * order. Each test builds its own UiTestBed, sets sizes, pivots or depths, and reads the results
 * straight back from the components. Only the screen-change test and the alpha test step
 * EngineLoop; the others expect values to be right without a frame. UiPanel.All, ScreenInfo and
 * EngineLoop are static, and a bed resets static state when built and when disposed, so a test
 * must not hold two beds at once.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>The root's scaling, widget rectangles by pivot, panel clipping and draw order.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 750 and height / 1334. For 1080 × 2340 these are 1.44
    /// and about 1.75, so the scale is 1.44 and the active height is 2340 / 1.44 = 1625 units.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 1f)]
    [InlineData(1500, 2668, 2f)]
    // A taller screen: the width decides, the height gets more UI units.
    [InlineData(750, 2000, 1f)]
    // A wider screen: the height decides.
    [InlineData(2000, 1334, 1f)]
    [InlineData(1080, 2340, 1.44f)]
    public void The_root_fits_the_reference_screen_into_the_device_screen(int width, int height, float scale)
    {
        using var bed = new UiTestBed(width, height);

        Assert.Equal(scale, bed.Root.Scale, 3);
        Assert.Equal(1 / scale, bed.Root.PixelSizeAdjustment, 3);
        Assert.Equal(height / scale, bed.Root.ActiveHeight, 1);
        Assert.Equal(new Vector3(scale, scale, 1), bed.RootObject.LocalScale);
    }

    /// <summary>
    /// The bed starts at scale 1; the frame after SetResolution gives the root its chance to pick
    /// up the new size before the check.
    /// </summary>
    [Fact]
    public void The_root_follows_a_change_of_the_screen_size()
    {
        using var bed = new UiTestBed(750, 1334);
        ScreenInfo.SetResolution(1500, 2668, false);
        EngineLoop.RunFrame();
        Assert.Equal(2f, bed.Root.Scale, 3);
    }

    /// <summary>
    /// The widget's position (10, 20) is where its pivot lies, and the 100 × 50 rectangle extends
    /// from there. With Center, x runs from 10 − 50 to 10 + 50 and y from 20 − 25 to 20 + 25.
    /// </summary>
    [Theory]
    [InlineData(Pivot.BottomLeft, 10, 20, 110, 70)]
    [InlineData(Pivot.Center, -40, -5, 60, 45)]
    [InlineData(Pivot.TopRight, -90, -30, 10, 20)]
    [InlineData(Pivot.Left, 10, -5, 110, 45)]
    [InlineData(Pivot.Top, -40, -30, 60, 20)]
    public void A_widget_stands_on_its_pivot(Pivot pivot, float minX, float minY, float maxX, float maxY)
    {
        using var bed = new UiTestBed();
        var w = bed.Widget("w", bed.RootObject, new Vector2(10, 20), 100, 50);
        w.Pivot = pivot;

        var rect = WorldRect.Bounds(w.WorldCorners);

        Assert.Equal(new WorldRect(minX, minY, maxX, maxY), rect);
        var corners = w.WorldCorners;
        // Bottom-left, top-left, top-right, bottom-right.
        Assert.Equal((minX, minY), (corners[0].X, corners[0].Y));
        Assert.Equal((minX, maxY), (corners[1].X, corners[1].Y));
        Assert.Equal((maxX, maxY), (corners[2].X, corners[2].Y));
        Assert.Equal((maxX, minY), (corners[3].X, corners[3].Y));
        // LocalCenter is measured from the pivot, not from the parent: BottomLeft gives (60 − 10,
        // 45 − 20) = (50, 25).
        Assert.Equal(new Vector2((minX + maxX) / 2 - 10, (minY + maxY) / 2 - 20), w.LocalCenter);
    }

    /// <summary>
    /// The root scale is 2 here, so the centre at x 100 lands on world x 200 and the width of 100
    /// becomes 200, giving 100..300.
    /// </summary>
    [Fact]
    public void Widget_rectangles_scale_with_the_root()
    {
        using var bed = new UiTestBed(1500, 2668);
        var w = bed.Widget("w", bed.RootObject, new Vector2(100, 0), 100, 50);

        Assert.Equal(new WorldRect(100, -50, 300, 50), WorldRect.Bounds(w.WorldCorners));
    }

    [Fact]
    public void A_panel_inside_a_clipping_panel_shows_only_the_overlap_and_its_offset_moves_the_region()
    {
        using var bed = new UiTestBed();
        var outer = bed.Panel("outer", bed.RootObject, 0, new Vector4(0, 0, 200, 200));
        // A clip region is centre x, centre y, width, height. This one spans x 50..250 by itself,
        // and the outer panel cuts it at 100.
        var inner = bed.Panel("inner", outer.Owner, 1, new Vector4(150, 0, 200, 100));
        var moves = new List<Vector2>();
        inner.ClipMoved += p => moves.Add(p.ClipOffset);

        Assert.Equal(new WorldRect(-100, -100, 100, 100), outer.ClipRect);
        Assert.Equal(new WorldRect(50, -50, 100, 50), inner.ClipRect);
        Assert.True(inner.IsVisible(new Vector3(75, 0, 0)));
        // x 150 lies inside the inner panel's own region but outside the outer one, so it must
        // count as hidden.
        Assert.False(inner.IsVisible(new Vector3(150, 0, 0)));

        // The offset shifts the region to x −50..150, again cut at 100, while ViewSize keeps the
        // full 200 × 100 because the parent's cut does not count there.
        inner.ClipOffset = new Vector2(-100, 0);
        Assert.Equal(new WorldRect(-50, -50, 100, 50), inner.ClipRect);
        Assert.Equal(new[] { new Vector2(-100, 0) }, moves);
        Assert.Equal(new Vector2(200, 100), inner.ViewSize);

        // A panel that does not clip shows what the outer one shows.
        var plain = bed.Panel("plain", outer.Owner, 2);
        Assert.Equal(outer.ClipRect, plain.ClipRect);
    }

    [Fact]
    public void Panels_draw_by_depth_and_widgets_by_depth_then_the_order_they_joined()
    {
        using var bed = new UiTestBed();
        var top = bed.Panel("top", bed.RootObject, 5);
        var bottom = bed.Panel("bottom", bed.RootObject, -1);
        var middle = bed.Panel("middle", bed.RootObject, 2);
        Assert.Equal(new[] { bottom, middle, top }, UiPanel.All);

        var a = bed.Widget("a", middle.Owner, Vector2.Zero, 10, 10, depth: 3);
        var b = bed.Widget("b", middle.Owner, Vector2.Zero, 10, 10, depth: 1);
        var c = bed.Widget("c", middle.Owner, Vector2.Zero, 10, 10, depth: 3);
        // a and c tie at depth 3, so a stays ahead because it joined first.
        Assert.Equal(new[] { b, a, c }, middle.Widgets);
        Assert.All(new[] { a, b, c }, w => Assert.Same(middle, w.Panel));

        // Changing a depth must reorder the list at once, for widgets and panels alike, with no
        // frame in between.
        b.Depth = 9;
        Assert.Equal(new[] { a, c, b }, middle.Widgets);
        top.Depth = -5;
        Assert.Equal(new[] { top, bottom, middle }, UiPanel.All);
    }

    [Fact]
    public void A_widget_moved_to_another_panel_is_drawn_by_that_panel()
    {
        using var bed = new UiTestBed();
        var first = bed.Panel("first", bed.RootObject, 0);
        var second = bed.Panel("second", bed.RootObject, 1);
        var w = bed.Widget("w", first.Owner, Vector2.Zero, 10, 10);

        w.Owner.SetParent(second.Owner);
        // The test calls ParentChanged itself after SetParent, and the widget must then have left
        // the old panel's list as well as joined the new one.
        w.ParentChanged();

        Assert.Same(second, w.Panel);
        Assert.Empty(first.Widgets);
        Assert.Equal(new[] { w }, second.Widgets);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_each_panel_reports_its_late_update()
    {
        using var bed = new UiTestBed();
        var panel = bed.Panel("p", bed.RootObject, 0);
        panel.Alpha = 0.5f;
        var w = bed.Widget("w", panel.Owner, Vector2.Zero, 10, 10);
        w.Color = new ColorF(1, 1, 1, 0.5f);
        w.Alpha = 0.5f;
        int late = 0;
        panel.LateUpdated += _ => late++;

        // Three factors of 0.5 multiply to 0.125: the panel's alpha, the widget colour's alpha and
        // the widget's own alpha.
        Assert.Equal(0.125f, w.DrawAlpha, 4);
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        Assert.Equal(2, late);
        // A finished frame leaves Changed cleared, and resizing a widget sets it again
        // immediately.
        Assert.False(panel.Changed);
        w.Width = 20;
        Assert.True(panel.Changed);
    }
}

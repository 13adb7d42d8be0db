/*
 * Checks the pure maths behind scrolling against results worked out by hand. The spring tests step
 * a value through many small frames and compare the sum with a closed result, which shows that
 * frame rate does not matter. The constraint tests give a rectangle and an area and expect the
 * smallest offset that puts it right. The panel and widget tests build a small scene first,
 * because their inputs come from clip settings and transforms.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>The spring maths, the rectangle constraint and widget bounds.</summary>
public sealed class UiMathTests
{
    /// <summary>
    /// The rates lie far apart, so a step that merely scaled with the frame time would give visibly
    /// different totals. Both spring tests use these rows.
    /// </summary>
    public static TheoryData<float, int> FrameRates => new()
    {
        // Strength, frames per second.
        { 13f, 30 },
        { 13f, 144 },
        { 20f, 60 },
        { 8f, 17 },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_spring_closes_the_same_distance_in_a_second_at_any_frame_rate(float strength, int fps)
    {
        // Each pass feeds the last result back in, and fps passes of 1/fps make one second.
        float x = 0f;
        for (int i = 0; i < fps; i++) x = UiMath.SpringLerp(x, 100f, strength, 1f / fps);
        // One step of a whole second closes what the small ones close together.
        Assert.Equal(UiMath.SpringLerp(0f, 100f, strength, 1f), x, 0.01f);
        // The spring must not overshoot its target.
        Assert.InRange(x, 0f, 100f);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Dampened_momentum_covers_60_momentum_over_strength_and_decays_at_any_frame_rate(float strength, int fps)
    {
        var momentum = new Vector3(12f, -3f, 0);
        var travelled = Vector3.Zero;
        // Ten seconds, long enough for the momentum to die out, so the sum is the whole distance.
        // With momentum 12 and strength 20 that is 12 × 60 / 20 = 36 units.
        for (int i = 0; i < fps * 10; i++) travelled += UiMath.SpringDampen(ref momentum, strength, 1f / fps);
        Assert.Equal(12f * 60f / strength, travelled.X, 0.01f);
        Assert.Equal(-3f * 60f / strength, travelled.Y, 0.01f);
        Assert.True(momentum.Length() < 1e-6f);
    }

    [Fact]
    public void Springs_do_nothing_on_a_zero_or_negative_step()
    {
        var m = new Vector3(5, 0, 0);
        Assert.Equal(Vector3.Zero, UiMath.SpringDampen(ref m, 9f, 0f));
        // The momentum is passed by reference, so it must be left as it was too.
        Assert.Equal(new Vector3(5, 0, 0), m);
        Assert.Equal(3f, UiMath.SpringLerp(3f, 10f, 20f, -1f));
    }

    /// <summary>
    /// In "larger, gap at the top" the rect spans y −200 to 50 and the area ends at 100, so it
    /// moves up 50; its bottom, then at −150, still covers the area.
    /// </summary>
    public static TheoryData<string, Vector4, Vector4, Vector2> Constraints => new()
    {
        // Rect (min x, min y, max x, max y), area, the offset that brings it in.
        { "inside", new(10, 10, 20, 20), new(0, 0, 100, 100), Vector2.Zero },
        { "left of the area", new(-30, 10, -10, 20), new(0, 0, 100, 100), new(30, 0) },
        { "above the area", new(10, 90, 20, 130), new(0, 0, 100, 100), new(0, -30) },
        { "larger, gap at the top", new(0, -200, 100, 50), new(0, 0, 100, 100), new(0, 50) },
        { "larger, gap at the bottom", new(0, 30, 100, 280), new(0, 0, 100, 100), new(0, -30) },
        { "larger, covering the area", new(-50, -20, 150, 120), new(0, 0, 100, 100), Vector2.Zero },
        { "larger on both axes, off both", new(20, 20, 220, 220), new(0, 0, 100, 100), new(-20, -20) },
    };

    [Theory]
    [MemberData(nameof(Constraints))]
    public void The_rectangle_constraint_keeps_small_rects_inside_and_large_ones_covering(string what, Vector4 rect, Vector4 area, Vector2 expected)
    {
        var offset = UiMath.ConstrainRect(new(rect.X, rect.Y), new(rect.Z, rect.W), new(area.X, area.Y), new(area.Z, area.W));
        Assert.True(expected == offset, $"{what}: {offset}, expected {expected}");
    }

    [Fact]
    public void A_soft_clipped_panel_keeps_content_inside_its_soft_edges()
    {
        using var bed = new UiTestBed();
        var panel = bed.Panel("p", bed.RootObject, 0, new Vector4(0, 0, 200, 100));
        panel.Clipping = UiClipping.SoftClip;
        panel.ClipSoftness = new Vector2(10, 5);
        panel.ClipOffset = new Vector2(50, 0);
        // The 200 × 100 clip shifted by 50 spans x −50 to 150 and y −50 to 50; the softness takes
        // 10 and 5 off each side.
        Assert.Equal((new Vector2(-40, -45), new Vector2(140, 45)), UiMath.ViewArea(panel));
        // Content left of the view moves right to its edge.
        Assert.Equal(new Vector2(20, 0), UiMath.ConstrainOffset(panel, new Vector2(-60, -10), new Vector2(0, 10)));
    }

    [Fact]
    public void Widget_bounds_hold_every_active_widget_below_in_world_or_local_units()
    {
        using var bed = new UiTestBed();
        var holder = new SceneObject("holder", bed.RootObject) { LocalPosition = new Vector3(100, 50, 0), LocalScale = new Vector3(2, 2, 1) };
        bed.Widget("a", holder, new Vector2(0, 0), 20, 10);
        var b = bed.Widget("b", holder, new Vector2(30, -20), 10, 10);
        // With a top-left pivot, b reaches right and down from (30, −20): x 30 to 40, y −30 to
        // −20.
        b.Pivot = Pivot.TopLeft;
        // If it were counted, this widget would stretch the bounds past 500.
        bed.Widget("hidden", holder, new Vector2(500, 500), 10, 10).Owner.SetActive(false);
        new SceneObject("empty", holder);

        var local = UiMath.CalculateRelativeWidgetBounds(holder);
        Assert.Equal(new UiBounds(new Vector3(-10, -30, 0), new Vector3(40, 5, 0)), local);
        // Local bounds doubled by the scale, then moved by (100, 50): x −10 becomes 80 and y 5
        // becomes 60.
        var world = UiMath.CalculateAbsoluteWidgetBounds(holder);
        Assert.Equal(new UiBounds(new Vector3(80, -10, 0), new Vector3(180, 60, 0)), world);
        Assert.True(UiMath.CalculateAbsoluteWidgetBounds(new SceneObject("none", bed.RootObject)).IsEmpty);
    }
}

/*
 * Checks how widget edges tied to a target give the widget its size and place, follow the target,
 * and shift when the widget is moved. Each test sets anchors as a target, a fraction along the
 * target's axis and an offset, then resolves them with an explicit update or a frame. Widgets are
 * centred on their position, so a 400-unit frame at the origin spans -200 to 200.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Widget edges tied to a target rectangle's edges.</summary>
public sealed class AnchorTests
{
    [Fact]
    public void Both_edges_of_an_axis_set_size_and_place_and_one_edge_keeps_the_size()
    {
        using var bed = new UiTestBed();
        var frame = bed.Widget("frame", bed.RootObject, Vector2.Zero, 400, 300);
        var inner = bed.Widget("inner", frame.Owner, new Vector2(77, 77), 10, 50);
        // Left is -200 + 10 = -190 and right is 200 - 10 = 190, so the width becomes 380 and the
        // old x of 77 is lost.
        inner.LeftAnchor.Set(frame, 0, 10);
        inner.RightAnchor.Set(frame, 1, -10);
        inner.TopAnchor.Set(frame, 1, -5);

        inner.UpdateAnchors();

        Assert.Equal(380, inner.Width);
        Assert.Equal(50, inner.Height);
        Assert.Equal(new WorldRect(-190, 95, 190, 145), WorldRect.Bounds(inner.WorldCorners));

        // Half way up the frame is y = 0; with the top still at 145, the height now follows from
        // both edges.
        inner.BottomAnchor.Set(frame, 0.5f, 0);
        inner.UpdateAnchors();
        Assert.Equal(new WorldRect(-190, 0, 190, 145), WorldRect.Bounds(inner.WorldCorners));
    }

    [Fact]
    public void Anchors_follow_a_moving_target_every_frame_or_when_asked()
    {
        using var bed = new UiTestBed();
        var panel = bed.Panel("p", bed.RootObject, 0);
        var target = bed.Widget("target", panel.Owner, Vector2.Zero, 100, 100);
        var every = bed.Widget("every", panel.Owner, Vector2.Zero, 20, 20);
        every.LeftAnchor.Set(target, 1, 5);
        var once = bed.Widget("once", panel.Owner, Vector2.Zero, 20, 20);
        once.AnchorUpdate = UiAnchorUpdate.OnEnable;
        once.LeftAnchor.Set(target, 1, 5);
        once.UpdateAnchors();

        target.Owner.LocalPosition = new Vector3(100, 0, 0);
        EngineLoop.RunFrame();

        // The target's right edge is now 150, so 150 + 5 + half of 20 gives 165; before the move
        // it was 65.
        Assert.Equal(165, every.Owner.LocalPosition.X, 3);
        Assert.Equal(65, once.Owner.LocalPosition.X, 3);
        panel.RefreshAnchors();
        Assert.Equal(165, once.Owner.LocalPosition.X, 3);
    }

    [Fact]
    public void An_anchored_move_shifts_the_anchors_so_the_widget_stays_where_it_was_moved()
    {
        using var bed = new UiTestBed();
        var target = bed.Widget("target", bed.RootObject, Vector2.Zero, 100, 100);
        var w = bed.Widget("w", bed.RootObject, Vector2.Zero, 20, 20);
        w.LeftAnchor.Set(target, 0, 0);
        w.BottomAnchor.Set(target, 0, 0);
        w.UpdateAnchors();
        var before = w.Owner.LocalPosition;

        w.MoveAnchored(new Vector2(30, -10));
        // The frame resolves the anchors again, so unshifted offsets would pull the widget back.
        EngineLoop.RunFrame();

        Assert.Equal(before + new Vector3(30, -10, 0), w.Owner.LocalPosition);
        Assert.True(w.IsAnchored);
        w.ClearAnchors();
        Assert.False(w.IsAnchored);
    }
}

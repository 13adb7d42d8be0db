using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>The scroll view: dragging, momentum, the spring back at the edges, the wheel and drags forwarded from its items.</summary>
public sealed class ScrollViewTests
{
    // ---- Momentum and spring ----
    public static TheoryData<UiDragEffect, float, float> PastTheTop => new()
    {
        // Effect, how far the content is out of bounds right after the release, at rest.
        { UiDragEffect.None, 0f, 0f },
        { UiDragEffect.Momentum, 0f, 0f },
        // Dragged 120 down from the start in steps of 10: the first swallowed, the next in full, the rest at half
        // speed past the edge; then it springs back.
        { UiDragEffect.MomentumAndSpring, 60f, 0f },
    };

    [Theory]
    [MemberData(nameof(PastTheTop))]
    public void Content_dragged_past_the_top_comes_to_rest_inside_its_bounds(UiDragEffect effect, float outAtRelease, float outAtRest)
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed, effect: effect);
        int stopped = 0;
        s.View.onStoppedMoving = () => stopped++;

        s.MouseDrag(new Vector2(0, 0), new Vector2(0, -120), steps: 12);
        Assert.Equal(outAtRelease, s.OutOfBounds.Y, 0.5f);
        int frames = s.RunUntilRest();

        Assert.True(frames < 600, "the content never came to rest");
        Assert.Equal(outAtRest, s.OutOfBounds.Y, 0.01f);
        Assert.Equal(Vector2.Zero, s.Scrolled);
        Assert.Equal(1, stopped);
        Assert.False(s.View.isDragging);
    }

    [Fact]
    public void A_finger_drags_the_list_as_the_mouse_does_once_past_its_larger_threshold()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        for (int i = 0; i <= 10; i++) bed.Fingers((1, bed.Screen(new Vector2(0, i * 20))));
        // Past 40 pixels on the third step of 20: that step starts the drag and is swallowed, the last 7 move the list.
        Assert.Equal(140f, s.Scrolled.Y, 0.01f);
        bed.Fingers();
        s.RunUntilRest();
        Assert.True(s.Scrolled.Y > 140f);
        Assert.Equal(Vector2.Zero, s.OutOfBounds);
    }

    [Fact]
    public void With_two_fingers_down_the_drag_ends_when_the_last_is_lifted()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        var a = bed.Screen(new Vector2(0, 0));
        var b = bed.Screen(new Vector2(50, 100));
        for (int i = 0; i <= 4; i++) bed.Fingers((1, a + new Vector2(0, -i * 20)), (2, b));
        Assert.True(s.View.isDragging);
        bed.Fingers((2, b));
        Assert.True(s.View.isDragging);
        bed.Fingers();
        Assert.False(s.View.isDragging);
    }

    [Fact]
    public void A_fling_coasts_on_after_the_release_and_stops_no_further_than_the_last_item()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        var moves = 0;
        s.View.onMomentumMove = () => moves++;

        // A quick upward drag in the middle of the list.
        s.MouseDrag(new Vector2(0, 0), new Vector2(0, 200), steps: 4);
        float atRelease = s.Scrolled.Y;
        s.RunUntilRest();

        Assert.True(moves > 0);
        Assert.True(s.Scrolled.Y > atRelease + 100, $"coasted from {atRelease} to {s.Scrolled.Y}");
        // The list is 1,000 tall in a 300 view: it scrolls at most 700.
        Assert.InRange(s.Scrolled.Y, atRelease, 700f);
        Assert.Equal(Vector2.Zero, s.OutOfBounds);
    }

    [Fact]
    public void A_hard_fling_reaches_the_end_springs_back_and_rests_there()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        s.View.momentumAmount = 300f;
        s.MouseDrag(new Vector2(0, -100), new Vector2(0, 250), steps: 2);
        s.RunUntilRest();
        Assert.Equal(700f, s.Scrolled.Y, 0.01f);
        Assert.Equal(Vector2.Zero, s.OutOfBounds);
    }

    [Fact]
    public void A_drag_moves_the_panel_and_its_clip_offset_oppositely_so_items_keep_their_local_places()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        var itemLocal = s.Items[3].Owner.LocalPosition;
        var clipWorld = s.Panel.ClipRect;

        s.MouseDrag(new Vector2(0, 0), new Vector2(0, 100), steps: 5, release: false);

        Assert.Equal(itemLocal, s.Items[3].Owner.LocalPosition);
        Assert.Equal(clipWorld, s.Panel.ClipRect);
        Assert.Equal(s.Panel.Owner.LocalPosition.Y, -s.Panel.ClipOffset.Y);
        // The first step is swallowed, the rest follow the pointer: 4 of 5 steps of 20.
        Assert.Equal(80f, s.Scrolled.Y, 0.01f);
        Assert.True(s.View.isDragging);
    }

    public static TheoryData<UiScrollMovement, Vector2, Vector2> Movements => new()
    {
        { UiScrollMovement.Horizontal, new Vector2(60, 60), new Vector2(45, 0) },
        { UiScrollMovement.Vertical, new Vector2(60, 60), new Vector2(0, 45) },
        { UiScrollMovement.Unrestricted, new Vector2(60, 60), new Vector2(45, 45) },
        { UiScrollMovement.Custom, new Vector2(60, 60), new Vector2(0, 22.5f) },
    };

    [Theory]
    [MemberData(nameof(Movements))]
    public void The_movement_keeps_only_its_axes_of_a_drag(UiScrollMovement movement, Vector2 drag, Vector2 moved)
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed, grid: false);
        s.View.movement = movement;
        s.View.customMovement = new Vector2(0, 0.5f);
        s.View.restrictWithinPanel = false;
        var start = s.Panel.Owner.LocalPosition;

        // Every item sits on the content's origin, 100 above the view's centre.
        s.MouseDrag(new Vector2(0, 100), drag, steps: 4, release: false);

        var at = s.Panel.Owner.LocalPosition - start;
        Assert.Equal(moved, new Vector2(at.X, at.Y));
    }

    [Fact]
    public void Content_that_fits_ignores_drags_when_asked_to()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed, items: 2);
        s.View.disableDragIfFits = true;
        Assert.False(s.View.shouldMoveVertically);
        Assert.False(s.View.shouldMove);
        s.MouseDrag(new Vector2(0, 0), new Vector2(0, 100), steps: 5, release: false);
        Assert.Equal(Vector2.Zero, s.Scrolled);
        Assert.False(s.View.isDragging);
    }

    // ---- Notifications ----
    [Fact]
    public void A_drag_raises_started_then_finished_then_stopped_and_a_plain_press_raises_none()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        var log = new List<string>();
        s.View.onDragStarted = () => log.Add("started");
        s.View.onDragFinished = () => log.Add("finished");
        s.View.onStoppedMoving = () => log.Add("stopped");

        bed.Mouse(bed.Screen(Vector2.Zero), down: true);
        bed.Mouse(bed.Screen(Vector2.Zero), down: false);
        s.RunUntilRest();
        Assert.Empty(log);

        s.MouseDrag(new Vector2(0, 0), new Vector2(0, 60), steps: 6);
        s.RunUntilRest();
        Assert.Equal(["started", "finished", "stopped"], log);
    }

    // ---- Forwarding and the wheel ----
    [Fact]
    public void Items_forward_their_press_drag_and_wheel_to_the_view_and_a_short_drag_still_clicks()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        int clicks = 0;
        UiEventListener.Get(s.Items[1].Owner).onClick = _ => clicks++;
        // The grid puts the cells' centres 100 apart from the view's y 100 down: Item01 is at the view's centre.
        var onItem = new Vector2(0, 0);
        Assert.Same(s.Items[1].Owner, UiEvents.Raycast(bed.Screen(onItem)));

        s.MouseDrag(onItem, new Vector2(0, 30), steps: 3);
        Assert.True(s.Scrolled.Y > 0);
        Assert.Equal(1, clicks);

        s.RunUntilRest();
        var before = s.Scrolled.Y;
        bed.Backend.NextInput.Wheel = -1;
        bed.Mouse(bed.Screen(onItem), down: false);
        bed.Backend.NextInput.Wheel = 0;
        s.RunUntilRest();
        // Towards the user shows what is below: the list scrolls on.
        Assert.True(s.Scrolled.Y > before + 20, $"wheel moved from {before} to {s.Scrolled.Y}");
    }

    [Fact]
    public void A_forwarder_outside_the_view_drives_the_view_it_was_given()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        // A catcher right of the view, not below it: its view is set after it was enabled.
        var catcher = bed.Widget("Catcher", bed.RootObject, new Vector2(200, 0), 100, 300);
        catcher.Owner.AddComponent<UiDragScrollView>().scrollView = s.View;
        s.MouseDrag(new Vector2(200, 0), new Vector2(0, 50), steps: 5, release: false);
        Assert.Equal(40f, s.Scrolled.Y, 0.01f);
        Assert.Same(s.View, catcher.Owner.Get<UiDragScrollView>()!.scrollView);
    }

    [Fact]
    public void A_wheel_turn_the_other_way_cancels_what_is_left_of_the_earlier_one()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed, items: 40);
        s.View.SetDragAmount(0, 0.5f, true);
        float start = s.Scrolled.Y;
        s.View.Scroll(-1);
        s.View.Scroll(-1);
        s.View.Scroll(1);
        s.RunUntilRest();
        float oneUp = s.Scrolled.Y - start;

        s.View.SetDragAmount(0, 0.5f, true);
        s.View.Scroll(1);
        s.RunUntilRest();
        Assert.Equal(s.Scrolled.Y - start, oneUp, 0.01f);
        Assert.True(oneUp < 0);
    }

    [Fact]
    public void An_item_hidden_while_pressed_releases_its_view()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed);
        s.MouseDrag(new Vector2(0, 0), new Vector2(0, -100), steps: 4, release: false);
        Assert.True(s.View.isDragging);
        s.Items[1].Owner.SetActive(false);
        Assert.False(s.View.isDragging);
        s.RunUntilRest();
        Assert.Equal(Vector2.Zero, s.OutOfBounds);
    }
}

/*
 * Feeds scripted mouse and finger input to a UiTestBed step by step and compares the events that
 * come out with an expected order. A typical test builds widgets in its own bed, has Listen write
 * their listeners' events to a log, turns UI points into screen pixels with bed.Screen, then calls
 * bed.Mouse or bed.Fingers once per step. Those steps depend on each other, because thresholds and
 * deltas are measured against earlier positions.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Hit testing and the pointer events of the UI's event system, with the mouse and with fingers.</summary>
public sealed class EventTests
{
    // Records every event a listener gets, as "name:event".
    private static List<string> Listen(UiWidget w, List<string>? log = null)
    {
        // A list passed in is shared, so two widgets' events land in one log in the order they
        // were sent. The assignments below replace the handlers the listener had, so a test that
        // wants an extra one adds it after this call.
        log ??= new List<string>();
        var l = UiEventListener.Get(w.Owner);
        l.onPress = (o, down) => log.Add($"{o.Name}:press {down}");
        l.onClick = o => log.Add($"{o.Name}:click");
        l.onDragStart = o => log.Add($"{o.Name}:drag start");
        l.onDrag = (o, d) => log.Add($"{o.Name}:drag {d.X},{d.Y}");
        l.onDragEnd = o => log.Add($"{o.Name}:drag end");
        l.onHover = (o, over) => log.Add($"{o.Name}:hover {over}");
        l.onScroll = (o, d) => log.Add($"{o.Name}:scroll {d}");
        return log;
    }

    // ---- Hit testing ----
    [Fact]
    public void The_topmost_hit_is_by_panel_depth_then_widget_depth_and_clipped_parts_hit_what_is_below()
    {
        using var bed = new UiTestBed();
        var low = bed.Panel("low", bed.RootObject, 0);
        // The clip is 100 by 100 around the centre, so this panel's widgets can be hit only for x
        // from -50 to 50, although over is 300 wide. under reaches from -150 to 150: x = 120 falls
        // through to it and x = 200 misses everything.
        var high = bed.Panel("high", bed.RootObject, 1, new Vector4(0, 0, 100, 100));
        var under = bed.Widget("under", low.Owner, Vector2.Zero, 300, 300, depth: 50);
        var over = bed.Widget("over", high.Owner, Vector2.Zero, 300, 300, depth: 0);
        var overTop = bed.Widget("overTop", high.Owner, new Vector2(20, 0), 20, 20, depth: 1);

        // Inside the high panel's clip region: its widgets win over any depth of the low panel.
        Assert.Same(over.Owner, UiEvents.Raycast(bed.Screen(new Vector2(-30, 0))));
        Assert.Same(overTop.Owner, UiEvents.Raycast(bed.Screen(new Vector2(20, 0))));
        // Outside it the high panel's widget is clipped away and the one below is hit.
        Assert.Same(under.Owner, UiEvents.Raycast(bed.Screen(new Vector2(120, 0))));
        Assert.Null(UiEvents.Raycast(bed.Screen(new Vector2(200, 0))));

        // A disabled collider or an inactive object is not hit.
        over.Owner.Get<BoxCollider2D>()!.Enabled = false;
        // x = -30 lies outside overTop, which covers 10 to 30, so with over's collider off the
        // next hit is in the lower panel.
        Assert.Same(under.Owner, UiEvents.Raycast(bed.Screen(new Vector2(-30, 0))));
        under.Owner.SetActive(false);
        Assert.Null(UiEvents.Raycast(bed.Screen(new Vector2(-30, 0))));
    }

    // ---- Mouse ----
    [Fact]
    public void A_press_and_release_in_place_is_press_release_and_click()
    {
        using var bed = new UiTestBed();
        var button = bed.Widget("button", bed.RootObject, Vector2.Zero, 100, 40);
        var log = Listen(button);
        var global = new List<string>();
        UiEvents.GlobalPress += (o, down) => global.Add($"{o?.Name} {down}");
        UiEvents.GlobalClick += o => global.Add($"{o.Name} click");
        bool clickInProgress = false;
        // Added with += so that the log's own click handler stays. It samples the flag while the
        // click is being sent; the last assertion checks that the flag is cleared afterwards.
        UiEventListener.Get(button.Owner).onClick += _ => clickInProgress = UiEvents.IsProcessingClick;
        var at = bed.Screen(Vector2.Zero);

        bed.Mouse(at, down: true);
        bed.Mouse(at + new Vector2(2, 0), down: true);
        bed.Mouse(at + new Vector2(2, 0), down: false);

        Assert.Equal(new[] { "button:hover True", "button:press True", "button:press False", "button:click" }, log);
        Assert.Equal(new[] { "button True", "button False", "button click" }, global);
        Assert.True(clickInProgress);
        Assert.False(UiEvents.IsProcessingClick);
    }

    [Fact]
    public void Moving_past_the_threshold_drags_with_deltas_in_ui_direction_and_does_not_click()
    {
        using var bed = new UiTestBed();
        var handle = bed.Widget("handle", bed.RootObject, Vector2.Zero, 100, 100);
        var log = Listen(handle);
        var global = new List<string>();
        UiEvents.GlobalDragStart += o => global.Add($"start {o?.Name}");
        UiEvents.GlobalDragEnd += o => global.Add($"end {o?.Name}");
        var at = bed.Screen(Vector2.Zero);

        bed.Mouse(at, down: true);
        bed.Mouse(at + new Vector2(3, 0), down: true);   // under the 4-pixel threshold
        // The delta runs from the previous position, not from the press: (10,-5) minus (3,0) is
        // (7,-5), reported as 7,5 because screen y grows downwards and UI y upwards. The first 3
        // pixels are in no drag event.
        bed.Mouse(at + new Vector2(10, -5), down: true); // past it: starts, and this move is a drag
        bed.Mouse(at + new Vector2(10, -5), down: true); // no movement, no drag event
        // The release step moves 2 pixels as well, so one more drag comes before the drag end.
        bed.Mouse(at + new Vector2(12, -5), down: false);

        Assert.Equal(new[]
        {
            "handle:hover True", "handle:press True", "handle:drag start", "handle:drag 7,5",
            "handle:drag 2,0", "handle:drag end", "handle:press False",
        }, log);
        Assert.Equal(new[] { "start handle", "end handle" }, global);
    }

    [Fact]
    public void In_delta_mode_a_short_drag_still_clicks_and_a_release_elsewhere_never_does()
    {
        using var bed = new UiTestBed();
        var button = bed.Widget("button", bed.RootObject, Vector2.Zero, 200, 200);
        var other = bed.Widget("other", bed.RootObject, new Vector2(300, 0), 100, 100);
        var log = Listen(button);
        // This replaces the press handler Listen set, so the log has no press lines. The click
        // mode is set on the touch itself, from inside its press event.
        UiEventListener.Get(button.Owner).onPress = (_, down) =>
        {
            if (down) UiEvents.CurrentTouch!.ClickMode = UiClickMode.BasedOnDelta;
        };
        var at = bed.Screen(Vector2.Zero);

        bed.Mouse(at, down: true);
        // 20 pixels pass the 4-pixel threshold, so a drag starts, but the release is still over
        // button, which spans x from -100 to 100, and the click comes last.
        bed.Mouse(at + new Vector2(20, 0), down: true);
        bed.Mouse(at + new Vector2(20, 0), down: false);
        Assert.Contains("button:drag start", log);
        Assert.Equal("button:click", log[^1]);

        log.Clear();
        bed.Mouse(at, down: true);
        // x = 300 is the middle of other and outside button, so the release has no click for
        // button.
        bed.Mouse(bed.Screen(new Vector2(300, 0)), down: true);
        bed.Mouse(bed.Screen(new Vector2(300, 0)), down: false);
        Assert.DoesNotContain("button:click", log);
        Assert.Same(other.Owner, UiEvents.Hovered);
    }

    [Fact]
    public void A_press_on_empty_space_reports_the_root_object()
    {
        using var bed = new UiTestBed();
        // The widget sits away from the centre, so the press below hits nothing, and the global
        // event then carries the root object instead of null.
        bed.Widget("w", bed.RootObject, new Vector2(200, 200), 10, 10);
        var pressed = new List<SceneObject?>();
        UiEvents.GlobalPress += (o, down) => { if (down) pressed.Add(o); };

        bed.Mouse(bed.Screen(Vector2.Zero), down: true);

        Assert.Equal(new[] { bed.RootObject }, pressed);
    }

    [Fact]
    public void The_wheel_goes_to_the_object_under_the_mouse_and_hover_follows_it()
    {
        using var bed = new UiTestBed();
        var a = bed.Widget("a", bed.RootObject, new Vector2(-100, 0), 100, 100);
        var b = bed.Widget("b", bed.RootObject, new Vector2(100, 0), 100, 100);
        var log = Listen(a);
        Listen(b, log);

        // The wheel value has to be set before the step that reads it. It goes back to 0 before
        // the mouse moves to b, as the expected log has a scroll for a alone.
        bed.Backend.NextInput.Wheel = 1.5f;
        bed.Mouse(bed.Screen(new Vector2(-100, 0)), down: false);
        bed.Backend.NextInput.Wheel = 0;
        bed.Mouse(bed.Screen(new Vector2(100, 0)), down: false);
        bed.Mouse(bed.Screen(new Vector2(0, 300)), down: false);

        Assert.Equal(new[] { "a:hover True", "a:scroll 1.5", "a:hover False", "b:hover True", "b:hover False" }, log);
    }

    [Theory]
    [InlineData("switch")]
    [InlineData("camera")]
    [InlineData("camera input")]
    [InlineData("event mask")]
    public void With_events_off_nothing_is_sent(string how)
    {
        using var bed = new UiTestBed();
        var button = bed.Widget("button", bed.RootObject, Vector2.Zero, 100, 100);
        // The layer ties button to the mask: ~(1 << 5) lets through every layer but this one, and
        // 1 << 5, used further down, only this one.
        button.Owner.Layer = 5;
        var log = Listen(button);
        var camera = new SceneObject("Camera", bed.RootObject).AddComponent<UiCamera>();
        switch (how)
        {
            case "switch": UiEvents.Enabled = false; break;
            case "camera": camera.Enabled = false; break;
            case "camera input": camera.SetAllInput(false); break;
            case "event mask": camera.EventMask = ~(1 << 5); break;
        }
        var at = bed.Screen(Vector2.Zero);

        bed.Mouse(at, down: true);
        bed.Mouse(at, down: false);
        Assert.Empty(log);

        // Turns all four switches on whichever case ran. The same input then clicks, which shows
        // that the empty log came from the switch and not from a missed widget.
        UiEvents.Enabled = true;
        camera.Enabled = true;
        camera.SetAllInput(true);
        camera.EventMask = 1 << 5;
        bed.Mouse(at, down: true);
        bed.Mouse(at, down: false);
        Assert.Contains("button:click", log);
    }

    [Fact]
    public void Mouse_and_touch_input_switch_separately()
    {
        using var bed = new UiTestBed();
        var button = bed.Widget("button", bed.RootObject, Vector2.Zero, 100, 100);
        var log = Listen(button);
        var camera = new SceneObject("Camera", bed.RootObject).AddComponent<UiCamera>();
        camera.UseMouse = false;
        var at = bed.Screen(Vector2.Zero);

        bed.Mouse(at, down: true);
        bed.Mouse(at, down: false);
        Assert.Empty(log);

        // A finger is down while its id is in the list and lifts when a call leaves it out. Unlike
        // the mouse, it sends no hover events here.
        bed.Fingers((1, at));
        bed.Fingers();
        Assert.Equal(new[] { "button:press True", "button:press False", "button:click" }, log);
    }

    [Fact]
    public void The_ui_camera_converts_with_bottom_left_screen_pixels_and_the_touch_position_agrees()
    {
        using var bed = new UiTestBed();
        var camera = new SceneObject("Camera", bed.RootObject).AddComponent<UiCamera>();
        var off = new SceneObject("Off", bed.RootObject).AddComponent<UiCamera>();
        off.Enabled = false;

        // World origin is the screen centre; 100 units up is 100 pixels above it, counted from the bottom.
        Assert.Equal(new Vector3(375, 767, 0), camera.WorldToScreen(new Vector3(0, 100, 0)));
        // The screen is 750 by 1334 pixels, so its bottom-left corner is 375 and 667 units from
        // the centre; z passes through unchanged.
        Assert.Equal(new Vector3(-375, -667, 2), camera.ScreenToWorld(new Vector3(0, 0, 2)));
        var p = new Vector3(12.5f, -40, 0);
        Assert.Equal(p, camera.ScreenToWorld(camera.WorldToScreen(p)));

        // The mouse counts y from the top and TouchPosition from the bottom: 1334 - 34 = 1300.
        bed.Mouse(new Vector2(100, 34), down: false);
        Assert.Equal(new Vector2(100, 1300), UiCamera.TouchPosition);
        Assert.Same(camera, UiCamera.Main);
        camera.Enabled = false;
        off.Enabled = true;
        Assert.Same(off, UiCamera.Current);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_get_the_event()
    {
        using var bed = new UiTestBed();
        var button = bed.Widget("button", bed.RootObject, Vector2.Zero, 100, 100);
        button.Owner.AddComponent<Thrower>();
        var log = Listen(button);
        var at = bed.Screen(Vector2.Zero);

        bed.Mouse(at, down: true);
        bed.Mouse(at, down: false);

        Assert.Contains("button:click", log);
        // Log messages are queued, so they have to be delivered before bed.Logs is searched.
        LogHub.DeliverPending();
        Assert.Contains(bed.Logs, l => l.Contains("handler broke"));
    }

    /// <summary>
    /// Takes the click through the interface while the listener takes it through a delegate, so one
    /// click has two receivers on the same object.
    /// </summary>
    private sealed class Thrower : Component, IUiClickHandler
    {
        public void OnClick() => throw new InvalidOperationException("handler broke");
    }

    // ---- Fingers ----
    [Fact]
    public void Two_fingers_press_and_drag_their_own_objects_with_the_finger_threshold()
    {
        using var bed = new UiTestBed();
        var left = bed.Widget("left", bed.RootObject, new Vector2(-200, 0), 200, 200);
        var right = bed.Widget("right", bed.RootObject, new Vector2(200, 0), 200, 200);
        var log = Listen(left);
        Listen(right, log);
        var l = bed.Screen(new Vector2(-200, 0));
        var r = bed.Screen(new Vector2(200, 0));

        bed.Fingers((1, l), (2, r));
        bed.Fingers((1, l + new Vector2(30, 0)), (2, r));  // 30 px: under the 40-pixel finger threshold
        // 50 pixels from the press is past the threshold, and the first delta counts from the last
        // position: 50 - 30 = 20.
        bed.Fingers((1, l + new Vector2(50, 0)), (2, r));
        bed.Fingers((2, r));                                // finger 1 lifts
        // Finger 2 never moved, so its lift ends in a click; finger 1 dragged and got none.
        bed.Fingers();                                      // finger 2 lifts

        Assert.Equal(new[]
        {
            "left:press True", "right:press True", "left:drag start", "left:drag 20,0",
            "left:drag end", "left:press False", "right:press False", "right:click",
        }, log);
    }
}

/*
 * Drives buttons with simulated mouse and finger frames and checks their state, colour, scale and
 * click callbacks. The test bed turns root UI units into screen points, and each input step runs a
 * frame before the result is read. Most tests use the helper's zero duration, so a state's colour
 * is already there after one step; the blending test sets its own duration. Callbacks write to a
 * local log or counter, which shows both their order and how often they ran.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Buttons: their colour and scale states under the mouse and fingers, and their click lists.</summary>
public sealed class ButtonTests
{
    private static readonly ColorF Rest = new(0.2f, 0.4f, 0.6f);

    /// <summary>
    /// Makes a 200 × 60 button whose widget already has the resting colour before the first input
    /// frame, since the tests expect Normal to bring that colour back.
    /// </summary>
    private static UiButton Button(UiTestBed bed, Vector2 at)
    {
        var button = bed.Control<UiButton>("Button", at);
        button.Owner.Get<UiWidget>()!.Color = Rest;
        button.duration = 0f;
        return button;
    }

    public static TheoryData<string, UiButtonState> States => new()
    {
        { "rest", UiButtonState.Normal },
        { "hover", UiButtonState.Hover },
        { "held", UiButtonState.Pressed },
        { "released under the mouse", UiButtonState.Hover },
        { "left", UiButtonState.Normal },
    };

    [Fact]
    public void Mouse_moves_a_button_through_hover_pressed_and_back_with_each_state_colour()
    {
        using var bed = new UiTestBed();
        var button = Button(bed, Vector2.Zero);
        var widget = button.Owner.Get<UiWidget>()!;
        var seen = new List<(UiButtonState, ColorF)>();
        void Step(Vector2 ui, bool down)
        {
            bed.Mouse(bed.Screen(ui), down);
            seen.Add((button.state, widget.Color));
        }
        // The pointer starts far outside the button, so the first entry records the resting state
        // before any hover.
        Step(new Vector2(300, 300), false);
        Step(Vector2.Zero, false);
        Step(Vector2.Zero, true);
        Step(Vector2.Zero, false);
        Step(new Vector2(300, 300), false);

        Assert.Equal(
            [(UiButtonState.Normal, Rest), (UiButtonState.Hover, button.hover), (UiButtonState.Pressed, button.pressed),
             (UiButtonState.Hover, button.hover), (UiButtonState.Normal, Rest)],
            seen);
    }

    [Fact]
    public void A_colour_change_blends_over_the_duration_in_unscaled_time()
    {
        using var bed = new UiTestBed();
        var button = Button(bed, Vector2.Zero);
        button.duration = 0.5f;
        button.hover = new ColorF(1, 1, 1);
        // With scaled time stopped, the blend can advance only on unscaled time.
        Clock.TimeScale = 0f;
        var widget = button.Owner.Get<UiWidget>()!;
        bed.Mouse(bed.Screen(Vector2.Zero), false);
        // Frames of 1/60 s: part of the way after a few, there after the duration.
        for (int i = 0; i < 10; i++) bed.Mouse(bed.Screen(Vector2.Zero), false);
        // Eleven frames have run, about 0.18 s of the 0.5 s blend, so the red channel must lie
        // strictly between its two ends.
        Assert.InRange(widget.Color.R, Rest.R + 0.05f, 0.99f);
        for (int i = 0; i < 30; i++) bed.Mouse(bed.Screen(Vector2.Zero), false);
        // Thirty more frames bring the total to about 0.68 s, past the duration, so the colour
        // must match exactly.
        Assert.Equal(new ColorF(1, 1, 1), widget.Color);
        Assert.False(button.IsBlending);
    }

    [Fact]
    public void A_click_runs_the_list_in_order_with_current_set_and_a_disabled_button_runs_nothing()
    {
        using var bed = new UiTestBed();
        var button = Button(bed, Vector2.Zero);
        var log = new List<string>();
        UiEventDelegates.Add(button.onClick, () => log.Add("first " + (UiButton.current == button)));
        UiEventDelegates.Add(button.onClick, () => log.Add("once"), oneShot: true);
        UiEventDelegates.Add(button.onClick, () => log.Add("last " + (UiButton.current == button)));

        bed.Click(Vector2.Zero);
        bed.Click(Vector2.Zero);
        // The second click logs two entries because the one-shot callback left the list after its
        // first run, without disturbing the order of the others.
        Assert.Equal(["first True", "once", "last True", "first True", "last True"], log);
        Assert.Null(UiButton.current);

        button.isEnabled = false;
        log.Clear();
        bed.Click(Vector2.Zero);
        // The direct call is tried as well as the mouse, because it does not pass through pointer
        // input and must also respect the disabled state.
        button.Click();
        Assert.Empty(log);
        Assert.Equal((UiButtonState.Disabled, button.disabledColor), (button.state, button.Owner.Get<UiWidget>()!.Color));
        // Hovering a disabled button keeps its disabled look.
        bed.Mouse(bed.Screen(Vector2.Zero), false);
        Assert.Equal(UiButtonState.Disabled, button.state);

        button.isEnabled = true;
        bed.Click(Vector2.Zero);
        Assert.Equal(["first True", "last True"], log);
    }

    [Fact]
    public void A_finger_presses_and_clicks_a_button_and_leaves_it_at_rest()
    {
        using var bed = new UiTestBed();
        var button = Button(bed, new Vector2(0, 200));
        int clicks = 0;
        UiEventDelegates.Add(button.onClick, () => clicks++);

        bed.Fingers((3, bed.Screen(new Vector2(10, 200))));
        Assert.Equal(UiButtonState.Pressed, button.state);
        bed.Fingers();
        // A lifted finger leaves nothing hovering, so the state goes straight to Normal, unlike a
        // mouse release over the button.
        Assert.Equal((1, UiButtonState.Normal), (clicks, button.state));

        // A finger pressed on the button and dragged off it does not click.
        bed.Fingers((3, bed.Screen(new Vector2(10, 200))));
        // The button covers y from 170 to 230, so 500 is well outside it when the finger lifts.
        bed.Fingers((3, bed.Screen(new Vector2(10, 500))));
        bed.Fingers();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_scale_grows_its_target_under_the_mouse_and_while_pressed_and_comes_back()
    {
        using var bed = new UiTestBed();
        var button = Button(bed, Vector2.Zero);
        var scale = button.Owner.AddComponent<UiButtonScale>();
        scale.duration = 0f;
        // A base scale other than one shows that hover and pressed multiply the object's own scale
        // instead of replacing it. It is set before the first pointer frame.
        button.Owner.LocalScale = new Vector3(2, 2, 1);

        bed.Mouse(bed.Screen(Vector2.Zero), false);
        Assert.Equal(new Vector3(2, 2, 1) * scale.hover, button.Owner.LocalScale);
        bed.Mouse(bed.Screen(Vector2.Zero), true);
        Assert.Equal(new Vector3(2, 2, 1) * scale.pressed, button.Owner.LocalScale);
        bed.Mouse(bed.Screen(Vector2.Zero), false);
        // The release still leaves the pointer over the button, so it has to move away before the
        // base scale can return.
        bed.Mouse(bed.Screen(new Vector2(400, 400)), false);
        Assert.Equal(new Vector3(2, 2, 1), button.Owner.LocalScale);
    }
}

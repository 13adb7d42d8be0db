/*
 * Checks how a bar's value shapes its foreground and thumb, and how a slider gets its value back
 * from the pointer and the keys. Bar builds the same 400-unit track for each test, laid along the
 * fill direction, with either a plain widget or a filled sprite as foreground. A plain foreground
 * is resized and moved, while a filled sprite gets a fill amount, so the two are checked
 * differently.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Progress bars and sliders: the foreground by value, and the value from presses, drags and keys.</summary>
public sealed class SliderTests
{
    // A 400-unit track centred at the origin with a full-size foreground and a thumb.
    private static T Bar<T>(UiTestBed bed, UiBarDirection direction, bool filledSprite = false) where T : UiProgressBar, new()
    {
        bool vertical = direction is UiBarDirection.BottomToTop or UiBarDirection.TopToBottom;
        var track = bed.Widget("Track", bed.RootObject, Vector2.Zero, vertical ? 40 : 400, vertical ? 400 : 40);
        var bar = track.Owner.AddComponent<T>();
        UiWidget fg = filledSprite
            ? new SceneObject("Fill", track.Owner).AddComponent<UiSprite>()
            : new SceneObject("Fill", track.Owner).AddComponent<UiWidget>();
        if (fg is UiSprite s) s.Type = UiSpriteType.Filled;
        fg.Width = track.Width;
        fg.Height = track.Height;
        bar.foregroundWidget = fg;
        bar.backgroundWidget = track;
        bar.thumb = new SceneObject("Thumb", track.Owner);
        bar.fillDirection = direction;
        return bar;
    }

    // Direction, value; then the foreground's rectangle (x0, y0, x1, y1 in the track's units) and the thumb's position.
    public static TheoryData<UiBarDirection, float, Vector4, Vector2> Sized => new()
    {
        { UiBarDirection.LeftToRight, 0.25f, new Vector4(-200, -20, -100, 20), new Vector2(-100, 0) },
        { UiBarDirection.RightToLeft, 0.25f, new Vector4(100, -20, 200, 20), new Vector2(100, 0) },
        { UiBarDirection.BottomToTop, 0.5f, new Vector4(-20, -200, 20, 0), new Vector2(0, 0) },
        { UiBarDirection.TopToBottom, 0.75f, new Vector4(-20, -100, 20, 200), new Vector2(0, -100) },
    };

    [Theory]
    [MemberData(nameof(Sized))]
    public void A_sized_foreground_keeps_its_fixed_edge_and_the_thumb_sits_at_the_value(UiBarDirection direction, float value, Vector4 rect, Vector2 thumb)
    {
        using var bed = new UiTestBed();
        var bar = Bar<UiProgressBar>(bed, direction);
        bar.value = value;
        var fg = bar.foregroundWidget!;
        var (x0, y0, x1, y1) = fg.LocalRect;
        var p = fg.Owner.LocalPosition;
        // The rectangle is relative to the foreground's own position, so the position is added to
        // get track units. At 0.25 from the left the foreground is 100 wide, from -200 to -100; at
        // 0.75 from the top it is 300 high, from 200 down to -100.
        Assert.Equal(rect, new Vector4(p.X + x0, p.Y + y0, p.X + x1, p.Y + y1));
        Assert.Equal(new Vector3(thumb, 0), bar.thumb!.LocalPosition);
    }

    [Fact]
    public void A_filled_sprite_foreground_gets_the_fill_and_steps_snap_the_value_with_one_change_each()
    {
        using var bed = new UiTestBed();
        var bar = Bar<UiProgressBar>(bed, UiBarDirection.TopToBottom, filledSprite: true);
        // Five steps put the stops at 0, 0.25, 0.5, 0.75 and 1, so 0.3 and 0.26 both snap to 0.25
        // and the second set is no change.
        bar.numberOfSteps = 5;
        int changes = 0;
        // Adding 100 when current is not this bar lets one counter check both the number of calls
        // and their sender.
        UiEventDelegates.Add(bar.onChange, () => changes += UiProgressBar.current == bar ? 1 : 100);
        bar.value = 0.3f;
        bar.value = 0.26f;
        var fill = (UiSprite)bar.foregroundWidget!;
        Assert.Equal((0.25f, 0.25f, UiFillDirection.Vertical, true, 1), (bar.value, fill.FillAmount, fill.FillDirection, fill.InvertFill, changes));
        // The update screen's bar: no value and hidden.
        bar.value = 0f;
        bar.isVisible = false;
        Assert.False(bar.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Pressing_and_dragging_a_slider_follows_the_pointer_and_arrow_keys_step_it_while_it_has_the_focus()
    {
        using var bed = new UiTestBed();
        var slider = Bar<UiSlider>(bed, UiBarDirection.LeftToRight);
        slider.value = 0f;
        var seen = new List<float>();
        // The track runs from -200 to 200, so x -100 gives (-100 + 200) / 400 = 0.25.
        bed.Mouse(bed.Screen(new Vector2(-100, 0)), true);
        seen.Add(slider.value);
        bed.Mouse(bed.Screen(new Vector2(0, 10)), true);
        seen.Add(slider.value);
        // Past the end the value stays at its end.
        bed.Mouse(bed.Screen(new Vector2(900, 10)), true);
        seen.Add(slider.value);
        // The release point still counts: x 100 gives 0.75.
        bed.Mouse(bed.Screen(new Vector2(100, 10)), false);
        seen.Add(slider.value);
        Assert.Equal([0.25f, 0.5f, 1f, 0.75f], seen, new ToleranceComparer(0.01f));

        // Without steps an arrow key moves the value by 0.1.
        bed.Press(Key.Left);
        Assert.Equal(0.65f, slider.value, 0.001f);
        slider.numberOfSteps = 3;
        // Three steps put the stops at 0, 0.5 and 1, and the press lands on the last.
        bed.Press(Key.Right);
        Assert.Equal(1f, slider.value);
        // Up and Down belong to vertical sliders; without the focus no key moves it.
        bed.Press(Key.Down);
        Assert.Equal(1f, slider.value);
        // A click on empty space takes the focus away, so the next Left must leave the value at 1.
        bed.Click(new Vector2(0, 400));
        bed.Press(Key.Left);
        Assert.Equal(1f, slider.value);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values need equal hash codes, so
        /// all share one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

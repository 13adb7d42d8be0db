/*
 * Drives InputState one frame at a time and checks the edges, phases and deltas it derives by
 * comparing each frame with the one before. Tests describe a frame through the Frame helper, which
 * refills one shared InputFrame and passes it to InputState.Update; the assertions then read the
 * static InputState. Because that state outlives a test instance, the constructor and Dispose both
 * reset it, and a test that wants the mouse to act as a finger must switch TouchFromMouse on
 * itself. The order of Frame calls matters, since every expected value depends on the previous
 * frame. The last test skips the helper so that it can measure allocations.
 */
using System.Numerics;

namespace Orvan.Engine.Tests;

public sealed class InputStateTests : IDisposable
{
    /// <summary>
    /// One instance serves all frames of a test, so anything not cleared between frames would carry
    /// over into the next.
    /// </summary>
    private readonly InputFrame _frame = new();

    public InputStateTests() => StaticState.ResetAll();

    public void Dispose() => StaticState.ResetAll();

    // Sends one frame: the mouse at (x, y), the left button as given, plus keys held and text typed.
    private void Frame(float x = 0, float y = 0, bool left = false, Key[]? keys = null, Key[]? repeated = null,
        string typed = "", (int, Vector2)[]? touches = null)
    {
        // Clearing comes first because keys, repeats, text and touches below are added to what the
        // frame already holds; a key left out of a call therefore counts as up.
        _frame.Clear();
        _frame.MousePosition = new Vector2(x, y);
        _frame.MouseButtons[0] = left;
        foreach (var k in keys ?? [])
            _frame.KeysDown.Add(k);
        foreach (var k in repeated ?? [])
            _frame.KeysRepeated.Add(k);
        _frame.Typed.Append(typed);
        foreach (var t in touches ?? [])
            _frame.Touches.Add(t);
        InputState.Update(_frame);
    }

    /// <summary>
    /// Reads through the public count and index, so the comparisons check the order of touches as
    /// well as their values.
    /// </summary>
    private static TouchPoint[] Touches() => Enumerable.Range(0, InputState.TouchCount).Select(InputState.GetTouch).ToArray();

    // ---- Mouse as finger 0 ----

    [Fact]
    public void The_left_button_is_finger_zero_from_press_to_release()
    {
        InputState.TouchFromMouse = true;

        Frame(10, 20, left: true);
        Assert.Equal([new TouchPoint(0, new(10, 20), Vector2.Zero, TouchPhase.Began)], Touches());

        // The delta is the new position minus the last one: (15, 18) - (10, 20) = (5, -2).
        Frame(15, 18, left: true);
        Assert.Equal([new TouchPoint(0, new(15, 18), new(5, -2), TouchPhase.Moved)], Touches());

        Frame(15, 18, left: true);
        Assert.Equal([new TouchPoint(0, new(15, 18), Vector2.Zero, TouchPhase.Stationary)], Touches());

        // The release frame still reports the finger, with its final movement of (1, 0); Ended
        // wins over Moved. The touch disappears only on the frame after.
        Frame(16, 18, left: false);
        Assert.Equal([new TouchPoint(0, new(16, 18), new(1, 0), TouchPhase.Ended)], Touches());

        Frame(16, 18);
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void Without_touch_emulation_the_mouse_is_only_a_mouse()
    {
        Frame(10, 20, left: true);

        Assert.Equal(0, InputState.TouchCount);
        Assert.True(InputState.MousePressed(0));
        Assert.True(InputState.MouseHeld(0));
        Assert.False(InputState.MousePressed(1));
    }

    [Fact]
    public void A_button_already_down_when_emulation_starts_does_not_begin_a_touch()
    {
        // The press happens while emulation is off, so the next frame sees a held button and no
        // new press to begin a touch from.
        Frame(5, 5, left: true);
        InputState.TouchFromMouse = true;

        Frame(6, 5, left: true);
        Assert.Equal(0, InputState.TouchCount);

        // Letting go and pressing again gives a fresh press, which does begin one.
        Frame(6, 5);
        Frame(6, 5, left: true);
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);
    }

    // ---- Real touches ----

    [Fact]
    public void Real_touches_get_phases_by_finger_id_across_frames()
    {
        Frame(touches: [(1, new(10, 10))]);
        Assert.Equal([new TouchPoint(1, new(10, 10), Vector2.Zero, TouchPhase.Began)], Touches());

        Frame(touches: [(1, new(12, 10)), (2, new(50, 50))]);
        Assert.Equal(
            [new TouchPoint(1, new(12, 10), new(2, 0), TouchPhase.Moved), new TouchPoint(2, new(50, 50), Vector2.Zero, TouchPhase.Began)],
            Touches());

        // Finger 1 is missing from this frame, so it is reported once more as Ended, at its last
        // position with no movement, and listed after the fingers still down.
        Frame(touches: [(2, new(50, 50))]);
        Assert.Equal(
            [new TouchPoint(2, new(50, 50), Vector2.Zero, TouchPhase.Stationary), new TouchPoint(1, new(12, 10), Vector2.Zero, TouchPhase.Ended)],
            Touches());

        Frame();
        Assert.Equal([new TouchPoint(2, new(50, 50), Vector2.Zero, TouchPhase.Ended)], Touches());

        Frame();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void Real_touches_take_precedence_over_the_mouse_finger()
    {
        InputState.TouchFromMouse = true;
        Frame(1, 1, left: true);
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);

        // A real touch cancels the mouse finger instead of ending it, although the button is still
        // held. The canceled touch follows the real one in the list.
        Frame(1, 1, left: true, touches: [(7, new(30, 30))]);

        Assert.Equal(
            [new TouchPoint(7, new(30, 30), Vector2.Zero, TouchPhase.Began), new TouchPoint(0, new(1, 1), Vector2.Zero, TouchPhase.Canceled)],
            Touches());

        // The held button does not bring the mouse finger back while the real touch lasts.
        Frame(1, 1, left: true, touches: [(7, new(30, 30))]);
        Assert.Equal([7], Touches().Select(t => t.FingerId));
    }

    [Fact]
    public void A_touch_index_outside_the_frame_is_refused()
    {
        // With one touch only index 0 is valid. The finger id, 3, is not an index, and index 1
        // equals the count, so it is the first one refused.
        Frame(touches: [(3, new(1, 1))]);

        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(-1));
    }

    // ---- Mouse ----

    [Fact]
    public void Mouse_buttons_are_pressed_once_held_then_released()
    {
        Frame(0, 0, left: true);
        Assert.True(InputState.MousePressed(0));

        Frame(0, 0, left: true);
        Assert.False(InputState.MousePressed(0));
        Assert.True(InputState.MouseHeld(0));

        // The default arguments leave the left button up, which makes this the release frame.
        Frame();
        Assert.True(InputState.MouseReleased(0));
        Assert.False(InputState.MouseHeld(0));

        Assert.False(InputState.MouseHeld(4)); // buttons the backend does not report are never down
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.MouseHeld(-1));
    }

    [Fact]
    public void The_first_frame_has_no_mouse_movement()
    {
        // There is no earlier position to compare with, so the delta is zero and not (300, 400).
        Frame(300, 400);
        Assert.Equal(Vector2.Zero, InputState.MouseDelta);

        Frame(310, 395);
        Assert.Equal(new Vector2(10, -5), InputState.MouseDelta);
        Assert.Equal(new Vector2(310, 395), InputState.MousePosition);
    }

    // ---- Keys ----

    [Fact]
    public void A_key_is_pressed_only_on_its_first_frame()
    {
        Frame(keys: [Key.A]);
        Assert.True(InputState.KeyPressed(Key.A));
        Assert.True(InputState.KeyHeld(Key.A));
        Assert.True(InputState.AnyKeyPressed);

        Frame(keys: [Key.A]);
        Assert.False(InputState.KeyPressed(Key.A));
        Assert.True(InputState.KeyHeld(Key.A));
        Assert.False(InputState.AnyKeyPressed);

        // The release, like the press, lasts one frame: it is true here and false on the next
        // empty frame.
        Frame();
        Assert.True(InputState.KeyReleased(Key.A));
        Assert.False(InputState.KeyHeld(Key.A));

        Frame();
        Assert.False(InputState.KeyReleased(Key.A));
    }

    [Fact]
    public void Repeated_is_true_on_the_press_and_on_each_auto_repeat()
    {
        // The press counts as a repeat even though the frame's own repeat list is empty.
        Frame(keys: [Key.Left]);
        Assert.True(InputState.KeyRepeated(Key.Left));

        Frame(keys: [Key.Left]);
        Assert.False(InputState.KeyRepeated(Key.Left));

        // From here on a repeat comes only from the frame's repeat list; holding the key is not
        // enough, and a repeat is not a new press.
        Frame(keys: [Key.Left], repeated: [Key.Left]);
        Assert.True(InputState.KeyRepeated(Key.Left));
        Assert.False(InputState.KeyPressed(Key.Left));
    }

    [Fact]
    public void The_back_key_is_escape_for_scripts()
    {
        // Only Back is down, yet both keys answer: Escape mirrors Back through press, hold and
        // release, while Back keeps its own state.
        Frame(keys: [Key.Back]);
        Assert.True(InputState.KeyPressed(Key.Escape));
        Assert.True(InputState.KeyPressed(Key.Back));

        Frame(keys: [Key.Back]);
        Assert.False(InputState.KeyPressed(Key.Escape));
        Assert.True(InputState.KeyHeld(Key.Escape));

        Frame();
        Assert.True(InputState.KeyReleased(Key.Escape));
    }

    [Fact]
    public void Escape_and_back_reported_together_are_one_press()
    {
        Frame(keys: [Key.Escape]);
        Frame(keys: [Key.Escape, Key.Back]); // Escape already held: Back joining it is not a new Escape

        Assert.False(InputState.KeyPressed(Key.Escape));
        Assert.True(InputState.KeyPressed(Key.Back));
    }

    [Fact]
    public void Any_key_counts_mouse_buttons_too()
    {
        // No keyboard key is down, so the result can come only from the mouse button. Like a key,
        // it counts on its press and not while held.
        Frame(left: true);
        Assert.True(InputState.AnyKeyPressed);

        Frame(left: true);
        Assert.False(InputState.AnyKeyPressed);
    }

    // ---- Text ----

    [Fact]
    public void Typed_text_belongs_to_its_frame_only()
    {
        Frame(typed: "héllo 你好");
        Assert.Equal("héllo 你好", InputState.TypedText);

        Frame(typed: "!");
        Assert.Equal("!", InputState.TypedText);

        // A frame without typing gives an empty string, not null and not the previous text.
        Frame();
        Assert.Equal("", InputState.TypedText);
    }

    // ---- Cost ----

    private static readonly Key[] KeysA = [Key.A, Key.Back];
    /// <summary>
    /// Built once and kept in static fields, because creating the key arrays inside the measured
    /// loop would itself allocate.
    /// </summary>
    private static readonly Key[] KeysB = [Key.B];

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        InputState.TouchFromMouse = true;
        // Fills the frame directly, since passing touches to the Frame helper would create an
        // array on each call.
        void Step(int i)
        {
            _frame.Clear();
            _frame.MousePosition = new Vector2(i, i);
            // The button is up on every fourth step (3, 7, 11), so presses, holds and releases all
            // occur in the loop.
            _frame.MouseButtons[0] = i % 4 != 3;
            foreach (var k in i % 2 == 0 ? KeysA : KeysB)
                _frame.KeysDown.Add(k);
            // Touches are present on steps 0 to 4 of every eight and absent on 5 to 7. The id 1 +
            // i % 3 differs from one step to the next, so fingers keep beginning and ending.
            if (i % 8 < 5)
                _frame.Touches.Add((1 + i % 3, new Vector2(i, 0)));
            InputState.Update(_frame);
            _ = InputState.KeyPressed(Key.Escape);
            _ = InputState.AnyKeyPressed;
            _ = InputState.TouchCount > 0 ? InputState.GetTouch(0) : default;
            _ = InputState.TypedText;
        }
        // Warm-up: first-call costs and the growth of collections to their working size happen
        // here, outside the measurement.
        for (int i = 0; i < 100; i++)
            Step(i);

        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++)
            Step(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

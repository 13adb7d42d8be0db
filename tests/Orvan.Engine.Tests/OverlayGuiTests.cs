/*
 * Drives OverlayGui frame by frame against a TestEngine. A test assigns a Draw delegate to the
 * probe component, whose OnOverlay runs it, then calls Frame with a pointer position, button
 * state, wheel and keys. Results come back through captured variables, or from OverlayGui state
 * such as LastRect, LastTexts and CapturesPointer. A control has to be drawn in one frame before a
 * later frame can press it, so most interaction tests begin with an idle frame.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

/// <summary>
/// The immediate-mode overlay without a window: hit-testing against last frame's controls, presses and clicks, the
/// topmost window winning, scroll views, window drags, text fields, the automatic layout and the markup. Text is the
/// engine's estimate (half the size a character, lines 1.2 sizes tall), so every figure here is exact.
/// </summary>
public sealed class OverlayGuiTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the engine exists before the constructor sets the
    /// resolution and adds the scene object.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly OverlayProbe _probe;

    public OverlayGuiTests()
    {
        // The width matters to the layout tests: a row control placed outside any group fills the
        // 400 pixels.
        ScreenInfo.SetResolution(400, 300, false);
        _probe = new SceneObject("Overlay").AddComponent<OverlayProbe>();
    }

    public void Dispose() => _engine.Dispose();

    private sealed class OverlayProbe : Component
    {
        public Action? Draw;
        protected override void OnOverlay() => Draw?.Invoke();
    }

    // Runs one frame with the pointer at (x, y), the left button held or not.
    private void Frame(float x, float y, bool held = false, float wheel = 0, string typed = "", params Key[] keys)
    {
        // The same input object is reused between frames, so typed text and keys are cleared
        // before new ones go in; otherwise a key would stay down in the next frame.
        var input = _engine.Backend.NextInput;
        input.MousePosition = new Vector2(x, y);
        input.MouseButtons[0] = held;
        input.Wheel = wheel;
        input.Typed.Clear().Append(typed);
        input.KeysDown.Clear();
        foreach (var k in keys) input.KeysDown.Add(k);
        _engine.Frames(1, 1.0 / 60);
    }

    // ---- Buttons: press, release, and which control gets them ----
    public static TheoryData<string, float, float, float, float, bool> Clicks => new()
    {
        { "press and release inside", 20, 20, 25, 25, true },
        { "release outside", 20, 20, 200, 200, false },
        { "press outside, release inside", 200, 200, 20, 20, false },
        { "press on the right edge (excluded)", 110, 20, 110, 20, false },
    };

    /// <summary>
    /// The button covers x from 10 up to but not including 110, which is why a press at 110 misses.
    /// Both press and release must be inside for a click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_button_clicks_when_pressed_and_released_over_it(string what, float px, float py, float rx, float ry, bool clicks)
    {
        int clicked = 0;
        _probe.Draw = () => { if (OverlayGui.Button(new OverlayRect(10, 10, 100, 30), "OK")) clicked++; };
        Frame(px, py);                // drawn once, so it can be hit
        Frame(px, py, held: true);
        Frame(rx, ry, held: true);
        Frame(rx, ry);
        // One more idle frame shows that a finished click is not reported again.
        Frame(rx, ry);
        Assert.True((clicks ? 1 : 0) == clicked, what);
    }

    [Fact]
    public void A_control_takes_presses_only_from_the_frame_after_it_first_appears()
    {
        bool show = false, clicked = false;
        // Button returns true only in the frame of the click, so the result is latched with |= to
        // survive the later frames.
        _probe.Draw = () => { if (show) clicked |= OverlayGui.Button(new OverlayRect(0, 0, 50, 50), "B"); };
        Frame(10, 10);
        show = true;
        Frame(10, 10, held: true);    // appears and is pressed in the same frame: not its press
        Frame(10, 10);
        Assert.False(clicked);
        Frame(10, 10, held: true);
        Frame(10, 10);
        Assert.True(clicked);
    }

    [Fact]
    public void A_window_above_a_button_takes_the_press_where_they_overlap()
    {
        bool below = false, inside = false;
        // The window spans x 50 to 250 and the button 0 to 100, so they overlap from 50 to 100.
        // The pointer at (70, 20) is over both.
        var window = new OverlayRect(50, 0, 200, 100);
        _probe.Draw = () =>
        {
            below |= OverlayGui.Button(new OverlayRect(0, 0, 100, 50), "below");
            window = OverlayGui.Window(1, window, _ => inside |= OverlayGui.Button(new OverlayRect(5, 30, 60, 30), "in"), "title");
        };
        Frame(70, 20);
        Frame(70, 20, held: true);    // over both the button and the window's title
        Frame(70, 20);
        Assert.False(below);
        Frame(20, 20, held: true);    // the button alone
        Frame(20, 20);
        Assert.True(below);
        // The inner button covers (55, 30) to (115, 60) on screen. Controls in a window are placed
        // from the window's corner.
        Frame(60, 40, held: true);    // the window's own button, at (5, 30) from its corner
        Frame(60, 40);
        Assert.True(inside);
    }

    // ---- What the UI below gets ----
    [Fact]
    public void The_pointer_is_captured_over_interactive_controls_only_and_while_a_press_is_held()
    {
        bool draw = true;
        _probe.Draw = () =>
        {
            if (!draw) return;
            OverlayGui.Label(new OverlayRect(0, 100, 100, 300), "rps: 60");
            OverlayGui.Button(new OverlayRect(0, 0, 100, 50), "B");
        };
        Frame(10, 10);
        Assert.True(OverlayGui.CapturesPointer(new Vector2(10, 10)));
        Assert.False(OverlayGui.CapturesPointer(new Vector2(10, 150)));   // labels let the pointer through
        Assert.False(OverlayGui.CapturesPointer(new Vector2(150, 10)));

        Frame(10, 10, held: true);
        Assert.True(OverlayGui.CapturesPointer(new Vector2(300, 250)));   // the press stays the overlay's until released
        Frame(300, 250);
        draw = false;
        // This frame draws nothing, so no control is left to capture the pointer at a spot that
        // captured it before.
        Frame(10, 10);
        Assert.False(OverlayGui.CapturesPointer(new Vector2(10, 10)));    // gone once no longer drawn
    }

    // ---- Windows ----
    [Fact]
    public void A_drag_on_the_window_moves_it_and_a_press_on_its_button_does_not()
    {
        var rect = new OverlayRect(0, 150, 80, 80);
        int clicks = 0;
        // Window returns the rectangle after any drag, and the caller must store it and pass it in
        // again or the movement is lost.
        _probe.Draw = () => rect = OverlayGui.Window(7, rect, _ =>
        {
            if (OverlayGui.Button(new OverlayRect(5, 30, 70, 40), "LOG")) clicks++;
            OverlayGui.DragWindow();
        }, "<size=30>drag</size>");
        Frame(2, 152);
        Frame(2, 152, held: true);
        Frame(52, 122, held: true);
        Frame(102, 92, held: true);
        Frame(102, 92);
        // The pointer went from (2, 152) to (102, 92), which is +100 and -60, and the window moved
        // from (0, 150) by the same amount.
        Assert.Equal(new OverlayRect(100, 90, 80, 80), rect);
        Assert.Equal(0, clicks);

        Frame(110, 130, held: true);  // the button now sits at (105, 120)
        // The pointer moves 30 pixels but stays on the button, so this is a click and the window
        // must not follow.
        Frame(140, 140, held: true);
        Frame(140, 140);
        Assert.Equal(1, clicks);
        Assert.Equal(new OverlayRect(100, 90, 80, 80), rect);
    }

    // ---- Scroll views ----
    [Fact]
    public void The_wheel_scrolls_within_the_content_and_hidden_controls_cannot_be_pressed()
    {
        var scroll = Vector2.Zero;
        bool first = false;
        _probe.Draw = () =>
        {
            scroll = OverlayGui.BeginScroll(new OverlayRect(0, 0, 200, 100), scroll, new OverlayRect(0, 0, 180, 500));
            first |= OverlayGui.Button(new OverlayRect(0, 0, 100, 40), "first");
            OverlayGui.EndScroll();
        };
        Frame(50, 50);
        Frame(50, 50, wheel: -2);
        // Two notches give 80 pixels, so one notch is 40. A negative wheel value moves down the
        // content.
        Assert.Equal(new Vector2(0, 80), scroll);
        Frame(50, 50, wheel: -100);
        Assert.Equal(new Vector2(0, 400), scroll);        // 500 of content in a 100-pixel view
        // The content is shifted up by 400, so "first" now lies far above the view and must not
        // react at its old place.
        Frame(20, 20, held: true);                         // where "first" was before scrolling
        Frame(20, 20);
        Assert.False(first);
        // The scroll view captures the pointer over its own area, even where no button is visible.
        Assert.True(OverlayGui.CapturesPointer(new Vector2(20, 20)));
    }

    [Fact]
    public void A_drag_on_content_that_no_control_took_scrolls_it()
    {
        var scroll = Vector2.Zero;
        _probe.Draw = () =>
        {
            scroll = OverlayGui.BeginScroll(new OverlayRect(0, 0, 200, 100), scroll, new OverlayRect(0, 0, 180, 500));
            OverlayGui.Label(new OverlayRect(0, 0, 180, 500), "text");
            OverlayGui.EndScroll();
        };
        Frame(50, 80);
        Frame(50, 80, held: true);
        Frame(50, 50, held: true);
        Frame(50, 50);
        // The content follows the pointer: dragging up from 80 to 50 raises the offset by 30. The
        // label covers the content but does not take the press.
        Assert.Equal(new Vector2(0, 30), scroll);
    }

    [Fact]
    public void A_row_scroll_measures_its_content_and_an_offset_past_the_end_stops_at_the_end()
    {
        var scroll = new Vector2(0, float.MaxValue);
        _probe.Draw = () =>
        {
            OverlayGui.BeginArea(new OverlayRect(0, 0, 200, 100));
            // Asks for the largest possible offset in every frame, so the value returned is the
            // end of the content as the view measured it.
            scroll = OverlayGui.BeginRowScroll(new Vector2(0, float.MaxValue), OverlayFit.Height(100));
            for (int i = 0; i < 10; i++) OverlayGui.RowLabel("line " + i);   // 17 tall each, 4 apart
            OverlayGui.EndRowScroll();
            OverlayGui.EndArea();
        };
        Frame(0, 0);
        Frame(0, 0);
        // Ten lines of 17 and nine gaps of 4 make 206; less the 100 visible, the largest offset is
        // 106.
        Assert.Equal(10 * 17 + 9 * 4 - 100, scroll.Y);
    }

    // ---- Text fields and toggles ----
    [Fact]
    public void A_text_field_takes_typing_once_pressed_and_lets_go_on_a_press_elsewhere()
    {
        string text = "ab";
        _probe.Draw = () => text = OverlayGui.TextField(new OverlayRect(0, 0, 200, 30), text);
        // Typed before any press, so the field has no focus and ignores it.
        Frame(10, 10, typed: "x");
        Assert.Equal("ab", text);
        Assert.False(OverlayGui.HasKeyboardFocus);
        Frame(10, 10, held: true);
        Frame(10, 10, typed: "中c");
        Assert.Equal("ab中c", text);
        Assert.True(OverlayGui.HasKeyboardFocus);
        Frame(10, 10, keys: Key.Backspace);
        // Backspace has left "ab中", and Left puts the caret before 中. The "d" typed next goes in
        // there, giving "abd中".
        Frame(10, 10, keys: [Key.Left]);
        Frame(10, 10, typed: "\u0007d");                  // control characters are not typed
        Assert.Equal("abd中", text);
        // A press outside the field drops the focus, so the "zz" in the next frame goes nowhere.
        Frame(300, 200, held: true);
        Frame(300, 200, typed: "zz");
        Assert.Equal("abd中", text);
        Assert.False(OverlayGui.HasKeyboardFocus);
    }

    [Fact]
    public void A_toggle_flips_on_each_click()
    {
        bool on = false;
        _probe.Draw = () => on = OverlayGui.Toggle(new OverlayRect(0, 0, 100, 20), on, "√");
        Frame(5, 5);
        // An odd number of clicks from off must end at on: on, off, on.
        for (int i = 0; i < 3; i++)
        {
            Frame(5, 5, held: true);
            Frame(5, 5);
        }
        Assert.True(on);
    }

    // ---- Automatic layout ----
    [Fact]
    public void Rows_and_columns_place_controls_with_spacing_fits_and_space()
    {
        var rects = new List<OverlayRect>();
        _probe.Draw = () =>
        {
            // Keeps only the rectangles of the latest pass, so the indexes below stay valid.
            rects.Clear();
            OverlayGui.BeginArea(new OverlayRect(10, 20, 300, 200));
            OverlayGui.BeginRow();
            OverlayGui.RowButton("ab");                                // 2 × 7 + 2 × 4 padding + 8 = 30 wide, 17 + 8 + 4 tall
            rects.Add(OverlayGui.LastRect);
            OverlayGui.RowButton("x", null, OverlayFit.MinWidth(50));
            rects.Add(OverlayGui.LastRect);
            OverlayGui.RowButton("long text", null, OverlayFit.MaxWidth(40));
            rects.Add(OverlayGui.LastRect);
            OverlayGui.EndRow();
            OverlayGui.Space(10);
            OverlayGui.RowLabel("below");                              // a column's controls fill its width
            rects.Add(OverlayGui.LastRect);
            OverlayGui.EndArea();
        };
        Frame(0, 0);
        Assert.Equal(new OverlayRect(10, 20, 30, 29), rects[0]);
        // The x of 44 is 10 + 30 + 4 spacing. "x" alone would need 7 + 8 + 8 = 23, so the minimum
        // of 50 applies.
        Assert.Equal(new OverlayRect(44, 20, 50, 29), rects[1]);
        // Nine characters would need 63 + 16 = 79, which the maximum cuts to 40.
        Assert.Equal(new OverlayRect(98, 20, 40, 29), rects[2]);
        // Below the 29-tall row come the 10 of space and the usual spacing of 4, so y is 63. The
        // height is 14 × 1.2 = 16.8, rounded up to 17.
        Assert.Equal(new OverlayRect(10, 20 + 29 + 10 + 4, 300, 17), rects[3]);
    }

    // ---- Markup and wrapping ----
    public static TheoryData<string, string[]> Markup => new()
    {
        { "<color=#FF0000>red</color> plain", ["red:FF0000FF:14", " plain:FFFFFFFF:14"] },
        { "<size=30>big</size>", ["big:FFFFFFFF:30"] },
        { "<color=#00FF0080>half</color>", ["half:00FF0080:14"] },
        { "<color=#FFFF00>a<color=red>b</color>c</color>", ["a:FFFF00FF:14", "b:FF0000FF:14", "c:FFFF00FF:14"] },
        { "<bad>x", ["<bad>x:FFFFFFFF:14"] },
        { "<size=99999>x", ["x:FFFFFFFF:256"] },
    };

    /// <summary>
    /// Each expected piece is the run's text, its colour as RGBA hex and its size. Closing a nested
    /// tag restores the outer colour, and an oversized font is limited to 256.
    /// </summary>
    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_sets_colour_and_size_per_run_and_unknown_tags_stay_text(string text, string[] pieces)
    {
        // Has to be on before the frame is drawn, since LastTexts is read after it.
        OverlayGui.RecordTexts = true;
        _probe.Draw = () => OverlayGui.Label(new OverlayRect(0, 0, 400, 300), text);
        Frame(0, 0);
        Assert.Equal(pieces, OverlayGui.LastTexts.Select(t => $"{t.Text}:{Hex(t.Color)}:{t.Size}"));
    }

    [Fact]
    public void Labels_wrap_between_words_and_break_words_longer_than_the_line()
    {
        OverlayGui.RecordTexts = true;
        // Size 10: 5 pixels a character, lines 12 tall; 40 pixels hold 8 characters.
        var style = new OverlayStyle { FontSize = 10, WordWrap = true };
        _probe.Draw = () => OverlayGui.Label(new OverlayRect(0, 0, 40, 100), "one two three abcdefghijk", style);
        Frame(0, 0);
        // "one two " fills exactly 8 characters with its trailing space. The 11-letter word fits
        // on no line, so it is split after 8 and "ijk" goes on to the fourth line at y 36.
        Assert.Equal(["one two :0:0", "three :0:12", "abcdefgh:0:24", "ijk:0:36"], OverlayGui.LastTexts.Select(t => $"{t.Text}:{t.X}:{t.Y}"));
    }

    [Fact]
    public void Controls_placed_without_a_group_follow_each_other_within_their_window_or_the_screen()
    {
        var rects = new List<OverlayRect>();
        _probe.Draw = () =>
        {
            rects.Clear();
            OverlayGui.RowLabel("top");
            rects.Add(OverlayGui.LastRect);
            OverlayGui.Window(3, new OverlayRect(100, 100, 200, 100), _ =>
            {
                OverlayGui.RowLabel("in window");
                rects.Add(OverlayGui.LastRect);
            }, "");
            OverlayGui.RowLabel("after");
            rects.Add(OverlayGui.LastRect);
        };
        Frame(0, 0);
        // "after" continues at 17 + 4 = 21 below "top", as the window keeps its own flow and
        // leaves the screen's position alone. The label inside starts at the window's corner and
        // takes its width of 200.
        Assert.Equal([new OverlayRect(0, 0, 400, 17), new OverlayRect(100, 100, 200, 17), new OverlayRect(0, 21, 400, 17)], rects);
        Assert.DoesNotContain(_engine.Logs, l => l.Contains("left open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_that_leaves_a_scroll_view_open_or_throws_in_one_does_not_move_the_next_ones_controls(bool throws)
    {
        // A second component on its own object, to show that what the first leaves open ends with
        // that component.
        var second = new SceneObject("Second").AddComponent<OverlayProbe>();
        _probe.Draw = () =>
        {
            OverlayGui.BeginScroll(new OverlayRect(200, 200, 100, 50), Vector2.Zero, new OverlayRect(0, 0, 100, 500));
            if (throws) throw new InvalidOperationException("broken overlay");
        };
        bool clicked = false;
        var rect = default(OverlayRect);
        second.Draw = () =>
        {
            clicked |= OverlayGui.Button(new OverlayRect(10, 10, 50, 50), "B");
            rect = OverlayGui.LastRect;
        };
        Frame(20, 20);
        Frame(20, 20, held: true);
        Frame(20, 20);
        // A leaked scroll view would have shifted or clipped this button; it keeps its screen
        // position and can be clicked.
        Assert.Equal(new OverlayRect(10, 10, 50, 50), rect);
        Assert.True(clicked);
        // The unclosed view is reported in both cases, whether the component returned normally or
        // threw.
        Assert.Contains(_engine.Logs, l => l.Contains("1 scroll view(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void Drawing_outside_the_overlay_pass_is_refused_with_the_fix()
    {
        // Called from the test body, not from a Draw delegate, so no overlay pass is running.
        var e = Assert.Throws<InvalidOperationException>(() => OverlayGui.Label(new OverlayRect(0, 0, 1, 1), "x"));
        Assert.Contains("OnOverlay", e.Message);
    }

    /// <summary>
    /// Formats a colour as RRGGBBAA. Rounding before the cast matters: 128/255 times 255 may land
    /// just under 128, and a bare cast would print 7F instead of 80.
    /// </summary>
    private static string Hex(ColorF c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
}

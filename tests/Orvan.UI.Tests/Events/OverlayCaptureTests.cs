/*
 * Puts overlay controls over UI widgets, sends mouse or finger input, and checks which side
 * reacts. OverlayProbe draws whatever its Draw delegate holds on each overlay pass, and Listen
 * logs what the UI button below receives. Who owns a pointer is settled when it goes down and
 * holds until it lifts, so the tests slide it between the two and then start a new press. The last
 * test inspects recorded draw calls instead.
 */
using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Text;

namespace Orvan.UI.Tests;

/// <summary>The overlay above the UI: which of the two gets the pointer, and the overlay's text in the toolkit's font.</summary>
public sealed class OverlayCaptureTests
{
    private sealed class OverlayProbe : Component
    {
        public Action? Draw;
        protected override void OnOverlay() => Draw?.Invoke();
    }

    /// <summary>
    /// Hover is left out on purpose of the log's checks: an empty log means no press, release or
    /// click, and says nothing about hovering.
    /// </summary>
    private static List<string> Listen(UiWidget w)
    {
        var log = new List<string>();
        var l = UiEventListener.Get(w.Owner);
        l.onPress = (o, down) => log.Add($"press {down}");
        l.onClick = _ => log.Add("click");
        return log;
    }

    // The overlay control covers the UI button's centre, at the screen's top-left quarter.
    public static TheoryData<string, bool> Covers => new()
    {
        { "button", true },
        { "text field", true },
        { "scroll view", true },
        { "label", false },
        { "box", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_mouse_press_over_an_interactive_overlay_control_never_reaches_the_UI_below(string kind, bool captured)
    {
        using var bed = new UiTestBed(400, 400);
        var button = bed.Widget("button", bed.RootObject, Vector2.Zero, 100, 100);
        var log = Listen(button);
        var at = bed.Screen(Vector2.Zero);
        bool overlayClicked = false;
        // A 40 by 40 pixel square centred on the press point.
        var rect = new OverlayRect(at.X - 20, at.Y - 20, 40, 40);
        new SceneObject("overlay").AddComponent<OverlayProbe>().Draw = () =>
        {
            switch (kind)
            {
                // The overlay is drawn again on later passes, so |= keeps a click that one pass
                // returned.
                case "button": overlayClicked |= OverlayGui.Button(rect, "B"); break;
                case "text field": OverlayGui.TextField(rect, "t"); break;
                case "scroll view": OverlayGui.BeginScroll(rect, Vector2.Zero, new OverlayRect(0, 0, 40, 400)); OverlayGui.EndScroll(); break;
                case "label": OverlayGui.Label(rect, "L"); break;
                case "box": OverlayGui.Box(rect, "X"); break;
            }
        };

        // A step with the button up lets the overlay draw its control before the press arrives.
        bed.Mouse(at, down: false);
        bed.Mouse(at, down: true);
        bed.Mouse(at, down: false);

        // Label and box take no input, so the UI button gets the whole click through them, just as
        // with nothing drawn.
        Assert.Equal(captured ? [] : new[] { "press True", "press False", "click" }, log);
        Assert.Equal(kind == "button", overlayClicked);
    }

    [Fact]
    public void On_an_emulated_phone_the_mouse_finger_pressing_an_overlay_button_never_reaches_the_UI()
    {
        using var bed = new UiTestBed(400, 400);
        InputState.TouchFromMouse = true;
        var button = bed.Widget("button", bed.RootObject, Vector2.Zero, 400, 400);   // wider on the screen than the overlay button
        var log = Listen(button);
        var at = bed.Screen(Vector2.Zero);
        bool clicked = false;
        new SceneObject("overlay").AddComponent<OverlayProbe>().Draw = () => clicked |= OverlayGui.Button(new OverlayRect(at.X - 20, at.Y - 20, 40, 40), "B");

        bed.Mouse(at, down: false);
        bed.Mouse(at, down: true);
        // The overlay button reaches 20 pixels from its centre, so 40 pixels to the side is off it
        // but still on the UI button. The release there must not reach the UI either.
        bed.Mouse(at + new Vector2(40, 0), down: true);   // slides off the overlay onto the UI button
        bed.Mouse(at + new Vector2(40, 0), down: false);
        Assert.Empty(log);
        Assert.False(clicked);                            // released off the overlay button

        // A new press that starts beside the overlay button belongs to the UI, so the earlier
        // capture ended with the release.
        bed.Mouse(at + new Vector2(40, 0), down: true);
        bed.Mouse(at + new Vector2(40, 0), down: false);
        Assert.Equal(["press True", "press False", "click"], log);
    }

    [Fact]
    public void A_finger_that_went_down_on_the_overlay_stays_the_overlays_when_it_slides_onto_the_UI()
    {
        using var bed = new UiTestBed(400, 400);
        var button = bed.Widget("button", bed.RootObject, Vector2.Zero, 400, 400);   // wider on the screen than the overlay button
        var log = Listen(button);
        var at = bed.Screen(Vector2.Zero);
        new SceneObject("overlay").AddComponent<OverlayProbe>().Draw = () => OverlayGui.Button(new OverlayRect(at.X - 20, at.Y - 20, 40, 40), "B");
        var beside = at + new Vector2(40, 0);

        // With no finger down, this step lets the overlay draw once before the first touch.
        bed.Fingers();
        bed.Fingers((3, at));                      // on the overlay button, over the UI button
        bed.Fingers((3, beside));                  // slid onto the UI button alone
        bed.Fingers();
        Assert.Empty(log);

        // The same spot that gave finger 3 nothing now clicks, because this finger went down
        // there.
        bed.Fingers((4, beside));                  // a new finger on the UI button alone
        bed.Fingers();
        Assert.Equal(["press True", "press False", "click"], log);
    }

    [Fact]
    public void Overlay_text_is_drawn_in_the_toolkits_font_one_quad_per_inked_glyph_inside_its_line()
    {
        using var bed = new UiTestBed(400, 400);
        Assert.IsType<UiOverlayText>(OverlayGui.Text);
        // Recording has to be on before the step below, which draws the label.
        bed.Backend.RecordDraws = true;
        var style = new OverlayStyle { FontSize = 20, TextColor = new ColorF(0, 1, 0) };
        new SceneObject("overlay").AddComponent<OverlayProbe>().Draw = () => OverlayGui.Label(new OverlayRect(10, 370, 100, 400), "ping: 0.4 中", style);
        bed.Mouse(Vector2.Zero, down: false);

        var glyphs = bed.Backend.Draws.Where(d => d.Texture is PixelTexture).ToList();
        var quads = glyphs.SelectMany(d => d.Vertices).ToList();
        // Nine characters have ink, at four vertices each, which makes 36.
        Assert.Equal("ping:0.4中".Length * 4, quads.Count);        // spaces have no ink
        Assert.All(quads, v => Assert.Equal(new ColorF(0, 1, 0), v.Color));
        float lineHeight = OverlayGui.Text!.LineHeight(20);
        Assert.All(quads, v => Assert.InRange(v.Position.Y, 370, 370 + lineHeight));
        // The text starts at the label's left edge, x = 10; the right limit allows 2 pixels beyond
        // the measured width.
        Assert.All(quads, v => Assert.InRange(v.Position.X, 10, 10 + OverlayGui.Text.Measure("ping: 0.4 中", 20) + 2));
        Assert.True(OverlayGui.Text.Measure("中", 20) > 10, "the CJK fallback measures the character");
    }
}

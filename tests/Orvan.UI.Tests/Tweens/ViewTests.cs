/*
 * Checks a scrolling text list by the text it leaves in its label, and a viewport by the texture
 * and rectangle it derives from two corner objects. The list tests build label and list through
 * one helper that sizes the label to a whole number of lines, then add paragraphs and read the
 * label straight away without running a frame. The viewport test needs frames, because the
 * viewport picks up its corners and their later move while the bed runs.
 */
using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;

namespace Orvan.UI.Tests.Tweens;

/// <summary>The text list's lines and scrolling, and the viewport's rectangle and texture.</summary>
public sealed class ViewTests
{
    // A list in DejaVu Sans Mono at 20 px, `lines` lines high and wide enough for no wrapping.
    private static (UiLabel Label, UiTextList List) List(TweenBed bed, int lines, UiTextListStyle style = UiTextListStyle.Text, int width = 1000)
    {
        var label = bed.Widget<UiLabel>("Chat", width, 10);
        label.Face = TestFonts.DejaVuMono;
        label.FontSize = 20;
        // Rounded up, because a label a fraction of a pixel too low would fit one line fewer than
        // asked for.
        label.Height = (int)MathF.Ceiling(TestFonts.DejaVuMono.GetMetrics(20).LineHeight * lines);
        var list = label.Owner.AddComponent<UiTextList>();
        list.style = style;
        return (label, list);
    }

    /// <summary>
    /// With five paragraphs and room for three, the text style stays at the top while the chat
    /// style drops p1 and p2 from view. All five lines still count.
    /// </summary>
    [Theory]
    [InlineData(UiTextListStyle.Text, "p1\np2\np3")]
    [InlineData(UiTextListStyle.Chat, "p3\np4\np5")]
    public void The_label_shows_as_many_lines_as_fit_from_the_top_or_following_the_newest(UiTextListStyle style, string shown)
    {
        using var bed = new TweenBed();
        var (label, list) = List(bed, 3, style);

        for (int i = 1; i <= 5; i++) list.Add("p" + i);

        Assert.Equal((shown, 3, 5), (label.Text, list.visibleLines, list.lineCount));
    }

    /// <summary>
    /// Two separate limits apply. The history keeps the newest three of six paragraphs, and the
    /// line limit shows two of those although the label has room for five.
    /// </summary>
    [Fact]
    public void The_line_limit_and_the_paragraph_history_cap_what_is_kept_and_shown()
    {
        using var bed = new TweenBed();
        var (label, list) = List(bed, 5, UiTextListStyle.Chat);
        label.MaxLineCount = 2;
        list.paragraphHistory = 3;

        for (int i = 1; i <= 6; i++) list.Add("p" + i);

        Assert.Equal(["p4", "p5", "p6"], list.paragraphs);
        Assert.Equal(("p5\np6", 2), (label.Text, list.visibleLines));
        list.Clear();
        Assert.Equal(("", 0), (label.Text, list.lineCount));
    }

    [Fact]
    public void Scrolling_by_value_wheel_and_drag_moves_the_view_within_the_lines()
    {
        using var bed = new TweenBed();
        var (label, list) = List(bed, 2);
        for (int i = 1; i <= 6; i++) list.Add("p" + i);

        // Six lines with two in view leave first-line offsets from 0 to 4, and a scroll value of 1
        // means offset 4. One wheel step then goes back three, to offset 1.
        list.scrollValue = 1f;
        Assert.Equal("p5\np6", label.Text);
        // The wheel away from the user goes back three lines a step.
        ((IUiScrollHandler)list).OnScroll(1f);
        Assert.Equal("p2\np3", label.Text);
        // Dragging up by a little over one line shows the next line.
        float line = TestFonts.DejaVuMono.GetMetrics(20).LineHeight;
        ((IUiDragHandler)list).OnDragStart();
        ((IUiDragHandler)list).OnDrag(new Vector2(0, line * 0.6f));
        ((IUiDragHandler)list).OnDrag(new Vector2(0, line * 0.6f));
        // The two drags add up to 1.2 lines. Neither is a whole line alone, so the remainder has
        // to be carried between them; offset 2 of 4 is a scroll value of 0.5.
        Assert.Equal(("p3\np4", 0.5f), (label.Text, list.scrollValue));
        ((IUiScrollHandler)list).OnScroll(-10f);
        // Ten steps would be thirty lines; the offset stops at 4, with the last two lines in view.
        Assert.Equal(("p5\np6", true), (label.Text, list.isAtBottom));
    }

    [Fact]
    public void A_long_paragraph_wraps_to_the_width_and_each_line_keeps_its_colour()
    {
        using var bed = new TweenBed();
        // Five characters of the monospaced face a line.
        float five = TestFonts.DejaVuMono.MeasureLine("aaaaa", 20).Width;
        // Rounded up so that five characters really fit. The four letters of a word fit on a line,
        // but a space and the next word do not.
        var (label, list) = List(bed, 4, width: (int)MathF.Ceiling(five));

        list.Add("[ff0000]aaaa bbbb[-] cc");

        Assert.Equal(3, list.lineCount);
        // A colour left open across a wrap is closed at the end of the line and opened again on
        // the next, so any line can be shown alone. It is written back with its alpha, and the
        // line after the closing tag has none.
        Assert.Equal("[ff0000ff]aaaa[-]\n[ff0000ff]bbbb[-]\ncc", label.Text);
    }

    [Fact]
    public void A_viewport_gives_its_camera_a_texture_of_the_rectangle_and_shows_it_there()
    {
        using var bed = new TweenBed();
        var topLeft = new SceneObject("Top left", bed.Panel) { LocalPosition = new Vector3(-100, 50, 0) };
        var bottomRight = new SceneObject("Bottom right", bed.Panel) { LocalPosition = new Vector3(100, -30, 0) };
        var camera = new SceneObject("View camera", bed.RootObject) { LocalPosition = new Vector3(5000, 0, 0) }.AddComponent<UiCamera>();
        var shown = bed.Widget<UiTexture>("Viewport");
        var viewport = shown.Owner.AddComponent<UiViewport>();
        viewport.viewCamera = camera;
        viewport.topLeft = topLeft;
        viewport.bottomRight = bottomRight;

        bed.Run(0.125);
        // Kept so that the check after the resize can tell whether the replaced texture was
        // released.
        var first = viewport.texture!;
        Assert.Equal((200, 80), (first.Width, first.Height));
        Assert.Same(first, camera.TargetTexture);
        Assert.Same(first, shown.MainTexture);
        // The corners span x from -100 to 100 and y from -30 to 50, so the widget becomes 200 by
        // 80 and is centred at (0, 10).
        Assert.Equal((200, 80, new Vector3(0, 10, 0)), (shown.Width, shown.Height, shown.Owner.Position));
        // The middle of the 750 by 1334 screen is (375, 667). Taking 100 off x and 30 off y gives
        // the lower left corner, 275 and 637, so y counts upwards from the bottom.
        Assert.Equal(new Vector4(275, 637, 200, 80), viewport.screenRect);

        // Moving one corner widens the rectangle by 50. The next frame must make a new texture,
        // hand it to the camera and release the old one.
        bottomRight.LocalPosition = new Vector3(150, -30, 0);
        bed.Run(0.125);
        Assert.Equal((250, 80), (viewport.texture!.Width, viewport.texture.Height));
        Assert.True(first.IsReleased);
        Assert.Same(viewport.texture, camera.TargetTexture);
    }
}

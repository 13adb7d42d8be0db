using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

/// <summary>Where a label's characters ended up: rectangles per character and per run, and the character at a point.</summary>
public sealed class LabelCharacterTests
{
    private const int Size = 20;

    // A label centred on (30, -20) of the root, so local and root units differ and the pivot is not the corner.
    private static UiLabel Label(UiTestBed bed, string font, string text, int width, UiTextAlignment alignment)
    {
        var label = new SceneObject("label", bed.RootObject) { LocalPosition = new Vector3(30, -20, 0) }.AddComponent<UiLabel>();
        label.Face = TestFonts.Face(font);
        label.FontSize = Size;
        label.Width = width;
        label.Height = 400;
        label.Overflow = UiOverflow.ClampContent;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    [Theory]
    [InlineData("DejaVuSans", "Hello there, brave new world", "Hello there, brave new world", 120, UiTextAlignment.Left)]
    [InlineData("DejaVuSans", "[ff0000]Hel[-]lo [i]there[/i],\n[u]brave[/u] new world", "Hello there,\nbrave new world", 120, UiTextAlignment.Right)]
    [InlineData("MicroHei", "这是一段很长的[ffcc00]中文[-]聊天内容需要自动换行显示", "这是一段很长的中文聊天内容需要自动换行显示", 130, UiTextAlignment.Center)]
    [InlineData("Loma", "ภาษาไทยไม่มีช่องว่างระหว่างคำในประโยคยาว", "ภาษาไทยไม่มีช่องว่างระหว่างคำในประโยคยาว", 110, UiTextAlignment.Right)]
    [InlineData("DejaVuSans", "tab\tand  double  spaces wrap here", "tab\tand  double  spaces wrap here", 90, UiTextAlignment.Center)]
    public void Each_character_has_the_rectangle_of_its_line_and_place(string font, string text, string plain, int width, UiTextAlignment alignment)
    {
        using var bed = new UiTestBed();
        var label = Label(bed, font, text, width, alignment);
        var face = TestFonts.Face(font);
        float lineHeight = face.GetMetrics(Size).LineHeight;
        var (x0, _, x1, y1) = label.LocalRect;

        Assert.Equal(plain, label.PlainText);
        string[] lines = label.ProcessedText.Split('\n');
        Assert.True(lines.Length > 1, "The text should wrap.");
        int at = 0;
        for (int line = 0; line < lines.Length; line++)
        {
            // The line's characters follow one another in the plain text; spaces a wrap hung are between lines.
            at = label.PlainText.IndexOf(lines[line], at, StringComparison.Ordinal);
            Assert.True(at >= 0, $"line {line} '{lines[line]}' is not in the plain text");
            int last = at + lines[line].Length - 1;
            var first = label.GetCharacterRect(at);
            var end = label.GetCharacterRect(last);
            // Measured apart from the label, the line is as wide as its characters span, and placed by the alignment.
            float measured = face.MeasureLine(lines[line], Size).Width;
            Assert.Equal(measured, end.X1 - first.X0, 2);
            float expectedX0 = alignment switch
            {
                UiTextAlignment.Left => x0,
                UiTextAlignment.Center => (x0 + x1 - measured) / 2,
                _ => x1 - measured,
            };
            Assert.Equal(expectedX0, first.X0, 2);
            for (int i = at; i <= last; i++)
            {
                var r = label.GetCharacterRect(i);
                Assert.Equal(line, r.Line);
                Assert.Equal(y1 - line * lineHeight, r.Y1, 3);
                Assert.Equal(lineHeight, r.Height, 3);
                Assert.True(r.X0 >= first.X0 - 2 && r.X1 <= end.X1 + 0.01f, $"character {i} {r} is outside its line");
                // The character under a point of its rectangle is itself (marks and joined halves have no width).
                if (r.Width > 0.5f && !char.IsLowSurrogate(label.PlainText[i]))
                    Assert.Equal(i, label.GetCharacterIndexAt(r.Center));
            }
            var run = new UiCharRect[4];
            Assert.Equal(1, label.GetRunRects(at, last, run));
            Assert.Equal((first.X0, end.X1, line), (run[0].X0, run[0].X1, run[0].Line));
            at = last + 1;
        }
    }

    [Fact]
    public void A_run_over_wrapped_lines_gets_one_rectangle_per_line()
    {
        using var bed = new UiTestBed();
        var label = Label(bed, "DejaVuSans", "one two three four five", 90, UiTextAlignment.Left);
        Assert.Equal("one two\nthree four\nfive", label.ProcessedText);

        Span<UiCharRect> rects = stackalloc UiCharRect[2];
        // "two three four five": the end of line 0, all of line 1, the start of line 2; only two fit the span.
        int count = label.GetRunRects(4, 20, rects);

        Assert.Equal(3, count);
        Assert.Equal((label.GetCharacterRect(4).X0, label.GetCharacterRect(6).X1), (rects[0].X0, rects[0].X1));
        Assert.Equal(0, rects[0].Line);
        Assert.Equal((label.GetCharacterRect(8).X0, label.GetCharacterRect(17).X1, 1), (rects[1].X0, rects[1].X1, rects[1].Line));
        // The space hung at the end of line 0 stays on it and takes no width.
        var hung = label.GetCharacterRect(7);
        Assert.Equal((0, 0f), (hung.Line, hung.Width));
        Assert.Equal(label.GetCharacterRect(6).X1, hung.X0, 3);
    }

    [Fact]
    public void Placeholder_characters_give_the_rectangle_a_picture_goes_in()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        var label = Label(bed, "DejaVuSans", "Gold: [c][9D5ACB00]\u2021\u2021\u2021\u2021[-][/c] x2", 300, UiTextAlignment.Left);
        string plain = label.PlainText;
        int first = plain.IndexOf('\u2021'), last = plain.LastIndexOf('\u2021');

        Span<UiCharRect> rects = stackalloc UiCharRect[1];
        Assert.Equal(1, label.GetRunRects(first, last, rects));

        var (x0, _, _, y1) = label.LocalRect;
        Assert.Equal(x0 + face.MeasureLine("Gold: ", Size).Width, rects[0].X0, 2);
        Assert.Equal(4 * face.GetAdvance('\u2021', Size), rects[0].Width, 2);
        Assert.Equal(y1, rects[0].Y1, 3);
    }

    [Fact]
    public void Characters_cut_by_a_clamp_are_not_shown_and_points_find_the_nearest_character()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        var label = Label(bed, "DejaVuSans", "one two three four five six", 90, UiTextAlignment.Left);
        label.Height = (int)MathF.Ceiling(face.GetMetrics(Size).LineHeight * 2);

        Assert.Equal(2, label.LineCount);
        Assert.EndsWith("...", label.ProcessedText);
        Assert.False(label.GetCharacterRect(label.PlainText.Length - 1).IsShown);
        var (x0, y0, x1, y1) = label.LocalRect;
        // Left of and above the text: the first character; right of the first line: the space hung at its end; below:
        // the last line.
        Assert.Equal(0, label.GetCharacterIndexAt(new Vector2(x0 - 50, y1 + 50)));
        Assert.Equal(7, label.GetCharacterIndexAt(new Vector2(x1 + 50, y1 - 2)));
        Assert.Equal(6, label.GetCharacterIndexAt(new Vector2(label.GetCharacterRect(6).X1 - 1, y1 - 2)));
        int below = label.GetCharacterIndexAt(new Vector2(x0, y0 - 100));
        Assert.Equal(1, label.GetCharacterRect(below).Line);
        Assert.Throws<ArgumentOutOfRangeException>(() => label.GetCharacterRect(label.PlainText.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => label.GetRunRects(3, 2, default));
    }

    [Fact]
    public void Resizing_the_label_lays_it_out_again_before_a_query()
    {
        using var bed = new UiTestBed();
        var label = Label(bed, "DejaVuSans", "one two three", 400, UiTextAlignment.Left);
        Assert.Equal(0, label.GetCharacterRect(8).Line);

        label.Width = 60;

        Assert.Equal(2, label.GetCharacterRect(8).Line);
    }
}

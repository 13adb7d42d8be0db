/*
 * Follows a label from marked-up text to drawn quads. The first tests call UiMarkup directly; the
 * rest build a label, let a read or an engine frame run its layout, and compare the result with
 * what the font face measures for the same text. Layout tests need no panel, while the drawing and
 * fallback tests put the label under one and run a frame so that draw calls exist. Width checks
 * allow half a pixel or round, since glyph advances are fractional.
 */
using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

/// <summary>Label markup, layout, printed size and the overflow modes, headless.</summary>
public sealed class LabelTests
{
    /// <summary>
    /// Builds a label directly under the root object, without a panel, which is enough for
    /// measuring and wrapping. The text is set last, but the order is not critical, as layout waits
    /// until a result is read.
    /// </summary>
    private static UiLabel Label(UiTestBed bed, UiFontFace face, string text, int width, int height, UiOverflow overflow, int size = 20)
    {
        var label = new SceneObject("label", bed.RootObject).AddComponent<UiLabel>();
        label.Face = face;
        label.FontSize = size;
        label.Width = width;
        label.Height = height;
        label.Overflow = overflow;
        label.Text = text;
        return label;
    }

    // ---- Markup ----
    [Theory]
    [InlineData("[ff0000]red[-] plain", "red plain")]
    [InlineData("[b]bold[/b] [i]it[/i] [u]u[/u] [s]s[/s]", "bold it u s")]
    [InlineData("[c][9D5ACB00]tint off[-][/c]", "tint off")]
    [InlineData("[notatag] [12345] a[b", "[notatag] [12345] a[b")]
    public void Markup_is_taken_out_of_the_text(string text, string plain)
    {
        // Brackets that form no known tag stay as text: "[12345]" has five digits, while the
        // colours taken out here have six or eight.
        Assert.Equal(plain, UiMarkup.Strip(text));
    }

    [Fact]
    public void Markup_gives_runs_of_colour_and_style_over_the_plain_text()
    {
        // Colour and style end independently: "[-]" after 'c' drops the red but leaves bold on, so
        // 'd' is bold without a colour. The eight-digit colour carries alpha in its last pair, 80
        // in hex being 128. The unclosed "[c]" applies up to the end of the text.
        string plain = UiMarkup.Strip("a[ff000080]b[b]c[-]d[/b][c]e", out var runs);

        Assert.Equal("abcde", plain);
        Assert.Equal(new[]
        {
            new UiTextRun(0, 1, null, UiTextStyle.None),
            new UiTextRun(1, 1, ColorF.FromBytes(255, 0, 0, 128), UiTextStyle.None),
            new UiTextRun(2, 1, ColorF.FromBytes(255, 0, 0, 128), UiTextStyle.Bold),
            new UiTextRun(3, 1, null, UiTextStyle.Bold),
            new UiTextRun(4, 1, null, UiTextStyle.NoTint),
        }, runs);
    }

    // ---- Layout ----
    [Fact]
    public void The_printed_size_is_of_the_text_without_its_markup()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        var plain = Label(bed, face, "Hello", 1000, 100, UiOverflow.ShrinkContent);
        var marked = Label(bed, face, "[ff0000]Hel[-]lo", 1000, 100, UiOverflow.ShrinkContent);

        Assert.Equal(face.MeasureLine("Hello", 20).Width, plain.PrintedSize.X, 2);
        // The colour change splits the word into "Hel" and "lo", and the split must not alter the
        // measured width.
        Assert.Equal(plain.PrintedSize, marked.PrintedSize);
        Assert.Equal("Hello", marked.ProcessedText);
        Assert.Equal(face.GetMetrics(20).LineHeight, plain.PrintedSize.Y, 2);
    }

    [Fact]
    public void Shrink_lowers_the_font_size_until_the_text_fits()
    {
        using var bed = new UiTestBed();
        // At size 24 this text is far too long for a box of 120 by 30, so the size has to drop
        // before both dimensions fit.
        var label = Label(bed, TestFonts.DejaVuSans, "A rather long line of text that cannot fit at all", 120, 30, UiOverflow.ShrinkContent, size: 24);

        Assert.True(label.FinalFontSize < 24);
        Assert.True(label.PrintedSize.X <= 120.5f, $"printed width {label.PrintedSize.X}");
        Assert.True(label.PrintedSize.Y <= 30.5f, $"printed height {label.PrintedSize.Y}");
    }

    [Fact]
    public void Clamp_keeps_the_lines_that_fit_and_ends_the_last_with_dots()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        // Rounded up so that twice this height holds two full lines; rounding down could leave
        // room for only one.
        int lineHeight = (int)MathF.Ceiling(face.GetMetrics(20).LineHeight);
        var label = Label(bed, face, "one two three four five six seven eight nine ten eleven twelve", 150, lineHeight * 2, UiOverflow.ClampContent);

        var lines = label.ProcessedText.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("...", lines[1]);
        // The last line is measured with its dots, so text has to be cut back far enough to make
        // room for them.
        Assert.All(lines, l => Assert.True(face.MeasureLine(l, 20).Width <= 150.5f, $"'{l}' is too wide"));
        // Clamping drops text and leaves the font size alone, unlike shrinking.
        Assert.Equal(20, label.FinalFontSize);
    }

    [Fact]
    public void Resize_modes_take_the_size_of_the_text()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        // Both labels start too small on purpose: ResizeFreely must replace width and height,
        // ResizeHeight only the height.
        var free = Label(bed, face, "free text\nsecond", 10, 10, UiOverflow.ResizeFreely);
        var tall = Label(bed, face, "one two three four five six seven eight", 120, 10, UiOverflow.ResizeHeight);

        // These reads run the layout, which writes the new Width and Height that are checked next.
        _ = free.ProcessedText;
        _ = tall.ProcessedText;

        // The widest line decides the width, here "free text" rather than "second", and it is
        // rounded up to whole units so the text is not cut.
        Assert.Equal((int)MathF.Ceiling(face.MeasureLine("free text", 20).Width), free.Width);
        Assert.Equal((int)MathF.Ceiling(2 * face.GetMetrics(20).LineHeight), free.Height);
        int lines = tall.ProcessedText.Split('\n').Length;
        Assert.True(lines > 1);
        // The width is still the wrapping limit in this mode, so it stays as given while the
        // height follows the number of lines.
        Assert.Equal(120, tall.Width);
        Assert.Equal((int)MathF.Ceiling(lines * face.GetMetrics(20).LineHeight), tall.Height);
    }

    [Theory]
    [InlineData("cjk", "这是一段很长的中文聊天内容需要自动换行显示")]
    [InlineData("thai", "ภาษาไทยไม่มีช่องว่างระหว่างคำในประโยคยาว")]
    public void Text_without_spaces_wraps_between_characters_within_the_width(string font, string text)
    {
        using var bed = new UiTestBed();
        var face = font == "cjk" ? TestFonts.MicroHei.Faces[0] : TestFonts.Loma;
        var label = Label(bed, face, text, 120, 1000, UiOverflow.ResizeHeight);

        var lines = label.ProcessedText.Split('\n');
        Assert.True(lines.Length > 1);
        // Joining the lines must give back the input exactly: a break between characters neither
        // drops one nor adds a hyphen.
        Assert.Equal(text, string.Concat(lines));
        Assert.All(lines, l => Assert.True(face.MeasureLine(l, 20).Width <= 120.5f, $"'{l}' is too wide"));
    }

    [Fact]
    public void The_modifier_rewrites_the_text_before_layout_and_wrap_gives_the_part_that_fits()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        int lineHeight = (int)MathF.Ceiling(face.GetMetrics(20).LineHeight);
        // One line high and 150 wide, which is the room Wrap has to work with further down.
        var label = Label(bed, face, "", 150, lineHeight, UiOverflow.ClampContent);
        label.Modifier = t => t.Replace("{name}", "Ada");
        label.Text = "Hi {name}";

        Assert.Equal("Hi Ada", label.ProcessedText);
        // Wrap returns false when the text does not fit the label's box and still hands out the
        // part that does; when everything fits it returns true with the text unchanged.
        Assert.False(label.Wrap("one two three four five six seven eight", out string fitting));
        Assert.DoesNotContain('\n', fitting);
        Assert.StartsWith("one two", fitting);
        Assert.True(label.Wrap("short", out fitting));
        Assert.Equal("short", fitting);
    }

    // ---- Drawing ----
    [Fact]
    public void Each_visible_glyph_is_a_quad_from_a_glyph_page_inside_the_printed_rectangle()
    {
        using var bed = new UiTestBed();
        var panel = bed.Panel("p", bed.RootObject, 0);
        var label = new SceneObject("label", panel.Owner).AddComponent<UiLabel>();
        label.Face = TestFonts.DejaVuSans;
        label.Width = 300;
        label.Height = 100;
        // With the pivot at the top left the text runs right from x = 0 and down from y = 0, so
        // the y range checked below is negative.
        label.Pivot = Pivot.TopLeft;
        label.Text = "[ff0000]Hi[-] there";

        EngineLoop.RunFrame();

        var call = Assert.Single(panel.DrawCalls);
        Assert.IsType<PixelTexture>(call.Texture);
        // "Hi there": seven glyphs with ink, the space has none.
        Assert.Equal(7 * 4, call.Vertices.Count);
        var printed = label.PrintedSize;
        foreach (var v in call.Vertices)
        {
            // One unit of slack on each side, because a glyph's bitmap can reach slightly past its
            // pen position and advance.
            Assert.InRange(v.Position.X, -1, printed.X + 1);
            Assert.InRange(v.Position.Y, -printed.Y - 1, 1);
        }
        // Quads follow the text order: the first vertex belongs to the red 'H', the last to the
        // final 'e', which has the label's own colour.
        Assert.Equal(new ColorF(1, 0, 0), call.Vertices[0].Color);
        Assert.Equal(ColorF.White, call.Vertices[^1].Color);
        // The page texture holds the glyphs' coverage.
        var page = (PixelTexture)call.Texture!;
        // The page stores two bytes per pixel with coverage in the second, hence the odd indices.
        Assert.Contains(page.Pixels.ToArray().Where((_, i) => i % 2 == 1), a => a > 200);
    }

    // ---- Fallback faces ----
    [Theory]
    [InlineData("สวัสดีครับ")]
    [InlineData("Hi สวัสดี, ok")]
    public void Characters_the_face_lacks_are_measured_and_drawn_from_its_fallback(string text)
    {
        using var bed = new UiTestBed();
        // A face of its own: the shared test faces must not gain fallbacks.
        var latin = UiFont.LoadFile(TestFonts.DejaVuSansPath).Faces[0];
        var thai = TestFonts.Loma;
        Assert.False(latin.HasGlyph('ส'));
        var without = Label(bed, latin, text, 2000, 100, UiOverflow.ShrinkContent, size: 30);
        // Read before the fallback is assigned: layout runs on the read, so a later one could
        // already measure with the Thai face.
        float replaced = without.PrintedSize.X;

        latin.Fallbacks = [thai];
        var label = Label(bed, latin, text, 2000, 100, UiOverflow.ShrinkContent, size: 30);
        // The label was created under the root, so it is moved below a panel and told of the
        // change before the frame that draws it.
        label.Owner.SetParent(bed.Panel("p", bed.RootObject, 0).Owner);
        label.ParentChanged();
        EngineLoop.RunFrame();
        Assert.NotEmpty(label.Panel!.DrawCalls);

        // Each run in the face that has it: the Latin part in DejaVu, the Thai part in Loma.
        float expected = 0;
        // The capturing group makes Split keep the Thai parts: "Hi สวัสดี, ok" gives "Hi ",
        // "สวัสดี" and ", ok". Text that is Thai throughout gives empty strings at both ends,
        // which the length check skips.
        foreach (var part in System.Text.RegularExpressions.Regex.Split(text, "([\\u0E00-\\u0E7F]+)"))
            if (part.Length > 0) expected += (latin.HasGlyph(part[0]) ? latin : thai).MeasureLine(part, 30).Width;
        Assert.Equal(expected, label.PrintedSize.X, 0);
        // Guards against a false pass: the width with the fallback must differ from the width
        // measured with replacement glyphs.
        Assert.NotEqual(replaced, label.PrintedSize.X, 0);
        // The drawn glyphs came from the fallback: asking for them now rasterises nothing new.
        int rasterised = UiGlyphPages.Cache.RasterizedCount;
        foreach (char c in text)
            if (!latin.HasGlyph(c) && thai.HasGlyph(c)) Assert.False(UiGlyphPages.Cache.GetGlyph(thai, 30, c).IsReplacement);
        Assert.Equal(rasterised, UiGlyphPages.Cache.RasterizedCount);
    }
}

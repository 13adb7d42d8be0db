using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

/// <summary>Bold, italic, underline and strike as drawn: the quads a label makes for its styled runs, headless.</summary>
public sealed class LabelStyleTests
{
    private const int Size = 20;

    // A label with its top-left corner on the panel's origin, so local units are world units and y = 0 is its top.
    private static (UiPanel Panel, UiLabel Label) Drawn(UiTestBed bed, string text, int width = 400, int height = 200, UiOverflow overflow = UiOverflow.ClampContent)
    {
        var panel = bed.Panel("p", bed.RootObject, 0);
        var label = new SceneObject("label", panel.Owner).AddComponent<UiLabel>();
        label.Face = TestFonts.DejaVuSans;
        label.FontSize = Size;
        label.Width = width;
        label.Height = height;
        label.Overflow = overflow;
        label.Pivot = Pivot.TopLeft;
        label.Text = text;
        EngineLoop.RunFrame();
        return (panel, label);
    }

    private static List<UiVertex[]> Quads(UiPanel panel) =>
        panel.DrawCalls.SelectMany(c => c.Vertices.Chunk(4)).ToList();

    // A bar samples one point of the page's solid block; a glyph spans its bitmap.
    private static bool IsBar(UiVertex[] q) => q.All(v => v.Uv == q[0].Uv);

    private static (float X0, float Y0, float X1, float Y1) Box(UiVertex[] q) =>
        (q.Min(v => v.Position.X), q.Min(v => v.Position.Y), q.Max(v => v.Position.X), q.Max(v => v.Position.Y));

    private static float Baseline(int line) => -line * TestFonts.DejaVuSans.GetMetrics(Size).LineHeight - TestFonts.DejaVuSans.GetMetrics(Size).Ascent;

    [Fact]
    public void Italic_glyphs_lean_right_by_a_fifth_of_their_height_above_the_baseline()
    {
        using var bed = new UiTestBed();
        var (uprightPanel, upright) = Drawn(bed, "Hg");
        var straight = Quads(uprightPanel);
        upright.Text = "[i]Hg[/i]";
        EngineLoop.RunFrame();
        var leaning = Quads(uprightPanel);

        Assert.Equal(straight.Count, leaning.Count);
        float baseline = Baseline(0);
        for (int q = 0; q < straight.Count; q++)
        for (int v = 0; v < 4; v++)
        {
            var a = straight[q][v].Position;
            var b = leaning[q][v].Position;
            Assert.Equal(a.Y, b.Y, 3);
            Assert.Equal(a.X + 0.2f * (a.Y - baseline), b.X, 3);
        }
        // 'g' reaches below the baseline, so its bottom leans left.
        Assert.Contains(leaning[1], v => v.Position.X < straight[1].Min(s => s.Position.X));
    }

    [Fact]
    public void Underline_and_strike_bars_span_the_runs_glyphs_on_each_line_they_wrap_onto()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        var (panel, label) = Drawn(bed, "[u]alpha beta gamma delta[/u] [s]epsilon[/s] zeta", width: 130);
        Assert.Equal("alpha beta\ngamma delta\nepsilon zeta", label.ProcessedText);

        var bars = Quads(panel).Where(IsBar).Select(Box).ToList();

        Assert.Equal(3, bars.Count);
        float thickness = UiLabel.BarThickness(Size);
        float xHeight = UiGlyphPages.Cache.GetGlyph(face, Size, 'x').BearingY;
        // Underlines: "alpha beta" on line 0 and "gamma delta" on line 1, each from its first glyph's pen position to its
        // last glyph's advance, just below the baseline; the strike runs through "epsilon" at half the x-height.
        (string Word, int Line, bool Strike)[] expected = [("alpha beta", 0, false), ("gamma delta", 1, false), ("epsilon", 2, true)];
        for (int i = 0; i < expected.Length; i++)
        {
            var (word, line, strike) = expected[i];
            var bar = bars[i];
            float baseline = Baseline(line);
            Assert.Equal(0, bar.X0, 3);
            Assert.Equal(face.MeasureLine(word, Size).Width, bar.X1, 2);
            Assert.Equal(thickness, bar.Y1 - bar.Y0, 3);
            if (strike) Assert.Equal(baseline + xHeight / 2, (bar.Y0 + bar.Y1) / 2, 3);
            else Assert.InRange(bar.Y1, baseline - face.GetMetrics(Size).Descent, baseline - 0.5f);
        }
    }

    [Fact]
    public void Bars_take_their_runs_colour_and_batch_with_the_glyphs()
    {
        using var bed = new UiTestBed();
        var (panel, label) = Drawn(bed, "[u][ff0000]red[-] [00ff0000]hidden[-] plain[/u]");
        label.Color = new ColorF(1, 1, 1, 0.5f);
        EngineLoop.RunFrame();

        var call = Assert.Single(panel.DrawCalls);
        var bars = call.Vertices.Chunk(4).Where(IsBar).ToList();
        // "red" in red, the space after it and " plain" in the label's colour (its alpha counted once); the transparent
        // run draws no bar (and no glyphs) but keeps its place.
        Assert.Equal(3, bars.Count);
        Assert.Equal(new ColorF(1, 0, 0, 0.5f), bars[0][0].Color);
        Assert.Equal(new ColorF(1, 1, 1, 0.5f), bars[1][0].Color);
        Assert.Equal(new ColorF(1, 1, 1, 0.5f), bars[2][0].Color);
        Assert.Equal((label.GetCharacterRect(0).X0, label.GetCharacterRect(2).X1), (Box(bars[0]).X0, Box(bars[0]).X1));
        Assert.Equal((label.GetCharacterRect(3).X0, label.GetCharacterRect(3).X1), (Box(bars[1]).X0, Box(bars[1]).X1));
        Assert.Equal((label.GetCharacterRect(10).X0, label.GetCharacterRect(15).X1), (Box(bars[2]).X0, Box(bars[2]).X1));
        Assert.All(call.Vertices, v => Assert.True(v.Color.A > 0));
        // The bar samples full coverage.
        var page = (PixelTexture)call.Texture!;
        var uv = bars[0][0].Uv;
        int px = (int)(uv.X * page.Width), py = (int)((1 - uv.Y) * page.Height);
        Assert.Equal(255, page.Pixels[2 * (py * page.Width + px) + 1]);
    }

    [Fact]
    public void Bold_glyphs_draw_twice_and_the_wider_advance_is_what_is_measured()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        float offset = Size / 16f;
        var (panel, label) = Drawn(bed, "[b]Hello[/b] you", overflow: UiOverflow.ResizeFreely);

        var quads = Quads(panel);
        // Five bold glyphs twice, "you" once.
        Assert.Equal(5 * 2 + 3, quads.Count);
        Assert.Equal(offset, Box(quads[1]).X0 - Box(quads[0]).X0, 3);
        float width = face.MeasureLine("Hello you", Size).Width + 5 * offset;
        Assert.Equal(width, label.PrintedSize.X, 2);
        Assert.Equal(label.PrintedSize, label.CalculatePrintedSize("[b]Hello[/b] you"));
        Assert.Equal((int)MathF.Ceiling(width), label.Width);
        Assert.Equal(width, label.GetCharacterRect(8).X1, 2);
    }

    [Fact]
    public void Bold_text_wraps_where_its_wider_advance_no_longer_fits()
    {
        using var bed = new UiTestBed();
        int width = (int)MathF.Ceiling(TestFonts.DejaVuSans.MeasureLine("Hello world", Size).Width) + 1;
        var (_, plain) = Drawn(bed, "Hello world", width: width, overflow: UiOverflow.ResizeHeight);
        var (_, bold) = Drawn(bed, "[b]Hello world[/b]", width: width, overflow: UiOverflow.ResizeHeight);

        Assert.Equal("Hello world", plain.ProcessedText);
        Assert.Equal("Hello\nworld", bold.ProcessedText);
        Assert.True(bold.PrintedSize.X <= width, $"bold printed width {bold.PrintedSize.X} is over {width}");
    }

    [Fact]
    public void A_transparent_placeholder_run_draws_nothing_and_keeps_its_room()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        var (panel, label) = Drawn(bed, "ab[c][9D5ACB00]\u2021\u2021\u2021[-][/c]cd");

        var quads = Quads(panel);
        Assert.Equal(4, quads.Count);
        Assert.All(quads.SelectMany(q => q), v => Assert.True(v.Color.A > 0));
        Assert.Equal("ab\u2021\u2021\u2021cd", label.PlainText);
        float placeholder = face.MeasureLine("ab\u2021\u2021\u2021", Size).Width;
        Assert.Equal(placeholder, label.GetCharacterRect(5).X0, 2);
        // The 'c' glyph sits after the room of the placeholders.
        var c = UiGlyphPages.Cache.GetGlyph(face, Size, 'c');
        Assert.Equal(placeholder + c.BearingX, Box(quads[2]).X0, 2);
    }
}

/*
 * Exercises the steps a label goes through when it processes its text: start hook, modifier,
 * markup, layout at a size that fits, finish hook. Tests build a label with the shared helper on a
 * fresh test bed, set its properties, then read results such as ProcessedText or PrintedSize, and
 * it is the read that brings the layout up to date. Expected sizes are worked out from the font
 * face's own measurements, so they hold whatever the glyph widths are.
 */
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

/// <summary>The hooks around a label's processing, its modifier kinds and its spacing.</summary>
public sealed class LabelSettingTests
{
    private static UiLabel Label(UiTestBed bed, int width = 400, int height = 100, int size = 20)
    {
        var label = new SceneObject("label", bed.RootObject).AddComponent<UiLabel>();
        label.Face = TestFonts.DejaVuSans;
        label.FontSize = size;
        label.Width = width;
        label.Height = height;
        return label;
    }

    // ---- Hooks ----
    [Fact]
    public void Hooks_run_around_the_modifier_with_the_processed_text_and_the_print_scale()
    {
        using var bed = new UiTestBed();
        var label = Label(bed, width: 100, height: 30, size: 40);
        var calls = new List<string>();
        // The three callbacks write to one list, so the final comparison checks their order as
        // well as their arguments.
        label.ProcessStarted += () => calls.Add("started");
        label.Modifier = t => { calls.Add("modifier"); return t; };
        label.ProcessFinished += (processed, scale) =>
        {
            calls.Add($"finished '{processed}' {scale:0.000}");
            // Reading results from the hook gives this layout's, without another one.
            calls.Add($"read {label.FinalFontSize}");
        };
        label.Text = "[b]far too long[/b] for the box";

        string processed = label.ProcessedText;

        Assert.True(label.FinalFontSize < 40);
        // The print scale is the final size over the requested one: a label asked for 40 that ends
        // at 20 has a scale of 0.5.
        float scale = label.FinalFontSize / 40f;
        Assert.Equal(scale, label.PrintScale);
        Assert.Contains('\n', processed);
        Assert.Equal(["started", "modifier", $"finished '{processed}' {scale:0.000}", $"read {label.FinalFontSize}"], calls);
        // Nothing changed: reading again runs nothing.
        _ = label.PrintedSize;
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Text_set_from_a_start_hook_is_the_text_laid_out_and_a_failing_hook_is_logged()
    {
        using var bed = new UiTestBed();
        var label = Label(bed);
        // The hook runs inside the pass that reading ProcessedText starts, so its text must
        // replace "set" in that same pass.
        label.ProcessStarted += () => label.Text = "from the hook";
        // The exception must not reach whoever reads the label; it is expected in the log only,
        // with the text still laid out.
        label.ProcessFinished += (_, _) => throw new InvalidOperationException("script error");
        label.Text = "set";

        Assert.Equal("from the hook", label.ProcessedText);
        EngineLoop.RunFrame();
        Assert.Equal("from the hook", label.ProcessedText);
        Assert.Contains(bed.Logs, l => l.Contains("script error"));
    }

    // ---- Modifier kinds ----
    [Theory]
    [InlineData(UiTextModifier.None, "Gold [b]x2[/b] [ff0000]Ok[-]", "Gold x2 Ok")]
    [InlineData(UiTextModifier.ToUpper, "Gold [b]x2[/b] [ff0000]Ok[-]", "GOLD X2 OK")]
    [InlineData(UiTextModifier.ToLower, "Gold [b]X2[/b] [FF0000]Ok[-]", "gold x2 ok")]
    [InlineData(UiTextModifier.Custom, "Gold [b]x2[/b] [ff0000]Ok[-]", "Gold x2 Ok!")]
    public void Modifier_kinds_change_the_plain_text_and_keep_the_markup_working(UiTextModifier kind, string text, string plain)
    {
        using var bed = new UiTestBed();
        var label = Label(bed);
        label.Modifier = t => t + "[/b]!";
        // Set after the modifier, because assigning a modifier switches the kind to Custom and
        // would overwrite the case under test.
        label.ModifierKind = kind;
        label.Text = text;

        // In the Custom case the appended "[/b]!" adds only "!" to the plain text, which shows
        // that markup is parsed after the modifier has run.
        Assert.Equal(plain, label.PlainText);
        // Run positions index the plain text: in "Gold x2 Ok" the bold run starts at 5 with length
        // 2. Single also fails if the run is split or merged with its neighbours.
        Assert.Equal(UiTextStyle.Bold, label.Runs.Single(r => plain.Substring(r.Start, r.Length).Equals("x2", StringComparison.OrdinalIgnoreCase)).Style);
        Assert.Equal(new ColorF(1, 0, 0), label.Runs.Single(r => plain.Substring(r.Start, r.Length).Equals("ok", StringComparison.OrdinalIgnoreCase)).Color);
    }

    [Fact]
    public void Setting_a_modifier_makes_the_kind_custom_and_none_turns_it_off()
    {
        using var bed = new UiTestBed();
        var label = Label(bed);
        label.Text = "abc";
        label.Modifier = t => t + "!";
        Assert.Equal(UiTextModifier.Custom, label.ModifierKind);
        Assert.Equal("abc!", label.ProcessedText);

        label.ModifierKind = UiTextModifier.None;
        Assert.Equal("abc", label.ProcessedText);
        // Back to Custom first, so that the None checked below can only come from clearing the
        // modifier.
        label.ModifierKind = UiTextModifier.Custom;
        label.Modifier = null;
        Assert.Equal(UiTextModifier.None, label.ModifierKind);
    }

    // ---- Spacing ----
    [Fact]
    public void Spacing_widens_lines_and_their_gaps_in_measuring_and_placing_alike()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        var label = Label(bed, width: 1000, height: 1000);
        label.Overflow = UiOverflow.ClampContent;
        label.SpacingX = 3;
        label.SpacingY = 5;
        label.Text = "abc\nde";

        float lineHeight = face.GetMetrics(20).LineHeight;
        // Three characters have two gaps, so the line grows by 2 * 3 = 6; no spacing follows the
        // last character.
        Assert.Equal(face.MeasureLine("abc", 20).Width + 2 * 3, label.PrintedSize.X, 2);
        Assert.Equal(2 * lineHeight + 5, label.PrintedSize.Y, 2);
        Assert.Equal(label.PrintedSize, label.CalculatePrintedSize("abc\nde"));
        Assert.Equal(label.GetCharacterRect(0).X1 + 3, label.GetCharacterRect(1).X0, 2);
        // The line break takes index 3, so 'd' is character 4. Y grows upwards, which puts the
        // second line's top 5 below the first line's bottom.
        Assert.Equal(label.GetCharacterRect(0).Y0 - 5, label.GetCharacterRect(4).Y1, 2);
    }

    [Fact]
    public void Spacing_shrinks_with_the_text_and_counts_when_it_has_to_fit()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        float plainWidth = face.MeasureLine("spacing", 20).Width;
        // The box is about a pixel larger than the unspaced word, so only the six gaps of 4, 24
        // units in all, can force a smaller size.
        var label = Label(bed, width: (int)MathF.Ceiling(plainWidth) + 1, height: (int)MathF.Ceiling(face.GetMetrics(20).LineHeight) + 1);
        label.SpacingX = 4;
        label.Text = "spacing";

        Assert.True(label.FinalFontSize < 20, "the spaced word should not fit at 20");
        // Spacing scales with the font: at a final size of 16 the scale is 0.8 and each gap is
        // 3.2.
        float spacing = 4 * label.PrintScale;
        Assert.Equal(face.MeasureLine("spacing", label.FinalFontSize).Width + 6 * spacing, label.PrintedSize.X, 2);
        Assert.True(label.PrintedSize.X <= label.Width);
    }
}

/*
 * Checks how TextWrapper breaks text into lines, using real font faces instead of faked widths.
 * Each test wraps a text at one or more pixel widths, turns the result into plain strings with
 * LineTexts, and compares them with expected lines or with rules that must hold at that width. The
 * greedy rule is proved by measuring: a line plus the next word or character must be wider than
 * the limit. AssertLinesFitAndMeasureTrue adds the shared check that stored widths and the total
 * size agree with the face's own measurements.
 */
using System.Globalization;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

public sealed class TextWrapperTests
{
    /// <summary>
    /// Pixel size shared by the wrapping and measuring calls; the two must use the same size, or
    /// the width comparisons mean nothing.
    /// </summary>
    private const int Size = 20;
    private const string English = "The quick brown fox jumps over the lazy dog, then keeps running far away from the old farm.";
    private const string Chinese = "我们今天一起去公园散步然后在湖边的小饭馆里吃晚饭看着太阳慢慢落下山去";
    private const string Thai = "ภาษาไทยเป็นภาษาที่ไม่มีการเว้นวรรคระหว่างคำและเขียนต่อกันไปเรื่อยๆ";

    // ---- Latin text ----

    [Theory]
    [InlineData(90f)]
    [InlineData(130f)]
    [InlineData(250f)]
    [InlineData(2000f)]
    public void English_breaks_at_spaces_into_the_fullest_lines_that_fit(float width)
    {
        var face = TestFonts.DejaVuSans;

        var wrapped = TextWrapper.Wrap(face, English, Size, width);

        string[] lines = LineTexts(wrapped);
        AssertLinesFitAndMeasureTrue(face, wrapped, width);
        // Comparing word by word shows that no word was lost, reordered or cut: a word split over
        // two lines would give one entry too many.
        Assert.Equal(English.Split(' '), lines.SelectMany(l => l.Split(' ')));
        foreach (var line in lines) Assert.False(line.StartsWith(' ') || line.EndsWith(' '), $"Line \"{line}\" keeps a space at an end.");
        for (int i = 0; i + 1 < lines.Length; i++)
        {
            // Greedy: the next line's first word would not have fitted after this line.
            string longer = lines[i] + " " + lines[i + 1].Split(' ')[0];
            Assert.True(face.MeasureLine(longer, Size).Width > width, $"\"{longer}\" fits {width} px, yet the line broke before its last word.");
        }
        // Covers the widest case, where the loop above has no pair of lines to look at and so
        // proves nothing.
        if (face.MeasureLine(English, Size).Width <= width) Assert.Single(lines);
    }

    [Fact]
    public void Spaces_at_a_break_hang_and_runs_of_spaces_stay_inside_a_line()
    {
        var face = TestFonts.DejaVuSans;
        // The wider of the two halves, so each half fits whole, while "alpha beta" has no room
        // left for "gamma". The six spaces between them must vanish from both lines, but the
        // double space before "delta" must survive.
        float width = Math.Max(face.MeasureLine("alpha beta", Size).Width, face.MeasureLine("gamma  delta", Size).Width);

        var wrapped = TextWrapper.Wrap(face, "alpha beta      gamma  delta", Size, width);

        Assert.Equal(["alpha beta", "gamma  delta"], LineTexts(wrapped));
        // A line measured at exactly the width stays on one line.
        Assert.Single(TextWrapper.Wrap(face, "gamma  delta", Size, face.MeasureLine("gamma  delta", Size).Width).Lines);
    }

    /// <summary>
    /// At 1 px not even one character fits, which forces one character per line. The last text puts
    /// the long word between short ones, so ordinary breaks at spaces and forced breaks inside a
    /// word meet in one result.
    /// </summary>
    [Theory]
    [InlineData("Supercalifragilisticexpialidocious", 80f)]
    [InlineData("Supercalifragilisticexpialidocious", 1f)]
    [InlineData("a verylongwordthatcannotfitinthewidth end", 90f)]
    public void A_word_wider_than_the_line_breaks_between_characters(string text, float width)
    {
        var face = TestFonts.DejaVuSans;

        var wrapped = TextWrapper.Wrap(face, text, Size, width);

        string[] lines = LineTexts(wrapped);
        Assert.True(lines.Length > 2);
        // Spaces are removed on both sides because those at a break are missing from the line
        // texts; the other characters must all be there in order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        foreach (var line in lines)
        {
            // At least one character per line, so a tiny width still makes progress.
            Assert.NotEmpty(line);
            Assert.True(line.Length == 1 || face.MeasureLine(line, Size).Width <= width, $"Line \"{line}\" is wider than {width} px.");
        }
    }

    [Fact]
    public void Line_breaks_always_end_a_line_and_a_final_one_opens_an_empty_line()
    {
        // With infinite width only the line breaks in the text can end a line. "\r\n" counts as
        // one break, so the "\n" after it yields the empty third line, and the last "\n" opens the
        // empty fifth.
        var wrapped = TextWrapper.Wrap(TestFonts.DejaVuSans, "one\ntwo\r\n\nthree\n", Size, float.PositiveInfinity);

        Assert.Equal(["one", "two", "", "three", ""], LineTexts(wrapped));
        Assert.Equal(5 * wrapped.LineHeight, wrapped.Size.Height);
        // The total width is that of the widest line, here "three"; the empty lines add height
        // only.
        Assert.Equal(TestFonts.DejaVuSans.MeasureLine("three", Size).Width, wrapped.Size.Width);
    }

    [Fact]
    public void Empty_text_has_no_lines_and_no_size()
    {
        var wrapped = TextWrapper.Wrap(TestFonts.DejaVuSans, "", Size, 100f);

        Assert.Empty(wrapped.Lines);
        Assert.Equal(new TextSize(0, 0), wrapped.Size);
    }

    // ---- Scripts without spaces ----

    [Theory]
    [InlineData(50f)]
    [InlineData(95f)]
    [InlineData(170f)]
    public void Chinese_breaks_between_any_characters_into_full_lines(float width)
    {
        var face = TestFonts.MicroHei.Faces[0];

        var wrapped = TextWrapper.Wrap(face, Chinese, Size, width);

        string[] lines = LineTexts(wrapped);
        Assert.True(lines.Length > 1);
        AssertLinesFitAndMeasureTrue(face, wrapped, width);
        Assert.Equal(Chinese, string.Concat(lines));
        // The text has no spaces or punctuation, so a break is allowed after each character and
        // one more character is enough to test that a line is full.
        for (int i = 0; i + 1 < lines.Length; i++)
            Assert.True(face.MeasureLine(lines[i] + lines[i + 1][0], Size).Width > width, $"Line {i} could have held one more character.");
    }

    [Fact]
    public void Chinese_punctuation_never_starts_a_line_and_opening_brackets_never_end_one()
    {
        var face = TestFonts.MicroHei.Faces[0];
        const string text = "他说：「我们走吧。」然后，大家都站了起来，一起走出门去，外面下着小雨。";

        // From three characters a line on: narrower lines must break anywhere to make progress.
        for (float width = 3 * Size; width < 400; width += 7)
        {
            string[] lines = LineTexts(TextWrapper.Wrap(face, text, Size, width));
            Assert.Equal(text, string.Concat(lines));
            // The first line is skipped because no break comes before it. Indexing line[0] also
            // makes the test fail on an empty line.
            foreach (var line in lines.Skip(1))
                Assert.False("，。：」、".Contains(line[0]), $"At {width} px a line starts with '{line[0]}': {string.Join(" | ", lines)}");
            foreach (var line in lines.SkipLast(1))
                Assert.False(line[^1] == '「', $"At {width} px a line ends with '「': {string.Join(" | ", lines)}");
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(110f)]
    [InlineData(200f)]
    public void Thai_breaks_between_characters_but_keeps_marks_and_vowels_with_their_consonant(float width)
    {
        var face = TestFonts.Loma;

        var wrapped = TextWrapper.Wrap(face, Thai, Size, width);

        string[] lines = LineTexts(wrapped);
        Assert.True(lines.Length > 1);
        AssertLinesFitAndMeasureTrue(face, wrapped, width);
        Assert.Equal(Thai, string.Concat(lines));
        foreach (var line in lines.Skip(1))
        {
            // Vowel signs and tone marks above or below a consonant are non-spacing marks. The
            // three vowels listed here follow their consonant but count as letters in Unicode, so
            // the category alone would miss them.
            var category = CharUnicodeInfo.GetUnicodeCategory(line[0]);
            Assert.False(category == UnicodeCategory.NonSpacingMark || "ะาำ".Contains(line[0]),
                $"A line starts with U+{(int)line[0]:X4}, which belongs to the character before it.");
        }
        // These vowels are written before the consonant they belong to, so a break straight after
        // one would separate the pair. The last line ends with the text, not at a break.
        foreach (var line in lines.SkipLast(1))
            Assert.False("เแโใไ".Contains(line[^1]), $"A line ends with the leading vowel U+{(int)line[^1]:X4}.");
    }

    [Fact]
    public void Mixed_latin_and_chinese_break_at_spaces_and_between_ideographs()
    {
        var face = TestFonts.MicroHei.Faces[0];
        const string text = "Hello 世界你好 world";
        // Wide enough for either half. The expected break lies between two ideographs with no
        // space there, while the spaces next to the Latin words stay inside their lines.
        float width = Math.Max(face.MeasureLine("Hello 世界", Size).Width, face.MeasureLine("你好 world", Size).Width);

        string[] lines = LineTexts(TextWrapper.Wrap(face, text, Size, width));

        Assert.Equal(["Hello 世界", "你好 world"], lines);
    }

    // ---- Misuse ----

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_width_that_is_not_positive_is_refused(float width)
    {
        // NaN needs its own case because each ordered comparison with it is false, so a plain
        // "width <= 0" test would let it through. Positive infinity is a valid width.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextWrapper.Wrap(TestFonts.DejaVuSans, "text", Size, width));
    }

    [Fact]
    public void Null_arguments_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => TextWrapper.Wrap(null!, "text", Size, 100f));
        Assert.Throws<ArgumentNullException>(() => TextWrapper.Wrap(TestFonts.DejaVuSans, null!, Size, 100f));
    }

    // ---- Helpers ----

    private static string[] LineTexts(WrappedText wrapped) =>
        Enumerable.Range(0, wrapped.Lines.Count).Select(wrapped.LineText).ToArray();

    /// <summary>
    /// Needs a result with at least one line, since Max throws on an empty sequence. Stored line
    /// widths are compared with a fresh measurement to two decimals, which leaves room for float
    /// rounding from summing in a different order.
    /// </summary>
    private static void AssertLinesFitAndMeasureTrue(UiFontFace face, WrappedText wrapped, float width)
    {
        for (int i = 0; i < wrapped.Lines.Count; i++)
        {
            var line = wrapped.Lines[i];
            string text = wrapped.LineText(i);
            Assert.True(line.Width <= width, $"Line \"{text}\" is {line.Width} px, wider than {width} px.");
            Assert.Equal(face.MeasureLine(text, Size).Width, line.Width, 2);
        }
        Assert.Equal(wrapped.Lines.Max(l => l.Width), wrapped.Size.Width);
        Assert.Equal(wrapped.Lines.Count * face.GetMetrics(Size).LineHeight, wrapped.Size.Height, 3);
    }
}

using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// The sample's language check screen (every update-screen word, one label per row) in a real window, once per
/// language: the packed language archives give the labels their texts, and the label font's CJK and Thai fallbacks
/// draw them.
/// </summary>
public sealed class LanguageWindowTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-language-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("ChineseSimplified")]
    [InlineData("ChineseTraditional")]
    [InlineData("Thai")]
    public void The_update_words_draw_in_each_language_with_a_glyph_for_every_character(string language)
    {
        string shot = Path.Combine(_tmp, language + ".png");

        var run = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: true, "--device", "desktop", "--scene", "ui-preview",
            "--screen", "uiprefabs/languagecheck", "--language", language, "--frames", "5", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        // Simplified Chinese is shown from the archive of Chinese (the current-language rule).
        string shown = language == "ChineseSimplified" ? "Chinese" : language;
        Assert.Contains($"UI preview: 17 labels in {shown}; every character has a glyph.", run.Stdout);
        using var image = PngImage.Load(shot);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        // Row i of the words is 510 − 70 i units above the centre: its text is around y = 157 + 70 i.
        for (int row = 0; row < 16; row++)
        {
            int ink = Ink(image, 157 + 70 * row);
            Assert.True(ink > 120, $"{language}: only {ink} text pixels in row {row}");
        }
        Assert.True(Ink(image, 67) > 150, $"{language}: the title is not drawn");
        // The long words (no space, and the mobile-network question) span most of the row, where the prefab's own
        // placeholder "word 9" would not: the language's texts replaced it.
        foreach (int row in new[] { 9, 12 })
        {
            var (left, right) = InkSpan(image, 157 + 70 * row);
            Assert.True(right - left > 450, $"{language}: row {row} spans only x {left}..{right}");
        }
        // Between the rows the background is clear, so the ink above is the rows' own.
        int[] clear = ClearBytes();
        AssertPixel(image, 5, 157 + 35, clear[0], clear[1], clear[2], "left margin between rows 0 and 1");
    }

    // The leftmost and rightmost text pixel in the band of a row.
    private static (int Left, int Right) InkSpan(PngImage image, int y)
    {
        int left = image.Width, right = -1;
        for (int yy = y - 22; yy <= y + 22; yy++)
        for (int x = 0; x < image.Width; x++)
        {
            if (!IsInk(image, x, yy)) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        return (left, right);
    }

    private static bool IsInk(PngImage image, int x, int y)
    {
        int[] clear = ClearBytes();
        var c = image.ColorAt(x, y);
        return Math.Abs(c.R - clear[0]) + Math.Abs(c.G - clear[1]) + Math.Abs(c.B - clear[2]) > 300;
    }

    // Pixels of text in the band of a row (±22 pixels around y), across the screen: far from the clear colour.
    private static int Ink(PngImage image, int y)
    {
        int count = 0;
        for (int yy = y - 22; yy <= y + 22; yy++)
        for (int x = 0; x < image.Width; x++)
            if (IsInk(image, x, yy)) count++;
        return count;
    }
}

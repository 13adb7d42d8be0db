using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// The on-screen debug console in a real window over the sample's first screen (desktop, 750 × 1334, so the console's
/// scale is 0.8: menu column 96 pixels wide, page columns from there), opened on a page from the command line.
/// </summary>
public sealed class ConsoleWindowTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(180);
    private const int Menu = 96, PageColumn = 96;

    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-console-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private PngImage Shot(string page)
    {
        string shot = Path.Combine(_tmp, page + ".png");
        var run = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: true,
            "--hidden", "--device", "desktop", "--console", page, "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(_tmp, "devices"));
        AssertCleanRun(run);
        return PngImage.Load(shot);
    }

    [Fact]
    public void The_log_page_shows_the_menu_the_filter_column_and_the_log_in_colour_over_a_black_screen()
    {
        using var image = Shot("log");
        // The black box hides the game; the filter column is empty below its text field.
        AssertPixel(image, Menu + 20, image.Height - 20, 0, 0, 0, "below the filter column");
        Assert.True(Count(image, 0, 0, Menu, 420, NotBlack) > 2000, "no menu buttons down the left side");
        Assert.True(Count(image, Menu, 0, Menu + PageColumn, 330, NotBlack) > 2000, "no filter buttons");
        // The desktop run logs errors (missing raw language files) in red and plain lines in white.
        Assert.True(Count(image, Menu + PageColumn, 0, image.Width, image.Height, Red) > 100, "no red error lines in the list");
        Assert.True(Count(image, Menu + PageColumn, 0, image.Width, image.Height, White) > 500, "no white log lines in the list");
    }

    [Fact]
    public void The_scene_page_shows_the_tree_rows_and_no_log()
    {
        using var image = Shot("scene");
        AssertPixel(image, image.Width - 5, image.Height - 5, 0, 0, 0, "the screen's bottom-right corner");
        // "刷新", "全部信息", "目标信息", then nothing in the page's left column.
        Assert.True(Count(image, Menu, 0, Menu + PageColumn, 120, NotBlack) > 1000, "no scene buttons");
        Assert.Equal(0, Count(image, Menu, 200, Menu + PageColumn, image.Height, NotBlack));
        // Rows of "√" and "查看" buttons with the objects' names in white; no red log text.
        Assert.True(Count(image, Menu + PageColumn, 0, Menu + PageColumn + 100, 300, NotBlack) > 2000, "no tree row buttons");
        Assert.True(Count(image, Menu + PageColumn + 140, 0, image.Width, 300, White) > 300, "no object names");
        Assert.Equal(0, Count(image, Menu + PageColumn, 0, image.Width, image.Height, Red));
    }

    private static bool NotBlack(Raylib_cs.Color c) => c.R + c.G + c.B > 60;
    private static bool Red(Raylib_cs.Color c) => c.R > 180 && c.G < 90 && c.B < 90;
    private static bool White(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> ink)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            if (ink(image.ColorAt(x, y))) n++;
        return n;
    }
}

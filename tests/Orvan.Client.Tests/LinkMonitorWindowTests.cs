using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>The testers' link monitor in a real window: its labels in the overlay's font, at the bottom of the screen.</summary>
public sealed class LinkMonitorWindowTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-ping-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_link_monitor_draws_its_labels_over_the_frame_in_green_and_red()
    {
        string shot = Path.Combine(_tmp, "ping.png");
        var run = ShellProcess.Run(_tmp, RunTimeout, needsDisplay: true,
            "--device", "desktop", "--link-monitor", "--frames", "60", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        using var image = PngImage.Load(shot);
        int h = image.Height;
        // "ping:0.000" in green at (10, H - 30), 20 pixels tall; nothing reported a delay, so the first frame's green stays.
        Assert.True(Count(image, 10, h - 30, 110, h, Green) > 40, "no green text where the ping label is");
        // "down:0/0" at (10, H - 90) in the fixed-step rate's colour, green or red.
        Assert.True(Count(image, 10, h - 90, 110, h - 60, c => Green(c) || Red(c)) > 40, "no text where the download label is");
        // Between the two rows and right of the labels the frame is untouched.
        int[] clear = ClearBytes();
        AssertPixel(image, 60, h - 45, clear[0], clear[1], clear[2], "between the label rows");
        AssertPixel(image, image.Width - 5, h - 10, clear[0], clear[1], clear[2], "right of the labels");
    }

    private static bool Green(Raylib_cs.Color c) => c.G > 180 && c.R < 90 && c.B < 90;
    private static bool Red(Raylib_cs.Color c) => c.R > 180 && c.G < 90 && c.B < 90;

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> ink)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            if (ink(image.ColorAt(x, y))) n++;
        return n;
    }
}

using Raylib_cs;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// Runs the built executable in a real window (under Xvfb when there is no display) and checks what it saved.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-smoke-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Desktop_run_of_30_frames_quits_cleanly_and_saves_a_frame_in_the_clear_colour()
    {
        string shot = Path.Combine(_tmp, "shot.png");

        var run = RunShell("--device", "desktop", "--frames", "30", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        using var image = PngImage.Load(shot);
        AssertClearColourAtCentreAndCorners(image);
    }

    [Fact]
    public void Android_run_saves_a_frame_of_the_capped_phone_screen()
    {
        string shot = Path.Combine(_tmp, "shot.png");

        var run = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: true, "--device", "android", "--frames", "30", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        using var image = PngImage.Load(shot);
        // Phones start at 1080 × 2340 and the start-up code caps that once to 615 × 1334.
        Assert.Equal((615, 1334), (image.Width, image.Height));
        AssertUpdateScreenCoversCentreAndCorners(image);
    }

    [Fact]
    public void Ui_preview_draws_the_sample_login_screen_authored_as_json_from_its_packs()
    {
        string shot = Path.Combine(_tmp, "preview.png");

        var run = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: true, "--device", "desktop", "--scene", "ui-preview", "--frames", "5", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        Assert.Contains("UI preview: showing \"uiprefabs/login\"", run.Stdout);
        using var image = PngImage.Load(shot);
        // The sliced panel (480 × 320 at the centre) with its light border, the gold OK button 80 below the centre.
        AssertPixel(image, 375, 640, 0x2F, 0x5C, 0x9E);
        AssertPixel(image, 136, 667, 0xA8, 0xC8, 0xF0);
        AssertPixel(image, 300, 757, 0xE8, 0xB0, 0x30);
        AssertPixel(image, 276, 747, 0x7A, 0x50, 0x10);
        // The title's white glyphs above the button.
        int white = 0;
        for (int y = 530; y < 590; y++)
        for (int x = 275; x < 475; x++)
            if (image.ColorAt(x, y) is { R: > 230, G: > 230, B: > 230 }) white++;
        Assert.True(white > 150, $"only {white} white pixels where the title \"Sign in\" is");
    }

    // ---- Helpers ----
    private static void AssertClearColourAtCentreAndCorners(PngImage image)
    {
        var clear = Orvan.Engine.EngineLoop.ClearColor;
        int[] expected = [ToByte(clear.R), ToByte(clear.G), ToByte(clear.B)];
        (int X, int Y)[] points =
        [
            (image.Width / 2, image.Height / 2),
            (0, 0), (image.Width - 1, 0), (0, image.Height - 1), (image.Width - 1, image.Height - 1),
        ];
        foreach (var (x, y) in points)
        {
            Color c = image.ColorAt(x, y);
            // A frame shown in a window is opaque; a transparent pixel means the clear colour itself is broken.
            Assert.True(c.A == 255, $"Pixel ({x}, {y}) of the screenshot has alpha {c.A}, expected an opaque frame (clear colour {clear}).");
            int[] actual = [c.R, c.G, c.B];
            bool close = expected.Zip(actual).All(p => Math.Abs(p.First - p.Second) <= ChannelTolerance);
            Assert.True(close, $"Pixel ({x}, {y}) of a {image.Width} × {image.Height} screenshot is ({c.R}, {c.G}, {c.B}), " +
                $"expected the clear colour ({expected[0]}, {expected[1]}, {expected[2]}) ± {ChannelTolerance}.");
        }
    }

    // The sample package's update screen shows while the update runs: its night-blue background art reaches past
    // every edge, so no pixel of the clear colour is left at the centre or in a corner.
    private static void AssertUpdateScreenCoversCentreAndCorners(PngImage image)
    {
        var clear = Orvan.Engine.EngineLoop.ClearColor;
        int[] cleared = [ToByte(clear.R), ToByte(clear.G), ToByte(clear.B)];
        (int X, int Y)[] points =
        [
            (image.Width / 2, image.Height / 2),
            (0, 0), (image.Width - 1, 0), (0, image.Height - 1), (image.Width - 1, image.Height - 1),
        ];
        foreach (var (x, y) in points)
        {
            Color c = image.ColorAt(x, y);
            Assert.True(c.A == 255, $"Pixel ({x}, {y}) of the screenshot has alpha {c.A}, expected an opaque frame.");
            int[] actual = [c.R, c.G, c.B];
            Assert.False(cleared.Zip(actual).All(p => Math.Abs(p.First - p.Second) <= ChannelTolerance),
                $"Pixel ({x}, {y}) of a {image.Width} × {image.Height} screenshot is the clear colour: the update screen is not drawn there.");
            Assert.True(c.B > c.R + 15, $"Pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected the update screen's blue background.");
        }
    }

    private ShellProcess.Result RunShell(params string[] args) => ShellProcess.Run(_tmp, RunTimeout, needsDisplay: true, args);
}

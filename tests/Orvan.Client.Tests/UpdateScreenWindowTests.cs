using Raylib_cs;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// The packed update screen drawn in a real window (under Xvfb when there is no display), once in the Updating state
/// (3 of 7 files, 1,500 of 4,000 bytes) and once in the WaitWifi alert, through the development host's update preview.
/// </summary>
public sealed class UpdateScreenShots : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvan-update-screen-").FullName;
    private readonly Dictionary<string, PngImage> _images = new();

    public UpdateScreenShots()
    {
        foreach (string state in new[] { "Updating", "WaitWifi" })
        {
            string shot = Path.Combine(_dir, state + ".png");
            // 90 frames: the bar's glide is over well before.
            var run = ShellProcess.RunHost(_dir, TimeSpan.FromSeconds(180), needsDisplay: true,
                "--device", "desktop", "--scene", "update-preview", "--update-state", state, "--frames", "90",
                "--screenshot", shot, "--data-dir", Path.Combine(_dir, "devices"));
            Runs[state] = (run, shot);
        }
        // The real update on the emulated phone over a carrier network: it stops at the mobile-download alert and
        // waits there while the frames go on, until --frames ends the run the normal way.
        string devices = Path.Combine(_dir, "phone");
        Directory.CreateDirectory(Path.Combine(devices, "android"));
        File.WriteAllText(Path.Combine(devices, "android", "profile.json"), """{ "reachability": "ViaCarrier" }""");
        string phoneShot = Path.Combine(_dir, "phone.png");
        Runs["phone"] = (ShellProcess.RunHost(_dir, TimeSpan.FromSeconds(180), needsDisplay: true,
            "--device", "android", "--frames", "360", "--screenshot", phoneShot, "--data-dir", devices), phoneShot);
    }

    internal Dictionary<string, (ShellProcess.Result Run, string Shot)> Runs { get; } = new();

    /// <summary>Gets the frame saved in <paramref name="state"/>; fails the test when that run was not clean.</summary>
    internal PngImage Image(string state)
    {
        if (_images.TryGetValue(state, out var image)) return image;
        var (run, shot) = Runs[state];
        AssertCleanRun(run);
        return _images[state] = PngImage.Load(shot);
    }

    public void Dispose()
    {
        foreach (var image in _images.Values) image.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

public sealed class UpdateScreenWindowTests(UpdateScreenShots shots) : IClassFixture<UpdateScreenShots>
{
    // Where the template puts things, in UI units (centre origin, y up) of the 750 x 1334 frame.
    private const float StatusY = -430, BarY = -490, VersionY = -600;
    private const float FillLeft = -296, FillWidth = 592;
    private const float ButtonY = -105, LeftButtonX = -140, RightButtonX = 140;

    private static (int X, int Y) Px(float x, float y) => ((int)MathF.Round(375 + x), (int)MathF.Round(667 - y));

    [Fact]
    public void Updating_fills_the_bar_to_37_percent()
    {
        var image = shots.Image("Updating");
        float end = FillLeft + 0.37f * FillWidth;
        var (x0, y) = Px(FillLeft + 10, BarY);
        AssertPixel(image, x0, y, 92, 217, 242, "the filled part of the bar");
        var (xIn, _) = Px(end - 4, BarY);
        AssertPixel(image, xIn, y, 92, 217, 242, "just inside the fill's end at 0.37");
        var (xOut, _) = Px(end + 4, BarY);
        var past = image.ColorAt(xOut, y);
        Assert.True(past.B < 100, $"Just past the fill's end the track shows, got ({past.R}, {past.G}, {past.B}).");
    }

    // State, what, the rectangle (centre x, centre y, width, height in UI units), the fewest light pixels.
    public static TheoryData<string, string, float, float, float, float, int> Texts => new()
    {
        { "Updating", "the status line", 0, StatusY, 680, 44, 150 },
        { "Updating", "the version line", 0, VersionY, 700, 30, 40 },
        { "WaitWifi", "the alert's text", 0, 45, 540, 150, 400 },
        { "WaitWifi", "the left button's label", LeftButtonX, ButtonY, 200, 40, 40 },
        { "WaitWifi", "the right button's label", RightButtonX, ButtonY, 200, 40, 80 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_show_where_the_template_puts_them(string state, string what, float cx, float cy, float w, float h, int least)
    {
        var image = shots.Image(state);
        int ink = Light(image, cx, cy, w, h);
        Assert.True(ink >= least, $"{state}: {what} has only {ink} light pixels.");
    }

    [Fact]
    public void Updating_leaves_the_space_between_title_and_status_empty()
    {
        Assert.Equal(0, Light(shots.Image("Updating"), 0, -100, 680, 400));
    }

    // What, the point in UI units, the colour the template gives it.
    public static TheoryData<string, float, float, int, int, int> AlertPixels => new()
    {
        { "the alert panel beside its text", -290, 160, 26, 41, 66 },
        { "the left button, left of its label", LeftButtonX - 100, ButtonY, 56, 158, 199 },
        { "the right button, right of its label", RightButtonX + 100, ButtonY, 77, 92, 117 },
    };

    [Theory]
    [MemberData(nameof(AlertPixels))]
    public void WaitWifi_shows_the_alert_panel_and_both_buttons(string what, float x, float y, int r, int g, int b)
    {
        var (px, py) = Px(x, y);
        AssertPixel(shots.Image("WaitWifi"), px, py, r, g, b, what);
    }

    [Fact]
    public void WaitWifi_dims_the_screen_behind_the_alert()
    {
        var (x, y) = Px(0, 400);
        Color lit = shots.Image("Updating").ColorAt(x, y), dim = shots.Image("WaitWifi").ColorAt(x, y);
        // The shade is black at 55 %: 45 % of the picture behind it shows.
        foreach (var (l, d) in new[] { (lit.R, dim.R), (lit.G, dim.G), (lit.B, dim.B) })
            Assert.InRange(d, (int)(l * 0.45f) - 3, (int)(l * 0.45f) + 3);
    }

    [Fact]
    public void On_the_phone_the_update_waits_at_the_mobile_download_alert_while_the_frames_go_on()
    {
        var image = shots.Image("phone");
        // The phone's screen (capped by the shell to 1334 high) shows the 750 x 1334 layout scaled to fit, centred.
        float scale = Math.Min(image.Width / 750f, image.Height / 1334f);
        (int, int) Phone(float x, float y) => ((int)MathF.Round(image.Width / 2f + x * scale), (int)MathF.Round(image.Height / 2f - y * scale));
        var (lx, ly) = Phone(LeftButtonX - 100, ButtonY);
        AssertPixel(image, lx, ly, 56, 158, 199, "the alert's left button");
        var (rx, ry) = Phone(RightButtonX + 100, ButtonY);
        AssertPixel(image, rx, ry, 77, 92, 117, "the alert's right button");
        Assert.Contains("Desktop: screenshot saved", shots.Runs["phone"].Run.Stdout, StringComparison.Ordinal);
    }

    private static int Light(PngImage image, float cx, float cy, float w, float h)
    {
        var (x0, y0) = Px(cx - w / 2, cy + h / 2);
        int ink = 0;
        for (int y = y0; y < y0 + (int)h; y++)
        for (int x = x0; x < x0 + (int)w; x++)
        {
            Color c = image.ColorAt(x, y);
            if (c.R > 140 && c.G > 140 && c.B > 160) ink++;
        }
        return ink;
    }
}

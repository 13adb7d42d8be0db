using System.Diagnostics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Desktop.Tests;

/// <summary>
/// Runs the built executable in a real window (under Xvfb when there is no display) and checks what it saved.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private const int ChannelTolerance = 2;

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
        AssertClearColourAtCentreAndCorners(image);
    }

    [Fact]
    public void Ui_gallery_draws_widgets_clipped_by_their_panel_and_textures_the_right_way_up()
    {
        string shot = Path.Combine(_tmp, "gallery.png");

        var run = RunShell("--device", "desktop", "--scene", "ui-gallery", "--frames", "5", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        using var image = PngImage.Load(shot);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        var clear = Orvan.Engine.EngineLoop.ClearColor;
        // The red bar is 400 wide, its panel shows the middle 200 (x 275..475).
        AssertPixel(image, 375, 667, 255, 0, 0);
        AssertPixel(image, 285, 667, 255, 0, 0);
        AssertPixel(image, 465, 667, 255, 0, 0);
        AssertPixel(image, 500, 667, ToByte(clear.R), ToByte(clear.G), ToByte(clear.B));
        AssertPixel(image, 250, 667, ToByte(clear.R), ToByte(clear.G), ToByte(clear.B));
        // The green square 400 units above the centre (y up), the checker 400 below with blue top-left.
        AssertPixel(image, 375, 267, 0, 255, 0);
        AssertPixel(image, 343, 1035, 0, 0, 255);
        AssertPixel(image, 407, 1035, 255, 255, 255);
        AssertPixel(image, 343, 1099, 255, 255, 255);
        AssertPixel(image, 407, 1099, 0, 0, 255);
        // The white square's shader turns it magenta.
        AssertPixel(image, 625, 667, 255, 0, 255);
        // The clipping shader's "_Area" keeps the left half (x 575..625) of the square at x 575..675, tinted cyan.
        AssertPixel(image, 590, 267, 0, 255, 255);
        AssertPixel(image, 620, 267, 0, 255, 255);
        AssertPixel(image, 630, 267, ToByte(clear.R), ToByte(clear.G), ToByte(clear.B));
        AssertPixel(image, 660, 267, ToByte(clear.R), ToByte(clear.G), ToByte(clear.B));
        // The label's glyphs: yellow ink inside its 300 × 60 rectangle around (375, 867), none outside it.
        int inside = 0, outside = 0;
        for (int y = 800; y < 940; y++)
        for (int x = 150; x < 600; x++)
        {
            Color c = image.ColorAt(x, y);
            if (c.R < 200 || c.G < 200 || c.B > 80) continue;
            if (x >= 225 && x < 525 && y >= 837 && y < 897) inside++;
            else outside++;
        }
        Assert.True(inside > 300, $"only {inside} yellow pixels inside the label's rectangle");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void Ui_gallery_soft_clip_fades_its_content_inside_the_clip_edges()
    {
        using var image = GalleryShot();
        var clear = ClearBytes();
        // The soft panel shows x 25..225, y 217..317 with 40 px of fade at the sides and 20 at top and bottom.
        AssertPixel(image, 125, 267, 255, 255, 255);
        AssertPixel(image, 15, 267, clear[0], clear[1], clear[2]);
        AssertPixel(image, 125, 210, clear[0], clear[1], clear[2]);
        // Halfway into each softness the white is about half over the clear colour.
        foreach (var (x, y) in new[] { (45, 267), (205, 267), (125, 227), (125, 307) })
        {
            Color c = image.ColorAt(x, y);
            // The frame stays opaque where translucent content was drawn over it (shown over black, it would darken).
            Assert.True(c.A == 255, $"Pixel ({x}, {y}) of a half-faded edge has alpha {c.A}; the frame must stay opaque.");
            int[] got = [c.R, c.G, c.B];
            for (int i = 0; i < 3; i++)
            {
                int low = clear[i] + (255 - clear[i]) * 3 / 10, high = clear[i] + (255 - clear[i]) * 7 / 10;
                Assert.True(got[i] > low && got[i] < high,
                    $"Pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}); a half-faded edge lies between the clear colour ({string.Join(", ", clear)}) and white.");
            }
        }
    }

    [Fact]
    public void Ui_gallery_sprites_keep_their_slice_borders_and_fill_from_the_left()
    {
        using var image = GalleryShot();
        var clear = ClearBytes();
        // Sliced, 160 × 60 at x 495..655, y 77..137: the 8-pixel yellow border is not stretched with the sprite.
        AssertPixel(image, 575, 107, 0, 0, 255);
        AssertPixel(image, 498, 107, 255, 255, 0);
        AssertPixel(image, 507, 107, 0, 0, 255);
        AssertPixel(image, 575, 80, 255, 255, 0);
        AssertPixel(image, 575, 90, 0, 0, 255);
        // Filled halfway, 100 × 40 at x 525..625, y 7..47: a simple sprite (border 25 wide) cut at x 575.
        AssertPixel(image, 530, 27, 255, 255, 0);
        AssertPixel(image, 560, 27, 0, 0, 255);
        AssertPixel(image, 590, 27, clear[0], clear[1], clear[2]);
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

    [Fact]
    public void Ui_gallery_shows_a_render_texture_the_right_way_up_where_its_texture_widget_is()
    {
        using var image = GalleryShot();
        // Drawn off-screen with cyan on top and orange below, shown 100 × 100 around (125, 667).
        AssertPixel(image, 125, 642, 0, 255, 255);
        AssertPixel(image, 125, 692, 255, 128, 0);
        AssertPixel(image, 80, 622, 0, 255, 255);
        AssertPixel(image, 170, 712, 255, 128, 0);
    }

    [Fact]
    public void Ui_gallery_capture_of_the_checker_reproduces_its_pixels_the_right_way_up()
    {
        using var image = GalleryShot();
        // The copy sits 250 px right of the checker: blue top-left and bottom-right as in the original.
        AssertPixel(image, 593, 1035, 0, 0, 255);
        AssertPixel(image, 657, 1035, 255, 255, 255);
        AssertPixel(image, 593, 1099, 255, 255, 255);
        AssertPixel(image, 657, 1099, 0, 0, 255);
    }

    [Fact]
    public void Ui_gallery_per_draw_material_values_colour_each_widget_despite_a_shared_material()
    {
        using var image = GalleryShot();
        // One material tints green; each square's Rendering handler sets its own tint for its draw.
        AssertPixel(image, 125, 1067, 255, 0, 0);
        AssertPixel(image, 245, 1067, 0, 0, 255);
    }

    private PngImage GalleryShot()
    {
        string shot = Path.Combine(_tmp, "gallery.png");
        var run = RunShell("--device", "desktop", "--scene", "ui-gallery", "--frames", "5", "--screenshot", shot, "--data-dir", _tmp);
        AssertCleanRun(run);
        return PngImage.Load(shot);
    }

    private static int[] ClearBytes()
    {
        var clear = Orvan.Engine.EngineLoop.ClearColor;
        return [ToByte(clear.R), ToByte(clear.G), ToByte(clear.B)];
    }

    [Fact]
    public void Ui_gallery_underlines_a_word_whose_glyphs_came_in_a_later_frame()
    {
        string shot = Path.Combine(_tmp, "underlined.png");

        var run = RunShell("--device", "desktop", "--scene", "ui-gallery", "--frames", "5", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        using var image = PngImage.Load(shot);
        // The label's rectangle on the 750 × 1334 screen (y down), from its centre in UI units (y up).
        int left = 375 + (int)Orvan.Desktop.UiGallery.UnderlinedAt.X - Orvan.Desktop.UiGallery.UnderlinedWidth / 2;
        int top = 667 - (int)Orvan.Desktop.UiGallery.UnderlinedAt.Y - Orvan.Desktop.UiGallery.UnderlinedHeight / 2;
        int right = left + Orvan.Desktop.UiGallery.UnderlinedWidth, bottom = top + Orvan.Desktop.UiGallery.UnderlinedHeight;
        static bool Cyan(Color c) => c.R < 60 && c.G > 200 && c.B > 200;
        // The bar: rows crossed by one unbroken cyan stretch wider than any letter ("Quiz" at 40 px is about 90 wide).
        var barRows = new List<int>();
        int ink = 0, outside = 0;
        for (int y = top - 30; y < bottom + 30; y++)
        {
            int stretch = 0, longest = 0;
            for (int x = left - 30; x < right + 30; x++)
            {
                bool cyan = Cyan(image.ColorAt(x, y));
                stretch = cyan ? stretch + 1 : 0;
                longest = Math.Max(longest, stretch);
                if (!cyan) continue;
                if (x < left || x >= right || y < top || y >= bottom) outside++;
                else ink++;
            }
            if (longest >= 70) barRows.Add(y);
        }
        Assert.True(barRows.Count is >= 1 and <= 4, $"expected an underline 1 to 4 rows thick, found rows [{string.Join(", ", barRows)}]");
        Assert.True(barRows[0] > top + Orvan.Desktop.UiGallery.UnderlinedFontSize * 3 / 4, $"the underline (row {barRows[0]}) is not below the baseline of a label whose top is row {top}");
        // The glyphs above it went up in a partial upload of the page after the first frame.
        Assert.True(ink > 400, $"only {ink} cyan pixels in the label: the glyphs set on the second frame did not reach the texture");
        Assert.Equal(0, outside);
    }

    private static void AssertPixel(PngImage image, int x, int y, int r, int g, int b)
    {
        Color c = image.ColorAt(x, y);
        bool close = Math.Abs(c.R - r) <= ChannelTolerance && Math.Abs(c.G - g) <= ChannelTolerance && Math.Abs(c.B - b) <= ChannelTolerance;
        Assert.True(close, $"Pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected ({r}, {g}, {b}) ± {ChannelTolerance}.");
    }

    // ---- Helpers ----
    private static void AssertCleanRun(ShellProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, "The shell did not exit with 0.\n" + run.Describe());
        string[] lines = run.Stdout.Split('\n');
        Assert.True(lines.Any(l => l.StartsWith("[Info] ", StringComparison.Ordinal)), "No engine log lines on stdout.\n" + run.Describe());
        Assert.False(lines.Any(l => l.StartsWith("[Exception] ", StringComparison.Ordinal)), "The run logged an exception.\n" + run.Describe());
    }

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

    private static int ToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private ShellProcess.Result RunShell(params string[] args) => ShellProcess.Run(_tmp, RunTimeout, needsDisplay: true, args);

    /// <summary>A PNG read on the CPU through raylib's image loader; needs no window.</summary>
    private sealed class PngImage : IDisposable
    {
        private Image _image;

        private PngImage(Image image) => _image = image;

        public int Width => _image.Width;
        public int Height => _image.Height;

        public static PngImage Load(string path)
        {
            Assert.True(File.Exists(path), $"No screenshot was saved at {path}.");
            Image image = RL.LoadImage(path);
            Assert.True(RL.IsImageValid(image), $"The screenshot {path} is not a readable image.");
            return new PngImage(image);
        }

        public Color ColorAt(int x, int y) => RL.GetImageColor(_image, x, y);

        public void Dispose()
        {
            RL.UnloadImage(_image);
            _image = default;
        }
    }
}

using Raylib_cs;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// One run of the UI gallery that saves its fifth frame, shared by the checks of it. Five frames serve every check: the
/// underlined word gets its text on the second frame, and the copy of the checker captured at a frame's end shows from
/// the next frame on.
/// </summary>
public sealed class UiGalleryRun() : GalleryPageRun(Orvan.Client.UiGallery.EffectsPage, 5);

/// <summary>Runs the UI gallery in a real window (under Xvfb when there is no display) and samples its saved frame.</summary>
public sealed class UiGalleryWindowTests(UiGalleryRun gallery) : IClassFixture<UiGalleryRun>
{
    public static TheoryData<string, int, int, int, int, int> Samples
    {
        get
        {
            int[] clear = ClearBytes();
            var (cr, cg, cb) = (clear[0], clear[1], clear[2]);
            return new()
            {
                // Pixels of the 750 × 1334 frame, top-left origin; UI units are pixels from the centre, y up.
                // The red bar is 400 wide, its panel shows the middle 200 (x 275..475).
                { "clipped bar, centre", 375, 667, 255, 0, 0 },
                { "clipped bar, inside the panel's left edge", 285, 667, 255, 0, 0 },
                { "clipped bar, inside the panel's right edge", 465, 667, 255, 0, 0 },
                { "clipped bar, right of the panel", 500, 667, cr, cg, cb },
                { "clipped bar, left of the panel", 250, 667, cr, cg, cb },
                // The green square 400 units above the centre, the checker 400 below with blue top-left.
                { "green square", 375, 267, 0, 255, 0 },
                { "checker, top left", 343, 1035, 0, 0, 255 },
                { "checker, top right", 407, 1035, 255, 255, 255 },
                { "checker, bottom left", 343, 1099, 255, 255, 255 },
                { "checker, bottom right", 407, 1099, 0, 0, 255 },
                // The white square's shader turns it magenta.
                { "white square through its shader", 625, 667, 255, 0, 255 },
                // The clipping shader's "_Area" keeps the left half (x 575..625) of the square at x 575..675, tinted cyan.
                { "shader clip, kept half", 590, 267, 0, 255, 255 },
                { "shader clip, kept half near its edge", 620, 267, 0, 255, 255 },
                { "shader clip, cut half near its edge", 630, 267, cr, cg, cb },
                { "shader clip, cut half", 660, 267, cr, cg, cb },
                // The soft panel shows x 25..225, y 217..317 with 40 px of fade at the sides and 20 at top and bottom.
                { "soft clip, inside the fades", 125, 267, 255, 255, 255 },
                { "soft clip, left of the panel", 15, 267, cr, cg, cb },
                { "soft clip, above the panel", 125, 210, cr, cg, cb },
                // Sliced, 160 × 60 at x 495..655, y 77..137: the 8-pixel yellow border is not stretched with the sprite.
                { "sliced sprite, centre", 575, 107, 0, 0, 255 },
                { "sliced sprite, left border", 498, 107, 255, 255, 0 },
                { "sliced sprite, inside the left border", 507, 107, 0, 0, 255 },
                { "sliced sprite, top border", 575, 80, 255, 255, 0 },
                { "sliced sprite, inside the top border", 575, 90, 0, 0, 255 },
                // Filled halfway, 100 × 40 at x 525..625, y 7..47: a simple sprite (border 25 wide) cut at x 575.
                { "filled sprite, its border", 530, 27, 255, 255, 0 },
                { "filled sprite, inside", 560, 27, 0, 0, 255 },
                { "filled sprite, beyond the fill", 590, 27, cr, cg, cb },
                // A render texture drawn off-screen with cyan on top and orange below, shown 100 × 100 around (125, 667).
                { "render texture, upper half", 125, 642, 0, 255, 255 },
                { "render texture, lower half", 125, 692, 255, 128, 0 },
                { "render texture, top left", 80, 622, 0, 255, 255 },
                { "render texture, bottom right", 170, 712, 255, 128, 0 },
                // The capture of the checker sits 250 px right of it: blue top-left and bottom-right as in the original.
                { "captured checker, top left", 593, 1035, 0, 0, 255 },
                { "captured checker, top right", 657, 1035, 255, 255, 255 },
                { "captured checker, bottom left", 593, 1099, 255, 255, 255 },
                { "captured checker, bottom right", 657, 1099, 0, 0, 255 },
                // One material tints green; each square's Rendering handler sets its own tint for its draw.
                { "shared material, first square's own tint", 125, 1067, 255, 0, 0 },
                { "shared material, second square's own tint", 245, 1067, 0, 0, 255 },
            };
        }
    }

    [Fact]
    public void Ui_gallery_quits_cleanly_and_saves_a_frame_of_the_desktop_screen()
    {
        var image = gallery.Image();
        Assert.Equal((750, 1334), (image.Width, image.Height));
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Ui_gallery_draws_its_widgets_clipped_tinted_and_the_right_way_up(string what, int x, int y, int r, int g, int b)
    {
        AssertPixel(gallery.Image(), x, y, r, g, b, what);
    }

    [Fact]
    public void Ui_gallery_label_glyphs_ink_inside_the_label_rectangle_only()
    {
        var image = gallery.Image();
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
        var image = gallery.Image();
        int[] clear = ClearBytes();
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
    public void Ui_gallery_underlines_a_word_whose_glyphs_came_in_a_later_frame()
    {
        var image = gallery.Image();
        // The label's rectangle on the 750 × 1334 screen (y down), from its centre in UI units (y up).
        int left = 375 + (int)Orvan.Client.UiGallery.UnderlinedAt.X - Orvan.Client.UiGallery.UnderlinedWidth / 2;
        int top = 667 - (int)Orvan.Client.UiGallery.UnderlinedAt.Y - Orvan.Client.UiGallery.UnderlinedHeight / 2;
        int right = left + Orvan.Client.UiGallery.UnderlinedWidth, bottom = top + Orvan.Client.UiGallery.UnderlinedHeight;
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
        Assert.True(barRows[0] > top + Orvan.Client.UiGallery.UnderlinedFontSize * 3 / 4, $"the underline (row {barRows[0]}) is not below the baseline of a label whose top is row {top}");
        // The glyphs above it went up in a partial upload of the page after the first frame.
        Assert.True(ink > 400, $"only {ink} cyan pixels in the label: the glyphs set on the second frame did not reach the texture");
        Assert.Equal(0, outside);
    }
}

using Orvan.Client;
using Orvan.Engine;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>One run of the UI gallery's overlay page that saves its tenth frame, shared by the checks of it.</summary>
public sealed class OverlayPageRun() : GalleryPageRun("overlay", 10);

/// <summary>The immediate-mode overlay in a real window (under Xvfb when there is no display): fills, text and a scroll bar kept at its end.</summary>
public sealed class OverlayWindowTests(OverlayPageRun run) : IClassFixture<OverlayPageRun>
{
    private static (int, int, int) Bytes(ColorF c) => (ToByte(c.R), ToByte(c.G), ToByte(c.B));

    public static TheoryData<string, int, int, int, int, int> Samples
    {
        get
        {
            var data = new TheoryData<string, int, int, int, int, int>();
            void Add(string what, float x, float y, (int R, int G, int B) c) => data.Add(what, (int)x, (int)y, c.R, c.G, c.B);
            var banner = UiGallery.OverlayBannerAt;
            Add("banner, left of its text", banner.X + 8, banner.Y + 8, Bytes(UiGallery.OverlayBannerFill));
            var window = UiGallery.OverlayWindowAt;
            var button = UiGallery.OverlayButtonAt;
            Add("window's button, in the window's corner", window.X + button.X + 5, window.Y + button.Y + 5, Bytes(UiGallery.OverlayButtonFill));
            var scroll = UiGallery.OverlayScrollAt;
            // Scrolled to its end, the thumb sits at the bottom of the bar along the view's right edge.
            Add("scroll thumb at the end", scroll.XMax - 8, scroll.YMax - 10, Bytes(UiGallery.OverlayThumbFill));
            Add("below the overlay's controls", 375, 1200, (ClearBytes()[0], ClearBytes()[1], ClearBytes()[2]));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_overlay_page_draws_its_controls_where_they_were_declared(string what, int x, int y, int r, int g, int b)
    {
        var image = run.Image();
        AssertPixel(image, x, y, r, g, b, what);
    }

    [Fact]
    public void Labels_show_glyphs_in_their_markup_colours()
    {
        var image = run.Image();
        var scroll = UiGallery.OverlayScrollAt;
        int red = 0, green = 0;
        for (int y = (int)scroll.Y; y < (int)scroll.YMax; y++)
        for (int x = (int)scroll.X; x < (int)scroll.XMax - 20; x++)
        {
            var c = image.ColorAt(x, y);
            if (c.R > 200 && c.G < 140 && c.B < 140) red++;
            if (c.G > 200 && c.R < 140 && c.B < 140) green++;
        }
        Assert.True(red > 200 && green > 200, $"{red} red and {green} green pixels in the scroll view's lines");
    }
}

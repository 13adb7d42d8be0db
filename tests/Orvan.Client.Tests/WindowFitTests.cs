using System.Numerics;
using Orvan.Engine.Raylib;

namespace Orvan.Client.Tests;

public sealed class WindowFitTests
{
    [Theory]
    // A portrait phone on a landscape monitor: limited by 80 % of the monitor height, aspect kept.
    [InlineData(1080, 2340, 1920, 1080, 399, 864)]
    [InlineData(615, 1334, 1280, 1024, 378, 819)]
    // A desktop screen larger than the monitor share: limited by the width.
    [InlineData(2560, 1440, 1920, 1200, 1536, 864)]
    // A screen that already fits keeps its own size instead of being blown up.
    [InlineData(800, 600, 1920, 1080, 800, 600)]
    // Unknown monitor: the fixed fallback, turned for landscape screens.
    [InlineData(1080, 2340, 0, 0, 450, 800)]
    [InlineData(1920, 1080, 0, 1080, 800, 450)]
    public void Window_size_fits_the_screen_into_the_monitor(int sw, int sh, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowFit.WindowSize(sw, sh, mw, mh));
    }

    [Theory]
    // Window narrower than the target's shape: bars above and below.
    [InlineData(400, 1000, 100, 200, 0, 100, 400, 800)]
    // Window wider than the target's shape: bars left and right.
    [InlineData(1000, 400, 100, 200, 400, 0, 200, 400)]
    [InlineData(378, 819, 1080, 2340, 0, 0, 378, 819)]
    public void Letterbox_centres_the_target_scaled_to_fit(int ww, int wh, int tw, int th, float x, float y, float w, float h)
    {
        var box = WindowFit.Letterbox(ww, wh, tw, th);

        Assert.Equal(x, box.X, 0.01f);
        Assert.Equal(y, box.Y, 0.01f);
        Assert.Equal(w, box.Width, 0.01f);
        Assert.Equal(h, box.Height, 0.01f);
    }

    [Theory]
    // Window 1000 × 400 showing a 100 × 200 target at x 400..600, scale 2.
    [InlineData(400, 0, 0, 0)]
    [InlineData(600, 400, 100, 200)]
    [InlineData(500, 200, 50, 100)]
    // On the left bar: outside the target, not clamped onto its edge.
    [InlineData(300, 200, -50, 100)]
    public void Window_points_map_to_target_pixels_through_the_letterbox(float px, float py, float ex, float ey)
    {
        var p = WindowFit.WindowToTarget(new Vector2(px, py), 1000, 400, 100, 200);

        Assert.Equal(ex, p.X, 0.01f);
        Assert.Equal(ey, p.Y, 0.01f);
    }

    [Fact]
    public void A_minimised_window_of_size_zero_maps_to_the_origin_instead_of_dividing_by_zero()
    {
        Assert.Equal(Vector2.Zero, WindowFit.WindowToTarget(new Vector2(5, 5), 0, 0, 100, 200));
        Assert.Equal((0f, 0f, 0f, 0f), WindowFit.Letterbox(0, 0, 100, 200));
    }
}

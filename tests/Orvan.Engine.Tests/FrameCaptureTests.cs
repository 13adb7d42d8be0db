/*
 * Tests how a finished frame is copied into a PixelTexture, and the sizes, formats and thread
 * rules of the textures and clip regions around it. The headless backend hands out FramePixels as
 * the picture of a frame, so a test sets that array, runs a frame and only then calls
 * FrameCapture.ReadPixels. Callers give rectangles with a bottom-left origin while pixel rows are
 * stored top-down, so most expected values here involve a vertical flip. The 8 × 6 frame is small
 * enough to work every coordinate out by hand.
 */
using Orvan.Engine;

namespace Orvan.Engine.Tests;

/// <summary>Reading the finished frame into run-time textures: clipping, origins, byte layouts and when reads are refused.</summary>
public sealed class FrameCaptureTests : IDisposable
{
    /// <summary>
    /// Width and height differ so that a mix-up of the two axes shows up as a wrong pixel or a
    /// wrong clip.
    /// </summary>
    private const int FrameWidth = 8, FrameHeight = 6;
    private readonly TestEngine _engine = new();

    /// <summary>
    /// The field initializer has already built the engine when this body runs, so the resolution is
    /// set on a live engine.
    /// </summary>
    public FrameCaptureTests() => ScreenInfo.SetResolution(FrameWidth, FrameHeight, false);

    public void Dispose() => _engine.Dispose();

    // A frame whose pixel at (x, y), top-left origin, is (x, y, 100, 200).
    private static byte[] Picture()
    {
        var rgba = new byte[FrameWidth * FrameHeight * 4];
        for (int y = 0; y < FrameHeight; y++)
        for (int x = 0; x < FrameWidth; x++)
        {
            // Four bytes per pixel, rows from the top: pixel (2, 1) starts at (1 × 8 + 2) × 4 =
            // 40.
            int at = (y * FrameWidth + x) * 4;
            (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = ((byte)x, (byte)y, 100, 200);
        }
        return rgba;
    }

    /// <summary>
    /// Copies one pixel out by its row from the top, the order in which the texture stores its
    /// rows, and works for each format because the stride comes from BytesPerPixel.
    /// </summary>
    private static byte[] PixelAt(PixelTexture t, int column, int rowFromTop) =>
        t.Pixels.Slice((rowFromTop * t.Width + column) * t.BytesPerPixel, t.BytesPerPixel).ToArray();

    [Fact]
    public void A_whole_frame_read_into_an_rgb_texture_keeps_rows_top_down_and_drops_alpha()
    {
        _engine.Backend.FramePixels = Picture();
        _engine.Frames(1);
        var texture = new PixelTexture(FrameWidth, FrameHeight, PixelFormat.Rgb);

        Assert.True(FrameCapture.ReadPixels(texture, new PixelArea(0, 0, FrameWidth, FrameHeight), 0, 0));

        Assert.Equal(FrameWidth * FrameHeight * 3, texture.Pixels.Length);
        // Each pixel carries its own coordinates, so a flipped, shifted or transposed copy fails
        // at the first pixel that moved.
        for (int y = 0; y < FrameHeight; y++)
        for (int x = 0; x < FrameWidth; x++)
            Assert.Equal(new byte[] { (byte)x, (byte)y, 100 }, PixelAt(texture, x, y));
    }

    [Fact]
    public void A_bottom_left_rectangle_lands_at_a_bottom_left_offset_and_uploads_only_after_apply()
    {
        _engine.Backend.FramePixels = Picture();
        _engine.Frames(1);
        var texture = new PixelTexture(4, 4, PixelFormat.Rgba);
        // The version is the visible sign of an upload, so it is remembered before the read and
        // compared before and after Apply.
        int version = texture.Version;

        // Screen x 1..2 and the bottom two rows (top-down rows 4 and 5) go to texture x 1..2, one row up from its bottom.
        Assert.True(FrameCapture.ReadPixels(texture, new PixelArea(1, 0, 2, 2), 1, 1));

        // The backend is asked in top-down rows: a rectangle 2 high at bottom-left y 0 in a frame
        // 6 high starts at row 6 - 0 - 2 = 4.
        Assert.Equal(new PixelArea(1, 4, 2, 2), _engine.Backend.LastFrameRead);
        // The destination flips the same way: in a texture 4 high, y 1 with height 2 covers rows 4
        // - 1 - 2 = 1 and 2 from the top. The second byte is the source row, so 4 must sit above
        // 5.
        Assert.Equal(new byte[] { 1, 4, 100, 200 }, PixelAt(texture, 1, 1));
        Assert.Equal(new byte[] { 2, 4, 100, 200 }, PixelAt(texture, 2, 1));
        Assert.Equal(new byte[] { 1, 5, 100, 200 }, PixelAt(texture, 1, 2));
        Assert.Equal(new byte[] { 2, 5, 100, 200 }, PixelAt(texture, 2, 2));
        // Pixels next to the copied block keep their initial zeros, which shows that nothing was
        // written outside the rectangle.
        Assert.Equal(new byte[4], PixelAt(texture, 0, 1));
        Assert.Equal(new byte[4], PixelAt(texture, 1, 3));
        Assert.Equal(new byte[4], PixelAt(texture, 3, 2));
        Assert.Equal(version, texture.Version);
        texture.Apply();
        Assert.NotEqual(version, texture.Version);
    }

    /// <summary>
    /// Cutting one side must move the other by the same amount. In the second row the screen
    /// rectangle starts at (-2, -1), so 2 columns and 1 row are lost: the source becomes (0, 0, 2,
    /// 2) and the destination starts at (2, 1). A negative destination works in reverse and moves
    /// the source start. The rows with int limits have edges that do not fit in an int when added,
    /// and must still come out empty.
    /// </summary>
    public static TheoryData<PixelArea, int, int, int, int, PixelArea, PixelArea> Clips => new()
    {
        // screen rectangle, destination, texture size → source read, destination written (all bottom-left origin)
        { new(2, 1, 3, 2), 0, 0, 4, 4, new(2, 1, 3, 2), new(0, 0, 3, 2) },
        { new(-2, -1, 4, 3), 0, 0, 4, 4, new(0, 0, 2, 2), new(2, 1, 2, 2) },
        { new(6, 4, 5, 5), 0, 0, 4, 4, new(6, 4, 2, 2), new(0, 0, 2, 2) },
        { new(0, 0, 8, 6), 2, 3, 4, 4, new(0, 0, 2, 1), new(2, 3, 2, 1) },
        { new(0, 0, 4, 4), -1, -2, 4, 4, new(1, 2, 3, 2), new(0, 0, 3, 2) },
        { new(10, 10, 3, 3), 0, 0, 4, 4, default, default },
        { new(0, 0, -3, 4), 0, 0, 4, 4, default, default },
        { new(0, 0, 4, 4), 4, 0, 4, 4, default, default },
        { new(int.MaxValue - 1, 0, int.MaxValue, 5), 0, 0, 4, 4, default, default },
        { new(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue), 0, 0, 4, 4, default, default },
        { new(0, 0, 8, 6), int.MinValue, int.MaxValue, 4, 4, default, default },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Copies_are_clipped_to_the_frame_and_the_texture(PixelArea screen, int destX, int destY, int textureWidth, int textureHeight, PixelArea source, PixelArea dest)
    {
        // Only arithmetic is tested here, so no picture is set and no frame is run.
        var (s, d) = FrameCapture.ClipCopy(screen, destX, destY, FrameWidth, FrameHeight, textureWidth, textureHeight);

        Assert.Equal((source, dest), (s, d));
    }

    [Fact]
    public void A_read_outside_the_frame_copies_nothing_and_does_not_fail()
    {
        _engine.Backend.FramePixels = Picture();
        _engine.Frames(1);
        var texture = new PixelTexture(4, 4, PixelFormat.Rgb);

        // True means the read was possible, not that pixels were copied: the rectangle misses the
        // frame entirely and the texture stays zero.
        Assert.True(FrameCapture.ReadPixels(texture, new PixelArea(-50, 900, 10, 10), 0, 0));

        Assert.All(texture.Pixels.ToArray(), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Tries a read while a frame is still open. Result is nullable so that a callback that never
    /// ran (null) differs from a refused read (false).
    /// </summary>
    private sealed class MidFrameReader : Component
    {
        public PixelTexture Texture { get; } = new(2, 2, PixelFormat.Rgb);
        public bool? Result { get; private set; }
        // The overlay phase draws into the open frame.
        protected override void OnOverlay() => Result = FrameCapture.ReadPixels(Texture, new PixelArea(0, 0, 2, 2), 0, 0);
    }

    [Fact]
    public void Reads_fail_before_the_first_frame_inside_a_frame_and_without_a_picture()
    {
        var texture = new PixelTexture(2, 2, PixelFormat.Rgb);
        // No frame has been run yet, so there is nothing finished to read.
        Assert.False(FrameCapture.ReadPixels(texture, new PixelArea(0, 0, 2, 2), 0, 0));

        // Headless frames have no picture of their own.
        _engine.Frames(1);
        Assert.False(FrameCapture.ReadPixels(texture, new PixelArea(0, 0, 2, 2), 0, 0));

        _engine.Backend.FramePixels = Picture();
        var reader = new SceneObject("reader").AddComponent<MidFrameReader>();
        _engine.Frames(1);
        // Assert.False also fails on null, so this proves the overlay callback ran and was turned
        // down.
        Assert.False(reader.Result);
        Assert.All(reader.Texture.Pixels.ToArray(), b => Assert.Equal(0, b));
        // The same texture and rectangle work once the frame has closed, so the refusal came from
        // the timing and not from the arguments.
        Assert.True(FrameCapture.ReadPixels(reader.Texture, new PixelArea(0, 0, 2, 2), 0, 0));
        // Log lines reach listeners at the next frame's start.
        _engine.Frames(1);
        Assert.Contains(_engine.Logs, l => l.Contains("end-of-frame task"));
    }

    [Fact]
    public void A_grey_alpha_texture_is_refused_with_a_clear_error()
    {
        // The format alone causes the refusal: no frame has run, yet the call throws instead of
        // returning false.
        var e = Assert.Throws<ArgumentException>(() => FrameCapture.ReadPixels(new PixelTexture(2, 2, PixelFormat.GrayAlpha), new PixelArea(0, 0, 2, 2), 0, 0));
        Assert.Contains("RGB or RGBA", e.Message);
    }

    [Theory]
    [InlineData(PixelFormat.GrayAlpha, 2)]
    [InlineData(PixelFormat.Rgba, 4)]
    [InlineData(PixelFormat.Rgb, 3)]
    public void Pixel_textures_store_their_format_s_bytes_per_pixel(PixelFormat format, int bytes)
    {
        var t = new PixelTexture(5, 3, format);

        Assert.Equal(bytes, t.BytesPerPixel);
        Assert.Equal(5 * 3 * bytes, t.Pixels.Length);
        // One byte more than width × height × bytes per pixel is refused, so a buffer must match
        // the texture's size.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new byte[5 * 3 * bytes + 1]));
    }

    [Theory]
    [InlineData(10.2f, 20.7f, 30.5f, 40f, 10, 20, 21, 20)]
    [InlineData(0f, 0f, 100f, 50f, 0, 0, 100, 50)]
    [InlineData(30f, 10f, 20f, 5f, 30, 10, 0, 0)]
    [InlineData(float.NaN, 0f, 10f, 10f, 0, 0, 10, 10)]
    [InlineData(-1e30f, -1e30f, 1e30f, 1e30f, -(1 << 24), -(1 << 24), 1 << 25, 1 << 25)]
    public void A_clip_region_scissors_every_pixel_it_touches(float minX, float minY, float maxX, float maxY, int x, int y, int width, int height)
    {
        // Minimum edges round down and maximum edges round up: 10.2 to 30.5 covers pixels 10 to
        // 31, a width of 21. Swapped edges give a zero size, NaN counts as 0, and huge values are
        // clamped to ±2^24, which makes the widest span 2^25.
        Assert.Equal(new ScissorRect(x, y, width, height), new ClipRegion(minX, minY, maxX, maxY).Scissor);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(RenderTexture.MaxSize + 1, 10)]
    public void Render_textures_refuse_impossible_sizes(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height));
    }

    [Fact]
    public void A_render_texture_is_released_once_and_only_on_the_main_thread()
    {
        var target = new RenderTexture(16, 8);
        Exception? offThread = null;
        var worker = new Thread(() =>
        {
            // The exception is caught on the worker and checked on the test thread, because one
            // that escaped a thread would end the whole test process.
            try { _ = new RenderTexture(4, 4); }
            catch (Exception e) { offThread = e; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(offThread);

        // The second call must do nothing: the backend has to see the texture exactly once, which
        // Assert.Single checks below.
        target.Release();
        target.Release();

        Assert.True(target.IsReleased);
        Assert.Same(target, Assert.Single(_engine.Backend.ReleasedTextures));
    }
}

/*
 * Checks the boundary between the glyph cache and the rasteriser behind it, first with none
 * installed, then with a counting fake, then with the raylib one called directly. The installed
 * rasteriser is global state, so tests that remove or replace it put the raylib one back in a
 * finally block; otherwise later tests that draw glyphs would fail. Advances and line metrics come
 * from the face, not from the rasteriser.
 */
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

/// <summary>The glyph cache rasterises only through the installed <see cref="IGlyphRasterizer"/>, and the raylib one keeps its traps out.</summary>
public sealed class GlyphRasterizerSeamTests
{
    /// <summary>Hands out one fixed 3 × 2 bitmap for every glyph and counts the calls.</summary>
    private sealed class StampRasterizer : IGlyphRasterizer
    {
        /// <summary>
        /// Six different values, so that a swapped row or column shows up in the pixel comparison.
        /// </summary>
        public static readonly byte[] Stamp = [10, 20, 30, 40, 50, 60];
        public int Calls { get; private set; }
        public int LastFaceOffset { get; private set; } = -1;
        public string Name => "stamp";

        public GlyphBitmap Rasterize(ReadOnlySpan<byte> font, int faceOffset, int pixelSize, int codepoint)
        {
            Calls++;
            LastFaceOffset = faceOffset;
            // Hands out a copy, so nothing done to the bitmap can alter the expected bytes.
            return new GlyphBitmap(3, 2, -1, 7, (byte[])Stamp.Clone());
        }
    }

    [Fact]
    public void Without_a_rasteriser_drawing_a_glyph_fails_saying_how_to_install_one_and_caches_nothing()
    {
        var cache = new GlyphCache(pageSize: 128);
        var face = TestFonts.DejaVuSans;
        GlyphRasterization.Uninstall();
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => cache.GetGlyph(face, 20, 'A'));
            Assert.Contains("GlyphRasterization.Install", e.Message);
            Assert.Contains("EngineOptions.GlyphRasterizer", e.Message);
            // A failed glyph must leave no entry behind, or the retry at the end would find that
            // instead of rasterising.
            Assert.Equal(0, cache.Count);
            // Measuring and wrapping read the font's own tables: the packer lays labels out with no rasteriser.
            Assert.True(face.MeasureLine("Wrap me", 20).Width > 0);
            // The width is that of "Wrap me" plus one pixel, so those two words fit and "please"
            // goes to a second line.
            Assert.Equal(2, TextWrapper.Wrap(face, "Wrap me please", 20, face.MeasureLine("Wrap me", 20).Width + 1).Lines.Count);
        }
        finally
        {
            GlyphRasterization.Install(TestRasterizer.Raylib);
        }
        Assert.True(cache.GetGlyph(face, 20, 'A').HasBitmap, "Once installed, the glyph that failed rasterises.");
    }

    [Fact]
    public void The_rasteriser_handed_in_at_start_up_fills_the_cache_pixel_for_pixel_with_its_placement()
    {
        var stamp = new StampRasterizer();
        // Clears the state of an earlier start, so that Initialize installs the stamp from these
        // options.
        EngineLoop.ResetForTests();
        try
        {
            EngineLoop.Initialize(new HeadlessBackend(), new EngineOptions { GlyphRasterizer = stamp });
            Assert.Same(stamp, GlyphRasterization.Current);
            var cache = new GlyphCache(pageSize: 64);
            var face = TestFonts.MicroHei.Faces[1];

            var entry = cache.GetGlyph(face, 20, '中');

            // The face is the second of a collection, yet the rasteriser gets offset 0: it is
            // handed data in which the face starts at the beginning. The raylib rasteriser depends
            // on this, as it refuses an offset of 12 in the test below.
            Assert.Equal((1, 0), (stamp.Calls, stamp.LastFaceOffset));
            Assert.Equal((3, 2, -1, 7), (entry.Rect.Width, entry.Rect.Height, entry.BearingX, entry.BearingY));
            Assert.Equal(face.GetAdvance('中', 20), entry.Advance);
            var page = cache.Pages[entry.Page];
            var pixels = new List<byte>();
            // Slices three pixels from each of the two rows, stepping by the page's width, to
            // rebuild the six stamped bytes in order.
            for (int y = 0; y < 2; y++) pixels.AddRange(page.Pixels.Slice((entry.Rect.Y + y) * page.Width + entry.Rect.X, 3).ToArray());
            Assert.Equal(StampRasterizer.Stamp, pixels);
        }
        finally
        {
            EngineLoop.ResetForTests();
            GlyphRasterization.Install(TestRasterizer.Raylib);
        }
    }

    // raylib given a collection, or asked for a face further in, silently rasterises its built-in font instead.
    [Theory]
    [InlineData("collection", 0)]
    [InlineData("face offset", 12)]
    public void The_raylib_rasteriser_refuses_what_raylib_would_get_silently_wrong(string what, int faceOffset)
    {
        // Each case is wrong in one way only: a collection at offset 0, or a standalone font at a
        // non-zero offset.
        byte[] data = what == "collection" ? TestFonts.Bytes(TestFonts.MicroHeiPath) : TestFonts.Bytes(TestFonts.DejaVuSansPath);

        var e = Assert.Throws<NotSupportedException>(() => new RaylibGlyphRasterizer().Rasterize(data, faceOffset, 24, '中'));
        Assert.Contains("standalone", e.Message);
    }

    [Fact]
    public void The_raylib_rasteriser_places_glyphs_from_the_baseline_at_every_size()
    {
        var raylib = new RaylibGlyphRasterizer();
        var face = TestFonts.Loma;
        byte[] data = TestFonts.Bytes(TestFonts.LomaPath);
        foreach (int size in new[] { 7, 16, 33, 64 })
        {
            var ko = raylib.Rasterize(data, 0, size, 'ก');
            var space = raylib.Rasterize(data, 0, size, ' ');
            var metrics = face.GetMetrics(size);

            // A consonant sits on the baseline and stays under the ascent, whatever rounding the size brings.
            Assert.InRange(ko.BearingY - ko.Height, -1, 1);
            Assert.InRange(ko.BearingY, 1, (int)Math.Ceiling(metrics.Ascent));
            // One coverage byte per pixel, with no row padding. A space has no array at all rather
            // than an empty one.
            Assert.Equal(ko.Width * ko.Height, ko.Pixels!.Length);
            Assert.Null(space.Pixels);
            Assert.Equal((0, 0), (space.Width, space.Height));
        }
    }
}

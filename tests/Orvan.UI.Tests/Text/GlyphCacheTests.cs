/*
 * Exercises GlyphCache with real fonts. GetGlyph looks up a face, size and codepoint, rasterises
 * on a miss, packs the bitmap into a page and returns an entry with the page index, rectangle,
 * bearings and advance. Pages carry a version and a dirty rectangle that tell a renderer what to
 * upload, and a cache that runs out of pages flushes and raises its Generation. Each test makes
 * its own cache, so its counters start at zero; Ink and Mark at the end inspect pages pixel by
 * pixel.
 */
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;
using Raylib_cs;

namespace Orvan.UI.Tests.Text;

public sealed class GlyphCacheTests
{
    // ---- Rasterising ----

    [Fact]
    public void Glyphs_rasterise_with_no_window_open_and_their_ink_lies_inside_their_rect()
    {
        // A window left open by another test would make this one prove nothing, so its absence is
        // checked first.
        Assert.False(Raylib.IsWindowReady(), "This test must run with no window open.");
        var cache = new GlyphCache(pageSize: 256);
        var face = TestFonts.DejaVuSans;

        var entries = "AgW@".Select(c => cache.GetGlyph(face, 32, c)).ToArray();

        var page = Assert.Single(cache.Pages);
        foreach (var e in entries)
        {
            Assert.True(e.HasBitmap, $"U+{e.Codepoint:X4} has no bitmap.");
            Assert.True(Ink(page, e.Rect) > 0, $"U+{e.Codepoint:X4}'s rect {e.Rect} holds no ink.");
        }
        // Outside the rects and the page's solid block (the padding and the free space) the page stays blank.
        var covered = new bool[page.Width * page.Height];
        foreach (var e in entries) Mark(covered, page.Width, e.Rect);
        // The page's own solid block holds ink that belongs to no glyph; left unmarked, it would
        // fail the blank check below.
        Mark(covered, page.Width, page.SolidRect);
        for (int i = 0; i < covered.Length; i++)
            if (!covered[i]) Assert.True(page.Pixels[i] == 0, $"Pixel ({i % page.Width}, {i / page.Width}) outside every glyph holds {page.Pixels[i]}.");
    }

    [Fact]
    public void Bearings_put_capitals_on_the_baseline_and_descenders_below_it()
    {
        var cache = new GlyphCache();
        var face = TestFonts.DejaVuSans;
        var metrics = face.GetMetrics(40);

        var h = cache.GetGlyph(face, 40, 'H');
        var g = cache.GetGlyph(face, 40, 'g');

        // BearingY is the height of the glyph's top above the baseline, so subtracting the
        // rectangle's height gives its bottom edge. A glyph 29 px tall with its top 29 px up ends
        // at 0; one pixel either way allows for rounding.
        Assert.InRange(h.BearingY - h.Rect.Height, -1, 1);
        Assert.InRange(h.BearingY, 1, (int)Math.Ceiling(metrics.Ascent));
        // Values below zero lie under the baseline. The tail of 'g' must reach deeper than half
        // the descent, so a mere rounding error cannot pass.
        Assert.True(g.BearingY - g.Rect.Height < -metrics.Descent / 2, $"'g' bottom {g.BearingY - g.Rect.Height} px is not below the baseline.");
        Assert.Equal(face.GetAdvance('H', 40), h.Advance);
        Assert.InRange(h.BearingX, 0, 10);
    }

    [Fact]
    public void The_same_glyph_asked_twice_is_rasterised_once_and_sizes_and_faces_are_separate()
    {
        var cache = new GlyphCache();
        var sans = TestFonts.DejaVuSans;

        var first = cache.GetGlyph(sans, 20, 'Q');
        var second = cache.GetGlyph(sans, 20, 'Q');

        Assert.Equal(1, cache.RasterizedCount);
        Assert.Equal(first, second);
        var bigger = cache.GetGlyph(sans, 30, 'Q');
        var mono = cache.GetGlyph(TestFonts.DejaVuMono, 20, 'Q');
        // RasterizedCount counts the work done and Count the entries held. Three distinct keys,
        // sans at 20, sans at 30 and mono at 20, give 3 for both.
        Assert.Equal(3, cache.RasterizedCount);
        Assert.True(bigger.Rect.Height > first.Rect.Height);
        Assert.NotEqual(first.Rect, mono.Rect);
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void A_space_takes_no_room_in_a_page_but_keeps_its_advance()
    {
        var cache = new GlyphCache();

        var space = cache.GetGlyph(TestFonts.DejaVuSans, 24, ' ');

        Assert.False(space.HasBitmap);
        Assert.True(space.Rect.IsEmpty);
        Assert.Equal(TestFonts.DejaVuSans.GetAdvance(' ', 24), space.Advance);
        // A glyph with no bitmap does not even cause the first page to be made.
        Assert.Empty(cache.Pages);
    }

    // ---- Pages ----

    [Fact]
    public void Thousands_of_cjk_glyphs_fill_several_pages_without_overlap()
    {
        var cache = new GlyphCache(pageSize: 512, padding: 1, maxPages: 64);
        var face = TestFonts.MicroHei.Faces[0];
        var entries = new List<GlyphEntry>();

        // Runs through 3,000 consecutive Han codepoints, U+4E00 to U+59B7.
        for (int c = 0x4E00; c < 0x4E00 + 3000; c++)
            entries.Add(cache.GetGlyph(face, 24, c));

        Assert.Equal(3000, cache.RasterizedCount);
        Assert.True(cache.Pages.Count > 1, $"3,000 glyphs at 24 px fit in {cache.Pages.Count} page.");
        // The checks below depend on this: after a flush the earlier entries would point into
        // pages that no longer hold them. The limit of 64 pages leaves room enough.
        Assert.Equal(0, cache.Generation);
        Assert.Equal(entries.Count(e => e.HasBitmap), cache.Pages.Sum(p => p.GlyphCount));
        var covered = cache.Pages.Select(p => new bool[p.Width * p.Height]).ToArray();
        foreach (var e in entries.Where(e => e.HasBitmap))
        {
            var page = cache.Pages[e.Page];
            Assert.True(e.Rect.X >= cache.Padding && e.Rect.Y >= cache.Padding && e.Rect.Right <= page.Width - cache.Padding && e.Rect.Bottom <= page.Height - cache.Padding,
                $"U+{e.Codepoint:X4}'s rect {e.Rect} is not inside page {e.Page} with its padding.");
            // Grow each rect by the padding on the right and bottom: neighbours must keep a blank gap.
            var padded = e.Rect with { Width = e.Rect.Width + cache.Padding, Height = e.Rect.Height + cache.Padding };
            // With a padding of 1, a glyph at X 1 that is 10 wide marks columns 1 to 11, so its
            // neighbour can start at 12 at the earliest. Mark clips to the page, so the added
            // strip may run past the edge.
            Assert.True(Mark(covered[e.Page], page.Width, padded), $"U+{e.Codepoint:X4}'s rect {e.Rect} overlaps another glyph in page {e.Page}.");
        }
    }

    [Fact]
    public void Every_write_gives_a_page_a_new_version_and_a_dirty_rect_until_uploaded()
    {
        var cache = new GlyphCache(pageSize: 128);
        var face = TestFonts.DejaVuSans;
        var a = cache.GetGlyph(face, 20, 'a');
        var page = cache.Pages[0];
        int version = page.Version;
        Assert.False(page.DirtyRect.IsEmpty);

        // Plays the renderer's part. It clears the dirty rectangle but leaves the version alone,
        // as the comparison after the cache hit shows.
        page.MarkUploaded();
        Assert.True(page.DirtyRect.IsEmpty);
        cache.GetGlyph(face, 20, 'a');
        Assert.Equal(version, page.Version);
        Assert.True(page.DirtyRect.IsEmpty, "A cache hit must not dirty the page.");

        var b = cache.GetGlyph(face, 20, 'b');
        Assert.NotEqual(version, page.Version);
        // The rectangle is exactly that of 'b' only because the upload mark cleared what 'a' had
        // left.
        Assert.Equal(b.Rect, page.DirtyRect);
        // Two rectangles overlap only when they overlap on both axes, so one failed comparison is
        // enough to keep them apart.
        Assert.False(a.Rect.X < b.Rect.Right && b.Rect.X < a.Rect.Right && a.Rect.Y < b.Rect.Bottom && b.Rect.Y < a.Rect.Bottom,
            $"'a' at {a.Rect} and 'b' at {b.Rect} overlap.");
    }

    [Fact]
    public void A_full_cache_flushes_and_starts_again_with_new_page_versions()
    {
        var cache = new GlyphCache(pageSize: 64, padding: 1, maxPages: 2);
        var face = TestFonts.MicroHei.Faces[0];
        // Which page object showed each version: a page made after a flush must not repeat a version an earlier
        // page had, or the renderer, comparing versions per page index, would skip its upload.
        var owners = new Dictionary<int, GlyphAtlasPage>();

        for (int c = 0x4E00; c < 0x4E00 + 40; c++)
        {
            var e = cache.GetGlyph(face, 24, c);
            Assert.InRange(e.Page, 0, 1);
            // Looks at the pages after every glyph, since a flush may replace them at any step.
            // One page may show many versions, but a version may belong to only one page object.
            foreach (var p in cache.Pages)
            {
                if (owners.TryGetValue(p.Version, out var owner))
                    Assert.Same(owner, p);
                else
                    owners[p.Version] = p;
            }
        }

        Assert.True(cache.Generation > 0, "40 glyphs of 24 px cannot fit two 64-pixel pages without a flush.");
        Assert.InRange(cache.Pages.Count, 1, 2);
        // Entries from before the flush must be gone from the count too, or it would exceed what
        // the present pages hold.
        Assert.Equal(cache.Pages.Sum(p => p.GlyphCount), cache.Count);
    }

    [Fact]
    public void Gray_alpha_copies_put_full_white_under_the_coverage()
    {
        var cache = new GlyphCache(pageSize: 128);
        var e = cache.GetGlyph(TestFonts.DejaVuSans, 20, 'M');
        var page = cache.Pages[0];
        // Two bytes per pixel: gray first, then alpha.
        var buffer = new byte[2 * e.Rect.Width * e.Rect.Height];

        page.CopyAsGrayAlpha(e.Rect, buffer);

        for (int y = 0; y < e.Rect.Height; y++)
            for (int x = 0; x < e.Rect.Width; x++)
            {
                // In a glyph 10 pixels wide, pixel (3, 1) has its gray at 2 * (1 * 10 + 3) = 26
                // and its alpha at 27. The buffer is packed to the glyph's width, while the page
                // is read with its own width as stride.
                int i = 2 * (y * e.Rect.Width + x);
                Assert.Equal(255, buffer[i]);
                Assert.Equal(page.Pixels[(e.Rect.Y + y) * page.Width + e.Rect.X + x], buffer[i + 1]);
            }
        // Columns 120 to 135 run past the 128-pixel page. The buffer has exactly the 16 * 4 * 2 =
        // 128 bytes needed, so only the rectangle can be the cause.
        Assert.Throws<ArgumentOutOfRangeException>(() => page.CopyAsGrayAlpha(new PixelRect(120, 0, 16, 4), new byte[128]));
        Assert.Throws<ArgumentException>(() => page.CopyAsGrayAlpha(e.Rect, new byte[3]));
    }

    // ---- Missing glyphs ----

    [Theory]
    [InlineData("DejaVuSans", 0x4E2D)]      // a Han character in a Latin font
    [InlineData("DejaVuSans", 0x10FFFD)]    // a private-use codepoint no font maps
    [InlineData("Loma", 0x4E2D)]
    [InlineData("MicroHei", 0x0E01)]        // a Thai letter in a CJK font
    public void A_codepoint_the_face_lacks_falls_back_to_its_replacement_rasterised_once(string font, int codepoint)
    {
        var cache = new GlyphCache();
        var face = TestFonts.Face(font);
        // Checks the premise first: a font that did map the codepoint would make the rest
        // meaningless.
        Assert.False(face.HasGlyph(codepoint));
        Assert.True(face.ReplacementCodepoint > 0, $"{face} has neither U+FFFD nor '?'.");

        var e = cache.GetGlyph(face, 24, codepoint);
        // Asks for a second missing codepoint: the next one if it is valid and also unmapped,
        // otherwise U+10FFFD. For U+4E2D that is U+4E2E when the face lacks it too. Both must
        // share one replacement, which the count of 1 below proves.
        var again = cache.GetGlyph(face, 24, codepoint + 1 <= 0x10FFFF && !face.HasGlyph(codepoint + 1) ? codepoint + 1 : 0x10FFFD);

        Assert.True(e.IsReplacement);
        Assert.Equal(face.ReplacementCodepoint, e.Codepoint);
        Assert.True(e.HasBitmap);
        Assert.Equal(face.GetAdvance(face.ReplacementCodepoint, 24), e.Advance);
        Assert.Equal(e.Rect, again.Rect);
        Assert.Equal(1, cache.RasterizedCount);
        // The face must report the same advance for the missing codepoint, or measured text would
        // differ in width from drawn text.
        Assert.Equal(face.GetAdvance(codepoint, 24), e.Advance);
    }

    [Fact]
    public void Control_and_format_characters_draw_nothing_and_take_no_room()
    {
        var cache = new GlyphCache();
        var face = TestFonts.DejaVuSans;

        foreach (int c in new[] { '\n', '\t', 0x200B, 0x2060 })
        {
            var e = cache.GetGlyph(face, 24, c);
            Assert.False(e.HasBitmap, $"U+{c:X4} has a bitmap.");
            // Tells these characters from codepoints the face lacks, which would draw the
            // replacement glyph.
            Assert.False(e.IsReplacement, $"U+{c:X4} was replaced.");
        }
        Assert.Equal(0f, cache.GetGlyph(face, 24, '\n').Advance);
    }

    // ---- Misuse ----

    [Fact]
    public void Misuse_is_refused_with_a_clear_exception()
    {
        var cache = new GlyphCache(pageSize: 128);

        Assert.Throws<ArgumentNullException>(() => cache.GetGlyph(null!, 20, 'a'));
        // 65 is just over half the 128-pixel page, and the message must point to bigger pages as
        // the way out.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => cache.GetGlyph(TestFonts.DejaVuSans, 65, 'a'));
        Assert.Contains("bigger pages", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => cache.GetGlyph(TestFonts.DejaVuSans, 0, 'a'));
        Assert.Throws<ArgumentOutOfRangeException>(() => cache.GetGlyph(TestFonts.DejaVuSans, 20, -1));
        // 0x110000 is one past the last Unicode codepoint, U+10FFFF.
        Assert.Throws<ArgumentOutOfRangeException>(() => cache.GetGlyph(TestFonts.DejaVuSans, 20, 0x110000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphCache(pageSize: 16));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphCache(padding: -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphCache(maxPages: 0));
    }

    // ---- Helpers ----

    private static int Ink(GlyphAtlasPage page, PixelRect rect)
    {
        int ink = 0;
        for (int y = rect.Y; y < rect.Bottom; y++)
            for (int x = rect.X; x < rect.Right; x++)
                ink += page.Pixels[y * page.Width + x] > 0 ? 1 : 0;
        return ink;
    }

    // Marks a rect's pixels (clipped to the page); false when one was already marked.
    private static bool Mark(bool[] covered, int width, PixelRect rect)
    {
        // The height follows from the array's length, so the array must hold whole rows of the
        // given width.
        int height = covered.Length / width;
        for (int y = rect.Y; y < Math.Min(rect.Bottom, height); y++)
            for (int x = rect.X; x < Math.Min(rect.Right, width); x++)
            {
                // Stops at the first clash, leaving the pixels before it marked; the callers that
                // check the result fail at once.
                if (covered[y * width + x]) return false;
                covered[y * width + x] = true;
            }
        return true;
    }
}

/*
 * Checks that font data is validated when loaded and that what gets through can be rasterised.
 * Small fonts are assembled by TinyFont from a list of glyphs, optionally with one table altered,
 * and passed to UiFont.Load; a loaded face then goes to a GlyphCache made for that test, so its
 * counts and pages start empty. Damaged maps a case name to font bytes, helped by three small
 * builders, and a last test changes random bytes of a real font.
 */
using System.Buffers.Binary;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

/// <summary>
/// stb_truetype reads outlines and the character map without bounds checks, so a damaged font must fail at
/// load with a clear error instead of crashing the process when a glyph is drawn.
/// </summary>
public sealed class RasterizerGuardTests
{
    [Fact]
    public void A_well_formed_tiny_font_loads_and_rasterises_its_square_and_composite()
    {
        // The position in the list is the glyph index: 0 is the empty missing glyph, 1 the square
        // that 'A' maps to, 2 a composite of glyph 1 that 'B' maps to.
        var face = UiFont.Load(TinyFont.Build([[], TinyFont.Square(), TinyFont.Composite(1)]), "tiny").Faces[0];
        var cache = new GlyphCache(pageSize: 128);

        var square = cache.GetGlyph(face, 50, 'A');
        var composite = cache.GetGlyph(face, 50, 'B');

        // 400 units of a 1,000-unit line at 50 px: a 20-pixel square sitting on the baseline.
        Assert.InRange(square.Rect.Width, 20, 21);
        Assert.InRange(square.Rect.Height, 20, 21);
        Assert.InRange(square.BearingY, 20, 21);
        var page = cache.Pages[0];
        // Index of the square's middle pixel, as row times page width plus column; these pages
        // hold one byte per pixel.
        int centre = (square.Rect.Y + square.Rect.Height / 2) * page.Width + square.Rect.X + square.Rect.Width / 2;
        Assert.Equal(255, page.Pixels[centre]);
        Assert.Equal(square.Rect.Width, composite.Rect.Width);
    }

    [Theory]
    [InlineData("composite contains itself", "contains itself")]
    [InlineData("composite cycle through another", "contains itself")]
    [InlineData("composite nests too deep", "nests deeper")]
    [InlineData("composite names a glyph past the end", "uses glyph 9")]
    [InlineData("outline claims more points than its bytes", "outside")]
    [InlineData("contour ends out of order", "out of order")]
    [InlineData("cmap search header too big", "search header")]
    [InlineData("cmap range offset points past the data", "segment 0")]
    [InlineData("cmap of a format the rasteriser asserts on", "format 2")]
    [InlineData("loca format that does not exist", "'loca' format 2")]
    public void A_structure_the_rasteriser_would_trip_on_fails_at_load(string damage, string expected)
    {
        byte[] font = Damaged(damage);

        // Loading alone must throw, before any glyph is asked for, and the message must name both
        // the font and the fault.
        var e = Assert.Throws<InvalidDataException>(() => UiFont.Load(font, "tiny.ttf"));

        Assert.Contains("tiny.ttf", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_glyph_with_a_huge_bounding_box_is_skipped_without_rasterising()
    {
        byte[] huge = TinyFont.Square();
        // Bytes 2 and 6 of a glyph header are its xMin and xMax. The box becomes 65,535 units
        // wide, about 6,550 pixels at size 100, while the page is only 256.
        BinaryPrimitives.WriteInt16BigEndian(huge.AsSpan(2), short.MinValue);
        BinaryPrimitives.WriteInt16BigEndian(huge.AsSpan(6), short.MaxValue);
        var face = UiFont.Load(TinyFont.Build([[], huge]), "huge").Faces[0];
        var cache = new GlyphCache(pageSize: 256);

        var e = cache.GetGlyph(face, 100, 'A');

        Assert.False(e.HasBitmap);
        Assert.Equal(0, cache.RasterizedCount);
        // The advance comes from the font's metrics rather than the bitmap, so text keeps its
        // spacing around a skipped glyph.
        Assert.Equal(face.GetAdvance('A', 100), e.Advance);
    }

    [Fact]
    public void Fonts_with_random_bytes_changed_either_fail_to_load_or_rasterise_without_crashing()
    {
        byte[] good = TestFonts.Bytes(TestFonts.LomaPath);
        // A fixed seed repeats the same changes on each run, so a failure can be reproduced.
        var random = new Random(20261223);
        // The ranges take a start and a count: 0x20 to 0x7E for printable ASCII, and 0x0E01 to
        // 0x0E5A for Thai.
        int[] codepoints = [.. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0x0E01, 0x5A)];
        int loaded = 0;

        for (int round = 0; round < 300; round++)
        {
            // Each round starts from the undamaged bytes, so changes do not pile up; between one
            // and eight bytes are then overwritten.
            byte[] font = (byte[])good.Clone();
            for (int k = 0; k < 1 + round % 8; k++)
                font[random.Next(font.Length)] = (byte)random.Next(256);
            UiFont parsed;
            // InvalidDataException is the only accepted way to refuse a font. Another exception
            // type, such as an index error, fails the test.
            try { parsed = UiFont.Load(font, "fuzzed"); }
            catch (InvalidDataException) { continue; }
            loaded++;
            var cache = new GlyphCache(pageSize: 256);
            foreach (int c in codepoints)
            {
                var g = cache.GetGlyph(parsed.Faces[0], 16, c);
                // A glyph may come back without a bitmap, but one that has a bitmap must lie
                // wholly inside the page.
                Assert.True(!g.HasBitmap || g.Rect.Right <= cache.PageSize && g.Rect.Bottom <= cache.PageSize);
            }
            // The width is not checked, since damaged metrics can give odd values; the call only
            // has to return.
            parsed.Faces[0].MeasureLine("สวัสดี hello", 16);
        }
        // Most single-byte changes land in outline or hinting data and leave a loadable font.
        Assert.True(loaded > 100, $"Only {loaded} of 300 changed fonts loaded; the test no longer reaches the rasteriser.");
    }

    /// <summary>
    /// Composite(n) refers to glyph n, so Composite(2) at index 2 contains itself. The deep case
    /// chains glyphs 1 to 12, each using the next, down to a square at 13. Patching offset 10 of
    /// the square sets its last point index to 200, more points than it has bytes for. In 'cmap',
    /// offset 20 is the search range and 40 the first segment's range offset; offset 50 of 'head'
    /// selects the 'loca' format, where only 0 and 1 exist.
    /// </summary>
    private static byte[] Damaged(string damage) => damage switch
    {
        "composite contains itself" => TinyFont.Build([[], TinyFont.Square(), TinyFont.Composite(2)]),
        "composite cycle through another" => TinyFont.Build([[], TinyFont.Composite(2), TinyFont.Composite(1)]),
        "composite nests too deep" => TinyFont.Build([[], .. Enumerable.Range(2, 12).Select(i => TinyFont.Composite(i)), TinyFont.Square()]),
        "composite names a glyph past the end" => TinyFont.Build([[], TinyFont.Square(), TinyFont.Composite(9)]),
        "outline claims more points than its bytes" => TinyFont.Build([[], Patched(TinyFont.Square(), 10, 200)]),
        "contour ends out of order" => TinyFont.Build([[], TwoContoursBackwards()]),
        "cmap search header too big" => TinyFont.Build([[], TinyFont.Square()], t => TinyFont.Put16(t["cmap"], 20, 0x2000)),
        "cmap range offset points past the data" => TinyFont.Build([[], TinyFont.Square()], t => TinyFont.Put16(t["cmap"], 40, 0x7000)),
        "cmap of a format the rasteriser asserts on" => TinyFont.Build([[], TinyFont.Square()], t => t["cmap"] = WithSecondSubtable(t["cmap"])),
        "loca format that does not exist" => TinyFont.Build([[], TinyFont.Square()], t => TinyFont.Put16(t["head"], 50, 2)),
        _ => throw new ArgumentOutOfRangeException(nameof(damage), damage, "No such damage."),
    };

    /// <summary>
    /// Overwrites two bytes in the given array and returns that same array, so it can be used
    /// inside an expression.
    /// </summary>
    private static byte[] Patched(byte[] glyph, int at, int value)
    {
        TinyFont.Put16(glyph, at, value);
        return glyph;
    }

    // The square's one contour split in two, with the second ending before the first.
    private static byte[] TwoContoursBackwards()
    {
        byte[] square = TinyFont.Square();
        var g = new List<byte>(square[..10]);
        // Two end points, 3 and then 1, replace the single one at bytes 10 and 11; end points must
        // increase, so the second is invalid.
        g.AddRange([0, 3, 0, 1]);
        g.AddRange(square[12..]);
        byte[] result = [.. g];
        // The contour count at offset 0 has to match the two end points, or the data would be read
        // as a different fault.
        TinyFont.Put16(result, 0, 2);
        return result;
    }

    // Keeps the format 4 subtable for our own map but lists a format 2 one last, which the rasteriser picks.
    private static byte[] WithSecondSubtable(byte[] cmap)
    {
        // The incoming table has a 4-byte header and one 8-byte record, so its subtable starts at
        // 12.
        int format4 = cmap.Length - 12;
        // Header, two 8-byte records, the copied format 4 subtable, and 8 bytes for the format 2
        // one.
        var t = new byte[4 + 16 + format4 + 8];
        TinyFont.Put16(t, 2, 2);
        // With two records the first subtable begins at 4 + 16 = 20, and the second directly after
        // it.
        TinyFont.Put16(t, 4, 3); TinyFont.Put16(t, 6, 1); BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(8), 20);
        TinyFont.Put16(t, 12, 0); TinyFont.Put16(t, 14, 3); BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(16), (uint)(20 + format4));
        cmap.AsSpan(12).CopyTo(t.AsSpan(20));
        TinyFont.Put16(t, 20 + format4, 2);
        TinyFont.Put16(t, 22 + format4, 8);
        return t;
    }
}

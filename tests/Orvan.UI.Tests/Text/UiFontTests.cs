/*
 * Tests loading of font files and collections, and the metrics, advances, kerning and line widths
 * their faces report. The metric tests compare values of a face with each other, such as a pair's
 * width with its advances plus kerning, so few absolute pixel numbers are needed. The failure
 * tests build damaged copies of good fonts through Broken, whose helpers find and overwrite fields
 * in the binary header, and expect one exception type with a message that names the font.
 */
using System.Buffers.Binary;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

public sealed class UiFontTests
{
    // ---- Metrics ----

    [Theory]
    [InlineData("DejaVuSans", 12)]
    [InlineData("DejaVuSans", 32)]
    [InlineData("MicroHei", 24)]
    [InlineData("MicroHeiMono", 24)]
    [InlineData("Loma", 20)]
    public void Metrics_are_positive_and_the_line_holds_ascent_and_descent(string font, int size)
    {
        var face = TestFonts.Face(font);
        var m = face.GetMetrics(size);

        Assert.True(m.Ascent > 0, $"{face}: ascent {m.Ascent} at {size} px.");
        Assert.True(m.Descent > 0, $"{face}: descent {m.Descent} at {size} px.");
        Assert.True(m.LineGap >= 0, $"{face}: line gap {m.LineGap} at {size} px.");
        Assert.True(m.LineHeight >= m.Ascent + m.Descent, $"{face}: line height {m.LineHeight} < {m.Ascent} + {m.Descent}.");
        // A pixel size is the ascender-to-descender height.
        Assert.Equal(size, m.Ascent + m.Descent, 3);
        // A loose sanity range that catches a wrong unit scale: at 20 px the letter must advance
        // between 4 and 24 px.
        float advance = face.GetAdvance('a', size);
        Assert.InRange(advance, size * 0.2f, size * 1.2f);
    }

    [Fact]
    public void Metrics_and_advances_scale_linearly_with_the_pixel_size()
    {
        var face = TestFonts.DejaVuSans;

        // 48 is three times 16, so each value must triple; rounding metrics to whole pixels at
        // each size would break this.
        Assert.Equal(face.GetMetrics(16).Ascent * 3, face.GetMetrics(48).Ascent, 3);
        Assert.Equal(face.GetAdvance('W', 16) * 3, face.GetAdvance('W', 48), 3);
    }

    [Fact]
    public void A_monospaced_face_advances_every_letter_alike_and_a_proportional_one_does_not()
    {
        Assert.Equal(TestFonts.DejaVuMono.GetAdvance('i', 20), TestFonts.DejaVuMono.GetAdvance('W', 20));
        Assert.True(TestFonts.DejaVuSans.GetAdvance('i', 20) < TestFonts.DejaVuSans.GetAdvance('W', 20));
    }

    [Fact]
    public void Kerning_pulls_known_pairs_together_and_measuring_includes_it()
    {
        var face = TestFonts.DejaVuSans;
        float kern = face.GetKerning('A', 'V', 32);

        Assert.True(kern < 0, $"DejaVu Sans kerns A–V; got {kern} px.");
        // A pair without kerning must give exactly zero, which shows that the negative value above
        // belongs to the pair and is not a general offset.
        Assert.Equal(0f, face.GetKerning('H', 'H', 32));
        float sum = face.GetAdvance('A', 32) + face.GetAdvance('V', 32);
        Assert.Equal(sum + kern, face.MeasureLine("AV", 32).Width, 3);
    }

    [Fact]
    public void Measuring_a_line_sums_advances_and_gives_one_line_height()
    {
        var face = TestFonts.MicroHei.Faces[0];
        const string text = "中文字体";

        var size = face.MeasureLine(text, 24);

        // The plain sum is enough here because this text gets no kerning; compare the "AV" test,
        // where the kerning has to be added.
        Assert.Equal(text.Sum(c => face.GetAdvance(c, 24)), size.Width, 3);
        Assert.Equal(face.GetMetrics(24).LineHeight, size.Height);
        Assert.Equal(0f, face.MeasureLine("", 24).Width);
        // Control characters take no room, even where the font maps them to a space-wide glyph.
        Assert.Equal(face.MeasureLine("ab", 24).Width, face.MeasureLine("a\t\r\nb", 24).Width, 3);
    }

    /// <summary>
    /// Zero, a negative size and the first size above the maximum. Both the metrics and the
    /// measuring entry point must refuse them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(UiFontFace.MaxPixelSize + 1)]
    public void A_pixel_size_out_of_range_is_refused(int size)
    {
        var face = TestFonts.DejaVuSans;

        Assert.Throws<ArgumentOutOfRangeException>(() => face.GetMetrics(size));
        Assert.Throws<ArgumentOutOfRangeException>(() => face.MeasureLine("a", size));
    }

    // ---- Names and collections ----

    [Fact]
    public void A_single_font_has_one_face_with_its_names()
    {
        var font = UiFont.LoadFile(TestFonts.DejaVuSansPath);

        Assert.False(font.IsCollection);
        var face = Assert.Single(font.Faces);
        Assert.Equal("DejaVu Sans", face.FamilyName);
        Assert.Equal(0, face.FaceIndex);
        Assert.True(face.GlyphCount > 1000);
    }

    [Fact]
    public void A_collection_splits_into_faces_with_their_own_names_and_metrics()
    {
        var font = TestFonts.MicroHei;

        Assert.True(font.IsCollection);
        Assert.Equal(2, font.Faces.Count);
        // FaceIndex is the face's position in the collection, counted from zero in the same order
        // as Faces.
        Assert.Equal([0, 1], font.Faces.Select(f => f.FaceIndex));
        Assert.NotEqual(font.Faces[0].FamilyName, font.Faces[1].FamilyName);
        Assert.All(font.Faces, f => Assert.StartsWith("WenQuanYi Micro Hei", f.FamilyName));
        // The second face is the monospaced one: Latin letters there are wider than in the proportional face.
        Assert.NotEqual(font.Faces[0].GetAdvance('a', 24), font.Faces[1].GetAdvance('a', 24));
        // Equal advances for a narrow and a wide letter show that the second face is monospaced,
        // so the two faces do not share one advance table.
        Assert.Equal(font.Faces[1].GetAdvance('i', 24), font.Faces[1].GetAdvance('m', 24));
    }

    [Fact]
    public void Each_face_of_a_collection_is_a_standalone_font()
    {
        foreach (var face in TestFonts.MicroHei.Faces)
        {
            // Loading the face's own bytes again gives the same face; raylib can only read such standalone data.
            var again = Assert.Single(UiFont.Load(face.Data, "extracted").Faces);
            Assert.Equal(face.FamilyName, again.FamilyName);
            Assert.Equal(face.GlyphCount, again.GlyphCount);
            Assert.Equal(face.GetAdvance('a', 24), again.GetAdvance('a', 24));
        }
    }

    // ---- Broken data ----

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("random")]
    [InlineData("header only")]
    [InlineData("directory cut")]
    [InlineData("cut at a tenth")]
    [InlineData("cut in half")]
    [InlineData("last byte missing")]
    [InlineData("wrong head magic")]
    [InlineData("table offset past the end")]
    [InlineData("collection cut")]
    [InlineData("collection of zero faces")]
    [InlineData("collection face offset past the end")]
    public void A_broken_font_fails_with_a_clear_error_naming_it(string damage)
    {
        byte[] data = Broken(damage);

        // Whatever stage of loading meets the damage, the caller must see InvalidDataException.
        // Assert.Throws wants that exact type, so an index or overflow error escaping from the
        // parser fails the test.
        var e = Assert.Throws<InvalidDataException>(() => UiFont.Load(data, "ui/broken.ttf"));

        Assert.Contains("ui/broken.ttf", e.Message);
        // The prefix is 34 characters long, so a message needs at least 45 to pass: the part after
        // the font's name has to give a reason.
        Assert.True(e.Message.Length > "Cannot load font 'ui/broken.ttf': ".Length + 10, $"{damage}: message too vague: {e.Message}");
    }

    [Fact]
    public void A_missing_file_is_the_usual_io_error()
    {
        Assert.Throws<FileNotFoundException>(() => UiFont.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
        // An empty path must give ArgumentException itself; a derived type such as
        // ArgumentNullException would not pass.
        Assert.Throws<ArgumentException>(() => UiFont.LoadFile(""));
    }

    // The damaged bytes are made here, not passed as theory data, so test discovery does not serialise fonts.
    private static byte[] Broken(string damage)
    {
        byte[] good = TestFonts.Bytes(TestFonts.DejaVuSansPath);
        byte[] collection = TestFonts.Bytes(TestFonts.MicroHeiPath);
        // A font file starts with a 12-byte header followed by 16-byte table records, so 100 bytes
        // end in the middle of the sixth record. Byte 20 is the offset field of the first record,
        // and byte 12 of the "head" table holds its magic number. In a collection the face count
        // is at byte 8 and the face offsets start at byte 12, which makes byte 16 the offset of
        // the second face. Adding 16 to the value written there would overflow a signed 32-bit
        // integer.
        return damage switch
        {
            "empty" => [],
            "text" => "this is not a font at all, only some text"u8.ToArray(),
            "random" => RandomBytes(4096),
            "header only" => good[..12],
            "directory cut" => good[..100],
            "cut at a tenth" => good[..(good.Length / 10)],
            "cut in half" => good[..(good.Length / 2)],
            "last byte missing" => good[..^1],
            "wrong head magic" => Patched(good, TableOffset(good, "head") + 12, 0x12345678),
            "table offset past the end" => Patched(good, 12 + 8, 0x7FFF_0000),
            "collection cut" => collection[..400],
            "collection of zero faces" => Patched(collection, 8, 0),
            "collection face offset past the end" => Patched(collection, 16, 0x7FFF_FFF0),
            _ => throw new ArgumentOutOfRangeException(nameof(damage), damage, "No such damage."),
        };
    }

    /// <summary>
    /// Walks the table directory of a single font, not a collection. The table count is a
    /// big-endian 16-bit number at byte 4. Record i starts at 12 + 16 * i and keeps the table's
    /// offset 8 bytes in: for i = 2 the record is at 44 and the offset at 52.
    /// </summary>
    private static int TableOffset(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            // Tags are compared as four raw bytes, so the tag passed in must be exactly four ASCII
            // characters to match.
            if (font.AsSpan(record, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag)))
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        }
        throw new InvalidOperationException($"The test font has no '{tag}' table.");
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Writes into a clone, so the caller's array keeps its good bytes. The value is stored
    /// big-endian, as font files expect, and four bytes must remain at the offset or the write
    /// throws.
    /// </summary>
    private static byte[] Patched(byte[] data, int offset, uint value)
    {
        byte[] copy = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(offset), value);
        return copy;
    }
}

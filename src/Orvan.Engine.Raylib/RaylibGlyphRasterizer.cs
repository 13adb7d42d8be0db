using System.Buffers.Binary;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>
/// Rasterises single glyphs with raylib's stb_truetype (<see cref="RL.LoadFontData"/>), CPU only: it needs no window
/// and no GL context, so headless runs and tests use it too. One call per glyph re-reads only the face's table
/// directory, so the cost is the rasterisation itself. Thread-safe (no state).
/// </summary>
/// <remarks>
/// raylib reads only a standalone face: given a collection it silently hands back its built-in font, so a collection
/// or a face at another offset is refused here instead. The UI splits collections into standalone faces at load.
/// </remarks>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'

    /// <inheritdoc/>
    public string Name => "raylib";

    /// <inheritdoc/>
    public GlyphBitmap Rasterize(ReadOnlySpan<byte> font, int faceOffset, int pixelSize, int codepoint)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        if (faceOffset != 0 || (font.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(font) == CollectionTag))
            throw new NotSupportedException("raylib rasterises only a standalone font at offset 0; split the face out of its collection first.");
        int ascender = Ascender(font, pixelSize);
        GlyphInfo* glyphs;
        fixed (byte* data = font)
        {
            int cp = codepoint;
            glyphs = RL.LoadFontData(data, font.Length, pixelSize, &cp, 1, FontType.Default);
        }
        if (glyphs == null)
            throw new InvalidDataException($"raylib could not rasterise U+{codepoint:X4}.");
        try
        {
            Image image = glyphs[0].Image;
            // raylib moves the offset from the baseline to the line's top by the truncated ascent; undo that with
            // the same float arithmetic so the bearing is exact.
            int bearingY = ascender - glyphs[0].OffsetY;
            int bearingX = glyphs[0].OffsetX;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                return new GlyphBitmap(0, 0, bearingX, bearingY, null);
            System.Diagnostics.Debug.Assert(image.Format == Raylib_cs.PixelFormat.UncompressedGrayscale, "LoadFontData gives 8-bit coverage.");
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            // raylib hands a space a blank image a line tall; a blank bitmap needs no room in a page.
            if (!pixels.ContainsAnyExcept((byte)0))
                return new GlyphBitmap(0, 0, bearingX, bearingY, null);
            return new GlyphBitmap(image.Width, image.Height, bearingX, bearingY, pixels.ToArray());
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }

    // The ascent in whole pixels as raylib adds it: (int)(ascender × size / (ascender − descender)), from 'hhea', in
    // single-precision float like stb_truetype's ScaleForPixelHeight.
    private static int Ascender(ReadOnlySpan<byte> font, int pixelSize)
    {
        ReadOnlySpan<byte> hhea = Table(font, 0x68686561); // 'hhea'
        if (hhea.Length < 8) throw new InvalidDataException("Font has no usable 'hhea' table.");
        int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (ascender - descender <= 0) throw new InvalidDataException($"Font's 'hhea' gives ascender {ascender} and descender {descender}: no line height.");
        float scale = pixelSize / (float)(ascender - descender);
        return (int)(ascender * scale);
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, uint tag)
    {
        if (font.Length < 12) throw new InvalidDataException($"Font data is {font.Length} bytes long, too short for a font header.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < count && 12 + 16 * i + 16 <= font.Length; i++)
        {
            ReadOnlySpan<byte> record = font.Slice(12 + 16 * i, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) != tag) continue;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset > (uint)font.Length || length > (uint)font.Length - offset) break;
            return font.Slice((int)offset, (int)length);
        }
        return [];
    }
}

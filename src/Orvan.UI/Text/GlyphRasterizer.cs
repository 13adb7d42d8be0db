using Raylib_cs;

namespace Orvan.UI.Text;

/// <summary>
/// Rasterises single glyphs with raylib's stb_truetype (<see cref="Raylib.LoadFontData"/>), CPU only: it needs
/// no window and no GL context. One call per glyph re-reads only the face's table directory, so the cost is the
/// rasterisation itself.
/// </summary>
internal static unsafe class GlyphRasterizer
{
    /// <summary>A glyph's 8-bit coverage bitmap and its placement from the pen on the baseline, in pixels.</summary>
    public readonly record struct Bitmap(int Width, int Height, int BearingX, int BearingY, byte[]? Pixels);

    /// <summary>Rasterises a codepoint the face maps at a pixel size; a glyph without ink (a space) has no pixels.</summary>
    public static Bitmap Rasterize(UiFontFace face, int pixelSize, int codepoint)
    {
        byte[] data = face.Data;
        GlyphInfo* glyphs;
        fixed (byte* font = data)
        {
            int cp = codepoint;
            glyphs = Raylib.LoadFontData(font, data.Length, pixelSize, &cp, 1, FontType.Default);
        }
        if (glyphs == null)
            throw new InvalidDataException($"raylib could not rasterise U+{codepoint:X4} of {face}.");
        try
        {
            Image image = glyphs[0].Image;
            // raylib moves the offset from the baseline to the line's top by the truncated ascent; undo that
            // with the same float arithmetic so the bearing is exact.
            int ascent = (int)face.GetMetrics(pixelSize).Ascent;
            int bearingY = ascent - glyphs[0].OffsetY;
            int bearingX = glyphs[0].OffsetX;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                return new Bitmap(0, 0, bearingX, bearingY, null);
            System.Diagnostics.Debug.Assert(image.Format == PixelFormat.UncompressedGrayscale, "LoadFontData gives 8-bit coverage.");
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            // raylib hands a space a blank image a line tall; a blank bitmap needs no room in a page.
            if (!pixels.ContainsAnyExcept((byte)0))
                return new Bitmap(0, 0, bearingX, bearingY, null);
            return new Bitmap(image.Width, image.Height, bearingX, bearingY, pixels.ToArray());
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }
}

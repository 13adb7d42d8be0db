using Orvan.Engine;
using StbTrueTypeSharp;

namespace Orvan.Bench.Glyphs;

/// <summary>
/// The managed candidate: StbTrueTypeSharp, a C# port of the stb_truetype version raylib bundles, called as raylib
/// calls it (the face set up from its table directory on every call, unhinted bitmap at ScaleForPixelHeight).
/// Kept in the benchmarks only, to compare against <see cref="Engine.Raylib.RaylibGlyphRasterizer"/>.
/// </summary>
internal sealed unsafe class StbSharpGlyphRasterizer : IGlyphRasterizer
{
    public string Name => "StbTrueTypeSharp";

    public GlyphBitmap Rasterize(ReadOnlySpan<byte> font, int faceOffset, int pixelSize, int codepoint)
    {
        var info = new StbTrueType.stbtt_fontinfo();
        fixed (byte* data = font)
        {
            if (StbTrueType.stbtt_InitFont(info, data, faceOffset) == 0)
                throw new InvalidDataException($"StbTrueTypeSharp could not read the face at byte {faceOffset}.");
            float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, pixelSize);
            int glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
            if (glyph <= 0) return default;
            int width, height, x, y;
            byte* bitmap = StbTrueType.stbtt_GetGlyphBitmap(info, scale, scale, glyph, &width, &height, &x, &y);
            try
            {
                // stb_truetype's y offset runs down from the baseline to the bitmap's top.
                if (bitmap == null || width <= 0 || height <= 0) return new GlyphBitmap(0, 0, x, -y, null);
                var pixels = new ReadOnlySpan<byte>(bitmap, width * height);
                if (!pixels.ContainsAnyExcept((byte)0)) return new GlyphBitmap(0, 0, x, -y, null);
                return new GlyphBitmap(width, height, x, -y, pixels.ToArray());
            }
            finally
            {
                if (bitmap != null) StbTrueType.stbtt_FreeBitmap(bitmap, null);
            }
        }
    }
}

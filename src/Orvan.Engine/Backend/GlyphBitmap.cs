namespace Orvan.Engine;

/// <summary>One glyph's 8-bit coverage bitmap and where it goes from the pen on the baseline, in pixels (y down).</summary>
/// <param name="Width">Width of the bitmap in pixels; 0 when there are no pixels.</param>
/// <param name="Height">Height of the bitmap in pixels; 0 when there are no pixels.</param>
/// <param name="BearingX">Pixels from the pen position right to the bitmap's left edge (may be negative).</param>
/// <param name="BearingY">Pixels from the baseline up to the bitmap's top edge (negative for glyphs below the baseline).</param>
/// <param name="Pixels">Coverage, one byte a pixel, rows top to bottom with no gap (Width × Height bytes); null for a glyph without ink. Owned by the caller.</param>
public readonly record struct GlyphBitmap(int Width, int Height, int BearingX, int BearingY, byte[]? Pixels);

namespace Orvan.UI.Text;

/// <summary>
/// Where a cached glyph lies and how it is placed. Drawing a glyph with the pen at (penX, baselineY), y down:
/// its bitmap's top-left goes to (penX + <see cref="BearingX"/>, baselineY − <see cref="BearingY"/>), then the pen
/// moves right by <see cref="Advance"/>.
/// </summary>
/// <param name="Page">Index of the atlas page holding the bitmap, or -1 when the glyph draws nothing (a space).</param>
/// <param name="Rect">The bitmap's pixels in the page (padding excluded); empty when <paramref name="Page"/> is -1.</param>
/// <param name="Advance">Pen advance in pixels (kerning not included).</param>
/// <param name="BearingX">Pixels from the pen position right to the bitmap's left edge (may be negative).</param>
/// <param name="BearingY">Pixels from the baseline up to the bitmap's top edge (negative for glyphs below the baseline).</param>
/// <param name="Codepoint">The codepoint drawn: the one asked for, the face's replacement, or -1 for nothing.</param>
/// <param name="IsReplacement">True when the face lacks the codepoint asked for and a replacement stands in.</param>
public readonly record struct GlyphEntry(int Page, PixelRect Rect, float Advance, int BearingX, int BearingY, int Codepoint, bool IsReplacement)
{
    /// <summary>Gets whether the glyph has a bitmap in a page.</summary>
    public bool HasBitmap => Page >= 0;
}

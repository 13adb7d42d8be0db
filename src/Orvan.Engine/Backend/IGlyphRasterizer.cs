namespace Orvan.Engine;

/// <summary>
/// The seam through which text gets its glyph bitmaps: one rasteriser for the process, chosen at start-up like the
/// backend (<see cref="EngineOptions.GlyphRasterizer"/> or <see cref="GlyphRasterization.Install"/>). Rasterising is
/// CPU work: an implementation needs no window and no GL context, so headless runs and tests use the same one.
/// </summary>
/// <remarks>
/// Metrics, advances and kerning are not asked of the rasteriser: the UI reads them from the font's own tables, so
/// text is measured, wrapped and laid out with no rasteriser installed (the packer does so). What a rasteriser must
/// agree on is the scale: a pixel size is the height from the ascender to the descender line of the face's 'hhea'
/// table, and bitmaps are drawn at that scale, unhinted, with no subpixel offset.
/// </remarks>
public interface IGlyphRasterizer
{
    /// <summary>Gets a short name for logs ("raylib").</summary>
    string Name { get; }

    /// <summary>
    /// Rasterises one codepoint of a face at a pixel size into an 8-bit coverage bitmap. <paramref name="font"/> holds
    /// the font file's bytes and <paramref name="faceOffset"/> is the byte offset of the face's table directory in it
    /// (0 for a single font). The caller hands in faces it has checked (the UI's font loader checks everything an
    /// unchecked rasteriser could read out of bounds). The bytes are read during the call only.
    /// </summary>
    /// <returns>The bitmap and its placement; a codepoint without ink (a space, or one the face does not map) has no pixels.</returns>
    /// <exception cref="InvalidDataException">The face cannot be rasterised.</exception>
    /// <exception cref="NotSupportedException">This rasteriser cannot read a face at <paramref name="faceOffset"/>.</exception>
    GlyphBitmap Rasterize(ReadOnlySpan<byte> font, int faceOffset, int pixelSize, int codepoint);
}

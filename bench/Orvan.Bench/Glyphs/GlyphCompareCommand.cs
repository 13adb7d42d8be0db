using System.Globalization;
using Orvan.Engine.Raylib;

namespace Orvan.Bench.Glyphs;

/// <summary>
/// Compares the managed rasteriser's output with raylib's, glyph by glyph: <c>glyph-compare</c>. For every CJK
/// (WenQuanYi Micro Hei) and Thai (Loma) codepoint the face maps, at 16, 32 and 64 px: bitmaps of a different size,
/// bearings that differ, pixels that differ and by how much at most, and advances against the UI's own.
/// </summary>
internal static class GlyphCompareCommand
{
    public static int Run()
    {
        var raylib = new RaylibGlyphRasterizer();
        var managed = new StbSharpGlyphRasterizer();
        Console.WriteLine("| Script | Size | Glyphs | Other size | Other bearing | Pixels differing | Largest difference | Advances differing |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (string script in new[] { "cjk", "thai" })
        {
            var (face, data, codepoints) = GlyphSamples.Load(script);
            foreach (int size in new[] { 16, 32, 64 })
            {
                int otherSize = 0, otherBearing = 0, maxDelta = 0, otherAdvance = 0;
                long differing = 0, pixels = 0;
                foreach (int cp in codepoints)
                {
                    var a = raylib.Rasterize(data, 0, size, cp);
                    var b = managed.Rasterize(data, 0, size, cp);
                    if ((a.Width, a.Height) != (b.Width, b.Height)) otherSize++;
                    if ((a.BearingX, a.BearingY) != (b.BearingX, b.BearingY) && a.Pixels is not null) otherBearing++;
                    if (ManagedAdvance(data, face, size, cp) != face.GetAdvance(cp, size)) otherAdvance++;
                    if (a.Pixels is null || b.Pixels is null || a.Pixels.Length != b.Pixels.Length) continue;
                    pixels += a.Pixels.Length;
                    for (int i = 0; i < a.Pixels.Length; i++)
                    {
                        int d = Math.Abs(a.Pixels[i] - b.Pixels[i]);
                        if (d == 0) continue;
                        differing++;
                        maxDelta = Math.Max(maxDelta, d);
                    }
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {script} | {size} | {codepoints.Length:N0} | {otherSize} | {otherBearing} | {differing:N0} of {pixels:N0} | {maxDelta} | {otherAdvance} |"));
            }
        }
        return 0;
    }

    // The advance the managed port reports (hmtx × its scale), to set beside the UI's, which the glyph cache uses.
    private static unsafe float ManagedAdvance(byte[] data, Orvan.UI.Text.UiFontFace face, int size, int codepoint)
    {
        var info = new StbTrueTypeSharp.StbTrueType.stbtt_fontinfo();
        fixed (byte* font = data)
        {
            StbTrueTypeSharp.StbTrueType.stbtt_InitFont(info, font, 0);
            int advance, bearing;
            StbTrueTypeSharp.StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
            return advance * StbTrueTypeSharp.StbTrueType.stbtt_ScaleForPixelHeight(info, size);
        }
    }
}

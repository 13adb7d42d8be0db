using Orvan.UI.Text;

namespace Orvan.Bench.Glyphs;

/// <summary>The CJK and Thai faces and codepoints the rasteriser comparison uses (system fonts from apt).</summary>
internal static class GlyphSamples
{
    public const string MicroHeiPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string LomaPath = "/usr/share/fonts/truetype/tlwg/Loma.ttf";

    /// <summary>Gets the face (the collection's first face, copied out standalone) and every codepoint of a script it maps.</summary>
    public static (UiFontFace Face, byte[] Data, int[] Codepoints) Load(string script)
    {
        var (path, first, last) = script switch
        {
            "cjk" => (MicroHeiPath, 0x4E00, 0x9FFF),
            "thai" => (LomaPath, 0x0E00, 0x0E7F),
            _ => throw new ArgumentOutOfRangeException(nameof(script), script, "cjk or thai"),
        };
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} is missing; apt-get install fonts-wqy-microhei fonts-tlwg-loma-ttf", path);
        var face = UiFont.LoadFile(path).Faces[0];
        int[] codepoints = Enumerable.Range(first, last - first + 1).Where(face.HasGlyph).ToArray();
        // The standalone bytes the glyph cache hands its rasteriser.
        return (face, face.Data, codepoints);
    }
}

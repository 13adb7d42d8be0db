using System.Numerics;
using System.Text;
using Orvan.Engine;

namespace Orvan.UI.Text;

/// <summary>
/// The overlay's text drawn with a UI font face and the labels' shared glyph cache: one quad per glyph, one draw per
/// glyph page. Measuring reads the font's tables only; drawing needs the process's glyph rasteriser and draws nothing
/// without one (headless runs without fonts still lay out and hit-test). Main thread.
/// </summary>
public sealed class UiOverlayText : IOverlayText
{
    // The fonts built into the toolkit for the overlay: DejaVu Sans with a CJK cut of WenQuanYi Micro Hei behind it.
    private const string LatinResource = "Orvan.UI.Fonts.DejaVuSans.ttf";
    private const string CjkResource = "Orvan.UI.Fonts.WqyMicroHeiCjk.ttf";

    private readonly UiFontFace _face;
    private readonly List<QuadVertex> _quads = new();

    /// <summary>Creates the overlay's text over <paramref name="face"/> (its fallbacks draw what it lacks).</summary>
    public UiOverlayText(UiFontFace face) => _face = face ?? throw new ArgumentNullException(nameof(face));

    /// <summary>Gets the face text is drawn with.</summary>
    public UiFontFace Face => _face;

    /// <summary>Gets the overlay text over the toolkit's built-in fonts (loaded once).</summary>
    public static UiOverlayText BuiltIn => _builtIn ??= new UiOverlayText(LoadBuiltInFace());

    [NoStaticReset("immutable font data loaded once per process; the glyph cache it draws from is reset on its own")]
    private static UiOverlayText? _builtIn;

    /// <summary>Makes the overlay draw its text with the built-in fonts, unless another text renderer was installed.</summary>
    public static void InstallIfNone() => OverlayGui.Text ??= BuiltIn;

    public float LineHeight(int size) => MathF.Ceiling(_face.GetMetrics(size).LineHeight);

    public float Measure(ReadOnlySpan<char> text, int size) => _face.MeasureLine(text, size).Width;

    public void Draw(IEngineBackend backend, ReadOnlySpan<char> text, float x, float top, int size, ColorF color, ClipRegion? clip)
    {
        if (GlyphRasterization.Current is null || text.IsEmpty) return;
        var cache = UiGlyphPages.Cache;
        size = Math.Clamp(size, 1, cache.MaxPixelSize);
        float baseline = MathF.Round(top + _face.GetMetrics(size).Ascent);
        float pen = x;
        int previous = -1;
        UiFontFace? previousFace = null;
        _quads.Clear();
        int page = -1;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out Rune rune, out int used);
            text = text[used..];
            var face = _face.FaceFor(rune.Value);
            if (previous >= 0 && ReferenceEquals(face, previousFace)) pen += face.GetKerning(previous, rune.Value, size);
            var g = cache.GetGlyph(face, size, rune.Value);
            if (g.Page >= 0 && g.Rect.Width > 0 && g.Rect.Height > 0)
            {
                // Glyphs of another page go out with their own texture.
                if (page >= 0 && g.Page != page) Flush(backend, page, clip);
                page = g.Page;
                var texture = UiGlyphPages.Page(g.Page);
                float x0 = MathF.Round(pen) + g.BearingX, y0 = baseline - g.BearingY;
                float x1 = x0 + g.Rect.Width, y1 = y0 + g.Rect.Height;
                float u0 = g.Rect.X / (float)texture.Width, u1 = (g.Rect.X + g.Rect.Width) / (float)texture.Width;
                float v0 = g.Rect.Y / (float)texture.Height, v1 = (g.Rect.Y + g.Rect.Height) / (float)texture.Height;
                _quads.Add(new QuadVertex(new Vector2(x0, y0), new Vector2(u0, v0), color));
                _quads.Add(new QuadVertex(new Vector2(x0, y1), new Vector2(u0, v1), color));
                _quads.Add(new QuadVertex(new Vector2(x1, y1), new Vector2(u1, v1), color));
                _quads.Add(new QuadVertex(new Vector2(x1, y0), new Vector2(u1, v0), color));
            }
            pen += g.Advance;
            previous = rune.Value;
            previousFace = face;
        }
        if (page >= 0) Flush(backend, page, clip);
    }

    private void Flush(IEngineBackend backend, int page, ClipRegion? clip)
    {
        if (_quads.Count == 0) return;
        backend.DrawQuads(UiGlyphPages.Page(page), null, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads), clip);
        _quads.Clear();
    }

    private static UiFontFace LoadBuiltInFace()
    {
        var face = UiFont.Load(ReadResource(LatinResource), "overlay: DejaVu Sans").Faces[0];
        face.Fallbacks = [UiFont.Load(ReadResource(CjkResource), "overlay: WenQuanYi Micro Hei (CJK cut)").Faces[0]];
        return face;
    }

    private static byte[] ReadResource(string name)
    {
        using var stream = typeof(UiOverlayText).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The UI toolkit was built without its overlay font \"{name}\".");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}

using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Text;

namespace Orvan.UI;

public sealed partial class UiLabel
{
    // How far an italic glyph leans: its x moves right by this times its height above the baseline.
    internal const float ItalicShear = 0.2f;

    // The page texture of each quad of the last FillQuads.
    private readonly List<ITexture> _quadTextures = new();

    internal override int MaxVertices => 4 * Math.Max(1, Layout().QuadBound);

    internal override ITexture? QuadTexture(int quad) => quad < _quadTextures.Count ? _quadTextures[quad] : null;

    private UiTextLayout Layout()
    {
        Update();
        return _layout;
    }

    // Line by line from the top edge: a quad per visible glyph (a second one offset right for bold, both leaning for
    // italic), then the line's underline and strike bars from the solid block of the page the glyphs came from, so
    // they batch with them. Colours come from the runs (the label's colour tints a run unless it is marked [c]); a
    // glyph or bar whose colour is fully transparent draws nothing but keeps its place.
    internal override int FillQuads(Span<UiVertex> into)
    {
        _quadTextures.Clear();
        var layout = Layout();
        if (_face is null || layout.Glyphs.Count == 0) return 0;
        var cache = UiGlyphPages.Cache;
        int size = layout.FinalSize;
        var (x0, _, _, y1) = LocalRect;
        var m = Owner.LocalToWorld;
        float alpha = DrawAlpha;
        var glyphs = layout.Glyphs;
        var lines = layout.Lines;
        int n = 0, g = 0, page = -1;
        for (int line = 0; line < lines.Count; line++)
        {
            float baseline = y1 - line * layout.LineStep - layout.Ascent;
            float left = x0;
            int first = g;
            for (; g < glyphs.Count && glyphs[g].Line == line; g++)
            {
                var glyph = glyphs[g];
                var color = RunColor(glyph.Run, out var style);
                if (color.A <= 0) continue;
                var entry = cache.GetGlyph(_face.FaceFor(glyph.Codepoint), size, glyph.Codepoint);
                if (!entry.HasBitmap) continue;
                color = color with { A = color.A * alpha };
                float shear = (style & UiTextStyle.Italic) != 0 ? ItalicShear : 0;
                n = GlyphQuad(into, n, entry, left + glyph.X, baseline, shear, color, m);
                if ((style & UiTextStyle.Bold) != 0) n = GlyphQuad(into, n, entry, left + glyph.X + layout.BoldOffset, baseline, shear, color, m);
                page = entry.Page;
            }
            if (HasBars(first, g))
            {
                // Bars take the page of the glyphs before them; a line of spaces (or one after a flush) the newest page.
                if (page < 0 || page >= cache.Pages.Count) page = cache.NewestPage();
                var (uTop, uBottom, sTop, sBottom) = BarRows(size, baseline);
                n = Bars(into, n, first, g, UiTextStyle.Underline, left, uTop, uBottom, page, alpha, m);
                n = Bars(into, n, first, g, UiTextStyle.Strike, left, sTop, sBottom, page, alpha, m);
            }
        }
        return n;
    }

    /// <summary>Gets the local rows of the underline and strike bars of a line: below the baseline, and through the middle of the x-height.</summary>
    internal (float UnderTop, float UnderBottom, float StrikeTop, float StrikeBottom) BarRows(int size, float baseline)
    {
        float thickness = BarThickness(size);
        // The x-height is the top of 'x' where the face has one; faces without Latin take half the ascent.
        float xHeight = _face!.HasGlyph('x') ? UiGlyphPages.Cache.GetGlyph(_face, size, 'x').BearingY : _layout.Ascent / 2;
        float middle = baseline + xHeight / 2;
        return (baseline - thickness, baseline - 2 * thickness, middle + thickness / 2, middle - thickness / 2);
    }

    /// <summary>Gets the thickness of a bar at a font size: a sixteenth of it, at least one unit.</summary>
    internal static float BarThickness(int size) => Math.Max(1f, MathF.Round(size / 16f));

    private bool HasBars(int first, int end)
    {
        for (int i = first; i < end; i++)
            if (_layout.Glyphs[i].Run >= 0 && (_runs[_layout.Glyphs[i].Run].Style & (UiTextStyle.Underline | UiTextStyle.Strike)) != 0) return true;
        return false;
    }

    // One bar per stretch of neighbouring glyphs of a line with the style and one colour, from the first one's pen
    // position to the last one's advance.
    private int Bars(Span<UiVertex> into, int n, int first, int end, UiTextStyle kind, float left, float top, float bottom, int page, float alpha, Matrix4x4 m)
    {
        var glyphs = _layout.Glyphs;
        float from = 0, to = 0;
        ColorF open = default;
        bool isOpen = false;
        for (int i = first; i <= end; i++)
        {
            bool has = false;
            ColorF color = default;
            if (i < end)
            {
                color = RunColor(glyphs[i].Run, out var style);
                has = (style & kind) != 0 && color.A > 0;
            }
            if (isOpen && has && color == open)
            {
                to = glyphs[i].X + glyphs[i].Advance;
                continue;
            }
            if (isOpen) n = SolidQuad(into, n, left + from, top, left + to, bottom, page, open with { A = open.A * alpha }, m);
            isOpen = has;
            if (has) (from, to, open) = (glyphs[i].X, glyphs[i].X + glyphs[i].Advance, color);
        }
        return n;
    }

    // A run's colour before the draw alpha: the label's colour tints it (unless [c]) with its red, green and blue only,
    // because the label's alpha comes in once through DrawAlpha.
    private ColorF RunColor(int run, out UiTextStyle style)
    {
        var tint = Color with { A = 1 };
        if (run < 0)
        {
            style = UiTextStyle.None;
            return tint;
        }
        var r = _runs[run];
        style = r.Style;
        return r.Color is { } c ? ((style & UiTextStyle.NoTint) != 0 ? c : Multiply(c, tint)) : tint;
    }

    // A glyph's bitmap with the pen at (pen, baseline), y up, leaning by shear around the baseline.
    private int GlyphQuad(Span<UiVertex> into, int n, GlyphEntry g, float pen, float baseline, float shear, ColorF color, Matrix4x4 m)
    {
        if (n + 4 > into.Length) return n;
        var texture = UiGlyphPages.Page(g.Page);
        float gx0 = pen + g.BearingX, gy1 = baseline + g.BearingY, gx1 = gx0 + g.Rect.Width, gy0 = gy1 - g.Rect.Height;
        float lean0 = shear * (gy0 - baseline), lean1 = shear * (gy1 - baseline);
        float u0 = g.Rect.X / (float)texture.Width, u1 = (g.Rect.X + g.Rect.Width) / (float)texture.Width;
        float v1 = 1f - g.Rect.Y / (float)texture.Height, v0 = 1f - (g.Rect.Y + g.Rect.Height) / (float)texture.Height;
        into[n] = new UiVertex(Vector3.Transform(new Vector3(gx0 + lean0, gy0, 0), m), new Vector2(u0, v0), color);
        into[n + 1] = new UiVertex(Vector3.Transform(new Vector3(gx0 + lean1, gy1, 0), m), new Vector2(u0, v1), color);
        into[n + 2] = new UiVertex(Vector3.Transform(new Vector3(gx1 + lean1, gy1, 0), m), new Vector2(u1, v1), color);
        into[n + 3] = new UiVertex(Vector3.Transform(new Vector3(gx1 + lean0, gy0, 0), m), new Vector2(u1, v0), color);
        _quadTextures.Add(texture);
        return n + 4;
    }

    // A rectangle of one colour, sampling the centre of the page's solid block.
    private int SolidQuad(Span<UiVertex> into, int n, float x0, float y1, float x1, float y0, int page, ColorF color, Matrix4x4 m)
    {
        if (n + 4 > into.Length || color.A <= 0) return n;
        var texture = UiGlyphPages.Page(page);
        var solid = UiGlyphPages.Cache.Pages[page].SolidRect;
        var uv = new Vector2((solid.X + solid.Width / 2f) / texture.Width, 1f - (solid.Y + solid.Height / 2f) / texture.Height);
        into[n] = new UiVertex(Vector3.Transform(new Vector3(x0, y0, 0), m), uv, color);
        into[n + 1] = new UiVertex(Vector3.Transform(new Vector3(x0, y1, 0), m), uv, color);
        into[n + 2] = new UiVertex(Vector3.Transform(new Vector3(x1, y1, 0), m), uv, color);
        into[n + 3] = new UiVertex(Vector3.Transform(new Vector3(x1, y0, 0), m), uv, color);
        _quadTextures.Add(texture);
        return n + 4;
    }

    private static ColorF Multiply(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

using System.Globalization;
using System.Text;

namespace Orvan.UI.Text;

/// <summary>
/// Greedy line wrapping: Latin-like text breaks at spaces (the spaces hang at the line's end and take no width);
/// Chinese, Japanese, Thai and other scripts written without spaces break between any two characters, except
/// before a combining mark or closing punctuation and after opening punctuation. A word wider than the line is
/// broken between characters. A line break character ('\n', "\r\n") always ends a line.
/// </summary>
public static class TextWrapper
{
    // Widths are compared in pixels after scaling; the slack keeps a line measured exactly at the width on one line.
    private const float Slack = 1e-3f;

    /// <summary>Wraps text at a pixel size into lines at most a width in pixels wide (float.PositiveInfinity: only line breaks).</summary>
    public static WrappedText Wrap(UiFontFace face, string text, int pixelSize, float maxWidth)
    {
        var lines = new List<TextLine>();
        WrapInto(face, text, pixelSize, maxWidth, 0, default, lines);
        return new WrappedText(text, [.. lines], face.GetMetrics(pixelSize).LineHeight);
    }

    /// <summary>
    /// Wraps text as <see cref="Wrap"/> does, into a list the caller reuses (cleared first), with <paramref name="spacing"/>
    /// pixels between characters and <paramref name="extra"/> pixels added to the advance of the character at each UTF-16
    /// index (empty: none). Returns the widest line's width in pixels.
    /// </summary>
    internal static float WrapInto(UiFontFace face, string text, int pixelSize, float maxWidth, float spacing, ReadOnlySpan<float> extra, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(text);
        if (!(maxWidth > 0))
            throw new ArgumentOutOfRangeException(nameof(maxWidth), maxWidth, "The width must be greater than 0 pixels.");
        float scale = face.Scale(pixelSize);
        lines.Clear();
        var pen = new Pen(face, scale, spacing, extra);
        int lineStart = 0;
        while (lineStart < text.Length)
            lineStart = NextLine(ref pen, text, lineStart, maxWidth / scale + Slack / scale, scale, lines);
        // A final line break opens an empty last line, as in an editor.
        if (text.Length > 0 && text[^1] == '\n') lines.Add(new TextLine(text.Length, 0, 0));
        float widest = 0;
        foreach (var line in lines) widest = Math.Max(widest, line.Width);
        return widest;
    }

    /// <summary>
    /// How the pen moves over a line, in font units; the wrapper and the label's placement share it, so what is measured
    /// is what is drawn. A character's step is its lead (the spacing when it is not the line's first, and the kerning with
    /// the glyph before) and its body (its advance and extra). Marks take no spacing or extra, and characters without a
    /// glyph (controls) take nothing.
    /// </summary>
    internal ref struct Pen
    {
        private readonly UiFontFace _face;
        private readonly double _spacing;
        private readonly double _unitsPerPixel;
        private readonly ReadOnlySpan<float> _extra;
        private int _previousGlyph;
        private UiFontFace? _previousFace;
        private bool _started;

        public Pen(UiFontFace face, float scale, float spacing, ReadOnlySpan<float> extra)
        {
            _face = face;
            _unitsPerPixel = 1.0 / scale;
            _spacing = spacing * _unitsPerPixel;
            _extra = extra;
            _previousGlyph = -1;
        }

        /// <summary>Starts a new line: no spacing before its first character, no kerning across the break.</summary>
        public void NewLine()
        {
            _previousGlyph = -1;
            _started = false;
        }

        /// <summary>Steps over the character <paramref name="c"/> at UTF-16 index <paramref name="index"/>; Glyph is -1 when it takes nothing.</summary>
        public (double Lead, double Body, int Glyph) Step(int c, int index)
        {
            // A character the face lacks steps as in the fallback that draws it, in this face's units; no kerning
            // across faces.
            var face = _face.FaceFor(c);
            int glyph = face.GlyphFor(c);
            if (glyph < 0) return (0, 0, -1);
            double ratio = _face.UnitsPerUnitOf(face);
            double lead = _previousGlyph >= 0 && ReferenceEquals(_previousFace, face) ? face.KerningUnits(_previousGlyph, glyph) * ratio : 0;
            double body = face.AdvanceUnits(glyph) * ratio;
            if (!IsMark(c))
            {
                if (_started) lead += _spacing;
                if ((uint)index < (uint)_extra.Length) body += _extra[index] * _unitsPerPixel;
            }
            _previousGlyph = glyph;
            _previousFace = face;
            _started = true;
            return (lead, body, glyph);
        }
    }

    /// <summary>Lays out one line from an index, adds it, and returns where the next line starts.</summary>
    private static int NextLine(ref Pen step, string text, int start, double maxUnits, float scale, List<TextLine> lines)
    {
        step.NewLine();
        double pen = 0;         // Font units from the line's start to the pen, hanging spaces included.
        double ink = 0;         // Font units up to the end of the last non-space character.
        bool hasInk = false;    // Whether a non-space character is on the line, so a break leaves progress behind.
        int previousRune = -1;
        int breakEnd = -1;      // End index of the line if it breaks at the last opportunity, or -1.
        double breakInk = 0;    // Ink width of the line at that opportunity.
        int breakResume = -1;   // Where the next line starts if it breaks there (after hanging spaces).
        int i = start;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            int c = rune.Value;
            if (c == '\n' || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n'))
            {
                lines.Add(new TextLine(start, i - start, (float)(ink * scale)));
                return i + (c == '\r' ? 2 : 1);
            }
            var (lead, body, _) = step.Step(c, i);
            double advance = lead + body;
            if (IsSpace(c))
            {
                if (hasInk && !IsSpace(previousRune)) (breakEnd, breakInk) = (i, ink);
                if (breakEnd >= 0 && breakResume <= i) breakResume = i + used;
                pen += advance;
            }
            else
            {
                if (hasInk && !IsSpace(previousRune) && CanBreakBetween(previousRune, c))
                    (breakEnd, breakInk, breakResume) = (i, ink, i);
                if (hasInk && pen + advance > maxUnits && !IsMark(c))
                {
                    if (breakEnd > start)
                    {
                        lines.Add(new TextLine(start, breakEnd - start, (float)(breakInk * scale)));
                        return breakResume;
                    }
                    lines.Add(new TextLine(start, i - start, (float)(ink * scale)));
                    return i;
                }
                pen += advance;
                ink = pen;
                hasInk = true;
            }
            previousRune = c;
            i += used;
        }
        lines.Add(new TextLine(start, text.Length - start, (float)(ink * scale)));
        return text.Length;
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    internal static bool IsMark(int c) =>
        Rune.IsValid(c) && Rune.GetUnicodeCategory(new Rune(c)) is UnicodeCategory.NonSpacingMark
            or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>Tells whether a line may break between two adjacent non-space characters.</summary>
    internal static bool CanBreakBetween(int before, int after)
    {
        if (IsMark(after) || after == 0x200D || before == 0x200D) return false;
        if (before == 0x200B) return true;
        if (NoBreakBefore(after) || NoBreakAfter(before)) return false;
        return BreaksAnywhere(before) || BreaksAnywhere(after);
    }

    /// <summary>Tells whether a character belongs to a script written without spaces between words.</summary>
    private static bool BreaksAnywhere(int c) =>
        c is >= 0x0E00 and <= 0x0EFF     // Thai, Lao
        or >= 0x1000 and <= 0x109F       // Myanmar
        or >= 0x1780 and <= 0x17FF       // Khmer
        or >= 0x2E80 and <= 0x2FDF       // CJK radicals
        or >= 0x3000 and <= 0x30FF       // CJK punctuation, kana
        or >= 0x3100 and <= 0x312F       // Bopomofo
        or >= 0x31F0 and <= 0x31FF       // Katakana extensions
        or >= 0x3400 and <= 0x4DBF       // CJK extension A
        or >= 0x4E00 and <= 0x9FFF       // CJK unified ideographs
        or >= 0xF900 and <= 0xFAFF       // CJK compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF       // full-width forms
        or >= 0x20000 and <= 0x3FFFF;    // CJK extensions B and on

    // Closing punctuation, small kana and Thai following vowels never start a line.
    private static bool NoBreakBefore(int c) =>
        c is ')' or ']' or '}' or '!' or '?' or ',' or '.' or ':' or ';' or '%'
        or '、' or '。' or '，' or '．' or '：' or '；' or '？' or '！' or '）' or '］' or '｝'
        or '」' or '』' or '】' or '〕' or '〉' or '》' or '〗' or '〙' or '・' or '…' or '‥' or 'ー' or '々'
        or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ'
        or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ'
        or 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45;

    // Opening punctuation and Thai leading vowels never end a line.
    private static bool NoBreakAfter(int c) =>
        c is '(' or '[' or '{' or '（' or '［' or '｛' or '「' or '『' or '【' or '〔' or '〈' or '《' or '〖' or '〘'
        or >= 0x0E40 and <= 0x0E44;
}

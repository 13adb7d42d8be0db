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
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(text);
        if (!(maxWidth > 0))
            throw new ArgumentOutOfRangeException(nameof(maxWidth), maxWidth, "The width must be greater than 0 pixels.");
        float scale = face.Scale(pixelSize);
        var lines = new List<TextLine>();
        int lineStart = 0;
        while (lineStart < text.Length)
            lineStart = NextLine(face, text, lineStart, maxWidth / scale + Slack / scale, scale, lines);
        // A final line break opens an empty last line, as in an editor.
        if (text.Length > 0 && text[^1] == '\n') lines.Add(new TextLine(text.Length, 0, 0));
        return new WrappedText(text, [.. lines], face.GetMetrics(pixelSize).LineHeight);
    }

    /// <summary>Lays out one line from an index, adds it, and returns where the next line starts.</summary>
    private static int NextLine(UiFontFace face, string text, int start, float maxUnits, float scale, List<TextLine> lines)
    {
        long pen = 0;           // Font units from the line's start to the pen, hanging spaces included.
        long ink = 0;           // Font units up to the end of the last non-space character.
        bool hasInk = false;    // Whether a non-space character is on the line, so a break leaves progress behind.
        int previousGlyph = -1;
        int previousRune = -1;
        int breakEnd = -1;      // End index of the line if it breaks at the last opportunity, or -1.
        long breakInk = 0;      // Ink width of the line at that opportunity.
        int breakResume = -1;   // Where the next line starts if it breaks there (after hanging spaces).
        int i = start;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            int c = rune.Value;
            if (c == '\n' || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n'))
            {
                lines.Add(new TextLine(start, i - start, ink * scale));
                return i + (c == '\r' ? 2 : 1);
            }
            int glyph = face.GlyphFor(c);
            long advance = face.AdvanceUnits(glyph) + (previousGlyph >= 0 && glyph >= 0 ? face.KerningUnits(previousGlyph, glyph) : 0);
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
                        lines.Add(new TextLine(start, breakEnd - start, breakInk * scale));
                        return breakResume;
                    }
                    lines.Add(new TextLine(start, i - start, ink * scale));
                    return i;
                }
                pen += advance;
                ink = pen;
                hasInk = true;
            }
            if (glyph >= 0) previousGlyph = glyph;
            previousRune = c;
            i += used;
        }
        lines.Add(new TextLine(start, text.Length - start, ink * scale));
        return text.Length;
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    private static bool IsMark(int c) =>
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

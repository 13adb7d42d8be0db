using System.Globalization;

namespace Orvan.UI;

/// <summary>
/// Grapheme-cluster steps over text (a surrogate pair, a letter with its combining marks, an emoji sequence is one
/// step), done locally around an index so editing long text costs per step what the clusters near it cost.
/// </summary>
internal static class TextElements
{
    // How far back a previous-boundary search looks for a place where a cluster surely starts.
    private const int Lookback = 64;

    /// <summary>Gets the index after the cluster that starts at <paramref name="index"/> (the text's length at its end).</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        return index + Math.Max(1, StringInfo.GetNextTextElementLength(text, index));
    }

    /// <summary>Gets the start of the cluster that ends at <paramref name="index"/> (0 at the start).</summary>
    public static int Previous(string text, int index)
    {
        if (index <= 0) return 0;
        // From a sure cluster start before index, walk clusters forwards; the last start before index is the answer.
        int start = SureStartBefore(text, index);
        int at = start;
        while (true)
        {
            int next = Next(text, at);
            if (next >= index) return at;
            at = next;
        }
    }

    /// <summary>Gets the greatest cluster boundary at or before <paramref name="index"/>.</summary>
    public static int Floor(string text, int index)
    {
        if (index <= 0) return 0;
        if (index >= text.Length) return text.Length;
        int at = SureStartBefore(text, index);
        while (true)
        {
            int next = Next(text, at);
            if (next > index) return at;
            at = next;
        }
    }

    /// <summary>Counts the clusters of <paramref name="text"/>[<paramref name="start"/>..<paramref name="end"/>) (start on a boundary).</summary>
    public static int Count(string text, int start, int end)
    {
        int n = 0;
        for (int at = start; at < end; at = Next(text, at)) n++;
        return n;
    }

    /// <summary>Gets the index where cluster number <paramref name="count"/> after <paramref name="start"/> starts (the length when there are fewer).</summary>
    public static int IndexOfCluster(string text, int start, int count)
    {
        int at = start;
        for (int i = 0; i < count && at < text.Length; i++) at = Next(text, at);
        return at;
    }

    // A position at or before index - 1 where a cluster starts for certain: a character that neither joins the one
    // before it nor is joined by it (plain letters, digits, punctuation, CJK ideographs after such a character).
    private static int SureStartBefore(string text, int index)
    {
        int limit = Math.Max(0, index - Lookback);
        for (int i = index - 1; i > limit; i--)
            if (Independent(text[i]) && Independent(text[i - 1]) && !(text[i - 1] == '\r' && text[i] == '\n')) return i;
        return 0;
    }

    private static bool Independent(char c)
    {
        if (c < 0x0300) return true;
        if (char.IsSurrogate(c) || c == '\u200D' || c is >= '\uFE00' and <= '\uFE0F') return false;
        // Hangul jamo join into syllables.
        if (c is >= '\u1100' and <= '\u11FF' or >= '\uA960' and <= '\uA97F' or >= '\uD7B0' and <= '\uD7FF' or >= '\uAC00' and <= '\uD7A3') return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.Format or UnicodeCategory.Control);
    }
}

using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using System.Text.Json;
using Orvan.Engine;
using Orvan.SDK;

namespace Orvan.Core;

/// <summary>
/// The chat word filter and the input checks of the name and chat screens. Matching is exact on UTF-16 code units
/// (no case folding, no normalisation) and greedy: at each position the longest forbidden word starting there wins.
/// </summary>
/// <remarks>
/// The trie arrives from the background decoder's thread. It is published with the matcher compiled from it as one
/// reference, and each operation reads that reference once, so a text is always filtered against one whole trie.
/// A trie is taken as it is when it is set; changing its nodes afterwards is not seen until it is set again.
/// </remarks>
public sealed class KeyWordTools
{
    [NoStaticReset("matcher over the shared empty trie; never changed")]
    private static readonly Published NoTrie = new(null, KeyWordMatcher.Empty);

    // The code units a name may hold.
    private static readonly SearchValues<char> LegalChars = SearchValues.Create(LegalAlphabet());

    private Published _published = NoTrie;

    /// <summary>Gets the single filter, made by the static initialiser.</summary>
    public static KeyWordTools Instance { get; private set; } = new();

    [StaticReset]
    internal static void ResetForTests() => Instance = new KeyWordTools();

    /// <summary>Gets or sets the trie's root (null until the word list has been loaded); callable from any thread.</summary>
    /// <exception cref="ArgumentException">The tree is far larger than any word list (a script-built cycle, say).</exception>
    public KeyWordTreeB? keyTreeB
    {
        get => Volatile.Read(ref _published).Tree;
        set => Volatile.Write(ref _published, value is null ? NoTrie : new Published(value, new KeyWordMatcher(value)));
    }

    // The current trie's matcher.
    private KeyWordMatcher Matcher => Volatile.Read(ref _published).Matcher;

    /// <summary>Gets whether <paramref name="word"/>, emoji stripped, contains a forbidden word (false for null or "").</summary>
    public bool Query(string? word)
    {
        if (string.IsNullOrEmpty(word)) return false;
        var matcher = Matcher;
        if (matcher.IsEmpty) return false;
        int emoji = FirstEmojiLead(word);
        if (emoji < 0) return matcher.FindNext(word, 0, out _) >= 0;
        char[] buffer = ArrayPool<char>.Shared.Rent(word.Length);
        try
        {
            int length = StripEmoji(word, emoji, buffer);
            return matcher.FindNext(buffer.AsSpan(0, length), 0, out _) >= 0;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>Strips emoji from <paramref name="word"/>, then replaces each forbidden word by one "*" ("" for null).</summary>
    public string Replace(string? word)
    {
        if (string.IsNullOrEmpty(word)) return "";
        int emoji = FirstEmojiLead(word);
        if (emoji < 0) return ReplaceSymbol(word);
        var matcher = Matcher;
        char[] buffer = ArrayPool<char>.Shared.Rent(word.Length);
        try
        {
            int length = StripEmoji(word, emoji, buffer);
            return Mask(matcher, buffer.AsSpan(0, length), null);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>Replaces each forbidden word of <paramref name="word"/>, longest first at each position, by one "*".</summary>
    public string ReplaceSymbol(string? word) => string.IsNullOrEmpty(word) ? "" : Mask(Matcher, word, word);

    // Masks every match of text, returning unmasked (when given) if there is none. The matches are found first, so
    // the result is written once at its final length, the unmasked runs copied whole.
    private static string Mask(KeyWordMatcher matcher, ReadOnlySpan<char> text, string? unmasked)
    {
        int[] found = ArrayPool<int>.Shared.Rent(256);
        try
        {
            int count = matcher.FindAll(text, ref found);
            if (count == 0) return unmasked ?? new string(text);
            int removed = 0;
            for (int k = 1; k < count; k += 2) removed += found[k] - 1;
            return string.Create(text.Length - removed, new Masking(text, found.AsSpan(0, count)), static (target, m) => Write(target, m));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(found);
        }
    }

    // Writes the text with each match replaced by "*". Optimised at once, as the scan is: one call writes a whole text.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Write(Span<char> target, Masking m)
    {
        int written = 0, done = 0;
        for (int k = 0; k < m.Found.Length; k += 2)
        {
            int run = m.Found[k] - done;
            m.Text.Slice(done, run).CopyTo(target[written..]);
            written += run;
            target[written++] = '*';
            done = m.Found[k] + m.Found[k + 1];
        }
        m.Text[done..].CopyTo(target[written..]);
    }

    // The text and its matches as (position, length) pairs.
    private readonly ref struct Masking(ReadOnlySpan<char> text, ReadOnlySpan<int> found)
    {
        public ReadOnlySpan<char> Text { get; } = text;
        public ReadOnlySpan<int> Found { get; } = found;
    }

    /// <summary>
    /// Gets the length of the longest forbidden word at the start of <paramref name="word"/>; <paramref name="symbol"/>
    /// receives <paramref name="symbolNum"/>. <paramref name="parent"/> must be the current trie's root or null (the root).
    /// </summary>
    public int QueryLen(string? word, ref byte symbol, KeyWordTreeB? parent, byte symbolNum)
    {
        symbol = symbolNum;
        if (string.IsNullOrEmpty(word)) return 0;
        var published = Volatile.Read(ref _published);
        if (parent is not null && !ReferenceEquals(parent, published.Tree)) return QueryLenFrom(word, parent);
        return published.Matcher.MatchAt(word, 0);
    }

    // The plain walk from any node, for a search that does not start at the root.
    private static int QueryLenFrom(string word, KeyWordTreeB parent)
    {
        int best = 0, walked = 0;
        var node = parent;
        foreach (char c in word)
        {
            if (walked == KeyWordTreeB.MaxWordLength || (node = GetDataByKey(c, node)) is null) break;
            walked++;
            if (node.isEnd) best = walked;
        }
        return best;
    }

    /// <summary>Gets the first child of <paramref name="parent"/> keyed <paramref name="key"/>, or null.</summary>
    public static KeyWordTreeB? GetDataByKey(char key, KeyWordTreeB? parent) => KeyWordTreeB.GetDataByKey(key, parent);

    /// <summary>
    /// Removes the emoji pairs U+1F300 to U+1F3FF and U+1F400 to U+1F64F (high surrogate D83C followed by DF00-DFFF,
    /// or D83D followed by DC00-DE4F); other emoji and unpaired surrogates stay. Null gives "".
    /// </summary>
    public string FilterEmoji(string? word)
    {
        if (string.IsNullOrEmpty(word)) return "";
        int emoji = FirstEmojiLead(word);
        if (emoji < 0) return word;
        char[] buffer = ArrayPool<char>.Shared.Rent(word.Length);
        try
        {
            return new string(buffer, 0, StripEmoji(word, emoji, buffer));
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    private static int FirstEmojiLead(ReadOnlySpan<char> text) => text.IndexOfAny('\uD83C', '\uD83D');

    // Copies text without the stripped pairs into target (as long as text at least) and returns the length; the first
    // candidate high surrogate is at first. Scans left to right as the equivalent regular expression does: a high
    // surrogate not followed by a low one of its range is kept, and the unit after it is examined on its own. Runs
    // without a candidate are copied a vector at a time (never past the unit read, so never past target's end).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int StripEmoji(ReadOnlySpan<char> text, int first, Span<char> target)
    {
        text[..first].CopyTo(target);
        int written = first, at = first, n = text.Length;
        ref ushort from = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text));
        ref ushort to = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(target));
        while (at < n)
        {
            if (Vector256.IsHardwareAccelerated && at + Vector256<ushort>.Count <= n)
            {
                var units = Vector256.LoadUnsafe(ref from, (nuint)at);
                units.StoreUnsafe(ref to, (nuint)written);
                uint leads = (Vector256.Equals(units, Vector256.Create((ushort)0xD83C)) | Vector256.Equals(units, Vector256.Create((ushort)0xD83D))).ExtractMostSignificantBits();
                if (leads == 0)
                {
                    at += Vector256<ushort>.Count;
                    written += Vector256<ushort>.Count;
                    continue;
                }
                int run = BitOperations.TrailingZeroCount(leads);
                at += run;
                written += run;
            }
            char c = text[at];
            if (c is '\uD83C' or '\uD83D' && at + 1 < n && IsStrippedPair(c, text[at + 1]))
            {
                at += 2;
                continue;
            }
            target[written++] = c;
            at++;
        }
        return written;
    }

    private static bool IsStrippedPair(char high, char low) =>
        high == '\uD83C' ? low is >= '\uDF00' and <= '\uDFFF' : low is >= '\uDC00' and <= '\uDE4F';

    /// <summary>
    /// Gets whether the input screens reject <paramref name="ch"/> as a symbol or emoji: Thai letters and signs
    /// (U+0E01 to U+0E3A, U+0E3F to U+0E5B) pass; otherwise marks (Mn), modifier and other symbols (Sk, So) and
    /// surrogates (Cs) are rejected.
    /// </summary>
    public bool CheckEmoji(char ch)
    {
        if (ch is >= '\u0E01' and <= '\u0E3A' or >= '\u0E3F' and <= '\u0E5B') return false;
        return char.GetUnicodeCategory(ch) is UnicodeCategory.NonSpacingMark or UnicodeCategory.ModifierSymbol
            or UnicodeCategory.OtherSymbol or UnicodeCategory.Surrogate;
    }

    /// <summary>The same check for a code unit given as a number (the scripts' form); numbers outside 0 to 65535 are no code unit and pass.</summary>
    public bool CheckEmoji(int ch) => ch is >= 0 and <= char.MaxValue && CheckEmoji((char)ch);

    /// <summary>
    /// Gets whether <paramref name="word"/> holds a code unit outside ASCII letters and digits, the CJK ideographs
    /// U+4E00 to U+9FA5 and the Thai ranges; true means the text is NOT acceptable. Null and "" give false.
    /// </summary>
    public bool IsLegalStr(string? word) => !string.IsNullOrEmpty(word) && word.AsSpan().IndexOfAnyExcept(LegalChars) >= 0;

    private static string LegalAlphabet()
    {
        var sb = new StringBuilder();
        static void Range(StringBuilder sb, char from, char to)
        {
            for (int c = from; c <= to; c++) sb.Append((char)c);
        }
        Range(sb, 'A', 'Z');
        Range(sb, 'a', 'z');
        Range(sb, '0', '9');
        Range(sb, '\u4E00', '\u9FA5');
        Range(sb, '\u0E01', '\u0E3A');
        Range(sb, '\u0E3F', '\u0E5B');
        return sb.ToString();
    }

    /// <summary>
    /// Gets the share of the screen height above the on-screen keyboard: (screen height - keyboard height) / screen
    /// height, with the keyboard height from the SDK bridge's answer {"height" : H}.
    /// </summary>
    /// <exception cref="JsonException">The answer is not JSON.</exception>
    /// <exception cref="FormatException">The answer has no numeric "height".</exception>
    public float GetKeyBoardHeight()
    {
        string answer = JhSDKInterface.Instance.SDKCallWithReturn(InfoConfig.Native_getKeyboardHeight, "");
        using var doc = JsonDocument.Parse(answer);
        // Any JSON number: the desktop bridge answers a fraction, and native keyboards report fractional pixels.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("height", out var h)
            || h.ValueKind != JsonValueKind.Number || !h.TryGetDouble(out double height) || !double.IsFinite(height))
            throw new FormatException("getKeyboardHeight: the answer has no numeric \"height\": " + answer);
        float screen = ScreenInfo.Height;
        if (screen <= 0) return 1f;
        return (float)((screen - height) / screen);
    }

    /// <summary>Gets "CHN", "USA" or "GBR" from the system language.</summary>
    public string GetSystemRegionISOThreeLetter() => RegionOf(DeviceInfo.DeviceLanguage);

    internal static string RegionOf(LanguageId language) => language switch
    {
        LanguageId.Chinese or LanguageId.ChineseSimplified or LanguageId.ChineseTraditional or LanguageId.Indonesian
            or LanguageId.Japanese or LanguageId.Korean or LanguageId.Thai or LanguageId.Vietnamese => "CHN",
        LanguageId.English or LanguageId.Unknown => "USA",
        >= LanguageId.Afrikaans and <= LanguageId.Vietnamese => "GBR",
        _ => "USA",
    };

    // A trie and its matcher, published together.
    private sealed record Published(KeyWordTreeB? Tree, KeyWordMatcher Matcher);
}

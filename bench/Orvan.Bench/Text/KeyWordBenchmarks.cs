using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvan.Core;

namespace Orvan.Bench.Text;

/// <summary>
/// The chat word filter over 10 million UTF-16 units of mixed chat (Chinese, English, digits, punctuation, emoji) with
/// a 20,000-word trie: <see cref="KeyWordTools.Replace"/> on text holding forbidden words (about one masked word in 100
/// units), <see cref="KeyWordTools.Query"/> on text holding none (a full scan, its worst case), both with emoji to strip, each next to the plain walk over the nodes (a linear scan of
/// each node's children, the cost the filter is described with) on a tenth of the text. Divide the units by the mean
/// for units per second. Load: decoding the trie's bytes, and compiling the decoded trie into the matcher.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 6, iterationCount: 30)]
public class KeyWordBenchmarks
{
    public const int TextUnits = 10_000_000;
    public const int WordCount = 20_000;

    private readonly KeyWordTools _tools = new();
    private readonly KeyWordTreeB _trie;
    private readonly byte[] _trieBytes;
    private readonly string _dirty;
    private readonly string _clean;
    private readonly string _dirtyTenth;
    private readonly string _cleanTenth;

    public KeyWordBenchmarks()
    {
        var random = new Random(2026);
        // Chat draws its Chinese from the same 3,000 common ideographs the words use, so many Chinese pairs pass the
        // filter's first test and have to be looked at closer. Chat English is everyday words; forbidden English words
        // are made-up ones, most of whose first two letters still start everyday words. Most of the list is Chinese,
        // as in the word lists of Chinese games, with a few one-character words from outside the chat pool.
        var ideographs = Enumerable.Range(0, 3000).Select(_ => (char)random.Next(0x4E00, 0x9FA6)).Distinct().ToArray();
        var pool = ideographs.ToHashSet();
        var rare = Enumerable.Range(0x4E00, 0x9FA6 - 0x4E00).Select(c => (char)c).Where(c => !pool.Contains(c)).Take(200).ToArray();
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < WordCount)
        {
            int kind = random.Next(100);
            if (kind < 1) words.Add(rare[random.Next(rare.Length)].ToString());
            else if (kind < 89) words.Add(Chinese(random, ideographs, random.Next(2, 5)));
            else if (kind < 98) words.Add(Latin(random, random.Next(4, 9)));
            else words.Add(Latin(random, random.Next(3, 6)) + " " + Latin(random, random.Next(3, 6)));
        }
        _trie = new KeyWordTreeB();
        foreach (string w in words) KeyWordTreeB.Insert(w, _trie);
        using (var stream = new MemoryStream())
        {
            ProtoBuf.Serializer.Serialize(stream, _trie);
            _trieBytes = stream.ToArray();
        }
        _tools.keyTreeB = _trie;

        var wordList = words.ToArray();
        var sb = new StringBuilder(TextUnits + 64);
        string[] emoji = ["\U0001F600", "\U0001F44D", "\U0001F680", "\u2764", "\U0001F389"];
        string[] punctuation = ["，", "。", "！", "？", ", ", ". ", "!", "~", "...", " "];
        while (sb.Length < TextUnits)
        {
            // One chat line: a few pieces, now and then a forbidden word, then a line break.
            for (int n = random.Next(3, 10); n > 0; n--)
            {
                int piece = random.Next(100);
                if (piece < 45) sb.Append(Chinese(random, ideographs, random.Next(1, 6)));
                else if (piece < 75) sb.Append(Everyday[random.Next(Everyday.Length)]).Append(' ');
                else if (piece < 82) sb.Append(random.Next(0, 100000));
                else if (piece < 92) sb.Append(punctuation[random.Next(punctuation.Length)]);
                else if (piece < 96) sb.Append(emoji[random.Next(emoji.Length)]);
                else if (piece < 97) sb.Append(rare[random.Next(rare.Length)]);
                else sb.Append(wordList[random.Next(wordList.Length)]);
            }
            sb.Append('\n');
        }
        _dirty = sb.ToString(0, TextUnits);
        // What the filter leaves holds no forbidden word (every start it did not mask was tried); emoji put back into it
        // between units make no word either, stripped or kept, and give Query its stripping to do.
        string masked = _tools.Replace(_dirty);
        var clean = new StringBuilder(TextUnits + 400);
        // Repeated after a line break (in no word) until it is long enough, as masking shortened it.
        for (int at = 0; clean.Length < TextUnits;)
        {
            int run = Math.Min(random.Next(20, 300), masked.Length - at);
            clean.Append(masked, at, run).Append(emoji[random.Next(emoji.Length)]);
            at += run;
            if (at == masked.Length)
            {
                clean.Append('\n');
                at = 0;
            }
        }
        _clean = clean.ToString(0, TextUnits);
        if (_tools.Query(_clean)) throw new InvalidOperationException("the masked text still holds a word");
        _dirtyTenth = _dirty[..(TextUnits / 10)];
        _cleanTenth = _clean[..(TextUnits / 10)];
    }

    private static readonly string[] Everyday =
    [
        "the", "be", "to", "of", "and", "a", "in", "that", "have", "i", "it", "for", "not", "on", "with", "he", "as", "you",
        "do", "at", "this", "but", "his", "by", "from", "they", "we", "say", "her", "she", "or", "an", "will", "my", "one",
        "all", "would", "there", "their", "what", "so", "up", "out", "if", "about", "who", "get", "which", "go", "me",
        "when", "make", "can", "like", "time", "no", "just", "him", "know", "take", "people", "into", "year", "your",
        "good", "some", "could", "them", "see", "other", "than", "then", "now", "look", "only", "come", "its", "over",
        "think", "also", "back", "after", "use", "two", "how", "our", "work", "first", "well", "way", "even", "new",
        "want", "because", "any", "these", "give", "day", "most", "us", "boss", "raid", "guild", "team", "heal", "tank",
        "loot", "quest", "level", "gold", "sword", "bow", "axe", "skill", "party", "join", "lol", "gg", "ok", "thanks",
        "please", "where", "here", "wait", "ready", "go", "run", "help", "nice", "shop", "trade", "sell", "buy", "map",
    ];

    private static string Latin(Random random, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = (char)('a' + random.Next(26));
        return new string(chars);
    }

    private static string Chinese(Random random, char[] pool, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = pool[random.Next(pool.Length)];
        return new string(chars);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Replace")]
    public int Replace_10M() => _tools.Replace(_dirty).Length;

    [Benchmark, BenchmarkCategory("Replace")]
    public int Replace_node_walk_1M() => WalkReplace(_tools.FilterEmoji(_dirtyTenth), _trie).Length;

    [Benchmark(Baseline = true), BenchmarkCategory("Query")]
    public bool Query_clean_10M() => _tools.Query(_clean);

    [Benchmark, BenchmarkCategory("Query")]
    public bool Query_node_walk_clean_1M() => WalkQuery(_tools.FilterEmoji(_cleanTenth), _trie);

    [Benchmark, BenchmarkCategory("Load")]
    public int Load_decode_trie() => ProtoBuf.Serializer.Deserialize<KeyWordTreeB>(new ReadOnlySpan<byte>(_trieBytes)).data.Count;

    [Benchmark, BenchmarkCategory("Load")]
    public bool Load_check_wire() => KeyWordTreeB.CheckWire(_trieBytes);

    [Benchmark, BenchmarkCategory("Load")]
    public int Load_compile_trie()
    {
        var tools = new KeyWordTools { keyTreeB = _trie };
        return tools.keyTreeB!.data.Count;
    }

    // ---- The plain walk: a linear scan of each node's children per step ----
    private static int WalkLen(ReadOnlySpan<char> word, KeyWordTreeB root)
    {
        int best = 0;
        var node = root;
        for (int i = 0; i < word.Length; i++)
        {
            if ((node = KeyWordTreeB.GetDataByKey(word[i], node)) is null) break;
            if (node.isEnd) best = node.depth;
        }
        return best;
    }

    private static string WalkReplace(string text, KeyWordTreeB root)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int n = WalkLen(text.AsSpan(i), root);
            if (n > 0) { sb.Append('*'); i += n; }
            else sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    private static bool WalkQuery(string text, KeyWordTreeB root)
    {
        for (int i = 0; i < text.Length; i++)
            if (WalkLen(text.AsSpan(i), root) > 0) return true;
        return false;
    }
}

using System.Text;
using Orvan.Core;
using Orvan.Engine;
using Orvan.SDK;

namespace Orvan.Shell.Tests;

/// <summary>
/// The chat word filter: greedy longest matches on UTF-16 code units, emoji stripping, the character classes of the
/// input screens, and texts no filter should choke on.
/// </summary>
public class KeyWordFilterTests : ShellTestState
{
    private static KeyWordTools Tools => KeyWordTools.Instance;

    internal static KeyWordTreeB Trie(params string[] words)
    {
        var root = new KeyWordTreeB();
        foreach (string w in words) Assert.True(KeyWordTreeB.Insert(w, root));
        return root;
    }

    private static void Use(params string[] words) => Tools.keyTreeB = Trie(words);

    // ---- A plain walk over the nodes, step by step as the filter is described, to check the compiled form against ----
    private static int WalkLen(ReadOnlySpan<char> word, KeyWordTreeB? parent)
    {
        while (parent is not null && word.Length > 0)
        {
            var child = KeyWordTreeB.GetDataByKey(word[0], parent);
            if (child is null) return 0;
            if (child.isEnd)
            {
                int longer = WalkLen(word[1..], child);
                return longer > 0 ? longer : child.depth;
            }
            if (word.Length < 2) return 0;
            word = word[1..];
            parent = child;
        }
        return 0;
    }

    private static string WalkReplace(string text, KeyWordTreeB root)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < text.Length;)
        {
            int n = WalkLen(text.AsSpan(i), root);
            if (n > 0) { sb.Append('*'); i += n; }
            else sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    // ---- Matching ----
    public static TheoryData<string[], string, string, bool> Matches => new()
    {
        // The longest word at a position wins; a shorter one only when the longer does not complete.
        { ["ab", "abcd"], "xabcdy", "x*y", true },
        { ["ab", "abcd"], "xabcy", "x*cy", true },
        { ["ab", "abcd"], "abab", "**", true },
        { ["abcd"], "abc", "abc", false },
        // Case, spaces and punctuation are characters like any other.
        { ["ab"], "AB", "AB", false },
        { ["ab"], "a b", "a b", false },
        { ["a b"], "xa by", "x*y", true },
        // Overlapping words: the leftmost start wins and its units are gone for the next.
        { ["abc", "bcd"], "abcd", "*d", true },
        { ["bc", "abcd"], "abce", "a*e", true },
        { ["aa"], "aaaaa", "**a", true },
        // Words at the very end, one-unit words, words that are the whole text.
        { ["ab"], "xxab", "xx*", true },
        { ["傻"], "你傻", "你*", true },
        { ["傻", "傻逼"], "傻逼傻", "**", true },
        { ["外挂"], "外挂", "*", true },
        { ["外挂"], "外", "外", false },
        // Chinese among Latin.
        { ["傻逼", "fuck"], "你这个傻逼fuck啊", "你这个**啊", true },
        // Surrogate pairs are two code units (lone halves: see the test below, theory data cannot carry them).
        { ["\uD83D\uDE80"], "a\uD83D\uDE80b", "a*b", true },
        // Emoji of the stripped ranges go first, so a word split by one still matches.
        { ["ab"], "a\uD83D\uDE00b", "*", true },
        { ["ab"], "a\uD83D\uDE80b", "a\uD83D\uDE80b", false },
        // No words: nothing matches, emoji are still stripped.
        { [], "ab\uD83D\uDE00", "ab", false },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Replace_masks_each_longest_match_with_one_star_and_Query_agrees(string[] words, string text, string replaced, bool found)
    {
        Use(words);
        Assert.Equal(replaced, Tools.Replace(text));
        Assert.Equal(found, Tools.Query(text));
    }

    [Fact]
    public void A_lone_half_of_a_surrogate_pair_can_be_a_word_and_matches_inside_a_pair()
    {
        Use("\uD83D");
        Assert.Equal("*\uDE80", Tools.Replace("\uD83D\uDE80"));
        Use("\uDE80x");
        Assert.Equal("\uD83D*", Tools.Replace("\uD83D\uDE80x"));
        Assert.True(Tools.Query("\uD83D\uDE80x"));
    }

    [Fact]
    public void Before_any_trie_every_text_passes_and_only_emoji_go()
    {
        Assert.Null(Tools.keyTreeB);
        Assert.False(Tools.Query("傻逼 fuck"));
        Assert.Equal("傻逼 fuck", Tools.Replace("傻逼\uD83D\uDE00 fuck"));
        Assert.Equal("", Tools.Replace(null));
        Assert.Equal("", Tools.Replace(""));
        Assert.False(Tools.Query(null));
    }

    [Fact]
    public void The_compiled_filter_gives_the_same_answers_as_a_plain_walk_over_the_nodes()
    {
        // Few distinct units, so words share prefixes, overlap and nest; a CJK unit and surrogate halves among them.
        const string Alphabet = "abc傻\uD83D\uDE80";
        var random = new Random(19);
        string Random(int min, int max)
        {
            var sb = new StringBuilder();
            for (int n = random.Next(min, max + 1); n > 0; n--) sb.Append(Alphabet[random.Next(Alphabet.Length)]);
            return sb.ToString();
        }
        for (int round = 0; round < 300; round++)
        {
            var root = Trie(Enumerable.Range(0, random.Next(1, 12)).Select(_ => Random(1, 5)).ToArray());
            Tools.keyTreeB = root;
            for (int t = 0; t < 20; t++)
            {
                string text = Random(0, 30);
                string expected = WalkReplace(text, root);
                Assert.Equal(expected, Tools.ReplaceSymbol(text));
                Assert.Equal(expected != text, Tools.Query(text));
            }
        }
    }

    // Every match the matcher finds from a start, in order, as (position, length).
    private static List<(int, int)> Found(KeyWordMatcher matcher, string text, int from)
    {
        var list = new List<(int, int)>();
        for (int at = matcher.FindNext(text, from, out int length); at >= 0; at = matcher.FindNext(text, at + length, out length))
            list.Add((at, length));
        return list;
    }

    private static List<(int, int)> FoundAll(KeyWordMatcher matcher, string text)
    {
        // A small array, so the scan has to grow it.
        int[] found = System.Buffers.ArrayPool<int>.Shared.Rent(2);
        int count = matcher.FindAll(text, ref found);
        var list = new List<(int, int)>();
        for (int k = 0; k < count; k += 2) list.Add((found[k], found[k + 1]));
        System.Buffers.ArrayPool<int>.Shared.Return(found);
        return list;
    }

    private static List<(int, int)> WalkMatches(string text, int from, KeyWordTreeB root)
    {
        var list = new List<(int, int)>();
        for (int i = from; i < text.Length;)
        {
            int n = WalkLen(text.AsSpan(i), root);
            if (n > 0) list.Add((i, n));
            i += Math.Max(n, 1);
        }
        return list;
    }

    [Theory]
    // Lengths around the 16-position blocks and the units a block reads past its last position.
    [InlineData(new[] { 0, 1, 2, 3, 15, 16, 17, 18, 19, 20, 31, 32, 33, 34, 35, 36, 49, 50, 51, 63, 64, 65, 100 })]
    public void Matching_in_blocks_and_unit_by_unit_agree_with_the_plain_walk_at_every_text_length(int[] lengths)
    {
        // Surrogate halves among the units put pairs across block edges; one-unit words test the second gather.
        const string Alphabet = "abc傻\uD83D\uDE80";
        var random = new Random(2026);
        string Random(int length)
        {
            var sb = new StringBuilder();
            for (int n = length; n > 0; n--) sb.Append(Alphabet[random.Next(Alphabet.Length)]);
            return sb.ToString();
        }
        for (int round = 0; round < 200; round++)
        {
            var root = Trie(Enumerable.Range(0, random.Next(1, 8)).Select(_ => Random(random.Next(1, 6))).Distinct().ToArray());
            var blocks = new KeyWordMatcher(root);
            var scalar = new KeyWordMatcher(root) { ScalarOnly = true };
            foreach (int length in lengths)
            {
                string text = Random(length);
                int from = length == 0 ? 0 : random.Next(Math.Min(length, 20));
                var expected = WalkMatches(text, from, root);
                Assert.Equal(expected, Found(blocks, text, from));
                Assert.Equal(expected, Found(scalar, text, from));
                // All matches in one scan, which goes on after each match inside its block.
                var all = WalkMatches(text, 0, root);
                Assert.Equal(all, FoundAll(blocks, text));
                Assert.Equal(all, FoundAll(scalar, text));
            }
        }
    }

    [Theory]
    [InlineData(0u, 0u, 0u)]
    [InlineData(1u, 0u, 1u)]
    [InlineData(0u, 1u, 2u)]
    [InlineData(0xFFu, 0u, 0x5555u)]
    [InlineData(0u, 0xFFu, 0xAAAAu)]
    [InlineData(0x80u, 0x01u, 0x4002u)]
    [InlineData(0xFFu, 0xFFu, 0xFFFFu)]
    public void Lane_masks_interleave_into_position_order_without_bit_deposit(uint even, uint odd, uint positions) =>
        Assert.Equal(positions, KeyWordMatcher.Interleave(even, odd));

    [Fact]
    public void A_word_is_found_at_every_position_of_texts_around_the_block_size()
    {
        // A two-unit word and a one-unit word alone in a text of a unit that starts none.
        foreach (string word in new[] { "ab", "\uD83D\uDE80", "傻" })
        {
            var root = Trie(word);
            var blocks = new KeyWordMatcher(root);
            var scalar = new KeyWordMatcher(root) { ScalarOnly = true };
            for (int length = word.Length; length <= 40; length++)
            {
                for (int at = 0; at + word.Length <= length; at++)
                {
                    string text = new string('x', at) + word + new string('x', length - at - word.Length);
                    Assert.Equal([(at, word.Length)], Found(blocks, text, 0));
                    Assert.Equal([(at, word.Length)], Found(scalar, text, 0));
                }
            }
        }
    }

    [Theory]
    // Children are compared eight keys at a time: counts around that width, and a node with hundreds.
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(300)]
    public void A_node_with_many_children_finds_each_of_them_and_no_other(int children)
    {
        // Every third unit from 'a' is a child of 'x' (two-unit words) and of "zy" (three-unit words); the units in
        // between, and the ones just past the last child, are not. Each word lies inside a text's first block.
        var words = new List<string>();
        for (int k = 0; k < children; k++)
        {
            words.Add("x" + (char)('a' + 3 * k));
            words.Add("zy" + (char)('a' + 3 * k));
        }
        var root = Trie([.. words]);
        var blocks = new KeyWordMatcher(root);
        var scalar = new KeyWordMatcher(root) { ScalarOnly = true };
        for (int unit = 'a' - 1; unit <= 'a' + 3 * children + 1; unit++)
        {
            foreach (string word in new[] { "x" + (char)unit, "zy" + (char)unit + "zy" })
            {
                string text = new string('.', 5) + word + new string('.', 20);
                var expected = WalkMatches(text, 0, root);
                Assert.Equal((unit - 'a') % 3 == 0 && unit >= 'a' && unit < 'a' + 3 * children, expected.Count == 1);
                Assert.Equal(expected, FoundAll(blocks, text));
                Assert.Equal(expected, FoundAll(scalar, text));
                Assert.Equal(expected.Count == 1 ? expected[0].Item2 : 0, blocks.MatchAt(text, 5));
            }
        }
    }

    [Fact]
    public void A_trie_set_by_a_script_is_used_from_the_next_call_and_null_empties_the_filter()
    {
        Use("ab");
        Assert.Equal("*c", Tools.Replace("abc"));
        Use("bc");
        Assert.Equal("a*", Tools.Replace("abc"));
        Tools.keyTreeB = null;
        Assert.Equal("abc", Tools.Replace("abc"));
    }

    [Fact]
    public void A_trie_with_wrong_depths_or_a_cycle_masks_what_it_walked_and_never_runs_past_the_text()
    {
        // Depths that lie: the mask covers the units walked, not the depth the file claims.
        var root = Trie("ab");
        root.data[0].data[0].depth = 200;
        Tools.keyTreeB = root;
        Assert.Equal("x*y", Tools.Replace("xaby"));

        // A node that is its own child (only a script can build one): words of any length of 'a', up to the limit.
        var loop = new KeyWordTreeB();
        var a = KeyWordTreeB.NewNode('a', loop);
        a.isEnd = true;
        a.data.Add(a);
        Tools.keyTreeB = loop;
        Assert.Equal("*", Tools.Replace("aaaa"));
        Assert.Equal("**", Tools.Replace(new string('a', KeyWordTreeB.MaxWordLength + 1)));
    }

    [Fact]
    public void Insert_refuses_a_word_too_long_for_a_one_byte_depth()
    {
        var root = new KeyWordTreeB();
        Assert.False(KeyWordTreeB.Insert(new string('x', 256), root));
        Assert.Empty(root.data);
        Assert.True(KeyWordTreeB.Insert(new string('x', 255), root));
        Assert.Throws<ArgumentException>(() => KeyWordTreeB.NewNode('y', Enumerable.Range(0, 255).Aggregate(root, (n, _) => n.data[0])));
    }

    [Fact]
    public void Huge_texts_unpaired_surrogates_and_control_characters_filter_without_an_exception()
    {
        Use("傻逼", "fuck", "\uD83D", "\0x");
        var random = new Random(7);
        var sb = new StringBuilder(1 << 20);
        string[] pieces = ["傻逼", "fuck", "\uD83D", "\uDE00", "\uD83C", "\0x", "\u0007", "\r\n", "abc", "中文", "\uD83D\uDE00", "\uFFFF"];
        while (sb.Length < 1 << 20) sb.Append(pieces[random.Next(pieces.Length)]);
        string text = sb.ToString();

        string replaced = Tools.Replace(text);
        Assert.Equal(WalkReplace(Tools.FilterEmoji(text), Tools.keyTreeB!), replaced);
        Assert.True(Tools.Query(text));
        Assert.True(Tools.IsLegalStr(text));
        Assert.DoesNotContain("fuck", replaced);
    }

    // ---- Emoji and character classes ----
    public static TheoryData<string, string> Emoji => new()
    {
        { "a\U0001F600b", "ab" },                                  // grinning face
        { "\U0001F300\U0001F3FF\U0001F400\U0001F64F", "" },        // the ends of both ranges
        { "\U0001F680\U0001F650\u2764\U0001F2FF", "\U0001F680\U0001F650\u2764\U0001F2FF" }, // just outside, and others
        { "名字\U0001F600\U0001F600名字", "名字名字" },
    };

    [Theory]
    [MemberData(nameof(Emoji))]
    public void FilterEmoji_removes_only_the_two_pair_ranges(string text, string expected) => Assert.Equal(expected, Tools.FilterEmoji(text));

    [Fact]
    public void FilterEmoji_keeps_unpaired_surrogates_and_pairs_up_from_the_left()
    {
        // Lone surrogates do not survive theory data, so these cases sit here.
        (string Text, string Expected)[] cases =
        [
            ("\uD83C", "\uD83C"),                 // a lone high surrogate stays
            ("\uD83C\uD83C\uDF00", "\uD83C"),     // the second high surrogate starts the pair
            ("\uDF00\uD83C", "\uDF00\uD83C"),     // the wrong order is no pair
            ("a\uD83D\uDE50b", "a\uD83D\uDE50b"), // just past the second range
            ("\uD83D\uDE00\uD83D", "\uD83D"),
        ];
        foreach (var (text, expected) in cases) Assert.Equal(expected, Tools.FilterEmoji(text));
    }

    [Fact]
    public void FilterEmoji_agrees_with_the_regular_expression_at_every_length_around_the_vector_width()
    {
        // Candidate high surrogates, low ones in and just outside both ranges, and a plain unit, so pairs, lone
        // halves and runs of leads fall on every side of a 16-unit vector's edge.
        const string Alphabet = "a\uD83C\uD83D\uDF00\uDFFF\uDC00\uDE4F\uDE50\uDEFF";
        var pattern = new System.Text.RegularExpressions.Regex("\uD83C[\uDF00-\uDFFF]|\uD83D[\uDC00-\uDE4F]");
        var random = new Random(1916);
        for (int length = 0; length <= 70; length++)
        {
            for (int round = 0; round < 40; round++)
            {
                var sb = new StringBuilder();
                // Mostly plain units, so some vectors hold no candidate at all.
                for (int k = 0; k < length; k++) sb.Append(random.Next(3) == 0 ? Alphabet[random.Next(Alphabet.Length)] : 'a');
                string text = sb.ToString();
                Assert.Equal(pattern.Replace(text, ""), Tools.FilterEmoji(text));
            }
        }
    }

    [Theory]
    [InlineData('\u0E31', false)] // Thai vowel sign (Mn), accepted
    [InlineData('\u0E01', false)]
    [InlineData('\u0E5B', false)]
    [InlineData('\u0E3F', false)] // Thai currency sign
    [InlineData('\u0E3B', false)] // unassigned inside the Thai block: no rejected class
    [InlineData('\u0301', true)]  // combining acute accent (Mn)
    [InlineData('\u00A9', true)]  // copyright sign (So)
    [InlineData('^', true)]       // circumflex accent (Sk)
    [InlineData('\u2764', true)]  // heavy heart (So)
    [InlineData('\uD83D', true)]  // lone surrogates (Cs)
    [InlineData('\uDE00', true)]
    [InlineData('a', false)]
    [InlineData('中', false)]
    [InlineData('$', false)]      // currency symbol (Sc) is not rejected
    public void CheckEmoji_rejects_marks_symbols_and_surrogates_but_not_Thai(char ch, bool rejected)
    {
        Assert.Equal(rejected, Tools.CheckEmoji(ch));
        Assert.Equal(rejected, Tools.CheckEmoji((int)ch));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(65536)]
    public void CheckEmoji_of_a_number_that_is_no_code_unit_is_false(int ch) => Assert.False(Tools.CheckEmoji(ch));

    [Theory]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("名字", false)]
    [InlineData("Abc123名字สวัสดี", false)]
    [InlineData("a b", true)]
    [InlineData("abc!", true)]
    [InlineData("é", true)]
    [InlineData("\u9FA6", true)]  // just past the ideograph range
    [InlineData("\u4DFF", true)]  // just before it
    [InlineData("\u0E3B", true)]  // the gap between the Thai ranges
    [InlineData("\U0001F600", true)]
    public void IsLegalStr_is_true_when_a_unit_falls_outside_the_allowed_alphabet(string? text, bool outside) =>
        Assert.Equal(outside, Tools.IsLegalStr(text));

    // ---- Platform queries ----
    public static TheoryData<LanguageId, string> Regions()
    {
        var data = new TheoryData<LanguageId, string>();
        var chn = new[] { LanguageId.Chinese, LanguageId.ChineseSimplified, LanguageId.ChineseTraditional, LanguageId.Indonesian,
            LanguageId.Japanese, LanguageId.Korean, LanguageId.Thai, LanguageId.Vietnamese };
        foreach (var id in Enum.GetValues<LanguageId>())
            data.Add(id, chn.Contains(id) ? "CHN" : id is LanguageId.English or LanguageId.Unknown ? "USA" : "GBR");
        return data;
    }

    [Theory]
    [MemberData(nameof(Regions))]
    public void The_region_code_follows_the_system_language(LanguageId language, string region)
    {
        DeviceInfo.DeviceLanguage = language;
        Assert.Equal(region, Tools.GetSystemRegionISOThreeLetter());
    }

    [Fact]
    public void A_language_value_beyond_the_known_list_gives_USA() => Assert.Equal("USA", KeyWordTools.RegionOf((LanguageId)99));

    private sealed class KeyboardAnswer(string answer) : SDKInterfacePc
    {
        public override string SDKCallWithReturn(string? method, string? strJson) =>
            method == "getKeyboardHeight" && strJson == "" ? answer : base.SDKCallWithReturn(method, strJson);
    }

    private void UseScreen(int height, string answer)
    {
        var profile = DeviceProfile.LoadOrCreate(DeviceKind.Desktop, TempDir);
        profile.ScreenHeight = height;
        DeviceInfo.Apply(profile);
        JhSDKInterface.m_instance = new KeyboardAnswer(answer);
    }

    [Theory]
    [InlineData("{\"height\" : 400}", 680f / 1080f)]
    [InlineData("{\"height\":0}", 1f)]
    [InlineData("{\"height\" : 0.5}", 1079.5f / 1080f)] // the desktop bridge's answer
    [InlineData("{\"height\" : 291.5}", 788.5f / 1080f)]
    public void The_keyboard_share_is_the_screen_height_left_above_the_keyboard(string answer, float share)
    {
        UseScreen(1080, answer);
        Assert.Equal(share, Tools.GetKeyBoardHeight(), 5);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"h\" : 400}")]
    [InlineData("{\"height\" : \"400\"}")]
    [InlineData("[400]")]
    public void A_keyboard_answer_without_a_numeric_height_is_an_error_for_the_caller(string answer)
    {
        UseScreen(1080, answer);
        var e = Record.Exception(() => Tools.GetKeyBoardHeight());
        Assert.True(e is System.Text.Json.JsonException or FormatException, e?.GetType().Name);
    }

    [Fact]
    public void The_desktop_bridge_answer_gives_a_share_just_under_one()
    {
        UseScreen(1334, "");
        JhSDKInterface.m_instance = new SDKInterfacePc();
        Assert.Equal(1333.5f / 1334f, Tools.GetKeyBoardHeight(), 5);
    }
}

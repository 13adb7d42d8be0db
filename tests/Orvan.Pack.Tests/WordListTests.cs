/*
 * Packs a chat word list and reads the result back as a trie, to show which lines survive and
 * which warnings they cause. PackWords does the round trip: it adds the list to the standard
 * content, packs, loads the blob from the "config/proxy" pack, checks its bytes and deserializes
 * them. Words then flattens the trie so that a test can compare it with the expected list. A
 * missing file is the one case that skips PackWords, because there Pack itself must throw.
 */
using System.Text;
using Orvan.Core;

namespace Orvan.Pack.Tests;

/// <summary>The chat word list becomes the filter's trie; bad lines are left out with a warning each and never break it.</summary>
public class WordListTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The "keyWords" entry is spliced in after the exact text of the "lua" entry. If StandardRules
    /// spelled that entry differently, Replace would change nothing and no word list would be
    /// packed.
    /// </summary>
    private static readonly string Rules = ContentFolder.StandardRules.Replace("\"lua\": \"lua\",", "\"lua\": \"lua\", \"keyWords\": \"Config/words.txt\",", StringComparison.Ordinal);

    // Every word reachable in a trie, in insertion order.
    private static List<string> Words(KeyWordTreeB root)
    {
        // Walks depth first and adds a node's word before those of its children, so a prefix comes
        // out ahead of its extensions: "a", "cd", "ab" would read back as "a", "ab", "cd".
        var words = new List<string>();
        void Walk(KeyWordTreeB node, string prefix)
        {
            // The length test keeps the root out, since it stands for the empty word.
            if (node.isEnd && prefix.Length > 0) words.Add(prefix);
            foreach (var child in node.data)
            {
                // Depth counts the characters up to and including the node, so children of the
                // root have depth 1.
                Assert.Equal(prefix.Length + 1, child.depth);
                Walk(child, prefix + child.key);
            }
        }
        Walk(root, "");
        return words;
    }

    private (KeyWordTreeB Trie, List<string> Warnings) PackWords(byte[] list)
    {
        _content.WithStandardContent().Rules(Rules).File("Config/words.txt", list);
        var result = _content.Pack();
        var pack = ContentFolder.OpenPack(_content.Cdn("config/proxy"));
        var blob = pack.LoadAsset<Orvan.Engine.TextBlob>("data_chat_key_word");
        Assert.NotNull(blob);
        // Checks the raw bytes before the protobuf reader sees them, so a malformed blob fails
        // here and not as a puzzling trie.
        Assert.True(KeyWordTreeB.CheckWire(blob!.Bytes));
        var trie = ProtoBuf.Serializer.Deserialize<KeyWordTreeB>(new ReadOnlySpan<byte>(blob.Bytes));
        // Keeps only the warnings about the word list; others from the standard content would
        // otherwise break the tests that expect none.
        return (trie, result.Warnings.Where(w => w.StartsWith("Config/words.txt", StringComparison.Ordinal)).ToList());
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_clean_list_packs_every_word_in_order_without_warnings_and_nests_shared_prefixes()
    {
        // Mixes "\n" and "\r\n" and ends without a line break: a "\r" left on "fuck" would show up
        // in the comparison below.
        var (trie, warnings) = PackWords(Utf8("外挂\n外挂软件\nfuck\r\nfree gold\n傻"));
        Assert.Equal(["外挂", "外挂软件", "fuck", "free gold", "傻"], Words(trie));
        Assert.Empty(warnings);
        // "外挂" and "外挂软件" share their nodes, "fuck" and "free gold" their first: three children at the root.
        Assert.Equal(['外', 'f', '傻'], trie.data.Select(c => c.key));
    }

    // Each bad line is named by its number; the good lines around it still pack.
    public static TheoryData<string, byte[], string[], string> BadLines => new()
    {
        { "blank and spaces-only lines", Utf8("ab\n\n   \ncd\n"), ["ab", "cd"], "line 2: blank" },
        { "a repeat", Utf8("ab\ncd\nab\n"), ["ab", "cd"], "line 3: repeats line 1" },
        { "a leading byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("ab\ncd")], ["ab", "cd"], "line 1: byte-order mark removed" },
        { "a mark inside the file", Utf8("ab\n\uFEFFcd\n"), ["ab", "cd"], "line 2: byte-order mark removed" },
        { "invalid UTF-8", [.. Utf8("ab\n"), 0xC3, 0x28, .. Utf8("\ncd")], ["ab", "cd"], "line 2: not UTF-8" },
        { "an encoded surrogate", [.. Utf8("ab\n"), 0xED, 0xA0, 0x80, .. Utf8("\ncd")], ["ab", "cd"], "line 2: not UTF-8" },
        { "a word too long for a node", Utf8("ab\n" + new string('x', 256) + "\ncd"), ["ab", "cd"], "line 2: 256 code units" },
        { "a control character", Utf8("ab\nc\td\ncd"), ["ab", "cd"], "line 2: holds a control character" },
        { "spaces around a word", Utf8("ab\n  cd \n"), ["ab", "cd"], "line 2: spaces around the word removed" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_left_out_or_mended_with_a_warning_naming_it(string @case, byte[] list, string[] words, string warning)
    {
        var (trie, warnings) = PackWords(list);
        // Compares order as well as content, and the message adds the case name and the words
        // actually read.
        Assert.True(words.SequenceEqual(Words(trie)), @case + ": " + string.Join(",", Words(trie)));
        Assert.Contains(warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void The_longest_word_a_node_can_describe_still_packs()
    {
        // The character is one UTF-16 code unit but three bytes in UTF-8, so this also proves that
        // the limit counts code units and not bytes.
        string longest = new('长', KeyWordTreeB.MaxWordLength);
        var (trie, warnings) = PackWords(Utf8(longest));
        Assert.Equal([longest], Words(trie));
        Assert.Empty(warnings);
    }

    [Fact]
    public void An_empty_list_packs_an_empty_trie_and_says_so()
    {
        // A list of zero bytes is not an error: the blob is still written and passes the checks in
        // PackWords, with a root that has no children.
        var (trie, warnings) = PackWords([]);
        Assert.Empty(trie.data);
        Assert.Contains(warnings, w => w.Contains("no words", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_list_stops_the_run()
    {
        // The rules name the list but the file is never created, which stops the run instead of
        // giving a warning.
        _content.WithStandardContent().Rules(Rules);
        var e = Assert.Throws<PackException>(() => _content.Pack());
        Assert.Contains("the word list \"Config/words.txt\" was not found", e.Message);
    }
}

using ProtoBuf;

namespace Orvan.Core;

/// <summary>
/// One node of the forbidden-word trie, and the message of the word-filter data "data_chat_key_word" in the archive
/// "config/proxy". The content packer builds it from a word list with <see cref="Insert"/>; the shell only reads it.
/// </summary>
/// <remarks>
/// Every scalar is written even at its default, and unknown fields survive a decode and encode, so a newer writer
/// can add tags. Words are at most <see cref="MaxWordLength"/> code units long because <see cref="depth"/> is a byte.
/// </remarks>
[ProtoContract(Name = "KeyWordTreeB")]
public class KeyWordTreeB : Extensible
{
    /// <summary>The longest word a node's one-byte depth can describe.</summary>
    public const int MaxWordLength = byte.MaxValue;

    /// <summary>Gets or sets the children, in insertion order.</summary>
    [ProtoMember(1, Name = "data")]
    public List<KeyWordTreeB> data { get; set; } = new();

    /// <summary>Gets or sets the number of characters from the root to this node (0 at the root).</summary>
    [ProtoMember(2, Name = "depth", IsRequired = true)]
    public byte depth { get; set; }

    /// <summary>Gets or sets the UTF-16 code unit on the edge into this node (meaningless at the root).</summary>
    [ProtoMember(3, Name = "key", IsRequired = true)]
    public char key { get; set; }

    /// <summary>Gets or sets whether a forbidden word ends at this node.</summary>
    [ProtoMember(4, Name = "isEnd", IsRequired = true)]
    public bool isEnd { get; set; }

    /// <summary>Gets the first child of <paramref name="parent"/> whose key is <paramref name="key"/>, or null.</summary>
    public static KeyWordTreeB? GetDataByKey(char key, KeyWordTreeB? parent)
    {
        if (parent?.data is not { } children) return null;
        foreach (var child in children)
        {
            if (child is not null && child.key == key) return child;
        }
        return null;
    }

    /// <summary>Appends a new child keyed <paramref name="key"/> to <paramref name="parent"/> and returns it.</summary>
    /// <exception cref="ArgumentException">The child would lie deeper than <see cref="MaxWordLength"/>.</exception>
    public static KeyWordTreeB NewNode(char key, KeyWordTreeB parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.depth >= MaxWordLength)
            throw new ArgumentException($"a node below depth {MaxWordLength} cannot be represented", nameof(parent));
        var node = new KeyWordTreeB { key = key, depth = (byte)(parent.depth + 1) };
        (parent.data ??= new()).Add(node);
        return node;
    }

    /// <summary>
    /// Adds <paramref name="word"/> below <paramref name="parent"/>; an empty word marks <paramref name="parent"/> itself.
    /// Returns false, changing nothing, when the word would end deeper than <see cref="MaxWordLength"/>.
    /// </summary>
    public static bool Insert(string word, KeyWordTreeB parent)
    {
        ArgumentNullException.ThrowIfNull(word);
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.depth + word.Length > MaxWordLength) return false;
        var node = parent;
        foreach (char c in word) node = GetDataByKey(c, node) ?? NewNode(c, node);
        node.isEnd = true;
        return true;
    }

    /// <summary>
    /// Checks the wire form of a trie before it is decoded: well-formed fields, and children nested no deeper than a
    /// trie of <see cref="MaxWordLength"/>-unit words can be. A decoder descends once per nesting level; this keeps
    /// the depth a file can ask for bounded by the format itself rather than by the decoder's own limit (protobuf-net
    /// stops at its model's maximum depth, 512 by default), and refuses a broken file without building any of it.
    /// </summary>
    public static bool CheckWire(ReadOnlySpan<byte> bytes)
    {
        // End offsets of the open children; the root is the whole buffer.
        Span<int> ends = stackalloc int[MaxWordLength + 2];
        int open = 0;
        ends[0] = bytes.Length;
        int at = 0;
        while (true)
        {
            while (open > 0 && at == ends[open]) open--;
            if (at == ends[0]) return true;
            if (!ReadVarint(bytes, ref at, ends[open], out ulong tag)) return false;
            int field = (int)(tag >> 3);
            if (field == 0 || tag >> 3 > int.MaxValue) return false;
            switch ((int)(tag & 7))
            {
                case 0:
                    if (!ReadVarint(bytes, ref at, ends[open], out _)) return false;
                    break;
                case 1:
                    if (ends[open] - at < 8) return false;
                    at += 8;
                    break;
                case 5:
                    if (ends[open] - at < 4) return false;
                    at += 4;
                    break;
                case 2:
                    if (!ReadVarint(bytes, ref at, ends[open], out ulong length) || length > (ulong)(ends[open] - at)) return false;
                    if (field == 1)
                    {
                        if (open + 1 >= ends.Length) return false;
                        ends[++open] = at + (int)length;
                    }
                    else
                    {
                        at += (int)length;
                    }
                    break;
                default:
                    // Groups are not part of this message; refusing them keeps the scan flat.
                    return false;
            }
        }
    }

    private static bool ReadVarint(ReadOnlySpan<byte> bytes, ref int at, int end, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= end) return false;
            byte b = bytes[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}

/// <summary>A flat word list (message "ChatKeyWordConfigVo"), declared for word-list tooling; the shell never reads it.</summary>
[ProtoContract(Name = "ChatKeyWordConfigVo")]
public class ChatKeyWordConfigVo : Extensible
{
    /// <summary>Gets or sets the words.</summary>
    [ProtoMember(1, Name = "list")]
    public List<string> list { get; set; } = new();
}

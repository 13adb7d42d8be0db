using Orvan.Engine;
using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Orvan.Core;

/// <summary>
/// A forbidden-word trie compiled for matching: the same words and the same greedy longest-match answers as a walk
/// over <see cref="KeyWordTreeB"/> nodes (first child of a key wins, as in a list scan), in one flat array.
/// </summary>
/// <remarks>
/// Most text positions start no word, and two stages answer that without touching the trie. The first (16 positions
/// at a time where the processor gathers) asks a per-unit filter of the units that can follow it; the second, a word
/// of one unit, or hashed bit sets of two- and three-unit words and of the first four units of longer words. Only
/// positions that pass both are walked. A match's length is the number of units walked to the word's end, which is the end node's depth in
/// any trie <see cref="KeyWordTreeB.Insert"/> built, and can never run past the text when a file's depths are wrong.
/// </remarks>
internal sealed partial class KeyWordMatcher
{
    /// <summary>The matcher of the empty trie: no text holds a word.</summary>
    [NoStaticReset("the empty trie's matcher; never changed")]
    public static KeyWordMatcher Empty { get; } = new(null);

    // Nodes a script-built tree may expand to; a tree decoded from a file is far smaller than its bytes.
    private const int MaxNodes = 1 << 24;
    private const int PairBits = 19;
    private const int TripleBits = 19;
    private const int QuadBits = 20;

    // Per code unit: where the root's child keyed by it starts in _trie (high half; 0 none) and the unit's follow
    // filter (low half), so a walk after the gather finds its first node in a line the gather has just read. The
    // filter holds bit FollowBit(second) of each unit that follows this one in a word; all bits when the unit is a
    // one-unit word; 0 when no word starts with it.
    private readonly ulong[] _first = new ulong[65536];
    // Every node below the root as one record: a header (child count, low 17 bits; length of the word ending here,
    // above them; 0 when none), the children's keys (two code units an int), then the start of each child's record.
    // A step compares eight keys at once and reads one place, mostly one cache line. Index 0 is unused, so 0 can mean
    // none; the array ends in spare ints, so the last record's keys can be read eight at a time.
    private readonly int[] _trie;
    private const int CountBits = 17;
    private const int KeyPadding = 8;
    // One-unit words; two- and three-unit words (hashed); the first four units of longer words (hashed). Words of
    // English letters share their first three units with everyday words far more often than their first four.
    private readonly ulong[] _single = new ulong[65536 / 64];
    private readonly ulong[] _pairWord = new ulong[(1 << PairBits) / 64];
    private readonly ulong[] _triple = new ulong[(1 << TripleBits) / 64];
    private readonly ulong[] _quad = new ulong[(1 << QuadBits) / 64];

    /// <summary>Gets the number of nodes below the root.</summary>
    public int NodeCount { get; }

    /// <summary>Gets whether no word can match.</summary>
    public bool IsEmpty => NodeCount == 0;

    /// <summary>Compiles the trie below <paramref name="root"/> (null: the empty trie).</summary>
    /// <exception cref="ArgumentException">The tree expands to more nodes than a trie of real words needs.</exception>
    public KeyWordMatcher(KeyWordTreeB? root)
    {
        // Breadth-first numbering, so each node's edges are contiguous. Walks stop at the deepest level a word can
        // reach, which also ends cycles in a tree a script put together.
        var nodes = new List<KeyWordTreeB> { null! };
        var levels = new List<int> { 0 };
        var firsts = new List<int> { 0 };
        var counts = new List<int> { 0 };
        var keys = new List<char>();
        var next = new List<int>();
        var queue = new Queue<int>();
        var rootIds = new int[65536];
        var follow = new uint[65536];
        int Add(KeyWordTreeB node, int level)
        {
            if (nodes.Count > MaxNodes) throw new ArgumentException($"the word tree expands to more than {MaxNodes} nodes", nameof(root));
            nodes.Add(node);
            levels.Add(level);
            firsts.Add(0);
            counts.Add(0);
            return nodes.Count - 1;
        }

        var rootChildren = Children(root);
        foreach (var (key, child) in rootChildren)
        {
            int id = Add(child, 1);
            rootIds[key] = id;
            if (child.isEnd)
            {
                Set(_single, key);
                follow[key] = uint.MaxValue;
            }
            queue.Enqueue(id);
        }
        while (queue.Count > 0)
        {
            int id = queue.Dequeue();
            firsts[id] = keys.Count;
            if (levels[id] >= KeyWordTreeB.MaxWordLength) continue;
            var children = Children(nodes[id]);
            counts[id] = children.Count;
            foreach (var (key, child) in children)
            {
                int childId = Add(child, levels[id] + 1);
                keys.Add(key);
                next.Add(childId);
                queue.Enqueue(childId);
            }
        }
        // Words of two and three units, and the first four units of longer words: the root's children and the
        // edges three levels below them.
        foreach (var (k0, _) in rootChildren)
        {
            int id = rootIds[k0];
            for (int e = firsts[id]; e < firsts[id] + counts[id]; e++)
            {
                uint units = k0 | ((uint)keys[e] << 16);
                follow[k0] |= 1u << FollowBit(keys[e]);
                int second = next[e];
                if (nodes[second].isEnd) Set(_pairWord, (int)PairHash(units));
                for (int f = firsts[second]; f < firsts[second] + counts[second]; f++)
                {
                    int third = next[f];
                    if (nodes[third].isEnd) Set(_triple, (int)TripleHash(units, keys[f]));
                    for (int g = firsts[third]; g < firsts[third] + counts[third]; g++) Set(_quad, (int)QuadHash(units, keys[f] | (uint)keys[g] << 16));
                }
            }
        }

        NodeCount = nodes.Count - 1;
        var start = new int[nodes.Count];
        // Records in depth-first order: below its first two units a word's nodes mostly have one child each, so a
        // walk reads consecutive records.
        long size = 1;
        var stack = new Stack<int>();
        for (int r = rootChildren.Count - 1; r >= 0; r--) stack.Push(rootIds[rootChildren[r].Key]);
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            start[i] = (int)size;
            size += 1 + (counts[i] + 1) / 2 + counts[i];
            for (int e = firsts[i] + counts[i] - 1; e >= firsts[i]; e--) stack.Push(next[e]);
        }
        size += KeyPadding;
        if (size > Array.MaxLength) throw new ArgumentException("the word tree is too large", nameof(root));
        _trie = new int[size];
        var keyUnits = MemoryMarshal.Cast<int, char>(_trie.AsSpan());
        for (int i = 1; i < nodes.Count; i++)
        {
            int at = start[i], children = at + 1 + (counts[i] + 1) / 2;
            _trie[at] = counts[i] | (nodes[i].isEnd ? levels[i] << CountBits : 0);
            for (int e = 0; e < counts[i]; e++)
            {
                keyUnits[2 * (at + 1) + e] = keys[firsts[i] + e];
                _trie[children + e] = start[next[firsts[i] + e]];
            }
        }
        foreach (var (key, _) in rootChildren) _first[key] = (ulong)(uint)start[rootIds[key]] << 32;
        for (int c = 0; c < follow.Length; c++) _first[c] |= follow[c];
    }

    // A node's children by key, sorted, first of each key only (the one a list scan finds).
    private static List<(char Key, KeyWordTreeB Node)> Children(KeyWordTreeB? node)
    {
        var list = new List<(char, KeyWordTreeB)>();
        if (node?.data is not { } data) return list;
        var seen = new HashSet<char>();
        foreach (var child in data)
        {
            if (child is not null && seen.Add(child.key)) list.Add((child.key, child));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    private static void Set(ulong[] bits, int i) => bits[i >> 6] |= 1UL << i;

    // Hashes of a position's first two units as one little-endian 32-bit read gives them (first | second << 16), of
    // those with the third, and with the third and fourth (third | fourth << 16): 32-bit multiplies only, so eight
    // lanes of a vector compute them the same way.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint PairHash(uint units) => units * 0x9E3779B1u >> (32 - PairBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint TripleHash(uint units, uint third) => (units ^ third * 0x85EBCA6Bu) * 0x9E3779B1u >> (32 - TripleBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint QuadHash(uint units, uint next) => (units ^ next * 0xC2B2AE35u) * 0x27D4EB2Fu >> (32 - QuadBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Has(ulong[] bits, uint i) => ((Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), (int)(i >> 6)) >> (int)i) & 1) != 0;

    /// <summary>Gets the length of the longest word that starts at <paramref name="at"/>, or 0.</summary>
    public int MatchAt(ReadOnlySpan<char> text, int at)
    {
        int node = (int)(_first[text[at]] >> 32);
        if (node == 0) return 0;
        var trie = _trie;
        int best = trie[node] >> CountBits;
        for (int j = at + 1; j < text.Length; j++)
        {
            node = Child(trie, node, text[j]);
            if (node == 0) break;
            int length = trie[node] >> CountBits;
            if (length != 0) best = length;
        }
        return best;
    }

    // The record of the child keyed key of the node whose record starts at node; 0 none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Child(int[] trie, int node, char key)
    {
        ref int record = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(trie), node);
        int count = record & ((1 << CountBits) - 1);
        ref ushort keys = ref Unsafe.As<int, ushort>(ref Unsafe.Add(ref record, 1));
        var probe = Vector128.Create((ushort)key);
        for (int b = 0; b < count; b += 8)
        {
            uint same = Vector128.Equals(Vector128.LoadUnsafe(ref keys, (nuint)b), probe).ExtractMostSignificantBits();
            if (count - b < 8) same &= (1u << (count - b)) - 1;
            if (same != 0) return Unsafe.Add(ref record, 1 + (count + 1) / 2 + b + BitOperations.TrailingZeroCount(same));
        }
        return 0;
    }

    /// <summary>
    /// Finds the first position at or after <paramref name="from"/> where a word starts, with the length of the
    /// longest one there; -1 when none does.
    /// </summary>
    public int FindNext(ReadOnlySpan<char> text, int from, out int length)
    {
        int[]? none = null;
        int count = 0;
        return Scan(text, from, ref none, ref count, out length);
    }

    /// <summary>
    /// Finds every match of the greedy scan from the start (each the longest word at its position, the scan going on
    /// after it) as position and length pairs into <paramref name="found"/>, a rented array that is replaced by a
    /// larger rented one when full; returns the number of ints written.
    /// </summary>
    public int FindAll(ReadOnlySpan<char> text, ref int[] found)
    {
        int count = 0;
        int[]? into = found;
        Scan(text, 0, ref into, ref count, out _);
        found = into!;
        return count;
    }

    // Records a match; false when only the first was asked for (found null).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Record(ref int[]? found, ref int count, int at, int length)
    {
        if (found is null) return false;
        if (count + 2 > found.Length)
        {
            int[] more = ArrayPool<int>.Shared.Rent(found.Length * 2);
            found.AsSpan(0, count).CopyTo(more);
            ArrayPool<int>.Shared.Return(found);
            found = more;
        }
        found[count++] = at;
        found[count++] = length;
        return true;
    }

    // The scan behind both: returns the first match's position with its length when found is null; otherwise records
    // every match and returns -1. Optimised at once: one call runs the whole text, so waiting for call counts to
    // promote it would leave a long text to the first-tier code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Scan(ReadOnlySpan<char> text, int from, ref int[]? found, ref int count, out int length)
    {
        length = 0;
        if (NodeCount == 0) return -1;
        int n = text.Length;
        ref char t = ref MemoryMarshal.GetReference(text);
        ref ulong single = ref MemoryMarshal.GetArrayDataReference(_single);
        ref ulong pairWord = ref MemoryMarshal.GetArrayDataReference(_pairWord);
        ref ulong triple = ref MemoryMarshal.GetArrayDataReference(_triple);
        ref ulong quad = ref MemoryMarshal.GetArrayDataReference(_quad);
        int i = Avx2.IsSupported && !ScalarOnly ? ScanBlocks(text, from, ref found, ref count, out length) : from;
        if (length > 0) return i;
        // Four independent table reads and no branch but one, rarely taken: a word of one unit, two, three, or longer.
        for (; i < n - 3; i++)
        {
            uint c0 = Unsafe.Add(ref t, i);
            uint units = c0 | ((uint)Unsafe.Add(ref t, i + 1) << 16);
            uint next = Unsafe.Add(ref t, i + 2) | ((uint)Unsafe.Add(ref t, i + 3) << 16);
            uint h2 = PairHash(units), h3 = TripleHash(units, next & 0xFFFF), h4 = QuadHash(units, next);
            ulong hit = (Unsafe.Add(ref single, (int)(c0 >> 6)) >> (int)c0) | (Unsafe.Add(ref pairWord, (int)(h2 >> 6)) >> (int)h2)
                | (Unsafe.Add(ref triple, (int)(h3 >> 6)) >> (int)h3) | (Unsafe.Add(ref quad, (int)(h4 >> 6)) >> (int)h4);
            if ((hit & 1) == 0) continue;
            int len = MatchAt(text, i);
            if (len == 0) continue;
            if (!Record(ref found, ref count, i, len))
            {
                length = len;
                return i;
            }
            i += len - 1;
        }
        // The last three units start no word of four: the walk alone tells.
        for (; i < n; i++)
        {
            int len = MatchAt(text, i);
            if (len == 0) continue;
            if (!Record(ref found, ref count, i, len))
            {
                length = len;
                return i;
            }
            i += len - 1;
        }
        return -1;
    }
}

using Orvan.Engine;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Orvan.Core;

/// <summary>
/// A forbidden-word trie compiled for matching: the same words and the same greedy longest-match answers as a walk
/// over <see cref="KeyWordTreeB"/> nodes (first child of a key wins, as in a list scan), in flat arrays.
/// </summary>
/// <remarks>
/// Most text positions start no word. Two bit sets answer that without touching the trie: one over every code unit
/// that is a one-unit word, one hashed over the first two units of the longer words. Only positions that pass either
/// are walked. A match's length is the number of units walked to the word's end, which is the end node's depth in
/// any trie <see cref="KeyWordTreeB.Insert"/> built, and can never run past the text when a file's depths are wrong.
/// </remarks>
internal sealed partial class KeyWordMatcher
{
    /// <summary>The matcher of the empty trie: no text holds a word.</summary>
    [NoStaticReset("the empty trie's matcher; never changed")]
    public static KeyWordMatcher Empty { get; } = new(null);

    // Nodes a script-built tree may expand to; a tree decoded from a file is far smaller than its bytes.
    private const int MaxNodes = 1 << 24;
    private const int PairBits = 18;
    private const int TripleBits = 20;

    // Child node (1-based) of the root per code unit; 0 none.
    private readonly int[] _root = new int[65536];
    // Per node (index 0 unused), and the edges sorted by key within each node: one cache line serves a step.
    private readonly Node[] _nodes;
    private readonly Edge[] _edges;
    // One-unit words; two-unit words (hashed); the first three units of longer words (hashed).
    private readonly ulong[] _single = new ulong[65536 / 64];
    private readonly ulong[] _pairWord = new ulong[(1 << PairBits) / 64];
    private readonly ulong[] _triple = new ulong[(1 << TripleBits) / 64];
    // Per code unit: a 32-bit filter of the units that follow it in a word (bit FollowBit(second)), all bits when
    // the unit is a one-unit word; 0 when no word starts with it.
    private readonly uint[] _follow = new uint[65536];

    private struct Node
    {
        public int First;
        public int Count;
        public int WordLength;
    }

    private struct Edge
    {
        public char Key;
        public int Next;
    }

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
            _root[key] = id;
            if (child.isEnd)
            {
                Set(_single, key);
                _follow[key] = uint.MaxValue;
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
        // The first two and three units of every longer word: root children, their edges and their edges' edges.
        foreach (var (k0, _) in rootChildren)
        {
            int id = _root[k0];
            for (int e = firsts[id]; e < firsts[id] + counts[id]; e++)
            {
                uint units = k0 | ((uint)keys[e] << 16);
                _follow[k0] |= 1u << FollowBit(keys[e]);
                int second = next[e];
                if (nodes[second].isEnd) Set(_pairWord, (int)PairHash(units));
                for (int f = firsts[second]; f < firsts[second] + counts[second]; f++) Set(_triple, (int)TripleHash(units, keys[f]));
            }
        }

        NodeCount = nodes.Count - 1;
        _nodes = new Node[nodes.Count];
        for (int i = 1; i < nodes.Count; i++)
            _nodes[i] = new Node { First = firsts[i], Count = counts[i], WordLength = nodes[i].isEnd ? levels[i] : 0 };
        _edges = new Edge[keys.Count];
        for (int e = 0; e < keys.Count; e++) _edges[e] = new Edge { Key = keys[e], Next = next[e] };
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

    // Hashes of a position's first two units as one little-endian 32-bit read gives them (first | second << 16), and
    // of those with the third: 32-bit multiplies only, so eight lanes of a vector compute them the same way.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint PairHash(uint units) => units * 0x9E3779B1u >> (32 - PairBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint TripleHash(uint units, uint third) => (units ^ third * 0x85EBCA6Bu) * 0x9E3779B1u >> (32 - TripleBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Has(ulong[] bits, uint i) => ((Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), (int)(i >> 6)) >> (int)i) & 1) != 0;

    /// <summary>Gets the length of the longest word that starts at <paramref name="at"/>, or 0.</summary>
    public int MatchAt(ReadOnlySpan<char> text, int at)
    {
        int node = _root[text[at]];
        if (node == 0) return 0;
        var nodes = _nodes;
        int best = nodes[node].WordLength;
        for (int j = at + 1; j < text.Length; j++)
        {
            node = Child(ref nodes[node], text[j]);
            if (node == 0) break;
            int length = nodes[node].WordLength;
            if (length != 0) best = length;
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Child(ref Node node, char key)
    {
        int lo = node.First, hi = lo + node.Count - 1;
        var edges = _edges;
        if (hi - lo < 8)
        {
            for (int e = lo; e <= hi; e++)
            {
                char k = edges[e].Key;
                if (k == key) return edges[e].Next;
                if (k > key) return 0;
            }
            return 0;
        }
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            char k = edges[mid].Key;
            if (k == key) return edges[mid].Next;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return 0;
    }

    /// <summary>
    /// Finds the first position at or after <paramref name="from"/> where a word starts, with the length of the
    /// longest one there; -1 when none does.
    /// </summary>
    public int FindNext(ReadOnlySpan<char> text, int from, out int length)
    {
        length = 0;
        if (NodeCount == 0) return -1;
        int n = text.Length;
        ref char t = ref MemoryMarshal.GetReference(text);
        ref ulong single = ref MemoryMarshal.GetArrayDataReference(_single);
        ref ulong pairWord = ref MemoryMarshal.GetArrayDataReference(_pairWord);
        ref ulong triple = ref MemoryMarshal.GetArrayDataReference(_triple);
        int i = Avx2.IsSupported && !ScalarOnly ? ScanBlocks(text, from, out length) : from;
        if (length > 0) return i;
        // Three independent table reads and no branch but one, rarely taken: a word of one unit, of two, or longer.
        for (; i < n - 2; i++)
        {
            uint c0 = Unsafe.Add(ref t, i), c1 = Unsafe.Add(ref t, i + 1), c2 = Unsafe.Add(ref t, i + 2);
            uint units = c0 | (c1 << 16);
            uint h2 = PairHash(units), h3 = TripleHash(units, c2);
            ulong hit = (Unsafe.Add(ref single, (int)(c0 >> 6)) >> (int)c0) | (Unsafe.Add(ref pairWord, (int)(h2 >> 6)) >> (int)h2)
                | (Unsafe.Add(ref triple, (int)(h3 >> 6)) >> (int)h3);
            if ((hit & 1) == 0) continue;
            int len = MatchAt(text, i);
            if (len > 0)
            {
                length = len;
                return i;
            }
        }
        // The last two units start no word of three.
        for (; i < n; i++)
        {
            uint c0 = Unsafe.Add(ref t, i);
            if (!Has(_single, c0) && (i + 1 >= n || !Has(_pairWord, PairHash(c0 | ((uint)Unsafe.Add(ref t, i + 1) << 16))))) continue;
            int len = MatchAt(text, i);
            if (len > 0)
            {
                length = len;
                return i;
            }
        }
        return -1;
    }
}

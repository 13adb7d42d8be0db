using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Orvan.Core;

internal sealed partial class KeyWordMatcher
{
    private const int PairAnyBits = 18;
    // Units a block reads: 16 start positions, their next units and the third unit the scalar test reads.
    private const int BlockReach = 18;

    /// <summary>Gets or sets whether every position takes the scalar test (the path of machines without AVX2).</summary>
    internal bool ScalarOnly { get; init; }

    // The hash of a position's first two units as one 32-bit little-endian read gives them: first | second << 16.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint PairAnyHash(uint units) => units * 0x9E3779B1u >> (32 - PairAnyBits);

    /// <summary>
    /// Tests 16 positions at a time against the one-unit words and the hashed first two units of the longer words
    /// (two gathers of eight), and runs the scalar test and the walk only at the positions that pass. Returns the
    /// first match's position with its length, or where the scalar loop takes over with length 0.
    /// </summary>
    private unsafe int ScanBlocks(ReadOnlySpan<char> text, int from, out int length)
    {
        length = 0;
        int n = text.Length, i = from;
        if (n - i < BlockReach) return i;
        bool singles = _hasSingles;
        var low16 = Vector256.Create(0xFFFFu);
        fixed (char* t = text)
        fixed (uint* pairAny = _pairAny)
        fixed (ulong* single64 = _single)
        {
            uint* single = (uint*)single64;
            for (; i <= n - BlockReach; i += 16)
            {
                // Even positions from a read at i, odd ones from a read at i + 1: each lane holds a unit and the next.
                uint even = Hits(Vector256.Load((uint*)(t + i)), pairAny, single, singles, low16);
                uint odd = Hits(Vector256.Load((uint*)(t + i + 1)), pairAny, single, singles, low16);
                uint hits = Bmi2.IsSupported ? Bmi2.ParallelBitDeposit(even, 0x5555) | Bmi2.ParallelBitDeposit(odd, 0xAAAA) : Interleave(even, odd);
                while (hits != 0)
                {
                    int at = i + BitOperations.TrailingZeroCount(hits);
                    hits &= hits - 1;
                    if (!PassesScalar(t, at)) continue;
                    int len = MatchAt(text, at);
                    if (len > 0)
                    {
                        length = len;
                        return at;
                    }
                }
            }
        }
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint Hits(Vector256<uint> units, uint* pairAny, uint* single, bool singles, Vector256<uint> low16)
    {
        var h = Vector256.ShiftRightLogical(units * 0x9E3779B1u, 32 - PairAnyBits);
        var words = Avx2.GatherVector256(pairAny, Vector256.ShiftRightLogical(h, 5).AsInt32(), 4);
        var bits = Avx2.ShiftRightLogicalVariable(words, h & Vector256.Create(31u));
        if (singles)
        {
            var c0 = units & low16;
            var sw = Avx2.GatherVector256(single, Vector256.ShiftRightLogical(c0, 5).AsInt32(), 4);
            bits |= Avx2.ShiftRightLogicalVariable(sw, c0 & Vector256.Create(31u));
        }
        return Vector256.ShiftLeft(bits, 31).ExtractMostSignificantBits();
    }

    private static uint Interleave(uint even, uint odd)
    {
        uint hits = 0;
        for (int k = 0; k < 8; k++) hits |= ((even >> k) & 1) << (2 * k) | ((odd >> k) & 1) << (2 * k + 1);
        return hits;
    }

    // The scalar loop's test at one position (at + 2 inside the text): a one-unit word, a two-unit word, or the
    // hashed first three units of a longer one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe bool PassesScalar(char* t, int at)
    {
        uint c0 = t[at], c1 = t[at + 1], c2 = t[at + 2];
        return Has(_single, c0) || Has(_pairWord, PairHash(c0, c1)) || Has(_triple, TripleHash(c0, c1, c2));
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Orvan.Core;

internal sealed partial class KeyWordMatcher
{
    // Units a block reads: 16 start positions and the two units after the last (the scalar test's third unit).
    private const int BlockReach = 18;

    /// <summary>Gets or sets whether every position takes the scalar test (the path of machines without AVX2).</summary>
    internal bool ScalarOnly { get; init; }

    /// <summary>
    /// Tests 16 positions at a time against the filter of units that can follow each first unit (one gather of
    /// eight lanes for eight positions), and runs the scalar test and the walk only at the positions that pass.
    /// Returns the first match's position with its length, or where the scalar loop takes over with length 0.
    /// </summary>
    private unsafe int ScanBlocks(ReadOnlySpan<char> text, int from, out int length)
    {
        length = 0;
        int n = text.Length, i = from;
        if (n - i < BlockReach) return i;
        fixed (char* t = text)
        fixed (uint* follow = _follow)
        {
            for (; i <= n - BlockReach; i += 16)
            {
                // Lane k of a 32-bit read at p holds the units at p + 2k and p + 2k + 1: reads at i and i + 1 give
                // the even and odd positions' first two units.
                uint even = Hits(Vector256.Load((uint*)(t + i)), follow);
                uint odd = Hits(Vector256.Load((uint*)(t + i + 1)), follow);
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

    // The bit of a second unit in its first unit's filter.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FollowBit(uint second) => (int)(second * 0x9E3779B1u >> 27);

    // One bit per lane: the filter of the lane's first unit holds its second.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint Hits(Vector256<uint> units, uint* follow)
    {
        var filters = Avx2.GatherVector256(follow, (units & Vector256.Create(0xFFFFu)).AsInt32(), 4);
        var bit = Vector256.ShiftRightLogical(Vector256.ShiftRightLogical(units, 16) * 0x9E3779B1u, 27);
        return Vector256.ShiftLeft(Avx2.ShiftRightLogicalVariable(filters, bit), 31).ExtractMostSignificantBits();
    }

    // The scalar loop's test at one position (at + 2 inside the text): a one-unit word, a two-unit word, or the
    // hashed first three units of a longer one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe bool PassesScalar(char* t, int at)
    {
        uint units = *(uint*)(t + at), c2 = t[at + 2];
        return Has(_single, units & 0xFFFF) || Has(_pairWord, PairHash(units)) || Has(_triple, TripleHash(units, c2));
    }

    private static uint Interleave(uint even, uint odd)
    {
        uint hits = 0;
        for (int k = 0; k < 8; k++) hits |= ((even >> k) & 1) << (2 * k) | ((odd >> k) & 1) << (2 * k + 1);
        return hits;
    }
}

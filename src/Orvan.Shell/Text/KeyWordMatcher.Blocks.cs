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
    /// Tests 16 positions at a time, eight lanes per gather: first the filter of units that can follow each first
    /// unit, then (unless no position passed) the scalar loop's three bit sets; only positions that pass both are
    /// walked. Returns the first match's position with its length, or where the scalar loop takes over with length 0.
    /// </summary>
    private unsafe int ScanBlocks(ReadOnlySpan<char> text, int from, out int length)
    {
        length = 0;
        int n = text.Length, i = from;
        if (n - i < BlockReach) return i;
        fixed (char* t = text)
        fixed (uint* follow = _follow)
        fixed (ulong* single = _single)
        fixed (ulong* pairWord = _pairWord)
        fixed (ulong* triple = _triple)
        {
            for (; i <= n - BlockReach; i += 16)
            {
                // Lane k of a 32-bit read at p holds the units at p + 2k and p + 2k + 1: reads at i and i + 1 give
                // the even and odd positions' first two units, the reads at i + 1 and i + 2 their third ones.
                var at0 = Vector256.Load((uint*)(t + i));
                var at1 = Vector256.Load((uint*)(t + i + 1));
                uint even = Follows(at0, follow), odd = Follows(at1, follow);
                if ((even | odd) == 0) continue;
                var at2 = Vector256.Load((uint*)(t + i + 2));
                even &= Starts(at0, Vector256.ShiftRightLogical(at1, 16), (uint*)single, (uint*)pairWord, (uint*)triple);
                odd &= Starts(at1, Vector256.ShiftRightLogical(at2, 16), (uint*)single, (uint*)pairWord, (uint*)triple);
                uint hits = Bmi2.IsSupported ? Bmi2.ParallelBitDeposit(even, 0x5555) | Bmi2.ParallelBitDeposit(odd, 0xAAAA) : Interleave(even, odd);
                while (hits != 0)
                {
                    int at = i + BitOperations.TrailingZeroCount(hits);
                    hits &= hits - 1;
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
    private static unsafe uint Follows(Vector256<uint> units, uint* follow)
    {
        var filters = Avx2.GatherVector256(follow, (units & Vector256.Create(0xFFFFu)).AsInt32(), 4);
        var bit = Vector256.ShiftRightLogical(Vector256.ShiftRightLogical(units, 16) * 0x9E3779B1u, 27);
        return Vector256.ShiftLeft(Avx2.ShiftRightLogicalVariable(filters, bit), 31).ExtractMostSignificantBits();
    }

    // One bit per lane: the scalar loop's test (a one-unit word, a two-unit word, or the hashed first three units of
    // a longer one), with the same hashes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint Starts(Vector256<uint> units, Vector256<uint> third, uint* single, uint* pairWord, uint* triple)
    {
        var h1 = units & Vector256.Create(0xFFFFu);
        var h2 = Vector256.ShiftRightLogical(units * 0x9E3779B1u, 32 - PairBits);
        var h3 = Vector256.ShiftRightLogical((units ^ (third * 0x85EBCA6Bu)) * 0x9E3779B1u, 32 - TripleBits);
        var bits = Bit(single, h1) | Bit(pairWord, h2) | Bit(triple, h3);
        return Vector256.ShiftLeft(bits, 31).ExtractMostSignificantBits();
    }

    // Bit index of a bit set read as 32-bit words, in bit 0 of each lane (the lane's other bits are not cleared).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<uint> Bit(uint* bits, Vector256<uint> index) =>
        Avx2.ShiftRightLogicalVariable(Avx2.GatherVector256(bits, Vector256.ShiftRightLogical(index, 5).AsInt32(), 4), index & Vector256.Create(31u));

    // The even and odd lanes' bits as one mask in position order, where BMI2's bit deposit is missing.
    internal static uint Interleave(uint even, uint odd)
    {
        uint hits = 0;
        for (int k = 0; k < 8; k++) hits |= ((even >> k) & 1) << (2 * k) | ((odd >> k) & 1) << (2 * k + 1);
        return hits;
    }
}

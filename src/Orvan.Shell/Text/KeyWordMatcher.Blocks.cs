using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Orvan.Core;

internal sealed partial class KeyWordMatcher
{
    // Units a block reads: 16 start positions and the three units after the last (the scalar test's fourth unit).
    private const int BlockReach = 19;

    /// <summary>Gets or sets whether every position takes the scalar test (the path of machines without AVX2).</summary>
    internal bool ScalarOnly { get; init; }

    /// <summary>
    /// Tests 16 positions at a time, eight lanes per gather: first the filter of units that can follow each first
    /// unit, then (unless no position passed) the scalar loop's tests; only positions that pass both are walked.
    /// Returns the first match's position with its length when <paramref name="found"/> is null; otherwise records
    /// every match, going on after each within its block. Returns where the scalar loop takes over with length 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe int ScanBlocks(ReadOnlySpan<char> text, int from, ref int[]? found, ref int count, out int length)
    {
        length = 0;
        int n = text.Length, i = from;
        fixed (char* t = text)
        fixed (ulong* first = _first)
        fixed (ulong* pairWord = _pairWord)
        fixed (ulong* triple = _triple)
        fixed (ulong* quad = _quad)
        {
            while (i <= n - BlockReach)
            {
                // Lane k of a 32-bit read at p holds the units at p + 2k and p + 2k + 1: reads at i and i + 1 give
                // the even and odd positions' first two units, the reads at i + 2 and i + 3 their third and fourth.
                // The text is read once: fetched ahead without displacing the tables from the second-level cache (a
                // prefetch past the text's end is harmless).
                Sse.PrefetchNonTemporal(t + i + 512);
                var at0 = Vector256.Load((uint*)(t + i));
                var at1 = Vector256.Load((uint*)(t + i + 1));
                var f0 = Avx2.GatherVector256((uint*)first, (at0 & Vector256.Create(0xFFFFu)).AsInt32(), 8);
                var f1 = Avx2.GatherVector256((uint*)first, (at1 & Vector256.Create(0xFFFFu)).AsInt32(), 8);
                var p0 = Passes(at0, f0);
                var p1 = Passes(at1, f1);
                uint even = p0.ExtractMostSignificantBits(), odd = p1.ExtractMostSignificantBits();
                int nextBlock = i + 16;
                if ((even | odd) != 0)
                {
                    var at2 = Vector256.Load((uint*)(t + i + 2));
                    var at3 = Vector256.Load((uint*)(t + i + 3));
                    even &= Starts(at0, at2, f0, p0, (uint*)pairWord, (uint*)triple, (uint*)quad);
                    odd &= Starts(at1, at3, f1, p1, (uint*)pairWord, (uint*)triple, (uint*)quad);
                    uint hits = Bmi2.IsSupported ? Bmi2.ParallelBitDeposit(even, 0x5555) | Bmi2.ParallelBitDeposit(odd, 0xAAAA) : Interleave(even, odd);
                    while (hits != 0)
                    {
                        int at = i + BitOperations.TrailingZeroCount(hits);
                        hits &= hits - 1;
                        int len = MatchAt(text, at);
                        if (len == 0) continue;
                        if (!Record(ref found, ref count, at, len))
                        {
                            length = len;
                            return at;
                        }
                        // The scan goes on after the word: the block's later positions, or a block from its end.
                        int end = at + len;
                        if (end >= nextBlock)
                        {
                            nextBlock = end;
                            break;
                        }
                        hits &= ~0u << (end - i);
                    }
                }
                i = nextBlock;
            }
        }
        return i;
    }

    // The bit of a second unit in its first unit's filter.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FollowBit(uint second) => (int)(second * 0x9E3779B1u >> 27);

    // The lanes whose first unit's filter holds their second, in each lane's top bit (the form a gather mask takes).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Passes(Vector256<uint> units, Vector256<uint> filters)
    {
        var bit = Vector256.ShiftRightLogical(Vector256.ShiftRightLogical(units, 16) * 0x9E3779B1u, 27);
        return Vector256.ShiftLeft(Avx2.ShiftRightLogicalVariable(filters, bit), 31);
    }

    // One bit per lane: the scalar loop's test (a one-unit word, whose filter has all bits; a two- or three-unit word;
    // or the hashed first four units of a longer one), with the same hashes. next holds the third and fourth units.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint Starts(Vector256<uint> units, Vector256<uint> next, Vector256<uint> filters, Vector256<uint> pass, uint* pairWord, uint* triple, uint* quad)
    {
        var h2 = Vector256.ShiftRightLogical(units * 0x9E3779B1u, 32 - PairBits);
        var h3 = Vector256.ShiftRightLogical((units ^ ((next & Vector256.Create(0xFFFFu)) * 0x85EBCA6Bu)) * 0x9E3779B1u, 32 - TripleBits);
        var h4 = Vector256.ShiftRightLogical((units ^ (next * 0xC2B2AE35u)) * 0x27D4EB2Fu, 32 - QuadBits);
        var bits = Vector256.ShiftLeft(Bit(pairWord, h2, pass) | Bit(triple, h3, pass) | Bit(quad, h4, pass), 31);
        return (bits | Vector256.Equals(filters, Vector256<uint>.AllBitsSet)).ExtractMostSignificantBits();
    }

    // Bit index of a bit set read as 32-bit words, in bit 0 of each lane (the lane's other bits are not cleared). Only
    // the lanes that passed the first stage are read; the others give 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<uint> Bit(uint* bits, Vector256<uint> index, Vector256<uint> pass) =>
        Avx2.ShiftRightLogicalVariable(Avx2.GatherMaskVector256(Vector256<uint>.Zero, bits, Vector256.ShiftRightLogical(index, 5).AsInt32(), pass, 4), index & Vector256.Create(31u));

    // The even and odd lanes' bits as one mask in position order, where BMI2's bit deposit is missing.
    internal static uint Interleave(uint even, uint odd)
    {
        uint hits = 0;
        for (int k = 0; k < 8; k++) hits |= ((even >> k) & 1) << (2 * k) | ((odd >> k) & 1) << (2 * k + 1);
        return hits;
    }
}

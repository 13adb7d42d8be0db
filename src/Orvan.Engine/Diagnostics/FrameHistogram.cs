using System.Globalization;

namespace Orvan.Engine;

/// <summary>
/// Frame times in 10 µs bins up to a limit (longer ones in the last bin, the maximum kept exactly): constant memory,
/// however many frames a run has (an unpaced loop runs millions in a long download).
/// </summary>
public sealed class FrameHistogram
{
    private const double BinMs = 0.01;
    private readonly long[] _bins;

    /// <summary>Creates a histogram with bins up to <paramref name="limitMs"/> milliseconds.</summary>
    public FrameHistogram(double limitMs = 2000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limitMs, BinMs);
        _bins = new long[(int)Math.Ceiling(limitMs / BinMs)];
    }

    /// <summary>Gets the number of values added.</summary>
    public long Count { get; private set; }
    /// <summary>Gets the largest value added in milliseconds, or 0.</summary>
    public double Max { get; private set; }

    /// <summary>Adds one time in milliseconds.</summary>
    public void Add(double ms)
    {
        _bins[(int)Math.Clamp(ms / BinMs, 0, _bins.Length - 1)]++;
        Count++;
        if (ms > Max) Max = ms;
    }

    /// <summary>Forgets every value.</summary>
    public void Clear()
    {
        Array.Clear(_bins);
        Count = 0;
        Max = 0;
    }

    /// <summary>Gets the <paramref name="fraction"/> quantile (nearest rank, the bin's upper edge) in milliseconds, or 0 when empty.</summary>
    public double Quantile(double fraction)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return Math.Min((i + 1) * BinMs, Max);
        }
        return Max;
    }

    /// <summary>Gets "p50 A ms, p99 B ms, max C ms".</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture, $"p50 {Quantile(0.5):F2} ms, p99 {Quantile(0.99):F2} ms, max {Max:F2} ms");
}

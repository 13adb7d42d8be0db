namespace Orvan.Bench.Update;

/// <summary>
/// Frame times in 10 µs bins up to 2 s (longer ones in the last bin): constant memory, because an unpaced loop runs
/// millions of frames in a long download.
/// </summary>
internal sealed class FrameHistogram
{
    private const double BinMs = 0.01;
    private readonly long[] _bins = new long[200_000];

    /// <summary>Gets the number of values added.</summary>
    public long Count { get; private set; }
    /// <summary>Gets the largest value added in milliseconds, or 0.</summary>
    public double Max { get; private set; }

    /// <summary>Adds one frame time in milliseconds.</summary>
    public void Add(double ms)
    {
        int bin = (int)Math.Clamp(ms / BinMs, 0, _bins.Length - 1);
        _bins[bin]++;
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

    /// <summary>Gets the <paramref name="fraction"/> quantile (nearest rank, to the bin's upper edge) in milliseconds, or 0 when empty.</summary>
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
}

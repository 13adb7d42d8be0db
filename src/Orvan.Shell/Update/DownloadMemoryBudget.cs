using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The memory all content downloads of the process share: before a file is requested, its worst case (the body's cap
/// plus, for a zipped file, the inflate limit) is reserved here, and released once its bytes are stored or dropped. A
/// file that does not fit waits for others to finish; one larger than the whole budget runs when nothing else holds
/// any, so it cannot wait forever. Main thread only.
/// </summary>
public static class DownloadMemoryBudget
{
    /// <summary>The default budget in bytes.</summary>
    public const long DefaultLimit = 256L * 1024 * 1024;

    /// <summary>The bytes every download in flight may hold together.</summary>
    public static long Limit = DefaultLimit;

    /// <summary>Gets the bytes reserved now.</summary>
    public static long InUse { get; private set; }

    /// <summary>Gets the most bytes reserved at once since the start (or the last reset).</summary>
    public static long Peak { get; private set; }

    [StaticReset]
    internal static void ResetForTests()
    {
        Limit = DefaultLimit;
        InUse = 0;
        Peak = 0;
    }

    /// <summary>Reserves <paramref name="bytes"/> when they fit (or nothing else is reserved); false otherwise.</summary>
    public static bool TryReserve(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (InUse > 0 && InUse + bytes > Limit) return false;
        InUse += bytes;
        Peak = Math.Max(Peak, InUse);
        return true;
    }

    /// <summary>Gives back bytes reserved by <see cref="TryReserve"/>.</summary>
    public static void Release(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        InUse = Math.Max(0, InUse - bytes);
    }

    /// <summary>A wait that is over once <paramref name="bytes"/> are reserved.</summary>
    public static IWait Reserve(long bytes) => new Reservation(bytes);

    private sealed class Reservation(long bytes) : IWait
    {
        private bool _held;

        public bool KeepWaiting
        {
            get
            {
                if (!_held) _held = TryReserve(bytes);
                return !_held;
            }
        }
    }
}

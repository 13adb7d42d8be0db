using System.Collections.Concurrent;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The file writes of the content chains, at most <see cref="Lanes"/> at once in the process; the others wait their
/// turn in order, and the writer that frees a lane takes the next. Every file a folder gains (and every rename) takes
/// the folder's lock in the file system, and the downloads' files come folder by folder: with a writer for every
/// finished body (8 to 35 at once with small files) they spent about a fifth of the process's CPU spinning on that
/// lock, holding pool threads the requests' continuations were waiting for. Two writers keep the disk as busy.
/// </summary>
/// <remarks>
/// Hashing and inflating stay on the chains' own threads; only the write waits here, and a waiting file keeps its
/// memory reservation, so a slow disk holds back new downloads instead of piling bodies up.
/// </remarks>
internal static class StoreLanes
{
    /// <summary>The most content writes at once.</summary>
    public const int Lanes = 2;

    [NoStaticReset("writes in flight finish and drain the queue themselves; a reset would strand them")]
    private static readonly ConcurrentQueue<ILaneWrite> Waiting = new();

    [NoStaticReset("the lanes taken by writes in flight; each gives its lane back")]
    private static int _busy;

    /// <summary>
    /// Runs <paramref name="write"/>: on the calling thread when a lane is free (then the writes queued meanwhile),
    /// otherwise in the lane that frees first. Any thread.
    /// </summary>
    public static void Write(ILaneWrite write)
    {
        Waiting.Enqueue(write);
        while (TryTakeLane())
        {
            while (Waiting.TryDequeue(out var next))
            {
                try
                {
                    next.WriteInLane();
                }
                catch (Exception e)
                {
                    // A lane that left with it would be gone for good, and every later write would queue for ever.
                    LogHub.Exception(e);
                }
            }
            Interlocked.Decrement(ref _busy);
            // A file queued between the last look and the lane's release would wait for the next writer otherwise.
            if (Waiting.IsEmpty) return;
        }
    }

    private static bool TryTakeLane()
    {
        while (true)
        {
            int busy = Volatile.Read(ref _busy);
            if (busy >= Lanes) return false;
            if (Interlocked.CompareExchange(ref _busy, busy + 1, busy) == busy) return true;
        }
    }
}

/// <summary>A write waiting for a lane of <see cref="StoreLanes"/>.</summary>
internal interface ILaneWrite
{
    /// <summary>Does the write, in a lane.</summary>
    void WriteInLane();
}

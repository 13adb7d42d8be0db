using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The chains a downloader has prepared for the front of its queue, so a worker whose download just ended starts the
/// next file's request itself instead of waiting for the main thread to wake, see the slot free and start it. The
/// queue does not change: a prepared file stays queued, and is started (its chain promoted) by the main thread in
/// its turn as before; only its bytes may already be in. A prepared chain stores nothing until then, so a file that
/// leaves the front of the queue first (taken out, replaced, put behind others, or the downloader stopped) costs at
/// most a cancelled request.
/// </summary>
/// <remarks>
/// Requests stay within the slots: a prepared chain starts only in the place of a request that just ended, and the
/// main thread starts a file of its own only in a slot it has seen free. Each prepared file's worst case is reserved
/// from <see cref="DownloadMemoryBudget"/> while it waits. The main thread prepares and promotes; workers only claim.
/// </remarks>
internal sealed class ChainHandoff
{
    /// <summary>The largest reservation a prepared file may hold: big files are not worth holding budget ahead for.</summary>
    public const long MaxPreparedBytes = 4L * 1024 * 1024;

    /// <summary>
    /// The most files prepared at once, and the most bytes they may reserve together: enough for the workers to run a
    /// few milliseconds ahead of a busy main thread (a collection, a long frame) with small files, without holding
    /// much of the budget with large ones.
    /// </summary>
    public const int MaxPreparedFiles = 64;
    public const long MaxPreparedTotalBytes = 16L * 1024 * 1024;

    // The prepared chains in queue order, shared with the workers; ones promoted or revoked are skipped there.
    private readonly object _gate = new();
    private readonly Queue<ContentChain> _claimable = new();
    // The same files on the main thread's side: the first Count entries of the downloader's queue, in order.
    private readonly List<Prepared> _prepared = new();

    private readonly record struct Prepared(UpdateFileInfo File, ContentChain Chain, long Reserved);

    /// <summary>Gets the number of files prepared (the front of the queue). Main thread.</summary>
    public int Count => _prepared.Count;

    /// <summary>Gets the bytes the prepared files reserve together. Main thread.</summary>
    public long ReservedBytes { get; private set; }

    /// <summary>Gets whether one more file reserving <paramref name="reserved"/> bytes may be prepared. Main thread.</summary>
    public bool HasRoomFor(long reserved) =>
        _prepared.Count < MaxPreparedFiles && reserved <= MaxPreparedBytes && ReservedBytes + reserved <= MaxPreparedTotalBytes;

    /// <summary>Gets whether <paramref name="name"/> is among the prepared files. Main thread.</summary>
    public bool Holds(string name)
    {
        foreach (var p in _prepared)
            if (p.File.name == name) return true;
        return false;
    }

    /// <summary>Adds the chain of the queued file after the last prepared one, with its reserved bytes. Main thread.</summary>
    public void Add(UpdateFileInfo file, ContentChain chain, long reserved)
    {
        _prepared.Add(new Prepared(file, chain, reserved));
        ReservedBytes += reserved;
        lock (_gate) _claimable.Enqueue(chain);
    }

    /// <summary>
    /// Takes the prepared chain of <paramref name="file"/>, the file being started, when it is the first prepared one,
    /// with the bytes reserved for it, which pass to the caller; null when it is not prepared. Main thread.
    /// </summary>
    public ContentChain? Take(UpdateFileInfo file, out long reserved)
    {
        reserved = 0;
        if (_prepared.Count == 0) return null;
        var first = _prepared[0];
        if (!ReferenceEquals(first.File, file))
        {
            // The front changed under the prepared files: none of them can be trusted to be next any more.
            RevokeAll();
            return null;
        }
        _prepared.RemoveAt(0);
        ReservedBytes -= first.Reserved;
        reserved = first.Reserved;
        return first.Chain;
    }

    /// <summary>Drops every prepared chain and gives back their reservations. Main thread.</summary>
    public void RevokeAll()
    {
        if (_prepared.Count == 0) return;
        lock (_gate) _claimable.Clear();
        foreach (var p in _prepared)
        {
            p.Chain.Revoke();
            DownloadMemoryBudget.Release(p.Reserved);
        }
        _prepared.Clear();
        ReservedBytes = 0;
    }

    /// <summary>Starts the request of the first prepared chain nobody has taken, on the calling worker. Any thread.</summary>
    public void StartNext()
    {
        while (true)
        {
            ContentChain? next;
            lock (_gate)
            {
                if (!_claimable.TryDequeue(out next)) return;
            }
            if (next.TryClaim()) return;
        }
    }
}

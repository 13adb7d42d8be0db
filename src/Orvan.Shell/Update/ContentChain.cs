using System.Security.Cryptography;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// One content file of the update as one chain on pool threads: the GET (body into a pooled buffer, within its cap),
/// then the check against the listed MD5 (or the adoption of its hash), the inflate within a limit when the CDN
/// zipped it, and the write of the file in one of the <see cref="StoreLanes"/> (a new file in place, an existing one
/// replaced atomically). The main thread sees two moments: <see cref="NetworkOver"/>,
/// after which the download slot may go to the next file while this one is checked and stored, and the chain itself
/// as a wait, over once the file is stored or failed. The results are then read on the main thread; the records and
/// the asset list are never touched here.
/// </summary>
/// <remarks>
/// A chain may also be prepared ahead of its file's turn (<see cref="Prepare"/>, kept by a <see cref="ChainHandoff"/>):
/// then a worker whose download just ended starts its request at once, without a trip through the main thread, but
/// the body is only checked and stored once the main thread has started the file (<see cref="Promote"/>); until then
/// the file is still queued as far as anyone can see, and a revoked chain stores nothing.
/// The stored file gets no flush of its own: the asset-list save that names it flushes every such file first, and
/// until then the list on disk does not name it, so a restart looks at it again. A body taken without its MD5
/// (adopted) must still have its listed size and, being a pack (every content file that is no script), open, or it
/// does not replace the old file.
/// </remarks>
internal sealed class ContentChain : IWait, IThreadPoolWorkItem, ILaneWrite
{
    private readonly string _name;
    private readonly string _url;
    private readonly string _path;
    private readonly string _listedMd5;
    private readonly bool _adopt;
    private readonly bool _https;
    private readonly long _bodyCap;
    // The most inflated bytes of a zipped file; -1 for a file stored as served.
    private readonly long _inflateLimit;
    private readonly long _listedSize;
    // Never disposed: it has no timer, and Cancel may come from the main thread at any time.
    private readonly CancellationTokenSource _cancel = new();
    // 1 once the network part is over, and once everything is; the results are written before (release/acquire).
    private int _networkOver;
    private int _over;
    // 1 once the network part's end is being handled: the slot handed on once, before _networkOver tells the main thread.
    private int _handedOn;
    // Whose the chain is (the Turn constants): prepared ahead it is Staged, then Claimed by the worker that starts its
    // request, Parked once its body is in before the main thread started the file, and Promoted once it has (a chain
    // started in its turn begins there); Revoked when the file left the front of the queue first.
    private int _turn;
    private PooledBuffer? _parkedBody;
    // The downloader's prepared chains: the next one starts as soon as this one's request is over.
    private readonly ChainHandoff? _handoff;

    private static class Turn
    {
        public const int Staged = 0, Claimed = 1, Parked = 2, Promoted = 3, Revoked = 4;
    }

    private ContentChain(string name, string url, string path, string listedMd5, bool adopt, bool https, long bodyCap, long inflateLimit, long listedSize,
        ChainHandoff? handoff, int turn)
    {
        _handoff = handoff;
        _turn = turn;
        _name = name;
        _url = url;
        _path = path;
        _listedMd5 = listedMd5;
        _adopt = adopt;
        _https = https;
        _bodyCap = bodyCap;
        _inflateLimit = inflateLimit;
        _listedSize = listedSize;
        NetworkOver = new NetworkPhase(this);
    }

    /// <summary>
    /// Starts the chain for <paramref name="name"/> from <paramref name="url"/> into <paramref name="path"/> on a pool
    /// thread; <paramref name="inflateLimit"/> is -1 for a file stored as served. Main thread (the HTTPS switch is read here).
    /// </summary>
    public static ContentChain Start(string name, string url, string path, string listedMd5, bool adopt, long bodyCap, long inflateLimit, long listedSize,
        ChainHandoff? handoff = null)
    {
        var chain = new ContentChain(name, url, path, listedMd5, adopt, HttpMgr.bHtppsProtocol, bodyCap, inflateLimit, listedSize, handoff, Turn.Promoted);
        ThreadPool.UnsafeQueueUserWorkItem(chain, preferLocal: false);
        return chain;
    }

    /// <summary>
    /// Prepares the chain of a queued file without starting it: <paramref name="handoff"/> starts its request when a
    /// slot's download ends, and it stores nothing before <see cref="Promote"/>. Main thread.
    /// </summary>
    public static ContentChain Prepare(string name, string url, string path, string listedMd5, bool adopt, long bodyCap, long inflateLimit, long listedSize,
        ChainHandoff handoff) =>
        new(name, url, path, listedMd5, adopt, HttpMgr.bHtppsProtocol, bodyCap, inflateLimit, listedSize, handoff, Turn.Staged);

    /// <summary>
    /// Makes a prepared chain the file's own now that the file is started: one nobody claimed starts now, one whose
    /// body is in goes on to its check and store, one still downloading goes on by itself. Main thread.
    /// </summary>
    public void Promote()
    {
        while (true)
        {
            switch (Volatile.Read(ref _turn))
            {
                case Turn.Staged when Interlocked.CompareExchange(ref _turn, Turn.Promoted, Turn.Staged) == Turn.Staged:
                    ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                    return;
                case Turn.Claimed when Interlocked.CompareExchange(ref _turn, Turn.Promoted, Turn.Claimed) == Turn.Claimed:
                    return;
                case Turn.Parked when Interlocked.CompareExchange(ref _turn, Turn.Promoted, Turn.Parked) == Turn.Parked:
                    ThreadPool.UnsafeQueueUserWorkItem(static c => c.Finish(), this, preferLocal: false);
                    return;
                case Turn.Promoted or Turn.Revoked:
                    return;
            }
        }
    }

    /// <summary>
    /// Drops a prepared chain whose file was not started: its request, if one runs, is cancelled, and its body is
    /// never stored. Main thread.
    /// </summary>
    public void Revoke()
    {
        while (true)
        {
            int turn = Volatile.Read(ref _turn);
            if (turn is Turn.Promoted or Turn.Revoked) return;
            if (Interlocked.CompareExchange(ref _turn, Turn.Revoked, turn) != turn) continue;
            _cancel.Cancel();
            if (turn == Turn.Parked) End(Interlocked.Exchange(ref _parkedBody, null));
            if (turn == Turn.Staged)
            {
                // It never held a slot, so it hands none on; a claimed one ends itself once its request is over.
                Volatile.Write(ref _networkOver, 1);
                Volatile.Write(ref _over, 1);
            }
            return;
        }
    }

    /// <summary>Starts the request of a staged chain on the calling worker; false when the chain was promoted or revoked first.</summary>
    internal bool TryClaim()
    {
        if (Interlocked.CompareExchange(ref _turn, Turn.Claimed, Turn.Staged) != Turn.Staged) return false;
        _ = RunAsync();
        return true;
    }

    /// <summary>Runs on the worker once the file is checked, just before it goes to be written, with its name (tests hold stores with it).</summary>
    internal static Action<string>? BeforeStoreForTests;

    /// <summary>Runs on the worker whose request just ended, before its slot goes to the next prepared chain, with its name (tests slow the hand-on with it).</summary>
    internal static Action<string>? BeforeHandOnForTests;

    [StaticReset]
    internal static void ResetForTests()
    {
        BeforeStoreForTests = null;
        BeforeHandOnForTests = null;
    }

    // ---- Progress ----
    /// <summary>Gets a wait that is over once the network part is over (the body is in, or the request failed).</summary>
    public IWait NetworkOver { get; }

    /// <summary>Gets whether a waiting task must stay suspended: the file is not stored or failed yet.</summary>
    public bool KeepWaiting => Volatile.Read(ref _over) == 0;

    // ---- Results (read once the chain is over) ----
    /// <summary>Gets the state text of the download log when the file failed ("1": no body, "2:…": wrong hash, …), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Gets the body's MD5, or null when it was not computed.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Gets whether the body passed its check (listed MD5 or adopted hash).</summary>
    public bool PassedCheck { get; private set; }

    /// <summary>Gets the bytes written to the file.</summary>
    public long StoredLength { get; private set; }

    /// <summary>Cancels the chain: a request in flight ends, and a file not yet written is not written. Any thread.</summary>
    public void Cancel() => _cancel.Cancel();

    // ---- Work ----
    void IThreadPoolWorkItem.Execute() => _ = RunAsync();

    private async Task RunAsync()
    {
        PooledBuffer? body = null;
        try
        {
            ShellUtils.GameDebug("WaitForDownLoad : " + _name);
            var fetched = await HttpsReqAgent.FetchPooledAsync(_url, _bodyCap, _https, _cancel.Token).ConfigureAwait(false);
            body = fetched.Body;
            if (!string.IsNullOrEmpty(fetched.Error) && !_cancel.IsCancellationRequested)
            {
                ShellUtils.GameError(string.Format("DownLoad failed! path = {0}", _url), true);
                ShellUtils.GameError(string.Format("DownLoad failed! errorCode = {0}", fetched.Error));
            }
        }
        catch (Exception e)
        {
            // Nothing awaits this task: an escaped exception fails the file like a failed write.
            Failure ??= "3, " + e;
        }
        EndNetworkPart();
        // A chain that ran ahead of its file's turn waits for it with its body; one revoked meanwhile drops it.
        _parkedBody = body;
        int turn = Interlocked.CompareExchange(ref _turn, Turn.Parked, Turn.Claimed);
        if (turn == Turn.Claimed) return;
        _parkedBody = null;
        if (turn == Turn.Revoked)
        {
            End(body);
            return;
        }
        Finish(body);
    }

    // The check and store, on the worker that runs it, once the file is started.
    private void Finish() => Finish(Interlocked.Exchange(ref _parkedBody, null));

    private void Finish(PooledBuffer? body)
    {
        PooledBuffer? inflated = null;
        bool queued = false;
        try
        {
            if (Failure is not null) return;
            if (body is null || body.Length == 0)
            {
                Failure = "1";
                return;
            }
            if (Check(body, ref inflated) is not { } stored) return;
            BeforeStoreForTests?.Invoke(_name);
            _writeBody = body;
            _writeInflated = inflated;
            _writeStored = stored;
            queued = true;
            StoreLanes.Write(this);
        }
        catch (Exception e)
        {
            Failure ??= "3, " + e;
        }
        finally
        {
            if (!queued)
            {
                inflated?.Dispose();
                End(body);
            }
        }
    }

    // The bytes to write (the body, or its inflated copy) and the buffers to give back once written.
    private PooledBuffer? _writeBody;
    private PooledBuffer? _writeInflated;
    private PooledBuffer? _writeStored;

    /// <summary>Writes the checked file in a lane of <see cref="StoreLanes"/>, then ends the chain.</summary>
    void ILaneWrite.WriteInLane()
    {
        var (body, inflated, stored) = (_writeBody, _writeInflated, _writeStored!);
        (_writeBody, _writeInflated, _writeStored) = (null, null, null);
        try
        {
            if (_cancel.IsCancellationRequested)
            {
                Failure = "cancelled";
                return;
            }
            // Through a temporary file and a rename, new files too: a kill must never leave a cut-short file under a
            // content name (a background file's record is in the list before its bytes arrive). A killed run's
            // temporary files go when this process first writes into the folder, not per file.
            AtomicFile.WriteAllBytes(_path, stored.Span, flushToDisk: false);
            StoredLength = stored.Length;
        }
        catch (Exception e)
        {
            Failure = "3, " + e;
        }
        finally
        {
            inflated?.Dispose();
            End(body);
        }
    }

    private void End(PooledBuffer? body)
    {
        body?.Dispose();
        EndNetworkPart();
        Volatile.Write(ref _over, 1); // last: publishes the results above
        EngineLoop.WakeWaitingTasks();
    }

    // The slot is free: the next prepared chain starts its request here, and only then is the main thread told. Told
    // first, it could find the slot free and start a file of its own in it before the hand-on, and two requests would
    // run in one slot.
    private void EndNetworkPart()
    {
        if (Interlocked.Exchange(ref _handedOn, 1) != 0) return;
        BeforeHandOnForTests?.Invoke(_name);
        _handoff?.StartNext();
        Volatile.Write(ref _networkOver, 1);
        EngineLoop.WakeWaitingTasks();
    }

    // Checks the body and inflates it when zipped: returns the bytes to store (the body or `inflated`, which the
    // caller disposes), or null with Failure set.
    private PooledBuffer? Check(PooledBuffer body, ref PooledBuffer? inflated)
    {
        string? hash = HashOf(body.Span);
        Md5 = hash;
        if (string.IsNullOrEmpty(hash) || !(_adopt || hash == _listedMd5))
        {
            Failure = "2:" + hash + ";" + _listedMd5;
            return null;
        }
        PassedCheck = true;
        var stored = body;
        if (_inflateLimit >= 0)
        {
            inflated = ZlibCompress.DecompressPooled(body.Memory, _inflateLimit, _listedSize);
            if (inflated is null)
            {
                Failure = "4: cannot inflate within " + _inflateLimit + " bytes";
                return null;
            }
            stored = inflated;
        }
        if (_adopt && AdoptedFault(stored, _listedSize) is { } fault)
        {
            Failure = fault;
            return null;
        }
        return stored;
    }

    // The MD5 as 32 lower-case hexadecimal digits, or null when it cannot be computed (that fails the check).
    private static string? HashOf(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[16];
        try
        {
            MD5.HashData(bytes, digest);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            return null;
        }
        return Convert.ToHexStringLower(digest);
    }

    // Without an MD5 the size and the pack's own checks are all that tell a whole file from a broken one.
    private static string? AdoptedFault(PooledBuffer stored, long listedSize)
    {
        if (listedSize > 0 && stored.Length != listedSize)
            return "5: " + stored.Length + " bytes, listed " + listedSize;
        if (!PackFormat.IsValid(stored.ToArray(), out string why))
            return "6: not a pack that opens: " + why;
        return null;
    }

    private sealed class NetworkPhase(ContentChain chain) : IWait
    {
        public bool KeepWaiting => Volatile.Read(ref chain._networkOver) == 0;
    }
}

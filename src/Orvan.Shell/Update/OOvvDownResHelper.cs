using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Downloads one list of content files, a bounded number at a time, as frame-stepped tasks on a host component: each
/// file is fetched by name with its MD5 as cache key, checked against that MD5, inflated when the CDN serves it zipped,
/// stored atomically in the writable folder, and entered in the installed asset list. A file counts as done only once
/// its record is on disk, appended to the list's journal; files finishing while an append is in flight (or within a
/// tenth of a second of the last one, while others still download) share the next one, so the number of appends
/// follows the time spent, not the number of files, and each costs what changed.
/// A pollable wait: it is over once the queue and the running set are both empty.
/// </summary>
/// <remarks>
/// A downloader created with an empty list never completes; create one only for a non-empty list. Main thread only;
/// each file's download, check, inflate and store run as one chain on pool threads (<see cref="ContentChain"/>), and
/// its download slot goes to the next file as soon as the network part is over. The main thread enters each stored
/// file's record as it arrives; the files waiting for a save wait in one list, not as polled tasks, and once a save
/// names them they are reported in one pass, in the order they were entered. The next few queued files have their
/// chains prepared (<see cref="ChainHandoff"/>), so a worker whose download ends starts the next request at once;
/// they stay queued, and are started in their turn, until the main thread starts them.
/// </remarks>
public sealed partial class OOvvDownResHelper : IWait
{
    /// <summary>Receives progress after every finished file: <paramref name="intNum"/> is always 1, <paramref name="intHasDown"/> the files finished up to and including this one.</summary>
    public delegate void OnProcess(int intNum, int intHasDown, UpdateFileInfo file);

    // ---- Settings ----
    /// <summary>The most files downloading at the same time; clamped to 1..<see cref="MaxParallelDownloads"/>.</summary>
    public static int oOppintMultiCount = 8;

    /// <summary>The hard ceiling of parallel downloads, whatever <see cref="oOppintMultiCount"/> or a download-now request says.</summary>
    public const int MaxParallelDownloads = 8;

    /// <summary>
    /// The cap in bytes for a file whose size is not listed (size 0): of its body, and of its inflated bytes when zipped
    /// (a decompression bomb fails the file). Listed files are capped at their listed size.
    /// </summary>
    public static long oOppMaxInflateBytes = DefaultUnlistedCap;

    /// <summary>The default of <see cref="oOppMaxInflateBytes"/>: 16 MiB, more than any unlisted file seen, and eight in parallel fit the shared budget.</summary>
    public const long DefaultUnlistedCap = 16L * 1024 * 1024;

    /// <summary>
    /// The most started files whose bytes are in but not yet stored: past it no file starts until one is stored.
    /// Small files download faster than two lanes write them, and without a bound thousands queue for a lane, each
    /// holding its body and its chain, so every gen-0 collection promoted them and its pause grew with them.
    /// </summary>
    internal static int oOppMaxAwaitingStore = DefaultMaxAwaitingStore;

    /// <summary>The default of <see cref="oOppMaxAwaitingStore"/>: a few milliseconds of writes of small files, which keeps both lanes busy while the next downloads come in.</summary>
    internal const int DefaultMaxAwaitingStore = 128;

    [StaticReset]
    internal static void ResetForTests()
    {
        oOppintMultiCount = 8;
        oOppMaxInflateBytes = DefaultUnlistedCap;
        oOppMaxAwaitingStore = DefaultMaxAwaitingStore;
    }

    /// <summary>The platform manifest bundle's name.</summary>
    private static string ManifestName => ResourcePath.oOppstrManifestFile;

    // ---- State ----
    /// <summary>False once the queue and the running set are both empty.</summary>
    public bool oOppm_notComplete = true;
    /// <summary>Files finished (success or failure).</summary>
    public int oOppm_intCurDownCount;
    /// <summary>Files waiting to start, in order.</summary>
    public readonly List<UpdateFileInfo> oOppm_listDown = new();
    /// <summary>The queue by name.</summary>
    public readonly Dictionary<string, UpdateFileInfo> oOppm_dicDown = new(StringComparer.Ordinal);
    /// <summary>Files started and not yet entered or failed (downloading, or being checked and stored), by name.</summary>
    public readonly Dictionary<string, UpdateFileInfo> oOppm_dicDownning = new(StringComparer.Ordinal);
    /// <summary>Files stored successfully.</summary>
    public readonly List<UpdateFileInfo> oOppm_listDone = new();
    /// <summary>Files that failed, each name once.</summary>
    public readonly List<UpdateFileInfo> oOppm_listFail = new();
    // The names in oOppm_listFail, so a finished file is looked up there in constant time.
    private readonly HashSet<string> _failedNames = new(StringComparer.Ordinal);
    /// <summary>The installed asset list this downloader updates and saves.</summary>
    public readonly UpdateFileInfoDic oOppm_dataCacheFile;
    /// <summary>The component that runs the per-file tasks.</summary>
    public readonly Component oOppm_taskHost;
    /// <summary>The progress callback, or null.</summary>
    public readonly OnProcess? oOppm_onProcess;
    /// <summary>The last asset-list save, or null.</summary>
    public LockWaitforFileWrite? m_waitforWriteAssetlistFile;
    /// <summary>Gets the number of asset-list saves this downloader started.</summary>
    public int oOppm_intSaveCount { get; private set; }
    // Stored files entered in the list so far, the count the save in flight covers, and the count on disk.
    private long _entered;
    private long _saving;
    private long _saved;
    // Stored files whose save is not over yet; the downloader is not complete before they are.
    private int _awaitingSave;
    // Those files in the order they were entered, and whether the task reporting them runs.
    private readonly Queue<Unsaved> _unsaved = new();
    private bool _completing;
    // Records entered since the last journal append started, and those of the append in flight.
    private List<UpdateFileInfo> _unjournaled = new();
    private List<UpdateFileInfo>? _journaling;
    // When the last append started (Stopwatch ticks), and the shortest time between appends while files download.
    private long _lastAppendAt;
    private const double MinAppendIntervalSeconds = 0.1;
    // Files holding a download slot: from their start until their network part is over (then they are checked and
    // stored off the slot, and stay in oOppm_dicDownning until they are entered or failed).
    private int _fetching;
    /// <summary>Kept for callers; no save policy depends on it (bytes).</summary>
    public long oOppm_perResAutoSave = 4_194_304;
    /// <summary>Bytes stored since the start.</summary>
    public long oOppm_lgAutoSaveLength;

    // ---- Construction ----
    /// <summary>Creates an empty downloader that stores into <paramref name="dataCacheFile"/> and runs its tasks on <paramref name="taskHost"/>.</summary>
    public OOvvDownResHelper(Component taskHost, UpdateFileInfoDic dataCacheFile, OnProcess? onProcess)
    {
        ArgumentNullException.ThrowIfNull(taskHost);
        ArgumentNullException.ThrowIfNull(dataCacheFile);
        oOppm_taskHost = taskHost;
        oOppm_dataCacheFile = dataCacheFile;
        oOppm_onProcess = onProcess;
    }

    /// <summary>Creates a downloader and starts <paramref name="listDown"/> (queued at the end, up to the parallel limit at once).</summary>
    public OOvvDownResHelper(Component taskHost, UpdateFileInfoDic dataCacheFile, List<UpdateFileInfo> listDown, OnProcess? onProcess)
        : this(taskHost, dataCacheFile, onProcess)
    {
        InsertDownList(listDown, 1, false);
    }

    // ---- Results ----
    /// <summary>Gets the files stored successfully.</summary>
    public List<UpdateFileInfo> oOpplistDone => oOppm_listDone;

    /// <summary>Gets the files that failed.</summary>
    public List<UpdateFileInfo> oOpplistFail => oOppm_listFail;

    /// <summary>Gets the files queued, done and downloading.</summary>
    public int oOppIntTotalCount => oOppm_listDown.Count + oOppm_listDone.Count + oOppm_dicDownning.Count;

    /// <summary>Gets whether a waiting task must stay suspended: files are queued or downloading.</summary>
    public bool keepWaiting => oOppm_notComplete;

    /// <summary>Gets whether a waiting task must stay suspended; the same as <see cref="keepWaiting"/>.</summary>
    public bool KeepWaiting => oOppm_notComplete;

    // ---- Queue ----
    /// <summary>
    /// Queues <paramref name="listDown"/> in its order at <paramref name="index"/> (at the end when the index is not below
    /// the queue length), replacing queued records of the same names and skipping names downloading now; then starts
    /// files, one start attempt per record (<paramref name="downRightNow"/>: even past the configured limit, never past
    /// <see cref="MaxParallelDownloads"/>).
    /// </summary>
    public void InsertDownList(List<UpdateFileInfo> listDown, int index, bool downRightNow)
    {
        ArgumentNullException.ThrowIfNull(listDown);
        if (index < oOppm_listDown.Count)
        {
            index = Math.Max(index, 0);
            for (int i = listDown.Count - 1; i >= 0; i--)
            {
                var info = listDown[i];
                if (info is null) continue;
                ReviseAhead(info.name, index);
                RemoveQueued(info.name, ref index);
                index = Math.Min(index, oOppm_listDown.Count);
                if (oOppm_dicDownning.ContainsKey(info.name)) continue;
                oOppm_listDown.Insert(index, info);
                oOppm_dicDown[info.name] = info;
            }
        }
        else
        {
            // Sized once: a long list grown by doubling would copy the large queue and its index many times over.
            oOppm_listDown.EnsureCapacity(oOppm_listDown.Count + listDown.Count);
            oOppm_dicDown.EnsureCapacity(oOppm_dicDown.Count + listDown.Count);
            oOppm_listDone.EnsureCapacity(oOppm_listDone.Count + oOppm_listDown.Count + listDown.Count);
            AppendAll(listDown);
        }
        ShellUtils.GameDebug("InsertDownList::" + listDown.Count + "===" + oOppm_listDown.Count, false);
        if (listDown.Count > 0) oOppm_notComplete = true;
        // One start attempt per record; once one starts nothing, the rest would find the same state and do nothing.
        // The chains ahead are prepared once after them, a few, not after every start.
        for (int i = 0; i < listDown.Count && StartNextFile(downRightNow, prepareAhead: false); i++) { }
        PrepareAhead();
    }

    // Appends the records in their order, each replacing a queued one of its name and skipped while its name downloads.
    // Run once per list, often with many thousand records while the code is still cold (the first update of a
    // process), so it is compiled optimised at once and looks each name up as few times as it can.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendAll(List<UpdateFileInfo> listDown)
    {
        bool anyDownning = oOppm_dicDownning.Count > 0;
        foreach (var info in listDown)
        {
            if (info is null) continue;
            string name = info.name;
            if (_handoff.Count > 0) ReviseAhead(name, int.MaxValue);
            if (anyDownning && oOppm_dicDownning.ContainsKey(name))
            {
                if (oOppm_dicDown.Remove(name)) RemoveFromQueue(name);
                continue;
            }
            // One lookup for a new name, the common case; a queued one of that name leaves the queue first.
            ref var queued = ref CollectionsMarshal.GetValueRefOrAddDefault(oOppm_dicDown, name, out bool exists);
            queued = info;
            if (exists) RemoveFromQueue(name);
            oOppm_listDown.Add(info);
        }
    }

    /// <summary>Queues one record like <see cref="InsertDownList"/> and makes one start attempt.</summary>
    public void InsertDownFile(UpdateFileInfo fileInfo, int index, bool downRightNow)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        if (index < oOppm_listDown.Count)
        {
            index = Math.Max(index, 0);
            ReviseAhead(fileInfo.name, index);
            RemoveQueued(fileInfo.name, ref index);
            index = Math.Min(index, oOppm_listDown.Count);
            if (!oOppm_dicDownning.ContainsKey(fileInfo.name))
            {
                oOppm_listDown.Insert(index, fileInfo);
                oOppm_dicDown[fileInfo.name] = fileInfo;
            }
        }
        else
        {
            ReviseAhead(fileInfo.name, int.MaxValue);
            RemoveDownFile(fileInfo.name);
            if (!oOppm_dicDownning.ContainsKey(fileInfo.name))
            {
                oOppm_listDown.Add(fileInfo);
                oOppm_dicDown[fileInfo.name] = fileInfo;
            }
        }
        if (oOppm_listDown.Count > 0) oOppm_notComplete = true;
        ConntinueDownFile(downRightNow);
        PrepareAhead();
    }

    /// <summary>Takes the queued record named <paramref name="fileName"/> out of the queue, if there is one.</summary>
    public void RemoveDownFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ReviseAhead(fileName, int.MaxValue);
        int unused = 0;
        RemoveQueued(fileName, ref unused);
    }

    /// <summary>
    /// Starts the first queued file when fewer than the limit are downloading (or <paramref name="downRightNow"/>, up to
    /// <see cref="MaxParallelDownloads"/>); a file being checked and stored no longer counts, unless so many are that
    /// the writes lag far behind the downloads. Otherwise marks the downloader complete when no started file is left
    /// and every stored file's save is over.
    /// </summary>
    public void ConntinueDownFile(bool downRightNow) => StartNextFile(downRightNow, prepareAhead: true);

    // ConntinueDownFile; true when it started a file. A started file's chains ahead are topped up unless the caller
    // does that itself.
    private bool StartNextFile(bool downRightNow, bool prepareAhead)
    {
        int limit = Math.Clamp(oOppintMultiCount, 1, MaxParallelDownloads);
        int running = _fetching;
        // Started files past their network part: being checked, waiting for a lane, or stored and not yet entered.
        int awaitingStore = oOppm_dicDownning.Count - running;
        if (oOppm_listDown.Count > 0 && awaitingStore < oOppMaxAwaitingStore && (running < limit || (downRightNow && running < MaxParallelDownloads)))
        {
            var next = oOppm_listDown[0];
            oOppm_listDown.RemoveAt(0);
            oOppm_dicDown.Remove(next.name);
            var prepared = _handoff.Take(next, out long reserved);
            oOppm_taskHost.StartTask(Load(next, prepared, reserved));
            if (prepareAhead) PrepareAhead();
            return true;
        }
        if (oOppm_dicDownning.Count == 0 && _awaitingSave == 0) oOppm_notComplete = false;
        return false;
    }

    /// <summary>Gets the record being downloaded under <paramref name="file"/>, or null.</summary>
    public UpdateFileInfo? GetDownningFileInfo(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return oOppm_dicDownning.TryGetValue(file, out var info) ? info : null;
    }

    // ---- Per-file task ----
    /// <summary>
    /// Downloads, checks, stores and records one file (frame-stepped; started by <see cref="ConntinueDownFile"/>). A
    /// failed file is reported at once; a stored one once a save names it, after this task has ended.
    /// </summary>
    public IEnumerator FFeeLoad(UpdateFileInfo file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Load(file, null, 0);
    }

    // FFeeLoad with the file's prepared chain, if it has one, and the bytes reserved for it.
    private IEnumerator Load(UpdateFileInfo file, ContentChain? prepared, long reserved)
    {
        string name = file.name;
        if (!oOppm_dicDownning.TryAdd(name, file))
        {
            if (prepared is not null) DropPrepared(prepared, reserved);
            yield break;
        }

        if (!ResourcePath.IsSafeRelativeName(name))
        {
            // Never requested nor written: the name would leave the CDN folder and the writable folder.
            file.md5 = "0";
            ShellUtils.GameError("down file faild! name:" + name + " state:unsafe name refused");
            // One frame on a download slot, so a list of refused names does not recurse through every start at once.
            yield return HoldSlotOneFrame();
        }
        else
        {
            yield return Fetch(file, prepared, reserved);
        }

        // Taken now: by the time the save naming it is over, files finishing after it have counted too, and each must
        // report its own place.
        int hasDown = ++oOppm_intCurDownCount;
        if (file.isDownSus)
        {
            // Set before the list names a new file, so a start after a crash compares again.
            UpdatingFlag.Raise();
            file.isInLocalPath = true;
            oOppm_lgAutoSaveLength += file.size;

            var table = file.isLua ? oOppm_dataCacheFile.dicLuaInfo : oOppm_dataCacheFile.dicResInfo;
            table[name] = file;
            oOppm_dataCacheFile.NoteEntered();
            _unjournaled.Add(file);
            oOppm_listDone.Add(file);
            if (_failedNames.Remove(name) && IndexOfName(oOppm_listFail, name) is var failed and >= 0)
                oOppm_listFail.RemoveAt(failed);
            long entered = ++_entered;
            // The download slot is free now: the next file downloads while this one waits for its save. The file's
            // task ends here; the completer reports it once a save names it, so waiting files cost no polling.
            _awaitingSave++;
            oOppm_dicDownning.Remove(name);
            _unsaved.Enqueue(new Unsaved(file, hasDown, entered));
            ConntinueDownFile(false);
            if (!_completing) oOppm_taskHost.StartTask(CompleteSaved());
            yield break;
        }
        if (_failedNames.Add(name)) oOppm_listFail.Add(file);

        oOppm_onProcess?.Invoke(1, hasDown, file);
        oOppm_dicDownning.Remove(name);
        ConntinueDownFile(false);
    }

    // Reports the stored files whose save is over, in the order they were entered, in one pass per save: progress,
    // then one start attempt each, as each file's own task did before it ended.
    private IEnumerator CompleteSaved()
    {
        _completing = true;
        try
        {
            while (_unsaved.Count > 0)
            {
                yield return SaveIncluding(_unsaved.Peek().Entered);
                while (_unsaved.Count > 0 && _unsaved.Peek().Entered <= _saved)
                {
                    var done = _unsaved.Dequeue();
                    _awaitingSave--;
                    try
                    {
                        oOppm_onProcess?.Invoke(1, done.HasDown, done.File);
                    }
                    catch (Exception e)
                    {
                        // One script's fault must not keep the files after it from being reported.
                        LogHub.Exception(e);
                    }
                    ConntinueDownFile(false);
                }
            }
        }
        finally
        {
            _completing = false;
        }
    }

    // A stored file waiting for a save that names it: its place among the finished files, and among the entered ones.
    private readonly record struct Unsaved(UpdateFileInfo File, int HasDown, long Entered);

    // Returns once a save covering the first `entered` stored files is over. A save appends the records entered since
    // the one before to the list's journal, so it costs what changed, not the whole list. A save in flight took its
    // records before the newest entries, so they wait for it and then share one successor, started by whichever
    // waiter goes first. The list is saved whole, and the journal dropped, by the update at its end.
    private IEnumerator SaveIncluding(long entered)
    {
        while (_saved < entered)
        {
            var save = m_waitforWriteAssetlistFile;
            if (save is not null && !save.IsOver)
            {
                yield return new SaveOver(save);
                continue;
            }
            if (save is not null && _saving > _saved)
            {
                // A failed save is logged and counts as done: retrying a full disk here would stall the update. Its
                // records go with the next append, and the whole list is saved at the end.
                if (!string.IsNullOrEmpty(save.error))
                {
                    ShellUtils.GameError("save assetlist File failed! 1" + save.error);
                    if (_journaling is { } lost) _unjournaled.InsertRange(0, lost);
                }
                _journaling = null;
                _saved = _saving;
                continue;
            }
            if (save is not null && !AppendDue())
            {
                yield return null;
                continue;
            }
            _saving = _entered;
            _lastAppendAt = Stopwatch.GetTimestamp();
            oOppm_intSaveCount++;
            _journaling = _unjournaled;
            _unjournaled = new List<UpdateFileInfo>();
            m_waitforWriteAssetlistFile = LockWaitforFileWrite.AppendToJournal(ResourcePath.GetDecompressFilePath(UpdateFileDef.resAssetListName), _journaling);
        }
    }

    // Each append makes every stored file durable (one sync of the file system) before it writes: while files are still
    // downloading, appends are spaced so the syncs do not crowd the disk; the last file's append goes at once.
    private bool AppendDue() =>
        (oOppm_dicDownning.Count == 0 && oOppm_listDown.Count == 0)
        || Stopwatch.GetElapsedTime(_lastAppendAt).TotalSeconds >= MinAppendIntervalSeconds;

    // Waits for one save only; the save's own wait reads the flag shared by every save.
    private sealed class SaveOver(LockWaitforFileWrite save) : IWait
    {
        public bool KeepWaiting => !save.IsOver;
    }

    private static void Fail(UpdateFileInfo file, string state)
    {
        file.md5 = "0";
        ShellUtils.GameError("down file faild! name:" + file.name + " state:" + state);
    }

    // Removes the queued record of that name; moves index back when the removed one stood before it.
    private void RemoveQueued(string fileName, ref int index)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!oOppm_dicDown.Remove(fileName)) return;
        int at = IndexOfName(oOppm_listDown, fileName);
        if (at < 0) return;
        oOppm_listDown.RemoveAt(at);
        if (at < index) index--;
    }

    // Takes the first queued record of that name out of the queue (its index entry is the caller's).
    private void RemoveFromQueue(string name)
    {
        if (IndexOfName(oOppm_listDown, name) is var at and >= 0) oOppm_listDown.RemoveAt(at);
    }

    // A loop, not FindIndex with a lambda: the lambda would capture the name, and an iterator that may call this
    // would allocate the capture for every file whether it calls it or not.
    private static int IndexOfName(List<UpdateFileInfo> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].name == name) return i;
        return -1;
    }
}

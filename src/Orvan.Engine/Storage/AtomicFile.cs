using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Orvan.Engine;

/// <summary>
/// Replaces whole files so that a reader, a crash or a killed process only ever leaves the old or the new
/// complete content: the data goes to a temporary file in the target's folder, is flushed to disk and is
/// then renamed over the target. Temporary files are named "&lt;target&gt;.&lt;32 hex digits&gt;.tmp".
/// </summary>
/// <remarks>
/// A killed writer can leave its temporary file behind; it is never read. The first temporary name this process
/// takes in a folder clears the leftovers of every target in that folder, once: temporary names are unique, so a
/// scan per write would find nothing new and make storing many files in one folder quadratic.
/// <see cref="RemoveLeftoverTempFiles"/> clears one target's leftovers on demand.
/// Many small files can skip the flush each (<c>flushToDisk: false</c>) and be made durable together by
/// <see cref="FlushPendingToDisk"/> before anything that names them is written: one flush per file costs a disk
/// round trip each, and would hold a download at a fraction of what the network delivers.
/// </remarks>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int TempIdLength = 32; // Guid "N" format

    // Files replaced without their own flush, waiting for FlushPendingToDisk.
    private static readonly object PendingGate = new();
    private static HashSet<string> _pending = new(StringComparer.Ordinal);

    // Folders whose leftovers this process has cleared; a folder is cleared before its first temporary name is given.
    // Folder names fold case where the file system usually does, so one folder is never cleared twice (a second
    // clear could take a temporary file that is being written).
    private static ConcurrentDictionary<string, Lazy<bool>> _clearedFolders = NewClearedFolders();

    // ---- Writing ----
    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="data"/>, creating missing folders; on failure the target is untouched and the exception propagates.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data) => WriteAllBytes(path, data, flushToDisk: true);

    /// <summary>
    /// Replaces the file at <paramref name="path"/> like <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; with
    /// <paramref name="flushToDisk"/> false the data is not flushed here but is recorded for the next
    /// <see cref="FlushPendingToDisk"/>. Either way a killed process leaves the old or the new content, never a mix.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool flushToDisk)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);

        // Same folder as the target, so the final move is a rename (atomic), never a copy.
        string tmp = NewTempPath(full);
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                PreallocationSize = data.Length,
                BufferSize = 0,
            };
            using (var stream = new FileStream(tmp, options))
            {
                stream.Write(data);
                // The data must be on disk before the rename, or a power cut can leave a renamed empty file. A
                // deferred flush moves that risk to the window before FlushPendingToDisk, which its caller closes
                // before the new content is relied on.
                stream.Flush(flushToDisk);
            }
            File.Move(tmp, full, overwrite: true);
            if (!flushToDisk)
            {
                lock (PendingGate) _pending.Add(full);
            }
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> like <see cref="WriteAllBytes(string, ReadOnlySpan{byte}, bool)"/>,
    /// except that a file that does not exist yet is created in place, without a temporary file and a rename: an
    /// existing file is still replaced atomically, so its old content stays until the new one is whole. A killed
    /// process may leave a new file cut short (nothing can have named a file that was not there); a failed write
    /// deletes it.
    /// </summary>
    /// <remarks>
    /// For writers of many new files into few folders: every entry a folder gains or loses takes that folder's lock in
    /// the file system, and the rename is a second one per file.
    /// </remarks>
    public static void CreateOrReplace(string path, ReadOnlySpan<byte> data, bool flushToDisk)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            // A killed writer's leftovers go with the folder's first write of this process, whichever way it writes.
            ClearFolderOnce(dir);
        }
        FileStream stream;
        try
        {
            stream = new FileStream(full, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 });
        }
        catch (IOException) when (File.Exists(full))
        {
            WriteAllBytes(full, data, flushToDisk);
            return;
        }
        try
        {
            using (stream)
            {
                stream.Write(data);
                stream.Flush(flushToDisk);
            }
        }
        catch
        {
            TryDelete(full);
            throw;
        }
        if (!flushToDisk)
        {
            lock (PendingGate) _pending.Add(full);
        }
    }

    /// <summary>
    /// Makes every file written with <c>flushToDisk: false</c> so far durable: on Linux one sync of each file system
    /// holding them, elsewhere (or when that fails) a flush of each file. Files deleted or replaced since are skipped.
    /// Any thread; an IO failure of one file is skipped too (the next writer of that file records it again).
    /// </summary>
    public static void FlushPendingToDisk()
    {
        HashSet<string> files;
        lock (PendingGate)
        {
            if (_pending.Count == 0) return;
            files = _pending;
            _pending = new HashSet<string>(StringComparer.Ordinal);
        }
        if (OperatingSystem.IsLinux() && SyncFileSystems(files)) return;
        foreach (string file in files)
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
                stream.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone or replaced since: whoever replaced it flushed or recorded it.
            }
        }
    }

    /// <summary>Forgets the files waiting for a flush (tests start from none).</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        lock (PendingGate) _pending = new HashSet<string>(StringComparer.Ordinal);
        _clearedFolders = NewClearedFolders();
    }

    /// <summary>Gets the number of files waiting for <see cref="FlushPendingToDisk"/>.</summary>
    public static int PendingFlushCount
    {
        get { lock (PendingGate) return _pending.Count; }
    }

    // One syncfs per folder is plenty: folders of one file system share it, and a sync with nothing dirty is cheap.
    private static bool SyncFileSystems(HashSet<string> files)
    {
        foreach (var group in files.GroupBy(f => Path.GetDirectoryName(f) ?? "", StringComparer.Ordinal))
        {
            foreach (string file in group)
            {
                try
                {
                    using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    if (syncfs((int)handle.DangerousGetHandle()) != 0) return false;
                    break;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Try the next file of this folder.
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    return false;
                }
            }
        }
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    // ---- Temporary files ----
    /// <summary>
    /// Gets a new, unique temporary path next to <paramref name="path"/>: "&lt;path&gt;.&lt;32 hex digits&gt;.tmp". The
    /// first call for a folder in this process first deletes the temporary files killed writers left in that folder
    /// (best effort), so every writer that takes its names here may leave its leftovers to the next process.
    /// </summary>
    public static string NewTempPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            ClearFolderOnce(dir);
        return $"{path}.{Guid.NewGuid():N}{TempSuffix}";
    }

    /// <summary>Gets the number of folders whose leftovers this process has cleared.</summary>
    public static int ClearedFolderCount => _clearedFolders.Count;

    // Writers of other folders go on meanwhile; writers of this folder wait until it is clear, so none of their own
    // temporary files can exist yet when it is scanned.
    private static void ClearFolderOnce(string dir)
    {
        var cleared = _clearedFolders.GetOrAdd(dir, static d => new Lazy<bool>(() => RemoveLeftoversIn(d), LazyThreadSafetyMode.ExecutionAndPublication));
        _ = cleared.Value;
    }

    private static bool RemoveLeftoversIn(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) return true;
            foreach (var file in Directory.EnumerateFiles(dir, "*" + TempSuffix))
            {
                string name = Path.GetFileName(file);
                int tail = 1 + TempIdLength + TempSuffix.Length;
                if (name.Length > tail && IsTempFileOf(name, name[..^tail]))
                    TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are never read.
        }
        return true;
    }

    private static ConcurrentDictionary<string, Lazy<bool>> NewClearedFolders() =>
        new(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()
            ? StringComparer.OrdinalIgnoreCase
            : StringComparer.Ordinal);

    /// <summary>Gets whether the file name <paramref name="candidate"/> is a temporary name of the file name <paramref name="target"/>.</summary>
    public static bool IsTempFileOf(string candidate, string target)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(target);
        if (candidate.Length != target.Length + 1 + TempIdLength + TempSuffix.Length
            || !candidate.StartsWith(target, StringComparison.Ordinal)
            || candidate[target.Length] != '.'
            || !candidate.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        foreach (char c in candidate.AsSpan(target.Length + 1, TempIdLength))
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }

    /// <summary>Deletes the temporary files that interrupted writes of <paramref name="path"/> left behind (best effort; errors are ignored).</summary>
    /// <remarks>Call it only when no write of the same target is in flight, or that write loses its temporary file and fails.</remarks>
    public static void RemoveLeftoverTempFiles(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            return;
        string target = Path.GetFileName(full);
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, target + ".*" + TempSuffix))
            {
                if (IsTempFileOf(Path.GetFileName(file), target))
                    TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are never read.
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort; a leftover is removed by the next RemoveLeftoverTempFiles.
        }
    }
}

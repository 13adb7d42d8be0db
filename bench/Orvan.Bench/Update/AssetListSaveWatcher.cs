using System.Diagnostics;

namespace Orvan.Bench.Update;

/// <summary>
/// Counts the asset-list files written into a folder by watching the file system, so the count does not depend on
/// how the downloader schedules its saves: every save writes a temporary "assetlist.&lt;id&gt;.tmp" and renames it
/// over "assetlist". The time from a temporary file's creation to its rename is the worker's write.
/// </summary>
internal sealed class AssetListSaveWatcher : IDisposable
{
    private const string ListName = "assetlist";

    private readonly FileSystemWatcher _watcher;
    // Guards the fields below; the watcher raises its events on pool threads.
    private readonly object _gate = new();
    // Creation timestamps of temporary files not yet renamed, by file name.
    private readonly Dictionary<string, long> _created = new(StringComparer.Ordinal);
    private int _saves;
    private double _writeMs;
    private bool _lost;

    /// <summary>Starts watching <paramref name="folder"/> for asset-list writes.</summary>
    public AssetListSaveWatcher(string folder)
    {
        _watcher = new FileSystemWatcher(folder, ListName + "*")
        {
            NotifyFilter = NotifyFilters.FileName,
            IncludeSubdirectories = false,
            // The largest buffer: the data files' own writes land in the same folder tree.
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Created += (_, e) =>
        {
            long now = Stopwatch.GetTimestamp();
            lock (_gate) _created[e.Name ?? ""] = now;
        };
        _watcher.Renamed += (_, e) =>
        {
            if (e.Name != ListName) return;
            long now = Stopwatch.GetTimestamp();
            lock (_gate)
            {
                _saves++;
                if (_created.Remove(e.OldName ?? "", out long at)) _writeMs += Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
            }
        };
        _watcher.Error += (_, _) =>
        {
            lock (_gate) _lost = true;
        };
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Gets the saves seen, the summed write time in milliseconds and whether events were lost.</summary>
    public (int Saves, double WriteMs, bool Lost) Snapshot()
    {
        lock (_gate) return (_saves, _writeMs, _lost);
    }

    /// <summary>Waits briefly for events still on their way, then stops watching.</summary>
    public void Dispose()
    {
        Thread.Sleep(250);
        _watcher.Dispose();
    }
}

namespace Orvan.Bench.Update;

/// <summary>The figures of one measured download, passed from a run's process to the table as one JSON line.</summary>
internal sealed record RunResult
{
    /// <summary>Gets the run's mode (see <see cref="UpdateModes"/>).</summary>
    public string Mode { get; init; } = "";
    /// <summary>Gets the timed passes over the data set (a run repeats it until it is long enough).</summary>
    public int Passes { get; init; } = 1;
    /// <summary>Gets the files stored successfully, over all passes.</summary>
    public int Files { get; init; }
    /// <summary>Gets the files that failed.</summary>
    public int Failed { get; init; }
    /// <summary>Gets the bytes of the stored files, over all passes.</summary>
    public long Bytes { get; init; }
    /// <summary>Gets the wall-clock seconds from the first request to the downloader's end, summed over the passes.</summary>
    public double Seconds { get; init; }
    /// <summary>Gets the CPU seconds the main thread used during the download, or 0 where not measured.</summary>
    public double MainThreadCpuSeconds { get; init; }
    /// <summary>Gets the CPU seconds of the whole process (every thread, user and system; the in-process server's included) during the timed passes.</summary>
    public double ProcessCpuSeconds { get; init; }
    /// <summary>Gets the GC pause in milliseconds during the timed passes (GC.GetTotalPauseDuration).</summary>
    public double GcPauseMs { get; init; }
    /// <summary>Gets the bytes the whole process allocated during the timed passes, the in-process server's included (GC.GetTotalAllocatedBytes).</summary>
    public long AllocatedBytes { get; init; }
    /// <summary>Gets the asset-list files written, or -1 when not observed (the bare runs have none).</summary>
    public int Saves { get; init; } = -1;
    /// <summary>Gets the appends to the asset list's journal the downloaders made (the saves during a download), summed over the passes.</summary>
    public int JournalAppends { get; init; }
    /// <summary>Gets the summed milliseconds from each asset-list temporary file's creation to its rename (the worker's write).</summary>
    public double SaveWriteMs { get; init; }
    /// <summary>Gets the milliseconds one encode of the final asset list takes (median of a few, measured after the run).</summary>
    public double EncodeMsPerSave { get; init; }
    /// <summary>Gets whether the file watcher lost events, so <see cref="Saves"/> is a lower bound.</summary>
    public bool SavesIncomplete { get; init; }
    /// <summary>Gets the entries in the installed asset list before the download (0 for the bare runs).</summary>
    public int InstalledEntries { get; init; }
    /// <summary>Gets the main thread's median work per frame in milliseconds with nothing to do, before the download.</summary>
    public double IdleWorkP50 { get; init; }
    /// <summary>Gets the frames run while the download ran (0 for the bare runs).</summary>
    public long Frames { get; init; }
    /// <summary>Gets the median of the main thread's work per frame in milliseconds.</summary>
    public double WorkP50 { get; init; }
    /// <summary>Gets the 99th percentile of the main thread's work per frame in milliseconds.</summary>
    public double WorkP99 { get; init; }
    /// <summary>Gets the longest work of one frame in milliseconds.</summary>
    public double WorkMax { get; init; }
    /// <summary>Gets the median time between frame starts in milliseconds.</summary>
    public double IntervalP50 { get; init; }
    /// <summary>Gets the 99th percentile of the time between frame starts in milliseconds.</summary>
    public double IntervalP99 { get; init; }
    /// <summary>Gets why the run was skipped, or null.</summary>
    public string? Skipped { get; init; }

    /// <summary>Gets the files per second.</summary>
    public double FilesPerSecond => Seconds > 0 ? Files / Seconds : 0;
    /// <summary>Gets the GC pause of one pass (one update) in milliseconds.</summary>
    public double GcPauseMsPerPass => Passes > 0 ? GcPauseMs / Passes : 0;
    /// <summary>Gets the process's CPU microseconds per stored file.</summary>
    public double CpuMicrosecondsPerFile => Files > 0 ? ProcessCpuSeconds * 1e6 / Files : 0;
    /// <summary>Gets the bytes allocated per stored file.</summary>
    public double AllocatedPerFile => Files > 0 ? (double)AllocatedBytes / Files : 0;
    /// <summary>Gets the megabytes (10^6 bytes) per second.</summary>
    public double MegabytesPerSecond => Seconds > 0 ? Bytes / 1e6 / Seconds : 0;
}

using System.Diagnostics;

namespace Orvan.Bench.Update;

/// <summary>What one run's process is told by the parent.</summary>
internal sealed record RunSettings
{
    /// <summary>Gets the run's mode (see <see cref="UpdateModes"/>).</summary>
    public string Mode { get; init; } = "";
    /// <summary>Gets the folder the stores go to (deleted before and after the run).</summary>
    public string Work { get; init; } = "";
    /// <summary>Gets the entries in the installed asset list before the download.</summary>
    public int Installed { get; init; } = ShellDownloadRun.DefaultInstalledEntries;
    /// <summary>Gets the milliseconds every CDN request waits at the server, 0 for none.</summary>
    public int DelayMs { get; init; }
    /// <summary>Gets the timed seconds a run reaches at least: passes over the data set repeat until then.</summary>
    public double MinSeconds { get; init; } = 2;
}

/// <summary>The timed part of a run, summed over its passes: wall clock, main-thread CPU, GC pauses and allocation.</summary>
internal sealed class PassClock
{
    private long _start;
    private double _cpuAtStart;
    private TimeSpan _pauseAtStart;
    private long _allocatedAtStart;
    private TimeSpan _processCpuAtStart;

    /// <summary>Gets the timed passes.</summary>
    public int Passes { get; private set; }
    /// <summary>Gets the summed seconds of the timed passes.</summary>
    public double Seconds { get; private set; }
    /// <summary>Gets the summed CPU seconds of the thread that timed them.</summary>
    public double ThreadCpuSeconds { get; private set; }
    /// <summary>Gets the summed GC pause in milliseconds.</summary>
    public double GcPauseMs { get; private set; }
    /// <summary>Gets the summed bytes allocated by every thread of the process.</summary>
    public long AllocatedBytes { get; private set; }
    /// <summary>Gets the summed CPU seconds of every thread of the process (user and system).</summary>
    public double ProcessCpuSeconds { get; private set; }

    /// <summary>Gets the GC event probe of the run, or null when it is off.</summary>
    public static GcProbe? Probe { get; } = GcProbe.FromEnvironment();

    /// <summary>Starts a timed pass.</summary>
    public void Start()
    {
        if (Probe is { } probe)
        {
            probe.NoteMainThread();
            probe.Recording = true;
        }
        _pauseAtStart = GC.GetTotalPauseDuration();
        _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        _cpuAtStart = ThreadCpu.Seconds();
        _processCpuAtStart = Environment.CpuUsage.TotalTime;
        _start = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the timed pass started last.</summary>
    public void Stop()
    {
        Seconds += Stopwatch.GetElapsedTime(_start).TotalSeconds;
        ThreadCpuSeconds += ThreadCpu.Seconds() - _cpuAtStart;
        ProcessCpuSeconds += (Environment.CpuUsage.TotalTime - _processCpuAtStart).TotalSeconds;
        AllocatedBytes += GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtStart;
        GcPauseMs += (GC.GetTotalPauseDuration() - _pauseAtStart).TotalMilliseconds;
        Passes++;
        if (Probe is { } probe) probe.Recording = false;
    }
}

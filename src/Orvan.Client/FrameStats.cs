using System.Diagnostics;
using System.Globalization;
using Orvan.Engine;

namespace Orvan.Client;

/// <summary>
/// The backend of a run with --stats: passes every call through and times the frames. A frame's work runs from the
/// end of its input poll to its present (the pacing wait between frames and the window's own present left out);
/// its interval runs from one poll's end to the next, so it holds everything. It also notes when the first frame
/// was presented.
/// </summary>
internal sealed class FrameStatsBackend(IEngineBackend inner) : ForwardingBackend(inner)
{
    private long _polledAt;

    /// <summary>Gets the work of each frame in milliseconds.</summary>
    public FrameHistogram Work { get; } = new(limitMs: 1000);
    /// <summary>Gets the interval before each frame but the first in milliseconds.</summary>
    public FrameHistogram Interval { get; } = new(limitMs: 1000);
    /// <summary>Gets the time of the first frame's present since the process started, or null before it.</summary>
    public TimeSpan? FirstFrame { get; private set; }

    public override void PollEvents(InputFrame input)
    {
        Inner.PollEvents(input);
        long now = Stopwatch.GetTimestamp();
        if (_polledAt != 0) Interval.Add(Stopwatch.GetElapsedTime(_polledAt, now).TotalMilliseconds);
        _polledAt = now;
    }

    public override void Present()
    {
        Work.Add(Stopwatch.GetElapsedTime(_polledAt).TotalMilliseconds);
        Inner.Present();
        FirstFrame ??= SinceProcessStart();
    }

    /// <summary>Gets the time since the process started, the runtime's own start-up included.</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    /// <summary>Logs the statistics lines: the first frame, the end of the update (when one ended), frame work and interval.</summary>
    public void Report(TimeSpan? updateOver)
    {
        var inv = CultureInfo.InvariantCulture;
        if (FirstFrame is { } first) LogHub.Info(string.Create(inv, $"Stats: first frame {first.TotalMilliseconds:F0} ms after the process started."));
        if (updateOver is { } over) LogHub.Info(string.Create(inv, $"Stats: update over {over.TotalMilliseconds:F0} ms after the process started."));
        LogHub.Info(string.Create(inv, $"Stats: frame work {Work.Describe()} ({Work.Count} frames)."));
        LogHub.Info(string.Create(inv, $"Stats: frame interval {Interval.Describe()} ({Interval.Count} intervals)."));
    }
}

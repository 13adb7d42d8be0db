using System.Diagnostics;
using Orvan.Engine;

namespace Orvan.Bench.Update;

/// <summary>
/// Wraps a backend and times every frame while <see cref="Recording"/> is on: the work is from the end of the input
/// poll to the call of Present, which leaves out the frame loop's pacing wait (and the tasks it resumes between
/// frames) and the window's own present; the interval is from one poll's end to the next, so it holds everything.
/// </summary>
internal sealed class FrameTimingBackend(IEngineBackend inner) : ForwardingBackend(inner)
{
    private readonly FrameHistogram _work = new();
    private readonly FrameHistogram _interval = new();
    private readonly FrameHistogram _present = new();
    private long _polledAt;
    private long _lastPolledAt;
    private int _collectionsAtPoll;
    private double _cpuAtPoll;
    private double _queuedAtPoll;
    private DateTime _polledAtUtc;

    /// <summary>The frame work above which a frame counts as long (the goal for any main-thread step), in milliseconds.</summary>
    public const double LongFrameMs = 4;

    /// <summary>
    /// Gets the timed frames whose work took longer than <see cref="LongFrameMs"/>, those of them with no collection in
    /// them, and those in which the main thread itself ran that long (the rest waited for a core or for the GC).
    /// </summary>
    public (int Long, int LongWithoutGc, int LongOnCpu) LongFrames => (_long, _longWithoutGc, _longOnCpu);
    private int _long;
    private int _longWithoutGc;
    private int _longOnCpu;

    /// <summary>Gets or sets whether frames are being timed.</summary>
    public bool Recording { get; set; }
    /// <summary>Gets the work of each timed frame in milliseconds.</summary>
    public FrameHistogram Work => _work;
    /// <summary>Gets the interval before each timed frame in milliseconds.</summary>
    public FrameHistogram Interval => _interval;
    /// <summary>Gets the time the window's present took in each timed frame in milliseconds.</summary>
    public FrameHistogram PresentTime => _present;

    /// <summary>Forgets the frames timed so far.</summary>
    public void Clear()
    {
        _work.Clear();
        _interval.Clear();
        _present.Clear();
        (_long, _longWithoutGc, _longOnCpu) = (0, 0, 0);
    }

    public override void PollEvents(InputFrame input)
    {
        Inner.PollEvents(input);
        _lastPolledAt = _polledAt;
        _polledAt = Stopwatch.GetTimestamp();
        _collectionsAtPoll = GC.CollectionCount(0);
        // Taken every frame: the frame that starts a pass turns the timing on after its poll, and a reading left
        // from an earlier frame made it count hundreds of milliseconds of CPU.
        _cpuAtPoll = ThreadCpu.Seconds();
        if (PassClock.Probe is not null)
        {
            _queuedAtPoll = ThreadCpu.RunQueueSeconds();
            _polledAtUtc = DateTime.UtcNow;
        }
        if (Recording && _lastPolledAt != 0) _interval.Add(Stopwatch.GetElapsedTime(_lastPolledAt, _polledAt).TotalMilliseconds);
    }

    public override void Present()
    {
        if (!Recording)
        {
            Inner.Present();
            return;
        }
        long start = Stopwatch.GetTimestamp();
        double work = Stopwatch.GetElapsedTime(_polledAt, start).TotalMilliseconds;
        _work.Add(work);
        if (work > LongFrameMs)
        {
            _long++;
            bool collected = GC.CollectionCount(0) != _collectionsAtPoll;
            double cpuMs = (ThreadCpu.Seconds() - _cpuAtPoll) * 1000;
            if (!collected) _longWithoutGc++;
            if (cpuMs > LongFrameMs) _longOnCpu++;
            PassClock.Probe?.AddLongFrame(_polledAtUtc, DateTime.UtcNow, work, cpuMs, (ThreadCpu.RunQueueSeconds() - _queuedAtPoll) * 1000, collected);
        }
        Inner.Present();
        _present.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}

using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Orvan.Bench.Update;

/// <summary>
/// The runtime's GC events during the timed passes, for finding what survives a gen-0 collection and what makes a
/// pause long: per collection its generation, pause, promoted and pinned counts, and sampled allocations by type
/// (one sample about every 100 KB). On when <c>ORVAN_BENCH_GCPROBE</c> is set; the summary goes to standard error.
/// </summary>
internal sealed class GcProbe : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const EventKeywords ContentionKeyword = (EventKeywords)0x4000;
    private const EventKeywords WaitHandleKeyword = (EventKeywords)0x40000000000;

    private readonly object _gate = new();
    private readonly List<Collection> _collections = new();
    private readonly Dictionary<string, long> _allocated = new(StringComparer.Ordinal);
    private DateTime _suspendAt;
    private double _suspendedFor;
    private int _depth;
    private Collection _pending;
    private volatile bool _recording;
    private long _mainThread;
    private readonly Dictionary<long, (DateTime At, string Kind)> _waitingSince = new();
    private readonly List<Wait> _mainWaits = new();
    private readonly List<LongFrame> _longFrames = new();
    private readonly Dictionary<string, (int Count, double Ms)> _otherWaits = new(StringComparer.Ordinal);

    private record struct Wait(DateTime Start, double Ms, string Kind);
    private record struct LongFrame(DateTime Start, DateTime End, double WorkMs, double CpuMs, double QueuedMs, bool Collected);

    private record struct Collection(int Depth, double PauseMs, double SuspendMs, long Promoted0, long Promoted1, long Gen0Size, long Pinned, long FinalizationPromoted, string Reason);

    /// <summary>Gets the probe when the environment asks for it, or null.</summary>
    public static GcProbe? FromEnvironment() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ORVAN_BENCH_GCPROBE")) ? null : new GcProbe();

    /// <summary>Gets or sets whether events are counted (the timed passes only).</summary>
    public bool Recording
    {
        get => _recording;
        set => _recording = value;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, GcKeyword | ContentionKeyword | WaitHandleKeyword);
    }

    /// <summary>Takes the calling thread as the main thread, whose lock and handle waits are kept one by one.</summary>
    public void NoteMainThread() => Interlocked.Exchange(ref _mainThread, ThreadCpu.OsThreadId());

    /// <summary>Keeps a frame whose work passed the long-frame mark, to be matched with the main thread's waits in it.</summary>
    public void AddLongFrame(DateTime start, DateTime end, double workMs, double cpuMs, double queuedMs, bool collected)
    {
        lock (_gate) _longFrames.Add(new LongFrame(start, end, workMs, cpuMs, queuedMs, collected));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload is null) return;
        // The runtime hands events over late (in batches): waits are matched to long frames by time, so they are
        // kept whatever the flag says when they arrive.
        if (!_recording && !(e.EventName?.StartsWith("Contention", StringComparison.Ordinal) == true || e.EventName?.StartsWith("WaitHandle", StringComparison.Ordinal) == true)) return;
        lock (_gate)
        {
            switch (e.EventName)
            {
                case "ContentionStart_V2" or "ContentionStart_V1" or "ContentionStart":
                    _waitingSince[e.OSThreadId] = (e.TimeStamp, "lock");
                    break;
                case "WaitHandleWaitStart":
                    _waitingSince[e.OSThreadId] = (e.TimeStamp, Get(e, "WaitSource")?.ToString() == "1" ? "monitor-wait" : "handle-wait");
                    break;
                case "ContentionStop_V1" or "ContentionStop" or "WaitHandleWaitStop":
                    if (_waitingSince.Remove(e.OSThreadId, out var since))
                    {
                        double ms = (e.TimeStamp - since.At).TotalMilliseconds;
                        if (e.OSThreadId == Interlocked.Read(ref _mainThread)) _mainWaits.Add(new Wait(since.At, ms, since.Kind));
                        else
                        {
                            var (count, sum) = _otherWaits.GetValueOrDefault(since.Kind);
                            _otherWaits[since.Kind] = (count + 1, sum + ms);
                        }
                    }
                    break;
                case "GCSuspendEEBegin_V1":
                    _suspendAt = e.TimeStamp;
                    break;
                case "GCSuspendEEEnd_V1":
                    if (_suspendAt != default) _suspendedFor = (e.TimeStamp - _suspendAt).TotalMilliseconds;
                    break;
                case "GCStart_V2":
                    _depth = Convert.ToInt32(Get(e, "Depth"), CultureInfo.InvariantCulture);
                    _pending = new Collection { Depth = _depth, Reason = Get(e, "Reason")?.ToString() ?? "" };
                    break;
                case "GCHeapStats_V2":
                    _pending.Promoted0 = Long(e, "TotalPromotedSize0");
                    _pending.Promoted1 = Long(e, "TotalPromotedSize1");
                    _pending.Gen0Size = Long(e, "GenerationSize0");
                    _pending.Pinned = Long(e, "PinnedObjectCount");
                    _pending.FinalizationPromoted = Long(e, "FinalizationPromotedCount");
                    break;
                case "GCRestartEEEnd_V1":
                    if (_suspendAt != default)
                    {
                        _pending.PauseMs = (e.TimeStamp - _suspendAt).TotalMilliseconds;
                        _pending.SuspendMs = _suspendedFor;
                        _collections.Add(_pending);
                    }
                    _suspendAt = default;
                    break;
                case "GCAllocationTick_V4":
                case "GCAllocationTick_V3":
                    string type = Get(e, "TypeName")?.ToString() ?? "?";
                    _allocated[type] = _allocated.GetValueOrDefault(type) + Long(e, "AllocationAmount64");
                    break;
            }
        }
    }

    private static object? Get(EventWrittenEventArgs e, string name)
    {
        int at = e.PayloadNames?.IndexOf(name) ?? -1;
        return at >= 0 ? e.Payload![at] : null;
    }

    private static long Long(EventWrittenEventArgs e, string name) =>
        Get(e, name) is { } v ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : 0;

    /// <summary>Writes the summary to standard error.</summary>
    public void Report(int passes)
    {
        Thread.Sleep(1500); // the last batch of events
        lock (_gate)
        {
            var text = new StringBuilder();
            var inv = CultureInfo.InvariantCulture;
            foreach (var depth in _collections.GroupBy(c => c.Depth).OrderBy(g => g.Key))
            {
                var pauses = depth.Select(c => c.PauseMs).Order().ToArray();
                var suspends = depth.Select(c => c.SuspendMs).Order().ToArray();
                var kept = depth.Select(c => depth.Key == 0 ? c.Promoted0 : c.Promoted1).Order().ToArray();
                text.AppendLine(inv, $"gc gen{depth.Key}: {pauses.Length / (double)passes:F1}/pass, pause p50 {pauses[pauses.Length / 2]:F2} max {pauses[^1]:F2} ms, sum {pauses.Sum() / passes:F1} ms/pass, suspend p50 {suspends[suspends.Length / 2]:F2} max {suspends[^1]:F2} ms, " +
                    $"kept p50 {kept[kept.Length / 2] / 1024} KB max {kept[^1] / 1024} KB, pinned p50 {depth.Select(c => c.Pinned).Order().ElementAt(pauses.Length / 2)}, " +
                    $"finalizable kept {depth.Sum(c => c.FinalizationPromoted)}, gen0 budget p50 {depth.Select(c => c.Gen0Size).Order().ElementAt(pauses.Length / 2) / 1024} KB");
            }
            long total = _allocated.Values.Sum();
            foreach (var (type, bytes) in _allocated.OrderByDescending(kv => kv.Value).Take(25))
                text.AppendLine(inv, $"alloc {bytes * 100.0 / total,5:F1} % {bytes / passes / 1024,8} KB/pass {type}");
            ReportWaits(text, passes, inv);
            Console.Error.Write(text.ToString());
        }
    }

    // The main thread's waits by kind, and each long frame split into its own CPU, the run-queue delay (ready but
    // without a core), the lock and handle waits inside it, and the rest (off its core for another reason: a
    // blocking system call, a page fault, the host taking the core away).
    private void ReportWaits(StringBuilder text, int passes, CultureInfo inv)
    {
        foreach (var kind in _mainWaits.GroupBy(w => w.Kind))
        {
            var ms = kind.Select(w => w.Ms).Order().ToArray();
            text.AppendLine(inv, $"main-thread {kind.Key}: {ms.Length / (double)passes:F1}/pass, p50 {ms[ms.Length / 2]:F3} max {ms[^1]:F2} ms, sum {ms.Sum() / passes:F2} ms/pass, over 1 ms {ms.Count(m => m > 1)}");
        }
        foreach (var (kind, (count, sum)) in _otherWaits)
            text.AppendLine(inv, $"other threads' {kind}: {count / (double)passes:F0}/pass, sum {sum / passes:F1} ms/pass");
        int gc = 0, cpu = 0, queued = 0, waited = 0, rest = 0;
        foreach (var frame in _longFrames)
        {
            double waitMs = _mainWaits.Where(w => w.Start < frame.End && w.Start.AddMilliseconds(w.Ms) > frame.Start).Sum(w => w.Ms);
            double otherMs = frame.WorkMs - frame.CpuMs - frame.QueuedMs - waitMs;
            string cause = frame.Collected ? "gc" : frame.CpuMs > FrameTimingBackend.LongFrameMs ? "cpu" : waitMs >= 1 ? "wait" : frame.QueuedMs >= 1 ? "run-queue" : "other";
            switch (cause)
            {
                case "gc": gc++; break;
                case "cpu": cpu++; break;
                case "wait": waited++; break;
                case "run-queue": queued++; break;
                default: rest++; break;
            }
            text.AppendLine(inv, $"long frame {frame.WorkMs:F1} ms: CPU {frame.CpuMs:F1}, run queue {frame.QueuedMs:F1}, lock/handle waits {waitMs:F1}, rest {otherMs:F1}{(frame.Collected ? ", GC" : "")} -> {cause}");
        }
        text.AppendLine(inv, $"long frames by cause: {_longFrames.Count} = GC {gc}, CPU {cpu}, lock/handle wait {waited}, run queue {queued}, other {rest}");
    }
}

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

    private readonly object _gate = new();
    private readonly List<Collection> _collections = new();
    private readonly Dictionary<string, long> _allocated = new(StringComparer.Ordinal);
    private DateTime _suspendAt;
    private double _suspendedFor;
    private int _depth;
    private Collection _pending;
    private volatile bool _recording;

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
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_recording || e.Payload is null) return;
        lock (_gate)
        {
            switch (e.EventName)
            {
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
            Console.Error.Write(text.ToString());
        }
    }
}

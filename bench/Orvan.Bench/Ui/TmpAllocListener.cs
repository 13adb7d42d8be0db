/*
 * Tallies the runtime's allocation tick events by type string while On is set; a tick is a sample,
 * not one per object, so the counts show proportions. The lock guards Types against events from
 * several threads.
 */
using System.Diagnostics.Tracing;
namespace Orvan.Bench.Ui;
internal sealed class TmpAllocListener : EventListener
{
    public static readonly Dictionary<string, int> Types = new();
    public static bool On;
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4") return;
        string t = e.Payload?[5]?.ToString() ?? "?";
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}

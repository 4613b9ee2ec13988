/*
 * Records the runtime's collection events as lines of text from construction on, one line per
 * event. The list keeps growing while the listener is alive, and readers should lock it as the
 * writer does, since events can arrive on another thread.
 */
using System.Diagnostics.Tracing;

namespace Slatebrook.Bench.Game;

/// <summary>The runtime's collection events (start with reason and kind, suspension, restart, heap sizes), to see what a long pause was.</summary>
public sealed class GcLog : EventListener
{
    public readonly List<string> lines = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null) return;
        if (!(e.EventName.StartsWith("GCStart") || e.EventName.StartsWith("GCEnd") || e.EventName.StartsWith("GCSuspendEE") || e.EventName.StartsWith("GCRestartEEEnd") || e.EventName.StartsWith("GCHeapStats"))) return;
        // Names and values pair up by index, giving text such as "Count=5 Depth=0"; the runtime
        // instance id is dropped.
        var p = e.PayloadNames == null ? "" : string.Join(" ", e.PayloadNames.Select((n, i) => n + "=" + e.Payload[i]).Where(x => !x.StartsWith("ClrInstanceID")));
        lock (lines) lines.Add($"{e.TimeStamp:HH:mm:ss.ffffff} t{e.OSThreadId} {e.EventName} {p}");
    }
}

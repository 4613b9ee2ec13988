/*
 * Counts the runtime's allocation samples by type name, but only while the on flag is set. A
 * caller clears counts under its lock, sets the flag, runs its frames, unsets it and reads Top.
 */
using System.Diagnostics.Tracing;

namespace Slatebrook.Bench.Game;

/// <summary>The runtime's allocation samples (one per ~100 KB) by type, to find what a steady frame allocates.</summary>
public sealed class AllocationTypes : EventListener
{
    public readonly Dictionary<string, int> counts = new();
    public bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime adds a version suffix to the event's name.
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        // Events may arrive on another thread than the one that reads Top.
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }

    public string Top(int n)
    {
        lock (counts) return string.Join(", ", counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => $"{kv.Key} x{kv.Value}"));
    }
}

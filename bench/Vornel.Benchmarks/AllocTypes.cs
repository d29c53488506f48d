using System.Diagnostics.Tracing;

namespace Vornel.Benchmarks;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB a thread allocates, naming the type of the object that
/// crossed the mark) counted by type while <see cref="On"/>: over many runs, what a kind of frame makes most.
/// </summary>
sealed class AllocTypes : EventListener
{
    readonly Dictionary<string, long> counts = [];

    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC events at verbose level carry the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            return;
        int at = e.PayloadNames.IndexOf("TypeName");
        var name = at >= 0 ? e.Payload?[at]?.ToString() ?? "?" : "?";
        lock (counts)
            counts[name] = counts.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (counts)
            foreach (var (name, samples) in counts.OrderByDescending(p => p.Value).Take(40))
                Console.WriteLine(samples + "\t" + name);
    }
}

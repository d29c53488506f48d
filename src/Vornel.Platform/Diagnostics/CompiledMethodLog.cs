using System.Diagnostics.Tracing;
using System.Globalization;

namespace Vornel.Platform;

/// <summary>
/// Writes a line for every method the runtime compiles, with the time it began and the thread ("main" for the
/// window's), so a slow frame in the frame statistics (its start time is listed there) can be matched with the code
/// it compiled at first use. For measuring only: the runtime's events cost time while it listens.
/// </summary>
public sealed class CompiledMethodLog : EventListener
{
    // The runtime's compiler events (its "JIT" keyword).
    const EventKeywords CompilerKeyword = (EventKeywords)0x10;

    readonly StreamWriter writer;
    readonly long mainThread = Environment.ProcessId;
    readonly Lock gate = new();

    public CompiledMethodLog(string path)
    {
        writer = new StreamWriter(path) { AutoFlush = false };
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, CompilerKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.PayloadNames is null)
            return;
        string Field(string name) => e.PayloadNames.IndexOf(name) is var at and >= 0 ? e.Payload?[at]?.ToString() ?? "" : "";
        lock (gate)
            writer.WriteLine(e.TimeStamp.ToUniversalTime().ToString("HH:mm:ss.ffffff", CultureInfo.InvariantCulture) + " " + Thread(e.OSThreadId) + " " + Field("MethodNamespace") + "::" + Field("MethodName") + " " + Field("MethodSignature"));
    }

    // The main thread's id on Linux is the process's: its lines say "main", the others' (the warm-up, the content's reader) their id.
    string Thread(long id) => id == mainThread ? "main" : id.ToString(CultureInfo.InvariantCulture);

    public override void Dispose()
    {
        base.Dispose();
        lock (gate)
            writer.Dispose();
    }
}

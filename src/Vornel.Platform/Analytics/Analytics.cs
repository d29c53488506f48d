using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vornel.Platform;

public enum AnalyticsValueKind
{
    String,
    Long,
    Double,
}

/// <summary>A named parameter of an analytics event: a string, a 64-bit integer or a double.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Long;
        LongValue = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Double;
        DoubleValue = value;
    }

    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsValueKind.String;
        StringValue = value ?? "";
    }

    public string Name { get; }

    public AnalyticsValueKind Kind { get; }

    public long LongValue { get; }

    public double DoubleValue { get; }

    public string? StringValue { get; }

    public object Value => Kind switch
    {
        AnalyticsValueKind.Long => LongValue,
        AnalyticsValueKind.Double => DoubleValue,
        _ => StringValue!,
    };

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture);
}

/// <summary>One logged event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, DateTime TimeUtc)
{
    public AnalyticsParameter? Find(string parameterName)
    {
        foreach (var p in Parameters)
            if (p.Name == parameterName)
                return p;
        return null;
    }
}

/// <summary>Receives logged events.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsEvent e);

    /// <summary>Writes out whatever is buffered.</summary>
    void Flush();
}

/// <summary>
/// The analytics client: events with named parameters, handed to the installed sink. It collects
/// no personal data (no identifiers, no device details) and sends nothing over the network.
/// </summary>
public static class Analytics
{
    /// <summary>The predefined event of a player choosing content (the game logs it at every stage start).</summary>
    public const string EventSelectContent = "select_content";

    /// <summary>The predefined parameter carrying a level number.</summary>
    public const string ParameterLevel = "level";

    static IAnalyticsSink sink = new NullAnalyticsSink();

    public static IAnalyticsSink Sink => sink;

    /// <summary>Installs a sink; returns the previous one so a caller can put it back.</summary>
    public static IAnalyticsSink SetSink(IAnalyticsSink newSink)
    {
        var previous = sink;
        sink = newSink ?? new NullAnalyticsSink();
        return previous;
    }

    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("[Analytics] -> An event without a name was dropped");
            return;
        }
        foreach (var p in parameters)
        {
            if (string.IsNullOrWhiteSpace(p.Name))
            {
                Log.Error("[Analytics] -> Event \"" + name + "\" has a parameter without a name; the event was dropped");
                return;
            }
        }
        try
        {
            sink.Write(new AnalyticsEvent(name, [.. parameters], DateTime.UtcNow));
        }
        catch (Exception e)
        {
            Log.Error("[Analytics] -> Could not log event \"" + name + "\": " + e.Message);
        }
    }

    public static void Flush() => sink.Flush();

    /// <summary>One JSON object on one line: {"time":"…","event":"…","params":{…}}.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                switch (p.Kind)
                {
                    case AnalyticsValueKind.Long:
                        w.WriteNumber(p.Name, p.LongValue);
                        break;
                    case AnalyticsValueKind.Double:
                        if (double.IsFinite(p.DoubleValue))
                            w.WriteNumber(p.Name, p.DoubleValue);
                        else
                            w.WriteString(p.Name, p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString(p.Name, p.StringValue);
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

public sealed class NullAnalyticsSink : IAnalyticsSink
{
    public void Write(AnalyticsEvent e) { }

    public void Flush() { }
}

/// <summary>Keeps every event in memory, for tests.</summary>
public sealed class CaptureAnalyticsSink : IAnalyticsSink
{
    readonly List<AnalyticsEvent> events = [];

    public IReadOnlyList<AnalyticsEvent> Events => events;

    public void Write(AnalyticsEvent e) => events.Add(e);

    public void Flush() { }

    public void Clear() => events.Clear();
}

/// <summary>
/// Appends one JSON line per event to a file (by default analytics.jsonl in the user's data folder).
/// A background thread makes the lines and writes them, so logging never waits for the disk or the JSON writer; <see cref="Dispose"/>
/// (on quit) writes out what is queued and closes the file.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    // The events themselves are queued (they cannot change), so the main thread makes no text.
    readonly BlockingCollection<AnalyticsEvent> queue = new(new ConcurrentQueue<AnalyticsEvent>());
    readonly Thread writer;
    readonly string path;
    readonly ManualResetEventSlim drained = new(true);
    readonly object gate = new();
    volatile bool closed;
    int pending;

    public JsonLinesAnalyticsSink(string? path = null)
    {
        this.path = path ?? DefaultPath;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics writer" };
        writer.Start();
    }

    public static string DefaultPath => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vornel", "analytics.jsonl");

    public string Path => path;

    /// <summary>Queues the event's line; after <see cref="Dispose"/> events are dropped.</summary>
    public void Write(AnalyticsEvent e)
    {
        lock (gate)
        {
            if (closed)
                return;
            Interlocked.Increment(ref pending);
            drained.Reset();
            queue.Add(e);
        }
    }

    /// <summary>Waits (briefly) until every queued line is in the file.</summary>
    public void Flush()
    {
        if (!closed)
            drained.Wait(TimeSpan.FromSeconds(5));
    }

    void WriteLoop()
    {
        StreamWriter? file = null;
        try
        {
            foreach (var logged in queue.GetConsumingEnumerable())
            {
                try
                {
                    var line = Line(logged);
                    if (line is null)
                        continue;
                    if (file is null)
                    {
                        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                        file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                    }
                    file.Write(line);
                    file.Write('\n');
                    if (queue.Count == 0)
                        file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("[Analytics] -> Could not write " + path + ": " + e.Message);
                }
                finally
                {
                    if (Interlocked.Decrement(ref pending) == 0)
                        drained.Set();
                }
            }
        }
        finally
        {
            file?.Dispose();
            drained.Set();
        }
    }

    // The event's line, or null with an error line for an event that cannot be written as JSON (it is dropped, the rest go on).
    static string? Line(AnalyticsEvent e)
    {
        try
        {
            return Analytics.ToJsonLine(e);
        }
        catch (Exception fault) when (fault is ArgumentException or InvalidOperationException)
        {
            Log.Error("[Analytics] -> Could not log event \"" + e.Name + "\": " + fault.Message);
            return null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closed)
                return;
            closed = true;
            queue.CompleteAdding();
        }
        // A writer still stuck on the disk keeps its queue; disposing it would fail that thread.
        if (writer.Join(TimeSpan.FromSeconds(5)))
        {
            queue.Dispose();
            drained.Dispose();
        }
    }
}

using System.Runtime.CompilerServices;
namespace Vornel.Platform;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, object? Context);

/// <summary>Receives every line written to the log.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, object? context);

    /// <summary>A line formatted into a reused buffer, valid only during the call; a sink that keeps it copies it.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message, object? context) => Write(level, message.ToString(), context);

    /// <summary>Pushes buffered lines to where they go (a file sink writes its buffer out).</summary>
    void Flush() { }
}

/// <summary>
/// The game's log: information and error lines with an optional context object.
/// Sinks are global because the log is reachable from every rule without wiring.
/// An error line repeated within <see cref="RepeatWindowSeconds"/> is written once; its repeats are
/// counted and summarised in one line ("… (repeated 2,581 times in 5 s)") when its window closes, when
/// the log is flushed or when the sinks or the clock change. Information lines are never collapsed:
/// they tell what the game did, and a repeated one is a repeated event, not a broken rule.
/// </summary>
public static class Log
{
    static readonly Lock gate = new();
    static readonly long startTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
    static readonly RepeatedErrorLines repeats = new();
    static ILogSink[] sinks = [new ConsoleLogSink()];
    static Func<double> clock = RealSeconds;

    /// <summary>How long a written error line swallows its repeats.</summary>
    public const double RepeatWindowSeconds = 5;

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>An information line formatted by the caller into a reused buffer: nothing is allocated on the way to span-taking sinks.</summary>
    public static void Info(ReadOnlySpan<char> message, object? context = null) => Write(LogLevel.Info, message, context);

    /// <summary>
    /// A line in a caller's buffer. A repeated error line is counted without allocating; a new distinct
    /// error line is copied once, to be recognised when it repeats.
    /// </summary>
    [MethodImpl(HotCode.Optimised)]
    public static void Write(LogLevel level, ReadOnlySpan<char> message, object? context)
    {
        lock (gate)
        {
            var current = sinks;
            double now = clock();
            repeats.CloseDue(now, current);
            if (level == LogLevel.Error)
            {
                if (repeats.Swallow(message, now))
                    return;
                var kept = message.ToString();
                repeats.Remember(kept, context, now, current);
                for (int i = 0; i < current.Length; i++)
                    current[i].Write(level, kept, context);
                return;
            }
            for (int i = 0; i < current.Length; i++)
                current[i].Write(level, message, context);
        }
    }

    // The buffer lines are formatted into on the thread that writes them (the game's own thread).
    [ThreadStatic]
    static char[]? lineBuffer;

    /// <summary>A buffer to format one line into before <see cref="Info(ReadOnlySpan{char}, object?)"/>; reused by the next line.</summary>
    public static Span<char> LineBuffer => lineBuffer ??= new char[1024];

    /// <summary>Makes the calling thread's buffers for lines and repeat summaries now, not at its first such line.</summary>
    public static void PrepareThread()
    {
        lineBuffer ??= new char[1024];
        RepeatedErrorLines.PrepareThread();
        // The lines' numbers are written in the invariant culture, whose number format is made at its first ask.
        _ = System.Globalization.CultureInfo.InvariantCulture.NumberFormat;
    }

    [MethodImpl(HotCode.Optimised)]
    public static void Write(LogLevel level, string message, object? context)
    {
        lock (gate)
        {
            var current = sinks;
            double now = clock();
            // Windows that closed before this line are summarised first, so the log stays in time order.
            repeats.CloseDue(now, current);
            if (level == LogLevel.Error)
            {
                if (repeats.Swallow(message, now))
                    return;
                repeats.Remember(message, context, now, current);
            }
            for (int i = 0; i < current.Length; i++)
                current[i].Write(level, message, context);
        }
    }

    /// <summary>How often (in the log's seconds) <see cref="FlushIfDue"/> pushes buffered lines to where they go.</summary>
    public const double FlushIntervalSeconds = 1;

    static double lastFlushAt;

    /// <summary>
    /// Flushes the sinks when <see cref="FlushIntervalSeconds"/> have passed since the last flush, so a game killed
    /// at any moment leaves its log up to the last second. The engine calls it every frame; it costs a clock read.
    /// Open repeat windows stay open: their counts are summarised when they close, as ever.
    /// </summary>
    [MethodImpl(HotCode.Optimised)]
    public static void FlushIfDue()
    {
        lock (gate)
        {
            double now = clock();
            if (now - lastFlushAt < FlushIntervalSeconds && now >= lastFlushAt)
                return;
            FlushSinks(now);
        }
    }

    /// <summary>Pushes buffered lines to where they go now (at a scene change or a stage start), leaving repeat windows open.</summary>
    public static void FlushBuffers()
    {
        lock (gate)
            FlushSinks(clock());
    }

    static void FlushSinks(double now)
    {
        lastFlushAt = now;
        var current = sinks;
        for (int i = 0; i < current.Length; i++)
            current[i].Flush();
    }

    /// <summary>Summarises every pending repeat and flushes the sinks (before the game closes, for example).</summary>
    public static void Flush()
    {
        lock (gate)
        {
            var current = sinks;
            repeats.CloseAll(current);
            for (int i = 0; i < current.Length; i++)
                current[i].Flush();
        }
    }

    /// <summary>Replaces every sink; returns the previous ones so a caller can put them back.</summary>
    public static ILogSink[] SetSinks(params ILogSink[] newSinks)
    {
        lock (gate)
        {
            var previous = sinks;
            // Pending repeats belong to the lines the previous sinks have seen.
            repeats.CloseAll(previous);
            sinks = newSinks;
            return previous;
        }
    }

    public static IReadOnlyList<ILogSink> Sinks => sinks;

    /// <summary>
    /// Sets the seconds the repeat windows are measured in (the headless host gives its stepped clock;
    /// by default the process's monotonic real time). Returns the previous clock so a caller can put it back.
    /// </summary>
    public static Func<double> SetClock(Func<double> newClock)
    {
        ArgumentNullException.ThrowIfNull(newClock);
        lock (gate)
        {
            var previous = clock;
            // A new clock starts a new timeline; windows measured on the old one cannot be compared with it.
            repeats.CloseAll(sinks);
            clock = newClock;
            return previous;
        }
    }

    static double RealSeconds() => System.Diagnostics.Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
}

/// <summary>
/// The error lines written recently, each with its repeat window. Sixteen windows are kept at once, so
/// errors that alternate every frame are all collapsed; when all are in use the oldest is closed.
/// Remembering a line stores only its reference: a new distinct line allocates nothing here.
/// </summary>
internal sealed class RepeatedErrorLines
{
    const int Capacity = 16;

    struct Window
    {
        public string? Message;
        public object? Context;
        public double FirstAt;
        public double LastAt;
        public long Repeats;
    }

    readonly Window[] windows = new Window[Capacity];

    /// <summary>True when <paramref name="message"/> repeats a line whose window is still open; it is counted.</summary>
    public bool Swallow(ReadOnlySpan<char> message, double now)
    {
        for (int i = 0; i < windows.Length; i++)
        {
            ref var w = ref windows[i];
            if (w.Message is not null && message.SequenceEqual(w.Message))
            {
                w.Repeats++;
                w.LastAt = now;
                return true;
            }
        }
        return false;
    }

    /// <summary>Opens a window for a line about to be written; closes the oldest window when none is free.</summary>
    public void Remember(string message, object? context, double now, ILogSink[] sinks)
    {
        int slot = -1;
        for (int i = 0; i < windows.Length; i++)
        {
            if (windows[i].Message is null)
            {
                slot = i;
                break;
            }
            if (slot < 0 || windows[i].FirstAt < windows[slot].FirstAt)
                slot = i;
        }
        if (windows[slot].Message is not null)
            Close(ref windows[slot], sinks);
        windows[slot] = new Window { Message = message, Context = context, FirstAt = now, LastAt = now };
    }

    public void CloseDue(double now, ILogSink[] sinks)
    {
        for (int i = 0; i < windows.Length; i++)
        {
            ref var w = ref windows[i];
            // A clock that went back (a new host) also ends the window.
            if (w.Message is not null && (now >= w.FirstAt + Log.RepeatWindowSeconds || now < w.FirstAt))
                Close(ref w, sinks);
        }
    }

    public void CloseAll(ILogSink[] sinks)
    {
        for (int i = 0; i < windows.Length; i++)
            if (windows[i].Message is not null)
                Close(ref windows[i], sinks);
    }

    [ThreadStatic]
    static char[]? summaryBuffer;

    public static void PrepareThread() => summaryBuffer ??= new char[1024];

    static void Close(ref Window w, ILogSink[] sinks)
    {
        if (w.Repeats > 0)
        {
            // Formatted into a buffer of its own (a caller's line may be waiting in the log's), so a summary
            // allocates nothing on its way to span-taking sinks.
            var buffer = summaryBuffer ??= new char[1024];
            if (TrySummary(buffer, w.Message!, w.Repeats, w.LastAt - w.FirstAt, out int written))
            {
                // A span of the buffer: a range of the array itself would be a copy.
                var summary = buffer.AsSpan(0, written);
                for (int i = 0; i < sinks.Length; i++)
                    sinks[i].Write(LogLevel.Error, summary, w.Context);
            }
            else
            {
                var line = Summary(w.Message!, w.Repeats, w.LastAt - w.FirstAt);
                for (int i = 0; i < sinks.Length; i++)
                    sinks[i].Write(LogLevel.Error, line, w.Context);
            }
        }
        w = default;
    }

    // Written part by part: the interpolated-string handler would box the count and the seconds.
    static bool TrySummary(Span<char> buffer, string message, long repeats, double seconds, out int written)
    {
        var line = new LineWriter(buffer);
        line.Append(message);
        if (repeats == 1)
        {
            line.Append(" (repeated once in ");
        }
        else
        {
            line.Append(" (repeated ");
            line.Append(repeats, "N0");
            line.Append(" times in ");
        }
        line.Append(Math.Max(seconds, 0), "0.#");
        line.Append(" s)");
        written = line.Line.Length;
        return line.Fits;
    }

    internal static string Summary(string message, long repeats, double seconds)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var times = repeats == 1 ? "once" : repeats.ToString("N0", culture) + " times";
        return message + " (repeated " + times + " in " + Math.Max(seconds, 0).ToString("0.#", culture) + " s)";
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    // The console's writers are made at their first use: here, not at the game's first error line in a fight.
    public ConsoleLogSink()
    {
        _ = Console.Out;
        _ = Console.Error;
    }

    // Written part by part, as a line from a buffer is: an error line joined to its mark would be a new text each time.
    public void Write(LogLevel level, string message, object? context) => Write(level, message.AsSpan(), context);

    public void Write(LogLevel level, ReadOnlySpan<char> message, object? context)
    {
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        lock (writer)
        {
            if (level == LogLevel.Error)
                writer.Write("[error] ");
            writer.WriteLine(message);
        }
    }
}

public sealed class NullLogSink : ILogSink
{
    public void Write(LogLevel level, string message, object? context) { }

    public void Write(LogLevel level, ReadOnlySpan<char> message, object? context) { }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries => entries;

    public IEnumerable<string> Lines => entries.Select(e => e.Message);

    public IEnumerable<string> Errors => entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Infos => entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    public void Write(LogLevel level, string message, object? context) => entries.Add(new LogEntry(level, message, context));

    public void Clear() => entries.Clear();
}

/// <summary>
/// Appends lines to a file through a buffer, flushed on dispose and at every error line, so the errors
/// that come before a crash are in the file.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    // Lines gather as characters and are encoded at a flush into bytes of a buffer made here: a writer of the
    // framework's makes its byte buffer (about 192 KB) at its first large flush, which came in the game's first fight.
    const int BufferChars = 64 * 1024;
    readonly FileStream stream;
    readonly char[] chars = new char[BufferChars];
    readonly byte[] bytes = new byte[System.Text.Encoding.UTF8.GetMaxByteCount(BufferChars)];
    readonly System.Text.Encoder encoder = new System.Text.UTF8Encoding(false).GetEncoder();
    int used;
    bool disposed;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    public static FileLogSink? TryOpen(string path, out string? whyNot)
    {
        var full = Path.GetFullPath(path);
        whyNot = null;
        if (Directory.Exists(full))
        {
            whyNot = "the log file " + full + " is a folder";
            return null;
        }
        try
        {
            return new FileLogSink(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            whyNot = "the log " + full + " could not be opened (" + e.Message + ")";
            return null;
        }
    }

    public void Write(LogLevel level, string message, object? context) => Write(level, message.AsSpan(), context);

    public void Write(LogLevel level, ReadOnlySpan<char> message, object? context)
    {
        Append(level == LogLevel.Error ? "E " : "I ");
        Append(message);
        Append(Environment.NewLine);
        if (level == LogLevel.Error)
            Flush();
    }

    void Append(ReadOnlySpan<char> text)
    {
        while (text.Length > 0)
        {
            if (used == chars.Length)
                WriteOut();
            int n = Math.Min(text.Length, chars.Length - used);
            text[..n].CopyTo(chars.AsSpan(used));
            used += n;
            text = text[n..];
        }
    }

    // The gathered characters to the file; a surrogate pair split between two fills is kept whole by the encoder.
    void WriteOut()
    {
        int count = encoder.GetBytes(chars, 0, used, bytes, 0, flush: false);
        stream.Write(bytes, 0, count);
        used = 0;
    }

    public void Flush()
    {
        WriteOut();
        stream.Flush();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Flush();
        int count = encoder.GetBytes(chars, 0, 0, bytes, 0, flush: true);
        stream.Write(bytes, 0, count);
        stream.Dispose();
    }
}

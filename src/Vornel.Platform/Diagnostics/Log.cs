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
}

/// <summary>
/// The game's log: information and error lines with an optional context object.
/// Sinks are global because the log is reachable from every rule without wiring.
/// </summary>
public static class Log
{
    static ILogSink[] sinks = [new ConsoleLogSink()];

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var current = sinks;
        for (int i = 0; i < current.Length; i++)
            current[i].Write(level, message, context);
    }

    /// <summary>Replaces every sink; returns the previous ones so a caller can put them back.</summary>
    public static ILogSink[] SetSinks(params ILogSink[] newSinks)
    {
        var previous = sinks;
        sinks = newSinks;
        return previous;
    }

    public static IReadOnlyList<ILogSink> Sinks => sinks;
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message, object? context)
    {
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(level == LogLevel.Error ? "[error] " + message : message);
    }
}

public sealed class NullLogSink : ILogSink
{
    public void Write(LogLevel level, string message, object? context) { }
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
    readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), bufferSize: 64 * 1024);
    }

    public void Write(LogLevel level, string message, object? context)
    {
        writer.Write(level == LogLevel.Error ? "E " : "I ");
        writer.WriteLine(message);
        if (level == LogLevel.Error)
            writer.Flush();
    }

    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();
}

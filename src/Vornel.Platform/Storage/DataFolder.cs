namespace Vornel.Platform;

/// <summary>
/// The folder the game keeps its log, save file and analytics in, opened once at start. The game starts on any
/// folder: when it cannot be made or written, or its log file cannot be opened, the log goes to the console alone
/// (one line says why and where it tried) and <see cref="SavingOff"/> says why nothing will be written there until
/// the game starts again. Opening changes nothing that is already in the folder.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LogFileName = "vornel.log";

    DataFolder(string path, FileLogSink? fileLog, string? savingOff)
    {
        Path = path;
        FileLog = fileLog;
        SavingOff = savingOff;
    }

    public string Path { get; }

    /// <summary>The log file's sink; null when the log goes to the console alone.</summary>
    public FileLogSink? FileLog { get; }

    /// <summary>Why nothing is to be written in the folder; null when it can be.</summary>
    public string? SavingOff { get; }

    /// <summary>
    /// Makes the folder when it is missing, checks it can be written and opens its log; installs the console (or the
    /// sink given in its place) and that log as the sinks.
    /// </summary>
    public static DataFolder Open(string path, ILogSink? console = null)
    {
        console ??= new ConsoleLogSink();
        var full = System.IO.Path.GetFullPath(path);
        var logPath = System.IO.Path.Combine(full, LogFileName);
        var whyNot = Unwritable(full, out var detail);
        FileLogSink? fileLog = null;
        if (whyNot is null)
        {
            fileLog = FileLogSink.TryOpen(logPath, out whyNot);
            detail = "";
        }
        Log.SetSinks(fileLog is null ? [console] : [console, fileLog]);
        if (fileLog is null)
            Log.Error("[DataFolder] -> Logging to the console only, not to " + logPath + ": " + whyNot + detail);
        return new DataFolder(full, fileLog, whyNot);
    }

    /// <summary>
    /// Why nothing can be written in the folder (a file stands there, it could not be made, it refuses a new file),
    /// in a few words for the player, with the system's own words in <paramref name="detail"/>; null when it can be written.
    /// </summary>
    public static string? Unwritable(string folder, out string detail)
    {
        detail = "";
        if (File.Exists(folder))
            return "the data folder " + folder + " is a file";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            detail = " (" + e.Message + ")";
            return "the data folder " + folder + " could not be made";
        }
        // A new file of its own, removed at once: the only sure test of writing (permissions, a read-only disk, quotas).
        var probe = System.IO.Path.Combine(folder, ".vornel-write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            detail = " (" + e.Message + ")";
            return "the data folder " + folder + " cannot be written";
        }
    }

    public void Dispose() => FileLog?.Dispose();
}

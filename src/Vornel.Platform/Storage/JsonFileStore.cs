using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vornel.Platform;

/// <summary>How the last <see cref="JsonFileStore{T}.Load"/> went.</summary>
public enum StoreLoadOutcome
{
    /// <summary>Nothing loaded yet.</summary>
    None,

    /// <summary>The file was read.</summary>
    Loaded,

    /// <summary>There was no file; defaults were used.</summary>
    Missing,

    /// <summary>The file was not valid JSON of the record's shape; it was kept aside and defaults were used.</summary>
    Malformed,

    /// <summary>The file exists but could not be read; defaults were used and saves are refused so it is not lost.</summary>
    Unreadable,
}

/// <summary>
/// One record kept in one JSON file. Loading never fails: a missing file gives defaults, a malformed one is
/// renamed to "&lt;name&gt;.bad" (never overwritten) and gives defaults. Saving is atomic: the new text goes
/// to "&lt;name&gt;.tmp" in the same folder, is flushed to the disk, and is then renamed over the old file, so
/// a crash at any moment leaves either the old file or the new one whole. No exception reaches the caller.
/// </summary>
public sealed class JsonFileStore<T> where T : class, new()
{
    // Enough numbered copies for a player to notice; past that the last one is replaced.
    const int MaxBadCopies = 9;

    static readonly JsonSerializerOptions DefaultOptions = new()
    {
        // Named explicitly, as for content, so saves keep working where reflection-based JSON is off by default.
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        // A newer game may add members; an older one reading its file keeps what it knows instead of discarding it.
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    readonly JsonSerializerOptions options;
    readonly IStoreFiles files;

    public JsonFileStore(string path, JsonSerializerOptions? options = null, IStoreFiles? files = null)
    {
        FilePath = Path.GetFullPath(path);
        this.options = options ?? DefaultOptions;
        this.files = files ?? DiskStoreFiles.Instance;
    }

    public string FilePath { get; }

    public string TemporaryPath => FilePath + ".tmp";

    public string BadPath => FilePath + ".bad";

    public StoreLoadOutcome LastLoad { get; private set; }

    /// <summary>Where the last malformed file was kept; null when none was.</summary>
    public string? LastBadCopy { get; private set; }

    /// <summary>Reads the record, or answers defaults with a log line saying why.</summary>
    public T Load()
    {
        LastBadCopy = null;
        RemoveLeftoverTemporaryFile();

        byte[] bytes;
        try
        {
            if (!files.Exists(FilePath))
            {
                LastLoad = StoreLoadOutcome.Missing;
                Log.Info("[Storage] -> No " + FilePath + " yet; using defaults");
                return new T();
            }
            bytes = files.ReadAll(FilePath);
        }
        catch (Exception e)
        {
            LastLoad = StoreLoadOutcome.Unreadable;
            Log.Error("[Storage] -> Could not read " + FilePath + ": " + e.Message + "; using defaults and leaving the file alone");
            return new T();
        }

        string? fault;
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, options);
            if (value != null)
            {
                LastLoad = StoreLoadOutcome.Loaded;
                Log.Info("[Storage] -> Loaded " + FilePath);
                return value;
            }
            fault = "it holds null";
        }
        catch (JsonException e)
        {
            fault = e.Message;
        }
        catch (Exception e)
        {
            // Not the file's fault (the record type cannot be read at all), so the file is left alone.
            LastLoad = StoreLoadOutcome.Unreadable;
            Log.Error("[Storage] -> Could not read " + FilePath + " as " + typeof(T).Name + ": " + e.Message + "; using defaults and leaving the file alone");
            return new T();
        }

        LastLoad = StoreLoadOutcome.Malformed;
        KeepAside(fault);
        return new T();
    }

    /// <summary>Writes the record atomically; answers false (with an error line) when it could not.</summary>
    public bool Save(T value)
    {
        if (LastLoad == StoreLoadOutcome.Unreadable)
        {
            Log.Error("[Storage] -> Not saving " + FilePath + ": it could not be read at start, and saving would replace it");
            return false;
        }

        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(value, options);
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                files.CreateFolder(folder);
            files.WriteDurably(TemporaryPath, bytes);
            files.Rename(TemporaryPath, FilePath, replace: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[Storage] -> Could not save " + FilePath + ": " + e.Message + "; the previous file is unchanged");
            TryDelete(TemporaryPath);
            return false;
        }
    }

    // A save that was cut off before its rename leaves the temporary file behind; the real file is still
    // the whole previous one, so the leftover is only a half-finished draft.
    void RemoveLeftoverTemporaryFile()
    {
        try
        {
            if (!files.Exists(TemporaryPath))
                return;
            files.Delete(TemporaryPath);
            Log.Info("[Storage] -> Removed " + TemporaryPath + " left by an unfinished save");
        }
        catch (Exception e)
        {
            Log.Error("[Storage] -> Could not remove " + TemporaryPath + " left by an unfinished save: " + e.Message);
        }
    }

    /// <summary>
    /// Keeps a file that reads as JSON but holds something the caller cannot use aside as "&lt;name&gt;.bad",
    /// with one error line naming the fault, so the next load finds none and nothing is lost.
    /// </summary>
    public void SetAside(string fault)
    {
        if (SafeExists(FilePath))
            KeepAside(fault);
    }

    /// <summary>Removes the file (the record is over); answers false, with an error line, when it could not.</summary>
    public bool Delete()
    {
        try
        {
            if (files.Exists(FilePath))
                files.Delete(FilePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[Storage] -> Could not remove " + FilePath + ": " + e.Message);
            return false;
        }
    }

    void KeepAside(string fault)
    {
        var target = FreeBadPath();
        try
        {
            files.Rename(FilePath, target, replace: true);
            LastBadCopy = target;
            Log.Error("[Storage] -> " + FilePath + " is malformed (" + fault + "); kept it as " + target + " and using defaults");
        }
        catch (Exception e)
        {
            // The broken file stays where it is; refusing saves keeps it from being replaced unseen.
            LastLoad = StoreLoadOutcome.Unreadable;
            Log.Error("[Storage] -> " + FilePath + " is malformed (" + fault + ") and could not be kept aside as " + target + ": " + e.Message + "; using defaults without saving");
        }
    }

    string FreeBadPath()
    {
        string candidate = BadPath;
        for (int n = 2; n <= MaxBadCopies; n++)
        {
            if (!SafeExists(candidate))
                return candidate;
            candidate = BadPath + "." + n;
        }
        return candidate;
    }

    bool SafeExists(string path)
    {
        try
        {
            return files.Exists(path);
        }
        catch (Exception)
        {
            return false;
        }
    }

    void TryDelete(string path)
    {
        try
        {
            if (files.Exists(path))
                files.Delete(path);
        }
        catch (Exception)
        {
            // The next start removes it.
        }
    }
}

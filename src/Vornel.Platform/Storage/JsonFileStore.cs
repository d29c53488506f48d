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
/// One record kept in one JSON file. Loading never fails: a missing file gives defaults; a file that is not a JSON
/// object is renamed to "&lt;name&gt;.bad" (never overwritten) and gives defaults; inside an object, a member whose
/// value does not fit its type keeps its default with one error line while the others are read, and members this
/// version does not know are written back unchanged at the next save. Saving is atomic: the new text goes
/// to "&lt;name&gt;.tmp" in the same folder, is flushed to the disk, and is then renamed over the old file, so
/// a crash at any moment leaves either the old file or the new one whole; a store made to write in the background makes
/// the text on the caller's thread and writes it on the <see cref="StoreWriter"/>'s. Saving can be turned off (a data folder
/// that cannot be written); the file is then read but nothing is written, renamed or removed. No exception reaches the caller.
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

    /// <param name="memberByMember">
    /// True (the default) reads member by member, each value that does not fit falling back alone; false treats any such
    /// value as a malformed file, for a record that is only of use whole.
    /// </param>
    /// <param name="inBackground">True writes and removes the file on the <see cref="StoreWriter"/>'s thread.</param>
    public JsonFileStore(string path, JsonSerializerOptions? options = null, IStoreFiles? files = null, bool memberByMember = true, bool inBackground = false)
    {
        InBackground = inBackground;
        FilePath = Path.GetFullPath(path);
        this.options = options ?? DefaultOptions;
        this.files = files ?? DiskStoreFiles.Instance;
        this.memberByMember = memberByMember;
    }

    readonly bool memberByMember;

    public string FilePath { get; }

    /// <summary>Whether saves and removals are carried out on the <see cref="StoreWriter"/>'s thread.</summary>
    public bool InBackground { get; }

    public string TemporaryPath => FilePath + ".tmp";

    public string BadPath => FilePath + ".bad";

    public StoreLoadOutcome LastLoad { get; private set; }

    /// <summary>Why saving is off until the game starts again; null while saves are written.</summary>
    public string? SavingOff { get; private set; }

    // The object last read, for the members this version does not know: a save writes them back.
    System.Text.Json.Nodes.JsonObject? loaded;

    /// <summary>
    /// Stops every later save (each answers false, quietly) and every change to the files at load, with one error line
    /// saying why; the first reason given stays.
    /// </summary>
    public void TurnOffSaving(string reason, bool quietly = false)
    {
        if (SavingOff is not null)
            return;
        SavingOff = reason;
        if (!quietly)
            Log.Error("[Storage] -> Saving is off until the game starts again: " + reason + "; " + FilePath + " is left as it is");
    }

    /// <summary>Where the last malformed file was kept; null when none was.</summary>
    public string? LastBadCopy { get; private set; }

    /// <summary>Reads the record, or answers defaults with a log line saying why.</summary>
    public T Load()
    {
        LastBadCopy = null;
        loaded = null;
        if (Volatile.Read(ref changesUnderWay) > 0 && removalLast)
        {
            // The file is being removed: it reads as missing without waiting for the disk.
            LastLoad = StoreLoadOutcome.Missing;
            return new T();
        }
        // A save still under way comes first: the file read is the last one asked for.
        WaitForOwnChanges();
        if (SavingOff is null)
            RemoveLeftoverTemporaryFile();

        byte[] bytes;
        try
        {
            if (files.FolderExists(FilePath))
            {
                LastLoad = StoreLoadOutcome.Unreadable;
                TurnOffSaving(FilePath + " is a folder, not a file");
                return new T();
            }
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
            TurnOffSaving(FilePath + " could not be read");
            return new T();
        }

        string? fault;
        try
        {
            var documentOptions = new JsonDocumentOptions { AllowTrailingCommas = options.AllowTrailingCommas, CommentHandling = options.ReadCommentHandling, MaxDepth = options.MaxDepth };
            var node = System.Text.Json.Nodes.JsonNode.Parse(bytes, documentOptions: documentOptions);
            if (node is System.Text.Json.Nodes.JsonObject json)
            {
                var faults = new List<string>();
                var value = memberByMember
                    ? (T)MemberByMember.Read(json, options.GetTypeInfo(typeof(T)), "$", faults)
                    : (T?)JsonSerializer.Deserialize(json, options.GetTypeInfo(typeof(T))) ?? new T();
                foreach (var line in faults)
                    Log.Error("[Storage] -> " + FilePath + " " + line);
                loaded = json;
                LastLoad = StoreLoadOutcome.Loaded;
                Log.Info("[Storage] -> Loaded " + FilePath);
                return value;
            }
            fault = node is null ? "it holds null" : "it holds " + node.GetValueKind().ToString().ToLowerInvariant() + ", not an object";
        }
        catch (JsonException e)
        {
            fault = e.Message;
        }
        catch (ArgumentException e)
        {
            // A member named twice.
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
        if (SavingOff is null)
            KeepAside(fault);
        else
            Log.Error("[Storage] -> " + FilePath + " is malformed (" + fault + "); using defaults");
        return new T();
    }

    /// <summary>
    /// Writes the record atomically; answers false (with an error line) when it could not. In the background the
    /// record is read here and written on the writer's thread: true then says the write is under way, and a write that
    /// fails there writes its error line.
    /// </summary>
    public bool Save(T value)
    {
        if (SavingOff is not null)
            return false;

        byte[] bytes;
        try
        {
            bytes = Serialize(value);
        }
        catch (Exception e)
        {
            Log.Error("[Storage] -> Could not save " + FilePath + ": " + e.Message + "; the previous file is unchanged");
            return false;
        }
        bool written = true;
        Change(() => written = Write(bytes), removal: false);
        return written;
    }

    /// <summary>
    /// Writes a record the caller hands over and no longer touches (a snapshot made for this save): in the background
    /// it is also turned into text on the writer's thread, so the serializer's work (milliseconds for a run with its
    /// army and bench) stays out of the frame that saves. True says the save is under way; a failure writes its error
    /// line there. Without the background it is <see cref="Save"/>.
    /// </summary>
    public bool SaveHandedOver(T value)
    {
        if (!InBackground)
            return Save(value);
        if (SavingOff is not null)
            return false;
        // The last load's record as it is now: a later load replaces it, the writer reads only this one.
        var known = loaded;
        Change(() =>
        {
            byte[] bytes;
            try
            {
                bytes = Serialize(value, known);
            }
            catch (Exception e)
            {
                Log.Error("[Storage] -> Could not save " + FilePath + ": " + e.Message + "; the previous file is unchanged");
                return;
            }
            Write(bytes);
        }, removal: false);
        return true;
    }

    /// <summary>
    /// In the background, writes the record last read (a copy of it, or a blank one) to nowhere on the writer's thread,
    /// so the serializer's first-time work (its type information, the code it runs) is not done by the first real save,
    /// on the main thread. Touches neither the file nor what the last load read.
    /// </summary>
    public void PrepareSaving()
    {
        if (!InBackground || SavingOff is not null)
            return;
        var known = loaded?.DeepClone() as System.Text.Json.Nodes.JsonObject;
        StoreWriter.Run(() =>
        {
            T sample;
            try
            {
                sample = known is null ? new T() : (T?)JsonSerializer.Deserialize(known, options.GetTypeInfo(typeof(T))) ?? new T();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                // A value the load let fall back alone: the blank record prepares nearly as much.
                sample = new T();
            }
            _ = Serialize(sample, known);
        });
    }

    // This store's changes not yet carried out by the writer, and whether the last one asked for removes the file.
    int changesUnderWay;
    bool removalLast;

    void Change(Action change, bool removal)
    {
        if (!InBackground)
        {
            change();
            return;
        }
        removalLast = removal;
        Interlocked.Increment(ref changesUnderWay);
        StoreWriter.Run(() =>
        {
            try
            {
                change();
            }
            finally
            {
                Interlocked.Decrement(ref changesUnderWay);
            }
        });
    }

    // Until the file holds the last change asked for, reading it would give an older record.
    void WaitForOwnChanges() => StoreWriter.WaitUntil(() => Volatile.Read(ref changesUnderWay) == 0);

    bool Write(byte[] bytes)
    {
        try
        {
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

    byte[] Serialize(T value) => Serialize(value, loaded);

    byte[] Serialize(T value, System.Text.Json.Nodes.JsonObject? known)
    {
        var json = MemberByMember.Write(value, options.GetTypeInfo(typeof(T)), known);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = options.WriteIndented, Encoder = options.Encoder }))
            json.WriteTo(writer);
        return buffer.ToArray();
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
        WaitForOwnChanges();
        if (SavingOff is not null)
            Log.Error("[Storage] -> " + FilePath + " cannot be used (" + fault + "); left where it is, as saving is off");
        else if (SafeExists(FilePath))
            KeepAside(fault);
    }

    /// <summary>Removes the file (the record is over); answers false, with an error line, when it could not (in the background: true, the removal under way).</summary>
    public bool Delete()
    {
        if (SavingOff is not null)
            return false;
        bool removed = true;
        Change(() => removed = Remove(), removal: true);
        return removed;
    }

    bool Remove()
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
            Log.Error("[Storage] -> " + FilePath + " is malformed (" + fault + ") and could not be kept aside as " + target + ": " + e.Message + "; using defaults");
            TurnOffSaving(FilePath + " is malformed and could not be kept aside");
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

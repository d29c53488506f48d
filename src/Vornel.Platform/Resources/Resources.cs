using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vornel.Platform;

/// <summary>
/// Loads data assets by resource path ("Configs/MobListConfig" reads content/Configs/MobListConfig.json).
/// One path gives one cached object. Failures write an error line naming the path and answer null.
/// Loads take one lock, so the check of all content at start can run beside the game's first scene.
/// </summary>
public static class Resources
{
    // Taken again by the loads a file's references start (a monitor may be entered again by its holder).
    static readonly object gate = new();
    static readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    static readonly HashSet<string> loading = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Refusal> refused = new(StringComparer.Ordinal);
    static readonly List<Refusal> refusals = [];
    static string? contentRoot;
    static JsonSerializerOptions? options;
    static readonly List<Action<JsonSerializerOptions>> optionConfigurators = [];

    /// <summary>The folder holding the content; by default "content" next to the executable.</summary>
    public static string ContentRoot
    {
        get => contentRoot ??= Path.Combine(AppContext.BaseDirectory, "content");
        set
        {
            lock (gate)
            {
                contentRoot = Path.GetFullPath(value);
                realRoot = null;
                ClearCache();
            }
        }
    }

    /// <summary>Lets the game add its converters before the first load.</summary>
    public static void ConfigureJson(Action<JsonSerializerOptions> configure)
    {
        optionConfigurators.Add(configure);
        options = null;
    }

    public static JsonSerializerOptions JsonOptions => options ??= CreateOptions();

    public static void ClearCache()
    {
        lock (gate)
        {
            cache.Clear();
            pictures.Clear();
            refused.Clear();
            refusals.Clear();
        }
    }

    /// <summary>The content files refused so far, in the order they were refused, each with its first fault.</summary>
    public static IReadOnlyList<Refusal> Refusals
    {
        get
        {
            lock (gate)
                return [.. refusals];
        }
    }

    /// <summary>The refusal of a resource path, or null when it was not refused (or not loaded yet).</summary>
    public static Refusal? RefusalOf(string resourcePath)
    {
        lock (gate)
            return refused.GetValueOrDefault(resourcePath);
    }

    /// <summary>
    /// Refuses a loaded resource for a fault found by what uses it (a rule across files): it is dropped from the
    /// cache and later loads answer none without another line. The caller has written the fault's error line.
    /// </summary>
    public static void Refuse(string resourcePath, string firstFault, int faultCount = 1) => Refuse(resourcePath, firstFault, faultCount, missing: false, rootCause: true);

    // A missing file that another file asks for is that file's fault (it names the member that asks), so it is kept
    // out of the list the message panel shows first; it is still refused, so later loads stay quiet.
    static void Refuse(string resourcePath, string firstFault, int faultCount, bool missing, bool rootCause)
    {
        lock (gate)
        {
            cache.Remove(resourcePath);
            if (refused.ContainsKey(resourcePath))
                return;
            var refusal = new Refusal(resourcePath + ".json", firstFault, faultCount) { Missing = missing };
            refused[resourcePath] = refusal;
            if (rootCause)
                refusals.Add(refusal);
        }
    }

    /// <summary>Answers the full file path of a resource, or null (with an error line) when the path is not allowed.</summary>
    public static string? ResolvePath(string resourcePath, string extension)
    {
        var full = Resolve(resourcePath, extension, out var why);
        if (full is null)
            Log.Error("[Resources] -> " + why);
        return full;
    }

    /// <summary>The full file path of a resource, or null when the path is not allowed; writes no line.</summary>
    public static string? ResolveQuietly(string resourcePath, string extension) => Resolve(resourcePath, extension, out _);

    static string? Resolve(string resourcePath, string extension, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            why = "Empty resource path";
            return null;
        }
        if (resourcePath.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            why = "Resource path \"" + resourcePath + "\" holds a character no file path can";
            return null;
        }
        if (Path.IsPathRooted(resourcePath) || resourcePath.Contains('\\') || resourcePath.Contains(':'))
        {
            why = "Resource path \"" + resourcePath + "\" is absolute; resource paths are relative to the content folder";
            return null;
        }
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, resourcePath + extension));
        if (!Inside(full, root))
        {
            why = "Resource path \"" + resourcePath + "\" leaves the content folder";
            return null;
        }
        // The text stays inside; a link on the way may still lead out. The real file must lie in the real folder.
        try
        {
            var real = RealPaths.Of(full);
            if (!Inside(real, realRoot ??= RealPaths.Of(root)))
            {
                why = "Resource path \"" + resourcePath + "\" leads through a link to " + real + ", outside the content folder";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "Resource path \"" + resourcePath + "\" could not be followed to its file: " + e.Message;
            return null;
        }
        return full;
    }

    static string? realRoot;

    static bool Inside(string path, string root)
    {
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(rootWithSeparator, StringComparison.Ordinal);
    }

    /// <summary>Loads the data asset at a resource path, or answers null after an error line.</summary>
    public static T? Load<T>(string resourcePath) where T : class
    {
        lock (gate)
            return LoadLocked<T>(resourcePath);
    }

    static T? LoadLocked<T>(string resourcePath) where T : class
    {
        if (cache.TryGetValue(resourcePath, out var cached))
        {
            if (cached is T typed)
                return typed;
            Log.Error("[Resources] -> \"" + resourcePath + "\" holds a " + cached.GetType().Name + ", not a " + typeof(T).Name);
            return null;
        }

        // A refused file said why once; what asks for it again hears none.
        if (refused.ContainsKey(resourcePath))
            return null;
        var file = ResolvePath(resourcePath, ".json");
        if (file == null)
            return null;
        if (!File.Exists(file))
        {
            Log.Error("[Resources] -> Missing resource \"" + resourcePath + "\" (" + file + ")");
            Refuse(resourcePath, "the file is missing", 1, missing: true, rootCause: loading.Count == 0);
            return null;
        }

        if (!loading.Add(resourcePath))
        {
            Log.Error("[Resources] -> Resource \"" + resourcePath + "\" refers to itself");
            return null;
        }
        T? asset;
        try
        {
            var bytes = File.ReadAllBytes(file);
            // Strict UTF-8: a byte that is no part of a character refuses the file rather than becoming "�" in a name.
            int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            if (InvalidUtf8At(bytes.AsSpan(bom)) is int at)
            {
                var check = new ContentCheck(resourcePath + ".json");
                check.Fault("$", "is not valid UTF-8: byte offset " + (bom + at) + " (0x" + bytes[bom + at].ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + ") begins no character");
                Refuse(resourcePath, check.Faults[0]);
                return null;
            }
            asset = JsonSerializer.Deserialize<T>(bytes.AsSpan(bom), JsonOptions);
        }
        catch (ReferenceFault e)
        {
            var check = new ContentCheck(resourcePath + ".json");
            check.Names((string.IsNullOrEmpty(e.Path) ? "$" : e.Path) + (e.Index is int i ? "[" + i + "]" : ""), e.Referred, e.Which);
            Refuse(resourcePath, check.Faults[0]);
            return null;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber.HasValue ? " (line " + (e.LineNumber + 1) + ", position " + (e.BytePositionInLine + 1) + ")" : "";
            var check = new ContentCheck(resourcePath + ".json");
            check.Fault((string.IsNullOrEmpty(e.Path) ? "$" : e.Path) + where, "malformed: " + FirstSentence(e.Message));
            Refuse(resourcePath, check.Faults[0]);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var check = new ContentCheck(resourcePath + ".json");
            check.Fault("$", "could not be read: " + FirstSentence(e.Message));
            Refuse(resourcePath, check.Faults[0]);
            return null;
        }
        finally
        {
            loading.Remove(resourcePath);
        }

        if (asset == null)
        {
            var empty = new ContentCheck(resourcePath + ".json");
            empty.Fault("$", "must be a JSON object, not null");
            Refuse(resourcePath, empty.Faults[0]);
            return null;
        }
        if (asset is Asset a)
            a.ResourcePath = resourcePath;
        // Every rule is checked and every fault written; one fault refuses the file whole.
        var content = new ContentCheck(resourcePath + ".json");
        content.Walk(asset);
        content.Close();
        if (content.HasFaults)
        {
            Refuse(resourcePath, content.Faults[0], content.FaultCount);
            return null;
        }
        cache[resourcePath] = asset;
        if (asset is DataAsset data)
        {
            try
            {
                data.OnLoaded();
            }
            catch (Exception e)
            {
                Log.Error("[Resources] -> Checking resource \"" + resourcePath + "\" failed: " + e);
            }
        }
        return asset;
    }

    /// <summary>
    /// The picture at a path relative to the content folder, with or without ".png"
    /// ("sprites/cat" and "sprites/cat.png" are the same picture). Null after an error line when the path is not allowed.
    /// A missing file is reported by the backend when it draws.
    /// </summary>
    public static Picture? LoadPicture(string resourcePath)
    {
        lock (gate)
            return LoadPictureLocked(resourcePath);
    }

    static Picture? LoadPictureLocked(string resourcePath)
    {
        var key = resourcePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? resourcePath[..^4] : resourcePath;
        if (pictures.TryGetValue(key, out var picture))
            return picture;
        var file = ResolvePath(key, ".png");
        if (file == null)
            return null;
        if (!File.Exists(file))
        {
            Log.Error("[Resources] -> Missing picture \"" + resourcePath + "\" (" + file + ")");
            return null;
        }
        picture = new Picture(key);
        if (!ReadPngSize(file, picture))
            return null;
        pictures[key] = picture;
        return picture;
    }

    /// <summary>The full file path of a picture, for the backend; null (with an error line) when its path is not allowed.</summary>
    public static string? PictureFile(Picture picture) => ResolvePath(picture.ResourcePath ?? "", ".png");

    /// <summary>
    /// The file of a font ("fonts/Quicksand-Bold", with or without ".ttf"), or null after an error line naming it when
    /// it is missing, outside the content folder or not a TrueType or OpenType font (its first four bytes say which).
    /// </summary>
    public static string? FontFile(string name)
    {
        var key = name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
        var file = ResolvePath(key, ".ttf");
        if (file is null)
            return null;
        if (!File.Exists(file))
        {
            Log.Error("[Resources] -> Missing font \"" + name + "\" (" + file + ")");
            return null;
        }
        try
        {
            Span<byte> tag = stackalloc byte[4];
            using var stream = File.OpenRead(file);
            bool font = stream.Read(tag) == 4 && (tag.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || tag.SequenceEqual("OTTO"u8) || tag.SequenceEqual("true"u8) || tag.SequenceEqual("ttcf"u8));
            if (!font)
            {
                Log.Error("[Resources] -> Font \"" + name + "\" (" + file + ") is not a TrueType or OpenType font");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Resources] -> Could not read font \"" + name + "\": " + e.Message);
            return null;
        }
        return file;
    }

    // The PNG header gives the size, so layout is true without a graphics device.
    static bool ReadPngSize(string file, Picture picture)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var stream = File.OpenRead(file);
            if (stream.Read(header) == 24 && header[1] == (byte)'P' && header[2] == (byte)'N' && header[3] == (byte)'G')
            {
                picture.Width = (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19];
                picture.Height = (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23];
                return true;
            }
            Log.Error("[Resources] -> Picture \"" + picture.ResourcePath + "\" is not a PNG file");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Resources] -> Could not read picture \"" + picture.ResourcePath + "\": " + e.Message);
            return false;
        }
    }

    /// <summary>A content file refused as it loaded: its name, its first fault line and how many faults it had.</summary>
    public sealed record Refusal(string File, string FirstFault, int FaultCount)
    {
        /// <summary>Refused because there is no such file.</summary>
        public bool Missing { get; init; }
    }

    /// <summary>The offset of the first byte that is not part of a well-formed UTF-8 character, or null when all are.</summary>
    static int? InvalidUtf8At(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes))
            return null;
        int at = 0;
        while (at < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used) != System.Buffers.OperationStatus.Done)
                return at;
            at += used;
        }
        return null;
    }

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { AssetReferences.Modify } },
        };
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        foreach (var configure in optionConfigurators)
            configure(o);
        return o;
    }
}

using System.Text;

namespace Vornel.Platform.Tests;

public sealed class JsonFileStoreTests : IDisposable
{
    public sealed class Sample
    {
        public int Count { get; set; }

        public string Name { get; set; } = "default";

        public List<int> Items { get; set; } = [];
    }

    /// <summary>The disk, until a chosen step "crashes": that step and everything after it fails, as if the process died.</summary>
    sealed class CrashingFiles(string crashAt) : IStoreFiles
    {
        bool dead;

        void Alive()
        {
            if (dead)
                throw new IOException("the process is gone");
        }

        public bool Exists(string path)
        {
            Alive();
            return File.Exists(path);
        }

        public byte[] ReadAll(string path)
        {
            Alive();
            return File.ReadAllBytes(path);
        }

        public void WriteDurably(string path, byte[] bytes)
        {
            Alive();
            if (crashAt == "mid-write")
            {
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                dead = true;
                Alive();
            }
            DiskStoreFiles.Instance.WriteDurably(path, bytes);
        }

        public void Rename(string source, string destination, bool replace)
        {
            Alive();
            if (crashAt == "before-rename")
            {
                dead = true;
                Alive();
            }
            File.Move(source, destination, replace);
        }

        public void Delete(string path)
        {
            Alive();
            File.Delete(path);
        }

        public void CreateFolder(string folder)
        {
            Alive();
            Directory.CreateDirectory(folder);
        }
    }

    sealed class UnreadableFiles : IStoreFiles
    {
        public bool Exists(string path) => File.Exists(path);

        public byte[] ReadAll(string path) => throw new IOException("permission denied");

        public void WriteDurably(string path, byte[] bytes) => DiskStoreFiles.Instance.WriteDurably(path, bytes);

        public void Rename(string source, string destination, bool replace) => File.Move(source, destination, replace);

        public void Delete(string path) => File.Delete(path);

        public void CreateFolder(string folder) => Directory.CreateDirectory(folder);
    }

    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vornel-store-");
    readonly CaptureLogSink log = new();
    readonly ILogSink[] previousSinks;
    readonly string path;

    public JsonFileStoreTests()
    {
        previousSinks = Log.SetSinks(log);
        path = Path.Combine(folder.FullName, "save.json");
    }

    public void Dispose()
    {
        Log.SetSinks(previousSinks);
        folder.Delete(recursive: true);
    }

    static Sample Filled() => new() { Count = 7, Name = "seven", Items = [1, 2, 3] };

    static void AssertSame(Sample expected, Sample actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Items, actual.Items);
    }

    static void AssertDefaults(Sample actual) => AssertSame(new Sample(), actual);

    [Fact]
    public void A_saved_record_reads_back_whole_in_a_folder_the_save_created()
    {
        var nested = Path.Combine(folder.FullName, "not", "yet", "there", "save.json");

        Assert.True(new JsonFileStore<Sample>(nested).Save(Filled()));

        var store = new JsonFileStore<Sample>(nested);
        AssertSame(Filled(), store.Load());
        Assert.Equal(StoreLoadOutcome.Loaded, store.LastLoad);
        Assert.Contains("[Storage] -> Loaded " + nested, log.Infos);
        Assert.Empty(log.Errors);
        Assert.Equal(["save.json"], Directory.GetFiles(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_file_gives_defaults_with_an_information_line_and_writes_nothing()
    {
        var store = new JsonFileStore<Sample>(path);

        AssertDefaults(store.Load());

        Assert.Equal(StoreLoadOutcome.Missing, store.LastLoad);
        Assert.Contains(log.Infos, line => line.Contains(path) && line.Contains("defaults"));
        Assert.Empty(log.Errors);
        Assert.Empty(folder.GetFiles());
    }

    [Theory]
    [InlineData("truncated", "{\"count\": 3, \"name\": \"thr")]
    [InlineData("number as text", "{\"count\": \"three\"}")]
    [InlineData("list as object", "{\"items\": {\"a\": 1}}")]
    [InlineData("array at the root", "[1, 2, 3]")]
    [InlineData("null at the root", "null")]
    [InlineData("empty", "")]
    [InlineData("number too large", "{\"count\": 99999999999}")]
    [InlineData("not JSON", "count = 3")]
    public void A_malformed_file_gives_defaults_an_error_line_and_is_kept_aside_byte_for_byte(string why, string text)
    {
        var original = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, original);
        var store = new JsonFileStore<Sample>(path);

        AssertDefaults(store.Load());

        Assert.Equal(StoreLoadOutcome.Malformed, store.LastLoad);
        var error = Assert.Single(log.Errors);
        Assert.Contains(path + " is malformed", error);
        Assert.Contains(store.BadPath, error);
        Assert.Equal(store.BadPath, store.LastBadCopy);
        Assert.Equal(original, File.ReadAllBytes(store.BadPath));
        Assert.False(File.Exists(path), why);

        // The next save writes a fresh file and leaves the player's broken copy alone.
        Assert.True(store.Save(Filled()));
        AssertSame(Filled(), new JsonFileStore<Sample>(path).Load());
        Assert.Equal(original, File.ReadAllBytes(store.BadPath));
    }

    [Fact]
    public void A_second_malformed_file_is_kept_beside_the_first_instead_of_over_it()
    {
        var store = new JsonFileStore<Sample>(path);
        File.WriteAllText(path, "{ first");
        store.Load();
        File.WriteAllText(path, "{ second");
        store.Load();

        Assert.Equal("{ first", File.ReadAllText(store.BadPath));
        Assert.Equal("{ second", File.ReadAllText(store.BadPath + ".2"));
        Assert.Equal(store.BadPath + ".2", store.LastBadCopy);
    }

    [Theory]
    [InlineData("mid-write")]
    [InlineData("before-rename")]
    public void A_save_cut_off_before_its_rename_leaves_the_old_file_whole_and_the_leftover_is_removed_at_start(string crashAt)
    {
        Assert.True(new JsonFileStore<Sample>(path).Save(Filled()));
        var oldBytes = File.ReadAllBytes(path);

        var crashing = new JsonFileStore<Sample>(path, files: new CrashingFiles(crashAt));
        Assert.False(crashing.Save(new Sample { Count = 8, Name = "eight" }));
        Assert.Contains(log.Errors, line => line.Contains("Could not save " + path));
        Assert.Equal(oldBytes, File.ReadAllBytes(path));
        Assert.True(File.Exists(crashing.TemporaryPath), "the crash left its temporary file");

        log.Clear();
        var restarted = new JsonFileStore<Sample>(path);
        AssertSame(Filled(), restarted.Load());
        Assert.Equal(StoreLoadOutcome.Loaded, restarted.LastLoad);
        Assert.False(File.Exists(restarted.TemporaryPath));
        Assert.Contains(log.Infos, line => line.Contains("Removed " + restarted.TemporaryPath));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_file_that_cannot_be_read_gives_defaults_and_is_never_saved_over()
    {
        File.WriteAllText(path, "{\"count\": 5}");
        var store = new JsonFileStore<Sample>(path, files: new UnreadableFiles());

        AssertDefaults(store.Load());
        Assert.False(store.Save(Filled()));

        Assert.Equal(StoreLoadOutcome.Unreadable, store.LastLoad);
        Assert.Equal("{\"count\": 5}", File.ReadAllText(path));
        Assert.False(File.Exists(store.BadPath));
        Assert.Equal(2, log.Errors.Count(line => line.Contains(path)));
    }
}

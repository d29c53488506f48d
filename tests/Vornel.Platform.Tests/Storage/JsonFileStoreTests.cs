/*
 * Checks what JsonFileStore returns, records, logs and leaves on disk when it loads and saves
 * good, missing, malformed, partly wrong or unreadable files. The tests work on real files in a
 * temporary folder that the constructor's field initialisers create and Dispose removes, with the
 * log captured for the length of the test. Two implementations of IStoreFiles can be handed to a
 * store so that chosen disk steps fail while the others reach the real disk. A test usually writes
 * a file, loads it, then compares four things: the record, LastLoad, the log lines and the files
 * that remain. Reloading is often done through a second store, so that the answer comes from disk
 * and not from the first store's memory.
 */
using System.Text;

namespace Vornel.Platform.Tests;

public sealed class JsonFileStoreTests : IDisposable
{
    /// <summary>
    /// The initial values (0, "default", an empty list) are what a load must give for anything it
    /// could not read, so tests pick other values for what should be read.
    /// </summary>
    public sealed class Sample
    {
        public int Count { get; set; }

        public string Name { get; set; } = "default";

        public List<int> Items { get; set; } = [];
    }

    /// <summary>The disk, until a chosen step "crashes": that step and everything after it fails, as if the process died.</summary>
    sealed class CrashingFiles(string crashAt) : IStoreFiles
    {
        /// <summary>
        /// Once set it stays set, so whatever the store tries after the crash, a clean-up included,
        /// fails too. That is why the temporary file is still there for the test to find.
        /// </summary>
        bool dead;

        /// <summary>
        /// Each operation calls this first. The crashing step also calls it straight after setting
        /// the flag, which makes that same step throw instead of returning normally.
        /// </summary>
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
            // Leaves the first half of the bytes, rounded down (41 bytes leave 20), then throws,
            // so the durable write below is not reached. Any other crashAt writes the whole file.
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
            // At this point the new content is complete in the source file but the destination is
            // still untouched, which is the last moment a crash can come before the old file is
            // replaced.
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

    /// <summary>
    /// Sees the file but cannot read it. Writing, renaming and deleting still work, so when a save
    /// is refused the refusal comes from the store's own decision and not from a failing disk.
    /// </summary>
    sealed class UnreadableFiles : IStoreFiles
    {
        public bool Exists(string path) => File.Exists(path);

        public byte[] ReadAll(string path) => throw new IOException("permission denied");

        public void WriteDurably(string path, byte[] bytes) => DiskStoreFiles.Instance.WriteDurably(path, bytes);

        public void Rename(string source, string destination, bool replace) => File.Move(source, destination, replace);

        public void Delete(string path) => File.Delete(path);

        public void CreateFolder(string folder) => Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// path is built from it. xUnit makes a new instance for each test case, so cases do not see
    /// each other's files.
    /// </summary>
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vornel-store-");
    readonly CaptureLogSink log = new();
    /// <summary>
    /// SetSinks hands back the sinks it replaces. They are kept because the log is reached through
    /// a static call and outlives this instance.
    /// </summary>
    readonly ILogSink[] previousSinks;
    /// <summary>
    /// Nothing is created here by the constructor. Each test decides whether a file, a folder or
    /// nothing stands at this path.
    /// </summary>
    readonly string path;

    public JsonFileStoreTests()
    {
        previousSinks = Log.SetSinks(log);
        path = Path.Combine(folder.FullName, "save.json");
    }

    public void Dispose()
    {
        // The sinks go back before the folder is deleted, so a deletion that throws cannot leave
        // the capturing sink installed for other tests.
        Log.SetSinks(previousSinks);
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// Builds a new record on each call, so a loaded one is compared with an object the store never
    /// held. The three members all differ from the defaults, so a load that fell back cannot pass
    /// for a good one.
    /// </summary>
    static Sample Filled() => new() { Count = 7, Name = "seven", Items = [1, 2, 3] };

    /// <summary>
    /// Compares member by member because Sample does not override Equals; two separate instances
    /// would otherwise count as different. The lists are compared element by element, in order.
    /// </summary>
    static void AssertSame(Sample expected, Sample actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Items, actual.Items);
    }

    /// <summary>
    /// Takes the expected values from a new Sample, so a changed initial value there is followed
    /// here without an edit.
    /// </summary>
    static void AssertDefaults(Sample actual) => AssertSame(new Sample(), actual);

    [Fact]
    public void A_saved_record_reads_back_whole_in_a_folder_the_save_created()
    {
        var nested = Path.Combine(folder.FullName, "not", "yet", "there", "save.json");

        Assert.True(new JsonFileStore<Sample>(nested).Save(Filled()));

        // A second store does the loading, so the record can only have come through the file.
        var store = new JsonFileStore<Sample>(nested);
        AssertSame(Filled(), store.Load());
        Assert.Equal(StoreLoadOutcome.Loaded, store.LastLoad);
        Assert.Contains("[Storage] -> Loaded " + nested, log.Infos);
        Assert.Empty(log.Errors);
        // The save must leave just its result: a temporary file still lying beside it would make
        // this list longer.
        Assert.Equal(["save.json"], Directory.GetFiles(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// A first start is not a fault, so it is told as information and not as an error. The empty
    /// folder at the end shows that loading alone does not create the file.
    /// </summary>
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

    /// <summary>
    /// None of these texts can be taken as one JSON object, so there are no members to rescue and
    /// the file is rejected whole. A member named twice counts among them: neither 3 nor 4 is
    /// picked. The first argument names the case and is shown if the last file check fails.
    /// </summary>
    [Theory]
    [InlineData("truncated", "{\"count\": 3, \"name\": \"thr")]
    [InlineData("array at the root", "[1, 2, 3]")]
    [InlineData("null at the root", "null")]
    [InlineData("empty", "")]
    [InlineData("not JSON", "count = 3")]
    [InlineData("a member named twice", "{\"count\": 3, \"count\": 4}")]
    public void A_malformed_file_gives_defaults_an_error_line_and_is_kept_aside_byte_for_byte(string why, string text)
    {
        // Kept as bytes and compared as bytes, because a copy that was decoded and written again
        // could look the same as text and still differ.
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
        // The file is moved, not copied: the path is free again, so a later load would find it
        // missing and not malformed a second time.
        Assert.False(File.Exists(path), why);

        // The next save writes a fresh file and leaves the player's broken copy alone.
        Assert.True(store.Save(Filled()));
        AssertSame(Filled(), new JsonFileStore<Sample>(path).Load());
        Assert.Equal(original, File.ReadAllBytes(store.BadPath));
    }

    /// <summary>
    /// The initial 3 and true differ from the plain zero and false of their types, so a test can
    /// tell a fallback to the record's own default from a value that was merely left unset.
    /// </summary>
    public sealed class Nested
    {
        public Sample Inner { get; set; } = new();

        public long Total { get; set; } = 3;

        public bool On { get; set; } = true;
    }

    // Each row: the file, the member that falls back, what the error line says of it; the other members are read.
    [Theory]
    [InlineData("{\"count\": 99999999999, \"name\": \"kept\", \"items\": [4]}", "$.count", "99999999999 is not a whole number from -2147483648 to 2147483647; using the default 0")]
    [InlineData("{\"count\": \"three\", \"name\": \"kept\", \"items\": [4]}", "$.count", "\"three\" is not a whole number")]
    [InlineData("{\"count\": 2.5, \"name\": \"kept\", \"items\": [4]}", "$.count", "2.5 is not a whole number")]
    [InlineData("{\"count\": 5, \"name\": 12, \"items\": [4]}", "$.name", "12 is not a string; using the default \"default\"")]
    [InlineData("{\"count\": 5, \"name\": \"kept\", \"items\": {\"a\": 1}}", "$.items", "{\"a\":1} is not a List`1; using the default []")]
    [InlineData("{\"count\": 5, \"name\": \"kept\", \"items\": [4, 1e40]}", "$.items", "is not a List`1")]
    public void A_value_that_does_not_fit_its_type_falls_back_alone_with_one_error_line(string text, string member, string says)
    {
        File.WriteAllText(path, text);
        var store = new JsonFileStore<Sample>(path);

        var loaded = store.Load();

        var error = Assert.Single(log.Errors);
        // The line names the file and then the member as a JSON path, so that someone can find the
        // broken value by hand.
        Assert.StartsWith("[Storage] -> " + path + " " + member + ": ", error);
        Assert.Contains(says, error);
        // A fallback does not make the file malformed. The outcome stays Loaded as long as the
        // root is a readable object.
        Assert.Equal(StoreLoadOutcome.Loaded, store.LastLoad);
        // The named member alone takes its default. The "$.name" row, for instance, gives 5,
        // "default" and [4]. A list is one value here: in the last row 1e40 does not fit an int,
        // and the good 4 before it is dropped along with it.
        Assert.Equal(member == "$.count" ? 0 : 5, loaded.Count);
        Assert.Equal(member == "$.name" ? "default" : "kept", loaded.Name);
        Assert.Equal(member == "$.items" ? [] : [4], loaded.Items);
        // The readable file stays where it is; the next save writes the corrected value.
        Assert.False(File.Exists(store.BadPath));
    }

    /// <summary>
    /// The same broken count as in the member-by-member rows, but with memberByMember off it
    /// condemns the whole file: the name is not rescued as "kept", the record is all defaults, and
    /// the text is moved aside unchanged.
    /// </summary>
    [Fact]
    public void A_store_of_a_record_only_of_use_whole_keeps_aside_a_file_with_one_broken_value()
    {
        const string Text = "{\"count\": \"three\", \"name\": \"kept\"}";
        File.WriteAllText(path, Text);
        var store = new JsonFileStore<Sample>(path, memberByMember: false);

        AssertDefaults(store.Load());

        Assert.Equal(StoreLoadOutcome.Malformed, store.LastLoad);
        Assert.Equal(Text, File.ReadAllText(store.BadPath));
    }

    /// <summary>
    /// Falling back works at any of the two depths used here. The count of -1e12 lies below the int
    /// range and becomes 0 while the name next to it is kept; the total of 9 is read, and "yes"
    /// gives way to true. That makes two error lines, one for each broken value, and each quotes
    /// the value as the file spells it.
    /// </summary>
    [Fact]
    public void Inside_a_nested_record_only_the_broken_value_falls_back()
    {
        File.WriteAllText(path, "{\"inner\": {\"count\": -1e12, \"name\": \"kept\"}, \"total\": 9, \"on\": \"yes\"}");
        var store = new JsonFileStore<Nested>(path);

        var loaded = store.Load();

        Assert.Equal((0, "kept", 9L, true), (loaded.Inner.Count, loaded.Inner.Name, loaded.Total, loaded.On));
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains(" $.inner.count: -1e12 is not a whole number", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains(" $.on: \"yes\" is not true or false; using the default true", StringComparison.Ordinal));
    }

    /// <summary>
    /// The store that loaded the file must also do the saving, with the record it returned, for
    /// unknown members to come back. They are checked at the root (futureThing) and inside a nested
    /// record (later). The inner count is absent from the file and still has to be saved as 4, so
    /// known members are added beside the unknown ones.
    /// </summary>
    [Fact]
    public void Members_this_version_does_not_know_are_written_back_unchanged()
    {
        File.WriteAllText(path, "{\"count\": 1, \"futureThing\": 1, \"inner\": {\"name\": \"x\", \"later\": {\"deep\": [1, \"two\"]}}, \"total\": \"much\", \"on\": false}");
        var store = new JsonFileStore<Nested>(path);
        var loaded = store.Load();
        loaded.Inner.Count = 4;

        Assert.True(store.Save(loaded));

        // Parsed without the store, since a loaded Nested has no place to show members it does not
        // declare.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.Equal(1, (int)saved["futureThing"]!);
        Assert.Equal("[1,\"two\"]", saved["inner"]!["later"]!["deep"]!.ToJsonString());
        Assert.Equal((4, "x"), ((int)saved["inner"]!["count"]!, (string)saved["inner"]!["name"]!));
        // A known member that fell back is written as its corrected value, not as the broken one.
        Assert.Equal(3L, (long)saved["total"]!);
        Assert.False((bool)saved["on"]!);
        var reread = new JsonFileStore<Nested>(path).Load();
        Assert.Equal((4, "x", 3L), (reread.Inner.Count, reread.Inner.Name, reread.Total));
    }

    /// <summary>
    /// Something that is not a file may belong to the player, so it is neither moved aside like a
    /// malformed file nor replaced. The load ends as Unreadable and that alone turns saving off,
    /// without a call to TurnOffSaving.
    /// </summary>
    [Fact]
    public void A_folder_where_the_file_should_be_gives_defaults_turns_saving_off_and_is_left_alone()
    {
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "mine");
        var store = new JsonFileStore<Sample>(path);

        AssertDefaults(store.Load());
        Assert.False(store.Save(Filled()));
        Assert.False(store.Save(Filled()));

        Assert.Equal(StoreLoadOutcome.Unreadable, store.LastLoad);
        Assert.Contains(path + " is a folder", store.SavingOff);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "inside.txt")));
        Assert.Equal(["inside.txt"], Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        // The folder is the sole entry, so no temporary file and no set-aside copy was made next
        // to it.
        Assert.Equal(["save.json"], folder.GetFileSystemInfos().Select(i => i.Name));
        // One line says saving is off; the saves after it are refused quietly.
        Assert.Single(log.Errors, e => e.Contains("Saving is off until the game starts again", StringComparison.Ordinal));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Sets up both things a load would otherwise change on disk: a leftover temporary file, which
    /// is normally removed, and a malformed file, which is normally moved aside. With saving off
    /// both must stay where they are, although reading still works and gives 6.
    /// </summary>
    [Fact]
    public void With_saving_off_a_file_is_read_but_nothing_is_written_renamed_or_removed()
    {
        File.WriteAllText(path, "{\"count\": 6}");
        // The leftover has to exist before the store under test is made, so another store on the
        // same path is asked for the temporary name.
        File.WriteAllText(store0().TemporaryPath, "{ half");
        var store = store0();
        store.TurnOffSaving("the data folder cannot be written");

        Assert.Equal(6, store.Load().Count);
        Assert.False(store.Save(Filled()));
        File.WriteAllText(path, "{ broken");
        AssertDefaults(store.Load());

        Assert.Equal("{ broken", File.ReadAllText(path));
        Assert.Equal("{ half", File.ReadAllText(store.TemporaryPath));
        Assert.False(File.Exists(store.BadPath));
        Assert.Equal("the data folder cannot be written", store.SavingOff);

        JsonFileStore<Sample> store0() => new(path);
    }

    /// <summary>
    /// The first load moves its broken file away, which frees the path for the second. As BadPath
    /// is then taken, the second copy gets ".2" after it. BadPath keeps meaning the first copy,
    /// while LastBadCopy follows the newest.
    /// </summary>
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

    /// <summary>
    /// The two crash points leave different leftovers, half a file and a whole one, and both must
    /// end the same way. The old record has to survive because the new content goes to a temporary
    /// file first and takes the real name only by the rename.
    /// </summary>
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

        // The cut-off save logged an error. It is cleared so that the last assertion speaks of the
        // restart alone.
        log.Clear();
        // A new store on the real disk plays the next start of the game. Even the complete
        // leftover of "before-rename" is deleted and not adopted: the load gives Count 7 from the
        // old file, not 8.
        var restarted = new JsonFileStore<Sample>(path);
        AssertSame(Filled(), restarted.Load());
        Assert.Equal(StoreLoadOutcome.Loaded, restarted.LastLoad);
        Assert.False(File.Exists(restarted.TemporaryPath));
        Assert.Contains(log.Infos, line => line.Contains("Removed " + restarted.TemporaryPath));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// An unreadable file may be perfectly good, as it is here, so saving over it would lose the
    /// player's data. Unlike a malformed file it is not moved aside. One load and one save together
    /// log two errors that name the path.
    /// </summary>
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

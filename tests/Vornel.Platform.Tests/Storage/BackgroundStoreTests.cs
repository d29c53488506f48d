/*
 * Checks a JSON file store that leaves its writes and removals to a background writer. GatedFiles
 * sits between the store and the real disk and holds that work until a test opens the gate, so a
 * test can first look at what callers see while it is pending. After opening the gate, a test
 * either reads through the store or calls StoreWriter.WaitUntilWritten before it looks at the
 * file. The log sinks are shared state, which the constructor replaces and Dispose puts back.
 */
namespace Vornel.Platform.Tests;

/// <summary>A store that writes on the writer's thread: the caller is never held, the file ends as asked, a read waits for it.</summary>
public sealed class BackgroundStoreTests : IDisposable
{
    public sealed class Sample
    {
        public int Count { get; set; }
    }

    /// <summary>A record that notes the thread its value was read on, as the serializer reads it.</summary>
    public sealed class Watched
    {
        int count;

        /// <summary>
        /// Zero stands for not read yet, as managed thread ids are positive.
        /// </summary>
        public static int ReadOn;

        public int Count
        {
            get
            {
                ReadOn = Environment.CurrentManagedThreadId;
                return count;
            }
            set => count = value;
        }
    }

    /// <summary>The disk, with its writes and removals held until the gate opens; a write can be made to fail.</summary>
    sealed class GatedFiles : IStoreFiles
    {
        /// <summary>
        /// A manual reset event stays open once set, so one Set lets through the held operation and
        /// those after it.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        public bool FailWrites;

        void Pass()
        {
            // The time limit turns a gate that a test never opens into an I/O error instead of a
            // hang.
            if (!Gate.Wait(TimeSpan.FromSeconds(20)))
                throw new IOException("the gate never opened");
        }

        /// <summary>
        /// Looking and reading do not pass the gate, so a read that is held up is waiting for the
        /// store's pending work and not for this class.
        /// </summary>
        public bool Exists(string path) => File.Exists(path);

        public byte[] ReadAll(string path) => File.ReadAllBytes(path);

        public void WriteDurably(string path, byte[] bytes)
        {
            Pass();
            // The failure comes after the gate, so the save has already answered the caller when
            // it happens.
            if (FailWrites)
                throw new IOException("the disk is full");
            DiskStoreFiles.Instance.WriteDurably(path, bytes);
        }

        public void Rename(string source, string destination, bool replace) => File.Move(source, destination, replace);

        public void Delete(string path)
        {
            Pass();
            File.Delete(path);
        }

        public void CreateFolder(string folder) => Directory.CreateDirectory(folder);
    }

    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vornel-background-store-");
    readonly CaptureLogSink log = new();
    readonly ILogSink[] previousSinks;
    readonly string path;
    readonly GatedFiles files = new();

    public BackgroundStoreTests()
    {
        previousSinks = Log.SetSinks(log);
        path = Path.Combine(folder.FullName, "save.json");
    }

    public void Dispose()
    {
        // The order matters: with the gate closed the wait would last until the held work timed
        // out, and the writer must be done before the capturing sinks are taken away and the
        // folder is deleted.
        files.Gate.Set();
        StoreWriter.WaitUntilWritten();
        Log.SetSinks(previousSinks);
        folder.Delete(recursive: true);
    }

    JsonFileStore<Sample> Store() => new(path, files: files, inBackground: true);

    // A read on a thread of its own, as another part of the game would make it; none when it did not end in time.
    static Sample? ReadElsewhere(JsonFileStore<Sample> store, Action? meanwhile = null)
    {
        Sample? read = null;
        var reader = new Thread(() => read = store.Load());
        reader.Start();
        meanwhile?.Invoke();
        // Ten seconds is shorter than the gate's twenty, so a read stuck behind a closed gate
        // gives null here before the gate gives up.
        return reader.Join(TimeSpan.FromSeconds(10)) ? read : null;
    }

    [Fact]
    public void Saves_leave_the_caller_at_once_land_in_the_order_asked_and_a_read_waits_for_them()
    {
        var store = Store();
        store.PrepareSaving();

        Assert.True(store.Save(new Sample { Count = 1 }));
        Assert.True(store.Save(new Sample { Count = 2 }));
        Assert.False(File.Exists(path), "the saves were written on the caller's thread");

        // The gate opens only once the reader's thread has been started, and the read must then
        // give 2, the later of the two saves.
        var read = ReadElsewhere(store, meanwhile: files.Gate.Set);
        Assert.NotNull(read);
        Assert.Equal(2, read.Count);
        Assert.Equal(StoreLoadOutcome.Loaded, store.LastLoad);
        // A second store, with neither the gate nor the background writer, shows that the value is
        // in the file itself.
        Assert.Equal(2, new JsonFileStore<Sample>(path).Load().Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_file_being_removed_reads_as_missing_without_waiting_for_the_disk()
    {
        // This store has no gate, so the file with 5 in it is there before the removal is asked
        // for.
        new JsonFileStore<Sample>(path).Save(new Sample { Count = 5 });
        var store = Store();

        Assert.True(store.Delete());
        var read = ReadElsewhere(store);
        Assert.True(read is not null, "the read waited for the held removal");
        // Zero is the default of a fresh record; 5 would mean that the file awaiting removal had
        // been read.
        Assert.Equal(0, read.Count);
        Assert.Equal(StoreLoadOutcome.Missing, store.LastLoad);

        files.Gate.Set();
        StoreWriter.WaitUntilWritten();
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_write_that_fails_on_the_writer_names_the_file_and_leaves_the_old_one_whole()
    {
        new JsonFileStore<Sample>(path).Save(new Sample { Count = 5 });
        var old = File.ReadAllBytes(path);
        var store = Store();
        files.FailWrites = true;

        Assert.True(store.Save(new Sample { Count = 6 }), "the save answers that it is under way");
        files.Gate.Set();
        StoreWriter.WaitUntilWritten();

        Assert.Contains(log.Errors, line => line.Contains("Could not save " + path + ": the disk is full"));
        Assert.Equal(old, File.ReadAllBytes(path));
        Assert.False(File.Exists(store.TemporaryPath));
        Assert.Equal(5, store.Load().Count);
    }

    [Fact]
    public void A_handed_over_record_is_serialised_on_the_writer_keeping_the_members_the_record_does_not_know()
    {
        File.WriteAllText(path, """{"count": 1, "extra": "kept"}""");
        var store = new JsonFileStore<Watched>(path, files: files, inBackground: true);
        Assert.Equal(1, store.Load().Count);
        // The assertion above has just read Count on this thread, so the note must be cleared
        // before the save is watched.
        Watched.ReadOn = 0;

        Assert.True(store.SaveHandedOver(new Watched { Count = 7 }));
        Assert.Equal(0, Watched.ReadOn);
        files.Gate.Set();
        StoreWriter.WaitUntilWritten();

        Assert.NotEqual(Environment.CurrentManagedThreadId, Watched.ReadOn);
        var written = File.ReadAllText(path);
        Assert.Contains("\"count\": 7", written);
        Assert.Contains("\"extra\": \"kept\"", written);
        Assert.Empty(log.Errors);
    }
}

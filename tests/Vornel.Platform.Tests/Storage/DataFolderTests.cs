/*
 * Opens data folders that can and cannot take a log file, and checks where the log goes, whether
 * saving is turned off and that a refused folder is left as it was. Each refused case runs through
 * Check, which has Arrange build the layout, takes a snapshot, opens the folder and compares the
 * snapshot afterwards. Read-only cases go through ReadOnlyFiles, whose probe decides whether they
 * can run on this machine at all. Paths made read-only are remembered, so that Dispose can make
 * them writable again before deleting them.
 */
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Vornel.Platform.Tests;

/// <summary>
/// Makes files and folders read-only so that even root cannot write them: by their permissions, and for root (who
/// writes through permissions) by the file system's immutable flag (chattr +i).
/// </summary>
static class ReadOnlyFiles
{
    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint EffectiveUserId();

    /// <summary>
    /// The Windows check comes first so that libc is not called there. This field must stay above
    /// WhyNot: static initialisers run in textual order, and Probe would otherwise see root as
    /// false and answer null for root as well.
    /// </summary>
    static readonly bool root = !OperatingSystem.IsWindows() && EffectiveUserId() == 0;

    /// <summary>Why read-only files cannot be made here, or null when they can.</summary>
    public static readonly string? WhyNot = Probe();

    static string? Probe()
    {
        if (OperatingSystem.IsWindows())
            return "Unix permissions only";
        // Other users are stopped by the permission bits alone, so there is nothing to try out.
        if (!root)
            return null;
        var probe = Directory.CreateTempSubdirectory("vornel-immutable-probe-").FullName;
        try
        {
            // The finally block still deletes the probe folder on this return.
            if (!Chattr("+i", probe))
                return "running as root, which writes through read-only permissions, and chattr +i is not available here";
            bool refused = false;
            try
            {
                // The flag may be accepted and yet have no effect, so a real write decides: either
                // exception counts as a refusal, and a write that succeeds leaves refused false.
                File.WriteAllText(Path.Combine(probe, "x"), "");
            }
            catch (UnauthorizedAccessException)
            {
                refused = true;
            }
            catch (IOException)
            {
                refused = true;
            }
            // The flag has to come off before the finally block, since an immutable folder cannot
            // be deleted.
            Chattr("-i", probe);
            return refused ? null : "running as root, and chattr +i does not stop writes on this file system";
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
        }
    }

    public static void Make(string path)
    {
        // A flag that failed to set would leave the path writable and the test checking the wrong
        // case, so it fails here instead.
        if (root)
            Assert.True(Chattr("+i", path), "chattr +i " + path + " failed");
        else if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Gives the owner full access rather than the mode the path had before, which is enough for
    /// the cleanup to delete it.
    /// </summary>
    public static void Undo(string path)
    {
        if (root)
            Chattr("-i", path);
        else if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Answers true only for exit code 0. A program that cannot be started, for instance because it
    /// is not installed, raises Win32Exception and counts as a plain failure.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test of read-only files and folders: skipped, with the reason, where they cannot be made (see <see cref="ReadOnlyFiles"/>).</summary>
public sealed class ReadOnlyTheoryAttribute : TheoryAttribute
{
    public ReadOnlyTheoryAttribute()
    {
        // A non-null Skip makes xunit report the test as skipped with this text; null leaves it to
        // run.
        if (ReadOnlyFiles.WhyNot is { } why)
            Skip = why;
    }
}

public sealed class DataFolderTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("vornel-data-");
    readonly CaptureLogSink console = new();
    /// <summary>
    /// Copied while the fields are initialised, before a test opens a folder and changes the sinks.
    /// </summary>
    readonly ILogSink[] previousSinks = Log.Sinks.ToArray();
    readonly ITestOutputHelper output;

    public DataFolderTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        Log.SetSinks(previousSinks);
        // Must come before the recursive delete, which would fail on paths that are still
        // read-only.
        foreach (var made in readOnly)
            ReadOnlyFiles.Undo(made);
        root.Delete(recursive: true);
    }

    readonly List<string> readOnly = [];

    void MakeReadOnly(string path)
    {
        ReadOnlyFiles.Make(path);
        readOnly.Add(path);
    }

    // Every file and folder under the root with its content, to show that opening changed nothing.
    Dictionary<string, string> Snapshot() =>
        root.EnumerateFileSystemInfos("*", SearchOption.AllDirectories).ToDictionary(i => Path.GetRelativePath(root.FullName, i.FullName),
            i => i is FileInfo f ? File.ReadAllText(f.FullName) : "<folder>");

    /// <summary>Sets up the case under the root and answers the data folder to open.</summary>
    string Arrange(string layout)
    {
        var data = Path.Combine(root.FullName, "Vornel");
        // The names must match the InlineData strings exactly; an unknown one would fall through
        // and answer a folder that was never made.
        switch (layout)
        {
            case "a file where the folder should be":
                File.WriteAllText(data, "the player's own file");
                break;
            case "a file where a parent folder should be":
                File.WriteAllText(Path.Combine(root.FullName, "parent"), "in the way");
                // The only case with a path of its own: its parent is a file, so no folder can be
                // made below it.
                return Path.Combine(root.FullName, "parent", "Vornel");
            case "a folder where the log should be":
                Directory.CreateDirectory(Path.Combine(data, DataFolder.LogFileName));
                File.WriteAllText(Path.Combine(data, "vornel-save.json"), "{\"records\": {\"furthestStage\": 3}}");
                break;
            case "a read-only folder":
                Directory.CreateDirectory(data);
                MakeReadOnly(data);
                break;
            case "a read-only folder with files":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, DataFolder.LogFileName), "I an older session\n");
                File.WriteAllText(Path.Combine(data, "vornel-save.json"), "{\"records\": {\"furthestStage\": 3}}");
                // Comes last, since the files above could not be written once the folder is
                // read-only.
                MakeReadOnly(data);
                break;
            case "a read-only log":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, DataFolder.LogFileName), "I an older session\n");
                MakeReadOnly(Path.Combine(data, DataFolder.LogFileName));
                break;
        }
        return data;
    }

    [Theory]
    [InlineData("a file where the folder should be", "is a file")]
    [InlineData("a file where a parent folder should be", "could not be made")]
    [InlineData("a folder where the log should be", "vornel.log is a folder")]
    public void A_folder_that_cannot_take_the_log_leaves_it_on_the_console_turns_saving_off_and_changes_nothing(string layout, string reason) => Check(layout, reason);

    [ReadOnlyTheory]
    [InlineData("a read-only folder", "cannot be written")]
    [InlineData("a read-only folder with files", "cannot be written")]
    [InlineData("a read-only log", "could not be opened")]
    public void A_folder_or_log_without_write_permission_leaves_the_log_on_the_console_turns_saving_off_and_changes_nothing(string layout, string reason) => Check(layout, reason);

    void Check(string layout, string reason)
    {
        var path = Arrange(layout);
        // Taken after the layout is built, so the files of the case itself are part of what must
        // stay unchanged.
        var before = Snapshot();

        using var data = DataFolder.Open(path, console);
        Log.Info("a line after the start");

        Assert.Null(data.FileLog);
        Assert.Contains(reason, data.SavingOff);
        // The console must be the only sink left, so the line logged above can have gone nowhere
        // else.
        Assert.Equal([console], Log.Sinks);
        var line = Assert.Single(console.Errors);
        output.WriteLine(line);
        // One line says why and where the log was meant to go.
        Assert.StartsWith("[DataFolder] -> Logging to the console only, not to " + Path.Combine(Path.GetFullPath(path), DataFolder.LogFileName) + ": ", line);
        Assert.Contains(reason, line);
        Assert.Contains("a line after the start", console.Infos);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_missing_folder_is_made_and_takes_the_log()
    {
        // Two levels are missing here, so the parent has to be made as well.
        var path = Path.Combine(root.FullName, "new", "Vornel");

        // The block ends before the file is read, so the data folder is disposed by then and the
        // line can be expected on disk.
        using (var data = DataFolder.Open(path, console))
        {
            Assert.Null(data.SavingOff);
            Assert.NotNull(data.FileLog);
            Log.Info("into the file");
        }

        Assert.Equal(["I into the file"], File.ReadAllLines(Path.Combine(path, DataFolder.LogFileName)));
        // The test of writing left nothing behind.
        Assert.Equal([DataFolder.LogFileName], Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        Assert.Empty(console.Errors);
    }
}

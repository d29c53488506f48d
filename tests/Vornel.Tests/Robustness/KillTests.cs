using System.Text.Json;
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Robustness;

/// <summary>
/// A game killed between any two frames: what is on the disk at that moment is all a new start finds. The save
/// file must hold the run and the stage reached from the frame the stage starts; the log file must hold every
/// line written a second (of the log's clock) or more before.
/// </summary>
public sealed class KillTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vornel-kill-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_kill_between_any_two_frames_of_a_run_leaves_the_records_and_the_log_up_to_the_last_second()
    {
        using var game = new Game(seed: 31, setupSeconds: 2, dataFolder: folder);
        game.Host.Engine.TimeScale = 8f;
        var logPath = Path.Combine(folder, "vornel.log");
        using var fileLog = new FileLogSink(logPath);
        var previous = Log.SetSinks([.. Log.Sinks, fileLog]);
        // The lines before the file joined the log are not in it.
        int before = game.Host.Log.Entries.Count;
        try
        {
            var random = new Random(31);
            int stages = 0;
            // Each frame: (the log's second, the lines written by then).
            var written = new List<(double At, int Lines)>();
            int runsBefore = 0;
            int deepest = 0;
            for (int run = 1; run <= 2; run++)
            {
                // After the first run's loss the menu greets with its defeat panel, whose Try again starts the next run.
                game.Click(game.Shows(MomentPanels.DefeatPanelName) ? "TryAgainButton" : "playScreenButton");
                long frames = 0;
                while (game.SceneName == GameScenes.CoreLoop)
                {
                    Assert.True(++frames < 100_000, "the run did not end");
                    SoakTests.Act(game, random, ref stages);
                    game.Host.RunFrames(1);
                    double now = game.Host.Engine.FrameCount * (double)game.Host.FrameLength;
                    written.Add((now, game.Host.Log.Entries.Count - before));

                    // The kill: only the files count now.
                    var (furthest, runs) = SavedRecords();
                    var loop = CoreLoopController.Instance;
                    if (loop != null)
                    {
                        deepest = Math.Max(deepest, loop.CurrentStageIndex);
                        Assert.True(furthest >= deepest, "frame " + frames + " of run " + run + ": the file says stage " + furthest + ", the run is in stage " + deepest);
                        Assert.True(runs >= runsBefore + 1, "frame " + frames + " of run " + run + ": the file counts " + runs + " runs");
                    }
                    var inFile = LogFileLines(logPath);
                    int due = written.LastOrDefault(w => w.At <= now - Log.FlushIntervalSeconds).Lines;
                    Assert.True(inFile.Length >= due, "frame " + frames + " of run " + run + ": the log file holds " + inFile.Length + " lines, " + due + " were written a second ago");
                    for (int i = 0; i < due; i++)
                        Assert.EndsWith(game.Host.Log.Entries[before + i].Message.Split('\n')[0], inFile[i]);
                }
                runsBefore++;
            }
            Assert.True(deepest >= 2, "no run got past stage 1, so no stage start after the first was tried");
        }
        finally
        {
            Log.SetSinks(previous);
        }
    }

    (int Furthest, int Runs) SavedRecords()
    {
        var path = Path.Combine(folder, PlayerRecords.FileName);
        if (!File.Exists(path))
            return (0, 0);
        using var file = JsonDocument.Parse(File.ReadAllBytes(path));
        var records = file.RootElement.GetProperty("records");
        return (records.GetProperty("furthestStage").GetInt32(), records.GetProperty("runs").GetInt32());
    }

    // The lines the file holds now, as another process would read them (a buffered tail is not there).
    static string[] LogFileLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return [.. reader.ReadToEnd().Split('\n').Where(l => l.StartsWith("I ", StringComparison.Ordinal) || l.StartsWith("E ", StringComparison.Ordinal))];
    }
}

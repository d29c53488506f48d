using System.Text.Json.Nodes;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Flow;

/// <summary>The run in progress kept beside the save file: written at every setup start, continued from the menu, removed when the run ends.</summary>
public sealed class SavedRunTests : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vornel-run-");

    string RunPath => Path.Combine(folder.FullName, SavedRun.FileName);

    string SavePath => Path.Combine(folder.FullName, PlayerRecords.FileName);

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>What a stage start shows and holds: the board (every unit, both sides), the bench, the registry, the offer, the used patterns.</summary>
    sealed record StageView(int Stage, string[] Board, string[] Bench, string[] Owned, string[] Offer, string[] UsedPatterns, GameRandomState Random);

    static StageView Observe(Game game)
    {
        var board = game.Board.GetEntitiesOnBoard().OfType<Mob>()
            .Select(m => m.Position + " " + m.id + " team " + m.Team + " level " + (int)m.AttributeSystem.GetAttributeByID(AttributeName.Level)!.Flat)
            .Order().ToArray();
        var slots = game.Bench.Slots().ToList();
        var bench = slots.Select((slot, i) => (i + 1) + ": " + (slot!.GetComponentInChildren<Mob>() is { } m ? m.id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")).ToArray();
        var owned = SceneFinder.FindObjectOfType<PlayerOwnedMobsController>()!;
        var groups = new List<(MobClass MobClass, int Level)>();
        owned.GetOwnedGroups(groups);
        var popup = game.Loop.MobDraftPopup!;
        var world = game.Board.worldConfig!;
        return new StageView(
            game.Loop.CurrentStageIndex,
            board,
            bench,
            [.. groups.Select(g => g.MobClass + " " + g.Level + " × " + owned.GetOwnedMobs(g.MobClass, g.Level).Count)],
            [popup.mobOption1Text!.Value, popup.mobOption2Text!.Value, popup.mobOption3Text!.Value],
            [.. game.Board.pastPatterns!.Select(p => world.mobPatternSections.FindIndex(s => s.mobPatterns.Contains(p)) + "/" + world.mobPatternSections.SelectMany(s => s.mobPatterns).ToList().IndexOf(p))],
            GameRandom.State);
    }

    static void AssertSameStage(StageView expected, StageView actual)
    {
        Assert.Equal(expected.Stage, actual.Stage);
        Assert.Equal(expected.Board, actual.Board);
        Assert.Equal(expected.Bench, actual.Bench);
        Assert.Equal(expected.Owned, actual.Owned);
        Assert.Equal(expected.Offer, actual.Offer);
        Assert.Equal(expected.UsedPatterns, actual.UsedPatterns);
        Assert.Equal(expected.Random, actual.Random);
    }

    static void AssertSameFile(SavedRunFile expected, SavedRunFile actual)
    {
        Assert.Equal(expected.Format, actual.Format);
        Assert.Equal(expected.GameVersion, actual.GameVersion);
        Assert.Equal(expected.World, actual.World);
        Assert.Equal(expected.Stage, actual.Stage);
        Assert.Equal(expected.Army, actual.Army);
        Assert.Equal(expected.Bench, actual.Bench);
        Assert.Equal(expected.Owned, actual.Owned);
        Assert.Equal(expected.UsedPatterns, actual.UsedPatterns);
        Assert.Equal(expected.CombatSpeed, actual.CombatSpeed);
        Assert.Equal(expected.Random, actual.Random);
    }

    static void Pick(Game game, string option = "mobOption1Button")
    {
        game.Click(option);
        game.Host.RunFrames(2);
    }

    static void Win(Game game)
    {
        game.RunOutCountdown();
        game.Host.RunFrames(1);
        game.Decide(Teams.Player);
    }

    // Stage 1: a cat on the board; stage 2: one left on the bench; the game then stands at the start of stage 3.
    static void PlayToStageThree(Game game)
    {
        var first = game.PlayToPlacing();
        game.DragToCell(first, 2, 4);
        Win(game);
        Pick(game, "mobOption2Button");
        CombatSpeedController.Instance!.SetSpeed(2);
        Win(game);
        Assert.Equal(3, game.Loop.CurrentStageIndex);
    }

    // Read as it stands, without the game's checks (which need a running game and would keep a broken file aside).
    SavedRunFile ReadRun() =>
        System.Text.Json.JsonSerializer.Deserialize<SavedRunFile>(File.ReadAllText(RunPath), new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))!;

    static string Caption(Game game, string button) => game.Object(button).GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void Continuing_after_the_window_closed_builds_the_same_stage_start_that_was_written()
    {
        StageView before;
        using (var game = new Game(dataFolder: folder.FullName))
        {
            PlayToStageThree(game);
            before = Observe(game);
            Assert.Contains(before.Board, u => u.Contains("team 0", StringComparison.Ordinal));
            Assert.Contains(before.Bench, s => !s.EndsWith('-'));
            // The window closes in the middle of the setup: the pick made after the start is not part of the run.
            Pick(game);
        }
        var written = ReadRun();
        Assert.Equal((1, 3, 2), (written.World, written.Stage, written.CombatSpeed));

        using (var game = new Game(seed: 99, dataFolder: folder.FullName))
        {
            Assert.Equal(MainMenuScene.ContinueText(3), Caption(game, "continueButton"));
            int runs = PlayerRecords.Current!.Records.Runs;
            Assert.Equal("New run", Caption(game, "playScreenButton"));
            game.Click("continueButton");
            game.Host.RunFrames(2);
            Assert.Equal(GameScenes.CoreLoop, game.SceneName);
            AssertSameStage(before, Observe(game));
            Assert.Equal(2, CombatSpeedController.ChosenSpeed);
            // The same start, written again, is the same file.
            AssertSameFile(written, ReadRun());
            // Going on with a run is no new run.
            Assert.Equal(runs, PlayerRecords.Current!.Records.Runs);
        }
    }

    // A run file the game cannot go on with: each is kept aside with one error line; the menu offers a new run.
    public static TheoryData<string, Func<string, string>> BrokenRuns => new()
    {
        { "truncated", text => text[..(text.Length / 2)] },
        { "not JSON", _ => "{ this is not a run" },
        { "another version", text => With(text, r => r["format"] = 99) },
        { "a unit the content lacks", text => With(text, r => r["army"]![0]!["unit"] = 9999) },
        { "a bench slot that does not exist", text => With(text, r => r["bench"]![0]!["slot"] = 7) },
        { "a stage past the world's end", text => With(text, r => r["stage"] = 99) },
        { "a pattern the world lacks", text => With(text, r => r["usedPatterns"]!.AsArray().Add(new JsonObject { ["section"] = 0, ["pattern"] = 500 })) },
        { "a random state no source reaches", text => With(text, r => r["random"]!["draws"] = -4) },
    };

    static string With(string text, Action<JsonNode> change)
    {
        var run = JsonNode.Parse(text)!;
        change(run);
        return run.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(BrokenRuns))]
    public void A_run_file_that_cannot_be_continued_is_kept_aside_and_the_records_stay_as_they_were(string because, Func<string, string> breakIt)
    {
        using (var game = new Game(dataFolder: folder.FullName))
            PlayToStageThree(game);
        var records = PlayerRecords.Load(folder.FullName);
        records.RecordStageReached(7);
        records.SetCombatSpeed(4);
        Assert.True(records.Save());
        var saveBefore = File.ReadAllBytes(SavePath);
        var broken = breakIt(File.ReadAllText(RunPath));
        File.WriteAllText(RunPath, broken);

        using (var game = new Game(dataFolder: folder.FullName))
        {
            Assert.False(game.Shows("continueButton"), because);
            Assert.Equal("Play", Caption(game, "playScreenButton"));
            var errors = game.Host.Log.Errors.ToList();
            Assert.True(errors.Count == 1, because + ": " + string.Join(" | ", errors));
            Assert.Contains(SavedRun.FileName, errors[0], StringComparison.Ordinal);
            Assert.False(File.Exists(RunPath), because);
            Assert.Equal(broken, File.ReadAllText(RunPath + ".bad"));
            Assert.Equal(saveBefore, File.ReadAllBytes(SavePath));
            Assert.Equal("Best: stage 7", game.TextOf("BestStage"));
            game.Play();
            Assert.Equal(1, game.Loop.CurrentStageIndex);
        }
        Assert.Equal(saveBefore.Length > 0, File.Exists(SavePath));
    }

    public enum RunEnd { Lost, WorldCleared, NewRunStarted, LeftTheRun }

    [Theory]
    [InlineData(RunEnd.Lost)]
    [InlineData(RunEnd.WorldCleared)]
    [InlineData(RunEnd.NewRunStarted)]
    [InlineData(RunEnd.LeftTheRun)]
    public void The_run_file_is_removed_when_the_run_ends(RunEnd end)
    {
        using (var game = new Game(dataFolder: folder.FullName))
        {
            PlayToStageThree(game);
            Assert.True(File.Exists(RunPath));
            switch (end)
            {
                case RunEnd.Lost:
                    game.RunOutCountdown();
                    game.Decide(Teams.Enemy);
                    break;
                case RunEnd.WorldCleared:
                    while (game.SceneName == GameScenes.CoreLoop && game.TutorialText != CoreLoopController.WorldClearedText)
                        Win(game);
                    // Gone before the message closes: a game ended on it has nothing to continue.
                    Assert.False(File.Exists(RunPath));
                    game.CloseTutorial(CoreLoopController.WorldClearedText);
                    game.Host.RunFrames(2);
                    break;
                case RunEnd.NewRunStarted:
                    game.Host.PressKey("space");
                    game.Host.RunFrames(2);
                    Assert.True(game.Shows("continueButton"));
                    game.Play();
                    break;
                case RunEnd.LeftTheRun:
                    SavedRun.Discard();
                    break;
            }
            if (end == RunEnd.NewRunStarted)
            {
                // The new run's own first stage is what the file holds now.
                Assert.Equal(1, ReadRun().Stage);
                return;
            }
            Assert.False(File.Exists(RunPath), end.ToString());
        }
        using var again = new Game(dataFolder: folder.FullName);
        Assert.False(again.Shows("continueButton"));
    }

    /// <summary>
    /// The disk under the records and the run file, with a crash at a chosen operation: a write stops half-way
    /// or a rename never happens, and from then on the process is gone (no operation reaches the disk).
    /// </summary>
    sealed class CrashingFiles(int crashAt) : IStoreFiles
    {
        int operations;
        bool crashed;

        public bool Crashed => crashed;

        /// <summary>The operations that changed the disk so far.</summary>
        public int Operations => operations;

        /// <summary>The run file's text as the last finished save left it (null: none, or removed).</summary>
        public string? LastRun { get; private set; }

        public bool LastRunKnown { get; private set; }

        void Step()
        {
            if (crashed || ++operations >= crashAt)
            {
                crashed = true;
                throw new IOException("the process was killed");
            }
        }

        public bool Exists(string path) => !crashed ? File.Exists(path) : throw new IOException("the process was killed");

        public byte[] ReadAll(string path) => !crashed ? File.ReadAllBytes(path) : throw new IOException("the process was killed");

        public void WriteDurably(string path, byte[] bytes)
        {
            if (!crashed && operations + 1 >= crashAt)
                File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
            Step();
            DiskStoreFiles.Instance.WriteDurably(path, bytes);
        }

        public void Rename(string source, string destination, bool replace)
        {
            Step();
            DiskStoreFiles.Instance.Rename(source, destination, replace);
            if (destination.EndsWith(SavedRun.FileName, StringComparison.Ordinal))
                (LastRun, LastRunKnown) = (File.ReadAllText(destination), true);
        }

        public void Delete(string path)
        {
            Step();
            File.Delete(path);
            if (path.EndsWith(SavedRun.FileName, StringComparison.Ordinal))
                (LastRun, LastRunKnown) = (null, true);
        }

        public void CreateFolder(string folder)
        {
            if (crashed)
                throw new IOException("the process was killed");
            Directory.CreateDirectory(folder);
        }
    }

    // Two runs: the first reaches stage 3 and is lost (the records are written), the second wins a stage and
    // goes to the menu with the space key (the records again); every setup start writes the run.
    static void PlayTwoRuns(Game game)
    {
        PlayToStageThree(game);
        game.RunOutCountdown();
        game.Decide(Teams.Enemy);
        var first = game.PlayToPlacing();
        game.DragToCell(first, 1, 5);
        Win(game);
        Pick(game);
        Win(game);
        game.Host.PressKey("space");
        game.Host.RunFrames(2);
    }

    [Fact]
    public void A_game_killed_at_any_file_operation_starts_again_with_the_last_written_run_or_none_and_readable_records()
    {
        // A run without a crash counts the operations the kills fall among.
        var counting = new CrashingFiles(crashAt: int.MaxValue);
        using (var game = new Game(setupSeconds: 3, dataFolder: folder.FullName, files: counting))
            PlayTwoRuns(game);
        Assert.True(counting.Operations >= 12, "the two runs changed the disk only " + counting.Operations + " times");

        var random = new Random(24);
        for (int kill = 0; kill < 50; kill++)
        {
            foreach (var file in folder.GetFiles())
                file.Delete();
            var files = new CrashingFiles(crashAt: random.Next(1, counting.Operations + 1));
            using (var game = new Game(seed: kill, setupSeconds: 3, dataFolder: folder.FullName, files: files))
            {
                // The game goes on after the crash as the process would not: nothing it does reaches the disk.
                PlayTwoRuns(game);
            }
            Assert.True(files.Crashed, "kill " + kill + " came after the last file operation");

            using var restarted = new Game(dataFolder: folder.FullName);
            var errors = restarted.Host.Log.Errors.ToList();
            Assert.True(errors.Count == 0, "kill " + kill + ": " + string.Join(" | ", errors));
            Assert.False(File.Exists(RunPath + ".bad"), "kill " + kill + " left a broken run");
            Assert.False(File.Exists(SavePath + ".bad"), "kill " + kill + " left a broken save file");
            var expected = files.LastRunKnown ? files.LastRun : null;
            if (expected == null)
            {
                Assert.False(restarted.Shows("continueButton"), "kill " + kill + ": a run that was never written, or was removed, came back");
                continue;
            }
            Assert.Equal(expected, File.ReadAllText(RunPath));
            var stage = System.Text.Json.JsonDocument.Parse(expected).RootElement.GetProperty("stage").GetInt32();
            Assert.Equal(MainMenuScene.ContinueText(stage), Caption(restarted, "continueButton"));
        }
    }
}

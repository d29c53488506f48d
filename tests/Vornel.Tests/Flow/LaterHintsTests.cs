/*
 * Plays a headless game up to the moment where each later hint should appear and reads the
 * PhaseHint line there. Reach holds one script per hint, and the Hints table feeds the same keys
 * to the theory, so the two have to stay in step. What links the two games of a case is the save
 * folder: the first game marks a hint as seen, and the second loads that mark and must stay quiet.
 * The last test skips the game and checks the stored list directly, including how a null list is
 * handled.
 */
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Flow;

/// <summary>The hints after the first stage's messages: each at its first moment, once per save file, never holding the countdown.</summary>
public sealed class LaterHintsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with an
    /// empty folder and no hint marked as seen.
    /// </summary>
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vornel-hints-");

    public void Dispose() => folder.Delete(recursive: true);

    const int TabbyGuardId = 1;

    /// <summary>Plays up to the hint's moment; the hint line then shows whatever the game has to say.</summary>
    static void Reach(Game game, string hint)
    {
        // A key without a case here would do nothing and leave the game unstarted, so a new hint
        // needs a script here as well as a row in Hints.
        switch (hint)
        {
            case LaterHints.ShopHint:
                game.Play();
                game.CloseTutorial(CoreLoopController.FirstTutorialText);
                // Closing the offer without picking leaves the bench empty, which is the situation
                // the shop hint is about.
                game.Click("closeButton");
                break;
            case LaterHints.TapHint:
                var unit = game.PlayToPlacing();
                game.Pointer.Click(unit.SceneObject);
                game.Host.RunFrames(1);
                // Proves that the click selected a unit, so that a missed click fails here and not
                // later as a missing hint.
                Assert.NotNull(UITapSelection.Find()!.Selected);
                break;
            case LaterHints.PaceHint:
                // The cat is placed first, so the fight that starts when the countdown ends has a
                // unit on the player's side.
                game.DragToCell(game.PlayToPlacing(), 2, 4);
                game.RunOutCountdown();
                game.Host.RunFrames(1);
                break;
            case LaterHints.MergeHint:
                // Two Tabby Guards: a third would merge them.
                game.Play();
                game.CloseTutorial(CoreLoopController.FirstTutorialText);
                // Picks the guard by its id through the loop instead of clicking an option, so the
                // script doesn't depend on which units the seed puts in the offer.
                game.Loop.OnDraftOptionSelected(UnitTemplates.Find(game.Board.mobConfig, TabbyGuardId)!);
                game.Host.RunFrames(2);
                game.CloseTutorial(CoreLoopController.DragTutorialText);
                game.CloseTutorial(CoreLoopController.TimeTutorialText);
                game.DragToCell(game.BenchUnits().Single(), 2, 4);
                game.RunOutCountdown();
                // Winning stage one opens the second pick. The first guard is then on the board
                // and the next one joins the bench, which makes two of a kind and not yet the
                // three that would merge.
                game.Decide(Teams.Player);
                game.Loop.OnDraftOptionSelected(UnitTemplates.Find(game.Board.mobConfig, TabbyGuardId)!);
                game.Host.RunFrames(2);
                break;
        }
    }

    /// <summary>
    /// Each row pairs the key that Reach and HasSeenHint take with the text expected on the hint
    /// line.
    /// </summary>
    public static TheoryData<string, string> Hints => new()
    {
        { LaterHints.ShopHint, LaterHints.ShopText },
        { LaterHints.TapHint, LaterHints.TapText },
        { LaterHints.PaceHint, LaterHints.PaceText },
        { LaterHints.MergeHint, LaterHints.MergeText },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void Each_later_hint_shows_at_its_first_moment_and_never_again_with_the_same_save_file(string hint, string text)
    {
        // Both games use the same seed and the same folder, so the only difference the second one
        // meets is what the first one saved.
        using (var game = new Game(seed: 7, dataFolder: folder.FullName))
        {
            Reach(game, hint);
            Assert.Equal(text, game.TextOf("PhaseHint"));
            Assert.Equal(Theme.Accent, game.Object("PhaseHint").GetComponent<Text>()!.Color);
            // It stops nothing: a running countdown runs on, a fight fights on.
            if (game.Loop.IsCountdownRunning)
            {
                // Reads the shown value instead of assuming one, because the hints come at
                // different points of the setup phase. If it shows 30 here, it must show 28 after
                // the two seconds.
                var left = game.TextOf("SetupPhaseTimerText");
                game.Host.AdvanceSeconds(2);
                Assert.Equal((int.Parse(left) - 2).ToString(), game.TextOf("SetupPhaseTimerText"));
            }
            Assert.False(game.Shows("TutorialPanel"));
            // The line goes back to its usual advice after a while.
            game.Host.AdvanceSeconds(7);
            Assert.NotEqual(text, game.TextOf("PhaseHint"));
            Assert.True(PlayerRecords.Current!.HasSeenHint(hint));
            game.Click(MomentPanels.MenuButtonName);
            game.Click("LeaveRunButton");
        }

        using (var again = new Game(seed: 7, dataFolder: folder.FullName))
        {
            Reach(again, hint);
            Assert.NotEqual(text, again.TextOf("PhaseHint"));
            // Thirty more frames catch a hint that would come late instead of at its moment.
            again.Host.RunFrames(30);
            Assert.NotEqual(text, again.TextOf("PhaseHint"));
        }
    }

    [Fact]
    public void With_the_offer_closed_and_an_empty_bench_the_hint_line_points_at_the_shop()
    {
        using var game = new Game(seed: 7, dataFolder: folder.FullName);
        Reach(game, LaterHints.ShopHint);
        Assert.Equal(LaterHints.ShopText, game.TextOf("PhaseHint"));
        // Seven seconds outlast the one-time hint, so the line now shows its standing advice for a
        // closed offer and an empty bench.
        game.Host.AdvanceSeconds(7);
        Assert.Equal(PhaseDisplay.ShopPointer, game.TextOf("PhaseHint"));
        game.Click("mobShopButton");
        Assert.Equal(PhaseDisplay.SetupHint, game.TextOf("PhaseHint"));
        game.Click("mobOption1Button");
        game.CloseTutorial(CoreLoopController.DragTutorialText);
        game.CloseTutorial(CoreLoopController.TimeTutorialText);
        // The offer is taken: the line no longer points at the Shop, even with the cat on the board.
        game.DragToCell(game.BenchUnits().Single(), 2, 4);
        // The bench is empty again, as it was when the pointer showed, so this proves that an
        // empty bench alone doesn't bring the pointer back.
        Assert.Equal(PhaseDisplay.SetupHint, game.TextOf("PhaseHint"));
    }

    [Fact]
    public void The_hints_seen_are_kept_in_the_save_file_and_a_broken_list_starts_them_over()
    {
        var records = PlayerRecords.Load(folder.FullName);
        records.RecordHintSeen(LaterHints.PaceHint);
        // Recording the same hint twice must leave one entry: the JSON expected below has a single
        // item in its list.
        records.RecordHintSeen(LaterHints.PaceHint);
        Assert.True(records.Save());
        var path = Path.Combine(folder.FullName, PlayerRecords.FileName);
        // Line ends are normalised first, so the indented text compares equal whether the file was
        // written with CRLF or LF.
        Assert.Contains("\"seenHints\": [\n    \"" + LaterHints.PaceHint + "\"\n  ]", File.ReadAllText(path).Replace("\r\n", "\n"));
        Assert.True(PlayerRecords.Load(folder.FullName).HasSeenHint(LaterHints.PaceHint));

        // The file is still valid JSON, so this exercises the replacement of a null list and not
        // the handling of an unreadable file.
        File.WriteAllText(path, "{ \"seenHints\": null }");
        var log = new CaptureLogSink();
        // SetSinks returns the sinks it replaces. They go back in the finally block, so a failed
        // assertion can't leave the capture sink in place for later tests.
        var before = Log.SetSinks(log);
        try
        {
            Assert.False(PlayerRecords.Load(folder.FullName).HasSeenHint(LaterHints.PaceHint));
            Assert.Contains(log.Errors, e => e.Contains("seen hints"));
        }
        finally
        {
            Log.SetSinks(before);
        }
    }
}

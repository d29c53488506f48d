/*
 * Plays real games on a temporary data folder, which a test seeds before it builds the game and
 * compares afterwards. Saving goes off in one of two ways: the test passes a reason as savingOff,
 * or a folder standing at the save path makes the game find the reason itself. The temporary
 * folder itself can be written, so a stray write would succeed and show up in the comparison.
 */
using Vornel.Platform;

namespace Vornel.Tests.Flow;

/// <summary>A game started on a data folder it cannot write: it plays, the menu says why nothing is saved, and the folder stays as it was.</summary>
public sealed class SavingOffTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("vornel-saving-off-").FullName;

    /// <summary>
    /// Runs after the test method returns, when its using has already disposed the game.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    string SavePath => Path.Combine(folder, PlayerRecords.FileName);

    [Fact]
    public void The_records_are_read_and_shown_but_a_played_stage_writes_nothing()
    {
        const string Saved = "{\"records\": {\"furthestStage\": 3, \"runs\": 4}}";
        File.WriteAllText(SavePath, Saved);
        const string Why = "the data folder /somewhere cannot be written";
        using var game = new Game(dataFolder: folder, savingOff: Why);

        Assert.Equal("Best: stage 3", game.TextOf("BestStage"));
        Assert.Equal("Progress will not be saved: " + Why, game.TextOf(MainMenuScene.SavingOffNoticeName));
        game.PlayToPlacing();
        game.RunOutCountdown();
        game.Decide(Teams.Enemy);

        Assert.Equal(GameScenes.MainMenu, game.SceneName);
        // Playing would normally count a run, turning runs 4 into 5, so the exact text catches a
        // rewrite even though stage 1 cannot raise the best of 3.
        Assert.Equal(Saved, File.ReadAllText(SavePath));
        Assert.Equal([PlayerRecords.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        // Exactly one error may match: a report repeated at a later save attempt would fail here.
        Assert.Single(game.Host.Log.Errors, e => e.Contains("Saving is off until the game starts again: " + Why, StringComparison.Ordinal));
        Assert.True(game.Shows(MainMenuScene.SavingOffNoticeName));
    }

    /// <summary>
    /// The first text does not parse as JSON; the second parses but holds a word as its stage.
    /// </summary>
    [Theory]
    [InlineData("{ cut off")]
    [InlineData("{\"format\": 1, \"world\": 1, \"stage\": \"two\"}")]
    public void A_run_file_that_cannot_be_continued_is_left_where_it_is(string run)
    {
        var runPath = Path.Combine(folder, SavedRun.FileName);
        File.WriteAllText(runPath, run);
        using var game = new Game(dataFolder: folder, savingOff: "the data folder cannot be written");

        Assert.False(game.Shows("continueButton"));
        game.PlayToPlacing();
        game.RunOutCountdown();
        game.Decide(Teams.Enemy);

        Assert.Equal(run, File.ReadAllText(runPath));
        Assert.Equal([SavedRun.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_folder_where_the_save_file_should_be_is_named_on_the_menu()
    {
        // No savingOff is passed here, so the reason in the notice has to come from the game's own
        // look at this path.
        Directory.CreateDirectory(SavePath);
        using var game = new Game(dataFolder: folder);

        Assert.Equal("Progress will not be saved: " + SavePath + " is a folder, not a file", game.TextOf(MainMenuScene.SavingOffNoticeName));
    }

    [Fact]
    public void Saving_on_shows_no_notice()
    {
        using var game = new Game(dataFolder: folder);

        Assert.False(game.Shows(MainMenuScene.SavingOffNoticeName));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1200, 1000)]
    public void The_notice_overlaps_nothing_on_the_menu(int width, int height)
    {
        // A saved best stage gives the menu its "Best" line, one more text the notice must keep
        // clear of.
        File.WriteAllText(SavePath, "{\"records\": {\"furthestStage\": 3}}");
        Screen.SetSize(width, height);
        using var game = new Game(dataFolder: folder, savingOff: "the data folder /home/a-player-with-a-long-name/.local/share/Vornel cannot be written");
        game.Host.RunFrames(1);

        var notice = RectTransformUtility.ScreenRect(game.Object(MainMenuScene.SavingOffNoticeName).GetComponent<RectTransform>()!);
        var canvas = game.Object(MainMenuScene.SavingOffNoticeName).Parent!;
        Assert.True(notice.Y >= 0 && notice.Width > 0, "the notice is off the screen: " + notice);
        // The menu's own lines stand in its content node, beside the notice: each of them counts, the node itself does not.
        var content = game.Object(MainMenuScene.ContentName);
        var others = Enumerable.Range(0, canvas.ChildCount).Select(canvas.GetChild).Where(o => o != content)
            .Concat(Enumerable.Range(0, content.ChildCount).Select(content.GetChild));
        foreach (var other in others)
        {
            if (other.Name is MainMenuScene.SavingOffNoticeName or "Background" || !other.ActiveInHierarchy || other.GetComponent<RectTransform>() is not { } rect)
                continue;
            var r = RectTransformUtility.ScreenRect(rect);
            // Two rectangles overlap only if they do on both axes. The comparisons are strict, so
            // touching is allowed: a notice from Y 100 with height 50 clears a neighbour starting
            // at 150.
            bool overlaps = notice.X < r.X + r.Width && r.X < notice.X + notice.Width && notice.Y < r.Y + r.Height && r.Y < notice.Y + notice.Height;
            Assert.False(overlaps, "the notice " + notice + " overlaps " + other.Name + " " + r + " at " + width + " × " + height);
        }
        // The screen size is static and outlives the game, so it is set back for the tests that
        // follow.
        Screen.SetSize(1080, 1920);
    }
}

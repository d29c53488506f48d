namespace Vornel.Platform.Tests.Window;

/// <summary>
/// The window opens hidden while the log, the save file and the first scene are prepared on a worker, and shows
/// at the size the save file holds: from its first frame exactly as a start asked for that size. Without a display
/// the game closes with an error line.
/// </summary>
public class StartupWindowTests
{
    [WindowFact]
    public void A_saved_size_shows_from_the_first_frame_as_that_size_asked_for_and_the_save_files_lines_reach_the_log()
    {
        var saved = Start("{\"settings\": {\"windowWidth\": 600, \"windowHeight\": 1000}, \"records\": {\"runs\": 3}}", null);
        var asked = Start(null, "600x1000");

        Assert.Equal((600, 1000), (saved.Width, saved.Height));
        Assert.Equal((600, 1000), (asked.Width, asked.Height));
        Assert.True(saved.Rgb.AsSpan().SequenceEqual(asked.Rgb), "the first frame at the saved size differs from the one at the size asked for");
        Assert.Contains("I [Storage] -> Loaded ", saved.Log);
        Assert.Contains("I [Storage] -> No ", asked.Log);
    }

    [WindowFact]
    public void A_broken_save_file_shows_the_default_size_and_says_why()
    {
        var start = Start("{\"settings\": {\"windowWidth\": 600, \"windowHeight\": 1000}, \"records\": {\"runs\": 2", null);

        Assert.Equal((540, 960), (start.Width, start.Height));
        Assert.Contains("vornel-save.json is malformed", start.Log);
    }

    [WindowFact]
    public void A_save_file_with_one_value_of_the_wrong_type_keeps_the_others_and_says_which()
    {
        var start = Start("{\"settings\": {\"windowWidth\": 600, \"windowHeight\": 1000}, \"records\": {\"runs\": 2.5}}", null);

        Assert.Equal((600, 1000), (start.Width, start.Height));
        Assert.Contains("vornel-save.json $.records.runs: 2.5 is not a whole number", start.Log);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_closes_instead_of_crashing()
    {
        var data = Directory.CreateTempSubdirectory("vornel-window-data-").FullName;
        var game = WindowTestSupport.StartGameWithoutDisplay(new Dictionary<string, string> { ["VORNEL_DATA_DIR"] = data });
        try
        {
            Assert.True(game.WaitForExit(60_000), "the game did not close within a minute");
            Assert.Equal(1, game.ExitCode);
            var log = File.ReadAllText(Path.Combine(data, "vornel.log"));
            Assert.Contains("E [RaylibHost] -> Could not open the window: there is no display (DISPLAY is not set); the game closes\n", log);
            Assert.EndsWith("I Vornel closed\n", log);
            // Nothing was played, so nothing is saved over the player's records.
            Assert.False(File.Exists(Path.Combine(data, "vornel-save.json")));
        }
        finally
        {
            WindowTestSupport.Stop(game);
            Directory.Delete(data, recursive: true);
        }
    }

    // Starts the main menu with the save file (none when null) and the size asked for, and answers its first frame and its log.
    static (int Width, int Height, int[] Rgb, string Log) Start(string? saveFile, string? windowSize)
    {
        var data = Directory.CreateTempSubdirectory("vornel-window-data-").FullName;
        if (saveFile is not null)
            File.WriteAllText(Path.Combine(data, "vornel-save.json"), saveFile);
        var shot = Path.Combine(data, "first-frame.png");
        var environment = new Dictionary<string, string>
        {
            ["VORNEL_DATA_DIR"] = data,
            ["VORNEL_SCREENSHOT"] = shot,
            ["VORNEL_SCREENSHOT_FRAME"] = "1",
            ["VORNEL_QUIT_AFTER_FRAMES"] = "2",
        };
        if (windowSize is not null)
            environment["VORNEL_WINDOW_SIZE"] = windowSize;
        var game = WindowTestSupport.StartGame(1280, 1024, environment);
        try
        {
            // The game closes itself after the screenshot; the wait is only a guard against a hang.
            Assert.True(game.WaitForExit(60_000), "the game did not close within a minute");
            Assert.Equal(0, game.ExitCode);
            Assert.True(File.Exists(shot), "the game wrote no screenshot");
            var (width, height, rgb) = WindowTestSupport.Pixels(shot);
            var log = File.ReadAllText(Path.Combine(data, "vornel.log"));
            Assert.EndsWith("I Vornel closed\n", log);
            return (width, height, rgb, log);
        }
        finally
        {
            WindowTestSupport.Stop(game);
            Directory.Delete(data, recursive: true);
        }
    }
}

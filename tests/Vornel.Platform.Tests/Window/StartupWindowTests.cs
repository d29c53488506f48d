namespace Vornel.Platform.Tests.Window;

/// <summary>
/// The window opens while the log, the save file and the first scene are prepared on a worker; it opens at the
/// size read ahead from the save file, and a file refused on the full read ends at the default size. Without a
/// display the game closes with an error line.
/// </summary>
public class StartupWindowTests
{
    [WindowFact]
    public void The_window_opens_at_the_saved_size_and_the_save_files_lines_reach_the_log() =>
        AssertStart(
            "{\"settings\": {\"windowWidth\": 600, \"windowHeight\": 1000}, \"records\": {\"runs\": 3}}",
            (600, 1000),
            "I [Storage] -> Loaded ");

    [WindowFact]
    public void A_save_file_broken_outside_the_size_ends_at_the_default_size() =>
        AssertStart(
            "{\"settings\": {\"windowWidth\": 600, \"windowHeight\": 1000}, \"records\": {\"runs\": 2.5}}",
            (540, 960),
            "vornel-save.json is malformed");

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

    static void AssertStart(string saveFile, (int Width, int Height) expected, string logLine)
    {
        var data = Directory.CreateTempSubdirectory("vornel-window-data-").FullName;
        File.WriteAllText(Path.Combine(data, "vornel-save.json"), saveFile);
        var shot = Path.Combine(data, "shot.png");
        var game = WindowTestSupport.StartGame(1280, 1024, new Dictionary<string, string>
        {
            ["VORNEL_DATA_DIR"] = data,
            ["VORNEL_SCREENSHOT"] = shot,
            ["VORNEL_SCREENSHOT_FRAME"] = "20",
            ["VORNEL_QUIT_AFTER_FRAMES"] = "21",
        });
        try
        {
            // The game closes itself after the screenshot; the wait is only a guard against a hang.
            Assert.True(game.WaitForExit(60_000), "the game did not close within a minute");
            Assert.Equal(0, game.ExitCode);
            Assert.True(File.Exists(shot), "the game wrote no screenshot");
            Assert.Equal(expected, PngSize(shot));
            var log = File.ReadAllText(Path.Combine(data, "vornel.log"));
            Assert.Contains(logLine, log);
            Assert.EndsWith("I Vornel closed\n", log);
        }
        finally
        {
            WindowTestSupport.Stop(game);
            Directory.Delete(data, recursive: true);
        }
    }

    // The width and height in a PNG's header chunk.
    static (int, int) PngSize(string file)
    {
        var bytes = File.ReadAllBytes(file);
        static int At(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];
        return (At(bytes, 16), At(bytes, 20));
    }
}

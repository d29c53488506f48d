namespace Vornel.Platform.Tests.Window;

public class WindowSmokeTest
{
    [WindowFact]
    public void The_game_opens_a_window_keeps_running_and_draws_something()
    {
        var shot = Path.Combine(Path.GetTempPath(), "vornel-smoke-" + Guid.NewGuid().ToString("N") + ".png");
        var game = WindowTestSupport.StartGame(540, 960, new Dictionary<string, string>
        {
            ["VORNEL_SCREENSHOT"] = shot,
            ["VORNEL_SCREENSHOT_FRAME"] = "30",
        });
        try
        {
            // Polled in real time on purpose: this test watches the real executable, not the game clock.
            // The first screenshot is the sign that the game is up; a slow start only makes the wait longer.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(shot) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);
            Assert.False(game.HasExited, "the game exited early with code " + (game.HasExited ? game.ExitCode : 0));
            Assert.True(File.Exists(shot), "the game wrote no screenshot within a minute");
            Assert.True(WindowTestSupport.DistinctColours(shot) > 1, "the screenshot is blank");
        }
        finally
        {
            WindowTestSupport.Stop(game);
            File.Delete(shot);
        }
    }
}

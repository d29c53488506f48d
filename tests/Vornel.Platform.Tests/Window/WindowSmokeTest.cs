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
            // Real time on purpose: this test watches the real executable, not the game clock.
            Thread.Sleep(3000);
            Assert.False(game.HasExited, "the game exited early with code " + (game.HasExited ? game.ExitCode : 0));
            for (int i = 0; i < 50 && !File.Exists(shot); i++)
                Thread.Sleep(100);
            Assert.True(File.Exists(shot), "the game wrote no screenshot");
            Assert.True(WindowTestSupport.DistinctColours(shot) > 1, "the screenshot is blank");
        }
        finally
        {
            WindowTestSupport.Stop(game);
            File.Delete(shot);
        }
    }
}

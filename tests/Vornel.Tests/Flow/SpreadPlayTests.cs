using Vornel.Platform;

namespace Vornel.Tests.Flow;

/// <summary>Play with the game scene built and started over many frames, as the window does, against built in one.</summary>
public class SpreadPlayTests
{
    // A window host's answer at its slowest: one piece of the load a frame.
    internal static Func<bool> OnePieceAFrame(Engine engine)
    {
        long frame = -1;
        return () =>
        {
            if (engine.FrameCount == frame)
                return false;
            frame = engine.FrameCount;
            return true;
        };
    }

    // What the player and the files see once the game scene runs, for the first stage and again after Try again.
    static List<string> PlayTwice(bool spread, string folder)
    {
        using var game = new Game(seed: 2, dataFolder: folder);
        if (spread)
            game.Host.Engine.SceneLoadRoom = OnePieceAFrame(game.Host.Engine);
        var seen = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            game.Click(game.Shows(MomentPanels.DefeatPanelName) ? "TryAgainButton" : "playScreenButton");
            int frames = 0;
            for (; game.Host.Engine.IsLoadingScene && frames < 5000; frames++)
                game.Host.RunFrames(1);
            if (spread)
                Assert.InRange(frames, 10, 4999);
            // The frame the scene first runs in: the cover starts to lift.
            game.Host.RunFrames(1);
            seen.Add("scene " + game.SceneName + ", message: " + game.TutorialText);
            seen.Add("cover " + game.Shows("SceneFade"));
            foreach (var unit in game.Board.GetEntitiesOnBoard())
                seen.Add("unit " + unit.Name + " at " + unit.Position);
            seen.AddRange(game.Host.Analytics.Events.Select(e => "event " + e.Name + " " + string.Join(",", e.Parameters)));
            seen.AddRange(game.Host.Log.Lines.Select(l => "log " + l.Replace(folder, "DATA", StringComparison.Ordinal)));
            game.Host.Analytics.Clear();
            game.Host.Log.Clear();
            // Lost at once: the first message closed, the offer closed, the empty board sent to fight.
            game.CloseTutorial(CoreLoopController.FirstTutorialText);
            game.Click("closeButton");
            game.Loop.Ready();
            for (int i = 0; i < 600 && game.SceneName != GameScenes.MainMenu; i++)
                game.Host.RunFrames(1);
            for (int i = 0; i < 5000 && game.Host.Engine.IsLoadingScene; i++)
                game.Host.RunFrames(1);
            game.Host.RunFrames(1);
        }
        StoreWriter.WaitUntilWritten();
        foreach (var file in Directory.GetFiles(folder).Order())
            seen.Add(Path.GetFileName(file) + ": " + File.ReadAllText(file));
        return seen;
    }

    [Fact]
    public void The_scene_spread_over_frames_shows_logs_reports_and_saves_what_the_scene_built_in_one_frame_does()
    {
        var whole = Directory.CreateTempSubdirectory("vornel-whole-");
        var spread = Directory.CreateTempSubdirectory("vornel-spread-");
        try
        {
            var once = PlayTwice(spread: false, whole.FullName);
            Assert.Contains(once, l => l.StartsWith("scene " + GameScenes.CoreLoop + ", message: " + CoreLoopController.FirstTutorialText, StringComparison.Ordinal));
            Assert.Contains(once, l => l.StartsWith("event " + Analytics.EventSelectContent, StringComparison.Ordinal));
            Assert.Equal(once, PlayTwice(spread: true, spread.FullName));
        }
        finally
        {
            whole.Delete(recursive: true);
            spread.Delete(recursive: true);
        }
    }
}

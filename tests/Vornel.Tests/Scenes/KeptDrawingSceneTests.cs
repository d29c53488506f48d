using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Scenes;

/// <summary>The game's own scenes, frame after frame: the draw pass keeps unchanged elements' calls and still draws every frame as a walk over every object does.</summary>
public class KeptDrawingSceneTests
{
    [Theory]
    [InlineData(ArenaScene.Name, 540, 960, 1800)]
    [InlineData(ArenaScene.Name, 1080, 1920, 900)]
    [InlineData(GameScenes.MainMenu, 540, 960, 240)]
    [InlineData(GameScenes.CoreLoop, 1080, 1920, 900)]
    public void Every_frame_queues_what_a_walk_over_every_object_draws(string scene, int width, int height, int frames)
    {
        using var host = GameHost.Create(seed: 7);
        GameScenes.Register(host.Engine);
        Screen.SetSize(width, height);
        host.Boot(scene);
        var check = KeptDrawingCheck.Attach(host);
        host.RunFrames(frames);
        // The point of keeping them: most frames draw little afresh.
        Assert.True(check.MadeCalls * 2 < check.QueuedCalls, check.MadeCalls + " of " + check.QueuedCalls + " calls made afresh");
    }

    // The window's way of loading: the game scene built and started one piece a frame under its cover. Then the first
    // stage with no drag: its first message, the pick, the last two messages, the countdown's panel and the Ready button
    // shown as they close, the countdown run out and the fight.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_stage_after_a_load_over_frames_draws_what_a_walk_over_every_object_draws(bool spread)
    {
        using var game = new Game(seed: 2, setupSeconds: 12);
        Screen.SetSize(540, 960);
        if (spread)
            game.Host.Engine.SceneLoadRoom = SpreadPlayTests.OnePieceAFrame(game.Host.Engine);
        KeptDrawingCheck.Attach(game.Host);
        game.Click("playScreenButton");
        for (int i = 0; i < 5000 && game.Host.Engine.IsLoadingScene; i++)
            game.Host.RunFrames(1);
        game.Host.RunFrames(30);
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        game.Host.RunFrames(30);
        game.Click("mobOption1Button");
        game.Host.RunFrames(30);
        game.CloseTutorial(CoreLoopController.DragTutorialText);
        game.Host.RunFrames(30);
        game.CloseTutorial(CoreLoopController.TimeTutorialText);
        Assert.True(game.Shows("SetupPhaseTimerObject"));
        game.RunOutCountdown();
        game.Host.RunFrames(300);
    }
}

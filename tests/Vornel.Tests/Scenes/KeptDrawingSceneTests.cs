using Vornel.Platform;

namespace Vornel.Tests.Scenes;

/// <summary>The game's own scenes, frame after frame: the draw pass keeps unchanged elements' calls and still draws every frame as a walk over every object does.</summary>
public class KeptDrawingSceneTests : IDisposable
{
    // The game draws afresh by default; these tests are about the kept calls.
    public KeptDrawingSceneTests() => UiDrawPass.KeepsCalls = true;

    public void Dispose() => UiDrawPass.KeepsCalls = false;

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
        var kept = new CallJournal();
        long made = 0, queued = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            host.RunFrames(1);
            UiDrawPass.Draw(kept);
            kept.EndFrame();
            var fresh = new CallJournal();
            UiDrawPass.DrawEveryObject(fresh);
            fresh.EndFrame();
            AssertSameCalls(frame, fresh.LastFrame, kept.LastFrame);
            made += kept.MadeLastFrame;
            queued += kept.LastFrame.Count;
        }
        // The point of keeping them: most frames draw little afresh.
        Assert.True(made * 2 < queued, made + " of " + queued + " calls made afresh");
    }

    static void AssertSameCalls(int frame, List<string> expected, List<string> actual)
    {
        int n = Math.Min(expected.Count, actual.Count);
        for (int i = 0; i < n; i++)
        {
            if (expected[i] != actual[i])
                Assert.Fail("frame " + frame + ", call " + i + ": expected \"" + expected[i] + "\", queued \"" + actual[i] + "\"");
        }
        Assert.True(expected.Count == actual.Count, "frame " + frame + ": " + expected.Count + " calls expected, " + actual.Count + " queued");
    }
}

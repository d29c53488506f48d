using Vornel.Platform;

namespace Vornel.Platform.Tests;

public class SceneLoadingTests : IDisposable
{
    readonly HeadlessHost host = new();

    public SceneLoadingTests() => Recorder.Journal.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_destroys_the_old_objects()
    {
        host.RegisterScene("Second", () => new SceneObject("second").AddComponent<Recorder>().Label = "second");
        host.Boot("First", () =>
        {
            var r = new SceneObject("first").AddComponent<Recorder>();
            r.Label = "first";
            r.OnUpdateDo = self =>
            {
                if (self.Updates == 2)
                {
                    SceneLoader.Load("Second");
                    Recorder.Journal.Add("still first: " + (SceneLoader.ActiveSceneName == "First"));
                }
            };
        });
        var old = SceneFinder.FindObject("first")!;
        host.RunFrames(2);

        Assert.True(old == null);
        Assert.Equal("Second", SceneLoader.ActiveSceneName);
        Assert.Equal(["first:create", "first:start", "first:update", "first:update", "still first: True", "first:destroy", "second:create"], Recorder.Journal);

        host.RunFrames(1);
        Assert.Equal(["second:start", "second:update"], Recorder.Journal.TakeLast(2));
        var made = new SceneObject("made by code");
        Assert.Same(host.Engine.ActiveScene, made.Scene);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_nothing_changes()
    {
        host.BootEmpty("Here");
        SceneLoader.Load("Nowhere");
        host.RunFrames(1);
        Assert.Equal("Here", SceneLoader.ActiveSceneName);
        Assert.Contains(host.Log.Errors, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void A_scene_that_asks_for_another_while_it_is_built_is_replaced_once_its_build_is_over()
    {
        host.RegisterScene("Next", () => new SceneObject("next"));
        host.Boot("Redirect", () =>
        {
            new SceneObject("redirect").AddComponent<Recorder>().Label = "redirect";
            SceneLoader.Load("Next");
        });
        Assert.Equal("Next", SceneLoader.ActiveSceneName);
        Assert.Equal(["redirect:create", "redirect:destroy"], Recorder.Journal);
        Assert.NotNull(SceneFinder.FindObject("next"));
    }
}

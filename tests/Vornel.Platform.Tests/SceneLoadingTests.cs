/*
 * Steps a headless host frame by frame and checks the order in which scene objects are created,
 * started, updated and destroyed when one scene replaces another. Tests register the scenes they
 * need before booting, and Recorder components write each event under their label to a static
 * journal that the assertions compare. Because that journal outlives a test, the constructor
 * empties it first.
 */
using Vornel.Platform;
using Vornel.Platform.Tests.UI;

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
                // The second update is journalled before this hook runs, so the load is asked for
                // in the last of the two frames run below, and the entry after it shows that the
                // active scene has not changed yet.
                if (self.Updates == 2)
                {
                    SceneLoader.Load("Second");
                    Recorder.Journal.Add("still first: " + (SceneLoader.ActiveSceneName == "First"));
                }
            };
        });
        var old = SceneFinder.FindObject("first")!;
        host.RunFrames(2);

        // The variable still holds its reference, so this passes only through the object's own ==
        // operator; Assert.Null would look at the bare reference and fail.
        Assert.True(old == null);
        Assert.Equal("Second", SceneLoader.ActiveSceneName);
        Assert.Equal(["first:create", "first:start", "first:update", "first:update", "still first: True", "first:destroy", "second:create"], Recorder.Journal);

        // The new scene was only created at the end of the previous frame; its start and first
        // update both fall in this one.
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_that_asks_for_another_while_it_is_built_never_starts_and_the_last_asked_for_runs(bool insideAFrame)
    {
        host.RegisterScene("Last", () => new SceneObject("last").AddComponent<Recorder>().Label = "last");
        host.RegisterScene("Next", () =>
        {
            new SceneObject("next").AddComponent<Recorder>().Label = "next";
            SceneLoader.Load("Last");
        });
        host.RegisterScene("Redirect", () =>
        {
            new SceneObject("redirect").AddComponent<Recorder>().Label = "redirect";
            SceneLoader.Load("Next");
        });
        if (insideAFrame)
        {
            // Asked for by a per-frame hook, the redirecting scene is built at the end of that frame.
            host.Boot("Start", () => new SceneObject("start").AddComponent<EveryFrame>().Run = () => SceneLoader.Load("Redirect"));
            host.RunFrames(1);
        }
        else
        {
            // No frame is run on this path, so booting alone must follow both redirects.
            host.Boot("Redirect");
        }
        Assert.Equal("Last", SceneLoader.ActiveSceneName);
        Assert.Equal(["redirect:create", "redirect:destroy", "next:create", "next:destroy", "last:create"], Recorder.Journal);

        host.RunFrames(1);
        Assert.Equal("Last", SceneLoader.ActiveSceneName);
        // Taking three entries shows that nothing was journalled between the creation and the
        // start.
        Assert.Equal(["last:create", "last:start", "last:update"], Recorder.Journal.TakeLast(3));
        Assert.Null(SceneFinder.FindObject("next"));
    }
}

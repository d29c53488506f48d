using System.Collections;
using Vornel.Platform;
using Vornel.Platform.Tests.UI;

namespace Vornel.Platform.Tests;

/// <summary>A scene built in steps, spread over frames by a host that gives each frame room for a few pieces of the load.</summary>
public class SpreadLoadingTests : IDisposable
{
    readonly HeadlessHost host = new();
    // The pieces each frame has room for; the answer the engine gets is counted down per frame, as a window host's clock would.
    int piecesPerFrame = 1;
    int roomLeft;

    public SpreadLoadingTests()
    {
        Recorder.Journal.Clear();
        host.Engine.RegisterSceneInSteps("Steps", ThreeSteps);
        host.Engine.RegisterScene("Menu", () => new SceneObject("menu").AddComponent<Recorder>().Label = "menu");
    }

    public void Dispose() => host.Dispose();

    static IEnumerable ThreeSteps()
    {
        new SceneObject("a").AddComponent<Recorder>().Label = "a";
        yield return null;
        new SceneObject("b").AddComponent<Recorder>().Label = "b";
        Recorder.Journal.Add("b built, a found: " + (SceneFinder.FindObject("a") != null));
        yield return null;
        var c = new SceneObject("c").AddComponent<Recorder>();
        c.Label = "c";
        c.OnStartDo = () =>
        {
            // A start hook handing on two parts, the first of which hands on one of its own: they run in that order.
            SceneLoader.RunInLoad(() =>
            {
                Recorder.Journal.Add("c part 1");
                SceneLoader.RunInLoad(() => Recorder.Journal.Add("c part 1's own"));
            });
            SceneLoader.RunInLoad(() => Recorder.Journal.Add("c part 2"));
        };
    }

    void Spread()
    {
        host.Engine.SceneLoadRoom = () => roomLeft-- > 0;
    }

    void Frame()
    {
        roomLeft = piecesPerFrame;
        host.RunFrames(1);
    }

    // What happened in the frame, taken off the journal.
    List<string> FrameJournal()
    {
        Frame();
        var entries = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return entries;
    }

    static readonly string[] WholeOrder =
    [
        "menu:destroy", "a:create", "b built, a found: True", "b:create", "c:create",
        "a:start", "b:start", "c:start", "c part 1", "c part 1's own", "c part 2",
    ];

    // The menu running, with a button that asks for the scene in steps at the next frame.
    void MenuAskingForTheSteps()
    {
        host.Boot("Menu");
        Frame();
        new SceneObject("go").AddComponent<EveryFrame>().Run = () => SceneLoader.Load("Steps");
        Recorder.Journal.Clear();
    }

    [Fact]
    public void Without_a_room_answer_the_scene_is_built_whole_and_started_at_the_next_frame_as_a_scene_of_one_step()
    {
        MenuAskingForTheSteps();

        Assert.Equal(["menu:update", .. WholeOrder[..5]], FrameJournal());
        Assert.False(host.Engine.IsLoadingScene);
        Assert.Equal([.. WholeOrder[5..], "a:update", "b:update", "c:update"], FrameJournal());
    }

    [Fact]
    public void Spread_over_frames_each_piece_lands_in_a_frame_of_its_own_in_the_same_order_and_nothing_updates_until_the_scene_is_complete()
    {
        MenuAskingForTheSteps();
        Spread();

        // The frame that asked for the scene: the old scene goes and the first step is built whatever the room.
        piecesPerFrame = 0;
        var frames = new List<List<string>> { FrameJournal() };
        Assert.Equal(["menu:update", "menu:destroy", "a:create"], frames[0]);
        Assert.True(host.Engine.IsLoadingScene);
        piecesPerFrame = 1;
        while (host.Engine.IsLoadingScene && frames.Count < 20)
            frames.Add(FrameJournal());

        Assert.Equal(WholeOrder, frames.SelectMany(f => f).Skip(1));
        // One piece a frame: a build step with its creation hooks, a start hook, a handed-on part.
        Assert.Equal(
        [
            ["b built, a found: True", "b:create"], ["c:create"], ["a:start"], ["b:start"], ["c:start"],
            ["c part 1"], ["c part 1's own"], ["c part 2"],
        ], frames.Skip(1));
        Assert.Equal(["a:update", "b:update", "c:update"], FrameJournal());
    }

    [Fact]
    public void A_frame_with_room_for_more_runs_as_many_pieces_and_a_scene_asked_for_meanwhile_replaces_the_load()
    {
        Spread();
        piecesPerFrame = roomLeft = 3;
        host.Boot("Steps");
        Assert.Equal(["a:create", "b built, a found: True", "b:create", "c:create"], Recorder.Journal);
        Assert.True(host.Engine.IsLoadingScene);
        Recorder.Journal.Clear();

        Assert.Equal(["a:start", "b:start", "c:start"], FrameJournal());
        // Asked for by a handed-on part still to come would be too late: the menu is asked for now, between frames.
        SceneLoader.Load("Menu");
        Assert.Equal(["c:destroy", "b:destroy", "a:destroy", "menu:create"], Recorder.Journal);
        Recorder.Journal.Clear();
        Assert.Equal(["menu:start"], FrameJournal());
        Assert.False(host.Engine.IsLoadingScene);
        Assert.Equal(["menu:update"], FrameJournal());
    }

    [Fact]
    public void A_step_that_fails_is_reported_and_the_scene_keeps_what_was_built()
    {
        Spread();
        host.Engine.RegisterSceneInSteps("Broken", Broken);
        host.Boot("Broken");
        for (int i = 0; i < 5; i++)
            Frame();

        Assert.False(host.Engine.IsLoadingScene);
        Assert.Contains(host.Log.Errors, l => l.Contains("Building scene \"Broken\" failed", StringComparison.Ordinal));
        Assert.Equal(["kept:create", "kept:start", "kept:update"], Recorder.Journal.Take(3));
        Assert.Null(SceneFinder.FindObject("never"));

        static IEnumerable Broken()
        {
            new SceneObject("kept").AddComponent<Recorder>().Label = "kept";
            yield return null;
            throw new InvalidOperationException("a missing part");
        }
    }
}

/*
 * Checks the life of scene objects and their components: the order of the create, start, update
 * and destroy hooks, activity in the hierarchy, searching, and placement under parents. Recorder
 * writes its hook calls into one static journal, and the tests compare that journal, or a part of
 * it after clearing, with the expected order. A typical test boots an empty scene, builds objects
 * with Make, runs single frames, and changes the scene between frames or from inside an update
 * through OnUpdateDo. Marker carries a number that identifies a component, and DestroysAgain tries
 * destruction from within its own destruction hook.
 */
using Vornel.Platform;

namespace Vornel.Platform.Tests;

/// <summary>Writes every hook call into a shared journal.</summary>
sealed class Recorder : Component, IUpdatable
{
    /// <summary>
    /// Static, so that the hooks of several recorders land in one list and their order relative to
    /// one another can be compared.
    /// </summary>
    public static List<string> Journal { get; } = [];

    public string Label = "";
    public Action<Recorder>? OnUpdateDo;
    public Action? OnStartDo;
    public int Updates;

    // A component added at run time is created at once, before its fields are set: fall back to the object's name.
    string Tag => Label == "" ? Name : Label;

    protected internal override void OnCreate() => Journal.Add(Tag + ":create");

    protected internal override void OnStart()
    {
        Journal.Add(Tag + ":start");
        OnStartDo?.Invoke();
    }

    /// <summary>
    /// Counts and journals before calling the test's action. The action therefore sees the number
    /// of the current update, and what it causes appears in the journal after this update's own
    /// entry.
    /// </summary>
    public void OnUpdate()
    {
        Updates++;
        Journal.Add(Tag + ":update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void OnDestroyed() => Journal.Add(Tag + ":destroy");

    /// <summary>
    /// Lets tests and other components' actions call the pausing methods that a component otherwise
    /// uses on itself.
    /// </summary>
    public void Pause() => PauseUpdates();

    public void Resume() => ResumeUpdates();
}

sealed class Marker : Component
{
    public int Value;
}

/// <summary>Destroys itself (or its whole object) again from its own destruction hook.</summary>
sealed class DestroysAgain : Component
{
    public bool WholeObject;
    /// <summary>
    /// Counted before the cap is checked, so a second run of the hook is noticed even if it
    /// destroys nothing more.
    /// </summary>
    public int HookRuns;

    protected internal override void OnDestroyed()
    {
        HookRuns++;
        // The cap keeps a faulty engine from recursing until the stack runs out.
        if (HookRuns > 3)
            return;
        if (WholeObject)
            SceneObject.DestroyImmediate(SceneObject);
        else
            SceneObject.DestroyImmediate(this);
    }
}

public class SceneLifecycleTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// The test framework makes a new instance for each test, but the journal is static and would
    /// still hold the entries of the test before.
    /// </summary>
    public SceneLifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The label equals the object's name, so the create entry, written before Label is set, reads
    /// the same as the later ones.
    /// </summary>
    static Recorder Make(string label, SceneObject? parent = null)
    {
        var o = new SceneObject(label, parent);
        var r = o.AddComponent<Recorder>();
        r.Label = label;
        return r;
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_every_change_of_an_ancestor_a_parent_or_a_destruction_after_it_was_asked()
    {
        host.BootEmpty();
        var top = new SceneObject("Top");
        var middle = new SceneObject("Middle", top);
        var leaf = new SceneObject("Leaf", middle);
        var other = new SceneObject("Other");
        // Asking once before the changes matters: an answer remembered here would be wrong after
        // the next steps unless they renew it.
        Assert.True(leaf.ActiveInHierarchy);

        top.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.SetParent(other);
        Assert.True(leaf.ActiveInHierarchy);
        other.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // Put back under Middle while Top is still inactive, so the leaf becomes active through
        // the change two levels above it.
        leaf.SetParent(middle);
        top.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        // The copy is placed under an inactive parent, so it and its copied child must take their
        // activity from Other and not from the active original.
        var copy = SceneObject.Instantiate(middle, other);
        Assert.False(copy.ActiveInHierarchy);
        Assert.False(copy.GetChild(0).ActiveInHierarchy);
        other.SetActive(true);
        Assert.True(copy.GetChild(0).ActiveInHierarchy);
        // Destroying Middle takes its child Leaf with it, and both then read as inactive although
        // Top is active.
        SceneObject.DestroyImmediate(middle);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(middle.ActiveInHierarchy);
    }

    [Fact]
    public void A_paused_hook_is_passed_over_in_order_until_it_resumes_even_when_it_pauses_itself()
    {
        host.BootEmpty();
        var first = Make("first");
        var second = Make("second");
        var third = Make("third");
        host.RunFrames(1);
        // Takes effect in frame 2: second is called, pauses itself and is passed over in frame 3.
        // That gives the counts: first stays at 1 from before its pause, second reaches 2 and
        // third 3.
        second.OnUpdateDo = self => self.Pause();
        first.Pause();
        host.RunFrames(2);
        Assert.Equal((1, 2, 3), (first.Updates, second.Updates, third.Updates));

        // Resumed from another hook in the same frame: called in its own place from the next pass on.
        third.OnUpdateDo = _ => first.Resume();
        // Without this, second would pause itself again in its next update and be missing from the
        // second pass.
        second.OnUpdateDo = null;
        second.Resume();
        Recorder.Journal.Clear();
        // In the first pass first's place has gone by when third resumes it, so only second and
        // third run; the next pass calls it ahead of both.
        host.RunFrames(2);
        Assert.Equal(["second:update", "third:update", "first:update", "second:update", "third:update"], Recorder.Journal);
    }

    [Fact]
    public void Scene_objects_are_all_created_before_any_starts_and_start_before_their_first_frame()
    {
        host.Boot("Hooks", () =>
        {
            var a = new SceneObject("a").AddComponent<Recorder>();
            a.Label = "a";
            var b = new SceneObject("b").AddComponent<Recorder>();
            b.Label = "b";
        });
        // Booting creates the objects but starts none of them; starting is left to the first
        // frame.
        Assert.Equal(["a:create", "b:create"], Recorder.Journal);

        host.RunFrames(1);
        Assert.Equal(["a:create", "b:create", "a:start", "b:start", "a:update", "b:update"], Recorder.Journal);
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_before_its_own_first_frame()
    {
        host.BootEmpty();
        var spawner = Make("spawner");
        spawner.OnUpdateDo = self =>
        {
            // Limited to the first update, so that one object is spawned and not another in each
            // later frame.
            if (self.Updates == 1)
                Make("late");
        };
        host.RunFrames(1);
        Assert.Equal(["spawner:create", "spawner:start", "spawner:update", "late:create"], Recorder.Journal);

        Recorder.Journal.Clear();
        host.RunFrames(1);
        // The late object starts ahead of the spawner's update because starts are handled before
        // the walk over the update hooks.
        Assert.Equal(["late:start", "spawner:update", "late:update"], Recorder.Journal);
    }

    [Fact]
    public void An_inactive_object_starts_in_the_first_frame_it_is_active()
    {
        host.BootEmpty();
        var r = Make("hidden");
        r.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(["hidden:create"], Recorder.Journal);
        r.SceneObject.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(["hidden:create", "hidden:start", "hidden:update"], Recorder.Journal);
    }

    // Frames in which nothing waiting could start are skipped; each way of becoming active still starts it in that frame.
    [Theory]
    [InlineData("its parent activated")]
    [InlineData("moved under an active parent")]
    [InlineData("its object activated while others are created")]
    public void A_component_waiting_for_an_inactive_parent_starts_whichever_way_it_becomes_active(string how)
    {
        host.BootEmpty();
        var hiddenParent = new SceneObject("hiddenParent");
        hiddenParent.SetActive(false);
        var r = Make("waiting", hiddenParent);
        var other = Make("other");
        // These frames pass with the component waiting in vain, so the engine has had the chance
        // to skip it before it becomes active.
        host.RunFrames(3);
        switch (how)
        {
            case "its parent activated":
                hiddenParent.SetActive(true);
                break;
            case "moved under an active parent":
                r.SceneObject.SetParent(other.SceneObject);
                break;
            default:
                // Out from under the hidden parent, the object's own flag now keeps it inactive. A
                // newcomer is then created before the flag is set again, so the activation happens
                // while another component is also waiting to start.
                r.SceneObject.SetParent(null);
                r.SceneObject.SetActive(false);
                host.RunFrames(1);
                Recorder.Journal.Clear();
                Make("newcomer");
                r.SceneObject.SetActive(true);
                break;
        }
        // Clears what the set-up wrote, so the start must come from the one frame that follows the
        // activation.
        Recorder.Journal.Clear();
        host.RunFrames(1);
        Assert.Contains("waiting:start", Recorder.Journal);
        Assert.Contains("waiting:update", Recorder.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destruction_waits_for_the_end_of_the_frame_unless_immediate(bool immediate)
    {
        host.BootEmpty();
        var victim = Make("victim");
        var child = Make("child", victim.SceneObject);
        // Made last, so in the second frame the victim has already been updated when the killer
        // acts. That is why one victim update is expected in both cases.
        var killer = Make("killer");
        bool seenDestroyedInSameFrame = false;
        killer.OnUpdateDo = self =>
        {
            if (self.Updates != 2)
                return;
            if (immediate)
                SceneObject.DestroyImmediate(victim.SceneObject);
            else
                SceneObject.Destroy(victim.SceneObject);
            // Comparing with null asks whether the object counts as destroyed. With the delayed
            // call it is still alive at this point and is gone once the frame has ended.
            seenDestroyedInSameFrame = victim == null;
        };
        host.RunFrames(1);
        Recorder.Journal.Clear();
        host.RunFrames(1);

        Assert.Equal(immediate, seenDestroyedInSameFrame);
        Assert.True(victim == null);
        Assert.True(child == null);
        Assert.Contains("victim:destroy", Recorder.Journal);
        Assert.Contains("child:destroy", Recorder.Journal);
        // The victim ran its hook this frame only when it came first in the walk and was not destroyed yet.
        Assert.Equal(1, Recorder.Journal.Count(l => l == "victim:update"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_destruction_hook_that_destroys_again_runs_once(bool wholeObject, bool onChild)
    {
        host.BootEmpty();
        var root = new SceneObject("root");
        // With onChild the hook runs because the parent is being destroyed, so the second call
        // comes from inside the destruction of a larger tree.
        var holder = onChild ? new SceneObject("child", root) : root;
        var again = holder.AddComponent<DestroysAgain>();
        again.WholeObject = wholeObject;
        host.RunFrames(1);

        SceneObject.DestroyImmediate(root);

        // The nested destruction must find the object or component already being destroyed and do
        // nothing; otherwise the hook would run again.
        Assert.Equal(1, again.HookRuns);
        Assert.True(root == null);
        Assert.True(again == null);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_kept_reference_to_a_destroyed_object_reads_as_none_but_keeps_its_fields()
    {
        host.BootEmpty();
        var o = new SceneObject("gone");
        var marker = o.AddComponent<Marker>();
        marker.Value = 7;
        o.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        SceneObject.DestroyImmediate(o);

        // These comparisons use the engine's own meaning of null, and the variables still refer to
        // real objects, which is why their fields can be read below.
        Assert.True(o == null);
        Assert.True(marker == null);
        Assert.False(o);
        Assert.Equal(7, marker!.Value);
        Assert.Equal("gone", o!.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), o.LocalPosition);
        // Engine calls on it do nothing or answer none.
        Assert.Null(o.GetComponent<Marker>());
        // The calls on the destroyed object must return without throwing, and the component added
        // to it must itself read as none.
        o.SetActive(false);
        o.SetParent(new SceneObject("other"));
        SceneObject.Destroy(o);
        Assert.True(o.AddComponent<Marker>() == null);
        Assert.Null(marker.GetComponent<Marker>());
    }

    [Fact]
    public void Finding_by_type_skips_inactive_objects_and_destroyed_components()
    {
        host.BootEmpty();
        var hiddenParent = new SceneObject("hidden");
        // Has no inactive flag of its own; it is hidden through its parent, which the search has
        // to take into account.
        new SceneObject("in hidden", hiddenParent).AddComponent<Marker>().Value = 1;
        hiddenParent.SetActive(false);
        new SceneObject("visible").AddComponent<Marker>().Value = 2;
        var dead = new SceneObject("dead").AddComponent<Marker>();
        dead.Value = 3;
        SceneObject.DestroyImmediate(dead.SceneObject);

        Assert.Equal(2, SceneFinder.FindObjectOfType<Marker>()!.Value);
        Assert.Equal([2], SceneFinder.FindObjectsOfType<Marker>().Select(m => m.Value));
        // Asking for inactive objects brings back 1 but not 3: a destroyed component is left out
        // even then.
        Assert.Equal([1, 2], SceneFinder.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.Value));
    }

    [Theory]
    [InlineData(false, new int[0])]
    [InlineData(true, new[] { 1, 2 })]
    public void Looking_down_from_under_an_inactive_parent_finds_components_only_when_inactive_ones_are_asked_for(bool includeInactive, int[] expected)
    {
        host.BootEmpty();
        var hiddenParent = new SceneObject("hidden");
        var start = new SceneObject("start", hiddenParent);
        start.AddComponent<Marker>().Value = 1;
        new SceneObject("below", start).AddComponent<Marker>().Value = 2;
        hiddenParent.SetActive(false);

        var all = new List<Marker>();
        // The search begins with the starting object itself, so 1 comes before the 2 below it.
        // Start's own flag is on, but the hidden parent makes it inactive, and without
        // includeInactive nothing is found.
        start.GetComponentsInChildren(all, includeInactive);

        Assert.Equal(expected, all.Select(m => m.Value));
        Assert.Equal(expected.Length > 0 ? expected[0] : null, start.GetComponentInChildren<Marker>(includeInactive)?.Value);
    }

    [Fact]
    public void Additions_and_removals_during_the_walk_do_not_disturb_it()
    {
        host.BootEmpty();
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        a.OnUpdateDo = self =>
        {
            if (self.Updates == 2)
            {
                // Removes b after a's turn and before its own. The walk must not call b, and
                // closing the gap must not make it skip c.
                SceneObject.DestroyImmediate(b.SceneObject);
                Make("d");
            }
        };
        host.RunFrames(1);
        Recorder.Journal.Clear();
        host.RunFrames(1);
        Assert.Equal(["a:update", "b:destroy", "d:create", "c:update"], Recorder.Journal);
        Recorder.Journal.Clear();
        host.RunFrames(1);
        // Created during the previous walk, d was left out of it; it now starts first and is
        // updated in its place at the end.
        Assert.Equal(["d:start", "a:update", "c:update", "d:update"], Recorder.Journal);
        Assert.True(c != null);
    }

    [Fact]
    public void Identifiers_are_unique_among_objects()
    {
        host.BootEmpty();
        var ids = Enumerable.Range(0, 50).Select(i => new SceneObject("o" + i).InstanceId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void World_placement_follows_the_parent_chain_and_survives_reparenting()
    {
        host.BootEmpty();
        var parent = new SceneObject("parent") { LocalPosition = new(10, 0, 0), LocalScale = new(2, 2, 2) };
        var child = new SceneObject("child", parent) { LocalPosition = new(1, 1, 0) };
        // The local offset is scaled by the parent and then moved by it: 10 + 2 × 1 = 12 and 0 + 2
        // × 1 = 2.
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Position);

        var other = new SceneObject("other") { LocalPosition = new(-5, 0, 0) };
        child.SetParent(other);
        // Reparenting keeps the world placement by default, so the local values are recalculated:
        // 12 - (-5) = 17 along x, and a local scale of 2 under a parent of scale 1.
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Position);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), child.LossyScale);

        // Without keeping the world placement the local position stays at the 17 worked out under
        // the other parent, and the object moves in the world instead.
        child.SetParent(parent, keepWorldPlacement: false);
        Assert.Equal(new System.Numerics.Vector3(17, 2, 0), child.LocalPosition);
        Assert.Equal("parent/child", child.Path);
        Assert.Equal(0, child.GetSiblingIndex());
    }
}

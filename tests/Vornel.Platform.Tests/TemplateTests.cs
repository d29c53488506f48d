/*
 * Checks what SceneObject.Instantiate carries from a template, or from a live object, into a copy.
 * Plain data is duplicated, assets and objects outside the tree are shared, references inside the
 * tree are turned to the copy's own objects, and runtime state stays behind. Holder and Mixed are
 * components with fields of these kinds; a test fills them, copies, and compares the copy with its
 * source. CodeWarmup can prepare the copying beforehand, and the results must be the same with and
 * without it.
 */
using Vornel.Platform;

namespace Vornel.Platform.Tests;

/// <summary>
/// A DataAsset is shared by copies, while the plain classes Stat and Stats below are duplicated.
/// The test tells the two apart by reference.
/// </summary>
sealed class SharedConfig : DataAsset
{
    public float Bound;
}

sealed class Stat
{
    public SharedConfig? Config;
    public float Value;
    /// <summary>
    /// Points back at the Stats whose list holds this Stat, which closes a cycle. A copy has to
    /// lead to the new Stats here, not to the template's and not to a third one.
    /// </summary>
    public Stats? Owner;
}

sealed class Stats
{
    public List<Stat> List = [];
}

/// <summary>
/// Has a member for each kind of reference a copy must treat in its own way: owned data, a child in
/// the same tree, a component outside it, a picture and event handlers. Created counts the OnCreate
/// calls, which shows when a component really comes to life.
/// </summary>
sealed class Holder : Component
{
    public Stats Stats = new();
    public List<int> Numbers = [];
    public SceneObject? ChildRef;
    public Holder? Outside;
    public Picture? Look;
    public event Action? Changed;
    public int Created;

    /// <summary>
    /// An event can be compared with null only inside the class that declares it, so tests ask
    /// through this.
    /// </summary>
    public bool HasHandlers => Changed != null;

    public void Subscribe(Action a) => Changed += a;

    protected internal override void OnCreate() => Created++;
}

/// <summary>Authored settings next to runtime state of every kind a component keeps.</summary>
sealed class Mixed : Component
{
    /// <summary>
    /// The comparer is part of what must be copied. With a default one, a copy holding "Cat" would
    /// not find "CAT".
    /// </summary>
    public Dictionary<string, int> ByName = new(StringComparer.OrdinalIgnoreCase);
    public HashSet<string> Tags = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The attribute makes a private field count as authored, so it is copied. The unmarked private
    /// fields below are runtime state and are not.
    /// </summary>
    [Authored]
    int authoredPrivate;

    /// <summary>
    /// The field target puts the attribute on the property's backing field, where the value is
    /// stored. RuntimeProperty has no such mark, and a copy starts it at -1 again.
    /// </summary>
    [field: Authored]
    public float AuthoredProperty { get; set; }

    public float RuntimeProperty { get; set; } = -1;

    public System.Numerics.Vector3 Offset;
    public DayOfWeek Day;

    readonly List<int> scratch = [];
    Dictionary<int, string>? cache;
    int counter = 7;
    Routine? running;

    public int AuthoredPrivate
    {
        get => authoredPrivate;
        set => authoredPrivate = value;
    }

    public List<int> Scratch => scratch;

    public Dictionary<int, string>? Cache => cache;

    public int Counter => counter;

    public Routine? Running => running;

    /// <summary>
    /// Moves the runtime members off their initial values, for example the counter from 7 to 99 and
    /// the cache from null to one entry, so that anything leaking into a copy can be seen.
    /// </summary>
    public void UseAtRunTime()
    {
        scratch.Add(1);
        cache = new() { [1] = "one" };
        counter = 99;
        RuntimeProperty = 5;
        running = StartRoutine(Forever());
    }

    /// <summary>
    /// Does not end by itself, so the routine is still pending when the copy is made and the
    /// pending count can be checked.
    /// </summary>
    static System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return new WaitSeconds(1);
    }
}

public class TemplateTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_copy_owns_its_plain_data_shares_assets_and_points_inside_at_its_own_tree()
    {
        host.BootEmpty();
        // Stands outside the template's tree, so the copies must keep pointing at this very
        // object.
        var outside = new SceneObject("outside").AddComponent<Holder>();
        var config = new SharedConfig { Bound = 5 };
        var picture = new Picture("sprites/x");

        var template = SceneObject.CreateTemplate("unit");
        var child = new SceneObject("effect", template);
        var holder = template.AddComponent<Holder>();
        var stats = new Stats();
        stats.List.Add(new Stat { Config = config, Value = 3, Owner = stats });
        holder.Stats = stats;
        holder.Numbers.Add(1);
        holder.ChildRef = child;
        holder.Outside = outside;
        holder.Look = picture;
        holder.Subscribe(() => { });
        // Adding a component to a template does not run OnCreate. It runs once in each copy, where
        // Created is 1.
        Assert.Equal(0, holder.Created);

        // Two copies are made because they must be separate from each other as well as from the
        // template.
        var a = SceneObject.Instantiate(holder);
        var b = SceneObject.Instantiate(holder);

        Assert.Equal(1, a.Created);
        Assert.NotSame(holder.Stats, a.Stats);
        Assert.NotSame(a.Stats, b.Stats);
        Assert.NotSame(a.Stats.List, b.Stats.List);
        Assert.NotSame(a.Stats.List[0], b.Stats.List[0]);
        // The cycle is closed inside the copy: the Owner is the same object as the copy's own
        // Stats.
        Assert.Same(a.Stats, a.Stats.List[0].Owner);
        Assert.Same(config, a.Stats.List[0].Config);
        Assert.Same(picture, a.Look);
        Assert.NotSame(holder.Numbers, a.Numbers);
        Assert.Same(a.SceneObject.GetChild(0), a.ChildRef);
        Assert.Same(outside, a.Outside);
        Assert.False(a.HasHandlers);

        // Writing to one copy and reading the others shows the separation by effect, not just by
        // reference.
        a.Stats.List[0].Value = 99;
        Assert.Equal(3, b.Stats.List[0].Value);
        Assert.Equal(3, holder.Stats.List[0].Value);
        Assert.True(template.IsTemplate);
        Assert.False(a.SceneObject.IsTemplate);
    }

    [Fact]
    public void Copies_planned_on_another_thread_and_a_rehearsed_copy_leave_no_trace_and_later_copies_whole()
    {
        host.BootEmpty();
        var template = SceneObject.CreateTemplate("unit");
        var child = new SceneObject("effect", template);
        var holder = template.AddComponent<Holder>();
        holder.Stats.List.Add(new Stat { Value = 3, Owner = holder.Stats });
        holder.Numbers.AddRange([4, 5]);
        holder.ChildRef = child;
        var mixed = template.AddComponent<Mixed>();
        mixed.ByName["Key"] = 1;

        // As the scene's preparation does: the plans on a worker, then one copy thrown away on the game's thread.
        var planning = new Thread(() => CodeWarmup.PlanTemplateCopies([typeof(Holder).Assembly, typeof(Component).Assembly]));
        planning.Start();
        // Waiting here means the plans are finished before the rehearsal uses the template.
        planning.Join();
        SceneObject.RehearseCopy(template);

        // Inactive objects are searched too, so a rehearsed copy that was merely hidden would be
        // found. The checks after it make sure the template itself was not changed.
        Assert.Empty(SceneFinder.FindObjectsOfType<Holder>(includeInactive: true));
        Assert.Equal(0, holder.Created);
        Assert.Single(holder.Stats.List);
        Assert.Equal(1, template.ChildCount);
        var copy = SceneObject.Instantiate(holder);
        Assert.Equal(1, copy.Created);
        Assert.NotSame(holder.Stats.List[0], copy.Stats.List[0]);
        Assert.Same(copy.Stats, copy.Stats.List[0].Owner);
        Assert.Equal(3, copy.Stats.List[0].Value);
        Assert.Equal([4, 5], copy.Numbers);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Same(copy.SceneObject.GetChild(0), copy.ChildRef);
        Assert.Equal(1, copy.GetComponent<Mixed>()!.ByName["KEY"]);
        Assert.Single(SceneFinder.FindObjectsOfType<Holder>());
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Under a parent the copy keeps the template's local position, so (10, 10) and (1, 2) give
    /// (11, 12) in the world. With an explicit position the template's own (1, 2) is replaced, and
    /// the copy becomes a root of the active scene.
    /// </summary>
    [Fact]
    public void Instantiate_places_the_copy_under_a_parent_or_at_a_position()
    {
        host.BootEmpty();
        var template = SceneObject.CreateTemplate("thing");
        template.LocalPosition = new(1, 2, 0);
        var parent = new SceneObject("parent") { LocalPosition = new(10, 10, 0) };

        var under = SceneObject.Instantiate(template, parent);
        Assert.Same(parent, under.Parent);
        Assert.Equal(new System.Numerics.Vector3(11, 12, 0), under.Position);

        var placed = SceneObject.Instantiate(template, new System.Numerics.Vector3(5, 5, 0), System.Numerics.Quaternion.Identity);
        Assert.Null(placed.Parent);
        Assert.Equal(new System.Numerics.Vector3(5, 5, 0), placed.Position);
        Assert.Contains(placed, host.Engine.ActiveScene!.RootObjects);
    }

    /// <summary>
    /// Goes through both ways of naming a template, by object and by component. Neither may throw
    /// or leave a half-made object among the scene's roots, and one error line says why there is no
    /// copy.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copying_a_destroyed_template_answers_none_with_an_error_line(bool byComponent)
    {
        host.BootEmpty();
        var template = SceneObject.CreateTemplate("Unit");
        var holder = template.AddComponent<Holder>();
        SceneObject.DestroyImmediate(template);

        EngineObject copy = byComponent ? SceneObject.Instantiate(holder) : SceneObject.Instantiate(template);

        Assert.True(copy == null);
        Assert.Empty(host.Engine.ActiveScene!.RootObjects);
        Assert.Contains("destroyed", Assert.Single(host.Log.Errors));
    }

    /// <summary>
    /// Values are taken at the moment of the copy: the first stays at 1 after the template moves on
    /// to 2.
    /// </summary>
    [Fact]
    public void Changing_a_template_after_a_copy_changes_only_later_copies()
    {
        host.BootEmpty();
        var template = SceneObject.CreateTemplate("t");
        var marker = template.AddComponent<Marker>();
        marker.Value = 1;
        var first = SceneObject.Instantiate(marker);
        marker.Value = 2;
        var second = SceneObject.Instantiate(marker);
        Assert.Equal(1, first.Value);
        Assert.Equal(2, second.Value);
    }

    // Planned ahead, the values are copied by compiled code instead of reflection: the same copy.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_takes_authored_state_only_and_keeps_comparers(bool plannedAhead)
    {
        if (plannedAhead)
            CodeWarmup.PlanTemplateCopies([typeof(Mixed).Assembly]);
        host.BootEmpty();
        // A live object used as a template: its runtime state must not travel into the copy.
        var original = new SceneObject("original").AddComponent<Mixed>();
        original.ByName["Cat"] = 1;
        original.Tags.Add("Fast");
        original.AuthoredPrivate = 4;
        original.AuthoredProperty = 2.5f;
        original.Offset = new(1, 2, 3);
        original.Day = DayOfWeek.Friday;
        original.UseAtRunTime();
        // Lets a frame pass, so the object has been running for a while when it is copied.
        host.RunFrames(1);

        var copy = SceneObject.Instantiate(original);

        Assert.Equal(1, copy.ByName["CAT"]);
        Assert.Contains("fast", copy.Tags);
        Assert.NotSame(original.ByName, copy.ByName);
        Assert.Equal(4, copy.AuthoredPrivate);
        Assert.Equal(2.5f, copy.AuthoredProperty);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Offset);
        Assert.Equal(DayOfWeek.Friday, copy.Day);

        Assert.Empty(copy.Scratch);
        Assert.NotSame(original.Scratch, copy.Scratch);
        Assert.Null(copy.Cache);
        Assert.Equal(7, copy.Counter);
        Assert.Equal(-1, copy.RuntimeProperty);
        Assert.Null(copy.Running);
        // The one pending routine belongs to the original. A copied routine would make it two.
        Assert.Equal(1, host.Engine.PendingRoutineCount);
    }
}

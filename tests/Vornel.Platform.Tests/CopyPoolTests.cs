/*
 * Checks that a pool of scene object copies can hand out a used copy as if it were newly made.
 * Vitals is a component with each kind of state a copy could carry over, and Fight changes nearly
 * all of it. The tests instantiate from a template, release the copy, instantiate again, and
 * compare the result with a fresh copy through a text description of the whole tree. Other tests
 * cover copies that must not be reused: those with a changed tree, those the pool did not make,
 * and those released during the current frame.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Vornel.Platform;

namespace Vornel.Platform.Tests;

sealed class Modifier
{
    public float Amount;
    /// <summary>
    /// Points back at the component holding the modifier. In a copy it has to point at the copy,
    /// not at the template's component.
    /// </summary>
    public Vitals? Owner;
    // Runtime state of plain data: a fresh copy's modifier starts unused.
    internal int TimesApplied;
}

/// <summary>A unit's state of every kind: authored settings, owned data pointing back into itself, runtime caches and hooks.</summary>
sealed class Vitals : Component, IUpdatable
{
    public int MaxHealth = 10;
    public int Level = 1;
    public List<Modifier> Modifiers = [];
    public Dictionary<string, float> Bonuses = new(StringComparer.OrdinalIgnoreCase);
    public SceneObject? Effects;
    public Vitals? Ally;
    public event Action? Hurt;

    /// <summary>
    /// A private setting that still has to be copied: the template sets it to 0.75, so a copy
    /// showing 1.5 would have kept the initial value instead.
    /// </summary>
    [Authored]
    float cooldownSeconds = 1.5f;

    /// <summary>
    /// Stays -1 until OnCreate runs, so a copy whose creation hook was skipped would show in the
    /// comparison.
    /// </summary>
    int health = -1;
    float cooldownLeft;
    readonly List<int> hitsTaken = [];
    readonly HashSet<string> effectsShown = new(StringComparer.Ordinal);
    Dictionary<int, string>? lastHits;
    Routine? cooling;

    /// <summary>
    /// These count the calls of each hook; a reused copy has to start them from zero again, like
    /// any other state.
    /// </summary>
    public int Creates;
    public int Starts;
    public int Updates;
    public int Destroys;

    public int Health => health;
    public float CooldownLeft => cooldownLeft;
    public bool Listened => Hurt != null;

    public float CooldownSeconds
    {
        get => cooldownSeconds;
        set => cooldownSeconds = value;
    }

    protected internal override void OnCreate()
    {
        Creates++;
        // Taken from the setting at creation, so the copy's MaxHealth must already be in place
        // when this hook runs.
        health = MaxHealth;
    }

    protected internal override void OnStart() => Starts++;

    protected internal override void OnDestroyed() => Destroys++;

    public void OnUpdate() => Updates++;

    // What a fight does to a unit: hurt, levelled, its data changed, a cooldown and a hit effect running.
    public void Fight()
    {
        health -= 4;
        Level = 3;
        MaxHealth = 25;
        hitsTaken.Add(4);
        effectsShown.Add("spark");
        lastHits = new() { [1] = "bite" };
        // Needs the modifier the template was given; on a unit without one this would throw.
        Modifiers[0].Amount = 99;
        Modifiers[0].TimesApplied = 5;
        Modifiers.Add(new Modifier { Amount = 1, Owner = this });
        Bonuses["Speed"] = 3;
        Hurt += () => { };
        cooldownLeft = cooldownSeconds;
        cooling = StartRoutine(Cooling());
        global::Vornel.Platform.Tweens.LocalMove(SceneObject, new Vector3(50, 0, 0), 2f);
        Effects!.SetActive(true);
        Effects.LocalPosition = new Vector3(3, 3, 0);
        SceneObject.Name = "hurt";
    }

    System.Collections.IEnumerator Cooling()
    {
        // Never ends by itself, so the routine is still running when the unit is released, and
        // only the release can stop it.
        while (true)
        {
            cooldownLeft -= 0.1f;
            yield return null;
        }
    }
}

public class CopyPoolTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds "cat" with an inactive child "effects", which has a child "sparks" carrying a Marker.
    /// Effects, Ally and the modifier's Owner all refer to objects inside this tree, so a copy has
    /// to redirect each of them to its own objects.
    /// </summary>
    static (SceneObject Template, Vitals Vitals) UnitTemplate()
    {
        var template = SceneObject.CreateTemplate("cat");
        template.LocalPosition = new Vector3(1, 2, 0);
        var effects = new SceneObject("effects", template);
        effects.SetActive(false);
        new SceneObject("sparks", effects).AddComponent<Marker>().Value = 4;
        var vitals = template.AddComponent<Vitals>();
        vitals.Modifiers.Add(new Modifier { Amount = 2, Owner = vitals });
        vitals.Bonuses["Armour"] = 1;
        vitals.Effects = effects;
        vitals.Ally = vitals;
        vitals.CooldownSeconds = 0.75f;
        return (template, vitals);
    }

    [Fact]
    public void A_reused_copy_equals_a_fresh_copy_field_by_field_after_a_fight_and_is_a_new_object_to_the_scene()
    {
        host.BootEmpty();
        var (template, vitals) = UnitTemplate();
        var pool = new CopyPool();
        var board = new SceneObject("board");
        var first = pool.Instantiate(vitals, board);
        // Read before the release, because the same object is expected to carry a different id in
        // its second life.
        var firstId = first.InstanceId;
        // Lets the first copy go through its start and update hooks before the fight, so the
        // counters also hold values that have to be reset.
        host.RunFrames(2);
        first.Fight();
        host.RunFrames(3);

        pool.Release(first);
        Assert.Equal(1, first.Destroys);
        // The variable still holds the object; the comparison with null is true because a
        // destroyed scene object counts as equal to null.
        Assert.True(first == null);
        Assert.Empty(board.Children);
        Assert.Equal(1, pool.SpentCount);

        var reused = pool.Instantiate(vitals, board);
        // Made straight from the template without the pool, as the model the reused copy is
        // compared with.
        var fresh = SceneObject.Instantiate(vitals, board);

        // Assert.Same compares references, so this holds even though the object was destroyed in
        // between.
        Assert.Same(first, reused);
        Assert.Equal(0, pool.SpentCount);
        Assert.NotEqual(firstId, reused.InstanceId);
        Assert.Equal(Describe(fresh.SceneObject), Describe(reused.SceneObject));
        // Its own data, not the template's nor the fresh copy's; references into the tree point at its own objects.
        Assert.NotSame(vitals.Modifiers, reused.Modifiers);
        Assert.Same(reused, reused.Modifiers[0].Owner);
        Assert.Same(reused.SceneObject.GetChild(0), reused.Effects);
        Assert.Same(reused, reused.Ally);
        // The endless cooldown routine of the first life would be counted here if the release had
        // left it running.
        Assert.Equal(0, host.Engine.PendingRoutineCount);

        host.RunFrames(2);
        // Through the hooks a fresh copy goes through, once each, and updated once a frame like it; its old routine
        // and slide are gone with its first life.
        Assert.Equal(Describe(fresh.SceneObject), Describe(reused.SceneObject));
        // Destroys was 1 after the release, so the 0 here shows that the counter was reset along
        // with the other state.
        Assert.Equal((1, 1, 0), (reused.Creates, reused.Starts, reused.Destroys));
        Assert.Equal(2, reused.Updates);
        Assert.Equal(new Vector3(1, 2, 0), reused.SceneObject.LocalPosition);
        // Only the reused and the fresh copy are found; the template is not part of the scene.
        Assert.Equal(2, SceneFinder.FindObjectsOfType<Vitals>().Count);
        // The Marker sits below the inactive "effects" child, so the search has to include
        // inactive objects.
        Assert.Equal(2, SceneFinder.FindObjectsOfType<Marker>(includeInactive: true).Count);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Each name picks one branch of the switch below, which adds or removes a child or a component
    /// somewhere in the copy's tree.
    /// </summary>
    public static TheoryData<string> TreeChanges => ["child added", "child destroyed", "component added", "component destroyed"];

    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void A_copy_whose_tree_changed_is_not_reused_and_a_fresh_copy_is_made(string change)
    {
        host.BootEmpty();
        var (template, vitals) = UnitTemplate();
        var pool = new CopyPool();
        var first = pool.Instantiate(vitals);
        var unit = first.SceneObject;
        switch (change)
        {
            case "child added":
                new SceneObject("made in the fight", unit);
                break;
            case "child destroyed":
                SceneObject.DestroyImmediate(unit.GetChild(0));
                break;
            case "component added":
                unit.AddComponent<Marker>();
                break;
            case "component destroyed":
                SceneObject.DestroyImmediate(unit.GetChild(0).GetChild(0).GetComponent<Marker>());
                break;
        }
        pool.Release(first);

        var next = pool.Instantiate(vitals);

        Assert.NotSame(first, next);
        Assert.Equal(Describe(SceneObject.Instantiate(template)), Describe(next.SceneObject));
        // The changed copy is not waiting in the pool either; it was dropped, not merely passed
        // over.
        Assert.Equal(0, pool.SpentCount);
    }

    [Fact]
    public void Only_copies_of_the_pool_are_kept_and_each_template_takes_its_own()
    {
        host.BootEmpty();
        var (_, cat) = UnitTemplate();
        var (_, dog) = UnitTemplate();
        dog.MaxHealth = 40;
        var pool = new CopyPool();
        var stranger = SceneObject.Instantiate(cat);
        var catCopy = pool.Instantiate(cat);
        // The stranger was not made by this pool, so releasing it destroys it without keeping it.
        // The one spent copy counted below is the cat's.
        pool.Release(stranger);
        pool.Release(catCopy);
        Assert.True(stranger == null);
        Assert.Equal(1, pool.SpentCount);

        // A spent cat copy is waiting, but a dog is asked for, so a new copy is made. Its health
        // of 40 comes from the dog template, and the cat copy is still there for the next cat.
        var dogCopy = pool.Instantiate(dog);
        Assert.NotSame(catCopy, dogCopy);
        Assert.Equal(40, dogCopy.Health);
        Assert.Same(catCopy, pool.Instantiate(cat));
    }

    // Runs an action inside the next frame's per-frame hooks, as game code given a copy back would.
    sealed class DuringFrame : Component, IUpdatable
    {
        public Action? Action;

        public void OnUpdate()
        {
            var action = Action;
            // Cleared before the call, so the action runs in one frame only, even if it throws.
            Action = null;
            action?.Invoke();
        }
    }

    /// <summary>
    /// Both ways of giving a copy back, Release and ReleaseLater, have to keep the same rule.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_given_back_in_a_frame_is_taken_up_only_after_that_frame(bool later)
    {
        host.BootEmpty();
        var (_, vitals) = UnitTemplate();
        var pool = new CopyPool();
        var first = pool.Instantiate(vitals);
        host.RunFrames(1);
        Vitals? sameFrame = null;
        new SceneObject("runner").AddComponent<DuringFrame>().Action = () =>
        {
            if (later)
                pool.ReleaseLater(first);
            else
                pool.Release(first);
            // The code that gave it back may still be acting on it in this frame: it must stay destroyed.
            sameFrame = pool.Instantiate(vitals);
        };
        host.RunFrames(1);

        Assert.NotNull(sameFrame);
        Assert.NotSame(first, sameFrame);
        Assert.True(first.IsDestroyed);
        // The frame has ended, so the same object may now be handed out again.
        Assert.Same(first, pool.Instantiate(vitals));
        Assert.Equal(Describe(SceneObject.Instantiate(vitals).SceneObject), Describe(first.SceneObject));
    }

    static string Describe(SceneObject root) => TreeDescription.Of(root);
}

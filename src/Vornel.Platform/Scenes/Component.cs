using System.Collections;

namespace Vornel.Platform;

/// <summary>
/// Behaviour attached to a scene object. Hooks: <see cref="OnCreate"/> when the object is created
/// (after a template copy or a scene build is complete), <see cref="OnStart"/> before the first frame
/// in which the object is active, <see cref="OnDestroyed"/> when it is destroyed. A component that wants
/// a hook every frame implements <see cref="IUpdatable"/>.
/// </summary>
public abstract class Component : EngineObject
{
    protected Component() : base(isComponent: true) { }

    internal bool destroying;
    internal bool created;
    internal bool started;

    // The per-frame hook has said it has nothing to do: the frame passes the component over without a look at its object.
    internal bool updatesPaused;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get => componentOwner!;
        internal set
        {
            componentOwner = value;
            NoteLifeChange();
        }
    }

    public string Name => componentOwner?.Name ?? "";

    /// <summary>Something the draw walk reads of this component changed: its element is drawn afresh next pass.</summary>
    internal void DrawChanged() => DrawChanges.Mark(componentOwner);

    /// <summary>Stores a value the draw walk reads, marking the element when it differs.</summary>
    internal void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        DrawChanges.Mark(componentOwner);
    }

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// For a component with a per-frame hook that has nothing to do for a while: the frame stops calling it, and
    /// skips the look at the component's object too, until <see cref="ResumeUpdates"/>.
    /// </summary>
    protected void PauseUpdates() => updatesPaused = true;

    /// <summary>The frame calls the per-frame hook again, from the next update pass on.</summary>
    protected void ResumeUpdates() => updatesPaused = false;

    /// <summary>Launches a routine on this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => RoutineScheduler.Launch(this, steps, null);

    /// <summary>
    /// The same, in the handle of a finished routine of this component when the scheduler has let go of it (a new
    /// handle otherwise), so a routine launched again and again makes no new handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps, Routine? finished) => RoutineScheduler.Launch(this, steps, finished);

    /// <summary>
    /// A handle of this component's that has finished, for <see cref="StartRoutine(IEnumerator, Routine?)"/>: made with
    /// the component, so even the first launch makes no handle.
    /// </summary>
    public Routine FinishedRoutine() => new(this, ((IEnumerable)Array.Empty<object>()).GetEnumerator());

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    public T? GetComponent<T>() where T : class => Exists(this) ? componentOwner!.GetComponent<T>() : null;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Exists(this) ? componentOwner!.GetComponentInChildren<T>(includeInactive) : null;

    public T? GetComponentInParent<T>() where T : class => Exists(this) ? componentOwner!.GetComponentInParent<T>() : null;

    public T AddComponent<T>() where T : Component, new() => componentOwner!.AddComponent<T>();

    public override string ToString() => GetType().Name + "(" + Name + ")";
}

using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and
/// converts to false, so every kept reference to it reads as none. Note that `is null`,
/// `?.` and `??` bypass the overload: test with `== null` or <see cref="Exists"/>.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = constructingStandIns ? 0 : Interlocked.Increment(ref nextInstanceId);
    }

    // Set while a thread makes objects that only stand for a type as constructed (a copy pool's reset reads them and
    // nothing else sees them): they take no id, so the ids the game's objects take do not depend on when they are made.
    [ThreadStatic]
    internal static bool constructingStandIns;

    /// <summary>Unique among live objects (never reused within a run).</summary>
    public int InstanceId { get; private set; }

    // A spent object taken up again is a new object to everyone who tells objects apart by their id.
    internal void TakeNewId() => InstanceId = Interlocked.Increment(ref nextInstanceId);

    // Both kinds' destroyed state lives here, read without a virtual call: the comparison with null runs
    // for every unit and cell a fight's queries look at, several thousand times a tick.
    internal bool destroyed;

    // A component's object (none until it is attached); always none for a scene object.
    private protected SceneObject? componentOwner;

    readonly bool isComponent;

    static int lifeChanges;

    /// <summary>
    /// Counts the events that can change what some object's <see cref="IsDestroyed"/> answers (a destruction, a
    /// component attached), so a cache of who is alive can tell at a glance that it still holds.
    /// </summary>
    public static int LifeChanges => Volatile.Read(ref lifeChanges);

    internal static void NoteLifeChange() => Interlocked.Increment(ref lifeChanges);

    private protected EngineObject(bool isComponent) : this()
    {
        this.isComponent = isComponent;
    }

    /// <summary>A scene object once destroyed; a component once destroyed, before it is attached, or with its object.</summary>
    // Inlined everywhere: the fight's code asks it of every unit it looks at, and a call each time costs more than the test.
    public bool IsDestroyed
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => destroyed || (isComponent && (componentOwner is null || componentOwner.destroyed));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? obj) => Exists(obj);

    // Two objects are equal when they are the same one, or when neither exists (a destroyed object equals none).
    // The comparison with null comes first: it is by far the most frequent, and needs one destroyed check.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (b is null)
            return a is null || a.IsDestroyed;
        if (a is null)
            return b.IsDestroyed;
        if (ReferenceEquals(a, b))
            return true;
        return a.IsDestroyed && b.IsDestroyed;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

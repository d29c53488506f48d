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
        InstanceId = ++nextInstanceId;
    }

    /// <summary>Unique among live objects (never reused within a run).</summary>
    public int InstanceId { get; }

    public abstract bool IsDestroyed { get; }

    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => Exists(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = !Exists(a);
        bool bNone = !Exists(b);
        if (aNone || bNone)
            return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

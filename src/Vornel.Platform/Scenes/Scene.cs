using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
namespace Vornel.Platform;

/// <summary>The objects of one loaded scene, with the lists the frame loop walks.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = [];
    internal readonly List<Component> all = [];
    // The components with a per-frame hook, each with its hook already cast, so the frame calls it directly.
    internal readonly List<Updatable> updatables = [];
    bool dirty;

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void Register(Component c)
    {
        all.Add(c);
        if (c is IUpdatable hook)
            updatables.Add(new Updatable(c, hook));
    }

    // Removal is deferred to the end of the frame so that a walk over the lists is never disturbed.
    internal void Unregister(Component c)
    {
        dirty = true;
        removals++;
    }

    // Components taken out since the lists were last compacted.
    int removals;

    // Every walk over the lists passes destroyed components over, so they are dropped only once they make up an
    // eighth of the lists (or a few dozen): a unit's death takes out a handful, and each compaction walks them all.
    const int FewRemovals = 32;

    /// <summary>Drops the destroyed components now, however few: a spent object taken up again must not be listed twice.</summary>
    internal void DropDestroyedNow()
    {
        if (!dirty)
            return;
        removals = FewRemovals;
        Compact();
    }

    [MethodImpl(HotCode.Optimised)]
    internal void Compact()
    {
        if (!dirty || (removals < FewRemovals && removals * 8 < all.Count))
            return;
        dirty = false;
        removals = 0;
        // By hand rather than RemoveAll: no delegate call per component, and the kept ones are moved only after the first gap.
        var components = CollectionsMarshal.AsSpan(all);
        int kept = 0;
        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
                continue;
            if (kept != i)
                components[kept] = c;
            kept++;
        }
        all.RemoveRange(kept, components.Length - kept);
        var hooks = CollectionsMarshal.AsSpan(updatables);
        kept = 0;
        for (int i = 0; i < hooks.Length; i++)
        {
            if (hooks[i].Component.IsDestroyed)
                continue;
            if (kept != i)
                hooks[kept] = hooks[i];
            kept++;
        }
        updatables.RemoveRange(kept, hooks.Length - kept);
    }

    /// <summary>The first live component of a type on an active object (or on any object when asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
                return t;
        return null;
    }

    /// <summary>Every live component of a type on an active object (or on any object when asked).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result;
    }

    /// <summary>The same, added to a caller's list (cleared first), so a caller asking again and again allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
                result.Add(t);
    }

    /// <summary>The first live object with a name, anywhere in the scene.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.IsDestroyed)
            return null;
        if (o.Name == name)
            return o;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var found = FindIn(o.GetChild(i), name);
            if (found is not null)
                return found;
        }
        return null;
    }
}

/// <summary>A component with a per-frame hook and that hook.</summary>
internal readonly struct Updatable(Component component, IUpdatable hook)
{
    public readonly Component Component = component;
    public readonly IUpdatable Hook = hook;
}

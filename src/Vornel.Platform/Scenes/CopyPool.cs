using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// Copies of templates kept for reuse: a copy given back is destroyed as any object is (its destruction hooks run,
/// it leaves the scene), then kept; the next copy of the same template takes it up and overwrites it field by field
/// into what a fresh copy would be, new ids and creation hooks included. A copy whose tree changed since (a child or
/// component added or taken away) is dropped and a fresh copy made. Whoever gives a copy back must hold no reference
/// to it that is meant to read as destroyed later: once taken up again it is alive.
/// </summary>
public sealed class CopyPool
{
    readonly Dictionary<SceneObject, Stack<SceneObject>> spent = new(ReferenceEqualityComparer.Instance);
    // Which template each live copy of this pool was made from.
    readonly Dictionary<SceneObject, SceneObject> templateOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many copies of every template wait to be taken up.</summary>
    public int SpentCount
    {
        get
        {
            int count = 0;
            foreach (var (_, copies) in spent)
                count += copies.Count;
            return count;
        }
    }

    /// <summary>A copy of the template (a spent one overwritten when one fits, a fresh one otherwise), as <see cref="SceneObject.Instantiate(SceneObject, SceneObject?)"/> makes.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => Take(template, parent, null, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) => Take(template, null, position, rotation);

    public T Instantiate<T>(T template, SceneObject? parent = null) where T : Component
    {
        if (!EngineObject.Exists(template))
            return SceneObject.Instantiate(template, parent);
        var copy = Take(template.SceneObject, parent, null, null);
        return copy.GetComponent<T>()!;
    }

    SceneObject Take(SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        SceneObject copy;
        if (EngineObject.Exists(template) && spent.TryGetValue(template, out var copies) && TakeFitting(template, copies) is { } fitting)
            copy = Templates.Reuse(template, fitting, parent, position, rotation);
        else
            copy = Templates.Instantiate(template, parent, position, rotation);
        if (EngineObject.Exists(copy) && !ReferenceEquals(copy, template))
            templateOf[copy] = template;
        return copy;
    }

    static SceneObject? TakeFitting(SceneObject template, Stack<SceneObject> copies)
    {
        while (copies.TryPop(out var candidate))
            if (Templates.CanReuse(template, candidate))
                return candidate;
        return null;
    }

    /// <summary>
    /// Destroys a copy this pool made now and keeps it for the template's next copy (a component stands for its
    /// object); any other object is only destroyed.
    /// </summary>
    public void Release(EngineObject? copy)
    {
        var root = copy switch
        {
            SceneObject o => o,
            Component c when c.SceneObject is { } o => o,
            _ => null,
        };
        if (root is null)
            return;
        SceneObject.DestroyImmediate(root);
        if (!templateOf.Remove(root, out var template) || !root.IsDestroyed)
            return;
        if (!spent.TryGetValue(template, out var copies))
            spent[template] = copies = new Stack<SceneObject>();
        copies.Push(root);
    }

    /// <summary>Lets go of every kept copy (a new scene, a new run).</summary>
    public void Clear()
    {
        spent.Clear();
        templateOf.Clear();
    }
}

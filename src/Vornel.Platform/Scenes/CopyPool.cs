using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// Copies of templates kept for reuse: a copy given back is destroyed as any object is (its destruction hooks run,
/// it leaves the scene), then kept; the next copy of the same template takes it up and overwrites it field by field
/// into what a fresh copy would be, new ids and creation hooks included. A copy whose tree changed since (a child or
/// component added or taken away) is dropped and a fresh copy made. Whoever gives a copy back must hold no reference
/// to it that is meant to read as destroyed later: once taken up again it is alive. A copy given back during a frame
/// waits for that frame's end: the code that destroyed it may still be running on it (a hit that ended a fight and
/// rebuilt the board goes on with its attacker and the rest of its targets), and must find it destroyed.
/// </summary>
public sealed class CopyPool
{
    // Per template, the spent copies in the order they were given back, with the frame they were given back in
    // (-1 between frames).
    readonly Dictionary<SceneObject, Queue<(SceneObject Copy, long Frame)>> spent = new(ReferenceEqualityComparer.Instance);
    // Which template each live copy of this pool was made from.
    readonly Dictionary<SceneObject, SceneObject> templateOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether copies given back are kept (on by default); off, <see cref="Release"/> only destroys them.</summary>
    public bool KeepsCopies { get; set; } = true;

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

    static SceneObject? TakeFitting(SceneObject template, Queue<(SceneObject Copy, long Frame)> copies)
    {
        // The ones given back in the running frame come last: the first of them ends the search.
        long running = RunningFrame();
        while (copies.TryPeek(out var candidate) && (candidate.Frame < 0 || candidate.Frame != running))
        {
            copies.Dequeue();
            if (Templates.CanReuse(template, candidate.Copy))
                return candidate.Copy;
        }
        return null;
    }

    static long RunningFrame() => Engine.Current is { InFrame: true } engine ? engine.FrameCount : -1;

    /// <summary>
    /// Destroys a copy this pool made now and keeps it for the template's next copy (a component stands for its
    /// object); any other object is only destroyed.
    /// </summary>
    public void Release(EngineObject? copy) => Keep(copy, now: true);

    /// <summary>
    /// The same with the destruction of <see cref="SceneObject.Destroy"/>: at the end of the frame (at once outside
    /// one); the copy is taken up once it is destroyed.
    /// </summary>
    public void ReleaseLater(EngineObject? copy) => Keep(copy, now: false);

    void Keep(EngineObject? copy, bool now)
    {
        var root = copy switch
        {
            SceneObject o => o,
            Component c when c.SceneObject is { } o => o,
            _ => null,
        };
        if (root is null)
            return;
        if (now)
            SceneObject.DestroyImmediate(root);
        else
            SceneObject.Destroy(root);
        if (!templateOf.Remove(root, out var template) || !(root.IsDestroyed || root.destroyQueued) || !KeepsCopies)
            return;
        if (!spent.TryGetValue(template, out var copies))
            spent[template] = copies = new Queue<(SceneObject, long)>();
        copies.Enqueue((root, RunningFrame()));
    }

    /// <summary>Lets go of every kept copy (a new scene, a new run).</summary>
    public void Clear()
    {
        spent.Clear();
        templateOf.Clear();
    }
}

namespace Vornel.Platform;

/// <summary>
/// The elements whose drawing changed since the last draw pass: a placement, a rectangle, a colour, a picture, a text
/// or a group's opacity. The draw walk draws those (and what lies inside a moved one) afresh and queues every other
/// element's calls of the last frame again, so a frame reads only the objects that changed.
/// </summary>
internal static class DrawChanges
{
    // An interface changed this much between two passes (or never drawn at all) is drawn afresh instead.
    const int MostKept = 4096;

    static readonly List<SceneObject> changed = new(256);

    /// <summary>Moves on when the changes were dropped: every kept drawing is then out of date.</summary>
    internal static long Dropped { get; private set; }

    internal static void Mark(SceneObject? o)
    {
        // Only an element a walk order holds needs noting: one that is in none yet is drawn afresh once it is (a walk order
        // is made again after every change of the structure). So an interface nobody draws (a test's, or a template,
        // which another thread may fill in) keeps nothing here.
        if (o is null || o.drawChanged || o.drawOrder is null)
            return;
        if (changed.Count == MostKept)
            Drop();
        o.drawChanged = true;
        changed.Add(o);
    }

    /// <summary>Hands the changes to the walk orders their elements are in; called once a pass, before the walks.</summary>
    internal static void Deliver()
    {
        var list = changed;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            o.drawChanged = false;
            o.drawOrder?.MarkChanged(o);
        }
        list.Clear();
    }

    static void Drop()
    {
        foreach (var o in changed)
            o.drawChanged = false;
        changed.Clear();
        Dropped++;
    }
}

namespace Vornel.Platform;

/// <summary>
/// Counts changes to anything layout depends on (rectangles, group settings, activity, parents, sibling
/// order, the window size), so the layout pass can tell an unchanged interface from a changed one.
/// </summary>
internal static class LayoutChanges
{
    internal static long Version { get; private set; }

    internal static void Touch() => Version++;

    /// <summary>Stores a layout setting, counting a change only when the value differs.</summary>
    internal static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Touch();
    }
}

/// <summary>The canvases and layout groups of an engine, in the order the frame walks them.</summary>
internal sealed class UiRegistry
{
    readonly List<Canvas> canvases = [];
    readonly List<LayoutGroup> layoutGroups = [];
    long laidOutAt = -1;
    // The groups' order by depth holds until the hierarchy's structure changes or a group comes.
    long groupsSortedAt = -1;

    public static UiRegistry? Current => Engine.Current?.GetService<UiRegistry>();

    /// <summary>Canvases by sorting order (as of the last layout pass), equal orders in creation order.</summary>
    public List<Canvas> Canvases => canvases;

    /// <summary>Layout passes that did work; a pass over an unchanged interface does none.</summary>
    public int LayoutPasses { get; private set; }

    public void Add(Canvas canvas)
    {
        if (canvases.Contains(canvas))
            return;
        canvases.Add(canvas);
        SortCanvases();
        LayoutChanges.Touch();
    }

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    public void Add(LayoutGroup group)
    {
        if (group is null || layoutGroups.Contains(group))
            return;
        layoutGroups.Add(group);
        groupsSortedAt = -1;
        LayoutChanges.Touch();
    }

    public void Remove(LayoutGroup group) => layoutGroups.Remove(group);

    /// <summary>
    /// The frame's layout pass: when anything changed since the last one, puts canvases in sorting order,
    /// fits root canvases to their reference size and applies layout groups, outer groups first.
    /// </summary>
    public void RunLayout()
    {
        if (laidOutAt == LayoutChanges.Version)
            return;
        LayoutPasses++;
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsDestroyed)
                canvases.RemoveAt(i);
            else
                canvases[i].FitRootRect();
        }
        for (int i = layoutGroups.Count - 1; i >= 0; i--)
            if (layoutGroups[i].IsDestroyed)
                layoutGroups.RemoveAt(i);
        if (groupsSortedAt != HierarchyChanges.Structure)
        {
            SortByDepth();
            groupsSortedAt = HierarchyChanges.Structure;
        }
        for (int i = 0; i < layoutGroups.Count; i++)
            if (layoutGroups[i].SceneObject.ActiveInHierarchy)
                layoutGroups[i].Apply();
        // What the pass itself set is laid out already.
        laidOutAt = LayoutChanges.Version;
    }

    // Insertion sorts: stable, no allocation, and the lists are nearly always in order already.
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    void SortByDepth()
    {
        for (int i = 1; i < layoutGroups.Count; i++)
        {
            var g = layoutGroups[i];
            int depth = Depth(g.SceneObject);
            int j = i - 1;
            while (j >= 0 && Depth(layoutGroups[j].SceneObject) > depth)
            {
                layoutGroups[j + 1] = layoutGroups[j];
                j--;
            }
            layoutGroups[j + 1] = g;
        }
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent)
            d++;
        return d;
    }
}

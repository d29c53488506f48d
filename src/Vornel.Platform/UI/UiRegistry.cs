namespace Vornel.Platform;

/// <summary>The canvases and layout groups of an engine, in the order the frame walks them.</summary>
internal sealed class UiRegistry
{
    readonly List<Canvas> canvases = [];
    readonly List<LayoutGroup> layoutGroups = [];

    public static UiRegistry? Current => Engine.Current?.GetService<UiRegistry>();

    /// <summary>Canvases by sorting order, equal orders in creation order.</summary>
    public List<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    public void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    public void Add(LayoutGroup group)
    {
        if (!layoutGroups.Contains(group))
            layoutGroups.Add(group);
    }

    public void Remove(LayoutGroup group) => layoutGroups.Remove(group);

    /// <summary>Fits root canvases to their reference size and applies layout groups, outer groups first.</summary>
    public void RunLayout()
    {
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
        SortByDepth();
        for (int i = 0; i < layoutGroups.Count; i++)
            if (layoutGroups[i].SceneObject.ActiveInHierarchy)
                layoutGroups[i].Apply();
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

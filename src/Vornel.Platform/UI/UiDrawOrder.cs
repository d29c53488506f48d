namespace Vornel.Platform;

/// <summary>
/// A canvas's active elements in drawing order, kept from frame to frame until the hierarchy changes (see
/// <see cref="HierarchyChanges"/>). A frame then walks one array instead of every object's children and
/// components: the placements, rectangles and group values are still computed every frame from the live values,
/// by the same arithmetic as <see cref="UiWalker"/>, so what is drawn is the same.
/// </summary>
internal sealed class UiDrawOrder
{
    struct Entry
    {
        public SceneObject Object;
        public RectTransform? Rect;
        public int Parent;
    }

    struct Computed
    {
        public Placement Placement;
        public Rect Rect;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
    }

    Entry[] entries = new Entry[64];
    Computed[] computed = new Computed[64];
    int count;
    long builtAt = -1;
    SceneObject? builtFor;

    /// <summary>Visits the canvas's active elements as <see cref="UiWalker.Walk"/> would without inactive ones.</summary>
    public void Walk<T>(Canvas canvas, ref T visitor, ref int order) where T : struct, IUiVisitor
    {
        var root = canvas.SceneObject;
        if (root.destroyed || !root.ActiveInHierarchy)
            return;
        if (builtAt != HierarchyChanges.Version || !ReferenceEquals(builtFor, root))
            Build(root);

        var c = computed;
        var e = entries;
        // The root: canvas space is the canvas object's own space.
        c[0].Placement = Placement.Identity;
        c[0].Rect = (root.UiRect ?? canvas.RectTransform).ComputeRect(default);
        c[0].Interactable = InputGroup.IsInteractableAt(root.Parent);
        c[0].Blocks = InputGroup.BlocksRaycastsAt(root.Parent);
        c[0].Alpha = 1;
        for (int i = 0; i < count; i++)
        {
            var o = e[i].Object;
            ref var here = ref c[i];
            if (i > 0)
            {
                ref readonly var parent = ref c[e[i].Parent];
                UiWalker.PlaceChild(o, e[i].Rect, parent.Placement, parent.Rect, out here.Placement, out here.Rect);
                here.Alpha = parent.Alpha;
                here.Interactable = parent.Interactable;
                here.Blocks = parent.Blocks;
            }
            if (o.HasInputGroup)
                InputGroup.Combine(o, ref here.Interactable, ref here.Blocks, ref here.Alpha);
            visitor.Visit(new UiElement(o, canvas, here.Placement, here.Rect, true, here.Interactable, here.Blocks, here.Alpha, order++));
        }
    }

    void Build(SceneObject root)
    {
        count = 0;
        Add(root, -1);
        builtAt = HierarchyChanges.Version;
        builtFor = root;
    }

    void Add(SceneObject o, int parent)
    {
        if (count == entries.Length)
        {
            Array.Resize(ref entries, count * 2);
            Array.Resize(ref computed, count * 2);
        }
        int index = count++;
        entries[index] = new Entry { Object = o, Rect = parent < 0 ? null : o.UiRect, Parent = parent };
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.destroyed && child.ActiveSelf)
                Add(child, index);
        }
    }
}

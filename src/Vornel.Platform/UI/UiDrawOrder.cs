using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// A canvas's elements in drawing order, kept from frame to frame until the hierarchy's structure changes (see
/// <see cref="HierarchyChanges.Structure"/>; an activity does not: an inactive element and what lies under it are
/// skipped). A frame then walks one array instead of every object's children and components, by the same arithmetic
/// as <see cref="UiWalker"/>, so what is drawn is the same. With a renderer that keeps its last frame's calls, each
/// element remembers where its calls went: an element drawn in the last frame that has not changed since (see
/// <see cref="DrawChanges"/>), inside a parent that has not moved, has them queued again without its objects being
/// read, so a frame reads only what changed.
/// </summary>
internal sealed class UiDrawOrder
{
    struct Entry
    {
        public SceneObject Object;
        public RectTransform? Rect;
        public int Parent;
        // The index after the element's last descendant: an inactive element's whole subtree is skipped.
        public int End;
        // Where the element's calls are in the queue of frame QueuedIn.
        public int CallStart;
        public int CallCount;
        public long QueuedIn;
        // Something the element is drawn from changed since it was last drawn (its activity included).
        public bool Changed;
        public bool Active;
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
    // Whether an element's values differ from the last frame's, so its children are placed afresh.
    bool[] moved = new bool[64];
    int count;
    long builtAt = -1;
    SceneObject? builtFor;

    // What the kept calls were made with: the renderer's frame and content, the changes dropped, the canvas's offset and scale.
    long walkedFrame = -2;
    long walkedContent;
    long walkedDropped;
    Vector2 walkedOffset;
    float walkedScale;

    /// <summary>Notes that something an element of this order is drawn from changed.</summary>
    public void MarkChanged(SceneObject o)
    {
        int i = o.drawIndex;
        if ((uint)i < (uint)count && ReferenceEquals(entries[i].Object, o))
            entries[i].Changed = true;
    }

    /// <summary>
    /// Visits the canvas's active elements as <see cref="UiWalker.Walk"/> would without inactive ones. With
    /// <paramref name="calls"/>, a renderer that can queue calls again, the visitor's calls go through it and
    /// unchanged elements are not visited: their last calls are queued again. <paramref name="offset"/> and
    /// <paramref name="scale"/> are what the visitor draws with.
    /// </summary>
    public void Walk<T>(Canvas canvas, ref T visitor, ref int order, IUiRenderer? calls = null, Vector2 offset = default, float scale = 1)
        where T : struct, IUiVisitor
    {
        var root = canvas.SceneObject;
        if (root.destroyed || !root.ActiveInHierarchy)
            return;
        bool rebuilt = builtAt != HierarchyChanges.Structure || !ReferenceEquals(builtFor, root);
        if (rebuilt)
            Build(root);

        long frame = calls?.QueueFrame ?? -1;
        bool keeps = frame >= 0;
        // Everything is drawn afresh unless the calls kept are the last frame's and were made with what is still there.
        bool afresh = !keeps || rebuilt || walkedFrame != frame - 1 || walkedContent != calls!.ContentVersion
            || walkedDropped != DrawChanges.Dropped || walkedOffset != offset || walkedScale != scale;

        var c = computed;
        var e = entries;
        var m = moved;
        // Unchanged elements next to one another have their calls next to one another: they are queued again in one run.
        var run = new Run(calls);
        for (int i = 0; i < count; i++)
        {
            ref var entry = ref e[i];
            ref var here = ref c[i];
            // An element's activity is read again when it is marked and when its parent is placed afresh: while an
            // ancestor was inactive the walk skipped it, so its activity may never have been read (an element made
            // under a hidden panel would keep the order's first guess, inactive, and stay undrawn when the panel shows).
            if (afresh || entry.Changed || (i > 0 && m[entry.Parent]))
                entry.Active = entry.Object.ActiveSelf;
            if (!entry.Active)
            {
                // Drawn again once it is active: its calls and those under it are then out of date.
                entry.Changed = false;
                i = entry.End - 1;
                continue;
            }
            bool kept = keeps && entry.QueuedIn == frame - 1;
            // The root (canvas space is its own space) is worked out every frame: it follows the canvas.
            if (!afresh && kept && i > 0 && !entry.Changed && !m[entry.Parent])
            {
                m[i] = false;
                run.Add(ref entry);
                order++;
                continue;
            }
            var before = here;
            var o = entry.Object;
            if (i == 0)
            {
                here.Placement = Placement.Identity;
                here.Rect = (root.UiRect ?? canvas.RectTransform).ComputeRect(default);
                here.Interactable = InputGroup.IsInteractableAt(root.Parent);
                here.Blocks = InputGroup.BlocksRaycastsAt(root.Parent);
                here.Alpha = 1;
            }
            else
            {
                ref readonly var parent = ref c[entry.Parent];
                UiWalker.PlaceChild(o, entry.Rect, parent.Placement, parent.Rect, out here.Placement, out here.Rect);
                here.Alpha = parent.Alpha;
                here.Interactable = parent.Interactable;
                here.Blocks = parent.Blocks;
            }
            if (o.HasInputGroup)
                InputGroup.Combine(o, ref here.Interactable, ref here.Blocks, ref here.Alpha);
            m[i] = afresh || !kept || !Same(before, here);
            if (!m[i] && !entry.Changed)
            {
                run.Add(ref entry);
                order++;
                continue;
            }
            run.Flush();
            entry.Changed = false;
            int first = keeps ? calls!.QueuedCalls : 0;
            visitor.Visit(new UiElement(o, canvas, here.Placement, here.Rect, true, here.Interactable, here.Blocks, here.Alpha, order++));
            entry.CallStart = first;
            entry.CallCount = keeps ? calls!.QueuedCalls - first : 0;
            entry.QueuedIn = frame;
        }
        run.Flush();

        walkedFrame = frame;
        walkedContent = keeps ? calls!.ContentVersion : 0;
        walkedDropped = DrawChanges.Dropped;
        walkedOffset = offset;
        walkedScale = scale;
    }

    // Last-frame calls waiting to be queued again: the elements' places in the new queue are known as they join.
    struct Run(IUiRenderer? calls)
    {
        int from, length, at;

        public void Add(ref Entry entry)
        {
            entry.QueuedIn = calls!.QueueFrame;
            if (length > 0 && entry.CallStart != from + length)
                Flush();
            if (length == 0)
            {
                from = entry.CallStart;
                at = calls!.QueuedCalls;
            }
            entry.CallStart = at + length;
            length += entry.CallCount;
        }

        public void Flush()
        {
            if (length > 0)
                calls!.RepeatFromLastFrame(from, length);
            length = 0;
        }
    }

    static bool Same(in Computed a, in Computed b) =>
        a.Placement.Position == b.Placement.Position && a.Placement.Rotation == b.Placement.Rotation && a.Placement.Scale == b.Placement.Scale
        && a.Rect == b.Rect && a.Alpha == b.Alpha && a.Interactable == b.Interactable && a.Blocks == b.Blocks;

    void Build(SceneObject root)
    {
        count = 0;
        Add(root, -1);
        builtAt = HierarchyChanges.Structure;
        builtFor = root;
    }

    void Add(SceneObject o, int parent)
    {
        if (count == entries.Length)
        {
            Array.Resize(ref entries, count * 2);
            Array.Resize(ref computed, count * 2);
            Array.Resize(ref moved, count * 2);
        }
        int index = count++;
        entries[index] = new Entry { Object = o, Rect = parent < 0 ? null : o.UiRect, Parent = parent, QueuedIn = -2 };
        o.drawOrder = this;
        o.drawIndex = index;
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.destroyed)
                Add(child, index);
        }
        entries[index].End = count;
    }
}

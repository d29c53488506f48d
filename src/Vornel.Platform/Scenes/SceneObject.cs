using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// Lets a layout rectangle own an object's local position, so that anchors and the
/// anchored position stay the one source of truth while the parent's size changes.
/// </summary>
internal interface ILocalPositionSource
{
    Vector3 GetLocalPosition();

    void SetLocalPosition(Vector3 value);
}

/// <summary>
/// Counts changes to the hierarchy (parents, children and their order, activity, destruction, the component lists),
/// so what was worked out from it (an object's activity in the hierarchy, a canvas's drawing order) is known to be still right.
/// </summary>
internal static class HierarchyChanges
{
    internal static long Version { get; private set; }

    /// <summary>Moves on with every change but an activity's: parents, children and their order, destruction, component lists.</summary>
    internal static long Structure { get; private set; }

    /// <summary>Moves on when an object may have become active in the hierarchy (activated, or moved under another parent).</summary>
    internal static long Activations { get; private set; }

    internal static void Touch()
    {
        Version++;
        Structure++;
    }

    internal static void Activated() => Activations++;

    /// <summary>An object was activated or deactivated: the structure is as it was.</summary>
    internal static void ActivityChanged(bool activated)
    {
        Version++;
        if (activated)
            Activations++;
    }
}

/// <summary>
/// An object of a scene (or of a template, when it belongs to no scene): a name, a parent,
/// ordered children, an active flag, a local placement and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal Scene? scene;
    internal bool destroyQueued;
    // Its destruction hooks are running: a hook that destroys it again is not carried out twice.
    internal bool destroying;
    SceneObject? parent;
    internal readonly List<SceneObject> children = [];
    internal readonly List<Component> components = [];
    // What the interface's walks ask of the components every frame, found again only after the list changes:
    // reading them from here spares a scan of every component (and a touch of each one's memory) per element and walk.
    bool uiPartsKnown;
    RectTransform? uiRect;
    Graphic? uiGraphic;
    int uiGraphicCount;
    bool uiHasInputGroup;
    bool uiLaysOut;
    bool uiHasLayoutGroup;
    // Whether a layout group or canvas lies anywhere below, as of a version of the hierarchy's structure.
    long laysOutBelowAt = -1;
    bool laysOutBelow;
    bool activeSelf = true;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    internal ILocalPositionSource? positionSource;
    // The draw walk's bookkeeping: a change waits in DrawChanges, and the walk order that draws the object and where.
    internal bool drawChanged;
    internal UiDrawOrder? drawOrder;
    internal int drawIndex;
    // The newest slide of this object's local position (see TweenRunner.AddSlide), or none.
    internal Tween? latestSlide;

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/> (in the parent's scene or template).</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        if (parent is not null && !parent.IsDestroyed)
        {
            scene = parent.scene;
            this.parent = parent;
            parent.children.Add(this);
            HierarchyChanged();
        }
        else
        {
            scene = Engine.Current?.ActiveScene;
            scene?.roots.Add(this);
        }
    }

    SceneObject(string name, bool template)
    {
        Name = name;
        _ = template;
    }

    /// <summary>An object outside every scene, to be copied with <see cref="Instantiate(SceneObject, SceneObject?)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    public string Name { get; set; }

    /// <summary>The scene the object lives in; null for a template.</summary>
    public Scene? Scene => scene;

    public bool IsTemplate => scene == null;

    public SceneObject? Parent => parent;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>Makes room for this many children, so that parenting them later allocates nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>
    /// Moves on whenever any object's parent, children, their order, activity or components change: what a reader worked
    /// out from the hierarchy stays right while it reads the same.
    /// </summary>
    public static long HierarchyVersion => HierarchyChanges.Version;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed)
                return false;
            // Asked every frame for every updating component: the walk up is made again only after the hierarchy changed.
            long version = HierarchyChanges.Version;
            if (activeCheckedAt == version)
                return activeInHierarchy;
            bool active = true;
            for (var o = this; o is not null; o = o.parent)
            {
                if (!o.activeSelf)
                {
                    active = false;
                    break;
                }
            }
            activeInHierarchy = active;
            activeCheckedAt = version;
            return active;
        }
    }

    long activeCheckedAt = -1;
    bool activeInHierarchy;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value)
            return;
        activeSelf = value;
        LayoutChanges.Touch();
        HierarchyChanges.ActivityChanged(value);
        // The draw walk keeps inactive elements in its order and skips them: this one is looked at again.
        DrawChanges.Mark(this);
    }

    // ---------------------------------------------------------------- placement

    public Vector3 LocalPosition
    {
        get => positionSource?.GetLocalPosition() ?? localPosition;
        set
        {
            if (destroyed)
                return;
            if (!Finite(value))
            {
                Log.Error("[SceneObject] -> " + Name + ": refused a position that is not finite (" + value + ")");
                return;
            }
            if (positionSource != null)
            {
                positionSource.SetLocalPosition(value);
            }
            else if (localPosition != value)
            {
                localPosition = value;
                DrawChanges.Mark(this);
            }
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal Vector3 RawLocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value)
                return;
            localPosition = value;
            DrawChanges.Mark(this);
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (destroyed)
                return;
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            {
                Log.Error("[SceneObject] -> " + Name + ": refused a rotation that is not finite (" + value + ")");
                return;
            }
            if (localRotation == value)
                return;
            localRotation = value;
            DrawChanges.Mark(this);
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (destroyed)
                return;
            if (!Finite(value))
            {
                Log.Error("[SceneObject] -> " + Name + ": refused a scale that is not finite (" + value + ")");
                return;
            }
            if (localScale == value)
                return;
            localScale = value;
            DrawChanges.Mark(this);
        }
    }

    public Vector3 Position
    {
        get => parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Concatenate(localRotation, parent.Rotation);
        set => LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    /// <summary>The scale in the world, the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDivide(unrotated.X, scale.X), SafeDivide(unrotated.Y, scale.Y), SafeDivide(unrotated.Z, scale.Z));
    }

    static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    // The world position, rotation and scale from one walk up the chain: the same sums and products as
    // Position, Rotation and LossyScale, which each ask every ancestor again (a unit steps onto a cell every tick).
    // It hands down the rectangle each object's children are laid out in, so a layout rectangle's local position
    // does not work out its parents' rectangles again at every level. The walk stops at an ancestor whose
    // frame is already known (worked out by the same walk, so it is the same numbers).
    [MethodImpl(HotCode.Optimised)]
    WorldFrame WorldPlacement(SceneObject? known, in WorldFrame knownFrame)
    {
        if (ReferenceEquals(this, known))
            return knownFrame;
        WorldFrame frame;
        Rect parentArea;
        if (parent is null)
        {
            parentArea = default;
            frame.Position = LocalPositionWithin(parentArea);
            frame.Rotation = localRotation;
            frame.Scale = localScale;
        }
        else
        {
            var up = parent.WorldPlacement(known, knownFrame);
            parentArea = up.ChildArea;
            frame.Position = up.Position + Vector3.Transform(LocalPositionWithin(parentArea) * up.Scale, up.Rotation);
            frame.Rotation = Quaternion.Concatenate(localRotation, up.Rotation);
            frame.Scale = up.Scale * localScale;
        }
        var rect = UiRect;
        frame.ChildArea = rect is null ? default : rect.ComputeRect(parentArea);
        return frame;
    }

    WorldFrame WorldPlacement() => WorldPlacement(null, default);

    // The world placement of an object and the rectangle its children are laid out in.
    struct WorldFrame
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public Rect ChildArea;
    }

    // The nearest object that is (or is an ancestor of) both.
    static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.parent)
            for (var y = b; y is not null; y = y.parent)
                if (ReferenceEquals(x, y))
                    return x;
        return null;
    }

    // The local position, given the rectangle the parent lays it out in (what its layout rectangle would work out).
    Vector3 LocalPositionWithin(in Rect parentArea) => positionSource switch
    {
        RectTransform rect => rect.ComputeLocalPosition(parentArea),
        null => localPosition,
        var source => source.GetLocalPosition(),
    };

    // The local position's setter, given the rectangle the parent lays it out in.
    void SetLocalPositionWithin(Vector3 value, in Rect parentArea)
    {
        if (positionSource is RectTransform rect && !destroyed && Finite(value))
            rect.SetLocalPositionWithin(value, parentArea);
        else
            LocalPosition = value;
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves the object under a new parent (null: the scene root), keeping its world placement or its local values.</summary>
    [MethodImpl(HotCode.Optimised)]
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (destroyed || (newParent is not null && newParent.destroyed) || ReferenceEquals(newParent, parent))
            return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this))
                return; // an object cannot become its own descendant

        // The old and the new parent's common ancestor is placed once for both walks: moving this object does not move it.
        var common = keepWorldPlacement ? CommonAncestor(parent, newParent) : null;
        var commonFrame = common is null ? default : common.WorldPlacement();
        var world = keepWorldPlacement ? WorldPlacement(common, commonFrame) : default;
        var worldPosition = world.Position;
        var worldRotation = world.Rotation;
        var worldScale = world.Scale;
        // A template joining a scene runs creation hooks, which may move anything: then the new parent is placed afresh.
        if (newParent is not null && !ReferenceEquals(newParent.scene, scene))
            common = null;

        Detach();
        parent = newParent;
        HierarchyChanged();
        HierarchyChanges.Activated();
        if (newParent is not null)
        {
            newParent.children.Add(this);
            MoveToScene(newParent.scene);
        }
        else
        {
            scene?.roots.Add(this);
        }

        if (keepWorldPlacement)
        {
            if (newParent is null)
            {
                localScale = new Vector3(SafeDivide(worldScale.X, 1f), SafeDivide(worldScale.Y, 1f), SafeDivide(worldScale.Z, 1f));
                LocalRotation = worldRotation;
                LocalPosition = worldPosition;
                return;
            }
            // What the Rotation and Position setters compute, from the new parent's placement read once.
            var placed = newParent.WorldPlacement(common, commonFrame);
            var (parentPosition, parentRotation, parentScale, parentArea) = (placed.Position, placed.Rotation, placed.Scale, placed.ChildArea);
            localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
            var inverse = Quaternion.Inverse(parentRotation);
            LocalRotation = Quaternion.Concatenate(worldRotation, inverse);
            var unrotated = Vector3.Transform(worldPosition - parentPosition, inverse);
            SetLocalPositionWithin(new Vector3(SafeDivide(unrotated.X, parentScale.X), SafeDivide(unrotated.Y, parentScale.Y), SafeDivide(unrotated.Z, parentScale.Z)), parentArea);
        }
    }

    void Detach()
    {
        if (parent is not null)
            parent.children.Remove(this);
        else
            scene?.roots.Remove(this);
        parent = null;
    }

    void MoveToScene(Scene? target)
    {
        if (ReferenceEquals(scene, target))
            return;
        // Only templates join a scene this way; they are registered and created there.
        var old = scene;
        scene = target;
        foreach (var c in components)
        {
            old?.Unregister(c);
            if (target is not null)
            {
                target.Register(c);
                Engine.Current?.Created(c);
            }
        }
        foreach (var child in children)
            child.MoveToScene(target);
    }

    public int GetSiblingIndex()
    {
        var list = parent is not null ? parent.children : scene?.roots;
        return list?.IndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (destroyed)
            return;
        var list = parent is not null ? parent.children : scene?.roots;
        if (list is null)
            return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        HierarchyChanged();
    }

    /// <summary>Makes the object the last child of its parent, drawn on top of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public SceneObject? Find(string childName)
    {
        foreach (var child in children)
            if (child.Name == childName && !child.destroyed)
                return child;
        return null;
    }

    /// <summary>The names from the root down to this object, joined with "/".</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);

    internal Component AddComponent(Component component)
    {
        component.SceneObject = this;
        // A layout rectangle takes over the local position (the first one, if several are added).
        if (component is ILocalPositionSource source && positionSource is null)
            positionSource = source;
        if (component is ILocalPositionSource)
            LayoutChanges.Touch();
        if (destroyed)
        {
            component.destroyed = true;
            NoteLifeChange();
            return component;
        }
        components.Add(component);
        PartsChanged();
        if (scene is not null)
        {
            scene.Register(component);
            Engine.Current?.Created(component);
        }
        return component;
    }

    /// <summary>The object's component of a type, added first when it has none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        if (destroyed)
            return null;
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        if (destroyed)
            return;
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy))
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf)
                continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Like the single lookup: an object under an inactive parent has no active components.
        if (destroyed || (!includeInactive && !ActiveInHierarchy))
            return;
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        foreach (var child in children)
            if (includeInactive || child.activeSelf)
                child.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>A component was put into or taken out of the list other than by AddComponent (a template copy).</summary>
    internal void ComponentsChanged() => PartsChanged();

    // The hierarchy, an activity or a component list changed: layout is out of date, and so is every walk order kept.
    static void HierarchyChanged()
    {
        LayoutChanges.Touch();
        HierarchyChanges.Touch();
    }

    void PartsChanged()
    {
        uiPartsKnown = false;
        HierarchyChanges.Touch();
    }

    /// <summary>The first layout rectangle, or null.</summary>
    internal RectTransform? UiRect
    {
        get
        {
            if (!uiPartsKnown)
                FindUiParts();
            return uiRect;
        }
    }

    /// <summary>How many graphics the object has, and the first of them.</summary>
    internal int UiGraphics(out Graphic? first)
    {
        if (!uiPartsKnown)
            FindUiParts();
        first = uiGraphic;
        return uiGraphicCount;
    }

    internal bool HasInputGroup
    {
        get
        {
            if (!uiPartsKnown)
                FindUiParts();
            return uiHasInputGroup;
        }
    }

    /// <summary>Whether the object has a layout group or a canvas: the layout pass sets or reads its rectangles.</summary>
    internal bool LaysOut
    {
        get
        {
            if (!uiPartsKnown)
                FindUiParts();
            return uiLaysOut;
        }
    }

    /// <summary>Whether the object has a layout group: the group sets its children's rectangles from their sizes.</summary>
    internal bool HasLayoutGroup
    {
        get
        {
            if (!uiPartsKnown)
                FindUiParts();
            return uiHasLayoutGroup;
        }
    }

    /// <summary>Whether an object below this one lays out (see <see cref="LaysOut"/>): its rectangles follow this one's.</summary>
    internal bool LaysOutBelow()
    {
        long structure = HierarchyChanges.Structure;
        if (laysOutBelowAt == structure)
            return laysOutBelow;
        bool found = false;
        for (int i = 0; i < children.Count && !found; i++)
        {
            var child = children[i];
            found = !child.destroyed && (child.LaysOut || child.LaysOutBelow());
        }
        laysOutBelow = found;
        laysOutBelowAt = structure;
        return found;
    }

    void FindUiParts()
    {
        uiRect = null;
        uiGraphic = null;
        uiGraphicCount = 0;
        uiHasInputGroup = false;
        uiLaysOut = false;
        uiHasLayoutGroup = false;
        foreach (var c in components)
        {
            if (c.destroyed)
                continue;
            switch (c)
            {
                case RectTransform r:
                    uiRect ??= r;
                    break;
                case Graphic g:
                    uiGraphic ??= g;
                    uiGraphicCount++;
                    break;
                case InputGroup:
                    uiHasInputGroup = true;
                    break;
                case LayoutGroup:
                    uiLaysOut = uiHasLayoutGroup = true;
                    break;
                case Canvas:
                    uiLaysOut = true;
                    break;
            }
        }
        uiPartsKnown = true;
    }

    // ---------------------------------------------------------------- creation and destruction

    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => Templates.Instantiate(template, parent, null, null);

    /// <summary>Copies the template outside every scene and destroys the copy at once, so its first real copy is quick (see <see cref="Templates.Rehearse"/>).</summary>
    public static void RehearseCopy(SceneObject template) => Templates.Rehearse(template);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) => Templates.Instantiate(template, null, position, rotation);

    public static T Instantiate<T>(T template, SceneObject? parent = null) where T : Component => Templates.Instantiate(template, parent, null, null);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation) where T : Component => Templates.Instantiate(template, null, position, rotation);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj))
            return;
        var engine = Engine.Current;
        if (engine is null)
        {
            DestroyImmediate(obj);
            return;
        }
        engine.QueueDestroy(obj);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case SceneObject so when !so.destroyed && !so.destroying:
                so.DestroyNow();
                break;
            case Component c when !c.IsDestroyed && !c.destroying && !c.SceneObject.destroying:
                c.SceneObject.DestroyComponentNow(c);
                break;
        }
    }

    void DestroyComponentNow(Component c)
    {
        c.destroying = true;
        if (c.created && scene is not null)
            Engine.SafeCall(c, Engine.CallOnDestroyed, "OnDestroyed");
        c.destroyed = true;
        NoteLifeChange();
        RoutineScheduler.StopAll(c);
        components.Remove(c);
        PartsChanged();
        HierarchyChanged();
        scene?.Unregister(c);
    }

    void DestroyNow()
    {
        // Hooks first, while the whole tree still reads as alive, then mark everything destroyed.
        destroying = true;
        if (scene is not null)
            RunDestroyHooks();
        Detach();
        HierarchyChanged();
        MarkDestroyed();
    }

    void RunDestroyHooks()
    {
        destroying = true;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.created && !c.destroyed)
                Engine.SafeCall(c, Engine.CallOnDestroyed, "OnDestroyed");
        }
        for (int i = 0; i < children.Count; i++)
            children[i].RunDestroyHooks();
    }

    void MarkDestroyed()
    {
        destroyed = true;
        NoteLifeChange();
        PartsChanged();
        foreach (var c in components)
        {
            c.destroyed = true;
            RoutineScheduler.StopAll(c);
            scene?.Unregister(c);
        }
        foreach (var child in children)
            child.MarkDestroyed();
    }

    /// <summary>
    /// A spent (destroyed, detached) object made a template's object again, outside every scene, as a new
    /// object of the template's tree would stand before its components are copied.
    /// </summary>
    internal void ReviveAs(SceneObject original)
    {
        TakeNewId();
        scene = null;
        destroyQueued = false;
        destroying = false;
        destroyed = false;
        Name = original.Name;
        activeSelf = original.activeSelf;
        localPosition = original.localPosition;
        localRotation = original.localRotation;
        localScale = original.localScale;
        positionSource = null;
        latestSlide = null;
        activeCheckedAt = -1;
        activeInHierarchy = false;
        NoteLifeChange();
        PartsChanged();
        HierarchyChanged();
    }

    public override string ToString() => "SceneObject(" + Name + ")";
}

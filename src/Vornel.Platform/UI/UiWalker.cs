using System.Numerics;

namespace Vornel.Platform;

/// <summary>One element as a walk over a canvas sees it, in canvas space.</summary>
internal readonly struct UiElement
{
    public readonly SceneObject Object;
    public readonly Canvas Canvas;
    public readonly Placement Placement;
    public readonly Rect Rect;
    public readonly bool Active;
    public readonly bool Interactable;
    public readonly bool BlocksRaycasts;
    public readonly float Alpha;
    public readonly int Order;

    public UiElement(SceneObject o, Canvas canvas, Placement placement, Rect rect, bool active, bool interactable, bool blocks, float alpha, int order)
    {
        Object = o;
        Canvas = canvas;
        Placement = placement;
        Rect = rect;
        Active = active;
        Interactable = interactable;
        BlocksRaycasts = blocks;
        Alpha = alpha;
        Order = order;
    }

    /// <summary>Whether a canvas point lies in the rectangle, seen straight along the view axis.</summary>
    public bool Contains(Vector2 canvasPoint)
        => Placement.RayToLocal(new Vector3(canvasPoint, 0), Vector3.UnitZ, out var local) && Rect.Contains(new Vector2(local.X, local.Y));
}

internal interface IUiVisitor
{
    void Visit(in UiElement element);
}

/// <summary>Makes the visitor of one canvas (a canvas's own offset, scale or point), for a walk over every root canvas.</summary>
internal interface ICanvasVisitors<T>
    where T : struct, IUiVisitor
{
    T For(Canvas canvas);
}

/// <summary>
/// Walks a canvas in drawing order (parents before children, children in child order, so the last
/// child is on top), computing each element's placement and rectangle top-down in canvas space.
/// </summary>
internal static class UiWalker
{
    /// <summary>Walks every active root canvas in sorting order, each with the visitor made for it, the order counting on across them.</summary>
    public static void WalkRootCanvases<TVisitors, T>(in TVisitors visitors)
        where TVisitors : struct, ICanvasVisitors<T>
        where T : struct, IUiVisitor
    {
        var registry = UiRegistry.Current;
        if (registry is null)
            return;
        var canvases = registry.Canvases;
        int order = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.IsRoot || !canvas.SceneObject.ActiveInHierarchy)
                continue;
            var visitor = visitors.For(canvas);
            Walk(canvas, ref visitor, includeInactive: false, ref order);
        }
    }

    public static void Walk<T>(Canvas canvas, ref T visitor, bool includeInactive, ref int order) where T : struct, IUiVisitor
    {
        var root = canvas.SceneObject;
        var state = new State
        {
            Interactable = InputGroup.IsInteractableAt(root.Parent),
            Blocks = InputGroup.BlocksRaycastsAt(root.Parent),
            Alpha = 1,
            Active = root.ActiveInHierarchy,
        };
        // Canvas space is the canvas object's own space.
        var rootRect = (root.UiRect ?? canvas.RectTransform).ComputeRect(default);
        var identity = Placement.Identity;
        if (root.destroyed || (!state.Active && !includeInactive))
            return;
        Enter(root, canvas, identity, rootRect, state, ref visitor, includeInactive, ref order);
    }

    /// <summary>What an element hands down to its children besides its placement and rectangle.</summary>
    struct State
    {
        public bool Active;
        public bool Interactable;
        public bool Blocks;
        public float Alpha;
    }

    // An element whose placement and rectangle are known: visit it, then its children.
    static void Enter<T>(SceneObject o, Canvas canvas, in Placement placement, in Rect rect, State state, ref T visitor, bool includeInactive, ref int order)
        where T : struct, IUiVisitor
    {
        if (o.HasInputGroup)
            InputGroup.Combine(o, ref state.Interactable, ref state.Blocks, ref state.Alpha);
        visitor.Visit(new UiElement(o, canvas, placement, rect, state.Active, state.Interactable, state.Blocks, state.Alpha, order++));

        var children = o.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.destroyed)
                continue;
            var childState = state;
            childState.Active = state.Active && child.ActiveSelf;
            if (!childState.Active && !includeInactive)
                continue;
            PlaceChild(child, child.UiRect, placement, rect, out var childPlacement, out var childRect);
            Enter(child, canvas, childPlacement, childRect, childState, ref visitor, includeInactive, ref order);
        }
    }

    /// <summary>A child's placement and rectangle inside its parent's: by its layout rectangle if it has one, else its raw local position.</summary>
    internal static void PlaceChild(SceneObject child, RectTransform? rt, in Placement parent, in Rect parentRect, out Placement placement, out Rect rect)
    {
        Vector3 local;
        if (rt is not null)
        {
            local = rt.ComputeLocalPosition(parentRect);
            rect = rt.ComputeRect(parentRect);
        }
        else
        {
            local = child.RawLocalPosition;
            rect = default;
        }
        placement = parent.Child(local, child.LocalRotation, child.LocalScale);
    }
}

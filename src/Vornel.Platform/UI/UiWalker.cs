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

/// <summary>
/// Walks a canvas in drawing order (parents before children, children in child order, so the last
/// child is on top), computing each element's placement and rectangle top-down in canvas space.
/// </summary>
internal static class UiWalker
{
    public static void Walk<T>(Canvas canvas, ref T visitor, bool includeInactive, ref int order) where T : struct, IUiVisitor
    {
        var root = canvas.SceneObject;
        bool interactable = InputGroup.IsInteractableAt(root.Parent);
        bool blocks = InputGroup.BlocksRaycastsAt(root.Parent);
        float alpha = 1;
        var rootRect = canvas.RectTransform.ComputeRect(default);
        Visit(root, canvas, Placement.Identity, rootRect, root.ActiveInHierarchy, interactable, blocks, alpha, ref visitor, includeInactive, ref order, isRoot: true);
    }

    static void Visit<T>(SceneObject o, Canvas canvas, Placement parent, Rect parentRect, bool parentActive, bool interactable, bool blocks, float alpha, ref T visitor, bool includeInactive, ref int order, bool isRoot)
        where T : struct, IUiVisitor
    {
        if (o.destroyed)
            return;
        bool active = parentActive && o.ActiveSelf;
        if (!active && !includeInactive)
            return;

        Placement placement;
        Rect rect;
        if (isRoot)
        {
            // Canvas space is the canvas object's own space.
            placement = Placement.Identity;
            rect = parentRect;
        }
        else
        {
            var rt = o.GetComponent<RectTransform>();
            Vector3 local;
            if (rt is not null)
            {
                local = rt.ComputeLocalPosition(parentRect);
                rect = rt.ComputeRect(parentRect);
            }
            else
            {
                local = o.RawLocalPosition;
                rect = default;
            }
            placement = parent.Child(local, o.LocalRotation, o.LocalScale);
        }

        InputGroup.Combine(o, ref interactable, ref blocks, ref alpha);
        visitor.Visit(new UiElement(o, canvas, placement, rect, active, interactable, blocks, alpha, order++));

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], canvas, placement, rect, active, interactable, blocks, alpha, ref visitor, includeInactive, ref order, isRoot: false);
    }
}

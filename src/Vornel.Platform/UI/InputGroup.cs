namespace Vornel.Platform;

/// <summary>
/// Settings for an element and everything under it: whether widgets react (interactable), whether
/// pointer raycasts hit them (blocks raycasts) and a draw opacity. The effective value of a flag is the
/// AND over the groups on the element and its ancestors, up to a group that ignores its parents.
/// </summary>
public sealed class InputGroup : Component
{
    [Authored]
    bool interactable = true;

    [Authored]
    bool blocksRaycasts = true;

    [Authored]
    bool ignoreParentGroups;

    [Authored]
    float alpha = 1;

    public bool Interactable
    {
        get => interactable;
        set => SetDrawn(ref interactable, value);
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => SetDrawn(ref blocksRaycasts, value);
    }

    /// <summary>Stops the walk up: groups above this one do not count.</summary>
    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set => SetDrawn(ref ignoreParentGroups, value);
    }

    /// <summary>Multiplies the opacity of everything under the group.</summary>
    public float Alpha
    {
        get => alpha;
        set => SetDrawn(ref alpha, value);
    }

    public bool EffectiveInteractable => IsInteractableAt(SceneObject);

    public bool EffectiveBlocksRaycasts => BlocksRaycastsAt(SceneObject);

    public static bool IsInteractableAt(SceneObject? o) => Walk(o, interactable: true);

    public static bool BlocksRaycastsAt(SceneObject? o) => Walk(o, interactable: false);

    static bool Walk(SceneObject? o, bool interactable)
    {
        for (; o is not null; o = o.Parent)
        {
            bool stop = false;
            var list = o.components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not InputGroup g || g.destroyed)
                    continue;
                if (!(interactable ? g.Interactable : g.BlocksRaycasts))
                    return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop)
                return true;
        }
        return true;
    }

    /// <summary>Applies one object's groups to the values inherited from above.</summary>
    internal static void Combine(SceneObject o, ref bool interactable, ref bool blocks, ref float alpha)
    {
        var list = o.components;
        bool any = false, ignore = false, ownInteractable = true, ownBlocks = true;
        float ownAlpha = 1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not InputGroup g || g.destroyed)
                continue;
            any = true;
            ignore |= g.IgnoreParentGroups;
            ownInteractable &= g.Interactable;
            ownBlocks &= g.BlocksRaycasts;
            ownAlpha *= g.Alpha;
        }
        if (!any)
            return;
        if (ignore)
        {
            interactable = ownInteractable;
            blocks = ownBlocks;
        }
        else
        {
            interactable &= ownInteractable;
            blocks &= ownBlocks;
        }
        // Opacity keeps multiplying: a group that ignores its parents' flags is still drawn inside them.
        alpha *= ownAlpha;
    }
}

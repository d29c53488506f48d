using System.Numerics;
using Vornel;
using Vornel.Platform;

/// <summary>
/// The drag handle on every unit: it tells the bench when a drag took the unit from the bench to the board
/// or back, and slides a refused unit home.
/// </summary>
public class UIMobInventoryDrag : UIDrag
{
    /// <summary>Seconds a refused unit takes to slide back to its place.</summary>
    public float ReturnSeconds = 0.25f;

    Action? onDraggedToBoard;
    Action? onDraggedToInventory;

    /// <summary>The unit was dropped on a board cell coming from anywhere but a board cell.</summary>
    public event Action OnDraggedToBoard
    {
        add => onDraggedToBoard += value;
        remove => onDraggedToBoard -= value;
    }

    /// <summary>The unit was dropped on a bench slot coming from anywhere but a bench slot.</summary>
    public event Action OnDraggedToInventory
    {
        add => onDraggedToInventory += value;
        remove => onDraggedToInventory -= value;
    }

    Mob? unit;

    /// <summary>The container of the unit's cell or slot, as the board model and the bench say; moves go through <see cref="UnitPlaces"/>.</summary>
    public override UIDrop? CurrentContainer
    {
        get
        {
            unit ??= GetComponent<Mob>();
            return unit == null ? null : UnitPlaces.ContainerOf(unit);
        }
        set { }
    }

    public override void OnDragStart(PointerEventData eventData)
    {
        // The pointer takes over from a slide that was still running.
        Tweens.Kill(SceneObject);
        Vornel.SoundBoard.PlayNow(Vornel.GameSound.DragLift);
    }

    public override void OnDragEnd(PointerEventData eventData, UIDrop? dropTarget, UIDrop? dropOrigin)
    {
        // Every end of a move passes here once: a release over a container, a tap placement, a refusal.
        Vornel.SoundBoard.PlayNow(dropTarget != null ? Vornel.GameSound.DropAccepted : Vornel.GameSound.DropRefused);
        if (dropTarget is UIBoardCellDrop && dropOrigin is not UIBoardCellDrop)
            onDraggedToBoard?.Invoke();
        if (dropTarget is UIMobInventoryDrop && dropOrigin is not UIMobInventoryDrop)
            onDraggedToInventory?.Invoke();
    }

    public override void OnPlacedByTap(Vector3 previousPosition)
    {
        // A tapped unit slides from where it stood to its new cell or slot instead of jumping there.
        var obj = SceneObject;
        Tweens.Kill(obj);
        obj.Position = previousPosition;
        // A pooled slide: a drag back makes no tween and no closures.
        Tweens.Slide(obj, Vector3.Zero, ReturnSeconds);
    }

    public override void OnReturnToStart(Vector3 startPos, Quaternion startRot, Vector3 endPos, Quaternion endRotation)
    {
        // A unit always sits at the centre of its cell or slot, so it slides there, wherever the layout put it meanwhile.
        var obj = SceneObject;
        obj.LocalRotation = startRot;
        // A pooled slide: a drag back makes no tween and no closures.
        Tweens.Slide(obj, Vector3.Zero, ReturnSeconds);
    }
}

using Vornel;
using Vornel.Board;
using Vornel.Platform;

/// <summary>
/// The container on a bench slot. The bench's slots say which unit waits here; a unit dropped here moves
/// onto this slot (leaving the board model) and takes the bench's scale.
/// </summary>
public class UIMobInventoryDrop : UIDrop
{
    /// <summary>The bench whose slot this is; found in the scene when not wired.</summary>
    public MobInventoryController? Bench;

    public UIMobInventoryDrop()
    {
        SnapAnchoring = true;
    }

    MobInventoryController? FindBench() => Bench != null ? Bench : Bench = SceneFinder.FindObjectOfType<MobInventoryController>();

    /// <summary>The drag handle of the unit the bench has on this slot; placing and clearing go through the bench's moves.</summary>
    public override UIDrag? Stored
    {
        get
        {
            var bench = FindBench();
            var unit = bench == null ? null : bench.UnitOn(SceneObject);
            return unit == null ? null : unit.GetComponent<UIDrag>();
        }
        set { }
    }

    public override void OnDropFinish(UIDrag draggedObject)
    {
        var unit = draggedObject.GetComponent<Mob>();
        var bench = FindBench();
        if (unit == null || bench == null)
            return;
        UnitPlaces.ToSlot(unit, SceneObject, bench);
    }
}

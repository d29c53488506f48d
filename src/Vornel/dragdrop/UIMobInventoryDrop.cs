using Vornel;
using Vornel.Board;
using Vornel.Platform;

/// <summary>
/// The container on a bench slot. A unit dropped here leaves the board model and takes the bench's scale.
/// </summary>
public class UIMobInventoryDrop : UIDrop
{
    /// <summary>The bench whose scale units take on this slot; found in the scene when not wired.</summary>
    public MobInventoryController? Bench;

    public UIMobInventoryDrop()
    {
        SnapAnchoring = true;
    }

    public override void OnDropFinish(UIDrag draggedObject)
    {
        var unit = draggedObject.GetComponent<Mob>();
        if (unit == null)
            return;
        BoardController.Instance?.LiftMobOffBoard(unit);
        var bench = Bench != null ? Bench : SceneFinder.FindObjectOfType<MobInventoryController>();
        if (bench != null)
            unit.SceneObject.LocalScale = bench.SceneObject.LocalScale;
    }
}

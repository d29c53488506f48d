using System.Numerics;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Where a player's unit stands, and the one way to move it. A unit stands on a board cell (the board
/// model's cells hold it), waits on a bench slot (the bench's slots hold it), or stands nowhere (a merge
/// used it up). Every other name for its place reads through to those two: a cell's or a slot's stored
/// element, the unit's current container, the bench count; the unit's position and on-board flag are set by
/// the board's own add and remove. A move takes the unit off its old place, puts it on the new one, and the
/// view follows: the unit becomes the child of the cell view or the slot, centred on it.
/// </summary>
public static class UnitPlaces
{
    /// <summary>Moves a unit onto the board cell at a position; answers false, moving nothing, when no cell is there.</summary>
    public static bool ToCell(Mob unit, Vector2 position, BoardController board, MobInventoryController? bench)
    {
        var cell = board.FindCell(position);
        if (unit == null || cell == null)
            return false;
        if (bench != null)
            bench.TakeOff(unit);
        board.LiftMobOffBoard(unit);
        board.AddMobToBoard(cell.position, unit, false);
        if (board.boardView != null)
            board.boardView.SetMobOnCell(cell, unit.SceneObject);
        unit.SceneObject.LocalPosition = Vector3.Zero;
        return true;
    }

    /// <summary>Moves a unit onto a bench slot, at the bench's scale.</summary>
    public static void ToSlot(Mob unit, SceneObject slot, MobInventoryController bench)
    {
        if (unit == null || slot == null || bench == null)
            return;
        var board = BoardController.Instance;
        if (board != null)
            board.LiftMobOffBoard(unit);
        bench.TakeOff(unit);
        bench.Put(unit, slot);
        var obj = unit.SceneObject;
        obj.SetParent(slot, keepWorldPlacement: true);
        obj.LocalPosition = Vector3.Zero;
        obj.LocalScale = bench.SceneObject.LocalScale;
    }

    /// <summary>Takes a unit off its cell and its slot; it then stands nowhere (its object is kept).</summary>
    public static void Off(Mob unit, BoardController? board, MobInventoryController? bench)
    {
        if (unit == null)
            return;
        if (board != null)
            board.LiftMobOffBoard(unit);
        if (bench != null)
            bench.TakeOff(unit);
    }

    /// <summary>The container of a unit's place: its cell view's or its slot's, or none.</summary>
    public static UIDrop? ContainerOf(Mob unit)
    {
        if (unit == null)
            return null;
        var board = BoardController.Instance;
        if (board != null && board.boardView != null)
        {
            var cell = board.GetEntityCellOnBoard(unit);
            if (cell != null)
            {
                var view = board.boardView.GetCellBehaviourForCell(cell);
                return view == null ? null : view.GetComponent<UIDrop>();
            }
        }
        var bench = SceneFinder.FindObjectOfType<MobInventoryController>();
        var slot = bench == null ? null : bench.SlotOf(unit);
        return slot == null ? null : slot.GetComponent<UIDrop>();
    }
}

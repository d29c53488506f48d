/*
 * Checks that tapping a unit and then a place moves it by the same rules as a drag, and which taps
 * keep, pass on or end the selection. Each test builds a fresh BoardStage and taps through the Tap
 * helper, which also runs 30 frames so that the move has settled. The outcome is read from
 * s.Tap.Selected, the unit's parent and the board's cells.
 */
using System.Numerics;
using Vornel.Platform;

namespace Vornel.Tests.DragDrop;

public class TapTests
{
    /// <summary>
    /// Lies outside the board, which covers y 220 to 1180, and far from the slots around y 1750, so
    /// a tap here meets no cell, slot or unit.
    /// </summary>
    static readonly Vector2 Empty = new(1000, 100);

    static void Tap(BoardStage s, Vector2 at, int id = EventSystem.MousePointerId)
    {
        s.Pointer.Click(at, id);
        s.Host.RunFrames(30);
    }

    /// <summary>
    /// Reads the centre at the moment of the call; a unit that has moved needs a new call.
    /// </summary>
    static Vector2 At(SceneObject o) => PointerSimulator.CenterOf(o);

    // The unit waits on slot 1, a blocker stands on (3, 4), an enemy on (2, 1). The first tap selects the unit.
    [Theory]
    [InlineData("c24", "c24", false)]
    [InlineData("s4", "s4", false)]
    [InlineData("enemy", "s1", true)]
    [InlineData("c01", "s1", true)]
    [InlineData("occupied cell", "s1", true)]
    [InlineData("blocker", "s1", false)]
    [InlineData("itself", "s1", false)]
    [InlineData("empty space", "s1", false)]
    public void A_tapped_unit_moves_to_the_next_tapped_place_by_the_drop_rules(string second, string endsOn, bool stillSelected)
    {
        using var s = new BoardStage();
        var enemy = s.Enemy(2, 1);
        var blocker = s.Draft();
        // Moving the blocker off slot 1 frees it, so the next drafted unit lands there.
        s.Drag(blocker, s.CellView(3, 4).SceneObject);
        var unit = s.Draft();
        var drag = unit.GetComponent<UIDrag>()!;

        Tap(s, At(unit.SceneObject));
        Assert.Same(drag, s.Tap.Selected);
        Assert.True(s.Tap.Ring!.ActiveInHierarchy);
        Assert.Same(unit.SceneObject, s.Tap.Ring.Parent);

        // Named places come first; the rest are decoded by character, so "s4" is slot 4 and "c01"
        // is cell (0, 1).
        var to = second switch
        {
            "enemy" => At(enemy.SceneObject.Parent!), // the enemy lets taps through to its cell
            "occupied cell" => At(s.CellView(3, 4).SceneObject) + new Vector2(76, 76), // the cell's corner, beside the blocker
            "blocker" => At(blocker.SceneObject),
            "itself" => At(unit.SceneObject),
            "empty space" => Empty,
            _ when second[0] == 's' => At(s.Slot(second[1] - '0')),
            _ => At(s.CellView(second[1] - '0', second[2] - '0').SceneObject),
        };
        Tap(s, to);

        var parent = endsOn[0] == 's' ? s.Slot(endsOn[1] - '0') : s.CellView(endsOn[1] - '0', endsOn[2] - '0').SceneObject;
        Assert.Same(parent, unit.SceneObject.Parent);
        // A refused place keeps the unit selected, another owned unit takes the selection over,
        // and a finished move, a second tap on the unit or a tap on nothing leaves none.
        Assert.Equal(stillSelected ? drag : second == "blocker" ? blocker.GetComponent<UIDrag>() : null, s.Tap.Selected);
        Assert.Equal(s.Tap.Selected != null, s.Tap.Ring is { } r && r.ActiveInHierarchy);
        Assert.Same(enemy, s.BoardCell(2, 1).entity);
        Assert.Same(blocker, s.BoardCell(3, 4).entity);
        s.AssertNothingLost();
    }

    [Fact]
    public void Taps_move_a_unit_from_the_board_to_the_bench_and_between_cells_with_the_same_events_as_drags()
    {
        using var s = new BoardStage();
        var unit = s.Draft();
        var drag = unit.GetComponent<UIMobInventoryDrag>()!;
        var seen = new List<string>();
        drag.OnDraggedToBoard += () => seen.Add("board");
        drag.OnDraggedToInventory += () => seen.Add("inventory");

        // The route is slot 1, (1, 4), (5, 3), slot 3, (0, 5). The second hop stays on the board
        // and raises no event, so four moves give three entries.
        foreach (var place in new[] { s.CellView(1, 4).SceneObject, s.CellView(5, 3).SceneObject, s.Slot(3), s.CellView(0, 5).SceneObject })
        {
            Tap(s, At(unit.SceneObject));
            Tap(s, At(place));
            Assert.Same(place, unit.SceneObject.Parent);
            s.AssertNothingLost();
        }

        Assert.Equal("board,inventory,board", string.Join(",", seen));
        Assert.Equal(0, s.Bench.MobsOnInventoryCount);
        Assert.Same(unit, s.BoardCell(0, 5).entity);
        // A single entity shows that the cells left behind were emptied.
        Assert.Single(s.Board.GetEntitiesOnBoard());
    }

    [Fact]
    public void A_drag_works_as_before_and_clears_the_selection()
    {
        using var s = new BoardStage();
        var selected = s.Draft();
        var other = s.Draft();
        Tap(s, At(selected.SceneObject));

        s.Drag(other, s.CellView(2, 4).SceneObject);
        Assert.Null(s.Tap.Selected);
        Assert.Same(other, s.BoardCell(2, 4).entity);

        // The cleared selection moves nothing: this tap on a cell is a tap on nothing selected.
        Tap(s, At(s.CellView(4, 4).SceneObject));
        Assert.Same(s.Slot(1), selected.SceneObject.Parent);

        // The same again, with the selected unit itself as the one dragged.
        Tap(s, At(selected.SceneObject));
        s.Drag(selected, s.CellView(4, 5).SceneObject);
        Assert.Null(s.Tap.Selected);
        Assert.Same(selected, s.BoardCell(4, 5).entity);
        s.AssertNothingLost();
    }

    [Fact]
    public void A_second_finger_never_moves_a_unit_the_first_one_picked()
    {
        using var s = new BoardStage();
        var unit = s.Draft();
        var cell = At(s.CellView(1, 4).SceneObject);

        Tap(s, At(unit.SceneObject), id: 1);
        Tap(s, cell, id: 2);
        Assert.Same(s.Slot(1), unit.SceneObject.Parent);
        Assert.Same(unit.GetComponent<UIDrag>(), s.Tap.Selected);

        // While the first finger carries the unit, the second one's taps on it or on a cell take nothing.
        var from = At(unit.SceneObject);
        s.Pointer.Press(1, from);
        // Moving away from the press point turns the press into a drag, so the next click lands on
        // the carried unit.
        s.Pointer.MoveTo(1, from + new Vector2(0, -80));
        s.Pointer.Click(from + new Vector2(0, -80), 2);
        s.Pointer.Click(At(s.CellView(4, 3).SceneObject), 2);
        s.Pointer.MoveTo(1, cell);
        s.Pointer.Release(1);
        s.Host.RunFrames(30);

        Assert.Same(unit, s.BoardCell(1, 4).entity);
        Assert.Null(s.BoardCell(4, 3).entity);
        Assert.Null(s.Tap.Selected);
        s.AssertNothingLost();
    }

    [Fact]
    public void The_selection_ends_when_dragging_is_switched_off_for_the_fight()
    {
        using var s = new BoardStage();
        var unit = s.Draft();
        Tap(s, At(unit.SceneObject));
        s.Owned.BlockDragOnAllOwnedMobs();
        // One frame without a tap must be enough for the selection to go.
        s.Host.RunFrames(1);
        Assert.Null(s.Tap.Selected);

        // A blocked unit cannot be selected, so the tap on the cell has nothing to move.
        Tap(s, At(unit.SceneObject));
        Tap(s, At(s.CellView(1, 4).SceneObject));
        Assert.Null(s.Tap.Selected);
        Assert.Same(s.Slot(1), unit.SceneObject.Parent);
        Assert.Null(s.BoardCell(1, 4).entity);
    }
}

/*
 * Drives real pointer drags between bench slots and board cells and checks that the board's data,
 * the scene parents and the bench count agree afterwards. Most tests draft units on a BoardStage,
 * drag them to a slot, a cell or an empty point, and then read the cell's entity, the unit's
 * parent and the bench. AssertNothingLost closes most of them as a check on the whole stage.
 * NextStage adds a rebuild of the board from its snapshot, so restored units can be tested like
 * drafted ones.
 */
using System.Numerics;
using Vornel.Platform;

namespace Vornel.Tests.DragDrop;

public class BoardDragTests
{
    /// <summary>
    /// A point that is over neither a slot nor a cell, so a drop here has no target.
    /// </summary>
    static readonly Vector2 Outside = new(1000, 100);

    [Theory]
    [InlineData(2, false, false)]
    [InlineData(4, true, true)]
    [InlineData(4, false, true)]
    public void Only_free_cells_of_the_player_rows_take_a_unit_and_player_rows_light_up(int row, bool occupied, bool lights)
    {
        using var s = new BoardStage();
        var unit = s.Draft();
        // The unit under test was drafted first and holds slot 1. The blocker comes from slot 2,
        // so a refused drop must still send the unit back to slot 1.
        if (occupied)
            s.Drag(s.Draft(), s.CellView(2, row).SceneObject);
        var view = s.CellView(2, row);
        var image = view.GetComponent<Image>()!;

        s.Pointer.Press(1, PointerSimulator.CenterOf(unit.SceneObject));
        s.Pointer.MoveTo(1, new Vector2(540, 1300));
        s.Pointer.MoveTo(1, PointerSimulator.CenterOf(view.SceneObject));
        // The colour is read while the pointer is still down, since the release puts the default
        // colour back. An occupied cell in the player's rows lights up as well, although it
        // refuses the unit.
        Assert.Equal(lights ? view.dropHighlightColor : view.defaultColor, image.Color);
        s.Pointer.Release(1);
        s.Host.RunFrames(30);

        Assert.Equal(view.defaultColor, image.Color);
        // Rows 3 and up belong to the player. Row 2 fails on the row and an occupied row 4 on the
        // blocker, which leaves the free row 4 as the one case that takes the unit.
        bool taken = row >= 3 && !occupied;
        Assert.Equal(taken, ReferenceEquals(s.BoardCell(2, row).entity, unit));
        Assert.Equal(taken ? view.SceneObject : s.Slot(1), unit.SceneObject.Parent);
        s.AssertNothingLost();
    }

    // origin: none (a unit put under a slot by other code), slot or cell; target: nothing, slot or cell.
    [Theory]
    [InlineData("none", "nothing", "")]
    [InlineData("none", "slot", "inventory")]
    [InlineData("none", "cell", "board")]
    [InlineData("slot", "nothing", "")]
    [InlineData("slot", "slot", "")]
    [InlineData("slot", "cell", "board")]
    [InlineData("cell", "nothing", "")]
    [InlineData("cell", "slot", "inventory")]
    [InlineData("cell", "cell", "")]
    public void A_drag_tells_the_bench_when_it_crosses_between_bench_and_board(string origin, string target, string events)
    {
        using var s = new BoardStage();
        s.Template.Team = 0;
        var unit = SceneObject.Instantiate(s.Template);
        var drag = unit.GetComponent<UIMobInventoryDrag>()!;
        switch (origin)
        {
            case "none":
                unit.SceneObject.SetParent(s.Slot(1), keepWorldPlacement: false);
                break;
            case "slot":
                UnitPlaces.ToSlot(unit, s.Slot(1), s.Bench);
                break;
            default:
                // A unit on a cell has two sides: AddMobToBoard enters it in the board's data, and
                // SetMobOnCell puts its scene object on the cell's view.
                s.Board.AddMobToBoard(new Vector2(1, 4), unit, false);
                s.View.SetMobOnCell(s.BoardCell(1, 4), unit.SceneObject);
                break;
        }
        unit.SceneObject.LocalPosition = Vector3.Zero;
        var seen = new List<string>();
        drag.OnDraggedToBoard += () => seen.Add("board");
        drag.OnDraggedToInventory += () => seen.Add("inventory");
        s.Host.RunFrames(1);

        var to = target switch
        {
            "slot" => PointerSimulator.CenterOf(s.Slot(3)),
            "cell" => PointerSimulator.CenterOf(s.CellView(4, 5).SceneObject),
            _ => Outside,
        };
        s.Drag(unit, to);

        // An empty string means that neither event came. Joining the list also catches an event
        // raised twice or both events for one drag.
        Assert.Equal(events, string.Join(",", seen));
    }

    [Fact]
    public void The_bench_fills_its_slots_in_order_and_counts_what_leaves_and_comes_back()
    {
        using var s = new BoardStage();
        // Before draft i there must be room, and after it the unit sits in slot i and the count is
        // i. After the fifth, the bench is full.
        for (int i = 1; i <= 5; i++)
        {
            Assert.True(s.Bench.CanAddNewMob());
            var unit = s.Draft();
            Assert.Same(s.Slot(i), unit.SceneObject.Parent);
            Assert.Equal(Vector3.Zero, unit.SceneObject.LocalPosition);
            Assert.Equal(BoardStage.BenchScale, unit.SceneObject.LocalScale);
            Assert.Equal(i, s.Bench.MobsOnInventoryCount);
        }
        Assert.False(s.Bench.CanAddNewMob());

        var second = s.Units[1];
        s.Drag(second, s.CellView(2, 4).SceneObject);
        Assert.Equal(4, s.Bench.MobsOnInventoryCount);
        Assert.Equal(new Vector3(BoardView.UnitScale), second.SceneObject.LocalScale);
        // Slot 2 was freed by the drag above, so the new unit must go there: drafting takes the
        // first free slot.
        var refill = s.Draft();
        Assert.Same(s.Slot(2), refill.SceneObject.Parent);
        Assert.Equal(5, s.Bench.MobsOnInventoryCount);

        // Back from the board onto a slot freed meanwhile, and from slot to slot.
        s.Drag(s.Units[0], s.CellView(3, 4).SceneObject);
        // Units[0] has just left slot 1 for the board, which brings the count to 4. The second
        // unit then takes slot 1 and makes it 5 again.
        s.Drag(second, s.Slot(1));
        Assert.Equal(5, s.Bench.MobsOnInventoryCount);
        Assert.Equal(BoardStage.BenchScale, second.SceneObject.LocalScale);
        s.AssertNothingLost();
    }

    [Theory]
    [InlineData("cell")]
    [InlineData("slot")]
    public void A_moved_unit_leaves_the_cell_it_came_from(string then)
    {
        using var s = new BoardStage();
        var unit = s.Draft();
        s.Drag(unit, s.CellView(1, 4).SceneObject);
        if (then == "cell")
            s.Drag(unit, s.CellView(4, 3).SceneObject);
        else
            s.Drag(unit, s.Slot(2));

        Assert.Null(s.BoardCell(1, 4).entity);
        Assert.Equal(then == "cell" ? 1 : 0, s.Board.GetEntitiesOnBoard().Count);
        Assert.Equal(then == "cell", unit.IsOnBoard);
        // The snapshot must hold the unit once at most. A stale entry for the cell it left would
        // bring it back twice at the next stage.
        s.Board.CreateBoardSnapshot();
        Assert.Equal(then == "cell" ? 1 : 0, s.Board.cellListSnapshot.Count);
        s.AssertNothingLost();
    }

    /// <summary>The next stage: the board is rebuilt and the snapshot brings the player's units back.</summary>
    static Mob NextStage(BoardStage s)
    {
        // The order matters: the snapshot is taken while the units still stand, and it is restored
        // only after the new board is built.
        s.Board.CreateBoardSnapshot();
        s.Board.ResetStage();
        s.BuildBoard();
        s.Board.ResetFromSnapshot();
        s.Host.RunFrames(70);
        // The reset destroys the old units, and a destroyed object compares equal to null. Their
        // entries are dropped and the restored unit is added, so that Units lists live ones.
        s.Units.RemoveAll(u => u == null);
        // Single requires exactly one player unit on the board, so call this with one unit placed.
        var restored = s.Board.GetEntitiesOnBoard().OfType<Mob>().Single(m => m.Team == 0);
        s.Units.Add(restored);
        return restored;
    }

    [Fact]
    public void A_restored_unit_is_stored_in_its_cell_which_then_refuses_another()
    {
        using var s = new BoardStage();
        s.Drag(s.Draft(), s.CellView(2, 4).SceneObject);
        var restored = NextStage(s);
        var cellDrop = s.CellView(2, 4).GetComponent<UIDrop>()!;
        // The cell's drop container must know the restored unit too, not just the board's data, so
        // that the next drop finds the cell taken.
        Assert.Same(restored.GetComponent<UIDrag>(), cellDrop.Stored);

        var other = s.Draft();
        s.Drag(other, s.CellView(2, 4).SceneObject);

        Assert.Same(restored, s.BoardCell(2, 4).entity);
        Assert.Same(s.Slot(1), other.SceneObject.Parent);
        s.AssertNothingLost();
    }

    [Fact]
    public void The_bench_count_follows_slots_for_fresh_and_restored_units()
    {
        using var s = new BoardStage();
        var benched = s.Draft();
        // A move from slot to slot leaves the count at 1. It frees slot 1, which the next draft
        // uses on its way to the board.
        s.Drag(benched, s.Slot(4));
        Assert.Equal(1, s.Bench.MobsOnInventoryCount);

        s.Drag(s.Draft(), s.CellView(0, 5).SceneObject);
        var restored = NextStage(s);
        s.Drag(restored, s.Slot(2));
        Assert.Equal(2, s.Bench.MobsOnInventoryCount);
        s.AssertNothingLost();

        // Slots 2 and 4 are taken by now, so three drafts fill 1, 3 and 5.
        s.Draft();
        s.Draft();
        s.Draft();
        Assert.Equal(5, s.OccupiedSlots());
        Assert.False(s.Bench.CanAddNewMob());
        s.AssertNothingLost();
    }

    [Fact]
    public void A_pick_is_refused_when_all_five_slots_are_occupied_and_a_unit_put_under_a_slot_by_hand_takes_none()
    {
        using var s = new BoardStage();
        s.Template.Team = 0;
        // Only the bench's own moves fill its slots: a unit made a slot's child by other code is not on the bench.
        var placedByHand = SceneObject.Instantiate(s.Template);
        placedByHand.SceneObject.SetParent(s.Slot(1), keepWorldPlacement: false);
        Assert.Equal(0, s.Bench.MobsOnInventoryCount);
        Assert.Null(s.Slot(1).GetComponent<UIDrop>()!.Stored);
        // All five drafts find a slot although one already has the hand-placed unit as a child,
        // because that slot counts as free.
        for (int i = 0; i < 5; i++)
            s.Draft();

        Assert.Equal(5, s.Bench.MobsOnInventoryCount);
        Assert.False(s.Bench.CanAddNewMob());
        var extra = SceneObject.Instantiate(s.Template);
        // The sixth unit is refused with an error line. The count stays at 5 and the unit gets no
        // slot.
        s.Bench.AddMob(extra);
        Assert.Contains(s.Log.Errors, e => e.Contains("the bench is full"));
        Assert.Equal(5, s.Bench.MobsOnInventoryCount);
        Assert.Null(s.Bench.SlotOf(extra));
    }

    [Fact]
    public void Two_pointers_drag_two_units_to_two_cells_at_once()
    {
        using var s = new BoardStage();
        var a = s.Draft();
        var b = s.Draft();
        var toA = PointerSimulator.CenterOf(s.CellView(1, 4).SceneObject);
        var toB = PointerSimulator.CenterOf(s.CellView(4, 5).SceneObject);
        var fromA = PointerSimulator.CenterOf(a.SceneObject);
        var fromB = PointerSimulator.CenterOf(b.SceneObject);

        s.Pointer.Press(1, fromA);
        s.Pointer.Press(2, fromB);
        // The two pointers move in turn, a quarter of the way each time, so both drags are open
        // together. At i = 4 each stands exactly on its target.
        for (int i = 1; i <= 4; i++)
        {
            s.Pointer.MoveTo(1, Vector2.Lerp(fromA, toA, i / 4f));
            s.Pointer.MoveTo(2, Vector2.Lerp(fromB, toB, i / 4f));
        }
        s.Pointer.Release(2);
        s.Pointer.Release(1);
        s.Host.RunFrames(30);

        Assert.Same(a, s.BoardCell(1, 4).entity);
        Assert.Same(b, s.BoardCell(4, 5).entity);
        s.AssertNothingLost();
    }

    [Fact]
    public void A_second_pointer_on_a_unit_the_first_one_drags_takes_nothing()
    {
        using var s = new BoardStage();
        var unit = s.Draft();
        var from = PointerSimulator.CenterOf(unit.SceneObject);
        var first = PointerSimulator.CenterOf(s.CellView(1, 4).SceneObject);
        var second = PointerSimulator.CenterOf(s.CellView(4, 3).SceneObject);

        s.Pointer.Press(1, from);
        s.Pointer.Press(2, from);
        // Pointer 1 moves first and so owns the drag. Pointer 2 pressed the same unit, but its
        // moves and its release over cell (4, 3) must neither place the unit nor end the first
        // drag.
        s.Pointer.MoveTo(1, from + new Vector2(0, -60));
        s.Pointer.MoveTo(2, from + new Vector2(60, -60));
        s.Pointer.MoveTo(2, second);
        s.Pointer.Release(2);
        s.Pointer.MoveTo(1, first);
        s.Pointer.Release(1);
        s.Host.RunFrames(30);

        Assert.Same(unit, s.BoardCell(1, 4).entity);
        Assert.Null(s.BoardCell(4, 3).entity);
        s.AssertNothingLost();
    }

    // Steps: "s<n>" a bench slot, "c<x><y>" a cell, "out" nowhere, "enemy" the enemy's cell, "occupied" the blocker's cell.
    [Theory]
    [InlineData("c24 c35 s3 c13")]
    [InlineData("out c24 out")]
    [InlineData("c24 enemy c55 enemy s1")]
    [InlineData("occupied c14 occupied s5 occupied")]
    [InlineData("s2 s4 c04 c05 s1")]
    public void A_unit_is_never_lost(string steps)
    {
        using var s = new BoardStage();
        var enemy = s.Enemy(2, 1);
        var blocker = s.Draft();
        s.Drag(blocker, s.CellView(3, 4).SceneObject);
        var unit = s.Draft();
        s.AssertNothingLost();

        foreach (var step in steps.Split(' '))
        {
            // Digits are read one by one, so "c24" is column 2, row 4, and "s3" is slot 3. The
            // fixed words are matched before the first letter is looked at.
            var to = step switch
            {
                "out" => Outside,
                "enemy" => PointerSimulator.CenterOf(enemy.SceneObject.Parent!),
                "occupied" => PointerSimulator.CenterOf(s.CellView(3, 4).SceneObject),
                _ when step[0] == 's' => PointerSimulator.CenterOf(s.Slot(step[1] - '0')),
                _ => PointerSimulator.CenterOf(s.CellView(step[1] - '0', step[2] - '0').SceneObject),
            };
            s.Drag(unit, to);
            // Checked after every step, so a failure points to the move that lost the unit and not
            // just to the whole route.
            s.AssertNothingLost();
        }
        Assert.Same(enemy, s.BoardCell(2, 1).entity);
    }
}

/*
 * Pins the board's geometry and bookkeeping on small layouts: cell order, range square, distance,
 * reach, neighbours, and what placing, moving and removing leave in the cells. Every test builds
 * its own Arena, places units through it and questions the board directly, without starting a
 * combat. Groups of cells are joined into "x,y" text, which makes their order part of the check.
 * Two orders live side by side: the cell list runs column by column, the range square row by row.
 */
using System.Numerics;
using Vornel.Platform;
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class BoardRulesTests
{
    [Fact]
    public void Cells_run_column_by_column_and_a_missing_position_is_reported()
    {
        using var a = new Arena();
        // With six cells to a column the index is x * 6 + y, so (1,1) is 7 and (1,0) is 6.
        Assert.Equal(At(1, 1), a.Board.cellList[7].position);
        Assert.Equal(At(1, 0), a.Board.cellList[6].position);

        // Columns end at 5, so x = 6 is the first one outside. The lookup answers null and logs an
        // error instead of throwing.
        Assert.Null(a.Board.GetCellAtPosition(At(6, 2)));
        Assert.Contains("Could not find cell for position:(6.0, 2.0)", a.Log.Errors);
    }

    /// <summary>
    /// The centre belongs to its own square, so range 0 yields just that cell, while -1 yields
    /// nothing at all. In the corner (0,0), range 1 keeps four of the nine cells.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "0,0 1,0 0,1 1,1")]
    [InlineData(2, 4, 1, "1,3 2,3 3,3 1,4 2,4 3,4 1,5 2,5 3,5")]
    [InlineData(5, 5, 0, "5,5")]
    [InlineData(3, 3, -1, "")]
    public void The_range_square_is_scanned_row_by_row_and_cut_to_the_board(int x, int y, int range, string expected)
    {
        using var a = new Arena();
        var centre = a.Place(x, y, range: range);
        // Fill every other cell so the scan order shows.
        for (int cx = 0; cx < 6; cx++)
            for (int cy = 0; cy < 6; cy++)
                if (cx != x || cy != y)
                    a.Place(cx, cy, team: 1);

        var square = a.Board.GetEntitiesOnRange(centre).Select(e => (int)e.Position.X + "," + (int)e.Position.Y);
        Assert.Equal(expected, string.Join(" ", square));
    }

    /// <summary>
    /// The fraction is dropped, not rounded: (0,0) to (2,2) is 2.83 and gives 2. The last row is a
    /// 3-4-5 triangle and comes out exact.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 1)]
    [InlineData(0, 0, 2, 1, 2)]
    [InlineData(0, 0, 2, 2, 2)]
    [InlineData(0, 0, 3, 0, 3)]
    [InlineData(1, 4, 4, 0, 5)]
    public void Distance_is_the_straight_line_cut_toward_zero(int x1, int y1, int x2, int y2, int expected)
    {
        using var a = new Arena();
        var one = a.Place(x1, y1);
        var two = a.Place(x2, y2);
        Assert.Equal(expected, a.Board.GetDistance(one, two));
        Assert.Equal(expected, a.Board.GetDistance(two, one));
    }

    /// <summary>
    /// The range test uses the cut straight-line distance, the square each axis apart. On whole
    /// cells a unit in range is also in the square, since an axis gap of reach + 1 alone makes the
    /// distance too long; the reverse fails on diagonals.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2, true, true)]   // distance 2 (2.83), inside the square
    [InlineData(3, 0, 2, false, false)] // distance 3: neither
    [InlineData(3, 3, 3, false, true)]  // the square's corner: distance 4 (4.24) > 3
    public void The_range_test_and_the_range_square_are_separate_rules(int x, int y, int range, bool inRange, bool inSquare)
    {
        using var a = new Arena();
        var from = a.Place(0, 0, range: range);
        var to = a.Place(x, y, team: 1);
        Assert.Equal(inRange, a.Board.IsEntityInRange(from, to));
        Assert.Equal(inSquare, a.Board.GetEntitiesOnRange(from).Contains(to));
    }

    [Fact]
    public void Reach_is_the_base_value_cut_toward_zero_whatever_the_modifiers_say()
    {
        using var a = new Arena();
        var unit = a.Place(2, 2, range: 1.9f);
        var range = unit.AttributeSystem.GetAttributeByID(AttributeName.Range)!;
        // Value becomes 1.9 + 3.1 = 5, yet the reach stays 1, taken from the base alone.
        range.Modifiers.Add(new Attribute { Flat = 3.1f, Type = AttributeType.Modifier });
        Assert.Equal(5f, range.Value, 3);

        Assert.Equal(1, Vornel.Board.BoardController.RangeOf(unit));
        // Two cells away tells the rules apart: a reach of 5, or 1.9 rounded up to 2, would
        // include this unit.
        var far = a.Place(4, 2, team: 1);
        Assert.False(a.Board.IsEntityInRange(unit, far));
    }

    /// <summary>
    /// Up means y + 1. In the corner (5,5) right and up fall off the board, which leaves left, then
    /// down.
    /// </summary>
    [Theory]
    [InlineData(5, 5, "4,5 5,4")]
    [InlineData(0, 0, "1,0 0,1")]
    [InlineData(2, 2, "3,2 1,2 2,3 2,1")]
    public void Neighbours_come_right_left_up_down_and_only_on_the_board(int x, int y, string expected)
    {
        using var a = new Arena();
        var unit = a.Place(x, y);
        var cells = a.Board.GetCellsOnRange(unit).Select(c => (int)c.position.X + "," + (int)c.position.Y);
        Assert.Equal(expected, string.Join(" ", cells));
    }

    [Theory]
    [InlineData(3, 3, "", "3,2")]         // (3,2) and (2,3) tie at 1: the first neighbour wins
    [InlineData(3, 3, "3,2", "2,3")]      // an occupied neighbour is passed over
    [InlineData(0, 2, "", "1,2")]         // (1,2) 1 and (2,1) 2: the nearer one
    [InlineData(3, 3, "3,2 1,2 2,3 2,1", "none")]
    public void The_free_neighbour_nearest_to_the_target(int tx, int ty, string occupied, string expected)
    {
        using var a = new Arena();
        var unit = a.Place(2, 2);
        var target = a.Place(tx, ty, team: 1);
        foreach (var p in occupied.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = p.Split(',');
            // Skips a cell that is already filled, so that listing the target's own cell would not
            // put a second unit over it.
            if (a.Board.GetCellAtPosition(At(int.Parse(xy[0]), int.Parse(xy[1])))!.entity == null)
                a.Place(int.Parse(xy[0]), int.Parse(xy[1]));
        }
        var cell = a.Board.GetNextFreeCellNearestToTarget(unit, target);
        Assert.Equal(expected, cell == null ? "none" : (int)cell.position.X + "," + (int)cell.position.Y);
        // Without a target the answer is null, even when neighbours are free.
        Assert.Null(a.Board.GetNextFreeCellNearestToTarget(unit, null));
    }

    [Fact]
    public void Placing_moving_and_removing_units()
    {
        using var a = new Arena();
        var unit = a.Place(1, 4);

        // A plain placement leaves the previous cell as it was; a move empties it first.
        a.Board.AddMobToBoard(At(2, 4), unit, false);
        Assert.Same(unit, a.Board.GetCellAtPosition(At(1, 4))!.entity);
        Assert.Same(unit, a.Board.GetCellAtPosition(At(2, 4))!.entity);
        // A placed unit has the size of a unit the board view creates: it does not grow when it steps.
        Assert.Equal(new Vector3(BoardView.UnitScale), unit.SceneObject.LocalScale);

        // The move empties (2,4), where the unit stood last, before filling (3,4).
        a.Board.MoveEntity(unit, At(3, 4));
        Assert.Null(a.Board.GetCellAtPosition(At(2, 4))!.entity);
        Assert.Same(unit, a.Board.GetCellAtPosition(At(3, 4))!.entity);
        Assert.Equal(At(3, 4), unit.Position);

        // With destroy false the unit only leaves its cell; its scene object lives on and can be
        // placed again.
        a.Board.RemoveMobFromBoard(unit, false);
        Assert.False(unit.IsOnBoard);
        Assert.Null(a.Board.GetCellAtPosition(At(3, 4))!.entity);
        Assert.True(unit.SceneObject);

        var other = a.Place(0, 5);
        a.Board.RemoveMobFromBoard(other, true);
        // A frame is run so that the destruction has taken effect before the object is tested.
        a.Host.RunFrames(1);
        Assert.False(other.SceneObject);
        // Asking about a destroyed unit must give null and false, not an exception.
        Assert.Null(a.Board.GetEntityCellOnBoard(other));
        Assert.False(a.Board.IsEntityOnBoard(other));
    }

    [Fact]
    public void Board_order_lists_units_column_by_column_and_a_destroyed_unit_reads_as_none()
    {
        using var a = new Arena();
        // Placed in the opposite order to the expected one, which shows that the list follows the
        // cells: (0,5) has index 5 and (1,0) index 6.
        var late = a.Place(1, 0);
        var early = a.Place(0, 5);
        Assert.Equal([early, late], a.Board.GetEntitiesOnBoard());

        SceneObject.DestroyImmediate(early.SceneObject);
        Assert.Equal([late], a.Board.GetEntitiesOnBoard());
        // Uses == rather than Assert.Null, which looks at the bare reference and would fail on a
        // cell that still holds the destroyed unit.
        Assert.True(a.Board.GetCellAtPosition(At(0, 5))!.entity == null);
    }
}

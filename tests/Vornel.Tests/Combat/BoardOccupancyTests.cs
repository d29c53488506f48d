/*
 * Plays seeded random changes on a 6 by 6 board and, after every change, compares the board's
 * replies with answers worked out afresh from its cell list. Standing reads the cells, Expected
 * derives the answers from that reading, and Answered puts the board's own replies into the same
 * text form, so a mismatch shows which question went wrong. Step and cell lookups are compared by
 * reference instead. A second test empties the sides of a fight unit by unit and calls the end
 * check by hand after each departure.
 */
using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Combat;

/// <summary>
/// The board answers the fight's questions from the units it keeps per side. After any sequence of steps,
/// removals, destructions and placements the answers must be the ones a plain walk over the cells gives,
/// written out here from the rules: the first unit of the range square in scan order, the nearest unit of the
/// other sides (board order among equals), the most crowded one, the free step and the unit's cell.
/// </summary>
public class BoardOccupancyTests
{
    /// <summary>
    /// Compares with == because a destroyed unit must read as none: it prints "-" just as a real
    /// null does.
    /// </summary>
    static string Name(Entity? e) => e == null ? "-" : e.Name;

    // The cells' live units, in board order.
    static List<(Entity Unit, int X, int Y)> Standing(BoardController board) =>
        [.. board.cellList.Where(c => c.entity != null).Select(c => (c.entity!, (int)c.position.X, (int)c.position.Y))];

    /// <summary>
    /// Measures each axis apart, so the area is a square: with reach 1 around (0,0), (1,1) is
    /// inside and (2,0) is not.
    /// </summary>
    static bool InSquare(Entity around, int x, int y)
    {
        int r = BoardController.RangeOf(around);
        return Math.Abs(x - (int)around.Position.X) <= r && Math.Abs(y - (int)around.Position.Y) <= r;
    }

    /// <summary>
    /// Sorts by row, then column, unlike the cell list, which runs column by column: (3,1) comes
    /// before (0,2) here.
    /// </summary>
    static Entity? FirstBySquareScan(List<(Entity Unit, int X, int Y)> units, Entity from, Func<Entity, bool> wanted) =>
        units.Where(u => InSquare(from, u.X, u.Y) && wanted(u.Unit)).OrderBy(u => u.Y).ThenBy(u => u.X).Select(u => u.Unit).FirstOrDefault();

    static string Expected(BoardController board, Entity unit)
    {
        var units = Standing(board);
        var others = units.Where(u => u.Unit.Team != unit.Team).ToList();
        // The distance is cut to a whole number before sorting, and OrderBy is stable, so
        // near-equals stay in board order. From (2,2), units at (1,1), 1.41 away, and (2,1), 1
        // away, both count as 1, and (1,1) wins by its earlier column.
        var nearest = others.OrderBy(u => (int)Vector2.Distance(unit.Position, u.Unit.Position)).Select(u => u.Unit).FirstOrDefault();
        // Each candidate is scored with its own reach, not the asking unit's, and counts itself.
        // Units of all sides but the asker's add up together, so a third side swells the score
        // too; ties again fall to board order.
        var crowded = others.OrderByDescending(o => units.Count(u => u.Unit.Team != unit.Team && InSquare(o.Unit, u.X, u.Y))).Select(o => o.Unit).FirstOrDefault();
        return "enemy " + Name(FirstBySquareScan(units, unit, u => u.Team != unit.Team))
            + " ally " + Name(FirstBySquareScan(units, unit, u => u.Team == unit.Team && !ReferenceEquals(u, unit)))
            + " nearest " + Name(nearest) + " crowded " + Name(crowded);
    }

    /// <summary>
    /// Labels and their order must match Expected, since the two strings are compared whole. A unit
    /// lies inside its own square, so the ally question has to leave it out.
    /// </summary>
    static string Answered(BoardController board, Mob unit) =>
        "enemy " + Name(board.FirstOnRange(unit, unit.Team, sameTeam: false))
        + " ally " + Name(board.FirstOnRange(unit, unit.Team, sameTeam: true, except: unit))
        + " nearest " + Name(board.NearestNotOf(unit)) + " crowded " + Name(board.MostCrowdedNotOf(unit.Team));

    // Mostly the two sides; now and then a third.
    static Mob RandomUnit(Arena a, Random random, int x, int y) =>
        a.Place(x, y, team: random.Next(10) == 0 ? 2 : random.Next(2), range: random.Next(0, 4), mobClass: MobClass.RangedMulti, name: "U" + x + y);

    /// <summary>
    /// The seed fixes the layout and all 16 changes, so a failing case can be run again unchanged.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Answers_match_the_rules_after_steps_removals_destructions_and_placements(int seed)
    {
        using var a = new Arena();
        var random = new Random(seed);
        var units = new List<Mob>();
        // Next(3) > 0 holds for 1 and 2, which fills about two cells in three and leaves room for
        // steps and placements.
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                if (random.Next(3) > 0)
                    units.Add(RandomUnit(a, random, x, y));

        for (int change = 0; change < 16; change++)
        {
            // The list is not pruned: a pick may have left the board earlier and come back by a
            // move, or may be destroyed, in which case it equals null and the guards below skip
            // it.
            var unit = units[random.Next(units.Count)];
            // Taken anew for every change. The cell of a destroyed unit reads as empty, so it can
            // be chosen as a destination as well.
            var free = a.Board.cellList.Where(c => c.entity == null).ToList();
            // The four kinds of change take turns, four times each. When a guard fails the board
            // stays as it was, and the checks still run.
            switch (change % 4)
            {
                case 0 when unit != null && free.Count > 0:
                    a.Board.MoveEntity(unit, free[random.Next(free.Count)].position);
                    break;
                case 1 when unit != null:
                    a.Board.RemoveMobFromBoard(unit, destroy: false);
                    break;
                case 2 when unit != null:
                    // Destroyed where it stands: its cell still names it, and it must read as none.
                    SceneObject.DestroyImmediate(unit.SceneObject);
                    break;
                case 3 when free.Count > 0:
                    var cell = free[random.Next(free.Count)];
                    units.Add(RandomUnit(a, random, (int)cell.position.X, (int)cell.position.Y));
                    break;
            }
            foreach (var (standing, x, y) in Standing(a.Board))
            {
                var mob = (Mob)standing;
                Assert.Equal(Expected(a.Board, mob), Answered(a.Board, mob));
                // Looking up by position and by unit must lead to the very same cell object, which
                // catches a stale link from unit to cell.
                Assert.Same(a.Board.GetCellAtPosition(new Vector2(x, y)), a.Board.GetEntityCellOnBoard(mob));
                var target = a.Board.NearestNotOf(mob);
                var step = a.Board.GetNextFreeCellNearestToTarget(mob, target);
                var neighbours = a.Board.GetCellsOnRange(mob).Where(c => c.entity == null).ToList();
                // The step is null without a target and also when no neighbour is free. Among
                // equal cut distances the stable sort keeps the order in which GetCellsOnRange
                // lists the neighbours.
                Assert.Same(target == null ? null : neighbours.OrderBy(c => (int)Vector2.Distance(target.Position, c.position)).FirstOrDefault(), step);
            }
        }
    }

    public static TheoryData<string> WaysToGo => new() { "lifted", "killed", "destroyed", "replaced" };

    [Theory]
    [MemberData(nameof(WaysToGo))]
    public void The_end_check_sees_each_side_leave_the_fight_however_its_units_go(string way)
    {
        using var a = new Arena();
        var players = new[] { a.Place(0, 5), a.Place(1, 5) };
        var enemies = new[] { a.Place(0, 0, team: 1), a.Place(1, 0, team: 1) };
        var results = new List<CombatResultInfo>();
        a.Combat.OnCombatFinished += results.Add;
        // The list and the enabled flag are set by hand and no frame is run, so the end check is
        // called only where the test calls it.
        a.Combat.Mobs = [players[0], enemies[0], players[1], enemies[1]];
        a.Combat.IsCombatEnabled = true;

        void Go(Mob unit)
        {
            switch (way)
            {
                case "lifted":
                    a.Board.LiftMobOffBoard(unit);
                    break;
                case "killed":
                    // Takes exactly what the pool holds, leaving 0, without passing through
                    // ReceiveDamage.
                    Arena.Hp(unit).CapacityRemove(Arena.Hp(unit).Capacity);
                    break;
                case "destroyed":
                    SceneObject.DestroyImmediate(unit.SceneObject);
                    break;
                case "replaced":
                    // The unit stays on its cell; only its slot in Mobs goes to a unit off the
                    // board, which must not count for either side.
                    a.Combat.Mobs[Array.IndexOf(a.Combat.Mobs, unit)] = a.OffBoard(Arena.Template("Benched"));
                    break;
            }
        }

        a.Combat.CheckIfCombatFinished();
        Go(players[0]);
        a.Combat.CheckIfCombatFinished();
        Go(enemies[0]);
        a.Combat.CheckIfCombatFinished();
        Assert.Empty(results);

        // One unit per side was left until now. Once the last player unit goes, enemies[1] still
        // stands, so the enemy wins.
        Go(players[1]);
        a.Combat.CheckIfCombatFinished();
        Assert.Equal(Teams.Enemy, Assert.Single(results).WinnerTeam);
    }
}

using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Combat;

/// <summary>
/// Inside a tick the board answers its questions from occupancy arrays kept in step with moves, removals and
/// destructions; outside it walks the cells. Both must give the same answers on any board, after any change.
/// </summary>
public class BoardOccupancyTests
{
    // Every board question of a fight, asked for every unit on the board, as one text to compare.
    static string Answers(BoardController board)
    {
        var lines = new List<string>();
        var inRange = new List<Entity>();
        foreach (var cell in board.cellList)
        {
            if (cell.entity is not Mob unit || unit == null)
                continue;
            inRange.Clear();
            board.GetEntitiesOnRange(unit, inRange);
            var crowded = unit.TargetSystem.GetEnemyInACrowdedPosition(unit, null);
            lines.Add(unit.Name
                + " enemy " + Name(board.FirstOnRange(unit, unit.Team, sameTeam: false))
                + " ally " + Name(board.FirstOnRange(unit, unit.Team, sameTeam: true, except: unit))
                + " square " + string.Join(",", inRange.Select(Name))
                + " nearest " + Name(board.NearestNotOf(unit))
                + " crowded " + Name(crowded)
                + " cell " + board.GetCellAtPosition(unit.Position)?.ToString()
                + " stands on " + board.GetEntityCellOnBoard(unit)?.ToString());
        }
        return string.Join("\n", lines);
    }

    static string Name(Entity? e) => e == null ? "-" : e.Name;

    // Mostly the two sides; now and then a third, which the board's side masks do not track.
    static Mob RandomUnit(Arena a, Random random, int x, int y) =>
        a.Place(x, y, team: random.Next(10) == 0 ? 2 : random.Next(2), range: random.Next(0, 4), mobClass: MobClass.RangedMulti, name: "U" + x + y);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Answers_in_a_tick_match_the_cell_walk_after_steps_removals_and_destructions(int seed)
    {
        using var a = new Arena();
        var random = new Random(seed);
        var units = new List<Mob>();
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                if (random.Next(3) > 0)
                    units.Add(RandomUnit(a, random, x, y));

        for (int change = 0; change < 12; change++)
        {
            a.Board.BeginTick();
            Answers(a.Board); // the arrays are made here, then kept in step by the change below
            var unit = units[random.Next(units.Count)];
            var free = a.Board.cellList.Where(c => c.entity == null).ToList();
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
            var fromArrays = Answers(a.Board);
            a.Board.EndTick();
            Assert.Equal(Answers(a.Board), fromArrays);
        }
    }

    [Fact]
    public void A_board_out_of_order_is_walked_in_a_tick_too()
    {
        using var a = new Arena();
        var enemy = a.Place(1, 1, team: 1);
        var unit = a.Place(0, 0);
        // The cells of one column swapped: the square's first unit is found by position, not by list place.
        (a.Board.cellList[0], a.Board.cellList[1]) = (a.Board.cellList[1], a.Board.cellList[0]);
        a.Board.BeginTick();
        Assert.Same(enemy, a.Board.FirstOnRange(unit, 0, sameTeam: false));
        Assert.Same(enemy, a.Board.NearestNotOf(unit));
        a.Board.EndTick();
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
                    Arena.Hp(unit).CapacityRemove(Arena.Hp(unit).Capacity);
                    break;
                case "destroyed":
                    SceneObject.DestroyImmediate(unit.SceneObject);
                    break;
                case "replaced":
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

        Go(players[1]);
        a.Combat.CheckIfCombatFinished();
        Assert.Equal(Teams.Enemy, Assert.Single(results).WinnerTeam);
    }
}

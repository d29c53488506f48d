using System.Runtime.CompilerServices;
using Vornel.Platform;

namespace Vornel.Board;

/// <summary>
/// The units standing on the board, side by side, each side in the order of the range-square scan (rows from the
/// lowest, columns from the lowest), kept by the board's own add, move and remove (every write of a board cell
/// goes through <see cref="Put"/>). The fight's questions (the first unit of
/// a range square, the nearest enemy, the crowded search) walk the few units of one side instead of every cell.
/// A unit's side does not change while it stands on the board. A unit destroyed where it stands reads as none
/// until its cell is written again.
/// </summary>
public partial class BoardController
{
    struct Standing
    {
        public Entity Unit;
        public int X;
        public int Y;
    }

    sealed class Side(int team)
    {
        public readonly int Team = team;
        public Standing[] Units = new Standing[8];
        public int Count;

        // The board's version at this side's last change, and at the last change in each row: a kept answer
        // about some sides holds while none of them changed (in the rows it looked at).
        public int Version;
        public int[] RowWrites = [];
    }

    // The sides met so far on this board; nearly always the player's and the enemy's.
    readonly List<Side> sides = [];

    // The sides walked as a span: the fight's questions walk them several times a unit and tick.
    ReadOnlySpan<Side> Sides => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sides);

    // Bumped by every write of a board cell, and given to the sides it changes, so a kept answer knows it still holds.
    int boardVersion;

    /// <summary>Puts a unit on a board cell, or none: the one write of a board cell, which keeps the sides in step.</summary>
    void Put(Cell cell, Mob? mob)
    {
        var before = cell.entity;
        cell.SetMob(mob);
        Recorded(cell, before);
    }

    // The cell now holds what it holds (another writer, the board view creating a unit there, may have written it): the sides follow.
    [MethodImpl(HotCode.Optimised)]
    void Recorded(Cell cell, Entity? before)
    {
        var now = cell.entity;
        if (ReferenceEquals(before, now))
            return;
        int x = (int)cell.position.X, y = (int)cell.position.Y;
        boardVersion++;
        if (before is not null)
            Leave(before, x, y);
        if (now is not null)
            Stand(now, x, y);
    }

    // The side changed in row y (a row off the grid, or a grid of another height, counts as every row).
    void Written(Side side, int y)
    {
        side.Version = boardVersion;
        if (side.RowWrites.Length == GridY && (uint)y < (uint)side.RowWrites.Length)
        {
            side.RowWrites[y] = boardVersion;
            return;
        }
        if (side.RowWrites.Length != GridY)
            side.RowWrites = new int[Math.Max(GridY, 0)];
        Array.Fill(side.RowWrites, boardVersion);
    }

    [MethodImpl(HotCode.Optimised)]
    void Stand(Entity unit, int x, int y)
    {
        var side = SideOf(unit.Team);
        if (side.Count == side.Units.Length)
            Array.Resize(ref side.Units, side.Count * 2);
        int key = ScanKey(x, y);
        int at = side.Count;
        while (at > 0 && ScanKey(side.Units[at - 1].X, side.Units[at - 1].Y) > key)
        {
            side.Units[at] = side.Units[at - 1];
            at--;
        }
        side.Units[at] = new Standing { Unit = unit, X = x, Y = y };
        side.Count++;
        Written(side, y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int ScanKey(int x, int y) => y * GridX + x;

    // The unit leaves the cell (x, y); it may stand on another cell too (a placement that did not clear its old cell).
    [MethodImpl(HotCode.Optimised)]
    void Leave(Entity unit, int x, int y)
    {
        foreach (var side in Sides)
        {
            for (int i = 0; i < side.Count; i++)
            {
                ref var standing = ref side.Units[i];
                if (!ReferenceEquals(standing.Unit, unit) || standing.X != x || standing.Y != y)
                    continue;
                Array.Copy(side.Units, i + 1, side.Units, i, side.Count - i - 1);
                side.Count--;
                side.Units[side.Count] = default;
                Written(side, y);
                return;
            }
        }
    }

    Side SideOf(int team)
    {
        foreach (var side in Sides)
            if (side.Team == team)
                return side;
        var made = new Side(team);
        sides.Add(made);
        return made;
    }

    /// <summary>Forgets every standing unit, with the cells they stood on.</summary>
    void ForgetUnits()
    {
        foreach (var side in Sides)
        {
            Array.Clear(side.Units);
            side.Count = 0;
        }
        boardVersion++;
        foreach (var side in Sides)
            Written(side, -1);
    }

    // The first unit of the square x1..x2, y1..y2 in the order rows from the lowest, columns from the lowest,
    // that is (sameTeam) or is not of a side, other than except: each side's first in the square, the earliest of them.
    [MethodImpl(HotCode.Optimised)]
    Entity? FirstInSquare(int x1, int x2, int y1, int y2, int team, bool sameTeam, Entity? except)
    {
        Entity? first = null;
        int firstKey = int.MaxValue;
        foreach (var side in Sides)
        {
            if ((side.Team == team) != sameTeam)
                continue;
            var units = side.Units;
            for (int i = FirstFromRow(side, y1); i < side.Count; i++)
            {
                ref var standing = ref units[i];
                if (standing.Y > y2)
                    break;
                if (standing.Y < y1 || standing.X < x1 || standing.X > x2)
                    continue;
                var unit = standing.Unit;
                if (unit == null || ReferenceEquals(unit, except))
                    continue;
                int key = ScanKey(standing.X, standing.Y);
                if (key < firstKey)
                {
                    first = unit;
                    firstKey = key;
                }
                break;
            }
        }
        return first;
    }

    // The place of the side's first unit at or after the start of a row: the units stand in scan order, so the
    // ones before it, on lower rows, are passed over without a look.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int FirstFromRow(Side side, int row)
    {
        int key = row * GridX;
        var units = side.Units;
        int low = 0, high = side.Count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (ScanKey(units[middle].X, units[middle].Y) < key)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }

    /// <summary>
    /// A unit's last answer to one range-square question, with everything it depended on: the board and its
    /// version then (the sides asked about must not have changed in the square's rows since), which objects are
    /// alive, the square, the side asked for and the unit left out. While all of them hold, walking the square
    /// again finds the same unit.
    /// </summary>
    internal readonly struct RangeSquareAnswer(BoardController board, int version, int lifeChanges, int x1, int x2, int y1, int y2, int team, Entity? except, Entity? found)
    {
        readonly BoardController? board = board;
        public readonly int Version = version;
        readonly int lifeChanges = lifeChanges;
        readonly int x1 = x1, x2 = x2, y1 = y1, y2 = y2;
        readonly int team = team;
        readonly Entity? except = except;
        public readonly Entity? Found = found;

        /// <summary>Whether it answered the same question on the same board, with the same objects alive.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Holds(BoardController asked, int lifeChangesNow, int fromX, int toX, int fromY, int toY, int side, Entity? leftOut) =>
            ReferenceEquals(board, asked) && lifeChanges == lifeChangesNow && x1 == fromX && x2 == toX && y1 == fromY && y2 == toY
            && team == side && ReferenceEquals(except, leftOut);
    }

    // None of the sides that are (sameTeam) or are not of the team changed in the rows y1..y2 after the given version.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool RowsUnchangedSince(int y1, int y2, int version, int team, bool sameTeam)
    {
        foreach (var side in Sides)
        {
            if ((side.Team == team) != sameTeam || side.Version <= version)
                continue;
            var rows = side.RowWrites;
            if (rows.Length != GridY || (uint)y2 >= (uint)rows.Length)
                return false;
            for (int y = y1; y <= y2; y++)
                if (rows[y] > version)
                    return false;
        }
        return true;
    }

    // None of the sides other than the team's changed after the given version.
    bool OthersUnchangedSince(int version, int team)
    {
        foreach (var side in Sides)
            if (side.Team != team && side.Version > version)
                return false;
        return true;
    }

    // The crowded search's last answer for each of the last two sides asked: every unit of a side asks the same
    // question, the two sides in turn, until the board changes.
    struct CrowdedAnswer
    {
        public int Version;
        public int LifeChanges;
        public int Team;
        public Entity? Chosen;
    }

    readonly CrowdedAnswer[] crowded = [new() { Version = -1 }, new() { Version = -1 }];
    int nextCrowded;

    /// <summary>
    /// The unit not of <paramref name="team"/> whose own range square holds the most units not of that side, the
    /// first in board order among equals (the first such unit when no square holds any); none without such units.
    /// </summary>
    [MethodImpl(HotCode.Optimised)]
    public Entity? MostCrowdedNotOf(int team)
    {
        int lifeChanges = EngineObject.LifeChanges;
        foreach (ref var kept in crowded.AsSpan())
            if (kept.Version >= 0 && kept.Team == team && kept.LifeChanges == lifeChanges && OthersUnchangedSince(kept.Version, team))
                return kept.Chosen;
        CountNotOf(team);
        // The most crowded, and among equals the first in board order; with every square empty, simply the first.
        Entity? chosen = null;
        int chosenKey = int.MaxValue;
        int bestCount = -1;
        int stride = GridY + 1;
        var sums = crowdSums;
        foreach (var side in Sides)
        {
            if (side.Team == team)
                continue;
            for (int i = 0; i < side.Count; i++)
            {
                ref var standing = ref side.Units[i];
                var enemy = standing.Unit;
                if (enemy == null)
                    continue;
                int r = RangeOf(enemy);
                int count = 0;
                if (r >= 0)
                {
                    int x1 = Math.Max(standing.X - r, 0), x2 = Math.Min(standing.X + r, GridX - 1);
                    int y1 = Math.Max(standing.Y - r, 0), y2 = Math.Min(standing.Y + r, GridY - 1);
                    count = sums[(x2 + 1) * stride + y2 + 1] - sums[x1 * stride + y2 + 1] - sums[(x2 + 1) * stride + y1] + sums[x1 * stride + y1];
                }
                int key = standing.X * GridY + standing.Y;
                if (count > bestCount || (count == bestCount && key < chosenKey))
                {
                    chosen = enemy;
                    chosenKey = key;
                    bestCount = count;
                }
            }
        }
        crowded[nextCrowded] = new CrowdedAnswer { Version = boardVersion, LifeChanges = lifeChanges, Team = team, Chosen = chosen };
        nextCrowded = 1 - nextCrowded;
        return chosen;
    }

    // Live units not of a side, summed from the board's low corner, so any square's count is four reads.
    int[] crowdSums = [];

    [MethodImpl(HotCode.Optimised)]
    void CountNotOf(int team)
    {
        int w = GridX, h = GridY, stride = h + 1;
        if (crowdSums.Length != (w + 1) * stride)
            crowdSums = new int[(w + 1) * stride];
        var sums = crowdSums;
        Array.Clear(sums);
        foreach (var side in Sides)
        {
            if (side.Team == team)
                continue;
            for (int i = 0; i < side.Count; i++)
            {
                ref var standing = ref side.Units[i];
                if (standing.Unit != null)
                    sums[(standing.X + 1) * stride + standing.Y + 1]++;
            }
        }
        for (int x = 1; x <= w; x++)
            for (int y = 1; y <= h; y++)
                sums[x * stride + y] += sums[(x - 1) * stride + y] + sums[x * stride + y - 1] - sums[(x - 1) * stride + y - 1];
    }

    /// <summary>
    /// The unit not of <paramref name="self"/>'s side at the smallest board distance from it, the first in
    /// board order among equals; none without such units.
    /// </summary>
    [MethodImpl(HotCode.Optimised)]
    public Entity? NearestNotOf(Entity self)
    {
        Entity? chosen = null;
        int best = int.MaxValue;
        // (int)√s is past best once s reaches (best + 1)²: those units are passed over without the root.
        float pastBest = float.PositiveInfinity;
        int chosenKey = int.MaxValue;
        int team = self.Team;
        var from = self.Position;
        foreach (var side in Sides)
        {
            if (side.Team == team)
                continue;
            var units = side.Units;
            for (int i = 0; i < side.Count; i++)
            {
                ref var standing = ref units[i];
                var unit = standing.Unit;
                float squared = System.Numerics.Vector2.DistanceSquared(from, unit.Position);
                if (squared >= pastBest)
                    continue;
                int d = (int)MathF.Sqrt(squared);
                if (d > best)
                    continue;
                int key = standing.X * GridY + standing.Y;
                if ((d < best || key < chosenKey) && unit != null)
                {
                    chosen = unit;
                    best = d;
                    pastBest = (best + 1f) * (best + 1f);
                    chosenKey = key;
                }
            }
        }
        return chosen;
    }
}

using Vornel.Platform;

namespace Vornel.Board;

/// <summary>
/// Who stands where during a combat tick, kept in flat arrays and bit masks: a tick asks the board dozens of
/// questions (each unit's first target, the nearest enemy, the crowded squares, a free step), and reading an
/// array is much cheaper than following every cell to its unit and asking whether that unit still exists.
/// A tick makes them afresh at its first question; the board's own steps and removals keep them in step;
/// any other cell write or any destruction makes the next question build them again. They serve only inside
/// a tick, where nothing but the fight changes the board (no side, position or reach is written there but by
/// a step), and only for a board whose cells are in board order; any other time the questions walk the cells.
/// </summary>
public partial class BoardController
{
    // The unit on each cell of the list (by list index) if it exists, its side and its reach. A struct array,
    // so writing an entry needs no array type check.
    Occupant[] occupants = [];

    struct Occupant
    {
        public Entity? Unit;
        public int Team;
        public int Range;
    }

    // Bit masks of the same: per row, the columns holding a unit at all, one of side 0 and one of side 1; per
    // column, the rows likewise. A question of side 0 or 1 skips empty cells and the wrong side's cells by the
    // bits (a board up to 32 cells wide and high); a question of any other side walks the entries.
    uint[] rowAny = [], rowSide0 = [], rowSide1 = [];
    uint[] columnAny = [], columnSide0 = [], columnSide1 = [];
    bool masksFit;

    // What the arrays were made from.
    List<Cell>? occupancyList;
    int occupancyCount = -1;
    int occupancyWrites;
    int occupancyLifeChanges;
    int occupancyTick = -1;
    bool occupancyInBoardOrder;

    // Bumped by every start of a tick.
    int tickStamp;
    bool inTick;

    // Units not of a side, summed from the board's low corner (see CountUnitsNotOf), for the last two sides asked
    // about: a tick's crowded searches alternate between the two sides and reuse them until the board changes.
    readonly CrowdSums[] crowdSums = [new(), new()];
    int nextCrowdSums;

    sealed class CrowdSums
    {
        public int Team;
        public int[] Sums = [];
        // The occupancy build the sums were counted from; -1 when none.
        public int Build = -1;

        // The crowded search's answer on that build, once asked: every unit of the other side asks the same.
        public bool Answered;
        public Entity? Chosen;
    }

    // Bumped by every build and every change of the arrays, so sums and answers from before are not reused.
    int occupancyBuild;

    /// <summary>A combat tick begins: the board's answers may be read from its occupancy arrays until it ends.</summary>
    internal void BeginTick()
    {
        inTick = true;
        tickStamp++;
    }

    internal void EndTick() => inTick = false;

    /// <summary>Whether the occupancy arrays describe the board now (inside a tick, cells in board order), rebuilding them if not.</summary>
    bool Occupancy()
    {
        if (!inTick || walking)
            return false;
        if (!ArraysCurrent())
            BuildOccupancy(cellList);
        return occupancyInBoardOrder;
    }

    // Whether the arrays were made in this tick from this cell list, with no cell written and nothing destroyed since.
    bool ArraysCurrent() => occupancyTick == tickStamp && ReferenceEquals(occupancyList, cellList) && occupancyCount == cellList.Count
        && occupancyWrites == Cell.Writes && occupancyLifeChanges == EngineObject.LifeChanges;

    // Set while a debug build asks a question again by walking the cells.
    bool walking;

    // Debug builds (the tests, the fuzzing, the soak) ask every question answered from the arrays again by walking
    // the cells, and stop at the first difference: the two ways must agree in every fight the tests play. Release
    // builds leave the calls out, arguments and all.
    [System.Diagnostics.Conditional("DEBUG")]
    void VerifyAgainstWalk<T>(T fromArrays, Func<T> byWalking, string question) where T : class?
    {
        walking = true;
        T walked;
        try
        {
            walked = byWalking();
        }
        finally
        {
            walking = false;
        }
        if (!ReferenceEquals(fromArrays, walked))
            throw new InvalidOperationException("[BoardController] -> The occupancy arrays answered " + Describe(fromArrays) + " for " + question + ", the cells " + Describe(walked));

        static string Describe(T answer) => answer is null ? "none" : answer.ToString() ?? "?";
    }

    [System.Diagnostics.Conditional("DEBUG")]
    void CheckedSquare(Entity entity, List<Entity> result, int from)
    {
        var walked = new List<Entity>();
        walking = true;
        try
        {
            GetEntitiesOnRange(entity, walked);
        }
        finally
        {
            walking = false;
        }
        if (!walked.SequenceEqual(result.Skip(from), ReferenceEqualityComparer.Instance))
            throw new InvalidOperationException("[BoardController] -> The occupancy arrays and the cells disagree on the square of " + entity.Name);
    }

    bool OccupancyInStep() => inTick && occupancyInBoardOrder && ArraysCurrent();

    /// <summary>Puts a unit on a cell, or none; arrays that described the board before still do after (a step costs no rebuild).</summary>
    void Put(Cell cell, Mob? mob)
    {
        bool inStep = OccupancyInStep();
        cell.SetMob(mob);
        if (!inStep)
            return;
        int index = (int)cell.position.X * GridY + (int)cell.position.Y;
        if ((uint)index >= (uint)occupants.Length || !ReferenceEquals(cellList[index], cell))
            return;
        ref var occupant = ref occupants[index];
        int x = (int)cell.position.X, y = (int)cell.position.Y;
        if (masksFit && occupant.Unit is not null)
            Mark(x, y, occupant.Team, on: false);
        Fill(ref occupant, cell.entity);
        if (masksFit && occupant.Unit is not null)
            Mark(x, y, occupant.Team, on: true);
        occupancyWrites = Cell.Writes;
        occupancyBuild++;
    }

    void BuildOccupancy(List<Cell> list)
    {
        occupancyTick = tickStamp;
        occupancyList = list;
        occupancyCount = list.Count;
        occupancyWrites = Cell.Writes;
        occupancyLifeChanges = EngineObject.LifeChanges;
        occupancyBuild++;
        int w = GridX, h = GridY;
        int n = list.Count;
        occupancyInBoardOrder = w > 0 && h > 0 && n == w * h;
        if (!occupancyInBoardOrder)
            return;
        if (occupants.Length != n)
            occupants = new Occupant[n];
        masksFit = w <= 32 && h <= 32;
        if (rowAny.Length != h || columnAny.Length != w)
        {
            (rowAny, rowSide0, rowSide1) = (new uint[h], new uint[h], new uint[h]);
            (columnAny, columnSide0, columnSide1) = (new uint[w], new uint[w], new uint[w]);
        }
        Array.Clear(rowAny);
        Array.Clear(rowSide0);
        Array.Clear(rowSide1);
        Array.Clear(columnAny);
        Array.Clear(columnSide0);
        Array.Clear(columnSide1);
        var cells = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var entries = occupants.AsSpan(0, cells.Length);
        for (int x = 0, i = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++, i++)
            {
                var cell = cells[i];
                // The same test as CellAt's, so a cell found by index is the one CellAt finds.
                if (cell == null || (int)cell.position.X != x || (int)cell.position.Y != y)
                {
                    occupancyInBoardOrder = false;
                    return;
                }
                Fill(ref entries[i], cell.entity);
                if (masksFit && entries[i].Unit is not null)
                    Mark(x, y, entries[i].Team, on: true);
            }
        }
    }

    // Sets or clears the bits of the cell (x, y) for a unit of a side.
    void Mark(int x, int y, int team, bool on)
    {
        uint columnBit = 1u << x, rowBit = 1u << y;
        Flip(rowAny, y, columnBit, on);
        Flip(columnAny, x, rowBit, on);
        if (team == 0)
        {
            Flip(rowSide0, y, columnBit, on);
            Flip(columnSide0, x, rowBit, on);
        }
        else if (team == 1)
        {
            Flip(rowSide1, y, columnBit, on);
            Flip(columnSide1, x, rowBit, on);
        }

        static void Flip(uint[] masks, int at, uint bit, bool on) => masks[at] = on ? masks[at] | bit : masks[at] & ~bit;
    }

    // The bits of a row's or column's units that are (sameTeam) or are not of a side 0 or 1.
    static uint Of(uint any, uint side0, uint side1, int team, bool sameTeam)
    {
        uint side = team == 0 ? side0 : side1;
        return sameTeam ? side : any & ~side;
    }

    /// <summary>The first unit of a square, rows from the lowest, columns from the lowest, that is or is not of a side; the arrays must serve.</summary>
    Entity? FirstInSquare(int x1, int x2, int y1, int y2, int team, bool sameTeam, Entity? except)
    {
        int h = GridY;
        var units = occupants;
        if (masksFit && (team == 0 || team == 1))
        {
            if (x1 > x2)
                return null;
            uint window = (uint)((2UL << x2) - (1UL << x1));
            for (int row = y1; row <= y2; row++)
            {
                uint bits = Of(rowAny[row], rowSide0[row], rowSide1[row], team, sameTeam) & window;
                for (; bits != 0; bits &= bits - 1)
                {
                    var unit = units[System.Numerics.BitOperations.TrailingZeroCount(bits) * h + row].Unit;
                    if (!ReferenceEquals(unit, except))
                        return unit;
                }
            }
            return null;
        }
        for (int row = y1; row <= y2; row++)
        {
            for (int column = x1; column <= x2; column++)
            {
                ref var occupant = ref units[column * h + row];
                var unit = occupant.Unit;
                if (unit is not null && (occupant.Team == team) == sameTeam && !ReferenceEquals(unit, except))
                    return unit;
            }
        }
        return null;
    }

    /// <summary>Walks the list indices of the units not of a side, in list order; the arrays must serve.</summary>
    UnitsNotOf WalkNotOf(int team) => new(this, team);

    struct UnitsNotOf(BoardController board, int team)
    {
        readonly bool byMasks = board.masksFit && (team == 0 || team == 1);
        int column = -1;
        uint bits;
        int index = -1;

        public bool Next(out int found)
        {
            var units = board.occupants;
            if (byMasks)
            {
                while (bits == 0)
                {
                    if (++column >= board.columnAny.Length)
                    {
                        found = -1;
                        return false;
                    }
                    bits = Of(board.columnAny[column], board.columnSide0[column], board.columnSide1[column], team, sameTeam: false);
                }
                found = column * board.GridY + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                return true;
            }
            while (++index < units.Length)
            {
                if (units[index].Unit is not null && units[index].Team != team)
                {
                    found = index;
                    return true;
                }
            }
            found = -1;
            return false;
        }
    }

    static void Fill(ref Occupant occupant, Entity? unit)
    {
        if (unit != null)
        {
            occupant.Unit = unit;
            occupant.Team = unit.Team;
            occupant.Range = UnknownRange;
        }
        else
        {
            occupant = default;
        }
    }

    // A unit's reach, read once per tick when first asked: nothing in a tick writes a stat's base value.
    static int RangeOf(ref Occupant occupant)
    {
        if (occupant.Range == UnknownRange)
            occupant.Range = RangeOf(occupant.Unit!);
        return occupant.Range;
    }

    const int UnknownRange = int.MinValue;

    // The sums of units not of a side for the current occupancy build, counted once per build and side.
    CrowdSums CrowdSumsFor(int team)
    {
        foreach (var entry in crowdSums)
            if (entry.Build == occupancyBuild && entry.Team == team)
                return entry;
        var made = crowdSums[nextCrowdSums];
        nextCrowdSums = (nextCrowdSums + 1) % crowdSums.Length;
        int w = GridX, h = GridY, stride = h + 1;
        if (made.Sums.Length != (w + 1) * stride)
            made.Sums = new int[(w + 1) * stride];
        var sums = made.Sums;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                int i = x * h + y;
                int here = occupants[i].Unit is not null && occupants[i].Team != team ? 1 : 0;
                sums[(x + 1) * stride + y + 1] = here + sums[x * stride + y + 1] + sums[(x + 1) * stride + y] - sums[x * stride + y];
            }
        }
        made.Team = team;
        made.Build = occupancyBuild;
        made.Answered = false;
        made.Chosen = null;
        return made;
    }
}

using Vornel.Platform;

namespace Vornel.Board;

/// <summary>
/// Who stands where during a combat tick, kept in flat arrays: a tick asks the board dozens of questions
/// (each unit's first target, the nearest enemy, the crowded squares), and reading two arrays is much
/// cheaper than following every cell to its unit and asking whether that unit still exists.
/// The arrays are made at most once per change: a tick starts them afresh, and a unit put on or taken
/// off any cell, or any destruction, makes the next question read the board again. They serve only
/// inside a tick, where nothing but the fight itself changes the board, and only for a board whose
/// cells are in board order; any other time the questions walk the cells.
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

    // What the arrays were made from.
    List<Cell>? occupancyList;
    int occupancyCount = -1;
    int occupancyWrites;
    int occupancyLifeChanges;
    int occupancyTick = -1;
    bool occupancyInBoardOrder;

    // Bumped by every start of a tick; negative outside ticks.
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
    }

    // Bumped by every build of the arrays, so sums counted from an older build are not reused.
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
        if (!inTick)
            return false;
        var list = cellList;
        if (occupancyTick == tickStamp && ReferenceEquals(occupancyList, list) && occupancyCount == list.Count
            && occupancyWrites == Cell.Writes && occupancyLifeChanges == EngineObject.LifeChanges)
            return occupancyInBoardOrder;
        BuildOccupancy(list);
        return occupancyInBoardOrder;
    }

    bool OccupancyInStep() => inTick && occupancyInBoardOrder && occupancyTick == tickStamp && ReferenceEquals(occupancyList, cellList)
        && occupancyCount == cellList.Count && occupancyWrites == Cell.Writes && occupancyLifeChanges == EngineObject.LifeChanges;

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
        Fill(ref occupants[index], cell.entity);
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
        var cells = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var entries = occupants.AsSpan(0, cells.Length);
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            // The same test as CellAt's, so a cell found by index is the one CellAt finds.
            if (cell == null || (int)cell.position.X != i / h || (int)cell.position.Y != i % h)
            {
                occupancyInBoardOrder = false;
                return;
            }
            Fill(ref entries[i], cell.entity);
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
    int[] CrowdSumsFor(int team)
    {
        foreach (var entry in crowdSums)
            if (entry.Build == occupancyBuild && entry.Team == team)
                return entry.Sums;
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
        return sums;
    }
}

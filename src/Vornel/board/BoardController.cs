using System.Numerics;
using Vornel.Platform;

namespace Vornel.Board;

/// <summary>
/// The board model: the cells of the current stage, placing, moving and removing units, the spatial
/// questions of targeting and combat, the stage's enemies, and the player's snapshot between stages.
/// </summary>
public partial class BoardController : IBoardController
{
    public List<Cell> cellList = [];
    public List<CellBehaviour>? highlightedCellList;
    public List<Cell> cellListSnapshot = [];
    public int GridX = 6;
    public int GridY = 6;
    public BoardView? boardView;
    public WorldConfig? worldConfig;
    public MobConfig? mobConfig;
    public List<MobPatternConfig>? pastPatterns;

    public static BoardController? Instance;

    /// <summary>The lowest row the player may fill; enemy patterns stay above it.</summary>
    public const int FirstPlayerRow = 3;

    public const string WorldPathPrefix = "Configs/Levels/Worlds/World";
    public const string MobListPath = "Configs/MobListConfig";

    public void InitializeNextRoom(int worldNumber, int stageNumber)
    {
        Instance = this;
        if (boardView == null)
            boardView = SceneFinder.FindObjectOfType<BoardView>();
        bool loaded = false;
        if (worldConfig == null)
        {
            worldConfig = Resources.Load<WorldConfig>(WorldPathPrefix + worldNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
            loaded = true;
        }
        if (mobConfig == null)
        {
            mobConfig = Resources.Load<MobConfig>(MobListPath);
            loaded = true;
        }
        if (loaded)
            worldConfig?.Validate(mobConfig, GridX, GridY);
        pastPatterns ??= [];
        ResetStage();
        var progress = SceneFinder.FindObjectOfType<IStageProgressDisplay>();
        if (worldConfig != null)
        {
            progress?.SetupBar(worldConfig);
            LoadStage(worldConfig, stageNumber);
        }
        else
        {
            Log.Error("[BoardController:InitializeNextRoom(" + worldNumber + ", " + stageNumber + ")] -> World " + worldNumber + " could not be loaded; the board stays empty");
            BuildCells();
            if (boardView != null)
                boardView.SpawnStage();
        }
        ResetFromSnapshot();
        ReportStageStart(stageNumber);
    }

    void BuildCells()
    {
        for (int x = 0; x < GridX; x++)
            for (int y = 0; y < GridY; y++)
                cellList.Add(new Cell { position = new Vector2(x, y) });
    }

    public void LoadStage(WorldConfig worldConfig, int stage)
    {
        BuildCells();
        if (boardView != null)
            boardView.SpawnStage();
        LoadStageConfig(worldConfig, stage);
        SceneFinder.FindObjectOfType<IStageProgressDisplay>()?.SetProgress(stage);
    }

    public void LoadStageConfig(WorldConfig worldConfig, int stage)
    {
        foreach (var record in worldConfig.GetStageByIndex(stage))
        {
            if (record.entity is not Mob template || template == null)
                continue;
            template.Team = (int)Teams.Enemy;
            AddMobToBoard(record, true);
            var placed = record.entityObject != null ? record.entityObject.GetComponent<Mob>() : null;
            if (placed != null)
                placed.BlockMobDrag();
        }
    }

    public Cell? GetCellAtPosition(Vector2 position)
    {
        // In a tick, with the cells known to be in board order, the cell of a whole-numbered position is at its index:
        // no earlier cell can hold that position, so it is the one the walk would find first.
        if (Occupancy())
        {
            int x = (int)position.X, y = (int)position.Y;
            if (x >= 0 && y >= 0 && x < GridX && y < GridY)
            {
                var atIndex = cellList[x * GridY + y];
                if (atIndex.position == position)
                {
                    VerifyAgainstWalk(atIndex, () => GetCellAtPosition(position), "the cell at " + BoardPositions.Format(position));
                    return atIndex;
                }
            }
        }
        foreach (var cell in cellList)
            if (cell.position == position)
                return cell;
        Log.Error("Could not find cell for position:" + BoardPositions.Format(position));
        return null;
    }

    /// <summary>Puts the unit of a record on the board cell at the record's position; with instantiate, a new copy.</summary>
    public void AddMobToBoard(Cell mobCell, bool instantiate)
    {
        if (mobCell.entity is not Mob unit || unit == null)
            return;
        var cell = GetCellAtPosition(mobCell.position);
        if (cell == null)
            return;
        Mob placed;
        if (instantiate)
        {
            if (boardView == null)
            {
                Log.Error("[BoardController:AddMobToBoard] -> No board view to create " + unit.Name + " on " + BoardPositions.Format(cell.position));
                return;
            }
            boardView.InstantiateMobOnBoard(cell, unit);
            if (cell.entity is not Mob created || created == null)
                return;
            placed = created;
        }
        else
        {
            Put(cell, unit);
            placed = unit;
        }
        placed.Position = cell.position;
        mobCell.entityObject = cell.entityObject;
        placed.IsOnBoard = true;
    }

    public void AddMobToBoard(Vector2 position, Mob mob, bool instantiate)
    {
        if (mob == null)
            return;
        var cell = GetCellAtPosition(position);
        if (cell == null)
            return;
        Put(cell, mob);
        mob.Position = position;
        mob.IsOnBoard = true;
        if (instantiate && boardView != null)
            boardView.InstantiateMobOnBoard(cell, mob);
        // The same scale as a unit the board view creates, so that a unit keeps its size when it steps or is dropped.
        mob.SceneObject.LocalScale = new Vector3(BoardView.UnitScale);
    }

    public void RemoveMobFromBoard(Entity entity, bool destroy)
    {
        if (entity == null)
            return;
        var cell = GetCellAtPosition(entity.Position);
        if (cell == null)
            return;
        entity.IsOnBoard = false;
        if (destroy && cell.entityObject != null)
            SceneObject.Destroy(cell.entityObject);
        Put(cell, null);
    }

    /// <summary>
    /// Takes a unit off every cell that holds it and marks it off the board, keeping its object: a unit
    /// the player moves stands on one cell at most, and none once it is back on the bench.
    /// </summary>
    public void LiftMobOffBoard(Entity entity)
    {
        if (entity == null)
            return;
        foreach (var cell in cellList)
            if (cell.entity != null && ReferenceEquals(cell.entity, entity))
                Put(cell, null);
        entity.IsOnBoard = false;
    }

    public void MoveEntity(Mob mob, Vector2 destination)
    {
        var target = new Vector2((int)destination.X, (int)destination.Y);
        RemoveMobFromBoard(mob, false);
        var cell = GetCellAtPosition(target);
        if (cell == null)
            return;
        if (boardView != null)
            boardView.SetMobOnCell(cell, mob.SceneObject);
        AddMobToBoard(destination, mob, false);
        var view = mob.GetComponent<MobView>();
        if (view != null)
            view.MoveMobToCurrentCell();
    }

    public List<Entity> GetEntitiesOnBoard()
    {
        var result = new List<Entity>();
        foreach (var cell in cellList)
            if (cell.entity != null)
                result.Add(cell.entity);
        return result;
    }

    public Cell? GetEntityCellOnBoard(Entity entity)
    {
        if (entity == null)
            return null;
        // A unit on the board stands on the cell of its position: one index lookup before the scan.
        var x = entity.Position.X;
        var y = entity.Position.Y;
        if (x >= 0 && y >= 0 && x < GridX && y < GridY && x == (int)x && y == (int)y)
        {
            int index = (int)x * GridY + (int)y;
            if (index < cellList.Count)
            {
                var atPosition = cellList[index];
                // A unit stands on one cell at most, so the cell of its position is the one a scan would find.
                if (ReferenceEquals(atPosition.entity, entity) && atPosition.entity != null
                    && (int)atPosition.position.X == (int)x && (int)atPosition.position.Y == (int)y)
                    return atPosition;
            }
        }
        foreach (var cell in cellList)
            if (cell.entity != null && ReferenceEquals(cell.entity, entity))
                return cell;
        return null;
    }

    public bool IsEntityOnBoard(Entity entity) => GetEntityCellOnBoard(entity) != null;

    /// <summary>A unit's reach in cells: the base value of its Range, cut toward zero; modifiers do not count.</summary>
    public static int RangeOf(Entity entity)
    {
        // Without Range there is no reach at all; the unit's combat system reported the missing stat when it was created.
        var range = entity.AttributeSystem.FindAttribute(AttributeName.Range);
        return range != null ? (int)range.Flat : -1;
    }

    /// <summary>The units of the range square, row by row from the lowest row up, each row from the lowest column up.</summary>
    public List<Entity> GetEntitiesOnRange(Entity entity)
    {
        var result = new List<Entity>();
        GetEntitiesOnRange(entity, result);
        return result;
    }

    /// <summary>The same, appended to a caller's list, so the per-tick queries allocate nothing.</summary>
    public void GetEntitiesOnRange(Entity entity, List<Entity> result)
    {
        var (x1, x2, y1, y2) = RangeSquareOnBoard(entity);
        if (Occupancy())
        {
            int h = GridY;
            var units = occupants;
            int before = result.Count;
            for (int row = y1; row <= y2; row++)
            {
                for (int column = x1; column <= x2; column++)
                {
                    var unit = units[column * h + row].Unit;
                    if (unit is not null)
                        result.Add(unit);
                }
            }
            CheckedSquare(entity, result, before);
            return;
        }
        for (int row = y1; row <= y2; row++)
        {
            for (int column = x1; column <= x2; column++)
            {
                var cell = CellAt(column, row);
                if (cell != null && cell.entity != null)
                    result.Add(cell.entity);
            }
        }
    }

    /// <summary>
    /// The first unit of the range square in the order of <see cref="GetEntitiesOnRange(Entity, List{Entity})"/> that is
    /// (with <paramref name="sameTeam"/>) or is not of <paramref name="team"/>, other than <paramref name="except"/>;
    /// the square is walked without collecting it.
    /// </summary>
    public Entity? FirstOnRange(Entity entity, int team, bool sameTeam, Entity? except = null)
    {
        var (x1, x2, y1, y2) = RangeSquareOnBoard(entity);
        if (Occupancy())
        {
            var first = FirstInSquare(x1, x2, y1, y2, team, sameTeam, except);
            VerifyAgainstWalk(first, () => FirstOnRange(entity, team, sameTeam, except), "the first unit in the square of " + entity.Name);
            return first;
        }
        for (int row = y1; row <= y2; row++)
        {
            for (int column = x1; column <= x2; column++)
            {
                var cell = CellAt(column, row);
                if (cell == null)
                    continue;
                var unit = cell.entity;
                if (unit != null && (unit.Team == team) == sameTeam && !ReferenceEquals(unit, except))
                    return unit;
            }
        }
        return null;
    }

    // A unit's range square cut to the board: columns x1..x2 and rows y1..y2 (empty when x1 > x2 or y1 > y2).
    (int X1, int X2, int Y1, int Y2) RangeSquareOnBoard(Entity entity) => RangeSquareAround(entity, RangeOf(entity));

    (int X1, int X2, int Y1, int Y2) RangeSquareAround(Entity entity, int r)
    {
        int x = (int)entity.Position.X;
        int y = (int)entity.Position.Y;
        return (Math.Max(x - r, 0), Math.Min(x + r, GridX - 1), Math.Max(y - r, 0), Math.Min(y + r, GridY - 1));
    }

    /// <summary>The cell at a board position, or none, without an error line (for views asking who stands where).</summary>
    internal Cell? FindCell(Vector2 position)
    {
        int x = (int)position.X, y = (int)position.Y;
        return x < 0 || y < 0 || x >= GridX || y >= GridY ? null : CellAt(x, y);
    }

    // Built cells put (x, y) at index x * GridY + y; a list filled in another order is searched instead.
    Cell? CellAt(int x, int y)
    {
        int index = x * GridY + y;
        if (index < cellList.Count)
        {
            var cell = cellList[index];
            if ((int)cell.position.X == x && (int)cell.position.Y == y)
                return cell;
        }
        foreach (var cell in cellList)
            if ((int)cell.position.X == x && (int)cell.position.Y == y)
                return cell;
        return null;
    }

    // Units not of one side, summed over the cells from the board's low corner, so any range square's
    // count is four reads; rebuilt by every crowded search, so it never outlives a move or a death.
    int[] occupancySums = [];

    /// <summary>
    /// Prepares <see cref="CountInRangeSquare"/> to count the units not of <paramref name="team"/>; false when the
    /// cell list is not in board order (then the squares must be walked).
    /// </summary>
    internal bool CountUnitsNotOf(int team)
    {
        int w = GridX, h = GridY;
        if (w <= 0 || h <= 0 || cellList.Count != w * h)
            return false;
        int stride = h + 1;
        if (occupancySums.Length != (w + 1) * stride)
            occupancySums = new int[(w + 1) * stride];
        var sums = occupancySums;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                var cell = cellList[x * h + y];
                if ((int)cell.position.X != x || (int)cell.position.Y != y)
                    return false;
                var unit = cell.entity;
                int here = unit != null && unit.Team != team ? 1 : 0;
                sums[(x + 1) * stride + y + 1] = here + sums[x * stride + y + 1] + sums[(x + 1) * stride + y] - sums[x * stride + y];
            }
        }
        return true;
    }

    /// <summary>The units counted by the last <see cref="CountUnitsNotOf"/> in a unit's range square.</summary>
    internal int CountInRangeSquare(Entity entity)
    {
        var (x1, x2, y1, y2) = RangeSquareOnBoard(entity);
        if (x1 > x2 || y1 > y2)
            return 0;
        return SquareSum(occupancySums, GridY + 1, x1, x2, y1, y2);
    }

    // The units counted in columns x1..x2 and rows y1..y2 from sums taken from the board's low corner (rows of stride entries).
    static int SquareSum(int[] sums, int stride, int x1, int x2, int y1, int y2) =>
        sums[(x2 + 1) * stride + y2 + 1] - sums[x1 * stride + y2 + 1] - sums[(x2 + 1) * stride + y1] + sums[x1 * stride + y1];

    /// <summary>
    /// The unit not of <paramref name="team"/> whose own range square holds the most units not of that side, the
    /// first in board order among equals (the first such unit when no square holds any); false when the
    /// occupancy arrays do not serve, and the caller counts by walking.
    /// </summary>
    internal bool TryMostCrowdedNotOf(int team, out Entity? chosen)
    {
        chosen = null;
        if (!Occupancy())
            return false;
        var crowd = CrowdSumsFor(team);
        if (crowd.Answered)
        {
            // Positions and reaches change only with a step, which makes a new build.
            chosen = crowd.Chosen;
            return true;
        }
        var sums = crowd.Sums;
        int stride = GridY + 1;
        var units = occupants;
        Entity? first = null;
        int bestCount = 0;
        var walk = WalkNotOf(team);
        while (walk.Next(out int i))
        {
            ref var occupant = ref units[i];
            var enemy = occupant.Unit!;
            first ??= enemy;
            var (x1, x2, y1, y2) = RangeSquareAround(enemy, RangeOf(ref occupant));
            if (x1 > x2 || y1 > y2)
                continue;
            int count = SquareSum(sums, stride, x1, x2, y1, y2);
            if (count > bestCount)
            {
                chosen = enemy;
                bestCount = count;
            }
        }
        chosen ??= first;
        crowd.Answered = true;
        crowd.Chosen = chosen;
        var answer = chosen;
        VerifyAgainstWalk(answer, () => CountUnitsNotOf(team) ? MostCrowdedByCounting(team) : answer, "the crowded unit not of side " + team);
        return true;
    }

    /// <summary>The same choice from <see cref="CountInRangeSquare"/>, once <see cref="CountUnitsNotOf"/> has counted for the side.</summary>
    internal Entity? MostCrowdedByCounting(int team)
    {
        Entity? first = null;
        Entity? chosen = null;
        int bestCount = 0;
        foreach (var cell in cellList)
        {
            var enemy = cell.entity;
            if (enemy == null || enemy.Team == team)
                continue;
            first ??= enemy;
            int count = CountInRangeSquare(enemy);
            if (count > bestCount)
            {
                chosen = enemy;
                bestCount = count;
            }
        }
        return chosen ?? first;
    }

    /// <summary>
    /// The unit not of <paramref name="self"/>'s side at the smallest board distance from it, the first in the
    /// cell list among equals; none without such units.
    /// </summary>
    public Entity? NearestNotOf(Entity self)
    {
        Entity? chosen = null;
        int best = int.MaxValue;
        int team = self.Team;
        if (Occupancy())
        {
            var units = occupants;
            var walk = WalkNotOf(team);
            while (walk.Next(out int i))
            {
                var unit = units[i].Unit!;
                int d = GetDistance(self, unit);
                if (d < best)
                {
                    chosen = unit;
                    best = d;
                }
            }
            VerifyAgainstWalk(chosen, () => NearestNotOf(self), "the nearest unit not of the side of " + self.Name);
            return chosen;
        }
        foreach (var cell in cellList)
        {
            var unit = cell.entity;
            if (unit == null || unit.Team == team)
                continue;
            int d = GetDistance(self, unit);
            if (d < best)
            {
                chosen = unit;
                best = d;
            }
        }
        return chosen;
    }

    // The same choice from the occupancy arrays: the neighbours in the same order, free when no unit stands there.
    Cell? NextFreeCellFromArrays(Mob mob, Entity target)
    {
        int x = (int)mob.Position.X;
        int y = (int)mob.Position.Y;
        Cell? best = null;
        int bestDistance = 0;
        Consider(x + 1, y);
        Consider(x - 1, y);
        Consider(x, y + 1);
        Consider(x, y - 1);
        return best;

        void Consider(int cx, int cy)
        {
            if (cx < 0 || cy < 0 || cx >= GridX || cy >= GridY)
                return;
            int index = cx * GridY + cy;
            if (occupants[index].Unit is not null)
                return;
            var cell = cellList[index];
            int d = (int)Vector2.Distance(target.Position, cell.position);
            if (best == null || d < bestDistance)
            {
                best = cell;
                bestDistance = d;
            }
        }
    }

    /// <summary>The orthogonal neighbours on the board: right, left, up a row, down a row.</summary>
    public List<Cell> GetCellsOnRange(Entity entity)
    {
        var result = new List<Cell>(4);
        GetCellsOnRange(entity, result);
        return result;
    }

    void GetCellsOnRange(Entity entity, List<Cell> result)
    {
        int x = (int)entity.Position.X;
        int y = (int)entity.Position.Y;
        AddIfOnBoard(x + 1, y, result);
        AddIfOnBoard(x - 1, y, result);
        AddIfOnBoard(x, y + 1, result);
        AddIfOnBoard(x, y - 1, result);
    }

    void AddIfOnBoard(int x, int y, List<Cell> result)
    {
        if (x < 0 || y < 0 || x >= GridX || y >= GridY)
            return;
        var cell = CellAt(x, y);
        if (cell != null)
            result.Add(cell);
    }

    public bool IsEntityInRange(Entity fromEntity, Entity toEntity) => IsInReach(fromEntity.Position, toEntity.Position, RangeOf(fromEntity));

    /// <summary>Straight-line distance of the two positions, cut toward zero.</summary>
    public int GetDistance(Entity fromEntity, Entity toEntity) => (int)Vector2.Distance(fromEntity.Position, toEntity.Position);

    readonly List<Cell> neighbourScratch = new(4);

    public Cell? GetNextFreeCellNearestToTarget(Mob mob, Entity? target)
    {
        if (target == null)
            return null;
        if (Occupancy())
        {
            var step = NextFreeCellFromArrays(mob, target);
            VerifyAgainstWalk(step, () => GetNextFreeCellNearestToTarget(mob, target), "the free step of " + mob.Name);
            return step;
        }
        neighbourScratch.Clear();
        GetCellsOnRange(mob, neighbourScratch);
        Cell? best = null;
        int bestDistance = 0;
        foreach (var cell in neighbourScratch)
        {
            if (cell.entity != null)
                continue;
            int d = (int)Vector2.Distance(target.Position, cell.position);
            if (best == null || d < bestDistance)
            {
                best = cell;
                bestDistance = d;
            }
        }
        neighbourScratch.Clear();
        return best;
    }
}

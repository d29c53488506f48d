using System.Numerics;
using System.Runtime.CompilerServices;
using Vornel.Platform;

namespace Vornel.Board;

/// <summary>
/// The board model: the cells of the current stage, placing, moving and removing units, the spatial
/// questions of targeting and combat, the stage's enemies, and the player's snapshot between stages.
/// </summary>
public sealed partial class BoardController : IBoardController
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
            progress?.SetupBar(worldConfig);
        else
            Log.Error("[BoardController:InitializeNextRoom(" + worldNumber + ", " + stageNumber + ")] -> World " + worldNumber + " could not be loaded; the board stays empty");
        BuildCells();
        if (boardView != null)
            boardView.SpawnStage();
        // The units in a frame of their own while the game scene loads over frames (in a running scene at once).
        stageBeingFilled = stageNumber;
        SceneLoader.RunInLoad(fillStage ??= FillStage);
    }

    int stageBeingFilled;
    Action? fillStage;

    // The stage's enemies, then the player's units brought back from the snapshot.
    void FillStage()
    {
        if (worldConfig != null)
        {
            LoadStageConfig(worldConfig, stageBeingFilled);
            SceneFinder.FindObjectOfType<IStageProgressDisplay>()?.SetProgress(stageBeingFilled);
        }
        ResetFromSnapshot();
        ReportStageStart(stageBeingFilled);
    }

    // The cells of a stage: those of the stage before when the grid is the same (emptied by the reset), so the views
    // that show them are kept too.
    void BuildCells()
    {
        if (HasFullGrid())
            return;
        cellList = [];
        for (int x = 0; x < GridX; x++)
            for (int y = 0; y < GridY; y++)
                cellList.Add(new Cell { position = new Vector2(x, y) });
        // What a fight's start (the snapshot's records) and its first crowd search need, made with the grid.
        foreach (var cell in cellList)
            SnapshotRecordAt(cell.position);
        cellListSnapshot.Capacity = Math.Max(cellListSnapshot.Capacity, cellList.Count);
        crowdSums = new int[(GridX + 1) * (GridY + 1)];
    }

    bool HasFullGrid()
    {
        if (cellList.Count != GridX * GridY)
            return false;
        for (int i = 0; i < cellList.Count; i++)
            if (cellList[i].position != new Vector2(i / GridY, i % GridY) || cellList[i].entity != null)
                return false;
        return true;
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

    [MethodImpl(HotCode.Optimised)]
    public Cell? GetCellAtPosition(Vector2 position)
    {
        // Built cells hold (x, y) at index x * GridY + y; positions are unique, so that is the walk's first find.
        int x = (int)position.X, y = (int)position.Y;
        if (x >= 0 && y >= 0 && x < GridX && y < GridY && x * GridY + y < cellList.Count)
        {
            var atIndex = cellList[x * GridY + y];
            if (atIndex.position == position)
                return atIndex;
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
            var before = cell.entity;
            boardView.InstantiateMobOnBoard(cell, unit);
            Recorded(cell, before);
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

    [MethodImpl(HotCode.Optimised)]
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
        {
            boardView.InstantiateMobOnBoard(cell, mob);
            Recorded(cell, mob);
        }
        // The same scale as a unit the board view creates, so that a unit keeps its size when it steps or is dropped.
        mob.SceneObject.LocalScale = new Vector3(BoardView.UnitScale);
    }

    [MethodImpl(HotCode.Optimised)]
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

    [MethodImpl(HotCode.Optimised)]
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
        var view = mob.View;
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

    // The fight asks it of every unit every tick: the lookup at the unit's position is inlined, the scan is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        return ScanForEntity(entity);
    }

    Cell? ScanForEntity(Entity entity)
    {
        foreach (var cell in cellList)
            if (cell.entity != null && ReferenceEquals(cell.entity, entity))
                return cell;
        return null;
    }

    public bool IsEntityOnBoard(Entity entity) => GetEntityCellOnBoard(entity) != null;

    /// <summary>A unit's reach in cells: the base value of its Range, cut toward zero; modifiers do not count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    [MethodImpl(HotCode.Optimised)]
    public void GetEntitiesOnRange(Entity entity, List<Entity> result)
    {
        var (x1, x2, y1, y2) = RangeSquareOnBoard(entity);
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
    [MethodImpl(HotCode.Inlined)]
    public Entity? FirstOnRange(Entity entity, int team, bool sameTeam, Entity? except = null)
    {
        var (x1, x2, y1, y2) = RangeSquareOnBoard(entity);
        if (x1 > x2 || y1 > y2)
            return null;
        // Every unit asks every tick, and until the sides asked about change in the square's rows or a unit dies the answer stays.
        ref var kept = ref sameTeam ? ref entity.firstOfSameSide : ref entity.firstOfOtherSide;
        int lifeChanges = EngineObject.LifeChanges;
        if (kept.Holds(this, lifeChanges, x1, x2, y1, y2, team, except) && RowsUnchangedSince(y1, y2, kept.Version, team, sameTeam))
            return kept.Found;
        var found = FirstInSquare(x1, x2, y1, y2, team, sameTeam, except);
        kept = new RangeSquareAnswer(this, boardVersion, lifeChanges, x1, x2, y1, y2, team, except, found);
        return found;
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Cell? CellAt(int x, int y)
    {
        int index = x * GridY + y;
        if (index < cellList.Count)
        {
            var cell = cellList[index];
            if ((int)cell.position.X == x && (int)cell.position.Y == y)
                return cell;
        }
        return ScanForCell(x, y);
    }

    Cell? ScanForCell(int x, int y)
    {
        foreach (var cell in cellList)
            if ((int)cell.position.X == x && (int)cell.position.Y == y)
                return cell;
        return null;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsEntityInRange(Entity fromEntity, Entity toEntity) => IsInReach(fromEntity.Position, toEntity.Position, RangeOf(fromEntity));

    /// <summary>Straight-line distance of the two positions, cut toward zero.</summary>
    public int GetDistance(Entity fromEntity, Entity toEntity) => (int)Vector2.Distance(fromEntity.Position, toEntity.Position);

    [MethodImpl(HotCode.Inlined)]
    public Cell? GetNextFreeCellNearestToTarget(Mob mob, Entity? target)
    {
        if (target == null)
            return null;
        // The neighbours in the order of GetCellsOnRange (right, left, up a row, down a row), looked at in place:
        // a unit with no target in reach asks every tick.
        int x = (int)mob.Position.X;
        int y = (int)mob.Position.Y;
        var goal = target.Position;
        Cell? best = null;
        int bestDistance = 0;
        CloserFreeNeighbour(x + 1, y, goal, ref best, ref bestDistance);
        CloserFreeNeighbour(x - 1, y, goal, ref best, ref bestDistance);
        CloserFreeNeighbour(x, y + 1, goal, ref best, ref bestDistance);
        CloserFreeNeighbour(x, y - 1, goal, ref best, ref bestDistance);
        return best;
    }

    // The free cell (x, y) becomes the best when it is the first free one or strictly closer to the goal.
    [MethodImpl(HotCode.Inlined)]
    void CloserFreeNeighbour(int x, int y, Vector2 goal, ref Cell? best, ref int bestDistance)
    {
        if (x < 0 || y < 0 || x >= GridX || y >= GridY)
            return;
        var cell = CellAt(x, y);
        if (cell == null || cell.entity != null)
            return;
        int d = (int)Vector2.Distance(goal, cell.position);
        if (best == null || d < bestDistance)
        {
            best = cell;
            bestDistance = d;
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Vornel;
using Vornel.Board;
using Vornel.Platform;

/// <summary>The board's grid of cell views: built per stage, emptied by the resets, and the home of unit objects.</summary>
public sealed class BoardView : Component
{
    /// <summary>The local scale of a unit standing on a cell view, however it got there.</summary>
    public const float UnitScale = 1.5f;

    public SceneObject? cellPrefab;
    public SceneObject? rowPrefab;
    public SceneObject? prefabContainer;
    public List<CellBehaviour>? cellViews;
    public Dictionary<Cell, CellBehaviour>? cellBehavioursDict;

    static BoardController? Board => BoardController.Instance;

    /// <summary>Builds the grid if it is empty, then applies the board snapshot.</summary>
    public void SpawnStage()
    {
        cellViews ??= [];
        cellBehavioursDict ??= [];
        var board = Board;
        if (board == null)
        {
            Log.Error("[BoardView:SpawnStage] -> No board controller");
            return;
        }
        if (cellBehavioursDict.Count > 0 && !ShowsCellsOf(board))
            DestroyGrid();
        if (cellBehavioursDict.Count == 0)
        {
            if (cellPrefab == null || rowPrefab == null || prefabContainer == null)
            {
                Log.Error("[BoardView:SpawnStage] -> The cell template, the row template or the container is not set", this);
                return;
            }
            for (int y = 0; y < board.GridY; y++)
            {
                var row = SceneObject.Instantiate(rowPrefab);
                row.Name = "Row " + y;
                row.SetParent(prefabContainer, keepWorldPlacement: true);
                row.LocalScale = rowPrefab.LocalScale;
                for (int x = 0; x < board.GridX; x++)
                {
                    var cellObject = SceneObject.Instantiate(cellPrefab, row);
                    // Named by board position, so tools outside the game find a cell in the interface dump.
                    cellObject.Name = "Cell (" + x + ", " + y + ")";
                    cellObject.LocalScale = cellPrefab.LocalScale;
                    // A unit steps onto the cell in the fight: the room for it is made with the cell.
                    cellObject.ReserveChildren(cellObject.ChildCount + 2);
                    var view = cellObject.GetComponent<CellBehaviour>();
                    if (view == null)
                    {
                        Log.Error("[BoardView:SpawnStage] -> The cell template has no CellBehaviour", this);
                        continue;
                    }
                    var cell = board.GetCellAtPosition(new Vector2(x, y));
                    if (cell == null)
                        continue;
                    view.cell = cell;
                    cellViews.Add(view);
                    cellBehavioursDict[cell] = view;
                }
            }
        }

        var snapshot = board.cellListSnapshot;
        if (snapshot == null || snapshot.Count == 0)
            return;
        for (int y = 0; y < board.GridY; y++)
        {
            for (int x = 0; x < board.GridX; x++)
            {
                var position = new Vector2(x, y);
                var view = ViewShowing(position);
                if (view == null)
                    continue;
                var recorded = RecordAt(snapshot, position);
                if (recorded != null)
                    view.cell = recorded;
                if (view.cell!.entityObject != null)
                    ActivateMobOnBoard(view.cell);
            }
        }
    }

    // The first view showing a position, and the first record of it: walked by hand, as a search by a condition
    // would make a closure for every cell of every stage build.
    CellBehaviour? ViewShowing(Vector2 position)
    {
        foreach (var view in cellViews!)
            if (view.cell != null && BoardPositions.Same(view.cell.position, position))
                return view;
        return null;
    }

    static Cell? RecordAt(List<Cell> records, Vector2 position)
    {
        foreach (var record in records)
            if (BoardPositions.Same(record.position, position))
                return record;
        return null;
    }

    public CellBehaviour? GetCellBehaviourForCell(Cell targetCell) =>
        cellBehavioursDict != null && targetCell != null && cellBehavioursDict.TryGetValue(targetCell, out var view) ? view : null;

    [MethodImpl(HotCode.Optimised)]
    public CellBehaviour? GetCellBehaviourAtPosition(Vector2 position)
    {
        if (cellViews != null)
        {
            // The views are made row by row, one per position: the view of (x, y) is found at y * GridX + x.
            var board = Board;
            int index = board is null ? -1 : (int)position.Y * board.GridX + (int)position.X;
            if (index >= 0 && index < cellViews.Count)
            {
                var atIndex = cellViews[index];
                if (atIndex != null && atIndex.cell != null && BoardPositions.Same(atIndex.cell.position, position))
                    return atIndex;
            }
            foreach (var view in cellViews)
                if (view != null && view.cell != null && BoardPositions.Same(view.cell.position, position))
                    return view;
        }
        Log.Info("CellBehaviour was not found at position: " + BoardPositions.Format(position));
        return null;
    }

    [MethodImpl(HotCode.Optimised)]
    public void SetMobOnCell(Cell cell, SceneObject mobObj)
    {
        var view = GetCellBehaviourAtPosition(cell.position);
        if (view == null || mobObj == null)
            return;
        mobObj.SetParent(view.SceneObject, keepWorldPlacement: true);
    }

    public void SetMobOnCell(Cell cell)
    {
        var view = GetCellBehaviourAtPosition(cell.position);
        if (view != null && view.cell != null && view.cell.entityObject != null)
            SetMobOnCell(cell, view.cell.entityObject);
    }

    // The units destroyed at a stage's reset, taken up again by the next stage's copies of their templates.
    readonly CopyPool unitCopies = new();

    internal CopyPool UnitCopies => unitCopies;

    /// <summary>Creates a unit object as a copy of the given unit on the cell; the board cell then holds the copy.</summary>
    public SceneObject? InstantiateMobOnBoard(Cell cell, Entity entity)
    {
        var view = GetCellBehaviourAtPosition(cell.position);
        if (view == null)
            return null;
        var mobObj = unitCopies.Instantiate(entity.SceneObject);
        // The cell passed in is the board's own cell; a view's cell can be a snapshot record, which must not take the unit.
        cell.SetMob(mobObj.GetComponent<Mob>());
        StartSlide(mobObj);
        mobObj.LocalScale = new Vector3(UnitScale);
        // Placed on the cell as the copy stands (its template's place, as if on a cell not yet laid out): a new unit
        // appears on its cell rather than sliding in from wherever the kept cell is on the screen.
        mobObj.SetParent(view.SceneObject, keepWorldPlacement: false);
        return mobObj;
    }

    public void ActivateMobOnBoard(Cell cell)
    {
        if (cell.entityObject == null)
            return;
        cell.entityObject.SetActive(true);
        StartSlide(cell.entityObject);
    }

    static void StartSlide(SceneObject mobObj)
    {
        var view = mobObj.GetComponent<MobView>();
        if (view != null)
            view.MoveMobToCurrentCell();
    }

    /// <summary>
    /// Destroys every unit standing on a cell view and gives each view back its board cell and its resting look; the
    /// grid itself is kept for the next stage (its cells are the board's own, kept too).
    /// </summary>
    public void ResetStage()
    {
        if (cellViews == null || cellBehavioursDict == null || cellBehavioursDict.Count == 0)
        {
            DestroyGrid();
            return;
        }
        foreach (var (cell, view) in cellBehavioursDict)
        {
            if (view == null || !view.SceneObject)
                continue;
            var cellObject = view.SceneObject;
            for (int i = cellObject.ChildCount - 1; i >= 0; i--)
                if (cellObject.GetChild(i).GetComponent<Mob>() != null)
                    unitCopies.Release(cellObject.GetChild(i));
            view.cell = cell;
            var image = view.GetComponent<Image>();
            if (image != null)
                image.Color = view.defaultColor;
        }
    }

    /// <summary>A new playthrough starts on a new grid: the views and every unit on them are destroyed.</summary>
    public void ResetPlayhrough() => DestroyGrid();

    void DestroyGrid()
    {
        cellViews = [];
        cellBehavioursDict = [];
        if (prefabContainer == null)
            return;
        int count = prefabContainer.ChildCount;
        for (int i = 0; i < count && prefabContainer.ChildCount > 0; i++)
            SceneObject.DestroyImmediate(prefabContainer.GetChild(0));
    }

    // Whether the kept views show the board's cells now (a board that made new cells needs new views).
    bool ShowsCellsOf(BoardController board)
    {
        if (cellBehavioursDict == null || cellBehavioursDict.Count != board.cellList.Count)
            return false;
        foreach (var cell in board.cellList)
            if (!cellBehavioursDict.ContainsKey(cell))
                return false;
        return true;
    }
}

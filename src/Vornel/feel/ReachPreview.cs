using System.Numerics;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// While the player drags a unit in the setup phase, shades the cells it would reach from the cell under the
/// pointer and rings the enemy units inside that reach. The cells come from the board's range rule
/// (<see cref="BoardController.GetCellsInReach"/>), the one the fight's range test uses. Nothing is shown
/// over a cell that refuses the drop (the enemy's rows), and the preview goes the moment the drag ends.
/// </summary>
public class ReachPreview : Component, IUpdatable
{
    public const string ShadeName = "ReachShade";
    public const string MarkName = "ReachMark";

    public BoardView? boardView;

    // Room for a whole board, made with the preview.
    readonly List<Cell> reached = new(36);
    readonly List<Entity> marked = new(36);
    readonly List<Overlay> lit = new(36);
    readonly Dictionary<CellBehaviour, Overlay> overlays = new(36);
    List<CellBehaviour>? overlaysFor;
    Mob? shownFor;
    Vector2 shownAt;
    int shownRange;

    /// <summary>The board cells shaded now, in board order (empty when nothing is shown).</summary>
    public IReadOnlyList<Cell> ReachedCells => reached;

    /// <summary>The enemy units ringed now.</summary>
    public IReadOnlyList<Entity> MarkedEnemies => marked;

    public bool IsShowing => shownFor != null;

    protected override void OnStart() => boardView ??= SceneFinder.FindObjectOfType<BoardView>();

    /// <summary>Makes every cell's overlays now (hidden), so the first drag over the board makes none.</summary>
    public void PrepareOverlays()
    {
        boardView ??= SceneFinder.FindObjectOfType<BoardView>();
        if (boardView?.cellViews == null)
            return;
        if (!ReferenceEquals(overlaysFor, boardView.cellViews))
        {
            overlays.Clear();
            overlaysFor = boardView.cellViews;
        }
        foreach (var cellView in boardView.cellViews)
            if (cellView != null)
                OverlayOf(cellView);
    }

    public void OnUpdate()
    {
        var board = BoardController.Instance;
        var view = boardView;
        if (board == null || view == null || !InSetup() || !FindDragOverCell(out var mob, out var position))
        {
            Hide();
            return;
        }
        int range = BoardController.RangeOf(mob!);
        if (ReferenceEquals(shownFor, mob) && shownAt == position && shownRange == range)
            return;
        Show(board, view, mob!, position, range);
    }

    static bool InSetup()
    {
        var loop = CoreLoopController.Instance;
        if (loop != null)
            return loop.CurrentPhase == CoreLoopPhases.SetupPhase;
        // A scene without a core loop (the arena): a preview while no combat runs.
        var combat = Combat.CombatController.Instance;
        return combat == null || !combat.IsCombatEnabled;
    }

    /// <summary>The unit a pointer carries and the position of the board cell under it that would take the drop.</summary>
    static bool FindDragOverCell(out Mob? mob, out Vector2 position)
    {
        mob = null;
        position = default;
        foreach (var dragging in UIDrag.Dragging.Values)
        {
            var handle = dragging.Handle;
            if (handle == null || !handle.IsBeingDragged)
                continue;
            mob = handle.GetComponent<Mob>();
            if (mob == null)
                continue;
            var hovered = handle.Hovered;
            for (int i = 0; i < hovered.Count; i++)
            {
                if (hovered[i] is not UIBoardCellDrop drop || drop == null)
                    continue;
                var cellView = drop.GetComponent<CellBehaviour>();
                if (cellView == null || cellView.cell == null)
                    continue;
                // The drop's own row rule: a cell on the enemy's rows shows nothing.
                if (cellView.cell.position.Y < drop.MinimumCellHeightToDrop)
                    return false;
                position = cellView.cell.position;
                return true;
            }
            return false;
        }
        return false;
    }

    void Show(BoardController board, BoardView view, Mob mob, Vector2 position, int range)
    {
        Hide();
        shownFor = mob;
        shownAt = position;
        shownRange = range;
        if (!ReferenceEquals(overlaysFor, view.cellViews))
        {
            // A new stage built new cell views; the old overlays went with the old ones.
            overlays.Clear();
            overlaysFor = view.cellViews;
        }
        board.GetCellsInReach(position, range, reached);
        foreach (var cell in reached)
        {
            var cellView = view.GetCellBehaviourForCell(cell);
            if (cellView == null)
                continue;
            var overlay = OverlayOf(cellView);
            bool enemy = cell.entity != null && cell.entity.Team != mob.Team;
            overlay.Shade.SetActive(true);
            overlay.Mark.SetActive(enemy);
            if (enemy)
                marked.Add(cell.entity!);
            lit.Add(overlay);
        }
    }

    /// <summary>Takes the preview away.</summary>
    public void Hide()
    {
        foreach (var overlay in lit)
        {
            if (overlay.Shade != null)
                overlay.Shade.SetActive(false);
            if (overlay.Mark != null)
                overlay.Mark.SetActive(false);
        }
        lit.Clear();
        reached.Clear();
        marked.Clear();
        shownFor = null;
    }

    Overlay OverlayOf(CellBehaviour cellView)
    {
        if (overlays.TryGetValue(cellView, out var overlay) && overlay.Shade != null)
            return overlay;
        var shade = new SceneObject(ShadeName, cellView.SceneObject);
        shade.AddComponent<RectTransform>().Stretch();
        var shadeImage = shade.AddComponent<Image>();
        shadeImage.Color = Theme.ReachShade;
        shadeImage.CornerRadius = Theme.CellRadius;
        shadeImage.RaycastTarget = false;
        // Under the unit standing on the cell.
        shade.SetAsFirstSibling();

        var mark = new SceneObject(MarkName, cellView.SceneObject);
        var markRect = mark.AddComponent<RectTransform>();
        markRect.Stretch();
        markRect.SizeDelta = new Vector2(-14, -14);
        var markImage = mark.AddComponent<Image>();
        // A faint fill: the renderer draws a rectangle's outline with its fill.
        markImage.Color = new Color(1f, 0.95f, 0.8f, 0.14f);
        markImage.CornerRadius = 68;
        markImage.OutlineWidth = 9;
        markImage.OutlineColor = Theme.ReachMark;
        markImage.RaycastTarget = false;

        shade.SetActive(false);
        mark.SetActive(false);
        overlay = new Overlay(shade, mark);
        overlays[cellView] = overlay;
        return overlay;
    }

    sealed class Overlay(SceneObject shade, SceneObject mark)
    {
        public readonly SceneObject Shade = shade;
        public readonly SceneObject Mark = mark;
    }
}

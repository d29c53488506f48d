using Vornel;
using Vornel.Board;
using Vornel.Platform;

/// <summary>
/// The container on a board cell view: units may be dropped only on the player's rows and only on a cell
/// the board holds no unit on; the cell lights up while a unit hovers over a player row. The board model says
/// which unit stands here; a dropped unit moves to this cell in the board model and the view follows.
/// </summary>
public class UIBoardCellDrop : UIDrop
{
    CellBehaviour? cellBehaviour;
    Image? cellImage;
    public int MinimumCellHeightToDrop;

    public UIBoardCellDrop()
    {
        MinimumCellHeightToDrop = BoardController.FirstPlayerRow;
        SnapAnchoring = true;
    }

    protected override void OnStart()
    {
        cellImage = GetComponent<Image>();
        cellBehaviour = GetComponent<CellBehaviour>();
        if (cellImage != null && cellBehaviour != null)
            cellImage.Color = cellBehaviour.defaultColor;
    }

    // Start runs before the first frame; a hover in the frame the cell was built finds the views here.
    CellBehaviour? View => cellBehaviour ??= GetComponent<CellBehaviour>();

    Image? CellImage => cellImage ??= GetComponent<Image>();

    bool CustomCanDrop()
    {
        var view = View;
        return view != null && view.cell != null && view.cell.position.Y >= MinimumCellHeightToDrop;
    }

    public override void OnHoverStart(UIDrag draggingObject)
    {
        if (CustomCanDrop() && CellImage != null && View != null)
            CellImage.Color = View.dropHighlightColor;
    }

    public override void OnHoverEnd()
    {
        if (CellImage != null && View != null)
            CellImage.Color = View.defaultColor;
    }

    /// <summary>The drag handle of the unit the board model has on this cell; placing and clearing go through the board's moves.</summary>
    public override UIDrag? Stored
    {
        get
        {
            var unit = UnitHere();
            return unit == null ? null : unit.GetComponent<UIDrag>();
        }
        set { }
    }

    // The board model, not the view's cell (which can be a snapshot record), says who stands here.
    Entity? UnitHere()
    {
        var board = BoardController.Instance;
        var view = View;
        if (board == null || view == null || view.cell == null)
            return null;
        var cell = board.FindCell(view.cell.position);
        return cell == null || cell.entity == null ? null : cell.entity;
    }

    public override bool CanDrop(PointerEventData eventData, UIDrag draggingObject)
    {
        if (!base.CanDrop(eventData, draggingObject))
            return false;
        // A cell that holds another unit never takes this one, whatever the scene set: a replace would destroy a unit.
        var standing = UnitHere();
        return CustomCanDrop() && (standing == null || ReferenceEquals(standing.SceneObject, draggingObject.SceneObject));
    }

    public override void OnDropFinish(UIDrag draggedObject)
    {
        if (draggedObject is not UIMobInventoryDrag)
            return;
        var unit = draggedObject.GetComponent<Mob>();
        var board = BoardController.Instance;
        var view = View;
        if (unit == null || board == null || view == null || view.cell == null)
        {
            Log.Error("[UIBoardCellDrop:OnDropFinish] -> " + draggedObject.Name + " was dropped on " + Name + " without a unit, a board or a cell view; the board model does not know it", this);
            return;
        }
        UnitPlaces.ToCell(unit, view.cell.position, board, SceneFinder.FindObjectOfType<MobInventoryController>());
    }
}

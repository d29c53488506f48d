/*
 * Builds headless scenes where tests drag elements with a scripted pointer and then check where
 * they ended up. DragStage holds loose boxes and containers whose RecordingDrag handles log their
 * hooks; BoardStage holds a board, a bench and units. Both boot the host and clear the static
 * UIDrag.Dragging before making a canvas, and both dispose the host when they are disposed. In
 * BoardStage a unit comes from Draft or Enemy, moves through Drag, and drafted ones are checked by
 * AssertNothingLost, which compares the scene tree with the board and the bench.
 */
using System.Numerics;
using Vornel.Board;
using Vornel.Platform;
using Vornel.Tests.Combat;

namespace Vornel.Tests.DragDrop;

/// <summary>A drag handle that writes down every hook call.</summary>
public class RecordingDrag : UIDrag
{
    /// <summary>
    /// Entries stand in the order the hooks ran, such as "SlotChanged(none, Left)" for a first
    /// placement in a container named Left.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// Stays null until OnDestroyed runs; then it is true when there was no container or the
    /// container stored nothing.
    /// </summary>
    public bool? ContainerClearedWhenDestroyed;

    public override void OnSlotChanged(UIDrop? from, UIDrop? to) => Calls.Add("SlotChanged(" + N(from) + ", " + N(to) + ")");

    public override void OnReturnToStart(Vector3 startPos, Quaternion startRot, Vector3 endPos, Quaternion endRotation) => Calls.Add("ReturnToStart");

    public override void OnDragEnd(PointerEventData eventData, UIDrop? dropTarget, UIDrop? dropOrigin) => Calls.Add("DragEnd(" + N(dropTarget) + ", " + N(dropOrigin) + ")");

    protected override void OnDestroyed()
    {
        // Taken before the base call, so it shows the state on entry to the hook and not what the
        // base method leaves behind.
        ContainerClearedWhenDestroyed = CurrentContainer == null || CurrentContainer.Stored == null;
        base.OnDestroyed();
    }

    static string N(Component? c) => c == null ? "none" : c.Name;
}

/// <summary>A headless canvas with boxes placed by their centre in canvas pixels, and a scripted pointer.</summary>
sealed class DragStage : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly PointerSimulator Pointer;
    public readonly SceneObject Root;

    public DragStage()
    {
        Host.BootEmpty();
        // Dragging is static and outlives a stage, so entries left by an earlier test are dropped
        // before this one starts.
        UIDrag.Dragging.Clear();
        Root = Canvas.Create().SceneObject;
        Pointer = new PointerSimulator(Host);
    }

    public CaptureLogSink Log => Host.Log;

    /// <summary>
    /// Both anchors sit on the parent's zero corner, so SizeDelta is the full size and the position
    /// counts from that corner. With centre (540, 700) and size 960 the box covers x 60 to 1020 and
    /// y 220 to 1180.
    /// </summary>
    public static SceneObject Box(string name, SceneObject parent, Vector2 centre, float size = 200)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(size);
        rect.AnchoredPosition = centre;
        o.AddComponent<Image>();
        return o;
    }

    public UIDrop Container(string name, Vector2 centre, float size = 200)
    {
        var drop = Box(name, Root, centre, size).AddComponent<UIDrop>();
        drop.ParentWithContainer = true;
        drop.SnapAnchoring = false;
        drop.SnapTransformPosition = true;
        return drop;
    }

    /// <summary>A draggable element; inside a container it is stored there.</summary>
    public RecordingDrag Element(string name, UIDrop? inside = null, Vector2? at = null)
    {
        var o = new SceneObject(name, inside != null ? inside.SceneObject : Root);
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(80);
        // Only a free element is placed by at, or at (900, 1700) when that is null; inside a
        // container at is ignored and the anchors stay as created.
        if (inside == null)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = at ?? new Vector2(900, 1700);
        }
        o.AddComponent<Image>();
        var drag = o.AddComponent<RecordingDrag>();
        inside?.Hold(drag);
        return drag;
    }

    public void Start() => Host.RunFrames(1);

    /// <summary>Press at the element, move through the points one frame each, release.</summary>
    public void Drag(Component element, params Vector2[] path) => Drag(EventSystem.MousePointerId, PointerSimulator.CenterOf(element.SceneObject), path);

    /// <summary>
    /// An empty path presses and releases on one spot. The id goes to each pointer call, which
    /// keeps two fingers apart.
    /// </summary>
    public void Drag(int id, Vector2 from, params Vector2[] path)
    {
        Pointer.Press(id, from);
        foreach (var point in path)
            Pointer.MoveTo(id, point);
        Pointer.Release(id);
        Host.RunFrames(1);
    }

    public static Vector2 Centre(Component c) => PointerSimulator.CenterOf(c.SceneObject);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The game's drag set-up without content: a 6 × 6 board of cell views with board-cell containers, a bench
/// of five slots, and unit templates made in code. Cells and slots are exclusive, do not swap, and centre
/// a dropped unit on themselves as their child.
/// </summary>
sealed class BoardStage : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly PointerSimulator Pointer;
    public readonly BoardController Board = new();
    public readonly BoardView View;
    public readonly MobInventoryController Bench;
    public readonly PlayerOwnedMobsController Owned;
    public readonly SceneObject Root;
    public readonly Mob Template;
    /// <summary>
    /// Drafted units only; enemies are left out, so AssertNothingLost does not look for them.
    /// </summary>
    public readonly List<Mob> Units = [];
    public static readonly Vector3 BenchScale = new(1.2f, 1.2f, 1);

    /// <summary>
    /// The order matters: BuildBoard spawns cells, so the view must have its container and
    /// templates, and the board its view, before that call. The slots need the bench component, and
    /// the unit template is complete before a copy is taken from it.
    /// </summary>
    public BoardStage()
    {
        Host.BootEmpty();
        UIDrag.Dragging.Clear();
        BoardController.Instance = Board;
        Root = Canvas.Create().SceneObject;

        var boardObject = DragStage.Box("Board", Root, new Vector2(540, 700), 960);
        View = boardObject.AddComponent<BoardView>();
        var grid = new SceneObject("Grid", boardObject);
        grid.AddComponent<RectTransform>().Stretch();
        grid.AddComponent<VerticalLayoutGroup>();
        View.prefabContainer = grid;
        var row = SceneObject.CreateTemplate("Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(960, 160);
        row.AddComponent<HorizontalLayoutGroup>();
        View.rowPrefab = row;
        var cell = SceneObject.CreateTemplate("Cell");
        cell.AddComponent<RectTransform>().SizeDelta = new Vector2(160, 160);
        cell.AddComponent<Image>();
        cell.AddComponent<CellBehaviour>();
        Settle(cell.AddComponent<UIBoardCellDrop>());
        View.cellPrefab = cell;
        Board.boardView = View;
        BuildBoard();

        var benchObject = DragStage.Box("Bench", Root, new Vector2(540, 1500), 100);
        benchObject.LocalScale = BenchScale;
        Bench = benchObject.AddComponent<MobInventoryController>();
        var slots = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Centres fall at x 140, 340, 540, 740 and 940; at 180 wide, neighbouring slots leave
            // a gap of 20.
            slots[i] = DragStage.Box("mobInventorySlot" + (i + 1), Root, new Vector2(140 + i * 200, 1750), 180);
            Settle(slots[i].AddComponent<UIMobInventoryDrop>()).Bench = Bench;
        }
        (Bench.mobInventorySlot1, Bench.mobInventorySlot2, Bench.mobInventorySlot3, Bench.mobInventorySlot4, Bench.mobInventorySlot5) = (slots[0], slots[1], slots[2], slots[3], slots[4]);
        Owned = new SceneObject("Owned").AddComponent<PlayerOwnedMobsController>();

        Template = Arena.Template("Cat");
        Template.id = 7;
        var t = Template.SceneObject;
        t.AddComponent<RectTransform>().SizeDelta = new Vector2(100);
        t.AddComponent<Image>();
        t.AddComponent<InputGroup>();
        t.AddComponent<UIMobInventoryDrag>().ReturnWillBeAnimated = true;
        Board.mobConfig = new MobConfig { mobList = [Template] };
        Pointer = new PointerSimulator(Host);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Adds 36 cells, (0, 0), (0, 1) and so on, and spawns the views once the list is full. It
    /// appends without clearing, so a second call needs an emptied list first, or each position
    /// would be there twice.
    /// </summary>
    public void BuildBoard()
    {
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                Board.cellList.Add(new Cell { position = new Vector2(x, y) });
        View.SpawnStage();
    }

    static T Settle<T>(T drop) where T : UIDrop
    {
        drop.Exclusive = true;
        drop.ParentWithContainer = true;
        drop.RestoreAnchorAndPivot = true;
        drop.SnapAnchoring = false;
        drop.SnapTransformPosition = true;
        return drop;
    }

    public CaptureLogSink Log => Host.Log;

    /// <summary>
    /// n counts from 1 to 5; anything else throws an index error.
    /// </summary>
    public SceneObject Slot(int n) => new[] { Bench.mobInventorySlot1, Bench.mobInventorySlot2, Bench.mobInventorySlot3, Bench.mobInventorySlot4, Bench.mobInventorySlot5 }[n - 1]!;

    /// <summary>
    /// Looks the view up by its cell's position, not by list order. A position off the board gives
    /// null in spite of the !, which does nothing at run time.
    /// </summary>
    public CellBehaviour CellView(int x, int y) => View.cellViews!.Find(v => v.cell!.position == new Vector2(x, y))!;

    public Cell BoardCell(int x, int y) => Board.GetCellAtPosition(new Vector2(x, y))!;

    /// <summary>A drafted unit, as the game makes one: a copy of the template, owned, put on the bench.</summary>
    public Mob Draft()
    {
        // Set before copying, since the copy takes its side from the template.
        Template.Team = 0;
        var mob = SceneObject.Instantiate(Template);
        Bench.AddMob(mob);
        Owned.RegisterOwnedMob(mob);
        Units.Add(mob);
        return mob;
    }

    /// <summary>An enemy unit on a cell, placed as the stage does it.</summary>
    public Mob Enemy(int x, int y)
    {
        Template.Team = 1;
        // The record only carries the position and the template to AddMobToBoard; the unit itself
        // is read back from the board's own cell.
        var record = new Cell { position = new Vector2(x, y) };
        record.SetMob(Template);
        Board.AddMobToBoard(record, true);
        var mob = BoardCell(x, y).entity as Mob;
        mob!.BlockMobDrag();
        // Put back so that later copies of the shared template do not join the enemy side.
        Template.Team = 0;
        return mob;
    }

    public void Drag(Mob unit, SceneObject target, int id = EventSystem.MousePointerId) => Drag(unit, PointerSimulator.CenterOf(target), id);

    public void Drag(Mob unit, Vector2 to, int id = EventSystem.MousePointerId)
    {
        Pointer.Drag(PointerSimulator.CenterOf(unit.SceneObject), to, id);
        // Let a return slide settle.
        Host.RunFrames(30);
    }

    /// <summary>
    /// Counts from the scene tree, so AssertNothingLost can hold the result against the bench's own
    /// count. A slot with two units under it counts once.
    /// </summary>
    public int OccupiedSlots()
    {
        int n = 0;
        for (int i = 1; i <= 5; i++)
            if (Slot(i).GetComponentInChildren<Mob>() != null)
                n++;
        return n;
    }

    /// <summary>Every owned unit is on exactly one cell or one slot, the board model agrees with the views, and the bench count is right.</summary>
    public void AssertNothingLost()
    {
        foreach (var unit in Units)
        {
            Assert.True(unit != null, "a unit was destroyed");
            int cells = Board.cellList.Count(c => c.entity != null && ReferenceEquals(c.entity, unit));
            var parent = unit.SceneObject.Parent;
            var slotDrop = parent?.GetComponent<UIMobInventoryDrop>();
            var cellView = parent?.GetComponent<CellBehaviour>();
            var drag = unit.GetComponent<UIDrag>()!;
            // The parent decides which rules apply. On a slot no cell may hold the unit, and drag
            // and container must point at each other; otherwise exactly one cell must hold it, the
            // one whose view is the parent.
            if (slotDrop != null)
            {
                Assert.Equal(0, cells);
                Assert.False(unit.IsOnBoard);
                Assert.Same(drag, slotDrop.Stored);
                Assert.Same(slotDrop, drag.CurrentContainer);
            }
            else
            {
                Assert.True(cellView != null, unit.Name + " is on neither a cell nor a slot but under " + (parent == null ? "nothing" : parent.Name));
                Assert.Equal(1, cells);
                Assert.True(unit.IsOnBoard);
                Assert.Equal(cellView!.cell!.position, unit.Position);
                Assert.Same(unit, BoardCell((int)unit.Position.X, (int)unit.Position.Y).entity);
                Assert.Same(drag, cellView.GetComponent<UIDrop>()!.Stored);
            }
            Assert.True(Vector3.Distance(unit.SceneObject.LocalPosition, Vector3.Zero) < 0.5f, unit.Name + " is not centred on " + parent!.Name);
        }
        Assert.Equal(OccupiedSlots(), Bench.MobsOnInventoryCount);
    }

    public void Dispose()
    {
        Host.Dispose();
        // Instance is static, so without this the next test would start with the board of a
        // disposed stage.
        BoardController.Instance = null;
    }
}

using System.Collections;
using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// A development scene ("Arena", opened with VORNEL_SCENE=Arena): the board of World1 with a fixed
/// player army and a bench of five slots. Before each fight the player's cats can be dragged between the
/// bench and rows 3 to 5 for a few seconds; then the stage is fought out by itself, stage after stage.
/// The "space" key goes back to the main menu.
/// </summary>
public static class ArenaScene
{
    public const string Name = "Arena";
    const float CellSize = 160f;
    const float SlotSize = 180f;

    public static void Register(Engine engine) => engine.RegisterScene(Name, ContentErrorScene.Guard(Build));

    static SceneObject Element(string name, SceneObject parent, Vector2? size = null, float? top = null) => GameScenes.Element(name, parent, size, top);

    public static void Build()
    {
        var canvas = Canvas.Create("ArenaCanvas");
        var root = canvas.SceneObject;

        Theme.Backdrop(root);
        // Tap a cat, then tap a cell or slot: taps on the backdrop reach the selection on the root and clear it.
        root.AddComponent<UITapSelection>().RingColor = Theme.Accent;
        var titleText = Theme.Label("Title", root, "", Theme.HeadingSize, new Vector2(1000, 120), top: 150, color: Theme.Accent);

        var boardObject = Element("Board", root, new Vector2(CellSize * 6 + 24, CellSize * 6 + 24), top: 348);
        var boardImage = boardObject.AddComponent<Image>();
        boardImage.Color = Theme.PanelInset;
        boardImage.CornerRadius = Theme.PanelRadius;
        boardImage.OutlineWidth = Theme.OutlineWidth;
        boardImage.OutlineColor = Theme.PanelOutline;
        var view = boardObject.AddComponent<BoardView>();
        var grid = Element("Grid", boardObject);
        grid.GetComponent<RectTransform>()!.Stretch();
        var rows = grid.AddComponent<VerticalLayoutGroup>();
        rows.Padding = Padding.All(16);
        rows.Spacing = 8;
        view.prefabContainer = grid;

        var row = SceneObject.CreateTemplate("Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(CellSize * 6, CellSize - 8);
        var cells = row.AddComponent<HorizontalLayoutGroup>();
        cells.Padding = new Padding(4, 4, 0, 0);
        cells.Spacing = 8;
        view.rowPrefab = row;

        var cell = SceneObject.CreateTemplate("Cell");
        cell.AddComponent<RectTransform>().SizeDelta = new Vector2(CellSize - 8, CellSize - 8);
        var cellImage = cell.AddComponent<Image>();
        cellImage.Color = cell.AddComponent<CellBehaviour>().defaultColor;
        cell.AddComponent<UIBoardCellDrop>().HoldOneUnit();
        view.cellPrefab = cell;

        var resultText = Theme.Label("Result", root, "", Theme.HeadingSize, new Vector2(1000, 120), top: 1420);

        var benchObject = Element("Bench", root, new Vector2(SlotSize * 5 + 4 * 16 + 32, SlotSize + 32), top: 1580);
        benchObject.AddComponent<Image>().Color = new Color(0.17f, 0.19f, 0.25f);
        var slotRow = benchObject.AddComponent<HorizontalLayoutGroup>();
        slotRow.Padding = Padding.All(16);
        slotRow.Spacing = 16;
        var bench = benchObject.AddComponent<MobInventoryController>();
        var slots = new SceneObject[5];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = Element("mobInventorySlot" + (i + 1), benchObject, new Vector2(SlotSize, SlotSize));
            slots[i].AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.12f);
            slots[i].AddComponent<UIMobInventoryDrop>().HoldOneUnit().Bench = bench;
        }
        bench.mobInventorySlot1 = slots[0];
        bench.mobInventorySlot2 = slots[1];
        bench.mobInventorySlot3 = slots[2];
        bench.mobInventorySlot4 = slots[3];
        bench.mobInventorySlot5 = slots[4];

        var draft = Theme.Button("DraftButton", root, new Vector2(420, 96), "+ Tabby Guard", top: 1810, secondary: true);

        new SceneObject("Sound").AddComponent<SoundDirector>().GameMusic = true;
        new SceneObject("Combat").AddComponent<CombatController>();
        // Relays the fight's hits, heals and deaths to the sound.
        new SceneObject("FightRecorder").AddComponent<FightRecorder>();
        new SceneObject("Owned").AddComponent<PlayerOwnedMobsController>();
        var director = new SceneObject("ArenaDirector").AddComponent<ArenaDirector>();
        director.Title = titleText;
        director.Result = resultText;
        director.Bench = bench;
        draft.OnClick.AddListener(director.DraftOne);
        UnitCard.AddToScene();
    }

}

/// <summary>Builds a stage, places the arena's army, fights, shows the result, and goes on.</summary>
public sealed class ArenaDirector : Component, IUpdatable
{
    // (unit id, column, row) of the arena's fixed army.
    static readonly (int Id, int X, int Y)[] army =
    [
        (1, 1, 3), (2, 2, 3), (1, 4, 3), (3, 1, 4), (5, 3, 4), (4, 4, 5), (3, 2, 5),
    ];

    public Text? Title;
    public Text? Result;
    public MobInventoryController? Bench;

    /// <summary>Seconds before each fight in which the player's cats can be dragged.</summary>
    public float SetupSeconds = 8f;

    /// <summary>Cats put on the bench before the first stage, and one more before each later stage while there is room.</summary>
    public int FirstBenchUnits = 2;

    readonly BoardController board = new();
    int stage = 1;
    bool setup;

    /// <summary>Whether the cats can be arranged now (the seconds before a fight).</summary>
    public bool SettingUp => setup;

    /// <summary>
    /// The arena's pick: one more cat of the army's first kind (it has two on the board) on the bench during
    /// the setup phase, then the merge check, so that a merge can be watched.
    /// </summary>
    public void DraftOne()
    {
        var template = board.mobConfig?.FindTemplate(army[0].Id);
        if (!setup || Bench == null || template == null || !Bench.CanAddNewMob())
            return;
        template.Team = (int)Teams.Player;
        var mob = SceneObject.Instantiate(template);
        Bench.AddMob(mob);
        Own(mob);
        MobMerger.MergeAll();
    }

    // The countdown's texts and waits, made once: the setup's seconds allocate nothing.
    static readonly WaitSeconds OneSecond = new(1f);
    static readonly WaitSeconds ResultSeconds = new(2.5f);
    string[] countdownTexts = [];
    // Made once: each fight listens for its end and lets go of it.
    Action<CombatResultInfo>? finished;
    string[] stageTitles = [];

    protected override void OnStart()
    {
        int seconds = (int)MathF.Ceiling(SetupSeconds);
        countdownTexts = new string[Math.Max(seconds, 0) + 1];
        for (int left = 1; left < countdownTexts.Length; left++)
            countdownTexts[left] = "Drag your cats: " + left;
        // What the first fight's start and end need, made with the scene.
        finished = Finished;
        afterFight = new AfterFight(this);
        afterFightRoutine = FinishedRoutine();
        StartRoutine(RunStage());
    }

    string StageTitle(int stage)
    {
        // Every stage's title is made with the world's first stage.
        if (stageTitles.Length == 0 && board.worldConfig != null)
        {
            stageTitles = new string[board.worldConfig.stageConfigs.Count + 1];
            for (int i = 1; i < stageTitles.Length; i++)
                stageTitles[i] = "Arena: stage " + i;
        }
        return stage >= 1 && stage < stageTitles.Length ? stageTitles[stage] : "Arena: stage " + stage;
    }

    public void OnUpdate()
    {
        if (Keyboard.WentDown("space"))
            SceneLoader.Load(GameScenes.MainMenu);
    }

    IEnumerator RunStage()
    {
        if (Result != null)
            Result.Value = "";
        board.InitializeNextRoom(1, stage);
        if (Title != null)
            Title.Value = StageTitle(stage);
        // From the second stage on the snapshot brings back the army as the player left it.
        StyleCells();
        if (stage == 1)
            PlaceArmy();
        FillBench(stage == 1 ? FirstBenchUnits : 1);
        var owned = SceneFinder.FindObjectOfType<PlayerOwnedMobsController>();
        owned?.AllowDragOnAllOwnedMobs();
        // Three of a kind merge at the start of each setup phase, after the snapshot restore.
        MobMerger.MergeAll();
        setup = true;
        for (int left = (int)MathF.Ceiling(SetupSeconds); left > 0; left--)
        {
            if (Result != null)
                Result.Value = left < countdownTexts.Length ? countdownTexts[left] : "Drag your cats: " + left;
            float wait = Math.Min(1f, SetupSeconds - (left - 1));
            yield return wait == 1f ? OneSecond : new WaitSeconds(wait);
        }
        if (Result != null)
            Result.Value = "";
        setup = false;
        board.CreateBoardSnapshot();
        owned?.BlockDragOnAllOwnedMobs();

        var combat = CombatController.Instance;
        if (combat == null)
            yield break;
        combat.OnCombatFinished += finished ??= Finished;
        combat.StartCombatOnCurrentRoom();
    }

    // Rows 0 to 2 are the enemy's.
    static void StyleCells()
    {
        var view = SceneFinder.FindObjectOfType<BoardView>();
        if (view == null || view.cellViews == null)
            return;
        foreach (var cellView in view.cellViews)
            if (cellView != null && cellView.cell != null && cellView.GetComponent<Image>() is { } image)
                Theme.StyleCell(cellView, image, playerRow: cellView.cell.position.Y >= 3);
    }

    void PlaceArmy()
    {
        var units = board.mobConfig;
        if (units == null)
            return;
        foreach (var (id, x, y) in army)
        {
            var template = units?.FindTemplate(id);
            var cell = board.GetCellAtPosition(new Vector2(x, y));
            if (template == null || cell == null || cell.entity != null)
                continue;
            template.Team = (int)Teams.Player;
            var record = new Cell { position = cell.position };
            record.SetMob(template);
            board.AddMobToBoard(record, true);
            Own(cell.entity as Mob);
        }
    }

    void FillBench(int count)
    {
        var units = board.mobConfig?.mobList ?? [];
        if (Bench == null || units.Count == 0)
            return;
        for (int i = 0; i < count && Bench.CanAddNewMob(); i++)
        {
            var template = units[GameRandom.Range(0, units.Count)];
            template.Team = (int)Teams.Player;
            var mob = SceneObject.Instantiate(template);
            Bench.AddMob(mob);
            Own(mob);
        }
    }

    // An owned unit is switched with the others and counted by the bench when it is dragged there.
    void Own(Mob? mob)
    {
        if (mob == null)
            return;
        SceneFinder.FindObjectOfType<PlayerOwnedMobsController>()?.RegisterOwnedMob(mob);
        Bench?.RegisterDragEvents(mob);
    }

    void Finished(CombatResultInfo result)
    {
        var combat = CombatController.Instance;
        if (combat != null)
            combat.OnCombatFinished -= finished;
        bool won = result.WinnerTeam == Teams.Player;
        if (Result != null)
        {
            Result.Value = won ? "Victory!" : "Defeat";
            Result.Color = won ? Theme.Accent : Theme.AccentWarm;
        }
        afterFight ??= new AfterFight(this);
        afterFight.Won = won;
        afterFightRoutine = StartRoutine(afterFight.Begin(), afterFightRoutine);
    }

    // What follows a fight, as steps made once and launched again by every fight's end: the result shown, then the next stage.
    AfterFight? afterFight;
    Routine? afterFightRoutine;

    sealed class AfterFight(ArenaDirector arena) : IEnumerator
    {
        public bool Won;
        // 0: not begun, 1: showing the result, 2: done.
        int step;

        public AfterFight Begin()
        {
            step = 0;
            return this;
        }

        public object? Current => step == 1 ? ResultSeconds : null;

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                return true;
            }
            if (step == 1)
            {
                step = 2;
                arena.Next(Won);
            }
            return false;
        }

        public void Reset() => step = 0;
    }

    void Next(bool won)
    {
        var world = board.worldConfig;
        stage = won && world != null && stage < world.stageConfigs.Count ? stage + 1 : 1;
        if (!won || stage == 1)
        {
            board.ResetPlaythrough();
            board.cellListSnapshot.Clear();
        }
        StartRoutine(RunStage());
    }
}

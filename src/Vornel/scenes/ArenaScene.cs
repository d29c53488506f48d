using System.Collections;
using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// A development scene ("Arena", opened with VORNEL_SCENE=Arena): the board of World1 with a fixed
/// player army, fought out by itself stage after stage, for watching the board and the units in the window.
/// The "space" key goes back to the main menu.
/// </summary>
public static class ArenaScene
{
    public const string Name = "Arena";
    const float CellSize = 160f;

    static readonly Color background = new(0.11f, 0.12f, 0.16f);

    public static void Register(Engine engine) => engine.RegisterScene(Name, Build);

    static SceneObject Element(string name, SceneObject parent, Vector2? size = null, float? top = null) => GameScenes.Element(name, parent, size, top);

    public static void Build()
    {
        var canvas = Canvas.Create("ArenaCanvas");
        var root = canvas.SceneObject;

        var backdrop = Element("Background", root);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        backdrop.AddComponent<Image>().Color = background;

        var title = Element("Title", root, new Vector2(1000, 120), top: 80);
        var titleText = title.AddComponent<Text>();
        titleText.FontSize = 64;
        titleText.Alignment = TextAnchor.MiddleCenter;

        var boardObject = Element("Board", root, new Vector2(CellSize * 6, CellSize * 6), top: 360);
        boardObject.AddComponent<Image>().Color = new Color(0.17f, 0.19f, 0.25f);
        var view = boardObject.AddComponent<BoardView>();
        var grid = Element("Grid", boardObject);
        grid.GetComponent<RectTransform>()!.Stretch();
        var rows = grid.AddComponent<VerticalLayoutGroup>();
        rows.Padding = Padding.All(4);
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
        view.cellPrefab = cell;

        var result = Element("Result", root, new Vector2(1000, 120), top: 1420);
        var resultText = result.AddComponent<Text>();
        resultText.FontSize = 56;
        resultText.Alignment = TextAnchor.MiddleCenter;

        new SceneObject("Combat").AddComponent<CombatController>();
        new SceneObject("Owned").AddComponent<PlayerOwnedMobsController>();
        var director = new SceneObject("ArenaDirector").AddComponent<ArenaDirector>();
        director.Title = titleText;
        director.Result = resultText;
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
    readonly BoardController board = new();
    int stage = 1;

    protected override void OnStart() => StartRoutine(RunStage());

    public void OnUpdate()
    {
        if (Keyboard.WentDown("space"))
            SceneLoader.Load(GameScenes.MainMenu);
    }

    IEnumerator RunStage()
    {
        if (Result != null)
            Result.Value = "";
        if (Title != null)
            Title.Value = "Arena: stage " + stage;
        board.InitializeNextRoom(1, stage);
        PlaceArmy();
        yield return new WaitSeconds(1.5f);

        var combat = CombatController.Instance;
        if (combat == null)
            yield break;
        combat.OnCombatFinished += Finished;
        combat.StartCombatOnCurrentRoom();
    }

    void PlaceArmy()
    {
        var units = board.mobConfig;
        if (units == null)
            return;
        foreach (var (id, x, y) in army)
        {
            var template = UnitTemplates.Find(units, id);
            var cell = board.GetCellAtPosition(new Vector2(x, y));
            if (template == null || cell == null || cell.entity != null)
                continue;
            template.Team = (int)Teams.Player;
            var record = new Cell { position = cell.position };
            record.SetMob(template);
            board.AddMobToBoard(record, true);
        }
    }

    void Finished(CombatResultInfo result)
    {
        var combat = CombatController.Instance;
        if (combat != null)
            combat.OnCombatFinished -= Finished;
        bool won = result.WinnerTeam == Teams.Player;
        if (Result != null)
            Result.Value = won ? "Victory!" : "Defeat";
        StartRoutine(Next(won));
    }

    IEnumerator Next(bool won)
    {
        yield return new WaitSeconds(2.5f);
        var world = board.worldConfig;
        stage = won && world != null && stage < world.stageConfigs.Count ? stage + 1 : 1;
        if (!won || stage == 1)
            board.ResetPlaythrough();
        StartRoutine(RunStage());
    }
}

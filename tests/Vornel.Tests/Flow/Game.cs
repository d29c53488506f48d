using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tutorial;

namespace Vornel.Tests.Flow;

/// <summary>The game booted headless at its main menu, with a scripted pointer and helpers to find what the player sees.</summary>
sealed class Game : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly PointerSimulator Pointer;
    readonly int setupSecondsBefore = GameScenes.SetupPhaseSeconds;

    /// <summary>
    /// With a data folder the game reads and writes the records and the run kept there, as the desktop program does;
    /// without one it remembers nothing. <paramref name="files"/> stands in for the disk under them (a test's crash);
    /// <paramref name="savingOff"/> says why nothing may be written there.
    /// </summary>
    public Game(int seed = 5, int setupSeconds = 30, string? dataFolder = null, IStoreFiles? files = null, string? contentRoot = null, string? savingOff = null)
    {
        GameScenes.SetupPhaseSeconds = setupSeconds;
        // The pace a game starts with is its records' (or 1 without any), never one an earlier test chose.
        CombatSpeedController.UseSpeed(1);
        Host = GameHost.Create(seed: seed, contentRoot: contentRoot);
        if (dataFolder != null)
            PlayerRecords.Load(dataFolder, files: files, savingOff: savingOff).Install(Host.Engine);
        GameScenes.Register(Host.Engine);
        Host.Boot(GameScenes.MainMenu);
        // Every frame of every played test is drawn through the kept calls and checked against a walk over every object.
        KeptDrawingCheck.Attach(Host);
        Pointer = new PointerSimulator(Host);
        Host.RunFrames(1);
    }

    public string? SceneName => SceneLoader.ActiveSceneName;

    public CoreLoopController Loop => CoreLoopController.Instance!;

    public BoardController Board => BoardController.Instance!;

    public CombatController Combat => CombatController.Instance!;

    public MobInventoryController Bench => SceneFinder.FindObjectOfType<MobInventoryController>(includeInactive: true)!;

    public SceneObject Object(string name) => SceneFinder.FindObject(name) ?? throw new Xunit.Sdk.XunitException("no object named \"" + name + "\"");

    public bool Shows(string name) => SceneFinder.FindObject(name) is { } o && o.ActiveInHierarchy;

    public string TextOf(string name) => Object(name).GetComponent<Text>()!.Value;

    public void Click(string name)
    {
        Assert.True(Shows(name), "\"" + name + "\" is not on screen");
        Pointer.Click(Object(name));
        Host.RunFrames(1);
    }

    public string TutorialText => Shows("TutorialPanel") ? TextOf("TutorialText") : "";

    public void CloseTutorial(string expected)
    {
        Assert.Equal(expected, TutorialText);
        Click("TutorialCloseButton");
    }

    /// <summary>From the menu into a new run: Play, or Try again on the defeat panel a lost run's menu greets with.</summary>
    public void Play()
    {
        Click(Shows(MomentPanels.DefeatPanelName) ? "TryAgainButton" : "playScreenButton");
        Host.RunFrames(2);
        Assert.True(SceneName == GameScenes.CoreLoop, "Play left the game on \"" + SceneName + "\"; errors: " + string.Join(" | ", Host.Log.Errors));
    }

    /// <summary>Play, close the first message, pick option 1, close the two messages: stage 1 ready for placing.</summary>
    public Mob PlayToPlacing()
    {
        Play();
        CloseTutorial(CoreLoopController.FirstTutorialText);
        Click("mobOption1Button");
        CloseTutorial(CoreLoopController.DragTutorialText);
        CloseTutorial(CoreLoopController.TimeTutorialText);
        return BenchUnits().Single();
    }

    /// <summary>Stage 1 won with the first pick on cell (2, 4): the next setup phase with its offer open and the recap strip up.</summary>
    public static Game AtStageTwo(int seed = 7, string? dataFolder = null)
    {
        var game = new Game(seed: seed, dataFolder: dataFolder);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        game.Host.RunFrames(30);
        Assert.False(game.Shows(MomentPanels.RecapStripName));
        game.Decide(Teams.Player);
        Assert.Equal(2, game.Loop.CurrentStageIndex);
        return game;
    }

    /// <summary>Stage 1 up to its fight: the first pick placed on the cell (x, y) and the countdown run out; answers the cat.</summary>
    public Mob PlayToFight(int x, int y)
    {
        var cat = PlayToPlacing();
        DragToCell(cat, x, y);
        RunOutCountdown();
        Host.RunFrames(1);
        return cat;
    }

    public List<Mob> BenchUnits()
    {
        var units = new List<Mob>();
        for (int i = 1; i <= 5; i++)
        {
            var slot = Object("mobInventorySlot" + i);
            var mob = slot.GetComponentInChildren<Mob>();
            if (mob != null)
                units.Add(mob);
        }
        return units;
    }

    public SceneObject Cell(int x, int y) => Object("Cell (" + x + ", " + y + ")");

    public void DragToCell(Mob unit, int x, int y)
    {
        Pointer.Drag(unit.SceneObject, Cell(x, y));
        Host.RunFrames(2);
    }

    /// <summary>Runs frames until the countdown has called back (the combat has just started), at most its length and a second.</summary>
    public void RunOutCountdown()
    {
        var loop = Loop;
        Host.AdvanceSeconds(loop.SetupPhaseTimeInSeconds - 0.5);
        for (int i = 0; i < 90 && loop.CurrentPhase == CoreLoopPhases.SetupPhase; i++)
            Host.RunFrames(1);
        Assert.NotEqual(CoreLoopPhases.SetupPhase, loop.CurrentPhase);
    }

    public List<Mob> UnitsOnBoard(Teams team) =>
        [.. Board.GetEntitiesOnBoard().OfType<Mob>().Where(m => m.Team == (int)team)];

    /// <summary>Ends a running combat for one side: the other side leaves the board and the combat's end check runs.</summary>
    public void Decide(Teams winner)
    {
        var loser = winner == Teams.Player ? Teams.Enemy : Teams.Player;
        foreach (var mob in UnitsOnBoard(loser))
            Board.RemoveMobFromBoard(mob, true);
        Combat.CheckIfCombatFinished();
        Host.RunFrames(2);
    }

    /// <summary>Runs an action inside the next frame, in its per-frame hooks, as the game's own code would.</summary>
    public void DuringNextFrame(Action action) => new SceneObject("InFrame").AddComponent<RunOnce>().Action = action;

    sealed class RunOnce : Component, IUpdatable
    {
        public Action? Action;

        public void OnUpdate()
        {
            var action = Action;
            Action = null;
            SceneObject.Destroy(SceneObject);
            action?.Invoke();
        }
    }

    /// <summary>The window rectangles of the 36 cell views as the next draw would place them, rounded to whole pixels.</summary>
    public List<(int X, int Y, int Right, int Bottom)> CellRectangles()
    {
        var corners = new Vector3[4];
        var rects = new List<(int, int, int, int)>();
        for (int x = 0; x < Board.GridX; x++)
        {
            for (int y = 0; y < Board.GridY; y++)
            {
                Cell(x, y).GetComponent<RectTransform>()!.GetWorldCorners(corners);
                rects.Add(((int)MathF.Round(corners[0].X), (int)MathF.Round(corners[0].Y), (int)MathF.Round(corners[2].X), (int)MathF.Round(corners[2].Y)));
            }
        }
        return rects;
    }

    public TutorialController Tutorial => TutorialController.Instance!;

    public static Vector2 Centre(SceneObject o) => PointerSimulator.CenterOf(o);

    public void Dispose()
    {
        Host.Dispose();
        GameScenes.SetupPhaseSeconds = setupSecondsBefore;
    }
}

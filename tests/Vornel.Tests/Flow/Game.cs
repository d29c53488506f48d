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
        Host = GameHost.Create(seed: seed, contentRoot: contentRoot);
        if (dataFolder != null)
            PlayerRecords.Load(dataFolder, files: files, savingOff: savingOff).Install(Host.Engine);
        GameScenes.Register(Host.Engine);
        Host.Boot(GameScenes.MainMenu);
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

    public TutorialController Tutorial => TutorialController.Instance!;

    public static Vector2 Centre(SceneObject o) => PointerSimulator.CenterOf(o);

    public void Dispose()
    {
        Host.Dispose();
        GameScenes.SetupPhaseSeconds = setupSecondsBefore;
    }
}

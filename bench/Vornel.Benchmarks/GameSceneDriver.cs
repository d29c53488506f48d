using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tutorial;

namespace Vornel.Benchmarks;

/// <summary>
/// The game scene booted headless as a player finds it: the first message closed, a full bench, and
/// either the setup countdown running over a full player half or a combat of a full board
/// (18 v 18). In the combat every unit's defence is so high that nobody dies, so every frame does the
/// full work and every hit still writes its damage line.
/// </summary>
sealed class GameSceneDriver : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly HeadlessRenderer Renderer = new();
    readonly FileLogSink file;
    readonly JsonLinesAnalyticsSink? analytics;
    readonly int setupSecondsBefore = GameScenes.SetupPhaseSeconds;

    static readonly int[] kinds = [1, 2, 3, 4, 5, 6];

    /// <summary>
    /// The game scene with a countdown of <paramref name="setupSeconds"/> (by default one that never ends); with
    /// <paramref name="records"/>, the player's records and the analytics go to files of a folder of their own, as in the window.
    /// </summary>
    public GameSceneDriver(int seed = 1, int setupSeconds = 1_000_000, bool records = false)
    {
        GameScenes.SetupPhaseSeconds = setupSeconds;
        PlanCopiesAsTheMenuDoes();
        Host = new HeadlessHost(seed: seed);
        if (records)
        {
            var folder = Path.Combine(Path.GetTempPath(), "vornel-bench-records");
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            PlayerRecords.Load(folder).Install(Host.Engine);
            analytics = new JsonLinesAnalyticsSink(Path.Combine(folder, "analytics.jsonl"));
            Analytics.SetSink(analytics);
        }
        // The sound is on (every effect goes through the game's sound to the silent device), but the device keeps
        // only a count: its list of what was played would grow for as long as the benchmark runs.
        Host.SilentAudio.Recording = false;
        GameSetup.Install(Host.Engine);
        GameScenes.Register(Host.Engine);
        file = new FileLogSink(Path.Combine(Path.GetTempPath(), "vornel-bench-game.log"));
        Log.SetSinks(file);
        Screen.SetSize(540, 960);
        Host.Boot(GameScenes.CoreLoop);
        Host.RunFrames(2);
        TutorialController.Instance!.ExitTutorial();
        Host.RunFrames(2);
    }

    /// <summary>The template copies planned ahead, as the main menu's preparation plans them in the window before a game scene.</summary>
    public static void PlanCopiesAsTheMenuDoes() =>
        CodeWarmup.PlanTemplateCopies([typeof(ScenePreparation).Assembly, typeof(Engine).Assembly]);

    public BoardController Board => BoardController.Instance!;

    public CoreLoopController Loop => CoreLoopController.Instance!;

    public MobInventoryController Bench => SceneFinder.FindObjectOfType<MobInventoryController>(includeInactive: true)!;

    Mob Make(int id, int team)
    {
        var template = Board.mobConfig!.FindTemplate(id)!;
        template.Team = team;
        var unit = SceneObject.Instantiate(template);
        template.Team = 0;
        return unit;
    }

    /// <summary>Five cats on the bench and 18 on the player's half: the setup phase at its busiest.</summary>
    public void FillPlayerSide()
    {
        var owned = Loop.playerOwnedMobsController!;
        while (Bench.CanAddNewMob())
        {
            var unit = Make(kinds[Bench.MobsOnInventoryCount % kinds.Length], 0);
            Bench.AddMob(unit);
            owned.RegisterOwnedMob(unit);
        }
        for (int x = 0; x < 6; x++)
        {
            for (int y = BoardController.FirstPlayerRow; y < 6; y++)
            {
                var cell = Board.GetCellAtPosition(new Vector2(x, y))!;
                if (cell.entity != null)
                    continue;
                var unit = Make(kinds[(x + y) % kinds.Length], 0);
                Board.boardView!.SetMobOnCell(cell, unit.SceneObject);
                Board.AddMobToBoard(new Vector2(x, y), unit, false);
                unit.SceneObject.LocalPosition = Vector3.Zero;
                owned.RegisterOwnedMob(unit);
            }
        }
        Host.RunFrames(2);
    }

    /// <summary>The enemy half filled too, nobody able to die, and the countdown ended: a full-board combat.</summary>
    public void StartFullBoardCombat()
    {
        FillEnemyHalf();
        CombatController.Instance!.MaxCombatSeconds = float.MaxValue;
        Loop.OnSetupPhaseEnded();
        Host.RunFrames(2);
    }

    /// <summary>A driver with a full-board fight running for 300 frames, so what a frame first makes is made.</summary>
    public static GameSceneDriver RunningFullBoardFight()
    {
        var game = new GameSceneDriver();
        game.FillPlayerSide();
        game.StartFullBoardCombat();
        for (int i = 0; i < 300; i++)
            game.Frame();
        return game;
    }

    /// <summary>An enemy on every free cell of the enemy's half; every unit on the board then takes no damage.</summary>
    public void FillEnemyHalf()
    {
        for (int x = 0; x < 6; x++)
        {
            for (int y = 0; y < BoardController.FirstPlayerRow; y++)
            {
                var cell = Board.GetCellAtPosition(new Vector2(x, y))!;
                if (cell.entity != null)
                    continue;
                var unit = Make(kinds[(x + y) % kinds.Length], 1);
                Board.boardView!.SetMobOnCell(cell, unit.SceneObject);
                Board.AddMobToBoard(new Vector2(x, y), unit, false);
                unit.SceneObject.LocalPosition = Vector3.Zero;
            }
        }
        foreach (var unit in Board.GetEntitiesOnBoard())
            unit.AttributeSystem.GetAttributeByID(AttributeName.Defense)!.Flat = 100000;
    }

    /// <summary>
    /// The enemy on the front row's cell <paramref name="x"/>, made mortal: no defence and almost no hit points left,
    /// so the next hit it takes kills it; none if the cell is empty.
    /// </summary>
    public Mob? MakeMortal(int x)
    {
        if (Board.GetCellAtPosition(new Vector2(x, BoardController.FirstPlayerRow - 1))?.entity is not Mob victim || victim == null)
            return null;
        victim.AttributeSystem.GetAttributeByID(AttributeName.Defense)!.Flat = 0;
        var hitPoints = victim.AttributeSystem.GetAttributeByID(AttributeName.HitPoints)!;
        hitPoints.Capacity = 0.001f;
        return victim;
    }

    /// <summary>The full-board combat won: the next setup phase, with its offer, the recap strip and the recap's cards open.</summary>
    public void WinIntoNextSetupWithTheRecap()
    {
        foreach (var unit in Board.GetEntitiesOnBoard().OfType<Mob>().Where(m => m.Team != 0).ToList())
            Board.RemoveMobFromBoard(unit, true);
        CombatController.Instance!.CheckIfCombatFinished();
        Host.RunFrames(2);
        SceneFinder.FindObjectOfType<RecapStrip>()!.ToggleFullRecap();
        Host.RunFrames(2);
    }

    /// <summary>The run menu open over a running fight: the fight held, the board dimmed.</summary>
    public void OpenRunMenu()
    {
        SceneFinder.FindObjectOfType<RunMenu>()!.Open();
        Host.RunFrames(2);
    }

    /// <summary>The countdown started again at a few seconds, so its last seconds pulse and the offer says the time left.</summary>
    public void RestartCountdown(int seconds)
    {
        Loop.SetupPhaseTimeInSeconds = seconds;
        Loop.CancelSetupPhase();
        Loop.ResetSetupPhase();
    }

    /// <summary>One frame as the window runs it, headless: the engine step and the draw submission.</summary>
    public int Frame()
    {
        Host.Engine.Step(1f / 60f);
        Renderer.ResetCounts();
        UiDrawPass.Draw(Renderer);
        return Renderer.QuadCount;
    }

    public void Dispose()
    {
        Host.Dispose();
        file.Dispose();
        analytics?.Dispose();
        GameScenes.SetupPhaseSeconds = setupSecondsBefore;
        BoardController.Instance = null;
        CombatController.Instance = null;
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>
/// One headless frame of the game scene (engine step and draw submission) in the setup phase with a
/// full bench and a full player half, and in a combat of a full board at 1× and at 4× (sound on); "-card" with the
/// mouse resting on a cat of the board, so its unit card is open and follows it.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    [Params("setup", "setup-card", "combat", "combat-card", "combat 4x")]
    public string Phase { get; set; } = "setup";

    GameSceneDriver? game;

    [GlobalSetup]
    public void SetUp()
    {
        game = new GameSceneDriver();
        game.FillPlayerSide();
        if (Phase.StartsWith("combat", StringComparison.Ordinal))
            game.StartFullBoardCombat();
        if (Phase == "combat 4x")
            CombatSpeedController.Instance!.SetSpeed(4);
        if (Phase.EndsWith("-card", StringComparison.Ordinal))
        {
            var pointer = new PointerSimulator(engine: game.Host.Engine);
            var cat = game.Board.GetCellAtPosition(new Vector2(2, 4))!.entity!;
            pointer.MoveTo(EventSystem.MousePointerId, cat.SceneObject);
        }
        for (int i = 0; i < 300; i++)
            game.Frame();
        if (Phase.EndsWith("-card", StringComparison.Ordinal) && UnitCard.Instance?.IsOpen != true)
            throw new InvalidOperationException("the unit card did not open");
        // The fight's sounds are part of what is measured.
        if (Phase.StartsWith("combat", StringComparison.Ordinal) && game.Host.SilentAudio.PlayCount == 0)
            throw new InvalidOperationException("the fight played no sound");
    }

    [Benchmark]
    public int CoreLoopSceneFrame() => game!.Frame();

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>
/// One headless frame with the run's panels up: the setup after a won full-board fight with the recap strip
/// and its cards open (and a hint on the line), the countdown's pulsing last seconds over the open offer,
/// and a full-board fight held under the run menu; beside them, in the same loop, the plain setup and fight.
/// </summary>
[MemoryDiagnoser]
public class MomentFrameBenchmarks
{
    [Params("setup", "recap", "last-seconds", "combat", "run-menu")]
    public string Moment { get; set; } = "recap";

    // Frames per iteration: the last seconds start again at 5 before each, and 240 frames stay inside them.
    const int Frames = 240;

    GameSceneDriver? game;

    [GlobalSetup]
    public void SetUp()
    {
        game = new GameSceneDriver();
        game.FillPlayerSide();
        if (Moment != "setup")
            game.StartFullBoardCombat();
        if (Moment == "run-menu")
            game.OpenRunMenu();
        else if (Moment is "recap" or "last-seconds")
            game.WinIntoNextSetupWithTheRecap();
        for (int i = 0; i < 300; i++)
            game.Frame();
    }

    [IterationSetup]
    public void StartIteration()
    {
        if (Moment == "last-seconds")
        {
            game!.RestartCountdown(5);
            game.Frame();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int MomentFrame()
    {
        int quads = 0;
        for (int i = 0; i < Frames; i++)
            quads += game!.Frame();
        return quads;
    }

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>
/// The frames of a full-board fight up to and including one in which an enemy dies (its death fade, its sound, its
/// leaving the board, its destruction at the frame's end and the check for the fight's end): the next hit on a front-row
/// enemy made mortal kills it. Before each death the enemy half is filled again and the fight started again, outside
/// what is measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DeathFrameBenchmark
{
    GameSceneDriver? game;
    Mob? victim;
    int column;

    [GlobalSetup]
    public void SetUp() => game = GameSceneDriver.RunningFullBoardFight();

    [IterationSetup]
    public void NextVictim()
    {
        var combat = CombatController.Instance!;
        game!.FillEnemyHalf();
        combat.StopCombat();
        combat.StartCombatOnCurrentRoom();
        for (int i = 0; i < 30; i++)
            game.Frame();
        // The next front-row enemy that a cat of the player is after, so that the next hit does come.
        for (int tried = 0; tried < 6; tried++)
        {
            column = (column + 1) % 6;
            if (IsTargeted(column))
                break;
        }
        victim = game.MakeMortal(column) ?? throw new InvalidOperationException("no enemy on the front row");
    }

    bool IsTargeted(int x)
    {
        var enemy = game!.Board.GetCellAtPosition(new System.Numerics.Vector2(x, BoardController.FirstPlayerRow - 1))?.entity;
        if (enemy == null)
            return false;
        foreach (var unit in game.Board.GetEntitiesOnBoard())
            if (unit.Team == (int)Teams.Player && ReferenceEquals(unit.TargetSystem.CurrentTarget, enemy))
                return true;
        return false;
    }

    [Benchmark]
    public int FramesUpToADeath()
    {
        int frames = 0;
        while (victim!.CombatSystem.IsAlive && frames < 600)
        {
            game!.Frame();
            frames++;
        }
        // One more frame: the one after the death, with the unit gone.
        game!.Frame();
        return frames;
    }

    [IterationCleanup]
    public void CheckTheDeath()
    {
        if (victim != null && victim.CombatSystem.IsAlive)
            throw new InvalidOperationException("the mortal enemy did not die");
    }

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>
/// A full-board fight's start (the units listed, the fight's routine, each unit's first decision, the recorder
/// starting its figures) with the frame that follows; before each, the fight before is stopped, outside what is measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class FightStartBenchmark
{
    GameSceneDriver? game;

    [GlobalSetup]
    public void SetUp() => game = GameSceneDriver.RunningFullBoardFight();

    [IterationSetup]
    public void StopTheFight()
    {
        CombatController.Instance!.StopCombat();
        game!.Frame();
    }

    [Benchmark]
    public int FightStart()
    {
        CombatController.Instance!.StartCombatOnCurrentRoom();
        return game!.Frame();
    }

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>
/// The first fight of a game scene: a fresh scene for each (its first stage built, a full board placed whose units
/// cannot die, outside what is measured), then the countdown's end and the fight's first two seconds, frame by frame
/// (its first steps, hits, casts and the log's first flush of the file). What a scene's first fight uses for the first time is made
/// with the scene, so this allocates nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class FirstFightBenchmark
{
    GameSceneDriver? game;

    [IterationSetup]
    public void NewScene()
    {
        game?.Dispose();
        game = new GameSceneDriver(records: true);
        game.FillPlayerSide();
        game.FillEnemyHalf();
        // The enemies' first frames (their start hooks), before the countdown ends.
        game.Frame();
        game.Frame();
    }

    [Benchmark]
    public int FirstFight()
    {
        game!.Loop.OnSetupPhaseEnded();
        int quads = 0;
        for (int i = 0; i < 120; i++)
            quads += game.Frame();
        return quads;
    }

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>
/// The frame in which a full-board fight ends (the player's side left alone on the board: the result given out, the
/// recorder letting go of every unit, the sounds and the pace told); the stage that would follow is not built.
/// Before each, the enemies are put back and the fight started again, outside what is measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class FightEndBenchmark
{
    GameSceneDriver? game;
    readonly List<Mob> lifted = [];

    [GlobalSetup]
    public void SetUp()
    {
        game = GameSceneDriver.RunningFullBoardFight();
        // The core loop would build the next stage inside the end; that is the stage build's own benchmark.
        CombatController.Instance!.OnCombatFinished -= game.Loop.ResolveCombat;
    }

    [IterationSetup]
    public void StartAFightWithoutEnemies()
    {
        var combat = CombatController.Instance!;
        foreach (var enemy in lifted)
            game!.Board.AddMobToBoard(enemy.Position, enemy, false);
        lifted.Clear();
        combat.StopCombat();
        combat.StartCombatOnCurrentRoom();
        for (int i = 0; i < 30; i++)
            game!.Frame();
        foreach (var unit in game!.Board.GetEntitiesOnBoard())
            if (unit is Mob enemy && enemy.Team != (int)Teams.Player)
                lifted.Add(enemy);
        foreach (var enemy in lifted)
            game.Board.LiftMobOffBoard(enemy);
    }

    [Benchmark]
    public int FightEnd() => game!.Frame();

    [IterationCleanup]
    public void CheckTheEnd()
    {
        if (CombatController.Instance!.IsCombatEnabled)
            throw new InvalidOperationException("the fight did not end");
    }

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>A stage build in the game scene (stage 4: level 2 enemies), with the frame that follows it.</summary>
[MemoryDiagnoser]
public class StageBuildBenchmark
{
    GameSceneDriver? game;

    [GlobalSetup]
    public void SetUp()
    {
        game = new GameSceneDriver();
        game.FillPlayerSide();
        game.Board.CreateBoardSnapshot();
    }

    [Benchmark]
    public int StageBuild()
    {
        game!.Board.InitializeNextRoom(1, 4);
        return game.Frame();
    }

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>The raycast under the pointer over the game's canvas: a cell of the board, with the bench full.</summary>
[MemoryDiagnoser]
public class GameRaycastBenchmark
{
    GameSceneDriver? game;
    EventSystem events = null!;
    readonly List<RaycastResult> results = new(256);
    Vector2 point;

    [GlobalSetup]
    public void SetUp()
    {
        game = new GameSceneDriver();
        game.FillPlayerSide();
        events = game.Host.Engine.GetService<EventSystem>()!;
        point = PointerSimulator.CenterOf(SceneFinder.FindObject("Cell (2, 4)")!);
    }

    [Benchmark]
    public int RaycastOverGameCanvas()
    {
        events.Raycast(point, results);
        return results.Count;
    }

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>The board queries of a tick on a full board (18 v 18).</summary>
[MemoryDiagnoser]
public class BoardQueryBenchmarks
{
    GameSceneDriver? game;
    Mob archer = null!;
    Mob multi = null!;
    Mob mover = null!;
    Mob target = null!;
    readonly List<Entity> found = new(64);

    [GlobalSetup]
    public void SetUp()
    {
        game = new GameSceneDriver();
        game.FillPlayerSide();
        game.StartFullBoardCombat();
        var units = game.Board.GetEntitiesOnBoard().OfType<Mob>().ToList();
        archer = units.First(u => u.Team == 0 && BoardController.RangeOf(u) >= 2);
        multi = units.FirstOrDefault(u => u.Team == 0 && u.MobClass == MobClass.RangedMulti) ?? archer;
        mover = units.First(u => u.Team == 0 && u.Position == new Vector2(2, 3));
        target = units.First(u => u.Team == 1 && u.Position == new Vector2(2, 0));
        // A free cell next to the mover, so the step search has a choice to make.
        var beside = units.First(u => u.Position == new Vector2(1, 3));
        game.Board.RemoveMobFromBoard(beside, false);
    }

    [Benchmark]
    public int GetEntitiesOnRange()
    {
        found.Clear();
        game!.Board.GetEntitiesOnRange(archer, found);
        return found.Count;
    }

    [Benchmark]
    public Entity? GetEnemyInACrowdedPosition() => multi.TargetSystem.GetEnemyInACrowdedPosition(multi, null);

    [Benchmark]
    public Cell? GetNextFreeCellNearestToTarget() => game!.Board.GetNextFreeCellNearestToTarget(mover, target);

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

/// <summary>
/// A player's drags in the setup phase of a full player half, with the frames that show them: a cat of the board
/// carried over its neighbour's cell and back, and one lifted and put down on its own cell (it slides back). The
/// countdown starts again before each iteration at a figure the runtime keeps as text, and an iteration's drags
/// (64 of these, 80 s of game time) stay inside it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(64)]
public class SetupDragBenchmark
{
    GameSceneDriver? game;
    PointerSimulator? pointer;

    [GlobalSetup]
    public void SetUp()
    {
        game = new GameSceneDriver();
        game.FillPlayerSide();
        pointer = new PointerSimulator(engine: game.Host.Engine);
        (first, second, third) = (Cell(0, 5), Cell(1, 5), Cell(2, 5));
    }

    [IterationSetup]
    public void StartIteration()
    {
        game!.RestartCountdown(290);
        game.Frame();
    }

    // The cells' centres, found once: the measured drags only press, move and release the pointer.
    Vector2 first, second, third;

    static Vector2 Cell(int x, int y) => PointerSimulator.CenterOf(SceneFinder.FindObject("Cell (" + x + ", " + y + ")")!);

    int Drag(Vector2 a, Vector2 b)
    {
        pointer!.Press(EventSystem.MousePointerId, a);
        int quads = game!.Frame();
        for (int i = 1; i <= 4; i++)
        {
            pointer.MoveTo(EventSystem.MousePointerId, Vector2.Lerp(a, b, i / 4f));
            quads += game.Frame();
        }
        pointer.Release(EventSystem.MousePointerId);
        for (int i = 0; i < 20; i++)
            quads += game.Frame();
        return quads;
    }

    [Benchmark]
    public int Drags() => Drag(first, second) + Drag(second, first) + Drag(third, third);

    [GlobalCleanup]
    public void CleanUp() => game?.Dispose();
}

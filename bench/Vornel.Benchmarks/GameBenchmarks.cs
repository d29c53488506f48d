using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornel.Board;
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

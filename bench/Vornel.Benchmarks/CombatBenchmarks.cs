using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>A headless game scene on the shipped content: board view, combat controller, registry.</summary>
sealed class CombatScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly BoardController Board = new();
    public readonly CombatController Combat;
    readonly FileLogSink? file;
    public bool Finished;

    public CombatScene(string sink, int seed = 1, float frameLength = 0.016f)
    {
        Host = new HeadlessHost(frameLength: frameLength, seed: seed);
        GameSetup.Install(Host.Engine);
        if (sink == "file")
        {
            file = new FileLogSink(Path.Combine(Path.GetTempPath(), "vornel-bench-combat.log"));
            Log.SetSinks(file);
        }
        else
        {
            Log.SetSinks(new NullLogSink());
        }
        Host.BootEmpty("Bench");
        var boardObject = new SceneObject("Board");
        var view = boardObject.AddComponent<BoardView>();
        view.prefabContainer = new SceneObject("Grid", boardObject);
        view.rowPrefab = SceneObject.CreateTemplate("Row");
        view.cellPrefab = SceneObject.CreateTemplate("Cell");
        view.cellPrefab.AddComponent<Image>();
        view.cellPrefab.AddComponent<CellBehaviour>();
        Combat = new SceneObject("Combat").AddComponent<CombatController>();
        CombatController.Instance = Combat;
        new SceneObject("Owned").AddComponent<PlayerOwnedMobsController>();
        Combat.OnCombatFinished += _ => Finished = true;
    }

    public Mob Place(int id, int team, int x, int y)
    {
        var template = Board.mobConfig!.FindTemplate(id)!;
        template.Team = team;
        var unit = SceneObject.Instantiate(template);
        Board.AddMobToBoard(new Vector2(x, y), unit, false);
        return unit;
    }

    public void Dispose()
    {
        Host.Dispose();
        file?.Dispose();
        BoardController.Instance = null;
        CombatController.Instance = null;
    }
}

/// <summary>
/// One combat tick of a full 6 × 6 board (18 units a side, nobody dies, so every tick does the
/// full work and attacks keep writing damage lines), and one whole combat of World1 stage 1.
/// </summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    [Params("null", "file")]
    public string Sink { get; set; } = "null";

    CombatScene? scene;

    static readonly int[] classes = [1, 2, 3, 4, 5, 6];

    [GlobalSetup(Target = nameof(FullBoardTick))]
    public void SetUpFullBoard()
    {
        scene = new CombatScene(Sink);
        scene.Board.InitializeNextRoom(1, 1);
        // Clear the wave: the board is filled by hand.
        foreach (var unit in scene.Board.GetEntitiesOnBoard())
        {
            scene.Board.RemoveMobFromBoard(unit, false);
            SceneObject.DestroyImmediate(unit.SceneObject);
        }
        for (int x = 0; x < 6; x++)
        {
            for (int y = 0; y < 6; y++)
            {
                var unit = scene.Place(classes[(x + y) % classes.Length], y < 3 ? 1 : 0, x, y);
                // Hits of 0 still write their line; nobody dies, so the board stays full.
                unit.AttributeSystem.GetAttributeByID(AttributeName.Defense)!.Flat = 100000;
            }
        }
        scene.Combat.MaxCombatSeconds = float.MaxValue;
        scene.Combat.StartCombatOnCurrentRoom();
        scene.Host.RunFrames(200);
    }

    /// <summary>One frame of the headless host, which runs exactly one combat tick.</summary>
    [Benchmark]
    public void FullBoardTick() => scene!.Host.RunFrames(1);

    [IterationSetup(Target = nameof(WholeCombat))]
    public void SetUpWholeCombat()
    {
        scene?.Dispose();
        scene = new CombatScene(Sink, seed: 1);
        scene.Board.InitializeNextRoom(1, 1);
        (int id, int x, int y)[] army = [(1, 2, 3), (2, 3, 3), (3, 1, 4), (4, 4, 5), (5, 2, 4), (8, 3, 4)];
        foreach (var (id, x, y) in army)
            scene.Place(id, 0, x, y);
        scene.Board.CreateBoardSnapshot();
    }

    /// <summary>World1 stage 1 against a six-unit army, from the start until the finish is reported.</summary>
    [Benchmark]
    public int WholeCombat()
    {
        scene!.Combat.StartCombatOnCurrentRoom();
        int frames = 0;
        while (!scene.Finished && frames < 10000)
        {
            scene.Host.RunFrames(1);
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        scene?.Dispose();
        scene = null;
    }
}

/// <summary>
/// A whole combat of a full board (18 v 18, World1 stage 1's wave topped up to a full enemy half), from
/// the start until the finish is reported: 1369 ticks, 21.9 s of game time. Game seconds divided by the
/// mean is the speed over real time.
/// </summary>
[MemoryDiagnoser]
public class FullBoardCombatBenchmark
{
    static readonly int[] playerKinds = [1, 2, 3, 4, 5, 9, 8, 7, 14];
    static readonly int[] enemyKinds = [7, 14, 4, 5, 13, 9, 16, 17, 12];

    CombatScene? scene;

    internal static CombatScene FullBoard(float frameLength = 0.016f)
    {
        var scene = new CombatScene("file", seed: 1, frameLength: frameLength);
        scene.Board.InitializeNextRoom(1, 1);
        for (int x = 0; x < 6; x++)
            for (int y = 3; y < 6; y++)
                scene.Place(playerKinds[(x * 3 + y) % playerKinds.Length], 0, x, y);
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 3; y++)
                if (scene.Board.GetCellAtPosition(new Vector2(x, y))!.entity == null)
                    scene.Place(enemyKinds[(x * 3 + y) % enemyKinds.Length], 1, x, y);
        scene.Board.CreateBoardSnapshot();
        return scene;
    }

    internal static int Run(CombatScene scene)
    {
        scene.Combat.StartCombatOnCurrentRoom();
        int frames = 0;
        while (!scene.Finished && frames < 10000)
        {
            scene.Host.RunFrames(1);
            frames++;
        }
        return scene.Combat.CombatTicks;
    }

    [IterationSetup]
    public void SetUp()
    {
        scene?.Dispose();
        scene = FullBoard();
    }

    [Benchmark]
    public int FullBoardWholeCombat() => Run(scene!);

    [GlobalCleanup]
    public void CleanUp() => scene?.Dispose();
}

/// <summary>The same whole combat, once per fresh process: the cost with the combat's code not yet compiled.</summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class FreshProcessCombatBenchmark
{
    CombatScene? scene;

    [IterationSetup]
    public void SetUp() => scene = FullBoardCombatBenchmark.FullBoard();

    [Benchmark]
    public int FullBoardWholeCombatCold() => FullBoardCombatBenchmark.Run(scene!);

    [IterationCleanup]
    public void CleanUp() => scene?.Dispose();
}

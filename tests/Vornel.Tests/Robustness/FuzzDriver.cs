using System.Globalization;
using System.Numerics;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel.Tests.Robustness;

/// <summary>
/// Random player input at volume over the game's scenes: presses, moves and releases of up to three pointers
/// (the mouse and two fingers), drags from one container to another, clicks on every button, window resizes
/// (down to a minimised 1 × 1), the "space" key and the fight's pace keys, with the invariants checked after every frame.
/// Every input is written to a script, one line per action and "step" per frame, so a failing run replays
/// exactly (the game's random source is seeded too) and can be shrunk to the few lines that matter.
/// </summary>
sealed class FuzzDriver : IDisposable
{
    public static readonly string[] Scenes = [GameScenes.MainMenu, GameScenes.CoreLoop, ArenaScene.Name, GalleryScene.Name];
    static readonly int[] PointerIds = [EventSystem.MousePointerId, 1, 2];
    static readonly string[] PaceKeys = ["1", "2", "4", "p"];

    readonly int setupSecondsBefore = GameScenes.SetupPhaseSeconds;
    readonly HeadlessHost host;
    readonly PointerSimulator pointer;
    readonly HashSet<int> down = [];
    readonly Dictionary<int, Vector2> at = [];

    public FuzzDriver(int seed, string scene)
    {
        // A short countdown brings the fights, and so every phase of the game scene, within reach of a short run.
        GameScenes.SetupPhaseSeconds = 3;
        host = GameHost.Create(seed: seed);
        GameScenes.Register(host.Engine);
        GalleryScene.Register(host.Engine);
        Screen.SetSize(1080, 1920);
        pointer = new PointerSimulator(host) { DragSteps = 1 };
        host.Boot(scene);
        // A drawing the kept calls leave stale shows as a fault of the frame, naming the element.
        KeptDrawingCheck.Attach(host);
        host.RunFrames(1);
    }

    public long Frames { get; private set; }

    string lastPlace = "";

    static readonly bool Trace = Environment.GetEnvironmentVariable("VORNEL_FUZZ_TRACE") == "1";

    public List<string> Script { get; } = [];

    /// <summary>The scenes and game phases the run has been in, for the report.</summary>
    public HashSet<string> Visited { get; } = [];

    /// <summary>Distinct error lines the run wrote (the first 200), for the report.</summary>
    public HashSet<string> ErrorLines { get; } = [];

    /// <summary>Plays random input for a number of frames; answers the first fault (with its frame), or none.</summary>
    public string? RunRandom(int seed, long frames)
    {
        var random = new Random(seed);
        for (long f = 0; f < frames; f++)
        {
            int before = Script.Count;
            if (planned.Remove(f, out var lines))
                Script.AddRange(lines);
            Choose(random, f);
            for (int i = before; i < Script.Count; i++)
                Apply(Script[i]);
            Script.Add("step");
            var fault = Step();
            if (fault != null)
                return fault;
        }
        return null;
    }

    /// <summary>Replays a script; answers the first fault, or none.</summary>
    public string? Replay(IEnumerable<string> script)
    {
        foreach (var raw in script)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            Script.Add(line);
            if (line == "step")
            {
                var fault = Step();
                if (fault != null)
                    return fault;
            }
            else
            {
                Apply(line);
            }
        }
        return null;
    }

    string? Step()
    {
        try
        {
            host.RunFrames(1);
        }
        catch (Exception e)
        {
            return "frame " + Frames + ": " + e;
        }
        Frames++;
        var scene = SceneLoader.ActiveSceneName ?? "none";
        var phase = scene == GameScenes.CoreLoop && CoreLoopController.Instance != null ? "/stage " + CoreLoopController.Instance.CurrentStageIndex + "/" + CoreLoopController.Instance.CurrentPhase : "";
        if (Visited.Add(scene + phase) || Trace && lastPlace != scene + phase)
        {
            if (Trace)
                Console.WriteLine(Frames + " now " + scene + phase + " bench " + SceneFinder.FindObjectOfType<MobInventoryController>()?.MobsOnInventoryCount
                    + " board " + BoardController.Instance?.cellList.Count(c => c.entity != null && c.entity.Team == 0) + " tutorial " + (SceneFinder.FindObject("TutorialPanel")?.ActiveInHierarchy ?? false)
                    + " offer " + (SceneFinder.FindObject("mobOption1Button")?.ActiveInHierarchy ?? false));
        }
        lastPlace = scene + phase;
        // Handlers, hooks and routines that throw are caught by the engine and written as error lines.
        // The captured lines are read and dropped every frame, so a long run keeps no log in memory.
        foreach (var entry in host.Log.Entries)
        {
            if (Trace)
                Console.WriteLine(Frames + " " + entry.Level + " " + entry.Message);
            if (entry.Level != LogLevel.Error)
                continue;
            if (entry.Message.Contains("Exception", StringComparison.Ordinal))
                return "frame " + Frames + ": " + entry.Message;
            if (ErrorLines.Count < 200)
                ErrorLines.Add(entry.Message.Split('\n')[0]);
        }
        host.Log.Clear();
        var broken = Invariants.Check();
        return broken == null ? null : "frame " + Frames + ": " + broken;
    }

    readonly Dictionary<long, List<string>> planned = [];

    void Plan(long frame, string line)
    {
        if (!planned.TryGetValue(frame, out var lines))
            planned[frame] = lines = [];
        lines.Add(line);
    }

    // A deliberate gesture now and then: carry a draggable element to a container over a few frames and let go.
    void PlanDragToContainer(Random random, long frame, int id)
    {
        var scene = Engine.Current?.ActiveScene;
        if (scene == null)
            return;
        var drags = scene.FindObjectsOfType<UIDrag>().Select(d => d.SceneObject).Concat(scene.FindObjectsOfType<GalleryDrag>().Select(d => d.SceneObject)).ToList();
        var drops = scene.FindObjectsOfType<UIDrop>().Select(d => d.SceneObject).Concat(scene.FindObjectsOfType<GalleryDrop>().Select(d => d.SceneObject)).ToList();
        if (drags.Count == 0 || drops.Count == 0)
            return;
        // Half the time towards a cell of the player's rows, where a unit takes part in the next fight.
        var playerCells = scene.FindObjectsOfType<CellBehaviour>().Where(c => c.cell != null && c.cell.position.Y >= BoardController.FirstPlayerRow).Select(c => c.SceneObject).ToList();
        var from = PointerSimulator.CenterOf(drags[random.Next(drags.Count)]);
        var to = PointerSimulator.CenterOf(playerCells.Count > 0 && random.NextDouble() < 0.5 ? playerCells[random.Next(playerCells.Count)] : drops[random.Next(drops.Count)]);
        if (!float.IsFinite(from.X + from.Y + to.X + to.Y))
            return;
        Script.Add(Line("press", id, from));
        int steps = random.Next(2, 8);
        for (int i = 1; i <= steps; i++)
            Plan(frame + i, Line("move", id, Vector2.Lerp(from, to, i / (float)steps)));
        Plan(frame + steps + 1 + random.Next(0, 3), "release " + id);
    }

    void Choose(Random random, long frame)
    {
        // Now and then every free pointer presses one element in the same frame, as several fingers would.
        if (random.NextDouble() < 0.003)
        {
            var p = Target(random);
            foreach (var id in PointerIds)
                if (!down.Contains(id) && !planned.Values.Any(l => l.Contains("release " + id)))
                    Script.Add(Line("press", id, p + new Vector2(random.Next(-6, 7), random.Next(-6, 7))));
            return;
        }
        foreach (var id in PointerIds)
        {
            if (!down.Contains(id))
            {
                bool busy = planned.Values.Any(l => l.Exists(x => x.EndsWith(" " + id, StringComparison.Ordinal) && x.StartsWith("release", StringComparison.Ordinal)));
                double g = random.NextDouble();
                if (g < 0.01 && !busy)
                {
                    PlanDragToContainer(random, frame, id);
                    continue;
                }
                if (g < 0.025 && !busy)
                {
                    // A tap: press on something and let go a frame or two later without moving.
                    Script.Add(Line("press", id, Target(random)));
                    Plan(frame + 1 + random.Next(0, 2), "release " + id);
                    continue;
                }
                if (random.NextDouble() < 0.03)
                {
                    var p = random.NextDouble() < 0.75 ? Target(random) : RandomPoint(random);
                    Script.Add(Line("press", id, p));
                }
                continue;
            }
            double r = random.NextDouble();
            if (r < 0.05)
                Script.Add("release " + id);
            else if (r < 0.055)
                Script.Add("lift " + id);
            else if (r < 0.25)
                Script.Add(Line("move", id, random.NextDouble() < 0.6 ? Target(random) : RandomPoint(random)));
            else if (r < 0.5)
                Script.Add(Line("move", id, at[id] + new Vector2(random.Next(-60, 61), random.Next(-60, 61))));
        }
        double k = random.NextDouble();
        if (k < 0.002)
        {
            bool minimise = random.NextDouble() < 0.2;
            Script.Add(minimise ? "size 1 1" : "size " + random.Next(120, 2400) + " " + random.Next(120, 2400));
        }
        else if (k < 0.003)
        {
            Script.Add("size 1080 1920");
        }
        else if (k < 0.0034)
        {
            Script.Add("key space");
        }
        else if (k < 0.0044)
        {
            // The fight's pace keys: 1×, 2×, 4× and pause.
            Script.Add("key " + PaceKeys[random.Next(PaceKeys.Length)]);
        }
    }

    static string Line(string verb, int id, Vector2 p) =>
        verb + " " + id + " " + p.X.ToString("0.#", CultureInfo.InvariantCulture) + " " + p.Y.ToString("0.#", CultureInfo.InvariantCulture);

    static Vector2 RandomPoint(Random random) => new(random.Next(-50, Screen.Width + 50), random.Next(-50, Screen.Height + 50));

    /// <summary>The centre of something worth pressing: a button, a draggable element or a container.</summary>
    static Vector2 Target(Random random)
    {
        var scene = Engine.Current?.ActiveScene;
        if (scene == null)
            return Vector2.Zero;
        var targets = new List<SceneObject>();
        foreach (var button in scene.FindObjectsOfType<Button>())
            targets.Add(button.SceneObject);
        foreach (var drag in scene.FindObjectsOfType<UIDrag>())
            targets.Add(drag.SceneObject);
        foreach (var drop in scene.FindObjectsOfType<UIDrop>())
            targets.Add(drop.SceneObject);
        foreach (var drag in scene.FindObjectsOfType<GalleryDrag>())
            targets.Add(drag.SceneObject);
        foreach (var drop in scene.FindObjectsOfType<GalleryDrop>())
            targets.Add(drop.SceneObject);
        if (targets.Count == 0)
            return RandomPoint(random);
        var centre = PointerSimulator.CenterOf(targets[random.Next(targets.Count)]);
        return float.IsFinite(centre.X) && float.IsFinite(centre.Y) ? centre : RandomPoint(random);
    }

    void Apply(string line)
    {
        var parts = line.Split(' ');
        switch (parts[0])
        {
            case "press":
                {
                    int id = Id(parts[1]);
                    var p = Point(parts[2], parts[3]);
                    pointer.Press(id, p);
                    down.Add(id);
                    at[id] = p;
                    break;
                }
            case "move":
                {
                    int id = Id(parts[1]);
                    var p = Point(parts[2], parts[3]);
                    pointer.MoveTo(id, p);
                    at[id] = p;
                    break;
                }
            case "release":
                pointer.Release(Id(parts[1]));
                down.Remove(Id(parts[1]));
                break;
            case "lift":
                pointer.Lift(Id(parts[1]));
                down.Remove(Id(parts[1]));
                break;
            case "size":
                Screen.SetSize(Id(parts[1]), Id(parts[2]));
                break;
            case "key":
                host.PressKey(parts[1]);
                break;
            case "scene":
                SceneLoader.Load(parts[1]);
                break;
            default:
                throw new FormatException("unknown fuzz script line \"" + line + "\"");
        }
    }

    static int Id(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    static Vector2 Point(string x, string y) => new(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));

    public void Dispose()
    {
        host.Dispose();
        Screen.SetSize(1080, 1920);
        GameScenes.SetupPhaseSeconds = setupSecondsBefore;
        BoardController.Instance = null;
        CoreLoopController.Instance = null;
        // The pace and the last fight are kept for the game's whole run, so the next test starts from the defaults.
        CombatSpeedController.UseSpeed(1);
        FightRecorder.ForgetLastFight();
    }

    /// <summary>Replays a script from a fresh game of that seed and scene; answers the fault, or none.</summary>
    public static string? ReplayFresh(int seed, string scene, IReadOnlyList<string> script)
    {
        using var driver = new FuzzDriver(seed, scene);
        return driver.Replay(script);
    }

    /// <summary>
    /// Shrinks a failing script: drops chunks of input lines (halves, then quarters, down to single lines) and
    /// keeps every removal after which the replay still fails, then cuts the frames after the failure.
    /// </summary>
    public static List<string> Shrink(int seed, string scene, List<string> script, int maxReplays = 400, double maxSeconds = 90)
    {
        var current = CutAfterFailure(seed, scene, script);
        // Replays stop at the budget's end: a shorter script is found in the first rounds, the rest polishes.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int replays = 0;
        for (int chunk = Math.Max(1, Inputs(current) / 2); chunk >= 1 && replays < maxReplays; chunk /= 2)
        {
            bool removed = true;
            while (removed && replays < maxReplays)
            {
                removed = false;
                var inputs = Enumerable.Range(0, current.Count).Where(i => current[i] != "step").ToList();
                for (int start = 0; start < inputs.Count && replays < maxReplays && clock.Elapsed.TotalSeconds < maxSeconds; start += chunk)
                {
                    var drop = inputs.Skip(start).Take(chunk).ToHashSet();
                    var candidate = current.Where((_, i) => !drop.Contains(i)).ToList();
                    replays++;
                    if (ReplayFresh(seed, scene, candidate) != null)
                    {
                        current = CutAfterFailure(seed, scene, candidate);
                        removed = true;
                        break;
                    }
                }
            }
        }
        return current;
    }

    static int Inputs(List<string> script) => script.Count(l => l != "step");

    static List<string> CutAfterFailure(int seed, string scene, List<string> script)
    {
        using var driver = new FuzzDriver(seed, scene);
        driver.Replay(script);
        return driver.Script;
    }
}

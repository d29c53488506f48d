using System.Globalization;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>
/// --alloc-frames arena|game FRAMES: runs a scene headless, frame by frame as the window does (the engine step and
/// the draw walk), and lists every frame that allocated, with its bytes and the scene's phase. The game scene plays
/// its own stages with a short countdown: the player's half full of cats, fights with deaths, stage after stage.
/// </summary>
static class AllocationFrames
{
    public static void Run(string scene, int frames, bool fresh = false)
    {
        if (scene == "setup")
        {
            RunSetup();
            return;
        }
        if (scene == "first-fight")
        {
            // The first fight benchmark's scene (a second one after it: what a process makes once is then made).
            for (int round = 1; round <= 2; round++)
            {
                using var game = new GameSceneDriver(records: true);
                game.FillPlayerSide();
                game.FillEnemyHalf();
                game.Frame();
                game.Frame();
                FrameMarks.Log.Frame(1, GC.GetAllocatedBytesForCurrentThread());
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Loop.OnSetupPhaseEnded();
                Console.WriteLine("scene " + round + ", the countdown's end: " + (GC.GetAllocatedBytesForCurrentThread() - before) + " B");
                for (int frame = 1; frame <= frames; frame++)
                {
                    before = GC.GetAllocatedBytesForCurrentThread();
                    game.Frame();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (bytes != 0)
                        Console.WriteLine("scene " + round + ", fight frame " + frame + ": " + bytes + " B");
                }
            }
            return;
        }
        using var owner = Boot(scene, out var host);
        // With fresh copies every stage, as before the board kept the units it destroys: the fights must be the same.
        if (fresh)
            FreshCopies();
        var renderer = new HeadlessRenderer();
        int allocating = 0;
        long total = 0;
        var lines = new List<string>();
        // Each fight's first and last frame: a change that plays out differently shows as another length.
        var fights = new List<string>();
        int fightStart = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            FrameMarks.Log.Frame(frame, GC.GetAllocatedBytesForCurrentThread());
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Engine.Step(1f / 60f);
            renderer.ResetCounts();
            UiDrawPass.Draw(renderer);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool fighting = InFight();
            if (fighting && fightStart == 0)
                fightStart = frame;
            else if (!fighting && fightStart != 0)
            {
                fights.Add("fight " + (fights.Count + 1) + ": frames " + fightStart + "-" + (frame - 1) + " (" + (frame - fightStart) + " frames)");
                fightStart = 0;
            }
            if (bytes == 0)
                continue;
            allocating++;
            total += bytes;
            lines.Add("frame " + frame + ": " + bytes.ToString(CultureInfo.InvariantCulture) + " B" + PhaseOf());
        }
        foreach (var line in lines)
            Console.WriteLine(line);
        foreach (var line in fights)
            Console.WriteLine(line);
        Console.WriteLine(allocating + " of " + frames + " frames allocated, " + total + " B in all");
    }

    /// <summary>
    /// --alloc-frames setup: the game scene's setup phases as a player's pointer goes through them (the scripted
    /// pointer): a pick from the offer, a drag to the board, a unit's card opened by the mouse resting on it and by
    /// the right button, Ready; then the army filled, the fight, and the next stage's setup the same way. Lists every
    /// frame that allocated with the step it belongs to.
    /// </summary>
    static void RunSetup()
    {
        using var game = new GameSceneDriver(setupSeconds: 30, records: true);
        var host = game.Host;
        // Without the host the pointer only queues its samples: the frames are stepped (and measured) here, one
        // sample a frame, each sample's frame given a frame of its own as the host would.
        var pointer = new PointerSimulator(engine: host.Engine);
        int frame = 0, allocating = 0;
        long total = 0;
        void Frames(string step, int count)
        {
            for (int i = 0; i < count; i++)
            {
                frame++;
                FrameMarks.Log.Frame(frame, GC.GetAllocatedBytesForCurrentThread());
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes == 0)
                    continue;
                allocating++;
                total += bytes;
                Console.WriteLine("frame " + frame + ": " + bytes.ToString(CultureInfo.InvariantCulture) + " B (" + step + ")");
            }
        }
        SceneObject? Shown(string name) => SceneFinder.FindObject(name) is { ActiveInHierarchy: true } o ? o : null;
        void Click(string step, string name)
        {
            if (Shown(name) is not { } target)
            {
                Console.WriteLine("(" + step + ": \"" + name + "\" not shown)");
                return;
            }
            pointer.Press(EventSystem.MousePointerId, target);
            Frames(step + " (press)", 1);
            pointer.Release(EventSystem.MousePointerId);
            Frames(step, 30);
        }
        void Drag(string step, SceneObject from, SceneObject to)
        {
            var a = PointerSimulator.CenterOf(from);
            var b = PointerSimulator.CenterOf(to);
            pointer.Press(EventSystem.MousePointerId, a);
            Frames(step + " (press)", 1);
            for (int i = 1; i <= 4; i++)
            {
                pointer.MoveTo(EventSystem.MousePointerId, System.Numerics.Vector2.Lerp(a, b, i / 4f));
                Frames(step + " (move)", 1);
            }
            pointer.Release(EventSystem.MousePointerId);
            Frames(step, 30);
        }
        SceneObject Cell(int x, int y) => SceneFinder.FindObject("Cell (" + x + ", " + y + ")")!;
        void OpenCards(string step, SceneObject unit)
        {
            pointer.MoveTo(EventSystem.MousePointerId, unit);
            Frames(step + ": card by the resting mouse", (int)(UnitCard.HoverSeconds * 60) + 30);
            pointer.MoveTo(EventSystem.MousePointerId, new System.Numerics.Vector2(Screen.Width / 2f, 5));
            Frames(step + ": pointer away", 30);
            pointer.PressSecondary(PointerSimulator.CenterOf(unit));
            Frames(step + ": card by the right button", 30);
            pointer.ReleaseSecondary();
            pointer.MoveTo(EventSystem.MousePointerId, new System.Numerics.Vector2(Screen.Width / 2f, 5));
            Frames(step + ": card closed", 30);
        }
        void Ready(string step)
        {
            Click(step + ": Ready", MomentPanels.ReadyButtonName);
            if (Shown("ReadyConfirmButton") != null)
                Click(step + ": Fight now", "ReadyConfirmButton");
        }

        Frames("stage 1 setup", 60);
        Click("stage 1: pick", "mobOption1Button");
        // The first pick brings the messages on dragging and on the countdown.
        Click("stage 1: message closed", "TutorialCloseButton");
        Click("stage 1: message closed", "TutorialCloseButton");
        var picked = game.Bench.MobsOnInventoryCount > 0 ? SceneFinder.FindObject("mobInventorySlot1")?.GetComponentInChildren<Mob>() : null;
        if (picked != null)
        {
            Drag("stage 1: drag to the board", picked.SceneObject, Cell(2, 4));
            OpenCards("stage 1", picked.SceneObject);
        }
        game.FillPlayerSide();
        Frames("stage 1: army filled", 30);
        Ready("stage 1");
        var loop = game.Loop;
        for (int i = 0; i < 60 * 60 && loop.CurrentStageIndex == 1 && SceneLoader.ActiveSceneName == GameScenes.CoreLoop; i++)
            Frames("stage 1 fight", 1);
        if (loop.CurrentStageIndex != 2)
        {
            Console.WriteLine("(stage 1 not won)");
            return;
        }
        Frames("stage 2 setup", 60);
        Click("stage 2: pick", "mobOption1Button");
        var unit = game.Board.GetCellAtPosition(new System.Numerics.Vector2(0, 5))?.entity as Mob;
        if (unit != null)
        {
            Drag("stage 2: drag to the bench", unit.SceneObject, SceneFinder.FindObject("mobInventorySlot5")!);
            OpenCards("stage 2", unit.SceneObject);
        }
        // The same drags again, as a player rearranges the board: onto a neighbour's cell and back, and a drop on
        // the unit's own cell.
        for (int round = 1; round <= 2; round++)
        {
            Drag("stage 2: onto a neighbour " + round, Cell(1, 5), Cell(2, 5));
            Drag("stage 2: back " + round, Cell(2, 5), Cell(1, 5));
            Drag("stage 2: onto its own cell " + round, Cell(3, 5), Cell(3, 5));
        }
        Ready("stage 2");
        Frames("stage 2 fight", 120);
        Console.WriteLine(allocating + " of " + frame + " frames allocated, " + total + " B in all");
    }

    static void FreshCopies()
    {
        var view = Board.BoardController.Instance?.boardView ?? SceneFinder.FindObjectOfType<BoardView>();
        if (view != null)
            view.UnitCopies.KeepsCopies = false;
    }

    static bool InFight()
    {
        var combat = CombatController.Instance;
        return combat != null && combat.IsCombatEnabled;
    }

    static string PhaseOf() => InFight() ? " (fight)" : "";

    static IDisposable Boot(string scene, out HeadlessHost host)
    {
        if (scene == "arena")
        {
            GameSceneDriver.PlanCopiesAsTheMenuDoes();
            host = new HeadlessHost(seed: 1);
            host.SilentAudio.Recording = false;
            // The window's sinks: the log to a file, the analytics to a file of JSON lines.
            var file = new FileLogSink(Path.Combine(Path.GetTempPath(), "vornel-alloc-frames.log"));
            Log.SetSinks(file);
            var analytics = new JsonLinesAnalyticsSink(Path.Combine(Path.GetTempPath(), "vornel-alloc-frames.jsonl"));
            Analytics.SetSink(analytics);
            GameSetup.Install(host.Engine);
            GameScenes.Register(host.Engine);
            Screen.SetSize(540, 960);
            host.Boot(ArenaScene.Name);
            return new Owner(host, file, analytics);
        }
        var game = new GameSceneDriver(setupSeconds: 3, records: true);
        game.FillPlayerSide();
        host = game.Host;
        return game;
    }

    sealed class Owner(HeadlessHost host, FileLogSink file, JsonLinesAnalyticsSink analytics) : IDisposable
    {
        public void Dispose()
        {
            host.Dispose();
            file.Dispose();
            analytics.Dispose();
            Board.BoardController.Instance = null;
            CombatController.Instance = null;
        }
    }
}

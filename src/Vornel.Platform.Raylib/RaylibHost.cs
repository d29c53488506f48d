using Raylib_cs;
using Vornel.Platform;
using RColor = Raylib_cs.Color;

namespace Vornel.Platform.Raylib;

/// <summary>Draws the engine's active scene each frame. The toolkit's renderer implements it.</summary>
public interface IHostRenderer
{
    /// <summary>Called once after the window exists.</summary>
    void Load();

    /// <summary>Called between BeginDrawing and EndDrawing.</summary>
    void Draw(Engine engine, int windowWidth, int windowHeight);

    /// <summary>Called once before the window closes; unloads what was loaded.</summary>
    void Unload();

    /// <summary>The draw calls (batches) the last <see cref="Draw"/> gave the graphics driver, for the frame statistics.</summary>
    int BatchesLastFrame => 0;

    /// <summary>When set, each <see cref="Draw"/> measures the main thread's CPU time of its interface walk (<see cref="WalkMsLastFrame"/>).</summary>
    bool MeasuresWalk { get => false; set { } }

    /// <summary>The CPU milliseconds the last <see cref="Draw"/> spent walking the interface, before its drawing calls; 0 unless measured.</summary>
    double WalkMsLastFrame => 0;
}

/// <summary>Runs at two points of every window frame: before the frame's engine steps (window size, pointer input) and after drawing (automation).</summary>
public interface IHostFrameHook
{
    void BeforeStep(Engine engine);

    void AfterDraw(Engine engine, long frame);
}

public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Vornel";

    /// <summary>A picture (PNG) the window shows as its icon in the title bar and task switcher; none keeps the system's.</summary>
    public string? IconPath { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public int TargetFps { get; init; } = 60;

    /// <summary>Real seconds of one engine step; a window frame runs as many steps as the time it took holds.</summary>
    public float StepSeconds { get; init; } = 1f / 60f;

    /// <summary>The most steps one window frame runs; the time beyond a stall is dropped, so the game never races.</summary>
    public int MaxStepsPerFrame { get; init; } = 5;

    /// <summary>When set, a screenshot of the window is written here once <see cref="ScreenshotFrame"/> frames were drawn.</summary>
    public string? ScreenshotPath { get; init; }

    public long ScreenshotFrame { get; init; } = 60;

    /// <summary>Closes the window after this many frames (0: never), for automation.</summary>
    public long QuitAfterFrames { get; init; }

    /// <summary>Logs the managed bytes the frame loop allocated per frame, measured over frames 120 to 420.</summary>
    public bool ReportAllocations { get; init; }

    /// <summary>When set, every frame's costs are recorded and their summary is written here when the window closes.</summary>
    public string? FrameStatsPath { get; init; }

    /// <summary>Frames at the start of a run left out of the frame statistics' tables (loading).</summary>
    public int FrameStatsSkip { get; init; } = 60;

    /// <summary>When set, the raylib drawing calls of frames 600 to 1800 are written here, for bench/FrameFloor to replay.</summary>
    public string? DrawRecordPath { get; init; }

    /// <summary>Names the game's phase for the frame statistics (by default the active scene's name).</summary>
    public Func<Engine, string>? FramePhase { get; init; }

    /// <summary>
    /// Main-thread CPU milliseconds of a frame after which a scene load waits for the next frame (its next build step or
    /// start hook; one piece a frame runs whatever the time). 0 builds every scene whole in one frame.
    /// </summary>
    public double SceneLoadBudgetMs { get; init; } = 2;
}

/// <summary>
/// What the game hands the host once it is prepared: its engine, the scene to open first, and the window size
/// it settled on (the window opens hidden at the size known before, and shows at this one).
/// </summary>
public sealed record HostStart(Engine Engine, string FirstScene, int WindowWidth, int WindowHeight);

/// <summary>
/// The desktop window: measured frames stepped in fixed slices, keyboard, drawing through an
/// <see cref="IHostRenderer"/> once per frame.
/// </summary>
public sealed class RaylibHost
{
    // Each key's name for the engine's keyboard. Made on the start-up thread: reading an enum's names the first
    // time costs several milliseconds, which the first frame would otherwise pay.
    static Dictionary<KeyboardKey, string>? keyNames;

    static Dictionary<KeyboardKey, string> KeyNames() => keyNames ??= Enum.GetValues<KeyboardKey>()
        .Distinct()
        .ToDictionary(k => k, k => k.ToString().ToLowerInvariant());

    // The window's colour behind the interface, also of the empty frame shown while it is still hidden.
    static readonly RColor Background = new(18, 20, 28, 255);

    Engine engine = null!;
    readonly RaylibHostOptions options;
    readonly IHostRenderer renderer;
    readonly List<IHostFrameHook> hooks = [];
    readonly FixedStepClock clock;

    public RaylibHost(RaylibHostOptions options, IHostRenderer renderer)
    {
        this.options = options;
        this.renderer = renderer;
        clock = new FixedStepClock(options.StepSeconds, options.MaxStepsPerFrame);
    }

    /// <summary>True when the last frame needed several steps or dropped time: the machine is not keeping up.</summary>
    public bool IsRunningSlowly => clock.IsRunningSlowly;

    public void AddFrameHook(IHostFrameHook hook) => hooks.Add(hook);

    /// <summary>
    /// Starts preparing the game on a thread of its own: <paramref name="prepare"/> (the game's logs, save file,
    /// content and engine), then the interface toolkit and the first scene. <see cref="Run"/> opens the window
    /// meanwhile, which takes most of the start-up. None of it touches the window or graphics (pictures and fonts
    /// load when first drawn), and nothing else uses the engine until it is done. A thread of its own rather than
    /// the pool, whose first start would cost the main thread several milliseconds.
    /// </summary>
    public static Task<HostStart> PrepareInBackground(Func<HostStart> prepare)
    {
        var done = new TaskCompletionSource<HostStart>();
        var thread = new Thread(() =>
        {
            try
            {
                var start = prepare();
                UiToolkit.Install(start.Engine);
                start.Engine.LoadScene(start.FirstScene);
                KeyNames();
                done.SetResult(start);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Game start-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// Opens the window, waits for the game being prepared (<see cref="PrepareInBackground"/>) and runs its frames
    /// until the window closes. Answers false, with an error line, when no window could be opened (no display).
    /// </summary>
    public bool Run(Task<HostStart> preparing)
    {
        HostStart start;
        string? notOpened;
        try
        {
            notOpened = OpenWindow();
            start = preparing.GetAwaiter().GetResult();
        }
        catch
        {
            if (Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.CloseWindow();
            throw;
        }
        engine = start.Engine;
        if (options.SceneLoadBudgetMs > 0)
            engine.SceneLoadRoom = SceneLoadHasRoom;
        if (notOpened is not null)
        {
            Log.Error("[RaylibHost] -> Could not open the window: " + notOpened + "; the game closes");
            engine.Shutdown();
            return false;
        }
        ShowWindow(start.WindowWidth, start.WindowHeight);
        Loop();
        return true;
    }

    // Answers why no window could be opened, or null when it is open.
    string? OpenWindow()
    {
        // raylib's window goes through X11, and raylib ends the process with a crash when X11 cannot start.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "there is no display (DISPLAY is not set)";
        X11ComposeTable.SkipLoading();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until the game knows the size it wants (its save file is read meanwhile), so it never shows resizing.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        // Past this point raylib has a window to work on; without one any further call would crash.
        if (!Raylib_cs.Raylib.IsWindowReady())
            return "raylib could not start it (its warnings above say why)";
        // The phone game has no quit key; the window's close button ends it.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        SetIcon();
        renderer.Load();
        return null;
    }

    // A missing or unreadable icon is no reason to stop: the window keeps the system's icon.
    void SetIcon()
    {
        // A macOS window has no icon of its own (the Dock shows the application bundle's); glfw would only warn.
        if (options.IconPath is not { } path || OperatingSystem.IsMacOS())
            return;
        if (!File.Exists(path))
        {
            Log.Error("[RaylibHost] -> The window icon " + path + " is missing; the window keeps the system's icon");
            return;
        }
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Width == 0 || image.Height == 0)
        {
            Log.Error("[RaylibHost] -> The window icon " + path + " could not be read as a picture; the window keeps the system's icon");
            return;
        }
        // glfw takes 8-bit RGBA only.
        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }

    // Gives the hidden window the game's size, centred on its monitor as it was opened, and shows it.
    void ShowWindow(int width, int height)
    {
        bool resized = width != options.Width || height != options.Height;
        if (resized)
        {
            Raylib_cs.Raylib.SetWindowSize(width, height);
            int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            var corner = Raylib_cs.Raylib.GetMonitorPosition(monitor);
            int x = (int)corner.X, y = (int)corner.Y;
            Raylib_cs.Raylib.SetWindowPosition(
                Math.Max(x, x + (Raylib_cs.Raylib.GetMonitorWidth(monitor) - width) / 2),
                Math.Max(y, y + (Raylib_cs.Raylib.GetMonitorHeight(monitor) - height) / 2));
            // An empty frame while still hidden: the graphics driver takes the new size at a present and raylib
            // its drawing area at the window system's answer, both before the first frame the player sees.
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Background);
            Raylib_cs.Raylib.EndDrawing();
        }
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    void Loop()
    {
        long frame = 0;
        FrameStatistics? stats = null;
        using var recording = options.DrawRecordPath is null ? null : new DrawRecording(options.DrawRecordPath, 600, 1800);
        try
        {
            stats = options.FrameStatsPath is null ? null : new FrameStatistics();
            renderer.MeasuresWalk = stats is not null;
            while (!Raylib_cs.Raylib.WindowShouldClose() && RunFrame(ref frame, stats, recording))
            {
            }
        }
        finally
        {
            WriteFrameStats(stats);
            engine.Shutdown();
            renderer.Unload();
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    // The frame's start on the main thread's CPU clock, and whether a piece of a scene load ran in it yet.
    double frameCpuStart;
    bool loadPieceRan;

    // The first piece of a frame always runs, so a load goes on however long the frame's own work took.
    bool SceneLoadHasRoom()
    {
        if (!loadPieceRan)
            return loadPieceRan = true;
        return ThreadCpuClock.NowMs() - frameCpuStart < options.SceneLoadBudgetMs;
    }

    // One window frame, in a method of its own: the runtime optimises a method once it has been called often, but a
    // loop that never returns would stay in its first, unoptimised compilation for the whole game. False ends the game.
    bool RunFrame(ref long frame, FrameStatistics? stats, DrawRecording? recording)
    {
        double wallStart = 0, cpuStart = 0;
        long allocatedStart = 0;
        int collectionsStart = 0;
        long compiledStart = 0;
        TimeSpan compileStart = default;
        DateTime startUtc = default;
        if (stats is not null)
        {
            startUtc = DateTime.UtcNow;
            compiledStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            compileStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            // The allocation counters first, so the CPU measured is the frame's own and not the measuring's.
            allocatedStart = GC.GetAllocatedBytesForCurrentThread();
            collectionsStart = Collections();
            wallStart = WallMs();
            cpuStart = ThreadCpuClock.NowMs();
        }
        frameCpuStart = stats is not null ? cpuStart : ThreadCpuClock.NowMs();
        if (FrameMarks.Log.IsEnabled())
            FrameMarks.Log.Frame(frame, GC.GetAllocatedBytesForCurrentThread());
        loadPieceRan = false;
        PollKeyboard();
        for (int i = 0; i < hooks.Count; i++)
            hooks[i].BeforeStep(engine);
        // Input gathered above waits in its queues for the next step, so a frame without a step loses none.
        int steps = frame == 0 ? 1 : clock.Advance(Raylib_cs.Raylib.GetFrameTime());
        for (int i = 0; i < steps; i++)
            engine.Step(clock.StepSeconds);
        double cpuAfterSteps = stats is not null ? ThreadCpuClock.NowMs() : 0;

        recording?.BeginFrame(frame + 1);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Background);
        renderer.Draw(engine, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        recording?.EndFrame(PhaseName());
        double cpuBeforePresent = stats is not null ? ThreadCpuClock.NowMs() : 0;
        Raylib_cs.Raylib.EndDrawing();
        frame++;
        if (stats is not null)
        {
            double cpuAfterPresent = ThreadCpuClock.NowMs();
            double wallEnd = WallMs();
            if (frame == 1)
            {
                // From the process's real start (the kernel's record of it), not from Main: the runtime's own start counts too.
                stats.FirstFrameSeconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
                stats.FirstFrameMainThreadCpuSeconds = cpuAfterPresent / 1000;
            }
            var phase = PhaseName();
            stats.Add(new FrameSample
            {
                CpuBeforePresentMs = cpuBeforePresent - cpuStart,
                CpuStepsMs = cpuAfterSteps - cpuStart,
                CpuWalkMs = renderer.WalkMsLastFrame,
                CpuInPresentMs = cpuAfterPresent - cpuBeforePresent,
                WallMs = wallEnd - wallStart,
                AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedStart,
                Collections = Collections() - collectionsStart,
                Batches = renderer.BatchesLastFrame,
                Phase = stats.PhaseIndex(phase),
                CompiledMethods = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledStart),
                CompileMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compileStart).TotalMilliseconds,
                StartUtc = startUtc,
                StartMonotonicSeconds = wallStart / 1000,
            });
        }
        if (options.ReportAllocations)
            MeasureAllocations(frame);

        for (int i = 0; i < hooks.Count; i++)
            hooks[i].AfterDraw(engine, frame);
        if (options.ScreenshotPath is not null && frame == options.ScreenshotFrame)
            WriteScreenshot(options.ScreenshotPath);
        return options.QuitAfterFrames <= 0 || frame < options.QuitAfterFrames;
    }

    string PhaseName() => options.FramePhase?.Invoke(engine) ?? engine.ActiveScene?.Name ?? "";

    static double WallMs() => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    void WriteFrameStats(FrameStatistics? stats)
    {
        if (stats is null || options.FrameStatsPath is null)
            return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(options.FrameStatsPath));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.WriteAllText(options.FrameStatsPath, stats.Summary(options.FrameStatsSkip));
            Log.Info("[RaylibHost] -> Frame statistics of " + stats.Count + " frames written to " + options.FrameStatsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[RaylibHost] -> Could not write the frame statistics " + options.FrameStatsPath + ": " + e.Message);
        }
    }

    long allocatedAtStart;

    // The first frames load textures and fonts; the steady frames after them should allocate nothing.
    void MeasureAllocations(long frame)
    {
        const long first = 120, last = 420;
        if (frame == first)
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        else if (frame == last)
            Log.Info("[RaylibHost] -> " + ((GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / (double)(last - first)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
                + " B allocated per frame over frames " + first + " to " + last + " of scene " + engine.ActiveScene?.Name);
    }

    static void PollKeyboard()
    {
        var names = KeyNames();
        for (var key = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed())
            if (names.TryGetValue(key, out var name))
                Keyboard.Press(name);
    }

    static void WriteScreenshot(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            if (!Raylib_cs.Raylib.ExportImage(image, path))
                Log.Error("[RaylibHost] -> Could not write the screenshot " + path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}

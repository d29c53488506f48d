using System.Globalization;
using Vornel.Platform;
using Vornel.Platform.Raylib;

namespace Vornel.Desktop;

public static class Program
{
    public static int Main()
    {
        // VORNEL_DATA_DIR keeps the log and the save file in another folder, so automation never touches the player's records.
        var dataFolder = NonEmpty(Environment.GetEnvironmentVariable("VORNEL_DATA_DIR")) is { } automationFolder
            ? Path.GetFullPath(automationFolder)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vornel");

        // The game's side of the start-up (logs, save file, content, engine, first scene) is prepared on a worker
        // while the window opens here, hidden; it shows at the size the player left it at once the save file is read.
        // VORNEL_WINDOW_SIZE=WIDTHxHEIGHT opens it at another, for screenshots.
        // VORNEL_JIT_LOG=PATH lists the methods compiled on the main thread, each with its time, for finding slow frames' causes.
        using var compiledLog = NonEmpty(Environment.GetEnvironmentVariable("VORNEL_JIT_LOG")) is { } jitLog ? new CompiledMethodLog(jitLog) : null;
        var requestedSize = ParseSize(Environment.GetEnvironmentVariable("VORNEL_WINDOW_SIZE"));
        using var session = new DesktopSession();
        var preparing = RaylibHost.PrepareInBackground(() => session.Prepare(dataFolder, requestedSize));
        var (width, height) = requestedSize.Size ?? (GameSettings.DefaultWindowWidth, GameSettings.DefaultWindowHeight);
        var options = new RaylibHostOptions
        {
            Width = width,
            Height = height,
            // The title bar and task switcher show the game's own icon (macOS takes the application bundle's instead).
            IconPath = Path.Combine(AppContext.BaseDirectory, "content", "sprites", "icons", "app-icon.png"),
            ScreenshotPath = NonEmpty(Environment.GetEnvironmentVariable("VORNEL_SCREENSHOT")),
            ScreenshotFrame = ParseLong(Environment.GetEnvironmentVariable("VORNEL_SCREENSHOT_FRAME"), 60),
            QuitAfterFrames = ParseLong(Environment.GetEnvironmentVariable("VORNEL_QUIT_AFTER_FRAMES"), 0),
            ReportAllocations = Environment.GetEnvironmentVariable("VORNEL_ALLOC_REPORT") == "1",
            // VORNEL_FRAME_STATS=PATH records every frame's costs and writes their summary by phase at quit.
            FrameStatsPath = NonEmpty(Environment.GetEnvironmentVariable("VORNEL_FRAME_STATS")),
            FramePhase = FramePhase,
            FrameStatsSkip = (int)Math.Clamp(ParseLong(Environment.GetEnvironmentVariable("VORNEL_FRAME_STATS_SKIP"), 60), 0, int.MaxValue),
            // VORNEL_DRAW_RECORD=PATH writes the drawing calls of frames 600 to 1800, for bench/FrameFloor.
            DrawRecordPath = NonEmpty(Environment.GetEnvironmentVariable("VORNEL_DRAW_RECORD")),
        };
        // VORNEL_ATLAS=0 draws every picture and font size from a texture of its own (more batches), for measuring.
        var host = new RaylibHost(options, new RaylibRenderer(useAtlas: Environment.GetEnvironmentVariable("VORNEL_ATLAS") != "0"));
        // Unchanged elements' calls of the last frame are queued again; VORNEL_KEEP_CALLS=0 draws every element afresh
        // every frame, for measuring and for telling a stale drawing from another fault.
        UiDrawPass.KeepsCalls = Environment.GetEnvironmentVariable("VORNEL_KEEP_CALLS") != "0";
        // VORNEL_UI_DUMP writes what the interface shows, for tests and tools outside the game.
        var dumpPath = NonEmpty(Environment.GetEnvironmentVariable("VORNEL_UI_DUMP"));
        host.AddFrameHook(new RaylibUiHook(dumpPath is null ? null : new UiDump(dumpPath)));
        host.AddFrameHook(new RaylibAudioHook());

        bool ran = host.Run(preparing);
        // The sounds and streams are freed and the device closed, once the window is gone.
        session.Audio?.Close();
        if (!ran)
        {
            StoreWriter.WaitUntilWritten();
            // Counts of repeated error lines still open come before the closing line, which is the log's last.
            Log.Flush();
            Log.Info("Vornel closed");
            Log.Flush();
            return 1;
        }
        // A window the player resized opens at that size next time; an unchanged one leaves the saved size alone.
        if (Screen.Width != session.WindowWidth || Screen.Height != session.WindowHeight)
            session.Records.SetWindowSize(Screen.Width, Screen.Height);
        session.Records.Save();
        // The saves still under way reach the disk before the game ends.
        StoreWriter.WaitUntilWritten();
        // Counts of repeated error lines still open come before the closing line, which is the log's last.
        Log.Flush();
        Log.Info("Vornel closed");
        Log.Flush();
        return 0;
    }

    /// <summary>
    /// The game's side of the start-up, prepared on a worker while the window opens: the log's sinks, the save
    /// file, the engine with its services and scenes, and the analytics file; closed when the game ends.
    /// </summary>
    sealed class DesktopSession : IDisposable
    {
        DataFolder? data;
        JsonLinesAnalyticsSink? analytics;

        public PlayerRecords Records { get; private set; } = null!;

        public Audio? Audio { get; private set; }

        /// <summary>The size the window is meant to have: the one asked for, else the saved one.</summary>
        public int WindowWidth { get; private set; }

        public int WindowHeight { get; private set; }

        public HostStart Prepare(string dataFolder, RequestedSize requestedSize)
        {
            // Any folder starts the game: one that cannot be written leaves the log on the console and saving off.
            data = DataFolder.Open(dataFolder);

            // VORNEL_CONTENT_ROOT reads the content from another folder, for automation (a broken copy in a test).
            var contentRoot = Environment.GetEnvironmentVariable("VORNEL_CONTENT_ROOT");
            if (!string.IsNullOrEmpty(contentRoot))
                Resources.ContentRoot = contentRoot;
            if (!Directory.Exists(Resources.ContentRoot))
                Log.Error("[Program] -> The content folder is missing: " + Resources.ContentRoot + "; the game has no data, pictures or fonts");

            // VORNEL_SETUP_SECONDS shortens (or lengthens) the setup countdown, for automation.
            if (int.TryParse(Environment.GetEnvironmentVariable("VORNEL_SETUP_SECONDS"), CultureInfo.InvariantCulture, out int setupSeconds) && setupSeconds > 0)
                GameScenes.SetupPhaseSeconds = setupSeconds;
            // VORNEL_SEED=N makes the game's random draws the same in every run, so runs measured side by side play the same game.
            if (int.TryParse(Environment.GetEnvironmentVariable("VORNEL_SEED"), CultureInfo.InvariantCulture, out int seed))
                GameRandom.Seed(seed);

            // The main menu reads the game scenes' content in the background while it shows.
            ScenePreparation.Enabled = true;
            var engine = new Engine();
            // The sound device opens once the first frame is up (RaylibAudioHook); until then sounds are only checked.
            Audio = new Audio(new RaylibAudioDevice());
            Audio.Install(engine);
            GameSetup.Install(engine);
            SoundBoard.Install(engine);
            // Settings and records, beside the log; read once here, written at each stage start, at each run's end and at quit.
            // Written on a thread of their own: a flush to the disk never holds up a frame.
            Records = PlayerRecords.Load(data.Path, savingOff: data.SavingOff, inBackground: true);
            Records.Install(engine);
            GameScenes.Register(engine);
            GalleryScene.Register(engine);
            if (data.SavingOff is null)
            {
                analytics = new JsonLinesAnalyticsSink(Path.Combine(data.Path, "analytics.jsonl"));
                Analytics.SetSink(analytics);
            }

            // VORNEL_SCENE opens another scene than the main menu, for development and automation.
            var first = Environment.GetEnvironmentVariable("VORNEL_SCENE");
            if (string.IsNullOrEmpty(first))
            {
                first = GameScenes.MainMenu;
            }
            else if (!engine.HasScene(first))
            {
                Log.Error("[Program] -> VORNEL_SCENE names an unknown scene \"" + first + "\"; opening \"" + GameScenes.MainMenu + "\"");
                first = GameScenes.MainMenu;
            }

            (WindowWidth, WindowHeight) = requestedSize.Size ?? (Records.Settings.WindowWidth, Records.Settings.WindowHeight);
            if (requestedSize.Text is { } text && requestedSize.Size is null)
                Log.Error("[Program] -> VORNEL_WINDOW_SIZE \"" + text + "\" is not WIDTHxHEIGHT; the window opens at " + WindowWidth + "x" + WindowHeight);

            // Every content file is checked on a thread of its own, beside the first scene, so a fault in one the
            // game reads only later (a spell, the fallback font) is named at start without holding the start back.
            Vornel.Board.GameContent.CheckAllInBackground();

            // The game's code is compiled in the background once the first frame is up, while the menu and the first
            // setup show, so the first fight does not compile on the main thread. VORNEL_WARMUP=0 turns it off, for measuring.
            if (Environment.GetEnvironmentVariable("VORNEL_WARMUP") != "0")
                CodeWarmup.StartInBackground(TimeSpan.FromSeconds(1), typeof(GameSetup).Assembly, typeof(Engine).Assembly, typeof(RaylibHost).Assembly);
            return new HostStart(engine, first, WindowWidth, WindowHeight);
        }

        public void Dispose()
        {
            analytics?.Dispose();
            data?.Dispose();
        }
    }

    // The game scene's phases apart, so setup and combat frames are summarised each on their own.
    static string FramePhase(Engine engine)
    {
        var scene = engine.ActiveScene?.Name ?? "";
        if (engine.IsLoadingScene)
            return LoadingPhase(scene);
        if (scene == ArenaScene.Name)
            return Vornel.Combat.CombatController.Instance is { IsCombatEnabled: true } ? "Arena combat" : "Arena";
        if (scene != GameScenes.CoreLoop || Vornel.CoreLoopController.Instance is not { } loop)
            return scene;
        return loop.CurrentPhase switch
        {
            CoreLoopPhases.SetupPhase => "CoreLoopScene setup",
            CoreLoopPhases.CombatPhase => "CoreLoopScene combat",
            _ => "CoreLoopScene resolution",
        };
    }

    // "<scene> loading": the frames a scene is built and started in, spread under its cover. Made once per scene, not per frame.
    static readonly Dictionary<string, string> loadingPhases = [];

    static string LoadingPhase(string scene)
    {
        if (!loadingPhases.TryGetValue(scene, out var phase))
            loadingPhases[scene] = phase = scene + " loading";
        return phase;
    }

    static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    /// <summary>VORNEL_WINDOW_SIZE as given (null when unset) and the size it names (null when it names none).</summary>
    readonly record struct RequestedSize(string? Text, (int Width, int Height)? Size);

    static RequestedSize ParseSize(string? value)
    {
        var parts = (value ?? "").Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w >= 100 && h >= 100 && w <= 8192 && h <= 8192)
            return new RequestedSize(value, (w, h));
        return new RequestedSize(NonEmpty(value), null);
    }

    static long ParseLong(string? value, long fallback) => long.TryParse(value, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : fallback;
}

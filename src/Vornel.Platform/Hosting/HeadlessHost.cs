namespace Vornel.Platform;

/// <summary>
/// Runs the engine without a window: a fixed frame length, a seeded random source and a captured
/// log, with the interface toolkit installed, and a silent sound device that records what was played. Tests boot a scene, step frames and read what happened;
/// the game's own set-up (its content rules and services) is the game's to add.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly ILogSink[] previousSinks;
    readonly IAnalyticsSink previousAnalytics;
    readonly Func<double> previousLogClock;

    public HeadlessHost(float frameLength = 1f / 60f, int seed = 12345, string? contentRoot = null)
    {
        FrameLength = frameLength;
        Engine = new Engine();
        Log = new CaptureLogSink();
        previousSinks = Platform.Log.SetSinks(Log);
        // The log measures its repeat windows in stepped seconds, never the wall clock.
        previousLogClock = Platform.Log.SetClock(() => Engine.FrameCount * (double)FrameLength);
        Analytics = new CaptureAnalyticsSink();
        previousAnalytics = Platform.Analytics.SetSink(Analytics);
        GameRandom.Seed(seed);
        Keyboard.Reset();
        Resources.ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        UiToolkit.Install(Engine);
        SilentAudio = new SilentAudioDevice();
        Audio = new Audio(SilentAudio);
        Audio.Install(Engine);
        Audio.Open();
    }

    public Engine Engine { get; }

    public CaptureLogSink Log { get; }

    public CaptureAnalyticsSink Analytics { get; }

    /// <summary>The engine's sound; it plays through <see cref="SilentAudio"/>.</summary>
    public Audio Audio { get; }

    /// <summary>Records every sound and music stream the game asked for.</summary>
    public SilentAudioDevice SilentAudio { get; }

    /// <summary>Real seconds per frame; game seconds are this times the time scale.</summary>
    public float FrameLength { get; set; }

    public void RegisterScene(string name, Action build) => Engine.RegisterScene(name, build);

    /// <summary>Registers a throw-away scene and loads it, so that objects created by the test live in it.</summary>
    public Scene BootEmpty(string name = "Test")
    {
        Engine.RegisterScene(name, static () => { });
        Engine.LoadScene(name);
        return Engine.ActiveScene!;
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    public Scene Boot(string name, Action build)
    {
        Engine.RegisterScene(name, build);
        Engine.LoadScene(name);
        return Engine.ActiveScene!;
    }

    public Scene Boot(string name)
    {
        Engine.LoadScene(name);
        return Engine.ActiveScene!;
    }

    /// <summary>Runs after every frame's steps, where the window would draw (a check of the drawing, see <see cref="KeptDrawingCheck"/>).</summary>
    public Action? AfterEachFrame { get; set; }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(FrameLength);
            AfterEachFrame?.Invoke();
        }
    }

    /// <summary>Runs as many whole frames as it takes for <paramref name="seconds"/> of real time to pass.</summary>
    public void AdvanceSeconds(double seconds)
    {
        // A frame length like 1/60 is not exact in floats: a count within a hair of a whole number is that number.
        double exact = seconds / FrameLength;
        double nearest = Math.Round(exact);
        int frames = (int)(Math.Abs(exact - nearest) < 1e-4 ? nearest : Math.Ceiling(exact));
        RunFrames(Math.Max(frames, 0));
    }

    public void PressKey(string key) => Keyboard.Press(key);

    public void Dispose()
    {
        Engine.Shutdown();
        Platform.Log.SetSinks(previousSinks);
        Platform.Log.SetClock(previousLogClock);
        Platform.Analytics.SetSink(previousAnalytics);
        Keyboard.Reset();
        GameRandom.Unseed();
    }
}

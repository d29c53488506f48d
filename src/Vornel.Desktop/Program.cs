using Vornel.Platform;
using Vornel.Platform.Raylib;

namespace Vornel.Desktop;

public static class Program
{
    public static int Main()
    {
        var dataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vornel");
        using var fileLog = new FileLogSink(Path.Combine(dataFolder, "vornel.log"));
        Log.SetSinks(new ConsoleLogSink(), fileLog);

        if (!Directory.Exists(Resources.ContentRoot))
            Log.Error("[Program] -> The content folder is missing: " + Resources.ContentRoot + "; the game has no data, pictures or fonts");

        var engine = new Engine();
        GameSetup.Install(engine);
        GameScenes.Register(engine);
        GalleryScene.Register(engine);
        using var analytics = new JsonLinesAnalyticsSink(Path.Combine(dataFolder, "analytics.jsonl"));
        Analytics.SetSink(analytics);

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

        var options = new RaylibHostOptions
        {
            ScreenshotPath = NonEmpty(Environment.GetEnvironmentVariable("VORNEL_SCREENSHOT")),
            ScreenshotFrame = ParseLong(Environment.GetEnvironmentVariable("VORNEL_SCREENSHOT_FRAME"), 60),
            QuitAfterFrames = ParseLong(Environment.GetEnvironmentVariable("VORNEL_QUIT_AFTER_FRAMES"), 0),
            ReportAllocations = Environment.GetEnvironmentVariable("VORNEL_ALLOC_REPORT") == "1",
        };
        var host = new RaylibHost(engine, options, new RaylibRenderer());
        // VORNEL_UI_DUMP writes what the interface shows, for tests and tools outside the game.
        var dumpPath = NonEmpty(Environment.GetEnvironmentVariable("VORNEL_UI_DUMP"));
        host.AddFrameHook(new RaylibUiHook(dumpPath is null ? null : new UiDump(dumpPath)));
        host.Run(first);
        Log.Info("Vornel closed");
        return 0;
    }

    static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    static long ParseLong(string? value, long fallback) => long.TryParse(value, out var n) && n >= 0 ? n : fallback;
}

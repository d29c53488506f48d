using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Prepares what the game scene needs while the main menu shows, so pressing Play does not stall its first frame:
/// the content (the unit list and the first world, read and checked) on a background thread, and the pictures and
/// font sizes it draws, asked of the renderer ahead (<see cref="UiPreparation"/>), and the template copies planned; then, a
/// unit kind a menu frame, each unit template copied once and thrown away. The scenes that need the content
/// wait for it before they are built; until then nothing else reads content (the menu reads none). Off unless the
/// host turns it on: the desktop game does, the headless tests, which swap content folders between scenes, build on
/// one thread.
/// </summary>
public static class ScenePreparation
{
    // The folders of the pictures the game scene and its fights show.
    static readonly string[] PictureFolders = ["sprites/units", "sprites/icons", "sprites/effects"];
    // The theme's text sizes below the title (which the menu itself shows).
    static readonly float[] ThemeSizes = [Theme.HeadingSize, Theme.ButtonSize, Theme.BodySize, Theme.SmallSize];

    static Thread? thread;
    static string? preparedRoot;

    // Half a second after the menu opens: the window's first frames come first, and on a busy machine two more
    // threads at work would take processor time from them.
    static readonly TimeSpan StartDelay = TimeSpan.FromSeconds(0.5);

    /// <summary>Whether the main menu starts the preparation.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Starts the preparation once per content folder (the menu shown again does nothing), when it is enabled.</summary>
    public static void StartOnce()
    {
        if (!Enabled || (thread is not null && preparedRoot == Resources.ContentRoot))
            return;
        WaitUntilDone();
        preparedRoot = Resources.ContentRoot;
        thread = new Thread(Prepare)
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Content preparation",
        };
        thread.Start();
    }

    // Every picture of the game's folders, and the theme's font at its sizes on a canvas of the window's size.
    static void AskForPicturesAndFonts()
    {
        foreach (var folder in PictureFolders)
        {
            var directory = Path.Combine(Resources.ContentRoot, folder);
            if (!Directory.Exists(directory))
                continue;
            foreach (var file in Directory.EnumerateFiles(directory, "*.png"))
                UiPreparation.Picture(folder + "/" + Path.GetFileNameWithoutExtension(file));
        }
        // The game scene's canvas keeps the default reference resolution of 1080 × 1920.
        float scale = MathF.Min(Screen.Width / 1080f, Screen.Height / 1920f);
        if (scale <= 0)
            return;
        foreach (var size in ThemeSizes)
            UiPreparation.Font(Theme.Font, size * scale);
    }

    // The unit templates still to be copied once on the main thread, and how far that has gone.
    static IReadOnlyList<Mob>? toRehearse;
    static int rehearsed;
    static int reused;

    /// <summary>
    /// Called every menu frame: once the content is read, copies one unit template a frame outside every scene and
    /// throws the copy away, so the game scene's first stage copies its units without the reflection's first-time
    /// work (a few milliseconds a unit kind), spread where no frame needs the time. Once per game.
    /// </summary>
    public static void RehearseNextCopy()
    {
        if (!Enabled || thread is null || thread.IsAlive)
            return;
        if (toRehearse is null)
        {
            var units = Resources.RefusalOf(BoardController.MobListPath) is null ? Resources.Load<MobConfig>(BoardController.MobListPath) : null;
            toRehearse = units != null ? units.mobList : [];
        }
        if (rehearsed < toRehearse.Count)
            SceneObject.RehearseCopy(toRehearse[rehearsed++].SceneObject);
        // Then a reuse of each, as the third stage's build takes up the units of the first.
        else if (reused < toRehearse.Count)
            SceneObject.RehearseReuse(toRehearse[reused++].SceneObject);
    }

    /// <summary>Waits until the preparation is over, if one was started; then the content is read from the cache.</summary>
    public static void WaitUntilDone() => thread?.Join();

    static void Prepare()
    {
        Thread.Sleep(StartDelay);
        AskForPicturesAndFonts();
        // The copies' reflection before the menu's rehearsed copies, which then do only what a copy itself does.
        CodeWarmup.PlanTemplateCopies([typeof(ScenePreparation).Assembly, typeof(Engine).Assembly]);
        // The local time zone, read from the system once (a few milliseconds): the first stage start dates the best run with it.
        _ = TimeZoneInfo.Local;
        try
        {
            // Faults are written as lines and remembered as refusals; the scene that needs the content shows them.
            GameContent.FirstProblem();
        }
        catch (Exception e)
        {
            Log.Error("[ScenePreparation] -> Preparing the game content failed: " + e.Message + "; it is read again when a game scene opens");
        }
    }
}

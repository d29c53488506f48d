/*
 * Drives a real Game to the run's busiest moments and measures where things stand on screen,
 * failing when two rectangles that must stay apart share area or when a button is too small. The
 * tests reach a moment by clicks or by calling a panel, set the window size through Resize, then
 * read rectangles with RectTransformUtility.ScreenRect and compare them with Overlap. The window
 * must be resized before a rectangle is read, or the old size is measured. The screen size is set
 * through a static call, so Dispose puts 1080 × 1920 back.
 */
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Scenes;

/// <summary>Where the run's panels stand: never over what the setup needs, never a text over a text, every button big enough for a finger.</summary>
public sealed class MomentLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit builds and disposes an instance for each theory row, so a row that ran at 540 × 960
    /// doesn't leave that size for the next test.
    /// </summary>
    public void Dispose() => Screen.SetSize(1080, 1920);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 } };

    static Rect RectOf(Game game, string name) => RectTransformUtility.ScreenRect(game.Object(name).GetComponent<RectTransform>()!);

    /// <summary>
    /// Strict comparisons: a panel ending at y = 100 and one starting at y = 100 only touch and
    /// count as apart. A rectangle without area still overlaps when it lies strictly inside the
    /// other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Compares each panel with each needed object. Both must be shown first, since being clear of
    /// something hidden would prove nothing.
    /// </summary>
    static void AssertApart(Game game, string[] panels, string[] needed)
    {
        foreach (var panel in panels)
        {
            Assert.True(game.Shows(panel), panel + " is not shown");
            foreach (var name in needed)
            {
                Assert.True(game.Shows(name), name + " is not shown");
                Assert.False(Overlap(RectOf(game, panel), RectOf(game, name)), panel + " " + RectOf(game, panel) + " covers " + name + " " + RectOf(game, name));
            }
        }
    }

    /// <summary>
    /// The two frames give the layout time to follow the new size before a caller measures it.
    /// </summary>
    static void Resize(Game game, int width, int height)
    {
        Screen.SetSize(width, height);
        game.Host.RunFrames(2);
    }

    static readonly string[] SetupNeeds = ["SetupPhaseTimerObject", "stageIndexText", "slider", MomentPanels.MenuButtonName];

    /// <summary>
    /// Columns 0 to 5 of rows 0 to 2, the enemy's half: 18 names from "Cell (0, 0)" to "Cell (5,
    /// 2)".
    /// </summary>
    static string[] EnemyRows() => [.. Enumerable.Range(0, 6).SelectMany(x => Enumerable.Range(0, 3).Select(y => "Cell (" + x + ", " + y + ")"))];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_recap_strip_its_note_and_its_cards_cover_neither_the_countdown_the_stage_nor_the_open_offer(int width, int height)
    {
        using var game = Game.AtStageTwo();
        Resize(game, width, height);
        // The note: the strip's first words in the moment the offer opens.
        Assert.Equal("Stage 1 cleared!", game.TextOf("RecapStripTitle"));
        // The strip's two texts are listed beside the strip itself, so words running out of its
        // frame are caught too. That makes 3 × 23 pairs.
        AssertApart(game, [MomentPanels.RecapStripName, "RecapStripTitle", "RecapStripText"], [.. SetupNeeds, "DraftCard", .. EnemyRows()]);

        game.Click(MomentPanels.RecapStripName);
        // The full recap is larger than the strip and is held to a shorter list: the enemy rows
        // are left out, the phase hint comes in.
        AssertApart(game, [MomentPanels.FullRecapName], [.. SetupNeeds, "DraftCard", "PhaseHint"]);

        // With the offer closed, Ready's question stands over the bench, clear of the board and the top.
        game.Click(MomentPanels.RecapCloseName);
        game.Click("closeButton");
        game.Click(MomentPanels.ReadyButtonName);
        // The strip changes sides here: it must still be shown and now has to stay uncovered. The
        // two cells are the ends of the last player row.
        AssertApart(game, [MomentPanels.ReadyConfirmName], [.. SetupNeeds, MomentPanels.RecapStripName, "Cell (0, 5)", "Cell (5, 5)", "PhaseHint"]);
    }

    /// <summary>The run's states with the most buttons on screen.</summary>
    public static TheoryData<string> Screens => ["setup with the recap", "Ready's question", "run menu", "world cleared", "defeat panel"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_on_screen_is_at_least_44_pixels_each_way_on_a_phone_sized_window(string screen)
    {
        using var game = Game.AtStageTwo();
        Resize(game, 540, 960);
        // A new name in Screens needs its own case here, otherwise the plain stage-two setup is
        // what gets measured.
        switch (screen)
        {
            case "setup with the recap":
                game.Click(MomentPanels.RecapStripName);
                break;
            case "Ready's question":
                game.Click("closeButton");
                game.Click(MomentPanels.ReadyButtonName);
                break;
            case "run menu":
                game.Click(MomentPanels.MenuButtonName);
                break;
            case "world cleared":
                // Show is called directly with the run's figures and an empty callback, which
                // spares the test from winning every stage.
                game.Object(MomentPanels.WorldClearedName).GetComponent<WorldClearedPanel>()!.Show(game.Loop.Figures, () => { });
                game.Host.RunFrames(1);
                break;
            case "defeat panel":
                // The countdown has to run out first, so that there is a fight for Decide to
                // settle.
                game.RunOutCountdown();
                game.Decide(Teams.Enemy);
                break;
        }
        var buttons = SceneFinder.FindObjectsOfType<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        // Without this an empty list would pass the loop below unmeasured.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var rect = RectTransformUtility.ScreenRect(button.SceneObject.GetComponent<RectTransform>()!);
            // The hundredth absorbs float rounding from scaling: 43.995 passes, 43.9 fails.
            Assert.True(rect.Width >= 44 - 0.01f && rect.Height >= 44 - 0.01f, button.Name + " is " + rect.Width + " × " + rect.Height + " pixels");
        }
    }

    /// <summary>Every pair of texts on screen, as the player reads them; empty labels draw nothing.</summary>
    static void AssertNoTextOverlaps(Game game, SceneObject? under = null)
    {
        var texts = SceneFinder.FindObjectsOfType<Text>().Where(t => t.SceneObject.ActiveInHierarchy && t.Value.Length > 0 && (under == null || IsUnder(t.SceneObject, under))).ToList();
        Assert.NotEmpty(texts);
        // Starting j after i compares each pair once and no text with itself: 4 texts make 6
        // comparisons.
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var a = RectTransformUtility.ScreenRect(texts[i].RectTransform);
                var b = RectTransformUtility.ScreenRect(texts[j].RectTransform);
                Assert.False(Overlap(a, b), "\"" + texts[i].Value + "\" " + a + " overlaps \"" + texts[j].Value + "\" " + b);
            }
    }

    /// <summary>
    /// Climbs the parents from o. The root counts as under itself, so a text sitting on the panel's
    /// own object is included.
    /// </summary>
    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at == root)
                return true;
        return false;
    }

    /// <summary>Each case at the phone's size and at full HD.</summary>
    static TheoryData<string, int, int> AtBothSizes(params string[] cases)
    {
        // Four cases give eight rows, since each name is paired with both sizes.
        var data = new TheoryData<string, int, int>();
        foreach (var name in cases)
            foreach (var (w, h) in ((int, int)[])[(540, 960), (1080, 1920)])
                data.Add(name, w, h);
        return data;
    }

    public static TheoryData<string, int, int> GamePanels() =>
        AtBothSizes(MomentPanels.WorldClearedName, MomentPanels.PauseMenuName, MomentPanels.ReadyConfirmName, MomentPanels.RecapStripName);

    [Theory]
    [MemberData(nameof(GamePanels))]
    public void No_text_of_a_game_panel_lies_over_another(string panel, int width, int height)
    {
        using var game = Game.AtStageTwo();
        Resize(game, width, height);
        // The recap strip has no branch because it already stands on screen at the start of stage
        // two.
        if (panel == MomentPanels.WorldClearedName)
            game.Object(panel).GetComponent<WorldClearedPanel>()!.Show(game.Loop.Figures, () => { });
        else if (panel == MomentPanels.PauseMenuName)
            game.Click(MomentPanels.MenuButtonName);
        else if (panel == MomentPanels.ReadyConfirmName)
        {
            game.Click("closeButton");
            game.Click(MomentPanels.ReadyButtonName);
        }
        game.Host.RunFrames(1);
        Assert.True(game.Shows(panel));
        AssertNoTextOverlaps(game, game.Object(panel));
    }

    public static TheoryData<string, int, int> MenuStates() => AtBothSizes("first start", "defeat panel", "menu after a defeat", "after leaving a run");

    [Theory]
    [MemberData(nameof(MenuStates))]
    public void No_text_of_the_main_menu_lies_over_another(string state, int width, int height)
    {
        // Each row saves into a folder of its own, so a best stage or last run from one row can't
        // show up in another. The game is disposed at the end of the try block, before the folder
        // is deleted.
        var folder = Directory.CreateTempSubdirectory("vornel-menu-");
        try
        {
            using var game = state == "first start" ? new Game(dataFolder: folder.FullName) : Game.AtStageTwo(dataFolder: folder.FullName);
            if (state is "defeat panel" or "menu after a defeat")
            {
                game.RunOutCountdown();
                game.Decide(Teams.Enemy);
                Assert.True(game.Shows(MomentPanels.DefeatPanelName));
                if (state == "menu after a defeat")
                    game.Click("DefeatMenuButton");
            }
            else if (state == "after leaving a run")
            {
                game.Click(MomentPanels.MenuButtonName);
                game.Click("LeaveRunButton");
            }
            game.Host.RunFrames(2);
            // Holds for the defeat panel as well: a lost run ends in the menu scene, with the
            // panel shown there.
            Assert.Equal(GameScenes.MainMenu, game.SceneName);
            // Resized only now, so the menu is measured after a change of size and not just as it
            // was first built.
            Resize(game, width, height);
            AssertNoTextOverlaps(game);
            // The places kept free on the plain menu: a notice above the title, one more button under Play.
            if (state != "defeat panel")
            {
                // The menu's places are given on a canvas 1080 wide. At 540 the factor is 0.5, so
                // the button place of 760 × 150 at x = 160 becomes 380 × 75 at x = 80.
                float k = width / 1080f;
                var notice = MainMenuScene.NoticePlace;
                Rect[] kept = [new(notice.Offset.X * k, notice.Offset.Y * k, notice.Size.X * k, notice.Size.Y * k), new(160 * k, MainMenuScene.SecondButtonTop * k, 760 * k, 150 * k)];
                foreach (var text in SceneFinder.FindObjectsOfType<Graphic>().Where(g => g.SceneObject.ActiveInHierarchy && g.SceneObject.Name is not ("Background" or "SceneFade")))
                    foreach (var place in kept)
                        Assert.False(Overlap(RectTransformUtility.ScreenRect(text.RectTransform), place), text.Name + " stands in a place kept free " + place);
            }
            // A first start has no best stage to show. The other states come from a run that
            // reached stage two.
            if (state != "first start")
                Assert.True(game.Shows(state == "defeat panel" ? "DefeatBest" : "BestStage"));
            if (state is "menu after a defeat" or "after leaving a run")
                Assert.True(game.Shows("LastPlaythrough"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

/*
 * Checks the menu and the game scene as they are really built: the text sizes they use, the names
 * of their wired objects, and the free space around the main menu's elements. Each test starts a
 * Game, moves it on through its own helpers and reads the scene objects through SceneFinder or by
 * name. Names matter because the tests' helpers find objects by them, so renaming one breaks
 * lookups elsewhere. The menu has to be read before Play, which replaces it with the game scene.
 */
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Scenes;

public class SceneLayoutTests
{
    /// <summary>
    /// The sizes a text may have. One added to Theme must be added here too before a label can use
    /// it.
    /// </summary>
    static readonly float[] ThemeSizes = [Theme.TitleSize, Theme.HeadingSize, Theme.ButtonSize, Theme.BodySize, Theme.SmallSize];

    // The window rasterises a font once per pixel size and keeps only a few sizes per font: a screen with
    // more sizes than that reloads atlases every frame, which stutters and can draw unloaded glyphs.
    [Fact]
    public void Every_text_of_the_menu_and_the_game_scene_uses_one_of_the_themes_sizes()
    {
        using var game = new Game();
        var sizes = new HashSet<(string, float)>();
        // Inactive texts count as well, so the labels of closed panels are checked without opening
        // them. The set keeps each pair of font and size once.
        void Collect() => SceneFinder.FindObjectsOfType<Text>(includeInactive: true).ForEach(t => sizes.Add((t.Font, t.FontSize)));
        Collect();
        game.Play();
        game.Tutorial.ExitTutorial();
        game.Host.RunFrames(2);
        Collect();

        // Only the size is judged; the font stays in the pair so that a failure shows which font
        // had it.
        Assert.All(sizes, s => Assert.Contains(s.Item2, ThemeSizes));
    }

    [Fact]
    public void Every_wired_object_is_named_after_its_field_and_the_cells_after_their_position()
    {
        using var game = new Game();
        // Same, not Equal: the field must hold the very component found under that name, so a
        // second button of the same name can't pass for it.
        Assert.Same(game.Object("playScreenButton").GetComponent<Button>(), SceneFinder.FindObjectOfType<MainMenuController>()!.playScreenButton);
        game.Play();
        var loop = game.Loop;
        Assert.Equal("SetupPhaseTimerObject", loop.SetupPhaseTimerObject!.Name);
        Assert.Equal("SetupPhaseTimerText", loop.SetupPhaseTimerText!.Name);
        Assert.Equal("mobShopButton", loop.mobShopButton!.Name);
        Assert.Equal(
            ("mainCanvas", "mobInventoryController", "playerOwnedMobsController", "combatController"),
            (loop.mainCanvas!.Name, loop.mobInventoryController!.Name, loop.playerOwnedMobsController!.Name, loop.combatController!.Name));
        var tutorial = game.Tutorial;
        Assert.Equal(("TutorialPanel", "TutorialText"), (tutorial.TutorialPanel!.Name, tutorial.TutorialText!.Name));
        Assert.NotNull(game.Object("TutorialCloseButton").GetComponent<Button>());
        var bench = game.Bench;
        Assert.Equal(["mobInventorySlot1", "mobInventorySlot2", "mobInventorySlot3", "mobInventorySlot4", "mobInventorySlot5"], bench.Slots().Select(s => s!.Name));
        var progress = SceneFinder.FindObjectOfType<ProgressionBarController>()!;
        Assert.Equal(("stageIndexText", "slider"), (progress.stageIndexText!.Name, progress.slider!.Name));

        // The offer opens in the frame after the first message closes, so its fields are read only
        // after this step.
        game.Tutorial.ExitTutorial();
        game.Host.RunFrames(1);
        Assert.Equal("draftPopup", loop.draftPopup!.Name);
        var offer = loop.MobDraftPopup!;
        Assert.Equal(
            ["closeButton", "mobOption1Button", "mobOption2Button", "mobOption3Button", "mobOption1Image", "mobOption2Image", "mobOption3Image"],
            new Component[] { offer.closeButton!, offer.mobOption1Button!, offer.mobOption2Button!, offer.mobOption3Button!, offer.mobOption1Image!, offer.mobOption2Image!, offer.mobOption3Image! }.Select(c => c.Name));
        // Covers all 36 cells and ties three things together: the object's name, the cell its
        // behaviour holds, and the cell the board returns for that position.
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                Assert.Same(game.Board.GetCellAtPosition(new(x, y)), game.Cell(x, y).GetComponent<CellBehaviour>()!.cell);
    }

    // The small labels and buttons added to the menu must sit in free space: a graphic drawn over another
    // hides one of them. The backdrop (the whole window) is the only thing they may lie on.
    public enum Menu { Fresh, RunToContinue, RunToContinueAfterALoss }

    [Theory]
    [InlineData("GameVersion", Menu.Fresh)]
    [InlineData("GameVersion", Menu.RunToContinue)]
    [InlineData("continueButton", Menu.RunToContinue)]
    [InlineData("playScreenButton", Menu.RunToContinue)]
    [InlineData("playScreenButton", Menu.RunToContinueAfterALoss)]
    [InlineData("continueButton", Menu.RunToContinueAfterALoss)]
    public void A_main_menu_element_overlaps_no_other_graphic(string name, Menu menu)
    {
        var folder = Directory.CreateTempSubdirectory("vornel-layout-");
        using var game = new Game(dataFolder: folder.FullName);
        // This state passes through both blocks: a run is lost first, then a second one is begun
        // and left, so the menu has a recap and a run to continue at once.
        if (menu == Menu.RunToContinueAfterALoss)
        {
            // A lost run leaves the recap of its last fight for the menu.
            game.PlayToPlacing();
            game.RunOutCountdown();
            game.Decide(Teams.Enemy);
        }
        if (menu != Menu.Fresh)
        {
            // A run left at its first setup: the menu offers to continue it.
            game.PlayToPlacing();
            // Space leaves the run and brings the menu back, which is the scene measured below.
            game.Host.PressKey("space");
        }
        game.Host.RunFrames(2);
        var element = game.Object(name);
        var rect = RectTransformUtility.ScreenRect(element.GetComponent<RectTransform>()!);
        var window = RectTransformUtility.ScreenRect(game.Object("Background").GetComponent<RectTransform>()!);
        Assert.True(rect.Width > 0 && rect.Height > 0, name + " has no area");
        // Edges are inclusive here, so an element may sit flush with the window's border.
        Assert.True(rect.X >= window.X && rect.Y >= window.Y && rect.Max.X <= window.Max.X && rect.Max.Y <= window.Max.Y, name + " " + rect + " leaves the window " + window);

        foreach (var graphic in SceneFinder.FindObjectsOfType<Graphic>())
        {
            // Parents and children are skipped because they overlap by design: a button's label
            // lies on the button.
            var other = graphic.SceneObject;
            // An empty label draws nothing.
            if (Within(other, element) || Within(element, other) || other.Name == "Background" || graphic is Text { Value.Length: 0 })
                continue;
            var r = RectTransformUtility.ScreenRect(other.GetComponent<RectTransform>()!);
            // Strict, so two graphics that share just an edge pass.
            bool overlaps = rect.X < r.Max.X && r.X < rect.Max.X && rect.Y < r.Max.Y && r.Y < rect.Max.Y;
            Assert.False(overlaps, name + " " + rect + " overlaps " + other.Name + " " + r);
        }
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// Follows the parents up from inner. An object is within itself, which keeps the element from
    /// being compared with its own graphic.
    /// </summary>
    static bool Within(SceneObject inner, SceneObject outer)
    {
        for (var o = inner; o != null; o = o.Parent)
        {
            if (o == outer)
                return true;
        }
        return false;
    }
}

using Vornel.Platform;

namespace Vornel;

/// <summary>The main menu "Main": the title, the mascot and the play button.</summary>
public static class MainMenuScene
{
    public static void Build()
    {
        var root = Canvas.Create("MainMenuCanvas").SceneObject;
        Theme.Backdrop(root);

        // Which build this is, small in the top right corner, so a player's report can name it.
        Ui.Label("GameVersion", root, Place.TopRight(28, 20, 360, 48), GameVersion.Text, Theme.SmallSize, Theme.MutedText, TextAnchor.MiddleRight);

        Ui.Label("Title", root, Place.Top(230, 1000, 220), "Vornel", Theme.TitleSize, Theme.Accent);
        Ui.Label("Subtitle", root, Place.Top(450, 1000, 80), "Cat Tactics", Theme.BodySize, Theme.MutedText);
        // A round stage behind the mascot.
        Ui.Panel("MascotStage", root, Place.Top(570, 540, 540), Theme.PanelInset).CornerRadius = 270;
        Ui.Picture("Mascot", root, Place.Top(630, 420, 420), "sprites/units/cat-face");
        Ui.Label("Tagline", root, Place.Top(1150, 940, 150), "Draft cats, place them on the board and watch them fight!", Theme.BodySize);

        // After a playthrough: how it ended.
        Ui.Label("LastPlaythrough", root, Place.Top(1600, 940, 120), CoreLoopController.LastPlaythroughSummary ?? "", Theme.SmallSize, Theme.AccentWarm);

        // The furthest stage any run reached, once there is one.
        var best = PlayerRecords.Current?.Records.FurthestStage ?? 0;
        if (best > 0)
            Ui.Label("BestStage", root, Place.Top(1300, 940, 70), BestStageText(best), Theme.SmallSize, Theme.Accent);

        // A run left at a setup start goes on from there; the play button then starts a new one instead.
        var saved = SavedRun.Current?.Find();
        Button? resume = null;
        Button play;
        if (saved != null)
        {
            resume = Ui.Button("continueButton", root, Place.Top(1380, 760, 190), ContinueText(saved.Stage), Theme.ButtonSize);
            play = Ui.Button("playScreenButton", root, Place.Top(1610, 640, 140), "New run", Theme.ButtonSize, secondary: true);
        }
        else
        {
            play = Ui.Button("playScreenButton", root, Place.Top(1380, 640, 190), "Play", Theme.HeadingSize);
        }

        // The recap of a lost run's last fight, unless a later run waits to be continued: its buttons take that place.
        if (saved == null)
            FightPanels.AddToMainMenu(root, Place.Top(1600, 1040, 300));

        new SceneObject("Sound").AddComponent<SoundDirector>();
        // Last, so its panel opens over everything else.
        SoundSettingsPanel.AddToMainMenu(root);

        var menu = new SceneObject("MainMenu").AddComponent<MainMenuController>();
        menu.playScreenButton = play;
        menu.continueButton = resume;
        menu.savedRun = saved;
    }

    public static string ContinueText(int stage) => "Continue (stage " + stage + ")";

    public static string BestStageText(int stage) => "Best: stage " + stage;
}

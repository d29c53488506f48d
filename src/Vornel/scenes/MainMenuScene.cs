using System.Globalization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The main menu "Main": the title, the mascot and the play button, one line of how the last run ended, and
/// room kept free under the play button for one more button and a notice. After a lost run a defeat panel
/// of its own greets the player first.
/// </summary>
public static class MainMenuScene
{
    public const string ContentName = "MenuContent";

    public static void Build()
    {
        var root = Canvas.Create("MainMenuCanvas").SceneObject;
        Theme.Backdrop(root);
        var content = Ui.Node(ContentName, root, Place.Fill());

        Ui.Label("Title", content, Place.Top(170, 1000, 200), "Vornel", Theme.TitleSize, Theme.Accent);
        Ui.Label("Subtitle", content, Place.Top(370, 1000, 70), "Cat Tactics", Theme.BodySize, Theme.MutedText);
        // A round stage behind the mascot.
        Ui.Panel("MascotStage", content, Place.Top(470, 460, 460), Theme.PanelInset).CornerRadius = 230;
        Ui.Picture("Mascot", content, Place.Top(520, 360, 360), "sprites/units/cat-face");
        Ui.Label("Tagline", content, Place.Top(960, 940, 130), "Draft cats, place them on the board and watch them fight!", Theme.BodySize);

        // The furthest stage any run reached, once there is one.
        var best = PlayerRecords.Current?.Records.FurthestStage ?? 0;
        if (best > 0)
            Ui.Label("BestStage", content, Place.Top(1100, 940, 64), BestStageText(best), Theme.SmallSize, Theme.Accent);

        var play = Ui.Button("playScreenButton", content, Place.Top(1180, 640, 180), "Play", Theme.HeadingSize);
        // 1380 to 1530 is kept for one more button under Play.

        // After a playthrough: how it ended.
        Ui.Label("LastPlaythrough", content, Place.Top(1560, 940, 110), CoreLoopController.LastPlaythroughSummary ?? "", Theme.SmallSize, Theme.AccentWarm);
        // 1690 to 1780 is kept for a notice, the bottom corner for the version.

        var menu = new SceneObject("MainMenu").AddComponent<MainMenuController>();
        menu.playScreenButton = play;

        var last = LastRun.Current;
        if (last != null && !last.Greeted && last.WasLost)
        {
            last.Greeted = true;
            DefeatPanel(root, content, last, best);
        }
        MomentPanels.AddFade();
    }

    public static string BestStageText(int stage) => "Best: stage " + stage;

    /// <summary>The lost run's panel: where it fell, the best stage, the last fight's cards, Try again and the plain menu.</summary>
    static void DefeatPanel(SceneObject root, SceneObject content, LastRun last, int best)
    {
        var panel = Ui.Node(MomentPanels.DefeatPanelName, root, Place.Fill());
        var card = Ui.Panel("DefeatCard", panel, Place.Center(980, 1160)).SceneObject;
        Ui.Label("DefeatTitle", card, Place.Top(44, 900, 100), "Defeat", Theme.HeadingSize, Theme.AccentWarm);
        Ui.Label("DefeatStage", card, Place.Top(156, 900, 70), "Your cats fell in stage " + last.Stage.ToString(CultureInfo.InvariantCulture), Theme.BodySize);
        Ui.Label("DefeatBest", card, Place.Top(236, 900, 60), BestStageText(Math.Max(best, last.Stage)), Theme.SmallSize, Theme.Accent);
        Ui.Label("DefeatRecapTitle", card, Place.Top(330, 900, 60), "Last fight", Theme.SmallSize, Theme.MutedText);
        var cards = Ui.Node("DefeatCards", card, Place.TopLeft(40, 400, 900, 250));
        if (last.LastFight != null)
            FightPanels.FillCards(cards, last.LastFight);
        var again = Ui.Button("TryAgainButton", card, Place.Top(720, 640, 170), "Try again", Theme.HeadingSize);
        var plain = Ui.Button("DefeatMenuButton", card, Place.Top(930, 640, 130), "Main menu", Theme.BodySize, secondary: true);

        var component = panel.AddComponent<DefeatPanel>();
        component.MenuContent = content;
        component.TryAgainButton = again;
        component.MenuButton = plain;
        content.SetActive(false);
    }
}

/// <summary>The main menu's greeting after a lost run: "Try again" starts a new run at once, "Main menu" shows the plain menu.</summary>
public class DefeatPanel : Component
{
    public SceneObject? MenuContent;
    public Button? TryAgainButton;
    public Button? MenuButton;

    protected override void OnStart()
    {
        TryAgainButton?.OnClick.AddListener(TryAgain);
        MenuButton?.OnClick.AddListener(ShowMenu);
    }

    public void TryAgain() => SceneLoader.Load(GameScenes.CoreLoop);

    public void ShowMenu()
    {
        SceneObject.SetActive(false);
        MenuContent?.SetActive(true);
    }
}

using System.Globalization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The main menu "Main": the title, the mascot and the play button, one line of how the last run ended, and
/// room kept free above the title for a notice and under the play button for one more button. After a lost
/// run a defeat panel of its own greets the player first.
/// </summary>
public static class MainMenuScene
{
    public const string ContentName = "MenuContent";

    // Where the menu's lines stand, top to bottom (reference pixels). Two places are kept: above the title
    // for a notice (NoticePlace), and under Play for one more button (SecondButtonTop, 150 high), which a run
    // waiting to be continued takes ("Continue" in Play's place, "New run" under it).
    public const float NoticeTop = 30;

    /// <summary>The notice's place: the top between the Sound button in the left corner and the right edge.</summary>
    public static readonly Place NoticePlace = Place.TopLeft(290, NoticeTop, 750, 180);
    const float TitleTop = 220;
    const float MascotTop = 480;
    const float TaglineTop = 880;
    const float BestTop = 1010;
    public const float PlayTop = 1090;
    public const float SecondButtonTop = 1290;
    const float LastRunTop = 1460;

    public static void Build()
    {
        var root = Canvas.Create("MainMenuCanvas").SceneObject;
        Theme.Backdrop(root);
        var content = Ui.Node(ContentName, root, Place.Fill());

        // Which build this is, small in the bottom right corner (the top is kept for a notice), so a player's report can name it.
        Ui.Label("GameVersion", root, Place.TopRight(28, 1852, 360, 48), GameVersion.Text, Theme.SmallSize, Theme.MutedText, TextAnchor.MiddleRight);

        // Beside the sound button, above the title, in the place kept for it: why this session's progress stays unsaved.
        if (PlayerRecords.Current?.SavingOff is { } savingOff)
            Ui.Label(SavingOffNoticeName, root, NoticePlace, SavingOffText(savingOff), Theme.SmallSize, Theme.AccentWarm);

        Ui.Label("Title", content, Place.Top(TitleTop, 1000, 180), "Vornel", Theme.TitleSize, Theme.Accent);
        Ui.Label("Subtitle", content, Place.Top(TitleTop + 180, 1000, 64), "Cat Tactics", Theme.BodySize, Theme.MutedText);
        // A round stage behind the mascot.
        Ui.Panel("MascotStage", content, Place.Top(MascotTop, 380, 380), Theme.PanelInset).CornerRadius = 190;
        Ui.Picture("Mascot", content, Place.Top(MascotTop + 40, 300, 300), "sprites/units/cat-face");
        Ui.Label("Tagline", content, Place.Top(TaglineTop, 940, 124), "Draft cats, place them on the board and watch them fight!", Theme.BodySize);

        // The furthest stage any run reached, once there is one.
        var best = PlayerRecords.Current?.Records.FurthestStage ?? 0;
        if (best > 0)
            Ui.Label("BestStage", content, Place.Top(BestTop, 940, 64), BestStageText(best), Theme.SmallSize, Theme.Accent);

        // A run left at a setup start goes on from there; the play button, in the place kept under it, then starts a new one instead.
        var saved = SavedRun.Current?.Find();
        Button? resume = null;
        Button play;
        if (saved != null)
        {
            resume = Ui.Button("continueButton", content, Place.Top(PlayTop, 760, 180), ContinueText(saved.Stage), Theme.ButtonSize);
            play = Ui.Button("playScreenButton", content, Place.Top(SecondButtonTop, 640, 140), "New run", Theme.ButtonSize, secondary: true);
        }
        else
        {
            play = Ui.Button("playScreenButton", content, Place.Top(PlayTop, 640, 180), "Play", Theme.HeadingSize);
        }

        // After a playthrough: how it ended.
        Ui.Label("LastPlaythrough", content, Place.Top(LastRunTop, 940, 110), CoreLoopController.LastPlaythroughSummary ?? "", Theme.SmallSize, Theme.AccentWarm);

        new SceneObject("Sound").AddComponent<SoundDirector>();
        // Last, so its panel opens over everything else.
        SoundSettingsPanel.AddToMainMenu(root);

        var menu = new SceneObject("MainMenu").AddComponent<MainMenuController>();
        menu.playScreenButton = play;
        menu.continueButton = resume;
        menu.savedRun = saved;

        var last = LastRun.Current;
        if (last != null && !last.Greeted && last.WasLost)
        {
            last.Greeted = true;
            DefeatPanel(root, content, last, best);
        }
        MomentPanels.AddFade();
    }

    public static string ContinueText(int stage) => "Continue (stage " + stage + ")";

    public static string BestStageText(int stage) => "Best: stage " + stage;

    public const string SavingOffNoticeName = "SavingOffNotice";

    public static string SavingOffText(string reason) => "Progress will not be saved: " + reason;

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

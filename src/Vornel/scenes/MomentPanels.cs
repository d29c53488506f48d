using System.Globalization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The panels of the run's moments, each out of the way of what the setup needs: the Ready button, the recap
/// strip, the pause dim and menu, the world-cleared panel, the scene fade, and the main menu's defeat panel.
/// Every button on them is at least 88 reference pixels (44 at 540 × 960) each way.
/// </summary>
public static class MomentPanels
{
    public const string MenuButtonName = "MenuButton";
    public const string ReadyButtonName = "ReadyButton";
    public const string ReadyConfirmName = "ReadyConfirmation";
    public const string RecapStripName = "RecapStrip";
    public const string FullRecapName = "FightRecapPanel";
    public const string RecapCloseName = "FightRecapCloseButton";
    public const string PauseDimName = "PauseDim";
    public const string PauseMenuName = "PauseMenu";
    public const string WorldClearedName = "WorldClearedPanel";
    public const string DefeatPanelName = "DefeatPanel";

    /// <summary>"Ready" in the pace control's place, and the question it asks while an offer is open, over the bench.</summary>
    public static void AddReadyButton(SceneObject root, SceneObject overlay, Place place, SceneObject pace)
    {
        var ready = Ui.Button(ReadyButtonName, root, place, "Ready", Theme.ButtonSize);
        var confirm = Ui.Panel(ReadyConfirmName, overlay, Place.TopLeft(30, 1352, 1020, 286)).SceneObject;
        confirm.GetComponent<Image>()!.RaycastTarget = true;
        Ui.Label("ReadyConfirmText", confirm, Place.TopLeft(30, 16, 960, 120), ReadyButton.ConfirmText, Theme.SmallSize);
        var fight = Ui.Button("ReadyConfirmButton", confirm, Place.TopLeft(30, 150, 470, 116), "Fight now", Theme.BodySize);
        var back = Ui.Button("ReadyBackButton", confirm, Place.TopLeft(520, 150, 470, 116), "Keep choosing", Theme.BodySize, secondary: true);

        var component = new SceneObject("Ready").AddComponent<ReadyButton>();
        component.Ready = ready;
        component.PaceControl = pace;
        component.Confirmation = confirm;
        component.ConfirmButton = fight;
        component.BackButton = back;
    }

    /// <summary>The recap strip in its own row, and the full recap it opens over the bench (under the offer's card).</summary>
    public static void AddRecapStrip(SceneObject overlay, Place stripPlace, Place fullPlace)
    {
        var strip = Ui.Box(RecapStripName, overlay, stripPlace, Theme.PanelFill, catchesPointer: true, cornerRadius: Theme.CellRadius);
        strip.OutlineWidth = Theme.OutlineWidth;
        strip.OutlineColor = Theme.Accent;
        var stripButton = strip.SceneObject.AddComponent<Button>();
        var size = stripPlace.Size;
        var crown = Ui.Picture("RecapStripCrown", strip.SceneObject, Place.TopLeft(14, (size.Y - 56) / 2, 56, 56), "sprites/icons/crown");
        var title = Ui.Label("RecapStripTitle", strip.SceneObject, Place.TopLeft(84, 2, size.X - 100, size.Y / 2 - 2), "", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft);
        var line = Ui.Label("RecapStripText", strip.SceneObject, Place.TopLeft(84, size.Y / 2, size.X - 100, size.Y / 2 - 2), "", Theme.SmallSize, Theme.TextColor, TextAnchor.MiddleLeft);
        title.Wrap = false;
        line.Wrap = false;

        var full = Ui.Panel(FullRecapName, overlay, fullPlace).SceneObject;
        full.GetComponent<Image>()!.RaycastTarget = true;
        var fullSize = fullPlace.Size;
        Ui.Label("FightRecapTitle", full, Place.TopLeft(30, 20, 700, 80), "Last fight", Theme.BodySize, Theme.Accent, TextAnchor.MiddleLeft);
        var close = Ui.Button(RecapCloseName, full, Place.TopRight(16, 12, 220, 100), "Close", Theme.BodySize, secondary: true);
        var cards = Ui.Node("FightRecapCards", full, Place.TopLeft(20, 124, fullSize.X - 40, fullSize.Y - 140));

        var component = new SceneObject("RecapStripDriver").AddComponent<RecapStrip>();
        component.Strip = strip.SceneObject;
        component.StripButton = stripButton;
        component.Title = title;
        component.Line = line;
        component.Crown = crown.SceneObject;
        component.FullRecap = full;
        component.Cards = cards;
        component.CloseButton = close;
    }

    /// <summary>The dim over the board while the fight is paused, with "Paused" on it; it lets every tap through.</summary>
    public static void AddPauseDim(SceneObject root, Place boardPlace)
    {
        var dim = Ui.Box(PauseDimName, root, boardPlace, Theme.ModalDim, cornerRadius: Theme.PanelRadius);
        Ui.Label("PausedText", dim.SceneObject, Place.Fill(), "Paused", Theme.TitleSize, Theme.TextColor);
        dim.SceneObject.SetActive(false);
        new SceneObject("PauseDimDriver").AddComponent<PauseDim>().Dim = dim.SceneObject;
    }

    /// <summary>The run's menu on a canvas of its own over everything: Resume, the pace, the sound's place, Leave run.</summary>
    public static void AddRunMenu(Button openButton)
    {
        var canvas = Canvas.Create("PauseMenuCanvas");
        canvas.SortingOrder = 40;
        var panel = Ui.Node(PauseMenuName, canvas.SceneObject, Place.Fill());
        // Lighter than a modal's dim: the countdown over the top stays readable while it runs on.
        Ui.Box("PauseMenuDim", panel, Place.Fill(), new Color(0.03f, 0.03f, 0.08f, 0.55f), catchesPointer: true);
        // Below the top bar, so the stage and the countdown stay in sight.
        var card = Ui.Panel("PauseMenuCard", panel, Place.TopLeft(50, 330, 980, 1250)).SceneObject;
        var title = Ui.Label("PauseMenuTitle", card, Place.Top(30, 900, 100), RunMenu.FightTitle, Theme.HeadingSize, Theme.Accent);
        var note = Ui.Label("PauseMenuNote", card, Place.Top(134, 900, 56), RunMenu.SetupNote, Theme.SmallSize, Theme.AccentWarm);
        var resume = Ui.Button("ResumeButton", card, Place.Top(200, 600, 130), "Resume");
        Ui.Label("PauseMenuPaceCaption", card, Place.Top(350, 900, 50), "Fight pace", Theme.SmallSize, Theme.MutedText);
        var paces = new Button?[3];
        string[] captions = ["1×", "2×", "4×"];
        for (int i = 0; i < 3; i++)
            paces[i] = Ui.Button("PauseMenuPace" + CombatSpeedController.Speeds[i].ToString(CultureInfo.InvariantCulture), card,
                Place.TopLeft(190 + i * 210, 406, 180, 110), captions[i], Theme.BodySize, secondary: true);
        // The sound's volumes and mute, between the pace and Leave run.
        var sound = SoundSettingsPanel.Build(card, Place.Top(540, SoundSettingsPanel.Width, SoundSettingsPanel.Height));
        var leave = Ui.Button("LeaveRunButton", card, Place.Top(1090, 600, 130), "Leave run", secondary: true);
        panel.SetActive(false);

        var menu = new SceneObject("PauseMenuDriver").AddComponent<RunMenu>();
        menu.Panel = panel;
        menu.Title = title;
        menu.SetupNoteLabel = note.SceneObject;
        menu.OpenButton = openButton;
        menu.ResumeButton = resume;
        menu.LeaveButton = leave;
        menu.PaceButtons = paces;
        menu.Sound = sound;
    }

    /// <summary>The world's end: the title, the world's message, the run's figures and the way to the main menu.</summary>
    public static void AddWorldClearedPanel()
    {
        var canvas = Canvas.Create("WorldClearedCanvas");
        canvas.SortingOrder = 30;
        var panel = Ui.Node(WorldClearedName, canvas.SceneObject, Place.Fill());
        Ui.Dimmer("WorldClearedDim", panel);
        var card = Ui.Panel("WorldClearedCard", panel, Place.Center(940, 1160)).SceneObject;
        Ui.Picture("WorldClearedCrown", card, Place.Top(40, 150, 150), "sprites/icons/crown");
        Ui.Label("WorldClearedTitle", card, Place.Top(200, 860, 100), WorldClearedPanel.Title, Theme.HeadingSize, Theme.Accent);
        Ui.Label("WorldClearedText", card, Place.Top(310, 860, 130), CoreLoopController.WorldClearedText, Theme.BodySize);
        var component = panel.AddComponent<WorldClearedPanel>();
        component.Stages = Figure(card, "WorldClearedStages", 470);
        component.Drafted = Figure(card, "WorldClearedDrafted", 550);
        component.Merges = Figure(card, "WorldClearedMerges", 630);
        component.BestCat = Figure(card, "WorldClearedBestCat", 710);
        component.MenuButton = Ui.Button("WorldClearedMenuButton", card, Place.Top(960, 560, 140), "Main menu");
        panel.SetActive(false);
    }

    static Text Figure(SceneObject card, string name, float top) =>
        Ui.Label(name, card, Place.Top(top, 800, 70), "", Theme.BodySize, Theme.TextColor);

    /// <summary>The cover a scene opens under, fading out at once; on a canvas over every other.</summary>
    public static void AddFade()
    {
        var canvas = Canvas.Create("FadeCanvas");
        canvas.SortingOrder = 100;
        var cover = Ui.Box("SceneFade", canvas.SceneObject, Place.Fill(), Theme.Background);
        new SceneObject("SceneFadeDriver").AddComponent<SceneFade>().Cover = cover;
    }
}

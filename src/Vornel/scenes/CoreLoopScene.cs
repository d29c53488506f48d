using System.Numerics;
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tutorial;

namespace Vornel;

/// <summary>
/// The game scene "CoreLoopScene", laid out for a portrait phone screen from top to bottom: the stage and
/// progress bar with the countdown, the 6 × 6 board (enemy rows above, the player's rows below), the bench,
/// the shop button; the draft offer and the tutorial are modal panels over everything. Texts keep to the
/// theme's standard sizes: the window keeps only a few font atlases per font, one per pixel size.
/// </summary>
public static class CoreLoopScene
{
    public const string CanvasName = "mainCanvas";
    public const float CellSize = 150;
    const float CellGap = 6;
    const float BoardPadding = 12;
    const float BoardSize = CellSize * 6 + CellGap * 5 + BoardPadding * 2;
    const float BoardTop = 330;
    const float BenchTop = BoardTop + BoardSize + 76;

    static readonly Color EnemyCaption = new(1f, 0.62f, 0.6f);
    static readonly Color PlayerCaption = new(0.62f, 0.78f, 1f);

    public static void Build()
    {
        var root = Canvas.Create(CanvasName).SceneObject;
        Theme.Backdrop(root);
        // Tap a cat, then tap a cell or slot: taps on the backdrop reach the selection on the root and clear it.
        root.AddComponent<UITapSelection>().RingColor = Theme.Accent;

        TopBar(root);
        var (timerObject, timerText) = Countdown(root);
        Board(root);
        var bench = Bench(root);
        var shop = ShopButton(root);
        PhaseDisplay(root, shop);
        FightPanels.AddToGameScene(root, Place.TopLeft(480, BenchTop + 285, 570, 150), Place.TopLeft(20, 20, 740, 300));
        TutorialPanel(root);
        UnitCard.AddToScene();

        var combat = new SceneObject("combatController").AddComponent<CombatController>();
        var owned = new SceneObject("playerOwnedMobsController").AddComponent<PlayerOwnedMobsController>();
        new SceneObject("Progression").AddComponent<ProgressionController>();

        new SceneObject("Sound").AddComponent<SoundDirector>().GameMusic = true;

        var loop = new SceneObject("CoreLoop").AddComponent<CoreLoopController>();
        loop.mainCanvas = root;
        loop.draftPopupPrefab = DraftPopupTemplate();
        loop.SetupPhaseTimerObject = timerObject;
        loop.SetupPhaseTimerText = timerText;
        loop.mobShopButton = shop;
        loop.SetupPhaseTimeInSeconds = GameScenes.SetupPhaseSeconds;
        loop.mobInventoryController = bench;
        loop.playerOwnedMobsController = owned;
        loop.combatController = combat;
    }

    /// <summary>The stage number and the bar of the world's progress, across the top.</summary>
    static void TopBar(SceneObject root)
    {
        var bar = Ui.Panel("TopBar", root, Place.Top(30, 1020, 210)).SceneObject;
        Ui.Label("StageCaption", bar, Place.TopLeft(20, 24, 200, 50), "Stage", Theme.SmallSize, Theme.MutedText);
        var number = Ui.Label("stageIndexText", bar, Place.TopLeft(20, 70, 200, 110), "1", Theme.HeadingSize, Theme.Accent);

        Ui.Label("ProgressCaption", bar, Place.TopLeft(240, 40, 470, 50), "World progress", Theme.SmallSize, Theme.MutedText, TextAnchor.MiddleLeft);
        var track = Ui.Box("slider", bar, Place.TopLeft(240, 108, 470, 44), Theme.PanelInset, cornerRadius: 22).SceneObject;
        var slider = track.AddComponent<Slider>();
        var fill = Ui.Box("Fill", track, Place.Fill(), Theme.PrimaryButton, cornerRadius: 22);
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0;

        var controller = bar.AddComponent<ProgressionBarController>();
        controller.stageIndexText = number;
        controller.slider = slider;
    }

    /// <summary>The setup countdown, at the top bar's right end; shown only while it runs.</summary>
    static (SceneObject, Text) Countdown(SceneObject root)
    {
        var timer = Ui.Panel("SetupPhaseTimerObject", root, Place.TopRight(50, 48, 260, 174), Theme.PanelInset).SceneObject;
        Ui.Picture("Hourglass", timer, Place.TopLeft(18, 30, 76, 76), "sprites/icons/hourglass");
        var text = Ui.Label("SetupPhaseTimerText", timer, Place.TopLeft(100, 12, 145, 110), "30", Theme.HeadingSize);
        Ui.Label("TimerCaption", timer, Place.TopLeft(20, 112, 220, 50), "seconds", Theme.SmallSize, Theme.MutedText);
        timer.SetActive(false);
        return (timer, text);
    }

    /// <summary>What is going on, for a player who is new: a hint under the shop and a badge in the countdown's place during a fight.</summary>
    static void PhaseDisplay(SceneObject root, Button shop)
    {
        var badge = Ui.Panel("FightBadge", root, Place.TopRight(50, 48, 260, 174), Theme.PanelInset).SceneObject;
        Ui.Picture("FightIcon", badge, Place.TopLeft(18, 44, 86, 86), "sprites/icons/crossed-swords");
        Ui.Label("FightText", badge, Place.TopLeft(104, 30, 146, 110), "Fight!", Theme.BodySize, Theme.AccentWarm);
        badge.SetActive(false);
        var hint = Ui.Label("PhaseHint", root, Place.Top(BenchTop + 450, 1000, 60), "", Theme.SmallSize, Theme.MutedText);
        var display = new SceneObject("PhaseDisplay").AddComponent<PhaseDisplay>();
        display.FightBadge = badge;
        display.Hint = hint;
        display.Shop = shop;

        // Over everything, even a modal panel, and never in the pointer's way; below the recap panel that a won
        // fight opens at the top, so the two never cover each other.
        var toastCanvas = Canvas.Create("ToastCanvas");
        toastCanvas.SortingOrder = 10;
        var toast = Ui.Panel("StageClearedToast", toastCanvas.SceneObject, Place.Top(400, 700, 110), Theme.PrimaryButton);
        toast.RaycastTarget = false;
        display.StageClearedText = Ui.Label("StageClearedText", toast.SceneObject, Place.Fill(), "", Theme.BodySize);
        display.StageClearedToast = toast.SceneObject;
        toast.SceneObject.SetActive(false);
    }

    /// <summary>The 6 × 6 board: rows 0–2 are the enemy's side (dark), rows 3–5 the player's (light, outlined).</summary>
    static void Board(SceneObject root)
    {
        Ui.Label("EnemySideCaption", root, Place.Top(BoardTop - 62, BoardSize, 56), "Enemy side", Theme.SmallSize, EnemyCaption);
        var board = Ui.Panel("Board", root, Place.Top(BoardTop, BoardSize, BoardSize), Theme.PanelInset).SceneObject;
        Ui.Label("PlayerSideCaption", root, Place.Top(BoardTop + BoardSize + 8, BoardSize, 56), "Your side: drag or tap your cats here", Theme.SmallSize, PlayerCaption);

        var view = board.AddComponent<BoardView>();
        var grid = Ui.Node("prefabContainer", board, Place.Fill());
        var rows = grid.AddComponent<VerticalLayoutGroup>();
        rows.Padding = Padding.All(BoardPadding);
        rows.Spacing = CellGap;
        view.prefabContainer = grid;

        var row = SceneObject.CreateTemplate("Row");
        Place.Sized(BoardSize - 2 * BoardPadding, CellSize).ApplyTo(row.AddComponent<RectTransform>());
        row.AddComponent<HorizontalLayoutGroup>().Spacing = CellGap;
        view.rowPrefab = row;

        var cell = SceneObject.CreateTemplate("Cell");
        Place.Sized(CellSize, CellSize).ApplyTo(cell.AddComponent<RectTransform>());
        cell.AddComponent<Image>();
        cell.AddComponent<CellBehaviour>();
        cell.AddComponent<CellSideLook>();
        cell.AddComponent<UIBoardCellDrop>().HoldOneUnit();
        view.cellPrefab = cell;
    }

    /// <summary>The five bench slots under the board, where drafted cats wait.</summary>
    static MobInventoryController Bench(SceneObject root)
    {
        var panel = Ui.Panel("Bench", root, Place.Top(BenchTop, 1020, 250)).SceneObject;
        Ui.Label("BenchCaption", panel, Place.TopLeft(30, 8, 600, 50), "Bench", Theme.SmallSize, Theme.MutedText, TextAnchor.MiddleLeft);
        // The bench's own scale is the scale of a unit on it, so a cat has the same size here as on a cell.
        var holder = new SceneObject("mobInventoryController");
        holder.LocalScale = new Vector3(BoardView.UnitScale, BoardView.UnitScale, 1);
        var bench = holder.AddComponent<MobInventoryController>();
        var slots = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            var slot = Ui.Box("mobInventorySlot" + (i + 1), panel, Place.CentredAt(121 + i * 194, 147, 174, 174), Theme.PanelInset, catchesPointer: true, cornerRadius: Theme.CellRadius);
            slot.OutlineWidth = Theme.OutlineWidth;
            slot.OutlineColor = Theme.PanelOutline;
            slot.SceneObject.AddComponent<UIMobInventoryDrop>().HoldOneUnit().Bench = bench;
            slots[i] = slot.SceneObject;
        }
        bench.mobInventorySlot1 = slots[0];
        bench.mobInventorySlot2 = slots[1];
        bench.mobInventorySlot3 = slots[2];
        bench.mobInventorySlot4 = slots[3];
        bench.mobInventorySlot5 = slots[4];
        return bench;
    }


    static Button ShopButton(SceneObject root)
    {
        var button = Ui.Button("mobShopButton", root, Place.TopLeft(30, BenchTop + 285, 420, 150), "     Shop", secondary: true);
        Ui.Picture("ShopIcon", button.SceneObject, Place.TopLeft(70, 25, 100, 100), "sprites/icons/shopping-bags");
        return button;
    }

    /// <summary>The draft offer: a modal card with three cats to choose from (by class) and a close button.</summary>
    static SceneObject DraftPopupTemplate()
    {
        var popup = SceneObject.CreateTemplate("draftPopup");
        Place.Fill().ApplyTo(popup.AddComponent<RectTransform>());
        var offer = popup.AddComponent<MobDraftPopup>();
        Ui.Dimmer("DraftDim", popup);

        var card = Ui.Panel("DraftCard", popup, Place.Center(1000, 900)).SceneObject;
        Ui.Label("DraftTitle", card, Place.Top(36, 900, 90), "Choose a cat", Theme.HeadingSize, Theme.Accent);
        Ui.Label("DraftSubtitle", card, Place.Top(126, 940, 60), "Tap one: it waits on your bench. Hold for its card", Theme.SmallSize, Theme.MutedText);

        var buttons = new Button[3];
        var images = new Image[3];
        var captions = new Text[3];
        const float optionWidth = 304;
        for (int i = 0; i < 3; i++)
        {
            int n = i + 1;
            var option = Ui.Box("mobOption" + n + "Button", card, Place.TopLeft(22 + i * (optionWidth + 22), 200, optionWidth, 470), Theme.PanelInset, catchesPointer: true, cornerRadius: Theme.PanelRadius);
            option.OutlineWidth = Theme.OutlineWidth;
            option.OutlineColor = Theme.PanelOutline;
            buttons[i] = option.SceneObject.AddComponent<Button>();
            images[i] = Ui.Picture("mobOption" + n + "Image", option.SceneObject, Place.Top(20, 130, 130), "sprites/icons/paw-prints");
            captions[i] = Ui.Label("mobOption" + n + "Text", option.SceneObject, Place.Top(154, optionWidth - 20, 60), "", Theme.BodySize, Theme.Accent);
            OfferOptionLook.AddTo(option.SceneObject, optionWidth, 220);
        }
        offer.mobOption1Button = buttons[0];
        offer.mobOption2Button = buttons[1];
        offer.mobOption3Button = buttons[2];
        offer.mobOption1Image = images[0];
        offer.mobOption2Image = images[1];
        offer.mobOption3Image = images[2];
        offer.mobOption1Text = captions[0];
        offer.mobOption2Text = captions[1];
        offer.mobOption3Text = captions[2];
        offer.closeButton = Ui.Button("closeButton", card, Place.Top(712, 380, 130), "Close", secondary: true);
        return popup;
    }

    /// <summary>The tutorial: a modal card with the message and its close control; hidden until a message opens.</summary>
    static void TutorialPanel(SceneObject root)
    {
        var panel = Ui.Node("TutorialPanel", root, Place.Fill());
        Ui.Dimmer("TutorialDim", panel);
        var card = Ui.Panel("TutorialCard", panel, Place.Center(940, 660)).SceneObject;
        Ui.Picture("TutorialIcon", card, Place.Top(44, 140, 140), "sprites/icons/paw-prints");
        var text = Ui.Label("TutorialText", card, Place.Top(210, 840, 240), "", Theme.BodySize);
        var close = Ui.Button("TutorialCloseButton", card, Place.Top(480, 420, 130), "Got it!");
        panel.SetActive(false);

        var tutorial = new SceneObject("Tutorial").AddComponent<TutorialController>();
        tutorial.TutorialPanel = panel;
        tutorial.TutorialText = text;
        close.OnClick.AddListener(tutorial.ExitTutorial);
    }
}

/// <summary>Gives a board cell its side's look once its board position is known: rows 0–2 the enemy's, 3–5 the player's.</summary>
public class CellSideLook : Component
{
    protected override void OnStart()
    {
        var view = GetComponent<CellBehaviour>();
        var image = GetComponent<Image>();
        if (view == null || image == null || view.cell == null)
            return;
        Theme.StyleCell(view, image, view.cell.position.Y >= Board.BoardController.FirstPlayerRow);
    }
}

/// <summary>
/// Follows the core loop's phase: the fight badge shows during a combat, the hint says what to do now, and
/// the shop looks pressable only while there is an offer to reopen.
/// </summary>
public class PhaseDisplay : Component, IUpdatable
{
    public const string SetupHint = "Drag or tap cats onto your side before time runs out";
    public const string CombatHint = "Your cats fight on their own";

    public SceneObject? FightBadge;
    public Text? Hint;
    public Button? Shop;
    public SceneObject? StageClearedToast;
    public Text? StageClearedText;

    /// <summary>Seconds the "stage cleared" note stays up after a win.</summary>
    public float ToastSeconds = 2.5f;

    int shownStage = 1;
    double toastUntil;

    public void OnUpdate()
    {
        var loop = CoreLoopController.Instance;
        if (loop == null)
            return;
        if (Shop != null)
            Shop.Interactable = loop.CurrentPhase == CoreLoopPhases.SetupPhase && loop.draftPopup != null;
        // A higher stage number means the last one was won: say so for a moment over the new offer.
        if (loop.CurrentStageIndex > shownStage && StageClearedToast != null)
        {
            if (StageClearedText != null)
                StageClearedText.Value = "Stage " + shownStage + " cleared!";
            StageClearedToast.SetActive(true);
            toastUntil = GameTime.Now + ToastSeconds;
        }
        shownStage = loop.CurrentStageIndex;
        if (StageClearedToast != null && StageClearedToast.ActiveSelf && GameTime.Now >= toastUntil)
            StageClearedToast.SetActive(false);

        bool fighting = loop.CurrentPhase == CoreLoopPhases.CombatPhase;
        if (FightBadge != null && FightBadge.ActiveSelf != fighting)
            FightBadge.SetActive(fighting);
        if (Hint != null)
            Hint.Value = loop.CurrentPhase switch
            {
                CoreLoopPhases.SetupPhase => SetupHint,
                CoreLoopPhases.CombatPhase => CombatHint,
                _ => "",
            };
    }
}

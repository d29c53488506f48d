using System.Collections;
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
    const float BottomRowTop = BenchTop + 285;
    const float TopBarHeight = 195;
    // The row between the top bar and the board: the recap strip on the left, the enemy's caption on the right.
    const float StripTop = 30 + TopBarHeight + 8;
    const float StripHeight = BoardTop - StripTop - 4;
    const float RecapStripLeft = 30;
    const float RecapStripWidth = 700;
    public const string MomentsCanvasName = "MomentsCanvas";

    static readonly Color EnemyCaption = new(1f, 0.62f, 0.6f);
    static readonly Color PlayerCaption = new(0.62f, 0.78f, 1f);

    /// <summary>The whole scene at once.</summary>
    public static void Build()
    {
        foreach (var _ in BuildInSteps())
        {
        }
    }

    /// <summary>
    /// The scene in steps a window spreads over its frames: the cover first, so the player sees it fade in once the
    /// rest is there, then the top of the screen, the board, the bench and its buttons, the panels over them, and the
    /// controllers last, which start the first stage.
    /// </summary>
    public static IEnumerable BuildInSteps()
    {
        MomentPanels.AddFade();
        var root = Canvas.Create(CanvasName).SceneObject;
        Theme.Backdrop(root);
        // Tap a cat, then tap a cell or slot: taps on the backdrop reach the selection on the root and clear it.
        root.AddComponent<UITapSelection>().RingColor = Theme.Accent;

        var moments = Canvas.Create(MomentsCanvasName);
        // Over the board and the offer's dim, so the recap strip and the hint line stay readable; under the menus.
        moments.SortingOrder = 5;
        var overlay = moments.SceneObject;

        TopBar(root);
        // In the top bar's row, but on the canvas over the offer's dim: the menu opens whatever is up.
        var menuButton = Ui.Button(MomentPanels.MenuButtonName, overlay, Place.TopLeft(610, 78, 140, 100), "Menu", Theme.SmallSize, secondary: true);
        var (timerObject, timerText) = Countdown(root);
        yield return null;

        var board = Board(root);
        yield return null;

        RehearseBoardRow(board);
        yield return null;

        var bench = Bench(root);
        var shop = ShopButton(root);
        var pace = FightPanels.AddToGameScene(root, Place.TopLeft(480, BottomRowTop, 570, 150));
        MomentPanels.AddReadyButton(root, overlay, Place.TopLeft(480, BottomRowTop, 570, 150), pace);
        PhaseDisplay(root, overlay, shop);
        yield return null;

        MomentPanels.AddRecapStrip(overlay, Place.TopLeft(RecapStripLeft, StripTop, RecapStripWidth, StripHeight), Place.TopLeft(30, BenchTop, 1020, 442));
        TutorialPanel(root);
        yield return null;

        UnitCard.AddToScene();
        MomentPanels.AddRunMenu(menuButton);
        MomentPanels.AddWorldClearedPanel();
        yield return null;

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

    /// <summary>The stage number and the bar of the world's progress, across the top; the menu button and the countdown stand over its right part.</summary>
    static void TopBar(SceneObject root)
    {
        var bar = Ui.Panel("TopBar", root, Place.Top(30, 1020, TopBarHeight)).SceneObject;
        Ui.Label("StageCaption", bar, Place.TopLeft(20, 14, 200, 50), "Stage", Theme.SmallSize, Theme.MutedText);
        var number = Ui.Label("stageIndexText", bar, Place.TopLeft(20, 62, 200, 110), "1", Theme.HeadingSize, Theme.Accent);

        Ui.Label("ProgressCaption", bar, Place.TopLeft(220, 34, 340, 50), "World progress", Theme.SmallSize, Theme.MutedText, TextAnchor.MiddleLeft);
        var track = Ui.Box("slider", bar, Place.TopLeft(220, 100, 340, 44), Theme.PanelInset, cornerRadius: 22).SceneObject;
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
        var place = Place.TopRight(50, 40, 260, 174);
        // The ring the last seconds send out of the panel, behind it, scaled about its centre.
        var pulse = Ui.Box("CountdownPulse", root, Place.CentredAt(1080 - 50 - 130, 40 + 87, 260, 174), new Color(0, 0, 0, 0), cornerRadius: Theme.PanelRadius);
        pulse.OutlineWidth = 10;
        var timer = Ui.Panel("SetupPhaseTimerObject", root, place, Theme.PanelInset).SceneObject;
        var hourglass = Ui.Picture("Hourglass", timer, Place.TopLeft(18, 30, 76, 76), "sprites/icons/hourglass");
        var text = Ui.Label("SetupPhaseTimerText", timer, Place.TopLeft(100, 12, 145, 110), "30", Theme.HeadingSize);
        var caption = Ui.Label("TimerCaption", timer, Place.TopLeft(20, 112, 220, 50), "seconds", Theme.SmallSize, Theme.MutedText);
        timer.SetActive(false);
        var look = new SceneObject("CountdownLook").AddComponent<CountdownLook>();
        look.Number = text;
        look.Caption = caption;
        look.Panel = timer.GetComponent<Image>();
        look.Pulse = pulse;
        look.Hourglass = hourglass.SceneObject;
        return (timer, text);
    }

    /// <summary>What is going on, for a player who is new: a hint under the shop and a badge in the countdown's place during a fight.</summary>
    static void PhaseDisplay(SceneObject root, SceneObject overlay, Button shop)
    {
        var badge = Ui.Panel("FightBadge", root, Place.TopRight(50, 40, 260, 174), Theme.PanelInset).SceneObject;
        Ui.Picture("FightIcon", badge, Place.TopLeft(18, 44, 86, 86), "sprites/icons/crossed-swords");
        Ui.Label("FightText", badge, Place.TopLeft(104, 30, 146, 110), "Fight!", Theme.BodySize, Theme.AccentWarm);
        badge.SetActive(false);
        // Over the offer's dim (the line is under the offer's card), so a hint reads while the offer is open.
        var hint = Ui.Label("PhaseHint", overlay, Place.Top(BenchTop + 448, 1000, 64), "", Theme.SmallSize, Theme.MutedText);
        // Before the display, so a hint is on the line in the frame its moment comes.
        var hints = new SceneObject("LaterHints").AddComponent<LaterHints>();
        var display = new SceneObject("PhaseDisplay").AddComponent<PhaseDisplay>();
        display.FightBadge = badge;
        display.Hint = hint;
        display.Shop = shop;
        display.Bench = SceneFinder.FindObjectOfType<MobInventoryController>();
        display.LaterHints = hints;
    }

    /// <summary>The 6 × 6 board: rows 0–2 are the enemy's side (dark), rows 3–5 the player's (light, outlined).</summary>
    static BoardView Board(SceneObject root)
    {
        // Right of the recap strip's place, over the enemy's rows.
        float stripEnd = RecapStripLeft + RecapStripWidth + 16;
        Ui.Label("EnemySideCaption", root, Place.TopLeft(stripEnd, StripTop, 1050 - stripEnd, StripHeight), "Enemy side", Theme.SmallSize, EnemyCaption, TextAnchor.MiddleRight);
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

        MomentPanels.AddPauseDim(root, Place.Top(BoardTop, BoardSize, BoardSize));
        return view;
    }

    // The first row and cell the board puts in place cost several milliseconds once per game (the copies', the placing's
    // and their parts' first use): a row with one cell, put in place and taken away at once, in a build step of its own,
    // so the first stage's board goes up at the speed of the later ones.
    static void RehearseBoardRow(BoardView board)
    {
        if (board.rowPrefab == null || board.cellPrefab == null || board.prefabContainer == null)
            return;
        var row = SceneObject.Instantiate(board.rowPrefab);
        row.SetParent(board.prefabContainer, keepWorldPlacement: true);
        SceneObject.Instantiate(board.cellPrefab, row);
        SceneObject.DestroyImmediate(row);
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

        // Above the centre, so the recap's cards fit under it over the bench.
        var card = Ui.Panel("DraftCard", popup, Place.Center(1000, 900, dy: -60)).SceneObject;
        Ui.Label("DraftTitle", card, Place.Top(36, 900, 90), "Choose a cat", Theme.HeadingSize, Theme.Accent);
        var subtitle = Ui.Label("DraftSubtitle", card, Place.Top(126, 940, 60), "Tap one: it waits on your bench. Hold for its card", Theme.SmallSize, Theme.MutedText);
        // In the countdown's last seconds this line takes the subtitle's place.
        var timeLeft = Ui.Label("DraftTimeLeft", card, Place.Top(120, 940, 72), "", Theme.BodySize, Theme.AccentWarm);
        timeLeft.SceneObject.SetActive(false);
        var offerTime = popup.AddComponent<OfferTimeLeft>();
        offerTime.Subtitle = subtitle;
        offerTime.TimeLeft = timeLeft;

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
/// Follows the core loop's phase: the fight badge shows during a combat, the hint line says what to do now
/// (a later hint first, then the Shop when the offer is closed and the bench is empty), and the shop looks
/// pressable only while there is an offer to reopen.
/// </summary>
public class PhaseDisplay : Component, IUpdatable
{
    public const string SetupHint = "Drag or tap cats onto your side before time runs out";
    public const string CombatHint = "Your cats fight on their own";
    public const string ShopPointer = "Your offer waits in the Shop: tap it to choose a cat";

    public SceneObject? FightBadge;
    public Text? Hint;
    public Button? Shop;
    public MobInventoryController? Bench;
    public LaterHints? LaterHints;

    public void OnUpdate()
    {
        var loop = CoreLoopController.Instance;
        if (loop == null)
            return;
        bool offerClosed = loop.CurrentPhase == CoreLoopPhases.SetupPhase && loop.draftPopup != null && !loop.draftPopup.ActiveSelf;
        if (Shop != null)
            Shop.Interactable = loop.CurrentPhase == CoreLoopPhases.SetupPhase && loop.draftPopup != null;

        bool fighting = loop.CurrentPhase == CoreLoopPhases.CombatPhase;
        if (FightBadge != null && FightBadge.ActiveSelf != fighting)
            FightBadge.SetActive(fighting);
        if (Hint == null)
            return;
        var later = LaterHints != null ? LaterHints.Current : null;
        // A hint of a first time stands out from the line's usual advice.
        Hint.Color = later != null ? Theme.Accent : Theme.MutedText;
        Hint.Value = later ?? loop.CurrentPhase switch
        {
            CoreLoopPhases.SetupPhase when offerClosed && Bench != null && Bench.MobsOnInventoryCount == 0 => ShopPointer,
            CoreLoopPhases.SetupPhase => SetupHint,
            CoreLoopPhases.CombatPhase => CombatHint,
            _ => "",
        };
    }
}

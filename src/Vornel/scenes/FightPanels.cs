using System.Globalization;
using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The game screen's fight controls and recaps: the pace control (1×, 2×, 4×, pause), the recap panel that
/// opens a setup phase after a won fight, and the main menu's recap of the last run's last fight.
/// </summary>
public static class FightPanels
{
    public const string SpeedControlName = "SpeedControl";
    public const string RecapPanelName = "FightRecapPanel";
    public const string RecapCloseName = "FightRecapCloseButton";
    public const string MenuRecapName = "LastRunRecap";

    /// <summary>The game scene's pieces: the pace control, the recorder, the floating numbers, the reach preview and the recap panel.</summary>
    public static void AddToGameScene(SceneObject root, Place speedPlace, Place recapPlace)
    {
        var speed = new SceneObject("CombatSpeed").AddComponent<CombatSpeedController>();
        new SceneObject("FightRecorder").AddComponent<FightRecorder>();
        SpeedControl(root, speedPlace, speed);
        new SceneObject("ReachPreview").AddComponent<ReachPreview>();
        RecapPanel(root, recapPlace);
        // Last, so the numbers are drawn over the board and the bench.
        Ui.Node("FloatingNumbers", root, Place.Fill()).AddComponent<FloatingNumbers>();
    }

    /// <summary>Four buttons in a row; the chosen one is filled and outlined, the others quiet.</summary>
    public static SpeedControl SpeedControl(SceneObject root, Place place, CombatSpeedController speed)
    {
        var bar = Ui.Node(SpeedControlName, root, place);
        var control = bar.AddComponent<SpeedControl>();
        control.speed = speed;
        var size = place.Size;
        float width = (size.X - 3 * 10) / 4;
        string[] names = ["SpeedButton1", "SpeedButton2", "SpeedButton4", "PauseButton"];
        string[] captions = ["1×", "2×", "4×", "II"];
        for (int i = 0; i < 4; i++)
        {
            var button = Ui.Button(names[i], bar, Place.TopLeft(i * (width + 10), 0, width, size.Y), captions[i], Theme.BodySize, secondary: true);
            control.buttons[i] = button;
        }
        return control;
    }

    /// <summary>The recap panel over the top of the game screen, hidden until a won fight's next setup phase.</summary>
    static void RecapPanel(SceneObject root, Place place)
    {
        var panel = Ui.Panel(RecapPanelName, root, place).SceneObject;
        panel.GetComponent<Image>()!.RaycastTarget = true;
        Ui.Label("FightRecapTitle", panel, Place.TopLeft(30, 14, 700, 56), "Last fight", Theme.BodySize, Theme.Accent, TextAnchor.MiddleLeft);
        var close = Ui.Button(RecapCloseName, panel, Place.TopRight(16, 12, 150, 64), "Close", Theme.SmallSize, secondary: true);
        var cards = Ui.Node("FightRecapCards", panel, Place.TopLeft(20, 80, place.Size.X - 40, place.Size.Y - 96));
        var component = panel.AddComponent<FightRecapPanel>();
        component.Cards = cards;
        component.CloseButton = close;
        // The panel stays inactive in the hierarchy but its component runs from a holder that is always on.
        var holder = new SceneObject("FightRecapPanelDriver").AddComponent<FightRecapPanelDriver>();
        holder.panel = component;
        panel.SetActive(false);
    }

    /// <summary>The main menu's note of the last run: its furthest stage and its last fight, when the run ended in a loss.</summary>
    public static void AddToMainMenu(SceneObject root, Place place)
    {
        var fight = FightRecorder.LastFight;
        if (fight == null || fight.Winner != Teams.Enemy)
            return;
        var panel = Ui.Panel(MenuRecapName, root, place).SceneObject;
        Ui.Label("LastRunTitle", panel, Place.TopLeft(30, 12, place.Size.X - 60, 56),
            "Your last run reached stage " + FightRecorder.LastRunFurthestStage.ToString(CultureInfo.InvariantCulture),
            Theme.BodySize, Theme.Accent, TextAnchor.MiddleLeft);
        var cards = Ui.Node("LastRunCards", panel, Place.TopLeft(20, 76, place.Size.X - 40, place.Size.Y - 90));
        FillCards(cards, fight);
    }

    public const int MaxCards = 6;

    /// <summary>One card per player's unit that fought (the six that did most): picture, the three figures, a crown on the best.</summary>
    public static void FillCards(SceneObject cards, FightRecap fight)
    {
        for (int i = cards.ChildCount - 1; i >= 0; i--)
            SceneObject.Destroy(cards.GetChild(i));
        var units = fight.PlayerUnits.ToList();
        if (units.Count == 0)
        {
            Ui.Label("FightRecapEmpty", cards, Place.Fill(), "No cat of yours fought", Theme.SmallSize, Theme.MutedText);
            return;
        }
        if (units.Count > MaxCards)
            units = [.. units.OrderByDescending(u => u.Contribution).Take(MaxCards).OrderBy(units.IndexOf)];
        var best = fight.Best();
        var area = cards.GetComponent<RectTransform>()!.SizeDelta;
        float width = MathF.Min(150, (area.X - (MaxCards - 1) * 8) / MaxCards);
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            bool isBest = ReferenceEquals(unit, best);
            var card = Ui.Box("RecapCard" + (i + 1), cards, Place.TopLeft(i * (width + 8), 0, width, area.Y), Theme.PanelInset, cornerRadius: Theme.CellRadius);
            card.OutlineWidth = isBest ? 6 : Theme.OutlineWidth;
            card.OutlineColor = isBest ? Theme.Accent : Theme.PanelOutline;
            // The entry opens the card of its kind; a level mark shows from level 2.
            card.RaycastTarget = true;
            var template = Board.BoardController.Instance?.mobConfig?.FindTemplate(unit.MobId);
            if (template != null)
                card.SceneObject.AddComponent<UnitCardSource>().Unit = template;
            var picture = Ui.Box("RecapPicture", card.SceneObject, Place.Top(8, 78, 78), new Color(1, 1, 1, 1));
            picture.Sprite = unit.Picture;
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            if (template != null && UnitSheet.LevelOf(template) >= 2)
            {
                var stars = Ui.Node("RecapStars", card.SceneObject, Place.TopLeft(4, 60, 3 * 24, 24));
                LevelMark.AddStars(stars, Math.Min(UnitSheet.LevelOf(template), 3), 24);
            }
            if (isBest)
                Ui.Picture("RecapBest", card.SceneObject, Place.TopRight(4, 4, 44, 44), "sprites/icons/crown");
            Figure(card.SceneObject, 0, "sprites/icons/crossed-swords", unit.DamageDealt, "RecapDealt");
            Figure(card.SceneObject, 1, "sprites/icons/shield", unit.DamageTaken, "RecapTaken");
            Figure(card.SceneObject, 2, "sprites/icons/sparkling-heart", unit.HealthRestored, "RecapRestored");
        }
    }

    static void Figure(SceneObject card, int line, string icon, float value, string name)
    {
        float top = 92 + line * 40;
        Ui.Picture(name + "Icon", card, Place.TopLeft(10, top, 34, 34), icon);
        Ui.Label(name, card, Place.TopLeft(46, top - 4, 64, 42),
            ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture), Theme.SmallSize, Theme.TextColor, TextAnchor.MiddleLeft);
    }
}

/// <summary>The pace control's buttons: each sets its pace (the last one pauses and resumes); the chosen one stands out.</summary>
public class SpeedControl : Component
{
    public CombatSpeedController? speed;
    public Button?[] buttons = new Button?[4];

    protected override void OnStart()
    {
        if (speed == null)
            return;
        buttons[0]?.OnClick.AddListener(() => speed.SetSpeed(1));
        buttons[1]?.OnClick.AddListener(() => speed.SetSpeed(2));
        buttons[2]?.OnClick.AddListener(() => speed.SetSpeed(4));
        buttons[3]?.OnClick.AddListener(speed.TogglePause);
        speed.OnChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (speed != null)
            speed.OnChanged -= Refresh;
    }

    void Refresh()
    {
        if (speed == null)
            return;
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            var image = button != null ? button.GetComponent<Image>() : null;
            if (image == null)
                continue;
            bool chosen = i == 3 ? speed.IsPaused : !speed.IsPaused && CombatSpeedController.Speeds[i] == CombatSpeedController.ChosenSpeed;
            // Filled and outlined in white when chosen: told apart by more than the colour.
            image.Color = chosen ? Theme.PrimaryButton : Theme.SecondaryButton;
            image.OutlineWidth = chosen ? 6 : Theme.OutlineWidth;
            image.OutlineColor = chosen ? Theme.TextColor : new Color(1, 1, 1, 0.18f);
        }
    }
}

/// <summary>The recap panel over the top of the setup phase after a won fight; the close button or the start of a drag hides it.</summary>
public class FightRecapPanel : Component
{
    public SceneObject? Cards;
    public Button? CloseButton;

    protected override void OnCreate()
    {
        if (CloseButton != null)
            CloseButton.OnClick.AddListener(Hide);
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(FightRecap fight)
    {
        if (Cards != null)
            FightPanels.FillCards(Cards, fight);
        // Over the stage's offer, which opens as a modal card in the same moment.
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (SceneObject.ActiveSelf)
            SceneObject.SetActive(false);
    }
}

/// <summary>Opens the recap panel when a setup phase follows a won fight, and hides it when a drag starts or the fight begins.</summary>
public class FightRecapPanelDriver : Component, IUpdatable
{
    public FightRecapPanel? panel;
    FightRecap? shown;

    public void OnUpdate()
    {
        if (panel == null)
            return;
        var loop = CoreLoopController.Instance;
        var fight = FightRecorder.LastFight;
        bool setup = loop != null && loop.CurrentPhase == CoreLoopPhases.SetupPhase;
        if (setup && fight != null && !ReferenceEquals(fight, shown) && fight.Winner == Teams.Player
            && FightRecorder.Instance != null && ReferenceEquals(FightRecorder.Instance.Current, fight))
        {
            shown = fight;
            panel.Show(fight);
        }
        if (panel.IsShown && (!setup || AnyDragRunning()))
            panel.Hide();
    }

    // The registry keeps a finished drag's record (marked ended) until the pointer drags again.
    static bool AnyDragRunning()
    {
        foreach (var record in UIDrag.Dragging.Values)
            if (!record.OnEndDrag && record.Handle != null && record.Handle.IsBeingDragged)
                return true;
        return false;
    }
}

using System.Globalization;
using System.Numerics;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The card of one unit: its picture, name, side, class and what the class does in a fight, its level as
/// stars and its figures as the fight uses them (<see cref="UnitSheet"/>). It opens on any unit the player
/// points at, wherever it stands (an offer option, the bench, the board, the enemy's rows, the recap): a
/// finger or the mouse held still on it for <see cref="HoldSeconds"/>, the mouse resting on it for
/// <see cref="HoverSeconds"/>, or the mouse's right button. It closes on the release, when the pointer
/// leaves the unit, when a press lands anywhere else, and when a drag starts. It only looks: it takes no
/// pointer hits, and a held press that opened it sends no click, so it neither picks, selects nor drags.
/// It sits on its own canvas over everything, beside the unit and never over it, inside the window.
/// Its timing is the interface's (unscaled seconds): a paused or sped-up fight does not change it.
/// </summary>
public class UnitCard : Component, IUpdatable
{
    public const string CanvasName = "UnitCardCanvas";
    public const string PanelName = "UnitCardPanel";
    public const float HoldSeconds = 0.4f;
    public const float HoverSeconds = 0.3f;
    public const float Width = 720;
    public const float Height = 590;

    /// <summary>The band at the window's top that holds the stage and the countdown: the card keeps out of it when it can.</summary>
    public const float KeepClearTop = 250;

    /// <summary>Space kept between the card and the unit, and between the card and the window's edge.</summary>
    const float Gap = 16;

    enum Opening
    {
        None,
        Hold,
        Hover,
        Secondary,
    }

    public static UnitCard? Instance;

    /// <summary>The combat tick the attack pace is counted on, when no combat controller is there to ask.</summary>
    public float DefaultTick = 0.016f;

    readonly UnitSheet sheet = new();
    Canvas? canvas;
    SceneObject? panel;
    RectTransform? panelRect;
    Image? picture;
    Text? nameText, sideText, classText, behaviourText, levelText;
    Text? hitPointsText, damageText, paceText, reachText, defenceText, spellText;
    SceneObject? starRow;

    // What is shown: the element pointed at, the unit it stands for, and which pointer opened it how.
    SceneObject? shownOn;
    Mob? shownUnit;
    // The shown unit's id when the card opened: a unit destroyed and taken up again as a new one has a new id.
    int shownUnitId;

    bool ShowsItsUnit => shownUnit != null && shownUnit.InstanceId == shownUnitId;
    int ownerPointer;
    Opening opening;
    double openedAt;

    // The mouse's resting place: what it rests on and since when.
    SceneObject? restingOn;
    double restingSince;

    // A card closed while the mouse rests on its unit opens again only after the mouse has moved on.
    SceneObject? dismissedOn;

    /// <summary>The unit whose card is open, or none.</summary>
    public Mob? ShownUnit => IsOpen ? shownUnit : null;

    /// <summary>The element the open card describes (a unit, an offer option, a recap entry).</summary>
    public SceneObject? ShownOn => IsOpen ? shownOn : null;

    public bool IsOpen => panel != null && panel.ActiveSelf && ShowsItsUnit;

    /// <summary>The figures the card shows now.</summary>
    public UnitSheet Sheet => sheet;

    /// <summary>The card's panel, for layout checks.</summary>
    public SceneObject? Panel => panel;

    /// <summary>Adds the card to the active scene (over every other canvas).</summary>
    public static UnitCard AddToScene() => new SceneObject("UnitCard").AddComponent<UnitCard>();

    protected override void OnCreate()
    {
        if (Instance == null)
            Instance = this;
        canvas = Canvas.Create(CanvasName);
        canvas.SortingOrder = 50;
        Build(canvas.SceneObject);
        // The card is only to be seen: nothing on it ever stands between the pointer and what is under it.
        var group = canvas.SceneObject.AddComponent<InputGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        panel!.SetActive(false);
    }


    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    void Build(SceneObject root)
    {
        var card = Ui.Panel(PanelName, root, Place.TopLeft(0, 0, Width, Height));
        card.RaycastTarget = false;
        panel = card.SceneObject;
        panelRect = card.RectTransform;

        var frame = Ui.Box("UnitCardPictureBack", panel, Place.TopLeft(24, 24, 140, 140), Theme.PanelInset, cornerRadius: Theme.CellRadius);
        picture = Ui.Box("UnitCardPicture", frame.SceneObject, Place.Fill(10), Color.White);
        picture.PreserveAspect = true;

        nameText = Ui.Label("UnitCardName", panel, Place.TopLeft(184, 18, 516, 60), "", Theme.BodySize, Theme.TextColor, TextAnchor.MiddleLeft);
        sideText = Ui.Label("UnitCardSide", panel, Place.TopLeft(184, 74, 516, 48), "", Theme.SmallSize, Theme.MutedText, TextAnchor.MiddleLeft);
        starRow = Ui.Node("UnitCardStars", panel, Place.TopLeft(184, 124, 5 * 44, 44));
        LevelMark.AddStars(starRow, LevelMark.MaxStars, 44);
        levelText = Ui.Label("UnitCardLevel", panel, Place.TopLeft(420, 120, 280, 52), "", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft);

        classText = Ui.Label("UnitCardClass", panel, Place.TopLeft(24, 176, 672, 48), "", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft);
        behaviourText = Ui.Label("UnitCardBehaviour", panel, Place.TopLeft(24, 222, 672, 96), "", Theme.SmallSize, Theme.TextColor, TextAnchor.UpperLeft);

        const float figuresTop = 328;
        hitPointsText = Figure("UnitCardHitPoints", "sprites/icons/sparkling-heart", 0, figuresTop, 280);
        damageText = Figure("UnitCardDamage", "sprites/icons/crossed-swords", 1, figuresTop, 280);
        paceText = Figure("UnitCardPace", "sprites/icons/stopwatch", 0, figuresTop + 52, 280);
        reachText = Figure("UnitCardReach", "sprites/icons/bow", 1, figuresTop + 52, 280);
        defenceText = Figure("UnitCardDefence", "sprites/icons/shield", 0, figuresTop + 104, 616);
        Ui.Picture("UnitCardSpellIcon", panel, Place.TopLeft(24, figuresTop + 160, 44, 44), "sprites/icons/sparkles");
        spellText = Ui.Label("UnitCardSpell", panel, Place.TopLeft(80, figuresTop + 156, 620, 96), "", Theme.SmallSize, Theme.TextColor, TextAnchor.UpperLeft);
    }

    Text Figure(string name, string icon, int column, float top, float width)
    {
        float left = 24 + column * 340;
        Ui.Picture(name + "Icon", panel!, Place.TopLeft(left, top + 4, 44, 44), icon);
        return Ui.Label(name, panel!, Place.TopLeft(left + 56, top, width, 52), "", Theme.SmallSize, Theme.TextColor, TextAnchor.MiddleLeft);
    }

    // ---------------------------------------------------------------- following the pointers

    public void OnUpdate()
    {
        var events = EventSystem.Current;
        if (events == null)
            return;
        double now = GameTime.UnscaledNow;
        if (IsOpen && ShouldClose(events, now))
            Close();
        if (!IsOpen)
            TryOpen(events, now);
        if (IsOpen)
            FollowUnit();
    }

    bool ShouldClose(EventSystem events, double now)
    {
        if (!ShowsItsUnit || shownOn == null || !shownOn.ActiveInHierarchy)
            return true;
        var owner = events.GetPointer(ownerPointer);
        if (owner == null)
            return true;
        // Any other press (a tap elsewhere) closes it.
        for (int i = 0; i < events.PointerSlots; i++)
        {
            var other = events.PointerAt(i);
            if (other != null && other.IsPressed && other.PressTime > openedAt && (other.PointerId != ownerPointer || !ReferenceEquals(ElementUnder(other), shownOn)))
                return true;
        }
        if (owner.Dragging || owner.IsPastDragThreshold)
            return true;
        if (!ReferenceEquals(ElementUnder(owner), shownOn))
            return true;
        switch (opening)
        {
            case Opening.Hold when !owner.IsPressed:
                // A finger's card goes with the finger; the mouse goes on resting on the unit.
                if (ownerPointer != EventSystem.MousePointerId)
                    return true;
                opening = Opening.Hover;
                return false;
            case Opening.Secondary when !owner.SecondaryPressed:
                return true;
            default:
                return false;
        }
    }

    void TryOpen(EventSystem events, double now)
    {
        for (int i = 0; i < events.PointerSlots; i++)
        {
            var pointer = events.PointerAt(i);
            if (pointer == null || pointer.Dragging || pointer.IsPastDragThreshold)
                continue;
            var on = ElementUnder(pointer);
            bool mouse = pointer.PointerId == EventSystem.MousePointerId;
            if (mouse)
            {
                if (!ReferenceEquals(on, restingOn) || pointer.IsPressed)
                {
                    if (!ReferenceEquals(on, restingOn))
                        dismissedOn = null;
                    restingOn = on;
                    restingSince = now;
                }
            }
            if (on == null)
                continue;
            if (pointer.SecondaryPressed)
            {
                Open(on, pointer, Opening.Secondary, now);
                return;
            }
            if (pointer.IsPressed)
            {
                // Held still on the unit it was pressed on.
                if (now - pointer.PressTime >= HoldSeconds - 1e-6 && ReferenceEquals(ElementAt(pointer.RawPointerPress), on))
                {
                    Open(on, pointer, Opening.Hold, now);
                    // The release that ends the hold is not a tap: no pick, no selection.
                    pointer.EligibleForClick = false;
                    return;
                }
                continue;
            }
            if (mouse && now - restingSince >= HoverSeconds - 1e-6 && !ReferenceEquals(on, dismissedOn))
            {
                Open(on, pointer, Opening.Hover, now);
                return;
            }
        }
    }

    /// <summary>The element a pointer points at that stands for a unit, or none.</summary>
    SceneObject? ElementUnder(PointerEventData pointer) => ElementAt(pointer.PointerEnter);

    /// <summary>What the walk up from an element found: the nearest element that can stand for a unit, and how.</summary>
    enum HolderKind
    {
        None,
        Source,
        Unit,
        Holder,
    }

    struct FoundHolder
    {
        public SceneObject? Hit;
        public long Version;
        public SceneObject? Holder;
        public HolderKind Kind;
    }

    // The last two walks (the element under a pointer and the one it was pressed on): the card asks every frame, and
    // the answer up the parents only changes with the hierarchy.
    readonly FoundHolder[] walks = new FoundHolder[2];
    int nextWalk;

    /// <summary>
    /// From the front-most element under a pointer up through its parents: an element marked for a unit, a
    /// unit, or a board cell or bench slot with a unit on it (units fighting or waiting take no pointer hits,
    /// their cell or slot does).
    /// </summary>
    SceneObject? ElementAt(SceneObject? hit)
    {
        long version = SceneObject.HierarchyVersion;
        int at = ReferenceEquals(walks[0].Hit, hit) ? 0 : ReferenceEquals(walks[1].Hit, hit) ? 1 : -1;
        if (at < 0)
        {
            at = nextWalk;
            nextWalk ^= 1;
            walks[at].Hit = hit;
            walks[at].Version = version - 1;
        }
        ref var found = ref walks[at];
        if (found.Version != version)
        {
            found.Version = version;
            found.Kind = FindHolder(hit, out found.Holder);
        }
        // What the holder stands for is read every time: a marked element's unit and a cell's unit come and go.
        var o = found.Holder;
        return found.Kind switch
        {
            HolderKind.Source => o!.GetComponent<UnitCardSource>()?.Unit != null ? o : null,
            HolderKind.Unit => o,
            HolderKind.Holder => UnitInside(o!)?.SceneObject,
            _ => null,
        };
    }

    static HolderKind FindHolder(SceneObject? hit, out SceneObject? holder)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            holder = o;
            if (o.GetComponent<UnitCardSource>() != null)
                return HolderKind.Source;
            if (o.GetComponent<Mob>() != null)
                return HolderKind.Unit;
            if (o.GetComponent<CellBehaviour>() != null || o.GetComponent<UIMobInventoryDrop>() != null)
                return HolderKind.Holder;
        }
        holder = null;
        return HolderKind.None;
    }

    static Mob? UnitInside(SceneObject holder)
    {
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            if (child != null && child.ActiveSelf && child.GetComponent<Mob>() is { } mob)
                return mob;
        }
        return null;
    }

    static Mob? UnitOf(SceneObject on, out Teams side)
    {
        var source = on.GetComponent<UnitCardSource>();
        if (source != null)
        {
            side = source.Side;
            return source.Unit;
        }
        var mob = on.GetComponent<Mob>();
        side = mob != null && mob.Team == (int)Teams.Enemy ? Teams.Enemy : Teams.Player;
        return mob;
    }

    // ---------------------------------------------------------------- showing

    void Open(SceneObject on, PointerEventData pointer, Opening how, double now)
    {
        var unit = UnitOf(on, out var side);
        if (unit == null || panel == null)
            return;
        shownOn = on;
        shownUnit = unit;
        shownUnitId = unit.InstanceId;
        ownerPointer = pointer.PointerId;
        opening = how;
        openedAt = now;
        sheet.Read(unit, CombatTick());
        sheet.Team = side;
        Fill(unit);
        panel.SetActive(true);
        panel.SetAsLastSibling();
        FollowUnit();
    }

    /// <summary>Closes the card, if it is open.</summary>
    public void Close()
    {
        if (panel != null)
            panel.SetActive(false);
        if (ReferenceEquals(shownOn, restingOn))
            dismissedOn = shownOn;
        shownOn = null;
        shownUnit = null;
        opening = Opening.None;
    }

    void Fill(Mob unit)
    {
        var s = sheet;
        bool enemy = s.Team == Teams.Enemy;
        var view = unit.GetComponent<MobView>();
        picture!.Sprite = enemy ? view?.MobDown ?? unit.GetComponent<Image>()?.Sprite : view?.MobUp ?? unit.GetComponent<Image>()?.Sprite;
        nameText!.Value = s.Name;
        sideText!.Value = enemy ? "Enemy cat: it fights against you" : "Your cat";
        sideText.Color = enemy ? Theme.AccentWarm : Theme.MutedText;
        LevelMark.ShowStars(starRow!, Math.Clamp(s.Level, 1, LevelMark.MaxStars));
        classText!.Value = MobDraftPopup.ClassCaption(s.MobClass);
        behaviourText!.Value = s.Behaviour();
        var texts = TextsOf(s);
        levelText!.Value = texts.Level;
        hitPointsText!.Value = texts.HitPoints;
        damageText!.Value = texts.Damage;
        paceText!.Value = texts.Pace;
        reachText!.Value = texts.Reach;
        defenceText!.Value = texts.Defence;
        spellText!.Value = texts.Spell;
    }

    // What a sheet says, as the card's figures read it.
    readonly record struct Said(int Level, float HitPoints, float DamagePerHit, bool HitsAllInReach, float SecondsPerAttack, int Reach,
        float Defence, bool HasSpell, string SpellName, float HealPerCast, bool SpellHealsAllInReach, float SecondsPerCast)
    {
        public static Said Of(UnitSheet s) => new(s.Level, s.HitPoints, s.DamagePerHit, s.HitsAllInReach, s.SecondsPerAttack, s.Reach,
            s.Defence, s.HasSpell, s.SpellName, s.HealPerCast, s.SpellHealsAllInReach, s.SecondsPerCast);
    }

    sealed record FigureTexts(string Level, string HitPoints, string Damage, string Pace, string Reach, string Defence, string Spell);

    // The figures' texts of each sheet a card has shown (the templates' made with the card), so opening a card again
    // makes no text.
    static readonly Dictionary<Said, FigureTexts> figureTexts = [];

    static FigureTexts TextsOf(UnitSheet s)
    {
        var key = Said.Of(s);
        if (figureTexts.TryGetValue(key, out var texts))
            return texts;
        texts = new FigureTexts(
            "Level " + s.Level.ToString(CultureInfo.InvariantCulture),
            Whole(s.HitPoints) + " hit points",
            s.DamagePerHit > 0 ? Whole(s.DamagePerHit) + (s.HitsAllInReach ? " to all in reach" : " per hit") : "no attack",
            s.SecondsPerAttack > 0 ? Decimal(s.AttacksPerSecond) + " hits a second" : "no attack",
            "reach " + s.Reach.ToString(CultureInfo.InvariantCulture) + (s.Reach == 1 ? " cell" : " cells"),
            "defence " + Whole(s.Defence) + ": takes " + Whole(s.Defence) + " off every hit",
            SpellLine(s));
        figureTexts[key] = texts;
        return texts;
    }

    public bool TextsPrepared { get; private set; }

    /// <summary>Makes the figures' texts of every unit kind's card (a sheet of each template) now, not at its first card.</summary>
    public void PrepareTexts()
    {
        var templates = Board.BoardController.Instance?.mobConfig?.mobList;
        if (templates == null || TextsPrepared)
            return;
        TextsPrepared = true;
        var s = new UnitSheet();
        float tick = CombatTick();
        for (int i = 0; i < templates.Count; i++)
        {
            if (templates[i] is not { } template)
                continue;
            s.Read(template, tick);
            s.Team = Teams.Player;
            TextsOf(s);
        }
    }

    float CombatTick() => CombatController.Instance is { deltaTime: > 0 } combat ? combat.deltaTime : DefaultTick;

    /// <summary>What the spell does, how much and how often, in one line; "no spell" without one.</summary>
    public static string SpellLine(UnitSheet s)
    {
        if (!s.HasSpell)
            return "No spell";
        string who = s.SpellHealsAllInReach ? "every ally in reach" : "one ally in reach";
        string often = "every " + Decimal(s.SecondsPerCast) + " s";
        return s.SpellName + ": heals " + who + " by " + Whole(s.HealPerCast) + ", " + often;
    }

    static string Whole(float value) => UnitSheet.Whole(value);

    static string Decimal(float value) => UnitSheet.Decimal(value);

    /// <summary>
    /// Beside the unit, never over it, inside the canvas: above it when there is room (and the stage and the
    /// countdown stay in view), else below, else beside it; sideways it is kept inside the window.
    /// </summary>
    void FollowUnit()
    {
        if (panelRect == null || canvas == null || shownOn == null)
            return;
        var rect = shownOn.GetComponent<RectTransform>();
        if (rect == null)
            return;
        var screen = RectTransformUtility.ScreenRect(rect);
        var min = canvas.ScreenToCanvas(screen.Min);
        var max = canvas.ScreenToCanvas(screen.Max);
        var area = canvas.ReferenceResolution;
        var at = CardPlace(min, max, area, new Vector2(Width, Height), Gap);
        panelRect.AnchorMin = panelRect.AnchorMax = Vector2.Zero;
        panelRect.Pivot = Vector2.Zero;
        if (panelRect.AnchoredPosition != at)
            panelRect.AnchoredPosition = at;
    }

    /// <summary>The top left of a card of <paramref name="size"/> for a unit spanning <paramref name="min"/> to <paramref name="max"/> in an area.</summary>
    public static Vector2 CardPlace(Vector2 min, Vector2 max, Vector2 area, Vector2 size, float gap, float keepClearTop = KeepClearTop)
    {
        float centreX = Math.Clamp((min.X + max.X) / 2 - size.X / 2, gap, Math.Max(gap, area.X - gap - size.X));
        float above = min.Y - gap - size.Y;
        bool belowFits = max.Y + gap + size.Y <= area.Y - gap;
        if (above >= Math.Max(gap, keepClearTop) || (above >= gap && !belowFits))
            return new Vector2(centreX, above);
        if (belowFits)
            return new Vector2(centreX, max.Y + gap);
        float centreY = Math.Clamp((min.Y + max.Y) / 2 - size.Y / 2, gap, Math.Max(gap, area.Y - gap - size.Y));
        if (area.X - max.X - gap >= size.X + gap)
            return new Vector2(max.X + gap, centreY);
        return new Vector2(Math.Max(gap, min.X - gap - size.X), centreY);
    }
}

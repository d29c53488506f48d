using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The row of a recap's cards, one per player's unit that fought (the six that did most, in the fight's order):
/// picture, level stars from level 2, the three figures, and the crown and a thick outline on the best. The cards
/// are made at the first recap and filled again by every later one, so a won fight's recap makes nothing anew.
/// </summary>
public class RecapCards : Component
{
    const float Gap = 8;

    sealed class Card(Image box, UnitCardSource source, Image picture, SceneObject stars, SceneObject crown, Text dealt, Text taken, Text restored)
    {
        public readonly Image Box = box;
        public readonly UnitCardSource Source = source;
        public readonly Image Picture = picture;
        public readonly SceneObject Stars = stars;
        public readonly SceneObject Crown = crown;
        public readonly Text Dealt = dealt;
        public readonly Text Taken = taken;
        public readonly Text Restored = restored;
    }

    readonly Card[] cards = new Card[FightPanels.MaxCards];
    // Room for every unit of a full board.
    readonly List<UnitFigures> shown = new(36);
    SceneObject? empty;

    /// <summary>Makes the cards (hidden) if they are not made yet.</summary>
    public void Prepare()
    {
        if (empty == null)
            Build();
    }

    public void Fill(FightRecap fight)
    {
        Prepare();
        ChooseShown(fight);
        empty!.SetActive(shown.Count == 0);
        var best = fight.Best();
        var area = GetComponent<RectTransform>()!.SizeDelta;
        float width = CardWidth(area);
        // The row of cards in the middle of its area.
        float left = (area.X - (shown.Count * (width + Gap) - Gap)) / 2;
        for (int i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            bool used = i < shown.Count;
            card.Box.SceneObject.SetActive(used);
            if (used)
                Show(card, shown[i], ReferenceEquals(shown[i], best), Place.TopLeft(left + i * (width + Gap), 0, width, area.Y));
        }
        shown.Clear();
    }

    static float CardWidth(System.Numerics.Vector2 area) => MathF.Min(150, (area.X - (FightPanels.MaxCards - 1) * Gap) / FightPanels.MaxCards);

    // The player's units that fought; beyond six, the six that did most (the earlier of equals), still in the fight's order.
    void ChooseShown(FightRecap fight)
    {
        shown.Clear();
        foreach (var unit in fight.Units)
            if (unit.IsPlayersFighter)
                shown.Add(unit);
        while (shown.Count > FightPanels.MaxCards)
        {
            int least = shown.Count - 1;
            for (int i = shown.Count - 2; i >= 0; i--)
                if (shown[i].Contribution < shown[least].Contribution)
                    least = i;
            shown.RemoveAt(least);
        }
    }

    static void Show(Card card, UnitFigures unit, bool isBest, Place place)
    {
        place.ApplyTo(card.Box.SceneObject.GetComponent<RectTransform>()!);
        card.Box.OutlineWidth = isBest ? 6 : Theme.OutlineWidth;
        card.Box.OutlineColor = isBest ? Theme.Accent : Theme.PanelOutline;
        // The card opens the card of its kind; a level mark shows from level 2.
        var template = Board.BoardController.Instance?.mobConfig?.FindTemplate(unit.MobId);
        card.Source.Unit = template;
        card.Picture.Sprite = unit.Picture;
        int level = template != null ? UnitSheet.LevelOf(template) : 0;
        card.Stars.SetActive(level >= 2);
        if (level >= 2)
            LevelMark.ShowStars(card.Stars, Math.Min(level, 3));
        card.Crown.SetActive(isBest);
        card.Dealt.Value = FloatingNumbers.DamageText(unit.DamageDealt);
        card.Taken.Value = FloatingNumbers.DamageText(unit.DamageTaken);
        card.Restored.Value = FloatingNumbers.DamageText(unit.HealthRestored);
    }

    void Build()
    {
        empty = Ui.Label("FightRecapEmpty", SceneObject, Place.Fill(), "No cat of yours fought", Theme.SmallSize, Theme.MutedText).SceneObject;
        var area = GetComponent<RectTransform>()!.SizeDelta;
        float width = CardWidth(area);
        for (int i = 0; i < cards.Length; i++)
        {
            var box = Ui.Box("RecapCard" + (i + 1), SceneObject, Place.TopLeft(i * (width + Gap), 0, width, area.Y), Theme.PanelInset, cornerRadius: Theme.CellRadius);
            box.RaycastTarget = true;
            var source = box.SceneObject.AddComponent<UnitCardSource>();
            var picture = Ui.Box("RecapPicture", box.SceneObject, Place.Top(8, 78, 78), new Color(1, 1, 1, 1));
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            var stars = Ui.Node("RecapStars", box.SceneObject, Place.TopLeft(4, 60, 3 * 24, 24));
            LevelMark.AddStars(stars, 3, 24);
            var crown = Ui.Picture("RecapBest", box.SceneObject, Place.TopRight(4, 4, 44, 44), "sprites/icons/crown").SceneObject;
            cards[i] = new Card(box, source, picture, stars, crown,
                Figure(box.SceneObject, 0, "sprites/icons/crossed-swords", "RecapDealt"),
                Figure(box.SceneObject, 1, "sprites/icons/shield", "RecapTaken"),
                Figure(box.SceneObject, 2, "sprites/icons/sparkling-heart", "RecapRestored"));
            box.SceneObject.SetActive(false);
        }
    }

    static Text Figure(SceneObject card, int line, string icon, string name)
    {
        float top = 92 + line * 40;
        Ui.Picture(name + "Icon", card, Place.TopLeft(10, top, 34, 34), icon);
        return Ui.Label(name, card, Place.TopLeft(46, top - 3, 64, 40), "0", Theme.SmallSize, Theme.TextColor, TextAnchor.MiddleLeft);
    }
}

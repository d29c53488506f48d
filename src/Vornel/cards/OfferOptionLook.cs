using System.Globalization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// What an offer option tells before it is picked, under its class icon and class name: the cat's name,
/// its level as stars, and three key figures (hit points, damage per hit or heal per cast, reach). The
/// option also opens the cat's unit card.
/// </summary>
public static class OfferOptionLook
{
    public const string NameLabel = "OptionName";
    public const string StarsRow = "OptionStars";
    public const string HitPointsLabel = "OptionHitPoints";
    public const string PowerLabel = "OptionPower";
    public const string PowerIcon = "OptionPowerIcon";
    public const string ReachLabel = "OptionReach";

    const float StarSize = 36;

    /// <summary>Adds the name, stars and figures to an option of the offer's template (300 wide, figures from <paramref name="top"/> down).</summary>
    public static void AddTo(SceneObject option, float width, float top)
    {
        option.AddComponent<UnitCardSource>();
        Ui.Label(NameLabel, option, Place.Top(top, width - 20, 50), "", Theme.SmallSize);
        var stars = Ui.Node(StarsRow, option, Place.Top(top + 54, LevelMark.MaxStars * StarSize, StarSize));
        LevelMark.AddStars(stars, LevelMark.MaxStars, StarSize);
        float row = top + 100;
        float half = (width - 20) / 2;
        Figure(option, "OptionHitPointsIcon", HitPointsLabel, "sprites/icons/sparkling-heart", 14, row, half);
        Figure(option, PowerIcon, PowerLabel, "sprites/icons/crossed-swords", 14 + half, row, half);
        Figure(option, "OptionReachIcon", ReachLabel, "sprites/icons/bow", 14, row + 50, width - 28);
    }

    static void Figure(SceneObject option, string iconName, string labelName, string icon, float left, float top, float width)
    {
        Ui.Picture(iconName, option, Place.TopLeft(left, top + 4, 38, 38), icon);
        Ui.Label(labelName, option, Place.TopLeft(left + 44, top, width - 44, 46), "", Theme.SmallSize, Theme.TextColor, TextAnchor.MiddleLeft);
    }

    /// <summary>Shows a template on an option made by <see cref="AddTo"/>; an option without them is left as it is.</summary>
    public static void Show(SceneObject option, Mob mob)
    {
        var source = option.GetComponent<UnitCardSource>();
        if (source != null)
        {
            source.Unit = mob;
            source.Side = Teams.Player;
        }
        var sheet = UnitSheet.Of(mob, 0.016f);
        SetText(option, NameLabel, sheet.Name);
        if (option.Find(StarsRow) is { } stars)
            LevelMark.ShowStars(stars, Math.Clamp(sheet.Level, 1, LevelMark.MaxStars));
        SetText(option, HitPointsLabel, Whole(sheet.HitPoints));
        bool heals = sheet.HasSpell;
        SetText(option, PowerLabel, heals ? "+" + Whole(sheet.HealPerCast) : Whole(sheet.DamagePerHit));
        if (option.Find(PowerIcon)?.GetComponent<Image>() is { } icon)
            icon.SetSprite(heals ? "sprites/icons/sparkles" : "sprites/icons/crossed-swords");
        SetText(option, ReachLabel, "reach " + sheet.Reach.ToString(CultureInfo.InvariantCulture));
    }

    static void SetText(SceneObject option, string name, string value)
    {
        if (option.Find(name)?.GetComponent<Text>() is { } text)
            text.Value = value;
    }

    static string Whole(float value) => UnitSheet.Whole(value);
}

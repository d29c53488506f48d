using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Tells the sides apart by shape as well as by colour: a paw badge on the player's units and a skull badge
/// on the enemy's, and life bars with round ends for the player and square ends, set a little higher, for
/// the enemy.
/// </summary>
public static class SideBadge
{
    public const string BadgeName = "SideBadge";
    public const string PlayerPicture = "sprites/icons/paw-prints";
    public const string EnemyPicture = "sprites/icons/skull";

    const float BadgeSize = 40;
    const float PlayerBarCap = 8;

    /// <summary>Adds the badge to a unit template: a round disc with the side's picture at the unit's lower left.</summary>
    public static void AddTo(SceneObject unit)
    {
        var badge = new SceneObject(BadgeName, unit);
        var rect = badge.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(BadgeSize, BadgeSize);
        rect.AnchoredPosition = new Vector2(-4, 2);
        var disc = badge.AddComponent<Image>();
        disc.CornerRadius = BadgeSize / 2;
        disc.OutlineWidth = 2.5f;
        disc.OutlineColor = Theme.TextColor;
        disc.RaycastTarget = false;
        var icon = new SceneObject("Icon", badge);
        var iconRect = icon.AddComponent<RectTransform>();
        iconRect.Stretch();
        iconRect.SizeDelta = new Vector2(-10, -10);
        var image = icon.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }

    /// <summary>Gives a unit its side's badge and life bar shape.</summary>
    public static void Apply(SceneObject unit, Teams side)
    {
        bool player = side == Teams.Player;
        var badge = unit.Find(BadgeName);
        if (badge != null)
        {
            var disc = badge.GetComponent<Image>();
            if (disc != null)
                disc.Color = player ? Theme.PlayerBadge : Theme.EnemyBadge;
            var icon = badge.Find("Icon")?.GetComponent<Image>();
            if (icon != null)
                icon.Sprite = Resources.LoadPicture(player ? PlayerPicture : EnemyPicture);
        }
        var bar = unit.Find(MobTemplateBuilder.LifeBarName);
        if (bar == null)
            return;
        var back = bar.GetComponent<Image>();
        if (back != null)
            back.CornerRadius = player ? PlayerBarCap : 0;
        var fill = bar.GetComponent<Slider>()?.FillImage;
        if (fill != null)
            fill.CornerRadius = player ? PlayerBarCap : 0;
        var barRect = bar.GetComponent<RectTransform>();
        if (barRect != null)
            barRect.AnchoredPosition = new Vector2(0, player ? 0 : -10);
    }
}

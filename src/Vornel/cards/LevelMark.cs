using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Shows a unit's level by shape, not by colour alone: one star per level on a dark strip at the unit's lower
/// right (the side badge holds the lower left), and from level 2 a gold frame around the unit, thicker from level 3.
/// </summary>
public static class LevelMark
{
    public const string StarsName = "LevelStars";
    public const string FrameName = "LevelFrame";
    public const string StarPicture = "sprites/icons/star";
    public const int MaxStars = 5;

    static readonly Color StripColor = new(0.05f, 0.05f, 0.12f, 0.78f);

    /// <summary>Adds the marks of <paramref name="level"/> to a unit (or unit template) of 100 × 100 units.</summary>
    public static void AddTo(SceneObject unit, int level, float starSize = 26)
    {
        int stars = Math.Clamp(level, 1, MaxStars);
        if (level >= 2)
        {
            var frame = new SceneObject(FrameName, unit);
            var frameRect = frame.AddComponent<RectTransform>();
            frameRect.Stretch();
            frameRect.SizeDelta = new Vector2(4, 4);
            var ring = frame.AddComponent<Image>();
            ring.Color = new Color(Theme.Accent.R, Theme.Accent.G, Theme.Accent.B, 0.22f);
            ring.CornerRadius = 22;
            ring.OutlineWidth = level >= 3 ? 10 : 6;
            ring.OutlineColor = Theme.Accent;
            ring.RaycastTarget = false;
            frame.SetAsFirstSibling();
        }
        var strip = new SceneObject(StarsName, unit);
        var rect = strip.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.SizeDelta = new Vector2(stars * starSize + 6, starSize + 4);
        rect.AnchoredPosition = new Vector2(4, 2);
        var back = strip.AddComponent<Image>();
        back.Color = StripColor;
        back.CornerRadius = (starSize + 4) / 2;
        back.RaycastTarget = false;
        AddStars(strip, stars, starSize, 3);
    }

    /// <summary>A row of <paramref name="count"/> stars inside <paramref name="parent"/>, from its left edge.</summary>
    public static void AddStars(SceneObject parent, int count, float size, float left = 0)
    {
        for (int i = 0; i < count; i++)
        {
            var star = new SceneObject("Star" + (i + 1), parent);
            var r = star.AddComponent<RectTransform>();
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 0.5f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.SizeDelta = new Vector2(size, size);
            r.AnchoredPosition = new Vector2(left + i * size, 0);
            var image = star.AddComponent<Image>();
            image.SetSprite(StarPicture);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
    }

    /// <summary>Shows the first <paramref name="count"/> of a row made by <see cref="AddStars"/> and hides the rest.</summary>
    public static void ShowStars(SceneObject row, int count)
    {
        for (int i = 0; i < row.ChildCount; i++)
        {
            var star = row.GetChild(i);
            if (star != null)
                star.SetActive(i < count);
        }
    }

    /// <summary>The number of stars a unit shows (for tests): 0 when it has no marks.</summary>
    public static int StarsOn(SceneObject unit)
    {
        var strip = unit.Find(StarsName);
        if (strip == null || !strip.ActiveSelf)
            return 0;
        int n = 0;
        for (int i = 0; i < strip.ChildCount; i++)
            if (strip.GetChild(i) is { } star && star.ActiveSelf)
                n++;
        return n;
    }
}

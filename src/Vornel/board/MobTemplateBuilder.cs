using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Turns an authored unit record into an engine template: a layout rectangle with the unit's picture,
/// an input group, the unit, its view and hit-effect controller, its drag handle, a life bar and a hit-effect child.
/// Instantiating the template gives an independent unit.
/// </summary>
public static class MobTemplateBuilder
{
    public const string LifeBarName = "LifeBar";
    public const string HitEffectName = "HitVFX";
    public const string HitEffectPicture = "sprites/effects/ground-ring";

    public static Mob Build(MobRecord record)
    {
        var root = SceneObject.CreateTemplate(string.IsNullOrEmpty(record.name) ? "Mob" : record.name);
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100, 100);
        var image = root.AddComponent<Image>();
        image.Sprite = record.MobUp;
        root.AddComponent<InputGroup>();
        // The unit before its view: the view reads the hit points the unit has just filled.
        var mob = root.AddComponent<Mob>();
        var view = root.AddComponent<MobView>();
        var vfx = root.AddComponent<VFXController>();
        // Refused drops slide the unit home; no drag copy is used.
        root.AddComponent<UIMobInventoryDrag>().ReturnWillBeAnimated = true;

        var bar = new SceneObject(LifeBarName, root);
        var barRect = bar.AddComponent<RectTransform>();
        // Above the head (y grows downwards): a bar below the feet would hide under the next row's cells.
        barRect.AnchorMin = new Vector2(0.1f, 0f);
        barRect.AnchorMax = new Vector2(0.9f, 0f);
        barRect.SizeDelta = new Vector2(0, 16);
        barRect.Pivot = new Vector2(0.5f, 0f);
        var background = bar.AddComponent<Image>();
        background.Color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        background.RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        var fill = new SceneObject("Fill", bar);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.SizeDelta = Vector2.Zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.RaycastTarget = false;
        slider.FillRect = fillRect;

        // The hit effect is a ring at the unit's feet: it goes out when the unit is hit and comes back when it recovers.
        var hit = new SceneObject(HitEffectName, root);
        var hitRect = hit.AddComponent<RectTransform>();
        hitRect.AnchorMin = hitRect.AnchorMax = new Vector2(0.5f, 1f);
        hitRect.Pivot = new Vector2(0.5f, 0.5f);
        hitRect.SizeDelta = new Vector2(96, 30);
        hitRect.AnchoredPosition = new Vector2(0, -8);
        var hitImage = hit.AddComponent<Image>();
        hitImage.RaycastTarget = false;
        hitImage.Color = new Color(1f, 1f, 1f, 0.75f);
        hitImage.Sprite = Resources.LoadPicture(HitEffectPicture);

        SideBadge.AddTo(root);
        LevelMark.AddTo(root, LevelOf(record));

        vfx.HitVFX = hit;
        view.vfxController = vfx;
        view.MobUp = record.MobUp;
        view.MobDown = record.MobDown;

        mob.id = record.id;
        mob.MobClass = record.MobClass;
        mob.AttributeSystem.Attributes = [.. record.attributes];
        mob.SpellSystem.LearnedSpells = [.. record.spells];
        mob.CombatSystem.SetStartsAttacking(record.isAttacking);
        return mob;
    }

    static int LevelOf(MobRecord record)
    {
        foreach (var attribute in record.attributes)
            if (attribute?.AttributeInfo?.Name == AttributeName.Level)
                return (int)attribute.Flat;
        return 1;
    }
}

using Vornel.Platform;

namespace Vornel;

/// <summary>Turns an authored unit record into an engine template that instantiates into an independent unit.</summary>
public static class MobTemplateBuilder
{
    public const string HitEffectName = "HitVFX";

    public static Mob Build(MobRecord record)
    {
        var root = SceneObject.CreateTemplate(string.IsNullOrEmpty(record.name) ? "Mob" : record.name);
        root.AddComponent<InputGroup>();
        var mob = root.AddComponent<Mob>();
        var view = root.AddComponent<MobView>();
        var vfx = root.AddComponent<VFXController>();

        var hit = new SceneObject(HitEffectName, root);
        vfx.HitVFX = hit;
        view.vfxController = vfx;

        mob.id = record.id;
        mob.MobClass = record.MobClass;
        mob.AttributeSystem.Attributes = [.. record.attributes];
        mob.SpellSystem.LearnedSpells = [.. record.spells];
        mob.CombatSystem.SetStartsAttacking(record.isAttacking);
        return mob;
    }
}

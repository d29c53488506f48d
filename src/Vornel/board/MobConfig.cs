using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The unit list ("Configs/MobListConfig"): plain unit records and the class icons, checked as the list
/// loads. The engine templates made from the records come from <see cref="UnitTemplates"/>.
/// </summary>
public class MobConfig : DataAsset
{
    /// <summary>The authored records, as stored.</summary>
    public List<MobRecord> mobs = [];

    public List<ClassEntry> mobClasses = [];

    /// <summary>The Flat of a template's Level, or null when it has none; quiet, since the load check reports it once.</summary>
    internal static float? LevelOf(Entity mob) => mob.AttributeSystem.FindAttribute(AttributeName.Level)?.Flat;

    protected override void OnLoaded() => Validate();

    /// <summary>Checks the unit list; every broken condition gets an error line naming the asset.</summary>
    public bool Validate()
    {
        bool ok = true;
        var ids = new HashSet<int>();
        for (int i = 0; i < mobs.Count; i++)
        {
            var record = mobs[i];
            if (record == null)
            {
                Error("record " + i + " is empty (null)");
                ok = false;
                continue;
            }
            if (record.Level == null)
            {
                Error("unit \"" + record.name + "\" (id " + record.id + ") has no Level attribute; it is never drawn as an enemy");
                ok = false;
            }
            if (record.id == 0)
            {
                Error("unit \"" + record.name + "\" has id 0, which marks an empty cell; it cannot be restored from a snapshot");
                ok = false;
            }
            else if (!ids.Add(record.id))
            {
                Error("unit id " + record.id + " is used twice; the snapshot restore always finds the first");
                ok = false;
            }
            foreach (var name in RequiredStats)
            {
                if (record.FindStat(name) == null)
                {
                    Error("unit \"" + record.name + "\" (id " + record.id + ") has no " + name + " attribute");
                    ok = false;
                }
            }
            foreach (var attribute in record.attributes)
            {
                if (attribute?.AttributeInfo == null)
                {
                    Error("unit \"" + record.name + "\" (id " + record.id + ") has an attribute without configuration");
                    ok = false;
                }
            }
        }
        return ok;
    }

    static readonly AttributeName[] RequiredStats =
        [AttributeName.HitPoints, AttributeName.Damage, AttributeName.Defense, AttributeName.Range, AttributeName.AttackSpeed, AttributeName.AreaOfEffect];

    void Error(string what) => Log.Error("[MobConfig:Validate] -> " + (ResourcePath ?? "unit list") + ": " + what, this);
}

/// <summary>One authored unit kind, as stored in the unit list.</summary>
public class MobRecord
{
    public int id;

    /// <summary>The object name of every unit of this kind (shown in the log lines).</summary>
    public string name = "Mob";

    public MobClass MobClass;

    public List<Attribute> attributes = [];

    /// <summary>Learned spells, by resource path.</summary>
    public List<Spell> spells = [];

    public bool isAttacking;

    /// <summary>Picture of a player's unit.</summary>
    public Picture? MobUp;

    /// <summary>Picture of an enemy unit.</summary>
    public Picture? MobDown;

    /// <summary>The record's attribute of a stat, found as a unit's set finds it (the last one of that stat), or null.</summary>
    public Attribute? FindStat(AttributeName stat)
    {
        Attribute? found = null;
        foreach (var attribute in attributes)
            if (attribute?.AttributeInfo != null && attribute.AttributeInfo.Name == stat)
                found = attribute;
        return found;
    }

    /// <summary>The Flat of the record's Level, or null when it has none.</summary>
    public float? Level => FindStat(AttributeName.Level)?.Flat;
}

/// <summary>The icon of one unit class.</summary>
public class ClassEntry
{
    public MobClass mobClass;
    public Picture? classSprite;
}

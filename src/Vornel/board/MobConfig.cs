using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The unit list ("Configs/MobListConfig"): plain unit records and the class icons, checked as the list
/// loads, and <see cref="mobList"/>, the unit templates made from the records on first use.
/// </summary>
public class MobConfig : DataAsset, IContentRules
{
    /// <summary>The authored records, as stored.</summary>
    public List<MobRecord> mobs = [];

    public List<ClassEntry> mobClasses = [];

    /// <summary>
    /// The unit templates, one per record in authored order, built from the records the first time a scene
    /// asks (templates live outside every scene, so they outlast scene changes; each engine builds its own).
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public IReadOnlyList<Mob> mobList => UnitTemplates.Of(this);

    /// <summary>The first template of <see cref="mobList"/> with a unit kind id, or none.</summary>
    public Mob? FindTemplate(int id)
    {
        // By index: the list is read through its interface, whose enumerator is an object.
        var list = mobList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == id)
                return list[i];
        return null;
    }

    /// <summary>The Flat of a template's Level, or null when it has none; quiet, since the load check reports it once.</summary>
    internal static float? LevelOf(Entity mob) => mob.AttributeSystem.FindAttribute(AttributeName.Level)?.Flat;

    /// <summary>The unit list's rules as it loads: at least one unit, ids unique; each record checks itself.</summary>
    void IContentRules.CheckContent(ContentCheck check, string path)
    {
        if (mobs.Count == 0)
            check.Fault(path + ".mobs", "must hold at least one unit");
        var ids = new Dictionary<int, int>();
        for (int i = 0; i < mobs.Count; i++)
        {
            var record = mobs[i];
            if (record == null)
                continue;
            if (record.id != 0 && !ids.TryAdd(record.id, i))
                check.Fault(path + ".mobs[" + i + "].id", "unit id " + record.id + " is already used by $.mobs[" + ids[record.id] + "]; ids must be unique");
        }
    }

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
public class MobRecord : IContentRules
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

    /// <summary>A unit kind's rules: an id, a name, every fighting stat once, a Level of 1 to 4, hit points ≥ 1, values inside their stat's bounds.</summary>
    void IContentRules.CheckContent(ContentCheck check, string path)
    {
        if (id <= 0)
            check.Fault(path + ".id", "must be a whole number ≥ 1 (0 marks an empty cell), not " + id);
        if (string.IsNullOrWhiteSpace(name))
            check.Fault(path + ".name", "must not be empty");
        var seen = new Dictionary<AttributeName, int>();
        for (int i = 0; i < attributes.Count; i++)
        {
            var attribute = attributes[i];
            var config = attribute?.AttributeInfo;
            if (config == null)
                continue;
            var at = path + ".attributes[" + i + "]";
            if (!seen.TryAdd(config.Name, i))
                check.Fault(at + ".AttributeInfo", config.Name + " is already given at attributes[" + seen[config.Name] + "]; a unit has each stat once");
            if (config.HasFlags || !float.IsFinite(attribute!.Flat))
                continue;
            var bounds = config.MinMaxValue;
            if (config.Name == AttributeName.HitPoints && !(attribute.Flat >= 1))
                check.Fault(at + ".Flat", "hit points must be a finite number ≥ 1, not " + attribute.Flat);
            else if (config.Name == AttributeName.Level && attribute.Flat is not (1f or 2f or 3f or 4f))
                check.Fault(at + ".Flat", "a level must be 1, 2, 3 or 4, not " + attribute.Flat);
            else if (attribute.Flat < bounds.X || attribute.Flat > bounds.Y)
                check.Fault(at + ".Flat", config.Name + " must be between " + bounds.X + " and " + bounds.Y + ", not " + attribute.Flat);
        }
        foreach (var stat in RequiredStats)
            if (!seen.ContainsKey(stat))
                check.Fault(path + ".attributes", "must hold a " + stat + " attribute");
    }

    internal static readonly AttributeName[] RequiredStats =
        [AttributeName.HitPoints, AttributeName.Damage, AttributeName.Defense, AttributeName.Range, AttributeName.AttackSpeed, AttributeName.AreaOfEffect, AttributeName.Level];
}

/// <summary>The icon of one unit class.</summary>
public class ClassEntry
{
    public MobClass mobClass;
    public Picture? classSprite;
}

using System.Text.Json.Serialization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The unit list ("Configs/MobListConfig"): the authored unit records become engine templates when
/// the asset loads, so <see cref="mobList"/> holds <see cref="Mob"/> templates ready to copy.
/// </summary>
public class MobConfig : DataAsset, IJsonOnDeserialized
{
    /// <summary>The authored records, as stored.</summary>
    public List<MobRecord> mobs = [];

    public List<ClassEntry> mobClasses = [];

    /// <summary>Every unit kind of the game, as templates, in authored order.</summary>
    [JsonIgnore]
    public List<Mob> mobList = [];

    void IJsonOnDeserialized.OnDeserialized()
    {
        mobList = [];
        foreach (var record in mobs)
            if (record != null)
                mobList.Add(MobTemplateBuilder.Build(record));
    }

    /// <summary>The first template with a unit kind id, or none.</summary>
    public Mob? FindTemplate(int id)
    {
        foreach (var template in mobList)
            if (template.id == id)
                return template;
        return null;
    }

    /// <summary>The Flat of a template's Level, or null when it has none; quiet, since the load check reports it once.</summary>
    internal static float? LevelOf(Entity mob) => mob.AttributeSystem.FindAttribute(AttributeName.Level)?.Flat;

    /// <summary>Checks the unit list; every broken condition gets an error line naming the asset.</summary>
    public bool Validate()
    {
        bool ok = true;
        var ids = new HashSet<int>();
        foreach (var template in mobList)
        {
            if (LevelOf(template) == null)
            {
                Error("unit \"" + template.Name + "\" (id " + template.id + ") has no Level attribute; it is never drawn as an enemy");
                ok = false;
            }
            if (template.id == 0)
            {
                Error("unit \"" + template.Name + "\" has id 0, which marks an empty cell; it cannot be restored from a snapshot");
                ok = false;
            }
            else if (!ids.Add(template.id))
            {
                Error("unit id " + template.id + " is used twice; the snapshot restore always finds the first");
                ok = false;
            }
            foreach (var name in RequiredStats)
            {
                if (template.AttributeSystem.FindAttribute(name) == null)
                {
                    Error("unit \"" + template.Name + "\" (id " + template.id + ") has no " + name + " attribute");
                    ok = false;
                }
            }
            foreach (var attribute in template.AttributeSystem.Attributes)
            {
                if (attribute.AttributeInfo == null)
                {
                    Error("unit \"" + template.Name + "\" (id " + template.id + ") has an attribute without configuration");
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
}

/// <summary>The icon of one unit class.</summary>
public class ClassEntry
{
    public MobClass mobClass;
    public Picture? classSprite;
}

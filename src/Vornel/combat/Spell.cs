using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

public enum SpellEffect
{
    Damage = 0,
    Heal = 1,
    ApplyAura = 2,
    RemoveAura = 3,
}

/// <summary>A spell asset: a name, its own stats and an effect. Of the effects only healing does something.</summary>
public class Spell : DataAsset, IContentRules
{
    public string Name = "";
    public AttributeSystem AttributeSystem = new();

    /// <summary>What the spell does; a spell file must say it.</summary>
    [JsonRequired]
    public SpellEffect Effect;

    /// <summary>A spell's rules: a name, and a heal carries its amount and reach.</summary>
    void IContentRules.CheckContent(ContentCheck check, string path)
    {
        if (string.IsNullOrWhiteSpace(Name))
            check.Fault(path + ".Name", "must not be empty");
        var attributes = AttributeSystem?.Attributes;
        if (Effect != SpellEffect.Heal || attributes == null)
            return;
        foreach (var stat in (ReadOnlySpan<AttributeName>)[AttributeName.Heal, AttributeName.Range])
            if (!attributes.Exists(a => a?.AttributeInfo?.Name == stat))
                check.Fault(path + ".AttributeSystem.Attributes", "a Heal spell must hold a " + stat + " attribute");
    }

    // The affected list is reused between casts; a cast keeps nothing else in the asset.
    [JsonIgnore]
    List<Entity>? affectedScratch;
    const int MostUnitsInReach = 36;

    /// <summary>Makes the area heal's list now (with the unit that knows the spell), not at its first cast.</summary>
    internal void PrepareCasts()
    {
        if (Effect == SpellEffect.Heal && AttributeSystem.FindAttribute(AttributeName.AreaOfEffect) != null)
            affectedScratch ??= new List<Entity>(MostUnitsInReach);
    }

    [MethodImpl(HotCode.Optimised)]
    public void ResolveSpell(Entity source, Entity target)
    {
        // A single-target spell has no area and says so on every cast; the log folds the repeats.
        var aoe = AttributeSystem.GetAttributeByID(AttributeName.AreaOfEffect);
        var range = AttributeSystem.GetAttributeByID(AttributeName.Range);
        bool selfCast = ReferenceEquals(source, target);
        if (range == null && !selfCast)
        {
            Log.Error("[Spell:ResolveSpell] - Spell must have range attribute", this);
            return;
        }
        var board = BoardController.Instance;
        if (!selfCast && (board == null || !board.IsEntityInRange(source, target)))
            return;
        if (Effect != SpellEffect.Heal)
            return;

        if (aoe == null)
        {
            if (target != null && target.Team == source.Team)
                DoHeal(source, target);
            return;
        }
        if (board == null)
            return;
        var affected = affectedScratch ??= new List<Entity>(MostUnitsInReach);
        affected.Clear();
        board.GetEntitiesOnRange(source, affected);
        for (int i = 0; i < affected.Count; i++)
        {
            var entity = affected[i];
            if (entity != null && entity.Team == source.Team)
                DoHeal(source, entity);
        }
        affected.Clear();
    }

    void DoHeal(Entity source, Entity target)
    {
        var heal = AttributeSystem.GetAttributeByID(AttributeName.Heal);
        if (heal == null)
        {
            Log.Error("[Spell:ResolveSpell] - Heal spell must have heal attribute", this);
            return;
        }
        float amount = heal.Value;
        var spellPower = AttributeSystem.GetAttributeByID(AttributeName.SpellPower);
        if (spellPower != null)
            amount *= spellPower.Value;
        target.AttributeSystem.GetAttributeByID(AttributeName.HitPoints)?.CapacityAdd(amount);
    }

    /// <summary>A copy of the asset with its own copy of the attribute set, for learning at run time.</summary>
    internal Spell CopyForLearning()
    {
        var copy = (Spell)MemberwiseClone();
        copy.affectedScratch = null;
        copy.AttributeSystem = new AttributeSystem();
        foreach (var attribute in AttributeSystem.Attributes)
            copy.AttributeSystem.Attributes.Add(AttributeCopy.Of(attribute));
        return copy;
    }
}

namespace Vornel;

public delegate void OnSpellCastEventHandler(Spell spell, Entity target);

/// <summary>The spells a unit knows, their casting and their cooldowns.</summary>
public class SpellSystem
{
    Entity Parent = null!;
    AttributeSystem attributeSystem = null!;
#pragma warning disable CS0169 // declared for the caster's target chooser; no rule reads it yet
    TargetSystem? targetSystem;
#pragma warning restore CS0169
    public List<Spell> LearnedSpells = [];
    public Dictionary<Spell, float> SpellCooldowns = [];

    public event OnSpellCastEventHandler? OnSpellCast;

    // Cooldowns to drop after a pass; kept to avoid allocating every tick.
    [Vornel.Platform.NotCopied]
    List<Spell>? expired;

    public void Init(Entity parent, AttributeSystem attributeSystem)
    {
        Parent = parent;
        this.attributeSystem = attributeSystem;
    }

    public void LearnSpell(Spell spell)
    {
        if (spell == null || LearnedSpells.Contains(spell))
            return;
        LearnedSpells.Add(spell.CopyForLearning());
    }

    public void Unlearn(Spell spell) => LearnedSpells.RemoveAll(s => s.Name == spell.Name);

    Spell? FindLearned(Spell spell)
    {
        foreach (var learned in LearnedSpells)
            if (string.Equals(learned.Name, spell.Name, StringComparison.Ordinal))
                return learned;
        return null;
    }

    public bool CanCastSpell(Spell spell)
    {
        var learned = FindLearned(spell);
        return learned != null && !SpellCooldowns.ContainsKey(learned);
    }

    public void Cast(Spell spell, Entity target)
    {
        var learned = FindLearned(spell);
        if (learned == null || SpellCooldowns.ContainsKey(learned))
            return;
        learned.ResolveSpell(Parent, target);
        var cooldown = attributeSystem.GetAttributeByID(AttributeName.Cooldown);
        if (cooldown != null)
            SpellCooldowns[learned] = cooldown.Value;
        OnSpellCast?.Invoke(spell, target);
    }

    public void Update(float time, float deltaTime) => SpellCooldownLoop(time, deltaTime);

    void SpellCooldownLoop(float time, float deltaTime)
    {
        if (SpellCooldowns.Count == 0)
            return;
        var done = expired ??= [];
        done.Clear();
        // Lower every entry first, then drop the finished ones.
        foreach (var spell in LearnedSpellsOnCooldown())
        {
            float left = SpellCooldowns[spell] - deltaTime;
            SpellCooldowns[spell] = left;
            if (left <= 0)
                done.Add(spell);
        }
        foreach (var spell in done)
            SpellCooldowns.Remove(spell);
        done.Clear();
    }

    // Keys are copied out first, since entries are written while walking.
    IEnumerable<Spell> LearnedSpellsOnCooldown()
    {
        var keys = keysScratch ??= [];
        keys.Clear();
        keys.AddRange(SpellCooldowns.Keys);
        return keys;
    }

    [Vornel.Platform.NotCopied]
    List<Spell>? keysScratch;
}

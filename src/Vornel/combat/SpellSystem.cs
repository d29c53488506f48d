using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vornel.Platform;

namespace Vornel;

public delegate void OnSpellCastEventHandler(Spell spell, Entity target);

/// <summary>The spells a unit knows, their casting and their cooldowns.</summary>
public sealed class SpellSystem
{
    Entity Parent = null!;
    AttributeSystem attributeSystem = null!;
#pragma warning disable CS0169 // declared for the caster's target chooser; no rule reads it yet
    TargetSystem? targetSystem;
#pragma warning restore CS0169
    public List<Spell> LearnedSpells = [];
    // By reference, as a spell's own equality is: the lookups every tick spare the calls of the default comparer.
    public Dictionary<Spell, float> SpellCooldowns = new(ReferenceEqualityComparer.Instance);

    // Followed by each fight's recorder and let go at its end: a list of handlers, not a multicast delegate.
    HandlerList<OnSpellCastEventHandler> castHandlers;

    // The raise's call, made with the type (a static constructor runs before the first unit is made), not at the first cast.
    static readonly Action<OnSpellCastEventHandler, Spell, Entity> callCast;

    static SpellSystem() => callCast = static (handler, spell, target) => handler(spell, target);

    public event OnSpellCastEventHandler? OnSpellCast
    {
        add => castHandlers.Add(value);
        remove => castHandlers.Remove(value);
    }

    // The spells on cooldown, copied out before a pass writes the entries; kept to avoid allocating every tick.
    List<Spell>? cooling;

    // The spell whose cooldown was set last: the one entry a unit with one spell lowers each tick.
    Spell? lastCooling;

    public void Init(Entity parent, AttributeSystem attributeSystem)
    {
        Parent = parent;
        this.attributeSystem = attributeSystem;
        // Each fight's recorder follows the casts: the room for its handler is made with the unit.
        castHandlers.Reserve();
        // Room for every known spell's cooldown, made with the unit rather than at its first cast.
        if (LearnedSpells.Count > 0)
        {
            SpellCooldowns.EnsureCapacity(LearnedSpells.Count);
            cooling ??= new List<Spell>(LearnedSpells.Count);
        }
        foreach (var spell in LearnedSpells)
            spell?.PrepareCasts();
    }

    public void LearnSpell(Spell spell)
    {
        if (spell == null || LearnedSpells.Contains(spell))
            return;
        var learned = spell.CopyForLearning();
        learned.PrepareCasts();
        LearnedSpells.Add(learned);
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

    [MethodImpl(HotCode.Optimised)]
    public void Cast(Spell spell, Entity target)
    {
        var learned = FindLearned(spell);
        if (learned == null || SpellCooldowns.ContainsKey(learned))
            return;
        learned.ResolveSpell(Parent, target);
        var cooldown = attributeSystem.GetAttributeByID(AttributeName.Cooldown);
        if (cooldown != null)
        {
            SpellCooldowns[learned] = cooldown.Value;
            lastCooling = learned;
        }
        castHandlers.Raise(spell, target, callCast);
    }

    // Most units have nothing cooling in a tick: that test is inlined into the tick, the loop is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Update(float time, float deltaTime)
    {
        if (SpellCooldowns.Count != 0)
            SpellCooldownLoop(time, deltaTime);
    }

    [MethodImpl(HotCode.Optimised)]
    void SpellCooldownLoop(float time, float deltaTime)
    {
        if (SpellCooldowns.Count == 1)
        {
            // A unit knows one spell: its entry, nearly always the spell cast last, is lowered in place.
            Spell? only = lastCooling;
            ref float left = ref only is null ? ref Unsafe.NullRef<float>() : ref CollectionsMarshal.GetValueRefOrNullRef(SpellCooldowns, only);
            if (Unsafe.IsNullRef(ref left))
            {
                foreach (var spell in SpellCooldowns.Keys)
                    only = spell;
                left = ref CollectionsMarshal.GetValueRefOrNullRef(SpellCooldowns, only!);
            }
            left -= deltaTime;
            if (left <= 0)
                SpellCooldowns.Remove(only!);
            return;
        }
        var spells = cooling ??= [];
        spells.AddRange(SpellCooldowns.Keys);
        // Every entry is lowered by the same tick, and nothing reads the others in between, so a finished
        // one can go at once: the same as lowering them all first and dropping the finished ones after.
        foreach (var spell in spells)
        {
            float left = SpellCooldowns[spell] - deltaTime;
            if (left <= 0)
                SpellCooldowns.Remove(spell);
            else
                SpellCooldowns[spell] = left;
        }
        spells.Clear();
    }
}

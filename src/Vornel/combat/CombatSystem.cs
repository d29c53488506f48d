using System.Globalization;
using System.Runtime.CompilerServices;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

public delegate void OnAttackEventHandler(Entity target);

public delegate void OnTakeDamage(DamageApplication dmgApp);

public delegate void OnDieEventHandler();

/// <summary>Attacking at the pace of AttackSpeed, dealing damage, and taking it reduced by Defense.</summary>
public sealed class CombatSystem
{
    // Each fight's recorder follows every unit and lets it go at the end: lists of handlers, not multicast delegates.
    HandlerList<OnAttackEventHandler> attackHandlers;
    HandlerList<OnTakeDamage> damageHandlers;
    HandlerList<OnDieEventHandler> deathHandlers;

    // The raises' calls, made with the type (a static constructor runs before the first unit is made), not at a fight's first hit.
    static readonly Action<OnAttackEventHandler, Entity> callAttack;
    static readonly Action<OnTakeDamage, DamageApplication> callDamage;
    static readonly Action<OnDieEventHandler> callDeath;

    static CombatSystem()
    {
        callAttack = static (handler, target) => handler(target);
        callDamage = static (handler, hit) => handler(hit);
        callDeath = static handler => handler();
    }

    public event OnAttackEventHandler? OnAttack
    {
        add => attackHandlers.Add(value);
        remove => attackHandlers.Remove(value);
    }

    public event OnTakeDamage? OnTakeDamage
    {
        add => damageHandlers.Add(value);
        remove => damageHandlers.Remove(value);
    }

    public event OnDieEventHandler? OnDie
    {
        add => deathHandlers.Add(value);
        remove => deathHandlers.Remove(value);
    }

    Entity Parent = null!;
    AttributeSystem attributeSystem = null!;
    TargetSystem targetSystem = null!;
    // Authored: the unit record says whether a unit starts attacking.
    [Authored]
    bool isAttacking;
    float attackIntervalAccumulator;
    Attribute? attackSpeedAttr;
    Attribute? aoeAttr;
    Attribute? rangeAttr;
    Attribute? hitPointsAttr;
    readonly List<AttributeName> requiredAttributes =
        [AttributeName.HitPoints, AttributeName.Damage, AttributeName.Range, AttributeName.AttackSpeed, AttributeName.AreaOfEffect];

    // The record of this unit's hits, reused by each one.
    DamageApplication? hit;

    // One list reused by every area attack, so a full board allocates nothing per tick.
    List<Entity>? aoeScratch;
    const int MostUnitsInReach = 36;

    public bool IsAlive
    {
        // Asked of units several times a tick: inlined, with the lookup of a missing pool apart.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The pool found when the unit was made is the one a lookup finds; without it the lookup reports the missing stat.
            var pool = hitPointsAttr;
            return pool is not null ? pool.Capacity > 0 : IsAliveByLookup();
        }
    }

    bool IsAliveByLookup()
    {
        var hp = attributeSystem?.GetAttributeByID(AttributeName.HitPoints);
        return hp != null && hp.Capacity > 0;
    }

    /// <summary>Whether attacking is switched on.</summary>
    public bool IsAttacking => isAttacking;

    /// <summary>Seconds left before the next attack may be made.</summary>
    public float AttackIntervalAccumulator => attackIntervalAccumulator;

    /// <summary>The template's authored starting value of attacking.</summary>
    internal void SetStartsAttacking(bool value) => isAttacking = value;

    public void Init(Entity parent, AttributeSystem attributeSystem, TargetSystem targetSystem)
    {
        Parent = parent;
        this.attributeSystem = attributeSystem;
        this.targetSystem = targetSystem;
        aoeAttr = attributeSystem.GetAttributeByID(AttributeName.AreaOfEffect);
        attackSpeedAttr = attributeSystem.GetAttributeByID(AttributeName.AttackSpeed);
        rangeAttr = attributeSystem.GetAttributeByID(AttributeName.Range);
        hitPointsAttr = attributeSystem.GetAttributeByID(AttributeName.HitPoints);
        // The hit record and the area attack's list are made with the unit, not in its first fight.
        hit ??= new DamageApplication(parent, parent);
        if (aoeAttr != null)
            aoeScratch ??= new List<Entity>(MostUnitsInReach);
        foreach (var name in requiredAttributes)
            if (attributeSystem.GetAttributeByID(name) == null)
                Log.Error("[CombatSystem:Init()] -> Attribute " + name + " not found, Combat System will not work.");
    }

    public void StartAttacking() => isAttacking = true;

    public void StopAttacking() => isAttacking = false;

    public void Update(float time, float deltaTime) => AttackLoop(time, deltaTime);

    [MethodImpl(HotCode.Inlined)]
    void AttackLoop(float time, float deltaTime)
    {
        var target = targetSystem?.CurrentTarget;
        // An attack never goes at the attacker's own side: a support unit targets the ally it heals.
        if (isAttacking && IsAlive && target != null && target.Team != Parent.Team
            && attackIntervalAccumulator == 0 && IsInRange(target))
        {
            if (aoeAttr != null && aoeAttr.Value > 0)
                DoDamageAoE();
            else
                DoDamage(target);
            attackIntervalAccumulator += attackSpeedAttr?.Value ?? 0;
            attackHandlers.Raise(target, callAttack);
        }
        attackIntervalAccumulator = Math.Clamp(attackIntervalAccumulator - deltaTime, 0f, float.MaxValue);
    }

    [MethodImpl(HotCode.Inlined)]
    bool IsInRange(Entity target)
    {
        var board = BoardController.Instance;
        return board != null && board.IsEntityInRange(Parent, target);
    }

    // Both callers pass a live enemy only: the attack loop tests its target, the area attack every unit in reach.
    [MethodImpl(HotCode.Optimised)]
    void DoDamage(Entity target)
    {
        var damage = attributeSystem.GetAttributeByID(AttributeName.Damage);
        if (damage == null)
            return;
        var damageApplication = (hit ??= new DamageApplication(Parent, target)).Reset(Parent, target);
        damageApplication.DamagesByTypes[AttributeName.Damage] = damage.Value;
        target.CombatSystem.ReceiveDamage(damageApplication);
    }

    [MethodImpl(HotCode.Optimised)]
    void DoDamageAoE()
    {
        var board = BoardController.Instance;
        if (board == null)
            return;
        var inReach = aoeScratch ??= new List<Entity>(MostUnitsInReach);
        inReach.Clear();
        board.GetEntitiesOnRange(Parent, inReach);
        for (int i = 0; i < inReach.Count; i++)
        {
            // A death in this attack can end the combat and rebuild the board: destroyed entries read as none.
            var entity = inReach[i];
            if (entity != null && entity.Team != Parent.Team)
                DoDamage(entity);
        }
        inReach.Clear();
    }

    [MethodImpl(HotCode.Optimised)]
    public void ReceiveDamage(DamageApplication damageApplication)
    {
        if (Parent == null || !IsAlive || hitPointsAttr == null)
            return;
        var defense = attributeSystem.GetAttributeByID(AttributeName.Defense);
        float d = defense?.Value ?? 0;
        float total = 0;
        var amounts = damageApplication.DamagesByTypes;
        for (int i = 0; i < amounts.Count; i++)
            total += Math.Clamp(amounts.AmountAt(i) - d, 0f, float.MaxValue);

        if (total > hitPointsAttr.Capacity)
        {
            hitPointsAttr.CapacityRemove(hitPointsAttr.Capacity);
        }
        else
        {
            hitPointsAttr.CapacityRemove(total);
            var line = new LineWriter(Log.LineBuffer);
            line.Append(Parent.Team != 0 ? "Enemy: " : "Player: ");
            line.Append(Parent.Name);
            line.Append(" received ");
            line.Append(total);
            line.Append(" damage.");
            if (line.Fits)
                Log.Info(line.Line, Parent);
            else
                Log.Info((Parent.Team != 0 ? "Enemy: " : "Player: ") + Parent.Name + " received " + total.ToString(CultureInfo.InvariantCulture) + " damage.", Parent);
        }

        damageHandlers.Raise(damageApplication, callDamage);

        if (hitPointsAttr.Capacity == 0)
        {
            deathHandlers.Raise(callDeath);
            if (Parent != null)
            {
                var line = Log.LineBuffer;
                if (line.TryWrite(CultureInfo.InvariantCulture, $"{Parent.Name} has died.", out int written))
                    Log.Info(line[..written], Parent);
                else
                    Log.Info(Parent.Name + " has died.", Parent);
            }
        }
    }

    public void RestoreAllHitPoints()
    {
        if (hitPointsAttr != null)
            hitPointsAttr.CapacityAdd(hitPointsAttr.Value);
    }
}

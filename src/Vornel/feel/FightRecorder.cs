using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>One unit's figures in one fight.</summary>
public sealed class UnitFigures
{
    public string Name = "";
    public Picture? Picture;
    public int Team;
    /// <summary>Whether the unit stood on the board when the fight began (bench units never act).</summary>
    public bool WasOnBoard;

    /// <summary>The unit kind, so the recap can open the kind's card after the unit is gone.</summary>
    public int MobId;
    public float DamageDealt;
    public float DamageTaken;
    public float HealthRestored;

    /// <summary>The figure the recap marks: everything the unit did for its side.</summary>
    public float Contribution => DamageDealt + HealthRestored;
}

/// <summary>The figures of one fight, per unit, in the order the combat listed its units.</summary>
public sealed class FightRecap
{
    public int Stage;
    public Teams Winner;
    public readonly List<UnitFigures> Units = [];

    /// <summary>The player's units that fought, as the recap panel shows them.</summary>
    public IEnumerable<UnitFigures> PlayerUnits => Units.Where(u => u.Team == (int)Teams.Player && u.WasOnBoard);

    /// <summary>The player's unit that did the most (damage dealt plus health restored); the first on a tie; none if none did anything.</summary>
    public UnitFigures? Best()
    {
        UnitFigures? best = null;
        foreach (var unit in PlayerUnits)
            if (unit.Contribution > 0 && (best == null || unit.Contribution > best.Contribution))
                best = unit;
        return best;
    }
}

/// <summary>
/// Counts each fight's figures per unit from the fight's own events as they happen: a hit is the drop of the
/// hit unit's hit points that its damage event reports (credited to the event's attacker), a heal is the rise
/// of a unit's hit points that a spell cast makes (credited to the caster). It also relays each attack, hit, heal
/// and death to the views and sounds that show them. It changes nothing in the fight.
/// </summary>
public class FightRecorder : Component
{
    public CombatController? combatController;

    /// <summary>The last finished fight of this run of the game, kept across scenes for the main menu.</summary>
    public static FightRecap? LastFight { get; private set; }

    /// <summary>The furthest stage reached in the last playthrough (the stage of its last fight).</summary>
    public static int LastRunFurthestStage { get; private set; }

    /// <summary>A unit attacked another (raised once per attack, an area attack too).</summary>
    public event Action<Mob, Entity>? OnAttack;

    /// <summary>A unit lost hit points to a hit (the amount actually taken).</summary>
    public event Action<Entity, float>? OnHit;

    /// <summary>A unit got hit points back (the amount actually restored).</summary>
    public event Action<Entity, float>? OnHeal;

    /// <summary>A unit's hit points reached 0; raised before the unit leaves the board.</summary>
    public event Action<Entity>? OnDeath;

    public static FightRecorder? Instance;

    readonly List<UnitWatch> watches = [];
    FightRecap? current;
    float pendingHeal;

    /// <summary>The figures of the running fight (or the last one of this scene).</summary>
    public FightRecap? Current => current;

    /// <summary>For tests: forgets the kept fight, as a fresh start of the game would.</summary>
    public static void ForgetLastFight()
    {
        LastFight = null;
        LastRunFurthestStage = 0;
    }

    protected override void OnCreate()
    {
        if (Instance == null)
            Instance = this;
    }

    protected override void OnStart()
    {
        combatController ??= CombatController.Instance;
        if (combatController == null)
        {
            Log.Error("[FightRecorder:OnStart] -> No combat controller; no fight is counted", this);
            return;
        }
        combatController.OnCombatStarted += CombatStarted;
        combatController.OnCombatFinished += CombatFinished;
    }

    protected override void OnDestroyed()
    {
        Unwatch();
        if (combatController != null)
        {
            combatController.OnCombatStarted -= CombatStarted;
            combatController.OnCombatFinished -= CombatFinished;
        }
    }

    void CombatStarted()
    {
        Unwatch();
        pendingHeal = 0;
        current = new FightRecap { Stage = CoreLoopController.Instance?.CurrentStageIndex ?? 0 };
        if (combatController == null)
            return;
        foreach (var mob in combatController.Mobs)
        {
            if (mob == null)
                continue;
            var figures = new UnitFigures
            {
                Name = mob.Name,
                Picture = mob.GetComponent<Image>()?.Sprite,
                Team = mob.Team,
                WasOnBoard = mob.IsOnBoard,
                MobId = mob.id,
            };
            current.Units.Add(figures);
            watches.Add(new UnitWatch(this, mob, figures));
        }
    }

    void CombatFinished(CombatResultInfo result)
    {
        Unwatch();
        if (current == null)
            return;
        current.Winner = result.WinnerTeam;
        LastFight = current;
        LastRunFurthestStage = current.Stage;
    }

    void Unwatch()
    {
        foreach (var watch in watches)
            watch.Detach();
        watches.Clear();
    }

    UnitFigures? FiguresOf(Entity? unit)
    {
        if (unit == null)
            return null;
        foreach (var watch in watches)
            if (ReferenceEquals(watch.Unit, unit))
                return watch.Figures;
        return null;
    }

    /// <summary>The follower of one unit's events; its handlers are methods, so no event allocates.</summary>
    sealed class UnitWatch
    {
        readonly FightRecorder recorder;
        public readonly Mob Unit;
        public readonly UnitFigures Figures;
        readonly Attribute? hitPoints;
        float pendingLoss;

        public UnitWatch(FightRecorder recorder, Mob unit, UnitFigures figures)
        {
            this.recorder = recorder;
            Unit = unit;
            Figures = figures;
            hitPoints = unit.AttributeSystem.GetAttributeByID(AttributeName.HitPoints);
            if (hitPoints != null)
                hitPoints.OnAttributeCapacityChange += CapacityChanged;
            unit.CombatSystem.OnAttack += Attacked;
            unit.CombatSystem.OnTakeDamage += TookDamage;
            unit.CombatSystem.OnDie += Died;
            unit.SpellSystem.OnSpellCast += CastSpell;
        }

        public void Detach()
        {
            if (hitPoints != null)
                hitPoints.OnAttributeCapacityChange -= CapacityChanged;
            Unit.CombatSystem.OnAttack -= Attacked;
            Unit.CombatSystem.OnTakeDamage -= TookDamage;
            Unit.CombatSystem.OnDie -= Died;
            Unit.SpellSystem.OnSpellCast -= CastSpell;
        }

        void CapacityChanged(float newCapacity, float oldCapacity)
        {
            if (newCapacity < oldCapacity)
            {
                // The damage event follows at once and names the attacker.
                pendingLoss += oldCapacity - newCapacity;
            }
            else if (newCapacity > oldCapacity)
            {
                float restored = newCapacity - oldCapacity;
                recorder.pendingHeal += restored;
                recorder.OnHeal?.Invoke(Unit, restored);
            }
        }

        void TookDamage(DamageApplication hit)
        {
            float taken = pendingLoss;
            pendingLoss = 0;
            Figures.DamageTaken += taken;
            var attacker = recorder.FiguresOf(hit.Source);
            if (attacker != null)
                attacker.DamageDealt += taken;
            if (taken > 0)
                recorder.OnHit?.Invoke(Unit, taken);
        }

        void Died() => recorder.OnDeath?.Invoke(Unit);

        void Attacked(Entity target) => recorder.OnAttack?.Invoke(Unit, target);

        // The cast raises its event after its heals: what they restored is the caster's.
        void CastSpell(Spell spell, Entity target)
        {
            Figures.HealthRestored += recorder.pendingHeal;
            recorder.pendingHeal = 0;
        }
    }
}

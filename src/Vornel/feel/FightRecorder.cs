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

    /// <summary>Whether the recap shows the unit: one of the player's that stood on the board.</summary>
    public bool IsPlayersFighter => Team == (int)Teams.Player && WasOnBoard;
}

/// <summary>The figures of one fight, per unit, in the order the combat listed its units.</summary>
public sealed class FightRecap
{
    public int Stage;
    public Teams Winner;
    public readonly List<UnitFigures> Units = [];

    /// <summary>Which fight of the process this is: a recap's object is reused, so its number tells one fight from the next.</summary>
    public int Number;

    /// <summary>The player's units that fought, as the recap panel shows them.</summary>
    public IEnumerable<UnitFigures> PlayerUnits => Units.Where(u => u.IsPlayersFighter);

    /// <summary>The player's unit that did the most (damage dealt plus health restored); the first on a tie; none if none did anything.</summary>
    public UnitFigures? Best()
    {
        UnitFigures? best = null;
        foreach (var unit in Units)
            if (unit.IsPlayersFighter && unit.Contribution > 0 && (best == null || unit.Contribution > best.Contribution))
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
    // Watches and figures of earlier fights, kept for the next ones: a fight's start makes none anew.
    readonly Stack<UnitWatch> spareWatches = [];
    readonly Stack<UnitFigures> spareFigures = [];
    // Two recaps in turn: the one the last fight left (read by the menu and the recap) and the one being counted.
    readonly FightRecap[] recaps = [new(), new()];
    static int fightsCounted;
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
        // A watch for every unit a fight can hold (a full board and a full bench) and figures for two recaps of them,
        // made with the scene: an army that grows from stage to stage makes none in its fights.
        const int MostUnits = 6 * 6 + MobInventoryController.inventorySlotsMaxAmount;
        for (int i = spareWatches.Count; i < MostUnits; i++)
            spareWatches.Push(new UnitWatch(this));
        for (int i = spareFigures.Count; i < 2 * MostUnits; i++)
            spareFigures.Push(new UnitFigures());
        watches.Capacity = MostUnits;
        foreach (var recap in recaps)
            recap.Units.Capacity = MostUnits;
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
        current = NextRecap();
        current.Stage = CoreLoopController.Instance?.CurrentStageIndex ?? 0;
        if (combatController == null)
            return;
        foreach (var mob in combatController.Mobs)
        {
            if (mob == null)
                continue;
            var figures = spareFigures.Count > 0 ? spareFigures.Pop() : new UnitFigures();
            figures.Name = mob.Name;
            figures.Picture = mob.GetComponent<Image>()?.Sprite;
            figures.Team = mob.Team;
            figures.WasOnBoard = mob.IsOnBoard;
            figures.MobId = mob.id;
            figures.DamageDealt = 0;
            figures.DamageTaken = 0;
            figures.HealthRestored = 0;
            current.Units.Add(figures);
            var watch = spareWatches.Count > 0 ? spareWatches.Pop() : new UnitWatch(this);
            watch.Attach(mob, figures);
            watches.Add(watch);
        }
    }

    // The recap the last fight did not leave, emptied (its figures kept for reuse); a fresh one while another scene
    // or the last run still shows it.
    FightRecap NextRecap()
    {
        int turn = ReferenceEquals(recaps[0], LastFight) ? 1 : 0;
        if (ReferenceEquals(recaps[turn], LastRun.Current?.LastFight))
            recaps[turn] = new FightRecap();
        var recap = recaps[turn];
        foreach (var figures in recap.Units)
            spareFigures.Push(figures);
        recap.Units.Clear();
        recap.Winner = default;
        recap.Number = ++fightsCounted;
        return recap;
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
        {
            watch.Detach();
            spareWatches.Push(watch);
        }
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

    /// <summary>
    /// The follower of one unit's events for one fight, kept for the next fight's units: its handlers are made once,
    /// and the units' events keep lists of handlers, so following a unit and letting it go allocates nothing.
    /// </summary>
    sealed class UnitWatch
    {
        readonly FightRecorder recorder;
        public Mob Unit = null!;
        public UnitFigures Figures = null!;
        Attribute? hitPoints;
        float pendingLoss;
        readonly OnAttributeCapacityChangeEventHandler capacityChanged;
        readonly OnAttackEventHandler attacked;
        readonly OnTakeDamage tookDamage;
        readonly OnDieEventHandler died;
        readonly OnSpellCastEventHandler castSpell;

        public UnitWatch(FightRecorder recorder)
        {
            this.recorder = recorder;
            capacityChanged = CapacityChanged;
            attacked = Attacked;
            tookDamage = TookDamage;
            died = Died;
            castSpell = CastSpell;
        }

        public void Attach(Mob unit, UnitFigures figures)
        {
            Unit = unit;
            Figures = figures;
            pendingLoss = 0;
            hitPoints = unit.AttributeSystem.GetAttributeByID(AttributeName.HitPoints);
            if (hitPoints != null)
                hitPoints.OnAttributeCapacityChange += capacityChanged;
            unit.CombatSystem.OnAttack += attacked;
            unit.CombatSystem.OnTakeDamage += tookDamage;
            unit.CombatSystem.OnDie += died;
            unit.SpellSystem.OnSpellCast += castSpell;
        }

        public void Detach()
        {
            if (hitPoints != null)
                hitPoints.OnAttributeCapacityChange -= capacityChanged;
            Unit.CombatSystem.OnAttack -= attacked;
            Unit.CombatSystem.OnTakeDamage -= tookDamage;
            Unit.CombatSystem.OnDie -= died;
            Unit.SpellSystem.OnSpellCast -= castSpell;
            // The unit stays named: a death that ends the fight still reaches this watch's handler after the detach.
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

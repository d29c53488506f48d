using System.Collections;
using System.Runtime.CompilerServices;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel.Combat;

/// <summary>
/// Runs the combat phase: ticks every unit at a fixed interval of game time, and ends the combat when
/// one side has no living unit on the board. One routine per combat runs, every frame, as many ticks
/// as the combat's game time has reached, so a fight's pace and result do not depend on the frame rate
/// and a higher time scale runs several ticks in a frame.
/// </summary>
public sealed class CombatController : Component, ICombatController
{
    public Mob[] Mobs = [];

    /// <summary>Tick interval in seconds of game time.</summary>
    public float deltaTime = 0.016f;

    /// <summary>The combat clock; never reset, so it runs on into the next combat of the scene.</summary>
    public float Time;

    /// <summary>Combat time after which a running combat is lost: an army that cannot win in time loses.</summary>
    public float MaxCombatSeconds = 60f;

    /// <summary>The most ticks one frame runs; beyond it the combat falls behind game time instead of stalling the frame.</summary>
    public int MaxTicksPerFrame = 10;

    public static CombatController? Instance;

    public bool IsCombatEnabled;

    // Some listeners follow one combat only (a stage's flow): a list of handlers, not a multicast delegate.
    HandlerList<Action<CombatResultInfo>> finishHandlers;

    public event Action<CombatResultInfo>? OnCombatFinished
    {
        add => finishHandlers.Add(value);
        remove => finishHandlers.Remove(value);
    }

    /// <summary>Raised once a combat has its units and before its first tick, for the views that follow a fight.</summary>
    public event Action? OnCombatStarted;

    // The raise's call, made with the type (a static constructor runs before the first controller), not at the first fight's end.
    static readonly Action<Action<CombatResultInfo>, CombatResultInfo> callFinished;

    static CombatController() => callFinished = static (handler, result) => handler(result);

    CombatResultInfo? combatResultInfo;
    // The two outcomes, made once: a result is never changed after it is given out.
    readonly CombatResultInfo playerWon = new() { WinnerTeam = Teams.Player };
    readonly CombatResultInfo enemyWon = new() { WinnerTeam = Teams.Enemy };
    Routine? timerCoroutine;
    bool wasCombatStarted;

    // The steps of every combat's ticking routine, and its handle, made once and launched again by each combat.
    TimerLoop? timerLoop;
    Routine? finishedTimer;

    // The units found for a combat, and the array the combat walks (its places after the units hold none).
    readonly List<Mob> found = new(6 * 6 + MobInventoryController.inventorySlotsMaxAmount);
    Mob[] mobsBuffer = [];
    OnDieEventHandler? unitDied;

    // Ticks of the running combat, for the time limit (the clock itself carries over between combats).
    int combatTicks;

    // Bumped by every start and every finish, so a tick that outlives its combat touches nothing more.
    int combatGeneration;

    public CombatResultInfo? LastResult => combatResultInfo;

    /// <summary>Ticks run in the current (or last) combat.</summary>
    public int CombatTicks => combatTicks;

    protected override void OnCreate()
    {
        if (Instance == null)
            Instance = this;
        // What every fight's start needs, made with the scene rather than at its first fight.
        mobsBuffer = new Mob[6 * 6 + MobInventoryController.inventorySlotsMaxAmount];
        timerLoop = new TimerLoop(this);
        finishedTimer = FinishedRoutine();
        unitDied = OnEnemyDie;
        finishHandlers.Reserve(8);
    }

    public void StartCombatOnCurrentRoom()
    {
        SceneFinder.FindObjectsOfType(found);
        // Room for a full board and a full bench at once, so an army growing from stage to stage needs no more.
        if (mobsBuffer.Length < found.Count)
            mobsBuffer = new Mob[Math.Max(found.Count, Math.Max(mobsBuffer.Length * 2, 6 * 6 + MobInventoryController.inventorySlotsMaxAmount))];
        found.CopyTo(mobsBuffer);
        Array.Clear(mobsBuffer, found.Count, mobsBuffer.Length - found.Count);
        found.Clear();
        Mobs = mobsBuffer;
        combatTicks = 0;
        combatGeneration++;
        timerLoop ??= new TimerLoop(this);
        if (timerCoroutine != null)
        {
            // A combat started over the running one: the old routine ends, the new one needs its own steps.
            timerLoop = new TimerLoop(this);
        }
        timerLoop.Begin(combatGeneration);
        timerCoroutine = finishedTimer = StartRoutine(timerLoop, finishedTimer);
        unitDied ??= OnEnemyDie;
        foreach (var mob in Mobs)
        {
            if (mob == null)
                continue;
            // Once per unit however many combats it has been in.
            mob.CombatSystem.OnDie -= unitDied;
            mob.CombatSystem.OnDie += unitDied;
            mob.StartCombat();
        }
        wasCombatStarted = true;
        IsCombatEnabled = true;
        OnCombatStarted?.Invoke();
    }

    public void StopCombat()
    {
        if (timerCoroutine == null)
            return;
        StopRoutine(timerCoroutine);
        timerCoroutine = null;
        IsCombatEnabled = false;
        combatGeneration++;
    }

    public void OnEnemyDie() => CheckIfCombatFinished();

    // The places in Mobs of the last units found fighting for each side: while both still fight, the combat
    // goes on without a walk over every unit (the check runs every tick and after every death).
    int playerWitness = -1;
    int enemyWitness = -1;

    [MethodImpl(HotCode.Optimised)]
    public void CheckIfCombatFinished()
    {
        if (!IsCombatEnabled)
            return;
        var board = BoardController.Instance;
        var mobs = Mobs;
        if (Fights(mobs, playerWitness, board, Teams.Player) && Fights(mobs, enemyWitness, board, Teams.Enemy))
            return;
        playerWitness = -1;
        enemyWitness = -1;
        for (int i = 0; i < mobs.Length; i++)
        {
            var mob = mobs[i];
            if (!FightsOnBoard(mob, board))
                continue;
            if (mob.Team == (int)Teams.Player)
            {
                if (playerWitness < 0)
                    playerWitness = i;
            }
            else if (enemyWitness < 0)
            {
                enemyWitness = i;
            }
            if (playerWitness >= 0 && enemyWitness >= 0)
                return;
        }
        Finish(enemyWitness < 0 ? Teams.Player : Teams.Enemy);
    }

    // Whether the unit at a place in the list fights on the given side: the walk's test, for one unit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Fights(Mob[] mobs, int index, BoardController? board, Teams side)
    {
        if ((uint)index >= (uint)mobs.Length)
            return false;
        var mob = mobs[index];
        return FightsOnBoard(mob, board) && (mob.Team == (int)Teams.Player) == (side == Teams.Player);
    }

    // Only live units standing on the board fight; units on the bench never act and cannot decide a combat.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool FightsOnBoard([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Mob? mob, BoardController? board) =>
        mob != null && board != null && mob.CombatSystem.IsAlive && board.GetEntityCellOnBoard(mob) != null;

    void Finish(Teams winner)
    {
        combatResultInfo = winner == Teams.Player ? playerWon : enemyWon;
        StopCombat();
        RaiseFinished(combatResultInfo);
    }

    public void OnCombatFinishedHandler()
    {
        if (combatResultInfo != null)
            RaiseFinished(combatResultInfo);
    }

    void RaiseFinished(CombatResultInfo result)
    {
        finishHandlers.Raise(result, callFinished);
    }

    /// <summary>
    /// The combat's ticks: every frame, as many as game time has reached since the start (at most
    /// <see cref="MaxTicksPerFrame"/>). Written out rather than as an iterator method, so each combat launches the
    /// same steps again instead of making new ones.
    /// </summary>
    sealed class TimerLoop(CombatController combat) : IEnumerator
    {
        int generation;
        double start;
        bool begun;

        public void Begin(int combatGeneration)
        {
            generation = combatGeneration;
            begun = false;
        }

        // Every step waits one frame: a combat allocates no routine state per tick.
        public object? Current => null;

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                start = GameTime.Now;
                return true;
            }
            if (generation != combat.combatGeneration)
                return false;
            double elapsed = GameTime.Now - start;
            // Game time sums float steps in a double: a tick due within a hair counts as due.
            long due = (long)Math.Floor(elapsed / combat.deltaTime + 1e-6) - combat.combatTicks;
            if (due > combat.MaxTicksPerFrame)
            {
                // The combat's own clock moves on, so a long stall is not paid back in later frames.
                start += (due - combat.MaxTicksPerFrame) * (double)combat.deltaTime;
                due = combat.MaxTicksPerFrame;
            }
            for (long n = 0; n < due; n++)
                if (!combat.Tick(generation))
                    return false;
            return true;
        }

        public void Reset() => begun = false;
    }

    /// <summary>One tick of every unit; false once the combat is over.</summary>
    [MethodImpl(HotCode.Optimised)]
    bool Tick(int generation)
    {
        // A combat that starts with a side empty on the board, or has run out of time, ends before anyone acts.
        CheckIfCombatFinished();
        if (generation != combatGeneration)
            return false;
        if (combatTicks * (double)deltaTime >= MaxCombatSeconds - 1e-6)
        {
            Finish(Teams.Enemy);
            return false;
        }

        for (int i = 0; i < Mobs.Length; i++)
        {
            var mob = Mobs[i];
            if (mob == null)
                continue;
            mob.UpdateMe(Time, deltaTime);
            if (generation != combatGeneration)
                return false;
            if (wasCombatStarted && mob != null)
                mob.StartCombat();
            if (generation != combatGeneration)
                return false;
        }
        Time += deltaTime;
        combatTicks++;
        return true;
    }
}

using System.Collections;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>Yield this from a routine to wait a number of seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// The handle of one launched routine; stopping it stops exactly that routine. A routine yields
/// <c>null</c> (wait one frame), a <see cref="WaitSeconds"/>, a nested routine's steps (an
/// <see cref="IEnumerator"/>, run to its end before the routine goes on) or a launched <see cref="Routine"/>
/// (waited for until it is no longer running).
/// </summary>
public sealed class Routine
{
    // The nested steps being run, innermost last; made only when a routine nests another.
    List<IEnumerator>? nested;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Component Owner { get; }

    internal IEnumerator Steps { get; private set; }

    // Whether the scheduler's list holds the routine (it lets go of a stopped one at the end of its walk).
    internal bool Scheduled;

    /// <summary>Whether the handle can take new steps: finished, and no longer in the scheduler's list.</summary>
    internal bool CanRelaunch(Component owner) => !IsRunning && !Scheduled && ReferenceEquals(Owner, owner);

    internal void Relaunch(IEnumerator steps)
    {
        Steps = steps;
        nested?.Clear();
        ResumeAt = 0;
        ReadyFrame = 0;
        WaitingFor = null;
    }

    internal IEnumerator Innermost => nested is { Count: > 0 } ? nested[^1] : Steps;

    internal double ResumeAt;
    internal long ReadyFrame;
    internal Routine? WaitingFor;

    internal void Nest(IEnumerator steps) => (nested ??= []).Add(steps);

    /// <summary>Drops the innermost nested steps; false when the routine's own steps are the innermost.</summary>
    internal bool Unnest()
    {
        if (nested is not { Count: > 0 })
            return false;
        nested.RemoveAt(nested.Count - 1);
        return true;
    }

    /// <summary>The owner and the routine's method, for error lines ("CombatController(Combat).TimerLoop").</summary>
    internal string Describe()
    {
        var name = Innermost.GetType().Name;
        int open = name.IndexOf('<'), close = name.IndexOf('>');
        if (open >= 0 && close > open)
            name = name[(open + 1)..close];
        return Owner.GetType().Name + "(" + Owner.Name + ")." + name;
    }

    public bool IsRunning { get; internal set; }

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs routines: launching runs to the first wait; a waiting routine resumes in the first frame
/// whose game time has reached the end of its wait (or whose awaited routine has finished), and never
/// in the frame in which it waited.
/// </summary>
internal sealed class RoutineScheduler
{
    // Game time accumulates in double steps; a wait that ends within this margin counts as ended.
    const double TimeTolerance = 1e-7;

    readonly List<Routine> routines = [];
    readonly Engine engine;

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
    }

    internal int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines)
                if (r.IsRunning)
                    n++;
            return n;
        }
    }

    internal static Routine Launch(Component owner, IEnumerator steps, Routine? finished)
    {
        Routine routine;
        if (finished is not null && finished.CanRelaunch(owner))
        {
            routine = finished;
            routine.Relaunch(steps);
        }
        else
        {
            routine = new Routine(owner, steps);
        }
        var engine = Engine.Current;
        if (engine is null || !EngineObject.Exists(owner))
            return routine;
        routine.IsRunning = true;
        engine.Routines.Step(routine);
        if (routine.IsRunning)
        {
            engine.Routines.routines.Add(routine);
            routine.Scheduled = true;
        }
        return routine;
    }

    internal static void StopAll(Component owner)
    {
        var engine = Engine.Current;
        if (engine is null)
            return;
        foreach (var r in engine.Routines.routines)
            if (ReferenceEquals(r.Owner, owner))
                r.IsRunning = false;
    }

    internal void StopEverything()
    {
        foreach (var r in routines)
        {
            r.IsRunning = false;
            r.Scheduled = false;
        }
        routines.Clear();
    }

    [MethodImpl(HotCode.Optimised)]
    void Step(Routine routine)
    {
        routine.WaitingFor = null;
        routine.ResumeAt = 0;
        // A nested routine runs inside this step; when it ends, the routine that nested it goes on at once.
        while (true)
        {
            var steps = routine.Innermost;
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("[Routine] -> " + routine.Describe() + " failed: " + e, routine.Owner);
                routine.IsRunning = false;
                return;
            }
            if (!more)
            {
                if (routine.Unnest())
                    continue;
                routine.IsRunning = false;
                return;
            }
            switch (steps.Current)
            {
                case null:
                    break;
                case WaitSeconds wait:
                    routine.ResumeAt = engine.Time + wait.Seconds;
                    break;
                case Routine other:
                    if (!ReferenceEquals(other, routine))
                        routine.WaitingFor = other;
                    break;
                case IEnumerator inner:
                    routine.Nest(inner);
                    continue;
                default:
                    Log.Error("[Routine] -> " + routine.Describe() + " yielded a " + steps.Current.GetType().Name
                        + ", which is neither a wait, a routine nor null; it waits one frame", routine.Owner);
                    break;
            }
            routine.ReadyFrame = engine.FrameCount + 1;
            return;
        }
    }

    [MethodImpl(HotCode.Optimised)]
    internal void Advance()
    {
        // Routines launched during this walk are appended and wait for a later frame.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning)
                continue;
            if (r.Owner.IsDestroyed)
            {
                r.IsRunning = false;
                continue;
            }
            if (engine.FrameCount < r.ReadyFrame || engine.Time + TimeTolerance < r.ResumeAt || r.WaitingFor is { IsRunning: true })
                continue;
            Step(r);
        }
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning)
                routines[kept++] = r;
            else
                r.Scheduled = false;
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }
}

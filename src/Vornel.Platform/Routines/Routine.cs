using System.Collections;

namespace Vornel.Platform;

/// <summary>Yield this from a routine to wait a number of seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>The handle of one launched routine; stopping it stops exactly that routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Component Owner { get; }

    internal IEnumerator Steps { get; }

    internal double ResumeAt;
    internal long ReadyFrame;

    public bool IsRunning { get; internal set; }

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs routines: launching runs to the first wait; a waiting routine resumes in the first frame
/// whose game time has reached the end of its wait, and never in the frame in which it waited.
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

    internal static Routine Launch(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        var engine = Engine.Current;
        if (engine is null || !EngineObject.Exists(owner))
            return routine;
        routine.IsRunning = true;
        engine.Routines.Step(routine);
        if (routine.IsRunning)
            engine.Routines.routines.Add(routine);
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
            r.IsRunning = false;
        routines.Clear();
    }

    void Step(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error("[Routine] -> " + routine.Owner.GetType().Name + " on " + routine.Owner.Name + " failed: " + e, routine.Owner);
            more = false;
        }
        if (!more)
        {
            routine.IsRunning = false;
            return;
        }
        routine.ReadyFrame = engine.FrameCount + 1;
        routine.ResumeAt = routine.Steps.Current is WaitSeconds wait ? engine.Time + wait.Seconds : 0;
    }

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
            if (engine.FrameCount < r.ReadyFrame || engine.Time + TimeTolerance < r.ResumeAt)
                continue;
            Step(r);
        }
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning)
                routines[kept++] = r;
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }
}

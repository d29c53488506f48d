using System.Collections;
using Vornel.Platform;

namespace Vornel;

/// <summary>One registered countdown: the whole seconds left and the routine that waits out its seconds.</summary>
public class TimerEntry
{
    public float TimeLeft;
    public Routine? TimerCouroutine;

    // The steps of this entry's routine; a later countdown under the same id starts them (and the routine) again.
    internal CountDownTimer.Seconds? Steps;
}

/// <summary>The host of the countdown routines; its scene's end stops them and drops their entries.</summary>
public class CoroutineCenter : Component
{
    protected override void OnDestroyed() => CountDownTimer.ForgetTimersOf(this);
}

/// <summary>
/// Named countdowns of whole seconds that call back when they reach zero. The seconds run in one routine
/// on a host object of the active scene, and the entry keeps the handle of that routine.
/// </summary>
public static class CountDownTimer
{
    public const string HostName = "CountDownTimerCoroutineCenter";

    static CoroutineCenter? coroutineCenter;
    static readonly Dictionary<string, TimerEntry> registeredTimers = [];

    // Which host runs each entry's routine, so a host that ends with its scene takes its entries along.
    static readonly Dictionary<string, CoroutineCenter> hostOf = [];

    public static void RegisterCountDownTimer(string id, int seconds, Action callback)
    {
        if (coroutineCenter == null || coroutineCenter.SceneObject.Scene != Engine.Current?.ActiveScene)
            coroutineCenter = new SceneObject(HostName).AddComponent<CoroutineCenter>();

        // A countdown still running under this id is replaced: its pending wait stops and never calls back.
        CancelCountDownTimer(id);

        // The id's last entry, with its steps and routine handle, is started again unless its callback is the one
        // registering now (its steps are still running then, and the new countdown needs steps of its own).
        if (!lastEntryOf.TryGetValue(id, out var entry) || entry.Steps == null || entry.Steps.InCallback)
        {
            entry = new TimerEntry();
            entry.Steps = new Seconds(id);
            lastEntryOf[id] = entry;
        }
        entry.TimeLeft = seconds;
        entry.Steps!.Begin(seconds, callback);
        registeredTimers[id] = entry;
        hostOf[id] = coroutineCenter;
        entry.TimerCouroutine = coroutineCenter.StartRoutine(entry.Steps, entry.TimerCouroutine);
    }

    // Every id's last entry, kept after its countdown ended so the next one under the id makes nothing.
    static readonly Dictionary<string, TimerEntry> lastEntryOf = [];

    /// <summary>The whole seconds left of a countdown, or -1 when none runs under the id.</summary>
    public static float GetRemainingTimeForCountDownTimer(string id) =>
        registeredTimers.TryGetValue(id, out var entry) ? entry.TimeLeft : -1;

    public static void CancelCountDownTimer(string id)
    {
        if (!registeredTimers.TryGetValue(id, out var entry))
            return;
        entry.TimerCouroutine?.Stop();
        registeredTimers.Remove(id);
        hostOf.Remove(id);
    }

    /// <summary>One second of the countdown of <paramref name="id"/>, with <paramref name="time"/> seconds left before it.</summary>
    public static IEnumerator TimerLoop(string id, float time, Action callback)
    {
        var steps = new Seconds(id);
        steps.Begin(time, callback);
        return steps;
    }

    /// <summary>
    /// The seconds of one countdown, waited out one after another, then its callback. Written out rather than as an
    /// iterator method, so a countdown under the same id launches the same steps again instead of making new ones.
    /// </summary>
    internal sealed class Seconds(string id) : IEnumerator
    {
        float time;
        Action? callback;
        bool begun;

        /// <summary>The callback is running: a countdown it registers under this id gets steps of its own.</summary>
        public bool InCallback { get; private set; }

        public void Begin(float seconds, Action then)
        {
            time = seconds;
            callback = then;
            begun = false;
        }

        // One wait object for every second.
        public object? Current => OneSecond;

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                return true;
            }
            if (!registeredTimers.TryGetValue(id, out var entry))
                return false;
            time -= 1;
            if (time > 0)
            {
                entry.TimeLeft = time;
                return true;
            }
            var then = callback;
            callback = null;
            InCallback = true;
            try
            {
                then?.Invoke();
            }
            finally
            {
                InCallback = false;
                // Done even when the callback fails, so no finished countdown reads 1 for ever; a callback that
                // registered this id again started a new countdown, and that one stays.
                if (registeredTimers.TryGetValue(id, out var current) && ReferenceEquals(current, entry))
                    CancelCountDownTimer(id);
            }
            return false;
        }

        public void Reset() => begun = false;
    }

    static readonly WaitSeconds OneSecond = new(1f);

    internal static void ForgetTimersOf(CoroutineCenter host)
    {
        foreach (var (id, owner) in hostOf.ToArray())
            if (ReferenceEquals(owner, host))
                CancelCountDownTimer(id);
        if (ReferenceEquals(coroutineCenter, host))
            coroutineCenter = null;
    }
}

using System.Collections;
using Vornel.Platform;

namespace Vornel;

/// <summary>One registered countdown: the whole seconds left and the routine that waits out its seconds.</summary>
public class TimerEntry
{
    public float TimeLeft;
    public Routine? TimerCouroutine;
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

        var entry = new TimerEntry { TimeLeft = seconds };
        registeredTimers[id] = entry;
        hostOf[id] = coroutineCenter;
        entry.TimerCouroutine = coroutineCenter.StartRoutine(TimerLoop(id, seconds, callback));
    }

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
        // One routine waits out every second of the countdown, with one wait object for all of them.
        while (true)
        {
            yield return OneSecond;
            if (!registeredTimers.TryGetValue(id, out var entry))
                yield break;
            time -= 1;
            if (time > 0)
            {
                entry.TimeLeft = time;
                continue;
            }
            try
            {
                callback();
            }
            finally
            {
                // Done even when the callback fails, so no finished countdown reads 1 for ever; a callback that
                // registered this id again started a new countdown, and that one stays.
                if (registeredTimers.TryGetValue(id, out var current) && ReferenceEquals(current, entry))
                    CancelCountDownTimer(id);
            }
            yield break;
        }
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

using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// Animates a 3-D value, read through a getter and written through a setter, towards an end value over
/// a duration of game time. The start value is read when the tween first advances (in the tweens phase
/// of the frame), not when it is made, so a target moved in the same frame starts from where it is then.
/// A tween whose target object has been destroyed stops without writing. A tween never writes a value
/// that is not finite: a start that is not (read from the getter) stops it with an error line.
/// </summary>
public sealed class Tween
{
    Func<Vector3>? getter;
    Action<Vector3>? setter;
    EngineObject? target;
    bool hasTarget;
    long createdInFrame;

    // A slide of this object's local position: no getter or setter closures are needed.
    SceneObject? slid;

    // Made by Tweens.Slide: no caller holds it, so the runner takes it back when it ends.
    internal bool Pooled;

    // The previous slide of the same object: once this one runs and lasts at least as long, every value
    // the older one writes is overwritten in the same pass, so it can stop.
    internal Tween? Supersedes;

    // The runner that made this slide record.
    internal TweenRunner? Runner;

    internal SceneObject? SlidObject => slid;

    internal float Remaining => Duration - elapsed;

    internal bool Started => started;
    Vector3 start;
    bool started;
    float elapsed;
    Action? onComplete;

    internal Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, EngineObject? target, long createdInFrame)
    {
        this.getter = getter;
        this.setter = setter;
        End = end;
        Duration = MathF.Max(duration, 0);
        this.target = target;
        // A target given as a reference counts even if it is gone already: then the tween never writes.
        hasTarget = target is not null;
        this.createdInFrame = createdInFrame;
    }

    /// <summary>Readies a pooled record for a slide of an object's local position.</summary>
    internal void ResetAsSlide(SceneObject target, Vector3 end, float duration, long createdInFrame)
    {
        getter = null;
        setter = null;
        slid = target;
        this.target = target;
        hasTarget = true;
        End = end;
        Duration = MathF.Max(duration, 0);
        this.createdInFrame = createdInFrame;
        start = default;
        started = false;
        elapsed = 0;
        onComplete = null;
        Ease = Easing.Default;
        IsActive = true;
        IsComplete = false;
        Pooled = true;
    }

    /// <summary>Drops the references of a finished pooled record, so it keeps nothing alive while it waits.</summary>
    internal void Release()
    {
        Supersedes = null;
        slid = null;
        target = null;
        onComplete = null;
    }

    Vector3 Read() => slid is not null ? slid.LocalPosition : getter!();

    [MethodImpl(HotCode.Optimised)]
    void Write(Vector3 value)
    {
        if (slid is not null)
            slid.LocalPosition = value;
        else
            setter!(value);
    }

    public Vector3 End { get; private set; }

    public float Duration { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    public float Elapsed => elapsed;

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end value (not when it is killed or its target dies).</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is.</summary>
    public void Kill() => IsActive = false;

    internal bool TargetIs(EngineObject o) => ReferenceEquals(target, o) || (target is Component c && ReferenceEquals(c.SceneObject, o));

    /// <summary>Advances by <paramref name="deltaTime"/> seconds; false once the tween is over.</summary>
    [MethodImpl(HotCode.Optimised)]
    internal bool Advance(float deltaTime, long frame)
    {
        if (!IsActive)
            return false;
        if (hasTarget && target == null)
        {
            IsActive = false;
            return false;
        }
        try
        {
            if (!started)
            {
                started = true;
                start = Read();
                // Made during this frame: it starts here and takes its first step next frame.
                if (createdInFrame != frame)
                    elapsed += deltaTime;
            }
            else
            {
                elapsed += deltaTime;
            }
            float t = Duration <= 0 ? 1 : elapsed / Duration;
            // Sixty steps of 1/60 s add up to a hair under one second in floats; that is the end, not one frame before it.
            if (t >= 1 - 1e-5f)
                t = 1;
            var value = t == 1 ? End : Between(start, End, Easing.Evaluate(Ease, t));
            if (!IsFinite(value))
            {
                Log.Error("[Tween] -> A tween of " + Tweens.Describe(target) + " from " + Tweens.Text(start) + " to " + Tweens.Text(End)
                    + " would write " + Tweens.Text(value) + "; it stopped without writing", target);
                IsActive = false;
                return false;
            }
            Write(value);
            if (t < 1)
                return true;
        }
        catch (Exception e)
        {
            Log.Error("[Tween] -> A tween failed and stopped: " + e, target);
            IsActive = false;
            return false;
        }
        IsActive = false;
        IsComplete = true;
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("[Tween] -> A completion callback failed: " + e, target);
        }
        return false;
    }

    // In doubles: two far finite floats can be further apart than a float holds.
    static Vector3 Between(Vector3 a, Vector3 b, float e) => new(
        (float)(a.X + ((double)b.X - a.X) * e),
        (float)(a.Y + ((double)b.Y - a.Y) * e),
        (float)(a.Z + ((double)b.Z - a.Z) * e));

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// Makes tweens; they run in the engine's tweens phase, after the routines. A tween asked to reach an end
/// value or to last a duration that is not finite is refused with an error line: it never runs, never
/// writes and never completes.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Animates a value from what <paramref name="getter"/> reads at the first advance to <paramref name="end"/>
    /// over <paramref name="duration"/> seconds of game time with the default easing.
    /// </summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, EngineObject? target = null)
    {
        var engine = Engine.Current;
        var tween = new Tween(getter, setter, end, duration, target, engine is { InFrame: true } ? engine.FrameCount : -1);
        if (!Tween.IsFinite(end) || !float.IsFinite(duration))
        {
            Log.Error("[Tweens] -> Refused a tween of " + Describe(target) + " to " + Text(end) + " over " + duration.ToString(CultureInfo.InvariantCulture)
                + " s: the end value and the duration must be finite numbers; nothing moves", target);
            tween.Kill();
            return tween;
        }
        var runner = TweenRunner.Current;
        if (runner is null)
            Log.Error("[Tweens] -> No running engine; the tween will not run", target);
        else
            runner.Add(tween);
        return tween;
    }

    /// <summary>
    /// Slides an object's local position to <paramref name="end"/> like <see cref="LocalMove"/>, with the default
    /// easing, from a pool of records and without closures: for slides made every step of a fight, whose
    /// handle nobody keeps (stop them with <see cref="Kill(EngineObject)"/>).
    /// </summary>
    public static void Slide(SceneObject target, Vector3 end, float duration)
    {
        var runner = TweenRunner.Current;
        if (!Tween.IsFinite(end) || !float.IsFinite(duration) || runner is null)
        {
            // The checks and their error lines of an ordinary tween.
            LocalMove(target, end, duration);
            return;
        }
        var engine = Engine.Current;
        runner.AddSlide(target, end, duration, engine is { InFrame: true } ? engine.FrameCount : -1);
    }

    /// <summary>Slides an object's local position (relative to its parent) to <paramref name="end"/>.</summary>
    public static Tween LocalMove(SceneObject target, Vector3 end, float duration)
        => To(() => target.LocalPosition, v => target.LocalPosition = v, end, duration, target);

    /// <summary>Slides an object's world position to <paramref name="end"/>.</summary>
    public static Tween Move(SceneObject target, Vector3 end, float duration)
        => To(() => target.Position, v => target.Position = v, end, duration, target);

    /// <summary>Kills every running tween of a target object (or of its components).</summary>
    public static int Kill(EngineObject target) => TweenRunner.Current?.Kill(target) ?? 0;

    public static int RunningCount => TweenRunner.Current?.Count ?? 0;

    internal static string Describe(EngineObject? target) => target switch
    {
        SceneObject o => o.Path,
        Component { SceneObject: { } o } c => o.Path + " (" + c.GetType().Name + ")",
        null => "no target",
        _ => target.GetType().Name,
    };

    internal static string Text(Vector3 v) => v.ToString("G", CultureInfo.InvariantCulture);
}

/// <summary>Advances every running tween once per frame by the frame's game time.</summary>
internal sealed class TweenRunner : IFrameSystem
{
    // Room for a full board's units sliding at once, and their slide records, made with the runner (at start-up)
    // rather than by the first fight's first steps.
    const int SlidesAhead = 64;

    readonly List<Tween> tweens = new(SlidesAhead);

    public TweenRunner()
    {
        for (int i = 0; i < SlidesAhead; i++)
            free.Push(new Tween(null!, null!, default, 0, null, 0));
    }

    public static TweenRunner? Current => Engine.Current?.TweenRunner;

    public int Count => tweens.Count;

    public void Add(Tween tween) => tweens.Add(tween);

    // Finished slide records waiting for the next slide.
    readonly Stack<Tween> free = new(SlidesAhead);

    // The newest slide of each object is kept on the object (SceneObject.latestSlide), so a newer one can retire
    // the older without a lookup (checked by reference: records are reused).

    public void AddSlide(SceneObject target, Vector3 end, float duration, long createdInFrame)
    {
        var tween = free.Count > 0 ? free.Pop() : new Tween(null!, null!, end, duration, target, createdInFrame);
        tween.ResetAsSlide(target, end, duration, createdInFrame);
        var previous = target.latestSlide;
        if (previous is not null && ReferenceEquals(previous.Runner, this) && previous.IsActive && ReferenceEquals(previous.SlidObject, target))
            tween.Supersedes = previous;
        target.latestSlide = tween;
        tween.Runner = this;
        tweens.Add(tween);
    }

    // A newer slide that has read its start (after the older ones wrote this frame) and ends no earlier
    // overwrites each of the older one's later values in the same pass: the older one stops.
    static void RetireOlder(Tween slide)
    {
        var older = slide.Supersedes;
        if (older is null || !slide.Started)
            return;
        if (older.IsActive && ReferenceEquals(older.SlidObject, slide.SlidObject) && slide.Remaining >= older.Remaining)
            older.Kill();
        slide.Supersedes = null;
    }

    public int Kill(EngineObject target)
    {
        int n = 0;
        foreach (var t in tweens)
        {
            if (t.IsActive && t.TargetIs(target))
            {
                t.Kill();
                n++;
            }
        }
        return n;
    }

    [MethodImpl(HotCode.Optimised)]
    public void Run(Engine engine)
    {
        // Tweens made by callbacks during this pass wait for the next frame.
        int count = tweens.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.Advance(engine.DeltaTime, engine.FrameCount))
            {
                tweens[kept++] = t;
                if (t.Pooled)
                    RetireOlder(t);
            }
            else if (t.Pooled)
            {
                if (t.SlidObject is { } o && ReferenceEquals(o.latestSlide, t))
                    o.latestSlide = null;
                t.Release();
                free.Push(t);
            }
        }
        int added = tweens.Count - count;
        for (int i = 0; i < added; i++)
            tweens[kept + i] = tweens[count + i];
        tweens.RemoveRange(kept + added, tweens.Count - kept - added);
    }
}

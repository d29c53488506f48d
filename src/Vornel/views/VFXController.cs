using System.Collections;
using Vornel.Platform;

/// <summary>Plays a unit's hit effect: hidden at once, shown again after a while.</summary>
public sealed class VFXController : Component, IUpdatable
{
    public SceneObject? HitVFX;

    /// <summary>Seconds the hit effect stays hidden.</summary>
    const float HiddenSeconds = 1.5f;

    // Game time lost in summing frame steps, as the routine scheduler allows.
    const double TimeTolerance = 1e-7;

    // When each hit's effect shows again, oldest first: every hit shows it after its own wait, as one
    // routine per hit would, but without a routine, an iterator and a wait made per hit.
    // Room for the hits of a busy fight made with the unit, so no hit grows it: a unit in the middle of a full board
    // took more than 16 hits in 1.5 s.
    readonly Queue<double> showAt = new(32);

    public void PlayHit()
    {
        if (HitVFX != null)
            HitVFX.SetActive(false);
        showAt.Enqueue(GameTime.Now + HiddenSeconds);
        ResumeUpdates();
    }

    public void OnUpdate()
    {
        while (showAt.Count > 0 && GameTime.Now + TimeTolerance >= showAt.Peek())
        {
            showAt.Dequeue();
            if (HitVFX != null)
                HitVFX.SetActive(true);
        }
        // With no effect hidden the hook has nothing to do until the next hit: most of a fight's frames, for most units.
        if (showAt.Count == 0)
            PauseUpdates();
    }

    /// <summary>The hit-effect routine, for a caller that wants to wait for it; the argument is ignored, it always uses <see cref="HitVFX"/>.</summary>
    public IEnumerator PlayVFX(SceneObject? obj)
    {
        if (HitVFX != null)
            HitVFX.SetActive(false);
        yield return new WaitSeconds(HiddenSeconds);
        if (HitVFX != null)
            HitVFX.SetActive(true);
    }
}

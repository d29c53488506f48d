using System.Collections;
using Vornel.Platform;

/// <summary>Plays a unit's hit effect: hidden at once, shown again after a while.</summary>
public class VFXController : Component
{
    public SceneObject? HitVFX;

    /// <summary>Seconds the hit effect stays hidden.</summary>
    const float HiddenSeconds = 1.5f;

    public void PlayHit() => StartRoutine(PlayVFX(HitVFX));

    /// <summary>The hit-effect routine; the argument is ignored, it always uses <see cref="HitVFX"/>.</summary>
    public IEnumerator PlayVFX(SceneObject? obj)
    {
        if (HitVFX != null)
            HitVFX.SetActive(false);
        yield return new WaitSeconds(HiddenSeconds);
        if (HitVFX != null)
            HitVFX.SetActive(true);
    }
}

namespace Vornel.Platform;

/// <summary>
/// A component that wants the per-frame hook: <see cref="OnUpdate"/> runs once per frame while the
/// component is started and its object is active. Components without it cost the frame nothing.
/// </summary>
public interface IUpdatable
{
    void OnUpdate();
}

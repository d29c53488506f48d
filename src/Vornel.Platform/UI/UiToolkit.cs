namespace Vornel.Platform;

/// <summary>The interface toolkit's wiring: event system, tweens, layout. Every host installs it on its engine at start-up.</summary>
public static class UiToolkit
{
    /// <summary>Adds the toolkit's services and frame systems to an engine (done once per engine).</summary>
    public static void Install(Engine engine)
    {
        if (engine.GetService<EventSystem>() is not null)
            return;
        Screen.SetSize(1080, 1920);
        var registry = new UiRegistry();
        engine.SetService(registry);
        // One layout pass a frame, before pointer events, so hits are tested against laid-out rectangles.
        engine.AddSystem(FramePhase.Pointer, new LayoutPass(registry));
        var events = new EventSystem();
        engine.SetService(events);
        engine.AddSystem(FramePhase.Pointer, events);
        var tweens = new TweenRunner();
        engine.SetService(tweens);
        engine.AddSystem(FramePhase.Tweens, tweens);
    }

    sealed class LayoutPass(UiRegistry registry) : IFrameSystem
    {
        public void Run(Engine engine) => registry.RunLayout();
    }
}

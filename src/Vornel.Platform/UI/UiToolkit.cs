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
        // Layout before pointer events, so hits are tested against laid-out rectangles, and again after the
        // frame's updates, routines, tweens and scene loading, so no frame draws a rectangle its groups have
        // not placed. A pass with nothing changed since the last one costs nothing.
        var layout = new LayoutPass(registry);
        engine.AddSystem(FramePhase.Pointer, layout);
        var events = new EventSystem();
        engine.SetService(events);
        engine.AddSystem(FramePhase.Pointer, events);
        var tweens = new TweenRunner();
        engine.SetService(tweens);
        engine.AddSystem(FramePhase.Tweens, tweens);
        engine.AddSystem(FramePhase.Late, layout);
    }

    sealed class LayoutPass(UiRegistry registry) : IFrameSystem
    {
        public void Run(Engine engine) => registry.RunLayout();
    }
}

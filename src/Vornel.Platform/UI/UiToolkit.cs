using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>Plugs the interface toolkit into every engine a host makes: event system, tweens, layout.</summary>
public static class UiToolkit
{
    // The toolkit lives in the same assembly as the hosts, so registering when the assembly loads
    // is the one place that runs before any host asks for its set-up steps.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => HostSetup.Add(Install);

    /// <summary>Adds the toolkit's services and frame systems to an engine (done once per engine).</summary>
    public static void Install(Engine engine)
    {
        if (engine.GetService<EventSystem>() is not null)
            return;
        Screen.SetSize(1080, 1920);
        var registry = engine.GetOrAddService(static () => new UiRegistry());
        var events = new EventSystem();
        engine.SetService(events);
        engine.AddSystem(FramePhase.Pointer, events);
        var tweens = new TweenRunner();
        engine.SetService(tweens);
        engine.AddSystem(FramePhase.Tweens, tweens);
        engine.AddSystem(FramePhase.Late, new LayoutPass(registry));
    }

    sealed class LayoutPass(UiRegistry registry) : IFrameSystem
    {
        public void Run(Engine engine) => registry.RunLayout();
    }
}

using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// Scripted pointers for tests, fed to the same event system as the window's mouse and touches.
/// With a host, every action is followed by one frame, as a real pointer is polled once a frame;
/// without one, actions queue up for the next frame's pointer phase.
/// </summary>
public sealed class PointerSimulator : IPointerInput
{
    readonly Queue<PointerSample> queue = new();
    readonly Dictionary<int, Vector2> positions = [];
    readonly HeadlessHost? host;

    public PointerSimulator(HeadlessHost? host = null, Engine? engine = null)
    {
        this.host = host;
        var target = engine ?? host?.Engine ?? Engine.Current ?? throw new InvalidOperationException("no engine to simulate pointers on");
        var events = target.GetService<EventSystem>() ?? throw new InvalidOperationException("the engine has no event system");
        events.AddInput(this);
    }

    /// <summary>Steps through which <see cref="Drag(Vector2, Vector2, int, int)"/> moves, one frame each.</summary>
    public int DragSteps { get; set; } = 4;

    public void Poll() { }

    public bool TryRead(out PointerSample sample) => queue.TryDequeue(out sample);

    public Vector2 PositionOf(int id) => positions.TryGetValue(id, out var p) ? p : Vector2.Zero;

    public void Press(int id, Vector2 point)
    {
        Queue(new PointerSample(id, PointerSampleKind.Move, point), step: false);
        Queue(new PointerSample(id, PointerSampleKind.Down, point));
    }

    public void Press(int id, SceneObject element) => Press(id, CenterOf(element));

    public void MoveTo(int id, Vector2 point) => Queue(new PointerSample(id, PointerSampleKind.Move, point));

    public void MoveTo(int id, SceneObject element) => MoveTo(id, CenterOf(element));

    /// <summary>The mouse's right button down at a point (it moves there first); it presses, clicks and drags nothing.</summary>
    public void PressSecondary(Vector2 point, int id = EventSystem.MousePointerId)
    {
        Queue(new PointerSample(id, PointerSampleKind.Move, point), step: false);
        Queue(new PointerSample(id, PointerSampleKind.SecondaryDown, point));
    }

    public void ReleaseSecondary(int id = EventSystem.MousePointerId) => Queue(new PointerSample(id, PointerSampleKind.SecondaryUp, PositionOf(id)));

    public void Release(int id) => Queue(new PointerSample(id, PointerSampleKind.Up, PositionOf(id)));

    /// <summary>Lets go at a point of its own, with no move reported before (a touch lifting where it was last seen by the screen).</summary>
    public void Release(int id, Vector2 point) => Queue(new PointerSample(id, PointerSampleKind.Up, point));

    /// <summary>A lifted finger: the pointer is released (if pressed) and leaves what it was over.</summary>
    public void Lift(int id) => Queue(new PointerSample(id, PointerSampleKind.Leave, PositionOf(id)));

    public void Click(SceneObject element, int id = EventSystem.MousePointerId) => Click(CenterOf(element), id);

    public void Click(Vector2 point, int id = EventSystem.MousePointerId)
    {
        Press(id, point);
        Release(id);
    }

    /// <summary>Press at <paramref name="from"/>, move in <see cref="DragSteps"/> steps to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int id = EventSystem.MousePointerId, int steps = 0)
    {
        if (steps <= 0)
            steps = DragSteps;
        Press(id, from);
        for (int i = 1; i <= steps; i++)
            MoveTo(id, Vector2.Lerp(from, to, i / (float)steps));
        Release(id);
    }

    public void Drag(SceneObject from, SceneObject to, int id = EventSystem.MousePointerId, int steps = 0) => Drag(CenterOf(from), CenterOf(to), id, steps);

    /// <summary>The centre of an element's rectangle in window pixels.</summary>
    public static Vector2 CenterOf(SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>();
        return rect is null ? Vector2.Zero : RectTransformUtility.ScreenRect(rect).Center;
    }

    void Queue(PointerSample sample, bool step = true)
    {
        positions[sample.PointerId] = sample.Position;
        queue.Enqueue(sample);
        if (step)
            host?.RunFrames(1);
    }
}

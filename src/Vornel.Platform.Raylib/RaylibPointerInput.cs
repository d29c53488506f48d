using System.Numerics;
using Raylib_cs;

namespace Vornel.Platform.Raylib;

/// <summary>
/// Reads raylib's mouse (left button, pointer id -1, and the right button as that pointer's secondary button) and touch points (their own ids) once a frame and
/// turns changes into pointer samples. On desktop, raylib also reports a held mouse button as one touch
/// at the mouse position; that echo is not counted twice.
/// </summary>
public sealed class RaylibPointerInput : IPointerInput
{
    const int MaxTouches = 10;

    readonly Queue<PointerSample> samples = new(32);
    readonly int[] touchIds = new int[MaxTouches];
    readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    readonly int[] nextIds = new int[MaxTouches];
    readonly Vector2[] nextPositions = new Vector2[MaxTouches];
    int touchCount;
    Vector2 mouse = new(float.NaN);

    // The host samples once per window frame (before its steps); a frame may run no step or several.
    void IPointerInput.Poll()
    {
    }

    /// <summary>Reads the window's mouse and touches into the sample queue; called once per window frame.</summary>
    public void Sample()
    {
        var position = Raylib_cs.Raylib.GetMousePosition();
        if (position != mouse)
        {
            mouse = position;
            samples.Enqueue(new PointerSample(EventSystem.MousePointerId, PointerSampleKind.Move, position));
        }
        if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left))
            samples.Enqueue(new PointerSample(EventSystem.MousePointerId, PointerSampleKind.Down, position));
        if (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left))
            samples.Enqueue(new PointerSample(EventSystem.MousePointerId, PointerSampleKind.Up, position));
        if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Right))
            samples.Enqueue(new PointerSample(EventSystem.MousePointerId, PointerSampleKind.SecondaryDown, position));
        if (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Right))
            samples.Enqueue(new PointerSample(EventSystem.MousePointerId, PointerSampleKind.SecondaryUp, position));
        PollTouches(position);
    }

    void PollTouches(Vector2 mousePosition)
    {
        int count = Math.Min(Raylib_cs.Raylib.GetTouchPointCount(), MaxTouches);
        if (count == 1 && Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(Raylib_cs.Raylib.GetTouchPosition(0), mousePosition) < 1)
            count = 0;
        for (int i = 0; i < count; i++)
        {
            nextIds[i] = Raylib_cs.Raylib.GetTouchPointId(i);
            nextPositions[i] = Raylib_cs.Raylib.GetTouchPosition(i);
        }

        // Lifted fingers first, then new and moved ones.
        for (int i = 0; i < touchCount; i++)
        {
            if (IndexOf(nextIds, count, touchIds[i]) >= 0)
                continue;
            samples.Enqueue(new PointerSample(touchIds[i], PointerSampleKind.Up, touchPositions[i]));
            samples.Enqueue(new PointerSample(touchIds[i], PointerSampleKind.Leave, touchPositions[i]));
        }
        for (int i = 0; i < count; i++)
        {
            int before = IndexOf(touchIds, touchCount, nextIds[i]);
            if (before < 0)
            {
                samples.Enqueue(new PointerSample(nextIds[i], PointerSampleKind.Move, nextPositions[i]));
                samples.Enqueue(new PointerSample(nextIds[i], PointerSampleKind.Down, nextPositions[i]));
            }
            else if (touchPositions[before] != nextPositions[i])
            {
                samples.Enqueue(new PointerSample(nextIds[i], PointerSampleKind.Move, nextPositions[i]));
            }
        }
        Array.Copy(nextIds, touchIds, count);
        Array.Copy(nextPositions, touchPositions, count);
        touchCount = count;
    }

    static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id)
                return i;
        return -1;
    }

    public bool TryRead(out PointerSample sample) => samples.TryDequeue(out sample);
}

/// <summary>
/// Connects the toolkit to the window each frame: the window size for the canvases, the mouse and
/// touches for the event system and, when asked, the automation dump.
/// </summary>
public sealed class RaylibUiHook(UiDump? dump = null) : IHostFrameHook
{
    readonly RaylibPointerInput pointer = new();
    EventSystem? attachedTo;

    public void BeforeStep(Engine engine)
    {
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var events = engine.GetService<EventSystem>();
        if (events is not null && !ReferenceEquals(events, attachedTo))
        {
            events.AddInput(pointer);
            attachedTo = events;
        }
        pointer.Sample();
    }

    public void AfterDraw(Engine engine, long frame) => dump?.WriteIfDue(frame);
}

using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// Turns pointer samples into interface events, in the frame's pointer phase. Every pointer (the mouse's
/// left button, each touch, each simulated id) has its own state. Press and click go to the handler
/// found from the press point, begin-drag to the one found from the press point once the pointer has
/// moved past <see cref="DragThreshold"/>, then drag and end-drag only to the element that took the
/// begin-drag, and drop to the handler found from the release point. Moving past the threshold cancels
/// the click, whether or not anything takes the drag.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    public const int MousePointerId = -1;

    // The handlers' calls, made with the type (a static constructor runs before the first event system), not at a
    // player's first press, drag or hover.
    static readonly Action<IPointerDownHandler, PointerEventData> callOnPointerDown;
    static readonly Action<IPointerUpHandler, PointerEventData> callOnPointerUp;
    static readonly Action<IBeginDragHandler, PointerEventData> callOnBeginDrag;
    static readonly Action<IDragHandler, PointerEventData> callOnDrag;
    static readonly Action<IPointerClickHandler, PointerEventData> callOnPointerClick;
    static readonly Action<IEndDragHandler, PointerEventData> callOnEndDrag;
    static readonly Action<IDropHandler, PointerEventData> callOnDrop;
    static readonly Action<IPointerExitHandler, PointerEventData> callOnPointerExit;
    static readonly Action<IPointerEnterHandler, PointerEventData> callOnPointerEnter;

    static EventSystem()
    {
        callOnPointerDown = static (h, d) => h.OnPointerDown(d);
        callOnPointerUp = static (h, d) => h.OnPointerUp(d);
        callOnBeginDrag = static (h, d) => h.OnBeginDrag(d);
        callOnDrag = static (h, d) => h.OnDrag(d);
        callOnPointerClick = static (h, d) => h.OnPointerClick(d);
        callOnEndDrag = static (h, d) => h.OnEndDrag(d);
        callOnDrop = static (h, d) => h.OnDrop(d);
        callOnPointerExit = static (h, d) => h.OnPointerExit(d);
        callOnPointerEnter = static (h, d) => h.OnPointerEnter(d);
    }


    readonly List<IPointerInput> inputs = [];
    // One pointer's state (the mouse, or a first finger) is made with the system, so the first press makes none.
    readonly List<PointerState> pointers = [new PointerState()];
    // Room for the hits under a pointer over a full board, made with the system.
    readonly List<RaycastResult> hits = new(64);

    sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Known;
        public bool Pressed;
        public bool PastThreshold;
        public float PressScale = 1;
    }

    public static EventSystem? Current => Engine.Current?.GetService<EventSystem>();

    /// <summary>How far a pressed pointer moves, in canvas units (reference pixels), before a drag begins.</summary>
    public float DragThreshold { get; set; } = 20;

    public void AddInput(IPointerInput input)
    {
        if (!inputs.Contains(input))
            inputs.Add(input);
    }

    public void RemoveInput(IPointerInput input) => inputs.Remove(input);

    /// <summary>The state of a pointer, or null when the pointer has not been seen.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Known && pointers[i].Data.PointerId == pointerId)
                return pointers[i].Data;
        return null;
    }

    public bool IsPointerOverElement(int pointerId) => GetPointer(pointerId)?.PointerEnter != null;

    /// <summary>How many pointer records there are; <see cref="PointerAt"/> reads each (a forgotten one reads as none).</summary>
    public int PointerSlots => pointers.Count;

    /// <summary>The pointer of a record, or null when that record is not in use; lets a reader visit every pointer without allocating.</summary>
    public PointerEventData? PointerAt(int slot) => slot >= 0 && slot < pointers.Count && pointers[slot].Known ? pointers[slot].Data : null;

    void IFrameSystem.Run(Engine engine)
    {
        for (int i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            input.Poll();
            while (input.TryRead(out var sample))
                Process(sample);
        }
    }

    // ---------------------------------------------------------------- raycast

    /// <summary>Fills <paramref name="results"/> with every element under a window point, front-most first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        UiWalker.WalkRootCanvases<RaycastVisitors, RaycastVisitor>(new RaycastVisitors(results, screenPoint));
        results.Reverse();
    }

    readonly struct RaycastVisitors(List<RaycastResult> results, Vector2 screenPoint) : ICanvasVisitors<RaycastVisitor>
    {
        public RaycastVisitor For(Canvas canvas) => new(results, screenPoint, canvas.ScreenToCanvas(screenPoint));
    }

    readonly struct RaycastVisitor(List<RaycastResult> results, Vector2 screenPoint, Vector2 canvasPoint) : IUiVisitor
    {
        public void Visit(in UiElement e)
        {
            if (!e.BlocksRaycasts || !IsTarget(e.Object) || !e.Contains(canvasPoint))
                return;
            var canvas = e.Canvas;
            results.Add(new RaycastResult
            {
                SceneObject = e.Object,
                Canvas = canvas,
                Depth = e.Order,
                SortingOrder = canvas.SortingOrder,
                ScreenPosition = screenPoint,
                WorldPosition = canvas.SceneObject.TransformPoint(new Vector3(canvasPoint, 0)),
            });
        }

        static bool IsTarget(SceneObject o)
        {
            int graphics = o.UiGraphics(out var first);
            if (graphics <= 1)
                return first is not null && first.RaycastTarget;
            var list = o.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Graphic g && g.RaycastTarget && !g.destroyed)
                    return true;
            return false;
        }
    }

    // ---------------------------------------------------------------- dispatch

    PointerState StateOf(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Known && pointers[i].Data.PointerId == id)
                return pointers[i];
        for (int i = 0; i < pointers.Count; i++)
        {
            if (!pointers[i].Known)
            {
                Reset(pointers[i], id);
                return pointers[i];
            }
        }
        var p = new PointerState();
        Reset(p, id);
        pointers.Add(p);
        return p;
    }

    static void Reset(PointerState p, int id)
    {
        var d = p.Data;
        p.Known = true;
        ClearPress(p);
        d.PointerId = id;
        d.Delta = Vector2.Zero;
        d.PointerEnter = null;
        d.SecondaryPressed = false;
        d.PointerCurrentRaycast = default;
        d.PointerPressRaycast = default;
        d.Hovered.Clear();
    }

    /// <summary>Forgets the press: no element holds it, nothing is dragged, no click is pending.</summary>
    static void ClearPress(PointerState p)
    {
        var d = p.Data;
        p.Pressed = false;
        p.PastThreshold = false;
        d.IsPressed = false;
        d.IsPastDragThreshold = false;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.pointerClick = null;
    }

    /// <summary>Handles one sample at once (the frame's pointer phase calls this for every sample read).</summary>
    public void Process(PointerSample sample)
    {
        var p = StateOf(sample.PointerId);
        var data = p.Data;
        bool first = data.Hovered.Count == 0 && data.PointerEnter == null && !p.Pressed;
        data.Delta = first ? Vector2.Zero : sample.Position - data.Position;
        data.Position = sample.Position;

        if (sample.Kind is PointerSampleKind.SecondaryDown or PointerSampleKind.SecondaryUp)
        {
            data.SecondaryPressed = sample.Kind == PointerSampleKind.SecondaryDown;
            Raycast(data.Position, hits);
            data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
            UpdateHover(data, data.PointerCurrentRaycast.SceneObject);
            return;
        }

        if (sample.Kind == PointerSampleKind.Leave)
        {
            if (p.Pressed)
                Release(p, null);
            UpdateHover(data, null);
            p.Known = false;
            return;
        }

        Raycast(data.Position, hits);
        var current = hits.Count > 0 ? hits[0] : default;
        data.PointerCurrentRaycast = current;
        UpdateHover(data, current.SceneObject);

        switch (sample.Kind)
        {
            case PointerSampleKind.Down:
                if (p.Pressed)
                    Release(p, current.SceneObject);
                Press(p, current);
                break;
            case PointerSampleKind.Move:
                if (p.Pressed)
                    Moved(p);
                break;
            case PointerSampleKind.Up:
                if (p.Pressed)
                    Release(p, current.SceneObject);
                break;
        }
    }

    void Press(PointerState p, RaycastResult hit)
    {
        var data = p.Data;
        var target = hit.SceneObject;
        p.Pressed = true;
        p.PastThreshold = false;
        data.IsPressed = true;
        data.IsPastDragThreshold = false;
        data.PressTime = GameTime.UnscaledNow;
        p.PressScale = ScaleOf(hit.Canvas);
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.PressEventCamera = null;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.RawPointerPress = target;

        var down = ExecuteHierarchy<IPointerDownHandler>(target, data, callOnPointerDown);
        var click = FindHandler<IPointerClickHandler>(target);
        data.PointerPress = down ?? click;
        data.pointerClick = click;
        data.PointerDrag = FindHandler<IBeginDragHandler>(target) ?? FindHandler<IDragHandler>(target);
    }

    void Moved(PointerState p)
    {
        var data = p.Data;
        if (!p.PastThreshold && Vector2.Distance(data.Position, data.PressPosition) / p.PressScale >= DragThreshold)
        {
            p.PastThreshold = true;
            data.IsPastDragThreshold = true;
            data.EligibleForClick = false;
            var drag = data.PointerDrag;
            if (drag != null)
            {
                // A press taken by another element than the dragged one ends here (a button inside a draggable).
                if (data.PointerPress != null && data.PointerPress != drag)
                {
                    Execute<IPointerUpHandler>(data.PointerPress, data, callOnPointerUp);
                    data.PointerPress = null;
                }
                Execute<IBeginDragHandler>(drag, data, callOnBeginDrag);
                data.Dragging = true;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero && data.PointerDrag != null)
            Execute<IDragHandler>(data.PointerDrag, data, callOnDrag);
    }

    void Release(PointerState p, SceneObject? current)
    {
        var data = p.Data;
        p.Pressed = false;
        if (data.PointerPress != null)
            Execute<IPointerUpHandler>(data.PointerPress, data, callOnPointerUp);

        var clickHandler = FindHandler<IPointerClickHandler>(current);
        if (data.EligibleForClick && data.pointerClick != null && data.pointerClick == clickHandler)
            Execute<IPointerClickHandler>(clickHandler, data, callOnPointerClick);

        if (data.Dragging)
        {
            // The drop target is what lay under the release point before the end-drag rearranged anything.
            var dropTarget = FindHandler<IDropHandler>(current);
            if (data.PointerDrag != null)
                Execute<IEndDragHandler>(data.PointerDrag, data, callOnEndDrag);
            if (dropTarget != null)
                Execute<IDropHandler>(dropTarget, data, callOnDrop);
        }

        ClearPress(p);
    }

    void UpdateHover(PointerEventData data, SceneObject? entered)
    {
        var hovered = data.Hovered;
        var old = data.PointerEnter;
        data.EnterEventCamera = null;
        if (old == entered && (entered != null || hovered.Count == 0))
            return;

        // Every element the pointer was over and is no longer (the new element and its ancestors are
        // what it is over) leaves, the front-most first. The list, not the old element's parents, says
        // what it was over: that element may have been destroyed or moved elsewhere meanwhile.
        for (int i = 0; i < hovered.Count;)
        {
            var h = hovered[i];
            if (IsSelfOrAncestor(h, entered))
            {
                i++;
                continue;
            }
            hovered.RemoveAt(i);
            Execute<IPointerExitHandler>(h, data, callOnPointerExit);
        }

        data.PointerEnter = entered;
        int insertAt = 0;
        for (var t = entered; t is not null && !hovered.Contains(t); t = t.Parent)
        {
            hovered.Insert(insertAt++, t);
            Execute<IPointerEnterHandler>(t, data, callOnPointerEnter);
        }
    }

    static bool IsSelfOrAncestor(SceneObject candidate, SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (ReferenceEquals(o, candidate))
                return true;
        return false;
    }

    float ScaleOf(Canvas? canvas)
    {
        if (canvas == null)
        {
            var canvases = UiRegistry.Current?.Canvases;
            canvas = canvases is { Count: > 0 } ? canvases[0] : null;
        }
        return canvas == null ? 1 : MathF.Max(canvas.ScaleFactor, 1e-4f);
    }

    // ---------------------------------------------------------------- handler lookup

    /// <summary>The element itself or its nearest ancestor that has a component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (o.destroyed)
                return null;
            if (o.GetComponent<T>() is not null)
                return o;
        }
        return null;
    }

    static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target != null)
            Execute(target, data, call);
        return target;
    }

    /// <summary>Calls the handler on every component of <paramref name="target"/> that implements it; a failing handler is logged.</summary>
    static void Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null)
            return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component is not T handler || component.IsDestroyed)
                continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Error("[EventSystem] -> " + component.GetType().Name + " on " + target.Name + " failed: " + e, component);
            }
            // A handler that destroyed components at once took them out of the list: go on after this one.
            if (i >= list.Count || !ReferenceEquals(list[i], component))
            {
                int at = list.IndexOf(component);
                i = at >= 0 ? at : i - 1;
            }
        }
    }
}

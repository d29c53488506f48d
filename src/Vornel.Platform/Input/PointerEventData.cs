using System.Numerics;

namespace Vornel.Platform;

/// <summary>One hit of a raycast: an element under a screen point.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Canvas? Canvas;

    /// <summary>The element's place in drawing order: a higher depth is drawn later, in front.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;

    /// <summary>The hit point on the element's plane, in world space.</summary>
    public Vector3 WorldPosition;

    public readonly bool IsValid => SceneObject != null;

    public override readonly string ToString() => "RaycastResult(" + (SceneObject == null ? "none" : SceneObject.Name) + ", depth " + Depth + ")";
}

/// <summary>
/// What a pointer event carries. One object per pointer lives as long as the pointer, so handlers must
/// not keep it; read what you need during the call.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse's left button, the touch id for a finger.</summary>
    public int PointerId { get; set; }

    /// <summary>The pointer's window position in pixels, origin at the top left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The move since the previous event of this pointer, in window pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The front-most element the pointer is over.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The element that took the press (or that would take the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The front-most element under the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The element that takes (or took) the begin-drag.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The camera of the press that began the drag; null for a screen-space canvas.</summary>
    public Camera? PressEventCamera { get; set; }

    /// <summary>The camera of the element last entered; null for a screen-space canvas.</summary>
    public Camera? EnterEventCamera { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public bool Dragging { get; set; }

    /// <summary>The pointer is down (the left button or a finger), from its press to its release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The pressed pointer has moved past the drag threshold since its press.</summary>
    public bool IsPastDragThreshold { get; internal set; }

    /// <summary>The mouse's second (right) button is held; it takes part in no press, click or drag.</summary>
    public bool SecondaryPressed { get; internal set; }

    /// <summary>When the pointer went down, in unscaled seconds (<see cref="GameTime.UnscaledNow"/>), for press-and-hold.</summary>
    public double PressTime { get; internal set; }

    public bool EligibleForClick { get; set; }

    /// <summary>The elements the pointer is over, from the front-most one up through its ancestors.</summary>
    public List<SceneObject> Hovered { get; } = new(16);

    internal SceneObject? pointerClick;

    public override string ToString() => "PointerEventData(id " + PointerId + ", " + Position + ")";
}

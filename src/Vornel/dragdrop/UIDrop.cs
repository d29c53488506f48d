using Vornel.Platform;

/// <summary>Raised after every placement, with the placed element; listeners may be bound in scene data.</summary>
public sealed class OnDropFinishEvent
{
    readonly UIEvent<UIDrag> listeners = new();

    public int ListenerCount => listeners.ListenerCount;

    public void AddListener(Action<UIDrag> listener) => listeners.AddListener(listener);

    public void RemoveListener(Action<UIDrag> listener) => listeners.RemoveListener(listener);

    public void Invoke(UIDrag placed) => listeners.Invoke(placed);
}

/// <summary>
/// An element that receives dragged elements: it decides whether one may be dropped now, stores at most
/// one, places an accepted one into itself and tells listeners. Which container receives an element is
/// decided by the drag handle's end of drag, which then asks that one container to place it, once.
/// </summary>
public class UIDrop : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public bool SnapAnchoring = true;
    public bool SnapTransformPosition;
    public bool ParentWithContainer;
    public bool RestoreAnchorAndPivot;
    public bool Exclusive;
    public bool SwapItems;
    public OnDropFinishEvent OnDropFinishHandler = new();

    UIDrag? stored;

    /// <summary>
    /// The element stored here; reads as none once its object is destroyed. A container whose occupant is
    /// kept by a model (a board cell, a bench slot) reads it from that model and ignores writes.
    /// </summary>
    public virtual UIDrag? Stored
    {
        get => stored;
        set => stored = value;
    }

    /// <summary>Places the element of the pointer's drag here: the drag handle's end of drag calls it on the one target it chose.</summary>
    public void OnDrop(PointerEventData eventData)
    {
        if (UIDrag.Dragging.TryGetValue(eventData.PointerId, out var record))
            Place(record);
    }

    /// <summary>Puts the moving element of a drag (or of a tap) into this container, stores it and tells listeners.</summary>
    internal void Place(DraggingObject record)
    {
        var placed = record.Object;
        if (placed == null)
            return;
        placed.SnapTo(this, false);
        var occupant = Stored;
        if (occupant != null && occupant != placed)
            SceneObject.Destroy(occupant.SceneObject);
        Stored = placed;
        placed.CurrentContainer = this;
        OnDropFinishHandler.Invoke(placed);
        OnDropFinish(placed);
        record.OnDrop = true;
    }

    public virtual bool CanDrop(PointerEventData eventData, UIDrag draggingObject)
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null || !RectTransformUtility.RectangleContainsScreenPoint(rect, eventData.Position, eventData.EnterEventCamera))
        {
            Log.Info("Refused by cursor location.");
            return false;
        }
        return SwapItems || !Exclusive || Stored == null;
    }

    public void DestroyItemStored()
    {
        if (Stored == null)
            return;
        SceneObject.Destroy(Stored.SceneObject);
        Stored = null;
    }

    /// <summary>
    /// Makes an element that other code put here (a unit the bench or the board placed) this container's
    /// stored element, so that the container sees it as its occupant and the element knows its container.
    /// </summary>
    public void Hold(UIDrag element)
    {
        if (element == null)
            return;
        var previous = element.CurrentContainer;
        if (previous != null && previous != this && previous.Stored == element)
            previous.Stored = null;
        Stored = element;
        element.CurrentContainer = this;
    }

    /// <summary>A tap on the container goes to the scene's tap selection, which may move its selected element here.</summary>
    public void OnPointerClick(PointerEventData eventData) => UITapSelection.Find()?.TapContainer(this, eventData);

    public virtual void OnDropFinish(UIDrag draggedObject) { }

    public virtual void OnPointerEnter(PointerEventData eventData) { }

    public virtual void OnPointerExit(PointerEventData eventData) { }

    public virtual void OnHoverStart(UIDrag draggingObject) { }

    public virtual void OnHoverEnd() { }
}

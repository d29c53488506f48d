using System.Numerics;
using Vornel.Platform;

/// <summary>One drag in progress or just finished, filed under its pointer id.</summary>
public sealed class DraggingObject(int id, UIDrag movingObject, UIDrag handle)
{
    public int ID = id;

    /// <summary>The element that moves: the handle itself, or the copy made from its drag template.</summary>
    public UIDrag Object = movingObject;

    /// <summary>The surface onto which the pointer's screen position is projected.</summary>
    public RectTransform? Plane;

    /// <summary>The end-of-drag procedure has run for this drag.</summary>
    public bool OnEndDrag;

    /// <summary>The drop placement has run, or no container accepted the element.</summary>
    public bool OnDrop;

    /// <summary>The handle that took the begin-drag; it owns the hover list and decides the end of the drag.</summary>
    public UIDrag Handle = handle;

    // The handle's next drag with the same pointer starts this record again instead of filing a new one.
    internal void Restart(UIDrag movingObject)
    {
        Object = movingObject;
        Plane = null;
        OnEndDrag = false;
        OnDrop = false;
    }
}

/// <summary>
/// Makes an interface element draggable: it follows the pointer, tracks the drop containers under the
/// pointer, and at the release picks the container that receives it, swaps with an occupant, returns to
/// where it came from or is destroyed, as its flags say. Subclasses react through the hooks.
/// </summary>
public class UIDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>Every pointer's last drag. Records are replaced by the pointer's next begin-drag, never removed.</summary>
    public static readonly Dictionary<int, DraggingObject> Dragging = new(4);

    public UIDrag? DragPrefab;
    public bool DragOnSurfaces = true;
    public bool ForcePrefabScale = true;
    public bool UseTransformPosition = true;
    public bool ReturnoToStart = true;
    public bool DestroyOnDropInvalid;
    public bool ReturnWillBeAnimated;
    public bool IsInit;

    Canvas? canvas;
    Vector3 startPosition;
    Quaternion startRotation = Quaternion.Identity;
    SceneObject? startParent;
    UIDrop? currentContainer;
    Vector2 anchoredPosition3D;
    Vector2 anchorMin;
    Vector2 anchorMax;
    Vector2 pivot;
    Vector2 sizeDelta;
    RectTransform? rectTransform;
    InputGroup? inputGroup;
    // Room for a drag over a cell and its neighbours, made with the element so its first drag does not grow them.
    readonly List<UIDrop> hovered = new(8);
    readonly List<RaycastResult> hoveredRaycastResults = new(16);

    // The stored elements this drag made transparent to hits while it hovered their containers. Each is given
    // back its hits when that hover ends, when the drag ends or when this element goes, wherever it has moved
    // in between (another pointer may have tapped it to another cell).
    readonly List<(UIDrop Container, UIDrag Element)> passedThrough = new(4);

    // This handle's last record: its next drag with the same pointer reuses it (nothing else files it under that
    // pointer). The mouse's is made with the element.
    DraggingObject? ownRecord;

    public UIDrag()
    {
        ownRecord = new DraggingObject(EventSystem.MousePointerId, this, this);
    }

    // The pointer whose drag this handle is following; another pointer pressing the same element takes nothing.
    int? draggingPointer;

    /// <summary>The containers under the pointer, in the order their hover started.</summary>
    public IReadOnlyList<UIDrop> Hovered => hovered;

    /// <summary>
    /// The container that stores this element, or none. An element whose place is kept by a model (a unit on
    /// a board cell or a bench slot) reads it from that model and ignores writes.
    /// </summary>
    public virtual UIDrop? CurrentContainer
    {
        get => currentContainer;
        set => currentContainer = value;
    }

    /// <summary>Whether some pointer is dragging this element right now.</summary>
    public bool IsBeingDragged => draggingPointer.HasValue;

    public void Init()
    {
        // A template copy may carry the flag without the references it stands for: those are found again.
        if (IsInit && rectTransform != null && canvas != null)
            return;
        IsInit = false;
        inputGroup = SceneObject.GetOrAddComponent<InputGroup>();
        rectTransform = GetComponent<RectTransform>();
        canvas = GetComponentInParent<Canvas>();
        if (canvas == null || rectTransform == null)
            return;
        Cache();
        IsInit = true;
    }

    void Cache()
    {
        startPosition = SceneObject.Position;
        startRotation = SceneObject.LocalRotation;
        startParent = SceneObject.Parent;
        var rect = rectTransform!;
        var anchored = rect.AnchoredPosition3D;
        anchoredPosition3D = new Vector2(anchored.X, anchored.Y);
        anchorMin = rect.AnchorMin;
        anchorMax = rect.AnchorMax;
        pivot = rect.Pivot;
        sizeDelta = rect.SizeDelta;
    }

    public void RestoreAnchorPivot()
    {
        if (rectTransform == null)
            return;
        rectTransform.AnchorMin = anchorMin;
        rectTransform.AnchorMax = anchorMax;
        rectTransform.Pivot = pivot;
        rectTransform.SizeDelta = sizeDelta;
    }

    /// <summary>Anchors and pivot at the centre, keeping the element's visual size.</summary>
    public void AnchorAndPivotCenter()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
            return;
        var size = rect.Size;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
    }

    // ---------------------------------------------------------------- pointer events

    public void OnBeginDrag(PointerEventData eventData)
    {
        // A second pointer on an element that one pointer is already dragging takes nothing.
        if (draggingPointer.HasValue && draggingPointer != eventData.PointerId && StillDragging(draggingPointer.Value))
            return;
        // An element whose dragging is switched off is not picked up.
        if (!InputGroup.IsInteractableAt(SceneObject))
            return;
        Init();
        if (!IsInit)
            return;
        Cache();

        UIDrag moving = this;
        if (DragPrefab != null)
        {
            moving = SceneObject.Instantiate(DragPrefab, SceneObject.Position, SceneObject.Rotation);
            if (ForcePrefabScale)
                moving.SceneObject.LocalScale = DragPrefab.SceneObject.LocalScale;
        }
        var record = ownRecord;
        if (record != null && record.ID == eventData.PointerId)
            record.Restart(moving);
        else
            ownRecord = record = new DraggingObject(eventData.PointerId, moving, this);
        Dragging[eventData.PointerId] = record;
        draggingPointer = eventData.PointerId;

        inputGroup = SceneObject.GetOrAddComponent<InputGroup>();
        inputGroup.BlocksRaycasts = false;

        moving.AnchorAndPivotCenter();
        moving.SceneObject.SetParent(canvas!.SceneObject, keepWorldPlacement: false);
        moving.SceneObject.SetAsLastSibling();
        record.Plane = DragOnSurfaces ? rectTransform : canvas.RectTransform;

        SetDraggedPosition(eventData);
        // A drag replaces any tap selection: the dragged unit is placed by its release.
        UITapSelection.Find()?.Clear();
        OnDragStart(eventData);
    }

    /// <summary>
    /// Ends a drag in progress as a refused release: no container takes the element and it goes back to
    /// where it started. The pointer's own release later finds the drag ended and does nothing.
    /// Called when dragging is switched off (a fight begins), so no unit stays in a player's hand.
    /// </summary>
    public void CancelDrag()
    {
        if (!draggingPointer.HasValue)
            return;
        int id = draggingPointer.Value;
        if (!StillDragging(id))
        {
            draggingPointer = null;
            return;
        }
        OnEndDrag(new PointerEventData { PointerId = id });
        draggingPointer = null;
    }

    bool StillDragging(int pointerId) => Dragging.TryGetValue(pointerId, out var r) && ReferenceEquals(r.Handle, this) && !r.OnEndDrag;

    void SetDraggedPosition(PointerEventData eventData)
    {
        if (!Dragging.TryGetValue(eventData.PointerId, out var record) || record.Object == null)
            return;
        if (DragOnSurfaces && eventData.PointerEnter != null)
        {
            var entered = eventData.PointerEnter.GetComponent<RectTransform>();
            if (entered != null)
                record.Plane = entered;
        }
        if (record.Plane == null)
            return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(record.Plane, eventData.Position, eventData.PressEventCamera, out var world))
            return;
        record.Object.SceneObject.Position = world;
        record.Object.SceneObject.Rotation = record.Plane.SceneObject.Rotation;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (draggingPointer != eventData.PointerId)
            return;
        Init();
        if (Dragging.ContainsKey(eventData.PointerId))
            SetDraggedPosition(eventData);
        CheckHover(eventData);
        OnDragUpdate(eventData);
    }

    void CheckHover(PointerEventData eventData)
    {
        hoveredRaycastResults.Clear();
        EventSystem.Current?.Raycast(eventData.Position, hoveredRaycastResults);

        for (int i = 0; i < hoveredRaycastResults.Count; i++)
        {
            var hit = hoveredRaycastResults[i].SceneObject;
            var drop = hit == null ? null : hit.GetComponent<UIDrop>();
            if (drop == null || IsHovered(drop))
                continue;
            hovered.Add(drop);
            drop.OnHoverStart(this);
            LetHitsThroughStored(drop);
        }

        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var drop = hovered[i];
            if (drop != null && IsHit(drop.SceneObject))
                continue;
            EndHover(drop);
            hovered.RemoveAt(i);
        }
    }

    // By reference, as the hover list is kept: no equality comparer is made for the first drag.
    bool IsHovered(UIDrop drop)
    {
        for (int i = 0; i < hovered.Count; i++)
            if (ReferenceEquals(hovered[i], drop))
                return true;
        return false;
    }

    // A hovered container's own element lets the pointer through, so the container stays under it.
    void LetHitsThroughStored(UIDrop drop)
    {
        var stored = drop.Stored;
        if (stored == null)
            return;
        stored.Init();
        var group = stored.GetComponent<InputGroup>();
        if (group == null)
            return;
        group.BlocksRaycasts = false;
        passedThrough.Add((drop, stored));
    }

    // The hover of one container ends: it is told, and the elements made transparent under it catch hits again.
    void EndHover(UIDrop? drop)
    {
        if (drop != null)
            drop.OnHoverEnd();
        GiveHitsBack(drop, all: false);
    }

    void GiveHitsBack(UIDrop? under, bool all)
    {
        for (int i = passedThrough.Count - 1; i >= 0; i--)
        {
            if (!all && !ReferenceEquals(passedThrough[i].Container, under))
                continue;
            var element = passedThrough[i].Element;
            passedThrough.RemoveAt(i);
            if (element == null)
                continue;
            var group = element.GetComponent<InputGroup>();
            if (group != null)
                group.BlocksRaycasts = true;
        }
    }

    bool IsHit(SceneObject o)
    {
        for (int i = 0; i < hoveredRaycastResults.Count; i++)
            if (ReferenceEquals(hoveredRaycastResults[i].SceneObject, o))
                return true;
        return false;
    }

    /// <summary>
    /// The release: the one place where a drag ends. The hover is brought to the release point, so the
    /// container the player sees lit is the one asked first; the first hovered container that accepts is the
    /// target, and it places the element, once.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        // Another pointer's release, the end of a drag this handle did not begin, or of one already ended.
        if (draggingPointer != eventData.PointerId || !Dragging.TryGetValue(eventData.PointerId, out var record) || !ReferenceEquals(record.Handle, this))
            return;

        UIDrop? origin = null;
        // Dragging switched off during the drag (the fight began): no container takes the element.
        bool blocked = !InputGroup.IsInteractableAt(SceneObject);
        if (!blocked)
            CheckHover(eventData);
        var target = blocked ? null : ChooseTarget(hovered, eventData, out origin);

        if (target == null)
        {
            record.OnDrop = true;
            if (DestroyOnDropInvalid)
            {
                if (CurrentContainer != null)
                    CurrentContainer.Stored = null;
                draggingPointer = null;
                SceneObject.Destroy(SceneObject);
                return;
            }
            if (ReturnoToStart)
                RestoreAll(ReturnWillBeAnimated);
            // A drag copy that nothing took has no home: it goes.
            if (!ReferenceEquals(record.Object, this) && record.Object != null)
                SceneObject.Destroy(record.Object.SceneObject);
        }

        ForceCleanAllHover();
        if (inputGroup != null && !blocked)
            inputGroup.BlocksRaycasts = true;
        OnDragEnd(eventData, target, origin);
        record.OnEndDrag = true;
        draggingPointer = null;
        if (target != null)
            target.OnDrop(eventData);
    }

    static string NameOf(Component? c) => c == null ? "null" : c.Name;

    // Written part by part into the log's buffer: a swap makes no text.
    static void LogSwap(UIDrag stored, UIDrop origin)
    {
        var line = new LineWriter(Log.LineBuffer);
        line.Append("Other[");
        line.Append(stored.Name);
        line.Append("] container: ");
        line.Append(NameOf(stored.CurrentContainer));
        line.Append(" | Origin Container[");
        line.Append(origin.Name);
        line.Append("]: ");
        line.Append(NameOf(origin.Stored));
        if (line.Fits)
            Log.Info(line.Line);
        else
            Log.Info("Other[" + stored.Name + "] container: " + NameOf(stored.CurrentContainer) + " | Origin Container[" + origin.Name + "]: " + NameOf(origin.Stored));
    }

    // A container the release passed over (its own, or one that refused), written part by part: a drop makes no text.
    static void LogPassedOver(UIDrop container, bool isOther, bool canDrop)
    {
        var line = new LineWriter(Log.LineBuffer);
        line.Append("Valid container[");
        line.Append(container.Name);
        line.Append(isOther ? "] = True | Can be dropped = " : "] = False | Can be dropped = ");
        line.Append(canDrop ? "True" : "False");
        if (line.Fits)
            Log.Info(line.Line);
        else
            Log.Info("Valid container[" + container.Name + "] = " + (isOther ? "True" : "False") + " | Can be dropped = " + (canDrop ? "True" : "False"));
    }

    /// <summary>
    /// The first candidate other than the element's own container that accepts it; hands the element over
    /// to it (a swap sends the occupant to the element's container). Shared by the release of a drag and
    /// by a tap on a container, so that both follow the same container rules.
    /// </summary>
    UIDrop? ChooseTarget(IReadOnlyList<UIDrop> candidates, PointerEventData eventData, out UIDrop? origin)
    {
        origin = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var container = candidates[i];
            if (container == null)
                continue;
            bool isOther = container != CurrentContainer;
            if (isOther && container.CanDrop(eventData, this))
            {
                origin = CurrentContainer;
                var stored = container.Stored;
                if (container.SwapItems && stored != null && origin != null)
                {
                    stored.SnapTo(origin, true);
                    stored.CurrentContainer = origin;
                    var group = stored.GetComponent<InputGroup>();
                    if (group != null)
                        group.BlocksRaycasts = true;
                    origin.Stored = stored;
                    container.Stored = null;
                    CurrentContainer = null;
                    Log.Info("Swapped");
                    LogSwap(stored, origin);
                    stored.OnSlotChanged(container, origin);
                }
                else
                {
                    // A swap needs a container to send the occupant to; without one this is a plain placement.
                    if (origin != null)
                        origin.Stored = null;
                    CurrentContainer = null;
                }
                OnSlotChanged(origin, container);
                return container;
            }
            LogPassedOver(container, isOther, container.CanDrop(eventData, this));
        }
        return null;
    }

    readonly List<UIDrop> tapCandidates = new(1);

    /// <summary>
    /// Moves the element into a container the player tapped, as a release of a drag over that container
    /// would: the same acceptance test, the same swap, the same end-of-move hook (and with it the bench's
    /// events) and the same placement. Answers whether the container took it; a refusal leaves it in place.
    /// </summary>
    public bool PlaceByTap(UIDrop container, PointerEventData eventData)
    {
        if (container == null || IsBeingDragged || !InputGroup.IsInteractableAt(SceneObject))
            return false;
        Init();
        if (!IsInit)
            return false;
        // The placement restores the anchors cached last; a tapped element has not changed them.
        Cache();
        var from = SceneObject.Position;
        tapCandidates.Add(container);
        var target = ChooseTarget(tapCandidates, eventData, out var origin);
        tapCandidates.Clear();
        if (target == null)
            return false;
        OnDragEnd(eventData, target, origin);
        target.Place(new DraggingObject(eventData.PointerId, this, this) { OnEndDrag = true });
        OnPlacedByTap(from);
        return true;
    }

    /// <summary>A tap moved the element, which now stands in its new container; it stood at this world position before.</summary>
    public virtual void OnPlacedByTap(Vector3 previousPosition) { }

    /// <summary>A tap (a click without a drag) on the element goes to the scene's tap selection, if it has one.</summary>
    public void OnPointerClick(PointerEventData eventData) => UITapSelection.Find()?.TapElement(this, eventData);

    void ForceCleanAllHover()
    {
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            EndHover(hovered[i]);
            hovered.RemoveAt(i);
        }
        GiveHitsBack(null, all: true);
    }

    // ---------------------------------------------------------------- placement

    public void RestoreAll(bool hasAnimation)
    {
        RestoreAnchorPivot();
        SceneObject.SetParent(startParent, keepWorldPlacement: true);
        if (!hasAnimation)
        {
            if (UseTransformPosition)
            {
                SceneObject.Position = startPosition;
                SceneObject.LocalRotation = startRotation;
            }
            else if (rectTransform != null)
            {
                rectTransform.AnchoredPosition3D = new Vector3(anchoredPosition3D, 0);
            }
            return;
        }
        var startPos = UseTransformPosition ? startPosition : new Vector3(anchoredPosition3D, 0);
        var endPos = UseTransformPosition || rectTransform == null ? SceneObject.Position : rectTransform.AnchoredPosition3D;
        OnReturnToStart(startPos, startRotation, endPos, SceneObject.Rotation);
    }

    public void SnapTo(UIDrop slot, bool ensureRotation)
    {
        Init();
        if (slot == null)
            return;
        if (slot.ParentWithContainer)
            SceneObject.SetParent(slot.SceneObject, keepWorldPlacement: true);
        if (slot.RestoreAnchorAndPivot)
            RestoreAnchorPivot();
        var rect = GetComponent<RectTransform>();
        var slotRect = slot.GetComponent<RectTransform>();
        if (slot.SnapAnchoring && rect != null && slotRect != null)
            rect.AnchoredPosition3D = slotRect.AnchoredPosition3D;
        if (slot.SnapTransformPosition)
            SceneObject.Position = slot.SceneObject.Position;
        if (ensureRotation)
            SceneObject.Rotation = slot.SceneObject.Rotation;
    }

    // ---------------------------------------------------------------- hooks

    protected override void OnDestroyed()
    {
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            EndHover(hovered[i]);
            var container = CurrentContainer;
            if (container != null)
                container.Stored = null;
            hovered.RemoveAt(i);
        }
        GiveHitsBack(null, all: true);
    }

    public virtual void OnSlotChanged(UIDrop? from, UIDrop? to) { }

    public virtual void OnReturnToStart(Vector3 startPos, Quaternion startRot, Vector3 endPos, Quaternion endRotation) { }

    public virtual void OnDragUpdate(PointerEventData eventData) { }

    public virtual void OnDragStart(PointerEventData eventData) { }

    public virtual void OnDragEnd(PointerEventData eventData, UIDrop? dropTarget, UIDrop? dropOrigin) { }
}

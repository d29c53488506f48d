using System.Numerics;
using Vornel.Platform;

/// <summary>
/// Tap to place: a tap (a click without a drag) on a draggable element selects it and rings it; a tap
/// on a container then moves it there by the same rules as a drop; a tap on the selected element, on
/// its own container or on empty space clears the selection. Put it on the canvas root, so that taps on
/// nothing in particular reach it. A selection belongs to the pointer that made it: another finger's tap
/// never moves it. It ends by itself when its element goes or can no longer be dragged (the fight began).
/// </summary>
public class UITapSelection : Component, IPointerClickHandler, IUpdatable
{
    public Color RingColor = new(1f, 0.85f, 0.3f);
    public float RingWidth = 8f;

    /// <summary>How far the ring stands out around the element, in canvas units.</summary>
    public float RingPadding = 12f;
    public float RingRadius = 28f;

    UIDrag? selected;
    int selectingPointer;
    SceneObject? ring;

    /// <summary>The selected element, or none.</summary>
    public UIDrag? Selected => selected != null ? selected : null;

    /// <summary>The pointer whose tap made the selection.</summary>
    public int SelectingPointer => selectingPointer;

    /// <summary>The ring shown around the selected element (none until the first selection).</summary>
    public SceneObject? Ring => ring != null ? ring : null;

    public static UITapSelection? Find() => SceneFinder.FindObjectOfType<UITapSelection>();

    static bool CanMove(UIDrag element) => element != null && InputGroup.IsInteractableAt(element.SceneObject) && !element.IsBeingDragged;

    public void TapElement(UIDrag element, PointerEventData eventData)
    {
        if (element == null || !CanMove(element))
            return;
        if (Selected == element)
        {
            Clear();
            return;
        }
        Select(element, eventData.PointerId);
        Vornel.SoundBoard.PlayNow(Vornel.GameSound.TapSelect);
    }

    public void TapContainer(UIDrop container, PointerEventData eventData)
    {
        var element = Selected;
        if (element == null)
            return;
        if (eventData.PointerId != selectingPointer)
        {
            Log.Info("[UITapSelection] -> " + element.Name + " was selected by another pointer; this tap does not move it");
            return;
        }
        if (!CanMove(element) || container == element.CurrentContainer)
        {
            Clear();
            return;
        }
        // A refused tap (an enemy row, an occupied cell) keeps the selection, so the next tap can try another place.
        if (element.PlaceByTap(container, eventData))
            Clear();
        else
            Vornel.SoundBoard.PlayNow(Vornel.GameSound.DropRefused);
    }

    /// <summary>A tap that no element or container took: empty space.</summary>
    public void OnPointerClick(PointerEventData eventData) => Clear();

    public void Select(UIDrag element, int pointerId)
    {
        selected = element;
        selectingPointer = pointerId;
        ShowRing(element.SceneObject);
    }

    public void Clear()
    {
        selected = null;
        if (ring != null)
        {
            ring.SetActive(false);
            ring.SetParent(SceneObject, keepWorldPlacement: false);
        }
    }

    public void OnUpdate()
    {
        if (selected is not null && (selected == null || !CanMove(selected)))
            Clear();
    }

    void ShowRing(SceneObject around)
    {
        if (ring == null)
        {
            ring = new SceneObject("SelectionRing", around);
            ring.AddComponent<RectTransform>();
            ring.AddComponent<Image>().RaycastTarget = false;
        }
        ring.SetParent(around, keepWorldPlacement: false);
        var rect = ring.GetComponent<RectTransform>()!;
        rect.Stretch();
        rect.SizeDelta = new Vector2(RingPadding * 2);
        rect.AnchoredPosition3D = Vector3.Zero;
        ring.LocalScale = Vector3.One;
        ring.LocalRotation = Quaternion.Identity;
        var ringImage = ring.GetComponent<Image>()!;
        // A faint fill of the ring's colour: the outline is drawn with the fill's opacity.
        ringImage.Color = RingColor.WithAlpha(0.22f);
        ringImage.OutlineWidth = RingWidth;
        ringImage.OutlineColor = RingColor;
        ringImage.CornerRadius = RingRadius;
        ring.SetAsLastSibling();
        ring.SetActive(true);
    }
}

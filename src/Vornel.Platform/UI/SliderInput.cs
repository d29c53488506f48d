namespace Vornel.Platform;

/// <summary>
/// Lets the pointer set a <see cref="Slider"/>: a press or a drag on the slider's rectangle sets the value
/// where the pointer stands across it (the left edge the minimum, the right edge the maximum). Put it on the
/// slider's object, whose image must catch the pointer.
/// </summary>
public sealed class SliderInput : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public void OnPointerDown(PointerEventData eventData) => SetFrom(eventData);

    public void OnBeginDrag(PointerEventData eventData) => SetFrom(eventData);

    public void OnDrag(PointerEventData eventData) => SetFrom(eventData);

    void SetFrom(PointerEventData eventData)
    {
        var slider = GetComponent<Slider>();
        var rect = GetComponent<RectTransform>();
        if (slider == null || rect == null || !InputGroup.IsInteractableAt(SceneObject))
            return;
        var screen = RectTransformUtility.ScreenRect(rect);
        if (screen.Width <= 0)
            return;
        slider.NormalizedValue = (eventData.Position.X - screen.X) / screen.Width;
    }
}

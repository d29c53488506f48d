namespace Vornel.Platform;

/// <summary>
/// A clickable element. A click is a press and a release on the button by the same pointer with no
/// drag in between; a button that is not interactable (itself or through an input group) ignores it.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IUpdatable
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Raised for every click any button takes, before its own listeners (a sound for every press).</summary>
    public static event Action<Button>? Clicked;

    [field: Authored]
    public bool Interactable { get; set; } = true;

    [field: Authored]
    public Color NormalColor { get; set; } = Color.White;

    [field: Authored]
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    [field: Authored]
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic whose look follows the button's state; by default the image on the button.</summary>
    [field: Authored]
    public Graphic? TargetGraphic { get; set; }

    int pressCount;

    public bool IsPressed => pressCount > 0;

    /// <summary>Interactable itself and through every input group above it.</summary>
    public bool IsInteractable() => Interactable && InputGroup.IsInteractableAt(SceneObject);

    protected internal override void OnCreate()
    {
        if (TargetGraphic == null)
            TargetGraphic = GetComponent<Image>();
        UpdateLook();
    }

    void IUpdatable.OnUpdate() => UpdateLook();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
            pressCount++;
        UpdateLook();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressCount = Math.Max(0, pressCount - 1);
        UpdateLook();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        Clicked?.Invoke(this);
        OnClick.Invoke();
    }

    void UpdateLook()
    {
        var target = TargetGraphic;
        if (target == null)
            return;
        target.StateTint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}

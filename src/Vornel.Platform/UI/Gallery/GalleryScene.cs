/*
 * Builds a demo interface in code and lets one picture be dragged between two slots. Build creates
 * the canvas, then the backdrop, a column of widgets and the row of slots, through small helpers
 * that create and place elements. During a drag GalleryDrag moves the picture from its slot to the
 * canvas and follows one pointer. On release it first goes home, then GalleryDrop may place it in
 * another slot; that check reads CarriedBy and LastCarrier, so OnEndDrag has to run before OnDrop.
 */
using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// A scene that shows every widget of the interface toolkit, for looking at and for window tests:
/// a button counting clicks, a slider, a picture, and a picture to drag between two slots.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    static readonly Color background = new(0.11f, 0.12f, 0.16f);
    static readonly Color slotColour = new(0.22f, 0.24f, 0.32f);

    public static void Register(Engine engine) => engine.RegisterScene(Name, Build);

    public static void Build()
    {
        var canvas = Canvas.Create("GalleryCanvas");
        var root = canvas.SceneObject;

        var backdrop = Element("Background", root);
        backdrop.Rect().Stretch();
        backdrop.AddComponent<Image>().Color = background;

        var title = Element("Title", root);
        Band(title.Rect(), top: 60, height: 140);
        Label(title, "Widget gallery", 80, TextAnchor.MiddleCenter);

        var column = Element("Column", root);
        // The children's heights, 160 + 64 + 360, and two gaps of 70 come to 724 units, within the
        // band's 900.
        Band(column.Rect(), top: 260, height: 900);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 70;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        var button = Element("ClickButton", column, new Vector2(640, 160));
        button.AddComponent<Image>().Color = new Color(0.26f, 0.5f, 0.92f);
        var clicks = button.AddComponent<Button>();
        // Text turns its RaycastTarget off on construction, so the label lying over the button
        // does not catch presses meant for it.
        var label = Element("ClickLabel", button);
        label.Rect().Stretch();
        var text = Label(label, "Clicks: 0", 60, TextAnchor.MiddleCenter);

        var sliderObject = Element("Slider", column, new Vector2(800, 64));
        sliderObject.AddComponent<Image>().Color = new Color(0.25f, 0.26f, 0.32f);
        var fill = Element("Fill", sliderObject);
        fill.Rect().Stretch();
        fill.AddComponent<Image>().Color = new Color(0.36f, 0.82f, 0.5f);
        var slider = sliderObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.FillRect = fill.Rect();
        slider.Value = 6.5f;

        var picture = Element("Picture", column, new Vector2(360, 360));
        var image = picture.AddComponent<Image>();
        image.SetSprite("sprites/gallery/1f409");
        image.PreserveAspect = true;
        picture.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -8 * MathF.PI / 180);

        // The click listener captures this local, so each Build starts a count of its own.
        int count = 0;
        clicks.OnClick.AddListener(() =>
        {
            count++;
            text.Value = "Clicks: " + count;
            // Cycles through 0 to 10 to stay within MaxValue: click 10 sets 10, click 11 sets 0.
            slider.Value = count % 11;
        });

        var slots = Element("Slots", root);
        Band(slots.Rect(), top: 1300, height: 440);
        var row = slots.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 140;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var slotA = Slot("SlotA", slots, "Slot A");
        Slot("SlotB", slots, "Slot B");

        var draggable = Element("Draggable", slotA, new Vector2(240, 240));
        var gem = draggable.AddComponent<Image>();
        gem.SetSprite("sprites/gallery/1f48e");
        gem.PreserveAspect = true;
        draggable.AddComponent<GalleryDrag>();
    }

    static SceneObject Slot(string name, SceneObject parent, string caption)
    {
        var slot = Element(name, parent, new Vector2(340, 340));
        slot.AddComponent<Image>().Color = slotColour;
        slot.AddComponent<GalleryDrop>();
        var label = Element(name + "Label", slot);
        // The slot is 340 high, so the caption starts 10 units below its lower edge, outside the
        // slot's rectangle.
        Band(label.Rect(), top: 350, height: 70);
        Label(label, caption, 44, TextAnchor.UpperCenter).Color = new Color(0.8f, 0.82f, 0.9f);
        return slot;
    }

    static SceneObject Element(string name, SceneObject parent, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = size ?? new Vector2(100, 100);
        return o;
    }

    /// <summary>A full-width band of the parent, <paramref name="top"/> units below its top edge.</summary>
    static void Band(RectTransform rect, float top, float height)
    {
        // Anchors at x 0 and 1 with a width delta of 0 give the parent's full width. Anchors and
        // pivot at y 0, the top edge, make the position a plain distance downwards: top 60 with
        // height 140 covers 60 to 200.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = new Vector2(0, top);
    }

    static Text Label(SceneObject o, string value, float size, TextAnchor alignment)
    {
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// Expects an object that already has a RectTransform, as those from Element do; otherwise the
    /// result is null despite its type.
    /// </summary>
    static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>()!;
}

/// <summary>Lets the gallery's picture follow the pointer; it goes back to its slot unless a slot takes it.</summary>
public sealed class GalleryDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    SceneObject? home;

    /// <summary>The pointer carrying the picture, or none; a second pointer on it takes nothing.</summary>
    public int? CarriedBy { get; private set; }

    /// <summary>The pointer whose drag ended last, whose drop may follow.</summary>
    public int? LastCarrier { get; private set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null || CarriedBy.HasValue)
            return;
        CarriedBy = eventData.PointerId;
        home = SceneObject.Parent;
        // With raycasts blocked, the picture under the pointer would be hit instead of the slot
        // beneath it. OnEndDrag turns this back on.
        Group.BlocksRaycasts = false;
        // Keeping the world placement stops the change of parent from moving the picture; being
        // last among the canvas's children puts it above the slots.
        SceneObject.SetParent(canvas.SceneObject, keepWorldPlacement: true);
        SceneObject.SetAsLastSibling();
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Without a carrier CarriedBy is null, which equals no pointer id, so stray drags are
        // ignored too.
        if (CarriedBy == eventData.PointerId)
            Follow(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (CarriedBy != eventData.PointerId)
            return;
        // Cleared before the drop arrives, because OnDrop refuses a picture that is still carried.
        CarriedBy = null;
        LastCarrier = eventData.PointerId;
        Group.BlocksRaycasts = true;
        // The drop, if any, comes right after and places the picture in its slot.
        if (home != null)
            PlaceIn(home);
    }

    public void PlaceIn(SceneObject slot)
    {
        // The old placement is not kept, since the lines below centre the picture in the slot. Its
        // size stays, and the 3D position also resets any depth left by the drag.
        SceneObject.SetParent(slot, keepWorldPlacement: false);
        var rect = GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
        rect.AnchoredPosition3D = Vector3.Zero;
    }

    /// <summary>
    /// Build adds no group to the picture; the first drag creates it and later calls find the same
    /// one.
    /// </summary>
    InputGroup Group => SceneObject.GetOrAddComponent<InputGroup>();

    void Follow(PointerEventData eventData)
    {
        var canvas = GetComponentInParent<Canvas>();
        // The picture goes right to the pointer, without keeping the offset at which it was
        // grabbed. If the conversion fails it stays where it is.
        if (canvas != null && RectTransformUtility.ScreenPointToWorldPointInRectangle(canvas.RectTransform, eventData.Position, eventData.PressEventCamera, out var world))
            SceneObject.Position = world;
    }
}

/// <summary>A gallery slot that takes the dragged picture.</summary>
public sealed class GalleryDrop : Component, IDropHandler
{
    public void OnDrop(PointerEventData eventData)
    {
        var dragged = eventData.PointerDrag;
        var drag = dragged == null ? null : dragged.GetComponent<GalleryDrag>();
        // Only the release of the pointer that carried the picture drops it (its end of drag ran just before).
        if (drag == null || drag.CarriedBy.HasValue || eventData.PointerId != drag.LastCarrier)
            return;
        drag.PlaceIn(SceneObject);
        Log.Info("Gallery: " + drag.Name + " dropped on " + Name);
    }
}

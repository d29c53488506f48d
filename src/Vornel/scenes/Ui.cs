using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Where an element sits in its parent, in reference pixels (1080 × 1920, y down): anchors, pivot, size
/// and offset in one value, so a scene reads as a list of placed elements.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 Offset)
{
    /// <summary>Centred horizontally, its top edge <paramref name="top"/> below the parent's top.</summary>
    public static Place Top(float top, float width, float height, float dx = 0) =>
        new(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(width, height), new(dx, top));

    /// <summary>Its top left corner at (<paramref name="left"/>, <paramref name="top"/>) from the parent's top left.</summary>
    public static Place TopLeft(float left, float top, float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(width, height), new(left, top));

    /// <summary>Its centre at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top left, so a child placed at its origin sits in the middle.</summary>
    public static Place CentredAt(float x, float y, float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(width, height), new(x, y));

    /// <summary>Its top right corner <paramref name="right"/> in from the parent's right edge.</summary>
    public static Place TopRight(float right, float top, float width, float height) =>
        new(new(1, 0), new(1, 0), new(1, 0), new(width, height), new(-right, top));

    /// <summary>Centred in the parent, moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public static Place Center(float width, float height, float dx = 0, float dy = 0) =>
        new(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(width, height), new(dx, dy));

    /// <summary>The parent's whole rectangle, less <paramref name="inset"/> on every side.</summary>
    public static Place Fill(float inset = 0) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-2 * inset, -2 * inset), Vector2.Zero);

    /// <summary>A band of the parent between two fractions of its height, full width.</summary>
    public static Place Rows(float fromFraction, float toFraction) =>
        new(new(0, fromFraction), new(1, toFraction), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>Size only, for a child that a layout group places.</summary>
    public static Place Sized(float width, float height) =>
        new(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(width, height), Vector2.Zero);

    public void ApplyTo(RectTransform rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.SizeDelta = Size;
        rect.AnchoredPosition = Offset;
    }
}

/// <summary>
/// The scenes' element constructors: the game's look (<see cref="Theme"/>) at a <see cref="Place"/>, so each
/// panel of a scene reads as a short list of placed elements.
/// </summary>
public static class Ui
{
    public static SceneObject Node(string name, SceneObject parent, Place place)
    {
        var o = new SceneObject(name, parent);
        place.ApplyTo(o.AddComponent<RectTransform>());
        return o;
    }

    /// <summary>A flat coloured rectangle; it lets pointer hits through unless asked.</summary>
    public static Image Box(string name, SceneObject parent, Place place, Color color, bool catchesPointer = false, float cornerRadius = 0)
    {
        var image = Node(name, parent, place).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchesPointer;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A rounded panel with the theme's outline.</summary>
    public static Image Panel(string name, SceneObject parent, Place place, Color? color = null) =>
        Placed(Theme.Panel(name, parent, place.Size, color: color), place);

    /// <summary>Dims the whole parent and takes the pointer hits meant for what is behind it.</summary>
    public static Image Dimmer(string name, SceneObject parent) => Theme.ModalDimmer(parent, name);

    public static Image Picture(string name, SceneObject parent, Place place, string picturePath) =>
        Placed(Theme.Picture(name, parent, picturePath, place.Size), place);

    public static Text Label(string name, SceneObject parent, Place place, string text, float size = Theme.BodySize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Placed(Theme.Label(name, parent, text, size, place.Size, alignment: alignment, color: color), place);

    /// <summary>A rounded button with a centred caption; the quieter kind for close and back.</summary>
    public static Button Button(string name, SceneObject parent, Place place, string caption, float fontSize = Theme.ButtonSize, bool secondary = false)
    {
        var button = Placed(Theme.Button(name, parent, place.Size, caption, secondary: secondary), place);
        var label = button.SceneObject.GetComponentInChildren<Text>();
        if (label != null)
            label.FontSize = fontSize;
        return button;
    }

    static T Placed<T>(T component, Place place) where T : Component
    {
        place.ApplyTo(component.SceneObject.GetComponent<RectTransform>()!);
        return component;
    }
}

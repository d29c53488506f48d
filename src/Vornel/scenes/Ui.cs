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

/// <summary>Small constructors for the interface elements the scenes are made of.</summary>
public static class Ui
{
    public static SceneObject Node(string name, SceneObject parent, Place place)
    {
        var o = new SceneObject(name, parent);
        place.ApplyTo(o.AddComponent<RectTransform>());
        return o;
    }

    public static Image Box(string name, SceneObject parent, Place place, Color color, bool catchesPointer = false)
    {
        var image = Node(name, parent, place).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static Image Picture(string name, SceneObject parent, Place place, string picturePath)
    {
        var image = Node(name, parent, place).AddComponent<Image>();
        image.SetSprite(picturePath);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(string name, SceneObject parent, Place place, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = Node(name, parent, place).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        if (bold)
            label.Font = Palette.BoldFont;
        return label;
    }

    /// <summary>A coloured button with a centred caption.</summary>
    public static Button TextButton(string name, SceneObject parent, Place place, string caption, float fontSize, Color color, Color textColor)
    {
        var image = Box(name, parent, place, color, catchesPointer: true);
        var button = image.SceneObject.AddComponent<Button>();
        Label(name + "Label", image.SceneObject, Place.Fill(8), caption, fontSize, textColor, bold: true);
        return button;
    }
}

/// <summary>The colours and fonts of the game's screens.</summary>
public static class Palette
{
    public const string BoldFont = "fonts/DejaVuSans-Bold";

    public static readonly Color Background = new(0.11f, 0.12f, 0.16f);
    public static readonly Color Panel = new(0.18f, 0.2f, 0.27f);
    public static readonly Color PanelLight = new(0.25f, 0.28f, 0.37f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Text = new(0.96f, 0.96f, 0.98f);
    public static readonly Color TextSoft = new(0.78f, 0.8f, 0.88f);
    public static readonly Color Accent = new(1f, 0.72f, 0.25f);
    public static readonly Color Primary = new(0.26f, 0.62f, 0.42f);
    public static readonly Color Secondary = new(0.26f, 0.5f, 0.92f);
    public static readonly Color Close = new(0.8f, 0.3f, 0.3f);
    public static readonly Color EnemySide = new(0.55f, 0.2f, 0.22f, 0.55f);
    public static readonly Color PlayerSide = new(0.2f, 0.35f, 0.6f, 0.55f);
    public static readonly Color Slot = new(1f, 1f, 1f, 0.12f);
}

using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The game's look in one place: the palette, the fonts and their standard sizes, and small builders for
/// the widgets every scene uses (a rounded panel, a rounded button with a centred label, a label, a picture,
/// a modal dim). The sides and the highlights differ in lightness as well as hue, so they stay apart for
/// players who see colours differently.
/// </summary>
public static class Theme
{
    // ---------------------------------------------------------------- palette

    /// <summary>The screen behind everything: a deep night blue.</summary>
    public static readonly Color Background = Rgb(0x1B1D33);

    /// <summary>A card or panel laid on the background.</summary>
    public static readonly Color PanelFill = Rgb(0x2C3057);

    /// <summary>The thin light line around a panel.</summary>
    public static readonly Color PanelOutline = Rgb(0x4A5090);

    /// <summary>A panel inside a panel (a slot, a well).</summary>
    public static readonly Color PanelInset = Rgb(0x22254A);

    /// <summary>What a modal panel lays over the screen behind it.</summary>
    public static readonly Color ModalDim = new(0.03f, 0.03f, 0.08f, 0.72f);

    /// <summary>The main call to action (play, pick).</summary>
    public static readonly Color PrimaryButton = Rgb(0x2FB36B);

    /// <summary>The main button while held: darker, so pressing shows even without colour.</summary>
    public static readonly Color PrimaryButtonPressed = Rgb(0x1F7A49);

    /// <summary>A quieter button (close, back).</summary>
    public static readonly Color SecondaryButton = Rgb(0x4A5090);

    public static readonly Color SecondaryButtonPressed = Rgb(0x33386A);

    public static readonly Color TextColor = Rgb(0xF7F7FF);

    /// <summary>Hints and secondary lines.</summary>
    public static readonly Color MutedText = Rgb(0xB3B8DE);

    /// <summary>The title, stars and the stage number.</summary>
    public static readonly Color Accent = Rgb(0xFFC93C);

    /// <summary>A warm second accent: the countdown when time runs short, a defeat.</summary>
    public static readonly Color AccentWarm = Rgb(0xFF7A59);

    /// <summary>The enemy's rows of the board: dark and warm, with no outline.</summary>
    public static readonly Color EnemyCell = Rgb(0x3A2439);

    /// <summary>The player's rows of the board: lighter and cool, with a light outline.</summary>
    public static readonly Color PlayerCell = Rgb(0x35508C);

    public static readonly Color PlayerCellOutline = Rgb(0x7E9BE0);

    /// <summary>A cell a dragged unit can be dropped on: much lighter than either side.</summary>
    public static readonly Color DropHighlight = Rgb(0x8CF0A8);

    /// <summary>The cells a unit reaches.</summary>
    public static readonly Color RangeHighlight = new(1f, 0.86f, 0.35f, 0.75f);

    /// <summary>The player's life bars: light blue.</summary>
    public static readonly Color PlayerLifeBar = Rgb(0x5CC8FF);

    /// <summary>The enemy's life bars: a darker red.</summary>
    public static readonly Color EnemyLifeBar = Rgb(0xD8344A);

    /// <summary>Behind a life bar: the part that is lost.</summary>
    public static readonly Color LifeBarBack = new(0.05f, 0.05f, 0.1f, 0.85f);

    // The fight's own marks. Each differs from its neighbours in lightness or by a shape as well as in hue,
    // so they stay apart under the common colour-vision deficiencies (docs/colour-vision).

    /// <summary>A damage number: light yellow on a dark shadow.</summary>
    public static readonly Color DamageText = Rgb(0xFFE066);

    /// <summary>A heal number ("+N"): a bluish green, apart from the yellow of damage even without red-green vision.</summary>
    public static readonly Color HealText = Rgb(0x4CE6B4);

    /// <summary>Hits taken by the player's cats: a warm red, and a "-" and a smaller size besides.</summary>
    public static readonly Color PlayerDamageText = Rgb(0xFF8A7A);

    /// <summary>The cells a dragged unit would reach: a translucent warm shade over the cells.</summary>
    public static readonly Color ReachShade = new(1f, 0.78f, 0.24f, 0.38f);

    /// <summary>The ring around an enemy inside the reach: a thick bright outline.</summary>
    public static readonly Color ReachMark = Rgb(0xFFF1C2);

    /// <summary>The paw badge of the player's units.</summary>
    public static readonly Color PlayerBadge = Rgb(0x2A5BD7);

    /// <summary>The skull badge of the enemy's units.</summary>
    public static readonly Color EnemyBadge = Rgb(0x3A1020);

    // ---------------------------------------------------------------- fonts and sizes

    /// <summary>A friendly rounded sans (Quicksand Bold) for titles, buttons and body text.</summary>
    public const string Font = "fonts/Quicksand-Bold";

    /// <summary>A lighter weight of the same face for long texts.</summary>
    public const string FontMedium = "fonts/Quicksand-Medium";

    /// <summary>The fallback for glyphs the rounded face lacks.</summary>
    public const string FallbackFont = Platform.Text.DefaultFont;

    public const float TitleSize = 150;
    public const float HeadingSize = 76;
    public const float ButtonSize = 64;
    public const float BodySize = 48;
    public const float SmallSize = 38;

    // ---------------------------------------------------------------- shapes

    public const float PanelRadius = 36;
    public const float ButtonRadius = 40;
    public const float CellRadius = 18;
    public const float OutlineWidth = 4;

    // ---------------------------------------------------------------- builders

    /// <summary>
    /// A new interface element of a size; with a top, centred horizontally that many units below the
    /// parent's top, otherwise centred in the parent.
    /// </summary>
    public static SceneObject Element(string name, SceneObject parent, Vector2? size = null, float? top = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        if (size.HasValue)
            rect.SizeDelta = size.Value;
        if (top.HasValue)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.AnchoredPosition = new Vector2(0, top.Value);
        }
        return o;
    }

    /// <summary>A full-screen backdrop in the background colour.</summary>
    public static Image Backdrop(SceneObject parent, string name = "Background")
    {
        var o = Element(name, parent);
        o.GetComponent<RectTransform>()!.Stretch();
        var image = o.AddComponent<Image>();
        image.Color = Background;
        return image;
    }

    /// <summary>A rounded panel with a thin outline; its children are laid on it.</summary>
    public static Image Panel(string name, SceneObject parent, Vector2 size, float? top = null, Color? color = null)
    {
        var image = Element(name, parent, size, top).AddComponent<Image>();
        image.Color = color ?? PanelFill;
        image.CornerRadius = PanelRadius;
        image.OutlineWidth = OutlineWidth;
        image.OutlineColor = PanelOutline;
        return image;
    }

    /// <summary>Dims everything behind a modal panel and takes the pointer hits meant for it.</summary>
    public static Image ModalDimmer(SceneObject parent, string name = "ModalDim")
    {
        var o = Element(name, parent);
        o.GetComponent<RectTransform>()!.Stretch();
        var image = o.AddComponent<Image>();
        image.Color = ModalDim;
        return image;
    }

    /// <summary>
    /// A rounded button with its label centred on it (the label's object is "Label"); it darkens while held.
    /// Secondary buttons are the quieter kind (close, back).
    /// </summary>
    public static Button Button(string name, SceneObject parent, Vector2 size, string label, float? top = null, bool secondary = false)
    {
        var o = Element(name, parent, size, top);
        var image = o.AddComponent<Image>();
        var normal = secondary ? SecondaryButton : PrimaryButton;
        image.Color = normal;
        image.CornerRadius = MathF.Min(ButtonRadius, size.Y / 2);
        image.OutlineWidth = OutlineWidth;
        image.OutlineColor = new Color(1, 1, 1, 0.18f);
        var button = o.AddComponent<Button>();
        // The tint multiplies the image's colour: the pressed colour over the normal one.
        var pressed = secondary ? SecondaryButtonPressed : PrimaryButtonPressed;
        button.PressedColor = new Color(pressed.R / normal.R, pressed.G / normal.G, pressed.B / normal.B, 1);
        button.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f);
        var text = Label("Label", o, label, ButtonSize);
        text.SceneObject.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    /// <summary>A label in the game's font; without a size it fills its parent.</summary>
    public static Text Label(string name, SceneObject parent, string value, float fontSize = BodySize, Vector2? size = null, float? top = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var o = Element(name, parent, size, top);
        if (!size.HasValue)
            o.GetComponent<RectTransform>()!.Stretch();
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.Font = Font;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? TextColor;
        return text;
    }

    /// <summary>A picture from content ("sprites/units/cat-face") at its own aspect ratio; it lets pointer hits through.</summary>
    public static Image Picture(string name, SceneObject parent, string spritePath, Vector2 size, float? top = null)
    {
        var image = Element(name, parent, size, top).AddComponent<Image>();
        image.SetSprite(spritePath);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Gives a board cell view its side's look: the player's rows lighter with an outline, the enemy's rows
    /// darker without one, and the highlight colours. Rows 0 to 2 are the enemy's.
    /// </summary>
    public static void StyleCell(CellBehaviour view, Image image, bool playerRow)
    {
        view.defaultColor = playerRow ? PlayerCell : EnemyCell;
        view.dropHighlightColor = DropHighlight;
        view.rangeHighlightColor = RangeHighlight;
        image.Color = view.defaultColor;
        image.CornerRadius = CellRadius;
        image.OutlineWidth = playerRow ? OutlineWidth : 0;
        image.OutlineColor = PlayerCellOutline;
    }

    static Color Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}

namespace Vornel.Platform;

/// <summary>Something the interface draws on its element's rectangle: an image or a text label.</summary>
public abstract class Graphic : Component
{
    [Authored]
    Color color = Color.White;

    public Color Color
    {
        get => color;
        set => SetDrawn(ref color, value);
    }

    /// <summary>Whether pointer raycasts can hit this element.</summary>
    [field: Authored]
    public bool RaycastTarget { get; set; } = true;

    // A widget's state look (a pressed button) multiplies the colour without overwriting it.
    Color stateTint = Color.White;

    internal Color StateTint
    {
        get => stateTint;
        set => SetDrawn(ref stateTint, value);
    }

    internal Color DrawColor => Color * stateTint;

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    protected internal override void OnCreate()
    {
        // Every interface element has a layout rectangle.
        SceneObject.GetOrAddComponent<RectTransform>();
    }
}

/// <summary>A picture or, without one, a plain rectangle of its colour.</summary>
public sealed class Image : Graphic
{
    [Authored]
    Picture? sprite;

    public Picture? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value))
                return;
            sprite = value;
            DrawChanged();
        }
    }

    /// <summary>Draw the picture at its own aspect ratio, centred in the rectangle.</summary>
    [Authored]
    bool preserveAspect;

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => SetDrawn(ref preserveAspect, value);
    }

    /// <summary>
    /// Rounds the corners of a plain rectangle by this radius in canvas units (0: square corners); a picture is
    /// drawn as it is. The radius is capped at half the shorter side, so a large one makes a pill.
    /// </summary>
    [Authored]
    float cornerRadius;

    public float CornerRadius
    {
        get => cornerRadius;
        set => SetDrawn(ref cornerRadius, value);
    }

    /// <summary>The width of a line drawn just inside the rectangle's edge, in canvas units (0: none).</summary>
    [Authored]
    float outlineWidth;

    public float OutlineWidth
    {
        get => outlineWidth;
        set => SetDrawn(ref outlineWidth, value);
    }

    /// <summary>The outline's colour; the image's alpha and its widget state (a pressed button) apply to it too.</summary>
    [Authored]
    Color outlineColor = Color.Black;

    public Color OutlineColor
    {
        get => outlineColor;
        set => SetDrawn(ref outlineColor, value);
    }

    /// <summary>
    /// Loads the picture at a content path ("sprites/cat"); a missing one leaves the image plain after the loader's
    /// error line and one naming the object that asked for it.
    /// </summary>
    public void SetSprite(string resourcePath)
    {
        Sprite = Resources.LoadPicture(resourcePath);
        if (Sprite is null)
            Log.Error("[Image] -> " + Name + ": the picture \"" + resourcePath + "\" did not load; it is drawn plain", this);
    }

    /// <summary>Sizes the rectangle to the picture's pixel size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null && Sprite.Width > 0)
            RectTransform.SetSize(new System.Numerics.Vector2(Sprite.Width, Sprite.Height));
    }
}

/// <summary>Where text sits in its rectangle, and where a layout group puts its children.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0, 0.5 or 1 on each axis (y downwards).</summary>
    public static System.Numerics.Vector2 Factors(this TextAnchor anchor) => new((int)anchor % 3 * 0.5f, (int)anchor / 3 * 0.5f);
}

/// <summary>A text label in a TTF font from content/fonts/.</summary>
public sealed class Text : Graphic
{
    public const string DefaultFont = "fonts/DejaVuSans";

    public Text()
    {
        RaycastTarget = false;
    }

    [Authored]
    string value = "";

    [Authored]
    float fontSize = 40;

    [Authored]
    TextAnchor alignment = TextAnchor.UpperLeft;

    [Authored]
    bool wrap = true;

    [Authored]
    string font = DefaultFont;

    /// <summary>The label's text.</summary>
    public string Value
    {
        get => value;
        set => SetDrawn(ref this.value, value);
    }

    /// <summary>The font's size in canvas units (reference pixels).</summary>
    public float FontSize
    {
        get => fontSize;
        set => SetDrawn(ref fontSize, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => SetDrawn(ref alignment, value);
    }

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set => SetDrawn(ref wrap, value);
    }

    /// <summary>The font's content path, with or without ".ttf".</summary>
    public string Font
    {
        get => font;
        set => SetDrawn(ref font, value);
    }
}

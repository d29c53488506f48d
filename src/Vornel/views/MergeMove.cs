using System.Numerics;
using Vornel;
using Vornel.Platform;

/// <summary>
/// A merge the player can watch: pictures of the three merged cats glide from where they stood into the
/// new cat's place while the new cat grows in, then a short "Level up!" rises over it. The merge itself is
/// over before this starts (the model already holds the new cat); this only shows it, on the interface's
/// own clock, so a paused or sped-up fight, the countdown and the fight never wait for it.
/// </summary>
public class MergeMove : Component, IUpdatable
{
    public const string LayerName = "MergeMove";
    public const string LevelUpName = "LevelUpLabel";
    public const string LevelUpText = "Level up!";

    /// <summary>Seconds the three take to come together.</summary>
    public const float GatherSeconds = 0.7f;

    /// <summary>Seconds the label stays after they have met.</summary>
    public const float LabelSeconds = 1.0f;

    readonly List<(RectTransform Rect, Vector2 From)> ghosts = new(3);
    SceneObject? unit;
    RectTransform? label;
    Text? labelText;
    Vector3 unitScale;
    Vector2 labelAt;
    double startedAt;
    bool grown;

    /// <summary>Whether the three are still on their way (for tests).</summary>
    public bool Gathering => !grown;

    /// <summary>
    /// Shows a merge: <paramref name="from"/> holds each merged cat's picture and its centre and size in
    /// canvas units, read before they left. Answers the show, or none when the new cat is on no canvas.
    /// </summary>
    public static MergeMove? Play(SceneObject newUnit, ReadOnlySpan<(Picture? Picture, Vector2 Centre, Vector2 Size)> from)
    {
        var root = CanvasRoot(newUnit);
        if (root == null)
            return null;
        var layer = new SceneObject(LayerName, root);
        var layerRect = layer.AddComponent<RectTransform>();
        layerRect.Stretch();
        var show = layer.AddComponent<MergeMove>();
        show.Begin(newUnit, from);
        return show;
    }

    void Begin(SceneObject newUnit, ReadOnlySpan<(Picture? Picture, Vector2 Centre, Vector2 Size)> from)
    {
        unit = newUnit;
        unitScale = newUnit.LocalScale;
        startedAt = GameTime.UnscaledNow;
        var (target, size) = CentreOf(newUnit);
        for (int i = 0; i < from.Length; i++)
        {
            var ghost = new SceneObject("MergingCat" + (i + 1), SceneObject);
            var rect = ghost.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = from[i].Size;
            rect.AnchoredPosition = from[i].Centre;
            var image = ghost.AddComponent<Image>();
            image.Sprite = from[i].Picture;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            ghosts.Add((rect, from[i].Centre));
        }
        var labelObject = new SceneObject(LevelUpName, SceneObject);
        label = labelObject.AddComponent<RectTransform>();
        label.AnchorMin = label.AnchorMax = Vector2.Zero;
        label.Pivot = new Vector2(0.5f, 1f);
        label.SizeDelta = new Vector2(360, 80);
        labelAt = new Vector2(target.X, target.Y - size.Y / 2);
        label.AnchoredPosition = labelAt;
        labelText = labelObject.AddComponent<Text>();
        labelText.Value = LevelUpText;
        labelText.Font = Theme.Font;
        labelText.FontSize = Theme.ButtonSize;
        labelText.Alignment = TextAnchor.MiddleCenter;
        labelText.Color = Theme.Accent;
        labelText.Wrap = false;
        labelText.RaycastTarget = false;
        labelObject.SetActive(false);
        newUnit.LocalScale = unitScale * 0.3f;
    }

    public void OnUpdate()
    {
        float t = (float)(GameTime.UnscaledNow - startedAt);
        bool unitThere = unit != null && unit.ActiveInHierarchy;
        if (!grown)
        {
            float k = MathF.Min(t / GatherSeconds, 1f);
            float eased = k * (2 - k);
            var (target, _) = unitThere ? CentreOf(unit!) : (Vector2.Zero, Vector2.Zero);
            foreach (var (rect, from) in ghosts)
            {
                rect.AnchoredPosition = unitThere ? Vector2.Lerp(from, target, eased) : from;
                rect.SceneObject.LocalScale = Vector3.One * (1f - 0.5f * eased);
            }
            if (unitThere)
                unit!.LocalScale = unitScale * (0.3f + 0.7f * eased);
            if (k < 1f)
                return;
            grown = true;
            foreach (var (rect, _) in ghosts)
                rect.SceneObject.SetActive(false);
            if (unitThere)
            {
                unit!.LocalScale = unitScale;
                label!.SceneObject.SetActive(true);
            }
        }
        float after = t - GatherSeconds;
        if (after >= LabelSeconds || !unitThere)
        {
            if (unit != null && !grown)
                unit.LocalScale = unitScale;
            SceneObject.Destroy(SceneObject);
            return;
        }
        float rise = after / LabelSeconds;
        label!.AnchoredPosition = new Vector2(labelAt.X, labelAt.Y - 50 * rise);
        labelText!.Color = new Color(Theme.Accent.R, Theme.Accent.G, Theme.Accent.B, rise < 0.6f ? 1 : 1 - (rise - 0.6f) / 0.4f);
    }

    protected override void OnDestroyed()
    {
        // A show cut short (a scene change, the unit moved on) leaves the new cat at its own size.
        if (unit != null && !grown)
            unit.LocalScale = unitScale;
    }

    /// <summary>The centre and size of an element in the canvas units of its root canvas.</summary>
    public static (Vector2 Centre, Vector2 Size) CentreOf(SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>();
        if (rect == null)
            return (Vector2.Zero, Vector2.Zero);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y));
        var max = new Vector2(MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
        return ((min + max) / 2, max - min);
    }

    static SceneObject? CanvasRoot(SceneObject o)
    {
        SceneObject? found = null;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null)
                found = p;
        return found;
    }
}

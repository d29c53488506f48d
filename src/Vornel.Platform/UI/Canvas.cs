using System.Numerics;

namespace Vornel.Platform;

/// <summary>The window's size in pixels. Hosts set it every frame; a new engine starts at the reference size.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1080;

    public static int Height { get; private set; } = 1920;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        LayoutChanges.Touch();
    }
}

/// <summary>
/// The root of an interface in screen space. Its rectangle is the reference resolution (1080 × 1920 by
/// default) in canvas units; it is shown scaled by the smaller of window width / reference width and
/// window height / reference height and centred, with bars on the longer side. A screen-space canvas
/// has no camera: the projection helpers take a null camera for it.
/// </summary>
public sealed class Canvas : Component
{
    [Authored]
    Vector2 referenceResolution = new(1080, 1920);

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = new Vector2(Math.Max(value.X, 1), Math.Max(value.Y, 1));
            FitRootRect();
        }
    }

    /// <summary>Canvases with a higher order are drawn over those with a lower one.</summary>
    [Authored]
    int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value)
                return;
            sortingOrder = value;
            // The next layout pass puts the canvases back in order.
            LayoutChanges.Touch();
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => MathF.Min(Screen.Width / referenceResolution.X, Screen.Height / referenceResolution.Y);

    /// <summary>The window position of the canvas's top left corner (the width of the letterbox bars).</summary>
    public Vector2 ScreenOffset
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2((Screen.Width - referenceResolution.X * s) / 2, (Screen.Height - referenceResolution.Y * s) / 2);
        }
    }

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>The canvas's elements in drawing order, kept while the hierarchy stays as it is.</summary>
    internal UiDrawOrder DrawOrder { get; } = new();

    /// <summary>A window point in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => (screenPoint - ScreenOffset) / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => ScreenOffset + canvasPoint * ScaleFactor;

    /// <summary>A world point in window pixels (its depth is dropped).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var local = SceneObject.InverseTransformPoint(world);
        return CanvasToScreen(new Vector2(local.X, local.Y));
    }

    /// <summary>The world point on the canvas plane under a window point.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint) => SceneObject.TransformPoint(new Vector3(ScreenToCanvas(screenPoint), 0));

    /// <summary>True for a canvas that is not inside another canvas.</summary>
    public bool IsRoot
    {
        get
        {
            var parent = SceneObject.Parent;
            return parent is null || parent.GetComponentInParent<Canvas>() is null;
        }
    }

    protected internal override void OnCreate()
    {
        FitRootRect();
        UiRegistry.Current?.Add(this);
    }

    protected internal override void OnDestroyed() => UiRegistry.Current?.Remove(this);

    /// <summary>A root canvas's rectangle is the reference resolution with its top left at the canvas origin.</summary>
    internal void FitRootRect()
    {
        if (!Exists(this) || !IsRoot)
            return;
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = referenceResolution;
    }

    /// <summary>Runs the layout pass now (when anything changed), so that rectangles are up to date before the next frame.</summary>
    public static void ForceUpdateCanvases() => UiRegistry.Current?.RunLayout();

    /// <summary>Creates a root canvas object with the default reference resolution in the active scene.</summary>
    public static Canvas Create(string name = "Canvas")
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>();
    }
}

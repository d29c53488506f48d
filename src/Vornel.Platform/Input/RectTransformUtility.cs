using System.Numerics;

namespace Vornel.Platform;

/// <summary>Conversions between window points and layout rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Projects a window point onto the plane of <paramref name="rect"/>, looking along the view axis of
    /// the element's canvas. A null camera means the canvas's screen mapping (screen-space canvases have no
    /// camera, and a camera passed for one is not needed). False when the element has no canvas or its plane
    /// is seen edge-on.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        _ = cam;
        if (rect == null)
            return false;
        var canvas = rect.Canvas;
        if (canvas == null)
            return false;
        var canvasObject = canvas.SceneObject;
        var origin = canvas.ScreenToWorld(screenPoint);
        var direction = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, canvasObject.Rotation));
        var plane = Placement.Of(rect.SceneObject);
        if (!plane.RayToLocal(origin, direction, out var local))
            return false;
        worldPoint = plane.TransformPoint(local);
        return true;
    }

    /// <summary>The window point as a point of the rectangle's own space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
            return false;
        var local = rect.SceneObject.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether a window point lies inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point in window pixels, through the canvas of <paramref name="rect"/>.</summary>
    public static Vector2 WorldToScreenPoint(RectTransform rect, Vector3 worldPoint)
    {
        var canvas = rect.Canvas;
        return canvas == null ? new Vector2(worldPoint.X, worldPoint.Y) : canvas.WorldToScreen(worldPoint);
    }

    /// <summary>The element's rectangle in window pixels (the bounds of its corners), origin at the top left.</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(rect, corners[i]);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

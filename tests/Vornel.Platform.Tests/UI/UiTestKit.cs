using System.Numerics;

namespace Vornel.Platform.Tests.UI;

/// <summary>Small builders for interface tests: a canvas and elements placed by their top left corner.</summary>
static class UiTestKit
{
    public static Canvas Canvas(int windowWidth = 1080, int windowHeight = 1920)
    {
        Screen.SetSize(windowWidth, windowHeight);
        return Platform.Canvas.Create();
    }

    /// <summary>An element with an image, anchored at its parent's top left, at (x, y) with a size.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        if (image)
            o.AddComponent<Image>();
        return o;
    }

    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>()!;

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Writes every pointer event it receives into a shared journal as "name:event".</summary>
sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string> Journal = [];
    public List<PointerEventData> Snapshots = [];

    /// <summary>Moves the element with the pointer while it is dragged.</summary>
    public bool Follow;

    void Note(string what, PointerEventData d)
    {
        Journal.Add(Name + ":" + what);
        Snapshots.Add(new PointerEventData
        {
            PointerId = d.PointerId,
            Position = d.Position,
            PointerDrag = d.PointerDrag,
            PointerEnter = d.PointerEnter,
            PointerPress = d.PointerPress,
        });
    }

    public void OnPointerDown(PointerEventData d) => Note("down", d);

    public void OnPointerUp(PointerEventData d) => Note("up", d);

    public void OnPointerClick(PointerEventData d) => Note("click", d);

    public void OnPointerEnter(PointerEventData d) => Note("enter", d);

    public void OnPointerExit(PointerEventData d) => Note("exit", d);

    public void OnBeginDrag(PointerEventData d) => Note("begin", d);

    public void OnDrag(PointerEventData d)
    {
        Note("drag", d);
        if (Follow)
        {
            var canvas = SceneObject.GetComponentInParent<Canvas>()!;
            SceneObject.Position += new Vector3(d.Delta / canvas.ScaleFactor, 0);
        }
    }

    public void OnEndDrag(PointerEventData d) => Note("end", d);

    public void OnDrop(PointerEventData d) => Note("drop", d);
}

/// <summary>Runs a callback in its per-frame hook, to do things inside a frame.</summary>
sealed class EveryFrame : Component, IUpdatable
{
    public Action? Run;

    public void OnUpdate() => Run?.Invoke();
}

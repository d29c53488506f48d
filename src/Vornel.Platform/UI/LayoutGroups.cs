/*
 * Arranges an element's active children in a row, a column or a grid by writing their
 * RectTransform values. Each concrete group's Apply first passes over the children to count or
 * measure those that Laid accepts, works out where the aligned content starts, then passes over
 * them again and hands each a top left corner and size through Place. Both passes use the same
 * filter, so the totals match what is placed. Groups enter the current UiRegistry on creation and
 * leave it on destruction, and property setters go through LayoutChanges.
 */
using System.Numerics;

namespace Vornel.Platform;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its element. The children keep their sizes (a grid gives each its
/// cell size); their anchors and pivot-relative positions are set by the group. Groups run in the
/// frame's one layout pass, before pointer events, outer groups first, and only when something changed.
/// </summary>
public abstract class LayoutGroup : Component
{
    [Authored]
    Padding padding;

    public Padding Padding
    {
        get => padding;
        set => LayoutChanges.Set(ref padding, value);
    }

    [Authored]
    TextAnchor childAlignment = TextAnchor.UpperLeft;

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => LayoutChanges.Set(ref childAlignment, value);
    }

    /// <summary>
    /// Reading this adds a RectTransform when the object has none, so it is not a pure lookup.
    /// </summary>
    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    protected internal override void OnCreate()
    {
        SceneObject.GetOrAddComponent<RectTransform>();
        UiRegistry.Current?.Add(this);
    }

    protected internal override void OnDestroyed() => UiRegistry.Current?.Remove(this);

    internal abstract void Apply();

    /// <summary>Puts a child's rectangle with its top left at <paramref name="topLeft"/> (parent space) with <paramref name="size"/>.</summary>
    internal static void Place(RectTransform child, Rect parentRect, Vector2 topLeft, Vector2 size)
    {
        // With both anchors on the parent's minimum corner, the child's size is exactly SizeDelta
        // and its position is measured from that corner.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        // AnchoredPosition locates the pivot, not the corner: top left (10, 20), size (100, 40)
        // and pivot (0.5, 0.5) give (60, 40), from which the parent's minimum is taken.
        var pivotPoint = topLeft + size * child.Pivot;
        child.AnchoredPosition = pivotPoint - parentRect.Min;
    }

    /// <summary>
    /// Tests the child's own active flag only, not its ancestors'. The out rectangle is null
    /// whenever the answer is false.
    /// </summary>
    internal static bool Laid(SceneObject o, out RectTransform rect)
    {
        rect = null!;
        if (!o.ActiveSelf || o.IsDestroyed)
            return false;
        var r = o.UiRect;
        if (r is null)
            return false;
        rect = r;
        return true;
    }
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Authored]
    float spacing;

    public float Spacing
    {
        get => spacing;
        set => LayoutChanges.Set(ref spacing, value);
    }

    internal abstract bool Horizontal { get; }

    internal override void Apply()
    {
        var o = SceneObject;
        var rect = RectTransform.Rect;
        int axis = Horizontal ? 0 : 1;
        float total = 0;
        int count = 0;
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (!Laid(o.GetChild(i), out var child))
                continue;
            // Includes any stretch from the child's anchors; Place then stores that size as
            // SizeDelta, so a later pass measures the same.
            total += Along(child.ComputeSize(rect), axis);
            count++;
        }
        if (count == 0)
            return;
        total += Spacing * (count - 1);

        var align = ChildAlignment.Factors();
        var inner = new Vector2(rect.Width - Padding.Horizontal, rect.Height - Padding.Vertical);
        var start = rect.Min + new Vector2(Padding.Left, Padding.Top);
        // Leftover space is shared out by the alignment factor: 300 inside the padding, 220 of
        // content and a factor of 0.5 start 40 in. Content that is too long makes the leftover
        // negative and can start before the padding.
        float cursor = Along(start, axis) + (Along(inner, axis) - total) * Along(align, axis);
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (!Laid(o.GetChild(i), out var child))
                continue;
            var size = child.ComputeSize(rect);
            // Across the axis each child is aligned by its own size, not as part of the block.
            float across = Along(start, 1 - axis) + (Along(inner, 1 - axis) - Along(size, 1 - axis)) * Along(align, 1 - axis);
            var topLeft = axis == 0 ? new Vector2(cursor, across) : new Vector2(across, cursor);
            Place(child, rect, topLeft, size);
            cursor += Along(size, axis) + Spacing;
        }
    }

    static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool Horizontal => true;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool Horizontal => false;
}

/// <summary>Lays children out in cells of one size, row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Authored]
    Vector2 cellSize = new(100, 100);

    public Vector2 CellSize
    {
        get => cellSize;
        set => LayoutChanges.Set(ref cellSize, value);
    }

    [Authored]
    Vector2 spacing;

    public Vector2 Spacing
    {
        get => spacing;
        set => LayoutChanges.Set(ref spacing, value);
    }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    [Authored]
    int columnCount;

    public int ColumnCount
    {
        get => columnCount;
        set => LayoutChanges.Set(ref columnCount, value);
    }

    internal override void Apply()
    {
        var o = SceneObject;
        var rect = RectTransform.Rect;
        int count = 0;
        for (int i = 0; i < o.ChildCount; i++)
            if (Laid(o.GetChild(i), out _))
                count++;
        if (count == 0)
            return;

        var inner = new Vector2(rect.Width - Padding.Horizontal, rect.Height - Padding.Vertical);
        // One spacing is added because the last column has no gap after it: width 320, cells of
        // 100 and spacing 10 give 330 / 110 = 3. The lower bounds prevent a zero divisor and zero
        // columns.
        int columns = ColumnCount > 0
            ? ColumnCount
            : Math.Max(1, (int)MathF.Floor((inner.X + Spacing.X) / MathF.Max(CellSize.X + Spacing.X, 1e-3f)));
        // Unfilled columns would widen the block and throw off its alignment.
        columns = Math.Min(columns, count);
        // Rounds up: 7 children in 3 columns need 3 rows.
        int rows = (count + columns - 1) / columns;
        var block = new Vector2(columns * CellSize.X + (columns - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var origin = rect.Min + new Vector2(Padding.Left, Padding.Top) + (inner - block) * ChildAlignment.Factors();

        int n = 0;
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (!Laid(o.GetChild(i), out var child))
                continue;
            // Counts accepted children, so a skipped one leaves no empty cell.
            int column = n % columns, row = n / columns;
            Place(child, rect, origin + new Vector2(column * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y)), CellSize);
            n++;
        }
    }
}

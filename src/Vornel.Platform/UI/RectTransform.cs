using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// The layout rectangle of an interface element. Canvas space is in reference pixels with the origin
/// at the canvas's top left and y growing downwards, so anchor (0, 0) is the parent's top left corner
/// and (1, 1) its bottom right. The anchored position is the pivot's offset from the anchor reference
/// point (the anchors' corners interpolated by the pivot). The rectangle owns the object's local
/// position: setting the local or world position re-derives the anchored position.
/// </summary>
public sealed class RectTransform : Component, ILocalPositionSource, ITemplateCopyHook
{
    [Authored]
    Vector2 anchorMin = new(0.5f, 0.5f);
    [Authored]
    Vector2 anchorMax = new(0.5f, 0.5f);
    [Authored]
    Vector2 pivot = new(0.5f, 0.5f);
    [Authored]
    Vector2 sizeDelta = new(100, 100);
    [Authored]
    Vector3 anchoredPosition;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value, nameof(AnchorMax));
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value, nameof(Pivot));
    }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value, nameof(SizeDelta));
    }

    public Vector2 AnchoredPosition
    {
        get => new(anchoredPosition.X, anchoredPosition.Y);
        set => Set(ref anchoredPosition, new Vector3(value, anchoredPosition.Z), nameof(AnchoredPosition));
    }

    public Vector3 AnchoredPosition3D
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value, nameof(AnchoredPosition3D));
    }

    /// <summary>The rectangle in the element's own space, relative to its pivot.</summary>
    public Rect Rect => ComputeRect(ParentRect());

    public Vector2 Size => ComputeSize(ParentRect());

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle's minimum (top left) corner relative to the anchor-min corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = sizeDelta - offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = sizeDelta + offset;
            AnchoredPosition += offset * pivot;
        }
    }

    /// <summary>Sets the size delta so that the rectangle gets <paramref name="size"/> with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect().Size;
        SizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    /// <summary>Stretches the element over its parent: anchors (0, 0) to (1, 1), no size offset, centred.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition3D = Vector3.Zero;
    }

    /// <summary>Four corners in world space: bottom left, top left, top right, bottom right (as seen on screen).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var o = SceneObject;
        var frame = Placement.Of(o);
        corners[0] = frame.TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[1] = frame.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[2] = frame.TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
        corners[3] = frame.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The nearest canvas among the element and its ancestors.</summary>
    public Canvas? Canvas => Exists(this) ? SceneObject.GetComponentInParent<Canvas>() : null;

    // ---------------------------------------------------------------- the arithmetic

    [MethodImpl(HotCode.Optimised)]
    internal Rect ParentRect()
    {
        var parent = SceneObject?.Parent;
        if (parent is null)
            return default;
        var parentRect = parent.UiRect;
        return parentRect is null ? default : parentRect.Rect;
    }

    internal Vector2 ComputeSize(Rect parentRect) => (anchorMax - anchorMin) * parentRect.Size + sizeDelta;

    internal Rect ComputeRect(Rect parentRect)
    {
        var size = ComputeSize(parentRect);
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    [MethodImpl(HotCode.Optimised)]
    internal Vector2 AnchorReference(Rect parentRect)
    {
        var min = parentRect.Min + anchorMin * parentRect.Size;
        var max = parentRect.Min + anchorMax * parentRect.Size;
        return min + (max - min) * pivot;
    }

    internal Vector3 ComputeLocalPosition(Rect parentRect) => new(AnchorReference(parentRect) + AnchoredPosition, anchoredPosition.Z);

    Vector3 ILocalPositionSource.GetLocalPosition() => ComputeLocalPosition(ParentRect());

    void ILocalPositionSource.SetLocalPosition(Vector3 value) => SetLocalPositionWithin(value, ParentRect());

    // The local position's setter, given the parent's rectangle (a caller that has it spares working it out again).
    [MethodImpl(HotCode.Optimised)]
    internal void SetLocalPositionWithin(Vector3 value, in Rect parentRect)
    {
        var reference = AnchorReference(parentRect);
        AnchoredPosition3D = new Vector3(value.X - reference.X, value.Y - reference.Y, value.Z);
    }

    // A changed value marks the interface's layout as out of date; setting the same value again does not.
    // Layout reads these on every rectangle; a number that is not finite is refused here, where it comes in.
    void Set(ref Vector2 field, Vector2 value, string member)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            Log.Error("[RectTransform] -> " + Name + ": refused a " + member + " that is not finite (" + value + "); it stays " + field, this);
            return;
        }
        Set(ref field, value);
    }

    [MethodImpl(HotCode.Optimised)]
    void Set(ref Vector3 field, Vector3 value, string member)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            Log.Error("[RectTransform] -> " + Name + ": refused a " + member + " that is not finite (" + value + "); it stays " + field, this);
            return;
        }
        Set(ref field, value);
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        // Only a rectangle a layout group reads or sets calls for a layout pass: a hit-point bar's changes every frame do not.
        if (ShapesLayout())
            LayoutChanges.Touch();
        DrawChanges.Mark(SceneObject);
    }

    // A group reads its own rectangle (which follows its ancestors') and its children's sizes, and a canvas fits its own.
    bool ShapesLayout()
    {
        var o = SceneObject;
        if (o is null)
            return true;
        return o.LaysOut || o.Parent is { HasLayoutGroup: true } || o.LaysOutBelow();
    }

    void ITemplateCopyHook.AfterCopy(IReadOnlyDictionary<object, object> originalToCopy)
    {
        // Template copies are assembled without AddComponent, so the copy claims its object here.
        SceneObject.positionSource ??= this;
    }

    protected internal override void OnDestroyed()
    {
        var o = SceneObject;
        if (o is not null && ReferenceEquals(o.positionSource, this))
        {
            o.RawLocalPosition = ComputeLocalPosition(ParentRect());
            o.positionSource = null;
        }
    }
}

/// <summary>A world placement (position, rotation, scale) computed once, to transform many points.</summary>
internal readonly struct Placement(Vector3 position, Quaternion rotation, Vector3 scale)
{
    public readonly Vector3 Position = position;
    public readonly Quaternion Rotation = rotation;
    public readonly Vector3 Scale = scale;

    public static Placement Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static Placement Of(SceneObject o) => new(o.Position, o.Rotation, o.LossyScale);

    /// <summary>The placement of a child with the given local values, by the same rule as SceneObject.</summary>
    public Placement Child(Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        // Most of an interface is not turned: turning by no rotation leaves every value as it is, so skip the arithmetic.
        if (Rotation.IsIdentity)
            return new(Position + localPosition * Scale, localRotation, Scale * localScale);
        return new(TransformPoint(localPosition), Quaternion.Concatenate(localRotation, Rotation), Scale * localScale);
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(v.X, Scale.X), Div(v.Y, Scale.Y), Div(v.Z, Scale.Z));
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The rotation about the view axis in degrees, clockwise on screen.</summary>
    public float AngleDegrees
    {
        get
        {
            var q = Rotation;
            if (q.X == 0 && q.Y == 0 && q.Z == 0)
                return 0;
            return MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
    }

    /// <summary>Where a ray meets this placement's plane, in its local space; false when the ray runs along the plane.</summary>
    public bool RayToLocal(Vector3 origin, Vector3 direction, out Vector3 local)
    {
        var normal = Forward;
        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            local = default;
            return false;
        }
        float t = Vector3.Dot(Position - origin, normal) / denom;
        local = InverseTransformPoint(origin + direction * t);
        return true;
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;
}

using System.Numerics;

namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle. The anchors are fractions of the parent's rect
/// (min and max corner); the size is the anchors' span plus <see cref="SizeDelta"/>; the pivot is
/// the fraction of the own rect that sits at the anchored position. The local X and Y follow from
/// these, so changing the parent's rect moves and resizes the children. Under a parent that is not
/// a rect transform, the parent's rect is empty at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    // Written directly by the layout groups, which place a run of children in one pass and then
    // call Invalidate on those that changed: a write here must be followed by that call.
    internal Vector2 _anchorMin = new(0.5f, 0.5f);
    internal Vector2 _anchorMax = new(0.5f, 0.5f);
    internal Vector2 _pivot = new(0.5f, 0.5f);
    internal Vector2 _anchoredPosition;
    internal Vector2 _sizeDelta = new(100f, 100f);

    internal RectTransform() { }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Changed(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Changed(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; Changed(); }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; Changed(); }
    }

    /// <summary>Size beyond the span of the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Changed(); }
    }

    /// <summary>The own rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>Width and height as laid out now.</summary>
    public Vector2 Size => (_anchorMax - _anchorMin) * (Parent is RectTransform p ? p.Size : Vector2.Zero) + _sizeDelta;

    /// <summary>Sets the size along both axes, keeping the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (_anchorMax - _anchorMin) * ParentRect.Size;

    /// <summary>Sets the width (axis 0) or height (axis 1), keeping the anchors.</summary>
    public void SetSizeOnAxis(int axis, float size)
    {
        var s = Size;
        if (axis == 0) s.X = size;
        else if (axis == 1) s.Y = size;
        else throw new ArgumentOutOfRangeException(nameof(axis));
        SetSize(s);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>True when the world point, projected along Z, lies inside the own rect.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Where the anchors put the pivot when the anchored position is zero, in parent space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            // The parent's rect without building it (every position read and write comes here):
            // its lower-left corner is -pivot × size, and an empty rect at the origin without one.
            var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            if (Parent is not RectTransform p) return Vector2.Zero + anchor * Vector2.Zero;
            var size = p.Size;
            return -p._pivot * size + anchor * size;
        }
    }

    private protected override Vector3 GetLocalPosition()
    {
        var xy = AnchorReference + _anchoredPosition;
        return new Vector3(xy.X, xy.Y, _localPosition.Z);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
        _localPosition.Z = value.Z;
    }

    private void Changed() => Invalidate();

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var r = (RectTransform)copy;
        r._anchorMin = _anchorMin;
        r._anchorMax = _anchorMax;
        r._pivot = _pivot;
        r._anchoredPosition = _anchoredPosition;
        r._sizeDelta = _sizeDelta;
    }
}

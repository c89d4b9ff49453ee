using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: lays out its active child rects (those not ignoring layout) inside
/// its rect less the padding, aligned by <see cref="ChildAlignment"/>. It is also a layout element
/// that wants the space its children need. A change of its settings, of its own size or of its
/// set of active children queues a rebuild.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private int _childrenStamp;
    private Vector2 _lastSize;

    [NotStored]
    protected List<RectTransform> RectChildren { get; private set; } = new();

    /// <summary>The children's sizes as last measured (parallel to <see cref="RectChildren"/>), read once per pass.</summary>
    [NotStored]
    protected List<Vector2> ChildSizes { get; private set; } = new();

    public RectOffset Padding
    {
        get => _padding;
        set => SetProperty(ref _padding, value);
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public RectTransform Rect => (RectTransform)Transform;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var rt = Rect;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveInHierarchy || Ignores(child)) continue;
            RectChildren.Add(child);
        }
        MeasureChildren();
    }

    /// <summary>Reads every child's size once; the vertical pass measures again after the horizontal layout was set.</summary>
    protected void MeasureChildren()
    {
        ChildSizes.Clear();
        foreach (var c in RectChildren) ChildSizes.Add(c.Size);
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    public int LayoutPriority => 0;

    public float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    public float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    public float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>Where content of the given size starts along an axis (from the left or the top), by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding) =>
        GetStartOffset(axis, requiredSpaceWithoutPadding, axis == 0 ? Rect.Size.X : Rect.Size.Y);

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding, float available)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        return (axis == 0 ? _padding.Left : _padding.Top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = totalMin;
            _totalPreferred.X = totalPreferred;
            _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin;
            _totalPreferred.Y = totalPreferred;
            _totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>Places a child <paramref name="pos"/> from the parent's left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.Size.X : child.Size.Y);

    /// <summary>Places and sizes a child along one axis, anchoring it to the left or top edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        if (axis == 0)
        {
            min.X = max.X = 0;
            sd.X = size;
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            min.Y = max.Y = 1;
            sd.Y = size;
            ap.Y = -pos - size * (1 - child.Pivot.Y);
        }
        if (child.AnchorMin != min) child.AnchorMin = min;
        if (child.AnchorMax != max) child.AnchorMax = max;
        if (child.SizeDelta != sd) child.SizeDelta = sd;
        if (child.AnchoredPosition != ap) child.AnchoredPosition = ap;
    }

    private static bool Ignores(RectTransform child)
    {
        var o = child.SceneObject;
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is ILayoutIgnorer { IgnoreLayout: true } and Component { IsActiveAndEnabled: true }) return true;
        return false;
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Queues this group's layout for the next canvas update.</summary>
    public void SetDirty()
    {
        if (_owner is null || IsDestroyed || !IsActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    protected internal override void OnEnabled()
    {
        _childrenStamp = ChildrenStamp();
        _lastSize = Rect.Size;
        SetDirty();
    }

    protected internal override void OnDisabled()
    {
        // Whatever laid this group out (a parent group or a size fitter) lays out again without it.
        LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    /// <summary>Notices children activated, deactivated, added or removed, and its own size changing.</summary>
    protected internal override void OnLateFrame()
    {
        int stamp = ChildrenStamp();
        var size = Rect.Size;
        if (stamp == _childrenStamp && size == _lastSize) return;
        _childrenStamp = stamp;
        _lastSize = size;
        SetDirty();
    }

    private int ChildrenStamp()
    {
        var hash = new HashCode();
        var rt = Transform;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var o = rt.GetChild(i).SceneObject;
            if (o.ActiveSelf) hash.Add(o.InstanceId);
        }
        return hash.ToHashCode();
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        ((LayoutGroup)copy).RectChildren = new List<RectTransform>();
        ((LayoutGroup)copy).ChildSizes = new List<Vector2>();
    }
}

/// <summary>
/// Lays its children out in a row (<see cref="HorizontalLayoutGroup"/>) or a column
/// (<see cref="VerticalLayoutGroup"/>) with <see cref="Spacing"/> between them. With control of
/// the children's size on an axis it sizes them from their min, preferred and flexible sizes; with
/// force-expand it lets every child take a share of the extra space.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceExpandWidth = true, _forceExpandHeight = true, _controlWidth, _controlHeight;

    public float Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _forceExpandWidth;
        set => SetProperty(ref _forceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _forceExpandHeight;
        set => SetProperty(ref _forceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => _controlWidth;
        set => SetProperty(ref _controlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _controlHeight;
        set => SetProperty(ref _controlHeight, value);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            Sizes(i, axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? Rect.Size.X : Rect.Size.Y;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < RectChildren.Count; i++)
            {
                Sizes(i, axis, control, expand, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required, size);
                float own = ChildSize(i, axis);
                if (control) SetChildAlongAxis(RectChildren[i], axis, start, required);
                else SetChildAlongAxis(RectChildren[i], axis, start + (required - own) * alignment, own);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical), size);
            else flexMultiplier = surplus / totalFlexible;
        }
        float lerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        for (int i = 0; i < RectChildren.Count; i++)
        {
            Sizes(i, axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = float.Lerp(min, preferred, lerp) + flexible * flexMultiplier;
            float own = ChildSize(i, axis);
            if (control) SetChildAlongAxis(RectChildren[i], axis, pos, childSize);
            else SetChildAlongAxis(RectChildren[i], axis, pos + (childSize - own) * alignment, own);
            pos += childSize + _spacing;
        }
    }

    private float ChildSize(int i, int axis) => axis == 0 ? ChildSizes[i].X : ChildSizes[i].Y;

    private void Sizes(int i, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        var child = RectChildren[i];
        if (!control)
        {
            min = preferred = ChildSize(i, axis);
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical()
    {
        MeasureChildren();
        CalcAlongAxis(1, false);
    }

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical()
    {
        MeasureChildren();
        CalcAlongAxis(1, true);
    }

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    private int _collectedVersion;
    private bool _collectedBare;
    /// <summary>Where each child's top-left corner goes (parallel to the children), kept between rebuilds.</summary>
    private protected Vector2[] _placed = [];
    /// <summary>Which children a rebuild changed (parallel to the children), kept between rebuilds.</summary>
    private protected bool[] _moved = [];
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

    /// <summary>Collects the active children that do not ignore layout and measures them.</summary>
    public virtual void CalculateLayoutInputHorizontal() => CollectChildren(measureReused: true, out _);

    /// <summary>
    /// Collects the active children that do not ignore layout and measures them; true when none of
    /// them has an enabled layout part of its own (nothing in them is calculated or controlled by a
    /// rebuild). When the children collected last time still stand (<paramref name="reused"/>),
    /// they are measured only if <paramref name="measureReused"/>.
    /// </summary>
    private protected bool CollectChildren(bool measureReused, out bool reused)
    {
        var rect = Rect;
        reused = _collectedBare && _collectedVersion == rect._childrenVersion;
        if (reused)
        {
            // The same children as last time, none with a component that could take part.
            if (measureReused) MeasureChildren();
            return true;
        }
        var parentSize = rect.Size;
        var children = CollectionsMarshal.AsSpan(rect.Children);
        var list = RectChildren;
        CollectionsMarshal.SetCount(list, children.Length);
        CollectionsMarshal.SetCount(ChildSizes, children.Length);
        var collected = CollectionsMarshal.AsSpan(list);
        var sizes = CollectionsMarshal.AsSpan(ChildSizes);
        int n = 0;
        bool plain = true, bare = true;
        for (int i = 0; i < children.Length; i++)
        {
            if (children[i] is not RectTransform child || child._owner is not { _live: true } o) continue;
            if (!o._onlyTransform)
            {
                bare = false;
                var part = LayoutPartOf(o);
                if (part == LayoutPart.Ignored) continue;
                if (part == LayoutPart.Own) plain = false;
            }
            // the list mostly holds the same children as last time: rewrite only what changed
            if (!ReferenceEquals(collected[n], child)) collected[n] = child;
            sizes[n++] = SizeIn(child, parentSize);
        }
        CollectionsMarshal.SetCount(list, n);
        CollectionsMarshal.SetCount(ChildSizes, n);
        // Which children are collected follows from the child list, their live state and their
        // components; with none but transforms, the child list's version covers all of it.
        _collectedBare = bare;
        _collectedVersion = rect._childrenVersion;
        return plain;
    }

    /// <summary>
    /// Lays out this group's rect when the group is the only layout part on its object: true when
    /// done, with the same result the four passes of a rebuild give; false when the passes must run.
    /// </summary>
    internal virtual bool RebuildAlone() => false;

    /// <summary>Reads every child's size once; the vertical pass measures again after the horizontal layout was set.</summary>
    protected void MeasureChildren()
    {
        var parentSize = Rect.Size;
        var children = Children;
        CollectionsMarshal.SetCount(ChildSizes, children.Length);
        var sizes = CollectionsMarshal.AsSpan(ChildSizes);
        for (int i = 0; i < children.Length; i++) sizes[i] = SizeIn(children[i], parentSize);
    }

    /// <summary>A child's <see cref="RectTransform.Size"/>, given its parent's size (read once per pass).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 SizeIn(RectTransform child, Vector2 parentSize) => (child.AnchorMax - child.AnchorMin) * parentSize + child.SizeDelta;

    /// <summary>The laid-out children, as a span for the passes' loops.</summary>
    protected ReadOnlySpan<RectTransform> Children => CollectionsMarshal.AsSpan(RectChildren);

    /// <summary>The children's measured sizes, parallel to <see cref="Children"/>.</summary>
    protected ReadOnlySpan<Vector2> MeasuredSizes => CollectionsMarshal.AsSpan(ChildSizes);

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

    /// <summary>Places and sizes a child along one axis, anchoring it to the left or top edge; only what differs is written.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        if (axis == 0)
        {
            float x = pos + size * child.Pivot.X;
            if (min.X != 0) child.AnchorMin = new Vector2(0, min.Y);
            if (max.X != 0) child.AnchorMax = new Vector2(0, max.Y);
            if (sd.X != size) child.SizeDelta = new Vector2(size, sd.Y);
            if (ap.X != x) child.AnchoredPosition = new Vector2(x, ap.Y);
        }
        else
        {
            float y = -pos - size * (1 - child.Pivot.Y);
            if (min.Y != 1) child.AnchorMin = new Vector2(min.X, 1);
            if (max.Y != 1) child.AnchorMax = new Vector2(max.X, 1);
            if (sd.Y != size) child.SizeDelta = new Vector2(sd.X, size);
            if (ap.Y != y) child.AnchoredPosition = new Vector2(ap.X, y);
        }
    }

    private enum LayoutPart { None, Own, Ignored }

    /// <summary>Whether a child ignores layout, or has enabled layout elements or controllers of its own.</summary>
    private static LayoutPart LayoutPartOf(SceneObject o)
    {
        var part = LayoutPart.None;
        for (int i = 1; i < o.ComponentCount; i++) // component 0 is the transform
        {
            var c = o.GetComponentAt(i);
            if (c is not (ILayoutElement or ILayoutController or ILayoutIgnorer) || !c.IsActiveAndEnabled) continue;
            if (c is ILayoutIgnorer { IgnoreLayout: true }) return LayoutPart.Ignored;
            if (c is ILayoutElement or ILayoutController) part = LayoutPart.Own;
        }
        return part;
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
        ((LayoutGroup)copy)._collectedBare = false;
        ((LayoutGroup)copy)._placed = [];
        ((LayoutGroup)copy)._moved = [];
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
        var children = Children;
        var sizes = MeasuredSizes;
        if (!control)
        {
            // Each child wants its own size, no less and no more; force-expand makes it flexible.
            float flexible = expand ? 1 : 0;
            if (alongOtherAxis)
            {
                for (int i = 0; i < sizes.Length; i++)
                {
                    float own = axis == 0 ? sizes[i].X : sizes[i].Y;
                    totalMin = MathF.Max(own + padding, totalMin);
                }
                totalPreferred = totalMin;
                if (sizes.Length > 0) totalFlexible = flexible;
            }
            else
            {
                for (int i = 0; i < sizes.Length; i++)
                {
                    float own = axis == 0 ? sizes[i].X : sizes[i].Y;
                    totalMin += own + _spacing;
                }
                totalPreferred = totalMin;
                totalFlexible = flexible * sizes.Length;
            }
        }
        else
        {
            for (int i = 0; i < children.Length; i++)
            {
                Sizes(children[i], sizes[i], axis, control, expand, out float min, out float preferred, out float flexible);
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
        }
        if (!alongOtherAxis && children.Length > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        if (isVertical ^ (axis == 1)) SetChildrenAcross(axis);
        else SetChildrenAlong(axis);
    }

    /// <summary>Across the group's direction: each child fills or is aligned in the inner size.</summary>
    private void SetChildrenAcross(int axis)
    {
        float size = axis == 0 ? Rect.Size.X : Rect.Size.Y;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        var padding = Padding;
        float lead = axis == 0 ? padding.Left : padding.Top;
        float pad = axis == 0 ? padding.Horizontal : padding.Vertical;
        float inner = size - pad;
        var children = Children;
        var sizes = MeasuredSizes;
        for (int i = 0; i < children.Length; i++)
        {
            float own = axis == 0 ? sizes[i].X : sizes[i].Y;
            float required, start;
            if (!control)
            {
                // min = preferred = own; flexible only by force-expand
                required = Math.Clamp(inner, own, MathF.Max(own, expand ? size : own));
                start = lead + (size - (required + pad)) * alignment;
                SetChildAlongAxis(children[i], axis, start + (required - own) * alignment, own);
                continue;
            }
            Sizes(children[i], sizes[i], axis, control, expand, out float min, out float preferred, out float flexible);
            required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
            start = lead + (size - (required + pad)) * alignment;
            SetChildAlongAxis(children[i], axis, start, required);
        }
    }

    /// <summary>Along the group's direction: one child after another, the spacing between them.</summary>
    private void SetChildrenAlong(int axis)
    {
        float size = axis == 0 ? Rect.Size.X : Rect.Size.Y;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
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
        var children = Children;
        var sizes = MeasuredSizes;
        if (!control)
        {
            // min = preferred = own, so the lerp keeps it; force-expand adds one share of the surplus
            float extra = (expand ? 1f : 0f) * flexMultiplier;
            for (int i = 0; i < children.Length; i++)
            {
                float own = axis == 0 ? sizes[i].X : sizes[i].Y;
                float childSize = float.Lerp(own, own, lerp) + extra;
                SetChildAlongAxis(children[i], axis, pos + (childSize - own) * alignment, own);
                pos += childSize + _spacing;
            }
            return;
        }
        for (int i = 0; i < children.Length; i++)
        {
            Sizes(children[i], sizes[i], axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = float.Lerp(min, preferred, lerp) + flexible * flexMultiplier;
            SetChildAlongAxis(children[i], axis, pos, childSize);
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// The rebuild of a row or column that sizes none of its children and whose children have no
    /// layout parts: each child is measured once and placed on both axes in one write. The passes
    /// would measure the children again for the second axis, but placing them on the first axis
    /// changes only that axis's anchors and position, which the second axis does not read.
    /// </summary>
    internal override bool RebuildAlone()
    {
        if (_controlWidth || _controlHeight) return false;
        bool vertical;
        if (this is VerticalLayoutGroup) vertical = true;
        else if (this is HorizontalLayoutGroup) vertical = false;
        else return false;
        if (!CollectChildren(measureReused: false, out bool reused)) return false;
        if (ChildAlignment == TextAnchor.UpperLeft && !(vertical ? _forceExpandHeight : _forceExpandWidth))
            return vertical ? PlaceLeading<Column>() : PlaceLeading<Row>();
        return vertical ? PlaceAlone<Column>(measured: !reused) : PlaceAlone<Row>(measured: !reused);
    }

    private interface IDirection { static abstract bool Vertical { get; } }
    private struct Column : IDirection { public static bool Vertical => true; }
    private struct Row : IDirection { public static bool Vertical => false; }

    /// <summary>
    /// <see cref="PlaceAlone{T}"/> for a run at the leading corner (aligned to the upper left, no
    /// force-expand along it): with finite sizes every child sits at the padding across and right
    /// after the previous child along, whatever the totals, so each child is measured and placed in
    /// one pass. Should a size or a total not be finite, the children are placed again from the
    /// sizes measured, as the general steps place them; a rect size that is not finite makes every
    /// child's size NaN (its anchors' span times it), so it takes that way too. The general steps
    /// then give each child either this pass's place or one that is not finite, so the places
    /// written first leave no trace.
    /// </summary>
    private bool PlaceLeading<T>() where T : struct, IDirection
    {
        var rectSize = Rect.Size;
        var padding = Padding;
        var children = Children;
        CollectionsMarshal.SetCount(ChildSizes, children.Length);
        if (_moved.Length < children.Length) _moved = new bool[Math.Max(children.Length, _moved.Length * 2)];
        var moved = _moved.AsSpan(0, children.Length);
        var (acrossMin, alongMin, finite) = LeadingPass<T>(children, CollectionsMarshal.AsSpan(ChildSizes), moved, rectSize, padding, _spacing);
        MarkMoved(children, moved);
        if (!finite) return PlaceAlone<T>(measured: true);
        bool expandAcross = T.Vertical ? _forceExpandWidth : _forceExpandHeight;
        SetLayoutInputForAxis(acrossMin, acrossMin, children.Length > 0 && expandAcross ? 1 : 0, T.Vertical ? 0 : 1);
        SetLayoutInputForAxis(alongMin, alongMin, 0, T.Vertical ? 1 : 0);
        return true;
    }

    /// <summary>Marks the world state of the children a pass changed stale.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MarkMoved(ReadOnlySpan<RectTransform> children, ReadOnlySpan<bool> moved)
    {
        for (int i = 0; i < children.Length && i < moved.Length; i++)
            if (moved[i]) children[i].Invalidate();
    }

    /// <summary>
    /// The pass of <see cref="PlaceLeading{T}"/>: measures each child into <paramref name="sizes"/>,
    /// writes its anchors, size and position where they differ and notes in <paramref name="moved"/>
    /// whether it changed; returns the totals as <see cref="Totals{T}"/> works them out, and whether
    /// every size and the total along are finite. It calls nothing, so that the running values
    /// stay in registers; the caller marks the changed children's world state stale.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (float Across, float Along, bool Finite) LeadingPass<T>(ReadOnlySpan<RectTransform> children, Span<Vector2> sizes, Span<bool> moved,
        Vector2 rectSize, RectOffset padding, float spacing) where T : struct, IDirection
    {
        float padAcross = T.Vertical ? padding.Horizontal : padding.Vertical;
        float padAlong = T.Vertical ? padding.Vertical : padding.Horizontal;
        float leadAcross = T.Vertical ? padding.Left : padding.Top;
        float pos = T.Vertical ? padding.Top : padding.Left;
        // the sum across is finite only when every size across is
        float acrossMin = padAcross, alongMin = padAlong, acrossSum = 0;
        var topLeft = new Vector2(0, 1);
        ulong topLeftBits = Unsafe.BitCast<Vector2, ulong>(topLeft);
        for (int i = 0; i < children.Length && i < sizes.Length && i < moved.Length; i++)
        {
            var c = children[i];
            var min = c._anchorMin;
            var max = c._anchorMax;
            var sd = c._sizeDelta;
            var s = sizes[i] = (max - min) * rectSize + sd;
            float ownAcross = T.Vertical ? s.X : s.Y, ownAlong = T.Vertical ? s.Y : s.X;
            float wide = ownAcross + padAcross;
            acrossSum += wide;
            acrossMin = float.MaxNative(wide, acrossMin);
            // What Offsets gives at the leading corner with finite sizes: its position plus 0 and
            // its size plus 0 differ from these only where one is -0, and the running position,
            // starting at the padding, is never -0 (a sum is -0 only where both terms are).
            float step = ownAlong + spacing;
            alongMin += step;
            float atAlong = pos;
            pos += step;
            var at = T.Vertical ? new Vector2(leadAcross, atAlong) : new Vector2(atAlong, leadAcross);
            bool changed = false;
            // Anchored at the corner bit for bit, the size delta equals the size (the span is zero),
            // unless the size is NaN (a NaN size delta, or a rect size that is not finite), which the
            // finite check sends to the general steps.
            if (((Unsafe.As<Vector2, ulong>(ref c._anchorMin) ^ topLeftBits) | (Unsafe.As<Vector2, ulong>(ref c._anchorMax) ^ topLeftBits)) != 0)
            {
                if (min != topLeft) { c._anchorMin = topLeft; changed = true; }
                if (max != topLeft) { c._anchorMax = topLeft; changed = true; }
                if (sd != s) { c._sizeDelta = s; changed = true; }
            }
            var pivot = c._pivot;
            var position = new Vector2(at.X + s.X * pivot.X, -at.Y - s.Y * (1 - pivot.Y));
            if (c._anchoredPosition != position) { c._anchoredPosition = position; changed = true; }
            moved[i] = changed;
        }
        if (children.Length > 0) alongMin -= spacing;
        return (acrossMin, alongMin, float.IsFinite(acrossSum) && float.IsFinite(alongMin));
    }

    /// <summary>
    /// Sets the totals on both axes from the children's sizes (measured here unless
    /// <paramref name="measured"/>), works out where every child goes, then places them. Each step
    /// is a loop of its own, so that the running values stay in registers.
    /// </summary>
    private bool PlaceAlone<T>(bool measured) where T : struct, IDirection
    {
        bool vertical = T.Vertical; // a constant in each instantiation
        int along = vertical ? 1 : 0, across = 1 - along;
        var rectSize = Rect.Size;
        var padding = Padding;
        float padAcross = vertical ? padding.Horizontal : padding.Vertical;
        float padAlong = vertical ? padding.Vertical : padding.Horizontal;
        bool expandAcross = vertical ? _forceExpandWidth : _forceExpandHeight;
        bool expandAlong = vertical ? _forceExpandHeight : _forceExpandWidth;

        var children = Children;
        if (!measured) CollectionsMarshal.SetCount(ChildSizes, children.Length);
        var sizes = CollectionsMarshal.AsSpan(ChildSizes);
        var (acrossMin, alongMin, anchored) = Totals<T>(children, sizes, measured ? null : Rect, rectSize, padAcross, padAlong, _spacing);
        // Each child wants its own size, so the preferred totals are the min ones.
        SetLayoutInputForAxis(acrossMin, acrossMin, sizes.Length > 0 && expandAcross ? 1 : 0, across);
        SetLayoutInputForAxis(alongMin, alongMin, (expandAlong ? 1 : 0) * sizes.Length, along);

        var run = new Run { Spacing = _spacing, AlignAlong = GetAlignmentOnAxis(along) };
        // along: one child after another, the surplus shared or the run aligned
        float groupAlong = vertical ? rectSize.Y : rectSize.X;
        run.Pos = vertical ? padding.Top : padding.Left;
        float flexMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(along), totalMin = GetTotalMinSize(along), totalFlexible = GetTotalFlexibleSize(along);
        float surplus = groupAlong - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) run.Pos = GetStartOffset(along, totalPreferred - padAlong, groupAlong);
            else flexMultiplier = surplus / totalFlexible;
        }
        run.Lerp = totalMin != totalPreferred ? Math.Clamp((groupAlong - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        run.Extra = (expandAlong ? 1f : 0f) * flexMultiplier;
        // across: each child aligned in the inner size
        run.GroupAcross = vertical ? rectSize.X : rectSize.Y;
        run.InnerAcross = run.GroupAcross - padAcross;
        run.PadAcross = padAcross;
        run.LeadAcross = vertical ? padding.Left : padding.Top;
        run.AlignAcross = GetAlignmentOnAxis(across);
        run.ExpandAcross = expandAcross;

        if (_placed.Length < sizes.Length) _placed = new Vector2[Math.Max(sizes.Length, _placed.Length * 2)];
        var placed = _placed.AsSpan(0, sizes.Length);
        Offsets<T>(sizes, placed, run, alongMin);
        if (anchored)
            for (int i = 0; i < children.Length; i++) PlaceAnchored(children[i], placed[i], sizes[i]);
        else
            for (int i = 0; i < children.Length; i++) Place(children[i], placed[i], sizes[i]);
        return true;
    }

    /// <summary>
    /// The totals across (the widest child) and along (all children and the spacing between them),
    /// each child measured first in <paramref name="parent"/> unless that is null; and whether every
    /// child measured is anchored at the top-left corner already, its size delta its size. The widest child
    /// as MathF.Max over the run gives it, without that call's chain of steps from one child to the
    /// next: a NaN anywhere gives NaN, and the running value is never -0.
    /// </summary>
    private static (float Across, float Along, bool Anchored) Totals<T>(ReadOnlySpan<RectTransform> children, Span<Vector2> sizes, RectTransform? parent, Vector2 parentSize,
        float padAcross, float padAlong, float spacing) where T : struct, IDirection
    {
        float acrossMin = padAcross, alongMin = padAlong, anyNaN = 0;
        bool anchored = parent is not null;
        // bit for bit: an anchor or size delta that is equal otherwise (-0, NaN) takes the checked path
        ulong topLeft = Unsafe.BitCast<Vector2, ulong>(new Vector2(0, 1)), differs = 0;
        if (parent is not null)
        {
            for (int i = 0; i < sizes.Length && i < children.Length; i++)
            {
                var c = children[i];
                var min = c.AnchorMin;
                var max = c.AnchorMax;
                var sd = c.SizeDelta;
                var s = sizes[i] = (max - min) * parentSize + sd;
                differs |= (Unsafe.BitCast<Vector2, ulong>(min) ^ topLeft) | (Unsafe.BitCast<Vector2, ulong>(max) ^ topLeft) | (Unsafe.BitCast<Vector2, ulong>(sd) ^ Unsafe.BitCast<Vector2, ulong>(s));
                float wide = (T.Vertical ? s.X : s.Y) + padAcross;
                anyNaN += wide;
                acrossMin = float.MaxNative(wide, acrossMin);
                alongMin += (T.Vertical ? s.Y : s.X) + spacing;
            }
            anchored = differs == 0;
        }
        else
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                var s = sizes[i];
                float wide = (T.Vertical ? s.X : s.Y) + padAcross;
                anyNaN += wide;
                acrossMin = float.MaxNative(wide, acrossMin);
                alongMin += (T.Vertical ? s.Y : s.X) + spacing;
            }
        }
        // the sum of the widths is NaN when one of them is (or infinities cancel): look for one then
        if (float.IsNaN(anyNaN))
            foreach (var s in sizes)
                if (float.IsNaN((T.Vertical ? s.X : s.Y) + padAcross)) acrossMin = float.NaN;
        if (sizes.Length > 0) alongMin -= spacing;
        return (acrossMin, alongMin, anchored);
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>What places the children of a row or column, worked out from the totals.</summary>
    private struct Run
    {
        public float Pos, Lerp, Extra, AlignAlong, Spacing, GroupAcross, InnerAcross, PadAcross, LeadAcross, AlignAcross;
        public bool ExpandAcross;
    }

    /// <summary>
    /// Each child's top-left corner from the leading corner, into <paramref name="placed"/>. The
    /// place across depends on the child's own size only, and is worked out once for each run of
    /// children of one size.
    /// </summary>
    private static void Offsets<T>(ReadOnlySpan<Vector2> sizes, Span<Vector2> placed, in Run run, float totalAlong) where T : struct, IDirection
    {
        float pos = run.Pos, lerp = run.Lerp, extra = run.Extra, alignAlong = run.AlignAlong, spacing = run.Spacing;
        // No lerp, no share of surplus, aligned to the leading edge, and a finite total (so every
        // child's size along is finite): each child's size is its own and it sits at the position.
        bool plain = Same(lerp, 0f) && Same(extra, 0f) && Same(alignAlong, 0f) && float.IsFinite(totalAlong);
        float last = 0, atAcross = 0;
        bool have = false;
        for (int i = 0; i < sizes.Length && i < placed.Length; i++)
        {
            var s = sizes[i];
            float ownAcross = T.Vertical ? s.X : s.Y, ownAlong = T.Vertical ? s.Y : s.X;
            if (!have || BitConverter.SingleToInt32Bits(ownAcross) != BitConverter.SingleToInt32Bits(last))
            {
                atAcross = Across(run, ownAcross);
                last = ownAcross;
                have = true;
            }
            float childSize, atAlong;
            if (plain)
            {
                // what the lines below give with all three +0 and a finite size
                childSize = ownAlong + 0f;
                atAlong = pos + 0f;
            }
            else
            {
                childSize = float.Lerp(ownAlong, ownAlong, lerp) + extra;
                atAlong = pos + (childSize - ownAlong) * alignAlong;
            }
            pos += childSize + spacing;
            placed[i] = T.Vertical ? new Vector2(atAcross, atAlong) : new Vector2(atAlong, atAcross);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Across(in Run run, float ownAcross)
    {
        float required = Math.Clamp(run.InnerAcross, ownAcross, MathF.Max(ownAcross, run.ExpandAcross ? run.GroupAcross : ownAcross));
        float start = run.LeadAcross + (run.GroupAcross - (required + run.PadAcross)) * run.AlignAcross;
        return start + (required - ownAcross) * run.AlignAcross;
    }

    /// <summary>Places a child with its top-left corner <paramref name="at"/> from the parent's top-left corner (Y down), anchored there; only what differs is written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Place(RectTransform child, Vector2 at, Vector2 size)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        if (child.SizeDelta != size) child.SizeDelta = size;
        PlaceAnchored(child, at, size);
    }

    /// <summary><see cref="Place"/> for a child anchored there already, its size delta its size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PlaceAnchored(RectTransform child, Vector2 at, Vector2 size)
    {
        var pivot = child.Pivot;
        var position = new Vector2(at.X + size.X * pivot.X, -at.Y - size.Y * (1 - pivot.Y));
        if (child.AnchoredPosition != position) child.AnchoredPosition = position;
    }

    /// <summary>A child's min, preferred and flexible size on an axis: its own size unless the group controls it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Sizes(RectTransform child, Vector2 measured, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = preferred = axis == 0 ? measured.X : measured.Y;
            flexible = 0;
        }
        else ControlledSizes(child, axis, out min, out preferred, out flexible);
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private static void ControlledSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        min = LayoutUtility.GetMinSize(child, axis);
        preferred = LayoutUtility.GetPreferredSize(child, axis);
        flexible = LayoutUtility.GetFlexibleSize(child, axis);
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

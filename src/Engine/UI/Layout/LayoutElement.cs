/*
 * Holds two components that influence layout from the object they sit on. LayoutElement only
 * stores sizes for the layout to read, while ContentSizeFitter reads the reported sizes of its own
 * object and writes them to its rect, one axis at a time. Both queue a rebuild through
 * LayoutRebuilder when a setting changes while they are active, and again on being enabled or
 * disabled.
 */
namespace Engine.UI;

/// <summary>
/// Sizes set by hand for the layout, overriding what the object's other elements report
/// (priority 1); -1 leaves a size to them. <see cref="IgnoreLayout"/> takes the object out of its
/// parent group's layout.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// Layout groups report priority 0, so the default of 1 ranks these sizes above a group on the
    /// same object.
    /// </summary>
    private int _priority = 1;

    /// <summary>
    /// LayoutGroup checks this while collecting its children and leaves the child out, but only
    /// while this component is active and enabled.
    /// </summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// The sizes are set by hand, so neither input pass has anything to work out.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnabled() => MarkParent();

    protected internal override void OnDisabled() => MarkParent();

    /// <summary>
    /// Stores a value and queues a rebuild only if it differs. The default comparer treats NaN as
    /// equal to NaN, so setting NaN twice queues nothing the second time.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        // A value set while inactive is only stored; OnEnabled queues the rebuild later.
        if (_owner is not null && !IsDestroyed && IsActiveAndEnabled) MarkParent();
    }

    /// <summary>
    /// Hands over this object's own rect, not the parent's. An object without a RectTransform is
    /// passed over.
    /// </summary>
    private void MarkParent()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}

/// <summary>
/// Sizes its own rect to the minimum or preferred size its layout elements report, per axis,
/// keeping the anchors (with the pivot fixed in place).
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal == value) return; _horizontal = value; SetDirty(); } }

    public FitMode VerticalFit { get => _vertical; set { if (_vertical == value) return; _vertical = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);

    public void SetLayoutVertical() => Fit(1, _vertical);

    /// <summary>
    /// The size comes from what this object's elements report, so their input for the axis must be
    /// calculated first. An unconstrained axis keeps its size.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Writes only a differing size, so a rect that already fits is left untouched.
        if ((axis == 0 ? rt.Size.X : rt.Size.Y) != size) rt.SetSizeOnAxis(axis, size);
    }

    protected internal override void OnEnabled() => SetDirty();

    /// <summary>
    /// Marks directly because SetDirty returns early for a component that is not active and
    /// enabled, which would drop the request.
    /// </summary>
    protected internal override void OnDisabled()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetDirty()
    {
        if (_owner is null || IsDestroyed || !IsActiveAndEnabled || Transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}

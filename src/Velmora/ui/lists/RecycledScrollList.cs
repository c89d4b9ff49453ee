using System.Numerics;
using Engine;
using Engine.UI;
using MovementType = RellixRect.MovementType;
using ScrollbarVisibility = RellixRect.ScrollbarVisibility;

namespace Velmora.Lists;

/// <summary>
/// A scroll view for long lists that keeps only the items near its window as children of its
/// content: items come from a pool as they scroll into reach and go back when they leave it.
/// The content's layout group positions the items; the list only moves the content. The
/// content's children are always the items of data indices <see cref="itemTypeStart"/> …
/// <see cref="itemTypeEnd"/> − 1, in sibling order. The hall and baccarat lists differ in where
/// items come from and how they learn their index.
/// </summary>
public abstract class RecycledScrollList : Component, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ICanvasRebuildable, ILayoutElement, ILayoutController
{
    /// <summary>Number of data entries; negative makes the list endless in both directions.</summary>
    public int totalCount;
    /// <summary>Slack beyond the window before edge items are removed; grows with the item size.</summary>
    public float threshold = 100;
    public bool reverseDirection;
    public float rubberScale = 1;
    [NotStored] public int itemTypeStart;
    [NotStored] public int itemTypeEnd;
    [NotStored] public int directionSign;

    private RectTransform? m_Content, m_Viewport;
    private Scrollbar? m_HorizontalScrollbar, m_VerticalScrollbar;
    private ScrollbarVisibility m_HorizontalScrollbarVisibility, m_VerticalScrollbarVisibility;
    private float m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing;
    private RellixRect.ScrollRectEvent m_OnValueChanged = new();
    private float m_FlexibleWidth = -1;
    private readonly Action<float> m_SetHorizontalFromBar, m_SetVerticalFromBar;

    [NotStored] protected float m_ContentSpacing = -1;
    [NotStored] protected GridLayoutGroup? m_GridLayout;
    [NotStored] protected int m_ContentConstraintCount;
    [NotStored] protected Vector2 m_PointerStartLocalCursor, m_ContentStartPosition, m_PrevPosition, m_Velocity;
    [NotStored] protected Bounds m_ContentBounds, m_ViewBounds, m_PrevContentBounds, m_PrevViewBounds;
    [NotStored] protected bool m_Dragging;
    [NotStored] private bool m_HasRebuiltLayout;

    protected RecycledScrollList()
    {
        m_SetHorizontalFromBar = value => SetNormalizedPosition(value, 0);
        m_SetVerticalFromBar = value => SetNormalizedPosition(value, 1);
    }

    public RectTransform? content
    {
        get => m_Content;
        set
        {
            m_Content = value;
            SetDirtyCaching();
        }
    }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the spring takes to pull the content back after an elastic over-drag.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>The part of the speed left after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1;

    /// <summary>The window; the list's own rect when none.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            SetDirtyCaching();
        }
    }

    /// <summary>Follows the list's horizontal position; moving it moves the list.</summary>
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set => SetScrollbar(ref m_HorizontalScrollbar, value, m_SetHorizontalFromBar);
    }

    /// <summary>Follows the list's vertical position; moving it moves the list.</summary>
    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set => SetScrollbar(ref m_VerticalScrollbar, value, m_SetVerticalFromBar);
    }

    /// <summary>Stops listening to the old bar and, while the list is enabled, listens to the new one.</summary>
    private void SetScrollbar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        if (IsActiveAndEnabled) field?.OnValueChanged.AddListener(listener);
        SetDirtyCaching();
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>Space between the window and the horizontal scrollbar while the window is expanded.</summary>
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Raised with the normalized position whenever the window, the content or its position changed.</summary>
    public RellixRect.ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value;
    }

    [NotStored] public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>The position in the whole list, estimated from the shown items: (horizontal, vertical).</summary>
    [NotStored]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the first entry at the window's left edge, 1 with the last at its right edge; not clamped.</summary>
    [NotStored]
    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds(UpdateItemsOnEveryStep);
            return Normalized(0);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the first entry at the window's top edge, 1 with the last at its bottom edge; not clamped.</summary>
    [NotStored]
    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds(UpdateItemsOnEveryStep);
            return Normalized(1);
        }
        set => SetNormalizedPosition(value, 1);
    }

    // The list asks nothing of a layout around it but its stored flexible width.
    public float minWidth => -1;
    public float preferredWidth => -1;
    public float flexibleWidth => m_FlexibleWidth;
    public float minHeight => -1;
    public float preferredHeight => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => -1;

    /// <summary>The items are laid out top to bottom (true) or left to right.</summary>
    protected abstract bool IsVertical { get; }

    /// <summary>Whether there is somewhere to take items from.</summary>
    protected abstract bool HasItemSource { get; }

    /// <summary>Takes an item for data index <paramref name="index"/> and parents it under the content; none when the pool has nothing.</summary>
    protected abstract RectTransform? InstantiateNextItem(int index);

    /// <summary>Hands an item back to its pool.</summary>
    protected abstract void ReturnItem(Transform item);

    /// <summary>An item leaves at an edge (before it is returned).</summary>
    protected virtual void ForgetItem(Transform item) { }

    protected abstract void ProvideData(Transform item, int index);

    protected abstract void ResetDataSource();

    /// <summary>Whether drag, wheel and frame steps add and remove items too, or only content moves do.</summary>
    protected virtual bool UpdateItemsOnEveryStep => true;

    /// <summary>The grid constraint this orientation needs (a column count for vertical lists).</summary>
    private GridLayoutGroup.ConstraintMode RequiredConstraint =>
        IsVertical ? GridLayoutGroup.ConstraintMode.FixedColumnCount : GridLayoutGroup.ConstraintMode.FixedRowCount;

    protected virtual float GetSize(RectTransform item) => LineSize(item, IsVertical ? 1 : 0);

    protected virtual float GetDimension(Vector2 vector) => IsVertical ? vector.Y : vector.X;

    protected virtual Vector2 GetVector(float value) => IsVertical ? new Vector2(0, value) : new Vector2(-value, 0);

    /// <summary>The spacing between lines a grid gives.</summary>
    protected virtual float GridSpacing(Vector2 spacing) => GetDimension(spacing);

    protected virtual void GrowThreshold(float size)
    {
        if (size > 0 && threshold < size) threshold = size * 1.1f;
    }

    /// <summary>Whether a refill from the end must not run (endless lists, grids).</summary>
    protected virtual bool RefusesRefillFromEnd => totalCount < 0 || contentConstraintCount > 1;

    /// <summary>Called once a refill has set its first index, before any item is placed.</summary>
    protected virtual void OnRefillStart(bool fromEnd, int offset) { }

    public RectTransform viewRect => m_Viewport.IsAlive() ? m_Viewport! : (RectTransform)Transform;

    protected internal override void OnStarted()
    {
        directionSign = IsVertical ? -1 : 1;
        if (content.IsAlive() && content!.GetComponent<GridLayoutGroup>() is { } grid && grid.Constraint != RequiredConstraint)
            Log.Error("[RellixHorizontalRect] unsupported GridLayoutGroup constraint");
    }

    /// <summary>Spacing between lines, read once from the content's layout group.</summary>
    protected float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0) return m_ContentSpacing;
            m_ContentSpacing = 0;
            if (content.IsAlive())
            {
                if (content!.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } line) m_ContentSpacing = line.Spacing;
                if (content.GetComponent<GridLayoutGroup>() is { } grid)
                {
                    m_GridLayout = grid;
                    m_ContentSpacing = GridSpacing(grid.Spacing);
                }
            }
            return m_ContentSpacing;
        }
    }

    /// <summary>Items per line: the grid's constraint count, else 1; read once.</summary>
    protected int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0) return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            if (content.IsAlive() && content!.GetComponent<GridLayoutGroup>() is { } grid)
            {
                if (grid.Constraint == GridLayoutGroup.ConstraintMode.Flexible) Log.Warning("[RellixRect] Flexible not supported yet");
                m_ContentConstraintCount = grid.ConstraintCount;
            }
            return m_ContentConstraintCount;
        }
    }

    // ---- items ----

    private bool Moving => m_Dragging || !RellixScrolling.IsZero(m_Velocity);

    /// <summary>Moves the content and the drag reference points together, so an ongoing drag does not jump.</summary>
    protected void Shift(Vector2 by)
    {
        content!.AnchoredPosition += by;
        m_PrevPosition += by;
        m_ContentStartPosition += by;
    }

    protected internal float NewItemAtStart()
    {
        int perLine = contentConstraintCount;
        if (totalCount >= 0 && itemTypeStart < perLine) return 0;
        float size = 0;
        for (int i = 0; i < perLine; i++)
        {
            itemTypeStart--;
            var item = InstantiateNextItem(itemTypeStart);
            if (item is null)
            {
                itemTypeStart++;
                return 0;
            }
            item.SetAsFirstSibling();
            size = MathF.Max(size, GetSize(item));
        }
        if (!reverseDirection) Shift(GetVector(size));
        GrowThreshold(size);
        return size;
    }

    protected internal float NewItemAtEnd()
    {
        if (totalCount >= 0 && itemTypeEnd >= totalCount) return 0;
        int perLine = contentConstraintCount;
        int n = perLine - content!.ChildCount % perLine;
        float size = 0;
        for (int i = 0; i < n; i++)
        {
            var item = InstantiateNextItem(itemTypeEnd);
            if (item is null) return 0;
            size = MathF.Max(size, GetSize(item));
            itemTypeEnd++;
            if (totalCount >= 0 && itemTypeEnd >= totalCount) break;
        }
        if (reverseDirection) Shift(-GetVector(size));
        GrowThreshold(size);
        return size;
    }

    protected internal float DeleteItemAtStart()
    {
        if (Moving && totalCount >= 0 && itemTypeEnd >= totalCount - 1) return 0;
        if (content!.ChildCount == 0) return 0;
        float size = 0;
        for (int i = 0; i < contentConstraintCount && content.ChildCount > 0; i++)
        {
            if (content.GetChild(0) is not RectTransform child) break;
            ForgetItem(child);
            size = MathF.Max(size, GetSize(child));
            ReturnItem(child);
            itemTypeStart++;
        }
        if (!reverseDirection) Shift(-GetVector(size));
        return size;
    }

    protected internal float DeleteItemAtEnd()
    {
        int perLine = contentConstraintCount;
        if (Moving && totalCount >= 0 && itemTypeStart < perLine) return 0;
        if (content!.ChildCount == 0) return 0;
        float size = 0;
        while (content.ChildCount > 0)
        {
            if (content.GetChild(content.ChildCount - 1) is not RectTransform child) break;
            ForgetItem(child);
            size = MathF.Max(size, GetSize(child));
            ReturnItem(child);
            itemTypeEnd--;
            if (itemTypeEnd % perLine == 0) break;
        }
        if (reverseDirection) Shift(GetVector(size));
        return size;
    }

    /// <summary>The preferred size of an item on the list axis, or the grid's cell size.</summary>
    protected float LineSize(RectTransform item, int axis)
    {
        float spacing = contentSpacing;
        if (m_GridLayout is { } grid) return spacing + (axis == 0 ? grid.CellSize.X : grid.CellSize.Y);
        return spacing + LayoutUtility.GetPreferredSize(item, axis);
    }

    // ---- filling ----

    private void ReturnAll()
    {
        for (int i = content!.ChildCount - 1; i >= 0; i--) ReturnItem(content.GetChild(i));
    }

    private float WindowSize => IsVertical ? viewRect.Rect.Height : viewRect.Rect.Width;

    public void ClearCells()
    {
        itemTypeStart = itemTypeEnd = 0;
        totalCount = 0;
        ResetDataSource();
        if (content.IsAlive()) ReturnAll();
    }

    public void RefreshCells()
    {
        if (!IsActiveAndEnabled || !content.IsAlive()) return;
        itemTypeEnd = itemTypeStart;
        for (int i = 0; i < content!.ChildCount;)
        {
            var child = content.GetChild(i);
            if (itemTypeEnd < totalCount)
            {
                ProvideData(child, itemTypeEnd);
                itemTypeEnd++;
                i++;
            }
            else ReturnItem(child);
        }
    }

    /// <summary>
    /// Empties the list at data index <paramref name="first"/> and adds lines towards the list's
    /// end (or, from the end, towards its start) until the window is covered; the size filled.
    /// </summary>
    private float Refill(bool fromEnd, int first)
    {
        StopMovement();
        itemTypeStart = itemTypeEnd = first;
        OnRefillStart(fromEnd, first);
        ReturnAll();
        bool atStart = reverseDirection != fromEnd;
        float toFill = WindowSize, filled = 0;
        while (filled < toFill)
        {
            float size = atStart ? NewItemAtStart() : NewItemAtEnd();
            if (size <= 0) break;
            filled += size;
        }
        return filled;
    }

    public void RefillCells(int offset = 0)
    {
        if (!HasItemSource || !content.IsAlive()) return;
        Refill(false, reverseDirection ? totalCount - offset : offset);
        var position = content!.AnchoredPosition;
        if (IsVertical) position.Y = 0;
        else position.X = 0;
        content.AnchoredPosition = position;
    }

    public void RefillCellsFromEnd(int offset = 0)
    {
        if (RefusesRefillFromEnd || !HasItemSource || !content.IsAlive()) return;
        float surplus = MathF.Max(0, Refill(true, reverseDirection ? offset : totalCount - offset) - WindowSize);
        float sign = (IsVertical ? 1 : -1) * (reverseDirection ? -1 : 1);
        var position = content!.AnchoredPosition;
        if (IsVertical) position.Y = surplus * sign;
        else position.X = surplus * sign;
        content.AnchoredPosition = position;
    }

    // ---- bounds and scrolling ----

    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>The content's box in the window's local space; empty without content.</summary>
    protected Bounds GetBounds() => content.IsAlive() ? BoxInView(content!) : default;

    /// <summary>The box a rect's four corners span in the window's local space.</summary>
    protected Bounds BoxInView(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var view = viewRect;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The window's box in its own local space (depth 0).</summary>
    protected Bounds ViewBox()
    {
        var rect = viewRect.Rect;
        return new Bounds(new Vector3(rect.Center, 0), new Vector3(rect.Size, 0));
    }

    protected void UpdateBounds(bool updateItems)
    {
        m_ViewBounds = ViewBox();
        m_ContentBounds = GetBounds();
        if (!content.IsAlive()) return;
        if (updateItems && UpdateItems(m_ViewBounds, m_ContentBounds))
        {
            // The group would place the new children only at the frame's canvas update: lay out
            // the content's layout now, so the items are where the next measurement needs them.
            LayoutRebuilder.ForceRebuildLayoutImmediate(LayoutRoot(content!));
            m_ContentBounds = GetBounds();
        }
        m_ContentBounds = RellixScrolling.PadToView(m_ViewBounds, m_ContentBounds, content!.Pivot);
    }

    /// <summary>The outermost rect whose layout places the content: the content, or the layout groups above it.</summary>
    private static RectTransform LayoutRoot(RectTransform rect)
    {
        var root = rect;
        for (var p = rect.Parent as RectTransform; p is not null && LayoutRebuilder.HasEnabled<ILayoutGroup>(p); p = p.Parent as RectTransform) root = p;
        return root;
    }

    /// <summary>Active, enabled and with a content to move.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled && content.IsAlive();

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (RellixScrolling.IsZero(position - current)) return;
        content.AnchoredPosition = position;
        UpdateBounds(true);
    }

    public virtual void OnInitializePotentialDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) m_Velocity = Vector2.Zero;
    }

    void IPotentialDragHandler.OnPotentialDrag(PointerEvent e) => OnInitializePotentialDrag(e);

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActive()) return;
        UpdateBounds(UpdateItemsOnEveryStep);
        if (!RectConversions.ScreenToLocal(viewRect, e.Position, e.PressCamera, out m_PointerStartLocalCursor)) return;
        m_ContentStartPosition = content!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!m_Dragging || e.Button != PointerButton.Left || !IsActive()) return;
        if (!RectConversions.ScreenToLocal(viewRect, e.Position, e.PressCamera, out var local)) return;
        UpdateBounds(UpdateItemsOnEveryStep);
        var position = RellixScrolling.DragPosition(m_ContentStartPosition, m_PointerStartLocalCursor, local, content!.AnchoredPosition,
            m_ViewBounds, m_ContentBounds, movementType, horizontal, vertical, rubberScale);
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) m_Dragging = false;
    }

    public virtual void OnScroll(PointerEvent e)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(UpdateItemsOnEveryStep);
        var delta = ScrollMotion.WheelDelta(e.Scroll, horizontal, vertical);
        var position = content!.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped)
            position += RellixScrolling.CalculateOffset(m_ViewBounds, m_ContentBounds, position - content.AnchoredPosition, movementType, horizontal, vertical);
        SetContentAnchoredPosition(position);
        UpdateBounds(UpdateItemsOnEveryStep);
    }

    /// <summary>
    /// The frame step, after the frame's ordinary updates: the glide or spring back of a released
    /// list, the velocity of a dragged one, and the scrollbars and change event when anything moved.
    /// Scrolling runs on unscaled time, apart from the game's time scale.
    /// </summary>
    protected internal override void OnLateFrame()
    {
        if (!content.IsAlive()) return;
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds(UpdateItemsOnEveryStep);
        float dt = Time.UnscaledDelta;
        var offset = RellixScrolling.CalculateOffset(m_ViewBounds, m_ContentBounds, Vector2.Zero, movementType, horizontal, vertical);
        if (!m_Dragging && dt > 0 && RellixScrolling.StepReleased(content!.AnchoredPosition, offset, ref m_Velocity, m_ViewBounds, m_ContentBounds,
                movementType, horizontal, vertical, elasticity, inertia, decelerationRate, dt, out var position))
            SetContentAnchoredPosition(position);
        if (m_Dragging && inertia && dt > 0)
            m_Velocity = ScrollMotion.BlendDragVelocity(m_Velocity, content!.AnchoredPosition, m_PrevPosition, dt);
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || !RellixScrolling.IsZero(content!.AnchoredPosition - m_PrevPosition))
        {
            UpdateScrollbars(offset);
            // The event boxes its value for stored calls even when nobody listens: raise it only for someone.
            if (m_OnValueChanged.ListenerCount > 0 || m_OnValueChanged.Calls.Count > 0) m_OnValueChanged.Invoke(new Vector2(Normalized(0), Normalized(1)));
            UpdatePrevData();
        }
    }

    /// <summary>Remembers the content position and both boxes, against which the next frame looks for a change.</summary>
    protected void UpdatePrevData()
    {
        m_PrevPosition = content.IsAlive() ? content!.AnchoredPosition : Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    // ---- normalized position and scrollbars ----

    /// <summary>The item-based position on one axis (0 x, 1 y) from the boxes measured last.</summary>
    private float Normalized(int axis) => RellixScrolling.NormalizedPosition(axis, m_ViewBounds, m_ContentBounds, totalCount, itemTypeStart, itemTypeEnd);

    /// <summary>Moves the content so that the list shows normalized position <paramref name="value"/> on one axis (0 x, 1 y).</summary>
    protected void SetNormalizedPosition(float value, int axis)
    {
        if (totalCount <= 0 || itemTypeEnd <= itemTypeStart || !content.IsAlive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(UpdateItemsOnEveryStep);
        var local = content!.LocalPosition;
        float current = axis == 0 ? local.X : local.Y;
        if (!RellixScrolling.PositionForNormalized(axis, value, current, m_ViewBounds, m_ContentBounds, totalCount, itemTypeStart, itemTypeEnd, out float target)) return;
        if (axis == 0)
        {
            local.X = target;
            m_Velocity.X = 0;
        }
        else
        {
            local.Y = target;
            m_Velocity.Y = 0;
        }
        content.LocalPosition = local;
        UpdateBounds(true);
    }

    /// <summary>Sizes the scrollbars to the window's share of the whole list and puts their values at the list's position, without feeding back.</summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar.IsAlive())
        {
            m_HorizontalScrollbar!.Size = RellixScrolling.ScrollbarSize(m_ViewBounds.Size.X, offset.X, m_ContentBounds.Size.X, totalCount, itemTypeStart, itemTypeEnd);
            m_HorizontalScrollbar.SetValueWithoutNotify(Normalized(0));
        }
        if (m_VerticalScrollbar.IsAlive())
        {
            m_VerticalScrollbar!.Size = RellixScrolling.ScrollbarSize(m_ViewBounds.Size.Y, offset.Y, m_ContentBounds.Size.Y, totalCount, itemTypeStart, itemTypeEnd);
            m_VerticalScrollbar.SetValueWithoutNotify(Normalized(1));
        }
    }

    /// <summary>Whether the shown content overflows the window on an axis.</summary>
    private bool ScrollingNeeded(int axis) =>
        axis == 0 ? m_ContentBounds.Size.X > m_ViewBounds.Size.X + 0.01f : m_ContentBounds.Size.Y > m_ViewBounds.Size.Y + 0.01f;

    /// <summary>Shows or hides the auto-hiding scrollbars and gives an expanding window the room of the hidden ones.</summary>
    private void UpdateScrollbarVisibility()
    {
        if (m_HorizontalScrollbar.IsAlive())
            ScrollMotion.ShowScrollbar(m_HorizontalScrollbar!, 0, (ScrollRect.ScrollbarVisibility)m_HorizontalScrollbarVisibility, m_HorizontalScrollbarSpacing, ScrollingNeeded(0), m_Viewport);
        if (m_VerticalScrollbar.IsAlive())
            ScrollMotion.ShowScrollbar(m_VerticalScrollbar!, 1, (ScrollRect.ScrollbarVisibility)m_VerticalScrollbarVisibility, m_VerticalScrollbarSpacing, ScrollingNeeded(1), m_Viewport);
    }

    // ---- canvas rebuild and layout ----

    Component ICanvasRebuildable.Owner => this;

    /// <summary>After the layout of the canvas: measure without changing items, place the scrollbars, remember the state.</summary>
    public virtual void Rebuild(CanvasUpdateStep executing)
    {
        if (executing != CanvasUpdateStep.LayoutFinish) return;
        UpdateBounds(false);
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
        m_HasRebuiltLayout = true;
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    void ICanvasRebuildable.LayoutDone() => LayoutComplete();

    void ICanvasRebuildable.MeshDone() => GraphicUpdateComplete();

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>An expanding window makes room for the vertical scrollbar while it shows.</summary>
    public virtual void SetLayoutHorizontal()
    {
        if (m_VerticalScrollbar.IsAlive() && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport)
        {
            UpdateBounds(false);
            ScrollMotion.ShowScrollbar(m_VerticalScrollbar!, 1, ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, m_VerticalScrollbarSpacing, ScrollingNeeded(1), m_Viewport);
        }
    }

    /// <summary>An expanding window makes room for the horizontal scrollbar while it shows.</summary>
    public virtual void SetLayoutVertical()
    {
        if (m_HorizontalScrollbar.IsAlive() && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport)
        {
            UpdateBounds(false);
            ScrollMotion.ShowScrollbar(m_HorizontalScrollbar!, 0, ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, m_HorizontalScrollbarSpacing, ScrollingNeeded(0), m_Viewport);
        }
        UpdateBounds(false);
    }

    float ILayoutElement.MinWidth => minWidth;
    float ILayoutElement.PreferredWidth => preferredWidth;
    float ILayoutElement.FlexibleWidth => flexibleWidth;
    float ILayoutElement.MinHeight => minHeight;
    float ILayoutElement.PreferredHeight => preferredHeight;
    float ILayoutElement.FlexibleHeight => flexibleHeight;
    int ILayoutElement.LayoutPriority => layoutPriority;

    /// <summary>Lays the canvas out now unless that already happened since the list was enabled or changed.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdates.IsLayingOut) Canvas.ForceUpdateCanvases();
    }

    /// <summary>Asks for a layout of the list's own rect.</summary>
    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    /// <summary>Asks for a layout and for the canvas rebuild that measures the list again.</summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdates.QueueLayout(this);
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    protected internal override void OnEnabled()
    {
        CanvasUpdates.QueueLayout(this);
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(m_SetHorizontalFromBar);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(m_SetVerticalFromBar);
        m_HorizontalScrollbar?.OnValueChanged.AddListener(m_SetHorizontalFromBar);
        m_VerticalScrollbar?.OnValueChanged.AddListener(m_SetVerticalFromBar);
        SetDirty();
    }

    protected internal override void OnDisabled()
    {
        CanvasUpdates.Unqueue(this);
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(m_SetHorizontalFromBar);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(m_SetVerticalFromBar);
        m_HasRebuiltLayout = false;
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
        if (SceneObject.IsAlive()) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var list = (RecycledScrollList)copy;
        list.m_OnValueChanged = (RellixRect.ScrollRectEvent)m_OnValueChanged.CopyFor(map);
        list.m_Dragging = list.m_HasRebuiltLayout = false;
        list.m_Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Adds lines where the window passes the content's ends and removes lines lying more than
    /// <see cref="threshold"/> beyond them; true when anything changed. Positions are measured
    /// forwards along the list (downwards for vertical lists).
    /// </summary>
    protected virtual bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        float viewEnd = IsVertical ? -viewBounds.Min.Y : viewBounds.Max.X;
        float contentEnd = IsVertical ? -contentBounds.Min.Y : contentBounds.Max.X;
        float viewStart = IsVertical ? -viewBounds.Max.Y : viewBounds.Min.X;
        float contentStart = IsVertical ? -contentBounds.Max.Y : contentBounds.Min.X;
        float size, total = 0;
        bool changed = false;
        if (viewEnd > contentEnd)
        {
            do { size = NewItemAtEnd(); total += size; } while (size > 0 && viewEnd > contentEnd + total);
        }
        else if (viewEnd < contentEnd - threshold)
        {
            do { size = DeleteItemAtEnd(); total += size; } while (size > 0 && viewEnd < contentEnd - threshold - total);
        }
        changed |= total > 0;
        total = 0;
        if (viewStart < contentStart)
        {
            do { size = NewItemAtStart(); total += size; } while (size > 0 && viewStart < contentStart - total);
        }
        else if (viewStart > contentStart + threshold)
        {
            do { size = DeleteItemAtStart(); total += size; } while (size > 0 && viewStart > contentStart + threshold + total);
        }
        return changed | total > 0;
    }
}

using System.Numerics;
using Engine;
using Engine.UI;
using MovementType = RellixRect.MovementType;

namespace Velmora.Lists;

/// <summary>
/// A scroll view for long lists that keeps only the items near its window as children of its
/// content: items come from a pool as they scroll into reach and go back when they leave it.
/// The content's layout group positions the items; the list only moves the content. The
/// content's children are always the items of data indices <see cref="itemTypeStart"/> …
/// <see cref="itemTypeEnd"/> − 1, in sibling order. The hall and baccarat lists differ in where
/// items come from and how they learn their index.
/// </summary>
public abstract class RecycledScrollList : Component, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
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
    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1;
    public RectTransform? viewport;

    [NotStored] protected float m_ContentSpacing = -1;
    [NotStored] protected GridLayoutGroup? m_GridLayout;
    [NotStored] protected int m_ContentConstraintCount;
    [NotStored] protected Vector2 m_PointerStartLocalCursor, m_ContentStartPosition, m_PrevPosition, m_Velocity;
    [NotStored] protected Bounds m_ContentBounds, m_ViewBounds;
    [NotStored] protected bool m_Dragging;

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

    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public RectTransform viewRect => viewport.IsAlive() ? viewport! : (RectTransform)Transform;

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
    private void Shift(Vector2 by)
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
    protected Bounds GetBounds()
    {
        if (!content.IsAlive()) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        content!.GetWorldCorners(corners);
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

    protected void UpdateBounds(bool updateItems)
    {
        var rect = viewRect.Rect;
        m_ViewBounds = new Bounds(new Vector3(rect.Center, 0), new Vector3(rect.Size, 0));
        m_ContentBounds = GetBounds();
        if (!content.IsAlive()) return;
        if (updateItems && UpdateItems(m_ViewBounds, m_ContentBounds))
        {
            // The group notices new children only at its own frame step; lay it out now.
            LayoutRebuilder.MarkLayoutForRebuild(content!);
            Canvas.ForceUpdateCanvases();
            m_ContentBounds = GetBounds();
        }
        m_ContentBounds = RellixScrolling.PadToView(m_ViewBounds, m_ContentBounds, content!.Pivot);
    }

    private bool Live => IsActiveAndEnabled && content.IsAlive();

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds(true);
    }

    public virtual void OnInitializePotentialDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) m_Velocity = Vector2.Zero;
    }

    public void OnPotentialDrag(PointerEvent e) => OnInitializePotentialDrag(e);

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !Live) return;
        UpdateBounds(UpdateItemsOnEveryStep);
        if (!RectConversions.ScreenToLocal(viewRect, e.Position, e.PressCamera, out m_PointerStartLocalCursor)) return;
        m_ContentStartPosition = content!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!m_Dragging || e.Button != PointerButton.Left || !Live) return;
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
        if (!Live) return;
        UpdateBounds(UpdateItemsOnEveryStep);
        var delta = ScrollMotion.WheelDelta(e.Scroll, horizontal, vertical);
        var position = content!.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped)
            position += RellixScrolling.CalculateOffset(m_ViewBounds, m_ContentBounds, position - content.AnchoredPosition, movementType, horizontal, vertical);
        SetContentAnchoredPosition(position);
    }

    protected internal override void OnLateFrame()
    {
        if (!Live) return;
        UpdateBounds(UpdateItemsOnEveryStep);
        float dt = Time.UnscaledDelta;
        var offset = RellixScrolling.CalculateOffset(m_ViewBounds, m_ContentBounds, Vector2.Zero, movementType, horizontal, vertical);
        if (!m_Dragging && dt > 0 && RellixScrolling.StepReleased(content!.AnchoredPosition, offset, ref m_Velocity, m_ViewBounds, m_ContentBounds,
                movementType, horizontal, vertical, elasticity, inertia, decelerationRate, dt, out var position))
            SetContentAnchoredPosition(position);
        if (m_Dragging && inertia && dt > 0)
            m_Velocity = ScrollMotion.BlendDragVelocity(m_Velocity, content!.AnchoredPosition, m_PrevPosition, dt);
        m_PrevPosition = content!.AnchoredPosition;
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

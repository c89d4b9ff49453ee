using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Lists;

/// <summary>
/// A scroll view for long lists that keeps only the items near its window as children of its
/// content: items come from a named pool as they scroll into reach and go back when they leave
/// it. The content's layout group positions the items; the list only moves the content. The
/// content's children are always the items of data indices <see cref="itemTypeStart"/> …
/// <see cref="itemTypeEnd"/> − 1, in sibling order.
/// </summary>
public abstract partial class RellixRect : Component, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public delegate void OnChangeItem(Transform item, int index);

    public RellixPrefabSource? prefabSource;
    /// <summary>Number of data entries; negative makes the list endless in both directions.</summary>
    public int totalCount;
    public string BundleName = "prefab";
    [NotStored] public RellixDataSource dataSource = RellixSendIndexSource.Instance;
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
    [NotStored] private OnChangeItem? _handle;
    [NotStored] private OnChangeItem? _ToPoolObjhandle;

    /// <summary>The items are laid out along y (−1) or x (1).</summary>
    protected abstract bool IsVertical { get; }

    protected abstract float GetSize(RectTransform item);

    protected abstract float GetDimension(Vector2 vector);

    protected abstract Vector2 GetVector(float value);

    protected abstract bool UpdateItems(Bounds viewBounds, Bounds contentBounds);

    /// <summary>The grid constraint this orientation needs (a column count for vertical lists).</summary>
    protected abstract GridLayoutGroup.ConstraintMode RequiredConstraint { get; }

    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public RectTransform viewRect => viewport.IsAlive() ? viewport! : (RectTransform)Transform;

    /// <summary>A non-empty array fills the items with its elements on refresh; none goes back to sending indices.</summary>
    public object[]? objectsToFill
    {
        set => dataSource = value is { Length: > 0 } ? new RellixArraySource<object>(value) : RellixSendIndexSource.Instance;
    }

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
                    m_ContentSpacing = GetDimension(grid.Spacing);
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

    public void AddChangeItemListener(OnChangeItem? callback) => _handle = callback;

    public void ToPoolItemListenner(OnChangeItem? callback) => _ToPoolObjhandle = callback;

    public void DelectPool() => prefabSource?.DelectPoolItem();

    // ---- items ----

    /// <summary>Takes an item for data index <paramref name="index"/> and parents it under the content; none when the pool has nothing.</summary>
    protected RectTransform? InstantiateNextItem(int index)
    {
        if (prefabSource?.GetObject(BundleName) is not { } obj || obj.Transform is not RectTransform item) return null;
        item.SetParent(content, false);
        obj.SetActive(true);
        rectDic[index] = item;
        _handle?.Invoke(item, index);
        return item;
    }

    protected void ReturnObjectAndSendMessage(Transform item)
    {
        _ToPoolObjhandle?.Invoke(item, ListItemMessages.IndexFromName(item.SceneObject.Name));
        ListItemMessages.SendReturn(item.SceneObject);
        SG.ResourceItem.Instance.ReturnObjectToPool(item.SceneObject);
    }

    private bool Moving => m_Dragging || !RellixScrolling.IsZero(m_Velocity);

    /// <summary>Moves the content and the drag reference points together, so an ongoing drag does not jump.</summary>
    private void Shift(Vector2 by)
    {
        content!.AnchoredPosition += by;
        m_PrevPosition += by;
        m_ContentStartPosition += by;
    }

    private void GrowThreshold(float size)
    {
        if (size > 0 && threshold < size) threshold = size * 1.1f;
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
            DeleteDicItem(ListItemMessages.IndexFromName(child.SceneObject.Name));
            size = MathF.Max(size, GetSize(child));
            ReturnObjectAndSendMessage(child);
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
            DeleteDicItem(ListItemMessages.IndexFromName(child.SceneObject.Name));
            size = MathF.Max(size, GetSize(child));
            ReturnObjectAndSendMessage(child);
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
        for (int i = content!.ChildCount - 1; i >= 0; i--) ReturnObjectAndSendMessage(content.GetChild(i));
    }

    private float WindowSize => IsVertical ? viewRect.Rect.Height : viewRect.Rect.Width;

    public void ClearCells()
    {
        itemTypeStart = itemTypeEnd = 0;
        totalCount = 0;
        dataSource = RellixSendIndexSource.Instance;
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
                dataSource.ProvideData(child, itemTypeEnd);
                itemTypeEnd++;
                i++;
            }
            else ReturnObjectAndSendMessage(child);
        }
    }

    public void RefillCells(int offset = 0)
    {
        if (prefabSource is null || !content.IsAlive()) return;
        StopMovement();
        if (reverseDirection) offset = totalCount - offset;
        itemTypeStart = itemTypeEnd = offset;
        ReturnAll();
        float toFill = WindowSize, filled = 0;
        while (filled < toFill)
        {
            float size = reverseDirection ? NewItemAtStart() : NewItemAtEnd();
            if (size <= 0) break;
            filled += size;
        }
        var position = content!.AnchoredPosition;
        if (IsVertical) position.Y = 0;
        else position.X = 0;
        content.AnchoredPosition = position;
    }

    public void RefillCellsFromEnd(int offset = 0)
    {
        if (totalCount < 0 || contentConstraintCount > 1 || prefabSource is null || !content.IsAlive()) return;
        StopMovement();
        if (!reverseDirection) offset = totalCount - offset;
        itemTypeStart = itemTypeEnd = offset;
        ReturnAll();
        float toFill = WindowSize, filled = 0;
        while (filled < toFill)
        {
            float size = reverseDirection ? NewItemAtEnd() : NewItemAtStart();
            if (size <= 0) break;
            filled += size;
        }
        float surplus = MathF.Max(0, filled - toFill);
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
        UpdateBounds(true);
        if (!RectConversions.ScreenToLocal(viewRect, e.Position, e.PressCamera, out m_PointerStartLocalCursor)) return;
        m_ContentStartPosition = content!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!m_Dragging || e.Button != PointerButton.Left || !Live) return;
        if (!RectConversions.ScreenToLocal(viewRect, e.Position, e.PressCamera, out var local)) return;
        UpdateBounds(true);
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
        UpdateBounds(true);
        var delta = RellixScrolling.WheelDelta(e.Scroll, horizontal, vertical);
        var position = content!.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped)
            position += RellixScrolling.CalculateOffset(m_ViewBounds, m_ContentBounds, position - content.AnchoredPosition, movementType, horizontal, vertical);
        SetContentAnchoredPosition(position);
    }

    protected internal override void OnLateFrame()
    {
        if (!Live) return;
        UpdateBounds(true);
        float dt = Time.UnscaledDelta;
        var offset = RellixScrolling.CalculateOffset(m_ViewBounds, m_ContentBounds, Vector2.Zero, movementType, horizontal, vertical);
        if (!m_Dragging && dt > 0 && RellixScrolling.StepReleased(content!.AnchoredPosition, offset, ref m_Velocity, m_ViewBounds, m_ContentBounds,
                movementType, horizontal, vertical, elasticity, inertia, decelerationRate, dt, out var position))
            SetContentAnchoredPosition(position);
        if (m_Dragging && inertia && dt > 0)
            m_Velocity = RellixScrolling.BlendDragVelocity(m_Velocity, content!.AnchoredPosition, m_PrevPosition, dt);
        m_PrevPosition = content!.AnchoredPosition;
    }
}

/// <summary>A recycled list with its items top to bottom; a grid content needs a fixed column count.</summary>
public class RellixVerticalRect : RellixRect
{
    protected override bool IsVertical => true;

    protected override GridLayoutGroup.ConstraintMode RequiredConstraint => GridLayoutGroup.ConstraintMode.FixedColumnCount;

    protected override float GetSize(RectTransform item) => LineSize(item, 1);

    protected override float GetDimension(Vector2 vector) => vector.Y;

    protected override Vector2 GetVector(float value) => new(0, value);

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        bool changed = false;
        float vMin = viewBounds.Min.Y, cMin = contentBounds.Min.Y;
        if (vMin < cMin)
        {
            float size, total = 0;
            do { size = NewItemAtEnd(); total += size; } while (size > 0 && vMin < cMin - total);
            changed |= total > 0;
        }
        else if (vMin > cMin + threshold)
        {
            float size, total = 0;
            do { size = DeleteItemAtEnd(); total += size; } while (size > 0 && vMin > cMin + threshold + total);
            changed |= total > 0;
        }
        float vMax = viewBounds.Max.Y, cMax = contentBounds.Max.Y;
        if (vMax > cMax)
        {
            float size, total = 0;
            do { size = NewItemAtStart(); total += size; } while (size > 0 && vMax > cMax + total);
            changed |= total > 0;
        }
        else if (vMax < cMax - threshold)
        {
            float size, total = 0;
            do { size = DeleteItemAtStart(); total += size; } while (size > 0 && vMax < cMax - threshold - total);
            changed |= total > 0;
        }
        return changed;
    }
}

/// <summary>A recycled list with its items left to right; a grid content needs a fixed row count.</summary>
public class RellixHorizontalRect : RellixRect
{
    protected override bool IsVertical => false;

    protected override GridLayoutGroup.ConstraintMode RequiredConstraint => GridLayoutGroup.ConstraintMode.FixedRowCount;

    protected override float GetSize(RectTransform item) => LineSize(item, 0);

    protected override float GetDimension(Vector2 vector) => vector.X;

    protected override Vector2 GetVector(float value) => new(-value, 0);

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        bool changed = false;
        float vMax = viewBounds.Max.X, cMax = contentBounds.Max.X;
        if (vMax > cMax)
        {
            float size, total = 0;
            do { size = NewItemAtEnd(); total += size; } while (size > 0 && vMax > cMax + total);
            changed |= total > 0;
        }
        else if (vMax < cMax - threshold)
        {
            float size, total = 0;
            do { size = DeleteItemAtEnd(); total += size; } while (size > 0 && vMax < cMax - threshold - total);
            changed |= total > 0;
        }
        float vMin = viewBounds.Min.X, cMin = contentBounds.Min.X;
        if (vMin < cMin)
        {
            float size, total = 0;
            do { size = NewItemAtStart(); total += size; } while (size > 0 && vMin < cMin - total);
            changed |= total > 0;
        }
        else if (vMin > cMin + threshold)
        {
            float size, total = 0;
            do { size = DeleteItemAtStart(); total += size; } while (size > 0 && vMin > cMin + threshold + total);
            changed |= total > 0;
        }
        return changed;
    }
}

namespace SG
{
    /// <summary>Fills the recycled list of its own object from the start when the object starts.</summary>
    public sealed class InitOnStart : Component
    {
        protected internal override void OnStarted() => GetComponent<RellixRect>()?.RefillCells();
    }
}

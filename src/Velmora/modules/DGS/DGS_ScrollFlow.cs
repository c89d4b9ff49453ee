using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

/// <summary>A carousel event with the item it concerns (the row came to rest on it).</summary>
public delegate void CallBack<T>(T item);

/// <summary>A carousel event with the item it concerns (the player tapped it).</summary>
public delegate void ClickCallBack<T>(T item);

/// <summary>The carousel's end-of-drag event.</summary>
public delegate void DragCallBack();

/// <summary>
/// A horizontal cover-flow carousel on a row of UI items: each item's x, scale and opacity follow
/// from its item value through three curves, the centre slot being 0.5. Drags move every item,
/// the row snaps slot by slot with a linear motion, and with three or more items it wraps without
/// end. Larger items are ordered above smaller ones every frame.
/// </summary>
public sealed class DGS_ScrollFlow : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float Centre = 0.5f;

    public RectTransform? Rect;
    public List<DGS_ScrollFlowItem> allItems = new();
    public float width = 1000f;
    public float scale = 1f;
    public float offsetMin = 0.1f;
    public float offsetMax = 0.9f;
    public DGS_ScrollFlowItem? curItem;
    public AnimationCurve? PositionCurve;
    public AnimationCurve? ScaleCurve;
    public AnimationCurve? AlphaCurve;
    public bool animation;
    public float animationSpeed = 1f;
    public float startValue = 0.5f;
    public float offsetValue = 0.2f;
    internal float posValue;
    internal bool isCanDrag = true;

    // Scratch lists of the wrap and draw-order passes, made once and empty between passes.
    internal readonly List<DGS_ScrollFlowItem> firstItems = new();
    internal readonly List<DGS_ScrollFlowItem> lastItems = new();
    internal readonly List<DGS_ScrollFlowItem> sortItems = new();

    internal Vector2 startPos, endPos, offsetPos;
    internal float addValue, valueKey, valueTotal, valueAll;

    /// <summary>Raised with the current item when the row comes to rest.</summary>
    public event CallBack<DGS_ScrollFlowItem>? MoveEnd;

    /// <summary>Raised with the current item when the player taps it.</summary>
    public event ClickCallBack<DGS_ScrollFlowItem>? ClickEnd;

    /// <summary>Raised when a drag ends.</summary>
    public event DragCallBack? DragEnd;

    /// <summary>The current item's tag; −1 without a current item or once its object is destroyed.</summary>
    public int CurTag => curItem.IsAlive() ? curItem!.tag : -1;

    public bool CanDrag
    {
        get => isCanDrag;
        set => isCanDrag = value;
    }

    public DGS_ScrollFlowItem? CurItem => curItem;

    /// <summary>Registers the row's active item children, places them and raises <see cref="MoveEnd"/>.</summary>
    public void Refresh()
    {
        allItems.Clear();
        var row = Rect ?? Transform;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var child = row.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.GetComponent<DGS_ScrollFlowItem>() is not { } item) continue;
            allItems.Add(item);
            item.Init(this);
            item.SetTag(i);
            item.itemValue += startValue + offsetValue * (allItems.Count - 1);
            item.Refresh();
            TestCurrent(item);
        }
        SetBounds(allItems.Count);
        Rellix(1f);
        foreach (var item in allItems) item.Refresh();
        MoveEnd?.Invoke(curItem!);
    }

    private void SetBounds(int n)
    {
        switch (n)
        {
            case 0:
                return;
            case 1 or 2:
                (offsetMin, offsetMax) = (0.3f, 0.7f);
                break;
            case 3:
                (offsetMin, offsetMax) = (0.3f, 0.8f);
                break;
            case 4:
                (offsetMin, offsetMax) = (-0.1f, 1.1f);
                break;
            default:
                offsetMin = 0.1f;
                offsetMax = offsetValue * (n - 5) + 0.9f;
                break;
        }
    }

    /// <summary>The item is current when its value lies below 0.55 (visited in ascending value, the last one passing wins).</summary>
    private static bool IsCurrent(DGS_ScrollFlowItem item) => (double)item.itemValue - 0.5 < 0.05;

    private void TestCurrent(DGS_ScrollFlowItem item)
    {
        if (IsCurrent(item)) curItem = item;
    }

    /// <summary>Deactivates and destroys every registered item's object.</summary>
    public void ClearItem()
    {
        var items = allItems.ToArray();
        allItems.Clear();
        foreach (var item in items)
        {
            if (!item.IsAlive()) continue;
            item.SceneObject.SetActive(false);
            Destroy(item.SceneObject);
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!isCanDrag) return;
        startPos = e.Position;
        offsetPos = Vector2.Zero;
        animation = false;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!isCanDrag) return;
        endPos = e.Position;
        offsetPos = endPos - startPos;
        posValue = e.Delta.X * 0.5f / width;
        var items = allItems;
        for (int i = 0; i < items.Count; i++) items[i].Drag(posValue);
        Rellix(posValue);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!isCanDrag) return;
        int n = allItems.Count;
        if (n == 0) return;
        if (n <= 4)
        {
            float last = allItems[n - 1].itemValue, first = allItems[0].itemValue;
            float bounce = last > offsetMax ? offsetMax - last : first < offsetMin ? offsetMin - first : 0f;
            if (last > offsetMax || first < offsetMin)
            {
                // Ends the drag as the snapping path does, so the next tap is not taken for a drag.
                AnimToEnd(bounce);
                EndDrag();
                return;
            }
        }
        float k = 0f;
        foreach (var item in allItems)
        {
            if (item.itemValue < offsetMin) continue;
            float r = (item.itemValue - offsetMin) % offsetValue;
            k = offsetPos.X >= 0 ? offsetValue - r : -r;
            break;
        }
        AnimToEnd(k);
        EndDrag();
    }

    private void EndDrag()
    {
        offsetPos = Vector2.Zero;
        DragEnd?.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (offsetPos.LengthSquared() > 1f) return;
        if (e.PressedObject?.GetComponent<DGS_ScrollFlowItem>() is null) return;
        if (!curItem.IsAlive() || e.PressedObject.Name != curItem!.SceneObject.Name) return;
        if (!IsCurrent(curItem) || ClickEnd is not { } click || animation) return;
        click(curItem);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (offsetPos.LengthSquared() > 1f) return;
        if (e.PressedObject?.GetComponent<DGS_ScrollFlowItem>() is not { } item) return;
        AnimToEnd(Centre - item.itemValue);
    }

    /// <summary>The wrap pass: items that left one end move one slot beyond the other end.</summary>
    public void Rellix(float direction)
    {
        if (allItems.Count < 3 || direction == 0f) return;
        if (direction < 0f)
        {
            float limit = offsetMin - 0.5f * offsetValue;
            var items = allItems;
            for (int i = 0; i < items.Count; i++)
                if (items[i].itemValue < limit) lastItems.Add(items[i]);
            if (lastItems.Count == 0) return;
            foreach (var item in lastItems)
            {
                item.itemValue = allItems[^1].itemValue + offsetValue;
                allItems.Remove(item);
                allItems.Add(item);
            }
            lastItems.Clear();
        }
        else
        {
            for (int i = allItems.Count - 1; i >= 1; i--)
                if (allItems[i].itemValue > offsetMax) firstItems.Add(allItems[i]);
            if (firstItems.Count == 0) return;
            foreach (var item in firstItems)
            {
                item.itemValue = allItems[0].itemValue - offsetValue;
                allItems.Remove(item);
                allItems.Insert(0, item);
            }
            firstItems.Clear();
        }
    }

    /// <summary>Starts a linear snap that moves every item by <paramref name="k"/> (replacing a running one).</summary>
    public void AnimToEnd(float k)
    {
        addValue = k;
        if (k == 0f) return;
        valueKey = k > 0f ? 1f : -1f;
        valueTotal = 0f;
        animation = true;
    }

    public float GetPosition(float value) => (PositionCurve?.Evaluate(value) ?? 0f) * width;

    public float GetScale(float value) => (ScaleCurve?.Evaluate(value) ?? 0f) * scale;

    public float GetAlpha(float value) => AlphaCurve?.Evaluate(value) ?? 0f;

    public void ToNext()
    {
        int n = allItems.Count;
        if (n == 0 || !curItem.IsAlive()) return;
        if (n <= 2 && allItems[0].itemValue - offsetMin < 0.05f) return;
        AnimToEnd(Centre - offsetValue - curItem!.itemValue);
    }

    public void ToBefore()
    {
        int n = allItems.Count;
        if (n == 0 || !curItem.IsAlive()) return;
        if (n <= 2 && allItems[^1].itemValue - offsetMax > -0.05f) return;
        AnimToEnd(Centre + offsetValue - curItem!.itemValue);
    }

    public void ToIndex(int tag)
    {
        if (allItems.Count < 3) return;
        foreach (var item in allItems)
        {
            if (item.tag != tag) continue;
            curItem = item;
            MoveEnd?.Invoke(item);
        }
    }

    public void TestEnableDrag() => isCanDrag = true;

    public void TestDisEnableDrag() => isCanDrag = false;

    protected internal override void OnFrame()
    {
        if (animation) SnapStep(Time.Delta);
    }

    protected internal override void OnLateFrame() => SortForDrawing();

    internal void SnapStep(float seconds)
    {
        float step = seconds * animationSpeed * valueKey;
        valueAll = valueTotal + step;
        bool ended = false;
        if ((valueKey > 0f && valueAll >= addValue) || (valueKey < 0f && valueAll <= addValue))
        {
            step = addValue - valueTotal;
            animation = false;
            ended = true;
        }
        var items = allItems;
        for (int i = 0; i < items.Count; i++)
        {
            items[i].Drag(step);
            TestCurrent(items[i]);
        }
        Rellix(step);
        valueTotal = valueAll;
        if (ended) MoveEnd?.Invoke(curItem!);
    }

    /// <summary>Items between 0.1 and 0.9 take the first sibling indices in ascending scale, so larger ones draw on top.</summary>
    internal void SortForDrawing()
    {
        var items = allItems;
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[n];
            if (item.itemValue < 0.1f || item.itemValue > 0.9f) continue;
            int p = 0;
            float scaleOf = item.scaleValue;
            for (int i = sortItems.Count - 1; i >= 0; i--)
            {
                if (sortItems[i].scaleValue <= scaleOf)
                {
                    p = i + 1;
                    break;
                }
            }
            sortItems.Insert(p, item);
        }
        for (int i = 0; i < sortItems.Count; i++)
        {
            // Reordering marks the row's layout and drawing dirty: skip items already in place
            // (looked up by position, not by searching the row for the item).
            var item = sortItems[i];
            if (!item.IsAlive()) continue;
            var t = item.Transform;
            if (t.Parent is { } row ? i >= row.ChildCount || row.GetChild(i) != t : t.SiblingIndex != i) t.SiblingIndex = i;
        }
        sortItems.Clear();
    }
}

/// <summary>
/// One carousel item: places its object from its item value and tells two optional script
/// tables ("OnPause" / "OnResume") whether it is out of sight. The functions are looked up once
/// per table and released when the table is replaced or the item is destroyed.
/// </summary>
public sealed class DGS_ScrollFlowItem : Component
{
    public RectTransform? rect;
    public Image? img;
    public RawImage? rawImg;
    public Text? txt;
    public float initOffsetY;
    public float offsetY = -160f;
    public bool isInitOffset;
    public bool isOffset;
    public float itemValue;
    public float scaleValue;
    public int tag;
    public string itemName = "";
    internal Color color;
    internal Vector2 pos;
    internal DGS_ScrollFlow? parent;
    [NotCloned] private Transform? _transform;

    // Each copy looks its scripts' functions up itself and releases only its own handles.
    [NotCloned] private readonly ScriptPeer _sa = new(), _sh = new();

    /// <summary>Optional script object told of pause and resume.</summary>
    public LuaTable? sa
    {
        get => _sa.Table;
        set => _sa.Set(value);
    }

    /// <summary>Second optional script object told of pause and resume.</summary>
    public LuaTable? sh
    {
        get => _sh.Table;
        set => _sh.Set(value);
    }

    public void Init(DGS_ScrollFlow carousel)
    {
        parent = carousel;
        _transform = Transform;
        rect = _transform as RectTransform;
        var p = Transform.LocalPosition;
        pos = new Vector2(p.X, p.Y);
        if (isInitOffset) pos.Y += initOffsetY;
        if (img.IsAlive()) color = img!.Color;
        if (rawImg.IsAlive()) color = rawImg!.Color;
    }

    public void SetTag(int value) => tag = value;

    public void Drag(float delta)
    {
        itemValue += delta;
        Refresh();
    }

    public void Refresh()
    {
        if (parent is null) return;
        var t = _transform ??= Transform;
        scaleValue = parent.GetScale(itemValue);
        // An unchanged scale (items beyond the curve's ends) is not written: a write dirties the
        // item's placement for the layout and the canvas.
        var s = new Vector3(scaleValue, scaleValue, 1f);
        if (t.LocalScale != s) t.LocalScale = s;
        pos.X = parent.GetPosition(itemValue);
        if (isOffset) pos.Y = (1f - scaleValue) * offsetY + initOffsetY;
        t.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
        color.A = parent.GetAlpha(itemValue);
        if (img.IsAlive()) img.Color = color;
        if (rawImg.IsAlive()) rawImg.Color = color;
        if (_sa.Table is null && _sh.Table is null) return;
        bool pause = scaleValue <= 0.1f;
        _sa.Tell(pause, SceneObject);
        _sh.Tell(pause, SceneObject);
    }

    protected internal override void OnDestroyed()
    {
        _sa.Set(null);
        _sh.Set(null);
    }

    /// <summary>A script table with its "OnPause" and "OnResume" functions, found once.</summary>
    private sealed class ScriptPeer
    {
        private LuaFunction? _pause, _resume;
        private bool _looked;

        public LuaTable? Table { get; private set; }

        public void Set(LuaTable? table)
        {
            Release();
            var old = Table;
            Table = table;
            old?.Dispose();
        }

        public void Tell(bool pause, SceneObject obj)
        {
            if (LuaRef.IsNil(Table)) return;
            if (!_looked)
            {
                _pause = Table!.GetLuaFunction("OnPause");
                _resume = Table.GetLuaFunction("OnResume");
                _looked = true;
            }
            var f = pause ? _pause : _resume;
            if (LuaRef.IsNil(f)) return;
            f!.BeginPCall();
            try
            {
                f.Push(Table);
                f.PushObject(obj);
                f.PCall(0);
            }
            finally
            {
                f.EndPCall();
            }
        }

        private void Release()
        {
            _pause?.Dispose();
            _resume?.Dispose();
            (_pause, _resume, _looked) = (null, null, false);
        }
    }
}

/// <summary>
/// Hands the carousel's three events to script functions: move end with (tag, item name), click
/// end with (tag), drag end with nothing. A replaced function is released, and all three with
/// the adapter.
/// </summary>
public sealed class DGS_ScrollRefresh : Component
{
    public DGS_ScrollFlow? _ScrollFlow;
    [NotCloned] private LuaFunction? _clickEndCallback, _moveEndCallback, _dragEndCallback;
    [NotCloned] private DGS_ScrollFlow? _subscribed;

    public void Clear() => _ScrollFlow?.ClearItem();

    public void Refresh() => _ScrollFlow?.Refresh();

    public void ToNext() => _ScrollFlow?.ToNext();

    public void ToBefore() => _ScrollFlow?.ToBefore();

    public void SetMoveEndCallback(LuaFunction? func) => Replace(ref _moveEndCallback, func);

    public void SetClickEndCallback(LuaFunction? func) => Replace(ref _clickEndCallback, func);

    public void SetDragEndCallback(LuaFunction? func) => Replace(ref _dragEndCallback, func);

    /// <summary>Keeps <paramref name="func"/> (the use the caller handed over) and drops the slot's earlier use.</summary>
    private static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        var old = slot;
        slot = func;
        old?.Dispose();
    }

    protected internal override void OnStarted()
    {
        if (_ScrollFlow is not { } flow) return;
        flow.MoveEnd += OnMoveEnd;
        flow.ClickEnd += OnClickEnd;
        flow.DragEnd += OnDragEnd;
        _subscribed = flow;
    }

    protected internal override void OnDestroyed()
    {
        if (_subscribed is { } flow)
        {
            flow.MoveEnd -= OnMoveEnd;
            flow.ClickEnd -= OnClickEnd;
            flow.DragEnd -= OnDragEnd;
            _subscribed = null;
        }
        Replace(ref _moveEndCallback, null);
        Replace(ref _clickEndCallback, null);
        Replace(ref _dragEndCallback, null);
    }

    private void OnMoveEnd(DGS_ScrollFlowItem item)
    {
        var f = _moveEndCallback;
        if (LuaRef.IsNil(f) || !item.IsAlive()) return;
        f!.BeginPCall();
        try
        {
            f.Push(item.tag);
            f.Push(item.itemName);
            f.PCall(0);
        }
        finally
        {
            f.EndPCall();
        }
    }

    private void OnClickEnd(DGS_ScrollFlowItem item)
    {
        if (item.IsAlive()) LuaTweenCall.CallWith(_clickEndCallback, item.tag);
    }

    private void OnDragEnd()
    {
        if (!LuaRef.IsNil(_dragEndCallback)) _dragEndCallback!.Call();
    }
}

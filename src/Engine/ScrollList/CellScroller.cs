using System.Numerics;
using Engine.UI;

namespace Engine.ScrollList;

/// <summary>
/// A virtualised list on the scroll view of its own object: it asks its <see cref="Source"/> for
/// the number of cells, each cell's length and a view for each cell in (or entering) the
/// window, and keeps views only for those. Views leaving the window wait, inactive under the
/// content, to be handed out again by <see cref="GetCellView"/>. The scroller lays the cells out
/// along one axis from the content's start edge (top, or left) with <see cref="PaddingStart"/>,
/// <see cref="Spacing"/> and <see cref="PaddingEnd"/>; the scroll view does everything else:
/// dragging, gliding, elastic ends, the wheel and the scrollbar with its visibility.
/// A looping scroller lays its data out three times and keeps the window in the middle copy.
/// </summary>
public class CellScroller : Component
{
    private ScrollRect? _scrollView;
    private readonly List<float> _offsets = new();   // cell start per cell index, then the end of the last
    private readonly List<float> _sizes = new();
    private readonly List<ScrollCellView> _active = new();   // sorted by cell index
    private readonly List<ScrollCellView> _recycled = new();
    private int _dataCount;
    private bool _loop;
    [NotCloned] private bool _wired, _scrolling, _snapArmed;   // a copy listens to its own scroll view
    private float _loopLength;
    [NotCloned] private (float From, float To, float Time, float Elapsed, Action? Done, bool Snap, int Cell)? _tween;

    /// <summary>Cells stacked top to bottom (true) or left to right.</summary>
    public bool Vertical { get; set; } = true;

    public float Spacing { get; set; }

    public float PaddingStart { get; set; }

    public float PaddingEnd { get; set; }

    /// <summary>Whether the data repeats without end; change it with <see cref="ToggleLoop"/> or reload after setting it.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Whether the list settles on a cell once a glide slows below <see cref="SnapVelocityThreshold"/>.</summary>
    public bool Snapping { get; set; }

    /// <summary>Canvas units per second below which a glide snaps.</summary>
    public float SnapVelocityThreshold { get; set; } = 100;

    /// <summary>Where in the window (0 start … 1 end) the cell to snap to is picked.</summary>
    public float SnapWatchOffset { get; set; } = 0.5f;

    /// <summary>Where in the window the snapped cell's point comes to rest.</summary>
    public float SnapJumpToOffset { get; set; } = 0.5f;

    /// <summary>Which point of the snapped cell (0 start … 1 end) rests there.</summary>
    public float SnapCellCenterOffset { get; set; } = 0.5f;

    public float SnapTweenTime { get; set; } = 0.2f;

    [NotStored] public ICellSource? Source { get; set; }

    public CellVisibilityHandler? cellViewVisibilityChanged;
    public CellRecycleHandler? cellViewWillRecycle;
    public ScrolledHandler? scrollerScrolled;
    public SnappedHandler? scrollerSnapped;
    public ScrollingChangedHandler? scrollerScrollingChanged;
    public TweeningChangedHandler? scrollerTweeningChanged;

    /// <summary>The scroll view of this object; the scroller needs one with a content.</summary>
    public ScrollRect? ScrollView
    {
        get
        {
            if (!_scrollView.IsAlive()) _scrollView = GetComponent<ScrollRect>();
            if (_scrollView is not null && !_wired)
            {
                _scrollView.OnValueChanged.AddListener(OnScrollViewMoved);
                _wired = true;
            }
            return _scrollView;
        }
    }

    private RectTransform? Content => ScrollView?.Content is { } c && c.IsAlive() ? c : null;

    /// <summary>Number of data entries the source reported at the last reload.</summary>
    public int NumberOfCells => _dataCount;

    /// <summary>Number of cell slots: the data count, three times over when looping.</summary>
    public int CellCount => _sizes.Count;

    public IReadOnlyList<ScrollCellView> ActiveCellViews => _active;

    public IReadOnlyList<ScrollCellView> RecycledCellViews => _recycled;

    /// <summary>Lowest and highest cell index shown (−1 when none).</summary>
    public int StartCellViewIndex => _active.Count > 0 ? _active[0].CellIndex : -1;

    public int EndCellViewIndex => _active.Count > 0 ? _active[^1].CellIndex : -1;

    /// <summary>Length of the window along the scroll axis.</summary>
    public float ViewSize => ScrollView is { } s ? (Vertical ? s.ViewRect.Rect.Height : s.ViewRect.Rect.Width) : 0;

    /// <summary>Length of all cells with their spacing and padding.</summary>
    public float ContentSize => _offsets.Count > 0 ? _offsets[^1] + PaddingEnd : PaddingStart + PaddingEnd;

    /// <summary>How far the content can move: content length beyond the window.</summary>
    public float ScrollSize => MathF.Max(0, ContentSize - ViewSize);

    /// <summary>Distance from the content's start edge to the window's, in canvas units.</summary>
    public float ScrollPosition
    {
        get => Content is { } c ? (Vertical ? c.AnchoredPosition.Y : -c.AnchoredPosition.X) : 0;
        set
        {
            if (Content is null) return;
            SetPosition(_loop ? WrapLoop(value) : value);
            ScrollView!.StopMovement();
            RefreshVisible(false);
        }
    }

    /// <summary>0 at the start, 1 at the end.</summary>
    public float NormalizedScrollPosition => ScrollSize > 0 ? ScrollPosition / ScrollSize : 0;

    public bool IsScrolling => _scrolling;

    public bool IsTweening => _tween is not null;

    /// <summary>The scroll view's bar along the scroller's axis.</summary>
    public Scrollbar? Scrollbar
    {
        get => ScrollView is { } s ? (Vertical ? s.VerticalScrollbar : s.HorizontalScrollbar) : null;
        set
        {
            if (ScrollView is not { } s) return;
            if (Vertical) s.VerticalScrollbar = value;
            else s.HorizontalScrollbar = value;
        }
    }

    /// <summary>When the scroll view shows the bar along the scroller's axis.</summary>
    public ScrollRect.ScrollbarVisibility ScrollbarVisibility
    {
        get => ScrollView is { } s ? (Vertical ? s.VerticalScrollbarVisibility : s.HorizontalScrollbarVisibility) : default;
        set
        {
            if (ScrollView is not { } s) return;
            if (Vertical) s.VerticalScrollbarVisibility = value;
            else s.HorizontalScrollbarVisibility = value;
        }
    }

    protected internal override void OnCreated() => _ = ScrollView;

    protected internal override void OnDestroyed()
    {
        if (_scrollView is not null && _wired) _scrollView.OnValueChanged.RemoveListener(OnScrollViewMoved);
        _wired = false;
    }

    // ---- data ----

    /// <summary>
    /// Asks the source for everything again: every shown view goes back for reuse, the cells are
    /// measured and laid out, the window moves to <paramref name="scrollPositionFactor"/> (0 start,
    /// 1 end) and the cells in it get views.
    /// </summary>
    public void ReloadData(float scrollPositionFactor = 0)
    {
        if (Content is not { } content)
        {
            Log.Error($"CellScroller on \"{SceneObject.Name}\": the scroll view has no content");
            return;
        }
        EndTween(false);
        RecycleAll();
        _dataCount = Source is { } s ? Math.Max(0, s.GetNumberOfCells(this)) : 0;
        var sizes = new float[_dataCount];
        for (int i = 0; i < _dataCount; i++) sizes[i] = MathF.Max(0, Source!.GetCellViewSize(this, i));
        Layout(sizes);
        PrepareContent(content);
        float factor = Math.Clamp(float.IsFinite(scrollPositionFactor) ? scrollPositionFactor : 0, 0, 1);
        SetPosition(_loop ? WrapLoop(PaddingStart + _loopLength + factor * _loopLength) : factor * ScrollSize);
        ScrollView!.StopMovement();
        RefreshVisible(true);
    }

    /// <summary>Lets every shown view redraw itself from the data, without asking for new views.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var v in _active.ToArray()) v.RefreshCellView();
    }

    /// <summary>Destroys every view, shown or waiting.</summary>
    public void ClearAll()
    {
        ClearActive();
        ClearRecycled();
    }

    /// <summary>Destroys the shown views; the window stays empty until the next reload or move.</summary>
    public void ClearActive()
    {
        foreach (var v in _active) EngineObject.Destroy(v.SceneObject);
        _active.Clear();
    }

    /// <summary>Destroys the views waiting for reuse.</summary>
    public void ClearRecycled()
    {
        foreach (var v in _recycled) EngineObject.Destroy(v.SceneObject);
        _recycled.Clear();
    }

    /// <summary>Switches looping and lays the cells out again, keeping the first shown data index at the window's start.</summary>
    public void ToggleLoop()
    {
        int first = _active.Count > 0 ? _active[0].DataIndex : 0;
        _loop = !_loop;
        EndTween(false);
        RecycleAll();
        Layout(_sizes.Take(_dataCount).ToArray());
        if (Content is { } content) PrepareContent(content);
        JumpToDataIndex(first);
    }

    /// <summary>
    /// A view for a cell made from <paramref name="template"/>: one of its kind waiting for reuse,
    /// else a new copy under the content. The caller fills it; the scroller places and shows it.
    /// </summary>
    public ScrollCellView GetCellView(ScrollCellView template)
    {
        ArgumentNullException.ThrowIfNull(template);
        string key = template.CellIdentifier.Length > 0 ? template.CellIdentifier : template.SceneObject.Name;
        for (int i = _recycled.Count - 1; i >= 0; i--)
        {
            var v = _recycled[i];
            if (!v.IsAlive())
            {
                _recycled.RemoveAt(i);
                continue;
            }
            if (v.RecycleKey != key) continue;
            _recycled.RemoveAt(i);
            return v;
        }
        var copy = SceneObject.Clone(template.SceneObject, Content?.Transform ?? Transform, false);
        var view = (ScrollCellView)copy.GetComponent(template.GetType())!;
        view.RecycleKey = key;
        return view;
    }

    /// <summary>The shown view of a data index (the first copy's when looping), or none.</summary>
    public ScrollCellView? GetCellViewAtDataIndex(int dataIndex)
    {
        foreach (var v in _active)
            if (v.DataIndex == dataIndex) return v;
        return null;
    }

    // ---- jumps ----

    /// <summary>
    /// Moves the window so that the point <paramref name="cellOffset"/> of the cell (0 its start,
    /// 1 its end; with <paramref name="useSpacing"/> the cell counts the gap before it) sits at
    /// <paramref name="scrollerOffset"/> of the window (0 its start, 1 its end), within the
    /// content's ends. A positive <paramref name="tweenTime"/> glides there linearly over that many
    /// seconds; <paramref name="jumpComplete"/> runs when the window arrives.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true, float tweenTime = 0, Action? jumpComplete = null)
    {
        if (Content is null || _dataCount == 0) return;
        dataIndex = Math.Clamp(dataIndex, 0, _dataCount - 1);
        int cell = _loop ? dataIndex + _dataCount : dataIndex;
        float target = PositionFor(cell, scrollerOffset, cellOffset, useSpacing);
        if (_loop)
        {
            // Of the three copies, the one nearest the window keeps the move short.
            float here = ScrollPosition, best = target;
            foreach (float t in new[] { target - _loopLength, target + _loopLength })
                if (MathF.Abs(t - here) < MathF.Abs(best - here)) best = t;
            target = tweenTime > 0 ? best : WrapLoop(target);
        }
        else target = Math.Clamp(target, 0, ScrollSize);
        StartJump(target, tweenTime, jumpComplete, snap: false, cell);
    }

    private float PositionFor(int cell, float scrollerOffset, float cellOffset, bool useSpacing)
    {
        float start = _offsets[cell], length = _sizes[cell];
        if (useSpacing)
        {
            float gap = cell == 0 ? PaddingStart : Spacing;
            start -= gap;
            length += gap;
        }
        return start + cellOffset * length - scrollerOffset * ViewSize;
    }

    private void StartJump(float target, float tweenTime, Action? done, bool snap, int cell)
    {
        EndTween(false);
        ScrollView!.StopMovement();
        if (tweenTime <= 0 || !float.IsFinite(tweenTime))
        {
            SetPosition(target);
            RefreshVisible(false);
            Finish(done, snap, cell);
            return;
        }
        _tween = (ScrollPosition, target, tweenTime, 0, done, snap, cell);
        scrollerTweeningChanged?.Invoke(this, true);
    }

    private void Finish(Action? done, bool snap, int cell)
    {
        if (snap && cell >= 0 && _dataCount > 0) scrollerSnapped?.Invoke(this, cell, cell % _dataCount);
        done?.Invoke();
    }

    /// <summary>Ends a running tween; <paramref name="arrived"/> puts the window at its end and runs its completion.</summary>
    private void EndTween(bool arrived)
    {
        if (_tween is not { } t) return;
        _tween = null;
        if (arrived)
        {
            SetPosition(_loop ? WrapLoop(t.To) : t.To);
            RefreshVisible(false);
        }
        scrollerTweeningChanged?.Invoke(this, false);
        if (arrived) Finish(t.Done, t.Snap, t.Cell);
    }

    protected internal override void OnFrame()
    {
        if (_tween is not { } t) return;
        if (ScrollView is { IsDragging: true })
        {
            EndTween(false);                       // a drag takes the window over
            return;
        }
        t.Elapsed += Time.Delta;
        if (t.Elapsed >= t.Time)
        {
            EndTween(true);
            return;
        }
        _tween = t;
        ScrollView!.StopMovement();
        SetPosition(t.From + (t.To - t.From) * (t.Elapsed / t.Time));
        RefreshVisible(false);
    }

    protected internal override void OnLateFrame()
    {
        if (ScrollView is not { } view || Content is null) return;
        float speed = MathF.Abs(Vertical ? view.Velocity.Y : view.Velocity.X);
        bool scrolling = view.IsDragging || speed > 0 || _tween is not null;
        if (scrolling != _scrolling)
        {
            _scrolling = scrolling;
            scrollerScrollingChanged?.Invoke(this, scrolling);
        }
        if (WrapIntoMiddleCopy()) RefreshVisible(false);   // a drag released outside the middle copy, at rest
        if (!Snapping || _tween is not null || _dataCount == 0) return;
        if (view.IsDragging || speed >= SnapVelocityThreshold) _snapArmed = true;
        else if (_snapArmed)
        {
            _snapArmed = false;
            Snap();
        }
    }

    private void Snap()
    {
        float watch = ScrollPosition + SnapWatchOffset * ViewSize;
        int cell = CellAt(watch);
        if (cell < 0) return;
        float target = _offsets[cell] + SnapCellCenterOffset * _sizes[cell] - SnapJumpToOffset * ViewSize;
        if (!_loop) target = Math.Clamp(target, 0, ScrollSize);
        StartJump(target, SnapTweenTime, null, snap: true, cell);
    }

    // ---- layout ----

    private void Layout(float[] sizes)
    {
        _sizes.Clear();
        _offsets.Clear();
        int copies = _loop && sizes.Length > 0 ? 3 : 1;
        float at = PaddingStart;
        for (int c = 0; c < copies; c++)
            foreach (float s in sizes)
            {
                if (_sizes.Count > 0) at += Spacing;
                _offsets.Add(at);
                _sizes.Add(s);
                at += s;
            }
        _offsets.Add(at);
        _loopLength = 0;
        foreach (float s in sizes) _loopLength += s + Spacing;
    }

    /// <summary>Pins the content to the start edge, sized to the cells along the axis and to the window across.</summary>
    private void PrepareContent(RectTransform content)
    {
        var view = ScrollView!;
        view.Vertical = Vertical;
        view.Horizontal = !Vertical;
        if (Vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, ContentSize);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(ContentSize, 0);
        }
    }

    private void SetPosition(float position)
    {
        var c = Content!;
        var ap = c.AnchoredPosition;
        var next = Vertical ? ap with { Y = position } : ap with { X = -position };
        if (next != ap) c.AnchoredPosition = next;
    }

    /// <summary>Keeps a looping window within the middle copy's reach (one copy length wide).</summary>
    private float WrapLoop(float position)
    {
        if (_loopLength <= 0) return position;
        float low = PaddingStart + _loopLength * 0.5f, high = low + _loopLength;
        while (position < low) position += _loopLength;
        while (position >= high) position -= _loopLength;
        return position;
    }

    /// <summary>The cell whose span holds <paramref name="position"/>, the nearest at the ends; −1 when there are none.</summary>
    private int CellAt(float position)
    {
        int n = _sizes.Count;
        if (n == 0) return -1;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_offsets[mid] <= position) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    // ---- views ----

    private void OnScrollViewMoved(Vector2 value)
    {
        WrapIntoMiddleCopy();
        RefreshVisible(false);
        scrollerScrolled?.Invoke(this, value, ScrollPosition);
    }

    /// <summary>Moves a looping window by whole copies back into the middle one; a drag keeps its own start point, so the switch waits for its end.</summary>
    private bool WrapIntoMiddleCopy()
    {
        if (!_loop || _tween is not null || ScrollView is not { IsDragging: false }) return false;
        float p = ScrollPosition, w = WrapLoop(p);
        if (w == p) return false;
        SetPosition(w);
        return true;
    }

    /// <summary>Gives views to the cells in the window and takes them from cells that left it.</summary>
    private void RefreshVisible(bool force)
    {
        if (Content is not { } content) return;
        if (force) RecycleAll();
        int first = -1, last = -2;
        if (_sizes.Count > 0)
        {
            float start = ScrollPosition, end = start + ViewSize;
            first = CellAt(start);
            if (_offsets[first] + _sizes[first] <= start && first < _sizes.Count - 1) first++;
            last = CellAt(end);
            if (_offsets[last] >= end && last > first) last--;
            if (_offsets[first] >= end || _offsets[last] + _sizes[last] <= start) last = first - 1;
        }
        for (int i = 0; i < _active.Count;)
        {
            var v = _active[i];
            if (!v.IsAlive()) _active.RemoveAt(i);
            else if (v.CellIndex < first || v.CellIndex > last) Recycle(i);
            else i++;
        }
        if (Source is not { } source) return;
        for (int cell = first; cell <= last; cell++)
        {
            int at = IndexOfActive(cell, out bool found);
            if (found) continue;
            var view = source.GetCellView(this, cell % _dataCount, cell);
            if (!view.IsAlive())
            {
                Log.Error($"CellScroller on \"{SceneObject.Name}\": no cell view for data index {cell % _dataCount}");
                continue;
            }
            Show(view!, content, cell, at);
        }
    }

    private int IndexOfActive(int cell, out bool found)
    {
        int lo = 0, hi = _active.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_active[mid].CellIndex < cell) lo = mid + 1;
            else hi = mid;
        }
        found = lo < _active.Count && _active[lo].CellIndex == cell;
        return lo;
    }

    private void Show(ScrollCellView view, RectTransform content, int cell, int at)
    {
        _recycled.Remove(view);
        if (view.Transform.Parent != content) view.Transform.SetParent(content, false);
        if (!view.SceneObject.ActiveSelf) view.SceneObject.SetActive(true);
        view.CellIndex = cell;
        view.DataIndex = cell % _dataCount;
        view.IsShown = true;
        if (view.Transform is RectTransform rt)
        {
            float offset = _offsets[cell], size = _sizes[cell];
            if (Vertical)
            {
                rt.AnchorMin = rt.AnchorMin with { Y = 1 };
                rt.AnchorMax = rt.AnchorMax with { Y = 1 };
                rt.Pivot = rt.Pivot with { Y = 1 };
                rt.SizeDelta = rt.SizeDelta with { Y = size };
                rt.AnchoredPosition = rt.AnchoredPosition with { Y = -offset };
            }
            else
            {
                rt.AnchorMin = rt.AnchorMin with { X = 0 };
                rt.AnchorMax = rt.AnchorMax with { X = 0 };
                rt.Pivot = rt.Pivot with { X = 0 };
                rt.SizeDelta = rt.SizeDelta with { X = size };
                rt.AnchoredPosition = rt.AnchoredPosition with { X = offset };
            }
        }
        _active.Insert(at, view);
        view.Transform.SiblingIndex = at;
        cellViewVisibilityChanged?.Invoke(view);
    }

    private void RecycleAll()
    {
        while (_active.Count > 0)
        {
            if (_active[0].IsAlive()) Recycle(0);
            else _active.RemoveAt(0);
        }
    }

    private void Recycle(int index)
    {
        var view = _active[index];
        _active.RemoveAt(index);
        cellViewWillRecycle?.Invoke(view);
        if (!view.IsAlive()) return;
        view.IsShown = false;
        view.SceneObject.SetActive(false);
        view.Transform.SetAsLastSibling();       // shown views stay the content's first children, in cell order
        _recycled.Add(view);
        cellViewVisibilityChanged?.Invoke(view);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Delivers UI events to the handler components of objects. <see cref="Deliver{T}"/> reaches the
/// enabled handlers on one object only (no bubbling); <see cref="DeliverUpward{T}"/> goes up
/// from an object to the first one that has a handler. Every handler call is contained.
/// </summary>
public static class EventDelivery
{
    public static bool Deliver<T>(SceneObject? target, PointerEvent data, Action<T, PointerEvent> call) where T : class, IUiEventHandler
    {
        if (!target.IsAlive()) return false;
        bool any = false;
        for (int i = 0; i < target!.ComponentCount; i++)
        {
            if (target.GetComponentAt(i) is T h and Component { IsActiveAndEnabled: true })
            {
                any = true;
                try
                {
                    call(h, data);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            if (!target.IsAlive()) break;
        }
        return any;
    }

    public static bool Deliver<T>(SceneObject? target, SelectionEvent data, Action<T, SelectionEvent> call) where T : class, IUiEventHandler
    {
        if (!target.IsAlive()) return false;
        bool any = false;
        foreach (var c in target!.GetComponents<T>())
        {
            if (c is not Component { IsActiveAndEnabled: true }) continue;
            any = true;
            try
            {
                call(c, data);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        return any;
    }

    /// <summary>The object at or above <paramref name="root"/> with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? root) where T : class, IUiEventHandler
    {
        if (!root.IsAlive()) return null;
        for (var t = root!.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            for (int i = 0; i < o.ComponentCount; i++)
                if (o.GetComponentAt(i) is T and Component { IsActiveAndEnabled: true }) return o;
        }
        return null;
    }

    /// <summary>Delivers to the first object at or above <paramref name="root"/> that handles the event; returns it.</summary>
    public static SceneObject? DeliverUpward<T>(SceneObject? root, PointerEvent data, Action<T, PointerEvent> call) where T : class, IUiEventHandler
    {
        var target = FindHandler<T>(root);
        if (target is null) return null;
        Deliver(target, data, call);
        return target;
    }
}

/// <summary>
/// Turns the engine's pointer, touch and key input into UI events, once per frame. Per pointer
/// (the mouse's left button, each touch): enter and exit as the topmost raycast target changes
/// (every object between the old and new target and their common ancestor); on press, down to
/// the first handler above the hit and a potential drag to the first drag handler; once the
/// pointer moved <see cref="DragThreshold"/> pixels from the press, begin-drag, then an up to
/// the press target when it is not the dragged object (which ends its chance of a click), then a
/// drag per move; on release, up to the press target, a click when the release is over the press
/// target and the press is still eligible, a drop when dragging, then end-drag. The wheel
/// scrolls the first scroll handler under the pointer; Return submits and Escape cancels on the
/// selected object. Every handler gets a new record of the event.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<UiHit> s_results = new();
    private static readonly List<UiDrawEntry> s_entries = new();
    private static readonly List<EventSystem> s_systems = new();
    private readonly Dictionary<int, PointerEvent> _pointers = new();
    private readonly List<int> _ended = new();
    private SceneObject? _selected, _lastPress;

    public const int MousePointerId = -1;

    /// <summary>The event system that processes input: the first enabled one.</summary>
    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[0] : null;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Presses closer together than this (seconds) count up <see cref="PointerEvent.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public SceneObject? CurrentSelected => _selected.IsAlive() ? _selected : null;

    /// <summary>The live record of a pointer (for tools and tests), or null.</summary>
    public PointerEvent? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    protected internal override void OnEnabled() => s_systems.Add(this);

    protected internal override void OnDisabled()
    {
        s_systems.Remove(this);
        foreach (var p in _pointers.Values) Leave(p);
        _pointers.Clear();
    }

    public void SetSelected(SceneObject? selected)
    {
        if (ReferenceEquals(selected, _selected)) return;
        var old = _selected;
        _selected = selected;
        if (old.IsAlive()) EventDelivery.Deliver<IDeselectHandler>(old, new SelectionEvent { Selected = old }, static (h, e) => h.OnDeselect(e));
        if (selected.IsAlive()) EventDelivery.Deliver<ISelectHandler>(selected, new SelectionEvent { Selected = selected }, static (h, e) => h.OnSelect(e));
    }

    protected internal override void OnFrame()
    {
        if (Current != this) return;
        if (Input.TouchCount > 0)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                var data = Pointer(t.FingerId, t.Position);
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
                ProcessPointer(data, t.Position, pressed, released, Vector2.Zero);
                if (released)
                {
                    Leave(data);
                    _ended.Add(t.FingerId);
                }
            }
            foreach (var id in _ended) _pointers.Remove(id);
            _ended.Clear();
        }
        else
        {
            var pos = Input.PointerPosition;
            ProcessPointer(Pointer(MousePointerId, pos), pos, Input.GetPointerButtonDown(0), Input.GetPointerButtonUp(0), Input.WheelDelta);
        }
        ProcessKeys();
    }

    private PointerEvent Pointer(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            _pointers[id] = p = new PointerEvent { PointerId = id, Position = position, Button = PointerButton.Left };
        }
        return p;
    }

    private void ProcessPointer(PointerEvent data, Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        data.Delta = pressed ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.Scroll = scroll;
        UiHit? hit = RaycastFirst(position);
        data.CurrentHit = hit;
        var over = hit?.SceneObject;

        HandleEnterExit(data, over);
        if (pressed) Press(data, over);
        if (released) Release(data, over);
        else Drag(data);
        if (data.IsScrolling && over is not null)
        {
            EventDelivery.DeliverUpward<IScrollHandler>(over, data.Snapshot(), static (h, e) => h.OnScroll(e));
        }
    }

    private void Press(PointerEvent data, SceneObject? over)
    {
        data.CanClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.DragNeedsThreshold = true;
        data.PressPosition = data.Position;
        data.PressHit = data.CurrentHit;
        if (EventDelivery.FindHandler<ISelectHandler>(over) != CurrentSelected) SetSelected(null);

        var target = EventDelivery.DeliverUpward<IPointerDownHandler>(over, data.Snapshot(), static (h, e) => h.OnPointerDown(e))
            ?? EventDelivery.FindHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledSinceStart;
        data.ClickCount = target is not null && ReferenceEquals(target, data.PressTarget ?? _lastPress) && now - data.ClickTime < MultiClickTime
            ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PressTarget = target;
        _lastPress = target;
        data.PressedObject = over;
        data.DragTarget = EventDelivery.FindHandler<IDragHandler>(over);
        if (data.DragTarget is not null)
            EventDelivery.Deliver<IPotentialDragHandler>(data.DragTarget, data.Snapshot(), static (h, e) => h.OnPotentialDrag(e));
    }

    private void Release(PointerEvent data, SceneObject? over)
    {
        var press = data.PressTarget;
        if (press is not null) EventDelivery.Deliver<IPointerUpHandler>(press, data.Snapshot(), static (h, e) => h.OnPointerUp(e));
        var clickTarget = EventDelivery.FindHandler<IPointerClickHandler>(over);
        if (press is not null && ReferenceEquals(press, clickTarget) && data.CanClick)
        {
            EventDelivery.Deliver<IPointerClickHandler>(press, data.Snapshot(), static (h, e) => h.OnPointerClick(e));
        }
        else if (data.DragTarget is not null && data.Dragging && over is not null)
        {
            EventDelivery.DeliverUpward<IDropHandler>(over, data.Snapshot(), static (h, e) => h.OnDrop(e));
        }
        if (data.DragTarget is not null && data.Dragging)
            EventDelivery.Deliver<IEndDragHandler>(data.DragTarget, data.Snapshot(), static (h, e) => h.OnEndDrag(e));
        data.CanClick = false;
        data.PressTarget = null;
        data.PressedObject = null;
        data.Dragging = false;
        data.DragTarget = null;
    }

    private void Drag(PointerEvent data)
    {
        if (!data.IsMoving || !data.DragTarget.IsAlive()) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            EventDelivery.Deliver<IBeginDragHandler>(data.DragTarget, data.Snapshot(), static (h, e) => h.OnBeginDrag(e));
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PressTarget is not null && !ReferenceEquals(data.PressTarget, data.DragTarget))
        {
            EventDelivery.Deliver<IPointerUpHandler>(data.PressTarget, data.Snapshot(), static (h, e) => h.OnPointerUp(e));
            data.CanClick = false;
            data.PressTarget = null;
            data.PressedObject = null;
        }
        EventDelivery.Deliver<IDragHandler>(data.DragTarget, data.Snapshot(), static (h, e) => h.OnDrag(e));
    }

    private bool ShouldStartDrag(PointerEvent data) =>
        !data.DragNeedsThreshold || (data.Position - data.PressPosition).LengthSquared() >= (float)DragThreshold * DragThreshold;

    private static void HandleEnterExit(PointerEvent data, SceneObject? over)
    {
        if (over is null || data.Over is null || !data.Over.IsAlive())
        {
            var hovered = data.Hovered;
            for (int i = 0; i < hovered.Count; i++)
                EventDelivery.Deliver<IPointerExitHandler>(hovered[i], data.Snapshot(), static (h, e) => h.OnPointerExit(e));
            hovered.Clear();
            data.Over = null;
            if (over is null) return;
        }
        if (ReferenceEquals(data.Over, over)) return;
        var common = CommonRoot(data.Over, over);
        if (data.Over is { } old)
        {
            for (var t = old.Transform; t is not null && (common is null || t != common); t = t.Parent)
            {
                EventDelivery.Deliver<IPointerExitHandler>(t.SceneObject, data.Snapshot(), static (h, e) => h.OnPointerExit(e));
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.Over = over;
        for (var t = over.Transform; t is not null && (common is null || t != common); t = t.Parent)
        {
            EventDelivery.Deliver<IPointerEnterHandler>(t.SceneObject, data.Snapshot(), static (h, e) => h.OnPointerEnter(e));
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform == t || b.Transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>A pointer that goes away (touch lifted, system disabled) leaves everything it was over.</summary>
    private static void Leave(PointerEvent data)
    {
        foreach (var o in data.Hovered.ToArray())
            EventDelivery.Deliver<IPointerExitHandler>(o, data.Snapshot(), static (h, e) => h.OnPointerExit(e));
        data.Hovered.Clear();
        data.Over = null;
    }

    private void ProcessKeys()
    {
        var selected = CurrentSelected;
        if (selected is null) return;
        if (Input.GetKeyDown(Key.Return))
            EventDelivery.Deliver<ISubmitHandler>(selected, new SelectionEvent { Selected = selected }, static (h, e) => h.OnSubmit(e));
        if (Input.GetKeyDown(Key.Escape))
            EventDelivery.Deliver<ICancelHandler>(selected, new SelectionEvent { Selected = selected }, static (h, e) => h.OnCancel(e));
    }

    // ---- raycasting ----

    /// <summary>The topmost live raycast-target graphic under a screen point: later canvases and later-drawn graphics are on top.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => RaycastFirst(screenPoint)?.Graphic;

    private static UiHit? RaycastFirst(Vector2 screenPoint)
    {
        s_results.Clear();
        Cast(screenPoint, s_results, firstOnly: true);
        var r = s_results.Count > 0 ? s_results[0] : (UiHit?)null;
        s_results.Clear();
        return r;
    }

    /// <summary>
    /// Every raycast-target graphic under the point, nearest (topmost) first, that passes the
    /// masks above it, its canvas groups and its raycast filters. Results replace the list's content.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<UiHit> results)
    {
        results.Clear();
        Cast(screenPoint, results, firstOnly: false);
    }

    private static void Cast(Vector2 p, List<UiHit> results, bool firstOnly)
    {
        Canvas.LayOutRoots();
        var canvases = Canvas.Active;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            s_entries.Clear();
            CanvasWalk.Collect(canvas, s_entries);
            var camera = canvas.Camera;
            using var walking = CanvasWalk.Enter(canvas);
            for (int i = s_entries.Count - 1; i >= 0; i--)
            {
                var e = s_entries[i];
                var g = e.Graphic;
                if (!g.RaycastTarget || !e.BlocksRaycasts) continue;
                if (e.Clipped && !e.Clip.Contains(p)) continue;
                if (!g.Hit(p) || !PassesFilters(g, p, camera)) continue;
                results.Add(new UiHit(g, canvas, results.Count, p));
                if (firstOnly)
                {
                    s_entries.Clear();
                    return;
                }
            }
        }
        s_entries.Clear();
    }

    private static bool PassesFilters(Graphic g, Vector2 p, ICanvasCamera? camera)
    {
        var o = g.SceneObject;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is IHitFilter f and Component { IsActiveAndEnabled: true })
            {
                try
                {
                    if (!f.AcceptsHit(p, camera)) return false;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    return false;
                }
            }
        }
        return true;
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var es = (EventSystem)copy;
        es._pointers.Clear();
        es._selected = null;
        es._lastPress = null;
    }

    internal static void ClearForTests()
    {
        s_systems.Clear();
        s_results.Clear();
        s_entries.Clear();
    }
}

using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

/// <summary>Calls a Lua function with the listener's transform and the event record of each event it serves.</summary>
public abstract class BaseEventListener : Component
{
    [NotStored] public LuaFunction? func;

    protected void Forward(PointerEvent e)
    {
        if (LuaRef.IsNil(func)) return;
        var f = func!;
        f.BeginPCall();
        f.PushObject(Transform);
        f.PushObject(e);
        f.PCall();
        f.EndPCall();
    }
}

/// <summary>Clicks, unless the release ends a drag or the object's selectable control (any kind) is disabled or not interactable.</summary>
public sealed class OnClickFunc : BaseEventListener, IPointerClickHandler
{
    /// <summary>The selectable control on the object when the listener was created (button, toggle, slider, input field ...), or none.</summary>
    [NotStored] public Selectable? selectable;

    protected internal override void OnCreated() => selectable = GetComponent<Selectable>();

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Dragging) return;
        if (selectable is not null && (!selectable.IsAlive() || !selectable.Enabled || !selectable.Interactable)) return;
        Forward(e);
    }
}

public sealed class OnDownFunc : BaseEventListener, IPointerDownHandler
{
    public void OnPointerDown(PointerEvent e) => Forward(e);
}

public sealed class OnUpFunc : BaseEventListener, IPointerUpHandler
{
    public void OnPointerUp(PointerEvent e) => Forward(e);
}

public sealed class OnExitFunc : BaseEventListener, IPointerExitHandler
{
    public void OnPointerExit(PointerEvent e) => Forward(e);
}

public sealed class OnDragFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEvent e) => Forward(e);
}

/// <summary>Begin-drag listener; it also takes drag moves (doing nothing with them) so that the drag starts on this object.</summary>
public sealed class OnBeginDragFunc : BaseEventListener, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEvent e) => Forward(e);

    public void OnDrag(PointerEvent e) { }
}

public sealed class OnEndDragFunc : BaseEventListener, IEndDragHandler
{
    public void OnEndDrag(PointerEvent e) => Forward(e);
}

/// <summary>Moves its object with the pointer on each drag move (through the press camera), then calls its function.</summary>
public sealed class OnMoveFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEvent e)
    {
        if (e.PressCamera is not { } camera) return;
        var rt = Transform as RectTransform;
        var before = RectConversions.ScreenToWorldOnPlaneOf(rt, e.Position - e.Delta, camera);
        var now = RectConversions.ScreenToWorldOnPlaneOf(rt, e.Position, camera);
        Transform.Position += now - before;
        Forward(e);
    }
}

/// <summary>Lets scripts set one Lua function per pointer event of its object; each kind is served by its own listener component.</summary>
public sealed class PointerEventListener : Component
{
    public LuaFunction? onClick { set => Set<OnClickFunc>(value); }
    public LuaFunction? onDown { set => Set<OnDownFunc>(value); }
    public LuaFunction? onUp { set => Set<OnUpFunc>(value); }
    public LuaFunction? onExit { set => Set<OnExitFunc>(value); }
    public LuaFunction? onDrag { set => Set<OnDragFunc>(value); }
    public LuaFunction? onBeginDrag { set => Set<OnBeginDragFunc>(value); }
    public LuaFunction? onEndDrag { set => Set<OnEndDragFunc>(value); }
    public LuaFunction? onMove { set => Set<OnMoveFunc>(value); }

    private void Set<T>(LuaFunction? f) where T : BaseEventListener, new()
    {
        var listener = GetComponent<T>() ?? SceneObject.AddComponent<T>();
        listener.func = f;
    }
}

/// <summary>Pointer events of one object as delegate calls with the object (the event record is not passed on).</summary>
public sealed class TouchTriggerUtility : Component, IPointerClickHandler, IDragHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public delegate void VoidDelegate(SceneObject go);

    [NotStored] public VoidDelegate? onClick;
    [NotStored] public VoidDelegate? onDown;
    [NotStored] public VoidDelegate? onUp;
    [NotStored] public VoidDelegate? onEnter;
    [NotStored] public VoidDelegate? onExit;
    [NotStored] public VoidDelegate? onDrag;

    public static TouchTriggerUtility Get(Transform transform) =>
        transform.SceneObject.GetComponent<TouchTriggerUtility>() ?? transform.SceneObject.AddComponent<TouchTriggerUtility>();

    public void OnPointerClick(PointerEvent eventData) => onClick?.Invoke(SceneObject);
    public void OnDrag(PointerEvent eventData) => onDrag?.Invoke(SceneObject);
    public void OnPointerDown(PointerEvent eventData) => onDown?.Invoke(SceneObject);
    public void OnPointerUp(PointerEvent eventData) => onUp?.Invoke(SceneObject);
    public void OnPointerEnter(PointerEvent eventData) => onEnter?.Invoke(SceneObject);
    public void OnPointerExit(PointerEvent eventData) => onExit?.Invoke(SceneObject);
}

/// <summary>
/// Contact events of one object as delegate calls with (own object, other object). The physics
/// world delivers them by calling these methods by name with the other object.
/// </summary>
public sealed class CollisionTriggerUtility : Component
{
    public delegate void VoidDelegate(SceneObject me, SceneObject it);

    [NotStored] public VoidDelegate? onTriggerEnter2D;
    [NotStored] public VoidDelegate? onTriggerExit2D;
    [NotStored] public VoidDelegate? onTriggerStay2D;
    [NotStored] public VoidDelegate? onCollisionEnter2D;
    [NotStored] public VoidDelegate? onCollisionExit2D;
    [NotStored] public VoidDelegate? onCollisionStay2D;
    [NotStored] public VoidDelegate? onTriggerEnter;
    [NotStored] public VoidDelegate? onTriggerExit;
    [NotStored] public VoidDelegate? onTriggerStay;
    [NotStored] public VoidDelegate? onCollisionEnter;
    [NotStored] public VoidDelegate? onCollisionExit;
    [NotStored] public VoidDelegate? onCollisionStay;

    public static CollisionTriggerUtility Get(Transform transform) =>
        transform.SceneObject.GetComponent<CollisionTriggerUtility>() ?? transform.SceneObject.AddComponent<CollisionTriggerUtility>();

    internal void OnTriggerEnter2D(SceneObject other) => onTriggerEnter2D?.Invoke(SceneObject, other);
    internal void OnTriggerExit2D(SceneObject other) => onTriggerExit2D?.Invoke(SceneObject, other);
    internal void OnTriggerStay2D(SceneObject other) => onTriggerStay2D?.Invoke(SceneObject, other);
    internal void OnCollisionEnter2D(SceneObject other) => onCollisionEnter2D?.Invoke(SceneObject, other);
    internal void OnCollisionExit2D(SceneObject other) => onCollisionExit2D?.Invoke(SceneObject, other);
    internal void OnCollisionStay2D(SceneObject other) => onCollisionStay2D?.Invoke(SceneObject, other);
    internal void OnTriggerEnter(SceneObject other) => onTriggerEnter?.Invoke(SceneObject, other);
    internal void OnTriggerExit(SceneObject other) => onTriggerExit?.Invoke(SceneObject, other);
    internal void OnTriggerStay(SceneObject other) => onTriggerStay?.Invoke(SceneObject, other);
    internal void OnCollisionEnter(SceneObject other) => onCollisionEnter?.Invoke(SceneObject, other);
    internal void OnCollisionExit(SceneObject other) => onCollisionExit?.Invoke(SceneObject, other);
    internal void OnCollisionStay(SceneObject other) => onCollisionStay?.Invoke(SceneObject, other);
}

/// <summary>
/// A drag listener with three Lua functions that also hands each drag event to the scroll lists
/// under the pointer (objects named "Scroller" or "Container"), so a draggable item inside a list
/// does not block the list's scrolling.
/// </summary>
public sealed class DragEx : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static readonly List<UiHit> s_hits = new();

    [NotStored] public LuaFunction? func1;
    [NotStored] public LuaFunction? func2;
    [NotStored] public LuaFunction? func3;

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (Call(func1, eventData)) PassOn<IBeginDragHandler>(eventData, static (h, e) => h.OnBeginDrag(e));
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (Call(func2, eventData)) PassOn<IDragHandler>(eventData, static (h, e) => h.OnDrag(e));
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        if (Call(func3, eventData)) PassOn<IEndDragHandler>(eventData, static (h, e) => h.OnEndDrag(e));
    }

    /// <summary>Calls the function (an empty one is logged); false when it failed, which ends the event's handling here.</summary>
    private bool Call(LuaFunction? f, PointerEvent e)
    {
        if (LuaRef.IsNil(f))
        {
            Log.Error("function is nil！");
            return true;
        }
        try
        {
            f!.BeginPCall();
            f.PushObject(Transform);
            f.PushObject(e);
            f.PCall();
            f.EndPCall();
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    private static void PassOn<T>(PointerEvent e, Action<T, PointerEvent> call) where T : class, IUiEventHandler
    {
        s_hits.Clear();
        EventSystem.RaycastAll(e.Position, s_hits);
        var under = e.CurrentHit?.SceneObject;
        foreach (var hit in s_hits.ToArray())
        {
            var o = hit.SceneObject;
            if (ReferenceEquals(o, under) || (o.Name != "Scroller" && o.Name != "Container")) continue;
            EventDelivery.Deliver(o, e, call);
        }
        s_hits.Clear();
    }
}

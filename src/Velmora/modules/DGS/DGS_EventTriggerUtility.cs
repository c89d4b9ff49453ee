using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

/// <summary>
/// Hands the UI toolkit's pointer events of its object to delegates: one field per event (click,
/// down, up, enter, exit, drag, begin drag, end drag), each raised with the event data when set.
/// </summary>
public class DGS_EventTriggerUtility : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    public delegate void VoidDelegate(PointerEvent eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onDrag;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onEndDrag;

    /// <summary>The adapter of the transform's object, added when it has none.</summary>
    public static DGS_EventTriggerUtility Get(Transform transform) =>
        transform.SceneObject.GetComponent<DGS_EventTriggerUtility>() ?? transform.SceneObject.AddComponent<DGS_EventTriggerUtility>();

    public void OnPointerClick(PointerEvent eventData) => onClick?.Invoke(eventData);

    public void OnPointerDown(PointerEvent eventData) => onDown?.Invoke(eventData);

    public void OnPointerUp(PointerEvent eventData) => onUp?.Invoke(eventData);

    public void OnPointerEnter(PointerEvent eventData) => onEnter?.Invoke(eventData);

    public void OnPointerExit(PointerEvent eventData) => onExit?.Invoke(eventData);

    public void OnBeginDrag(PointerEvent eventData) => onBeginDrag?.Invoke(eventData);

    public void OnDrag(PointerEvent eventData) => onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEvent eventData) => onEndDrag?.Invoke(eventData);

    /// <summary>Clears the eight fields; the script functions behind them are released.</summary>
    protected internal override void OnDestroyed()
    {
        foreach (var d in new Delegate?[] { onClick, onDown, onUp, onEnter, onExit, onDrag, onBeginDrag, onEndDrag }) Velmora.LuaHandles.Release(d);
        onClick = onDown = onUp = onEnter = onExit = onDrag = onBeginDrag = onEndDrag = null;
    }
}

/// <summary>
/// Write-only properties that each attach one small listener to the object and store a script
/// function in it; the listener calls the function with the object's transform and the event data.
/// </summary>
public class DGS_PointerEventListener : Component
{
    public LuaFunction? onClick { set => SetEventListener<DGS_OnClickFunc>(value); }
    public LuaFunction? onDown { set => SetEventListener<DGS_OnDownFunc>(value); }
    public LuaFunction? onUp { set => SetEventListener<DGS_OnUpFunc>(value); }
    public LuaFunction? onDrag { set => SetEventListener<DGS_OnDragFunc>(value); }
    public LuaFunction? onBeginDrag { set => SetEventListener<DGS_OnBeginDragFunc>(value); }
    public LuaFunction? onEndDrag { set => SetEventListener<DGS_OnEndDragFunc>(value); }
    public LuaFunction? onMove { set => SetEventListener<DGS_OnMoveFunc>(value); }

    private void SetEventListener<T>(LuaFunction? func) where T : DGS_BaseEventListener, new()
    {
        var listener = SceneObject.GetComponent<T>() ?? SceneObject.AddComponent<T>();
        listener.Func = func;
    }
}

/// <summary>The base of the seven listeners: owns its script function and releases it when replaced or destroyed.</summary>
public class DGS_BaseEventListener : Component
{
    private LuaFunction? _func;

    public LuaFunction? Func
    {
        get => _func;
        set => DgsLua.Replace(ref _func, value);
    }

    protected void OnFunc(PointerEvent eventData)
    {
        var f = _func;
        if (LuaRef.IsNil(f)) return;
        f!.BeginPCall();
        try
        {
            f.PushObject(Transform);
            f.PushObject(eventData);
            f.PCall(0);
        }
        finally
        {
            f.EndPCall();
        }
    }

    protected internal override void OnDestroyed() => DgsLua.Release(ref _func);
}

/// <summary>Click: not for a click that ends a drag, nor on a disabled or non-interactable control.</summary>
public class DGS_OnClickFunc : DGS_BaseEventListener, IPointerClickHandler
{
    /// <summary>The selectable control on the object when the listener was created (any kind), or none.</summary>
    public Selectable? selectable;

    protected internal override void OnCreated() => selectable = GetComponent<Selectable>();

    public void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Dragging) return;
        if (selectable is not null && (!selectable.Enabled || !selectable.IsInteractable())) return;
        OnFunc(eventData);
    }
}

public class DGS_OnDownFunc : DGS_BaseEventListener, IPointerDownHandler
{
    public void OnPointerDown(PointerEvent eventData) => OnFunc(eventData);
}

public class DGS_OnUpFunc : DGS_BaseEventListener, IPointerUpHandler
{
    public void OnPointerUp(PointerEvent eventData) => OnFunc(eventData);
}

public class DGS_OnDragFunc : DGS_BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEvent eventData) => OnFunc(eventData);
}

/// <summary>Begin drag; its empty drag handler makes the object a drag target.</summary>
public class DGS_OnBeginDragFunc : DGS_BaseEventListener, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEvent eventData) => OnFunc(eventData);

    public void OnDrag(PointerEvent eventData) { }
}

public class DGS_OnEndDragFunc : DGS_BaseEventListener, IEndDragHandler
{
    public void OnEndDrag(PointerEvent eventData) => OnFunc(eventData);
}

/// <summary>
/// Drags the object along with the pointer, then calls the function. Without a press camera (an
/// overlay canvas, hit-tested in screen pixels) screen and world movements are the same.
/// </summary>
public class DGS_OnMoveFunc : DGS_BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEvent eventData)
    {
        var p = eventData.Position;
        var d = eventData.Delta;
        Vector3 move;
        if (eventData.PressCamera is { } cam)
        {
            var a = cam.ScreenToWorldPoint(p - d, 0f);
            var b = cam.ScreenToWorldPoint(p, 0f);
            move = b - a;
        }
        else
        {
            move = new Vector3(d.X, d.Y, 0f);
        }
        Transform.Position += move;
        OnFunc(eventData);
    }
}

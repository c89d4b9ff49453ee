using System.Numerics;

namespace Engine.UI;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One raycast hit: the graphic, its object, and where it ranks (0 is the nearest).</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Index, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;

    public ICanvasCamera? Camera => Canvas.Camera;
}

/// <summary>
/// The record of one pointer event. The event system keeps one live record per pointer and hands
/// every handler a fresh copy, so a record kept by a script keeps the values of its own event.
/// Positions are screen pixels from the lower-left corner.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse's left button (-2 right, -3 middle); a touch's finger id otherwise.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>A drag is in progress (set once the pointer moved past the drag threshold).</summary>
    public bool Dragging { get; set; }

    /// <summary>The press may still become a click.</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>False: a drag begins on the first movement, without the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when pressed, whether or not it handles the press.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object being dragged.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult? PointerCurrentRaycast { get; set; }

    public RaycastResult? PointerPressRaycast { get; set; }

    /// <summary>The camera of the canvas that took the press; null for an overlay canvas.</summary>
    public ICanvasCamera? PressEventCamera => PointerPressRaycast?.Camera;

    /// <summary>The camera of the canvas under the pointer now.</summary>
    public ICanvasCamera? EnterEventCamera => PointerCurrentRaycast?.Camera;

    /// <summary>Objects the pointer is over (entered and not yet exited), outermost last.</summary>
    public List<SceneObject> Hovered { get; private set; } = new();

    /// <summary>Set by a handler to mark the event as taken.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <summary>A copy for one handler: the same values, its own hovered list.</summary>
    public PointerEventData Snapshot()
    {
        var c = (PointerEventData)MemberwiseClone();
        c.Hovered = new List<SceneObject>(Hovered);
        return c;
    }

    public override string ToString() =>
        $"<pointer {PointerId}> position {Position}, delta {Delta}, press {PressPosition}, dragging {Dragging}, enter {PointerEnter?.Name ?? "none"}, press target {PointerPress?.Name ?? "none"}";
}

/// <summary>A non-pointer event (submit, cancel, select) for the selected object.</summary>
public sealed class BaseEventData
{
    public SceneObject? Selected { get; init; }

    public bool Used { get; set; }

    public void Use() => Used = true;
}

public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }

public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }

public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }

public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }

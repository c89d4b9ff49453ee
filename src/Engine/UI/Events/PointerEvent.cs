using System.Numerics;

namespace Engine.UI;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One raycast hit: the graphic, its object, and where it ranks (0 is the nearest).</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas, int Index, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;

    public ICanvasCamera? Camera => Canvas.Camera;
}

/// <summary>
/// The record of one pointer event. The event system keeps one live record per pointer and hands
/// each event a fresh copy, so a record kept by a script keeps the values of its own event.
/// Positions are screen pixels from the lower-left corner.
/// </summary>
public sealed class PointerEvent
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
    public bool CanClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    public Vector2 Scroll { get; set; }

    /// <summary>False: a drag begins on the first movement, without the threshold.</summary>
    public bool DragNeedsThreshold { get; set; } = true;

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? Over { get; set; }

    /// <summary>The object that took the press (a down or click handler).</summary>
    public SceneObject? PressTarget { get; set; }

    /// <summary>The object hit when pressed, whether or not it handles the press.</summary>
    public SceneObject? PressedObject { get; set; }

    /// <summary>The object being dragged.</summary>
    public SceneObject? DragTarget { get; set; }

    public UiHit? CurrentHit { get; set; }

    public UiHit? PressHit { get; set; }

    /// <summary>The camera of the canvas that took the press; null for an overlay canvas.</summary>
    public ICanvasCamera? PressCamera => PressHit?.Camera;

    /// <summary>The camera of the canvas under the pointer now.</summary>
    public ICanvasCamera? OverCamera => CurrentHit?.Camera;

    /// <summary>Objects the pointer is over (entered and not yet exited), outermost last.</summary>
    public List<SceneObject> Hovered { get; private set; } = new();

    public bool IsMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => Scroll.LengthSquared() > 0f;

    /// <summary>A copy for one handler: the same values, its own hovered list.</summary>
    public PointerEvent Snapshot()
    {
        var c = (PointerEvent)MemberwiseClone();
        c.Hovered = new List<SceneObject>(Hovered);
        return c;
    }

    public override string ToString() =>
        $"<pointer {PointerId}> position {Position}, delta {Delta}, press {PressPosition}, dragging {Dragging}, over {Over?.Name ?? "none"}, press target {PressTarget?.Name ?? "none"}";
}

/// <summary>A non-pointer event (submit, cancel, select) for the selected object.</summary>
public sealed class SelectionEvent
{
    public SceneObject? Selected { get; init; }
}

public interface IUiEventHandler { }

public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEvent e); }

public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEvent e); }

public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEvent e); }

public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEvent e); }

public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEvent e); }

public interface IPotentialDragHandler : IUiEventHandler { void OnPotentialDrag(PointerEvent e); }

public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEvent e); }

public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEvent e); }

public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEvent e); }

public interface IDropHandler : IUiEventHandler { void OnDrop(PointerEvent e); }

public interface IScrollHandler : IUiEventHandler { void OnScroll(PointerEvent e); }

public interface ISubmitHandler : IUiEventHandler { void OnSubmit(SelectionEvent e); }

public interface ICancelHandler : IUiEventHandler { void OnCancel(SelectionEvent e); }

public interface ISelectHandler : IUiEventHandler { void OnSelect(SelectionEvent e); }

public interface IDeselectHandler : IUiEventHandler { void OnDeselect(SelectionEvent e); }

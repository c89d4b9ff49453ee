using System.Numerics;

namespace Engine.UI;

/// <summary>A pointer press, release or click on a UI object.</summary>
public sealed class PointerEvent
{
    /// <summary>Screen pixels, origin lower-left.</summary>
    public Vector2 Position { get; init; }

    public int Button { get; init; }

    /// <summary>The object the press started on.</summary>
    public SceneObject? PressTarget { get; init; }

    /// <summary>The topmost graphic under the pointer.</summary>
    public Graphic? Hit { get; init; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>
/// Turns the engine's pointer input into UI events, once per frame: a press goes to the nearest
/// handler at or above the topmost raycast-target graphic under the pointer; the release goes to
/// the object pressed, and a click follows when the release is over that same object. The first
/// touch counts as the pointer's first button. One per scene is enough.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<Graphic> s_scratch = new();
    private SceneObject? _pressed;

    public static EventSystem? Current { get; private set; }

    protected internal override void OnEnabled() => Current ??= this;

    protected internal override void OnDisabled()
    {
        if (Current == this) Current = null;
        _pressed = null;
    }

    protected internal override void OnFrame()
    {
        Vector2 pos;
        bool down, up;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            pos = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
        }
        else
        {
            pos = Input.PointerPosition;
            down = Input.GetPointerButtonDown(0);
            up = Input.GetPointerButtonUp(0);
        }
        if (down) Press(pos);
        if (up) Release(pos);
    }

    private void Press(Vector2 pos)
    {
        var hit = Raycast(pos);
        _pressed = hit is null ? null : FindHandler<IPointerDownHandler, IPointerClickHandler>(hit.SceneObject);
        if (_pressed is null) return;
        var e = new PointerEvent { Position = pos, PressTarget = _pressed, Hit = hit };
        foreach (var h in _pressed.GetComponents<IPointerDownHandler>()) Contained.Call(h, x => x.OnPointerDown(e));
    }

    private void Release(Vector2 pos)
    {
        var pressed = _pressed;
        _pressed = null;
        if (!pressed.IsAlive()) return;
        var hit = Raycast(pos);
        var e = new PointerEvent { Position = pos, PressTarget = pressed, Hit = hit };
        foreach (var h in pressed.GetComponents<IPointerUpHandler>()) Contained.Call(h, x => x.OnPointerUp(e));
        if (hit is not null && FindHandler<IPointerDownHandler, IPointerClickHandler>(hit.SceneObject) == pressed)
        {
            foreach (var h in pressed.GetComponents<IPointerClickHandler>()) Contained.Call(h, x => x.OnPointerClick(e));
        }
    }

    private static SceneObject? FindHandler<TA, TB>(SceneObject from) where TA : class where TB : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<TA>() is not null || o.GetComponent<TB>() is not null) return o;
        }
        return null;
    }

    /// <summary>The topmost live raycast-target graphic under a screen point: later canvases and later-drawn graphics are on top.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvas.Active;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            canvas.Layout();
            s_scratch.Clear();
            canvas.CollectGraphics(s_scratch);
            for (int i = s_scratch.Count - 1; i >= 0; i--)
            {
                var g = s_scratch[i];
                if (g.RaycastTarget && g.Hit(screenPoint)) return g;
            }
        }
        return null;
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        ((EventSystem)copy)._pressed = null;
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Hands presses, releases and (0.01 s later, as a submit then a click) clicks on to the object
/// under this one, so an overlay does not swallow them. The target is the first object hit under
/// the pointer that is not the one the event names as under the pointer; it alone gets the event.
/// </summary>
public sealed class PassClickEvent : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private static readonly List<UiHit> s_hits = new();

    [NotStored] public PointerEvent? m_eventData;

    public void OnPointerDown(PointerEvent e) => Pass<IPointerDownHandler>(e, static (h, x) => h.OnPointerDown(x));

    public void OnPointerUp(PointerEvent e) => Pass<IPointerUpHandler>(e, static (h, x) => h.OnPointerUp(x));

    public void OnPointerClick(PointerEvent e)
    {
        m_eventData = e;
        CallLater("pass", 0.01f);
    }

    private void pass()
    {
        if (m_eventData is not { } e) return;
        if (Below(e) is { } target) EventDelivery.Deliver<ISubmitHandler>(target, new SelectionEvent { Selected = target }, static (h, x) => h.OnSubmit(x));
        Pass<IPointerClickHandler>(e, static (h, x) => h.OnPointerClick(x));
    }

    private static void Pass<T>(PointerEvent e, Action<T, PointerEvent> call) where T : class, IUiEventHandler
    {
        if (Below(e) is { } target) EventDelivery.Deliver(target, e, call);
    }

    private static SceneObject? Below(PointerEvent e)
    {
        s_hits.Clear();
        EventSystem.RaycastAll(e.Position, s_hits);
        foreach (var hit in s_hits)
        {
            if (!ReferenceEquals(hit.SceneObject, e.Over)) return hit.SceneObject;
        }
        return null;
    }
}

/// <summary>A scroll view that scrolls on a drag move only while the pointer is over one of its own graphics.</summary>
public sealed class ScrollViewDragEx : ScrollRect
{
    public override void OnDrag(PointerEvent e)
    {
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>(includeInactive: false))
        {
            if (ReferenceEquals(g.SceneObject, e.Over))
            {
                base.OnDrag(e);
                return;
            }
        }
    }
}

/// <summary>
/// While pressed, raises <see cref="m_OnLongpress"/> each time more than <see cref="interval"/>
/// seconds of game time passed since the press or the last repeat (at most once a frame); a
/// release or the pointer leaving raises <see cref="m_OnMoveexit"/>.
/// </summary>
public sealed class RepeatPressEventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float interval = 0.1f;
    public UiEvent m_OnLongpress = new();
    public UiEvent m_OnMoveexit = new();
    [NotStored] public bool isPointDown;
    [NotStored] public float lastInvokeTime;

    public void OnPointerDown(PointerEvent e)
    {
        isPointDown = true;
        lastInvokeTime = Time.SinceStart;
    }

    public void OnPointerUp(PointerEvent e) => Leave();

    public void OnPointerExit(PointerEvent e) => Leave();

    private void Leave()
    {
        isPointDown = false;
        m_OnMoveexit.Invoke();
    }

    protected internal override void OnFrame()
    {
        // Game time adds up frame by frame in single precision: an interval of exactly so many
        // frames must not pass a frame early on rounding noise.
        if (!isPointDown || Time.SinceStart - lastInvokeTime <= interval + 1e-5f) return;
        m_OnLongpress.Invoke();
        lastInvokeTime = Time.SinceStart;
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var c = (RepeatPressEventTrigger)copy;
        c.m_OnLongpress = (UiEvent)m_OnLongpress.CopyFor(map);
        c.m_OnMoveexit = (UiEvent)m_OnMoveexit.CopyFor(map);
    }
}

/// <summary>Colours a toggle's label and its shadow by the toggle's state: the set colours when on, the label's own when off.</summary>
public sealed class ToggleChange : Component
{
    public Text? _text;
    public Color _dstTxtColor = Color.White;
    public Color _dstShadowColor = Color.Black;
    [NotStored] public Color _srcTxtColor;
    [NotStored] public Color _srcShadowColor;
    [NotStored] public Shadow? _textShadow;
    [NotStored] public Toggle? _toggle;

    protected internal override void OnStarted()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null || !_text.IsAlive() || (_textShadow = _text!.GetComponent<Shadow>()) is null)
        {
            Log.Error("ToggleTextColor Error No GetComponent ");
            return;
        }
        _srcTxtColor = _text.Color;
        _srcShadowColor = _textShadow.ShadowColor;
        _toggle.OnValueChanged.AddListener(Apply);
        Apply(_toggle.IsOn);
    }

    private void Apply(bool on)
    {
        if (!_text.IsAlive()) return;
        _text!.Color = on ? _dstTxtColor : _srcTxtColor;
        if (_textShadow.IsAlive()) _textShadow!.ShadowColor = on ? _dstShadowColor : _srcShadowColor;
    }
}

/// <summary>Dims the picture of the child "Num" to 40% white while pressed.</summary>
public sealed class ImageColor : Component, IPointerDownHandler, IPointerUpHandler
{
    [NotStored] public Image? img;

    protected internal override void OnStarted() => img = Transform.Find("Num")?.SceneObject.GetComponent<Image>();

    public void OnPointerDown(PointerEvent e)
    {
        if (img.IsAlive()) img!.Color = new Color(1, 1, 1, 0.4f);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (img.IsAlive()) img!.Color = new Color(1, 1, 1, 1);
    }
}

/// <summary>Makes its object's graphic transparent to pointer hits.</summary>
public sealed class IgnoreRaycast : Component, IHitFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Component? camera) => false;

    public bool AcceptsHit(Vector2 screenPoint, ICanvasCamera? camera) => false;
}

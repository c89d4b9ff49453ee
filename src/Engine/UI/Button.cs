namespace Engine.UI;

/// <summary>Listeners of a button's click; each is called in turn, an exception in one is logged and the rest still run.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) Contained.Call(l);
    }
}

/// <summary>
/// A pressable control: tints its target graphic while pressed or not interactable (through
/// <see cref="Graphic.StateTint"/>, so cross-fades on the graphic keep working) and raises
/// <see cref="OnClick"/> when a press is released over it.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _pressed, _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressed = false;
            if (_owner is not null && !IsDestroyed) ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NotStored]
    public ClickEvent OnClick { get; private set; } = new();

    public bool IsPressed => _pressed;

    /// <summary>Its own flag and the canvas groups above it allow interaction.</summary>
    public bool IsInteractableInGroups => Interactable && CanvasGroup.IsInteractable(SceneObject);

    protected internal override void OnEnabled() => ApplyTint();

    protected internal override void OnDisabled()
    {
        _pressed = false;
        ApplyTint();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractableInGroups || !IsActiveAndEnabled) return;
        _pressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractableInGroups || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    private void ApplyTint()
    {
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g is null) return;
        var tint = !Interactable ? DisabledColor : _pressed ? PressedColor : NormalColor;
        g.StateTint = tint;
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var b = (Button)copy;
        b.OnClick = new ClickEvent(); // listeners belong to the original
        b._pressed = false;
    }
}

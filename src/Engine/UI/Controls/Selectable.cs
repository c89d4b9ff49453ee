namespace Engine.UI;

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    None = 0,
    /// <summary>Tints the target graphic with the state's colour.</summary>
    ColorTint = 1,
    /// <summary>Shows the state's sprite on the target image (the image's own sprite when normal).</summary>
    SpriteSwap = 2,
}

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>
/// Base of the controls a pointer operates: it is interactable when its own flag is set, it is
/// enabled and no canvas group above it forbids interaction; it shows normal, highlighted (pointer
/// over), pressed, selected or disabled through its transition on <see cref="TargetGraphic"/>.
/// A press selects it in the current event system. The state is checked again at the end of every
/// frame, so a canvas group switched off interaction shows at once.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _selected;
    private SelectionState _shown = (SelectionState)(-1);
    private Sprite? _normalSprite;
    private bool _normalSpriteKept;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value)
            {
                _pointerDown = false;
                if (_selected && EventSystem.Current is { } es && es.CurrentSelected == SceneObject) es.SetSelected(null);
            }
            RefreshState();
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The graphic showing the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? SelectedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>The pointer went down on it and has not been released.</summary>
    public bool IsPressed => _pointerDown && IsInteractable();

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Its own flag, enabled and live, and every canvas group above it allows interaction.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(SceneObject);

    protected Graphic? Target => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();

    protected internal override void OnEnabled() => RefreshState();

    protected internal override void OnDisabled()
    {
        _pointerDown = _pointerInside = false;
        _selected = false;
        RefreshState();
    }

    protected internal override void OnLateFrame() => RefreshState();

    public virtual void OnPointerEnter(PointerEvent e)
    {
        _pointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        _pointerInside = false;
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        _pointerDown = true;
        _pointerInside = true;
        EventSystem.Current?.SetSelected(SceneObject);
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        RefreshState();
    }

    public virtual void OnSelect(SelectionEvent e)
    {
        _selected = true;
        RefreshState();
    }

    public virtual void OnDeselect(SelectionEvent e)
    {
        _selected = false;
        RefreshState();
    }

    /// <summary>Shows the current state when it changed.</summary>
    protected void RefreshState()
    {
        if (_owner is null || IsDestroyed) return;
        var state = CurrentState;
        if (state == _shown) return;
        _shown = state;
        ShowState(state);
    }

    protected virtual void ShowState(SelectionState state)
    {
        var g = Target;
        if (g is null) return;
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                g.StateTint = state switch
                {
                    SelectionState.Highlighted => HighlightedColor,
                    SelectionState.Pressed => PressedColor,
                    SelectionState.Selected => SelectedColor,
                    SelectionState.Disabled => DisabledColor,
                    _ => NormalColor,
                };
                break;
            case SelectableTransition.SpriteSwap when g is Image image:
                if (!_normalSpriteKept)
                {
                    _normalSprite = image.Sprite;
                    _normalSpriteKept = true;
                }
                image.Sprite = state switch
                {
                    SelectionState.Highlighted => HighlightedSprite,
                    SelectionState.Pressed => PressedSprite,
                    SelectionState.Selected => SelectedSprite,
                    SelectionState.Disabled => DisabledSprite,
                    _ => null,
                } ?? _normalSprite;
                break;
        }
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var s = (Selectable)copy;
        s._pointerDown = s._pointerInside = s._selected = false;
        s._shown = (SelectionState)(-1);
    }
}

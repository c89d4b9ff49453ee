namespace Engine.UI;

/// <summary>Listeners of a button's click: the stored calls, then the code listeners in the order added; each is contained.</summary>
public sealed class ClickEvent : UiEvent
{
    internal override UiEventBase CopyFor(CloneMap map) => CopyCalls(new ClickEvent(), map);
}

/// <summary>
/// A pressable control built on <see cref="Selectable"/>: shows its state on its target graphic
/// (through <see cref="Graphic.StateTint"/>, so cross-fades on the graphic keep working) and
/// raises <see cref="OnClick"/> when a press is released over it or it is submitted, while it is
/// interactable (its own flag and the canvas groups above it).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public ClickEvent OnClick = new();

    /// <summary>Its own flag and the canvas groups above it allow interaction.</summary>
    public bool IsInteractableInGroups => IsInteractable();

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnSubmit(SelectionEvent e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        ((Button)copy).OnClick = (ClickEvent)OnClick.CopyFor(map);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>One entry of a dropdown: a text, a picture, or both.</summary>
public sealed class DropdownOption
{
    public string Text = string.Empty;
    public Sprite? Image;

    public DropdownOption() { }

    public DropdownOption(string? text, Sprite? image = null)
    {
        Text = text ?? string.Empty;
        Image = image;
    }
}

/// <summary>
/// A closed control that shows the selected option in its caption and opens a list to choose
/// another. Opening copies the inactive <see cref="Template"/> into "Dropdown List" beside it,
/// with its own canvas that sorts above the others, fills one copy of the template's item (the
/// object with the template's toggle) per option with the option's text and picture, and puts a
/// screen-wide "Blocker" below the list that closes it when pressed. Choosing an item sets
/// <see cref="Value"/> and closes the list. <see cref="Value"/> is clamped to the options, and a
/// change raises <see cref="OnValueChanged"/>, also when code sets it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sorting order of the open list's canvas.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private SceneObject? _list, _blocker;

    public RectTransform? Template { get; set; }

    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>The label inside the template's item; its copy in each item gets the option's text.</summary>
    public Text? ItemText { get; set; }

    /// <summary>The picture inside the template's item; its copy in each item gets the option's picture.</summary>
    public Image? ItemImage { get; set; }

    public List<DropdownOption> Options = new();

    public IntEvent OnValueChanged = new();

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => _list.IsAlive();

    /// <summary>The open list, or null.</summary>
    public SceneObject? List => _list.IsAlive() ? _list : null;

    private void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option in the caption (empty when there are no options).</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText.IsAlive()) CaptionText!.Content = option?.Text ?? string.Empty;
        if (CaptionImage.IsAlive())
        {
            CaptionImage!.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) Show();
    }

    /// <summary>A submit opens the list the plain way, whatever a subclass's <see cref="Show"/> adds.</summary>
    public void OnSubmit(SelectionEvent e) => Open();

    public void OnCancel(SelectionEvent e) => Hide();

    protected internal override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    public virtual void Show() => Open();

    /// <summary>Opens the list; nothing when it is open, the control is not interactable or it has no template.</summary>
    protected void Open()
    {
        if (IsExpanded || !IsInteractable() || !Template.IsAlive()) return;
        var template = Template!;
        var toggleInTemplate = template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (toggleInTemplate is null)
        {
            Log.Error($"Dropdown \"{SceneObject.Name}\": the template has no item (no toggle under it)");
            return;
        }
        string itemPath = RelativePath(template, toggleInTemplate.Transform);
        string? labelPath = ItemText.IsAlive() ? RelativePath(toggleInTemplate.Transform, ItemText!.Transform) : null;
        string? imagePath = ItemImage.IsAlive() ? RelativePath(toggleInTemplate.Transform, ItemImage!.Transform) : null;

        var list = SceneObject.Clone(template.SceneObject, template.Parent, keepWorld: false);
        list.Name = "Dropdown List";
        list.Transform.SiblingIndex = template.SiblingIndex + 1;
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        var item = list.Transform.Find(itemPath)!;
        var itemRect = (RectTransform)item;
        var content = (item.Parent as RectTransform)!;
        float itemHeight = itemRect.Size.Y;
        var itemPos = itemRect.AnchoredPosition;
        for (int i = 0; i < Options.Count; i++)
        {
            var copy = SceneObject.Clone(item.SceneObject, content, keepWorld: false);
            copy.Name = "Item " + i + ": " + Options[i].Text;
            copy.SetActive(true);
            var rt = (RectTransform)copy.Transform;
            rt.AnchoredPosition = itemPos - new Vector2(0, itemHeight * i);
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var label = labelPath is not null ? copy.Transform.Find(labelPath)?.SceneObject.GetComponent<Text>() : copy.GetComponentInChildren<Text>(true);
            if (label is not null) label.Content = Options[i].Text;
            if (imagePath is not null && copy.Transform.Find(imagePath)?.SceneObject.GetComponent<Image>() is { } img)
            {
                img.Sprite = Options[i].Image;
                img.Enabled = Options[i].Image is not null;
            }
            int index = i;
            toggle.OnValueChanged.AddListener(_ => Choose(index));
        }
        item.SceneObject.SetActive(false);
        // The content holds every item.
        content.SetSizeOnAxis(1, itemHeight * Options.Count);
        list.SetActive(true);
        _list = list;
        _blocker = CreateBlocker(canvas);
    }

    /// <summary>A transparent, screen-wide catcher under the list on the root canvas: a press on it closes the list.</summary>
    private SceneObject? CreateBlocker(Canvas listCanvas)
    {
        var root = GetComponentInParent<Canvas>();
        while (root is not null && root.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is { } up) root = up;
        if (root is null) return null;
        var o = new SceneObject("Blocker", withRectTransform: true);
        o.Transform.SetParent(root.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var c = o.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingLayerId = listCanvas.SortingLayerId;
        c.SortingOrder = listCanvas.SortingOrder - 1;
        o.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        o.AddComponent<Button>().OnClick.AddListener(Hide);
        return o;
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Closes the list (it and the blocker go at the end of the frame).</summary>
    public void Hide()
    {
        if (_list.IsAlive()) EngineObject.Destroy(_list!);
        if (_blocker.IsAlive()) EngineObject.Destroy(_blocker!);
        _list = _blocker = null;
    }

    private static string RelativePath(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null && x != root; x = x.Parent) parts.Add(x.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var d = (Dropdown)copy;
        d.OnValueChanged = (IntEvent)OnValueChanged.CopyFor(map);
        d.Options = Options.Select(o => new DropdownOption(o.Text, o.Image)).ToList();
        d._list = d._blocker = null;
    }
}

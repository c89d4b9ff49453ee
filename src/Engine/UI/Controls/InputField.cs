using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A one-line text entry. A press focuses it (and selects it in the event system); while focused
/// it takes the frame's typed text from <see cref="Input.TextInput"/> one UTF-16 unit at a time,
/// each through <see cref="OnValidateInput"/> (which returns the unit to insert, or '\0' to refuse
/// it; a surrogate half whose partner was refused is dropped too), and the keys Backspace, Delete, Left, Right, Home and End. Return submits: it raises
/// <see cref="OnSubmit"/> and ends the edit; Escape or losing the selection ends the edit.
/// Ending raises <see cref="OnEndEdit"/> with the final text. Every change of the text, typed or
/// set by code, raises <see cref="OnValueChanged"/>. The text shows in <see cref="TextComponent"/>
/// (by default the child "Text"), the placeholder while empty, and a blinking caret while focused.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Validates one UTF-16 unit about to be inserted at <paramref name="index"/>; '\0' refuses it.</summary>
    public delegate char Validator(string text, int index, char added);

    private string _text = string.Empty;
    private int _caret;
    private bool _focused;
    private float _blinkStart;
    private Image? _caretImage;
    private readonly StringBuilder _edit = new();

    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Units at most; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Canvas units.</summary>
    public int CaretWidth { get; set; } = 2;

    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    [NotStored]
    public Validator? OnValidateInput { get; set; }

    public StringEvent OnValueChanged = new();

    public StringEvent OnEndEdit = new();

    public StringEvent OnSubmit = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Time.UnscaledSinceStart;
            ShowCaret();
        }
    }

    /// <summary>The caret graphic, made on first focus (for tools and tests).</summary>
    public Image? Caret => _caretImage;

    private Text? Label => TextComponent.IsAlive() ? TextComponent : Transform.Find("Text")?.SceneObject.GetComponent<Text>();

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || _focused) return;
        _focused = true;
        _caret = _text.Length;
        _blinkStart = Time.UnscaledSinceStart;
        if (EventSystem.Current is { } es && es.CurrentSelected != SceneObject) es.SetSelected(SceneObject);
        ShowCaret();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        ShowCaret();
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left) ActivateInputField();
    }

    public void OnPointerClick(PointerEvent e) { }

    public override void OnSelect(SelectionEvent e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(SelectionEvent e)
    {
        base.OnDeselect(e);
        DeactivateInputField();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShowText();
    }

    protected internal override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }

    protected internal override void OnFrame()
    {
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        bool changed = false;
        var typed = Input.TextInput;
        if (!string.IsNullOrEmpty(typed) && !ReadOnly)
        {
            int start = _caret;
            foreach (char c in typed)
            {
                if (c < ' ' || c == '\u007f') continue;
                changed |= Insert(c);
            }
            if (changed) DropLoneHalves(start);
        }
        if (!ReadOnly && Input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            int n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            _text = _text.Remove(_caret - n, n);
            _caret -= n;
            changed = true;
        }
        if (!ReadOnly && Input.GetKeyDown(Key.Delete) && _caret < _text.Length)
        {
            int n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
            _text = _text.Remove(_caret, n);
            changed = true;
        }
        if (Input.GetKeyDown(Key.Left) && _caret > 0) CaretPosition = _caret - (_caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1);
        if (Input.GetKeyDown(Key.Right) && _caret < _text.Length) CaretPosition = _caret + (_caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1);
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        if (changed)
        {
            _blinkStart = Time.UnscaledSinceStart;
            ShowText();
            OnValueChanged.Invoke(_text);
        }
        if (Input.GetKeyDown(Key.Return))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    protected internal override void OnLateFrame()
    {
        base.OnLateFrame();
        if (_focused) ShowCaret();
    }

    /// <summary>
    /// Removes surrogate halves left without their partner among the units just inserted (from
    /// <paramref name="start"/> to the caret): a validator that let one half of a character through
    /// and refused or replaced the other must not leave a broken character in the text.
    /// </summary>
    private void DropLoneHalves(int start)
    {
        for (int i = Math.Max(0, start); i < _caret && i < _text.Length;)
        {
            char c = _text[i];
            bool paired = char.IsHighSurrogate(c) ? i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1])
                : !char.IsLowSurrogate(c) || (i > 0 && char.IsHighSurrogate(_text[i - 1]));
            if (paired)
            {
                i += char.IsHighSurrogate(c) ? 2 : 1;
                continue;
            }
            _text = _text.Remove(i, 1);
            _caret--;
        }
    }

    /// <summary>Inserts one unit at the caret through the validator and the limit.</summary>
    private bool Insert(char c)
    {
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        if (OnValidateInput is { } v)
        {
            try
            {
                c = v(_text, _caret, c);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                return false;
            }
        }
        if (c == '\0') return false;
        _edit.Clear().Append(_text).Insert(_caret, c);
        _text = _edit.ToString();
        _caret++;
        return true;
    }

    private void ShowText()
    {
        if (_owner is null || IsDestroyed) return;
        if (Label is { } label && label.Content != _text) label.Content = _text;
        if (Placeholder.IsAlive() && Placeholder!.Enabled != (_text.Length == 0)) Placeholder.Enabled = _text.Length == 0;
        ShowCaret();
    }

    private void ShowCaret()
    {
        if (_owner is null || IsDestroyed) return;
        var label = Label;
        if (!_focused || label is null || label.Transform is not RectTransform lr)
        {
            if (_caretImage.IsAlive()) _caretImage!.Enabled = false;
            return;
        }
        if (!_caretImage.IsAlive())
        {
            var o = new SceneObject("Caret", withRectTransform: true);
            o.Transform.SetParent(lr.Parent, false);
            o.Transform.SiblingIndex = lr.SiblingIndex + 1;
            _caretImage = o.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        var img = _caretImage!;
        img.Color = CaretColor;
        bool on = CaretBlinkRate <= 0 || (Time.UnscaledSinceStart - _blinkStart) * CaretBlinkRate % 1f < 0.5f;
        if (img.Enabled != on) img.Enabled = on;
        var cr = (RectTransform)img.Transform;
        var m = UiDevice.Measurer;
        float before = m.MeasureWidth(label.Font, label.FontSize, _text.AsSpan(0, _caret));
        float whole = m.MeasureWidth(label.Font, label.FontSize, _text.AsSpan());
        float height = m.LineHeight(label.Font, label.FontSize);
        var r = lr.Rect;
        float align = (int)label.Alignment % 3 * 0.5f;
        float x = r.X + (r.Width - whole) * align + before;
        float vAlign = (int)label.Alignment / 3 * 0.5f;
        float yTop = r.YMax - (r.Height - height) * vAlign;
        // The caret sits in the label's parent at the label's place.
        var local = lr.LocalPosition;
        cr.AnchorMin = cr.AnchorMax = new Vector2(0.5f, 0.5f);
        cr.Pivot = new Vector2(0, 1);
        cr.SizeDelta = new Vector2(CaretWidth, height);
        var parentRect = (lr.Parent as RectTransform)?.Rect ?? default;
        var anchorRef = parentRect.Center;
        cr.AnchoredPosition = new Vector2(local.X + x, local.Y + yTop) - anchorRef;
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var f = (InputField)copy;
        f.OnValueChanged = (StringEvent)OnValueChanged.CopyFor(map);
        f.OnEndEdit = (StringEvent)OnEndEdit.CopyFor(map);
        f.OnSubmit = (StringEvent)OnSubmit.CopyFor(map);
        f._focused = false;
        f._caretImage = null;
    }
}

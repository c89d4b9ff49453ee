using System.Numerics;

namespace Engine.UI;

/// <summary>The direction a slider or scrollbar grows in.</summary>
public enum SlideDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>Shared by the slider and the scrollbar: the axis and whether it runs backwards.</summary>
internal static class Slide
{
    public static int Axis(SlideDirection d) => d is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;

    public static bool Reversed(SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    /// <summary>The pointer's place along the axis of <paramref name="area"/>, 0 to 1 in the direction's sense.</summary>
    public static bool PointerFraction(RectTransform area, PointerEvent e, SlideDirection d, Vector2 grabOffset, out float fraction)
    {
        fraction = 0;
        if (!RectConversions.ScreenToLocal(area, e.Position, e.PressCamera, out var local)) return false;
        local -= grabOffset;
        var r = area.Rect;
        int axis = Axis(d);
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return false;
        fraction = Math.Clamp(((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        if (Reversed(d)) fraction = 1 - fraction;
        return true;
    }

    public static void SetAnchors(RectTransform rt, int axis, float min, float max)
    {
        var amin = rt.AnchorMin;
        var amax = rt.AnchorMax;
        if (axis == 0)
        {
            amin.X = min;
            amax.X = max;
        }
        else
        {
            amin.Y = min;
            amax.Y = max;
        }
        if (rt.AnchorMin != amin) rt.AnchorMin = amin;
        if (rt.AnchorMax != amax) rt.AnchorMax = amax;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers optionally)
/// set by pressing or dragging along its area, or by code. The fill rect stretches from the start
/// to the value and the handle sits at the value. <see cref="OnValueChanged"/> is raised on every
/// change, by the pointer or by code.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IPotentialDragHandler
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;
    private SlideDirection _direction;
    private Vector2 _grabOffset;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public FloatEvent OnValueChanged = new();

    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => _min == _max ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        int axis = Slide.Axis(_direction);
        float n = NormalizedValue;
        bool rev = Slide.Reversed(_direction);
        if (FillRect.IsAlive())
        {
            if (rev) Slide.SetAnchors(FillRect!, axis, 1 - n, 1);
            else Slide.SetAnchors(FillRect!, axis, 0, n);
        }
        if (HandleRect.IsAlive())
        {
            float p = rev ? 1 - n : n;
            Slide.SetAnchors(HandleRect!, axis, p, p);
        }
    }

    /// <summary>The rect the pointer moves along: the handle's parent, else the fill's.</summary>
    private RectTransform? Area => (HandleRect.IsAlive() ? HandleRect!.Parent : FillRect.IsAlive() ? FillRect!.Parent : null) as RectTransform;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        _grabOffset = Vector2.Zero;
        // Grabbing the handle keeps the point grabbed under the pointer; elsewhere the value jumps there.
        if (HandleRect.IsAlive() && RectConversions.ContainsScreenPoint(HandleRect!, e.Position, e.PressCamera)
            && RectConversions.ScreenToLocal(HandleRect!, e.Position, e.PressCamera, out var inHandle))
        {
            _grabOffset = inHandle - HandleRect!.Rect.Center;
        }
        else MoveTo(e);
    }

    public void OnPotentialDrag(PointerEvent e) => e.DragNeedsThreshold = false;

    public void OnDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        MoveTo(e);
    }

    private void MoveTo(PointerEvent e)
    {
        if (Area is { } area && Slide.PointerFraction(area, e, _direction, _grabOffset, out float f)) NormalizedValue = f;
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        ((Slider)copy).OnValueChanged = (FloatEvent)OnValueChanged.CopyFor(map);
    }
}

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of its track at <see cref="Value"/> (0 to 1,
/// optionally in <see cref="NumberOfSteps"/> steps); dragging the handle or pressing the track
/// moves it. <see cref="OnValueChanged"/> is raised on every change.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IPotentialDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    private SlideDirection _direction;
    private Vector2 _grabOffset;

    public RectTransform? HandleRect { get; set; }

    public FloatEvent OnValueChanged = new();

    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The part of the track the handle covers, 0 to 1.</summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>0 or 1 for a continuous value; otherwise the number of positions.</summary>
    public int NumberOfSteps { get => _steps; set { _steps = value; Set(_value, true); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float v = Math.Clamp(value, 0f, 1f);
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (!HandleRect.IsAlive()) return;
        int axis = Slide.Axis(_direction);
        float start = _value * (1 - _size);
        if (Slide.Reversed(_direction)) Slide.SetAnchors(HandleRect!, axis, 1 - start - _size, 1 - start);
        else Slide.SetAnchors(HandleRect!, axis, start, start + _size);
    }

    private RectTransform? Track => HandleRect.IsAlive() ? HandleRect!.Parent as RectTransform : null;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable() || Track is not { } track) return;
        if (RectConversions.ContainsScreenPoint(HandleRect!, e.Position, e.PressCamera)) return;
        // A press on the track moves the handle's centre there.
        if (Slide.PointerFraction(track, e, _direction, Vector2.Zero, out float f) && _size < 1) Value = Math.Clamp((f - _size / 2) / (1 - _size), 0f, 1f);
    }

    public void OnPotentialDrag(PointerEvent e) => e.DragNeedsThreshold = false;

    public void OnBeginDrag(PointerEvent e)
    {
        _grabOffset = Vector2.Zero;
        if (HandleRect.IsAlive() && RectConversions.ScreenToLocal(HandleRect!, e.PressPosition, e.PressCamera, out var local)
            && RectConversions.ContainsScreenPoint(HandleRect!, e.PressPosition, e.PressCamera))
        {
            _grabOffset = local - HandleRect!.Rect.Center;
        }
    }

    public void OnDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable() || Track is not { } track || _size >= 1) return;
        if (!Slide.PointerFraction(track, e, _direction, _grabOffset, out float f)) return;
        Value = Math.Clamp((f - _size / 2) / (1 - _size), 0f, 1f);
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        ((Scrollbar)copy).OnValueChanged = (FloatEvent)OnValueChanged.CopyFor(map);
    }
}

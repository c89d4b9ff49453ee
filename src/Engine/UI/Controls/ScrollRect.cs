using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (the view's
/// own rect when none) by dragging, by the wheel and by code. Movement is unrestricted, elastic
/// (pulled back with a spring after a drag past an edge) or clamped; after a drag the content
/// keeps moving with its velocity while <see cref="Inertia"/> is on, slowing by
/// <see cref="DecelerationRate"/> (the part of the speed left after one second). Scrollbars follow
/// the position and move it. <see cref="OnValueChanged"/> gets the normalised position whenever
/// the content moved. The drag and wheel handlers are virtual so lists built on it can adjust them.
/// </summary>
public class ScrollRect : Component, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    private Scrollbar? _hBar, _vBar;
    private Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    private bool _dragging, _hasPrev;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the spring takes to pull the content back after an elastic overshoot.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; }

    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; }

    /// <summary>Space between the viewport and a scrollbar when the viewport is expanded.</summary>
    public float HorizontalScrollbarSpacing { get; set; }

    public float VerticalScrollbarSpacing { get; set; }

    public Vector2Event OnValueChanged = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set
        {
            _hBar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
            _hBar = value;
            _hBar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set
        {
            _vBar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
            _vBar = value;
            _vBar?.OnValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    /// <summary>Canvas units per second, as the content moves now.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public RectTransform ViewRect => Viewport.IsAlive() ? Viewport! : (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalized(0, value); }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalized(1, value); }

    public void StopMovement() => _velocity = Vector2.Zero;

    private void SetHorizontalFromBar(float v) => SetNormalized(0, v);

    private void SetVerticalFromBar(float v) => SetNormalized(1, v);

    protected internal override void OnEnabled()
    {
        _hBar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        _vBar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        _hBar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        _vBar?.OnValueChanged.AddListener(SetVerticalFromBar);
        _hasPrev = false;
    }

    protected internal override void OnDisabled()
    {
        _hBar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        _vBar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private bool Live => IsActiveAndEnabled && Content.IsAlive();

    // ---- bounds ----

    /// <summary>Measures the view and the content in the view's own space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (!Content.IsAlive())
        {
            _contentBounds = _viewBounds;
            return;
        }
        Span<Vector3> c = stackalloc Vector3[4];
        Content!.GetWorldCorners(c);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view is placed by its pivot inside the view's size.
        var size = max - min;
        var pivot = Content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
            float cs = axis == 0 ? size.X : size.Y;
            if (cs >= vs) continue;
            float grow = vs - cs;
            float p = axis == 0 ? pivot.X : pivot.Y;
            if (axis == 0)
            {
                min.X -= grow * p;
                max.X += grow * (1 - p);
            }
            else
            {
                min.Y -= grow * p;
                max.Y += grow * (1 - p);
            }
        }
        _contentBounds = new Rect(min, max - min);
    }

    /// <summary>How far the content must move to stay inside the view after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted) return Vector2.Zero;
        var shift = new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        return ScrollMotion.EdgeOffset(new Vector2(_contentBounds.X, _contentBounds.Y) + shift, new Vector2(_contentBounds.XMax, _contentBounds.YMax) + shift,
            new Vector2(_viewBounds.X, _viewBounds.Y), new Vector2(_viewBounds.XMax, _viewBounds.YMax), Horizontal, Vertical);
    }

    private float Normalized(int axis)
    {
        float cmin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        float vmin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float hidden = (axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height);
        if (hidden <= 0) return vmin > cmin ? 1 : 0;
        return (vmin - cmin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Content.IsAlive()) return;
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        float vmin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float cmin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        float move = vmin - value * hidden - cmin;
        var scale = ContentToViewScale();
        var ap = Content!.AnchoredPosition;
        if (axis == 0) ap.X += move / scale.X;
        else ap.Y += move / scale.Y;
        if (MathF.Abs((axis == 0 ? Content.AnchoredPosition.X : Content.AnchoredPosition.Y) - (axis == 0 ? ap.X : ap.Y)) > 0.01f)
        {
            Content.AnchoredPosition = ap;
            _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
            UpdateBounds();
        }
    }

    /// <summary>View units per unit of the content's parent (1 unless the two are scaled apart).</summary>
    private Vector2 ContentToViewScale()
    {
        if (Content?.Parent is not { } parent) return Vector2.One;
        var a = ViewRect.InverseTransformPoint(parent.TransformPoint(Vector3.Zero));
        var b = ViewRect.InverseTransformPoint(parent.TransformPoint(Vector3.One));
        var s = new Vector2(b.X - a.X, b.Y - a.Y);
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>Moves the content to an anchored position, along the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var ap = Content!.AnchoredPosition;
        if (!Horizontal) position.X = ap.X;
        if (!Vertical) position.Y = ap.Y;
        if (position != ap)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- pointer ----

    public virtual void OnPotentialDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !Live) return;
        UpdateBounds();
        if (!RectConversions.ScreenToLocal(ViewRect, e.Position, e.PressCamera, out _pointerStart)) return;
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !Live) return;
        if (!RectConversions.ScreenToLocal(ViewRect, e.Position, e.PressCamera, out var local)) return;
        UpdateBounds();
        var scale = ContentToViewScale();
        var delta = (local - _pointerStart) / scale;
        var position = _contentStart + delta;
        var offset = CalculateOffset((position - Content!.AnchoredPosition) * scale) / scale;
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= ScrollMotion.RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= ScrollMotion.RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEvent e)
    {
        if (!Live) return;
        UpdateBounds();
        var delta = ScrollMotion.WheelDelta(e.Scroll, Horizontal, Vertical);
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    // ---- per frame ----

    protected internal override void OnLateFrame()
    {
        if (!Live) return;
        UpdateBounds();
        float dt = Time.UnscaledDelta;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content!.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && o != 0)
                {
                    float edge = p + o;
                    p = ScrollMotion.SmoothDamp(p, edge, ref v, Elasticity, dt);
                    // A spring that has all but stopped rests exactly on the edge.
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                        p = edge;
                    }
                }
                else if (Inertia) p = ScrollMotion.Glide(p, ref v, DecelerationRate, dt);
                else v = 0;
                if (axis == 0)
                {
                    _velocity.X = v;
                    position.X = p;
                }
                else
                {
                    _velocity.Y = v;
                    position.Y = p;
                }
            }
            if (Movement == MovementType.Clamped)
            {
                Content.AnchoredPosition = position;
                UpdateBounds();
                position += CalculateOffset(Vector2.Zero);
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            _velocity = ScrollMotion.BlendDragVelocity(_velocity, Content!.AnchoredPosition, _prevPosition, dt);
        }
        UpdateScrollbars();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content!.AnchoredPosition != _prevPosition)
        {
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content!.AnchoredPosition;
            _hasPrev = true;
        }
    }

    private void UpdateScrollbars()
    {
        if (_hBar.IsAlive()) UpdateBar(_hBar!, 0, HorizontalScrollbarVisibility, HorizontalScrollbarSpacing);
        if (_vBar.IsAlive()) UpdateBar(_vBar!, 1, VerticalScrollbarVisibility, VerticalScrollbarSpacing);
    }

    private void UpdateBar(Scrollbar bar, int axis, ScrollbarVisibility visibility, float spacing)
    {
        float content = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float view = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var over = CalculateOffset(Vector2.Zero);
        float o = MathF.Abs(axis == 0 ? over.X : over.Y);
        bar.Size = content > 0 ? Math.Clamp((view - o) / content, 0f, 1f) : 1f;
        bar.SetValueWithoutNotify(Normalized(axis));
        ScrollMotion.ShowScrollbar(bar, axis, visibility, spacing, content > view + 0.01f, Viewport);
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var s = (ScrollRect)copy;
        s.OnValueChanged = (Vector2Event)OnValueChanged.CopyFor(map);
        s._dragging = s._hasPrev = false;
        s._velocity = Vector2.Zero;
    }
}

/// <summary>
/// The motion rules scroll views share: the rubber band past an edge, the spring back to it, the
/// glide after release, the velocity measured while dragging, the wheel's axes and the scrollbars'
/// visibility. Lists that move their content themselves use them too.
/// </summary>
public static class ScrollMotion
{
    /// <summary>How far an over-stretch of <paramref name="overStretching"/> shows in a view of <paramref name="viewSize"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// The move that brings a content box back inside the view box on the enabled axes: its left or
    /// bottom edge may not pass into the view, nor its right or top edge out of it (top wins on y).
    /// </summary>
    public static Vector2 EdgeOffset(Vector2 contentMin, Vector2 contentMax, Vector2 viewMin, Vector2 viewMax, bool horizontal, bool vertical)
    {
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (contentMin.X > viewMin.X) offset.X = viewMin.X - contentMin.X;
            else if (contentMax.X < viewMax.X) offset.X = viewMax.X - contentMax.X;
        }
        if (vertical)
        {
            if (contentMax.Y < viewMax.Y) offset.Y = viewMax.Y - contentMax.Y;
            else if (contentMin.Y > viewMin.Y) offset.Y = viewMin.Y - contentMin.Y;
        }
        return offset;
    }

    /// <summary>A critically damped spring from <paramref name="current"/> to <paramref name="target"/>, no maximum speed; it never overshoots.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    /// <summary>One step of the glide after release: the speed decays by <paramref name="decelerationRate"/> per second and stops below 1 unit/s.</summary>
    public static float Glide(float position, ref float velocity, float decelerationRate, float dt)
    {
        velocity *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(velocity) < 1) velocity = 0;
        return position + velocity * dt;
    }

    /// <summary>While dragging: the velocity follows the content's own speed, smoothed over about a tenth of a second.</summary>
    public static Vector2 BlendDragVelocity(Vector2 velocity, Vector2 position, Vector2 previous, float dt) =>
        Vector2.Lerp(velocity, (position - previous) / dt, MathF.Min(1, dt * 10));

    /// <summary>The content move of one wheel event (the wheel's up moves the content down); a single-axis view takes the larger component.</summary>
    public static Vector2 WheelDelta(Vector2 scroll, bool horizontal, bool vertical)
    {
        var delta = new Vector2(scroll.X, -scroll.Y);
        if (vertical && !horizontal) return new Vector2(0, MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? delta.X : delta.Y);
        if (horizontal && !vertical) return new Vector2(MathF.Abs(delta.Y) > MathF.Abs(delta.X) ? delta.Y : delta.X, 0);
        return delta;
    }

    /// <summary>
    /// Shows a scrollbar (0 horizontal, 1 vertical) only while scrolling is <paramref name="needed"/>,
    /// unless it is permanent; with the expanding mode the viewport gives the bar its width (plus the
    /// spacing) only while the bar shows.
    /// </summary>
    public static void ShowScrollbar(Scrollbar bar, int axis, ScrollRect.ScrollbarVisibility visibility, float spacing, bool needed, RectTransform? viewport)
    {
        if (visibility == ScrollRect.ScrollbarVisibility.Permanent) return;
        if (bar.SceneObject.ActiveSelf != needed) bar.SceneObject.SetActive(needed);
        if (visibility != ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport || !viewport.IsAlive() || bar.Transform is not RectTransform barRect) return;
        float inset = needed ? (axis == 1 ? barRect.Size.X : barRect.Size.Y) + spacing : 0;
        if (axis == 1)
        {
            var max = viewport!.OffsetMax;
            if (max.X != -inset) viewport.OffsetMax = max with { X = -inset };
        }
        else
        {
            var min = viewport!.OffsetMin;
            if (min.Y != inset) viewport.OffsetMin = min with { Y = inset };
        }
    }
}

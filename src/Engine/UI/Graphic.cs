using System.Collections;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws: a colour, a cross-fade multiplier over it, and whether it
/// takes pointer hits. Drawn when it lies under an enabled canvas and its object is live.
/// </summary>
public abstract class Graphic : Component
{
    private Routine? _fade;

    public Color Color { get; set; } = Color.White;

    /// <summary>True: the graphic's rect catches pointer hits (and hides what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The multiplier a cross-fade drives, on top of <see cref="Color"/>; 1 when no fade ever ran.</summary>
    [NotStored]
    public Color FadeColor { get; set; } = Color.White;

    /// <summary>The tint a control puts on its graphic for its state (pressed, disabled); white otherwise.</summary>
    [NotStored]
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The colour as drawn: <see cref="Color"/> times <see cref="FadeColor"/> times <see cref="StateTint"/>.</summary>
    public Color DrawnColor => Color * FadeColor * StateTint;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The canvas this graphic draws on, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// Fades the drawn alpha from where it is to <paramref name="alpha"/> over <paramref name="duration"/>
    /// seconds, of real time when <paramref name="ignoreTimeScale"/>. A new fade replaces a running one;
    /// a duration of 0 or less sets the alpha at once.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var from = FadeColor;
        StartFade(from, from.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    /// <summary>Fades the colour multiplier to <paramref name="target"/> (its alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = FadeColor;
        StartFade(from, useAlpha ? target : target.WithAlpha(from.A), duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        if (_fade is not null) StopRoutine(_fade);
        _fade = null;
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            FadeColor = to;
            return;
        }
        _fade = StartRoutine(Fade(from, to, duration, ignoreTimeScale), "cross-fade");
    }

    private IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.UnscaledDelta : Time.Delta;
            FadeColor = Color.Lerp(from, to, elapsed / duration);
        }
        _fade = null;
    }

    /// <summary>The rect in screen pixels (the bounds of its world corners).</summary>
    public Rect ScreenRect
    {
        get
        {
            if (RectTransform is not { } rt) return default;
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True when the screen point lies on this graphic for pointer purposes.</summary>
    public virtual bool Hit(Vector2 screenPoint) => RectTransform is { } rt && rt.ContainsWorldPoint(new Vector3(screenPoint, 0f));

    /// <summary>Issues the draw calls of this graphic.</summary>
    protected internal abstract void Draw(IUiDrawDevice device);

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        ((Graphic)copy)._fade = null;
    }
}

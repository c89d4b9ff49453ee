using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: corners kept at their size, edges and centre stretched.</summary>
    Sliced,
    /// <summary>A part of the sprite shown by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>Fills from the left edge.</summary>
    Horizontal,
    /// <summary>Fills from the bottom edge.</summary>
    Vertical,
}

/// <summary>Draws a sprite (or a plain colour without one) in its rect.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Filled type: the shown fraction, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Filled type: fill from the right or top edge instead.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rect (simple and filled types).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The rect's size that shows the sprite at its own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s && RectTransform is { } rt) rt.SetSize(s.Region.Size * (100f / s.PixelsPerUnit));
    }

    protected internal override void Draw(IUiDrawDevice device)
    {
        var screen = ScreenRect;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var color = DrawnColor;
        if (color.A <= 0f) return;
        var tex = Sprite?.Texture;
        var src = Sprite?.Region ?? new Rect(0, 0, 1, 1);
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced) screen = Fit(screen, src.Width / src.Height);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true } s:
                DrawSliced(device, tex, screen, src, s.Border, color);
                break;
            case ImageType.Filled:
                if (_fill <= 0f) return;
                var (sc, so) = FillRects(screen, src);
                device.DrawImage(tex, sc, so, color);
                break;
            default:
                device.DrawImage(tex, screen, src, color);
                break;
        }
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>The shown part of the screen rect and of the source (source Y runs down, screen Y up).</summary>
    private (Rect Screen, Rect Source) FillRects(Rect screen, Rect src)
    {
        float f = _fill;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = screen.Width * f, sw = src.Width * f;
            return FillFromEnd
                ? (new Rect(screen.XMax - w, screen.Y, w, screen.Height), new Rect(src.XMax - sw, src.Y, sw, src.Height))
                : (new Rect(screen.X, screen.Y, w, screen.Height), new Rect(src.X, src.Y, sw, src.Height));
        }
        float h = screen.Height * f, sh = src.Height * f;
        // Bottom of the screen rect is the bottom (largest Y) of the source region.
        return FillFromEnd
            ? (new Rect(screen.X, screen.YMax - h, screen.Width, h), new Rect(src.X, src.Y, src.Width, sh))
            : (new Rect(screen.X, screen.Y, screen.Width, h), new Rect(src.X, src.YMax - sh, src.Width, sh));
    }

    private void DrawSliced(IUiDrawDevice device, Texture? tex, Rect screen, Rect src, Vector4 border, Color color)
    {
        // Border in screen pixels: sprite pixels at 100 per unit, times the canvas scale.
        float scale = (Canvas?.AppliedScale ?? 1f) * (100f / Sprite!.PixelsPerUnit);
        float l = border.X * scale, b = border.Y * scale, r = border.Z * scale, t = border.W * scale;
        // A rect smaller than its borders shrinks them in proportion.
        if (l + r > screen.Width) { float k = screen.Width / (l + r); l *= k; r *= k; }
        if (b + t > screen.Height) { float k = screen.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = [screen.X, screen.X + l, screen.XMax - r, screen.XMax];
        Span<float> ys = [screen.Y, screen.Y + b, screen.YMax - t, screen.YMax];
        // Source columns left to right; rows bottom to top are the region's bottom first (Y runs down there).
        Span<float> sx = [src.X, src.X + border.X, src.XMax - border.Z, src.XMax];
        Span<float> sy = [src.YMax, src.YMax - border.Y, src.Y + border.W, src.Y];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0) continue;
                var s = new Rect(sx[col], sy[row + 1], sx[col + 1] - sx[col], sy[row] - sy[row + 1]);
                if (s.Width <= 0 || s.Height <= 0) continue;
                device.DrawImage(tex, new Rect(xs[col], ys[row], w, h), s, color);
            }
        }
    }
}

/// <summary>Draws a texture (or a part of it given in 0-1 coordinates, origin top-left) in its rect.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(IUiDrawDevice device)
    {
        var screen = ScreenRect;
        var color = DrawnColor;
        if (screen.Width <= 0 || screen.Height <= 0 || color.A <= 0f) return;
        var uv = UvRect;
        var src = Texture is { } t ? new Rect(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height) : new Rect(0, 0, 1, 1);
        device.DrawImage(Texture, screen, src, color);
    }
}

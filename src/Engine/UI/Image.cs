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
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private bool _fillFromEnd, _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; MarkMeshDirty(); } }

    public ImageType Type { get => _type; set { _type = value; MarkMeshDirty(); } }

    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; MarkMeshDirty(); } }

    /// <summary>Filled type: the shown fraction, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set
        {
            _fill = Math.Clamp(value, 0f, 1f);
            MarkMeshDirty();
        }
    }

    /// <summary>Filled type: fill from the right or top edge instead.</summary>
    public bool FillFromEnd { get => _fillFromEnd; set { _fillFromEnd = value; MarkMeshDirty(); } }

    /// <summary>Keeps the sprite's aspect ratio inside the rect (simple and filled types).</summary>
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; MarkMeshDirty(); } }

    /// <summary>The sprite's texture, else the material's.</summary>
    public override Texture? MainTexture => _sprite is { } s && s.IsAlive() ? s.Texture : base.MainTexture;

    /// <summary>Drawn through the mesh when effects or a material are on it or it is turned; else by the device's image primitive.</summary>
    private bool UsesMesh => Material is not null || HasMeshModifier || IsTurned;

    /// <summary>The mesh: the same pieces the primitive path draws, in local units, texture coordinates from the sprite region.</summary>
    protected override void BuildMesh(MeshBuilder builder)
    {
        builder.Clear();
        if (RectTransform is not { } rt) return;
        var local = rt.Rect;
        var color = Color32.FromColor(Color);
        var tex = Sprite?.Texture;
        var src = Sprite?.Region ?? new Rect(0, 0, 1, 1);
        if (local.Width <= 0 || local.Height <= 0) return;
        var pieces = s_meshPieces;
        pieces.Clear();
        CollectPieces(local, src, 1f, pieces);
        foreach (var (r, s) in pieces)
        {
            // Source pixels (Y down) to 0-1 coordinates with the origin at the bottom-left.
            Rect uv = tex is null ? new Rect(0, 0, 1, 1)
                : new Rect(s.X / tex.Width, 1f - (s.Y + s.Height) / tex.Height, s.Width / tex.Width, s.Height / tex.Height);
            builder.AddQuad(r, uv, color);
        }
    }

    /// <summary>The rect's size that shows the sprite at its own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s && RectTransform is { } rt) rt.SetSize(s.Region.Size * (100f / s.PixelsPerUnit));
    }

    protected internal override void Draw(IUiDrawDevice device)
    {
        if (MissingPicture.Is(_sprite)) return;
        if (UsesMesh)
        {
            base.Draw(device);
            return;
        }
        var screen = ScreenRect;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var color = DrawnColor;
        color.A *= UiRenderer.CurrentGroupAlpha;
        if (color.A <= 0f) return;
        var tex = Sprite?.Texture;
        var src = Sprite?.Region ?? new Rect(0, 0, 1, 1);
        var pieces = s_pieces;
        pieces.Clear();
        CollectPieces(screen, src, Canvas?.AppliedScale ?? 1f, pieces);
        foreach (var (r, s) in pieces) device.DrawImage(tex, r, s, color);
        pieces.Clear();
    }

    private static readonly List<(Rect Screen, Rect Source)> s_pieces = new(), s_meshPieces = new();

    /// <summary>The pieces the image shows in <paramref name="area"/>: (area part, source region part); <paramref name="unitScale"/> is area units per canvas unit.</summary>
    private void CollectPieces(Rect area, Rect src, float unitScale, List<(Rect, Rect)> into)
    {
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced) area = Fit(area, src.Width / src.Height);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true } s:
                Sliced(area, src, s.Border, unitScale, into);
                break;
            case ImageType.Filled:
                if (_fill <= 0f) return;
                into.Add(FillRects(area, src));
                break;
            default:
                into.Add((area, src));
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

    private void Sliced(Rect screen, Rect src, Vector4 border, float unitScale, List<(Rect, Rect)> into)
    {
        // Border in area units: sprite pixels at 100 per unit, times the canvas scale.
        float scale = unitScale * (100f / Sprite!.PixelsPerUnit);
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
                into.Add((new Rect(xs[col], ys[row], w, h), s));
            }
        }
    }
}

/// <summary>
/// Draws a texture or a camera's render texture (or a part of it given in 0-1 coordinates, origin
/// top-left) in its rect. A render texture is drawn by the device's primitive as the camera saw it;
/// a material or mesh effects apply to textures only.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>What it shows: a <see cref="Engine.Texture"/>, a <see cref="Engine.RenderTexture"/>, or null for a plain colour.</summary>
    public ITextureSource? Source { get; set; }

    /// <summary>The shown texture; null while a render texture is shown. Setting it replaces the source.</summary>
    public Texture? Texture { get => Source as Texture; set => Source = value; }

    /// <summary>The shown render texture; null while a texture is shown. Setting it replaces the source.</summary>
    public RenderTexture? RenderTexture { get => Source as RenderTexture; set => Source = value; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture ?? base.MainTexture;

    protected override void BuildMesh(MeshBuilder builder)
    {
        builder.Clear();
        if (RectTransform is not { } rt) return;
        var uv = UvRect;
        builder.AddQuad(rt.Rect, new Rect(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height), Color32.FromColor(Color));
    }

    protected internal override void Draw(IUiDrawDevice device)
    {
        var target = RenderTexture;
        if (MissingPicture.Is(Texture)) return;
        if (target is null && (Material is not null || HasMeshModifier))
        {
            base.Draw(device);
            return;
        }
        var screen = ScreenRect;
        var color = DrawnColor;
        color.A *= UiRenderer.CurrentGroupAlpha;
        if (screen.Width <= 0 || screen.Height <= 0 || color.A <= 0f) return;
        var uv = UvRect;
        if (target is not null)
        {
            // A destroyed target shows as no source at all: the plain colour.
            if (target.IsAlive()) device.DrawRenderTexture(target, screen, SourcePixels(target, uv), color);
            else device.DrawImage(null, screen, new Rect(0, 0, 1, 1), color);
            return;
        }
        var src = Texture is { } t ? SourcePixels(t, uv) : new Rect(0, 0, 1, 1);
        device.DrawImage(Texture, screen, src, color);
    }

    private static Rect SourcePixels(ITextureSource t, Rect uv) =>
        new(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
}

using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's UI with raylib: textures uploaded on first use and freed when their asset
/// is destroyed or collected, text in the default font with the CJK font for wide characters,
/// and read-back of the drawn frame. Only valid while the window is open, on the main thread.
/// </summary>
public sealed unsafe partial class RaylibUiDevice : IUiDrawDevice, IScreenReader, IGlyphSource, IDisposable
{
    public const string DefaultFontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkFontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private sealed class GpuTexture(RlTexture texture)
    {
        public RlTexture Texture = texture;
        public int Version;
    }

    private readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> _uploaded = new();
    private readonly Dictionary<FontAsset, FontFace> _customFonts = new(ReferenceEqualityComparer.Instance);
    private readonly FontFace? _default, _cjk;
    private readonly string _defaultFontFile, _cjkFontFile;
    private RlTexture _white;
    private bool _disposed;

    public RaylibUiDevice(string defaultFont = DefaultFontFile, string cjkFont = CjkFontFile)
    {
        _defaultFontFile = defaultFont;
        _cjkFontFile = cjkFont;
        var latin = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224));
        _default = TryLoad(defaultFont, latin);
        _cjk = TryLoad(cjkFont, []);
        var img = Raylib_cs.Raylib.GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
        _white = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        Asset.TornDown += OnAssetTornDown;
        AssetBundle.UnusedAssetsReleased += ReleaseCollected;
    }

    private static FontFace? TryLoad(string file, IEnumerable<int> initial)
    {
        try
        {
            return FontFace.FromFile(file, initial);
        }
        catch (IOException ex)
        {
            Log.Warning($"Font {file} is not available ({ex.Message}); text in it will not draw");
            return null;
        }
    }

    /// <summary>Glyphs of the CJK font asked for so far.</summary>
    public int WideGlyphCount => _cjk?.GlyphCount ?? 0;

    /// <summary>Textures on the GPU now.</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>Re-uploads of written texture pixels so far.</summary>
    public int PixelUploadCount { get; private set; }

    // ---- textures ----

    /// <summary>The GPU copy of a texture (uploaded on first use; the white texture for none), shared with the stage device.</summary>
    internal RlTexture TextureFor(Texture? texture) => Gpu(texture);

    private RlTexture Gpu(Texture? texture)
    {
        if (texture is null || texture.IsDestroyed) return _white;
        if (texture.DeviceData is GpuTexture g)
        {
            if (g.Version != texture.Version && texture.IsWritable && g.Texture.Id != 0)
            {
                // Written pixels go up once, however many times they were applied since the last draw.
                fixed (byte* p = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(g.Texture, p);
                g.Version = texture.Version;
                PixelUploadCount++;
            }
            return g.Texture;
        }
        var t = Upload(texture);
        var gpu = new GpuTexture(t) { Version = texture.Version };
        texture.DeviceData = gpu;
        _uploaded.Add((new WeakReference<Texture>(texture), gpu));
        return t;
    }

    private static RlTexture Upload(Texture texture)
    {
        RlImage img;
        if (texture.Encoding == ImageEncoding.Rgba32)
        {
            fixed (byte* p = texture.Data.Span)
            {
                var view = new RlImage { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var t = Raylib_cs.Raylib.LoadTextureFromImage(view);
                Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                return t;
            }
        }
        var ext = texture.Encoding == ImageEncoding.Png ? ".png" : ".jpg";
        img = Raylib_cs.Raylib.LoadImageFromMemory(ext, texture.Data.ToArray());
        if (img.Data == null)
        {
            Log.Error($"Texture \"{texture.Path}\" could not be decoded");
            return default;
        }
        var tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private void OnAssetTornDown(Asset asset)
    {
        if (asset.DeviceData is GpuTexture g) Free(g);
        if (asset is FontAsset f && _customFonts.Remove(f, out var face)) face.Dispose();
        if (asset is FontAsset fa) DropAtlas(fa);
    }

    private void Free(GpuTexture g)
    {
        if (g.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(g.Texture);
        g.Texture = default;
        _uploaded.RemoveAll(e => ReferenceEquals(e.Gpu, g));
    }

    /// <summary>Frees the GPU copies of textures that were collected.</summary>
    private void ReleaseCollected()
    {
        foreach (var (owner, gpu) in _uploaded.ToArray())
        {
            if (!owner.TryGetTarget(out var t) || t.IsDestroyed) Free(gpu);
        }
    }

    // ---- drawing ----

    private static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);

    public void DrawImage(Texture? texture, Rect screen, Rect source, Color color)
    {
        var tex = Gpu(texture);
        if (tex.Id == 0) return;
        float h = Raylib_cs.Raylib.GetScreenHeight();
        var src = texture is null ? new Rectangle(0, 0, 1, 1) : new Rectangle(source.X, source.Y, source.Width, source.Height);
        var dst = new Rectangle(screen.X, h - screen.YMax, screen.Width, screen.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, ToRl(color));
    }

    public void DrawRenderTexture(RenderTexture texture, Rect screen, Rect source, Color color)
    {
        if (Effects?.ColorTextureOf(texture) is not { } tex) return;
        float h = Raylib_cs.Raylib.GetScreenHeight();
        // The target's rows are stored bottom-up: the source's top row is texture row height - Y,
        // and a negative source height draws it the right way up.
        var src = new Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height);
        var dst = new Rectangle(screen.X, h - screen.YMax, screen.Width, screen.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, ToRl(color));
    }

    public void DrawText(FontAsset? font, float size, ReadOnlySpan<char> text, Vector2 topLeft, Color color)
    {
        float h = Raylib_cs.Raylib.GetScreenHeight();
        var pos = new Vector2(topLeft.X, h - topLeft.Y);
        var rl = ToRl(color);
        var primary = Face(font);
        for (int start = 0, end; start < text.Length; start = end)
        {
            var face = RunFace(text, start, primary, out end);
            if (face is not null) pos.X += face.Draw(text[start..end], pos, size, rl);
        }
    }

    public float MeasureWidth(FontAsset? font, float size, ReadOnlySpan<char> text)
    {
        var primary = Face(font);
        float w = 0;
        for (int start = 0, end; start < text.Length; start = end)
            w += RunFace(text, start, primary, out end)?.Measure(text[start..end], size) ?? 0;
        return w;
    }

    public float LineHeight(FontAsset? font, float size) => size * 1.2f;

    /// <summary>
    /// The run of characters from <paramref name="start"/> that one font draws: wide (CJK)
    /// characters come from the CJK font, the rest from the chosen font, each falling back to the other.
    /// </summary>
    private FontFace? RunFace(ReadOnlySpan<char> text, int start, FontFace? primary, out int end)
    {
        bool wide = TextScripts.IsWide(text[start]);
        end = start + 1;
        while (end < text.Length && TextScripts.IsWide(text[end]) == wide) end++;
        return wide ? _cjk ?? primary : primary ?? _cjk;
    }

    private FontFace? Face(FontAsset? font)
    {
        if (font is null || font.IsDestroyed) return _default;
        if (!_customFonts.TryGetValue(font, out var face))
        {
            _customFonts[font] = face = new FontFace(FontFace.FirstFace(font.Data.ToArray()), Enumerable.Range(32, 95));
        }
        return face;
    }

    // ---- read-back ----

    public Texture ReadScreen()
    {
        Rlgl.DrawRenderBatchActive(); // draw calls are batched: flush them before reading pixels
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
            return Texture.FromPixels(img.Width, img.Height, bytes, "screen");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Asset.TornDown -= OnAssetTornDown;
        AssetBundle.UnusedAssetsReleased -= ReleaseCollected;
        foreach (var (owner, gpu) in _uploaded.ToArray())
        {
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.DeviceData, gpu)) t.DeviceData = null;
            Free(gpu);
        }
        DisposeAtlases();
        foreach (var f in _customFonts.Values) f.Dispose();
        _customFonts.Clear();
        _default?.Dispose();
        _cjk?.Dispose();
        if (_white.Id != 0) Raylib_cs.Raylib.UnloadTexture(_white);
        _white = default;
    }
}

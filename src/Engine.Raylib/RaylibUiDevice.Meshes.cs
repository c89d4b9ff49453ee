/*
 * Turns UI meshes into raylib quads, keeps a stack of clip rectangles and serves glyph boxes from
 * one baked atlas per font. A frame runs from BeginUi through draws and clip changes to EndUi. For
 * text, RequestCharacters or TryGetGlyph finds the font's atlas and bakes missing characters into
 * it; GetAtlas then hands out the texture that DrawMesh draws the glyph quads with. A rebake moves
 * glyphs within the texture, so coordinates read earlier go stale and the rebuilt event is raised.
 * UI coordinates have Y upwards and are flipped only where they reach raylib.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using GlyphInfo = Engine.UI.GlyphInfo;
using RlGlyph = Raylib_cs.GlyphInfo;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>The mesh side of the device: textured triangles, clip rectangles and the glyph atlases the text generator reads.</summary>
public sealed unsafe partial class RaylibUiDevice
{
    private const int QuadsMode = 7;
    /// <summary>
    /// Open clip rectangles, innermost last; only the last one is in force.
    /// </summary>
    private readonly List<Rect> _clips = new();
    /// <summary>
    /// Keyed by the font asset, or by s_defaultKey for the default font; filled on demand by Atlas.
    /// </summary>
    private readonly Dictionary<object, GlyphAtlas> _atlases = new();
    /// <summary>
    /// Stands for a null or destroyed font, since a dictionary key cannot be null.
    /// </summary>
    private static readonly object s_defaultKey = new();

    public void BeginUi()
    {
        // UI quads face either way once Y is flipped: draw them without culling.
        Rlgl.DrawRenderBatchActive();
        // The flush comes first because batched geometry is drawn with the state at flush time, so
        // earlier draws would otherwise lose their culling.
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
    }

    public void EndUi()
    {
        // The UI quads must go out while culling is still off and the last clip still holds.
        Rlgl.DrawRenderBatchActive();
        // A push without its pop must not leave the scissor on for whatever draws next.
        if (_clips.Count > 0) Raylib_cs.Raylib.EndScissorMode();
        _clips.Clear();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Color tint) =>
        DrawQuads(Gpu(texture), vertices, indices, tint, QuadPick.All);

    /// <summary>Which quads of a mesh a draw takes: all, those without a picture (second coordinates zero), or the pictures alone.</summary>
    private enum QuadPick { All, Glyphs, Pictures }

    /// <summary>A picture quad carries its sheet coordinates in the second channel; glyph quads leave it zero.</summary>
    private static bool IsPicture(in UiVertex v) => v.Uv1.X != 0f || v.Uv1.Y != 0f;

    /// <summary>
    /// Walks the index list, joins triangle pairs into quads and sends four corners for each one
    /// that pick accepts. All vertices use the one texture given.
    /// </summary>
    private static void DrawQuads(RlTexture tex, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Color tint, QuadPick pick)
    {
        // A zero id means there is no GPU texture, as after a failed decode.
        if (tex.Id == 0 || indices.Length < 3) return;
        float h = Raylib_cs.Raylib.GetScreenHeight();
        var t = new Vector4(tint.R, tint.G, tint.B, tint.A);
        bool pictures = pick == QuadPick.Pictures;
        // Leaves out an incomplete last triangle: 8 indices give 6.
        int n = indices.Length - indices.Length % 3;
        // Textured geometry goes through the batch's quad mode, as raylib's own shapes do: the texture
        // is taken when the quads begin. A quad's two triangles (a b c, c d a) make one quad; any other
        // triangle is a quad with its last corner twice.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(QuadsMode);
        for (int i = 0; i < n;)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Indices 0 1 2 2 3 0 give a=0, b=1, c=2; the fourth repeats c and the sixth repeats
            // a, so d=3 and all six are consumed.
            bool quad = i + 5 < n && indices[i + 3] == c && indices[i + 5] == a;
            int d = quad ? indices[i + 4] : c;
            i += quad ? 6 : 3;
            // The first corner decides for the whole quad. The index has already moved on, so
            // skipping cannot stall the loop.
            if (pick != QuadPick.All && IsPicture(vertices[a]) != pictures) continue;
            // Makes room for all four corners beforehand, so that a full batch is not flushed in
            // the middle of a quad.
            Rlgl.CheckRenderBatchLimit(4);
            Corner(vertices[a], t, h, pictures);
            Corner(vertices[b], t, h, pictures);
            Corner(vertices[c], t, h, pictures);
            Corner(vertices[d], t, h, pictures);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One corner: a glyph or image corner takes its first coordinates and its colour times the tint;
    /// a picture corner its second coordinates and the picture's own colours, faded by the alphas only.
    /// </summary>
    private static void Corner(in UiVertex v, Vector4 tint, float screenHeight, bool picture = false)
    {
        // White keeps the picture's own colours; the text colour and tint act only through alpha.
        if (picture) Rlgl.Color4ub(255, 255, 255, Scale(v.Color.A, tint.W));
        else if (tint == Vector4.One) Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        else Rlgl.Color4ub(Scale(v.Color.R, tint.X), Scale(v.Color.G, tint.Y), Scale(v.Color.B, tint.Z), Scale(v.Color.A, tint.W));
        var uv = picture ? v.Uv1 : v.Uv0;
        // V runs upwards in UI coordinates but downwards in the uploaded rows, hence the flip,
        // which matches the one in Bake.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    /// <summary>
    /// Tints at or beyond the ends of 0 to 1 are clamped, so the byte cannot wrap; 200 at 0.5 gives
    /// 100.
    /// </summary>
    private static byte Scale(byte c, float f) => f >= 1f ? c : f <= 0f ? (byte)0 : (byte)MathF.Round(c * f);

    /// <summary>
    /// The new rectangle replaces the outer one without being intersected with it, so a caller
    /// wanting nested clipping must pass the intersection.
    /// </summary>
    public void PushClipRect(Rect screen)
    {
        if (_clips.Count > 0) Raylib_cs.Raylib.EndScissorMode();
        _clips.Add(screen);
        ApplyClip(screen);
    }

    public void PopClipRect()
    {
        // A pop without a push is ignored.
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        Raylib_cs.Raylib.EndScissorMode();
        // raylib keeps a single scissor, so the outer rectangle has to be set again.
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
    }

    private static void ApplyClip(Rect r)
    {
        int sh = Raylib_cs.Raylib.GetScreenHeight();
        // Edges are rounded, not the size, so rectangles that share an edge still meet: 10.4 to
        // 20.6 becomes x 10, width 11. An inverted rectangle becomes empty.
        int x = (int)MathF.Round(r.XMin), y = (int)MathF.Round(r.YMin);
        int w = Math.Max(0, (int)MathF.Round(r.XMax) - x), hh = Math.Max(0, (int)MathF.Round(r.YMax) - y);
        // The scissor counts from the top: on a 600 pixel screen, y 100 to 150 starts at 450.
        Raylib_cs.Raylib.BeginScissorMode(x, sh - (y + hh), w, hh);
    }

    // ---- glyph source ----

    public void RequestCharacters(FontAsset? font, ReadOnlySpan<char> text, int size, FontStyle style)
    {
        var atlas = Atlas(font);
        if (atlas is null) return;
        // Size and style play no part here, because every size is scaled from the same bake.
        if (atlas.Require(text)) FontTextures.RaiseRebuilt(font);
    }

    public bool TryGetGlyph(FontAsset? font, int codepoint, int size, FontStyle style, out GlyphInfo glyph)
    {
        glyph = default;
        var atlas = Atlas(font);
        if (atlas is null) return false;
        if (!atlas.TryGet(codepoint, out glyph))
        {
            Span<char> one = stackalloc char[2];
            int len = new System.Text.Rune(codepoint).EncodeToUtf16(one);
            // A character nobody requested is baked now. Control characters below 32 are never
            // added, so they end in false.
            if (atlas.Require(one[..len])) FontTextures.RaiseRebuilt(font);
            if (!atlas.TryGet(codepoint, out glyph)) return false;
        }
        // Only the box and advance scale, 0.5 for size 24; texture coordinates are fractions of
        // the atlas and stay.
        float k = size / (float)GlyphAtlas.BakeSize;
        glyph.Advance *= k;
        glyph.MinX *= k;
        glyph.MaxX *= k;
        glyph.MinY *= k;
        glyph.MaxY *= k;
        if ((style & FontStyle.Bold) != 0)
        {
            // Bold stretches the same picture to the right and advances as much further: 2 pixels
            // at size 40.
            glyph.Advance += size / 20f;
            glyph.MaxX += size / 20f;
        }
        if ((style & FontStyle.Italic) != 0) glyph.Shear = 0.2f;
        return true;
    }

    public FontMetrics GetMetrics(FontAsset? font, int size)
    {
        var atlas = Atlas(font);
        float k = size / (float)GlyphAtlas.BakeSize;
        // Without any font file, layout still gets plausible proportions of the size.
        if (atlas is null) return new FontMetrics(0.8f * size, -0.2f * size, LineHeight(font, size));
        return new FontMetrics(atlas.Ascent * k, atlas.Descent * k, LineHeight(font, size));
    }

    /// <summary>
    /// The same handle survives rebakes; before the first bake it has no GPU texture and draws
    /// nothing.
    /// </summary>
    public Texture? GetAtlas(FontAsset? font) => Atlas(font)?.Handle;

    private GlyphAtlas? Atlas(FontAsset? font)
    {
        // A destroyed font falls back to the default font's atlas.
        object key = font is null || font.IsDestroyed ? s_defaultKey : font;
        if (_atlases.TryGetValue(key, out var a)) return a;
        byte[]? primary = null, cjk = null;
        try
        {
            primary = key == s_defaultKey ? ReadFace(_defaultFontFile) : FontFace.FirstFace(font!.Data.ToArray());
            cjk = ReadFace(_cjkFontFile);
        }
        catch (IOException ex)
        {
            Log.Warning($"Glyph atlas: a font is not available ({ex.Message})");
        }
        // Failure is not cached, so the next call tries the files again.
        if (primary is null && cjk is null) return null;
        // If one face is missing, the other serves both narrow and wide characters.
        a = new GlyphAtlas(primary ?? cjk!, cjk ?? primary!);
        _atlases[key] = a;
        return a;
    }

    private static byte[]? ReadFace(string file) => File.Exists(file) ? FontFace.FirstFace(File.ReadAllBytes(file)) : null;

    /// <summary>
    /// Called when a font asset is torn down; the default atlas has its own key and is not touched.
    /// </summary>
    private void DropAtlas(FontAsset font)
    {
        if (_atlases.Remove(font, out var a)) a.Dispose();
    }

    private void DisposeAtlases()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }

    /// <summary>
    /// One atlas texture for a font and its CJK fallback: every codepoint asked for so far, baked
    /// at <see cref="BakeSize"/> pixels from the face that draws it (wide characters from the CJK
    /// face). A request that brings new codepoints rebakes the whole atlas at once.
    /// </summary>
    private sealed class GlyphAtlas : IDisposable
    {
        public const int BakeSize = 48;
        /// <summary>
        /// Space around each glyph, so bilinear filtering does not pick up its neighbours.
        /// </summary>
        private const int Padding = 2;

        /// <summary>
        /// The font bytes are kept because each rebake rasterises from them again.
        /// </summary>
        private readonly byte[] _primary, _wide;
        private readonly (float Ascent, float Descent) _primaryMetrics, _wideMetrics;
        /// <summary>
        /// Only grows, so a glyph once asked for is part of later bakes too.
        /// </summary>
        private readonly HashSet<int> _wanted = new() { '?' };
        private readonly Dictionary<int, GlyphInfo> _glyphs = new();
        /// <summary>
        /// Bakes swap the texture inside this object, so Handle never needs relinking.
        /// </summary>
        private readonly GpuTexture _gpu = new(default);
        private bool _stale = true;

        public GlyphAtlas(byte[] primary, byte[] wide)
        {
            _primary = primary;
            _wide = wide;
            _primaryMetrics = VerticalMetrics(primary);
            _wideMetrics = VerticalMetrics(wide);
            Handle = Texture.FromPixels(1, 1, [255, 255, 255, 255], "glyph atlas");
            // With device data already set, the device's Gpu lookup uses the atlas and does not
            // upload the placeholder pixel.
            Handle.DeviceData = _gpu;
            // Printable ASCII is included from the start, so ordinary text does not cause rebakes.
            for (int c = 32; c < 127; c++) _wanted.Add(c);
        }

        /// <summary>The engine-side texture whose device data is the atlas.</summary>
        public Texture Handle { get; }

        public float Ascent => _primaryMetrics.Ascent;

        public float Descent => _primaryMetrics.Descent;

        /// <summary>Adds the text's codepoints; true when the atlas was rebuilt.</summary>
        public bool Require(ReadOnlySpan<char> text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = FontFace.CodepointAt(text, ref i);
                if (cp >= 32 && _wanted.Add(cp)) _stale = true;
            }
            // The first call returns true even if the text adds nothing, as the atlas starts
            // stale.
            return Bake();
        }

        public bool TryGet(int cp, out GlyphInfo g)
        {
            // Covers a lookup made before any Require.
            Bake();
            return _glyphs.TryGetValue(cp, out g);
        }

        private bool Bake()
        {
            if (!_stale) return false;
            // Cleared before the work, so a failed bake is not repeated until a new codepoint
            // arrives.
            _stale = false;
            var narrow = _wanted.Where(c => !TextScripts.IsWide(c)).Order().ToArray();
            var wide = _wanted.Where(TextScripts.IsWide).Order().ToArray();
            RlGlyph* a = null, b = null;
            int na = 0, nb = 0;
            if (narrow.Length > 0) a = Load(_primary, narrow, out na);
            if (wide.Length > 0) b = Load(_wide, wide, out nb);
            int total = na + nb;
            if (total == 0) return false;
            // The packer needs one contiguous array, narrow glyphs first. These are shallow
            // copies: the glyph images still belong to a and b, so this block is freed on its own.
            var all = (RlGlyph*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(total * sizeof(RlGlyph)));
            try
            {
                for (int i = 0; i < na; i++) all[i] = a[i];
                for (int i = 0; i < nb; i++) all[na + i] = b[i];
                Rectangle* recs = null;
                var image = Raylib_cs.Raylib.GenImageFontAtlas(all, &recs, total, BakeSize, Padding, 0);
                if (_gpu.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_gpu.Texture);
                _gpu.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                Raylib_cs.Raylib.SetTextureFilter(_gpu.Texture, TextureFilter.Bilinear);
                float w = image.Width, h = image.Height;
                Raylib_cs.Raylib.UnloadImage(image);
                _glyphs.Clear();
                for (int i = 0; i < total; i++)
                {
                    var gi = all[i];
                    var r = recs[i];
                    // The position in the array tells which face drew the glyph.
                    var (ascent, _) = i < na ? _primaryMetrics : _wideMetrics;
                    // OffsetY runs down from the top of the line, so subtracting it from the
                    // ascent gives the height above the baseline: 38 - 10 = 28, and a 28 pixel
                    // glyph then has its bottom at 0.
                    float maxY = ascent - gi.OffsetY, minY = maxY - r.Height;
                    // Pixels become fractions with V upwards: row 64 of 256 gives vTop 0.75.
                    float u0 = r.X / w, u1 = (r.X + r.Width) / w, vTop = 1f - r.Y / h, vBottom = 1f - (r.Y + r.Height) / h;
                    _glyphs[gi.Value] = new GlyphInfo
                    {
                        Codepoint = gi.Value,
                        Advance = gi.AdvanceX != 0 ? gi.AdvanceX : r.Width,
                        MinX = gi.OffsetX,
                        MaxX = gi.OffsetX + r.Width,
                        MinY = minY,
                        MaxY = maxY,
                        UvTopLeft = new Vector2(u0, vTop),
                        UvTopRight = new Vector2(u1, vTop),
                        UvBottomRight = new Vector2(u1, vBottom),
                        UvBottomLeft = new Vector2(u0, vBottom),
                    };
                }
                Raylib_cs.Raylib.MemFree(recs);
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(all);
                if (a is not null) Raylib_cs.Raylib.UnloadFontData(a, na);
                if (b is not null) Raylib_cs.Raylib.UnloadFontData(b, nb);
            }
            return true;
        }

        private static RlGlyph* Load(byte[] file, int[] cps, out int count)
        {
            // Both arrays are pinned while native code reads them. A null result counts as no
            // glyphs.
            fixed (byte* f = file)
            fixed (int* c = cps)
            {
                var p = Raylib_cs.Raylib.LoadFontData(f, file.Length, BakeSize, c, cps.Length, FontType.Default);
                count = p is null ? 0 : cps.Length;
                return p;
            }
        }

        /// <summary>Ascent and descent in pixels at the bake size, as the rasteriser scales them (by ascent − descent).</summary>
        private static (float, float) VerticalMetrics(byte[] ttf)
        {
            try
            {
                int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
                for (int i = 0; i < tables; i++)
                {
                    // The table directory starts at byte 12 with 16 bytes per record; the table's
                    // offset is at byte 8 of its record.
                    int rec = 12 + 16 * i;
                    if (ttf[rec] == 'h' && ttf[rec + 1] == 'h' && ttf[rec + 2] == 'e' && ttf[rec + 3] == 'a')
                    {
                        int off = BinaryPrimitives.ReadInt32BigEndian(ttf.AsSpan(rec + 8));
                        float asc = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(off + 4));
                        float desc = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(off + 6));
                        // Descent is negative, so the difference is the full height: 1900 and -500
                        // give k = 0.02, hence 38 and -10.
                        float k = BakeSize / (asc - desc);
                        return (asc * k, desc * k);
                    }
                }
            }
            catch (ArgumentOutOfRangeException)
            {
            }
            // Reached when there is no such table or a read ran past the data; gives 38.4 and
            // -9.6.
            return (0.8f * BakeSize, -0.2f * BakeSize);
        }

        public void Dispose()
        {
            if (_gpu.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_gpu.Texture);
            _gpu.Texture = default;
            // Cuts the link so that a handle still held elsewhere does not lead to the freed
            // texture.
            Handle.DeviceData = null;
        }
    }
}

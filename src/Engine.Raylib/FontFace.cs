using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// One font file baked into a glyph atlas on the GPU. Glyphs are baked on demand: a codepoint
/// not yet in the atlas marks it stale, and the atlas is rebuilt with every codepoint asked for
/// so far before the next use.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    public const int BakeSize = 48;

    private readonly byte[] _file;
    private readonly HashSet<int> _wanted;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private Font _font;
    private bool _loaded, _stale = true;

    public FontFace(byte[] ttf, IEnumerable<int> initial)
    {
        _file = ttf;
        _wanted = new HashSet<int>(initial) { '?' };
    }

    /// <summary>A font file from disk; the first face of a collection (.ttc).</summary>
    public static FontFace FromFile(string path, IEnumerable<int> initial) => new(FirstFace(File.ReadAllBytes(path)), initial);

    /// <summary>
    /// A collection's faces share one file, with table offsets from its start. Copying the first
    /// face's table directory over the collection header makes the file read as that face alone.
    /// </summary>
    public static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        int offset = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(12));
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        int length = 12 + 16 * tables;
        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, offset, copy, 0, length);
        return copy;
    }

    /// <summary>Codepoints baked or asked for (the '?' stand-in not counted).</summary>
    public int GlyphCount => _wanted.Count - 1;

    public void Require(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp >= 32 && _wanted.Add(cp)) _stale = true;
        }
    }

    private void EnsureBaked()
    {
        if (!_stale) return;
        _stale = false;
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        var cps = _wanted.Order().ToArray();
        _font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", _file, BakeSize, cps, cps.Length);
        _loaded = _font.GlyphCount > 0;
        if (_loaded) Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _glyphIndex.Clear();
        for (int i = 0; i < _font.GlyphCount; i++) _glyphIndex[_font.Glyphs[i].Value] = i;
    }

    private int Index(int cp) => _glyphIndex.TryGetValue(cp, out var i) ? i : _glyphIndex.GetValueOrDefault('?');

    /// <summary>Advance of a run at <paramref name="size"/>, as the draw call below advances.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        Require(text);
        EnsureBaked();
        if (!_loaded) return 0;
        float scale = size / _font.BaseSize, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int g = Index(CodepointAt(text, ref i));
            var glyph = _font.Glyphs[g];
            w += (glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[g].Width) * scale;
        }
        return w;
    }

    /// <summary>Draws a run with its top-left at <paramref name="topLeft"/> (raylib screen space, Y down); returns the advance.</summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, RlColor color)
    {
        Require(text);
        EnsureBaked();
        if (!_loaded) return 0;
        float scale = size / _font.BaseSize;
        float x = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            int g = Index(cp);
            var glyph = _font.Glyphs[g];
            if (cp != ' ' && cp != '\t')
            {
                var rec = _font.Recs[g];
                float pad = _font.GlyphPadding;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (glyph.OffsetX - pad) * scale, topLeft.Y + (glyph.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += (glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[g].Width) * scale;
        }
        return x - topLeft.X;
    }

    public static int CodepointAt(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    public void Dispose()
    {
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
    }
}

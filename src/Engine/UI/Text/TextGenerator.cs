/*
 * Turns a string into positioned, coloured quads that a mesh builder can take. Populate first
 * strips tags into visible characters with one size, style and colour each, then requests and
 * measures their glyphs, breaks the text into lines through running width sums, and finally places
 * lines and quads relative to the pivot. The steps depend on that order, because each one reads
 * the per-character lists the previous one filled. Those lists belong to the instance and are
 * reused, so a generator holds one layout at a time, and FillMesh emits whatever the last Populate
 * left.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>What the text generator lays out by.</summary>
public sealed class TextSettings
{
    public FontAsset? Font { get; set; }
    public int FontSize { get; set; } = 14;
    /// <summary>
    /// Base style of all the text; b and i tags add to it, and closing them never takes away what
    /// is set here.
    /// </summary>
    public FontStyle FontStyle { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Reads the tags b, i, color and size; tags that do not parse or close nothing are drawn as text.</summary>
    public bool RichText { get; set; }
    /// <summary>
    /// Read as a cell of a 3 by 3 grid: the value modulo 3 picks the column, the value divided by 3
    /// the row.
    /// </summary>
    public TextAnchor Alignment { get; set; }
    /// <summary>Break lines at <see cref="Size"/>'s width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>
    /// Multiplies each line's height but not its baseline offset, so extra spacing opens up below a
    /// line's text.
    /// </summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>The rect the text is laid out in (canvas units).</summary>
    public Vector2 Size { get; set; }
    /// <summary>The rect's pivot: the generated vertices are relative to it.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
}

/// <summary>One laid-out line: its first visible character, its top edge and height (local units).</summary>
public readonly record struct TextLineInfo(int StartCharIndex, int CharCount, float Top, float Height, float Width);

/// <summary>
/// Lays text out into quads: four vertices (top-left, top-right, bottom-right, bottom-left) per
/// visible character — spaces, tabs, line breaks and tags make none. Lines break as the text
/// graphic's do (<see cref="LineBreaker"/>); with rich text the tags b, i, color (#RRGGBB,
/// #RRGGBBAA or a name) and size nest, and a tag that does not parse or closes nothing open is
/// drawn as text.
/// </summary>
public sealed class TextGenerator
{
    private readonly StringBuilder _visible = new();
    /// <summary>
    /// Parallel to _visible: entry i holds what applies to visible character i. _glyphs and
    /// _advance keep the same indexing once measured.
    /// </summary>
    private readonly List<(int Size, FontStyle Style, Color32 Color)> _attrs = new();
    /// <summary>
    /// _prefix has one entry more than _advance: entry i is the summed advance of the characters
    /// before i.
    /// </summary>
    private readonly List<float> _advance = new(), _prefix = new();
    private readonly List<GlyphInfo> _glyphs = new();
    private readonly List<(int Start, int Length, float Width)> _breaks = new();
    private readonly List<TextLineInfo> _lines = new();
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _sizeStack = new();
    private readonly List<Color32> _colorStack = new();
    /// <summary>
    /// Counters rather than flags, so in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is still
    /// bold.
    /// </summary>
    private int _boldDepth, _italicDepth;

    /// <summary>
    /// The live list, not a copy: the next Populate clears and refills it.
    /// </summary>
    public IReadOnlyList<UiVertex> Vertices => _vertices;

    public IReadOnlyList<TextLineInfo> Lines => _lines;

    /// <summary>The text without its tags, as laid out.</summary>
    public string VisibleText => _visible.ToString();

    /// <summary>
    /// Width of the widest line after breaking, so with wrapping on it depends on the width given
    /// in the settings.
    /// </summary>
    public float PreferredWidth { get; private set; }

    public float PreferredHeight { get; private set; }

    public int VisibleQuadCount => _vertices.Count / 4;

    /// <summary>Lays <paramref name="text"/> out; results replace the last ones.</summary>
    public void Populate(string? text, TextSettings s, IGlyphSource glyphs)
    {
        _vertices.Clear();
        _lines.Clear();
        PreferredWidth = PreferredHeight = 0;
        CollectVisible(text ?? string.Empty, s);
        // Empty text or a font size of zero or less ends here with no lines, no vertices and
        // preferred sizes of 0.
        if (_visible.Length == 0 || s.FontSize <= 0) return;
        MeasureGlyphs(s, glyphs);

        var run = new PrefixRun(_prefix);
        _breaks.Clear();
        var visible = _visible.ToString();
        // Without wrapping the infinite width makes every paragraph fit, so only explicit line
        // breaks split the text.
        LineBreaker.BreakAll(visible.AsSpan(), s.Wrap ? s.Size.X : float.PositiveInfinity, ref run, _breaks);

        // Line heights: the tallest size on the line.
        float total = 0;
        // Line counts are bounded only by the text, so above 256 lines the buffers go to the heap
        // to spare the stack.
        Span<float> heights = _breaks.Count <= 256 ? stackalloc float[_breaks.Count] : new float[_breaks.Count];
        Span<float> ascents = _breaks.Count <= 256 ? stackalloc float[_breaks.Count] : new float[_breaks.Count];
        for (int l = 0; l < _breaks.Count; l++)
        {
            var (start, length, width) = _breaks[l];
            // An empty line takes the size of the line break character it starts at. After a
            // trailing line break the start equals the character count, so there is no entry to
            // read and the base size is used.
            int maxSize = length == 0 ? (start < _attrs.Count ? _attrs[start].Size : s.FontSize) : 0;
            for (int i = start; i < start + length; i++) maxSize = Math.Max(maxSize, _attrs[i].Size);
            if (maxSize <= 0) maxSize = s.FontSize;
            var m = glyphs.GetMetrics(s.Font, maxSize);
            heights[l] = m.LineHeight * s.LineSpacing;
            // Distance from line top to baseline: the ascent plus half the gap between line height
            // and glyph extent. With ascent 8, descent -2 and line height 12 that is 8 + (12 - 10)
            // / 2 = 9.
            ascents[l] = m.Ascent + (m.LineHeight - (m.Ascent - m.Descent)) / 2f;
            total += heights[l];
            PreferredWidth = MathF.Max(PreferredWidth, width);
        }
        PreferredHeight = total;

        var size = s.Size;
        int column = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        // The rect's lower-left corner as seen from the pivot: a pivot of 0.5 and a width of 200
        // give -100.
        float originX = -s.Pivot.X * size.X, originY = -s.Pivot.Y * size.Y;
        // Top of the text block measured up from the rect's bottom edge. For a rect 100 high and
        // 40 of text: 100 at the top, 70 in the middle, 40 at the bottom. Text taller than the
        // rect is not cut; centred, it overhangs both edges equally.
        float top = row switch
        {
            0 => size.Y,
            1 => (size.Y + total) / 2,
            _ => total,
        };
        for (int l = 0; l < _breaks.Count; l++)
        {
            var (start, length, width) = _breaks[l];
            float x = column switch
            {
                0 => 0,
                1 => (size.X - width) / 2,
                _ => size.X - width,
            };
            float lineTop = originY + top;
            _lines.Add(new TextLineInfo(start, length, lineTop, heights[l], width));
            float baseline = lineTop - ascents[l];
            float pen = originX + x;
            for (int i = start; i < start + length; i++)
            {
                char c = visible[i];
                // The second half of a surrogate pair makes no quad, as the first half already
                // carries the glyph of the whole pair.
                if (c != ' ' && c != '\t' && !char.IsLowSurrogate(c))
                {
                    var g = _glyphs[i];
                    var col = _attrs[i].Color;
                    // Only the top edge moves, which slants the quad: a shear of 0.2 on a glyph 20
                    // high shifts it right by 4.
                    float shear = g.Shear * (g.MaxY - g.MinY);
                    float y1 = baseline + g.MaxY, y0 = baseline + g.MinY;
                    _vertices.Add(new UiVertex(new Vector3(pen + g.MinX + shear, y1, 0), col, g.UvTopLeft));
                    _vertices.Add(new UiVertex(new Vector3(pen + g.MaxX + shear, y1, 0), col, g.UvTopRight));
                    _vertices.Add(new UiVertex(new Vector3(pen + g.MaxX, y0, 0), col, g.UvBottomRight));
                    _vertices.Add(new UiVertex(new Vector3(pen + g.MinX, y0, 0), col, g.UvBottomLeft));
                }
                // Outside the check above, so spaces and tabs still move the pen although they
                // draw nothing.
                pen += _advance[i];
            }
            top -= heights[l];
        }
    }

    /// <summary>Adds the quads of the last layout to a mesh builder.</summary>
    public void FillMesh(MeshBuilder builder)
    {
        for (int i = 0; i + 3 < _vertices.Count; i += 4)
            builder.AddQuad(_vertices[i], _vertices[i + 1], _vertices[i + 2], _vertices[i + 3]);
    }

    private readonly struct PrefixRun(List<float> prefix) : IRunWidth
    {
        /// <summary>
        /// Constant time however long the run, which matters as the line breaker measures one
        /// prefix after another. Advances 6, 6, 10 give sums 0, 6, 12, 22, so Width(1, 3) is 22 - 6
        /// = 16.
        /// </summary>
        public float Width(int start, int end) => prefix[end] - prefix[start];
    }

    private void MeasureGlyphs(TextSettings s, IGlyphSource glyphs)
    {
        var visible = _visible.ToString();
        // Ask for every run of one size and style first: the atlas may be rebuilt by these requests.
        for (int start = 0; start < visible.Length;)
        {
            // Colour does not end a run, since it plays no part in which glyphs are requested.
            int end = start + 1;
            while (end < visible.Length && _attrs[end].Size == _attrs[start].Size && _attrs[end].Style == _attrs[start].Style) end++;
            glyphs.RequestCharacters(s.Font, visible.AsSpan(start, end - start), _attrs[start].Size, _attrs[start].Style);
            start = end;
        }
        _advance.Clear();
        _glyphs.Clear();
        _prefix.Clear();
        _prefix.Add(0);
        for (int i = 0; i < visible.Length; i++)
        {
            char c = visible[i];
            // Stays at its default, with zero advance, for a low surrogate; adding it anyway keeps
            // the lists aligned with the text's indices.
            GlyphInfo g = default;
            if (!char.IsLowSurrogate(c))
            {
                int cp = char.IsHighSurrogate(c) && i + 1 < visible.Length ? char.ConvertToUtf32(c, visible[i + 1]) : c;
                // A character the source has no glyph for is measured and drawn as a question mark
                // of the same size and style.
                if (!glyphs.TryGetGlyph(s.Font, cp, _attrs[i].Size, _attrs[i].Style, out g)) glyphs.TryGetGlyph(s.Font, '?', _attrs[i].Size, _attrs[i].Style, out g);
            }
            _glyphs.Add(g);
            _advance.Add(g.Advance);
            _prefix.Add(_prefix[i] + g.Advance);
        }
    }

    private void CollectVisible(string text, TextSettings s)
    {
        _visible.Clear();
        _attrs.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        _boldDepth = _italicDepth = 0;
        var baseColor = Color32.FromColor(s.Color);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Drops the first half of "\r\n" so that it gets no glyph or width. Together with the
            // removed tags this means line start indices refer to the visible text, not to the
            // source string.
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (s.RichText && c == '<' && TryTag(text, i, out int length))
            {
                // The loop's own increment covers the last step: "<b>" at 0 has length 3, so i
                // becomes 2 and reading resumes at 3.
                i += length - 1;
                continue;
            }
            var style = s.FontStyle;
            if (_boldDepth > 0) style |= FontStyle.Bold;
            if (_italicDepth > 0) style |= FontStyle.Italic;
            // The innermost open size or colour wins; the settings apply when none is open.
            int size = _sizeStack.Count > 0 ? _sizeStack[^1] : s.FontSize;
            var color = _colorStack.Count > 0 ? _colorStack[^1] : baseColor;
            _visible.Append(c);
            _attrs.Add((size, style, color));
        }
    }

    /// <summary>Reads a tag at <paramref name="i"/> and applies it; false leaves it to be drawn as text.</summary>
    private bool TryTag(string text, int i, out int length)
    {
        length = 0;
        // Takes the nearest '>', even past another '<'. In "1 < 2 <b>x" the first try reads " 2
        // <b" and fails, so just that '<' is drawn and the real tag is still found later.
        int close = text.IndexOf('>', i + 1);
        if (close < 0) return false;
        var tag = text.AsSpan(i + 1, close - i - 1);
        length = close - i + 1;
        switch (tag)
        {
            case "b": _boldDepth++; return true;
            case "i": _italicDepth++; return true;
            // Each kind of tag is tracked on its own, so tags may close out of order: in
            // "<b><i>x</b>y</i>" the y is italic only.
            case "/b": if (_boldDepth == 0) return false; _boldDepth--; return true;
            case "/i": if (_italicDepth == 0) return false; _italicDepth--; return true;
            case "/color": if (_colorStack.Count == 0) return false; _colorStack.RemoveAt(_colorStack.Count - 1); return true;
            case "/size": if (_sizeStack.Count == 0) return false; _sizeStack.RemoveAt(_sizeStack.Count - 1); return true;
        }
        if (tag.StartsWith("color="))
        {
            // Parsing comes before the push, so a rejected value leaves the stack as it was.
            if (!TryParseColor(tag[6..], out var col)) return false;
            _colorStack.Add(col);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            // Digits only: a sign, space, quote, zero or a number too large for an int makes the
            // tag plain text. The size is absolute, not relative to the base size.
            if (!int.TryParse(tag[5..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0) return false;
            _sizeStack.Add(n);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Matched case-sensitively, so "Red" is not a colour. Note that "green" is the half-bright one
    /// and "lime" the full one.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_names = new(StringComparer.Ordinal)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(255, 255, 255), ["red"] = new(255, 0, 0), ["green"] = new(0, 128, 0),
        ["lime"] = new(0, 255, 0), ["blue"] = new(0, 0, 255), ["yellow"] = new(255, 255, 0), ["cyan"] = new(0, 255, 255),
        ["aqua"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128),
        ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["brown"] = new(165, 42, 42), ["silver"] = new(192, 192, 192),
    };

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            // The length is checked first because the hex parser alone would also accept shorter
            // values such as "#FFF".
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint x)) return false;
            // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes FF8000FF.
            if (hex.Length == 6) x = x << 8 | 0xFF;
            c = Color32.FromRgba(x);
            return true;
        }
        return s_names.TryGetValue(v.ToString(), out c);
    }
}

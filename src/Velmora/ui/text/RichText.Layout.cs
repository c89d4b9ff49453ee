/*
 * Lays out the parsed text as lines of glyph quads, bar quads, picture slots and link rectangles,
 * and feeds the quads to the mesh. UpdateLines walks the text with one shared cursor: HandleTag
 * changes the cursor's colour, style, size, link or bars, while DrawChar measures a glyph or
 * picture, lets CalcNewLine close the line if needed, and adds the item to the current line.
 * Positions are relative to the line until CalcAlign, run once at the end, moves them into the
 * rect through OnFinish. The parsed text, its mask, the tag parameters and the picture table must
 * be filled before UpdateLines runs.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

public sealed partial class RichText
{
    public enum CharType
    {
        Normal = 0,
        UnderWire = 1,
        DeleteWire = 2,
    }

    public enum WireType
    {
        UnderWire = 0,
        DeleteWire = 1,
    }

    /// <summary>One quad: four vertices top-left, top-right, bottom-right, bottom-left.</summary>
    public sealed class CharData
    {
        public CharType cType;
        public UiVertex[] vertices = new UiVertex[4];
    }

    public sealed class WireData
    {
        public WireType wireType;
        /// <summary>
        /// Both are distances from the start of the line; a bar whose beginX is greater than its
        /// endX is not drawn.
        /// </summary>
        public float beginX, endX;
        public Color32 uColor = new(0, 0, 255, 255);
    }

    public sealed class LinkData
    {
        /// <summary>
        /// Holds only x bounds within the line until OnFinish adds the line's position and a
        /// height. A link broken over several lines gets one LinkData per line, each with the same
        /// arg.
        /// </summary>
        public Rect rect;
        public string arg = string.Empty;
    }

    public sealed class AssetData
    {
        public string assetPath = string.Empty;
        public int aType;
        public Sprite? obj;
        /// <summary>
        /// x is the left edge within the line until OnFinish turns x and y into the picture's
        /// centre in the rect. The offsets are added only when the picture object is placed, so
        /// they do not affect wrapping or line height.
        /// </summary>
        public float x, y, width, height, offsetX, offsetY;
    }

    public sealed class LineData
    {
        /// <summary>
        /// charMinY and charMaxY start at 0, the baseline, so the first never rises above it and
        /// the second never falls below it. height starts at the configured line height and only
        /// grows with taller glyphs or pictures.
        /// </summary>
        public float x, y, z, width, height, charMaxHeight, charMinY, charMaxY;
        public RichText? owner;
        public List<CharData> charDatas = new();
        public List<AssetData> assetDatas = new();
        public List<LinkData> linkDatas = new();

        internal void Reset(float lineHeight, RichText owner)
        {
            x = y = z = width = charMaxHeight = charMinY = charMaxY = 0;
            height = lineHeight;
            this.owner = owner;
            charDatas.Clear();
            assetDatas.Clear();
            linkDatas.Clear();
        }
    }

    public sealed class CalcCharData
    {
        public int i, blockType, blockLen;
        /// <summary>
        /// charX is the pen position in the line, charW the current item's width, and advanceX that
        /// width plus the letter spacing. offcharX is the spacing the pen moves by after the item,
        /// which a newline sets to 0.
        /// </summary>
        public float charX, charW, advanceX, offcharX;
        public Color sclr, eclr;
        public FontStyle fontStyle;
        public int fontSize;
        public bool isSpaceOrTabChar;
        public WireData? underWireData, deleteWireData;
        public AssetData? assetData;
        public LinkData? linkData;
        public LineData? linedata;
    }

    private const char BlockGlyph = '\u2587';
    private CalcCharData _cursor = new();
    private float _totalWidth, _totalHeight;
    private bool _ended;
    private float _wrapWidth, _rectHeight; // the rect's, read once per layout

    // A layout replaces every line and quad of the last one and nothing outside keeps them, so
    // their objects are reused: a text laid out again allocates nothing per glyph.
    [NotCloned] private readonly List<LineData> _lineStore = new();
    [NotCloned] private readonly List<CharData> _quadStore = new();
    private int _linesUsed, _quadsUsed;

    private IGlyphSource Glyphs => UiDevice.Glyphs;

    /// <summary>
    /// Requests the character at this size and style before looking it up; a code point without a
    /// glyph is looked up as '?' instead.
    /// </summary>
    private GlyphInfo Glyph(int cp, int size, FontStyle style)
    {
        Span<char> units = stackalloc char[2];
        int n = 1;
        if (System.Text.Rune.TryCreate(cp, out var rune)) n = rune.EncodeToUtf16(units);
        else units[0] = (char)cp; // a lone surrogate, as left by a character limit that cuts a pair
        Glyphs.RequestCharacters(_font, units[..n], size, style);
        if (!Glyphs.TryGetGlyph(_font, cp, size, style, out var g)) Glyphs.TryGetGlyph(_font, '?', size, style, out g);
        return g;
    }

    public void UpdateLines()
    {
        m_Lines.Clear();
        m_PreferredWidth = m_PreferredHeight = 0;
        _linesUsed = _quadsUsed = 0;
        // With no rect to lay out in, the line list stays empty and the mesh is not marked dirty.
        if (_owner is null || RectTransform is not { } rt) return;
        var rectSize = rt.Size;
        _wrapWidth = _isCustomWidthToNewLine ? _customWidthToNewLine : rectSize.X;
        _rectHeight = rectSize.Y;
        // AddWireData needs both glyphs at the base size: the underscore gives a bar its
        // thickness, the block its texture area.
        Glyphs.RequestCharacters(_font, "\u2587_", _fontSize, FontStyle.Normal);
        var c = _cursor = new CalcCharData { fontStyle = FontStyle.Normal, fontSize = _fontSize, sclr = _color, eclr = _color };
        _totalWidth = _totalHeight = 0;
        _ended = false;
        var text = m_ParsedText;
        if (text.Length > 0)
        {
            c.linedata = NewLine();
            for (int i = 0; i < text.Length; i++)
            {
                c.i = i;
                // The mask may be shorter than the text; characters past its end count as plain.
                int v = i < m_StrMask.Length ? m_StrMask[i] : 0;
                // A mask entry packs the tag type, a multiple of the base, and the tag's length as
                // the remainder. If the base were 100, an entry of 307 would mean type 300 and
                // length 7.
                c.blockType = v / RichTextParser.RICHTEXT_MULL_BASE * RichTextParser.RICHTEXT_MULL_BASE;
                c.blockLen = v - c.blockType;
                if (HandleTag(c))
                {
                    // Moves to the tag's last character, as the loop adds one more: a tag of
                    // length 7 at index 10 sets i to 16, and the walk goes on at 17.
                    i += c.blockLen - 1;
                    continue;
                }
                DrawChar(text, ref i);
                if (_ended) break;
            }
        }
        TrimStores();
        // Each closed line added the spacing after itself, so the last one is taken off: two lines
        // of height 20 with spacing 4 reach 48 and give 44. Empty text would go negative, hence
        // the lower bound.
        m_PreferredHeight = MathF.Max(_totalHeight - _lineSpacing, 0);
        CalcAlign();
        MarkMeshDirty();
    }

    /// <summary>
    /// Reuses a stored line where there is one, so a line is valid only until the next layout.
    /// Reset has to run before use because the object still holds the earlier layout's content.
    /// </summary>
    private LineData NewLine()
    {
        if (_linesUsed == _lineStore.Count) _lineStore.Add(new LineData());
        var line = _lineStore[_linesUsed++];
        line.Reset(_lineHeght, this);
        return line;
    }

    /// <summary>
    /// The vertices of a reused quad still hold old values, so the caller must write all four.
    /// </summary>
    private CharData NewQuad(CharType type)
    {
        if (_quadsUsed == _quadStore.Count) _quadStore.Add(new CharData());
        var quad = _quadStore[_quadsUsed++];
        quad.cType = type;
        return quad;
    }

    /// <summary>Lets go of what a much longer earlier text needed.</summary>
    private void TrimStores()
    {
        const int Slack = 64;
        // Only unused entries at the tail go, so the lines just built are untouched. With 100
        // quads in use the limit is 264: a store of 500 is cut to 100, one of 250 is kept.
        if (_quadStore.Count > 2 * _quadsUsed + Slack) _quadStore.RemoveRange(_quadsUsed, _quadStore.Count - _quadsUsed);
        if (_lineStore.Count > 2 * _linesUsed + Slack) _lineStore.RemoveRange(_linesUsed, _lineStore.Count - _linesUsed);
    }

    /// <summary>Runs the tag handler at the cursor; false when there is none or it declines (the tag is then text).</summary>
    private bool HandleTag(CalcCharData c)
    {
        float x = c.charX;
        // There is no stack of open tags: an end tag for colour or size returns to the widget's
        // base value, not to that of an enclosing tag. Picture tags fall to the default case and
        // are taken up by DrawChar, so that they are measured and wrapped like a glyph.
        switch (c.blockType)
        {
            case RichTextParser.RICHTEXT_COLOR_BASE:
                if (!m_ParamDict.TryGetValue(c.i, out var hex)) return false;
                if (c.blockLen == RichTextParser.FIXED_LEN_COLOR_MORPH_BLOCK && hex.Length >= 16)
                {
                    // The first eight digits colour the top of the glyphs and the next eight the
                    // bottom, which makes a vertical gradient.
                    c.sclr = HexColor(hex, 0);
                    c.eclr = HexColor(hex, 8);
                }
                else
                {
                    c.sclr = c.eclr = HexColor(hex, 0);
                }
                SplitUnderline(c);
                return true;
            case RichTextParser.RICHTEXT_COLOR_END:
                c.sclr = c.eclr = _color;
                SplitUnderline(c);
                return true;
            case RichTextParser.RICHTEXT_LINK_BASE:
                if (!m_ParamDict.TryGetValue(c.i, out var arg)) return false;
                c.linkData = new LinkData { arg = arg, rect = new Rect(x, 0, 0, 0) };
                return true;
            case RichTextParser.RICHTEXT_LINK_END:
                if (c.linkData is null) return false;
                // The pen already stands past the letter spacing of the last item, so that spacing
                // is taken off the end; the bars do the same.
                AddLinkData(c.linedata!, c.linkData, x - _offCharX);
                c.linkData = null;
                c.sclr = c.eclr = _color;
                return true;
            case RichTextParser.RICHTEXT_UNDER_LINE_BASE:
                c.underWireData = new WireData { wireType = WireType.UnderWire, beginX = x, uColor = Color32.FromColor(c.sclr) };
                return true;
            case RichTextParser.RICHTEXT_UNDER_LINE_END:
                if (c.underWireData is null) return false;
                c.underWireData.endX = x - _offCharX;
                AddWireData(c.linedata!, c.underWireData);
                c.underWireData = null;
                return true;
            case RichTextParser.RICHTEXT_DELETE_LINE_BASE:
                // A strike-through takes the widget's base colour, unlike an underline, which
                // follows the current text colour.
                c.deleteWireData = new WireData { wireType = WireType.DeleteWire, beginX = x, uColor = _color };
                return true;
            case RichTextParser.RICHTEXT_DELETE_LINE_END:
                if (c.deleteWireData is null) return false;
                c.deleteWireData.endX = x - _offCharX;
                AddWireData(c.linedata!, c.deleteWireData);
                c.deleteWireData = null;
                return true;
            case RichTextParser.RICHTEXT_BOLD_BASE:
                c.fontStyle |= FontStyle.Bold;
                return true;
            case RichTextParser.RICHTEXT_BOLD_END:
                c.fontStyle &= ~FontStyle.Bold;
                return true;
            case RichTextParser.RICHTEXT_ITALIC_BASE:
                c.fontStyle |= FontStyle.Italic;
                return true;
            case RichTextParser.RICHTEXT_ITALIC_END:
                c.fontStyle &= ~FontStyle.Italic;
                return true;
            case RichTextParser.RICHTEXT_SIZE_BASE:
                // Only plain digits pass; a sign, a blank or an overflowing number makes the
                // handler decline.
                if (!m_ParamDict.TryGetValue(c.i, out var digits) || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int size)) return false;
                c.fontSize = size;
                return true;
            case RichTextParser.RICHTEXT_SIZE_END:
                c.fontSize = _fontSize;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads four two-digit hex pairs starting at the given index, each scaled to 0..1: "80" is 128
    /// / 255, about 0.5. It throws on a non-hex digit or on fewer than eight characters from there.
    /// </summary>
    private static Color HexColor(string hex, int at)
    {
        float Pair(int k) => int.Parse(hex.AsSpan(at + k, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
        return new Color(Pair(0), Pair(2), Pair(4), Pair(6));
    }

    /// <summary>
    /// A bar has a single colour, so a colour change closes the open underline and starts another
    /// in the new colour.
    /// </summary>
    private void SplitUnderline(CalcCharData c)
    {
        if (c.underWireData is not { } open) return;
        open.endX = c.charX - _offCharX;
        bool made = AddWireData(c.linedata!, open);
        // If a bar was drawn, the next starts exactly where it ended, so no gap of one letter
        // spacing shows. With three glyphs of advance 10 and spacing 2 the pen is at 36, and the
        // bar ends and the next begins at 34.
        c.underWireData = new WireData { wireType = WireType.UnderWire, beginX = made ? c.charX - _offCharX : c.charX, uColor = Color32.FromColor(c.sclr) };
    }

    /// <summary>
    /// Handles the item at i, and moves i on when the item spans several characters: a picture tag
    /// or a surrogate pair.
    /// </summary>
    private void DrawChar(string text, ref int i)
    {
        var c = _cursor;
        int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
        char ch = text[i];
        var g = Glyph(cp, c.fontSize, c.fontStyle);
        // If the picture is unknown, CalcPic declines and the tag's first character is drawn as an
        // ordinary glyph.
        if (c.blockType == RichTextParser.RICHTEXT_RES_PATH_BASE && CalcPic(c))
        {
            c.isSpaceOrTabChar = false;
        }
        else
        {
            c.isSpaceOrTabChar = ch is ' ' or '\t';
            c.charW = g.Advance;
        }
        c.advanceX = c.charW + _offCharX;
        c.offcharX = _offCharX;
        // Must come before CalcNewLine, which expects the current item to be counted and takes it
        // off again for the width of the closed line.
        _totalWidth += c.advanceX;
        if (CalcNewLine(ch, i, text.Length)) return;
        if (c.assetData is { } pic)
        {
            AddAssetData(c.linedata!, pic, c.charX);
            c.assetData = null;
            i += c.blockLen - 1;
        }
        else if (!c.isSpaceOrTabChar)
        {
            // Runs after the break check, so a glyph that does not fit lands in the new line at
            // pen position 0. Blanks only move the pen.
            AddCharData(c.linedata!, ch, g, c.charX + g.MinX, c.charX + g.MaxX, c.sclr, c.eclr);
        }
        c.charX += c.charW + c.offcharX;
        if (cp > 0xFFFF) i++;
    }

    /// <summary>Line break check with the current character counted; true when the layout ended (vertical truncation).</summary>
    private bool CalcNewLine(char ch, int i, int length)
    {
        var c = _cursor;
        bool isBreak = ch == '\n';
        // Wrapping can happen at any character, not just between words. Reaching the width is
        // enough: at a wrap width of 100 with glyphs of advance 10 and no spacing, the tenth glyph
        // moves down. Each item is checked once, so one wider than the rect still gets placed.
        if (!isBreak && !(_horizontalOverflow == RichTextWrapMode.Wrap && _totalWidth - _offCharX >= _wrapWidth)) return false;
        var line = c.linedata!;
        // Leaves out the current item and the spacing after the previous one. Three glyphs of 10
        // with spacing 2, then a newline of advance 0, total 38, and the width is 38 - 2 - 2 = 34.
        line.width = MathF.Max(_totalWidth - c.advanceX - _offCharX, 0);
        if (c.underWireData is { } ul)
        {
            ul.endX = c.charX - _offCharX;
            AddWireData(line, ul);
            // Open bars and links are cut at the line end and go on from the start of the next
            // line, because OnFinish moves each line's content separately.
            c.underWireData = new WireData { wireType = WireType.UnderWire, beginX = 0, uColor = ul.uColor };
        }
        if (c.deleteWireData is { } dl)
        {
            dl.endX = c.charX - _offCharX;
            AddWireData(line, dl);
            c.deleteWireData = new WireData { wireType = WireType.DeleteWire, beginX = 0, uColor = dl.uColor };
        }
        if (c.linkData is { } link)
        {
            AddLinkData(line, link, c.charX - _offCharX);
            c.linkData = new LinkData { arg = link.arg, rect = new Rect(0, 0, 0, 0) };
        }
        _totalHeight += line.height;
        // The line that passes the rect's height is dropped whole: it never reaches m_Lines, and
        // the walk over the text stops.
        if (_verticalOverflow == RichTextVerticalWrapMode.Truncate && _totalHeight > _rectHeight)
        {
            _ended = true;
            return true;
        }
        _totalHeight += _lineSpacing;
        m_PreferredWidth = MathF.Max(m_PreferredWidth, line.width);
        c.charX = 0;
        if (isBreak)
        {
            _totalWidth = 0;
            // Keeps the pen at 0 when DrawChar advances it after the newline.
            c.offcharX = 0;
            c.charW = 0;
        }
        else
        {
            // The item that caused the wrap is the first of the new line, so its advance is
            // already part of the new total.
            _totalWidth = c.advanceX;
        }
        // A line is listed only when a break closes it, so the parsed text has to end with a
        // newline for its last line to be shown.
        m_Lines.Add(line);
        if (i != length - 1) c.linedata = NewLine();
        return false;
    }

    /// <summary>Sets up the pending picture for the tag at the cursor; false when there is none (the tag is then text).</summary>
    private bool CalcPic(CalcCharData c)
    {
        if (!m_ParamDict.TryGetValue(c.i, out var reference) || !m_AssetDataDict.TryGetValue(reference, out var known)) return false;
        // Works on a copy of the size, so a size attribute changes this occurrence and not the
        // entry in the picture table.
        var pic = new AssetData { assetPath = reference, aType = RichTextParser.RICHTEXT_RES_PATH_BASE, obj = known.obj, width = known.width, height = known.height };
        c.charW = pic.width;
        var words = reference.Split(' ');
        // The words after the first are attributes such as x=3 or size=0.5. A word without '='
        // ends the reading, and so does the empty word between two blanks.
        for (int w = 1; w < words.Length; w++)
        {
            var parts = words[w].Split('=');
            if (parts.Length < 2) break;
            if (parts[0].Length == 0 || parts[1].Length == 0) continue;
            // A value that is not a decimal number leaves the attribute unset.
            if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) continue;
            if (parts.Contains("x")) pic.offsetX = value;
            else if (parts.Contains("y")) pic.offsetY = value;
            else if (parts.Contains("size"))
            {
                // Scales the measured width too, so wrapping sees the final size: 40 by 20 with
                // size=0.5 becomes 20 by 10. Repeated size attributes multiply.
                c.charW *= value;
                pic.width *= value;
                pic.height *= value;
            }
        }
        c.assetData = pic;
        return true;
    }

    private void AddCharData(LineData line, char ch, GlyphInfo g, float x0, float x1, Color top, Color bottom)
    {
        // Runs before the newline check, so a newline's glyph counts for the line's height though
        // it gets no quad. With MinY -4 and MaxY 16 the glyph height is 20, and the line is at
        // least that high.
        line.charMinY = MathF.Min(line.charMinY, g.MinY);
        line.charMaxY = MathF.Max(line.charMaxY, g.MaxY);
        line.charMaxHeight = MathF.Max(line.charMaxHeight, line.charMaxY - line.charMinY);
        line.height = MathF.Max(line.height, line.charMaxHeight);
        if (ch == '\n') return;
        Color32 t = Color32.FromColor(top), b = Color32.FromColor(bottom);
        // Only the two top vertices are shifted, which slants the quad while its bottom edge stays
        // in place.
        float shear = g.Shear * (g.MaxY - g.MinY);
        var d = NewQuad(CharType.Normal);
        d.vertices[0] = new UiVertex(new Vector3(x0 + shear, g.MaxY, line.z), t, g.UvTopLeft);
        d.vertices[1] = new UiVertex(new Vector3(x1 + shear, g.MaxY, line.z), t, g.UvTopRight);
        d.vertices[2] = new UiVertex(new Vector3(x1, g.MinY, line.z), b, g.UvBottomRight);
        d.vertices[3] = new UiVertex(new Vector3(x0, g.MinY, line.z), b, g.UvBottomLeft);
        line.charDatas.Add(d);
    }

    /// <summary>Adds a bar quad for an underline or strike-through span; false when there is nothing to draw.</summary>
    private bool AddWireData(LineData line, WireData? bar)
    {
        // Equal ends still make a quad of zero width and return true; SplitUnderline relies on the
        // result to choose where the next bar starts.
        if (bar is null || bar.beginX > bar.endX) return false;
        var low = Glyph('_', _fontSize, FontStyle.Normal);
        // Half the underscore's height in whole units, as both the cast and the division drop
        // fractions: 5.7 becomes 5, then 2.
        float t = (int)(low.MaxY - low.MinY) / 2;
        var block = Glyph(BlockGlyph, _fontSize, FontStyle.Normal);
        // Sample the solid middle of the block glyph.
        float u0 = block.UvBottomLeft.X, u1 = block.UvTopRight.X, v0 = block.UvBottomLeft.Y, v1 = block.UvTopRight.Y;
        // Moves each edge in by a quarter of the area: u from 0.2 to 0.6 becomes 0.3 to 0.5.
        float du = (u1 - u0) / 4, dv = (v1 - v0) / 4;
        u0 += du; u1 -= du; v0 += dv; v1 -= dv;
        var d = NewQuad(bar.wireType == WireType.UnderWire ? CharType.UnderWire : CharType.DeleteWire);
        d.vertices[0] = new UiVertex(new Vector3(bar.beginX, t, line.z), bar.uColor, new Vector2(u0, v1));
        d.vertices[1] = new UiVertex(new Vector3(bar.endX, t, line.z), bar.uColor, new Vector2(u1, v1));
        d.vertices[2] = new UiVertex(new Vector3(bar.endX, 0, line.z), bar.uColor, new Vector2(u1, v0));
        d.vertices[3] = new UiVertex(new Vector3(bar.beginX, 0, line.z), bar.uColor, new Vector2(u0, v0));
        line.charDatas.Add(d);
        return true;
    }

    private static void AddAssetData(LineData line, AssetData pic, float x)
    {
        pic.x = x;
        line.height = MathF.Max(line.height, pic.height);
        line.assetDatas.Add(pic);
    }

    private static void AddLinkData(LineData line, LinkData link, float endX)
    {
        // The end is held at or right of the start, so an empty link has zero width rather than a
        // negative one.
        link.rect = Rect.FromMinMax(new Vector2(link.rect.XMin, 0), new Vector2(MathF.Max(endX, link.rect.XMin), 0));
        line.linkDatas.Add(link);
    }

    /// <summary>Places the lines in the rect by the alignment and moves their content there.</summary>
    public void CalcAlign()
    {
        if (_owner is null || RectTransform is not { } rt) return;
        var size = rt.Size;
        var pivot = rt.Pivot;
        float w = size.X, h = size.Y;
        // Coordinates are relative to the pivot: at height 100 and pivot 0.5 the top edge is at
        // 50.
        float top = (1 - pivot.Y) * h;
        // The alignment counts row by row, three columns each: 5 gives row 1 and column 2, which
        // is middle right.
        int row = (int)_alignment / 3, column = (int)_alignment % 3;
        // The minimum keeps text that is taller than the rect at the top edge. At height 100, text
        // of 60 moves down by 20, while text of 120 would move up by 10 and stays.
        if (row == 1) top = MathF.Min(top, top - (h - m_PreferredHeight) / 2);
        else if (row == 2) top = MathF.Min(top, top - (h - m_PreferredHeight));
        foreach (var line in m_Lines)
        {
            line.x = column switch
            {
                0 => -pivot.X * w,
                1 => (w - line.width) / 2 - pivot.X * w,
                _ => w - line.width - pivot.X * w,
            };
            line.y = top;
            // Adds to the stored positions, so a second run without a new layout would shift the
            // content again.
            OnFinish(line);
            top -= line.height + _lineSpacing;
        }
    }

    private static void OnFinish(LineData line)
    {
        float bottom = line.y - line.height;
        foreach (var d in line.charDatas)
        {
            // Glyph vertices are relative to the baseline, which lies above the line's bottom by
            // the depth of its lowest glyph; bars are placed from the bottom itself.
            float dy = d.cType switch
            {
                CharType.UnderWire => bottom,
                CharType.DeleteWire => bottom + line.charMaxHeight / 2,
                _ => bottom + MathF.Abs(line.charMinY),
            };
            for (int k = 0; k < 4; k++) d.vertices[k].Position += new Vector3(line.x, dy, 0);
        }
        foreach (var a in line.assetDatas)
        {
            a.x = line.x + a.x + a.width / 2;
            a.y = bottom + a.height / 2;
        }
        foreach (var l in line.linkDatas)
        {
            l.rect = Rect.FromMinMax(new Vector2(line.x + l.rect.XMin, bottom), new Vector2(line.x + l.rect.XMax, bottom + line.charMaxHeight));
        }
    }

    protected override void BuildMesh(MeshBuilder builder)
    {
        builder.Clear();
        var outline = _outLineColor;
        foreach (var line in m_Lines)
        {
            foreach (var d in line.charDatas)
            {
                if (_isNeedOutLine && d.cType == CharType.Normal)
                {
                    // Four copies in the outline colour, one unit off along each diagonal, go in
                    // before the glyph's own quad so that the glyph is drawn over them.
                    foreach (var (ox, oy) in s_outlineOffsets)
                    {
                        var off = new Vector3(ox, oy, 0);
                        var v = d.vertices;
                        builder.AddQuad(Moved(v[0], off, outline), Moved(v[1], off, outline), Moved(v[2], off, outline), Moved(v[3], off, outline));
                    }
                }
                builder.AddQuad(d.vertices[0], d.vertices[1], d.vertices[2], d.vertices[3]);
            }
        }
    }

    private static readonly (float, float)[] s_outlineOffsets = [(1, 1), (1, -1), (-1, -1), (-1, 1)];

    private static UiVertex Moved(UiVertex v, Vector3 offset, Color32 color)
    {
        v.Position += offset;
        v.Color = color;
        return v;
    }

    /// <summary>
    /// Only raises a flag; the next OnFrame replaces the picture objects.
    /// </summary>
    protected override void OnMeshBuilt() => m_IsPopulateMeshDone = true;
}

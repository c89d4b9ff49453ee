using System.Numerics;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Draws text in its rect: a font (the device's default, with its CJK fallback, when none), a
/// size in canvas units, an alignment, optional wrapping at the rect's width and a line spacing
/// factor. Explicit line breaks always break.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<(int Start, int Length, float Width)> _lines = new();
    private (string Text, float Size, float Width, bool Wrap, FontAsset? Font, ITextMeasurer? Measurer) _laidOut;

    public string Content { get; set; } = string.Empty;

    public FontAsset? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at the rect's width (between words, or between any two CJK characters).</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The lines of the last layout (for tests and tools).</summary>
    public IEnumerable<string> Lines => _lines.Select(l => Content.Substring(l.Start, l.Length));

    /// <summary>Width of the widest line and total height, in canvas units, when laid out in the current rect.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var m = UiDevice.Measurer;
            LayOut(m, RectTransform?.Size.X ?? float.PositiveInfinity);
            float w = 0;
            foreach (var l in _lines) w = MathF.Max(w, l.Width);
            return new Vector2(w, _lines.Count * m.LineHeight(Font, FontSize) * LineSpacing);
        }
    }

    protected internal override void Draw(IUiDrawDevice device)
    {
        if (string.IsNullOrEmpty(Content) || FontSize <= 0 || RectTransform is not { } rt) return;
        var color = DrawnColor;
        if (color.A <= 0f) return;
        var size = rt.Size;
        LayOut(device, size.X);
        var screen = ScreenRect;
        float scale = size.X > 0 ? screen.Width / size.X : 1f;
        float lineHeight = device.LineHeight(Font, FontSize) * LineSpacing;
        float total = _lines.Count * lineHeight;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        // Canvas units, Y up from the rect's bottom: the first line's top.
        float top = row switch
        {
            0 => size.Y,
            1 => (size.Y + total) / 2,
            _ => total,
        };
        var span = Content.AsSpan();
        float drawSize = FontSize * scale;
        for (int i = 0; i < _lines.Count; i++)
        {
            var (start, length, width) = _lines[i];
            if (length == 0) continue;
            float x = column switch
            {
                0 => 0,
                1 => (size.X - width) / 2,
                _ => size.X - width,
            };
            float y = top - i * lineHeight;
            device.DrawText(Font, drawSize, span.Slice(start, length), new Vector2(screen.X + x * scale, screen.Y + y * scale), color);
        }
    }

    private void LayOut(ITextMeasurer m, float width)
    {
        var key = (Content, (float)FontSize, width, Wrap, Font, (ITextMeasurer?)m);
        if (_lines.Count > 0 && key.Content == _laidOut.Text && key.Item2 == _laidOut.Size && key.width == _laidOut.Width
            && key.Wrap == _laidOut.Wrap && ReferenceEquals(key.Font, _laidOut.Font) && ReferenceEquals(m, _laidOut.Measurer)) return;
        _laidOut = key;
        _lines.Clear();
        var text = Content;
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            BreakParagraph(m, text, lineStart, end, Wrap ? width : float.PositiveInfinity);
            lineStart = i + 1;
        }
    }

    /// <summary>Greedy line breaking of text[start..end): at spaces, or between wide characters; a word longer than the line is cut.</summary>
    private void BreakParagraph(ITextMeasurer m, string text, int start, int end, float width)
    {
        float size = FontSize;
        if (start == end)
        {
            _lines.Add((start, 0, 0));
            return;
        }
        while (start < end)
        {
            float full = m.MeasureWidth(Font, size, text.AsSpan(start, end - start));
            if (full <= width)
            {
                _lines.Add((start, end - start, full));
                return;
            }
            // Longest prefix that fits, then back off to the last break opportunity in it.
            int fit = start + 1;
            while (fit < end && m.MeasureWidth(Font, size, text.AsSpan(start, fit + 1 - start)) <= width) fit++;
            int cut = fit;
            if (fit < end)
            {
                for (int j = fit; j > start; j--)
                {
                    if (text[j] == ' ' || TextScripts.IsWide(text[j]) || TextScripts.IsWide(text[j - 1]))
                    {
                        cut = j;
                        break;
                    }
                }
            }
            int lineEnd = cut;
            while (lineEnd > start && text[lineEnd - 1] == ' ') lineEnd--;
            if (lineEnd == start) lineEnd = cut;
            _lines.Add((start, lineEnd - start, m.MeasureWidth(Font, size, text.AsSpan(start, lineEnd - start))));
            start = cut;
            while (start < end && text[start] == ' ') start++;
        }
    }
}

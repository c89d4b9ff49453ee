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
public class Text : Graphic
{
    private readonly List<(int Start, int Length, float Width)> _lines = new();
    private (string Text, float Size, float Width, bool Wrap, FontAsset? Font, ITextMeasurer? Measurer) _laidOut;

    private static readonly TextSettings s_settings = new();
    private string _content = string.Empty;
    private FontAsset? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true, _richText;
    private float _lineSpacing = 1f;
    private FontStyle _fontStyle;

    public string Content { get => _content; set { _content = value ?? string.Empty; MarkMeshDirty(); MarkLayoutDirty(); } }

    public FontAsset? Font { get => _font; set { _font = value; MarkAllDirty(); } }

    public int FontSize { get => _fontSize; set { _fontSize = value; MarkMeshDirty(); MarkLayoutDirty(); } }

    public TextAnchor Alignment { get => _alignment; set { _alignment = value; MarkMeshDirty(); } }

    /// <summary>Breaks lines at the rect's width (between words, or between any two CJK characters).</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; MarkMeshDirty(); MarkLayoutDirty(); } }

    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; MarkMeshDirty(); MarkLayoutDirty(); } }

    /// <summary>Reads the tags b, i, color and size in <see cref="Content"/> (drawn through the text generator).</summary>
    public bool RichText { get => _richText; set { _richText = value; MarkMeshDirty(); MarkLayoutDirty(); } }

    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; MarkMeshDirty(); MarkLayoutDirty(); } }

    /// <summary>The generator of the last mesh (lines, visible characters).</summary>
    [NotStored]
    public TextGenerator Generator { get; private set; } = new();

    /// <summary>The font's glyph atlas.</summary>
    public override Texture? MainTexture => UiDevice.Glyphs.GetAtlas(Font) ?? base.MainTexture;

    /// <summary>Rich text, a style, effects, a material or a turned or mirrored transform draw through the generated mesh; plain upright text by the device's text primitive.</summary>
    protected virtual bool DrawsMesh => _richText || _fontStyle != FontStyle.Normal || Material is not null || HasMeshModifier || IsTurned;

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        FontTextures.Rebuilt += OnFontRebuilt;
    }

    protected internal override void OnDisabled()
    {
        FontTextures.Rebuilt -= OnFontRebuilt;
        base.OnDisabled();
    }

    private void OnFontRebuilt(FontAsset? font)
    {
        if (ReferenceEquals(font, Font)) MarkMeshDirty();
    }

    /// <summary>Four vertices per visible character, laid out in the rect by the text generator.</summary>
    protected override void BuildMesh(MeshBuilder builder)
    {
        builder.Clear();
        if (RectTransform is not { } rt || FontSize <= 0) return;
        Generator.Populate(Content, GenerationSettings(rt), UiDevice.Glyphs);
        Generator.FillMesh(builder);
    }

    /// <summary>This text's settings for the generator, laid out in <paramref name="rt"/> (one shared instance: use it at once).</summary>
    protected TextSettings GenerationSettings(RectTransform rt)
    {
        var s = s_settings;
        s.Font = Font;
        s.FontSize = FontSize;
        s.FontStyle = FontStyle;
        s.Color = Color;
        s.RichText = RichText;
        s.Alignment = Alignment;
        s.Wrap = Wrap;
        s.LineSpacing = LineSpacing;
        s.Size = rt.Size;
        s.Pivot = rt.Pivot;
        return s;
    }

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
        if (DrawsMesh)
        {
            base.Draw(device);
            return;
        }
        if (string.IsNullOrEmpty(Content) || FontSize <= 0 || RectTransform is not { } rt) return;
        var color = DrawnColor;
        color.A *= UiRenderer.CurrentGroupAlpha;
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
        var run = new MeasuredRun(m, Font, FontSize, Content);
        LineBreaker.BreakAll(Content.AsSpan(), Wrap ? width : float.PositiveInfinity, ref run, _lines);
    }

    private readonly struct MeasuredRun(ITextMeasurer m, FontAsset? font, float size, string text) : IRunWidth
    {
        public float Width(int start, int end) => m.MeasureWidth(font, size, text.AsSpan(start, end - start));
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        ((Text)copy).Generator = new TextGenerator();
    }
}

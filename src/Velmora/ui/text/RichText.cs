using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

/// <summary>Home of the rich-text link callback type.</summary>
public sealed class RichTextDelegateUtil
{
    public delegate void StringDelegate(string arg);

    /// <summary>A link callback that calls the Lua function with the link argument.</summary>
    public static StringDelegate LinkDelegate(Lua.LuaFunction? func) => arg =>
    {
        if (Lua.LuaRef.IsNil(func)) return;
        func!.BeginPCall();
        func.Push(arg);
        func.PCall();
        func.EndPCall();
    };
}

/// <summary>Marks the picture objects a rich-text widget creates, so it can find and remove them.</summary>
public sealed class RichTextAssetIdentify : Component
{
}

public enum RichTextWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum RichTextVerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>
/// A text graphic with its own markup (<see cref="RichTextParser"/>) and layout: one quad per
/// visible glyph, bars for underline and strike-through, slots for inline pictures (shown by
/// child images one frame after the text) and clickable link rectangles reported to
/// <see cref="onLinkClick"/>. Coordinates are the widget's local ones, pivot at the origin, Y up.
/// </summary>
public sealed partial class RichText : Graphic, IPointerClickHandler, IBeginDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public const string m_RefHeightGoName = "WenqRichTextRefHeightGo";

    private string _text = string.Empty;
    private Color32 _color = new(0, 0, 0, 255);
    private FontAsset? _font;
    private int _fontSize = 28;
    private float _lineHeght = 40, _lineSpacing, _offCharX = 8, _customWidthToNewLine = 100;
    private int _maxChars = 1000;
    private bool _isAutoAdaptiveWidthHeight, _isCustomWidthToNewLine, _isNeedOutLine, _enableRichText = true;
    private Color32 _outLineColor = new(0, 0, 0, 255);
    private RichTextWrapMode _horizontalOverflow = RichTextWrapMode.Wrap;
    private RichTextVerticalWrapMode _verticalOverflow = RichTextVerticalWrapMode.Truncate;
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    [NotStored] public string m_ParsedText = string.Empty;
    [NotStored] public int[] m_StrMask = [];
    [NotStored] public Dictionary<int, string> m_ParamDict = new();
    [NotStored] public Dictionary<string, int> m_PreLoadAssetDic = new();
    [NotStored] public Dictionary<string, AssetData> m_AssetDataDict = new();
    [NotStored] public List<LineData> m_Lines = new();
    [NotStored] public float m_PreferredWidth, m_PreferredHeight;
    [NotStored] public bool m_IsFontTextureDirty, m_IsPopulateMeshDone, m_IsDrag;

    /// <summary>Called with the link argument when a link is clicked.</summary>
    [NotStored] public RichTextDelegateUtil.StringDelegate? onLinkClick;

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            ParseText();
            UpdateLines();
        }
    }

    /// <summary>Base colour of glyphs outside colour tags (the graphic's own colour is not used for vertices).</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = Color32.FromColor(value);
            ParseText();
            UpdateLines();
        }
    }

    public FontAsset? font { get => _font; set { _font = value; UpdateLines(); } }

    public int fontSize { get => _fontSize; set { _fontSize = value < 2 ? 1 : value; UpdateLines(); } }

    public float lineHeght { get => _lineHeght; set { _lineHeght = value; UpdateLines(); } }

    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; UpdateLines(); } }

    public float offCharX { get => _offCharX; set { _offCharX = value; UpdateLines(); } }

    public int maxChars { get => _maxChars; set { _maxChars = Math.Max(0, value); ParseText(); UpdateLines(); } }

    public bool isAutoAdaptiveWidthHeight { get => _isAutoAdaptiveWidthHeight; set { _isAutoAdaptiveWidthHeight = value; UpdateLines(); } }

    public bool isCustomWidthToNewLine { get => _isCustomWidthToNewLine; set { _isCustomWidthToNewLine = value; UpdateLines(); } }

    public float customWidthToNewLine { get => _customWidthToNewLine; set { _customWidthToNewLine = value; UpdateLines(); } }

    public bool isNeedOutLine { get => _isNeedOutLine; set { _isNeedOutLine = value; UpdateLines(); } }

    public Color32 outLineColor
    {
        get => _outLineColor;
        set
        {
            _outLineColor = value;
            if (_isNeedOutLine) UpdateLines();
        }
    }

    public RichTextWrapMode horizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; UpdateLines(); } }

    public RichTextVerticalWrapMode verticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; UpdateLines(); } }

    public bool enableRichText { get => _enableRichText; set { _enableRichText = value; ParseText(); UpdateLines(); } }

    public TextAnchor alignment { get => _alignment; set { _alignment = value; UpdateLines(); } }

    // ---- layout element ----

    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => m_PreferredWidth;
    public float preferredHeight => m_PreferredHeight;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>The font's atlas, else the material's main texture, else white (none).</summary>
    public Texture? mainTexture => UiDevice.Glyphs.GetAtlas(_font) ?? Material?.GetTexture("_MainTex");

    public override Texture? MainTexture => mainTexture;

    // ---- parse and layout ----

    public void ParseText()
    {
        if (string.IsNullOrEmpty(_text))
        {
            m_ParsedText = string.Empty;
            return;
        }
        string source = _text.Length > _maxChars ? _text[.._maxChars] : _text;
        m_ParsedText = RichTextParser.Parse(source, out m_StrMask, out m_ParamDict, out m_PreLoadAssetDic, _enableRichText);
        PreLoadAsset();
    }

    protected override void OnRectSizeChanged()
    {
        UpdateLines();
        base.OnRectSizeChanged();
    }
}

using System.Text.RegularExpressions;

/// <summary>
/// Reads rich-text markup without removing it: the text comes back with its tags in place (plus
/// a final line break, "&lt;r&gt;" turned into line breaks), a per-unit mask that marks where each
/// recognised tag starts (its block code plus its length), the parameter of each tag by start
/// index, and the picture references to load. Tags of 100 units or more do not fit the mask's
/// length field: they are not recorded and stay ordinary text. Main thread only: the working
/// containers are static, one parse at a time.
/// </summary>
public static class RichTextParser
{
    public const int RICHTEXT_MULL_BASE = 100;
    public const int RICHTEXT_EMOTE_BASE = 10000;
    public const int RICHTEXT_ANIM_EMOTE_BASE = 10100;
    public const int RICHTEXT_RES_PATH_BASE = 10200;
    public const int RICHTEXT_CICON_BASE = 10300;
    public const int RICHTEXT_COLOR_BASE = 20000;
    public const int RICHTEXT_LINK_BASE = 20100;
    public const int RICHTEXT_UNDER_LINE_BASE = 20200;
    public const int RICHTEXT_LINK_END = 20300;
    public const int RICHTEXT_COLOR_END = 20400;
    public const int RICHTEXT_ENTER = 20500;
    public const int RICHTEXT_UNDER_LINE_END = 20600;
    public const int RICHTEXT_BOLD_BASE = 20700;
    public const int RICHTEXT_BOLD_END = 20800;
    public const int RICHTEXT_ITALIC_BASE = 20900;
    public const int RICHTEXT_ITALIC_END = 21000;
    public const int RICHTEXT_SIZE_BASE = 21100;
    public const int RICHTEXT_SIZE_END = 21200;
    public const int RICHTEXT_DELETE_LINE_BASE = 21300;
    public const int RICHTEXT_DELETE_LINE_END = 21400;
    public const int RICHTEXT_UNKNOWN = -9999;
    public const int FIXED_LEN_COLOR_BLOCK = 16;
    public const int FIXED_LEN_COLOR_MORPH_BLOCK = 24;

    private static readonly (Regex Pattern, int Code)[] s_patterns =
    [
        (new Regex("<res=(.+?)>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_RES_PATH_BASE),
        (new Regex("<color=([0-9a-fA-F]{8}|[0-9a-fA-F]{16})>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_COLOR_BASE),
        (new Regex("<url=(.+?)>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_LINK_BASE),
        (new Regex("<u>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_UNDER_LINE_BASE),
        (new Regex("</url>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_LINK_END),
        (new Regex("</color>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_COLOR_END),
        (new Regex("</u>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_UNDER_LINE_END),
        (new Regex("<b>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_BOLD_BASE),
        (new Regex("</b>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_BOLD_END),
        (new Regex("<i>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_ITALIC_BASE),
        (new Regex("</i>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_ITALIC_END),
        (new Regex(@"<size=(\d+)>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_SIZE_BASE),
        (new Regex("</size>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_SIZE_END),
        (new Regex("<d>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_DELETE_LINE_BASE),
        (new Regex("</d>", RegexOptions.CultureInvariant | RegexOptions.Compiled), RICHTEXT_DELETE_LINE_END),
    ];

    private static int[]? _mask;
    private static Dictionary<int, string>? _parms;
    private static Dictionary<string, int>? _preLoadAsset;
    private static string _text = string.Empty;

    public static string Parse(string str, out int[] mask, out Dictionary<int, string> param, out Dictionary<string, int> preLoadAsset, bool enableRichText)
    {
        string text = (str ?? string.Empty) + "\n";
        if (enableRichText) text = text.Replace("<r>", "\n", StringComparison.Ordinal);
        _text = text;
        _mask = new int[text.Length];
        _parms = new Dictionary<int, string>();
        _preLoadAsset = new Dictionary<string, int>(StringComparer.Ordinal);
        if (enableRichText)
        {
            foreach (var (pattern, code) in s_patterns) ParseSingle(text, pattern, code);
        }
        mask = _mask;
        param = _parms;
        preLoadAsset = _preLoadAsset;
        _mask = null;
        _parms = null;
        _preLoadAsset = null;
        _text = string.Empty;
        return text;
    }

    /// <summary>Applies one pattern with its block code to the working containers of the running parse.</summary>
    public static void ParseSingle(string str, Regex rex, int ibase)
    {
        if (_mask is null || _parms is null || _preLoadAsset is null || !ReferenceEquals(str, _text)) return;
        for (var m = rex.Match(str); m.Success; m = m.NextMatch())
        {
            // The mask keeps a tag's length in the two digits below its block code.
            if (m.Length >= RICHTEXT_MULL_BASE) continue;
            _mask[m.Index] = ibase + m.Length;
            string value = m.Groups.Count > 1 ? m.Groups[m.Groups.Count - 1].Value : m.Value;
            if (ibase == RICHTEXT_RES_PATH_BASE) _preLoadAsset.TryAdd(value, RICHTEXT_RES_PATH_BASE);
            _parms[m.Index] = value;
        }
    }
}

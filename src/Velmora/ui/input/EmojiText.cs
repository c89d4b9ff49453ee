using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// A text for chat lines: bracketed markers known to the emoji index ([smile]) draw as one square
/// picture from the emoji sheet (its corners in the second texture coordinates), and link markup
/// (&lt;a href=target&gt;text&lt;/a&gt;) draws blue and raises <see cref="onHrefClick"/> with the
/// target when clicked. The index is built once per process from the first instance's index text.
/// </summary>
public class EmojiText : Text, IPointerClickHandler
{
    public delegate void VoidOnHrefClick(string name);

    public struct EmojiInfo
    {
        public float x, y, size;
        public int len;
    }

    public sealed class HrefInfo
    {
        public int newStartIndex, newEndIndex;
        public string name = string.Empty;
        public readonly List<Rect> boxes = new();
    }

    [NotStored] public VoidOnHrefClick? onHrefClick;
    public TextAsset? m_Emoji;
    public float m_EmojiOffsetY, m_EmojiOffsetX;

    private static Dictionary<string, EmojiInfo>? EmojiIndex;
    private static readonly Regex m_HrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly Regex m_EmojiRegex = new("\\[[a-z0-9A-Z]+\\]", RegexOptions.Singleline);
    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Regex[] s_RichTags =
    [
        new("<color=(.+?)>"), new("</color>"), new("<size=(.+?)>"), new("</size>"), new("<a href=(.+?)>"), new("</a>"),
    ];
    private static readonly TextGenerator s_generator = new();

    [NotStored] public string m_OutputText = string.Empty;
    private readonly List<HrefInfo> m_HrefInfos = new();
    private readonly Dictionary<int, EmojiInfo> _emojiAt = new();

    public TextAsset? Emoji
    {
        get => m_Emoji;
        set
        {
            if (ReferenceEquals(m_Emoji, value)) return;
            m_Emoji = value;
            MarkAllDirty();
        }
    }

    /// <summary>The links of the current text, in text order (for tools and tests).</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>Emoji text always draws through its mesh.</summary>
    protected override bool DrawsMesh => true;

    /// <summary>Converts link markup into blue text and records where each link's letters land in the mesh.</summary>
    public virtual string GetOutputText(string? outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        if (string.IsNullOrEmpty(outputText)) return string.Empty;
        int consumed = 0, meshPos = 0;
        foreach (Match match in m_HrefRegex.Matches(outputText))
        {
            string part = outputText.Substring(consumed, match.Index - consumed);
            int saved = 0;
            if (RichText && EmojiIndex is { } index)
            {
                // A known marker draws as one picture quad in place of its letters.
                foreach (Match m in m_EmojiRegex.Matches(part))
                    if (index.ContainsKey(m.Value)) saved += 4 * (m.Length - 1);
            }
            string linkText = match.Groups[2].Value;
            s_TextBuilder.Append(part).Append("<color=blue>").Append(linkText).Append("</color>");
            var info = new HrefInfo { newStartIndex = meshPos - saved + 4 * ReplaceRichText(part).Length };
            info.newEndIndex = info.newStartIndex + 4 * ReplaceRichText(linkText).Length;
            info.name = match.Groups[1].Value;
            meshPos = info.newEndIndex;
            m_HrefInfos.Add(info);
            consumed = match.Index + match.Length;
        }
        s_TextBuilder.Append(outputText, consumed, outputText.Length - consumed);
        return s_TextBuilder.ToString();
    }

    /// <summary>The text without markup, blanks and line breaks: one entry per drawn character.</summary>
    public string ReplaceRichText(string str)
    {
        foreach (var r in s_RichTags) str = r.Replace(str, string.Empty);
        return str.Replace("<b>", "").Replace("</b>", "").Replace("<i>", "").Replace("</i>", "")
            .Replace("\n", "").Replace("\t", "").Replace("\r", "").Replace(" ", "");
    }

    /// <summary>Fills the process-wide index from this instance's index text; one error line when it fails.</summary>
    private void EnsureIndex()
    {
        if (EmojiIndex is not null) return;
        EmojiIndex = new Dictionary<string, EmojiInfo>();
        if (m_Emoji is null) return;
        try
        {
            var lines = m_Emoji.Text.Split('\n');
            for (int i = 1; i < lines.Length; i++)
            {
                var line = lines[i].TrimEnd('\r');
                if (line.Length == 0) continue;
                var cols = line.Split('\t');
                if (cols.Length < 6) throw new FormatException("line " + (i + 1) + " has " + cols.Length + " columns, 6 needed");
                var info = new EmojiInfo
                {
                    x = float.Parse(cols[3], NumberStyles.Float, CultureInfo.InvariantCulture),
                    y = float.Parse(cols[4], NumberStyles.Float, CultureInfo.InvariantCulture),
                    size = float.Parse(cols[5], NumberStyles.Float, CultureInfo.InvariantCulture),
                };
                EmojiIndex.Add(cols[1], info);
            }
        }
        catch (Exception ex)
        {
            Log.Error("EmojiText \"" + SceneObject.Name + "\": emoji index " + Log.Shorten(m_Emoji.Path) + " is broken: " + ex.Message);
        }
    }

    protected override void BuildMesh(MeshBuilder builder)
    {
        builder.Clear();
        EnsureIndex();
        m_OutputText = GetOutputText(Content);
        if (RectTransform is not { } rt || FontSize <= 0) return;
        _emojiAt.Clear();
        if (RichText)
        {
            foreach (Match m in m_EmojiRegex.Matches(ReplaceRichText(m_OutputText)))
            {
                if (EmojiIndex!.TryGetValue(m.Value, out var info))
                {
                    info.len = m.Length;
                    _emojiAt[m.Index] = info;
                }
            }
        }
        s_generator.Populate(m_OutputText, GenerationSettings(rt), UiDevice.Glyphs);
        var verts = s_generator.Vertices;
        var offset = new Vector3(m_EmojiOffsetX, m_EmojiOffsetY, 0);
        for (int v = 0; v + 3 < verts.Count;)
        {
            if (_emojiAt.TryGetValue(v / 4, out var e))
            {
                UiVertex tl = verts[v], tr = verts[v + 1], br = verts[v + 2], bl = verts[v + 3];
                // Square the glyph's cell: as wide as it is high.
                float right = tl.Position.X + (tr.Position.Y - br.Position.Y);
                tr.Position.X = right;
                br.Position.X = right;
                tl.Position += offset;
                tr.Position += offset;
                br.Position += offset;
                bl.Position += offset;
                float d = e.size * 0.03125f * 0.5f;
                bl.Uv1 = new Vector4(e.x + d, e.y + d, 0, 0);
                br.Uv1 = new Vector4(e.x + e.size - d, e.y + d, 0, 0);
                tr.Uv1 = new Vector4(e.x + e.size - d, e.y + e.size - d, 0, 0);
                tl.Uv1 = new Vector4(e.x + d, e.y + e.size - d, 0, 0);
                builder.AddQuad(tl, tr, br, bl);
                v += 4 * e.len;
            }
            else
            {
                builder.AddQuad(verts[v], verts[v + 1], verts[v + 2], verts[v + 3]);
                v += 4;
            }
        }
        ComputeBoxes(builder);
    }

    private void ComputeBoxes(MeshBuilder builder)
    {
        int count = builder.VertexCount;
        foreach (var h in m_HrefInfos)
        {
            h.boxes.Clear();
            if (h.newStartIndex < 0 || h.newStartIndex >= count) continue;
            var p = builder.GetVertex(h.newStartIndex).Position;
            Vector2 min = new(p.X, p.Y), max = min;
            for (int i = h.newStartIndex + 1; i < h.newEndIndex && i < count; i++)
            {
                var q = builder.GetVertex(i).Position;
                if (q.X < min.X)
                {
                    h.boxes.Add(new Rect(min, max - min));
                    min = max = new Vector2(q.X, q.Y);
                }
                else
                {
                    min = Vector2.Min(min, new Vector2(q.X, q.Y));
                    max = Vector2.Max(max, new Vector2(q.X, q.Y));
                }
            }
            h.boxes.Add(new Rect(min, max - min));
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (RectTransform is not { } rt || !RectConversions.ScreenToLocal(rt, e.Position, e.PressCamera, out var local)) return;
        foreach (var h in m_HrefInfos)
        {
            foreach (var box in h.boxes)
            {
                if (!box.Contains(local)) continue;
                onHrefClick?.Invoke(h.name);
                Log.Info("点击了:" + h.name);
                return;
            }
        }
    }

    internal static void ResetIndexForTests() => EmojiIndex = null;
}

/// <summary>
/// Keeps emoji out of an input field: each typed unit that matches a pattern (by default any
/// surrogate half and the dingbats) becomes <see cref="replaceChar"/>, which refuses it when it is
/// '\0'. An accepted low surrogate half that does not complete a high half before it is refused,
/// so no lone half gets into the text. The final and the changing text are mirrored into two texts.
/// </summary>
public sealed class InputEmojiFilter : Component
{
    public List<Regex> patterns = new();
    public InputField? input;
    public Text? tex;
    public Text? tex1;
    public char replaceChar;

    protected internal override void OnCreated()
    {
        patterns.Add(new Regex("\\p{Cs}"));
        patterns.Add(new Regex("[\\u2702-\\u27B0]"));
        input ??= GetComponent<InputField>();
        if (input is null) return;
        input.OnValidateInput = MyOnValidateInput;
        input.OnEndEdit.AddListener(t =>
        {
            if (tex.IsAlive()) tex!.Content = t;
        });
        input.OnValueChanged.AddListener(t =>
        {
            if (tex1.IsAlive()) tex1!.Content = t;
        });
    }

    public char MyOnValidateInput(string text, int charIndex, char addedChar)
    {
        if (patterns.Count > 0 && BEmoji(addedChar.ToString())) return replaceChar;
        // An accepted low half must complete the high half before it.
        if (char.IsLowSurrogate(addedChar) && (charIndex <= 0 || charIndex > text.Length || !char.IsHighSurrogate(text[charIndex - 1]))) return '\0';
        return addedChar;
    }

    public bool BEmoji(string str)
    {
        foreach (var p in patterns)
            if (p.IsMatch(str)) return true;
        return false;
    }

    public void AddPatterns(string pattern) => patterns.Add(new Regex(pattern));

    public void ClearPatterns() => patterns.Clear();
}

/// <summary>Mirrors an input field's text into the field's child "Text"; the scene binds <see cref="OnInputChange"/> to the field's change event.</summary>
public sealed class EmojiFilter : Component
{
    public InputField? input;

    public void OnInputChange()
    {
        if (!input.IsAlive()) return;
        if (input!.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } label) label.Content = input.Text;
    }
}

/*
 * Measures the frame rate over windows of about half a second and draws it with the quality name.
 * OnFrame counts frames and rebuilds the cached text when a window ends, while OnGui only draws
 * that text. Both depend on OnStarted having made the builder and the style. Counting goes on
 * while the label is hidden, so showing it again gives a recent figure.
 */
using System.Text;
using Engine;
using Engine.UI.Immediate;

/// <summary>A red frame-rate and quality label in the top-left corner, refreshed twice a second.</summary>
public sealed class DGS_ShowFPS : GuiBehaviour
{
    internal float m_updateInterval = 0.5f;
    internal int m_frames;
    internal float m_timer;
    internal string m_version = "";
    internal int m_curFPS;
    internal float m_targetFPS = 60f;
    internal int m_quality;
    internal string m_qualityName = "";
    [NotCloned] internal StringBuilder? m_stringBuilder;
    internal GuiStyle? m_style;
    internal bool m_show;
    private string _text = "";

    public bool FpsShow
    {
        get => m_show;
        set => m_show = value;
    }

    /// <summary>The label as last rebuilt.</summary>
    internal string Text => _text;

    protected internal override void OnStarted()
    {
        m_stringBuilder = new StringBuilder(100);
        m_quality = QualitySettings.Level;
        m_qualityName = QualitySettings.LevelName;
        m_style = new GuiStyle { TextColor = new Color(1, 0, 0, 1), FontSize = 30, DrawsBackground = false };
    }

    protected internal override void OnFrame()
    {
        m_frames++;
        m_timer += Time.UnscaledDelta;
        if (m_timer <= m_updateInterval || m_stringBuilder is null) return;
        // The cast cuts the fraction off: 31 frames in 0.51 s give 60.78, shown as 60.
        m_curFPS = (int)(m_frames / m_timer);
        m_frames = 0;
        m_timer = 0f;
        m_stringBuilder.Clear().Append("帧率:").Append(m_curFPS).Append(" 质量:").Append(m_qualityName);
        _text = m_stringBuilder.ToString();
    }

    protected internal override void OnGui()
    {
        if (m_show && m_style is not null) GuiLayout.Label(_text, m_style);
    }
}

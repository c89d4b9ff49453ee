using System.Text;
using Engine;
using Engine.UI.Immediate;

/// <summary>A red label in the top-left corner with the frame rate and the quality level's name, refreshed twice a second.</summary>
public class DGS_ShowFPS : GuiBehaviour
{
    public float m_updateInterval = 0.5f;
    public int m_frames;
    public float m_timer;
    public string m_version = string.Empty;
    public int m_curFPS;
    public float m_targetFPS = 60f;
    public int m_quality;
    public string m_qualityName = string.Empty;
    [NotCloned] private StringBuilder? m_stringBuilder;
    public bool m_show;

    public bool FpsShow { get => m_show; set => m_show = value; }

    /// <summary>The label's current text.</summary>
    public string Text => m_stringBuilder?.ToString() ?? string.Empty;

    protected internal override void OnStarted()
    {
        m_stringBuilder = new StringBuilder(100);
        m_quality = QualitySettings.Level;
        m_qualityName = QualitySettings.LevelName;
    }

    protected internal override void OnFrame()
    {
        m_frames++;
        m_timer += Time.UnscaledDelta;
        if (!(m_timer > m_updateInterval)) return;
        m_curFPS = (int)(m_frames / m_timer);
        m_frames = 0;
        m_timer = 0f;
        m_stringBuilder?.Clear().Append("帧率:").Append(m_curFPS).Append(" 质量:").Append(m_qualityName);
    }

    protected internal override void OnGui()
    {
        if (!m_show) return;
        var previous = Gui.Color;
        Gui.Color = new Color(1f, 0f, 0f, 1f);
        Gui.Label(new Rect(0, 0, 400, 40), Text);
        Gui.Color = previous;
    }
}

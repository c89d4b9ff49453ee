using Engine;

/// <summary>
/// The battle module's lens effects on the main camera: a lens-distortion blur, a Kuwahara
/// filter, a TV vignette and a Gaussian blur, added switched off when it starts; scripts switch
/// each one on or off with its parameters. Without a main camera every operation does nothing.
/// </summary>
public class DGS_LensMgr : Component
{
    public static DGS_LensMgr? Instance;

    private LensDistortionBlur? m_lensDistortionBlur;
    private Kuwahara? m_kuwahara;
    private TVVignette? m_tvvignette;
    private GaussianBlur? m_gaussianBlur;

    public LensDistortionBlur? lensDistortionBlur => m_lensDistortionBlur;

    public Kuwahara? kuwahara => m_kuwahara;

    public TVVignette? tvvignette => m_tvvignette;

    public GaussianBlur? gaussianBlur => m_gaussianBlur;

    protected internal override void OnCreated() => Instance = this;

    protected internal override void OnStarted() => Init();

    /// <summary>Adds the four effects, disabled, to the battle host's main camera; a second call adds a second set and points at it.</summary>
    public void Init()
    {
        var camera = DGS_GlobalMgr.Instance?.MainCamera;
        if (!camera.IsAlive()) return;
        var node = camera!.SceneObject;
        m_lensDistortionBlur = Add<LensDistortionBlur>(node);
        m_kuwahara = Add<Kuwahara>(node);
        m_tvvignette = Add<TVVignette>(node);
        m_gaussianBlur = Add<GaussianBlur>(node);
    }

    private static T Add<T>(SceneObject node) where T : ImageEffectBase, new()
    {
        var effect = node.AddComponent<T>();
        effect.ResolveShader();
        effect.Enabled = false;
        return effect;
    }

    public void OpenLensDistortionBlur(bool enabled, float distortion, float cubicDistortion, float scale)
    {
        if (!m_lensDistortionBlur.IsAlive()) return;
        m_lensDistortionBlur!.Enabled = enabled;
        m_lensDistortionBlur.Quality = LensDistortionBlur.QualityMedium;
        m_lensDistortionBlur.Distortion = distortion;
        m_lensDistortionBlur.CubicDistortion = cubicDistortion;
        m_lensDistortionBlur.Scale = scale;
    }

    public void CloseLensDistortionBlur(bool enabled)
    {
        if (m_lensDistortionBlur.IsAlive()) m_lensDistortionBlur!.Enabled = enabled;
    }

    public void OpenKuwahara(bool enabled, int radius)
    {
        if (!m_kuwahara.IsAlive()) return;
        m_kuwahara!.Enabled = enabled;
        m_kuwahara.Radius = radius;
    }

    public void CloseKuwahara(bool enabled)
    {
        if (m_kuwahara.IsAlive()) m_kuwahara!.Enabled = enabled;
    }

    public void OpenTVVignette(bool enabled, float size, float offset)
    {
        if (!m_tvvignette.IsAlive()) return;
        m_tvvignette!.Enabled = enabled;
        m_tvvignette.Size = size;
        m_tvvignette.Offset = offset;
    }

    public void CloseTVVignette(bool enabled)
    {
        if (m_tvvignette.IsAlive()) m_tvvignette!.Enabled = enabled;
    }

    public void OpenGaussianBlur(bool enabled, int passes, int downscaling)
    {
        if (!m_gaussianBlur.IsAlive()) return;
        m_gaussianBlur!.Enabled = enabled;
        m_gaussianBlur.Passes = passes;
        m_gaussianBlur.Downscaling = downscaling;
    }

    public void CloseGaussianBlur(bool enabled, int passes, int downscaling) => OpenGaussianBlur(enabled, passes, downscaling);
}

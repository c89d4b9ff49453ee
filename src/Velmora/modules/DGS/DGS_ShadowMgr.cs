using Engine;

/// <summary>
/// Projected shadows of the battle's actors: when it starts, an orthographic light camera on the
/// projector's object draws the shadow-casting layers into a shadow texture through the module's
/// shadow replacement shader, and the projector's material reads that texture as "_ShadowTex".
/// A scene that supplies its own light camera gets nothing set up.
/// </summary>
public class DGS_ShadowMgr : Component
{
    public const string ShadowReplaceShaderName = "stage/shadowcaster";
    public const string ShadowTextureProperty = "_ShadowTex";
    public const string ReplacementTag = "RenderType";

    public Projector? m_projector;
    public Camera? m_lightCamera;
    public RenderTexture? m_shadowTex;
    public StageShader? m_shadowReplaceShader;
    public int m_width = 1024;
    public int m_height = 1024;
    public int m_format;
    public int m_antiAliasing = 2;

    protected internal override void OnStarted()
    {
        m_projector = SceneObject.GetComponent<Projector>();
        if (m_lightCamera.IsAlive()) return;
        if (!m_projector.IsAlive()) throw new InvalidOperationException($"DGS_ShadowMgr on \"{SceneObject.Name}\" needs a Projector on the same object");

        var cam = SceneObject.AddComponent<Camera>();
        m_lightCamera = cam;
        cam.Orthographic = true;
        cam.CullingMask = DGS_GlobalBase.LayerShadowIndex;
        cam.ClearMode = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.OrthographicSize = m_projector!.OrthographicSize;

        m_shadowTex = new RenderTexture(m_width, m_height, 0, (RenderTextureFormat)m_format, "shadowtex")
        {
            Filter = FilterMode.Bilinear,
            AntiAliasing = m_antiAliasing,
        };
        cam.TargetTexture = m_shadowTex;

        m_shadowReplaceShader = StageShader.Find(ShadowReplaceShaderName) ?? RegisterShadowShader();
        cam.SetReplacementShader(m_shadowReplaceShader, ReplacementTag);

        m_projector.Material?.SetRenderTexture(ShadowTextureProperty, m_shadowTex);
        m_projector.IgnoreLayers = DGS_GlobalBase.LayerShadowCullingIndex;
    }

    /// <summary>The shadow replacement shader (the window device's shadow caster): casters of the opaque and cut-out kinds drawn as full shadow.</summary>
    private static StageShader RegisterShadowShader()
    {
        var shader = new StageShader(ShadowReplaceShaderName, new Dictionary<string, string> { [ReplacementTag] = StageShader.OpaqueRenderType }, [StageShader.OpaqueRenderType, "TransparentCutout"]);
        StageShader.Register(shader);
        return shader;
    }
}

using Engine;

/// <summary>Makes the camera on its object draw the scene through the module's shadow replacement shader, matched by "RenderType".</summary>
public sealed class BY_Shadow : Component
{
    public const string ShadowReplaceShaderName = "BYShadow/BYShadowReplace";
    public const string ReplacementTag = "RenderType";

    protected internal override void OnCreated()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        camera.SetReplacementShader(StageShader.Find(ShadowReplaceShaderName) ?? RegisterShadowShader(), ReplacementTag);
    }

    /// <summary>The module's shadow replacement shader: fish of the opaque and cut-out kinds drawn as flat shadow.</summary>
    private static StageShader RegisterShadowShader()
    {
        var shader = new StageShader(ShadowReplaceShaderName, new Dictionary<string, string> { [ReplacementTag] = "Opaque" }, ["Opaque", "TransparentCutout"]);
        StageShader.Register(shader);
        return shader;
    }
}

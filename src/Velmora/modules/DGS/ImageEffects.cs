using Engine;

/// <summary>
/// Base of the camera image effects the battle lens manager attaches: a component on a camera's
/// object with its own material, whose shader is resolved on <see cref="ResolveShader"/> (or on
/// the first image). Effects whose shader the window device does not offer copy the image
/// through unchanged, so switching them on never blanks the view.
/// </summary>
public abstract class ImageEffectBase : Component, IImageEffect
{
    private Material? m_material;

    /// <summary>The shader this effect draws with.</summary>
    public abstract string ShaderName { get; }

    /// <summary>This effect's material; null until the shader is resolved.</summary>
    public Material? EffectMaterial => m_material;

    /// <summary>Creates the effect's material for its shader (once).</summary>
    public Material ResolveShader() => m_material ??= new Material(ShaderName, "effects/" + GetType().Name.ToLowerInvariant());

    public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Render(source, destination, ResolveShader());

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/>; the default is a plain copy.</summary>
    protected virtual void Render(RenderTexture source, RenderTexture? destination, Material material) => Graphics.Blit(source, destination);
}

/// <summary>A lens-distortion blur: barrel distortion with a cubic term and a zoom, blurred by its quality preset. Drawn as a plain copy on this device.</summary>
public sealed class LensDistortionBlur : ImageEffectBase
{
    public const int QualityMedium = 8;

    public override string ShaderName => "effects/lensdistortionblur";

    /// <summary>The quality preset code (<see cref="QualityMedium"/> is medium).</summary>
    public int Quality { get; set; } = QualityMedium;

    public float Distortion { get; set; } = 0.2f;

    public float CubicDistortion { get; set; } = 0.6f;

    public float Scale { get; set; } = 0.8f;
}

/// <summary>A Kuwahara (painterly) filter of <see cref="Radius"/> pixels. Drawn as a plain copy on this device.</summary>
public sealed class Kuwahara : ImageEffectBase
{
    public override string ShaderName => "effects/kuwahara";

    public int Radius { get; set; } = 3;
}

/// <summary>A TV-style vignette: <see cref="Size"/> is the dark border's reach, <see cref="Offset"/> shifts its edge. Drawn as a plain copy on this device.</summary>
public sealed class TVVignette : ImageEffectBase
{
    public override string ShaderName => "effects/tvvignette";

    public float Size { get; set; } = 25f;

    public float Offset { get; set; } = 0.2f;
}

/// <summary>
/// A Gaussian blur through the window's "effects/blur" shader: the image is reduced by
/// <see cref="Downscaling"/> (1: full size), blurred <see cref="Passes"/> times, and drawn back.
/// </summary>
public sealed class GaussianBlur : ImageEffectBase
{
    public const string BlurRadiusProperty = "_BlurRadius";

    public override string ShaderName => "effects/blur";

    public int Passes { get; set; } = 1;

    public int Downscaling { get; set; } = 2;

    /// <summary>The blur radius of one pass, in pixels of the reduced image.</summary>
    public float Radius { get; set; } = 2f;

    protected override void Render(RenderTexture source, RenderTexture? destination, Material material)
    {
        int passes = Math.Max(0, Passes);
        if (passes == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int down = Math.Max(1, Downscaling);
        int w = Math.Max(1, source.Width / down), h = Math.Max(1, source.Height / down);
        material.SetFloat(BlurRadiusProperty, Radius);
        var a = Graphics.GetTemporary(w, h, 0, source.Format);
        Graphics.Blit(source, a);
        for (int i = 0; i < passes; i++)
        {
            var b = Graphics.GetTemporary(w, h, 0, source.Format);
            Graphics.Blit(a, b, material);
            Graphics.ReleaseTemporary(a);
            a = b;
        }
        Graphics.Blit(a, destination);
        Graphics.ReleaseTemporary(a);
    }
}

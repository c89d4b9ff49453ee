using Engine;

/// <summary>
/// Base of the camera image effects the battle lens manager attaches: a component on a camera's
/// object with its own material, whose shader is resolved on <see cref="ResolveShader"/> (or on
/// the first image). The window device draws them with its own shaders; a device that lacks the
/// shader copies the image through unchanged, so switching one on never blanks the view. Headless
/// nothing is drawn and the image stays as the camera drew it.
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

/// <summary>
/// A lens-distortion blur: a barrel distortion about the centre that moves a point at radius r
/// (in units of the image) outwards by r² (<see cref="Distortion"/> + <see cref="CubicDistortion"/> r),
/// zoomed by <see cref="Scale"/> (below 1 magnifies), averaged over as many steps from no
/// distortion to the full amount as the <see cref="Quality"/> code says, so the blur grows towards the edges.
/// </summary>
public sealed class LensDistortionBlur : ImageEffectBase
{
    public const int QualityMedium = 8;

    public override string ShaderName => "effects/lensdistortionblur";

    /// <summary>The quality preset code: the number of blur steps (1 to 32; <see cref="QualityMedium"/> is medium).</summary>
    public int Quality { get; set; } = QualityMedium;

    public float Distortion { get; set; } = 0.2f;

    public float CubicDistortion { get; set; } = 0.6f;

    public float Scale { get; set; } = 0.8f;

    protected override void Render(RenderTexture source, RenderTexture? destination, Material material)
    {
        material.SetFloat("_Distortion", Distortion);
        material.SetFloat("_CubicDistortion", CubicDistortion);
        material.SetFloat("_Scale", Scale);
        material.SetFloat("_Samples", Math.Clamp(Quality, 1, 32));
        Graphics.Blit(source, destination, material);
    }
}

/// <summary>
/// A Kuwahara (painterly) filter: each pixel takes the mean colour of the least varied of the four
/// (<see cref="Radius"/> + 1)-pixel squares that meet at it, so edges stay sharp while fine texture
/// flattens. A radius of 0 or less copies the image; radii above 16 count as 16.
/// </summary>
public sealed class Kuwahara : ImageEffectBase
{
    public const int MaxRadius = 16;

    public override string ShaderName => "effects/kuwahara";

    public int Radius { get; set; } = 3;

    protected override void Render(RenderTexture source, RenderTexture? destination, Material material)
    {
        if (Radius <= 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetFloat("_Radius", Math.Min(Radius, MaxRadius));
        Graphics.Blit(source, destination, material);
    }
}

/// <summary>
/// A TV-style vignette: the image darkened towards its border by (<see cref="Size"/> u(1-u) v(1-v))
/// to the power <see cref="Offset"/>, at most 1 (u, v from 0 to 1 across the image). A larger size
/// pushes the dark border outwards, a smaller offset hardens it; an offset of 0 leaves the image as it is.
/// </summary>
public sealed class TVVignette : ImageEffectBase
{
    public override string ShaderName => "effects/tvvignette";

    public float Size { get; set; } = 25f;

    public float Offset { get; set; } = 0.2f;

    protected override void Render(RenderTexture source, RenderTexture? destination, Material material)
    {
        material.SetFloat("_Size", Size);
        material.SetFloat("_Offset", Offset);
        Graphics.Blit(source, destination, material);
    }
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

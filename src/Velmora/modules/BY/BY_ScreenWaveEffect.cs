using Engine;

/// <summary>
/// A full-screen wave over its camera's image: after the camera has drawn, the image is copied
/// through the wave material with the fields' frequency, amplitude and speed. Every enable sets
/// the strength (<see cref="IsGameEffect"/>: the stronger in-game wave). Without a shader the
/// image is copied unchanged.
/// </summary>
public sealed class BY_ScreenWaveEffect : Component, IImageEffect
{
    internal const string FrequencyProperty = "_Frequency", AmplitudeProperty = "_Amplitude", SpeedProperty = "_Speed";

    public bool IsGameEffect;
    public StageShader? _shader;
    public float _Frequency = 40f;
    public float _Amplitude = 0.01f;
    public float _Speed = 3f;
    public Material? _material;

    /// <summary>The wave material, made from <see cref="_shader"/> on first use and kept; null while there is no shader.</summary>
    public Material? _Material
    {
        get
        {
            if (_material is null && _shader.IsAlive()) _material = new Material(_shader!.ShaderName, "by/screenwave");
            return _material;
        }
    }

    protected internal override void OnEnabled()
    {
        _Speed = 3f;
        (_Frequency, _Amplitude) = IsGameEffect ? (50f, 0.003f) : (40f, 0.002f);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _Material;
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetFloat(FrequencyProperty, _Frequency);
        material.SetFloat(AmplitudeProperty, _Amplitude);
        material.SetFloat(SpeedProperty, _Speed);
        Graphics.Blit(source, destination, material);
    }
}

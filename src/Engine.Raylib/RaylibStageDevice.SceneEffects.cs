namespace Engine.Raylib;

/// <summary>
/// The scene effects' image shaders. "effects/screenwave" (Shaders/effects/screenwave.frag): rings
/// running out from the image's centre that push each pixel's read along the ring's radius by up to
/// "_Amplitude" (a fraction of the image), "_Frequency" radians per image width, moving at "_Speed"
/// radians per second of "_Time" (the engine's scaled time since start, set by the device on every
/// effect shader).
/// </summary>
public sealed partial class RaylibStageDevice
{
    public const string ScreenWaveShader = "effects/screenwave";

    /// <summary>The uniform every effect shader may read for the engine's scaled seconds since start.</summary>
    public const string TimeUniform = "_Time";
}

namespace BPL;

/// <summary>
/// The slot module's host-to-script callbacks. Scripts assign Lua functions to the fields; the
/// raisers skip a field no script has set.
/// </summary>
public sealed class CallLuaFunc
{
    public static Action<string>? ButtonPress;
    public static Action? RollFinish;
    public static Action? FadeInCallBack;
    public static Action? FadeOutCallBack;
    public static Action<string>? CircleRollFinish;
    public static Action<string>? PlayAudioEffect;
    public static Action<string>? PlayLoopAudioEffect;
    public static Action<string, float>? PlaySpeedUpAudioEffect;
    public static Action<string>? StopExtendAudioEffect;

    /// <summary>Reports a sound cue to the scripts when they listen.</summary>
    internal static void Cue(string name) => PlayAudioEffect?.Invoke(name);

    internal static void ResetForTests()
    {
        ButtonPress = null;
        RollFinish = null;
        FadeInCallBack = null;
        FadeOutCallBack = null;
        CircleRollFinish = null;
        PlayAudioEffect = null;
        PlayLoopAudioEffect = null;
        PlaySpeedUpAudioEffect = null;
        StopExtendAudioEffect = null;
    }
}

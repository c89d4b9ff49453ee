namespace Engine;

/// <summary>One playing sound; stop it or change its volume through <see cref="AudioOutput"/>.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, bool loop, float volume) => (Clip, Loop, Volume, StartedAt) = (clip, loop, volume, Time.UnscaledSinceStart);

    public AudioClip Clip { get; }

    public bool Loop { get; }

    /// <summary>The volume it plays at now (0 to 1).</summary>
    public float Volume { get; internal set; }

    /// <summary>Unscaled time when it started.</summary>
    public float StartedAt { get; }

    internal object? DeviceData { get; set; }
}

/// <summary>What the engine needs from a sound device.</summary>
public interface IAudioDevice
{
    void Play(AudioVoice voice, float volume);

    void Stop(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    bool IsPlaying(AudioVoice voice);

    /// <summary>Re-applies the current audio configuration: the output restarts and every voice stops.</summary>
    void ResetConfiguration() { }
}

/// <summary>
/// Plays clips on the audio device: looping or once, with a volume (0 to 1); one-shots are
/// fire-and-forget. Without a device (headless) the calls are recorded and nothing is heard.
/// </summary>
public static class AudioOutput
{
    private static readonly List<AudioVoice> s_silent = new();
    private static readonly List<AudioVoice> s_recorded = new();

    /// <summary>Headless: every voice started since the engine was reset, in order.</summary>
    public static IReadOnlyList<AudioVoice> Recorded => s_recorded;

    public static IAudioDevice? Device { get; set; }

    public static AudioVoice? Play(AudioClip? clip, float volume = 1f, bool loop = false)
    {
        if (!clip.IsAlive()) return null;
        volume = Math.Clamp(volume, 0f, 1f);
        var voice = new AudioVoice(clip, loop, volume);
        if (Device is { } d) Contained.Call(() => d.Play(voice, volume));
        else
        {
            s_silent.Add(voice);
            s_recorded.Add(voice);
        }
        return voice;
    }

    public static void PlayOneShot(AudioClip? clip, float volume = 1f) => Play(clip, volume, loop: false);

    public static void Stop(AudioVoice? voice)
    {
        if (voice is null) return;
        if (Device is { } d) Contained.Call(() => d.Stop(voice));
        else s_silent.Remove(voice);
    }

    public static void SetVolume(AudioVoice? voice, float volume)
    {
        if (voice is null) return;
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        if (Device is { } d) Contained.Call(() => d.SetVolume(voice, voice.Volume));
    }

    /// <summary>Headless: a voice plays until stopped if it loops, else for its clip's length.</summary>
    public static bool IsPlaying(AudioVoice? voice) =>
        voice is not null && (Device is { } d ? d.IsPlaying(voice)
            : s_silent.Contains(voice) && (voice.Loop || Time.UnscaledSinceStart - voice.StartedAt < voice.Clip.Length));

    /// <summary>
    /// Raised after the audio configuration was re-applied; true when the output device itself
    /// changed. Every voice has stopped by then.
    /// </summary>
    public static event Action<bool>? ConfigurationChanged;

    /// <summary>
    /// Re-applies the current audio configuration, which restarts the audio output: playing voices
    /// stop, later plays sound as usual. Headless, the recorded voices are dropped.
    /// </summary>
    public static void ResetConfiguration()
    {
        if (Device is { } d) Contained.Call(d.ResetConfiguration);
        else s_silent.Clear();
        if (ConfigurationChanged is { } handler) Contained.Call(() => handler(false));
    }

    internal static void ResetForTests()
    {
        s_silent.Clear();
        s_recorded.Clear();
        Device = null;
        ConfigurationChanged = null;
    }
}

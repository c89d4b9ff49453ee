using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Plays clips through raylib: each clip is decoded once into a sound, each voice plays an alias
/// of it so one clip can sound several times at once. Looping voices restart when they end
/// (<see cref="Update"/>, once per frame).
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private sealed class ClipSound(AudioClip clip, Sound sound)
    {
        public readonly WeakReference<AudioClip> Clip = new(clip);
        public Sound Sound = sound;
    }

    private readonly List<AudioVoice> _voices = new();
    private readonly List<ClipSound> _sounds = new();

    private RaylibAudio() { }

    /// <summary>
    /// Opens the sound device; null when there is none. What the sound libraries say while the
    /// device opens is summed up: one warning line when it failed, raylib's own warnings when not.
    /// </summary>
    public static RaylibAudio? Open()
    {
        RaylibLog.Install();
        RaylibLog.Hold();
        int alsaErrors;
        IReadOnlyList<string> said;
        try
        {
            alsaErrors = AlsaErrors.Quietly(Raylib_cs.Raylib.InitAudioDevice);
        }
        finally
        {
            said = RaylibLog.Release();
        }
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            foreach (string line in said) Log.Warning("raylib: " + line);
            return new RaylibAudio();
        }
        string why = said.Count > 0 ? said[^1] : "the device did not open";
        string alsa = alsaErrors > 0 ? $", {alsaErrors} errors from the sound system" : string.Empty;
        Log.Warning($"No audio device ({why}{alsa}); sounds will not be heard");
        return null;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.DeviceData is ClipSound cs) return cs.Sound;
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Wav ? ".wav" : ".ogg", clip.Data.ToArray());
        if (wave.SampleCount == 0)
        {
            Log.Error($"Audio clip \"{clip.Path}\" could not be decoded");
            return null;
        }
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        var holder = new ClipSound(clip, sound);
        clip.DeviceData = holder;
        _sounds.Add(holder);
        return sound;
    }

    public void Play(AudioVoice voice, float volume)
    {
        if (SoundOf(voice.Clip) is not { } sound) return;
        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        voice.DeviceData = alias;
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.PlaySound(alias);
        _voices.Add(voice);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.DeviceData is not Sound alias) return;
        Raylib_cs.Raylib.StopSound(alias);
        Raylib_cs.Raylib.UnloadSoundAlias(alias);
        voice.DeviceData = null;
        _voices.Remove(voice);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (voice.DeviceData is Sound alias) Raylib_cs.Raylib.SetSoundVolume(alias, volume);
    }

    public bool IsPlaying(AudioVoice voice) => voice.DeviceData is Sound alias && (voice.Loop || Raylib_cs.Raylib.IsSoundPlaying(alias));

    /// <summary>Restarts ended loops and frees ended one-shots.</summary>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.DeviceData is not Sound alias || Raylib_cs.Raylib.IsSoundPlaying(alias)) continue;
            if (v.Loop && v.Clip.IsAlive()) Raylib_cs.Raylib.PlaySound(alias);
            else Stop(v);
        }
    }

    /// <summary>
    /// Closes and reopens the sound device with the current settings: voices stop, decoded sounds
    /// are freed (clips decode again on their next play).
    /// </summary>
    public void ResetConfiguration()
    {
        ReleaseAll();
        Raylib_cs.Raylib.CloseAudioDevice();
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) Log.Warning("The audio device did not come back after the reset; sounds will not be heard");
    }

    private void ReleaseAll()
    {
        foreach (var v in _voices.ToArray()) Stop(v);
        foreach (var s in _sounds)
        {
            Raylib_cs.Raylib.UnloadSound(s.Sound);
            if (s.Clip.TryGetTarget(out var clip) && clip.DeviceData == s) clip.DeviceData = null;
        }
        _sounds.Clear();
    }

    public void Dispose()
    {
        ReleaseAll();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}

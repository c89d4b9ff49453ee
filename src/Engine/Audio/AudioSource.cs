namespace Engine;

/// <summary>
/// A sound player on a scene object: a clip, looping or not, at a volume (0 to 1), started with
/// <see cref="Play"/> and ended with <see cref="Stop"/>; <see cref="PlayOneShot"/> layers
/// fire-and-forget sounds over it at the source's volume times a scale. Volume changes reach the
/// playing sound at once. Disabling or destroying the source stops its sound; headless, the audio
/// output records what would be heard.
/// </summary>
public sealed class AudioSource : Component
{
    [NotCloned] private AudioVoice? _voice; // a copy starts silent: it never stops the original's sound
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice is not null) AudioOutput.SetVolume(_voice, _volume);
        }
    }

    /// <summary>True while the sound started by <see cref="Play"/> is heard (one-shots do not count).</summary>
    public bool IsPlaying => _voice is not null && AudioOutput.IsPlaying(_voice);

    /// <summary>Starts the clip from its beginning, replacing what this source was playing.</summary>
    public void Play()
    {
        Stop();
        if (Clip.IsAlive()) _voice = AudioOutput.Play(Clip, _volume, Loop);
    }

    public void Stop()
    {
        if (_voice is null) return;
        AudioOutput.Stop(_voice);
        _voice = null;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!clip.IsAlive()) return;
        AudioOutput.PlayOneShot(clip, _volume * (float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale)));
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}

/*
 * Plays battle audio through two shared static sources, one for music and one for effects. Public
 * calls go through EnsureSources first, which finds or creates the sources on demand, so no setup
 * call is needed, but a main camera must exist when a source has to be created. Clips then come
 * from LoadAudioClip, which consults the name cache before the bundle. Errors while starting
 * playback are logged, whereas a missing camera throws to the caller.
 */
using Engine;
using Velmora;

/// <summary>
/// The battle module's sound: one looping music track and overlapping one-shot effects, with
/// clips from the bundle "sound" cached by name for the rest of the process.
/// </summary>
public class DGS_SoundManager
{
    public const string SoundBundle = "sound";

    public static float musicVolume = 1f;
    public static float effectvolume = 1f;
    public static AudioSource? musicAudio;
    public static AudioSource? effectAudio;
    public static Dictionary<string, AudioClip?> map = new(StringComparer.Ordinal);

    /// <summary>
    /// With canPlay false, whatever track is set gets stopped, even if name differs from it. With
    /// canPlay true, a matching track is left alone rather than restarted.
    /// </summary>
    public static void PlayBacksound(string name, bool canPlay)
    {
        EnsureSources();
        var music = musicAudio!;
        // The requested name only has to contain the clip's name, so with clip "bgm1" set,
        // "music/bgm1" also counts as the same track.
        bool same = music.Clip is { } current && name.Contains(current.Name, StringComparison.Ordinal);
        if (same)
        {
            if (!canPlay)
            {
                music.Stop();
                music.Clip = null;
            }
            return;
        }
        if (!canPlay)
        {
            if (music.Clip is not null)
            {
                music.Stop();
                music.Clip = null;
            }
            return;
        }
        try
        {
            music.Loop = true;
            music.Volume = musicVolume;
            // A failed load leaves Clip null, so the next request for this name does not match
            // above and tries the load again.
            music.Clip = LoadAudioClip(name);
            music.Play();
        }
        catch (Exception e)
        {
            Util.Log(name + "播放音效异常" + e.Message);
        }
    }

    public static void PlaySound(string name) => PlayOnce(name, effectvolume, "加载音频错误:");

    public static void PlaySound(string name, float volume) => PlayOnce(name, volume, "音频加载错误:");

    public static void SetBackMusicVolume(float value)
    {
        // Runs before the value is stored, so if it throws, the old volume stays in force.
        EnsureSources();
        musicVolume = value;
        musicAudio!.Volume = value;
    }

    public static void SetSoundVolume(float value)
    {
        EnsureSources();
        effectvolume = value;
        effectAudio!.Volume = value;
    }

    private static void PlayOnce(string name, float volumeScale, string failure)
    {
        EnsureSources();
        if (LoadAudioClip(name) is not { } clip) return;
        try
        {
            effectAudio!.PlayOneShot(clip, volumeScale);
        }
        catch (Exception e)
        {
            Util.Log(name + failure + e.Message);
        }
    }

    /// <summary>The cached clip; a name that found nothing before is looked up again, with a message.</summary>
    private static AudioClip? LoadAudioClip(string name)
    {
        if (map.TryGetValue(name, out var cached))
        {
            if (cached.IsAlive()) return cached;
            Util.Log("--------------------音效重新载入:" + name);
            // The stale key must go first, because Add below throws on a duplicate.
            map.Remove(name);
        }
        var clip = ResourceManager.LoadAsset(SoundBundle, name) as AudioClip;
        map.Add(name, clip);
        return clip;
    }

    private static void EnsureSources()
    {
        if (!musicAudio.IsAlive()) musicAudio = FindOrCreate("musicAudio");
        if (!effectAudio.IsAlive()) effectAudio = FindOrCreate("effectAudio");
    }

    private static AudioSource FindOrCreate(string objectName)
    {
        // Reusing an object by name avoids a second source when only the static reference was
        // lost, as after ResetForTests.
        if (SceneObject.Find(objectName)?.GetComponent<AudioSource>() is { } found) return found;
        var camera = DGS_GlobalMgr.Instance.IsAlive() ? DGS_GlobalMgr.Instance!.m_mainCamera : null;
        if (!camera.IsAlive()) throw new InvalidOperationException("the battle module has no main camera to carry its audio sources");
        var go = new SceneObject(objectName);
        go.Transform.SetParent(camera!.Transform, true);
        return go.AddComponent<AudioSource>();
    }

    internal static void ResetForTests()
    {
        (musicVolume, effectvolume, musicAudio, effectAudio) = (1f, 1f, null, null);
        map = new(StringComparer.Ordinal);
    }
}

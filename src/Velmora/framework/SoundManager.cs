/*
 * Plays music and effects through sources that are created on first use and looked up again on
 * each play or volume call. The public methods, except the one that stops a held source, first run
 * SetUp, which replaces a missing or destroyed source, so no separate initialisation call is
 * needed. Music volume is remembered here and applied again at each start, while effect volume
 * lives only on the sources. Held effect sources sit in a list from creation until they are
 * stopped or found destroyed.
 */
using Engine;

namespace Velmora;

/// <summary>
/// Background music and sound effects for scripts: one looping music source ("musicAudio"), one
/// source for fire-and-forget effects ("effectAudio"), and effect sources that scripts hold and
/// stop themselves, all on scene objects under the main-thread host, so they survive scene changes.
/// Clips come from bundles through the asset registry.
/// </summary>
public sealed class SoundManager
{
    /// <summary>
    /// Kept apart from the source so that a recreated music source gets the last chosen volume when
    /// music next starts.
    /// </summary>
    private static float _volume = 1f;
    private static AudioSource? _audio;
    private static AudioSource? _effectAudio;
    private static List<AudioSource>? _effectAudios;
    /// <summary>
    /// Carries the one-shot source and also the held effect sources, which are added to it as
    /// further components.
    /// </summary>
    private static SceneObject? effectParent;

    public static void PlayBacksound(string name, bool canPlay, string abName = "sound")
    {
        SetUp();
        var music = _audio!;
        if (!canPlay)
        {
            // With no clip set there is nothing to stop, so repeated stop calls do nothing.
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
            // A failed load gives null here, which still displaces the previous clip.
            music.Clip = ResourceManager.LoadAsset<AudioClip>(abName, name);
            music.Volume = _volume;
            music.Play();
        }
        catch (Exception e)
        {
            Util.Log("播放音效异常:" + name + "--" + e);
        }
    }

    public static void PlaySound(string name, float volumn, string abName = "sound")
    {
        SetUp();
        var clip = ResourceManager.LoadAsset<AudioClip>(abName, name);
        if (clip is null) return;
        try
        {
            _effectAudio!.PlayOneShot(clip, volumn);
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e);
        }
    }

    /// <summary>
    /// Returns null when the clip is missing or the source cannot be set up. No Play call is made
    /// here; the caller gets the source and must hand it to StopExtendSound to have it removed.
    /// </summary>
    public static AudioSource? PlayExtendSound(string name, float volumn, string abName = "sound")
    {
        SetUp();
        var clip = ResourceManager.LoadAsset<AudioClip>(abName, name);
        if (clip is null) return null;
        try
        {
            var source = effectParent!.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volumn;
            _effectAudios!.Add(source);
            return source;
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e);
            return null;
        }
    }

    public static void StopExtendSound(AudioSource? audio)
    {
        // Remove doubles as an ownership test: a source not in the list, or one already stopped,
        // is left alone, so a second stop does nothing.
        if (audio is null || _effectAudios is null || !_effectAudios.Remove(audio)) return;
        // Destroys just this component; the shared scene object and its other sources remain.
        if (audio.IsAlive()) EngineObject.Destroy(audio);
    }

    public static void SetBackMusicVolume(float value)
    {
        SetUp();
        _volume = value;
        _audio!.Volume = value;
    }

    /// <summary>Sets the effect source and every held effect source to value; sources destroyed by other means are dropped.</summary>
    public static void SetSoundVolume(float value)
    {
        SetUp();
        _effectAudio!.Volume = value;
        // Must come before the loop, which would otherwise write to destroyed sources.
        _effectAudios!.RemoveAll(s => !s.IsAlive());
        foreach (var s in _effectAudios) s.Volume = value;
    }

    /// <summary>
    /// Needs Main.Inst to exist, since new sources are parented to it. Each source is checked on
    /// its own, so losing one does not restart the other.
    /// </summary>
    private static void SetUp()
    {
        if (!_audio.IsAlive()) _audio = NewSource("musicAudio").GetComponent<AudioSource>();
        if (!_effectAudio.IsAlive())
        {
            effectParent = NewSource("effectAudio");
            _effectAudio = effectParent.GetComponent<AudioSource>();
        }
        _effectAudios ??= new List<AudioSource>();
    }

    private static SceneObject NewSource(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(Main.Inst.Transform, false);
        obj.AddComponent<AudioSource>();
        return obj;
    }

    /// <summary>
    /// Only drops the references; the next SetUp then builds new scene objects.
    /// </summary>
    internal static void ResetForTests()
    {
        _volume = 1f;
        _audio = null;
        _effectAudio = null;
        _effectAudios = null;
        effectParent = null;
    }
}

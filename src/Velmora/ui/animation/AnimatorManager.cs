using System.Collections;
using Engine;
using Engine.UI;
using Lua;
using Velmora;

/// <summary>
/// One-shot effects and replayable animated pieces for scripts. An effect is instantiated from a
/// bundle, shown on the next frame, watched on the main host until its particle systems stop (or
/// for a fixed time when one of them loops), then handed to the completion function and
/// destroyed. An animated piece is instantiated once per key, cached, and replayed from its start;
/// its completion comes from its clip's "OnComplete" event or from watching its state. Keys are
/// the bundle name and the asset name joined without a separator.
/// </summary>
public sealed class AnimatorManager
{
    /// <summary>The wait of the timed watch used when a particle system of the effect loops.</summary>
    private const float LoopingEffectSeconds = 3f;

    public static AnimatorManager inst = new();

    private readonly Dictionary<string, Animator?> animators = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> playingEffects = new(StringComparer.Ordinal);

    /// <summary>A new instance of the effect template (not registered, not watched).</summary>
    public SceneObject LoadEffect(string abName, string effectName) =>
        (ResourceManager.LoadPrefab(abName, effectName)
            ?? throw new InvalidOperationException($"AnimatorManager: no effect {Log.Shorten(effectName ?? "")} in {Log.Shorten(abName ?? "")}")).SceneObject;

    public Transform PlayEffect(string abName, string effectName, LuaFunction? startCallback, LuaFunction? completeCallback) =>
        Play(abName, effectName, startCallback, completeCallback, deactivate: true, watch: Watch.Chosen, 0f, sortingOrder: null);

    /// <summary>An effect finished by time alone (<paramref name="waitSeconds"/>; 0 or less: never), its renderers drawn at sorting order 3.</summary>
    public Transform DDZPlayEffect(string abName, string effectName, float waitSeconds, LuaFunction? startCallback, LuaFunction? completeCallback) =>
        Play(abName, effectName, startCallback, completeCallback, deactivate: true, watch: Watch.Timed, waitSeconds, sortingOrder: 3);

    /// <summary>An effect that keeps its active state; with <paramref name="keepAlive"/> it is never watched, finished or removed.</summary>
    public Transform PlayEffectKeepAlive(string abName, string effectName, LuaFunction? startCallback, LuaFunction? completeCallback, bool keepAlive) =>
        Play(abName, effectName, startCallback, completeCallback, deactivate: false, watch: keepAlive ? Watch.None : Watch.Chosen, 0f, sortingOrder: null);

    /// <summary>Whether the effect under <paramref name="path"/> (or, for an empty key, any registered effect) exists and is itself active.</summary>
    public bool IsEffectActive(string? path)
    {
        if (string.IsNullOrEmpty(path)) return playingEffects.Values.Any(static o => o.IsAlive() && o!.ActiveSelf);
        return playingEffects.TryGetValue(path, out var obj) && obj.IsAlive() && obj!.ActiveSelf;
    }

    /// <summary>The cached animator of the key, or a new instance's root animator (registered when it has one).</summary>
    public Animator? LoadAnimator(string abName, string animatorName)
    {
        foreach (var key in animators.Where(static e => !e.Value.IsAlive()).Select(static e => e.Key).ToList()) animators.Remove(key);
        string k = abName + animatorName;
        if (animators.TryGetValue(k, out var cached)) return cached;
        var t = ResourceManager.LoadPrefab(abName, animatorName)
            ?? throw new InvalidOperationException($"AnimatorManager: no animated piece {Log.Shorten(animatorName ?? "")} in {Log.Shorten(abName ?? "")}");
        var animator = t.GetComponent<Animator>();
        if (animator is not null) animators[k] = animator;
        return animator;
    }

    /// <summary>Replays the piece from its start; its completion function runs on the clip's "OnComplete" event.</summary>
    public Transform PlayAnimator(string abName, string animatorName, LuaFunction? startCallback, LuaFunction? completeCallback)
    {
        var (ani, group) = ShowAnimator(abName, animatorName, startCallback, completeCallback);
        var holder = LuaCallHolder.Of(completeCallback);
        if (ani.GetComponent<AnimatorComplete>() is { } relay) relay.SetAction(holder, () => holder?.Invoke(ani.IsAlive() ? ani.SceneObject : null));
        else holder?.Dispose();
        return Finish(ani, animatorName, group, startCallback);
    }

    /// <summary>Replays the piece from its start; its completion function runs when the state's normalised time reaches 1.</summary>
    public Transform PlayAnimator_Complete(string abName, string animatorName, LuaFunction? startCallback, LuaFunction? completeCallback)
    {
        var (ani, group) = ShowAnimator(abName, animatorName, startCallback, completeCallback);
        Velmora.Main.Inst.StartRoutine(AnimatorIsComplete(ani, completeCallback), "AnimatorIsComplete");
        return Finish(ani, animatorName, group, startCallback);
    }

    /// <summary>
    /// The completion watch (not started): from the frame after the call, at the end of each frame
    /// (after the animator stepped), once the current state of layer 0 reached normalised time 1,
    /// the function gets the animator's object (nil when the animator is gone).
    /// </summary>
    public IEnumerator AnimatorIsComplete(Animator? ani, LuaFunction? completeCallback)
    {
        var holder = LuaCallHolder.Of(completeCallback);
        if (ani is null || holder is null)
        {
            holder?.Dispose();
            yield break;
        }
        using (holder)
        {
            yield return null;
            while (true)
            {
                yield return Wait.EndOfFrame;
                if (!ani.IsAlive())
                {
                    holder.Invoke(null);
                    yield break;
                }
                if (ani.GetCurrentStateInfo(0).NormalizedTime >= 1f)
                {
                    holder.Invoke(ani.SceneObject);
                    yield break;
                }
                yield return null;
            }
        }
    }

    public void StopAnimator(string path)
    {
        if (animators.TryGetValue(path ?? string.Empty, out var ani) && ani.IsAlive()) ani!.SceneObject.SetActive(false);
    }

    private enum Watch { None, Chosen, Timed }

    private Transform Play(string abName, string effectName, LuaFunction? startCallback, LuaFunction? completeCallback,
        bool deactivate, Watch watch, float waitSeconds, int? sortingOrder)
    {
        SceneObject obj;
        try
        {
            obj = LoadEffect(abName, effectName);
        }
        catch
        {
            startCallback?.Dispose();
            completeCallback?.Dispose();
            throw;
        }
        string key = abName + effectName;
        playingEffects.TryAdd(key, obj);
        if (obj.GetComponent<CanvasGroup>() is null) obj.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        if (deactivate && obj.ActiveSelf) obj.SetActive(false);
        obj.Transform.SetAsLastSibling();
        if (sortingOrder is { } order)
        {
            var depth = obj.AddComponent<UIDepth>();
            depth.isUI = false;
            depth.order = order;
        }
        var complete = LuaCallHolder.Of(completeCallback);
        switch (watch)
        {
            case Watch.None:
                complete?.Dispose();
                break;
            case Watch.Timed:
                Velmora.Main.Inst.StartRoutine(TimedWatch(obj, key, waitSeconds, complete), "EffectTimedWatch");
                break;
            default:
                var systems = obj.GetComponentsInChildren<ParticleSystem>(true);
                if (systems.All(static ps => !ps.Loop)) Velmora.Main.Inst.StartRoutine(ParticleWatch(obj, key, systems, complete), "EffectParticleWatch");
                else Velmora.Main.Inst.StartRoutine(TimedWatch(obj, key, LoopingEffectSeconds, complete), "EffectTimedWatch");
                break;
        }
        using (var start = LuaCallHolder.Of(startCallback)) start?.Invoke(obj);
        return obj.Transform;
    }

    /// <summary>Frame 1: shown; from frame 3, every second frame: finished once every particle system has stopped.</summary>
    private IEnumerator ParticleWatch(SceneObject obj, string key, ParticleSystem[] systems, LuaCallHolder? complete)
    {
        using (complete)
        {
            yield return null;
            if (!obj.IsAlive()) yield break;
            obj.SetActive(true);
            yield return null;
            while (true)
            {
                yield return null;
                if (!obj.IsAlive() || systems.Any(static ps => !EngineObjectExtensions.IsAlive(ps))) yield break;
                if (systems.All(static ps => !ps.IsPlaying && ps.ParticleCount == 0))
                {
                    Finished(obj, key, complete);
                    yield break;
                }
                yield return null;
            }
        }
    }

    /// <summary>Frame 1: shown; then, when the wait is positive, finished after that many seconds of game time.</summary>
    private IEnumerator TimedWatch(SceneObject obj, string key, float wait, LuaCallHolder? complete)
    {
        using (complete)
        {
            yield return null;
            if (!obj.IsAlive()) yield break;
            obj.SetActive(true);
            if (wait <= 0f) yield break;
            yield return new WaitSeconds(wait);
            if (!obj.IsAlive()) yield break;
            Finished(obj, key, complete);
        }
    }

    /// <summary>With a completion function: call it (a failure is logged), then drop the key and destroy the effect all the same.</summary>
    private void Finished(SceneObject obj, string key, LuaCallHolder? complete)
    {
        if (complete is null) return;
        try
        {
            complete.Invoke(obj);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            playingEffects.Remove(key);
            EngineObject.Destroy(obj);
        }
    }

    private (Animator Ani, CanvasGroup? Group) ShowAnimator(string abName, string animatorName, LuaFunction? startCallback, LuaFunction? completeCallback)
    {
        var ani = LoadAnimator(abName, animatorName);
        if (ani is null)
        {
            startCallback?.Dispose();
            completeCallback?.Dispose();
            throw new InvalidOperationException($"AnimatorManager: {Log.Shorten(animatorName ?? "")} has no animator");
        }
        var group = ani.GetComponent<CanvasGroup>();
        if (group is not null) group.Alpha = 0f;
        ani.SceneObject.SetActive(true);
        ani.Transform.SetAsLastSibling();
        return (ani, group);
    }

    /// <summary>Plays the state named after the asset from its start, shows the group again a frame later, calls the start function.</summary>
    private static Transform Finish(Animator ani, string animatorName, CanvasGroup? group, LuaFunction? startCallback)
    {
        for (int layer = 0; layer < Math.Max(1, ani.LayerCount); layer++)
            if (ani.Play(animatorName, layer, 0f)) break;
        Velmora.Main.Inst.StartRoutine(RestoreAlpha(group), "AnimatorAlphaRestore");
        using (var start = LuaCallHolder.Of(startCallback)) start?.Invoke(ani.SceneObject);
        return ani.Transform;
    }

    private static IEnumerator RestoreAlpha(CanvasGroup? group)
    {
        yield return null;
        if (group.IsAlive()) group!.Alpha = 1f;
    }

    internal static void ResetForTests() => inst = new AnimatorManager();
}

/// <summary>
/// On animated templates: relays the clips' "OnComplete" event to what the last play set (it stays
/// set, so a looping clip runs it each time); makes sure the object has a canvas group that lets
/// touches through.
/// </summary>
public sealed class AnimatorComplete : Component
{
    public Action? onComplete;
    [NotCloned] private IDisposable? _actionOwner;

    internal void SetAction(IDisposable? owner, Action action)
    {
        _actionOwner?.Dispose();
        _actionOwner = owner;
        onComplete = action;
    }

    protected internal override void OnEnabled()
    {
        if (GetComponent<CanvasGroup>() is null) SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
    }

    public void OnComplete() => onComplete?.Invoke();

    protected internal override void OnDestroyed()
    {
        _actionOwner?.Dispose();
        _actionOwner = null;
        onComplete = null;
    }
}

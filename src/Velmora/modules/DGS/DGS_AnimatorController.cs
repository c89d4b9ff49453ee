using Engine;
using Lua;

/// <summary>A callback without arguments and result (scripts pass a Lua function).</summary>
public delegate void AnimCallback();

/// <summary>One registration on a state: the callback and its firing point (normalised state time or a marker of <see cref="AnimatorParam"/>).</summary>
public sealed class AnimEvent
{
    /// <summary>Empty once the event is spent.</summary>
    public AnimCallback? callback;
    public float callbackProgress;
    public float initProgress;
    public bool isInvoked;
}

/// <summary>A script function to call after a wait (the monsters' timed callbacks).</summary>
public sealed class AnimLuaCallback
{
    public LuaFunction? callback;
    public float time;
}

/// <summary>The animator parameter names of the battle modules' animators and the three firing-point markers.</summary>
public static class AnimatorParam
{
    public const string isFall = "isFall";
    public const string isMove = "isMove";
    public const string isBoss = "isBoss";
    public const string triggerDie = "triggerDie";
    public const string triggerLand = "triggerLand";
    public const string triggerStand = "triggerStand";
    public const string triggerBlink = "triggerBlink";
    public const string triggerStandNormal = "triggerStandNormal";
    public const string triggerStandBoss = "triggerStandBoss";
    public const string triggerAttack = "triggerAttack";
    public const string moveSpeed = "moveSpeed";
    /// <summary>Fire when the state is entered.</summary>
    public const float AniCallEnter = -100f;
    /// <summary>Fire on every update of the state.</summary>
    public const float AniCallPerFrame = -1f;
    /// <summary>Fire when the state is left.</summary>
    public const float AniCallExit = -10f;
}

/// <summary>The condition names of the battle modules' animators.</summary>
public static class AnimatorCondition
{
    public const string Fall = "fall";
    public const string Land = "land";
    public const string Move = "move";
    public const string Die = "die";
    public const string Stand = "stand";
    public const string Blink = "blink";
    public const string TurretAttack = "turret_attack";
    public const string ActorAttack = "actor_attack";
}

/// <summary>
/// A state hook that keeps the callbacks registered on its state and fires them when the state
/// is entered, on updates (at a normalised time, optionally on every loop) and when it is left.
/// Every walk over the events goes by index over a snapshot, skipping events removed meanwhile,
/// so a callback that edits the list neither skips nor repeats entries. When the controller that
/// reaches it is destroyed, the script functions behind its callbacks are given up.
/// </summary>
public sealed class DGS_StateManagerSMB : StateHook, IScriptHandleHolder
{
    public string conditionName = "default";
    public bool isLoopCallback;
    public bool isPersistCallback;
    public List<AnimEvent> animEvents = new();
    public List<AnimEvent> removeAnimEvents = new();

    private AnimEvent[] _snapshot = [];

    public void RegisterAnimCallback(AnimCallback? cb, float progress, bool isLoop, bool isPersist)
    {
        if (isPersist)
        {
            foreach (var e in animEvents)
            {
                if (e.initProgress == progress) return;
            }
        }
        animEvents.Add(new AnimEvent { callback = cb, callbackProgress = progress, initProgress = progress, isInvoked = false });
        isLoopCallback = isLoop;
        isPersistCallback = isPersist;
    }

    public void RemoveCallback() => animEvents.Clear();

    /// <summary>
    /// Drops every event and gives up the script function behind each callback (once per
    /// callback object: one object registered twice holds one use), so a script closure that
    /// captures the destroyed monster does not keep it, or itself, alive.
    /// </summary>
    void IScriptHandleHolder.ReleaseScriptHandles()
    {
        var released = new HashSet<Delegate>(ReferenceEqualityComparer.Instance);
        foreach (var e in animEvents)
        {
            if (e.callback is not { } cb) continue;
            e.callback = null;
            foreach (var entry in cb.GetInvocationList())
            {
                if (entry.Target is IScriptHandle handle && released.Add(entry)) handle.Release();
            }
        }
        animEvents.Clear();
        removeAnimEvents.Clear();
    }

    /// <summary>Writes each event's current firing point to the log.</summary>
    public void CheckAnimCallback()
    {
        foreach (var e in animEvents) Log.Info(FormattableString.Invariant($"callbackProgress: {e.callbackProgress}"));
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        foreach (var e in animEvents)
        {
            if (e.callback is null) removeAnimEvents.Add(e);
        }
        foreach (var e in removeAnimEvents) animEvents.Remove(e);
        removeAnimEvents.Clear();

        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var e = _snapshot[i];
            if (!Live(e) || e.callbackProgress != AnimatorParam.AniCallEnter || e.callback is not { } cb) continue;
            Invoke(cb);
            if (!isPersistCallback) e.callback = null;
        }
        Release(n);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
        float t = state.NormalizedTime;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var e = _snapshot[i];
            if (!Live(e) || e.callback is not { } cb) continue;
            if (e.callbackProgress == AnimatorParam.AniCallPerFrame)
            {
                Invoke(cb);
                continue;
            }
            if (t < e.callbackProgress || e.callbackProgress <= -0.0001f) continue;
            if (!e.isInvoked) Invoke(cb);
            if (isLoopCallback) e.callbackProgress += 1f;
            else if (isPersistCallback) e.isInvoked = true;
            else e.callback = null;
        }
        Release(n);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var e = _snapshot[i];
            if (!Live(e)) continue;
            if ((e.callbackProgress >= 1f || e.callbackProgress == AnimatorParam.AniCallExit) && e.callback is { } cb)
            {
                Invoke(cb);
                if (!isPersistCallback) e.callback = null;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var e = _snapshot[i];
            e.isInvoked = false;
            e.callbackProgress = e.initProgress;
        }
        Release(n);
    }

    private int Snapshot()
    {
        int n = animEvents.Count;
        if (_snapshot.Length < n) _snapshot = new AnimEvent[Math.Max(4, n * 2)];
        animEvents.CopyTo(_snapshot);
        return n;
    }

    private void Release(int n) => Array.Clear(_snapshot, 0, n);

    /// <summary>Still registered (a callback may have removed it).</summary>
    private bool Live(AnimEvent e) => animEvents.Contains(e);

    private static void Invoke(AnimCallback cb)
    {
        try
        {
            cb();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}

/// <summary>
/// Sets the animator's parameters by name and attaches callbacks to the states that carry a
/// <see cref="DGS_StateManagerSMB"/>, found by that hook's condition name.
/// </summary>
public sealed class DGS_AnimatorController : Component
{
    internal Animator? mAnimator;
    internal readonly Dictionary<string, DGS_StateManagerSMB> conditionNameToSmb = new(StringComparer.Ordinal);

    protected internal override void OnEnabled()
    {
        mAnimator = GetComponent<Animator>();
        if (mAnimator is null) return;
        foreach (var smb in mAnimator.GetHooks<DGS_StateManagerSMB>())
        {
            // Hooks that keep the default name stay unreachable: scripts use authored names.
            if (string.IsNullOrEmpty(smb.conditionName) || smb.conditionName == "default") continue;
            conditionNameToSmb[smb.conditionName] = smb;
        }
    }

    public void AddAnimationCallback(string condition, AnimCallback cb, float cbProgress) =>
        Register(condition, cb, cbProgress, false, false);

    public void AddAnimationCallback(string condition, AnimCallback cb, float cbProgress, bool isLoop, bool isPersist) =>
        Register(condition, cb, cbProgress, isLoop, isPersist);

    public void AddEvent(DGS_StateManagerSMB smb, AnimCallback? cb, float callbackProgress, bool isLoop, bool isPersist)
    {
        ArgumentNullException.ThrowIfNull(smb);
        smb.RegisterAnimCallback(cb, callbackProgress, isLoop, isPersist);
    }

    public void PlayAnimation(string condition)
    {
        SetBoolValue(condition, true);
        SetTriggerValue(condition);
    }

    public void PlayAnimation(string condition, string speedParam, float speedValue)
    {
        SetFloatValue(speedParam, speedValue);
        SetBoolValue(condition, true);
    }

    public void PlayAnimation(string condition, AnimCallback cb, float cbProgress)
    {
        Register(condition, cb, cbProgress, false, false);
        SetBoolValue(condition, true);
    }

    public void PlayAnimation(string condition, AnimCallback cb, float cbProgress, bool isLoop)
    {
        Register(condition, cb, cbProgress, isLoop, false);
        SetBoolValue(condition, true);
    }

    public void PlayAnimation(string condition, AnimCallback cb, float cbProgress, bool isLoop, string speedParam, float speedValue)
    {
        SetFloatValue(speedParam, speedValue);
        PlayAnimation(condition, cb, cbProgress, isLoop);
    }

    public void StopAnimation(string condition) => SetBoolValue(condition, false);

    public void StopAnimation(string condition, AnimCallback cb, float cbProgress, bool isLoop, bool isPersist)
    {
        Register(condition, cb, cbProgress, isLoop, isPersist);
        SetBoolValue(condition, false);
    }

    public void SetBoolValue(string conditionName, bool value) => mAnimator?.SetBool(conditionName, value);

    public void SetIntegerValue(string conditionName, int value) => mAnimator?.SetInteger(conditionName, value);

    public void SetFloatValue(string conditionName, float value) => mAnimator?.SetFloat(conditionName, value);

    public void SetTriggerValue(string conditionName) => mAnimator?.SetTrigger(conditionName);

    public void RemoveAnimCallback(string condition)
    {
        if (condition is not null && conditionNameToSmb.TryGetValue(condition, out var smb)) smb.animEvents.Clear();
    }

    public void RemoveAllAnimCallback()
    {
        foreach (var smb in conditionNameToSmb.Values) smb.animEvents.Clear();
    }

    /// <summary>Registers on the named state only when a callback is given and the name is known.</summary>
    private void Register(string condition, AnimCallback? cb, float progress, bool isLoop, bool isPersist)
    {
        if (cb is null || condition is null || !conditionNameToSmb.TryGetValue(condition, out var smb)) return;
        smb.RegisterAnimCallback(cb, progress, isLoop, isPersist);
    }
}

namespace Engine.Tweens;

/// <summary>The eight callback slots of a tween; each holds one callback.</summary>
public enum TweenCallback
{
    Update,
    Complete,
    StepComplete,
    Start,
    Kill,
    Pause,
    Play,
    Rewind,
}

/// <summary>
/// A tween or a sequence: timing (delay, duration, loops), ease, callbacks and playback. Tween
/// objects are never reused: once killed a tween stays dead and ignores every call, so a stale
/// reference can never reach another tween. A tween whose target was destroyed is killed silently
/// (no callbacks) before it would touch the target.
/// <para>Callback order within one advance: play (first time it runs, and on every resume), start
/// (once, when the delay is over), update, step complete (each finished loop), complete, kill
/// (when auto-kill ends it).</para>
/// </summary>
public abstract class Tween
{
    private readonly Action?[] _callbacks = new Action?[8];
    private readonly IDisposable?[] _callbackOwners = new IDisposable?[8];
    private List<IDisposable>? _owned;

    private bool _killed;
    private bool _hasUpdate;
    private bool _playing;
    private bool _complete;
    private bool _started;
    private bool _playFired;
    private bool _startupDone;
    private float _delayElapsed;
    private float _elapsed;
    private int _completedLoops;

    private protected Tween()
    {
        var d = Tweening.Defaults;
        Ease = d.Ease;
        LoopType = d.LoopType;
        AutoKill = d.AutoKill;
        IgnoreTimeScale = d.IgnoreTimeScale;
        UpdatePhase = d.UpdatePhase;
        _playing = d.AutoPlay;
        Tweening.Add(this);
    }

    /// <summary>What the target operations (<see cref="Tweening.Kill(object, bool)"/> …) compare with; null for none.</summary>
    public object? Target { get; private protected set; }

    /// <summary>The object whose destruction kills the tween silently.</summary>
    private protected EngineObject? Guard { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    public float EaseAmplitude { get; private set; } = float.NaN;

    public float EasePeriod { get; private set; } = float.NaN;

    /// <summary>The curve of <see cref="Ease.Custom"/>.</summary>
    public AnimationCurve? EaseCurve { get; private set; }

    public bool AutoKill { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    public TweenUpdate UpdatePhase { get; private set; }

    /// <summary>The sequence that drives this tween, or null for a tween of its own.</summary>
    public Sequence? Parent { get; internal set; }

    // ---- queries ----

    /// <summary>False once killed.</summary>
    public bool IsActive => !_killed;

    public bool IsPlaying => !_killed && _playing && !_complete;

    /// <summary>True once it reached its end, also after auto-kill ended it; false when killed before.</summary>
    public bool IsComplete => _complete;

    /// <summary>Seconds played since the delay ended (all loops).</summary>
    public float Elapsed => _elapsed;

    public int CompletedLoops => _completedLoops;

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    // ---- settings (each returns the tween; ignored once killed) ----

    public Tween SetEase(Ease ease, float amplitude = float.NaN, float period = float.NaN)
    {
        if (_killed) return this;
        Ease = ease == Ease.Unset ? Tweening.Defaults.Ease : ease;
        EaseAmplitude = amplitude;
        EasePeriod = period;
        return this;
    }

    public Tween SetEase(AnimationCurve curve)
    {
        if (_killed) return this;
        EaseCurve = curve;
        Ease = Ease.Custom;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (!_killed) Delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int loops)
    {
        if (!_killed) Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type)
    {
        if (_killed) return this;
        SetLoops(loops);
        LoopType = type;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        if (!_killed) AutoKill = autoKill;
        return this;
    }

    public Tween SetUpdate(TweenUpdate phase, bool ignoreTimeScale)
    {
        if (_killed) return this;
        bool moved = phase != UpdatePhase;
        UpdatePhase = phase;
        if (moved) Tweening.Moved(this, phase);
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>
    /// Fills a callback slot, replacing what it held. <paramref name="owner"/> (say, a script
    /// function handle) is disposed when the slot is filled again or when the tween dies.
    /// </summary>
    public Tween SetCallback(TweenCallback slot, Action? callback, IDisposable? owner = null)
    {
        if (_killed)
        {
            owner?.Dispose();
            return this;
        }
        int i = (int)slot;
        var old = _callbackOwners[i];
        _callbacks[i] = callback;
        if (slot == TweenCallback.Update) _hasUpdate = callback is not null;
        _callbackOwners[i] = owner;
        if (old is not null && !ReferenceEquals(old, owner)) old.Dispose();
        return this;
    }

    public Tween OnUpdate(Action? a) => SetCallback(TweenCallback.Update, a);
    public Tween OnComplete(Action? a) => SetCallback(TweenCallback.Complete, a);
    public Tween OnStepComplete(Action? a) => SetCallback(TweenCallback.StepComplete, a);
    public Tween OnStart(Action? a) => SetCallback(TweenCallback.Start, a);
    public Tween OnKill(Action? a) => SetCallback(TweenCallback.Kill, a);
    public Tween OnPause(Action? a) => SetCallback(TweenCallback.Pause, a);
    public Tween OnPlay(Action? a) => SetCallback(TweenCallback.Play, a);
    public Tween OnRewind(Action? a) => SetCallback(TweenCallback.Rewind, a);

    /// <summary>Keeps <paramref name="resource"/> until the tween dies, then disposes it.</summary>
    public void Own(IDisposable resource)
    {
        if (_killed)
        {
            resource.Dispose();
            return;
        }
        (_owned ??= new List<IDisposable>()).Add(resource);
    }

    // ---- controls ----

    public void Play()
    {
        if (_killed || Parent is not null || _complete || _playing) return;
        _playing = true;
        if (_playFired || _elapsed > 0f || _delayElapsed > 0f) FirePlay();
    }

    public void Pause()
    {
        if (_killed || Parent is not null || !_playing) return;
        _playing = false;
        Fire(TweenCallback.Pause);
    }

    /// <summary>Jumps to the end of the last loop (the end of the current loop for endless loops).</summary>
    public void Complete()
    {
        if (_killed || Parent is not null || _complete) return;
        _delayElapsed = Delay;
        float end = Loops < 0 ? (_completedLoops + 1) * Duration : Loops * Duration;
        if (Loops < 0) Loops = _completedLoops + 1;
        MoveTo(end, true);
        AfterAdvance();
    }

    /// <summary>Back to the start, the delay included, and paused.</summary>
    public void Rewind()
    {
        if (_killed || Parent is not null) return;
        bool changed = _elapsed > 0f || _delayElapsed > 0f || _complete;
        ResetToStart();
        _delayElapsed = 0f;
        _playing = false;
        if (changed) Fire(TweenCallback.Rewind);
    }

    /// <summary>From the start, the delay included, playing.</summary>
    public void Restart()
    {
        if (_killed || Parent is not null) return;
        ResetToStart();
        _delayElapsed = 0f;
        bool wasPlaying = _playing;
        _playing = true;
        if (!wasPlaying) FirePlay();
    }

    /// <summary>Moves to <paramref name="seconds"/> after the delay (across loops) without callbacks; plays from there or stays paused.</summary>
    public void Goto(float seconds, bool andPlay)
    {
        if (_killed || Parent is not null) return;
        _delayElapsed = Delay;
        float total = Loops < 0 ? float.PositiveInfinity : Loops * Duration;
        float to = Math.Clamp(seconds, 0f, total);
        if (to < _elapsed) ResetToStart();
        MoveTo(to, false);
        _playing = andPlay && !_complete;
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && Parent is null)
        {
            bool auto = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = auto;
        }
        Die(true);
    }

    // ---- driving ----

    /// <summary>Advances a tween of its own by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (_killed || !_playing || _complete) return;
        if (Guard is not null && Guard.IsDestroyed)
        {
            Die(false);
            return;
        }
        // The steady case: running inside one loop, nothing to start or finish.
        if (_started && _delayElapsed >= Delay && Duration > 0f)
        {
            float e = _elapsed + dt;
            float loopStart = _completedLoops * Duration;
            if (e < loopStart + Duration && e >= _elapsed)
            {
                _elapsed = e;
                Apply(_completedLoops, (e - loopStart) / Duration, true);
                if (_hasUpdate && !_killed) Fire(TweenCallback.Update);
                return;
            }
        }
        if (!_playFired) FirePlay();
        if (_killed) return;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        MoveTo(_elapsed + dt, true);
        AfterAdvance();
    }

    private void AfterAdvance()
    {
        if (_killed || !_complete) return;
        _playing = false;
        if (AutoKill && Parent is null) Die(true);
    }

    /// <summary>
    /// Moves to <paramref name="elapsed"/> seconds after the delay, applies the value and, when
    /// <paramref name="callbacks"/>, fires start, update, step-complete and complete. A sequence
    /// drives its tweens through here, forwards and backwards.
    /// </summary>
    internal void MoveTo(float elapsed, bool callbacks)
    {
        if (_killed) return;
        if (Guard is not null && Guard.IsDestroyed)
        {
            Die(false);
            return;
        }
        if (!_startupDone)
        {
            _startupDone = true;
            Startup();
            if (_killed) return;
        }
        if (!_started && callbacks)
        {
            _started = true;
            Fire(TweenCallback.Start);
            if (_killed) return;
        }

        bool forward = elapsed >= _elapsed;
        float total = Loops < 0 ? float.PositiveInfinity : Loops * Duration;
        if (elapsed > total) elapsed = total;
        if (elapsed < 0f) elapsed = 0f;

        int loopsDone;
        if (Duration <= 0f) loopsDone = Loops < 0 ? _completedLoops + 1 : Loops;
        else
        {
            loopsDone = (int)MathF.Floor(elapsed / Duration);
            if (Loops >= 0 && loopsDone > Loops) loopsDone = Loops;
        }
        bool complete = Loops >= 0 && (Duration <= 0f || elapsed >= total);
        int crossed = loopsDone - _completedLoops;

        _elapsed = elapsed;
        _completedLoops = loopsDone;
        _complete = complete;

        if (complete) Apply(Loops - 1, 1f, forward);
        else
        {
            if (forward && crossed > 0 && LoopType == LoopType.Restart) OnLoopRestart();
            float pos = Duration <= 0f ? 1f : (elapsed - loopsDone * Duration) / Duration;
            Apply(loopsDone, pos, forward);
        }
        if (_killed || !callbacks || !forward) return;
        Fire(TweenCallback.Update);
        for (int i = 0; i < crossed && !_killed; i++) Fire(TweenCallback.StepComplete);
        if (complete && !_killed) Fire(TweenCallback.Complete);
    }

    /// <summary>Applies loop <paramref name="loop"/> at <paramref name="position"/> (0 to 1 within the loop).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Apply(int loop, float position, bool forward)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float t = backwards ? 1f - position : position;
        var ease = Ease;
        float eased = ease == Ease.Linear ? t
            : ease == Ease.Custom && EaseCurve is { } c ? c.Evaluate(t)
            : Eases.Evaluate(ease, t, EaseAmplitude, EasePeriod);
        ApplyValue(eased, LoopType == LoopType.Incremental ? loop : 0, forward != backwards);
    }

    /// <summary>Back to the state before the first advance, with the start values applied; the start callback stays spent.</summary>
    private protected void ResetToStart()
    {
        if (_startupDone && (_elapsed > 0f || _complete))
        {
            _elapsed = 0f;
            _completedLoops = 0;
            Apply(0, 0f, false);
        }
        _elapsed = 0f;
        _completedLoops = 0;
        _complete = false;
    }

    internal void RewindForParent() => ResetToStart();

    /// <summary>Captures start values; runs once, right before the first value is applied.</summary>
    private protected abstract void Startup();

    /// <summary>Sets the value at eased progress <paramref name="eased"/> of loop offset <paramref name="incrementalLoops"/>.</summary>
    private protected abstract void ApplyValue(float eased, int incrementalLoops, bool movingForward);

    /// <summary>Called when a restart loop begins again (sequences rewind their tweens here).</summary>
    private protected virtual void OnLoopRestart() { }

    /// <summary>Whether start values were captured already.</summary>
    private protected bool StartupDone => _startupDone;

    /// <summary>Captures start values now (a from-tween needs them before its first advance).</summary>
    private protected void EnsureStartup()
    {
        if (_startupDone) return;
        _startupDone = true;
        Startup();
    }

    /// <summary>A tween joining a sequence: it plays only through the sequence from then on.</summary>
    internal void AdoptBy(Sequence parent)
    {
        Parent = parent;
        _playing = true;
        _playFired = true;
    }

    internal void Die(bool withCallbacks)
    {
        if (_killed) return;
        if (withCallbacks) Fire(TweenCallback.Kill);
        _killed = true;
        _playing = false;
        OnDied();
        for (int i = 0; i < _callbacks.Length; i++)
        {
            _callbacks[i] = null;
            var owner = _callbackOwners[i];
            _callbackOwners[i] = null;
            owner?.Dispose();
        }
        if (_owned is { } owned)
        {
            _owned = null;
            foreach (var d in owned) d.Dispose();
        }
        Tweening.NoteDeath();
    }

    private protected virtual void OnDied() { }

    private void FirePlay()
    {
        _playFired = true;
        Fire(TweenCallback.Play);
    }

    private protected void Fire(TweenCallback slot)
    {
        var cb = _callbacks[(int)slot];
        if (cb is null) return;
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

namespace Engine;

/// <summary>
/// The animated part of a scene object: plays the state machine of its <see cref="Controller"/>
/// while enabled and live. Every frame's animator step advances it on scaled time (or real time
/// with <see cref="UnscaledTime"/>); <see cref="Step"/> advances it by hand. Per layer and step,
/// in this order: a pending <see cref="Play"/> is carried out (exit hooks of the next and the
/// current state, then the enter hooks of the new one); times advance; a finished cross-fade
/// ends (exit hooks of the state left); otherwise the first transition whose conditions hold
/// starts (enter hooks of the next state; with no duration the current state's exit hooks follow
/// at once); then the update hooks of the current state and of the state cross-fading in; then
/// the clip events passed, of the current state and then of the next.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorControllerData? _controller;
    [NotCloned] private Playback? _playback;
    [NotCloned] private bool _failed;
    [NotCloned] private bool _stepping;
    // Triggers set while there is no controller to play; the controller takes them when read.
    private readonly List<string> _pendingTriggers = new();

    /// <summary>The controller data this animator plays, or null for none. Setting it starts over.</summary>
    public AnimatorControllerData? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _playback = null;
            _failed = false;
            Animators.Update(this);
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on real time in the frame step (time scale ignored).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>
    /// Manual playback: the frame step leaves the animator alone; only <see cref="Step"/> and
    /// <see cref="ShowAt"/> move it (scrubbing a state by hand).
    /// </summary>
    public bool ManualPlayback
    {
        get => _manualPlayback;
        set
        {
            _manualPlayback = value;
            Animators.Update(this);
        }
    }

    private bool _manualPlayback;

    /// <summary>The frame step has nothing to do for it: no controller (or one that failed to read), or manual playback.</summary>
    internal bool IsIdle => _controller is null || _failed || _manualPlayback;

    /// <summary>Its place in the animator step's list while listed, -1 while not.</summary>
    [NotCloned] internal int _stepSlot = -1;

    /// <summary>The clips of the controller (name, length); empty without one.</summary>
    [NotStored]
    public IReadOnlyList<AnimationClipInfo> Clips => Play_()?.Controller.Clips ?? [];

    /// <summary>True once a controller is read and playing.</summary>
    [NotStored]
    public bool HasController => Play_() is not null;

    protected internal override void OnEnabled()
    {
        _stepping = true;
        if (_stepSlot < 0) Animators.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _stepping = false;
        Animators.Recheck(this);
    }

    /// <summary>Whether the frame step keeps it; one that does not is dropped from the step's list.</summary>
    internal bool KeepListed()
    {
        if (_stepping && this.IsAlive()) return true;
        _stepSlot = -1;
        return false;
    }

    internal void StepFromFrame()
    {
        if (!_manualPlayback) Step(UnscaledTime ? Time.UnscaledDelta : Time.Delta);
    }

    /// <summary>Shows the current state of <paramref name="layer"/> at <paramref name="normalizedTime"/> now (hooks and events of the jump run).</summary>
    public void ShowAt(float normalizedTime, int layer = 0)
    {
        var name = GetCurrentStateInfo(layer).Name;
        if (string.IsNullOrEmpty(name) || !Play(name, layer, normalizedTime)) return;
        Play_()?.Step(0f);
    }

    /// <summary>Advances playback by <paramref name="seconds"/> (times <see cref="Speed"/>).</summary>
    public void Step(float seconds) => Play_()?.Step(seconds * Speed);

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetParameter(name, value ? 1f : 0f, AnimatorParameterType.Bool);

    public void SetInteger(string name, int value) => SetParameter(name, value, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => SetParameter(name, value, AnimatorParameterType.Float);

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset (also before there is a controller).</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Play_() is null)
        {
            if (!_pendingTriggers.Contains(name)) _pendingTriggers.Add(name);
            return;
        }
        SetParameter(name, 1f, AnimatorParameterType.Trigger);
    }

    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _pendingTriggers.Remove(name);
        if (Play_() is not null) SetParameter(name, 0f, AnimatorParameterType.Trigger);
    }

    /// <summary>Whether a trigger is set and not yet used up.</summary>
    public bool IsTriggerSet(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Play_() is not { } p) return _pendingTriggers.Contains(name);
        int i = p.IndexOf(name);
        return i >= 0 && p.Controller.Parameters[i].Type == AnimatorParameterType.Trigger && p.Values[i] != 0f;
    }

    public bool GetBool(string name) => GetParameter(name) != 0f;

    public int GetInteger(string name) => (int)GetParameter(name);

    public float GetFloat(string name) => GetParameter(name);

    public bool HasParameter(string name) => Play_()?.IndexOf(name) >= 0;

    private void SetParameter(string name, float value, AnimatorParameterType type)
    {
        if (Play_() is not { } p) return;
        int i = p.IndexOf(name);
        if (i < 0)
        {
            Log.Warning($"Animator on \"{SceneObject.Name}\": no parameter \"{name}\"");
            return;
        }
        var def = p.Controller.Parameters[i];
        bool fits = def.Type == type || (def.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
            || (def.Type is AnimatorParameterType.Int or AnimatorParameterType.Float && type is AnimatorParameterType.Int or AnimatorParameterType.Float);
        if (!fits)
        {
            Log.Warning($"Animator on \"{SceneObject.Name}\": parameter \"{name}\" is a {def.Type.ToString().ToLowerInvariant()}");
            return;
        }
        p.Values[i] = def.Type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float GetParameter(string name)
    {
        if (Play_() is not { } p) return 0f;
        int i = p.IndexOf(name);
        return i < 0 ? 0f : p.Values[i];
    }

    // ---- states ----

    /// <summary>
    /// Jumps to <paramref name="state"/> of <paramref name="layer"/> at the next step (any
    /// cross-fade is dropped); <paramref name="normalizedTime"/> is where it starts (0: replay).
    /// Returns false for an unknown state.
    /// </summary>
    public bool Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (Play_() is not { } p || (uint)layer >= (uint)p.Layers.Length) return false;
        return p.Layers[layer].RequestPlay(state, normalizedTime);
    }

    /// <summary>Starts a cross-fade of <paramref name="duration"/> seconds to <paramref name="state"/> at the next step.</summary>
    public bool CrossFade(string state, float duration, int layer = 0, float normalizedTime = 0f)
    {
        if (Play_() is not { } p || (uint)layer >= (uint)p.Layers.Length) return false;
        return p.Layers[layer].RequestCrossFade(state, duration, normalizedTime);
    }

    public int LayerCount => Play_()?.Layers.Length ?? 0;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) =>
        Play_() is { } p && (uint)layer < (uint)p.Layers.Length ? p.Layers[layer].CurrentInfo : default;

    /// <summary>The state cross-fading in, or default when none.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) =>
        Play_() is { } p && (uint)layer < (uint)p.Layers.Length ? p.Layers[layer].NextInfo : default;

    public bool IsInTransition(int layer = 0) => Play_() is { } p && (uint)layer < (uint)p.Layers.Length && p.Layers[layer].InTransition;

    /// <summary>This animator's hook instances of type <typeparamref name="T"/>, in the controller's order (layers, states, hooks).</summary>
    public List<T> GetHooks<T>() where T : StateHook
    {
        var found = new List<T>();
        if (Play_() is not { } p) return found;
        foreach (var l in p.Layers)
        {
            foreach (var hooks in l.Hooks)
            {
                foreach (var h in hooks) if (h is T t) found.Add(t);
            }
        }
        return found;
    }

    private Playback? Play_()
    {
        if (_playback is not null || _failed || _controller is null) return _playback;
        try
        {
            _playback = new Playback(this, AnimatorController.From(_controller));
            foreach (var name in _pendingTriggers)
            {
                int i = _playback.IndexOf(name);
                if (i >= 0 && _playback.Controller.Parameters[i].Type == AnimatorParameterType.Trigger) _playback.Values[i] = 1f;
            }
            _pendingTriggers.Clear();
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or FormatException)
        {
            _failed = true;
            Animators.Update(this);
            Log.Error($"Animator on \"{SceneObject.Name}\": {ex.Message}");
        }
        return _playback;
    }

    private sealed class Playback
    {
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

        public Playback(Animator owner, AnimatorController controller)
        {
            Controller = controller;
            Values = new float[controller.Parameters.Count];
            for (int i = 0; i < Values.Length; i++)
            {
                _index[controller.Parameters[i].Name] = i;
                Values[i] = controller.Parameters[i].Default;
            }
            Layers = new LayerPlayback[controller.Layers.Count];
            for (int i = 0; i < Layers.Length; i++) Layers[i] = new LayerPlayback(owner, this, controller.Layers[i], i);
        }

        public AnimatorController Controller { get; }

        public float[] Values { get; }

        public LayerPlayback[] Layers { get; }

        public int IndexOf(string name) => _index.TryGetValue(name, out var i) ? i : -1;

        public void Step(float dt)
        {
            for (int i = 0; i < Layers.Length; i++) Layers[i].Step(dt);
        }
    }

    private sealed class LayerPlayback
    {
        private readonly Animator _owner;
        private readonly Playback _playback;
        private readonly AnimatorLayerDef _def;
        private readonly int _layer;
        private bool _entered;
        private int _current, _next = -1;
        private float _time, _nextTime, _fade, _fadeDuration;
        private int _pending = -1;
        private float _pendingTime, _pendingFade = -1f;

        // Arrays of the definition's lists, read every step without interface calls.
        private readonly AnimatorStateDef[] _states;
        private readonly AnimatorTransitionDef[][] _transitions;
        private readonly AnimatorTransitionDef[] _any;
        private readonly int[] _speedParameter;
        private readonly bool[] _hasEvents;

        public LayerPlayback(Animator owner, Playback playback, AnimatorLayerDef def, int layer)
        {
            _owner = owner;
            _playback = playback;
            _def = def;
            _layer = layer;
            _current = def.DefaultState;
            _states = def.States.ToArray();
            _transitions = _states.Select(st => st.Transitions.ToArray()).ToArray();
            _any = def.AnyState.ToArray();
            _speedParameter = _states.Select(st => st.SpeedParameter is { } p ? playback.IndexOf(p) : -1).ToArray();
            _hasEvents = _states.Select(st => st.Clip is { Events.Count: > 0 }).ToArray();
            Hooks = new StateHook[def.States.Count][];
            for (int s = 0; s < Hooks.Length; s++)
            {
                var defs = def.States[s].Hooks;
                Hooks[s] = new StateHook[defs.Count];
                for (int h = 0; h < defs.Count; h++)
                {
                    var hook = StateHook.Create(defs[h]);
                    hook.State = def.States[s];
                    hook.Layer = layer;
                    Hooks[s][h] = hook;
                }
            }
        }

        public StateHook[][] Hooks { get; }

        public bool InTransition => _next >= 0;

        public AnimatorStateInfo CurrentInfo => _current < 0 ? default : Info(_current, _time);

        public AnimatorStateInfo NextInfo => _next < 0 ? default : Info(_next, _nextTime);

        private AnimatorStateInfo Info(int state, float time)
        {
            var s = _states[state];
            return new AnimatorStateInfo(s.Name, state, Normalized(s, time), s.Length, s.Loop, StateSpeed(state));
        }

        private static float Normalized(AnimatorStateDef s, float time) => s.Length > 0f ? time / s.Length : (time > 0f ? 1f : 0f);

        private float StateSpeed(int state)
        {
            float speed = _states[state].Speed;
            int p = _speedParameter[state];
            return p >= 0 ? speed * _playback.Values[p] : speed;
        }

        public bool RequestPlay(string name, float normalizedTime)
        {
            int i = Find(name);
            if (i < 0) return false;
            _pending = i;
            _pendingTime = normalizedTime;
            _pendingFade = -1f;
            return true;
        }

        public bool RequestCrossFade(string name, float duration, float normalizedTime)
        {
            int i = Find(name);
            if (i < 0) return false;
            _pending = i;
            _pendingTime = normalizedTime;
            _pendingFade = MathF.Max(0f, duration);
            return true;
        }

        private int Find(string name)
        {
            var states = _states;
            for (int i = 0; i < states.Length; i++) if (states[i].Name == name) return i;
            return -1;
        }

        public void Step(float dt)
        {
            if (_current < 0) return;
            if (!_entered)
            {
                _entered = true;
                Enter(_current, _time);
            }
            if (_pending >= 0) RunPending();

            float prevTime = _time;
            _time += dt * StateSpeed(_current);
            float prevNext = _nextTime;
            if (_next >= 0)
            {
                _nextTime += dt * StateSpeed(_next);
                _fade += dt;
            }
            float eventsFrom = prevTime, eventsFromNext = prevNext;

            if (_next >= 0 && _fade >= _fadeDuration) FinishTransition(ref eventsFrom, eventsFromNext);
            else if (_next < 0) TryTransitions(prevTime, ref eventsFrom);

            // Update hooks: the current state, then the state fading in.
            Update(_current, _time);
            if (_next >= 0) Update(_next, _nextTime);

            FireEvents(_current, eventsFrom, _time);
            if (_next >= 0) FireEvents(_next, eventsFromNext, _nextTime);
        }

        private void RunPending()
        {
            int target = _pending;
            float at = _pendingTime, fade = _pendingFade;
            _pending = -1;
            var s = _states[target];
            if (fade > 0f)
            {
                if (_next >= 0) { Exit(_next, _nextTime); _next = -1; }
                BeginTransition(target, fade, at * s.Length);
                return;
            }
            if (_next >= 0) { Exit(_next, _nextTime); _next = -1; }
            Exit(_current, _time);
            _current = target;
            _time = at * s.Length;
            Enter(_current, _time);
        }

        private void TryTransitions(float prevTime, ref float eventsFrom)
        {
            var cur = _states[_current];
            var t = Pick(_any, cur, prevTime, true) ?? Pick(_transitions[_current], cur, prevTime, false);
            if (t is null) return;
            int target = Find(t.To);
            var next = _states[target];
            ConsumeTriggers(t);
            if (t.Duration <= 0f)
            {
                Enter(target, t.Offset * next.Length);
                Exit(_current, _time);
                _current = target;
                _time = t.Offset * next.Length;
                eventsFrom = _time;
                return;
            }
            BeginTransition(target, t.Duration, t.Offset * next.Length);
        }

        private void BeginTransition(int target, float duration, float startTime)
        {
            _next = target;
            _nextTime = startTime;
            _fade = 0f;
            _fadeDuration = duration;
            Enter(_next, _nextTime);
        }

        private void FinishTransition(ref float eventsFrom, float eventsFromNext)
        {
            Exit(_current, _time);
            _current = _next;
            _time = _nextTime;
            eventsFrom = eventsFromNext;
            _next = -1;
        }

        private AnimatorTransitionDef? Pick(AnimatorTransitionDef[] list, AnimatorStateDef cur, float prevTime, bool any)
        {
            for (int i = 0; i < list.Length; i++)
            {
                var t = list[i];
                if (any && !t.CanTransitionToSelf && t.To == cur.Name) continue;
                if (t.ExitTime is { } exit && !ExitReached(cur, prevTime, exit)) continue;
                if (t.Conditions.Count == 0 && t.ExitTime is null) continue;
                if (Holds(t)) return t;
            }
            return null;
        }

        /// <summary>The exit time is reached when passed: once for a state that does not loop, on every loop for one that does (for exit times below 1).</summary>
        private bool ExitReached(AnimatorStateDef s, float prevTime, float exit)
        {
            float now = Normalized(s, _time), before = Normalized(s, prevTime);
            if (!s.Loop || exit >= 1f) return now >= exit;
            float k = MathF.Floor(now - exit);
            return k >= 0f && before < k + exit;
        }

        private bool Holds(AnimatorTransitionDef t)
        {
            var values = _playback.Values;
            for (int i = 0; i < t.Conditions.Count; i++)
            {
                var c = t.Conditions[i];
                float v = values[_playback.IndexOf(c.Parameter)];
                bool ok = c.Mode switch
                {
                    AnimatorConditionMode.If => v != 0f,
                    AnimatorConditionMode.IfNot => v == 0f,
                    AnimatorConditionMode.Greater => v > c.Threshold,
                    AnimatorConditionMode.Less => v < c.Threshold,
                    AnimatorConditionMode.Equals => v == c.Threshold,
                    _ => v != c.Threshold,
                };
                if (!ok) return false;
            }
            return true;
        }

        private void ConsumeTriggers(AnimatorTransitionDef t)
        {
            var defs = _playback.Controller.Parameters;
            foreach (var c in t.Conditions)
            {
                int i = _playback.IndexOf(c.Parameter);
                if (defs[i].Type == AnimatorParameterType.Trigger) _playback.Values[i] = 0f;
            }
        }

        private void Enter(int state, float time)
        {
            var hooks = Hooks[state];
            if (hooks.Length == 0) return;
            var info = Info(state, time);
            foreach (var h in hooks) Call(h, info, 0);
        }

        private void Update(int state, float time)
        {
            var hooks = Hooks[state];
            if (hooks.Length == 0) return;
            var info = Info(state, time);
            foreach (var h in hooks) Call(h, info, 1);
        }

        private void Exit(int state, float time)
        {
            var hooks = Hooks[state];
            if (hooks.Length == 0) return;
            var info = Info(state, time);
            foreach (var h in hooks) Call(h, info, 2);
        }

        private void Call(StateHook h, AnimatorStateInfo info, int which)
        {
            try
            {
                if (which == 0) h.OnStateEnter(_owner, info, _layer);
                else if (which == 1) h.OnStateUpdate(_owner, info, _layer);
                else h.OnStateExit(_owner, info, _layer);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        /// <summary>Calls, by method name, the events of the state's clip whose times lie in (from, to] of state time.</summary>
        private void FireEvents(int state, float from, float to)
        {
            if (!_hasEvents[state] || to <= from) return;
            var s = _states[state];
            var clip = s.Clip!;
            var events = clip.Events;
            float len = clip.Length;
            if (!s.Loop || len <= 0f)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    var e = events[i];
                    if (e.Time > from && e.Time <= to || (from == 0f && e.Time == 0f)) Send(e);
                }
                return;
            }
            // Looping: every pass over an event's time in the stretch, at most a few loops a step.
            float cycle = MathF.Floor(from / len) * len;
            for (int guard = 0; cycle <= to && guard < 64; guard++, cycle += len)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    float at = cycle + events[i].Time;
                    if (at > from && at <= to || (from == 0f && at == 0f)) Send(events[i]);
                }
            }
        }

        private void Send(AnimationEventDef e)
        {
            if (!_owner.IsAlive()) return;
            if (e.Argument is null) _owner.SceneObject.CallMethod(e.Function);
            else _owner.SceneObject.CallMethod(e.Function, e.Argument);
        }
    }
}

/// <summary>
/// The animator step of the frame: every enabled, live animator, in the order they were enabled.
/// An animator with nothing to play keeps its place but is not looked at, until it changes.
/// </summary>
internal static class Animators
{
    private struct Entry
    {
        public Animator Animator;
        public bool Idle;  // nothing for the step to do
        public bool Check; // switched off since: the step decides whether it stays listed
    }

    private static Entry[] s_list = new Entry[16];
    private static int s_count;

    public static void Add(Animator a)
    {
        if (s_count == s_list.Length) Array.Resize(ref s_list, s_count * 2);
        a._stepSlot = s_count;
        s_list[s_count++] = new Entry { Animator = a, Idle = a.IsIdle };
    }

    /// <summary>Whether an animator has anything to play changed.</summary>
    public static void Update(Animator a)
    {
        if (a._stepSlot >= 0) s_list[a._stepSlot].Idle = a.IsIdle;
    }

    /// <summary>An animator was switched off: the next step checks whether it stays listed.</summary>
    public static void Recheck(Animator a)
    {
        if (a._stepSlot >= 0) s_list[a._stepSlot].Check = true;
    }

    public static void Step()
    {
        int count = s_count, w = 0;
        for (int r = 0; r < count; r++)
        {
            ref var e = ref s_list[r];
            var a = e.Animator;
            if (!e.Idle || e.Check)
            {
                e.Check = false;
                if (!a.KeepListed()) continue;
            }
            if (w != r)
            {
                s_list[w] = e;
                a._stepSlot = w;
            }
            bool idle = s_list[w++].Idle;
            if (!idle && a.IsActiveAndEnabled) a.StepFromFrame();
        }
        // Animators enabled during the step were appended after the ones read.
        for (int r = count; r < s_count; r++)
        {
            s_list[w] = s_list[r];
            s_list[w].Animator._stepSlot = w;
            w++;
        }
        Array.Clear(s_list, w, s_count - w);
        s_count = w;
    }

    public static void ResetForTests()
    {
        Array.Clear(s_list, 0, s_count);
        s_count = 0;
    }
}

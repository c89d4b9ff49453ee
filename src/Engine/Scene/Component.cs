using System.Collections;

namespace Engine;

/// <summary>
/// A piece of state and behaviour on a scene object. Subclasses (scripted behaviours) override the
/// lifecycle hooks they need; the engine calls only the hooks a type overrides. Every hook call is
/// contained: an exception is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? _owner;
    internal Transform? _ownerTransform; // the owner's, kept here to save a hop on every use

    // The call-by-name invokers of this component's type, found on first use.
    internal object? _callTable;
    internal readonly Hooks _hooks;
    private bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _enabledLive;
    internal bool _inStartQueue;
    private int _frameIndex = -1, _lateIndex = -1, _physicsIndex = -1;
    internal List<Routine>? _routines;

    protected Component()
    {
        _hooks = HookTable.For(GetType());
    }

    /// <summary>The scene object this component is on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("the component is not on a scene object");

    public Transform Transform => _ownerTransform ?? throw new InvalidOperationException("the component is not on a scene object");

    /// <summary>A component shares its scene object's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is not null) _owner.Name = value;
            else base.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>Whether the engine calls this component's hooks. Disabling keeps its routines running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (!value && !CanBeDisabled)
            {
                Log.Error($"{GetType().Name} on {Name} cannot be disabled");
                return;
            }
            _enabled = value;
            if (_owner is null || !_owner._live || IsDestroyed) return;
            if (value) Enable();
            else Disable(stopRoutines: false);
        }
    }

    /// <summary>Enabled and on a live scene object.</summary>
    public bool IsActiveAndEnabled => _enabledLive;

    protected virtual bool CanBeDisabled => true;

    // ---- lifecycle hooks ----

    /// <summary>Once, when the component first becomes live (its object active in the hierarchy).</summary>
    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    /// <summary>Once, before the first per-frame, late per-frame or physics-step call.</summary>
    protected internal virtual void OnStarted() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnLateFrame() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnAppPause(bool paused) { }

    protected internal virtual void OnAppQuit() { }

    /// <summary>When the component or its object is torn down, if it was ever created.</summary>
    protected internal virtual void OnDestroyed() { }

    // ---- other components ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    // ---- routines ----

    /// <summary>
    /// Starts a frame-spanning routine hosted by this component. It runs at once up to its first
    /// wait. A routine cannot start on an inactive object: the error is logged and the returned
    /// routine has already ended.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(this, steps, name);
        if (_owner is null || !_owner._live || IsDestroyed)
        {
            Log.Error($"Routine {name ?? steps.GetType().Name} cannot start: {Name} is not active");
            routine.MarkEnded();
            return routine;
        }
        (_routines ??= new List<Routine>()).Add(routine);
        routine._hostIndex = _routines.Count - 1;
        RoutineScheduler.Begin(routine);
        return routine;
    }

    /// <summary>Starts the routine returned by this component's method <paramref name="methodName"/>; it can be stopped by that name.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        var steps = MethodCalls.InvokeForRoutine(this, methodName, argument);
        return steps is null ? null : StartRoutine(steps, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Host != this) return;
        routine.Stop();
    }

    /// <summary>Stops every running routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name)
    {
        if (_routines is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count && _routines[i].Name == name) _routines[i].Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count) _routines[i].Stop();
        }
    }

    internal void ForgetRoutine(Routine r)
    {
        var list = _routines!;
        int i = r._hostIndex, last = list.Count - 1;
        if (i < 0 || i > last || list[i] != r) return;
        list[i] = list[last];
        list[i]._hostIndex = i;
        list.RemoveAt(last);
        r._hostIndex = -1;
    }

    // ---- delayed calls by name ----

    /// <summary>Calls this component's method <paramref name="methodName"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void CallLater(string methodName, float delaySeconds) => DelayedCalls.Add(this, methodName, delaySeconds, -1f);

    /// <summary>As <see cref="CallLater"/>, then again every <paramref name="intervalSeconds"/>.</summary>
    public void CallRepeating(string methodName, float delaySeconds, float intervalSeconds)
    {
        if (!(intervalSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(intervalSeconds));
        DelayedCalls.Add(this, methodName, delaySeconds, intervalSeconds);
    }

    public void CancelCall(string methodName) => DelayedCalls.Cancel(this, methodName);

    public void CancelAllCalls() => DelayedCalls.Cancel(this, null);

    public bool IsCallPending(string methodName) => DelayedCalls.IsPending(this, methodName);

    public bool IsCallPending() => DelayedCalls.IsPending(this, null);

    // ---- engine side ----

    internal ref int PhaseIndex(Phase phase)
    {
        switch (phase)
        {
            case Phase.Frame: return ref _frameIndex;
            case Phase.LateFrame: return ref _lateIndex;
            default: return ref _physicsIndex;
        }
    }

    /// <summary>The owner became live: create once, then enable.</summary>
    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!_created)
        {
            _created = true;
            if ((_hooks & Hooks.Created) != 0) Contained.Call(this, static c => c.OnCreated());
            if (IsDestroyed || _owner is null || !_owner._live) return;
        }
        if (_enabled) Enable();
    }

    /// <summary>The owner stopped being live.</summary>
    internal void Deactivate()
    {
        Disable(stopRoutines: true);
        DelayedCalls.Cancel(this, null);
    }

    private void Enable()
    {
        if (_enabledLive) return;
        _enabledLive = true;
        Lifecycle.Register(this);
        if (!_started)
        {
            if ((_hooks & Hooks.Started) != 0) Lifecycle.QueueStart(this);
            else _started = true;
        }
        if ((_hooks & Hooks.Enabled) != 0) Contained.Call(this, static c => c.OnEnabled());
    }

    private void Disable(bool stopRoutines)
    {
        if (stopRoutines) StopAllRoutines();
        if (!_enabledLive) return;
        _enabledLive = false;
        Lifecycle.Unregister(this);
        if ((_hooks & Hooks.Disabled) != 0) Contained.Call(this, static c => c.OnDisabled());
    }

    internal void RunStart()
    {
        _inStartQueue = false;
        if (_started || !_enabledLive || IsDestroyed) return;
        _started = true;
        Contained.Call(this, static c => c.OnStarted());
    }

    /// <summary>Called by the owner's tear-down, or by the component's own.</summary>
    internal void TearDownFromOwner()
    {
        if (IsDestroyed) return;
        Deactivate();
        if (_created && (_hooks & Hooks.Destroyed) != 0) Contained.Call(this, static c => c.OnDestroyed());
        ScriptHandles.ReleaseHeldBy(this);
        TearDown();
    }

    protected override void OnTearDown()
    {
        // A transform lives and dies with its object; the owner's tear-down handles every component.
        if (_owner is null || this is Engine.Transform || _owner.IsTearingDown) return;
        Deactivate();
        if (_created && (_hooks & Hooks.Destroyed) != 0) Contained.Call(this, static c => c.OnDestroyed());
        ScriptHandles.ReleaseHeldBy(this);
        _owner.RemoveComponent(this);
    }

    /// <summary>Copies this component's state onto a fresh copy made by cloning. Override to copy what fields alone cannot.</summary>
    protected internal virtual void CopyStateTo(Component copy, CloneMap map) => FieldCopier.Copy(this, copy, map);
}

using Engine;

namespace Lua;

/// <summary>
/// Drives the base script's three beats: the frame beat once per frame with the scaled and the
/// unscaled frame time, followed by the state's collection step; the late beat after the frame's
/// per-frame work; the physics beat once per physics step with the fixed step. The beat tables
/// are looked up when the looper starts; a missing one fails the start and no beat runs.
/// </summary>
public sealed class LuaLooper : Component
{
    public const string FrameBeatName = "FrameBeat";
    public const string LateBeatName = "LateBeat";
    public const string PhysicsBeatName = "PhysicsBeat";
    private const string FireName = "Event.Fire";

    private LuaTable? _frameBeat, _lateBeat, _physicsBeat;
    private LuaFunction? _fire;
    private bool _ready;

    /// <summary>The state whose beats this looper fires; set right after the looper is added.</summary>
    public LuaState? State { get; set; }

    protected internal override void OnStarted()
    {
        LuaState state = State ?? throw new InvalidOperationException("LuaLooper has no Lua state");
        _frameBeat = GetBeat(state, FrameBeatName);
        _lateBeat = GetBeat(state, LateBeatName);
        _physicsBeat = GetBeat(state, PhysicsBeatName);
        _fire = state.GetFunction(FireName) ?? throw new LuaException($"Lua function {FireName} not exists");
        _ready = true;
    }

    private static LuaTable GetBeat(LuaState state, string name) =>
        state.GetTable(name) ?? throw new LuaException($"Lua table {name} not exists");

    protected internal override void OnFrame()
    {
        if (!_ready || State is not { IsDisposed: false } state) return;
        try
        {
            Fire(_frameBeat!, Time.Delta, Time.UnscaledDelta, 2);
        }
        finally
        {
            state.Step();
        }
    }

    protected internal override void OnLateFrame()
    {
        if (_ready && State is { IsDisposed: false }) Fire(_lateBeat!, 0, 0, 0);
    }

    protected internal override void OnPhysicsStep()
    {
        if (_ready && State is { IsDisposed: false }) Fire(_physicsBeat!, Time.FixedStep, 0, 1);
    }

    private void Fire(LuaTable beat, float a, float b, int count)
    {
        LuaFunction fire = _fire!;
        fire.BeginPCall();
        fire.Push(beat);
        if (count > 0) fire.Push(a);
        if (count > 1) fire.Push(b);
        fire.PCall();
        fire.EndPCall();
    }

    protected internal override void OnDestroyed() => Release();

    /// <summary>Drops the beat handles; no beat runs afterwards.</summary>
    public void Release()
    {
        _ready = false;
        _frameBeat?.Dispose();
        _lateBeat?.Dispose();
        _physicsBeat?.Dispose();
        _fire?.Dispose();
        _frameBeat = _lateBeat = _physicsBeat = null;
        _fire = null;
    }
}

/*
 * Lets Lua coroutines wait for engine time by pairing each wait with a routine on a host
 * component. Register runs the waits.lua chunk with the two host callbacks and keeps the function
 * it returns; HostWait then starts a routine and hands its id to the script. When the wait is
 * over, Run calls the kept function with that id. HostStop cancels by id, and Unregister ends what
 * is left.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Lua;

/// <summary>
/// The six script wait functions: <c>WaitSeconds(s)</c>, <c>WaitPhysicsStep()</c>,
/// <c>WaitEndOfFrame()</c>, <c>WaitFrame()</c>, <c>StopRoutine(co)</c> and
/// <c>StartRoutine(f, ...)</c>. A waiting script routine is a Lua coroutine; each wait is a
/// frame-spanning routine of the given host component that resumes the coroutine when it is over.
/// </summary>
public sealed unsafe class LuaWaits
{
    /// <summary>
    /// Holds strong references to the state and, through the instance, its host until Unregister
    /// removes the entry; accesses take the lock on this map.
    /// </summary>
    private static readonly Dictionary<LuaState, LuaWaits> s_byState = new();

    private readonly LuaState _state;
    private readonly Component _host;
    /// <summary>
    /// Waits still in progress by id; an entry leaves when its wait ends or is stopped.
    /// </summary>
    private readonly Dictionary<int, Routine> _routines = new();
    private LuaFunction? _resume;
    private int _lastId;

    private LuaWaits(LuaState state, Component host)
    {
        _state = state;
        _host = host;
    }

    /// <summary>Registers the wait functions in the state; their routines run on <paramref name="host"/>.</summary>
    public static void Register(LuaState state, Component host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
        var waits = new LuaWaits(state, host);
        nint L = state.L;
        int top = LuaApi.lua_gettop(L);
        if (LuaApi.LoadBuffer(L, LuaScripts.Load("waits.lua"), "@lua/waits.lua") != LuaApi.LUA_OK)
        {
            // The message must be read before the stack is reset, because the reset drops it.
            string text = LuaApi.ToStringUtf8(L, -1) ?? "cannot load waits";
            LuaApi.lua_settop(L, top);
            throw new LuaException(text);
        }
        // Pushed in the order the chunk receives them: wait first, stop second, matching the
        // argument count of 2 in lua_pcall.
        LuaRuntime.PushFunction(L, &HostWait);
        LuaRuntime.PushFunction(L, &HostStop);
        if (LuaApi.lua_pcall(L, 2, 1, 0) != LuaApi.LUA_OK)
        {
            string text = LuaApi.ToStringUtf8(L, -1) ?? "cannot run waits";
            LuaApi.lua_settop(L, top);
            throw new LuaException(text);
        }
        waits._resume = LuaState.ToLuaFunction(L, -1);
        LuaApi.lua_settop(L, top);
        // The swap comes last, so a chunk that fails to load or run leaves the previous
        // registration in place.
        lock (s_byState)
        {
            if (s_byState.TryGetValue(state, out LuaWaits? old)) old.StopAll();
            s_byState[state] = waits;
        }
    }

    /// <summary>Number of script waits in progress.</summary>
    public static int PendingCount(LuaState state)
    {
        lock (s_byState) return s_byState.TryGetValue(state, out LuaWaits? w) ? w._routines.Count : 0;
    }

    private static LuaWaits For(nint L)
    {
        LuaState state = LuaState.FromPointer(L) ?? throw new LuaException("not a runtime Lua state");
        lock (s_byState)
            return s_byState.TryGetValue(state, out LuaWaits? w) ? w : throw new LuaException("script waits are not registered");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int HostWait(nint L)
    {
        try
        {
            LuaWaits waits = For(L);
            // A missing or non-numeric argument converts to 0 and so takes the null case, a plain
            // yield of null.
            int kind = (int)LuaApi.lua_tonumber(L, 1);
            object? wait = kind switch
            {
                1 => new WaitSeconds((float)LuaApi.lua_tonumber(L, 2)),
                2 => Wait.NextPhysicsStep,
                3 => Wait.EndOfFrame,
                _ => null,
            };
            int id = waits.Start(wait);
            LuaApi.lua_pushnumber(L, id);
            return 1;
        }
        catch (Exception e)
        {
            // No managed exception may leave an unmanaged callback, so failures, including those
            // from For, go to LuaErrors.Raise.
            return LuaErrors.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int HostStop(nint L)
    {
        try
        {
            For(L).Stop((int)LuaApi.lua_tonumber(L, 1));
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// Ids count up from 1 within an instance, and a failed start uses one up too. Only a routine
    /// that is still running after the start is recorded.
    /// </summary>
    private int Start(object? wait)
    {
        int id = ++_lastId;
        Routine r = _host.StartRoutine(Run(id, wait), "lua wait");
        if (r.IsRunning) _routines[id] = r;
        else throw new LuaException($"the routine host {_host.Name} is not active");
        return id;
    }

    private IEnumerator Run(int id, object? wait)
    {
        yield return wait;
        // Removed before the script resumes, so a stop for this id from the resumed code finds
        // nothing and PendingCount no longer includes it.
        _routines.Remove(id);
        // The state may have ended or StopAll may have cleared the function during the wait.
        if (_state.IsDisposed || _resume is null) yield break;
        _resume.BeginPCall();
        _resume.Push(id);
        _resume.PCall();
        _resume.EndPCall();
    }

    /// <summary>
    /// An unknown or finished id is ignored.
    /// </summary>
    private void Stop(int id)
    {
        if (_routines.Remove(id, out Routine? r)) r.Stop();
    }

    private void StopAll()
    {
        foreach (Routine r in _routines.Values) r.Stop();
        _routines.Clear();
        _resume?.Dispose();
        // With the function gone, a routine that still got past its wait would leave at the check
        // in Run.
        _resume = null;
    }

    /// <summary>Stops every wait of the state and forgets its registration (when the state ends).</summary>
    public static void Unregister(LuaState state)
    {
        lock (s_byState)
        {
            if (s_byState.Remove(state, out LuaWaits? w)) w.StopAll();
        }
    }
}

namespace Lua;

/// <summary>Collection, handles with their reference numbers, the disposal list and the delegate map.</summary>
public sealed unsafe partial class LuaState
{
    // ------------------------------------------------------------------ collection

    /// <summary>One full garbage collection.</summary>
    public void Collect() => CollectGarbage("collect", 0);

    /// <summary>Lua's collector through its own function under a protected call; the numeric result.</summary>
    public double CollectGarbage(string option, int arg)
    {
        ThrowIfDisposed();
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _collectRef);
        LuaApi.PushString(L, option);
        LuaApi.lua_pushnumber(L, arg);
        int status = LuaApi.lua_pcall(L, 2, 1, top + 1);
        double result = status == LuaApi.LUA_OK ? LuaApi.lua_tonumber(L, -1) : 0;
        string? error = status == LuaApi.LUA_OK ? null : LuaApi.ToStringUtf8(L, -1);
        LuaApi.lua_settop(L, top);
        if (error is not null) throw LuaException.FromHandlerText(error);
        return result;
    }

    /// <summary>
    /// The per-frame collection step: disposes every handle on the disposal list (one use each)
    /// and releases the references of handles that were dropped without disposal.
    /// </summary>
    public void Step()
    {
        if (IsDisposed) return;
        if (_disposeList.Count > 0)
        {
            LuaRef[] pending = _disposeList.ToArray();
            _disposeList.Clear();
            foreach (LuaRef r in pending) r.Dispose();
        }
        while (_finalized.TryDequeue(out int reference))
        {
            if (_handles.TryGetValue(reference, out WeakReference<LuaRef>? w) && w.TryGetTarget(out LuaRef? live) && live.Reference == reference)
                continue;
            _handles.Remove(reference);
            FreeReference(reference);
        }
    }

    /// <summary>Schedules one use of a handle for disposal at the next collection step; nil handles are ignored.</summary>
    public void DelayDispose(LuaRef? handle)
    {
        if (!LuaRef.IsNil(handle)) _disposeList.Add(handle!);
    }

    public int PendingDisposals => _disposeList.Count;

    // ------------------------------------------------------------------ handles

    /// <summary>The function handle of the value at <paramref name="idx"/> (one use added), or null when it is no function.</summary>
    public static LuaFunction? ToLuaFunction(nint L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TFUNCTION ? (LuaFunction?)FromPointer(L)?.GetHandle(L, idx, isFunction: true) : null;

    /// <summary>The table handle of the value at <paramref name="idx"/> (one use added), or null when it is no table.</summary>
    public static LuaTable? ToLuaTable(nint L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TTABLE ? (LuaTable?)FromPointer(L)?.GetHandle(L, idx, isFunction: false) : null;

    private LuaRef GetHandle(nint L, int idx, bool isFunction)
    {
        idx = LuaApi.AbsIndex(L, idx);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _valueRefsRef);
        LuaApi.lua_pushvalue(L, idx);
        LuaApi.lua_rawget(L, -2);
        int reference = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER ? (int)LuaApi.lua_tonumber(L, -1) : 0;
        LuaApi.lua_settop(L, -2);
        if (reference > 0)
        {
            LuaApi.lua_settop(L, -2);
            if (_handles.TryGetValue(reference, out WeakReference<LuaRef>? w) && w.TryGetTarget(out LuaRef? h) && h.Reference == reference)
            {
                h.AddUseFromRead();
                return h;
            }
            LuaRef again = isFunction ? new LuaFunction(this, reference) : new LuaTable(this, reference);
            _handles[reference] = new WeakReference<LuaRef>(again);
            return again;
        }
        LuaApi.lua_pushvalue(L, idx);
        reference = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_pushvalue(L, idx);
        LuaApi.lua_pushnumber(L, reference);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
        LuaRef made = isFunction ? new LuaFunction(this, reference) : new LuaTable(this, reference);
        _handles[reference] = new WeakReference<LuaRef>(made);
        return made;
    }

    internal void ReleaseReference(LuaRef handle)
    {
        int reference = handle.Reference;
        handle.MarkReleased();
        if (IsDisposed) return;
        if (_handles.TryGetValue(reference, out WeakReference<LuaRef>? w) && w.TryGetTarget(out LuaRef? h) && ReferenceEquals(h, handle))
            _handles.Remove(reference);
        FreeReference(reference);
    }

    private void FreeReference(int reference)
    {
        nint L = this.L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _valueRefsRef);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, reference);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
        LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, reference);
    }

    internal void QueueFinalized(int reference)
    {
        if (!IsDisposed) _finalized.Enqueue(reference);
    }

    /// <summary>Number of Lua values currently referenced by host handles.</summary>
    public int LiveHandleCount
    {
        get
        {
            int n = 0;
            foreach (WeakReference<LuaRef> w in _handles.Values)
                if (w.TryGetTarget(out LuaRef? h) && h.Reference > 0) n++;
            return n;
        }
    }

    // ------------------------------------------------------------------ delegate map

    public static long DelegateKey(LuaFunction func) => func.Reference;

    public static long DelegateKey(LuaFunction func, LuaTable? self) =>
        ((long)func.Reference << 32) | (uint)(LuaRef.IsNil(self) ? 0 : self!.Reference);

    /// <summary>The wrapper recorded under the key while it lives; a dead entry is removed and misses.</summary>
    public bool TryGetDelegate(long key, out LuaDelegate? wrapper)
    {
        if (_delegates.TryGetValue(key, out WeakReference<LuaDelegate>? w))
        {
            if (w.TryGetTarget(out wrapper)) return true;
            _delegates.Remove(key);
        }
        wrapper = null;
        return false;
    }

    /// <summary>Records a wrapper weakly under the key, replacing what was there; keys below 1 record nothing.</summary>
    public void RecordDelegate(long key, LuaDelegate wrapper)
    {
        if (key < 1) return;
        _delegates[key] = new WeakReference<LuaDelegate>(wrapper);
    }
}

/*
 * Creates a LuaJIT state, finds the owning object again from a bare Lua pointer, and tears both
 * down. The constructor records the object in s_states and its id in the Lua registry, then opens
 * the libraries and runs the support chunks. What those chunks return is kept as integer registry
 * references in fields, which later calls such as PushHostFunction, PushErrorHandler and Traceback
 * push back onto the stack. Static entry points receive only a pointer and reach the instance
 * through FromPointer. Dispose closes the native state and empties the slot; a zero L marks the
 * object as disposed from then on.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// One LuaJIT state with the runtime's support: the error trampoline, the reader-based module
/// loader, handles with one reference per Lua value, the delegate map, the disposal list and
/// the base libraries. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Light userdata the Lua-closure trampoline recognises as "raise the next value".</summary>
    internal static readonly void* ErrorTag;
    private static readonly void* s_stateKey;

    private static readonly List<LuaState?> s_states = new();
    private static LuaState? s_last;

    /// <summary>
    /// Pairs of library name and exported opener, read two at a time by OpenStandardLibraries.
    /// </summary>
    private static readonly string[] s_standardLibraries =
    {
        "", "luaopen_base", "package", "luaopen_package", "table", "luaopen_table", "io", "luaopen_io",
        "os", "luaopen_os", "string", "luaopen_string", "math", "luaopen_math", "debug", "luaopen_debug",
        "bit", "luaopen_bit", "jit", "luaopen_jit",
    };

    /// <summary>
    /// One-based position in s_states: id 3 lives at index 2, which leaves 0 free to mean "no
    /// state".
    /// </summary>
    private readonly int _id;
    private int _handlerRef, _wrapRef, _lookupRef, _collectRef, _tracebackRef, _valueRefsRef, _kindsRef;
    /// <summary>
    /// Registry references of the value-class tables, indexed by LuaValueKind; 0 means the class is
    /// not registered yet, which Start and SetValueMetatable test for.
    /// </summary>
    private readonly int[] _valueMetaRefs = new int[LuaValues.ClassNames.Length];

    /// <summary>
    /// Weak, so this map does not itself keep a handle alive.
    /// </summary>
    private readonly Dictionary<int, WeakReference<LuaRef>> _handles = new();
    private readonly ConcurrentQueue<int> _finalized = new();
    private readonly List<LuaRef> _disposeList = new();
    private readonly Dictionary<long, WeakReference<LuaDelegate>> _delegates = new();

    static LuaState()
    {
        // Only the addresses of these two bytes matter: they give two distinct light userdata that
        // no other live allocation can share, so the block is never freed.
        byte* keys = (byte*)NativeMemory.Alloc(2);
        ErrorTag = keys;
        s_stateKey = keys + 1;
    }

    public LuaState() : this(null) { }

    public LuaState(LuaTrampoline? trampoline)
    {
        LuaNative.EnsureLoaded();
        // Without an explicit choice the native shim is used when it is loaded, otherwise the Lua
        // closure; the check below can therefore fail only for a caller that asked for Native.
        Trampoline = trampoline ?? (LuaNative.ShimTrampoline != 0 ? LuaTrampoline.Native : LuaTrampoline.LuaClosure);
        if (Trampoline == LuaTrampoline.Native && LuaNative.ShimTrampoline == 0)
            throw new InvalidOperationException($"the trampoline shim {LuaNative.ShimFile} is not available");
        L = LuaApi.luaL_newstate();
        if (L == 0) throw new OutOfMemoryException("cannot create a Lua state");

        // Registration comes before the try block because Dispose, which cleans up after a failed
        // start, needs _id to clear the slot.
        lock (s_states)
        {
            s_states.Add(this);
            _id = s_states.Count;
        }
        // Coroutines share the registry with their main stack, so an id stored here can be read
        // from any of them.
        LuaApi.lua_pushlightuserdata(L, s_stateKey);
        LuaApi.lua_pushnumber(L, _id);
        LuaApi.lua_rawset(L, LuaApi.LUA_REGISTRYINDEX);

        try
        {
            OpenStandardLibraries();
            // PushHostFunction reads _wrapRef in LuaClosure mode, so it has to be set before host
            // functions are pushed that way.
            if (Trampoline == LuaTrampoline.LuaClosure) _wrapRef = RefChunkResult(LuaScripts.Trampoline, "=trampoline", pushTag: true);
            LuaApi.lua_createtable(L, 0, 0);
            _valueRefsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            // Maps a class table to its kind number; OpenValueTypeLibraries fills it and
            // ValueKindOf looks metatables up in it.
            LuaApi.lua_createtable(L, 0, 8);
            _kindsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            InstallRuntimeSupport();
            ObjectBridge = new LuaObjectBinder(this);
        }
        catch
        {
            Dispose();
            throw;
        }
        Main = this;
    }

    /// <summary>The state made last (the app has one).</summary>
    public static LuaState? Main { get; private set; }

    public nint L { get; private set; }

    public LuaTrampoline Trampoline { get; }

    public bool IsDisposed => L == 0;

    /// <summary>The failure that the last host function turned into a Lua error.</summary>
    public Exception? LastError { get; set; }

    public LuaObjectBridge ObjectBridge { get; set; } = LuaObjectBridge.Default;

    /// <summary>The source reader: <see cref="LuaFileReader.Instance"/>, made on first use when no host store exists.</summary>
    public static LuaFileReader Reader => LuaFileReader.Instance ?? new LuaFileReader();

    /// <summary>Runs the base libraries at <see cref="Start"/>; the host replaces it to run its own chunk first.</summary>
    public Action<LuaState>? BaseLibrariesOpener { get; set; }

    /// <summary>Calls the loaded-module hook (function name, dotted module name); default: <see cref="CallFunction"/>.</summary>
    public Action<string, string>? ModuleHookCaller { get; set; }

    public bool IsStarted { get; private set; }

    /// <summary>The state that owns <paramref name="L"/> (the main stack or one of its coroutines).</summary>
    public static LuaState? FromPointer(nint L)
    {
        LuaState? last = s_last;
        if (last is not null && last.L == L) return last;
        lock (s_states)
        {
            foreach (LuaState? s in s_states)
            {
                if (s is not null && s.L == L)
                {
                    s_last = s;
                    return s;
                }
            }
        }
        if (L == 0) return null;
        // A coroutine's pointer matches no entry in the list, so the id is read from the shared
        // registry through the coroutine's own stack, and the one pushed slot is popped again. A
        // missing id becomes 0 and yields null.
        LuaApi.lua_pushlightuserdata(L, s_stateKey);
        LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX);
        int id = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER ? (int)LuaApi.lua_tonumber(L, -1) : 0;
        LuaApi.lua_settop(L, -2);
        lock (s_states) return id > 0 && id <= s_states.Count ? s_states[id - 1] : null;
    }

    // ------------------------------------------------------------------ creation

    private void OpenStandardLibraries()
    {
        for (int i = 0; i < s_standardLibraries.Length; i += 2)
        {
            nint opener = LuaNative.LuaJitExport(s_standardLibraries[i + 1]);
            if (opener == 0) throw new LuaException($"LuaJIT does not export {s_standardLibraries[i + 1]}");
            LuaApi.lua_pushcclosure(L, opener, 0);
            LuaApi.PushString(L, s_standardLibraries[i]);
            CheckStatus(LuaApi.lua_pcall(L, 1, 0, 0));
        }
        // As LuaJIT's own set: the foreign-function library is opened on require.
        nint ffi = LuaNative.LuaJitExport("luaopen_ffi");
        // Preloading only stores the opener; it runs when a script first requires the library.
        if (ffi != 0) SetPreload("ffi", ffi);
    }

    /// <summary>Runs a chunk (optionally given the error tag) and keeps its first result in the registry.</summary>
    private int RefChunkResult(string code, string name, bool pushTag)
    {
        // The chunk and its optional tag are consumed by the call and the single result by
        // luaL_ref, so a successful run leaves the stack as it was.
        CheckStatus(LuaApi.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), name));
        if (pushTag) LuaApi.lua_pushlightuserdata(L, ErrorTag);
        CheckStatus(LuaApi.lua_pcall(L, pushTag ? 1 : 0, 1, 0));
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    private void InstallRuntimeSupport()
    {
        int top = LuaApi.lua_gettop(L);
        CheckStatus(LuaApi.LoadBuffer(L, LuaScripts.Load("runtime.lua"), "=runtime"));
        // The runtime chunk receives these two functions by position, so the module loader must be
        // pushed before the file loader. It returns one table, from which the references below are
        // taken.
        LuaRuntime.PushFunction(L, &ModuleLoader);
        LuaRuntime.PushFunction(L, &LoadFile);
        CheckStatus(LuaApi.lua_pcall(L, 2, 1, 0));
        _handlerRef = TakeField("handler");
        _lookupRef = TakeField("lookup");
        _collectRef = TakeField("collect");
        _tracebackRef = TakeField("traceback");
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Expects the table on top of the stack; luaL_ref pops the field just pushed, so the table is
    /// on top again for the next call.
    /// </summary>
    private int TakeField(string name)
    {
        LuaApi.RawGetField(L, -1, name);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>Throws the message left on the stack when a load or a call failed.</summary>
    private void CheckStatus(int status)
    {
        if (status == LuaApi.LUA_OK) return;
        string text = LuaApi.ToStringUtf8(L, -1) ?? "error object is not a string";
        LuaApi.lua_settop(L, -2);
        throw LuaException.FromHandlerText(text);
    }

    /// <summary>
    /// Expects nup upvalues on top of the stack and replaces them with one callable function. The
    /// host pointer goes beneath them as upvalue 1: with nup = 2, "a b" becomes "fn a b", so the
    /// caller's values start at upvalue 2 in both modes.
    /// </summary>
    internal void PushHostFunction(nint L, nint fn, int nup)
    {
        LuaApi.lua_pushlightuserdata(L, (void*)fn);
        if (nup > 0) LuaApi.lua_insert(L, -(nup + 1));
        if (Trampoline == LuaTrampoline.Native)
        {
            LuaApi.lua_pushcclosure(L, LuaNative.ShimTrampoline, nup + 1);
            return;
        }
        LuaApi.lua_pushcclosure(L, fn, nup + 1);
        // The wrapper is moved below the new closure to be called with it as its argument; the
        // result takes the place of both.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _wrapRef);
        LuaApi.lua_insert(L, -2);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != LuaApi.LUA_OK)
        {
            string text = LuaApi.ToStringUtf8(L, -1) ?? "cannot wrap a host function";
            LuaApi.lua_settop(L, -2);
            throw new LuaException(text);
        }
    }

    /// <summary>
    /// Callers push this before the function and pass its absolute stack index to lua_pcall, as
    /// DoBuffer does with top + 1.
    /// </summary>
    internal void PushErrorHandler(nint L) => LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _handlerRef);

    internal string Traceback(nint L, string message, int level)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _tracebackRef);
        LuaApi.PushString(L, message);
        LuaApi.lua_pushnumber(L, level);
        // The plain message is the fallback when the traceback call fails or returns no string, so
        // reporting an error does not raise another one here.
        string result = message;
        if (LuaApi.lua_pcall(L, 2, 1, 0) == LuaApi.LUA_OK) result = LuaApi.ToStringUtf8(L, -1) ?? message;
        LuaApi.lua_settop(L, top);
        return result;
    }

    // ------------------------------------------------------------------ disposal

    private void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaState));
    }

    public void Dispose()
    {
        if (L == 0) return;
        LuaWaits.Unregister(this);
        _disposeList.Clear();
        _delegates.Clear();
        foreach (WeakReference<LuaRef> w in _handles.Values)
            if (w.TryGetTarget(out LuaRef? h)) h.MarkReleased();
        _handles.Clear();
        while (_finalized.TryDequeue(out _)) { }
        nint l = L;
        // lua_close runs remaining __gc metamethods, so L and the list slot stay set until it
        // returns and FromPointer can still find this state meanwhile.
        LuaApi.lua_close(l);
        L = 0;
        LuaObjectBinder.Release(this);
        // The slot is nulled rather than removed, since removal would shift later entries away
        // from the ids stored in their registries.
        lock (s_states) s_states[_id - 1] = null;
        if (ReferenceEquals(s_last, this)) s_last = null;
        if (ReferenceEquals(Main, this)) Main = null;
        LuaFileReader.Instance?.Dispose();
    }
}

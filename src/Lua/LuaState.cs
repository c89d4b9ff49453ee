using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Lua;

/// <summary>
/// One LuaJIT state with the runtime's support: the error trampoline, the reader-based module
/// loader, handles with one reference per Lua value, the delegate map, the disposal list and
/// the base libraries. Main thread only.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    /// <summary>Light userdata the Lua-closure trampoline recognises as "raise the next value".</summary>
    internal static readonly void* ErrorTag;
    private static readonly void* s_stateKey;

    private static readonly List<LuaState?> s_states = new();
    private static LuaState? s_last;

    private static readonly string[] s_standardLibraries =
    {
        "", "luaopen_base", "package", "luaopen_package", "table", "luaopen_table", "io", "luaopen_io",
        "os", "luaopen_os", "string", "luaopen_string", "math", "luaopen_math", "debug", "luaopen_debug",
        "bit", "luaopen_bit", "jit", "luaopen_jit",
    };

    private readonly int _id;
    private int _handlerRef, _wrapRef, _lookupRef, _collectRef, _tracebackRef, _valueRefsRef, _kindsRef;
    private readonly int[] _valueMetaRefs = new int[LuaValues.ClassNames.Length];

    private readonly Dictionary<int, WeakReference<LuaRef>> _handles = new();
    private readonly ConcurrentQueue<int> _finalized = new();
    private readonly List<LuaRef> _disposeList = new();
    private readonly Dictionary<long, WeakReference<LuaDelegate>> _delegates = new();

    static LuaState()
    {
        byte* keys = (byte*)NativeMemory.Alloc(2);
        ErrorTag = keys;
        s_stateKey = keys + 1;
    }

    public LuaState() : this(null) { }

    public LuaState(LuaTrampoline? trampoline)
    {
        LuaNative.EnsureLoaded();
        Trampoline = trampoline ?? (LuaNative.ShimTrampoline != 0 ? LuaTrampoline.Native : LuaTrampoline.LuaClosure);
        if (Trampoline == LuaTrampoline.Native && LuaNative.ShimTrampoline == 0)
            throw new InvalidOperationException($"the trampoline shim {LuaNative.ShimFile} is not available");
        L = LuaApi.luaL_newstate();
        if (L == 0) throw new OutOfMemoryException("cannot create a Lua state");

        lock (s_states)
        {
            s_states.Add(this);
            _id = s_states.Count;
        }
        LuaApi.lua_pushlightuserdata(L, s_stateKey);
        LuaApi.lua_pushnumber(L, _id);
        LuaApi.lua_rawset(L, LuaApi.LUA_REGISTRYINDEX);

        try
        {
            OpenStandardLibraries();
            if (Trampoline == LuaTrampoline.LuaClosure) _wrapRef = RefChunkResult(LuaScripts.Trampoline, "=trampoline", pushTag: true);
            LuaApi.lua_createtable(L, 0, 0);
            _valueRefsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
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
    }

    /// <summary>Runs a chunk (optionally given the error tag) and keeps its first result in the registry.</summary>
    private int RefChunkResult(string code, string name, bool pushTag)
    {
        CheckStatus(LuaApi.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), name));
        if (pushTag) LuaApi.lua_pushlightuserdata(L, ErrorTag);
        CheckStatus(LuaApi.lua_pcall(L, pushTag ? 1 : 0, 1, 0));
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    private void InstallRuntimeSupport()
    {
        int top = LuaApi.lua_gettop(L);
        CheckStatus(LuaApi.LoadBuffer(L, LuaScripts.Load("runtime.lua"), "=runtime"));
        LuaRuntime.PushFunction(L, &ModuleLoader);
        LuaRuntime.PushFunction(L, &LoadFile);
        CheckStatus(LuaApi.lua_pcall(L, 2, 1, 0));
        _handlerRef = TakeField("handler");
        _lookupRef = TakeField("lookup");
        _collectRef = TakeField("collect");
        _tracebackRef = TakeField("traceback");
        LuaApi.lua_settop(L, top);
    }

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
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _wrapRef);
        LuaApi.lua_insert(L, -2);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != LuaApi.LUA_OK)
        {
            string text = LuaApi.ToStringUtf8(L, -1) ?? "cannot wrap a host function";
            LuaApi.lua_settop(L, -2);
            throw new LuaException(text);
        }
    }

    internal void PushErrorHandler(nint L) => LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _handlerRef);

    internal string Traceback(nint L, string message, int level)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _tracebackRef);
        LuaApi.PushString(L, message);
        LuaApi.lua_pushnumber(L, level);
        string result = message;
        if (LuaApi.lua_pcall(L, 2, 1, 0) == LuaApi.LUA_OK) result = LuaApi.ToStringUtf8(L, -1) ?? message;
        LuaApi.lua_settop(L, top);
        return result;
    }

    // ------------------------------------------------------------------ native modules and start

    /// <summary>
    /// Opens the Lua C modules from the system's Lua 5.1 module folder: cjson and cjson.safe
    /// (stored in <c>package.loaded</c>), lpeg, bit (LuaJIT's own), socket.core (opened and also
    /// registered in <c>package.preload</c>). Each opener runs under a protected call.
    /// </summary>
    public void OpenNativeModules()
    {
        string dir = LuaModuleFolder;
        OpenNativeModule(Path.Combine(dir, "lpeg.so"), "luaopen_lpeg", null);
        OpenNativeModule(null, "luaopen_bit", null);
        string socketCore = Path.Combine(dir, "socket", "core.so");
        OpenNativeModule(socketCore, "luaopen_socket_core", null);
        OpenNativeModule(Path.Combine(dir, "cjson.so"), "luaopen_cjson", "cjson");
        OpenNativeModule(Path.Combine(dir, "cjson.so"), "luaopen_cjson_safe", "cjson.safe");
        SetPreload("socket.core", ResolveModuleExport(socketCore, "luaopen_socket_core"));
        LuaApi.lua_settop(L, 0);
    }

    /// <summary>The folder of the system's Lua 5.1 C modules.</summary>
    public static string LuaModuleFolder { get; set; } = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    /// <summary>
    /// Calls a C module's opener under a protected call (a null library means LuaJIT itself) and,
    /// with <paramref name="loadedName"/>, stores its module table in <c>package.loaded</c>.
    /// Whatever the opener leaves beyond that is dropped.
    /// </summary>
    public void OpenNativeModule(string? libraryPath, string entryPoint, string? loadedName)
    {
        nint opener = ResolveModuleExport(libraryPath, entryPoint);
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushcclosure(L, opener, 0);
        if (LuaApi.lua_pcall(L, 0, 1, 0) != LuaApi.LUA_OK)
        {
            string text = LuaApi.ToStringUtf8(L, -1) ?? "error";
            LuaApi.lua_settop(L, top);
            throw new LuaException($"{entryPoint}: {text}");
        }
        if (loadedName is not null)
        {
            PushLoadedTable();
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.RawSetField(L, -2, loadedName);
        }
        LuaApi.lua_settop(L, top);
    }

    private static nint ResolveModuleExport(string? libraryPath, string entryPoint)
    {
        if (libraryPath is null)
        {
            nint own = LuaNative.LuaJitExport(entryPoint);
            return own != 0 ? own : throw new LuaException($"LuaJIT does not export {entryPoint}");
        }
        nint lib = LuaNative.Open(libraryPath);
        if (lib == 0) throw new LuaException($"cannot load {libraryPath}: {LuaNative.LastError()}");
        return NativeLibrary.TryGetExport(lib, entryPoint, out nint fn)
            ? fn
            : throw new LuaException($"{libraryPath} does not export {entryPoint}");
    }

    private void SetPreload(string name, nint opener)
    {
        int top = LuaApi.lua_gettop(L);
        PushLoadedTable();
        LuaApi.RawGetField(L, -1, "package");
        LuaApi.RawGetField(L, -1, "preload");
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_pushcclosure(L, opener, 0);
            LuaApi.RawSetField(L, -2, name);
        }
        LuaApi.lua_settop(L, top);
    }

    private void PushLoadedTable() => LuaApi.RawGetField(L, LuaApi.LUA_REGISTRYINDEX, "_LOADED");

    /// <summary>
    /// Starts the state: logs the start, opens the base libraries (<see cref="BaseLibrariesOpener"/>
    /// or the default: <see cref="RunBaseScript"/> then <see cref="OpenValueTypeLibraries"/>), then
    /// checks the value classes are in place.
    /// </summary>
    public void Start()
    {
        Log.Info("LuaState start");
        if (BaseLibrariesOpener is { } open) open(this);
        else
        {
            RunBaseScript();
            OpenValueTypeLibraries();
        }
        if (_valueMetaRefs[(int)LuaValueKind.Vector3] == 0) OpenValueTypeLibraries();
        IsStarted = true;
    }

    /// <summary>Runs the runtime's base script: the event class and the three beat tables.</summary>
    public void RunBaseScript() => DoBuffer(LuaScripts.Load("base.lua"), "@lua/base.lua");

    /// <summary>Runs the value-class library and marks its classes as the engine value structures' Lua values.</summary>
    public void OpenValueTypeLibraries()
    {
        DoBuffer(LuaScripts.Load("values.lua"), "@lua/values.lua");
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _kindsRef);
        for (int k = 1; k < LuaValues.ClassNames.Length; k++)
        {
            LuaApi.RawGetField(L, LuaApi.LUA_GLOBALSINDEX, LuaValues.ClassNames[k]);
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
            {
                LuaApi.lua_settop(L, -2);
                continue;
            }
            LuaApi.lua_pushvalue(L, -1);
            LuaApi.lua_pushnumber(L, k);
            LuaApi.lua_rawset(L, top + 1);
            if (_valueMetaRefs[k] != 0) LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, _valueMetaRefs[k]);
            _valueMetaRefs[k] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_settop(L, top);
    }

    internal void SetValueMetatable(nint L, LuaValueKind kind)
    {
        int r = _valueMetaRefs[(int)kind];
        if (r == 0) return;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, r);
        LuaApi.lua_setmetatable(L, -2);
    }

    internal LuaValueKind ValueKindOf(nint L, int idx)
    {
        if (LuaApi.lua_getmetatable(L, idx) == 0) return LuaValueKind.None;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _kindsRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawget(L, -2);
        int k = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER ? (int)LuaApi.lua_tonumber(L, -1) : 0;
        LuaApi.lua_settop(L, -4);
        return (LuaValueKind)k;
    }

    // ------------------------------------------------------------------ running code

    /// <summary>Runs a chunk of text under a protected call and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a script file read through the source reader and returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        byte[] code = Reader.ReadFile(fileName, out _) ?? throw new LuaException(CannotOpen(fileName));
        return DoBuffer(code, "@" + fileName);
    }

    private static string CannotOpen(string fileName) =>
        $"cannot open {fileName}: No such file or directory" + Reader.FindFileError(fileName);

    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfDisposed();
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        if (LuaApi.LoadBuffer(L, code, chunkName) != LuaApi.LUA_OK)
        {
            string text = LuaApi.ToStringUtf8(L, -1) ?? "cannot load chunk";
            LuaApi.lua_settop(L, top);
            throw new LuaException(text);
        }
        if (LuaApi.lua_pcall(L, 0, LuaApi.LUA_MULTRET, top + 1) != LuaApi.LUA_OK)
        {
            string text = LuaApi.ToStringUtf8(L, -1) ?? "(error object is not a string)";
            LuaApi.lua_settop(L, top);
            throw LuaException.FromHandlerText(text);
        }
        int n = LuaApi.lua_gettop(L) - (top + 1);
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToVariant(L, top + 2 + i);
        LuaApi.lua_settop(L, top);
        return results;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ModuleLoader(nint L)
    {
        try
        {
            LuaState state = FromPointer(L)!;
            string name = LuaApi.ToStringUtf8(L, 1) ?? throw LuaErrors.TypeError(L, 1, "string");
            return state.LoadModule(L, name);
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// The require loader: the module name becomes a lower-case file name with "/" for ".";
    /// the reader's bytes are compiled as a chunk of that name; the loaded-module hook runs
    /// before require runs the chunk. Not found: the searched places, for require's message.
    /// </summary>
    private int LoadModule(nint L, string name)
    {
        string fileName = name.ToLowerInvariant().Replace('.', '/');
        if (!Path.HasExtension(fileName)) fileName += ".lua";
        byte[]? code = Reader.ReadFile(fileName, out bool isModulePath);
        if (code is null)
        {
            LuaApi.PushString(L, Reader.FindFileError(fileName));
            return 1;
        }
        LuaApi.LoadBuffer(L, code, name);
        string hook = isModulePath ? "_vModuleLualoadedFinish" : "_vLualoadedFinish";
        string dotted = name.Replace('/', '.');
        if (ModuleHookCaller is { } caller) caller(hook, dotted);
        else CallFunction(hook, dotted);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LoadFile(nint L)
    {
        try
        {
            string name = LuaApi.ToStringUtf8(L, 1) ?? throw LuaErrors.TypeError(L, 1, "string");
            byte[]? code = Reader.ReadFile(name, out _);
            if (code is null)
            {
                LuaApi.lua_pushnil(L);
                LuaApi.PushString(L, CannotOpen(name));
                return 2;
            }
            if (LuaApi.LoadBuffer(L, code, "@" + name) == LuaApi.LUA_OK) return 1;
            LuaApi.lua_pushnil(L);
            LuaApi.lua_insert(L, -2);
            return 2;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    // ------------------------------------------------------------------ search paths

    /// <summary>Adds an existing absolute folder to the reader's search paths and to <c>package.path</c>.</summary>
    public void AddSearchPath(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath)) throw new LuaException($"AddSearchPath: '{fullPath}' is not an absolute path");
        if (!Directory.Exists(fullPath)) throw new LuaException($"AddSearchPath: folder '{fullPath}' does not exist");
        fullPath = fullPath.Replace('\\', '/');
        Reader.AddSearchPath(fullPath, false);
        string entry = fullPath.TrimEnd('/') + "/?.lua";
        string path = PackagePath;
        var parts = path.Split(';', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (!parts.Contains(entry)) parts.Add(entry);
        PackagePath = string.Join(";", parts);
    }

    /// <summary>Removes a folder from the reader's search paths and from <c>package.path</c>.</summary>
    public void RemoveSearchPath(string fullPath)
    {
        fullPath = fullPath.Replace('\\', '/');
        Reader.RemoveSearchPath(fullPath);
        string entry = fullPath.TrimEnd('/') + "/?.lua";
        var parts = PackagePath.Split(';', StringSplitOptions.RemoveEmptyEntries).Where(p => p != entry);
        PackagePath = string.Join(";", parts);
    }

    /// <summary><c>package.path</c>, read and written raw.</summary>
    public string PackagePath
    {
        get
        {
            int top = LuaApi.lua_gettop(L);
            PushLoadedTable();
            LuaApi.RawGetField(L, -1, "package");
            string? p = LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE ? RawString(-1, "path") : null;
            LuaApi.lua_settop(L, top);
            return p ?? string.Empty;
        }
        set
        {
            int top = LuaApi.lua_gettop(L);
            PushLoadedTable();
            LuaApi.RawGetField(L, -1, "package");
            if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE)
            {
                LuaApi.PushString(L, value);
                LuaApi.RawSetField(L, -2, "path");
            }
            LuaApi.lua_settop(L, top);
        }
    }

    private string? RawString(int tableIdx, string key)
    {
        LuaApi.RawGetField(L, tableIdx, key);
        string? s = LuaApi.ToStringUtf8(L, -1);
        LuaApi.lua_settop(L, -2);
        return s;
    }

    // ------------------------------------------------------------------ lookup and calls by name

    /// <summary>Resolves a dotted name table by table from the globals ("_G" is the global table), under a protected call.</summary>
    private int PushLookup(string dottedName)
    {
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _lookupRef);
        LuaApi.PushString(L, dottedName);
        if (LuaApi.lua_pcall(L, 1, 1, top + 1) != LuaApi.LUA_OK)
        {
            LuaApi.lua_settop(L, top);
            return LuaApi.LUA_TNIL;
        }
        return LuaApi.lua_type(L, -1);
    }

    /// <summary>The table under a dotted name, or null after logging "Lua table {name} not exists". The caller owns the handle.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        if (IsDisposed) return null;
        int top = LuaApi.lua_gettop(L);
        LuaTable? t = PushLookup(dottedName) == LuaApi.LUA_TTABLE ? ToLuaTable(L, -1) : null;
        LuaApi.lua_settop(L, top);
        if (t is null) Log.Warning($"Lua table {dottedName} not exists");
        return t;
    }

    /// <summary>The function under a dotted name, or null after logging "Lua function {name} not exists". The caller owns the handle.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        if (IsDisposed) return null;
        int top = LuaApi.lua_gettop(L);
        LuaFunction? f = PushLookup(dottedName) == LuaApi.LUA_TFUNCTION ? ToLuaFunction(L, -1) : null;
        LuaApi.lua_settop(L, top);
        if (f is null) Log.Warning($"Lua function {dottedName} not exists");
        return f;
    }

    /// <summary>Calls a function by dotted name with the values as arguments; null when it does not exist.</summary>
    public object?[]? CallFunction(string dottedName, params object?[]? args)
    {
        LuaFunction? f = GetFunction(dottedName);
        if (f is null) return null;
        try
        {
            return f.Invoke(args);
        }
        finally
        {
            f.Dispose();
        }
    }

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

    // ------------------------------------------------------------------ variants

    /// <summary>
    /// Pushes one host value: null as nil, booleans, numbers, strings, handles, byte buffers and
    /// engine value structures directly, 64-bit integers and everything else through the bridge.
    /// </summary>
    public static void PushVariant(nint L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: LuaApi.PushString(L, s); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case int i: LuaApi.lua_pushnumber(L, i); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case uint u: LuaApi.lua_pushnumber(L, u); return;
            case short sh: LuaApi.lua_pushnumber(L, sh); return;
            case ushort us: LuaApi.lua_pushnumber(L, us); return;
            case byte by: LuaApi.lua_pushnumber(L, by); return;
            case sbyte sb: LuaApi.lua_pushnumber(L, sb); return;
            case char c: LuaApi.lua_pushnumber(L, c); return;
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); return;
            case LuaRef r: r.Push(L); return;
            case LuaByteBuffer buf: LuaApi.PushBytes(L, buf.Span); return;
        }
        LuaState? state = FromPointer(L);
        LuaObjectBridge bridge = state?.ObjectBridge ?? LuaObjectBridge.Default;
        switch (o)
        {
            case long l: bridge.PushInt64(L, l); return;
            case ulong ul: bridge.PushUInt64(L, ul); return;
        }
        if (o is ValueType && LuaValues.TryPush(L, o)) return;
        bridge.PushObject(L, o);
    }

    /// <summary>
    /// Reads one value as a host value: nil as null, booleans, numbers as doubles, strings,
    /// marked value tables as their structures, other tables and functions as handles (the
    /// caller owns the use), userdata through the bridge.
    /// </summary>
    public static object? ToVariant(nint L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TBOOLEAN: return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.LUA_TNUMBER: return LuaApi.lua_tonumber(L, idx);
            case LuaApi.LUA_TSTRING: return LuaApi.ToStringUtf8(L, idx);
            case LuaApi.LUA_TTABLE: return LuaValues.ToBoxed(L, idx) ?? ToLuaTable(L, idx);
            case LuaApi.LUA_TFUNCTION: return ToLuaFunction(L, idx);
            case LuaApi.LUA_TUSERDATA: return (FromPointer(L)?.ObjectBridge ?? LuaObjectBridge.Default).ToObject(L, idx);
            case LuaApi.LUA_TLIGHTUSERDATA: return (nint)LuaApi.lua_touserdata(L, idx);
            default: return null;
        }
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
        LuaApi.lua_close(l);
        L = 0;
        lock (s_states) s_states[_id - 1] = null;
        if (ReferenceEquals(s_last, this)) s_last = null;
        if (ReferenceEquals(Main, this)) Main = null;
        LuaFileReader.Instance?.Dispose();
    }
}

using System.Runtime.InteropServices;
using Engine;

namespace Lua;

/// <summary>Native modules, the state start and the value classes.</summary>
public sealed unsafe partial class LuaState
{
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
}

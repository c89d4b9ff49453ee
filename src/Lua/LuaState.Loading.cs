using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Lua;

/// <summary>Running chunks and files, the module loader, search paths, lookups and calls by name.</summary>
public sealed unsafe partial class LuaState
{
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
        bool compiled = LuaApi.LoadBuffer(L, code, name) == LuaApi.LUA_OK;
        string hook = isModulePath ? "_vModuleLualoadedFinish" : "_vLualoadedFinish";
        string dotted = name.Replace('/', '.');
        if (ModuleHookCaller is { } caller) caller(hook, dotted);
        else CallFunction(hook, dotted);
        // A script that does not compile is an error of its own, not a module that was not found.
        if (!compiled) throw new LuaException($"error loading module '{name}' from file '{fileName}':\n\t" + (LuaApi.ToStringUtf8(L, -1) ?? "cannot load chunk"));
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
}

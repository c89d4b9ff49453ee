using Engine;
using Lua;
using Velmora.Framework.Bindings;

namespace Velmora;

/// <summary>
/// The component that owns the one Lua state: it builds the state and opens the native
/// libraries when created, and starts the scripts when the start-up bundles are in.
/// </summary>
public sealed class LuaManager : Component
{
    /// <summary>The chunk that starts the scripts.</summary>
    public const string EntryChunk = "local Main = require('Main') Main.Init() Main.Start()";

    /// <summary>The chunk name of the entry chunk and of the name-alias chunk; it shows in their error messages.</summary>
    public const string EntryChunkName = "=LuaManager.InitStart";

    /// <summary>Folder of the binding runtime's own scripts under <see cref="AppConst.FrameworkRoot"/> in file mode.</summary>
    public const string RuntimeScriptFolder = "/Runtime/Lua";

    public LuaState? lua;
    public LuaLooper? loop;
    public string? lastGameLuaPath;

    /// <summary>False until the entry chunk has run and the looper is attached.</summary>
    public static bool isStartOk;

    public static LuaManager? inst;

    protected internal override void OnCreated()
    {
        inst = this;
        _ = LuaLoader.inst;
        try
        {
            CreateState();
        }
        catch (Exception e)
        {
            lua?.Dispose();
            lua = null;
            GameManager.StartScripts = static () => HallStartup.Fail("there is no Lua state to start the scripts in");
            HallStartup.Fail("the Lua state could not be created: " + e.Message);
        }
    }

    private void CreateState()
    {
        lua = new LuaState();
        NativeProtocolLibraries.Open(lua);
        lua.OpenNativeModules();
        LuaApi.lua_settop(lua.L, 0);
        lua.ModuleHookCaller = static (hook, name) => CallModuleHook(hook, name);
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        ManualWrap.Register(lua);
        GameManager.StartScripts = static () => StartOrFail();
        GameManager.InitGameLuaPath = static () => inst?.InitGameLuaPath();
    }

    /// <summary>The name-alias chunk as UTF-8, encoded once per process.</summary>
    private static readonly byte[] s_aliasChunk = System.Text.Encoding.UTF8.GetBytes(LuaWrapCompatible.LuaWrapStr);

    /// <summary>True while the entry chunk's own require of the entry module runs.</summary>
    private static bool s_loadingEntryModule;

    /// <summary>
    /// The loaded-module hook, called through <see cref="Util.CallMethod"/>, whose miss is logged
    /// as a warning. The entry module is loaded before any script has run, so no script can have
    /// defined its hook yet: for it the hook is called only when it exists.
    /// </summary>
    private static void CallModuleHook(string hook, string name)
    {
        if (s_loadingEntryModule && name == "Main")
        {
            s_loadingEntryModule = false;
            if (!GlobalIsFunction(hook)) return;
        }
        Util.CallMethod("_G", hook, name);
    }

    private static bool GlobalIsFunction(string name)
    {
        nint L = inst?.lua?.L ?? 0;
        if (L == 0) return false;
        LuaApi.RawGetField(L, LuaApi.LUA_GLOBALSINDEX, name);
        bool found = LuaApi.lua_type(L, -1) == LuaApi.LUA_TFUNCTION;
        LuaApi.lua_settop(L, -2);
        return found;
    }

    /// <summary>The start-up's call into <see cref="InitStart"/>: a failure ends the start-up as failed.</summary>
    private static void StartOrFail()
    {
        try
        {
            if (inst is null) throw new InvalidOperationException("the Lua state host is gone");
            inst.InitStart();
        }
        catch (Exception e)
        {
            // A start-up bundle damaged past recovery is why, and its line says what to do; the
            // script error that followed from it goes to the log.
            if (GameManager.StartupDamage.Count == 0)
            {
                HallStartup.Fail("the scripts did not start: " + e.Message);
                return;
            }
            Util.LogError("The scripts did not start: " + e.Message);
            HallStartup.Fail(string.Join("\n", GameManager.StartupDamage));
        }
    }

    /// <summary>Starts the scripts: waits, search paths, the state, the entry chunk, then the looper.</summary>
    public void InitStart()
    {
        var state = lua ?? throw new InvalidOperationException("the Lua state is closed");
        LuaWaits.Register(state, Main.Inst);
        if (!LuaLoader.inst.beZip)
        {
            state.AddSearchPath(AppConst.ClientLuaRoot);
            state.AddSearchPath(AppConst.FrameworkRoot + RuntimeScriptFolder);
        }
        state.BaseLibrariesOpener = static s =>
        {
            s.DoBuffer(s_aliasChunk, EntryChunkName);
            s.RunBaseScript();
            s.OpenValueTypeLibraries();
        };
        state.Start();
        s_loadingEntryModule = true;
        try
        {
            state.DoString(EntryChunk, EntryChunkName);
        }
        finally
        {
            s_loadingEntryModule = false;
        }
        var looper = Main.AddComponent<LuaLooper>();
        looper.State = state;
        loop = looper;
        isStartOk = true;
    }

    /// <summary>File mode: moves the module script folder to the current <see cref="AppConst.GamePath"/>.</summary>
    public void InitGameLuaPath()
    {
        if (LuaLoader.inst.beZip || lua is null) return;
        if (!string.IsNullOrEmpty(lastGameLuaPath))
        {
            lua.RemoveSearchPath(lastGameLuaPath);
            lastGameLuaPath = null;
        }
        if (Directory.Exists(AppConst.GamePath))
        {
            lastGameLuaPath = AppConst.GamePath + "/Script";
            lua.AddSearchPath(lastGameLuaPath);
        }
    }

    public LuaTable? GetTable(string tableName) => inst?.lua?.GetTable(tableName);

    public static LuaFunction? GetFunction(string func) => inst?.lua?.GetFunction(func);

    public object?[]? CallFunction(string funcName, params object?[]? args) => lua?.CallFunction(funcName, args);

    public void DoFile(string filename) => lua?.DoFile(filename);

    public void LuaGC() => lua?.Collect();

    /// <summary>Destroys the looper, then disposes of the state.</summary>
    public void Close()
    {
        if (loop is not null)
        {
            Destroy(loop);
            loop = null;
        }
        if (lua is not null)
        {
            lua.Dispose();
            lua = null;
        }
    }

    internal static void ResetStateForTests()
    {
        if (inst is { } live) live.Close();
        isStartOk = false;
        s_loadingEntryModule = false;
        inst = null;
    }
}

/// <summary>
/// The protocol-buffer and sproto encoders that the scripts open as pb, sproto.core and
/// protobuf.c, opened in that order.
/// </summary>
internal static class NativeProtocolLibraries
{
    internal static readonly string[] ModuleNames = ["pb", "sproto.core", "protobuf.c"];

    internal static void Open(LuaState state)
    {
        Lua.Encoders.Pb.PbModule.Open(state);
        Lua.Encoders.Sproto.SprotoCore.Open(state);
        Lua.Encoders.Pbc.PbcModule.Open(state);
        // The sproto schema parser compares against math.maxinteger, which LuaJIT lacks.
        state.DoString("math.maxinteger = math.maxinteger or 2^53 math.mininteger = math.mininteger or -2^53", "=math");
    }
}

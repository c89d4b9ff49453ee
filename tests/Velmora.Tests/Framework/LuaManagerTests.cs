using System.Text;
using Engine;
using Lua;

namespace Velmora.Tests.Framework;

/// <summary>The Lua state host over a real LuaJIT state, with scripts served from the source store.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class LuaManagerTests : FrameworkFixture
{
    private LuaManager CreateHost()
    {
        var obj = new SceneObject("Main");
        obj.AddComponent<Main>();
        return obj.AddComponent<LuaManager>();
    }

    private static void AddScripts(bool module, params (string Key, string Source)[] scripts)
    {
        var map = module ? LuaLoader.inst.moduleZipMap : LuaLoader.inst.zipMap;
        foreach (var (key, source) in scripts) map[key] = Encoding.UTF8.GetBytes(source);
    }

    private static object? Eval(LuaManager host, string expression) => host.lua!.DoString("return " + expression)[0];

    [Fact]
    public void CreationOpensTheNativeLibrariesInOrderAndLeavesTheStackEmpty()
    {
        var host = CreateHost();
        Assert.Same(host, LuaManager.inst);
        Assert.Equal(0, LuaApi.lua_gettop(host.lua!.L));
        Assert.Equal(true, Eval(host, "package.loaded['pb'] ~= nil and package.loaded['sproto.core'] ~= nil and package.loaded['protobuf.c'] ~= nil"));
        Assert.Equal(true, Eval(host, "require('pb') == package.loaded['pb'] and require('pb.buffer').pack('v', 300) == '\\172\\2' and type(require('pb.slice').new) == 'function'"));
        Assert.Equal(true, Eval(host, "require('cjson') == package.loaded['cjson'] and require('cjson.safe').encode({1}) == '[1]'"));
        Assert.Equal("table", Eval(host, "type(package.preload['socket.core'] and require('socket.core'))"));
        Assert.Equal("function", Eval(host, "type(require('lpeg').match)"));
        Assert.Equal(3.0, Eval(host, "bit.bor(1, 2)"));
        Assert.False(LuaManager.isStartOk);
    }

    [Fact]
    public void CreationOpensTheRealSprotoCoreAndTheIntegerLimitsItsSchemaParserNeeds()
    {
        var host = CreateHost();
        // The bundle of ".A { x 0 : integer }".
        Assert.Equal("01 00 04 00", Eval(host, """
            (function()
              local core = require('sproto.core')
              local bundle = '\1\0\0\0\38\0\0\0\34\0\0\0\2\0\0\0\0\0\1\0\0\0A\19\0\0\0\15\0\0\0\4\0\0\0\2\0\1\0\2\0\1\0\0\0x'
              local A = core.querytype(assert(core.newproto(bundle)), 'A')
              return (core.encode(A, { x = 1 }):gsub('.', function(c) return string.format(' %02X', c:byte()) end):sub(2))
            end)()
            """));
        Assert.Equal(true, Eval(host, "math.maxinteger == 2^53 and math.mininteger == -2^53"));
    }

    [Fact]
    public void CreationOpensTheRealProtobufCoreAlsoAsTheGlobalProtobufC()
    {
        var host = CreateHost();
        // Every environment knows the descriptor types, so a file descriptor encodes without a schema.
        Assert.Equal("0A 07 61 2E 70 72 6F 74 6F", Eval(host, """
            (function()
              local c = require('protobuf.c')
              assert(protobuf.c == c)
              local env = c._env_new()
              local w = c._wmessage_new(env, 'google.protobuf.FileDescriptorProto')
              c._wmessage_string(w, 'name', 'a.proto')
              local s = c._wmessage_buffer_string(w)
              c._wmessage_delete(w)
              return (s:gsub('.', function(ch) return string.format(' %02X', ch:byte()) end):sub(2))
            end)()
            """));
    }

    [Fact]
    public void RequireFindsNothingBeforeTheBundlesAreInThenTheEntryChunkRunsFromTheStore()
    {
        var host = CreateHost();
        var error = Assert.Throws<LuaException>(() => host.lua!.DoString("require('Main')"));
        Assert.Contains("no file 'main.lua' in lua.u3d", error.Message);

        AddScripts(false,
            ("main.lua", "local M = {} function M.Init() order = (order or '') .. 'init ' end function M.Start() order = order .. 'start ' .. tostring(require('ui.title')) end return M"),
            ("ui/title.lua", "return 'Aula'"),
            ("hooks.lua", ""));
        host.lua!.DoString("loaded = {} function _vLualoadedFinish(n) loaded[#loaded + 1] = 'hall:' .. n end function _vModuleLualoadedFinish(n) loaded[#loaded + 1] = 'module:' .. n end");
        host.InitStart();
        Assert.True(LuaManager.isStartOk);
        Assert.Equal("init start Aula", Eval(host, "order"));
        Assert.Equal("hall:Main,hall:ui.title", Eval(host, "table.concat(loaded, ',')"));
    }

    [Fact]
    public void TheFrameBeatStartsInAFrameAfterInitStartAndScriptWaitsRunOnMain()
    {
        var host = CreateHost();
        AddScripts(false, ("main.lua",
            "local M = {} function M.Init() beats = 0 end " +
            "function M.Start() FrameBeat:Add(function(dt, udt) beats = beats + 1 lastdt = udt end) " +
            "StartRoutine(function() WaitSeconds(0.5) waited = true end) end return M"));
        GameManager.StartScripts = static () => { }; // this test starts the scripts itself
        Host.Step();
        host.InitStart();
        Assert.Equal(0.0, Eval(host, "beats"));
        Assert.Same(host.loop, Main.Inst.GetComponent<LuaLooper>());
        Host.Step(2, 0.1f);
        double first = (double)Eval(host, "beats")!;
        Assert.InRange(first, 1.0, 2.0);
        Host.Step(1, 0.1f);
        Assert.Equal(first + 1, Eval(host, "beats"));
        Assert.Equal(0.1, (double)Eval(host, "lastdt")!, 5);
        Host.Step(4, 0.1f);
        Assert.Equal(true, Eval(host, "waited"));
        host.Close();
        Assert.Null(host.lua);
    }

    [Fact]
    public void ModuleScriptsCallTheModuleHookBeforeTheirCodeRuns()
    {
        var host = CreateHost();
        AddScripts(true, ("slots/reel.lua", "seen_at_load = hookcount return 1"));
        host.lua!.DoString("hookcount = 0 function _vModuleLualoadedFinish(n) hookcount = hookcount + 1 lastmodule = n end");
        host.lua.DoString("require('Slots.Reel')");
        Assert.Equal("Slots.Reel", Eval(host, "lastmodule"));
        Assert.Equal(1.0, Eval(host, "seen_at_load"));
    }

    [Theory]
    [InlineData("function _vLualoadedFinish(n) seen = (seen or '') .. n end ", 0)]
    [InlineData("", 1)]
    public void TheEntryModulesOwnHookIsNotWarnedAboutWhileEveryLaterMissingHookIs(string hooks, int warnings)
    {
        // No script has run when the entry module loads, so none can have defined its hook yet.
        var host = CreateHost();
        AddScripts(false,
            ("main.lua", hooks + "local Sub = require('hall.sub') return { Init = function() end, Start = function() end }"),
            ("hall/sub.lua", "return {}"));
        host.InitStart();
        Assert.Equal(warnings, Capture.Texts(LogLevel.Warning).Count(t => t == "Lua function _G._vLualoadedFinish not exists"));
        if (warnings == 0) Assert.Equal("hall.sub", Eval(host, "seen"));
    }

    [Fact]
    public void AnEntryChunkErrorLeavesTheScriptsUnstarted()
    {
        var host = CreateHost();
        AddScripts(false, ("main.lua", "error('broken main')"));
        var e = Assert.Throws<LuaException>(host.InitStart);
        Assert.Contains("broken main", e.Message);
        Assert.False(LuaManager.isStartOk);
    }

    [Fact]
    public void TheAliasChunkRunsUnderTheEntryChunksName()
    {
        var host = CreateHost();
        AddScripts(false, ("main.lua", "local M = {} function M.Init() entry = debug.getinfo(2, 'S').source end function M.Start() end return M"));
        // Records which chunk first assigns the plain name the alias chunk moves a prefixed class to.
        host.lua!.DoString("setmetatable(_G, { __newindex = function(t, k, v) if k == 'NotificationToLua' then alias = debug.getinfo(2, 'S').source end rawset(t, k, v) end })");
        host.InitStart();
        Assert.Equal("=LuaManager.InitStart", Eval(host, "alias"));
        Assert.Equal(Eval(host, "entry"), Eval(host, "alias"));
    }

    [Theory]
    [InlineData("main.lua", "error('broken main')", "broken main")]
    [InlineData("main.lua", "local M = {} function M.Init() end return M", "attempt to call field 'Start'")]
    [InlineData("other.lua", "return 1", "module 'Main' not found")]
    public void AFailedScriptStartEndsTheStartupAsFailed(string key, string source, string reason)
    {
        var host = CreateHost();
        AddScripts(false, (key, source));
        var failures = new List<string>();
        HallStartup.Failed += failures.Add;
        GameManager.StartScripts();
        Assert.False(LuaManager.isStartOk);
        Assert.Contains(reason, Assert.Single(failures));
        Assert.StartsWith("the scripts did not start: ", HallStartup.Failure);
        Assert.Contains(Lines(), l => l.StartsWith("[Error]Start-up failed: the scripts did not start: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AStateThatCannotBeBuiltEndsTheStartupAsFailed()
    {
        string folder = LuaState.LuaModuleFolder;
        LuaState.LuaModuleFolder = "/nowhere/lua/5.1";
        try
        {
            var host = CreateHost();
            Assert.Null(host.lua);
            Assert.StartsWith("the Lua state could not be created: cannot load /nowhere/lua/5.1/lpeg.so", HallStartup.Failure);
            GameManager.StartScripts(); // the start-up's later call finds no state and says so
            Assert.Contains("[Error]Start-up failed: there is no Lua state to start the scripts in", Lines());
        }
        finally
        {
            LuaState.LuaModuleFolder = folder;
        }
    }

    [Fact]
    public void LookupsAndCallsByName()
    {
        var host = CreateHost();
        host.lua!.DoString("Game = { Score = function(a, b) return a + b, 'ok' end } Settings = {}");
        using (var t = host.GetTable("Settings")) Assert.NotNull(t);
        Assert.Null(host.GetTable("Nope"));
        using (var f = LuaManager.GetFunction("Game.Score")) Assert.NotNull(f);
        Assert.Equal([5.0, "ok"], host.CallFunction("Game.Score", 2, 3));
        Assert.Equal([7.0, "ok"], Util.CallMethod("Game", "Score", 3, 4));
        Assert.Null(Util.CallMethod("_G", "Missing"));
        host.LuaGC();
        Util.ClearMemory();
    }

    [Fact]
    public void BundleModeIgnoresTheModulePathAndFileModeMovesIt()
    {
        var host = CreateHost();
        AppInfo.moduleName = "Slots";
        AppConst.Reset();
        Directory.CreateDirectory(AppConst.GamePath + "/Script");
        host.InitGameLuaPath();
        Assert.Null(host.lastGameLuaPath);

        LuaLoader.inst.beZip = false;
        host.InitGameLuaPath();
        Assert.Equal(AppConst.GamePath + "/Script", host.lastGameLuaPath);
        Assert.Contains(AppConst.GamePath + "/Script/?.lua", host.lua!.PackagePath);

        AppInfo.moduleName = "NoFolder";
        AppConst.Reset();
        host.InitGameLuaPath();
        Assert.Null(host.lastGameLuaPath);
        Assert.DoesNotContain("/Slots/Script", host.lua.PackagePath);
        Assert.Empty(LuaLoader.inst.SearchPaths);
    }

    [Fact]
    public void LuaMessageHandlersAndTheOnceBoundSocketHandler()
    {
        var host = CreateHost();
        host.lua!.DoString("got = {} function onSocket(client, cmd, buf) got[#got + 1] = tostring(client) .. ':' .. cmd .. ':' .. tostring(buf) end function other() got[#got + 1] = 'other' end function noargs(...) got[#got + 1] = 'n' .. select('#', ...) end");
        MessageCenter.Post("Socket", ["c", 1, null]); // before the scripts set a handler: dropped
        MessageCenter.DealMessage();

        NotificationToLua.OnSocketMessage = LuaManager.GetFunction("onSocket");
        MessageCenter.Post("Socket", ["c", 2, null]);
        MessageCenter.DealMessage();
        NotificationToLua.OnSocketMessage = LuaManager.GetFunction("other");
        MessageCenter.Post("Socket", ["c", -1, null]);
        MessageCenter.Call(new MessageFunc(LuaManager.GetFunction("noargs")), []);
        MessageCenter.DealMessage();
        Assert.Equal("c:2:nil,c:-1:nil,n0", Eval(host, "table.concat(got, ',')"));
    }

    [Fact]
    public void ASocketHandlerSetDuringTheDrainTakesTheSocketMessagesBehindIt()
    {
        var host = CreateHost();
        host.lua!.DoString("got = {} function onSocket(client, cmd, buf) got[#got + 1] = cmd .. ':' .. tostring(buf) end");
        MessageCenter.Post("Socket", ["c", 1, null]);
        MessageCenter.Call(new MessageFunc(_ => NotificationToLua.OnSocketMessage = LuaManager.GetFunction("onSocket")), []);
        MessageCenter.Post("Socket", ["c", 2, new LuaByteBuffer("ab"u8.ToArray())]);
        MessageCenter.DealMessage();
        Assert.Equal("2:ab", Eval(host, "table.concat(got, ',')"));
    }
}

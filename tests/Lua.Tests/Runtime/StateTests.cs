/*
 * Covers a LuaState outside the call protocol: native modules, loading source by require and by
 * file name, search paths, start-up, collection, disposal and string pushing. Source is read
 * through one process-wide reader, LuaState.Reader. Constructing a reader installs it, so a
 * MapReader has to be made after the LuaTestState, whose constructor makes a plain one. Scripts
 * run through LuaTestState's helpers, which also check the height of the Lua stack.
 */
using System.Text;
using Engine;
using Lua;

namespace Lua.Tests.Runtime;

/// <summary>A source reader over an in-memory map, as a host store would be.</summary>
internal sealed class MapReader : LuaFileReader
{
    /// <summary>
    /// Keys must be lower-case paths with their extension, because ReadFile lowers the requested
    /// name before looking it up: Login/LoginView.lua finds login/loginview.lua.
    /// </summary>
    public readonly Dictionary<string, string> Hall = new();
    public readonly Dictionary<string, string> Module = new();

    /// <summary>
    /// Hall is searched first and wins when both maps hold the name. The flag is also true when
    /// neither does and the result is null.
    /// </summary>
    public override byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        isModulePath = false;
        if (Hall.TryGetValue(fileName.ToLowerInvariant(), out string? s)) return Encoding.UTF8.GetBytes(s);
        isModulePath = true;
        return Module.TryGetValue(fileName.ToLowerInvariant(), out s) ? Encoding.UTF8.GetBytes(s) : null;
    }
}

[Collection(LuaCollection.Name)]
public class StateTests
{
    [Fact]
    public void Native_modules_open_and_work()
    {
        using var t = new LuaTestState();
        // cjson.safe returns nil and a message for bad JSON where cjson.decode raises, so one is
        // checked by its results and the other through pcall. bit.bxor(5, 3) is binary 101 against
        // 011, which is 110, or 6.
        Assert.Equal(new object?[] { true, true, "{\"a\":[1,2]}", 2.0, 6.0, 5.0, true, "LuaSocket 3.0.0" }, t.Run("""
            local cjson, safe = require('cjson'), require('cjson.safe')
            local bad, err = safe.decode('{')
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09')^1)
            return cjson == package.loaded.cjson, bad == nil and type(err) == 'string',
              cjson.encode({ a = { 1, 2 } }), cjson.decode('[1,2]')[2],
              bit.bxor(5, 3), tonumber(digits:match('5x')),
              select(2, pcall(cjson.decode, '{')) ~= nil, require('socket.core')._VERSION
            """));
        // socket.core comes back through its preload entry once unloaded.
        Assert.Equal(true, t.Eval("(function() package.loaded['socket.core'] = nil return type(require('socket.core').tcp) == 'function' end)()"));
        Assert.Equal(new object?[] { "table", "table" }, t.Run("return type(jit), type(require('ffi'))"));
    }

    [Fact]
    public void A_missing_module_library_or_opener_is_an_exception()
    {
        using var t = new LuaTestState(start: false);
        Assert.StartsWith("cannot load /nowhere/none.so", Assert.Throws<LuaException>(() => t.State.OpenNativeModule("/nowhere/none.so", "luaopen_none", null)).Message);
        // This library does load, so the failure comes from looking up the opener and not from the
        // file.
        Assert.EndsWith("does not export luaopen_none", Assert.Throws<LuaException>(() => t.State.OpenNativeModule(Path.Combine(LuaState.LuaModuleFolder, "lpeg.so"), "luaopen_none", null)).Message);
        // Nothing was pushed on this state before, so the height must be zero after both failures.
        Assert.Equal(0, LuaApi.lua_gettop(t.L));
    }

    [Fact]
    public void Require_reads_through_the_reader_and_calls_the_loaded_hook_first()
    {
        using var t = new LuaTestState(start: false);
        var reader = new MapReader();
        reader.Hall["login/loginview.lua"] = "events[#events + 1] = 'run' return { name = 'view' }";
        reader.Module["game/main.lua"] = "events[#events + 1] = 'run game' return true";
        reader.Hall["broken.lua"] = "local x = 1\nreturn (";
        t.Run("""
            events = {}
            function _vLualoadedFinish(n) events[#events + 1] = 'hall ' .. n end
            function _vModuleLualoadedFinish(n) events[#events + 1] = 'module ' .. n end
            """);
        Assert.Equal("view", t.Eval("require('Login.LoginView').name"));
        Assert.Equal(true, t.Eval("require('game.main')"));
        // The hook's entry precedes 'run', so it fires after the source is found and before the
        // chunk executes. It receives the name as written in require, with its dots and capitals,
        // and the reader's flag decides between the hall and the module hook.
        Assert.Equal("hall Login.LoginView,run,module game.main,run game", t.Eval("table.concat(events, ',')"));

        string broken = (string)t.Eval("select(2, pcall(require, 'broken'))")!;
        // A compile error is reported as such, with the chunk name and line, not as a missing module.
        Assert.DoesNotContain("not found", broken);
        Assert.StartsWith("error loading module 'broken' from file 'broken.lua':", broken);
        Assert.Contains("[string \"broken\"]:2: unexpected symbol", broken);
        // The hook fired even though the source does not compile.
        Assert.Equal("hall broken", t.Eval("events[#events]"));

        using var log = new LogCapture();
        t.Run("_vLualoadedFinish = nil");
        reader.Hall["plain.lua"] = "return 1";
        // A missing hook costs a warning only, and require still returns the module's value.
        Assert.Equal(1.0, t.Eval("require('plain')"));
        Assert.Contains("Lua function _vLualoadedFinish not exists", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Running_files_by_name_and_the_missing_file_text()
    {
        using var t = new LuaTestState();
        var reader = new MapReader();
        reader.AddSearchPath("/nowhere/?.lua", false);
        reader.Hall["tool.lua"] = "return ... or 'tool'";
        // No arguments are passed, so ... is empty and the chunk falls back to 'tool'.
        Assert.Equal("tool", t.State.DoFile("tool.lua")[0]);
        Assert.Equal("tool", t.Eval("dofile('tool.lua')"));
        Assert.Equal("function", t.Eval("type(loadfile('tool.lua'))"));
        // DoFile, dofile and loadfile must agree on this text, which lists the path tried.
        // loadfile returns nil and the message instead of raising, so it is called without pcall.
        const string expected = "cannot open x.lua: No such file or directory\n\tno file '/nowhere/x.lua/'";
        Assert.Equal(expected, Assert.Throws<LuaException>(() => t.State.DoFile("x.lua")).Message);
        Assert.Equal(expected, t.Eval("select(2, pcall(dofile, 'x.lua'))"));
        Assert.Equal(expected, t.Eval("select(2, loadfile('x.lua'))"));
    }

    [Fact]
    public void Search_paths_feed_the_reader_and_package_path()
    {
        using var t = new LuaTestState();
        // A fresh GUID keeps the directory apart from those of other runs.
        string dir = Path.Combine(Path.GetTempPath(), "lua-rt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Sub"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Sub", "Mixed.lua"), "return 'found'");
            Assert.Throws<LuaException>(() => t.State.AddSearchPath("relative/dir"));
            Assert.Throws<LuaException>(() => t.State.AddSearchPath(Path.Combine(dir, "missing")));
            t.State.AddSearchPath(dir);
            t.State.AddSearchPath(dir + "/");
            // The path was added with and without a trailing slash, and both forms count as one
            // entry, stored with the slash.
            Assert.Equal(dir + "/", Assert.Single(LuaState.Reader.SearchPaths));
            Assert.EndsWith(";" + dir + "/?.lua", t.State.PackagePath);
            Assert.Equal("found", t.State.DoFile("Sub/Mixed.lua")[0]);

            // Removal accepts the form without the slash too, and must clear both the reader's
            // list and package.path.
            t.State.RemoveSearchPath(dir);
            Assert.Empty(LuaState.Reader.SearchPaths);
            Assert.DoesNotContain(dir, t.State.PackagePath);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Start_runs_the_host_opener_then_the_value_classes_are_marked()
    {
        var order = new List<string>();
        using var t = new LuaTestState(start: false);
        using var log = new LogCapture();
        // The opener must be set before Start, hence start: false above. It sets Alias, runs the
        // base script and then opens the value type libraries, and the assertions below look for
        // the results of all three.
        t.State.BaseLibrariesOpener = s =>
        {
            order.Add("alias");
            s.DoString("Alias = true", "entry");
            s.RunBaseScript();
            s.OpenValueTypeLibraries();
        };
        t.State.Start();
        Assert.Contains("LuaState start", log.Texts(LogLevel.Information));
        Assert.Equal(new[] { "alias" }, order);
        Assert.Equal(new object?[] { true, "table", "table" }, t.Run("return Alias, type(FrameBeat), type(PhysicsBeat)"));
        Assert.Equal(LuaValueKind.Vector3, KindOf(t, "Vector3.New(1, 2, 3)"));
        Assert.Equal(LuaValueKind.Color, KindOf(t, "Color.New(1, 2, 3)"));
        // Having x, y and z fields does not make a table a Vector3.
        Assert.Equal(LuaValueKind.None, KindOf(t, "{ x = 1, y = 2, z = 3 }"));
        Assert.Equal(LuaValueKind.None, KindOf(t, "1"));
    }

    /// <summary>
    /// Wraps the expression in a function so that its value can be examined on the Lua stack during
    /// a protected call; Run would hand it back already converted to C#. The kind must be read
    /// before EndPCall, which removes the value.
    /// </summary>
    private static LuaValueKind KindOf(LuaTestState t, string expr)
    {
        int top = LuaApi.lua_gettop(t.L);
        using LuaFunction f = (LuaFunction)t.Run("return function() return " + expr + " end")[0]!;
        f.BeginPCall();
        f.PCall();
        LuaValueKind k = LuaValues.GetValueKind(t.L, f.NextResult);
        f.EndPCall();
        Assert.Equal(top, LuaApi.lua_gettop(t.L));
        return k;
    }

    [Fact]
    public void Collection_and_dispose()
    {
        var t = new LuaTestState();
        // Ten thousand small tables become unreachable here, so a full collection has something to
        // free and the memory count must fall.
        t.Run("junk = {} for i = 1, 10000 do junk[i] = { i } end junk = nil");
        double before = t.State.CollectGarbage("count", 0);
        t.State.Collect();
        Assert.True(t.State.CollectGarbage("count", 0) < before);
        t.Dispose();
        Assert.True(t.State.IsDisposed);
        // The lookup on a closed state gives null, and the Step and second Dispose that follow
        // must not throw.
        Assert.Null(t.State.GetFunction("print"));
        t.State.Step();
        t.State.Dispose();
    }

    /// <summary>
    /// The cases make byte and char counts differ: 170 euro signs take 510 bytes, 100 emoji are 200
    /// chars and 400 bytes, and 2000 ü take 4000 bytes. A length counted in chars would cut these
    /// texts short.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("plain ascii", 1)]
    [InlineData("größe € 😀", 1)]
    [InlineData("a", 170)]
    [InlineData("€", 170)]
    [InlineData("€", 171)]
    [InlineData("😀", 100)]
    [InlineData("ü", 2000)]
    public void PushString_writes_the_UTF8_bytes(string unit, int repeat)
    {
        string text = string.Concat(Enumerable.Repeat(unit, repeat));
        using var lua = new LuaState();
        LuaApi.PushString(lua.L, text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), LuaApi.ToBytes(lua.L, -1));
        // a lone surrogate becomes the replacement character, as the encoder writes it
        LuaApi.PushString(lua.L, "a\uD800b");
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("a\uD800b"), LuaApi.ToBytes(lua.L, -1));
    }
}

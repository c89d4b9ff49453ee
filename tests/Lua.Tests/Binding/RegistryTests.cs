using Engine;
using Fx.Bindings;
using Lua;

namespace Lua.Tests.Binding;

/// <summary>The registry's module tree before and after the alias chunk, and its log line.</summary>
[Collection("Lua binding")]
public sealed class RegistryTests
{
    private sealed class Capture : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(in LogEntry entry) { lock (Lines) Lines.Add(entry.Text); }
    }

    [Fact]
    public void BindLogsItsCostOnce()
    {
        var sink = new Capture();
        Log.AddSink(sink);
        try
        {
            using var lua = new BoundState(start: false);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        var line = Assert.Single(sink.Lines, l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        Assert.True(float.Parse(line["Register lua type cost time: ".Length..], System.Globalization.CultureInfo.InvariantCulture) >= 0);
    }

    [Fact]
    public void BindLeavesTheStackAsItWas()
    {
        using var lua = new LuaState();
        LuaApi.lua_pushinteger(lua.L, 5);
        LuaBinder.Bind(lua);
        Assert.Equal(1, LuaApi.lua_gettop(lua.L));
        Assert.Equal(5.0, LuaApi.lua_tonumber(lua.L, 1));
    }

    [Fact]
    public void PrefixedNamesMoveWithTheirNestedConstructors()
    {
        using var lua = new BoundState(start: false);
        // before the chunk: the prefixed table holds the class's variables and the nested constructors
        Assert.Equal("function", lua.Eval("type(Fx.Korvane_GameManager.DelegateOnPause)"));
        Assert.Equal(0.0, lua.Eval("Fx.Korvane_GameManager.Pauses"));
        Assert.Null(lua.Eval("Fx.GameManager"));
        lua.Run("before = Widget before_gm = Fx.Korvane_GameManager");
        lua.State.DoString(LuaWrapCompatible.LuaWrapStr, "chunk");
        Assert.Equal(true, lua.Eval("rawequal(before, Widget) and rawequal(before_gm, Fx.GameManager)"));
        Assert.Null(lua.Eval("Fx.Korvane_GameManager"));
        Assert.Equal("function", lua.Eval("type(Korvane_CSFunction)"));
        // a nested-type module under a class name shares the class table
        Assert.Equal(true, lua.Eval("rawget(Widget, 'OnPick') ~= nil"));
    }

    [Fact]
    public void TheChunkNamesEveryBoundTypeButBaseOnlyOnes()
    {
        string chunk = LuaWrapCompatible.LuaWrapStr;
        Assert.StartsWith("\r\n\t\t", chunk);
        Assert.EndsWith("\r\n\t", chunk);
        Assert.Contains("\t\tFx = Fx or {}\r\n\t\tFx.GameManager = Fx.Korvane_GameManager\r\n\t\tFx.Korvane_GameManager = nil\r\n", chunk);
        Assert.Contains("\t\tWidget = Widget\r\n", chunk);
        Assert.Contains("\t\tFx.Util = Fx.Util\r\n", chunk);
        Assert.DoesNotContain("BaseThing", chunk);
    }

    [Fact]
    public void RegistrationOutsideAModuleFails()
    {
        using var lua = new LuaState();
        var ex = Assert.Throws<LuaScriptException>(() => lua.BeginModule("X"));
        Assert.Equal("create table X fail", ex.Message);
        Assert.ThrowsAny<LuaException>(() => lua.BeginClass(typeof(Fx.Widget), null, "Widget"));
    }

    private static bool CollectorRuns(LuaState lua) => LuaApi.lua_gc(lua.L, LuaApi.LUA_GCISRUNNING, 0) != 0;

    [Fact]
    public void RegistrationLeavesTheCollectorAsItFoundIt()
    {
        // running before: held while the outermost module is open, running again after it closes
        using (var lua = new LuaState())
        {
            lua.BeginModule(null);
            lua.BeginModule("Outer");
            Assert.False(CollectorRuns(lua));
            lua.EndModule();
            Assert.False(CollectorRuns(lua));
            lua.EndModule();
            Assert.True(CollectorRuns(lua));
            LuaBinder.Bind(lua);
            Assert.True(CollectorRuns(lua));
        }
        // stopped by a script: registration does not start it
        using (var lua = new LuaState())
        {
            lua.DoString("collectgarbage('stop')");
            LuaBinder.Bind(lua);
            Assert.False(CollectorRuns(lua));
        }
        // a registration that fails part-way does not leave it held
        using (var lua = new LuaState())
        {
            lua.BeginModule(null);
            Assert.Throws<LuaScriptException>(() => lua.RegAlias("Missing", "Other"));
            Assert.True(CollectorRuns(lua));
        }
    }

    /// <summary>
    /// Every table reachable from the globals by string keys (metatables too), each with its keys
    /// and their values' types, sorted: the state's string hashing is seeded per state, so the
    /// order <c>next</c> gives differs from one state to the next. Equal texts mean the same
    /// entries landed on the same tables.
    /// </summary>
    private const string DumpTables = """
        local seen, out = {}, {}
        local function walk(t, path)
          if seen[t] then return end
          seen[t] = true
          local keys, tables = {}, {}
          for k, v in next, t do
            keys[#keys + 1] = tostring(k) .. ':' .. type(v)
            if type(v) == 'table' and type(k) == 'string' then tables[#tables + 1] = k end
          end
          table.sort(keys)
          table.sort(tables)
          out[#out + 1] = path .. ' {' .. table.concat(keys, ',') .. '}'
          for _, k in ipairs(tables) do walk(t[k], path .. '.' .. k) end
          local mt = debug.getmetatable(t)
          if type(mt) == 'table' then walk(mt, path .. '#') end
        end
        walk(_G, '_G')
        return table.concat(out, '\n')
        """;

    private static string BoundTables(bool bulk)
    {
        LuaObjectBinder.s_bulkRegistrationEnabled = bulk;
        try
        {
            using var lua = new LuaState();
            LuaBinder.Bind(lua);
            return (string)lua.DoString(DumpTables)[0]!;
        }
        finally
        {
            LuaObjectBinder.s_bulkRegistrationEnabled = true;
        }
    }

    [Fact]
    public void GatheredRegistrationsBuildTheSameTablesAsOneByOne()
    {
        string oneByOne = BoundTables(bulk: false);
        Assert.NotEqual(0, LuaNative.ShimRegister);
        Assert.Equal(oneByOne, BoundTables(bulk: true));
        Assert.Contains("Widget# {", oneByOne);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int Echo(nint L) => LuaApi.lua_gettop(L);

    [Fact]
    public void GatheredRegistrationsAreCallableAndKeepNonAsciiNames()
    {
        using var lua = new BoundState();
        Assert.Equal("function", lua.Eval("type(rawget(Widget, 'New'))"));
        // a metamethod stays in the metatable only
        Assert.Equal(true, lua.Eval("rawget(Widget, '__tostring') == nil and rawget(getmetatable(Widget), '__tostring') ~= nil"));
        using var plain = new LuaState();
        plain.BeginModule(null);
        plain.BeginStaticLib("Names");
        unsafe
        {
            plain.RegFunction("größe€", &Echo);
            plain.RegVar("länge", &Echo, null);
        }
        plain.EndStaticLib();
        plain.EndModule();
        Assert.Equal(7.0, plain.DoString("return (Names['größe€'](7))")[0]);
        Assert.Equal("function", plain.DoString("return type(rawget(getmetatable(Names)['.get'], 'länge'))")[0]);
    }
}

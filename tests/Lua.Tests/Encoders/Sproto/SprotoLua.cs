/*
 * Gives the sproto tests a Lua state in which the global core is the sproto library. The
 * constructor creates the LuaTestState, opens the library in it and then runs the prelude, whose
 * first line requires that library, so the order matters. Load passes a schema in as hex text, Run
 * and Eval forward to the test state, and Dispose ends it.
 */
using Lua.Encoders.Sproto;
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders.Sproto;

/// <summary>A started state with sproto.core open and small Lua helpers: hex, fromhex, same (deep equality).</summary>
internal sealed class SprotoLua : IDisposable
{
    /// <summary>
    /// The outer parentheses in hex and fromhex drop gsub's second result, the match count. differ
    /// walks a first, which finds changed values and keys absent from b, then walks b for keys that
    /// a lacks.
    /// </summary>
    private const string Prelude = """
        core = require "sproto.core"
        function hex(s)
          return (s:gsub(".", function(c) return string.format("%02X ", c:byte()) end):gsub(" $", ""))
        end
        function fromhex(h)
          return (h:gsub("%s", ""):gsub("..", function(x) return string.char(tonumber(x, 16)) end))
        end
        -- nil when equal, else the path of the first difference
        function differ(a, b, path)
          path = path or "value"
          if type(a) ~= type(b) then return path .. ": " .. type(a) .. " vs " .. type(b) end
          if type(a) ~= "table" then
            if a == b then return nil end
            return path .. ": " .. tostring(a) .. " vs " .. tostring(b)
          end
          for k, v in pairs(a) do
            local d = differ(v, b[k], path .. "." .. tostring(k))
            if d then return d end
          end
          for k in pairs(b) do
            if a[k] == nil then return path .. "." .. tostring(k) .. ": missing" end
          end
          return nil
        end
        """;

    public SprotoLua(LuaTrampoline? trampoline = null)
    {
        Test = new LuaTestState(trampoline);
        SprotoCore.Open(Test.State);
        Test.State.DoString(Prelude);
    }

    public LuaTestState Test { get; }

    public LuaState State => Test.State;

    /// <summary>Makes the global <paramref name="name"/> a proto object of <paramref name="bundle"/>.</summary>
    public void Load(string name, byte[] bundle) => Test.Run($"{name} = assert(core.newproto(fromhex('{BundleBuilder.Hex(bundle)}')))");

    public object?[] Run(string code) => Test.Run(code);

    public object? Eval(string expression) => Test.Eval(expression);

    /// <summary>The error value a snippet raises, caught by pcall inside Lua.</summary>
    public object? Error(string statements)
    {
        // The statements run inside a function, so their locals stay private, and a snippet that
        // raises nothing fails the assertion below.
        object?[] r = Test.Run($"local ok, e = pcall(function() {statements} end) return ok, e");
        Assert.Equal(false, r[0]);
        return r[1];
    }

    public void Dispose() => Test.Dispose();
}

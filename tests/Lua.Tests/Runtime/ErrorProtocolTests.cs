/*
 * Checks what Lua code and the host see when a host function fails. Make creates a state in a
 * given trampoline mode and registers the fixture functions, such as fail, scriptfail and
 * callback, which the Lua snippets then call. Most tests run once per mode and expect the same
 * outcome from both. They cover error texts, coroutines, nested calls between host and Lua, and
 * whether the state still works afterwards.
 */
using Lua;

namespace Lua.Tests.Runtime;

/// <summary>Host functions raise through the trampoline; nothing unwinds through a managed frame.</summary>
[Collection(LuaCollection.Name)]
public class ErrorProtocolTests
{
    /// <summary>
    /// A theory that uses this as its member data runs once for each of the two modes, so an
    /// expectation written there has to hold for both.
    /// </summary>
    public static TheoryData<LuaTrampoline> Trampolines => new() { LuaTrampoline.Native, LuaTrampoline.LuaClosure };

    /// <summary>
    /// The caller owns the returned state and has to dispose it, which the tests do with using.
    /// </summary>
    private static LuaTestState Make(LuaTrampoline mode)
    {
        var t = new LuaTestState(mode);
        HostFunctions.RegisterAll(t.L);
        return t;
    }

    [Theory, MemberData(nameof(Trampolines))]
    public void Host_failure_becomes_a_catchable_Lua_error_with_message_and_host_stack(LuaTrampoline mode)
    {
        using var t = Make(mode);
        object?[] r = t.Run("local ok, e = pcall(fail) return ok, e");
        Assert.Equal(false, r[0]);
        string text = Assert.IsType<string>(r[1]);
        // The message comes first, then a line break and the host stack, in which the failing
        // method's name must appear. LastError keeps the exception object, so its type survives
        // although Lua sees only text.
        Assert.StartsWith("host failure\r\n", text);
        Assert.Contains("HostFunctions.Fail", text);
        Assert.IsType<InvalidOperationException>(t.State.LastError);
    }

    [Theory, MemberData(nameof(Trampolines))]
    public void Script_error_raises_its_message_alone(LuaTrampoline mode)
    {
        using var t = Make(mode);
        // select(2, ...) skips pcall's false. The comparison is exact, unlike the prefix checks
        // used for other failures, because no host stack may follow a script error.
        Assert.Equal("plain text", t.Run("return select(2, pcall(scriptfail))")[0]);
        // Uncaught, it comes back to the host as a LuaException carrying the Lua traceback.
        var e = Assert.Throws<LuaException>(() => t.State.DoString("scriptfail()"));
        Assert.Equal("plain text", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
    }

    [Theory, MemberData(nameof(Trampolines))]
    public void Errors_inside_coroutines_and_hot_loops_leave_the_state_usable(LuaTrampoline mode)
    {
        using var t = Make(mode);
        // The first resume yields 1, and the second hits the error and returns false with the
        // text. The loop then raises 2000 script errors, all of which must be counted, and 666
        // host failures, one for every third pass.
        object?[] r = t.Run("""
            local co = coroutine.create(function() coroutine.yield(1); scriptfail() end)
            local a, b = coroutine.resume(co)
            local c, d = coroutine.resume(co)
            local caught = 0
            for i = 1, 2000 do
              if not pcall(scriptfail) then caught = caught + 1 end
              if i % 3 == 0 then pcall(fail) end
            end
            return a, b, c, d, caught
            """);
        Assert.Equal(new object?[] { true, 1.0, false, "plain text", 2000.0 }, r);
        // An ordinary call must still give 3 + 4 after all those errors.
        Assert.Equal(7.0, t.Eval("two(3, 4)"));
    }

    [Theory, MemberData(nameof(Trampolines))]
    public void Results_pass_through_the_trampoline_unchanged(LuaTrampoline mode)
    {
        using var t = Make(mode);
        // select('#', ...) counts results, so it tells no result from nil: echo() gives 0, while
        // echo(nil, nil, 1) gives 3 with its leading nils kept. The last call in the list expands
        // to both its values, null and "x".
        Assert.Equal(new object?[] { 0.0, 3.0, true, null, "x" }, t.Run("return select('#', echo()), select('#', echo(nil, nil, 1)), echo(true), echo(nil, 'x')"));
        Assert.Equal("kept", t.Eval("upvalue()"));
    }

    [Theory, MemberData(nameof(Trampolines))]
    public void Fixed_error_texts(LuaTrampoline mode)
    {
        using var t = Make(mode);
        Assert.StartsWith("no overload for method takes '3' arguments\r\n", (string)t.Eval("select(2, pcall(two, 1, 2, 3))")!);
        Assert.StartsWith("no overload for method takes '0' arguments\r\n", (string)t.Eval("select(2, pcall(two))")!);
        // The wrapping Lua function matters: its call by name lets the message say 'wantnumber'.
        // When pcall calls the function directly there is no such name, and the text has '?'.
        Assert.StartsWith("bad argument #1 to 'wantnumber' (number expected, got string)",
            (string)t.Eval("select(2, pcall(function() wantnumber('a') end))")!);
        Assert.StartsWith("bad argument #1 to '?' (number expected, got no value)", (string)t.Eval("select(2, pcall(wantnumber))")!);
        string traced = (string)t.Eval("select(2, pcall(function() traced() end))")!;
        Assert.StartsWith("invalid arguments to method: Fixture.Traced\nstack traceback:", traced);
    }

    /// <summary>
    /// The coroutine part yields 4 * 2 = 8 on its first call. On the second it catches a failing
    /// callback and then returns 4 * 3 = 12, with true because the pcall reported failure.
    /// </summary>
    [Theory, MemberData(nameof(Trampolines))]
    public void Lua_error_inside_a_host_to_Lua_call_made_by_a_host_function(LuaTrampoline mode)
    {
        using var t = Make(mode);
        Assert.Equal(11.0, t.Eval("callback(function(x) return x + 1 end, 10)"));
        // Level 0 stops error from adding a position, so the text starts with the bare message;
        // the host function that made the call adds more after the line break.
        string e = (string)t.Eval("select(2, pcall(callback, function(x) error('inner ' .. x, 0) end, 5))")!;
        Assert.StartsWith("inner 5\r\n", e);
        // A callback that raises in its own host function, two levels deep.
        Assert.StartsWith("plain text", (string)t.Eval("select(2, pcall(callback, function() scriptfail() end, 1))")!);
        Assert.Equal(3.0, t.Eval("callback(function(x) return callback(function(y) return y * 3 end, x) end, 1)"));
        // From inside a coroutine the call runs on the main stack and the coroutine goes on.
        Assert.Equal(new object?[] { 8.0, 12.0, true }, t.Run("""
            local co = coroutine.wrap(function()
              local a = callback(function(x) return x * 2 end, 4)
              coroutine.yield(a)
              local ok = pcall(callback, function() error('x') end, 0)
              return callback(function(x) return x * 3 end, 4), not ok
            end)
            local first = co()
            return first, co()
            """));
    }

    [Fact]
    public void Errors_of_chunks_run_by_the_host_keep_the_stack_balanced()
    {
        using var t = new LuaTestState();
        // The cases cover a chunk that does not compile, a runtime error, and error values that
        // are a table, nil and a number, which must still come back as text. The evaluation at the
        // end shows that the state works after these failures.
        Assert.Contains("unexpected symbol", t.Error("return ("));
        Assert.StartsWith("[string \"chunk\"]:1: attempt to index", t.Error("local x = nil; return x.y"));
        Assert.StartsWith("table: ", t.Error("error({})"));
        Assert.Equal("nil", t.Error("error(nil)"));
        Assert.Equal("42", t.Error("error(42, 0)"));
        Assert.Equal(2.0, t.Eval("1 + 1"));
    }
}

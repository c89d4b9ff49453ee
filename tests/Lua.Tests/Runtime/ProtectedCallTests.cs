/*
 * Pins down the steps of a LuaFunction call: BeginPCall, pushes, PCall, typed reads in result
 * order, EndPCall. Tests record lua_gettop first and demand the same height after a success, a Lua
 * error, a failed push or a failed read, since a leftover slot would stay on the stack for later
 * calls. Others nest calls through a single handle, with HostFunctions as the way from Lua back
 * into C#, or call by dotted name. The constructor defines the Lua functions id, nothing and boom
 * that they use.
 */
using System.Numerics;
using Engine;
using Lua;

namespace Lua.Tests.Runtime;

[Collection(LuaCollection.Name)]
public class ProtectedCallTests : IDisposable
{
    private readonly LuaTestState _t = new();

    public ProtectedCallTests()
    {
        // Level 0 keeps error from putting a source position before the message, so tests can
        // compare 'boom 1' exactly.
        _t.Run("""
            id = function(...) return ... end
            nothing = function() end
            boom = function(x) error('boom ' .. tostring(x), 0) end
            """);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The caller owns the returned handle and disposes it with using.
    /// </summary>
    private LuaFunction Fn(string name) => _t.State.GetFunction(name)!;

    [Fact]
    public void Typed_pushes_and_reads_round_trip()
    {
        using LuaFunction id = Fn("id");
        int top = LuaApi.lua_gettop(_t.L);
        id.BeginPCall();
        // id returns its arguments as they came, and each Check call moves on to the next result,
        // so the reads below must follow the order of these pushes.
        id.Push(7);
        id.Push(uint.MaxValue);
        id.Push(true);
        id.Push("text");
        id.Push((string?)null);
        // The zero byte in the middle shows that the buffer travels by length and is not cut at a
        // terminator.
        id.Push(new LuaByteBuffer(new byte[] { 1, 0, 2 }));
        id.Push(new Vector3(1, 2, 3));
        id.Push(new Color(0.5f, 0, 1, 1));
        id.Push(new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6)));
        id.Push(new Ray(Vector3.Zero, new Vector3(0, 0, 2)));
        id.Push(new Quaternion(0, 0, 0, 1));
        id.PCall();
        Assert.Equal(7, id.CheckNumber());
        Assert.Equal(uint.MaxValue, id.CheckNumber());
        Assert.True(id.CheckBoolean());
        Assert.Equal("text", id.CheckString());
        Assert.Null(id.CheckString());
        Assert.Equal(new byte[] { 1, 0, 2 }, id.CheckByteBuffer().Span.ToArray());
        Assert.Equal(new Vector3(1, 2, 3), id.CheckVector3());
        Assert.Equal(new Color(0.5f, 0, 1, 1), id.CheckColor());
        Bounds b = id.CheckBounds();
        // The bounds were pushed with size (2, 4, 6), and extents are half of that.
        Assert.Equal(new Vector3(1, 2, 3), b.Extents);
        // The direction went in with length 2 and is read back with length 1.
        Assert.Equal(new Vector3(0, 0, 1), id.CheckRay().Direction);
        Assert.Equal(Quaternion.Identity, id.CheckQuaternion());
        id.EndPCall();
        Assert.Equal(top, LuaApi.lua_gettop(_t.L));
    }

    [Fact]
    public void Wrong_kind_ends_the_call_before_throwing()
    {
        using LuaFunction id = Fn("id");
        using LuaFunction nothing = Fn("nothing");
        int top = LuaApi.lua_gettop(_t.L);
        // A function without results gives 'no value', while a pushed null comes back as a real
        // result and gives 'nil'; the messages keep the two apart.
        var cases = new (LuaFunction F, Action<LuaFunction> Setup, Action<LuaFunction> Read, string Message)[]
        {
            (id, f => f.Push("x"), f => f.CheckNumber(), "number expected, got string"),
            (nothing, _ => { }, f => f.CheckNumber(), "number expected, got no value"),
            (nothing, _ => { }, f => f.CheckString(), "string expected, got no value"),
            (id, f => f.PushObject(null), f => f.CheckBoolean(), "boolean expected, got nil"),
            (id, f => f.Push(1), f => f.CheckVector3(), "Vector3 expected, got number"),
            (id, f => f.PushObject(null), f => f.CheckVector3(), "Vector3 expected, got nil"),
        };
        foreach (var c in cases)
        {
            c.F.BeginPCall();
            c.Setup(c.F);
            c.F.PCall();
            var e = Assert.Throws<LuaException>(() => c.Read(c.F));
            Assert.Equal(c.Message, e.Message);
            // Measured before EndPCall, so it is the failed read that cleared the stack.
            Assert.Equal(top, LuaApi.lua_gettop(_t.L));
            c.F.EndPCall(); // ending again does nothing
            Assert.Equal(top, LuaApi.lua_gettop(_t.L));
        }
        // A numeric string passes the number check, and only the first result counts.
        id.BeginPCall();
        id.Push("12");
        id.Push("ignored");
        id.PCall();
        Assert.Equal(12.0, id.CheckNumber());
        id.EndPCall();
        Assert.Equal(top, LuaApi.lua_gettop(_t.L));
    }

    /// <summary>
    /// Throws without pushing anything, so whatever remains on the stack afterwards belongs to the
    /// call in progress.
    /// </summary>
    private sealed class FailingBridge : LuaObjectBridge
    {
        public override void PushObject(nint L, object? o) => throw new InvalidOperationException("cannot push " + o);
    }

    [Fact]
    public void A_failing_push_or_an_absent_argument_array_ends_the_call()
    {
        using LuaFunction id = Fn("id");
        int top = LuaApi.lua_gettop(_t.L);
        LuaObjectBridge saved = _t.State.ObjectBridge;
        _t.State.ObjectBridge = new FailingBridge();
        try
        {
            id.BeginPCall();
            id.Push(1);
            // The error handler, the function and the number 1 are already on the stack here, and
            // the failed push has to remove them without an EndPCall from the test.
            Assert.Throws<InvalidOperationException>(() => id.PushObject(new object()));
            Assert.Equal(top, LuaApi.lua_gettop(_t.L));
        }
        finally
        {
            _t.State.ObjectBridge = saved;
        }
        id.BeginPCall();
        // A null array ends the call by throwing; the empty array further down is a valid call
        // without arguments.
        Assert.Throws<NullReferenceException>(() => id.PushArgs(null));
        Assert.Equal(top, LuaApi.lua_gettop(_t.L));
        id.BeginPCall();
        id.PushArgs(Array.Empty<object?>());
        id.PCall(0);
        Assert.Equal(top + 1, LuaApi.lua_gettop(_t.L)); // only the error handler below the (no) results
        id.EndPCall();
        Assert.Equal(top, LuaApi.lua_gettop(_t.L));
    }

    [Fact]
    public void A_call_the_stack_has_no_room_for_throws_before_pushing_anything()
    {
        using LuaFunction id = Fn("id");
        int top = LuaApi.lua_gettop(_t.L);
        // more arguments than a frame may hold: growing the stack for them would raise past every protected call
        var many = new object?[100_000];
        var e = Assert.Throws<LuaException>(() => id.Invoke(many));
        Assert.Contains("stack overflow", e.Message);
        Assert.Equal(top, LuaApi.lua_gettop(_t.L));

        // a frame already nearly full leaves no room for the handler, the function and its arguments
        for (int i = 0; i < 7990; i++) LuaApi.lua_pushnil(_t.L);
        try
        {
            Assert.Equal("stack overflow", Assert.Throws<LuaException>(id.BeginPCall).Message);
            // The nils are still all there, so the refused call neither added nor removed a slot
            // and needs no EndPCall.
            Assert.Equal(top + 7990, LuaApi.lua_gettop(_t.L));
        }
        finally
        {
            // The nils have to go before the Invoke below, which would otherwise meet the same
            // full frame.
            LuaApi.lua_settop(_t.L, top);
        }
        Assert.Equal(new object?[] { 1.0 }, id.Invoke(1));
    }

    [Fact]
    public void Lua_error_restores_the_stack_and_the_next_call_works()
    {
        using LuaFunction boom = Fn("boom");
        int top = LuaApi.lua_gettop(_t.L);
        boom.BeginPCall();
        boom.Push(1);
        // PCall throws and has then already ended the call, so no EndPCall follows.
        var e = Assert.Throws<LuaException>(boom.PCall);
        Assert.Equal("boom 1", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Equal(top, LuaApi.lua_gettop(_t.L));
        // Assigning the global does not change the existing handle, which still refers to the
        // failing function; a second handle is fetched for the new one.
        _t.Run("boom = function(x) return x end");
        using LuaFunction fixedBoom = Fn("boom");
        Assert.Equal(new object?[] { 2.0 }, fixedBoom.Invoke(2));
    }

    [Fact]
    public void Nested_calls_of_one_function_each_read_their_own_first_result()
    {
        HostFunctions.RegisterAll(_t.L);
        // outer(x) calls the host, which calls outer again through the same handle.
        _t.Run("function outer(x) if x > 1 then return x + callback(outer, x - 1) * 10 end return x end");
        using LuaFunction outer = Fn("outer");
        // outer(1) is 1, outer(2) is 2 + 1 * 10 = 12, and outer(3) is 3 + 12 * 10 = 123. A level
        // that read another level's result would change the sum.
        Assert.Equal(123.0, outer.Invoke(3)[0]);
        outer.BeginPCall();
        outer.Push(2);
        outer.PCall();
        // The nested call began and ended on this same handle while PCall ran, yet the read must
        // find the outer result, 2 + 1 * 10.
        Assert.Equal(12.0, outer.CheckNumber());
        outer.EndPCall();
    }

    [Fact]
    public void A_failing_call_nested_in_a_call_of_the_same_handle_leaves_the_outer_call_intact()
    {
        HostFunctions.RegisterAll(_t.L);
        // outer(1) calls itself through the host with 0, which raises; outer catches it and goes on.
        _t.Run("""
            function outer(x)
              if x == 0 then error('inner fails', 0) end
              local ok, err = pcall(callwith, outer, x - 1)
              return tostring(ok) .. ':' .. err:match('^[^\r\n]*') .. ':' .. x
            end
            """);
        using LuaFunction outer = Fn("outer");
        int top = LuaApi.lua_gettop(_t.L);
        // callwith runs outer(0), whose error returns through the host to pcall, so ok is false.
        // The pattern keeps the first line of the message, and the closing 1 is the x of the outer
        // call.
        Assert.Equal(new object?[] { "false:inner fails:1" }, outer.Invoke(1));
        Assert.Equal(top, LuaApi.lua_gettop(_t.L));
        outer.BeginPCall();
        outer.Push(1);
        outer.PCall();
        // The inner failure has cleaned up its own call on this handle; the read position must
        // still be that of the outer one.
        Assert.Equal("false:inner fails:1", outer.CheckString());
        outer.EndPCall();
        Assert.Equal(top, LuaApi.lua_gettop(_t.L));
    }

    [Fact]
    public void Invoke_and_call_by_name()
    {
        // The trailing null returns as a third result, so nils at the end are not dropped.
        Assert.Equal(new object?[] { 1.0, "a", null }, _t.State.CallFunction("id", 1, "a", null));
        _t.Run("lib = { sub = { f = function(a, b) return a .. b end } }");
        Assert.Equal("xy", _t.State.CallFunction("lib.sub.f", "x", "y")![0]);
        Assert.Equal("xy", _t.State.CallFunction("_G.lib.sub.f", "x", "y")![0]);
        // Opened before the failing lookups, whose warnings it has to catch.
        using var log = new LogCapture();
        Assert.Null(_t.State.CallFunction("lib.nope", 1));
        // id is a function and has no fields to follow, so the walk along the path ends in null
        // and not in a Lua error.
        Assert.Null(_t.State.CallFunction("id.x.y"));
        // The path exists but leads to a function, which counts as a missing table.
        Assert.Null(_t.State.GetTable("lib.sub.f"));
        Assert.Contains("Lua function lib.nope not exists", log.Texts(LogLevel.Warning));
        Assert.Contains("Lua table lib.sub.f not exists", log.Texts(LogLevel.Warning));
        // An error inside a function that was found is thrown, unlike a missing function, which
        // gives null and a warning.
        Assert.Equal("boom 3", Assert.Throws<LuaException>(() => _t.State.CallFunction("boom", 3)).Message);
    }
}

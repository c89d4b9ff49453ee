/*
 * Checks the bridge that turns Lua functions into C# delegates, against a live Lua state. Scripts
 * assign functions to the static fields of Hooks, or Make builds a delegate from a function
 * expression; C# then invokes it and looks at the returned value, or at what the script logged to
 * Util.Last. Several tests compare the Lua stack height around a call, because values left behind
 * would pile up under later ones. Hooks is static, so it is cleared before and after each test,
 * and each test gets its own state.
 */
using System.Numerics;
using Engine;
using Fx;
using Fx.Bindings;
using Lua;
using Hooks = Fx.Hooks;

namespace Lua.Tests.Binding;

[Collection("Lua binding")]
public sealed class DelegateTests : IDisposable
{
    private readonly BoundState _lua = new();

    public DelegateTests() => ClearHooks();

    public void Dispose()
    {
        // The hooks go first, so that no static field still holds a delegate into the state once
        // it is disposed.
        ClearHooks();
        _lua.Dispose();
    }

    private static void ClearHooks()
    {
        // Reflection finds the public fields, so a new hook is cleared without a change here;
        // constants and readonly fields are left out because they cannot be set.
        foreach (var f in typeof(Hooks).GetFields()) if (!f.IsLiteral && !f.IsInitOnly) f.SetValue(null, null);
    }

    /// <summary>
    /// Eval puts "return " before the text, so it must be a Lua expression that gives a function. T
    /// has to be a bridged delegate type, or CreateDelegate throws.
    /// </summary>
    private T Make<T>(string function) where T : Delegate
    {
        var fn = (LuaFunction)_lua.Eval(function)!;
        var d = DelegateFactory.CreateDelegate(typeof(T), fn);
        return (T)d;
    }

    // ------------------------------------------------------------------ Lua constructors

    [Fact]
    public void ConstructorsWithAndWithoutSelf()
    {
        _lua.Run("""
            local function f(a, b) Fx.Util.Log(tostring(a) .. ',' .. tostring(b)) end
            Hooks.OnInt = System.Action_int(f)
            """);
        Hooks.OnInt!(5);
        Assert.Equal("5,nil", Util.Last);
        _lua.Run("Hooks.OnInt = System.Action_int(function(self, n) Fx.Util.Log(self.tag .. n) end, { tag = 't' })");
        Hooks.OnInt!(6);
        Assert.Equal("t6", Util.Last);
        // A nil self that is passed explicitly still takes the first parameter, so n receives 7
        // and not nil; the extra third argument has no effect.
        _lua.Run("Hooks.OnInt = System.Action_int(function(self, n) Fx.Util.Log(tostring(self) .. n) end, nil, 'ignored')");
        Hooks.OnInt!(7);
        Assert.Equal("nil7", Util.Last);
    }

    [Fact]
    public void ConstructorArgumentErrors()
    {
        Assert.Contains("bad argument #1", _lua.Error("System.Action()"));
        Assert.Contains("function expected, got no value", _lua.Error("System.Action()"));
        Assert.Contains("bad argument #2", _lua.Error("System.Action(print, 5)"));
        Assert.Contains("table expected, got number", _lua.Error("System.Action(print, 5)"));
    }

    [Fact]
    public void NilGivesTheSharedNoOp()
    {
        _lua.Run("Hooks.Map = System.Func_int_int(nil) Hooks.Plain = System.Action(nil)");
        var first = Hooks.Map;
        Assert.Equal(0, Hooks.Map!(9));
        Hooks.Plain!();
        _lua.Run("Hooks.Map = System.Func_int_int(nil)");
        // Converting nil again, from Lua or from C#, gives the same delegate instance for the
        // type.
        Assert.Same(first, Hooks.Map);
        Assert.Same(first, DelegateFactory.CreateDelegate(typeof(Func<int, int>), null));
        // nil given to a delegate-typed variable is no delegate at all
        _lua.Run("Hooks.Map = nil");
        Assert.Null(Hooks.Map);
    }

    [Fact]
    public void NoOpResultsAreZeroValues()
    {
        Assert.False(((Func<bool>)DelegateFactory.CreateDelegate(typeof(Func<bool>)))());
        Assert.Null(((Func<string>)DelegateFactory.CreateDelegate(typeof(Func<string>)))());
        // All four parts are zero, which is not the identity rotation (0, 0, 0, 1).
        Assert.Equal(new Quaternion(0, 0, 0, 0), ((Func<Quaternion>)DelegateFactory.CreateDelegate(typeof(Func<Quaternion>)))());
        Assert.Equal('\0', ((Validate)DelegateFactory.CreateDelegate(typeof(Validate)))("x", 0, 'a'));
        Assert.Equal(default, ((Func<Rect>)DelegateFactory.CreateDelegate(typeof(Func<Rect>)))());
    }

    [Fact]
    public void UnregisteredTypeFailsEvenWithNil()
    {
        // The type is checked even when no function is given, so an unbridged type never gets a
        // no-op.
        var ex = Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(typeof(Action<double>), null));
        Assert.Equal("Delegate System.Action<System.Double> not register", ex.Message);
    }

    // ------------------------------------------------------------------ results

    [Theory]
    [InlineData("3.9", 3)]
    [InlineData("-3.9", -3)]
    [InlineData("'12'", 12)]
    [InlineData("1e300", int.MaxValue)]
    [InlineData("-1e300", int.MinValue)]
    [InlineData("math.huge", int.MinValue)]
    [InlineData("0/0", 0)]
    public void IntegerResultsTruncate(string value, int expected)
    {
        // The fraction is dropped toward zero, and a numeric string is converted first. Finite
        // numbers outside the int range stop at its nearest end, but positive infinity gives
        // int.MinValue, and not-a-number gives 0.
        var map = Make<Func<int, int>>($"function() return {value} end");
        Assert.Equal(expected, map(0));
    }

    [Theory]
    [InlineData("function() return {} end")]
    [InlineData("function() end")]
    [InlineData("function() return nil end")]
    public void IntegerResultOfWrongKindFails(string function)
    {
        var map = Make<Func<int, int>>(function);
        // The conversion fails after the function has returned, so its results must be taken off
        // the stack on the error path too.
        int top = _lua.Top;
        Assert.ThrowsAny<LuaException>(() => map(1));
        Assert.Equal(top, _lua.Top);
    }

    [Fact]
    public void ResultKinds()
    {
        // A nil result is a null string, yet a function that returns nothing at all fails, as the
        // third check shows.
        Assert.Null(Make<Func<string>>("function() return nil end")());
        Assert.Equal("42", Make<Func<string>>("function() return 42 end")());
        Assert.ThrowsAny<LuaException>(() => Make<Func<string>>("function() end")());
        Assert.Equal(uint.MaxValue, Make<Func<uint>>("function() return -1 end")());
        Assert.Equal(7u, Make<Func<uint>>("function() return 7.8 end")());
        // Extra results are ignored. Booleans are strict: nil and 1 fail instead of following
        // Lua's truth rules.
        Assert.True(Make<Func<bool>>("function() return true, false end")());
        Assert.ThrowsAny<LuaException>(() => Make<Func<bool>>("function() return nil end")());
        Assert.ThrowsAny<LuaException>(() => Make<Func<bool>>("function() return 1 end")());
        Assert.Equal(0.5f, Make<Func<float>>("function() return 0.5 end")());
        Assert.Equal(new Vector3(1, 2, 3), Make<Func<Vector3>>("function() return Vector3.New(1, 2, 3) end")());
        Assert.ThrowsAny<LuaException>(() => Make<Func<Vector3>>("function() return { x = 1, y = 2, z = 3 } end")());
        // A char crosses as its number: 'a' is 97, the script returns 98, and that comes back as
        // 'b'.
        Assert.Equal('b', Make<Validate>("function(text, i, c) return c + 1 end")("t", 0, 'a'));
        int top = _lua.Top;
        Assert.Throws<NullReferenceException>(() => Make<Func<Rect>>("function() return nil end")());
        Assert.Equal(top, _lua.Top);
    }

    // ------------------------------------------------------------------ arguments

    [Fact]
    public void ArgumentKinds()
    {
        _lua.Run("""
            Hooks.Request = function(code, data) Fx.Util.Log(type(code) .. ':' .. code .. ':' .. type(data) .. ':' .. #data) end
            Hooks.Photo = function(bytes) Fx.Util.Log(type(bytes) .. ':' .. bytes.Length) end
            Hooks.OnMode = function(m) Fx.Util.Log(type(m) .. ':' .. tostring(m)) end
            Hooks.OnLong = function(v) Fx.Util.Log(type(v) .. ':' .. tostring(v)) end
            Hooks.OnVector = function(v) Fx.Util.Log(tostring(v.x + v.y + v.z)) end
            Hooks.OnNode = function(n) Fx.Util.Log(type(n)) end
            Hooks.OnLeaf = function(n) Fx.Util.Log(type(n)) end
            Hooks.Trigger = function(name, arg, data) Fx.Util.Log(name .. arg .. data) end
            """);
        // Three of the four bytes count, so the Lua string has length 3, and the zero byte inside
        // does not end it.
        Hooks.Request!(7, new LuaByteBuffer(new byte[] { 1, 0, 2, 9 }, 3));
        Assert.Equal("number:7:string:3", Util.Last);
        Hooks.Photo!(new byte[] { 1, 2 });
        Assert.Equal("userdata:2", Util.Last);
        Hooks.OnMode!(Mode.Run);
        Assert.Equal("userdata:Run", Util.Last);
        Hooks.OnLong!(1L << 40);
        Assert.Equal("userdata:1099511627776", Util.Last);
        Hooks.OnVector!(new Vector3(1, 2, 3));
        Assert.Equal("6", Util.Last);
        Hooks.Trigger!("a", "b", new LuaByteBuffer(new byte[] { (byte)'c' }));
        Assert.Equal("abc", Util.Last);

        var node = new Node("n");
        var leaf = new Leaf("l");
        Hooks.OnNode!(node);
        Assert.Equal("userdata", Util.Last);
        // Destroyed objects show how the two push paths differ: Node is open to subclasses and
        // arrives as nil, while the sealed Leaf is pushed by its declared type and still arrives
        // as userdata.
        EngineObject.DestroyNow(node);
        EngineObject.DestroyNow(leaf);
        Hooks.OnNode!(node);
        Assert.Equal("nil", Util.Last);
        Hooks.OnLeaf!(leaf);
        Assert.Equal("userdata", Util.Last);
    }

    [Fact]
    public void SpreadArrayBecomesSeparateArguments()
    {
        // The parentheses round select(1, ...) adjust its results to exactly one value, so the
        // empty array yields nil there; without them tostring would get no argument and raise an
        // error.
        _lua.Run("Hooks.Spread = Korvane_CSFunction(function(...) Fx.Util.Log(select('#', ...) .. ':' .. tostring((select(1, ...)))) end)");
        Hooks.Spread!(new object?[] { "a", 2, true });
        Assert.Equal("3:a", Util.Last);
        Hooks.Spread!(Array.Empty<object?>());
        Assert.Equal("0:nil", Util.Last);
        int top = _lua.Top;
        Assert.Throws<NullReferenceException>(() => Hooks.Spread!(null!));
        Assert.Equal(top, _lua.Top);
        Hooks.Spread!(new object?[] { 1 });
        Assert.Equal("1:1", Util.Last);
    }

    [Fact]
    public void LuaErrorsReachTheInvokerAndLeaveNoTrace()
    {
        _lua.Run("fail = true Hooks.Map = function(n) if fail then error('boom') end return n + 1 end");
        int top = _lua.Top;
        var ex = Assert.ThrowsAny<LuaException>(() => Hooks.Map!(1));
        Assert.Contains("boom", ex.Message);
        Assert.Equal(top, _lua.Top);
        _lua.Run("fail = false");
        Assert.Equal(2, Hooks.Map!(1));
    }

    [Fact]
    public void ReentrantCallsEachReadTheirOwnResult()
    {
        _lua.Run("Hooks.Map = function(n) if n == 0 then return 1 end return Hooks.CallMap(n - 1) * 10 + n end");
        // Traced from the inside: Map(0) gives 1, Map(1) gives 1 * 10 + 1 = 11 and Map(2) gives 11
        // * 10 + 2 = 112. A result taken from the wrong nested call would change that number.
        Assert.Equal(112, Hooks.Map!(2));
        Assert.Equal(0, _lua.Top);
    }

    // ------------------------------------------------------------------ the bridge

    [Fact]
    public void SameFunctionConvertedTwiceSharesOneWrapper()
    {
        var fn = (LuaFunction)_lua.Eval("function() end")!;
        var a = DelegateFactory.CreateDelegate(typeof(Action), fn);
        var b = DelegateFactory.CreateDelegate(typeof(Action), fn);
        Assert.NotSame(a, b);
        Assert.Same(a.Target, b.Target);
        // Delegates are equal when target and method match, so a and b are equal though they are
        // two objects.
        Assert.Equal(a, b);
        var table = (LuaTable)_lua.Eval("{}")!;
        var c = DelegateFactory.CreateDelegate(typeof(Action), fn, table);
        var d = DelegateFactory.CreateDelegate(typeof(Action), fn, null);
        Assert.NotSame(a.Target, c.Target);
        Assert.NotSame(c.Target, d.Target);
        // another type without parameters shares the wrapper; one with a parameter cannot
        var pause = DelegateFactory.CreateDelegate(typeof(GameManager.DelegateOnPause), fn);
        Assert.Same(a.Target, pause.Target);
        // The wrapper that fn already has was made for a type without parameters, so its method
        // cannot be bound to Action<int> and the conversion throws.
        Assert.ThrowsAny<ArgumentException>(() => DelegateFactory.CreateDelegate(typeof(Action<int>), fn));
    }

    [Fact]
    public void RemoveByFunctionTakesTheLaterEqualEntryAndSchedulesOneDisposal()
    {
        var fn = (LuaFunction)_lua.Eval("function() end")!;
        var a = (Action)DelegateFactory.CreateDelegate(typeof(Action), fn);
        var b = (Action)DelegateFactory.CreateDelegate(typeof(Action), fn);
        Action other = () => { };
        var multi = (Action)Delegate.Combine(a, other, b)!;
        int pending = _lua.State.PendingDisposals;
        var left = (Action?)DelegateFactory.RemoveDelegate(multi, fn);
        // Entries a and b are equal, so only position tells them apart: the list a, other, b must
        // lose b and keep a in front.
        Assert.Equal(2, left!.GetInvocationList().Length);
        Assert.Same(a.Target, left.GetInvocationList()[0].Target);
        Assert.Same(other, left.GetInvocationList()[1]);
        // No self was bound, so just the function's reference is queued.
        Assert.Equal(pending + 1, _lua.State.PendingDisposals);
        // the handle stays usable until the collection step
        Assert.False(LuaRef.IsNil(fn));
        Assert.Same(other, DelegateFactory.RemoveDelegate(other, fn));
        Assert.Null(DelegateFactory.RemoveDelegate(a, fn));
    }

    [Fact]
    public void RemoveByDelegateSchedulesFunctionAndSelf()
    {
        var fn = (LuaFunction)_lua.Eval("function() end")!;
        var self = (LuaTable)_lua.Eval("{}")!;
        var a = DelegateFactory.CreateDelegate(typeof(Action), fn, self);
        var again = DelegateFactory.CreateDelegate(typeof(Action), fn, self);
        int pending = _lua.State.PendingDisposals;
        // The second delegate is a separate object with the same target as a, so it matches a and
        // removes it. Function and self are each queued once, which makes two.
        Assert.Null(DelegateFactory.RemoveDelegate(a, again));
        Assert.Equal(pending + 2, _lua.State.PendingDisposals);
        Action plain = () => { };
        var multi = Delegate.Combine(plain, a);
        // Removing a plain C# delegate queues nothing, so the count stays where it was.
        Assert.Same(a.Target, DelegateFactory.RemoveDelegate(multi, plain)!.Target);
        Assert.Equal(pending + 2, _lua.State.PendingDisposals);
    }

    [Fact]
    public void LuaOperatorsOnDelegates()
    {
        // Adding a bare function converts it to the delegate type on the left. The rawequal check
        // holds only if reading the same delegate twice gives the same userdata.
        var r = _lua.Run("""
            count = 0
            function bump() count = count + 1 end
            Hooks.Plain = System.Action(bump) + bump
            return rawequal(Hooks.Plain, Hooks.Plain)
            """);
        Assert.Equal(true, r[0]);
        Hooks.Plain!();
        Assert.Equal(2.0, _lua.Eval("count"));
        _lua.Run("Hooks.Plain = Hooks.Plain - bump");
        Assert.Single(Hooks.Plain!.GetInvocationList());
        _lua.Run("Hooks.Plain = Hooks.Plain - System.Action(bump)");
        Assert.Null(Hooks.Plain);
    }

    [Fact]
    public void TypeChecksOfBridgedTypes()
    {
        var check = DelegateSlot<Action>.Check!;
        var fn = (LuaFunction)_lua.Eval("function(v) return v end")!;
        nint L = _lua.State.L;
        // Checks the value at its absolute index, top + 1, then cuts the stack back so that each
        // check starts from the same height.
        bool Test(object? value)
        {
            int top = LuaApi.lua_gettop(L);
            LuaState.PushVariant(L, value);
            bool r = check(L, top + 1);
            LuaApi.lua_settop(L, top);
            return r;
        }
        Assert.True(Test(null));
        Assert.False(Test(fn));
        Assert.False(Test(3.0));
        Assert.False(Test(new Widget()));
        // DelegateOnPause has the same signature as Action, but the check goes by the exact type.
        Assert.False(Test(DelegateFactory.CreateDelegate(typeof(GameManager.DelegateOnPause), fn)));
        Assert.True(Test(DelegateFactory.CreateDelegate(typeof(Action), fn)));
        // An index past the top holds no value, and that is not accepted the way nil is.
        Assert.False(check(L, LuaApi.lua_gettop(L) + 5));
    }
}

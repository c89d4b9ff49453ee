/*
 * Tests the C# handles that stand for Lua tables and functions, and the map from keys to
 * delegates. A live Lua value has one shared handle with a use count; Dispose takes one use away,
 * and the last one releases the reference and makes the handle count as nil. Release can also come
 * later, through DelayDispose or after the garbage collector finds a dropped handle, and then
 * takes effect in the state's Step. Tests that depend on collection therefore force it and call
 * Step before they look.
 */
using System.Runtime.CompilerServices;
using Lua;

namespace Lua.Tests.Runtime;

[Collection(LuaCollection.Name)]
public class HandleTests : IDisposable
{
    /// <summary>
    /// A new instance per test gives a new state, so globals and use counts do not carry over.
    /// </summary>
    private readonly LuaTestState _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void One_handle_and_one_reference_per_Lua_value_with_use_counts()
    {
        _t.Run("t1 = {} t2 = {} f = function() end");
        LuaTable a = _t.State.GetTable("t1")!;
        LuaTable b = _t.State.GetTable("t1")!;
        LuaTable other = _t.State.GetTable("t2")!;
        // The second lookup returns the same object and raises its count to 2, so both variables
        // owe a Dispose.
        Assert.Same(a, b);
        Assert.Equal(2, a.UseCount);
        Assert.NotEqual(a.Reference, other.Reference);
        Assert.True(a != other);

        a.Dispose();
        Assert.Equal(1, b.UseCount);
        Assert.False(LuaRef.IsNil(b));
        b.Dispose();
        // a and b are one object, so the release through b shows in a too. The comparison with
        // null is true as well, although the variable still holds an object.
        Assert.True(LuaRef.IsNil(a));
        Assert.True(a == null);
        Assert.True(a == other.State.GetTable("missing"));

        // After the release the same value gets a fresh handle with one use.
        LuaTable again = _t.State.GetTable("t1")!;
        Assert.NotSame(a, again);
        Assert.Equal(1, again.UseCount);
        Assert.True(_t.Eval("t1") is LuaTable viaVariant && ReferenceEquals(viaVariant, again));
    }

    [Fact]
    public void Released_handle_pushes_nil_and_refuses_calls_without_touching_the_stack()
    {
        LuaFunction f = _t.State.GetFunction("print")!;
        f.Dispose();
        // Push on a released handle still adds one slot, a nil, so the top is recorded here and
        // restored at the end.
        int top = LuaApi.lua_gettop(_t.L);
        Assert.Throws<LuaException>(f.BeginPCall);
        f.Push(_t.L);
        Assert.Equal(LuaApi.LUA_TNIL, LuaApi.lua_type(_t.L, -1));
        LuaApi.lua_settop(_t.L, top);
    }

    [Fact]
    public void Delayed_disposal_takes_effect_at_the_collection_step()
    {
        _t.Run("g = function() return 5 end");
        LuaFunction f = _t.State.GetFunction("g")!;
        _t.State.DelayDispose(f);
        // A null argument is ignored, so the number pending stays at 1.
        _t.State.DelayDispose(null);
        Assert.Equal(1, _t.State.PendingDisposals);
        Assert.Equal(5.0, f.Invoke()[0]); // still usable until the step
        _t.State.Step();
        Assert.True(LuaRef.IsNil(f));
        Assert.Equal(0, _t.State.PendingDisposals);
    }

    [Fact]
    public void A_handle_dropped_without_disposal_is_released_by_the_collection_step()
    {
        // The table has weak keys, so its entry lasts only while something else refers to t. The
        // do block ends the local, which leaves the global held and, after the next call, the
        // handle's reference.
        _t.Run("weak = setmetatable({}, { __mode = 'k' }) do local t = {} weak[t] = true held = t end");
        DropHandle(_t.State);
        _t.Run("held = nil");
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Step has to run before Collect: until it releases the dropped handle's reference, that
        // reference keeps the Lua table alive and the weak entry would remain.
        _t.State.Step();
        _t.State.Collect();
        Assert.Equal(0.0, _t.Eval("(function() local n = 0 for _ in pairs(weak) do n = n + 1 end return n end)()"));
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still holds the handle
    /// when the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandle(LuaState s) => Assert.NotNull(s.GetTable("held"));

    [Fact]
    public void Handles_become_nil_when_the_state_is_disposed()
    {
        var t = new LuaTestState();
        LuaTable g = t.State.GetTable("_G")!;
        t.Dispose();
        Assert.True(LuaRef.IsNil(g));
        // Lookups on a disposed state return null, and disposing the old handle afterwards must
        // not throw.
        Assert.Null(t.State.GetTable("_G"));
        g.Dispose();
    }

    [Fact]
    public void Delegate_map_keys_lookup_and_weak_records()
    {
        _t.Run("fn = function() end self1 = {}");
        LuaFunction f = _t.State.GetFunction("fn")!;
        LuaTable self = _t.State.GetTable("self1")!;
        // Without a self argument the key is the function's reference. With one, even null, it is
        // at least 2^32 = 4294967296, so a call that passes null differs from one that passes
        // nothing.
        long plain = LuaState.DelegateKey(f), withSelf = LuaState.DelegateKey(f, self), withNil = LuaState.DelegateKey(f, null);
        Assert.Equal(f.Reference, plain);
        Assert.True(withSelf >= 1L << 32 && withNil >= 1L << 32 && withSelf != withNil);

        var wrapper = new LuaDelegate(f, self);
        _t.State.RecordDelegate(withSelf, wrapper);
        // Key 0 is not recorded, which the lookup below confirms.
        _t.State.RecordDelegate(0, wrapper);
        Assert.True(_t.State.TryGetDelegate(withSelf, out LuaDelegate? found));
        Assert.Same(wrapper, found);
        Assert.False(_t.State.TryGetDelegate(plain, out _));
        Assert.False(_t.State.TryGetDelegate(0, out _));

        // The map must not keep a delegate alive: this one has no other owner once the helper
        // returns, so after a collection its key finds nothing. KeepAlive below holds the first
        // wrapper until then.
        RecordDropped(_t.State, f, 12345);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(_t.State.TryGetDelegate(12345, out _));
        GC.KeepAlive(wrapper);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RecordDropped(LuaState s, LuaFunction f, long key) => s.RecordDelegate(key, new LuaDelegate(f));

    [Fact]
    public void Lua_delegate_equality()
    {
        _t.Run("fa = function() end fb = function() end s = {}");
        LuaFunction fa = _t.State.GetFunction("fa")!, fb = _t.State.GetFunction("fb")!;
        LuaTable s = _t.State.GetTable("s")!;
        // Equality needs the same function and the same self. A delegate without a function equals
        // only itself.
        Assert.Equal(new LuaDelegate(fa, s), new LuaDelegate(fa, s));
        Assert.NotEqual(new LuaDelegate(fa, s), new LuaDelegate(fa));
        Assert.NotEqual(new LuaDelegate(fa), new LuaDelegate(fb));
        var empty = new LuaDelegate(null);
        Assert.True(empty.IsNilEquivalent);
        Assert.False(empty.Equals(new LuaDelegate(null)));
        Assert.True(empty.Equals(empty));
    }

    [Fact]
    public void Table_handles_read_and_write_fields_raw()
    {
        // Both metamethods raise an error, so any access that is not raw fails the test. For the
        // same reason the function is stored with rawset below, as a plain assignment of a new key
        // would call __newindex.
        _t.Run("guarded = setmetatable({}, { __index = function() error('no metamethods') end, __newindex = function() error('no') end })");
        using LuaTable t = _t.State.GetTable("guarded")!;
        t["name"] = "x";
        t[1] = 2.5;
        t["vec"] = new System.Numerics.Vector3(1, 2, 3);
        Assert.Equal("x", t["name"]);
        Assert.Equal(2.5, t[1]);
        Assert.Null(t["missing"]);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), t["vec"]);
        Assert.Equal(new object?[] { "x", 2.5 }, _t.Run("return rawget(guarded, 'name'), rawget(guarded, 1)"));
        _t.Run("rawset(guarded, 'f', function() return 'called' end)");
        using LuaFunction f = t.GetLuaFunction("f")!;
        Assert.Equal("called", f.Invoke()[0]);
    }
}

/*
 * Checks how the binder tracks C# objects held by Lua, and how arrays, 64-bit integers and
 * structures cross between the two sides. Snippets run through BoundState, and a LuaFunction
 * handle passes in values made in C#, such as a 64-bit integer.
 */
using Fx;
using Lua;

namespace Lua.Tests.Binding;

/// <summary>Userdata lifetime, arrays, 64-bit integers and single-candidate class reads.</summary>
[Collection("Lua binding")]
public sealed class ObjectTableTests : IDisposable
{
    private readonly BoundState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void CollectedUserdataFreesItsSlotAndAnObjectComesBackOnANewOne()
    {
        var binder = LuaObjectBinder.Of(_lua.State);
        var w = new Widget("kept");
        var echo = (LuaFunction)_lua.Eval("function(x) return x end")!;
        int before = binder.LiveObjectCount;
        _lua.Run("for i = 1, 50 do local t = Widget.New() end");
        // Unreachable widgets keep their slots until a collection runs, so all fifty are still
        // counted here.
        Assert.True(binder.LiveObjectCount >= before + 50);
        echo.Invoke(w);
        _lua.State.Collect();
        _lua.State.Collect();
        // The count returns to its start only if the slot taken by w in echo.Invoke was freed
        // along with the fifty.
        Assert.Equal(before, binder.LiveObjectCount);
        // pushed again after its userdata was collected: a fresh userdata, still the same object
        Assert.Same(w, echo.Invoke(w)[0]);
        echo.Dispose();
    }

    [Fact]
    public void ArraysIndexFromZeroAndConvertTheirElements()
    {
        // Storing 300 in a byte keeps the low eight bits: 300 - 256 = 44.
        var r = _lua.Run("local b = Fx.Util.Bytes() b[0] = 300 return b[0], #b, b.Length");
        Assert.Equal(new object?[] { 44.0, 3.0, 3.0 }, r);
        Assert.Contains("out of range", _lua.Error("local b = Fx.Util.Bytes() return b[3]"));
    }

    [Fact]
    public void Int64ValuesCompareAndCount()
    {
        // The table of results covers comparison, mixing with a plain number, and text; 2^40 * 2
        // is 2199023255552, which a double holds exactly.
        var fn = (LuaFunction)_lua.Eval("function(a, b) return a < b, a + 1 == b, tostring(b - a), (a * 2):tonumber() end")!;
        var r = fn.Invoke(1L << 40, (1L << 40) + 1);
        fn.Dispose();
        Assert.Equal(new object?[] { true, true, "1", 2199023255552.0 }, r);
        Assert.Equal(5.0, _lua.Eval("Fx.Util.Wide(5)"));
    }

    [Theory]
    [InlineData("Fx.GameManager.Load('a', 'b', 'c')", "invalid arguments to method: Fx.Korvane_GameManager.Load")]
    [InlineData("Widget.New():Apply('x', 1)", "number expected, got string")]
    [InlineData("Fx.Util.Scale(Vector3.New(1, 2, 3))", "no overload for method takes '1' arguments")]
    public void SingleAndMultipleCandidateFailures(string code, string expected) =>
        Assert.Contains(expected, _lua.Error(code));

    [Fact]
    public void StructureParametersAndResultsAreLuaValues()
    {
        // Equal metatables show that the returned structure is an ordinary Lua Vector3, not a
        // wrapped object.
        var r = _lua.Run("local v = Fx.Util.Scale(Vector3.New(1, 2, 3), 2) return v.x, v.y, v.z, getmetatable(v) == getmetatable(Vector3.New(0, 0, 0))");
        Assert.Equal(new object?[] { 2.0, 4.0, 6.0, true }, r);
    }
}

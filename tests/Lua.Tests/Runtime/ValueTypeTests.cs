/*
 * Checks that vectors, quaternions, colours, bounds and rays keep their value and Lua class when
 * they cross between host code and scripts. The tests cover three routes: typed pushes and reads
 * on a LuaFunction, direct stack reads through LuaValues, and variant values passed by Run, Eval
 * and CallFunction. xUnit builds a new instance per test, so each test works on its own _t, which
 * Dispose closes afterwards.
 */
using System.Numerics;
using Engine;
using Lua;

namespace Lua.Tests.Runtime;

[Collection(LuaCollection.Name)]
public class ValueTypeTests : IDisposable
{
    private readonly LuaTestState _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Values_pushed_by_the_host_are_instances_of_the_Lua_classes()
    {
        using LuaFunction check = (LuaFunction)_t.Run("""
            return function(v, q, c, b, r)
              local moved = v + Vector3.One()
              return getmetatable(v) == Vector3, moved, q * Vector3.Forward(), c * 2, b:Contains(Vector3.New(0.5, 0, 0)), r:GetPoint(2)
            end
            """)[0]!;
        // Arguments go on between BeginPCall and PCall in parameter order, and the Check calls
        // then take the results in the order of the return list, so a reordering on one side must
        // be mirrored on the other.
        check.BeginPCall();
        check.Push(new Vector3(1, 2, 3));
        check.Push(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        check.Push(new Color(0.25f, 0.5f, 0, 1));
        check.Push(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)));
        check.Push(new Ray(new Vector3(1, 0, 0), new Vector3(0, 5, 0)));
        check.PCall();
        Assert.True(check.CheckBoolean());
        Assert.Equal(new Vector3(2, 3, 4), check.CheckVector3());
        Vector3 turned = check.CheckVector3();
        Assert.Equal(1, turned.X, 5);
        Assert.Equal(0, turned.Z, 5);
        Assert.Equal(new Color(0.5f, 1, 0, 2), check.CheckColor());
        Assert.True(check.CheckBoolean());
        // The ray's direction (0, 5, 0) counts as a unit vector here: (1, 0, 0) + 2 * (0, 1, 0) =
        // (1, 2, 0), not (1, 10, 0).
        Assert.Equal(new Vector3(1, 2, 0), check.CheckVector3());
        check.EndPCall();
    }

    [Fact]
    public void Lua_side_math_and_the_structure_read_of_plain_tables()
    {
        Assert.Equal(new object?[] { 90.0, 5.0, "(1, 2, 3)", "RGBA(1, 0, 0, 1)", true, 1.0 }, _t.Run("""
            local q = Quaternion.Euler(0, 90, 0)
            local v = q * Vector3.Forward()
            return math.floor(Vector3.Angle(Vector3.Forward(), v) + 0.5), Vector2.New(3, 4):Magnitude(),
              tostring(Vector3(1, 2, 3)), tostring(Color.Red()), Vector3.New(1, 1, 1) == Vector3.One(),
              Bounds.New(Vector3.Zero(), Vector3.New(2, 2, 2)):Max().x
            """));
        // A plain table is no value structure for variant reads, but the structure read takes its fields (missing ones are zero).
        using (Assert.IsType<LuaTable>(_t.Eval("{ x = 4 }"))) { }
        _t.Run("plain = { x = 4, z = 'no' }");
        // RawGetField leaves the table on the stack, so the height is saved here and restored at
        // the end.
        int top = LuaApi.lua_gettop(_t.L);
        LuaApi.RawGetField(_t.L, LuaApi.LUA_GLOBALSINDEX, "plain");
        // The string z and the absent y both read as 0.
        Assert.Equal(new Vector3(4, 0, 0), LuaValues.ToVector3(_t.L, -1));
        Assert.Equal(default, LuaValues.ToColor(_t.L, -1));
        LuaApi.lua_settop(_t.L, top);
    }

    [Fact]
    public void Variant_reads_and_pushes_carry_value_structures()
    {
        Assert.Equal(new Vector3(1, 2, 3), _t.Eval("Vector3.New(1, 2, 3)"));
        Assert.Equal(new Color(1, 0, 0, 1), _t.Eval("Color.Red()"));
        _t.Run("function names(a, b, c) return getmetatable(a).__name, getmetatable(b).__name, getmetatable(c).__name end");
        Assert.Equal(new object?[] { "Vector3", "Quaternion", "Ray" },
            _t.State.CallFunction("names", new Vector3(1, 1, 1), Quaternion.Identity, new Ray(Vector3.Zero, Vector3.UnitX)));
    }
}

/*
 * Evaluates plain arithmetic in a started state, then a Vector3 turned into text.
 */
namespace Lua.Tests.Runtime;

[Collection(LuaCollection.Name)]
public class SmokeTests
{
    [Fact]
    public void Runs_a_chunk()
    {
        using var t = new LuaTestState();
        Assert.Equal(3.0, t.Eval("1 + 2"));
        Assert.Equal("(1, 2, 3)", t.Eval("tostring(Vector3.New(1, 2, 3))"));
    }
}

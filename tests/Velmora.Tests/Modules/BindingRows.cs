namespace Velmora.Tests.Modules;

/// <summary>Holds a generated binding unit against one row of a module's binding table.</summary>
internal static class BindingRows
{
    /// <summary>
    /// The unit registers exactly these functions and variables in this order, and Lua sees them
    /// under <paramref name="path"/> with the access the row gives (":rw", ":r", ":w"). The state
    /// must have run <see cref="Framework.FrameworkBindingTests.MembersChunk"/>.
    /// </summary>
    public static void Check(global::Lua.LuaState lua, string path, string unitName, string functions, string variables)
    {
        var unit = typeof(Util).Assembly.GetTypes().Single(t => t.Name == unitName);
        string[] Registered(string field) =>
            (string[])unit.GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.Equal(functions.Split(' '), Registered("RegisteredFunctions"));
        string[] vars = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(vars.Select(v => v.Split(':')[0]), Registered("RegisteredVariables"));
        var seen = lua.DoString($"return __members({path})");
        Assert.Equal(string.Join(' ', functions.Split(' ').Order(StringComparer.Ordinal)), seen[0]);
        Assert.Equal(string.Join(' ', vars.Order(StringComparer.Ordinal)), seen[1]);
    }
}

using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The host's started Lua state (with the battle modules' bindings) and helpers to hand objects to scripts.</summary>
public class DgsFixture : ScriptHostFixture
{
    public DgsFixture() => Lua.DoString("function __set(k, v) _G[k] = v end");

    public void Set(string name, object? value) => Lua.CallFunction("__set", name, value);

    public void Run(string chunk) => Lua.DoString(chunk);

    /// <summary>The error text of running <paramref name="chunk"/> as a function body ("no error" when it succeeds).</summary>
    public string ErrOf(string chunk) => (string)Eval($"__err(function() {chunk} end)")!;

    /// <summary>The uses of the handle of the global function <paramref name="name"/>, less the one this look-up takes.</summary>
    public int Uses(string name)
    {
        using var f = Lua.GetFunction(name)!;
        return f.UseCount - 1;
    }

    public static Transform NewTransform(string name = "obj", bool rect = false) => new SceneObject(name, withRectTransform: rect).Transform;
}

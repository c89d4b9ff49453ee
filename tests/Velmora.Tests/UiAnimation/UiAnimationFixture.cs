using System.Reflection;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.UiAnimation;

/// <summary>The started script host with helpers to hand objects to scripts and read binding units.</summary>
public class UiAnimationFixture : ScriptHostFixture
{
    public UiAnimationFixture(PlatformIdentity? identity = null) => Lua.DoString("function __set(k, v) _G[k] = v end");

    public void Set(string name, object? value) => Lua.CallFunction("__set", name, value);

    public void Run(string chunk) => Lua.DoString(chunk);

    public string ErrOf(string chunk) => (string)Eval($"__err(function() {chunk} end)")!;

    public int Uses(string name)
    {
        using var f = Lua.GetFunction(name)!;
        return f.UseCount - 1;
    }

    /// <summary>The names the generated unit <paramref name="unit"/> registers (functions or variables), in order.</summary>
    public static string Registered(string unit, string list)
    {
        var type = typeof(Util).Assembly.GetTypes().Single(t => t.Name == unit);
        var member = type.GetField(list, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        var names = (IEnumerable<string>)(member?.GetValue(null)
            ?? type.GetProperty(list, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(null)!);
        return string.Join(' ', names);
    }

    public static Transform NewTransform(string name = "obj", Transform? parent = null, bool rect = false)
    {
        var o = new SceneObject(name, withRectTransform: rect);
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o.Transform;
    }
}

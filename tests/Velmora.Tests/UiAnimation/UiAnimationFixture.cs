using System.Reflection;
using Engine;

namespace Velmora.Tests.UiAnimation;

/// <summary>The started script host with the script helpers of the module tests, and a reader of binding units.</summary>
public class UiAnimationFixture : Velmora.Tests.Modules.DgsFixture
{

    /// <summary>The names the generated unit <paramref name="unit"/> registers (functions or variables), in order.</summary>
    public static string Registered(string unit, string list)
    {
        var type = typeof(Util).Assembly.GetTypes().Single(t => t.Name == unit);
        var member = type.GetField(list, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        var names = (IEnumerable<string>)(member?.GetValue(null)
            ?? type.GetProperty(list, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(null)!);
        return string.Join(' ', names);
    }

    public static Transform NewTransform(string name, Transform? parent, bool rect = false)
    {
        var o = new SceneObject(name, withRectTransform: rect);
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o.Transform;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;
using Lua;

namespace Velmora.Framework.Bindings;

/// <summary>
/// Hand-written convenience members on the engine's transform and button types: child
/// addressing by an optional path, finding components by type name, and the text of a label.
/// Registered once, after the registry and the delegate bridge, before any script runs.
/// </summary>
internal static unsafe class ManualWrap
{
    public static void Register(LuaState state)
    {
        state.BeginModule(null);
        state.BeginModule("Engine");
        state.BeginClass(typeof(Transform), typeof(Component), null);
        state.RegFunction("FindChild", &FindChild);
        state.RegFunction("SubGet", &SubGet);
        state.RegFunction("SetText", &SetText);
        state.RegFunction("SetActive", &SetActive);
        state.RegFunction("Show", &Show);
        state.RegFunction("Hide", &Hide);
        state.RegVar("text", &GetTextVar, &SetTextVar);
        state.EndClass();
        state.BeginClass(typeof(Button), typeof(Component), null);
        state.RegFunction("SetBtnEnable", &SetBtnEnable);
        state.EndClass();
        state.EndModule();
        state.EndModule();
    }

    /// <summary>Self as a transform: a transform, or the transform of a component or scene object.</summary>
    private static Transform SelfTransform(nint L) => LuaBind.ToObject(L, 1) switch
    {
        Transform t => t,
        Component c => c.Transform,
        SceneObject o => o.Transform,
        null => throw new LuaException("attempt to use a nil transform"),
        var other => throw new LuaException("transform expected, got " + other.GetType().Name),
    };

    /// <summary>The target of a member taking <paramref name="own"/> values: self, or the child named by the path at position 2.</summary>
    private static Transform Target(nint L, int own)
    {
        var self = SelfTransform(L);
        if (LuaBind.GetTop(L) <= 1 + own) return self;
        string? path = LuaApi.ToStringUtf8(L, 2);
        if (string.IsNullOrEmpty(path)) return self;
        return self.Find(path) ?? throw new LuaException("no child " + path + " under " + self.SceneObject.Name);
    }

    private static Component? ComponentNamed(Transform target, string typeName)
    {
        var o = target.SceneObject;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c.GetType().Name == typeName || c.GetType().FullName == typeName) return c;
        }
        return null;
    }

    private static string NodeText(Transform target, string? write)
    {
        if (target.SceneObject.GetComponent<Text>() is not { } label) return string.Empty;
        if (write is null) return label.Content;
        label.Content = write;
        return string.Empty;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FindChild(nint L)
    {
        try
        {
            var self = Target(L, 1);
            string name = LuaBind.CheckString(L, -1) ?? throw new LuaException("child name expected");
            LuaBind.PushObject(L, self.Find(name) ?? self.FindDeep(name));
            return 1;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SubGet(nint L)
    {
        try
        {
            var target = Target(L, 1);
            string typeName = LuaBind.CheckString(L, -1) ?? throw new LuaException("type name expected");
            LuaBind.PushObject(L, ComponentNamed(target, typeName));
            return 1;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetText(nint L)
    {
        try
        {
            NodeText(Target(L, 1), LuaApi.ToStringUtf8(L, -1) ?? string.Empty);
            return 0;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetActive(nint L)
    {
        try
        {
            Target(L, 1).SceneObject.SetActive(LuaBind.CheckBoolean(L, -1));
            return 0;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Show(nint L)
    {
        try
        {
            Target(L, 0).SceneObject.SetActive(true);
            return 0;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hide(nint L)
    {
        try
        {
            Target(L, 0).SceneObject.SetActive(false);
            return 0;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTextVar(nint L)
    {
        try
        {
            LuaApi.PushString(L, NodeText(SelfTransform(L), null));
            return 1;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetTextVar(nint L)
    {
        try
        {
            NodeText(SelfTransform(L), LuaApi.ToStringUtf8(L, 2) ?? string.Empty);
            return 0;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetBtnEnable(nint L)
    {
        try
        {
            var button = LuaBind.ToObject(L, 1) as Button ?? throw new LuaException("button expected");
            button.Interactable = LuaBind.CheckBoolean(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaBind.Raise(L, e); }
    }
}

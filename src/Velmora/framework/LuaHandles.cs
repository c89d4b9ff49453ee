using Lua;

namespace Velmora;

/// <summary>Giving up the Lua handles behind host callbacks made from script functions.</summary>
internal static class LuaHandles
{
    /// <summary>Schedules the function and self table of every Lua-made entry of <paramref name="callback"/> for release.</summary>
    internal static void Release(Delegate? callback)
    {
        if (callback is null) return;
        foreach (var entry in callback.GetInvocationList())
        {
            if (entry.Target is not LuaDelegate { IsNilEquivalent: false } w || w.func is not { } f) continue;
            if (f.Reference <= 0) continue;
            f.State.DelayDispose(f);
            if (!LuaRef.IsNil(w.self)) f.State.DelayDispose(w.self);
        }
    }
}

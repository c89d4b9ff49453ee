using Lua;

namespace Velmora;

/// <summary>
/// The Lua handles behind host callbacks made from script functions. One Lua function backs one
/// wrapper however many callbacks are made from it, so a holder takes a use of its own
/// (<see cref="Hold"/>) and gives exactly that use up (<see cref="Release"/>) when its callback is
/// replaced or finished; other holders of the same function are not affected.
/// </summary>
internal static class LuaHandles
{
    /// <summary>Takes one use of the function and self table of every Lua-made entry of <paramref name="callback"/>.</summary>
    internal static void Hold(Delegate? callback)
    {
        if (callback is null) return;
        foreach (var entry in callback.GetInvocationList())
        {
            if (entry.Target is not LuaDelegate { IsNilEquivalent: false } w || w.func is not { Reference: > 0 } f) continue;
            f.AddRef();
            if (!LuaRef.IsNil(w.self)) w.self!.AddRef();
        }
    }

    /// <summary>Gives up, at the end of the frame's script update, the uses <see cref="Hold"/> took.</summary>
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

using Lua;

namespace Velmora.Platform;

/// <summary>
/// The script callbacks the service facades keep, one static slot each: the next request of its
/// kind replaces the held function and releases the one it replaces.
/// </summary>
public static class ScriptCallbacks
{
    /// <summary>Holds <paramref name="function"/> (none for nil) in <paramref name="slot"/>, releasing the previous one.</summary>
    public static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        var old = slot;
        slot = LuaRef.IsNil(function) ? null : function;
        if (slot is null) function?.Dispose();
        old?.Dispose();
    }

    /// <summary>Releases a handle that will not be kept (a request that does nothing on this platform).</summary>
    public static void Release(LuaFunction? function) => function?.Dispose();

    /// <summary>Calls the held function with the arguments when it is live; false when none is held.</summary>
    public static bool Call(LuaFunction? slot, params object?[] args)
    {
        if (LuaRef.IsNil(slot)) return false;
        slot!.Invoke(args);
        return true;
    }
}

using Engine;
using Lua;

/// <summary>Calls into script objects the battle modules hold: method lookups and protected calls.</summary>
internal static class DgsLua
{
    /// <summary>Calls f(self, arg) and ends the call; a Lua error comes back as a <see cref="LuaException"/>.</summary>
    internal static void Call(LuaFunction f, LuaTable self, object? arg)
    {
        f.BeginPCall();
        try
        {
            f.Push(self);
            f.PushObject(arg);
            f.PCall(0);
        }
        finally
        {
            f.EndPCall();
        }
    }

    /// <summary>Calls f(value) when the handle is set and not released.</summary>
    internal static void Call(LuaFunction? f, float value)
    {
        if (LuaRef.IsNil(f)) return;
        f!.BeginPCall();
        try
        {
            f.Push(value);
            f.PCall(0);
        }
        finally
        {
            f.EndPCall();
        }
    }

    /// <summary>Calls the function named <paramref name="name"/> of <paramref name="self"/> with (self, arg), when it has one; the fetched handle is released.</summary>
    internal static bool CallMethod(LuaTable self, string name, object? arg)
    {
        if (LuaRef.IsNil(self) || self.GetLuaFunction(name) is not { } f) return false;
        try
        {
            Call(f, self, arg);
        }
        finally
        {
            f.Dispose();
        }
        return true;
    }

    /// <summary>Releases a handle the caller holds and clears the field.</summary>
    internal static void Release<T>(ref T? handle) where T : LuaRef
    {
        var h = handle;
        handle = null;
        if (h is { Reference: > 0 }) h.Dispose();
    }

    /// <summary>The string field "name" of a table (null when absent or not a string).</summary>
    internal static string? NameOf(LuaTable? table) => LuaRef.IsNil(table) ? null : table!["name"] as string;
}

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

    private const string IndexChunk = "return function(t, k) local v = t[k] if type(v) == 'function' or type(v) == 'string' then return v end end";

    private static LuaFunction? s_index;

    /// <summary>
    /// The value of field <paramref name="key"/> of a script object as Lua sees it (through its
    /// metatable, so methods of a class reach its instances); only functions and strings count.
    /// </summary>
    internal static object? Field(LuaTable self, string key)
    {
        if (s_index is null || s_index.Reference <= 0 || !ReferenceEquals(s_index.State, self.State))
            s_index = (LuaFunction)self.State.DoString(IndexChunk, "=DGS_index")[0]!;
        var f = s_index;
        f.BeginPCall();
        try
        {
            f.Push(self);
            f.Push(key);
            f.PCall(1);
            return f.CheckObject();
        }
        finally
        {
            f.EndPCall();
        }
    }

    /// <summary>The function field of a script object (the caller owns the handle), or null.</summary>
    internal static LuaFunction? Method(LuaTable self, string name) => Field(self, name) as LuaFunction;

    /// <summary>Calls the function named <paramref name="name"/> of <paramref name="self"/> with (self, arg), when it has one; the fetched handle is released.</summary>
    internal static bool CallMethod(LuaTable self, string name, object? arg)
    {
        if (LuaRef.IsNil(self) || Method(self, name) is not { } f) return false;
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

    /// <summary>Puts a new handle into a field the caller owns; the one it replaces is released.</summary>
    internal static void Replace<T>(ref T? field, T? value) where T : LuaRef
    {
        if (ReferenceEquals(field, value)) return;
        Release(ref field);
        field = value;
    }

    /// <summary>Releases a handle the caller holds and clears the field.</summary>
    internal static void Release<T>(ref T? handle) where T : LuaRef
    {
        var h = handle;
        handle = null;
        if (h is { Reference: > 0 }) h.Dispose();
    }

    /// <summary>The string field "name" of a table (null when absent or not a string).</summary>
    internal static string? NameOf(LuaTable? table) => LuaRef.IsNil(table) ? null : Field(table!, "name") as string;
}

using Engine;
using Lua;

/// <summary>Ownership of the Lua function handles the module components are handed.</summary>
internal static class LuaFunctionHandles
{
    /// <summary>Calls a one-shot Lua function unless it was released, then releases it; a script error is logged.</summary>
    public static void CallOnce(LuaFunction f)
    {
        try
        {
            if (!LuaRef.IsNil(f)) f.Call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            f.Dispose();
        }
    }

    /// <summary>Releases <paramref name="held"/> when <paramref name="replacement"/> is another handle.</summary>
    public static LuaFunction? Replace(LuaFunction? held, LuaFunction? replacement)
    {
        if (held is not null && !ReferenceEquals(held, replacement)) held.Dispose();
        return replacement;
    }
}

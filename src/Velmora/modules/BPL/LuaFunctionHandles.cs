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

/// <summary>
/// A coin burst's Lua function: called at most once, by the first landing of its burst, and only
/// while no later burst has replaced (and so released) it.
/// </summary>
internal sealed class BurstCallback
{
    public LuaFunction? Function { get; private set; }

    public void Replace(LuaFunction? f) => Function = LuaFunctionHandles.Replace(Function, f);

    /// <summary>The first landing's call of the function held now; null when there is none.</summary>
    public Action? FirstLanding()
    {
        var f = Function;
        if (f is null) return null;
        return () =>
        {
            if (!ReferenceEquals(Function, f)) return;
            Function = null;
            LuaFunctionHandles.CallOnce(f);
        };
    }

    public void Release()
    {
        Function?.Dispose();
        Function = null;
    }
}

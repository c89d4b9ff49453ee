using Engine;
using Lua;

/// <summary>What a coin of the two slots' coin effects does when it lands.</summary>
internal static class CoinLanding
{
    private const string ScaleTrigger = "Scale";

    /// <summary>
    /// The landing action of one coin: the target node pulses (trigger "Scale"); the first coin
    /// of a burst also runs <paramref name="firstCoin"/> (the burst's one call of its Lua function).
    /// </summary>
    public static Action For(Transform? aimNode, Action? firstCoin)
    {
        if (firstCoin is null) return () => Pulse(aimNode);
        return () =>
        {
            firstCoin();
            Pulse(aimNode);
        };
    }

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

    private static void Pulse(Transform? aimNode)
    {
        if (aimNode.IsAlive() && aimNode!.SceneObject.GetComponent<Animator>() is { } animator) animator.SetTrigger(ScaleTrigger);
    }
}

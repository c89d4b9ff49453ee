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

    private static void Pulse(Transform? aimNode)
    {
        if (aimNode.IsAlive() && aimNode!.SceneObject.GetComponent<Animator>() is { } animator) animator.SetTrigger(ScaleTrigger);
    }
}

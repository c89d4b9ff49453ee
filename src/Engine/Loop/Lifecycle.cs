/*
 * Decides which components EngineLoop calls: hook bits sort them into one list per phase, and a
 * separate queue holds those still to be started. The loop drains that queue before each phase
 * run, so starts come ahead of the phase calls.
 */
namespace Engine;

/// <summary>The phase lists and the start queue: which live components the loop calls.</summary>
internal static class Lifecycle
{
    internal static readonly PhaseList Frame = new(Phase.Frame);
    internal static readonly PhaseList LateFrame = new(Phase.LateFrame);
    internal static readonly PhaseList PhysicsStep = new(Phase.PhysicsStep);
    private static readonly List<Component> s_startQueue = new();

    public static void Register(Component c)
    {
        var h = c._hooks;
        if ((h & Hooks.Frame) != 0) Frame.Add(c);
        if ((h & Hooks.LateFrame) != 0) LateFrame.Add(c);
        if ((h & Hooks.PhysicsStep) != 0) PhysicsStep.Add(c);
    }

    public static void Unregister(Component c)
    {
        var h = c._hooks;
        if ((h & Hooks.Frame) != 0) Frame.Remove(c);
        if ((h & Hooks.LateFrame) != 0) LateFrame.Remove(c);
        if ((h & Hooks.PhysicsStep) != 0) PhysicsStep.Remove(c);
    }

    public static void QueueStart(Component c)
    {
        if (c._inStartQueue) return;
        c._inStartQueue = true;
        s_startQueue.Add(c);
    }

    /// <summary>Starts every queued component, including those that starts activate in turn.</summary>
    public static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        // Count is read again on each pass, so a component queued by another's start is reached in
        // this same loop; a foreach would throw once the list grew.
        for (int i = 0; i < s_startQueue.Count; i++) s_startQueue[i].RunStart();
        s_startQueue.Clear();
    }

    internal static void ResetForTests()
    {
        Frame.Clear();
        LateFrame.Clear();
        PhysicsStep.Clear();
        // The flag lives on the component, so clearing only the list would make QueueStart ignore
        // it from then on.
        foreach (var c in s_startQueue) c._inStartQueue = false;
        s_startQueue.Clear();
    }
}

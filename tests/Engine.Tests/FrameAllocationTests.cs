/*
 * Guards the frame loop against garbage: 200 components, each with three phase callbacks and two
 * endless routines, warm up for 20 frames, and then 50 more frames must allocate no bytes on this
 * thread.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class FrameAllocationTests : HostTest
{
    private sealed class Busy : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnLateFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Frames++;
    }

    /// <summary>
    /// Yielding null creates no object, so resuming the routine adds nothing to the measured bytes.
    /// </summary>
    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    [Fact]
    public void SteadyFramesWithPhaseCallsAndOneFrameRoutinesAllocateNothing()
    {
        for (int i = 0; i < 200; i++)
        {
            var b = new SceneObject("b").AddComponent<Busy>();
            b.StartRoutine(EveryFrame());
            b.StartRoutine(EveryFrame());
        }
        Host.Step(20); // lists and caches reach their steady size

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs the loop directly, which keeps anything Host.Step does around it out of the
        // measurement.
        for (int i = 0; i < 50; i++) EngineLoop.RunFrame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

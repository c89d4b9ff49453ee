namespace Engine;

/// <summary>A physics world stepped by the loop at the fixed step; it raises its own contact calls.</summary>
public interface IPhysicsWorld
{
    void Step(float fixedStep);
}

/// <summary>
/// Runs one frame in this fixed order:
/// 1. input and time advance, log messages from other threads are raised, work posted to
///    <see cref="MainThreadQueue"/> runs;
/// 2. physics steps at the fixed step (each: per-step calls, the physics world with its contact
///    calls, then routines waiting for the physics step);
/// 3. per-frame calls, then the tween step;
/// 4. routine resumptions (delayed calls by name, then one-frame waits, seconds, async operations,
///    other routines and conditions), then the animator step;
/// 5. late per-frame calls, then the late tween step, then the canvas update (layout, then mesh rebuilds);
/// 6. draw passes;
/// 7. end-of-frame routine resumptions;
/// 8. deferred destruction, scene loads, settings save (at most once a second).
/// Before each of steps 2 (each physics step), 3 and 5 every component enabled since is started.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Action> s_drawPasses = new();
    private static bool s_inFrame;

    /// <summary>The physics world the steps run: the engine's <see cref="Engine.PhysicsWorld"/> from every start, replaceable.</summary>
    public static IPhysicsWorld? PhysicsWorld { get; set; }

    /// <summary>Most physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public static int MaximumPhysicsStepsPerFrame { get; set; } = 8;

    public static bool InFrame => s_inFrame;

    /// <summary>Adds a pass run in the draw step, in the order added.</summary>
    public static void AddDrawPass(Action pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        s_drawPasses.Add(pass);
    }

    public static void RemoveDrawPass(Action pass) => s_drawPasses.Remove(pass);

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> real seconds. Main thread only.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        EngineThread.Check();
        if (s_inFrame) throw new InvalidOperationException("a frame cannot run inside a frame");
        s_inFrame = true;
        try
        {
            Input.BeginFrame();
            Time.BeginFrame(unscaledDelta);
            Log.DispatchPending();
            MainThreadQueue.RunPending();

            RunPhysicsSteps();

            Lifecycle.RunStarts();
            Lifecycle.Frame.Run<FrameCall>();
            Tweens.Tweening.Step(Tweens.TweenUpdate.Frame);

            DelayedCalls.RunDue();
            RoutineScheduler.ResumeFrameWaits();
            Animators.Step();

            Lifecycle.RunStarts();
            Lifecycle.LateFrame.Run<LateFrameCall>();
            Tweens.Tweening.Step(Tweens.TweenUpdate.Late);
            UI.CanvasUpdates.PerformUpdate();

            for (int i = 0; i < s_drawPasses.Count; i++) Contained.Call(s_drawPasses[i]);

            RoutineScheduler.ResumeEndOfFrame();

            EngineObject.FlushDestroyed();
            Scenes.EndOfFrame();
            EngineObject.FlushDestroyed();
            KeyValueSettings.SaveIfDue();
        }
        finally
        {
            s_inFrame = false;
        }
    }

    private static void RunPhysicsSteps()
    {
        float step = Time.FixedStep;
        double target = Time.TimeSinceStart;
        int steps = 0;
        while (Time.FixedTimeSinceStart + step <= target + 1e-9)
        {
            if (steps++ == MaximumPhysicsStepsPerFrame)
            {
                Time.FixedTimeSinceStart = target; // drop the backlog rather than spiral
                break;
            }
            Time.FixedTimeSinceStart += step;
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunStarts();
                Lifecycle.PhysicsStep.Run<PhysicsStepCall>();
                if (PhysicsWorld is { } world) StepWorld(world, step);
                RoutineScheduler.ResumePhysics();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
    }

    private static void StepWorld(IPhysicsWorld world, float step)
    {
        try
        {
            world.Step(step);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Calls the pause or resume hook of every live component that has one.</summary>
    internal static void BroadcastPause(bool paused)
    {
        foreach (var c in LiveComponentsWith(Hooks.AppPause)) Contained.Call(c, c2 => c2.OnAppPause(paused));
    }

    internal static void BroadcastQuit()
    {
        foreach (var c in LiveComponentsWith(Hooks.AppQuit)) Contained.Call(c, static c2 => c2.OnAppQuit());
    }

    private static List<Component> LiveComponentsWith(Hooks hook)
    {
        var found = new List<Component>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                SceneObject.Walk(root, o =>
                {
                    for (int i = 0; i < o.ComponentCount; i++)
                    {
                        var c = o.GetComponentAt(i);
                        if (c.IsActiveAndEnabled && (c._hooks & hook) != 0) found.Add(c);
                    }
                });
            }
        }
        return found;
    }

    internal static void ResetForTests()
    {
        s_drawPasses.Clear();
        PhysicsWorld = null;
        MaximumPhysicsStepsPerFrame = 8;
        s_inFrame = false;
    }
}

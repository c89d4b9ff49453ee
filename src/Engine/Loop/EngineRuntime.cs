using System.Diagnostics;

namespace Engine;

/// <summary>Starts the engine on the calling thread and runs frames in real time.</summary>
public static class EngineRuntime
{
    /// <summary>
    /// Makes the calling thread the main thread and brings every engine singleton to its start
    /// state with the given clock (the machine's clock by default). Existing objects are destroyed.
    /// </summary>
    public static void Start(IClock? clock = null, string firstSceneName = "Empty")
    {
        MainThread.Claim();
        ResetAll(clock ?? new SystemClock(), firstSceneName);
    }

    internal static void ResetAll(IClock clock, string firstSceneName)
    {
        // Destroy the old world first, while its lists still exist, so its components get their calls.
        Scenes.ResetForTests(firstSceneName);
        EngineObject.ResetForTests();
        RoutineScheduler.ResetForTests();
        DelayedCalls.ResetForTests();
        Lifecycle.ResetForTests();
        EngineLoop.ResetForTests();
        Physics.ResetForTests();
        Physics2D.ResetForTests();
        Camera.ClearForTests();
        Renderer.ClearForTests();
        Light.ClearForTests();
        DebugDraw.ResetForTests();
        QualitySettings.ResetForTests();
        MainThreadQueue.ResetForTests();
        Input.ResetForTests();
        Layers.ResetForTests();
        Reachability.ResetForTests();
        Vibration.ResetForTests();
        Graphics.ResetForTests();
        LightmapSettings.ResetForTests();
        RenderSettings.ResetForTests();
        StageShader.ClearRegistryForTests();
        Projector.ClearForTests();
        DeviceSensors.ResetForTests();
        ScreenRotation.ResetForTests();
        Clipboard.ResetForTests();
        Permissions.ResetForTests();
        UrlOpener.ResetForTests();
        DeviceReadings.ResetForTests();
        UI.Immediate.Gui.ResetForTests();
        MemoryProfiler.Source = null;
        Tweens.Tweening.ResetForTests();
        Animators.ResetForTests();
        ContentRuntime.ResetAll();
        Time.Reset(clock);
    }

    /// <summary>
    /// Runs frames until <see cref="Application.Quit"/> is called or <paramref name="stop"/> is
    /// cancelled, paced to <see cref="Application.TargetFrameRate"/> (60 when unset).
    /// <paramref name="beforeFrame"/> lets a device poll input and report the screen size.
    /// </summary>
    public static void RunRealTime(CancellationToken stop, Action? beforeFrame = null)
    {
        EngineThread.Check();
        double last = Time.Clock.RealSeconds;
        while (!stop.IsCancellationRequested && !Application.QuitRequested)
        {
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            double frameTime = 1.0 / fps;
            if (beforeFrame is not null) Contained.Call(beforeFrame);
            double now = Time.Clock.RealSeconds;
            EngineLoop.RunFrame((float)(now - last));
            last = now;
            double spare = frameTime - (Time.Clock.RealSeconds - now);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
            else if (spare <= 0) Thread.Yield();
        }
        Debug.Assert(MainThread.IsCurrent);
    }
}

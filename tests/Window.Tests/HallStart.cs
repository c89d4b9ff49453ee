using System.Diagnostics;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>The wait of the window tests that start the app's hall: until its scripts run.</summary>
internal static class HallStart
{
    /// <summary>
    /// Starts the app's hall in a 1280 x 720 window over a fresh data folder, waits for its
    /// scripts, runs <paramref name="body"/>, then resets the framework and removes the folder.
    /// </summary>
    public static void InWindow(string name, Action<RaylibHost> body)
    {
        Engine.EngineRuntime.Start();
        Engine.Log.WriteToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "velmora-" + name + "-" + Guid.NewGuid().ToString("N"));
        Engine.Application.SetFolders(persistentDataPath: data);
        try
        {
            Velmora.HallStartup.Start();
            using var host = new RaylibHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Audio = false });
            WaitForScripts(host);
            body(host);
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Real time the start-up may take: frames slow down under load, the work does not shrink.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs frames until the hall's scripts have started. A start-up that failed ends the wait at
    /// once with its own reason; one still running after <see cref="Limit"/> ends it with how far
    /// it got (frames, seconds, the log's last lines).
    /// </summary>
    public static void WaitForScripts(RaylibHost host)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!Velmora.LuaManager.isStartOk && Velmora.HallStartup.Failure is null && watch.Elapsed < Limit)
        {
            host.RunFrame();
            frames++;
        }
        if (Velmora.LuaManager.isStartOk) return;
        string log = File.Exists(Velmora.Util.logPath) ? string.Join("\n", File.ReadLines(Velmora.Util.logPath).TakeLast(15)) : "(no log file)";
        string why = Velmora.HallStartup.Failure is { } failure ? "the start-up failed: " + failure : "the start-up had not finished";
        Assert.Fail($"the scripts did not start: {why} (after {frames} frames, {watch.Elapsed.TotalSeconds:0.0} s); the log ends with:\n{log}");
    }
}

using System.Collections;
using Engine;

namespace Velmora;

/// <summary>A frame-spanning routine to run to its end on the main thread, and what to run after it.</summary>
public readonly record struct CoroutineCommand(IEnumerator Enumerator, Action? OnComplete);

/// <summary>
/// The main-thread host: lives for the whole process, keeps the log file, starts the platform and
/// the resource preparation, and each frame pumps the message queue, the menu-back key and the
/// work that other threads queued for the main thread.
/// </summary>
public sealed class Main : Component
{
    public static Main Inst = null!;
    public static readonly object SyncRoot = new();
    public static readonly List<CoroutineCommand> PendingCoroutineInfos = new();
    public static readonly List<Action?> PendingActions = new();

    private static bool s_logHooked;

    protected internal override void OnCreated()
    {
        Inst = this;
        Scenes.KeepAcrossLoads(SceneObject);
        if (Util.hasLog) StartLogFile();
        HttpPackage.Setup();
    }

    private static void StartLogFile()
    {
        // A failure to write the first line leaves the hook off: nothing would reach the file anyway.
        LogFile.Start(Util.logPath, Util.TickCount(), DateTime.Now);
        if (s_logHooked) return;
        s_logHooked = true;
        Engine.Log.MessageReceived += OnEngineLog;
    }

    private static void OnEngineLog(string text, string stackTrace, LogLevel level)
    {
        try
        {
            LogFile.Append(Util.logPath, text);
        }
        catch (IOException)
        {
            // The message is lost; logging about it would come straight back here.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    protected internal override void OnStarted()
    {
        try
        {
            Client.Init();
        }
        catch (Exception e)
        {
            Util.LogError("Client.Init failed: " + e.Message);
        }
        GameManager.Start();
    }

    protected internal override void OnFrame()
    {
        MessageCenter.DealMessage();
        if (Input.GetKeyUp(Key.Escape) && LuaManager.isStartOk) NotificationToLua.OnMenuBack?.Invoke();
        DrainPending();
    }

    /// <summary>
    /// Starts the queued commands and runs the queued actions under the lock. A command that an
    /// action queues during the drain waits for the next frame; a throwing action is logged and
    /// the others still run once.
    /// </summary>
    private void DrainPending()
    {
        if (PendingActions.Count == 0 && PendingCoroutineInfos.Count == 0) return;
        lock (SyncRoot)
        {
            int started = 0;
            for (; started < PendingCoroutineInfos.Count; started++)
                StartRoutine(RunCommand(PendingCoroutineInfos[started]));
            for (int i = 0; i < PendingActions.Count; i++)
            {
                var action = PendingActions[i];
                if (action is null) continue;
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Engine.Log.Exception(e);
                }
            }
            PendingActions.Clear();
            PendingCoroutineInfos.RemoveRange(0, started);
        }
    }

    private static IEnumerator RunCommand(CoroutineCommand command)
    {
        yield return command.Enumerator;
        command.OnComplete?.Invoke();
    }

    protected internal override void OnAppPause(bool paused)
    {
        if (paused)
        {
            Util.Log("游戏暂停 一切停止");
            NotificationToLua.OnPause?.Invoke();
        }
        else
        {
            Util.Log("游戏开始  万物生机");
            NotificationToLua.OnResume?.Invoke();
        }
    }

    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public static void PendingAction(Action action)
    {
        lock (SyncRoot) PendingActions.Add(action);
    }

    /// <summary>Runs an action on the main thread after <paramref name="time"/> seconds of scaled time; callable from any thread.</summary>
    public static void DelayRun(float time, Action action)
    {
        lock (SyncRoot) PendingCoroutineInfos.Add(new CoroutineCommand(WaitFor(time), action));
    }

    private static IEnumerator WaitFor(float time)
    {
        yield return new WaitSeconds(time);
    }

    public static T AddComponent<T>() where T : Component, new() => Inst.SceneObject.AddComponent<T>();

    internal static void ResetStateForTests()
    {
        Inst = null!;
        // Unhooked here too: a test that restarts only the engine keeps the log's subscribers, and a
        // second hook would write every line twice.
        Engine.Log.MessageReceived -= OnEngineLog;
        s_logHooked = false;
        lock (SyncRoot)
        {
            PendingActions.Clear();
            PendingCoroutineInfos.Clear();
        }
    }
}

/// <summary>
/// A frame-spanning routine that can hand back a value of type T (the first yielded T ends it)
/// and whose failure can be read afterwards.
/// </summary>
public sealed class ResultRoutine<T>
{
    private T? returnVal;
    private Exception? e;
    private Routine? _routine;

    internal ResultRoutine() { }

    public T? Value => e is not null ? throw e : returnVal;

    /// <summary>The started routine, until <see cref="Dispose"/>.</summary>
    public Routine? Handle => _routine;

    internal void Start(Component host, IEnumerator routine) => _routine = host.StartRoutine(Step(routine));

    private IEnumerator Step(IEnumerator inner)
    {
        while (true)
        {
            try
            {
                if (!inner.MoveNext()) yield break;
            }
            catch (Exception ex)
            {
                e = ex;
                yield break;
            }
            object? current = inner.Current;
            if (current is not null && current.GetType() == typeof(T))
            {
                returnVal = (T)current;
                yield break;
            }
            yield return current;
        }
    }

    public void Dispose()
    {
        _routine = null;
        returnVal = default;
        e = null;
    }
}

public static class RoutineHostEx
{
    public static ResultRoutine<T> StartRoutine<T>(Component host, IEnumerator routine)
    {
        var wrapper = new ResultRoutine<T>();
        wrapper.Start(host, routine);
        return wrapper;
    }
}

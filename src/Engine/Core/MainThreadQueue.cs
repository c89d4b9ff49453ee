using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work posted from any thread to run on the main thread. Posted actions run in the order posted,
/// once each, at a fixed point of the next frame (after input, time and pending log messages, before
/// physics). An action posted while the queue runs waits for the next frame. A throwing action is
/// logged as an exception and the rest still run.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_pending = new();

    /// <summary>Queues <paramref name="action"/> for the next frame. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_pending.Enqueue(action);
    }

    /// <summary>Queues a call with one state argument, without a closure.</summary>
    public static void Post<T>(Action<T> action, T state)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_pending.Enqueue(() => action(state));
    }

    /// <summary>How many actions wait for the next run.</summary>
    public static int PendingCount => s_pending.Count;

    /// <summary>Runs what was posted before this call. Main thread only; the loop calls it once a frame.</summary>
    public static void RunPending()
    {
        EngineThread.Check();
        int count = s_pending.Count;
        for (int i = 0; i < count && s_pending.TryDequeue(out var action); i++)
            Contained.Call(action);
    }

    internal static void ResetForTests() => s_pending.Clear();
}

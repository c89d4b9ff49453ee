using Engine;
using mom;

namespace IO;

/// <summary>
/// The main-thread network pump: any thread hands it actions, and the main thread runs every
/// queued action each <see cref="DispatchInterval"/> seconds of game time. The last pump created
/// is <see cref="Ins"/>. Destroying it stops every TCP launcher connection and the network loop;
/// work handed to a destroyed pump is dropped (counted, and logged the first time).
/// </summary>
public sealed class UiLoop : Component
{
    private const string DrainMethod = nameof(Drain);

    private static UiLoop? _ins;
    private static volatile bool _active;

    /// <summary>Seconds between drains; read once, when the pump starts.</summary>
    public float DispatchInterval = 0.2f;

    private readonly mom.BlockingCollection<Action?> _jobs = new();
    private volatile bool _destroyed;
    private int _dropped;

    public static UiLoop? Ins => Volatile.Read(ref _ins);

    /// <summary>True from the pump's start until its destruction.</summary>
    public static bool Active => _active;

    /// <summary>Actions refused because this pump was destroyed.</summary>
    public int DroppedCount => Volatile.Read(ref _dropped);

    /// <summary>Actions waiting for the next drain.</summary>
    internal int PendingCount => _jobs.Count;

    /// <summary>Queues an action for the next drain; any thread. A null action is accepted and skipped.</summary>
    public void Perform(Action? action)
    {
        if (_destroyed)
        {
            if (Interlocked.Increment(ref _dropped) == 1)
                Velmora.Util.LogError("UiLoop is destroyed: network work handed to it is dropped");
            return;
        }
        _jobs.Add(action);
    }

    /// <summary>Queues on the current pump; throws when no pump exists.</summary>
    internal static void Post(Action action) =>
        (Ins ?? throw new InvalidOperationException("No UiLoop instance to queue on.")).Perform(action);

    /// <summary>Queues on the current pump when one is alive; false otherwise.</summary>
    internal static bool TryPost(Action action)
    {
        var pump = Ins;
        if (pump is null || pump._destroyed) return false;
        pump.Perform(action);
        return true;
    }

    protected internal override void OnCreated() => Volatile.Write(ref _ins, this);

    protected internal override void OnStarted()
    {
        _active = true;
        // An interval of zero or less drains every frame (a repeating call needs a positive interval).
        float interval = DispatchInterval > 0f ? DispatchInterval : 1e-6f;
        CallRepeating(DrainMethod, interval, interval);
    }

    protected internal override void OnDestroyed()
    {
        Launcher.StopAll();
        _destroyed = true;
        _active = false;
    }

    /// <summary>
    /// Runs queued actions until the queue is empty, taking one at a time; actions queued meanwhile
    /// run in the same drain. A throwing action ends the drain (the engine logs it); the rest wait.
    /// </summary>
    internal void Drain()
    {
        while (_jobs.Take(out var action)) action?.Invoke();
    }

    internal static void ResetStateForTests()
    {
        Volatile.Write(ref _ins, null);
        _active = false;
    }
}

/// <summary>
/// The session library's logger for the app: each call captures its text and has the pump write
/// it to the engine log on the main thread at its next drain. Without a live pump the line is
/// written to the engine log at once (the engine log accepts any thread), so nothing is lost.
/// </summary>
public sealed class EngineLogger : ILog
{
    public void Debug(string text) => Write(LogLevel.Information, text);
    public void Debug(object? value) => Write(LogLevel.Information, Text(value));
    public void Debug(string format, params object?[] args) => Write(LogLevel.Information, DefaultLogger.Format(format, args));
    public void Info(string text) => Write(LogLevel.Information, text);
    public void Info(object? value) => Write(LogLevel.Information, Text(value));
    public void Info(string format, params object?[] args) => Write(LogLevel.Information, DefaultLogger.Format(format, args));
    public void Warn(string text) => Write(LogLevel.Warning, text);
    public void Warn(object? value) => Write(LogLevel.Warning, Text(value));
    public void Warn(string format, params object?[] args) => Write(LogLevel.Warning, DefaultLogger.Format(format, args));
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Error(object? value) => Write(LogLevel.Error, Text(value));
    public void Error(string format, params object?[] args) => Write(LogLevel.Error, DefaultLogger.Format(format, args));
    public void Fatal(string text) => Write(LogLevel.Error, text);
    public void Fatal(object? value) => Write(LogLevel.Error, Text(value));
    public void Fatal(string format, params object?[] args) => Write(LogLevel.Error, DefaultLogger.Format(format, args));

    /// <summary>The engine's exception entry for <paramref name="exception"/>; the message is not written.</summary>
    public void Exception(string message, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (!UiLoop.TryPost(() => Log.Exception(exception))) Log.Exception(exception);
    }

    public void Startup() { }

    public void Shutdown() { }

    private static string Text(object? value) => value switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static void Write(LogLevel level, string text)
    {
        if (!UiLoop.TryPost(() => Log.Write(level, text, string.Empty))) Log.Write(level, text, string.Empty);
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
    Assertion,
    Exception,
}

/// <summary>One logged message.</summary>
public readonly record struct LogEntry(string Text, string StackTrace, LogLevel Level);

/// <summary>Receives messages on the thread that logged them; must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Callable from any thread. Sinks see every message at once, on the logging
/// thread; <see cref="MessageReceived"/> is raised on the main thread only (messages from other
/// threads are queued and raised at the start of the next frame, or by <see cref="DispatchPending"/>).
/// </summary>
public static class Log
{
    private static readonly ConcurrentQueue<LogEntry> s_fromOtherThreads = new();
    private static volatile ILogSink[] s_sinks = [];
    private static readonly Lock s_sinkLock = new();
    [ThreadStatic] private static bool t_inHandler;

    /// <summary>Raised on the main thread for every message, in the order logged per thread.</summary>
    public static event Action<string, string, LogLevel>? MessageReceived;

    /// <summary>Also write every message to standard error (off in tests).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Levels whose messages carry the caller's stack trace (exceptions carry their own).</summary>
    public static bool StackTraceForInformation { get; set; }

    /// <summary>Longest outside text (a name from a file or the network) that <see cref="Shorten"/> leaves whole.</summary>
    public const int OutsideTextLimit = 256;

    /// <summary>
    /// An outside text as a log line should quote it: whole up to <see cref="OutsideTextLimit"/>
    /// characters, else its head with the full length noted, so a text of megabytes never floods the log.
    /// </summary>
    public static string Shorten(string? text)
    {
        if (text is null || text.Length <= OutsideTextLimit) return text ?? string.Empty;
        int head = OutsideTextLimit - 32;
        if (char.IsHighSurrogate(text[head - 1])) head--;
        return string.Concat(text.AsSpan(0, head), "... (", text.Length.ToString(CultureInfo.InvariantCulture), " characters)");
    }

    public static void Info(object? message) => Write(LogLevel.Information, Format(message), CallerStack(LogLevel.Information));

    public static void Warning(object? message) => Write(LogLevel.Warning, Format(message), CallerStack(LogLevel.Warning));

    public static void Error(object? message) => Write(LogLevel.Error, Format(message), CallerStack(LogLevel.Error));

    /// <summary>Logs <paramref name="message"/> at assertion level when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogLevel.Assertion, Format(message), CallerStack(LogLevel.Assertion));
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = $"{exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Exception, text, exception.StackTrace ?? CallerStack(LogLevel.Exception));
    }

    public static void Write(LogLevel level, string text, string stackTrace)
    {
        var entry = new LogEntry(text ?? string.Empty, stackTrace ?? string.Empty, level);
        foreach (var sink in s_sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A failing sink must not take the logger down or recurse into it.
            }
        }
        if (WriteToConsole)
        {
            try
            {
                Console.Error.WriteLine(level == LogLevel.Information ? entry.Text : $"{level}: {entry.Text}");
            }
            catch
            {
                // Console gone (closed pipe); nothing better to do.
            }
        }
        if (MainThread.IsCurrent)
        {
            DispatchPending();
            Raise(entry);
        }
        else
        {
            s_fromOtherThreads.Enqueue(entry);
        }
    }

    /// <summary>Raises the main-thread event for messages queued by other threads. Main thread only.</summary>
    public static void DispatchPending()
    {
        // Inside a handler the event is not raised again; leave queued messages for later.
        if (!MainThread.IsCurrent || t_inHandler) return;
        while (s_fromOtherThreads.TryDequeue(out var entry)) Raise(entry);
    }

    private static void Raise(in LogEntry entry)
    {
        var handler = MessageReceived;
        if (handler is null || t_inHandler) return; // a handler that logs does not re-enter itself
        t_inHandler = true;
        try
        {
            foreach (var d in handler.GetInvocationList())
            {
                try
                {
                    ((Action<string, string, LogLevel>)d)(entry.Text, entry.StackTrace, entry.Level);
                }
                catch (System.Exception ex)
                {
                    try { Console.Error.WriteLine($"log handler failed: {ex}"); } catch { }
                }
            }
        }
        finally
        {
            t_inHandler = false;
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_sinkLock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_sinkLock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    private static string Format(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    private static string CallerStack(LogLevel level)
    {
        if (level == LogLevel.Information && !StackTraceForInformation) return string.Empty;
        // Skip this method and the facade method: the trace starts at the caller.
        return new StackTrace(2, false).ToString();
    }

    internal static void ResetForTests()
    {
        MessageReceived = null;
        lock (s_sinkLock) s_sinks = [];
        s_fromOtherThreads.Clear();
        WriteToConsole = false;
        StackTraceForInformation = false;
    }
}

/// <summary>Collects messages while alive; for tests. Thread-safe.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly Lock _lock = new();

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    void ILogSink.Write(in LogEntry entry)
    {
        lock (_lock) _entries.Add(entry);
    }

    public void Dispose() => Log.RemoveSink(this);
}

using System.Globalization;
using Engine;

namespace Velmora.Platform.Sdk;

/// <summary>
/// Base of the desktop stand-ins for the outside services' SDKs. Every call is kept in an ordered
/// log ("Name(arg, arg)", values in invariant form) and announced by one engine log line naming
/// only the call, never its values (they may be tokens or keys). Answers come from
/// <see cref="Answers"/> (configured by the app or a test) or a default. An SDK that completes on
/// its own threads answers through <see cref="Complete"/>: the answer is made on a worker thread
/// and handed to the main thread through the engine's post queue, so it arrives on a later frame.
/// </summary>
public abstract class RecordingService
{
    private readonly List<string> _calls = new();
    private readonly Lock _lock = new();
    private readonly Dictionary<string, object?> _answers = new(StringComparer.Ordinal);

    /// <summary>The service's name in the log lines.</summary>
    public abstract string ServiceName { get; }

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_lock) return _calls.ToArray(); }
    }

    public void ClearCalls()
    {
        lock (_lock) _calls.Clear();
    }

    /// <summary>Sets the answer the stand-in gives for <paramref name="name"/>.</summary>
    public void SetAnswer(string name, object? value)
    {
        lock (_lock) _answers[name] = value;
    }

    protected T Answer<T>(string name, T fallback)
    {
        lock (_lock) return _answers.TryGetValue(name, out var v) && v is T t ? t : fallback;
    }

    /// <summary>Records one call.</summary>
    protected void Record(string name, params object?[] args)
    {
        string call = name + "(" + string.Join(", ", args.Select(Render)) + ")";
        lock (_lock) _calls.Add(call);
        Log.Info(ServiceName + " call " + name + " (desktop stand-in)");
    }

    /// <summary>Makes the answer on a worker thread and delivers it on the main thread at a later frame.</summary>
    protected static void Complete<T>(Func<T> answer, Action<T> deliver)
    {
        var worker = new Thread(() =>
        {
            try
            {
                T value = answer();
                MainThreadQueue.Post(() => deliver(value));
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }) { IsBackground = true, Name = "sdk stand-in" };
        worker.Start();
    }

    /// <summary>Delivers an SDK event on the main thread at the next frame, as the SDK's events arrive.</summary>
    protected static void Raise(Action deliver) => MainThreadQueue.Post(deliver);

    internal static string Render(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        IEnumerable<KeyValuePair<string, string?>> map => "{" + string.Join(", ", map.Select(kv => kv.Key + "=" + (kv.Value ?? "null"))) + "}",
        IEnumerable<string> list => "[" + string.Join(", ", list) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

namespace mom;

/// <summary>Why a session closed.</summary>
public enum SessionCloseReason
{
    /// <summary>Closed by this side.</summary>
    Stop = 0,
    /// <summary>The peer ended the stream, or the keep-alive gave up on it.</summary>
    ClosedByRemotePeer = 1,
    ReadError = 2,
    WriteError = 3,
    /// <summary>The peer sent a bad frame.</summary>
    PackError = 4,
    Replaced = 5,
}

/// <summary>The outcome of a request, or the answer a dispatcher gives to the peer's request.</summary>
public sealed class Result
{
    /// <summary>Success.</summary>
    public const ushort Ok = 0;
    /// <summary>Handling the peer's request failed on this side.</summary>
    public const ushort HandlerFailed = 1;
    /// <summary>Sending the request failed.</summary>
    public const ushort SendFailed = 2;
    /// <summary>The request data was empty; nothing was sent.</summary>
    public const ushort EmptyData = 4;
    /// <summary>The next serial is still waiting for its answer; nothing was sent.</summary>
    public const ushort SerialPending = 5;
    /// <summary>The dispatcher does not handle requests.</summary>
    public const ushort NotHandled = 6;

    public Result(ushort err)
    {
        Err = err;
    }

    public Result(ushort err, byte[]? data)
    {
        Err = err;
        Data = data;
    }

    public ushort Err { get; }
    public byte[]? Data { get; }

    /// <summary>For an answer to the peer: run with <see cref="CallbackData"/> after the Response was sent.</summary>
    public Action<object?>? Callback { get; set; }

    public object? CallbackData { get; set; }
}

/// <summary>Receiver of session events; every call arrives on the loop thread.</summary>
public interface IDispatcher
{
    void OnPush(Session session, byte[] data);
    void OnRequest(Session session, byte[] data, Action<Result> respond);
    void OnClose(Session session, SessionCloseReason reason);
    void OnOpen(Session session);
    void OnError(string message);
}

/// <summary>A dispatcher that handles nothing: it warns for each event and refuses peer requests.</summary>
public class DefaultDispatcher : IDispatcher
{
    public virtual void OnPush(Session session, byte[] data) => Logger.Ins.Warn("You should override OnPush.");

    public virtual void OnRequest(Session session, byte[] data, Action<Result> respond)
    {
        Logger.Ins.Warn("You should override OnRequest.");
        respond(new Result(Result.NotHandled));
    }

    public virtual void OnClose(Session session, SessionCloseReason reason) => Logger.Ins.Warn("You should override OnClose.");

    public virtual void OnOpen(Session session) => Logger.Ins.Warn("You should override OnOpen.");

    public virtual void OnError(string message) => Logger.Ins.Warn("You should override OnError.");
}

/// <summary>Wraps a user dispatcher with the library's own logging and the owner's close handler.</summary>
public sealed class InternalDispatcher : IDispatcher
{
    private readonly IDispatcher? _user;
    private readonly Action<ushort, SessionCloseReason>? _closeHandler;

    public InternalDispatcher(IDispatcher? user, Action<ushort, SessionCloseReason>? closeHandler)
    {
        _user = user;
        _closeHandler = closeHandler;
    }

    public void OnPush(Session session, byte[] data) => _user?.OnPush(session, data);

    public void OnRequest(Session session, byte[] data, Action<Result> respond)
    {
        if (_user != null) _user.OnRequest(session, data, respond);
        else respond(new Result(Result.NotHandled));
    }

    public void OnClose(Session session, SessionCloseReason reason)
    {
        Logger.Ins.Debug(DefaultLogger.Format("{0} closed by {1}!", [session.Name, reason]));
        try
        {
            _user?.OnClose(session, reason);
        }
        finally
        {
            _closeHandler?.Invoke(session.Id, reason);
        }
    }

    public void OnOpen(Session session)
    {
        Logger.Ins.Debug(DefaultLogger.Format("{0} connected!", [session.Name]));
        _user?.OnOpen(session);
    }

    public void OnError(string message)
    {
        Logger.Ins.Error(message);
        _user?.OnError(message);
    }
}

/// <summary>Traffic counters; nothing in the system reads them.</summary>
public static class Monitor
{
    private static long _readed;

    /// <summary>Frames of the complete messages received.</summary>
    public static long Readed => Interlocked.Read(ref _readed);

    /// <summary>Asynchronous sends completed.</summary>
    public static long Wroted { get; internal set; }

    internal static void CountRead(long frames)
    {
        if (frames > 0) Interlocked.Add(ref _readed, frames);
    }
}

public static class Enumerable
{
    /// <summary>True for an absent sequence and for one without elements.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? sequence) => sequence switch
    {
        null => true,
        ICollection<T> collection => collection.Count == 0,
        IReadOnlyCollection<T> collection => collection.Count == 0,
        _ => !System.Linq.Enumerable.Any(sequence),
    };
}

/// <summary>A stack behind one lock.</summary>
public sealed class ConcurrentStack<T>
{
    private readonly Stack<T> _items = new();
    private readonly object _lock = new();

    public int Count
    {
        get { lock (_lock) return _items.Count; }
    }

    public void Push(T item)
    {
        lock (_lock) _items.Push(item);
    }

    public bool TryPop(out T item)
    {
        lock (_lock) return _items.TryPop(out item!);
    }

    /// <summary>Pushes when fewer than <paramref name="limit"/> items are held; false otherwise.</summary>
    internal bool TryPushBelow(T item, int limit)
    {
        lock (_lock)
        {
            if (_items.Count >= limit) return false;
            _items.Push(item);
            return true;
        }
    }
}

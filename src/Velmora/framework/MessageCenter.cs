/// <summary>The host delegate that a <see cref="MessageFunc"/> runs: it takes the message's values.</summary>
public delegate void CSFunction(object?[]? args);

/// <summary>Names of the messages that the host and the scripts use.</summary>
public static class MessageNames
{
    public const string Socket = "Socket";
    public const string Download = "Download";
    public const string Extract = "Extract";
    public const string Call = "Call";
}

/// <summary>One queued message.</summary>
public sealed class MessageItem(string msg, object?[]? args)
{
    public readonly string msg = msg;
    public readonly object?[]? args = args;
}

/// <summary>
/// A message handler: a host function, or a Lua function when no host function is set.
/// </summary>
public sealed class MessageFunc
{
    public Lua.LuaFunction? luaFunc;
    public CSFunction? csFunc;

    public MessageFunc(CSFunction? func) => csFunc = func;

    public MessageFunc(Lua.LuaFunction? func) => luaFunc = func;

    public void Call(params object?[]? args)
    {
        if (csFunc is not null)
        {
            csFunc(args);
            return;
        }
        luaFunc?.Invoke(args ?? []);
    }
}

/// <summary>
/// Carries work from any thread to the main thread: a thread posts a named message with its
/// values, and the main thread drains the queue once per frame, running the handler registered
/// under each name. The lock is held only to append, to register, and to take one item and pick
/// its handler; never while a handler runs.
/// </summary>
public sealed class MessageCenter
{
    private static Dictionary<string, MessageFunc> map = new(StringComparer.Ordinal);
    private static Queue<MessageItem> quene = new();
    private static readonly Lock critical = new();
    private static MessageCenter inst = new();

    private MessageCenter() => map[MessageNames.Call] = new MessageFunc(RunCall);

    /// <summary>"Call": args[0] is the handler to run, args[1] the values to run it with.</summary>
    private static void RunCall(object?[]? args)
    {
        if (args is null || args.Length < 2 || args[0] is not MessageFunc func)
            throw new ArgumentException("Call message needs a MessageFunc and its arguments");
        if (args[1] is not null and not object?[])
            throw new ArgumentException("Call message arguments must be an array");
        func.Call((object?[]?)args[1]);
    }

    public static void Register(string msg, MessageFunc func)
    {
        lock (critical) map[msg] = func;
    }

    public static void Post(string msg, params object?[]? args)
    {
        var item = new MessageItem(msg, args);
        lock (critical) quene.Enqueue(item);
    }

    public static void Call(MessageFunc func, params object?[]? args) => Post(MessageNames.Call, [func, args]);

    /// <summary>
    /// Drains the queue whole, on the main thread; items posted by handlers run in the same drain.
    /// An exception from a handler ends the drain; the items behind it wait for the next one.
    /// </summary>
    public static void DealMessage()
    {
        while (Volatile.Read(ref quene).Count > 0)
        {
            MessageItem item;
            MessageFunc? handler;
            lock (critical)
            {
                if (!quene.TryDequeue(out item!)) return;
                if (!map.TryGetValue(item.msg, out handler) && item.msg == MessageNames.Socket)
                    handler = BindSocketHandler();
            }
            handler?.Call(item.args);
        }
    }

    /// <summary>The first "Socket" message binds the name to the scripts' socket handler, for good.</summary>
    private static MessageFunc? BindSocketHandler()
    {
        if (NotificationToLua.OnSocketMessage is not { } handler) return null;
        var func = new MessageFunc(handler);
        map[MessageNames.Socket] = func;
        return func;
    }

    internal static int PendingCount
    {
        get { lock (critical) return quene.Count; }
    }

    internal static void ResetForTests()
    {
        lock (critical)
        {
            map = new Dictionary<string, MessageFunc>(StringComparer.Ordinal);
            quene = new Queue<MessageItem>();
            inst = new MessageCenter();
        }
    }
}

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
        if (luaFunc is null) return;
        var func = luaFunc;
        func.BeginPCall();
        try
        {
            if (args is not null) func.PushArgs(args);
            // The results are not wanted.
            func.PCall(0);
        }
        finally
        {
            func.EndPCall();
        }
    }

    /// <summary>
    /// <see cref="Call(object?[])"/> with the three values of a socket message: a Lua function gets
    /// them pushed as they are, a host function in a new array. A null body is nil.
    /// </summary>
    internal void Call(object? sender, int code, byte[]? body)
    {
        if (csFunc is not null)
        {
            csFunc([sender, code, body is null ? null : new Lua.LuaByteBuffer(body)]);
            return;
        }
        if (luaFunc is null) return;
        var func = luaFunc;
        func.BeginPCall();
        try
        {
            func.PushObject(sender);
            func.Push(code);
            if (body is null) func.Push((Lua.LuaRef?)null);
            else func.Push(new Lua.LuaByteBuffer(body));
            func.PCall(0);
        }
        finally
        {
            func.EndPCall();
        }
    }
}

/// <summary>
/// Carries work from any thread to the main thread: a thread posts a named message with its
/// values, and the main thread drains the queue once per frame, running the handler registered
/// under each name. The lock is held only to append, to register, and to take the queued items
/// over for the drain; never while a handler runs.
/// </summary>
public sealed class MessageCenter
{
    private static Dictionary<string, MessageFunc> map = new(StringComparer.Ordinal);
    private static Queue<MessageItem> quene = new();
    private static readonly Lock critical = new();
    private static MessageCenter inst = new();

    // Main thread: the items the drain took over from the queue and has not handled yet. An
    // exception in a handler leaves the rest here; they are handled first at the next drain.
    private static Queue<MessageItem> draining = new();

    // The handler last found and the map's version then; the drain asks the map again only when
    // a message of another name comes or the map changed.
    private static int mapVersion;
    private static string? cachedName;
    private static MessageFunc? cachedHandler;
    private static int cachedVersion = -1;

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
        lock (critical)
        {
            map[msg] = func;
            mapVersion++;
        }
    }

    public static void Post(string msg, params object?[]? args)
    {
        var item = new MessageItem(msg, args);
        lock (critical) quene.Enqueue(item);
    }

    /// <summary>
    /// Posts a "Socket" message of the command socket: (sender, code, body or none). The same as
    /// <see cref="Post(string, object?[])"/> with those three values, without an array per message.
    /// </summary>
    internal static void PostSocket(object sender, int code, byte[]? body)
    {
        var item = new MessageItem(sender, code, body);
        lock (critical) quene.Enqueue(item);
    }

    /// <summary>Posts several "Socket" messages of one sender at once, in order, under one lock.</summary>
    internal static void PostSocket(object sender, ReadOnlySpan<(int Code, byte[]? Body)> messages)
    {
        if (messages.IsEmpty) return;
        lock (critical)
        {
            foreach (var (code, body) in messages) quene.Enqueue(new MessageItem(sender, code, body));
        }
    }

    public static void Call(MessageFunc func, params object?[]? args) => Post(MessageNames.Call, [func, args]);

    /// <summary>
    /// Drains the queue whole, on the main thread; items posted by handlers run in the same drain.
    /// An exception from a handler ends the drain; the items behind it wait for the next one.
    /// </summary>
    public static void DealMessage()
    {
        while (true)
        {
            if (draining.Count == 0)
            {
                if (Volatile.Read(ref quene).Count == 0) return;
                lock (critical) (quene, draining) = (draining, quene);
                if (draining.Count == 0) return;
            }
            var item = draining.Dequeue();
            var handler = HandlerFor(item.msg);
            if (handler is null) continue;
            if (item.packed) handler.Call(item.sender, item.code, item.body);
            else handler.Call(item.args);
        }
    }

    // The handler for a name, binding "Socket" to the scripts' socket handler when it has none.
    private static MessageFunc? HandlerFor(string name)
    {
        if (cachedVersion == Volatile.Read(ref mapVersion) && string.Equals(cachedName, name, StringComparison.Ordinal)) return cachedHandler;
        lock (critical)
        {
            if (!map.TryGetValue(name, out var handler) && name == MessageNames.Socket) handler = BindSocketHandler();
            // Only a found handler is kept: a script may set the socket handler at any moment.
            if (handler is not null)
            {
                cachedName = name;
                cachedHandler = handler;
                cachedVersion = mapVersion;
            }
            return handler;
        }
    }

    /// <summary>The first "Socket" message binds the name to the scripts' socket handler, for good.</summary>
    private static MessageFunc? BindSocketHandler()
    {
        if (NotificationToLua.OnSocketMessage is not { } handler) return null;
        var func = new MessageFunc(handler);
        map[MessageNames.Socket] = func;
        mapVersion++;
        return func;
    }

    /// <summary>Items posted and not handled yet; read on the draining thread.</summary>
    internal static int PendingCount => Volatile.Read(ref quene).Count + draining.Count;

    internal static void ResetForTests()
    {
        lock (critical)
        {
            map = new Dictionary<string, MessageFunc>(StringComparer.Ordinal);
            quene = new Queue<MessageItem>();
            draining = new Queue<MessageItem>();
            mapVersion++;
            cachedName = null;
            cachedHandler = null;
            inst = new MessageCenter();
        }
    }
}

/// <summary>
/// One queued message: a name and its values, or the three values of a command-socket message
/// kept as they are (the drain hands them over without an array in between).
/// </summary>
public readonly struct MessageItem
{
    public readonly string msg;
    public readonly object?[]? args;
    internal readonly object? sender;
    internal readonly int code;
    internal readonly byte[]? body;
    internal readonly bool packed;

    public MessageItem(string msg, object?[]? args)
    {
        this.msg = msg;
        this.args = args;
    }

    internal MessageItem(object sender, int code, byte[]? body)
    {
        msg = MessageNames.Socket;
        this.sender = sender;
        this.code = code;
        this.body = body;
        packed = true;
    }
}

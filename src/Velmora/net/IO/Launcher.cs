using System.Globalization;
using Engine.Web;
using Lua;
using mom;
using Velmora;

namespace IO;

/// <summary>One connection's settings, filled by a script.</summary>
public sealed class LauncherArgs
{
    /// <summary>Host, ':' and port for the TCP launcher; the server's URI for the WebSocket launcher.</summary>
    public string ConnectionStr = "127.0.0.1:5001";

    /// <summary>Milliseconds before an automatic reconnection.</summary>
    public uint ReconnectDelay = 1000;

    /// <summary>Milliseconds between keep-alive checks.</summary>
    public uint KeepAliveInterval = 10000;

    /// <summary>Unanswered pings tolerated before the keep-alive closes the connection.</summary>
    public uint KeepAliveCountDeadLine = 5;

    public bool AutoReconnectEnabled = true;
}

/// <summary>One entry of the TCP launcher's table: the client and the thread that ran its first start.</summary>
public readonly struct ClientData
{
    public ClientData(mom.Client tcpClient, Thread loopThread)
    {
        TcpClient = tcpClient;
        LoopThread = loopThread;
    }

    public mom.Client TcpClient { get; }

    /// <summary>The short-lived thread of the client's first start (look-up and connect), not the loop thread.</summary>
    public Thread LoopThread { get; }
}

/// <summary>Carries a TCP client's session events to the script's trigger through the pump.</summary>
public class Dispatcher : DefaultDispatcher
{
    private readonly Action<string, string, LuaByteBuffer>? _trigger;

    public Dispatcher(Action<string, string, LuaByteBuffer>? trigger)
    {
        _trigger = trigger;
    }

    public override void OnOpen(Session session) => Raise("OnOpen", "0", []);

    public override void OnPush(Session session, byte[] data) => Raise("OnPush", "0", data);

    public override void OnClose(Session session, SessionCloseReason reason) => Raise("OnClose", reason.ToString(), []);

    public override void OnError(string message) => Raise("OnError", message, []);

    /// <summary>A client serves no requests: the peer gets no answer.</summary>
    public override void OnRequest(Session session, byte[] data, Action<Result> respond) =>
        Logger.Ins.Warn("Client shouldn't handle request!");

    private void Raise(string name, string argument, byte[] data) => Trigger.Raise(_trigger, name, argument, data);
}

/// <summary>How the dispatchers hand an event to the script's trigger: a call queued on the pump.</summary>
internal static class Trigger
{
    /// <summary>Queues the call; a failure to queue is logged under the event's name and the event is lost.</summary>
    public static void Raise(Action<string, string, LuaByteBuffer>? trigger, string name, string argument, byte[] data)
    {
        try
        {
            UiLoop.Post(() => trigger?.Invoke(name, argument, new LuaByteBuffer(data)));
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(name, e);
        }
    }
}

/// <summary>
/// The one network loop of the process as the launchers drive it: started on demand with the
/// engine logger installed, stopped by a launcher's StopAll. A start after a queued stop cancels
/// that stop, so the loop keeps running for the new work.
/// </summary>
internal static class NetworkLoop
{
    private static int _generation;

    public static void EnsureRunning()
    {
        Interlocked.Increment(ref _generation);
        var loop = Loop.Ins;
        if (loop.IsRunning) return;
        // The first job of the run installs the logger on the loop thread.
        loop.Perform(static () => Logger.Ins = new EngineLogger());
        loop.Start();
    }

    /// <summary>Queues the loop's stop behind every job queued so far.</summary>
    public static void QueueStop()
    {
        int generation = Volatile.Read(ref _generation);
        var loop = Loop.Ins;
        loop.Perform(() =>
        {
            if (Volatile.Read(ref _generation) == generation) loop.Stop();
        });
    }
}

/// <summary>
/// The scripts' door to TCP session connections: one client per tag, every client operation
/// carried to the network loop, results and events back to the main thread through the pump.
/// </summary>
public static class Launcher
{
    private static bool _isInit;
    private static readonly Dictionary<string, ClientData> _tcpClients = new(StringComparer.Ordinal);

    /// <summary>Starts the network loop when it does not run (once at first, again after a StopAll).</summary>
    public static void Init()
    {
        _isInit = true;
        NetworkLoop.EnsureRunning();
    }

    public static void Start(string tag, LauncherArgs args, Action<string, string, LuaByteBuffer> trigger)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Refused before anything is created: a client nobody holds could never be stopped.
        ArgumentNullException.ThrowIfNull(tag);
        if (_tcpClients.ContainsKey(tag))
            throw new ArgumentException("An item with the same key has already been added. Key: " + tag);
        Init();
        string connection = args.ConnectionStr ?? string.Empty;
        var pieces = connection.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2)
        {
            Util.LogError("Invalid connection string : " + WebText.ForLog(connection));
            return;
        }
        if (!int.TryParse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int port))
        {
            Util.LogError("Invalid port : " + pieces[1]);
            return;
        }
        var client = new mom.Client(new mom.Client.Config
        {
            AutoReconnectEnabled = args.AutoReconnectEnabled,
            ReconnectDelay = args.ReconnectDelay,
            KeepAliveCountDeadLine = args.KeepAliveCountDeadLine,
            KeepAliveInterval = args.KeepAliveInterval,
            Host = pieces[0],
            Port = port,
            Dispatcher = new Dispatcher(trigger),
        });
        var connect = new Thread(() => StartClient(client)) { IsBackground = true, Name = "IO.Launcher connect" };
        connect.Start();
        _tcpClients.Add(tag, new ClientData(client, connect));
    }

    private static void StartClient(mom.Client client)
    {
        try
        {
            client.Start();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Start", e);
        }
    }

    public static void StopAll()
    {
        foreach (var data in _tcpClients.Values)
        {
            var client = data.TcpClient;
            Loop.Ins.Perform(client.Stop);
            data.LoopThread.Join();
        }
        _tcpClients.Clear();
        NetworkLoop.QueueStop();
    }

    public static void Stop(string tag)
    {
        if (!TryGet(tag, out var data)) return;
        var client = data.TcpClient;
        Loop.Ins.Perform(client.Stop);
        data.LoopThread.Join();
        _tcpClients.Remove(tag);
    }

    public static void Reconnect(string tag)
    {
        if (!TryGet(tag, out var data)) return;
        var client = data.TcpClient;
        Loop.Ins.Perform(client.Reconnect);
    }

    public static void Sub(string tag, string subject)
    {
        if (!TryGet(tag, out var data)) return;
        var client = data.TcpClient;
        Loop.Ins.Perform(() => client.Session?.Sub(subject ?? string.Empty));
    }

    public static void Request(string tag, byte[]? data, Action<ushort, LuaByteBuffer> callback)
    {
        if (!TryGet(tag, out var entry)) return;
        var client = entry.TcpClient;
        byte[] bytes = data ?? [];
        Loop.Ins.Perform(() =>
        {
            var session = client.Session;
            if (session is null || session.IsClosed)
            {
                UiLoop.Post(() => callback?.Invoke(NoConnection, new LuaByteBuffer([])));
                return;
            }
            session.Request(bytes, result =>
                UiLoop.Post(() => callback?.Invoke(result.Err, new LuaByteBuffer(result.Data ?? []))));
        });
    }

    public static void Push(string tag, byte[]? data)
    {
        if (!TryGet(tag, out var entry)) return;
        var client = entry.TcpClient;
        byte[] bytes = data ?? [];
        Loop.Ins.Perform(() => client.Session?.Push(bytes, null));
    }

    public static void Lag(string tag, Action<int> callback)
    {
        if (!TryGet(tag, out var entry)) return;
        var client = entry.TcpClient;
        Loop.Ins.Perform(() =>
        {
            var session = client.Session;
            if (session is null || session.IsClosed)
            {
                UiLoop.Post(() => callback?.Invoke(Session.NoLag));
                return;
            }
            session.Ping(ms => UiLoop.Post(() => callback?.Invoke(ms)));
        });
    }

    /// <summary>The request answer when the client had no session.</summary>
    internal const ushort NoConnection = 8;

    internal static bool IsInit => _isInit;

    internal static bool IsRegistered(string tag) => _tcpClients.ContainsKey(tag);

    internal static int Count => _tcpClients.Count;

    internal static mom.Client? ClientOf(string tag) => _tcpClients.TryGetValue(tag, out var d) ? d.TcpClient : null;

    private static bool TryGet(string tag, out ClientData data)
    {
        if (tag is not null && _tcpClients.TryGetValue(tag, out data)) return true;
        data = default;
        Util.LogError("No TcpClient Tag " + tag);
        return false;
    }

    /// <summary>Stops every client and the loop, and forgets them; tests only.</summary>
    internal static void ResetForTests()
    {
        foreach (var data in _tcpClients.Values)
        {
            data.TcpClient.Stop();
            data.LoopThread.Join(5000);
        }
        _tcpClients.Clear();
        _isInit = false;
    }
}

using Engine.Web;
using Lua;
using mom;
using Velmora;

namespace IO;

/// <summary>Carries a WebSocket client's events to the script's trigger through the pump.</summary>
public class WebSocketDispatcher
{
    private readonly Action<string, string, LuaByteBuffer>? _trigger;

    public WebSocketDispatcher(Action<string, string, LuaByteBuffer>? trigger)
    {
        _trigger = trigger;
    }

    /// <summary>A client serves no requests: only the warning is written.</summary>
    public void OnRequest(byte[]? data, Action<Result>? respond) => Logger.Ins.Warn("Client shouldn't handle request!");

    public void OnPush(byte[]? data) => Raise("OnPush", "0", data ?? []);

    public void OnOpen() => Raise("OnOpen", "0", []);

    public void OnClose(string? reason) => Raise("OnClose", reason ?? string.Empty, []);

    public void OnError(string? message) => Raise("OnError", message ?? string.Empty, []);

    private void Raise(string name, string argument, byte[] data) => Trigger.Raise(_trigger, name, argument, data);
}

/// <summary>
/// The scripts' door to session connections over WebSocket: one client per tag, every operation
/// run on the calling main thread. Request and lag callbacks run where their result arises (inside
/// the script's call for refusals, in the transport's event otherwise), never through the pump.
/// </summary>
public static class WebSocketLauncher
{
    private static bool _isInit;
    private static readonly Dictionary<string, WebSocketClient> _webSocketClients = new(StringComparer.Ordinal);

    /// <summary>Starts the network loop when it does not run; it drives the keep-alive and reconnect timers.</summary>
    public static void Init()
    {
        _isInit = true;
        NetworkLoop.EnsureRunning();
    }

    /// <summary>Creates, registers and opens a client. The network loop is not started here.</summary>
    public static void Start(string tag, LauncherArgs args, Action<string, string, LuaByteBuffer> trigger)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(args);
        // Refused before a socket exists: one nobody holds could never be stopped.
        if (_webSocketClients.ContainsKey(tag))
            throw new ArgumentException("An item with the same key has already been added. Key: " + tag);
        var socket = WebSocketClient.CreateSocket(args.ConnectionStr);
        var client = new WebSocketClient(socket, args, new WebSocketDispatcher(trigger), null);
        _webSocketClients.Add(tag, client);
        socket.Open();
    }

    public static void StopAll()
    {
        foreach (var client in _webSocketClients.Values) client.Stop();
        _webSocketClients.Clear();
        NetworkLoop.QueueStop();
    }

    public static void Stop(string tag)
    {
        if (!TryGet("Stop", tag, out var client)) return;
        client.Stop();
        _webSocketClients.Remove(tag);
    }

    public static void Reconnect(string tag)
    {
        if (TryGet("Reconnect", tag, out var client)) client.Reconnect();
    }

    public static void Sub(string tag, string subject)
    {
        if (TryGet("Sub", tag, out var client) && client.webSocket is not null) client.Sub(subject);
    }

    public static void Request(string tag, byte[]? data, Action<ushort, LuaByteBuffer> callback)
    {
        if (!TryGet("Request", tag, out var client)) return;
        if (client.webSocket is null)
        {
            callback?.Invoke(Launcher.NoConnection, new LuaByteBuffer([]));
            return;
        }
        client.Request(data, result => callback?.Invoke(result.Err, new LuaByteBuffer(result.Data ?? [])));
    }

    public static void Push(string tag, byte[]? data)
    {
        if (TryGet("Push", tag, out var client) && client.webSocket is not null) client.Push(data, null);
    }

    public static void Lag(string tag, Action<int> callback)
    {
        if (!TryGet("Lag", tag, out var client)) return;
        if (client.webSocket is null)
        {
            callback?.Invoke(Session.NoLag);
            return;
        }
        client.Ping(ms => callback?.Invoke(ms));
    }

    internal static bool IsInit => _isInit;

    internal static WebSocketClient? ClientOf(string tag) => _webSocketClients.GetValueOrDefault(tag);

    private static bool TryGet(string operation, string tag, out WebSocketClient client)
    {
        if (tag is not null && _webSocketClients.TryGetValue(tag, out client!)) return true;
        client = null!;
        Util.LogError(operation + " No WebSocketClient Tag " + tag);
        return false;
    }

    internal static void ResetForTests()
    {
        foreach (var client in _webSocketClients.Values) client.Stop();
        _webSocketClients.Clear();
        _isInit = false;
    }
}

/// <summary>
/// Script helpers over a raw transport, without the session protocol: create, bind Lua handlers
/// (added, never replaced), open, close and send. Every operation does nothing for a nil socket.
/// </summary>
public sealed class WebSocketDelegate
{
    public static WebSocketTransport CreateWebSocket(string uri) => CreateWebSocket(uri, false, 5000, 0);

    /// <summary>A transport for the URI, not opened; its own pings at the frequency when ping is on. The time-out is not used.</summary>
    public static WebSocketTransport CreateWebSocket(string uri, bool ping, int pingFrequency, int timeout)
    {
        var socket = new WebSocketTransport(uri) { PingEnabled = ping };
        if (ping) socket.PingInterval = pingFrequency;
        return socket;
    }

    public static void WebSocketOnOpenDelegate(WebSocketTransport? socket, LuaFunction? func)
    {
        if (socket is null || func is null) return;
        socket.Opened += s => func.Invoke(s);
    }

    public static void WebSocketOnMessageDelegate(WebSocketTransport? socket, LuaFunction? func)
    {
        if (socket is null || func is null) return;
        socket.TextReceived += (s, text) => func.Invoke(s, text);
    }

    public static void WebSocketOnBinaryDelegate(WebSocketTransport? socket, LuaFunction? func)
    {
        if (socket is null || func is null) return;
        socket.BinaryReceived += (s, data) => func.Invoke(s, new LuaByteBuffer(data));
    }

    public static void WebSocketOnClosedDelegate(WebSocketTransport? socket, LuaFunction? func)
    {
        if (socket is null || func is null) return;
        socket.Closed += (s, code, text) => func.Invoke(s, (int)code, text);
    }

    public static void WebSocketOnErrorDelegate(WebSocketTransport? socket, LuaFunction? func)
    {
        if (socket is null || func is null) return;
        socket.Failed += (s, e) => func.Invoke(s, WebSocketTransport.DescribeError(e));
    }

    public static void WebSocketOnErrorDescDelegate(WebSocketTransport? socket, LuaFunction? func)
    {
        if (socket is null || func is null) return;
        socket.ErrorDescribed += (s, text) => func.Invoke(s, text);
    }

    public static void Open(WebSocketTransport? socket) => socket?.Open();

    public static void Close(WebSocketTransport? socket) => socket?.Close();

    public static void Send(WebSocketTransport? socket, string text)
    {
        if (socket is not null && text is not null) socket.Send(text);
    }

    public static void Send(WebSocketTransport? socket, byte[] data)
    {
        if (socket is not null && data is not null) socket.Send(data);
    }
}

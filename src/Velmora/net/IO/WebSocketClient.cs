using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Web;
using mom;
using Velmora;

namespace IO;

/// <summary>
/// The session protocol over one WebSocket connection at a time: requests matched to responses
/// by serial, pushes, subscriptions, pings, keep-alive and automatic reconnection. Its state has
/// one thread, the main thread: the transport raises its events there, and the keep-alive and
/// reconnect timers, which live on the network loop, hand their bodies to the main thread. Each
/// client keeps its own ping serials, ping table and clock. All frames of an outgoing message go
/// in one WebSocket message; an incoming WebSocket message may carry the slices of a message.
/// </summary>
public sealed class WebSocketClient
{
    private ushort _serialSeed;
    private readonly Dictionary<ushort, Action<Result>?> _requests = new();
    private int _closeFlag = 1;

    /// <summary>Pings sent and not yet answered.</summary>
    public int KeepAliveCounter;

    /// <summary>The current socket; null after <see cref="Close"/> until the next <see cref="Reconnect"/>.</summary>
    public WebSocketTransport? webSocket;

    private long _lastResponseTime;
    private readonly Scheduler _scheduler;

    /// <summary>The reason given to the next close event: "Stop", "ClosedByRemotePeer" or empty.</summary>
    public string closeReason = string.Empty;

    private bool _stopped;
    public readonly LauncherArgs args;
    public readonly WebSocketDispatcher dispatcher;
    public readonly Thread? loopThread;

    private byte _pingSerialSeed;
    private readonly Dictionary<byte, Session.PingInfo> _pings = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Loop _loop;

    // The socket whose events this client handles: the last one made, kept after a close drops
    // webSocket, replaced by Reconnect (events of a replaced socket are ignored).
    private WebSocketTransport? _events;
    private Action? _keepAliveTick;
    private int _keepAliveGeneration;
    private Action? _reconnectTick;
    private int _reconnectGeneration;

    public WebSocketClient(WebSocketTransport socket, LauncherArgs args, WebSocketDispatcher dispatcher, Thread? thread)
        : this(socket, args, dispatcher, thread, Loop.Ins) { }

    internal WebSocketClient(WebSocketTransport socket, LauncherArgs args, WebSocketDispatcher dispatcher, Thread? thread, Loop loop)
    {
        this.args = args ?? throw new ArgumentNullException(nameof(args));
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        loopThread = thread;
        _loop = loop;
        _scheduler = new Scheduler(loop);
        Bind(socket ?? throw new ArgumentNullException(nameof(socket)));
    }

    /// <summary>Whether sends are refused (not open).</summary>
    public bool IsClosed => _closeFlag == 1;

    public bool IsStopped => _stopped;

    private long Now => _watch.ElapsedMilliseconds;

    private string Name => WebText.ForLog(args.ConnectionStr);

    internal int PendingRequests => _requests.Count;

    internal int PendingPings => _pings.Count;

    internal bool ReconnectPending => _reconnectTick is not null;

    public void Request(byte[]? data, Action<Result>? callback)
    {
        if (data is null || data.Length == 0)
        {
            callback?.Invoke(new Result(Result.EmptyData));
            return;
        }
        ushort serial = unchecked(++_serialSeed);
        if (_requests.ContainsKey(serial))
        {
            callback?.Invoke(new Result(Result.SerialPending));
            return;
        }
        _requests[serial] = callback;
        Span<byte> header = stackalloc byte[3];
        header[0] = (byte)Session.Pattern.Request;
        BinaryPrimitives.WriteUInt16LittleEndian(header[1..], serial);
        // A refused request keeps its serial until the next reconnection.
        Send(header, data, ok =>
        {
            if (!ok) callback?.Invoke(new Result(Result.SendFailed));
        });
    }

    public void Push(byte[]? data, Action<bool>? callback) => Send([(byte)Session.Pattern.Push], data, callback);

    public void Sub(string subject)
    {
        subject ??= string.Empty;
        var message = new byte[1 + Encoding.ASCII.GetByteCount(subject)];
        message[0] = (byte)Session.Pattern.Sub;
        Encoding.ASCII.GetBytes(subject, 0, subject.Length, message, 1);
        Send(message, ReadOnlySpan<byte>.Empty, null);
    }

    /// <summary>Sends a ping; the callback gets the round trip in ms, or <see cref="Session.NoLag"/> when refused.
    /// With a ping of the next serial still waiting, nothing is sent and the callback is never called.</summary>
    public void Ping(Action<int>? callback)
    {
        byte serial = unchecked(++_pingSerialSeed);
        if (_pings.ContainsKey(serial)) return;
        _pings[serial] = new Session.PingInfo(Now, callback);
        KeepAliveCounter++;
        Send([(byte)Session.Pattern.Ping, serial], ReadOnlySpan<byte>.Empty, ok =>
        {
            if (ok) return;
            _pings.Remove(serial);
            callback?.Invoke(Session.NoLag);
        });
    }

    /// <summary>Stops for good: closes with reason "Stop"; no reconnection follows.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        closeReason = "Stop";
        CancelReconnect();
        Close();
    }

    /// <summary>Closes the socket and ends keep-alive; the close event follows.</summary>
    public void Close()
    {
        var socket = webSocket;
        webSocket = null;
        socket?.Close();
        StopKeepAlive();
    }

    /// <summary>Forgets waiting requests and pings and opens a new socket in place of the current one.</summary>
    public void Reconnect()
    {
        CancelReconnect();
        StopKeepAlive();
        _stopped = false;
        _lastResponseTime = Now;
        _serialSeed = 0;
        _closeFlag = 1;
        KeepAliveCounter = 0;
        _pingSerialSeed = 0;
        _requests.Clear();
        _pings.Clear();
        closeReason = string.Empty;
        var old = webSocket;
        webSocket = null;
        _events = null;
        old?.Close();
        var socket = CreateSocket(args.ConnectionStr);
        Bind(socket);
        socket.Open();
    }

    /// <summary>A transport for the URI with its own pings off.</summary>
    internal static WebSocketTransport CreateSocket(string uri) => new(uri) { PingEnabled = false };

    private void Bind(WebSocketTransport socket)
    {
        webSocket = socket;
        _events = socket;
        socket.Opened += s =>
        {
            if (s == _events) HandleOpen();
        };
        socket.TextReceived += (s, text) =>
        {
            if (s == _events) Dispatch(Encoding.UTF8.GetBytes(text));
        };
        socket.BinaryReceived += (s, data) =>
        {
            if (s == _events) Dispatch(data);
        };
        socket.Closed += (s, _, _) =>
        {
            if (s != _events) return;
            _closeFlag = 1;
            HandleClose();
        };
        socket.Failed += (s, e) =>
        {
            if (s != _events) return;
            _closeFlag = 1;
            HandleError(WebSocketTransport.DescribeError(e));
        };
    }

    private void HandleOpen()
    {
        Util.Log(DefaultLogger.Format("{0} connected!", [Name]));
        Util.Log(DefaultLogger.Format("KeepAliveInterval:{0}!", [args.KeepAliveInterval]));
        _closeFlag = 0;
        _lastResponseTime = Now;
        StartKeepAlive();
        dispatcher.OnOpen();
    }

    private void HandleClose()
    {
        StopKeepAlive();
        Util.Log(DefaultLogger.Format("{0} closed by {1}!", [Name, closeReason]));
        dispatcher.OnClose(closeReason);
        if (!_stopped && args.AutoReconnectEnabled) ScheduleReconnect();
    }

    private void HandleError(string text)
    {
        StopKeepAlive();
        Util.LogError(DefaultLogger.Format("{0}is error,reason is {1}", [Name, text]));
        dispatcher.OnError(text);
        // Stop wins: a stopped client does not come back after an error either.
        if (!_stopped && args.AutoReconnectEnabled) ScheduleReconnect();
    }

    // ---------------------------------------------------------------- receiving

    /// <summary>
    /// Decodes one WebSocket message. When its first frame carries a whole message (slices left 1)
    /// everything after that frame's header is the message, whatever the length field says. Otherwise
    /// its frames are reassembled by their lengths; slices that do not complete within the WebSocket
    /// message are dropped with a warning.
    /// </summary>
    internal void Dispatch(byte[] message)
    {
        _lastResponseTime = Now;
        if (message.Length < 3)
        {
            Logger.Ins.Warn("WebSocket message of {0} bytes is shorter than a frame header; dropped.", message.Length);
            return;
        }
        if (message[2] == 1)
        {
            Decode(new Assembled(new ArraySegment<byte>(message, 3, message.Length - 3)));
            return;
        }
        var slices = new Reassembler();
        int at = 0;
        while (message.Length - at >= 3)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(at));
            if (length == 0 || message.Length - at - 2 < length) break;
            var body = message.AsSpan(at + 2, length).ToArray();
            at += 2 + length;
            var status = slices.Add(body, out var assembled);
            if (status == ReassemblyStatus.Bad)
            {
                Logger.Ins.Warn("WebSocket message with a bad frame (slices left {0}); dropped.", body[0]);
                return;
            }
            if (status == ReassemblyStatus.Complete) Decode(assembled);
        }
        if (slices.PendingChunks > 0 || at < message.Length)
            Logger.Ins.Warn("WebSocket message ends inside a sliced message; {0} bytes dropped.", slices.PendingBytes + message.Length - at);
    }

    private void Decode(Assembled assembled)
    {
        if (assembled.Length == 0) return;
        DecodedMessage decoded;
        try
        {
            decoded = DecodedMessage.Decode(assembled);
        }
        catch (InvalidDataException e)
        {
            Logger.Ins.Warn(e.Message);
            return;
        }
        switch (decoded.Pattern)
        {
            case Session.Pattern.Push:
                dispatcher.OnPush(decoded.DataArray());
                break;
            case Session.Pattern.Request:
                ushort peerSerial = decoded.Serial;
                try
                {
                    dispatcher.OnRequest(decoded.DataArray(), result => Respond(peerSerial, result));
                }
                catch (Exception e)
                {
                    Respond(peerSerial, new Result(Result.HandlerFailed));
                    Logger.Ins.Exception("Pattern.Request", e);
                }
                break;
            case Session.Pattern.Response:
                if (_requests.Remove(decoded.Serial, out var callback))
                    callback?.Invoke(new Result(decoded.Err, decoded.DataArray()));
                else
                    Logger.Ins.Warn("{0} not exist in request pool", decoded.Serial);
                break;
            case Session.Pattern.Ping:
                Send([(byte)Session.Pattern.Pong, (byte)decoded.Serial], ReadOnlySpan<byte>.Empty, null);
                break;
            case Session.Pattern.Pong:
                if (_pings.Remove((byte)decoded.Serial, out var ping)) ping.Callback?.Invoke((int)(Now - ping.PingTime));
                if (KeepAliveCounter > 0) KeepAliveCounter--;
                break;
        }
    }

    private void Respond(ushort serial, Result result)
    {
        Span<byte> header = stackalloc byte[5];
        header[0] = (byte)Session.Pattern.Response;
        BinaryPrimitives.WriteUInt16LittleEndian(header[1..], serial);
        BinaryPrimitives.WriteUInt16LittleEndian(header[3..], result.Err);
        Send(header, result.Data, null);
    }

    // ---------------------------------------------------------------- sending

    // Frames header + data into one WebSocket message. Refusals (not open, empty, too long, no
    // socket) call the completion with false; it is never called with true.
    private void Send(ReadOnlySpan<byte> header, ReadOnlySpan<byte> data, Action<bool>? completion)
    {
        int length = header.Length + data.Length;
        var socket = webSocket;
        if (_closeFlag == 1 || length == 0 || socket is null)
        {
            completion?.Invoke(false);
            return;
        }
        if (length > Frames.MaxMessageLength)
        {
            Logger.Ins.Error("Message of {0} bytes is longer than the {1} bytes a message can carry; not sent.",
                length, Frames.MaxMessageLength);
            completion?.Invoke(false);
            return;
        }
        var frames = new byte[Frames.WireLength(length)];
        Frames.Write(header, data, frames);
        if (!socket.Send(frames)) completion?.Invoke(false);
    }

    // ---------------------------------------------------------------- timers

    // The timers tick on the loop thread and run their bodies on the main thread; a body whose
    // timer was stopped or replaced meanwhile does nothing.
    private void StartKeepAlive()
    {
        StopKeepAlive();
        int generation = _keepAliveGeneration;
        Action tick = () => MainThreadQueue.Post(() =>
        {
            if (generation == _keepAliveGeneration) KeepAlive();
        });
        _keepAliveTick = tick;
        uint period = args.KeepAliveInterval;
        _loop.Perform(() => _scheduler.Invoke(tick, period, period));
    }

    private void StopKeepAlive()
    {
        _keepAliveGeneration++;
        var tick = _keepAliveTick;
        _keepAliveTick = null;
        if (tick is not null) _loop.Perform(() => _scheduler.Stop(tick));
    }

    private void KeepAlive()
    {
        if (webSocket is null) return;
        if (KeepAliveCounter > args.KeepAliveCountDeadLine)
        {
            closeReason = "ClosedByRemotePeer";
            Close();
            return;
        }
        if (Now - _lastResponseTime > args.KeepAliveInterval) Ping(null);
    }

    // At most one reconnection waits; a new one replaces it.
    private void ScheduleReconnect()
    {
        CancelReconnect();
        int generation = _reconnectGeneration;
        Action tick = () => MainThreadQueue.Post(() =>
        {
            if (generation == _reconnectGeneration && !_stopped) Reconnect();
        });
        _reconnectTick = tick;
        _loop.Perform(() => _scheduler.Invoke(tick, args.ReconnectDelay));
    }

    private void CancelReconnect()
    {
        _reconnectGeneration++;
        var tick = _reconnectTick;
        _reconnectTick = null;
        if (tick is not null) _loop.Perform(() => _scheduler.Stop(tick));
    }
}

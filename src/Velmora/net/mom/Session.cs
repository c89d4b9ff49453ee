using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace mom;

/// <summary>
/// One live connection of the session protocol over a connected TCP socket: pushes, requests
/// matched to responses by a 16-bit serial, peer requests answered through the dispatcher, ping and
/// pong, and a single close with its reason. Dispatcher calls and answers arrive on the loop thread.
/// </summary>
public class Session
{
    /// <summary>The message kinds; the first byte of every message.</summary>
    public enum Pattern : byte
    {
        Push = 0,
        Request = 1,
        Response = 2,
        Ping = 3,
        Pong = 4,
        Sub = 5,
        Unsub = 6,
        Pub = 7,
    }

    /// <summary>A ping waiting for its pong.</summary>
    public readonly record struct PingInfo(long PingTime, Action<int>? Callback);

    /// <summary>Lag reported when no ping could be sent.</summary>
    public const int NoLag = int.MaxValue;

    private const ushort BufferSize = 4096;

    private readonly IDispatcher _dispatcher;
    private readonly Loop _loop;
    private readonly Dictionary<ushort, Action<Result>?> _requests = new();
    private readonly Dictionary<byte, PingInfo> _pings = new();
    private readonly Queue<Assembled> _complete = new();
    private Reassembler? _slices = new();
    private SessionCloseReason? _closeAfterDispatch;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly SocketAsyncEventArgs _receiveAsyncEventArgs;
    private readonly Action _dispatchJob;
    private int _closeFlag = 1;
    private Extractor? _extractor = new(BufferSize);
    private CircularBuffer? _receiveBuffer = new(BufferSize);
    private Socket? _socket;
    private long _lastResponseTime;
    private ushort _serialSeed;
    private byte _pingSerialSeed;

    public Session(Socket socket, ushort id, IDispatcher? dispatcher) : this(socket, id, dispatcher, Loop.Ins) { }

    public Session(Socket socket, ushort id, IDispatcher? dispatcher, Loop loop)
    {
        _socket = socket;
        Id = id;
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        _loop = loop;
        _receiveAsyncEventArgs = new SocketAsyncEventArgs();
        _receiveAsyncEventArgs.Completed += (_, args) => OnReceiveCompleted(args);
        _dispatchJob = Dispatch;
    }

    public ushort Id { get; }
    public string Name => DefaultLogger.Format("{0}:{1}", [GetType().Name, Id]);
    public Socket? UnderlineSocket => Volatile.Read(ref _socket);
    public bool IsClosed => Volatile.Read(ref _closeFlag) == 1;

    /// <summary>Pings sent minus pongs received; the client's keep-alive watches it.</summary>
    public int KeepAliveCounter { get; set; }

    /// <summary>Milliseconds since the last complete message arrived (since creation before that).</summary>
    public long ElapsedSinceLastResponse => _watch.ElapsedMilliseconds - Volatile.Read(ref _lastResponseTime);

    internal int PendingRequests => _requests.Count;

    /// <summary>Last serial used; set by tests to reach the wrap-around quickly.</summary>
    internal ushort SerialSeed
    {
        get => _serialSeed;
        set => _serialSeed = value;
    }

    internal byte PingSerialSeed
    {
        get => _pingSerialSeed;
        set => _pingSerialSeed = value;
    }

    internal int PendingPings => _pings.Count;

    /// <summary>Opens the session: posts the first receive and reports <c>OnOpen</c> on this thread.</summary>
    public void Start()
    {
        Interlocked.Exchange(ref _closeFlag, 0);
        ReceiveNext();
        _dispatcher.OnOpen(this);
    }

    /// <summary>Sends a request; the callback gets the answer or the code of a local failure.</summary>
    public void Request(byte[]? data, Action<Result>? callback)
    {
        if (data == null || data.Length == 0)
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
        header[0] = (byte)Pattern.Request;
        BinaryPrimitives.WriteUInt16LittleEndian(header[1..], serial);
        Send(header, data, new SendCompletion(this, serial));
    }

    // Loop thread: the outcome of sending a request.
    internal void OnRequestSent(ushort serial, bool ok)
    {
        if (ok) return;
        // A request that never left holds its serial no longer.
        if (_requests.Remove(serial, out var callback)) callback?.Invoke(new Result(Result.SendFailed));
    }

    public void Push(byte[]? data, Action<bool>? callback)
    {
        Span<byte> header = [(byte)Pattern.Push];
        Send(header, data, callback);
    }

    public void Sub(string subject)
    {
        var bytes = new byte[1 + Encoding.ASCII.GetByteCount(subject)];
        bytes[0] = (byte)Pattern.Sub;
        Encoding.ASCII.GetBytes(subject, 0, subject.Length, bytes, 1);
        Send(bytes, null);
    }

    /// <summary>Sends a ping; the callback gets the round trip in ms, or <see cref="NoLag"/> when the send failed.</summary>
    public void Ping(Action<int>? callback)
    {
        byte serial = unchecked(++_pingSerialSeed);
        if (_pings.ContainsKey(serial)) return;
        _pings[serial] = new PingInfo(_watch.ElapsedMilliseconds, callback);
        KeepAliveCounter++;
        Span<byte> header = [(byte)Pattern.Ping, serial];
        Send(header, ReadOnlySpan<byte>.Empty, ok =>
        {
            if (ok) return;
            _pings.Remove(serial);
            callback?.Invoke(NoLag);
        });
    }

    /// <summary>Closes once, from any thread; the close event follows on the loop thread.</summary>
    public void Close(SessionCloseReason reason)
    {
        if (Interlocked.CompareExchange(ref _closeFlag, 1, 0) != 0) return;
        var socket = Interlocked.Exchange(ref _socket, null);
        try
        {
            socket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Logger.Ins.Info("Close", DefaultLogger.MessageOf(e));
        }
        finally
        {
            socket?.Close();
        }
        _receiveBuffer = null;
        _extractor = null;
        _slices = null;
        _loop.Perform(() =>
        {
            // Pending requests and pings are never answered; let go of their callbacks.
            _requests.Clear();
            _pings.Clear();
            _dispatcher.OnClose(this, reason);
        });
    }

    /// <summary>Sends one encoded message.</summary>
    internal void Send(byte[]? message, Action<bool>? callback) => Send(message, ReadOnlySpan<byte>.Empty, callback);

    internal void Response(ushort err, ushort serial, byte[]? data, Action<bool>? callback)
    {
        Span<byte> header = stackalloc byte[5];
        header[0] = (byte)Pattern.Response;
        BinaryPrimitives.WriteUInt16LittleEndian(header[1..], serial);
        BinaryPrimitives.WriteUInt16LittleEndian(header[3..], err);
        Send(header, data, callback);
    }

    internal void Pong(byte serial)
    {
        Span<byte> header = [(byte)Pattern.Pong, serial];
        Send(header, ReadOnlySpan<byte>.Empty, null);
    }

    // Sends the message header + data as frames in one gathered send.
    private void Send(ReadOnlySpan<byte> header, ReadOnlySpan<byte> data, Action<bool>? callback) =>
        Send(header, data, new SendCompletion(callback));

    private void Send(ReadOnlySpan<byte> header, ReadOnlySpan<byte> data, SendCompletion callback)
    {
        int length = header.Length + data.Length;
        var socket = UnderlineSocket;
        if (IsClosed || socket == null || length == 0)
        {
            callback.Invoke(false);
            return;
        }
        if (length > Frames.MaxMessageLength)
        {
            Logger.Ins.Error("Message of {0} bytes is longer than the {1} bytes a message can carry; not sent.",
                length, Frames.MaxMessageLength);
            callback.Invoke(false);
            return;
        }
        var frames = Frames.Slice(header, data);
        var op = SocketAsyncEventArgsPool.Pop();
        op.Attach(this, callback, frames);
        try
        {
            if (socket.SendAsync(op)) return;
        }
        catch (ObjectDisposedException e)
        {
            Logger.Ins.Warn("Socket already closed! detail : {0}", e.StackTrace);
            SocketAsyncEventArgsPool.Push(op);
            return;
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Send", e);
            SocketAsyncEventArgsPool.Push(op);
            Close(SessionCloseReason.WriteError);
            return;
        }
        bool ok = op.SocketError == SocketError.Success;
        SocketAsyncEventArgsPool.Push(op);
        callback.Invoke(ok);
        if (!ok) Close(SessionCloseReason.WriteError);
    }

    // Socket completion thread: hand the outcome to the loop thread.
    internal void OnSendCompleted(SendOperation op)
    {
        try
        {
            var error = op.SocketError;
            _loop.Perform(op.FinishOnLoop);
            Monitor.Wroted++;
            if (error != SocketError.Success)
            {
                Logger.Ins.Warn(error);
                Close(SessionCloseReason.WriteError);
            }
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Send", e);
        }
    }

    // Posts receives until one is pending. A receive that finished at once is processed here;
    // when it produced no complete message the next one follows straight away, otherwise the
    // dispatch job on the loop thread posts it after handling the messages.
    private void ReceiveNext()
    {
        while (true)
        {
            if (IsClosed) return;
            var socket = UnderlineSocket;
            var buffer = _receiveBuffer;
            if (socket == null || buffer == null) return;
            try
            {
                _receiveAsyncEventArgs.SetBuffer(buffer.Buffer, buffer.Tail, buffer.WritableSize);
                if (socket.ReceiveAsync(_receiveAsyncEventArgs)) return;
            }
            catch (ObjectDisposedException)
            {
                // Closed on another thread meanwhile.
                Close(SessionCloseReason.ReadError);
                return;
            }
            catch (Exception e)
            {
                Logger.Ins.Exception("Receive", e);
                Close(SessionCloseReason.ReadError);
                return;
            }
            if (!ProcessReceive(_receiveAsyncEventArgs)) return;
        }
    }

    private void OnReceiveCompleted(SocketAsyncEventArgs args)
    {
        if (ProcessReceive(args)) ReceiveNext();
    }

    // Socket completion thread (or the posting thread when the receive finished at once):
    // extracts frames and reassembles them. True when the next receive may follow at once.
    private bool ProcessReceive(SocketAsyncEventArgs args)
    {
        try
        {
            if (IsClosed) return false;
            var buffer = _receiveBuffer;
            var extractor = _extractor;
            var slices = _slices;
            if (buffer == null || extractor == null || slices == null) return false;
            if (args.SocketError != SocketError.Success)
            {
                Close(SessionCloseReason.ReadError);
                return false;
            }
            if (args.BytesTransferred == 0)
            {
                Close(SessionCloseReason.ClosedByRemotePeer);
                return false;
            }
            buffer.MoveByWrite(args.BytesTransferred);
            int count = 0;
            if (extractor.Process(buffer, ref count) == PackerError.Failed)
            {
                Close(SessionCloseReason.PackError);
                return false;
            }
            if (buffer.Overload) buffer.Arrange();
            while (extractor.Packages.TryDequeue(out var body))
            {
                Monitor.CountRead();
                var failure = Reassemble(slices, body);
                if (failure is { } reason)
                {
                    // Messages completed before the bad frame are still handled, then the session closes.
                    if (_complete.Count == 0)
                    {
                        Close(reason);
                        return false;
                    }
                    _closeAfterDispatch = reason;
                    break;
                }
            }
            if (_complete.Count == 0 && _closeAfterDispatch == null) return true;
            _loop.Perform(_dispatchJob);
            return false;
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Receive", e);
            Close(SessionCloseReason.ReadError);
            return false;
        }
    }

    // Adds one frame body to the message in progress; the close reason when the frame is bad.
    private SessionCloseReason? Reassemble(Reassembler slices, byte[] body)
    {
        ReassemblyStatus status;
        Assembled message;
        try
        {
            status = slices.Add(body, out message);
        }
        catch (InvalidDataException e)
        {
            Logger.Ins.Exception("Dispatch", e);
            return SessionCloseReason.ReadError;
        }
        if (status == ReassemblyStatus.Bad) return SessionCloseReason.PackError;
        if (status == ReassemblyStatus.Complete) _complete.Enqueue(message);
        return null;
    }

    // Loop thread: handle every complete message in order, then post the next receive.
    private void Dispatch()
    {
        try
        {
            while (!IsClosed && _complete.TryDequeue(out var message))
            {
                Volatile.Write(ref _lastResponseTime, _watch.ElapsedMilliseconds);
                try
                {
                    HandleMessage(DecodedMessage.Decode(message));
                }
                catch (Exception e)
                {
                    Logger.Ins.Exception("Dispatch", e);
                }
            }
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Dispatch", e);
            Close(SessionCloseReason.ReadError);
        }
        if (_closeAfterDispatch is { } reason)
        {
            _complete.Clear();
            Close(reason);
            return;
        }
        if (IsClosed)
        {
            _complete.Clear();
            return;
        }
        ReceiveNext();
    }

    private void HandleMessage(DecodedMessage m)
    {
        switch (m.Pattern)
        {
            case Pattern.Push:
                _dispatcher.OnPush(this, m.DataArray());
                break;
            case Pattern.Request:
                OnPeerRequest(m.Serial, m.DataArray());
                break;
            case Pattern.Response:
                OnResponse(m.Serial, m.Err, m.DataArray());
                break;
            case Pattern.Ping:
                Pong((byte)m.Serial);
                break;
            case Pattern.Pong:
                OnPong((byte)m.Serial);
                break;
        }
    }

    private void OnPeerRequest(ushort serial, byte[] data)
    {
        try
        {
            _dispatcher.OnRequest(this, data, result =>
            {
                Response(result.Err, serial, result.Data, null);
                result.Callback?.Invoke(result.CallbackData);
            });
        }
        catch (Exception e)
        {
            Response(Result.HandlerFailed, serial, null, null);
            Logger.Ins.Exception("Pattern.Request", e);
        }
    }

    private void OnResponse(ushort serial, ushort err, byte[] data)
    {
        if (!_requests.Remove(serial, out var callback))
        {
            Logger.Ins.Warn("{0} not exist in request pool", serial);
            return;
        }
        callback?.Invoke(new Result(err, data));
    }

    private void OnPong(byte serial)
    {
        if (_pings.Remove(serial, out var info))
        {
            info.Callback?.Invoke((int)(_watch.ElapsedMilliseconds - info.PingTime));
        }
        if (KeepAliveCounter >= 1) KeepAliveCounter--;
    }
}

/// <summary>A pooled send operation; completions go straight back to the owning session.</summary>
internal sealed class SendOperation : SocketAsyncEventArgs
{
    private readonly List<ArraySegment<byte>> _segments = new();
    private Session? _owner;
    private SendCompletion _callback;

    public SendOperation()
    {
        FinishOnLoop = Finish;
    }

    /// <summary>Runs on the loop thread after a pending send completed.</summary>
    public Action FinishOnLoop { get; }

    public void Attach(Session owner, SendCompletion callback, byte[][] frames)
    {
        _owner = owner;
        _callback = callback;
        if (frames.Length == 1)
        {
            SetBuffer(frames[0], 0, frames[0].Length);
            return;
        }
        _segments.Clear();
        foreach (var frame in frames) _segments.Add(frame);
        BufferList = _segments;
    }

    public void Reset()
    {
        _owner = null;
        _callback = default;
        UserToken = null;
        if (BufferList != null) BufferList = null;
        else SetBuffer(null, 0, 0);
        _segments.Clear();
    }

    protected override void OnCompleted(SocketAsyncEventArgs e)
    {
        var owner = _owner;
        if (owner != null) owner.OnSendCompleted(this);
        else SocketAsyncEventArgsPool.Push(this);
    }

    private void Finish()
    {
        var callback = _callback;
        bool ok = SocketError == SocketError.Success;
        SocketAsyncEventArgsPool.Push(this);
        callback.Invoke(ok);
    }
}

/// <summary>What to tell when a send is done: a send callback, or the request whose serial it carried.</summary>
internal readonly struct SendCompletion
{
    private readonly Action<bool>? _callback;
    private readonly Session? _request;
    private readonly ushort _serial;

    public SendCompletion(Action<bool>? callback)
    {
        _callback = callback;
        _request = null;
        _serial = 0;
    }

    public SendCompletion(Session request, ushort serial)
    {
        _callback = null;
        _request = request;
        _serial = serial;
    }

    public void Invoke(bool ok)
    {
        if (_request != null) _request.OnRequestSent(_serial, ok);
        else _callback?.Invoke(ok);
    }
}

/// <summary>Process-wide pool of idle send operations, at most 128 kept.</summary>
internal static class SocketAsyncEventArgsPool
{
    public const int MaxIdle = 128;
    private static readonly ConcurrentStack<SendOperation> Idle = new();

    public static int Count => Idle.Count;

    public static SendOperation Pop() => Idle.TryPop(out var op) ? op : new SendOperation();

    public static void Push(SendOperation op)
    {
        op.Reset();
        if (!Idle.TryPushBelow(op, MaxIdle)) op.Dispose();
    }
}

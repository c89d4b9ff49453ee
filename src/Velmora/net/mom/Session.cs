using System.Buffers;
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
public class Session : Loop.IIdleWork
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

    /// <summary>Largest frame length field accepted.</summary>
    private const ushort PackageMaxSize = 4096;

    // The receive buffer holds many frames, so a large message arrives in a few receives instead of
    // one per frame; it grows to hold the longest message received.
    private const int ReceiveBufferSize = ushort.MaxValue;
    private const int ReceiveStackSize = 256 * 1024;

    /// <summary>How long the receive thread looks for the rest of a partly received message: 50 µs.</summary>
    private static readonly long RestOfMessageSpin = Stopwatch.Frequency / 20_000;

    private readonly IDispatcher _dispatcher;
    private readonly Loop _loop;
    private readonly Dictionary<ushort, Action<Result>?> _requests = new();
    private readonly Dictionary<byte, PingInfo> _pings = new();
    private readonly Queue<Assembled> _complete = new();
    private SessionCloseReason? _closeAfterDispatch;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly SemaphoreSlim _receiveGate = new(0);
    private Thread? _receiver;
    private bool _bufferFilled;
    private readonly Action _dispatchJob;
    private int _closeFlag = 1;
    private MessageCutter? _receiveBuffer = new(ReceiveBufferSize, PackageMaxSize);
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

    /// <summary>The thread that receives for this session; it ends when the session closes.</summary>
    internal Thread? ReceiveThread => Volatile.Read(ref _receiver);

    /// <summary>Opens the session: starts receiving and reports <c>OnOpen</c> on this thread.</summary>
    public void Start()
    {
        Interlocked.Exchange(ref _closeFlag, 0);
        if (Volatile.Read(ref _receiver) == null)
        {
            var receiver = new Thread(ReceiveLoop, ReceiveStackSize)
            {
                IsBackground = true,
                Name = "mom.Session receive",
            };
            if (Interlocked.CompareExchange(ref _receiver, receiver, null) == null) receiver.Start();
        }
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
        // A receive thread waiting for the loop wakes and ends.
        _receiveGate.Release();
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

    /// <summary>Pattern, serial and code in front of a Response's data.</summary>
    private const int ResponseHeaderLength = 5;

    internal void Response(ushort err, ushort serial, byte[]? data, Action<bool>? callback)
    {
        Span<byte> header = stackalloc byte[ResponseHeaderLength];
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
        var op = SocketAsyncEventArgsPool.Pop();
        op.Attach(this, callback, header, data);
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

    // Receive thread: receives and extracts until the session closes. After a receive that
    // completed messages it waits until the loop thread has handled them.
    private void ReceiveLoop()
    {
        try
        {
            while (true)
            {
                var step = ReceiveOnce(false);
                if (step == ReceiveStep.Stop) return;
                if (step == ReceiveStep.Handed)
                {
                    _receiveGate.Wait();
                    if (IsClosed) return;
                }
            }
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Receive", e);
            Close(SessionCloseReason.ReadError);
        }
    }

    private enum ReceiveStep
    {
        More,
        Handed,
        Stop,
    }

    // Receives once, on the receive thread or, when data are waiting, on the loop thread.
    private ReceiveStep ReceiveOnce(bool onLoop)
    {
        if (IsClosed) return ReceiveStep.Stop;
        var socket = UnderlineSocket;
        var buffer = _receiveBuffer;
        if (socket == null || buffer == null) return ReceiveStep.Stop;
        int received;
        SocketError error;
        try
        {
            // Waiting in poll lets the kernel wake this thread when data arrive; a blocking receive on
            // a socket that has run asynchronous operations would wait for the socket engine's thread.
            // A receive that filled the buffer likely left more behind, so the next one goes straight in.
            if (!onLoop && !_bufferFilled && !AwaitRestOfMessage(socket)) socket.Poll(-1, SelectMode.SelectRead);
            int room = buffer.WritableSize;
            received = socket.Receive(buffer.Buffer, buffer.Tail, room, SocketFlags.None, out error);
            _bufferFilled = received == room;
        }
        catch (ObjectDisposedException)
        {
            // Closed on another thread meanwhile.
            Close(SessionCloseReason.ReadError);
            return ReceiveStep.Stop;
        }
        catch (Exception e)
        {
            // A socket closed here meanwhile may fail its wait; that is no error of the connection.
            if (!IsClosed) Logger.Ins.Exception("Receive", e);
            Close(SessionCloseReason.ReadError);
            return ReceiveStep.Stop;
        }
        return ProcessReceive(error, received);
    }

    // Receive thread: while a message is partly received its rest is on its way, so the thread
    // checks for it for a short while before it goes to sleep in poll. True when data are waiting.
    private bool AwaitRestOfMessage(Socket socket)
    {
        var buffer = _receiveBuffer;
        if (buffer == null || buffer.Pending == 0) return false;
        long until = Stopwatch.GetTimestamp() + RestOfMessageSpin;
        do
        {
            if (socket.Poll(0, SelectMode.SelectRead)) return true;
            // The sender of the rest may be waiting for this core.
            Thread.Yield();
        }
        while (Stopwatch.GetTimestamp() < until);
        return false;
    }

    // Receive thread: cuts the complete messages out of the buffer; they go to the loop thread.
    private ReceiveStep ProcessReceive(SocketError error, int received)
    {
        try
        {
            if (IsClosed) return ReceiveStep.Stop;
            var buffer = _receiveBuffer;
            if (buffer == null) return ReceiveStep.Stop;
            if (error != SocketError.Success)
            {
                Close(SessionCloseReason.ReadError);
                return ReceiveStep.Stop;
            }
            if (received == 0)
            {
                Close(SessionCloseReason.ClosedByRemotePeer);
                return ReceiveStep.Stop;
            }
            buffer.Written(received);
            long frames = buffer.FramesCut;
            var failure = buffer.Cut(_complete);
            Monitor.CountRead(buffer.FramesCut - frames);
            if (failure is { } reason)
            {
                // Messages completed before the bad frame are still handled, then the session closes.
                if (_complete.Count == 0)
                {
                    Close(reason);
                    return ReceiveStep.Stop;
                }
                _closeAfterDispatch = reason;
            }
            if (_complete.Count == 0 && _closeAfterDispatch == null) return ReceiveStep.More;
            _loop.Perform(_dispatchJob);
            return ReceiveStep.Handed;
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Receive", e);
            Close(SessionCloseReason.ReadError);
            return ReceiveStep.Stop;
        }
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

    // Loop thread, after the messages were handled: receives at once what is already waiting,
    // otherwise lets the receive thread wait for more.
    private void ReceiveNext()
    {
        // With one answer awaited and the loop expecting its next job soon, the loop looks for it
        // while it waits, sparing the hand-over to the receive thread and back; its first look
        // finds data already waiting. With more in flight the receive thread receives while the
        // loop sends and dispatches.
        if (_requests.Count == 1 && _loop.WaitsBriefly)
        {
            if (UnderlineSocket != null && !IsClosed) _loop.AddIdleWork(this);
            return;
        }
        while (true)
        {
            var socket = UnderlineSocket;
            if (socket == null || IsClosed) return;
            int waiting;
            try
            {
                waiting = socket.Available;
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                waiting = 0;
            }
            if (waiting == 0)
            {
                _receiveGate.Release();
                return;
            }
            if (ReceiveOnce(true) != ReceiveStep.More) return;
        }
    }

    // Loop thread, while the loop waits briefly for its next job: receives what arrived.
    // False once the receiving is no longer the loop's to watch.
    bool Loop.IIdleWork.Poll()
    {
        var socket = UnderlineSocket;
        if (socket == null || IsClosed) return false;
        bool readable;
        try
        {
            readable = socket.Poll(0, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // The receive thread finds out what is wrong with the socket.
            _receiveGate.Release();
            return false;
        }
        return !readable || ReceiveOnce(true) == ReceiveStep.More;
    }

    // Loop thread, when the loop stops waiting briefly: the receive thread takes the receiving back.
    void Loop.IIdleWork.Stop() => _receiveGate.Release();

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
                int length = ResponseHeaderLength + (result.Data?.Length ?? 0);
                if (length > Frames.MaxMessageLength)
                {
                    // the peer still gets its answer: handling failed, no data
                    Logger.Ins.Error("Answer to request {0} of {1} bytes is longer than the {2} bytes a message can carry; answered with code 1.",
                        serial, length, Frames.MaxMessageLength);
                    Response(Result.HandlerFailed, serial, null, null);
                }
                else Response(result.Err, serial, result.Data, null);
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

/// <summary>
/// A pooled send operation; completions go straight back to the owning session. The frames of the
/// message are written back to back into a buffer rented for the send and returned after it.
/// </summary>
internal sealed class SendOperation : SocketAsyncEventArgs
{
    private Session? _owner;
    private SendCompletion _callback;
    private byte[]? _frames;

    public SendOperation()
    {
        FinishOnLoop = Finish;
    }

    /// <summary>Runs on the loop thread after a pending send completed.</summary>
    public Action FinishOnLoop { get; }

    public void Attach(Session owner, SendCompletion callback, ReadOnlySpan<byte> header, ReadOnlySpan<byte> data)
    {
        _owner = owner;
        _callback = callback;
        var frames = ArrayPool<byte>.Shared.Rent(Frames.WireLength(header.Length + data.Length));
        _frames = frames;
        SetBuffer(frames, 0, Frames.Write(header, data, frames));
    }

    public void Reset()
    {
        _owner = null;
        _callback = default;
        UserToken = null;
        SetBuffer(null, 0, 0);
        var frames = _frames;
        _frames = null;
        if (frames != null) ArrayPool<byte>.Shared.Return(frames);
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

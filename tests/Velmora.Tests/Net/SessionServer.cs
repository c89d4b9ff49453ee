using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Tests.Net;

/// <summary>One message as the fixture server sees it: the pattern byte and the rest.</summary>
public sealed record WireMessage(byte Pattern, byte[] Body)
{
    public ushort Serial16 => BinaryPrimitives.ReadUInt16LittleEndian(Body);
    public ushort Err => BinaryPrimitives.ReadUInt16LittleEndian(Body.AsSpan(2));
    public byte[] RequestData => Body[2..];
    public byte[] ResponseData => Body[4..];
}

/// <summary>
/// A loopback server speaking the session protocol, for tests. It parses frames with its own
/// code (not the library's), answers requests and pings unless told not to, and can push, ping,
/// go silent, drop the connection gracefully or abortively, and write arbitrary bytes.
/// Bound to 127.0.0.1 on port 0; every wait is bounded.
/// </summary>
public sealed class SessionServer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly BlockingCollection<ServerPeer> _accepted = new();
    private readonly ConcurrentBag<ServerPeer> _all = new();
    private readonly Action<ServerPeer>? _configure;
    private volatile bool _disposed;
    private int _acceptedCount;

    public SessionServer(Action<ServerPeer>? configure = null)
    {
        _configure = configure;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "fixture accept" }.Start();
    }

    public int Port { get; }
    public int AcceptedCount => Volatile.Read(ref _acceptedCount);

    /// <summary>The next accepted connection; fails the test when none comes in time.</summary>
    public ServerPeer NextPeer()
    {
        Assert.True(_accepted.TryTake(out var peer, Wait), "no connection reached the fixture server");
        return peer!;
    }

    public bool TryNextPeer(TimeSpan wait, out ServerPeer? peer) => _accepted.TryTake(out peer, wait);

    public void Dispose()
    {
        _disposed = true;
        _listener.Stop();
        foreach (var peer in _all) peer.Dispose();
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (Exception)
            {
                return;
            }
            var peer = new ServerPeer(socket);
            _configure?.Invoke(peer);
            _all.Add(peer);
            Interlocked.Increment(ref _acceptedCount);
            peer.StartReading();
            _accepted.Add(peer);
        }
    }
}

public sealed class ServerPeer : IDisposable
{
    private readonly Socket _socket;
    private readonly BlockingCollection<WireMessage> _received = new();
    private readonly ManualResetEventSlim _ended = new();
    private readonly object _writeLock = new();

    internal ServerPeer(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _socket.ReceiveTimeout = (int)SessionServer.Wait.TotalMilliseconds * 3;
    }

    /// <summary>Answer requests: (error code, data) for the request data; default echoes with code 0.</summary>
    public Func<byte[], (ushort Err, byte[] Data)?>? Answer { get; set; } = data => (0, data);

    /// <summary>Answer pings with pongs.</summary>
    public bool AnswerPings { get; set; } = true;

    /// <summary>Set when the stream from the client ended or failed.</summary>
    public bool Ended => _ended.IsSet;

    public bool WaitEnded() => _ended.Wait(SessionServer.Wait);

    /// <summary>The next message the client sent (answered ones too).</summary>
    public WireMessage Next()
    {
        Assert.True(_received.TryTake(out var message, SessionServer.Wait), "the client sent nothing in time");
        return message!;
    }

    /// <summary>The next message of a given pattern, skipping others.</summary>
    public WireMessage Next(byte pattern)
    {
        while (true)
        {
            var message = Next();
            if (message.Pattern == pattern) return message;
        }
    }

    public bool TryNext(TimeSpan wait, out WireMessage? message) => _received.TryTake(out message, wait);

    /// <summary>Stop answering anything.</summary>
    public void GoSilent()
    {
        Answer = null;
        AnswerPings = false;
    }

    public void Push(byte[] data) => SendMessage([0, .. data]);

    public void Request(ushort serial, byte[] data) => SendMessage([1, (byte)serial, (byte)(serial >> 8), .. data]);

    public void Respond(ushort serial, ushort err, byte[] data) =>
        SendMessage([2, (byte)serial, (byte)(serial >> 8), (byte)err, (byte)(err >> 8), .. data]);

    public void Ping(byte serial) => SendMessage([3, serial]);

    public void Pong(byte serial) => SendMessage([4, serial]);

    /// <summary>Sends one message cut into frames of at most 4095-byte chunks.</summary>
    public void SendMessage(byte[] message)
    {
        var stream = new MemoryStream();
        int count = (message.Length + 4094) / 4095;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(4095, message.Length - i * 4095);
            stream.Write([(byte)(size + 1), (byte)((size + 1) >> 8), (byte)(count - i)]);
            stream.Write(message, i * 4095, size);
        }
        SendRaw(stream.ToArray());
    }

    /// <summary>Writes bytes as they are: garbage, bad lengths, hand-made frames.</summary>
    public void SendRaw(byte[] bytes)
    {
        lock (_writeLock)
        {
            try
            {
                _socket.Send(bytes);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client went away; tests that needed these bytes fail on what they miss.
            }
        }
    }

    /// <summary>Ends the stream with a FIN after everything sent so far.</summary>
    public void DropGracefully()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        _socket.Close();
    }

    /// <summary>Resets the connection (RST) at once.</summary>
    public void DropAbortively()
    {
        _socket.LingerState = new LingerOption(true, 0);
        _socket.Close();
    }

    public void Dispose()
    {
        try
        {
            _socket.Close();
        }
        catch (Exception)
        {
        }
    }

    internal void StartReading() => new Thread(ReadLoop) { IsBackground = true, Name = "fixture peer" }.Start();

    private void ReadLoop()
    {
        var chunks = new MemoryStream();
        var header = new byte[2];
        try
        {
            while (true)
            {
                if (!ReadExactly(header)) return;
                int length = header[0] | header[1] << 8;
                if (length == 0) continue;
                var body = new byte[length];
                if (!ReadExactly(body)) return;
                chunks.Write(body, 1, length - 1);
                if (body[0] != 1) continue;
                var message = chunks.ToArray();
                chunks.SetLength(0);
                if (message.Length == 0) continue;
                var wire = new WireMessage(message[0], message[1..]);
                React(wire);
                _received.Add(wire);
            }
        }
        catch (Exception)
        {
            // Reset, closed or timed out: the stream is over.
        }
        finally
        {
            _ended.Set();
        }
    }

    private void React(WireMessage message)
    {
        switch (message.Pattern)
        {
            case 1:
                var answer = Answer?.Invoke(message.RequestData);
                if (answer is { } a) Respond(message.Serial16, a.Err, a.Data);
                break;
            case 3:
                if (AnswerPings) Pong(message.Body[0]);
                break;
        }
    }

    private bool ReadExactly(byte[] target)
    {
        int at = 0;
        while (at < target.Length)
        {
            int n = _socket.Receive(target, at, target.Length - at, SocketFlags.None);
            if (n == 0) return false;
            at += n;
        }
        return true;
    }
}

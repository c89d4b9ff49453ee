using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Threading.Channels;
using Engine;
using Lua;
using Velmora;

/// <summary>The event codes the command socket posts in place of a message command.</summary>
public static class Protocal
{
    public const int Connect = -1;
    public const int Exception = -2;
    public const int Disconnect = -3;
}

/// <summary>
/// A TCP client for servers speaking the command protocol: every message is a signed 32-bit
/// little-endian length, an 11- or 15-byte header (target type, server id, command) and a body.
/// Connection events and received messages are posted to <see cref="MessageCenter"/> as "Socket"
/// messages (client, command, body or nil), which reach the scripts on the main thread.
/// Each connection has a generation: completions of a connection that was closed or replaced are
/// ignored, so nothing of it is reported later. There is no automatic reconnection.
/// </summary>
public class SocketClient
{
    public const int CMD_GAME_DATA = 1039;
    public const int CMD_VOICE_DATA = 10147;
    public const int HEAD_BASE_LEN = 11;
    public const int MAX_READ = 8192;

    /// <summary>Target type whose header carries a 32-bit server id and the command behind <see cref="CMD_GAME_DATA"/>.</summary>
    private const byte GameTargetType = 39;

    private static SocketClient? _SocketClient;
    private static readonly object mConnLock = new();

    /// <summary>Longest message accepted from a server; a longer length is a read failure.</summary>
    public static int MaxMessageLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>How long a connect may take before it fails, in ms.</summary>
    public static int ConnectTimeout { get; set; } = 10000;

    private const int SocketTimeout = 10000;

    public int iSocketPort;
    public string iSocketAddress = string.Empty;

    /// <summary>-1 connecting (also before the first connect), 1 connected, 0 the connect ended without a connection.</summary>
    public int ConnectionStatus = -1;

    private Connection? _connection;
    private int _generation;

    public SocketClient()
    {
        _SocketClient = this;
    }

    public static SocketClient? GetSocketClient() => _SocketClient;

    public static void SetSocketClient(SocketClient? client) => _SocketClient = client;

    public void Connect(string host, int port)
    {
        iSocketAddress = host ?? string.Empty;
        iSocketPort = port;
        ReConnect();
    }

    /// <summary>Closes the current connection, then connects again to the resolved address.</summary>
    public void ReConnect()
    {
        Close();
        if (!Util.ParseIpFromHost(iSocketAddress, out var address) || address is null)
        {
            Report(null, Protocal.Exception, string.Format(CultureInfo.InvariantCulture, "Parse ip from {0} failed", iSocketAddress));
            return;
        }
        Connection? connection = null;
        try
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = SocketTimeout,
                ReceiveTimeout = SocketTimeout,
                NoDelay = true,
            };
            lock (mConnLock)
            {
                connection = new Connection(socket, ++_generation);
                _connection = connection;
                ConnectionStatus = -1;
            }
            _ = ConnectAsync(connection, new IPEndPoint(address, iSocketPort));
        }
        catch (Exception e)
        {
            Util.Log("Socket ReConnect");
            Fail(connection, e);
        }
    }

    /// <summary>Closes the connection and ends a connect in progress; nothing is posted.</summary>
    public void Close()
    {
        Connection? connection;
        lock (mConnLock)
        {
            connection = _connection;
            _connection = null;
        }
        connection?.Dispose();
    }

    public void Send(ushort command, LuaByteBuffer body, byte targetType, int serverId = 0) =>
        Write(command, body.Span, targetType, serverId);

    public void SendVoice(ushort command, byte[]? body, byte targetType, int serverId = 0) =>
        Write(command, body, targetType, serverId);

    /// <summary>The header for a target type: 11 bytes, or 15 for the game-data target.</summary>
    internal static byte[] BuildHeader(ushort command, byte targetType, int serverId)
    {
        var header = new ByteBuffer();
        if (targetType == GameTargetType)
        {
            header.WriteByte(4);
            header.WriteInt(serverId);
            header.WriteInt(0);
            header.WriteShort(CMD_GAME_DATA);
            header.WriteInt(command);
        }
        else
        {
            header.WriteByte(targetType);
            header.WriteShort(unchecked((ushort)serverId));
            header.WriteShort(0);
            header.WriteInt(0);
            header.WriteShort(command);
        }
        byte[] bytes = header.ToBytes();
        header.Close();
        return bytes;
    }

    /// <summary>One whole message: length, header, body.</summary>
    internal static byte[] Frame(ushort command, ReadOnlySpan<byte> body, byte targetType, int serverId)
    {
        byte[] header = BuildHeader(command, targetType, serverId);
        var message = new byte[4 + header.Length + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(message, header.Length + body.Length);
        header.CopyTo(message, 4);
        body.CopyTo(message.AsSpan(4 + header.Length));
        return message;
    }

    private void Write(ushort command, ReadOnlySpan<byte> body, byte targetType, int serverId)
    {
        Connection? connection;
        lock (mConnLock) connection = _connection;
        // Without an established connection the message is dropped.
        if (connection is null || !connection.Established) return;
        connection.Outgoing.Writer.TryWrite(Frame(command, body, targetType, serverId));
    }

    private bool IsCurrent(Connection connection) => ReferenceEquals(Volatile.Read(ref _connection), connection);

    private async Task ConnectAsync(Connection connection, IPEndPoint endPoint)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(connection.Cancel.Token);
        timeout.CancelAfter(ConnectTimeout);
        try
        {
            await connection.Socket.ConnectAsync(endPoint, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (connection.Cancel.IsCancellationRequested) return;
            lock (mConnLock)
            {
                if (!IsCurrent(connection)) return;
                ConnectionStatus = 0;
            }
            Fail(connection, e is OperationCanceledException ? new TimeoutException("Socket Connect Timeout.") : e);
            return;
        }
        lock (mConnLock)
        {
            if (!IsCurrent(connection)) return;
            connection.Establish();
            ConnectionStatus = 1;
            MessageCenter.PostSocket(this, Protocal.Connect, null);
        }
        _ = WriteLoopAsync(connection);
        await ReadLoopAsync(connection).ConfigureAwait(false);
    }

    private async Task ReadLoopAsync(Connection connection)
    {
        var byteBuffer = new byte[MAX_READ];
        try
        {
            while (true)
            {
                int count = await connection.Stream!.ReadAsync(byteBuffer, connection.Cancel.Token).ConfigureAwait(false);
                if (!IsCurrent(connection)) return;
                if (count < 1)
                {
                    Report(connection, Protocal.Disconnect, "bytesRead < 1");
                    return;
                }
                Cut(connection, byteBuffer.AsSpan(0, count));
            }
        }
        catch (Exception e)
        {
            if (!connection.Cancel.IsCancellationRequested) Fail(connection, e);
        }
    }

    private async Task WriteLoopAsync(Connection connection)
    {
        try
        {
            await foreach (var message in connection.Outgoing.Reader.ReadAllAsync(connection.Cancel.Token).ConfigureAwait(false))
                await connection.Stream!.WriteAsync(message, connection.Cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!connection.Cancel.IsCancellationRequested) Fail(connection, e);
        }
    }

    // Appends the bytes to the receive buffer and posts every whole message in it, all of one read
    // at once (also those cut before a bad one); the partial message at the end stays for the next read.
    private void Cut(Connection connection, ReadOnlySpan<byte> bytes)
    {
        var received = connection.Received;
        received.Append(bytes);
        var cut = connection.Cut;
        try
        {
            int at = 0;
            var data = received.Data;
            int maxLength = MaxMessageLength;
            while (received.Count - at >= 4)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
                if (length < 0 || length > maxLength)
                    throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                        "Message length {0} is outside 0 to {1}", (uint)length, maxLength));
                if (received.Count - at - 4 < length) break;
                Handle(data.AsSpan(at + 4, length), cut);
                at += 4 + length;
            }
            received.Consume(at);
        }
        finally
        {
            MessageCenter.PostSocket(this, CollectionsMarshal.AsSpan(cut));
            cut.Clear();
        }
    }

    private static void Handle(ReadOnlySpan<byte> message, List<(int, byte[]?)> cut)
    {
        if (message.Length < HEAD_BASE_LEN) return;
        int command = BinaryPrimitives.ReadUInt16LittleEndian(message[9..]);
        int headerLength = HEAD_BASE_LEN;
        if (command == CMD_GAME_DATA)
        {
            if (message.Length < HEAD_BASE_LEN + 4) throw new EndOfStreamException("Game data message without its command");
            command = BinaryPrimitives.ReadInt32LittleEndian(message[HEAD_BASE_LEN..]);
            headerLength += 4;
        }
        if (command == CMD_VOICE_DATA) return;
        cut.Add((command, message[headerLength..].ToArray()));
    }

    // A failure: close, post -2, log its full text (with the socket error number for socket failures).
    private void Fail(Connection? connection, Exception e)
    {
        string text = e.ToString();
        if (e is SocketException socket) text += " SocketErrorCode: " + socket.ErrorCode.ToString(CultureInfo.InvariantCulture);
        if (!Close(connection)) return;
        MessageCenter.PostSocket(this, Protocal.Exception, null);
        Util.Log(text);
    }

    // An end without a failure: close, post the code, log the text.
    private void Report(Connection? connection, int code, string text)
    {
        if (!Close(connection)) return;
        MessageCenter.PostSocket(this, code, null);
        Util.Log("SocketErrorCode: " + text);
    }

    // Closes the connection when it is still the current one; false when it was closed or
    // replaced already (its news is stale). Without a connection (a failure before one was made)
    // there is nothing to close and the news is reported.
    private bool Close(Connection? connection)
    {
        if (connection is null) return true;
        lock (mConnLock)
        {
            if (!IsCurrent(connection)) return false;
            _connection = null;
        }
        connection.Dispose();
        return true;
    }

    internal static void ResetForTests()
    {
        _SocketClient?.Close();
        _SocketClient = null;
        MaxMessageLength = 16 * 1024 * 1024;
        ConnectTimeout = 10000;
    }

    /// <summary>One connection attempt and, once established, its stream and buffers.</summary>
    private sealed class Connection(Socket socket, int generation) : IDisposable
    {
        public Socket Socket { get; } = socket;
        public int Generation { get; } = generation;
        public CancellationTokenSource Cancel { get; } = new();
        public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        public ReceiveBuffer Received { get; } = new();

        /// <summary>The messages cut from one read, posted together; the read loop's alone.</summary>
        public List<(int, byte[]?)> Cut { get; } = new();
        public NetworkStream? Stream { get; private set; }
        public bool Established => Volatile.Read(ref _established);

        private bool _established;

        public void Establish()
        {
            Stream = new NetworkStream(Socket, ownsSocket: false);
            Volatile.Write(ref _established, true);
        }

        public void Dispose()
        {
            Cancel.Cancel();
            Outgoing.Writer.TryComplete();
            try
            {
                Stream?.Dispose();
                if (Established && Socket.Connected) Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Shutting down a connection the peer already dropped fails; it is closed below all the same.
            }
            Socket.Close();
        }
    }

    /// <summary>The received bytes not yet cut into messages, in one growing array.</summary>
    private sealed class ReceiveBuffer
    {
        public byte[] Data { get; private set; } = new byte[MAX_READ];
        public int Count { get; private set; }

        public void Append(ReadOnlySpan<byte> bytes)
        {
            if (Count + bytes.Length > Data.Length)
            {
                var grown = new byte[Math.Max(Data.Length * 2, Count + bytes.Length)];
                Data.AsSpan(0, Count).CopyTo(grown);
                Data = grown;
            }
            bytes.CopyTo(Data.AsSpan(Count));
            Count += bytes.Length;
        }

        /// <summary>Drops the first <paramref name="n"/> bytes, keeping only the unconsumed tail.</summary>
        public void Consume(int n)
        {
            if (n == 0) return;
            Data.AsSpan(n, Count - n).CopyTo(Data);
            Count -= n;
        }
    }
}

/// <summary>A component whose handler for the application's quit does nothing; objects carrying it load.</summary>
public sealed class EditorSocketClose : Component
{
    protected internal override void OnAppQuit()
    {
    }
}

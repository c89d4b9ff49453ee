using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// Loopback echo servers for the session benchmarks: one answers session Requests with a Response
/// carrying the same data, the other echoes raw length-prefixed messages. Both use one blocking
/// thread per connection and reuse their buffers, so in steady state they allocate nothing and
/// the measured allocations are the client's.
/// </summary>
internal abstract class EchoServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _peers = new();

    protected EchoServer()
    {
        _listener.Start();
        new Thread(Accept) { IsBackground = true, Name = "bench echo accept" }.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _listener.Stop();
        lock (_peers) _peers.ForEach(p => p.Close());
    }

    protected abstract void Serve(Socket socket);

    private void Accept()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            socket.NoDelay = true;
            lock (_peers) _peers.Add(socket);
            new Thread(() =>
            {
                try
                {
                    Serve(socket);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }) { IsBackground = true, Name = "bench echo peer" }.Start();
        }
    }

    /// <summary>Reads a stream into a growing buffer and hands out complete units.</summary>
    protected sealed class Input(Socket socket)
    {
        private byte[] _data = new byte[1 << 20];
        private int _start;
        private int _end;

        public ReadOnlySpan<byte> Available => _data.AsSpan(_start, _end - _start);

        public void Consume(int n) => _start += n;

        /// <summary>Receives more bytes; false when the peer ended the stream.</summary>
        public bool Fill()
        {
            if (_start > 0)
            {
                Array.Copy(_data, _start, _data, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            if (_end == _data.Length) Array.Resize(ref _data, _data.Length * 2);
            int n = socket.Receive(_data, _end, _data.Length - _end, SocketFlags.None);
            _end += n;
            return n > 0;
        }
    }
}

/// <summary>Answers every Request with a Response of code 0 and the request's data.</summary>
internal sealed class SessionEchoServer : EchoServer
{
    protected override void Serve(Socket socket)
    {
        var input = new Input(socket);
        var message = new byte[1 << 21];
        var output = new byte[1 << 21];
        int messageLength = 0;
        while (input.Fill())
        {
            while (true)
            {
                var available = input.Available;
                if (available.Length < 2) break;
                int length = BinaryPrimitives.ReadUInt16LittleEndian(available);
                if (available.Length < 2 + length) break;
                byte slices = available[2];
                available.Slice(3, length - 1).CopyTo(message.AsSpan(messageLength));
                messageLength += length - 1;
                input.Consume(2 + length);
                if (slices != 1) continue;
                if (message[0] == 1) socket.Send(output, 0, Answer(message, messageLength, output), SocketFlags.None);
                messageLength = 0;
            }
        }
    }

    // Writes the Response frames for the Request in message[0..length) into output.
    private static int Answer(byte[] message, int length, byte[] output)
    {
        int total = length + 2; // Response header is 5 bytes against the Request's 3
        int count = (total + 4094) / 4095;
        int at = 0;
        int taken = 0;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(4095, total - i * 4095);
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(at), (ushort)(size + 1));
            output[at + 2] = (byte)(count - i);
            at += 3;
            int chunk = size;
            if (i == 0)
            {
                output[at] = 2;
                output[at + 1] = message[1];
                output[at + 2] = message[2];
                output[at + 3] = 0;
                output[at + 4] = 0;
                at += 5;
                chunk -= 5;
                taken = 3;
            }
            Array.Copy(message, taken, output, at, chunk);
            taken += chunk;
            at += chunk;
        }
        return at;
    }
}

/// <summary>Echoes messages framed by a 4-byte little-endian length.</summary>
internal sealed class RawEchoServer : EchoServer
{
    protected override void Serve(Socket socket)
    {
        var input = new Input(socket);
        var output = new byte[1 << 21];
        while (input.Fill())
        {
            while (true)
            {
                var available = input.Available;
                if (available.Length < 4) break;
                int length = BinaryPrimitives.ReadInt32LittleEndian(available);
                if (available.Length < 4 + length) break;
                available[..(4 + length)].CopyTo(output);
                input.Consume(4 + length);
                socket.Send(output, 0, 4 + length, SocketFlags.None);
            }
        }
    }
}

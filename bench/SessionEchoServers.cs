using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;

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

    /// <summary>Whether the peer threads keep to the peers' processors (see <see cref="Placement"/>).</summary>
    public bool Placed { get; init; }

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
                    if (Placed) Placement.Peer();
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

/// <summary>
/// Answers every Request with a Response of code 0 and the request's data. Like the raw echo it
/// copies each byte once: request chunks go straight to their places in the Response frames.
/// </summary>
internal sealed class SessionEchoServer : EchoServer
{
    private const int Chunk = 4095;
    private const int FrameSize = Chunk + 3;

    protected override void Serve(Socket socket)
    {
        var input = new Input(socket);
        var output = new byte[1 << 21];
        int messageLength = 0;
        byte pattern = 0;
        while (input.Fill())
        {
            while (true)
            {
                var available = input.Available;
                if (available.Length < 2) break;
                int length = BinaryPrimitives.ReadUInt16LittleEndian(available);
                if (available.Length < 2 + length) break;
                byte slices = available[2];
                var chunk = available.Slice(3, length - 1);
                if (messageLength == 0 && chunk.Length >= 3)
                {
                    pattern = chunk[0];
                    output[3] = 2;
                    output[4] = chunk[1];
                    output[5] = chunk[2];
                    output[6] = 0;
                    output[7] = 0;
                    Place(chunk[3..], 5, output);
                }
                else if (messageLength >= 3)
                {
                    Place(chunk, messageLength + 2, output);
                }
                messageLength += chunk.Length;
                input.Consume(2 + length);
                if (slices != 1) continue;
                if (pattern == 1) socket.Send(output, 0, Seal(messageLength + 2, output), SocketFlags.None);
                messageLength = 0;
            }
        }
    }

    // Copies bytes that belong at offset `at` of the Response message to their place in its frames.
    private static void Place(ReadOnlySpan<byte> bytes, int at, byte[] output)
    {
        while (!bytes.IsEmpty)
        {
            int offset = at % Chunk;
            int n = Math.Min(Chunk - offset, bytes.Length);
            bytes[..n].CopyTo(output.AsSpan(at / Chunk * FrameSize + 3 + offset));
            bytes = bytes[n..];
            at += n;
        }
    }

    // Writes the frame headers of a Response message of `total` bytes; returns the bytes to send.
    private static int Seal(int total, byte[] output)
    {
        int count = (total + Chunk - 1) / Chunk;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(Chunk, total - i * Chunk);
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(i * FrameSize), (ushort)(size + 1));
            output[i * FrameSize + 2] = (byte)(count - i);
        }
        return (count - 1) * FrameSize + 3 + (total - (count - 1) * Chunk);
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

/// <summary>
/// Thread placement for the one-in-flight round trips. On loopback the scheduler sometimes runs
/// the client and the echo peer on one processor, where a round trip costs about half of what it
/// costs between two, and which of the two a process gets is chance; a real server never shares
/// the client's processor. So the echo peers run on one half of the processors and the clients'
/// threads on the other, the same for every client measured. Linux only; elsewhere, or with
/// fewer than two processors to use, nothing is pinned.
/// </summary>
internal static class Placement
{
    /// <summary>Keeps the calling thread on the peers' half of the processors.</summary>
    public static void Peer() => Set(peer: true);

    /// <summary>Keeps the calling thread on the clients' half of the processors.</summary>
    public static void Client() => Set(peer: false);

    // Splits the processors the process may use in two halves, by number.
    private static void Set(bool peer)
    {
        if (!OperatingSystem.IsLinux()) return;
        Span<ulong> allowed = stackalloc ulong[16];
        if (sched_getaffinity(0, allowed.Length * sizeof(ulong), ref MemoryMarshal.GetReference(allowed)) != 0) return;
        int count = 0;
        foreach (ulong word in allowed) count += BitOperations.PopCount(word);
        if (count < 2) return;
        Span<ulong> mask = stackalloc ulong[16];
        for (int cpu = 0, seen = 0; cpu < allowed.Length * 64; cpu++)
        {
            if ((allowed[cpu / 64] & (1UL << (cpu % 64))) == 0) continue;
            if (seen++ < count / 2 == peer) mask[cpu / 64] |= 1UL << (cpu % 64);
        }
        if (sched_setaffinity(0, mask.Length * sizeof(ulong), ref MemoryMarshal.GetReference(mask)) != 0)
            throw new InvalidOperationException("could not set the thread's processors: errno " + Marshal.GetLastPInvokeError());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getaffinity(int pid, nint size, ref ulong mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, nint size, ref ulong mask);
}

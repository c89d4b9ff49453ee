using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using mom;

namespace Bench;

/// <summary>
/// Request/response round trips over loopback through a session, against hand-written clients of
/// the same message sizes measured in the same run. One operation is one round trip. The baseline
/// does the session's work by hand on the calling thread: it frames each request as the session
/// does and sends it to the same server, reads the answer's frames and copies their chunks into
/// an array of the answer's data. A raw TCP echo of unframed messages is shown beside them.
/// With one request in flight the echo peers run on one half of the processors and every client
/// on the other (<see cref="Placement"/>), so that no case gets a peer sharing its processor by chance.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SessionBenchmarks
{
    private const int RoundTrips = 2000;

    private SessionEchoServer _sessionServer = null!;
    private RawEchoServer _rawServer = null!;
    private Socket _framed = null!;
    private FramedReader _framedReader = null!;
    private byte[] _framedRequest = null!;
    private Loop _loop = null!;
    private Session _session = null!;
    private Socket _raw = null!;
    private byte[] _data = null!;
    private byte[] _rawMessage = null!;
    private byte[] _rawReply = null!;
    private Action<Result> _onResult = null!;
    private ManualResetEventSlim _done = null!;
    private int _issued;
    private int _completed;
    private int _target;
    private int _placedThread;

    [Params(100, 65536)]
    public int Size { get; set; }

    [Params(1, 64)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Logger.Ins = new QuietLog();
        _data = new byte[Size];
        new Random(1).NextBytes(_data);
        _rawMessage = new byte[4 + Size];
        BinaryPrimitives.WriteInt32LittleEndian(_rawMessage, Size);
        _data.CopyTo(_rawMessage, 4);
        _rawReply = new byte[4 + Size];
        _done = new ManualResetEventSlim();
        _onResult = OnResult;

        bool placed = InFlight == 1;
        _sessionServer = new SessionEchoServer { Placed = placed };
        _rawServer = new RawEchoServer { Placed = placed };
        _loop = new Loop();
        _loop.Start();
        if (placed)
        {
            var onClientSide = new ManualResetEventSlim();
            _loop.Perform(() =>
            {
                Placement.Client();
                onClientSide.Set();
            });
            if (!onClientSide.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the loop did not start");
        }
        var socket = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        socket.Connect(IPAddress.Loopback, _sessionServer.Port);
        _session = new Session(socket, 0, new DefaultDispatcher(), _loop);
        _loop.Perform(_session.Start);
        _raw = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        _raw.Connect(IPAddress.Loopback, _rawServer.Port);
        _framed = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        _framed.Connect(IPAddress.Loopback, _sessionServer.Port);
        _framedRequest = new byte[Frames.WireLength(3 + Size)];
        _framedReader = new FramedReader(_framed, 2 * Frames.WireLength(5 + Size) + 65536);
        CheckEchoes();
    }

    // Both echoes must give back what was sent before their speeds mean anything.
    private void CheckEchoes()
    {
        var answer = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop.Perform(() => _session.Request(_data, r => answer.TrySetResult(r)));
        if (!answer.Task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no session echo");
        if (answer.Task.Result.Err != 0 || !answer.Task.Result.Data.AsSpan().SequenceEqual(_data))
            throw new InvalidOperationException("the session echo changed the data");
        _raw.Send(_rawMessage);
        ReadReply();
        if (!_rawReply.AsSpan().SequenceEqual(_rawMessage)) throw new InvalidOperationException("the raw echo changed the data");
        SendFramed(1);
        if (!_framedReader.ReadAnswer().AsSpan().SequenceEqual(_data)) throw new InvalidOperationException("the framed echo changed the data");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Close(SessionCloseReason.Stop);
        _raw.Close();
        _framed.Close();
        _loop.StopAndWait(5000);
        _sessionServer.Dispose();
        _rawServer.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public void HandWrittenFramedRequest()
    {
        if (InFlight == 1)
        {
            OnClientProcessor();
            for (int i = 0; i < RoundTrips; i++)
            {
                SendFramed((ushort)(i + 1));
                _framedReader.ReadAnswer();
            }
            return;
        }
        using var window = new SemaphoreSlim(InFlight);
        var writer = new Thread(() =>
        {
            for (int i = 0; i < RoundTrips; i++)
            {
                window.Wait();
                SendFramed((ushort)(i + 1));
            }
        });
        writer.Start();
        for (int i = 0; i < RoundTrips; i++)
        {
            _framedReader.ReadAnswer();
            window.Release();
        }
        writer.Join();
    }

    // Keeps the measuring thread on the clients' processors (the loop thread is put there at setup).
    private void OnClientProcessor()
    {
        if (_placedThread == Environment.CurrentManagedThreadId) return;
        Placement.Client();
        _placedThread = Environment.CurrentManagedThreadId;
    }

    // A Request message of the benchmark's data, framed as the session frames it.
    private void SendFramed(ushort serial)
    {
        Span<byte> header = [(byte)Session.Pattern.Request, (byte)serial, (byte)(serial >> 8)];
        int n = Frames.Write(header, _data, _framedRequest);
        _framed.Send(_framedRequest, 0, n, SocketFlags.None);
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void RawEcho()
    {
        if (InFlight == 1)
        {
            OnClientProcessor();
            for (int i = 0; i < RoundTrips; i++)
            {
                _raw.Send(_rawMessage);
                ReadReply();
            }
            return;
        }
        using var window = new SemaphoreSlim(InFlight);
        var writer = new Thread(() =>
        {
            for (int i = 0; i < RoundTrips; i++)
            {
                window.Wait();
                _raw.Send(_rawMessage);
            }
        });
        writer.Start();
        for (int i = 0; i < RoundTrips; i++)
        {
            ReadReply();
            window.Release();
        }
        writer.Join();
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void SessionRequest()
    {
        _done.Reset();
        _issued = 0;
        _completed = 0;
        _target = RoundTrips;
        _loop.Perform(() =>
        {
            for (int i = 0; i < InFlight; i++) Issue();
        });
        if (!_done.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("round trips did not finish");
    }

    // Loop thread.
    private void Issue()
    {
        if (_issued == _target) return;
        _issued++;
        _session.Request(_data, _onResult);
    }

    // Loop thread.
    private void OnResult(Result result)
    {
        if (result.Err != 0) throw new InvalidOperationException("request failed with " + result.Err);
        if (++_completed == _target) _done.Set();
        else Issue();
    }

    private void ReadReply()
    {
        int at = 0;
        while (at < _rawReply.Length)
        {
            int n = _raw.Receive(_rawReply, at, _rawReply.Length - at, SocketFlags.None);
            if (n == 0) throw new IOException("echo server closed");
            at += n;
        }
    }

    /// <summary>
    /// Reads session Responses from a stream by hand: receives into one buffer until the frame whose
    /// slices-left byte is 1 is in, then copies the chunks after the Response's fixed fields into
    /// an array of the data's size.
    /// </summary>
    private sealed class FramedReader(Socket socket, int capacity)
    {
        private const int ResponseFields = 5;
        private readonly byte[] _buffer = new byte[capacity];
        private int _head;
        private int _tail;

        public byte[] ReadAnswer()
        {
            int scan = _head, total = 0;
            while (true)
            {
                while (_tail - scan >= 2)
                {
                    int length = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(scan));
                    if (_tail - scan - 2 < length) break;
                    byte slicesLeft = _buffer[scan + 2];
                    total += length - 1;
                    scan += 2 + length;
                    if (slicesLeft == 1) return Assemble(scan, total);
                }
                if (_tail == _buffer.Length)
                {
                    Array.Copy(_buffer, _head, _buffer, 0, _tail - _head);
                    scan -= _head;
                    _tail -= _head;
                    _head = 0;
                }
                int n = socket.Receive(_buffer, _tail, _buffer.Length - _tail, SocketFlags.None);
                if (n == 0) throw new IOException("echo server closed");
                _tail += n;
            }
        }

        // Copies the chunks of the frames in [_head, end) past the fixed fields into the data array.
        private byte[] Assemble(int end, int total)
        {
            var data = GC.AllocateUninitializedArray<byte>(total - ResponseFields);
            int skip = ResponseFields, written = 0;
            for (int at = _head; at < end;)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(at));
                int chunk = length - 1, skipped = Math.Min(skip, chunk);
                skip -= skipped;
                _buffer.AsSpan(at + 3 + skipped, chunk - skipped).CopyTo(data.AsSpan(written));
                written += chunk - skipped;
                at += 2 + length;
            }
            _head = end;
            return data;
        }
    }

    internal sealed class QuietLog : ILog
    {
        public void Debug(string text) { }
        public void Error(string text) => Console.Error.WriteLine(text);
        public void Error(string format, params object?[] args) => Console.Error.WriteLine(format, args);
        public void Fatal(string format, params object?[] args) => Console.Error.WriteLine(format, args);
        public void Info(string format, params object?[] args) { }
        public void Warn(object? value) { }
        public void Warn(string text) { }
        public void Warn(string format, params object?[] args) { }
        public void Exception(string message, Exception exception) => Console.Error.WriteLine(message + ": " + exception);
    }
}

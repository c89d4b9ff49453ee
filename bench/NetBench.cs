using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using IO;
using Lua;
using mom;
using Velmora;
using Velmora.Framework.Bindings;

namespace Bench;

/// <summary>
/// Script request round trips through the launchers on the headless host against the raw request
/// of the same size on the same server, measured in the same run. The host runs a frame about
/// every millisecond (the main thread sleeps between frames) and the pump drains every frame, so
/// the launcher's extra latency shows against one frame, and the CPU time each benchmark prints
/// per request is the work done, not a main thread spinning through frames. The CPU figure is the
/// whole process's, per request, as the median (and range) of the last runs of each benchmark,
/// so the first runs, which pay for compiling the code, do not count.
/// </summary>
public abstract class ScriptRequestBench
{
    protected const int RoundTrips = 100;
    protected const int Size = 100;

    /// <summary>Runs of a benchmark whose CPU time is reported: its measured iterations.</summary>
    private const int ReportedRuns = 8;

    private readonly Dictionary<string, List<(double CpuPerRequest, double FramesPerRequest)>> _cpu = new();
    protected HeadlessHost Host = null!;
    protected LuaState Lua = null!;
    private LuaFunction _run = null!;
    private LuaFunction _done = null!;

    protected void StartScripts(string launcher, string connection)
    {
        Logger.Ins = new SessionBenchmarks.QuietLog();
        Host = new HeadlessHost();
        FrameworkReset.ForTests();
        Lua = AppLua.Start().lua!;
        var pump = new SceneObject("Network").AddComponent<UiLoop>();
        pump.DispatchInterval = 1e-4f;
        Host.Step();
        Lua.DoString($$"""
            local L = {{launcher}}
            data = string.rep('x', {{Size}})
            done, target, opened = 0, 0, false
            function trig(ev) if ev == 'OnOpen' then opened = true end end
            function onres(err, bytes)
              if err ~= 0 or #bytes ~= #data then error('bad answer ' .. err) end
              done = done + 1
              if done < target then L.Request('b', data, onres) end
            end
            function run(n) done, target = 0, n L.Request('b', data, onres) end
            function finished() return done >= target end
            local a = IO.LauncherArgs.New()
            a.ConnectionStr = '{{connection}}'
            L.Init()
            L.Start('b', a, trig)
            """);
        _run = Lua.GetFunction("run")!;
        _done = Lua.GetFunction("finished")!;
        var wait = Stopwatch.StartNew();
        while (!Equals(Lua.DoString("return opened")[0], true))
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the launcher did not connect");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    protected void StopScripts()
    {
        foreach (var (name, runs) in _cpu)
        {
            var last = runs.TakeLast(ReportedRuns).ToList();
            var cpu = last.Select(r => r.CpuPerRequest).Order().ToList();
            double frames = last.Average(r => r.FramesPerRequest);
            Console.WriteLine($"// {name}: CPU {cpu[cpu.Count / 2]:F1} us per request (median of the last {cpu.Count} runs, {cpu[0]:F1}-{cpu[^1]:F1})" +
                (frames == 0 ? "" : $", {frames:F2} frames per request"));
        }
        _run.Dispose();
        _done.Dispose();
        WebSocketLauncher.ResetForTests();
        Launcher.ResetForTests();
        Loop.Ins.StopAndWait(5000);
        FrameworkReset.ForTests();
        Host.Dispose();
    }

    /// <summary>Runs the script's requests, stepping frames until the last answer came.</summary>
    protected void ScriptRequests(string name)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        _run.Invoke(RoundTrips);
        long frames = 0;
        var wait = Stopwatch.StartNew();
        while (true)
        {
            Host.Step();
            frames++;
            if ((bool)_done.Invoke()[0]!) break;
            if (wait.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("requests did not finish");
            Thread.Sleep(1);
        }
        Count(name, cpu, frames);
    }

    protected void Count(string name, TimeSpan cpuBefore, long frames)
    {
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        if (!_cpu.TryGetValue(name, out var runs)) _cpu[name] = runs = new();
        runs.Add((used.TotalMicroseconds / RoundTrips, (double)frames / RoundTrips));
    }
}

/// <summary>The TCP launcher from Lua against the raw session request of the session benchmark.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class LauncherRequestBench : ScriptRequestBench
{
    private SessionEchoServer _server = null!;
    private Loop _loop = null!;
    private Session _session = null!;
    private byte[] _data = null!;
    private Action<Result> _onResult = null!;
    private readonly ManualResetEventSlim _finished = new();
    private int _completed;

    [GlobalSetup]
    public void Setup()
    {
        _server = new SessionEchoServer();
        StartScripts("IO.Launcher", "127.0.0.1:" + _server.Port);
        _data = new byte[Size];
        _onResult = OnResult;
        _loop = new Loop();
        _loop.Start();
        var socket = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        socket.Connect(IPAddress.Loopback, _server.Port);
        _session = new Session(socket, 0, new DefaultDispatcher(), _loop);
        _loop.Perform(_session.Start);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Close(SessionCloseReason.Stop);
        _loop.StopAndWait(5000);
        StopScripts();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public void RawSessionRequest()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        _finished.Reset();
        _completed = 0;
        _loop.Perform(() => _session.Request(_data, _onResult));
        if (!_finished.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("round trips did not finish");
        Count(nameof(RawSessionRequest), cpu, 0);
    }

    /// <summary>The raw request paced like the launcher's: one request, its answer, then a sleep of a frame.</summary>
    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void RawSessionRequestOncePerFrame()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < RoundTrips; i++)
        {
            _finished.Reset();
            _completed = RoundTrips - 1;
            _loop.Perform(() => _session.Request(_data, _onResult));
            if (!_finished.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the round trip did not finish");
            Thread.Sleep(1);
        }
        Count(nameof(RawSessionRequestOncePerFrame), cpu, 0);
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void LauncherRequestFromLua() => ScriptRequests(nameof(LauncherRequestFromLua));

    // Loop thread.
    private void OnResult(Result result)
    {
        if (result.Err != 0) throw new InvalidOperationException("request failed with " + result.Err);
        if (++_completed == RoundTrips) _finished.Set();
        else _session.Request(_data, _onResult);
    }
}

/// <summary>The WebSocket launcher from Lua against a raw client socket's request to the same ws server.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class WebSocketRequestBench : ScriptRequestBench
{
    private Process _peer = null!;
    private ClientWebSocket _raw = null!;
    private byte[] _request = null!;
    private readonly byte[] _reply = new byte[64 * 1024];

    [GlobalSetup]
    public void Setup()
    {
        _peer = StartPeer(out int port);
        string url = $"ws://127.0.0.1:{port}/echo";
        StartScripts("IO.WebSocketLauncher", url);
        // The same Request message the launcher sends: one frame of pattern, serial and data.
        var message = new byte[3 + Size];
        message[0] = 1;
        message[1] = 1;
        _request = new byte[Frames.WireLength(message.Length)];
        Frames.Write(message, ReadOnlySpan<byte>.Empty, _request);
        _raw = new ClientWebSocket();
        _raw.ConnectAsync(new Uri(url), CancellationToken.None).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Abort();
        _raw.Dispose();
        StopScripts();
        _peer.StandardInput.Close();
        if (!_peer.WaitForExit(2000)) _peer.Kill();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public void RawClientWebSocketRequest()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < RoundTrips; i++) RawRequest();
        Count(nameof(RawClientWebSocketRequest), cpu, 0);
    }

    private void RawRequest()
    {
        _raw.SendAsync(_request, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
        var result = _raw.ReceiveAsync(_reply.AsMemory(), CancellationToken.None).AsTask().GetAwaiter().GetResult();
        if (!result.EndOfMessage || result.Count != 3 + 5 + Size) throw new InvalidOperationException("bad echo");
    }

    /// <summary>The raw request paced like the launcher's: one request, its answer, then a sleep of a frame.</summary>
    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void RawClientWebSocketRequestOncePerFrame()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < RoundTrips; i++)
        {
            RawRequest();
            Thread.Sleep(1);
        }
        Count(nameof(RawClientWebSocketRequestOncePerFrame), cpu, 0);
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void WebSocketLauncherRequestFromLua() => ScriptRequests(nameof(WebSocketLauncherRequestFromLua));

    private static Process StartPeer(out int port)
    {
        string? tests = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && tests is null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tests", "peers", "ws-server.js"))) tests = Path.Combine(dir.FullName, "tests");
        }
        if (tests is null) throw new DirectoryNotFoundException("tests/peers/ws-server.js not found");
        var start = new ProcessStartInfo("node", [Path.Combine(tests, "peers", "ws-server.js")])
        {
            WorkingDirectory = tests,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        using var listening = JsonDocument.Parse(process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the ws peer did not start"));
        port = listening.RootElement.GetProperty("port").GetInt32();
        // Drain the event lines so the peer never blocks on a full pipe.
        new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is not null) { }
        }) { IsBackground = true }.Start();
        return process;
    }
}

/// <summary>
/// The command socket cutting 10,000 small messages out of what a server writes at once and
/// handing them to the main thread through <see cref="MessageCenter"/>, against a hand-written
/// pipeline doing the same work: a reader thread receiving the same bytes into a buffer of the
/// same size, cutting out every message, copying its body and queuing it under a lock, and the
/// main thread taking the queue over and calling a handler per message. A raw read of the bytes
/// alone is shown beside them; it does none of the per-message work.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CommandSocketBench
{
    private const int Messages = 10_000;
    private const int BodySize = 8;

    private TcpListener _listener = null!;
    private byte[] _bytes = null!;
    private Socket _rawClient = null!;
    private Socket _rawServer = null!;
    private Socket _handServer = null!;
    private Socket _cutServer = null!;
    private SocketClient _client = null!;
    private HandWrittenReader _hand = null!;
    private readonly byte[] _buffer = new byte[SocketClient.MAX_READ];
    private int _posted;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkReset.ForTests();
        var message = SocketClient.Frame(7, new byte[BodySize], 1, 0);
        _bytes = new byte[message.Length * Messages];
        for (int i = 0; i < Messages; i++) message.CopyTo(_bytes, i * message.Length);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        _rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _rawClient.Connect(IPAddress.Loopback, port);
        _rawServer = _listener.AcceptSocket();

        var handClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        handClient.Connect(IPAddress.Loopback, port);
        _handServer = _listener.AcceptSocket();
        _hand = new HandWrittenReader(handClient);

        MessageCenter.Register(MessageNames.Socket, new MessageFunc(args =>
        {
            if (args is [_, int command, _] && command == 7) _posted++;
        }));
        _client = new SocketClient();
        _client.Connect("127.0.0.1", port);
        _cutServer = _listener.AcceptSocket();
        var wait = Stopwatch.StartNew();
        while (_client.ConnectionStatus != 1 && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        if (_client.ConnectionStatus != 1) throw new TimeoutException("the command socket did not connect");
        MessageCenter.DealMessage();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _hand.Dispose();
        _rawClient.Close();
        _rawServer.Close();
        _handServer.Close();
        _cutServer.Close();
        _listener.Stop();
        FrameworkReset.ForTests();
    }

    /// <summary>The bytes read and nothing else.</summary>
    [Benchmark]
    public int RawSocketRead()
    {
        _rawServer.Send(_bytes);
        int total = 0;
        while (total < _bytes.Length) total += _rawClient.Receive(_buffer);
        return total;
    }

    [Benchmark(Baseline = true)]
    public int HandWrittenCutAndHandOver()
    {
        _posted = 0;
        _handServer.Send(_bytes);
        var spinner = new SpinWait();
        while (_posted < Messages)
        {
            _hand.Drain(OnHandMessage);
            spinner.SpinOnce(-1);
        }
        return _posted;
    }

    private void OnHandMessage(int command, byte[] body)
    {
        if (command == 7) _posted++;
    }

    /// <summary>Every message posted, then the queue drained once.</summary>
    [Benchmark]
    public int CommandSocketCutThenDrain()
    {
        _posted = 0;
        _cutServer.Send(_bytes);
        var spinner = new SpinWait();
        while (MessageCenter.PendingCount < Messages) spinner.SpinOnce(-1);
        MessageCenter.DealMessage();
        return _posted;
    }

    /// <summary>The queue drained while the messages come in.</summary>
    [Benchmark]
    public int CommandSocketCut()
    {
        _posted = 0;
        _cutServer.Send(_bytes);
        var spinner = new SpinWait();
        while (_posted < Messages)
        {
            MessageCenter.DealMessage();
            spinner.SpinOnce(-1);
        }
        return _posted;
    }

    /// <summary>
    /// The plain way to do the command socket's work: a thread receives into an 8 KB buffer, keeps
    /// a partial message for the next receive, copies each message's body and queues (command,
    /// body) under a lock; the draining thread swaps the queue out and handles what it took.
    /// </summary>
    private sealed class HandWrittenReader : IDisposable
    {
        private readonly Socket _socket;
        private readonly Lock _lock = new();
        private Queue<(int Command, byte[] Body)> _queue = new();
        private Queue<(int Command, byte[] Body)> _taken = new();

        public HandWrittenReader(Socket socket)
        {
            _socket = socket;
            new Thread(Read) { IsBackground = true, Name = "bench hand-written reader" }.Start();
        }

        public void Drain(Action<int, byte[]> handle)
        {
            lock (_lock) (_queue, _taken) = (_taken, _queue);
            while (_taken.TryDequeue(out var m)) handle(m.Command, m.Body);
        }

        public void Dispose() => _socket.Close();

        private void Read()
        {
            var buffer = new byte[SocketClient.MAX_READ + 64];
            int kept = 0;
            try
            {
                while (true)
                {
                    int n = _socket.Receive(buffer, kept, SocketClient.MAX_READ, SocketFlags.None);
                    if (n == 0) return;
                    int end = kept + n, at = 0;
                    while (end - at >= 4)
                    {
                        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at));
                        if (end - at - 4 < length) break;
                        var message = buffer.AsSpan(at + 4, length);
                        int command = BinaryPrimitives.ReadUInt16LittleEndian(message[9..]);
                        var body = message[SocketClient.HEAD_BASE_LEN..].ToArray();
                        lock (_lock) _queue.Enqueue((command, body));
                        at += 4 + length;
                    }
                    kept = end - at;
                    buffer.AsSpan(at, kept).CopyTo(buffer);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }
}

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using mom;
using BlockingCollection = System.Collections.Concurrent.BlockingCollection<string>;

namespace Velmora.Tests.Net;

/// <summary>The library's logger and process-wide loop are static: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "mom statics";
}

/// <summary>Records every library log line, with a level prefix.</summary>
public sealed class CaptureLog : ILog, IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ILog _previous;

    public CaptureLog()
    {
        _previous = Logger.Ins;
        Logger.Ins = this;
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public bool Has(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits (bounded) until a line containing the text was logged.</summary>
    public bool WaitFor(string text) => Poll.Until(() => Has(text));

    public void Debug(string text) => _lines.Enqueue("Debug " + text);
    public void Error(string text) => _lines.Enqueue("Error " + text);
    public void Error(string format, params object?[] args) => _lines.Enqueue("Error " + DefaultLogger.Format(format, args));
    public void Fatal(string format, params object?[] args) => _lines.Enqueue("Fatal " + DefaultLogger.Format(format, args));
    public void Info(string format, params object?[] args) => _lines.Enqueue("Info " + DefaultLogger.Format(format, args));
    public void Warn(object? value) => _lines.Enqueue("Warn " + value);
    public void Warn(string text) => _lines.Enqueue("Warn " + text);
    public void Warn(string format, params object?[] args) => _lines.Enqueue("Warn " + DefaultLogger.Format(format, args));
    public void Exception(string message, Exception exception) =>
        _lines.Enqueue("Exception " + DefaultLogger.ExceptionText(message, exception));

    public void Dispose() => Logger.Ins = _previous;
}

public static class Poll
{
    /// <summary>Polls a condition for up to ten seconds.</summary>
    public static bool Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + SessionServer.Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
        }
        return true;
    }
}

/// <summary>A loop of its own on a background thread, stopped when disposed.</summary>
public sealed class LoopThread : IDisposable
{
    public LoopThread()
    {
        Loop = new Loop();
        Loop.Start();
    }

    public Loop Loop { get; }

    /// <summary>Runs the function on the loop thread and returns its result.</summary>
    public T Call<T>(Func<T> function)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Perform(() =>
        {
            try
            {
                done.SetResult(function());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        Assert.True(done.Task.Wait(SessionServer.Wait), "the loop did not run the job in time");
        return done.Task.Result;
    }

    public void Call(Action action) => Call(() =>
    {
        action();
        return 0;
    });

    /// <summary>Waits until every job queued so far has run.</summary>
    public void Flush() => Call(() => 0);

    public void Dispose() => Loop.StopAndWait(5000);
}

/// <summary>Records session events in order as text.</summary>
public sealed class RecordingDispatcher : IDispatcher
{
    public BlockingCollection Events { get; } = new();
    public ConcurrentQueue<byte[]> Pushes { get; } = new();
    public Func<byte[], Result>? Answer { get; set; }
    public Action<Session, byte[], Action<Result>>? OnRequestHook { get; set; }
    public int Closes;

    public void OnPush(Session session, byte[] data)
    {
        Pushes.Enqueue(data);
        Events.Add("push " + data.Length);
    }

    public void OnRequest(Session session, byte[] data, Action<Result> respond)
    {
        Events.Add("request " + data.Length);
        if (OnRequestHook != null) OnRequestHook(session, data, respond);
        else respond(Answer?.Invoke(data) ?? new Result(0, data));
    }

    /// <summary>Runs after the close is recorded (a script reconnecting from its close handler).</summary>
    public Action<Session, SessionCloseReason>? OnCloseHook { get; set; }

    /// <summary>Runs after the open is recorded; may throw as a faulty handler would.</summary>
    public Action<Session>? OnOpenHook { get; set; }

    public void OnClose(Session session, SessionCloseReason reason)
    {
        Interlocked.Increment(ref Closes);
        Events.Add("close " + reason);
        OnCloseHook?.Invoke(session, reason);
    }

    public void OnOpen(Session session)
    {
        Events.Add("open");
        OnOpenHook?.Invoke(session);
    }

    public void OnError(string message) => Events.Add("error " + message);

    /// <summary>The next event; fails when none comes in time.</summary>
    public string Next()
    {
        Assert.True(Events.TryTake(out var e, SessionServer.Wait), "no session event in time");
        return e!;
    }

    /// <summary>Skips events until one starting with the prefix.</summary>
    public string NextStarting(string prefix)
    {
        while (true)
        {
            var e = Next();
            if (e.StartsWith(prefix, StringComparison.Ordinal)) return e;
        }
    }
}

/// <summary>A session on its own loop, connected to a fixture server.</summary>
public sealed class SessionRig : IDisposable
{
    public SessionRig(Action<ServerPeer>? configure = null)
    {
        Server = new SessionServer(configure);
        LoopThread = new LoopThread();
        var socket = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, Server.Port));
        Session = new Session(socket, 0, Dispatcher, LoopThread.Loop);
        Peer = Server.NextPeer();
        LoopThread.Call(Session.Start);
        Assert.Equal("open", Dispatcher.Next());
    }

    public SessionServer Server { get; }
    public LoopThread LoopThread { get; }
    public RecordingDispatcher Dispatcher { get; } = new();
    public Session Session { get; }
    public ServerPeer Peer { get; }

    /// <summary>Issues a request on the loop thread and waits for its result.</summary>
    public Result Request(byte[]? data)
    {
        var done = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        LoopThread.Call(() => Session.Request(data, r => done.TrySetResult(r)));
        Assert.True(done.Task.Wait(SessionServer.Wait), "no request result in time");
        return done.Task.Result;
    }

    public void Dispose()
    {
        Session.Close(SessionCloseReason.Stop);
        LoopThread.Dispose();
        Server.Dispose();
    }
}

/*
 * Checks how log messages travel from the calling thread to capture sinks and to the
 * MessageReceived event. A sink gets a message at once on any thread, while the event is raised on
 * the main thread, with worker messages held in a queue until DispatchPending or the next
 * main-thread message. The log is static, so each test starts and ends with a reset and claims its
 * own thread as the main one.
 */
namespace Engine.Tests;

/// <summary>
/// Test classes in one xunit collection don't run in parallel, which this one needs because it
/// changes the static log and the main-thread claim.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LogTests : IDisposable
{
    public LogTests()
    {
        Log.ResetForTests();
        // The test runner may use a different thread for each test, so the claim is renewed every
        // time.
        MainThread.Claim();
    }

    public void Dispose() => Log.ResetForTests();

    [Fact]
    public void WorkerThreadMessagesReachTheEventOnlyOnTheMainThread()
    {
        var seen = new List<(string Text, LogLevel Level, int Thread)>();
        Log.MessageReceived += (text, _, level) => seen.Add((text, level, Environment.CurrentManagedThreadId));
        using var capture = new LogCapture();

        var worker = new Thread(() => Log.Warning("from worker"));
        worker.Start();
        worker.Join();

        // The capture sink sees it at once; the event waits for the main thread.
        Assert.True(capture.Contains("from worker", LogLevel.Warning));
        Assert.Empty(seen);

        Log.DispatchPending();
        var only = Assert.Single(seen);
        // The thread number was taken inside the handler, so this proves where the handler ran,
        // not where the message was logged.
        Assert.Equal(("from worker", LogLevel.Warning, MainThread.Id), only);
    }

    [Fact]
    public void QueuedWorkerMessagesComeBeforeALaterMainThreadMessage()
    {
        var order = new List<string>();
        Log.MessageReceived += (text, _, _) => order.Add(text);
        var worker = new Thread(() => Log.Info("first"));
        worker.Start();
        worker.Join();
        // Logging on the main thread raises what is queued before its own message, so the order of
        // logging is kept without a call to DispatchPending.
        Log.Info("second");
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void ExceptionsCarryTheirOwnStackTraceAndErrorsTheCallers()
    {
        var got = new List<(string Text, string Stack, LogLevel Level)>();
        Log.MessageReceived += (t, s, l) => got.Add((t, s, l));
        // The exception has to be thrown, because one that was merely constructed has no stack
        // trace.
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException ex)
        {
            Log.Exception(ex);
        }
        Log.Error("bad");

        Assert.Equal("InvalidOperationException: boom", got[0].Text);
        Assert.Equal(LogLevel.Exception, got[0].Level);
        Assert.Contains(nameof(ExceptionsCarryTheirOwnStackTraceAndErrorsTheCallers), got[0].Stack);
        Assert.Equal(LogLevel.Error, got[1].Level);
        Assert.Contains(nameof(ExceptionsCarryTheirOwnStackTraceAndErrorsTheCallers), got[1].Stack);
        // An error has no exception to take a stack from, so the trace is that of the call,
        // without the log's own frames on top.
        Assert.DoesNotContain("Engine.Log.", got[1].Stack);
    }

    [Fact]
    public void AFailingOrReentrantHandlerDoesNotStopOthers()
    {
        int calls = 0;
        // The throwing handler is added first, so the count below shows that the following one is
        // still reached.
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("handler fault");
        Log.MessageReceived += (_, _, _) =>
        {
            calls++;
            // This message reaches the capture but isn't raised as an event again; if it were, the
            // handler would call itself without end.
            Log.Info("logged from inside a handler");
        };
        using var capture = new LogCapture();
        Log.Info("x");
        Assert.Equal(1, calls);
        Assert.True(capture.Contains("logged from inside a handler"));
    }

    [Fact]
    public void WorkerMessagesQueuedWhileAHandlerRunsAreRaisedLater()
    {
        var seen = new List<string>();
        bool logged = false;
        Log.MessageReceived += (text, _, _) =>
        {
            seen.Add(text);
            if (logged) return;
            logged = true;
            var worker = new Thread(() => Log.Info("queued meanwhile"));
            worker.Start();
            // Waiting here is possible because logging on a worker doesn't wait for the main
            // thread, which is busy in this handler.
            worker.Join();
            Log.Info("from the handler"); // not raised again, and must not swallow the queue
        };
        Log.Info("first");
        Assert.Equal(["first"], seen);
        Log.DispatchPending();
        Assert.Equal(["first", "queued meanwhile"], seen);
    }

    [Fact]
    public void MessagesFormatInvariantly()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // Indonesian writes the decimal sign as a comma, so 1.5 would come out as "1,5" if the log
        // used the thread's culture.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("id-ID");
        try
        {
            using var capture = new LogCapture();
            Log.Info(1.5);
            Log.Info(null);
            Assert.Equal(["1.5", "Null"], capture.Texts(LogLevel.Information));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }
}

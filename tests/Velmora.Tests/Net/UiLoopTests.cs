/*
 * Checks that UiLoop carries work from other threads to the main thread, and that EngineLogger
 * uses that path for its lines. Tests queue work with Perform, from a worker thread, the test
 * thread or Lua, then step the host until a drain runs it. Results are read from _ran, the script
 * events or the captured log entries. Since work waits for the drain, a test must step frames
 * between queuing and checking.
 */
using Engine;
using IO;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Net;

/// <summary>The main-thread pump and the engine logger.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class UiLoopTests : NetScriptFixture
{
    private readonly List<string> _ran = new();

    /// <summary>
    /// Joining before returning means the work is fully queued before the test steps a frame, so
    /// the checks on order don't depend on thread timing.
    /// </summary>
    private void RunOnWorker(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        Assert.True(thread.Join(WsPeer.Wait));
    }

    // Frames until the next drain has run (0.2 s of game time at 60 frames a second).
    private void StepDrain() => Host.Step(13);

    [Fact]
    public void Work_from_worker_threads_runs_in_queue_order_at_the_next_drain_on_the_main_thread()
    {
        RunOnWorker(() =>
        {
            for (int i = 1; i <= 3; i++)
            {
                // The loop variable is shared by the lambdas, so without this copy the jobs would
                // all record 4, its value after the loop.
                int n = i;
                Pump.Perform(() =>
                {
                    // An exception in a job is logged by the pump and not passed to the test, so a
                    // failure here shows up as missing entries in _ran.
                    Assert.True(MainThread.IsCurrent);
                    _ran.Add("job " + n);
                });
            }
            // A null action must not stop the work queued after it.
            Pump.Perform(null);
            Pump.Perform(() => Pump.Perform(() => _ran.Add("queued by a job")));
        });
        // Eleven frames are about 0.18 s, short of the 0.2 s interval; two more pass it. The job
        // queued by another job runs in that same drain.
        Host.Step(11);
        Assert.Empty(_ran);
        Host.Step(2);
        Assert.Equal(["job 1", "job 2", "job 3", "queued by a job"], _ran);
    }

    [Fact]
    public void A_failing_action_ends_the_drain_and_the_rest_run_at_the_next()
    {
        Pump.Perform(() => _ran.Add("first"));
        Pump.Perform(() => throw new InvalidOperationException("boom"));
        Pump.Perform(() => _ran.Add("after"));
        StepDrain();
        Assert.Equal(["first"], _ran);
        Assert.Contains(Capture.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("boom"));
        // The throwing action has already left the queue, so this drain goes on with the one
        // behind it instead of failing again.
        StepDrain();
        Assert.Equal(["first", "after"], _ran);
    }

    [Fact]
    public void The_interval_is_read_once_when_the_pump_starts()
    {
        // The property takes the new value, but the running pump keeps its old interval: 13 frames
        // are enough, where 1 s would need 60.
        Run("IO.UiLoop.Ins.DispatchInterval = 1");
        Assert.Equal(1.0, Eval("IO.UiLoop.Ins.DispatchInterval"));
        Pump.Perform(() => _ran.Add("ran"));
        StepDrain();
        Assert.Equal(["ran"], _ran);
        Assert.Equal(true, Eval("IO.UiLoop.Active"));
    }

    [Fact]
    public void A_pump_with_no_interval_drains_every_frame()
    {
        var pump = new SceneObject("Fast").AddComponent<UiLoop>();
        // Must be set before the first step, because the pump reads its interval when it starts.
        pump.DispatchInterval = 0;
        Host.Step();
        for (int frame = 1; frame <= 3; frame++)
        {
            pump.Perform(() => _ran.Add("ran"));
            Host.Step();
            Assert.Equal(frame, _ran.Count);
        }
    }

    [Fact]
    public void Script_work_runs_at_the_drain()
    {
        Run("IO.UiLoop.Ins:Perform(function() rec('from lua') end)");
        Assert.Equal("", Events());
        StepDrain();
        Assert.Equal("from lua", Events());
        // Calling Perform without an action is an error for scripts, and they have no New to
        // create a pump with.
        Assert.Contains("no overload", (string)Eval("err(IO.UiLoop.Ins.Perform, IO.UiLoop.Ins)")!);
        Assert.Equal(true, Eval("IO.UiLoop.New == nil"));
    }

    [Fact]
    public void Destroying_the_pump_stops_tcp_clients_and_drops_later_work_logging_once()
    {
        using var server = new SessionServer();
        Run($"IO.Launcher.Start('t', args('127.0.0.1:{server.Port}'), trig)");
        var peer = server.NextPeer();
        StepUntil("has('OnOpen 0 0')");

        // Work still queued at destruction is discarded without being counted: DroppedCount below
        // reaches 1 through the close event alone.
        Pump.Perform(() => _ran.Add("never"));
        EngineObject.Destroy(PumpObject);
        Host.Step();
        Assert.False(UiLoop.Active);
        Assert.Equal(false, Eval("IO.UiLoop.Active"));
        Assert.Equal(0, Launcher.Count);
        Assert.True(peer.WaitEnded(), "the TCP connection outlived the pump");
        // The loop and the close event finish on other threads, so these checks poll with a limit
        // of 5 seconds.
        Assert.True(SpinWait.SpinUntil(() => !mom.Loop.Ins.IsRunning, 5000), "the network loop outlived the pump");

        // The client's close event comes after the destruction: it is the first work dropped.
        Assert.True(SpinWait.SpinUntil(() => Pump.DroppedCount == 1, 5000), "the close event was not dropped");
        // Read only after the close event has been counted; otherwise its late arrival would spoil
        // the sum of before + 2.
        int before = Pump.DroppedCount;
        Pump.Perform(() => _ran.Add("dropped"));
        Pump.Perform(() => _ran.Add("dropped"));
        StepDrain();
        Assert.Empty(_ran);
        Assert.Equal(before + 2, Pump.DroppedCount);
        // Three items were dropped by now, but the message is logged for the first alone.
        Assert.Single(Lines(), l => l.Contains("UiLoop is destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void Logger_lines_from_other_threads_reach_the_engine_log_at_the_drain()
    {
        var logger = new EngineLogger();
        var failure = new InvalidOperationException("the failure");
        RunOnWorker(() =>
        {
            logger.Warn("careful {0}", 3);
            logger.Exception("Send", failure);
            logger.Debug("plain");
        });
        Assert.DoesNotContain(Capture.Entries, e => e.Text == "careful 3");
        StepDrain();
        // Picks out the three lines by text or level, as other entries may be in the log; their
        // order must match the order of the calls.
        var entries = Capture.Entries.Where(e => e.Text is "careful 3" or "plain" || e.Level == LogLevel.Exception).ToList();
        Assert.Equal(3, entries.Count);
        Assert.Equal(LogLevel.Warning, entries[0].Level);
        Assert.Contains("the failure", entries[1].Text);
        // The first argument of Exception doesn't appear in the engine log, just the exception's
        // own text.
        Assert.DoesNotContain(Capture.Entries, e => e.Text.Contains("Send", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Information, entries[2].Level);
    }

    /// <summary>
    /// A message without arguments is kept as it is, so {0} survives, while one with arguments is
    /// formatted. Values that aren't strings are turned into text, and Fatal arrives at level
    /// Error.
    /// </summary>
    public static TheoryData<string, LogLevel, string> ScriptLogs => new()
    {
        { "l:Warn({})", LogLevel.Warning, "Lua.LuaTable" },
        { "l:Warn('value {0}', 5)", LogLevel.Warning, "value 5" },
        { "l:Error('as text {0}')", LogLevel.Error, "as text {0}" },
        { "l:Fatal(12.5)", LogLevel.Error, "12.5" },
        { "l:Info('i')", LogLevel.Information, "i" },
    };

    [Theory]
    [MemberData(nameof(ScriptLogs))]
    public void Scripts_log_through_their_own_logger(string call, LogLevel level, string text)
    {
        // Logging comes after Shutdown on purpose: neither that call nor Startup may stop later
        // lines.
        Run("l = IO.EngineLogger.New() l:Startup() l:Shutdown() " + call);
        StepDrain();
        // On failure the message lists the captured entries, which shows whether the level or the
        // text was wrong.
        Assert.True(Capture.Entries.Any(e => e.Level == level && e.Text.StartsWith(text, StringComparison.Ordinal)),
            string.Join(" | ", Capture.Entries.Select(e => e.Level + " " + e.Text)));
    }
}

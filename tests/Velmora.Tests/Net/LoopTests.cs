/*
 * Tests the job loop: order of jobs across threads, brief waiting with idle work, timers, errors
 * in jobs, stopping with a drain, restarting and cooperative tasks. Most tests use LoopThread,
 * which runs a loop on its own thread; Perform posts a job, Call runs one and returns its result,
 * and Flush waits for what was queued before. Tests about stopping build a bare Loop, so that they
 * can queue jobs before Run or Start. State touched by jobs is read through Call or after an event
 * that the job sets.
 */
using System.Collections;
using System.Collections.Concurrent;
using mom;

namespace Velmora.Tests.Net;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Loop.Ins and
/// the logger are shared by the whole process.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class LoopTests
{
    [Fact]
    public void Jobs_from_several_threads_run_on_the_loop_thread_in_the_order_added()
    {
        using var loop = new LoopThread();
        var seen = new ConcurrentQueue<(int Thread, int Seq, bool OnLoop)>();
        var threads = System.Linq.Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                // A for loop has a single variable for all its rounds, so the job needs its own
                // copy; otherwise it could record a later number.
                int seq = i;
                loop.Loop.Perform(() => seen.Enqueue((t, seq, loop.Loop.IsLoopThread)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The posting threads have ended, so this flush is queued behind all 8000 jobs.
        loop.Flush();

        Assert.Equal(8000, seen.Count);
        Assert.All(seen, s => Assert.True(s.OnLoop));
        // Order is promised only within one posting thread; jobs of different threads may mix.
        // GroupBy keeps the order of arrival inside each group.
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(System.Linq.Enumerable.Range(0, 2000), group.Select(s => s.Seq));
    }

    [Fact]
    public void Jobs_posted_one_at_a_time_in_reply_to_the_loop_all_run_in_order()
    {
        // Quick replies make the loop spin for the next job instead of blocking; slow ones turn it off.
        using var loop = new LoopThread();
        // Released by each job, so the helper never has more than one job outstanding and the loop
        // runs dry between them.
        using var turn = new SemaphoreSlim(0);
        // A plain list is enough: only the loop thread adds to it, and the copy at the end is made
        // there too.
        var seen = new List<int>();
        var helper = new Thread(() =>
        {
            for (int i = 0; i < 3000; i++)
            {
                int seq = i;
                // A late reply every 500 rounds, starting with the first, makes the loop change
                // between its two ways of waiting.
                if (i % 500 == 0) Thread.Sleep(1);
                loop.Loop.Perform(() =>
                {
                    seen.Add(seq);
                    turn.Release();
                });
                Assert.True(turn.Wait(SessionServer.Wait));
            }
        });
        helper.Start();
        helper.Join();
        Assert.Equal(System.Linq.Enumerable.Range(0, 3000), loop.Call(() => seen.ToList()));
    }

    /// <summary>Idle work that counts its looks and records its hand-back.</summary>
    private sealed class Watched(Loop loop, bool keep) : Loop.IIdleWork
    {
        public int Polls;
        public int Stops;
        public bool PolledAfterStop;
        public bool OffLoop;
        public readonly ManualResetEventSlim Stopped = new();

        /// <summary>
        /// The answer tells the loop whether to look again: true keeps the work registered, false
        /// drops it.
        /// </summary>
        public bool Poll()
        {
            // These flags only ever go from false to true, so one wrong call stays visible until
            // the test checks.
            OffLoop |= !loop.IsLoopThread;
            PolledAfterStop |= Stops > 0;
            Polls++;
            return keep;
        }

        public void Stop()
        {
            OffLoop |= !loop.IsLoopThread;
            Stops++;
            // Set last, so that a test woken by it already sees the raised count.
            Stopped.Set();
        }
    }

    // Registers the work from a job taken at once after the one before it, so that the loop
    // waits briefly afterwards; true when it did expect to.
    private static bool RegisterWhileWaitingBriefly(LoopThread loop, Loop.IIdleWork work, bool thenStop = false)
    {
        bool briefly = false;
        using var registered = new ManualResetEventSlim();
        // The inner job is queued while the outer one runs, so the loop finds it without having to
        // wait.
        loop.Loop.Perform(() => loop.Loop.Perform(() =>
        {
            // Must be read inside the job, as it describes the loop's state at that moment. The
            // event set below makes the value visible to the caller.
            briefly = loop.Loop.WaitsBriefly;
            loop.Loop.AddIdleWork(work);
            // Stopping in the same job leaves the loop no turn in between, so it ends while still
            // holding the work.
            if (thenStop) loop.Loop.Stop();
            registered.Set();
        }));
        Assert.True(registered.Wait(SessionServer.Wait));
        return briefly;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Idle_work_ends_dropped_by_its_own_answer_or_handed_back_before_the_loop_blocks(bool keep)
    {
        using var loop = new LoopThread();
        var work = new Watched(loop.Loop, keep);
        // Without a brief wait the loop might never look at the work, and the test would prove
        // little.
        Assert.True(RegisterWhileWaitingBriefly(loop, work));
        if (keep) Assert.True(work.Stopped.Wait(SessionServer.Wait), "the work was never handed back");
        else Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref work.Polls) > 0 || Volatile.Read(ref work.Stops) > 0, SessionServer.Wait));
        // Leaves time for a wrong second hand-back or a late look to happen before the counts are
        // checked.
        Thread.Sleep(20);
        loop.Flush();
        // Kept work is handed back once; work that answered "no further looks" is not, unless the
        // loop was held up past its brief wait and handed it back before looking at it.
        if (keep) Assert.Equal(1, work.Stops);
        else Assert.Equal(work.Polls == 0 ? 1 : 0, work.Stops);
        Assert.False(work.PolledAfterStop);
        Assert.False(work.OffLoop);
    }

    [Fact]
    public void Stopping_the_loop_hands_back_its_idle_work()
    {
        using var loop = new LoopThread();
        var work = new Watched(loop.Loop, keep: true);
        // The result is ignored: the work must be handed back on a stop whether or not the loop
        // was about to wait briefly.
        RegisterWhileWaitingBriefly(loop, work, thenStop: true);
        Assert.True(work.Stopped.Wait(SessionServer.Wait), "the work was never handed back");
        Assert.Equal(1, work.Stops);
    }

    [Fact]
    public void A_spinning_take_gets_an_item_added_meanwhile_and_gives_none_when_empty()
    {
        // The namespace is needed because System.Collections.Concurrent has a class of the same
        // name.
        var queue = new mom.BlockingCollection<int>();
        long spin = System.Diagnostics.Stopwatch.Frequency; // far longer than the adder needs
        // A thousandth of the frequency is one millisecond of spinning; the empty queue must then
        // answer false.
        Assert.False(queue.TryTake(out _, 1, spin / 1000));
        var adder = new Thread(() =>
        {
            // Lets the taker start on an empty queue, so that the item arrives while it waits.
            Thread.Sleep(1);
            queue.Add(1);
            queue.Add(2);
        });
        adder.Start();
        Assert.True(queue.TryTake(out var first, 10_000, spin));
        adder.Join();
        Assert.True(queue.TryTake(out var second, 10_000, spin));
        Assert.Equal((1, 2), (first, second));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_throwing_job_is_logged_and_the_next_one_runs()
    {
        using var log = new CaptureLog();
        using var loop = new LoopThread();
        // The {0} checks that an exception's text is logged as it is and not taken for a format
        // string.
        loop.Loop.Perform(() => throw new InvalidOperationException("bad job {0}"));
        // Queued behind the throwing job, so its answer shows that the loop survived and that the
        // log line is already written.
        Assert.Equal(7, loop.Call(() => 7));
        Assert.Contains(log.Lines, l => l.StartsWith("Fatal bad job {0} : ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_idle_loop_fires_its_timers()
    {
        using var loop = new LoopThread();
        var fired = new ManualResetEventSlim();
        var scheduler = new Scheduler(loop.Loop);
        // Scheduled on the loop thread. No job follows, so the loop has to wake for the timer by
        // itself.
        loop.Call(() => scheduler.Invoke(fired.Set, 50));
        Assert.True(fired.Wait(SessionServer.Wait));
    }

    [Fact]
    public void Stop_drains_queued_jobs_and_jobs_they_post_then_Run_returns()
    {
        var loop = new Loop();
        var ran = new ConcurrentQueue<int>();
        var gate = new ManualResetEventSlim();
        // Keeps the loop inside its first job until Stop has been called, so the others are left
        // for the drain.
        loop.Perform(() => gate.Wait(SessionServer.Wait));
        for (int i = 0; i < 5; i++)
        {
            int n = i;
            loop.Perform(() => ran.Enqueue(n));
        }
        // The 99 is posted only when this job runs, during the drain, and must still run before
        // Run returns.
        loop.Perform(() => loop.Perform(() => ran.Enqueue(99)));
        var runner = new Thread(loop.Run) { IsBackground = true };
        runner.Start();
        loop.Stop();
        gate.Set();

        Assert.True(runner.Join(SessionServer.Wait));
        Assert.Equal([0, 1, 2, 3, 4, 99], ran);
        Assert.False(loop.IsRunning);
    }

    [Fact]
    public void A_job_that_throws_while_draining_does_not_end_the_drain()
    {
        using var log = new CaptureLog();
        var loop = new Loop();
        var ran = new ManualResetEventSlim();
        // Stopped before it runs, so both jobs are handled by the drain and Run returns on the
        // test's own thread.
        loop.Stop();
        loop.Perform(() => throw new InvalidOperationException("late"));
        loop.Perform(ran.Set);
        loop.Run();
        Assert.True(ran.IsSet);
        Assert.True(log.Has("Fatal late : "));
    }

    [Fact]
    public void A_stopped_loop_starts_afresh()
    {
        var loop = new Loop();
        // No waiting between Stop and the next Start, so the old run may still be ending when the
        // new one begins.
        for (int round = 0; round < 3; round++)
        {
            loop.Start();
            var done = new ManualResetEventSlim();
            loop.Perform(done.Set);
            Assert.True(done.Wait(SessionServer.Wait), $"round {round}");
            loop.Stop(); // restarting right away must not undo this stop of the old run
        }
        var last = new ManualResetEventSlim();
        loop.Start();
        loop.Perform(last.Set);
        Assert.True(last.Wait(SessionServer.Wait));
        Assert.True(loop.StopAndWait(5000));
    }

    [Fact]
    public void The_process_wide_loop_runs_again_after_a_stop()
    {
        for (int round = 0; round < 2; round++)
        {
            Loop.Ins.Start();
            var done = new ManualResetEventSlim();
            Loop.Ins.Perform(() =>
            {
                // On a wrong thread the event stays unset, and the wait below fails the test.
                if (Loop.Ins.IsLoopThread) done.Set();
            });
            Assert.True(done.Wait(SessionServer.Wait));
            // The shared loop must have ended before the next round, and before other tests use
            // it.
            Assert.True(Loop.Ins.StopAndWait(5000));
        }
    }

    [Fact]
    public void Cooperative_tasks_step_once_per_pass_with_nested_steps()
    {
        using var log = new CaptureLog();
        using var loop = new LoopThread();
        var steps = new ConcurrentQueue<string>();
        var finished = new ManualResetEventSlim();

        IEnumerator Inner()
        {
            steps.Enqueue("inner 1");
            yield return null;
            steps.Enqueue("inner 2");
        }

        IEnumerator Outer()
        {
            steps.Enqueue("outer 1");
            // Yielding an enumerator runs it to its end before this one goes on, hence "outer 2"
            // after "inner 2".
            yield return Inner();
            steps.Enqueue("outer 2");
            finished.Set();
        }

        IEnumerator Broken()
        {
            yield return null;
            // Throws on its second step, after the first yield, while the other task is in
            // progress.
            throw new InvalidOperationException("step failed");
        }

        Coroutine? outer = null;
        // The tasks are added on the loop thread, in a single job, so both are registered before
        // either takes its next pass.
        loop.Call(() =>
        {
            outer = loop.Loop.Coroutines.Add(Outer());
            loop.Loop.Coroutines.Add(Broken());
        });
        Assert.True(finished.Wait(SessionServer.Wait));
        // Zero means that the failed task was removed as well as the finished one. The count is
        // read on the loop thread, which owns the list.
        Assert.True(Poll.Until(() => loop.Call(() => loop.Loop.Coroutines.Count) == 0));

        Assert.Equal(["outer 1", "inner 1", "inner 2", "outer 2"], steps);
        Assert.True(outer!.Completed);
        Assert.True(log.Has("Exception Coroutine.Process:step failed:"));
    }
}

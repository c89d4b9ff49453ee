/*
 * Checks that work posted to the main-thread queue waits for the next host step, then runs on the
 * main thread in posting order. A throwing action is logged without stopping those behind it, and
 * work posted during a run waits one step more.
 */
namespace Engine.Tests;

public sealed class MainThreadQueueTests : HostTest
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_next_frame_in_order()
    {
        var seen = new List<(int Value, bool OnMain)>();
        var worker = new Thread(() =>
        {
            // The number travels as the argument of Post; a lambda that captured i would read the
            // shared loop variable later, when it is already 100.
            for (int i = 0; i < 100; i++) MainThreadQueue.Post(v => seen.Add((v, MainThread.IsCurrent)), i);
        });
        worker.Start();
        worker.Join();
        Assert.Empty(seen);

        Host.Step(1);

        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.True(s.OnMain));
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_run_and_reposts_wait_a_frame()
    {
        var order = new List<string>();
        MainThreadQueue.Post(() => throw new InvalidOperationException("boom"));
        MainThreadQueue.Post(() =>
        {
            order.Add("first");
            // Posted while the queue is being run, so it must wait for the next step; otherwise an
            // action that reposts itself could keep a frame from ending.
            MainThreadQueue.Post(() => order.Add("reposted"));
        });

        Host.Step(1);
        Assert.Equal(["first"], order);
        Assert.True(Host.CapturedLog.Contains("boom", LogLevel.Exception));

        Host.Step(1);
        Assert.Equal(["first", "reposted"], order);
    }
}

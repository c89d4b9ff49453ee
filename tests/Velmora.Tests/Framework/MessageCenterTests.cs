/*
 * Checks the message queue, where Post and Call only enqueue and DealMessage runs the handlers on
 * the calling thread. Register ties a name to a handler, which is looked up when an item is
 * drained and not when it is posted. The tests cover order, re-entrant posts, failing handlers and
 * posting from several threads.
 */
namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class MessageCenterTests : FrameworkFixture
{
    [Fact]
    public void CallRunsTheHandlerWithItsArgumentsOnTheDrain()
    {
        var seen = new List<object?[]?>();
        var func = new MessageFunc(args => seen.Add(args));
        MessageCenter.Call(func, [1, "two", null]);
        MessageCenter.Call(func, []);
        // Nothing may run before the drain, even through Call.
        Assert.Empty(seen);
        MessageCenter.DealMessage();
        Assert.Equal([new object?[] { 1, "two", null }, []], seen);
    }

    [Fact]
    public void ItemsPostedDuringTheDrainRunInTheSameDrainAfterTheQueuedOnes()
    {
        var order = new List<string>();
        MessageCenter.Register("Download", new MessageFunc(args =>
        {
            order.Add((string)args![0]!);
            // Posts from inside the handler while "b" is still queued, so "c" must come after it
            // but in the same drain.
            if ((string)args[0]! == "a") MessageCenter.Post("Download", ["c"]);
        }));
        MessageCenter.Post("Download", ["a"]);
        MessageCenter.Post("Download", ["b"]);
        // No handler has this name; the item is taken off the queue without an error, so the
        // pending count still reaches zero.
        MessageCenter.Post("Nobody", ["dropped"]);
        MessageCenter.DealMessage();
        Assert.Equal(["a", "b", "c"], order);
        Assert.Equal(0, MessageCenter.PendingCount);
    }

    [Fact]
    public void AThrowingHandlerEndsTheDrainAndLeavesTheRestQueued()
    {
        var order = new List<string>();
        MessageCenter.Register("Extract", new MessageFunc(args =>
        {
            if ((string)args![0]! == "bad") throw new InvalidOperationException("handler failed");
            order.Add((string)args[0]!);
        }));
        MessageCenter.Post("Extract", ["bad"]);
        MessageCenter.Post("Extract", ["after"]);
        Assert.Throws<InvalidOperationException>(MessageCenter.DealMessage);
        Assert.Empty(order);
        // The failing item was removed before its handler threw, so only "after" is left and the
        // next drain does not meet "bad" again.
        Assert.Equal(1, MessageCenter.PendingCount);
        // What was posted after the failed drain still comes after what that drain left.
        MessageCenter.Post("Extract", ["later"]);
        MessageCenter.DealMessage();
        Assert.Equal(["after", "later"], order);
    }

    [Fact]
    public void AHandlerRegisteredDuringTheDrainTakesTheItemsBehindIt()
    {
        var order = new List<string>();
        MessageCenter.Register("Download", new MessageFunc(args =>
        {
            order.Add("first " + args![0]);
            // Registering a name again replaces its handler. "b" was queued before this, yet it
            // goes to the new one.
            MessageCenter.Register("Download", new MessageFunc(a => order.Add("second " + a![0])));
        }));
        MessageCenter.Post("Download", ["a"]);
        MessageCenter.Post("Download", ["b"]);
        MessageCenter.Post("Download", ["c"]);
        MessageCenter.DealMessage();
        Assert.Equal(["first a", "second b", "second c"], order);
    }

    [Fact]
    public void MalformedCallMessageFailsOnTheDrain()
    {
        // "Call" is the name whose items carry a handler and an argument array; each of the two is
        // given a wrong type in turn.
        MessageCenter.Post("Call", ["not a handler", Array.Empty<object>()]);
        Assert.Throws<ArgumentException>(MessageCenter.DealMessage);
        MessageCenter.Post("Call", [new MessageFunc(_ => { }), "not an array"]);
        Assert.Throws<ArgumentException>(MessageCenter.DealMessage);
    }

    [Fact]
    public void PostsFromManyThreadsArriveWholeAndInPerThreadOrder()
    {
        const int threads = 8, perThread = 2000;
        var seen = new List<(int Thread, int Seq)>();
        MessageCenter.Register("Download", new MessageFunc(args => seen.Add(((int)args![0]!, (int)args[1]!))));
        // Releases the threads together so that their posts really overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++) MessageCenter.Post("Download", [t, i]);
        })).ToArray();
        foreach (var w in workers) w.Start();
        while (workers.Any(w => w.IsAlive)) MessageCenter.DealMessage();
        // Picks up items posted between the last drain in the loop and the end of the last thread.
        MessageCenter.DealMessage();
        Assert.Equal(threads * perThread, seen.Count);
        // Threads may interleave freely, but each one's numbers must run from 0 to 1999 without a
        // gap.
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(g => g.Seq));
    }

    [Fact]
    public void HostFunctionIsTheOneThatRuns()
    {
        int calls = 0;
        var func = new MessageFunc(_ => calls++);
        func.Call(null);
        // The cast selects the constructor that takes a host function; calling a message without
        // one does nothing.
        new MessageFunc((CSFunction?)null).Call([1]);
        Assert.Equal(1, calls);
    }
}

/*
 * Pins down how engine objects die: Destroy only marks an object, FlushDestroyed tears it down,
 * and DestroyNow does so at once. No host runs here, so the constructor prepares the main thread,
 * object state and clock, and the test calls the flush itself.
 */
namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class EngineObjectTests : IDisposable
{
    private sealed class Thing(string name) : EngineObject(name)
    {
        public int TearDowns;
        protected override void OnTearDown() => TearDowns++;
    }

    public EngineObjectTests()
    {
        // The test runner may use another thread for each test, so the current one claims the role
        // anew.
        MainThread.Claim();
        EngineObject.ResetForTests();
        Time.Reset(new ManualClock());
    }

    public void Dispose() => EngineObject.ResetForTests();

    [Fact]
    public void DestroyIsDeferredToTheFlushAndHappensOnce()
    {
        var a = new Thing("a");
        EngineObject.Destroy(a);
        // A repeated Destroy before the flush must not lead to a second teardown.
        EngineObject.Destroy(a);
        Assert.True(a.IsAlive());
        Assert.True(a.IsDestroyPending);

        EngineObject.FlushDestroyed();
        Assert.False(a.IsAlive());
        Assert.Equal(1, a.TearDowns);
        // Destroying an object that is already dead does nothing, so the count stays at 1.
        EngineObject.Destroy(a);
        EngineObject.FlushDestroyed();
        Assert.Equal(1, a.TearDowns);
    }

    [Fact]
    public void IsAliveAndAbsentEqualityTreatNullAndDestroyedAlike()
    {
        Thing? none = null;
        var live = new Thing("live");
        var dead = new Thing("dead");
        EngineObject.DestroyNow(dead);

        // Callable on null because IsAlive is an extension method.
        Assert.False(none.IsAlive());
        Assert.False(dead.IsAlive());
        Assert.True(EngineObject.SameOrBothAbsent(dead, null));
        Assert.True(EngineObject.SameOrBothAbsent(live, live));
        Assert.False(EngineObject.SameOrBothAbsent(live, null));
        // Equal names are not enough; two live objects match only by identity.
        Assert.False(EngineObject.SameOrBothAbsent(live, new Thing("live")));
    }

    [Fact]
    public void InstanceIdsAreUnique()
    {
        var ids = Enumerable.Range(0, 100).Select(i => new Thing("t").InstanceId).ToHashSet();
        Assert.Equal(100, ids.Count);
    }
}

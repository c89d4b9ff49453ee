/*
 * Checks how the DGS pool registry cleans, accepts, refuses and removes names, and which errors
 * and log lines follow. Pools enter it either through a component going live, by PoolOn, or
 * through Create. The registry is static, so the base class resets it around each test.
 */
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Pools;

[Collection(FrameworkCollection.Name)]
public sealed class PoolRegistryTests : PoolTest
{
    [Fact]
    public void A_duplicate_name_is_not_registered_and_its_destruction_keeps_the_first()
    {
        // The object name loses its "Pool" ending, so both components claim the name "Bullet".
        var first = PoolOn<DGS_SpawnPool>("BulletPool");
        var second = PoolOn<DGS_SpawnPool>("BulletPool");
        Assert.Contains("A pool with the name 'Bullet' already exists. This should only happen if a SpawnPool with this name is added to a scene twice.", Lines(LogLevel.Error));

        // The refused pool shares its name with the registered one, so removal by name alone would
        // drop the wrong entry.
        EngineObject.Destroy(second.SceneObject);
        Host.Step(1);
        Assert.True(DGS_Pondrel.Pools.TryGetValue("Bullet", out var found));
        Assert.Same(first, found);

        EngineObject.Destroy(first.SceneObject);
        Host.Step(1);
        Assert.False(DGS_Pondrel.Pools.TryGetValue("Bullet", out _));
        Assert.Equal("[]", DGS_Pondrel.Pools.ToString());
    }

    [Fact]
    public void Creation_callbacks_run_for_every_pool_that_registers_under_their_name()
    {
        var seen = new List<DGS_SpawnPool>();
        DGS_SpawnPoolsDict.OnCreatedDelegate callback = seen.Add;
        DGS_Pondrel.Pools.AddOnCreatedDelegate("Coin", callback);
        var a = DGS_Pondrel.Pools.Create("Coin");
        // Destroying at once frees the name, so the second Create is not refused as a duplicate.
        // The callback outlives the pool and runs again.
        EngineObject.DestroyNow(a.SceneObject);
        var b = DGS_Pondrel.Pools.Create("Coin");
        Assert.Equal([a, b], seen);
        Assert.Equal("CoinPool", b.SceneObject.Name);

        DGS_Pondrel.Pools.RemoveOnCreatedDelegate("Coin", callback);
        var ex = Assert.Throws<KeyNotFoundException>(() => DGS_Pondrel.Pools.RemoveOnCreatedDelegate("Other", callback));
        Assert.Equal("No OnCreatedDelegates found for pool name 'Other'.", ex.Message);
    }

    [Fact]
    public void Create_on_an_owner_cleans_the_name_and_restores_the_owner()
    {
        var owner = new SceneObject("Holder");
        var pool = DGS_Pondrel.Pools.Create("FishPool", owner)!;
        Assert.Equal("Fish", pool.poolName);
        Assert.Equal("Holder", owner.Name);
        Assert.Contains("'FishPool' has the word 'Pool' in it. This word is reserved for GameObject defaul naming. The pool name has been changed to 'Fish'", Lines(LogLevel.Warning));

        // A taken name gives null and an Information line here, whereas a duplicate component logs
        // an Error.
        Assert.Null(DGS_Pondrel.Pools.Create("Fish", new SceneObject("Other")));
        Assert.Contains("A pool with the name 'Fish' already exists", Lines(LogLevel.Information));

        Assert.False(DGS_Pondrel.Pools.Destroy("Nope"));
        Assert.Contains("Pondrel: Unable to destroy 'Nope'. Not in Pondrel", Lines(LogLevel.Error));
        // The indexer throws for an unknown name and lists the registered pools, while Destroy
        // only returns false and logs.
        var missing = Assert.Throws<KeyNotFoundException>(() => DGS_Pondrel.Pools["Nope"]);
        Assert.Equal("A Pool with the name 'Nope' not found. \nPools=[Fish]", missing.Message);
        Assert.Throws<NotImplementedException>(() => DGS_Pondrel.Pools.Keys);
        Assert.Equal("Use Pondrel.Pools.DestroyAll() instead.", Assert.Throws<NotImplementedException>(() => DGS_Pondrel.Pools.Clear()).Message);
    }
}

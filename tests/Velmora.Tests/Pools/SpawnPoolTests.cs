/*
 * Checks the pool rules on the fishing pool class: naming, preloading, limits, delayed despawns,
 * culling, destroyed objects and list order. Most tests build a pool on a scene object, hand it a
 * PrefabPool from Configured, or let Spawn create one, and then read the public lists and counters
 * as well as the captured log. Work spread over frames or seconds happens when Host is stepped, so
 * the step counts and durations belong to what is being tested. Message texts are compared word
 * for word, so changing one in the pool means changing it here.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Pools;

/// <summary>The shared design, exercised through the fishing copy's plain operations.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SpawnPoolTests : PoolTest
{
    /// <summary>
    /// Builds the settings without attaching them to a pool; that happens in CreatePrefabPool. The
    /// delay of 0 lets a spread preload begin with the first step. An amount of 0 preloads nothing,
    /// so the test's own spawns make the instances.
    /// </summary>
    private static BY_SpawnPool.PrefabPool Configured(Transform template, int amount, bool overTime = false, int frames = 1) =>
        new(template) { preloadAmount = amount, preloadTime = overTime, preloadFrames = frames, preloadDelay = 0f };

    /// <summary>
    /// An empty configured name means that the name comes from the object. Clone suffixes go, with
    /// or without the space and even when doubled, and so does "Pool" wherever it stands:
    /// "PoolFishPool" becomes "Fish". A configured name wins over the object's name.
    /// </summary>
    [Theory]
    [InlineData("FishPool(Clone)", "", "Fish")]
    [InlineData("FishPool (Clone)", "", "Fish")]
    [InlineData("FishPool (Clone) (Clone)", "", "Fish")]
    [InlineData("PoolFishPool", "", "Fish")]
    [InlineData("Anything", "Named", "Named")]
    public void Pool_names_derive_from_the_object_name_and_register(string objectName, string configured, string expected)
    {
        var pool = PoolOn<BY_SpawnPool>(objectName, p => p.poolName = configured);
        Assert.Equal(expected, pool.poolName);
        Assert.True(BY_Pondrel.Pools.TryGetValue(expected, out var found));
        Assert.Same(pool, found);
    }

    [Fact]
    public void Spread_preload_makes_one_parked_instance_per_frame_silently()
    {
        // Logging is turned on so that the empty log at the end has meaning: a preload writes no
        // information lines even then.
        var pool = PoolOn<BY_SpawnPool>("FishPool", p => p.logMessages = true);
        var template = Template();
        var prefabPool = Configured(template, 5, overTime: true);
        pool.CreatePrefabPool(prefabPool);
        // Drops what creating the pool may have logged, so that the final check covers the
        // stepping alone.
        Fixture.Capture.Clear();

        var totals = new List<int>();
        // preloadFrames is 1 here, yet the total grows by one per step. The sixth step shows that
        // the preload stops at the requested 5.
        for (int i = 0; i < 6; i++)
        {
            Host.Step(1);
            totals.Add(prefabPool.totalCount);
        }

        Assert.Equal([1, 2, 3, 4, 5, 5], totals);
        Assert.All(prefabPool._despawned, t =>
        {
            Assert.False(t.SceneObject.ActiveSelf);
            Assert.Same(pool.Transform, t.Parent);
            Assert.Equal(Parking, t.Position);
        });
        Assert.Empty(Lines(LogLevel.Information));
    }

    [Fact]
    public void More_preload_steps_than_instances_warn_and_are_lowered()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        // Three frames for two instances would leave a frame with nothing to make. The value is
        // lowered to 2 inside CreatePrefabPool, before any step runs, and the extra third step
        // adds no instance.
        var prefabPool = Configured(Template(), 2, overTime: true, frames: 3);
        pool.CreatePrefabPool(prefabPool);
        Assert.Equal(2, prefabPool.preloadFrames);
        Assert.Contains("SpawnPool Fish (Coin): Preloading over-time is on but the frame duration is greater than the number of instances to preload. The minimum spawned per frame is 1, so the maximum time is the same as the number of instances. Changing the preloadFrames value...", Lines(LogLevel.Warning));
        Host.Step(3);
        Assert.Equal(2, prefabPool.totalCount);
    }

    [Fact]
    public void Immediate_preload_and_spread_preload_over_no_frames()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        // Without overTime the four instances exist as soon as CreatePrefabPool returns; no step
        // is needed.
        var atOnce = Configured(Template("A"), 4);
        pool.CreatePrefabPool(atOnce);
        Assert.Equal(4, atOnce._despawned.Count);

        var none = Configured(Template("B"), 0, overTime: true, frames: 0);
        none.preloadAmount = 3;
        none.preloadFrames = 0;
        pool.CreatePrefabPool(none);
        Host.Step(3);
        Assert.Equal(0, none.totalCount); // no division by zero, nothing made

        var capped = Configured(Template("C"), 5);
        // The limit of 2 is below the preload amount of 5, so the preload is cut to 2 and a
        // warning is logged.
        capped.limitInstances = true;
        capped.limitAmount = 2;
        pool.CreatePrefabPool(capped);
        Assert.Equal(2, capped.totalCount);
        Assert.Contains("SpawnPool Fish (C): You turned ON 'Limit Instances' and entered a 'Limit Amount' greater than the 'Preload Amount'! Setting preload amount to limit amount.", Lines(LogLevel.Warning));

        Fixture.Capture.Clear();
        // A second preload is turned down with a message. The line appears although this test does
        // not switch logMessages on.
        atOnce.PreloadInstances();
        Assert.Contains("SpawnPool Fish (A): Already preloaded! You cannot preload twice. If you are running this through code, make sure it isn't also defined in the Inspector.", Lines(LogLevel.Information));
    }

    [Fact]
    public void Limit_without_reuse_refuses_and_with_reuse_takes_back_the_oldest()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool", p => p.logMessages = true);
        var template = Template();
        var prefabPool = Configured(template, 0);
        prefabPool.limitInstances = true;
        prefabPool.limitAmount = 3;
        pool.CreatePrefabPool(prefabPool);
        // Three spawns fill the limit of 3, so the fourth returns null instead of throwing;
        // callers have to check for that.
        var first = pool.Spawn(template)!;
        pool.Spawn(template);
        pool.Spawn(template);
        Assert.Null(pool.Spawn(template));
        Assert.Contains("SpawnPool Fish (Coin): LIMIT REACHED! Not creating new instances! (Returning null)", Lines(LogLevel.Information));

        // The flag is read at spawn time, so switching it on affects the pool at once. The
        // handed-out list goes from [first, second, third] to [second, third, first]: the oldest
        // is despawned, spawned again and put at the end, which is why it is found at index 2
        // while the count stays 3.
        prefabPool.limitFIFO = true;
        PoolMessageProbe.Seen.Clear();
        var again = pool.Spawn(template);
        Assert.Same(first, again);
        Assert.Equal([$"{first.SceneObject.Name}:despawned:True", $"{first.SceneObject.Name}:spawned:True"], PoolMessageProbe.Seen);
        Assert.Equal(3, pool.Count);
        Assert.Same(again, pool[2]);
        Assert.Contains($"SpawnPool Fish (Coin): LIMIT REACHED! FIFO=True. Calling despawning for {first.SceneObject.Name}...", Lines(LogLevel.Information));

        // With reuse on and a limit of 0 there is no oldest instance to take back, so the result
        // is null.
        var empty = Configured(Template("Zero"), 0);
        empty.limitInstances = true;
        empty.limitFIFO = true;
        empty.limitAmount = 0;
        pool.CreatePrefabPool(empty);
        Assert.Null(pool.Spawn(empty.prefab!)); // a limit of 0 reads no empty list
    }

    [Fact]
    public void Spawn_and_despawn_keep_placement_and_report_misuse()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var template = Template();

        var a = pool.Spawn(template)!; // unknown template: a pool with the defaults, one instance
        Assert.Single(pool._prefabPools);
        Assert.Single(pool._spawned);
        Assert.Equal(Parking, a.Position);
        Assert.True(a.SceneObject.ActiveSelf);

        // A pool does not move an instance on despawn or on respawn, so the place set here is
        // still there when the same instance returns.
        a.Position = new Vector3(5, 6, 7);
        pool.Despawn(a);
        Assert.False(a.SceneObject.ActiveSelf);
        // Despawning twice, or despawning an object the pool does not know, logs an error and
        // returns. Neither case throws.
        pool.Despawn(a);
        Assert.Contains($"SpawnPool Fish: {a.SceneObject.Name} has already been despawned. You cannot despawn something more than once!", Lines(LogLevel.Error));
        var stranger = new SceneObject("Stranger").Transform;
        pool.Despawn(stranger);
        Assert.Contains("SpawnPool Fish: Stranger not found in SpawnPool", Lines(LogLevel.Error));

        var back = pool.Spawn(template)!;
        Assert.Same(a, back);
        Assert.Equal(new Vector3(5, 6, 7), back.Position);
        // The earlier instance is handed out again at this point, so this spawn makes a new one,
        // which starts at the parking position.
        Assert.Equal(Parking, pool.Spawn(template)!.Position);

        var elsewhere = new SceneObject("Elsewhere").Transform;
        // With the flag on, the instance stays under the parent its user gave it. It is the one
        // parked instance of this template, so the next spawn must return it, still under
        // Elsewhere.
        pool.dontReparent = true;
        back.SetParent(elsewhere, true);
        pool.Despawn(back);
        Assert.Same(elsewhere, pool.Spawn(template)!.Parent);
        Assert.Same(pool.Transform, pool.Spawn(Template("Fresh"))!.Parent); // first spawn of a template ignores the flag

        Assert.Throws<KeyNotFoundException>(() => pool.Spawn("Nope"));
        var ex = Assert.Throws<KeyNotFoundException>(() => pool.prefabs["Nope"]);
        // The message lists the known templates in the order in which the pool met them.
        Assert.Equal("A Prefab with the name 'Nope' not found. \nPrefabs=[Coin, Fresh]", ex.Message);
        // The cast picks the overload that takes a parent; a bare null could not tell it apart
        // from the others.
        Assert.Throws<ArgumentNullException>(() => pool.Despawn(back, (Transform)null!));
    }

    [Fact]
    public void Delayed_despawns_follow_the_object_and_its_use()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var template = Template();
        var now = pool.Spawn(template)!;
        // A delay of 0 despawns during the call itself, with no step in between.
        pool.Despawn(now, 0f);
        Assert.False(pool.IsSpawned(now));

        var later = pool.Spawn(template)!;
        pool.Despawn(later, 2f);
        Host.StepSeconds(1f, 0.1f);
        // One of the two seconds has passed when the object is switched off. Two more then go by,
        // three in all, and the instance is still handed out, so switching it off cancels the
        // pending despawn.
        later.SceneObject.SetActive(false);
        Host.StepSeconds(2f, 0.1f);
        later.SceneObject.SetActive(true);
        Assert.True(pool.IsSpawned(later));

        // A delayed despawn for one use must not take back the next use of the same instance.
        var used = pool.Spawn(Template("Other"))!;
        // The timer is started for the first use, which the direct despawn ends early. The two
        // seconds stepped below pass the one-second mark while the second use is running.
        pool.Despawn(used, 1f);
        pool.Despawn(used);
        var reused = pool.Spawn(pool.GetPrefab(used)!)!;
        Assert.Same(used, reused);
        Host.StepSeconds(2f, 0.1f);
        Assert.True(pool.IsSpawned(reused));
    }

    [Fact]
    public void Culling_destroys_the_oldest_parked_surplus_pass_by_pass()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var template = Template();
        var prefabPool = Configured(template, 0);
        // Five parked instances against cullAbove of 2 leave a surplus of 3. That is under the
        // limit of 5 per pass, so one pass removes all three, and the two parked last remain.
        prefabPool.cullDespawned = true;
        prefabPool.cullAbove = 2;
        prefabPool.cullDelay = 1;
        prefabPool.cullMaxPerPass = 5;
        pool.CreatePrefabPool(prefabPool);
        // ToList matters here: the query is lazy, and enumerating it again would spawn five more
        // instances.
        var items = Enumerable.Range(0, 5).Select(_ => pool.Spawn(template)!).ToList();
        foreach (var t in items) pool.Despawn(t);
        Assert.True(prefabPool.cullingActive);

        // Runs just past the cullDelay of one second, so the first pass has happened and the
        // second has not.
        Host.StepSeconds(1.05f, 0.05f);
        Assert.Equal(2, prefabPool.totalCount);
        Assert.Equal(items[3..], prefabPool._despawned);
        // The next pass finds no surplus and ends the culling, which clears the flag.
        Host.StepSeconds(1.2f, 0.05f);
        Assert.False(prefabPool.cullingActive);
    }

    [Fact]
    public void Despawn_all_and_clear_leave_a_registered_empty_pool()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var template = Template();
        var a = pool.Spawn(template)!;
        var b = pool.Spawn(template)!;
        var c = pool.Spawn(template)!;
        // Destroys an instance while it is handed out. DespawnAll must log it once and still park
        // the two living ones, whichever side of the dead entry they are on.
        EngineObject.DestroyNow(b.SceneObject);
        pool.DespawnAll();
        Assert.Single(Lines(LogLevel.Error), "清空缓存池的时候遇到了已经被删除的节点，检查代码！！！");
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(c.SceneObject.ActiveSelf);

        pool.ClearPool();
        // The step lets the destruction of the cleared instances take effect before their state is
        // read.
        Host.Step(1);
        Assert.Empty(pool._spawned);
        Assert.Empty(pool._prefabPools);
        Assert.False(a.IsAlive());
        // Clearing empties the pool but keeps it registered, and a later spawn sets up the
        // template afresh.
        Assert.True(BY_Pondrel.Pools.ContainsKey("Fish"));
        Assert.NotNull(pool.Spawn(template));
    }

    [Fact]
    public void A_parked_instance_destroyed_from_outside_leaves_the_pool()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var template = Template();
        var prefabPool = Configured(template, 2);
        pool.CreatePrefabPool(prefabPool);
        // Kills the parked instance at index 0, which is the next one to be handed out. The spawn
        // that meets it throws and drops the dead entry, taking the total from 2 to 1, so the
        // following spawn gets the living one.
        EngineObject.DestroyNow(prefabPool._despawned[0].SceneObject);

        var ex = Assert.Throws<MissingReferenceException>(() => pool.Spawn(template));
        Assert.Equal("Make sure you didn't delete a despawned instance directly.", ex.Message);
        Assert.Equal(1, prefabPool.totalCount);
        Assert.True(pool.Spawn(template).IsAlive());
    }

    [Fact]
    public void A_second_pool_for_a_template_or_its_name_is_refused_before_anything_changes()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var template = Template();
        pool.CreatePrefabPool(Configured(template, 1));
        var second = Configured(template, 3);
        pool.CreatePrefabPool(second);
        // The refused settings stay untouched: no owner pool is assigned and nothing is preloaded,
        // despite the amount of 3.
        Assert.Null(second.spawnPool);
        Assert.Equal(0, second.totalCount);
        Assert.Single(Lines(LogLevel.Warning));

        // This is another template object with the same default name, "Coin". Names have to be
        // unique within a pool, so it gets no pool of its own and spawning it returns null.
        var sameName = Configured(Template(), 2);
        pool.CreatePrefabPool(sameName);
        Assert.Single(pool._prefabPools);
        Assert.Equal(0, sameName.totalCount);
        Assert.Null(pool.Spawn(sameName.prefab!));
    }

    [Fact]
    public void A_destroyed_template_drops_its_pool_with_what_it_parked_so_a_new_one_of_its_name_pools()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var old = Template("Orc");
        var oldPool = Configured(old, 2);
        pool.CreatePrefabPool(oldPool);
        // Two instances were preloaded and this takes one, so index 0 below is the one still
        // parked. The test then follows the fates of both.
        var handedOut = pool.Spawn(old)!;
        var parked = oldPool._despawned[0];
        EngineObject.DestroyNow(old.SceneObject); // its bundle was unloaded

        Assert.Null(pool.Spawn(old));
        Assert.Single(Lines(LogLevel.Error), "SpawnPool Fish: the template Orc was destroyed; nothing is spawned");
        var fresh = Template("Orc");
        var instance = pool.Spawn(fresh);
        Assert.NotNull(instance);
        Assert.Same(fresh, pool.prefabs["Orc"]);
        Assert.Same(fresh, pool.GetPrefab(instance!));
        Assert.Single(pool._prefabPools);
        // Lets the destruction of the old parked instance finish before it is checked.
        Host.Step();
        Assert.False(parked.IsAlive());
        Assert.True(handedOut.IsAlive()); // still with its user, no longer the pool's
        Assert.False(pool.IsSpawned(handedOut));
        Assert.Equal([instance!], pool._spawned);

        // Repeats the case without first spawning the dead template: CreatePrefabPool alone has to
        // replace the stale pool. The error count of 1 at the end is the one from the Orc, so this
        // route logs none.
        var another = Template("Troll");
        var anotherPool = Configured(another, 1);
        pool.CreatePrefabPool(anotherPool);
        EngineObject.DestroyNow(another.SceneObject);
        var again = Template("Troll");
        pool.CreatePrefabPool(Configured(again, 1)); // the module host's way in
        Assert.Same(again, pool.prefabs["Troll"]);
        Assert.Single(Lines(LogLevel.Error));
    }

    [Fact]
    public void The_engines_sounds_and_particles_are_pooled_parked_once_they_end_with_one_warning()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool", p => p.maxParticleDespawnTime = 0.5f);
        // 2000 samples at 8000 per second last 0.25 s. After 0.2 s of stepping the sound is still
        // out, and after 0.4 s it has ended and is parked.
        var clip = new AudioClip("sound/ding.wav", Engine.Tests.AssetsFixtures.Wav(8000, 2000)); // 0.25 s
        var soundTemplate = Template("Ding", go => go.AddComponent<AudioSource>().Clip = clip);
        // The overload takes the template's audio source and returns the matching component on the
        // spawned instance, already playing.
        var sound = pool.Spawn(soundTemplate.SceneObject.GetComponent<AudioSource>()!)!;
        Assert.NotSame(soundTemplate.SceneObject, sound.SceneObject);
        Assert.True(sound.IsPlaying);
        Host.StepSeconds(0.2f, 0.05f);
        Assert.True(pool.IsSpawned(sound.Transform));
        Host.StepSeconds(0.2f, 0.05f);
        Assert.False(pool.IsSpawned(sound.Transform));
        Assert.False(sound.SceneObject.ActiveSelf);

        // A looping system does not end by itself, so the wait passes the 0.5 s limit. That logs a
        // single warning over two seconds and leaves the instance handed out. The pool goes on
        // watching: once the particles are cleared, the next step parks it.
        var particleTemplate = Template("Spark", go => go.AddComponent<ParticleSystem>().Loop = true);
        var particles = pool.Spawn(particleTemplate.SceneObject.GetComponent<ParticleSystem>()!)!;
        Assert.True(particles.IsPlaying);
        Host.StepSeconds(2f, 0.1f);
        Assert.Single(Lines(LogLevel.Warning), "SpawnPool Fish: Timed out while listening for all particles to die. Waited for 0.5sec.");
        Assert.True(pool.IsSpawned(particles.Transform));
        particles.Stop(clear: true);
        Host.Step(1);
        Assert.False(pool.IsSpawned(particles.Transform));
    }

    [Fact]
    public void Unpooled_instances_are_numbered_and_taken_in()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool", p => p.logMessages = true);
        var template = Template();
        pool.CreatePrefabPool(Configured(template, 0));
        var outsider = new SceneObject("Coin");
        // The string is the name of the prefab pool, not of the object. The outsider becomes that
        // pool's first instance and is numbered 001, and the despawn and reparent flags switch it
        // off and move it under the pool.
        pool.Add(outsider.Transform, "Coin", despawn: true, reparent: true);
        Assert.Equal("Coin001", outsider.Name);
        Assert.False(outsider.ActiveSelf);
        Assert.Same(pool.Transform, outsider.Transform.Parent);
        Assert.Contains("SpawnPool Fish: Adding previously unpooled instance Coin001", Lines(LogLevel.Information));
        // An unknown prefab pool name is logged as an error and does not throw.
        pool.Add(new SceneObject("X").Transform, "Missing", false, false);
        Assert.Contains("SpawnPool Fish: PrefabPool Missing not found.", Lines(LogLevel.Error));
    }

    [Fact]
    public void Despawns_in_any_order_keep_the_handed_out_and_parked_lists_in_order()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var template = Template();
        var items = Enumerable.Range(0, 5).Select(_ => pool.Spawn(template)!).ToList();
        var prefabPool = pool.GetPrefabPool(template)!;
        // Takes from the end, the front and the middle of the order. The handed-out list closes up
        // to items 1 and 2, while the parked list follows the order of the despawns: 3, 0, 4.
        foreach (int i in new[] { 3, 0, 4 }) pool.Despawn(items[i]);

        Assert.Equal([items[1], items[2]], pool);
        Assert.Equal([items[1], items[2]], prefabPool.spawned);
        Assert.Equal([items[3], items[0], items[4]], prefabPool.despawned);
        Assert.Equal([false, true, true, false, false], items.Select(pool.IsSpawned));

        // The oldest parked instance comes back first, counted as handed out again.
        Assert.Same(items[3], pool.Spawn(template));
        Assert.True(pool.IsSpawned(items[3]));
        // The reused instance is appended after 1 and 2, as its place reflects the latest spawn
        // and not the first one.
        Assert.Equal([items[1], items[2], items[3]], pool);
        Assert.Equal([items[0], items[4]], prefabPool.despawned);
    }

    [Fact]
    public void The_pool_is_a_read_only_list_of_what_it_handed_out()
    {
        var pool = PoolOn<BY_SpawnPool>("FishPool");
        var template = Template();
        var items = Enumerable.Range(0, 3).Select(_ => pool.Spawn(template)!).ToList();
        Assert.Equal(string.Join(", ", items.Select(i => i.SceneObject.Name)), pool.ToString());
        // The cast selects the Add of the collection interface, which throws; the pool's own Add
        // with four arguments is a working operation.
        var ex = Assert.Throws<NotImplementedException>(() => ((ICollection<Transform>)pool).Add(items[0]));
        Assert.Equal("Use SpawnPool.Spawn() to properly add items to the pool.", ex.Message);
        Assert.Equal("Use IsSpawned(Transform instance) instead.", Assert.Throws<NotImplementedException>(() => pool.Contains(items[0])).Message);
        Assert.Equal("Use Despawn() to properly manage items that should remain in the pool but be deactivated.", Assert.Throws<NotImplementedException>(() => pool.Remove(items[0])).Message);

        // Enumerating while despawning skips the instance that moves into the freed index.
        var visited = new List<Transform>();
        // Index 0 gives item 0, and its removal leaves [1, 2]. Index 1 then gives item 2, which
        // leaves [1], and index 2 is past the end. The enumerator does not throw on such changes,
        // as that of List would.
        foreach (var t in pool)
        {
            visited.Add(t);
            pool.Despawn(t);
        }
        Assert.Equal([items[0], items[2]], visited);
    }
}

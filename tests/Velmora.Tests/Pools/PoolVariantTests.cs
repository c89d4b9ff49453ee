/*
 * Puts four pool classes, one per game module, through the same spawn, despawn and respawn
 * scenario, reaching them through delegates because they are handled as plain components. Further
 * tests pin down what differs between the classes: whether a parked root stays active, which parts
 * are switched off, and where the instance is parented. The last two tests let scene items find
 * their battle pool by name. Engine time moves when a test calls Host.Step, and the message probes
 * collect into static lists.
 */
using System.Numerics;
using BPL;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Pools;

/// <summary>One scenario across the four module copies, and each copy's parked state.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class PoolVariantTests : PoolTest
{
    /// <summary>What a test needs of one module's copy.</summary>
    public sealed record Copy(
        string Name,
        Func<Component> MakePool,
        Func<Component, Transform, Transform?> Spawn,
        Action<Component, Transform> Despawn,
        Func<bool> Registered)
    {
        /// <summary>
        /// Replaces the text a record generates, which would list the delegates too, so that a
        /// theory case is shown by its module name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The delegates share one signature, so each lambda casts the component back to its own pool
    /// class; a pool must go back to the copy that made it or the cast throws. MakePool runs inside
    /// the test, not while the data is listed. The object name "ShotPool" leads to the registry key
    /// "Shot".
    /// </summary>
    public static TheoryData<Copy> Copies() =>
    [
        new Copy("fishing", () => PoolOn<BY_SpawnPool>("ShotPool"), (p, t) => ((BY_SpawnPool)p).Spawn(t), (p, i) => ((BY_SpawnPool)p).Despawn(i),
            () => BY_Pondrel.Pools.ContainsKey("Shot")),
        new Copy("battle", () => PoolOn<DGS_SpawnPool>("ShotPool"), (p, t) => ((DGS_SpawnPool)p).Spawn(t), (p, i) => ((DGS_SpawnPool)p).Despawn(i),
            () => DGS_Pondrel.Pools.ContainsKey("Shot")),
        new Copy("whack-a-mole", () => PoolOn<DDS_SpawnPool>("ShotPool"), (p, t) => ((DDS_SpawnPool)p).Spawn(t), (p, i) => ((DDS_SpawnPool)p).Despawn(i),
            () => DDS_Pondrel.Pools.ContainsKey("Shot")),
        new Copy("slot", () => PoolOn<BPL_SpawnPool>("ShotPool"), (p, t) => ((BPL_SpawnPool)p).Spawn(t), (p, i) => ((BPL_SpawnPool)p).Despawn(i, false),
            () => BPL_Pondrel.Pools.ContainsKey("Shot")),
    ];

    [Theory]
    [MemberData(nameof(Copies))]
    public void Every_copy_spawns_reuses_and_registers_only_in_its_own_registry(Copy copy)
    {
        var pool = copy.MakePool();
        var template = Template();
        var a = copy.Spawn(pool, template)!;
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, a.Parent);
        copy.Despawn(pool, a);
        Assert.False(a.SceneObject.ActiveSelf);
        // Getting the same object back proves that the despawned instance was parked and reused,
        // not replaced by a new one.
        Assert.Same(a, copy.Spawn(pool, template));

        Assert.True(copy.Registered());
        // Registered() shows the pool in its own registry, and a sum of 1 over the four registries
        // then rules out the other three. The sum also needs the registries to be empty when the
        // test starts.
        int registries = new[] { BY_Pondrel.Pools.Count, DGS_Pondrel.Pools.Count, DDS_Pondrel.Pools.Count, BPL_Pondrel.Pools.Count }.Sum();
        Assert.Equal(1, registries);

        // Spawn, despawn, spawn gives three probe entries, but through the slot copy's call no
        // despawned entry appears, which leaves two.
        bool slot = copy.Name == "slot";
        Assert.Equal(slot ? ["Coin (Clone):spawned:True", "Coin (Clone):spawned:True"]
                          : ["Coin (Clone):spawned:True", "Coin (Clone):despawned:True", "Coin (Clone):spawned:True"],
            PoolMessageProbe.Seen);
    }

    /// <summary>The parked state of each variant: root on, children, components, parent.</summary>
    [Fact]
    public void Parked_states_by_variant()
    {
        var holder = new SceneObject("Holder").Transform;

        // slot plain, parent active: off, under the parent at local (10000, 0, 0)
        var slot = PoolOn<BPL_SpawnPool>("SlotPool");
        var coin = slot.Spawn(Template())!;
        slot.Despawn(coin, holder);
        AssertParked(coin, rootOn: false, holder, new Vector3(10000, 0, 0));

        // slot plain, no active parent: on, under its own parent at local (10000, 0, 0)
        var coin2 = slot.Spawn(Template("Coin2"))!;
        // The holder is inactive just while Despawn runs. That makes the pool ignore the requested
        // parent and use its own transform, so the next check expects slot.Transform although
        // holder was passed.
        holder.SceneObject.SetActive(false);
        slot.Despawn(coin2, holder);
        holder.SceneObject.SetActive(true);
        AssertParked(coin2, rootOn: true, slot.Transform, new Vector3(10000, 0, 0));
        Assert.Same(coin2, slot.Spawn(slot.GetPrefab(coin2)!));
        // Spawning does not reset the parking offset, so a caller has to place the instance
        // itself.
        Assert.Equal(new Vector3(10000, 0, 0), coin2.LocalPosition);

        // slot animator: root on, direct children off, animator disabled; spawn replays
        var effectTemplate = Template("Effect", go => go.AddComponent<Animator>());
        // With preloadTime on, the single instance is made by the step below and not by
        // CreatePrefabPool, so reading the parked list before that step would find nothing.
        var effectPool = new PrefabPool(effectTemplate) { preloadAmount = 1, preloadTime = true, preloadFrames = 1, hasAnimator = true };
        slot.CreatePrefabPool(effectPool);
        Host.Step(1);
        var effect = effectPool._despawned.Single();
        Assert.True(effect.SceneObject.ActiveSelf);
        Assert.All(Children(effect), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.False(effect.SceneObject.GetComponent<Animator>()!.Enabled);
        Assert.Same(effect, slot.SpawnAnimatorObject(effectTemplate));
        Assert.All(Children(effect), c => Assert.True(c.SceneObject.ActiveSelf));
        // The trigger is set when a parked effect is reused. The instance made next, for a
        // template that has no pool yet, comes out without it.
        Assert.True(effect.SceneObject.GetComponent<Animator>()!.IsTriggerSet("Replay"));
        var plainEffect = slot.SpawnAnimatorObject(Template("NoPoolYet", go => go.AddComponent<Animator>()))!;
        Assert.False(plainEffect.SceneObject.GetComponent<Animator>()!.IsTriggerSet("Replay"));

        // fish: root on, "Body" off, fish components disabled, "OnDespawned" before the switch-off
        var fishPool = PoolOn<BY_SpawnPool>("FishPool");
        // The fish operations work on these components and on the child named "Body", so the
        // template carries them all. The "NotAFish" template further down has none of them.
        var fishTemplate = Template("Fish", go =>
        {
            go.AddComponent<Animator>();
            go.AddComponent<BY_FishAnimController>();
            go.AddComponent<BY_FishAction>();
            new SceneObject("Body").Transform.SetParent(go.Transform, false);
        });
        fishPool.CreatePrefabPool(new BY_SpawnPool.PrefabPool(fishTemplate) { preloadAmount = 0 });
        var fish = fishPool.SpawnFish(fishTemplate)!;
        // The probe goes on this instance's Body and not on the template, so it records the Body's
        // own active flag. Its list is static and is therefore cleared before the despawn under
        // test.
        fish.Find("Body")!.SceneObject.AddComponent<BodyProbe>();
        BodyProbe.SeenOnDespawn.Clear();
        fishPool.DespawnFish(fish, holder);
        Assert.True(fish.SceneObject.ActiveSelf);
        Assert.Same(holder, fish.Parent);
        Assert.False(fish.Find("Body")!.SceneObject.ActiveSelf);
        Assert.False(fish.SceneObject.GetComponent<BY_FishAction>()!.Enabled);
        Assert.False(fish.SceneObject.GetComponent<BY_FishAnimController>()!.Enabled);
        // One entry with the value true means that the message arrived once and found the Body
        // still active, so it was sent before the Body was switched off.
        Assert.Equal([true], BodyProbe.SeenOnDespawn);
        // The result is not compared, but the checks below read the earlier fish, so they pass
        // only if that same instance was switched on again.
        fishPool.SpawnFish(fishTemplate);
        Assert.True(fish.Find("Body")!.SceneObject.ActiveSelf);
        Assert.True(fish.SceneObject.GetComponent<BY_FishAction>()!.Enabled);
        // DespawnFish throws for an instance without the fish parts, even though this pool handed
        // it out.
        Assert.Throws<InvalidOperationException>(() => fishPool.DespawnFish(fishPool.Spawn(Template("NotAFish"))!));

        // battle monster: off, animator and monster component left enabled
        var battle = PoolOn<DGS_SpawnPool>("MonsterPool");
        var monsterTemplate = Template("Monster", go => go.AddComponent<DGS_DObjectMonster>());
        var monster = battle.SpawnMonster(monsterTemplate)!;
        battle.DespawnMonster(monster);
        Assert.False(monster.SceneObject.ActiveSelf);
        // The root is inactive, yet the component's own Enabled flag stays true. The mole pool
        // below clears that flag, so its spawn has to set it again.
        Assert.True(monster.SceneObject.GetComponent<DGS_DObjectMonster>()!.Enabled);

        // whack-a-mole monster: off, monster component disabled, enabled again on spawn
        var moles = PoolOn<DDS_SpawnPool>("MolePool");
        var moleTemplate = Template("Mole", go => go.AddComponent<DDS_DObjectMonster>());
        var mole = moles.SpawnMonster(moleTemplate)!;
        moles.DespawnMonster(mole);
        Assert.False(mole.SceneObject.ActiveSelf);
        Assert.False(mole.SceneObject.GetComponent<DDS_DObjectMonster>()!.Enabled);
        Assert.Same(mole, moles.SpawnMonster(moleTemplate));
        Assert.True(mole.SceneObject.GetComponent<DDS_DObjectMonster>()!.Enabled);
    }

    [Fact]
    public void Pre_runtime_items_join_their_battle_pool_or_report_it_missing()
    {
        var pool = PoolOn<DGS_SpawnPool>("MonsterPool");
        var template = Template("Monster");
        pool.CreatePrefabPool(new DGS_SpawnPool.PrefabPool(template) { preloadAmount = 0 });
        var sceneParent = new SceneObject("Stage").Transform;

        // The object stays staged until the marker's fields are filled, so that the component
        // meets complete names once Unstage and the following step let it run.
        var item = new SceneObject("Monster", staged: true);
        item.Transform.SetParent(sceneParent, false);
        var marker = item.AddComponent<DGS_PreRuntimePoolItem>();
        marker.poolName = "Monster";
        marker.prefabName = "Monster";
        marker.doNotReparent = true;
        item.Unstage();
        Host.Step(1);
        // Joining renames the item. The pool was created with a preload of 0 and holds no instance
        // yet, so the first number is 001.
        Assert.Equal("Monster001", item.Name);
        Assert.False(item.ActiveSelf);
        Assert.Same(sceneParent, item.Transform.Parent);

        var lost = new SceneObject("Lost", staged: true);
        // prefabName is left unset here; the missing pool is what gets reported, with both the
        // object's name and the pool name in the text.
        lost.AddComponent<DGS_PreRuntimePoolItem>().poolName = "Nowhere";
        lost.Unstage();
        Host.Step(1);
        Assert.Contains("PreRuntimePoolItem Error ('Lost'): No pool with the name 'Nowhere' exists! Create one using the Pondrel Inspector interface or Pondrel.CreatePool().", Lines(LogLevel.Error));
    }

    [Fact]
    public void A_copied_battle_pool_registers_without_the_copy_suffix_and_its_items_find_it()
    {
        // The original is never unstaged, so the clone is the pool that the item finds.
        // "MonsterPool (Clone)" loses the clone suffix and then "Pool", which gives "Monster".
        var original = new SceneObject("MonsterPool", staged: true);
        original.AddComponent<DGS_SpawnPool>();
        var pool = SceneObject.Clone(original).GetComponent<DGS_SpawnPool>()!;
        Assert.Equal("MonsterPool (Clone)", pool.SceneObject.Name);
        Assert.Equal("Monster", pool.poolName);
        pool.CreatePrefabPool(new DGS_SpawnPool.PrefabPool(Template("Monster")) { preloadAmount = 0 });

        var item = new SceneObject("Monster", staged: true);
        var marker = item.AddComponent<DGS_PreRuntimePoolItem>();
        marker.poolName = "Monster";
        marker.prefabName = "Monster";
        item.Unstage();
        Host.Step(1);
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Equal("Monster001", item.Name);
        // doNotReparent is not set on this marker, so the item moves under the pool, unlike the
        // staged item in the test before.
        Assert.Same(pool.Transform, item.Transform.Parent);
    }

    /// <summary>
    /// Yields direct children, not deeper ones, and reads them lazily by index, so a caller should
    /// not add or remove children while enumerating.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t) => Enumerable.Range(0, t.ChildCount).Select(t.GetChild);

    /// <summary>
    /// Compares the root's own active flag, which does not depend on its parents, and the local
    /// position, so the parent's placement has no influence.
    /// </summary>
    private static void AssertParked(Transform instance, bool rootOn, Transform parent, Vector3 local)
    {
        Assert.Equal(rootOn, instance.SceneObject.ActiveSelf);
        Assert.Same(parent, instance.Parent);
        Assert.Equal(local, instance.LocalPosition);
    }

    /// <summary>Notes, when "OnDespawned" arrives, whether the fish's body was still on.</summary>
    public sealed class BodyProbe : Component
    {
        /// <summary>
        /// Shared by all probes and not emptied by the class itself, so a test has to clear it
        /// before the action it measures.
        /// </summary>
        public static readonly List<bool> SeenOnDespawn = new();

        public void OnDespawned(object pool) => SeenOnDespawn.Add(SceneObject.ActiveSelf);
    }
}

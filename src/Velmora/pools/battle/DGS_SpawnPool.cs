using Engine;
using Velmora.Pools;

/// <summary>The battle module's spawn pool: the standard design plus the monster variant.</summary>
public sealed class DGS_SpawnPool : MonsterSpawnPool<DGS_SpawnPool, DGS_SpawnPool.PrefabPool>
{
    [NotCloned] private readonly PrefabsDict _prefabs = new();

    public override PrefabsDictCore prefabs => _prefabs;

    protected override SpawnPoolsDictCore<DGS_SpawnPool> Registry => DGS_Pondrel.Pools;

    protected override PrefabPool NewPrefabPool(Transform template) => new(template);

    /// <summary>
    /// A parked monster is switched off; its animator and monster component, where present, are
    /// left enabled both ways, so it wakes up ready to play.
    /// </summary>
    public sealed class PrefabPool : MonsterPrefabPool<DGS_SpawnPool, PrefabPool>
    {
        public PrefabPool(Transform prefab) : base(prefab) { }

        public PrefabPool() { }

        public override Transform? SpawnMonsterInstance() => SpawnVariant(static monster =>
        {
            monster.SceneObject.SetActive(true);
            EnableParts(monster);
        });

        public override bool DespawnMonsterInstance(Transform instance, bool sendEventMessage)
        {
            ParkVariant(instance, sendEventMessage, static monster =>
            {
                monster.SceneObject.SetActive(false);
                EnableParts(monster);
            });
            return true;
        }

        private static void EnableParts(Transform monster)
        {
            if (monster.SceneObject.GetComponent<Animator>() is { } animator) animator.Enabled = true;
            if (monster.SceneObject.GetComponent<DGS_DObjectMonster>() is { } body) body.Enabled = true;
        }
    }

    public sealed class PrefabsDict : PrefabsDictCore;
}

public sealed class DGS_SpawnPoolsDict : SpawnPoolsDictCore<DGS_SpawnPool>;

/// <summary>The battle module's registry of spawn pools.</summary>
public static class DGS_Pondrel
{
    public static readonly DGS_SpawnPoolsDict Pools = new();
}

public static class DGS_PondrelUtils
{
    public static void SetActive(SceneObject obj, bool state) => obj.SetActive(state);

    public static bool activeInHierarchy(SceneObject obj) => obj.ActiveInHierarchy;
}

/// <summary>Hands an object that the scene holds from the start to a battle pool when it starts.</summary>
public sealed class DGS_PreRuntimePoolItem : Component
{
    public string poolName = "";
    public string prefabName = "";
    public bool despawnOnStart = true;
    public bool doNotReparent;

    protected internal override void OnStarted()
    {
        if (!DGS_Pondrel.Pools.TryGetValue(poolName, out var pool))
        {
            Log.Error($"PreRuntimePoolItem Error ('{SceneObject.Name}'): No pool with the name '{poolName}' exists! Create one using the Pondrel Inspector interface or Pondrel.CreatePool().");
            return;
        }
        pool.Add(Transform, prefabName, despawnOnStart, !doNotReparent);
    }
}

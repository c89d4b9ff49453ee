using Engine;

namespace Velmora.Pools;

/// <summary>
/// The per-template pool as the fishing, battle and whack-a-mole copies have it: parking sends
/// "OnDespawned" when asked and switches the instance off.
/// </summary>
public abstract class StandardPrefabPool<TPool, TPrefabPool> : PrefabPoolCore<TPool, TPrefabPool>
    where TPool : StandardSpawnPool<TPool, TPrefabPool>, new()
    where TPrefabPool : StandardPrefabPool<TPool, TPrefabPool>
{
    protected StandardPrefabPool(Transform prefab) : base(prefab) { }

    protected StandardPrefabPool() { }

    public Transform? SpawnInstance() => SpawnPlain();

    public bool DespawnInstance(Transform instance) => DespawnInstance(instance, true);

    public bool DespawnInstance(Transform instance, bool sendEventMessage)
    {
        Park(instance, sendEventMessage, deactivate: true);
        return true;
    }
}

/// <summary>The spawn pool as the fishing, battle and whack-a-mole copies have it.</summary>
public abstract class StandardSpawnPool<TPool, TPrefabPool> : SpawnPoolCore<TPool, TPrefabPool>
    where TPool : StandardSpawnPool<TPool, TPrefabPool>, new()
    where TPrefabPool : StandardPrefabPool<TPool, TPrefabPool>
{
    public void Despawn(Transform instance) => DespawnCore(instance);

    /// <summary>Moves the instance under <paramref name="parent"/> (required) when it is active, then despawns it.</summary>
    public void Despawn(Transform instance, Transform parent)
    {
        MoveUnderActiveParent(instance, parent);
        DespawnCore(instance);
    }

    protected override void DespawnCore(Transform instance) =>
        DespawnThrough(instance, static (p, i) => p.DespawnInstance(i, true));

    protected override void DespawnWithParent(Transform instance, Transform parent) => Despawn(instance, parent);
}

/// <summary>The per-template pool of the battle and whack-a-mole copies, with their monster variant.</summary>
public abstract class MonsterPrefabPool<TPool, TPrefabPool> : StandardPrefabPool<TPool, TPrefabPool>
    where TPool : MonsterSpawnPool<TPool, TPrefabPool>, new()
    where TPrefabPool : MonsterPrefabPool<TPool, TPrefabPool>
{
    protected MonsterPrefabPool(Transform prefab) : base(prefab) { }

    protected MonsterPrefabPool() { }

    public abstract Transform? SpawnMonsterInstance();

    public abstract bool DespawnMonsterInstance(Transform instance, bool sendEventMessage);
}

/// <summary>The spawn pool of the battle and whack-a-mole copies: the standard design plus the monster forms.</summary>
public abstract class MonsterSpawnPool<TPool, TPrefabPool> : StandardSpawnPool<TPool, TPrefabPool>
    where TPool : MonsterSpawnPool<TPool, TPrefabPool>, new()
    where TPrefabPool : MonsterPrefabPool<TPool, TPrefabPool>
{
    public Transform? SpawnMonster(Transform template) => SpawnThrough(template, static p => p.SpawnMonsterInstance());

    public Transform? SpawnMonster(Transform template, Transform? parent) => Reparent(SpawnMonster(template), parent);

    public void DespawnMonster(Transform instance) => DespawnThrough(instance, static (p, i) => p.DespawnMonsterInstance(i, true));

    /// <summary>Moves the monster under <paramref name="parent"/> (required) when it is active, then despawns it.</summary>
    public void DespawnMonster(Transform instance, Transform parent)
    {
        MoveUnderActiveParent(instance, parent);
        DespawnMonster(instance);
    }
}

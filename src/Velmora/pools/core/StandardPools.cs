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

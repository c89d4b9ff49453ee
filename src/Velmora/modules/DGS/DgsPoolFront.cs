/*
 * Hands out and takes back prefab instances by bundle and asset name, using a pool component when
 * one is alive on the front's object. Start must run first to find that component; each later call
 * checks it again, so a destroyed pool switches loads and removals to plain cloning and
 * destroying. Registering a prefab and clearing do nothing without a pool.
 */
using Engine;
using Lua;
using Velmora;
using Velmora.Pools;

/// <summary>
/// The name-based pool API the battle and whack-a-mole fronts share: templates come from the
/// resource manager by bundle and asset name, instances from the spawn pool on the front's own
/// object. Without a spawn pool (before the front started, when it found none, or after the pool
/// was destroyed) loads make fresh instances and removals destroy.
/// </summary>
internal sealed class DgsPoolFront<TPool, TPrefabPool>(Component front)
    where TPool : MonsterSpawnPool<TPool, TPrefabPool>, new()
    where TPrefabPool : MonsterPrefabPool<TPool, TPrefabPool>
{
    private TPool? _pool;

    /// <summary>
    /// Reads as null both before Start and once the component is destroyed, so callers need only
    /// one null test.
    /// </summary>
    private TPool? Pool => _pool.IsAlive() ? _pool : null;

    internal void Start(string missingMessage)
    {
        _pool = front.GetComponent<TPool>();
        if (_pool is null) Log.Error(missingMessage);
    }

    internal void CreatePool(string bundleName, string prefabName, int poolSize, Func<Transform, TPrefabPool> make)
    {
        if (Pool is not { } pool) return;
        var prefabPool = make(TemplateOf(bundleName, prefabName));
        // The preload settings are filled in before the prefab pool is registered below, so
        // registration sees them.
        prefabPool.preloadAmount = poolSize;
        prefabPool.preloadTime = true;
        prefabPool.preloadFrames = 1;
        prefabPool.preloadDelay = 0f;
        pool._perPrefabPoolOptions.Add(prefabPool);
        pool.CreatePrefabPool(prefabPool);
    }

    internal Transform? Load(string bundleName, string prefabName, Transform? parent, bool monster)
    {
        if (Pool is not { } pool) return ResourceManager.LoadPrefab(bundleName, prefabName, parent);
        var template = TemplateOf(bundleName, prefabName);
        return monster ? pool.SpawnMonster(template, parent) : pool.Spawn(template, parent);
    }

    internal void LoadAsync(string bundleName, string prefabName, Transform? parent, LuaFunction? callback, bool monster)
    {
        // The pool is captured when the request is made, so the completion follows that choice
        // even if the pool's state changes during the load.
        var pool = Pool;
        ResourceManager.LoadAssetAsync(bundleName, prefabName, loaded =>
        {
            if (loaded is not Template template)
            {
                // A failed load or an asset of another type releases the callback without calling
                // it.
                callback?.Dispose();
                return;
            }
            Transform? instance;
            if (pool is not null)
            {
                // If the captured pool died during the load, the callback is handed null, not a
                // fresh clone.
                instance = pool.IsAlive()
                    ? monster ? pool.SpawnMonster(template.Identity.Transform, parent) : pool.Spawn(template.Identity.Transform, parent)
                    : null;
            }
            else
            {
                var go = SceneObject.Clone(template.Identity, parent.IsAlive() ? parent : null, keepWorld: false);
                instance = go.Transform;
            }
            DGS_ResMgr.Deliver(callback, instance);
        });
    }

    internal void Remove(Transform o, bool monster)
    {
        if (Pool is not { } pool)
        {
            if (o.IsAlive()) EngineObject.Destroy(o.SceneObject);
            return;
        }
        if (monster) pool.DespawnMonster(o, front.Transform);
        else pool.Despawn(o, front.Transform);
    }

    internal void Clear()
    {
        if (Pool is not { } pool) return;
        pool.DespawnAll();
        pool.ClearPool();
        // Drops the entries CreatePool appended, so the list does not keep options for cleared
        // prefab pools.
        pool._perPrefabPoolOptions.Clear();
    }

    /// <summary>
    /// Throws on a missing or non-template asset, unlike the asynchronous path, which ends quietly.
    /// </summary>
    private static Transform TemplateOf(string bundleName, string prefabName) =>
        (ResourceManager.LoadAsset(bundleName, prefabName) as Template)?.Identity.Transform
        ?? throw new InvalidOperationException($"no object template \"{Log.Shorten(prefabName)}\" in bundle \"{Log.Shorten(bundleName)}\"");
}

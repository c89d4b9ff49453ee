/*
 * Puts pooled loading and returning of scene objects behind calls by bundle and prefab name. Each
 * load, remove and clear call goes straight to one DgsPoolFront, which does the work; the object
 * and monster variants differ only in the bool they pass. OnStarted starts that front, while
 * Instance is already set in OnCreated.
 */
using Engine;
using Lua;

/// <summary>The battle module's pool front: a name-based API over the spawn pool on the same object.</summary>
public class DGS_DPoolMgr : Component
{
    public static DGS_DPoolMgr? Instance;

    [NotCloned] private DgsPoolFront<DGS_SpawnPool, DGS_SpawnPool.PrefabPool>? _front;

    /// <summary>
    /// Built on first use, so a call that comes before OnStarted still gets a front, and later
    /// calls share it.
    /// </summary>
    private DgsPoolFront<DGS_SpawnPool, DGS_SpawnPool.PrefabPool> Front => _front ??= new(this);

    protected internal override void OnCreated() => Instance = this;

    protected internal override void OnStarted() => Front.Start("DGS_SpawnPool is null");

    /// <summary>
    /// The lambda tells the generic front how to make this module's own pool type.
    /// </summary>
    public void CreatePool(string bundleName, string prefabName, int poolSize) =>
        Front.CreatePool(bundleName, prefabName, poolSize, static t => new DGS_SpawnPool.PrefabPool(t));

    public Transform? LoadObjectFromPool(string bundleName, string prefabName, Transform? parent) => Front.Load(bundleName, prefabName, parent, false);

    public void LoadObjectFromPoolAsync(string bundleName, string prefabName, Transform? parent, LuaFunction? callback) =>
        Front.LoadAsync(bundleName, prefabName, parent, callback, false);

    public Transform? LoadMonsterFromPool(string bundleName, string prefabName, Transform? parent) => Front.Load(bundleName, prefabName, parent, true);

    public void LoadMonsterFromPoolAsync(string bundleName, string prefabName, Transform? parent, LuaFunction? callback) =>
        Front.LoadAsync(bundleName, prefabName, parent, callback, true);

    public void RemoveObjectToPool(Transform o) => Front.Remove(o, false);

    public void RemoveMonsterToPool(Transform o) => Front.Remove(o, true);

    public void ClearPool() => Front.Clear();
}

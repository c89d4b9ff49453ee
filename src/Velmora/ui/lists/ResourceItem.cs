using Engine;
using Velmora.Lists;

namespace SG;

public enum PoolInflationType
{
    INCREMENT = 0,
    DOUBLE = 1,
}

/// <summary>Put on every object of a hall list pool.</summary>
public sealed class PoolObject : ListPoolObjectBase;

/// <summary>A hall list pool: parked objects stay active under the pool root.</summary>
public sealed class Pool : ListItemPoolCore<PoolObject>
{
    public float lastUsedTime;
    public readonly PoolInflationType inflationType;

    public Pool(string poolName, SceneObject? template, SceneObject manager, int initialCount, PoolInflationType type)
        : base(poolName, template, manager, initialCount, (int)type, deactivateWhenParked: false)
    {
        lastUsedTime = Time.SinceStart;
        inflationType = type;
    }

    public override SceneObject? NextAvailableObject(bool autoActivate)
    {
        lastUsedTime = Time.SinceStart;
        return base.NextAvailableObject(autoActivate);
    }
}

/// <summary>The hall's list pool manager, one scene object "ResourceItem" that survives scene loads.</summary>
public sealed class ResourceItem : ListPoolManagerCore<Pool, PoolObject>
{
    public static ResourceItem? mInstance;

    public static ResourceItem Instance
    {
        get
        {
            if (mInstance.IsAlive()) return mInstance;
            var go = new SceneObject("ResourceItem");
            mInstance = go.AddComponent<ResourceItem>();
            Scenes.KeepAcrossLoads(go);
            return mInstance;
        }
    }

    protected override string LogTag => "[ResourceManager]";

    protected override Pool CreatePool(string name, SceneObject template, int size, int type) =>
        new(name, template, SceneObject, size, (PoolInflationType)type);

    /// <summary>Deactivates the object, detaches it (keeping its local values) and parks it.</summary>
    public override void ReturnTransformToPool(Transform? t)
    {
        if (!t.IsAlive()) return;
        t.SceneObject.SetActive(false);
        t.SetParent(null, false);
        ReturnObjectToPool(t.SceneObject);
    }

    /// <summary>Destroys the manager with every pool; the next <see cref="Instance"/> is a fresh one.</summary>
    public void DelectPoolItem()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        Destroy(SceneObject);
    }

    internal static void ResetStateForTests() => mInstance = null;
}

using Engine;
using Velmora.Lists;

/// <summary>Where a hall list takes its items: the pool named after the template, doubling as it grows.</summary>
[Serializable]
public class RellixPrefabSource
{
    public string prefabName = string.Empty;
    public int poolSize = 1;
    public bool inited;

    [NonSerialized] private PoolSourceState? _state;

    /// <summary>
    /// An activated item from the pool, creating the pool on first use and again when the pool
    /// manager was destroyed since; none (reported once) when the pool cannot deliver.
    /// </summary>
    public virtual SceneObject? GetObject(string bundleName)
    {
        _state ??= new PoolSourceState();
        return _state.Take(SG.ResourceItem.Instance, ref inited, bundleName, prefabName, poolSize, nameof(RellixPrefabSource));
    }

    /// <summary>Destroys the hall pool manager with every pool of every list.</summary>
    public virtual void DelectPoolItem()
    {
        if (SG.ResourceItem.mInstance.IsAlive()) SG.ResourceItem.mInstance.DelectPoolItem();
    }
}

/// <summary>Fills a hall list's items on refresh.</summary>
public abstract class RellixDataSource
{
    public abstract void ProvideData(Transform transform, int idx);
}

/// <summary>Sends each item its data index ("ScrollCellIndex").</summary>
public class RellixSendIndexSource : RellixDataSource
{
    public static readonly RellixSendIndexSource Instance = new();

    public override void ProvideData(Transform transform, int idx) => ListItemMessages.SendIndex(transform.SceneObject, idx);
}

/// <summary>Sends each item its element of an array ("ScrollCellContent"); an index outside it throws.</summary>
public class RellixArraySource<T> : RellixDataSource
{
    public T[] objectsToFill;

    public RellixArraySource(T[] objectsToFill) => this.objectsToFill = objectsToFill;

    public override void ProvideData(Transform transform, int idx) => ListItemMessages.SendContent(transform.SceneObject, objectsToFill[idx]);
}

/// <summary>Where a baccarat list takes its items: its own bundle and the baccarat pool manager.</summary>
[Serializable]
public class BJL_RellixPrefabSource
{
    public string prefabName = string.Empty;
    public string bundleName = string.Empty;
    public int poolSize = 5;
    public bool inited;

    [NonSerialized] private PoolSourceState? _state;

    public virtual SceneObject? GetObject()
    {
        _state ??= new PoolSourceState();
        return _state.Take(SG_BJL.BJL_ResourceManager.Instance, ref inited, bundleName, prefabName, poolSize, nameof(BJL_RellixPrefabSource));
    }

    /// <summary>Tells the item it leaves ("ScrollCellReturn") and parks it.</summary>
    public virtual void ReturnObject(Transform item)
    {
        if (!item.IsAlive()) return;
        ListItemMessages.SendReturn(item.SceneObject);
        SG_BJL.BJL_ResourceManager.Instance.ReturnObjectToPool(item.SceneObject);
    }
}

/// <summary>Fills a baccarat list's items when they are placed and on refresh.</summary>
public abstract class BJL_RellixDataSource
{
    public abstract void ProvideData(Transform transform, int idx);
}

public class BJL_RellixSendIndexSource : BJL_RellixDataSource
{
    public static readonly BJL_RellixSendIndexSource Instance = new();

    public override void ProvideData(Transform transform, int idx) => ListItemMessages.SendIndex(transform.SceneObject, idx);
}

public class BJL_RellixArraySource<T> : BJL_RellixDataSource
{
    public T[] objectsToFill;

    public BJL_RellixArraySource(T[] objectsToFill) => this.objectsToFill = objectsToFill;

    public override void ProvideData(Transform transform, int idx) => ListItemMessages.SendContent(transform.SceneObject, objectsToFill[idx]);
}

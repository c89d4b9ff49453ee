using Engine;

namespace Velmora.Lists;

/// <summary>What every pooled list item carries: the pool it belongs to and whether it is parked.</summary>
public abstract class ListPoolObjectBase : Component
{
    public string poolName = string.Empty;
    public bool isPooled;
}

/// <summary>
/// A stack of parked list items cloned from one template. The top of the stack is also the
/// template for new clones, so growth copies a parked item instead of reloading the asset.
/// </summary>
public abstract class ListItemPoolCore<TObject> where TObject : ListPoolObjectBase, new()
{
    public readonly Stack<TObject> availableObjStack = new();
    public SceneObject? rootObj;
    public string poolName;
    public int objectsInUse;

    private readonly int _inflation;
    private readonly bool _deactivateWhenParked;

    /// <param name="inflation">0 grows by one, 1 doubles; anything else never grows.</param>
    protected ListItemPoolCore(string name, SceneObject? template, SceneObject manager, int initialCount, int inflation, bool deactivateWhenParked)
    {
        poolName = name;
        _inflation = inflation;
        _deactivateWhenParked = deactivateWhenParked;
        if (template is null) return;
        rootObj = new SceneObject(name + "Pool");
        rootObj.Transform.SetParent(manager.Transform, false);
        var first = SceneObject.Clone(template, rootObj.Transform, false);
        var pooled = first.GetComponent<TObject>() ?? first.AddComponent<TObject>();
        pooled.poolName = name;
        AddObjectToPool(pooled);
        populatePool(Math.Max(initialCount, 1));
    }

    protected int InflationCode => _inflation;

    /// <summary>Takes the top parked object, growing the pool first when fewer than two are parked.</summary>
    public virtual SceneObject? NextAvailableObject(bool autoActivate)
    {
        // An empty stack has nothing to clone from (the pool was made without a template).
        if (availableObjStack.Count == 0) return null;
        if (availableObjStack.Count < 2)
        {
            switch (_inflation)
            {
                case 0:
                    populatePool(1);
                    break;
                case 1:
                    int add = Math.Max(objectsInUse, 0) + availableObjStack.Count;
                    if (add < 1) return null;
                    populatePool(add);
                    break;
                default:
                    return null;
            }
        }
        var pooled = availableObjStack.Pop();
        objectsInUse++;
        pooled.isPooled = false;
        if (autoActivate) pooled.SceneObject.SetActive(true);
        return pooled.SceneObject;
    }

    /// <summary>Parks an object of this pool again; a second return only lowers the in-use count.</summary>
    public void ReturnObjectToPool(TObject po)
    {
        if (po.poolName == poolName)
        {
            objectsInUse--;
            if (!po.isPooled) AddObjectToPool(po);
            return;
        }
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Trying to add object to incorrect pool {0} {1}", po.poolName, poolName));
    }

    internal void AddObjectToPool(TObject po)
    {
        var go = po.SceneObject;
        if (_deactivateWhenParked) go.SetActive(false);
        go.Name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        if (rootObj.IsAlive()) go.Transform.SetParent(rootObj.Transform, false);
    }

    internal void populatePool(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var top = availableObjStack.Peek().SceneObject;
            var clone = SceneObject.Clone(top, rootObj.IsAlive() ? rootObj.Transform : null, false);
            AddObjectToPool(clone.GetComponent<TObject>()!);
        }
    }
}

/// <summary>One scene object owning a pool per template name; pools live until the object goes.</summary>
public abstract class ListPoolManagerCore<TPool, TObject> : Component
    where TPool : ListItemPoolCore<TObject>
    where TObject : ListPoolObjectBase, new()
{
    [NotCloned] public Dictionary<string, TPool> poolDict = new(StringComparer.Ordinal);

    /// <summary>The tag that starts this manager's log lines.</summary>
    protected abstract string LogTag { get; }

    protected abstract TPool CreatePool(string name, SceneObject template, int size, int type);

    /// <summary>Creates the pool once, from the template <paramref name="name"/> of the bundle.</summary>
    public void InitPool(string bundleName, string poolName, int size, int type)
    {
        if (poolDict.ContainsKey(poolName)) return;
        if (ResourceManager.LoadAsset(bundleName, poolName) is not Template template)
        {
            Log.Error(LogTag + " Invalide prefab name for pooling :" + poolName);
            return;
        }
        poolDict[poolName] = CreatePool(poolName, template.Identity, size, type);
    }

    /// <summary>The pool's next object; with <paramref name="autoCreate"/> above 0 a missing pool is made first.</summary>
    public SceneObject? GetObjectFromPool(string bundleName, string poolName, bool autoActive, int autoCreate)
    {
        if (autoCreate > 0 && !poolDict.ContainsKey(poolName)) InitPool(bundleName, poolName, autoCreate, 0);
        return poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    /// <summary>Parks an object in the pool it came from; anything else is ignored.</summary>
    public void ReturnObjectToPool(SceneObject? go)
    {
        if (!go.IsAlive() || go.GetComponent<TObject>() is not { } po) return;
        if (poolDict.TryGetValue(po.poolName, out var pool)) pool.ReturnObjectToPool(po);
    }

    public abstract void ReturnTransformToPool(Transform? t);
}

/// <summary>
/// The item-source side of a pool: creates the pool on first use (again after its manager was
/// destroyed) and reports an empty pool once instead of every time a list asks.
/// </summary>
internal sealed class PoolSourceState
{
    private Component? _pooledBy;
    private bool _reportedEmpty;

    internal SceneObject? Take<TPool, TObject>(ListPoolManagerCore<TPool, TObject> manager, ref bool inited, string bundleName, string poolName, int poolSize, string sourceName)
        where TPool : ListItemPoolCore<TObject>
        where TObject : ListPoolObjectBase, new()
    {
        if (!inited || !ReferenceEquals(manager, _pooledBy))
        {
            manager.InitPool(bundleName, poolName, poolSize, 1);
            inited = true;
            _pooledBy = manager;
        }
        var go = manager.GetObjectFromPool(bundleName, poolName, true, 0);
        if (go is null)
        {
            if (!_reportedEmpty) Log.Error("[" + sourceName + "] no item from pool \"" + poolName + "\" of bundle \"" + bundleName + "\"");
            _reportedEmpty = true;
        }
        else _reportedEmpty = false;
        return go;
    }
}

/*
 * Keeps the live spawn pools of one module by name and runs callbacks when a pool of a given name
 * registers. Creating a pool here only adds the component to a scene object; the pool's own
 * OnCreated then works out its name and calls the internal Add as its last step. Destruction
 * likewise goes through the engine, and the pool's OnDestroyed calls the internal Remove. The
 * public dictionary mutators throw, so registration stays tied to the component's lifetime.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Velmora.Pools;

/// <summary>What a registry knows of its pools: the name they register under.</summary>
public interface INamedPool
{
    /// <summary>
    /// Serves as the registry key and is read again on removal, so it must not change while the
    /// pool is registered.
    /// </summary>
    string poolName { get; }
}

/// <summary>
/// A module's registry of spawn pools by name. Pools add themselves when they are set up and
/// remove themselves when destroyed; everything else may only read. Each module has its own.
/// </summary>
public abstract class SpawnPoolsDictCore<TPool> : IDictionary<string, TPool>
    where TPool : Component, INamedPool, new()
{
    public delegate void OnCreatedDelegate(TPool pool);

    /// <summary>
    /// Callbacks by pool name, kept apart from the pools so they can be added before a pool exists.
    /// A value is null once its last callback was removed, while the key stays.
    /// </summary>
    internal Dictionary<string, OnCreatedDelegate?> onCreatedDelegates = new();
    private readonly Dictionary<string, TPool> _pools = new();

    private const string AddError = "SpawnPools add themselves to Pondrel.Pools when created, so there is no need to Add() them explicitly. Create pools using Pondrel.Pools.Create() or add a SpawnPool component to a GameObject.";
    private const string RemoveError = "SpawnPools can only be destroyed, not removed and kept alive outside of Pondrel. There are only 2 legal ways to destroy a SpawnPool: Destroy the GameObject directly, if you have a reference, or use Pondrel.Destroy(string poolName).";

    private static string NameOf(TPool pool) => pool.poolName;

    /// <summary>Adds a spawn pool component to <paramref name="owner"/>; its set-up registers it.</summary>
    private static TPool AddPoolTo(SceneObject owner) => owner.AddComponent<TPool>();

    public override string ToString() => $"[{string.Join(", ", _pools.Keys)}]";

    public TPool this[string key]
    {
        get => _pools.TryGetValue(key, out var p)
            ? p
            : throw new KeyNotFoundException($"A Pool with the name '{key}' not found. \nPools={this}");
        set => throw new NotImplementedException("Cannot set Pondrel.Pools[key] directly. SpawnPools add themselves to Pondrel.Pools when created, so there is no need to set them explicitly. Create pools using Pondrel.Pools.Create() or add a SpawnPool component to a GameObject.");
    }

    public ICollection<string> Keys => throw new NotImplementedException("If you need this, please request it.");

    public ICollection<TPool> Values => throw new NotImplementedException("If you need this, please request it.");

    public bool ContainsKey(string poolName) => _pools.ContainsKey(poolName);

    public void Add(string key, TPool value) => throw new NotImplementedException(AddError);

    public bool Remove(string poolName) => throw new NotImplementedException(RemoveError);

    public bool TryGetValue(string poolName, [MaybeNullWhen(false)] out TPool spawnPool)
    {
        // A pool destroyed without its tear-down (the engine tearing down the world) counts as gone.
        if (_pools.TryGetValue(poolName, out spawnPool) && spawnPool.IsAlive()) return true;
        // The lookup may have filled this with a destroyed pool; resetting it makes a false result
        // come with null.
        spawnPool = null;
        return false;
    }

    public int Count => _pools.Count;

    public bool IsReadOnly => true;

    void ICollection<KeyValuePair<string, TPool>>.Add(KeyValuePair<string, TPool> item) => throw new NotImplementedException(AddError);

    public void Clear() => throw new NotImplementedException("Use Pondrel.Pools.DestroyAll() instead.");

    bool ICollection<KeyValuePair<string, TPool>>.Contains(KeyValuePair<string, TPool> item) =>
        throw new NotImplementedException("Use Pondrel.Pools.Contains(string poolName) instead.");

    void ICollection<KeyValuePair<string, TPool>>.CopyTo(KeyValuePair<string, TPool>[] array, int arrayIndex) =>
        throw new NotImplementedException("Pondrel.Pools cannot be copied");

    public void CopyTo(KeyValuePair<string, TPool>[] array, int arrayIndex) => throw new NotImplementedException("Pondrel.Pools cannot be copied");

    bool ICollection<KeyValuePair<string, TPool>>.Remove(KeyValuePair<string, TPool> item) => throw new NotImplementedException(RemoveError);

    public IEnumerator<KeyValuePair<string, TPool>> GetEnumerator() => _pools.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- registration ----

    internal void Add(TPool spawnPool)
    {
        var name = NameOf(spawnPool);
        // The first pool keeps the name. A second one is only reported: it stays unregistered,
        // gets no callbacks, and its later Remove leaves the first one's entry alone because the
        // references differ.
        if (_pools.ContainsKey(name))
        {
            Log.Error($"A pool with the name '{name}' already exists. This should only happen if a SpawnPool with this name is added to a scene twice.");
            return;
        }
        _pools.Add(name, spawnPool);
        // Runs after the pool is stored, so a callback can already find it by name, and after
        // OnCreated has preloaded its listed templates. The callbacks stay, so they run again for
        // a later pool of the same name.
        if (onCreatedDelegates.TryGetValue(name, out var callbacks)) callbacks?.Invoke(spawnPool);
    }

    /// <summary>Unregisters the pool; an entry under its name that is another pool stays.</summary>
    internal bool Remove(TPool spawnPool)
    {
        var name = NameOf(spawnPool);
        if (_pools.TryGetValue(name, out var registered) && ReferenceEquals(registered, spawnPool))
        {
            _pools.Remove(name);
            return true;
        }
        Log.Error($"Pondrel: Unable to remove '{name}'. Pool not in Pondrel");
        return false;
    }

    /// <summary>
    /// The suffix is taken off again by the pool's set-up: "Monster" gives an object "MonsterPool",
    /// whose pool registers as "Monster".
    /// </summary>
    public TPool Create(string poolName) => AddPoolTo(new SceneObject(poolName + "Pool"));

    public TPool? Create(string poolName, SceneObject owner)
    {
        if (!assertValidPoolName(poolName)) return null;
        var ownerName = owner.Name;
        // A pool with an empty poolName takes its name from its scene object during set-up, so the
        // owner carries the wanted name while the component is added. The finally block restores
        // the old name even if that throws.
        owner.Name = poolName;
        try
        {
            return AddPoolTo(owner);
        }
        finally
        {
            owner.Name = ownerName;
        }
    }

    public bool assertValidPoolName(string poolName)
    {
        // Strips the word just as the pool's set-up does, so the check is made on the key that
        // would be registered: "MonsterPool" is tested as "Monster". The cleaned name stays local;
        // the caller gets only true for free or false for taken.
        var cleaned = poolName.Replace("Pool", "");
        if (cleaned != poolName)
        {
            Log.Warning($"'{poolName}' has the word 'Pool' in it. This word is reserved for GameObject defaul naming. The pool name has been changed to '{cleaned}'");
            poolName = cleaned;
        }
        if (_pools.ContainsKey(poolName))
        {
            Log.Info($"A pool with the name '{poolName}' already exists");
            return false;
        }
        return true;
    }

    public bool Destroy(string poolName)
    {
        if (_pools.TryGetValue(poolName, out var pool))
        {
            // Destroys the whole scene object, including an owner that was passed to Create. The
            // entry is not removed here; the pool's OnDestroyed does that.
            EngineObject.Destroy(pool.SceneObject);
            return true;
        }
        Log.Error($"Pondrel: Unable to destroy '{poolName}'. Not in Pondrel");
        return false;
    }

    public void DestroyAll()
    {
        // Passes the pool component, where Destroy by name passes its scene object. The created
        // callbacks are kept and run for pools registered later.
        foreach (var pool in _pools.Values) EngineObject.Destroy(pool);
        _pools.Clear();
    }

    public void AddOnCreatedDelegate(string poolName, OnCreatedDelegate createdDelegate)
    {
        onCreatedDelegates.TryGetValue(poolName, out var existing);
        // Adding to null yields just the new delegate, so the first callback needs no special
        // case. A pool already registered under the name does not trigger it, and a callback added
        // twice runs twice.
        onCreatedDelegates[poolName] = existing + createdDelegate;
    }

    public void RemoveOnCreatedDelegate(string poolName, OnCreatedDelegate createdDelegate)
    {
        if (!onCreatedDelegates.TryGetValue(poolName, out var existing))
            throw new KeyNotFoundException("No OnCreatedDelegates found for pool name '" + poolName + "'.");
        // Subtracting a delegate that is not in the list changes nothing, and subtracting the last
        // one leaves null under the key. Only a name that never had a callback throws, so removing
        // twice is tolerated.
        onCreatedDelegates[poolName] = existing - createdDelegate;
    }

    internal void ResetForTests()
    {
        // Only forgets the pools and callbacks; the pool components themselves are not destroyed.
        _pools.Clear();
        onCreatedDelegates.Clear();
    }
}

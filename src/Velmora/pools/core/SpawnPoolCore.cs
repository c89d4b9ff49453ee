using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Velmora.Pools;

/// <summary>The messages a spawn pool sends to the components of an instance, with itself as the argument.</summary>
public static class SpawnPoolMessages
{
    public const string OnSpawned = "OnSpawned";
    public const string OnDespawned = "OnDespawned";
}

/// <summary>A spawn pool's record of one instance: handed out or not, and how many times it was.</summary>
internal struct InstanceUse
{
    public int Count;
    public bool HandedOut;
}

/// <summary>
/// A scene component that keeps ready-made instances of several templates: one per-template pool
/// per template, the list of everything handed out, parenting under <see cref="group"/>, and its
/// registration by name in its module's registry. Each module closes it over its own classes, so
/// the modules share nothing at run time. It is also a read-only list of the handed-out instances.
/// </summary>
public abstract class SpawnPoolCore<TPool, TPrefabPool> : Component, IList<Transform>, INamedPool
    where TPool : SpawnPoolCore<TPool, TPrefabPool>, new()
    where TPrefabPool : PrefabPoolCore<TPool, TPrefabPool>
{
    public string poolName { get; set; } = "";
    public bool matchPoolScale;
    public bool matchPoolLayer;
    public bool dontReparent;
    public bool _dontDestroyOnLoad;
    public bool logMessages;
    public List<TPrefabPool> _perPrefabPoolOptions = new();
    public Dictionary<object, bool> prefabsFoldOutStates = new();
    public float maxParticleDespawnTime = 300f;
    private Transform? _group;
    public Dictionary<object, bool> _editorListItemStates = new();
    public List<TPrefabPool> _prefabPools = new();
    public List<Transform> _spawned = new();

    // Per instance: whether it is handed out, and how many times it has been (a delayed despawn or
    // watcher started for one use must not take back a later use of the same instance). One entry
    // per instance, so a spawn or a despawn looks it up once.
    [NotCloned] private readonly Dictionary<Transform, InstanceUse> _uses = new(ReferenceEqualityComparer.Instance);

    private TPool Self => (TPool)this;

    /// <summary>The module's registry this pool registers in.</summary>
    protected abstract SpawnPoolsDictCore<TPool> Registry { get; }

    /// <summary>A per-template pool with the defaults, for a template spawned before it had one.</summary>
    protected abstract TPrefabPool NewPrefabPool(Transform template);

    /// <summary>The template-name dictionary; filled and emptied only by this pool.</summary>
    public abstract PrefabsDictCore prefabs { get; }

    public Transform group
    {
        get => _group ?? Transform;
        set => _group = value;
    }

    public bool dontDestroyOnLoad
    {
        get => _dontDestroyOnLoad;
        set
        {
            _dontDestroyOnLoad = value;
            if (value && _group.IsAlive()) Scenes.KeepAcrossLoads(_group!.SceneObject);
        }
    }

    /// <summary>Each per-template pool by its template's name, built anew on every read.</summary>
    public Dictionary<string, TPrefabPool> prefabPools
    {
        get
        {
            var map = new Dictionary<string, TPrefabPool>();
            foreach (var p in _prefabPools)
            {
                if (p.prefabGO is not null) map[p.prefabGO.Name] = p;
            }
            return map;
        }
    }

    // ---- set-up and tear-down ----

    protected internal override void OnCreated()
    {
        if (_dontDestroyOnLoad) Scenes.KeepAcrossLoads(SceneObject);
        _group = Transform;
        if (poolName.Length == 0) poolName = NameOf(SceneObject.Name);
        if (logMessages) Log.Info($"SpawnPool {poolName}: Initializing..");
        foreach (var p in _perPrefabPoolOptions.ToArray())
        {
            if (p.prefab is null)
            {
                Log.Warning($"Initialization Warning: Pool '{poolName}' contains a PrefabPool with no prefab reference. Skipping.");
                continue;
            }
            p.inspectorInstanceConstructor();
            CreatePrefabPool(p);
        }
        Registry.Add(Self);
    }

    /// <summary>
    /// The pool name an object name gives: without "Pool" and without the engine's copy suffix
    /// (" (Clone)" with its blank, or "(Clone)"), so a copy of "MonsterPool" is "Monster".
    /// </summary>
    internal static string NameOf(string objectName) =>
        objectName.Replace("Pool", "").Replace(" (Clone)", "").Replace("(Clone)", "");

    protected internal override void OnDestroyed()
    {
        if (logMessages) Log.Info($"SpawnPool {poolName}: Destroying...");
        Registry.Remove(Self);
        ClearPool();
    }

    // ---- per-template pools ----

    /// <summary>
    /// Adopts and preloads a per-template pool. A second pool for a template that already has one
    /// is refused with a warning (it would preload without an owner), and so is a template whose
    /// name another template of this pool already carries, before anything changes.
    /// </summary>
    public void CreatePrefabPool(TPrefabPool prefabPool)
    {
        ArgumentNullException.ThrowIfNull(prefabPool);
        DropDestroyedTemplates();
        var template = prefabPool.prefabGO;
        if (!template.IsAlive())
        {
            Log.Error($"SpawnPool {poolName}: Prefab cannot be null.");
            return;
        }
        var existing = GetPrefabPool(template);
        if (existing is not null)
        {
            if (!ReferenceEquals(existing, prefabPool))
            {
                Log.Warning($"SpawnPool {poolName}: {template.Name} already has a PrefabPool; the new one is ignored.");
                return;
            }
        }
        else
        {
            if (prefabs.ContainsKey(template.Name))
            {
                Log.Error($"SpawnPool {poolName}: another prefab named '{template.Name}' is already pooled; the new PrefabPool is ignored.");
                return;
            }
            prefabPool.spawnPool = Self;
            _prefabPools.Add(prefabPool);
            prefabs._Add(template.Name, prefabPool.prefab!);
        }
        if (!prefabPool.preloaded)
        {
            if (logMessages) Log.Info($"SpawnPool {poolName}: Preloading {prefabPool.preloadAmount} {template.Name}");
            prefabPool.PreloadInstances();
        }
    }

    /// <summary>
    /// Drops every per-template pool whose template was destroyed (its bundle was unloaded, say)
    /// with the instances it parked, so a new template of that name pools under it. Instances it
    /// handed out stay with their users and leave this pool's lists.
    /// </summary>
    private void DropDestroyedTemplates()
    {
        for (int i = _prefabPools.Count - 1; i >= 0; i--)
        {
            var p = _prefabPools[i];
            if (p.prefabGO is not { } template || template.IsAlive()) continue;
            if (logMessages) Log.Info($"SpawnPool {poolName}: the template {template.Name} was destroyed; its PrefabPool is dropped");
            foreach (var instance in p._spawned)
            {
                if (_uses.Remove(instance, out var use) && use.HandedOut) _spawned.Remove(instance);
            }
            if (prefabs.TryGetValue(template.Name, out var named) && ReferenceEquals(named, p.prefab)) prefabs._Remove(template.Name);
            p.DropWithParked();
            _prefabPools.RemoveAt(i);
        }
    }

    public TPrefabPool? GetPrefabPool(Transform template) => GetPrefabPool(template.SceneObject);

    public TPrefabPool? GetPrefabPool(SceneObject template)
    {
        foreach (var p in _prefabPools)
        {
            if (p.prefabGO is null)
            {
                Log.Error($"SpawnPool {poolName}: PrefabPool.prefabGO is null");
                continue;
            }
            if (ReferenceEquals(p.prefabGO, template)) return p;
        }
        return null;
    }

    public Transform? GetPrefab(Transform instance)
    {
        foreach (var p in _prefabPools)
        {
            if (p.Contains(instance)) return p.prefab;
        }
        return null;
    }

    public SceneObject? GetPrefab(SceneObject instance)
    {
        foreach (var p in _prefabPools)
        {
            if (p.Contains(instance.Transform)) return p.prefabGO;
        }
        return null;
    }

    // ---- spawning ----

    public Transform? Spawn(Transform template) => SpawnThrough(template, static p => p.SpawnPlain());

    public Transform? Spawn(Transform template, Transform? parent) => Reparent(Spawn(template), parent);

    public Transform? Spawn(string templateName) => Spawn(prefabs[templateName]);

    public Transform? Spawn(string templateName, Transform? parent) => Spawn(prefabs[templateName], parent);

    /// <summary>Spawns a sound's template, starts its audio source, and parks the instance once the sound has stopped.</summary>
    public AudioSource? Spawn(AudioSource soundTemplate, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(soundTemplate);
        var instance = Spawn(soundTemplate.Transform, parent);
        if (instance is null) return null;
        var sound = instance.SceneObject.GetComponent<AudioSource>();
        if (sound is null) return null;
        sound.Play();
        StartRoutine(ListenForAudioStop(sound, instance, UseOf(instance)), "ListForAudioStop");
        return sound;
    }

    /// <summary>Spawns a particle template and parks the instance once its particles (its children's included) have all died.</summary>
    public ParticleSystem? Spawn(ParticleSystem particleTemplate, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(particleTemplate);
        var instance = Spawn(particleTemplate.Transform, parent);
        if (instance is null) return null;
        var particles = instance.SceneObject.GetComponent<ParticleSystem>();
        if (particles is null) return null;
        StartRoutine(ListenForEmitDespawn(particles, instance, UseOf(instance)), "ListenForEmitDespawn");
        return particles;
    }

    /// <summary>
    /// The spawn every form shares: the template's own pool hands out through <paramref name="take"/>
    /// (a module variant or the plain spawn); a template without a pool gets one with the defaults
    /// and the plain spawn, whatever the variant.
    /// </summary>
    protected Transform? SpawnThrough(Transform template, Func<TPrefabPool, Transform?> take)
    {
        ArgumentNullException.ThrowIfNull(template);
        DropDestroyedTemplates();
        if (!template.IsAlive())
        {
            Log.Error($"SpawnPool {poolName}: the template {template.SceneObject.Name} was destroyed; nothing is spawned");
            return null;
        }
        Transform? instance = null;
        bool found = false;
        var templateObject = template.SceneObject;
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            var p = _prefabPools[i];
            if (!ReferenceEquals(p.prefabGO, templateObject)) continue;
            found = true;
            instance = take(p);
            if (instance is null) return null;
            if (!dontReparent && instance.Parent != group) instance.SetParent(group, keepWorld: true);
            break;
        }
        if (!found)
        {
            var p = NewPrefabPool(template);
            CreatePrefabPool(p);
            if (!ReferenceEquals(p.spawnPool, this)) return null; // refused: see CreatePrefabPool
            instance = p.SpawnPlain();
            if (instance is null) return null;
            instance.SetParent(group, keepWorld: true);
        }
        _spawned.Add(instance!);
        ref var use = ref CollectionsMarshal.GetValueRefOrAddDefault(_uses, instance!, out _);
        use.Count++;
        use.HandedOut = true;
        Broadcast(instance!, SpawnPoolMessages.OnSpawned);
        return instance;
    }

    protected static Transform? Reparent(Transform? instance, Transform? parent)
    {
        if (instance is not null && parent is not null) instance.SetParent(parent, keepWorld: true);
        return instance;
    }

    // ---- despawning ----

    /// <summary>The despawn every form shares: the pool that holds the instance parks it through <paramref name="park"/>.</summary>
    protected void DespawnThrough(Transform instance, Action<TPrefabPool, Transform> park)
    {
        ArgumentNullException.ThrowIfNull(instance);
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            var p = _prefabPools[i];
            if (p.IsHandedOut(instance))
            {
                park(p, instance);
                if (HandBack(instance)) PrefabPoolCore<TPool, TPrefabPool>.RemoveLatest(_spawned, instance);
                return;
            }
            if (p.IsParked(instance))
            {
                Log.Error($"SpawnPool {poolName}: {instance.SceneObject.Name} has already been despawned. You cannot despawn something more than once!");
                return;
            }
        }
        Log.Error($"SpawnPool {poolName}: {instance.SceneObject.Name} not found in SpawnPool");
    }

    /// <summary>The module's own despawn of one instance, used by every form that despawns by itself.</summary>
    protected abstract void DespawnCore(Transform instance);

    /// <summary>Moves the instance under <paramref name="parent"/> (required) when that parent is active.</summary>
    protected static void MoveUnderActiveParent(Transform instance, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.SceneObject.ActiveInHierarchy) instance.SetParent(parent, keepWorld: true);
    }

    /// <summary>Despawns after <paramref name="seconds"/> of scaled time unless the object is switched off meanwhile.</summary>
    public void Despawn(Transform instance, float seconds) =>
        StartRoutine(DoDespawnAfterSeconds(instance, seconds, false, null), nameof(DoDespawnAfterSeconds));

    public void Despawn(Transform instance, float seconds, Transform parent) =>
        StartRoutine(DoDespawnAfterSeconds(instance, seconds, true, parent), nameof(DoDespawnAfterSeconds));

    private IEnumerator DoDespawnAfterSeconds(Transform instance, float seconds, bool useParent, Transform? parent)
    {
        var go = instance.SceneObject;
        int use = UseOf(instance);
        float remaining = seconds;
        while (remaining > 0f)
        {
            yield return null;
            if (!go.ActiveInHierarchy) yield break;
            remaining -= Time.Delta;
        }
        if (UseOf(instance) != use || !IsSpawned(instance)) yield break; // a later use of the instance
        if (useParent) DespawnWithParent(instance, parent!);
        else DespawnCore(instance);
    }

    /// <summary>The module's despawn form with a parent, used by the delayed despawn with a parent.</summary>
    protected abstract void DespawnWithParent(Transform instance, Transform parent);

    private IEnumerator ListenForAudioStop(AudioSource sound, Transform instance, int use)
    {
        yield return null;
        while (sound.IsPlaying) yield return null;
        if (UseOf(instance) == use && IsSpawned(instance)) DespawnCore(instance);
    }

    private IEnumerator ListenForEmitDespawn(ParticleSystem particles, Transform instance, int use)
    {
        yield return new WaitSeconds(particles.StartDelay + 0.25f);
        float timer = 0f;
        bool warned = false;
        while (true)
        {
            if (UseOf(instance) != use || !IsSpawned(instance)) yield break;
            if (!particles.IsAlive(true))
            {
                DespawnCore(instance);
                yield break;
            }
            if (!instance.SceneObject.ActiveInHierarchy)
            {
                particles.Clear(true);
                yield break;
            }
            timer += Time.Delta;
            if (timer > maxParticleDespawnTime && !warned)
            {
                warned = true;
                Log.Warning($"SpawnPool {poolName}: Timed out while listening for all particles to die. Waited for {maxParticleDespawnTime}sec.");
            }
            yield return null;
        }
    }

    /// <summary>Despawns everything handed out; an entry destroyed from outside is reported and skipped.</summary>
    public void DespawnAll()
    {
        foreach (var instance in _spawned.ToArray())
        {
            if (!instance.IsAlive())
            {
                Log.Error("清空缓存池的时候遇到了已经被删除的节点，检查代码！！！");
                continue;
            }
            DespawnCore(instance);
        }
    }

    /// <summary>Stops the pool's routines and destroys every per-template pool with its instances; the pool stays registered.</summary>
    public void ClearPool()
    {
        StopAllRoutines();
        _spawned.Clear();
        _uses.Clear();
        foreach (var p in _prefabPools) p.SelfDestruct();
        _prefabPools.Clear();
        prefabs._Clear();
    }

    public bool IsSpawned(Transform instance) => _uses.TryGetValue(instance, out var use) && use.HandedOut;

    /// <summary>Takes an instance made outside the pool into the per-template pool of <paramref name="prefabName"/>.</summary>
    public void Add(Transform instance, string prefabName, bool despawn, bool reparent)
    {
        TPrefabPool? found = null;
        foreach (var p in _prefabPools)
        {
            if (p.prefabGO is null)
            {
                Log.Error("Unexpected Error: PrefabPool.prefabGO is null");
                return;
            }
            if (p.prefabGO.Name == prefabName)
            {
                found = p;
                break;
            }
        }
        if (found is null)
        {
            Log.Error($"SpawnPool {poolName}: PrefabPool {prefabName} not found.");
            return;
        }
        found.AddUnpooled(instance, despawn);
        if (logMessages) Log.Info($"SpawnPool {poolName}: Adding previously unpooled instance {instance.SceneObject.Name}");
        if (reparent) instance.SetParent(group, keepWorld: true);
        if (despawn) return;
        ref var use = ref CollectionsMarshal.GetValueRefOrAddDefault(_uses, instance, out _);
        if (use.HandedOut) return;
        use.HandedOut = true;
        _spawned.Add(instance);
    }

    /// <summary>Drops an instance its per-template pool took back by itself (at its limit) from the handed-out list.</summary>
    internal void Forget(Transform instance)
    {
        if (HandBack(instance)) _spawned.Remove(instance);
    }

    /// <summary>Marks an instance as no longer handed out; false when it was not.</summary>
    private bool HandBack(Transform instance)
    {
        ref var use = ref CollectionsMarshal.GetValueRefOrNullRef(_uses, instance);
        if (Unsafe.IsNullRef(ref use) || !use.HandedOut) return false;
        use.HandedOut = false;
        return true;
    }

    internal void Broadcast(Transform instance, string message) => instance.SceneObject.CallMethodInDescendants(message, this);

    private int UseOf(Transform instance) => _uses.TryGetValue(instance, out var use) ? use.Count : 0;

    // ---- read-only list of the handed-out instances ----

    public override string ToString() => string.Join(", ", _spawned.Select(t => t.SceneObject.Name));

    public Transform this[int index]
    {
        get => _spawned[index];
        set => throw new NotImplementedException("Read-only.");
    }

    public int IndexOf(Transform item) => throw new NotImplementedException();

    public void Insert(int index, Transform item) => throw new NotImplementedException();

    public void RemoveAt(int index) => throw new NotImplementedException();

    public int Count => _spawned.Count;

    public bool IsReadOnly => throw new NotImplementedException();

    void ICollection<Transform>.Add(Transform item) => throw new NotImplementedException("Use SpawnPool.Spawn() to properly add items to the pool.");

    public void Clear() => throw new NotImplementedException();

    public bool Contains(Transform item) => throw new NotImplementedException("Use IsSpawned(Transform instance) instead.");

    public void CopyTo(Transform[] array, int arrayIndex) => _spawned.CopyTo(array, arrayIndex);

    bool ICollection<Transform>.Remove(Transform item) => throw new NotImplementedException();

    public void Remove(Transform item) => throw new NotImplementedException("Use Despawn() to properly manage items that should remain in the pool but be deactivated.");

    public IEnumerator<Transform> GetEnumerator()
    {
        for (int i = 0; i < _spawned.Count; i++) yield return _spawned[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Velmora.Pools;

/// <summary>
/// The instances of one object template for its owning spawn pool: handed out, parked for reuse,
/// made on demand or by preloading (at once or one per frame), with an optional instance limit
/// (refusing, or taking back the oldest) and optional culling of surplus parked instances.
/// Each module closes it with its own nested or top-level class; the public spawn and despawn
/// forms live there, because they differ between modules.
/// </summary>
public abstract class PrefabPoolCore<TPool, TPrefabPool>
    where TPool : SpawnPoolCore<TPool, TPrefabPool>, new()
    where TPrefabPool : PrefabPoolCore<TPool, TPrefabPool>
{
    public Transform? prefab;
    public SceneObject? prefabGO;
    public int preloadAmount = 1;
    public bool preloadTime;
    public int preloadFrames = 2;
    public float preloadDelay;
    public bool limitInstances;
    public int limitAmount = 100;
    public bool limitFIFO;
    public bool cullDespawned;
    public int cullAbove = 50;
    public int cullDelay = 60;
    public int cullMaxPerPass = 5;
    public bool _logMessages;
    public bool forceLoggingSilent;
    public TPool? spawnPool;
    public bool cullingActive;
    public List<Transform> _spawned = new();
    public List<Transform> _despawned = new();
    public bool _preloaded;

    // Where each instance of this pool is (true: handed out, false: parked), so membership tests
    // stay constant-time with thousands of live instances. Kept in step with the two lists.
    private readonly Dictionary<Transform, bool> _where = new(ReferenceEqualityComparer.Instance);

    protected PrefabPoolCore(Transform prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        this.prefab = prefab;
        prefabGO = prefab.SceneObject;
    }

    /// <summary>An entry configured before the pool starts; completed by <see cref="inspectorInstanceConstructor"/>.</summary>
    protected PrefabPoolCore() { }

    public bool preloaded
    {
        get => _preloaded;
        set => _preloaded = value;
    }

    public bool logMessages => !forceLoggingSilent && (spawnPool is { logMessages: true } || _logMessages);

    public List<Transform> spawned => new(_spawned);

    public List<Transform> despawned => new(_despawned);

    public int totalCount => _spawned.Count + _despawned.Count;

    /// <summary>Completes an entry configured before the spawn pool started.</summary>
    public void inspectorInstanceConstructor()
    {
        prefabGO = prefab?.SceneObject;
        _spawned = new List<Transform>();
        _despawned = new List<Transform>();
    }

    private string Tag => $"SpawnPool {spawnPool?.poolName} ({prefab?.SceneObject.Name})";

    private TPrefabPool Self => (TPrefabPool)this;

    /// <summary>Where a new instance starts in the world; the slot copy parks far further out.</summary>
    protected virtual Vector3 ParkingSpot => new(1000f, 0f, 0f);

    /// <summary>Whether a new instance is moved under the pool's group even when the pool does not reparent.</summary>
    protected virtual bool AlwaysReparentNew => false;

    /// <summary>Parks the oldest handed-out instance when the limit takes it back (with the message in most copies).</summary>
    protected virtual void ParkTakenBack(Transform oldest) => Park(oldest, sendEventMessage: true, deactivate: true);

    /// <summary>Parks the oldest instance taken back at the limit by a module's spawn variant.</summary>
    protected virtual void ParkTakenBackByVariant(Transform oldest) => ParkTakenBack(oldest);

    /// <summary>Parks an instance made by the spread preload (without message).</summary>
    protected virtual void ParkPreloaded(Transform instance) => Park(instance, sendEventMessage: false, deactivate: true);

    // ---- spawning ----

    /// <summary>Hands out an instance: a parked one (oldest first), else a new one; nothing at the limit.</summary>
    protected internal Transform? SpawnPlain() => TakeOrMake(out _);

    /// <summary>
    /// Hands out an instance as the plain spawn does; a parked one that comes back is passed to
    /// <paramref name="revive"/>, so a module variant switches back on what its despawn switched off.
    /// </summary>
    protected Transform? SpawnVariant(Action<Transform> revive)
    {
        var instance = TakeOrMake(out bool reused, variant: true);
        if (instance is not null && reused) revive(instance);
        return instance;
    }

    /// <summary>As <see cref="SpawnPlain"/>; <paramref name="reused"/> tells whether a parked instance came back.</summary>
    private Transform? TakeOrMake(out bool reused, bool variant = false)
    {
        reused = false;
        TakeBackOldestAtLimit(variant);
        if (_despawned.Count == 0) return SpawnNew();
        var instance = _despawned[0];
        _despawned.RemoveAt(0);
        if (!instance.IsAlive())
        {
            _where.Remove(instance);
            // A parked copy destroyed from outside leaves the pool here; the caller learns of it.
            throw new MissingReferenceException("Make sure you didn't delete a despawned instance directly.");
        }
        _spawned.Add(instance);
        _where[instance] = true;
        if (logMessages) Log.Info($"{Tag}: respawning '{instance.SceneObject.Name}'.");
        reused = true;
        instance.SceneObject.SetActive(true);
        return instance;
    }

    private void TakeBackOldestAtLimit(bool variant)
    {
        if (!limitInstances || !limitFIFO || _spawned.Count == 0 || _spawned.Count < limitAmount) return;
        var oldest = _spawned[0];
        if (logMessages) Log.Info($"{Tag}: LIMIT REACHED! FIFO=True. Calling despawning for {oldest.SceneObject.Name}...");
        if (variant) ParkTakenBackByVariant(oldest);
        else ParkTakenBack(oldest);
        spawnPool?.Forget(oldest);
    }

    /// <summary>Makes a new instance and counts it as handed out; nothing at the limit.</summary>
    public Transform? SpawnNew()
    {
        if (limitInstances && totalCount >= limitAmount)
        {
            if (logMessages) Log.Info($"{Tag}: LIMIT REACHED! Not creating new instances! (Returning null)");
            return null;
        }
        var owner = spawnPool ?? throw new InvalidOperationException("the per-template pool has no owner");
        if (!prefabGO.IsAlive())
        {
            // The template went with its bundle; the owner drops this pool at its next spawn.
            Log.Error($"{Tag}: Prefab cannot be null.");
            return null;
        }
        var instance = SceneObject.Clone(prefabGO!).Transform;
        instance.Position = ParkingSpot;
        if (AlwaysReparentNew || !owner.dontReparent) instance.SetParent(owner.group, keepWorld: true);
        if (owner.matchPoolScale) instance.LocalScale = Vector3.One;
        if (owner.matchPoolLayer) SetRecursively(instance, owner.SceneObject.Layer);
        _spawned.Add(instance);
        _where[instance] = true;
        if (logMessages) Log.Info($"{Tag}: Spawned new instance '{instance.SceneObject.Name}'.");
        return instance;
    }

    // ---- parking ----

    /// <summary>Moves an instance to the parked list, tells it "OnDespawned" when asked, and switches it off when asked.</summary>
    protected internal void Park(Transform instance, bool sendEventMessage, bool deactivate) =>
        ParkVariant(instance, sendEventMessage, deactivate ? s_switchOff : s_keepOn);

    private static readonly Action<Transform> s_switchOff = static t => t.SceneObject.SetActive(false);
    private static readonly Action<Transform> s_keepOn = static _ => { };

    /// <summary>The list move and message of the module despawn variants; the caller switches what its module needs.</summary>
    protected void ParkVariant(Transform instance, bool sendEventMessage, Action<Transform> switchOff)
    {
        MoveToParked(instance);
        if (sendEventMessage) spawnPool?.Broadcast(instance, SpawnPoolMessages.OnDespawned);
        switchOff(instance);
        CheckCulling();
    }

    /// <summary>The list move every despawn form begins with.</summary>
    protected void MoveToParked(Transform instance)
    {
        if (logMessages) Log.Info($"{Tag}: Despawning '{instance.SceneObject.Name}'");
        ref bool handedOut = ref CollectionsMarshal.GetValueRefOrAddDefault(_where, instance, out bool known);
        if (known && handedOut) RemoveLatest(_spawned, instance);
        else _spawned.Remove(instance);
        handedOut = false;
        _despawned.Add(instance);
    }

    /// <summary>Removes an entry searching from the end, where the most recent instances are.</summary>
    internal static void RemoveLatest(List<Transform> list, Transform item)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    internal bool IsHandedOut(Transform instance) => _where.TryGetValue(instance, out bool handedOut) && handedOut;

    internal bool IsParked(Transform instance) => _where.TryGetValue(instance, out bool handedOut) && !handedOut;

    /// <summary>Starts culling when the parked surplus passes the threshold.</summary>
    protected void CheckCulling()
    {
        if (cullingActive || !cullDespawned || totalCount <= cullAbove || spawnPool is null) return;
        cullingActive = true;
        spawnPool.StartRoutine(CullDespawned(), nameof(CullDespawned));
    }

    // ---- preloading ----

    public void PreloadInstances()
    {
        if (preloaded)
        {
            Log.Info($"{Tag}: Already preloaded! You cannot preload twice. If you are running this through code, make sure it isn't also defined in the Inspector.");
            return;
        }
        if (!prefab.IsAlive() || !prefabGO.IsAlive())
        {
            Log.Error($"{Tag}: Prefab cannot be null.");
            return;
        }
        preloaded = true;
        if (limitInstances && preloadAmount > limitAmount)
        {
            Log.Warning($"{Tag}: You turned ON 'Limit Instances' and entered a 'Limit Amount' greater than the 'Preload Amount'! Setting preload amount to limit amount.");
            preloadAmount = limitAmount;
        }
        if (cullDespawned && preloadAmount > cullAbove)
            Log.Warning($"{Tag}: You turned ON Culling and entered a 'Cull Above' threshold greater than the 'Preload Amount'! This will cause the culling feature to trigger immediatly, which is wrong conceptually. Only use culling for extreme situations. See the docs.");
        if (preloadTime)
        {
            if (preloadFrames > preloadAmount)
            {
                Log.Warning($"{Tag}: Preloading over-time is on but the frame duration is greater than the number of instances to preload. The minimum spawned per frame is 1, so the maximum time is the same as the number of instances. Changing the preloadFrames value...");
                preloadFrames = preloadAmount;
            }
            spawnPool!.StartRoutine(PreloadOverTime(), nameof(PreloadOverTime));
            return;
        }
        forceLoggingSilent = true;
        try
        {
            while (totalCount < preloadAmount)
            {
                var instance = SpawnNew();
                if (instance is null) break; // the limit stops the preload; it would spin for ever
                Park(instance, sendEventMessage: false, deactivate: true);
            }
        }
        finally
        {
            forceLoggingSilent = false;
        }
    }

    private IEnumerator PreloadOverTime()
    {
        yield return new WaitSeconds(preloadDelay);
        int amount = preloadAmount - totalCount;
        if (amount <= 0 || preloadFrames <= 0) yield break;
        int perStep = amount / preloadFrames;
        int remainder = amount % preloadFrames;
        forceLoggingSilent = true;
        try
        {
            for (int i = 0; i < preloadFrames; i++)
            {
                int count = perStep + (i == preloadFrames - 1 ? remainder : 0);
                for (int n = 0; n < count; n++)
                {
                    var instance = SpawnNew();
                    if (instance is not null) ParkPreloaded(instance);
                    yield return null;
                }
                if (totalCount > preloadAmount) break;
            }
        }
        finally
        {
            forceLoggingSilent = false;
        }
    }

    private IEnumerator CullDespawned()
    {
        if (logMessages) Log.Info($"{Tag}: CULLING TRIGGERED! Waiting {cullDelay}sec to begin checking for despawns...");
        yield return new WaitSeconds(cullDelay);
        while (totalCount > cullAbove)
        {
            for (int turn = 0; turn < cullMaxPerPass; turn++)
            {
                if (totalCount <= cullAbove) break;
                if (_despawned.Count == 0)
                {
                    if (logMessages) Log.Info($"{Tag}: CULLING waiting for despawn. Checking again in {cullDelay}sec");
                    break;
                }
                var oldest = _despawned[0];
                _despawned.RemoveAt(0);
                _where.Remove(oldest);
                if (oldest.IsAlive()) EngineObject.Destroy(oldest.SceneObject);
                if (logMessages) Log.Info($"{Tag}: CULLING to {cullAbove} instances. Now at {totalCount}.");
            }
            yield return new WaitSeconds(cullDelay);
        }
        if (logMessages) Log.Info($"{Tag}: CULLING FINISHED! Stopping");
        cullingActive = false;
        yield return null;
    }

    // ---- other operations ----

    /// <summary>Takes in an instance made elsewhere, parked (and switched off) or handed out.</summary>
    public void AddUnpooled(Transform instance, bool despawn)
    {
        nameInstance(instance);
        if (despawn)
        {
            instance.SceneObject.SetActive(false);
            _despawned.Add(instance);
        }
        else
        {
            _spawned.Add(instance);
        }
        _where[instance] = !despawn;
    }

    /// <summary>Appends the instance's number (total + 1, at least three digits): Coin → Coin005.</summary>
    public void nameInstance(Transform instance) =>
        instance.SceneObject.Name += (totalCount + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture);

    public static void SetRecursively(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++) SetRecursively(transform.GetChild(i), layer);
    }

    public bool Contains(Transform instance)
    {
        if (prefabGO is null) Log.Error($"SpawnPool {spawnPool?.poolName}: PrefabPool.prefabGO is null");
        return _where.ContainsKey(instance);
    }

    /// <summary>
    /// Destroys the parked instances and forgets every instance, the template and the owner: the
    /// pool of a destroyed template; what it handed out stays with its users.
    /// </summary>
    internal void DropWithParked()
    {
        prefab = null;
        prefabGO = null;
        spawnPool = null;
        foreach (var instance in _despawned)
        {
            if (instance.IsAlive()) EngineObject.Destroy(instance.SceneObject);
        }
        _despawned.Clear();
        _spawned.Clear();
        _where.Clear();
    }

    /// <summary>Destroys every instance that still exists (parked ones first) and forgets the template and the owner.</summary>
    public void SelfDestruct()
    {
        var handedOut = _spawned.ToArray();
        DropWithParked();
        foreach (var instance in handedOut)
        {
            if (instance.IsAlive()) EngineObject.Destroy(instance.SceneObject);
        }
    }
}

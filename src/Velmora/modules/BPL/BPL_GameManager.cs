using System.Collections;
using System.Globalization;
using System.Numerics;
using BPL;
using Engine;
using Engine.UI;
using Lua;

/// <summary>One entry of the slot host's preload list: a template and how many instances to make in advance.</summary>
public sealed class bpl_PreLoadObject
{
    public SceneObject? prefab;
    public int size;

    /// <summary>Preloaded instances are parked through the animator variant: children and animator off, root on.</summary>
    public bool hasAnimator = true;

    /// <summary>Without <see cref="hasAnimator"/>, preloaded instances stay active when parked.</summary>
    public bool keepActive;
}

/// <summary>
/// The reel slot's host: fronts the module's spawn pool for every component that makes
/// short-lived objects, fills the pool from a preload list the scripts start, and can show a
/// frames-per-second counter. Until <see cref="Preload"/> pooling is off and objects are made
/// and destroyed.
/// </summary>
public sealed class BPL_GameManager : Component
{
    private const string LoadingRoutine = "Loading";

    public List<bpl_PreLoadObject> _preLoadList = new();

    /// <summary>The host in use: the last one that started.</summary>
    public static BPL_GameManager? inst;

    [NotCloned] private LuaFunction? _preLoadFinshCallBack;
    [NotCloned] private int _loadingRuns;
    private BPL_SpawnPool? _spawnPool;
    private bool _usePool;
    private bool _showFps;

    public Text? fpsText;

    /// <summary>Keys the scripts look at; the host itself never reads them.</summary>
    public Key[] CheckKey = [];

    /// <summary>Shows or hides the counter (its text's object is switched with it).</summary>
    public bool showFps
    {
        set
        {
            _showFps = value;
            if (fpsText.IsAlive()) fpsText!.SceneObject.SetActive(value);
        }
    }

    internal bool UsePool => _usePool;

    internal BPL_SpawnPool? SpawnPool => _spawnPool;

    internal LuaFunction? PreloadFinishCallback => _preLoadFinshCallBack;

    /// <summary>Switches pooling on and starts the preload; <paramref name="cb"/> runs once the whole list is registered.</summary>
    public void Preload(LuaFunction? cb)
    {
        if (_loadingRuns > 0)
            Log.Warning("BPL_GameManager: Preload called while a preload is running; a second preload starts and the callback is replaced");
        if (!ReferenceEquals(_preLoadFinshCallBack, cb)) _preLoadFinshCallBack?.Dispose();
        _preLoadFinshCallBack = cb;
        _usePool = true;
        StartRoutine(Loading(), LoadingRoutine);
    }

    /// <summary>Switches pooling off, stops the preload and empties the pool.</summary>
    public void StopPreload()
    {
        _usePool = false;
        StopRoutine(LoadingRoutine);
        _loadingRuns = 0;
        ClearPool();
    }

    public SceneObject? GetObjectFromPool(SceneObject prefab, Transform? parent) =>
        Take(prefab, parent, static (pool, t, p) => pool.Spawn(t, p));

    /// <summary>As <see cref="GetObjectFromPool"/>, through the animator variant: children and animator on, trigger "Replay".</summary>
    public SceneObject? GetAnimatorObjectFromPool(SceneObject prefab, Transform? parent) =>
        Take(prefab, parent, static (pool, t, p) => pool.SpawnAnimatorObject(t, p));

    /// <summary>
    /// Gives an object back: parked at local (10000, 0, 0), left under its parent and on when
    /// <paramref name="keepParent"/>, else moved under the host and switched off. Destroyed while pooling is off.
    /// </summary>
    public void RemoveObjectToPool(SceneObject o, bool keepParent = false)
    {
        if (o is null) throw new ArgumentNullException(nameof(o), "RemoveObjectToPool needs the object to give back; it got nil");
        if (!_usePool || _spawnPool is null)
        {
            EngineObject.Destroy(o);
            return;
        }
        _spawnPool.Despawn(o.Transform, keepParent ? null : Transform);
    }

    public void RemoveAnimatorObjectToPool(SceneObject o)
    {
        if (o is null) throw new ArgumentNullException(nameof(o), "RemoveAnimatorObjectToPool needs the object to give back; it got nil");
        if (!_usePool || _spawnPool is null)
        {
            EngineObject.Destroy(o);
            return;
        }
        _spawnPool.DespawnAnimatorObject(o.Transform, Transform);
    }

    /// <summary>Despawns everything, destroys every per-template pool and forgets their options.</summary>
    public void ClearPool()
    {
        if (_spawnPool is null) return;
        _spawnPool.DespawnAll();
        _spawnPool.ClearPool();
        _spawnPool._perPrefabPoolOptions.Clear();
    }

    private SceneObject? Take(SceneObject prefab, Transform? parent, Func<BPL_SpawnPool, Transform, Transform?, Transform?> spawn)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        SceneObject? made = _usePool && _spawnPool is not null
            ? spawn(_spawnPool, prefab.Transform, parent)?.SceneObject
            : SceneObject.Clone(prefab, parent, keepWorld: true);
        if (made is not null) made.Transform.LocalScale = Vector3.One;
        return made;
    }

    private IEnumerator Loading()
    {
        _loadingRuns++;
        try
        {
            foreach (var entry in _preLoadList.ToArray())
            {
                if (entry?.prefab is not { } template)
                {
                    // The pool reports the missing template; the entry adds nothing.
                    _spawnPool?.CreatePrefabPool(new PrefabPool());
                }
                else if (_spawnPool is not null)
                {
                    var pool = new PrefabPool(template.Transform)
                    {
                        preloadAmount = entry.size,
                        hasAnimator = entry.hasAnimator,
                        keepActive = entry.keepActive,
                        preloadTime = true,
                        preloadFrames = 1,
                        preloadDelay = 0f,
                    };
                    _spawnPool._perPrefabPoolOptions.Add(pool);
                    _spawnPool.CreatePrefabPool(pool);
                }
                yield return Wait.EndOfFrame;
            }
        }
        finally
        {
            _loadingRuns--;
        }
        if (!LuaRef.IsNil(_preLoadFinshCallBack)) _preLoadFinshCallBack!.Call();
    }

    protected internal override void OnStarted()
    {
        inst = this;
        _usePool = false;
        _showFps = false;
        _spawnPool = GetComponent<BPL_SpawnPool>();
    }

    protected internal override void OnFrame()
    {
        if (!_showFps || !fpsText.IsAlive()) return;
        float dt = Time.Delta;
        if (!(dt > 0f)) return;
        fpsText!.Content = "FPS:" + (1f / dt).ToString("#", CultureInfo.InvariantCulture);
    }

    protected internal override void OnDestroyed()
    {
        _preLoadFinshCallBack?.Dispose();
        _preLoadFinshCallBack = null;
    }

    internal static void ResetStaticsForTests()
    {
        inst = null;
        CallLuaFunc.ResetForTests();
        BPL_Tool.mScaleFactor = -1f;
    }
}

using System.Collections;
using Engine;
using Velmora;

/// <summary>
/// The fishing module's host, on the module's root next to its <see cref="BY_SpawnPool"/>: applies
/// the module's quality level, physics step and layer pairs when it starts and gives them back
/// when it is destroyed, fronts the spawn pool for the scripts, and runs the low-frame-rate guard.
/// </summary>
public sealed class BY_EngineToLua : Component
{
    internal const string HighLevelName = "BuYuHighLevel";
    internal const string LowLevelName = "BuYuLowLevel";
    internal const float ModuleFixedStep = 0.1f;
    internal const float HallFixedStep = 0.02f;
    private const string GuardRoutine = "CheckFPSLow";
    private const string CounterRoutine = "CheckFPS";
    private const int SlowFramesToSwitch = 40;

    public static BY_EngineToLua? inst;

    public BY_SpawnPool? pondrel;
    public int hallQualityLevel;

    public static int bulletCollideLayer;
    public static int fishCollideLayer;
    public static int screenCollideLayer;
    public static int fishRendererLayer;
    public static int backgroundLayer;

    public int recordLowFpsCount;
    public bool checkLowLevel;
    public int limitFps;

    [NotCloned] private WaitSeconds? _window;
    [NotCloned] private WaitSeconds? _sample;

    protected internal override void OnStarted()
    {
        inst = this;
        pondrel = GetComponent<BY_SpawnPool>();
        if (pondrel is null) Log.Error("未绑定缓存池");

        hallQualityLevel = QualitySettings.Level;
        SwitchToLevel(HighLevelName);
        Time.FixedStep = ModuleFixedStep;
        bulletCollideLayer = 8;
        fishCollideLayer = 10;
        screenCollideLayer = 11;
        fishRendererLayer = 12;
        backgroundLayer = 13;
        IgnorePairs(true);
    }

    protected internal override void OnDestroyed()
    {
        QualitySettings.SetLevel(hallQualityLevel, true);
        IgnorePairs(false);
        recordLowFpsCount = 0;
        StopRoutine(CounterRoutine);
        StopRoutine(GuardRoutine);
        Time.FixedStep = HallFixedStep;
    }

    // Bullets pass through bullets, fish through fish, and the screen area sees only fish.
    private static void IgnorePairs(bool ignore)
    {
        Physics.IgnoreLayerCollision(bulletCollideLayer, bulletCollideLayer, ignore);
        Physics.IgnoreLayerCollision(fishCollideLayer, fishCollideLayer, ignore);
        Physics.IgnoreLayerCollision(screenCollideLayer, bulletCollideLayer, ignore);
        Physics.IgnoreLayerCollision(screenCollideLayer, screenCollideLayer, ignore);
    }

    /// <summary>Switches to the first quality level of that name; false when the project has none.</summary>
    private static bool SwitchToLevel(string name)
    {
        var names = QualitySettings.Names;
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i] != name) continue;
            QualitySettings.SetLevel(i, true);
            return true;
        }
        return false;
    }

    // ---- pool front ----

    private bool HasPool => pondrel.IsAlive();

    private static string ModuleBundle(string bundleName) => AppInfo.moduleName.ToLowerInvariant() + "_" + bundleName;

    /// <summary>The template's staged root; a missing or non-template asset is an error to the caller.</summary>
    private static Transform LoadTemplate(string bundleName, string prefabName)
    {
        string bundle = ModuleBundle(bundleName);
        return ResourceManager.LoadAsset(bundle, prefabName) is Template template
            ? template.Identity.Transform
            : throw new InvalidOperationException($"no object template \"{prefabName}\" in bundle \"{bundle}\"");
    }

    public void BeginCheckFPS()
    {
        // A second guard would double the slow-frame count: the running ones stop first.
        StopRoutine(CounterRoutine);
        StopRoutine(GuardRoutine);
        StartRoutine(CheckFPSLow(), GuardRoutine);
    }

    public void CreatePool(string bundleName, string prefabName, int poolSize)
    {
        if (!HasPool) return;
        var pool = new BY_SpawnPool.PrefabPool(LoadTemplate(bundleName, prefabName))
        {
            preloadAmount = poolSize,
            preloadTime = true,
            preloadFrames = 1,
            preloadDelay = 0f,
        };
        pondrel!._perPrefabPoolOptions.Add(pool);
        pondrel.CreatePrefabPool(pool);
    }

    public Transform? GetObjectFromPool(string bundleName, string prefabName, Transform? parent)
    {
        if (!HasPool) return ResourceManager.LoadPrefab(ModuleBundle(bundleName), prefabName);
        return pondrel!.Spawn(LoadTemplate(bundleName, prefabName), parent);
    }

    public Transform? GetFishFromPool(string bundleName, string prefabName, Transform? parent)
    {
        if (!HasPool) return ResourceManager.LoadPrefab(ModuleBundle(bundleName), prefabName);
        return pondrel!.SpawnFish(LoadTemplate(bundleName, prefabName), parent);
    }

    public void RemoveObjectToPool(Transform o)
    {
        RefuseNil(o, nameof(RemoveObjectToPool));
        if (!HasPool) EngineObject.Destroy(o.SceneObject);
        else pondrel!.Despawn(o, Transform);
    }

    public void RemoveFishToPool(Transform o)
    {
        RefuseNil(o, nameof(RemoveFishToPool));
        if (!HasPool) EngineObject.Destroy(o.SceneObject);
        else pondrel!.DespawnFish(o, Transform);
    }

    /// <summary>A return without the object is the calling script's error, said plainly.</summary>
    internal static void RefuseNil(Transform? o, string call)
    {
        if (o is null) throw new ArgumentNullException(nameof(o), $"{call} needs the object to give back; it got nil");
    }

    public void ClearPool()
    {
        if (!HasPool) return;
        pondrel!.DespawnAll();
        pondrel.ClearPool();
        pondrel._perPrefabPoolOptions.Clear();
    }

    // ---- low-frame-rate guard ----

    private static bool IsSlowFrame(int limit) => 1f / Time.Delta <= limit;

    private IEnumerator CheckFPSLow()
    {
        recordLowFpsCount = 0;
        checkLowLevel = false;
        limitFps = 20;
        _window = new WaitSeconds(4f);
        _sample = new WaitSeconds(0.1f);
        yield return new WaitSeconds(1f);
        while (true)
        {
            if (!checkLowLevel)
            {
                yield return _sample;
                if (IsSlowFrame(limitFps))
                {
                    recordLowFpsCount = 0;
                    checkLowLevel = true;
                    StartRoutine(CheckFPS(), CounterRoutine);
                }
                continue;
            }
            yield return _window;
            StopRoutine(CounterRoutine);
            if (recordLowFpsCount < SlowFramesToSwitch)
            {
                checkLowLevel = false;
            }
            else if (SwitchToLevel(LowLevelName))
            {
                ShutDownEffects();
                StopRoutine(GuardRoutine);
                yield break;
            }
        }
    }

    private IEnumerator CheckFPS()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (IsSlowFrame(limitFps)) recordLowFpsCount++;
        }
    }

    private static void ShutDownEffects()
    {
        SceneObject.Find("Main/BY_GameLayer/BYShadow")?.SetActive(false);
        SceneObject.Find("Main/BY_GameLayer/light")?.SetActive(false);
        BY_NotificationToLua.LowFpsEvent?.Invoke();
    }

    internal static void ResetStaticsForTests()
    {
        inst = null;
        bulletCollideLayer = fishCollideLayer = screenCollideLayer = fishRendererLayer = backgroundLayer = 0;
    }
}

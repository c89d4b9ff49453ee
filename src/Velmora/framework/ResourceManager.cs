using System.Collections;
using Engine;

namespace Velmora;

/// <summary>
/// The registry of loaded asset bundles (the hall set and the current module's game set) and the
/// loader of assets out of them, with one asset cache per set.
/// </summary>
public class ResourceManager
{
    public static Dictionary<string, AssetBundle> CommonBundles = new(StringComparer.Ordinal);
    public static Dictionary<string, AssetBundle> GameBundles = new(StringComparer.Ordinal);
    public static Dictionary<string, EngineObject> CommonAssets = new(StringComparer.Ordinal);
    public static Dictionary<string, EngineObject> GameAssets = new(StringComparer.Ordinal);
    public static Dictionary<string, EngineObject> LocalCommonAssets = new(StringComparer.Ordinal);
    public static Dictionary<string, EngineObject> LocalGameAssets = new(StringComparer.Ordinal);

    public ResourceManager() { }

    /// <summary>Takes a loaded bundle: script bundles go to the Lua source store, the others into a set.</summary>
    public static void AddBundle(string name, AssetBundle bundle, bool isGameModule = false)
    {
        string key = name.Replace(AppConst.ExtName, string.Empty, StringComparison.Ordinal);
        if (key.EndsWith("lua", StringComparison.Ordinal))
        {
            LuaLoader.inst.AddSearchBundle(key, bundle, isGameModule);
            return;
        }
        // Lookups and unloads fold the name to lower case, so the key is folded alike.
        key = key.ToLowerInvariant();
        bundle.Name = key;
        var set = isGameModule ? GameBundles : CommonBundles;
        // A bundle replaced under its key would otherwise stay loaded with nothing to unload it.
        if (set.TryGetValue(key, out var old) && !ReferenceEquals(old, bundle) && old.IsLoaded) old.Unload(true);
        set[key] = bundle;
    }

    public static void UnloadBundle(string name, bool isGameModule = false)
    {
        string key = name.Replace(AppConst.ExtName, string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        var set = isGameModule ? GameBundles : CommonBundles;
        if (!set.Remove(key, out var bundle)) return;
        if (bundle.IsLoaded) bundle.Unload(true);
    }

    public static void UnloadHallAssetBundles() => UnloadSet(CommonBundles, CommonAssets, LocalCommonAssets);

    public static void UnloadGameAssetBundles() => UnloadSet(GameBundles, GameAssets, LocalGameAssets);

    private static void UnloadSet(Dictionary<string, AssetBundle> bundles, Dictionary<string, EngineObject> assets, Dictionary<string, EngineObject> local)
    {
        if (AppConst.UseResourcesLoad) local.Clear();
        AssetBundle.Unload(bundles.Values, true); // one look at what the screens still use, for the whole set
        bundles.Clear();
        assets.Clear();
        ReleaseUnusedAssets();
    }

    /// <summary>Empties the hall cache; the hall bundles stay loaded.</summary>
    public static void ReleaseHallAssets()
    {
        CommonAssets.Clear();
        ReleaseUnusedAssets();
    }

    /// <summary>
    /// The engine's release of unreferenced assets. Bundles drop the assets they made when they
    /// unload, so nothing else holds them and the collector frees them.
    /// </summary>
    internal static void ReleaseUnusedAssets() { }

    public static AssetBundle? LoadAssetBundle(string bundleName)
    {
        string key = bundleName.ToLowerInvariant();
        return CommonBundles.TryGetValue(key, out var common) ? common : GameBundles.GetValueOrDefault(key);
    }

    /// <summary>The part after the last "/", before the first "."; lower case.</summary>
    public static string GetAssetName(string assetName)
    {
        string name = assetName;
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        int dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        return name.ToLowerInvariant();
    }

    private static Dictionary<string, EngineObject>? CacheFor(string bundleName) =>
        CommonBundles.ContainsKey(bundleName) ? CommonAssets : GameBundles.ContainsKey(bundleName) ? GameAssets : null;

    public static EngineObject? TryGetObjectFromAssets(string bundleName, string assetName) =>
        CacheFor(bundleName)?.GetValueOrDefault(bundleName + assetName);

    public static void AddObjToAssets(string bundleName, string assetName, EngineObject obj) =>
        CacheFor(bundleName)?.TryAdd(bundleName + assetName, obj);

    private static string FallbackName(string bundleName) => AppInfo.moduleName.ToLowerInvariant() + "_" + bundleName;

    public static T? LoadAsset<T>(string bundleName, string assetName) where T : Asset
    {
        if (AppConst.UseResourcesLoad) return null;
        if (TryGetObjectFromAssets(bundleName, assetName) is T cached && cached.IsAlive()) return cached;
        if (LoadAssetBundle(bundleName)?.LoadAsset<T>(GetAssetName(assetName)) is { } found)
        {
            AddObjToAssets(bundleName, assetName, found);
            return found;
        }
        string fallback = FallbackName(bundleName);
        if (TryGetObjectFromAssets(fallback, assetName) is T fallbackCached && fallbackCached.IsAlive()) return fallbackCached;
        if (LoadAssetBundle(fallback)?.LoadAsset<T>(GetAssetName(assetName)) is { } fallbackFound)
        {
            AddObjToAssets(fallback, assetName, fallbackFound);
            return fallbackFound;
        }
        return null;
    }

    public static EngineObject? LoadAsset(string bundleName, string assetName) => LoadAsset<Asset>(bundleName, assetName);

    public static Sprite? LoadAssetSprite(string bundleName, string assetName) => LoadAsset<Sprite>(bundleName, assetName);

    /// <summary>Loads each name in order; the script's callback gets the results as one array (none for each miss).</summary>
    public static void LoadAssets(string bundleName, string[] assetNameList, Lua.LuaFunction? callback)
    {
        var results = new EngineObject?[assetNameList.Length];
        for (int i = 0; i < assetNameList.Length; i++) results[i] = LoadAsset(bundleName, assetNameList[i]);
        callback?.Invoke([results]);
    }

    public static void LoadAssetAsync(string bundleName, string assetName, Action<EngineObject?> callback) =>
        Main.Inst.StartRoutine(LoadAssetRoutine(bundleName, assetName, callback));

    public static void LoadAssetAsync<T>(string bundleName, string assetName, Action<T?> callback) where T : Asset =>
        LoadAssetAsync(bundleName, assetName, o => callback(o as T));

    private static IEnumerator LoadAssetRoutine(string bundleName, string assetName, Action<EngineObject?> callback)
    {
        if (AppConst.UseResourcesLoad)
        {
            callback(null);
            yield break;
        }
        var cached = TryGetObjectFromAssets(bundleName, assetName);
        if (cached.IsAlive())
        {
            callback(cached);
            yield break;
        }
        if (LoadAssetBundle(bundleName) is { } bundle)
        {
            var request = RequestAsset(bundle, GetAssetName(assetName));
            yield return request;
            if (request.Asset is { } found)
            {
                AddObjToAssets(bundleName, assetName, found);
                callback(found);
                yield break;
            }
        }
        string fallback = FallbackName(bundleName);
        var fallbackCached = TryGetObjectFromAssets(fallback, assetName);
        if (fallbackCached.IsAlive())
        {
            callback(fallbackCached);
            yield break;
        }
        if (LoadAssetBundle(fallback) is { } fallbackBundle)
        {
            var request = RequestAsset(fallbackBundle, GetAssetName(assetName));
            yield return request;
            if (request.Asset is { } found)
            {
                AddObjToAssets(bundleName, assetName, found);
                callback(found);
                yield break;
            }
        }
        callback(null);
    }

    /// <summary>Loads the named asset of any type, finishing in the next frame.</summary>
    private static AssetRequest RequestAsset(AssetBundle bundle, string name) => new(bundle, name);

    private sealed class AssetRequest(AssetBundle bundle, string name) : IEnumerator
    {
        private bool _waited;
        public Asset? Asset { get; private set; }
        public object? Current => null;

        public bool MoveNext()
        {
            if (_waited)
            {
                Asset = bundle.IsLoaded ? bundle.LoadAsset(name) : null;
                return false;
            }
            _waited = true;
            return true;
        }

        public void Reset() => _waited = false;
    }

    /// <summary>One asynchronous load per name; the callback gets the results in order of arrival (at once for no names).</summary>
    public static void LoadAssetsAsync(string bundleName, string[] assetNameList, Action<EngineObject?[]> callback)
    {
        if (assetNameList.Length == 0)
        {
            callback([]);
            return;
        }
        var results = new List<EngineObject?>(assetNameList.Length);
        foreach (string name in assetNameList)
        {
            LoadAssetAsync(bundleName, name, o =>
            {
                results.Add(o);
                if (results.Count == assetNameList.Length) callback(results.ToArray());
            });
        }
    }

    public static void LoadAssetsAsync<T>(string bundleName, string[] assetNameList, Action<T?[]> callback) where T : Asset =>
        LoadAssetsAsync(bundleName, assetNameList, objects => callback(objects.Select(o => o as T).ToArray()));

    /// <summary>Instantiates an object template from a bundle; logs and gives null when there is none.</summary>
    public static Transform? LoadPrefab(string bundleName, string prefabName, Transform? parent = null, string? nodeName = null, string? layerName = null)
    {
        if (LoadAsset(bundleName, prefabName) is not Template template)
        {
            Util.LogError("--LoadPrefab error:" + bundleName + "--" + prefabName);
            return null;
        }
        var instance = template.Instantiate(parent.IsAlive() ? parent : null);
        instance.Name = nodeName ?? prefabName;
        // A name no layer carries leaves the instance on the template's layer.
        if (layerName is not null && Layers.IndexOf(layerName) is int layer and >= 0) instance.Layer = layer;
        return instance.Transform;
    }

    internal static void ResetForTests()
    {
        foreach (var b in CommonBundles.Values.Concat(GameBundles.Values)) if (b.IsLoaded) b.Unload(true);
        CommonBundles = new(StringComparer.Ordinal);
        GameBundles = new(StringComparer.Ordinal);
        CommonAssets = new(StringComparer.Ordinal);
        GameAssets = new(StringComparer.Ordinal);
        LocalCommonAssets = new(StringComparer.Ordinal);
        LocalGameAssets = new(StringComparer.Ordinal);
    }
}

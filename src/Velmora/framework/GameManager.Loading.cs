using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Lua;

namespace Velmora;

/// <summary>
/// Batched bundle loading with cancel, and the script-facing operations built on it: module
/// switching, the hall's extend group, named hall bundles and the hall reload.
/// </summary>
public sealed partial class GameManager
{
    private static Action<string, string?>? _loadGameCallback;
    private static LoadStatus _loadExtendABStatus = LoadStatus.UNLOAD;
    private static Dictionary<string, BundleLoadRequest> _activeRequests = new(StringComparer.Ordinal);

    /// <summary>Counts cancels, so a loader also stops when a reload has already replaced the cancel status.</summary>
    private static int s_cancelGeneration;

    private static IBundleStore Store => Bundles ??= new EngineBundleStore();

    internal static LoadStatus Status => _loadExtendABStatus;

    internal static int ActiveRequestCount => _activeRequests.Count;

    public static int GetLoadExtendABStatus() => (int)_loadExtendABStatus;

    /// <summary>The batch size from the stored setting "LOAD_AB_COUNT"; 5 when it is missing, empty or not a positive integer.</summary>
    public static int GetDefaultLoadCount()
    {
        string stored = Util.GetFromPlayerPrefs("LOAD_AB_COUNT");
        return int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count) && count > 0 ? count : 5;
    }

    /// <summary>Loads the named bundles, at most <paramref name="loadPerFrame"/> in flight, and hands each on to the registry.</summary>
    public static IEnumerator LoadMultipleBundles(string? pathName, string[] bundleNames, bool isEncrypted, int loadPerFrame, string tag) =>
        LoadMultipleBundles(pathName, bundleNames, isEncrypted, loadPerFrame, tag, null);

    /// <summary>
    /// The batch loader. A bundle that is missing from the data folder or fails its check there is
    /// copied again from the app package when the package holds it, and loaded from the new copy;
    /// what cannot be loaded even so goes into <paramref name="faults"/>.
    /// </summary>
    internal static IEnumerator LoadMultipleBundles(string? pathName, string[] bundleNames, bool isEncrypted, int loadPerFrame, string tag, List<BundleFault>? faults)
    {
        var watch = Stopwatch.StartNew();
        int generation = s_cancelGeneration;
        bool isModule = !string.IsNullOrEmpty(pathName);
        int total = bundleNames.Length;
        if (loadPerFrame < 1) loadPerFrame = 5;
        Util.Log("GameManager Load Multiple Bundles, Module = " + (isModule ? pathName : "Hall") + ", AB Count = " +
                 total.ToString(CultureInfo.InvariantCulture) + ", isEncrypted = " + (isEncrypted ? "True" : "False") + ",tag = " + tag);

        // A batch never holds more than the names there are, whatever the stored batch size.
        var batch = new List<(string Name, BundleLoadRequest Load)>(Math.Min(loadPerFrame, total));
        int next = 0;
        while (next < total && !IsCancelled(generation))
        {
            batch.Clear();
            int end = next + Math.Min(loadPerFrame, total - next);
            for (; next < end; next++)
            {
                string name = bundleNames[next].ToLowerInvariant();
                string path = isModule ? Util.dataPath + pathName + "/" + name : Util.dataPath + name;
                bool plain = IsPlainFileName(name);
                if (plain && !Util.HasFile(path) && RestoreFromPackage(pathName, name, path) is null)
                    Util.LogWarning("Bundle " + path + " was missing from the data folder: copied again from the app package");
                if (plain && Util.HasFile(path))
                {
                    var load = Store.LoadFromFileAsync(path);
                    batch.Add((name, load));
                    _activeRequests[name] = load;
                }
                else
                {
                    Util.LogError("GameManager Load Multiple Bundles, file not found, file = " + Engine.Log.Shorten(path));
                    faults?.Add(new BundleFault(name, path, Missing: true, name + " is missing"));
                }
            }

            while (!IsCancelled(generation) && batch.Exists(b => !b.Load.IsDone)) yield return null;

            if (IsCancelled(generation))
            {
                Util.Log("GameManager Load Multiple Bundles, Cancel triggered, tag = " + tag);
                // The cancel routine also waits for the unfinished ones, but only for those still in
                // the shared map, which another loader's end may have emptied: the loader keeps what
                // it started until it is unloaded, by whichever of the two gets there first.
                foreach (var (name, load) in batch)
                {
                    while (!load.IsDone) yield return null;
                    ReleaseCancelled(name, load);
                }
                break;
            }

            List<(string Name, BundleLoadRequest Load)>? failed = null;
            foreach (var (name, load) in batch)
            {
                if (load.Bundle is { } bundle)
                {
                    load.Settled = true;
                    Store.AddBundle(name, bundle, isModule);
                    _activeRequests.Remove(name);
                }
                else
                {
                    Util.LogError("GameManager Load Multiple Bundles, bundle = null, filePath = " + Engine.Log.Shorten(name) + ", tag = " + tag);
                    (failed ??= new()).Add((name, load));
                }
            }
            if (failed is not null)
                foreach (var (name, load) in failed)
                    yield return Recover(pathName, name, load.Error, generation, faults);
        }

        if (IsCancelled(generation)) Util.Log("GameManager Load Multiple Bundles, exit by cancel triggered");
        else _activeRequests.Clear();
        Util.Log(string.Format(CultureInfo.InvariantCulture, "GameManager Load Multiple Bundles Cost : {0} ms", watch.Elapsed.TotalMilliseconds) + ", tag = " + tag);
        yield return Wait.EndOfFrame;
    }

    /// <summary>Unloads a cancelled load's bundle unless the loader or the cancel already did.</summary>
    private static bool ReleaseCancelled(string name, BundleLoadRequest load)
    {
        if (_activeRequests.TryGetValue(name, out var active) && ReferenceEquals(active, load)) _activeRequests.Remove(name);
        if (load.Settled) return false;
        load.Settled = true;
        if (load.Bundle is { } bundle) Store.Unload(bundle);
        return true;
    }

    private static bool IsCancelled(int generation) =>
        _loadExtendABStatus == LoadStatus.CANCEL_LOAD || generation != s_cancelGeneration;

    /// <summary>Stops every running loader and unloads what they had in flight, each bundle once.</summary>
    public static IEnumerator CancelLoadMultipleBundles()
    {
        _loadExtendABStatus = LoadStatus.CANCEL_LOAD;
        s_cancelGeneration++;
        Util.Log(string.Format(CultureInfo.InvariantCulture, "GameManager CancelLoadMultipleBundles _activeRequests.Count = {0}", _activeRequests.Count));
        int count = 0;
        foreach (var (name, load) in _activeRequests.ToList())
        {
            while (!load.IsDone) yield return null;
            if (ReleaseCancelled(name, load)) count++;
        }
        Util.Log(string.Format(CultureInfo.InvariantCulture, "GameManager CancelLoadMultipleBundles Unload count = {0}", count));
        _activeRequests.Clear();
        Util.Log("GameManager CancelLoadMultipleBundles done");
    }

    /// <summary>
    /// Makes <paramref name="gameName"/> the current module and loads its bundles. The callback
    /// gets "ok"; "nofile" when the module's list or a bundle it names is missing; "damaged" when
    /// a bundle it names fails its check and cannot be copied again from the app package. A
    /// failure comes with a second, short text for the player naming the file ("bpl_ui.u3d is
    /// missing"), and leaves none of the module's bundles or scripts loaded.
    /// </summary>
    public static void LoadGameModule(string gameName, string pathName, LuaFunction? callback) =>
        LoadGameModule(gameName, pathName, callback is null ? null : (result, detail) =>
        {
            if (detail is null) callback.Invoke(result);
            else callback.Invoke(result, detail);
        });

    internal static void LoadGameModule(string gameName, string pathName, Action<string>? callback) =>
        LoadGameModule(gameName, pathName, callback is null ? null : (result, _) => callback(result));

    internal static void LoadGameModule(string gameName, string pathName, Action<string, string?>? callback)
    {
        AppInfo.moduleName = gameName;
        AppConst.Reset();
        InitGameLuaPath();
        _loadGameCallback = callback;
        s_moduleSwitch++;
        if (AppConst.UseResourcesLoad)
        {
            _loadGameCallback?.Invoke("ok", null);
            return;
        }
        Store.UnloadGameAssetBundles();
        StartCoroutine(OnLoadGameModule(gameName, pathName));
    }

    /// <summary>Moves the module script path; the Lua state host sets it.</summary>
    internal static Action InitGameLuaPath = static () => { };

    /// <summary>Counts module switches, so a load that a later switch overtook does not report for it.</summary>
    private static int s_moduleSwitch;

    private static IEnumerator OnLoadGameModule(string gameName, string pathName)
    {
        int mySwitch = s_moduleSwitch;
        string listName = gameName + AppConst.AssetsConfig + ".ini";
        string listPath = Util.dataPath + pathName + "/" + listName;
        if (Util.HasFile(listPath))
        {
            string content = Util.ReadFile(listPath);
            var names = LoadFilesMap(content, true).Keys.ToArray();
            LuaLoader.inst.ClearModuleScripts();
            var faults = new List<BundleFault>();
            yield return LoadMultipleBundles(pathName, names, IsAssetBundleEncrypted(content), GetDefaultLoadCount(), "empty", faults);
            // An overtaken load ends as it always did: the later switch's own load reports for it.
            if (faults.Count == 0 || mySwitch != s_moduleSwitch)
            {
                _loadGameCallback?.Invoke("ok", null);
                yield break;
            }
            // A module with a bundle short opens half-built at best: it does not open at all.
            Util.LogError("Game module " + gameName + " not opened: " + string.Join("; ", faults.Select(f => f.Line ?? f.Path + " is missing")));
            Store.UnloadGameAssetBundles();
            LuaLoader.inst.ClearModuleScripts();
            _loadGameCallback?.Invoke(faults.Exists(f => !f.Missing) ? "damaged" : "nofile", string.Join(", ", faults.Select(f => f.Text)));
        }
        else
        {
            Util.LogError("Game Module Null, name = " + pathName);
            _loadGameCallback?.Invoke("nofile", pathName + "/" + listName + " is missing");
        }
    }

    /// <summary>Loads the main list's extend group; the callback gets the status value 2 at the end.</summary>
    public static void LoadHallExtendAssetBundle(LuaFunction? callback) => LoadHallExtendAssetBundle(ScriptCallback<int>(callback));

    internal static void LoadHallExtendAssetBundle(Action<int>? callback)
    {
        Util.Log("GameManager LoadHallExtendAssetBundle");
        StartCoroutine(LoadExtendAssetBundle(callback));
    }

    private static IEnumerator LoadExtendAssetBundle(Action<int>? callback)
    {
        _loadExtendABStatus = LoadStatus.LOADING;
        string listPath = Util.dataPath + AppConst.AssetsConfig + ".ini";
        if (Util.HasFile(listPath))
        {
            var names = LoadExtendFilesMap(Util.ReadFile(listPath)).Keys.ToArray();
            yield return LoadMultipleBundles(string.Empty, names, false, GetDefaultLoadCount(), "extend");
        }
        _loadExtendABStatus = LoadStatus.LOADED;
        callback?.Invoke((int)LoadStatus.LOADED);
    }

    /// <summary>Loads header-prefixed hall bundles one per frame; the callback runs at the end.</summary>
    public static void LoadHallAssetBundle(string[] abNames, LuaFunction? callback = null) =>
        LoadHallAssetBundle(abNames, ScriptCallback(callback));

    internal static void LoadHallAssetBundle(string[] abNames, Action? callback) =>
        StartCoroutine(HallExtractBundle(Util.dataPath, abNames, callback));

    private static IEnumerator HallExtractBundle(string writePath, string[] abNames, Action? callback)
    {
        foreach (string raw in abNames)
        {
            string name = raw.ToLowerInvariant();
            string path = writePath + name;
            object? bundle = null;
            if (IsPlainFileName(name) && Util.HasFile(path) && EncryptionFile.LoadEncryption(path) is { Length: > 0 } bytes)
            {
                var load = Store.LoadFromMemoryAsync(bytes);
                while (!load.IsDone) yield return null;
                bundle = load.Bundle;
            }
            if (bundle is not null) Store.AddBundle(name, bundle, false);
            else Util.Log("HallExtractBundle no bundle " + Engine.Log.Shorten(name));
            yield return null;
        }
        callback?.Invoke();
    }

    /// <summary>Loads plain hall bundles through the batch loader; the callback runs at the end.</summary>
    public static void LoadHallAssetBundles(string[] abNames, bool isEncrypted, int perFrame, LuaFunction? callback = null) =>
        LoadHallAssetBundles(abNames, isEncrypted, perFrame, ScriptCallback(callback));

    internal static void LoadHallAssetBundles(string[] abNames, bool isEncrypted, int perFrame, Action? callback) =>
        StartCoroutine(HallExtractBundles(abNames, isEncrypted, perFrame, callback));

    private static IEnumerator HallExtractBundles(string[] abNames, bool isEncrypted, int perFrame, Action? callback)
    {
        yield return LoadMultipleBundles(string.Empty, abNames, isEncrypted, perFrame, "empty");
        callback?.Invoke();
    }

    public static void UnloadHallAssetBundle(string[] abNames)
    {
        foreach (string name in abNames) Store.UnloadBundle(name, false);
        Store.ReleaseUnusedAssets();
    }

    /// <summary>Cancels every loader, unloads the hall set and loads every entry of the main list again.</summary>
    public void ReloadHallAssetBundles(LuaFunction? completeCallback) => ReloadHallAssetBundles(ScriptCallback(completeCallback));

    internal void ReloadHallAssetBundles(Action? completeCallback)
    {
        Util.Log("GameManager ReloadHallAssetBundles");
        StartCoroutine(DoReloadHallAssetBundles(completeCallback));
    }

    private IEnumerator DoReloadHallAssetBundles(Action? completeCallback)
    {
        yield return CancelLoadMultipleBundles();
        string content = Util.ReadFile(Util.dataPath + AppConst.AssetsConfig + ".ini");
        if (content.Length == 0) Util.LogWarning("GameManager ReloadHallAssetBundles: no main bundle list");
        bool encrypted = IsAssetBundleEncrypted(content);
        var names = LoadFilesMap(content, false).Keys.ToArray();
        Store.UnloadHallAssetBundles();
        yield return null;
        _loadExtendABStatus = LoadStatus.LOADING;
        yield return LoadMultipleBundles(string.Empty, names, encrypted, GetDefaultLoadCount(), "reload");
        _loadExtendABStatus = LoadStatus.LOADED;
        completeCallback?.Invoke();
        StopLoadRoutine();
    }

    public static void UnloadGameAssetBundles() => Store.UnloadGameAssetBundles();

    /// <summary>A script's completion function as the host callback the loaders call; none for none.</summary>
    private static Action? ScriptCallback(LuaFunction? func) => func is null ? null : () => func.Call();

    private static Action<T>? ScriptCallback<T>(LuaFunction? func) => func is null ? null : value => func.Invoke(value);
}

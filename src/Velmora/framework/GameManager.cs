using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Velmora;

/// <summary>
/// Resource preparation at start-up: compares the build stamp, copies the bundle lists and
/// bundles from the app package into the data folder when needed, loads the start-up bundles and
/// then starts the Lua state. Every routine runs on <see cref="Main.Inst"/>.
/// </summary>
public sealed partial class GameManager
{
    private readonly string _buildTimePath;
    private static GameManager? s_inst;
    private string? _filesContent;
    private bool _needReleaseFile;
    private OrderedDictionary<string, string>? _filesMap;

    /// <summary>True once a file of this start's copy could not be written; the stamp is then not written.</summary>
    private bool _releaseFailed;

    /// <summary>The stamp of the running build, read from the app package when it has one.</summary>
    private readonly string _buildTime;

    /// <summary>True once this process holds the data folder (see <see cref="DataFolderLock"/>); false when another instance holds it.</summary>
    private readonly bool _holdsDataFolder;

    /// <summary>Name of the lock file in the data folder that keeps two instances from using it at once.</summary>
    internal const string LockFileName = DataFolderLock.FileName;

    private static readonly System.Text.UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>Ending of a copied file while it is being written; renamed away once it is whole.</summary>
    internal const string PartialSuffix = ".copying";

    /// <summary>Starts the Lua state once the start-up bundles are in; the Lua state host sets it.</summary>
    internal static Action StartScripts = static () => Util.LogWarning("no Lua state host to start");

    /// <summary>The engine's bundle operations and the asset registry.</summary>
    internal static IBundleStore? Bundles;

    public static GameManager Inst
    {
        get => s_inst ??= new GameManager();
        set => s_inst = value;
    }

    private GameManager()
    {
        _buildTimePath = Util.dataPath + "buildtime.txt";
        _filesMap = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.SetFullScreen(true);
        Application.TargetFrameRate = AppConst.GameFrameRate;
        _buildTime = ResBuildTime.Read();
        // The app took the lock before its log file started; here it is only confirmed (or taken
        // by a host that starts without the app's launcher). It is held until the process ends.
        if (DataFolderLock.TryClaim(Util.dataPath, out _) is { } why) Util.LogError(why);
        else _holdsDataFolder = true;
        if (_holdsDataFolder) CheckBuildTime();
    }

    /// <summary>Called once by <see cref="Main"/> when it starts.</summary>
    public static void Start() => Inst.CheckReleaseResource();

    public static Routine StartCoroutine(IEnumerator routine) => Main.Inst.StartRoutine(routine);

    public void CheckBuildTime()
    {
        if (File.Exists(_buildTimePath))
        {
            string stamp = File.ReadAllText(_buildTimePath);
            if (!string.Equals(stamp, _buildTime, StringComparison.Ordinal))
            {
                _needReleaseFile = true;
                File.Delete(_buildTimePath);
            }
        }
        else
        {
            _needReleaseFile = true;
        }
    }

    public void CheckReleaseResource()
    {
        if (!_holdsDataFolder)
        {
            HallStartup.Fail("the data folder " + Util.dataPath + " is in use by another instance of the app or cannot be written");
            return;
        }
        if (AppConst.UseResourcesLoad)
            StartScripts();
        else if (_needReleaseFile || AppConst.DebugMode)
            StartCoroutine(OnReleaseResource());
        else
            StartCoroutine(OnExtractResource());
    }

    /// <summary>The first-run copy: the main list and its bundles, then each in-package module's, then the start-up load.</summary>
    public IEnumerator OnReleaseResource()
    {
        _releaseFailed = false;
        string listName = AppConst.AssetsConfig + ".ini";
        string www = Util.wwwPath, data = Util.dataPath;
        RemovePartialCopies(data);
        yield return ReleaseFile(www, data, listName, true);
        foreach (string name in LoadFilesMap(Util.ReadFile(data + listName), false).Keys)
            yield return ReleaseFile(www, data, name, false);

        foreach (string module in AppInfo.InPackGameName)
        {
            string moduleList = module + AppConst.AssetsConfig + ".ini";
            string from = www + module + "/", to = data + module + "/";
            yield return ReleaseFile(from, to, moduleList, true);
            if (!Util.HasFile(to + moduleList)) continue;
            foreach (string name in LoadFilesMap(Util.ReadFile(to + moduleList), false).Keys)
                yield return ReleaseFile(from, to, name, false);
        }
        yield return OnExtractResource();
    }

    /// <summary>
    /// Copies one package file into the data folder; at least one frame per name. A package file
    /// that cannot be fetched (a bundle meant to be downloaded later) is logged and passed over;
    /// a file that cannot be written leaves the copy incomplete, so no stamp is written.
    /// </summary>
    public IEnumerator ReleaseFile(string localPath, string writePath, string name, bool isFiles)
    {
        if (!IsPlainFileName(name))
        {
            Util.LogError("Init file name refused: " + Engine.Log.Shorten(name));
        }
        else if (isFiles || name.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
        {
            if (Application.Platform == PlatformKind.IPhone)
            {
                string source = localPath.Replace("file:///", string.Empty) + name;
                if (File.Exists(source)) WriteInPlace(writePath, name, target => File.Copy(source, target, true));
            }
            else
            {
                byte[]? fetched = PackageFile.Fetch(localPath + name);
                yield return null;
                if (fetched is not null)
                {
                    byte[] bytes = isFiles ? s_utf8NoBom.GetBytes(s_utf8NoBom.GetString(fetched)) : fetched;
                    WriteInPlace(writePath, name, target => File.WriteAllBytes(target, bytes));
                }
                else
                {
                    Util.LogWarning("Init file not found: " + localPath + Engine.Log.Shorten(name));
                }
            }
        }
        yield return Wait.EndOfFrame;
    }

    /// <summary>Deletes what an interrupted copy left under temporary names.</summary>
    private static void RemovePartialCopies(string dataPath)
    {
        try
        {
            foreach (string file in Directory.EnumerateFiles(dataPath, "*" + PartialSuffix, SearchOption.AllDirectories))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning("Leftovers of an earlier copy not removed: " + e.Message);
        }
    }

    /// <summary>Writes a copied file into place through a temporary name; a file that cannot be written leaves the copy incomplete.</summary>
    private void WriteInPlace(string writePath, string name, Action<string> write)
    {
        try
        {
            WriteThroughTemporary(writePath + name, write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("Init file not written: " + writePath + Engine.Log.Shorten(name) + ": " + e.Message);
            _releaseFailed = true;
        }
    }

    /// <summary>The start-up load of the main list's start-up group.</summary>
    public IEnumerator OnExtractResource()
    {
        Util.Log("OnExtractResource Start at : " + Now());
        var watch = Stopwatch.StartNew();
        string listName = AppConst.AssetsConfig + ".ini", listPath = Util.dataPath + listName;
        if (!Util.HasFile(listPath))
        {
            // Without its list the start loads nothing and the hall's scripts are never found, on
            // every later start: the package's list comes back, as a missing bundle does.
            yield return ReleaseFile(Util.wwwPath, Util.dataPath, listName, true);
            if (Util.HasFile(listPath)) Util.LogWarning("Bundle list " + listPath + " was missing from the data folder: copied again from the app package");
        }
        if (Util.HasFile(listPath))
        {
            _filesContent = Util.ReadFile(listPath);
            _filesMap = LoadFilesMap(_filesContent, true);
            var faults = new List<BundleFault>();
            yield return LoadMultipleBundles(string.Empty, [.. _filesMap.Keys], false, GetDefaultLoadCount(), "base", faults);
            StartupDamage = faults.Where(f => f.Line is not null).Select(f => f.Line!).ToArray();
        }
        watch.Stop();
        Util.Log(string.Format(CultureInfo.InvariantCulture, "GameManager OnExtractResource End at : {0}. Cost :{1} ms", Now(), watch.ElapsedMilliseconds));
        OnExtractResourceFinish();
        StopLoadRoutine();
        yield return Wait.EndOfFrame;
    }

    public void OnExtractResourceFinish()
    {
        WriteResourceBuildTime();
        StartScripts();
    }

    /// <summary>Writes the stamp when it is missing, unless a file of this start's copy could not be written (then the next start copies again).</summary>
    public void WriteResourceBuildTime()
    {
        if (File.Exists(_buildTimePath)) return;
        if (_releaseFailed)
        {
            Util.LogWarning("Build stamp not written: the first-run copy was incomplete");
            return;
        }
        try
        {
            Util.WriteFile(_buildTimePath, _buildTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("Build stamp not written: " + e.Message);
        }
    }

    public void StopLoadRoutine()
    {
        _filesMap = null;
        _filesContent = null;
    }

    /// <summary>A bundle list names files next to it: a plain file name, no folder part.</summary>
    internal static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0 && !Path.IsPathRooted(name);

    private static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    internal static void ResetForTests()
    {
        DataFolderLock.Release();
        s_inst = null;
        _loadGameCallback = null;
        _loadExtendABStatus = LoadStatus.UNLOAD;
        _activeRequests = new Dictionary<string, BundleLoadRequest>(StringComparer.Ordinal);
        s_moduleSwitch = 0;
        s_cancelGeneration = 0;
        StartScripts = static () => Util.LogWarning("no Lua state host to start");
        StartupDamage = [];
    }
}

/// <summary>Reads a file of the app package by its "file:///" address; null when it cannot be read.</summary>
internal static class PackageFile
{
    internal static byte[]? Fetch(string url)
    {
        string path = url.StartsWith("file:///", StringComparison.Ordinal) ? url["file:///".Length..] : url;
        if (!OperatingSystem.IsWindows() && !path.StartsWith('/')) path = "/" + path;
        // Missing is the usual miss (an optional file, a bundle left for download): no exception for it.
        if (!File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}

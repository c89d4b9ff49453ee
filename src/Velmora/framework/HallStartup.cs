using Engine;

namespace Velmora;

/// <summary>
/// The launcher scene of this build, made in code: the inactive start-up objects (the main-thread
/// host with the screen-capture component, and the Lua state host, which carries the phone
/// bridges: the native layers send their messages to it by its name), the launcher that activates
/// them, and its cover.
/// </summary>
public static class HallStartup
{
    /// <summary>Why the start-up failed (no Lua state, the scripts' start threw, the data folder in use); null while it has not.</summary>
    public static string? Failure { get; private set; }

    /// <summary>Raised once, on the main thread, when the start-up fails.</summary>
    public static event Action<string>? Failed;

    /// <summary>Ends the start-up as failed: logs the reason and tells the app; later failures are only logged.</summary>
    internal static void Fail(string reason)
    {
        Util.LogError("Start-up failed: " + reason);
        if (Failure is not null) return;
        Failure = reason;
        Failed?.Invoke(reason);
    }

    internal static void ResetForTests()
    {
        Failure = null;
        Failed = null;
    }

    /// <summary>The file name of the main bundle list, which every app package holds.</summary>
    public static string MainListName => AppConst.AssetsConfig + ".ini";

    /// <summary>The package folder: the configured one when it holds the main bundle list, else the nearest "package" folder above the app that does.</summary>
    public static string FindPackage()
    {
        string list = MainListName;
        if (File.Exists(Path.Combine(Application.PackagePath, list))) return Application.PackagePath;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "package");
            if (File.Exists(Path.Combine(candidate, list))) return candidate;
        }
        throw new DirectoryNotFoundException("no package folder with " + list + " found (build the app to pack content/)");
    }

    /// <summary>
    /// Builds the launcher scene in the active scene; the start-up runs over the next frames.
    /// Throws <see cref="DataFolderInUseException"/>, before anything of the data folder is
    /// touched, when another running copy of the app holds it.
    /// </summary>
    public static lanch Start()
    {
        Application.SetFolders(packagePath: FindPackage());
        ProjectSettings.LoadFrom(Application.PackagePath);
        Velmora.Platform.ServiceSettings.LoadFrom(Application.PackagePath);
        Util.FixPaths();
        DataFolderLock.ClaimOrThrowWhenInUse(Util.dataPath);

        var main = new SceneObject("Main");
        main.SetActive(false);
        main.AddComponent<Main>();
        main.AddComponent<CaptureScreenUtil>();

        var second = new SceneObject("GameManager");
        second.SetActive(false);
        second.AddComponent<LuaManager>();
        second.AddComponent<AndroidSDKManager>();
        second.AddComponent<XcodeSDKManager>();

        var cover = new SceneObject("FadeBg");
        var launcherObject = new SceneObject("Launcher", staged: true);
        var launcher = launcherObject.AddComponent<lanch>();
        launcher.Main = main;
        launcher.GameManager = second;
        launcher.FadeBg = cover;
        launcherObject.Unstage();
        return launcher;
    }
}

using Engine;

namespace Velmora;

/// <summary>Start-up constants. Fixed when the class is first used; scripts and <see cref="Reset"/> change them later.</summary>
public sealed class AppConst
{
    public static bool DebugMode;
    public static bool LuaBundleMode;
    public static bool UseResourcesLoad;
    public static int splashMode;
    public static int GameFrameRate;
    public static string ExtName = string.Empty;
    public static float viewScale;
    public static string AssetsConfig = string.Empty;
    public static string FrameworkRoot = string.Empty;
    public static string ClientLuaRoot = string.Empty;
    public static string GamePath = string.Empty;
    public static bool Encryption;

    static AppConst() => Init();

    /// <summary>Recomputes <see cref="GamePath"/> from the current module name.</summary>
    public static void Reset() => GamePath = Application.DataPath + "/_GameModule/" + AppInfo.moduleName;

    private static void Init()
    {
        string a = Application.DataPath;
        DebugMode = false;
        LuaBundleMode = true;
        UseResourcesLoad = false;
        splashMode = 1;
        GameFrameRate = 30;
        ExtName = ".u3d";
        viewScale = 8f / 9f;
        AssetsConfig = "AssetsList";
        FrameworkRoot = a + "/_GameCenter/Velmora";
        ClientLuaRoot = a + "/_GameCenter/ClientLua";
        GamePath = a + "/_GameModule/" + AppInfo.moduleName;
        Encryption = false;
    }

    internal static void ResetForTests() => Init();
}

/// <summary>The build stamp: the packer writes one for each package it builds; the compiled-in one stands in for a package without.</summary>
public static class ResBuildTime
{
    public const string BuildTime = "2025-11-24 16:57:48";

    /// <summary>The file of the app package that holds the stamp of the package's build.</summary>
    public const string FileName = ContentPacker.BuildStampFile;

    /// <summary>The stamp of the running build: the package's stamp file, else <see cref="BuildTime"/>.</summary>
    public static string Read()
    {
        byte[]? stamp = PackageFile.Fetch(Util.wwwPath + FileName);
        string text = stamp is null ? string.Empty : System.Text.Encoding.UTF8.GetString(stamp).Trim();
        return text.Length > 0 ? text : BuildTime;
    }
}

/// <summary>State of a bundle load as scripts see it (they receive the integer).</summary>
public enum LoadStatus
{
    UNLOAD = 0,
    LOADING = 1,
    LOADED = 2,
    CANCEL_LOAD = 3,
}

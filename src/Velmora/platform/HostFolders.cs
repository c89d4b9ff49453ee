namespace Velmora.Platform;

/// <summary>
/// The three folders that the phone's operating system gives an app, as this desktop build lays
/// them out: the application's own data, the read-only package shipped with it, and the
/// persistent per-user data folder. The App sets them from its command line; tests point them at
/// temporary folders.
/// </summary>
public static class HostFolders
{
    private static string? s_applicationData;
    private static string? s_streamingAssets;
    private static string? s_persistentData;

    /// <summary>The folder of the app's built-in data (no trailing slash).</summary>
    public static string ApplicationDataPath
    {
        get => s_applicationData ??= Normalize(AppContext.BaseDirectory);
        set => s_applicationData = Normalize(value);
    }

    /// <summary>The app package's read-only files (the build's "package/" folder).</summary>
    public static string StreamingAssetsPath
    {
        get => s_streamingAssets ??= ApplicationDataPath + "/package";
        set => s_streamingAssets = Normalize(value);
    }

    /// <summary>The per-user folder that survives restarts.</summary>
    public static string PersistentDataPath
    {
        get => s_persistentData ??= DefaultPersistentDataPath();
        set => s_persistentData = Normalize(value);
    }

    private static string DefaultPersistentDataPath()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Normalize(Path.Combine(root, "Velmora", AppInfo.gameName));
    }

    /// <summary>Forward slashes, no trailing slash (the engine's folder texts look like that).</summary>
    internal static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string p = path.Replace('\\', '/');
        while (p.Length > 1 && p.EndsWith('/')) p = p[..^1];
        return p;
    }

    internal static void ResetForTests()
    {
        s_applicationData = null;
        s_streamingAssets = null;
        s_persistentData = null;
    }
}

namespace Engine;

public enum PlatformKind
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IPhone,
}

/// <summary>What the app runs as. The desktop build is a Linux player; tests may act as a phone.</summary>
public sealed record PlatformIdentity(PlatformKind Kind, string DeviceModel, string OperatingSystem, string AppIdentifier, string AppVersion)
{
    public static PlatformIdentity LinuxDesktop { get; } = new(PlatformKind.LinuxDesktop, "Desktop",
        System.Runtime.InteropServices.RuntimeInformation.OSDescription, "com.velmora.client", "1.0.0");

    public bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IPhone;
}

/// <summary>The running app: platform identity, data folders, pause state, quitting, frame rate.</summary>
public static class Application
{
    private static PlatformIdentity s_identity = PlatformIdentity.LinuxDesktop;
    private static string s_dataPath = AppContext.BaseDirectory.TrimEnd('/', '\\');
    private static string? s_persistentDataPath;
    private static string? s_packagePath;

    /// <summary>Raised when the app was asked to quit, after components got their quit call.</summary>
    public static event Action? Quitting;

    /// <summary>Raised on pause (true) and resume (false), after components got their pause call.</summary>
    public static event Action<bool>? PauseChanged;

    public static PlatformIdentity Identity => s_identity;

    public static PlatformKind Platform => s_identity.Kind;

    public static bool IsMobile => s_identity.IsMobile;

    public static string Version => s_identity.AppVersion;

    public static string Identifier => s_identity.AppIdentifier;

    /// <summary>The product's name as the app shows it.</summary>
    public static string ProductName { get; set; } = "Velmora";

    public static string CompanyName { get; set; } = "Velmora";

    /// <summary>The app's built-in data (read-only in spirit).</summary>
    public static string DataPath => s_dataPath;

    /// <summary>Where the app may write what lasts between runs.</summary>
    public static string PersistentDataPath => s_persistentDataPath ??= DefaultPersistentPath();

    /// <summary>The app package folder (the phone's built-in streamed data).</summary>
    public static string PackagePath => s_packagePath ?? Path.Combine(s_dataPath, "package");

    public static bool IsPaused { get; private set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>Frames per second the frame pacer aims at; -1 for the platform's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool RunInBackground { get; set; } = true;

    public static void SetIdentity(PlatformIdentity identity) => s_identity = identity ?? throw new ArgumentNullException(nameof(identity));

    /// <summary>Sets the data folders; null leaves a folder as it is.</summary>
    public static void SetFolders(string? dataPath = null, string? persistentDataPath = null, string? packagePath = null)
    {
        if (dataPath is not null) s_dataPath = Path.GetFullPath(dataPath).TrimEnd('/', '\\');
        if (persistentDataPath is not null)
        {
            KeyValueSettings.Unload(); // unsaved values belong to the old folder
            s_persistentDataPath = Path.GetFullPath(persistentDataPath).TrimEnd('/', '\\');
        }
        if (packagePath is not null) s_packagePath = Path.GetFullPath(packagePath).TrimEnd('/', '\\');
    }

    /// <summary>
    /// Reads "--data DIR", "--persistent-data DIR" and "--package DIR" from the command line and
    /// gives back the arguments it did not use.
    /// </summary>
    public static string[] ConfigureFromCommandLine(IReadOnlyList<string> args)
    {
        var rest = new List<string>();
        string? data = null, persistent = null, package = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--data" when value is not null: data = value; i++; break;
                case "--persistent-data" when value is not null: persistent = value; i++; break;
                case "--package" when value is not null: package = value; i++; break;
                default: rest.Add(a); break;
            }
        }
        SetFolders(data, persistent, package);
        return rest.ToArray();
    }

    /// <summary>Called by the host when the app goes to the background (true) or comes back (false).</summary>
    public static void SetPaused(bool paused)
    {
        EngineThread.Check();
        if (IsPaused == paused) return;
        IsPaused = paused;
        EngineLoop.BroadcastPause(paused);
        var handler = PauseChanged;
        if (handler is not null) Contained.Call(() => handler(paused));
        if (paused) KeyValueSettings.SaveIfChanged();
    }

    /// <summary>Asks the app to end: components get their quit call, settings are saved; the runner stops after this frame.</summary>
    public static void Quit()
    {
        EngineThread.Check();
        if (QuitRequested) return;
        QuitRequested = true;
        EngineLoop.BroadcastQuit();
        var handler = Quitting;
        if (handler is not null) Contained.Call(handler);
        KeyValueSettings.SaveIfChanged();
    }

    private static string DefaultPersistentPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Velmora");
    }

    internal static void ResetForTests(string persistentDataPath, PlatformIdentity? identity)
    {
        s_identity = identity ?? PlatformIdentity.LinuxDesktop;
        s_dataPath = AppContext.BaseDirectory.TrimEnd('/', '\\');
        s_packagePath = null;
        s_persistentDataPath = Path.GetFullPath(persistentDataPath).TrimEnd('/', '\\');
        IsPaused = false;
        QuitRequested = false;
        TargetFrameRate = -1;
        RunInBackground = true;
        Quitting = null;
        PauseChanged = null;
    }
}

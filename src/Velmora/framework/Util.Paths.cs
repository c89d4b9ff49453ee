using System.Globalization;
using Engine;

namespace Velmora;

/// <summary>
/// The static toolbox shared by host code and scripts. This file holds the storage paths and the
/// logging calls; the other members live in the other Util files.
/// </summary>
public sealed partial class Util
{
    public static string dataPath = string.Empty;
    public static string wwwPath = string.Empty;
    public static string userPath = string.Empty;
    public static string logPath = string.Empty;
    public static string captureScreenPath = string.Empty;
    public static bool hasLog;
    private static Util? _inst;

    /// <summary>Milliseconds since system start as a wrapping 32-bit value; replaceable for tests.</summary>
    internal static Func<int> TickCount = static () => Time.TickCount;

    /// <summary>True when running inside an editor; this build has none.</summary>
    internal static bool IsEditor;

    static Util() => Init();

    private Util()
    {
        string root = Application.PersistentDataPath + "/";
        string www = Application.PackagePath + "/";
        var platform = Application.Platform;
        if (IsEditor && platform == PlatformKind.WindowsDesktop)
        {
            root = "c:/" + AppInfo.centerName + "/";
            Directory.CreateDirectory(root);
        }
        else if (platform == PlatformKind.WindowsDesktop)
        {
            root = Directory.GetCurrentDirectory().Replace('\\', '/') + "/";
            Directory.CreateDirectory(root);
        }
        else if (!Application.IsMobile)
        {
            // A desktop's persistent folder is ours to make; a phone's exists already.
            Directory.CreateDirectory(root);
        }
        wwwPath = www;
        dataPath = root + "Data/";
        userPath = root + "UserData/";
        logPath = root + "outLog.txt";
        captureScreenPath = userPath + "CaptureScreenShot.png";
        if (platform != PlatformKind.Android) wwwPath = "file:///" + wwwPath;
    }

    private static void Init()
    {
        hasLog = true;
        _inst = new Util();
    }

    /// <summary>Fixes the paths again from the engine's current folders (the launcher does it once it set them).</summary>
    internal static void FixPaths() => _inst = new Util();

    internal static void ResetForTests()
    {
        TickCount = static () => Time.TickCount;
        ResolveHost = static host => System.Net.Dns.GetHostAddresses(host);
        Clock = TimeProvider.System;
        HttpWebRequestTimeout = TimeSpan.FromSeconds(30);
        Init();
    }

    /// <summary>The hundredths-of-a-second counter that starts every log line: (T / 10) rem 10000.</summary>
    internal static int LogCounter(int tickCount) => tickCount / 10 % 10000;

    internal static string LogCounterText() => LogCounter(TickCount()).ToString(CultureInfo.InvariantCulture);

    public static void Log(string? str)
    {
        if (!hasLog) return;
        Engine.Log.Write(LogLevel.Information, LogCounterText() + "\t[Log]" + str, string.Empty);
    }

    public static void LogWarning(string? str)
    {
        if (!hasLog) return;
        Engine.Log.Write(LogLevel.Warning, LogCounterText() + "\t[Warn]" + str, string.Empty);
    }

    public static void LogError(string? str)
    {
        if (!hasLog) return;
        var level = IsEditor ? LogLevel.Error : LogLevel.Information;
        Engine.Log.Write(level, LogCounterText() + "\t[Error]" + str, string.Empty);
    }

    /// <summary>Logs the message of the inner exception when there is one, else of the exception itself.</summary>
    public static void LogException(Exception? e)
    {
        if (e is null) return;
        LogError((e.InnerException ?? e).Message);
    }
}

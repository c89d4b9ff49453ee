using System.Collections;
using Velmora.Platform;

/// <summary>
/// The bridge to the app's Android activity. On this desktop build the activity is the
/// <see cref="DesktopActivity"/> stand-in.
/// </summary>
public sealed class AndroidSDKManager
{
    public static readonly string[] StartupPermissions =
        ["android.permission.WRITE_EXTERNAL_STORAGE", "android.permission.READ_PHONE_STATE"];

    private static AndroidSDKManager? s_instance;

    private DesktopActivity? _activity;
    private object? _telephony;

    public static AndroidSDKManager instance => s_instance ??= new AndroidSDKManager();

    /// <summary>The activity handle stored by <see cref="Init"/>; none before it.</summary>
    public DesktopActivity? Activity => _activity;

    /// <summary>Takes the current activity and its telephony service and hooks the permission answers.</summary>
    public void Init(DesktopActivity activity)
    {
        _activity = activity ?? throw new ArgumentNullException(nameof(activity));
        _telephony = activity.GetSystemService("phone");
        activity.Call("setPermissionCallbackReceiver", "AndroidSDKManager");
    }

    public bool HasTelephony => _telephony is not null;

    /// <summary>Asks for each start-up permission in turn, one frame apart.</summary>
    public IEnumerator RequestStartupPermissions()
    {
        foreach (string permission in StartupPermissions)
        {
            RequireActivity().Call("requestPermission", permission);
            yield return null;
        }
    }

    public void CopyToClipboard(string text) => RequireActivity().Call("copyTextToClipboard", text);

    private DesktopActivity RequireActivity() =>
        _activity ?? throw new InvalidOperationException("the Android bridge is not initialised");

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>The platform facade's start-up.</summary>
public sealed class Client
{
    /// <summary>The activity the desktop build runs under.</summary>
    public static DesktopActivity Activity { get; internal set; } = new();

    /// <summary>Initialises the Android bridge and starts asking for the start-up permissions.</summary>
    public static void Init()
    {
        var bridge = AndroidSDKManager.instance;
        bridge.Init(Activity);
        Velmora.Main.Inst.StartRoutine(bridge.RequestStartupPermissions());
    }

    internal static void ResetForTests()
    {
        Activity = new DesktopActivity();
        AndroidSDKManager.ResetForTests();
    }
}

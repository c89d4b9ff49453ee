using Engine;

namespace Velmora.Platform;

/// <summary>
/// The desktop stand-in of the app's Android activity. It declares every method the bridge
/// calls with its Java signature, records each call (with argument types) and answers as a phone
/// without the service would: an empty text, 0 or false, unless a test configures an answer, a
/// reply message or an exception. What the desktop has for real it does: the clipboard copy
/// reaches the system clipboard, the network type follows the machine's reachability. Launching
/// or installing other apps starts nothing. Results that a phone reports later arrive as native
/// messages to <see cref="MessageReceiver"/>: configured with <see cref="ReplyTo"/>, and from the
/// store stand-in <see cref="Store"/>.
/// </summary>
public sealed class DesktopActivity : JavaObject
{
    public const string ActivityClass = "com.quarn.plet907.AppActivity";
    public const string PackageManagerClass = "android.content.pm.PackageManager";
    public const string AudioManagerClass = "android.media.AudioManager";

    private readonly Dictionary<string, (string Message, Func<object?[], string?> Text)> _replies = new(StringComparer.Ordinal);

    public DesktopActivity() : base(ActivityClass)
    {
        string[] none = [], text = ["String"], two = ["String", "String"];
        foreach (string m in new[] { "getDeviceId", "getUUID", "getSDCardPath", "getDeviceInfo", "getMACAddress",
                     "getBrowserParams", "GetNetworkType", "getDeviceLanguage", "getAbsolutePath", "getGAID", "genBrenicID" })
            Define(m, "String", none);
        Define("checkHasInstallAPK", "int", text);
        Define("lauchApp", "void", two);
        Define("launchApp", "void", two);
        Define("copyTextToClipboard", "void", text, args => { Clipboard.Text = (string?)args[0] ?? ""; return null; });
        Define("installAPK", "void", text);
        Define("requestGooglePlayPay", "void", two);
        Define("requestGooglePlayQuery", "void", text);
        Define("requestGooglePlayConsume", "void", text);
        foreach (string m in new[] { "requestGoogleSignIn", "requestGoogleSignOut", "requestGoogleReviewManager", "openPhotoAlbum",
                     "clearBrowserParams", "redrawView", "reqFirebaseToken", "requestNotificationPermissionOnly",
                     "requestPhoneStatePermissionOnly", "requestStoragePermissionOnly", "openNotificationSettings",
                     "openAppDetailsSettings", "cancelVibrate", "oppoSdkInit", "oppoDoLogin" })
            Define(m, "void", none);
        Define("gotoAPPStore", "void", text);
        Define("saveToPhotoAlbum", "boolean", ["byte[]"]);
        Define("SetFloatActionButtonState", "void", ["int"]);
        Define("SetFloatBtnState", "void", ["String[]"]);
        Define("showToast", "void", text);
        Define("subscribeFirebaseTopic", "void", text);
        Define("unsubscribeFirebaseTopic", "void", text);
        foreach (string m in new[] { "checkNotificationPermission", "checkPhoneStatePermission", "checkStoragePermission",
                     "shouldShowNotificationPermissionRationale", "shouldShowPhoneStatePermissionRationale",
                     "shouldShowStoragePermissionRationale" })
            Define(m, "boolean", none);
        Define("shouldShowPermissionRationaleWithPermission", "boolean", text);
        Define("getAndroidSDKInt", "int", none);
        Define("vibrate", "void", ["long"]);
        Define("vibratePattern", "void", ["long[]", "int"]);
        Define("vibrateWithAmplitude", "void", ["long", "int"]);
        Define("systemVibrate", "void", ["int"]);
        Define("oppoDoPay", "void", text);
        Store = new DesktopStore(this);
        Answer("GetNetworkType", _ => Reachability.Current switch
        {
            NetworkReachability.ViaLocalAreaNetwork => "WIFI",
            NetworkReachability.ViaCarrierDataNetwork => "MOBILE",
            _ => "NONE",
        });

        PackageManager = new JavaObject(PackageManagerClass, this);
        PackageManager.Define("getInstalledPackages", "java.util.List", ["int"], _ => PackageList());
        Define("getPackageManager", PackageManagerClass, none, _ => PackageManager);

        AudioManager = new JavaObject(AudioManagerClass, this);
        AudioManager.Define("requestAudioFocus", "int", ["android.media.AudioManager$OnAudioFocusChangeListener", "int", "int"], _ => 1);
        Define("getSystemService", "java.lang.Object", text, args => (string?)args[0] == "audio" ? AudioManager : null);
    }

    /// <summary>The object name the Java side sends its messages to.</summary>
    public string MessageReceiver { get; set; } = "GameManager";

    /// <summary>Package names the package manager lists as installed, in its order.</summary>
    public List<string> InstalledPackages { get; } = new();

    public JavaObject PackageManager { get; }

    /// <summary>The audio service; its "requestAudioFocus" answers 1 (granted) unless configured.</summary>
    public JavaObject AudioManager { get; }

    /// <summary>The store and sign-in services behind the purchase methods.</summary>
    public DesktopStore Store { get; }

    /// <summary>After each call of <paramref name="method"/>, sends <paramref name="message"/> with <paramref name="text"/>.</summary>
    public void ReplyTo(string method, string message, string? text) => ReplyTo(method, message, _ => text);

    /// <summary>After each call of <paramref name="method"/>, sends <paramref name="message"/> with a text made from the arguments.</summary>
    public void ReplyTo(string method, string message, Func<object?[], string?> text)
    {
        if (!Has(method)) throw new ArgumentException("the activity has no method " + method, nameof(method));
        _replies[method] = (message, text);
    }

    /// <summary>Sends a message to the bridge as the Java side does.</summary>
    public void Send(string message, string? text) => NativeMessages.Send(MessageReceiver, message, text);

    protected override void OnCalled(string method, object?[] args)
    {
        if (_replies.TryGetValue(method, out var reply)) Send(reply.Message, reply.Text(args));
    }

    private JavaObject PackageList()
    {
        var list = new JavaObject("java.util.List", this);
        var packages = InstalledPackages.Select(name =>
        {
            var info = new JavaObject("android.content.pm.PackageInfo", this);
            info.SetField("packageName", name);
            return info;
        }).ToArray();
        list.Define("size", "int", [], _ => packages.Length);
        list.Define("get", "java.lang.Object", ["int"], a => (int)a[0]! is int i && i >= 0 && i < packages.Length
            ? packages[i]
            : throw new JavaException("java.lang.IndexOutOfBoundsException: " + a[0]));
        return list;
    }
}

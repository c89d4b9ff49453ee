using Engine;
using Velmora;
using Velmora.Platform;

/// <summary>
/// The Android bridge: a scene component through which the host calls the app's Android
/// activity by method name, and on which the Java side delivers its results as native messages
/// (see the Messages part). On this desktop build the activity is the <see cref="DesktopActivity"/>
/// stand-in that <see cref="JavaSide"/> holds as the player's current activity.
/// </summary>
public sealed partial class AndroidSDKManager : Component
{
    /// <summary>The scene's bridge; set when the component is created.</summary>
    public static AndroidSDKManager? instance;

    /// <summary>The activity, taken by <see cref="Init"/> and kept for the life of the process.</summary>
    private static DesktopActivity? m_JavaActivity;

    public static AndroidSDKManager? Instance => instance;

    /// <summary>The activity held since <see cref="Init"/>; none before.</summary>
    public static DesktopActivity? JavaActivity => m_JavaActivity;

    /// <summary>The scene's bridge, or an error naming what is missing.</summary>
    public static AndroidSDKManager Require() =>
        instance ?? throw new InvalidOperationException("the scene has no AndroidSDKManager");

    protected internal override void OnCreated() => instance = this;

    /// <summary>Takes the player's current activity, then creates the permission callbacks and starts the start-up permission routine.</summary>
    public void Init()
    {
        m_JavaActivity = JavaSide.ReadCurrentActivity();
        StartPermissionRoutine();
    }

    private static DesktopActivity Activity =>
        m_JavaActivity ?? throw new InvalidOperationException("m_JavaActivity is null: the Android bridge is not initialised");

    public string GetDeviceId() => Activity.Call<string>("getDeviceId");
    public string GetUUID() => Activity.Call<string>("getUUID");
    public string GetSDCardPath() => Activity.Call<string>("getSDCardPath");
    public string GetDeviceInfo() => Activity.Call<string>("getDeviceInfo");
    public string GetMACAddress() => Activity.Call<string>("getMACAddress");
    public int CheckHasInstallAPK(string? packageName) => Activity.Call<int>("checkHasInstallAPK", packageName);
    public void LauchApp(string? packageName, string? className) => Activity.Call("lauchApp", packageName, className);
    public void LaunchApp(string? packageName, string? className) => Activity.Call("launchApp", packageName, className);
    public void CopyToClipboard(string? text) => Activity.Call("copyTextToClipboard", text);
    public void InstallAPK(string? fileName) => Activity.Call("installAPK", fileName);
    public void RequestGooglePlayPay(string? orderId, string? productId) => Activity.Call("requestGooglePlayPay", orderId, productId);
    public void RequestGooglePlayQuery(string? productList) => Activity.Call("requestGooglePlayQuery", productList);
    public void RequestGooglePlayConsume(string? productId) => Activity.Call("requestGooglePlayConsume", productId);
    public void RequestGoogleSignIn() => Activity.Call("requestGoogleSignIn");
    public void RequestGoogleSignOut() => Activity.Call("requestGoogleSignOut");

    public void RequestGoogleReviewManager()
    {
        Log.Info("RequestReviewManager:");
        Activity.Call("requestGoogleReviewManager");
    }

    public void OpenPhotoAlbum() => Activity.Call("openPhotoAlbum");
    public void GotoAPPStore(string? link) => Activity.Call("gotoAPPStore", link);
    public string GetBrowserParams() => Activity.Call<string>("getBrowserParams");
    public void ClearBrowserParams() => Activity.Call("clearBrowserParams");
    public bool SaveToPhotoAlbum(byte[]? image) => Activity.Call<bool>("saveToPhotoAlbum", image);
    public void OnRedrawAndroidView() => Activity.Call("redrawView");
    public void SetFloatActionButtonState(int state) => Activity.Call("SetFloatActionButtonState", state);
    public void SetFloatBtnState(string[]? states) => Activity.Call("SetFloatBtnState", (object?)states);
    public string GetNetworkType() => Activity.Call<string>("GetNetworkType");
    public void ShowToast(string? message) => Activity.Call("showToast", message);
    public string GetDeviceLanguage() => Activity.Call<string>("getDeviceLanguage");
    public string GetAbsolutePath() => Activity.Call<string>("getAbsolutePath");
    public void ReqFirebaseToken() => Activity.Call("reqFirebaseToken");
    public void SubscribeFirebaseTopic(string? topic) => Activity.Call("subscribeFirebaseTopic", topic);
    public void UnsubscribeFirebaseTopic(string? topic) => Activity.Call("unsubscribeFirebaseTopic", topic);
    public string GetGAID() => Activity.Call<string>("getGAID");
    public bool CheckNotificationPermission() => Activity.Call<bool>("checkNotificationPermission");
    public bool CheckPhoneStatePermission() => Activity.Call<bool>("checkPhoneStatePermission");
    public bool CheckStoragePermission() => Activity.Call<bool>("checkStoragePermission");
    public bool ShouldShowNotificationPermissionRationale() => Activity.Call<bool>("shouldShowNotificationPermissionRationale");
    public bool ShouldShowPhoneStatePermissionRationale() => Activity.Call<bool>("shouldShowPhoneStatePermissionRationale");
    public bool ShouldShowStoragePermissionRationale() => Activity.Call<bool>("shouldShowStoragePermissionRationale");

    public bool ShouldShowPermissionRationaleWithPermission(string? permission) =>
        Activity.Call<bool>("shouldShowPermissionRationaleWithPermission", permission);

    public void RequestNotificationPermissionOnly() => Activity.Call("requestNotificationPermissionOnly");
    public void RequestPhoneStatePermissionOnly() => Activity.Call("requestPhoneStatePermissionOnly");
    public void RequestStoragePermissionOnly() => Activity.Call("requestStoragePermissionOnly");
    public int GetAndroidSDKInt() => Activity.Call<int>("getAndroidSDKInt");
    public string GenBrenicID() => Activity.Call<string>("genBrenicID");
    public void OpenNotificationSettings() => Activity.Call("openNotificationSettings");
    public void OpenAppDetailsSettings() => Activity.Call("openAppDetailsSettings");

    public void Vibrate(long duration)
    {
        if (Guard("Vibrate")) m_JavaActivity!.Call("vibrate", duration);
    }

    public void VibratePattern(long[]? pattern, int repeat)
    {
        if (Guard("VibratePattern")) m_JavaActivity!.Call("vibratePattern", pattern, repeat);
    }

    public void VibrateWithAmplitude(long duration, int amplitude)
    {
        if (Guard("VibrateWithAmplitude")) m_JavaActivity!.Call("vibrateWithAmplitude", duration, amplitude);
    }

    public void SystemVibrate(int effectId)
    {
        if (Guard("SystemVibrate")) m_JavaActivity!.Call("systemVibrate", effectId);
    }

    public void CancelVibrate()
    {
        if (Guard("CancelVibrate")) m_JavaActivity!.Call("cancelVibrate");
    }

    /// <summary>The vibration calls' test: without an activity they log their line and do nothing.</summary>
    private static bool Guard(string operation)
    {
        if (m_JavaActivity is not null) return true;
        Log.Error(operation + " m_JavaActivity is null");
        return false;
    }

    public void OppoSdkInit() => Activity.Call("oppoSdkInit");
    public void OppoDoLogin() => Activity.Call("oppoDoLogin");
    public void OppoDoPay(string? orderJson) => Activity.Call("oppoDoPay", orderJson);

    /// <summary>Whether a package of that name is installed; walks the package manager's list on every call.</summary>
    public bool JudgeHaveApp(string? packageName)
    {
        var packages = Activity.Call<JavaObject>("getPackageManager").Call<JavaObject>("getInstalledPackages", 0);
        int n = packages.Call<int>("size");
        for (int i = 0; i < n; i++)
        {
            if (string.CompareOrdinal(packages.Call<JavaObject>("get", i).Get<string>("packageName"), packageName) == 0) return true;
        }
        return false;
    }

    /// <summary>The social app's page-link scheme and the social network's web address, each followed by the page id.</summary>
    // Both are https links, so they pass the opener's scheme check; the installed app takes the mobile one.
    public const string FacebookAppLink = "https://m.facebook.com/";
    public const string FacebookWebLink = "https://www.facebook.com/";

    /// <summary>
    /// Opens the page in the social app when it is installed, else on the web. The page id comes
    /// from script text: it is percent-escaped, so it stays one path segment of the link.
    /// </summary>
    public void OpenFacebook(string? pageId)
    {
        string escaped = Uri.EscapeDataString(pageId ?? "");
        UrlOpener.Open((JudgeHaveApp("com.facebook.katana") ? FacebookAppLink : FacebookWebLink) + escaped);
    }

    public void RequestAudioFocus()
    {
        if (m_JavaActivity is null)
        {
            Log.Error("RequestAudioFocus AudioManager is null");
            return;
        }
        var audio = m_JavaActivity.Call<JavaObject>("getSystemService", "audio");
        int result = audio.Call<int>("requestAudioFocus", null, 3, 1);
        Log.Info("Audio focus result: " + result.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    internal static void ResetStateForTests()
    {
        instance = null;
        m_JavaActivity = null;
        m_PermissionCallbacks = null;
    }
}

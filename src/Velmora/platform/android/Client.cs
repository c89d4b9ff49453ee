using Engine;
using Lua;
using Velmora;

/// <summary>
/// The platform facade scripts reach the phone through. Every operation forwards to the scene's
/// Android bridge, except <see cref="OpenURL"/> (the engine's open-URL service) and
/// <see cref="GetAppVersion"/>. Without the bridge, or before its start-up, the calls that need
/// the activity end with an error; the vibration calls and <see cref="RequestAudioFocus"/> only log.
/// </summary>
public sealed class Client
{
    private static AndroidSDKManager Bridge => AndroidSDKManager.Require();

    /// <summary>The bridge's start-up: takes the activity and starts the permission routine.</summary>
    public static void Init() => Bridge.Init();

    public static string GetDeviceId() => Bridge.GetDeviceId();
    public static string GetUUID() => Bridge.GetUUID();
    public static string GetSDCardPath() => Bridge.GetSDCardPath();
    public static string GetDeviceInfo() => Bridge.GetDeviceInfo();
    public static string GetMACAddress() => Bridge.GetMACAddress();
    public static int CheckHasInstallAPK(string packageName) => Bridge.CheckHasInstallAPK(packageName);
    public static void LauchApp(string packageName, string className) => Bridge.LauchApp(packageName, className);
    public static void LaunchApp(string packageName, string className) => Bridge.LaunchApp(packageName, className);
    public static void InstallAPK(string fileName) => Bridge.InstallAPK(fileName);

    public static void OpenPhotoAlbum()
    {
        Util.Log("OpenPhotoAlbum~!!!!!");
        Bridge.OpenPhotoAlbum();
    }

    public static void GotoAPPStore(string link)
    {
        Util.Log("GotoAPPStore~!!!!!");
        Bridge.GotoAPPStore(link);
    }

    public static string GetBrowserParams() => Bridge.GetBrowserParams();
    public static void ClearBrowserParams() => Bridge.ClearBrowserParams();
    public static void OpenFacebook(string pageId) => Bridge.OpenFacebook(pageId);
    public static bool SaveToPhotoAlbum(byte[] image) => Bridge.SaveToPhotoAlbum(image);
    public static bool JudgeHaveApp(string packageName) => Bridge.JudgeHaveApp(packageName);

    /// <summary>Opens an http or https link; anything else is refused with a warning.</summary>
    public static void OpenURL(string url) => UrlOpener.Open(url);

    public static void SetFloatActionButtonState(int state) => Bridge.SetFloatActionButtonState(state);
    public static void SetFloatBtnState(string[] states) => Bridge.SetFloatBtnState(states);
    public static string GetNetworkType() => Bridge.GetNetworkType();
    public static void ShowToast(string message) => Bridge.ShowToast(message);
    public static string GetDeviceLanguage() => Bridge.GetDeviceLanguage();

    /// <summary>Starts the store review flow; the flag is not used.</summary>
    public static void ShowAppRate(bool showInApp) => Bridge.RequestGoogleReviewManager();

    public static string GetAbsolutePath() => Bridge.GetAbsolutePath();
    public static string GetAppVersion() => "";
    public static bool CheckPermission(string permission) => Bridge.CheckPermission(permission);
    public static void RequestPermission(string permission) => Bridge.RequestPermission(permission);
    public static string GetGAID() => Bridge.GetGAID();
    public static bool CheckPhoneStatePermission() => Bridge.CheckPhoneStatePermission();
    public static bool CheckNotificationPermission() => Bridge.CheckNotificationPermission();
    public static bool CheckStoragePermission() => Bridge.CheckStoragePermission();
    public static bool ShouldShowPhoneStatePermissionRationale() => Bridge.ShouldShowPhoneStatePermissionRationale();
    public static bool ShouldShowNotificationPermissionRationale() => Bridge.ShouldShowNotificationPermissionRationale();
    public static bool ShouldShowStoragePermissionRationale() => Bridge.ShouldShowStoragePermissionRationale();
    public static bool ShouldShowPermissionRationaleWithPermission(string permission) => Bridge.ShouldShowPermissionRationaleWithPermission(permission);
    public static void RequestNotificationPermissionOnly() => Bridge.RequestNotificationPermissionOnly();
    public static void RequestPhoneStatePermissionOnly() => Bridge.RequestPhoneStatePermissionOnly();
    public static void RequestStoragePermissionOnly() => Bridge.RequestStoragePermissionOnly();
    public static int GetAndroidSDKInt() => Bridge.GetAndroidSDKInt();
    public static string GenBrenicID() => Bridge.GenBrenicID();
    public static void OpenNotificationSettings() => Bridge.OpenNotificationSettings();
    public static void OpenAppDetailsSettings() => Bridge.OpenAppDetailsSettings();
    public static void RequestAudioFocus() => Bridge.RequestAudioFocus();
    public static void Vibrate(long duration) => Bridge.Vibrate(duration);
    public static void VibrateWithAmplitude(long duration, int amplitude) => Bridge.VibrateWithAmplitude(duration, amplitude);

    /// <summary>Each element of the table's array part, truncated to a 32-bit integer, becomes one 64-bit duration.</summary>
    public static void VibratePattern(LuaTable pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        long[] durations;
        try
        {
            durations = new long[pattern.Length];
            for (int k = 1; k <= durations.Length; k++)
            {
                object? element = pattern[k];
                if (element is LuaRef held) held.Dispose();
                durations[k - 1] = element is double d
                    ? LuaNumbers.ToInt32(d)
                    : throw new ArgumentException("VibratePattern: element " + k + " is not a number");
            }
        }
        finally
        {
            pattern.Dispose(); // the table is read once and not kept
        }
        Bridge.VibratePattern(durations, repeat);
    }

    public static void SystemVibrate(int effectId) => Bridge.SystemVibrate(effectId);
    public static void CancelVibrate() => Bridge.CancelVibrate();
}

/// <summary>
/// Replaces a scene picture (by default the loading picture) with a file of the user data
/// folder when one exists: the target's raw image shows it and its rectangle takes the
/// picture's size. A file that does not decode leaves the scene picture as it is, with a warning.
/// </summary>
public sealed class OnResetImageInUserPath : Component
{
    public SceneObject? Target;
    public string ImageName = "loading.jpg";

    protected internal override void OnStarted()
    {
        string path = Util.userPath + ImageName;
        if (!Util.HasFile(path) || Target is null) return;
        byte[]? bytes = Util.ReadBytes(path);
        if (bytes is null) return;
        Texture texture;
        try
        {
            texture = new Texture(ImageName, bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("OnResetImageInUserPath: " + path + " is not a picture: " + e.Message);
            return;
        }
        if (Target.GetComponent<Engine.UI.RawImage>() is { } image) image.Texture = texture;
        if (Target.Transform is RectTransform rect) rect.SetSize(new System.Numerics.Vector2(texture.Width, texture.Height));
    }
}

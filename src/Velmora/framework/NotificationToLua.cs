/// <summary>
/// The host-to-script callback table: scripts store handlers in its fields and host code raises
/// a field when its event happens. An unassigned field is skipped without a message.
/// </summary>
public sealed partial class NotificationToLua
{
    /// <summary>
    /// Each signature is a contract between the code that raises the field and the handler stored
    /// in it, so a changed parameter list must change on both sides. Types of equal shape stay
    /// distinct: a DelegateOnPause value cannot be assigned to OnResume, though both take and
    /// return nothing.
    /// </summary>
    public delegate void DelegateOnSupportScreenRotate(int rotateType);
    public delegate void DelegateOnAdaptScreenListener(float delta);
    public delegate void DelegateOnPhoneLocationResponseResult(string str1, string str2, string str3);
    public delegate void DelegateOnBaiduLocationResponseResult(string str1, string str2);
    public delegate void DelegateOnBaiduCDTansformResponseResult(string str1, string str2);
    public delegate void DelegateOnBaiduDistanceResponseResult(string str1, string str2);
    public delegate void DelegateOnIOSPurchesResult(string str1);
    public delegate void DelegateOnIOSPurchesFailed(string str1);
    public delegate void DelegateOnPause();
    public delegate void DelegateOnResume();
    public delegate void DelegateOnMenuBack();
    public delegate void DelegatePickPhotoBack(string str);
    /// <summary>
    /// The array is passed by reference, so the handler and the raiser see the same bytes; a change
    /// made by one shows in the other.
    /// </summary>
    public delegate void DelegatePickPhotoBytesBack(byte[] imageBytes);
    public delegate void DelegatePickIOSPhotoBack(byte[] imageBytes, int imageType);
    public delegate void DelegateCloudMessageReceived(string messageId, string title, string body, string elva);
    public delegate void DelegateOnUrlOpenApplication();
    public delegate void DelegateOnGetDisScreenShotBack(byte[] imageBytes);
    public delegate void DelegateOnClickFloatActionButton(string msg);
    public delegate void DelegateOnAppRateCallBack(string msg);
    public delegate void DelegateOnOperationUnreadChangedCallback(bool hasUnreadArticles);
    public delegate void DelegateOnGooglePlayPayCallback(string responseMsg);
    public delegate void DelegateOnGooglePlayConsumeCallback(string responseMsg);
    public delegate void DelegateOnPermissionCallback(string permission, int code);
    public delegate void DelegateFirebaseMsgReceived(string json);
    /// <summary>
    /// The height arrives as text, so a handler has to convert it before calculating with it.
    /// </summary>
    public delegate void KeyboardBecameVisible(string heightDifference);
    public delegate void KeyboardBecameHidden(string heightDifference);

    /// <summary>
    /// These are plain static fields, not events: assigning a handler replaces the one before it,
    /// and null removes it. A stored handler, with whatever it captures, stays reachable until its
    /// field is overwritten. Raising code has to allow for null.
    /// </summary>
    public static DelegateOnSupportScreenRotate? OnSupportScreenRotate;
    public static DelegateOnAdaptScreenListener? OnAdaptScreenListener;
    public static DelegateOnPhoneLocationResponseResult? OnPhoneLocationResponseResult;
    public static DelegateOnBaiduLocationResponseResult? OnBaiduLocationResponseResult;
    public static DelegateOnBaiduCDTansformResponseResult? OnBaiduCDTansformResponseResult;
    public static DelegateOnBaiduDistanceResponseResult? OnBaiduDistanceResponseResult;
    public static DelegateOnIOSPurchesResult? OnIOSPurchesResult;
    public static DelegateOnIOSPurchesFailed? OnIOSPurchesFailed;
    public static DelegateOnPause? OnPause;
    public static DelegateOnResume? OnResume;
    public static DelegateOnMenuBack? OnMenuBack;
    public static DelegatePickPhotoBack? OnPickPhotoBack;
    public static DelegatePickPhotoBytesBack? OnPickPhotoBytesBack;
    public static DelegatePickIOSPhotoBack? OnPickIOSPhotoBack;
    public static DelegateCloudMessageReceived? OnCloudMessageReceived;
    public static DelegateOnUrlOpenApplication? OnUrlOpenApplicationCallback;
    /// <summary>
    /// This one holds a script function directly instead of a typed delegate, so the compiler
    /// checks neither the number nor the types of the arguments given to it.
    /// </summary>
    public static Lua.LuaFunction? OnSocketMessage;
    public static DelegateOnGetDisScreenShotBack? OnGetDisScreenShotBack;
    public static DelegateOnClickFloatActionButton? OnClickFloatActionButton;
    public static DelegateOnAppRateCallBack? OnAppRateCallBack;
    public static DelegateOnOperationUnreadChangedCallback? OnOperationUnreadChangedCallback;
    public static DelegateOnGooglePlayPayCallback? OnGooglePlayPayCallback;
    public static DelegateOnGooglePlayConsumeCallback? OnGooglePlayConsumeCallback;
    public static DelegateOnPermissionCallback? OnPermissionCallback;
    public static DelegateFirebaseMsgReceived? OnFirebaseMsgReceived;
    public static KeyboardBecameVisible? OnKeyboardBecameVisible;
    public static KeyboardBecameHidden? OnKeyboardBecameHidden;

    /// <summary>
    /// Static handlers outlive a single test, so without this a handler left by one test could be
    /// called in the next.
    /// </summary>
    internal static void ResetForTests()
    {
        // Reflection picks up the public static fields, so a new handler field is cleared with no
        // edit here. Null suits them because they hold reference types; a public const added to
        // the class would make SetValue throw, and a private static field would be passed over.
        foreach (var field in typeof(NotificationToLua).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            field.SetValue(null, null);
    }
}

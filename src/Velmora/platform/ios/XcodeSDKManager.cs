/*
 * Carries calls between the game's scripts and the iOS layer in both directions. Outbound methods
 * of XcodeSDKManager record the call in IosLayer and return at once, with a fixed value where a
 * result is expected. Real answers come later as messages, whose handlers pass them on to
 * PayManagement, NotificationToLua or AppleUtil. AppleUtil is the script-facing side and reaches
 * the component through Require, so the component must have been created first. Login shows the
 * full round trip: AppleUtil stores the function, IOSLogin goes out, and IOSLoginCallBack brings
 * the text back to it.
 */
using Lua;
using Engine;
using Velmora;
using Velmora.Platform;

/// <summary>
/// The iOS bridge: outbound calls into the app's native iOS layer (stubs in this build that
/// answer a neutral value at once; the desktop stand-in <see cref="IosLayer"/> records them),
/// and the layer's inbound messages, which feed the scripts' callbacks and the purchase facade.
/// </summary>
public sealed class XcodeSDKManager : Component
{
    /// <summary>
    /// Null until OnCreated runs; if several components are created, the last one wins.
    /// </summary>
    public static XcodeSDKManager? instance;

    /// <summary>The scene object the iOS layer delivers its messages to.</summary>
    public static string callback = "GameManager";

    public static XcodeSDKManager? Instance => instance;

    /// <summary>
    /// Fails with a clear message instead of a null reference when a script calls before the
    /// component exists. Use Instance where its absence is acceptable.
    /// </summary>
    public static XcodeSDKManager Require() => instance ?? throw new InvalidOperationException("the scene has no XcodeSDKManager");

    protected internal override void OnCreated() => instance = this;

    public void Init(string callbackObject) => IosLayer.Record("Init", callbackObject);
    public void TestButton() => IosLayer.Record("TestButton");
    public void SaveData(string data) => IosLayer.Record("SaveData", data);
    public string GetData() => Stub("GetData", "");
    public string GetIPhoneUUID() => Stub("GetIPhoneUUID", "");
    public string iOSGetBrowserParams() => Stub("iOSGetBrowserParams", "");
    public void iOSClearBrowserParams() => IosLayer.Record("iOSClearBrowserParams");
    public string GetiOSRoomID() => Stub("GetiOSRoomID", "");
    public string GetDevInfo() => Stub("GetDevInfo", "");
    public string xcodeGetNetworkType() => Stub("xcodeGetNetworkType", "");
    /// <summary>
    /// The cast keeps the array as one argument. Without it, C# would take the string[] itself as
    /// the params array, and two states would be recorded as two separate arguments.
    /// </summary>
    public void IOSFloatBtnState(string[] states) => IosLayer.Record("IOSFloatBtnState", (object)states);
    public void ClearAppleToken() => IosLayer.Record("ClearAppleToken");
    public string ReqFirebaseToken() => Stub("ReqFirebaseToken", "");
    public string GetIOSAppVersion() => Stub("GetIOSAppVersion", "");
    public void SubscribeFirebaseTopic(string topic) => IosLayer.Record("SubscribeFirebaseTopic", topic);
    public void UnsubscribeFirebaseTopic(string topic) => IosLayer.Record("UnsubscribeFirebaseTopic", topic);

    /// <summary>
    /// Stub handles only texts, so the float answer has its own body; it is 1.0 whatever the device
    /// reports.
    /// </summary>
    public float GetMoblieBattery()
    {
        IosLayer.Record("GetMoblieBattery");
        return 1.0f;
    }

    public string GetIPhoneIDFA() => Stub("GetIPhoneIDFA", "");
    public void GetIPhoneCall(string phoneNumber) => IosLayer.Record("GetIPhoneCall", phoneNumber);
    public void iOSCopyToClipboard(string data) => IosLayer.Record("iOSCopyToClipboard", data);
    public string iOSPastToClipboard() => Stub("iOSPastToClipboard", "");
    public void iOSGetUploadedImage() => IosLayer.Record("iOSGetUploadedImage");
    public void iOSOpenFacebook(string pageId) => IosLayer.Record("iOSOpenFacebook", pageId);
    public void xcodeShowSuppentView() => IosLayer.Record("xcodeShowSuppentView");
    public void xcodeHiddenSuppentView() => IosLayer.Record("xcodeHiddenSuppentView");
    public void PlayerRequestOrderid(string orderId) => IosLayer.Record("PlayerRequestOrderid", orderId);
    public void PlayerBuyProduct(string productId, string gameOrder) => IosLayer.Record("PlayerBuyProduct", productId, gameOrder);
    public void PlayerResumeProduct(string productId) => IosLayer.Record("PlayerResumeProduct", productId);
    public void PlayerQueryInventory() => IosLayer.Record("PlayerQueryInventory");
    public void IOSDeleteReceipt() => IosLayer.Record("IOSDeleteReceipt");
    public void AppCommentWithApp(int kind) => IosLayer.Record("AppCommentWithApp", kind);

    /// <summary>
    /// The answer is false for any photo. The record keeps a reference to the array, so changing it
    /// afterwards also changes what IosLayer.Calls shows.
    /// </summary>
    public bool SaveToPhotoAlbum(byte[] photo)
    {
        IosLayer.Record("SaveToPhotoAlbum", (object)photo);
        return false;
    }

    public void IOSLogin() => IosLayer.Record("IOSLogin");
    public string GetSystemVersion() => Stub("GetSystemVersion", "");

    /// <summary>
    /// Answers false for every key, after recording which key was asked for.
    /// </summary>
    public bool JudgeHaveApp(string appKey)
    {
        IosLayer.Record("JudgeHaveApp", appKey);
        return false;
    }

    public void OpenURL(string link) => IosLayer.Record("OpenURL", link);

    /// <summary>
    /// Recording comes first, so a reply configured for the method is triggered by the call. That
    /// reply travels as a message and does not alter the value returned here.
    /// </summary>
    private static string Stub(string method, string value)
    {
        IosLayer.Record(method);
        return value;
    }

    // ---- messages of the iOS layer ----

    /// <summary>"base64#type": the picked picture and its type code. A malformed payload is logged and raises nothing.</summary>
    public void iOSGetUploadedImageCallBack(string? payload)
    {
        byte[] bytes;
        int type;
        try
        {
            // "QUJD#1" splits into "QUJD" and "1", giving the bytes 65, 66, 67 and type 1. Base64
            // text contains no '#', so the split cannot cut the picture; anything after a second
            // '#' is ignored.
            string[] parts = (payload ?? throw new FormatException("no picture text")).Split('#');
            if (parts.Length < 2) throw new FormatException("picture text without '#'");
            // Only digits with an optional leading sign pass, independent of the device's culture.
            // A number beyond the int range throws OverflowException, which is why the catch names
            // it too.
            type = int.Parse(parts[1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);
            bytes = Convert.FromBase64String(parts[0]);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("iOSGetUploadedImageCallBack: " + e.Message);
            return;
        }
        // Raised outside the try, so a FormatException thrown by a subscriber is not mistaken for
        // a bad payload.
        NotificationToLua.OnPickIOSPhotoBack?.Invoke(bytes, type);
        Log.Error("--------------------图片获取成功回调 ");
    }

    /// <summary>
    /// Success and failure share one entry into PayManagement; only the second argument, "Success"
    /// here and "Failed" in IOSPurchesFailed, tells them apart.
    /// </summary>
    public void PlayerBuySuecess(string? text)
    {
        Log.Error("--------------------支付成功回调");
        PayManagement.OnIosPayResponse(text, "Success");
    }

    /// <summary>A failed purchase; its text goes to the script unchanged and, like every purchase text, not to the log.</summary>
    public void IOSPurchesFailed(string? text)
    {
        Log.Error("--------------------支付失败回调:");
        PayManagement.OnIosPayResponse(text, "Failed");
    }

    /// <summary>
    /// The message's text is dropped: subscribers learn only that a link opened the app.
    /// </summary>
    public void iOSOpenUrlCallBack(string? ignored)
    {
        Log.Error("--------------------Url唤醒回调");
        NotificationToLua.OnUrlOpenApplicationCallback?.Invoke();
    }

    /// <summary>
    /// Ends in the log; no script event is raised.
    /// </summary>
    public void iOSFacebookIsNotInsatll(string? ignored) => Log.Error("--------------------未安装facebook");

    public void iOSAppsFlyerInstallCallBack(string? ignored) => Log.Error("--------------------AppsFlyer安装回调");

    /// <summary>A screenshot the user took; a payload that does not decode is logged and raises nothing.</summary>
    public void iOSGetUserDidTakeScreenshot(string? base64)
    {
        Log.Error("--------------------截屏回调");
        byte[] bytes;
        try
        {
            // A null payload is turned into a FormatException, so it takes the same path as
            // undecodable text. An empty payload decodes to zero bytes, so subscribers must accept
            // an empty array.
            bytes = Convert.FromBase64String(base64 ?? throw new FormatException("no screenshot text"));
        }
        catch (FormatException e)
        {
            Log.Error("iOSGetUserDidTakeScreenshot: " + e.Message);
            return;
        }
        NotificationToLua.OnGetDisScreenShotBack?.Invoke(bytes);
    }

    /// <summary>
    /// Second half of AppleUtil.Login: the text goes unparsed to the function stored there.
    /// </summary>
    public void IOSLoginCallBack(string? text) => AppleUtil.LoginCallBack(text);

    internal static void ResetStateForTests()
    {
        instance = null;
        callback = "GameManager";
    }
}

/// <summary>
/// The Apple side for scripts: account storage and device identifiers (iOS layer on the iPhone,
/// the protected text file and empty texts elsewhere), App Store purchases and Apple sign-in.
/// </summary>
public sealed class AppleUtil : Component
{
    /// <summary>
    /// Stays stored after a result, so further login messages reach the same function until the
    /// next Login replaces it.
    /// </summary>
    private static LuaFunction? loginCb;

    private static bool OnIPhone => Application.Platform == PlatformKind.IPhone;

    /// <summary>
    /// On the iPhone the path is ignored and the iOS layer is asked instead. The platform test must
    /// match the one in SaveAccount, or loading would look in a different store than saving.
    /// </summary>
    public static string LoadAccount(string path) => OnIPhone ? XcodeSDKManager.Require().GetData() : Util.LoadFileByXXTea(path);

    public static void SaveAccount(string path, string content)
    {
        if (OnIPhone) XcodeSDKManager.Require().SaveData(content);
        else Util.SaveFileByXXTea(path, content);
    }

    /// <summary>
    /// Off the iPhone this answers without calling Require, so it also works in a scene that has no
    /// XcodeSDKManager.
    /// </summary>
    public static string GetUUID()
    {
        Log.Info("AppleUtil.GetUUID");
        return OnIPhone ? XcodeSDKManager.Require().GetIPhoneUUID() : "";
    }

    public static string GetIDFA()
    {
        Log.Info("AppleUtil.GetIDFA");
        return OnIPhone ? XcodeSDKManager.Require().GetIPhoneIDFA() : "";
    }

    /// <summary>
    /// The purchase calls have no platform test: on any platform they throw if the component is
    /// missing.
    /// </summary>
    public static void PlayerRequestOrderid(string orderId)
    {
        Log.Info("AppleUtil.PlayerRequestOrderid:" + orderId);
        XcodeSDKManager.Require().PlayerRequestOrderid(orderId);
    }

    /// <summary>
    /// The product id is logged, while gameOrder goes only to the iOS layer.
    /// </summary>
    public static void PlayerBuyProduct(string productId, string gameOrder)
    {
        Log.Info("AppleUtil.PlayerBuyProduct:" + productId);
        XcodeSDKManager.Require().PlayerBuyProduct(productId, gameOrder);
    }

    public static void PlayerResumeProduct(string productId)
    {
        Log.Info("AppleUtil.PlayerResumeProduct:" + productId);
        XcodeSDKManager.Require().PlayerResumeProduct(productId);
    }

    public static void PlayerQueryInventory()
    {
        Log.Info("AppleUtil.PlayerQueryInventory");
        XcodeSDKManager.Require().PlayerQueryInventory();
    }

    /// <summary>
    /// The function is stored before the request goes out, so a reply triggered by IOSLogin finds
    /// the new function and not the previous one.
    /// </summary>
    public static void Login(Lua.LuaFunction? callback)
    {
        Log.Info("AppleUtil.Login");
        ScriptCallbacks.Replace(ref loginCb, callback);
        XcodeSDKManager.Require().IOSLogin();
    }

    public static void LoginCallBack(string? result) => ScriptCallbacks.Call(loginCb, result);

    /// <summary>
    /// Needs the component on every platform, unlike GetUUID and GetIDFA.
    /// </summary>
    public static string GetSystemVersion() => XcodeSDKManager.Require().GetSystemVersion();

    internal static void ResetStateForTests() => ScriptCallbacks.Replace(ref loginCb, null);
}

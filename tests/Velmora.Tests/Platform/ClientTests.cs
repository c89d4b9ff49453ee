/*
 * Calls the Client facade, mostly from Lua, and checks both the Java calls that reach the
 * recording activity and the value or error the script gets back. The constructor prepares the
 * activity's answers, the audio service's answer and the network state, which single tests then
 * override. Activity.Calls grows with every call, so a test that compares it does so before
 * causing further calls. The later tests take the bridge away in two ways, by resetting its state
 * and by removing it from the scene, to show which operations depend on it.
 */
using Engine;
using Velmora.Platform;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>The platform facade as scripts call it: every operation to its activity call and back.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class PlatformFacadeTests : PhoneScriptFixture
{
    /// <summary>
    /// The answers differ in type (text, number, boolean), so the Operations table also shows how
    /// each kind arrives in Lua, for example 7 as "7" and true as "true".
    /// </summary>
    public PlatformFacadeTests()
    {
        foreach (var (method, answer) in new (string, object)[]
                 {
                     ("getDeviceId", "dev-1"), ("getUUID", "uuid-1"), ("getSDCardPath", "/sdcard"), ("getDeviceInfo", "Pixel 8"),
                     ("getMACAddress", "02:00:00:00:00:00"), ("checkHasInstallAPK", 7), ("getBrowserParams", "room=12"),
                     ("saveToPhotoAlbum", true), ("getDeviceLanguage", "id"), ("getAbsolutePath", "/data/app"), ("getGAID", "gaid-9"),
                     ("checkPhoneStatePermission", true), ("checkNotificationPermission", true), ("checkStoragePermission", true),
                     ("shouldShowNotificationPermissionRationale", true), ("shouldShowPhoneStatePermissionRationale", true),
                     ("shouldShowStoragePermissionRationale", true), ("shouldShowPermissionRationaleWithPermission", true),
                     ("getAndroidSDKInt", 34), ("genBrenicID", "bren-5"),
                 })
            Activity.Answer(method, answer);
        // The audio service is a separate Java object reached through getSystemService, so its
        // answer is set on AudioManager and not on the activity.
        Activity.AudioManager.Answer("requestAudioFocus", 1);
        // No answer for GetNetworkType is set above; its row expects "WIFI" with the network
        // reachable over the local area.
        Reachability.Inject(NetworkReachability.ViaLocalAreaNetwork);
    }

    /// <summary>The Lua call, the Java calls it makes ("method(types)=args; ..."), and its result as the script sees it.</summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        { "GetDeviceId()", "getDeviceId()", "dev-1" },
        { "GetUUID()", "getUUID()", "uuid-1" },
        { "GetSDCardPath()", "getSDCardPath()", "/sdcard" },
        { "GetDeviceInfo()", "getDeviceInfo()", "Pixel 8" },
        { "GetMACAddress()", "getMACAddress()", "02:00:00:00:00:00" },
        { "CheckHasInstallAPK('com.other.game')", "checkHasInstallAPK(String)=com.other.game", "7" },
        { "CheckHasInstallAPK(nil)", "checkHasInstallAPK(String)=null", "7" },
        { "LauchApp('com.a', 'com.a.Main')", "lauchApp(String,String)=com.a,com.a.Main", "(none)" },
        { "LaunchApp('com.a', nil)", "launchApp(String,String)=com.a,null", "(none)" },
        { "InstallAPK('update.apk')", "installAPK(String)=update.apk", "(none)" },
        { "OpenPhotoAlbum()", "openPhotoAlbum()", "(none)" },
        { "GotoAPPStore('https://store.example/app')", "gotoAPPStore(String)=https://store.example/app", "(none)" },
        { "GetBrowserParams()", "getBrowserParams()", "room=12" },
        { "ClearBrowserParams()", "clearBrowserParams()", "(none)" },
        { "OpenFacebook('velmora')", "getPackageManager(); getInstalledPackages(int)=0; size()", "(none)" },
        { "SaveToPhotoAlbum('\\1\\0\\255')", "saveToPhotoAlbum(byte[])=0100FF", "true" },
        { "JudgeHaveApp('com.a')", "getPackageManager(); getInstalledPackages(int)=0; size()", "false" },
        { "OpenURL('https://velmora.example/help')", "", "(none)" },
        { "SetFloatActionButtonState(2.9)", "SetFloatActionButtonState(int)=2", "(none)" },
        { "SetFloatBtnState({'on', 'left'})", "SetFloatBtnState(String[])=[on|left]", "(none)" },
        { "GetNetworkType()", "GetNetworkType()", "WIFI" },
        { "ShowToast('Saldo kurang')", "showToast(String)=Saldo kurang", "(none)" },
        { "GetDeviceLanguage()", "getDeviceLanguage()", "id" },
        { "ShowAppRate(false)", "requestGoogleReviewManager()", "(none)" },
        { "ShowAppRate(true)", "requestGoogleReviewManager()", "(none)" },
        { "GetAbsolutePath()", "getAbsolutePath()", "/data/app" },
        { "GetAppVersion()", "", "" },
        { "CheckPermission('android.permission.CAMERA')", "", "false" },
        { "RequestPermission('android.permission.CAMERA')", "", "(none)" },
        { "GetGAID()", "getGAID()", "gaid-9" },
        { "CheckPhoneStatePermission()", "checkPhoneStatePermission()", "true" },
        { "CheckNotificationPermission()", "checkNotificationPermission()", "true" },
        { "CheckStoragePermission()", "checkStoragePermission()", "true" },
        { "ShouldShowPhoneStatePermissionRationale()", "shouldShowPhoneStatePermissionRationale()", "true" },
        { "ShouldShowNotificationPermissionRationale()", "shouldShowNotificationPermissionRationale()", "true" },
        { "ShouldShowStoragePermissionRationale()", "shouldShowStoragePermissionRationale()", "true" },
        { "ShouldShowPermissionRationaleWithPermission('android.permission.CAMERA')",
            "shouldShowPermissionRationaleWithPermission(String)=android.permission.CAMERA", "true" },
        { "RequestNotificationPermissionOnly()", "requestNotificationPermissionOnly()", "(none)" },
        { "RequestPhoneStatePermissionOnly()", "requestPhoneStatePermissionOnly()", "(none)" },
        { "RequestStoragePermissionOnly()", "requestStoragePermissionOnly()", "(none)" },
        { "GetAndroidSDKInt()", "getAndroidSDKInt()", "34" },
        { "GenBrenicID()", "genBrenicID()", "bren-5" },
        { "OpenNotificationSettings()", "openNotificationSettings()", "(none)" },
        { "OpenAppDetailsSettings()", "openAppDetailsSettings()", "(none)" },
        { "RequestAudioFocus()",
            "getSystemService(String)=audio; requestAudioFocus(android.media.AudioManager$OnAudioFocusChangeListener,int,int)=null,3,1", "(none)" },
        { "Vibrate(200.9)", "vibrate(long)=200", "(none)" },
        { "VibrateWithAmplitude(100, 128.5)", "vibrateWithAmplitude(long,int)=100,128", "(none)" },
        { "VibratePattern({0, 200.9, 100}, -1)", "vibratePattern(long[],int)=[0|200|100],-1", "(none)" },
        { "VibratePattern({}, 0)", "vibratePattern(long[],int)=[],0", "(none)" },
        { "SystemVibrate(3)", "systemVibrate(int)=3", "(none)" },
        { "CancelVibrate()", "cancelVibrate()", "(none)" },
    };

    /// <summary>
    /// A few rows show the argument conversions: the numbers 2.9 and 200.9 lose their fraction and
    /// arrive as 2 and 200, a Lua nil arrives as null, and the Lua string of bytes 1, 0 and 255
    /// arrives as a byte array rendered 0100FF. "(none)" stands for a call without a result.
    /// OpenFacebook and JudgeHaveApp stop after size() because the list of installed packages has
    /// no entries here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationMakesItsActivityCallsAndHandsTheAnswerBack(string call, string javaCalls, string result)
    {
        // The operation has to run first, since the next line compares the complete call record.
        // An extra Java call fails the row just as a missing one does.
        Assert.Equal(result, Eval("result(Client." + call + ")"));
        Assert.Equal(javaCalls, JavaCalls.Render(Activity.Calls));
    }

    /// <summary>
    /// The filter keeps only the lines of these three operations, so other logging does not disturb
    /// the comparison. The order of the lines must follow the order of the calls, and only the
    /// first two carry the "[Log]" prefix.
    /// </summary>
    [Fact]
    public void TheLoggingOperationsWriteTheirLineBeforeTheCall()
    {
        // Set before the script runs, so that the log switch is on when the three operations write
        // their lines.
        Util.hasLog = true;
        Lua.DoString("Client.OpenPhotoAlbum() Client.GotoAPPStore('x') Client.ShowAppRate(true)");
        string[] lines = Lines().Where(l => l.Contains("~!!!!!") || l.StartsWith("RequestReviewManager", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["[Log]OpenPhotoAlbum~!!!!!", "[Log]GotoAPPStore~!!!!!", "RequestReviewManager:"], lines);
    }

    /// <summary>
    /// The wanted name is the second of three, so the walk reads entries 0 and 1 and never asks for
    /// the third. The call record is compared before the second question, which would add its own
    /// calls to it.
    /// </summary>
    [Fact]
    public void JudgeHaveAppWalksTheInstalledPackagesUntilItFindsTheName()
    {
        Activity.InstalledPackages.AddRange(["com.android.chrome", "com.facebook.katana", "com.whatsapp"]);
        Assert.Equal(true, Eval("Client.JudgeHaveApp('com.facebook.katana')"));
        // the list is asked for its size, then each entry up to the match
        Assert.Equal(["getPackageManager", "getInstalledPackages", "size", "get", "get"], Activity.Calls.Select(c => c.Method));
        // "com.facebook" is only the beginning of an installed name, so this shows that the whole
        // name must match.
        Assert.Equal(false, Eval("Client.JudgeHaveApp('com.facebook')"));
    }

    /// <summary>
    /// An installed Facebook package switches the host from "www" to "m"; both forms go through the
    /// same opener. The page id is escaped as one path segment: in "a/../b?x=1#y" the slashes
    /// become %2F, "?" becomes %3F, "=" becomes %3D and "#" becomes %23, so an id cannot change the
    /// path or add a query.
    /// </summary>
    [Theory]
    [InlineData(false, "velmora.id", "https://www.facebook.com/velmora.id")]
    [InlineData(true, "velmora.id", "https://m.facebook.com/velmora.id")]
    [InlineData(false, "a/../b?x=1#y", "https://www.facebook.com/a%2F..%2Fb%3Fx%3D1%23y")]
    [InlineData(false, "", "https://www.facebook.com/")]
    public void OpenFacebookOpensTheAppOrTheWebPageWithTheIdEscaped(bool appInstalled, string pageId, string opened)
    {
        if (appInstalled) Activity.InstalledPackages.Add("com.facebook.katana");
        Client.OpenFacebook(pageId);
        Assert.Equal([opened], ((RecordingUrlOpener)UrlOpener.Device).Opened);
    }

    /// <summary>
    /// A null in the second column means the link must be refused. Only absolute http and https
    /// links pass, and the opener gets the normalised form, in which the space of "A B" has become
    /// %20.
    /// </summary>
    [Theory]
    [InlineData("https://velmora.example/promo?kode=A B", "https://velmora.example/promo?kode=A%20B")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("intent://scan/#Intent;end", null)]
    [InlineData("/relative/path", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void OpenUrlOpensOnlyAbsoluteHttpLinksAndNeedsNoBridge(string url, string? opened)
    {
        AndroidSDKManager.ResetStateForTests(); // works without the bridge's start-up
        // The link is placed inside a single-quoted Lua string, so a new row must not contain a
        // single quote or a backslash unless it is escaped for Lua.
        Lua.DoString($"Client.OpenURL('{url}')");
        Assert.Equal(opened is null ? [] : [opened], ((RecordingUrlOpener)UrlOpener.Device).Opened);
        // Ties the warning to the refusal in both directions: it must appear for a refused link
        // and must be absent for an opened one.
        Assert.Equal(opened is null, Capture.Texts(LogLevel.Warning).Any(t => t.StartsWith("Refused to open URL", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The three operations still reach the activity, as the call record shows, but nothing may be
    /// handed to the device's URL opener.
    /// </summary>
    [Fact]
    public void LaunchingAndInstallingAppsStartNothingOnTheDesktop()
    {
        Lua.DoString("Client.LauchApp('com.a', 'A') Client.LaunchApp('com.a', 'A') Client.InstallAPK('/tmp/x.apk')");
        Assert.Equal(["lauchApp", "launchApp", "installAPK"], Activity.Calls.Select(c => c.Method));
        Assert.Empty(((RecordingUrlOpener)UrlOpener.Device).Opened);
    }

    /// <summary>The call, and the start of its error text.</summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "Client.GetDeviceId(1)", "no overload for method takes '1' arguments" },
        { "Client.Vibrate('x')", "bad argument #1 to 'Vibrate' (number expected, got string)" },
        { "Client.SaveToPhotoAlbum(5)", "bad argument #1 to 'SaveToPhotoAlbum'" },
        { "Client.SetFloatBtnState('on')", "bad argument #1 to 'SetFloatBtnState'" },
        { "Client.VibratePattern({1, 'x'}, 0)", "VibratePattern: element 2 is not a number" },
        { "Client.New(1)", "invalid arguments to ctor method: Client.New" },
    };

    /// <summary>
    /// The arguments are checked before anything is forwarded, so the call record stays empty. In
    /// the VibratePattern row the bad entry is reported as element 2, counted from 1 as in Lua, and
    /// the valid first element does not lead to a partial call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void BadCallsEndWithAScriptErrorAndCallNothing(string call, string error)
    {
        // Wrapping the call in a Lua function lets Err run it and catch the error. Only the
        // beginning of the message is compared, so text that follows it may change freely.
        Assert.StartsWith(error, Err("function() " + call + " end"), StringComparison.Ordinal);
        Assert.Empty(Activity.Calls);
    }

    /// <summary>
    /// The Java exception's text must survive the way through the facade into the Lua error, so
    /// that a script can see the cause.
    /// </summary>
    [Fact]
    public void AnActivityExceptionReachesTheScriptAsAnError()
    {
        Activity.Throw("getDeviceId", new JavaException("java.lang.SecurityException: READ_PHONE_STATE"));
        Assert.Contains("java.lang.SecurityException: READ_PHONE_STATE", Err("Client.GetDeviceId"), StringComparison.Ordinal);
        // Passing null removes the prepared exception, and the constructor's answer "dev-1"
        // applies again. One failed call must not spoil the next.
        Activity.Throw("getDeviceId", null);
        Assert.Equal("dev-1", Eval("Client.GetDeviceId()"));
    }

    /// <summary>
    /// A bridge that exists but has no activity splits the operations in two: GetDeviceId raises a
    /// script error, while the vibration and audio calls log an error and let the script go on. The
    /// single Lua chunk proves the latter, since a raised error would end it before the last call.
    /// </summary>
    [Fact]
    public void BeforeStartUpTheActivityCallsFailAndTheVibrationAndAudioCallsOnlyLog()
    {
        AndroidSDKManager.ResetStateForTests();
        // Puts a bridge back into the scene after the reset, but one whose m_JavaActivity is null.
        // Without this line the calls would fail for the lack of any bridge, which is the case of
        // the next test.
        new SceneObject("Other").AddComponent<AndroidSDKManager>();
        Assert.Contains("m_JavaActivity is null", Err("Client.GetDeviceId"), StringComparison.Ordinal);
        Lua.DoString("Client.Vibrate(10) Client.VibratePattern({1}, 0) Client.VibrateWithAmplitude(1, 2) Client.SystemVibrate(1) Client.CancelVibrate() Client.RequestAudioFocus()");
        Assert.Equal(["Vibrate m_JavaActivity is null", "VibratePattern m_JavaActivity is null", "VibrateWithAmplitude m_JavaActivity is null",
            "SystemVibrate m_JavaActivity is null", "CancelVibrate m_JavaActivity is null", "RequestAudioFocus AudioManager is null"],
            Capture.Texts(LogLevel.Error));
        Assert.Empty(Activity.Calls);
    }

    /// <summary>
    /// With no bridge at all, even Vibrate raises an error, though it only logs when the bridge
    /// lacks its activity. GetAppVersion keeps answering, in line with its table row, which lists
    /// no Java call.
    /// </summary>
    [Fact]
    public void WithoutTheBridgeInTheSceneEveryForwardingOperationFails()
    {
        // Both steps are needed: the first takes the component's object out of the scene, the
        // second clears the state the bridge class holds itself.
        EngineObject.DestroyNow(Bridges);
        AndroidSDKManager.ResetStateForTests();
        Assert.Contains("the scene has no AndroidSDKManager", Err("Client.Vibrate", "1"), StringComparison.Ordinal);
        Assert.Equal("", Eval("Client.GetAppVersion()"));
    }

    /// <summary>
    /// The value 0 replaces the 1 set in the constructor, so the logged number must come from the
    /// audio service's reply. The log is where it shows, as the operation returns nothing to the
    /// script.
    /// </summary>
    [Fact]
    public void AudioFocusLogsTheAudioServicesAnswer()
    {
        Activity.AudioManager.Answer("requestAudioFocus", 0);
        Lua.DoString("Client.RequestAudioFocus()");
        Assert.Contains("Audio focus result: 0", Capture.Texts(LogLevel.Information));
    }
}

/*
 * Sends the iOS layer's messages and calls AppleUtil from Lua, then compares the recorded
 * callbacks, the calls that reached IosLayer and the log lines. Messages wait for a frame, so
 * their results are read after Host.Step, whereas AppleUtil's forwarded calls show in
 * IosLayer.Calls at once. The tests run without the iPhone identity unless they call OnIPhone, and
 * that identity decides whether accounts and identifiers come from a file or from the iOS layer.
 */
using System.Globalization;
using Engine;
using Velmora.Platform;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>The iOS layer's messages and the Apple facade, with the iOS layer stand-in.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class IosTests : PhoneScriptFixture
{
    /// <summary>
    /// The picture callback takes two arguments, the decoded bytes and a number, and records both
    /// in one entry, so "QUJD#1" becomes "pick ABC 1".
    /// </summary>
    public IosTests()
    {
        Lua.DoString("""
            NotificationToLua.OnPickIOSPhotoBack = function(b, t) got[#got + 1] = 'pick ' .. Velmora.Util.FromUTF8Bytes(b) .. ' ' .. t end
            NotificationToLua.OnGetDisScreenShotBack = function(b) got[#got + 1] = 'shot ' .. Velmora.Util.FromUTF8Bytes(b) end
            NotificationToLua.OnUrlOpenApplicationCallback = record('url')
            """);
    }

    /// <summary>
    /// The platform is chosen by the application's identity, so this has to run before the script
    /// calls whose iPhone branch is wanted.
    /// </summary>
    private static void OnIPhone() =>
        Application.SetIdentity(new PlatformIdentity(PlatformKind.IPhone, "Phone", "iOS 17", "com.tessaly.vardle5", "6"));

    /// <summary>Message, payload, what the scripts got, and the error log lines.</summary>
    public static TheoryData<string, string?, string, string> Messages => new()
    {
        { "iOSGetUploadedImageCallBack", "QUJD#1", "pick ABC 1", "--------------------图片获取成功回调 " },
        { "iOSGetUploadedImageCallBack", "QUJD#-12#ignored", "pick ABC -12", "--------------------图片获取成功回调 " },
        { "iOSOpenUrlCallBack", null, "url", "--------------------Url唤醒回调" },
        { "iOSFacebookIsNotInsatll", null, "", "--------------------未安装facebook" },
        { "iOSAppsFlyerInstallCallBack", null, "", "--------------------AppsFlyer安装回调" },
        { "iOSGetUserDidTakeScreenshot", "eHl6", "shot xyz", "--------------------截屏回调" },
    };

    /// <summary>
    /// The picture payload is split at "#" into base64 data and a number, and a third part is
    /// ignored. The row with -12 makes sure a negative number is read alike in both cultures. Each
    /// message must leave exactly one line at error level, even when its handling succeeds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void EachMessageReachesItsCallbackUnderEveryCulture(string message, string? payload, string got, string logged)
    {
        foreach (string culture in new[] { "", "id-ID" })
        {
            // Both cultures run inside one test case, so the list and the log are emptied by hand;
            // otherwise the second round would also see the results of the first.
            Lua.DoString("got = {}");
            Capture.Clear();
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            try
            {
                IosLayer.Send(message, payload);
                Host.Step();
            }
            finally
            {
                CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            }
            Assert.Equal(got.Length == 0 ? [] : [got], Got());
            Assert.Equal([logged], Capture.Texts(LogLevel.Error));
        }
    }

    /// <summary>
    /// The rows cover a missing number, a word, a fraction, a number too large for the integer
    /// type, undecodable data and no payload at all. Every one must end in the log without a
    /// callback, so a picture is never passed on with only half of its data valid.
    /// </summary>
    [Theory]
    [InlineData("QUJD")]
    [InlineData("QUJD#x")]
    [InlineData("QUJD#1.5")]
    [InlineData("QUJD#99999999999")]
    [InlineData("not base64#1")]
    [InlineData(null)]
    public void AMalformedPictureIsLoggedAndRaisesNothing(string? payload)
    {
        IosLayer.Send("iOSGetUploadedImageCallBack", payload);
        Host.Step();
        Assert.Empty(Got());
        // Demands exactly one line beginning with the message name and a colon. The filter leaves
        // room for other error lines, such as the one logged whenever the message arrives.
        Assert.Single(Capture.Texts(LogLevel.Error), t => t.StartsWith("iOSGetUploadedImageCallBack: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AScreenshotThatDoesNotDecodeIsLoggedAndRaisesNothing()
    {
        IosLayer.Send("iOSGetUserDidTakeScreenshot", "%%");
        Host.Step();
        Assert.Empty(Got());
        Assert.Contains(Capture.Texts(LogLevel.Error), t => t.StartsWith("iOSGetUserDidTakeScreenshot: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both logins are answered in the same frame, and the function is looked up when an answer
    /// arrives, not when the login is made. The second login has replaced the first function by
    /// then, so "second" is recorded twice and "first" not at all.
    /// </summary>
    [Fact]
    public void TheAppleLoginAnswerReachesTheLatestLoginFunction()
    {
        IosLayer.ReplyTo("IOSLogin", "IOSLoginCallBack", "{\"user\":\"a1\"}");
        Lua.DoString("AppleUtil.Login(record('first')) AppleUtil.Login(record('second'))");
        Host.Step();
        Assert.Equal(["second {\"user\":\"a1\"}", "second {\"user\":\"a1\"}"], Got());
        // Login(nil) clears the stored function, so calling LoginCallBack directly adds no entry
        // and the count stays at 2.
        Lua.DoString("AppleUtil.Login(nil) AppleUtil.LoginCallBack('x')"); // nil holds none
        Assert.Equal(2, Got().Length);
    }

    /// <summary>
    /// The account makes a full round trip through the file, and the stored text must not show the
    /// password in the clear. The later checks confirm that none of this touched the iOS layer, and
    /// that the two identifier requests are logged while saving and loading are not.
    /// </summary>
    [Fact]
    public void OffTheIPhoneIdentifiersAreEmptyAndTheAccountIsTheProtectedFile()
    {
        string path = Root + "/account/acc.dat";
        Assert.Equal("", Eval("AppleUtil.GetUUID()"));
        Assert.Equal("", Eval("AppleUtil.GetIDFA()"));
        Lua.DoString($"AppleUtil.SaveAccount('{path}', '{{\"user\":\"budi\",\"pw\":\"rahasia\"}}')");
        Assert.DoesNotContain("rahasia", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal("{\"user\":\"budi\",\"pw\":\"rahasia\"}", Eval($"AppleUtil.LoadAccount('{path}')"));
        Assert.DoesNotContain(IosLayer.Calls, c => c.Method is "GetIPhoneUUID" or "GetIPhoneIDFA" or "SaveData" or "GetData");
        Assert.Equal(["AppleUtil.GetUUID", "AppleUtil.GetIDFA"], Capture.Texts(LogLevel.Information).Where(t => t.StartsWith("AppleUtil", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The path given by the script is ignored on the iPhone: SaveData receives just the data. The
    /// order of the recorded calls must match the order in the script.
    /// </summary>
    [Fact]
    public void OnTheIPhoneTheAccountAndIdentifiersComeFromTheIosLayer()
    {
        OnIPhone();
        Lua.DoString("AppleUtil.SaveAccount('ignored', 'data') AppleUtil.LoadAccount('ignored') AppleUtil.GetUUID() AppleUtil.GetIDFA() AppleUtil.GetSystemVersion()");
        Assert.Equal(["SaveData", "GetData", "GetIPhoneUUID", "GetIPhoneIDFA", "GetSystemVersion"], IosLayer.Calls.Select(c => c.Method));
        Assert.Equal(["data"], IosLayer.Calls[0].Args);
        Assert.Equal(1.0f, Ios.GetMoblieBattery());
    }

    /// <summary>
    /// OnIPhone is not called, which shows that purchases do not check the platform. The product
    /// and the second argument of PlayerBuyProduct are both forwarded, but only the product appears
    /// in the log.
    /// </summary>
    [Fact]
    public void PurchasesForwardOnEveryPlatformAndLogTheirIds()
    {
        Lua.DoString("AppleUtil.PlayerRequestOrderid('o1') AppleUtil.PlayerBuyProduct('gems', 'game-9') AppleUtil.PlayerResumeProduct('gems') AppleUtil.PlayerQueryInventory()");
        Assert.Equal("PlayerRequestOrderid o1|PlayerBuyProduct gems,game-9|PlayerResumeProduct gems|PlayerQueryInventory ",
            string.Join("|", IosLayer.Calls.Select(c => c.Method + " " + string.Join(",", c.Args))));
        Assert.Equal(["AppleUtil.PlayerRequestOrderid:o1", "AppleUtil.PlayerBuyProduct:gems", "AppleUtil.PlayerResumeProduct:gems", "AppleUtil.PlayerQueryInventory"],
            Capture.Texts(LogLevel.Information).Where(t => t.StartsWith("AppleUtil", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutTheIosBridgeTheForwardingOperationsFail()
    {
        // Clears the bridge, so forwarding raises a script error that names the missing
        // XcodeSDKManager.
        XcodeSDKManager.ResetStateForTests();
        Assert.Contains("the scene has no XcodeSDKManager", Err("AppleUtil.PlayerQueryInventory"), StringComparison.Ordinal);
        Assert.Equal("", Eval("AppleUtil.GetUUID()")); // no iPhone, no bridge needed
    }
}

/*
 * Sends the activity's messages by name and text, steps the host one frame, and compares what the
 * Lua callbacks recorded with what each test expects. The constructor points the callbacks in
 * NotificationToLua at recorders that append to one Lua list, `got`, which Got() reads back.
 * Capture holds the log lines, so the bridge's own logging is checked apart from the delivery. A
 * sent message waits for a frame, so a test must send, call Host.Step, and only then look for
 * results.
 */
using Engine;
using Velmora.Platform;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>The Java side's messages, sent as a phone sends them and delivered to the scripts' callbacks.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class AndroidMessageTests : PhoneScriptFixture
{
    /// <summary>
    /// xUnit builds the class anew for every test case, so the callbacks are assigned again even
    /// after a test has replaced one or set it to nil.
    /// </summary>
    public AndroidMessageTests()
    {
        // The picture callbacks receive byte arrays, which `bytes` turns into text before
        // recording so that they compare as plain strings: "QUJD" is base64 for "ABC" and is
        // recorded as "pickBytes ABC". Callbacks set through `record` appear as the name followed
        // by the arguments they got, so a bare "url" means the message text was not passed on.
        Lua.DoString("""
            NotificationToLua.OnPickPhotoBack = record('pick')
            local function bytes(name)
              return function(b) got[#got + 1] = name .. ' ' .. Velmora.Util.FromUTF8Bytes(b) end
            end
            NotificationToLua.OnPickPhotoBytesBack = bytes('pickBytes')
            NotificationToLua.OnAppRateCallBack = record('rate')
            NotificationToLua.OnUrlOpenApplicationCallback = record('url')
            NotificationToLua.OnGetDisScreenShotBack = bytes('shot')
            NotificationToLua.OnClickFloatActionButton = record('float')
            NotificationToLua.OnKeyboardBecameVisible = record('kbShown')
            NotificationToLua.OnKeyboardBecameHidden = record('kbHidden')
            NotificationToLua.OnGooglePlayPayCallback = record('pay')
            NotificationToLua.OnGooglePlayConsumeCallback = record('consume')
            NotificationToLua.OnPermissionCallback = record('permission')
            """);
    }

    /// <summary>Message, its text, what the scripts received, and the bridge's log line ("" for none; "!" marks the error log).</summary>
    public static TheoryData<string, string?, string, string> Messages => new()
    {
        { "GetImagePath", "/sdcard/DCIM/a.jpg", "pick /sdcard/DCIM/a.jpg", "imagePath===== /sdcard/DCIM/a.jpg" },
        { "GetImageBytes", "QUJD", "pickBytes ABC", "====GetImageBytes==== " },
        { "OnAndroidPayRespone", "{\"orderId\":\"o1\",\"token\":\"t\"}", "pay {\"orderId\":\"o1\",\"token\":\"t\"}", "" },
        { "OnAndroidConsumeRespone", "consumed:p1", "consume consumed:p1", "" },
        { "OnGoogleReviewsResponse", "done", "rate done", "应用内调起google评价窗口回调" },
        { "OnAndroidUrlFocusCallBack", "whatever", "url", "--------------------Url唤醒回调" },
        { "GetDisScreenShotCallback", "eHl6", "shot xyz", "!--------------------截屏回调" },
        { "OnClickFloatActionButton", "service", "float service", "" },
        { "KeyboardBecameVisible", "412", "kbShown 412", "" },
        { "KeyboardBecameHidden", "-412", "kbHidden -412", "" },
    };

    /// <summary>
    /// In the screenshot row, "eHl6" decodes to "xyz", which gives "shot xyz", and the log line is
    /// expected with "!" because it is written at error level. The pay row has no log text, so any
    /// line at information or error level would fail it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void EachMessageReachesItsCallbackAtTheNextFrame(string message, string? text, string received, string logged)
    {
        Activity.Send(message, text);
        Assert.Empty(Got()); // delivered on the main thread at the next frame, not inside Send
        // Drops whatever was logged during set-up and sending, so that the lines compared below
        // come from the delivery alone.
        Capture.Clear();
        Host.Step();
        Assert.Equal([received], Got());
        // Both levels are joined into one list, information first, and the "!" keeps the level
        // visible. A line written at the wrong level therefore fails the comparison even when its
        // text is right.
        string[] lines = Capture.Texts(LogLevel.Information).Concat(Capture.Texts(LogLevel.Error).Select(t => "!" + t)).ToArray();
        Assert.Equal(logged.Length == 0 ? [] : [logged], lines);
    }

    /// <summary>
    /// The sender is joined before the frame is stepped, so the message is certain to be waiting
    /// when the main thread delivers it. The five second limit turns a blocked Send into a failed
    /// assertion instead of a hanging run.
    /// </summary>
    [Fact]
    public void AMessageSentFromAnotherThreadArrivesOnTheMainThread()
    {
        var sender = new Thread(() => Activity.Send("KeyboardBecameHidden", "30"));
        sender.Start();
        Assert.True(sender.Join(5000));
        Host.Step();
        Assert.Equal(["kbHidden 30"], Got());
    }

    /// <summary>
    /// A null text must be told apart from a text that fails to decode: here neither a callback nor
    /// an error line may result, while the undecodable picture of the next test has to leave an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("GetImagePath")]
    [InlineData("GetImageBytes")]
    public void APickMessageWithoutTextDoesNothing(string message)
    {
        Activity.Send(message, null);
        Host.Step();
        Assert.Empty(Got());
        Assert.Empty(Capture.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The "!" lies outside the base64 alphabet, so decoding throws a FormatException. That
    /// exception has to end up in the error log and not escape from Host.Step, which would fail the
    /// test before its assertions. Comparing only the start of each entry rules out the callback
    /// whatever arguments it might have been given.
    /// </summary>
    [Theory]
    [InlineData("GetImageBytes", "pickBytes")]
    [InlineData("GetDisScreenShotCallback", "shot")]
    public void APictureThatDoesNotDecodeIsLoggedAndRaisesNothing(string message, string callback)
    {
        Activity.Send(message, "not base64!");
        Host.Step();
        Assert.DoesNotContain(Got(), g => g.StartsWith(callback, StringComparison.Ordinal));
        Assert.Contains(Capture.Texts(LogLevel.Error), t => t.Contains("FormatException", StringComparison.Ordinal));
    }

    /// <summary>
    /// The text decodes without trouble, so the failure can only come from the script function. The
    /// log line must carry both the message name and the Lua error, and the exception must not
    /// leave Host.Step.
    /// </summary>
    [Fact]
    public void AFailingScreenshotCallbackIsLogged()
    {
        Lua.DoString("NotificationToLua.OnGetDisScreenShotBack = function() error('boom in script') end");
        Activity.Send("GetDisScreenShotCallback", "eHl6");
        Host.Step();
        Assert.Contains(Capture.Texts(LogLevel.Error), t => t.Contains("GetDisScreenShotCallback failed", StringComparison.Ordinal)
            && t.Contains("boom in script", StringComparison.Ordinal));
    }

    /// <summary>
    /// Setting a callback to nil means there is nothing to call, which must not count as an error.
    /// Both messages go out before one step, so the first one may not stop the second from being
    /// handled in the same frame.
    /// </summary>
    [Fact]
    public void UnassignedCallbacksConsumeTheirMessagesWithoutError()
    {
        Lua.DoString("NotificationToLua.OnKeyboardBecameHidden = nil NotificationToLua.OnGooglePlayPayCallback = nil");
        Activity.Send("KeyboardBecameHidden", "1");
        Activity.Send("OnAndroidPayRespone", "r");
        Host.Step();
        Assert.Empty(Got());
        Assert.Empty(Capture.Texts(LogLevel.Error).Concat(Capture.Texts(LogLevel.Exception)));
    }

    /// <summary>
    /// The hidden callback still records its own "kbHidden" entry, which is why only entries
    /// starting with "kbShown" are ruled out instead of expecting an empty list.
    /// </summary>
    [Fact]
    public void TheHiddenKeyboardNeverRaisesTheVisibleCallback()
    {
        Activity.Send("KeyboardBecameHidden", "0");
        Host.Step();
        Assert.DoesNotContain(Got(), g => g.StartsWith("kbShown", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two misses are logged at different levels: an unknown object gives a warning, a known
    /// object without the method gives an error. Activity.Send names no object, and the second
    /// expected line shows that its messages go to GameManager.
    /// </summary>
    [Fact]
    public void AMessageForAMissingObjectOrMethodIsLoggedAndDropped()
    {
        NativeMessages.Send("NoSuchObject", "GetImagePath", "x");
        Activity.Send("NoSuchMessage", "x");
        Host.Step();
        Assert.Contains("Native message GetImagePath: no object named NoSuchObject", Capture.Texts(LogLevel.Warning));
        Assert.Contains("Method call NoSuchMessage on GameManager has no receiver", Capture.Texts(LogLevel.Error));
        Assert.Empty(Got());
    }

    [Fact]
    public void TokenAnswersAndPushMessagesReachTheMessagingOperationsWithoutAMessagingComponent()
    {
        // A precondition for the rest: with a FirebaseManager in the scene, the test could no
        // longer show that the messages arrive without one.
        Assert.Empty(SceneObject.FindAll<FirebaseManager>());
        // a push the phone receives on its own, before any script asked for anything
        Lua.DoString("NotificationToLua.OnFirebaseMsgReceived = record('push')");
        Activity.Send("OnFirebaseMsgReceived", "{\"id\":1}");
        Host.Step();
        Assert.Equal(["push {\"id\":1}"], Got());

        // The token takes a round trip: the script's request becomes an activity call, the answer
        // returns as a message, and GetToken sees it only after the next frame.
        Lua.DoString("FirebaseUtil.ReqToken()");
        Assert.Contains("reqFirebaseToken", Activity.Calls.Select(c => c.Method));
        Activity.Send("OnFirebaseTokenRsp", "{\"token\":\"abc\"}");
        Host.Step();
        Assert.Equal("abc", Eval("FirebaseUtil.GetToken()"));
        Assert.DoesNotContain(Capture.Texts(LogLevel.Warning), t => t.Contains("message dropped"));

        // an answer that is not a JSON object leaves the token as it was
        Activity.Send("OnFirebaseTokenRsp", "x");
        Host.Step();
        Assert.Equal("abc", FirebaseManager.GetToken());
    }

    /// <summary>
    /// The answers are set up beforehand, but each request is answered at the next frame through
    /// OnPermissionCallback, in request order. The number after the permission is the outcome: 0
    /// for Granted, 1 for Denied, 2 for DeniedAndDontAskAgain.
    /// </summary>
    [Fact]
    public void APermissionRequestFromAScriptIsAnsweredThroughTheCallbacks()
    {
        Permissions.SetAnswer("android.permission.CAMERA", PermissionAnswer.Granted);
        Permissions.SetAnswer("android.permission.RECORD_AUDIO", PermissionAnswer.Denied);
        Permissions.SetAnswer("android.permission.ACCESS_FINE_LOCATION", PermissionAnswer.DeniedAndDontAskAgain);
        Lua.DoString("""
            Client.RequestPermission('android.permission.CAMERA')
            Client.RequestPermission('android.permission.RECORD_AUDIO')
            Client.RequestPermission('android.permission.ACCESS_FINE_LOCATION')
            """);
        // Still false although the answer is already set to Granted, because the permission
        // changes only when the frame delivers the answer.
        Assert.Equal(false, Eval("Client.CheckPermission('android.permission.CAMERA')"));
        Host.Step();
        Assert.Equal(["permission android.permission.CAMERA 0", "permission android.permission.RECORD_AUDIO 1",
            "permission android.permission.ACCESS_FINE_LOCATION 2"], Got());
        Assert.Equal(true, Eval("Client.CheckPermission('android.permission.CAMERA')"));
        Assert.Equal(false, Eval("Client.CheckPermission('android.permission.RECORD_AUDIO')"));
    }
}

using Engine;
using Velmora.Platform.Sdk;
using Velmora.Tests.Framework;
using Velmora.Tests.Platform;

namespace Velmora.Tests.Services;

/// <summary>Messaging, analytics and crash reports, driven from scripts on the headless host.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class MessagingTests : ServicesFixture
{
    private static MessagingSdk Sdk => MessagingSdk.Instance;

    private FirebaseManager StartManager(DependencyStatus status)
    {
        Sdk.SetAnswer("dependencyStatus", status);
        var manager = new SceneObject("Firebase").AddComponent<FirebaseManager>();
        Host.Step();
        Assert.False(FirebaseManager.initialized); // the check answers from its own thread, on a later frame
        Pump(() => manager.dependencyStatus == status && (status != DependencyStatus.Available || FirebaseManager.initialized));
        return manager;
    }

    [Fact]
    public void AvailableSdkSendsEventsAndSetsTheSourceKeyAfterADelay()
    {
        StartManager(DependencyStatus.Available);
        Assert.Equal(true, Eval("FirebaseUtil.IsInitialized"));
        Assert.Contains("ReportUncaughtExceptionsAsFatal(true)", Sdk.Calls);
        Assert.DoesNotContain(Sdk.Calls, c => c.StartsWith("SetCustomKey", StringComparison.Ordinal));
        Host.StepSeconds(0.2f);
        Assert.Contains("SetCustomKey(source, " + AppInfo.PackageName + ")", Sdk.Calls);
        Assert.Contains("DelayInitCrashlytics completed successfully SetCustomKey " + AppInfo.PackageName, Lines());

        Sdk.ClearCalls();
        Run("""
            FirebaseUtil.LogEvent('empty', '{}')
            FirebaseUtil.LogEvent('level', '{"name":"hall","score":12.5,"won":true,"big":1e3}')
            """);
        Assert.Equal(["LogEvent(empty, [])", "LogEvent(level, [name=hall, score=12.5, won=True, big=1e3])"], Sdk.Calls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("id-ID")]
    public void PurchaseAmountsAreInvariantAndNonFiniteOnesAreRefused(string culture) => Cultures.Under(culture, () =>
    {
        StartManager(DependencyStatus.Available);
        Sdk.ClearCalls();
        Run("FirebaseUtil.LogPurchase(1.99, 'IDR', '')");
        Assert.Equal(["LogEvent(purchase, currency=IDR, value=1.99)"], Sdk.Calls);
        foreach (var bad in new[] { "0/0", "math.huge", "-math.huge" })
            Assert.Contains("not a finite number", ErrOf($"FirebaseUtil.LogPurchase({bad}, 'IDR', '')"));
        Assert.Single(Sdk.Calls);
    });

    [Fact]
    public void EventsBeforeTheCheckOrAfterAFailedOneAreDroppedSilently()
    {
        Run("FirebaseUtil.LogEvent('early', '{\"a\":1}') FirebaseUtil.LogPurchase(2, 'IDR', '')");
        Assert.Empty(Sdk.Calls);

        StartManager(DependencyStatus.UnavailableMissing);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", Lines());
        Sdk.ClearCalls();
        Run("FirebaseUtil.LogEvent('late', '{}')");
        Assert.Empty(Sdk.Calls);
        Assert.Equal(false, Eval("FirebaseUtil.IsInitialized"));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"a\":null}")]
    public void EventParametersThatAreNotAnObjectOfValuesFail(string json)
    {
        StartManager(DependencyStatus.Available);
        Sdk.ClearCalls();
        Set("json", json);
        Assert.NotEqual("no error", ErrOf("FirebaseUtil.LogEvent('e', json)"));
        Assert.Empty(Sdk.Calls);
    }

    [Fact]
    public void TokenAnswersReplaceTheTokenAndReachAttribution()
    {
        FirebaseManager.OnFirebaseTokenRsp("{\"token\":\"abc\"}");
        Assert.Equal("abc", Eval("FirebaseUtil.GetToken()"));
        Assert.Equal(["UpdateServerUninstallToken(abc)"], AppsFlyerSdk.Instance.Calls);

        FirebaseManager.OnFirebaseTokenRsp("{}");
        Assert.Equal("", Eval("FirebaseUtil.GetToken()"));
        Assert.Equal(true, Eval("FirebaseUtil.GetToken() ~= nil"));

        FirebaseManager.SetToken("kept");
        Assert.Throws<ArgumentException>(() => FirebaseManager.OnFirebaseTokenRsp("[\"token\"]"));
        Assert.Equal("kept", FirebaseManager.GetToken());

        FirebaseManager.ResetStateForTests();
        Assert.Equal(true, Eval("FirebaseUtil.GetToken() == nil"));
        Assert.Equal("", FirebaseManager.GetFirebaseToken());
    }

    [Fact]
    public void TheTokenNeverReachesTheLogWhole()
    {
        const string token = "fcm-9f8e7d6c5b4a39281706f5e4d3c2b1a0-TAIL";
        var manager = StartManager(DependencyStatus.UnavailableOther);
        Sdk.SetAnswer("token", token);
        manager.InitFirebaseMessaging();
        Pump(() => FirebaseManager.GetToken() == token);
        Sdk.PushToken(token + "2");
        Pump(() => FirebaseManager.GetToken() == token + "2");
        FirebaseManager.OnFirebaseTokenRsp("{\"token\":\"" + token + "3\",\"from\":\"android\"}");

        Assert.Equal(token + "3", Eval("FirebaseUtil.GetToken()"));
        string log = AllLog();
        Assert.DoesNotContain(token, log);
        Assert.Contains("firebase token:(" + token.Length + " chars, ...TAIL)", log);
        Assert.Contains("Received Registration Token: (" + (token.Length + 1) + " chars, ...AIL2)", log);
        Assert.Contains("OnFirebaseTokenRsp：{\"token\":\"(" + (token.Length + 1) + " chars, ...AIL3)\",\"from\":\"android\"}", log);
        Assert.Equal(["UpdateServerUninstallToken(" + token + "2)", "UpdateServerUninstallToken(" + token + "3)"], AppsFlyerSdk.Instance.Calls);
    }

    public static TheoryData<PushMessage, string> Messages => new()
    {
        { new PushMessage("m1", "s", new PushNotification("Hi", "Body"), new Dictionary<string, string> { ["elva"] = "x" }), "cloud m1 Hi Body x" },
        { new PushMessage("m2", "s", null, new Dictionary<string, string> { ["elva"] = "extra" }), "cloud    extra" },
        { new PushMessage(null, "s", new PushNotification("Hi", "Body"), new Dictionary<string, string> { ["elva"] = "x" }), "cloud    " },
        { new PushMessage("m3", "s", new PushNotification(null, null), null), "cloud m3   " },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void PushMessagesReachTheScriptWithTheirParts(PushMessage message, string expected)
    {
        var manager = StartManager(DependencyStatus.UnavailableOther);
        manager.InitFirebaseMessaging();
        Sdk.PushMessage(message); // before a script assigns the callback: only the log line
        Host.Step();
        Run("NotificationToLua.OnCloudMessageReceived = record('cloud')");
        Sdk.PushMessage(message);
        Assert.Empty(Got());
        Host.Step();
        Assert.Equal([expected], Got());
        Assert.Equal(2, Lines().Count(l => l == "Received a new message from: s"));
    }

    [Fact]
    public void TheAndroidSideAnswersTokenRequestsAndForwardsMessagesThroughTheBridge()
    {
        Activity.ReplyTo("reqFirebaseToken", "OnFirebaseTokenRsp", "{\"token\":\"android-token-0123456789\"}");
        Run("FirebaseUtil.ReqToken() FirebaseUtil.SubscribeTopic('news') FirebaseUtil.UnsubscribeTopic('news')");
        Assert.Equal("reqFirebaseToken(); subscribeFirebaseTopic(String)=news; unsubscribeFirebaseTopic(String)=news", JavaCalls.Render(Activity.Calls));
        Assert.Equal(true, Eval("FirebaseUtil.GetToken() == nil"));
        Host.Step();
        Assert.Equal("android-token-0123456789", Eval("FirebaseUtil.GetToken()"));
        Assert.DoesNotContain("android-token-0123456789", AllLog());

        Activity.Send("OnFirebaseMsgReceived", "{\"a\":1}"); // nobody assigned: only logged
        Host.Step();
        Run("NotificationToLua.OnFirebaseMsgReceived = record('msg')");
        Activity.Send("OnFirebaseMsgReceived", "{\"b\":2}");
        Host.Step();
        Assert.Equal(["msg {\"b\":2}"], Got());
        Assert.Contains("OnMsgReceived{\"a\":1}", Lines());
    }

    [Fact]
    public void ShortLinksAndTheRetiredReporter()
    {
        Assert.Equal(false, Eval("FirebaseUtil.CreateShortDynamicLink('{}')"));
        Assert.DoesNotContain(Lines(), l => l.StartsWith("CreateShortDynamicLink", StringComparison.Ordinal));
        Assert.Equal(false, Eval("FirebaseUtil.CreateShortDynamicLink('{}', record('link'))"));
        Assert.Equal(["link "], Got());
        Assert.Contains("CreateShortDynamicLink, Firebase do not support dynamic link not more.", Lines());
        Assert.Contains("invalid arguments to method: FirebaseUtil.CreateShortDynamicLink", Err("FirebaseUtil.CreateShortDynamicLink"));

        Run("FirebaseUtil.SetDynamicLink('https://l.example/x') FirebaseUtil.SetUserId('u1') FirebaseUtil.Log('m') FirebaseUtil.SetCustomKey('k', 'v') FirebaseUtil.LogException('boom')");
        Assert.Equal("https://l.example/x", Eval("FirebaseUtil.GetDynamicLink()"));
        Assert.Equal(["SetUserId(u1)", "Log(m)", "SetCustomKey(k, v)", "LogException(Manual Report :boom)"], Sdk.Calls);

        Run("BuglyUtil.SetScene(3.7) BuglyUtil.ReportException('n', 'm', 's') BuglyUtil.SetUserId('u') BuglyUtil.SetGameProjectName('g')");
        Assert.Equal(3, Lines().Count(l => l == "Bugly is deprecated,please delete it"));
        Assert.Contains("Bugly is deprecated,please use <FirebaseUtil.SetUserId>", Lines());
    }
}

/*
 * Tests two attribution facades mostly as Lua scripts use them, against SDK objects that record
 * their calls as text and give the answers a test has set. Run and Eval execute Lua, ErrOf and Err
 * return the error of a failing call, and Got reads what the Lua functions made by record have
 * received. Callback results arrive after the engine is stepped or pumped, so the tests check that
 * nothing has come before that. Use counts of Lua functions show whether a facade has let go of a
 * callback.
 */
using Engine;
using Velmora.Platform.Sdk;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Services;

/// <summary>The two attribution facades and the scene component that receives the second SDK's callbacks.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class AttributionTests : ServicesFixture
{
    /// <summary>
    /// The key and id are set after the component is added and before the step, because that step
    /// is what starts the component and passes them to the SDK.
    /// </summary>
    private AppsFlyerObjectScript StartReceiver()
    {
        var script = new SceneObject("AppsFlyerObject").AddComponent<AppsFlyerObjectScript>();
        script.devKey = "dev-key-secret-0123456789";
        script.appID = "id123";
        Host.Step();
        Assert.Same(script, AppsFlyerObjectScript.Instance);
        return script;
    }

    [Fact]
    public void ConversionDataHandsEachDeepLinkOutOnce()
    {
        var receiver = StartReceiver();
        // The recorded call shows a placeholder in place of the key, and the next check makes sure
        // that the key does not appear in the log either.
        Assert.Equal(["SetIsDebug(false)", "InitSDK((dev key), id123, AppsFlyerObject)", "StartSDK()"], AppsFlyerSdk.Instance.Calls);
        Assert.DoesNotContain("dev-key-secret", AllLog());

        // When both fields are present, link is taken ahead of deep_link_value. Reading the stored
        // value empties it, so the second read gives an empty text.
        receiver.onConversionDataSuccess("{\"deep_link_value\":\"second\",\"link\":\"https://a.example/first\"}");
        Assert.Contains("onConversionDataSuccess deepLinkUrl:-------: https://a.example/first", Lines());
        Assert.Equal("https://a.example/first", Eval("AppsFlyerUtil.GetDeepLinkUrl()"));
        Assert.Equal("", Eval("AppsFlyerUtil.GetDeepLinkUrl()"));

        // Without a link the deep_link_value is used. The payload after it has neither field and
        // leaves "dl" waiting. The log line is counted twice because it comes from the two
        // conversion payloads and not from the app-open one.
        receiver.onAppOpenAttribution("{\"deep_link_value\":\"dl\"}");
        receiver.onConversionDataSuccess("{\"other\":1}"); // no link: kept as it is, still logged
        Assert.Equal(2, Lines().Count(l => l.StartsWith("onConversionDataSuccess deepLinkUrl:-------: ", StringComparison.Ordinal)));
        Assert.Equal("dl", Eval("AppsFlyerUtil.GetDeepLinkUrl()"));

        receiver.onConversionDataSuccess("{\"link\":7}"); // not a text: no link
        Assert.Equal("", Eval("AppsFlyerUtil.GetDeepLinkUrl()"));
    }

    [Fact]
    public void RichEventsKeepOnlyStringValuesAndLogOneLineEach()
    {
        // The number 3 is not a text, so the key stays but its value becomes null, which is logged
        // as an empty value.
        Run("AppsFlyerUtil.TrackRichEvent('af_purchase', '{\"item\":\"gold\",\"count\":3}')");
        Assert.Equal(["SendEvent(af_purchase, {item=gold, count=null})"], AppsFlyerSdk.Instance.Calls);
        Assert.Contains("item=gold", Lines());
        Assert.Contains("count=", Lines());

        AppsFlyerSdk.Instance.ClearCalls();
        // An array, a text that is not JSON and nil must all raise an error before anything
        // reaches the SDK.
        foreach (var bad in new[] { "'[1]'", "'x'", "nil" })
            Assert.NotEqual("no error", ErrOf($"AppsFlyerUtil.TrackRichEvent('e', {bad})"));
        Assert.Empty(AppsFlyerSdk.Instance.Calls);
    }

    [Fact]
    public void InviteLinksReachTheLatestFunctionOnALaterFrameAndReleaseTheReplacedOne()
    {
        StartReceiver();
        AppsFlyerSdk.Instance.SetAnswer("inviteLink", "https://invite.example/abc");
        // The function is kept in a Lua global so that the test can fetch the same one and read
        // its use count.
        Run("first = record('first') AppsFlyerUtil.GenerateAppsFlyerLink('{\"channel\":\"wa\"}', first)");
        using var first = Lua.GetFunction("first")!;
        int usesWhileHeld = first.UseCount;
        // One callback is held at a time. The second request replaces the first function and gives
        // up one use of it, so both pending answers go to "second" when the step delivers them.
        Run("AppsFlyerUtil.GenerateAppsFlyerLink('{\"channel\":\"wa\"}', record('second'))");
        Assert.Equal(usesWhileHeld - 1, first.UseCount);
        Assert.Empty(Got());
        Host.Step();
        Assert.Equal(["second 0 https://invite.example/abc", "second 0 https://invite.example/abc"], Got());

        AppsFlyerSdk.Instance.SetAnswer("inviteError", "no network");
        // Empties the record and asks for a link without a callback: the answer arrives but there
        // is no function to receive it, not even the previous one.
        Run("got = {} AppsFlyerUtil.GenerateAppsFlyerLink('{}')");
        Host.Step();
        Assert.Empty(Got());
        Run("AppsFlyerUtil.GenerateAppsFlyerLink('{}', record('third'))");
        Host.Step();
        // A failed request reaches the same callback with -1 in place of 0 and the error text in
        // place of the link.
        Assert.Equal(["third -1 no network"], Got());
        Assert.Contains("invalid arguments to method: AppsFlyerUtil.GenerateAppsFlyerLink", Err("AppsFlyerUtil.GenerateAppsFlyerLink"));
    }

    /// <summary>
    /// The empty name is the invariant culture, and id-ID writes decimals with a comma. Amounts
    /// must be read and printed with a point under both.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("id-ID")]
    public void TrackEventBuildsOneEventFromTheTextsGiven(string culture) => Cultures.Under(culture, () =>
    {
        var sdk = AdjustSdk.Instance;
        Run("AdjustUtil.TrackEvent('tok1')");
        // An amount may be a text or, as in the next call, a number. Other parameter values become
        // text: 2 turns into "2" and true into "True".
        Run("""AdjustUtil.TrackEvent('tok2', '{"amount":"1.99","currency":"IDR"}', '{"a":"1","b":2}', '{"p":true}', 'tx9', 'cb7')""");
        Run("""AdjustUtil.TrackEvent('tok3', '{"amount":12000.5,"currency":"IDR"}')""");
        Assert.Equal([
            "TrackEvent(tok1 revenue=none callback={} partner={} transaction=none callbackId=none)",
            "TrackEvent(tok2 revenue=1.99 IDR callback={a=1, b=2} partner={p=True} transaction=tx9 callbackId=cb7)",
            "TrackEvent(tok3 revenue=12000.5 IDR callback={} partner={} transaction=none callbackId=none)",
        ], sdk.Calls);

        sdk.ClearCalls();
        // Not-a-number, infinity, a decimal comma, plain words, a missing amount and an array are
        // all refused, and the empty call list below shows that no partly built event was sent.
        foreach (var revenue in new[] { "'{\"amount\":\"NaN\"}'", "'{\"amount\":\"Infinity\"}'", "'{\"amount\":\"1,99\"}'", "'{\"amount\":\"abc\"}'", "'{\"currency\":\"IDR\"}'", "'[]'" })
            Assert.NotEqual("no error", ErrOf($"AdjustUtil.TrackEvent('t', {revenue})"));
        Assert.NotEqual("no error", ErrOf("AdjustUtil.TrackEvent('t', nil, '{\"a\":null}')"));
        Assert.Empty(sdk.Calls);
        Assert.Contains("invalid arguments to method: AdjustUtil.TrackEvent", Err("AdjustUtil.TrackEvent"));
        // Seven arguments are one more than the longest accepted form, so the call is rejected
        // just like the one with none.
        Assert.Contains("invalid arguments to method: AdjustUtil.TrackEvent", Err("AdjustUtil.TrackEvent", "'a','b','c','d','e','f','g'"));
    });

    [Fact]
    public void SessionParametersAndTheSimpleCalls()
    {
        var sdk = AdjustSdk.Instance;
        sdk.SetAnswer("adid", "ad-1");
        // Adding uses key and value, with 5 passed on as text, but removing passes on the value of
        // the JSON entry: {"a":"b"} removes b, not a. Reading IsEnable asks the SDK, so it shows
        // up as a call of its own.
        Run("""
            AdjustUtil.AddSessionCallbackParameter('{"a":"x","n":5}')
            AdjustUtil.RemoveSessionCallbackParameter('{"a":"b"}')
            AdjustUtil.ResetSessionCallbackParameters()
            AdjustUtil.AddSessionPartnerParameter('{"p":"q"}')
            AdjustUtil.RemoveSessionPartnerParameter('{"k":"p"}')
            AdjustUtil.ResetSessionPartnerParameters()
            AdjustUtil.IsEnable = false
            enabled = AdjustUtil.IsEnable
            """);
        Assert.Equal([
            "AddSessionCallbackParameter(a, x)", "AddSessionCallbackParameter(n, 5)", "RemoveSessionCallbackParameter(b)",
            "ResetSessionCallbackParameters()", "AddSessionPartnerParameter(p, q)", "RemoveSessionPartnerParameter(p)",
            "ResetSessionPartnerParameters()", "SetEnabled(false)", "IsEnabled()",
        ], sdk.Calls);
        Assert.Equal(false, Eval("enabled"));
        Assert.Equal("ad-1", Eval("AdjustUtil.GetAdid()"));

        AdjustUtil.DeferredDeeplinkCallback("https://d.example/1");
        // A newer link replaces one that has not been read yet, and reading hands it out once.
        AdjustUtil.DeferredDeeplinkCallback("https://d.example/2");
        Assert.Equal("https://d.example/2", Eval("AdjustUtil.GetDeepLink()"));
        Assert.Equal("", Eval("AdjustUtil.GetDeepLink()"));
        Assert.Contains("DeferredDeeplinkCallback deepLinkUrl:https://d.example/1", Lines());
    }

    [Fact]
    public void TheAdvertisingIdArrivesOnTheMainThreadAndTheHandleIsReleased()
    {
        AdjustSdk.Instance.SetAnswer("googleAdId", "gaid-42");
        Run("ad = record('ad') AdjustUtil.GetGoogleAdId(ad)");
        using var ad = Lua.GetFunction("ad")!;
        // Taken while the request is pending, so the count includes the facade's use; once the
        // answer is delivered it must be one lower.
        int held = ad.UseCount;
        Assert.Empty(Got());
        // Keeps the engine running until the answer has been recorded, since it does not come
        // within the call itself.
        Pump(() => Got().Length > 0);
        Assert.Equal(["ad gaid-42"], Got());
        Assert.Equal(held - 1, ad.UseCount);
    }
}

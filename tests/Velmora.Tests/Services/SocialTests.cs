/*
 * Drives the FacebookUtil script functions against the shared SocialSdk.Instance, checking both
 * what scripts receive and what reaches the SDK. A test first prepares the SDK with SetAnswer or
 * SetResult, then runs Lua through Run; functions made by record append lines that Got returns.
 * Requests passed on to the SDK answer on a later frame, so Host.Step has to come between Run and
 * the check, while a login with a token already present answers inside the call. Sdk.Calls keeps
 * the forwarded calls in order.
 */
using Velmora.Platform.Sdk;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Services;

/// <summary>The social facade: login, the result template, events, sharing and the deferred link.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SocialTests : ServicesFixture
{
    private static SocialSdk Sdk => SocialSdk.Instance;

    [Theory]
    [InlineData("u1", "tok-1", "{\"user_id\":\"u1\",\"access_token\":\"tok-1\"}")]
    [InlineData("u\"2", "a\\b\"}", "{\"user_id\":\"u\\\"2\",\"access_token\":\"a\\\\b\\\"}\"}")]
    public void LoginWhileLoggedInAnswersAtOnceWithValidJson(string user, string token, string json)
    {
        // A token set before the call lets LogIn answer inside Run, with no frame step and no SDK
        // call. The second data row puts quotes, a backslash and a brace into the values; parsing
        // the text back shows that they were escaped.
        Sdk.SetAnswer("accessToken", new SocialAccessToken(user, token));
        Run("FacebookUtil.LogIn({'public_profile'}, record('login'))");
        // Name, code, message and result are joined by spaces, so the empty message leaves two
        // spaces after the 0.
        Assert.Equal(["login 0  " + json], Got());
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(token, doc.RootElement.GetProperty("access_token").GetString());
        Assert.Empty(Sdk.Calls);
        Assert.Null(FacebookUtil.loginCB);
    }

    /// <summary>
    /// Code 0 is success, 1 failure and 2 cancellation. An error text wins over the cancelled flag,
    /// so "denied" with true gives 1. An empty error counts as none, and empty raw text without an
    /// error or cancellation still gives 1, as a null result does.
    /// </summary>
    public static TheoryData<SocialResult?, string> Results => new()
    {
        { null, "r 1  " },
        { new SocialResult("denied", true, "raw"), "r 1 denied " },
        { new SocialResult(null, true, "raw"), "r 2 raw " },
        { new SocialResult("", false, "{\"ok\":1}"), "r 0  {\"ok\":1}" },
        { new SocialResult(null, false, ""), "r 1  " },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void EveryRequestKindReducesItsResultThroughTheTemplate(SocialResult? result, string expected)
    {
        Sdk.SetResult(result);
        Run("""
            FacebookUtil.LogIn('web', {'email', 'public_profile'}, record('r'))
            FacebookUtil.LogInForPublish({'publish'}, record('r'))
            FacebookUtil.AppRequest('hi', 2.9, 'obj', {'f1', 'f2'}, 'd', 't', record('r'))
            FacebookUtil.FeedShare('', 'https://x.example/', 'n', 'c', 'd', 'https://x.example/p.png', '', record('r'))
            FacebookUtil.GetAppLink(record('r'))
            """);
        Assert.Empty(Got()); // results arrive on a later frame
        Host.Step();
        // the two logins share one slot: the second replaced the first before either answered
        Assert.Equal(Enumerable.Repeat(expected, 5), Got());
        // The count 2.9 arrives as 2: the fraction is cut off, not rounded.
        Assert.Equal([
            "LogInWithReadPermissions([email, public_profile])", "LogInWithPublishPermissions([publish])",
            "AppRequest(hi, 2, obj, [f1, f2], d, t)", "FeedShare(, https://x.example/, n, c, d, https://x.example/p.png, )", "GetAppLink()",
        ], Sdk.Calls);
    }

    [Fact]
    public void EventsSharingAndArgumentChecks()
    {
        Run("""
            FacebookUtil.LogAppEvent('e1', '[1,2]')
            FacebookUtil.LogAppEvent('e2', 'not json')
            FacebookUtil.LogAppEvent('e3', '{"level":"5","n":3}')
            FacebookUtil.LogPurchase(1.5, 'USD', '{}')
            FacebookUtil.ShareLink('https://share.example/page')
            FacebookUtil.ShareLink()
            """);
        // Parameters that are a JSON array or no JSON at all are dropped, yet the event is still
        // logged. An object is passed on, and an empty one stays distinct from no parameters.
        Assert.Equal([
            "LogAppEvent(e1, no value, no parameters)", "LogAppEvent(e2, no value, no parameters)", "LogAppEvent(e3, no value, {level=5, n=3})",
            "LogPurchase(1.5, USD, {})", "ShareLink(https://share.example/page, , , null)", "ShareLink(null, , , null)",
        ], Sdk.Calls);

        Sdk.ClearCalls();
        Assert.NotEqual("no error", ErrOf("FacebookUtil.ShareLink('not an address', '', '', nil, record('s'))"));
        // 0/0 is NaN in Lua; such an amount fails the script before the SDK is reached.
        Assert.NotEqual("no error", ErrOf("FacebookUtil.LogPurchase(0/0, 'USD', '{}')"));
        Assert.Empty(Sdk.Calls);
        Assert.NotNull(FacebookUtil.shareCB); // stored before the address was refused

        // Wrong argument counts or types must name the function in the error.
        foreach (var (name, args) in new[] { ("LogIn", "{}"), ("LogIn", "1, {}, nil, 4"), ("AppRequest", "'m', 1, 'o'"), ("GetAppLink", "nil, nil"), ("ShareLink", "nil, nil, nil, nil, nil, nil") })
            Assert.Contains("invalid arguments to method: FacebookUtil." + name, Err("FacebookUtil." + name, args));
    }

    [Fact]
    public void InitWithAFunctionFetchesTheDeferredLinkAndWithoutOneDoesNothingMore()
    {
        Sdk.SetAnswer("deferredLink", "https://app.example/deferred");
        Run("FacebookUtil.Init(nil)");
        Host.Step(3);
        // The link was prepared beforehand, so a lone Init() shows that nothing asked for it.
        Assert.Equal(["Init()"], Sdk.Calls);
        Assert.Null(Sdk.ShareDialogMode);

        Sdk.SetAnswer("initialized", true);
        Run("FacebookUtil.Init(record('init'))");
        Host.Step(2);
        Assert.Equal(["init 0"], Got());
        Assert.Equal("Native", Sdk.ShareDialogMode);
        Assert.Equal("https://app.example/deferred", Eval("FacebookUtil.GetDefferedLink()"));
        Assert.Contains("Facebook DeepLinkCallback:https://app.example/deferred", Lines());

        Run("FacebookUtil.SetDefferedLink('mine')");
        Assert.Equal("mine", Eval("FacebookUtil.GetDefferedLink()"));
    }
}

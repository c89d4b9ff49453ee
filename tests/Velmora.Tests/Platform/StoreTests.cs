/*
 * Drives the pay and sign-in facades from Lua and reads back what reached the activity, the store
 * and the script callbacks. A request shows up in Activity.Calls at once, while the answer
 * prepared on Activity.Store arrives with Host.Step, so a test sets the answer, sends the request,
 * steps and then reads Got(). The record function and its list come from the base fixture. The
 * constructor puts the host on an Android identity, without which the requests do nothing, and
 * turns logging on for the log checks.
 */
using Engine;
using Lua;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>The store and sign-in facades from scripts, answered by the store stand-in through native messages.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class StoreTests : PhoneScriptFixture
{
    private static readonly PlatformIdentity AndroidPhone = new(PlatformKind.Android, "Phone", "Android 14", "com.tessaly.vardle5", "6");

    public StoreTests()
    {
        // The base constructor has already run Client.Init(), so the bridge starts before this
        // identity is set.
        Application.SetIdentity(AndroidPhone);
        Util.hasLog = true;
    }

    /// <summary>
    /// Reads a private static field of a facade and gives null when no function is held. A
    /// misspelled field name fails with a null reference instead, so renaming the field means
    /// changing the callers here.
    /// </summary>
    private static LuaFunction? Held(Type facade, string field) =>
        (LuaFunction?)facade.GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null);

    [Fact]
    public void APurchaseIsRecordedByItsIdsAndItsAnswerReachesTheScriptUnchangedAndUnlogged()
    {
        // The token text is a marker: the last assertion looks for it in the log entries of every
        // level, while the order id is expected in the log.
        const string answer = "{\"purchaseToken\":\"secret-token-123\",\"orderId\":\"GPA.1\"}";
        Activity.Store.PayAnswer = answer;
        Lua.DoString("""
            NotificationToLua.OnGooglePlayPayCallback = record('pay')
            GooglePlayUtil.RequestPay('order-7', 'coins_100')
            """);
        Assert.Equal([("order-7", "coins_100")], Activity.Store.Purchases);
        Assert.Equal("requestGooglePlayPay(String,String)=order-7,coins_100", JavaCalls.Render(Activity.Calls));
        Host.Step();
        Assert.Equal(["pay " + answer], Got());
        Assert.Contains("GooglePlayUtil.RequestPay:order-7", Capture.Texts(LogLevel.Information));
        Assert.DoesNotContain(Capture.Entries, e => e.Text.Contains("secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public void QueryAndConsumeReachTheStoreAndTheConsumeAnswerTheScript()
    {
        Activity.Store.ConsumeAnswer = "ok:coins_100";
        Lua.DoString("""
            NotificationToLua.OnGooglePlayConsumeCallback = record('consume')
            GooglePlayUtil.RequestQuery('coins_100,coins_500')
            GooglePlayUtil.RequestConsume('coins_100')
            GooglePlayUtil.RequestSignOut()
            """);
        Host.Step();
        // The query is checked only at the store, since no script callback is set for its result.
        Assert.Equal(["coins_100,coins_500"], Activity.Store.Queries);
        Assert.Equal(["consume ok:coins_100"], Got());
        Assert.Equal(["requestGooglePlayQuery", "requestGooglePlayConsume", "requestGoogleSignOut"], Activity.Calls.Select(c => c.Method));
        Assert.Equal(["GooglePlayUtil.RequestQuery:coins_100,coins_500", "GooglePlayUtil.RequestConsume:coins_100", "GooglePlayUtil.RequestSignOut:"],
            Capture.Texts(LogLevel.Information).Where(t => t.StartsWith("GooglePlayUtil", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSignInResultGoesToTheLatestFunctionAndTheReplacedOneIsReleased()
    {
        Activity.Store.SignInAnswer = "{\"id\":\"g1\"}";
        Lua.DoString("GooglePlayUtil.RequestSignIn(record('first'))");
        // Fetched before the second request, because afterwards the field holds the new function
        // and the released one could not be examined.
        var first = Held(typeof(GooglePlayUtil), "signInCallback")!;
        Lua.DoString("GooglePlayUtil.RequestSignIn(record('second'))");
        Assert.True(LuaRef.IsNil(first));
        Host.Step();
        // Both requests are answered in this step, after the replacement, so the second function
        // receives two results and the first none.
        Assert.Equal(["second {\"id\":\"g1\"}", "second {\"id\":\"g1\"}"], Got());
    }

    [Fact]
    public void SignInTakesNoFunctionOrOneAndNothingElse()
    {
        Lua.DoString("GooglePlayUtil.RequestSignIn() GooglePlayUtil.RequestSignIn(nil)");
        // Leaving the argument out and passing nil both count as a sign-in without a function, and
        // both reach the store.
        Assert.Equal(2, Activity.Store.SignIns);
        Assert.StartsWith("invalid arguments to method: GooglePlayUtil.RequestSignIn",
            Err("GooglePlayUtil.RequestSignIn", "print, print"), StringComparison.Ordinal);
        Lua.DoString("GooglePlayUtil.SignInCallback('dropped')"); // no function held: nothing happens
        Assert.Empty(Got());
    }

    [Fact]
    public void OffAndroidTheRequestsDoNothingButAHeldSignInFunctionStillGetsItsResult()
    {
        // Both functions are handed over while the host is still Android, and no step follows, so
        // they are still held when the identity changes.
        Lua.DoString("GooglePlayUtil.RequestSignIn(record('signin')) OppoUtil.Login(record('oppo'))");
        Application.SetIdentity(PlatformIdentity.LinuxDesktop);
        Activity.ClearCalls();
        Lua.DoString("""
            GooglePlayUtil.RequestPay('o', 'p')
            GooglePlayUtil.RequestSignIn(record('ignored'))
            OppoUtil.Login(record('ignored'))
            OppoUtil.Init()
            GooglePlayUtil.SignInCallback('r1')
            """);
        Assert.Empty(Activity.Calls);
        Assert.DoesNotContain(Capture.Texts(LogLevel.Information), t => t.StartsWith("GooglePlayUtil.RequestPay", StringComparison.Ordinal));
        // 'ignored' never shows up: a request refused off Android must also leave the held
        // function in place. SignInCallback itself still delivers there.
        Assert.Equal(["signin r1"], Got());
        Application.SetIdentity(AndroidPhone);
        Lua.DoString("OppoUtil.OnLoginCallback('o1')");
        Assert.Equal(["signin r1", "oppo o1"], Got()); // the earlier login function stayed
    }

    [Fact]
    public void OppoPayAnswersItsFunctionAndRedrawsTheViewOneFrameLater()
    {
        Activity.Store.OppoPayAnswer = "{\"code\":0}";
        Activity.Store.OppoLoginAnswer = "{\"token\":\"t\"}";
        Lua.DoString("OppoUtil.Init() OppoUtil.Login(record('login')) OppoUtil.Pay('{\"order\":\"o9\"}', record('pay'))");
        Assert.Equal(["{\"order\":\"o9\"}"], Activity.Store.OppoOrders);
        Host.Step();
        Assert.Equal(["login {\"token\":\"t\"}", "pay {\"code\":0}"], Got());
        // Looked at between the two steps, because the final list alone would also pass if the
        // redraw were sent together with the pay answer.
        Assert.DoesNotContain("redrawView", Activity.Calls.Select(c => c.Method));
        Host.Step();
        Assert.Equal(["oppoSdkInit", "oppoDoLogin", "oppoDoPay", "redrawView"], Activity.Calls.Select(c => c.Method));
    }

    [Fact]
    public void IosPurchaseResultsReachTheIosPayFunctionWithTheirState()
    {
        // print stands in the ordinary pay slot and records nothing, so a result sent there by
        // mistake would be missing from Got().
        Lua.DoString("PayManagement.SetPayCallback(print) PayManagement.SetIosPayCallback(record('ios'))");
        // The message name decides the state, Success or Failed, and the text is passed on in
        // front of it. The host still has its Android identity here.
        Velmora.Platform.IosLayer.Send("PlayerBuySuecess", "p1");
        Velmora.Platform.IosLayer.Send("IOSPurchesFailed", "receipt-xyz cancelled");
        Host.Step();
        Assert.Equal(["ios p1 Success", "ios receipt-xyz cancelled Failed"], Got());
        // the purchase texts themselves stay out of the log
        Assert.Equal(["--------------------支付成功回调", "--------------------支付失败回调:"], Capture.Texts(LogLevel.Error));
    }

    [Fact]
    public void APayResponseWithoutAnAssignedCallbackIsDropped()
    {
        Lua.DoString("PayManagement.OnPayResponse('r') PayManagement.OnConsumeResponse('r') PayManagement.OnIosPayResponse('r', 'Success')");
        Assert.Empty(Got());
    }
}

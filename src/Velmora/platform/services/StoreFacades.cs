using Engine;
using Lua;
using Velmora.Platform;

/// <summary>
/// Google Play billing and sign-in for scripts. Requests act only on Android; results come back
/// as native messages to the Android bridge. Result texts pass through unchanged and are never
/// logged; only order and product ids are.
/// </summary>
public sealed class GooglePlayUtil : Component
{
    private static LuaFunction? signInCallback;

    private static bool OnAndroid => Application.Platform == PlatformKind.Android;

    public static void RequestPay(string orderId, string productId)
    {
        if (!OnAndroid) return;
        Log.Info("GooglePlayUtil.RequestPay:" + orderId);
        AndroidSDKManager.Require().RequestGooglePlayPay(orderId, productId);
    }

    public static void RequestQuery(string productList)
    {
        if (!OnAndroid) return;
        Log.Info("GooglePlayUtil.RequestQuery:" + productList);
        AndroidSDKManager.Require().RequestGooglePlayQuery(productList);
    }

    public static void RequestConsume(string productId)
    {
        if (!OnAndroid) return;
        Log.Info("GooglePlayUtil.RequestConsume:" + productId);
        AndroidSDKManager.Require().RequestGooglePlayConsume(productId);
    }

    public static void RequestSignIn() => RequestSignIn(null);

    public static void RequestSignIn(LuaFunction? callback)
    {
        if (!OnAndroid)
        {
            ScriptCallbacks.Release(callback);
            return;
        }
        Log.Info("GooglePlayUtil.RequestSignIn:");
        ScriptCallbacks.Replace(ref signInCallback, callback);
        AndroidSDKManager.Require().RequestGoogleSignIn();
    }

    /// <summary>The sign-in result: to the held function, on every platform.</summary>
    public static void SignInCallback(string? result) => ScriptCallbacks.Call(signInCallback, result);

    public static void RequestSignOut()
    {
        if (!OnAndroid) return;
        Log.Info("GooglePlayUtil.RequestSignOut:");
        AndroidSDKManager.Require().RequestGoogleSignOut();
    }

    internal static void ResetStateForTests() => ScriptCallbacks.Replace(ref signInCallback, null);
}

/// <summary>Delivers purchase results to scripts: Google Play's through the callback table, iOS's to a held function.</summary>
public sealed class PayManagement : Component
{
    private static LuaFunction? mPayCallback;
    private static LuaFunction? mIosPayCallback;

    /// <summary>Kept for scripts; no result is delivered to it.</summary>
    public static void SetPayCallback(LuaFunction? callback) => ScriptCallbacks.Replace(ref mPayCallback, callback);

    public static void OnPayResponse(string? response) => NotificationToLua.OnGooglePlayPayCallback?.Invoke(response!);

    public static void OnConsumeResponse(string? response) => NotificationToLua.OnGooglePlayConsumeCallback?.Invoke(response!);

    public static void SetIosPayCallback(LuaFunction? callback) => ScriptCallbacks.Replace(ref mIosPayCallback, callback);

    public static void OnIosPayResponse(string? response, string? payState) => ScriptCallbacks.Call(mIosPayCallback, response, payState);

    internal static void ResetStateForTests()
    {
        ScriptCallbacks.Replace(ref mPayCallback, null);
        ScriptCallbacks.Replace(ref mIosPayCallback, null);
    }
}

/// <summary>Oppo sign-in and payment for scripts; acts only on Android (elsewhere nothing is stored or called).</summary>
public sealed class OppoUtil : Component
{
    private static LuaFunction? loginCb;
    private static LuaFunction? payCb;

    private static bool OnAndroid => Application.Platform == PlatformKind.Android;

    public static void Init()
    {
        if (OnAndroid) AndroidSDKManager.Require().OppoSdkInit();
    }

    public static void Login(LuaFunction? callback)
    {
        if (!OnAndroid)
        {
            ScriptCallbacks.Release(callback);
            return;
        }
        ScriptCallbacks.Replace(ref loginCb, callback);
        AndroidSDKManager.Require().OppoDoLogin();
    }

    public static void OnLoginCallback(string? result)
    {
        if (OnAndroid) ScriptCallbacks.Call(loginCb, result);
    }

    public static void Pay(string orderJson, LuaFunction? callback)
    {
        if (!OnAndroid)
        {
            ScriptCallbacks.Release(callback);
            return;
        }
        ScriptCallbacks.Replace(ref payCb, callback);
        AndroidSDKManager.Require().OppoDoPay(orderJson);
    }

    public static void OnPayCallback(string? result)
    {
        if (OnAndroid) ScriptCallbacks.Call(payCb, result);
    }

    internal static void ResetStateForTests()
    {
        ScriptCallbacks.Replace(ref loginCb, null);
        ScriptCallbacks.Replace(ref payCb, null);
    }
}

using Engine;
using Lua;
using Velmora.Platform;
using Velmora.Platform.Sdk;

/// <summary>The scripts' messaging, analytics and crash-report facade.</summary>
public sealed class FirebaseUtil : Component
{
    /// <summary>A link text that scripts store and read back.</summary>
    public static string dynamicLink = "";

    public static bool IsInitialized => FirebaseManager.initialized;

    /// <summary>Logs an analytics event with one parameter per entry of the JSON object, in order; dropped while the SDK is not initialised.</summary>
    public static void LogEvent(string? name, string? json)
    {
        var parameters = ScriptJson.Texts(ScriptJson.Object(json, "the event parameters"));
        if (FirebaseManager.initialized) MessagingSdk.Instance.LogEvent(name ?? "", parameters);
    }

    /// <summary>Logs the "purchase" event with its currency and value; an amount that is not finite is refused.</summary>
    public static void LogPurchase(double amount, string? currency, string? extra)
    {
        ScriptJson.Finite(amount, "the purchase amount");
        if (FirebaseManager.initialized)
            MessagingSdk.Instance.LogEvent(MessagingSdk.EventPurchase, MessagingSdk.ParameterCurrency, currency ?? "", MessagingSdk.ParameterValue, amount);
    }

    public static void SetDynamicLink(string? link) => dynamicLink = link ?? "";

    public static string GetDynamicLink() => dynamicLink;

    /// <summary>Short links are no longer offered by the service: a given function gets "" at once; the result is always false.</summary>
    public static bool CreateShortDynamicLink(string? json, LuaFunction? callback = null)
    {
        try
        {
            if (!LuaRef.IsNil(callback))
            {
                Engine.Log.Error("CreateShortDynamicLink, Firebase do not support dynamic link not more.");
                callback!.Invoke("");
            }
        }
        finally
        {
            callback?.Dispose();
        }
        return false;
    }

    public static string? GetToken() => FirebaseManager.GetToken();

    public static void SetUserId(string? userId) => FirebaseManager.SetUserId(userId);

    public static void Log(string? message) => FirebaseManager.Log(message);

    public static void SetCustomKey(string? key, string? value) => FirebaseManager.SetCustomKey(key, value);

    public static void LogException(string? message) => FirebaseManager.LogException(message);

    /// <summary>Asks the Android side for the token; its answer comes back through the bridge's "OnFirebaseTokenRsp".</summary>
    public static void ReqToken() => AndroidSDKManager.Require().ReqFirebaseToken();

    public static void SubscribeTopic(string? topic) => AndroidSDKManager.Require().SubscribeFirebaseTopic(topic);

    public static void UnsubscribeTopic(string? topic) => AndroidSDKManager.Require().UnsubscribeFirebaseTopic(topic);

    internal static void ResetStateForTests() => dynamicLink = "";
}

/// <summary>The script surface of a retired crash reporter: each operation only says so.</summary>
public sealed class BuglyUtil : Component
{
    private const string Retired = "Bugly is deprecated,please delete it";

    public static void SetScene(int scene) => Log.Info(Retired);

    public static void ReportException(string? name, string? message, string? stackTrace) => Log.Info(Retired);

    public static void SetUserId(string? userId) => Log.Info("Bugly is deprecated,please use <FirebaseUtil.SetUserId>");

    public static void SetGameProjectName(string? name) => Log.Info(Retired);
}

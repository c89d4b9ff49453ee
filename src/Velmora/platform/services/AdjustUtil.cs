using System.Text.Json;
using Engine;
using Lua;
using Velmora.Platform;
using Velmora.Platform.Sdk;

/// <summary>The scripts' facade over the first attribution service.</summary>
public sealed class AdjustUtil : Component
{
    /// <summary>The last deferred deep link the SDK reported, until it is read.</summary>
    private static string s_deepLink = "";

    private static AdjustSdk Sdk => AdjustSdk.Instance;

    public static bool IsEnable
    {
        get => Sdk.IsEnabled;
        set => Sdk.IsEnabled = value;
    }

    /// <summary>The SDK's deferred deep link callback: the link replaces the kept one.</summary>
    public static void DeferredDeeplinkCallback(string? link)
    {
        Log.Info("DeferredDeeplinkCallback deepLinkUrl:" + link);
        s_deepLink = link ?? "";
    }

    /// <summary>The deferred deep link reported since the last read, or ""; reading clears it.</summary>
    public static string GetDeepLink()
    {
        string link = s_deepLink;
        s_deepLink = "";
        return link;
    }

    public static string GetAdid() => Sdk.GetAdid();

    public static string GetIdfa() => Sdk.GetIdfa();

    /// <summary>Asks for the advertising id; the function gets it on the main thread, and its handle is released after.</summary>
    public static void GetGoogleAdId(LuaFunction? callback)
    {
        Sdk.GetGoogleAdId(id => MainThreadQueue.Post(() =>
        {
            try
            {
                if (!LuaRef.IsNil(callback)) callback!.Invoke(id);
            }
            finally
            {
                callback?.Dispose();
            }
        }));
    }

    public static void SetDeviceToken(string? token) => Sdk.SetDeviceToken(token);

    /// <summary>Builds one event from the texts given (each optional after the token) and sends it; any bad text sends nothing.</summary>
    public static void TrackEvent(string? eventToken, string? revenue = null, string? callbackParameters = null, string? partnerParameters = null,
        string? transactionId = null, string? callbackId = null)
    {
        var e = new AttributionEvent(eventToken ?? "");
        if (revenue is not null)
        {
            var r = ScriptJson.Object(revenue, "the revenue");
            string? amount = r.TryGetProperty("amount", out var a) ? ScriptJson.Text(a, "amount") : null;
            e.SetRevenue(ScriptJson.FiniteNumber(amount, "the revenue amount"), ScriptJson.Member(r, "currency", null));
        }
        if (callbackParameters is not null) e.CallbackParameters.AddRange(ScriptJson.Texts(ScriptJson.Object(callbackParameters, "the callback parameters")));
        if (partnerParameters is not null) e.PartnerParameters.AddRange(ScriptJson.Texts(ScriptJson.Object(partnerParameters, "the partner parameters")));
        if (transactionId is not null) e.TransactionId = transactionId;
        if (callbackId is not null) e.CallbackId = callbackId;
        Sdk.TrackEvent(e);
    }

    public static void AddSessionCallbackParameter(string? json)
    {
        foreach (var (key, value) in Entries(json)) Sdk.AddSessionCallbackParameter(key, value);
    }

    /// <summary>Removes the parameters named by the entries' values (the keys are not used).</summary>
    public static void RemoveSessionCallbackParameter(string? json)
    {
        foreach (var (_, value) in Entries(json)) Sdk.RemoveSessionCallbackParameter(value);
    }

    public static void ResetSessionCallbackParameters() => Sdk.ResetSessionCallbackParameters();

    public static void AddSessionPartnerParameter(string? json)
    {
        foreach (var (key, value) in Entries(json)) Sdk.AddSessionPartnerParameter(key, value);
    }

    public static void RemoveSessionPartnerParameter(string? json)
    {
        foreach (var (_, value) in Entries(json)) Sdk.RemoveSessionPartnerParameter(value);
    }

    public static void ResetSessionPartnerParameters() => Sdk.ResetSessionPartnerParameters();

    /// <summary>Every entry read before any is sent, so a bad entry sends nothing.</summary>
    private static List<KeyValuePair<string, string>> Entries(string? json) => ScriptJson.Texts(ScriptJson.Object(json, "the session parameters"));

    internal static void ResetStateForTests() => s_deepLink = "";
}

using System.Text.Json;
using Engine;
using Lua;
using Velmora.Platform;
using Velmora.Platform.Sdk;

/// <summary>The scripts' facade over the second attribution service.</summary>
public sealed class AppsFlyerUtil : Component
{
    /// <summary>A text that scripts store and read back.</summary>
    public static string afCallBackData = "";

    /// <summary>Receiver of the next invite-link result; replaced (and released) by each request.</summary>
    public static LuaFunction? generateLinkHandle;

    private static AppsFlyerSdk Sdk => AppsFlyerSdk.Instance;

    public static string GetDeepLinkUrl() => AppsFlyerObjectScript.GetAFDeepLinkUrl();

    public static void TrackRichEvent(string? eventName, string? json)
    {
        var values = StringMap(json);
        foreach (var (key, value) in values) Log.Info(key + "=" + value);
        Sdk.SendEvent(eventName, values);
    }

    public static void SetCurrencyCode(string? code) => Sdk.SetCurrencyCode(code);

    public static void SetCustomerUserID(string? id) => Sdk.SetCustomerUserId(id);

    public static string GetAppsFlyerId() => Sdk.GetAppsFlyerId();

    /// <summary>The push token used for uninstall measurement; the messaging facade hands on every token it gets.</summary>
    public static void UpdateServerUninstallToken(string? token) => Sdk.UpdateServerUninstallToken(token);

    public static void SetAppInviteOneLinkID(string? id) => Sdk.SetAppInviteOneLinkID(id);

    public static void GenerateAppsFlyerLink(string? json, LuaFunction? callback = null)
    {
        ScriptCallbacks.Replace(ref generateLinkHandle, callback);
        var values = StringMap(json);
        AppsFlyerObjectScript.GenerateAppsFlyerLink(values, static (code, text) => ScriptCallbacks.Call(generateLinkHandle, code, text));
    }

    /// <summary>One entry per key of the JSON object: its text when it is a JSON string, none otherwise.</summary>
    internal static List<KeyValuePair<string, string?>> StringMap(string? json)
    {
        var obj = ScriptJson.Object(json, "the values");
        var map = new List<KeyValuePair<string, string?>>();
        foreach (var p in obj.EnumerateObject())
            map.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null));
        return map;
    }

    internal static void ResetStateForTests()
    {
        afCallBackData = "";
        generateLinkHandle?.Dispose();
        generateLinkHandle = null;
    }
}

/// <summary>
/// Starts the second attribution SDK and receives its callbacks (conversion data, app-open
/// attribution, invite links) as engine messages on the object that carries it.
/// </summary>
public sealed class AppsFlyerObjectScript : Component
{
    public string devKey = ServiceSettings.AttributionDevKey;
    public string appID = ServiceSettings.AttributionAppId;
    public string UWPAppID = "";
    public string macOSAppID = "";
    public bool isDebug;
    public bool getConversionData = true;

    /// <summary>The last deep link found in conversion data or app-open attribution; cleared when read.</summary>
    public static string? deepLinkUrl = "";

    public static Action<int, string>? generateLinkHandle;

    public static AppsFlyerObjectScript? Instance;

    private static AppsFlyerSdk Sdk => AppsFlyerSdk.Instance;

    protected internal override void OnStarted()
    {
        Sdk.SetIsDebug(isDebug);
        Sdk.InitSDK(devKey, appID, getConversionData ? SceneObject.Name : null);
        Sdk.StartSDK();
        Instance = this;
    }

    /// <summary>The SDK's request-response event.</summary>
    public void AppsFlyerOnRequestResponse(int statusCode) => Sdk.AFLog("AppsFlyerOnRequestResponse", " status code " + statusCode);

    /// <summary>The SDK's in-app-response event.</summary>
    public void OnInAppResponse(int statusCode) => Sdk.AFLog("OnInAppResponse", " status code " + statusCode);

    public void onConversionDataSuccess(string? conversionData)
    {
        Sdk.AFLog("didReceiveConversionData", conversionData);
        TakeDeepLink(conversionData);
        Log.Info("onConversionDataSuccess deepLinkUrl:-------: " + deepLinkUrl);
    }

    public void onAppOpenAttribution(string? attributionData)
    {
        Sdk.AFLog("onAppOpenAttribution", attributionData);
        TakeDeepLink(attributionData);
        Log.Info("onAppOpenAttribution deepLinkUrl:-------: " + deepLinkUrl);
    }

    private static void TakeDeepLink(string? data)
    {
        var map = AppsFlyerSdk.CallbackStringToDictionary(data);
        if (map.TryGetValue("link", out var link) || map.TryGetValue("deep_link_value", out link)) deepLinkUrl = link as string;
    }

    public void onConversionDataFail(string? error) => Sdk.AFLog("didReceiveConversionDataWithError", error);

    public void onAppOpenAttributionFailure(string? error) => Sdk.AFLog("onAppOpenAttributionFailure", error);

    public void onOpenStoreLinkGenerated(string? link) => Sdk.AFLog("onOpenStoreLinkGenerated", link);

    /// <summary>Each link is handed out once: "" when there is none, else the link, which is then cleared.</summary>
    public static string GetAFDeepLinkUrl()
    {
        if (string.IsNullOrEmpty(deepLinkUrl)) return "";
        string link = deepLinkUrl;
        deepLinkUrl = "";
        return link;
    }

    public static void GenerateAppsFlyerLink(IReadOnlyList<KeyValuePair<string, string?>> values, Action<int, string> handler)
    {
        generateLinkHandle = handler;
        Sdk.GenerateUserInviteLink(values, Instance is null ? null : Instance.SceneObject.Name);
    }

    public void onInviteLinkGenerated(string? link)
    {
        Sdk.AFLog("onInviteLinkGenerated", link);
        generateLinkHandle?.Invoke(0, link ?? "");
    }

    public void onInviteLinkGeneratedFailure(string? error)
    {
        Sdk.AFLog("onInviteLinkGeneratedFailure", error);
        generateLinkHandle?.Invoke(-1, error ?? "");
    }

    internal static void ResetStateForTests()
    {
        deepLinkUrl = "";
        generateLinkHandle = null;
        Instance = null;
    }
}

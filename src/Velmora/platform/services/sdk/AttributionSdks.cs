using Engine;
using System.Text.Json;

namespace Velmora.Platform.Sdk;

/// <summary>One event for the first attribution service, as the facade builds it.</summary>
public sealed class AttributionEvent(string token)
{
    public string Token { get; } = token;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public List<KeyValuePair<string, string>> CallbackParameters { get; } = new();
    public List<KeyValuePair<string, string>> PartnerParameters { get; } = new();
    public string? TransactionId { get; set; }
    public string? CallbackId { get; set; }

    public void SetRevenue(double amount, string? currency) => (Revenue, Currency) = (amount, currency);

    public override string ToString() =>
        Token + " revenue=" + (Revenue is { } r ? RecordingService.Render(r) + " " + Currency : "none")
        + " callback=" + RecordingService.Render(CallbackParameters.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)))
        + " partner=" + RecordingService.Render(PartnerParameters.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)))
        + " transaction=" + (TransactionId ?? "none") + " callbackId=" + (CallbackId ?? "none");
}

/// <summary>
/// Stand-in of the first attribution SDK. Answers: "adid", "idfa" (texts, default ""),
/// "googleAdId" (text, default "", reported from a worker thread), "enabled" (default true).
/// </summary>
public sealed class AdjustSdk : RecordingService
{
    public static AdjustSdk Instance { get; private set; } = new();

    public override string ServiceName => "Attribution SDK A";

    private bool _enabled = true;

    public bool IsEnabled
    {
        get { Record("IsEnabled"); return _enabled; }
        set { Record("SetEnabled", value); _enabled = value; }
    }

    public string GetAdid() { Record("GetAdid"); return Answer("adid", ""); }

    public string GetIdfa() { Record("GetIdfa"); return Answer("idfa", ""); }

    /// <summary>The advertising id arrives on a worker thread; the caller moves it to the main thread.</summary>
    public void GetGoogleAdId(Action<string> onWorker)
    {
        Record("GetGoogleAdId");
        string id = Answer("googleAdId", "");
        var worker = new Thread(() => onWorker(id)) { IsBackground = true, Name = "ad id" };
        worker.Start();
    }

    public void SetDeviceToken(string? token) => Record("SetDeviceToken", token);
    public void TrackEvent(AttributionEvent e) => Record("TrackEvent", e.ToString());
    public void AddSessionCallbackParameter(string key, string value) => Record("AddSessionCallbackParameter", key, value);
    public void RemoveSessionCallbackParameter(string key) => Record("RemoveSessionCallbackParameter", key);
    public void ResetSessionCallbackParameters() => Record("ResetSessionCallbackParameters");
    public void AddSessionPartnerParameter(string key, string value) => Record("AddSessionPartnerParameter", key, value);
    public void RemoveSessionPartnerParameter(string key) => Record("RemoveSessionPartnerParameter", key);
    public void ResetSessionPartnerParameters() => Record("ResetSessionPartnerParameters");

    internal static void ResetForTests() => Instance = new AdjustSdk();
}

/// <summary>
/// Stand-in of the second attribution SDK. Its callbacks (conversion data, app-open attribution,
/// invite links) reach the receiver component as engine messages. Answers: "appsFlyerId" (text),
/// "inviteLink" (text; an invite request answers with it, or with "inviteError" when that is set).
/// </summary>
public sealed class AppsFlyerSdk : RecordingService
{
    public static AppsFlyerSdk Instance { get; private set; } = new();

    public override string ServiceName => "Attribution SDK B";

    public bool IsDebug { get; private set; }

    public void SetIsDebug(bool debug) { Record("SetIsDebug", debug); IsDebug = debug; }
    public void InitSDK(string? devKey, string? appId, string? receiver) => Record("InitSDK", devKey is null ? "null" : "(dev key)", appId, receiver);
    public void StartSDK() => Record("StartSDK");
    public void SendEvent(string? name, IReadOnlyList<KeyValuePair<string, string?>> values) => Record("SendEvent", name, values);
    public void SetCurrencyCode(string? code) => Record("SetCurrencyCode", code);
    public void SetCustomerUserId(string? id) => Record("SetCustomerUserId", id);
    public string GetAppsFlyerId() { Record("GetAppsFlyerId"); return Answer("appsFlyerId", ""); }
    public void UpdateServerUninstallToken(string? token) => Record("UpdateServerUninstallToken", token);
    public void SetAppInviteOneLinkID(string? id) => Record("SetAppInviteOneLinkID", id);

    /// <summary>Answers to the receiver object with "onInviteLinkGenerated" or "onInviteLinkGeneratedFailure".</summary>
    public void GenerateUserInviteLink(IReadOnlyList<KeyValuePair<string, string?>> values, string? receiver)
    {
        Record("GenerateUserInviteLink", values, receiver);
        if (receiver is null) return;
        string? error = Answer<string?>("inviteError", null);
        if (error is not null) NativeMessages.Send(receiver, "onInviteLinkGeneratedFailure", error);
        else NativeMessages.Send(receiver, "onInviteLinkGenerated", Answer("inviteLink", ""));
    }

    /// <summary>The SDK's debug log line: written only in debug mode.</summary>
    public void AFLog(string tag, string? text)
    {
        if (IsDebug) Engine.Log.Info("AppsFlyer_Unity_v6: " + tag + ": " + text);
    }

    /// <summary>The SDK's reading of callback data: a JSON object into a map of its top-level entries (strings as texts, other values as JSON elements).</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string? text)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return map;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => p.Value.Clone(),
                };
        }
        catch (JsonException)
        {
        }
        return map;
    }

    internal static void ResetForTests() => Instance = new AppsFlyerSdk();
}

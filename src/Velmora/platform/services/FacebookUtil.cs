/*
 * Passes script calls for login, sharing, app requests, links and event logging to the social SDK.
 * A call that waits for an answer first stores its function in a static slot through
 * ScriptCallbacks, then starts the SDK request; the answer goes through Deliver, which reduces it
 * to three values and calls the held function. Init reports a single code instead, then asks for
 * the deferred link, which scripts read with GetDefferedLink. State is static, so it is shared by
 * all instances and outlives them.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Lua;
using Velmora.Platform;
using Velmora.Platform.Sdk;

/// <summary>
/// The scripts' facade over the social SDK. Every asynchronous result reaches the script's
/// function as (code, error text, result text): 0 success, 1 failure, 2 cancelled.
/// </summary>
public sealed class FacebookUtil : Component
{
    /// <summary>
    /// One slot per kind of request, not per request: both login methods use loginCB, and FeedShare
    /// and ShareLink both use shareCB. Starting a second request of a kind disposes the function
    /// held for the first.
    /// </summary>
    public static LuaFunction? initCB, loginCB, apprequestCB, shareCB, getApplinkCB;

    public static string defferedLink = "";

    private static SocialSdk Sdk => SocialSdk.Instance;

    public static void Init(LuaFunction? callback)
    {
        // The slot is filled before the SDK starts, so a completion that arrives at once already
        // finds the function.
        ScriptCallbacks.Replace(ref initCB, callback);
        Sdk.Init(OnInitComplete, OnHideApp);
    }

    public static void LogIn(string[]? permissions, LuaFunction? callback) => LogIn(null, permissions, callback);

    /// <summary>A user already logged in gets (0, "", the user-id/access-token JSON) at once; otherwise the SDK logs in.</summary>
    public static void LogIn(string? behaviour, string[]? permissions, LuaFunction? callback)
    {
        if (Sdk.IsLoggedIn && Sdk.CurrentAccessToken is { } token)
        {
            // This function never enters a slot, so nothing else would release it; the finally
            // disposes it even when the script's call throws.
            try
            {
                if (!LuaRef.IsNil(callback)) callback!.Invoke(0, "", LoginJson(token));
            }
            finally
            {
                callback?.Dispose();
            }
            return;
        }
        ScriptCallbacks.Replace(ref loginCB, callback);
        // The lambda captures nothing and reads the slot when the answer arrives, so the answer
        // goes to the function held at that moment.
        Sdk.LogInWithReadPermissions(permissions ?? [], static r => Deliver(loginCB, r));
    }

    public static void LogInForPublish(string[]? permissions, LuaFunction? callback) => LogInForPublish(null, permissions, callback);

    /// <summary>
    /// Unlike LogIn, this has no shortcut for a user already logged in: the SDK is asked on each
    /// call, and null permissions become an empty list.
    /// </summary>
    public static void LogInForPublish(string? behaviour, string[]? permissions, LuaFunction? callback)
    {
        ScriptCallbacks.Replace(ref loginCB, callback);
        Sdk.LogInWithPublishPermissions(permissions ?? [], static r => Deliver(loginCB, r));
    }

    public static void LogOut() => Sdk.LogOut();

    /// <summary>
    /// Text that is not a JSON object does not stop the event; it is logged with null parameters.
    /// </summary>
    public static void LogAppEvent(string? name, string? json) => Sdk.LogAppEvent(name, null, Parameters(json));

    public static void LogPurchase(float amount, string? currency, string? json)
    {
        // NaN and the infinities are refused here, before the SDK sees the amount; zero and
        // negative amounts pass.
        if (!float.IsFinite(amount)) throw new ArgumentException("the purchase amount is not a finite number");
        Sdk.LogPurchase(amount, currency, Parameters(json));
    }

    public static void AppRequest(string? message, int actionType, string? objectId, string[]? recipients, string? data = "", string? title = "", LuaFunction? callback = null)
    {
        ScriptCallbacks.Replace(ref apprequestCB, callback);
        Sdk.AppRequest(message, actionType, objectId, recipients, data ?? "", title ?? "", static r => Deliver(apprequestCB, r));
    }

    public static void FeedShare(string? toId = "", string? link = null, string? linkName = "", string? linkCaption = "", string? linkDescription = "",
        string? picture = null, string? mediaSource = "", LuaFunction? callback = null)
    {
        ScriptCallbacks.Replace(ref shareCB, callback);
        // Missing texts become "", while a missing link or picture stays null. A link that is
        // present but not absolute makes Address throw, so the SDK call is not made.
        Sdk.FeedShare(toId ?? "", Address(link), linkName ?? "", linkCaption ?? "", linkDescription ?? "", Address(picture), mediaSource ?? "", static r => Deliver(shareCB, r));
    }

    public static void GetAppLink(LuaFunction? callback = null)
    {
        ScriptCallbacks.Replace(ref getApplinkCB, callback);
        Sdk.GetAppLink(static r => Deliver(getApplinkCB, r));
    }

    public static void ShareLink(string? content = null, string? title = "", string? description = "", string? photo = null, LuaFunction? callback = null)
    {
        ScriptCallbacks.Replace(ref shareCB, callback);
        Sdk.ShareLink(Address(content), title ?? "", description ?? "", Address(photo), static r => Deliver(shareCB, r));
    }

    public static string GetDefferedLink() => defferedLink;

    public static void SetDefferedLink(string? link) => defferedLink = link ?? "";

    private static void OnInitComplete()
    {
        if (LuaRef.IsNil(initCB)) return;
        // The script hears the outcome before the deferred link is requested, so it cannot count
        // on that link during this call. It gets one argument, 0 or 1, not the usual three.
        initCB!.Invoke(Sdk.IsInitialized ? 0 : 1);
        Sdk.FetchDeferredAppLinkData(DeepLinkCallback);
        Sdk.SetShareDialogMode("Native");
    }

    private static void DeepLinkCallback(string target)
    {
        Log.Info("Facebook DeepLinkCallback:" + target);
        // An empty target leaves the stored link as it was, so a launch without a link does not
        // wipe one set through SetDefferedLink.
        if (!string.IsNullOrEmpty(target)) defferedLink = target;
    }

    private static void OnHideApp(bool shown)
    {
    }

    /// <summary>The result template, its rows tested in order.</summary>
    internal static (int Code, string Error, string Result) Reduce(SocialResult? result) => result switch
    {
        null => (1, "", ""),
        { Error: { Length: > 0 } error } => (1, error, ""),
        { Cancelled: true } => (2, result.RawResult ?? "", ""),
        { RawResult: { Length: > 0 } raw } => (0, "", raw),
        _ => (1, "", ""),
    };

    private static void Deliver(LuaFunction? receiver, SocialResult? result)
    {
        // The order of the rows decides mixed results: an error text wins over the cancelled flag,
        // giving (1, error, ""). A cancelled result carries its raw text in the error place, and
        // one with no error, no cancellation and no raw text counts as failure 1.
        var (code, error, text) = Reduce(result);
        ScriptCallbacks.Call(receiver, code, error, text);
    }

    /// <summary>{"user_id":…,"access_token":…} written by a JSON writer, so no value can break the text.</summary>
    internal static string LoginJson(SocialAccessToken token)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the JSON into the buffer;
        // reading the buffer earlier could miss text. The relaxed encoder still escapes quotes and
        // backslashes but leaves characters such as "+" readable.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("user_id", token.UserId);
            w.WriteString("access_token", token.TokenString);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The parameters of a JSON object; anything else (an array, no JSON at all) gives none.</summary>
    private static List<KeyValuePair<string, string?>>? Parameters(string? json)
    {
        if (json is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var list = new List<KeyValuePair<string, string?>>();
            // A null is kept as null here because ScriptJson.Text throws on it.
            // {"a":1,"b":null,"c":true} gives ("a", "1"), ("b", null), ("c", "True"), in that
            // order, and repeated names stay as separate entries.
            foreach (var p in doc.RootElement.EnumerateObject())
                list.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.Null ? null : ScriptJson.Text(p.Value, p.Name)));
            return list;
        }
        catch (JsonException)
        {
            // Malformed text is swallowed, unlike in ScriptJson.Object, which turns it into an
            // ArgumentException.
            return null;
        }
    }

    private static Uri? Address(string? text)
    {
        // Null means no address was given and passes through; an empty string is not absolute and
        // throws.
        if (text is null) return null;
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : throw new ArgumentException("not an absolute address: " + text);
    }

    internal static void ResetStateForTests()
    {
        // The handles are disposed before the fields are cleared, since clearing first would lose
        // the references needed to release them.
        foreach (var slot in new[] { initCB, loginCB, apprequestCB, shareCB, getApplinkCB }) slot?.Dispose();
        initCB = loginCB = apprequestCB = shareCB = getApplinkCB = null;
        defferedLink = "";
    }
}

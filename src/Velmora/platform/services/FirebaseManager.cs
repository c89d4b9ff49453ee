using System.Collections;
using System.Text.Json;
using Engine;
using Velmora.Platform;
using Velmora.Platform.Sdk;

/// <summary>
/// Starts the messaging SDK, keeps the messaging token and turns push messages into the scripts'
/// callbacks. Tokens reach the log only redacted (length and last four characters). The Android
/// bridge hands its token answers and push messages to the static operations, so they arrive
/// whether or not a scene holds the component.
/// </summary>
public sealed class FirebaseManager : Component
{
    /// <summary>The SDK's dependency status; unavailable until the check at start completes.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>True once the dependency check reported the SDK available; analytics events go out only then.</summary>
    public static bool initialized;

    /// <summary>The last messaging token received, from whichever path.</summary>
    public static string? firebaseToken;

    private static MessagingSdk Sdk => MessagingSdk.Instance;

    protected internal override void OnStarted() => Sdk.CheckAndFixDependencies(OnDependencies);

    private void OnDependencies(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status != DependencyStatus.Available)
        {
            Engine.Log.Error("Could not resolve all Firebase dependencies: " + status);
            return;
        }
        initialized = true;
        Sdk.ReportUncaughtExceptionsAsFatal(true);
        if (this.IsAlive()) StartRoutine(DelayInitCrashlytics());
    }

    private static IEnumerator DelayInitCrashlytics()
    {
        yield return new WaitSeconds(0.1f);
        Engine.Log.Info("DelayInitCrashlytics completed successfully SetCustomKey " + AppInfo.PackageName);
        Sdk.SetCustomKey("source", AppInfo.PackageName);
    }

    public void InitFirebaseMessaging()
    {
        Engine.Log.Info("Init FirebaseMessaging");
        Sdk.TokenReceived += OnFirebaseMessageTokenReceived;
        Sdk.MessageReceived += OnFirebaseMessageReceived;
        Sdk.GetToken(token =>
        {
            Engine.Log.Info("firebase token:" + Redact.Token(token));
            firebaseToken = token;
        });
    }

    public void OnFirebaseMessageTokenReceived(object sender, string token)
    {
        Engine.Log.Info("Received Registration Token: " + Redact.Token(token));
        firebaseToken = token;
        AppsFlyerUtil.UpdateServerUninstallToken(token);
    }

    public void OnFirebaseMessageReceived(object sender, PushMessage message)
    {
        Engine.Log.Info("Received a new message from: " + message.From);
        if (NotificationToLua.OnCloudMessageReceived is not { } raise) return;
        string id = "", title = "", body = "", extra = "";
        if (message.MessageId is not null)
        {
            if (message.Notification is { } n)
            {
                id = message.MessageId;
                title = n.Title ?? "";
                body = n.Body ?? "";
            }
            if (message.Data is { } data && data.TryGetValue("elva", out var elva)) extra = elva ?? "";
        }
        raise(id, title, body, extra);
    }

    public static bool IsInitialized() => initialized;

    public static string GetFirebaseToken() => firebaseToken ?? "";

    public static string? GetToken() => firebaseToken;

    public static void SetToken(string? token)
    {
        firebaseToken = token;
        AppsFlyerUtil.UpdateServerUninstallToken(token);
    }

    /// <summary>The Android side's token answer: a JSON object whose "token" entry is the token ("" without one).</summary>
    public static void OnFirebaseTokenRsp(string? text)
    {
        JsonElement answer;
        try
        {
            answer = ScriptJson.Object(text, "the token answer");
        }
        catch (ArgumentException)
        {
            Engine.Log.Info("OnFirebaseTokenRsp：(" + (text?.Length ?? 0) + " chars, not a JSON object)");
            throw;
        }
        string token = answer.TryGetProperty("token", out var t) ? ScriptJson.Text(t, "token") : "";
        Engine.Log.Info("OnFirebaseTokenRsp：" + RedactedAnswer(answer));
        SetToken(token);
    }

    /// <summary>The answer's JSON with the token entry replaced by its redacted form.</summary>
    private static string RedactedAnswer(JsonElement answer)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var p in answer.EnumerateObject())
            {
                if (p.Name == "token" && p.Value.ValueKind == JsonValueKind.String) w.WriteString(p.Name, Redact.Token(p.Value.GetString()));
                else p.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A push message the Android side received, handed to the script as its JSON text.</summary>
    public static void OnMsgReceived(string? text)
    {
        Engine.Log.Info("OnMsgReceived" + text);
        NotificationToLua.OnFirebaseMsgReceived?.Invoke(text!);
    }

    public static void SetUserId(string? userId) => Sdk.SetUserId(userId);

    public static void Log(string? message) => Sdk.CrashLog(message);

    public static void SetCustomKey(string? key, string? value) => Sdk.SetCustomKey(key, value);

    public static void LogException(string? message) => Sdk.LogException(new Exception("Manual Report :" + message));

    internal static void ResetStateForTests()
    {
        initialized = false;
        firebaseToken = null;
    }
}

namespace Velmora.Platform.Sdk;

/// <summary>The messaging SDK's dependency status after its check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>A push message: its id, sender, optional notification part and optional data map.</summary>
public sealed record PushMessage(string? MessageId, string? From, PushNotification? Notification, IReadOnlyDictionary<string, string>? Data);

public sealed record PushNotification(string? Title, string? Body);

/// <summary>
/// Stand-in of the messaging, analytics and crash-reporting SDKs. The dependency check and the
/// token request complete on a worker thread and reach the main thread through the post queue;
/// token and message events are raised on the main thread at the next frame.
/// Answers: "dependencyStatus" (a <see cref="DependencyStatus"/>, default unavailable: no such
/// service on a desktop) and "token" (text, default "").
/// </summary>
public sealed class MessagingSdk : RecordingService
{
    public static MessagingSdk Instance { get; private set; } = new();

    public override string ServiceName => "Messaging SDK";

    public event Action<object, string>? TokenReceived;
    public event Action<object, PushMessage>? MessageReceived;

    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        Record("CheckAndFixDependencies");
        Complete(() => Answer("dependencyStatus", DependencyStatus.UnavailableOther), done);
    }

    public void GetToken(Action<string> done)
    {
        Record("GetToken");
        Complete(() => Answer("token", string.Empty), done);
    }

    /// <summary>Delivers a token event as the SDK does, at the next frame.</summary>
    public void PushToken(string token) => Raise(() => TokenReceived?.Invoke(this, token));

    /// <summary>Delivers a message event as the SDK does, at the next frame.</summary>
    public void PushMessage(PushMessage message) => Raise(() => MessageReceived?.Invoke(this, message));

    public bool HasTokenSubscriber => TokenReceived is not null;

    // Analytics.
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => Record("LogEvent", name, parameters.Select(p => p.Key + "=" + p.Value).ToArray());
    public void LogEvent(string name, string currencyParameter, string currency, string valueParameter, double value) =>
        Record("LogEvent", name, currencyParameter + "=" + currency, valueParameter + "=" + RecordingService.Render(value));

    // Crash reports.
    public void ReportUncaughtExceptionsAsFatal(bool fatal) => Record("ReportUncaughtExceptionsAsFatal", fatal);
    public void SetUserId(string? id) => Record("SetUserId", id);
    public void CrashLog(string? message) => Record("Log", message);
    public void SetCustomKey(string? key, string? value) => Record("SetCustomKey", key, value);
    public void LogException(Exception exception) => Record("LogException", exception.Message);

    public const string EventPurchase = "purchase";
    public const string ParameterCurrency = "currency";
    public const string ParameterValue = "value";

    internal static void ResetForTests() => Instance = new MessagingSdk();
}

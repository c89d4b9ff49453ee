namespace Velmora.Platform.Sdk;

/// <summary>A screen configuration of the support SDK, rendered for the call log.</summary>
public sealed class SupportConfig
{
    private readonly List<string> _parts = new();

    public SupportConfig Set(string name, object? value)
    {
        _parts.Add(name + "=" + RecordingService.Render(value));
        return this;
    }

    public override string ToString() => "{" + string.Join(", ", _parts) + "}";
}

/// <summary>
/// Stand-in of the customer-support SDK. Its initialised callback and the unread-message counts
/// come from a worker thread and reach the main thread at a later frame. Answers: "version"
/// (text, default "desktop"), "unreadCounts" (int array the polling reports, default none),
/// "networkCheck" (the network check's log text, default "no network check on this platform").
/// </summary>
public sealed class SupportSdk : RecordingService
{
    public static SupportSdk Instance { get; private set; } = new();

    public override string ServiceName => "Support SDK";

    private Action? _onInitialized;

    public string Version => Answer("version", "desktop");

    public void Init(string appKey, string domain, string appId, string language)
    {
        Record("Init", appKey, domain, appId, language);
        Complete(() => 0, _ => _onInitialized?.Invoke());
    }

    public void RegisterInitializationCallback(Action onInitialized)
    {
        Record("RegisterInitializationCallback");
        _onInitialized = onInitialized;
    }

    public void ShowConversation(SupportConfig config) => Record("ShowConversation", config.ToString());
    public void ShowAllFAQSections(SupportConfig config) => Record("ShowAllFAQSections", config.ToString());
    public void ShowFAQSection(string sectionId, SupportConfig config) => Record("ShowFAQSection", sectionId, config.ToString());
    public void ShowSingleFAQ(string faqId, SupportConfig config) => Record("ShowSingleFAQ", faqId, config.ToString());
    public void ShowOperation(SupportConfig config) => Record("ShowOperation", config.ToString());
    public void UpdateUserInfo(SupportConfig config) => Record("UpdateUserInfo", config.ToString());
    public void ResetUserInfo() => Record("ResetUserInfo");
    public void UpdateSDKLanguage(string? language) => Record("UpdateSDKLanguage", language);
    public void SetUploadLogPath(string? path) => Record("SetUploadLogPath", path);

    public void StartUnreadMessageCountPolling(Action<int> onCount)
    {
        Record("StartUnreadMessageCountPolling");
        foreach (int count in Answer<int[]>("unreadCounts", []))
            Complete(() => count, onCount);
    }

    public void SetOnOperationUnreadChangedCallback(Action<bool> onChanged)
    {
        Record("SetOnOperationUnreadChangedCallback");
        OperationUnreadChanged = onChanged;
    }

    /// <summary>The receiver of the unread-operation flag; the stand-in reports through <see cref="ReportOperationUnread"/>.</summary>
    public Action<bool>? OperationUnreadChanged { get; private set; }

    public void ReportOperationUnread(bool hasUnread) => Raise(() => OperationUnreadChanged?.Invoke(hasUnread));

    public void StartNetworkCheck(string? host, Action<string> onResult)
    {
        Record("StartNetworkCheck", host);
        string text = Answer("networkCheck", "no network check on this platform");
        Complete(() => text, onResult);
    }

    internal static void ResetForTests() => Instance = new SupportSdk();
}

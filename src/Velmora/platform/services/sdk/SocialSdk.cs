namespace Velmora.Platform.Sdk;

/// <summary>An asynchronous result of the social SDK: an error text, the cancelled flag and the raw result text.</summary>
public sealed record SocialResult(string? Error, bool Cancelled, string? RawResult);

public sealed record SocialAccessToken(string UserId, string TokenString);

/// <summary>
/// Stand-in of the social SDK. Results arrive on the main thread at the next frame. Answers:
/// "initialized" (bool, default false), "accessToken" (a <see cref="SocialAccessToken"/> that
/// makes the user logged in), "result" (the <see cref="SocialResult"/> every request gets; by
/// default an error saying the service is not on this platform; set it to null for "no
/// result"), "deferredLink" (text, default "").
/// </summary>
public sealed class SocialSdk : RecordingService
{
    public static SocialSdk Instance { get; private set; } = new();

    public override string ServiceName => "Social SDK";

    public static readonly SocialResult Unavailable = new("the social service is not available on this platform", false, null);

    public bool IsInitialized => Answer("initialized", false);

    public bool IsLoggedIn => Answer<SocialAccessToken?>("accessToken", null) is not null;

    public SocialAccessToken? CurrentAccessToken => Answer<SocialAccessToken?>("accessToken", null);

    public string? ShareDialogMode { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        Record("Init");
        Raise(onInitComplete);
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> done) => Request("LogInWithReadPermissions", done, permissions);
    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> done) => Request("LogInWithPublishPermissions", done, permissions);
    public void LogOut() => Record("LogOut");

    public void LogAppEvent(string? name, float? valueToSum, IReadOnlyList<KeyValuePair<string, string?>>? parameters) =>
        Record("LogAppEvent", name, valueToSum is null ? "no value" : Render(valueToSum.Value), parameters is null ? "no parameters" : Render(parameters));

    public void LogPurchase(float amount, string? currency, IReadOnlyList<KeyValuePair<string, string?>>? parameters) =>
        Record("LogPurchase", amount, currency, parameters is null ? "no parameters" : Render(parameters));

    public void AppRequest(string? message, int actionType, string? objectId, IReadOnlyList<string>? to, string data, string title, Action<SocialResult?> done) =>
        Request("AppRequest", done, message, actionType, objectId, to ?? [], data, title);

    public void FeedShare(string toId, Uri? link, string linkName, string linkCaption, string linkDescription, Uri? picture, string mediaSource, Action<SocialResult?> done) =>
        Request("FeedShare", done, toId, link?.OriginalString, linkName, linkCaption, linkDescription, picture?.OriginalString, mediaSource);

    public void ShareLink(Uri? content, string title, string description, Uri? photo, Action<SocialResult?> done) =>
        Request("ShareLink", done, content?.OriginalString, title, description, photo?.OriginalString);

    public void GetAppLink(Action<SocialResult?> done) => Request("GetAppLink", done);

    public void FetchDeferredAppLinkData(Action<string> done)
    {
        Record("FetchDeferredAppLinkData");
        string link = Answer("deferredLink", "");
        Raise(() => done(link));
    }

    public void SetShareDialogMode(string mode)
    {
        Record("SetShareDialogMode", mode);
        ShareDialogMode = mode;
    }

    private void Request(string name, Action<SocialResult?> done, params object?[] args)
    {
        Record(name, args);
        var result = HasResultAnswer ? Answer<SocialResult?>("result", null) : Unavailable;
        Raise(() => done(result));
    }

    private bool HasResultAnswer => _resultSet;
    private bool _resultSet;

    /// <summary>Sets the result every request answers with (null: no result object).</summary>
    public void SetResult(SocialResult? result)
    {
        _resultSet = true;
        SetAnswer("result", result);
    }

    internal static void ResetForTests() => Instance = new SocialSdk();
}

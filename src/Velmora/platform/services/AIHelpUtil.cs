/*
 * Turns script calls into SupportSdk calls and SDK events into calls of script functions. Init and
 * InitWithParams share the initializing flag and initCB: either one stores the function, starts
 * the SDK and registers OnAIHelpInit, which later sets initialized and calls the function. The
 * Show methods build a SupportConfig, leaving out optional texts that are null or empty, and open
 * one page with it. They do not check initialized, so the order of calls is up to the script.
 */
using Engine;
using Lua;
using Velmora.Platform;
using Velmora.Platform.Sdk;

/// <summary>
/// The scripts' facade over the customer-support SDK. The account values start from the service
/// settings; the app key and app id never reach the log.
/// </summary>
public sealed class AIHelpUtil : Component
{
    /// <summary>
    /// Init reads the account fields when it is called, so a script's change must be made before
    /// that.
    /// </summary>
    public static string AppKey = ServiceSettings.SupportAppKey;
    public static string Domain = ServiceSettings.SupportDomain;
    public static string Language = "id";
    public static string AppId = ServiceSettings.SupportAppId;
    /// <summary>
    /// Set by the SDK's event, whereas initializing is set as soon as a start is requested.
    /// </summary>
    public static bool initialized;
    public static bool initializing;
    public static LuaFunction? initCB;
    public static LuaFunction? unreadMessageCountCB;

    private const string HumanSupportIntent = "HUMAN_SUPPORT";
    private const string MomentAlways = "ALWAYS";
    private const string MomentAfterUnhelpful = "AFTER_MARKING_UNHELPFUL";
    private const string PushPlatform = "FIREBASE";

    private static SupportSdk Sdk => SupportSdk.Instance;

    public static void Init(LuaFunction? callback)
    {
        if (initializing)
        {
            // The caller hands over ownership of the function. As it will not be stored here, it
            // must be released now or its handle would leak.
            callback?.Dispose();
            return;
        }
        initializing = true;
        // Stored before the SDK starts, so that OnAIHelpInit finds it whenever the event comes.
        ScriptCallbacks.Replace(ref initCB, callback);
        Sdk.Init(AppKey, Domain, AppId, Language);
        Sdk.RegisterInitializationCallback(OnAIHelpInit);
    }

    /// <summary>
    /// Null or empty values fall back to the static fields one by one: (null, "h", null, "") uses
    /// AppKey, "h", AppId and Language. The values given serve this start only and are not written
    /// back to the fields.
    /// </summary>
    public static void InitWithParams(string? appKey, string? domain, string? appId, string? language, LuaFunction? callback)
    {
        if (initializing)
        {
            callback?.Dispose();
            return;
        }
        initializing = true;
        ScriptCallbacks.Replace(ref initCB, callback);
        string key = Given(appKey) ? appKey! : AppKey;
        string host = Given(domain) ? domain! : Domain;
        string id = Given(appId) ? appId! : AppId;
        string lang = Given(language) ? language! : Language;
        Log.Info("AIHelp init with domain " + host + ", language " + lang);
        Sdk.Init(key, host, id, lang);
        Sdk.RegisterInitializationCallback(OnAIHelpInit);
    }

    private static void OnAIHelpInit()
    {
        Log.Info("AIHelp initialized with version: " + Sdk.Version);
        // Set before the script function runs, so that function already sees true.
        initialized = true;
        ScriptCallbacks.Call(initCB);
    }

    /// <summary>
    /// The welcome text counts only with type 2; with the default type 0 the config holds at most
    /// the story node.
    /// </summary>
    public static void ShowConversation(string? storyNode = "", int type = 0, string? welcome = "")
    {
        var config = new SupportConfig();
        if (Given(storyNode)) config.Set("storyNode", storyNode);
        AddConversation(config, type, welcome);
        Sdk.ShowConversation(config);
    }

    /// <summary>
    /// Type decides how conversation is offered, the ids decide which page opens. ShowFAQ(1, "Hi",
    /// "", "42") sets the human-support button, drops "Hi" and opens the single FAQ "42". If both
    /// ids are given, the section wins.
    /// </summary>
    public static void ShowFAQ(int type = 0, string? welcome = "", string? sectionId = "", string? faqId = "")
    {
        var config = new SupportConfig();
        if (type is 1 or 2)
        {
            config.Set("moment", MomentAlways);
            var conversation = new SupportConfig();
            AddConversation(conversation, type, welcome);
            config.Set("conversation", conversation);
        }
        else
        {
            config.Set("moment", MomentAfterUnhelpful);
        }
        if (Given(sectionId)) Sdk.ShowFAQSection(sectionId!, config);
        else if (Given(faqId)) Sdk.ShowSingleFAQ(faqId!, config);
        else Sdk.ShowAllFAQSections(config);
    }

    public static void ShowOperation(int selectIndex = -1, string? title = "", string? welcome = "")
    {
        var config = new SupportConfig();
        // Any negative index, such as the default -1, selects the conversation with its title and
        // welcome text. From 0 upwards only the index is sent and both texts are ignored.
        if (selectIndex < 0)
        {
            var conversation = new SupportConfig().Set("alwaysShowHumanSupportButtonInBotPage", true);
            if (Given(welcome)) conversation.Set("welcomeMessage", welcome);
            config.Set("conversation", conversation);
            if (Given(title)) config.Set("conversationTitle", title);
        }
        else
        {
            config.Set("selectIndex", selectIndex);
        }
        Sdk.ShowOperation(config);
    }

    /// <summary>Type 2: the human-support intent with its welcome text; type 1: the human-support button always on the bot page.</summary>
    private static void AddConversation(SupportConfig config, int type, string? welcome)
    {
        // Types other than 1 and 2 leave the config untouched.
        if (type == 2)
        {
            config.Set("intent", HumanSupportIntent);
            if (Given(welcome)) config.Set("welcomeMessage", welcome);
        }
        else if (type == 1)
        {
            config.Set("alwaysShowHumanSupportButtonInBotPage", true);
        }
    }

    /// <summary>
    /// The function is stored before polling starts and is called again for each count reported,
    /// until another call replaces it.
    /// </summary>
    public static void SetUnreadMessageCountPolling(LuaFunction? callback)
    {
        ScriptCallbacks.Replace(ref unreadMessageCountCB, callback);
        Sdk.StartUnreadMessageCountPolling(OnMessageCountArrivedCallback);
    }

    private static void OnMessageCountArrivedCallback(int count) => ScriptCallbacks.Call(unreadMessageCountCB, count);

    /// <summary>
    /// Unlike the Show methods, this sets every key, with "" in place of null. The push token is
    /// read at the time of the call, so a token that changes later needs another call.
    /// </summary>
    public static void UpdateUserInfo(string? playerId, string? playerName = "", string? tags = "", string? customData = "")
    {
        var config = new SupportConfig()
            .Set("userId", playerId ?? "")
            .Set("userName", playerName ?? "")
            .Set("userTags", tags ?? "")
            .Set("pushToken", FirebaseManager.GetFirebaseToken())
            .Set("pushPlatform", PushPlatform)
            .Set("customData", customData ?? "");
        Sdk.UpdateUserInfo(config);
    }

    public static void ResetUserInfo() => Sdk.ResetUserInfo();

    /// <summary>
    /// Changes the SDK only; the Language field, used by a start, keeps its value.
    /// </summary>
    public static void UpdateSDKLanguage(string? language) => Sdk.UpdateSDKLanguage(language);

    /// <summary>Returns nothing to the script.</summary>
    public static void IsAIHelpShowing()
    {
    }

    public static void OnOperationUnreadChangedCallback(bool hasUnreadArticles) =>
        NotificationToLua.OnOperationUnreadChangedCallback?.Invoke(hasUnreadArticles);

    /// <summary>
    /// Unread changes reach the script event only after this call has registered the handler.
    /// </summary>
    public static void SetOnOperationUnreadChangedCallback() => Sdk.SetOnOperationUnreadChangedCallback(OnOperationUnreadChangedCallback);

    public static void OnNetworkCheckResult(string? text) => Log.Info("OnNetworkCheckResult:" + text);

    /// <summary>
    /// The result is only logged; no script function receives it.
    /// </summary>
    public static void SetNetworkCheckHostAddress(string? host) => Sdk.StartNetworkCheck(host, static text => OnNetworkCheckResult(text));

    public static void SetUploadLogPath(string? path) => Sdk.SetUploadLogPath(path);

    private static bool Given(string? text) => !string.IsNullOrEmpty(text);

    internal static void ResetStateForTests()
    {
        AppKey = ServiceSettings.SupportAppKey;
        Domain = ServiceSettings.SupportDomain;
        Language = "id";
        AppId = ServiceSettings.SupportAppId;
        initialized = initializing = false;
        // Both functions are released before the fields are cleared, since afterwards nothing here
        // could reach their handles.
        initCB?.Dispose();
        unreadMessageCountCB?.Dispose();
        initCB = unreadMessageCountCB = null;
    }
}

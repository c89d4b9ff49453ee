using Engine;
using Velmora.Platform.Sdk;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Services;

/// <summary>The share sheet facade and the customer-support facade.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class ShareAndSupportTests : ServicesFixture
{
    private static ShareSheetPlugin Sheet => ShareSheetPlugin.Instance;
    private static SupportSdk Support => SupportSdk.Instance;

    [Fact]
    public void SharedTextAndTargetsReachTheSheetAndTheOutcomeTheFunctionNextFrame()
    {
        Run("""
            ShareSheetUtil.ShareText('{}')
            ShareSheetUtil.ShareText('{"title":"T","text":"hello","target":[]}', record('share'))
            ShareSheetUtil.ShareText('{"text":"x","target":[{"packageName":"com.a","className":"com.a.Main"},{"packageName":"com.b","className":"B"}]}')
            """);
        Assert.Equal(["Share(null, , null, [])", "Share(T, hello, null, [])", "Share(null, x, null, [com.a/com.a.Main, com.b/B])"], Sheet.Calls);
        Assert.Empty(Got());
        Host.Step();
        Assert.Equal(["share 1 desktop"], Got());
        Assert.Equal(3, Lines().Count(l => l == "NativeShare result: Shared, selected app: desktop"));

        Sheet.ClearCalls();
        foreach (var bad in new[] { "'[]'", "'nope'", "'{\"target\":[{\"packageName\":\"com.a\"}]}'", "'{\"target\":[1]}'" })
            Assert.NotEqual("no error", ErrOf($"ShareSheetUtil.ShareText({bad}, record('never'))"));
        Assert.Empty(Sheet.Calls);
        Assert.Contains("invalid arguments to method: ShareSheetUtil.ShareText", Err("ShareSheetUtil.ShareText"));
        Assert.Contains("invalid arguments to method: ShareSheetUtil.ShareTexture", Err("ShareSheetUtil.ShareTexture", "nil"));
    }

    [Theory]
    [InlineData(null, "Image.png")]
    [InlineData("shot.png", "shot.png")]
    [InlineData("", "Image.png")]
    [InlineData(".", "Image.png")]
    [InlineData("..", "Image.png")]
    [InlineData("../../escape.png", "Image.png")]
    [InlineData("/etc/passwd", "Image.png")]
    [InlineData("a\\b.png", "Image.png")]
    [InlineData("bell\u0007.png", "Image.png")]
    public void SharedPictureFileNamesStayPlainNamesInTheShareFolder(string? name, string expected)
    {
        var picture = Texture.FromPixels(2, 1, [255, 0, 0, 255, 0, 0, 255, 255], "pic");
        Set("pic", picture);
        string options = name is null ? "{}" : System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["createdFileName"] = name });
        Set("options", options);
        Run("ShareSheetUtil.ShareTexture(pic, options, record('share'))");
        Assert.Equal(Path.Combine(ShareSheetPlugin.Folder, expected), Sheet.LastFilePath);
        Assert.Equal(picture.EncodeToPng(), File.ReadAllBytes(Sheet.LastFilePath!));
        Assert.Single(Directory.GetFiles(ShareSheetPlugin.Folder));
        Host.Step();
        Assert.Equal(["share 1 desktop"], Got());
    }

    [Fact]
    public void InitRunsOnceWithTheAccountValuesAndNeverLogsTheKeys()
    {
        Run("AIHelpUtil.InitWithParams('', nil, '', '', record('init'))");
        Assert.Equal("Init(" + AIHelpUtil.AppKey + ", " + AIHelpUtil.Domain + ", " + AIHelpUtil.AppId + ", id)", Support.Calls[0]);
        Assert.Equal(false, Eval("AIHelpUtil.initialized"));
        Pump(() => Got().Length > 0);
        Assert.Equal(["init"], Got());
        Assert.Equal(true, Eval("AIHelpUtil.initialized"));
        Assert.Contains("AIHelp initialized with version: desktop", Lines());

        Support.ClearCalls();
        Run("AIHelpUtil.Init(record('again')) AIHelpUtil.InitWithParams('k', 'd', 'i', 'en', record('again'))");
        Host.Step(5);
        Assert.Empty(Support.Calls);
        Assert.Equal(["init"], Got());

        Run("AIHelpUtil.initializing = false AIHelpUtil.InitWithParams('other-key-777', 'help.example', 'other-id-888', 'en', nil)");
        Assert.Equal("Init(other-key-777, help.example, other-id-888, en)", Support.Calls[0]);
        string log = AllLog();
        foreach (var secret in new[] { AIHelpUtil.AppKey, AIHelpUtil.AppId, "other-key-777", "other-id-888" }) Assert.DoesNotContain(secret, log);
        Assert.Contains("help.example", log);
    }

    [Fact]
    public void ScreensBuildTheirConfigurations()
    {
        Run("""
            AIHelpUtil.ShowFAQ(2, 'welcome', 'sec1', 'faq1')
            AIHelpUtil.ShowFAQ(1, '', '', 'faq1')
            AIHelpUtil.ShowFAQ()
            AIHelpUtil.ShowOperation()
            AIHelpUtil.ShowOperation(2)
            AIHelpUtil.ShowOperation(-1, 'News', 'hey')
            AIHelpUtil.ShowConversation()
            AIHelpUtil.ShowConversation('node', 2, 'w')
            AIHelpUtil.ShowConversation('', 1.9)
            """);
        Assert.Equal([
            "ShowFAQSection(sec1, {moment=ALWAYS, conversation={intent=HUMAN_SUPPORT, welcomeMessage=welcome}})",
            "ShowSingleFAQ(faq1, {moment=ALWAYS, conversation={alwaysShowHumanSupportButtonInBotPage=true}})",
            "ShowAllFAQSections({moment=AFTER_MARKING_UNHELPFUL})",
            "ShowOperation({conversation={alwaysShowHumanSupportButtonInBotPage=true}})",
            "ShowOperation({selectIndex=2})",
            "ShowOperation({conversation={alwaysShowHumanSupportButtonInBotPage=true, welcomeMessage=hey}, conversationTitle=News})",
            "ShowConversation({})",
            "ShowConversation({storyNode=node, intent=HUMAN_SUPPORT, welcomeMessage=w})",
            "ShowConversation({alwaysShowHumanSupportButtonInBotPage=true})",
        ], Support.Calls);
        foreach (var (name, args) in new[] { ("ShowConversation", "'', 0, '', 'x'"), ("ShowFAQ", "0, '', '', '', 'x'"), ("ShowOperation", "0, '', '', 'x'"), ("UpdateUserInfo", "") })
            Assert.Contains("invalid arguments to method: AIHelpUtil." + name, Err("AIHelpUtil." + name, args));
    }

    [Fact]
    public void UserDataCountsAndFlagsReachTheSdkAndTheScripts()
    {
        FirebaseManager.SetToken("push-token-1234567890");
        Support.SetAnswer("unreadCounts", new[] { 3, 0 });
        Run("""
            AIHelpUtil.UpdateUserInfo('p1', 'Ana', 'vip', '{"lvl":3}')
            AIHelpUtil.UpdateUserInfo('p2')
            AIHelpUtil.SetUnreadMessageCountPolling(record('unread'))
            NotificationToLua.OnOperationUnreadChangedCallback = record('ops')
            AIHelpUtil.SetOnOperationUnreadChangedCallback()
            AIHelpUtil.SetNetworkCheckHostAddress('help.example')
            shown = select('#', AIHelpUtil.IsAIHelpShowing())
            """);
        Assert.Equal("UpdateUserInfo({userId=p1, userName=Ana, userTags=vip, pushToken=push-token-1234567890, pushPlatform=FIREBASE, customData={\"lvl\":3}})", Support.Calls[0]);
        Assert.Equal("UpdateUserInfo({userId=p2, userName=, userTags=, pushToken=push-token-1234567890, pushPlatform=FIREBASE, customData=})", Support.Calls[1]);
        Assert.Equal(0.0, Eval("shown"));
        Support.ReportOperationUnread(true);
        Pump(() => Got().Length >= 3 && Lines().Any(l => l.StartsWith("OnNetworkCheckResult:", StringComparison.Ordinal)));
        Assert.Equal(["ops true", "unread 0", "unread 3"], Got().Order(StringComparer.Ordinal));
        Assert.DoesNotContain("push-token-1234567890", AllLog());
    }
}

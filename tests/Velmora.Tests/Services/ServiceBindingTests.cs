using Velmora.Tests.Framework;

namespace Velmora.Tests.Services;

/// <summary>The service facades as scripts see them: their binding tables in registration order.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class ServiceBindingTests : ScriptHostFixture
{
    /// <summary>Unit, registered functions, registered variables with their access.</summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "FirebaseUtilWrap", "LogEvent LogPurchase SetDynamicLink GetDynamicLink CreateShortDynamicLink GetToken SetUserId Log SetCustomKey LogException ReqToken SubscribeTopic UnsubscribeTopic __eq __tostring", "IsInitialized" },
        { "BuglyUtilWrap", "SetScene ReportException SetUserId SetGameProjectName __eq __tostring", "" },
        { "AdjustUtilWrap", "GetDeepLink GetAdid GetIdfa GetGoogleAdId SetDeviceToken TrackEvent AddSessionCallbackParameter RemoveSessionCallbackParameter ResetSessionCallbackParameters AddSessionPartnerParameter RemoveSessionPartnerParameter ResetSessionPartnerParameters __eq __tostring", "IsEnable" },
        { "AppsFlyerUtilWrap", "GetDeepLinkUrl TrackRichEvent SetCurrencyCode SetCustomerUserID GetAppsFlyerId UpdateServerUninstallToken SetAppInviteOneLinkID GenerateAppsFlyerLink __eq __tostring", "afCallBackData" },
        { "FacebookUtilWrap", "Init LogIn LogInForPublish LogOut LogAppEvent LogPurchase AppRequest FeedShare GetAppLink ShareLink GetDefferedLink SetDefferedLink __eq __tostring", "" },
        { "ShareSheetUtilWrap", "ShareText ShareTexture __eq __tostring", "" },
        { "AIHelpUtilWrap", "Init InitWithParams ShowConversation ShowFAQ ShowOperation SetUnreadMessageCountPolling UpdateUserInfo ResetUserInfo UpdateSDKLanguage IsAIHelpShowing OnOperationUnreadChangedCallback SetOnOperationUnreadChangedCallback OnNetworkCheckResult SetNetworkCheckHostAddress SetUploadLogPath __eq __tostring", "AppKey Domain Language AppId initialized initializing" },
        { "BaiduUtilWrap", "SetBaiduAK GetGPS HttpRuquestBaiduWeb HttpRuquestBaiduWebCDTranform HttpRuquestBaiduWebDistance LantitudeLongitudeDist __eq __tostring", "ipadress" },
        { "WebViewBehaviorWrap", "OnCreated Init OnDestroyed SetMargins SetVisibility LoadURL EvaluateJS setCallback onLoadStart onLoadFinish onLoadFail SetLoadStartCallback SetLoadFinishCallback SetLoadFailCallback __eq __tostring", "" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EachFacadeRegistersTheMembersOfItsTable(string unitName, string functions, string variables)
    {
        var unit = typeof(Util).Assembly.GetTypes().Single(t => t.Name == unitName);
        string[] Registered(string field) =>
            (string[])unit.GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.Equal(functions, string.Join(' ', Registered("RegisteredFunctions")));
        Assert.Equal(variables, string.Join(' ', Registered("RegisteredVariables")));
        string lua = unitName[..^"Wrap".Length];
        Assert.Equal("table", Eval($"type({lua})"));
    }

    [Fact]
    public void ReadOnlyVariablesRefuseWrites()
    {
        Assert.NotEqual("no error", (string)Eval("__err(function() FirebaseUtil.IsInitialized = true end)")!);
        Lua.DoString("AppsFlyerUtil.afCallBackData = 'kept' AIHelpUtil.Language = 'en'");
        Assert.Equal("kept", AppsFlyerUtil.afCallBackData);
        Assert.Equal("en", AIHelpUtil.Language);
    }
}

/// <summary>The deployment values: defaults, the settings file, and a file that is refused whole.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class ServiceSettingsTests : ServicesFixture
{
    [Fact]
    public void TheSettingsFileReplacesTheValuesItNamesAndABadFileChangesNothing()
    {
        Assert.Equal(Velmora.Platform.ServiceSettings.DefaultMapKey, new Engine.SceneObject("m").AddComponent<BaiduUtil>().baiduAK);
        Velmora.Platform.ServiceSettings.Apply("""{"mapBaseAddress":"https://maps.example/","mapKey":"K1","supportDomain":"help.example"}""");
        var map = new Engine.SceneObject("m2").AddComponent<BaiduUtil>();
        Assert.Equal("K1", map.baiduAK);
        Assert.StartsWith("https://maps.example/geocoder/v2/?", map.baiduLoationURL, StringComparison.Ordinal);
        Assert.Equal(Velmora.Platform.ServiceSettings.DefaultSupportAppKey, Velmora.Platform.ServiceSettings.SupportAppKey);

        foreach (var bad in new[] { "[]", "{\"mapKey\":1}", "{\"unknown\":\"x\"}", "{\"mapKey\":\"K2\",\"mapBaseAddress\":\"https://m.example/path?q=1\"}", "{\"mapBaseAddress\":\"ftp://m.example\"}" })
            Assert.ThrowsAny<Exception>(() => Velmora.Platform.ServiceSettings.Apply(bad));
        Assert.Equal("K1", Velmora.Platform.ServiceSettings.MapKey);

        File.WriteAllText(Path.Combine(Root, Velmora.Platform.ServiceSettings.FileName), "{\"mapKey\":\"secret-from-file\"");
        Assert.False(Velmora.Platform.ServiceSettings.LoadFrom(Root));
        Assert.DoesNotContain("secret-from-file", AllLog());
        Assert.False(Velmora.Platform.ServiceSettings.LoadFrom(Path.Combine(Root, "none")));
    }
}

using Velmora.Platform.Sdk;

namespace Velmora.Platform;

/// <summary>Brings the service facades and their stand-ins back to their start state; tests only.</summary>
internal static class ServicesReset
{
    internal static void ForTests()
    {
        ServiceSettings.ResetForTests();
        MapWebService.ResetForTests();
        Engine.Location.Device = new Engine.ScriptedLocation();
        // Puts a new object in Instance, which drops recorded calls, set answers and event
        // subscribers; a reference fetched earlier still points at the old one.
        MessagingSdk.ResetForTests();
        AdjustSdk.ResetForTests();
        AppsFlyerSdk.ResetForTests();
        SocialSdk.ResetForTests();
        SupportSdk.ResetForTests();
        ShareSheetPlugin.ResetForTests();
        WebViewPlugin.ResetForTests();
        FirebaseManager.ResetStateForTests();
        FirebaseUtil.ResetStateForTests();
        AdjustUtil.ResetStateForTests();
        AppsFlyerUtil.ResetStateForTests();
        AppsFlyerObjectScript.ResetStateForTests();
        FacebookUtil.ResetStateForTests();
        AIHelpUtil.ResetStateForTests();
    }
}

using Velmora.Platform;

namespace Velmora;

/// <summary>Brings the platform bridges, facades and stand-ins back to their start state; tests and benchmarks only.</summary>
internal static class PlatformReset
{
    internal static void ForTests()
    {
        AppInfo.ResetForTests();
        AndroidSDKManager.ResetStateForTests();
        XcodeSDKManager.ResetStateForTests();
        JavaSide.ResetForTests();
        IosLayer.ResetForTests();
        GooglePlayUtil.ResetStateForTests();
        PayManagement.ResetStateForTests();
        OppoUtil.ResetStateForTests();
        AppleUtil.ResetStateForTests();
        ServicesReset.ForTests();
    }
}

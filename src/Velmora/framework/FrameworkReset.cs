/*
 * Calls the reset method of each holder of static state in turn, with no catch between them, so an
 * exception from one leaves those after it unreset.
 */
namespace Velmora;

/// <summary>Brings every framework singleton back to its start state; tests and benchmarks only.</summary>
internal static class FrameworkReset
{
    internal static void ForTests()
    {
        LuaManager.ResetStateForTests();
        ResourceManager.ResetForTests();
        LuaLoader.ResetForTests();
        AppConst.ResetForTests();
        Util.ResetForTests();
        MessageCenter.ResetForTests();
        NotificationToLua.ResetForTests();
        Main.ResetStateForTests();
        GameManager.ResetForTests();
        HallStartup.ResetForTests();
        // With null here, the Store property creates a new EngineBundleStore on next use; a test
        // with its own IBundleStore must assign it after this reset.
        GameManager.Bundles = null;
        PlatformReset.ForTests();
        CaptureScreenUtil.ResetStateForTests();
        DGS_GlobalBase.ResetForTests();
        BattleModulesReset.ForTests();
        SceneManager.ResetForTests();
        Framework.Bindings.ManualWrap.ResetForTests();
        // Disposes requests still in the table, so none keeps its ".temp" file open.
        DownloadFile.ResetStateForTests();
        SoundManager.ResetForTests();
        UiAnimationReset.ForTests();
        BPL_GameManager.ResetStaticsForTests();
        BY_ModuleReset.ForTests();
        SG.ResourceItem.ResetStateForTests();
        SG_BJL.BJL_ResourceManager.ResetStateForTests();
        RellixRect.ResetSharedForTests();
        SS007_LinesManager.ResetInstanceForTests();
    }
}

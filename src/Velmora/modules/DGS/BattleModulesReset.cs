/// <summary>Brings the battle and whack-a-mole modules' statics back to their start values; tests only.</summary>
internal static class BattleModulesReset
{
    internal static void ForTests()
    {
        DGS_NotificationToLua.ResetForTests();
        DDS_NotificationToLua.ResetForTests();
        DGS_SoundManager.ResetForTests();
        DGS_GlobalMgr.Instance = null;
        DDS_GlobalMgr.Instance = null;
        DGS_SceneMgr.Instance = null;
        DGS_LensMgr.Instance = null;
        DGS_UIMain.Instance = null;
        DGS_DPoolMgr.Instance = null;
        DDS_DPoolMgr.Instance = null;
        DGS_Util.vList = new();
    }
}

/// <summary>Brings the fishing module's statics back to their process start; tests only.</summary>
internal static class BY_ModuleReset
{
    internal static void ForTests()
    {
        BY_EngineToLua.ResetStaticsForTests();
        BY_FishAnimController.ResetStaticsForTests();
        BY_LockFishAction.ResetStaticsForTests();
        BY_NotificationToLua.ResetForTests();
        BY_FishAction.layerW = BY_FishAction.layerH = 0f;
        BY_BulletAction.boundyPos = default;
    }
}

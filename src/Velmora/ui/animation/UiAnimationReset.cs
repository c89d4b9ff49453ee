/// <summary>Brings the UI animation singletons back to their start state; tests only.</summary>
internal static class UiAnimationReset
{
    internal static void ForTests()
    {
        ActionManager.ResetForTests();
        AnimatorManager.ResetForTests();
    }
}

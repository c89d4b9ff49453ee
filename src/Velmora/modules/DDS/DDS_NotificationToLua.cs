/// <summary>The whack-a-mole module's event hub, built like the battle module's.</summary>
public class DDS_NotificationToLua
{
    public delegate void DelegateOnMonsterTriggerEnter(int objectid, int objectUid, int holeid);
    public delegate void DelegateOnWeaponTriggerEnter(int objectUid, int otherLayer);
    public delegate void DelegateOnEmptyTriggerEnter(float x, float y, float z);

    /// <summary>
    /// Static, so a handler and the object it targets stay referenced until replaced or cleared;
    /// null means nobody listens.
    /// </summary>
    public static DelegateOnMonsterTriggerEnter? OnMonsterTriggerEnterCallback;
    public static DelegateOnWeaponTriggerEnter? OnWeaponTriggerEnterCallback;
    public static DelegateOnEmptyTriggerEnter? OnEmptyTriggerEnterCallback;

    /// <summary>
    /// Run through BattleModulesReset.ForTests; a callback field added above must be nulled here
    /// too, or one test's handler stays set in the next.
    /// </summary>
    internal static void ResetForTests()
    {
        OnMonsterTriggerEnterCallback = null;
        OnWeaponTriggerEnterCallback = null;
        OnEmptyTriggerEnterCallback = null;
    }
}

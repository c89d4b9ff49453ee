/*
 * Static delegate fields link the code that raises battle events to its listeners, each slot with
 * its own delegate type. Being static, a slot belongs to no component and holds its callback until
 * it is overwritten or set to null.
 */
using System.Numerics;
using Lua;

/// <summary>
/// The battle module's event hub: static slots that scripts fill with callbacks and the module's
/// components raise. An empty slot means nobody listens.
/// </summary>
public class DGS_NotificationToLua
{
    public delegate void DelegateOnIsMousePointCollisionIndex(Vector3 point);
    public delegate void DelegateOnIsMousePointBossIndex(int objectUid, Vector3 point);
    public delegate void DelegateOnIsMousePointNormalIndex(int objectUid, Vector3 position);
    /// <summary>
    /// The table may be null, so a handler has to check it before use.
    /// </summary>
    public delegate void DelegateOnMonsterTriggerEnter(int objectUid, int otherLayer, LuaTable? otherTable);
    public delegate void DelegateOnWeaponTriggerEnter(int objectUid, int otherLayer);
    public delegate void DelegateOnChangeToRoomCamera();
    public delegate void DelegateOnChangeToBattleCamera();

    /// <summary>
    /// These are plain fields, not events: assignment replaces every earlier listener, while +=
    /// adds one.
    /// </summary>
    public static DelegateOnIsMousePointCollisionIndex? IsMousePointCollisionIndexCallback;
    public static DelegateOnIsMousePointBossIndex? IsMousePointBossIndexCallback;
    public static DelegateOnIsMousePointNormalIndex? IsMousePointNormalIndexCallback;
    public static DelegateOnMonsterTriggerEnter? OnMonsterTriggerEnterCallback;
    public static DelegateOnWeaponTriggerEnter? OnWeaponTriggerEnterCallback;
    public static DelegateOnChangeToRoomCamera? OnChangeToRoomCamera;
    public static DelegateOnChangeToBattleCamera? OnChangeToBattleCamera;

    /// <summary>
    /// A slot added above needs its own line here, or its callback carries over into the next test.
    /// </summary>
    internal static void ResetForTests()
    {
        IsMousePointCollisionIndexCallback = null;
        IsMousePointBossIndexCallback = null;
        IsMousePointNormalIndexCallback = null;
        OnMonsterTriggerEnterCallback = null;
        OnWeaponTriggerEnterCallback = null;
        OnChangeToRoomCamera = null;
        OnChangeToBattleCamera = null;
    }
}

/*
 * Static delegate slots through which fish, the lock overlay and the scratch card report to
 * scripts. Raisers call them synchronously with a null-conditional invoke, so a handler runs
 * inside the raiser's own step. One slot serves all instances, so a handler tells them apart by
 * the fish id or transform it receives.
 */
using Engine;

/// <summary>The argument lists of the fishing hub's slots, bridged to script functions.</summary>
public delegate void BY_VoidDelegate();
public delegate void BY_FishIdDelegate(int fishId);
/// <summary>
/// True comes from a fish with routeType 3, which stays alive off screen; false is followed by
/// Finish.
/// </summary>
public delegate void BY_FishOutScreenDelegate(int fishId, bool keepsSwimming);
public delegate void BY_DestroyBulletDelegate(string bulletName, bool locked);
public delegate void BY_BulletHitFishDelegate(string bulletName, int fishId, float x, float y);
public delegate void BY_TextureAllFixelDelegate(Transform image);
/// <summary>
/// Both numbers count from 1, so the scratch card's cell (0, 2) arrives as column 1, row 3.
/// </summary>
public delegate void BY_TextureDivideFixelDelegate(Transform image, int column, int row);
public delegate void BY_ScrollValueChangedDelegate(string edge, Transform list);
public delegate void BY_SoundDelegate(string soundName);

/// <summary>
/// The fishing module's event hub: scripts assign the fields and the fishing components raise
/// them. A field no script has set is skipped.
/// </summary>
public sealed class BY_NotificationToLua
{
    public static BY_VoidDelegate? ButtonTPressEvent;
    public static BY_VoidDelegate? ButtonYPressEvent;
    public static BY_VoidDelegate? OnApplicationQuit;
    public static BY_VoidDelegate? LowFpsEvent;
    public static BY_FishIdDelegate? FishInScreen;
    /// <summary>
    /// Finish raises this after handing the fish to the pool, so identify it by id.
    /// </summary>
    public static BY_FishIdDelegate? DestroyFishFromLuaTable;
    public static BY_FishIdDelegate? LockSelfFish;
    /// <summary>
    /// Lock(false) raises this without checking the mark was on, so one id can arrive repeatedly.
    /// </summary>
    public static BY_FishIdDelegate? UnLockSelfFish;
    public static BY_FishOutScreenDelegate? FishOutScreen;
    public static BY_DestroyBulletDelegate? DestroyBullet;
    public static BY_BulletHitFishDelegate? OnBuletHitFish;
    public static BY_TextureAllFixelDelegate? OnTextureAllFixel;
    public static BY_TextureDivideFixelDelegate? OnTextureDivideFixel;
    public static BY_ScrollValueChangedDelegate? OnScrollValueChanged;
    public static BY_VoidDelegate? AllOver;
    public static BY_SoundDelegate? PlaySound;

    internal static void ResetForTests()
    {
        // Reflection covers public static slots added later; a non-public one would keep its
        // handler.
        foreach (var field in typeof(BY_NotificationToLua).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            field.SetValue(null, null);
    }
}

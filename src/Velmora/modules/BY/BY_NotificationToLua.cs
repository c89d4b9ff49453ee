using Engine;

/// <summary>
/// The fishing module's event hub: scripts assign the fields and the fishing components raise
/// them. A field no script has set is skipped.
/// </summary>
public sealed class BY_NotificationToLua
{
    public delegate void VoidDelegate();
    public delegate void FishIdDelegate(int fishId);
    public delegate void FishOutScreenDelegate(int fishId, bool keepsSwimming);
    public delegate void DestroyBulletDelegate(string bulletName, bool locked);
    public delegate void BulletHitFishDelegate(string bulletName, int fishId, float x, float y);
    public delegate void TextureAllFixelDelegate(Transform image);
    public delegate void TextureDivideFixelDelegate(Transform image, int column, int row);
    public delegate void ScrollValueChangedDelegate(string edge, Transform list);
    public delegate void SoundDelegate(string soundName);

    public static VoidDelegate? ButtonTPressEvent;
    public static VoidDelegate? ButtonYPressEvent;
    public static VoidDelegate? OnApplicationQuit;
    public static VoidDelegate? LowFpsEvent;
    public static FishIdDelegate? FishInScreen;
    public static FishIdDelegate? DestroyFishFromLuaTable;
    public static FishIdDelegate? LockSelfFish;
    public static FishIdDelegate? UnLockSelfFish;
    public static FishOutScreenDelegate? FishOutScreen;
    public static DestroyBulletDelegate? DestroyBullet;
    public static BulletHitFishDelegate? OnBuletHitFish;
    public static TextureAllFixelDelegate? OnTextureAllFixel;
    public static TextureDivideFixelDelegate? OnTextureDivideFixel;
    public static ScrollValueChangedDelegate? OnScrollValueChanged;
    public static VoidDelegate? AllOver;
    public static SoundDelegate? PlaySound;

    internal static void ResetForTests()
    {
        foreach (var field in typeof(BY_NotificationToLua).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            field.SetValue(null, null);
    }
}

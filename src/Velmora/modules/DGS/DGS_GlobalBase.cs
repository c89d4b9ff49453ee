using Engine;

/// <summary>
/// The battle module's table of engine layers: names only, resolved through the engine's layer
/// table at every read, so a renamed layer takes effect at the next lookup. A name the engine
/// lacks resolves to -1, whose bit is 31.
/// </summary>
public class DGS_GlobalBase
{
    public static string BattleLayer = "layer8";
    public static string MonsterLayer = "layer9";
    public static string SceneLayer = "layer10";
    public static string WallLayer = "layer11";
    public static string WeaponLayer = "layer12";
    public static string DeadBodyLayer = "layer13";
    public static string WeaponEffectLayer = "layer14";
    public static string BossLayer = "layer15";
    public static string TerrainLayer = "layer16";
    public static string LockLayer = "layer17";
    public static string UnlockLayer = "layer18";
    public static string ShadowCasterLayer = "layer19";
    public static string ShadowReceiverLayer = "layer20";
    public static string RT1Layer = "layer21";
    public static string RT2Layer = "layer22";
    public static string RT3Layer = "layer23";
    public static string RT4Layer = "layer24";
    public static string RT5Layer = "layer25";
    public static string RT6Layer = "layer26";
    public static string UI2DLayer = "UI";
    public static string UI3DLayer = "layer27";
    public static bool isLoadFromEditor;
    public static bool isShowLogView;

    public static int LayerWeapon => Layers.IndexOf(WeaponLayer);
    public static int LayerMonster => Layers.IndexOf(MonsterLayer);
    public static int LayerBoss => Layers.IndexOf(BossLayer);
    public static int LayerDeadBody => Layers.IndexOf(DeadBodyLayer);
    public static int LayerBattle => Layers.IndexOf(BattleLayer);
    public static int LayerScene => Layers.IndexOf(SceneLayer);
    public static int LayerWall => Layers.IndexOf(WallLayer);
    public static int LayerTerrain => Layers.IndexOf(TerrainLayer);
    public static int LayerLock => Layers.IndexOf(LockLayer);
    public static int LayerUnlock => Layers.IndexOf(UnlockLayer);
    public static int LayerShadowCaster => Layers.IndexOf(ShadowCasterLayer);
    public static int LayerShadowReceiver => Layers.IndexOf(ShadowReceiverLayer);
    public static int LayerWeaponEffect => Layers.IndexOf(WeaponEffectLayer);
    public static int LayerDefault => Layers.IndexOf("Default");
    public static int LayerUI => Layers.IndexOf("UI");

    public static int LayerSceneIndex => Bit(LayerScene);
    public static int LayerMousePointCollisonIndex => Bit(LayerScene) | Bit(LayerWall) | Bit(LayerBoss) | Bit(LayerTerrain);
    public static int LayerShadowIndex => Bit(LayerMonster) | Bit(LayerBoss) | Bit(LayerLock) | Bit(LayerUnlock) | Bit(LayerWeapon);
    public static int LayerShadowCullingIndex =>
        Bit(LayerMonster) | Bit(LayerBoss) | Bit(LayerLock) | Bit(LayerUnlock) | Bit(LayerDefault) | Bit(LayerWeapon) | Bit(LayerScene);
    public static int LayerMonsterIndex => Bit(LayerMonster) | Bit(LayerLock) | Bit(LayerUnlock);
    public static int LayerBossIndex => Bit(LayerBoss) | Bit(LayerLock) | Bit(LayerUnlock);
    public static int LayerLockIndex => Bit(LayerLock);
    public static int LayerUnlockIndex => Bit(LayerUnlock);
    public static int LayerShadowCasterIndex => Bit(LayerShadowCaster);
    public static int LayerShadowReceiverIndex => Bit(LayerShadowReceiver);

    public static string TagScene => "Scene";

    public static int LayerRT(string layerName) => Layers.IndexOf(layerName);

    public static int LayerRTIndex(string layerName) => Bit(Layers.IndexOf(layerName));

    /// <summary>The engine's name of a layer number; empty for an unnamed layer or a number outside 0-31.</summary>
    public static string LayerToName(int layer) => Layers.IsValid(layer) ? Layers.NameOf(layer) : string.Empty;

    /// <summary>
    /// The 34 layer pairs whose collisions the battle module turns off, in the order they are
    /// walked, each resolved through the current names.
    /// </summary>
    internal static (int A, int B)[] CollisionPairs() =>
    [
        (LayerMonster, LayerMonster), (LayerMonster, LayerBoss), (LayerMonster, LayerDeadBody), (LayerMonster, LayerDefault),
        (LayerLock, LayerLock), (LayerLock, LayerMonster), (LayerLock, LayerBoss), (LayerLock, LayerDeadBody), (LayerLock, LayerDefault),
        (LayerBattle, LayerBattle), (LayerBattle, LayerWeapon), (LayerBattle, LayerMonster), (LayerBattle, LayerBoss), (LayerBattle, LayerDeadBody),
        (LayerWeapon, LayerWeapon), (LayerWeapon, LayerWeaponEffect), (LayerWeapon, LayerLock), (LayerWeapon, LayerUnlock),
        (LayerWeapon, LayerMonster), (LayerWeapon, LayerDeadBody),
        (LayerWeaponEffect, LayerWeaponEffect), (LayerWeaponEffect, LayerBattle), (LayerWeaponEffect, LayerUnlock), (LayerWeaponEffect, LayerDefault),
        (LayerDeadBody, LayerDeadBody), (LayerDeadBody, LayerWeaponEffect),
        (LayerUnlock, LayerLock), (LayerUnlock, LayerMonster), (LayerUnlock, LayerBoss), (LayerUnlock, LayerDeadBody), (LayerUnlock, LayerDefault),
        (LayerBoss, LayerBoss), (LayerBoss, LayerBattle), (LayerBoss, LayerDeadBody),
    ];

    /// <summary>
    /// Ignores (or, with false, restores) collisions between the pairs of <see cref="CollisionPairs"/>.
    /// A pair with a layer the engine lacks is logged by the engine and skipped.
    /// </summary>
    internal static void SetCollisionMatrix(bool ignore)
    {
        foreach (var (a, b) in CollisionPairs()) Physics.IgnoreLayerCollision(a, b, ignore);
    }

    private static int Bit(int layer) => 1 << (layer & 31);

    /// <summary>The names and flags as at class initialisation (scripts never reset them; tests do).</summary>
    internal static void ResetForTests()
    {
        (BattleLayer, MonsterLayer, SceneLayer, WallLayer, WeaponLayer) = ("layer8", "layer9", "layer10", "layer11", "layer12");
        (DeadBodyLayer, WeaponEffectLayer, BossLayer, TerrainLayer, LockLayer) = ("layer13", "layer14", "layer15", "layer16", "layer17");
        (UnlockLayer, ShadowCasterLayer, ShadowReceiverLayer) = ("layer18", "layer19", "layer20");
        (RT1Layer, RT2Layer, RT3Layer, RT4Layer, RT5Layer, RT6Layer) = ("layer21", "layer22", "layer23", "layer24", "layer25", "layer26");
        (UI2DLayer, UI3DLayer, isLoadFromEditor, isShowLogView) = ("UI", "layer27", false, false);
    }
}

using System.Numerics;
using Engine;
using Velmora.Pools;

namespace BPL;

/// <summary>
/// The reel slot's spawn pool. Unlike the other copies it parks objects far out of view (and may
/// leave them active), never sends "OnDespawned", and adds an animator variant for effect objects
/// that replay their animation.
/// </summary>
public sealed class BPL_SpawnPool : SpawnPoolCore<BPL_SpawnPool, PrefabPool>
{
    internal static readonly Vector3 FarAway = new(10000f, 0f, 0f);

    [NotCloned] private readonly PrefabsDict _prefabs = new();

    public override PrefabsDictCore prefabs => _prefabs;

    protected override SpawnPoolsDictCore<BPL_SpawnPool> Registry => BPL_Pondrel.Pools;

    protected override PrefabPool NewPrefabPool(Transform template) => new(template);

    /// <summary>Despawns the instance, leaving it switched on when <paramref name="keepActive"/> is set.</summary>
    public void Despawn(Transform instance, bool keepActive)
    {
        if (keepActive) DespawnThrough(instance, static (p, i) => p.DespawnInstance(i, true));
        else DespawnCore(instance);
    }

    /// <summary>
    /// Parks the instance at local (10000, 0, 0): under <paramref name="parent"/>, switched off,
    /// when that parent is given and active; else under its own parent, left on.
    /// </summary>
    public void Despawn(Transform instance, Transform? parent)
    {
        if (parent is not null && parent.SceneObject.ActiveInHierarchy)
        {
            instance.SetParent(parent, keepWorld: true);
            instance.LocalPosition = FarAway;
            Despawn(instance, false);
        }
        else
        {
            instance.LocalPosition = FarAway;
            Despawn(instance, true);
        }
    }

    protected override void DespawnCore(Transform instance) => DespawnThrough(instance, static (p, i) => p.DespawnInstance(i, false));

    protected override void DespawnWithParent(Transform instance, Transform parent) => Despawn(instance, parent);

    public Transform? SpawnAnimatorObject(Transform template) => SpawnThrough(template, static p => p.SpawnAnimatorObjectInstance());

    public Transform? SpawnAnimatorObject(Transform template, Transform? parent) => Reparent(SpawnAnimatorObject(template), parent);

    public void DespawnAnimatorObject(Transform instance) =>
        DespawnThrough(instance, static (p, i) => p.DespawnAnimatorObjectInstance(i));

    public void DespawnAnimatorObject(Transform instance, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.SceneObject.ActiveInHierarchy)
        {
            instance.SetParent(parent, keepWorld: true);
            instance.LocalPosition = FarAway;
        }
        DespawnAnimatorObject(instance);
    }
}

/// <summary>The slot copy's per-template pool, with its animator and keep-active parking.</summary>
public sealed class PrefabPool : PrefabPoolCore<BPL_SpawnPool, PrefabPool>
{
    /// <summary>Instances made by the spread preload are parked through the animator variant.</summary>
    public bool hasAnimator;

    /// <summary>Without <see cref="hasAnimator"/>, instances made by the spread preload stay active when parked.</summary>
    public bool keepActive;

    public PrefabPool(Transform prefab) : base(prefab) { }

    public PrefabPool() { }

    protected override Vector3 ParkingSpot => BPL_SpawnPool.FarAway;

    protected override bool AlwaysReparentNew => true;

    protected override void ParkTakenBack(Transform oldest) => DespawnInstance(oldest, false);

    protected override void ParkTakenBackByVariant(Transform oldest) => DespawnAnimatorObjectInstance(oldest);

    protected override void ParkPreloaded(Transform instance)
    {
        if (hasAnimator) DespawnAnimatorObjectInstance(instance);
        else DespawnInstance(instance, keepActive);
    }

    public Transform? SpawnInstance() => SpawnPlain();

    /// <summary>Parks without message; the instance is switched off unless <paramref name="keepActive"/>.</summary>
    public bool DespawnInstance(Transform instance, bool keepActive)
    {
        Park(instance, sendEventMessage: false, deactivate: !keepActive);
        return true;
    }

    public Transform? SpawnAnimatorObjectInstance() => SpawnVariant(static effect =>
    {
        var go = effect.SceneObject;
        if (!go.ActiveSelf) go.SetActive(true);
        for (int i = 0; i < effect.ChildCount; i++) effect.GetChild(i).SceneObject.SetActive(true);
        if (go.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger("Replay");
        }
    });

    /// <summary>Parks an effect with its root on, its direct children off and its animator disabled.</summary>
    public bool DespawnAnimatorObjectInstance(Transform instance)
    {
        ParkVariant(instance, sendEventMessage: false, static effect =>
        {
            for (int i = 0; i < effect.ChildCount; i++) effect.GetChild(i).SceneObject.SetActive(false);
            if (effect.SceneObject.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        });
        return true;
    }
}

public sealed class PrefabsDict : PrefabsDictCore;

public sealed class BPL_SpawnPoolsDict : SpawnPoolsDictCore<BPL_SpawnPool>;

/// <summary>The reel slot's registry of spawn pools.</summary>
public static class BPL_Pondrel
{
    public static readonly BPL_SpawnPoolsDict Pools = new();
}

public static class BPL_PondrelUtils
{
    public static void SetActive(SceneObject obj, bool state) => obj.SetActive(state);

    public static bool activeInHierarchy(SceneObject obj) => obj.ActiveInHierarchy;
}

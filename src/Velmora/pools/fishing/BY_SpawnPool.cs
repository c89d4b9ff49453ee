/*
 * Pools fishing objects, adding to plain spawning and despawning a fish variant that parks an
 * instance without switching off its root. SpawnFish and DespawnFish go through the base pool to a
 * template's PrefabPool, whose variant methods hand the base a step built on Switch to show or
 * hide the fish. The pools share one static registry, BY_Pondrel.Pools, which the base reaches
 * through Registry.
 */
using Engine;
using Velmora.Pools;

/// <summary>The fishing module's spawn pool: the standard design plus the fish variant.</summary>
public sealed class BY_SpawnPool : StandardSpawnPool<BY_SpawnPool, BY_SpawnPool.PrefabPool>
{
    [NotCloned] private readonly PrefabsDict _prefabs = new();

    public override PrefabsDictCore prefabs => _prefabs;

    protected override SpawnPoolsDictCore<BY_SpawnPool> Registry => BY_Pondrel.Pools;

    protected override PrefabPool NewPrefabPool(Transform template) => new(template);

    public Transform? SpawnFish(Transform template) => SpawnThrough(template, static p => p.SpawnFishInstance());

    /// <summary>
    /// SpawnFish(template) is evaluated first, so the fish is already switched on when it gets its
    /// parent; a null result is passed on to Reparent.
    /// </summary>
    public Transform? SpawnFish(Transform template, Transform? parent) => Reparent(SpawnFish(template), parent);

    public void DespawnFish(Transform instance) => DespawnThrough(instance, static (p, i) => p.DespawnFishInstance(i, true));

    public void DespawnFish(Transform instance, Transform parent)
    {
        MoveUnderActiveParent(instance, parent);
        DespawnFish(instance);
    }

    /// <summary>
    /// A parked fish stays active with its "Body" hidden and its fish components stopped; a fish
    /// template without them is refused with an error to the caller.
    /// </summary>
    public sealed class PrefabPool : StandardPrefabPool<BY_SpawnPool, PrefabPool>
    {
        public PrefabPool(Transform prefab) : base(prefab) { }

        public PrefabPool() { }

        public Transform? SpawnFishInstance() => SpawnVariant(static fish =>
        {
            // A fish hidden by Switch(fish, false) still has an active root, so the call is
            // skipped for it; a root that arrives switched off is turned on before its parts.
            if (!fish.SceneObject.ActiveSelf) fish.SceneObject.SetActive(true);
            Switch(fish, true);
        });

        public bool DespawnFishInstance(Transform instance, bool sendEventMessage)
        {
            ParkVariant(instance, sendEventMessage, static fish => Switch(fish, false));
            return true;
        }

        /// <summary>
        /// Looks up the body and all three components before changing any of them, so a fish
        /// lacking one throws without its parts being left half switched. The root's active state
        /// is not touched here, which is why the spawn step sets it itself.
        /// </summary>
        private static void Switch(Transform fish, bool on)
        {
            var body = fish.Find("Body") ?? throw new InvalidOperationException($"fish {fish.SceneObject.Name} has no child \"Body\"");
            var go = fish.SceneObject;
            var animator = go.GetComponent<Animator>();
            var anim = go.GetComponent<BY_FishAnimController>();
            var action = go.GetComponent<BY_FishAction>();
            if (animator is null || anim is null || action is null)
                throw new InvalidOperationException($"fish {go.Name} needs an Animator, a BY_FishAnimController and a BY_FishAction");
            body.SceneObject.SetActive(on);
            animator.Enabled = on;
            anim.Enabled = on;
            action.Enabled = on;
        }
    }

    public sealed class PrefabsDict : PrefabsDictCore;
}

public sealed class BY_SpawnPoolsDict : SpawnPoolsDictCore<BY_SpawnPool>;

/// <summary>The fishing module's registry of spawn pools.</summary>
public static class BY_Pondrel
{
    public static readonly BY_SpawnPoolsDict Pools = new();
}

public static class BY_PondrelUtils
{
    public static void SetActive(SceneObject obj, bool state) => obj.SetActive(state);

    public static bool activeInHierarchy(SceneObject obj) => obj.ActiveInHierarchy;
}

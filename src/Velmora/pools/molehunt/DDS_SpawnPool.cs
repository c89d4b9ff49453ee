/*
 * Pools moles for the whack-a-mole module, with the monster variant supplied by the nested
 * PrefabPool. The inherited SpawnMonster and DespawnMonster call its two overrides, which give the
 * base the step to run on the instance; both steps reach the mole's component through Monster.
 * Registry hands the base DDS_Pondrel.Pools, the one static registry these pools share.
 */
using Engine;
using Velmora.Pools;

/// <summary>The whack-a-mole module's spawn pool: the standard design plus its monster variant.</summary>
public sealed class DDS_SpawnPool : MonsterSpawnPool<DDS_SpawnPool, DDS_SpawnPool.PrefabPool>
{
    [NotCloned] private readonly PrefabsDict _prefabs = new();

    public override PrefabsDictCore prefabs => _prefabs;

    protected override SpawnPoolsDictCore<DDS_SpawnPool> Registry => DDS_Pondrel.Pools;

    protected override PrefabPool NewPrefabPool(Transform template) => new(template);

    /// <summary>A parked mole is switched off with its monster component disabled; a template without one is refused.</summary>
    public sealed class PrefabPool : MonsterPrefabPool<DDS_SpawnPool, PrefabPool>
    {
        public PrefabPool(Transform prefab) : base(prefab) { }

        public PrefabPool() { }

        public override Transform? SpawnMonsterInstance() => SpawnVariant(static monster =>
        {
            // Undoes both changes of the parking step: the root is switched on whatever its state,
            // then the component is enabled.
            monster.SceneObject.SetActive(true);
            Monster(monster).Enabled = true;
        });

        public override bool DespawnMonsterInstance(Transform instance, bool sendEventMessage)
        {
            ParkVariant(instance, sendEventMessage, static monster =>
            {
                monster.SceneObject.SetActive(false);
                // The lookup runs on an object that is already off, so it relies on GetComponent
                // finding components on inactive objects.
                Monster(monster).Enabled = false;
            });
            return true;
        }

        /// <summary>
        /// Throws instead of returning null, so both callers can set Enabled without a check of
        /// their own.
        /// </summary>
        private static DDS_DObjectMonster Monster(Transform monster) =>
            monster.SceneObject.GetComponent<DDS_DObjectMonster>()
            ?? throw new InvalidOperationException($"monster {monster.SceneObject.Name} has no DDS_DObjectMonster");
    }

    public sealed class PrefabsDict : PrefabsDictCore;
}

public sealed class DDS_SpawnPoolsDict : SpawnPoolsDictCore<DDS_SpawnPool>;

/// <summary>The whack-a-mole module's registry of spawn pools.</summary>
public static class DDS_Pondrel
{
    public static readonly DDS_SpawnPoolsDict Pools = new();
}

public static class DDS_PondrelUtils
{
    public static void SetActive(SceneObject obj, bool state) => obj.SetActive(state);

    public static bool activeInHierarchy(SceneObject obj) => obj.ActiveInHierarchy;
}

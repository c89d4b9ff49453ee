using System.Numerics;
using Engine;
using Velmora.Lists;

namespace SG_BJL;

public enum PoolInflationType
{
    INCREMENT = 0,
    DOUBLE = 1,
}

/// <summary>Put on every object of a baccarat list pool.</summary>
public sealed class PoolObject : ListPoolObjectBase;

/// <summary>A baccarat list pool: parked objects are deactivated.</summary>
public sealed class Pool : ListItemPoolCore<PoolObject>
{
    public readonly PoolInflationType inflationType;

    public Pool(string poolName, SceneObject? template, SceneObject manager, int initialCount, PoolInflationType type)
        : base(poolName, template, manager, initialCount, (int)type, deactivateWhenParked: true) => inflationType = type;
}

/// <summary>
/// The baccarat module's list pool manager: "BJL_ResourceManager", far off screen under the
/// module's hall view when there is one.
/// </summary>
public sealed class BJL_ResourceManager : ListPoolManagerCore<Pool, PoolObject>
{
    private static readonly Vector3 Parking = new(9999999f, 9999999f, 9999999f);

    public static BJL_ResourceManager? mInstance;

    public static BJL_ResourceManager Instance
    {
        get
        {
            if (mInstance.IsAlive()) return mInstance;
            var go = new SceneObject("BJL_ResourceManager");
            if (SceneObject.Find("BJL_HallView") is { } hall) go.Transform.SetParent(hall.Transform, false);
            // Keeping a child across loads would carry its whole hall view along: only a root is kept.
            else Scenes.KeepAcrossLoads(go);
            go.Transform.LocalPosition = Parking;
            mInstance = go.AddComponent<BJL_ResourceManager>();
            return mInstance;
        }
    }

    protected override string LogTag => "[BJL_ResourceManager]";

    protected override Pool CreatePool(string name, SceneObject template, int size, int type) =>
        new(name, template, SceneObject, size, (PoolInflationType)type);

    /// <summary>Parks the object; the pool deactivates it.</summary>
    public override void ReturnTransformToPool(Transform? t)
    {
        if (t.IsAlive()) ReturnObjectToPool(t.SceneObject);
    }

    internal static void ResetStateForTests() => mInstance = null;
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Queries against the 3D colliders and the layer collision matrix. Rays and sweeps see the
/// colliders where their objects are at the moment of the call. A ray that starts inside a
/// collider does not hit it; a sweep that starts overlapping one reports it at distance 0.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layers rays and sweeps test when no mask is given: all of them.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>The world the loop steps (also installed as <see cref="EngineLoop.PhysicsWorld"/>).</summary>
    public static PhysicsWorld World => PhysicsWorld.Current;

    /// <summary>Nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/>; ties go to the collider enabled first.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        PhysicsWorld.Current.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Current.Raycast(origin, direction, maxDistance, layerMask, true, out hit);

    /// <summary>
    /// Every collider a sphere of <paramref name="radius"/> meets when swept along <paramref name="ray"/>,
    /// nearest first; equal distances in the order the colliders were enabled.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        var list = new List<RaycastHit>();
        PhysicsWorld.Current.SphereCast(ray.Origin, ray.Direction, radius, maxDistance, layerMask, includeTriggers, list);
        return list.ToArray();
    }

    /// <summary><see cref="SphereCastAll"/> into a list the caller keeps (cleared first); returns the count.</summary>
    public static int SphereCast(Ray ray, float radius, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Current.SphereCast(ray.Origin, ray.Direction, radius, maxDistance, layerMask, includeTriggers, results);
    }

    /// <summary>
    /// Stops (or, with false, restarts) contacts between objects of two layers. Contacts the change
    /// ends stop without exit calls. A layer outside 0-31 is logged and the call does nothing.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (!Layers.IsValid(layerA) || !Layers.IsValid(layerB))
        {
            Log.Error($"IgnoreLayerCollision({layerA}, {layerB}): layers are 0 to 31; nothing changed");
            return;
        }
        PhysicsWorld.Current.SetIgnore(layerA, layerB, ignore);
    }

    /// <summary>Whether contacts between the two layers are ignored (false for a layer outside 0-31).</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        Layers.IsValid(layerA) && Layers.IsValid(layerB) && PhysicsWorld.Current.Ignores(layerA, layerB);

    internal static void ResetForTests() => PhysicsWorld.ResetForTests();
}

using System.Numerics;

namespace Engine;

/// <summary>
/// A flat shape in the object's XY plane (turned, scaled and placed with the object) for point
/// tests and the pointer's hit test. 2D colliders have no contacts.
/// </summary>
public abstract class Collider2D : Component
{
    internal int _slot = -1;
    internal int _serial;

    /// <summary>Offset of the shape in the object's own space.</summary>
    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Whether the world point (its X and Y) lies inside the shape, border included.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return false;
        var local = Vector3.Transform(new Vector3(worldPoint, Transform.Position.Z), toLocal);
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    internal abstract bool ContainsLocal(Vector2 p);

    protected internal override void OnEnabled() => Physics2D.Add(this);

    protected internal override void OnDisabled() => Physics2D.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= MathF.Abs(Size.X) * 0.5f && MathF.Abs(p.Y) <= MathF.Abs(Size.Y) * 0.5f;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

/// <summary>What the pointer's event system asks to find the 2D colliders under a screen point.</summary>
public interface IHitTest2D
{
    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled 2D colliders on
    /// <paramref name="layerMask"/> under <paramref name="screenPoint"/> seen through
    /// <paramref name="camera"/>, topmost first; returns the count.
    /// </summary>
    int HitTest(Camera camera, Vector2 screenPoint, int layerMask, List<Collider2D> results);
}

/// <summary>Point tests against the 2D colliders, and the default <see cref="IHitTest2D"/>.</summary>
public static class Physics2D
{
    private static readonly List<Collider2D> s_colliders = new();
    private static int s_nextSerial;

    /// <summary>The hit test the event system uses: nearest to the camera first, then the one enabled last.</summary>
    public static IHitTest2D HitTester { get; } = new ScreenHitTest();

    internal static void Add(Collider2D c)
    {
        if (c._slot >= 0) return;
        c._slot = s_colliders.Count;
        c._serial = ++s_nextSerial;
        s_colliders.Add(c);
    }

    internal static void Remove(Collider2D c)
    {
        if (c._slot < 0) return;
        int last = s_colliders.Count - 1;
        s_colliders[c._slot] = s_colliders[last];
        s_colliders[c._slot]._slot = c._slot;
        s_colliders.RemoveAt(last);
        c._slot = -1;
    }

    /// <summary>The first collider (in enabling order) on <paramref name="layerMask"/> containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.AllLayers)
    {
        Collider2D? best = null;
        foreach (var c in s_colliders)
            if ((layerMask & (1 << c.SceneObject.Layer)) != 0 && (best is null || c._serial < best._serial) && c.OverlapPoint(point)) best = c;
        return best;
    }

    /// <summary>Every collider on <paramref name="layerMask"/> containing the point, in enabling order.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = Physics.AllLayers)
    {
        results.Clear();
        foreach (var c in s_colliders)
            if ((layerMask & (1 << c.SceneObject.Layer)) != 0 && c.OverlapPoint(point)) results.Add(c);
        results.Sort(static (a, b) => a._serial.CompareTo(b._serial));
        return results.Count;
    }

    private sealed class ScreenHitTest : IHitTest2D
    {
        public int HitTest(Camera camera, Vector2 screenPoint, int layerMask, List<Collider2D> results)
        {
            ArgumentNullException.ThrowIfNull(camera);
            results.Clear();
            var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
            foreach (var c in s_colliders)
            {
                if ((layerMask & (1 << c.SceneObject.Layer)) == 0 || (camera.CullingMask & (1 << c.SceneObject.Layer)) == 0) continue;
                // Where the pointer's ray crosses the collider's plane (z = its object's z).
                float z = c.Transform.Position.Z;
                if (MathF.Abs(ray.Direction.Z) < 1e-9f) continue;
                float t = (z - ray.Origin.Z) / ray.Direction.Z;
                if (t < 0) continue;
                var p = ray.GetPoint(t);
                if (c.OverlapPoint(new Vector2(p.X, p.Y))) results.Add(c);
            }
            var forward = camera.Transform.Forward;
            var eye = camera.Transform.Position;
            results.Sort((a, b) =>
            {
                float da = Vector3.Dot(a.Transform.Position - eye, forward), db = Vector3.Dot(b.Transform.Position - eye, forward);
                return da != db ? da.CompareTo(db) : b._serial.CompareTo(a._serial);
            });
            return results.Count;
        }
    }

    internal static void ResetForTests()
    {
        s_colliders.Clear();
        s_nextSerial = 0;
    }
}

/*
 * Decides whether two colliders touch and, when asked, where and along which normal. Overlap gives
 * only yes or no: sphere pairs and sphere against box take a short path, and the rest go to Touch.
 * Touch puts the pair in ShapeKind order, treats round shapes as a point or segment with a radius,
 * and passes closest points from Geometry to Close for the verdict, point and normal. Box against
 * box or mesh uses separating axes instead, and meshes are walked triangle by triangle until one
 * touches.
 */
using System.Numerics;

namespace Engine;

/// <summary>Whether two collider shapes touch, with an approximate touching point and the normal from b towards a.</summary>
internal static class Contacts
{
    /// <summary>Whether two shapes touch, as <see cref="Touch"/> decides, without the point and normal.</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        // Ordering by kind lets each mixed pair be written once. No normal is returned here, so
        // nothing has to be negated after the swap.
        if (a._shape > b._shape) (a, b) = (b, a);
        switch (a._shape, b._shape)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                return SpheresOverlap(a._a, a._radius, b._a, b._radius);
            case (ShapeKind.Sphere, ShapeKind.Box):
                return SphereBoxOverlap(a._a, a._radius, in b.Box);
            default:
                return Touch(a, b, out _, out _);
        }
    }

    public static bool SpheresOverlap(Vector3 ca, float ra, Vector3 cb, float rb)
    {
        // Squares are compared to avoid a root. Spheres that just meet overlap: radii 1 and 2 with
        // centres 3 apart give 9 <= 9.
        float reach = ra + rb;
        return (ca - cb).LengthSquared() <= reach * reach;
    }

    public static bool SphereBoxOverlap(Vector3 centre, float radius, in Obb box) =>
        (centre - Geometry.ClosestOnBox(centre, box)).LengthSquared() <= radius * radius;

    /// <summary>
    /// Two unturned boxes get true without a test, so the caller must already know that their
    /// bounds overlap. On false, point and normal are zero.
    /// </summary>
    public static bool Touch(Collider a, Collider b, out Vector3 point, out Vector3 normal)
    {
        if (a._shape == ShapeKind.Sphere && b._shape == ShapeKind.Sphere)
            return Close(a._a, b._a, a._radius + b._radius, out point, out normal, a._radius, b._radius);
        // The cases below list the lower kind first. The swapped call returns a normal pointing
        // towards b, so it is negated to point towards a again.
        if (a._shape > b._shape)
        {
            bool hit = Touch(b, a, out point, out normal);
            normal = -normal;
            return hit;
        }
        point = normal = Vector3.Zero;
        switch (a._shape, b._shape)
        {
            case (ShapeKind.Sphere or ShapeKind.Capsule, ShapeKind.Sphere or ShapeKind.Capsule):
            {
                Geometry.ClosestSegmentSegment(a._a, a._b, b._a, b._b, out var pa, out var pb);
                return Close(pa, pb, a._radius + b._radius, out point, out normal, a._radius, b._radius);
            }
            case (ShapeKind.Sphere, ShapeKind.Box):
            {
                var pb = Geometry.ClosestOnBox(a._a, b.Box);
                // A centre inside the box is its own closest point, which leaves no direction
                // between the two; the line from the box's centre then gives the normal.
                return Close(a._a, pb, a._radius, out point, out normal, a._radius, 0f, fallbackNormal: a._a - b.Box.Center);
            }
            case (ShapeKind.Capsule, ShapeKind.Box):
            {
                var set = new Geometry.BoxSet(b.Box);
                Geometry.ClosestSegmentConvex(a._a, a._b, set, b.Box.Center, out var pa, out var pb);
                return Close(pa, pb, a._radius, out point, out normal, a._radius, 0f, fallbackNormal: pa - b.Box.Center);
            }
            case (ShapeKind.Sphere or ShapeKind.Capsule, ShapeKind.Mesh):
                return SegmentMesh(a, (MeshCollider)b, out point, out normal);
            case (ShapeKind.Box, ShapeKind.Box):
                // Two unturned boxes are their bounds, which the broadphase already found overlapping.
                if (!(a.Box.IsAxisAligned && b.Box.IsAxisAligned) && !Geometry.BoxesOverlap(a.Box, b.Box)) return false;
                // For turned boxes this is only approximate, since it uses their bounds. The
                // normal joins the centres and need not match a face.
                point = OverlapCentre(a._aabb, b._aabb);
                normal = Direction(a.Box.Center - b.Box.Center);
                return true;
            case (ShapeKind.Box, ShapeKind.Mesh):
            {
                var mesh = (MeshCollider)b;
                // The first overlapping triangle in index order decides the point and normal, not
                // the deepest one.
                for (int i = 0; i < mesh.TriangleIndexCount; i += 3)
                {
                    mesh.Triangle(i, out var t0, out var t1, out var t2);
                    if (!Geometry.BoxTriangleOverlap(a.Box, t0, t1, t2)) continue;
                    point = Geometry.ClosestOnTriangle(a.Box.Center, t0, t1, t2);
                    normal = Direction(Vector3.Cross(t1 - t0, t2 - t0));
                    // The cross product follows the triangle's winding, so it is flipped where
                    // needed to face the box's centre.
                    if (Vector3.Dot(normal, a.Box.Center - point) < 0) normal = -normal;
                    return true;
                }
                return false;
            }
            default:
                return false; // mesh against mesh: static surfaces never touch
        }
    }

    private static bool SegmentMesh(Collider a, MeshCollider mesh, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        float r = a._radius;
        Vector3 lo = Vector3.Min(a._a, a._b) - new Vector3(r), hi = Vector3.Max(a._a, a._b) + new Vector3(r);
        for (int i = 0; i < mesh.TriangleIndexCount; i += 3)
        {
            mesh.Triangle(i, out var t0, out var t1, out var t2);
            Vector3 tMin = Vector3.Min(t0, Vector3.Min(t1, t2)), tMax = Vector3.Max(t0, Vector3.Max(t1, t2));
            // Cheap rejection by bounds before the costlier closest-point search. Bounds that only
            // touch are kept, matching the inclusive test in Close.
            if (tMin.X > hi.X || tMax.X < lo.X || tMin.Y > hi.Y || tMax.Y < lo.Y || tMin.Z > hi.Z || tMax.Z < lo.Z) continue;
            Vector3 pa, pb;
            if (a._shape == ShapeKind.Sphere)
            {
                pa = a._a;
                pb = Geometry.ClosestOnTriangle(pa, t0, t1, t2);
            }
            else
            {
                Geometry.ClosestSegmentConvex(a._a, a._b, new Geometry.TriangleSet(t0, t1, t2), (t0 + t1 + t2) / 3f, out pa, out pb);
            }
            // The triangle's own normal serves when the core meets its surface. A miss zeroes both
            // outputs again, so nothing carries over to the next triangle.
            if (Close(pa, pb, r, out point, out normal, r, 0f, fallbackNormal: Vector3.Cross(t1 - t0, t2 - t0))) return true;
        }
        return false;
    }

    /// <summary>Two cores closer than the sum of their radii touch; the point lies between their surfaces.</summary>
    private static bool Close(Vector3 pa, Vector3 pb, float reach, out Vector3 point, out Vector3 normal, float ra, float rb, Vector3 fallbackNormal = default)
    {
        Vector3 d = pa - pb;
        float dist2 = d.LengthSquared();
        point = normal = Vector3.Zero;
        if (dist2 > reach * reach) return false;
        float dist = MathF.Sqrt(dist2);
        // Dividing by a tiny distance would give an unstable normal, so nearly coincident cores
        // use the fallback.
        normal = dist > 1e-6f ? d / dist : Direction(fallbackNormal);
        // Midpoint of the two surface points: cores at x = 3 and x = 0 with radii 2 have surfaces
        // at 1 and 2, so the point is at 1.5.
        point = (pa - normal * ra + pb + normal * rb) * 0.5f;
        return true;
    }

    private static Vector3 OverlapCentre(Bounds a, Bounds b) => (Vector3.Max(a.Min, b.Min) + Vector3.Min(a.Max, b.Max)) * 0.5f;

    /// <summary>
    /// Normalizing a zero vector would give NaN, so a missing direction becomes straight up, as for
    /// two spheres with the same centre.
    /// </summary>
    private static Vector3 Direction(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;
}

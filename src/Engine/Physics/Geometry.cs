/*
 * Holds the shape math behind contact tests, rays and sweeps. Closest-point functions clamp
 * projections onto a segment, box or triangle, and ClosestSegmentConvex alternates between two of
 * them for pairs without a direct formula here. The overlap tests look for an axis that separates
 * the shapes. Sweeps are rays against a grown shape: SweepSphereTriangle and SweepSphereBox
 * combine the triangle, box and capsule rays and keep the nearest entry. Obb supplies the axes,
 * projections and corners that the box functions work with. A distance output is meaningful only
 * when its function returns true.
 */
using System.Numerics;

namespace Engine;

/// <summary>Closest points, overlaps and ray intersections of the collider shapes. Pure math, no state.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths in the closest-point code, where it means a length of about
    /// 0.0003, but with plain lengths in RayCapsule and SweepSphereTriangle.
    /// </summary>
    private const float Epsilon = 1e-7f;

    // ---- closest points ----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment this short counts as a point, which also keeps the division below away from
        // zero.
        if (len2 < Epsilon) return a;
        // Fraction along the segment, clamped to its ends: from x = 0 to x = 4, a point at x = 6
        // gives 24 / 16 = 1.5, so 1 and the end b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        // The first segment is a point, so only its projection onto the second is needed.
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                // The denominator is zero for parallel segments. Many pairs can then be equally
                // close, so s starts at 0 and t is derived from it.
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // Best t for the chosen s. If it leaves 0 to 1 it is clamped, and s must be found
                // again for that end. Segment (0,0,0)-(4,0,0) against (1,1,0)-(2,2,0) first gives
                // s = 0 and t = -1; with t = 0, s becomes 4 / 16 = 0.25, the point (1,0,0).
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(Vector3 p, in Obb box)
    {
        // Measures the offset along each box axis and clamps it to the half-extent, which needs
        // perpendicular unit axes. A point inside comes back unchanged apart from rounding, so
        // distance zero means inside. Math.Clamp throws if a half-extent is negative.
        Vector3 d = p - box.Center;
        Vector3 q = box.Center;
        q += box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        q += box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        q += box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return q;
    }

    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Tests the corner and edge regions in turn and returns at the first match; only a point
        // over the face reaches the end. The signs of va, vb and vc tell on which side of each
        // edge the point lies.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Edge a-b. With a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-1,0), d1 is 4 and d3 is
        // -12, so the fraction is 4 / 16 and the result (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Over the face, va, vb and vc are in proportion to the weights of a, b and c; dividing by
        // their sum makes the weights add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Closest points between a segment and a convex set given by its closest-point function, by
    /// alternating projection (converges for convex sets; a few rounds are plenty at game scale).
    /// </summary>
    public static void ClosestSegmentConvex<TSet>(Vector3 a, Vector3 b, in TSet set, Vector3 start, out Vector3 onSegment, out Vector3 onSet)
        where TSet : struct, IConvexSet
    {
        // The start only seeds the search, so any point in or near the set will do.
        onSegment = ClosestOnSegment(start, a, b);
        onSet = set.Closest(onSegment);
        for (int i = 0; i < 8; i++)
        {
            var next = ClosestOnSegment(onSet, a, b);
            var nextSet = set.Closest(next);
            // Compares with the previous round, so it must come before onSegment is overwritten.
            // The limit is squared, a move of 0.00001. Since onSet is always the closest point to
            // the returned onSegment, running out of rounds can overstate the gap but not
            // understate it.
            bool settled = Vector3.DistanceSquared(next, onSegment) < 1e-10f;
            onSegment = next;
            onSet = nextSet;
            if (settled) break;
        }
    }

    /// <summary>
    /// Closest must return the nearest point of a convex set, and p itself when p is inside.
    /// Implementations are structs passed as a type argument, so calls need no boxing.
    /// </summary>
    public interface IConvexSet
    {
        Vector3 Closest(Vector3 p);
    }

    public readonly struct BoxSet(Obb box) : IConvexSet
    {
        private readonly Obb _box = box;
        public Vector3 Closest(Vector3 p) => ClosestOnBox(p, _box);
    }

    public readonly struct TriangleSet(Vector3 a, Vector3 b, Vector3 c) : IConvexSet
    {
        public Vector3 Closest(Vector3 p) => ClosestOnTriangle(p, a, b, c);
    }

    // ---- separating axes ----

    /// <summary>Box against box by the 15 separating axes.</summary>
    public static bool BoxesOverlap(in Obb a, in Obb b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        // Each edge of a crossed with each edge of b gives the last nine axes. Only the first six
        // entries are read while the later ones are written.
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
                axes[n++] = Vector3.Cross(axes[i], axes[j]);
        Vector3 d = b.Center - a.Center;
        for (int i = 0; i < n; i++)
        {
            var axis = axes[i];
            if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
            float ra = a.Radius(axis), rb = b.Radius(axis);
            // The axes need no normalizing, because the distance and both radii scale with the
            // axis length alike. Boxes that just touch are not separated.
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>Box against triangle by the 13 separating axes.</summary>
    public static bool BoxTriangleOverlap(in Obb box, Vector3 t0, Vector3 t1, Vector3 t2)
    {
        Span<Vector3> axes = stackalloc Vector3[13];
        Vector3 e0 = t1 - t0, e1 = t2 - t1, e2 = t0 - t2;
        axes[0] = box.AxisX; axes[1] = box.AxisY; axes[2] = box.AxisZ;
        // The triangle's normal. With the three box axes and the nine edge products below it makes
        // up the 13 axes.
        axes[3] = Vector3.Cross(e0, e1);
        int n = 4;
        for (int i = 0; i < 3; i++)
        {
            axes[n++] = Vector3.Cross(axes[i], e0);
            axes[n++] = Vector3.Cross(axes[i], e1);
            axes[n++] = Vector3.Cross(axes[i], e2);
        }
        for (int i = 0; i < n; i++)
        {
            var axis = axes[i];
            // A near-zero axis comes from parallel edges or a degenerate triangle. It cannot
            // separate anything and would only compare rounding noise.
            if (axis.LengthSquared() < 1e-12f) continue;
            float c = Vector3.Dot(box.Center, axis), r = box.Radius(axis);
            float p0 = Vector3.Dot(t0, axis), p1 = Vector3.Dot(t1, axis), p2 = Vector3.Dot(t2, axis);
            float min = MathF.Min(p0, MathF.Min(p1, p2)), max = MathF.Max(p0, MathF.Max(p1, p2));
            // Separated when the triangle's interval on this axis lies wholly beyond the box's, c
            // - r to c + r.
            if (min > c + r || max < c - r) return false;
        }
        return true;
    }

    // ---- rays: distance along a unit direction, or false ----

    /// <summary>Entry of a ray into a sphere. A ray starting inside does not hit it.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        Vector3 m = o - c;
        // The quadratic leaves out its leading factor, so d must have unit length. From x = -5
        // along +X towards a sphere of radius 2 at the origin, b = -5, cc = 21 and disc = 4, so t
        // = 5 - 2 = 3.
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false; // inside
        // The start is outside and the centre lies behind, so the ray only moves away.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return true;
    }

    /// <summary>Entry of a ray into a capsule (segment a-b, radius r). A ray starting inside does not hit it.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        // Infinity lets each candidate be compared with t in the same way, and it is what t holds
        // on a miss.
        t = float.PositiveInfinity;
        if (Vector3.DistanceSquared(ClosestOnSegment(o, a, b), o) <= r * r) return false;
        bool hit = false;
        if (RaySphere(o, d, a, r, out float ta)) { t = ta; hit = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; hit = true; }
        // The side of the cylinder between the end caps.
        Vector3 axis = b - a;
        float len = axis.Length();
        if (len > Epsilon)
        {
            axis /= len;
            Vector3 m = o - a;
            // Removing the part along the axis turns the cylinder into a circle test in the plane
            // across it.
            Vector3 dPerp = d - axis * Vector3.Dot(d, axis), mPerp = m - axis * Vector3.Dot(m, axis);
            float qa = dPerp.LengthSquared(), qb = Vector3.Dot(dPerp, mPerp), qc = mPerp.LengthSquared() - r * r;
            // A ray parallel to the axis cannot enter through the side; the end spheres already
            // cover it.
            if (qa > Epsilon)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f)
                    {
                        // The formula describes an endless cylinder, so only an entry between the
                        // two ends counts.
                        float along = Vector3.Dot(m + d * tc, axis);
                        if (along >= 0f && along <= len && tc < t) { t = tc; hit = true; }
                    }
                }
            }
        }
        return hit;
    }

    /// <summary>Entry of a ray into a box grown by <paramref name="grow"/> on every side. A ray starting inside does not hit it.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, in Obb box, float grow, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        Vector3 rel = o - box.Center;
        // The ray is inside the box where it is between both faces of every axis at once: from the
        // latest entry, tMin, to the earliest exit, tMax.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int entryAxis = -1;
        float entrySign = 0f;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = box.Axis(i);
            float h = box.HalfOf(i) + grow;
            float e = Vector3.Dot(rel, axis), f = Vector3.Dot(d, axis);
            // Parallel to these faces: a start outside them can never enter, and a start between
            // them sets no limit.
            if (MathF.Abs(f) < 1e-9f)
            {
                if (e < -h || e > h) return false;
                continue;
            }
            float t1 = (-h - e) / f, t2 = (h - e) / f;
            float sign = -1f;
            // Travelling against the axis enters through the positive face. With half-extent 1,
            // starting at 5 and moving by -1, t1 = 6 and t2 = 4 swap to an entry at 4 with a
            // normal along +axis.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                entryAxis = i;
                entrySign = sign;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (tMin < 0f || entryAxis < 0) return false; // inside (or behind)
        t = tMin;
        normal = box.Axis(entryAxis) * entrySign;
        return true;
    }

    /// <summary>Two-sided ray against a triangle.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray runs parallel to the triangle or the triangle has no area. Only the size of det
        // is tested, so both sides can be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the weights of b and c; the hit is inside when neither is negative and their
        // sum is at most 1.
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>Sphere of radius r swept along a ray against a triangle: the face planes, then the edges.</summary>
    public static bool SweepSphereTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = float.PositiveInfinity;
        bool hit = false;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        if (nl > Epsilon)
        {
            n /= nl;
            // The centre meets the face when it reaches the plane moved out by r on either side.
            // The sphere is assumed to start clear: from within r of the face, the plane it leaves
            // by would be reported.
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 off = n * (r * side);
                if (RayTriangle(o, d, a + off, b + off, c + off, out float tf) && tf < t) { t = tf; hit = true; }
            }
        }
        // The capsules cover the edges and, with their round ends, the corners. They also handle a
        // triangle without area, which skips the face test.
        if (RayCapsule(o, d, a, b, r, out float t0) && t0 < t) { t = t0; hit = true; }
        if (RayCapsule(o, d, b, c, r, out float t1) && t1 < t) { t = t1; hit = true; }
        if (RayCapsule(o, d, c, a, r, out float t2) && t2 < t) { t = t2; hit = true; }
        return hit;
    }

    /// <summary>Sphere of radius r swept along a ray against a box: the grown box, refined on its rounded edges.</summary>
    public static bool SweepSphereBox(Vector3 o, Vector3 d, float r, in Obb box, out float t)
    {
        t = 0f;
        // The grown box encloses all centre positions that touch the box, so missing it rules out
        // a hit.
        if (!RayBox(o, d, box, r, out t, out _)) return false;
        Vector3 centre = o + d * t;
        // Over a flat face the entry is r away from the box, and the slack absorbs rounding. With
        // r = 1, an entry whose closest point is off by 1 on two axes has squared distance 2 and
        // goes on to the edges.
        if (Vector3.DistanceSquared(ClosestOnBox(centre, box), centre) <= r * r * 1.0001f + 1e-6f) return true;
        // The entry point lies in a corner region of the grown box: the true surface there is the edges' capsules.
        Span<Vector3> corners = stackalloc Vector3[8];
        box.Corners(corners);
        bool hit = false;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // Setting one clear bit leads to a neighbouring corner, so each of the 12 edges is
                // tried once. Corner 5 pairs only with 7, as its other two bits are already set.
                int j = i | bit;
                if (j == i) continue;
                if (RayCapsule(o, d, corners[i], corners[j], r, out float te) && te < best) { best = te; hit = true; }
            }
        }
        t = best;
        return hit;
    }
}

/// <summary>An oriented box: centre, three unit axes and half-extents along them.</summary>
internal struct Obb
{
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;

    /// <summary>
    /// The comparison is exact, so a box turned by a quarter turn does not count although its faces
    /// still line up with the world axes.
    /// </summary>
    public readonly bool IsAxisAligned => AxisX == Vector3.UnitX && AxisY == Vector3.UnitY && AxisZ == Vector3.UnitZ;

    public readonly Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    public readonly float HalfOf(int i) => i switch { 0 => Half.X, 1 => Half.Y, _ => Half.Z };

    /// <summary>Half the box's extent projected on <paramref name="axis"/> (times the axis length).</summary>
    public readonly float Radius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    /// <summary>Corner k has bit 0 for +X, bit 1 for +Y, bit 2 for +Z.</summary>
    public readonly void Corners(Span<Vector3> into)
    {
        // The span must hold at least 8 entries. Corner 5 has bits 0 and 2 set, giving +X, -Y, +Z;
        // SweepSphereBox relies on this numbering to find edges.
        for (int k = 0; k < 8; k++)
        {
            into[k] = Center + AxisX * ((k & 1) != 0 ? Half.X : -Half.X) + AxisY * ((k & 2) != 0 ? Half.Y : -Half.Y)
                + AxisZ * ((k & 4) != 0 ? Half.Z : -Half.Z);
        }
    }

    /// <summary>
    /// Half-sizes of the world-aligned bounds around the box. A cube with half-extents 1 turned 45
    /// degrees about Z gives about (1.414, 1.414, 1).
    /// </summary>
    public readonly Vector3 Extent => new(
        Radius(Vector3.UnitX), Radius(Vector3.UnitY), Radius(Vector3.UnitZ));
}

/*
 * Measures a trigger-only physics step in the engine against a hand-written equivalent on arrays.
 * Setup gives both sides the same home positions, and both move bodies with the same Offset
 * function, but each keeps its own clock, so running one does not advance the other. PlainStep
 * must refresh positions and bounds first, because PlainRay, PlainSweep, the pair search and Touch
 * all read them. Its sort order and previous pair list carry over from step to step, so the cost
 * of a step depends on the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One physics step of 500 kinematic trigger bodies (half spheres, half boxes) that move every
/// step, with one pointer ray and one sphere sweep, against plain arrays doing the same bounds
/// update, sort-and-sweep, touching tests, contact bookkeeping and ray/sphere math.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Count = 500;
    private const float Step = 0.02f;

    /// <summary>
    /// Gives the engine's trigger events a receiver with almost no work of its own. Calls is
    /// static, so all bodies add to one total; _plainCalls is its counterpart on the array side.
    /// </summary>
    public sealed class Counter : Component, ITriggerHandler
    {
        public static int Calls;

        public void OnTriggerEnter(Collider other) => Calls++;

        public void OnTriggerStay(Collider other) => Calls++;

        public void OnTriggerExit(Collider other) => Calls++;
    }

    private HeadlessHost? _host;
    private readonly Transform[] _transforms = new Transform[Count];
    private readonly List<RaycastHit> _hits = new();
    private readonly Vector3[] _home = new Vector3[Count];
    private float _time;

    // The plain copy.
    private readonly Vector3[] _pos = new Vector3[Count];
    private readonly Vector3[] _min = new Vector3[Count], _max = new Vector3[Count];
    /// <summary>
    /// Body indices sorted by lower X bound, kept between steps so that the next sort starts nearly
    /// in order.
    /// </summary>
    private readonly int[] _order = new int[Count];
    /// <summary>
    /// Touching pairs of this step and the last, each packed into a long and sorted ascending, as
    /// the merge requires.
    /// </summary>
    private readonly List<long> _pairs = new(), _previous = new();
    private readonly List<(int Index, float Distance)> _plainHits = new();
    private float _plainTime;
    private int _plainCalls;

    private static bool IsSphere(int i) => (i & 1) == 0;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // The fixed seed repeats the same layout on each run: x from -20 to 20, y from -10 to 10,
        // z from 5 to 15.
        var rng = new Random(20);
        for (int i = 0; i < Count; i++)
        {
            _home[i] = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 20 - 10, rng.NextSingle() * 10 + 5);
            var o = new SceneObject("body" + i);
            o.Transform.Position = _home[i];
            o.AddComponent<KinematicBody>();
            Collider c = IsSphere(i) ? o.AddComponent<SphereCollider>() : o.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            o.AddComponent<Counter>();
            _transforms[i] = o.Transform;
            _pos[i] = _home[i];
            _order[i] = i;
        }
        // Fifty steps, one simulated second, let contacts, the sort order and list capacities
        // settle before measurement.
        for (int i = 0; i < 50; i++)
        {
            EngineStep();
            PlainStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>
    /// Sways a body up to 3 units in X and 2 in Y around its home; the index shifts the phase so
    /// neighbours do not move together. Z stays fixed.
    /// </summary>
    private static Vector3 Offset(int i, float t) => new(MathF.Sin(t * 2f + i) * 3f, MathF.Cos(t * 1.5f + i * 0.5f) * 2f, 0);

    private static readonly Ray s_pointer = new(new Vector3(0, 0, -10), new Vector3(0.05f, 0.02f, 1));
    private static readonly Ray s_sweep = new(new Vector3(-20, 0, 10), Vector3.UnitX);

    [Benchmark]
    public int EngineStep()
    {
        _time += Step;
        for (int i = 0; i < Count; i++) _transforms[i].Position = _home[i] + Offset(i, _time);
        // A hit adds the low bit of a hash code, 0 or 1, so the totals of the two steps need not
        // match. Returning a value that depends on the queries keeps their work from being
        // optimised away.
        int found = Physics.Raycast(s_pointer, out var hit) ? hit.Collider.GetHashCode() & 1 : 0;
        found += Physics.SphereCast(s_sweep, 1f, _hits, 40f);
        Physics.World.Step(Step);
        return found + Physics.World.ContactCount;
    }

    [Benchmark(Baseline = true)]
    public int PlainStep()
    {
        _plainTime += Step;
        // Move, then the bounds.
        for (int i = 0; i < Count; i++)
        {
            var p = _pos[i] = _home[i] + Offset(i, _plainTime);
            // Half the size of a unit box and also the sphere radius, so both shapes share one
            // bounds formula.
            var e = new Vector3(0.5f);
            _min[i] = p - e;
            _max[i] = p + e;
        }
        int found = PlainRay() >= 0 ? 1 : 0;
        found += PlainSweep();

        // Sort-and-sweep along X, touching tests, then enter / stay / exit by merging with the last step's pairs.
        var order = _order;
        // Insertion sort, close to linear when few bodies changed places since the last step. The
        // strict comparison leaves equal bounds in their existing order.
        for (int i = 1; i < Count; i++)
        {
            int item = order[i];
            float x = _min[item].X;
            int j = i - 1;
            while (j >= 0 && _min[order[j]].X > x)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
        _pairs.Clear();
        for (int i = 0; i < Count; i++)
        {
            int a = order[i];
            for (int j = i + 1; j < Count; j++)
            {
                int b = order[j];
                // Bodies are sorted by lower X, so once b starts beyond the end of a, each later
                // one does too.
                if (_min[b].X > _max[a].X) break;
                if (_min[b].Y > _max[a].Y || _max[b].Y < _min[a].Y || _min[b].Z > _max[a].Z || _max[b].Z < _min[a].Z) continue;
                if (!Touch(a, b)) continue;
                // The smaller index goes in the high half, so a pair has one key whichever body
                // the sweep meets first: bodies 7 and 3 give 3 * 4294967296 + 7 = 12884901895.
                _pairs.Add(a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a);
            }
        }
        _pairs.Sort();
        int p0 = 0, p1 = 0;
        // Walks both sorted lists together; the end-of-list tests come first so neither index is
        // read past its list. With previous A, B and current B, C it finds exit A, stay B and
        // enter C, adding 6 calls, two per pair.
        while (p0 < _pairs.Count || p1 < _previous.Count)
        {
            if (p1 == _previous.Count || (p0 < _pairs.Count && _pairs[p0] < _previous[p1])) { _plainCalls += 2; p0++; }      // enter
            else if (p0 == _pairs.Count || _previous[p1] < _pairs[p0]) { _plainCalls += 2; p1++; }                           // exit
            else { _plainCalls += 2; p0++; p1++; }                                                                            // stay
        }
        _previous.Clear();
        _previous.AddRange(_pairs);
        return found + _pairs.Count;
    }

    /// <summary>
    /// Expects a pair whose bounds already overlap, which is what makes the answer for two boxes
    /// correct. Two spheres touch when their centres are within 0.5 + 0.5, compared squared as 1.
    /// </summary>
    private bool Touch(int a, int b)
    {
        if (IsSphere(a) && IsSphere(b)) return Vector3.DistanceSquared(_pos[a], _pos[b]) <= 1f;
        if (!IsSphere(a) && !IsSphere(b)) return true; // unturned boxes: their bounds are the boxes
        int s = IsSphere(a) ? a : b, box = s == a ? b : a;
        // Clamping the centre to the box gives the box's nearest point, or the centre itself when
        // inside, which yields distance 0. The limit is the squared radius, 0.5 * 0.5.
        var closest = Vector3.Clamp(_pos[s], _min[box], _max[box]);
        return Vector3.DistanceSquared(closest, _pos[s]) <= 0.25f;
    }

    private int PlainRay()
    {
        int best = -1;
        float bestT = float.PositiveInfinity;
        for (int i = 0; i < Count; i++)
        {
            var b = Bounds.FromMinMax(_min[i], _max[i]);
            // A sphere lies within its bounds and cannot be hit before them, so bounds entered
            // beyond the best hit rule the body out early.
            if (!b.IntersectRay(s_pointer, out float t) || t > bestT) continue;
            if (IsSphere(i))
            {
                Vector3 m = s_pointer.Origin - _pos[i];
                float bb = Vector3.Dot(m, s_pointer.Direction), c = m.LengthSquared() - 0.25f, disc = bb * bb - c;
                if (disc < 0) continue;
                // The smaller root is the entry point. Body centres stay at z 5 or more and the
                // ray starts at z -10, so it never starts inside a sphere.
                t = -bb - MathF.Sqrt(disc);
            }
            if (t < bestT) (best, bestT) = (i, t);
        }
        return best;
    }

    private int PlainSweep()
    {
        _plainHits.Clear();
        // Growing each target by the sweep radius turns the moving sphere into a plain ray.
        var grow = new Vector3(1f);
        for (int i = 0; i < Count; i++)
        {
            var b = Bounds.FromMinMax(_min[i] - grow, _max[i] + grow);
            if (!b.IntersectRay(s_sweep, out float t) || t > 40f) continue;
            if (IsSphere(i))
            {
                Vector3 m = s_sweep.Origin - _pos[i];
                // 2.25 is (0.5 + 1) squared, the sum of both radii. For a centre at (0, 0, 10), bb
                // is -20, c is 397.75 and disc is 2.25, so t is 20 - 1.5 = 18.5.
                float bb = Vector3.Dot(m, s_sweep.Direction), c = m.LengthSquared() - 2.25f, disc = bb * bb - c;
                if (disc < 0) continue;
                // A sweep that starts already overlapping the sphere has a negative entry,
                // reported as distance 0.
                t = MathF.Max(0f, -bb - MathF.Sqrt(disc));
            }
            _plainHits.Add((i, t));
        }
        // List.Sort is not stable, so equal distances fall back to the index to keep the order
        // fixed.
        _plainHits.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Index.CompareTo(y.Index));
        return _plainHits.Count;
    }
}

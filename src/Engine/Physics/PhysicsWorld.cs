using System.Numerics;

namespace Engine;

/// <summary>
/// The 3D physics world: queries and contacts only, no dynamics. Every physics step it refreshes
/// the shapes of moved colliders, finds touching pairs with a sort-and-sweep along X, and raises
/// trigger and collision contacts (enter, stay every step, exit). Deterministic: colliders are
/// numbered in the order they were enabled, and every list it reports is in that number's order.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld
{
    private sealed class Contact
    {
        public Collider A = null!, B = null!;
        public int SerialA, SerialB;
        public bool Trigger;
        public bool Entered;
        public int Stamp;
        public Collision? ForA, ForB;
    }

    private enum Call : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _sorted = new();
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly Stack<Contact> _spare = new();
    private readonly List<long> _touching = new();
    private readonly List<Contact> _exits = new();
    private readonly List<Contact> _ending = new();
    private readonly uint[] _ignore = new uint[Layers.Count];
    private int _nextSerial;
    private int _bodyVersion;
    private int _stamp;
    private bool _stepping;

    internal static PhysicsWorld Current { get; private set; } = new();

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Contacts (trigger and collision) that lasted into the last step.</summary>
    public int ContactCount => _contacts.Count;

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c._slot >= 0) return;
        c._slot = _colliders.Count;
        c._serial = ++_nextSerial;
        c._shapeDirty = true;
        c._bodyVersion = -1;
        _colliders.Add(c);
        _sorted.Add(c);
    }

    /// <summary>Takes a collider out and ends its contacts without exit calls.</summary>
    internal void Remove(Collider c)
    {
        int slot = c._slot;
        if (slot < 0) return;
        int last = _colliders.Count - 1;
        _colliders[slot] = _colliders[last];
        _colliders[slot]._slot = slot;
        _colliders.RemoveAt(last);
        _sorted.Remove(c);
        c._slot = -1;
        if (_contacts.Count == 0) return;
        _ending.Clear();
        foreach (var contact in _contacts.Values)
            if (contact.A == c || contact.B == c) _ending.Add(contact);
        foreach (var contact in _ending) Forget(contact);
        _ending.Clear();
    }

    internal void BodiesChanged() => _bodyVersion++;

    // ---- the layer matrix ----

    internal void SetIgnore(int a, int b, bool ignore)
    {
        if (ignore)
        {
            _ignore[a] |= 1u << b;
            _ignore[b] |= 1u << a;
        }
        else
        {
            _ignore[a] &= ~(1u << b);
            _ignore[b] &= ~(1u << a);
        }
    }

    internal bool Ignores(int a, int b) => (_ignore[a] & (1u << b)) != 0;

    // ---- shapes ----

    internal void Refresh(Collider c)
    {
        var t = c.Transform;
        int bodies = _bodyVersion + Transform.HierarchyChanges; // bodies come and go, or a collider moved under another parent
        if (c._bodyVersion != bodies)
        {
            c._bodyVersion = bodies;
            var body = c.SceneObject.GetComponentInParent<KinematicBody>();
            c._body = body is { IsActiveAndEnabled: true } ? body : null;
        }
        if (!c._shapeDirty && t.Version == c._seenVersion) return;
        var world = t.LocalToWorld;
        c.UpdateShape(world);
        c._min = c._aabb.Min;
        c._max = c._aabb.Max;
        c._seenVersion = t.Version;
        c._shapeDirty = false;
    }

    private void RefreshAll()
    {
        for (int i = 0; i < _colliders.Count; i++) Refresh(_colliders[i]);
    }

    // ---- the step ----

    public void Step(float fixedStep)
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            FindContacts();
            Deliver();
        }
        finally
        {
            _stepping = false;
        }
    }

    private void FindContacts()
    {
        RefreshAll();
        _stamp++;
        SortByMinX();
        _touching.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var a = _sorted[i];
            Vector3 aMin = a._min, aMax = a._max;
            for (int j = i + 1; j < _sorted.Count; j++)
            {
                var b = _sorted[j];
                Vector3 bMin = b._min;
                if (bMin.X > aMax.X) break;
                Vector3 bMax = b._max;
                if (bMin.Y > aMax.Y || bMax.Y < aMin.Y || bMin.Z > aMax.Z || bMax.Z < aMin.Z) continue;
                if (!Considered(a, b)) continue;
                if (!Contacts.Touch(a, b, out var point, out var normal)) continue;
                var (first, second) = a._serial < b._serial ? (a, b) : (b, a);
                if (first != a) normal = -normal;
                long key = ((long)first._serial << 32) | (uint)second._serial;
                if (!_contacts.TryGetValue(key, out var contact))
                {
                    contact = _spare.Count > 0 ? _spare.Pop() : new Contact();
                    contact.A = first;
                    contact.B = second;
                    contact.SerialA = first._serial;
                    contact.SerialB = second._serial;
                    contact.Trigger = first.IsTrigger || second.IsTrigger;
                    contact.Entered = false;
                    contact.ForA = contact.ForB = null;
                    if (!contact.Trigger)
                    {
                        contact.ForA = new Collision(second);
                        contact.ForB = new Collision(first);
                    }
                    _contacts.Add(key, contact);
                }
                contact.Stamp = _stamp;
                if (contact.ForA is not null)
                {
                    contact.ForA.Point = contact.ForB!.Point = point;
                    contact.ForA.Normal = normal;
                    contact.ForB.Normal = -normal;
                }
                _touching.Add(key);
            }
        }
        _touching.Sort();
        _exits.Clear();
        foreach (var contact in _contacts.Values)
            if (contact.Stamp != _stamp) _exits.Add(contact);
        _exits.Sort(static (x, y) => x.SerialA != y.SerialA ? x.SerialA.CompareTo(y.SerialA) : x.SerialB.CompareTo(y.SerialB));
        foreach (var contact in _exits) _contacts.Remove(Key(contact));
    }

    private static long Key(Contact c) => ((long)c.SerialA << 32) | (uint)c.SerialB;

    private void SortByMinX()
    {
        // Insertion sort: the order barely changes between steps, so this is close to linear.
        var s = _sorted;
        for (int i = 1; i < s.Count; i++)
        {
            var item = s[i];
            float x = item._min.X;
            int serial = item._serial;
            int j = i - 1;
            while (j >= 0 && (s[j]._min.X > x || (s[j]._min.X == x && s[j]._serial > serial)))
            {
                s[j + 1] = s[j];
                j--;
            }
            s[j + 1] = item;
        }
    }

    private bool Considered(Collider a, Collider b)
    {
        if (a._body == b._body) return false; // neither belongs to a body, or both to the same one
        if (a.Shape == ShapeKind.Mesh && b.Shape == ShapeKind.Mesh) return false;
        return !Ignores(a.SceneObject.Layer, b.SceneObject.Layer);
    }

    /// <summary>Enter and stay calls in pair order, then exit calls in pair order.</summary>
    private void Deliver()
    {
        for (int i = 0; i < _touching.Count; i++)
        {
            if (!_contacts.TryGetValue(_touching[i], out var contact)) continue; // ended by an earlier call
            var call = contact.Entered ? Call.Stay : Call.Enter;
            contact.Entered = true;
            Raise(contact, call, sideA: true);
            if (_contacts.TryGetValue(_touching[i], out var still) && still == contact) Raise(contact, call, sideA: false);
        }
        for (int i = 0; i < _exits.Count; i++)
        {
            var contact = _exits[i];
            // Only a pair that is still meant to touch reports that it separated; one the matrix,
            // a layer or a body change took out ends silently.
            if (contact.Entered && Alive(contact) && Considered(contact.A, contact.B))
            {
                if (Alive(contact)) Raise(contact, Call.Exit, sideA: true);
                if (Alive(contact)) Raise(contact, Call.Exit, sideA: false);
            }
            contact.A = contact.B = null!;
            contact.ForA = contact.ForB = null;
            _spare.Push(contact);
        }
        _exits.Clear();
    }

    private static bool Alive(Contact c) =>
        c.A._slot >= 0 && c.B._slot >= 0 && c.A._serial == c.SerialA && c.B._serial == c.SerialB;

    private void Forget(Contact contact)
    {
        _contacts.Remove(Key(contact));
        contact.A = contact.B = null!;
        contact.ForA = contact.ForB = null;
        contact.Stamp = 0;
        _spare.Push(contact);
    }

    private static void Raise(Contact contact, Call call, bool sideA)
    {
        var self = sideA ? contact.A : contact.B;
        var other = sideA ? contact.B : contact.A;
        var collision = sideA ? contact.ForA : contact.ForB;
        var obj = self.SceneObject;
        RaiseOn(obj, contact.Trigger, call, other, collision);
        var body = self._body;
        if (body is not null && body.IsAlive() && body.SceneObject != obj) RaiseOn(body.SceneObject, contact.Trigger, call, other, collision);
    }

    private static void RaiseOn(SceneObject obj, bool trigger, Call call, Collider other, Collision? collision)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger && c is ITriggerHandler t)
                {
                    if (call == Call.Enter) t.OnTriggerEnter(other);
                    else if (call == Call.Stay) t.OnTriggerStay(other);
                    else t.OnTriggerExit(other);
                }
                else if (!trigger && c is ICollisionHandler h)
                {
                    if (call == Call.Enter) h.OnCollisionEnter(collision!);
                    else if (call == Call.Stay) h.OnCollisionStay(collision!);
                    else h.OnCollisionExit(collision!);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    // ---- queries ----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        if (direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        RefreshAll();
        var ray = new Ray(origin, direction);
        Collider? best = null;
        float bestT = float.PositiveInfinity;
        Vector3 bestN = default;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, includeTriggers)) continue;
            if (!c._aabb.IntersectRay(ray, out float entry) || entry > maxDistance || entry > bestT) continue;
            if (!c.CastRay(ray.Origin, ray.Direction, out float t, out var n) || t > maxDistance) continue;
            if (t < bestT || (t == bestT && c._serial < best!._serial))
            {
                best = c;
                bestT = t;
                bestN = n;
            }
        }
        if (best is null) return false;
        hit = new RaycastHit(best, ray.GetPoint(bestT), bestN, bestT);
        return true;
    }

    /// <summary>Every collider a sphere swept along the ray meets, nearest first, ties by enabling order.</summary>
    internal int SphereCast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool includeTriggers, List<RaycastHit> results)
    {
        results.Clear();
        if (direction == Vector3.Zero || !(maxDistance >= 0f) || !(radius >= 0f)) return 0;
        RefreshAll();
        var ray = new Ray(origin, direction);
        Vector3 grow = new(radius);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, includeTriggers)) continue;
            var box = Bounds.FromMinMax(c._min - grow, c._max + grow);
            if (!box.IntersectRay(ray, out float entry) || entry > maxDistance) continue;
            if (!c.CastSphere(ray.Origin, ray.Direction, radius, out float t) || t > maxDistance) continue;
            Vector3 centre = ray.GetPoint(t), point = c.Closest(centre), n = centre - point;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -ray.Direction;
            results.Add(new RaycastHit(c, point, n, t));
        }
        results.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider._serial.CompareTo(y.Collider._serial));
        return results.Count;
    }

    private static bool Passes(Collider c, int layerMask, bool includeTriggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (includeTriggers || !c.IsTrigger);

    internal static void ResetForTests()
    {
        Current = new PhysicsWorld();
        EngineLoop.PhysicsWorld = Current;
    }
}

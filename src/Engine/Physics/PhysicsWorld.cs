using System.Numerics;
using System.Runtime.CompilerServices;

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
        public Collider? A, B; // null once the contact ended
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

    /// <summary>
    /// A collider in the sweep's list, with a copy of what the sweep tests before it looks at the
    /// collider itself (bounds, body, layer), so that pairs far apart cost only this entry.
    /// </summary>
    private struct Entry
    {
        public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
        public Collider Collider;
        public KinematicBody? Body;
        public int Serial;
        public int Layer;
        public bool Mesh;
        public bool Trigger;
    }

    // Kept in order of their bounds' lower X (then their number) from step to step, so the next
    // step's sort has little to move.
    private Entry[] _sorted = new Entry[64];
    private int _count;
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly Stack<Contact> _spare = new();
    // The step's touching pairs, sorted by pair key into enter-and-stay order; the step before's,
    // in the same order, gives the exits in pair order as they are.
    private long[] _touchKeys = new long[64];
    private Contact[] _touching = new Contact[64];
    private int _touchCount;
    private Contact[] _previous = new Contact[64];
    private int _previousCount;
    private readonly List<Contact> _exits = new();
    private readonly List<Contact> _ending = new();
    private readonly uint[] _ignore = new uint[Layers.Count];
    private int _nextSerial;
    private int _bodyVersion;
    private uint _layersSeen, _transformsSeen, _collidersSeen;
    private int _bodiesSeen;
    private bool _refreshed;
    private int _stamp;
    private bool _stepping;

    internal static PhysicsWorld Current { get; private set; } = new();

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _count;

    /// <summary>Contacts (trigger and collision) that lasted into the last step.</summary>
    public int ContactCount => _contacts.Count;

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c._inWorld) return;
        c._inWorld = true;
        _refreshed = false;
        c._serial = ++_nextSerial;
        c._shapeDirty = true;
        c._bodyVersion = -1;
        if (_count == _sorted.Length) Array.Resize(ref _sorted, _count * 2);
        _sorted[_count++] = new Entry { Collider = c, Serial = c._serial, Mesh = c._shape == ShapeKind.Mesh, Layer = c.SceneObject.Layer, MinX = float.PositiveInfinity };
    }

    /// <summary>Takes a collider out and ends its contacts without exit calls.</summary>
    internal void Remove(Collider c)
    {
        if (!c._inWorld) return;
        c._inWorld = false;
        _refreshed = false;
        int i = 0;
        while (_sorted[i].Collider != c) i++;
        Array.Copy(_sorted, i + 1, _sorted, i, _count - i - 1);
        _sorted[--_count] = default;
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
        // The body is looked up again only when bodies came or went, or the collider (or a parent of it) moved under another parent.
        if (c._bodyVersion != _bodyVersion || c._parentSeen != t.ParentChange)
        {
            c._bodyVersion = _bodyVersion;
            c._parentSeen = t.ParentChange;
            var body = c.SceneObject.GetComponentInParent<KinematicBody>();
            c._body = body is { IsActiveAndEnabled: true } ? body : null;
        }
        if (!c._shapeDirty && t.Version == c._seenVersion) return;
        c.UpdateShape(t.World);
        c._seenVersion = t.Version;
        c._shapeDirty = false;
    }

    private void RefreshAll()
    {
        // Nothing to do when no transform, collider, body or layer changed and no collider came or went since the last pass.
        if (_refreshed && _transformsSeen == Transform.Changes && _collidersSeen == Collider.Changes
            && _bodiesSeen == _bodyVersion && _layersSeen == SceneObject.LayerChanges) return;
        _transformsSeen = Transform.Changes;
        _collidersSeen = Collider.Changes;
        _bodiesSeen = _bodyVersion;
        _refreshed = true;
        // Layers are read again only after some object changed its layer.
        bool layers = _layersSeen != SceneObject.LayerChanges;
        _layersSeen = SceneObject.LayerChanges;
        var sorted = _sorted;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref sorted[i];
            var c = e.Collider;
            Refresh(c);
            Vector3 min = c._aabb.Min, max = c._aabb.Max;
            (e.MinX, e.MinY, e.MinZ) = (min.X, min.Y, min.Z);
            (e.MaxX, e.MaxY, e.MaxZ) = (max.X, max.Y, max.Z);
            e.Body = c._body;
            e.Trigger = c.IsTrigger;
            if (layers) e.Layer = c.SceneObject.Layer;
        }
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
        _touchCount = 0;
        var sorted = _sorted.AsSpan(0, _count);
        for (int i = 0; i < sorted.Length; i++)
        {
            ref var a = ref sorted[i];
            float maxX = a.MaxX, minY = a.MinY, maxY = a.MaxY, minZ = a.MinZ, maxZ = a.MaxZ;
            for (int j = i + 1; j < sorted.Length; j++)
            {
                ref var b = ref sorted[j];
                if (b.MinX > maxX) break;
                if (b.MinY > maxY || b.MaxY < minY || b.MinZ > maxZ || b.MaxZ < minZ) continue;
                Pair(ref a, ref b);
            }
        }
        Array.Sort(_touchKeys, _touching, 0, _touchCount);
        CollectExits();
    }

    /// <summary>Two colliders whose bounds overlap: a contact when they are meant to touch and do.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // keeps the sweep's loop in registers
    private void Pair(ref Entry a, ref Entry b)
    {
        // Neither belongs to a body, or both to the same one; two meshes; an ignored layer pair.
        if (a.Body == b.Body || (a.Mesh && b.Mesh) || (_ignore[a.Layer] & (1u << b.Layer)) != 0) return;
        Vector3 point = default, normal = default;
        // A trigger contact reports no point: its overlap test alone decides.
        if (a.Trigger || b.Trigger ? !Contacts.Overlap(a.Collider, b.Collider) : !Contacts.Touch(a.Collider, b.Collider, out point, out normal)) return;
        Touching(a.Collider, b.Collider, point, normal);
    }

    private void Touching(Collider a, Collider b, Vector3 point, Vector3 normal)
    {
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
        if (_touchCount == _touching.Length)
        {
            Array.Resize(ref _touching, _touchCount * 2);
            Array.Resize(ref _touchKeys, _touchCount * 2);
        }
        _touchKeys[_touchCount] = key;
        _touching[_touchCount++] = contact;
    }

    /// <summary>The last step's contacts not touching in this one, in pair order; the touching ones become the next step's last.</summary>
    private void CollectExits()
    {
        _exits.Clear();
        for (int i = 0; i < _previousCount; i++)
        {
            // A contact that ended meanwhile, or ended and began again for another pair, is not an exit.
            var contact = _previous[i];
            if (contact.A is null || contact.Stamp == _stamp) continue;
            _exits.Add(contact);
            _contacts.Remove(Key(contact));
        }
        if (_previous.Length < _touching.Length) _previous = new Contact[_touching.Length];
        Array.Copy(_touching, _previous, _touchCount);
        if (_previousCount > _touchCount) Array.Clear(_previous, _touchCount, _previousCount - _touchCount);
        _previousCount = _touchCount;
    }

    private static long Key(Contact c) => ((long)c.SerialA << 32) | (uint)c.SerialB;

    private void SortByMinX()
    {
        // Insertion sort: the order barely changes between steps, so this is close to linear.
        var s = _sorted.AsSpan(0, _count);
        for (int i = 1; i < s.Length; i++)
        {
            float x = s[i].MinX;
            int serial = s[i].Serial;
            ref var before = ref s[i - 1];
            if (before.MinX < x || (before.MinX == x && before.Serial < serial)) continue;
            var item = s[i];
            int j = i - 1;
            while (j >= 0 && (s[j].MinX > x || (s[j].MinX == x && s[j].Serial > serial)))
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
        if (a._shape == ShapeKind.Mesh && b._shape == ShapeKind.Mesh) return false;
        return !Ignores(a.SceneObject.Layer, b.SceneObject.Layer);
    }

    /// <summary>Enter and stay calls in pair order, then exit calls in pair order.</summary>
    private void Deliver()
    {
        for (int i = 0; i < _touchCount; i++)
        {
            var contact = _touching[i];
            if (contact.A is null) continue; // ended by an earlier call
            var call = contact.Entered ? Call.Stay : Call.Enter;
            contact.Entered = true;
            Raise(contact, call, sideA: true);
            if (contact.A is not null) Raise(contact, call, sideA: false);
        }
        for (int i = 0; i < _exits.Count; i++)
        {
            var contact = _exits[i];
            // Only a pair that is still meant to touch reports that it separated; one the matrix,
            // a layer or a body change took out ends silently.
            if (contact.Entered && Alive(contact) && Considered(contact.A!, contact.B!))
            {
                if (Alive(contact)) Raise(contact, Call.Exit, sideA: true);
                if (Alive(contact)) Raise(contact, Call.Exit, sideA: false);
            }
            Recycle(contact);
        }
        _exits.Clear();
    }

    private static bool Alive(Contact c) =>
        c.A!._inWorld && c.B!._inWorld && c.A._serial == c.SerialA && c.B._serial == c.SerialB;

    private void Forget(Contact contact)
    {
        _contacts.Remove(Key(contact));
        contact.Stamp = 0;
        Recycle(contact);
    }

    private void Recycle(Contact contact)
    {
        contact.A = contact.B = null;
        contact.ForA = contact.ForB = null;
        _spare.Push(contact);
    }

    private static void Raise(Contact contact, Call call, bool sideA)
    {
        var self = sideA ? contact.A! : contact.B!;
        var other = sideA ? contact.B! : contact.A!;
        var collision = sideA ? contact.ForA : contact.ForB;
        var obj = self.SceneObject;
        var wanted = contact.Trigger ? Hooks.TriggerHandler : Hooks.CollisionHandler;
        RaiseOn(obj, wanted, call, other, collision);
        var body = self._body;
        if (body is not null && body.IsAlive() && body.SceneObject != obj) RaiseOn(body.SceneObject, wanted, call, other, collision);
    }

    private static void RaiseOn(SceneObject obj, Hooks wanted, Call call, Collider other, Collision? collision)
    {
        // Most objects in a contact (a fish's collider, a wall) have no handler at all.
        if ((obj.HandlerHooks & wanted) == 0) return;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if ((c._hooks & wanted) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                if (wanted == Hooks.TriggerHandler)
                {
                    var t = (ITriggerHandler)c;
                    if (call == Call.Enter) t.OnTriggerEnter(other);
                    else if (call == Call.Stay) t.OnTriggerStay(other);
                    else t.OnTriggerExit(other);
                }
                else
                {
                    var h = (ICollisionHandler)c;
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
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _sorted[i];
            if ((layerMask & (1 << e.Layer)) == 0) continue;
            var c = e.Collider;
            if (!includeTriggers && c.IsTrigger) continue;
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
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _sorted[i];
            if ((layerMask & (1 << e.Layer)) == 0) continue;
            var c = e.Collider;
            if (!includeTriggers && c.IsTrigger) continue;
            var box = Bounds.FromMinMax(c._aabb.Min - grow, c._aabb.Max + grow);
            if (!box.IntersectRay(ray, out float entry) || entry > maxDistance) continue;
            if (!c.CastSphere(ray.Origin, ray.Direction, radius, out float t) || t > maxDistance) continue;
            Vector3 centre = ray.GetPoint(t), point = c.Closest(centre), n = centre - point;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -ray.Direction;
            results.Add(new RaycastHit(c, point, n, t));
        }
        results.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider._serial.CompareTo(y.Collider._serial));
        return results.Count;
    }

    internal static void ResetForTests()
    {
        Current = new PhysicsWorld();
        EngineLoop.PhysicsWorld = Current;
    }
}

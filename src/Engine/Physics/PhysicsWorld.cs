using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The 3D physics world: queries and contacts only, no dynamics. Every physics step it refreshes
/// the shapes of moved colliders, finds touching pairs with a sort-and-sweep along X, and raises
/// trigger and collision contacts (enter, stay every step, exit). Deterministic: colliders are
/// numbered in the order they were enabled, and every list it reports is in that number's order.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld
{
    /// <summary>
    /// A touching pair, kept in a list sorted by its key (the two enabling numbers, lower first).
    /// It names its colliders by their places in the slot table and holds no references, so the
    /// lists move as plain data; a collision contact's two views sit in a list beside it.
    /// </summary>
    private struct Contact
    {
        public long Key;
        public int SlotA, SlotB; // the colliders' places; while the contact lasts they are its colliders'
        public bool Trigger;
        public bool Entered;
        public bool Ended;
    }

    /// <summary>A collision contact as each side sees it (none for a trigger contact).</summary>
    private struct Views
    {
        public Collision? ForA, ForB;
    }

    /// <summary>A pair the sweep found touching this step.</summary>
    private struct Found
    {
        public int SlotA, SlotB; // the two colliders' places in the slot table, lower enabling number first
        public Vector3 Point, Normal;
    }

    private enum Call : byte
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// A collider in the sweep's list, with a copy of what the sweep tests before it looks at the
    /// collider itself (bounds, body, layer, shape), so that pairs far apart cost only this entry.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Entry
    {
        // MinY to MaxZ in this order: the sweep reads them as one vector.
        public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
        public int Slot; // the collider's place in the slot table (entries hold no references, so sorting moves plain data)
        public int Body; // the body's instance number, 0 for none
        public int Serial;
        public int Layer;
        public ShapeKind Shape;
        public bool Mesh;
        public bool Trigger;

        public readonly Vector3 Min => new(MinX, MinY, MinZ);
        public readonly Vector3 Max => new(MaxX, MaxY, MaxZ);
    }

    /// <summary>
    /// A place in the slot table: the collider, a sphere's world centre and radius as the last
    /// refresh found them, its body, and the contact handlers on its object and its body's as
    /// last seen, so that a sphere's overlaps and a contact delivered to a side with no handler
    /// read only this table, not the collider.
    /// </summary>
    private struct Slot
    {
        public Collider? Collider;
        public Vector3 Centre;
        public float Radius;
        public KinematicBody? Body, HandlersBody;
        public uint HandlersSeen;
        public Hooks Handlers;
        // What a sphere's refresh needs while no collider, body or layer changed: its transform,
        // the transform's version and parent stamp when the shape above was taken from it, and
        // the sphere's own centre and radius. A moved sphere is refreshed from these without
        // reaching the collider, which then refreshes itself when something reads its shape.
        public Transform? Transform;
        public uint SeenVersion, ParentSeen;
        public Vector3 LocalCentre;
        public float LocalRadius;
        public bool Sphere; // a sphere taken from its transform at SeenVersion, refreshable from this slot
        // A sphere centred on a turned or scaled transform whose parents only translate: its world
        // radius as last computed, for that rotation and scale (a move alone changes only the
        // centre, which is the transform's position).
        public bool Turned;
        public Quaternion TurnedRotation;
        public Vector3 TurnedScale;
        public float TurnedRadius;
    }

    // Kept in order of their bounds' lower X (then their number) from step to step, so the next
    // step's sort has little to move.
    private Entry[] _sorted = new Entry[64];
    private int _count;
    private Slot[] _slots = new Slot[64];
    private readonly Stack<int> _freeSlots = new();
    private int _slotCount;
    // The contacts that lasted into the last step, in pair order; each step merges the pairs it
    // finds (sorted the same way) into it: a pair on both sides stays, one only found enters, one
    // only listed exits.
    private Contact[] _contacts = new Contact[64], _merged = new Contact[64];
    private Views[] _views = new Views[64], _mergedViews = new Views[64];
    private bool _anyViews; // some contact of the list has views (there are collision contacts)
    private int _contactCount, _live;
    private Found[] _found = new Found[64];
    private long[] _foundKeys = new long[64];
    private int[] _foundOrder = new int[64];
    private long[] _sortKeys = new long[64];
    private int[] _sortOrder = new int[64];
    private long[] _candidates = new long[256];
    private int _foundCount;
    private Contact[] _exits = new Contact[16];
    private Views[] _exitViews = new Views[16];
    private int _exitCount;
    private readonly uint[] _ignore = new uint[Layers.Count];
    private int _nextSerial;
    private int _bodyVersion;
    private uint _layersSeen, _transformsSeen, _collidersSeen;
    private int _bodiesSeen;
    private bool _refreshed;
    private bool _stepping;

    internal static PhysicsWorld Current { get; private set; } = new();

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _count;

    /// <summary>Contacts (trigger and collision) that lasted into the last step.</summary>
    public int ContactCount => _live;

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c._inWorld) return;
        c._inWorld = true;
        _refreshed = false;
        c._serial = ++_nextSerial;
        c._shapeDirty = true;
        c._bodyStale = true;
        if (_count == _sorted.Length) Array.Resize(ref _sorted, _count * 2);
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slotCount * 2);
            slot = _slotCount++;
        }
        _slots[slot] = new Slot { Collider = c, HandlersSeen = uint.MaxValue };
        c._slot = slot;
        _sorted[_count++] = new Entry { Slot = slot, Serial = c._serial, Shape = c._shape, Mesh = c._shape == ShapeKind.Mesh, Layer = c.SceneObject.Layer, MinX = float.PositiveInfinity };
    }

    /// <summary>Takes a collider out and ends its contacts without exit calls.</summary>
    internal void Remove(Collider c)
    {
        if (!c._inWorld) return;
        c._inWorld = false;
        _refreshed = false;
        int slot = c._slot, i = 0;
        while (_sorted[i].Slot != slot) i++;
        _slots[slot] = default;
        _freeSlots.Push(slot);
        Array.Copy(_sorted, i + 1, _sorted, i, _count - i - 1);
        _sorted[--_count] = default;
        for (int k = 0; k < _contactCount && _live > 0; k++)
        {
            ref var contact = ref _contacts[k];
            if (!contact.Ended && (contact.SlotA == slot || contact.SlotB == slot)) End(k);
        }
    }

    /// <summary>A body was switched on or off: the colliders at and below its object find their body again.</summary>
    internal void BodiesChanged(KinematicBody body)
    {
        _bodyVersion++;
        if (body._owner is { } owner) BodyStale(owner.Transform);
    }

    private void BodyStale(Transform t)
    {
        var obj = t.SceneObject;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is not Collider c) continue;
            c._bodyStale = true;
            if (c._inWorld) _slots[c._slot].Sphere = false;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) BodyStale(children[i]);
    }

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
        // The body is looked up again only when a body above it came or went, or the collider (or a parent of it) moved under another parent.
        if (c._bodyStale || c._parentSeen != t.ParentChange)
        {
            c._bodyStale = false;
            c._parentSeen = t.ParentChange;
            var body = c.SceneObject.GetComponentInParent<KinematicBody>();
            c._body = body is { IsActiveAndEnabled: true } ? body : null;
            c._bodyId = c._body?.InstanceId ?? 0;
            if (c._inWorld && _slots[c._slot].Collider == c) _slots[c._slot].Body = c._body;
        }
        if (!c._shapeDirty && t.Version == c._seenVersion) return;
        c.UpdateShape(t);
        c._seenVersion = t.Version;
        c._shapeDirty = false;
    }

    private static bool ParentsTranslate(Transform t) => t.Parent is not { } parent || parent.WorldIsTranslation;

    private void RefreshAll()
    {
        // Nothing to do when no transform, collider, body or layer changed and no collider came or went since the last pass.
        if (_refreshed && _transformsSeen == Transform.Changes && _collidersSeen == Collider.Changes
            && _bodiesSeen == _bodyVersion && _layersSeen == SceneObject.LayerChanges) return;
        // Layers are read again only after some object changed its layer.
        bool layers = _layersSeen != SceneObject.LayerChanges;
        // With no collider or layer changed, only transforms moved (and bodies, whose colliders are
        // marked): a sphere is refreshed from its slot.
        bool moved = _collidersSeen == Collider.Changes && !layers;
        _transformsSeen = Transform.Changes;
        _collidersSeen = Collider.Changes;
        _bodiesSeen = _bodyVersion;
        _refreshed = true;
        _layersSeen = SceneObject.LayerChanges;
        var sorted = _sorted;
        var slots = _slots;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref sorted[i];
            ref var slot = ref slots[e.Slot];
            if (moved && slot.Sphere)
            {
                var t = slot.Transform!;
                if (t.ParentChange == slot.ParentSeen)
                {
                    uint version = t.Version;
                    if (version == slot.SeenVersion) continue;
                    bool translation = t.WorldIsTranslation;
                    if (translation || (slot.Turned && t.LocalRotation == slot.TurnedRotation && t.LocalScale == slot.TurnedScale && ParentsTranslate(t)))
                    {
                        // As the collider's own refresh computes it: an unturned, unscaled sphere
                        // moves with its position; a turned one keeps its radius while its
                        // rotation and scale stay and its parents only translate.
                        Vector3 centre = translation ? slot.LocalCentre + t.Position : t.Position;
                        float r = translation ? slot.LocalRadius : slot.TurnedRadius;
                        slot.Centre = centre;
                        slot.Radius = r;
                        slot.SeenVersion = version;
                        var bounds = new Bounds(centre, new Vector3(2 * r));
                        Vector3 lo = bounds.Min, hi = bounds.Max;
                        (e.MinX, e.MinY, e.MinZ) = (lo.X, lo.Y, lo.Z);
                        (e.MaxX, e.MaxY, e.MaxZ) = (hi.X, hi.Y, hi.Z);
                        continue;
                    }
                }
            }
            var c = slot.Collider!;
            Refresh(c);
            Vector3 min = c._aabb.Min, max = c._aabb.Max;
            (e.MinX, e.MinY, e.MinZ) = (min.X, min.Y, min.Z);
            (e.MaxX, e.MaxY, e.MaxZ) = (max.X, max.Y, max.Z);
            slot.Centre = c._a;
            slot.Radius = c._radius;
            e.Body = c._bodyId;
            e.Trigger = c.IsTrigger;
            if (layers) e.Layer = c.SceneObject.Layer;
            if (c is SphereCollider sphere)
            {
                slot.Sphere = true;
                slot.Transform = c.Transform;
                slot.SeenVersion = c._seenVersion;
                slot.ParentSeen = c._parentSeen;
                slot.LocalCentre = c.Center;
                slot.LocalRadius = sphere.Radius;
                var t = slot.Transform;
                slot.Turned = !t.WorldIsTranslation && c.Center == Vector3.Zero && float.IsFinite(c._radius) && ParentsTranslate(t);
                if (slot.Turned)
                {
                    slot.TurnedRotation = t.LocalRotation;
                    slot.TurnedScale = t.LocalScale;
                    slot.TurnedRadius = c._radius;
                }
            }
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
        SortByMinX();
        _foundCount = 0;
        int candidates = 0, fromI = 0, fromJ = 1;
        while (!Sweep(ref fromI, ref fromJ, ref candidates)) Array.Resize(ref _candidates, _candidates.Length * 2);
        var sorted = _sorted;
        for (int k = 0; k < candidates; k++)
        {
            long pair = _candidates[k];
            Pair(ref sorted[(int)(pair >> 32)], ref sorted[(int)pair]);
        }
        SortFound();
        Merge();
    }

    /// <summary>
    /// Lists the pairs whose bounds overlap and that are meant to touch (not of one body or none,
    /// not two meshes, not an ignored layer pair), as their two places in the sorted list, from
    /// the pair (<paramref name="fromI"/>, <paramref name="fromJ"/>) on. The loop calls nothing, so
    /// it runs in registers; when the list is full it stops there and answers false.
    /// </summary>
    private bool Sweep(ref int fromI, ref int fromJ, ref int count)
    {
        var sorted = _sorted.AsSpan(0, _count);
        var found = _candidates.AsSpan();
        int n = count, j0 = fromJ;
        // Apart in Y or Z: b.MinY > a.MaxY, b.MaxY < a.MinY, b.MinZ > a.MaxZ or b.MaxZ < a.MinZ, as
        // one compare of (b.MinY, -b.MaxY, b.MinZ, -b.MaxZ) against (a.MaxY, -a.MinY, a.MaxZ, -a.MinZ).
        var odd = Vector128.Create(0f, -0f, 0f, -0f);
        for (int i = fromI; i < sorted.Length; i++)
        {
            ref var a = ref sorted[i];
            float maxX = a.MaxX;
            var reach = Vector128.Create(a.MaxY, a.MinY, a.MaxZ, a.MinZ) ^ odd;
            uint ignored = _ignore[a.Layer];
            int body = a.Body;
            bool mesh = a.Mesh;
            for (int j = j0; j < sorted.Length; j++)
            {
                ref var b = ref sorted[j];
                if (b.MinX > maxX) break;
                // All tests at once, without a branch each: most pairs that overlap along X are
                // apart in Y or Z or filtered out (an ignored layer pair), in no order a branch could learn.
                bool apart = Vector128.GreaterThanAny(Vector128.LoadUnsafe(ref b.MinY) ^ odd, reach);
                bool filtered = (b.Body == body) | (mesh & b.Mesh) | (((ignored >> b.Layer) & 1u) != 0);
                if (apart | filtered) continue;
                if (n == found.Length)
                {
                    (fromI, fromJ, count) = (i, j, n);
                    return false;
                }
                found[n++] = ((long)i << 32) | (uint)j;
            }
            j0 = i + 2;
        }
        count = n;
        return true;
    }

    /// <summary>Two colliders whose bounds overlap and that are meant to touch: a contact when they do.</summary>
    private void Pair(ref Entry a, ref Entry b)
    {
        Vector3 point = default, normal = default;
        // A trigger contact reports no point: its overlap test alone decides.
        if (a.Trigger || b.Trigger ? !Overlap(in a, in b) : !Contacts.Touch(Fresh(a.Slot), Fresh(b.Slot), out point, out normal)) return;
        Touching(in a, in b, point, normal);
    }

    /// <summary>Whether two shapes overlap, as <see cref="Contacts.Overlap"/> decides; a sphere from its entry.</summary>
    private bool Overlap(in Entry a, in Entry b)
    {
        ref readonly var sa = ref _slots[a.Slot];
        ref readonly var sb = ref _slots[b.Slot];
        if (a.Shape == ShapeKind.Sphere && b.Shape == ShapeKind.Sphere) return Contacts.SpheresOverlap(sa.Centre, sa.Radius, sb.Centre, sb.Radius);
        if (a.Shape == ShapeKind.Sphere && b.Shape == ShapeKind.Box) return Contacts.SphereBoxOverlap(sa.Centre, sa.Radius, in sb.Collider!.Box);
        if (a.Shape == ShapeKind.Box && b.Shape == ShapeKind.Sphere) return Contacts.SphereBoxOverlap(sb.Centre, sb.Radius, in sa.Collider!.Box);
        return Contacts.Overlap(Fresh(a.Slot), Fresh(b.Slot));
    }

    /// <summary>The collider in a slot with its own shape brought up to date (a sphere's may lag behind its slot's).</summary>
    private Collider Fresh(int slot)
    {
        var c = _slots[slot].Collider!;
        Refresh(c);
        return c;
    }

    private void Touching(in Entry a, in Entry b, Vector3 point, Vector3 normal)
    {
        bool swap = b.Serial < a.Serial;
        if (swap) normal = -normal;
        ref readonly var first = ref swap ? ref b : ref a;
        ref readonly var second = ref swap ? ref a : ref b;
        int n = _foundCount;
        if (n == _found.Length)
        {
            Array.Resize(ref _found, n * 2);
            Array.Resize(ref _foundKeys, n * 2);
            Array.Resize(ref _foundOrder, n * 2);
        }
        _found[n] = new Found { SlotA = first.Slot, SlotB = second.Slot, Point = point, Normal = normal };
        _foundKeys[n] = Key(first.Serial, second.Serial);
        _foundOrder[n] = n;
        _foundCount = n + 1;
    }

    /// <summary>
    /// Sorts the found keys, with their places, by a radix sort over the bytes the enabling
    /// numbers use. The keys are distinct, so the order is the one any sort gives.
    /// </summary>
    private void SortFound()
    {
        int n = _foundCount;
        if (n < 32)
        {
            Array.Sort(_foundKeys, _foundOrder, 0, n);
            return;
        }
        if (_sortKeys.Length < _foundKeys.Length)
        {
            _sortKeys = new long[_foundKeys.Length];
            _sortOrder = new int[_foundKeys.Length];
        }
        // Both numbers of a key are below 2^bits.
        int bits = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)_nextSerial);
        Span<int> start = stackalloc int[256];
        long[] keys = _foundKeys, keysTo = _sortKeys;
        int[] order = _foundOrder, orderTo = _sortOrder;
        for (int half = 0; half <= 32; half += 32)
        {
            for (int shift = half; shift < half + bits; shift += 8)
            {
                start.Clear();
                for (int i = 0; i < n; i++) start[(int)(keys[i] >> shift) & 255]++;
                if (start[(int)(keys[0] >> shift) & 255] == n) continue; // one value here for all: nothing moves
                for (int b = 0, sum = 0; b < 256; b++) (start[b], sum) = (sum, sum + start[b]);
                for (int i = 0; i < n; i++)
                {
                    int to = start[(int)(keys[i] >> shift) & 255]++;
                    keysTo[to] = keys[i];
                    orderTo[to] = order[i];
                }
                (keys, keysTo) = (keysTo, keys);
                (order, orderTo) = (orderTo, order);
            }
        }
        (_foundKeys, _sortKeys) = (keys, keysTo);
        (_foundOrder, _sortOrder) = (order, orderTo);
    }

    /// <summary>A pair's key from its two enabling numbers, the lower first.</summary>
    private static long Key(int first, int second) => ((long)first << 32) | (uint)second;

    /// <summary>The found pairs (sorted) against the last step's contacts: stays keep their state, new pairs enter, the rest exit.</summary>
    private void Merge()
    {
        if (_merged.Length < _foundCount)
        {
            _merged = new Contact[_found.Length];
            _mergedViews = new Views[_found.Length];
        }
        var last = _contacts;
        var lastViews = _views;
        var views = _mergedViews;
        bool anyViews = false;
        int lastCount = _contactCount, l = 0;
        _exitCount = 0;
        for (int f = 0; f < _foundCount; f++)
        {
            long key = _foundKeys[f];
            while (l < lastCount && last[l].Key < key) Exit(l++);
            ref var found = ref _found[_foundOrder[f]];
            ref var contact = ref _merged[f];
            if (l < lastCount && last[l].Key == key && !last[l].Ended)
            {
                contact = last[l];
                if (!contact.Trigger) views[f] = lastViews[l];
                l++;
            }
            else
            {
                if (l < lastCount && last[l].Key == key) l++; // ended meanwhile: the pair begins again
                Collider a = _slots[found.SlotA].Collider!, b = _slots[found.SlotB].Collider!;
                contact = new Contact { Key = key, SlotA = found.SlotA, SlotB = found.SlotB, Trigger = a.IsTrigger || b.IsTrigger };
                if (!contact.Trigger) views[f] = new Views { ForA = new Collision(b), ForB = new Collision(a) };
            }
            if (!contact.Trigger)
            {
                anyViews = true;
                ref var v = ref views[f];
                v.ForA!.Point = v.ForB!.Point = found.Point;
                v.ForA.Normal = found.Normal;
                v.ForB.Normal = -found.Normal;
            }
        }
        while (l < lastCount) Exit(l++);
        if (_anyViews) Array.Clear(lastViews, 0, lastCount);
        _anyViews = anyViews;
        (_contacts, _merged) = (_merged, last);
        (_views, _mergedViews) = (views, lastViews);
        _contactCount = _live = _foundCount;
    }

    /// <summary>Lists the last step's contact at <paramref name="l"/> for its exit call (an ended one ends silently).</summary>
    private void Exit(int l)
    {
        ref var contact = ref _contacts[l];
        if (contact.Ended) return;
        if (_exitCount == _exits.Length)
        {
            Array.Resize(ref _exits, _exitCount * 2);
            Array.Resize(ref _exitViews, _exitCount * 2);
        }
        _exits[_exitCount] = contact;
        if (!contact.Trigger) _exitViews[_exitCount] = _views[l];
        _exitCount++;
    }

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
        for (int i = 0; i < _contactCount; i++)
        {
            // A call may end any contact (it switches a side off): the list itself stays put.
            ref var contact = ref _contacts[i];
            if (contact.Ended) continue; // ended by an earlier call
            var call = contact.Entered ? Call.Stay : Call.Enter;
            contact.Entered = true;
            Raise(in contact, _views[i], call, sideA: true);
            if (!contact.Ended) Raise(in contact, _views[i], call, sideA: false);
        }
        for (int i = 0; i < _exitCount; i++)
        {
            ref var contact = ref _exits[i];
            // Only a pair that is still meant to touch reports that it separated; one the matrix,
            // a layer or a body change took out ends silently.
            if (contact.Entered && Alive(in contact) && Considered(_slots[contact.SlotA].Collider!, _slots[contact.SlotB].Collider!))
            {
                if (Alive(in contact)) Raise(in contact, _exitViews[i], Call.Exit, sideA: true);
                if (Alive(in contact)) Raise(in contact, _exitViews[i], Call.Exit, sideA: false);
            }
        }
        Array.Clear(_exitViews, 0, _exitCount);
        _exitCount = 0;
    }

    /// <summary>Whether both colliders of a listed contact are still in the world as they were (a place taken by another collider is not).</summary>
    private bool Alive(in Contact c) =>
        _slots[c.SlotA].Collider is { _inWorld: true } a && _slots[c.SlotB].Collider is { _inWorld: true } b && Key(a._serial, b._serial) == c.Key;

    private void End(int k)
    {
        _contacts[k].Ended = true;
        _views[k] = default;
        _live--;
    }

    private void Raise(in Contact contact, Views views, Call call, bool sideA)
    {
        // The one call wanted: enter, stay and exit follow each other in the hook bits.
        var wanted = (Hooks)((int)(contact.Trigger ? Hooks.TriggerEnter : Hooks.CollisionEnter) << (int)call);
        // Most colliders in a contact (a fish's, a wall's) have no handler for it on their object or body at all.
        if ((HandlersOf(sideA ? contact.SlotA : contact.SlotB) & wanted) == 0) return;
        Collider a = _slots[contact.SlotA].Collider!, b = _slots[contact.SlotB].Collider!;
        var self = sideA ? a : b;
        var other = sideA ? b : a;
        var collision = sideA ? views.ForA : views.ForB;
        var obj = self.SceneObject;
        RaiseOn(obj, wanted, call, other, collision);
        var body = self._body;
        if (body is not null && body.IsAlive() && body.SceneObject != obj) RaiseOn(body.SceneObject, wanted, call, other, collision);
    }

    private Hooks HandlersOf(int slot)
    {
        ref var s = ref _slots[slot];
        if (s.HandlersSeen != SceneObject.HandlerChanges || s.HandlersBody != s.Body)
        {
            var obj = s.Collider!.SceneObject;
            var hooks = obj.HandlerHooks;
            if (s.Body is { } body && body.SceneObject != obj) hooks |= body.SceneObject.HandlerHooks;
            s.Handlers = hooks;
            s.HandlersSeen = SceneObject.HandlerChanges;
            s.HandlersBody = s.Body;
        }
        return s.Handlers;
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
                if ((wanted & Hooks.TriggerHandler) != 0)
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
            if ((layerMask & (1 << e.Layer)) == 0 || (!includeTriggers && e.Trigger)) continue;
            if (!Bounds.IntersectRay(e.Min, e.Max, ray, out float entry) || entry > maxDistance || entry > bestT) continue;
            var c = Fresh(e.Slot);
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
            if ((layerMask & (1 << e.Layer)) == 0 || (!includeTriggers && e.Trigger)) continue;
            if (!Bounds.IntersectRay(e.Min - grow, e.Max + grow, ray, out float entry) || entry > maxDistance) continue;
            var c = Fresh(e.Slot);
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

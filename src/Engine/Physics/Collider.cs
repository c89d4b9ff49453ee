using System.Numerics;

namespace Engine;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}

/// <summary>
/// A 3D volume the physics world tests against rays, sweeps and other colliders. It takes part
/// while it is enabled on a live object; switching it off (disabling, deactivating, destroying)
/// ends its contacts without exit calls. Its shape follows its object's transform.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;

    // Kept by the physics world.
    internal bool _inWorld;
    internal int _serial;
    internal Bounds _aabb;
    internal uint _seenVersion;
    internal bool _shapeDirty = true;
    internal bool _bodyStale = true; // its body is to be looked up again
    internal uint _parentSeen;
    internal KinematicBody? _body;
    internal int _bodyId; // the body's instance number, 0 for none (read by the sweep without reaching the body)
    internal int _slot; // its place in the world's slot table while in the world
    internal readonly ShapeKind _shape;

    // The world-space shape, refreshed from the transform (a box's and a mesh's own in their
    // types, so that the common spheres stay small and what a step reads of them sits together).
    internal Vector3 _a, _b;
    internal float _radius;

    /// <summary>The world box of a box collider (only for <see cref="ShapeKind.Box"/>).</summary>
    internal ref readonly Obb Box => ref System.Runtime.CompilerServices.Unsafe.As<BoxCollider>(this)._box;

    private protected Collider(ShapeKind shape) => _shape = shape;

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports trigger contacts and never collision contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Changes++;
        }
    }

    /// <summary>Grows whenever a collider's shape or trigger setting changes (with the transforms' count, it tells the physics world whether anything needs a refresh).</summary>
    internal static uint Changes { get; private set; }

    /// <summary>The kinematic body this collider belongs to (on its object or a parent), if any.</summary>
    public KinematicBody? AttachedBody
    {
        get
        {
            PhysicsWorld.Current.Refresh(this);
            return _body;
        }
    }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            PhysicsWorld.Current.Refresh(this);
            return _aabb;
        }
    }

    /// <summary>The point of the shape closest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        PhysicsWorld.Current.Refresh(this);
        return Closest(point);
    }

    /// <summary>Casts <paramref name="ray"/> against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        PhysicsWorld.Current.Refresh(this);
        hit = default;
        if (!CastRay(ray.Origin, ray.Direction, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), n, t);
        return true;
    }

    protected internal override void OnEnabled() => PhysicsWorld.Current.Add(this);

    protected internal override void OnDisabled() => PhysicsWorld.Current.Remove(this);

    /// <summary>Marks the shape for a refresh (a size, radius or mesh changed).</summary>
    protected void ShapeChanged()
    {
        _shapeDirty = true;
        Changes++;
    }

    /// <summary>Recomputes the world shape and the bounds from the transform's world state.</summary>
    internal abstract void UpdateShape(Transform t);

    internal abstract Vector3 Closest(Vector3 p);

    /// <summary>Entry distance of a ray along a unit direction, with the surface normal there.</summary>
    internal abstract bool CastRay(Vector3 o, Vector3 d, out float t, out Vector3 normal);

    /// <summary>Entry distance of a sphere of radius r swept along a unit direction; 0 when it starts overlapping.</summary>
    internal abstract bool CastSphere(Vector3 o, Vector3 d, float r, out float t);

    /// <summary>A size that cannot be negative, with the shape marked for a refresh.</summary>
    private protected float NonNegative(float value)
    {
        ShapeChanged();
        return MathF.Max(0f, value);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static Vector3 ScaleOf(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    internal static Vector3 AxisOf(in Matrix4x4 m, int i)
    {
        var v = i switch { 0 => new Vector3(m.M11, m.M12, m.M13), 1 => new Vector3(m.M21, m.M22, m.M23), _ => new Vector3(m.M31, m.M32, m.M33) };
        float len = v.Length();
        return len > 1e-12f ? v / len : (i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ });
    }
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _localRadius = 0.5f;

    public float Radius
    {
        get => _localRadius;
        set => _localRadius = NonNegative(value);
    }

    public SphereCollider() : base(ShapeKind.Sphere) { }

    internal override void UpdateShape(Transform t)
    {
        if (t.WorldIsTranslation)
        {
            // Unturned and unscaled up the chain: the same centre and radius as the products give.
            _a = _b = Center + t.Position;
            _radius = _localRadius;
        }
        else
        {
            ref readonly var world = ref t.World;
            _a = _b = Vector3.Transform(Center, world);
            _radius = _localRadius * MaxAbs(ScaleOf(world));
        }
        _aabb = new Bounds(_a, new Vector3(2 * _radius));
    }

    internal override Vector3 Closest(Vector3 p)
    {
        Vector3 d = p - _a;
        float len = d.Length();
        return len <= _radius ? p : _a + d * (_radius / len);
    }

    internal override bool CastRay(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (!Geometry.RaySphere(o, d, _a, _radius, out t)) return false;
        normal = Vector3.Normalize(o + d * t - _a);
        return true;
    }

    internal override bool CastSphere(Vector3 o, Vector3 d, float r, out float t)
    {
        float grown = _radius + r;
        if (Vector3.DistanceSquared(o, _a) <= grown * grown)
        {
            t = 0f;
            return true;
        }
        return Geometry.RaySphere(o, d, _a, grown, out t);
    }
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> along local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _localRadius = 0.5f, _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _localRadius;
        set => _localRadius = NonNegative(value);
    }

    public float Height
    {
        get => _height;
        set => _height = NonNegative(value);
    }

    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    public CapsuleCollider() : base(ShapeKind.Capsule) { }

    internal override void UpdateShape(Transform t)
    {
        ref readonly var world = ref t.World;
        Vector3 scale = ScaleOf(world);
        float along = _direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float across = _direction switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        float r = _localRadius * across;
        float half = MathF.Max(0f, _height * 0.5f * along - r);
        Vector3 c = Vector3.Transform(Center, world), axis = AxisOf(world, _direction);
        _a = c - axis * half;
        _b = c + axis * half;
        _radius = r;
        _aabb = Bounds.FromMinMax(Vector3.Min(_a, _b) - new Vector3(r), Vector3.Max(_a, _b) + new Vector3(r));
    }

    internal override Vector3 Closest(Vector3 p)
    {
        Vector3 s = Geometry.ClosestOnSegment(p, _a, _b), d = p - s;
        float len = d.Length();
        return len <= _radius ? p : s + d * (_radius / len);
    }

    internal override bool CastRay(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (!Geometry.RayCapsule(o, d, _a, _b, _radius, out t)) return false;
        var p = o + d * t;
        normal = Vector3.Normalize(p - Geometry.ClosestOnSegment(p, _a, _b));
        return true;
    }

    internal override bool CastSphere(Vector3 o, Vector3 d, float r, out float t)
    {
        float grown = _radius + r;
        if (Vector3.DistanceSquared(Geometry.ClosestOnSegment(o, _a, _b), o) <= grown * grown)
        {
            t = 0f;
            return true;
        }
        return Geometry.RayCapsule(o, d, _a, _b, grown, out t);
    }
}

/// <summary>A box of <see cref="Size"/> turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    internal Obb _box;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    public BoxCollider() : base(ShapeKind.Box) { }

    internal override void UpdateShape(Transform t)
    {
        ref readonly var world = ref t.World;
        _box.Center = Vector3.Transform(Center, world);
        Vector3 x = new(world.M11, world.M12, world.M13), y = new(world.M21, world.M22, world.M23), z = new(world.M31, world.M32, world.M33);
        Vector3 scale = new(x.Length(), y.Length(), z.Length());
        _box.AxisX = scale.X > 1e-12f ? x / scale.X : Vector3.UnitX;
        _box.AxisY = scale.Y > 1e-12f ? y / scale.Y : Vector3.UnitY;
        _box.AxisZ = scale.Z > 1e-12f ? z / scale.Z : Vector3.UnitZ;
        _box.Half = _size * 0.5f * scale;
        _aabb = new Bounds(_box.Center, _box.Extent * 2f);
    }

    internal override Vector3 Closest(Vector3 p) => Geometry.ClosestOnBox(p, _box);

    internal override bool CastRay(Vector3 o, Vector3 d, out float t, out Vector3 normal) => Geometry.RayBox(o, d, _box, 0f, out t, out normal);

    internal override bool CastSphere(Vector3 o, Vector3 d, float r, out float t)
    {
        if (Vector3.DistanceSquared(Geometry.ClosestOnBox(o, _box), o) <= r * r)
        {
            t = 0f;
            return true;
        }
        return Geometry.SweepSphereBox(o, d, r, _box, out t);
    }
}

/// <summary>
/// The triangles of a <see cref="Mesh"/> as a static surface: rays and sweeps hit either side;
/// spheres, capsules and boxes touch it. Two mesh colliders never touch each other.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3[]? _worldVertices;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    public MeshCollider() : base(ShapeKind.Mesh) { }

    internal override void UpdateShape(Transform t)
    {
        ref readonly var world = ref t.World;
        var mesh = _mesh.IsAlive() ? _mesh : null;
        int n = mesh?.Positions.Length ?? 0;
        if (_worldVertices is null || _worldVertices.Length != n) _worldVertices = new Vector3[n];
        var offset = Matrix4x4.CreateTranslation(Center) * world;
        if (n == 0)
        {
            _aabb = new Bounds(offset.Translation, Vector3.Zero);
            return;
        }
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(mesh!.Positions[i], offset);
            _worldVertices[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _aabb = Bounds.FromMinMax(min, max);
    }

    private int[] Indices => _mesh.IsAlive() && _worldVertices is { Length: > 0 } ? _mesh!.Indices : [];

    internal override Vector3 Closest(Vector3 p)
    {
        var idx = Indices;
        var v = _worldVertices!;
        Vector3 best = p;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var q = Geometry.ClosestOnTriangle(p, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
            float dd = Vector3.DistanceSquared(p, q);
            if (dd < bestD)
            {
                bestD = dd;
                best = q;
            }
        }
        return best;
    }

    internal override bool CastRay(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        var idx = Indices;
        var v = _worldVertices!;
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        bool hit = false;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            if (Geometry.RayTriangle(o, d, a, b, c, out float ti) && ti < t)
            {
                t = ti;
                hit = true;
                var n = Vector3.Cross(b - a, c - a);
                normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                if (Vector3.Dot(normal, d) > 0) normal = -normal;
            }
        }
        return hit;
    }

    internal override bool CastSphere(Vector3 o, Vector3 d, float r, out float t)
    {
        var idx = Indices;
        var v = _worldVertices!;
        t = float.PositiveInfinity;
        bool hit = false;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            if (Vector3.DistanceSquared(Geometry.ClosestOnTriangle(o, a, b, c), o) <= r * r)
            {
                t = 0f;
                return true;
            }
            if (Geometry.SweepSphereTriangle(o, d, r, a, b, c, out float ti) && ti < t)
            {
                t = ti;
                hit = true;
            }
        }
        return hit;
    }

    internal int TriangleIndexCount => Indices.Length;

    internal void Triangle(int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var idx = _mesh!.Indices;
        a = _worldVertices![idx[i]];
        b = _worldVertices[idx[i + 1]];
        c = _worldVertices[idx[i + 2]];
    }
}

/// <summary>
/// Marks an object (and the colliders on it and below it) as a body the game moves itself.
/// Colliders find their body again whenever a body at or above them is switched on or off or they or a parent change parent.
/// The world has no dynamics: a body only decides which pairs report contacts (at least one
/// side must belong to a body, and two colliders of one body never touch).
/// </summary>
public sealed class KinematicBody : Component
{
    protected internal override void OnEnabled() => PhysicsWorld.Current.BodiesChanged(this);

    protected internal override void OnDisabled() => PhysicsWorld.Current.BodiesChanged(this);
}

/// <summary>What a ray or sweep hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>The object the hit reports: the collider's body when it has one, else the collider's own.</summary>
    public Transform Transform => Body is { } body ? body.Transform : Collider.Transform;

    /// <summary>The object of <see cref="Transform"/>.</summary>
    public SceneObject SceneObject => Transform.SceneObject;

    public KinematicBody? Body => Collider.AttachedBody;
}

/// <summary>A collision contact as one side sees it: the other side's collider and where they touch.</summary>
public sealed class Collision
{
    internal Collision(Collider other) => Collider = other;

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Approximate touching point, refreshed every physics step.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit direction from the other side towards this one.</summary>
    public Vector3 Normal { get; internal set; }
}

/// <summary>
/// Trigger contacts, called on every enabled component of the collider's object (and of its
/// body's object) that implements the calls it wants: once when a contact begins, every physics
/// step while it lasts, once when the two separate.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}

/// <summary>Collision contacts (neither side a trigger), delivered as <see cref="ITriggerHandler"/>'s are.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }

    void OnCollisionStay(Collision collision) { }

    void OnCollisionExit(Collision collision) { }
}

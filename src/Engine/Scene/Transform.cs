using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place
/// in the hierarchy. Conventions: +X right, +Y up, +Z forward; rotations are quaternions applied
/// to row vectors (<see cref="Vector3.Transform(Vector3, Quaternion)"/>); euler angles are degrees.
/// </summary>
public class Transform : Component
{
    internal Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform() { }

    protected override bool CanBeDisabled => false;

    internal override bool RefusesDestroy()
    {
        Log.Error($"The transform of {Name} cannot be destroyed; destroy its object instead");
        return true;
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    internal List<Transform> Children => _children;

    /// <summary>
    /// Bumped when the child list changes (a child added, removed or reordered), when a child goes
    /// live or stops being live, and when a child gains or loses a component: a layout group keeps
    /// the children it collected while it stays the same.
    /// </summary>
    internal int _childrenVersion;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    // ---- local state ----

    public Vector3 LocalPosition
    {
        get => GetLocalPosition();
        set
        {
            SetLocalPosition(value);
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    private protected virtual Vector3 GetLocalPosition() => _localPosition;

    private protected virtual void SetLocalPosition(Vector3 value) => _localPosition = value;

    // ---- world state ----

    /// <summary>Local to world: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Scale, then rotation, then translation, composed in place: the rotation's rows scaled, the position as the last row.
                var local = Matrix4x4.CreateFromQuaternion(_localRotation);
                Vector3 sc = _localScale;
                local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
                local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
                local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
                local.Translation = GetLocalPosition();
                _world = _parent is null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotation only: unaffected by scale and position.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    // ---- movement helpers ----

    public void Translate(Vector3 offset, bool inWorldSpace = false) =>
        Position += inWorldSpace ? offset : TransformDirection(offset);

    /// <summary>Rotates by euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        if (inWorldSpace) Rotation = Quaternion.Concatenate(Rotation, q);
        else LocalRotation = Quaternion.Concatenate(q, _localRotation);
    }

    /// <summary>Turns so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var up = worldUp ?? Vector3.UnitY;
        var f = Vector3.Normalize(dir);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        Rotation = Quaternion.CreateFromRotationMatrix(m);
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="keepWorld"/> the world position, rotation and scale stay as they were;
    /// without, the local values stay. The object's live state follows its new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        EngineThread.Check();
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (!parent.IsAlive()) throw new ArgumentException("the new parent is destroyed", nameof(parent));
            if (parent == this || parent.IsChildOf(this)) throw new ArgumentException("a transform cannot be put under itself", nameof(parent));
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var owner = SceneObject;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._childrenVersion++;
        }
        else owner._scene.RemoveRoot(owner);
        _parent = parent;
        HierarchyChanges++;
        if (parent is not null)
        {
            parent._children.Add(this);
            parent._childrenVersion++;
            if (parent.SceneObject._scene != owner._scene) owner.SetSceneRecursive(parent.SceneObject._scene);
        }
        else
        {
            owner._scene.AddRoot(owner);
        }
        if (keepWorld)
        {
            Invalidate();
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        OnParentChanged();
        Invalidate();
        owner.RefreshLive();
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private protected virtual void OnParentChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject._scene.RootIndex(SceneObject);
        set
        {
            if (_parent is null)
            {
                SceneObject._scene.MoveRoot(SceneObject, value);
                return;
            }
            var list = _parent._children;
            list.Remove(this);
            list.Insert(System.Math.Clamp(value, 0, list.Count), this);
            _parent._childrenVersion++;
            _parent.OnChildrenReordered();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private protected virtual void OnChildrenReordered() { }

    /// <summary>A descendant by name or by path of names ("Panel/Button"); direct children only for a plain name.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (!c.IsDestroyed && part.SequenceEqual(c.SceneObject.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name && !c.IsDestroyed) return c;
            if (c.FindDeep(name) is { } found) return found;
        }
        return null;
    }

    public IEnumerable<Transform> EnumerateChildren() => _children.ToArray();

    /// <summary>The path of names from the root, "/"-separated.</summary>
    public string HierarchyPath => _parent is null ? SceneObject.Name : _parent.HierarchyPath + "/" + SceneObject.Name;

    /// <summary>Grows with every change of any transform's parent (read by the physics world to find bodies again).</summary>
    internal static int HierarchyChanges { get; private set; }

    /// <summary>Grows whenever the world placement may have changed (read by the physics world to skip unmoved shapes).</summary>
    internal uint Version { get; private set; }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Invalidate()
    {
        if (!_worldDirty) MarkWorldDirty(); // a dirty transform already has dirty descendants
    }

    private void MarkWorldDirty()
    {
        _worldDirty = true;
        Version++;
        foreach (var c in _children) c.Invalidate();
    }

    internal void DetachForTearDown()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._childrenVersion++;
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        var t = (Transform)copy;
        t._localPosition = _localPosition;
        t._localRotation = _localRotation;
        t._localScale = _localScale;
        t.Invalidate();
    }
}

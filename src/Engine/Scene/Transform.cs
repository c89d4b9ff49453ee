using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place
/// in the hierarchy. Conventions: +X right, +Y up, +Z forward; rotations are quaternions applied
/// to row vectors (<see cref="Vector3.Transform(Vector3, Quaternion)"/>); euler angles are degrees.
/// </summary>
public class Transform : Component
{
    // Declared in this order so that what a move reads and writes (local and world position, the
    // flags below) shares a cache line, and the matrices come after.
    internal Vector3 _localPosition;
    private Vector3 _worldPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // World state computed on demand and kept until this transform or a parent changes. Each part
    // has its own flag, so reading the position or the rotation builds no matrix, moving under a
    // parent that stays put inverts the parent's matrix once, and a move keeps the world rotation.
    [Flags]
    private enum Stale : byte
    {
        Matrix = 1,
        Position = 2,
        Inverse = 4,
        Rotation = 8,
        /// <summary>What a change of position or scale makes stale, here and below.</summary>
        Placement = Matrix | Position | Inverse,
        All = Placement | Rotation,
    }

    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private Stale _stale = Stale.All;
    // Whether a child may have cached placement or rotation computed from this transform's; a
    // change reaches the children only then, so a moving leaf or a parent whose children are
    // already stale touches no child.
    private bool _placementBelow, _rotationBelow;
    // The world matrix is a translation alone (no turn or scale up the chain), so points convert by adding it.
    private bool _translationOnly;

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
            Invalidate(Stale.Placement);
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
            Invalidate(Stale.Placement);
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
    public Matrix4x4 LocalToWorld => World;

    /// <summary>The cached local-to-world matrix, built first if stale.</summary>
    internal ref readonly Matrix4x4 World
    {
        get
        {
            if ((_stale & Stale.Matrix) != 0) BuildWorld();
            return ref _world;
        }
    }

    private void BuildWorld()
    {
        // The translation row comes from the same sum as the position getter's, so both agree to the bit.
        var position = WorldPositionOf(GetLocalPosition());
        if (IsUnturnedAndUnscaled)
        {
            // Unturned and unscaled (groups, holders, most children): the parent's axes as they are.
            _world = _parent is null ? Matrix4x4.Identity : _parent.World;
        }
        else
        {
            // Scale, then rotation, composed in place: the rotation's rows scaled.
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            Vector3 sc = _localScale;
            m.M11 *= sc.X; m.M12 *= sc.X; m.M13 *= sc.X;
            m.M21 *= sc.Y; m.M22 *= sc.Y; m.M23 *= sc.Y;
            m.M31 *= sc.Z; m.M32 *= sc.Z; m.M33 *= sc.Z;
            _world = _parent is null ? m : m * _parent.World;
        }
        _world.Translation = position;
        _worldPosition = position;
        _stale &= ~(Stale.Matrix | Stale.Position);
    }

    private bool IsUnturnedAndUnscaled => _localRotation.IsIdentity && _localScale == Vector3.One;

    /// <summary>The world position of a local one, noting on the way whether the world matrix only translates.</summary>
    private Vector3 WorldPositionOf(Vector3 local)
    {
        var parent = _parent;
        if (parent is null)
        {
            _translationOnly = IsUnturnedAndUnscaled;
            return local;
        }
        parent._placementBelow = true;
        // Under a parent that only translates, adding its position is what the full product
        // gives (the axes are the unit ones), and its matrix need not be built.
        var parentPosition = parent.Position;
        if (parent._translationOnly)
        {
            _translationOnly = IsUnturnedAndUnscaled;
            return local + parentPosition;
        }
        _translationOnly = false;
        return Vector3.Transform(local, parent.World);
    }

    /// <summary>True when the world matrix only translates (the world position, computed now if stale, is then all of it).</summary>
    internal bool WorldIsTranslation
    {
        get
        {
            _ = Position;
            return _translationOnly;
        }
    }

    public Matrix4x4 WorldToLocal => WorldInverse;

    /// <summary>The cached world-to-local matrix (identity when the world matrix has none).</summary>
    internal ref readonly Matrix4x4 WorldInverse
    {
        get
        {
            if ((_stale & Stale.Inverse) != 0)
            {
                _worldInverse = Matrix4x4.Invert(World, out var inv) ? inv : Matrix4x4.Identity;
                _stale &= ~Stale.Inverse;
            }
            return ref _worldInverse;
        }
    }

    public Vector3 Position
    {
        get
        {
            if ((_stale & Stale.Position) != 0)
            {
                _worldPosition = WorldPositionOf(GetLocalPosition());
                _stale &= ~Stale.Position;
            }
            return _worldPosition;
        }
        set
        {
            var parent = _parent;
            if (GetType() == typeof(Transform))
            {
                if (parent is null)
                {
                    SetRootPosition(value);
                    return;
                }
                if (parent.WorldIsTranslation)
                {
                    SetPositionUnder(parent, value - parent._worldPosition);
                    return;
                }
            }
            LocalPosition = parent is null ? value
                : parent.WorldIsTranslation ? value - parent._worldPosition
                : Vector3.Transform(value, parent.WorldInverse);
        }
    }

    /// <summary>
    /// A plain root's world position is its local one: a move keeps it fresh, so the next read
    /// costs nothing, while the matrices and everything below go stale as after any move.
    /// </summary>
    private void SetRootPosition(Vector3 value)
    {
        _localPosition = value;
        Invalidate(Stale.Placement);
        _worldPosition = value;
        _translationOnly = IsUnturnedAndUnscaled;
        _stale &= ~Stale.Position;
    }

    /// <summary>
    /// The same for a plain transform under a parent that only translates: the world position is
    /// kept as the getter computes it (the local one plus the parent's), noted as taken from the parent.
    /// </summary>
    private void SetPositionUnder(Transform parent, Vector3 local)
    {
        _localPosition = local;
        Invalidate(Stale.Placement);
        parent._placementBelow = true;
        _worldPosition = local + parent._worldPosition;
        _translationOnly = IsUnturnedAndUnscaled;
        _stale &= ~Stale.Position;
    }

    public Quaternion Rotation
    {
        get
        {
            if ((_stale & Stale.Rotation) != 0)
            {
                var parent = _parent;
                if (parent is null) _worldRotation = _localRotation;
                else
                {
                    parent._rotationBelow = true;
                    _worldRotation = Quaternion.Concatenate(_localRotation, parent.Rotation);
                }
                _stale &= ~Stale.Rotation;
            }
            return _worldRotation;
        }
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

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, World);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldInverse);

    /// <summary>Rotation only: unaffected by scale and position.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, World);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldInverse);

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
        MarkParentChanged(++s_parentChanges);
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

    private static uint s_parentChanges;

    /// <summary>
    /// Changes when this transform or one of its parents is moved under another parent (read by
    /// the physics world to find a collider's body again only then).
    /// </summary>
    internal uint ParentChange { get; private set; }

    /// <summary>Grows whenever any transform's world placement may have changed or any transform changed its parent.</summary>
    internal static uint Changes { get; private set; }

    private void MarkParentChanged(uint stamp)
    {
        Changes++;
        ParentChange = stamp;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkParentChanged(stamp);
    }

    /// <summary>Grows whenever the world placement may have changed (read by the physics world to skip unmoved shapes).</summary>
    internal uint Version { get; private set; }

    /// <summary>Marks the world state of this transform and its descendants stale (all of it by default).</summary>
    internal void Invalidate() => Invalidate(Stale.All);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Invalidate(Stale what)
    {
        // Whatever a descendant caches of a group (placement, rotation) was computed from this
        // transform's, so a transform with all of a group stale has all of it stale below it too.
        if ((_stale & what) != what) MarkStale(what);
    }

    private void MarkStale(Stale what)
    {
        _stale |= what;
        Version++;
        Changes++;
        bool placement = (what & Stale.Placement) != 0 && _placementBelow;
        bool rotation = (what & Stale.Rotation) != 0 && _rotationBelow;
        if (!placement && !rotation) return;
        if (placement) _placementBelow = false;
        if (rotation) _rotationBelow = false;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate(what);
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

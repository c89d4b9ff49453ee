namespace Engine;

/// <summary>
/// An object in a scene: a transform, a list of components, children through the transform.
/// It is live (its components get their calls) when it and all its parents are active, it is not
/// staged, and its scene is loaded.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _staged;
    internal bool _live;
    /// <summary>True while the transform is the only component: read by walks that pass such objects over without touching the component list.</summary>
    internal bool _onlyTransform = true;
    internal Scene _scene;
    internal Scene? _rootOf; // the scene whose root list holds this object
    private int _layer;
    private string _tag = Untagged;

    public const string Untagged = "Untagged";

    /// <summary>
    /// Creates a root object in the scene being built, or else the active scene. A staged object
    /// and its descendants get no lifecycle calls until <see cref="Unstage"/>, so that a tree can
    /// be built and its fields set first.
    /// </summary>
    public SceneObject(string? name = null, bool withRectTransform = false, bool staged = false)
        : base(name ?? "SceneObject")
    {
        EngineThread.Check();
        _staged = staged;
        Transform = withRectTransform ? new RectTransform() : new Transform();
        Transform._owner = this;
        Transform._ownerTransform = Transform;
        _components.Add(Transform);
        _scene = Scenes.SceneForNewObjects;
        _scene.AddRoot(this);
        RefreshLive();
    }

    public Transform Transform { get; private set; }

    public Scene Scene => _scene;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every parent active (and the scene loaded, and not staged).</summary>
    public bool ActiveInHierarchy => _live;

    public bool IsStaged => _staged;

    /// <summary>0 to 31; another value is logged and the object keeps its layer.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (!Layers.IsValid(value))
            {
                Log.Error($"Layer {value} of \"{Name}\" is outside 0 to 31; it stays on layer {_layer}");
                return;
            }
            if (_layer == value) return;
            _layer = value;
            LayerChanges++;
        }
    }

    /// <summary>Grows whenever an object changes its layer (read by the physics world to refresh its copies of the layers).</summary>
    internal static uint LayerChanges { get; private set; }

    /// <summary>Tool-facing flags, kept as values; the engine itself ignores them.</summary>
    public HideFlags HideFlags { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    internal bool IsTearingDown { get; private set; }

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public void SetActive(bool active)
    {
        EngineThread.Check();
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshLive();
    }

    /// <summary>Ends staging: the object goes live if it is active.</summary>
    public void Unstage()
    {
        if (!_staged || IsDestroyed) return;
        _staged = false;
        RefreshLive();
    }

    internal bool ComputeLive()
    {
        if (_staged || !_activeSelf || IsDestroyed || IsTearingDown) return false;
        var parent = Transform.Parent;
        return parent is not null ? parent.SceneObject._live : _scene.IsLoaded;
    }

    /// <summary>Brings the live state of this subtree up to date, with the lifecycle calls that go with it.</summary>
    internal void RefreshLive()
    {
        bool now = ComputeLive();
        if (now == _live) return;
        _live = now;
        ParentChildrenChanged();
        for (int i = 0; i < _components.Count; i++)
        {
            // A hook may flip the object back; stop as soon as the pass no longer applies.
            if (_live != now) return;
            if (now) _components[i].Activate();
            else _components[i].Deactivate();
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (_live != now) return;
            children[i].SceneObject.RefreshLive();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform", nameof(type));
        return Attach((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component Attach(Component c)
    {
        EngineThread.Check();
        if (c is Engine.Transform) throw new ArgumentException("an object has exactly one transform");
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        c._owner = this;
        c._ownerTransform = Transform;
        _components.Add(c);
        AddHandlerHooks(c);
        _onlyTransform = false;
        ParentChildrenChanged();
        if (_live) c.Activate();
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        _onlyTransform = _components.Count == 1;
        ParentChildrenChanged();
        var hooks = Hooks.None;
        foreach (var other in _components) hooks |= other._hooks & Hooks.Handlers;
        if (hooks == HandlerHooks) return;
        HandlerHooks = hooks;
        HandlerChanges++;
    }

    /// <summary>Tells the parent's transform that this child went live or not, or gained or lost a component.</summary>
    private void ParentChildrenChanged()
    {
        if (Transform.Parent is { } parent) parent._childrenVersion++;
    }

    private void AddHandlerHooks(Component c)
    {
        var hooks = HandlerHooks | (c._hooks & Hooks.Handlers);
        if (hooks == HandlerHooks) return;
        HandlerHooks = hooks;
        HandlerChanges++;
    }

    /// <summary>Which contact handlers some component of this object implements (the physics world skips objects without).</summary>
    internal Hooks HandlerHooks { get; private set; }

    /// <summary>Grows whenever some object's <see cref="HandlerHooks"/> change.</summary>
    internal static uint HandlerChanges { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>The first component whose type (or a base type) has this name, plain or full.</summary>
    public Component? GetComponentByTypeName(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends to <paramref name="into"/> without allocating a new list.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) into.Add(t);
        }
    }

    /// <summary>On this object or a descendant, depth first. Inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_live) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_live) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>On this object or an ancestor, nearest first. Inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._live) continue;
            if (o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    // ---- calls by method name ----

    /// <summary>
    /// Calls the method <paramref name="method"/> on every component of this object that has one
    /// (enabled or not). Nothing happens on an inactive object. With <paramref name="requireReceiver"/>
    /// a call that reaches no method is logged as an error.
    /// </summary>
    public void CallMethod(string method, bool requireReceiver = false) => CallMethodCore(method, null, false, requireReceiver, false);

    public void CallMethod(string method, object? argument, bool requireReceiver = false) =>
        CallMethodCore(method, argument, true, requireReceiver, false);

    /// <summary>As <see cref="CallMethod(string, object?, bool)"/>, on this object and every live descendant.</summary>
    public void CallMethodInDescendants(string method, bool requireReceiver = false) =>
        CallMethodCore(method, null, false, requireReceiver, true);

    public void CallMethodInDescendants(string method, object? argument, bool requireReceiver = false) =>
        CallMethodCore(method, argument, true, requireReceiver, true);

    private void CallMethodCore(string method, object? argument, bool hasArgument, bool requireReceiver, bool descend)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        int reached = 0;
        if (_live) reached = Deliver(method, argument, hasArgument, descend);
        if (requireReceiver && reached == 0) Log.Error($"Method call {method} on {Name} has no receiver");
    }

    // Snapshots of components and children taken while a call by name is delivered, stacked so
    // that nested deliveries share one buffer (main thread only).
    private static Component[] s_componentStack = new Component[64];
    private static Transform[] s_childStack = new Transform[64];
    private static int s_componentTop, s_childTop;

    private int Deliver(string method, object? argument, bool hasArgument, bool descend)
    {
        int reached = 0;
        // Receivers may add or remove components and children, so a receiver is called only from a
        // snapshot; the snapshot is taken only once a component proves to have the method.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (MethodCalls.InvokerFor(c, method, argument, hasArgument) is null) continue;
            reached += DeliverFrom(i, method, argument, hasArgument);
            break;
        }
        if (!descend) return reached;
        int count = Transform.Children.Count;
        if (count == 0) return reached;
        int start = s_childTop;
        if (start + count > s_childStack.Length) Array.Resize(ref s_childStack, Math.Max(s_childStack.Length * 2, start + count));
        Transform.Children.CopyTo(s_childStack, start);
        s_childTop = start + count;
        try
        {
            for (int i = start; i < start + count; i++)
            {
                var child = s_childStack[i].SceneObject;
                if (child._live) reached += child.Deliver(method, argument, hasArgument, true);
            }
        }
        finally
        {
            Array.Clear(s_childStack, start, count);
            s_childTop = start;
        }
        return reached;
    }

    private int DeliverFrom(int first, string method, object? argument, bool hasArgument)
    {
        int count = _components.Count - first;
        int start = s_componentTop;
        if (start + count > s_componentStack.Length) Array.Resize(ref s_componentStack, Math.Max(s_componentStack.Length * 2, start + count));
        _components.CopyTo(first, s_componentStack, start, count);
        s_componentTop = start + count;
        int reached = 0;
        try
        {
            for (int i = start; i < start + count; i++)
            {
                var c = s_componentStack[i];
                if (c.IsDestroyed || !_live) continue;
                if (MethodCalls.InvokerFor(c, method, argument, hasArgument) is not { } invoke) continue;
                MethodCalls.Invoke(invoke, c, argument);
                reached++;
            }
        }
        finally
        {
            Array.Clear(s_componentStack, start, count);
            s_componentTop = start;
        }
        return reached;
    }

    // ---- finding ----

    /// <summary>
    /// The first live object with this name, searched in every loaded scene (survivors included).
    /// A name containing "/" is a path from a root object ("Canvas/Panel/Button"; a leading "/"
    /// anchors it at a root).
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (var scene in Scenes.LoadedScenes)
            {
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || root.IsDestroyed) continue;
                    var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                    if (t is not null && t.SceneObject._live) return t.SceneObject;
                }
            }
            return null;
        }
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (FindLive(root, nameOrPath) is { } found) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindLive(SceneObject o, string name)
    {
        if (!o._live) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.Children)
        {
            if (FindLive(child.SceneObject, name) is { } found) return found;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots) Walk(root, o => { if (o._live && o._tag == tag) found.Add(o); });
        }
        return found.ToArray();
    }

    /// <summary>Every live component of type T in every loaded scene.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots) root.CollectInChildren(found, includeInactive);
        }
        return found.ToArray();
    }

    internal static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var child in o.Transform.Children.ToArray()) Walk(child.SceneObject, visit);
    }

    // ---- cloning ----

    /// <summary>
    /// Copies <paramref name="original"/> and its subtree with every component's state. References
    /// inside the copied tree point to the copies. The copy is placed under <paramref name="parent"/>
    /// (or at the root of the active scene) and goes live at once if active.
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null, bool keepWorld = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive()) throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        var map = new CloneMap();
        var copy = CopyTree(original, map);
        foreach (var (source, target) in map.ComponentPairs()) source.CopyStateTo(target, map);
        var t = copy.Transform;
        if (parent is not null) t.SetParent(parent, keepWorld);
        else if (keepWorld)
        {
            t.Position = original.Transform.Position;
            t.Rotation = original.Transform.Rotation;
        }
        copy.Name = original.Name + " (Clone)";
        copy.Unstage();
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, CloneMap map)
    {
        var copy = new SceneObject(original.Name, original.Transform is RectTransform, staged: true)
        {
            _activeSelf = original._activeSelf,
            _layer = original._layer,
            _tag = original._tag,
        };
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        foreach (var c in original._components)
        {
            if (c is Engine.Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc._owner = copy;
            cc._ownerTransform = copy.Transform;
            cc.Enabled = c.Enabled;
            copy._components.Add(cc);
            copy.AddHandlerHooks(cc);
            copy._onlyTransform = false;
            map.Add(c, cc);
        }
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            childCopy._staged = false; // only the root holds the tree back
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    // ---- tear-down ----

    protected override void OnTearDown()
    {
        if (IsTearingDown) return; // a descendant torn down with its ancestor
        IsTearingDown = true;
        RefreshLive(); // disables the whole subtree first
        TearDownSubtree();
        Transform.DetachForTearDown();
        _scene.RemoveRoot(this);
    }

    private void TearDownSubtree()
    {
        IsTearingDown = true;
        foreach (var c in _components.ToArray())
        {
            if (c is not Engine.Transform) c.TearDownFromOwner();
        }
        foreach (var child in Transform.Children.ToArray())
        {
            var o = child.SceneObject;
            o.TearDownSubtree();
            o.MarkTornDown();
        }
        Transform.TearDownFromOwner();
    }

    private void MarkTornDown()
    {
        _scene.RemoveRoot(this);
        TearDown();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException("only root objects move between scenes");
        _scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
        RefreshLive();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }
}

namespace Engine;

/// <summary>A named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool loaded)
    {
        Name = name;
        IsLoaded = loaded;
    }

    public string Name { get; }

    /// <summary>False while the scene is being built and after it was unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int RootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    private bool _clearing;

    internal void AddRoot(SceneObject o)
    {
        if (o._rootOf == this) return;
        o._rootOf = this;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o._rootOf != this) return;
        o._rootOf = null;
        if (!_clearing) _roots.Remove(o);
    }

    /// <summary>Destroys every root object at once (without removing them one by one).</summary>
    internal void DestroyAllRoots()
    {
        _clearing = true;
        try
        {
            foreach (var root in _roots.ToArray()) EngineObject.DestroyNow(root);
        }
        finally
        {
            _clearing = false;
            _roots.RemoveAll(r => r._rootOf != this);
        }
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (o._rootOf != this || !_roots.Remove(o)) return;
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>Builds a scene's objects. Registered under the scene's name.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>A source of scenes by name, for scenes stored as data.</summary>
public interface ISceneSource
{
    bool Has(string name);

    /// <summary>Builds the named scene's objects; objects created meanwhile land in <paramref name="scene"/>.</summary>
    void Build(string name, Scene scene);
}

/// <summary>Progress of a scene load started with <see cref="Scenes.LoadAsync"/>.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    internal int Stage;
}

/// <summary>
/// The scene manager. One scene is active; loading a scene replaces it (after the end of the
/// frame) and destroys its objects except those kept across loads, which live in a scene of
/// their own. Scenes come from registered builders or from added scene sources.
/// </summary>
public static class Scenes
{
    public const string SurvivorsSceneName = "KeptAcrossLoads";

    private static readonly Dictionary<string, SceneBuilder> s_builders = new(StringComparer.Ordinal);
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly List<SceneLoadOperation> s_asyncLoads = new();
    private static Scene s_active = new("Empty", loaded: true);
    private static Scene s_survivors = new(SurvivorsSceneName, loaded: true);
    private static Scene? s_building;
    private static string? s_pendingLoad;

    /// <summary>Raised after a scene was built and went live.</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>Raised after a scene's objects were destroyed by a load.</summary>
    public static event Action<Scene>? Unloaded;

    public static Scene Active => s_active;

    /// <summary>True while a scene load is pending or an asynchronous load is under way.</summary>
    public static bool IsLoading => s_pendingLoad is not null || s_asyncLoads.Count > 0;

    public static string ActiveName => s_active.Name;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public static Scene Survivors => s_survivors;

    internal static Scene SceneForNewObjects => s_building ?? s_active;

    /// <summary>The scene being built by a load, while its builder runs.</summary>
    internal static Scene? Building => s_building;

    internal static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return s_active;
            yield return s_survivors;
        }
    }

    public static void Register(string name, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        s_builders[name] = builder;
    }

    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static bool IsKnown(string name) => s_builders.ContainsKey(name) || s_sources.Any(s => s.Has(name));

    /// <summary>Keeps a root object (and its subtree) alive across scene loads. A child takes its root along.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsAlive()) return;
        var root = obj.Transform.Root.SceneObject;
        if (root._scene != s_survivors) root.MoveToScene(s_survivors);
    }

    /// <summary>Replaces the active scene with <paramref name="name"/> at the end of this frame.</summary>
    public static void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EngineThread.Check();
        if (!IsKnown(name))
        {
            ReportUnknown(name);
            return;
        }
        s_pendingLoad = name;
    }

    /// <summary>
    /// Loads <paramref name="name"/> over the next frames: the scene is built at the end of the
    /// next frame (or when <see cref="AsyncOperation.AllowActivation"/> becomes true), then the
    /// operation is done. An unknown name is logged and the operation ends at once.
    /// </summary>
    public static SceneLoadOperation LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EngineThread.Check();
        var op = new SceneLoadOperation(name);
        if (!IsKnown(name))
        {
            ReportUnknown(name);
            op.Finish();
            return op;
        }
        s_asyncLoads.Add(op);
        return op;
    }

    /// <summary>Creates an empty, loaded scene and makes it active right now (replacing the active one).</summary>
    public static Scene CreateEmpty(string name)
    {
        EngineThread.Check();
        var old = s_active;
        s_active = new Scene(name, loaded: true);
        Unload(old);
        return s_active;
    }

    /// <summary>End of frame: applies a pending single load, moves asynchronous loads on.</summary>
    internal static void EndOfFrame()
    {
        for (int i = 0; i < s_asyncLoads.Count; i++)
        {
            var op = s_asyncLoads[i];
            if (op.Stage == 0)
            {
                op.Stage = 1; // first frame end: the load has started
                op.ReportProgress(0.5f);
                continue;
            }
            op.ReportProgress(0.9f);
            if (!op.AllowActivation) continue;
            s_asyncLoads.RemoveAt(i--);
            LoadNow(op.SceneName);
            op.Finish();
        }
        if (s_pendingLoad is { } pending)
        {
            s_pendingLoad = null;
            LoadNow(pending);
        }
    }

    private static void ReportUnknown(string name) =>
        Log.Error($"Scene '{name}' could not be loaded: no scene of that name is known");

    /// <summary>Builds the scene, replaces the active one with it and destroys the old one's objects.</summary>
    internal static bool LoadNow(string name)
    {
        var scene = new Scene(name, loaded: false);
        s_building = scene;
        bool built = false;
        try
        {
            if (s_builders.TryGetValue(name, out var builder))
            {
                built = true; // a builder that fails part-way still leaves a (partial) scene
                builder(scene);
            }
            else
            {
                foreach (var source in s_sources)
                {
                    if (!source.Has(name)) continue;
                    built = true;
                    source.Build(name, scene);
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            s_building = null;
        }
        if (!built)
        {
            ReportUnknown(name);
            scene.DestroyAllRoots();
            return false;
        }
        var old = s_active;
        s_active = scene;
        Unload(old);
        scene.IsLoaded = true;
        foreach (var root in scene.GetRootObjects())
        {
            if (root.IsAlive()) root.RefreshLive();
        }
        var handler = Loaded;
        if (handler is not null) Contained.Call(() => handler(scene));
        return true;
    }

    private static void Unload(Scene old)
    {
        old.DestroyAllRoots();
        old.IsLoaded = false;
        var handler = Unloaded;
        if (handler is not null) Contained.Call(() => handler(old));
    }

    internal static void ResetForTests(string firstSceneName = "Empty")
    {
        s_active.DestroyAllRoots();
        s_survivors.DestroyAllRoots();
        s_builders.Clear();
        s_sources.Clear();
        s_asyncLoads.Clear();
        s_pendingLoad = null;
        s_building = null;
        Loaded = null;
        Unloaded = null;
        s_active = new Scene(firstSceneName, loaded: true);
        s_survivors = new Scene(SurvivorsSceneName, loaded: true);
    }
}

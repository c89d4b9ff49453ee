using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A scene-object tree stored as JSON (see <see cref="TemplateReader"/>); instantiate it to get live objects.</summary>
public sealed class Template : Asset
{
    private JsonElement? _root;

    public Template(string path, ReadOnlyMemory<byte> json) : base(path) => Json = json;

    public override AssetKind Kind => AssetKind.Template;

    public ReadOnlyMemory<byte> Json { get; }

    /// <summary>A template from JSON text (not from a bundle).</summary>
    public static Template FromJson(string json, string path = "template.template.json") => new(path, Encoding.UTF8.GetBytes(json));

    /// <summary>The stored form of a live tree.</summary>
    public static string Write(SceneObject root) => TemplateWriter.WriteTemplate(root).ToJsonString(StoredForm.Indented);

    /// <summary>A template of a live tree, as if written and read back.</summary>
    public static Template FromObject(SceneObject root) => FromJson(Write(root), root.Name.ToLowerInvariant() + ".template.json");

    /// <summary>
    /// Builds a live copy of the stored tree, under <paramref name="parent"/> when given (keeping
    /// its stored local values), else as a root of the scene being built or the active scene.
    /// Assets are looked up in the template's own bundle, then in the built-in resources.
    /// Throws <see cref="TemplateException"/> naming the file and the place in it; then nothing is left behind.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var o = BuildStaged(parent);
        o.Unstage();
        return o;
    }

    /// <summary>The name of the stored root object, read without building anything.</summary>
    public string RootName
    {
        get
        {
            var node = RootNode(out var file);
            return node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        }
    }

    /// <summary>
    /// The template's identity: one staged (never live) copy of the stored tree, built on first
    /// use, kept across scene loads and destroyed with the template. Pools and template fields hold
    /// it; live instances are clones of it (<see cref="SceneObject.Clone"/>).
    /// </summary>
    public SceneObject Identity
    {
        get
        {
            if (_identity.IsAlive()) return _identity!;
            _identity = BuildStaged(null);
            Scenes.KeepAcrossLoads(_identity);
            return _identity;
        }
    }

    private SceneObject? _identity;

    /// <summary>The identity when it was built and lives; nothing is built to answer.</summary>
    internal SceneObject? BuiltIdentity => _identity.IsAlive() ? _identity : null;

    private SceneObject BuildStaged(Transform? parent)
    {
        var node = RootNode(out var file);
        return new TemplateReader(file, Bundle).BuildRoots([(node, "root")], parent)[0];
    }

    private JsonElement RootNode(out string file)
    {
        if (!this.IsAlive()) throw new InvalidOperationException("the template was destroyed");
        file = Bundle is { } b ? $"{b.Name}:{Path}" : Path;
        _root ??= TemplateReader.Parse(Json, file);
        if (_root.Value.ValueKind != JsonValueKind.Object || !_root.Value.TryGetProperty("root", out var node))
            throw new TemplateException($"{file}: a template is an object with a \"root\" node");
        return node;
    }

    protected override void OnTearDown()
    {
        try
        {
            if (_identity.IsAlive()) DestroyNow(_identity);
        }
        finally
        {
            base.OnTearDown();
        }
    }
}

/// <summary>A scene stored as JSON: {"roots": [node, ...]}, built when the scene loads.</summary>
public sealed class SceneAsset : Asset
{
    private JsonElement? _root;

    public SceneAsset(string path, ReadOnlyMemory<byte> json) : base(path) => Json = json;

    public override AssetKind Kind => AssetKind.Scene;

    public ReadOnlyMemory<byte> Json { get; }

    public static SceneAsset FromJson(string json, string path = "scene.scene.json") => new(path, Encoding.UTF8.GetBytes(json));

    /// <summary>The stored form of a scene's root objects.</summary>
    public static string Write(IEnumerable<SceneObject> roots) => TemplateWriter.WriteScene(roots).ToJsonString(StoredForm.Indented);

    /// <summary>
    /// Builds the stored roots into the scene being built (or the active scene); they go live
    /// together once all of them exist. Throws <see cref="TemplateException"/>; then nothing is left behind.
    /// </summary>
    public SceneObject[] Build()
    {
        var file = Bundle is { } b ? $"{b.Name}:{Path}" : Path;
        _root ??= TemplateReader.Parse(Json, file);
        if (_root.Value.ValueKind != JsonValueKind.Object || !_root.Value.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"{file}: a scene is an object with a \"roots\" array");
        var built = new TemplateReader(file, Bundle).BuildRoots(roots.EnumerateArray().Select((n, i) => (n, $"roots[{i}]")), null);
        foreach (var o in built) o.Unstage();
        return built;
    }
}

/// <summary>Scenes stored in loaded bundles, found by the scene asset's short name.</summary>
public sealed class BundleSceneSource : ISceneSource
{
    public bool Has(string name) => Find(name) is not null;

    public void Build(string name, Scene scene)
    {
        var asset = Find(name) ?? throw new InvalidOperationException($"no loaded bundle holds the scene \"{name}\"");
        asset.Build();
    }

    private static SceneAsset? Find(string name)
    {
        foreach (var b in AssetBundle.GetAllLoaded())
        {
            if (b.LoadAsset<SceneAsset>(name) is { } s) return s;
        }
        return null;
    }
}

internal static class StoredForm
{
    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
}

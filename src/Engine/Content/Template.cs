namespace Engine;

/// <summary>A scene-object tree stored as JSON; instantiate it to get live objects.</summary>
public sealed partial class Template : Asset
{
    public Template(string path, ReadOnlyMemory<byte> json) : base(path) => Json = json;

    public override AssetKind Kind => AssetKind.Template;

    public ReadOnlyMemory<byte> Json { get; }
}

/// <summary>A scene stored as JSON: its root objects, built when the scene loads.</summary>
public sealed partial class SceneAsset : Asset
{
    public SceneAsset(string path, ReadOnlyMemory<byte> json) : base(path) => Json = json;

    public override AssetKind Kind => AssetKind.Scene;

    public ReadOnlyMemory<byte> Json { get; }
}

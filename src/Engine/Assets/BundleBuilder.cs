using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Collects typed assets and writes them as one bundle file.</summary>
public sealed class BundleBuilder
{
    private readonly List<(AssetKind Kind, string Path, ReadOnlyMemory<byte> Data)> _assets = new();
    private readonly HashSet<(AssetKind, string)> _keys = new();

    public BundleBuilder(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a bundle needs a name", nameof(name));
        Name = name.ToLowerInvariant();
    }

    public string Name { get; }

    public int Count => _assets.Count;

    /// <summary>Adds an asset's stored bytes under a path (normalised to lower case and '/'). Returns the stored path.</summary>
    public string Add(AssetKind kind, string path, ReadOnlyMemory<byte> data)
    {
        if (!AssetKinds.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind));
        var p = AssetKinds.NormalizePath(path);
        if (!_keys.Add((kind, p))) throw new ArgumentException($"bundle \"{Name}\" already has a {kind} at \"{p}\"", nameof(path));
        Validate(kind, p, data);
        _assets.Add((kind, p, data));
        return p;
    }

    public string AddText(string path, string text) => Add(AssetKind.Text, path, Encoding.UTF8.GetBytes(text));

    public string AddTexture(string path, ReadOnlyMemory<byte> encodedImage) => Add(AssetKind.Texture, path, encodedImage);

    /// <summary>Adds a sprite over a texture of this bundle (region null: the whole texture).</summary>
    public string AddSprite(string path, string texturePath, Rect? region = null, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f) =>
        Add(AssetKind.Sprite, path, SpriteData.Write(AssetKinds.NormalizePath(texturePath), region, pivot, border, pixelsPerUnit));

    /// <summary>Adds a file, typed by its name (see <see cref="AssetKinds.FromFileName"/>).</summary>
    public string AddFile(string file, string path) => Add(AssetKinds.FromFileName(file), path, File.ReadAllBytes(file));

    public byte[] Build() => BundleFormat.Write(Name, _assets);

    /// <summary>Writes the bundle to <paramref name="file"/> through a temporary file, so a reader never sees half a bundle.</summary>
    public void Save(string file)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!;
        Directory.CreateDirectory(dir);
        var tmp = file + ".tmp";
        File.WriteAllBytes(tmp, Build());
        File.Move(tmp, file, overwrite: true);
    }

    private static void Validate(AssetKind kind, string path, ReadOnlyMemory<byte> data)
    {
        // Catch what would only fail at load time later: the packer reports it against the source file.
        switch (kind)
        {
            case AssetKind.Texture when ImageInfo.Read(data.Span) is null:
                throw new InvalidDataException($"\"{path}\" is not a PNG or JPEG image");
            case AssetKind.AudioClip when AudioInfo.Read(data.Span) is null:
                throw new InvalidDataException($"\"{path}\" is not a WAV or OGG Vorbis sound");
            case AssetKind.Template or AssetKind.Scene or AssetKind.Sprite or AssetKind.Material or AssetKind.AnimatorController or AssetKind.Mesh:
                try
                {
                    // Checked as they are read: templates, scenes and animator controllers allow comments and trailing commas.
                    var options = kind is AssetKind.Template or AssetKind.Scene or AssetKind.AnimatorController ? TemplateReader.Options : default;
                    using var _ = System.Text.Json.JsonDocument.Parse(data, options);
                }
                catch (System.Text.Json.JsonException ex)
                {
                    throw new InvalidDataException($"\"{path}\" is not valid JSON: {JsonFaults.Describe(ex, data.Span)}");
                }
                break;
        }
    }
}

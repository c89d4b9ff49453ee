/*
 * Keeps a shader name and property values in four dictionaries, one per kind of value, keyed by
 * case-sensitive name. Colours share the vector dictionary. A setter writes only its own
 * dictionary, so one name can hold a float and a texture at once. `Parse` fills a new material
 * from JSON through the same setters that callers use.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>A shader name and its property values (numbers, colours or vectors, textures).</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RenderTexture?> _renderTextures = new(StringComparer.Ordinal);

    public Material(string shaderName, string path = "material") : base(path) => ShaderName = shaderName ?? string.Empty;

    /// <summary>A material instance: a copy of <paramref name="source"/>'s shader and values.</summary>
    public Material(Material source) : base(source.Path)
    {
        ShaderName = source.ShaderName;
        // Entries go into this instance's own dictionaries, so later sets on either material do
        // not reach the other; the textures themselves are shared references.
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._renderTextures) _renderTextures[k] = v;
        Name = source.Name + " (Instance)";
    }

    public override AssetKind Kind => AssetKind.Material;

    public string ShaderName { get; set; }

    /// <summary>
    /// Tests for the key, not the value: a texture set to null still counts as present.
    /// </summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _renderTextures.ContainsKey(name);

    /// <summary>
    /// A missing name gives 0, with no error.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>
    /// A missing name gives white here, while `GetVector` gives all zeros for the same name.
    /// </summary>
    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? v : Color.White;

    public void SetColor(string name, Color value) => _vectors[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>A texture property filled by a camera's target (a projector's shadow map, for one).</summary>
    public RenderTexture? GetRenderTexture(string name) => _renderTextures.GetValueOrDefault(name);

    public void SetRenderTexture(string name, RenderTexture? value) => _renderTextures[name] = value;

    /// <summary>The number properties (what a device hands its shader as floats).</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>
    /// Evaluated lazily over the live dictionaries: a name held in two of them appears twice, and
    /// adding properties while looping can throw.
    /// </summary>
    public IEnumerable<string> PropertyNames => _floats.Keys.Concat(_vectors.Keys).Concat(_textures.Keys).Concat(_renderTextures.Keys);

    /// <summary>
    /// Reads the stored form: {"shader": name, "properties": {name: number | [x, y, z, w] | "texture path"}}.
    /// Texture paths are resolved through <paramref name="resolveTexture"/>.
    /// </summary>
    internal static Material Parse(string path, ReadOnlySpan<byte> json, Func<string, Texture?> resolveTexture)
    {
        // The document needs memory it can hold on to, which a span cannot give, hence the copy.
        // Malformed JSON throws `JsonException` here, not the `InvalidDataException` used below.
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        // A missing or non-string shader is accepted as an empty name.
        var shader = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : string.Empty;
        var m = new Material(shader, path);
        if (!root.TryGetProperty("properties", out var props)) return m;
        // If a name is repeated with the same kind of value, the last one wins.
        foreach (var p in props.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Number:
                    m.SetFloat(p.Name, p.Value.GetSingle());
                    break;
                case JsonValueKind.Array:
                    var f = p.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    if (f.Length is < 1 or > 4) throw new InvalidDataException($"material \"{path}\": property \"{p.Name}\" needs 1 to 4 numbers");
                    // Omitted numbers become 0, except the fourth, which becomes 1: [0.5] is
                    // stored as (0.5, 0, 0, 1), and a three-number colour gets a fourth component
                    // of 1.
                    m.SetVector(p.Name, new Vector4(f[0], f.Length > 1 ? f[1] : 0, f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 1));
                    break;
                case JsonValueKind.String:
                    // A null from the resolver is stored too, so `HasProperty` is true while
                    // `GetTexture` returns null.
                    m.SetTexture(p.Name, resolveTexture(p.Value.GetString()!));
                    break;
                // Booleans, null and nested objects end up here and reject the whole material.
                default:
                    throw new InvalidDataException($"material \"{path}\": property \"{p.Name}\" has an unsupported value");
            }
        }
        return m;
    }
}

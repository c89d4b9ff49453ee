namespace Engine;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>
/// A shader known by name, with its tags and the tag values its sub-shaders answer (a replacement
/// pass draws each object with the sub-shader whose value matches the object's own). The window
/// device draws by name; <see cref="Find"/> knows the shaders registered with <see cref="Register"/>.
/// </summary>
public sealed class StageShader : Asset
{
    private static readonly Dictionary<string, StageShader> s_byName = new(StringComparer.Ordinal);

    public StageShader(string name, IReadOnlyDictionary<string, string>? tags = null, IReadOnlyList<string>? subShaderTags = null) : base(name)
    {
        ShaderName = name ?? throw new ArgumentNullException(nameof(name));
        Tags = tags ?? new Dictionary<string, string>();
        SubShaderTags = subShaderTags ?? [];
    }

    public override AssetKind Kind => AssetKind.Material;

    /// <summary>The name materials and devices know it by (kept as written).</summary>
    public string ShaderName { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>The values of the replacement tag its sub-shaders answer, in order.</summary>
    public IReadOnlyList<string> SubShaderTags { get; }

    /// <summary>Makes <paramref name="shader"/> findable by its name (a later one of the same name replaces it).</summary>
    public static void Register(StageShader shader)
    {
        EngineThread.Check();
        s_byName[shader.ShaderName] = shader;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static StageShader? Find(string? name) => name is not null && s_byName.TryGetValue(name, out var s) && s.IsAlive() ? s : null;

    internal static void ClearRegistryForTests() => s_byName.Clear();
}

/// <summary>
/// Projects its material onto the stage along its object's forward (a blob or map shadow):
/// orthographic with <see cref="OrthographicSize"/> half height, or a <see cref="FieldOfView"/>
/// cone, up to <see cref="FarClip"/>, skipping the layers in <see cref="IgnoreLayers"/>. Kept as
/// data: the stage pass does not draw projections.
/// </summary>
public sealed class Projector : Component
{
    public Material? Material { get; set; }

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 10f;

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 100f;

    /// <summary>Layer mask of objects the projection does not fall on.</summary>
    public int IgnoreLayers { get; set; }
}

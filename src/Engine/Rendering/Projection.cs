using System.Numerics;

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
/// A shader that is not registered (the stage's own lit and unlit shaders among them) counts as
/// <see cref="OpaqueRenderType"/> for <see cref="RenderTypeTag"/> and has no other tag.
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

    /// <summary>The tag replacement passes usually choose sub-shaders by, and the value of plain opaque shaders.</summary>
    public const string RenderTypeTag = "RenderType", OpaqueRenderType = "Opaque";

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

    /// <summary>The value of <paramref name="tag"/> for objects drawn with the shader of that name ("" when it has none).</summary>
    public static string TagOf(string? shaderName, string tag)
    {
        if (Find(shaderName) is { } known) return known.Tags.TryGetValue(tag, out var v) ? v : string.Empty;
        return tag == RenderTypeTag ? OpaqueRenderType : string.Empty;
    }

    /// <summary>
    /// The sub-shader of this replacement that draws an object with <paramref name="material"/>:
    /// with no tag the first; otherwise the first whose value is the object's value of the tag (a
    /// shader without sub-shaders answers with its own tag value); -1 when none does, and the
    /// object is left out of the pass.
    /// </summary>
    public int SubShaderFor(Material? material, string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return 0;
        var value = TagOf(material?.ShaderName, tag);
        if (SubShaderTags.Count == 0) return Tags.TryGetValue(tag, out var own) && own == value ? 0 : -1;
        for (int i = 0; i < SubShaderTags.Count; i++)
            if (SubShaderTags[i] == value) return i;
        return -1;
    }

    /// <summary>The tag value of sub-shader <paramref name="index"/> ("" for a shader without sub-shaders).</summary>
    public string SubShaderTag(int index) => index >= 0 && index < SubShaderTags.Count ? SubShaderTags[index] : string.Empty;

    internal static void ClearRegistryForTests() => s_byName.Clear();
}

/// <summary>
/// Projects its material onto the stage along its object's forward (a blob or map shadow):
/// orthographic with <see cref="OrthographicSize"/> half height, or a <see cref="FieldOfView"/>
/// cone, from <see cref="NearClip"/> to <see cref="FarClip"/>, with <see cref="AspectRatio"/>
/// width over height, skipping the layers in <see cref="IgnoreLayers"/>. The stage pass draws the
/// projection over every renderer a camera drew that it may reach (not in a replacement pass);
/// the window device blends the material's <see cref="TextureProperty"/> texture over them.
/// </summary>
public sealed class Projector : Component
{
    /// <summary>The material property the projected texture is read from (a render texture or a texture).</summary>
    public const string TextureProperty = "_ShadowTex";

    private static readonly List<Projector> s_enabled = new();

    /// <summary>Enabled projectors on live objects, in enabling order.</summary>
    public static IReadOnlyList<Projector> All => s_enabled;

    public Material? Material { get; set; }

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 10f;

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 100f;

    public float AspectRatio { get; set; } = 1f;

    /// <summary>Layer mask of objects the projection does not fall on.</summary>
    public int IgnoreLayers { get; set; }

    /// <summary>
    /// World to projection space (row vectors, then divide by W): X and Y from -1 to 1 across the
    /// projection, Z from 0 at the near plane to 1 at the far plane. Null when the set-up is degenerate.
    /// </summary>
    public Matrix4x4? WorldToProjectionMatrix
    {
        get
        {
            float aspect = AspectRatio > 0f && float.IsFinite(AspectRatio) ? AspectRatio : 1f;
            if (!(NearClip >= 0f && FarClip > NearClip)) return null;
            Matrix4x4 projection;
            if (Orthographic)
            {
                if (!(OrthographicSize > 0f)) return null;
                projection = Matrix4x4.CreateOrthographicLeftHanded(2f * OrthographicSize * aspect, 2f * OrthographicSize, NearClip, FarClip);
            }
            else
            {
                if (!(FieldOfView > 0f && FieldOfView < 180f && NearClip > 0f)) return null;
                projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * (MathF.PI / 180f), aspect, NearClip, FarClip);
            }
            var t = Transform;
            var view = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
            return view * projection;
        }
    }

    /// <summary>The texture the material projects: its <see cref="TextureProperty"/> render texture, else texture of that name; null without one.</summary>
    public Asset? ProjectedTexture
    {
        get
        {
            if (!Material.IsAlive()) return null;
            if (Material!.GetRenderTexture(TextureProperty) is { } rt && rt.IsAlive()) return rt;
            return Material.GetTexture(TextureProperty) is { } tex && tex.IsAlive() ? tex : null;
        }
    }

    /// <summary>
    /// False when the projection surely misses a renderer with <paramref name="layer"/> and world
    /// <paramref name="bounds"/>: an ignored layer, or every corner of the bounds beyond one side of the projection.
    /// </summary>
    public bool MayReach(int layer, Bounds bounds) => WorldToProjectionMatrix is { } m && MayReach(layer, bounds, m);

    /// <summary><see cref="MayReach(int, Bounds)"/> with this frame's <see cref="WorldToProjectionMatrix"/> already taken.</summary>
    internal bool MayReach(int layer, Bounds bounds, in Matrix4x4 m)
    {
        if ((IgnoreLayers & (1 << layer)) != 0) return false;
        Vector3 min = bounds.Min, max = bounds.Max;
        int outside = 0x3f; // bits: left, right, below, above, before near, beyond far; cleared by a corner inside that side
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), m);
            int bits = 0;
            if (c.X < -c.W) bits |= 1;
            if (c.X > c.W) bits |= 2;
            if (c.Y < -c.W) bits |= 4;
            if (c.Y > c.W) bits |= 8;
            if (c.Z < 0f) bits |= 16;
            if (c.Z > c.W) bits |= 32;
            outside &= bits;
            if (outside == 0) return true;
        }
        return false;
    }

    protected internal override void OnEnabled() => s_enabled.Add(this);

    protected internal override void OnDisabled() => s_enabled.Remove(this);

    internal static void ClearForTests() => s_enabled.Clear();
}

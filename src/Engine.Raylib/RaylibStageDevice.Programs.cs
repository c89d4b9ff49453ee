using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>
/// The device's shader library: GLSL files under Shaders/ (embedded), found by shader name —
/// "name.frag" (and "name.vert" where a program needs its own vertex stage), a sub-shader of a
/// replacement as "name.Tag.frag". Image effects use it through <see cref="ShaderFor"/>; the
/// stage uses it for replacement passes ("stage/shadowcaster": casters as full shadow, sub-shaders
/// "Opaque" and "TransparentCutout") and projectors ("stage/projector": the projected texture
/// blended over the receivers by its alpha times "_Strength", 1 when the material has none).
/// </summary>
public sealed unsafe partial class RaylibStageDevice
{
    /// <summary>Shader names of the library's stage programs.</summary>
    public const string ShadowCasterShader = "stage/shadowcaster", ProjectorShader = "stage/projector";

    /// <summary>The material float that scales a projection's alpha.</summary>
    public const string ProjectorStrengthProperty = "_Strength";

    private static readonly Lazy<Dictionary<string, string>> s_library = new(LoadLibrary);

    // keyed by shader name and sub-shader tag ("" for none), so a draw finds its program without building file names
    private readonly Dictionary<(string Shader, string Tag), Shader?> _programs = new();
    private RlMaterial _programMaterial;

    private static Dictionary<string, string> LoadLibrary()
    {
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        var assembly = typeof(RaylibStageDevice).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            const string prefix = "shaders/";
            var name = resource.Replace('\\', '/');
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            sources[name[prefix.Length..]] = reader.ReadToEnd();
        }
        return sources;
    }

    /// <summary>The library file of that name ("effects/kuwahara.frag"), or null.</summary>
    internal static string? LibrarySource(string file) => s_library.Value.GetValueOrDefault(file);

    /// <summary>
    /// A compiled library program (cached, failures too): "name.frag", or "name.Tag.frag" for a
    /// sub-shader, with the file's own vertex stage or <paramref name="vertexFallback"/>.
    /// </summary>
    private Shader? Program(string name, string tag, string vertexFallback)
    {
        if (_programs.TryGetValue((name, tag), out var cached)) return cached;
        string fragment = tag.Length > 0 ? $"{name}.{tag}.frag" : name + ".frag";
        Shader? program = null;
        if (LibrarySource(fragment) is { } fs)
        {
            var vs = LibrarySource(name + ".vert") ?? vertexFallback;
            var s = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) Log.Error($"Stage: the shader \"{fragment}\" did not compile");
            else program = s;
        }
        _programs[(name, tag)] = program;
        return program;
    }

    public void DrawReplaced(Engine.Mesh mesh, in Matrix4x4 world, Material? material, StageShader shader, int subShader)
    {
        var tag = shader.SubShaderTag(subShader);
        var program = (tag.Length > 0 ? Program(shader.ShaderName, tag, VertexSource) : null)
            ?? Program(shader.ShaderName, "", VertexSource);
        if (program is not { } p)
        {
            DrawMesh(mesh, world, material);
            return;
        }
        var gpu = Upload(mesh);
        if (gpu is null) return;
        var color = material?.HasProperty(ColorProperty) == true ? material.GetColor(ColorProperty) : Color.White;
        DrawWith(p, gpu, world, ToRl(color), _textures.TextureFor(material?.GetTexture(TextureProperty)));
    }

    public void DrawProjected(Engine.Mesh mesh, in Matrix4x4 world, in ProjectorPass projector)
    {
        var shaderName = projector.Material.ShaderName;
        if (Program(shaderName, "", VertexSource) is not { } p) return;
        var gpu = Upload(mesh);
        if (gpu is null) return;
        var texture = projector.Texture switch
        {
            RenderTexture rt => Target(rt).Texture,
            Texture t => _textures.TextureFor(t),
            _ => _textures.TextureFor(null),
        };
        // the uniform reads the drawn (Z-mirrored) world position
        Raylib_cs.Raylib.SetShaderValueMatrix(p, Location(p, "projector"), Matrix4x4.Transpose(s_mirror * projector.WorldToProjection));
        SetFloat(p, "flipY", projector.Texture is RenderTexture ? 0f : 1f);
        SetFloat(p, ProjectorStrengthProperty, 1f);
        SetUniforms(p, projector.Material, new Vector2(texture.Width, texture.Height), Vector2.Zero);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask(); // over the receiver as drawn, without moving its depth
        DrawWith(p, gpu, world, RlColor.White, texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawWith(Shader program, GpuMesh gpu, in Matrix4x4 world, RlColor color, Texture2D texture)
    {
        if (_programMaterial.Maps == null) _programMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _programMaterial.Shader = program;
        _programMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        _programMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib_cs.Raylib.DrawMesh(gpu.Mesh, _programMaterial, Matrix4x4.Transpose(world * s_mirror));
    }

    private void UnloadPrograms()
    {
        foreach (var s in _programs.Values)
            if (s is { Id: not 0 } p && p.Id != Rlgl.GetShaderIdDefault()) Raylib_cs.Raylib.UnloadShader(p);
        _programs.Clear();
        if (_programMaterial.Maps != null) Raylib_cs.Raylib.MemFree(_programMaterial.Maps);
        _programMaterial = default;
    }
}

/*
 * Brackets each camera's drawing, draws meshes inside it, and owns the GPU copies of meshes and
 * render targets. BeginCamera sets the target, viewport, matrices and light uniforms that draws
 * rely on until EndCamera, which puts back the state for 2D drawing, so the two must be called in
 * pairs. Upload and Target build a GPU copy on first use, cache it in the asset's DeviceData and
 * list it in _uploaded. That copy is freed when the asset is torn down, or with the rest in
 * Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>
/// Draws the 3D stage with raylib: each camera into its viewport of the screen or of its render
/// texture, meshes uploaded on first use with the stage's own lit and unlit shaders, debug lines.
/// The engine's world is left-handed (Z forward); it is mirrored on Z into raylib's right-handed
/// space, so face culling is off.
/// </summary>
public sealed unsafe partial class RaylibStageDevice : IStageDrawDevice, IDisposable
{
    /// <summary>The shader names materials give: lit by the sun and ambient light, or their colour alone.</summary>
    public const string LitShader = "stage/lit", UnlitShader = "stage/unlit";

    /// <summary>Material properties the stage shaders read.</summary>
    public const string ColorProperty = "color", TextureProperty = "texture";

    /// <summary>A second tint the stage shaders multiply in when a material has it: the battle monsters' hit flash.</summary>
    public const string HitTintProperty = "_tex_cc";

    /// <summary>
    /// Also the fallback vertex stage for library programs without a .vert file, so renaming its
    /// outputs breaks their fragment shaders. The normal is transformed with w = 0, which leaves
    /// translation out of it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Serves both lit and unlit materials, switched by the "lit" uniform. With ambient 0.3, sun
    /// 0.8 and a surface turned 60 degrees from the sun, the light is 0.3 + 0.8 * 0.5 = 0.7. Only
    /// the normal is normalised here, so lightDirection must arrive with unit length.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec4 lightColor;
        uniform vec4 ambientColor;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 light = vec3(1.0);
            if (lit == 1)
            {
                float facing = max(dot(normalize(fragNormal), -lightDirection), 0.0);
                light = ambientColor.rgb + lightColor.rgb * facing;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>
    /// Negates Z and is its own inverse. On the right of a world matrix it acts last: a point the
    /// world matrix puts at (1, 2, 3) ends at (1, 2, -3).
    /// </summary>
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// A class around raylib's struct, so the asset's DeviceData and _uploaded share one holder:
    /// when Free empties it, both see the zeroed ids.
    /// </summary>
    private sealed class GpuMesh(RlMesh mesh)
    {
        public RlMesh Mesh = mesh;
    }

    private sealed class GpuTarget(RenderTexture2D target)
    {
        public RenderTexture2D Target = target;
    }

    private readonly RaylibUiDevice _textures;
    /// <summary>
    /// Owners are held weakly so that this list does not keep assets alive; the GPU side is held
    /// strongly so that Dispose can free it even after its owner was collected.
    /// </summary>
    private readonly List<(WeakReference<Asset> Owner, object Gpu)> _uploaded = new();
    private Shader _shader;
    private RlMaterial _material;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locLit;
    private bool _disposed;

    /// <summary>
    /// Called directly because Rlgl.ClearScreenBuffers clears colour and depth together, while a
    /// camera or blit may need just one of them.
    /// </summary>
    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    private const uint DepthBufferBit = 0x100, ColorBufferBit = 0x4000;

    /// <summary>
    /// Needs raylib's window open, since shaders load into its GL context. The texture device is
    /// borrowed: Dispose here leaves it alone.
    /// </summary>
    public RaylibStageDevice(RaylibUiDevice textures)
    {
        _textures = textures;
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _locLightDirection = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambientColor");
        _locLit = Raylib_cs.Raylib.GetShaderLocation(_shader, "lit");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // A static event holds a reference to this device until Dispose unsubscribes.
        Asset.TornDown += OnAssetTornDown;
    }

    /// <summary>Meshes and render textures on the GPU now.</summary>
    public int UploadedCount => _uploaded.Count;

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Rounds each channel to a byte and clamps what lies outside: 0.5 gives 127.5 and so 128, and
    /// 1.2 gives 306 and so 255.
    /// </summary>
    private static RlColor ToRl(Color c) =>
        new((byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
            (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    public void BeginCamera(in CameraPass pass)
    {
        // Sends out what is still batched, which would otherwise be drawn with this camera's
        // target and matrices.
        Rlgl.DrawRenderBatchActive();
        BeginLines(pass);
        if (pass.Target is { } target) Raylib_cs.Raylib.BeginTextureMode(Target(target));
        var r = pass.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        // Comes after BeginTextureMode, which sets the viewport to the whole target.
        Rlgl.Viewport(x, y, w, h);
        if (pass.Clear != CameraClear.Nothing)
        {
            // Clearing ignores the viewport; the scissor confines it to this camera's rectangle,
            // so what other cameras drew beside it stays.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (pass.Clear == CameraClear.SolidColor)
            {
                var c = ToRl(pass.Background);
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                glClear(DepthBufferBit);
            }
            Rlgl.DisableScissorTest();
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        // Popped in EndCamera. The model-view matrix is overwritten instead and reset to identity
        // there.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = pass.Near, far = pass.Far;
        if (pass.Orthographic)
        {
            double top = pass.HalfHeight, right = top * pass.Aspect;
            Rlgl.Ortho(-right, right, -top, top, near, far);
        }
        else
        {
            // FieldOfView is the full vertical angle in degrees. At 60 degrees and near 0.1, top
            // is 0.1 * tan(30°), about 0.058; an aspect of 16:9 makes right about 0.103.
            double top = near * Math.Tan(pass.FieldOfView * 0.5 * Math.PI / 180.0), right = top * pass.Aspect;
            Rlgl.Frustum(-right, right, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eye = Mirror(pass.Position);
        // Only position, target and up shape the view matrix, so the perspective setting does no
        // harm to an orthographic camera; its projection was set above.
        var view = new Camera3D(eye, eye + Mirror(pass.Forward), Mirror(pass.Up), pass.FieldOfView, CameraProjection.Perspective);
        Rlgl.MultMatrixf(Raylib_cs.Raylib.GetCameraMatrix(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        // Set once per camera and kept by the shader for the meshes that follow. The direction is
        // mirrored because the normals it is compared with come from the mirrored model matrix.
        var sun = Light.Sun;
        Vector3 direction = sun is not null ? Mirror(sun.Transform.Forward) : new Vector3(0, -1, 0);
        var sunColor = sun is not null ? sun.Color * sun.Intensity : Color.Clear;
        var ambient = Light.Ambient;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightColor, new Vector4(sunColor.R, sunColor.G, sunColor.B, 1f), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, new Vector4(ambient.R, ambient.G, ambient.B, 1f), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// A null material draws lit and white. A shader name other than UnlitShader counts as lit
    /// here.
    /// </summary>
    public void DrawMesh(Engine.Mesh mesh, in Matrix4x4 world, Material? material)
    {
        var gpu = Upload(mesh);
        if (gpu is null) return;
        var color = material?.HasProperty(ColorProperty) == true ? material.GetColor(ColorProperty) : Color.White;
        if (material?.HasProperty(HitTintProperty) == true) color *= material.GetColor(HitTintProperty);
        bool lit = material is null || material.ShaderName != UnlitShader;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLit, lit ? 1 : 0, ShaderUniformDataType.Int);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.TextureFor(material?.GetTexture(TextureProperty));
        var model = world * s_mirror;
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transpose.
        Raylib_cs.Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(model));
    }

    /// <summary>
    /// Leaves the depth test off, so meshes of the same camera must be drawn before the lines.
    /// </summary>
    public void DrawLines(IReadOnlyList<DebugLine> lines)
    {
        Rlgl.DisableDepthTest(); // an overlay: over everything the camera drew
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib_cs.Raylib.DrawLine3D(Mirror(l.Start), Mirror(l.End), ToRl(l.Color));
        }
        Rlgl.DrawRenderBatchActive();
    }

    public void EndCamera(in CameraPass pass)
    {
        // Lines still batched must go out before the matrices and the target change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (pass.Target is not null) Raylib_cs.Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    }

    private GpuMesh? Upload(Engine.Mesh mesh)
    {
        if (mesh.DeviceData is GpuMesh g) return g;
        // Indices are 16-bit, so 65535 is the highest vertex they can name. The empty holder
        // stored below makes later calls return early, and the error is logged once per mesh.
        if (mesh.Positions.Length > ushort.MaxValue + 1)
        {
            Log.Error($"Mesh \"{mesh.Path}\" has {mesh.Positions.Length} vertices; at most 65536 can be drawn");
            mesh.DeviceData = new GpuMesh(default);
            return null;
        }
        // Normals and Uvs must have an entry for each position, and Indices at most three per
        // triangle, the room AllocIndices makes. Positions go up unmirrored, as the model matrix
        // does the mirroring.
        var rl = new RlMesh(mesh.Positions.Length, mesh.TriangleCount);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            (rl.Vertices[3 * i], rl.Vertices[3 * i + 1], rl.Vertices[3 * i + 2]) = (p.X, p.Y, p.Z);
            (rl.Normals[3 * i], rl.Normals[3 * i + 1], rl.Normals[3 * i + 2]) = (n.X, n.Y, n.Z);
            (rl.TexCoords[2 * i], rl.TexCoords[2 * i + 1]) = (uv.X, uv.Y);
        }
        for (int i = 0; i < mesh.Indices.Length; i++) rl.Indices[i] = (ushort)mesh.Indices[i];
        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        // Wrapped only after UploadMesh has written the buffer ids into the struct, because the
        // holder takes a copy.
        var gpu = new GpuMesh(rl);
        mesh.DeviceData = gpu;
        _uploaded.Add((new WeakReference<Asset>(mesh), gpu));
        return gpu;
    }

    /// <summary>
    /// Makes the GPU target on first use, at the size the texture has then; later calls return the
    /// cached one.
    /// </summary>
    private RenderTexture2D Target(RenderTexture texture)
    {
        if (texture.DeviceData is GpuTarget g) return g.Target;
        var t = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
        var gpu = new GpuTarget(t);
        texture.DeviceData = gpu;
        _uploaded.Add((new WeakReference<Asset>(texture), gpu));
        return t;
    }

    /// <summary>
    /// The colour texture of a render target a camera has drawn into (its rows bottom-up), sampled
    /// as the target's filter asks; null while nothing has made its GPU side.
    /// </summary>
    internal Texture2D? ColorTextureOf(RenderTexture texture)
    {
        if (texture.DeviceData is not GpuTarget { Target.Id: not 0 } g) return null;
        var colour = g.Target.Texture;
        // Set on each call, so a change of the target's Filter takes effect at the next read.
        Raylib_cs.Raylib.SetTextureFilter(colour, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return colour;
    }

    private void OnAssetTornDown(Asset asset)
    {
        // Device data of other types is not this device's to free.
        if (asset.DeviceData is GpuMesh or GpuTarget) Free(asset.DeviceData);
    }

    /// <summary>
    /// The id checks and the emptied holder make a second call for the same object harmless.
    /// </summary>
    private void Free(object gpu)
    {
        switch (gpu)
        {
            case GpuMesh m when m.Mesh.VaoId != 0:
                Raylib_cs.Raylib.UnloadMesh(m.Mesh); // frees the CPU arrays too
                m.Mesh = default;
                break;
            case GpuTarget t when t.Target.Id != 0:
                Raylib_cs.Raylib.UnloadRenderTexture(t.Target);
                t.Target = default;
                break;
        }
        _uploaded.RemoveAll(e => ReferenceEquals(e.Gpu, gpu));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Asset.TornDown -= OnAssetTornDown;
        // Walks a copy, because Free removes entries from _uploaded. DeviceData is cleared only
        // where it still points at this device's holder.
        foreach (var (owner, gpu) in _uploaded.ToArray())
        {
            if (owner.TryGetTarget(out var a) && ReferenceEquals(a.DeviceData, gpu)) a.DeviceData = null;
            Free(gpu);
        }
        if (_material.Maps != null) Raylib_cs.Raylib.MemFree(_material.Maps); // the default texture and the shader are not the material's to free
        _material = default;
        if (_shader.Id != 0) Raylib_cs.Raylib.UnloadShader(_shader);
        _shader = default;
        UnloadEffectShaders();
        UnloadPrograms();
    }
}

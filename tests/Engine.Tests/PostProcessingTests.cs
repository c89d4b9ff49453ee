/*
 * Checks image steps, mesh reduction, sensors, shaders, replacement cameras and projectors without
 * a graphics device. The drawing tests build cameras and renderers in the scene, call
 * StageRenderer.Draw with a device that writes down what it is told, and compare the entries in
 * order. RecordingEffect.Steps is static and outlives a test, so it is cleared in the
 * PostProcessingTests constructor and again between two draws. Registered shaders and lighting
 * data belong to the engine as a whole, and two tests use EngineRuntime.ResetAll to show that a
 * restart drops them.
 */
using System.Numerics;
using Engine.MeshSimplification;

namespace Engine.Tests;

/// <summary>Writes each step it runs and what it was given, and blits through (or not at all).</summary>
internal sealed class RecordingEffect : Component, IImageEffect
{
    /// <summary>
    /// One list for all instances, so the order in which several effects on a camera run can be
    /// read from a single sequence.
    /// </summary>
    public static readonly List<string> Steps = new();
    public bool Write = true;
    public string Label = "";

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // A null destination stands for the screen, so the text shows both the size an effect
        // received and where its output was to go.
        Steps.Add($"{Label} {source.Width}x{source.Height} -> {(destination is null ? "screen" : destination.Name)}");
        if (Write) Graphics.Blit(source, destination);
    }
}

public sealed class PostProcessingTests : HostTest
{
    public PostProcessingTests() : base(new HeadlessHostOptions { ScreenWidth = 320, ScreenHeight = 200 }) => RecordingEffect.Steps.Clear();

    [Fact]
    public void Temporaries_are_reused_by_size_and_a_second_release_is_ignored()
    {
        var a = Graphics.GetTemporary(64, 32);
        Graphics.ReleaseTemporary(a);
        // Neither a second release nor a texture that was not borrowed may enter the pool. If they
        // did, the pool would count more than 1 and could lend one texture twice.
        Graphics.ReleaseTemporary(a);
        Graphics.ReleaseTemporary(new RenderTexture(64, 32));
        Assert.Equal((0, 1), (Graphics.TemporaryInUse, Graphics.TemporaryPooled));
        var again = Graphics.GetTemporary(64, 32);
        // The first texture is lent out again by now, and this request also differs in depth and
        // format, so it needs a texture of its own.
        var other = Graphics.GetTemporary(64, 32, 16, RenderTextureFormat.ARGB32);
        Assert.Same(a, again);
        Assert.NotSame(a, other);
        Assert.Equal((16, RenderTextureFormat.ARGB32), (other.DepthBits, other.Format));
        Assert.Equal(2, Graphics.TemporaryInUse);
    }

    [Fact]
    public void A_camera_with_image_steps_draws_into_a_temporary_that_the_steps_chain_into_its_target()
    {
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        var first = camObj.AddComponent<RecordingEffect>();
        first.Label = "first";
        var off = camObj.AddComponent<RecordingEffect>();
        off.Enabled = false;
        var second = camObj.AddComponent<RecordingEffect>();
        second.Label = "second";
        var blits = new List<BlitCall>();
        Graphics.Blitted += blits.Add;
        var device = new RecordingStageDevice();

        // The camera draws into a 320x200 temporary, "first" passes it on to another one, the
        // disabled effect is skipped, and "second", as the last enabled step, gets the screen.
        StageRenderer.Draw(device);
        Assert.Equal(["first 320x200 -> temporary", "second 320x200 -> screen"], RecordingEffect.Steps);
        // The last copy of the draw must end on the screen, otherwise the picture would stay in a
        // temporary.
        Assert.Null(blits[^1].Destination);
        Assert.Equal(0, Graphics.TemporaryInUse);

        RecordingEffect.Steps.Clear();
        cam.TargetTexture = new RenderTexture(100, 50, "target");
        // The last effect now skips its blit, yet it is still given the target, and the
        // temporaries, now 100x50 like the target, must still be returned.
        second.Write = false;
        StageRenderer.Draw(device);
        Assert.Equal(["first 100x50 -> temporary", "second 100x50 -> target"], RecordingEffect.Steps);
        Assert.Equal(0, Graphics.TemporaryInUse);
    }

    [Fact]
    public void A_failing_image_step_is_logged_and_the_next_one_still_runs()
    {
        var camObj = new SceneObject("cam");
        camObj.AddComponent<Camera>();
        // The failing effect comes first, so the chain has to carry on past it: "after" still gets
        // a full-size source and the screen, and no temporary stays borrowed.
        camObj.AddComponent<ThrowingEffect>();
        camObj.AddComponent<RecordingEffect>().Label = "after";
        StageRenderer.Draw(new RecordingStageDevice());
        Assert.Equal(["after 320x200 -> screen"], RecordingEffect.Steps);
        Assert.Contains(Host.CapturedLog.Entries, e => e.Text.Contains("effect failed"));
        Assert.Equal(0, Graphics.TemporaryInUse);
    }

    private sealed class ThrowingEffect : Component, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => throw new InvalidOperationException("effect failed");
    }

    [Fact]
    public void The_reducer_keeps_the_asked_vertex_count_and_drops_collapsed_triangles()
    {
        var o = new SceneObject("body");
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        var sphere = Mesh.CreateSphere(1f, 24, 16);
        skin.SharedMesh = sphere;
        var ms = o.AddComponent<MeshSimplify>();
        Assert.False(ms.HasData);
        var progress = new List<float>();
        // HasData turns from false to true over this call. The progress values may vary in number,
        // but the last one must be 1.
        ms.ComputeMesh(false, (_, _, p) => progress.Add(p));
        Assert.True(ms.HasData);
        Assert.Equal(1f, progress[^1]);
        int total = MeshSimplify.GetOriginalMeshVertexCount(o);
        Assert.Equal(sphere.Positions.Length, total);
        // The result has to hit the asked count exactly, not just come close to it, while the
        // triangle count only has to drop and stay above zero.
        var half = ms.ComputeMeshWithVertexCount(o, total / 2);
        Assert.Equal(total / 2, half.Positions.Length);
        Assert.True(half.TriangleCount < sphere.TriangleCount && half.TriangleCount > 0);
        // With fewer vertices the indices have to be renumbered; one left from the full mesh could
        // point past the end of the smaller array.
        Assert.All(half.Indices, i => Assert.InRange(i, 0, half.Positions.Length - 1));
        // Walks the index list three at a time. When vertices merge, a triangle can end up with
        // the same corner twice and no area, and such triangles must be gone.
        for (int t = 0; t < half.Indices.Length; t += 3)
            Assert.True(half.Indices[t] != half.Indices[t + 1] && half.Indices[t + 1] != half.Indices[t + 2] && half.Indices[t] != half.Indices[t + 2]);
        // Asking for three times the vertices gives the full mesh back, since reduction cannot add
        // any.
        Assert.Equal(sphere.Positions.Length, ms.ComputeMeshWithVertexCount(o, total * 3).Positions.Length);
    }

    [Fact]
    public void Sensors_rest_until_injected()
    {
        Assert.Equal((new Vector3(0, 0, -1), DeviceOrientation.Unknown), (DeviceSensors.Acceleration, DeviceSensors.Orientation));
        // Injected values show at once, without a Step, and replace the resting ones.
        DeviceSensors.InjectAcceleration(new Vector3(0.5f, 0, 0));
        DeviceSensors.InjectOrientation(DeviceOrientation.LandscapeRight);
        Assert.Equal((0.5f, DeviceOrientation.LandscapeRight), (DeviceSensors.Acceleration.X, DeviceSensors.Orientation));
    }
}

/// <summary>Shaders by name, a material's render-texture properties and the scene's lighting data.</summary>
public sealed class ShaderAndLightingTests : HostTest
{
    [Fact]
    public void Shaders_are_found_by_exact_name_until_destroyed_or_the_engine_restarts()
    {
        var shader = new StageShader("Game/ShadowReplace", null, ["Opaque"]);
        StageShader.Register(shader);
        Assert.Same(shader, StageShader.Find("Game/ShadowReplace"));
        // The name is compared with case, and a name that is not found gives null, as does a null
        // name.
        Assert.Null(StageShader.Find("game/shadowreplace"));
        Assert.Null(StageShader.Find(null));
        EngineObject.DestroyNow(shader);
        Assert.Null(StageShader.Find("Game/ShadowReplace"));
        StageShader.Register(new StageShader("again"));
        // The shader registered just before was never destroyed, so the null that follows comes
        // from the reset alone.
        EngineRuntime.ResetAll(Host.Clock, "Empty");
        Assert.Null(StageShader.Find("again"));
    }

    [Fact]
    public void A_material_instance_keeps_its_render_textures_and_lighting_data_clears_on_restart()
    {
        var rt = new RenderTexture(4, 4);
        var m = new Material("projector");
        m.SetRenderTexture("_ShadowTex", rt);
        // The copy points to the same render texture and does not duplicate it, so whatever is
        // drawn into it later shows through both materials.
        var copy = new Material(m);
        Assert.Same(rt, copy.GetRenderTexture("_ShadowTex"));
        Assert.True(copy.HasProperty("_ShadowTex"));
        Assert.Contains("_ShadowTex", copy.PropertyNames);

        // Assigning null reads back as an empty array, so callers can loop over the lightmaps
        // without a null check.
        LightmapSettings.Lightmaps = null!;
        Assert.Empty(LightmapSettings.Lightmaps);
        // Both settings are given content first, so finding them empty after the reset shows that
        // the reset cleared them.
        LightmapSettings.Lightmaps = [new LightmapData()];
        RenderSettings.Skybox = m;
        EngineRuntime.ResetAll(Host.Clock, "Empty");
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Null(RenderSettings.Skybox);
    }
}

/// <summary>Replacement passes and projectors as the stage pass hands them to a device.</summary>
public sealed class ReplacementAndProjectorTests : HostTest
{
    /// <summary>
    /// Writes calls as lines of text in the order they arrive. A camera line opens a group, and the
    /// mesh lines up to the next camera line belong to it; line drawing and camera ends are left
    /// out of the comparison.
    /// </summary>
    private sealed class Device : IStageDrawDevice
    {
        public readonly List<string> Calls = new();

        public void BeginCamera(in CameraPass pass) => Calls.Add("camera " + pass.Camera.Name);

        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material) => Calls.Add("mesh " + mesh.Name);

        public void DrawLines(IReadOnlyList<DebugLine> lines) { }

        public void EndCamera(in CameraPass pass) { }

        public void DrawReplaced(Mesh mesh, in Matrix4x4 world, Material? material, StageShader shader, int subShader) =>
            Calls.Add($"replaced {mesh.Name} {shader.SubShaderTag(subShader)}");

        public void DrawProjected(Mesh mesh, in Matrix4x4 world, in ProjectorPass projector) => Calls.Add($"projected {mesh.Name} by {projector.Projector.Name}");
    }

    /// <summary>
    /// The name goes to the object and to its mesh, so an entry such as "mesh solid" can be traced
    /// back to its object. Without a shader name the renderer has no material.
    /// </summary>
    private static void Renderer(string name, Vector3 at, string? shader = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(Vector3.One, name);
        r.SharedMaterial = shader is null ? null : new Material(shader);
    }

    /// <summary>
    /// The index is the place of the sub-shader whose value equals the object's: "cutout" carries
    /// TransparentCutout, second in its list, so 1. A result of -1 means that the object is not
    /// drawn.
    /// </summary>
    public static TheoryData<string?, string[], string, int> SubShaderCases => new()
    {
        // object's shader (registered ones: "glass" Transparent, "cutout" TransparentCutout, "bare" untagged), sub-shaders, tag → index
        { "stage/lit", ["Opaque", "TransparentCutout"], "RenderType", 0 },  // unregistered shaders count as opaque
        { null, ["Opaque"], "RenderType", 0 },                              // so does no material
        { "cutout", ["Opaque", "TransparentCutout"], "RenderType", 1 },
        { "glass", ["Opaque", "TransparentCutout"], "RenderType", -1 },     // no sub-shader answers: left out
        { "bare", ["Opaque"], "RenderType", -1 },
        { "bare", ["Opaque"], "", 0 },                                      // no tag: the first for everyone
        { "stage/lit", ["Opaque"], "Queue", -1 },                           // other tags have no value on unregistered shaders
        { "stage/lit", ["", "Opaque"], "Queue", 0 },
    };

    [Theory]
    [MemberData(nameof(SubShaderCases))]
    public void The_sub_shader_is_picked_by_the_objects_tag_value(string? objectShader, string[] subShaders, string tag, int expected)
    {
        // A material made from a name finds its tags through the registered shader of that name,
        // so these must be registered before SubShaderFor is asked.
        StageShader.Register(new StageShader("glass", new Dictionary<string, string> { ["RenderType"] = "Transparent" }));
        StageShader.Register(new StageShader("cutout", new Dictionary<string, string> { ["RenderType"] = "TransparentCutout" }));
        StageShader.Register(new StageShader("bare"));
        var replacement = new StageShader("replace", null, subShaders);
        Assert.Equal(expected, replacement.SubShaderFor(objectShader is null ? null : new Material(objectShader), tag));
    }

    [Fact]
    public void A_replacement_camera_draws_only_what_a_sub_shader_picks_and_gets_no_projections_while_others_get_them_where_they_may_reach()
    {
        StageShader.Register(new StageShader("glass", new Dictionary<string, string> { ["RenderType"] = "Transparent" }));
        var main = new SceneObject("main").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 0, -10);
        var light = new SceneObject("light").AddComponent<Camera>();
        // The greater depth puts this camera after the main one, which fixes the order of the two
        // groups in the expected list.
        light.Depth = 1;
        light.TargetTexture = new RenderTexture(16, 16);
        light.SetReplacementShader(new StageShader("shadow", null, ["Opaque"]), "RenderType");

        Renderer("solid", Vector3.Zero);
        Renderer("window", new Vector3(1, 0, 0), "glass");
        Renderer("ignored", new Vector3(0, 1, 0), layer: 3);
        Renderer("far away", new Vector3(50, 0, 0));

        // Created staged, so that the projector is fully set up before Unstage.
        var p = new SceneObject("projector", staged: true);
        // With a half size of 5, the objects at x = 0 and x = 1 are within reach and the one at x
        // = 50 is not. The mask 1 << 3 shuts out layer 3, where "ignored" lies.
        p.Transform.Position = new Vector3(0, 0, -5);
        var projector = p.AddComponent<Projector>();
        (projector.Orthographic, projector.OrthographicSize, projector.IgnoreLayers) = (true, 5f, 1 << 3);
        projector.Material = new Material("stage/projector");
        projector.Material.SetRenderTexture(Projector.TextureProperty, light.TargetTexture);
        // This projector has a material but no texture, and the expected list holds no projection
        // by it.
        new SceneObject("projector without texture").AddComponent<Projector>().Material = new Material("stage/projector");
        p.Unstage();

        var device = new Device();
        StageRenderer.Draw(device);
        // A projection follows directly on the mesh it falls on. The light camera leaves out
        // "window", whose Transparent value no sub-shader answers, but draws the far object, which
        // is out of the projector's reach only.
        Assert.Equal(
        [
            "camera main", "mesh solid", "projected solid by projector", "mesh window", "projected window by projector", "mesh ignored", "mesh far away",
            "camera light", "replaced solid Opaque", "replaced ignored Opaque", "replaced far away Opaque",
        ], device.Calls);
        // Four meshes and three replaced ones make 7; the two projections are not counted.
        Assert.Equal(7, StageRenderer.LastDrawCount);

        projector.Enabled = false;
        device.Calls.Clear();
        StageRenderer.Draw(device);
        Assert.DoesNotContain(device.Calls, c => c.StartsWith("projected", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 0, 0, 7, 0.5f, 0.5f, 0.0691f)]   // the centre 7 away: orthographic depth is linear over 0.1-100
    [InlineData(true, 5, 2.5f, 1, 1f, 1f, 0.0090f)]    // the corner of the 5 x 2.5 half size (aspect 2)
    [InlineData(false, 0, 10, 10, 0.5f, 1f, 0.9901f)]  // the top of a 90° cone 10 away (over 0.1-1000)
    public void The_projection_matrix_maps_the_frustum_to_minus_one_to_one_and_depth_to_zero_to_one(bool ortho, float x, float y, float z, float u, float v, float depth)
    {
        var projector = new SceneObject("p").AddComponent<Projector>();
        projector.Transform.Position = new Vector3(0, 0, -3);
        (projector.Orthographic, projector.OrthographicSize, projector.FieldOfView, projector.NearClip, projector.FarClip) = (ortho, 2.5f, 90f, 0.1f, 1000f);
        projector.AspectRatio = ortho ? 2f : 1f;
        if (ortho) projector.FarClip = 100f;
        // The projector stands at z = -3, so z - 3 places the point z units ahead of it. In the
        // first case depth is (7 - 0.1) / (100 - 0.1) = 0.0691.
        var c = Vector4.Transform(new Vector4(x, y, z - 3, 1), projector.WorldToProjectionMatrix!.Value);
        // W is 1 for an orthographic projector and the distance ahead for a perspective one. In
        // the third case y = 10 at distance 10 gives 1, as half of 90° has a tangent of 1.
        var n = new Vector3(c.X, c.Y, c.Z) / c.W;
        // Turns the -1 to 1 range into 0 to 1, so the centre lands on 0.5 and the edge on 1; the
        // last argument is the number of decimals compared.
        Assert.Equal(u, n.X * 0.5f + 0.5f, 3);
        Assert.Equal(v, n.Y * 0.5f + 0.5f, 3);
        Assert.Equal(depth, n.Z, 3);

        // With near and far equal there is no depth range to map: the matrix is null, and MayReach
        // has to answer false without it.
        projector.FarClip = projector.NearClip;
        Assert.Null(projector.WorldToProjectionMatrix);
        Assert.False(projector.MayReach(0, new Bounds(new Vector3(x, y, z - 3), Vector3.One)));
    }
}

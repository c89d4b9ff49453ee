using System.Numerics;
using Engine.MeshSimplification;

namespace Engine.Tests;

/// <summary>Writes each step it runs and what it was given, and blits through (or not at all).</summary>
internal sealed class RecordingEffect : Component, IImageEffect
{
    public static readonly List<string> Steps = new();
    public bool Write = true;
    public string Label = "";

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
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
        Graphics.ReleaseTemporary(a);
        Graphics.ReleaseTemporary(new RenderTexture(64, 32));
        Assert.Equal((0, 1), (Graphics.TemporaryInUse, Graphics.TemporaryPooled));
        var again = Graphics.GetTemporary(64, 32);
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

        StageRenderer.Draw(device);
        Assert.Equal(["first 320x200 -> temporary", "second 320x200 -> screen"], RecordingEffect.Steps);
        Assert.Null(blits[^1].Destination);
        Assert.Equal(0, Graphics.TemporaryInUse);

        RecordingEffect.Steps.Clear();
        cam.TargetTexture = new RenderTexture(100, 50, "target");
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
        ms.ComputeMesh(false, (_, _, p) => progress.Add(p));
        Assert.True(ms.HasData);
        Assert.Equal(1f, progress[^1]);
        int total = MeshSimplify.GetOriginalMeshVertexCount(o);
        Assert.Equal(sphere.Positions.Length, total);
        var half = ms.ComputeMeshWithVertexCount(o, total / 2);
        Assert.Equal(total / 2, half.Positions.Length);
        Assert.True(half.TriangleCount < sphere.TriangleCount && half.TriangleCount > 0);
        Assert.All(half.Indices, i => Assert.InRange(i, 0, half.Positions.Length - 1));
        for (int t = 0; t < half.Indices.Length; t += 3)
            Assert.True(half.Indices[t] != half.Indices[t + 1] && half.Indices[t + 1] != half.Indices[t + 2] && half.Indices[t] != half.Indices[t + 2]);
        Assert.Equal(sphere.Positions.Length, ms.ComputeMeshWithVertexCount(o, total * 3).Positions.Length);
    }

    [Fact]
    public void Sensors_rest_until_injected()
    {
        Assert.Equal((new Vector3(0, 0, -1), DeviceOrientation.Unknown), (DeviceSensors.Acceleration, DeviceSensors.Orientation));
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
        Assert.Null(StageShader.Find("game/shadowreplace"));
        Assert.Null(StageShader.Find(null));
        EngineObject.DestroyNow(shader);
        Assert.Null(StageShader.Find("Game/ShadowReplace"));
        StageShader.Register(new StageShader("again"));
        EngineRuntime.ResetAll(Host.Clock, "Empty");
        Assert.Null(StageShader.Find("again"));
    }

    [Fact]
    public void A_material_instance_keeps_its_render_textures_and_lighting_data_clears_on_restart()
    {
        var rt = new RenderTexture(4, 4);
        var m = new Material("projector");
        m.SetRenderTexture("_ShadowTex", rt);
        var copy = new Material(m);
        Assert.Same(rt, copy.GetRenderTexture("_ShadowTex"));
        Assert.True(copy.HasProperty("_ShadowTex"));
        Assert.Contains("_ShadowTex", copy.PropertyNames);

        LightmapSettings.Lightmaps = null!;
        Assert.Empty(LightmapSettings.Lightmaps);
        LightmapSettings.Lightmaps = [new LightmapData()];
        RenderSettings.Skybox = m;
        EngineRuntime.ResetAll(Host.Clock, "Empty");
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Null(RenderSettings.Skybox);
    }
}

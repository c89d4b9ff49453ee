/*
 * Runs visual components on the started host and checks them by their results: the blur by its
 * recorded blits, the tilt and spin by the transform after stepped frames, the camera image by its
 * render target, and the mesh reducer by vertex counts. The tests inject sizes and sensor
 * readings, then step frames by hand, so timing is exact. The reducer tests build their object
 * with Character, which leaves it staged; Unstage comes before the script reaches the reducer
 * through the global mgr.
 */
using System.Numerics;
using Engine;
using Engine.MeshSimplification;
using Velmora.Tests.Framework;

namespace Velmora.Tests.UiAnimation;

[Collection(FrameworkCollection.Name)]
public sealed class VisualEffectTests : UiAnimationFixture
{
    /// <summary>
    /// Discards the scene's drawing, so StageRenderer.Draw can run without a window while the
    /// blur's blits still reach Graphics.Blitted.
    /// </summary>
    private sealed class NullStage : IStageDrawDevice
    {
        public void BeginCamera(in CameraPass pass) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material) { }
        public void DrawLines(IReadOnlyList<DebugLine> lines) { }
        public void EndCamera(in CameraPass pass) { }
    }

    [Fact]
    public void The_blur_works_at_a_quarter_size_with_six_material_draws_and_without_material_passes_through()
    {
        Screen.ReportSize(1920, 1080);
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        var blur = cam.AddComponent<GaussBlur>();
        blur._Material = new Material("effects/blur");
        blur.BlurRadius = 2.5f;
        var blits = new List<BlitCall>();
        Graphics.Blitted += blits.Add;

        StageRenderer.Draw(new NullStage());
        // Indexes 1 to 6 write into quarter-size targets (1920 / 4 = 480, 1080 / 4 = 270), and the
        // last blit has a null destination, which ends the chain outside any texture.
        Assert.Equal(8, blits.Count);
        Assert.Equal(6, blits.Count(b => b.Material is not null));
        Assert.All(blits.Skip(1).Take(6), b => Assert.Equal((480, 270), (b.Destination!.Width, b.Destination.Height)));
        Assert.Null(blits[^1].Destination);
        Assert.Equal(2.5f, blur._Material.GetFloat("_BlurRadius"));
        // Every temporary texture taken for the passes must have been given back by the end of the
        // draw.
        Assert.Equal(0, Graphics.TemporaryInUse);

        // The handler is still attached and the list only grows, so without this the Single check
        // below would also see the first eight blits.
        blits.Clear();
        blur._Material = null;
        StageRenderer.Draw(new NullStage());
        var copy = Assert.Single(blits);
        Assert.Equal((1920, 1080, null), (((RenderTexture)copy.Source!).Width, ((RenderTexture)copy.Source).Height, copy.Destination));
    }

    [Fact]
    public void Tilt_moves_within_the_range_and_ignores_small_changes()
    {
        // Injected before the component exists, so this tilted reading is the one it starts from;
        // holding it must leave the position at (10, 10, 3).
        DeviceSensors.InjectAcceleration(new Vector3(0f, -0.5f, -0.8f));
        var t = NewTransform("bg");
        t.LocalPosition = new Vector3(10, 10, 3);
        var g = t.SceneObject.AddComponent<GravityEffect>();
        g.rangeWidth = 20f;
        g.rangeHeight = 10f;
        Host.Step(2);
        Assert.Equal(new Vector3(10, 10, 3), t.LocalPosition);
        // X and Y each differ from the first reading by only 0.005, which must not move the
        // transform even over five frames.
        DeviceSensors.InjectAcceleration(new Vector3(0.005f, -0.505f, -0.8f));
        Host.Step(5);
        Assert.Equal(new Vector3(10, 10, 3), t.LocalPosition);
        // A large tilt, with 60 frames to settle. X ends at 10 + rangeWidth = 30; Y ends at 10 +
        // 13.33 = 23.33, further than rangeHeight alone would take it.
        DeviceSensors.InjectAcceleration(new Vector3(0.5f, 0.5f, -0.8f));
        Host.Step(60);
        Assert.Equal(30f, t.LocalPosition.X, 3);
        Assert.Equal(10f + 0.2f / 0.15f * 10f, t.LocalPosition.Y, 3);
        // Reversing mirrors the offset around the starting X, 10 - 20 = -10, and a single frame is
        // enough to get there.
        g.isReverseX = true;
        Host.Step();
        Assert.Equal(-10f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Spinning_timed_destruction_and_the_camera_image_releasing_its_target()
    {
        var spin = NewTransform("spin");
        spin.SceneObject.AddComponent<Rotate>();
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<DelayDestroy>().Delay = 0.5f;
        // Four steps of 0.125 s make exactly 0.5 s, as 0.125 has an exact binary form. The spin
        // covers 50 degrees, or 100 per second, and the object with a 0.5 s delay is still alive;
        // two more steps reach 0.75 s and it is gone.
        Host.Step(4, 0.125f);
        Assert.Equal(50f, spin.EulerAngles.Y, 2);
        Assert.True(doomed.IsAlive());
        Host.Step(2, 0.125f);
        Assert.False(doomed.IsAlive());

        var camObj = new SceneObject("cam3d");
        // The camera and image objects both start inactive, so finding them active later proves
        // that the bridge switched them on.
        var cam = camObj.AddComponent<Camera>();
        camObj.SetActive(false);
        var rawObj = new SceneObject("raw", withRectTransform: true);
        var raw = rawObj.AddComponent<Engine.UI.RawImage>();
        rawObj.SetActive(false);
        var bridge = new SceneObject("bridge").AddComponent<CameraRawImage>();
        bridge.camera = cam;
        bridge.rawImage = raw;
        Host.Step();
        Assert.True(camObj.ActiveSelf);
        Assert.True(rawObj.ActiveSelf);
        var target = cam.TargetTexture!;
        Assert.Equal((1136, 640, 16, RenderTextureFormat.ARGB32), (target.Width, target.Height, target.DepthBits, target.Format));
        Assert.Same(target, raw.RenderTexture);
        Assert.Null(raw.Texture);
        // The destruction is checked only after a further step. The bridge must then have
        // destroyed the target and cleared both references to it.
        EngineObject.Destroy(bridge.SceneObject);
        Host.Step();
        Assert.False(target.IsAlive());
        Assert.Null(cam.TargetTexture);
        Assert.Null(raw.Source);
    }

    /// <summary>
    /// Builds a staged root with one skinned part whose n vertices form a strip of n - 2 triangles,
    /// so 1000 vertices give 998. The count must be at least 2, or Enumerable.Range throws. The
    /// caller can prepare the part before it calls Unstage on the root.
    /// </summary>
    private static (SceneObject Root, MeshSimplify Part) Character(int vertices)
    {
        var root = new SceneObject("character", staged: true);
        var part = new SceneObject("part");
        part.Transform.SetParent(root.Transform, false);
        var positions = Enumerable.Range(0, vertices).Select(i => new Vector3(i, i % 7, 0)).ToArray();
        var indices = Enumerable.Range(0, vertices - 2).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray();
        part.AddComponent<SkinnedMeshRenderer>().SharedMesh = new Mesh("part", positions, indices);
        var ms = part.AddComponent<MeshSimplify>();
        root.AddComponent<MeshReduceMgr>();
        return (root, ms);
    }

    [Fact]
    public void The_reducer_asks_for_the_rounded_share_once_per_new_progress_and_reports_missing_data()
    {
        var (root, part) = Character(1000);
        // Prepares the simplification data the reducer relies on; the second character below skips
        // this step and gets no simplified mesh.
        part.ComputeMesh(false);
        root.Unstage();
        var mgr = root.GetComponent<MeshReduceMgr>()!;
        Set("mgr", mgr);
        Run("mgr:ComputeMesh(0.5)");
        var reduced = part.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
        Assert.Equal(500, reduced.Positions.Length);
        Assert.Same(reduced, part.SimplifiedMesh);
        // Repeating the same progress must keep the same mesh instance rather than compute an
        // equal new one.
        Run("mgr:ComputeMesh(0.5)");
        Assert.Same(reduced, part.SimplifiedMesh);
        Run("mgr:ComputeMesh(0.25)");
        // The share is taken from the original 1000 vertices, giving 250; taken from the already
        // reduced 500 it would be 125.
        Assert.Equal(250, part.SimplifiedMesh!.Positions.Length);
        Run("mgr:ComputeMesh(true) mgr:ComputeMesh(false, function(title, message, p) last = p end)");
        Assert.Equal(1.0, Eval("last"));
        Assert.Contains("invalid arguments", ErrOf("mgr:ComputeMesh('x')"));

        // Two ways to lack data: a part that was never prepared, and a reducer with no part at
        // all. Each call logs the message once, hence the count of 2, and progress stays at 1.
        var (bare, unprepared) = Character(10);
        bare.Unstage();
        var lone = new SceneObject("lone").AddComponent<MeshReduceMgr>();
        lone.ComputeMesh(0.5f);
        Assert.Equal(1f, lone.curMeshProgress);
        bare.GetComponent<MeshReduceMgr>()!.ComputeMesh(0.5f);
        Assert.Null(unprepared.SimplifiedMesh);
        Assert.Equal(2, Lines().Count(l => l.Contains("You should delete and reCompute the data on the prefab!!!")));
    }

    [Fact]
    public void The_simplifier_sits_at_the_root_and_its_progress_constructor_on_its_namespace_path()
    {
        var (root, _) = Character(100);
        root.Unstage();
        Set("mgr", root.GetComponent<MeshReduceMgr>()!);
        // The global MeshSimplify and the one on the namespace path must be different values; the
        // delegate constructor is reached through the path and wraps a script function.
        Assert.Equal(true, Eval("type(MeshSimplify) == 'table' and Engine.MeshSimplification.MeshSimplify ~= MeshSimplify"));
        Run("mgr:ComputeMesh(false, Engine.MeshSimplification.MeshSimplify.ProgressDelegate(function(title, message, p) last = p end))");
        Assert.Equal(1.0, Eval("last"));
    }
}

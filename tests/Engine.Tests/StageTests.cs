/*
 * Tests the path from cameras and renderers to the draw device, together with the meshes,
 * templates and project settings that feed it. Camera conversions are checked against hand-worked
 * numbers on a 200 × 100 screen. The drawing tests build scene objects, call StageRenderer.Draw
 * with a RecordingStageDevice and compare its list of strings, so both the calls and their order
 * count. Camera.Main, DebugDraw, QualitySettings and ProjectSettings are reached through static
 * members, so the tests rely on starting from default engine state, such as no main camera and one
 * quality level named Default.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class CameraTests : HostTest
{
    /// <summary>
    /// The 2:1 screen keeps expected values round: at distance 10 a 90° camera shows 10 units above
    /// and below its axis and 20 to either side.
    /// </summary>
    public CameraTests() : base(new HeadlessHostOptions { ScreenWidth = 200, ScreenHeight = 100 }) { }

    /// <summary>
    /// Builds an object with a camera on it at the given position, or at the origin. The tag is
    /// assigned only when one is given, so a plain camera keeps the default tag and cannot become
    /// Camera.Main.
    /// </summary>
    private static Camera NewCamera(string name = "cam", Vector3? at = null, string? tag = null)
    {
        var o = new SceneObject(name);
        if (tag is not null) o.Tag = tag;
        o.Transform.Position = at ?? Vector3.Zero;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 90f; // half-height = distance
        return c;
    }

    /// <summary>
    /// Each viewport coordinate is 0.5 plus the offset divided by the full view size at that depth.
    /// For (40, 0, 10) the view is 40 wide, so X is 0.5 + 40/40 = 1.5. For (10, 5, -10) the width
    /// counts as -40, so X is 0.5 - 10/40 = 0.25.
    /// </summary>
    public static TheoryData<Vector3, Vector3> PerspectivePoints => new()
    {
        // world point → viewport point, for a 90° camera at the origin on a 2:1 screen
        { new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 10) },
        { new Vector3(20, 10, 10), new Vector3(1, 1, 10) },      // upper-right corner
        { new Vector3(-20, -10, 10), new Vector3(0, 0, 10) },    // lower-left corner
        { new Vector3(40, 0, 10), new Vector3(1.5f, 0.5f, 10) }, // outside: beyond 1
        { new Vector3(10, 5, -10), new Vector3(0.25f, 0.25f, -10) }, // behind: Z negative, mirrored through the centre
    };

    [Theory]
    [MemberData(nameof(PerspectivePoints))]
    public void World_points_map_to_the_viewport_and_back(Vector3 world, Vector3 viewport)
    {
        var cam = NewCamera();
        var v = cam.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(viewport, v) < 1e-5f, $"{v}");
        // The way back starts from the computed point, so its Z must carry the depth. The
        // tolerance is wider because a viewport error is scaled by the view size: 1e-5 across a
        // view 40 units wide is already 4e-4 world units.
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(v)) < 1e-3f);
        var screen = cam.WorldToScreenPoint(world);
        // Only X and Y scale with the 200 × 100 pixels; Z stays the distance in world units. The
        // comparison is exact, without a tolerance.
        Assert.Equal(new Vector3(viewport.X * 200, viewport.Y * 100, viewport.Z), screen);
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
    }

    [Fact]
    public void A_point_on_the_camera_plane_has_no_finite_viewport_position_and_is_not_seen()
    {
        var cam = NewCamera();
        var v = cam.WorldToViewportPoint(new Vector3(1, 0, 0));
        Assert.Equal(0f, v.Z);
        // The view has zero width at depth 0, so the offset of 1 is divided by zero. Callers must
        // test Z or use Sees before they trust X and Y.
        Assert.False(float.IsFinite(v.X));
        Assert.False(cam.Sees(new Vector3(1, 0, 0)));
        Assert.True(cam.Sees(new Vector3(20, 10, 10)));  // the border counts
        Assert.False(cam.Sees(new Vector3(0, 0, -1)));
    }

    [Fact]
    public void Conversions_follow_the_camera_placement_viewport_and_aspect()
    {
        var cam = NewCamera(at: new Vector3(5, 0, 0));
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // looking along +X
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);          // right half: 100 × 100 pixels
        Assert.Equal(new Rect(100, 0, 100, 100), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect);
        // Seen from (5, 0, 0) the point lies 10 ahead and 10 up. That height equals the
        // half-height at distance 10, so Y comes out as exactly 1, the top edge.
        var v = cam.WorldToViewportPoint(new Vector3(15, 10, 0));
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1f, 10f), v) < 1e-4f, $"{v}");
        // Screen points include the offset of the pixel rectangle: X is 100 + 0.5 × 100 = 150, not
        // 50.
        Assert.True(Vector3.Distance(new Vector3(150, 100, 10), cam.WorldToScreenPoint(new Vector3(15, 10, 0))) < 1e-3f);
        // A set aspect replaces the one derived from the pixel rectangle. The half-width at
        // distance 10 grows from 10 to 20, so a point 10 to the right lands at 0.5 + 10/40 = 0.75
        // instead of on the edge.
        cam.Aspect = 2f;
        Assert.Equal(0.75f, cam.WorldToViewportPoint(new Vector3(15, 0, -10)).X, 4); // −Z lies to the camera's right
        // After the reset the aspect follows the pixel rectangle again, here 100/100.
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect);
    }

    [Fact]
    public void The_ray_through_a_screen_point_starts_on_the_near_plane_and_passes_through_that_point()
    {
        var cam = NewCamera(at: new Vector3(0, 2, 0));
        var centre = cam.ScreenPointToRay(new Vector3(100, 50, 0));
        // The ray begins at the near plane, not at the camera position, so its origin already lies
        // NearClip ahead along Z.
        Assert.True(Vector3.Distance(new Vector3(0, 2, cam.NearClip), centre.Origin) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-5f);
        var corner = cam.ScreenPointToRay(new Vector3(200, 100, 0));
        var far = cam.ScreenToWorldPoint(new Vector3(200, 100, 10));
        // The half-width at depth 10 is 20 and the half-height 10; the camera's own height of 2 is
        // added to the latter, giving 12.
        Assert.Equal(new Vector3(20, 12, 10), far);
        // The dot product projects the far point onto the ray. It equals the distance along the
        // ray because the direction has unit length, so GetPoint(t) must return to the far point
        // if the ray passes through it.
        var t = Vector3.Dot(far - corner.Origin, corner.Direction);
        Assert.True(Vector3.Distance(far, corner.GetPoint(t)) < 1e-3f);

        cam.Orthographic = true;
        // The orthographic size is half the view height: 5 up from height 2 gives 7, and at 2:1
        // the half-width is 10. The rays are parallel, so the corner ray keeps direction +Z and
        // only its origin moves.
        cam.OrthographicSize = 5f;
        var ortho = cam.ScreenPointToRay(new Vector3(200, 100, 0));
        Assert.True(Vector3.Distance(new Vector3(10, 7, cam.NearClip), ortho.Origin) < 1e-4f);
        Assert.Equal(Vector3.UnitZ, ortho.Direction);
    }

    [Fact]
    public void A_pixel_space_camera_maps_world_units_to_screen_pixels()
    {
        // World and pixel coordinates coincide only while the camera stands at the screen's
        // centre, here (100, 50). The Z of -10 puts the plane Z = 0 at depth 10.
        var cam = NewCamera(at: new Vector3(100, 50, -10));
        cam.PixelSpace = true;
        Assert.Equal(new Vector3(37, 81, 10), cam.WorldToScreenPoint(new Vector3(37, 81, 0)));
        Assert.Equal(new Vector3(37, 81, 0), cam.ScreenToWorldPoint(new Vector3(37, 81, 10)));
        Host.SetScreenSize(400, 300);
        // After the resize the centre is (200, 150), so the camera has to be moved there for world
        // units to match pixels again.
        cam.Transform.Position = new Vector3(200, 150, -10);
        Assert.True(Vector3.Distance(new Vector3(390, 10, 10), cam.WorldToScreenPoint(new Vector3(390, 10, 0))) < 1e-3f);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_for_it()
    {
        Assert.Null(Camera.Main);
        // An untagged camera is created first, so the test would fail if Main simply took the
        // oldest camera.
        NewCamera("plain");
        var first = NewCamera("first", tag: Camera.MainCameraTag);
        var second = NewCamera("second", tag: Camera.MainCameraTag);
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // With the first object inactive and the second destroyed, only the untagged camera is
        // left, and it must not stand in as the main one.
        EngineObject.DestroyNow(second.SceneObject);
        Assert.Null(Camera.Main);
    }
}

/// <summary>Writes what the stage asks it to draw.</summary>
internal sealed class RecordingStageDevice : IStageDrawDevice
{
    /// <summary>
    /// One string per device call, in call order. The list grows until a test clears it, so a
    /// second Draw appends to the first.
    /// </summary>
    public readonly List<string> Calls = new();

    public void BeginCamera(in CameraPass pass) => Calls.Add($"camera {pass.Camera.Name} {pass.PixelRect.Width}x{pass.PixelRect.Height} {pass.Clear}");

    /// <summary>
    /// A null material leaves its place empty, which is why expected texts such as "mesh early  at
    /// 2" hold two spaces. Only X of the world position is recorded, so tests tell renderers apart
    /// by mesh name and X.
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material) => Calls.Add($"mesh {mesh.Name} {material?.GetColor("color")} at {world.Translation.X}");

    public void DrawLines(IReadOnlyList<DebugLine> lines) => Calls.Add($"lines {lines.Count}");

    public void DrawLineStrip(LineRenderer line, IReadOnlyList<Vector3> worldPoints, Material? material) =>
        Calls.Add($"strip {line.Name} {string.Join(" ", worldPoints)}");

    public void EndCamera(in CameraPass pass) => Calls.Add("end");
}

public sealed class StageRendererTests : HostTest
{
    /// <summary>
    /// Gives the mesh the same name as the object, because the recorder writes the mesh's name and
    /// not the renderer's.
    /// </summary>
    private static MeshRenderer NewRenderer(string name, float x, int layer = 0, int order = 0, Material? material = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x, 0, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(Vector3.One, name);
        r.SortingOrder = order;
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Cameras_draw_by_depth_each_the_renderers_of_its_mask_in_sorting_order()
    {
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.Depth = 5;
        ui.ClearMode = CameraClear.DepthOnly;
        // A mask has one bit per layer, so this camera draws layer 5 alone, while the world camera
        // below takes the complement and "badge" appears once.
        ui.CullingMask = 1 << 5;
        var world = new SceneObject("world").AddComponent<Camera>();
        // The world camera is created second but has the lower depth, so drawing it first proves
        // that depth decides and not creation order.
        world.Depth = -1;
        world.CullingMask = ~(1 << 5);
        world.Viewport = new Rect(0, 0, 0.5f, 1);
        // A viewport of zero width leaves no pixels, so this camera must produce no calls at all,
        // not even a camera/end pair.
        var hidden = new SceneObject("empty viewport").AddComponent<Camera>();
        hidden.Viewport = new Rect(0, 0, 0, 1);

        NewRenderer("late", 1, order: 2);
        NewRenderer("early", 2, order: -1);
        NewRenderer("badge", 3, layer: 5);
        NewRenderer("off", 4).Enabled = false;

        var device = new RecordingStageDevice();
        StageRenderer.Draw(device);
        Assert.Equal(
        [
            "camera world 640x720 SolidColor", "mesh early  at 2", "mesh late  at 1", "end",
            "camera ui 1280x720 DepthOnly", "mesh badge  at 3", "end",
        ], device.Calls);
        // The count sums the renderers drawn by both cameras: two in the world pass and one in the
        // ui pass. The disabled "off" is not counted.
        Assert.Equal(3, StageRenderer.LastDrawCount);
    }

    [Fact]
    public void A_camera_with_a_render_texture_draws_into_the_texture_size()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var target = new RenderTexture(64, 32);
        cam.TargetTexture = target;
        cam.Viewport = new Rect(0.5f, 0.5f, 1, 1); // clipped to the target's upper-right quarter
        // The pixel rectangle starts at half of 64 × 32 and is cut at the texture's edge, leaving
        // 32 × 16. The aspect is taken from this clipped size, 32/16 = 2.
        Assert.Equal((new Rect(32, 16, 32, 16), 2f), (cam.PixelRect, cam.Aspect));
        var device = new RecordingStageDevice();
        StageRenderer.Draw(device);
        Assert.Equal(["camera cam 32x16 SolidColor", "end"], device.Calls);
        Assert.Equal(1, target.DrawnFrames);
        // Once the texture is destroyed, the camera must fall back to the screen size rather than
        // keep the 64 × 32 of a dead target.
        EngineObject.DestroyNow(target);
        Assert.Equal(new Vector2(1280, 720), cam.TargetSize);
    }

    [Fact]
    public void A_material_instance_is_the_renderers_own_copy_and_the_shared_one_stays_untouched()
    {
        var shared = new Material("stage/lit");
        shared.SetColor("color", Color.Red);
        var a = NewRenderer("a", 0, material: shared);
        var b = NewRenderer("b", 1, material: shared);
        Assert.False(a.HasMaterialInstance);
        // The first read of Material makes the copy, so HasMaterialInstance has to be checked
        // before this line. Later reads return the same copy, and SharedMaterial of this renderer
        // then returns it too.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetColor("color", Color.Blue);
        Assert.Equal(Color.Red, shared.GetColor("color"));
        Assert.Same(shared, b.SharedMaterial);
        new SceneObject("cam").AddComponent<Camera>();
        var device = new RecordingStageDevice();
        StageRenderer.Draw(device);
        // Index 0 holds the camera's own entry, so the first mesh is at 1. Both renderers have
        // sorting order 0 and come out in the order they were made.
        Assert.Equal($"mesh a {Color.Blue} at 0", device.Calls[1]);
        Assert.Equal($"mesh b {Color.Red} at 1", device.Calls[2]);
    }

    [Fact]
    public void Debug_lines_last_their_frame_or_duration_and_draw_only_in_the_overlay_through_the_main_camera()
    {
        var o = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Green, duration: 0.05f);
        var device = new RecordingStageDevice();
        StageRenderer.Draw(device);
        Assert.DoesNotContain(device.Calls, c => c.StartsWith("lines"));
        DebugDraw.ShowOverlay = true;
        StageRenderer.Draw(device);
        Assert.Contains("lines 2", device.Calls);
        // A line without a duration goes with the next step, while the one lasting 0.05 s survives
        // it and is gone after three more. These counts depend on the length of a host step.
        Host.Step();
        Assert.Single(DebugDraw.Lines);
        Host.Step(3);
        Assert.Empty(DebugDraw.Lines);
    }

    [Fact]
    public void With_the_overlay_an_inset_shows_the_main_cameras_renderers_and_the_lines_from_above_framed_on_the_renderers()
    {
        var o = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 10, -10);
        o.AddComponent<Camera>();
        var ground = new SceneObject("ground");
        // Scaled and moved, the unit box covers x from -8 to 12 and z from -1 to 9. The camera at
        // z -10 then extends the framed range to z from -10 to 9.
        ground.Transform.Position = new Vector3(2, 0, 4);
        ground.Transform.LocalScale = new Vector3(20, 1, 10);
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.CreateBox(Vector3.One, "box");
        DebugDraw.Line(Vector3.Zero, new Vector3(0, 0, 100), Color.Red);
        var device = new RecordingStageDevice();
        StageRenderer.Draw(device);
        Assert.Equal(["camera cam 1280x720 SolidColor", "mesh box  at 2", "end"], device.Calls);

        DebugDraw.ShowOverlay = true;
        // Draw appends to the list, so the calls made without the overlay are cleared before the
        // second comparison.
        device.Calls.Clear();
        StageRenderer.Draw(device);
        Assert.Equal(["camera cam 1280x720 SolidColor", "mesh box  at 2", "lines 1", "end",
            "camera cam 384x288 SolidColor", "mesh box  at 2", "lines 1", "end"], device.Calls);
        // The recorder keeps only the size of a pass, so the pass is built directly here to check
        // its placement, direction and framing.
        var pass = StageRenderer.OverviewPass(Camera.Main!, [ground.GetComponent<MeshRenderer>()!], DebugDraw.Lines);
        Assert.Equal(new Rect(1280 - 384 - 10, 10, 384, 288), pass.PixelRect);
        Assert.True(pass.Orthographic);
        Assert.Equal((-Vector3.UnitY, Vector3.UnitZ), (pass.Forward, pass.Up));
        // Framed on the ground and the camera (z from -10 to 9, x from -8 to 12), not on the 100-unit line.
        Assert.Equal(new Vector2(2f, -0.5f), new Vector2(pass.Position.X, pass.Position.Z));
        // The half-height must cover both axes: 19/2 = 9.5 for z, and 20/2 divided by the aspect
        // 4/3 = 7.5 for x. The larger wins and gets a margin of 8 %, giving 10.26.
        Assert.Equal(MathF.Max(19f * 0.5f, 20f * 0.5f / (384f / 288f)) * 1.08f, pass.HalfHeight, 3);
        Assert.True(pass.Position.Y > 10f);
    }
}

public sealed class LineRendererTests : HostTest
{
    [Fact]
    public void The_stage_gives_the_device_world_points_of_lines_with_two_points_or_more()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var local = new SceneObject("local");
        local.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.LocalScale = new Vector3(2);
        var own = local.AddComponent<LineRenderer>();
        // Local points go through the whole transform: (0, 1, 0) is scaled by 2 and moved by 10 to
        // (10, 2, 0). The line named "world" keeps its points as given, although its object also
        // stands at x = 10.
        own.UseWorldSpace = false;
        own.SetPositions([Vector3.Zero, Vector3.UnitY]);
        var world = new SceneObject("world") { Layer = 3 };
        world.Transform.Position = new Vector3(10, 0, 0);
        var wl = world.AddComponent<LineRenderer>();
        // Raising the count adds points at zero, so setting only the last one gives two zero
        // points before (1, 2, 3).
        wl.PositionCount = 3;
        wl.SetPosition(2, new Vector3(1, 2, 3));
        new SceneObject("single").AddComponent<LineRenderer>().PositionCount = 1;

        var device = new RecordingStageDevice();
        StageRenderer.Draw(device);
        Assert.Equal(["camera cam 1280x720 SolidColor", $"strip local {new Vector3(10, 0, 0)} {new Vector3(10, 2, 0)}",
            $"strip world {Vector3.Zero} {Vector3.Zero} {new Vector3(1, 2, 3)}", "end"], device.Calls);
        Assert.Equal(2, StageRenderer.LastDrawCount);
        // The points span 2 units in Y alone. The bounds are half a unit larger on every side, so
        // even a straight line has volume: size (1, 3, 1) around (10, 1, 0).
        Assert.Equal(new Bounds(new Vector3(10, 1, 0), new Vector3(1, 3, 1)), own.Bounds);

        // Shrinking keeps the leading points. Index 1 is then outside the range and must throw
        // instead of growing the line.
        wl.PositionCount = 1;
        Assert.Equal([Vector3.Zero], wl.Positions);
        Assert.Throws<ArgumentOutOfRangeException>(() => wl.SetPosition(1, Vector3.One));
    }
}

public sealed class MeshAndQualityTests : HostTest
{
    [Fact]
    public void Box_and_sphere_meshes_have_outward_normals_and_their_bounds()
    {
        var box = Mesh.CreateBox(new Vector3(2, 4, 6));
        // Each of the six faces has four vertices of its own and two triangles: 6 × 4 = 24 and 6 ×
        // 2 = 12.
        Assert.Equal((24, 12), (box.Positions.Length, box.TriangleCount));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 4, 6)), box.Bounds);
        var sphere = Mesh.CreateSphere(2f);
        Assert.Equal(new Vector3(4), sphere.Bounds.Size, new ToleranceComparer(1e-4f));
        foreach (var m in new[] { box, sphere })
        {
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
                // The cross product follows the winding order. Both shapes are convex and centred
                // on the origin, so a triangle faces outwards exactly when this vector points the
                // same way as the triangle's centre.
                var face = Vector3.Cross(b - a, c - a);
                if (face.LengthSquared() < 1e-10f) continue; // the sphere's poles
                Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void Model_files_load_from_bundles_and_broken_ones_are_reported_with_their_path()
    {
        var builder = new BundleBuilder("models");
        builder.Add(AssetKinds.FromFileName("tri.mesh.json"), "models/tri.mesh.json",
            """{"positions": [0,0,0, 1,0,0, 0,1,0], "uvs": [0,0, 1,0, 0,1]}"""u8.ToArray());
        builder.Add(AssetKind.Mesh, "models/bad.mesh.json", """{"positions": [0,0,0, 1,0,0, 0,1,0], "indices": [0, 1, 3]}"""u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(builder.Build())!;
        var tri = bundle.LoadAsset<Mesh>("tri")!;
        // The file gives no indices or normals. The indices then count up through the positions,
        // and the normal comes from the triangle: X cross Y is +Z.
        Assert.Equal([0, 1, 2], tri.Indices);
        Assert.Equal(Vector3.UnitZ, tri.Normals[0]);
        // A broken mesh does not throw. The load returns null and the cause goes to the error log,
        // so the path in that text is what leads to the file.
        Assert.Null(bundle.LoadAsset<Mesh>("bad"));
        Assert.Contains(Host.CapturedLog.Texts(LogLevel.Error), t => t.Contains("models/bad.mesh.json") && t.Contains("index 3 is outside the 3 positions"));
        bundle.Unload(true);
    }

    [Fact]
    public void Templates_place_cameras_renderers_and_colliders_with_their_settings_and_bundle_meshes()
    {
        var builder = new BundleBuilder("stage");
        // The index order winds both triangles so that they face up, towards the camera that casts
        // the ray below.
        builder.Add(AssetKind.Mesh, "models/ground.mesh.json", """{"positions": [-5,0,-5, 5,0,-5, -5,0,5, 5,0,5], "indices": [0,2,1, 1,2,3]}"""u8.ToArray());
        builder.Add(AssetKind.Template, "arena.template.json", """
            {"root": {"name": "arena", "children": [
              {"name": "cam", "tag": "MainCamera", "transform": {"position": [0, 10, 0], "rotation": [90, 0, 0]},
               "components": [{"type": "Camera", "fields": {"Viewport": [0, 0, 0.5, 1], "ClearMode": "DepthOnly", "BackgroundColor": "#FF000080", "Depth": 2}}]},
              {"name": "ground", "layer": 16, "components": [
                {"type": "MeshRenderer", "fields": {"Mesh": {"asset": "models/ground.mesh.json"}, "SortingOrder": 3}},
                {"type": "MeshCollider", "fields": {"Mesh": {"asset": "ground"}}}]},
              {"name": "wall", "transform": {"position": [3, 0, 0]},
               "components": [{"type": "BoxCollider", "fields": {"Size": [1, 4, 1], "IsTrigger": true}}]}]}}
            """u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(builder.Build())!;
        var root = bundle.LoadAsset<Template>("arena")!.Instantiate();
        root.Unstage();

        var cam = Camera.Main!;
        Assert.Equal((new Rect(0, 0, 0.5f, 1), CameraClear.DepthOnly, 2f), (cam.Viewport, cam.ClearMode, cam.Depth));
        Assert.Equal(1f, cam.BackgroundColor.R);
        var ground = root.Transform.Find("ground")!.SceneObject;
        // One component names the mesh by its path and the other by its short name. Both must
        // reach the same loaded object, not two copies.
        Assert.Same(ground.GetComponent<MeshRenderer>()!.Mesh, ground.GetComponent<MeshCollider>()!.Mesh);
        // The camera looks straight down from height 10, so the ray meets the ground at y = 0. The
        // mask holds only bit 16, the ground's layer, which keeps the wall out of the result.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(100, 300, 0)), out var hit, layerMask: 1 << 16));
        Assert.Equal(0f, hit.Point.Y, 4);
        var wall = root.Transform.Find("wall")!.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(1, 4, 1), true), (wall.Size, wall.IsTrigger));
        Assert.Equal(new Bounds(new Vector3(3, 0, 0), new Vector3(1, 4, 1)), wall.Bounds);
    }

    /// <summary>
    /// Indonesian writes decimals with a comma, so the run under id-ID would fail if 0.025 were
    /// read by the current culture's rules.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("id-ID")]
    public void Quality_levels_come_from_the_project_and_changes_stay_in_range(string culture)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            QualityRoad();
        }
        finally
        {
            // The culture has to be restored even when an assertion throws, or later code on this
            // thread would run under the changed one.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    private static void QualityRoad()
    {
        Assert.Equal(["Default"], QualitySettings.Names);
        ProjectSettings.Apply("""{"quality": {"levels": ["Low", "High", "DGSLowQuality", "DGSLowQuality"], "current": 1}, "physics": {"fixedStep": 0.025}}""");
        Assert.Equal((1, "High", 0.025f), (QualitySettings.Level, QualitySettings.LevelName, Time.FixedStep));
        // With a repeated name the first index is returned, 2 and not 3, yet both entries remain
        // separate levels.
        Assert.Equal(2, QualitySettings.IndexOf("DGSLowQuality"));
        var seen = new List<int>();
        QualitySettings.LevelChanged += seen.Add;
        QualitySettings.SetLevel(2, applyExpensiveChanges: true);
        Assert.True(QualitySettings.ExpensiveChangesApplied);
        QualitySettings.IncreaseLevel();
        // The level is already 3, the last one, so this call changes nothing and raises no event.
        QualitySettings.IncreaseLevel();
        Assert.False(QualitySettings.ExpensiveChangesApplied);
        // The -5 is clamped to 0 and reported once; the decrease after it stays at 0 in silence.
        // That leaves 2, 3, 0 in the list.
        QualitySettings.SetLevel(-5);
        QualitySettings.DecreaseLevel();
        Assert.Equal([2, 3, 0], seen);
    }

    /// <summary>
    /// In the third case the layers are valid and only the physics part is wrong. Layer "A" must
    /// still be unknown afterwards, so the whole document has to be checked before any of it is
    /// applied.
    /// </summary>
    [Theory]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    [InlineData("""{"layers": ["Default"]}""", "\"layers\" must be an object")]
    [InlineData("""{"layers": {"0": "A"}, "physics": {"fixedStep": 0}}""", "positive number")]
    public void A_broken_settings_document_changes_nothing(string json, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => ProjectSettings.Apply(json));
        Assert.Contains(message, ex.Message);
        Assert.Equal(-1, Layers.IndexOf("A"));
        Assert.Equal(0.02f, Time.FixedStep);
    }

    [Fact]
    public void A_missing_or_unreadable_settings_file_is_logged_and_keeps_the_defaults()
    {
        // The empty directory stands for a missing file, which is only a warning. A file that
        // exists but cannot be parsed is an error. Neither throws; both return false.
        using var dir = new AssetsFixtures.TempDir();
        Assert.False(ProjectSettings.LoadFrom(dir.Path));
        Assert.Contains(Host.CapturedLog.Texts(LogLevel.Warning), t => t.StartsWith("No ProjectSettings.json in "));
        File.WriteAllText(Path.Combine(dir.Path, ProjectSettings.FileName), "{ not json");
        Assert.False(ProjectSettings.LoadFrom(dir.Path));
        Assert.Contains(Host.CapturedLog.Texts(LogLevel.Error), t => t.Contains("ProjectSettings.json could not be read"));
        Assert.Equal(["Default"], QualitySettings.Names);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves for all of them.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

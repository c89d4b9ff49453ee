/*
 * Runs the fishing scene's effect components on live scene objects and checks what they do to
 * renderers, materials, cameras and images as frames pass. Each section has a small builder that
 * assembles an object while it is staged and then unstages it, so the component comes alive with
 * its neighbours already in place. The tests then call the component, advance time through Host,
 * and read the state back. Warnings and exceptions are read from Capture, and the static script
 * callback used by the list test is reset after each test.
 */
using System.Numerics;
using Engine;
using Engine.Skeletal;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The fishing scene's effects: lightning, screen wave, shadow camera, background fades, cannon and list ends.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class FishingSceneEffectTests : FrameworkFixture
{
    /// <summary>
    /// The script callbacks are static, so a handler left by the list test would still be called in
    /// later tests. They are cleared before the base fixture is taken down.
    /// </summary>
    public override void Dispose()
    {
        BY_NotificationToLua.ResetForTests();
        base.Dispose();
    }

    // ---- lightning ----

    private (BY_CreateLightning Bolt, LineRenderer Line, Transform A, Transform B) Lightning(float warp, float detail)
    {
        // Line renderer and bolt are both added while the object is staged, so the bolt finds the
        // renderer when the object goes live.
        var o = new SceneObject("Lightning", staged: true);
        var line = o.AddComponent<LineRenderer>();
        // Turned off on purpose, so that finding it on later proves the component switches to
        // world space itself.
        line.UseWorldSpace = false;
        var bolt = o.AddComponent<BY_CreateLightning>();
        o.Unstage();
        (bolt.lightningWarp, bolt.detail) = (warp, detail);
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        // The ends differ on all three axes and neither is at the origin, so a mixed-up axis or a
        // missing end would show. Their midpoint is (1, -1, 1).
        a.Position = new Vector3(-4, 1, 0);
        b.Position = new Vector3(6, -3, 2);
        return (bolt, line, a, b);
    }

    [Theory]
    [InlineData(5f, 2f, 5)] // the defaults: two levels of splitting
    [InlineData(1f, 2f, 2)] // below the detail at once: the straight segment
    [InlineData(5f, 5f, 3)]
    [InlineData(8f, 1f, 17)]
    public void Each_frame_splits_the_line_until_the_shift_falls_below_the_detail(float warp, float detail, int points)
    {
        // The expected counts follow from halving the warp at each level until it is below the
        // detail, with n levels giving 2^n + 1 points. Warp 5 and detail 2 split at 5 and 2.5 and
        // stop at 1.25: two levels, 5 points. Warp 5 and detail 5 still split once, because equal
        // is not below: 3 points. Warp 8 and detail 1 split at 8, 4, 2 and 1: four levels, 17
        // points.
        var (bolt, line, a, b) = Lightning(warp, detail);
        Host.Step();
        Assert.Equal(0, line.PositionCount); // nothing before the ends are given
        Assert.True(line.UseWorldSpace);

        bolt.SetLineVertex(a, b);
        Host.Step();
        Assert.Equal(points, line.PositionCount);
        Assert.Equal(bolt.rendererPosList, line.Positions);
        Assert.Equal(a.Position, line.GetPosition(0));
        Assert.Equal(b.Position, line.GetPosition(points - 1));
        // Only with five points is index 2 the middle of the line, the point made by the first
        // split.
        if (points == 5)
        {
            // the first split moves the midpoint by at most half the warp per axis, and does not leave it in place
            var shift = line.GetPosition(2) - (a.Position + b.Position) / 2;
            // The warp is 5 in this row, so half of it, 2.5, bounds the shift on each axis.
            Assert.All(new[] { shift.X, shift.Y, shift.Z }, s => Assert.InRange(MathF.Abs(s), 0f, 2.5f));
            Assert.NotEqual(Vector3.Zero, shift);
        }

        // Copied to an array, so that the comparison does not depend on whether the renderer
        // reuses its list.
        var before = line.Positions.ToArray();
        Host.Step();
        // The two-point line has no shifted midpoint and looks the same in each frame, so it is
        // left out here.
        if (points > 2) Assert.NotEqual(before, line.Positions.ToArray()); // new every frame
        // Clearing the flag stops the redrawing but leaves the last line standing, so three more
        // frames must not change a point.
        bolt.isStartRend = false;
        before = line.Positions.ToArray();
        Host.Step(3);
        Assert.Equal(before, line.Positions.ToArray());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_detail_not_above_0_draws_the_straight_segment_with_one_warning(float detail)
    {
        // Halving a positive warp can never bring it below 0 or -1, and a comparison with NaN is
        // false, so the usual stop condition would not end the splitting for these values.
        var (bolt, line, a, b) = Lightning(5f, detail);
        bolt.SetLineVertex(a, b);
        // Four frames with a single warning show that it is given once and not per frame.
        Host.Step(4);
        Assert.Equal([a.Position, b.Position], line.Positions);
        Assert.Single(Capture.Texts(LogLevel.Warning), t => t.Contains("BY_CreateLightning") && t.Contains("not above 0"));
    }

    [Fact]
    public void A_detail_far_finer_than_the_warp_stops_splitting_at_the_depth_cap()
    {
        // Getting from 5 to below 1e-9 would take 33 halvings, which means more than eight billion
        // segments. The cap has to end the splitting first, at 2^MaxDepth segments and one point
        // more than that.
        var (bolt, line, a, b) = Lightning(5f, 1e-9f);
        bolt.SetLineVertex(a, b);
        Host.Step();
        Assert.Equal((1 << BY_CreateLightning.MaxDepth) + 1, line.PositionCount);
        Assert.Equal(b.Position, line.GetPosition(line.PositionCount - 1));
    }

    [Fact]
    public void A_destroyed_end_skips_the_frame_and_a_new_end_draws_again()
    {
        var (bolt, line, a, b) = Lightning(5f, 2f);
        bolt.SetLineVertex(a, b);
        // Destruction takes effect at the end of the frame, so the next step still has both ends.
        // The points kept after it are the ones that later frames must leave alone.
        EngineObject.Destroy(b.SceneObject);
        Host.Step(); // destroyed at the end of this frame
        var last = line.Positions.ToArray();
        Host.Step(3);
        Assert.Equal(last, line.Positions.ToArray());
        Assert.Empty(Capture.Texts(LogLevel.Exception));

        // The new end stays at the origin, so a last point of zero shows that the line now runs to
        // it and no longer to the destroyed one.
        var c = new SceneObject("C").Transform;
        bolt.SetLineVertex(a, c);
        Host.Step();
        Assert.Equal(Vector3.Zero, line.GetPosition(line.PositionCount - 1));
    }

    // ---- screen wave ----

    private sealed class NullStage : IStageDrawDevice
    {
        /// <summary>
        /// The draw calls do nothing, because the wave test looks only at the blits made after the
        /// camera has drawn.
        /// </summary>
        public void BeginCamera(in CameraPass pass) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material) { }
        public void DrawLines(IReadOnlyList<DebugLine> lines) { }
        public void EndCamera(in CameraPass pass) { }
    }

    private static (Camera Camera, BY_ScreenWaveEffect Wave) WaveCamera(Action<BY_ScreenWaveEffect> template)
    {
        // The template runs while the object is staged, so its values are in place before the
        // first enable, as values stored in a scene would be.
        var o = new SceneObject("GameCamera", staged: true);
        var camera = o.AddComponent<Camera>();
        var wave = o.AddComponent<BY_ScreenWaveEffect>();
        template(wave);
        o.Unstage();
        return (camera, wave);
    }

    [Theory]
    [InlineData(false, 40f, 0.002f)]
    [InlineData(true, 50f, 0.003f)]
    public void Every_enable_sets_the_wave_strength_and_values_written_while_enabled_last(bool game, float frequency, float amplitude)
    {
        // The template's 7, 0.5 and 9 must all be gone after the first enable. Frequency and
        // amplitude depend on the game flag, while the speed becomes 3 in both cases.
        var (_, wave) = WaveCamera(w => (w.IsGameEffect, w._Frequency, w._Amplitude, w._Speed) = (game, 7f, 0.5f, 9f));
        Assert.Equal((frequency, amplitude, 3f), (wave._Frequency, wave._Amplitude, wave._Speed));

        // A value written after the enable survives a frame, and only switching the component off
        // and on brings the preset amplitude back.
        wave._Amplitude = 0.02f;
        Host.Step();
        Assert.Equal(0.02f, wave._Amplitude);
        wave.Enabled = false;
        wave.Enabled = true;
        Assert.Equal(amplitude, wave._Amplitude);
    }

    [Fact]
    public void After_the_camera_draws_its_image_goes_through_the_wave_material_or_unchanged_without_a_shader()
    {
        var blits = new List<BlitCall>();
        Graphics.Blitted += blits.Add;
        var (camera, wave) = WaveCamera(_ => { });
        var target = new RenderTexture(64, 32);
        // With a target of its own the camera gives the blits a destination that can be checked by
        // identity.
        camera.TargetTexture = target;

        StageRenderer.Draw(new NullStage());
        var copy = Assert.Single(blits);
        Assert.Null(copy.Material); // no shader: a plain copy into the camera's target
        Assert.Same(target, copy.Destination);

        wave._shader = new StageShader("effects/screenwave");
        // Written after the enable, so 44 in the material proves that the values are taken from
        // the component when the image is drawn. The amplitude 0.002 and speed 3 below are still
        // those set by the enable.
        wave._Frequency = 44f;
        blits.Clear();
        StageRenderer.Draw(new NullStage());
        // The second draw is there to show that the material is reused.
        StageRenderer.Draw(new NullStage());
        Assert.Equal(2, blits.Count);
        var material = blits[0].Material!;
        Assert.Same(material, blits[1].Material); // made once and kept
        Assert.Equal("effects/screenwave", material.ShaderName);
        Assert.Equal((44f, 0.002f, 3f), (material.GetFloat("_Frequency"), material.GetFloat("_Amplitude"), material.GetFloat("_Speed")));
        Assert.Same(target, blits[1].Destination);
        // Temporary textures taken for the effect must have been given back once drawing is over.
        Assert.Equal(0, Graphics.TemporaryInUse);
    }

    // ---- shadow camera ----

    [Fact]
    public void The_shadow_camera_draws_through_the_module_replacement_shader_by_render_type()
    {
        // The camera is added before the shadow component and both are staged, so the camera is
        // there to be set up when the object goes live.
        var o = new SceneObject("ShadowCamera", staged: true);
        var camera = o.AddComponent<Camera>();
        o.AddComponent<BY_Shadow>();
        o.Unstage();
        Assert.Equal("BYShadow/BYShadowReplace", camera.ReplacementShader!.ShaderName);
        Assert.Equal("RenderType", camera.ReplacementTag);

        // a shader the scene registered under that name is the one used
        var own = new StageShader("BYShadow/BYShadowReplace");
        // Registered before the second object goes live, because the replacement shader is looked
        // up by name at that point.
        StageShader.Register(own);
        var second = new SceneObject("Second", staged: true);
        var other = second.AddComponent<Camera>();
        second.AddComponent<BY_Shadow>();
        second.Unstage();
        Assert.Same(own, other.ReplacementShader);

        new SceneObject("NoCamera").AddComponent<BY_Shadow>(); // nothing to set up, nothing logged
        Assert.DoesNotContain(Capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    // ---- background ----

    private static Texture Pixel(byte r) => Texture.FromPixels(1, 1, [r, 0, 0, 255]);

    /// <summary>
    /// Builds a background object with a "particles" child holding the given number of renderers.
    /// Each renderer has its own material with alpha 1, so the fades can be read separately. The
    /// children are attached before the object is unstaged, because the controller collects its
    /// background and particles itself and the tests assign neither.
    /// </summary>
    private static BY_SceneAnimController Background(int particleCount)
    {
        var o = new SceneObject("Scene", staged: true);
        var material = new Material("by/background");
        material.SetColor("_Color", new Color(1, 1, 1, 1));
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        var particles = new SceneObject("particles");
        particles.Transform.SetParent(o.Transform, false);
        for (int i = 0; i < particleCount; i++)
        {
            var p = new SceneObject("p" + i);
            p.Transform.SetParent(particles.Transform, false);
            var pm = new Material("by/particle");
            pm.SetColor("_TintColor", new Color(1, 1, 1, 1));
            p.AddComponent<MeshRenderer>().SharedMaterial = pm;
        }
        var controller = o.AddComponent<BY_SceneAnimController>();
        o.Unstage();
        return controller;
    }

    [Theory]
    [InlineData("")]
    [InlineData("id-ID")]
    public void SetScene_shows_the_numbered_background_and_an_index_without_one_clears_it(string culture) => Cultures.Under(culture, () =>
    {
        // The index becomes part of the asset name, and cultures can differ in how they write a
        // minus sign. Background -1 therefore has to be found under "background_-1" whatever
        // culture is current.
        var bundle = new BundleBuilder("res_background");
        bundle.AddTexture("assets/res/background/background_3.png", Pixel(200).EncodeToPng());
        bundle.AddTexture("assets/res/background/background_-1.png", Pixel(90).EncodeToPng());
        ResourceManager.AddBundle("res_background", AssetBundle.Open(bundle.Build(), "res_background"));
        var scene = Background(0);
        Assert.Same(scene.GetComponent<MeshRenderer>(), scene.background);

        scene.SetScene(3);
        var material = scene.background!.Material!;
        Assert.Equal("background_3", material.GetTexture("_MainTex")!.Name);
        scene.SetScene(-1);
        Assert.Equal("background_-1", material.GetTexture("_MainTex")!.Name);
        // There is no background_4 in the bundle, so the texture must become null and not stay at
        // the previous one.
        scene.SetScene(4);
        Assert.Null(material.GetTexture("_MainTex"));
    });

    [Fact]
    public void The_cross_fade_clears_background_and_particles_over_2_seconds_then_destroys_the_object()
    {
        var scene = Background(2);
        Assert.Equal(2, scene.particles.Length);
        var o = scene.SceneObject;
        scene.SceneFadeCross();
        var bare = new SceneObject("Bare").AddComponent<BY_SceneAnimController>(); // no background to fade
        bare.SceneFadeCross();
        // Halfway through the 2 seconds the alpha must have left both ends. The wide range leaves
        // the exact curve of the fade open.
        Host.StepSeconds(1f);
        Assert.InRange(scene.background!.Material!.GetColor("_Color").A, 0.05f, 0.95f);
        Assert.True(o.IsAlive());
        // This makes 2.1 seconds in all, just past the end of the fade, when both objects have to
        // be gone. The particle materials can still be read through the controller's array.
        Host.StepSeconds(1.1f);
        Assert.False(o.IsAlive());
        Assert.False(bare.IsAlive());
        Assert.All(scene.particles, p => Assert.Equal(0f, p.Material!.GetColor("_TintColor").A));
    }

    [Fact]
    public void The_fade_in_starts_transparent_and_ends_opaque_with_half_strength_particles()
    {
        var scene = Background(1);
        scene.SceneFadeIn();
        var material = scene.background!.Material!;
        // The alpha drops from 1 to 0 inside the call itself, before a frame runs, so the
        // background is not shown at full strength first.
        Assert.Equal(0f, material.GetColor("_Color").A);
        Host.StepSeconds(2.1f);
        Assert.Equal(1f, material.GetColor("_Color").A);
        // The particles began at alpha 1 as well, so 0.5 is the end value of the fade and not one
        // left over from the setup.
        Assert.Equal(0.5f, scene.particles[0].Material!.GetColor("_TintColor").A);
        Assert.True(scene.SceneObject.IsAlive());
    }

    // ---- cannon ----

    private const string Controller = """
        { "parameters": [ { "name": "shoot", "type": "trigger" } ], "states": [ "idle" ] }
        """;

    /// <summary>
    /// Builds a cannon with an animator that knows the "shoot" trigger, a skeleton with the single
    /// animation "fire", and a child "ShootPos" that carries the flash image. The image starts
    /// disabled, so a test sees it enabled only if a shot did that.
    /// </summary>
    private static BY_SkeletonAnimAction Cannon(out Image flash)
    {
        var o = new SceneObject("Cannon", withRectTransform: true, staged: true);
        o.AddComponent<Animator>().Controller = new AnimatorControllerData("anim/gun.animator.json", System.Text.Encoding.UTF8.GetBytes(Controller));
        var skeleton = o.AddComponent<SkeletonGraphic>();
        skeleton.Data = SkeletonData.Parse("""{ "bones": [ { "name": "root" } ], "animations": { "fire": { "duration": 1 } } }""", "gun");
        var shootPos = new SceneObject("ShootPos", withRectTransform: true);
        shootPos.Transform.SetParent(o.Transform, false);
        flash = shootPos.AddComponent<Image>();
        flash.Enabled = false;
        var cannon = o.AddComponent<BY_SkeletonAnimAction>();
        o.Unstage();
        return cannon;
    }

    [Fact]
    public void Play_runs_the_named_animation_once_on_track_0()
    {
        var cannon = Cannon(out _);
        // The name has to be set before Play, which takes no argument and plays the stored one.
        cannon.SetAnimName("fire");
        cannon.Play();
        var entry = cannon.skeletonAnim!.AnimationState!.GetCurrent(0)!;
        Assert.Equal("fire", entry.Animation.Name);
        Assert.False(entry.Loop);
    }

    [Fact]
    public void A_shot_without_the_flash_only_sets_the_trigger()
    {
        var cannon = Cannon(out var flash);
        cannon.PlayShootAnim(false);
        Assert.True(cannon.gunAnim!.IsTriggerSet("shoot"));
        // The flash image is looked up only by a shot that asks for it, so a plain shot leaves the
        // field null.
        Assert.Null(cannon.fireEffect);
        Assert.False(flash.Enabled);
    }

    [Fact]
    public void The_flash_shows_for_0_05_seconds_and_a_newer_flash_starts_its_time_again()
    {
        var cannon = Cannon(out var flash);
        cannon.PlayShootAnim(true);
        Assert.True(flash.Enabled);
        Assert.Same(flash, cannon.fireEffect);
        // Four steps make 0.04 s, still inside the 0.05 s. Two more make 0.06 s, and the flash is
        // off.
        Host.Step(4, 0.01f);
        Assert.True(flash.Enabled);
        Host.Step(2, 0.01f);
        Assert.False(flash.Enabled);

        cannon.PlayShootAnim(true);
        Host.Step(3, 0.01f);
        cannon.PlayShootAnim(true); // 0.03 s in: the flash lasts until 0.05 s after this shot
        // Now 0.06 s have passed since the first of these two shots but only 0.03 s since the
        // second. The flash would be off if the first shot's timer still counted.
        Host.Step(3, 0.01f);
        Assert.True(flash.Enabled);
        Host.Step(3, 0.01f);
        Assert.False(flash.Enabled);
    }

    // ---- list ends ----

    [Fact]
    public void A_pull_past_an_end_reports_once_until_the_list_is_back_inside()
    {
        var reports = new List<string>();
        BY_NotificationToLua.OnScrollValueChanged = (edge, list) => reports.Add(edge + " " + list.SceneObject.Name);
        var listener = new SceneObject("Rank").AddComponent<BY_ScrollViewListener>();
        // Positions from 0 to 1 are inside, both ends included. -0.1 reports bottom and -0.3 stays
        // silent; 0 is inside again, so -0.2 reports once more. In the same way 1.05 reports top,
        // 1.2 is silent, 1 arms it again and 1.3 reports.
        foreach (var y in new[] { 0.5f, -0.1f, -0.3f, 0f, -0.2f, 1.05f, 1.2f, 1f, 1.3f, 0.4f })
            listener.OnVerticalValueChanged(new Vector2(0.5f, y));
        Assert.Equal(["bottom Rank", "bottom Rank", "top Rank", "top Rank"], reports);

        listener.OnVerticalValueChanged(new Vector2(0, 2f));
        Assert.True(listener.isCallChangeToTop);
        BY_NotificationToLua.OnScrollValueChanged = null;
        listener.OnVerticalValueChanged(new Vector2(0, -1f)); // no script listening: skipped
        // Destroying the listener has to clear both flags. The step is needed because destruction
        // happens at the end of the frame.
        EngineObject.Destroy(listener.SceneObject);
        Host.Step();
        Assert.False(listener.isCallChangeToTop || listener.isCallChangeToBottom);
    }
}

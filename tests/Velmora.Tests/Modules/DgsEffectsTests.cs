/*
 * Tests the wiring of the camera's image effects, the lightmap and skybox swap, and the projected
 * shadow. Lens tests either let the host set up the main camera and read the effect components
 * from it, or call OnRenderImage directly and collect the blits reported by Graphics.Blitted.
 * Lightmap tests fill a controller's texture arrays, apply a set from Lua and read the global
 * LightmapSettings and RenderSettings. Shadow tests set the component's inputs first and then step
 * the host, because the set-up happens when the component starts.
 */
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The battle module's lens effects on the main camera and the day and night lightmap swap, from C# and from scripts.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsEffectsTests : DgsFixture
{
    /// <summary>
    /// The stage has to exist first, since the global manager works with its main camera. No lens
    /// manager is added here: it appears during the step and is then found through Instance.
    /// </summary>
    private DGS_LensMgr StartLens()
    {
        BattleStage.Build();
        new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        Host.Step();
        return DGS_LensMgr.Instance!;
    }

    [Fact]
    public void The_host_adds_the_lens_manager_which_attaches_four_disabled_effects_and_a_second_Init_adds_another_set()
    {
        var lens = StartLens();
        var cam = DGS_GlobalMgr.Instance!.MainCamera!.SceneObject;
        Assert.Same(cam, lens.SceneObject);
        var effects = cam.GetComponents<ImageEffectBase>().ToList();
        Assert.Equal(["LensDistortionBlur", "Kuwahara", "TVVignette", "GaussianBlur"], effects.Select(e => e.GetType().Name));
        Assert.All(effects, e => Assert.False(e.Enabled));
        // An effect without a material yields null here, which does not equal its shader name, so
        // this also proves that the material was made.
        Assert.All(effects, e => Assert.Equal(e.ShaderName, e.EffectMaterial?.ShaderName));
        Assert.Same(effects[3], lens.gaussianBlur);

        lens.Init();
        var again = cam.GetComponents<ImageEffectBase>().ToList();
        Assert.Equal(8, again.Count);
        // Init does not reuse what is already there. The manager's fields move to components 4 to
        // 7, while the first four stay on the camera with no field of the manager pointing at
        // them.
        Assert.Equal(new ImageEffectBase?[] { again[4], again[5], again[6], again[7] }, new ImageEffectBase?[] { lens.lensDistortionBlur, lens.kuwahara, lens.tvvignette, lens.gaussianBlur });
    }

    /// <summary>
    /// The manager sits on an object of its own and no camera exists, so its effect fields stay
    /// null. Each Open and Close must cope with that when called from Lua, without an exception and
    /// without an error in the log.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_Init_adds_nothing_and_every_operation_does_nothing()
    {
        var lens = new SceneObject("Lens").AddComponent<DGS_LensMgr>();
        Host.Step();
        Assert.Same(lens, DGS_LensMgr.Instance);
        Assert.Null(lens.gaussianBlur);
        Run("""
            local l = DGS_LensMgr.Instance
            l:Init()
            l:OpenLensDistortionBlur(true, 1, 2, 3) l:CloseLensDistortionBlur(false)
            l:OpenKuwahara(true, 4) l:CloseKuwahara(false)
            l:OpenTVVignette(true, 5, 6) l:CloseTVVignette(false)
            l:OpenGaussianBlur(true, 1, 2) l:CloseGaussianBlur(false, 1, 2)
            """);
        Assert.Empty(lens.SceneObject.GetComponents<ImageEffectBase>());
        Assert.DoesNotContain(Capture.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The first argument is copied to Enabled by Open and Close alike: CloseKuwahara(true)
    /// switches the effect on, and OpenKuwahara(false, 7) switches it off yet still stores the
    /// radius 7.
    /// </summary>
    [Fact]
    public void Scripts_switch_each_effect_with_its_parameters_and_the_Close_flags_pass_through()
    {
        var lens = StartLens();
        Run("""
            local l = DGS_LensMgr.Instance
            l:OpenLensDistortionBlur(true, 0.5, 1.5, 0.9)
            l:CloseKuwahara(true)
            l:OpenKuwahara(false, 7)
            l:OpenTVVignette(false, 30, 0.25)
            l:CloseGaussianBlur(true, 3, 4)
            l.lensDistortionBlur.Quality = 2
            """);
        var d = lens.lensDistortionBlur!;
        Assert.Equal((true, 2, 0.5f, 1.5f, 0.9f), (d.Enabled, d.Quality, d.Distortion, d.CubicDistortion, d.Scale));
        Assert.Equal((false, 7), (lens.kuwahara!.Enabled, lens.kuwahara.Radius));
        Assert.Equal((false, 30f, 0.25f), (lens.tvvignette!.Enabled, lens.tvvignette.Size, lens.tvvignette.Offset));
        Assert.Equal((true, 3, 4), (lens.gaussianBlur!.Enabled, lens.gaussianBlur.Passes, lens.gaussianBlur.Downscaling));

        // Opening again must leave the quality at medium, although the script had assigned 2 by
        // hand.
        Run("DGS_LensMgr.Instance:OpenLensDistortionBlur(true, 0, 0, 1) DGS_LensMgr.Instance:CloseKuwahara(true)");
        Assert.Equal(LensDistortionBlur.QualityMedium, d.Quality);
        Assert.True(lens.kuwahara.Enabled);
    }

    /// <summary>
    /// The working size is the source size divided by the downscaling, with 1 as the smallest side:
    /// 64 x 32 by 4 gives 16 x 8, while 10 x 10 by 100 would give 0 and becomes 1 x 1.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 64, 32, 16, 8)]
    [InlineData(1, 0, 10, 10, 10, 10)] // a downscaling below 1 keeps the size
    [InlineData(1, 100, 10, 10, 1, 1)]
    public void The_gaussian_blur_reduces_blurs_each_pass_and_draws_back_returning_every_temporary(int passes, int down, int w, int h, int rw, int rh)
    {
        var blur = new SceneObject("Cam").AddComponent<GaussianBlur>();
        (blur.Passes, blur.Downscaling, blur.Radius) = (passes, down, 3f);
        var calls = new List<BlitCall>();
        Graphics.Blitted += calls.Add;
        var source = new RenderTexture(w, h);
        var target = new RenderTexture(w, h);
        blur.OnRenderImage(source, target);

        // One copy shrinks the image, each pass adds one blit and a last copy draws to the target,
        // so two passes make four calls. The two outer copies carry no material.
        Assert.Equal(passes + 2, calls.Count);
        Assert.Same(source, calls[0].Source);
        Assert.Same(target, calls[^1].Destination);
        Assert.Null(calls[0].Material);
        Assert.Null(calls[^1].Material);
        foreach (var c in calls.Skip(1).SkipLast(1))
        {
            Assert.Equal("effects/blur", c.Material!.ShaderName);
            Assert.Equal(3f, c.Material.GetFloat(GaussianBlur.BlurRadiusProperty));
            Assert.Equal((rw, rh), (c.Destination!.Width, c.Destination.Height));
            // A pass cannot read the texture it is writing, so source and destination have to be
            // different temporaries.
            Assert.NotSame(c.Source, c.Destination);
        }
        Assert.Equal(0, Graphics.TemporaryInUse);
    }

    /// <summary>
    /// With zero passes or a zero radius the effect must still copy the image, because skipping the
    /// blit would leave the destination without a picture. The second half covers out-of-range
    /// settings: quality 99 ends as 32 samples, and radius 40 is cut to MaxRadius.
    /// </summary>
    [Fact]
    public void Zero_passes_and_a_zero_radius_copy_the_image_and_the_other_effects_blit_once_through_their_material_with_their_parameters()
    {
        var node = new SceneObject("Cam");
        var blur = node.AddComponent<GaussianBlur>();
        blur.Passes = 0;
        var kuwahara = node.AddComponent<Kuwahara>();
        kuwahara.Radius = 0;
        var lens = node.AddComponent<LensDistortionBlur>();
        (lens.Distortion, lens.CubicDistortion, lens.Scale, lens.Quality) = (0.5f, 1.5f, 0.9f, 99);
        var vignette = node.AddComponent<TVVignette>();
        (vignette.Size, vignette.Offset) = (30f, 0.25f);
        var calls = new List<BlitCall>();
        Graphics.Blitted += calls.Add;
        var source = new RenderTexture(8, 8);
        blur.OnRenderImage(source, null);
        kuwahara.OnRenderImage(source, null);
        Assert.All(calls, c => Assert.Equal(new BlitCall(source, null, null), c));

        // The two plain copies are dropped so that the calls collected next line up one to one
        // with the three effects, in the order of the array below.
        calls.Clear();
        kuwahara.Radius = 40;
        foreach (IImageEffect e in new IImageEffect[] { lens, kuwahara, vignette }) e.OnRenderImage(source, null);
        Assert.Equal(new Material?[] { lens.EffectMaterial, kuwahara.EffectMaterial, vignette.EffectMaterial }, calls.Select(c => c.Material));
        Assert.All(calls, c => Assert.Equal((source, null), (c.Source, c.Destination)));
        var m = lens.EffectMaterial!;
        Assert.Equal((0.5f, 1.5f, 0.9f, 32f), (m.GetFloat("_Distortion"), m.GetFloat("_CubicDistortion"), m.GetFloat("_Scale"), m.GetFloat("_Samples")));
        Assert.Equal(Kuwahara.MaxRadius, kuwahara.EffectMaterial!.GetFloat("_Radius"));
        Assert.Equal((30f, 0.25f), (vignette.EffectMaterial!.GetFloat("_Size"), vignette.EffectMaterial.GetFloat("_Offset")));
    }

    /// <summary>
    /// The lightmap tests tell textures apart by name and reference, so a single pixel of four zero
    /// bytes is enough.
    /// </summary>
    private static Texture Tex(string name) => Texture.FromPixels(1, 1, new byte[4], name);

    /// <summary>
    /// "day_far_10" contains both digits and goes to entry 0 because zero is tested first; coming
    /// later in the array, it replaces "day_far_0". "day_far_x" has neither digit and is passed
    /// over. The near textures are listed in reverse to show that the name, not the position, picks
    /// the entry. Far textures become the colour map and near ones the direction map.
    /// </summary>
    [Fact]
    public void Lightmap_entries_go_by_the_digit_in_the_name_zero_first_later_matches_replace_and_others_are_ignored()
    {
        var c = new SceneObject("Light").AddComponent<DGS_LightmapController>();
        Texture d0 = Tex("day_far_0"), d10 = Tex("day_far_10"), d1 = Tex("day_far_1"), dx = Tex("day_far_x"), n0 = Tex("near_0"), n1 = Tex("near_1");
        c.dayLightmapFar = [d0, d1, dx, d10];
        c.dayLightmapNear = [n1, n0];
        var e = c.GetLightmap(DGS_LightmapController.LightmapType.Day);
        Assert.Equal(2, e.Length);
        Assert.Equal((d10, n0), (e[0].LightmapColor, e[0].LightmapDir));
        Assert.Equal((d1, n1), (e[1].LightmapColor, e[1].LightmapDir));

        // The night set is absent: two empty entries; any non-zero type is night.
        var night = c.GetLightmap((DGS_LightmapController.LightmapType)5);
        Assert.All(night, x => Assert.Equal((null, null), (x.LightmapColor, x.LightmapDir)));
    }

    /// <summary>
    /// Timeline 1 starts with night, while 0 and 2 start with day. Each ApplyRender after the first
    /// swaps the set, and curLT must name the set that is showing after the second call.
    /// </summary>
    [Theory]
    [InlineData(1, "night", "day")]
    [InlineData(0, "day", "night")]
    [InlineData(2, "day", "night")]
    public void InitLT_then_ApplyRender_shows_night_for_timeline_1_and_a_second_ApplyRender_swaps_back(int timeline, string first, string second)
    {
        var c = new SceneObject("Light").AddComponent<DGS_LightmapController>();
        Texture day = Tex("day_0"), night = Tex("night_0");
        c.dayLightmapFar = [day];
        c.nightLightmapFar = [night];
        c.daySkyboxMaterial = new Material("sky", "day");
        c.nightSkyboxMaterial = new Material("sky", "night");
        Set("lt", c);
        // Lightmap and skybox are read together, so a swap that changes just one of them returns
        // "mixed" and fails either comparison.
        string Shown()
        {
            string lightmap = LightmapSettings.Lightmaps[0].LightmapColor == night ? "night" : "day";
            return RenderSettings.Skybox!.Path == lightmap ? lightmap : "mixed";
        }

        Run($"lt:InitLT({timeline}) lt:ApplyRender()");
        Assert.Equal(first, Shown());
        Run("lt:ApplyRender()");
        Assert.Equal(second, Shown());
        Assert.Equal(second == "night", Eval("lt.curLT == DGS_LightmapController.LightmapType.Night"));
    }

    [Fact]
    public void The_util_clears_remove_the_lightmaps_and_the_skybox_a_controller_applied()
    {
        var c = new SceneObject("Light").AddComponent<DGS_LightmapController>();
        c.dayLightmapFar = [Tex("day_0")];
        c.daySkyboxMaterial = new Material("sky", "day");
        Set("lt", c);
        Run("lt:InitLT(0) lt:ApplyRender()"); // day
        // Both settings are checked as present first; otherwise the empty results after the clears
        // would prove nothing.
        Assert.NotEmpty(LightmapSettings.Lightmaps);
        Assert.NotNull(RenderSettings.Skybox);
        Run("DGS_Util.ClearLightmap() DGS_Util.ClearSkybox()");
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Null(RenderSettings.Skybox);
    }

    /// <summary>
    /// Keeps the colour clears in call order and ignores blits, so a test can see what reaches the
    /// device without drawing anything.
    /// </summary>
    private sealed class ClearRecorder : IBlitDevice
    {
        public readonly List<(RenderTexture? Target, Color Color)> Clears = new();
        public void Blit(Asset? source, RenderTexture? destination, Material? material) { }
        public void ClearColor(RenderTexture? target, Color color) => Clears.Add((target, color));
    }

    [Fact]
    public void The_util_colour_clear_clears_the_screen_to_black_through_the_device()
    {
        var device = new ClearRecorder();
        Graphics.Device = device;
        try
        {
            // The counter is static and may already have counted other clears, so the test
            // compares the difference and not the total.
            int before = Graphics.ColorClearCount;
            Run("DGS_Util.ClearColorBuffer()");
            Assert.Equal([((RenderTexture?)null, Color.Black)], device.Clears);
            Assert.Equal(before + 1, Graphics.ColorClearCount);
        }
        finally
        {
            // The device is static as well. Without this reset, even after a failed assert, later
            // tests would go on drawing into the recorder.
            Graphics.Device = null;
        }
    }

    /// <summary>
    /// The 1 in the message is the array position of the destroyed texture, not the digit in its
    /// name, which is 0. The intact "night_1" ahead of it must not be applied either, so the arrays
    /// are checked before any global setting changes.
    /// </summary>
    [Fact]
    public void A_missing_texture_in_a_lightmap_array_is_a_script_error_and_changes_nothing()
    {
        var c = new SceneObject("Light").AddComponent<DGS_LightmapController>();
        var gone = Tex("gone_0");
        c.nightLightmapFar = [Tex("night_1"), gone];
        EngineObject.DestroyNow(gone);
        Set("lt", c);
        Assert.Contains("lightmap texture 1 is missing", ErrOf("lt:InitLT(1) lt:ApplyRender()"));
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Null(RenderSettings.Skybox);
    }
}

/// <summary>The projected shadow's set-up when its component starts.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsShadowTests : FrameworkFixture
{
    /// <summary>
    /// The node stays staged while the projector and the texture settings are filled in, because
    /// Start reads them once. The light camera takes its orthographic size, 7.5, from the
    /// projector, and renders with the replacement shader into a 512 x 256 texture. That same
    /// texture must then be the projector material's "_ShadowTex", or the projector would not show
    /// what the camera draws.
    /// </summary>
    [Fact]
    public void Start_builds_the_light_camera_its_shadow_texture_and_hands_the_texture_to_the_projector()
    {
        var node = new SceneObject("Shadow", staged: true);
        var projector = node.AddComponent<Projector>();
        (projector.Orthographic, projector.OrthographicSize, projector.Material) = (true, 7.5f, new Material("dgs/shadowprojector"));
        var shadow = node.AddComponent<DGS_ShadowMgr>();
        (shadow.m_width, shadow.m_height, shadow.m_format, shadow.m_antiAliasing) = (512, 256, (int)RenderTextureFormat.ARGB32, 4);
        node.Unstage();
        Host.Step();

        var cam = shadow.m_lightCamera!;
        Assert.Same(node.GetComponent<Camera>(), cam);
        Assert.Same(projector, shadow.m_projector);
        Assert.Equal((true, 7.5f, DGS_GlobalBase.LayerShadowIndex, CameraClear.SolidColor, new Color(0, 0, 0, 0)),
            (cam.Orthographic, cam.OrthographicSize, cam.CullingMask, cam.ClearMode, cam.BackgroundColor));
        var tex = shadow.m_shadowTex!;
        Assert.Same(tex, cam.TargetTexture);
        Assert.Equal((512, 256, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear, 4), (tex.Width, tex.Height, tex.DepthBits, tex.Format, tex.Filter, tex.AntiAliasing));
        Assert.Same(StageShader.Find(DGS_ShadowMgr.ShadowReplaceShaderName), shadow.m_shadowReplaceShader);
        Assert.Equal((shadow.m_shadowReplaceShader, "RenderType"), (cam.ReplacementShader, cam.ReplacementTag));
        Assert.Same(tex, projector.Material.GetRenderTexture("_ShadowTex"));
        Assert.Equal(DGS_GlobalBase.LayerShadowCullingIndex, projector.IgnoreLayers);
    }

    /// <summary>
    /// A light camera assigned before Start ends the set-up early. The projector is still looked
    /// up, but no camera, texture or shader is made, and neither the supplied camera nor the
    /// projector's layers and material are touched.
    /// </summary>
    [Fact]
    public void A_light_camera_the_scene_supplies_means_nothing_is_set_up()
    {
        var node = new SceneObject("Shadow", staged: true);
        var projector = node.AddComponent<Projector>();
        projector.Material = new Material("dgs/shadowprojector");
        var supplied = new SceneObject("Light").AddComponent<Camera>();
        var shadow = node.AddComponent<DGS_ShadowMgr>();
        shadow.m_lightCamera = supplied;
        node.Unstage();
        Host.Step();

        Assert.Same(projector, shadow.m_projector);
        Assert.Null(node.GetComponent<Camera>());
        Assert.Null(shadow.m_shadowTex);
        Assert.Null(shadow.m_shadowReplaceShader);
        Assert.Null(supplied.ReplacementShader);
        Assert.Equal(0, projector.IgnoreLayers);
        Assert.False(projector.Material.HasProperty("_ShadowTex"));
    }

    /// <summary>
    /// The projector is required before anything else is built. When it is absent the failure shows
    /// up as a log entry, not as an exception from Host.Step, and the node is left without a
    /// half-made camera.
    /// </summary>
    [Fact]
    public void Without_a_projector_the_set_up_stops_with_a_logged_error_and_adds_no_camera()
    {
        var shadow = new SceneObject("Shadow").AddComponent<DGS_ShadowMgr>();
        Host.Step();
        Assert.True(Capture.Contains("needs a Projector"));
        Assert.Null(shadow.m_lightCamera);
        Assert.Null(shadow.SceneObject.GetComponent<Camera>());
    }
}

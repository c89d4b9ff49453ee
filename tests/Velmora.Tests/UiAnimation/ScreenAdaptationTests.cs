/*
 * Checks the components that react to the screen's size or orientation, and those that set sorting
 * order, cut touch holes in a guide mask, draw nothing or alter text. Most size tests report a
 * size through Screen and step the host, since components pick up the change during a frame. The
 * expected factors come from comparing the screen's width-to-height ratio with a reference ratio.
 * Rotation and very wide screens are also reported to scripts through the delegates in
 * NotificationToLua, which the tests replace with list collectors.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.UiAnimation;

[Collection(FrameworkCollection.Name)]
public sealed class ScreenAdaptationTests : UiAnimationFixture
{
    /// <summary>
    /// Reporting a size changes no component by itself; the step gives each one the frame in which
    /// it notices the change.
    /// </summary>
    private void Resize(int w, int h)
    {
        Screen.ReportSize(w, h);
        Host.Step();
    }

    /// <summary>
    /// Wide screens scale by their ratio over 1.775: 2340 / 1080 is 2.1667, which gives about
    /// 1.2207. The narrower 1024 x 768 gives 1136 / 1024 = 1.109375, and 1136 x 768 gives exactly
    /// 1. At 1920 x 1080 the factor is about 1.0016, so it is not snapped to 1.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 2340.0 / 1080 / 1.775)]
    [InlineData(1024, 768, 1.109375)]
    [InlineData(1136, 768, 1.0)]
    [InlineData(1920, 1080, 1920.0 / 1080 / 1.775)]
    public void Backgrounds_cover_wide_and_tall_screens(int w, int h, double factor)
    {
        var t = NewTransform("bg");
        t.LocalScale = new Vector3(2, 2, 1);
        t.SceneObject.AddComponent<ScreenScaleFactor>();
        Resize(w, h);
        // The factor multiplies the scale the object already had on all three axes, so an x of 2
        // becomes 2 * factor and a z of 1 becomes the factor itself.
        Assert.Equal((float)(2 * factor), t.LocalScale.X, 4);
        Assert.Equal((float)factor, t.LocalScale.Z, 4);
    }

    /// <summary>
    /// At 4:3 the scale is (16 / 9) / (4 / 3) = 4 / 3. Wider screens keep 1; the node is never made
    /// smaller for them here.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 4f / 3f)]
    [InlineData(2340, 1080, 1f)]
    public void Nodes_grow_on_screens_taller_than_16_9(int w, int h, float s)
    {
        var t = NewTransform("node");
        t.SceneObject.AddComponent<ScaleNode2Canva>();
        Resize(w, h);
        Assert.Equal(s, t.LocalScale.Y, 4);
    }

    /// <summary>
    /// The first two screens differ slightly in ratio, 2.1653 and 2.1667, yet share one trim, so
    /// the amount does not grow with the ratio.
    /// </summary>
    [Theory]
    [InlineData(2436, 1125, 139.13043f)]
    [InlineData(2340, 1080, 139.13043f)]
    [InlineData(1920, 1080, 0f)]
    public void Very_wide_screens_trim_the_panel_and_tell_the_scripts(int w, int h, float trim)
    {
        var reports = new List<float>();
        NotificationToLua.OnAdaptScreenListener = reports.Add;
        var panel = NewTransform("panel", rect: true);
        ((RectTransform)panel).SizeDelta = new Vector2(5, 40);
        panel.SceneObject.AddComponent<AdaptScreenListener>();
        Resize(w, h);
        // The width delta is overwritten by the negative trim, so the starting 5 is lost even when
        // the trim is 0. The height delta of 40 is kept.
        Assert.Equal(new Vector2(-trim, 40), ((RectTransform)panel).SizeDelta);
        // Only the last report counts, because the component may already have reported for the
        // earlier size.
        Assert.Equal(trim, reports[^1], 4);
        int count = reports.Count;
        Host.Step(3);
        Assert.Equal(count, reports.Count); // re-adapts only on a change
    }

    [Fact]
    public void The_size_tracker_never_adapts_to_an_empty_screen()
    {
        var tracker = new ScreenSizeTracker();
        // A forced take answers true and remembers the size, so the unforced one after it sees no
        // change and answers false. A remembered width of 0 must not block the next real size.
        Assert.True(tracker.Take(true));
        Assert.False(tracker.Take(false));
        tracker.LastX = 0f; // as when a size of zero was seen
        Screen.ReportSize(640, 480);
        Assert.True(tracker.Take(false));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(2340, 1080, 1f)]
    public void The_canvas_matches_height_from_16_9(int w, int h, float match)
    {
        Screen.ReportSize(w, h);
        var o = new SceneObject("canvas", withRectTransform: true);
        var canvas = o.AddComponent<Canvas>();
        // Neither expected value is 0.5, so the test fails if the component leaves the setting
        // alone. The limit is inclusive: 1280 x 720 is exactly 16:9 and already matches height.
        canvas.MatchWidthOrHeight = 0.5f;
        o.AddComponent<CanvasScalerManager>();
        Host.Step();
        Assert.Equal(match, canvas.MatchWidthOrHeight);
    }

    /// <summary>
    /// The flags stand in the order portrait, portrait upside down, landscape left, landscape
    /// right. Scripts hear 1 for a portrait start and 0 for a landscape one. The screen's start is
    /// not simply named after the device: held in LandscapeRight, the third row starts in
    /// LandscapeLeft.
    /// </summary>
    public static TheoryData<SupportScreenRotate_Orientations, bool[], DeviceOrientation, ScreenOrientation, int, ScreenOrientation> Rotations => new()
    {
        // fixed orientations are set and reported, and stay fixed
        { SupportScreenRotate_Orientations.Portrait, [true, true, false, false], DeviceOrientation.Unknown, ScreenOrientation.Portrait, 1, ScreenOrientation.Portrait },
        { SupportScreenRotate_Orientations.LandscapeRight, [true, true, false, false], DeviceOrientation.Unknown, ScreenOrientation.LandscapeRight, 0, ScreenOrientation.LandscapeRight },
        // auto: landscape kinds only, device held in landscape right
        { SupportScreenRotate_Orientations.AutoRotation, [false, false, true, true], DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft, 0, ScreenOrientation.AutoRotation },
        // auto: portrait kinds only, device upside down
        { SupportScreenRotate_Orientations.AutoRotation, [true, true, false, false], DeviceOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown, 1, ScreenOrientation.AutoRotation },
        // auto with both kinds: nothing is fixed, the scripts hear 0
        { SupportScreenRotate_Orientations.AutoRotation, [true, false, true, false], DeviceOrientation.Portrait, ScreenOrientation.LandscapeLeft, 0, ScreenOrientation.AutoRotation },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_support_fixes_reports_and_then_frees_within_the_allowed_kinds(
        SupportScreenRotate_Orientations mode, bool[] allowed, DeviceOrientation device, ScreenOrientation atStart, int reported, ScreenOrientation later)
    {
        var reports = new List<int>();
        NotificationToLua.OnSupportScreenRotate = reports.Add;
        // The device orientation has to be in place before Unstage, because enabling the component
        // is what makes it choose the start orientation.
        DeviceSensors.InjectOrientation(device);
        var o = new SceneObject("rotate", staged: true);
        var r = o.AddComponent<SupportScreenRotate>();
        (r.Orientation, r.Portrait, r.PortraitUpsideDown, r.LandscapeLeft, r.LandscapeRight) = (mode, allowed[0], allowed[1], allowed[2], allowed[3]);
        o.Unstage();
        Host.Step(1, 0.1f);
        Assert.Equal((atStart, reported, 1), (Screen.Orientation, reports[0], reports.Count));
        // Half a second later an automatic screen is released to AutoRotation, limited by the four
        // flags, while a fixed one keeps its value. No second report is expected by the first
        // frame.
        Host.Step(5, 0.1f);
        Assert.Equal(later, Screen.Orientation);
        if (mode == SupportScreenRotate_Orientations.AutoRotation)
            Assert.Equal(allowed, new[] { ScreenRotation.AllowPortrait, ScreenRotation.AllowPortraitUpsideDown, ScreenRotation.AllowLandscapeLeft, ScreenRotation.AllowLandscapeRight });
    }
}

/// <summary>
/// Covers sorting order, the guide mask's touch test, the graphic that draws nothing and the text
/// that keeps its spaces from breaking.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class SortingAndMaskTests : UiAnimationFixture
{
    [Fact]
    public void Sorting_components_order_canvases_and_renderers_and_a_script_change_applies_next_frame()
    {
        var ui = new SceneObject("ui", withRectTransform: true);
        var reset = ui.AddComponent<SortLayerReset>();
        reset.InitOrder = 2;
        Host.Step();
        // The test adds no Canvas itself; the sorting component brings one along.
        var canvas = ui.GetComponent<Canvas>()!;
        Assert.Equal((true, 2), (canvas.OverrideSorting, canvas.SortingOrder));
        Set("reset", reset);
        Run("reset.InitOrder = 5");
        Host.Step();
        Assert.Equal(5, canvas.SortingOrder);

        var fx = new SceneObject("fx");
        var r = NewTransform("mesh", fx.Transform).SceneObject.AddComponent<MeshRenderer>();
        var off = NewTransform("off", fx.Transform);
        var offRenderer = off.SceneObject.AddComponent<MeshRenderer>();
        off.SceneObject.SetActive(false);
        var depth = fx.AddComponent<UIDepth>();
        // With isUI false the order goes to the renderers below the object; left at its default,
        // as for the panel further down, it goes to the object's own canvas. The inactive child is
        // passed over and keeps order 0.
        depth.isUI = false;
        depth.order = 3;
        var uiDepth = new SceneObject("panel", withRectTransform: true).AddComponent<UIDepth>();
        uiDepth.order = 7;
        Host.Step();
        Assert.Equal((3, 0), (r.SortingOrder, offRenderer.SortingOrder));
        Assert.Equal((true, 7), (uiDepth.GetComponent<Canvas>()!.OverrideSorting, uiDepth.GetComponent<Canvas>()!.SortingOrder));
    }

    /// <summary>
    /// The image gets its material before GuideLayer joins it, since the layer writes the shape of
    /// its hole into material properties that the test reads back.
    /// </summary>
    private GuideLayer Guide()
    {
        var o = new SceneObject("mask", withRectTransform: true);
        o.AddComponent<Image>().Material = new Material("effects/guide");
        return o.AddComponent<GuideLayer>();
    }

    /// <summary>
    /// A true result means the mask catches the touch and false means it falls through the hole.
    /// The circle's edge belongs to the mask: 99.9 passes and 100 is caught. The rectangle's edge
    /// belongs to the hole: the corner (100, 50) of a 200 x 100 shape still passes, whatever the
    /// last argument of 8 does to its look.
    /// </summary>
    [Fact]
    public void The_guide_hole_lets_touches_through_inside_only_and_Reset_blocks_everything()
    {
        var g = Guide();
        Set("guide", g);
        Run("guide:SetCircleShape(0, 0, 100)");
        Assert.Equal(false, Eval("guide:IsRaycastLocationValid(Vector2.New(99.9, 0), nil)"));
        Assert.Equal(true, Eval("guide:IsRaycastLocationValid(Vector2.New(100, 0), nil)"));
        Assert.Equal((0f, 100f), (g.m_guideMaterial!.GetFloat("_RoundMode"), g.m_guideMaterial.GetFloat("_Radius")));

        g.SetRectangleShape(0, 0, 200, 100, 8);
        Assert.False(g.IsRaycastLocationValid(new Vector2(100, 50), null));
        Assert.True(g.IsRaycastLocationValid(new Vector2(100.1f, 0), null));
        // Centres are kept relative to the mask, so with the mask at 50 a centre of 50 is stored
        // as 0. The touch at (55, 5) is then 5 away on each axis, within the half size of 10.
        g.Transform.Position = new Vector3(50, 0, 0);
        g.SetRectangleShape(50, 0, 20, 20, 0);
        Assert.Equal((0f, 0f), (g.centerX, g.centerY));
        Assert.False(g.IsRaycastLocationValid(new Vector2(55, 5), null));

        // The third centre is stored as 40 - 50 = -10. A touch at 50 lies exactly 10 from it, on
        // the circle's edge, and is caught.
        g.SetMultiCircle(0, 0, 10, 20, 0, 10, 40, 0, 10);
        Assert.Equal((2f, -10f, 10f), (g.m_guideMaterial.GetFloat("_RoundMode"), g.m_guideMaterial.GetFloat("_CenterX3"), g.m_guideMaterial.GetFloat("_Radius2")));
        Assert.True(g.IsRaycastLocationValid(new Vector2(50, 0), null));
        g.Reset();
        Assert.Equal((-1, 0f), (g.shape, g.m_guideMaterial.GetFloat("_Width")));
        // This same point passed through the rectangle above, so being caught now shows that Reset
        // removed the hole.
        Assert.True(g.IsRaycastLocationValid(new Vector2(55, 5), null));
    }

    [Fact]
    public void The_empty_graphic_draws_nothing_and_spaces_never_break()
    {
        var o = new SceneObject("catcher", withRectTransform: true);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(100, 100);
        var empty = o.AddComponent<Empty4Raycast>();
        empty.UpdateMesh();
        // The mesh has no triangles, yet the graphic stays a raycast target and can still catch
        // touches.
        Assert.Empty(empty.Mesh.Indices);
        Assert.True(empty.RaycastTarget);

        var t = new SceneObject("label", withRectTransform: true);
        var text = t.AddComponent<Text>();
        text.Content = "a b c";
        t.AddComponent<NonBreakingSpaceTextComponent>();
        Assert.Equal("a\u00A0b\u00A0c", text.Content);
        // The replacement must also act on text set after the component was added, not just on
        // what it found at the start.
        text.Content = "x y";
        Assert.Equal("x\u00A0y", text.Content);
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class ParticleScaleTests : UiAnimationFixture
{
    [Fact]
    public void Particles_shrink_on_narrow_screens_and_destroyed_ones_are_skipped()
    {
        var root = new SceneObject("fx", staged: true);
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        a.AddComponent<ParticleSystem>();
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform, false);
        b.AddComponent<ParticleSystem>();
        b.SetActive(false);
        root.AddComponent<UIParticleScale>();
        root.Unstage();
        Screen.ReportSize(1024, 768);
        Host.Step();
        // The ratio 4 / 3 over 1.775 is about 0.7512, applied to the starting scale of 2. The
        // inactive child is scaled as well.
        Assert.Equal(2 * (4f / 3f) / 1.775f, a.Transform.LocalScale.X, 4);
        Assert.Equal(0.7512f, b.Transform.LocalScale.X, 4);
        // The child was already scaled once, so the next resize must get past it while it is dead.
        EngineObject.Destroy(b);
        Host.Step();
        Screen.ReportSize(1920, 1080);
        Host.Step();
        // The scale returns to exactly 2, which shows that it is worked out from the starting
        // scale and not from the already shrunken one.
        Assert.Equal(2f, a.Transform.LocalScale.X);
    }
}

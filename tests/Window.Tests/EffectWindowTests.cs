/*
 * Draws small scenes in a 320 x 200 window and checks single pixels to show that the guide shader,
 * the blur, the UI guide mask and the UI fade reach the screen. Each test opens its own hosts,
 * builds a scene, and reads captures through Probe, which flips y because GetPixel counts rows
 * from the top. Shot runs frames itself, so settings changed before a call show in the capture it
 * returns.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>The image effects and the UI fade in a real window, by pixel probes.</summary>
[Collection("Demo app")]
public sealed class EffectWindowTests
{
    private const int W = 320, H = 200;

    /// <summary>The pixel x, y from the lower-left of a 320 x 200 capture.</summary>
    internal static Color32 Probe(Texture shot, int x, int y) => shot.GetPixel(x, H - 1 - y);

    /// <summary>A capture of the next frame.</summary>
    internal static Texture Shot(RaylibHost host)
    {
        // The first frame lets the caller's changes take effect; the second fills the capture,
        // whose Texture is not read before then.
        host.RunFrame();
        var shot = ScreenReadback.Capture();
        host.RunFrame();
        return shot.Texture!;
    }

    private static Texture Solid(Color32 c)
    {
        // Sixteen pixels of four bytes each, so the loop below steps by four and writes one whole
        // pixel at a time.
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
        return Texture.FromPixels(4, 4, px);
    }

    /// <summary>Paints the camera's image, then a white veil through the guide material over it.</summary>
    private sealed class VeilEffect : Component, IImageEffect
    {
        public Material? Guide;
        public Texture? Veil;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // The camera's image must be copied first. With the two calls swapped, the copy would
            // cover the veil and the guide's hole could not be seen.
            Graphics.Blit(source, destination);
            Graphics.Blit(Veil, destination, Guide);
        }
    }

    private static Camera BlueCamera()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        // One world unit is one pixel here, with the world origin at the window's centre, so the
        // tests can work out window columns directly from world positions.
        cam.PixelSpace = true;
        cam.BackgroundColor = new Color(0, 0, 1);
        return cam;
    }

    [WindowFact]
    public void The_guide_shader_leaves_its_hole_see_through_and_covers_the_rest()
    {
        // Locals declared with using are disposed in reverse order, so the window host closes
        // before the headless one.
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var cam = BlueCamera();
        var veil = cam.SceneObject.AddComponent<VeilEffect>();
        veil.Veil = Solid(new Color32(255, 255, 255, 255));
        veil.Guide = new Material(RaylibStageDevice.GuideShader);
        veil.Guide.SetFloat("_RoundMode", 0);
        // The centre is an offset from the middle of the screen. With radius 30 the hole spans x
        // 170 to 230 at mid-height, so the probes at 200 and 225 see blue, while 235 and 160 see
        // the white veil.
        veil.Guide.SetFloat("_CenterX", 40);
        veil.Guide.SetFloat("_CenterY", 0);
        veil.Guide.SetFloat("_Radius", 30);

        var t = Shot(host);
        var blue = new Color32(0, 0, 255, 255);
        var white = new Color32(255, 255, 255, 255);
        Assert.Equal(blue, Probe(t, W / 2 + 40, H / 2));
        Assert.Equal(blue, Probe(t, W / 2 + 40 + 25, H / 2));
        Assert.Equal(white, Probe(t, W / 2 + 40 + 35, H / 2));
        Assert.Equal(white, Probe(t, W / 2, H / 2));

        // Mode 1 turns the hole into a rectangle of 100 x 40 about the same centre: x 150 to 250
        // and y 80 to 120. The probe at (245, 115) is near a corner and still inside, which also
        // shows that radius 0 does not round it; (255, 100) and (200, 125) lie just outside.
        veil.Guide.SetFloat("_RoundMode", 1);
        veil.Guide.SetFloat("_Width", 100);
        veil.Guide.SetFloat("_Height", 40);
        veil.Guide.SetFloat("_Radius", 0);
        t = Shot(host);
        Assert.Equal(blue, Probe(t, W / 2 + 40 + 45, H / 2 + 15));
        Assert.Equal(white, Probe(t, W / 2 + 40 + 55, H / 2));
        Assert.Equal(white, Probe(t, W / 2 + 40, H / 2 + 25));
    }

    [WindowFact]
    public void The_blur_softens_an_edge_and_without_material_passes_the_image_through()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var cam = BlueCamera();
        cam.BackgroundColor = Color.Black;
        var box = new SceneObject("box");
        // The box is 160 wide and centred on -80, so it fills the left half of the window and its
        // edge falls at column 160. Its height of 400 exceeds the window's 200, which leaves that
        // vertical edge as the only one in view.
        box.Transform.Position = new Vector3(-80, 0, 0);
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(new Vector3(160, 400, 1));
        var unlit = new Material(RaylibStageDevice.UnlitShader);
        unlit.SetColor(RaylibStageDevice.ColorProperty, Color.White);
        r.SharedMaterial = unlit;
        var blur = cam.SceneObject.AddComponent<GaussBlur>();

        var sharp = Shot(host); // no material: the image passes through unchanged
        Assert.Equal(255, Probe(sharp, 156, H / 2).R);
        Assert.Equal(0, Probe(sharp, 164, H / 2).R);

        blur._Material = new Material(RaylibStageDevice.BlurShader);
        blur.BlurRadius = 1f;
        var soft = Shot(host);
        // Columns 60 and 260 are 100 pixels from the edge and must stay nearly pure white and
        // black. Columns 156 and 164, four pixels either side, must now be mixed, where the sharp
        // capture gave exactly 255 and 0.
        Assert.InRange(Probe(soft, 60, H / 2).R, 250, 255);
        Assert.InRange(Probe(soft, 260, H / 2).R, 0, 5);
        Assert.InRange(Probe(soft, 156, H / 2).R, 100, 250);
        Assert.InRange(Probe(soft, 164, H / 2).R, 5, 155);
        // Temporary render textures taken while drawing must all have been given back by now.
        Assert.Equal(0, Graphics.TemporaryInUse);
    }

    private static T FullScreen<T>(Transform parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name, withRectTransform: true);
        o.Transform.SetParent(parent, false);
        // Anchors at the parent's two opposite corners with a zero SizeDelta make the rectangle
        // exactly as large as the parent.
        var rt = (RectTransform)o.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        return o.AddComponent<T>();
    }

    [WindowFact]
    public void A_guide_mask_on_the_UI_shows_what_is_under_its_hole_only()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var canvas = new SceneObject("Canvas", withRectTransform: true).AddComponent<Canvas>();
        // Added before the mask, so it is drawn beneath it; in the other order the green would
        // cover the mask.
        FullScreen<Image>(canvas.Transform, "under").Color = new Color(0, 1, 0);
        var mask = FullScreen<Image>(canvas.Transform, "mask");
        mask.Color = new Color(0.2f, 0.2f, 0.2f);
        mask.Material = new Material(RaylibStageDevice.GuideShader);
        var guide = mask.SceneObject.AddComponent<GuideLayer>();
        host.RunFrame();
        // These are screen pixels from the lower-left corner, so the centre is (200, 100), unlike
        // the shader's own offset from the middle.
        guide.SetCircleShape(W / 2 + 40, H / 2, 30);

        var t = Shot(host);
        var green = new Color32(0, 255, 0, 255);
        Assert.Equal(green, Probe(t, W / 2 + 40, H / 2));
        Assert.Equal(green, Probe(t, W / 2 + 40, H / 2 + 25));
        // The mask's grey of 0.2 is 51 out of 255. This probe is 35 pixels above the centre, just
        // beyond the radius of 30.
        Assert.Equal(51, Probe(t, W / 2 + 40, H / 2 + 35).R);
        Assert.Equal(51, Probe(t, 10, 10).G);
        // Inside the hole the mask refuses the pointer, so what lies under it can be hit;
        // elsewhere the mask takes it.
        Assert.False(guide.IsRaycastLocationValid(new Vector2(W / 2 + 40, H / 2), null));
        Assert.True(guide.IsRaycastLocationValid(new Vector2(10, 10), null));
    }

    [WindowFact]
    public void A_faded_out_branch_is_hidden_on_the_frame_of_the_call()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        // The hosts are declared outside the try, so the reset in the finally runs while the
        // window is still open.
        try
        {
            var main = new SceneObject("Main");
            main.AddComponent<Velmora.Main>();
            var canvas = new SceneObject("Canvas", withRectTransform: true);
            canvas.Transform.SetParent(main.Transform, false);
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel", withRectTransform: true);
            panel.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)panel.Transform;
            (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
            panel.AddComponent<Image>().Color = new Color(1, 0, 0);

            Assert.Equal(255, Probe(Shot(host), W / 2, H / 2).R);
            // The path starts below Main, the canvas's parent, and so leaves that name out.
            ActionManager.inst.UIFadeOut("Canvas/Panel", 5f);
            host.RunFrame();
            var shot = ScreenReadback.Capture();
            host.RunFrame();
            Assert.True(Probe(shot.Texture!, W / 2, H / 2).R < 40, $"{Probe(shot.Texture!, W / 2, H / 2)}");
        }
        finally
        {
            // The main-thread host started the framework's start-up; a later test must not meet it.
            Velmora.FrameworkReset.ForTests();
        }
    }
}

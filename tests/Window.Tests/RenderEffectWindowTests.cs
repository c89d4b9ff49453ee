using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>The battle module's lens effects and projected shadow in a real window, by pixel probes.</summary>
[Collection("Demo app")]
public sealed class RenderEffectWindowTests
{
    private const int W = 320, H = 200;
    private const int EdgeX = 285, CheckerEnd = 40; // the test image: a 1-pixel checker, then white, then black from EdgeX

    private static Color32 Probe(Texture shot, int x, int y) => EffectWindowTests.Probe(shot, x, y);

    private static Texture Shot(RaylibHost host) => EffectWindowTests.Shot(host);

    /// <summary>Puts a fixed picture in place of what the camera drew, ahead of the effects under test.</summary>
    private sealed class Picture : Component, IImageEffect
    {
        public Texture? Image;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(Image, destination);
    }

    private static Texture TestImage()
    {
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                byte v = x < CheckerEnd ? (byte)((x + y) % 2 * 255) : x < EdgeX ? (byte)255 : (byte)0;
                int i = 4 * (y * W + x);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (v, v, v, 255);
            }
        return Texture.FromPixels(W, H, px);
    }

    /// <summary>The battle host on a bare stage: its main camera gets the lens manager, which adds its four effects after the picture.</summary>
    private static DGS_LensMgr StartBattleHost(RaylibHost host)
    {
        var root = new SceneObject("Root");
        var cam = new SceneObject("MainCamera");
        cam.Transform.SetParent(root.Transform, false);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.AddComponent<Picture>().Image = TestImage();
        new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        host.RunFrame();
        return DGS_LensMgr.Instance!;
    }

    [WindowFact]
    public void Each_lens_effect_changes_the_view_as_it_should_and_switching_it_off_gives_the_picture_back()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        try
        {
            var lens = StartBattleHost(host);
            Assert.NotNull(lens.gaussianBlur);
            const int nearEdge = EdgeX - 3, mid = H / 2;

            var plain = Shot(host);
            Assert.Equal(255, Probe(plain, nearEdge, mid).R);
            Assert.Equal(0, Probe(plain, EdgeX + 2, mid).R);
            Assert.Equal(255, Probe(plain, W / 2, 2).R);
            Assert.Contains(Probe(plain, 20, mid).R, new byte[] { 0, 255 });
            Assert.Contains(Probe(plain, 21, mid).R, new byte[] { 0, 255 });

            // Gaussian blur: the white pixel next to the edge takes some black; off, it is white again.
            lens.OpenGaussianBlur(true, 2, 2);
            var blurred = Shot(host);
            Assert.InRange(Probe(blurred, nearEdge, mid).R, 60, 235);
            Assert.InRange(Probe(blurred, W / 2, mid).R, 250, 255);
            lens.CloseGaussianBlur(false, 2, 2);
            Assert.Equal(255, Probe(Shot(host), nearEdge, mid).R);

            // Lens-distortion blur: pixels near the border sample further out (the edge smears inwards), the centre stays.
            lens.OpenLensDistortionBlur(true, 1f, 0f, 1f);
            var bent = Shot(host);
            Assert.InRange(Probe(bent, EdgeX - 5, mid).R, 40, 200);
            Assert.Equal(255, Probe(bent, W / 2, mid).R);
            lens.OpenLensDistortionBlur(true, 0f, 0f, 1f); // no distortion, no zoom: the picture unchanged
            Assert.Equal(255, Probe(Shot(host), EdgeX - 5, mid).R);
            lens.CloseLensDistortionBlur(false);

            // Kuwahara: the fine checker flattens to grey while the hard edge stays sharp.
            lens.OpenKuwahara(true, 3);
            var painted = Shot(host);
            Assert.InRange(Probe(painted, 20, mid).R, 100, 155);
            Assert.InRange(Probe(painted, 21, mid).R, 100, 155);
            Assert.Equal(255, Probe(painted, EdgeX - 1, mid).R);
            Assert.Equal(0, Probe(painted, EdgeX, mid).R);
            lens.CloseKuwahara(false);
            var back = Shot(host);
            Assert.Contains(Probe(back, 20, mid).R, new byte[] { 0, 255 });

            // TV vignette: the border darkens, the centre keeps its colour.
            lens.OpenTVVignette(true, 25f, 0.2f);
            var framed = Shot(host);
            Assert.InRange(Probe(framed, W / 2, 1).R, 60, 200);
            Assert.InRange(Probe(framed, CheckerEnd + 2, mid).R, 200, 250); // 25 u(1-u) v(1-v) ≈ 0.72 there: about 0.94
            Assert.Equal(255, Probe(framed, W / 2, mid).R);
            lens.CloseTVVignette(false);
            Assert.Equal(255, Probe(Shot(host), W / 2, 1).R);
            Assert.Equal(0, Graphics.TemporaryInUse);
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
        }
    }

    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, int layer, Color color)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(size, name);
        var m = new Material(RaylibStageDevice.UnlitShader);
        m.SetColor(RaylibStageDevice.ColorProperty, color);
        r.SharedMaterial = m;
        return r;
    }

    [WindowFact]
    public void A_projected_shadow_darkens_the_ground_behind_the_caster_along_the_light_and_nowhere_else()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        try
        {
            foreach (var name in new[] { DGS_GlobalBase.MonsterLayer, DGS_GlobalBase.TerrainLayer })
                if (Layers.IndexOf(name) < 0) Layers.SetName(int.Parse(name["layer".Length..]), name);

            // A pixel-space view along +Z: a grey wall far behind a red caster.
            var view = new SceneObject("view");
            view.Transform.Position = new Vector3(0, 0, -10);
            var cam = view.AddComponent<Camera>();
            cam.PixelSpace = true;
            cam.BackgroundColor = Color.Black;
            Box("ground", new Vector3(0, 0, 100), new Vector3(600, 400, 1), DGS_GlobalBase.LayerTerrain, new Color(0.8f, 0.8f, 0.8f));
            Box("monster", Vector3.Zero, new Vector3(40, 40, 40), DGS_GlobalBase.LayerMonster, new Color(1, 0, 0));

            // The light comes from the left at 30°: the caster's shadow falls about 58 px to its right on the wall.
            var light = new SceneObject("shadow", staged: true);
            light.Transform.Position = new Vector3(-30, 0, -50);
            light.Transform.EulerAngles = new Vector3(0, 30, 0);
            var projector = light.AddComponent<Projector>();
            (projector.Orthographic, projector.OrthographicSize, projector.FarClip) = (true, 100f, 500f);
            projector.Material = new Material(RaylibStageDevice.ProjectorShader);
            projector.Material.SetFloat(RaylibStageDevice.ProjectorStrengthProperty, 0.5f);
            var shadow = light.AddComponent<DGS_ShadowMgr>();
            (shadow.m_width, shadow.m_height) = (256, 256);
            light.Unstage();
            host.RunFrame();
            Assert.NotNull(shadow.m_shadowTex);

            var t = Shot(host);
            int shift = (int)MathF.Round(110f * MathF.Tan(MathF.PI / 6f)); // the caster's centre is 110 units before the wall
            var wall = Probe(t, W / 2 - shift, H / 2);
            Assert.InRange(wall.R, 195, 210);
            Assert.Equal((wall.R, wall.G), (wall.G, wall.B));
            var shaded = Probe(t, W / 2 + shift, H / 2);
            Assert.InRange(shaded.R, 90, 115);
            Assert.Equal(shaded.R, shaded.G);
            Assert.Equal(wall, Probe(t, W / 2 + shift, H / 2 + 40)); // above the shadow
            Assert.Equal(wall, Probe(t, W / 2 + shift + 40, H / 2)); // beyond it
            Assert.Equal(new Color32(255, 0, 0, 255), Probe(t, W / 2, H / 2)); // the caster itself is not shaded

            projector.Enabled = false;
            Assert.Equal(wall, Probe(Shot(host), W / 2 + shift, H / 2));
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
        }
    }

    [WindowFact]
    public void A_projected_picture_falls_upright_on_the_receivers_it_reaches()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var view = new SceneObject("view");
        view.Transform.Position = new Vector3(0, 0, -10);
        var cam = view.AddComponent<Camera>();
        cam.PixelSpace = true;
        Box("wall", new Vector3(0, 0, 50), new Vector3(600, 400, 1), 0, Color.White);

        // A picture whose upper half is opaque blue and lower half clear, projected straight onto the wall over 100 x 100 units.
        var px = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                if (y < 2) (px[4 * (y * 4 + x) + 2], px[4 * (y * 4 + x) + 3]) = (255, 255); // rows from the top
        var projector = new SceneObject("slide").AddComponent<Projector>();
        (projector.Orthographic, projector.OrthographicSize) = (true, 50f);
        projector.Material = new Material(RaylibStageDevice.ProjectorShader);
        projector.Material.SetTexture(Projector.TextureProperty, Texture.FromPixels(4, 4, px));

        var t = Shot(host);
        Assert.Equal(new Color32(0, 0, 255, 255), Probe(t, W / 2, H / 2 + 25));
        Assert.Equal(new Color32(255, 255, 255, 255), Probe(t, W / 2, H / 2 - 25));
        Assert.Equal(new Color32(255, 255, 255, 255), Probe(t, W / 2 + 60, H / 2 + 25)); // outside the projection
    }
}

using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>A 3D camera's render target shown by a UI raw image, by pixel probes.</summary>
[Collection("Demo app")]
public sealed class RawImageWindowTests
{
    private const int W = 320, H = 200;

    private static Color32 Probe(Texture shot, int x, int y) => EffectWindowTests.Probe(shot, x, y);

    private static void Box(string name, Vector3 at, Vector3 size, Color color) => SceneEffectWindowTests.Box(name, at, size, color);

    [WindowFact]
    public void A_camera_image_shows_its_box_the_right_way_up_in_a_corner_of_the_screen()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var screenCam = new SceneObject("screen").AddComponent<Camera>();
        screenCam.Transform.Position = new Vector3(0, 0, -10);
        screenCam.PixelSpace = true;
        screenCam.BackgroundColor = Color.Black;

        // Far to the side of the screen camera: a box red on top and green below, seen only by the 3D camera.
        var cam3d = new SceneObject("cam3d").AddComponent<Camera>();
        cam3d.Transform.Position = new Vector3(1000, 0, -10);
        cam3d.Orthographic = true;
        cam3d.OrthographicSize = 5;
        cam3d.BackgroundColor = new Color(0, 0, 1);
        cam3d.SceneObject.SetActive(false);
        Box("top", new Vector3(1000, 2.5f, 0), new Vector3(4, 5, 1), new Color(1, 0, 0));
        Box("bottom", new Vector3(1000, -2.5f, 0), new Vector3(4, 5, 1), new Color(0, 1, 0));

        // The raw image: 142 x 80 (the target's 1136 x 640 at an eighth) in the top-right corner.
        var canvas = new SceneObject("Canvas", withRectTransform: true).AddComponent<Canvas>();
        var rawObj = new SceneObject("raw", withRectTransform: true);
        rawObj.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)rawObj.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (Vector2.One, Vector2.One, Vector2.One, new Vector2(142, 80));
        var raw = rawObj.AddComponent<RawImage>();
        var bridge = new SceneObject("bridge").AddComponent<CameraRawImage>();
        (bridge.camera, bridge.rawImage) = (cam3d, raw);

        host.RunFrame();
        Assert.Same(cam3d.TargetTexture, raw.RenderTexture);
        var shot = EffectWindowTests.Shot(host);

        int cx = W - 71, top = H - 10, bottom = H - 70;
        Assert.Equal(new Color32(255, 0, 0, 255), Probe(shot, cx, top));
        Assert.Equal(new Color32(0, 255, 0, 255), Probe(shot, cx, bottom));
        Assert.Equal(new Color32(0, 0, 255, 255), Probe(shot, W - 135, H - 40)); // the 3D camera's background beside the box
        Assert.Equal(new Color32(0, 0, 0, 255), Probe(shot, W - 150, H - 40)); // outside the raw image: the screen camera's black
        Assert.Equal(new Color32(0, 0, 0, 255), Probe(shot, W / 2, H / 2)); // the boxes are not in the screen camera's view

        // Destroying the bridge frees the target on the GPU; the raw image then shows its plain white.
        int uploaded = host.Stage.UploadedCount;
        EngineObject.Destroy(bridge.SceneObject);
        host.RunFrame();
        Assert.Null(raw.Source);
        Assert.Equal(uploaded - 1, host.Stage.UploadedCount);
        Assert.Equal(new Color32(255, 255, 255, 255), Probe(EffectWindowTests.Shot(host), cx, top));
    }
}

/*
 * Follows the graphics device's count of uploaded textures through a sprite's life: creation,
 * first draw, destruction, and release once nothing refers to it. The single test keeps a headless
 * host and a window host open together and puts its images under one canvas. Frames are run by
 * hand, so each count belongs to a known point between two frames.
 */
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

[Collection("Demo app")]
public sealed class DeviceWindowTests
{
    [WindowFact]
    public void Textures_go_to_the_gpu_on_first_draw_and_leave_it_when_destroyed()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 320, ScreenHeight = 200 });
        using var host = new RaylibHost(new WindowOptions { Width = 320, Height = 200, Resizable = false, Audio = false });
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        Image NewImage(Color32 colour)
        {
            var o = new SceneObject("img", withRectTransform: true);
            o.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)o.Transform).SizeDelta = new System.Numerics.Vector2(100, 100);
            var image = o.AddComponent<Image>();
            var px = new byte[4 * 4 * 4];
            for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (colour.R, colour.G, colour.B, 255);
            image.Sprite = new Sprite("px", Texture.FromPixels(4, 4, px));
            return image;
        }

        var red = NewImage(new Color32(255, 0, 0));
        // Building the image and its pixels uploads nothing yet; the count rises only when a frame
        // draws it.
        Assert.Equal(0, host.Device.UploadedTextureCount);
        host.RunFrame();
        Assert.Equal(1, host.Device.UploadedTextureCount);
        // The request is filled by the next RunFrame, so Texture is read only after that.
        var shot = ScreenReadback.Capture();
        host.RunFrame();
        Assert.Equal(new Color32(255, 0, 0, 255), shot.Texture!.GetPixel(160, 100));

        EngineObject.DestroyNow(red.Sprite!.Texture);
        // No frame runs in between: DestroyNow itself must lower the count.
        Assert.Equal(0, host.Device.UploadedTextureCount);
        red.Sprite = null;

        var blue = NewImage(new Color32(0, 0, 255));
        host.RunFrame();
        Assert.Equal(1, host.Device.UploadedTextureCount);
        // A texture nothing references any more is freed by the release of unused assets.
        blue.Sprite = null;
        var release = AssetBundle.ReleaseUnusedAssets();
        host.RunFrame();
        Assert.True(release.IsDone);
        Assert.Equal(0, host.Device.UploadedTextureCount);
    }
}

/*
 * Drives a screen capture from a Lua script to the share sheet and checks the PNG that lands on
 * disk. The capture callback passes its picture to ShareTexture, whose own callback sets a Lua
 * global that the test polls while it runs frames. The saved file is then decoded with Raylib and
 * probed at two pixels. The hosts and the Lua manager must exist before the script runs, and
 * FrameworkReset.ForTests runs at the end even when an assertion fails.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Velmora.Platform.Sdk;

namespace Window.Tests;

/// <summary>A screen capture handed by a script to the share sheet, in a real window.</summary>
[Collection("Demo app")]
public sealed class ServicesWindowTests
{
    [WindowFact]
    public void A_capture_shared_from_a_script_holds_what_was_drawn()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 160, ScreenHeight = 100 });
        using var host = new RaylibHost(new WindowOptions { Width = 160, Height = 100, Resizable = false, Audio = false });
        try
        {
            var main = new SceneObject("Main");
            main.AddComponent<Velmora.Main>();
            var scripts = main.AddComponent<Velmora.LuaManager>();
            // Put in place before InitStart, so the main script is a stub whose Init and Start do
            // nothing.
            Velmora.LuaLoader.inst.zipMap["main.lua"] = "return { Init = function() end, Start = function() end }"u8.ToArray();
            scripts.InitStart();

            // Known colour: a blue square over the centre of a black screen.
            var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
            var square = new SceneObject("blue", withRectTransform: true);
            square.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)square.Transform).SizeDelta = new Vector2(60, 40);
            var px = new byte[4 * 4 * 4];
            // Four bytes a pixel in R, G, B, A order: only blue and alpha are set, red and green
            // keep the array's zeros.
            for (int i = 0; i < px.Length; i += 4) (px[i + 2], px[i + 3]) = (255, 255);
            square.AddComponent<Image>().Sprite = new Sprite("px", Texture.FromPixels(4, 4, px));

            new SceneObject("capture").AddComponent<CaptureScreenUtil>();
            scripts.lua!.DoString("""
                Velmora.Util.CaptureScreenShot(function(picture)
                  ShareSheetUtil.ShareTexture(picture, '{"createdFileName":"capture.png"}', function(result, app) shared = result end)
                end)
                """);
            // Both callbacks need frames to pass, so this polls the global and stops at the first
            // non-nil value, or after six frames.
            for (int i = 0; i < 6 && scripts.lua.DoString("return shared")[0] is null; i++) host.RunFrame();
            Assert.Equal(1.0, scripts.lua.DoString("return shared")[0]);

            string file = Path.Combine(ShareSheetPlugin.Folder, "capture.png");
            Assert.Equal(file, ShareSheetPlugin.Instance.LastFilePath);
            var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(file));
            try
            {
                Assert.Equal((160, 100), (image.Width, image.Height));
                var centre = Raylib_cs.Raylib.GetImageColor(image, 80, 50);
                // The 60 x 40 square centred on (80, 50) covers x 50 to 110 and y 30 to 70, so (5,
                // 5) is bare screen.
                var corner = Raylib_cs.Raylib.GetImageColor(image, 5, 5);
                Assert.Equal((0, 0, 255, 255), (centre.R, centre.G, centre.B, centre.A));
                Assert.Equal((0, 0, 0, 255), (corner.R, corner.G, corner.B, corner.A));
            }
            finally
            {
                // The decoded pixels are native memory that the garbage collector does not free.
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
        }
    }
}

/*
 * Opens the demo scene in a real 1280x720 window and checks it by pixels, then clicks its button
 * and looks for the log line. The log capture and the scene start come before the window, a few
 * frames let the scene settle, and one screenshot serves all the colour checks. It is also saved
 * to the temp folder, so a failed run can be looked at.
 */
using App;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Xunit.Abstractions;

namespace Window.Tests;

[Collection("Demo app")]
public sealed class DemoWindowTests(ITestOutputHelper output)
{
    private static (int R, int G, int B) Rgb(Texture t, int x, int y)
    {
        var c = t.GetPixel(x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>
    /// Compares each channel on its own, so a difference of 24 in all three still counts as near.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Counts nearly white pixels in a box whose upper bounds are excluded; text is proved by
    /// quantity, since the exact glyph pixels depend on rasterising.
    /// </summary>
    private static int BrightPixels(Texture t, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = t.GetPixel(x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_first_scene_draws_its_picture_and_texts_and_its_button_logs_when_clicked()
    {
        EngineRuntime.Start();
        Log.WriteToConsole = false;
        // Attached before the scene starts, so it also holds what is logged while loading.
        using var log = new LogCapture();
        DemoStartup.Start();
        using var host = new RaylibHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Audio = false });
        for (int i = 0; i < 3; i++) host.RunFrame();
        Assert.Equal("demo", Scenes.ActiveName);

        var capture = ScreenReadback.Capture();
        // The capture completes while this frame runs; IsDone is checked before the texture is
        // used.
        host.RunFrame();
        Assert.True(capture.IsDone);
        var shot = capture.Texture!;
        var file = Path.Combine(Path.GetTempPath(), "velmora-demo-window.png");
        File.WriteAllBytes(file, shot.EncodeToPng());
        output.WriteLine($"screenshot: {file}");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // Rows run top to bottom. The scene is laid out for 1280x720, so canvas units are pixels.
        Assert.True(Near(Rgb(shot, 20, 700), (0x1B, 0x28, 0x38)), $"background {Rgb(shot, 20, 700)}");
        Assert.True(Near(Rgb(shot, 340, 320), (250, 200, 30)), $"picture centre {Rgb(shot, 340, 320)}");
        // 90 px left of the centre is still inside the picture but must show a different colour,
        // so a flat fill would fail.
        Assert.True(Near(Rgb(shot, 340 - 90, 320), (20, 90, 60)), $"picture felt {Rgb(shot, 250, 320)}");
        Assert.True(Near(Rgb(shot, 780, 500), (0xE8, 0xA3, 0x17)), $"button {Rgb(shot, 780, 500)}");
        // The title's Chinese half lies left of the centre, its Latin half right of it: both drew.
        int cjk = BrightPixels(shot, 180, 620, 40, 160), latin = BrightPixels(shot, 660, 1100, 40, 160);
        output.WriteLine($"bright pixels: Chinese half {cjk}, Latin half {latin}");
        Assert.True(cjk > 1500, $"Chinese text: {cjk} bright pixels");
        Assert.True(latin > 800, $"Latin text: {latin} bright pixels");
        // Pixel counts alone could come from placeholder boxes, so the device must also have baked
        // at least nine wide glyphs.
        Assert.True(host.Device.WideGlyphCount >= 9, $"{host.Device.WideGlyphCount} CJK glyphs baked");

        // Click the button: the pointer moves through the window, the press goes through the engine's input.
        Raylib_cs.Raylib.SetMousePosition(890, 500);
        // The window's Y runs down, so 500 here is the same spot as 220 counted from the bottom
        // (720 - 500). These frames let the engine take in the new pointer position before the
        // press.
        host.RunFrame();
        host.RunFrame();
        Input.Feed.PointerButtonDown(0);
        host.RunFrame();
        // The release comes a frame after the press, and the click is logged only once the frame
        // below has handled it.
        Input.Feed.PointerButtonUp(0);
        host.RunFrame();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Information && e.Text == "Play button clicked");
    }
}

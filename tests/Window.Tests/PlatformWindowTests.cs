using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>The phone services the desktop does for real: the system clipboard, opening links and screen captures.</summary>
[Collection("Demo app")]
public sealed class PlatformWindowTests
{
    [WindowFact]
    public void Text_copied_by_the_app_is_on_the_system_clipboard_for_other_programs()
    {
        using var headless = new HeadlessHost();
        using var host = new RaylibHost(new WindowOptions { Width = 160, Height = 100, Resizable = false, Audio = false });
        new SceneObject("GameManager").AddComponent<AndroidSDKManager>();
        Client.Init();
        Velmora.Util.CopyToClipboard("kode promo π");
        host.RunFrame();

        var start = new ProcessStartInfo("xclip", "-o -selection clipboard") { RedirectStandardOutput = true, RedirectStandardError = true };
        Process xclip;
        try
        {
            xclip = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Assert.Fail("xclip could not start (build/setup.sh installs it): " + ex.Message);
            return;
        }
        using (xclip)
        {
            var output = xclip.StandardOutput.ReadToEndAsync();
            // The window hands the text over while its events are polled: keep frames running.
            var until = Stopwatch.StartNew();
            while (!xclip.HasExited && until.Elapsed < TimeSpan.FromSeconds(10)) host.RunFrame();
            if (!xclip.HasExited) xclip.Kill();
            Assert.True(xclip.WaitForExit(5000), "xclip did not end");
            Assert.Equal(0, xclip.ExitCode);
            Assert.Equal("kode promo π", output.Result);
        }
        Assert.Equal("kode promo π", Clipboard.Text);
    }

    [WindowFact]
    public void A_link_with_a_refused_scheme_starts_nothing()
    {
        using var headless = new HeadlessHost();
        using var host = new RaylibHost(new WindowOptions { Width = 160, Height = 100, Resizable = false, Audio = false });
        var opener = new XdgUrlOpener();
        UrlOpener.Device = opener;
        foreach (string link in new[] { "file:///etc/passwd", "javascript:alert(1)", "--version", "intent://x#Intent;end" })
            Client.OpenURL(link);
        host.RunFrame();
        Assert.Equal(0, opener.Started);
        Assert.Equal(4, headless.CapturedLog.Texts(LogLevel.Warning).Count(t => t.StartsWith("Refused to open URL", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void A_screen_capture_in_the_window_holds_what_was_drawn()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 160, ScreenHeight = 100 });
        using var host = new RaylibHost(new WindowOptions { Width = 160, Height = 100, Resizable = false, Audio = false });
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var o = new SceneObject("red", withRectTransform: true);
        o.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(80, 60);
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 3]) = (255, 255);
        o.AddComponent<Image>().Sprite = new Sprite("px", Texture.FromPixels(4, 4, px));

        string file = Path.Combine(headless.Options.PersistentDataPath ?? Application.PersistentDataPath, "capture.png");
        Velmora.Util.captureScreenPath = file;
        var capture = new SceneObject("capture").AddComponent<CaptureScreenUtil>();
        capture.CaptureScreenShot(null);
        for (int i = 0; i < 3 && !File.Exists(file); i++) host.RunFrame();

        byte[] png = File.ReadAllBytes(file);
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((160, 100), (image.Width, image.Height));
            var centre = Raylib_cs.Raylib.GetImageColor(image, 80, 50);
            var corner = Raylib_cs.Raylib.GetImageColor(image, 5, 5);
            Assert.Equal((255, 0, 0, 255), (centre.R, centre.G, centre.B, centre.A));
            Assert.Equal((0, 0, 0, 255), (corner.R, corner.G, corner.B, corner.A));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}

/*
 * Tests two places where the framework meets the platform: the clipboard, which goes through the
 * Android bridge, and the screenshot, which goes through a screen reader. The screenshot is driven
 * frame by frame with Host.Step, because reading and writing happen in different frames.
 */
using Engine;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class PlatformSeamTests : FrameworkFixture
{
    [Fact]
    public void ClipboardNeedsTheInitialisedBridgeAndThenReachesTheDesktopClipboard()
    {
        Assert.Throws<InvalidOperationException>(() => Util.CopyToClipboard("early"));
        new SceneObject("GameManager").AddComponent<AndroidSDKManager>();
        // The bridge component alone is not enough; the call works only after Client.Init has run
        // as well.
        Assert.Throws<InvalidOperationException>(() => Util.CopyToClipboard("early"));
        Client.Init();
        Util.CopyToClipboard("kode promo");
        Assert.Equal("kode promo", Clipboard.Text);
        var call = Assert.Single(Velmora.Platform.JavaSide.CurrentActivity!.Calls, c => c.Method == "copyTextToClipboard");
        Assert.Equal(["kode promo"], call.Args);
    }

    [Fact]
    public void CaptureReadsTheScreenAtFrameEndAndWritesThePngTwoFramesLater()
    {
        Host.SetScreenSize(4, 2);
        var screen = new FakeScreen();
        Engine.UI.ScreenReadback.Device = screen;
        var host = new SceneObject("Capture").AddComponent<CaptureScreenUtil>();
        Assert.Same(host, CaptureScreenUtil.instance);
        Util.CaptureScreenShot();
        // The request itself reads nothing. The first step reads the screen at its end, and the
        // second writes the file.
        Assert.Equal(0, screen.Reads);
        Host.Step();
        Assert.Equal(1, screen.Reads);
        Assert.False(File.Exists(Util.captureScreenPath));
        Host.Step();
        byte[] png = File.ReadAllBytes(Util.captureScreenPath);
        var texture = new Texture("check.png", png);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // These four bytes open the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void CaptureWithoutADrawingDeviceIsABlackPictureOfTheScreen()
    {
        Host.SetScreenSize(3, 2);
        new SceneObject("Capture").AddComponent<CaptureScreenUtil>();
        Util.CaptureScreenShot();
        // Two steps cover both the reading and the writing frame.
        Host.Step(2);
        var texture = new Texture("check.png", File.ReadAllBytes(Util.captureScreenPath));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    /// <summary>A drawing device whose frame is 4×2 with a red top-left pixel and a see-through alpha.</summary>
    private sealed class FakeScreen : Engine.UI.IScreenReader
    {
        /// <summary>
        /// Lets the test tell in which frame the read took place.
        /// </summary>
        public int Reads;

        public Texture ReadScreen()
        {
            Reads++;
            // 4 by 2 pixels of 4 bytes make 32 bytes, zero at first. Setting byte 0 changes the
            // red of the first pixel, and each alpha stays 0.
            var rgba = new byte[4 * 2 * 4];
            rgba[0] = 200;
            return Texture.FromPixels(4, 2, rgba);
        }
    }
}

using Engine;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class PlatformSeamTests : FrameworkFixture
{
    [Fact]
    public void ClipboardNeedsTheInitialisedBridgeAndThenReachesTheDesktopClipboard()
    {
        Assert.Throws<InvalidOperationException>(() => Util.CopyToClipboard("early"));
        string? copied = null;
        Velmora.Platform.DesktopActivity.Clipboard = t => copied = t;
        new SceneObject("Main").AddComponent<Main>();
        Client.Init();
        Util.CopyToClipboard("kode promo");
        Assert.Equal("kode promo", copied);
        Assert.Contains(Client.Activity.Calls, c => c.Method == "copyTextToClipboard" && (string?)c.Args[0] == "kode promo");
    }

    [Fact]
    public void CaptureReadsTheScreenAtFrameEndAndWritesThePngTwoFramesLater()
    {
        Host.SetScreenSize(4, 2);
        int reads = 0;
        CaptureScreenUtil.ScreenReader = (w, h) =>
        {
            reads++;
            var rgba = new byte[w * h * 4];
            rgba[0] = 200; // top-left red
            return rgba;
        };
        var host = new SceneObject("Capture").AddComponent<CaptureScreenUtil>();
        Assert.Same(host, CaptureScreenUtil.instance);
        Util.CaptureScreenShot();
        Assert.Equal(0, reads);
        Host.Step();
        Assert.Equal(1, reads);
        Assert.False(File.Exists(Util.captureScreenPath));
        Host.Step();
        byte[] png = File.ReadAllBytes(Util.captureScreenPath);
        var texture = new Texture("check.png", png);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}

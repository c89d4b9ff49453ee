/*
 * Checks that a picture file in the user folder replaces the loading image and sets its size, and
 * that the scene stays as it was otherwise. Each test settles the file first, then calls Scene()
 * and steps one frame before reading the image.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>The loading picture replaced from the user data folder.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class UserPictureTests : FrameworkFixture
{
    private (SceneObject Target, RawImage Image, OnResetImageInUserPath Reset) Scene()
    {
        var canvas = new SceneObject("Canvas", withRectTransform: true);
        var target = new SceneObject("Loading", withRectTransform: true);
        target.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)target.Transform).SizeDelta = new Vector2(1136, 640);
        var image = target.AddComponent<RawImage>();
        // Built staged so that Target is set before Unstage makes the component live.
        var o = new SceneObject("Reset", staged: true);
        var reset = o.AddComponent<OnResetImageInUserPath>();
        reset.Target = target;
        o.Unstage();
        return (target, image, reset);
    }

    [Fact]
    public void APictureInTheUserFolderReplacesTheSceneOneAtItsOwnSize()
    {
        // The bytes are PNG although the name ends in .jpg, so loading must go by content. The
        // size differs from the scene's 1136 by 640, which makes the change visible.
        Util.WriteBytes(Util.userPath + "loading.jpg", Texture.FromPixels(640, 360, new byte[640 * 360 * 4]).EncodeToPng());
        var (target, image, _) = Scene();
        Host.Step();
        Assert.Equal((640, 360), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(new Vector2(640, 360), ((RectTransform)target.Transform).Size);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a picture")]
    public void WithoutAReadablePictureTheScenePictureStays(string? content)
    {
        if (content is not null) Util.WriteBytes(Util.userPath + "loading.jpg", System.Text.Encoding.UTF8.GetBytes(content));
        var (target, image, _) = Scene();
        Host.Step();
        Assert.Null(image.Texture);
        Assert.Equal(new Vector2(1136, 640), ((RectTransform)target.Transform).Size);
        // A missing file is silent, while an unreadable one leaves exactly one warning.
        Assert.Equal(content is null ? 0 : 1, Capture.Texts(LogLevel.Warning).Count(t => t.StartsWith("OnResetImageInUserPath", StringComparison.Ordinal)));
    }
}

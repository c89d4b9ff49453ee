/*
 * Plays a one-finger scratch on a cover image and checks by pixel that the prize under it shows
 * only where the finger went. Touches are fed into Input between frames, one step per frame, so
 * that BY_ScratchImage sees a press, a move and a release in turn. The result is read from a
 * screen capture, which is requested first and filled by the frame that follows.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>The fishing module's scratch card in a real window: the erased cover shows the prize beneath.</summary>
[Collection("Demo app")]
public sealed class SideGameWindowTests
{
    private const int W = 320, H = 200;

    [WindowFact]
    public void A_scratched_pixel_shows_the_prize_beneath_and_the_rest_of_the_cover_stays()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var red = new Color32(220, 30, 30);
        UiMeshWindowTests.Add<Image>(canvas, "prize", new Vector2(100, 100), Vector2.Zero).Sprite = UiMeshWindowTests.Solid(red, 100, 100);
        // Added after the prize with the same size and place, so it draws on top: both cover x 110
        // to 210 and y 50 to 150 of the window.
        var cover = UiMeshWindowTests.Add<Image>(canvas, "cover", new Vector2(100, 100), Vector2.Zero);
        cover.Sprite = UiMeshWindowTests.Solid(new Color32(255, 255, 255), 100, 100);
        var card = cover.SceneObject.AddComponent<BY_ScratchImage>();
        card.isCanTouch = true;
        for (int i = 0; i < 3; i++) host.RunFrame(); // the cover drawn (and uploaded) before it is scratched

        Input.Feed.TouchDown(0, new Vector2(140, 100));
        host.RunFrame();
        Input.Feed.TouchMove(0, new Vector2(141, 100));
        host.RunFrame();
        Input.Feed.TouchUp(0, new Vector2(141, 100));
        host.RunFrame();
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        var shot = capture.Texture!;

        Assert.True(card.pointCount > 0);
        UiMeshWindowTests.AssertNear(red, UiMeshWindowTests.At(shot, new Vector2(140, 100)), "scratched");
        // 50 px right of the scratch but still 20 px inside the cover's edge at x 210.
        UiMeshWindowTests.AssertNear(new Color32(255, 255, 255), UiMeshWindowTests.At(shot, new Vector2(190, 100)), "cover");
    }
}

/*
 * Draws three battle screen pieces in one small real window and probes pixels of a single
 * screenshot: a posed skeleton, a carousel of overlapping items and the expanded debug console.
 * The scene is built first, frames are run, an error is logged to change the console, and then the
 * screen is captured. Canvas positions count from the window centre and probes from the lower-left
 * corner, with At turning them into texture rows. Button positions come from the recorded GUI
 * commands, not from fixed numbers.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Skeletal;
using Engine.UI;
using Engine.UI.Immediate;

namespace Window.Tests;

/// <summary>The battle module's screens in a real window, by pixel probes: a skeletal graphic, the carousel's draw order, the expanded debug console.</summary>
[Collection("Demo app")]
public sealed class BattleScreensWindowTests
{
    private const int W = 320, H = 200;

    /// <summary>
    /// Fills four bytes per pixel in the order red, green, blue, alpha; the loop steps by 4, so a
    /// 4x4 texture takes 64 bytes.
    /// </summary>
    private static Texture SolidTexture(Color32 c, int w = 4, int h = 4)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
        return Texture.FromPixels(w, h, px);
    }

    /// <summary>
    /// Parents without keeping the world position, so the given position is relative to the parent,
    /// and adds the component last, when its rectangle is already set.
    /// </summary>
    private static T Add<T>(Component parent, string name, Vector2 size, Vector2 position) where T : Component, new()
    {
        var o = new SceneObject(name, withRectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        ((RectTransform)o.Transform).SizeDelta = size;
        ((RectTransform)o.Transform).AnchoredPosition = position;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Takes a point with Y pointing up, while texture rows run from the top: with H = 200, y = 0
    /// reads row 199.
    /// </summary>
    private static Color32 At(Texture shot, Vector2 p) => shot.GetPixel((int)p.X, H - 1 - (int)p.Y);

    /// <summary>
    /// Allows 40 per colour channel and ignores alpha, so blending and rounding do not fail a probe
    /// but a wrong colour does.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 got, string what)
    {
        bool near = Math.Abs(expected.R - got.R) <= 40 && Math.Abs(expected.G - got.G) <= 40 && Math.Abs(expected.B - got.B) <= 40;
        Assert.True(near, $"{what}: expected about {expected}, got {got}");
    }

    /// <summary>
    /// The arm rises from 0 to 40 in one second, so at 0.5 s it is 20 up. The slot colours tint the
    /// white texture, which gives the body and the hand different colours to probe.
    /// </summary>
    private const string Skeleton = """
        { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 30 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body", "color": "0000ff" },
                     { "name": "hand", "bone": "arm", "attachment": "hand", "color": "ff0000" } ],
          "attachments": { "body": { "body": { "width": 20, "height": 40 } }, "hand": { "hand": { "width": 16, "height": 16 } } },
          "animations": { "lift": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 0, "y": 40 } ] } } } } }
        """;

    [WindowFact]
    public void Skeletal_graphic_carousel_centre_and_expanded_console_draw_where_expected()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();

        // A skeleton at (-100, -40) from the centre: its body blue, its hand red 30 px right, lifted 20 px after half a second.
        var skeleton = Add<SkeletonGraphic>(canvas, "hero", new Vector2(10, 10), new Vector2(-100, -40));
        skeleton.Texture = SolidTexture(new Color32(255, 255, 255));
        skeleton.Data = SkeletonData.Parse(Skeleton, "hero");
        skeleton.StartingAnimation = "lift";
        // Frozen and then advanced by hand by exactly 0.5 s, so the pose does not depend on how
        // long the window's frames take. Update must come before Pose, which applies the time
        // reached.
        skeleton.Freeze = true;
        skeleton.AnimationState!.Update(0.5f);
        skeleton.Pose();

        // Five overlapping items; the centre one (largest) must cover its neighbours.
        var row = Add<Image>(canvas, "row", new Vector2(10, 10), new Vector2(60, 0));
        row.Color = Color.Clear;
        var flow = row.SceneObject.AddComponent<DGS_ScrollFlow>();
        flow.Rect = (RectTransform)row.Transform;
        flow.width = 50f;
        // The line rises 3 over a span of 3, a slope of 1: 0.2 along the curve gives 0.2, times
        // the width of 50 is 10 px.
        flow.PositionCurve = AnimationCurve.Linear(-1f, -75f / 50f, 2f, 75f / 50f); // 0.5 → 0 px, 0.2 apart → 10 px
        // Tangents of 6 and -6 make two straight slopes: 3 at 0.5, 1.8 at 0.3 and 0.6 at 0.1, so
        // the sizes fall from 60 to 36 to 12 px.
        flow.ScaleCurve = new AnimationCurve(new Keyframe(0f, 0f, 6f, 6f), new Keyframe(0.5f, 3f, 6f, -6f), new Keyframe(1f, 0f, -6f, -6f));
        flow.AlphaCurve = AnimationCurve.Constant(-1f, 2f, 1f);
        Color32[] colours = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0), new(0, 255, 255)];
        for (int i = 0; i < 5; i++)
        {
            // c0 is created first, so in plain child order its later siblings would draw over it;
            // the probes depend on the carousel changing that.
            var img = Add<Image>(row, "c" + i, new Vector2(20, 20), Vector2.Zero);
            img.Color = new Color(colours[i].R / 255f, colours[i].G / 255f, colours[i].B / 255f, 1f);
            img.SceneObject.AddComponent<DGS_ScrollFlowItem>().img = img;
        }
        flow.Refresh(); // c0 at the centre; c3 and c4 wrap to its left, c1 and c2 to its right

        var debugger = new SceneObject("debugger").AddComponent<DGS_DetailDebugger>();
        debugger.allowDebugging = true;
        debugger._expansion = true;
        debugger._windowRect = new Rect(0, 0, 300, 80);

        // The debugger must be running before the error is logged, so that it receives it; one
        // more frame then draws the changed button.
        for (int i = 0; i < 3; i++) host.RunFrame();
        Log.Error("boom"); // turns the FPS button red
        host.RunFrame();
        // The request is filled during the next frame, so the texture may be read only after
        // RunFrame.
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        var shot = capture.Texture!;

        var origin = new Vector2(W / 2f - 100, H / 2f - 40);
        AssertNear(new Color32(0, 0, 255), At(shot, origin + new Vector2(0, -10)), "skeleton body");
        // The hand is 16 px high, so without the lift it would end 8 px above the arm's resting
        // point and miss this probe at 20.
        AssertNear(new Color32(255, 0, 0), At(shot, origin + new Vector2(30, 20)), "hand lifted by the animation");

        var centre = new Vector2(W / 2f + 60, H / 2f);
        // Neighbours 10 px away and 36 px wide reach 8 px past the centre, so at 6 px on either
        // side both of them overlap the centre item and only the draw order decides the colour.
        AssertNear(colours[0], At(shot, centre + new Vector2(6, 0)), "the centre item covers the one to its right");
        AssertNear(colours[0], At(shot, centre - new Vector2(6, 0)), "the centre item covers the one to its left");

        var fps = Gui.Commands.First(c => c.Kind == GuiCommandKind.Button && c.Text!.StartsWith("FPS:", StringComparison.Ordinal));
        // GUI positions count down from the top; after both conversions this reads 2 px right of
        // the button's left edge and one row below its top, clear of the label.
        AssertNear(new Color32(89, 0, 0), At(shot, new Vector2(fps.Position.X + 2, H - fps.Position.Y - 2)), "FPS button after an error");
        var console = Gui.Commands.First(c => c.Kind == GuiCommandKind.Button && c.Text == "Console");
        AssertNear(new Color32(89, 89, 89), At(shot, new Vector2(console.Position.X + 2, H - console.Position.Y - 2)), "current page button");
    }
}

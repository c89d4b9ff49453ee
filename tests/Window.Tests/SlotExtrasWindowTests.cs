/*
 * Checks drawn geometry by probing single pixels of a 900 x 400 window: payline segments, letter
 * spacing and the block a wheel stops on. Each test opens its own headless host and window, builds
 * a small scene, runs frames until the state it wants is reached, then takes a picture through
 * Shoot. The two canvas tests start from Stage and probe through At, in coordinates centred on the
 * canvas; the wheel test projects a world point through its camera instead. Colours are compared
 * with a tolerance by AssertNear.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>The second slot's payline segments and the table games' letter spacing in a real window, by pixel probes.</summary>
[Collection("Demo app")]
public sealed class SlotExtrasWindowTests
{
    private const int W = 900, H = 400;
    private static readonly Color32 s_back = new(40, 40, 40);
    private static readonly Color32 s_red = new(230, 30, 30);

    /// <summary>
    /// Fills a 4 x 4 texture with one colour, so the sprite looks the same however far it is
    /// stretched.
    /// </summary>
    private static Sprite Solid(Color32 c)
    {
        var px = new byte[16 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
        return new Sprite("px", Texture.FromPixels(4, 4, px));
    }

    /// <summary>
    /// Builds a canvas with a backdrop stretched over it: anchors at opposite corners and a zero
    /// SizeDelta make the rect equal to its parent's. Whatever a test adds later draws over this
    /// backdrop, and a probe that misses it reads s_back.
    /// </summary>
    private static Canvas Stage()
    {
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var back = new SceneObject("back", withRectTransform: true);
        back.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)back.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        back.AddComponent<Image>().Sprite = Solid(s_back);
        return canvas;
    }

    /// <summary>The pixel at a point of the canvas centre's local space (Y up).</summary>
    private static Color32 At(Texture shot, float x, float y) => shot.GetPixel((int)(W / 2 + x), H - 1 - (int)(H / 2 + y));

    /// <summary>
    /// Allows 40 steps of difference in each of red, green and blue, and ignores alpha. s_red and
    /// s_back differ by 190 in red, so the tolerance cannot confuse them.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 got, string what)
    {
        bool near = Math.Abs(expected.R - got.R) <= 40 && Math.Abs(expected.G - got.G) <= 40 && Math.Abs(expected.B - got.B) <= 40;
        Assert.True(near, $"{what}: expected about {expected}, got {got}");
    }

    /// <summary>
    /// The capture has no picture until a frame has been run after the request, so the scene moves
    /// on by one frame here; anything animated must be held still first.
    /// </summary>
    private static Texture Shoot(RaylibHost host)
    {
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        return capture.Texture!;
    }

    [WindowFact]
    public void A_turned_segment_and_a_half_revealed_one_draw_where_the_line_says()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var canvas = Stage();
        // Staged until Unstage below, so the prefab and line height are set before the object goes
        // live.
        var o = new SceneObject("Lines", withRectTransform: true, staged: true);
        o.Transform.SetParent(canvas.Transform, false);
        var line = o.AddComponent<SS007_ItemLine>();
        var segment = new SceneObject("Segment", withRectTransform: true, staged: true);
        ((RectTransform)segment.Transform).Pivot = new Vector2(0f, 0.5f);
        var image = segment.AddComponent<Image>();
        image.Sprite = Solid(s_red);
        image.Material = new Material("ui/default"); // drawn through its mesh, so turns show
        line._linePrefab = segment;
        line._lineHeigth = 10f;
        o.AddComponent<SS007_LinesManager>();
        o.Unstage();
        host.RunFrame();

        line.DrawLine([1, 3, 1, 1, 1]); // drawn whole where it stands
        line.DrawLine([3, 3, 3, 3, 3]);
        line.SetMotionTime(6f);
        line.ShowLine(1);
        // Rows count from 1 in DrawLine but from 0 here: index 2 is the row that [3, 3, 3, 3, 3]
        // names, and column -1 stands for the left edge. The segment standing at this point is the
        // one that grows first.
        var first = line.GetLineEdgePosition(-1, 2);
        var revealing = SceneObject.Find("Lines")!.Transform.EnumerateChildren()
            .First(t => t.SceneObject.Name.StartsWith("Segment") && Vector3.Distance(t.LocalPosition, first) < 0.01f);
        // Waits for at least 30 percent of the segment; the cap of 600 frames ends the loop if it
        // never grows, and the range check below then fails.
        for (int i = 0; i < 600 && revealing.LocalScale.X < 0.3f; i++) host.RunFrame();
        // Stops the reveal, so the scale read into s still holds in the frame that the picture is
        // taken from.
        Time.Scale = 0f;
        host.RunFrame();
        float s = revealing.LocalScale.X;
        // The upper bound keeps the later probe of the hidden part on the segment's path: at 0.6
        // it lies 0.6 * 75 + 15 = 60 px along a length of 75.
        Assert.InRange(s, 0.3f, 0.6f);
        var shot = Shoot(host);
        Time.Scale = 1f;

        // Column 0 row 1 to column 1 row 3: turned by about -61.6 degrees.
        AssertNear(s_red, At(shot, -244f, -7f), "middle of the turned segment");
        // From here to the middle is 56 px across and 103 px down, which matches the slope of the
        // turned segment.
        AssertNear(s_red, At(shot, -300f, 96f), "upper part of the turned segment");
        AssertNear(s_back, At(shot, -204f, -7f), "beside the turned segment");
        AssertNear(s_back, At(shot, -284f, -7f), "on its other side");
        // The first segment of the bottom line grows from the left edge (x -400) towards column 0 (x -325).
        AssertNear(s_red, At(shot, -400f + 0.5f * s * 75f, -157f), "revealed part");
        // With s at 0.4 the revealed part ends at x -370: the probe above reads x -385, inside it,
        // and this one x -355, short of the full end at -325.
        AssertNear(s_back, At(shot, -400f + s * 75f + 15f, -157f), "part not yet revealed");
    }

    [WindowFact]
    public void Letter_spacing_opens_a_gap_between_two_block_glyphs()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var canvas = Stage();
        // Adds a two-glyph label at height y. A spacing of 0 adds no spacing component at all,
        // which gives the untouched label to compare with.
        Text Label(float y, float spacing)
        {
            var o = new SceneObject("label", withRectTransform: true);
            o.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.SizeDelta = new Vector2(300f, 60f);
            rt.AnchoredPosition = new Vector2(0f, y);
            var t = o.AddComponent<Text>();
            t.FontSize = 40;
            t.Color = Color.White;
            // Full block characters fill their cells, so two of them touch unless something moves
            // them apart.
            t.Content = "\u2588\u2588";
            if (spacing != 0f) o.AddComponent<SaiBao_TextSpacing>()._textSpacing = spacing;
            return t;
        }
        var plain = Label(80f, 0f);
        var spaced = Label(-80f, 30f);
        for (int i = 0; i < 3; i++) host.RunFrame();
        var shot = Shoot(host);

        Vector2 Right(Text t, int quad) // screen x of a quad's right edge and its vertical centre, canvas-centred
        {
            var m = t.Transform.LocalToWorld;
            // Each glyph is a quad of four consecutive vertices: quad 1 reads vertices 4 to 7.
            var v = Enumerable.Range(quad * 4, 4).Select(k => Vector3.Transform(t.Mesh.Vertices[k].Position, m)).ToArray();
            return new Vector2(v.Max(p => p.X) - W / 2f, v.Average(p => p.Y) - H / 2f);
        }
        var plainEnd = Right(plain, 0);
        var spacedEnd = Right(spaced, 0);
        var secondSpaced = Right(spaced, 1);
        // Spacing must leave the first glyph where it was, equal here to one decimal place, so
        // both labels can be probed at the same x.
        Assert.Equal(plainEnd.X, spacedEnd.X, 1);
        // Half of the 30 px spacing, the middle of the expected gap. In the plain label the same x
        // falls on the second glyph.
        float gapMiddle = spacedEnd.X + 15f;
        AssertNear(new Color32(255, 255, 255), At(shot, gapMiddle, plainEnd.Y), "no gap without spacing");
        AssertNear(s_back, At(shot, gapMiddle, spacedEnd.Y), "the gap the spacing opens");
        AssertNear(new Color32(255, 255, 255), At(shot, secondSpaced.X - 6f, secondSpaced.Y), "the moved second glyph");
    }

    [WindowFact]
    public void After_a_landing_the_chosen_block_faces_the_pointer()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var camObject = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 3f, -12f);
        camObject.Transform.LookAt(new Vector3(0f, 0f, -3f));
        var cam = camObject.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0f, 0f, 0f);

        // Four blocks round the wheel; block k faces the pointer (world (0, 0, -3)) when the wheel stands at (1 - k) * 90 degrees.
        Color[] colours = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f)];
        var wheelObj = new SceneObject("Wheel", staged: true);
        var wheel = wheelObj.AddComponent<BPL_CircleRoller>();
        var pointer = new Vector3(0f, 0f, -3f);
        for (int k = 1; k <= 4; k++)
        {
            // The wheel is turned first and the block then put at the pointer in world space, so
            // its local place is the one that this angle brings to the pointer. For k = 2 the
            // wheel stands at -90 degrees; turning it back to zero carries the block a quarter
            // round.
            wheelObj.Transform.LocalEulerAngles = new Vector3(0f, (1 - k) * 90f, 0f);
            var block = new SceneObject("Block" + k);
            block.Transform.SetParent(wheelObj.Transform, false);
            block.Transform.Position = pointer;
            var r = block.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreateBox(new Vector3(1.2f));
            var m = new Material(RaylibStageDevice.UnlitShader);
            m.SetColor(RaylibStageDevice.ColorProperty, colours[k - 1]);
            r.SharedMaterial = m;
        }
        wheelObj.Transform.LocalEulerAngles = Vector3.Zero;
        (wheel._blockCount, wheel._perRollAngle, wheel._orgRollCount) = (4, 360, 3);
        (wheel._orgRollSpeed, wheel._orgMiddleSpeedMul, wheel._orgLastSecondSpeedMul, wheel._orgEndSpeedMul) = (3f, 1f, 1f, 1f);
        wheelObj.Unstage();
        host.RunFrame();

        // The second roll starts from where the first one stopped, so the landing is also checked
        // from a wheel that is not at zero.
        foreach (int final in new[] { 3, 2 })
        {
            wheel.OnStartRoll(final);
            // The roll is over when _canRoll drops; the assertion after the loop tells that apart
            // from running out of frames.
            for (int i = 0; i < 1200 && wheel._canRoll; i++) host.RunFrame();
            Assert.False(wheel._canRoll, "the roll did not end");
            var shot = Shoot(host);
            var at = cam.WorldToScreenPoint(pointer);
            // Screen points count Y from the bottom and pixel rows from the top, hence the flip.
            var got = shot.GetPixel((int)at.X, H - 1 - (int)at.Y);
            var c = colours[final - 1];
            AssertNear(new Color32((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255)), got, $"block {final} under the pointer");
        }
    }
}

/*
 * Draws text, images, effects, masks and canvases in a real window and compares single pixels with
 * the colours expected there. Each test creates its hosts, builds a scene on a grey backdrop with
 * GreyCanvas, Add and Solid, runs three frames and takes a screenshot. Probe positions come from
 * the layout numbers or, for text, from the generated mesh through QuadCentre. At turns these
 * lower-left coordinates into texture rows, and AssertNear allows for blending and rounding.
 * UiControlWindowTests shares several of these helpers.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Velmora;

namespace Window.Tests;

/// <summary>The mesh side of the UI device in a real window: rich-text glyphs and bars, effects, pictures, masks and nested canvases, by pixel probes.</summary>
[Collection("Demo app")]
public sealed class UiMeshWindowTests
{
    /// <summary>
    /// The window size is also the coordinate frame of the probes: an element at (110, -50) from
    /// the canvas centre is looked for at (270, 50).
    /// </summary>
    private const int W = 320, H = 200;

    /// <summary>
    /// Parents and sizes the object before adding the component, so T starts on a rect that is
    /// already in place. The position is relative to the anchors, which a caller may change
    /// afterwards.
    /// </summary>
    internal static T Add<T>(Component parent, string name, Vector2 size, Vector2 position) where T : Component, new()
    {
        var o = new SceneObject(name, withRectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o.AddComponent<T>();
    }

    internal static Sprite Solid(Color32 c, int w = 4, int h = 4)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
        return new Sprite("px", Texture.FromPixels(w, h, px));
    }

    /// <summary>Screen pixel (origin lower-left) of the centre of a graphic's n-th quad of one kind.</summary>
    private static Vector2 QuadCentre(Graphic g, int firstVertex)
    {
        // Expects four consecutive vertices per quad, so firstVertex is a vertex index: quad n
        // starts at 4 * n. The mean of the corners is the centre even when the quad is rotated.
        var m = g.Transform.LocalToWorld;
        var sum = Vector3.Zero;
        for (int k = 0; k < 4; k++) sum += Vector3.Transform(g.Mesh.Vertices[firstVertex + k].Position, m);
        return new Vector2(sum.X / 4, sum.Y / 4);
    }

    /// <summary>
    /// Texture rows run from the top, so y is flipped: y 50 reads row 200 - 1 - 50 = 149. Fractions
    /// are cut off.
    /// </summary>
    internal static Color32 At(Texture shot, Vector2 p) => shot.GetPixel((int)p.X, H - 1 - (int)p.Y);

    internal static void AssertNear(Color32 expected, Color32 got, string what)
    {
        // Each colour channel may differ by 40, so grey 64 accepts 24 to 104; alpha is not
        // compared.
        bool near = Math.Abs(expected.R - got.R) <= 40 && Math.Abs(expected.G - got.G) <= 40 && Math.Abs(expected.B - got.B) <= 40;
        Assert.True(near, $"{what}: expected about {expected}, got {got}");
    }

    /// <summary>A canvas with a full-screen backdrop of <paramref name="grey"/>.</summary>
    private static (Canvas Canvas, Image Back) GreyCanvas(Color32 grey)
    {
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        // Size zero is right here: with the anchors set to the parent's corners below, the size is
        // what is added to the stretched rect.
        var back = Add<Image>(canvas, "back", Vector2.Zero, Vector2.Zero);
        ((RectTransform)back.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)back.Transform).AnchorMax = Vector2.One;
        back.Sprite = Solid(grey);
        return (canvas, back);
    }

    [WindowFact]
    public void A_bar_turned_by_an_eighth_lies_on_its_diagonal_not_over_its_bounds()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var grey = new Color32(64, 64, 64);
        var (canvas, _) = GreyCanvas(grey);
        var bar = Add<Image>(canvas, "bar", new Vector2(120, 16), Vector2.Zero);
        bar.Sprite = Solid(new Color32(255, 0, 0));
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);

        for (int i = 0; i < 3; i++) host.RunFrame();
        var shot = EffectWindowTests.Shot(host);
        var centre = new Vector2(W / 2f, H / 2f);
        // The point (30, 30) is about 42 from the centre along the bar, inside its half-length of
        // 60.
        AssertNear(new Color32(255, 0, 0), At(shot, centre + new Vector2(30, 30)), "up the diagonal");
        AssertNear(new Color32(255, 0, 0), At(shot, centre - new Vector2(30, 30)), "down the diagonal");
        // Here the 42 lies across the bar, far beyond its half-thickness of 8, yet inside the
        // turned bar's bounding box, which reaches about 48 each way. Filling the bounds would
        // paint this point red.
        AssertNear(grey, At(shot, centre + new Vector2(30, -30)), "across the diagonal, right");
        AssertNear(grey, At(shot, centre + new Vector2(-30, 30)), "across the diagonal, left");
    }

    [WindowFact]
    public void Rich_text_effects_pictures_masks_and_nested_canvases_draw_where_their_meshes_say()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var grey = new Color32(64, 64, 64);
        var (canvas, back) = GreyCanvas(grey);

        var glyph = Add<RichText>(canvas, "glyph", new Vector2(60, 60), new Vector2(-120, 50));
        glyph.fontSize = 40;
        // A full block has ink at the centre of its quad, so one probe there is enough to check
        // the colour.
        glyph.text = "<color=FF0000FF>\u2588</color>";

        // The engine's text graphic through its generated mesh and the glyph atlas.
        var generated = Add<Text>(canvas, "generated", new Vector2(60, 60), new Vector2(-60, 50));
        generated.FontSize = 40;
        generated.RichText = true;
        generated.Content = "<color=#00FFFF>\u2588</color>";

        var underlined = Add<RichText>(canvas, "underlined", new Vector2(160, 100), new Vector2(-20, 40));
        underlined.fontSize = 96;
        underlined.color = Color.White;
        underlined.text = "<u>ab</u>";

        // Centred at (270, 160), its right edge is at 285. The outline reaches 4 further, so the
        // probe at 287 hits the ring and the one at 293 hits the backdrop.
        var ringed = Add<Image>(canvas, "ringed", new Vector2(30, 30), new Vector2(110, 60));
        var outline = ringed.SceneObject.AddComponent<Outline>();
        outline.ShadowColor = Color.Red;
        outline.Distance = new Vector2(4, 4);

        var bundle = new BundleBuilder("icons");
        bundle.AddTexture("assets/res/ui/pic.png", Solid(new Color32(0, 255, 0), 20, 20).Texture.EncodeToPng());
        ResourceManager.AddBundle("icons", AssetBundle.LoadFromMemory(bundle.Build())!);
        var pictured = Add<RichText>(canvas, "pictured", new Vector2(100, 60), new Vector2(-110, -50));
        // The tag names the bundle, then the path below "assets/res/", under which the texture was
        // added above.
        pictured.text = "<res=icons:ui/pic.png>";

        // The mask spans x 140 to 180 and the blue strip inside it x 100 to 220. The probe at x
        // 200 is therefore on the strip but outside the mask, and turns blue if clipping is lost.
        var mask = Add<Image>(canvas, "mask", new Vector2(40, 40), new Vector2(0, -50));
        mask.Sprite = Solid(new Color32(0, 0, 0));
        mask.SceneObject.AddComponent<RectMask>();
        var clipped = Add<Image>(mask, "clipped", new Vector2(120, 10), Vector2.Zero);
        clipped.Sprite = Solid(new Color32(0, 0, 255));
        clipped.SceneObject.AddComponent<Shadow>().ShadowColor = Color.Clear; // drawn through its mesh

        var nested = Add<Canvas>(back, "nested", new Vector2(30, 30), new Vector2(110, -50));
        // With its own sorting, order 10 is compared with the 5 of the yellow canvas at the same
        // spot. Sorted along with its parent canvas, the magenta square would end up below the
        // yellow one.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Add<Image>(nested, "magenta", new Vector2(30, 30), Vector2.Zero).Sprite = Solid(new Color32(255, 0, 255));
        var upper = new SceneObject("upper", withRectTransform: true).AddComponent<Canvas>();
        upper.SortingOrder = 5;
        Add<Image>(upper, "yellow", new Vector2(30, 30), new Vector2(110, -50)).Sprite = Solid(new Color32(255, 255, 0));

        for (int i = 0; i < 3; i++) host.RunFrame(); // layout, mesh, pictures a frame later
        // The capture is a request that the following frame fulfils, so its texture is read after
        // one more RunFrame.
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        var shot = capture.Texture!;

        AssertNear(new Color32(255, 0, 0), At(shot, QuadCentre(glyph, 0)), "red glyph");
        AssertNear(new Color32(0, 255, 255), At(shot, QuadCentre(generated, 0)), "generated rich-text glyph");
        // The underline has its own entry among the line's character data. Entries and quads run
        // in the same order, so the entry's index times 4 is its first vertex.
        int bar = underlined.m_Lines[0].charDatas.FindIndex(c => c.cType == RichText.CharType.UnderWire);
        Assert.True(bar >= 0);
        var barCentre = QuadCentre(underlined, bar * 4);
        AssertNear(new Color32(255, 255, 255), At(shot, barCentre), "underline row");
        AssertNear(grey, At(shot, barCentre - new Vector2(0, 8)), "below the underline");
        // The glyph quads sample the atlas: the corner of the "a" quad is the glyph's empty padding.
        var corner = Vector3.Transform(underlined.Mesh.Vertices[0].Position, underlined.Transform.LocalToWorld);
        // Two pixels right and down from the quad's top-left corner is still inside the quad; a
        // quad filled without sampling the atlas would be white here.
        AssertNear(grey, At(shot, new Vector2(corner.X + 2, corner.Y - 2)), "empty corner of a glyph");

        AssertNear(new Color32(255, 255, 255), At(shot, new Vector2(270, 160)), "outlined image");
        AssertNear(new Color32(255, 0, 0), At(shot, new Vector2(270 + 15 + 2, 160)), "outline ring");
        AssertNear(grey, At(shot, new Vector2(270 + 15 + 8, 160)), "outside the ring");

        // One tag must yield exactly one picture child, whose own screen rect tells where to
        // probe.
        var picture = Assert.Single(pictured.GetComponentsInChildren<RichTextAssetIdentify>());
        AssertNear(new Color32(0, 255, 0), At(shot, picture.GetComponent<Image>()!.ScreenRect.Center), "picture slot");

        AssertNear(new Color32(0, 0, 255), At(shot, new Vector2(160, 50)), "inside the mask");
        AssertNear(grey, At(shot, new Vector2(160 + 40, 50)), "clipped by the mask");

        AssertNear(new Color32(255, 0, 255), At(shot, new Vector2(270, 50)), "nested override canvas on top");
    }

    [WindowFact]
    public void Emoji_text_draws_its_picture_from_the_sheet_and_its_letters_from_the_font()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        // The emoji index outlives a single component, so it is cleared before the test to make
        // this table count, and again in the finally block to keep it from later tests.
        EmojiText.ResetIndexForTests();
        try
        {
            var (canvas, _) = GreyCanvas(new Color32(64, 64, 64));

            // An 8 x 8 sheet: magenta in its bottom-right quarter (sheet coordinates 0.5-1, 0-0.5), cyan elsewhere.
            var px = new byte[8 * 8 * 4];
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    int at = (y * 8 + x) * 4;
                    bool magenta = x >= 4 && y >= 4; // rows run top to bottom
                    (px[at], px[at + 1], px[at + 2], px[at + 3]) = magenta ? ((byte)255, (byte)0, (byte)255, (byte)255) : ((byte)0, (byte)255, (byte)255, (byte)255);
                }
            var material = new Material(RaylibUiDevice.EmojiShader);
            material.SetTexture(RaylibUiDevice.EmojiSheetProperty, Texture.FromPixels(8, 8, px, "emoji sheet"));

            var text = Add<EmojiText>(canvas, "chat", new Vector2(260, 60), Vector2.Zero);
            // The row maps the key [1] to x 0.5, y 0 and size 0.5, which is the magenta quarter of
            // the sheet. A vertical flip or a wrong offset would show cyan instead.
            text.m_Emoji = new TextAsset("emoji/index.txt", System.Text.Encoding.UTF8.GetBytes("name\tkey\tframe\tx\ty\tsize\nbox\t[1]\t0\t0.5\t0\t0.5\n"));
            text.RichText = true;
            text.FontSize = 40;
            text.Color = Color.White;
            text.Material = material;
            text.Content = "hi[1]";

            for (int i = 0; i < 3; i++) host.RunFrame();
            var shot = EffectWindowTests.Shot(host);

            // Emoji vertices are told from letters by a non-zero Uv1. With "h" on vertices 0 to 3
            // and "i" on 4 to 7, the picture starts at 8.
            int picture = Enumerable.Range(0, text.Mesh.Vertices.Count).First(v => text.Mesh.Vertices[v].Uv1 != Vector4.Zero);
            Assert.Equal(8, picture); // after the quads of "h" and "i"
            AssertNear(new Color32(255, 0, 255), At(shot, QuadCentre(text, picture)), "emoji picture");
            // The letters still come from the font atlas: the "h" quad holds white strokes on the grey.
            var m = text.Transform.LocalToWorld;
            var tl = Vector3.Transform(text.Mesh.Vertices[0].Position, m);
            var br = Vector3.Transform(text.Mesh.Vertices[2].Position, m);
            // The centre of an "h" may fall between its strokes, so the whole quad is searched for
            // its brightest red value. The backdrop gives about 64; reaching 200 takes a white
            // stroke.
            int brightest = 0;
            for (int y = (int)br.Y; y <= (int)tl.Y; y++)
                for (int x = (int)tl.X; x <= (int)br.X; x++)
                    brightest = Math.Max(brightest, At(shot, new Vector2(x, y)).R);
            Assert.InRange(brightest, 200, 255);
        }
        finally
        {
            EmojiText.ResetIndexForTests();
        }
    }
}

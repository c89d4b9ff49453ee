using System.Numerics;
using System.Text;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>The fishing scene's lightning and screen wave, and the baccarat card rubbed open, in a real window.</summary>
[Collection("Demo app")]
public sealed class SceneEffectWindowTests
{
    private const int W = 320, H = 200;

    private static Color32 Probe(Texture shot, Vector3 screen) => shot.GetPixel((int)screen.X, H - 1 - (int)screen.Y);

    internal static int Distance(Color32 c, Color32 expected) =>
        new[] { c.R - expected.R, c.G - expected.G, c.B - expected.B }.Max(Math.Abs);

    /// <summary>
    /// The pixel nearest in colour to <paramref name="expected"/> within two pixels of a screen point
    /// (from the lower-left, Y up): a small sprite's or a thin line's edge is blended.
    /// </summary>
    internal static Color32 ProbeNear(Texture shot, Vector3 screen, Color32 expected)
    {
        int cx = (int)screen.X, cy = shot.Height - 1 - (int)screen.Y;
        var best = shot.GetPixel(cx, cy);
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var c = shot.GetPixel(Math.Clamp(cx + dx, 0, shot.Width - 1), Math.Clamp(cy + dy, 0, shot.Height - 1));
                if (Distance(c, expected) < Distance(best, expected)) best = c;
            }
        return best;
    }

    /// <summary>The frame after the call, as drawn.</summary>
    private static Texture Shot(RaylibHost host)
    {
        host.RunFrame();
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        return capture.Texture!;
    }

    internal static MeshRenderer Box(string name, Vector3 at, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(size);
        var m = new Material(RaylibStageDevice.UnlitShader);
        m.SetColor(RaylibStageDevice.ColorProperty, color);
        r.SharedMaterial = m;
        return r;
    }

    /// <summary>An orthographic camera ten pixels to the world unit, looking along +Z at the origin.</summary>
    private static Camera GameCamera()
    {
        var o = new SceneObject("GameCamera");
        o.Transform.Position = new Vector3(0, 0, -20);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = H / 20f;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    [WindowFact]
    public void The_lightning_draws_its_jagged_line_between_the_two_objects()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var cam = GameCamera();
        var blue = new Color(0, 0, 1);
        var from = Box("gun", new Vector3(-11, -2, 0), new Vector3(1), blue).Transform;
        var to = Box("fish", new Vector3(11, 3, 0), new Vector3(1), blue).Transform;
        var o = new SceneObject("Lightning", staged: true);
        var line = o.AddComponent<LineRenderer>();
        (line.StartWidth, line.EndWidth) = (0.4f, 0.4f);
        line.StartColor = line.EndColor = new Color(1, 1, 0);
        var bolt = o.AddComponent<BY_CreateLightning>();
        o.Unstage();
        (bolt.lightningWarp, bolt.detail) = (4f, 1f);
        bolt.SetLineVertex(from, to);

        var shot = Shot(host);
        var points = line.Positions.ToArray(); // what the captured frame drew
        Assert.Equal(9, points.Length);
        Assert.Equal(from.Position, points[0]);
        Assert.Equal(to.Position, points[^1]);
        var yellow = new Color32(255, 255, 0, 255);
        for (int i = 0; i < points.Length - 1; i++)
        {
            foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
            {
                var at = cam.WorldToScreenPoint(Vector3.Lerp(points[i], points[i + 1], t));
                Assert.True(Distance(ProbeNear(shot, at, yellow), yellow) <= 30, $"segment {i} at {t}: {ProbeNear(shot, at, yellow)}");
            }
        }
        Assert.Equal(new Color32(0, 0, 255, 255), Probe(shot, cam.WorldToScreenPoint(to.Position + new Vector3(0.4f, 0.4f, 0))));
        // well away from the line (the shifts reach at most the warp's 4 units overall) the water stays black
        Assert.Equal(new Color32(0, 0, 0, 255), Probe(shot, new Vector3(W / 2, H - 5, 0)));
        Assert.Equal(new Color32(0, 0, 0, 255), Probe(shot, new Vector3(W / 2, 5, 0)));

        bolt.isStartRend = false;
        line.PositionCount = 0;
        var after = Shot(host);
        var mid = cam.WorldToScreenPoint((points[4] + points[5]) / 2);
        Assert.Equal(new Color32(0, 0, 0, 255), Probe(after, mid));
    }

    [WindowFact]
    public void The_screen_wave_moves_the_image_near_an_edge_and_without_a_shader_leaves_it_unchanged()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var cam = GameCamera();
        // white up to x = 240 (a quarter of the width right of the centre), black beyond
        Box("land", new Vector3(-4, 0, 0), new Vector3(24, 30, 1), Color.White);
        var plain = Shot(host);

        var wave = cam.SceneObject.AddComponent<BY_ScreenWaveEffect>();
        var unchanged = Shot(host);
        wave._shader = new StageShader(RaylibStageDevice.ScreenWaveShader);
        (wave._Amplitude, wave._Speed) = (0.02f, 0f); // a still, strong wave: 6 pixels at most
        var waved = Shot(host);

        int Changed(Texture a, Texture b, int x0, int x1)
        {
            int n = 0;
            for (int y = 20; y < H - 20; y += 10)
                for (int x = x0; x < x1; x++)
                    if (!a.GetPixel(x, y).Equals(b.GetPixel(x, y))) n++;
            return n;
        }
        Assert.Equal(0, Changed(plain, unchanged, 0, W));
        Assert.True(Changed(plain, waved, 230, 250) >= 10, $"{Changed(plain, waved, 230, 250)} pixels moved at the edge");
        Assert.Equal(0, Changed(plain, waved, 0, 200));
        Assert.Equal(0, Changed(plain, waved, 260, W)); // the right edge too: nothing read from the far side
        Assert.Equal(0, Graphics.TemporaryInUse);
    }

    private const string RubController = """
        { "parameters": [ { "name": "speed", "type": "float", "default": 1 } ],
          "states": [ { "name": "Rub", "length": 1, "speedParameter": "speed" }, { "name": "Turn", "length": 0.5 } ] }
        """;

    /// <summary>Stands in for the card's skinned bend: the back darkens as it is bent, the face shows once the card turns.</summary>
    private sealed class CardLook : Component
    {
        private static readonly Color Face = new(1, 0, 0);

        protected internal override void OnLateFrame()
        {
            var animator = GetComponent<Animator>()!;
            var state = animator.GetCurrentStateInfo();
            GetComponent<Image>()!.Color = state.IsName("Turn") ? Face : new Color(0, 0, 1f - 0.5f * Math.Clamp(state.NormalizedTime, 0f, 1f));
        }
    }

    [WindowFact]
    public void A_card_rubbed_up_from_its_bottom_edge_with_the_mouse_turns_over()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var card = new SceneObject("Card", withRectTransform: true);
        card.Transform.SetParent(canvas.Transform, false);
        var root = card.AddComponent<CardRoot>();
        // the card's box is 0.3..0.7 of the width and 0.2..0.8 of the height: x 96..224, y 40..160
        var variants = new BJL_RubPoker[8];
        for (int k = 0; k < 8; k++)
        {
            var image = UiMeshWindowTests.Add<Image>(root, "V" + (k + 1), new Vector2(128, 120), Vector2.Zero);
            var o = image.SceneObject;
            o.AddComponent<Animator>().Controller = new AnimatorControllerData("anim/rub.animator.json", Encoding.UTF8.GetBytes(RubController));
            o.AddComponent<CardLook>();
            var v = variants[k] = o.AddComponent<BJL_RubPoker>();
            (v.leftRate, v.rightRate, v.downRate, v.upRate) = (0.3f, 0.7f, 0.2f, 0.8f);
            v.node = card;
            v.isStartRub = true;
            o.SetActive(k == 0);
        }
        int ends = 0;
        variants[0].callbackOnRubOneEnd = () => ends++;

        void MouseAt(float x, float y)
        {
            Raylib_cs.Raylib.SetMousePosition((int)x, H - (int)y); // window pixels from the top-left
            host.RunFrame();
        }
        var centre = new Vector3(160, 100, 0);
        MouseAt(160, 50);
        var before = Shot(host);
        Assert.True(Distance(Probe(before, centre), new Color32(0, 0, 255, 255)) <= 8, $"back {Probe(before, centre)}");

        Input.Feed.PointerButtonDown(0);
        host.RunFrame(); // the press frame is not a move
        for (int y = 55; y <= 95; y += 10) MouseAt(160, y);
        Assert.Equal(1, variants[0].type); // from the bottom middle: pulled up
        Assert.True(variants[0].beginSlider);
        var bent = Shot(host);
        var bentBack = Probe(bent, centre);
        Assert.True(bentBack.B is > 80 and < 200 && bentBack.R < 20, $"bent back {bentBack}");

        for (int y = 105; y <= 135; y += 10) MouseAt(160, y); // d = 95 of the 120-pixel span: past three quarters
        Assert.True(variants[0].isTurned);
        var turned = Shot(host);
        Assert.True(Distance(Probe(turned, centre), new Color32(255, 0, 0, 255)) <= 8, $"face {Probe(turned, centre)}");
        Input.Feed.PointerButtonUp(0);
        for (int i = 0; i < 300 && ends == 0; i++) host.RunFrame();
        Assert.Equal(1, ends);
        Assert.All(variants, v => Assert.False(v.isStartRub || v.isTurned));
    }

    /// <summary>A rect holder for the card's variants.</summary>
    private sealed class CardRoot : Component
    {
    }
}

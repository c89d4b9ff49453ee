/*
 * Tests the engine's UI drawing, hit testing, text layout, fades, button clicks, sprites and
 * screen capture, without a real graphics device. Most tests build a small scene with NewCanvas
 * and Add, call Draw, and compare the rectangles, strings and meshes that RecordingDevice
 * collected with numbers worked out by hand. Screen coordinates start at the bottom left with Y
 * running up, while source rectangles count Y downwards from the top of the texture. Canvases,
 * sprites and the device registration live in engine statics, so the constructor clears them
 * before each test case and the headless host supplies screen size, time, pointer input and the
 * log.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Records what the UI asks a device to draw.</summary>
internal sealed class RecordingDevice : IUiDrawDevice
{
    /// <summary>
    /// Entries stand in draw order, so an index tells what lies beneath what: index 0 is drawn
    /// first. A null texture marks a plain coloured rectangle.
    /// </summary>
    public readonly List<(Texture? Texture, Rect Screen, Rect Source, Color Color)> Images = new();
    public readonly List<(string Text, float Size, Vector2 TopLeft)> Texts = new();
    public readonly List<(RenderTexture Texture, Rect Screen, Rect Source)> Targets = new();
    public readonly List<Vector2[]> Meshes = new();

    public void DrawImage(Texture? texture, Rect screen, Rect source, Color color) => Images.Add((texture, screen, source, color));

    public void DrawRenderTexture(RenderTexture texture, Rect screen, Rect source, Color color) => Targets.Add((texture, screen, source));

    /// <summary>
    /// A span cannot be stored in a list, so the characters are copied into a string here. Font and
    /// colour are dropped, so a test cannot check them through this record.
    /// </summary>
    public void DrawText(FontAsset? font, float size, ReadOnlySpan<char> text, Vector2 topLeft, Color color) => Texts.Add((text.ToString(), size, topLeft));

    /// <summary>
    /// Keeps only the X and Y of each vertex, one array per call, which is enough to find the
    /// bounds of a turned graphic. Texture, indices and tint are not recorded.
    /// </summary>
    public void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Color tint)
    {
        var corners = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) corners[i] = new Vector2(vertices[i].Position.X, vertices[i].Position.Y);
        Meshes.Add(corners);
    }

    /// <summary>
    /// Uses the estimated measurer so that widths depend only on font size and character class, not
    /// on a font file. The expected line breaks and X positions below rest on this.
    /// </summary>
    public float MeasureWidth(FontAsset? font, float size, ReadOnlySpan<char> text) => EstimatedTextMeasurer.Instance.MeasureWidth(font, size, text);

    /// <summary>
    /// A line is exactly as high as its font size, so two lines at size 20 take 40 pixels at the
    /// default spacing.
    /// </summary>
    public float LineHeight(FontAsset? font, float size) => size;
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel. Without that, another test class
/// touching the engine statics could change the canvases in the middle of a test.
/// </summary>
[Collection("Engine statics")]
public sealed class UiTests : IDisposable
{
    /// <summary>
    /// At 1280 x 720 the screen centre is (640, 360), the origin of most expected positions below.
    /// Being a field initialiser, the host exists before the constructor body clears the statics.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly RecordingDevice _device = new();

    public UiTests()
    {
        Canvas.ClearForTests();
        SpriteRenderer.ClearForTests();
        ScreenReadback.ResetForTests();
        UiDevice.ResetForTests();
    }

    public void Dispose()
    {
        Canvas.ClearForTests();
        UiDevice.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// With reference left at 0 the canvas keeps its default scale mode. A positive value is the
    /// reference width, and the height follows at 16:9, so 640 gives 640 x 360.
    /// </summary>
    internal static Canvas NewCanvas(string name, int order = 0, float reference = 0)
    {
        var o = new SceneObject(name, withRectTransform: true);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        if (reference > 0)
        {
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.ReferenceResolution = new Vector2(reference, reference * 9 / 16);
        }
        return c;
    }

    /// <summary>
    /// Parents, sizes and places the new object before attaching T, so the component is added to a
    /// rect that is already laid out. Position is the offset from the anchor, which these tests
    /// leave at the parent's centre unless they change it.
    /// </summary>
    internal static T Add<T>(Component parent, string name, Vector2 size, Vector2 position = default) where T : Component, new()
    {
        var o = new SceneObject(name, withRectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Empties the four records first, so assertions after a second Draw see that pass alone and
    /// not the sum of both.
    /// </summary>
    private void Draw()
    {
        _device.Images.Clear();
        _device.Texts.Clear();
        _device.Targets.Clear();
        _device.Meshes.Clear();
        UiRenderer.Draw(_device);
    }

    [Fact]
    public void A_canvas_scales_its_reference_resolution_to_the_screen_and_lays_out_children()
    {
        var canvas = NewCanvas("c", reference: 640);
        var full = Add<Image>(canvas, "full", Vector2.Zero);
        var rt = (RectTransform)full.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        var centred = Add<Image>(canvas, "centred", new Vector2(100, 50), new Vector2(10, 0));

        Draw();

        // 1280 / 640 gives 2. The stretched child fills the screen, and the 100 x 50 child becomes
        // 200 x 100 with its offset of 10 doubled to 20, so its left edge is 640 - 100 + 20 = 560.
        Assert.Equal(2f, canvas.AppliedScale);
        Assert.Equal(new Rect(0, 0, 1280, 720), _device.Images[0].Screen);
        Assert.Equal(new Rect(640 - 100 + 20, 360 - 50, 200, 100), _device.Images[1].Screen);

        _host.SetScreenSize(640, 360);
        Draw();
        Assert.Equal(1f, canvas.AppliedScale);
        Assert.Equal(new Rect(0, 0, 640, 360), _device.Images[0].Screen);
        // At scale 1 the centred child spans x 280 to 380 and y 155 to 205. The point also lies in
        // the full-screen image, but the later sibling is on top and wins.
        Assert.Same(centred, EventSystem.Raycast(new Vector2(330, 180)));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_the_top_one_takes_the_hit()
    {
        // The higher canvas is created first on purpose: if creation order decided, red would come
        // before white and the assertion would fail.
        var high = NewCanvas("high", order: 5);
        var low = NewCanvas("low", order: -1);
        var top = Add<Image>(high, "top", new Vector2(100, 100));
        var bottom = Add<Image>(low, "bottom", new Vector2(100, 100));
        top.Color = Color.Red;

        Draw();

        Assert.Equal([Color.White, Color.Red], _device.Images.Select(i => i.Color));
        Assert.Same(top, EventSystem.Raycast(new Vector2(650, 370)));
        // Both squares cover x 590 to 690 and y 310 to 410. A graphic that is no raycast target is
        // still drawn but lets the hit through to the canvas below.
        top.RaycastTarget = false;
        Assert.Same(bottom, EventSystem.Raycast(new Vector2(650, 370)));
        top.SceneObject.SetActive(false);
        Draw();
        Assert.Single(_device.Images);
    }

    /// <summary>
    /// Gives the holder a rect without drawing anything, so the holder adds nothing to the recorded
    /// counts.
    /// </summary>
    private sealed class RectMarker : Component { }

    [Fact]
    public void Turned_or_mirrored_graphics_draw_through_their_mesh_and_upright_ones_by_the_primitives()
    {
        var canvas = NewCanvas("c");
        var holder = Add<RectMarker>(canvas, "holder", new Vector2(10, 10), new Vector2(-300, 0));
        var image = Add<Image>(holder, "wheel", new Vector2(200, 100));
        Add<Image>(canvas, "upright", new Vector2(50, 50));
        var label = Add<Text>(holder, "label", new Vector2(200, 40));
        label.Content = "7";
        Draw();
        Assert.Equal(2, _device.Images.Count);
        Assert.Single(_device.Texts);
        Assert.Empty(_device.Meshes);

        // A quarter turn of the parent: the 200 x 100 image stands 100 wide and 200 high around its centre.
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Draw();
        Assert.Single(_device.Images);
        Assert.Empty(_device.Texts);
        Assert.Equal(2, _device.Meshes.Count);
        var turned = _device.Meshes[0];
        // The holder's centre is 640 - 300 = 340 across and 360 up, which gives x 290 to 390 and y
        // 260 to 460. Rounding absorbs the floating-point error of the quarter turn.
        Assert.Equal(new Vector2(290, 260), new Vector2(MathF.Round(turned.Min(v => v.X)), MathF.Round(turned.Min(v => v.Y))));
        Assert.Equal(new Vector2(390, 460), new Vector2(MathF.Round(turned.Max(v => v.X)), MathF.Round(turned.Max(v => v.Y))));

        holder.Transform.LocalRotation = Quaternion.Identity;
        // The mirror is set on the image alone. The label is its sibling, not its child, so it
        // returns to the text primitive while the image still needs a mesh.
        image.Transform.LocalScale = new Vector3(-1, 1, 1);
        Draw();
        Assert.Single(_device.Meshes);
        Assert.Single(_device.Images);
        Assert.Single(_device.Texts);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_a_filled_image_shows_its_fraction()
    {
        var tex = new Texture("t.png", AssetsFixtures.Png(30, 20, new Color32(1, 1, 1)));
        var sprite = new Sprite("t.png", tex, border: new Vector4(5, 4, 5, 4)); // left, bottom, right, top
        var canvas = NewCanvas("c");
        var sliced = Add<Image>(canvas, "sliced", new Vector2(100, 60));
        ((RectTransform)sliced.Transform).AnchorMin = ((RectTransform)sliced.Transform).AnchorMax = Vector2.Zero;
        ((RectTransform)sliced.Transform).Pivot = Vector2.Zero;
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;

        Draw();

        // The nine pieces come row by row from the bottom left, so index 0 is the bottom-left
        // corner, 4 the centre and 8 the top right. The centre takes what the borders leave: 100 -
        // 10 by 60 - 8 on screen, 30 - 10 by 20 - 8 in the source.
        Assert.Equal(9, _device.Images.Count);
        // Bottom-left corner: screen bottom-left 5x4, from the source's bottom-left (source Y runs down).
        Assert.Equal((new Rect(0, 0, 5, 4), new Rect(0, 16, 5, 4)), (_device.Images[0].Screen, _device.Images[0].Source));
        // Centre stretched; top-right corner in place.
        Assert.Equal((new Rect(5, 4, 90, 52), new Rect(5, 4, 20, 12)), (_device.Images[4].Screen, _device.Images[4].Source));
        Assert.Equal((new Rect(95, 56, 5, 4), new Rect(25, 0, 5, 4)), (_device.Images[8].Screen, _device.Images[8].Source));

        sliced.Type = ImageType.Filled;
        sliced.FillAmount = 0.25f;
        Draw();
        Assert.Equal((new Rect(0, 0, 25, 60), new Rect(0, 0, 7.5f, 20)), (_device.Images[0].Screen, _device.Images[0].Source));
        // A vertical fill grows from the bottom: a quarter of 60 is 15 on screen and a quarter of
        // 20 is 5 in the source. Because source Y runs down, that bottom strip starts at 15.
        sliced.FillMethod = FillMethod.Vertical;
        Draw();
        Assert.Equal((new Rect(0, 0, 100, 15), new Rect(0, 15, 30, 5)), (_device.Images[0].Screen, _device.Images[0].Source));
        sliced.FillAmount = 0;
        Draw();
        Assert.Empty(_device.Images);
    }

    [Fact]
    public void A_raw_image_shows_a_render_texture_through_the_device_and_a_texture_set_later_replaces_it()
    {
        var canvas = NewCanvas("c");
        var raw = Add<RawImage>(canvas, "raw", new Vector2(200, 100));
        var rt = (RectTransform)raw.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        var target = new RenderTexture(400, 200);
        raw.RenderTexture = target;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 0.5f);
        // Effects act on textures only: a render texture still goes through the device's primitive.
        raw.Material = new Material("m");

        Draw();

        Assert.Empty(_device.Images);
        // The UV rect is turned into pixels of the 400 x 200 target. Its lower right quarter
        // starts at x 200, and at y 100 because UV counts from the bottom and the source rectangle
        // from the top.
        Assert.Equal((target, new Rect(0, 0, 200, 100), new Rect(200, 0, 200, 100)), Assert.Single(_device.Targets));
        Assert.Null(raw.Texture);

        var tex = Texture.FromPixels(2, 2, new byte[16]);
        // Texture and RenderTexture exclude each other: setting one makes the other read null, as
        // the assertions on both sides of this step show.
        raw.Texture = tex;
        raw.Material = null;
        Draw();
        Assert.Empty(_device.Targets);
        Assert.Same(tex, Assert.Single(_device.Images).Texture);
        Assert.Null(raw.RenderTexture);

        // A destroyed target shows the plain colour, as no source does.
        raw.RenderTexture = target;
        EngineObject.DestroyNow(target);
        Draw();
        Assert.Empty(_device.Targets);
        Assert.Null(Assert.Single(_device.Images).Texture);
    }

    /// <summary>
    /// At size 16, "Hello wide" would need 10 x 9.6 = 96, more than 90, so it breaks at the space.
    /// Three wide characters take 48 of 50. A word with no break point is cut after six letters,
    /// 57.6 of 60.
    /// </summary>
    [Theory]
    [InlineData("Hello wide world", 90, new[] { "Hello", "wide", "world" })]
    [InlineData("你好世界百家乐", 50, new[] { "你好世", "界百家", "乐" })]
    [InlineData("Win 大奖 now\nnext", 1000, new[] { "Win 大奖 now", "next" })]
    [InlineData("Supercalifragilistic", 60, new[] { "Superc", "alifra", "gilist", "ic" })]
    public void Text_wraps_at_spaces_between_wide_characters_and_at_line_breaks(string content, float width, string[] lines)
    {
        var canvas = NewCanvas("c");
        var text = Add<Text>(canvas, "t", new Vector2(width, 200));
        text.FontSize = 16; // estimate: 9.6 per narrow character, 16 per wide one
        text.Content = content;
        Draw();
        Assert.Equal(lines, text.Lines);
        Assert.Equal(lines.Where(l => l.Length > 0), _device.Texts.Select(t => t.Text));
    }

    [Fact]
    public void Text_alignment_places_lines_in_the_rect()
    {
        var canvas = NewCanvas("c");
        var text = Add<Text>(canvas, "t", new Vector2(200, 100), new Vector2(0, 0));
        text.FontSize = 20;
        text.Content = "ab\ncd";
        text.Alignment = TextAnchor.MiddleCenter;
        Draw();
        // Rect spans x 540..740, y 310..410; two 20-high lines centred; each line 24 wide.
        Assert.Equal([new Vector2(628, 380), new Vector2(628, 360)], _device.Texts.Select(t => t.TopLeft));
        text.Alignment = TextAnchor.LowerRight;
        text.LineSpacing = 2;
        Draw();
        // Spacing 2 makes each line step 40, and the space under the last line counts too, so the
        // block is 80 high. Standing on the bottom edge at 310 it reaches 390, and the second line
        // starts at 350. X is 740 - 24 = 716.
        Assert.Equal([new Vector2(716, 390), new Vector2(716, 350)], _device.Texts.Select(t => t.TopLeft));
    }

    /// <summary>
    /// With the time scale at 0, half a second takes a one-second fade from 1 to 0.5 if it runs on
    /// real time, and leaves it at 1 if it runs on scaled time.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void Cross_fade_of_alpha_follows_real_or_scaled_time(bool ignoreTimeScale, float alphaAfterHalf)
    {
        var canvas = NewCanvas("c");
        var image = Add<Image>(canvas, "i", new Vector2(10, 10));
        _host.TimeScale = 0f;
        image.CrossFadeAlpha(0f, 1f, ignoreTimeScale);
        _host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(alphaAfterHalf, image.FadeColor.A, 3);
        Assert.Equal(1f, image.Color.A);
        // A duration of zero takes effect at once, with no step in between, even while scaled time
        // stands still. The fade is held apart from Color, whose alpha stays 1.
        image.CrossFadeAlpha(0.25f, 0f, ignoreTimeScale);
        Assert.Equal(0.25f, image.DrawnColor.A, 3);
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_only()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = NewCanvas("c");
        var button = Add<Button>(canvas, "b", new Vector2(100, 40), new Vector2(0, 0));
        var image = button.SceneObject.AddComponent<Image>();
        var label = Add<Text>(button, "label", new Vector2(100, 40));
        label.Content = "Play";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the counting listener, so the count rises before this one throws. The
        // exception must end up in the log and must not stop the release from being handled.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        _host.Step();

        // Press and release fall in separate steps, so that the pressed state and the tint can be
        // observed between them.
        void PressAt(Vector2 down, Vector2 up)
        {
            _host.MovePointer(down);
            _host.PointerDown();
            _host.Step();
            Assert.True(button.IsPressed);
            Assert.NotEqual(Color.White, image.StateTint);
            _host.MovePointer(up);
            _host.PointerUp();
            _host.Step();
            Assert.False(button.IsPressed);
        }

        Assert.Same(label, EventSystem.Raycast(new Vector2(640, 360)));
        PressAt(new Vector2(640, 360), new Vector2(650, 365)); // the label on top is hit; the press goes to the button above it
        Assert.Equal(1, clicks);
        Assert.Contains(_host.CapturedLog.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("listener fault"));
        PressAt(new Vector2(640, 360), new Vector2(100, 100)); // released elsewhere
        Assert.Equal(1, clicks);

        // Spelled out instead of calling PressAt, which insists on a pressed state and a changed
        // tint. Here only the unchanged click count matters.
        button.Interactable = false;
        _host.MovePointer(new Vector2(640, 360));
        _host.PointerDown();
        _host.Step();
        _host.PointerUp();
        _host.Step();
        Assert.Equal(1, clicks);

        var clone = SceneObject.Clone(button.SceneObject, canvas.Transform);
        // The source button has two listeners, yet its clone starts with none: listeners added in
        // code are not carried over.
        Assert.Equal(0, clone.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void World_sprites_draw_behind_canvases_around_the_screen_centre()
    {
        var tex = new Texture("t.png", AssetsFixtures.Png(40, 20, new Color32(1, 1, 1)));
        var canvas = NewCanvas("c");
        Add<Image>(canvas, "ui", new Vector2(10, 10));
        var o = new SceneObject("coin");
        o.Transform.LocalPosition = new Vector3(1, -0.5f, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("t.png", tex, pivot: new Vector2(0.5f, 0));
        r.FlipX = true;

        Draw();

        Assert.Equal(2, _device.Images.Count);
        // 40x20 pixels at 100 per unit, doubled: 80x40 screen pixels, pivot at the bottom centre.
        Assert.Equal((tex, new Rect(640 + 100 - 40, 360 - 50, 80, 40), new Rect(40, 0, -40, 20)),
            (_device.Images[0].Texture, _device.Images[0].Screen, _device.Images[0].Source));
        // Dispose does not clear sprites, so this test removes its own before other tests use the
        // shared statics.
        SpriteRenderer.ClearForTests();
    }

    [Fact]
    public void A_capture_without_a_drawing_device_ends_at_once_without_a_picture()
    {
        // The constructor has reset the device registration, and Draw hands its device straight to
        // the renderer, so none is registered here. The operation is done without any host step,
        // so a caller waiting on it does not hang.
        var op = ScreenReadback.Capture();
        Assert.True(op.IsDone);
        Assert.Null(op.Texture);
        Assert.Contains(_host.CapturedLog.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no drawing device"));
    }

    [Fact]
    public void The_movie_call_logs_and_returns()
    {
        MoviePlayer.PlayFullScreen("Logo.mp4", Color.Black, MovieControlMode.Hidden);
        // Compares the whole message, so a change to its wording, or to the quotes around the file
        // name, breaks this test.
        Assert.Contains(_host.CapturedLog.Entries, e => e.Text == "Movies are not played on this platform; skipping \"Logo.mp4\"");
    }
}

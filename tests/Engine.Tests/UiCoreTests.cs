/*
 * Drives the UI event system, raycaster, mesh building, text generator and input feed through a
 * headless host of 1280 by 720 pixels and checks what comes out. Small handler components write
 * the events they receive into one static trace, which tests compare in order, while a recording
 * draw device keeps meshes and images together with the clip in force. A test builds its scene,
 * queues input on the host and calls Step, because handlers see queued input when a frame runs.
 * Screen Y runs upwards and an element left at position zero sits round (640, 360), from which
 * many expected numbers follow.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Records meshes and clip rectangles as well as the primitive calls.</summary>
internal sealed class MeshRecordingDevice : IUiDrawDevice
{
    /// <summary>
    /// Clip is the innermost rectangle pushed when the call came, or null when none was in force.
    /// The device does not intersect it with outer clips, so a recorded clip is exactly what the
    /// caller pushed last.
    /// </summary>
    public readonly List<(Texture? Texture, UiVertex[] Vertices, int[] Indices, Color Tint, Rect? Clip)> Meshes = new();
    public readonly List<(Rect Screen, Rect? Clip)> Images = new();
    private readonly Stack<Rect> _clips = new();

    public void DrawImage(Texture? texture, Rect screen, Rect source, Color color) => Images.Add((screen, _clips.Count > 0 ? _clips.Peek() : null));

    /// <summary>
    /// Text is dropped, so text sent to the device by this call leaves nothing to assert on.
    /// </summary>
    public void DrawText(FontAsset? font, float size, ReadOnlySpan<char> text, Vector2 topLeft, Color color) { }

    /// <summary>
    /// Spans cannot be stored in a list and their memory belongs to the caller, so the vertices and
    /// indices are copied into arrays that a test can read after the draw has ended.
    /// </summary>
    public void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Color tint) =>
        Meshes.Add((texture, vertices.ToArray(), indices.ToArray(), tint, _clips.Count > 0 ? _clips.Peek() : null));

    public void PushClipRect(Rect screen) => _clips.Push(screen);

    /// <summary>
    /// Stack.Pop throws on an empty stack, so a pop without a matching push fails the test that was
    /// drawing.
    /// </summary>
    public void PopClipRect() => _clips.Pop();

    /// <summary>
    /// Widths come from the shared estimator, so measuring needs no real font.
    /// </summary>
    public float MeasureWidth(FontAsset? font, float size, ReadOnlySpan<char> text) => EstimatedTextMeasurer.Instance.MeasureWidth(font, size, text);

    public float LineHeight(FontAsset? font, float size) => size * 1.2f;
}

/// <summary>Writes every event it receives into a shared trace.</summary>
internal sealed class TraceHandler : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// One static list for the probes in this file, so the order of events across several objects
    /// can be compared. It outlives a test, and the test class constructor must empty it before
    /// each one.
    /// </summary>
    public static readonly List<string> Trace = new();
    /// <summary>
    /// Keeps the event objects themselves and not copies, so a test can tell whether two events
    /// shared one record and whether an earlier record was changed later.
    /// </summary>
    public readonly List<PointerEvent> Records = new();

    /// <summary>
    /// Trace and Records grow by one entry together, so when this is the only probe writing and
    /// neither list has been cleared, the same index finds the text and the event behind it.
    /// </summary>
    private void Add(string what, PointerEvent e)
    {
        Trace.Add($"{what} {Name}");
        Records.Add(e);
    }

    public void OnPointerEnter(PointerEvent e) => Add("enter", e);
    public void OnPointerExit(PointerEvent e) => Add("exit", e);
    public void OnPointerDown(PointerEvent e) => Add("down", e);
    public void OnPointerUp(PointerEvent e) => Add("up", e);
    public void OnPointerClick(PointerEvent e) => Add("click", e);
    public void OnPotentialDrag(PointerEvent e) => Add("potential", e);
    public void OnBeginDrag(PointerEvent e) => Add("begin", e);
    public void OnDrag(PointerEvent e) => Add("drag", e);
    public void OnEndDrag(PointerEvent e) => Add("end", e);
    public void OnScroll(PointerEvent e) => Add("scroll", e);
}

/// <summary>
/// Takes presses and clicks but implements no drag interface, so a drag that starts on its object
/// has to find its target further up the hierarchy.
/// </summary>
internal sealed class DownOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEvent e) => TraceHandler.Trace.Add($"down {Name}");
    public void OnPointerUp(PointerEvent e) => TraceHandler.Trace.Add($"up {Name}");
    public void OnPointerClick(PointerEvent e) => TraceHandler.Trace.Add($"click {Name}");
}

/// <summary>
/// Takes drags but no presses. It has no potential-drag handler either, so that step leaves no
/// entry in the trace.
/// </summary>
internal sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEvent e) => TraceHandler.Trace.Add($"begin {Name}");
    public void OnDrag(PointerEvent e) => TraceHandler.Trace.Add($"drag {Name}");
    public void OnEndDrag(PointerEvent e) => TraceHandler.Trace.Add($"end {Name}");
}

/// <summary>
/// Records selection and submit events in the same static trace as the pointer probes, so a test
/// that has both must filter out the pointer entries.
/// </summary>
internal sealed class SubmitProbe : Component, ISubmitHandler, ISelectHandler, IDeselectHandler
{
    public void OnSubmit(SelectionEvent e) => TraceHandler.Trace.Add($"submit {Name}");
    public void OnSelect(SelectionEvent e) => TraceHandler.Trace.Add($"select {Name}");
    public void OnDeselect(SelectionEvent e) => TraceHandler.Trace.Add($"deselect {Name}");
}

internal sealed class LeftHalfOnly : Component, IHitFilter
{
    /// <summary>
    /// The point is in screen pixels: 640 is half of the 1280 pixel width, and a point at exactly
    /// 640 is refused.
    /// </summary>
    public bool AcceptsHit(Vector2 p, ICanvasCamera? camera) => p.X < 640;
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the engine's
/// input and the trace are static state.
/// </summary>
[Collection("Engine statics")]
public sealed class UiCoreTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly MeshRecordingDevice _device = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and a trace never
    /// carries over. The host field is initialised before this body runs.
    /// </summary>
    public UiCoreTests() => TraceHandler.Trace.Clear();

    public void Dispose() => _host.Dispose();

    private static Canvas NewCanvas(string name = "canvas", int order = 0) => UiTests.NewCanvas(name, order);

    private static T Add<T>(Component parent, string name, Vector2 size, Vector2 position = default) where T : Component, new() =>
        UiTests.Add<T>(parent, name, size, position);

    /// <summary>
    /// Empties both recordings first, so afterwards they hold the output of this one draw and
    /// counts such as Assert.Single mean something.
    /// </summary>
    private void Draw()
    {
        _device.Meshes.Clear();
        _device.Images.Clear();
        UiRenderer.Draw(_device);
    }

    /// <summary>
    /// The press target and the drag target are different objects here. Once the drag begins, the
    /// item gets its up early and loses its click, while the list receives the drag until the
    /// release.
    /// </summary>
    [Fact]
    public void A_drag_sends_up_to_the_press_target_after_begin_and_no_click_while_a_tap_clicks()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        // A list that drags, with an item that takes presses: the press target is not the drag target.
        var list = Add<Image>(canvas, "list", new Vector2(400, 400));
        list.SceneObject.AddComponent<DragOnly>();
        var item = Add<Image>(list, "item", new Vector2(100, 100));
        item.SceneObject.AddComponent<DownOnly>();
        // A frame runs before any input, so the canvas and its images have been through an update
        // when the pointer arrives.
        _host.Step();

        _host.MovePointer(new Vector2(640, 360));
        _host.PointerDown();
        _host.Step();
        _host.MovePointer(new Vector2(645, 360)); // under the threshold: nothing
        _host.Step();
        // Now 20 pixels from the press at 640, which is past the threshold. This frame yields
        // begin, up and the first drag; the next move yields the second drag.
        _host.MovePointer(new Vector2(660, 360));
        _host.Step();
        _host.MovePointer(new Vector2(670, 360));
        _host.Step();
        _host.PointerUp();
        _host.Step();
        Assert.Equal(["down item", "begin list", "up item", "drag list", "drag list", "end list"], TraceHandler.Trace);

        TraceHandler.Trace.Clear();
        // The pointer is still at (670, 360). The item spans 590 to 690 across, so the tap lands
        // on it again.
        _host.PointerDown();
        _host.Step();
        _host.PointerUp();
        _host.Step();
        Assert.Equal(["down item", "up item", "click item"], TraceHandler.Trace);
    }

    /// <summary>
    /// Here one object is both press target and drag target. The early up of the previous case does
    /// not happen: up and click wait for the release, and end comes after them.
    /// </summary>
    [Fact]
    public void A_dragged_object_that_also_clicks_gets_its_click_before_end_drag_with_the_dragging_flag_and_fresh_records()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var target = Add<Image>(canvas, "t", new Vector2(200, 200)).SceneObject.AddComponent<TraceHandler>();
        _host.MovePointer(new Vector2(640, 360));
        _host.Step();
        _host.PointerDown();
        _host.Step();
        // A move of 15 pixels already starts a drag, whereas 5 pixels did not in the test above,
        // so the threshold lies between the two.
        _host.MovePointer(new Vector2(655, 360));
        _host.Step();
        _host.PointerUp();
        _host.Step();
        // The object spans 540 to 740 across, so (10, 10) is well outside it and brings the exit
        // event.
        _host.MovePointer(new Vector2(10, 10));
        _host.Step();

        Assert.Equal(["enter t", "down t", "potential t", "begin t", "drag t", "up t", "click t", "end t", "exit t"], TraceHandler.Trace);
        // Records follow the trace by index: 1 is down, 4 is the drag and 6 is the click.
        var click = target.Records[6];
        Assert.True(click.Dragging);
        Assert.Equal(new Vector2(640, 360), click.PressPosition);
        // Each event has its own record: the down record kept its own values.
        var down = target.Records[1];
        Assert.NotSame(down, click);
        Assert.False(down.Dragging);
        // The delta is the movement of that frame, 655 - 640 = 15 across and nothing up or down.
        Assert.Equal(new Vector2(15, 0), target.Records[4].Delta);
        Assert.Null(click.PressCamera);
        Assert.Same(target.SceneObject, click.Over);
    }

    /// <summary>
    /// One scene holds a mask, a canvas group, a hit filter and a nested canvas at separate places
    /// on a full-screen background, so a refused hit shows up as the background being returned.
    /// </summary>
    [Fact]
    public void Raycasts_respect_masks_groups_filters_and_nested_override_canvases()
    {
        var canvas = NewCanvas();
        var back = Add<Image>(canvas, "back", new Vector2(1280, 720));
        var masked = Add<Image>(canvas, "masked", new Vector2(100, 100));
        masked.SceneObject.AddComponent<RectMask>();
        var wide = Add<Image>(masked, "wide", new Vector2(400, 100));
        var grouped = Add<Image>(canvas, "grouped", new Vector2(50, 50), new Vector2(-300, 0));
        var group = grouped.SceneObject.AddComponent<CanvasGroup>();
        // Position (0, -300) puts the strip's middle at screen height 360 - 300 = 60, with Y
        // running upwards.
        var filtered = Add<Image>(canvas, "filtered", new Vector2(1280, 40), new Vector2(0, -300));
        filtered.SceneObject.AddComponent<LeftHalfOnly>();
        // A nested canvas overriding sorting draws (and is hit) above a later sibling of a higher root order.
        var nested = Add<Canvas>(back, "nested", new Vector2(60, 60), new Vector2(300, 0));
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        var onNested = Add<Image>(nested, "onNested", new Vector2(60, 60));
        var other = NewCanvas("other", order: 5);
        Add<Image>(other, "cover", new Vector2(100, 100), new Vector2(300, 0));

        // The mask's own image and its child both cover the centre; the child is drawn later and
        // wins.
        Assert.Same(wide, EventSystem.Raycast(new Vector2(640, 360)));
        // The child reaches from 440 to 840 and would contain 790, but the mask ends at 690.
        Assert.Same(back, EventSystem.Raycast(new Vector2(640 + 150, 360))); // the wide child is clipped by the mask
        Assert.Same(grouped, EventSystem.Raycast(new Vector2(340, 360)));
        // With BlocksRaycasts off the grouped image stays in place, yet the point falls through to
        // the background.
        group.BlocksRaycasts = false;
        Assert.Same(back, EventSystem.Raycast(new Vector2(340, 360)));
        Assert.Same(filtered, EventSystem.Raycast(new Vector2(100, 60)));
        Assert.Same(back, EventSystem.Raycast(new Vector2(1000, 60)));
        // Three images overlap at x = 940. The nested canvas has order 10, the other root 5 and
        // the first canvas 0, so the nested image comes first although its parent is at the very
        // back.
        Assert.Same(onNested, EventSystem.Raycast(new Vector2(940, 360)));

        var all = new List<UiHit>();
        EventSystem.RaycastAll(new Vector2(940, 360), all);
        Assert.Equal(["onNested", "cover", "back"], all.Select(r => r.SceneObject.Name));
        // Index is the place of the hit in the sorted result, counted from zero.
        Assert.Equal([0, 1, 2], all.Select(r => r.Index));

        Draw();
        // The child is the only image 400 pixels wide. It is recorded at full width, and the clip
        // carries the mask's rectangle: 640 - 50 = 590 and 360 - 50 = 310.
        var wideMesh = _device.Images.Single(i => i.Screen.Width == 400);
        Assert.Equal(new Rect(590, 310, 100, 100), wideMesh.Clip);
    }

    /// <summary>
    /// Follows one image through first build, colour change, tinted draw and resize. The outline
    /// multiplies the vertices, so positions and colours at the start of the mesh belong to a copy
    /// and those at the end to the original.
    /// </summary>
    [Fact]
    public void Meshes_are_built_in_the_canvas_update_once_per_change_with_modifiers_in_component_order()
    {
        var canvas = NewCanvas();
        var image = Add<Image>(canvas, "i", new Vector2(100, 50));
        // Counts notifications, not rebuilds. Several changes may each notify before one update,
        // so the test asks for at least one.
        int dirtied = 0;
        image.AddMeshDirtyListener(() => dirtied++);
        var outline = image.SceneObject.AddComponent<Outline>();
        outline.Distance = new Vector2(2, 2);
        _host.Step();
        // Outline: four copies then the original, six stream vertices each.
        Assert.Equal(30, image.Mesh.Indices.Count);
        // The first six vertices are the first outline copy, moved by (2, 2). The top-left corner
        // of a 100 by 50 image is (-50, 25), hence (-48, 27).
        var positions = image.Mesh.Vertices.Take(6).Select(v => v.Position).ToArray();
        Assert.Contains(new Vector3(-50 + 2, 25 + 2, 0), positions);
        Assert.True(dirtied >= 1);

        // A colour change only marks the mesh; the vertices keep the old colour until the next
        // canvas update clears the flag.
        image.Color = Color.Red;
        Assert.True(image.IsMeshDirty);
        _host.Step();
        Assert.False(image.IsMeshDirty);
        // The last vertex belongs to the original image, drawn over its copies, and takes the new
        // red. The first belongs to the outline and keeps the outline's own colour.
        Assert.Equal(new Color32(255, 0, 0, 255), image.Mesh.Vertices[^1].Color);
        Assert.Equal(new Color32(0, 0, 0, 128), image.Mesh.Vertices[0].Color);

        // The canvas group and the fade tint the mesh when drawn; the mesh itself keeps its colours.
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        image.CrossFadeAlpha(0.5f, 0f, true);
        Draw();
        var drawn = Assert.Single(_device.Meshes);
        // Group alpha and fade alpha multiply: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, drawn.Tint.A, 3);
        // The device receives screen positions: the local corner (-48, 27) plus the canvas centre
        // (640, 360) gives (592, 387).
        Assert.Equal(new Vector3(640 - 50 + 2, 360 + 25 + 2, 0), drawn.Vertices[0].Position);

        // A size change rebuilds the mesh in the next canvas update.
        ((RectTransform)image.Transform).SizeDelta = new Vector2(200, 50);
        _host.Step();
        // The leftmost vertex belongs to an outline copy at -100 - 2 = -102, so adding the outline
        // distance back gives -100.
        Assert.Equal(-100, image.Mesh.Vertices.Min(v => v.Position.X) + 2);
    }

    /// <summary>
    /// Scroll goes to what lies under the pointer, while submit goes to the selected object
    /// wherever the pointer is. The field spans 735 to 785, so the pointer at 640 is over the list
    /// only.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_the_first_handler_under_the_pointer_and_return_submits_the_selected_object()
    {
        var events = new SceneObject("events").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var list = Add<Image>(canvas, "list", new Vector2(300, 300));
        list.SceneObject.AddComponent<TraceHandler>();
        var field = Add<Image>(list, "field", new Vector2(50, 50), new Vector2(120, 0));
        field.SceneObject.AddComponent<SubmitProbe>();
        _host.MovePointer(new Vector2(640, 360));
        _host.Step();
        Input.Feed.Wheel(new Vector2(0, -3));
        _host.Step();
        Assert.Contains("scroll list", TraceHandler.Trace);
        Assert.Equal(new Vector2(0, -3), ((TraceHandler)list.SceneObject.GetComponent<TraceHandler>()!).Records[^1].Scroll);

        TraceHandler.Trace.Clear();
        // SetSelected sends the select event, which gives the first entry of the new trace before
        // the key is pressed.
        events.SetSelected(field.SceneObject);
        Input.Feed.KeyDown(Key.Return);
        _host.Step();
        Input.Feed.KeyUp(Key.Return);
        _host.PointerDown(); // a press elsewhere deselects
        _host.Step();
        // The list is pressed too and its probe writes down and potential entries; these are
        // filtered out to leave the selection events alone.
        Assert.Equal(["select field", "submit field", "deselect field"], TraceHandler.Trace.Where(t => !t.StartsWith("down", StringComparison.Ordinal) && !t.StartsWith("potential", StringComparison.Ordinal)));
        Assert.Null(events.CurrentSelected);
    }

    /// <summary>
    /// The same tap is made twice, with only the group's flag changed between, so the missing first
    /// click is due to the parent group and not to a missed hit.
    /// </summary>
    [Fact]
    public void A_button_under_a_group_that_is_not_interactable_does_not_click()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var panel = Add<Image>(canvas, "panel", new Vector2(300, 300));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = Add<Button>(panel, "b", new Vector2(100, 100));
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        void Tap()
        {
            _host.MovePointer(new Vector2(640, 360));
            _host.PointerDown();
            _host.Step();
            _host.PointerUp();
            _host.Step();
        }
        group.Interactable = false;
        Tap();
        Assert.Equal(0, clicks);
        group.Interactable = true;
        Tap();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A fade of 0.001 seconds is done when the call returns. The following fade of one second
    /// starts from the current alpha of 0 and has not moved yet, since no frame has run.
    /// </summary>
    [Fact]
    public void A_fade_no_longer_than_the_frame_completes_inside_the_call()
    {
        var canvas = NewCanvas();
        var image = Add<Image>(canvas, "i", new Vector2(10, 10));
        _host.Step();
        image.CrossFadeAlpha(0f, 0.001f, false);
        Assert.Equal(0f, image.FadeColor.A);
        image.CrossFadeAlpha(1f, 1f, false);
        Assert.Equal(0f, image.FadeColor.A);
    }

    /// <summary>
    /// A recognised tag gives no quads. An unmatched closing tag or a bad value stays as text, so
    /// its characters count: the 13 of the opening tag, the x and the 8 of the closing tag make 22.
    /// Spaces and line breaks give none.
    /// </summary>
    public static TheoryData<string, string, int> RichCases => new()
    {
        // markup, visible text, quads
        { "ab c", "ab c", 3 },
        { "<b>ab</b>", "ab", 2 },
        { "<color=#FF0000>r</color>g", "rg", 2 },
        { "<color=red>r</color>", "r", 1 },
        { "</b>x", "</b>x", 5 },
        { "<color=#FF00>x</color>", "<color=#FF00>x</color>", 22 },
        { "<size=abc>x", "<size=abc>x", 11 },
        { "<i>\n</i>", "\n", 0 },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void The_generator_reads_rich_text_tags_and_draws_the_others_as_text(string markup, string visible, int quads)
    {
        var g = new TextGenerator();
        g.Populate(markup, new TextSettings { RichText = true, FontSize = 10, Size = new Vector2(1000, 100), Pivot = Vector2.Zero }, EstimatedGlyphSource.Instance);
        Assert.Equal(visible, g.VisibleText);
        Assert.Equal(quads, g.VisibleQuadCount);
        // Each quad has four vertices of its own.
        Assert.Equal(quads * 4, g.Vertices.Count);
    }

    /// <summary>
    /// Each visible glyph owns four vertices, so a starts at 0, b at 4 and c at 8. Within a quad
    /// the order begins at the top left, and the fourth vertex is the bottom left.
    /// </summary>
    [Fact]
    public void Generated_glyphs_take_colour_size_and_style_and_wrap_like_the_text_graphic()
    {
        var g = new TextGenerator();
        var s = new TextSettings { RichText = true, FontSize = 10, Size = new Vector2(1000, 100), Pivot = Vector2.Zero, Color = Color.White };
        g.Populate("a<color=#00FF0080><size=20>b</size></color><i>c</i>", s, EstimatedGlyphSource.Instance);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Vertices[0].Color);
        // The tag's last two digits are alpha, hexadecimal 80 or 128.
        Assert.Equal(new Color32(0, 255, 0, 128), g.Vertices[4].Color);
        Assert.Equal(12f, g.Vertices[5].Position.X - g.Vertices[4].Position.X, 3); // 0.6 × 20
        Assert.True(g.Vertices[8].Position.X > g.Vertices[11].Position.X); // italic: the top-left leans right of the bottom-left

        // CJK breaks between any two characters; Latin at spaces — as the text graphic breaks.
        s.RichText = false;
        s.Size = new Vector2(35, 100);
        // Three characters fit in a width of 35 at size 10 and the fourth wraps, giving lines of 3
        // and 1.
        g.Populate("你好世界", s, EstimatedGlyphSource.Instance);
        Assert.Equal(2, g.Lines.Count);
        var text = new SceneObject("t", withRectTransform: true).AddComponent<Text>();
        ((RectTransform)text.Transform).SizeDelta = new Vector2(35, 100);
        text.FontSize = 10;
        text.Content = "你好世界";
        // The value is thrown away. No frame runs here, so this read has the text measure itself
        // before its lines are checked.
        _ = text.PreferredSize;
        Assert.Equal(["你好世", "界"], text.Lines);
        Assert.Equal([3, 1], g.Lines.Select(l => l.CharCount));
    }

    /// <summary>
    /// Both camera types are set to the same view, so one set of numbers must hold for either. 720
    /// pixels cover 2 × 3.6 = 7.2 units, or 0.01 unit a pixel.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_canvas_converts_screen_points_to_local_rect_points_and_back(bool stageCamera)
    {
        var camObject = new SceneObject("cam");
        camObject.Transform.Position = new Vector3(3, 2, -10);
        Component camComponent;
        if (stageCamera)
        {
            var stage = camObject.AddComponent<Camera>();
            stage.Orthographic = true;
            stage.OrthographicSize = 3.6f;
            camComponent = stage;
        }
        else
        {
            var ui = camObject.AddComponent<OrthographicCamera>();
            ui.OrthographicSize = 3.6f; // 720 pixels over 7.2 units
            camComponent = ui;
        }
        var cam = CanvasCameras.Of(camComponent)!;
        var canvas = NewCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camComponent;
        canvas.PlaneDistance = 5;
        var image = Add<Image>(canvas, "i", new Vector2(100, 100), new Vector2(200, 0));
        // The canvas takes its place in front of the camera during the update: z is -10 + 5 = -5,
        // with x and y taken from the camera.
        _host.Step();

        Assert.Equal(new Vector3(3, 2, -5), canvas.Transform.Position);
        var rt = (RectTransform)image.Transform;
        // The image's middle is at screen (840, 360), so the point (850, 340) is (10, -20) from
        // it.
        Assert.True(RectConversions.ScreenToLocal(rt, new Vector2(640 + 210, 360 - 20), cam, out var local));
        Assert.Equal(10f, local.X, 3);
        Assert.Equal(-20f, local.Y, 3);
        var screen = image.ScreenRect;
        // The left edge is 840 - 50 = 790.
        Assert.Equal(790f, screen.X, 2);
        Assert.Equal(100f, screen.Width, 2);
        Assert.Same(image, EventSystem.Raycast(new Vector2(845, 360)));
    }

    [Fact]
    public void Screen_orientation_numbers_are_the_script_visible_values()
    {
        Assert.Equal([1, 2, 3, 4, 5], new[] { ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.AutoRotation }.Select(o => (int)o));
    }

    /// <summary>
    /// Input queued between frames must not be merged or lost. One press and release of a button or
    /// key fit in a frame and a second pair waits for the next, while a touch that begins and ends
    /// is spread over two frames.
    /// </summary>
    [Fact]
    public void Presses_and_releases_between_two_frames_all_reach_the_button_in_order()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var button = Add<Image>(canvas, "button", new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.MovePointer(new Vector2(640, 360));
        _host.Step();

        // A click of no length: press and release both come before the next frame.
        _host.PointerDown();
        _host.PointerUp();
        _host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(new PrimaryPointer(false, true, true, false, new Vector2(640, 360)), Input.Primary);
        // Down and up are both reported for this frame although the button is no longer held, so
        // code that polls only the held state would miss this click.
        Assert.True(Input.GetPointerButtonDown(0) && Input.GetPointerButtonUp(0) && !Input.GetPointerButton(0));

        // Two quick clicks before one frame: the second waits for the next frame, nothing is lost.
        _host.PointerDown();
        _host.PointerUp();
        _host.PointerDown();
        _host.PointerUp();
        _host.Step();
        Assert.Equal(2, clicks);
        _host.Step();
        Assert.Equal(3, clicks);
        Assert.True(Input.Primary.Pressed && Input.Primary.Released);
        // A third frame with nothing queued shows that the edges are cleared and that no click is
        // repeated.
        _host.Step();
        Assert.Equal(3, clicks);
        Assert.False(Input.Primary.Pressed || Input.Primary.Released);

        // A tap of a finger: it begins in one frame and ends in the next, and the button clicks.
        _host.TouchDown(3, new Vector2(640, 360));
        _host.TouchUp(3, new Vector2(640, 360));
        _host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(4, clicks);

        // A key pressed twice between two frames: down and up in one frame, then again in the next.
        _host.PressKey(Key.Space);
        _host.ReleaseKey(Key.Space);
        _host.PressKey(Key.Space);
        _host.ReleaseKey(Key.Space);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKeyUp(Key.Space));
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKeyUp(Key.Space));
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.Space) || Input.GetKeyUp(Key.Space));
    }
}

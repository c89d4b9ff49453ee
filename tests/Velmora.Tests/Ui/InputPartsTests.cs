/*
 * Exercises EmojiText, InputEmojiFilter, the press and raycast helpers, ToggleChange and
 * UIGridView on object trees built in code. Components act as frames pass, so a test sets them up,
 * feeds pointer or text input through Host and calls Host.Step before checking; EmojiText is the
 * exception, as its helper rebuilds the mesh directly. The emoji index is shared by all EmojiText
 * widgets, which is why it is reset around each test. Pointer positions are pixels of a 1280 × 720
 * screen.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui;

/// <summary>Emoji text, the input filters, the press helpers and the grid view.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class InputPartsTests : FrameworkFixture
{
    /// <summary>
    /// The first index loaded serves later widgets too, so one left over from an earlier test would
    /// hide the one given here.
    /// </summary>
    public InputPartsTests() => EmojiText.ResetIndexForTests();

    public override void Dispose()
    {
        // Resets on the way out as well, so that tests in other classes do not inherit this index.
        EmojiText.ResetIndexForTests();
        base.Dispose();
    }

    private static SceneObject Ui(string name, Transform? parent = null, Vector2? size = null)
    {
        var o = new SceneObject(name, withRectTransform: true);
        if (parent is not null) o.Transform.SetParent(parent, false);
        ((RectTransform)o.Transform).SizeDelta = size ?? new Vector2(100, 40);
        return o;
    }

    /// <summary>
    /// Puts the header row before the tab-separated rows: name, marker text, frame, then x, y and
    /// size as fractions of the sheet.
    /// </summary>
    private static TextAsset Index(string body) => new("emoji/index.txt", Encoding.UTF8.GetBytes("name\tkey\tframe\tx\ty\tsize\n" + body));

    /// <summary>
    /// Makes a widget ready for checking. The index is assigned before the text, and UpdateMesh
    /// builds the vertices at once, so no frame step is needed. The default index knows the single
    /// marker [1], a tile at (0.25, 0.5) of size 0.125.
    /// </summary>
    private EmojiText Emoji(string text, bool rich = true, TextAsset? index = null)
    {
        var canvas = Ui("canvas", size: new Vector2(1280, 720)).AddComponent<Canvas>();
        var o = Ui("chat", canvas.Transform, new Vector2(600, 40));
        var e = o.AddComponent<EmojiText>();
        e.m_Emoji = index ?? Index("one\t[1]\t0\t0.25\t0.5\t0.125\n");
        e.RichText = rich;
        e.FontSize = 20;
        e.Content = text;
        e.UpdateMesh();
        return e;
    }

    [Fact]
    public void The_worked_example_draws_one_square_picture_and_a_blue_link_whose_click_names_its_target()
    {
        var e = Emoji("hi [1] <a href=shop>buy</a>");
        Assert.Equal("hi [1] <color=blue>buy</color>", e.m_OutputText);
        // Six quads of four vertices: h, i, the picture, b, u and y. Spaces and rich text tags
        // draw nothing. Six indices per quad give 36.
        Assert.Equal(24, e.Mesh.Vertices.Count);
        Assert.Equal(36, e.Mesh.Indices.Count);
        var href = Assert.Single(e.HrefInfos);
        // Link ranges count mesh vertices, not characters: three quads come before it, so it
        // starts at 12, and its three letters end it at 24.
        Assert.Equal((12, 24, "shop"), (href.newStartIndex, href.newEndIndex, href.name));
        var quad = e.Mesh.Vertices.Skip(8).Take(4).ToArray();   // the picture: square, on the sheet
        var width = quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X);
        var height = quad.Max(v => v.Position.Y) - quad.Min(v => v.Position.Y);
        Assert.Equal(height, width, 3);
        // The picture's coordinates are drawn in from the tile's edge by half of 1/32 of its size,
        // here 0.001953125, so u runs from 0.251953125 to 0.373046875.
        float d = 0.125f * 0.03125f * 0.5f;
        Assert.Contains(quad, v => v.Uv1 == new Vector4(0.25f + d, 0.5f + d, 0, 0));
        Assert.Contains(quad, v => v.Uv1 == new Vector4(0.25f + 0.125f - d, 0.5f + 0.125f - d, 0, 0));
        var blue = new Color32(0, 0, 255, 255);
        Assert.All(e.Mesh.Vertices.Skip(12), v => Assert.Equal(blue.B, v.Color.B));

        string? clicked = null;
        e.onHrefClick = n => clicked = n;
        var box = Assert.Single(href.boxes);
        // The box is in the widget's own space, while a pointer event carries a screen position.
        var world = e.Transform.TransformPoint(new Vector3(box.Center, 0));
        e.OnPointerClick(new PointerEvent { Position = new Vector2(world.X, world.Y) });
        Assert.Equal("shop", clicked);
        Assert.Contains(Capture.Entries, l => l.Text == "点击了:shop" && l.Level == LogLevel.Information);
        // The line count stands in for the click: had the miss been taken as a hit, a further line
        // would have been logged.
        int lines = Capture.Entries.Count;
        e.OnPointerClick(new PointerEvent { Position = new Vector2(world.X - 500, world.Y) }); // not on the link
        Assert.Equal(lines, Capture.Entries.Count);
    }

    [Fact]
    public void The_index_reads_its_numbers_the_same_under_the_indonesian_culture()
    {
        // Indonesian writes a decimal comma, so parsing "0.25" by the current culture would not
        // give a quarter. The saved culture is restored in the finally block, or later tests on
        // this thread would run under it.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("id-ID");
        try
        {
            var e = Emoji("[1]");
            // The fourth vertex of the single quad carries the lower corner of the tile, inset as
            // usual.
            Assert.Equal(new Vector4(0.25f + 0.125f * 0.03125f * 0.5f, 0.5f + 0.125f * 0.03125f * 0.5f, 0, 0), e.Mesh.Vertices[3].Uv1);
            Assert.DoesNotContain(Capture.Entries, l => l.Level == LogLevel.Error);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Without_rich_text_there_are_no_pictures_and_unknown_or_longer_markers_shift_the_link_correctly()
    {
        var plain = Emoji("hi [1] <a href=shop>buy</a>", rich: false);
        // With rich text off, the link is still rewritten to colour tags, but the tags and the
        // marker are drawn as letters: 28 visible characters, 112 vertices.
        Assert.Equal(4 * "hi[1]<color=blue>buy</color>".Length, plain.Mesh.Vertices.Count);

        // Without this the index loaded by the first widget would be kept and [smile] would be
        // unknown.
        EmojiText.ResetIndexForTests();
        var e = Emoji("[zz] [smile] <a href=s>go</a>", index: Index("a\t[smile]\t0\t0\t0\t0.1\n"));
        var href = Assert.Single(e.HrefInfos);
        // [zz] stays text (4 quads), [smile] is one quad: the link starts at vertex 4 × 5.
        Assert.Equal(20, href.newStartIndex);
        // Seven quads: four for [zz], one for the picture and two for "go".
        Assert.Equal(28, e.Mesh.Vertices.Count);
    }

    [Fact]
    public void A_broken_index_writes_one_error_line_and_the_first_index_serves_every_widget()
    {
        // The second row repeats the marker [1]. That gives one error line, and the row read
        // before it stays in use.
        var broken = Emoji("[1]", index: Index("one\t[1]\t0\t0.25\t0.5\t0.125\ntwo\t[1]\t0\t0\t0\t0.1\n"));
        Assert.Single(Capture.Entries, l => l.Level == LogLevel.Error && l.Text.Contains("emoji index"));
        Assert.Equal(4, broken.Mesh.Vertices.Count);            // the first entry made it in
        var other = Emoji("[2]", index: Index("two\t[2]\t0\t0\t0\t0.1\n"));
        // Three characters drawn as text give three quads, 12 vertices.
        Assert.Equal(12, other.Mesh.Vertices.Count);            // [2] is not in the first index: text
    }

    /// <summary>
    /// An emoji outside the basic plane is typed as two UTF-16 halves, and the filter judges one
    /// char at a time. With the built-in patterns, both halves and the scissors are replaced, so
    /// "a😀✂" becomes "a***". With no patterns left the emoji passes whole.
    /// </summary>
    [Theory]
    [InlineData(true, '\0', "a", "a")]
    [InlineData(true, '*', "a😀✂", "a***")]
    [InlineData(false, '\0', "a😀", "a😀")]
    [InlineData(false, '*', "a😀b", "a*b")]   // a pattern that takes only the low half: the high one goes too
    public void The_emoji_filter_refuses_or_replaces_each_half_and_dingbats(bool keepPatterns, char replace, string typed, string expected)
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var f = Ui("field", size: new Vector2(300, 40));
        var input = f.AddComponent<InputField>();
        var filter = f.AddComponent<InputEmojiFilter>();
        filter.tex1 = Ui("mirror").AddComponent<Text>();
        filter.replaceChar = replace;
        if (!keepPatterns) filter.ClearPatterns();
        // Covers low halves alone. The high half is dropped and the low one replaced, which leaves
        // one star: "a*b".
        if (!keepPatterns && replace == '*') filter.AddPatterns("[\uDC00-\uDFFF]");
        // Typed text goes to the active field, so it has to be activated before typing.
        input.ActivateInputField();
        Host.TypeText(typed.Replace("😀", "😀"));
        Host.Step();
        Assert.Equal(expected, input.Text);
        // The filter keeps the mirror text equal to what was accepted, not to what was typed.
        Assert.Equal(expected, filter.tex1.Content);
        Assert.False(char.IsSurrogate(filter.MyOnValidateInput("ab", 2, '\uDE00'))); // a lone low half never goes in
    }

    /// <summary>
    /// Notes the handlers in the order they run, with the game time for presses and clicks, so that
    /// tests can see which events reached an object.
    /// </summary>
    private sealed class PressCounter : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();

        public void OnPointerDown(PointerEvent e) => Seen.Add("down " + Time.SinceStart.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

        public void OnPointerUp(PointerEvent e) => Seen.Add("up");

        public void OnPointerClick(PointerEvent e) => Seen.Add("click " + Time.SinceStart.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_repeat_press_fires_once_per_interval_on_game_time_and_ends_on_release()
    {
        var o = Ui("repeat");
        var r = o.AddComponent<RepeatPressEventTrigger>();
        var times = new List<float>();
        int exits = 0;
        r.m_OnLongpress.AddListener(() => times.Add(Time.SinceStart));
        r.m_OnMoveexit.AddListener(() => exits++);
        Host.Step();
        // Firing times are compared relative to the press, since the clock has already advanced.
        float pressed = Time.SinceStart;
        r.OnPointerDown(new PointerEvent());
        Host.StepSeconds(0.4f, 1f / 60f);
        r.OnPointerUp(new PointerEvent());
        Assert.Equal(3, times.Count);
        // At 60 frames per second the event fires every seventh frame: 7/60, 14/60 and 21/60 of a
        // second. The fourth would come at 28/60, after the 0.4 seconds have passed.
        Assert.Equal([0.117f, 0.233f, 0.35f], times.Select(t => MathF.Round(t - pressed, 3)));
        Assert.Equal(1, exits);

        r.OnPointerDown(new PointerEvent());
        // With the time scale at 0, thirty frames pass but game time stands still, so nothing
        // fires.
        Host.Step(30, 1f / 60f, timeScale: 0);
        r.OnPointerExit(new PointerEvent());
        r.OnPointerUp(new PointerEvent());
        Assert.Equal(3, times.Count);
        // One from the first release, then one each for the exit and the release.
        Assert.Equal(3, exits);                                 // leaving and releasing: twice
    }

    [Fact]
    public void A_pass_through_overlay_hands_press_release_and_a_delayed_click_to_the_button_below()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = Ui("canvas", size: new Vector2(1280, 720)).AddComponent<Canvas>();
        var below = Ui("button", canvas.Transform, new Vector2(200, 200));
        below.AddComponent<Image>();
        var counter = below.AddComponent<PressCounter>();
        // Added after the button, so it lies on top and is the object the pointer hits at the
        // centre of the screen.
        var overlay = Ui("overlay", canvas.Transform, new Vector2(400, 400));
        overlay.AddComponent<Image>();
        overlay.AddComponent<PassClickEvent>();
        var own = overlay.AddComponent<PressCounter>();
        Host.MovePointer(new Vector2(640, 360));
        Host.Step();
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.Step();
        float clickedAt = Time.SinceStart;
        // Press and release have been handed down by now; the click follows within the next three
        // frames.
        Assert.Equal(2, counter.Seen.Count);
        Host.Step(3);
        Assert.Equal(3, counter.Seen.Count);
        Assert.StartsWith("click", counter.Seen[2]);
        Assert.Equal(3, own.Seen.Count);                        // the overlay keeps its own handling
    }

    [Fact]
    public void A_list_that_ignores_drags_off_its_own_graphics_and_an_object_that_ignores_raycasts()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = Ui("canvas", size: new Vector2(1280, 720)).AddComponent<Canvas>();
        var view = Ui("list", canvas.Transform, new Vector2(200, 300));
        ((RectTransform)view.Transform).AnchoredPosition = new Vector2(-200, 0);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollViewDragEx>();
        var content = Ui("content", view.Transform, new Vector2(200, 1000));
        var crt = (RectTransform)content.Transform;
        // Anchored and pivoted at the top, so a positive y means the list has been scrolled down.
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1);
        crt.AnchoredPosition = Vector2.Zero;
        content.AddComponent<Image>();
        scroll.Content = crt;
        scroll.Horizontal = false;
        // Unrestricted movement does not pull the content back, so its position changes through
        // dragging alone.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var panel = Ui("panel", canvas.Transform, new Vector2(200, 300));
        ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(100, 0);
        panel.AddComponent<Image>();
        // Covers the whole screen in front of the list; if IgnoreRaycast did not let rays through,
        // none of the presses below would reach the list.
        var glass = Ui("glass", canvas.Transform, new Vector2(1280, 720));
        glass.AddComponent<Image>();
        glass.AddComponent<IgnoreRaycast>();
        Assert.NotSame(glass, EventSystem.Raycast(new Vector2(440, 300))?.SceneObject);

        // One frame per move, so that each position is seen as a separate drag step.
        void MoveTo(float x, float y)
        {
            Host.MovePointer(new Vector2(x, y));
            Host.Step();
        }
        // The list is centred at x = 440 and spans 340 to 540; the panel spans 640 to 840.
        MoveTo(440, 300);
        Host.PointerDown();
        Host.Step();
        MoveTo(440, 320);
        MoveTo(440, 340);
        // Measured after two moves, once the drag is under way and the content has followed the
        // pointer up.
        float onList = crt.AnchoredPosition.Y;
        Assert.True(onList > 0);
        // The button is still held: leaving pauses the scrolling without ending the drag, so the
        // next move back over the list resumes it.
        MoveTo(740, 400);                                       // over the other panel: no scrolling
        Assert.Equal(onList, crt.AnchoredPosition.Y);
        MoveTo(440, 420);                                       // back over the list's content
        Assert.True(crt.AnchoredPosition.Y > onList);
        Host.PointerUp();
        Host.Step();
    }

    [Fact]
    public void A_toggle_label_takes_the_on_colours_at_start_and_a_missing_shadow_leaves_it_inert()
    {
        var o = Ui("toggle");
        var toggle = o.AddComponent<Toggle>();
        // Switched on before the first frame, so the start-up step itself has to apply the on
        // colours.
        toggle.IsOn = true;
        var label = Ui("label", o.Transform).AddComponent<Text>();
        label.Color = Color.White;
        var shadow = label.SceneObject.AddComponent<Shadow>();
        shadow.ShadowColor = Color.Black;
        var change = o.AddComponent<ToggleChange>();
        change._text = label;
        change._dstTxtColor = new Color(1, 0.8f, 0, 1);
        change._dstShadowColor = new Color(0.5f, 0, 0, 1);
        Host.Step();
        Assert.Equal(new Color(1, 0.8f, 0, 1), label.Color);
        toggle.IsOn = false;
        // Switching off brings back the colours the label and shadow had before the component
        // started.
        Assert.Equal((Color.White, Color.Black), (label.Color, shadow.ShadowColor));

        var bare = Ui("bare");
        bare.AddComponent<Toggle>();
        // This label has no Shadow, which costs one error line at start.
        bare.AddComponent<ToggleChange>()._text = Ui("l", bare.Transform).AddComponent<Text>();
        Host.Step();
        Assert.Single(Capture.Entries, l => l.Level == LogLevel.Error && l.Text == "ToggleTextColor Error No GetComponent ");
    }

    /// <summary>
    /// Builds a scroll view with a grid and runs the first frame. The settings, the setup action
    /// and the listener all come before that step, because the grid creates and fills its items
    /// during it. The returned list keeps growing with each fill, so tests clear it before the part
    /// they check.
    /// </summary>
    private (UIGridView Grid, RectTransform Content, List<int> Filled) Grid(Vector2 viewPort, Vector2 itemSize, int perLine, int count, Action<UIGridView>? setup = null)
    {
        var canvas = Ui("canvas", size: new Vector2(1280, 720)).AddComponent<Canvas>();
        var view = Ui("view", canvas.Transform, viewPort);
        ((RectTransform)view.Transform).Pivot = new Vector2(0, 1);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Ui("content", view.Transform, viewPort);
        scroll.Content = (RectTransform)content.Transform;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var template = Ui("template", content.Transform, itemSize);
        var grid = view.AddComponent<UIGridView>();
        grid.item = template;
        grid.viewPort = viewPort;
        grid.maxPerLine = perLine;
        grid.childCount = count;
        // Runs after the defaults above, so a test can override any of them.
        setup?.Invoke(grid);
        var filled = new List<int>();
        grid.AddChangeItemListener((t, i) => filled.Add(i));
        Host.Step();
        return (grid, (RectTransform)content.Transform, filled);
    }

    [Fact]
    public void A_grid_keeps_one_line_more_than_fits_places_items_by_index_and_relabels_only_entering_items()
    {
        var (grid, content, filled) = Grid(new Vector2(300, 500), new Vector2(100, 100), 3, 100);
        // Five lines of height 100 fit into 500, plus one spare line; six lines of three items
        // make 18 objects.
        Assert.Equal(6, grid.totalCount);
        Assert.Equal(18, grid.items.Count);
        Assert.Equal(18, content.ChildCount);                  // the template is reused as child 0

        filled.Clear();
        content.AnchoredPosition = new Vector2(0, 60);          // within the first line
        Host.Step();
        Assert.Empty(filled);
        content.AnchoredPosition = new Vector2(0, 120);         // one line down: three items enter
        Host.Step();
        Assert.Equal([18, 19, 20], filled);
        Assert.Equal(18, grid.items.Count);
        // Objects are renamed to the index they show, which the tests use to find them.
        Assert.Contains(grid.items, t => t.SceneObject.Name == "19" && t.SceneObject.ActiveSelf);

        grid.SetChildCount(-5, false);
        // A negative count is taken as 0, and the existing objects are hidden, not removed.
        Assert.Equal(0, grid.childCount);
        Assert.All(grid.items, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Grid_positions_bottoming_and_shrinking_follow_the_spacing_and_margins()
    {
        var (grid, content, filled) = Grid(new Vector2(300, 200), new Vector2(100, 50), 2, 10, g =>
        {
            g.marginTop = 10;
            g.columuSpace = 4;
            g.rowSpace = 6;
        });
        var item3 = grid.items.Single(t => t.SceneObject.Name == "3");
        Assert.Equal(new Vector3(104, -66, 0), item3.LocalPosition);

        grid.SetChildCount(4, false);                          // 2 lines, fewer than totalCount - 1
        filled.Clear();
        grid.BackBottom();
        // All the lines are already shown, so going to the bottom moves the content without
        // filling an item.
        Assert.Empty(filled);
        Assert.Equal(content.Size.Y - 200, content.LocalPosition.Y, 3);

        grid.SetChildCount(40, false);
        // Scrolls to the end of 20 lines, a place that no longer exists once 12 items leave 6
        // lines.
        content.AnchoredPosition = new Vector2(0, content.Size.Y - 200);
        Host.Step();
        grid.SetChildCount(12, false);                          // the view stays inside the shrunk content
        // The position is pulled back to the new end: content height less the view height of 200.
        Assert.Equal(content.Size.Y - 200, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// A view of 250 shows parts of three lines of 100, plus the spare one, so one item per line
    /// gives four objects.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 4)]   // items per line 0 counts as 1
    [InlineData(-3, 100f, 4)]
    [InlineData(2, 0f, 0)]     // a zero item size: inert
    public void A_grid_treats_a_bad_count_per_line_as_one_and_a_zero_item_size_as_inert(int perLine, float itemHeight, int expectedObjects)
    {
        // The 1 passed as perLine is replaced by the setup action, which assigns the bad value
        // before the first frame.
        var (grid, _, _) = Grid(new Vector2(100, 250), new Vector2(100, itemHeight), 1, 10, g => g.maxPerLine = perLine);
        Assert.Equal(expectedObjects, grid.items.Count);
    }
}

/*
 * Drives the UI controls (toggle, slider, scroll view, input field, dropdown, button, scrollbar)
 * through a headless engine host and checks values, layout and the exact order of events. Each
 * test builds a small canvas, registers listeners that append to a local list, then either sets
 * properties in code or queues pointer and key input. Queued input is followed by a Step of the
 * host before results are read. Tests that send input create an EventSystem first; the two that
 * work only through properties do without one. Expected positions are worked out from the screen
 * size and the rectangles given to the controls.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A target for stored calls: writes what it was called with.</summary>
internal sealed class CallProbe : Component
{
    /// <summary>
    /// The list is created once and cannot be replaced, so a test that wants a fresh record empties
    /// it, as is done with the clone's probe.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Reached by its name as a string, so renaming it breaks the stored call without a compile
    /// error. The call that names it sets no argument kind, and so receives the event's own value:
    /// true gives "state True".
    /// </summary>
    public void OnState(bool on) => Calls.Add("state " + on);

    /// <summary>
    /// Its text comes from the stored call's StringValue and not from the event, so a toggle's bool
    /// event can still end up here with "x".
    /// </summary>
    public void Named(string text) => Calls.Add("named " + text);
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the engine
/// keeps static state such as Canvas.Active. It also makes a new instance of the class for each
/// test, so every test gets its own host and disposes it at the end.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UiControlTests : IDisposable
{
    /// <summary>
    /// The size fixes all pointer coordinates below. The middle is (640, 360) and y grows upward,
    /// so a control placed at (x, y) from the middle of the canvas is hit at (640 + x, 360 + y): a
    /// toggle at (200, 0) is tapped at (840, 360).
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _host.Dispose();

    private static T Add<T>(Component parent, string name, Vector2 size, Vector2 position = default) where T : Component, new() =>
        UiTests.Add<T>(parent, name, size, position);

    /// <summary>
    /// Clicks at a screen point. Moving, pressing and releasing each get a frame of their own, so
    /// the event system sees the pointer arrive before the press, and the press before the release.
    /// The effects of the click can be read as soon as this returns.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _host.MovePointer(at);
        _host.Step();
        _host.PointerDown();
        _host.Step();
        _host.PointerUp();
        _host.Step();
    }

    [Fact]
    public void Stored_calls_run_before_code_listeners_which_run_in_the_order_added_also_for_changes_by_code_and_clones_keep_only_stored_calls()
    {
        var canvas = UiTests.NewCanvas("c");
        var toggle = Add<Toggle>(canvas, "t", new Vector2(50, 50));
        var probe = toggle.SceneObject.AddComponent<CallProbe>();
        toggle.OnValueChanged.Calls.Add(new StoredCall { Target = probe, Method = "OnState" });
        // The target is the scene object and not the probe, so the method has to be found on one
        // of the object's components.
        toggle.OnValueChanged.Calls.Add(new StoredCall { Target = toggle.SceneObject, Method = "Named", Argument = StoredCallArgument.String, StringValue = "x" });
        // No such method exists on the probe. The toggle must get past this entry: the code
        // listeners added below are still expected to run.
        toggle.OnValueChanged.Calls.Add(new StoredCall { Target = probe, Method = "Missing" });
        var order = new List<string>();
        toggle.OnValueChanged.AddListener(v => order.Add("first " + v));
        // Sits between two recording listeners to show that an exception in one is written to the
        // log, and neither stops the next nor reaches the code that set IsOn.
        toggle.OnValueChanged.AddListener(_ => throw new InvalidOperationException("listener fault"));
        toggle.OnValueChanged.AddListener(v => order.Add("second " + v));

        toggle.IsOn = true;
        toggle.IsOn = true;                               // no change, no event
        // Turns the toggle off silently, so the lists still show a single change. It also means
        // the clone below starts off, and setting its IsOn to true is a real change that raises
        // the event.
        toggle.SetIsOnWithoutNotify(false);

        Assert.Equal(["state True", "named x"], probe.Calls);
        Assert.Equal(["first True", "second True"], order);
        Assert.Contains(_host.CapturedLog.Entries, e => e.Text.Contains("listener fault"));

        var copy = SceneObject.Clone(toggle.SceneObject, canvas.Transform).GetComponent<Toggle>()!;
        var copyProbe = copy.SceneObject.GetComponent<CallProbe>()!;
        copyProbe.Calls.Clear();
        copy.IsOn = true;
        Assert.Equal(["state True", "named x"], copyProbe.Calls); // retargeted to the copy's probe
        // The original's probe and the code listeners' list both stay at two entries: the clone's
        // event neither calls back into the source object nor carries over listeners added in
        // code.
        Assert.Equal(2, probe.Calls.Count);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_a_click_flips_only_interactable_toggles()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = UiTests.NewCanvas("c");
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Add<Toggle>(canvas, "a", new Vector2(100, 100), new Vector2(-200, 0));
        a.SceneObject.AddComponent<Image>();
        var b = Add<Toggle>(canvas, "b", new Vector2(100, 100), new Vector2(200, 0));
        b.SceneObject.AddComponent<Image>();
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a " + v));
        b.OnValueChanged.AddListener(v => changes.Add("b " + v));
        _host.Step();

        a.IsOn = true;
        Tap(new Vector2(840, 360));                       // b on: a goes off
        // The order is part of the check: the toggle that gives way reports False before the
        // tapped one reports True.
        Assert.Equal(["a True", "a False", "b True"], changes);
        b.IsOn = false;                                   // the last one on stays on
        Assert.True(b.IsOn);
        // With this set the group may have none on, so the same assignment that was ignored two
        // lines earlier now takes effect.
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());

        changes.Clear();
        a.Interactable = false;
        // The middle of toggle a, 640 - 200. The tap lands on it, but a toggle that is not
        // interactable neither flips nor raises an event.
        Tap(new Vector2(440, 360));
        Assert.Empty(changes);
        Assert.Equal(SelectionState.Disabled, a.CurrentState);
    }

    [Fact]
    public void A_slider_clamps_rounds_and_follows_a_press_and_drag_along_its_area()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = UiTests.NewCanvas("c");
        var slider = Add<Slider>(canvas, "s", new Vector2(200, 20));
        slider.SceneObject.AddComponent<Image>();
        var area = Add<Image>(slider, "area", Vector2.Zero);
        var ar = (RectTransform)area.Transform;
        // Anchors at opposite corners with a zero size make the area exactly as large as the
        // slider, so the track runs from x = 540 to x = 740.
        ar.AnchorMin = Vector2.Zero;
        ar.AnchorMax = Vector2.One;
        var fill = Add<Image>(area, "fill", Vector2.Zero);
        slider.FillRect = (RectTransform)fill.Transform;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.Value = 12;
        Assert.Equal(10, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        // The fill is sized through its anchor: the value's share of the range, 3 / 10, becomes
        // the right anchor.
        Assert.Equal(0.3f, slider.FillRect.AnchorMax.X);
        _host.Step();

        _host.MovePointer(new Vector2(640 - 100 + 150, 360)); // three quarters along
        _host.PointerDown();
        _host.Step();
        Assert.Equal(8, slider.Value);                        // 7.5 rounded
        // This is x = 560, 20 of 200 along the track, so 0.1 * 10 = 1.
        _host.MovePointer(new Vector2(640 - 100 + 20, 360));  // dragged back, no threshold
        _host.Step();
        _host.PointerUp();
        _host.Step();
        // One entry per change, holding the value after clamping and rounding: 12 arrives as 10
        // and 2.6 as 3. Switching on WholeNumbers adds nothing, as 10 is whole already.
        Assert.Equal([10, 3, 8, 1], values);
    }

    /// <summary>
    /// Builds a 200 x 300 view in the middle of the screen, covering x 540 to 740 and y 210 to 510,
    /// with content 1000 high. The content can therefore travel 1000 - 300 = 700, the number behind
    /// the expected positions in the scroll tests.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content) ScrollView(ScrollRect.MovementType movement)
    {
        var canvas = UiTests.NewCanvas("c");
        var view = Add<ScrollRect>(canvas, "view", new Vector2(200, 300));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var content = Add<Image>(view, "content", new Vector2(200, 1000));
        var rt = (RectTransform)content.Transform;
        // With anchor and pivot at the top left, AnchoredPosition.Y is the distance scrolled: 0 at
        // the top, 700 at the bottom. The normalized position runs the other way, 1 at the top and
        // 0 at the bottom.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;                   // at the view's top-left
        view.Content = rt;
        view.Horizontal = false;
        view.Movement = movement;
        return (view, rt);
    }

    [Fact]
    public void A_clamped_scroll_view_drags_within_its_content_and_reports_normalized_positions()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var (view, content) = ScrollView(ScrollRect.MovementType.Clamped);
        var positions = new List<Vector2>();
        view.OnValueChanged.AddListener(positions.Add);
        _host.Step();
        Assert.Equal(1, view.VerticalNormalizedPosition, 3);

        _host.MovePointer(new Vector2(640, 300));
        _host.Step();
        _host.PointerDown();
        _host.Step();
        // The drag starts with the first move, and distance counts from there: from 320 to 500 is
        // 180, not the 200 since the press at 300. The normalized position is then 1 - 180 / 700,
        // about 0.743.
        foreach (var y in new[] { 320f, 360f, 500f })
        {
            _host.MovePointer(new Vector2(640, y));
            _host.Step();
        }
        Assert.Equal(180, content.AnchoredPosition.Y, 3);     // moved up by the 180 dragged since the drag began
        Assert.Equal(1 - 180f / 700f, view.VerticalNormalizedPosition, 3);
        _host.MovePointer(new Vector2(640, 2000));            // far past the end: clamped
        _host.Step();
        Assert.Equal(700, content.AnchoredPosition.Y, 3);
        _host.PointerUp();
        _host.Step(10);
        Assert.Equal(0, view.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(positions);
        Assert.Equal(0, positions[^1].Y, 3);

        // Half of the 700 of travel puts the content at 350. The velocity set next must be gone
        // before the step, or the content would glide off that position.
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350, content.AnchoredPosition.Y, 3);
        view.Velocity = new Vector2(0, 500);
        view.StopMovement();
        _host.Step();
        Assert.Equal(350, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_glides_with_inertia_and_scrolls_with_the_wheel()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var (view, content) = ScrollView(ScrollRect.MovementType.Elastic);
        // The bar's middle is 105 to the right, half the view's width plus half its own, so it
        // lies against the view's right edge without covering the content.
        var bar = Add<Scrollbar>(view, "bar", new Vector2(10, 300), new Vector2(105, 0));
        view.VerticalScrollbar = bar;
        view.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;
        _host.Step();

        _host.MovePointer(new Vector2(640, 300));
        _host.Step();
        _host.PointerDown();
        _host.Step();
        _host.MovePointer(new Vector2(640, 200));             // pulled down past the top
        _host.Step();
        // The pointer is now below the view's lower edge at y = 210, yet the drag goes on, since
        // it belongs to the view that was pressed.
        _host.MovePointer(new Vector2(640, 100));
        _host.Step();
        Assert.InRange(content.AnchoredPosition.Y, -199, -1); // rubber band: less than dragged
        _host.PointerUp();
        // Sixty frames give the spring time to bring the content back; the check allows for a
        // small remainder.
        _host.Step(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        view.Velocity = new Vector2(0, 600);
        _host.Step();
        float after1 = content.AnchoredPosition.Y;
        Assert.True(after1 > 0, $"moved {after1}, velocity {view.Velocity}");
        _host.Step(20);
        Assert.True(content.AnchoredPosition.Y > after1, $"inertia keeps the content moving {after1} {content.AnchoredPosition.Y} {view.Velocity}");
        Assert.True(view.Velocity.Y < 600, "and slows it");

        // Ends the glide before the position is set, otherwise leftover velocity would add to the
        // distance the wheel is checked for.
        view.StopMovement();
        view.VerticalNormalizedPosition = 1;
        view.ScrollSensitivity = 20;
        _host.MovePointer(new Vector2(640, 360));
        // The pointer has to be over the view for the wheel to reach it. Two notches at a
        // sensitivity of 20 move the content by 40.
        _host.Wheel(-2);                                      // wheel down: the view goes down the content
        _host.Step();
        Assert.Equal(40, content.AnchoredPosition.Y, 1);
        Assert.True(bar.SceneObject.ActiveSelf);
        // The bar's size is the visible share of the content, 300 / 1000.
        Assert.Equal(0.3f, bar.Size, 2);

        content.SizeDelta = new Vector2(200, 100);            // fits: the bar hides
        _host.Step(60);
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_input_field_types_through_its_validator_edits_with_keys_submits_and_ends_on_deselection()
    {
        var events = new SceneObject("events").AddComponent<EventSystem>();
        var canvas = UiTests.NewCanvas("c");
        var field = Add<InputField>(canvas, "field", new Vector2(300, 40));
        field.SceneObject.AddComponent<Image>();
        var label = Add<Text>(field, "Text", new Vector2(280, 30));
        var seen = new List<(int Index, char C)>();
        // Sees each character before it goes in, with the index it would take. Returning '\0'
        // drops the character and any other result is inserted, here in upper case.
        field.OnValidateInput = (text, index, c) =>
        {
            seen.Add((index, c));
            return c == '#' ? '\0' : char.ToUpperInvariant(c);
        };
        var log = new List<string>();
        field.OnValueChanged.AddListener(t => log.Add("change " + t));
        field.OnEndEdit.AddListener(t => log.Add("end " + t));
        field.OnSubmit.AddListener(t => log.Add("submit " + t));
        field.CharacterLimit = 6;
        _host.Step();

        Tap(new Vector2(640, 360));
        Assert.True(field.IsFocused);
        Assert.True(field.Caret.IsAlive());
        _host.TypeText("ab#c😀");                             // one call per UTF-16 unit
        _host.Step();
        Assert.Equal(6, seen.Count);
        // The fifth call is the first half of the emoji. Its index is 3 and not 4 because the '#'
        // was dropped and took no place in the text.
        Assert.Equal((3, '\uD83D'), seen[4]);
        Assert.Equal("ABC😀", field.Text);
        Assert.Equal("ABC😀", label.Content);

        _host.TapKey(Key.Backspace);                          // the pair goes as one
        _host.Step();
        // Left puts the caret between B and C, so Delete removes the C after it. Home then makes z
        // the first character, which leaves the caret at 1.
        _host.TapKey(Key.Left);
        _host.Step();
        _host.TapKey(Key.Delete);
        _host.Step();
        _host.TapKey(Key.Home);
        _host.Step();
        _host.TypeText("z");
        _host.Step();
        Assert.Equal("ZAB", field.Text);
        Assert.Equal(1, field.CaretPosition);

        _host.TapKey(Key.Return);
        _host.Step();
        Assert.False(field.IsFocused);
        // All text typed within one frame gives a single change event, each edit after that gives
        // its own, and submit comes before end.
        Assert.Equal(["change ABC😀", "change ABC", "change AB", "change ZAB", "submit ZAB", "end ZAB"], log);

        log.Clear();
        field.ActivateInputField();
        events.SetSelected(null);                            // focus lost
        field.Text = "set";
        // Losing focus ends the edit without a submit, and setting Text in code raises a change
        // even though the field is not focused.
        Assert.Equal(["end ZAB", "change set"], log);
    }

    /// <summary>
    /// Builds a closed dropdown with the nesting Template, Viewport, Content, Item. The open list
    /// keeps this structure, since the test looks up "Viewport/Content" in it, so renaming a node
    /// here breaks that lookup.
    /// </summary>
    private static Dropdown NewDropdown(Canvas canvas)
    {
        var dropdown = Add<Dropdown>(canvas, "dropdown", new Vector2(200, 40));
        dropdown.SceneObject.AddComponent<Image>();
        var caption = Add<Text>(dropdown, "Label", new Vector2(180, 30));
        dropdown.CaptionText = caption;
        var template = Add<Image>(dropdown, "Template", new Vector2(200, 150), new Vector2(0, -100));
        var viewport = Add<Image>(template, "Viewport", new Vector2(200, 150));
        var content = Add<Image>(viewport, "Content", new Vector2(200, 40));
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1);
        crt.AnchoredPosition = Vector2.Zero;
        var item = Add<Toggle>(content, "Item", new Vector2(200, 40));
        var irt = (RectTransform)item.Transform;
        irt.AnchorMin = irt.AnchorMax = new Vector2(0.5f, 1);
        // Half of the item's height of 40, so its upper edge meets the top of the content.
        irt.AnchoredPosition = new Vector2(0, -20);
        item.SceneObject.AddComponent<Image>();
        dropdown.ItemText = Add<Text>(item, "Item Label", new Vector2(180, 30));
        // The template is only a pattern for the list and must not show or take clicks while the
        // dropdown is closed.
        template.SceneObject.SetActive(false);
        dropdown.Template = (RectTransform)template.Transform;
        return dropdown;
    }

    [Fact]
    public void A_dropdown_opens_a_list_above_other_canvases_with_a_blocker_and_choosing_clamps_and_closes()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = UiTests.NewCanvas("c");
        UiTests.NewCanvas("over", order: 50);
        var dropdown = NewDropdown(canvas);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        // The options must be there before Value is set, as it is clamped to them: 7 with three
        // options becomes 2.
        dropdown.AddOptions(["one", "two", "three"]);
        dropdown.Value = 7;                                   // clamped, and an event since it changed
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("three", dropdown.CaptionText!.Content);
        _host.Step();

        Tap(new Vector2(640, 360));
        var list = dropdown.List!;
        Assert.Equal("Dropdown List", list.Name);
        var listCanvas = list.GetComponent<Canvas>()!;
        Assert.True(listCanvas.OverrideSorting);
        Assert.Same(listCanvas, Canvas.Active[^1]);           // drawn after the canvas of order 50
        var items = list.Transform.Find("Viewport/Content")!;
        // Only active children count as entries, so an inactive pattern item left under the
        // content would not add a label.
        var labels = Enumerable.Range(0, items.ChildCount).Select(i => items.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponentInChildren<Text>()!.Content).ToArray();
        Assert.Equal(["one", "two", "three"], labels);
        Assert.True(items.Find("Item 2: three")!.SceneObject.GetComponent<Toggle>()!.IsOn);
        Assert.NotNull(canvas.Transform.Find("Blocker"));

        // The template's middle is at 360 - 100 = 260 and its top at 335. With items 40 high, the
        // second spans 255 to 295, and its middle is 275.
        Tap(new Vector2(640, 275));                           // the second item
        Assert.Equal([2, 1], chosen);
        Assert.False(dropdown.IsExpanded);
        Assert.Null(canvas.Transform.Find("Blocker"));

        Tap(new Vector2(640, 360));
        // Far outside both the list and the dropdown, so the only thing for the tap to hit is the
        // blocker.
        Tap(new Vector2(100, 100));                           // the blocker closes it, nothing chosen
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2, 1], chosen);

        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("", dropdown.CaptionText.Content);
    }

    [Fact]
    public void A_selectable_shows_hover_press_selection_and_a_group_that_forbids_interaction_and_swaps_sprites()
    {
        var events = new SceneObject("events").AddComponent<EventSystem>();
        var canvas = UiTests.NewCanvas("c");
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var button = Add<Button>(canvas, "b", new Vector2(100, 100));
        var image = button.SceneObject.AddComponent<Image>();
        _host.Step();
        Assert.Equal(button.NormalColor, image.StateTint);

        _host.MovePointer(new Vector2(640, 360));
        _host.Step();
        // State and tint are compared as a pair, one frame after the input, so the tint must have
        // arrived by then and not still be fading.
        Assert.Equal((SelectionState.Highlighted, button.HighlightedColor), (button.CurrentState, image.StateTint));
        _host.PointerDown();
        _host.Step();
        Assert.Equal((SelectionState.Pressed, button.PressedColor), (button.CurrentState, image.StateTint));
        _host.PointerUp();
        _host.Step();
        Assert.Same(button.SceneObject, events.CurrentSelected);
        // The pointer is still over the button, so being selected takes precedence over being
        // hovered.
        Assert.Equal(SelectionState.Selected, button.CurrentState);

        group.Interactable = false;                            // noticed at the frame's end
        _host.Step();
        Assert.Equal((SelectionState.Disabled, button.DisabledColor), (button.CurrentState, image.StateTint));
        group.Interactable = true;

        // Two separate instances, because the checks below use Assert.Same and tell the sprites
        // apart by identity, not by content. A 1 x 1 texture takes the four bytes of one pixel.
        var normal = new Sprite("n", Texture.FromPixels(1, 1, new byte[4]));
        var pressed = new Sprite("p", Texture.FromPixels(1, 1, new byte[4]));
        image.Sprite = normal;
        button.Transition = SelectableTransition.SpriteSwap;
        button.PressedSprite = pressed;
        _host.PointerDown();
        _host.Step();
        Assert.Same(pressed, image.Sprite);
        _host.MovePointer(new Vector2(10, 10));                // leaves: highlighted sprite none, so the normal one
        _host.PointerUp();
        _host.Step();
        Assert.Same(normal, image.Sprite);
    }

    [Fact]
    public void A_scrollbar_moves_its_scroll_view_and_follows_it()
    {
        // No event system is needed, as everything here is done through properties. The link is
        // tested in both directions: the view sets the bar's value and size, and the bar moves the
        // content.
        var (view, content) = ScrollView(ScrollRect.MovementType.Clamped);
        var bar = Add<Scrollbar>(view, "bar", new Vector2(10, 300), new Vector2(105, 0));
        var handle = Add<Image>(bar, "handle", Vector2.Zero);
        bar.HandleRect = (RectTransform)handle.Transform;
        bar.Direction = SlideDirection.BottomToTop;
        view.VerticalScrollbar = bar;
        _host.Step();
        Assert.Equal(1, bar.Value, 3);
        Assert.Equal(0.3f, bar.Size, 3);
        // The handle covers 0.3 of the bar and slides over the remaining 0.7, so at value 1 it
        // spans 0.7 to 1.
        Assert.Equal(new Vector2(0.7f, 1f), new Vector2(bar.HandleRect.AnchorMin.Y, bar.HandleRect.AnchorMax.Y));

        bar.Value = 0.25f;                                     // a quarter up from the bottom
        // Read without a step in between: setting the bar moves the content at once. The other way
        // round, the bar follows the content only after a frame.
        Assert.Equal(700 * 0.75f, content.AnchoredPosition.Y, 2);
        content.AnchoredPosition = new Vector2(0, 0);
        _host.Step();
        Assert.Equal(1, bar.Value, 3);
        bar.NumberOfSteps = 3;
        bar.Value = 0.4f;
        // Three steps allow the values 0, 0.5 and 1, and 0.4 is nearest to 0.5.
        Assert.Equal(0.5f, bar.Value);
    }
}

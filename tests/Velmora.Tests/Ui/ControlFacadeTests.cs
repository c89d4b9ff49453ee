/*
 * Runs the UI facades UIEvent and DropdownUI and several UI components the way Lua scripts use
 * them, on small object trees built by Ui and HallDropdown. Call compiles a Lua function from text
 * and passes it C# objects, and results come back as its return value, as Lua globals read with
 * DoString, or as state on the controls. Much of the checking concerns a missing control, where
 * the facades differ: listeners stay silent, setters log, and some functions raise an error in the
 * script. Log checks read Capture.Entries, which collects lines over the whole test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lua;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui;

/// <summary>The event binding and dropdown facades as scripts use them.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class ControlFacadeTests : ScriptHostFixture
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the helper chunk is loaded into the Lua
    /// state before each one.
    /// </summary>
    public ControlFacadeTests() => Lua.DoString(FrameworkBindingTests.MembersChunk);

    /// <summary>
    /// Prefixing "return " turns the function text into an expression whose value is the function,
    /// which is then invoked with the C# arguments. The first result is returned; null stands for
    /// both a nil result and no result at all.
    /// </summary>
    private object? Call(string function, params object?[] args) => ((LuaFunction)Lua.DoString("return " + function)[0]!).Invoke(args) is { Length: > 0 } r ? r[0] : null;

    private static SceneObject Ui(string name, Transform? parent = null, Vector2? size = null)
    {
        // The rect transform is requested at creation because the cast below depends on it.
        var o = new SceneObject(name, withRectTransform: true);
        if (parent is not null) o.Transform.SetParent(parent, false);
        ((RectTransform)o.Transform).SizeDelta = size ?? new Vector2(100, 40);
        return o;
    }

    /// <summary>
    /// Information level alone, so lines logged as errors do not show up here.
    /// </summary>
    private string[] PlainLines() => Capture.Entries.Where(e => e.Level == LogLevel.Information).Select(e => e.Text).ToArray();

    /// <summary>
    /// The expected names may be listed in any order, since they are sorted before comparing. A
    /// function missing from a facade, or an additional one, fails the case, and the spelling
    /// counts because scripts call by name.
    /// </summary>
    [Theory]
    [InlineData("UIEvent", "BtnInteractable GetChildTrans TableKey AddScrollRectOnValueChange AddToggleValueChange AddScrollBarOnValueChange AddSliderOnValueChange " +
        "AddInputFieldOnValueChange AddInputFieldOnEndEdit AddDropdownValueChange SetVerticalLayoutGroupSpacing SetHorizontalLayoutGroupSpacing " +
        "SetScrollRectVerticalNormalizedPosition SetScrollRectHorizontalNormalizedPosition New __tostring")]
    [InlineData("DropdownUI", "DropdownEnabled SetDropdown AddDropdownOnValueChange SetCurrentNode New __tostring")]
    [InlineData("CustomDropdown", "UpdateDropdownView SetTempleteRect SetCanvasSoringOrder SetHighlightedColor Show OnPointerClick __eq __tostring")]
    [InlineData("UIGridView", "ReBuild SetItem SetChildCount AddChild RemoveChild SetViewPort SetMaxPerLine BackTop BackBottom RefreshViewItem SetArrangement " +
        "SetHorizontal SetVerticle AddChangeItemListener __eq __tostring OnChangeItem")]
    [InlineData("IgnoreRaycast", "IsRaycastLocationValid __eq __tostring")]
    public void Each_facade_registers_the_functions_scripts_call(string cls, string functions)
    {
        var got = Lua.DoString($"return __members({cls})");
        // Ordinal sorting puts capitals before underscores and lower-case letters, whatever the
        // culture; the joined text has to match what __members returns.
        Assert.Equal(string.Join(' ', functions.Split(' ').Order(StringComparer.Ordinal)), got[0]);
    }

    [Fact]
    public void Value_listeners_run_in_the_order_added_also_on_changes_by_code_and_a_missing_control_is_silent()
    {
        var t = Ui("toggle");
        var toggle = t.AddComponent<Toggle>();
        // The second listener raises an error and the fourth is nil; neither may stop the others
        // from being added or run.
        Call("""
            function(tr)
              seen = {}
              UIEvent.AddToggleValueChange(tr, function(on) seen[#seen + 1] = 'a' .. tostring(on) end)
              UIEvent.AddToggleValueChange(tr, function(on) error('script fault') end)
              UIEvent.AddToggleValueChange(tr, function(on) seen[#seen + 1] = 'b' .. tostring(on) end)
              UIEvent.AddToggleValueChange(tr, nil)
            end
            """, t.Transform);
        toggle.IsOn = true;
        toggle.IsOn = false;
        // Both assignments change the value, so each surviving listener runs twice, in the order
        // added: a then b for true, a then b for false.
        Assert.Equal("atrue btrue afalse bfalse", Lua.DoString("return table.concat(seen, ' ')")[0]);

        var s = Ui("slider");
        var slider = s.AddComponent<Slider>();
        // Remembered so that the calls on objects lacking the wanted control can be shown to log
        // nothing at any level.
        int before = Capture.Entries.Count;
        Call("function(tr) UIEvent.AddSliderOnValueChange(tr, function(v) sliderSeen = v end) end", t.Transform); // no slider there
        Call("function(tr) UIEvent.AddSliderOnValueChange(tr, function(v) sliderSeen = v end) end", s.Transform);
        Call("function(tr) UIEvent.AddInputFieldOnEndEdit(tr, function(v) ended = v end) end", s.Transform);
        // Neither the slider call on the toggle nor the input field call on the slider added a
        // line.
        Assert.Equal(before, Capture.Entries.Count);
        slider.Value = 0.25f;
        // 0.25 has an exact binary form, so widening the float to a Lua number keeps equality
        // exact.
        Assert.Equal(0.25, Lua.DoString("return sliderSeen")[0]);

        var f = Ui("field");
        var field = f.AddComponent<InputField>();
        var sv = Ui("scroll");
        var scroll = sv.AddComponent<ScrollRect>();
        var d = Ui("dropdown");
        var dropdown = d.AddComponent<Dropdown>();
        dropdown.AddOptions(["x", "y"]);
        Call("""
            function(f, s, d)
              UIEvent.AddInputFieldOnValueChange(f, function(v) changed = v end)
              UIEvent.AddInputFieldOnEndEdit(f, function(v) ended = v end)
              UIEvent.AddDropdownValueChange(d, function(v) picked = v end)
              UIEvent.AddScrollRectOnValueChange(s, function(v) scrolled = v.x + v.y end)
            end
            """, f.Transform, sv.Transform, d.Transform);
        field.Text = "hello";
        // The end-edit listener needs an editing session: activating and then deactivating the
        // field ends one, and the listener receives the text.
        field.ActivateInputField();
        field.DeactivateInputField();
        dropdown.Value = 1;
        // Invoked directly, without any real scrolling, to show that the vector reaches Lua with
        // readable x and y: 0.25 + 0.5 gives 0.75.
        scroll.OnValueChanged.Invoke(new Vector2(0.25f, 0.5f));
        // The dropdown index arrives as 1.0 because Lua numbers come back as doubles.
        Assert.Equal(["hello", "hello", 1.0, 0.75], new[] { "changed", "ended", "picked", "scrolled" }.Select(n => Lua.DoString("return " + n)[0]));
    }

    [Fact]
    public void Set_operations_log_one_plain_line_with_their_label_when_the_control_is_missing()
    {
        var o = Ui("plain");
        Call("""
            function(tr)
              UIEvent.SetHorizontalLayoutGroupSpacing(tr, 4, 2)
              UIEvent.SetVerticalLayoutGroupSpacing(tr, 4)
              UIEvent.SetScrollRectVerticalNormalizedPosition(tr, 1)
              UIEvent.SetScrollRectHorizontalNormalizedPosition(tr, 1)
            end
            """, o.Transform);
        // The four calls ran in one script, so four lines also prove that a failed setter does not
        // stop the script.
        var lines = PlainLines().Where(l => l.StartsWith("function ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("function SetHorizontalLayoutGroupSpacing is error: System.NullReferenceException", lines[0]);
        Assert.StartsWith("function SetVerticalLayoutGroupSpacing is error: ", lines[1]);
        Assert.StartsWith("function SetScrollRectVerticalNormalizedPosition is error: ", lines[2]);
        Assert.StartsWith("function SetScrollRectHhorizontalNormalizedPosition is error: ", lines[3]);
        Assert.Contains(" at ", lines[0]);                   // the trace is part of the description
        // A missing layout or scroll control is reported at plain level, below errors.
        Assert.DoesNotContain(Capture.Entries, e => e.Level >= LogLevel.Error);

        var v = o.AddComponent<VerticalLayoutGroup>();
        // Set to something other than the default, so that the next check can see it being
        // overwritten.
        v.ChildAlignment = TextAnchor.LowerRight;
        Call("function(tr) UIEvent.SetVerticalLayoutGroupSpacing(tr, 10) end", o.Transform);
        // Leaving out the alignment does not keep the present one: LowerRight is reset to
        // UpperLeft.
        Assert.Equal((10f, TextAnchor.UpperLeft), (v.Spacing, v.ChildAlignment));
        Call("function(tr) UIEvent.SetVerticalLayoutGroupSpacing(tr, 10, 4) end", o.Transform);
        // The third argument is the number of a TextAnchor value; 4 selects MiddleCenter.
        Assert.Equal(TextAnchor.MiddleCenter, v.ChildAlignment);
        // Too few arguments raise an error in the script, unlike a missing control, which is
        // logged.
        Assert.StartsWith("invalid arguments to method: ", (string)Call("function(tr) return __err(UIEvent.SetVerticalLayoutGroupSpacing, tr) end", o.Transform)!);
        var h = Ui("row").AddComponent<HorizontalLayoutGroup>();
        Call("function(tr) UIEvent.SetHorizontalLayoutGroupSpacing(tr, 6, 12) end", h.Transform);
        // For the horizontal group the third argument sets the left padding, not the alignment.
        Assert.Equal((6f, 12), (h.Spacing, h.Padding.Left));
    }

    [Fact]
    public void Numbered_children_and_the_recycled_list_table_are_looked_up_and_bad_names_fail_the_script()
    {
        var parent = Ui("list");
        // Children are named "0", "1" and "2", in the invariant culture, because the lookup goes
        // by the number in the name.
        var children = Enumerable.Range(0, 3).Select(i => Ui(i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent.Transform)).ToArray();
        Assert.Same(children[1].Transform, Call("function(tr) return UIEvent.GetChildTrans(tr, 1) end", parent.Transform));
        // A number that no child carries gives nil, not an error.
        Assert.Null(Call("function(tr) return UIEvent.GetChildTrans(tr, 5) end", parent.Transform));
        // One child whose name is no number makes the lookup fail, even for child 1, which was
        // found just before.
        Ui("title", parent.Transform);
        Assert.NotEqual("no error", Call("function(tr) return __err(UIEvent.GetChildTrans, tr, 1) end", parent.Transform));
        Assert.Null(Call("function() return UIEvent.TableKey(12345) end"));
        // The list object has no Button, and here that fails the script instead of being logged or
        // ignored.
        Assert.NotEqual("no error", Call("function(tr) return __err(UIEvent.BtnInteractable, tr, false) end", parent.Transform));
        var b = Ui("button").AddComponent<Button>();
        Call("function(tr) UIEvent.BtnInteractable(tr, false) end", b.Transform);
        Assert.False(b.Interactable);
    }

    /// <summary>
    /// Builds a closed dropdown with a template the list can be made from:
    /// Template/Viewport/Content/Item/Item Label beneath the dropdown object. The tests look these
    /// names up by path, so they must stay as they are. The options read "option 0", "option 1" and
    /// so on; with zero items the list starts empty.
    /// </summary>
    private CustomDropdown HallDropdown(int items, float itemHeight = 40)
    {
        var canvas = Ui("canvas", size: new Vector2(1280, 720)).AddComponent<Canvas>();
        var o = Ui("dd", canvas.Transform, new Vector2(200, 40));
        o.AddComponent<Image>();
        var d = o.AddComponent<CustomDropdown>();
        d.CaptionText = Ui("Label", o.Transform).AddComponent<Text>();
        var template = Ui("Template", o.Transform, new Vector2(200, 200));
        var content = Ui("Content", Ui("Viewport", template.Transform, new Vector2(200, 200)).Transform, new Vector2(200, itemHeight));
        var crt = (RectTransform)content.Transform;
        // Anchored and pivoted at the top, so scrolling down the list raises the content's y by
        // the distance scrolled.
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1);
        var item = Ui("Item", content.Transform, new Vector2(200, itemHeight));
        item.AddComponent<Toggle>();
        d.ItemText = Ui("Item Label", item.Transform).AddComponent<Text>();
        // The template stays hidden; Show produces a separate object named "Dropdown List".
        template.SetActive(false);
        d.Template = (RectTransform)template.Transform;
        d.AddOptions(Enumerable.Range(0, items).Select(i => "option " + i));
        return d;
    }

    [Fact]
    public void SetDropdown_fills_texts_and_pictures_by_position_clamps_the_value_and_logs_an_empty_call()
    {
        var d = HallDropdown(0);
        Call("function(tr) DropdownUI.SetDropdown(tr, 5, { 'a', 'b', 'c' }, nil) end", d.Transform);
        // The value 5 is clamped to the last of three options, index 2.
        Assert.Equal((3, 2), (d.Options.Count, d.Value));
        Call("function(tr) DropdownUI.SetDropdown(tr, 0, { 'a', 'b' }, { 'p1', 'p2', 'p3' }) end", d.Transform);
        // The longer list decides the count: three pictures and two texts give three options, the
        // last with empty text.
        Assert.Equal(["a", "b", ""], d.Options.Select(o => o.Text));
        Assert.All(d.Options, o => Assert.Null(o.Image));      // no bundle holds them: no message either
        Call("function(tr) DropdownUI.SetDropdown(tr, 0, nil, nil) end", d.Transform);
        Assert.Empty(d.Options);
        // Two nil lists clear the options and leave a plain line; the empty tables below clear
        // them without an error.
        Assert.Contains("SetDropdown  null", PlainLines());
        Call("function(tr) DropdownUI.SetDropdown(tr, 0, {}, nil) DropdownUI.SetDropdown(tr, 0, {}, {}) end", d.Transform);
        Assert.Empty(d.Options);
        Assert.DoesNotContain(Capture.Entries, e => e.Level == LogLevel.Error); // empty lists are no failure

        var bare = Ui("bare");
        // Without a dropdown, the first two calls each log an error and the script goes on; adding
        // a nil listener logs none, hence two errors.
        Call("function(tr) DropdownUI.SetDropdown(tr, 0, nil, nil) DropdownUI.DropdownEnabled(tr) DropdownUI.AddDropdownOnValueChange(tr, nil) end", bare.Transform);
        var errors = Capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("SetDropdown ErrorSystem.NullReferenceException", errors[0]);
        Assert.StartsWith("DropdownEnabled ErrorSystem.NullReferenceException", errors[1]);
        // SetCurrentNode differs: on the same bare object it raises the error in the script.
        Assert.NotEqual("no error", Call("function(tr) return __err(DropdownUI.SetCurrentNode, tr, 1) end", bare.Transform));

        Call("function(tr) DropdownUI.AddDropdownOnValueChange(tr, function(i) node = i end) DropdownUI.DropdownEnabled(tr) end", d.Transform);
        d.AddOptions(["x", "y"]);
        // The value is 0 and two options exist, so 9 is clamped to 1. That is a change, and the
        // listener receives 1.
        Call("function(tr) DropdownUI.SetCurrentNode(tr, 9) end", d.Transform);
        Assert.Equal(1.0, Lua.DoString("return node")[0]);
        // DropdownEnabled turned the component off, and setting the node still worked afterwards.
        Assert.False(d.Enabled);
    }

    [Fact]
    public void The_hall_dropdown_scrolls_its_list_to_the_selection_highlights_it_and_orders_its_canvas()
    {
        var d = HallDropdown(10);
        d.Value = 3;
        d.SetHighlightedColor(new Color32(255, 200, 0, 255));
        d.SetCanvasSoringOrder("Default", 0);                  // closed: nothing to order
        var content = (RectTransform)d.Transform.Find("Template/Viewport/Content")!;
        // The template's own content position is the starting point that the opened list is
        // measured from.
        float before = content.LocalPosition.Y;

        d.Show();
        var listContent = (RectTransform)d.Transform.Find("Dropdown List/Viewport/Content")!;
        // Three items of height 40 lie above the selected index 3, so the content has moved up by
        // 3 × 40 = 120.
        Assert.Equal(before + 120, listContent.LocalPosition.Y, 3);
        // Inactive children are skipped so that label positions match option indexes; ten options
        // must leave ten labels.
        var labels = Enumerable.Range(0, listContent.ChildCount).Select(i => listContent.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.Transform.Find("Item Label")!.SceneObject.GetComponent<Text>()!.Color).ToArray();
        Assert.Equal(10, labels.Length);
        Assert.Equal((Color)new Color32(255, 200, 0, 255), labels[3]);
        Assert.Equal(Color.White, labels[2]);
        d.SetCanvasSoringOrder("Default", 0);
        // An order of 0 selects the default of 3000, while a nonzero one such as 12 is used as
        // given.
        Assert.Equal(3000, d.Transform.Find("Dropdown List")!.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        d.SetCanvasSoringOrder("Default", 12);
        Assert.Equal(12, d.Transform.Find("Dropdown List")!.SceneObject.GetComponent<Canvas>()!.SortingOrder);

        d.SetTempleteRect(300, 90);
        // The size goes to the template object, which is looked up separately from the open list.
        Assert.Equal(new Vector2(300, 90), ((RectTransform)d.Transform.Find("Template")!).SizeDelta);
        d.UpdateDropdownView(["p", "q"]);
        Assert.Equal("p", d.CaptionText!.Content);
        // An empty list throws, but the options have already been cleared by then, as the next
        // check shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.UpdateDropdownView([]));
        Assert.Empty(d.Options);
    }
}

/*
 * Exercises the carousel: how it lays out its children, follows drags, snaps, handles taps and
 * reports to scripts. An item's place is a single number, itemValue, with 0.5 at the centre and
 * 0.2 between neighbours; the curves turn it into position, scale and alpha. Tests add children,
 * call Refresh to build the layout, send pointer events or step calls, and then advance Host to
 * let a started animation run. MoveEnd is also raised by Refresh, so tests that count moves
 * subscribe after it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsScrollFlowTests : DgsFixture
{
    private readonly SceneObject _row;
    private readonly DGS_ScrollFlow _flow;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no carousel state carries over between
    /// them.
    /// </summary>
    public DgsScrollFlowTests()
    {
        _row = new SceneObject("row", withRectTransform: true);
        _flow = _row.AddComponent<DGS_ScrollFlow>();
        _flow.Rect = (RectTransform)_row.Transform;
        // This curve returns its input over -1 to 2, so positions follow itemValue directly.
        _flow.PositionCurve = AnimationCurve.Linear(-1f, -1f, 2f, 2f);
        // A peak of 1 at the centre falling linearly to 0 at 0 and 1.
        _flow.ScaleCurve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.5f, 1f, 2f, -2f), new Keyframe(1f, 0f, -2f, -2f));
        _flow.AlphaCurve = AnimationCurve.Constant(-1f, 2f, 1f);
    }

    /// <summary>
    /// Items are named c0, c1 and so on in child order, which is the order Refresh numbers them in.
    /// The carousel does not lay them out until Refresh is called.
    /// </summary>
    private DGS_ScrollFlowItem[] AddItems(int n)
    {
        var items = new DGS_ScrollFlowItem[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("c" + i, withRectTransform: true);
            o.Transform.SetParent(_row.Transform, false);
            items[i] = o.AddComponent<DGS_ScrollFlowItem>();
            items[i].itemName = "item" + i;
        }
        return items;
    }

    /// <summary>
    /// Lists items in the order of allItems, so the expected strings check the sequence as well as
    /// the values.
    /// </summary>
    private string Layout() => string.Join(", ", _flow.allItems.Select(i => i.SceneObject.Name + " " + R(i.itemValue)));

    /// <summary>
    /// Rounding to four places hides float noise, and the invariant culture keeps the decimal point
    /// a dot.
    /// </summary>
    private static string R(float v) => Math.Round(v, 4).ToString(CultureInfo.InvariantCulture);

    private static PointerEvent At(float x, float dx = 0f, SceneObject? pressed = null) =>
        new() { Position = new Vector2(x, 100), Delta = new Vector2(dx, 0), PressedObject = pressed };

    /// <summary>
    /// A whole drag without a frame in between. By the tests' numbers 2000 pixels equal 1.0 of
    /// itemValue, so 200 pixels move the items by 0.1.
    /// </summary>
    private void Drag(float pixels)
    {
        _flow.OnBeginDrag(At(500));
        _flow.OnDrag(At(500 + pixels, pixels));
        _flow.OnEndDrag(At(500 + pixels));
    }

    /// <summary>
    /// Columns are item count, expected layout, and offsetMin with offsetMax. Items start at 0.5 +
    /// 0.2k; from the end of the list, some are then placed one slot before the first. With five,
    /// c4 goes from 1.3 to 0.3 and c3 from 1.1 to 0.1, while with four all stay to the right of the
    /// centre.
    /// </summary>
    public static TheoryData<int, string, string> Layouts => new()
    {
        { 1, "c0 0.5", "0.3 0.7" },
        { 2, "c0 0.5, c1 0.7", "0.3 0.7" },
        { 3, "c2 0.3, c0 0.5, c1 0.7", "0.3 0.8" },
        { 4, "c0 0.5, c1 0.7, c2 0.9, c3 1.1", "-0.1 1.1" },
        { 5, "c3 0.1, c4 0.3, c0 0.5, c1 0.7, c2 0.9", "0.1 0.9" },
        { 6, "c4 0.1, c5 0.3, c0 0.5, c1 0.7, c2 0.9, c3 1.1", "0.1 1.1" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Refresh_lays_out_new_items_with_the_first_child_current_at_the_centre(int n, string values, string bounds)
    {
        var items = AddItems(n);
        DGS_ScrollFlowItem? moved = null;
        // Subscribed before Refresh, because Refresh itself announces the first current item.
        _flow.MoveEnd += i => moved = i;
        _flow.Refresh();
        Assert.Equal(values, Layout());
        Assert.Equal(bounds, R(_flow.offsetMin) + " " + R(_flow.offsetMax));
        Assert.Same(items[0], _flow.CurItem);
        Assert.Same(items[0], moved);
        Assert.Equal(500f, items[0].Transform.LocalPosition.X, 3);
        Assert.Equal(1f, items[0].Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Refresh_skips_inactive_children_in_tags_and_a_second_refresh_adds_to_the_values()
    {
        var items = AddItems(4);
        items[0].SceneObject.SetActive(false);
        _flow.Refresh();
        Assert.Equal("c3 0.3, c1 0.5, c2 0.7", Layout());
        // c1 is the first active child yet has tag 1, so tags follow the child index and count the
        // inactive c0.
        Assert.Equal((1, 1), (items[1].tag, _flow.CurTag));
        _flow.Refresh();
        // Each value grows again by 0.5 + 0.2k in child order (c1 1.0, c2 1.4, c3 1.2), then two wrap.
        Assert.Equal("c2 0.6, c3 0.8, c1 1", Layout());
    }

    /// <summary>
    /// Six items rest with c4 at 0.1, which is offsetMin. Dragging 300 pixels right takes c4 to
    /// 0.25, so 0.05 more completes the slot. Dragging 100 left takes c5 from 0.3 to 0.25, so -0.15
    /// brings it down to 0.1.
    /// </summary>
    public static TheoryData<float, float> Snaps => new()
    {
        { 300f, 0.05f },   // right, first item at or above offsetMin lies 0.15 above the grid
        { -100f, -0.15f }, // left, 0.15 above the grid
        { 400f, 0.2f },    // right, ending on the grid: a full slot
        { -400f, 0f },     // left, ending on the grid: no snap
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void A_drag_end_snaps_onto_the_grid_in_the_drag_direction(float pixels, float expected)
    {
        AddItems(6);
        _flow.Refresh();
        int dragEnds = 0;
        _flow.DragEnd += () => dragEnds++;
        Drag(pixels);
        // addValue counts only while an animation runs; with none started the snap is taken as 0.
        Assert.Equal(expected, _flow.animation ? _flow.addValue : 0f, 4);
        Assert.Equal(1, dragEnds);
        Assert.Equal(Vector2.Zero, _flow.offsetPos);
    }

    [Fact]
    public void The_bounce_path_ends_the_drag_so_the_next_tap_is_taken()
    {
        var items = AddItems(2);
        _flow.Refresh();
        int dragEnds = 0;
        _flow.DragEnd += () => dragEnds++;
        Drag(200f); // both items move right by 0.1: the last lies beyond offsetMax
        // The items stand at 0.6 and 0.8 while offsetMax is 0.7, so the bounce has to take back
        // 0.1.
        Assert.Equal(-0.1f, _flow.addValue, 4);
        // A leftover offsetPos would make the next tap look like the end of a drag.
        Assert.Equal((1, Vector2.Zero), (dragEnds, _flow.offsetPos));
        Host.StepSeconds(0.5f);
        _flow.OnPointerClick(At(0, pressed: items[1].SceneObject));
        Assert.True(_flow.animation);
        // After the bounce c1 is back at 0.7, and centring it takes 0.5 - 0.7 = -0.2.
        Assert.Equal(-0.2f, _flow.addValue, 4);
    }

    [Fact]
    public void A_one_slot_snap_lasts_a_fifth_of_a_second_and_lands_exactly()
    {
        var items = AddItems(5);
        _flow.Refresh();
        int moveEnds = 0;
        _flow.MoveEnd += _ => moveEnds++;
        _flow.ToNext();
        // Three steps give 0.15 s, short of the 0.2 s a slot takes; the fourth completes it.
        Host.Step(3, delta: 0.05f);
        Assert.True(_flow.animation);
        Host.Step(1, delta: 0.05f);
        Assert.False(_flow.animation);
        Assert.Equal(1, moveEnds);
        Assert.Equal(0.3f, items[0].itemValue, 5);
        Assert.Same(items[1], _flow.CurItem);
    }

    [Fact]
    public void Two_items_step_between_their_ends_and_go_no_further()
    {
        var items = AddItems(2);
        _flow.Refresh();
        _flow.ToNext();
        Host.StepSeconds(0.5f);
        Assert.Equal("c0 0.3, c1 0.5", Layout());
        Assert.Same(items[1], _flow.CurItem);
        // c1 is the last of two items and already centred, so there is nothing to step to and no
        // animation starts.
        _flow.ToNext();
        Assert.False(_flow.animation);
        _flow.ToBefore();
        Host.StepSeconds(0.5f);
        Assert.Equal("c0 0.5, c1 0.7", Layout());
        Assert.Same(items[0], _flow.CurItem);
    }

    [Fact]
    public void Taps_click_the_centred_item_only_when_still_and_at_rest_and_centre_side_items()
    {
        var items = AddItems(5);
        _flow.Refresh();
        int clicks = 0;
        _flow.ClickEnd += _ => clicks++;

        _flow.OnPointerUp(At(0, pressed: items[0].SceneObject));
        Assert.Equal(1, clicks);

        _flow.OnBeginDrag(At(500));
        _flow.OnDrag(At(510, 10));
        _flow.OnPointerUp(At(510, pressed: items[0].SceneObject)); // travelled since the drag began
        Assert.Equal(1, clicks);
        // The ten pixels left the items off the grid, so ending the drag starts the snap that the
        // next tap runs into.
        _flow.OnEndDrag(At(510));

        _flow.OnPointerUp(At(0, pressed: items[0].SceneObject)); // a snap is running
        Assert.Equal(1, clicks);
        _flow.OnPointerClick(At(0, pressed: items[1].SceneObject));
        // Tapping a side item during the snap replaces its target: the remaining travel is
        // measured from where the item stands now, not from its slot.
        Assert.Equal(0.5f - items[1].itemValue, _flow.addValue, 5);
        Host.StepSeconds(1f);
        Assert.Same(items[1], _flow.CurItem);
    }

    [Fact]
    public void ToIndex_needs_three_items_and_a_tag_that_exists()
    {
        var items = AddItems(3);
        _flow.Refresh();
        int moveEnds = 0;
        _flow.MoveEnd += _ => moveEnds++;
        // No item carries tag 7, so neither the current item nor the MoveEnd count changes.
        _flow.ToIndex(7);
        Assert.Equal((0, items[0]), (moveEnds, _flow.CurItem));
        _flow.ToIndex(2);
        // The change is visible at once, without advancing Host.
        Assert.Equal((1, items[2]), (moveEnds, _flow.CurItem));
        _flow.allItems.RemoveAt(2);
        // Two entries are left in allItems, below the minimum of three, so the call does nothing
        // even for a tag in the valid range.
        _flow.ToIndex(1);
        Assert.Equal((1, items[2]), (moveEnds, _flow.CurItem));
    }

    [Fact]
    public void Items_in_the_window_are_ordered_by_scale_so_the_centre_draws_on_top()
    {
        var items = AddItems(5);
        _flow.Refresh();
        Host.Step();
        // Later siblings draw over earlier ones, so index 4 of five puts the centred item, which
        // has the largest scale, on top.
        Assert.Equal(4, items[0].Transform.SiblingIndex);
        Assert.Empty(_flow.sortItems);
    }

    [Fact]
    public void ClearItem_destroys_the_items_and_the_current_tag_reads_minus_one()
    {
        AddItems(3);
        _flow.Refresh();
        _flow.ClearItem();
        // Destroyed objects leave the hierarchy when the frame advances, so the child count is
        // read after a step.
        Host.Step();
        Assert.Empty(_flow.allItems);
        Assert.Equal(0, _row.Transform.ChildCount);
        Assert.Equal(-1, _flow.CurTag);
        _flow.ToNext(); // no current item: nothing
        Assert.False(_flow.animation);
    }

    [Fact]
    public void Pause_and_resume_go_to_both_tables_on_every_refresh_through_one_look_up()
    {
        var items = AddItems(1);
        Run("calls = {} sa = { OnPause = function(t, o) calls[#calls + 1] = 'sa pause ' .. o.Name end, OnResume = function(t) calls[#calls + 1] = 'sa resume' end }");
        Run("sh = { OnPause = function(t) calls[#calls + 1] = 'sh pause' end }");
        items[0].sa = (Lua.LuaTable)Eval("sa")!;
        items[0].sh = (Lua.LuaTable)Eval("sh")!;
        // Refresh adds 0.5 for the first child, giving 1.0, where the scale curve returns 0 and
        // the item counts as paused.
        items[0].itemValue = 0.5f;
        _flow.Refresh(); // 1.0: scale 0
        // The expected text never contains 'replaced': the item goes on using the function it
        // looked up before this assignment.
        Run("sa.OnPause = function() calls[#calls + 1] = 'replaced' end");
        // The third pair of pause calls comes from here; the carousel's Refresh produced two by
        // refreshing the item twice.
        items[0].Refresh();
        Assert.Equal("sa pause c0,sh pause,sa pause c0,sh pause,sa pause c0,sh pause", (string)Eval("table.concat(calls, ',')")!);
        items[0].itemValue = 0.5f;
        items[0].Refresh();
        // At 0.5 the scale is 1, which resumes the item. sh has no OnResume, so the last entry
        // comes from sa alone.
        Assert.Equal("sa resume", (string)Eval("calls[#calls]")!);
    }

    [Fact]
    public void A_copied_item_keeps_its_own_script_handles()
    {
        var items = AddItems(1);
        Run("n = 0 peer = { OnResume = function() n = n + 1 end }");
        items[0].sa = (Lua.LuaTable)Eval("peer")!;
        var copy = SceneObject.Clone(items[0].SceneObject, null, false).GetComponent<DGS_ScrollFlowItem>()!;
        Assert.Null(copy.sa);
        // Destroying the copy must not release the table handle that the original still uses.
        EngineObject.Destroy(copy.SceneObject);
        Host.Step();
        items[0].itemValue = 0f;
        _flow.Refresh();
        Assert.Equal(2.0, Eval("n")); // both refreshes of the original still reach its table
    }

    [Fact]
    public void The_adapter_hands_events_to_script_functions_and_releases_them()
    {
        var items = AddItems(3);
        var adapter = new SceneObject("adapter").AddComponent<DGS_ScrollRefresh>();
        adapter._ScrollFlow = _flow;
        // Lets the adapter start with _ScrollFlow already assigned, before the script registers
        // its callbacks.
        Host.Step();
        Set("adapter", adapter);
        Run("""
            got = {}
            function onMove(tag, name) got[#got + 1] = 'move ' .. tag .. ' ' .. name end
            function onClick(tag) got[#got + 1] = 'click ' .. tag end
            function onDrag() got[#got + 1] = 'drag' end
            function spare() end
            adapter:SetMoveEndCallback(spare)
            adapter:SetMoveEndCallback(onMove)
            adapter:SetClickEndCallback(onClick)
            adapter:SetDragEndCallback(onDrag)
            adapter:Refresh()
            """);
        _flow.OnPointerUp(At(0, pressed: items[0].SceneObject));
        Drag(-10f);
        Assert.Equal("move 0 item0,click 0,drag", (string)Eval("table.concat(got, ',')")!);
        // The second SetMoveEndCallback replaced the first, so spare is no longer held while
        // onMove is held once.
        Assert.Equal((0, 1), (Uses("spare"), Uses("onMove")));

        EngineObject.Destroy(adapter.SceneObject);
        Host.Step();
        Assert.Equal((0, 0, 0), (Uses("onMove"), Uses("onClick"), Uses("onDrag")));
        // The count is taken after the adapter is gone, so a later MoveEnd that still reached the
        // script would show up as a difference.
        var seen = Eval("#got");
        _flow.Refresh(); // unsubscribed: nothing more reaches the script
        Assert.Equal(seen, Eval("#got"));
    }
}

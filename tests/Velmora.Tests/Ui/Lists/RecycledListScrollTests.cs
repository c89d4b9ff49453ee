/*
 * Tests the link between a recycled list's visible window and its place in the whole data. Only
 * the lines near the window exist as children, so a child's entry is found by adding
 * itemTypeStart, and Edges turns its corners into window space to check where it really sits. The
 * hall list is driven through normalized positions, a scrollbar and its change event; the baccarat
 * list through its timed scroll to an item. RefillCells and one stepped frame come before
 * positions are read or set, as the layout has to be measured first.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Lists;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui.Lists;

/// <summary>
/// The recycled lists' position in the whole list: normalized positions, scrollbars, the change
/// event, and the baccarat list's scroll to an item. Items are 100 units high in a 500-unit window.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class RecycledListScrollTests : RecycledListTest
{
    private static RellixVerticalRect HallList(int total)
    {
        var list = Frame<RellixVerticalRect>(true, total, 0, null);
        list.prefabSource = new RellixPrefabSource { prefabName = "Cell" };
        // Naming items by index lets a test recognise an entry from its object alone, even after
        // items were recycled.
        list.AddChangeItemListener((item, index) => item.SceneObject.Name = index.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>
    /// No naming listener is set here; the baccarat tests find an entry through its child position
    /// and itemTypeStart.
    /// </summary>
    private static BJL_RellixVerticalRect BaccaratList(int total)
    {
        var list = Frame<BJL_RellixVerticalRect>(true, total, 0, null);
        list.prefabSource = new BJL_RellixPrefabSource { prefabName = "Cell", bundleName = "prefab" };
        return list;
    }

    /// <summary>A rect's top and bottom edges in the list window's space.</summary>
    private static (float Top, float Bottom) Edges(RecycledScrollList list, Transform item)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)item).GetWorldCorners(corners);
        // Starting from the opposite extremes makes the first corner replace both values, and
        // taking the extremes of all four avoids relying on corner order.
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var c in corners)
        {
            // Converted to the window's own space, so the result can be compared directly with the
            // edges of viewRect.Rect.
            float y = list.viewRect.InverseTransformPoint(c).Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        return (top, bottom);
    }

    private static float ViewTop(RecycledScrollList list) => list.viewRect.Rect.YMax;

    [Fact]
    public void A_normalized_position_set_on_a_long_list_brings_its_entries_and_reads_back()
    {
        var list = HallList(20);
        list.RefillCells(0);
        Host.Step();
        // 20 entries of 100 make 2,000 units in a 500-unit window, so position 0 to 1 spans 1,500
        // units, with 0 at the first entry.
        Assert.Equal(Vector2.Zero, list.normalizedPosition);

        list.verticalNormalizedPosition = 1;
        // The last entry rests on the window's bottom edge; the lines above it went back to the pool.
        Assert.Equal(20, list.itemTypeEnd);
        var last = list.content!.GetChild(list.content.ChildCount - 1);
        Assert.Equal("19", last.SceneObject.Name);
        Assert.Equal(list.viewRect.Rect.YMin, Edges(list, last).Bottom, 2);
        // Five lines fill the window; up to three more may stay as a margin, but jumping across
        // the list must not leave the passed lines behind.
        Assert.InRange(list.content.ChildCount, 5, 8);
        Assert.Equal(1, list.verticalNormalizedPosition, 3);

        // 0.5 × 1,500 = 750 units scrolled. Entry 7 begins at 700, so its top edge lies 50 above
        // the window's top.
        list.verticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 3);
        // Half of the 1,500 units the window can travel: entry 7.5 at the window's top.
        var first = list.content.GetChild(7 - list.itemTypeStart);
        Assert.Equal(ViewTop(list) + 50, Edges(list, first).Top, 2);
    }

    [Fact]
    public void A_normalized_position_within_a_hundredth_of_a_unit_or_on_an_empty_list_moves_nothing()
    {
        var list = HallList(20);
        list.RefillCells(0);
        Host.Step();
        // A velocity is set to tell the two cases apart: a move too small to act on leaves it
        // alone, while a real one to 0.2 stops the motion.
        list.velocity = new Vector2(0, 300);
        var before = list.content!.AnchoredPosition;
        // 0.000005 of the 1,500 units the window can travel is under a hundredth of a unit.
        list.verticalNormalizedPosition = 0.000005f;
        Assert.Equal((before, new Vector2(0, 300)), (list.content.AnchoredPosition, list.velocity));
        list.verticalNormalizedPosition = 0.2f;
        Assert.Equal(Vector2.Zero, list.velocity);

        var empty = HallList(0);
        empty.RefillCells(0);
        empty.normalizedPosition = new Vector2(1, 1);
        // With no entries there is no travel to take a share of, and the position reads as the
        // middle, whatever was set.
        Assert.Equal(new Vector2(0.5f, 0.5f), empty.normalizedPosition);
        Assert.Equal(Vector2.Zero, empty.content!.AnchoredPosition);
    }

    [Fact]
    public void The_scrollbar_shows_the_windows_share_and_moving_it_scrolls_the_list()
    {
        var list = HallList(20);
        var bar = new SceneObject("bar", withRectTransform: true).AddComponent<Scrollbar>();
        list.verticalScrollbar = bar;
        list.RefillCells(0);
        Host.Step();
        // 5 of 20 entries fill the window.
        Assert.Equal((0.25f, 0f), (bar.Size, bar.Value));

        // Setting the bar drives the list as well as the other way round: value 1 brings the last
        // entry, so itemTypeEnd, which is exclusive, reaches 20.
        bar.Value = 1;
        Assert.Equal(20, list.itemTypeEnd);
        Assert.Equal(1, list.verticalNormalizedPosition, 3);

        // Replaced: the old bar no longer drives the list.
        list.verticalScrollbar = null;
        bar.Value = 0;
        // Had the listener stayed on the old bar, value 0 would have scrolled back to the first
        // entries.
        Assert.Equal(20, list.itemTypeEnd);
    }

    [Fact]
    public void An_auto_hiding_scrollbar_shows_only_while_the_items_overflow_the_window()
    {
        // Three entries take 300 of the 500 units, so there is nothing to scroll.
        var list = HallList(3);
        var bar = new SceneObject("bar", withRectTransform: true).AddComponent<Scrollbar>();
        list.verticalScrollbar = bar;
        list.verticalScrollbarVisibility = RellixRect.ScrollbarVisibility.AutoHide;
        list.RefillCells(0);
        Host.Step();
        Assert.False(bar.SceneObject.ActiveSelf);

        list.totalCount = 20;
        list.RefillCells(0);
        list.content!.AnchoredPosition += new Vector2(0, 50);
        // Visibility follows the boxes measured in the frame before.
        Host.Step(2);
        Assert.True(bar.SceneObject.ActiveSelf);

        // Permanent keeps the bar even when the three entries fit again.
        list.verticalScrollbarVisibility = RellixRect.ScrollbarVisibility.Permanent;
        list.totalCount = 3;
        list.RefillCells(0);
        Host.Step();
        Assert.True(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_change_event_reports_the_normalized_position_once_per_frame_that_moved()
    {
        var list = HallList(20);
        list.RefillCells(0);
        Host.Step();
        var seen = new List<Vector2>();
        // Added after the first frame and followed by two idle ones, to show that a list at rest
        // reports nothing.
        list.onValueChanged.AddListener(seen.Add);
        Host.Step(2);
        Assert.Empty(seen);

        // 150 of the 1,500 units of travel gives the 0.1 expected below, although lines may have
        // been recycled in the same frame.
        list.content!.AnchoredPosition += new Vector2(0, 150);
        Host.Step();
        Assert.Single(seen);
        Assert.Equal(list.normalizedPosition, seen[0]);
        Assert.Equal(0.1f, seen[0].Y, 3);
    }

    [Fact]
    public void A_baccarat_scroll_to_an_item_travels_at_its_speed_and_aligns_the_item_with_the_top()
    {
        var list = BaccaratList(100);
        list.RefillCells(0);
        Host.Step();
        list.SrollToCell(40, 3000);
        // At 3,000 units a second the 4,000 units take about 80 frames of 1/60 s.
        Host.Step(30);
        // 30 frames at 50 units each cover about 1,500 units, near entry 15. The list must be well
        // under way but not there yet, which rules out a jump.
        Assert.True(list.itemTypeStart > 5 && list.itemTypeEnd <= 40);
        // The range check comes first because Aligned asks for the item's child, which exists only
        // while the entry is between itemTypeStart and itemTypeEnd.
        Assert.True(Host.StepUntil(() => list.itemTypeStart <= 40 && 40 < list.itemTypeEnd && Aligned(list, 40), 300));
        var at = list.content!.AnchoredPosition;
        Host.Step(10);
        // Ten more frames without movement show that the scroll ended and does not drift on or
        // correct itself.
        Assert.Equal(at, list.content.AnchoredPosition);
        Assert.True(Aligned(list, 40));
    }

    /// <summary>
    /// Needs the entry to be among the shown lines; the child index is the entry's index less
    /// itemTypeStart. A hundredth of a unit allows for float rounding.
    /// </summary>
    private static bool Aligned(RecycledScrollList list, int index) =>
        MathF.Abs(Edges(list, list.content!.GetChild(index - list.itemTypeStart)).Top - ViewTop(list)) < 0.01f;

    [Fact]
    public void A_baccarat_scroll_to_the_last_entry_of_a_list_that_fits_ends_at_once()
    {
        var list = BaccaratList(3);
        list.RefillCells(0);
        Host.Step();
        // Three entries fill 300 of 500 units, so entry 2 can never reach the top. The scroll has
        // to give up instead of pushing the content or running on.
        list.SrollToCell(2, 100);
        Host.Step(20);
        Assert.Equal(Vector2.Zero, list.content!.AnchoredPosition);
    }

    [Fact]
    public void A_baccarat_scroll_to_an_item_is_refused_for_an_index_outside_the_data_or_no_speed()
    {
        var list = BaccaratList(100);
        list.RefillCells(0);
        Host.Step();
        // Valid indices run from 0 to 99, so 100 is the first one refused. Each refusal leaves one
        // warning and the content unmoved.
        list.SrollToCell(100, 500);
        list.SrollToCell(10, 0);
        Host.Step(10);
        Assert.Equal(Vector2.Zero, list.content!.AnchoredPosition);
        Assert.Equal(["invalid index 100", "invalid speed 0"], Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_drag_pauses_the_baccarat_scroll_to_an_item_and_a_new_call_replaces_it()
    {
        var list = BaccaratList(100);
        list.RefillCells(0);
        Host.Step();
        list.SrollToCell(60, 3000);
        // Press and release share one point, so the drag itself moves nothing. Ten frames would
        // otherwise cover 500 units, five whole lines, and itemTypeStart staying 0 shows the
        // scroll is held.
        list.OnBeginDrag(new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, 360) });
        Host.Step(10);
        Assert.Equal(0, list.itemTypeStart);
        list.OnEndDrag(new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, 360) });
        list.SrollToCell(3, 3000);
        // Entry 3 is already among the shown lines, so Aligned can be asked at once. If the scroll
        // to 60 had lived on, the list would run past 3.
        Assert.True(Host.StepUntil(() => Aligned(list, 3), 100));
        Assert.True(list.itemTypeStart <= 3);
    }
}

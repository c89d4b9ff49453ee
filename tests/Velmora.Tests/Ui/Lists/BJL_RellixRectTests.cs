/*
 * Checks the baccarat list on messages, threshold, refilling, dragging and its starter component.
 * Each test gets a list from the List helper, which frames it through the base class and attaches
 * a prefab source, then calls the list directly or steps the host. Results are read from the
 * content's children, the list's index fields, the captured log and the static CellProbe.Seen.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui.Lists;

/// <summary>Where the baccarat list differs from the hall list.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class BJL_RellixRectTests : RecycledListTest
{
    private static T List<T>(int total, string prefab = "Cell", int perLine = 0) where T : BJL_RellixRect, new()
    {
        // The axis follows from the type argument, so a test cannot pair a vertical list with a
        // horizontal frame.
        var list = Frame<T>(typeof(T) == typeof(BJL_RellixVerticalRect), total, perLine, null);
        list.prefabSource = new BJL_RellixPrefabSource { prefabName = prefab, bundleName = "prefab" };
        return list;
    }

    [Fact]
    public void Placed_items_get_their_index_message_and_returned_ones_the_return_message()
    {
        var list = List<BJL_RellixVerticalRect>(3);
        list.RefillCells(0);
        Assert.Equal(["Cell:index:0", "Cell:index:1", "Cell:index:2"], CellProbe.Seen);
        // Drops the index messages, so the next comparison sees only what ClearCells sends.
        CellProbe.Seen.Clear();
        list.ClearCells();
        Assert.Equal(["Cell:return", "Cell:return", "Cell:return"], CellProbe.Seen);
        Assert.Equal(0, list.content!.ChildCount);
        Assert.Empty(RellixRect.rectDic);
    }

    /// <summary>
    /// The threshold is 1.5 times the line size: a line of 100 gives 150, one of 120 gives 180.
    /// </summary>
    [Theory]
    [InlineData(true, "Cell", 150f)]
    [InlineData(false, "Wide", 180f)]
    public void The_threshold_grows_to_half_again_the_largest_line(bool vertical, string prefab, float threshold)
    {
        BJL_RellixRect list = vertical ? List<BJL_RellixVerticalRect>(10, prefab) : List<BJL_RellixHorizontalRect>(10, prefab);
        list.NewItemAtEnd();
        Assert.Equal(threshold, list.threshold, 3);
    }

    [Fact]
    public void A_grid_refill_inside_a_line_warns_and_goes_on_and_endless_lists_refill_from_the_end()
    {
        var grid = List<BJL_RellixVerticalRect>(10, perLine: 3);
        // Index 1 is not a multiple of 3, so it falls inside the first line; the list warns but
        // keeps 1 as its start.
        grid.RefillCells(1);
        Assert.Equal(1, grid.itemTypeStart);
        Assert.True(grid.content!.ChildCount > 0);
        // Ten items in lines of three leave one over, so the end also falls inside a line and
        // gives the second warning.
        grid.RefillCellsFromEnd(0);
        Assert.True(grid.content.ChildCount > 0);
        Assert.Equal(["Grid will become strange since we can't fill items in the first line",
            "Grid will become strange since we can't fill items in the last line"], Lines(LogLevel.Warning));

        // A total of -1 makes the list endless. Filling backwards from -1, the five placed items
        // bring the start index to -1 - 5 = -6.
        var endless = List<BJL_RellixVerticalRect>(-1);
        endless.RefillCellsFromEnd(0);
        Assert.Equal(5, endless.content!.ChildCount);
        Assert.Equal(-6, endless.itemTypeStart);
    }

    [Fact]
    public void Frame_steps_alone_change_no_items_but_a_content_move_does()
    {
        var list = List<BJL_RellixVerticalRect>(100);
        Host.Step(3);
        Assert.Equal(0, list.content!.ChildCount);
        // The begin event records where the drag starts; the following event 10 pixels away then
        // moves the content, and that move brings in the items.
        list.OnBeginDrag(new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, 360) });
        list.OnDrag(new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, 370) });
        Assert.True(list.content.ChildCount >= 5);
    }

    [Fact]
    public void The_starter_makes_its_list_endless_fills_it_and_calls_back()
    {
        var list = List<BJL_RellixVerticalRect>(10);
        var starter = list.SceneObject.AddComponent<SG_BJL.BJL_InitOnStart>();
        int calls = 0;
        // Adding the child count rather than 1 checks two things: the list is filled before the
        // callback, and a second call on the filled list would give 10.
        starter.callback = () => calls += list.content!.ChildCount;
        Host.Step();
        Assert.Equal(-1, list.totalCount);
        Assert.Equal(5, calls);
    }
}

/*
 * Holds the shared base for recycled list tests and the tests of the hall list itself.
 * RecycledListTest packs two item templates into a "prefab" bundle and builds a window, content
 * and layout group with Frame; RellixRectTests adds listeners that name each placed item by its
 * index and record placing and pooling. Tests then call the fill and delete methods directly or
 * step the host to let scrolling recycle lines, and compare child names with itemTypeStart and the
 * exclusive itemTypeEnd. The index map and the probe's log are static, so they are emptied for
 * each test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui.Lists;

/// <summary>A headless engine with a "prefab" bundle holding the item templates "Cell" (100 × 100) and "Wide" (120 × 100).</summary>
public abstract class RecycledListTest : FrameworkFixture
{
    protected RecycledListTest() => InstallTemplates();

    /// <summary>Registers the "prefab" bundle with the item templates and empties the shared state.</summary>
    internal static void InstallTemplates()
    {
        // The probe's record is static and would otherwise still hold messages from the previous
        // test's items.
        CellProbe.Seen.Clear();
        RellixRect.ResetSharedForTests();
        var builder = new BundleBuilder("prefab");
        AddTemplate(builder, "Cell", new Vector2(100, 100));
        AddTemplate(builder, "Wide", new Vector2(120, 100));
        // The list's sources name their template "Cell" or "Wide"; the bundle has to be registered
        // before the first fill for those names to be found.
        ResourceManager.AddBundle("prefab.u3d", AssetBundle.Open(builder.Build(), "prefab"), false);
    }

    public override void Dispose()
    {
        RellixRect.ResetSharedForTests();
        base.Dispose();
    }

    /// <summary>
    /// Makes a live object, stores it as template JSON in the bundle and destroys it, so no sample
    /// item stays in the scene. The size goes into the LayoutElement, which the layout groups read,
    /// as well as into the rect.
    /// </summary>
    private static void AddTemplate(BundleBuilder builder, string name, Vector2 size)
    {
        var cell = new SceneObject(name, withRectTransform: true);
        cell.AddComponent<CellProbe>();
        var element = cell.AddComponent<LayoutElement>();
        element.PreferredWidth = size.X;
        element.PreferredHeight = size.Y;
        ((RectTransform)cell.Transform).SizeDelta = size;
        builder.Add(AssetKind.Template, "ui/" + name.ToLowerInvariant() + ".template.json", Template.FromObject(cell).Json);
        EngineObject.DestroyNow(cell);
    }

    private static RectTransform Ui(string name, Transform? parent, Vector2 size)
    {
        var o = new SceneObject(name, withRectTransform: true);
        // False keeps the local position and scale as they are instead of preserving the world
        // placement.
        if (parent is not null) o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A list whose own rect is the window (300 × 500 vertical, 500 × 300 horizontal) and whose
    /// content is anchored at the top left and sized by its layout group.
    /// </summary>
    internal static T Frame<T>(bool vertical, int total, int perLine, Vector2? window) where T : Velmora.Lists.RecycledScrollList, new()
    {
        // perLine above 0 gives a grid with that many columns (vertical) or rows (horizontal); 0
        // gives a plain line of items. A null window takes the default size, which holds five
        // "Cell" items along the scroll direction.
        var canvas = Ui("canvas", null, new Vector2(1280, 720));
        canvas.SceneObject.AddComponent<Canvas>();
        var view = Ui("list", canvas, window ?? (vertical ? new Vector2(300, 500) : new Vector2(500, 300)));
        var content = Ui("content", view, Vector2.Zero);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        // The content takes its size from the items it holds at the moment, so it grows and
        // shrinks as lines are added and recycled.
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        if (perLine > 0)
        {
            var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
            grid.Constraint = vertical ? GridLayoutGroup.ConstraintMode.FixedColumnCount : GridLayoutGroup.ConstraintMode.FixedRowCount;
            grid.ConstraintCount = perLine;
        }
        else if (vertical) content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        else content.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        var list = view.SceneObject.AddComponent<T>();
        list.content = content;
        list.totalCount = total;
        return list;
    }

    protected IEnumerable<string> Lines(LogLevel level) => Capture.Entries.Where(e => e.Level == level).Select(e => StripCounter(e.Text));

    protected IEnumerable<string> Errors => Lines(LogLevel.Error);
}

/// <summary>The hall's recycled scroll list: filling, edge lines, refresh, clearing and dragging.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class RellixRectTests : RecycledListTest
{
    /// <summary>
    /// Indices in the order the change listener received them, so tests can see the direction of
    /// filling and not just the outcome. Lists made in the same test share it.
    /// </summary>
    private readonly List<int> _placed = new();
    /// <summary>
    /// Indices reported by the pool listener, in order of return.
    /// </summary>
    private readonly List<int> _pooled = new();

    /// <summary>A hall list whose listeners name items by index and record them.</summary>
    private T List<T>(int total, string prefab = "Cell", int perLine = 0, Vector2? window = null) where T : RellixRect, new()
    {
        // Orientation follows from the type: the vertical list gets a vertical frame, any other
        // type a horizontal one.
        var list = Frame<T>(typeof(T) == typeof(RellixVerticalRect), total, perLine, window);
        list.prefabSource = new RellixPrefabSource { prefabName = prefab };
        list.AddChangeItemListener((item, index) =>
        {
            item.SceneObject.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _placed.Add(index);
        });
        list.ToPoolItemListenner((_, index) => _pooled.Add(index));
        return list;
    }

    /// <summary>
    /// Works only while items carry their index as name; a list without the naming listener would
    /// make the parse throw.
    /// </summary>
    internal static int[] Shown(RellixRect list) =>
        Enumerable.Range(0, list.content!.ChildCount).Select(i => int.Parse(list.content.GetChild(i).SceneObject.Name, System.Globalization.CultureInfo.InvariantCulture)).ToArray();


    [Fact]
    public void A_refill_places_just_enough_items_for_the_window_and_names_each_through_the_listener()
    {
        var list = List<RellixVerticalRect>(1000);
        list.RefillCells(0);
        // Five items of 100 exactly fill the 500-unit window, and no spare line is added beyond
        // it.
        Assert.Equal([0, 1, 2, 3, 4], Shown(list));
        Assert.Equal([0, 1, 2, 3, 4], _placed);
        Assert.Equal((0, 5, 0f), (list.itemTypeStart, list.itemTypeEnd, list.content!.AnchoredPosition.Y));
        Assert.Same(list.content.GetChild(2), RellixRect.rectDic[2]);
    }

    [Fact]
    public void A_reversed_refill_starts_from_the_end_and_adds_lines_at_the_start()
    {
        var list = List<RellixVerticalRect>(1000);
        list.reverseDirection = true;
        list.RefillCells(0);
        Assert.Equal([995, 996, 997, 998, 999], Shown(list));
        // Placing starts at 999 and works backwards, yet the children stand in rising order
        // because each new line goes in front.
        Assert.Equal([999, 998, 997, 996, 995], _placed);
    }

    [Fact]
    public void A_grid_line_completes_an_incomplete_last_line_and_stops_at_the_data_count()
    {
        var list = List<RellixVerticalRect>(10, perLine: 3);
        list.itemTypeStart = list.itemTypeEnd = 0;
        // Ten entries at three per line make three full lines and one with a single entry. The
        // return value is the height of the line added, and 0 once the data is used up.
        for (int i = 0; i < 3; i++) Assert.Equal(100f, list.NewItemAtEnd());
        Assert.Equal(9, list.itemTypeEnd);
        Assert.Equal(100f, list.NewItemAtEnd());
        Assert.Equal(10, list.itemTypeEnd);
        Assert.Equal(0f, list.NewItemAtEnd());
        // Removing at the end takes the partial line only, down to a line boundary.
        Assert.Equal(100f, list.DeleteItemAtEnd());
        // Only entry 9 goes. Taking a whole line of three from 10 would leave 7 and break the rule
        // that the end falls on a line boundary.
        Assert.Equal((9, 9), (list.itemTypeEnd, list.content!.ChildCount));
    }

    [Fact]
    public void An_endless_list_adds_negative_indices_at_the_start_without_limit()
    {
        // A count of −1 means endless, so indices below 0 are allowed and the start never reports
        // that nothing is left.
        var list = List<RellixVerticalRect>(-1);
        for (int i = 0; i < 4; i++) Assert.True(list.NewItemAtStart() > 0);
        Assert.Equal([-4, -3, -2, -1], Shown(list));
        // Each line at the start pushes the content down by its size, so the shown items stay put.
        Assert.Equal(400f, list.content!.AnchoredPosition.Y);
    }

    /// <summary>
    /// A line of 100 does not exceed the threshold and leaves it at 100; a line of 120 does, and
    /// raises it to 120 × 1.1 = 132.
    /// </summary>
    [Theory]
    [InlineData("Cell", 100f)]
    [InlineData("Wide", 132f)]
    public void The_threshold_grows_to_a_tenth_above_a_line_larger_than_itself(string prefab, float threshold)
    {
        var list = List<RellixHorizontalRect>(10, prefab);
        list.NewItemAtEnd();
        Assert.Equal(threshold, list.threshold, 3);
    }

    /// <summary>
    /// Five "Wide" items take 600 units in a 500-unit window, so the content shifts 100 to the left
    /// to put the last one on the right edge. Five "Cell" items fit exactly and need no shift.
    /// </summary>
    [Theory]
    [InlineData("Wide", new[] { 15, 16, 17, 18, 19 }, -100f)]
    [InlineData("Cell", new[] { 15, 16, 17, 18, 19 }, 0f)]
    public void A_horizontal_refill_from_the_end_rests_the_last_item_on_the_right_edge(string prefab, int[] shown, float x)
    {
        var list = List<RellixHorizontalRect>(20, prefab);
        list.RefillCellsFromEnd(0);
        Assert.Equal(shown, Shown(list));
        Assert.Equal(x, list.content!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_refill_from_the_end_refuses_endless_lists_and_grids()
    {
        var endless = List<RellixVerticalRect>(-1);
        endless.RefillCellsFromEnd(0);
        var grid = List<RellixVerticalRect>(20, perLine: 2);
        grid.RefillCellsFromEnd(0);
        // Both lists record into the same _placed, so one check covers the two refusals.
        Assert.Empty(_placed);
    }

    [Fact]
    public void A_refresh_after_the_count_dropped_fills_what_is_left_and_returns_the_rest()
    {
        // A 700-unit window shows seven items, more than the four entries left after the count
        // drops.
        var list = List<RellixVerticalRect>(10, window: new Vector2(300, 700));
        list.RefillCells(0);
        Assert.Equal(7, list.content!.ChildCount);
        // Cleared so that only the messages of the refresh are compared, not those of the first
        // fill.
        CellProbe.Seen.Clear();
        list.totalCount = 4;
        list.RefreshCells();
        // Each line is the item's name and the message it got. Remaining items are filled again in
        // place, and the three beyond the new count go back to the pool under their old names.
        Assert.Equal(["0:index:0", "1:index:1", "2:index:2", "3:index:3", "4:return", "5:return", "6:return"], CellProbe.Seen);
        Assert.Equal([4, 5, 6], _pooled);
        Assert.Equal((0, 4), (list.itemTypeStart, list.itemTypeEnd));
        Assert.Equal([0, 1, 2, 3], Shown(list));
    }

    [Fact]
    public void An_array_source_hands_each_item_its_element_and_none_restores_the_index_message()
    {
        var list = List<RellixVerticalRect>(2);
        list.RefillCells(0);
        CellProbe.Seen.Clear();
        // Assigning an array switches items from an index message to a content message carrying
        // their element; null switches back.
        list.objectsToFill = ["a", "b"];
        list.RefreshCells();
        list.objectsToFill = null;
        list.RefreshCells();
        Assert.Equal(["0:content:a", "1:content:b", "0:index:0", "1:index:1"], CellProbe.Seen);

        // One element for two shown entries: the array's length is not checked against totalCount,
        // so the second item's lookup throws.
        list.objectsToFill = ["only"];
        Assert.Throws<IndexOutOfRangeException>(list.RefreshCells);
    }

    [Fact]
    public void Clearing_returns_every_item_but_keeps_the_index_map()
    {
        var list = List<RellixVerticalRect>(10);
        list.RefillCells(0);
        list.objectsToFill = ["x"];
        list.ClearCells();
        Assert.Equal(0, list.content!.ChildCount);
        Assert.Equal((0, 0, 0), (list.itemTypeStart, list.itemTypeEnd, list.totalCount));
        Assert.Same(RellixSendIndexSource.Instance, list.dataSource);
        // Items leave from the last to the first, and each is reported with the index it held.
        Assert.Equal([4, 3, 2, 1, 0], _pooled);
        Assert.Equal(5, RellixRect.rectDic.Count);
        // An index that is not in the map is ignored; removing a known one is how a caller drops
        // an entry that clearing leaves behind.
        list.DeleteDicItem(77);
        list.DeleteDicItem(3);
        Assert.False(RellixRect.rectDic.ContainsKey(3));
        Assert.Equal(4, RellixRect.rectDic.Count);
    }

    [Fact]
    public void A_missing_template_gives_an_empty_list_and_one_error_line()
    {
        var list = List<RellixVerticalRect>(100, "Nowhere");
        list.RefillCells(0);
        list.RefillCells(0);
        Assert.Equal(0, list.content!.ChildCount);
        // A further attempt to add a line returns 0 as well, so filling stops instead of looping
        // on a line that never appears. Three attempts still leave only two error lines.
        Assert.Equal(0f, list.NewItemAtStart());
        // The pool manager reports the missing template, the item source its empty pool: once each.
        Assert.Equal(2, Errors.Count(e => e.Contains("Nowhere", StringComparison.Ordinal)));
        Assert.Single(Errors, e => e.StartsWith("[RellixPrefabSource]", StringComparison.Ordinal));
    }

    [Fact]
    public void An_item_named_otherwise_than_by_index_goes_to_the_pool_listener_as_minus_one()
    {
        var list = List<RellixVerticalRect>(10);
        // Null takes the naming listener away, so items keep a name that is no number and the pool
        // listener is told −1 for them.
        list.AddChangeItemListener(null);
        list.RefillCells(0);
        list.ClearCells();
        Assert.All(_pooled, i => Assert.Equal(-1, i));
        Assert.Equal(5, _pooled.Count);
    }

    /// <summary>
    /// A vertical list needs a fixed column count and a horizontal one a fixed row count. Flexible
    /// fits neither and brings a warning as well as the error.
    /// </summary>
    [Theory]
    [InlineData(true, GridLayoutGroup.ConstraintMode.FixedColumnCount, false)]
    [InlineData(true, GridLayoutGroup.ConstraintMode.FixedRowCount, true)]
    [InlineData(false, GridLayoutGroup.ConstraintMode.FixedRowCount, false)]
    [InlineData(false, GridLayoutGroup.ConstraintMode.Flexible, true)]
    public void A_grid_whose_constraint_does_not_fit_the_orientation_is_reported_on_start(bool vertical, GridLayoutGroup.ConstraintMode mode, bool reported)
    {
        RellixRect list = vertical ? List<RellixVerticalRect>(10, perLine: 2) : List<RellixHorizontalRect>(10, perLine: 2);
        // Frame sets a fitting constraint, so it is replaced here before the first frame, when the
        // check runs.
        list.content!.SceneObject.GetComponent<GridLayoutGroup>()!.Constraint = mode;
        list.RefillCells(0);
        Host.Step(3);
        Assert.Equal(reported ? ["[RellixHorizontalRect] unsupported GridLayoutGroup constraint"] : [], Errors);
        Assert.Equal(vertical ? -1 : 1, list.directionSign);
        Assert.Equal(mode == GridLayoutGroup.ConstraintMode.Flexible ? ["[RellixRect] Flexible not supported yet"] : [], Lines(LogLevel.Warning));
    }

    [Fact]
    public void Scrolling_down_recycles_items_from_the_top_to_the_bottom()
    {
        var list = List<RellixVerticalRect>(1000);
        list.RefillCells(0);
        Host.Step();
        for (int i = 0; i < 10; i++)
        {
            // One line per frame, 1,000 units in all, which puts entries 10 to 14 in the window.
            // Up to two lines above may still be kept, hence a first index of 8 to 10.
            list.content!.AnchoredPosition += new Vector2(0, 100);
            Host.Step();
        }
        var shown = Shown(list);
        // The children must match the range from start to end with no gap, repeat or wrong order
        // after recycling.
        Assert.Equal(Enumerable.Range(list.itemTypeStart, list.itemTypeEnd - list.itemTypeStart), shown);
        Assert.InRange(shown[0], 8, 10);
        Assert.InRange(shown.Length, 5, 8);
        Assert.Contains(14, shown);
        Assert.Contains(0, _pooled);
    }

    [Fact]
    public void While_dragged_with_the_last_entry_shown_the_start_keeps_its_lines()
    {
        var list = List<RellixVerticalRect>(7);
        list.RefillCells(0);
        Host.Step();
        // Seven entries make 700 units and allow 200 of travel, so 250 goes past the end on
        // purpose. The two lines above the window are recycled, which leaves 2 to 7.
        list.content!.AnchoredPosition += new Vector2(0, 250);
        Host.Step();
        Assert.Equal((2, 7), (list.itemTypeStart, list.itemTypeEnd));
        int start = list.itemTypeStart;
        float before = list.content.AnchoredPosition.Y;
        // A drag upwards: nothing at the start may go while the end is reached.
        var press = new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, 360) };
        list.OnBeginDrag(press);
        // Moves the pointer 350 units up in steps of 50, one per frame. The content must follow,
        // but dropping lines at the start would leave nothing to fill the window, as no entry
        // remains to add at the end.
        for (int y = 410; y <= 710; y += 50)
        {
            list.OnDrag(new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, y) });
            Host.Step();
        }
        Assert.True(list.content.AnchoredPosition.Y > before + 100);
        Assert.Equal(7, list.itemTypeEnd);
        Assert.Equal(start, list.itemTypeStart);
    }

    [Fact]
    public void A_released_drag_keeps_moving_with_its_velocity_and_comes_to_rest()
    {
        var list = List<RellixVerticalRect>(1000);
        list.RefillCells(0);
        Host.Step();
        list.OnBeginDrag(new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, 300) });
        // 20 units per frame for ten frames gives the list a steady speed to carry on with after
        // release.
        for (int y = 320; y <= 500; y += 20)
        {
            list.OnDrag(new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, y) });
            Host.Step();
        }
        list.OnEndDrag(new PointerEvent { Button = PointerButton.Left, Position = new Vector2(640, 500) });
        // Removing a line at the top moves the content back by its size: the distance scrolled counts it.
        float Travel() => list.content!.AnchoredPosition.Y + 100 * list.itemTypeStart;
        // Example: three lines removed and Y at 40 count as 340 units travelled, while Y alone
        // would seem to jump back at each recycled line.
        float released = Travel();
        Assert.True(list.velocity.Y > 100);
        Host.Step(10);
        Assert.True(Travel() > released + 50);
        // The velocity must reach exactly zero, not just become small, within 2,000 frames.
        Assert.True(Host.StepUntil(() => list.velocity == Vector2.Zero, 2000));
        var shown = Shown(list);
        Assert.Equal(Enumerable.Range(list.itemTypeStart, list.itemTypeEnd - list.itemTypeStart), shown);
        Assert.True(list.itemTypeStart > 2);
    }
}

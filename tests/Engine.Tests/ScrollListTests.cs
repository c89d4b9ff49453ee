/*
 * Drives CellScroller, a list that lays out many cells inside a ScrollRect but holds views only
 * for those in its window. TableSource supplies cell lengths and views, List builds the canvas,
 * scroll view and template, and Shown reads back which data is on display. Tests set options and
 * Source first, then call ReloadData, which measures the cells and fills the window; a change to
 * the source's sizes needs another reload. After that the list moves by ScrollPosition, pointer,
 * scrollbar, velocity or jump, with host steps wherever time or input is involved.
 */
using System.Numerics;
using Engine.ScrollList;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A source with given cell lengths that hands out views of its templates and writes what it was asked.</summary>
internal sealed class TableSource(ScrollCellView template, params float[] sizes) : ICellSource
{
    /// <summary>
    /// The length of this array is the cell count. Tests replace it to change the data and must
    /// then reload.
    /// </summary>
    public float[] Sizes = sizes;
    /// <summary>
    /// Null makes GetCellView return no view, the case that the scroller has to report.
    /// </summary>
    public ScrollCellView? Template = template;
    public readonly List<(int Data, int Cell)> Asked = new();

    public int GetNumberOfCells(CellScroller scroller) => Sizes.Length;

    public float GetCellViewSize(CellScroller scroller, int dataIndex) => Sizes[dataIndex];

    public ScrollCellView? GetCellView(CellScroller scroller, int dataIndex, int cellIndex)
    {
        Asked.Add((dataIndex, cellIndex));
        // Going through the scroller lets it hand back a recycled view of this template before it
        // makes a new one.
        return Template is null ? null : scroller.GetCellView(Template);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because engine state
/// such as Scenes and Time is static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScrollListTests : IDisposable
{
    /// <summary>
    /// The screen's centre is (640, 360), so the 200 × 300 list covers x 540 to 740 and y 210 to
    /// 510; the pointer tests press at (640, 300), inside it.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _host.Dispose();

    /// <summary>A 200 × 300 scroll view in the screen's centre with a scroller, and an inactive 200 × 100 cell template.</summary>
    private (CellScroller Scroller, ScrollRect View, ScrollCellView Template) List(bool vertical = true)
    {
        var canvas = UiTests.NewCanvas("c");
        var view = UiTests.Add<ScrollRect>(canvas, "view", vertical ? new Vector2(200, 300) : new Vector2(300, 200));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        // Content starts with no size; a reload sets its length from the cells, spacing and
        // padding.
        view.Content = (RectTransform)UiTests.Add<Image>(view, "content", Vector2.Zero).Transform;
        var template = UiTests.Add<ScrollCellView>(canvas, "cell", new Vector2(200, 100));
        template.SceneObject.SetActive(false);
        return (view.SceneObject.AddComponent<CellScroller>(), view, template);
    }

    /// <summary>
    /// Keeps the order of ActiveCellViews, so the comparisons also check that views are listed from
    /// the first cell in the window to the last.
    /// </summary>
    private static int[] Shown(CellScroller s) => s.ActiveCellViews.Select(v => v.DataIndex).ToArray();

    [Fact]
    public void A_reload_lays_out_the_cells_gives_views_only_to_those_in_the_window_and_reuses_views_as_the_window_moves()
    {
        var (scroller, view, template) = List();
        var source = new TableSource(template, Enumerable.Repeat(100f, 20).ToArray());
        scroller.Spacing = 10;
        scroller.PaddingStart = scroller.PaddingEnd = 5;
        scroller.Source = source;
        var recycled = new List<int>();
        var visibility = new List<string>();
        // Both handlers are set before the first reload, whose visibility changes are checked
        // below.
        scroller.cellViewWillRecycle = v => recycled.Add(v.DataIndex);
        scroller.cellViewVisibilityChanged = v => visibility.Add((v.IsShown ? "+" : "-") + v.DataIndex);

        scroller.ReloadData();
        Assert.Equal(2200, view.Content!.SizeDelta.Y, 3);                 // 5 + 20 × 100 + 19 × 10 + 5
        Assert.Equal([0, 1, 2], Shown(scroller));                          // the fourth cell starts at 335, below the window
        Assert.Equal([-5f, -115f, -225f], scroller.ActiveCellViews.Select(v => ((RectTransform)v.Transform).AnchoredPosition.Y));
        Assert.Equal(["+0", "+1", "+2"], visibility);

        scroller.ScrollPosition = 1000;                                    // window 1000 … 1300
        // Cell i starts at 5 + 110 i: cell 8 ends at 985, cell 9 spans 995 to 1095, and cell 12
        // starts at 1325, past the window.
        Assert.Equal([9, 10, 11], Shown(scroller));
        // The callback sees the data index a view had before its reuse; the new index is given
        // only afterwards.
        Assert.Equal([0, 1, 2], recycled);
        Assert.Equal(3, view.Content.ChildCount);                          // the three views were reused, none made
        // The children of the content stand in cell order too: 9, 10, 11 less 9.
        Assert.Equal([0, 1, 2], view.Content.EnumerateChildren().Take(3).Select(c => c.SceneObject.GetComponent<ScrollCellView>()!.DataIndex - 9));

        scroller.ReloadData(1);                                            // the end: window 1900 … 2200
        // Cell 16 ends at 1865, above the window, while cell 17 runs from 1875 to 1975 and is
        // partly seen.
        Assert.Equal([17, 18, 19], Shown(scroller));
        Assert.Equal(1, scroller.NormalizedScrollPosition, 3);

        source.Sizes = [];                                                 // an empty source leaves an empty window
        scroller.ReloadData(0.5f);
        Assert.Empty(scroller.ActiveCellViews);
        // Only the two paddings of 5 are left.
        Assert.Equal(10, view.Content.SizeDelta.Y, 3);

        source.Sizes = [100, 100, 100, 100];
        scroller.ReloadData();
        scroller.ClearRecycled();
        Assert.Empty(scroller.RecycledCellViews);
        scroller.ClearActive();
        _host.Step();
        Assert.Equal(0, view.Content.ChildCount);
        scroller.ReloadData();                                             // new views are made again
        Assert.Equal([0, 1, 2], Shown(scroller));
    }

    [Fact]
    public void The_scroll_view_drives_the_list_by_drag_glide_and_scrollbar_and_the_scroller_reports_scrolling()
    {
        // Pointer input reaches the scroll view through an event system, so one has to exist
        // before the press.
        new SceneObject("events").AddComponent<EventSystem>();
        var (scroller, view, template) = List();
        var bar = UiTests.Add<Scrollbar>(view, "bar", new Vector2(10, 300), new Vector2(105, 0));
        // The scroller passes the bar and its visibility on to the scroll view's vertical
        // scrollbar, as the two checks after this show.
        scroller.Scrollbar = bar;
        scroller.ScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;
        Assert.Same(bar, view.VerticalScrollbar);
        Assert.Equal(ScrollRect.ScrollbarVisibility.AutoHide, view.VerticalScrollbarVisibility);
        scroller.Source = new TableSource(template, Enumerable.Repeat(100f, 50).ToArray());
        var scrolling = new List<bool>();
        var positions = new List<float>();
        scroller.scrollerScrollingChanged = (_, on) => scrolling.Add(on);
        scroller.scrollerScrolled = (_, _, p) => positions.Add(p);
        scroller.ReloadData();
        _host.Step();

        // Moving, pressing and releasing each get a frame of their own, so that the host handles
        // them as separate steps of input.
        _host.MovePointer(new Vector2(640, 300));
        _host.Step();
        _host.PointerDown();
        _host.Step();
        // Six moves from 300 up to 620, a travel of 320, of which at least 300 must reach the
        // list. Dragging up raises the scroll position.
        for (float y = 320; y <= 620; y += 60)
        {
            _host.MovePointer(new Vector2(640, y));
            _host.Step();
        }
        _host.PointerUp();
        _host.Step();
        float released = scroller.ScrollPosition;
        Assert.True(released >= 300, $"dragged to {released}");
        _host.Step(10);
        Assert.True(scroller.ScrollPosition > released, "the glide goes on after the release");
        // Long enough for the glide to come to rest, which the final "false" in the scrolling list
        // depends on.
        _host.Step(600);
        // With cells of 100 and no spacing or padding, the position divided by 100 is the first
        // cell in the window. The count is taken from the scroller because three or four cells can
        // show.
        int first = (int)(scroller.ScrollPosition / 100);
        Assert.Equal(Enumerable.Range(first, scroller.ActiveCellViews.Count), Shown(scroller));
        // Drag and glide count as one stretch of scrolling, with no stop reported at the release.
        Assert.Equal([true, false], scrolling);
        Assert.Equal(scroller.ScrollPosition, positions[^1], 3);
        Assert.True(bar.SceneObject.ActiveSelf);

        bar.Value = 0.5f;                                                  // the bar moves the list through the scroll view
        _host.Step();
        // 50 cells of 100 less the window of 300 leave 4700 to scroll. Half of that is 2350, which
        // lies in cell 23 (2300 to 2400).
        Assert.Equal(0.5f * 4700, scroller.ScrollPosition, 1);
        Assert.Contains(23, Shown(scroller));
    }

    /// <summary>Cells of 100 with spacing 10 and padding 5 (cell i starts at 5 + 110 i), window 300, content 2200.</summary>
    [Theory]
    [InlineData(5, 0, 0, false, 555)]
    [InlineData(5, 0, 0, true, 545)]            // the gap before the cell shows
    [InlineData(5, 0.5f, 0.5f, false, 455)]     // the cell's middle at the window's middle
    [InlineData(0, 0, 0, true, 0)]              // the first cell counts the padding before it
    [InlineData(19, 0, 0, false, 1900)]         // held within the content's end
    [InlineData(-3, 0, 0, false, 5)]            // a data index outside the data is the nearest one
    public void A_jump_puts_the_cell_point_at_the_window_point(int dataIndex, float scrollerOffset, float cellOffset, bool useSpacing, float expected)
    {
        var (scroller, _, template) = List();
        scroller.Spacing = 10;
        scroller.PaddingStart = scroller.PaddingEnd = 5;
        scroller.Source = new TableSource(template, Enumerable.Repeat(100f, 20).ToArray());
        scroller.ReloadData();
        bool done = false;
        // A tween time of 0 finishes the jump within the call, so position and callback are
        // checked without a step.
        scroller.JumpToDataIndex(dataIndex, scrollerOffset, cellOffset, useSpacing, 0, () => done = true);
        // The target is cell start + cellOffset × 100 - scrollerOffset × 300, held between 0 and
        // 1900. Cell 5 at offsets of 0.5 gives 555 + 50 - 150 = 455; cell 19 starts at 2095 and is
        // held at 1900.
        Assert.Equal(expected, scroller.ScrollPosition, 3);
        Assert.True(done);
        Assert.Contains(scroller.ActiveCellViews, v => v.DataIndex == Math.Clamp(dataIndex, 0, 19));
    }

    [Fact]
    public void A_tweened_jump_glides_there_and_tells_its_start_end_and_completion_and_a_horizontal_list_runs_left_to_right()
    {
        var (scroller, view, template) = List(vertical: false);
        // Set on the scroller alone; the scroll view's own direction follows, as the check below
        // shows.
        scroller.Vertical = false;
        scroller.Source = new TableSource(template, Enumerable.Repeat(100f, 20).ToArray());
        scroller.ReloadData();
        Assert.False(view.Vertical);
        Assert.Equal([0f, 100f, 200f], scroller.ActiveCellViews.Select(v => ((RectTransform)v.Transform).AnchoredPosition.X));
        var tweening = new List<bool>();
        int completions = 0;
        scroller.scrollerTweeningChanged = (_, on) => tweening.Add(on);
        // With a tween time the call returns while the list still moves, and the steps below carry
        // it on.
        scroller.JumpToDataIndex(10, tweenTime: 0.5f, jumpComplete: () => completions++);
        Assert.True(scroller.IsTweening);
        // 15 frames of 1/60 s are 0.25 s, half the tween, so the position should be near 500.
        _host.Step(15, delta: 1 / 60f);
        Assert.InRange(scroller.ScrollPosition, 300, 700);                  // half way along a linear glide
        // 0.75 s in all, past the tween's end, so the position must be the target itself and not
        // beyond it.
        _host.Step(30, delta: 1 / 60f);
        Assert.Equal(1000, scroller.ScrollPosition, 3);
        // A horizontal list moves its content to the left, so X falls as the scroll position
        // grows.
        Assert.Equal(-1000, view.Content!.AnchoredPosition.X, 3);
        Assert.Equal([true, false], tweening);
        Assert.Equal(1, completions);
        Assert.Equal([10, 11, 12], Shown(scroller));
    }

    [Fact]
    public void A_looping_list_repeats_its_data_keeps_its_window_in_the_middle_copy_while_gliding_and_toggles_back()
    {
        var (scroller, view, template) = List();
        scroller.Loop = true;
        scroller.Source = new TableSource(template, 100, 100, 100, 100, 100);
        scroller.ReloadData();
        // Looping lays the five cells out three times, each copy 500 long.
        Assert.Equal(15, scroller.CellCount);
        Assert.Equal(500, scroller.ScrollPosition, 3);                     // the middle copy's start
        Assert.Equal([0, 1, 2], Shown(scroller));

        new SceneObject("events").AddComponent<EventSystem>();
        // Without inertia the list stays where the drag left it, so any later move is the jump
        // between copies.
        view.Inertia = false;
        _host.MovePointer(new Vector2(640, 300));
        _host.Step();
        _host.PointerDown();
        _host.Step();
        for (float y = 340; y <= 620; y += 40)
        {
            _host.MovePointer(new Vector2(640, y));
            _host.Step();
        }
        float dragged = scroller.ScrollPosition;
        // The window is kept between 250 and 750, half a copy either side of the middle copy's
        // start, but not while the pointer holds it: a jump then would break the drag.
        Assert.True(dragged > 750, $"the drag holds the window past the middle copy: {dragged}");
        var shownWhileDragged = Shown(scroller);
        _host.PointerUp();
        _host.Step(2);
        Assert.Equal(dragged - 500, scroller.ScrollPosition, 2);           // one copy back, the same data in view
        Assert.Equal(shownWhileDragged, Shown(scroller));
        view.Inertia = true;

        // The glide runs for 3 s and starts at up to 100 units a frame, so it passes copy borders;
        // the position must be back in range after each frame.
        view.Movement = ScrollRect.MovementType.Unrestricted;
        view.Velocity = new Vector2(0, 3000);
        var seen = new HashSet<int>();
        for (int i = 0; i < 90; i++)
        {
            _host.Step(1, delta: 1 / 30f);
            Assert.InRange(scroller.ScrollPosition, 250, 750);
            foreach (int d in Shown(scroller)) seen.Add(d);
        }
        Assert.Equal([0, 1, 2, 3, 4], seen.Order());

        // Speed left over from the glide would carry the list away from the jump's target.
        view.StopMovement();
        scroller.JumpToDataIndex(3, useSpacing: false);
        Assert.Equal(3, scroller.ActiveCellViews[0].DataIndex);
        scroller.ToggleLoop();
        Assert.False(scroller.Loop);
        // One copy is left, 500 long, so the furthest position is 500 - 300 = 200. Data 3 starts
        // at 300 and cannot reach the top.
        Assert.Equal(5, scroller.CellCount);
        Assert.Equal(200, scroller.ScrollPosition, 3);                     // data 3 as near the start as the end allows
        Assert.Equal([2, 3, 4], Shown(scroller));
    }

    [Fact]
    public void A_snapping_list_settles_the_cell_under_the_watch_point_at_the_jump_point_once_a_glide_slows()
    {
        var (scroller, view, template) = List();
        scroller.Snapping = true;
        scroller.SnapTweenTime = 0.1f;
        scroller.Source = new TableSource(template, Enumerable.Repeat(100f, 30).ToArray());
        var snapped = new List<(int, int)>();
        scroller.scrollerSnapped = (_, cell, data) => snapped.Add((cell, data));
        scroller.ReloadData();
        // Starts a glide without a pointer; snapping has to wait until it has slowed.
        view.Velocity = new Vector2(0, 900);
        _host.Step(180, delta: 1 / 60f);
        // The snap's own tween must not set off a second snap when it ends.
        Assert.Single(snapped);
        var (cell, data) = snapped[0];
        // Cell and data index agree only because the list does not loop; in a loop several cells
        // share one data index.
        Assert.Equal(cell, data);
        // If cell 12 were snapped, the position would be 1200 + 50 - 150 = 1100.
        Assert.Equal(cell * 100 + 50 - 150, scroller.ScrollPosition, 2);   // the cell's middle at the window's middle
        Assert.False(scroller.IsTweening);
    }

    [Fact]
    public void Views_are_reused_per_kind_and_a_source_without_a_view_is_reported()
    {
        var (scroller, view, template) = List();
        // A clone of the template counts as a kind of its own, though it looks the same.
        var other = SceneObject.Clone(template.SceneObject, template.Transform.Parent).GetComponent<ScrollCellView>()!;
        other.SceneObject.Name = "other";
        var a = scroller.GetCellView(template);
        var b = scroller.GetCellView(other);
        Assert.NotSame(a, b);
        scroller.Source = new TableSource(template, 100, 100);
        scroller.ReloadData();
        Assert.Equal(2, scroller.ActiveCellViews.Count);
        // The source asks for views of the first template, so a view made from the other one must
        // not fill a cell.
        Assert.DoesNotContain(b, scroller.ActiveCellViews);

        // The initializer runs after the constructor and overrides the template it was given. The
        // cell is then left out and an error names its data index, without an exception leaving
        // the reload.
        scroller.Source = new TableSource(template, 100) { Template = null };
        scroller.ReloadData();
        Assert.Empty(scroller.ActiveCellViews);
        Assert.Contains(_host.CapturedLog.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no cell view for data index 0"));
    }
}

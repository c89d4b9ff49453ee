/*
 * Tests how paged views and item strips settle after a drag or an arrow call: ScrollPage and
 * PageView snap a ScrollRect to a page, while BannerMove and ScrollViewMove shift a "Container"
 * child by whole items. Tests build their scene with Pages or Strip, place the view or strip
 * themselves, call the drag handlers with made-up pointer events, and step the host so that easing
 * can run. ScrollPage holds its last release point and its threshold in statics, so the fixture
 * resets them before and after a test. Widths are round numbers, so the expected positions can be
 * worked out by hand.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui.Lists;

/// <summary>The snapping pages with their markers, the page view and the strip movers.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class PagingTests : FrameworkFixture
{
    private readonly RectTransform _canvas;

    public PagingTests()
    {
        // The reset comes before a view exists, so a threshold or release point left by an earlier
        // test cannot decide which page is picked here.
        ScrollPage.ResetSharedForTests();
        _canvas = ScrollerControllerTests.Ui("canvas", null, new Vector2(1280, 720));
        _canvas.SceneObject.AddComponent<Canvas>();
    }

    public override void Dispose()
    {
        // Reset while the fixture is still up, so that later tests in the collection start from
        // the initial statics.
        ScrollPage.ResetSharedForTests();
        base.Dispose();
    }

    /// <summary>A horizontal 200 wide scroll view whose content holds <paramref name="count"/> pages of 200 side by side.</summary>
    internal static ScrollRect Pages(RectTransform canvas, string name, int count, out RectTransform content, float pageWidth = 200)
    {
        var view = ScrollerControllerTests.Ui(name, canvas, new Vector2(200, 300));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        content = ScrollerControllerTests.Ui("content", view, new Vector2(count * pageWidth, 300));
        // Anchored and pivoted at the top left, so X = 0 shows page 0. The content can travel its
        // width less the view's 200: three pages of 200 travel 400, which puts page i at
        // normalized position i / (count − 1).
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            var page = ScrollerControllerTests.Ui("page" + i, content, new Vector2(pageWidth, 300));
            page.AnchorMin = page.AnchorMax = page.Pivot = new Vector2(0, 1);
            page.AnchoredPosition = new Vector2(i * pageWidth, 0);
        }
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A strip object with a "Container" child holding three items of <paramref name="itemWidth"/>.</summary>
    internal static SceneObject Strip(RectTransform canvas, string name, float itemWidth, out Transform container, bool withContainer = true)
    {
        var strip = ScrollerControllerTests.Ui(name, canvas, new Vector2(itemWidth, 100));
        // Without a container the child exists under another name. The movers then fail to find
        // "Container", yet the caller still gets the child and can check that it stayed put.
        var box = ScrollerControllerTests.Ui(withContainer ? "Container" : "Other", strip, new Vector2(3 * itemWidth, 100));
        for (int i = 0; i < 3; i++) ScrollerControllerTests.Ui("item" + i, box, new Vector2(itemWidth, 100));
        container = box;
        return strip.SceneObject;
    }

    /// <summary>
    /// Only X varies between events; Y stays at 360, half the canvas height.
    /// </summary>
    private static PointerEvent At(float x) => new() { Position = new Vector2(x, 360), Button = PointerButton.Left };

    /// <summary>A page marker made the way a scene makes it: its fields set before it is created.</summary>
    private static ScrollPageMark Mark(ScrollPage page, ToggleGroup group, Toggle template)
    {
        // Staged, so the component does not start before its page, group and template are set;
        // Unstage then lets it run with all three in place.
        var o = new SceneObject("mark", staged: true);
        var mark = o.AddComponent<ScrollPageMark>();
        mark.scrollPage = page;
        mark.toggleGroup = group;
        mark.togglePrefab = template;
        o.Unstage();
        return mark;
    }

    private (ScrollPage Page, ScrollRect View, RectTransform Content) Paging(int count, string name = "pages")
    {
        var view = Pages(_canvas, name, count, out var content);
        var page = view.SceneObject.AddComponent<ScrollPage>();
        // Ten frames of 1/60 s make about 0.17 s. Without them the page list and the shared
        // threshold would not be filled in yet.
        Host.Step(10, delta: 1 / 60f);                                     // past the start delay: the pages are counted
        return (page, view, content);
    }

    /// <summary>
    /// Page i sits at i / (count − 1), so four pages give 0, 1/3, 2/3 and 1, compared after
    /// rounding to three places. A single page has only position 0. The third column is the exact
    /// shared threshold for that count; one and seven pages both get 0, which leaves the choice to
    /// plain distance.
    /// </summary>
    [Theory]
    [InlineData(1, "0", 0)]
    [InlineData(2, "0 1", 0.5f)]
    [InlineData(3, "0 0.5 1", 0.2f)]
    [InlineData(4, "0 0.333 0.667 1", 0.11f)]
    [InlineData(5, "0 0.25 0.5 0.75 1", 0.1f)]
    [InlineData(6, "0 0.2 0.4 0.6 0.8 1", 0.1f)]
    [InlineData(7, "0 0.167 0.333 0.5 0.667 0.833 1", 0)]
    public void Pages_sit_evenly_and_the_shared_threshold_follows_the_page_count(int count, string pages, float threshold)
    {
        var (page, _, _) = Paging(count);
        Assert.Equal(pages, string.Join(' ', page.pages.Select(p => MathF.Round(p, 3).ToString(CultureInfo.InvariantCulture))));
        Assert.Equal(threshold, ScrollPage.thresholdValue);
        Assert.Equal(0, page.currentPageIndex);
    }

    [Fact]
    public void A_forward_swipe_past_the_threshold_turns_the_page_the_markers_follow_and_a_hidden_page_retargets_at_once()
    {
        var (page, view, content) = Paging(3);
        var mark = ScrollerControllerTests.Ui("marks", _canvas, new Vector2(100, 20));
        var group = mark.SceneObject.AddComponent<ToggleGroup>();
        var template = ScrollerControllerTests.Ui("dot", _canvas, new Vector2(10, 10)).SceneObject.AddComponent<Toggle>();
        template.Group = group;
        template.SceneObject.SetActive(false);
        // The marker is made before the callback is read below, so that the handler found there is
        // the one that keeps the markers in step.
        var markComponent = Mark(page, group, template);
        var changes = new List<(int, int)>();
        var forward = page.OnPageChanged!;
        // Recording wraps the handler already in place and still calls it. Plain assignment would
        // drop that handler, and the toggle checks further down would fail.
        page.OnPageChanged = (n, k) => { changes.Add((n, k)); forward(n, k); };

        ScrollPage.prePos = 0.5f;                                          // the last drag of any view ended at 0.5
        page.OnBeginDrag(At(0));
        // The view is moved by hand, as the events carry no movement. 0.6 lies beyond the earlier
        // release at 0.5, so the swipe counts as forward, and with the bias page 1 scores |1 − 0.6
        // − 0.2| = 0.2 against |0.5 − 0.6 − 0.2| = 0.3.
        view.HorizontalNormalizedPosition = 0.6f;
        page.OnEndDrag(At(0));
        Assert.Equal(1, page.targethorizontal);                            // bias −0.2: 1 is nearer than 0.5
        // The callback gets the page count first and the chosen index second.
        Assert.Equal([(3, 2)], changes);
        Assert.Equal(0.6f, ScrollPage.prePos, 3);
        Assert.Equal(3, markComponent.toggleList.Count);
        Assert.True(markComponent.toggleList[2].IsOn);
        Assert.All(markComponent.toggleList, t => Assert.Same(group.Transform, t.Transform.Parent));
        // OnEndDrag only sets the target; two seconds of frames let the view ease to it.
        Host.Step(120, delta: 1 / 60f);
        Assert.Equal(1, view.HorizontalNormalizedPosition, 2);

        content.GetChild(2).SceneObject.SetActive(false);                  // two pages now: re-targeted in the next frame
        Host.Step(1, delta: 1 / 60f);
        // The hidden page no longer counts, so the positions are spread again over two pages and
        // the threshold for two replaces the one for three.
        Assert.Equal([0f, 1f], page.pages);
        Assert.Equal(0.5f, ScrollPage.thresholdValue);
        Assert.Equal((2, 1), changes[^1]);
        Assert.Equal(2, markComponent.toggleList.Count);
        Assert.True(markComponent.toggleList[1].IsOn);
    }

    /// <summary>
    /// Covers a rule that surprises when two paging views are open: direction is judged against the
    /// last release of any view, and the threshold is that of whichever view counted its pages
    /// last.
    /// </summary>
    [Fact]
    public void Without_a_threshold_the_nearest_page_wins_and_the_release_point_and_threshold_are_shared_by_every_paging_view()
    {
        var (seven, sevenView, _) = Paging(7, "seven");
        seven.OnBeginDrag(At(0));
        // With seven pages the threshold is 0, so distance alone decides: 0.4 is 0.067 from page 2
        // (0.333) and 0.1 from page 3 (0.5).
        sevenView.HorizontalNormalizedPosition = 0.4f;
        seven.OnEndDrag(At(0));
        Assert.Equal(2, seven.currentPageIndex);                           // 0.333 is nearer than 0.5
        Assert.Equal(0.4f, ScrollPage.prePos, 3);

        // A second view counting its pages runs the release step at its own position (0) and sets the threshold of 3 pages.
        var (three, threeView, _) = Paging(3, "three");
        Assert.Equal(0, ScrollPage.prePos);
        Assert.Equal(0.2f, ScrollPage.thresholdValue);
        // Put back to 0.4 because the frames stepped while the second view was set up also let
        // this one ease towards 0.333.
        sevenView.HorizontalNormalizedPosition = 0.4f;
        // The same position now gives another page: |0.667 − 0.4 − 0.2| = 0.067 beats |0.5 − 0.4 −
        // 0.2| = 0.1. This release also stores 0.4 as the shared point for the next one.
        seven.OnEndDrag(At(0));                                            // 0.4 after 0: forward, bias −0.2 picks 0.667
        Assert.Equal(4, seven.currentPageIndex);

        threeView.HorizontalNormalizedPosition = 0.35f;                    // behind the other view's release at 0.4: backward
        three.OnEndDrag(At(0));
        // In numbers 0.15 against 0.35. Without the bias 0.5 would have won, being 0.15 away from
        // 0.35 while 0 is 0.35 away.
        Assert.Equal(0, three.targethorizontal);                           // bias +0.2: |0 − 0.35 + 0.2| beats |0.5 − 0.35 + 0.2|
        Assert.Equal(0.35f, ScrollPage.prePos, 3);
    }

    [Fact]
    public void A_page_view_picks_the_page_by_release_point_pushed_by_sensitivity_and_eases_there()
    {
        var view = Pages(_canvas, "pv", 5, out _);
        var page = view.SceneObject.AddComponent<PageView>();
        // Unlike ScrollPage, the positions are there as soon as the component is added, with no
        // frame stepped.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], page.posList);
        var changes = new List<int>();
        page.OnPageChanged = changes.Add;

        view.HorizontalNormalizedPosition = 0.25f;
        page.OnBeginDrag(At(0));
        // The position at the start of the drag is 0.25 and at release 0.6; the difference is
        // multiplied by sensitivity, which is still 0 here, so it adds nothing.
        view.HorizontalNormalizedPosition = 0.6f;
        page.OnEndDrag(At(0));
        Assert.Equal(2, page.currentPageIndex);                            // sensitivity 0: 0.6 alone picks 0.5
        Host.Step(30, delta: 1 / 60f);                                     // t = time × 4 reaches 1 within 0.25 s
        Assert.True(page.stopMove);
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 3);

        page.sensitivity = 3;
        // This drag starts from 0.5, where the easing ended, so that wait is part of the setup.
        // The pushed point 0.9 is 0.1 from the last page and 0.15 from 0.75.
        page.OnBeginDrag(At(0));
        view.HorizontalNormalizedPosition = 0.6f;
        page.OnEndDrag(At(0));
        Assert.Equal(4, page.currentPageIndex);                            // 0.6 + (0.6 − 0.5) × 3 = 0.9: the last page
        Assert.Equal([2, 4], changes);
    }

    /// <summary>
    /// Both rows leave no travel: 1 × 200 and 4 × 50 equal the view's width of 200. Dividing by
    /// that zero would give NaN or infinity, hence the closing NaN check.
    /// </summary>
    [Theory]
    [InlineData(1, 200)]       // one page
    [InlineData(4, 50)]        // pages no wider together than the view: no width to divide by
    public void A_page_view_with_one_page_or_no_width_to_scroll_has_the_one_position_0(int count, float pageWidth)
    {
        var view = Pages(_canvas, "pv", count, out _, pageWidth);
        var page = view.SceneObject.AddComponent<PageView>();
        Assert.Equal([0f], page.posList);
        page.OnBeginDrag(At(0));
        page.OnEndDrag(At(0));
        Host.Step(30, delta: 1 / 60f);
        Assert.Equal(0, page.currentPageIndex);
        Assert.Equal(0, page.targethorizontal);
        Assert.False(float.IsNaN(view.HorizontalNormalizedPosition));
    }

    /// <summary>Items 300 wide; the drag moved the strip with the pointer, the banner then finishes or undoes the step.</summary>
    [Theory]
    [InlineData(-100, 0)]      // short of half an item: springs back
    [InlineData(-200, -300)]   // past half: completes one step to the left
    [InlineData(450, 300)]     // remainder 150 (= half) springs back by 150
    [InlineData(200, 300)]
    [InlineData(-450, -600)]
    public void A_banner_completes_or_undoes_the_step_a_drag_began(float drag, float end)
    {
        var strip = Strip(_canvas, "banner", 300, out var container);
        var banner = strip.AddComponent<BannerMove>();
        // The first item is 300 wide, and the expected ends are multiples of that step.
        banner.moveItem = container.GetChild(0).SceneObject;
        // One frame lets the banner find its container before a drag reaches it.
        Host.Step();
        Assert.Same(container, banner.obj);
        var culture = CultureInfo.CurrentCulture;
        // Indonesian number format writes 640,5 with a comma. The two log lines must still read
        // 640.5, whatever the player's culture.
        CultureInfo.CurrentCulture = new CultureInfo("id-ID");
        try
        {
            banner.OnBeginDrag(At(640.5f));
            // Stands in for the pointer moving the strip. A remainder of exactly half a step ends
            // 150 further left in both directions: 450 goes back to 300, while −450 goes on to
            // −600.
            container.LocalPosition += new Vector3(drag, 0, 0);
            banner.OnEndDrag(At(640.5f + drag));
        }
        finally
        {
            // Restored even when a handler throws, so the culture does not leak into code that
            // runs afterwards.
            CultureInfo.CurrentCulture = culture;
        }
        Host.Step(30, delta: 1 / 60f);
        Assert.Equal(end, container.LocalPosition.X, 2);
        Assert.False(banner.canMove);
        Assert.Equal(["start:640.5", "end:" + (640.5f + drag).ToString(CultureInfo.InvariantCulture)], Capture.Texts(LogLevel.Information).Where(t => t.StartsWith("start:") || t.StartsWith("end:")));
    }

    [Fact]
    public void A_strip_mover_steps_one_item_ignores_calls_while_moving_and_movers_without_a_container_stay_still_with_one_warning()
    {
        var strip = Strip(_canvas, "arrows", 300, out var container);
        var mover = strip.AddComponent<ScrollViewMove>();
        mover.moveItem = container.GetChild(0).SceneObject;
        Host.Step();
        mover.MoveRight();
        // Two frames leave the first step unfinished, so both calls below arrive during the move.
        // Had the second MoveRight been queued or added, the strip would end at −600 rather than
        // −300.
        Host.Step(2, delta: 1 / 60f);
        mover.MoveRight();                                                 // ignored: still moving
        mover.MoveLeft();
        Host.Step(30, delta: 1 / 60f);
        Assert.Equal(-300, container.LocalPosition.X, 2);
        // MoveRight took the strip to negative X, showing the next item; MoveLeft brings it back
        // to 0.
        mover.MoveLeft();
        Host.Step(30, delta: 1 / 60f);
        Assert.Equal(0, container.LocalPosition.X, 2);
        Assert.False(mover.isMoving);

        // Both movers sit on one object without a container. Each must survive its calls, leave
        // the other child alone and warn once, even though two calls are made on each.
        var bare = Strip(_canvas, "bare", 300, out var other, withContainer: false);
        var still = bare.AddComponent<ScrollViewMove>();
        var banner = bare.AddComponent<BannerMove>();
        Host.Step();
        still.MoveRight();
        still.MoveLeft();
        banner.OnBeginDrag(At(0));
        banner.OnEndDrag(At(-200));
        Host.Step(30, delta: 1 / 60f);
        Assert.Equal(0, other.LocalPosition.X, 2);
        Assert.False(still.isMoving);
        Assert.Single(Capture.Texts(LogLevel.Warning), t => t.StartsWith("ScrollViewMove on \"bare\": no \"Container\" child"));
        Assert.Single(Capture.Texts(LogLevel.Warning), t => t.StartsWith("BannerMove on \"bare\": no \"Container\" child"));
    }
}

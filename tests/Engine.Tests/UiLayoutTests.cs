using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class UiLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    public UiLayoutTests() => LayoutRebuilder.ResetForTests();

    public void Dispose()
    {
        LayoutRebuilder.ResetForTests();
        _host.Dispose();
    }

    private static RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name, withRectTransform: true);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Top-left corner of a child in its parent's rect, measured from the parent's top-left, Y down.</summary>
    private static Vector2 TopLeft(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var pr = parent.Rect;
        var r = child.Rect;
        var local = child.LocalPosition;
        return new Vector2(local.X + r.X - pr.X, pr.Y + pr.Height - (local.Y + r.Y + r.Height));
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_spacing_and_alignment()
    {
        var root = Rect("list", new Vector2(200, 400));
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 5, 5);
        g.Spacing = 4;
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = false;
        g.ChildAlignment = TextAnchor.UpperCenter;
        var a = Rect("a", new Vector2(50, 30), root);
        var b = Rect("b", new Vector2(80, 20), root);
        var hidden = Rect("hidden", new Vector2(80, 20), root);
        hidden.SceneObject.SetActive(false);
        var ignored = Rect("ignored", new Vector2(10, 10), root);
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.AnchoredPosition = new Vector2(7, 7);

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        Assert.Equal(new Vector2(75, 5), TopLeft(a));      // (200 - 50) / 2
        Assert.Equal(new Vector2(60, 39), TopLeft(b));     // 5 + 30 + 4
        Assert.Equal(new Vector2(7, 7), ignored.AnchoredPosition);
        Assert.Equal(5 + 30 + 4 + 20 + 5, g.PreferredHeight);
        Assert.Equal(80 + 20, g.PreferredWidth);
    }

    [Fact]
    public void Controlled_sizes_share_the_surplus_by_flexible_size_and_shrink_towards_the_minimum()
    {
        var root = Rect("row", new Vector2(300, 50));
        var g = root.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        var a = Rect("a", Vector2.Zero, root);
        var ea = a.SceneObject.AddComponent<LayoutElement>();
        ea.MinWidth = 50;
        ea.PreferredWidth = 100;
        ea.FlexibleWidth = 1;
        var b = Rect("b", Vector2.Zero, root);
        var eb = b.SceneObject.AddComponent<LayoutElement>();
        eb.MinWidth = 50;
        eb.PreferredWidth = 100;
        eb.FlexibleWidth = 3;

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(125, a.Size.X);                       // 100 + 100 surplus × 1/4
        Assert.Equal(175, b.Size.X);
        Assert.Equal(50, a.Size.Y);                        // height controlled and force-expanded
        Assert.Equal(new Vector2(125, 0), TopLeft(b));

        root.SizeDelta = new Vector2(150, 50);             // halfway between total min 100 and preferred 200
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(75, a.Size.X);
        Assert.Equal(75, b.Size.X);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 4, 110f, 0f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 4, 0f, 60f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 4, 0f, 0f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, 4, 110f, 60f)]
    public void A_grid_places_cells_from_its_start_corner_along_its_start_axis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int count, float x1, float y1)
    {
        var root = Rect("grid", new Vector2(220, 200));
        var g = root.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        g.ConstraintCount = 2;
        g.StartCorner = corner;
        g.StartAxis = axis;
        var cells = Enumerable.Range(0, count).Select(i => Rect("c" + i, Vector2.One, root)).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Size));
        Assert.Equal(new Vector2(x1, y1), TopLeft(cells[1]));
        Assert.Equal(110, g.PreferredHeight);
    }

    [Fact]
    public void A_fitter_on_a_group_takes_the_preferred_size_and_marking_reaches_the_outermost_group()
    {
        var root = Rect("content", new Vector2(100, 10));
        root.Pivot = new Vector2(0.5f, 1);
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.ChildControlHeight = true;
        var fitter = root.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var inner = Rect("inner", new Vector2(100, 10), root);
        var ig = inner.SceneObject.AddComponent<VerticalLayoutGroup>();
        ig.ChildControlHeight = true;
        ig.ChildForceExpandHeight = false;
        var leaf = Rect("leaf", Vector2.Zero, inner);
        var element = leaf.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 40;
        LayoutRebuilder.RunPending();
        for (int i = 0; i < 3; i++) Rect("row" + i, new Vector2(100, 5), root).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;

        element.PreferredHeight = 70;                      // marks from the leaf; the outermost group is queued
        LayoutRebuilder.RunPending();

        Assert.Equal(0, LayoutRebuilder.PendingCount);
        Assert.Equal(70, leaf.Size.Y);
        Assert.Equal(70, inner.Size.Y);                    // the inner group wants its leaf's height
        Assert.Equal(70 + 3 * 30, root.Size.Y);
        Assert.Equal(Vector2.Zero, root.AnchoredPosition); // the pivot's edge stayed put

        _host.Step(1);                                     // a child switched off is noticed at the frame's end
        root.GetChild(1).SceneObject.SetActive(false);
        _host.Step(1);
        LayoutRebuilder.RunPending();
        Assert.Equal(70 + 2 * 30, root.Size.Y);
    }

    [Fact]
    public void A_text_changing_its_content_is_laid_out_again_in_the_frames_canvas_update()
    {
        var canvas = UiTests.NewCanvas("c");
        var g = canvas.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = false;
        var text = UiTests.Add<Text>(canvas, "t", new Vector2(200, 10));
        text.FontSize = 20;
        text.Content = "one";
        _host.Step();
        float one = ((RectTransform)text.Transform).Size.Y;
        Assert.True(one > 10);

        text.Content = "one\ntwo\nthree";
        _host.Step();
        Assert.Equal(3 * one, ((RectTransform)text.Transform).Size.Y, 2);
        Assert.Equal(0, LayoutRebuilder.PendingCount);
    }

    [Fact]
    public void Layout_priority_picks_among_an_objects_elements()
    {
        var o = Rect("o", Vector2.Zero);
        var low = o.SceneObject.AddComponent<LayoutElement>();
        low.LayoutPriority = 1;
        low.PreferredWidth = 300;
        low.MinWidth = 20;
        var high = o.SceneObject.AddComponent<LayoutElement>();
        high.LayoutPriority = 2;
        high.PreferredWidth = 10;
        Assert.Equal(20, LayoutUtility.GetPreferredWidth(o));  // the high one's 10, raised to the min 20
        high.Enabled = false;
        Assert.Equal(300, LayoutUtility.GetPreferredWidth(o));
        Assert.Equal(0, LayoutUtility.GetFlexibleWidth(o));
    }
}

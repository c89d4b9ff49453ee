/*
 * Checks where the vertical, horizontal and grid layout groups put their children, how sizes are
 * shared, and when a rebuild happens. Tests build a small tree with the Rect helper, run
 * LayoutRebuilder directly or through a host frame, and read positions back, often through
 * TopLeft. Several theories build the same list twice, once with bare rows and once with rows
 * carrying a NoOpinion element, and take the second list as the expected result for the first. The
 * rebuilder keeps static pending work, so it is reset before and after each test.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// Collection members do not run in parallel in xUnit, which the rebuilder's static state requires.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UiLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    /// <summary>
    /// Clears pending work left in the rebuilder, so that PendingCount and RunPending speak of this
    /// test's objects alone.
    /// </summary>
    public UiLayoutTests() => LayoutRebuilder.ResetForTests();

    public void Dispose()
    {
        // Pending work is dropped while the host still exists, before it is disposed.
        LayoutRebuilder.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// The size given is the SizeDelta, which equals the real size only while the two anchors
    /// coincide. Tests that spread the anchors afterwards get a size that also depends on the
    /// parent.
    /// </summary>
    private static RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name, withRectTransform: true);
        // Passing false keeps the local values instead of preserving the world position.
        if (parent is not null) o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Top-left corner of a child in its parent's rect, measured from the parent's top-left, Y down.</summary>
    private static Vector2 TopLeft(RectTransform child)
    {
        // Needs a parent that is a RectTransform; the cast would otherwise fail.
        var parent = (RectTransform)child.Parent!;
        var pr = parent.Rect;
        var r = child.Rect;
        var local = child.LocalPosition;
        // Rect is measured from each object's own pivot. With middle pivots, a 50 by 30 child at
        // local (0, 180) in a 200 by 400 parent gives 0 - 25 + 100 = 75 across and -200 + 400 -
        // (180 - 15 + 30) = 5 down.
        return new Vector2(local.X + r.X - pr.X, pr.Y + pr.Height - (local.Y + r.Y + r.Height));
    }

    /// <summary>
    /// Five children states in one list: two laid out, one inactive and one ignoring layout. The
    /// latter two must take neither room nor spacing.
    /// </summary>
    [Fact]
    public void A_vertical_group_stacks_children_with_padding_spacing_and_alignment()
    {
        var root = Rect("list", new Vector2(200, 400));
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom.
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

        // The middle is taken inside the padding: 10 + (180 - 50) / 2 = 75, the same as without
        // padding because left and right are equal.
        Assert.Equal(new Vector2(75, 5), TopLeft(a));      // (200 - 50) / 2
        Assert.Equal(new Vector2(60, 39), TopLeft(b));     // 5 + 30 + 4
        Assert.Equal(new Vector2(7, 7), ignored.AnchoredPosition);
        Assert.Equal(5 + 30 + 4 + 20 + 5, g.PreferredHeight);
        // The widest counted child is 80, and the padding adds 10 on each side. Across the run
        // sizes are not summed.
        Assert.Equal(80 + 20, g.PreferredWidth);
    }

    /// <summary>
    /// Covers both sides of the preferred size: with room to spare the flexible weights 1 and 3
    /// divide the surplus, and with too little room the children shrink between preferred and
    /// minimum.
    /// </summary>
    [Fact]
    public void Controlled_sizes_share_the_surplus_by_flexible_size_and_shrink_towards_the_minimum()
    {
        var root = Rect("row", new Vector2(300, 50));
        var g = root.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        // The rows start at size zero, so the sizes checked below can only come from the group.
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
        // The preferred total is 200 in a width of 300. The 100 left over go 25 to a and 75 to b.
        Assert.Equal(125, a.Size.X);                       // 100 + 100 surplus × 1/4
        Assert.Equal(175, b.Size.X);
        Assert.Equal(50, a.Size.Y);                        // height controlled and force-expanded
        Assert.Equal(new Vector2(125, 0), TopLeft(b));

        root.SizeDelta = new Vector2(150, 50);             // halfway between total min 100 and preferred 200
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // The room of 150 is (150 - 100) / (200 - 100) = 0.5 of the way from minimum to preferred,
        // so each child gets 50 + 0.5 × 50 = 75. Flexible weights play no part here.
        Assert.Equal(75, a.Size.X);
        Assert.Equal(75, b.Size.X);
    }

    /// <summary>
    /// The content needs 50 + 70 + 60, two gaps of 10 and padding of 10, or 210 of the 390. The
    /// spare 180 goes before the run for right alignment and half before it for the middle, so a
    /// starts at 5, 95 or 185.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, 5f, 0f, 65f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, false, 95f, 40f, 155f, 25f)]
    [InlineData(TextAnchor.LowerRight, false, 185f, 80f, 245f, 50f)]
    [InlineData(TextAnchor.LowerRight, true, 65f, 80f, 185f, 50f)]  // force-expand: each takes a third of the 180 surplus
    public void A_row_aligns_children_it_does_not_size_and_shares_the_surplus_when_expanding(TextAnchor alignment, bool expand, float ax, float ay, float bx, float by)
    {
        var root = Rect("row", new Vector2(390, 100));
        var g = root.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(5, 5, 0, 0);
        g.Spacing = 10;
        g.ChildAlignment = alignment;
        g.ChildForceExpandWidth = expand;
        g.ChildForceExpandHeight = false;
        var a = Rect("a", new Vector2(50, 20), root);
        var b = Rect("b", new Vector2(70, 50), root);
        var c = Rect("c", new Vector2(60, 30), root);

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        // With force-expand, a gets a slot of 50 + 60 = 110 and sits at its right end, 5 + 110 -
        // 50 = 65. The slot of b starts at 125 and is 130 wide, so b lands at 125 + 60 = 185.
        Assert.Equal(new Vector2(ax, ay), TopLeft(a));
        Assert.Equal(new Vector2(bx, by), TopLeft(b));
        Assert.Equal(new Vector2(50, 20), a.Size);       // sizes are the children's own
        Assert.Equal(5 + 50 + 10 + 70 + 10 + 60 + 5, g.PreferredWidth);
        Assert.Equal(50, g.PreferredHeight);
        // Force-expand counts each of the three children as flexible by at least 1, which is why
        // the group reports 3.
        Assert.Equal(expand ? 3 : 0, g.FlexibleWidth);
        Assert.Equal(new Vector2(60, 30), c.Size);
    }

    /// <summary>A layout element with no opinion on any size: its presence alone makes a row one with layout parts of its own.</summary>
    private sealed class NoOpinion : Component, ILayoutElement
    {
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        /// <summary>
        /// Minus one stands for no opinion, as opposed to zero, which would be a size. The
        /// comparisons below depend on this component changing no result.
        /// </summary>
        public float MinWidth => -1;
        public float PreferredWidth => -1;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => -1;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 1;
    }

    /// <summary>
    /// The list whose rows carry NoOpinion is the reference. Alignment, force-expand and room vary,
    /// so that both spare and missing space are compared.
    /// </summary>
    [Theory]
    [InlineData(true, TextAnchor.UpperLeft, false, false, 400f)]
    [InlineData(true, TextAnchor.MiddleCenter, true, true, 400f)]
    [InlineData(true, TextAnchor.LowerRight, false, true, 400f)]
    [InlineData(true, TextAnchor.MiddleRight, true, false, 60f)]    // less room than the rows need
    [InlineData(false, TextAnchor.UpperLeft, false, false, 400f)]
    [InlineData(false, TextAnchor.LowerCenter, true, true, 400f)]
    [InlineData(false, TextAnchor.MiddleLeft, true, false, 60f)]
    public void Plain_rows_are_placed_as_rows_with_layout_parts_of_their_own_are(bool vertical, TextAnchor alignment, bool expandWidth, bool expandHeight, float room)
    {
        // Two identical lists; in the second every row carries an element with no opinion, which
        // the group (sizing no row) does not read, so both must come out the same.
        (RectTransform Root, LayoutGroup Group, RectTransform[] Rows) Build(string name, bool withParts)
        {
            // A room of 60 gives a rect of 60 by 45. Rows 0, 2 and 5 alone need 109 across or 54
            // down, so either direction overflows.
            var root = Rect(name, new Vector2(room, room * 0.75f));
            HorizontalOrVerticalLayoutGroup g = vertical ? root.SceneObject.AddComponent<VerticalLayoutGroup>() : root.SceneObject.AddComponent<HorizontalLayoutGroup>();
            g.Padding = new RectOffset(3, 7, 5, 2);
            g.Spacing = 4;
            g.ChildAlignment = alignment;
            g.ChildForceExpandWidth = expandWidth;
            g.ChildForceExpandHeight = expandHeight;
            var rows = new RectTransform[6];
            for (int i = 0; i < rows.Length; i++)
            {
                // The remainder is taken before the multiplication, so heights repeat as 10, 16,
                // 22 while widths grow by 7: 20, 27, 34 and so on.
                rows[i] = Rect("row" + i, new Vector2(20 + i * 7, 10 + i % 3 * 6), root);
                // Each row has its own pivot, so a placement that forgot the pivot would put rows
                // wrong by different amounts.
                rows[i].Pivot = new Vector2(i * 0.2f, 1 - i * 0.15f);
                rows[i].AnchoredPosition = new Vector2(i, -i);
                if (withParts) rows[i].SceneObject.AddComponent<NoOpinion>();
            }
            rows[1].AnchorMin = new Vector2(0.25f, 0.1f);   // stretched: the group keeps its size and anchors it at the corner
            rows[1].AnchorMax = new Vector2(0.5f, 0.2f);
            // Row 3 is off and row 4 ignores layout, so the run has gaps in the child order that
            // must not leave gaps on screen.
            rows[3].SceneObject.SetActive(false);
            rows[4].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            return (root, g, rows);
        }
        var plain = Build("plain", withParts: false);
        var parts = Build("parts", withParts: true);

        LayoutRebuilder.ForceRebuildLayoutImmediate(plain.Root);
        LayoutRebuilder.ForceRebuildLayoutImmediate(parts.Root);

        for (int i = 0; i < plain.Rows.Length; i++)
        {
            RectTransform a = plain.Rows[i], b = parts.Rows[i];
            // Anchors are compared as well as positions, because an equal anchored position under
            // different anchors would be a different place.
            Assert.Equal((b.AnchorMin, b.AnchorMax, b.SizeDelta, b.AnchoredPosition), (a.AnchorMin, a.AnchorMax, a.SizeDelta, a.AnchoredPosition));
        }
        // Row 4 was built with (4, -4). This fixed number also guards against both lists moving it
        // in the same way.
        Assert.Equal(new Vector2(4, -4), plain.Rows[4].AnchoredPosition); // the ignored row stays where it was
        for (int axis = 0; axis < 2; axis++)
        {
            Assert.Equal(parts.Group.GetTotalMinSize(axis), plain.Group.GetTotalMinSize(axis));
            Assert.Equal(parts.Group.GetTotalPreferredSize(axis), plain.Group.GetTotalPreferredSize(axis));
            Assert.Equal(parts.Group.GetTotalFlexibleSize(axis), plain.Group.GetTotalFlexibleSize(axis));
        }

        // a row that gains a layout part, and one switched back on, are laid out at the next rebuild
        plain.Rows[3].SceneObject.SetActive(true);
        parts.Rows[3].SceneObject.SetActive(true);
        // Only the plain list gains the part, since the other has one already. Its row 0 now
        // differs in kind from its neighbours, yet positions must still agree.
        plain.Rows[0].SceneObject.AddComponent<NoOpinion>();
        LayoutRebuilder.ForceRebuildLayoutImmediate(plain.Root);
        LayoutRebuilder.ForceRebuildLayoutImmediate(parts.Root);
        for (int i = 0; i < plain.Rows.Length; i++)
            Assert.Equal(parts.Rows[i].AnchoredPosition, plain.Rows[i].AnchoredPosition);
    }

    /// <summary>
    /// The changes a list can meet between two rebuilds. NaNSize spoils a row along the run,
    /// NaNAcross and InfinitiesAcross spoil rows across it, and GainsPart gives a row a layout
    /// group that has its own child to place.
    /// </summary>
    public enum RowChange { Reordered, Deactivated, Activated, MovedOut, MovedIn, Destroyed, GainsPart, GainsIgnoringElement, ParentDeactivatedAndBack, NaNSize, NaNAcross, InfinitiesAcross, Reanchored }

    /// <summary>
    /// Catches a rebuild that relies on what it knew of the rows last time. Both lists go through
    /// the same change and the list with layout parts gives the expected values.
    /// </summary>
    [Theory]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.Reordered)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.Deactivated)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.Activated)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.MovedOut)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.MovedIn)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.Destroyed)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.GainsPart)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.GainsIgnoringElement)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.ParentDeactivatedAndBack)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.NaNSize)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.Reanchored)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.NaNAcross)]
    [InlineData(false, TextAnchor.UpperLeft, RowChange.NaNAcross)]
    [InlineData(true, TextAnchor.UpperLeft, RowChange.InfinitiesAcross)]
    [InlineData(false, TextAnchor.UpperLeft, RowChange.Reanchored)]
    [InlineData(false, TextAnchor.UpperLeft, RowChange.Reordered)]
    [InlineData(false, TextAnchor.UpperLeft, RowChange.Activated)]
    [InlineData(false, TextAnchor.UpperLeft, RowChange.MovedIn)]
    [InlineData(false, TextAnchor.UpperLeft, RowChange.GainsIgnoringElement)]
    [InlineData(false, TextAnchor.UpperLeft, RowChange.NaNSize)]
    [InlineData(true, TextAnchor.MiddleCenter, RowChange.Reordered)]
    [InlineData(true, TextAnchor.MiddleCenter, RowChange.MovedOut)]
    [InlineData(true, TextAnchor.MiddleCenter, RowChange.NaNSize)]
    [InlineData(false, TextAnchor.MiddleCenter, RowChange.Deactivated)]
    public void Plain_rows_changed_between_rebuilds_are_placed_as_rows_with_layout_parts_are(bool vertical, TextAnchor alignment, RowChange change)
    {
        // Rows with nothing but a transform, rebuilt once, changed, then rebuilt again: each change
        // must show in the second rebuild as it does in a list whose rows carry layout parts.
        (RectTransform Root, LayoutGroup Group, RectTransform[] Rows) Build(string name, bool withParts)
        {
            // The holder gives a row somewhere to move to and is the ancestor that gets switched
            // off, so the group itself keeps its own active flag.
            var holder = Rect(name + "-holder", new Vector2(400, 400));
            var root = Rect(name, new Vector2(400, 300), holder);
            HorizontalOrVerticalLayoutGroup g = vertical ? root.SceneObject.AddComponent<VerticalLayoutGroup>() : root.SceneObject.AddComponent<HorizontalLayoutGroup>();
            g.Padding = new RectOffset(3, 7, 5, 2);
            g.Spacing = 4;
            g.ChildAlignment = alignment;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
            var rows = new RectTransform[6];
            for (int i = 0; i < rows.Length; i++)
            {
                rows[i] = Rect("row" + i, new Vector2(20 + i * 7, 10 + i % 3 * 6), root);
                rows[i].Pivot = new Vector2(i * 0.2f, 1 - i * 0.15f);
                if (withParts) rows[i].SceneObject.AddComponent<NoOpinion>();
            }
            // Row 3 starts inactive, so Activated brings in a row that the first rebuild never
            // placed.
            rows[3].SceneObject.SetActive(false);
            // The cell is there for GainsPart: without a child in row 0, the new group would have
            // nothing to show.
            Rect("cell", new Vector2(5, 6), rows[0]).AnchoredPosition = new Vector2(9, 9);
            return (root, g, rows);
        }
        // Works on one list at a time, so each change must be the same for both. Only a newly
        // added row needs the flag, to carry the same kind of part as its siblings.
        void Change((RectTransform Root, LayoutGroup Group, RectTransform[] Rows) list, bool withParts)
        {
            var rows = list.Rows;
            switch (change)
            {
                // Row 4 moves to the front, so the rows before it all shift and the array no
                // longer matches the child order.
                case RowChange.Reordered: rows[4].SetAsFirstSibling(); break;
                case RowChange.Deactivated: rows[1].SceneObject.SetActive(false); break;
                case RowChange.Activated: rows[3].SceneObject.SetActive(true); break;
                // The row goes to the holder and so leaves the tree compared below; what is
                // checked is that the others close the gap.
                case RowChange.MovedOut: rows[2].SetParent(list.Root.Parent, false); break;
                case RowChange.MovedIn:
                    var added = Rect("added", new Vector2(33, 44), list.Root);
                    if (withParts) added.SceneObject.AddComponent<NoOpinion>();
                    // Placed second rather than last, so the rows after it must move.
                    added.SiblingIndex = 1;
                    break;
                // Destroyed at once, so the array now holds a dead entry. The comparison below
                // walks the children instead.
                case RowChange.Destroyed: EngineObject.DestroyNow(rows[2].SceneObject); break;
                case RowChange.GainsPart: rows[0].SceneObject.AddComponent<HorizontalLayoutGroup>(); break; // which places its cell
                case RowChange.GainsIgnoringElement: rows[2].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true; break;
                case RowChange.NaNAcross: rows[2].SizeDelta = vertical ? new Vector2(float.NaN, 20) : new Vector2(20, float.NaN); break;
                case RowChange.InfinitiesAcross:
                    rows[1].SizeDelta = vertical ? new Vector2(float.PositiveInfinity, 20) : new Vector2(20, float.PositiveInfinity);
                    // Plus and minus infinity together give NaN if added, and a maximum depends on
                    // how it treats each, so the two lists must handle them alike.
                    rows[2].SizeDelta = vertical ? new Vector2(float.NegativeInfinity, 20) : new Vector2(20, float.NegativeInfinity);
                    break;
                case RowChange.Reanchored: rows[1].AnchorMax = new Vector2(0.3f, 0.9f); break; // stretched: the group keeps its size
                case RowChange.NaNSize: rows[2].SizeDelta = vertical ? new Vector2(20, float.NaN) : new Vector2(float.NaN, 20); break;
                case RowChange.ParentDeactivatedAndBack:
                    // the rows stop being live and come back while the group's object is off
                    list.Root.Parent!.SceneObject.SetActive(false);
                    // Row 5 keeps its own flag off when the holder comes back, so it has to be
                    // missing from the second layout.
                    rows[5].SceneObject.SetActive(false);
                    list.Root.Parent!.SceneObject.SetActive(true);
                    break;
            }
        }
        var plain = Build("plain", withParts: false);
        var parts = Build("parts", withParts: true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(plain.Root);
        LayoutRebuilder.ForceRebuildLayoutImmediate(parts.Root);
        // the rows are moved away so that a row the second rebuild misses is seen
        foreach (var r in plain.Rows.Concat(parts.Rows)) r.AnchoredPosition = new Vector2(-1000, -1000);

        Change(plain, withParts: false);
        Change(parts, withParts: true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(plain.Root);
        LayoutRebuilder.ForceRebuildLayoutImmediate(parts.Root);

        // Lists the descendants with each parent before its children. Walking the live tree takes
        // in added rows and the cell, leaves out moved or destroyed ones, and makes sibling order
        // part of the comparison.
        RectTransform[] Tree(RectTransform root) => root.Children.Cast<RectTransform>().SelectMany(c => Tree(c).Prepend(c)).ToArray();
        var a = Tree(plain.Root);
        var b = Tree(parts.Root);
        // Checked first, so a missing row is reported as a count and not as an index error in the
        // loop.
        Assert.Equal(b.Length, a.Length);
        for (int i = 0; i < a.Length; i++)
            Assert.Equal((b[i].Name, b[i].AnchorMin, b[i].AnchorMax, b[i].SizeDelta, b[i].AnchoredPosition), (a[i].Name, a[i].AnchorMin, a[i].AnchorMax, a[i].SizeDelta, a[i].AnchoredPosition));
        for (int axis = 0; axis < 2; axis++)
            Assert.Equal(parts.Group.GetTotalPreferredSize(axis), plain.Group.GetTotalPreferredSize(axis));
    }

    /// <summary>
    /// Edge values for upper-left lists: zero and negative sizes, signed zeros, NaN and infinities,
    /// each put in one place so that its effect can be followed.
    /// </summary>
    public enum LeadingCase { Plain, ZeroSizesAtTheTop, NegativeGroupSize, NegativePadding, SignedZeroAnchors, NaNPivot, InfiniteRow, NaNSpacing, InfiniteGroup, HugeRows }

    /// <summary>
    /// Upper-left alignment needs no knowledge of the total size before the first row is placed.
    /// The flag expandAcross turns on force-expand only across the run, and each case is rebuilt
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(true, false, LeadingCase.Plain)]
    [InlineData(true, true, LeadingCase.Plain)]
    [InlineData(false, true, LeadingCase.Plain)]
    [InlineData(true, false, LeadingCase.ZeroSizesAtTheTop)]
    [InlineData(false, true, LeadingCase.ZeroSizesAtTheTop)]
    [InlineData(true, true, LeadingCase.NegativeGroupSize)]
    [InlineData(false, false, LeadingCase.NegativeGroupSize)]
    [InlineData(true, true, LeadingCase.NegativePadding)]
    [InlineData(false, false, LeadingCase.NegativePadding)]
    [InlineData(true, false, LeadingCase.SignedZeroAnchors)]
    [InlineData(false, false, LeadingCase.SignedZeroAnchors)]
    [InlineData(true, true, LeadingCase.NaNPivot)]
    [InlineData(true, false, LeadingCase.InfiniteRow)]
    [InlineData(false, true, LeadingCase.InfiniteRow)]
    [InlineData(true, true, LeadingCase.NaNSpacing)]
    [InlineData(true, true, LeadingCase.InfiniteGroup)]
    [InlineData(false, false, LeadingCase.InfiniteGroup)]
    [InlineData(true, false, LeadingCase.HugeRows)]
    public void Rows_at_the_upper_left_come_out_bit_for_bit_as_rows_with_layout_parts_do(bool vertical, bool expandAcross, LeadingCase edge)
    {
        // Upper-left alignment without force-expand along the run: the plain list takes the one-pass
        // placement, the list whose rows carry an element with no opinion the rebuild's four
        // passes. Signed zeros and non-finite values must come out the same too, so compare bits.
        (RectTransform Root, HorizontalOrVerticalLayoutGroup Group, RectTransform[] Rows) Build(string name, bool withParts)
        {
            var groupSize = edge switch
            {
                LeadingCase.NegativeGroupSize => new Vector2(-50, -40),
                LeadingCase.InfiniteGroup => vertical ? new Vector2(300, float.PositiveInfinity) : new Vector2(float.PositiveInfinity, 300),
                _ => new Vector2(300, 260),
            };
            var root = Rect(name, groupSize);
            HorizontalOrVerticalLayoutGroup g = vertical ? root.SceneObject.AddComponent<VerticalLayoutGroup>() : root.SceneObject.AddComponent<HorizontalLayoutGroup>();
            g.Padding = edge switch
            {
                LeadingCase.ZeroSizesAtTheTop => new RectOffset(0, 0, 0, 0),
                LeadingCase.NegativePadding => new RectOffset(-3, -7, -5, -2),
                _ => new RectOffset(3, 7, 5, 2),
            };
            // Minus zero is kept apart from plain zero because adding them can change the sign of
            // the result: -0 + -0 is -0, while -0 + 0 is 0.
            g.Spacing = edge switch { LeadingCase.ZeroSizesAtTheTop => -0f, LeadingCase.NaNSpacing => float.NaN, _ => 4 };
            g.ChildAlignment = TextAnchor.UpperLeft;
            // Force-expand along the run stays off in both directions, for width in a row and for
            // height in a column.
            g.ChildForceExpandWidth = vertical ? expandAcross : false;
            g.ChildForceExpandHeight = vertical ? false : expandAcross;
            var rows = new RectTransform[6];
            for (int i = 0; i < rows.Length; i++)
            {
                rows[i] = Rect("row" + i, new Vector2(20 + i * 7, 10 + i % 3 * 6), root);
                // The vertical pivot runs from 1 for the first row down to 0 for the last, so both
                // edges are covered.
                rows[i].Pivot = new Vector2(i * 0.2f, 1 - i * 0.2f);
                rows[i].AnchoredPosition = new Vector2(i, -i);
                if (withParts) rows[i].SceneObject.AddComponent<NoOpinion>();
            }
            rows[1].AnchorMin = new Vector2(0.25f, 0.1f);   // stretched across the group's rect
            rows[1].AnchorMax = new Vector2(0.5f, 0.2f);
            rows[3].SceneObject.SetActive(false);
            rows[4].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            switch (edge)
            {
                case LeadingCase.ZeroSizesAtTheTop:
                    rows[0].SizeDelta = new Vector2(-0f, -0f);
                    // A pivot of 1 multiplied by a size of -0 keeps the minus sign, which carries
                    // the signed zero into the position arithmetic.
                    rows[0].Pivot = new Vector2(1, 1);
                    rows[2].SizeDelta = new Vector2(0, 0);
                    rows[5].SizeDelta = new Vector2(-0f, 12);
                    break;
                case LeadingCase.SignedZeroAnchors:
                    // Minus zero compares equal to zero, so these anchors look like the upper-left
                    // corner (0, 1) while their bits differ. A test for a needed change that uses
                    // equality would see none.
                    rows[0].AnchorMin = rows[0].AnchorMax = new Vector2(-0f, 1);
                    rows[2].AnchorMin = new Vector2(0, 1);
                    rows[2].AnchorMax = new Vector2(-0f, 1);
                    break;
                // Only the horizontal pivot is NaN, so the vertical position of the same row can
                // still be a number.
                case LeadingCase.NaNPivot: rows[2].Pivot = new Vector2(float.NaN, 0.5f); break;
                case LeadingCase.InfiniteRow: rows[2].SizeDelta = vertical ? new Vector2(20, float.PositiveInfinity) : new Vector2(float.PositiveInfinity, 20); break;
                case LeadingCase.HugeRows:
                    // every size finite, their sum across not
                    rows[0].SizeDelta = new Vector2(float.MaxValue, 10);
                    rows[2].SizeDelta = new Vector2(float.MaxValue, 10);
                    break;
            }
            return (root, g, rows);
        }
        // Raw bits tell -0 from 0, which compare equal, and let a NaN match an identical NaN,
        // which ordinary comparison would not.
        static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
        // Gives the four vectors in a fixed order, two bit patterns each, so that a mismatch shows
        // which value differs.
        static (uint, uint)[] Fields(RectTransform r) =>
            [.. new[] { r.AnchorMin, r.AnchorMax, r.SizeDelta, r.AnchoredPosition }.Select(v => (Bits(v.X), Bits(v.Y)))];
        var plain = Build("plain", withParts: false);
        var parts = Build("parts", withParts: true);
        for (int pass = 0; pass < 2; pass++)
        {
            // the second time round the rows are laid out already and the spacing changes
            if (pass == 1 && edge != LeadingCase.NaNSpacing) plain.Group.Spacing = parts.Group.Spacing = 9;
            LayoutRebuilder.ForceRebuildLayoutImmediate(plain.Root);
            LayoutRebuilder.ForceRebuildLayoutImmediate(parts.Root);
            for (int i = 0; i < plain.Rows.Length; i++)
                Assert.Equal(Fields(parts.Rows[i]), Fields(plain.Rows[i]));
            for (int axis = 0; axis < 2; axis++)
            {
                Assert.Equal(Bits(parts.Group.GetTotalMinSize(axis)), Bits(plain.Group.GetTotalMinSize(axis)));
                Assert.Equal(Bits(parts.Group.GetTotalPreferredSize(axis)), Bits(plain.Group.GetTotalPreferredSize(axis)));
                Assert.Equal(Bits(parts.Group.GetTotalFlexibleSize(axis)), Bits(plain.Group.GetTotalFlexibleSize(axis)));
            }
        }
        // Rows were built at (i, -i), so these two fixed values show that neither list touched
        // them.
        Assert.Equal(new Vector2(3, -3), plain.Rows[3].AnchoredPosition); // inactive and ignoring rows stay put
        Assert.Equal(new Vector2(4, -4), plain.Rows[4].AnchoredPosition);
    }

    /// <summary>
    /// Version serves as the sign that a transform was written to. A second rebuild with the same
    /// inputs must not write, or cached world positions would be thrown away for nothing.
    /// </summary>
    [Fact]
    public void A_rebuild_that_changes_nothing_leaves_the_rows_world_state_as_it_was()
    {
        var root = Rect("list", new Vector2(300, 500));
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.Spacing = 3;
        var rows = Enumerable.Range(0, 5).Select(i => Rect("row" + i, new Vector2(80, 10 + i), root)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // The positions are read before the versions are taken, so the second rebuild meets rows
        // whose world state is already computed.
        var world = rows.Select(r => r.Position).ToArray();   // world state computed and kept
        var versions = rows.Select(r => r.Version).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(versions, rows.Select(r => r.Version).ToArray());

        // a change reaches every row it moves, and the world positions follow
        g.Spacing = 7;
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // The first row has no gap above it, so changing the spacing does not move it and its
        // version stays.
        Assert.Equal(versions[0], rows[0].Version);
        for (int i = 1; i < rows.Length; i++)
        {
            Assert.NotEqual(versions[i], rows[i].Version);
            // Spacing grows from 3 to 7, so row i has i gaps of 4 more above it: row 3 drops by
            // 12. World Y runs upwards, hence the minus.
            Assert.Equal(world[i].Y - 4 * i, rows[i].Position.Y, 3);
        }
    }

    /// <summary>
    /// One row with its own group and fitter sits between bare rows, so the outer list has to run
    /// the inner layout and still stack the others.
    /// </summary>
    [Fact]
    public void Rows_with_layout_parts_of_their_own_are_laid_out_among_plain_rows()
    {
        var root = Rect("list", new Vector2(300, 1000));
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.Spacing = 2;
        var plain = Enumerable.Range(0, 3).Select(i => Rect("plain" + i, new Vector2(100, 10), root)).ToArray();
        // a row that sizes itself to its own row of two cells
        var fitted = Rect("fitted", new Vector2(100, 1), root);
        // The fitted row was created last among these four, so it is moved to sit after plain0.
        fitted.SiblingIndex = 1;
        var inner = fitted.SceneObject.AddComponent<HorizontalLayoutGroup>();
        inner.ChildForceExpandWidth = false;
        inner.ChildControlHeight = true;
        inner.ChildForceExpandHeight = false;
        // The row starts 1 high and the fitter raises it to what its inner group prefers, the 25
        // of the taller cell.
        fitted.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cell = Rect("cell", new Vector2(40, 0), fitted);
        cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 25;
        Rect("cell2", new Vector2(40, 7), fitted);
        var ignored = Rect("ignored", new Vector2(10, 10), root);
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.AnchoredPosition = new Vector2(3, 4);

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(25, cell.Size.Y);                         // the row's own group and fitter ran
        Assert.Equal(25, fitted.Size.Y);
        // The second cell follows the first, 40 wide, with no spacing, and both start at the top.
        Assert.Equal(new Vector2(40, 0), TopLeft((RectTransform)fitted.GetChild(1)));

        // the fitter sized its row after the list had placed it; the next rebuild stacks the new height
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(new Vector2(0, 0), TopLeft(plain[0]));
        // Plain0 is 10 high and the gap is 2, so the fitted row starts at 12.
        Assert.Equal(new Vector2(0, 12), TopLeft(fitted));
        Assert.Equal(new Vector2(0, 39), TopLeft(plain[1]));   // 12 + 25 + 2
        Assert.Equal(new Vector2(0, 51), TopLeft(plain[2]));
        Assert.Equal(new Vector2(3, 4), ignored.AnchoredPosition);
    }

    /// <summary>
    /// Runs one list through several edits with a rebuild after each, checking that rows return to
    /// their place and that sizes changed by hand are respected.
    /// </summary>
    [Fact]
    public void A_rebuild_puts_back_what_was_moved_by_hand_and_follows_rows_switched_off_and_on()
    {
        var root = Rect("list", new Vector2(200, 500));
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = false;
        var rows = Enumerable.Range(0, 4).Select(i => Rect("row" + i, new Vector2(50, 10 + i), root)).ToArray();
        // stretched across its parent: measured against the group's width, then kept at that width
        rows[2].AnchorMin = new Vector2(0, 0);
        rows[2].AnchorMax = new Vector2(1, 1);
        // With anchors at opposite corners the delta is added to the parent's size: 200 - 20 = 180
        // across and 500 - 480 = 20 down.
        rows[2].SizeDelta = new Vector2(-20, -480);

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(new Vector2(180, 20), rows[2].Size);
        Assert.Equal(new Vector2(0, 10 + 11), TopLeft(rows[2]));
        var placed = rows.Select(r => r.AnchoredPosition).ToArray();

        // Position belongs to the group, so this shift is undone by the rebuild. The size of row 3
        // belongs to the row, as the group does not control sizes, so that change is kept and
        // counted.
        rows[1].AnchoredPosition += new Vector2(13, -7);
        rows[3].SizeDelta = new Vector2(50, 40);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(placed[1], rows[1].AnchoredPosition);
        Assert.Equal(new Vector2(50, 40), rows[3].Size);
        // Row 2 counts as 20 high even now that the group has pinned its anchors, since its
        // measured size was kept.
        Assert.Equal(10 + 11 + 20 + 40, g.PreferredHeight);

        rows[1].SceneObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // With row 1 off, its height of 11 drops out and row 2 moves up from 21 to 10.
        Assert.Equal(new Vector2(0, 10), TopLeft(rows[2]));
        Assert.Equal(10 + 20 + 40, g.PreferredHeight);

        rows[1].SceneObject.SetActive(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(new Vector2(0, 21), TopLeft(rows[2]));
        Assert.Equal(placed[1], rows[1].AnchoredPosition);
    }

    /// <summary>
    /// Four cells in two columns make a 2 by 2 block. The second cell tells the cases apart: beside
    /// the first for a horizontal start axis, below it for a vertical one, and mirrored when the
    /// start corner is on the right or at the bottom.
    /// </summary>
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
        // The cells begin at one by one, so the size of 100 by 50 checked below comes from the
        // grid.
        var cells = Enumerable.Range(0, count).Select(i => Rect("c" + i, Vector2.One, root)).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Size));
        // One step across is 100 + 10 = 110 and one step down is 50 + 10 = 60.
        Assert.Equal(new Vector2(x1, y1), TopLeft(cells[1]));
        // Two rows of 50 and one gap of 10.
        Assert.Equal(110, g.PreferredHeight);
    }

    /// <summary>
    /// A group inside a group, with a fitter on the outer one. A change deep in the tree must queue
    /// the outermost group, because each height above the leaf depends on it.
    /// </summary>
    [Fact]
    public void A_fitter_on_a_group_takes_the_preferred_size_and_marking_reaches_the_outermost_group()
    {
        var root = Rect("content", new Vector2(100, 10));
        // With the pivot on the top edge the content grows downwards and its anchored position
        // need not change.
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
        // Works off what building the tree has queued before the rows are added.
        LayoutRebuilder.RunPending();
        for (int i = 0; i < 3; i++) Rect("row" + i, new Vector2(100, 5), root).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;

        element.PreferredHeight = 70;                      // marks from the leaf; the outermost group is queued
        LayoutRebuilder.RunPending();

        Assert.Equal(0, LayoutRebuilder.PendingCount);
        Assert.Equal(70, leaf.Size.Y);
        Assert.Equal(70, inner.Size.Y);                    // the inner group wants its leaf's height
        // The leaf's 70 reach the root through the inner group, and three rows of 30 make it 160.
        Assert.Equal(70 + 3 * 30, root.Size.Y);
        Assert.Equal(Vector2.Zero, root.AnchoredPosition); // the pivot's edge stayed put

        _host.Step(1);                                     // a child switched off is noticed at the frame's end
        // Child 0 is the inner group, so child 1 is the first of the added rows.
        root.GetChild(1).SceneObject.SetActive(false);
        _host.Step(1);
        LayoutRebuilder.RunPending();
        // One row fewer leaves 70 + 60 = 130.
        Assert.Equal(70 + 2 * 30, root.Size.Y);
    }

    /// <summary>
    /// No rebuild is asked for here. Setting the content has to mark the layout by itself, and the
    /// host's frame has to work it off.
    /// </summary>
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
        // The text was created 10 high, so a larger value proves that the group has sized it.
        Assert.True(one > 10);

        text.Content = "one\ntwo\nthree";
        _host.Step();
        // Three lines need three times the height of one, to two decimals.
        Assert.Equal(3 * one, ((RectTransform)text.Transform).Size.Y, 2);
        Assert.Equal(0, LayoutRebuilder.PendingCount);
    }

    /// <summary>
    /// Two elements on one object disagree. The higher priority decides a property it has set, and
    /// a property it leaves unset comes from the lower one.
    /// </summary>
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
        // A disabled element no longer counts, so the lower priority's 300 comes through.
        high.Enabled = false;
        Assert.Equal(300, LayoutUtility.GetPreferredWidth(o));
        // Neither element set a flexible width, and the answer for that is 0, not the negative
        // value that stands for no opinion.
        Assert.Equal(0, LayoutUtility.GetFlexibleWidth(o));
    }
}

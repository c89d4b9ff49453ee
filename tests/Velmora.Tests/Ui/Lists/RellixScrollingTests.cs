/*
 * Checks the arithmetic behind list scrolling by calling RellixScrolling and ScrollMotion directly
 * with boxes, positions and time steps, so no scene or running frame is involved. The tests follow
 * a scroll through its stages: the drag and its rubber band, the offset that pulls content back
 * into range, the inertia or spring after release, and then the estimates made from the items
 * shown. Velocity is the state carried from one step to the next, passed by ref, while positions
 * are handed in and returned. In the vertical cases y grows upward, so moving on through a list
 * raises the content's y. The expected numbers are worked out by hand from the shared 500-unit
 * window.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Lists;
using MovementType = RellixRect.MovementType;

namespace Velmora.Tests.Ui.Lists;

public sealed class RellixScrollingTests
{
    /// <summary>A box in the window's space from its x and y ranges.</summary>
    private static Bounds Box(float minX, float minY, float maxX, float maxY) =>
        Bounds.FromMinMax(new Vector3(minX, minY, 0), new Vector3(maxX, maxY, 0));

    // A 500 × 500 window whose top edge is at y = 0.
    private static readonly Bounds View = Box(0, -500, 500, 0);

    /// <summary>
    /// The drag result is the content's starting position plus the pointer's travel, corrected
    /// where that would uncover the window's edge. Each movement type gets the same 100-unit pull
    /// so that the correction is the one thing that differs.
    /// </summary>
    [Fact]
    public void Dragging_past_the_top_of_an_elastic_list_shows_the_rubber_band_of_the_over_stretch()
    {
        // A 2,000-unit column resting at the top; the pointer pulls it 100 units further down.
        var content = Box(0, -2000, 500, 0);
        var moved = RellixScrolling.DragPosition(Vector2.Zero, Vector2.Zero, new Vector2(0, -100), Vector2.Zero,
            View, content, MovementType.Elastic, horizontal: false, vertical: true, rubberScale: 1);
        // The band: 500 × (1 − 1 / (100 × 0.55 / 500 + 1)) ≈ 49.55 units, not the full 100.
        Assert.Equal(-49.5495f, moved.Y, 0.0005f);
        Assert.Equal(0, moved.X);

        // The scale applies to the finished band, not to the stretch that goes in: half of 49.5495
        // is 24.77477, whereas a stretch of 50 would give about 26.07.
        Assert.Equal(-24.77477f, RellixScrolling.DragPosition(Vector2.Zero, Vector2.Zero, new Vector2(0, -100), Vector2.Zero,
            View, content, MovementType.Elastic, false, true, 0.5f).Y, 0.0005f);
        // Clamped holds the edge; Unrestricted follows the pointer; inside the range every type follows it.
        Assert.Equal(0, RellixScrolling.DragPosition(Vector2.Zero, Vector2.Zero, new Vector2(0, -100), Vector2.Zero,
            View, content, MovementType.Clamped, false, true, 1).Y, 3);
        Assert.Equal(-100, RellixScrolling.DragPosition(Vector2.Zero, Vector2.Zero, new Vector2(0, -100), Vector2.Zero,
            View, content, MovementType.Unrestricted, false, true, 1).Y, 3);
        // The pointer travels from 205 − 5 = 200 units, so content that started at 100 lands on
        // 300. It then spans −1700 to 300 and still covers the window, which is why no band is
        // applied.
        Assert.Equal(300, RellixScrolling.DragPosition(new Vector2(0, 100), new Vector2(5, 5), new Vector2(5, 205), new Vector2(0, 100),
            View, Box(0, -1900, 500, 100), MovementType.Elastic, false, true, 1).Y, 3);
        // The band is symmetric: the sign of the stretch carries over to the result, so both ends
        // of a list resist equally.
        Assert.Equal(-ScrollMotion.RubberDelta(100, 500), ScrollMotion.RubberDelta(-100, 500));
        Assert.Equal(0, ScrollMotion.RubberDelta(0, 500));
    }

    /// <summary>
    /// Columns are content, delta, movement, horizontal, vertical and expected offset. The delta
    /// shifts the content first, and the offset is what closes the gap left at a window edge. With
    /// a delta of 1600 the bottom moves from −2000 to −400, which is 100 above the window's bottom
    /// at −500, so the offset is −100. A disabled axis gives 0 even when shifted, and Unrestricted
    /// gives 0 on both.
    /// </summary>
    public static TheoryData<Bounds, Vector2, MovementType, bool, bool, Vector2> Offsets => new()
    {
        { Box(0, -2000, 500, 0), Vector2.Zero, MovementType.Elastic, true, true, Vector2.Zero },
        { Box(0, -2000, 500, 0), new Vector2(0, -40), MovementType.Elastic, true, true, new Vector2(0, 40) },
        { Box(0, -2000, 500, 0), new Vector2(0, 1600), MovementType.Clamped, true, true, new Vector2(0, -100) },
        { Box(0, -2000, 500, 0), new Vector2(30, -40), MovementType.Elastic, true, true, new Vector2(-30, 40) },
        { Box(0, -2000, 500, 0), new Vector2(-30, -40), MovementType.Elastic, true, false, new Vector2(30, 0) },
        { Box(0, -2000, 500, 0), new Vector2(30, -40), MovementType.Elastic, false, true, new Vector2(0, 40) },
        { Box(0, -2000, 500, 0), new Vector2(30, -40), MovementType.Unrestricted, true, true, Vector2.Zero },
        // A content smaller than the window (before padding) is pulled to its top, not its bottom.
        { Box(0, -300, 500, -10), Vector2.Zero, MovementType.Elastic, false, true, new Vector2(0, 10) },
    };

    /// <summary>
    /// The vectors are compared exactly, which works because the boxes and deltas are whole numbers
    /// that floats hold without rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_offset_brings_the_shifted_content_back_into_range(Bounds content, Vector2 delta, MovementType movement, bool horizontal, bool vertical, Vector2 expected) =>
        Assert.Equal(expected, RellixScrolling.CalculateOffset(View, content, delta, movement, horizontal, vertical));

    /// <summary>
    /// The wheel's y is negated first, and then a single-axis list takes whichever component has
    /// the larger magnitude. For (3, 5) that is −5 on the free axis; for (7, 5) it is 7, with its
    /// sign kept. With both axes on or both off, the two components pass through separately.
    /// </summary>
    [Theory]
    [InlineData(true, true, 3, 5, 3, -5)]
    [InlineData(false, true, 3, 5, 0, -5)]
    [InlineData(false, true, 7, 5, 0, 7)]
    [InlineData(true, false, 3, 5, -5, 0)]
    [InlineData(true, false, 7, 5, 7, 0)]
    [InlineData(false, false, 3, 5, 3, -5)]
    public void The_wheel_moves_a_single_axis_list_by_its_larger_component(bool horizontal, bool vertical, float x, float y, float dx, float dy) =>
        Assert.Equal(new Vector2(dx, dy), ScrollMotion.WheelDelta(new Vector2(x, y), horizontal, vertical));

    [Fact]
    public void Released_inertia_decays_by_the_rate_per_second_and_stops_below_one_unit()
    {
        float v = 1000;
        // The velocity decays before it is used: over half a second 1000 becomes 1000 × 0.135^0.5
        // ≈ 367.4, and the position then advances by 367.4 × 0.5 ≈ 183.7. Moving first and
        // decaying afterwards would give 500.
        float p = RellixScrolling.StepAxis(0, 0, ref v, MovementType.Elastic, 0.1f, true, 0.135f, 0.5f);
        Assert.Equal(1000 * MathF.Sqrt(0.135f), v, 2);
        Assert.Equal(v * 0.5f, p, 2);

        // A speed under one unit per second is set to exactly zero and adds no last movement, so
        // the position stays at 10 and the list can come to rest.
        v = 0.9f;
        Assert.Equal(10, RellixScrolling.StepAxis(10, 0, ref v, MovementType.Elastic, 0.1f, true, 0.135f, 1 / 60f));
        Assert.Equal(0, v);

        // With inertia off, the velocity is dropped in the first step whatever its size, and the
        // content stays where it was released.
        v = 500;
        Assert.Equal(10, RellixScrolling.StepAxis(10, 0, ref v, MovementType.Clamped, 0.1f, false, 0.135f, 1 / 60f));
        Assert.Equal(0, v);
    }

    [Fact]
    public void The_elastic_return_springs_to_the_edge_without_passing_it()
    {
        // 40 units over the top: the offset asks for −40; the content settles back within a second.
        float position = 40, velocity = 0;
        var seen = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            // The offset is worked out again from the current position in each frame, as a real
            // release would do, and the velocity must survive between calls because the spring
            // builds on it.
            position = RellixScrolling.StepAxis(position, -position, ref velocity, MovementType.Elastic, 0.1f, true, 0.135f, 1 / 60f);
            seen.Add(position);
        }
        Assert.All(seen, p => Assert.InRange(p, 0, 40));
        Assert.True(seen[5] < 30 && seen[^1] < 0.01f, string.Join(", ", seen));
        // Sorting in descending order must leave the sequence as it was, which proves that no
        // frame moves the content back outward.
        Assert.Equal(seen.OrderByDescending(p => p), seen);
        // Outside the ends inertia does not apply to an elastic list: the spring takes the axis.
        velocity = 1000;
        Assert.True(RellixScrolling.StepAxis(40, -40, ref velocity, MovementType.Elastic, 0.1f, true, 0.135f, 1 / 60f) < 60);
    }

    [Fact]
    public void A_released_step_moves_both_axes_and_a_clamped_fling_stops_at_the_end()
    {
        var content = Box(0, -2000, 500, 0);
        // Resting in range: nothing to do.
        var v = Vector2.Zero;
        // The return value tells the caller whether there is a new position to apply. Zero offset
        // with zero velocity gives false.
        Assert.False(RellixScrolling.StepReleased(Vector2.Zero, Vector2.Zero, ref v, View, content, MovementType.Clamped, true, true, 0.1f, true, 0.135f, 0.1f, out _));

        // A fling towards the bottom end of a clamped list 10 units before it: held at the end.
        v = new Vector2(0, 3000);
        // The content's bottom is at −510, so 10 more units bring it to the window's bottom and
        // the furthest position is 1500. The decayed fling would cover about 245 units in this 0.1
        // second step, far past that limit.
        var near = Box(0, -510, 500, 1490);
        Assert.True(RellixScrolling.StepReleased(new Vector2(0, 1490), Vector2.Zero, ref v, View, near, MovementType.Clamped, false, true, 0.1f, true, 0.135f, 0.1f, out var held));
        Assert.Equal(new Vector2(0, 1500), held);

        // An elastic list keeps the velocity's axis free and springs back on the other.
        v = new Vector2(0, 400);
        // Each axis is handled by its own offset: x has −30 to recover and springs, which gives it
        // a negative velocity, while y has none and coasts on its decaying 400.
        Assert.True(RellixScrolling.StepReleased(new Vector2(30, 0), new Vector2(-30, 0), ref v, View, content, MovementType.Elastic, true, true, 0.1f, true, 0.135f, 1 / 60f, out var both));
        Assert.InRange(both.X, 0, 30);
        Assert.True(both.Y > 0 && v.Y < 400 && v.X < 0, $"{both} {v}");

        // A velocity that dies this step leaves the content where it is.
        v = new Vector2(0, 0.5f);
        // The velocity is written back as zero even though the call reports no movement, so the
        // next step starts at rest.
        Assert.False(RellixScrolling.StepReleased(Vector2.Zero, Vector2.Zero, ref v, View, content, MovementType.Elastic, true, true, 0.1f, true, 0.135f, 1 / 60f, out _));
        Assert.Equal(Vector2.Zero, v);
    }

    [Fact]
    public void While_dragged_the_velocity_follows_the_content_speed_smoothed()
    {
        // The raw speed is 10 units in 1/60 second, or 600 per second. The blend weight is ten
        // times the time step, here 1/6, so the velocity moves from 0 to 100.
        var v = ScrollMotion.BlendDragVelocity(Vector2.Zero, new Vector2(0, 10), Vector2.Zero, 1 / 60f);
        Assert.Equal(600 / 6f, v.Y, 2);
        // At 0.2 seconds the weight would be 2, but it is capped at 1, so the result is the raw
        // speed of 20 / 0.2 = 100 and does not overshoot to 200.
        Assert.Equal(new Vector2(0, 100), ScrollMotion.BlendDragVelocity(Vector2.Zero, new Vector2(0, 20), Vector2.Zero, 0.2f));
    }

    [Fact]
    public void The_normalized_position_is_estimated_from_the_shown_items_and_the_data_count()
    {
        // 20 entries of 100 units, indices 4 … 9 shown: element 100, total 2,000.
        for (float top = 0; top <= 1000; top += 250)
        {
            var content = Box(0, top - 600, 500, top);
            // Four hidden items of 100 units lie before the content's top, so the distance
            // scrolled is top + 400, out of the 2,000 − 500 = 1,500 that can be scrolled. At top =
            // 0 this gives about 0.267.
            float expected = (top + 400 - View.Max.Y) / 1500;
            Assert.Equal(expected, RellixScrolling.NormalizedPosition(1, View, content, 20, 4, 10), 5);

            // Setting the value it has changes nothing; setting another puts the content where it reads back.
            Assert.False(RellixScrolling.PositionForNormalized(1, expected + 0.000001f, top, View, content, 20, 4, 10, out _));
            // 0.8 of 1,500 is 1,200 units scrolled; less the 400 of hidden items, the top must
            // land on 800 from whichever start the loop uses.
            Assert.True(RellixScrolling.PositionForNormalized(1, 0.8f, top, View, content, 20, 4, 10, out float moved));
            Assert.Equal(0.8f, RellixScrolling.NormalizedPosition(1, View, Box(0, moved - 600, 500, moved), 20, 4, 10), 5);
        }

        // Horizontal: 30 entries of 50 units, indices 10 … 19 shown, content starting 20 units left of the window.
        var row = Box(-20, -500, 480, 0);
        Assert.Equal((20 + 500f) / (1500 - 500), RellixScrolling.NormalizedPosition(0, View, row, 30, 10, 20), 5);
        // The result is the given position plus the needed shift, so the position need not be the
        // content's edge. Returning to 0 from 520 units scrolled adds 520 to 100.
        Assert.True(RellixScrolling.PositionForNormalized(0, 0, 100, View, row, 30, 10, 20, out float x));
        Assert.Equal(100 + 520, x, 3);

        // A list that fits its window reads 0 or 1; an empty list reads 0.5 and cannot be set.
        Assert.Equal(0, RellixScrolling.NormalizedPosition(1, View, Box(0, -500, 500, 0), 3, 0, 3));
        // With nothing to scroll there is no range to divide by, so the value depends on whether
        // the content has moved past the window's start: 50 units past reads 1, and level with it
        // reads 0.
        Assert.Equal(1, RellixScrolling.NormalizedPosition(1, View, Box(0, -450, 500, 50), 3, 0, 3));
        // The three cases are a zero count, an empty range of shown items and a negative count.
        // None of them yields a usable total length.
        foreach (var (count, start, end) in new[] { (0, 0, 0), (10, 4, 4), (-1, 0, 5) })
        {
            Assert.Equal(0.5f, RellixScrolling.NormalizedPosition(0, View, View, count, start, end));
            Assert.Equal(0.5f, RellixScrolling.NormalizedPosition(1, View, View, count, start, end));
            // On refusal the out value is the position passed in, so a caller that assigns it
            // anyway leaves the content in place.
            Assert.False(RellixScrolling.PositionForNormalized(1, 0.3f, 7, View, View, count, start, end, out float same));
            Assert.Equal(7, same);
        }
    }

    /// <summary>
    /// The size is (view − offset) divided by the estimated total length, kept between 0 and 1. In
    /// the second row the item size is 600 / 6 = 100, the total 2,000, and (500 − 100) / 2,000 =
    /// 0.2. Without a positive count or any shown items the handle fills the bar, and an offset
    /// larger than the window gives 0.
    /// </summary>
    [Theory]
    [InlineData(500, 0, 600, 20, 4, 10, 0.25f)]
    [InlineData(500, 100, 600, 20, 4, 10, 0.2f)]
    [InlineData(500, 0, 500, 5, 0, 5, 1f)]
    [InlineData(500, 0, 0, 20, 0, 0, 1f)]
    [InlineData(500, 0, 600, 0, 0, 6, 1f)]
    [InlineData(500, 0, 600, -1, 0, 6, 1f)]
    [InlineData(500, 700, 600, 20, 4, 10, 0f)]
    public void The_scrollbar_handle_is_the_windows_share_of_the_whole_list(float view, float offset, float content, int count, int start, int end, float size) =>
        Assert.Equal(size, RellixScrolling.ScrollbarSize(view, offset, content, count, start, end), 5);

    [Fact]
    public void Padding_grows_a_short_content_to_the_window_around_its_pivot()
    {
        // The missing 200 units are split by the pivot: at y = 1 the top stays fixed and the
        // bottom takes them all.
        var padded = RellixScrolling.PadToView(View, Box(0, -300, 500, 0), new Vector2(0.5f, 1));
        Assert.Equal(Box(0, -500, 500, 0), padded);
        Assert.Equal(Box(0, -2000, 500, 0), RellixScrolling.PadToView(View, Box(0, -2000, 500, 0), new Vector2(0.5f, 1)));
        // A pivot on the left edge keeps that edge; a centred one grows both ways.
        Assert.Equal(Box(100, -500, 600, 0), RellixScrolling.PadToView(View, Box(100, -500, 300, 0), new Vector2(0, 1)));
        // The width grows from 200 to 500, and a pivot of 0.5 puts 150 units on each side. Padding
        // matches the window's size, not its place, so the box does not line up with it.
        Assert.Equal(Box(-50, -500, 450, 0), RellixScrolling.PadToView(View, Box(100, -500, 300, 0), new Vector2(0.5f, 1)));
    }

    /// <summary>
    /// A null result means the scroll may start. The index is checked before the speed, so the last
    /// row, where both are bad, names the index. A negative count turns the index check off, which
    /// is why −7 passes.
    /// </summary>
    [Theory]
    [InlineData(5, 100f, 10, null)]
    [InlineData(10, 100f, 10, "invalid index 10")]
    [InlineData(-1, 100f, 10, "invalid index -1")]
    [InlineData(-7, 100f, -1, null)]
    [InlineData(3, 0f, 10, "invalid speed 0")]
    [InlineData(3, -2.5f, 10, "invalid speed -2.5")]
    [InlineData(30, -2.5f, 10, "invalid index 30")]
    public void A_scroll_to_an_item_refuses_bad_indices_and_speeds(int index, float speed, int count, string? warning)
    {
        var culture = CultureInfo.CurrentCulture;
        // Indonesian formatting writes a decimal comma, so the expected "-2.5" holds only if the
        // message is formatted independently of the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("id-ID");
        try
        {
            Assert.Equal(warning, RellixScrolling.ScrollToCellRefusal(index, speed, count));
        }
        finally
        {
            // Restored in a finally block so that a failed assertion cannot leave the changed
            // culture behind for later code.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The end index is exclusive. An item outside the shown range is approached at full speed by
    /// comparing indices, and its offset is ignored: index 40 has offset 0 yet has not arrived. A
    /// shown item moves by its offset, limited to one step, so 12 gives 10 and goes on, while 3
    /// gives 3 and finishes.
    /// </summary>
    [Theory]
    [InlineData(40, 0, 7, 0f, 10f, false)]
    [InlineData(2, 5, 12, 0f, -10f, false)]
    [InlineData(6, 0, 7, 37.5f, 10f, false)]
    [InlineData(6, 0, 7, -80f, -10f, false)]
    [InlineData(6, 0, 7, 12f, 10f, false)]
    [InlineData(6, 0, 7, 3f, 3f, true)]
    [InlineData(6, 0, 7, -3f, -3f, true)]
    public void A_scroll_to_an_item_runs_at_its_speed_until_the_item_is_within_a_step(int index, int start, int end, float offset, float move, bool arrived)
    {
        // 600 units per second at 60 frames: 10 units a step.
        Assert.Equal(move, RellixScrolling.ScrollToCellMove(index, start, end, offset, 1 / 60f, 600, out bool done), 3);
        Assert.Equal(arrived, done);
    }

    /// <summary>
    /// A positive offset means the item lies inward of the edge it is aligned with. Reversed lists
    /// use the opposite edge: with a shift of 30 the item ends at 130, and 130 − 500 = −370. The
    /// vertical cases mirror this, since y runs downward there as negative values.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 0)]
    [InlineData(true, false, 30, 30)]
    [InlineData(true, true, 0, -400)]
    [InlineData(true, true, 30, -370)]
    [InlineData(false, false, 30, 30)]
    [InlineData(false, true, 30, -370)]
    public void An_item_is_aligned_with_the_windows_start_edge(bool vertical, bool reverse, float shift, float offset)
    {
        // A 100-unit item at the window's start (top or left), shifted inward (down or right) by shift.
        var item = vertical ? Box(0, -100 - shift, 500, -shift) : Box(shift, -500, shift + 100, 0);
        Assert.Equal(offset, RellixScrolling.CellAlignOffset(vertical, reverse, View, item), 3);
    }
}

/*
 * Checks how paylines are drawn, shown, parked and cleared, and how particles travel along them.
 * DrawLine takes one row per column, counted from 1, and appends an entry to the point and segment
 * lists; ShowLine and ShowParticles then pick an entry by its index. ShowParticles(-1) has to give
 * the drawn lines their particles before one line's particle can be shown, and host frames move
 * them. Expected coordinates follow from the fixture's spacing of 200 by 150.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class SlotLineTests : SlotTest
{
    /// <summary>
    /// Hidden segments are moved here and stay active, so a test knows them by this position and
    /// not by their active flag.
    /// </summary>
    private static readonly Vector3 Far = new(10000f, 0f, 0f);

    public SlotLineTests() => Host_.Preload(null);

    [Fact]
    public void The_middle_line_runs_through_the_edges_and_cells_with_turned_segments_as_long_as_their_gaps()
    {
        Line.DrawLine([2, 2, 2, 2, 2]);
        // Row 2 is y 0 in a three-row column (150 - 150) and y 75 in a four-row one (225 - 150).
        // The ends lie half a column further out, less the edge offset: 400 + 100 - 20 = 480.
        Vector3[] points = [new(-480, 0, 0), new(-400, 0, 0), new(-200, 75, 0), new(0, 75, 0), new(200, 75, 0), new(400, 0, 0), new(480, 0, 0)];
        Assert.Equal(points, Line._pointList[0]);
        float[] angles = [0f, 20.556f, 0f, 0f, -20.556f, 0f];
        float[] lengths = [80f, 213.6f, 200f, 200f, 213.6f, 80f];
        var segments = Line._lineList[0];
        Assert.Equal(6, segments.Count);
        for (int s = 0; s < 6; s++)
        {
            var rt = (RectTransform)segments[s];
            Assert.Equal(points[s], rt.LocalPosition);
            float z = rt.LocalEulerAngles.Z > 180f ? rt.LocalEulerAngles.Z - 360f : rt.LocalEulerAngles.Z;
            Assert.Equal(angles[s], z, 2);
            Assert.Equal(lengths[s] + 4f, rt.Size.X, 1);
            Assert.Equal(8f, rt.Size.Y);
            Assert.Same(Line._parent, rt.Parent);
        }
    }

    [Fact]
    public void Particles_cross_the_six_segments_at_seven_over_the_motion_time()
    {
        Line.DrawLine([2, 2, 2, 2, 2]);
        Line.SetMotionTime(1.4f);
        // The speed is 7 / 1.4 = 5 segments per second, so a step of 0.1 s covers half a segment.
        Assert.Equal(5f, Line._speed, 4);
        Line.ShowParticles(-1);
        var spark = Line._particlesList.Single();
        Host.Step(1, 0.1f);
        Assert.Equal(new Vector3(-440f, 0f, 0f), spark.LocalPosition);
        Host.Step(1, 0.1f);
        Assert.Equal((1, 0f), (Line._curShowParticlesFragment, Line._tParticles));
        // Ten more steps finish the other five segments. The step that ends the run does not move
        // the particle, so it rests in the middle of the last segment, 400 + 80 * 0.5 = 440, and
        // not at 480.
        Host.StepSeconds(1.0f, 0.1f);
        Assert.False(Line._showParticles);
        Assert.Equal(6, Line._curShowParticlesFragment);
        Assert.Equal(440f, spark.LocalPosition.X, 2);
    }

    [Fact]
    public void Showing_one_line_parks_the_one_before_and_HideAll_keeps_lines_for_a_later_show()
    {
        Line.DrawLine([2, 2, 2, 2, 2]);
        Line.DrawLine([1, 1, 1, 1, 1]);
        Line.ShowParticles(-1);
        Line.ShowLine(0);
        Line.ShowLine(1);
        Assert.All(Line._lineList[0], s => Assert.Equal(Far, s.LocalPosition));
        Assert.Equal(Line._pointList[1][3], Line._lineList[1][3].LocalPosition);
        Line.HideAll();
        Assert.All(Line._lineList.SelectMany(l => l), s => Assert.Equal(Far, s.LocalPosition));
        Assert.All(Line._particlesList, p => Assert.False(p.SceneObject.ActiveSelf));
        Line.ShowLine(0);
        Assert.Equal(Line._pointList[0][2], Line._lineList[0][2].LocalPosition);
        Line.ShowParticles(1, true);
        Assert.True(Line._particlesList[1].SceneObject.ActiveSelf);
        Assert.Equal(1, Line._curShowParticles);
    }

    [Fact]
    public void ClearEffect_gives_segments_back_parked_under_the_parent_and_particles_back_to_the_host()
    {
        Line.DrawLine([2, 2, 2, 2, 2]);
        Line.ShowParticles(-1);
        Line.ShowParticles(0);
        Line.ShowLine(0);
        var segment = Line._lineList[0][1];
        var spark = Line._particlesList[0];
        Line.ClearEffect();
        Assert.Empty(Line._lineList);
        Assert.Empty(Line._pointList);
        Assert.Empty(Line._particlesList);
        Assert.Equal((-1, -1), (Line._curShowLine, Line._curShowParticles));
        Assert.Same(Line._parent, segment.Parent);
        Assert.True(segment.SceneObject.ActiveSelf);
        Assert.Equal(Far, segment.LocalPosition);
        Assert.Same(Slot.Transform, spark.Parent);
        Assert.False(spark.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Calls_naming_an_undrawn_line_or_a_line_without_particle_are_ignored_with_a_warning()
    {
        Line.ShowLine(0);
        Line.DrawLine([2, 2, 2, 2, 2]);
        Line.ShowParticles(0);
        Line.ShowParticles(-1);
        Line.DrawLine([1, 1, 1, 1, 1]);
        Line.ShowParticles(1);
        Line.ShowLine(5);
        Assert.Equal(4, Lines(LogLevel.Warning).Count(l => l.StartsWith("BPL_ItemLine.", StringComparison.Ordinal)));
        Assert.Equal((-1, -1), (Line._curShowLine, Line._curShowParticles));
        // The refused calls leave the running particle alone. With no motion time set it covers
        // 0.3 of the first segment in 0.3 s, one segment per second.
        Host.Step(3, 0.1f);
        Assert.Equal(new Vector3(-480f, 0f, 0f) + new Vector3(80f, 0f, 0f) * 0.3f, Line._particlesList[0].LocalPosition);
    }

    /// <summary>
    /// Only the slope counts: (-10, 10) gives atan(-1) = -45, not the 135 of its direction. Two
    /// equal points must not turn 0 / 0 into NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 10f, 90f)]
    [InlineData(0f, 0f, 10f, -10f, -45f)]
    [InlineData(0f, 0f, -10f, 10f, -45f)]
    public void A_segment_turns_by_the_arc_tangent_of_its_slope_and_a_zero_length_one_by_0(float x0, float y0, float x1, float y1, float degrees)
    {
        float angle = BPL_ItemLine.SegmentAngle(new Vector3(x0, y0, 0f), new Vector3(x1, y1, 0f));
        Assert.False(float.IsNaN(angle));
        Assert.Equal(degrees, angle, 3);
    }
}

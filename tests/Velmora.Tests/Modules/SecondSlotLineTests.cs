/*
 * Checks how SS007_ItemLine turns five row numbers into seven points joined by six segments, and
 * how SS007_LinesManager lends it those segments from a pool. Scene puts both on one object and
 * runs a frame; the tests then draw lines and read the point, segment and pool fields directly. A
 * line has to be drawn before ShowLine or ShowParticles can play it, otherwise they only log a
 * warning. The animation tests pass Host.Step an explicit frame time, so an expected scale or
 * position follows from speed times time.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The second slot's paylines: geometry, reveal, particles, the segment pool and its one manager.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SecondSlotLineTests : FrameworkFixture
{
    /// <summary>
    /// Hidden and unused segments are parked at this position, which is how the tests recognise
    /// them.
    /// </summary>
    private static readonly Vector3 FarAway = new(10000f, 0f, 0f);

    private (SS007_ItemLine Line, SS007_LinesManager Manager) Scene(string name = "Lines", bool withManager = true)
    {
        var o = new SceneObject(name, withRectTransform: true, staged: true);
        var line = o.AddComponent<SS007_ItemLine>();
        // With the pivot at the middle of the left edge, a segment's position is its start point,
        // and turning or scaling it leaves that end in place.
        var segment = new SceneObject("Segment", withRectTransform: true, staged: true);
        ((RectTransform)segment.Transform).Pivot = new Vector2(0f, 0.5f);
        segment.AddComponent<Image>();
        line._linePrefab = segment;
        var spark = new SceneObject("Spark", staged: true);
        spark.AddComponent<ParticleSystem>();
        line._particlesPrefab = spark;
        line._lineHeigth = 8f;
        line._lineOverWidth = 4f;
        var manager = withManager ? o.AddComponent<SS007_LinesManager>() : null;
        // Prefabs and sizes are set while the object is still staged; the pool already holds its
        // 150 segments when this method returns.
        o.Unstage();
        Host.Step();
        // Null when withManager is false, despite the return type, so such a caller must discard
        // it.
        return (line, manager!);
    }

    private static float Length(Transform t) => ((RectTransform)t).Size.X;

    private IEnumerable<string> Logged(LogLevel level) => Capture.Entries.Where(e => e.Level == level).Select(e => e.Text);

    [Fact]
    public void A_straight_line_runs_from_edge_to_edge_through_the_five_cells()
    {
        var (line, manager) = Scene();
        Assert.Equal(150, manager.m_linesList.Count);
        Assert.All(manager.m_linesList, s => Assert.Equal(FarAway, s.LocalPosition));
        line.DrawLine([2, 2, 2, 2, 2]);
        // The cells lie 162 apart from -325 to 323; the first and last points are the edges.
        Assert.Equal(new float[] { -400, -325, -163, -1, 161, 323, 400 }, line._pointList[0].Select(p => p.X));
        Assert.All(line._pointList[0], p => Assert.Equal(-7f, p.Y));
        // The distances 75, 162 and 77, each plus the over-width of 4.
        Assert.Equal(new float[] { 79, 166, 166, 166, 166, 81 }, line._lineList[0].Select(s => MathF.Round(Length(s), 3)));
        Assert.All(line._lineList[0], s => Assert.Equal(0f, s.LocalEulerAngles.Z, 3));
        Assert.Equal(8f, ((RectTransform)line._lineList[0][0]).Size.Y);
        Assert.Equal(6, manager.m_useCount);
    }

    [Fact]
    public void A_rising_segment_is_turned_by_its_slope()
    {
        var (line, _) = Scene();
        line.DrawLine([1, 3, 1, 1, 1]);
        var s = line._lineList[0][1];
        // The angle may be read back in the range 0 to 360: 298.37 stands for -61.63.
        float z = s.LocalEulerAngles.Z;
        Assert.Equal(-61.63f, z > 180f ? z - 360f : z, 2);
        // From (-325, 143) to (-163, -157) is 162 across and 300 down, so 340.95 long, plus the
        // over-width.
        Assert.Equal(340.95f + 4f, Length(s), 2);
        Assert.Equal(Vector3.Zero, line.CalcDegree(new Vector3(3f, 4f, 0f), new Vector3(3f, 4f, 0f)));
    }

    [Theory]
    [InlineData(-1, 0, -400f, 143f)]
    [InlineData(3, 2, 400f, -157f)]
    public void Edge_positions_take_row_indexes(int col, int row, float x, float y)
    {
        var (line, _) = Scene();
        // Rows count from 0 here but from 1 in DrawLine: index 0 is row 1 at y 143, and each
        // further row lies 150 lower. Columns -1 and 3 give the left and right edges.
        Assert.Equal(new Vector3(x, y, 0f), line.GetLineEdgePosition(col, row));
        Assert.Equal(new Vector3(-1f, -7f, 0f), line.GetLinePosition(2, 1));
    }

    /// <summary>
    /// No array, one row too few, one too many, then a value just below and one just above the
    /// range.
    /// </summary>
    public static TheoryData<int[]?> BadRows => new() { null, new[] { 1, 2, 3, 2 }, new[] { 1, 2, 3, 2, 1, 2 }, new[] { 1, 0, 2, 2, 2 }, new[] { 1, 2, 4, 2, 2 } };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_line_needs_exactly_five_rows_from_1_to_3(int[]? rows)
    {
        var (line, manager) = Scene();
        line.DrawLine(rows!);
        Assert.Empty(line._lineList);
        Assert.Equal(0, manager.m_useCount);
        Assert.Contains(Logged(LogLevel.Error), t => t.StartsWith("SS007_ItemLine.DrawLine: a line needs five row numbers"));
    }

    [Fact]
    public void The_reveal_grows_each_segment_in_turn_and_a_looping_line_starts_again()
    {
        var (line, _) = Scene();
        line.DrawLine([1, 1, 1, 1, 1]);
        line.DrawLine([3, 3, 3, 3, 3]);
        line.SetMotionTime(1f);
        Assert.Equal(7f, line._speed);
        line.ShowLine(0);
        Assert.All(line._lineList[0], s => Assert.Equal(0f, s.LocalScale.X));
        Assert.Equal(line._pointList[0].Take(6), line._lineList[0].Select(s => s.LocalPosition));
        // The scale grows by speed times time: 7 x 0.07 = 0.49.
        Host.Step(1, 0.07f);
        Assert.Equal(0.49f, line._lineList[0][0].LocalScale.X, 3);
        // 0.49 + 0.7 passes 1, so the scale is capped there and the next segment takes its turn.
        Host.Step(1, 0.1f);
        Assert.Equal(1f, line._lineList[0][0].LocalScale.X);
        Assert.Equal(1, line._curShowLineFragment);
        // Each step adds 1.05, enough for one segment, so the five left need five of the ten
        // steps.
        Host.Step(10, 0.15f);
        Assert.False(line._showLine);
        Assert.All(line._lineList[0], s => Assert.Equal(Vector3.One, s.LocalScale));

        line.ShowLine(1, loop: true);
        Assert.All(line._lineList[0], s => Assert.Equal(FarAway, s.LocalPosition));
        // Six steps finish the six segments, and the loop then puts them all back to 0.
        Host.Step(6, 0.15f);
        Assert.True(line._showLine);
        Assert.Equal(0, line._curShowLineFragment);
        Assert.All(line._lineList[1], s => Assert.Equal(0f, s.LocalScale.X));

        line.ShowLine(5);
        Assert.Contains(Logged(LogLevel.Warning), t => t.StartsWith("SS007_ItemLine.ShowLine: line 5 is not drawn"));
        Assert.Equal(1, line._curShowLine);
    }

    [Fact]
    public void Particles_run_along_every_line_and_the_first_line_starts_each_segment_5_units_left()
    {
        var (line, _) = Scene();
        line.ShowParticles(0);
        Assert.Contains(Logged(LogLevel.Warning), t => t.StartsWith("SS007_ItemLine.ShowParticles: line 0 has no particle"));
        line.DrawLine([2, 2, 2, 2, 2]);
        line.DrawLine([1, 1, 1, 1, 1]);
        line.ShowParticles(-1);
        Assert.Equal(2, line._particlesList.Count);
        Host.Step(1, 0.0001f);
        Assert.Equal(-405f, line._particlesList[0].LocalPosition.X, 0);
        Assert.Equal(-400f, line._particlesList[1].LocalPosition.X, 0);
        Host.Step(1, 0.125f); // half of the first segment at speed 4
        // The first line's segment runs 80 units, from -405 to -325; the second line's runs 75,
        // from -400.
        Assert.Equal(-405f + 0.5f * 80f, line._particlesList[0].LocalPosition.X, 0);
        Assert.Equal(-362.5f, line._particlesList[1].LocalPosition.X, 0);

        line.ShowParticles(1, loop: true);
        Host.Step(14, 0.25f);
        Assert.True(line._showParticles);
        line.HideAll();
        Assert.All(line._particlesList, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.All(line._lineList.SelectMany(l => l), s => Assert.Equal(FarAway, s.LocalPosition));
        line.ClearEffect();
        Host.Step();
        Assert.Empty(line._particlesList);
        Assert.Empty(line._lineList);
    }

    [Fact]
    public void The_pool_grows_past_its_150_segments_and_is_reused_from_the_front()
    {
        var (line, manager) = Scene();
        // 25 lines of six segments use up exactly the 150.
        for (int i = 0; i < 25; i++) line.DrawLine([1, 2, 3, 2, 1]);
        Assert.Equal(150, manager.m_linesList.Count);
        var extra = manager.GetLinesFromPool(line._linePrefab, line.Transform);
        Assert.Equal(151, manager.m_linesList.Count);
        Assert.Same(line.Transform, extra!.Parent);
        var front = manager.m_linesList[0];
        // Removing the lines resets the use count and parks the segments but keeps all 151 in the
        // list, so the next draw starts again at index 0.
        line.RemoveAllLine();
        Assert.Equal(0, manager.m_useCount);
        Assert.Equal(FarAway, front.LocalPosition);
        line.DrawLine([2, 2, 2, 2, 2]);
        Assert.Same(front, line._lineList[0][0]);
        Assert.Equal(151, manager.m_linesList.Count);
    }

    [Fact]
    public void One_manager_serves_a_duplicate_destroys_itself_and_a_later_one_takes_over_a_destroyed_one()
    {
        var (_, first) = Scene("First");
        var (_, second) = Scene("Second");
        Assert.Same(first, SS007_LinesManager.Instance);
        Assert.False(second.IsAlive());
        Assert.Empty(second.m_linesList);
        var segments = first.m_linesList.ToList();
        EngineObject.Destroy(first.SceneObject);
        Host.Step();
        Assert.All(segments, s => Assert.False(s.IsAlive()));
        // The first manager is destroyed by now, so this one is kept instead of being treated as a
        // duplicate.
        var (line, third) = Scene("Third");
        Assert.Same(third, SS007_LinesManager.Instance);
        line.DrawLine([2, 2, 2, 2, 2]);
        Assert.Single(line._lineList);
    }

    [Fact]
    public void Without_a_manager_a_line_is_an_error_line()
    {
        var (line, _) = Scene(withManager: false);
        line.DrawLine([2, 2, 2, 2, 2]);
        Assert.Empty(line._lineList);
        Assert.Contains(Logged(LogLevel.Error), t => t == "SS007_ItemLine.DrawLine: there is no SS007_LinesManager in the scene; nothing drawn");
    }
}

/*
 * Tests for a static helper class covering headings, arc and curve paths, number checks, string
 * and list splitting, hierarchy walks and renderer materials. Most tests call one helper directly
 * and compare its result with values worked out by hand. Where a helper skips or replaces bad
 * input, the warning is read from Capture as well, and the hit flash needs Host.Step because its
 * colour changes over time. Two things outlive a call and need care: the current culture, which
 * the parsing test saves and restores, and the static sample list of the path helper.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsUtilTests : FrameworkFixture
{
    /// <summary>
    /// Compares by distance, because the curve and ellipse points come out of float arithmetic; the
    /// message prints both vectors so that a failing index can be understood.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Columns are x, z and degrees. Results are not normalised to one turn: forward-left (-1, 1)
    /// gives -45 and not 315, while straight left (-1, 0) gives 270 and not -90. Callers that
    /// compare headings depend on these exact values, and equal points give 0.
    /// </summary>
    public static TheoryData<float, float, float> Headings => new()
    {
        { 1, 1, 45 }, { -1, 0, 270 }, { 1, 0, 90 }, { 0, -1, 180 }, { -1, 1, -45 }, { 0, 0, 0 }, { 0, 1, 0 }, { 1, -1, 135 }, { -1, -1, 225 },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_heading_is_clockwise_from_plus_z_and_ignores_height(float x, float z, float degrees) =>
        Assert.Equal(degrees, DGS_Util.GetRoateAngle(Vector3.Zero, new Vector3(x, 5, z)), 3);

    /// <summary>
    /// The inner points lie on a half ellipse centred midway, with half the ground distance and the
    /// height as its axes. Here both are 5, so (x - 5)² + y² = 25 holds: (2, 4) gives 9 + 16 and
    /// (9, 3) gives 16 + 9. A count of 4 yields six points, with origin and destination added.
    /// </summary>
    [Fact]
    public void The_arc_rises_to_the_height_and_falls_on_the_ellipse_to_the_destination()
    {
        var path = DGS_Util.GetPathList(Vector3.Zero, new Vector3(10, 0, 0), 5, 4);
        Vector3[] expected = [new(0, 0, 0), new(2, 4, 0), new(9, 3, 0), new(9.5826f, 2, 0), new(9.899f, 1, 0), new(10, 0, 0)];
        Assert.Equal(expected.Length, path.Length);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], path[i]);

        // Up to three points only the falling side is left: all three over the destination, on the ground.
        var short3 = DGS_Util.GetPathList(new Vector3(0, 1, 0), new Vector3(4, 7, 3), 5, 3);
        Assert.Equal([new Vector3(0, 1, 0), new(4, 0, 3), new(4, 0, 3), new(4, 0, 3), new(4, 7, 3)], short3);
    }

    /// <summary>
    /// The fallback has to keep the number of points the arc would have had, since callers may rely
    /// on it: count + 2 above three, otherwise 5. A count of 6 gives 8 points and a count of 2
    /// gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 5f, 4)]  // no ground distance
    [InlineData(3f, 0f, 0f, 0f, 6)]    // height at the ground
    [InlineData(3f, 4f, 0f, 2f, 2)]    // height below the origin
    [InlineData(3f, 0f, 0f, float.NaN, 4)]
    public void Input_the_ellipse_cannot_serve_gives_the_same_count_on_the_straight_line_with_a_warning(float dx, float oy, float dy, float height, int count)
    {
        var origin = new Vector3(0, oy, 0);
        var dest = new Vector3(dx, dy, 0);
        var path = DGS_Util.GetPathList(origin, dest, height, count);
        Assert.Equal(count > 3 ? count + 2 : 5, path.Length);
        Assert.All(path, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        Assert.Equal((origin, dest), (path[0], path[^1]));
        // Points are evenly spaced along the line. In the first row six points span a rise of 10,
        // so they are 2 apart.
        for (int i = 0; i < path.Length; i++) Near(Vector3.Lerp(origin, dest, (float)i / (path.Length - 1)), path[i]);
        Assert.Contains(Capture.Texts(LogLevel.Warning), t => t.StartsWith("DGS_Util.GetPathList: no arc"));
    }

    /// <summary>
    /// The curve needs one control point before the first and one after the last. On an open path
    /// they are mirrored outwards: 2 × (0, 0) - (3, 4) = (-3, -4) at the front and 2 × (3, 4) - (0,
    /// 0) = (6, 8) at the back.
    /// </summary>
    [Fact]
    public void The_curve_runs_through_its_points_and_measures_straight_and_closed_paths()
    {
        Vector3[] two = [new(0, 0, 0), new(3, 4, 0)];
        var pts = DGS_Util.PathPointSpawn(two);
        Assert.Equal([new Vector3(-3, -4, 0), new(0, 0, 0), new(3, 4, 0), new(6, 8, 0)], pts);
        Assert.Equal(5f, DGS_Util.GetPathLength(two), 4);
        // The sample list is static, so it is checked here, before the closed path is measured.
        Assert.Equal(41, DGS_Util.vList.Count);
        Near(two[0], DGS_Util.Interp(pts, 0f));
        Near(two[1], DGS_Util.Interp(pts, 1f));

        // A closed square: the end points wrap, so the loop is smooth and about as long as a circle through the corners.
        Vector3[] loop = [new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0), new(0, 0, -1), new(1, 0, 0)];
        var wrapped = DGS_Util.PathPointSpawn(loop);
        Assert.Equal((loop[3], loop[1]), (wrapped[0], wrapped[^1]));
        float length = DGS_Util.GetPathLength(loop);
        // The lower bound is the sum of the four straight sides, about 5.66, which a curve through
        // the corners cannot undercut. The upper bound is the unit circle's circumference plus a
        // margin, about 6.58.
        Assert.InRange(length, 4f * MathF.Sqrt(2f), 2f * MathF.PI + 0.3f);
    }

    /// <summary>
    /// Each guard has its own case: a single point has no direction to extend, three control points
    /// are one short of a curve segment, and a position below 0 lies outside the path.
    /// </summary>
    [Fact]
    public void Paths_too_short_for_the_curve_fail_with_a_clear_message()
    {
        Assert.Contains("at least two points", Assert.Throws<ArgumentException>(() => DGS_Util.GetPathLength([Vector3.One])).Message);
        Assert.Contains("four control points", Assert.Throws<ArgumentException>(() => DGS_Util.Interp([Vector3.One, Vector3.Zero, Vector3.One], 0.5f)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => DGS_Util.Interp(new Vector3[4], -0.1f));
    }

    /// <summary>
    /// Columns are the text, whether it passes as numeric and whether it passes as an integer. The
    /// empty text and a lone sign pass both checks, so a true result does not mean that the text
    /// can be parsed. The Arabic-Indic and full-width digits are there because char.IsDigit would
    /// accept them.
    /// </summary>
    public static TheoryData<string, bool, bool> Numbers => new()
    {
        { "", true, true }, { "+", true, true }, { "-", true, true }, { "-12", true, true }, { "42", true, true }, { "3.", true, false },
        { ".5", true, false }, { "1.5", true, false }, { "4.0", true, false }, { "1.2.3", false, false }, { "1e5", false, false },
        { "١٢", false, false }, { "１２", false, false }, { "12 ", false, false },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Number_checks_take_signed_ascii_digits_only(string text, bool numeric, bool integer) =>
        Assert.Equal((numeric, integer), (DGS_Util.IsNumeric(text), DGS_Util.IsInt(text)));

    /// <summary>
    /// -2.1 tells flooring from truncation, which would give -2. The remaining rows fix what a
    /// plain cast would leave open: NaN becomes 0, and values beyond the int range, such as 3e9,
    /// stop at its nearest limit.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2)]
    [InlineData(-2.1f, -3)]
    [InlineData(-0f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    public void FloorToInt_floors_and_maps_NaN_to_0_and_saturates_beyond_the_range(float t, int expected) =>
        Assert.Equal(expected, DGS_Util.FloorToInt(t));

    /// <summary>
    /// Entry i of the result is the list without its first i points, so asking for four lists from
    /// three points leaves the last one empty. A null list or a count of 0 gives no lists. The flag
    /// tested has the value 4: 5 is binary 101 and contains it, 2 is binary 010 and does not.
    /// </summary>
    [Fact]
    public void Point_lists_split_into_tails_and_flags_read_bit_2()
    {
        var p = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(2, 0, 0) };
        var two = DGS_Util.SplitListVector3(p, 2);
        Assert.Equal([p, p.Skip(1).ToList()], two);
        Assert.Empty(DGS_Util.SplitListVector3(p, 4)[3]);
        Assert.Empty(DGS_Util.SplitListVector3(null, 2));
        Assert.Empty(DGS_Util.SplitListVector3(p, 0));
        Assert.Equal((true, true, false), (DGS_Util.IsGrounded(4), DGS_Util.IsGrounded(5), DGS_Util.IsGrounded(2)));
    }

    /// <summary>
    /// Indonesian uses a decimal comma, so "1.5" would be misread if the current culture took part.
    /// A bad piece is dropped and the rest kept, whereas an unsupported type such as long gives an
    /// empty result; both leave a warning.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("id-ID")]
    public void Split_strings_parse_invariantly_and_skip_bad_pieces_with_a_warning(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal([1, -2], DGS_Util.SplitString<int>("1,x,-2", ','));
            Assert.Equal([1.5f, 2f], DGS_Util.SplitString<float>("1.5;2", ';'));
            Assert.Empty(DGS_Util.SplitString<long>("1", ','));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        var warnings = Capture.Texts(LogLevel.Warning).ToList();
        Assert.Contains("====> Parse int Error,str:x", warnings);
        Assert.Contains("====> No support TYPE: Int64", warnings);
    }

    /// <summary>
    /// The walk that sets layers or activity skips inactive children, so ChangeChildrensActive
    /// cannot switch off back on. ActiveChildren does reach it and therefore has to come last,
    /// after the two checks that need it inactive.
    /// </summary>
    [Fact]
    public void Hierarchy_walks_leave_out_inactive_children_and_ActiveChildren_reaches_them()
    {
        var root = new SceneObject("root");
        var on = new SceneObject("on");
        on.Transform.SetParent(root.Transform, false);
        var off = new SceneObject("off");
        off.Transform.SetParent(root.Transform, false);
        off.SetActive(false);

        DGS_Util.ChangeChildrensLayer(root, 9);
        Assert.Equal((9, 9, 0), (root.Layer, on.Layer, off.Layer));
        DGS_Util.ChangeChildrensActive(root, true);
        Assert.False(off.ActiveSelf);
        DGS_Util.ActiveChildren(root.Transform, true);
        Assert.True(off.ActiveSelf);
        Assert.Throws<ArgumentNullException>(() => DGS_Util.ChangeChildrensLayer(null!, 1));
    }

    [Fact]
    public void Shader_switch_and_hit_flash_write_the_renderers_own_materials()
    {
        var monster = new SceneObject("monster");
        var body = new SceneObject("body");
        body.Transform.SetParent(monster.Transform, false);
        var r = body.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("stage/lit");
        DGS_Util.OpenShader(monster.Transform);
        Assert.Equal(1f, r.Material!.GetFloat("_kaiguan"));
        // Fails only if the shared material is a separate object from the renderer's own and
        // carries the switch too, that is, if the write leaked into it.
        Assert.False(r.SharedMaterial!.HasProperty("_kaiguan") && r.SharedMaterial != r.Material);
        DGS_Util.CloseShader(monster.Transform);
        Assert.Equal(0f, r.Material.GetFloat("_kaiguan"));
        DGS_Util.OpenShader(null); // nothing to switch

        var red = new Color(1, 0, 0, 1);
        DGS_Util.AttackTo(r, red);
        Assert.Equal(red, r.Material.GetColor("_tex_cc"));
        // With a duration the colour is eased. After 0.1 of the 0.2 seconds blue lies strictly
        // between the 0 of the red set before and 1; once 0.6 seconds have passed in all, the tint
        // has returned to white.
        DGS_Util.AttackTo(r, new Color(0, 0, 1, 1), 0.2f);
        Host.Step(2, 0.05f);
        var mid = r.Material.GetColor("_tex_cc");
        Assert.True(mid.B > 0f && mid.B < 1f, $"{mid}");
        Host.Step(10, 0.05f);
        Assert.Equal(Color.White, r.Material.GetColor("_tex_cc"));
    }
}
